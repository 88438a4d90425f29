namespace Plankway.Engine.Tweening;

/// <summary>
/// A handle that stays safe after its tween ended: once the pooled tween object is reused for another
/// tween, the handle no longer reaches it.
/// </summary>
public readonly struct TweenRef : IEquatable<TweenRef>
{
    private readonly Tween? m_Tween;
    private readonly int m_Version;

    public TweenRef(Tween? tween)
    {
        m_Tween = tween;
        m_Version = tween?.Version ?? 0;
    }

    /// <summary>The tween while it is still the one this handle was made for and alive; else null.</summary>
    public Tween? Tween => m_Tween is not null && m_Tween.Version == m_Version && m_Tween.IsActive ? m_Tween : null;

    public bool IsActive => Tween is not null;

    public void Kill(bool complete = false) => Tween?.Kill(complete);

    public bool Equals(TweenRef other) => ReferenceEquals(m_Tween, other.m_Tween) && m_Version == other.m_Version;

    public override bool Equals(object? obj) => obj is TweenRef other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(m_Tween, m_Version);

    public static bool operator ==(TweenRef left, TweenRef right) => left.Equals(right);

    public static bool operator !=(TweenRef left, TweenRef right) => !left.Equals(right);

    public static implicit operator TweenRef(Tween? tween) => new(tween);
}
