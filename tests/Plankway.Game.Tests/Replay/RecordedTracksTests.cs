using Plankway.Engine.Hosting;
using Plankway.Game.Replay;
using Plankway.Game.Scenes;

namespace Plankway.Game.Tests.Replay;

/// <summary>
/// The built-in player's recorded run on every track, played back: a change that alters how a track plays (its file,
/// the stair rule, the physics) shows up here as a replay that no longer matches. When such a change is meant,
/// tools/record-replays.sh records them again.
/// </summary>
public sealed class RecordedTracksTests
{
    public static TheoryData<int> Tracks => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void TheRecordedRunOfTheTrackStillPlaysAsRecorded(int track)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Replay", "Recordings", $"track-{track}.replay");
        var log = ReplayFormat.Load(path);
        Assert.Equal(track, log.Loads[0].Track);

        using var player = new ReplayPlayer(log);
        using (var host = new HeadlessHost(new HeadlessHostOptions { Store = player.CreateStore(), ScreenWidth = log.ScreenWidth, ScreenHeight = log.ScreenHeight }))
        {
            GameScene.Register();
            player.Begin();
            host.LoadScene(player.FirstScene);
            while (!player.IsDone)
            {
                TestContext.Current.CancellationToken.ThrowIfCancellationRequested();
                host.Step();
            }
        }

        Assert.True(player.IsFinished, $"track-{track}.replay: {player.StopReason}");
        var result = Assert.Single(player.Results);
        Assert.True(result.Won, result.ToString());
    }
}
