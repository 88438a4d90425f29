using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using Plankway.Game.Gameplay;
using Plankway.Game.Tracks;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Autoplay;

/// <summary>
/// Walks the built-in player through chosen levels and says when to take each picture of the look gallery: every
/// track at the start, mid-run, climbing, at a death, on the finish staircase and at the win, plus the result panels and the bonus claim. On
/// a track with hazards it first plays badly (never holding) to show a death, retries, then plays to win and claims
/// the bonus, which loads the next level. The host feeds <see cref="Next"/> into the finger and saves a PNG of the
/// frame whenever <see cref="Shot"/> names one.
/// </summary>
public sealed class GalleryDirector
{
    /// <summary>Frames of game time one attempt may take before the gallery gives up on it (2 minutes at 60 Hz).</summary>
    public const int MaxAttemptFrames = 7200;

    private const int StartSettleFrames = 40;
    private const int DeathFrames = 6;
    private const int WinFrames = 100;
    private const int PanelFrames = 30;
    private const int ClaimFrames = 84;

    private readonly AutoplayDriver m_Driver = new() { ClaimBonus = true };
    private readonly int[] m_Levels;
    private readonly HashSet<string> m_Taken = new(StringComparer.Ordinal);
    private readonly List<string> m_Shots = new();
    private Scene? m_Scene;
    private int m_LevelIndex;
    private int m_Frames;
    private int m_Since;
    private bool m_DeathPass;
    private bool m_DeathShown;
    private bool m_Claimed;
    private int m_Attempts;

    /// <param name="levels">The levels to picture, in the order they come up (each won level loads the next one).</param>
    public GalleryDirector(IReadOnlyList<int> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        if (levels.Count == 0)
        {
            throw new ArgumentException("at least one level is needed", nameof(levels));
        }

        m_Levels = [.. levels];
        for (var i = 1; i < m_Levels.Length; i++)
        {
            if (m_Levels[i] != m_Levels[i - 1] + 1)
            {
                throw new ArgumentException("the levels must follow one another: a win loads the next level", nameof(levels));
            }
        }
    }

    /// <summary>The levels 1 … 10: every track once (level 10 plays track 0).</summary>
    public static IReadOnlyList<int> AllTracks { get; } = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>The level to store before the first scene loads.</summary>
    public int FirstLevel => m_Levels[0];

    /// <summary>The picture to take of this frame (a file name without folder), or null.</summary>
    public string? Shot { get; private set; }

    /// <summary>Every picture asked for so far, in order.</summary>
    public IReadOnlyList<string> Shots => m_Shots;

    /// <summary>Whether every picture has been asked for.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Set when an attempt ran too long (the gallery stops; the message says where).</summary>
    public string? Failure { get; private set; }

    /// <summary>The track a level plays (levels 1–9 tracks 1–9, from level 10 on the level modulo 10).</summary>
    public static int TrackOf(int level) => level >= 10 ? level % 10 : level;

    /// <summary>Whether a track has anything that can end a level.</summary>
    public static bool HasHazards(TrackDefinition track)
    {
        ArgumentNullException.ThrowIfNull(track);
        foreach (var p in track.Props)
        {
            if (p.Kind is TrackPropKind.Spikes or TrackPropKind.Pool or TrackPropKind.Sweeper or TrackPropKind.Saw or TrackPropKind.Wall or TrackPropKind.Block)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The finger for this frame; also sets <see cref="Shot"/> when this frame is to be pictured.</summary>
    public (bool Held, Vector2 Position) Next(float dt)
    {
        Shot = null;
        if (IsDone)
        {
            return default;
        }

        if (!EngineScenes.HasActive || !ReferenceEquals(EngineScenes.Active, m_Scene))
        {
            if (EngineScenes.HasActive)
            {
                BeginAttempt();
            }

            return default;
        }

        m_Frames++;
        if (m_Frames > MaxAttemptFrames)
        {
            Failure = $"level {Level} did not end within {MaxAttemptFrames} frames";
            IsDone = true;
            return default;
        }

        var hud = CanvasManager.instance;
        var player = PlayerControler.instance;
        if (hud == null || player == null || GameManager.Instance.Path == null)
        {
            return default;
        }

        switch (GameManager.Mode)
        {
            case GameManager.e_EnumGameMode.Prepareing:
                // Hold the player back until the opening picture is taken.
                if (!m_DeathPass && !m_Taken.Contains(Name("1-start")))
                {
                    if (m_Frames >= StartSettleFrames && hud.m_Tap_to_start is { ActiveInHierarchy: true })
                    {
                        Take("1-start");
                    }

                    return default;
                }

                // The first level also pictures the shop, opened from the prompt and closed again before the tap.
                if (!m_DeathPass && m_LevelIndex == 0 && WatchShop())
                {
                    return default;
                }

                break;
            case GameManager.e_EnumGameMode.Playing:
                if (!m_DeathPass)
                {
                    WatchRun(player);
                }

                WatchLesson(hud);

                break;
            case GameManager.e_EnumGameMode.gameover:
                if (WatchDeath(hud))
                {
                    return default;
                }

                break;
            case GameManager.e_EnumGameMode.gamecomplete:
                if (WatchWin(hud))
                {
                    return default;
                }

                break;
        }

        return m_Driver.Next(dt);
    }

    private int Level => m_Levels[m_LevelIndex];

    private const int ShopFrames = 30;

    private int m_ShopFrames;

    /// <summary>Opens the shop, pictures it, closes it; true while the player must wait.</summary>
    private bool WatchShop()
    {
        var menus = TarvelSDKSlim.MenuManagerV1.MenuManagerBase.Instance;
        if (m_Taken.Contains(Name("1-shop")))
        {
            // Closed the frame after its picture, so the picture shows it.
            if (m_ShopFrames == ShopFrames)
            {
                m_ShopFrames++;
                menus.CloseMenuScreen(nameof(ShopScreen));
            }

            return false;
        }

        if (m_ShopFrames == 0)
        {
            menus.OpenMenuScreen(nameof(ShopScreen));
        }

        if (++m_ShopFrames >= ShopFrames)
        {
            Take("1-shop");
        }

        return true;
    }

    private int m_LessonFrames;

    // The first-hazard lesson, once it has been up a moment.
    private void WatchLesson(CanvasManager hud)
    {
        if (hud.GetComponent<HazardLesson>() is { IsShowing: true } && ++m_LessonFrames == 20)
        {
            Take("3-lesson");
        }
    }

    private string Name(string moment) => $"track-{TrackOf(Level)}-{moment}.png";

    private void Take(string moment)
    {
        var name = Name(moment);
        if (m_Taken.Add(name))
        {
            Shot = name;
            m_Shots.Add(name);
        }
    }

    private void BeginAttempt()
    {
        m_Scene = EngineScenes.Active;
        m_Frames = 0;
        m_Since = 0;
        if (m_Claimed)
        {
            // The claim loaded the next level.
            m_Claimed = false;
            m_DeathShown = false;
            m_LevelIndex++;
            m_Attempts = 0;
            if (m_LevelIndex >= m_Levels.Length)
            {
                IsDone = true;
                return;
            }
        }

        if (++m_Attempts > 3)
        {
            Failure = $"level {Level} was not won in {m_Attempts - 1} attempts";
            IsDone = true;
            return;
        }

        var track = TrackLibrary.Definitions[TrackOf(Level)];
        m_DeathPass = !m_DeathShown && HasHazards(track);
        m_Driver.NeverHold = m_DeathPass;
    }

    private void WatchRun(PlayerControler player)
    {
        var follower = PathFollower.instance;
        var vp = GameManager.Instance.Path?.path;
        if (follower == null || vp == null)
        {
            return;
        }

        var d = follower.DistanceTravelled;
        var finish = TrackLibrary.Definitions[TrackOf(Level)].FinishAt;
        var height = player.Node.Position.Y - vp.GetPointAtDistance(d, Engine.Paths.EndOfPathInstruction.Stop).Y;
        if (d >= finish * 0.45f)
        {
            Take("2-mid-run");
        }

        if (height > 0.3f && player.m_steps_genrate && d < finish - 3f)
        {
            Take("3-climbing");
        }

        // On the way up the finish staircase, its labels in view (the finish gate sunk out of the way).
        if (d > finish + 0.5f)
        {
            Take("6-staircase");
        }
    }

    /// <summary>Pictures the hit and the game-over panel; true while the player must wait for a picture.</summary>
    private bool WatchDeath(CanvasManager hud)
    {
        m_Since++;
        if (m_Since == DeathFrames)
        {
            Take("4-death");
        }

        if (hud.m_GameOverPnl is { ActiveInHierarchy: true })
        {
            if (!m_Taken.Contains(Name("5-gameover-panel")))
            {
                if (m_Since >= 60 + PanelFrames)
                {
                    Take("5-gameover-panel");
                    m_DeathShown = true;
                }

                return true;
            }
        }

        return m_Since <= DeathFrames;
    }

    /// <summary>Pictures the win, the complete panel and the claim; true while the player must wait for a picture.</summary>
    private bool WatchWin(CanvasManager hud)
    {
        m_Since++;
        if (m_Since == WinFrames)
        {
            Take("7-win");
        }

        if (PlayerControler.instance?.GetComponent<RunnerJuice>() is { IsPerfectShowing: true } && !m_Taken.Contains(Name("7-perfect")) && m_Since >= 40)
        {
            Take("7-perfect");
        }

        if (hud.m_GameCompletePnl is not { ActiveInHierarchy: true })
        {
            return false;
        }

        if (!m_Taken.Contains(Name("8-win-panel")))
        {
            if (m_Since >= 120 + PanelFrames)
            {
                Take("8-win-panel");
            }

            return true;
        }

        // A win that filled the unlock bar: its reveal, once it has popped in.
        if (hud.GetComponent<SkinUnlockBar>() is { IsRevealing: true } && !m_Taken.Contains(Name("8-unlock")))
        {
            if (m_Since >= 120 + PanelFrames + 40)
            {
                Take("8-unlock");
            }

            return true;
        }

        var claim = hud.m_GameComplete_WatchVideo_btn?.GetComponent<Button>();
        if (claim is { Interactable: false })
        {
            if (!m_Claimed)
            {
                m_Claimed = true;
                m_Since = 0;
            }

            if (m_Since == ClaimFrames)
            {
                Take("9-claim-coins");
            }
        }

        return false;
    }
}
