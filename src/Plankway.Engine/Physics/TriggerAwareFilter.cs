using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plankway.Engine.Physics;

/// <summary>
/// Narrow-phase filter of the engine's world. A pair in which either collider is a trigger is recorded as an
/// overlap and gets no collision response; every other pair goes on to the filter the world had before
/// (which drops back-face and inner-edge contacts on triangle meshes).
/// </summary>
internal sealed class TriggerAwareFilter : INarrowPhaseFilter
{
    private readonly PhysicsSimulation m_Simulation;

    public TriggerAwareFilter(PhysicsSimulation simulation, INarrowPhaseFilter? inner)
    {
        m_Simulation = simulation;
        Inner = inner;
    }

    public INarrowPhaseFilter? Inner { get; }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = (shapeA as IOwnedShape)?.Info;
        var b = (shapeB as IOwnedShape)?.Info;
        var triggerA = a is not null && a.IsTrigger;
        var triggerB = b is not null && b.IsTrigger;
        if (triggerA || triggerB)
        {
            if (a is not null && b is not null)
            {
                m_Simulation.RecordOverlap(a, b, pointA);
            }

            return false;
        }

        return Inner is null || Inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
