using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// Fades a whole UI subtree with one image: the group on this object follows the image's alpha, relative to
/// the alpha the image started with, so fading the image fades everything drawn with it.
/// </summary>
public class FadeWithImage : Behaviour
{
    public Image? Source;

    [NonSerialized]
    private float m_StartAlpha = -1f;

    [NonSerialized]
    private UiGroup? m_Group;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Group = GetComponent<UiGroup>() ?? SceneObject.AddComponent<UiGroup>();
    }

    protected override void OnAfterFrame()
    {
        if (Source == null || m_Group == null)
        {
            return;
        }

        var alpha = Source.Color.A;
        if (m_StartAlpha < 0f)
        {
            m_StartAlpha = alpha;
        }

        m_Group.Alpha = m_StartAlpha > 0f ? alpha / m_StartAlpha : 0f;
    }
}
