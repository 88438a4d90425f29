using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Plankway.Engine.Physics;

namespace Plankway.Engine.Core;

/// <summary>
/// Something attached to a scene object. The engine calls the hooks a component overrides; hooks a type does not
/// override cost nothing. A destroyed component compares equal to null.
/// </summary>
/// <remarks>
/// Every component class keeps, in a trimmed or ahead-of-time build too, what the engine reads of it at run time:
/// its parameterless constructor (scene copies and singletons make components by type), its fields (a copy copies
/// them) and its methods (which hooks a class overrides). The annotation is inherited by every derived class.
/// </remarks>
[DynamicallyAccessedMembers(ComponentMembers)]
public abstract class Component
{
    /// <summary>What a trimmed build keeps of every component class (see the remarks).</summary>
    internal const DynamicallyAccessedMemberTypes ComponentMembers = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields |
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool m_Enabled = true;
    private SceneObject? m_Owner;

    public SceneObject SceneObject => m_Owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Node Node => SceneObject.Node;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public bool IsDestroyed { get; private set; }

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsLive { get; set; }

    internal bool IsStartQueued { get; set; }

    internal bool IsCreateQueued { get; set; }

    internal long Sequence { get; set; }

    internal ComponentTypeInfo TypeInfo { get; private set; } = null!;

    /// <summary>The component's own switch. Hooks run only while it is enabled and its object active.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
            {
                return;
            }

            m_Enabled = value;
            if (m_Owner?.Runtime != null && IsCreated)
            {
                m_Owner.Runtime.UpdateLive(this);
            }
        }
    }

    public bool IsActiveAndEnabled => IsLive;

    internal void Bind(SceneObject owner)
    {
        m_Owner = owner;
        TypeInfo = ComponentTypeInfo.Get(GetType());
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public void GetComponents<T>(List<T> results)
        where T : class => SceneObject.GetComponents(results);

    /// <summary>Removes the component at the end of this frame.</summary>
    public static void Destroy(Component? component) => RuntimeToDestroyIn(component)?.QueueDestroy(component!);

    /// <summary>Removes the component now.</summary>
    public static void DestroyNow(Component? component) => RuntimeToDestroyIn(component)?.DestroyComponentNow(component!);

    // The runtime that removes a live component; one on a template is removed at once instead.
    private static Runtime? RuntimeToDestroyIn(Component? component)
    {
        if (!Exists(component))
        {
            return null;
        }

        var rt = component!.m_Owner?.Runtime;
        if (rt == null)
        {
            component.m_Owner?.RemoveComponentEntry(component);
            component.IsDestroyed = true;
        }

        return rt;
    }

    public static bool Exists(Component? c) => c is not null && !c.IsDestroyed;

    public static bool operator ==(Component? a, Component? b)
    {
        var aNull = a is null || a.IsDestroyed;
        var bNull = b is null || b.IsDestroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Component? a, Component? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{GetType().Name} on {m_Owner?.Name ?? "nothing"}";

    /// <summary>At creation: once, when the component comes alive on an active object.</summary>
    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    /// <summary>Once, before the component's first per-frame pass.</summary>
    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnAfterFrame()
    {
    }

    /// <summary>Every fixed physics step, before the physics world steps.</summary>
    protected virtual void OnPhysicsStep()
    {
    }

    /// <summary>When the component or its object is destroyed (only if it was created).</summary>
    protected virtual void OnDestroyed()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnGui()
    {
    }

    protected virtual void OnTriggerBegin(Collider other)
    {
    }

    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnTriggerEnd(Collider other)
    {
    }

    protected virtual void OnContactBegin(Contact contact)
    {
    }

    protected virtual void OnContactEnd(Contact contact)
    {
    }

    internal virtual void BeforeDisabledInternal(bool objectDeactivated)
    {
    }

    internal virtual void BeforeDestroyedInternal()
    {
    }

    internal void CallCreated() => OnCreated();

    internal void CallEnabled() => OnEnabled();

    internal void CallDisabled() => OnDisabled();

    internal void CallFirstFrame() => OnFirstFrame();

    internal void CallFrame() => OnFrame();

    internal void CallAfterFrame() => OnAfterFrame();

    internal void CallPhysicsStep() => OnPhysicsStep();

    internal void CallDestroyed() => OnDestroyed();

    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallApplicationQuit() => OnApplicationQuit();

    internal void CallGui() => OnGui();

    internal void CallTriggerBegin(Collider other) => OnTriggerBegin(other);

    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);

    internal void CallTriggerEnd(Collider other) => OnTriggerEnd(other);

    internal void CallContactBegin(Contact contact) => OnContactBegin(contact);

    internal void CallContactEnd(Contact contact) => OnContactEnd(contact);
}
