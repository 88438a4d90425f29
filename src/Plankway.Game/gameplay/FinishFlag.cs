using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Physics;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The finish gate sinks into the road once the runner is through it: from behind, its poles and checks would
/// otherwise stand in front of the first platforms' labels for the whole climb.
/// </summary>
public class FinishFlag : Behaviour
{
    /// <summary>How far it sinks: its whole height, so nothing of it is left above the road.</summary>
    public const float SinkDepth = 1.45f;

    /// <summary>How long the sinking takes, in seconds.</summary>
    public const float SinkSeconds = 0.3f;

    private float m_Sunk = -1f;
    private float m_RestY;

    /// <summary>Whether the runner has gone through and the gate has started to sink.</summary>
    public bool IsSinking => m_Sunk >= 0f;

    protected override void OnTriggerBegin(Collider other)
    {
        if (m_Sunk < 0f && PlayerControler.instance is { } runner && ReferenceEquals(other.SceneObject, runner.SceneObject))
        {
            m_Sunk = 0f;
            m_RestY = Node.LocalPosition.Y;
        }
    }

    protected override void OnFrame()
    {
        if (m_Sunk < 0f || m_Sunk >= 1f)
        {
            return;
        }

        m_Sunk = MathF.Min(1f, m_Sunk + (Clock.DeltaTime / SinkSeconds));
        var p = Node.LocalPosition;
        Node.LocalPosition = new Vector3(p.X, m_RestY - (SinkDepth * m_Sunk * m_Sunk), p.Z);
    }
}
