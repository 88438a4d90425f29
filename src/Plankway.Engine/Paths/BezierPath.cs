using System.Numerics;

namespace Plankway.Engine.Paths;

/// <summary>
/// A chain of cubic bezier segments through anchor points. Points are stored anchor, control, control,
/// anchor, …; an open path of n anchors holds 3(n − 1) + 1 points, a closed one 3n (its last two controls
/// lead back to the first anchor). With <see cref="AutoControlPoints"/> the controls are placed from the
/// anchors so that the curve passes smoothly through them.
/// </summary>
public sealed class BezierPath
{
    private readonly List<Vector3> m_Points = new();
    private PathSpace m_Space;
    private bool m_IsClosed;
    private bool m_AutoControlPoints;
    private float m_AutoControlLength = 1f / 6f;

    // A sampling of this curve its last holder left behind, for the next holder to take (see PathHolder). Curves of
    // the shipped tracks are shared by every runtime of the process, so it is taken and left atomically.
    private ParkedVertexPath? m_ParkedSample;

    /// <summary>Leaves a sampling for the next holder, in place of any left before.</summary>
    internal void LeaveSample(ParkedVertexPath sample) => Volatile.Write(ref m_ParkedSample, sample);

    /// <summary>Takes the sampling left, if any; no other caller gets it.</summary>
    internal ParkedVertexPath? TakeSample() => Interlocked.Exchange(ref m_ParkedSample, null);

    /// <summary>A path through <paramref name="anchors"/> with automatic control points.</summary>
    public BezierPath(IEnumerable<Vector3> anchors, bool closed = false, PathSpace space = PathSpace.XYZ)
    {
        ArgumentNullException.ThrowIfNull(anchors);
        m_Space = space;
        m_AutoControlPoints = true;
        foreach (var a in anchors)
        {
            if (m_Points.Count > 0)
            {
                m_Points.Add(default);
                m_Points.Add(default);
            }
            m_Points.Add(Flatten(a));
        }
        if (m_Points.Count < 2)
        {
            throw new ArgumentException("A path needs at least two anchors.", nameof(anchors));
        }
        m_IsClosed = closed;
        if (closed)
        {
            m_Points.Add(default);
            m_Points.Add(default);
        }
        PlaceAutoControls();
    }

    private BezierPath()
    {
    }

    /// <summary>A path from its full list of points (anchor, control, control, anchor, …), as saved.</summary>
    public static BezierPath FromPoints(IEnumerable<Vector3> points, bool closed = false, PathSpace space = PathSpace.XYZ)
    {
        ArgumentNullException.ThrowIfNull(points);
        var path = new BezierPath { m_Space = space, m_IsClosed = closed };
        foreach (var p in points)
        {
            path.m_Points.Add(path.Flatten(p));
        }
        var n = path.m_Points.Count;
        var valid = closed ? n >= 6 && n % 3 == 0 : n >= 4 && n % 3 == 1;
        if (!valid)
        {
            throw new ArgumentException(
                closed
                    ? $"A closed path needs 3 points per anchor (at least 6), got {n}."
                    : $"An open path needs 3k + 1 points (at least 4), got {n}.",
                nameof(points));
        }
        return path;
    }

    /// <summary>Raised after every edit.</summary>
    public event Action? Changed;

    /// <summary>Bumps with every edit, for caches.</summary>
    public int Version { get; private set; }

    public int PointCount => m_Points.Count;

    public int AnchorCount => m_IsClosed ? m_Points.Count / 3 : (m_Points.Count + 2) / 3;

    public int SegmentCount => m_IsClosed ? AnchorCount : AnchorCount - 1;

    public Vector3 this[int index] => m_Points[index];

    public Vector3 GetAnchor(int anchorIndex) => m_Points[anchorIndex * 3];

    public PathSpace Space
    {
        get => m_Space;
        set
        {
            if (m_Space == value)
            {
                return;
            }
            m_Space = value;
            for (var i = 0; i < m_Points.Count; i++)
            {
                m_Points[i] = Flatten(m_Points[i]);
            }
            Edited();
        }
    }

    /// <summary>The up direction of the path's space (+Y for 3-D and the XZ plane, +Z for XY).</summary>
    public Vector3 GlobalUp => m_Space == PathSpace.XY ? Vector3.UnitZ : Vector3.UnitY;

    public bool IsClosed
    {
        get => m_IsClosed;
        set
        {
            if (m_IsClosed == value)
            {
                return;
            }
            m_IsClosed = value;
            if (value)
            {
                var last = m_Points[^1];
                var first = m_Points[0];
                m_Points.Add(last + (last - m_Points[^2]));
                m_Points.Add(first + (first - m_Points[1]));
            }
            else
            {
                m_Points.RemoveRange(m_Points.Count - 2, 2);
            }
            Edited();
        }
    }

    public bool AutoControlPoints
    {
        get => m_AutoControlPoints;
        set
        {
            if (m_AutoControlPoints != value)
            {
                m_AutoControlPoints = value;
                Edited();
            }
        }
    }

    /// <summary>How far automatic controls reach, as a fraction of the chord between an anchor's two neighbours.</summary>
    public float AutoControlLength
    {
        get => m_AutoControlLength;
        set
        {
            m_AutoControlLength = Math.Clamp(value, 0.01f, 1f);
            Edited();
        }
    }

    /// <summary>Moves point <paramref name="index"/>. Moving an anchor carries its controls with it.
    /// With automatic controls only anchors can be moved.</summary>
    public void SetPoint(int index, Vector3 position)
    {
        if ((uint)index >= (uint)m_Points.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        position = Flatten(position);
        var isAnchor = index % 3 == 0;
        if (m_AutoControlPoints && !isAnchor)
        {
            throw new InvalidOperationException("Control points are placed automatically on this path.");
        }
        var delta = position - m_Points[index];
        m_Points[index] = position;
        if (isAnchor && !m_AutoControlPoints)
        {
            MoveIfPresent(index - 1, delta);
            MoveIfPresent(index + 1, delta);
        }
        Edited();
    }

    /// <summary>Adds an anchor at the end (before the closing segment of a closed path).</summary>
    public void AddAnchor(Vector3 position)
    {
        position = Flatten(position);
        var lastAnchor = m_IsClosed ? m_Points.Count - 3 : m_Points.Count - 1;
        var prev = m_Points[lastAnchor];
        var c1 = prev + (position - prev) / 3f;
        var c2 = prev + (position - prev) * (2f / 3f);
        if (m_IsClosed)
        {
            // Layout … last anchor, its out-control, [new in-control, new anchor, new out-control], first anchor's in-control.
            m_Points.InsertRange(m_Points.Count - 1,
                [position + (prev - position) / 3f, position, position + (m_Points[0] - position) / 3f]);
        }
        else
        {
            m_Points.Add(c1);
            m_Points.Add(c2);
            m_Points.Add(position);
        }
        Edited();
    }

    /// <summary>The four points of segment <paramref name="segment"/>.</summary>
    public void GetSegment(int segment, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        var i = segment * 3;
        a = m_Points[i];
        b = m_Points[i + 1];
        c = m_Points[i + 2];
        d = m_Points[(i + 3) % m_Points.Count];
    }

    /// <summary>Copies every point into <paramref name="results"/> (for saving).</summary>
    public void GetPoints(List<Vector3> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(m_Points);
    }

    private void MoveIfPresent(int index, Vector3 delta)
    {
        var n = m_Points.Count;
        if (m_IsClosed)
        {
            index = ((index % n) + n) % n;
        }
        else if (index < 0 || index >= n)
        {
            return;
        }
        m_Points[index] += delta;
    }

    private void Edited()
    {
        if (m_AutoControlPoints)
        {
            PlaceAutoControls();
        }
        Version++;
        Changed?.Invoke();
    }

    /// <summary>
    /// Smooth controls through the anchors: each anchor's controls lie on the line parallel to the chord between
    /// its neighbours, <see cref="AutoControlLength"/> of that chord away (1/6 makes the uniform Catmull-Rom curve).
    /// An open path's end anchors take a mirrored neighbour, so the curve leaves them toward the next anchor.
    /// </summary>
    private void PlaceAutoControls()
    {
        var anchors = AnchorCount;
        var n = m_Points.Count;
        for (var k = 0; k < anchors; k++)
        {
            var i = k * 3;
            var a = m_Points[i];
            var hasPrev = m_IsClosed || k > 0;
            var hasNext = m_IsClosed || k < anchors - 1;
            var next = hasNext ? m_Points[(i + 3) % n] : 2f * a - m_Points[((i - 3) % n + n) % n];
            var prev = hasPrev ? m_Points[((i - 3) % n + n) % n] : 2f * a - next;
            var reach = (next - prev) * m_AutoControlLength;
            if (hasNext)
            {
                m_Points[i + 1] = a + reach;
            }
            if (hasPrev)
            {
                m_Points[((i - 1) % n + n) % n] = a - reach;
            }
        }
    }

    private Vector3 Flatten(Vector3 p) => m_Space switch
    {
        PathSpace.XY => new Vector3(p.X, p.Y, 0f),
        PathSpace.XZ => new Vector3(p.X, 0f, p.Z),
        _ => p,
    };
}
