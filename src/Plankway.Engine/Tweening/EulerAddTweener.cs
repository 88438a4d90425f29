using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Tweening;

/// <summary>
/// Turns a node by adding Euler angles to the rotation it had when the tween started, about its own axes.
/// The angles are tweened as numbers, so 720° makes two full turns.
/// </summary>
public sealed class EulerAddTweener : Tween
{
    private Node? m_Node;
    private bool m_Local;
    private Quaternion m_StartRotation;

    /// <summary>The Euler angles (degrees) added over one loop.</summary>
    public Vector3 Angles { get; private set; }

    internal void Setup(Node node, Vector3 angles, float duration, bool local)
    {
        m_Node = node;
        m_Local = local;
        Angles = angles;
        Target = node;
        Duration = MathF.Max(0f, duration);
    }

    protected override void Startup()
    {
        m_StartRotation = m_Local ? m_Node!.LocalRotation : m_Node!.Rotation;
    }

    protected override void ResolveEnd()
    {
        // The angles are always added to the start rotation.
    }

    protected override void Apply(float progress)
    {
        var turned = Quaternion.Normalize(m_StartRotation * EulerMath.FromEuler(Angles * progress));
        if (m_Local)
        {
            m_Node!.LocalRotation = turned;
        }
        else
        {
            m_Node!.Rotation = turned;
        }
    }

    protected override void OnRecycle()
    {
        m_Node = null;
        Angles = default;
        m_StartRotation = Quaternion.Identity;
    }
}
