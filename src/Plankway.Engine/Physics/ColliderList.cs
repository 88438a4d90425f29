namespace Plankway.Engine.Physics;

/// <summary>
/// Colliders in the order they came. Each knows its place in the list, so taking one out leaves a hole rather than
/// moving every later one down: a scene's thousands of colliders leave one by one on unload, and a list shifted at each
/// removal made that quadratic. The holes are closed in one pass, keeping the order, before the list is next walked or
/// before it would grow.
/// </summary>
internal sealed class ColliderList
{
    private readonly Func<Collider, int> m_GetSlot;
    private readonly Action<Collider, int> m_SetSlot;
    private Collider?[] m_Items;
    private int m_End;
    private int m_Holes;

    public ColliderList(int capacity, Func<Collider, int> getSlot, Action<Collider, int> setSlot)
    {
        m_Items = new Collider?[Math.Max(1, capacity)];
        m_GetSlot = getSlot;
        m_SetSlot = setSlot;
    }

    /// <summary>How many colliders the list holds.</summary>
    public int Count => m_End - m_Holes;

    public void Add(Collider collider)
    {
        if (m_End == m_Items.Length)
        {
            Compact();
            if (m_End == m_Items.Length)
            {
                Array.Resize(ref m_Items, m_Items.Length * 2);
            }
        }

        m_SetSlot(collider, m_End);
        m_Items[m_End++] = collider;
    }

    /// <summary>Takes the collider out; false when it was not in this list.</summary>
    public bool Remove(Collider collider)
    {
        var slot = m_GetSlot(collider);
        if (slot < 0 || slot >= m_End || !ReferenceEquals(m_Items[slot], collider))
        {
            return false;
        }

        m_Items[slot] = null;
        m_SetSlot(collider, -1);
        m_Holes++;
        if (slot == m_End - 1)
        {
            // Taken from the end: nothing to close later.
            m_End--;
            m_Holes--;
        }

        return true;
    }

    /// <summary>Closes the holes, keeping the order; then <see cref="this[int]"/> reads every collider from 0 to <see cref="Count"/>.</summary>
    public void Compact()
    {
        if (m_Holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < m_End; read++)
        {
            var collider = m_Items[read];
            if (collider != null)
            {
                m_SetSlot(collider, write);
                m_Items[write++] = collider;
            }
        }

        Array.Clear(m_Items, write, m_End - write);
        m_End = write;
        m_Holes = 0;
    }

    /// <summary>
    /// The collider at <paramref name="index"/> of the list as compacted last (call <see cref="Compact"/> first); null
    /// where one was taken out since.
    /// </summary>
    public Collider? this[int index] => m_Items[index];

    public void Clear()
    {
        for (var i = 0; i < m_End; i++)
        {
            if (m_Items[i] is { } collider)
            {
                m_SetSlot(collider, -1);
            }
        }

        Array.Clear(m_Items, 0, m_End);
        m_End = 0;
        m_Holes = 0;
    }

    /// <summary>A copy of the colliders, in order (for a rebuild, not for steady play).</summary>
    public List<Collider> ToList()
    {
        Compact();
        var list = new List<Collider>(m_End);
        for (var i = 0; i < m_End; i++)
        {
            list.Add(m_Items[i]!);
        }

        return list;
    }
}
