using System.Globalization;

namespace Meowtain.Game.gameplay;

/// <summary>
/// A draw-without-replacement bag: every element once per cycle (a random pick from the undealt part,
/// swapped to its end), the next cycle starting at once; adding resets the cycle; an empty bag gives
/// the default value. The gameplay code's own copy until it meets the shared shuffle bag.
/// </summary>
public sealed class cLocalShuffleBag<T>
{
    private readonly List<T> m_Elements = [];
    private readonly Random m_Random;
    private int m_Cursor;
    private bool m_bFinished;

    /// <summary>A bag seeded from the local time to the second (bags made in one second deal alike).</summary>
    public cLocalShuffleBag()
        : this(new Random(SkinHash.Of(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))))
    {
    }

    public cLocalShuffleBag(Random random) => m_Random = random;

    public IReadOnlyList<T> Elements => m_Elements;

    public void Add(T value)
    {
        m_Elements.Add(value);
        m_Cursor = m_Elements.Count - 1;
    }

    public T? GetNext()
    {
        if (m_Elements.Count == 0)
        {
            return default;
        }

        if (m_Cursor <= 0)
        {
            m_bFinished = true;
            m_Cursor = m_Elements.Count - 1;
            return m_Elements[0];
        }

        var i = m_Random.Next(m_Cursor + 1);
        var v = m_Elements[i];
        (m_Elements[i], m_Elements[m_Cursor]) = (m_Elements[m_Cursor], m_Elements[i]);
        m_Cursor--;
        return v;
    }

    public void Clear()
    {
        m_Elements.Clear();
        m_bFinished = false;
        m_Cursor = 0;
    }

    public bool HasFinished() => m_bFinished;

    public int GetNumberOfElements() => m_Elements.Count;
}
