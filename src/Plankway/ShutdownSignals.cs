using System.Runtime.InteropServices;

namespace Plankway;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP (a service manager, Ctrl-C, a closed terminal) into a request to quit,
/// which the run acts on at the next frame boundary exactly as on the window's close button: the quit hooks
/// run, the saves are flushed, and the exit code is the run's own. A second signal while the first is being
/// handled is left to its default action, so a game that cannot stop can still be ended.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> m_Registrations = [];
    private int m_Received;

    private ShutdownSignals()
    {
    }

    /// <summary>Whether a signal asked the run to end.</summary>
    public bool Requested => Volatile.Read(ref m_Received) != 0;

    /// <summary>The first signal received ("SIGTERM"), or null.</summary>
    public string? SignalName
    {
        get
        {
            var raw = Volatile.Read(ref m_Received);
            return raw == 0 ? null : ((PosixSignal)raw).ToString();
        }
    }

    /// <summary>Starts listening; dispose to give the signals their default action back.</summary>
    public static ShutdownSignals Listen()
    {
        var signals = new ShutdownSignals();
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try
            {
                signals.m_Registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform knows every signal (SIGHUP on some Windows set-ups): listen to the rest.
            }
        }

        return signals;
    }

    private void OnSignal(PosixSignalContext context)
    {
        // Runs on a thread of its own: only a flag is set here, the main loop does the rest.
        context.Cancel = Interlocked.CompareExchange(ref m_Received, (int)context.Signal, 0) == 0;
    }

    public void Dispose()
    {
        foreach (var registration in m_Registrations)
        {
            registration.Dispose();
        }

        m_Registrations.Clear();
    }
}
