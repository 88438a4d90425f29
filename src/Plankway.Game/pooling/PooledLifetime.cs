using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// Gives its object back to the pool manager a fixed time after it was switched on (a pooled object's timed
/// destruction). Without a pool manager the object is destroyed instead.
/// </summary>
public class PooledLifetime : Behaviour
{
    public ePoolType Kind = ePoolType.PerProject;

    /// <summary>Seconds of scaled time the object stays out.</summary>
    public float Seconds = 2f;

    [NonSerialized]
    private float m_End;

    /// <summary>When the object goes back, in scaled seconds.</summary>
    public float EndTime => m_End;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_End = Clock.Time + Seconds;
    }

    protected override void OnFrame()
    {
        // A little slack: a time reached by adding frame steps may fall a rounding error short.
        if (Clock.Time < m_End - 1e-4f)
        {
            return;
        }

        if (PoolManager.IsInstanceNull)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        PoolManager.Instance.Queue(Kind, SceneObject);
    }
}
