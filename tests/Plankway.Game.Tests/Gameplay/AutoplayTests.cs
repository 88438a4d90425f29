/*
 * Plays twenty levels in a row through one session on one host, so each win has to carry the game
 * to the next level without outside help.
 */
using Plankway.Game.Autoplay;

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
