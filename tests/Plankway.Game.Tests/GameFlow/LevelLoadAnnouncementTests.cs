/*
 * Counts how often a level load is announced through the SDK's events, and checks what the crash
 * log keeps when a frame hook throws. The announcement tests drive a scene host step by step and
 * compare a running count after a first load, a next level and a reset. The crash test runs a
 * plain headless host on its own temporary folder, lets one component fail, and reads the log once
 * that host is disposed.
 */
using System.Text.Json;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Game.Scenes;
using Plankway.Game.Tests.Gameplay;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.GameFlow;

public class LevelLoadAnnouncementTests
{
    [Fact]
    public void EveryLevelSceneLoadIsAnnouncedOnceAndAResetOnceMore()
    {
        using var level = new LevelHost();
        using var recorder = new EventRecorder();
        level.Host.Step(2);
        Assert.Equal(1, recorder.Raised.Count(e => e == "OnLevelLoaded"));

        for (var i = 0; i < 3; i++)
        {
            level.Game.Managers.SimulateLevelCompleted();
            level.Hud.NextLevel();
            level.Host.Step(3);
            // The first load counts one and each level passed adds one, so the loop expects 2, 3
            // and 4; the reset below makes it 5.
            Assert.Equal(i + 2, recorder.Raised.Count(e => e == "OnLevelLoaded"));
        }

        level.Game.Game.ResetGame();
        level.Host.Step(3);
        Assert.Equal(5, recorder.Raised.Count(e => e == "OnLevelLoaded"));
        Assert.Equal(["OnGameReset", "OnLevelLoaded"], recorder.Raised.TakeLast(2));
    }

    [Fact]
    public void TheFirstLevelOfARunIsAnnouncedOnce()
    {
        var loads = 0;
        Action handler = () => loads++;
        // Subscribed before the host is built, so a load announced during construction is counted
        // too.
        TarvelSDKSlim.GameManagerV1.GameManagerBase.OnLevelLoaded += handler.Invoke;
        try
        {
            using var game = new GameSceneHost();
            game.Host.Step(5);
            Assert.Equal(1, loads);
        }
        finally
        {
            // The event is static and would keep the handler after the test. Each handler.Invoke
            // makes a new delegate, but delegates with the same target and method are equal, so
            // this removes the one added above.
            TarvelSDKSlim.GameManagerV1.GameManagerBase.OnLevelLoaded -= handler.Invoke;
        }
    }

    /// <summary>Throws from its per-frame hook, once.</summary>
    private sealed class Thrower : Behaviour
    {
        private bool m_Thrown;

        protected override void OnFrame()
        {
            if (!m_Thrown)
            {
                // Set before the throw; otherwise each later frame would throw again and the log
                // would hold more than the single line expected.
                m_Thrown = true;
                throw new FormatException("bad number in the test");
            }
        }
    }

    [Fact]
    public void AnExceptionFromAHookGoesToTheCrashLogAndTheGameGoesOn()
    {
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using (var host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = folder, ThrowOnHookException = false }))
            {
                GameScene.Register();
                host.LoadScene(GameScene.Name);
                host.Step(2);
                // Added after the scene is active, because the log line must name that scene as
                // well as the object and component.
                new SceneObject("Faulty Thing").AddComponent<Thrower>();
                host.Step(5);
                Assert.Equal(GameScene.Name, EngineScenes.Active.Name);
            }

            var line = Assert.Single(File.ReadAllLines(Path.Combine(folder, CrashLog.FileName)));
            var crash = JsonDocument.Parse(line).RootElement;
            Assert.Equal(GameScene.Name, crash.GetProperty("scene").GetString());
            Assert.Equal("Faulty Thing", crash.GetProperty("object").GetString());
            Assert.Equal(nameof(Thrower), crash.GetProperty("component").GetString());
            Assert.Equal("Frame", crash.GetProperty("hook").GetString());
            Assert.Contains("FormatException: bad number in the test", crash.GetProperty("exception").GetString(), StringComparison.Ordinal);
            Assert.True(crash.TryGetProperty("time", out _));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
