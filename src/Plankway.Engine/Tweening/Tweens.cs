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
        Engine.To(node, Accessors.GetPosition, Accessors.SetPosition, end, duration);

    public static Tweener<float> MoveX(Node node, float end, float duration) =>
        Engine.To(node, Accessors.GetPositionX, Accessors.SetPositionX, end, duration);

    public static Tweener<float> MoveY(Node node, float end, float duration) =>
        Engine.To(node, Accessors.GetPositionY, Accessors.SetPositionY, end, duration);

    public static Tweener<float> MoveZ(Node node, float end, float duration) =>
        Engine.To(node, Accessors.GetPositionZ, Accessors.SetPositionZ, end, duration);

    /// <summary>Position relative to the parent.</summary>
    public static Tweener<Vector3> LocalMove(Node node, Vector3 end, float duration) =>
        Engine.To(node, Accessors.GetLocalPosition, Accessors.SetLocalPosition, end, duration);

    public static Tweener<float> LocalMoveZ(Node node, float end, float duration) =>
        Engine.To(node, Accessors.GetLocalPositionZ, Accessors.SetLocalPositionZ, end, duration);

    public static Tweener<Vector3> Scale(Node node, Vector3 end, float duration) =>
        Engine.To(node, Accessors.GetLocalScale, Accessors.SetLocalScale, end, duration);

    public static Tweener<Vector3> Scale(Node node, float end, float duration) => Scale(node, new Vector3(end), duration);

    /// <summary>World rotation to Euler angles (degrees), or adding them about the node's own axes.</summary>
    public static Tween Rotate(Node node, Vector3 eulerDegrees, float duration, RotationMode mode = RotationMode.ToAngles) =>
        RotateCore(node, eulerDegrees, duration, mode, local: false);

    /// <summary>Rotation relative to the parent, to Euler angles (degrees) or adding them about the node's own axes.</summary>
    public static Tween LocalRotate(Node node, Vector3 eulerDegrees, float duration, RotationMode mode = RotationMode.ToAngles) =>
        RotateCore(node, eulerDegrees, duration, mode, local: true);

    public static Tweener<Quaternion> Rotate(Node node, Quaternion end, float duration) =>
        Engine.To(node, Accessors.GetRotation, Accessors.SetRotation, end, duration);

    public static Tweener<Quaternion> LocalRotate(Node node, Quaternion end, float duration) =>
        Engine.To(node, Accessors.GetLocalRotation, Accessors.SetLocalRotation, end, duration);

    // ---- UI shortcuts ----

    /// <summary>
    /// Anchored position of a UI element, with its local depth as z. Bound to the element's node, like every
    /// tween that moves a node, so that killing the node's tweens stops it.
    /// </summary>
    public static Tweener<Vector3> AnchorMove3D(Ui.RectLayout rect, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Engine.To(rect.Node, Accessors.GetAnchored, Accessors.SetAnchored, end, duration);
    }

    /// <summary>Colour of a UI graphic (a text, an image).</summary>
    public static Tweener<Color> Color(Ui.Graphic graphic, Color end, float duration) =>
        Engine.To(graphic, Accessors.GetColour, Accessors.SetColour, end, duration);

    /// <summary>Alpha of a UI graphic's colour.</summary>
    public static Tweener<float> Fade(Ui.Graphic graphic, float end, float duration) =>
        Engine.To(graphic, Accessors.GetAlphaOnly, Accessors.SetAlphaOnly, end, duration);

    /// <summary>
    /// Makes the shortcuts' accessors and the value kinds' arithmetic now. Each would otherwise be made at the first
    /// tween of its kind, which comes in the middle of play; the tween service calls this when it starts.
    /// </summary>
    internal static void Prepare()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Accessors).TypeHandle);
        TweenValueOps<float>.Require();
        TweenValueOps<Vector2>.Require();
        TweenValueOps<Vector3>.Require();
        TweenValueOps<Vector4>.Require();
        TweenValueOps<Quaternion>.Require();
        TweenValueOps<Color>.Require();
    }

    // The shortcuts' accessors take the tweened object, so one pair serves every node or graphic.
    private static class Accessors
    {
        public static readonly Func<object, Vector3> GetPosition = static n => ((Node)n).Position;
        public static readonly Action<object, Vector3> SetPosition = static (n, v) => ((Node)n).Position = v;

        public static readonly Func<object, float> GetPositionX = static n => ((Node)n).Position.X;
        public static readonly Action<object, float> SetPositionX = static (n, v) => SetWorldAxis((Node)n, 0, v);

        public static readonly Func<object, float> GetPositionY = static n => ((Node)n).Position.Y;
        public static readonly Action<object, float> SetPositionY = static (n, v) => SetWorldAxis((Node)n, 1, v);

        public static readonly Func<object, float> GetPositionZ = static n => ((Node)n).Position.Z;
        public static readonly Action<object, float> SetPositionZ = static (n, v) => SetWorldAxis((Node)n, 2, v);

        public static readonly Func<object, Vector3> GetLocalPosition = static n => ((Node)n).LocalPosition;
        public static readonly Action<object, Vector3> SetLocalPosition = static (n, v) => ((Node)n).LocalPosition = v;

        public static readonly Func<object, float> GetLocalPositionZ = static n => ((Node)n).LocalPosition.Z;
        public static readonly Action<object, float> SetLocalPositionZ = static (n, v) => SetLocalAxis((Node)n, 2, v);

        public static readonly Func<object, Vector3> GetLocalScale = static n => ((Node)n).LocalScale;
        public static readonly Action<object, Vector3> SetLocalScale = static (n, v) => ((Node)n).LocalScale = v;

        public static readonly Func<object, Quaternion> GetRotation = static n => ((Node)n).Rotation;
        public static readonly Action<object, Quaternion> SetRotation = static (n, v) => ((Node)n).Rotation = v;

        public static readonly Func<object, Quaternion> GetLocalRotation = static n => ((Node)n).LocalRotation;
        public static readonly Action<object, Quaternion> SetLocalRotation = static (n, v) => ((Node)n).LocalRotation = v;

        public static readonly Func<object, Vector3> GetAnchored = static n => LayoutOf(n).AnchoredPosition3D;
        public static readonly Action<object, Vector3> SetAnchored = static (n, v) => LayoutOf(n).AnchoredPosition3D = v;

        public static readonly Func<object, Color> GetColour = static g => ((Ui.Graphic)g).Color;
        public static readonly Action<object, Color> SetColour = static (g, c) => ((Ui.Graphic)g).Color = c;

        public static readonly Func<object, float> GetAlphaOnly = static g => ((Ui.Graphic)g).Color.A;
        public static readonly Action<object, float> SetAlphaOnly = static (g, a) => Tweens.SetAlpha((Ui.Graphic)g, a);
    }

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
