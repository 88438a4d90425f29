/*
 * Replays a recording without a window and reports whether it ended in exactly one won level. The
 * player supplies the store and first scene, and the recording the screen size, so the run meets
 * its recorded conditions.
 */
using Plankway.Engine.Hosting;
using Plankway.Game.Replay;
using Plankway.Game.Scenes;

namespace Plankway.Editor.Tests;

/// <summary>Plays a recording back on the headless host, as <c>--replay</c> does.</summary>
internal static class Replays
{
    public static bool PlayHeadless(ReplayLog log, out string? stop)
    {
        using var player = new ReplayPlayer(log);
        var scratch = Directory.CreateTempSubdirectory("plankway-editor-replay-");
        try
        {
            GameScene.Register();
            using var host = new HeadlessHost(new HeadlessHostOptions
            {
                DataDirectory = scratch.FullName,
                Store = player.CreateStore(),
                ScreenWidth = log.ScreenWidth,
                ScreenHeight = log.ScreenHeight,
                ThrowOnHookException = false,
                LogSink = static (_, _) => { },
            });
            player.Begin();
            host.LoadScene(player.FirstScene);
            // The player decides when to stop. It can be done without having finished, so
            // IsFinished is checked separately and StopReason is handed back for the failure
            // message.
            while (!player.IsDone)
            {
                host.Step();
            }

            stop = player.StopReason;
            return player.IsFinished && player.Results.Count == 1 && player.Results[0].Won;
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }
}
