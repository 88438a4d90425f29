using System.Numerics;
using Plankway.Engine.Tweening;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>Moves a UI element's anchored position (with its depth) from where it first stood to <see cref="FinalPosition"/>.</summary>
public class AnchorMover : AnimatorBase
{
    /// <summary>Kept for the editor; a UI element always moves in its parent's layout.</summary>
    public bool IsLocal;

    [NonSerialized]
    protected Vector3 m_InitialPosition;

    public Vector3 FinalPosition;

    [NonSerialized]
    protected RectLayout? m_rect;

    [NonSerialized]
    protected bool m_WasInit;

    protected override void OnCreated()
    {
        base.OnCreated();
    }

    public override void ResetValues()
    {
        base.ResetValues();
        CaptureIfNeeded();
        if (m_rect is not null)
        {
            m_rect.AnchoredPosition3D = m_InitialPosition;
        }
    }

    public override void StartAnimation()
    {
        CaptureIfNeeded();
        base.StartAnimation();
        ResetValues();
        if (m_rect is null)
        {
            return;
        }

        m_IsPlaying = true;
        var tween = Tweens.AnchorMove3D(m_rect, FinalPosition, Duration);
        tween.SetEase(Ease).SetRelative(IsRelative).SetLoops(LoopCount, LoopType);
        Launch(tween);
    }

    private void CaptureIfNeeded()
    {
        if (m_WasInit)
        {
            return;
        }

        m_rect = GetComponent<RectLayout>();
        if (m_rect is not null)
        {
            m_InitialPosition = m_rect.AnchoredPosition3D;
            m_WasInit = true;
        }
    }
}
