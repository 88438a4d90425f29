/*
 * Models one scene object as a named holder of components whose place in the hierarchy lives in
 * its Node. The object stores flags and lists, while the runtime it belongs to does the
 * announcing, activation refresh, cloning and queued destruction. A template has no runtime, so
 * those notifications are skipped for it and it is destroyed directly here. Whether an object is
 * active in the hierarchy is cached and depends on the parent's cached value, so parents have to
 * be updated before children. Destruction leaves the managed object in memory but marks it, and
 * lookups and the equality operators then treat it as gone.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Plankway.Engine.Physics;

namespace Plankway.Engine.Core;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a <see cref="Node"/> and components.
/// A destroyed object compares equal to null (use <c>is null</c> only for the real null reference).
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// Holds the last number given out; the increment comes before the read, so the first object
    /// gets 1.
    /// </summary>
    private static int s_LastInstanceId;

    private readonly List<Component> m_Components = new();
    private bool m_ActiveSelf = true;
    /// <summary>
    /// Cached result of ComputeActiveInHierarchy, so reading it costs no walk up the parents. It
    /// goes stale after a change of m_ActiveSelf or of parent until the runtime refreshes it.
    /// </summary>
    private bool m_ActiveInHierarchy;

    public SceneObject(string name = "Object")
        : this(name, Runtime.Current, isTemplate: false)
    {
    }

    private SceneObject(string name, Runtime? runtime, bool isTemplate)
    {
        Name = name ?? "Object";
        InstanceId = Interlocked.Increment(ref s_LastInstanceId);
        IsTemplate = isTemplate;
        Runtime = isTemplate ? null : runtime;
        Node = new Node(this);
        // A new live object has no parent and m_ActiveSelf is true, so its cached value is known
        // without computing it. It is set before AddRoot so that the runtime receives a fully set
        // up object.
        m_ActiveInHierarchy = !isTemplate;
        Runtime?.AddRoot(this);
    }

    /// <summary>Makes an object outside every scene: it never comes alive and is only cloned from.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, isTemplate: true);

    public string Name { get; set; }

    /// <summary>A number no other object of this process has (for tween ids, logs).</summary>
    public int InstanceId { get; }

    public string Tag { get; set; } = Untagged;

    public int Layer { get; set; }

    public Node Node { get; }

    public bool IsTemplate { get; private set; }

    public bool IsDestroyed { get; private set; }

    public bool SurvivesSceneLoads { get; private set; }

    /// <summary>
    /// Null for a template until MakeLive, which is why the calls through it are null-conditional.
    /// </summary>
    internal Runtime? Runtime { get; private set; }

    internal bool IsDestroyQueued { get; set; }

    /// <summary>Its destruction has begun (its hooks are running): destroying it again then does nothing.</summary>
    internal bool IsDestroying { get; set; }

    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>Active itself and every parent active (a template is never active in a hierarchy).</summary>
    public bool ActiveInHierarchy => m_ActiveInHierarchy;

    /// <summary>
    /// This is the object's own list, not a snapshot, so its contents change as components are
    /// added or removed.
    /// </summary>
    public IReadOnlyList<Component> Components => m_Components;

    internal List<Component> ComponentList => m_Components;

    /// <summary>
    /// Compares ordinally, so case counts: "Player" does not match "player".
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || IsDestroyed)
        {
            return;
        }

        // Stored before the refresh because ComputeActiveInHierarchy reads it. On a template only
        // this flag changes.
        m_ActiveSelf = value;
        Runtime?.RefreshActivation(this);
    }

    /// <summary>Keeps this object (moved to the top of the hierarchy first) across scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        if (Node.Parent != null)
        {
            Node.DetachToTop();
        }

        SurvivesSceneLoads = true;
    }

    internal void SetSurvives(bool value) => SurvivesSceneLoads = value;

    /// <summary>
    /// Reads the parent's cached flag instead of walking to the root. With root off, child on and
    /// grandchild on, the child yields false first and the grandchild then yields false from it; in
    /// the opposite order the grandchild would still see the child's old true.
    /// </summary>
    internal bool ComputeActiveInHierarchy() =>
        !IsTemplate && !IsDestroyed && m_ActiveSelf && (Node.Parent == null || Node.Parent.SceneObject.m_ActiveInHierarchy);

    internal void SetActiveInHierarchyFlag(bool value) => m_ActiveInHierarchy = value;

    /// <summary>
    /// Sets the flag without a refresh, so the caller has to bring the cached hierarchy value up to
    /// date itself.
    /// </summary>
    internal void SetActiveSelfRaw(bool value) => m_ActiveSelf = value;

    internal void OnParentChanged()
    {
        if (Node.Parent != null && Node.Parent.SceneObject.SurvivesSceneLoads)
        {
            // A child follows its root object.
            SurvivesSceneLoads = false;
        }

        // A new parent can change the effective state while m_ActiveSelf stays the same, for
        // example when an active object moves under an inactive one.
        Runtime?.RefreshActivation(this);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // The type may be known only at run time, so the check that the generic overload gets from
        // its constraints is made here before anything is created.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }

        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>
    /// Shared end of both AddComponent overloads. The component's constructor has already run by
    /// now, so code in that constructor cannot yet rely on its object.
    /// </summary>
    private void Attach(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object \"{Name}\"");
        }

        // Binding and listing come before the announcement, so whatever ComponentAdded runs can
        // reach the object and find the component on it. On a template nothing is announced.
        c.Bind(this);
        m_Components.Add(c);
        Runtime?.ComponentAdded(c);
    }

    internal void ReserveComponents(int count) => m_Components.EnsureCapacity(count);

    /// <summary>
    /// Unlike Attach, this tells the runtime nothing, so the cloning code decides when the copied
    /// components are announced.
    /// </summary>
    internal void AttachClone(Component c)
    {
        c.Bind(this);
        m_Components.Add(c);
    }

    internal void RemoveComponentEntry(Component c) => m_Components.Remove(c);

    /// <summary>
    /// Returns the first match in the order components were added. T may be an interface, since it
    /// is only required to be a reference type.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < m_Components.Count; i++)
        {
            if (m_Components[i] is T t && !m_Components[i].IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (var i = 0; i < m_Components.Count; i++)
        {
            if (type.IsInstanceOfType(m_Components[i]) && !m_Components[i].IsDestroyed)
            {
                return m_Components[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so a caller that reuses a list must empty it first.
    /// </summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var i = 0; i < m_Components.Count; i++)
        {
            if (m_Components[i] is T t && !m_Components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>This object first, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object ends the search for its whole branch. Templates are let through
        // because their cached flag is false, and without the exception a search on them would
        // find nothing.
        if (!includeInactive && !m_ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        var children = Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !m_ActiveInHierarchy && !IsTemplate)
        {
            return;
        }

        GetComponents(results);
        var children = Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            // The same list is passed down, so results come in depth-first order, parents before
            // their children.
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>This object first, then up the parent chain.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        // Activity is not checked on the way up, so components on inactive parents are found too.
        for (var n = Node; n != null; n = n.Parent)
        {
            var found = n.SceneObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The copy is made by the current runtime, which need not be the one the source object belongs
    /// to.
    /// </summary>
    public static SceneObject Clone(SceneObject template, Node? parent = null, bool keepWorld = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Runtime.Current.CloneObject(template, parent, keepWorld, null, null);
    }

    public static SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Runtime.Current.CloneObject(template, parent, false, position, rotation);
    }

    /// <summary>Destroys the object (and its children) at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj) => RuntimeToDestroyIn(obj)?.QueueDestroy(obj!);

    /// <summary>Destroys the object after <paramref name="seconds"/> of scaled time.</summary>
    public static void Destroy(SceneObject? obj, float seconds) => RuntimeToDestroyIn(obj)?.QueueTimedDestroy(obj!, seconds);

    /// <summary>Destroys the object (and its children) now.</summary>
    public static void DestroyNow(SceneObject? obj) => RuntimeToDestroyIn(obj)?.DestroyObjectNow(obj!);

    // The runtime that destroys a live object; a template (outside every runtime) is destroyed at once instead,
    // and a missing or destroyed object needs nothing.
    private static Runtime? RuntimeToDestroyIn(SceneObject? obj)
    {
        if (!Exists(obj))
        {
            return null;
        }

        if (obj!.Runtime == null)
        {
            // The template's runtime is null, so the return below gives null and the caller's
            // null-conditional call does nothing more. A delay passed to Destroy therefore has no
            // effect on a template.
            obj.DestroyTemplate();
        }

        return obj.Runtime;
    }

    private void DestroyTemplate()
    {
        // Each child takes itself out of this node's child list, so the loop runs backwards: with
        // three children it visits 2, 1, 0, whereas counting up would skip one after each removal.
        for (var i = Node.ChildCount - 1; i >= 0; i--)
        {
            Node.GetChild(i).SceneObject.DestroyTemplate();
        }

        Node.Parent?.RemoveChildForDestroy(Node);
        MarkDestroyed();
    }

    /// <summary>
    /// Only sets flags; detaching from the parent and running hooks are left to the caller. From
    /// here on the object compares equal to null.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        m_ActiveInHierarchy = false;
    }

    /// <summary>
    /// Does not touch the cached active flag, which is still false from the template, nor register
    /// a root. The caller has to do both where needed.
    /// </summary>
    internal void MakeLive(Runtime runtime)
    {
        IsTemplate = false;
        Runtime = runtime;
    }

    internal enum ContactHook
    {
        TriggerBegin,
        TriggerStay,
        TriggerEnd,
        ContactBegin,
        ContactEnd,
    }

    /// <summary>Raises a trigger hook on every live component of this object.</summary>
    internal void RaiseTrigger(ContactHook hook, Collider other)
    {
        for (var i = 0; i < m_Components.Count; i++)
        {
            var c = m_Components[i];
            // Tested right before each call, so a component that an earlier hook in this loop made
            // not live is skipped. The indexed loop also tolerates a hook adding components, which
            // would break a foreach.
            if (!c.IsLive)
            {
                continue;
            }

            try
            {
                switch (hook)
                {
                    case ContactHook.TriggerBegin:
                        c.CallTriggerBegin(other);
                        break;
                    case ContactHook.TriggerStay:
                        c.CallTriggerStay(other);
                        break;
                    // Takes every value other than the two above, so callers must pass only
                    // trigger hooks here.
                    default:
                        c.CallTriggerEnd(other);
                        break;
                }
            }
            catch (Exception ex) when (Runtime is { ThrowOnHookException: false })
            {
                // Reached only when the runtime does not rethrow; the loop then goes on with the
                // next component. Otherwise the filter fails and the exception leaves this method,
                // ending the round.
                Runtime.ReportHookException(c, hook.ToString(), ex);
            }
        }
    }

    /// <summary>Raises a solid-contact hook on every live component of this object.</summary>
    internal void RaiseContact(ContactHook hook, Contact contact)
    {
        for (var i = 0; i < m_Components.Count; i++)
        {
            var c = m_Components[i];
            if (!c.IsLive)
            {
                continue;
            }

            try
            {
                if (hook == ContactHook.ContactBegin)
                {
                    c.CallContactBegin(contact);
                }
                else
                {
                    // Anything but ContactBegin counts as an end, so only the two contact values
                    // belong here.
                    c.CallContactEnd(contact);
                }
            }
            catch (Exception ex) when (Runtime is { ThrowOnHookException: false })
            {
                Runtime.ReportHookException(c, hook.ToString(), ex);
            }
        }
    }

    /// <summary>
    /// Uses the null pattern, which bypasses the overloaded operators below.
    /// </summary>
    public static bool Exists(SceneObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(SceneObject? a, SceneObject? b)
    {
        // Destroyed counts as null on both sides, so two different destroyed objects are equal to
        // each other, and a destroyed one never equals a live one.
        var aNull = a is null || a.IsDestroyed;
        var bNull = b is null || b.IsDestroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(SceneObject? a, SceneObject? b) => !(a == b);

    /// <summary>
    /// Plain identity, unlike the == operator: a destroyed object still equals itself and not null.
    /// Together with the identity hash this keeps it findable as a dictionary or set key after
    /// destruction, so it can still be removed.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({(IsDestroyed ? "destroyed" : Tag)})";
}
