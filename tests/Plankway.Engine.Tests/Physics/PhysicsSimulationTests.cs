/*
 * Drives PhysicsSimulation directly, without scenes or components, and checks the contact events
 * it raises and where bodies end up. A typical test adds shapes through StaticBox, DynamicBox or
 * AddMesh, then calls Run, which steps the simulation and moves each step's events into m_Seen.
 * Assertions count events there by kind, so a test that cares only about later events clears the
 * list first. Shape owners are plain strings, which lets a test tell the two sides of a pair
 * apart.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Plankway.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Plankway.Engine.Tests.Physics;

public class PhysicsSimulationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no bodies, pairs or gravity carry
    /// over from one to the next.
    /// </summary>
    private readonly PhysicsSimulation m_Sim = new() { Gravity = new Vector3(0, -9.81f, 0) };
    private readonly List<ContactEvent> m_Seen = new();

    public void Dispose() => m_Sim.Dispose();

    private (JBody Body, ShapeInfo Info) StaticBox(Vector3 position, Vector3 size, string owner, bool trigger = false)
    {
        var body = m_Sim.CreateBody(MotionType.Static, position, Quaternion.Identity);
        return (body, m_Sim.AddConvex(body, new BoxShape(size.X, size.Y, size.Z), Vector3.Zero, Quaternion.Identity, owner, trigger));
    }

    private (JBody Body, ShapeInfo Info) DynamicBox(Vector3 position, float size, string owner)
    {
        var body = m_Sim.CreateBody(MotionType.Dynamic, position, Quaternion.Identity);
        var info = m_Sim.AddConvex(body, new BoxShape(size), Vector3.Zero, Quaternion.Identity, owner, false);
        // Mass is set after the shape is attached, since adding a shape to a Jitter body can
        // recompute its mass.
        body.SetMassInertia(1f);
        // With linear motion only, the box cannot tip, so its resting height is exactly half its
        // size.
        body.AllowedMotion = MotionAxes.Linear;
        return (body, info);
    }

    /// <summary>
    /// Steps are 0.02 s, so 50 of them make one second. Events are copied after every step and then
    /// cleared; without the clear, the next pass would count them again.
    /// </summary>
    private void Run(int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            m_Sim.Step(0.02f);
            m_Seen.AddRange(m_Sim.Events);
            m_Sim.ClearEvents();
        }
    }

    private int Count(ContactEventKind kind) => m_Seen.Count(e => e.Kind == kind);

    [Fact]
    public void SolidContactBeginsOnceWhileRestingAndEndsWhenLiftedOff()
    {
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "ground");
        var (runner, _) = DynamicBox(new Vector3(0, 0.5f, 0), 0.3f, "runner");

        Run(150);
        Assert.Equal(1, Count(ContactEventKind.ContactBegin));
        Assert.Equal(0, Count(ContactEventKind.ContactEnd));
        var begin = m_Seen.Single(e => e.Kind == ContactEventKind.ContactBegin);
        // Which body becomes A is not promised, so the owners are sorted before comparing and the
        // normal below is flipped to match.
        Assert.Equal(new[] { "ground", "runner" }, new[] { (string)begin.A.Owner!, (string)begin.B.Owner! }.Order());
        // The normal points from A towards B: up when A is the ground.
        var up = (string)begin.A.Owner! == "ground" ? begin.Normal.Y : -begin.Normal.Y;
        Assert.True(up > 0.9f, $"normal {begin.Normal}");
        Assert.InRange(runner.Position.Y, 0.14f, 0.16f);

        // At 5 units/s the box is about 1.2 up after 30 steps (5 × 0.6 − ½ × 9.81 × 0.36) and
        // still in the air, so no second landing can blur the count.
        runner.Velocity = new Jitter2.LinearMath.JVector(0, 5, 0);
        Run(30);
        Assert.Equal(1, Count(ContactEventKind.ContactEnd));
    }

    [Fact]
    public void MeshContactsCountOncePerBodyPairNotPerTriangle()
    {
        // A flat strip of 40 triangles, wound so that (B−A)×(C−A) points up.
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var i = 0; i <= 20; i++)
        {
            vertices.Add(new Vector3(-1, 0, i * 0.1f));
            vertices.Add(new Vector3(1, 0, i * 0.1f));
        }

        for (var i = 0; i < 20; i++)
        {
            var v = 2 * i;
            // For v = 0 the first triangle is 0, 2, 1: (0, 0, 0.1) × (2, 0, 0) = (0, 0.2, 0),
            // which points up.
            triangles.AddRange(new[] { v, v + 2, v + 1, v + 1, v + 2, v + 3 });
        }

        var road = m_Sim.CreateBody(MotionType.Static, Vector3.Zero, Quaternion.Identity);
        var mesh = m_Sim.AddMesh(road, vertices.ToArray(), triangles.ToArray(), "road", false);
        Assert.Equal(40, mesh.Shapes.Count);
        // The box covers z from 0.75 to 1.25 and so lies over about a dozen triangles, yet they
        // must add up to a single begin and a single tracked pair.
        var (runner, _) = DynamicBox(new Vector3(0, 0.3f, 1.0f), 0.5f, "runner");

        Run(100);
        Assert.InRange(runner.Position.Y, 0.24f, 0.26f);
        Assert.Equal(1, Count(ContactEventKind.ContactBegin));
        Assert.Equal(1, m_Sim.TrackedTouchCount);
    }

    [Fact]
    public void MeshWoundTheWrongWayDoesNotHoldABody()
    {
        var vertices = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1) };
        var road = m_Sim.CreateBody(MotionType.Static, Vector3.Zero, Quaternion.Identity);
        m_Sim.AddMesh(road, vertices, new[] { 0, 1, 2, 1, 3, 2 }, "road", false); // normal points down
        var (runner, _) = DynamicBox(new Vector3(0, 0.3f, 0), 0.5f, "runner");
        Run(100);
        // Triangles hold a body only on the side their normal faces. Two seconds of free fall
        // carry the box far below −0.5, so a brief snag would not hide the result.
        Assert.True(runner.Position.Y < -0.5f);
    }

    [Fact]
    public void MeshWithAVertexIndexOutOfRangeIsRefused()
    {
        var road = m_Sim.CreateBody(MotionType.Static, Vector3.Zero, Quaternion.Identity);
        // Three vertices allow indices 0 to 2, so 3 is the first invalid one.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            m_Sim.AddMesh(road, new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 3 }, "road", false));
    }

    [Fact]
    public void TriggerReportsBeginStayEndOnceEachAndDoesNotPush()
    {
        // Without gravity the only thing that could change the runner's velocity is a push from
        // the gate, which the velocity checks below would reveal.
        m_Sim.Gravity = Vector3.Zero;
        StaticBox(new Vector3(0, 0, 2), new Vector3(1, 1, 1), "gate", trigger: true);
        var (runner, _) = DynamicBox(new Vector3(0, 0, 0), 0.3f, "runner");
        runner.Velocity = new Jitter2.LinearMath.JVector(0, 0, 2);

        Run(120); // 2.4 s at 2 units/s: enters at z≈1.35, leaves at z≈2.65
        Assert.Equal(1, Count(ContactEventKind.TriggerBegin));
        Assert.Equal(1, Count(ContactEventKind.TriggerEnd));
        // The overlap lasts for the gate's depth plus the runner's size, 1 + 0.3. At 0.04 units a
        // step that is about 32 steps.
        Assert.InRange(Count(ContactEventKind.TriggerStay), 30, 40); // ~1.3 units at 2 units/s, one per step
        Assert.Equal(0, Count(ContactEventKind.ContactBegin));
        Assert.Equal(2f, runner.Velocity.Z, 3);
        Assert.Equal(0f, runner.Velocity.X, 3);
        var begin = m_Seen.FindIndex(e => e.Kind == ContactEventKind.TriggerBegin);
        var end = m_Seen.FindIndex(e => e.Kind == ContactEventKind.TriggerEnd);
        Assert.True(begin < end);
        // Between begin and end nothing but stays may appear, so the order is checked as well as
        // the counts.
        Assert.All(m_Seen.Skip(begin + 1).Take(end - begin - 1), e => Assert.Equal(ContactEventKind.TriggerStay, e.Kind));
    }

    [Fact]
    public void RemovingABodyRaisesTheEndsItOwesOnce()
    {
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "ground");
        // The zone spans y from −0.85 to 1.15, so the runner is inside it from the start and stays
        // inside while resting. The zone also overlaps the ground, and the single TriggerBegin
        // below shows that two static shapes raise nothing.
        StaticBox(new Vector3(0, 0.15f, 0), new Vector3(2, 2, 2), "zone", trigger: true);
        var (runner, _) = DynamicBox(new Vector3(0, 0.5f, 0), 0.3f, "runner");
        Run(60);
        Assert.Equal(1, Count(ContactEventKind.ContactBegin));
        Assert.Equal(1, Count(ContactEventKind.TriggerBegin));
        m_Seen.Clear();

        m_Sim.RemoveBody(runner);
        // The ends are read straight from Events without a step, because RemoveBody itself has to
        // raise them.
        m_Seen.AddRange(m_Sim.Events);
        m_Sim.ClearEvents();
        Assert.Equal(1, Count(ContactEventKind.ContactEnd));
        Assert.Equal(1, Count(ContactEventKind.TriggerEnd));

        m_Sim.RemoveBody(runner); // a second removal is harmless
        Run(10);
        // The first two entries are the ends counted above; anything after them would be a
        // duplicate or late event.
        Assert.Empty(m_Seen.Skip(2));
    }

    [Fact]
    public void RemovingOneColliderEndsOnlyItsPairsAndLetsTheBodyFall()
    {
        var (ground, groundInfo) = StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "ground");
        var (runner, _) = DynamicBox(new Vector3(0, 0.5f, 0), 0.3f, "runner");
        Run(60);
        m_Seen.Clear();

        m_Sim.RemoveShapes(groundInfo);
        // Removing the same shapes again must add no second end; the final Single check covers
        // this.
        m_Sim.RemoveShapes(groundInfo);
        // Nothing is collected between the removal and this step, so an end raised by RemoveShapes
        // must still be waiting in Events afterwards.
        Run(1);
        Assert.Equal(1, Count(ContactEventKind.ContactEnd));
        Run(50);
        Assert.True(runner.Position.Y < 0);
        Assert.Single(m_Seen);
    }

    [Fact]
    public void ClearForgetsPairsWithoutRaisingEndsAndKeepsGravity()
    {
        m_Sim.Gravity = new Vector3(0, -2.7f, 0);
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "ground");
        DynamicBox(new Vector3(0, 0.5f, 0), 0.3f, "runner");
        Run(60);
        m_Seen.Clear();
        // The runner is resting on the ground at this point, so there is an open pair that Clear
        // must drop silently.
        m_Sim.Clear();
        Run(5);
        Assert.Empty(m_Seen);
        Assert.Equal(0, m_Sim.TrackedTouchCount);
        Assert.Equal(-2.7f, m_Sim.Gravity.Y);
        var (body, _) = DynamicBox(Vector3.Zero, 0.3f, "again");
        Run(50);
        // ½·g·t² after 1 s, within what one step of velocity (g·t·dt) can move it.
        Assert.InRange(body.Position.Y, -1.35f - 0.055f, -1.35f + 0.055f);
    }

    [Fact]
    public void BodyDrivenAlongACurvedMeshRoadForAMinuteStaysOnIt()
    {
        m_Sim.Gravity = new Vector3(0, -2.7f, 0);
        const float radius = 10f;
        const int segments = 600;
        // A closed ring whose last quad shares the first vertices, as a looped road is built.
        var vertices = new Vector3[2 * segments];
        var triangles = new int[6 * segments];
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var centre = new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a));
            var outward = Vector3.Normalize(centre);
            vertices[2 * i] = centre - (outward * 0.4f);
            vertices[(2 * i) + 1] = centre + (outward * 0.4f);
        }

        for (var i = 0; i < segments; i++)
        {
            var v = 2 * i;
            // (next − inner) × (outer − inner) points up.
            int[] quad = { v, v + 2, v + 1, v + 1, v + 2, v + 3 };
            for (var j = 0; j < 6; j++)
            {
                // The last segment wraps round: v is 1198 there, so v + 2 and v + 3 become 0 and 1
                // and the ring closes without duplicate vertices.
                triangles[(6 * i) + j] = quad[j] % vertices.Length;
            }
        }

        var n = Vector3.Cross(vertices[triangles[1]] - vertices[triangles[0]], vertices[triangles[2]] - vertices[triangles[0]]);
        // Guards the fixture itself: a ring wound downwards would let the runner fall and look
        // like a simulation failure.
        Assert.True(n.Y > 0, "fixture road must face up");
        var road = m_Sim.CreateBody(MotionType.Static, Vector3.Zero, Quaternion.Identity);
        m_Sim.AddMesh(road, vertices, triangles, "road", false);
        var (runner, _) = DynamicBox(new Vector3(radius, 0.2f, 0), 0.3f, "runner");
        runner.EnableCcd = true;
        Run(50);
        var rest = runner.Position.Y;
        Assert.InRange(rest, 0.14f, 0.16f);

        var lowest = rest;
        var highest = rest;
        float worstLag = 0;
        for (var step = 1; step <= 3000; step++)
        {
            // Angle is distance over radius. 3000 steps at 1.25 units/s cover 75 units or 7.5
            // radians, a little over one lap, so the runner also crosses the closing seam.
            var a = 1.25f * step * 0.02f / radius;
            // The target takes the body's own height, so the drive asks for no vertical movement
            // and any sinking or rising comes from the road contact.
            var target = new Vector3(radius * MathF.Cos(a), runner.Position.Y, radius * MathF.Sin(a));
            m_Sim.Drive(runner, target, false);
            m_Sim.Step(0.02f);
            m_Sim.ClearEvents();
            lowest = MathF.Min(lowest, runner.Position.Y);
            highest = MathF.Max(highest, runner.Position.Y);
            var p = runner.Position.ToNumerics();
            worstLag = MathF.Max(worstLag, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(target.X, target.Z)));
        }

        Assert.True(rest - lowest < 0.005f, $"sank {rest - lowest}");
        Assert.True(highest - rest < 0.005f, $"rose {highest - rest}");
        Assert.True(worstLag < 0.01f, $"lagged {worstLag}");
        Assert.InRange(runner.Velocity.X, -0.01f, 0.01f); // the drive leaves no sideways velocity behind
        Assert.InRange(runner.Velocity.Z, -0.01f, 0.01f);
    }
}
