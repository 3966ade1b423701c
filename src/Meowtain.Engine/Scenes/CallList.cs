namespace Meowtain.Engine.Scenes;

/// <summary>
/// The components that take one per-frame call, kept in execution order: only those that are
/// started, enabled, on an active object and have not switched the call off, so a walk never
/// visits the rest. A component that joins or leaves while the list is being walked is met or
/// passed over as the walk reaches its place, as if the walk had read the whole scene.
/// </summary>
internal sealed class CallList(string name)
{
    private Component[] m_Items = new Component[16];
    private int m_Count;
    private int m_Walk = -1;

    public int Count => m_Count;

    /// <summary>What the list is called in a frame profile.</summary>
    public string Name { get; } = name;

    public void Add(Component c)
    {
        var at = Place(c);
        if (m_Count == m_Items.Length)
        {
            Array.Resize(ref m_Items, m_Items.Length * 2);
        }

        Array.Copy(m_Items, at, m_Items, at + 1, m_Count - at);
        m_Items[at] = c;
        m_Count++;
        if (m_Walk >= 0 && at < m_Walk)
        {
            m_Walk++; // joined behind the walk: it goes on with the component it was to meet next
        }
    }

    public void Remove(Component c)
    {
        var at = Place(c);
        if (at >= m_Count || !ReferenceEquals(m_Items[at], c))
        {
            at = Array.IndexOf(m_Items, c, 0, m_Count);
            if (at < 0)
            {
                return;
            }
        }

        m_Count--;
        Array.Copy(m_Items, at + 1, m_Items, at, m_Count - at);
        m_Items[m_Count] = null!;
        if (m_Walk >= 0 && at < m_Walk)
        {
            m_Walk--;
        }
    }

    /// <summary>Starts a walk; false when one is already under way (a nested walk then takes a <see cref="Snapshot"/>).</summary>
    public bool BeginWalk()
    {
        if (m_Walk >= 0)
        {
            return false;
        }

        m_Walk = 0;
        return true;
    }

    public Component[] Snapshot() => m_Items.AsSpan(0, m_Count).ToArray();

    /// <summary>The next component of the walk, or null at its end (which ends the walk).</summary>
    public Component? Next()
    {
        if (m_Walk < m_Count)
        {
            return m_Items[m_Walk++];
        }

        m_Walk = -1;
        return null;
    }

    /// <summary>Ends a walk cut short by a fault.</summary>
    public void EndWalk() => m_Walk = -1;

    // Where c sits or would sit: the first entry that comes after it in execution order.
    private int Place(Component c)
    {
        int lo = 0, hi = m_Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            var m = m_Items[mid];
            var before = m.m_Order < c.m_Order || (m.m_Order == c.m_Order && m.m_Sequence < c.m_Sequence);
            if (before)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
