using Plankway.Engine.Core;

namespace Plankway.Engine.Paths;

/// <summary>
/// Binds a bezier path to a scene node: the path's points are in the node's local space, and the vertex
/// path answers in world space, following the node wherever it is placed. The vertex path is sampled on
/// first use and again after every edit of the curve; <see cref="PathUpdated"/> tells listeners of edits.
/// </summary>
public sealed class PathHolder : Component
{
    private BezierPath? m_Path;

    /// <summary>Sampling: a new vertex when the curve has turned by more than this many degrees…</summary>
    public float MaxAngleError = 0.3f;

    /// <summary>…but never closer to the last one than this.</summary>
    public float MinVertexSpacing = 0.01f;

    /// <summary>When above 0, vertices are placed at this even spacing instead.</summary>
    public float VertexSpacing;

    [NonSerialized]
    private VertexPath? m_VertexPath;

    [NonSerialized]
    private int m_BuiltVersion = -1;

    [NonSerialized]
    private long m_PlacedNodeVersion = -1;

    [NonSerialized]
    private bool m_Listening;

    /// <summary>Raised after the curve was edited or replaced (not in normal play).</summary>
    public event Action? PathUpdated;

    /// <summary>The curve, in the node's local space.</summary>
    public BezierPath? Path
    {
        get => m_Path;
        set
        {
            if (ReferenceEquals(m_Path, value))
            {
                return;
            }
            StopListening();
            m_Path = value;
            if (IsActiveAndEnabled)
            {
                StartListening();
            }
            OnCurveEdited();
        }
    }

    /// <summary>The sampled path placed at the node's current world placement; null without a curve.</summary>
    public VertexPath? VertexPath
    {
        get
        {
            if (m_Path is null)
            {
                return null;
            }
            if (m_VertexPath is null || m_BuiltVersion != m_Path.Version)
            {
                m_VertexPath = TakeParked(m_Path) ?? (VertexSpacing > 0f
                    ? VertexPath.WithSpacing(m_Path, VertexSpacing)
                    : new VertexPath(m_Path, MaxAngleError, MinVertexSpacing));
                m_BuiltVersion = m_Path.Version;
                m_PlacedNodeVersion = -1;
            }
            if (m_PlacedNodeVersion != Node.Version)
            {
                m_VertexPath.SetLocalToWorld(Node.LocalToWorld);
                m_PlacedNodeVersion = Node.Version;
            }
            return m_VertexPath;
        }
    }

    /// <summary>Samples the curve again (after a change of the sampling settings) and tells listeners.</summary>
    public void Rebuild()
    {
        m_VertexPath = null;
        PathUpdated?.Invoke();
    }

    protected override void OnEnabled() => StartListening();

    protected override void OnDisabled() => StopListening();

    protected override void OnDestroyed()
    {
        StopListening();
        Park();
    }

    /// <summary>
    /// Leaves <paramref name="sampled"/>, a sampling of this holder's curve as it stands made with this holder's
    /// settings (by whoever built the holder and needed the path first), for the next holder of the curve to take
    /// instead of sampling it again. The caller hands it over: it must keep no use of it.
    /// </summary>
    public void OfferSampling(VertexPath sampled)
    {
        ArgumentNullException.ThrowIfNull(sampled);
        if (m_Path is not null)
        {
            m_Path.LeaveSample(new ParkedVertexPath(sampled, m_Path.Version, MaxAngleError, MinVertexSpacing, VertexSpacing));
        }
    }

    // A holder that goes leaves its sampled path with the curve, for the next holder of the same curve sampled the
    // same way: every level clones its track's holder from one template, and sampling a long track again each load
    // would be most of what loading it allocates. One holder owns a sampled path at a time, since each places it
    // where its own node stands.
    private void Park()
    {
        if (m_Path is not null && m_VertexPath is not null && m_BuiltVersion == m_Path.Version)
        {
            m_Path.LeaveSample(new ParkedVertexPath(m_VertexPath, m_BuiltVersion, MaxAngleError, MinVertexSpacing, VertexSpacing));
        }

        m_VertexPath = null;
    }

    private VertexPath? TakeParked(BezierPath curve)
    {
        if (curve.TakeSample() is not { } parked)
        {
            return null;
        }

        var same = parked.Version == curve.Version && parked.VertexSpacing.Equals(VertexSpacing) &&
            (VertexSpacing > 0f || (parked.MaxAngleError.Equals(MaxAngleError) && parked.MinVertexSpacing.Equals(MinVertexSpacing)));
        return same ? parked.Path : null;
    }

    private void StartListening()
    {
        if (!m_Listening && m_Path is not null)
        {
            m_Path.Changed += OnCurveEdited;
            m_Listening = true;
        }
    }

    private void StopListening()
    {
        if (m_Listening && m_Path is not null)
        {
            m_Path.Changed -= OnCurveEdited;
        }
        m_Listening = false;
    }

    private void OnCurveEdited()
    {
        m_VertexPath = null;
        PathUpdated?.Invoke();
    }
}
