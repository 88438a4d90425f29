using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;

namespace Plankway.Game.Tests.Gameplay;

public class AutoplayTests(ITestOutputHelper output)
{
    [Fact]
    public void TheBuiltInPlayerWinsTwentyLevelsInARowFromAFreshInstall()
    {
        using var level = new LevelHost();
        var session = new AutoplaySession(level.Host);
        var results = new List<AutoplayResult>();
        for (var i = 0; i < 20; i++)
        {
            // Twenty levels take a while: a cancelled run stops between levels instead of playing them out.
            TestContext.Current.CancellationToken.ThrowIfCancellationRequested();
            var r = session.PlayLevel();
            output.WriteLine(r.ToString());
            results.Add(r);
        }

        Assert.All(results, r => Assert.True(r.Won, r.ToString()));
        Assert.Equal(Enumerable.Range(1, 20), results.Select(r => r.Level));
        // The track is the level number modulo ten, so levels 10 and 20 both expect track 0.
        Assert.Equal(Enumerable.Range(1, 20).Select(l => l % 10), results.Select(r => r.Track));
    }
}

public class AutoplayClimbTests(ITestOutputHelper output)
{
    // The built-in player is what the demo and the picture gallery show: it climbs the finish staircase with every
    // plank it still carries, which on a track played well is far past the first platform.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void TheBuiltInPlayerSpendsEveryPlankOnTheStaircase(int levelNumber)
    {
        using var level = new LevelHost(levelNumber);
        var session = new AutoplaySession(level.Host);
        var atFlag = -1;
        var flagAt = Plankway.Game.Tracks.TrackLibrary.Definitions[levelNumber % 10].FlagAt;
        for (var i = 0; i < 60 * 120 && GameManager.Mode != GameManager.e_EnumGameMode.gamecomplete; i++)
        {
            session.Step();
            if (atFlag < 0 && level.Follower.DistanceTravelled >= flagAt)
            {
                atFlag = level.Planks;
            }
        }

        Assert.Equal(GameManager.e_EnumGameMode.gamecomplete, GameManager.Mode);
        level.Host.Step(2);
        var landed = Engine.Core.Scenes.FindFirst<LevelFeedback>()!.LandedNumber;
        output.WriteLine($"level {levelNumber}: {atFlag} planks at the flag, landed on x{landed}");
        Assert.Equal(0, level.Planks);

        // Two steps a plank, each a little higher than a platform is over the one before: at least a platform
        // for every two planks carried to the flag.
        Assert.True(landed >= 1 + (atFlag / 2), $"{atFlag} planks at the flag, landed on x{landed}");
    }
}
