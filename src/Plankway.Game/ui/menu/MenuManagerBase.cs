using Plankway.Engine.Core;
using TarvelSDKSlim.GameManagerV1;

namespace TarvelSDKSlim.MenuManagerV1;

/// <summary>
/// Opens and closes screens by class name through the registry of the current scene, keeps the object names of
/// the screens that are open, and puts every screen back to its start-of-game visibility on a game reset.
/// </summary>
[ExecutionOrder(eExecutionOrderBase.MenuManager)]
public class MenuManagerBase : Singleton<MenuManagerBase>
{
    [NonSerialized]
    private MenuScreensRefs? m_MenuScreensRefs;

    /// <summary>Object names of the screens whose opening has ended and whose closing has not; duplicates allowed.</summary>
    public List<string> OpenedScreens = new();

    [NonSerialized]
    private GameManagerBase.GameEvent? m_ResetHandler;

    /// <summary>
    /// The registry of the current scene. A new registry means a new set of screens: names recorded for the
    /// previous scene's screens (destroyed with it) are forgotten.
    /// </summary>
    public MenuScreensRefs? MenuScreensRefs
    {
        get => m_MenuScreensRefs;
        set
        {
            if (!ReferenceEquals(value, m_MenuScreensRefs))
            {
                OpenedScreens.Clear();
            }

            m_MenuScreensRefs = value;
        }
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_ResetHandler ??= OnCoreLoop_Reset;
        GameManagerBase.OnGameReset += m_ResetHandler;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_ResetHandler != null)
        {
            GameManagerBase.OnGameReset -= m_ResetHandler;
        }
    }

    private MenuScreensRefs? LiveRefs => m_MenuScreensRefs is { IsDestroyed: false } refs ? refs : null;

    public void OpenMenuScreen(string i_MenuScreen)
    {
        if (LiveRefs is { } refs && refs.MenuScreenList.TryGetValue(i_MenuScreen, out var screen))
        {
            screen.Open();
        }
    }

    public void CloseMenuScreen(string i_MenuScreen)
    {
        if (LiveRefs is { } refs && refs.MenuScreenList.TryGetValue(i_MenuScreen, out var screen))
        {
            screen.Close();
        }
    }

    public void CloseAll()
    {
        if (LiveRefs is not { } refs)
        {
            return;
        }

        foreach (var screen in refs.MenuScreenList.Values.ToArray())
        {
            screen.Close();
        }
    }

    /// <summary>The component <typeparamref name="T"/> on the object of the screen registered under T's class name.</summary>
    public T? GetMenuScreen<T>()
        where T : class
    {
        if (LiveRefs is { } refs && refs.MenuScreenList.TryGetValue(typeof(T).Name, out var screen))
        {
            return screen.GetComponent<T>();
        }

        return null;
    }

    public bool IsScreenOpened(string i_MenuScreen)
    {
        if (LiveRefs is { } refs && refs.MenuScreenList.TryGetValue(i_MenuScreen, out var screen))
        {
            return OpenedScreens.Contains(screen.SceneObject.Name);
        }

        return false;
    }

    public virtual void OnCoreLoop_Reset()
    {
        OpenedScreens.Clear();
        if (LiveRefs is not { } refs)
        {
            return;
        }

        foreach (var screen in refs.MenuScreenList.Values.ToArray())
        {
            screen.Reset();
        }
    }

    public virtual void OnMenu_ScreenOpenStart(MenuScreenBase i_MenuScreen)
    {
    }

    public virtual void OnMenu_ScreenOpenEnd(MenuScreenBase i_MenuScreen)
    {
        ArgumentNullException.ThrowIfNull(i_MenuScreen);
        OpenedScreens.Add(i_MenuScreen.SceneObject.Name);
    }

    public virtual void OnMenu_ScreenCloseStart(MenuScreenBase i_MenuScreen)
    {
    }

    public virtual void OnMenu_ScreenCloseEnd(MenuScreenBase i_MenuScreen)
    {
        ArgumentNullException.ThrowIfNull(i_MenuScreen);
        OpenedScreens.Remove(i_MenuScreen.SceneObject.Name);
    }
}
