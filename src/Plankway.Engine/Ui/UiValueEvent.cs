/*
 * Holds scene bindings and runtime listeners in two arrays that are replaced, never edited, on
 * each add or remove, so Invoke can walk the arrays it started with.
 */
namespace Plankway.Engine.Ui;

/// <summary>Like <see cref="UiEvent"/>, for listeners that take the control's new value.</summary>
public sealed class UiValueEvent
{
    private Action<float>[] m_Scene = [];
    private Action<float>[] m_Runtime = [];

    public int ListenerCount => m_Scene.Length + m_Runtime.Length;

    public void AddListener(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Runtime = [.. m_Runtime, listener];
    }

    public void RemoveListener(Action<float> listener)
    {
        // Searches from the end: with [A, B, A], removing A leaves [A, B]. An unknown listener
        // gives -1 and changes nothing.
        var i = Array.LastIndexOf(m_Runtime, listener);
        if (i >= 0)
        {
            m_Runtime = [.. m_Runtime.AsSpan(0, i), .. m_Runtime.AsSpan(i + 1)];
        }
    }

    public void RemoveAllListeners() => m_Runtime = [];

    public void AddSceneBinding(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Scene = [.. m_Scene, listener];
    }

    public void Invoke(float value)
    {
        // A listener removed during this call still runs in it; one added waits for the next.
        var scene = m_Scene;
        var runtime = m_Runtime;
        for (var i = 0; i < scene.Length; i++)
        {
            scene[i](value);
        }

        for (var i = 0; i < runtime.Length; i++)
        {
            runtime[i](value);
        }
    }
}
