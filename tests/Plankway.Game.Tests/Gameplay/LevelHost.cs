/*
 * Loads the game scene through GameSceneHost at a chosen level and gives tests short names for the
 * player, path, HUD and storage, along with taps and holds. The constructor stores the level
 * before the scene loads, input then goes to the headless host, and a test steps frames to see the
 * effect. Dispose passes on to the wrapped host, so tests hold this in a using statement.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Storage;
using Plankway.Game.Gameplay;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>The real game scene on the headless host, with what a player does and sees.</summary>
internal sealed class LevelHost : IDisposable
{
    private readonly GameSceneHost m_Game;

    public LevelHost(int level = 1, string? dataDirectory = null, Action<GameSceneHost>? beforeLoad = null, bool isDebugBuild = false)
    {
        m_Game = new GameSceneHost(
            g =>
            {
                // Level 1 is not written, so a data directory used before keeps the level stored
                // in it. The caller's action runs afterwards and can override the level.
                if (level != 1)
                {
                    Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, level);
                }

                beforeLoad?.Invoke(g);
            },
            dataDirectory,
            i_IsDebugBuild: isDebugBuild);
    }

    public GameSceneHost Game => m_Game;

    public HeadlessHost Host => m_Game.Host;

    /// <summary>
    /// The instance is looked up at each call, so after a scene reload a test gets the current one
    /// as long as it has not kept an older result.
    /// </summary>
    public PlayerControler Player => PlayerControler.instance!;

    public PathFollower Follower => PathFollower.instance!;

    public CanvasManager Hud => CanvasManager.instance!;

    public GameManager Level => GameManager.Instance;

    public StorageManager Storage => m_Game.Storage;

    public Vector2 ScreenCentre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>Taps the prompt: the run starts on the release.</summary>
    public void TapToStart()
    {
        Host.Step(2);
        Host.Tap(ScreenCentre);
    }

    public void Hold() => Host.PressPointer(ScreenCentre);

    public void Release() => Host.ReleasePointer();

    /// <summary>Presses a UI button where the player sees it.</summary>
    public void TapButton(SceneObject button)
    {
        // The tap goes to the middle of the rectangle: X 100 with width 40 gives 120.
        var rect = button.GetComponent<Engine.Ui.RectLayout>()!.GetScreenRect();
        Host.Tap(new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)));
    }

    public int Planks => Player.m_stairs_list.Count;

    public void Dispose() => m_Game.Dispose();
}
