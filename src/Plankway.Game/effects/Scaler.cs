/*
 * Remembers the scale at creation for resets to restore, while each start tweens from the current
 * scale or a configured one.
 */
using System.Numerics;
using Plankway.Engine.Tweening;

namespace TarvelSDKSlim;

/// <summary>Scales its object to <see cref="FinalScale"/>, from <see cref="InitialScale"/> when <see cref="SetInitialScaleStart"/> is set.</summary>
public class Scaler : AnimatorBase
{
    [NonSerialized]
    protected Vector3 m_InitialScale = Vector3.One;

    public Vector3 FinalScale = Vector3.One;

    public bool SetInitialScaleStart;

    public Vector3 InitialScale = Vector3.One;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_InitialScale = Node.LocalScale;
    }

    public override void ResetValues()
    {
        base.ResetValues();
        // Must follow the base call, which may complete a running tween and so move the scale.
        Node.LocalScale = m_InitialScale;
    }

    public override void StartAnimation()
    {
        base.StartAnimation();
        // Without the flag, a restart continues from wherever the ended tween left the scale, not
        // from m_InitialScale.
        if (SetInitialScaleStart)
        {
            Node.LocalScale = InitialScale;
        }

        var tween = Tweens.Scale(Node, FinalScale, Duration);
        // When relative, FinalScale is added: starting at 1, a value of 0.5 ends at 1.5.
        tween.SetEase(Ease).SetRelative(IsRelative).SetLoops(LoopCount, LoopType).SetUpdate(UpdateType, UpdateFrameIndependant);
        Launch(tween);
    }
}
