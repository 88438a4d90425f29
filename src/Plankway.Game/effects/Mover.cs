using System.Numerics;
using Plankway.Engine.Tweening;

namespace TarvelSDKSlim;

/// <summary>Moves its object from where it was created to <see cref="FinalPosition"/> (world, or local with <see cref="IsLocal"/>).</summary>
public class Mover : AnimatorBase
{
    public bool IsLocal;

    [NonSerialized]
    protected Vector3 m_InitialPosition;

    public Vector3 FinalPosition;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_InitialPosition = IsLocal ? Node.LocalPosition : Node.Position;
    }

    public override void ResetValues()
    {
        base.ResetValues();
        if (IsLocal)
        {
            Node.LocalPosition = m_InitialPosition;
        }
        else
        {
            Node.Position = m_InitialPosition;
        }
    }

    public override void StartAnimation()
    {
        base.StartAnimation();
        ResetValues();

        // The reset clears the flag the base start set; the animation is playing from here on.
        m_IsPlaying = true;
        var tween = IsLocal ? Tweens.LocalMove(Node, FinalPosition, Duration) : Tweens.Move(Node, FinalPosition, Duration);
        tween.SetEase(Ease).SetRelative(IsRelative).SetLoops(LoopCount, LoopType);
        Launch(tween);
    }
}
