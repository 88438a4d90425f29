using Plankway.Engine.Core;
using Plankway.Engine.Tweening;

namespace TarvelSDKSlim;

/// <summary>
/// The glow behind the rate-us card: it swells and settles while the popup is up. Its tween carries the
/// reserved id <see cref="TweenIDsBase.RateUsRays"/>, so a game-wide tween kill leaves it running.
/// </summary>
public class RateUsRays : Behaviour
{
    public float PulseScale = 1.12f;
    public float PulseSeconds = 1.4f;

    [NonSerialized]
    private Tween? m_Pulse;

    public bool IsPulsing => m_Pulse is { IsActive: true };

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Node.LocalScale = System.Numerics.Vector3.One;
        m_Pulse = Tweens.Scale(Node, PulseScale, PulseSeconds)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo)
            .SetId(TweenIDs.RateUsRays)
            .SetUpdate(true);
    }

    protected override void OnDisabled()
    {
        Tweens.Kill(m_Pulse);
        m_Pulse = null;
        base.OnDisabled();
    }
}
