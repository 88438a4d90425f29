namespace Plankway.Engine.Ui;

/// <summary>
/// A list of parameterless listeners for a UI control. Listeners bound with <see cref="AddSceneBinding"/>
/// belong to the scene's setup and survive <see cref="RemoveAllListeners"/>, which removes only those
/// added with <see cref="AddListener"/>. Raising it while a listener adds or removes others is safe.
/// </summary>
public sealed class UiEvent
{
    private Action[] m_Scene = [];
    private Action[] m_Runtime = [];

    public int ListenerCount => m_Scene.Length + m_Runtime.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Runtime = [.. m_Runtime, listener];
    }

    public void RemoveListener(Action listener)
    {
        var i = Array.LastIndexOf(m_Runtime, listener);
        if (i >= 0)
        {
            m_Runtime = [.. m_Runtime.AsSpan(0, i), .. m_Runtime.AsSpan(i + 1)];
        }
    }

    public void RemoveAllListeners() => m_Runtime = [];

    /// <summary>A binding made when the scene is built (what an editor would store with the scene).</summary>
    public void AddSceneBinding(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Scene = [.. m_Scene, listener];
    }

    /// <summary>Calls scene bindings, then listeners, in the order they were added.</summary>
    public void Invoke()
    {
        var scene = m_Scene;
        var runtime = m_Runtime;
        for (var i = 0; i < scene.Length; i++)
        {
            scene[i]();
        }

        for (var i = 0; i < runtime.Length; i++)
        {
            runtime[i]();
        }
    }
}
