using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Tweening;

namespace TarvelSDKSlim;

/// <summary>
/// Turns its object by <see cref="FinalLocalRotation"/> (Euler degrees, added about the object's own axes) per
/// loop, going on from wherever it stands. Created early, so that the rotation it returns to on a reset is the
/// one the object had before anything else touched it.
/// </summary>
[ExecutionOrder(eExecutionOrderBase.Animator)]
public class Rotator : AnimatorBase
{
    public bool IsLocal = true;

    [NonSerialized]
    protected Quaternion m_InitialRotation = Quaternion.Identity;

    public Vector3 FinalLocalRotation;

    protected override void OnCreated()
    {
        base.OnCreated();
        SetInitialValues();
    }

    /// <summary>Takes the current rotation as the one a reset returns to.</summary>
    public void SetInitialValues()
    {
        m_InitialRotation = IsLocal ? Node.LocalRotation : Node.Rotation;
    }

    public override void ResetValues()
    {
        base.ResetValues();
        if (IsLocal)
        {
            Node.LocalRotation = m_InitialRotation;
        }
        else
        {
            Node.Rotation = m_InitialRotation;
        }
    }

    public override void StartAnimation()
    {
        base.StartAnimation();
        var tween = IsLocal
            ? Tweens.LocalRotate(Node, FinalLocalRotation, Duration, RotationMode.AddAroundOwnAxes)
            : Tweens.Rotate(Node, FinalLocalRotation, Duration, RotationMode.AddAroundOwnAxes);
        tween.SetEase(Ease).SetRelative(IsRelative).SetLoops(LoopCount, LoopType);
        Launch(tween);
    }
}
