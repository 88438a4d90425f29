using Plankway.Engine.Core;
using Plankway.Engine.Physics;

namespace TarvelSDKSlim;

/// <summary>
/// Watches its object's trigger volume for objects whose tag is in <see cref="TagsToCheck"/>. It keeps every
/// counted object that is inside: it turns active when the first one enters and inactive only when the last one
/// has left, and raises <see cref="OnIsActive"/> and <see cref="OnIsNotActive"/> only on those changes.
/// </summary>
public class TriggerCheckBase : Behaviour
{
    public eTags[] TagsToCheck = [];

    public bool IsActive;

    public Action? OnIsActive;

    public Action? OnIsNotActive;

    /// <summary>The counted objects inside the volume now.</summary>
    public List<SceneObject> ObjectsInsideTrigger = new();

    // The tag names, worked out once for the tags they were made from. The tags are kept as a copy: the array can be
    // edited in place (one entry changed), which the array reference alone would not show.
    [NonSerialized]
    private string[] m_TagNames = [];

    [NonSerialized]
    private eTags[] m_NamesFor = [];

    /// <summary>Forgets every object inside and turns inactive, without a callback.</summary>
    public void Reset()
    {
        IsActive = false;
        ObjectsInsideTrigger.Clear();
    }

    /// <summary>Whether the object's tag is one of <see cref="TagsToCheck"/>.</summary>
    public bool IsTagChecked(SceneObject i_Other)
    {
        ArgumentNullException.ThrowIfNull(i_Other);
        var names = TagNames();
        for (var i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], i_Other.Tag, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnTriggerBegin(Collider other) => Enter(other.SceneObject);

    protected override void OnTriggerStay(Collider other) => Enter(other.SceneObject);

    protected override void OnTriggerEnd(Collider other)
    {
        var obj = other.SceneObject;
        if (!IsTagChecked(obj) || !ObjectsInsideTrigger.Remove(obj))
        {
            return;
        }

        TurnInactiveIfEmpty();
    }

    // An object destroyed or switched off inside the volume sends no end of contact; it is dropped here.
    protected override void OnPhysicsStep()
    {
        var removed = false;
        for (var i = ObjectsInsideTrigger.Count - 1; i >= 0; i--)
        {
            var obj = ObjectsInsideTrigger[i];
            if (!SceneObject.Exists(obj) || !obj.ActiveInHierarchy)
            {
                ObjectsInsideTrigger.RemoveAt(i);
                removed = true;
            }
        }

        if (removed)
        {
            TurnInactiveIfEmpty();
        }
    }

    private void Enter(SceneObject i_Other)
    {
        if (!IsTagChecked(i_Other) || ObjectsInsideTrigger.Contains(i_Other))
        {
            return;
        }

        ObjectsInsideTrigger.Add(i_Other);
        if (!IsActive)
        {
            IsActive = true;
            OnIsActive?.Invoke();
        }
    }

    private void TurnInactiveIfEmpty()
    {
        if (ObjectsInsideTrigger.Count == 0 && IsActive)
        {
            IsActive = false;
            OnIsNotActive?.Invoke();
        }
    }

    private string[] TagNames()
    {
        var tags = TagsToCheck ?? [];
        if (!SameTags(tags, m_NamesFor))
        {
            var names = new string[tags.Length];
            for (var i = 0; i < tags.Length; i++)
            {
                names[i] = tags[i].ToString();
            }

            m_TagNames = names;
            m_NamesFor = (eTags[])tags.Clone();
        }

        return m_TagNames;
    }

    private static bool SameTags(eTags[] a, eTags[] b)
    {
        if (a.Length != b.Length)
        {
            return false;
        }

        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }

        return true;
    }
}
