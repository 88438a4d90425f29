using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// Sends every exception the engine caught from a hook to the crash log, as the crash reporter would report a
/// non-fatal error. It lives with the managers for the whole run.
/// </summary>
public class CrashReporter : Behaviour
{
    [NonSerialized]
    private Action<Component, string, Exception>? m_Handler;

    [NonSerialized]
    private Runtime? m_Runtime;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_Handler ??= static (component, hook, exception) => CrashLog.Write(component, hook, exception);
        m_Runtime = Runtime.Current;
        m_Runtime.HookFailed += m_Handler;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_Runtime != null && m_Handler != null)
        {
            m_Runtime.HookFailed -= m_Handler;
        }

        m_Runtime = null;
    }
}
