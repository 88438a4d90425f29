using Plankway.Engine.Core;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Replay;

/// <summary>
/// Tells, at the start of each frame, when a level has been decided and how it went: the level, its track, won or lost,
/// the level's coins, the planks left and the seconds of play (the frame times of the frames that began while the run
/// was on). The built-in player and the recorder both count this way, so a run and its replay print the same line.
/// </summary>
public sealed class LevelResultWatcher
{
    private PlayerControler? m_Runner;
    private bool m_Started;
    private bool m_Decided;
    private float m_Seconds;

    /// <summary>Whether the current level's run has begun (the player tapped to start).</summary>
    public bool HasStarted => m_Started;

    /// <summary>Looks at the game before a frame of <paramref name="deltaSeconds"/> runs; the result on the frame a level is decided.</summary>
    public AutoplayResult? Observe(float deltaSeconds)
    {
        var runner = PlayerControler.instance;
        if (runner is null || !EngineScenes.HasActive || runner.SceneObject.IsDestroyed)
        {
            return null;
        }

        if (!ReferenceEquals(runner, m_Runner))
        {
            m_Runner = runner;
            m_Started = false;
            m_Decided = false;
            m_Seconds = 0f;
        }

        if (m_Decided)
        {
            return null;
        }

        var mode = GameManager.Mode;
        if (mode == GameManager.e_EnumGameMode.Playing)
        {
            m_Started = true;
            m_Seconds += deltaSeconds;
            return null;
        }

        if (!m_Started || mode == GameManager.e_EnumGameMode.Prepareing)
        {
            return null;
        }

        m_Decided = true;
        var gm = GameManager.Instance;
        return new AutoplayResult(
            gm.CurrentLevelID,
            gm.LevelID,
            mode == GameManager.e_EnumGameMode.gamecomplete,
            gm.Lvl_vise_coin_counter,
            runner.m_stairs_list.Count,
            m_Seconds)
        { Cause = runner.LossCause };
    }
}
