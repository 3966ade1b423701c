namespace Meowtain.Game.core;

/// <summary>A weighted random pick over a list of weights.</summary>
public static class cRandomWeightedValue
{
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public readonly List<float> m_Items = [];
        public float m_fTotalWeighting;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static List<float> m_Items => PerGame.m_Items;
    public static float m_fTotalWeighting { get => PerGame.m_fTotalWeighting; set => PerGame.m_fTotalWeighting = value; }

    public static void Reset()
    {
        m_Items.Clear();
        m_fTotalWeighting = 0f;
    }

    public static void AddWeighting(float fValue)
    {
        m_Items.Add(fValue);
        m_fTotalWeighting += fValue;
    }

    /// <summary>The index drawn by weight; -1 for an empty list.</summary>
    public static int GetRandomItem() => Pick(cEngineRandom.Value());

    /// <summary>The index that the draw <paramref name="r"/> (0..1) falls on.</summary>
    public static int Pick(float r)
    {
        if (m_Items.Count == 0)
        {
            return -1;
        }

        var target = r * m_fTotalWeighting;
        var sum = 0f;
        for (var i = 0; i < m_Items.Count - 1; i++)
        {
            sum += m_Items[i];
            if (target < sum)
            {
                return i;
            }
        }

        return m_Items.Count - 1;
    }
}

/// <summary>The published MT19937 32-bit Mersenne Twister (Matsumoto and Nishimura), seeded from one integer.</summary>
public class cRandomNumberGenerator
{
    private const int N = 624;
    private const int M = 397;
    private const uint MatrixA = 0x9908b0dfu;
    private const uint UpperMask = 0x80000000u;
    private const uint LowerMask = 0x7fffffffu;

    public readonly uint[] mt = new uint[N];
    public int mti = N;

    public cRandomNumberGenerator(int seed)
    {
        mt[0] = unchecked((uint)seed);
        for (var i = 1; i < N; i++)
        {
            mt[i] = unchecked((1812433253u * (mt[i - 1] ^ (mt[i - 1] >> 30))) + (uint)i);
        }

        mti = N;
    }

    public uint Random()
    {
        if (mti >= N)
        {
            Twist();
        }

        var y = mt[mti++];
        y ^= y >> 11;
        y ^= (y << 7) & 0x9d2c5680u;
        y ^= (y << 15) & 0xefc60000u;
        y ^= y >> 18;
        return y;
    }

    private void Twist()
    {
        for (var k = 0; k < N; k++)
        {
            var y = (mt[k] & UpperMask) | (mt[(k + 1) % N] & LowerMask);
            mt[k] = mt[(k + M) % N] ^ (y >> 1) ^ ((y & 1u) != 0 ? MatrixA : 0u);
        }

        mti = 0;
    }
}
