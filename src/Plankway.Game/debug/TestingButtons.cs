using System.Runtime.InteropServices;
using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// The debug strip's handlers: fake a level result, reload the scene, pump non-fatal exceptions for the crash
/// reporter, or crash the process for good.
/// </summary>
public class TestingButtons : Behaviour
{
    public const string NonFatalMessage = "test exception please ignore";

    public int m_UpdatesBeforeException;

    public bool m_IsSimulateNonFatalEnabled;

    // The frame in which the pump was started: a press is delivered before the frame hooks, and the first
    // exception belongs to the frame after it.
    [NonSerialized]
    private int m_StartedOnFrame = -1;

    /// <summary>Ends the process once the crash is on record; tests replace it to stay alive.</summary>
    internal static Action<string> s_FailFast = static message => Environment.FailFast(message);

    public void SimulateLevelFailed() => Managers.Instance.SimulateLevelFailed();

    public void SimulateLevelCompleted() => Managers.Instance.SimulateLevelCompleted();

    public void ReloadScene() => Scenes.Load(Scenes.Active.Name);

    public void SimulateNonFatal()
    {
        m_UpdatesBeforeException = 0;
        m_IsSimulateNonFatalEnabled = true;
        m_StartedOnFrame = Clock.FrameCount;
    }

    public void StopSimulateNonFatal() => m_IsSimulateNonFatalEnabled = false;

    /// <summary>Starts the pump when it is off, stops it when it is on (one button for both).</summary>
    public void ToggleSimulateNonFatal()
    {
        if (m_IsSimulateNonFatalEnabled)
        {
            StopSimulateNonFatal();
        }
        else
        {
            SimulateNonFatal();
        }
    }

    public void SimulateFatalCrash() => KillMe();

    /// <summary>
    /// Writes the crash to the crash log first (nothing runs after a fail-fast), then ends the process abnormally,
    /// so the run is recorded as a fatal crash.
    /// </summary>
    private void KillMe()
    {
        const string message = "Fatal crash requested from the debug buttons";
        CrashLog.Write(this, nameof(SimulateFatalCrash), new InvalidOperationException(message));
        s_FailFast(message);
    }

    /// <summary>
    /// The Windows exception service, as a crash test: code, flags, argument count and argument block, all four
    /// unsigned as the debug canvas passes them. It exists only on Windows: elsewhere the call is refused with a
    /// message instead of failing on a missing entry point.
    /// </summary>
    public bool RaiseException(uint i_Code, uint i_Flags, uint i_ArgumentCount, uint i_Arguments)
    {
        if (!OperatingSystem.IsWindows())
        {
            EngineLog.Warn($"RaiseException is a Windows crash test; it is disabled on {RuntimeInformation.OSDescription}.");
            return false;
        }

        WindowsErrorService.RaiseException(i_Code, i_Flags, i_ArgumentCount, (nint)i_Arguments);
        return true;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!m_IsSimulateNonFatalEnabled || m_StartedOnFrame == Clock.FrameCount)
        {
            return;
        }

        if (m_UpdatesBeforeException <= 0)
        {
            m_UpdatesBeforeException = 60;
            throw new InvalidOperationException(NonFatalMessage);
        }

        m_UpdatesBeforeException--;
    }
}
