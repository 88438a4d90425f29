using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;

namespace Plankway.Game.Bench;

/// <summary>
/// The real game scene on the headless host, measured phase by phase: the prompt before the tap, the run with the
/// finger up, the run with the finger held (steps placed and destroyed), and the complete panel after a win.
/// Each phase is warmed up first so that first-use costs (caches, pools, lists growing) are not counted.
/// </summary>
public sealed class GameSceneBench : IDisposable
{
    private const int WarmFrames = 120;
    private readonly string m_DataDirectory;
    private readonly HeadlessHost m_Host;
    private readonly int m_Frames;

    public GameSceneBench(int frames = 300)
    {
        m_Frames = frames;
        m_DataDirectory = Path.Combine(Path.GetTempPath(), "plankway-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_DataDirectory);
        m_Host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = m_DataDirectory });
        GameScene.Register();
    }

    /// <summary>When set, each phase also samples what types it allocates.</summary>
    public AllocationTypeListener? Types { get; init; }

    /// <summary>When set, the phases' frames are profiled stage by stage, each phase under its name.</summary>
    public Dictionary<string, StageProfiler>? Profiles { get; init; }

    private FrameMeter NewMeter(string phase)
    {
        StageProfiler? profiler = null;
        if (Profiles != null)
        {
            profiler = new StageProfiler();
            Profiles[phase] = profiler;
        }

        return new FrameMeter(m_Host, m_Frames, Types) { Profiler = profiler };
    }

    private static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    public List<PhaseResult> Run()
    {
        var results = new List<PhaseResult>
        {
            Idle(),
            RunningWithoutHolding(),
            RunningWhileHolding(),
            AfterTheWin(),
        };
        return results;
    }

    /// <summary>The level is up with its prompt; nobody has touched the screen.</summary>
    private PhaseResult Idle()
    {
        // Past the launch report, which goes out once, 2 s after the start.
        Reload();
        m_Host.Step(WarmFrames * 2);
        var meter = NewMeter("idle before the tap");
        while (meter.Step())
        {
        }

        return meter.Result("idle before the tap");
    }

    /// <summary>The runner follows the road with the finger up.</summary>
    private PhaseResult RunningWithoutHolding()
    {
        Reload();
        StartRun();
        m_Host.Step(WarmFrames / 2);
        var meter = NewMeter("running, finger up");
        while (GameManager.Mode == GameManager.e_EnumGameMode.Playing && meter.Step())
        {
        }

        return meter.Result("running, finger up", Ended(meter));
    }

    /// <summary>The finger is held with a tall stack: a plank is spent and two steps placed every few frames.</summary>
    private PhaseResult RunningWhileHolding()
    {
        Reload();
        StartRun();
        var player = PlayerControler.instance!;
        player.StartRoutine(player.addStairsOnplayerHand(150));
        m_Host.RunSeconds(150 * 0.05f + 0.5f);
        m_Host.PressPointer(Centre);
        m_Host.Step(WarmFrames);
        var stepsBefore = player.StepsPlaced;
        var meter = NewMeter("running, finger held");
        while (GameManager.Mode == GameManager.e_EnumGameMode.Playing && player.m_stairs_list.Count > 0 && meter.Step())
        {
        }

        m_Host.ReleasePointer();
        m_Host.Step();
        var note = $"{player.StepsPlaced - stepsBefore} steps placed, {player.m_stairs_list.Count} planks left{Ended(meter)}";
        return meter.Result("running, finger held", note);
    }

    /// <summary>The level has been won by the built-in player; the complete panel is up and nobody touches it.</summary>
    private PhaseResult AfterTheWin()
    {
        Reload();
        var player = new AutoplaySession(m_Host);
        var guard = (int)(240f / m_Host.FrameTime);
        var hud = CanvasManager.instance;
        while (guard-- > 0)
        {
            hud = CanvasManager.instance;
            if (GameManager.Mode == GameManager.e_EnumGameMode.gamecomplete && hud?.m_GameCompletePnl is { ActiveInHierarchy: true })
            {
                break;
            }

            player.Step();
        }

        if (GameManager.Mode != GameManager.e_EnumGameMode.gamecomplete)
        {
            return new PhaseResult("after the win, panel up", 0, 0, 0, 0, 0, 0, $"not won (mode {GameManager.Mode})");
        }

        m_Host.ReleasePointer();
        m_Host.Step(WarmFrames);
        var meter = NewMeter("after the win, panel up");
        while (meter.Step())
        {
        }

        return meter.Result("after the win, panel up");
    }

    private void Reload()
    {
        m_Host.ReleasePointer();
        m_Host.LoadScene(GameScene.Name);
        m_Host.Step(3);
    }

    private void StartRun()
    {
        m_Host.Tap(Centre);
        m_Host.Step();
        if (GameManager.Mode != GameManager.e_EnumGameMode.Playing)
        {
            throw new InvalidOperationException($"the tap did not start the run (mode {GameManager.Mode})");
        }
    }

    private string Ended(FrameMeter meter)
        => meter.Frames < m_Frames ? $", level ended ({GameManager.Mode}) after {meter.Frames} frames" : string.Empty;

    public void Dispose()
    {
        m_Host.Dispose();
        try
        {
            Directory.Delete(m_DataDirectory, true);
        }
        catch (IOException)
        {
        }
    }
}
