using Plankway.Engine.Core;

namespace Plankway.Engine.Tweening;

/// <summary>
/// Runs the tweens of the runtime in their phases: normal tweens after the per-frame hooks, after-frame
/// tweens after the after-frame hooks, physics tweens after each fixed step, manual tweens only when
/// <see cref="Tweens.ManualUpdate(float)"/> is called.
/// </summary>
public sealed class TweenManager : RuntimeService
{
    internal TweenEngine Engine { get; } = new();

    public TweenManager() => Tweens.Prepare();

    /// <summary>Live tweens (tweens inside sequences are counted with their sequence).</summary>
    public int ActiveCount => Engine.ActiveCount;

    /// <summary>Spare tween objects ready for reuse.</summary>
    public int PooledCount => Engine.PooledCount;

    /// <summary>Creates <paramref name="count"/> spare tweens of each common kind, so that later tweens allocate nothing.</summary>
    public void Warm(int count)
    {
        Engine.Warm<Tweener<float>>(count);
        Engine.Warm<Tweener<System.Numerics.Vector2>>(count);
        Engine.Warm<Tweener<System.Numerics.Vector3>>(count);
        Engine.Warm<Tweener<System.Numerics.Quaternion>>(count);
        Engine.Warm<Tweener<Color>>(count);
        Engine.Warm<EulerAddTweener>(count);
        Engine.Warm<Sequence>(Math.Max(1, count / 4));
    }

    /// <summary>
    /// Tops the spare tweens of values of <typeparamref name="T"/> up to <paramref name="count"/>, for a moment known
    /// to start that many at once.
    /// </summary>
    public void Warm<T>(int count) where T : struct => Engine.Warm<Tweener<T>>(count);

    public void ManualUpdate(float dt) => Engine.Update(TweenUpdatePhase.Manual, dt, dt);

    protected internal override void Frame(float dt, float unscaledDt) =>
        Engine.Update(TweenUpdatePhase.Normal, dt, unscaledDt);

    protected internal override void AfterFrame(float dt, float unscaledDt) =>
        Engine.Update(TweenUpdatePhase.AfterFrame, dt, unscaledDt);

    /// <summary>Physics tweens advance by the fixed step whatever their time-scale setting.</summary>
    protected internal override void AfterPhysicsStep(float dt) =>
        Engine.Update(TweenUpdatePhase.Physics, dt, dt);

    /// <summary>The old scene's objects are gone: so are the tweens bound to them. Tweens of objects that
    /// live on (settings assets, materials, objects kept across loads) go on.</summary>
    protected internal override void SceneUnloaded() => Engine.KillGoneTargets();

    protected internal override void Shutdown() => Engine.Clear();
}
