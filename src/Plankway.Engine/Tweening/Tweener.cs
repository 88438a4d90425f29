namespace Plankway.Engine.Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> (float, Vector2, Vector3, Vector4, Quaternion or
/// Color), read and written through accessors given once at creation.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private ITweenValueOps<T> m_Ops = null!;
    private Func<T>? m_Get;
    private Action<T>? m_Set;
    private Func<object, T>? m_GetOnTarget;
    private Action<object, T>? m_SetOnTarget;
    private T m_EndGiven;

    public T StartValue { get; private set; }

    /// <summary>The end value in use (for a relative tween, the start value plus the offset given).</summary>
    public T EndValue { get; private set; }

    internal void Setup(Func<T> get, Action<T> set, T end, float duration)
    {
        m_Ops = TweenValueOps<T>.Require();
        m_Get = get;
        m_Set = set;
        SetCommon(end, duration);
    }

    /// <summary>Accessors that take the target, so that shared static lambdas allocate nothing.</summary>
    internal void Setup(object target, Func<object, T> get, Action<object, T> set, T end, float duration)
    {
        m_Ops = TweenValueOps<T>.Require();
        Target = target;
        m_GetOnTarget = get;
        m_SetOnTarget = set;
        SetCommon(end, duration);
    }

    private void SetCommon(T end, float duration)
    {
        m_EndGiven = end;
        EndValue = end;
        Duration = MathF.Max(0f, duration);
    }

    protected override void Startup()
    {
        StartValue = m_Get is not null ? m_Get() : m_GetOnTarget!(Target!);
    }

    protected override void ResolveEnd()
    {
        EndValue = IsRelative ? m_Ops.Offset(StartValue, m_EndGiven) : m_EndGiven;
    }

    protected override void Apply(float progress)
    {
        var value = m_Ops.Lerp(StartValue, EndValue, progress);
        if (m_Set is not null)
        {
            m_Set(value);
        }
        else
        {
            m_SetOnTarget!(Target!, value);
        }
    }

    protected override void OnRecycle()
    {
        m_Get = null;
        m_Set = null;
        m_GetOnTarget = null;
        m_SetOnTarget = null;
        StartValue = default;
        EndValue = default;
        m_EndGiven = default;
    }
}
