using Plankway.Engine.Core;

namespace TarvelSDKSlim.MenuManagerV1;

/// <summary>
/// A full-screen panel of the UI. Opening and closing run a chain of steps so a screen can animate in between
/// and the menu manager hears when each chain starts and ends; only a completed opening counts as open.
/// </summary>
public class MenuScreenBase : Behaviour
{
    /// <summary>Hidden (true) or shown (false) when the game is reset.</summary>
    public bool HideOnReset = true;

    protected override void OnCreated()
    {
        base.OnCreated();
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
    }

    public virtual void Open() => OnScreenOpenStart();

    public virtual void OnScreenOpenStart()
    {
        MenuManagerBase.Instance.OnMenu_ScreenOpenStart(this);
        OpenAnim();
    }

    /// <summary>Shows the screen at once; an animated screen overrides this and ends with <see cref="OnScreenOpenEnd"/>.</summary>
    public virtual void OpenAnim()
    {
        SceneObject.SetActive(true);
        OnScreenOpenEnd();
    }

    public virtual void OnScreenOpenEnd() => MenuManagerBase.Instance.OnMenu_ScreenOpenEnd(this);

    public virtual void Close() => OnScreenCloseStart();

    public virtual void OnScreenCloseStart()
    {
        MenuManagerBase.Instance.OnMenu_ScreenCloseStart(this);
        CloseAnim();
    }

    /// <summary>Hides the screen at once; an animated screen overrides this and ends with <see cref="OnScreenCloseEnd"/>.</summary>
    public virtual void CloseAnim()
    {
        SceneObject.SetActive(false);
        OnScreenCloseEnd();
    }

    public virtual void OnScreenCloseEnd() => MenuManagerBase.Instance.OnMenu_ScreenCloseEnd(this);

    /// <summary>Editor testing: opens the screen only while the game is playing.</summary>
    public virtual void OpenDebug()
    {
        if (Runtime.HasCurrent)
        {
            Open();
        }
    }

    /// <summary>Editor testing: closes the screen only while the game is playing.</summary>
    public virtual void CloseDebug()
    {
        if (Runtime.HasCurrent)
        {
            Close();
        }
    }

    /// <summary>Back to the start-of-game visibility, without telling the manager.</summary>
    public void Reset() => SceneObject.SetActive(!HideOnReset);
}
