using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Tweening;

/// <summary>
/// Creating and killing tweens of the current runtime. A tween plays by itself once made; its settings
/// (ease, loops, id, delay, phase, callbacks) can be chained on the returned tween before the next frame.
/// <para>Other property kinds are added with <c>To</c>: pass the object as target, and prefer the form whose
/// accessors take the target (static lambdas), which allocates nothing:
/// <c>Tweens.To(image, static o => ((Image)o).Color, static (o, c) => ((Image)o).Color = c, Color.White, 0.3f)</c>.</para>
/// </summary>
public static class Tweens
{
    private static TweenEngine Engine => Runtime.Current.GetService<TweenManager>().Engine;

    // ---- generic ----

    /// <summary>Tweens a value read by <paramref name="get"/> and written by <paramref name="set"/> to <paramref name="end"/>.
    /// <paramref name="target"/> (may be null) is what <see cref="KillTarget"/> and <see cref="IsTweening"/> find it by.</summary>
    public static Tweener<T> To<T>(object? target, Func<T> get, Action<T> set, T end, float duration) where T : struct =>
        Engine.To(get, set, end, duration, target);

    /// <summary>As above, with accessors that receive the target, so that static lambdas can be used.</summary>
    public static Tweener<T> To<T>(object target, Func<object, T> get, Action<object, T> set, T end, float duration) where T : struct =>
        Engine.To(target, get, set, end, duration);

    public static Sequence Sequence() => Engine.NewSequence();

    // ---- node shortcuts ----

    /// <summary>World position.</summary>
    public static Tweener<Vector3> Move(Node node, Vector3 end, float duration) =>
        Engine.To(node, static n => ((Node)n).Position, static (n, v) => ((Node)n).Position = v, end, duration);

    public static Tweener<float> MoveX(Node node, float end, float duration) =>
        Engine.To(node, static n => ((Node)n).Position.X, static (n, v) => SetWorldAxis((Node)n, 0, v), end, duration);

    public static Tweener<float> MoveY(Node node, float end, float duration) =>
        Engine.To(node, static n => ((Node)n).Position.Y, static (n, v) => SetWorldAxis((Node)n, 1, v), end, duration);

    public static Tweener<float> MoveZ(Node node, float end, float duration) =>
        Engine.To(node, static n => ((Node)n).Position.Z, static (n, v) => SetWorldAxis((Node)n, 2, v), end, duration);

    /// <summary>Position relative to the parent.</summary>
    public static Tweener<Vector3> LocalMove(Node node, Vector3 end, float duration) =>
        Engine.To(node, static n => ((Node)n).LocalPosition, static (n, v) => ((Node)n).LocalPosition = v, end, duration);

    public static Tweener<float> LocalMoveZ(Node node, float end, float duration) =>
        Engine.To(node, static n => ((Node)n).LocalPosition.Z, static (n, v) => SetLocalAxis((Node)n, 2, v), end, duration);

    public static Tweener<Vector3> Scale(Node node, Vector3 end, float duration) =>
        Engine.To(node, static n => ((Node)n).LocalScale, static (n, v) => ((Node)n).LocalScale = v, end, duration);

    public static Tweener<Vector3> Scale(Node node, float end, float duration) => Scale(node, new Vector3(end), duration);

    /// <summary>World rotation to Euler angles (degrees), or adding them about the node's own axes.</summary>
    public static Tween Rotate(Node node, Vector3 eulerDegrees, float duration, RotationMode mode = RotationMode.ToAngles) =>
        RotateCore(node, eulerDegrees, duration, mode, local: false);

    /// <summary>Rotation relative to the parent, to Euler angles (degrees) or adding them about the node's own axes.</summary>
    public static Tween LocalRotate(Node node, Vector3 eulerDegrees, float duration, RotationMode mode = RotationMode.ToAngles) =>
        RotateCore(node, eulerDegrees, duration, mode, local: true);

    public static Tweener<Quaternion> Rotate(Node node, Quaternion end, float duration) =>
        Engine.To(node, static n => ((Node)n).Rotation, static (n, v) => ((Node)n).Rotation = v, end, duration);

    public static Tweener<Quaternion> LocalRotate(Node node, Quaternion end, float duration) =>
        Engine.To(node, static n => ((Node)n).LocalRotation, static (n, v) => ((Node)n).LocalRotation = v, end, duration);

    // ---- UI shortcuts ----

    /// <summary>
    /// Anchored position of a UI element, with its local depth as z. Bound to the element's node, like every
    /// tween that moves a node, so that killing the node's tweens stops it.
    /// </summary>
    public static Tweener<Vector3> AnchorMove3D(Ui.RectLayout rect, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Engine.To(rect.Node, static n => LayoutOf(n).AnchoredPosition3D, static (n, v) => LayoutOf(n).AnchoredPosition3D = v, end, duration);
    }

    /// <summary>Colour of a UI graphic (a text, an image).</summary>
    public static Tweener<Color> Color(Ui.Graphic graphic, Color end, float duration) =>
        Engine.To(graphic, static g => ((Ui.Graphic)g).Color, static (g, c) => ((Ui.Graphic)g).Color = c, end, duration);

    /// <summary>Alpha of a UI graphic's colour.</summary>
    public static Tweener<float> Fade(Ui.Graphic graphic, float end, float duration) =>
        Engine.To(graphic, static g => ((Ui.Graphic)g).Color.A, static (g, a) => SetAlpha((Ui.Graphic)g, a), end, duration);

    // ---- running them ----

    /// <summary>Advances the tweens whose phase is <see cref="TweenUpdatePhase.Manual"/>.</summary>
    public static void ManualUpdate(float dt) => Engine.Update(TweenUpdatePhase.Manual, dt, dt);

    public static void Kill(Tween? tween, bool complete = false) => tween?.Kill(complete);

    /// <summary>Kills every tween bound to <paramref name="target"/>; with <paramref name="complete"/> each is completed first.</summary>
    public static int KillTarget(object? target, bool complete = false) => Engine.KillTarget(target, complete);

    public static int KillById(int id, bool complete = false) => Engine.KillById(id, complete);

    /// <summary>Kills every tween except those whose id is in <paramref name="exceptIds"/>.</summary>
    public static int KillAll(bool complete = false, params ReadOnlySpan<int> exceptIds) => Engine.KillAll(complete, exceptIds);

    public static bool IsTweening(object? target) => Runtime.HasCurrent && Engine.IsTweening(target);

    public static bool IsTweeningById(int id) => Runtime.HasCurrent && Engine.IsTweeningById(id);

    private static Tween RotateCore(Node node, Vector3 eulerDegrees, float duration, RotationMode mode, bool local)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (mode == RotationMode.ToAngles)
        {
            var end = EulerMath.FromEuler(eulerDegrees);
            return local ? LocalRotate(node, end, duration) : Rotate(node, end, duration);
        }
        var tween = Engine.Spawn<EulerAddTweener>();
        tween.Setup(node, eulerDegrees, duration, local);
        TweenEngine.ApplyAtOnceIfInstant(tween);
        return tween;
    }

    private static Ui.RectLayout LayoutOf(object node) =>
        ((Node)node).SceneObject.GetComponent<Ui.RectLayout>() ?? throw new InvalidOperationException($"{node} has lost its layout");

    private static void SetAlpha(Ui.Graphic graphic, float alpha)
    {
        var c = graphic.Color;
        graphic.Color = new Color(c.R, c.G, c.B, alpha);
    }

    private static void SetWorldAxis(Node node, int axis, float value)
    {
        var p = node.Position;
        p[axis] = value;
        node.Position = p;
    }

    private static void SetLocalAxis(Node node, int axis, float value)
    {
        var p = node.LocalPosition;
        p[axis] = value;
        node.LocalPosition = p;
    }
}
