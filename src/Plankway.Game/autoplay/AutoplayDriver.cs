using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using Plankway.Game.Gameplay;
using Plankway.Game.Tracks;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Autoplay;

/// <summary>
/// Plays the game as a person would, one frame at a time: it says where the finger is and whether it is down. It taps
/// the prompt, holds and releases as the <see cref="AutoPlayer"/> decides, and presses the result panels' buttons to go
/// on. Any host can feed its answer into the pointer (the headless host in tests, the window in a demo).
/// </summary>
public sealed class AutoplayDriver
{
    private const int SettleFrames = 3;
    private const int PanelFrames = 12;
    private const float FallStep = 1f / 30f;
    private const float FallHorizon = 8f;

    private Stage m_Stage = Stage.WaitLevel;
    private Scene? m_LastScene;
    private int m_Frames;
    private Vector2 m_TapAt;
    private AutoPlayer? m_Bot;
    private int m_Level;
    private int m_Track;
    private float m_Seconds;
    private bool m_Won;
    private (Vector3 Min, Vector3 Max)[] m_PlatformBoxes = [];
    private int m_Platforms;
    private float m_PlatformsBottom;

    private enum Stage
    {
        WaitLevel,
        TapDown,
        TapUp,
        Playing,
        WaitPanel,
        ButtonDown,
        ButtonUp,
        PopupDown,
    }

    /// <summary>Whether to claim the threefold coins after a win (otherwise the plain "next" button).</summary>
    public bool ClaimBonus { get; init; } = true;

    /// <summary>
    /// A bad player: taps to start and then never holds, so the first hazard ends the level (a way to show a death).
    /// May change between levels; read on every frame of play.
    /// </summary>
    public bool NeverHold { get; set; }

    /// <summary>
    /// A player who holds for ever once the run is on (until the planks run out, and again whenever one is picked up):
    /// a level must end for that player too. Read on every frame of play.
    /// </summary>
    public bool AlwaysHold { get; set; }

    /// <summary>Raised when a level has been decided (before its panel's button is pressed).</summary>
    public event Action<AutoplayResult>? LevelFinished;

    /// <summary>Levels decided so far.</summary>
    public int LevelsPlayed { get; private set; }

    /// <summary>Levels that were lost so far.</summary>
    public int LevelsLost { get; private set; }

    /// <summary>Whether the driver is between levels, waiting for the next scene.</summary>
    public bool IsWaitingForLevel => m_Stage == Stage.WaitLevel;

    /// <summary>The pointer for this frame: down or not, and where (screen pixels).</summary>
    public (bool Held, Vector2 Position) Next(float dt)
    {
        m_Frames++;
        switch (m_Stage)
        {
            case Stage.WaitLevel:
                // The runner and the HUD set their instances on their first frame: until then they may be last level's.
                if (!EngineScenes.HasActive || ReferenceEquals(EngineScenes.Active, m_LastScene) || CanvasManager.instance == null || PlayerControler.instance == null)
                {
                    m_Frames = 0;
                    return Up();
                }

                if (m_Frames < SettleFrames || CanvasManager.instance!.m_Tap_to_start is not { ActiveInHierarchy: true } prompt || GameManager.Instance.Path == null)
                {
                    return Up();
                }

                m_LastScene = EngineScenes.Active;
                var gm = GameManager.Instance;
                m_Level = gm.CurrentLevelID;
                m_Track = gm.LevelID;
                m_Bot = new AutoPlayer(TrackLibrary.Definitions[m_Track]);
                ReadStaircase();
                m_Seconds = 0f;
                m_TapAt = Centre(prompt);
                m_Stage = Stage.TapDown;
                return (true, m_TapAt);
            case Stage.TapDown:
                m_Stage = Stage.TapUp;
                CountPlayTime(dt);
                return Up();
            case Stage.TapUp:
                m_Stage = Stage.Playing;
                CountPlayTime(dt);
                return Up();
            case Stage.Playing:
                return Play(dt);
            case Stage.WaitPanel:
                var hud = CanvasManager.instance!;
                var panel = m_Won ? hud.m_GameCompletePnl : hud.m_GameOverPnl;
                if (panel is not { ActiveInHierarchy: true })
                {
                    m_Frames = 0;
                    return Up();
                }

                if (m_Frames < PanelFrames)
                {
                    return Up();
                }

                // A rate-us popup may come up with the panel: a player answers "later" first.
                var popup = TarvelSDKSlim.Managers.Instance.InteractionManager?.RateUsPopup;
                if (popup is { IsShowing: true } && popup.ButtonLater != null)
                {
                    m_TapAt = Centre(popup.ButtonLater.SceneObject);
                    m_Stage = Stage.PopupDown;
                    return (true, m_TapAt);
                }

                var button = m_Won
                    ? (ClaimBonus ? hud.m_GameComplete_WatchVideo_btn! : panel.Node.Find("Card/Next Button")!.SceneObject)
                    : panel.Node.Find("Card/Retry Button")!.SceneObject;
                m_TapAt = Centre(button);
                m_Stage = Stage.ButtonDown;
                return (true, m_TapAt);
            case Stage.ButtonDown:
                m_Stage = Stage.ButtonUp;
                return Up();
            case Stage.PopupDown:
                m_Stage = Stage.WaitPanel;
                m_Frames = PanelFrames / 2;
                return Up();
            default:
                m_Stage = Stage.WaitLevel;
                m_Frames = 0;
                return Up();
        }
    }

    // Seconds of play are the frame times of every frame that begins with the run on, the tap's frames included
    // (the replay's result lines count the same way).
    private void CountPlayTime(float dt)
    {
        if (GameManager.Mode == GameManager.e_EnumGameMode.Playing)
        {
            m_Seconds += dt;
        }
    }

    private (bool, Vector2) Play(float dt)
    {
        // A level rebuilt under play (a track file saved with --watch-tracks) is a fresh scene waiting at its prompt:
        // nothing was decided, so it is started again like any new level rather than waited on for ever.
        if (!ReferenceEquals(EngineScenes.Active, m_LastScene))
        {
            m_Stage = Stage.WaitLevel;
            m_LastScene = null;
            m_Frames = 0;
            return Up();
        }

        var mode = GameManager.Mode;
        if (mode == GameManager.e_EnumGameMode.Prepareing)
        {
            return Up();
        }

        var player = PlayerControler.instance!;
        if (mode != GameManager.e_EnumGameMode.Playing)
        {
            m_Won = mode == GameManager.e_EnumGameMode.gamecomplete;
            LevelsPlayed++;
            if (!m_Won)
            {
                LevelsLost++;
            }

            LevelFinished?.Invoke(new AutoplayResult(m_Level, m_Track, m_Won, GameManager.Instance.Lvl_vise_coin_counter, player.m_stairs_list.Count, m_Seconds) { Cause = player.LossCause });
            m_Stage = Stage.WaitPanel;
            m_Frames = 0;
            return Up();
        }

        m_Seconds += dt;
        var follower = PathFollower.instance!;
        var vp = GameManager.Instance.Path!.path!;
        var d = follower.DistanceTravelled;
        var road = vp.GetPointAtDistance(d, Engine.Paths.EndOfPathInstruction.Stop).Y;
        var vy = player.Body?.Velocity.Y ?? 0f;
        var climbMayGoOn = d <= m_Bot!.ClimbFrom || FallFromNextFrameLands(vp, d, player.Node.Position.Y, follower.speed);
        var hold = m_Bot.Decide(d, player.Node.Position.Y - road, vy, follower.speed, player.m_stairs_list.Count, dt, climbMayGoOn);
        return ((hold || AlwaysHold) && !NeverHold, new Vector2(Screen.Width / 2f, Screen.Height * 0.6f));
    }

    private (bool, Vector2) Up() => (false, m_TapAt);

    // Whether the runner, rising one frame more and then letting go, still meets a finish platform before the road
    // ends. The staircase runs straight from the finish while the road past it may bend away, so a long climb can
    // leave it behind sideways as well as pass over its top.
    private bool FallFromNextFrameLands(Engine.Paths.VertexPath vp, float distance, float feet, float speed)
    {
        var content = GameManager.Instance.Path?.WinPlatformsContent?.Node;
        if (content == null || m_Platforms == 0 || speed <= 0f)
        {
            return true;
        }

        var toContent = content.WorldToLocal;
        var rise = PathFollower.instance?.PlayerJumpSpeed ?? 1.32f;
        var gravity = Engine.Physics.Physics.Gravity.Y;
        var y = feet + (rise * FallStep);

        // Let go, the runner keeps its upward speed and loses it to gravity.
        var vy = rise;
        for (var t = FallStep; t < FallHorizon; t += FallStep)
        {
            var at = distance + (speed * t);
            if (at >= vp.Length)
            {
                return false;
            }

            var p = vp.GetPointAtDistance(at, Engine.Paths.EndOfPathInstruction.Stop);
            var local = Vector3.Transform(new Vector3(p.X, y, p.Z), toContent);
            if (local.Z < m_PlatformsBottom)
            {
                return false;
            }

            if (InPlatform(local))
            {
                return true;
            }

            vy += gravity * FallStep;
            y += vy * FallStep;
        }

        return false;
    }

    // The staircase's platforms as boxes in its own frame, in the order they step along it (their local x falls from
    // the first to the last): laid once a level, before its run.
    private void ReadStaircase()
    {
        m_Platforms = 0;
        m_PlatformsBottom = float.PositiveInfinity;
        var content = GameManager.Instance.Path?.WinPlatformsContent?.Node;
        if (content == null)
        {
            return;
        }

        if (m_PlatformBoxes.Length < content.ChildCount)
        {
            m_PlatformBoxes = new (Vector3 Min, Vector3 Max)[content.ChildCount];
        }

        for (var i = 0; i < content.ChildCount; i++)
        {
            var platform = content.GetChild(i);
            if (!platform.SceneObject.ActiveSelf)
            {
                continue;
            }

            // Unit boxes, placed and stretched but not turned within the staircase.
            var half = Vector3.Abs(platform.LocalScale) * 0.5f;
            var box = (platform.LocalPosition - half, platform.LocalPosition + half);
            var at = m_Platforms++;
            while (at > 0 && m_PlatformBoxes[at - 1].Min.X < box.Item1.X)
            {
                m_PlatformBoxes[at] = m_PlatformBoxes[at - 1];
                at--;
            }

            m_PlatformBoxes[at] = box;
            m_PlatformsBottom = MathF.Min(m_PlatformsBottom, box.Item1.Z);
        }
    }

    // Whether a point of the staircase's frame is inside one of its platforms: found by halving along x, since the
    // platforms stand side by side without overlapping there.
    private bool InPlatform(Vector3 local)
    {
        int lo = 0, hi = m_Platforms - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var (min, max) = m_PlatformBoxes[mid];
            if (local.X > max.X)
            {
                hi = mid - 1;
            }
            else if (local.X < min.X)
            {
                lo = mid + 1;
            }
            else
            {
                // A point on a shared edge may belong to the neighbour instead.
                return Inside(mid) || (mid > 0 && Inside(mid - 1)) || (mid + 1 < m_Platforms && Inside(mid + 1));
            }
        }

        return false;

        bool Inside(int i)
        {
            var (min, max) = m_PlatformBoxes[i];
            return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y && local.Z >= min.Z && local.Z <= max.Z;
        }
    }

    private static Vector2 Centre(SceneObject ui)
    {
        var rect = ui.GetComponent<RectLayout>()!.GetScreenRect();
        return new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
    }
}
