namespace Plankway.Engine.Core;

/// <summary>
/// Components that receive one hook, kept in execution order. Safe to change while it is being walked:
/// removals leave a hole that is closed afterwards, additions wait until the walk ends.
/// </summary>
internal sealed class DispatchList
{
    private readonly List<Component?> m_Items = new();
    private readonly List<Component> m_Pending = new();
    private int m_Walking;
    private bool m_HasHoles;

    private int m_Known;

    public int Count => m_Items.Count;

    /// <summary>
    /// A component that may join the list later now exists (+1), or one counted so is gone (−1): the list keeps room
    /// for every such component, so one switched on in play (a pooled effect, a pickup) joins without growing it.
    /// </summary>
    public void ChangeRoom(int change)
    {
        m_Known = Math.Max(0, m_Known + change);
        if (change > 0)
        {
            m_Items.EnsureCapacity(m_Known);
            m_Pending.EnsureCapacity(m_Known);
        }
    }

    public Component? this[int index] => m_Items[index];

    public void Add(Component c)
    {
        if (m_Walking > 0)
        {
            m_Pending.Add(c);
            return;
        }

        Insert(c);
    }

    public void Remove(Component c)
    {
        var pi = m_Pending.IndexOf(c);
        if (pi >= 0)
        {
            m_Pending.RemoveAt(pi);
            return;
        }

        var i = m_Items.IndexOf(c);
        if (i < 0)
        {
            return;
        }

        if (m_Walking > 0)
        {
            m_Items[i] = null;
            m_HasHoles = true;
        }
        else
        {
            m_Items.RemoveAt(i);
        }
    }

    public void BeginWalk() => m_Walking++;

    public void EndWalk()
    {
        if (--m_Walking > 0)
        {
            return;
        }

        if (m_HasHoles)
        {
            // Closed by hand: a predicate's delegate would be made on the first walk that leaves a hole, in play.
            var kept = 0;
            for (var i = 0; i < m_Items.Count; i++)
            {
                var item = m_Items[i];
                if (item is not null)
                {
                    m_Items[kept++] = item;
                }
            }

            m_Items.RemoveRange(kept, m_Items.Count - kept);
            m_HasHoles = false;
        }

        for (var i = 0; i < m_Pending.Count; i++)
        {
            Insert(m_Pending[i]);
        }

        m_Pending.Clear();
    }

    public void Clear()
    {
        m_Items.Clear();
        m_Pending.Clear();
        m_HasHoles = false;
    }

    private void Insert(Component c)
    {
        // Ordered by execution order, then by creation sequence.
        var order = c.TypeInfo.ExecutionOrder;
        var seq = c.Sequence;
        var i = m_Items.Count;
        while (i > 0)
        {
            var prev = m_Items[i - 1];
            if (prev is not null && (prev.TypeInfo.ExecutionOrder < order || (prev.TypeInfo.ExecutionOrder == order && prev.Sequence <= seq)))
            {
                break;
            }

            i--;
        }

        m_Items.Insert(i, c);
    }
}
