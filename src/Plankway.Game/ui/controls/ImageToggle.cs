using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>A two-state icon: shows its on-image or its off-image. Nothing changes until the first set or toggle.</summary>
public class ImageToggle : Behaviour
{
    public bool m_State;

    public Image? OnImage;

    public Image? OffImage;

    public void Set(bool i_State)
    {
        m_State = i_State;
        OffImage?.SceneObject.SetActive(!i_State);
        OnImage?.SceneObject.SetActive(i_State);
    }

    public void Toggle() => Set(!m_State);
}
