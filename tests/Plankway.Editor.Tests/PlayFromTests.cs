/*
 * Checks that a play test can start in the middle of a track. The editor session works out the
 * planks a player would carry at that distance, NextStart hands both values to the game, and the
 * next scene load uses them up. Track folder, prefs and scene instances are static, hence the
 * process-wide collection.
 */
using Plankway.Engine.Hosting;
using Plankway.Engine.Storage;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;
using Plankway.Game.Tracks;
using TarvelSDKSlim;

namespace Plankway.Editor.Tests;

[Collection(ProcessWideCollection.Name)]
public class PlayFromTests
{
    [Fact]
    public void APlayTestFromTheMiddleStartsThereWithThePlanksCarriedThereAndOnlyOnce()
    {
        using var tracks = new Tracks();
        var path = tracks.Shipped(2);
        var session = new EditorSession(TrackDocument.Open(path), 1280, 720);

        // Track 2 has piles of 3 at 5 and 13 before 15: five to start with and six picked up.
        Assert.Equal(11, session.PlanksAt(15f));
        Assert.Equal(PlayerControler.StartingPlanks, session.PlanksAt(1f));

        TrackLibrary.UseFolder(tracks.Folder);
        var data = Directory.CreateTempSubdirectory("plankway-play-from-");
        try
        {
            GameScene.Register();
            using var host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = data.FullName, LogSink = static (_, _) => { } });
            Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, 2);
            // Has to be set before the scene loads, since that load consumes it.
            PlayerControler.NextStart = (15f, session.PlanksAt(15f));
            host.LoadScene(GameScene.Name);
            host.Step(60);

            // Compared to two decimals after 60 frames, so the player must still be standing at
            // 15.
            Assert.Equal(15f, PathFollower.instance!.DistanceTravelled, 2);
            Assert.Equal(11, PlayerControler.instance!.m_stairs_list.Count);
            Assert.Null(PlayerControler.NextStart);

            // The next level starts at the start again.
            host.LoadScene(GameScene.Name);
            host.Step(60);
            Assert.True(PathFollower.instance!.DistanceTravelled < 3f);
            Assert.Equal(PlayerControler.StartingPlanks, PlayerControler.instance!.m_stairs_list.Count);
        }
        finally
        {
            TrackLibrary.UseFolder(null);
            // The host is disposed on leaving the try block, before its data folder is deleted
            // here.
            data.Delete(recursive: true);
        }
    }
}
