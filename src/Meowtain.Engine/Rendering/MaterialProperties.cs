namespace Meowtain.Engine.Rendering;

/// <summary>
/// Named float values a renderer's look reads (a shader's inputs): one set per renderer, and one
/// global set per host that every renderer sees where its own set has no value of that name.
/// </summary>
public sealed class MaterialProperties
{
    // A set holds a name or two, written every frame by the looks' timers: a short list, looked
    // through by reference first (the timers pass the same name each time), then by value.
    private string[] m_Names = [];
    private float[] m_Values = [];
    private int m_nCount;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var i = IndexOf(name);
        if (i >= 0)
        {
            m_Values[i] = value;
            return;
        }

        if (m_nCount == m_Names.Length)
        {
            var size = Math.Max(2, m_nCount * 2);
            Array.Resize(ref m_Names, size);
            Array.Resize(ref m_Values, size);
        }

        m_Names[m_nCount] = name;
        m_Values[m_nCount] = value;
        m_nCount++;
    }

    public bool TryGetFloat(string name, out float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var i = IndexOf(name);
        value = i >= 0 ? m_Values[i] : 0f;
        return i >= 0;
    }

    public float GetFloat(string name, float fallback = 0f) => TryGetFloat(name, out var v) ? v : fallback;

    public bool Remove(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var i = IndexOf(name);
        if (i < 0)
        {
            return false;
        }

        m_nCount--;
        Array.Copy(m_Names, i + 1, m_Names, i, m_nCount - i);
        Array.Copy(m_Values, i + 1, m_Values, i, m_nCount - i);
        m_Names[m_nCount] = null!;
        return true;
    }

    public void Clear()
    {
        Array.Clear(m_Names, 0, m_nCount);
        m_nCount = 0;
    }

    public int Count => m_nCount;

    /// <summary>The global set of a host.</summary>
    public static MaterialProperties Global(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.State<GlobalSet>().Values;
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < m_nCount; i++)
        {
            if (ReferenceEquals(m_Names[i], name))
            {
                return i;
            }
        }

        for (var i = 0; i < m_nCount; i++)
        {
            if (string.Equals(m_Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private sealed class GlobalSet
    {
        public readonly MaterialProperties Values = new();
    }
}
