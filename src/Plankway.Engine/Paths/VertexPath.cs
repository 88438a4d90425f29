using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Paths;

/// <summary>
/// A bezier path sampled into vertices, with a tangent and a normal at each, answering distance queries.
/// Queries are in world space: <see cref="SetLocalToWorld"/> places the path (the identity by default).
/// The normal is the path's right-hand side (for a path heading along +Z on the ground it is +X), so
/// cross(tangent, normal) is the local up. Flat paths use the plane's up; 3-D paths carry a
/// rotation-minimising frame that starts level with the global up.
/// </summary>
public sealed class VertexPath
{
    private readonly Vector3[] m_LocalPoints;
    private readonly Vector3[] m_LocalTangents;
    private readonly Vector3[] m_LocalNormals;
    private readonly Vector3[] m_Points;
    private readonly Vector3[] m_Tangents;
    private readonly Vector3[] m_Normals;
    private readonly float[] m_Times;
    /// <summary>Distance from the start to each vertex; one extra entry (the whole length) closes a loop.</summary>
    private readonly float[] m_Cumulative;
    private Matrix4x4 m_LocalToWorld = Matrix4x4.Identity;

    /// <summary>Samples <paramref name="path"/>: a new vertex wherever the curve has turned by more than
    /// <paramref name="maxAngleError"/> degrees since the last, but never closer than
    /// <paramref name="minVertexSpacing"/>.</summary>
    public VertexPath(BezierPath path, float maxAngleError = 0.3f, float minVertexSpacing = 0.01f)
        : this(path, Sampling.ByAngle(path, maxAngleError, minVertexSpacing))
    {
    }

    private VertexPath(BezierPath path, Sampling samples)
    {
        IsClosed = path.IsClosed;
        Space = path.Space;
        GlobalUp = path.GlobalUp;
        var n = samples.Count;
        m_LocalPoints = new Vector3[n];
        m_LocalTangents = new Vector3[n];
        m_LocalNormals = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            m_LocalPoints[i] = samples.Points[i];
            m_LocalTangents[i] = samples.Tangents[i];
        }
        BuildNormals();
        m_Points = new Vector3[n];
        m_Tangents = new Vector3[n];
        m_Normals = new Vector3[n];
        m_Times = new float[n];
        m_Cumulative = new float[n + 1];
        SetLocalToWorld(Matrix4x4.Identity);
    }

    /// <summary>Samples <paramref name="path"/> at even steps of <paramref name="spacing"/> along its length.</summary>
    public static VertexPath WithSpacing(BezierPath path, float spacing)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!(spacing > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "Vertex spacing must be positive.");
        }
        return new VertexPath(path, Sampling.BySpacing(path, spacing));
    }

    public bool IsClosed { get; }

    public PathSpace Space { get; }

    /// <summary>The up direction of the path's space, in world space.</summary>
    public Vector3 GlobalUp { get; private set; }

    public int NumPoints => m_Points.Length;

    /// <summary>Length in world units (a closed path includes the segment back to the first vertex).</summary>
    public float Length { get; private set; }

    public ReadOnlySpan<Vector3> LocalPoints => m_LocalPoints;

    /// <summary>World positions of the vertices.</summary>
    public ReadOnlySpan<Vector3> Points => m_Points;

    /// <summary>Each vertex's distance along the path divided by the length, 0 at the first.</summary>
    public ReadOnlySpan<float> Times => m_Times;

    public Vector3 GetPoint(int index) => m_Points[index];

    public Vector3 GetTangent(int index) => m_Tangents[index];

    public Vector3 GetNormal(int index) => m_Normals[index];

    public float GetDistanceAtVertex(int index) => m_Cumulative[index];

    /// <summary>Places the path in the world; lengths and distances are measured after placement.</summary>
    public void SetLocalToWorld(Matrix4x4 localToWorld)
    {
        m_LocalToWorld = localToWorld;
        var up = Vector3.TransformNormal(Space == PathSpace.XY ? Vector3.UnitZ : Vector3.UnitY, localToWorld);
        GlobalUp = up.LengthSquared() > 0f ? Vector3.Normalize(up) : Vector3.UnitY;
        var n = m_LocalPoints.Length;
        for (var i = 0; i < n; i++)
        {
            m_Points[i] = Vector3.Transform(m_LocalPoints[i], localToWorld);
            m_Tangents[i] = SafeNormalize(Vector3.TransformNormal(m_LocalTangents[i], localToWorld), m_LocalTangents[i]);
            m_Normals[i] = SafeNormalize(Vector3.TransformNormal(m_LocalNormals[i], localToWorld), m_LocalNormals[i]);
        }
        var total = 0f;
        m_Cumulative[0] = 0f;
        for (var i = 1; i < n; i++)
        {
            total += Vector3.Distance(m_Points[i - 1], m_Points[i]);
            m_Cumulative[i] = total;
        }
        if (IsClosed)
        {
            total += Vector3.Distance(m_Points[n - 1], m_Points[0]);
        }
        m_Cumulative[n] = total;
        Length = total;
        for (var i = 0; i < n; i++)
        {
            m_Times[i] = total > 0f ? m_Cumulative[i] / total : 0f;
        }
    }

    public Matrix4x4 LocalToWorld => m_LocalToWorld;

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) =>
        GetPointAtTime(ToTime(distance), end);

    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) =>
        GetDirectionAtTime(ToTime(distance), end);

    public Vector3 GetNormalAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) =>
        GetNormalAtTime(ToTime(distance), end);

    /// <summary>An orientation whose forward (+Z) is the path's direction and whose up is the path's local up.</summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) =>
        GetRotationAtTime(ToTime(distance), end);

    public Vector3 GetPointAtTime(float time, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        Locate(time, end, out var a, out var b, out var f);
        return Vector3.Lerp(m_Points[a], m_Points[b], f);
    }

    public Vector3 GetDirectionAtTime(float time, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        Locate(time, end, out var a, out var b, out var f);
        return SafeNormalize(Vector3.Lerp(m_Tangents[a], m_Tangents[b], f), m_Tangents[a]);
    }

    public Vector3 GetNormalAtTime(float time, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        Locate(time, end, out var a, out var b, out var f);
        return SafeNormalize(Vector3.Lerp(m_Normals[a], m_Normals[b], f), m_Normals[a]);
    }

    public Quaternion GetRotationAtTime(float time, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        Locate(time, end, out var a, out var b, out var f);
        var forward = SafeNormalize(Vector3.Lerp(m_Tangents[a], m_Tangents[b], f), m_Tangents[a]);
        var right = SafeNormalize(Vector3.Lerp(m_Normals[a], m_Normals[b], f), m_Normals[a]);
        return EulerMath.LookRotation(forward, Vector3.Cross(forward, right));
    }

    /// <summary>The distance along the path of the path point closest to <paramref name="worldPoint"/>.</summary>
    public float GetClosestDistanceAlongPath(Vector3 worldPoint)
    {
        var n = m_Points.Length;
        var segments = IsClosed ? n : n - 1;
        var best = float.PositiveInfinity;
        var bestDistance = 0f;
        for (var i = 0; i < segments; i++)
        {
            var a = m_Points[i];
            var b = m_Points[(i + 1) % n];
            var ab = b - a;
            var lengthSq = ab.LengthSquared();
            var f = lengthSq > 0f ? Math.Clamp(Vector3.Dot(worldPoint - a, ab) / lengthSq, 0f, 1f) : 0f;
            var d = Vector3.DistanceSquared(worldPoint, a + ab * f);
            if (d < best)
            {
                best = d;
                bestDistance = m_Cumulative[i] + (m_Cumulative[i + 1] - m_Cumulative[i]) * f;
            }
        }
        return bestDistance;
    }

    /// <summary>The path time (0..1) of the path point closest to <paramref name="worldPoint"/>.</summary>
    public float GetClosestTimeOnPath(Vector3 worldPoint) =>
        Length > 0f ? GetClosestDistanceAlongPath(worldPoint) / Length : 0f;

    public Vector3 GetClosestPointOnPath(Vector3 worldPoint) =>
        GetPointAtDistance(GetClosestDistanceAlongPath(worldPoint), EndOfPathInstruction.Stop);

    private float ToTime(float distance) => Length > 0f ? distance / Length : 0f;

    /// <summary>The two vertices around path time <paramref name="time"/> and the fraction between them.</summary>
    private void Locate(float time, EndOfPathInstruction end, out int a, out int b, out float fraction)
    {
        time = end switch
        {
            EndOfPathInstruction.Loop => time - MathF.Floor(time),
            EndOfPathInstruction.Reverse => PingPong(time),
            _ => Math.Clamp(time, 0f, 1f),
        };
        var n = m_Points.Length;
        var d = time * Length;
        var last = IsClosed ? n : n - 1; // index of the last cumulative entry in use
        // Binary search for the segment [i, i + 1] holding d.
        var lo = 0;
        var hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (m_Cumulative[mid] <= d)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        a = lo;
        b = hi % n;
        var span = m_Cumulative[hi] - m_Cumulative[lo];
        fraction = span > 0f ? Math.Clamp((d - m_Cumulative[lo]) / span, 0f, 1f) : 0f;
    }

    private static float PingPong(float t)
    {
        t = MathF.Abs(t);
        var m = t - 2f * MathF.Floor(t / 2f);
        return m > 1f ? 2f - m : m;
    }

    private void BuildNormals()
    {
        var n = m_LocalPoints.Length;
        var up = Space == PathSpace.XY ? Vector3.UnitZ : Vector3.UnitY;
        if (Space != PathSpace.XYZ)
        {
            for (var i = 0; i < n; i++)
            {
                m_LocalNormals[i] = SafeNormalize(Vector3.Cross(up, m_LocalTangents[i]), Vector3.UnitX);
            }
            return;
        }
        // Rotation-minimising frames by double reflection, starting level with the global up.
        var r = Vector3.Cross(up, m_LocalTangents[0]);
        if (r.LengthSquared() < 1e-10f)
        {
            r = Vector3.Cross(Vector3.UnitX, m_LocalTangents[0]);
        }
        m_LocalNormals[0] = Vector3.Normalize(r);
        for (var i = 0; i < n - 1; i++)
        {
            m_LocalNormals[i + 1] = Transport(m_LocalNormals[i], m_LocalPoints[i], m_LocalTangents[i], m_LocalPoints[i + 1], m_LocalTangents[i + 1]);
        }
        if (IsClosed && n > 2)
        {
            // Spread the twist left at the seam evenly over the loop so that the frame closes on itself.
            var wrapped = Transport(m_LocalNormals[n - 1], m_LocalPoints[n - 1], m_LocalTangents[n - 1], m_LocalPoints[0], m_LocalTangents[0]);
            var t0 = m_LocalTangents[0];
            var twist = MathF.Atan2(Vector3.Dot(Vector3.Cross(m_LocalNormals[0], wrapped), t0), Vector3.Dot(m_LocalNormals[0], wrapped));
            if (MathF.Abs(twist) > 1e-5f)
            {
                for (var i = 1; i < n; i++)
                {
                    var angle = -twist * i / n;
                    m_LocalNormals[i] = Vector3.Normalize(Vector3.Transform(m_LocalNormals[i], Quaternion.CreateFromAxisAngle(m_LocalTangents[i], angle)));
                }
            }
        }
    }

    private static Vector3 Transport(Vector3 r, Vector3 x0, Vector3 t0, Vector3 x1, Vector3 t1)
    {
        var v1 = x1 - x0;
        var c1 = Vector3.Dot(v1, v1);
        if (c1 < 1e-12f)
        {
            return r;
        }
        var rL = r - (2f / c1) * Vector3.Dot(v1, r) * v1;
        var tL = t0 - (2f / c1) * Vector3.Dot(v1, t0) * v1;
        var v2 = t1 - tL;
        var c2 = Vector3.Dot(v2, v2);
        var result = c2 < 1e-12f ? rL : rL - (2f / c2) * Vector3.Dot(v2, rL) * v2;
        // Keep it exactly perpendicular to the tangent.
        result -= Vector3.Dot(result, t1) * t1;
        return SafeNormalize(result, r);
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var lengthSq = v.LengthSquared();
        return lengthSq > 1e-14f ? v / MathF.Sqrt(lengthSq) : fallback;
    }

    /// <summary>Sampled points and tangents, before normals.</summary>
    private sealed class Sampling
    {
        public readonly List<Vector3> Points = new();
        public readonly List<Vector3> Tangents = new();

        public int Count => Points.Count;

        public static Sampling ByAngle(BezierPath path, float maxAngleError, float minVertexSpacing)
        {
            ArgumentNullException.ThrowIfNull(path);
            var maxAngle = MathF.Max(0.001f, maxAngleError) * MathF.PI / 180f;
            var minSpacing = MathF.Max(0f, minVertexSpacing);
            var s = new Sampling();
            Vector3 lastTangent = default;
            Vector3 previous = default;
            var sinceLast = 0f;
            ForEachFineSample(path, (p, t, first, final) =>
            {
                if (first)
                {
                    s.Add(p, t);
                    lastTangent = t;
                    previous = p;
                    return;
                }
                sinceLast += Vector3.Distance(previous, p);
                previous = p;
                if (final)
                {
                    // An open path ends on its last anchor; a closed one ends where it began.
                    if (!path.IsClosed)
                    {
                        s.Add(p, t);
                    }
                    return;
                }
                var angle = MathF.Acos(Math.Clamp(Vector3.Dot(lastTangent, t), -1f, 1f));
                if (angle > maxAngle && sinceLast >= minSpacing)
                {
                    s.Add(p, t);
                    lastTangent = t;
                    sinceLast = 0f;
                }
            });
            return s;
        }

        public static Sampling BySpacing(BezierPath path, float spacing)
        {
            var s = new Sampling();
            var sinceLast = 0f;
            Vector3 previous = default;
            Vector3 previousTangent = default;
            ForEachFineSample(path, (p, t, first, final) =>
            {
                if (first)
                {
                    s.Add(p, t);
                    previous = p;
                    previousTangent = t;
                    return;
                }
                var step = Vector3.Distance(previous, p);
                while (sinceLast + step >= spacing && step > 0f)
                {
                    var f = (spacing - sinceLast) / step;
                    var q = Vector3.Lerp(previous, p, f);
                    var qt = SafeNormalize(Vector3.Lerp(previousTangent, t, f), t);
                    s.Add(q, qt);
                    step -= spacing - sinceLast;
                    previous = q;
                    previousTangent = qt;
                    sinceLast = 0f;
                }
                sinceLast += step;
                previous = p;
                previousTangent = t;
                if (final)
                {
                    var atEnd = Vector3.DistanceSquared(s.Points[^1], p) < spacing * spacing * 1e-4f;
                    if (path.IsClosed)
                    {
                        // The end is the start again: drop a vertex that landed on it.
                        if (s.Count > 1 && Vector3.DistanceSquared(s.Points[^1], s.Points[0]) < spacing * spacing * 1e-4f)
                        {
                            s.Points.RemoveAt(s.Count - 1);
                            s.Tangents.RemoveAt(s.Tangents.Count - 1);
                        }
                    }
                    else if (!atEnd)
                    {
                        s.Add(p, t);
                    }
                }
            });
            return s;
        }

        private void Add(Vector3 p, Vector3 t)
        {
            Points.Add(p);
            Tangents.Add(t);
        }

        /// <summary>Walks the curve in small steps: point, unit tangent, whether first, whether last.</summary>
        private static void ForEachFineSample(BezierPath path, Action<Vector3, Vector3, bool, bool> visit)
        {
            var segments = path.SegmentCount;
            for (var seg = 0; seg < segments; seg++)
            {
                path.GetSegment(seg, out var a, out var b, out var c, out var d);
                var steps = Math.Clamp((int)MathF.Ceiling(CubicBezier.EstimateLength(a, b, c, d) * 200f), 16, 20000);
                var chord = SafeNormalize(d - a, Vector3.UnitZ);
                for (var k = seg == 0 ? 0 : 1; k <= steps; k++)
                {
                    var t = (float)k / steps;
                    var p = CubicBezier.Point(a, b, c, d, t);
                    var tangent = SafeNormalize(CubicBezier.Derivative(a, b, c, d, t), chord);
                    visit(p, tangent, seg == 0 && k == 0, seg == segments - 1 && k == steps);
                }
            }
        }
    }
}
