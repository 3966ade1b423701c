using System.Globalization;
using Meowtain.Engine;

namespace Meowtain.Game.core;

/// <summary>
/// Deals every element once per cycle (a random pick from the undealt part, swapped to its end);
/// the next cycle starts at once. Bags created within the same second of local time deal alike.
/// </summary>
public class cShuffleBag<T>
{
    public readonly List<T> m_Elements = [];
    public int m_Cursor;
    public bool m_bFinished;

    private readonly Random m_Random;

    public cShuffleBag()
    {
        var now = EngineHost.Current?.Clock.Now ?? DateTime.Now;
        m_Random = new Random(StableHash(now.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>A bag with its own seed (tests and replays).</summary>
    public cShuffleBag(int seed) => m_Random = new Random(seed);

    public void Add(T value)
    {
        m_Elements.Add(value);
        m_Cursor = m_Elements.Count - 1;
    }

    public void Add(T value, int count)
    {
        for (var i = 0; i < count; i++)
        {
            m_Elements.Add(value);
        }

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

        var i = m_Random.Next(0, m_Cursor + 1);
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

    // string.GetHashCode is randomised per process; the bag's seed must only depend on the text.
    private static int StableHash(string text)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in text)
            {
                h = (h ^ c) * 16777619;
            }

            return h;
        }
    }
}
