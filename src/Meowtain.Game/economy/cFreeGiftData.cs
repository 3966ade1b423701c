/*
 * Holds one prize wheel and answers questions about its geometry and its odds, which are
 * independent: segments are drawn equally wide, while weights decide only how often each is
 * picked. Once m_ItemList is filled, Initialize has to run to derive the normalized weights and
 * the segment column; later changes to the list or weights are not picked up until it runs again.
 * A draw yields a segment index, which the angle methods turn into a position in degrees, and
 * GetItem maps an angle back to its segment.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;

namespace Meowtain.Game.economy;

/// <summary>One prize wheel: its segments in order (segment 0 starts at angle 0), their weights and the wheel's colours.</summary>
public sealed class cFreeGiftData
{
    /// <summary>One segment of a wheel: a prize amount on the inner wheel, a multiplier on the bonus wheel.</summary>
    public sealed class cFreeGiftWheelItem
    {
        public float m_fWeight = 12.5f;
        /// <summary>
        /// Share of the wheel's total weight, from 0 to 1. It stays 0 until NormalizeGiftWeights
        /// runs.
        /// </summary>
        public float m_fNormalizedWeight;
        public string m_ItemName = "ItemName";
        public int m_ItemAmount = 1;
        public bool m_bDisplayName = true;
        public bool m_bDisplayAmount;

        public override string ToString() =>
            (m_bDisplayAmount ? m_ItemAmount.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty) + (m_bDisplayAmount ? " " : string.Empty) + (m_bDisplayName ? m_ItemName : string.Empty);
    }

    public Color m_WheelColorA = new(0f, 0f, 1f);
    public Color m_WheelColorB = new(0f, 1f, 1f);
    public Color m_WheelColorGold = new(1f, 0.92f, 0.016f);
    public int m_iShaderTexSize = 128;
    public readonly List<cFreeGiftWheelItem> m_ItemList = [];
    public bool m_bIsBonusWheel;

    /// <summary>The generated segment column: 1 for even segments, 0 for odd ones, equal parts whatever the weights.</summary>
    public int[] m_WheelSectionShaderTex = [];

    public int m_iSectionCount => m_ItemList.Count;

    public int m_iLastSectionIndex => m_ItemList.Count - 1;

    /// <summary>A small wheel the game falls back on when its content cannot be read.</summary>
    public static cFreeGiftData Default(bool bonus)
    {
        var d = new cFreeGiftData { m_bIsBonusWheel = bonus };
        // The weights stay equal, so each of the four segments has a share of 0.25.
        foreach (var v in bonus ? new[] { 2, 3, 2, 5 } : [20, 50, 30, 100])
        {
            d.m_ItemList.Add(new cFreeGiftWheelItem { m_ItemAmount = v, m_ItemName = bonus ? "x" + v : v.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }

        d.Initialize();
        return d;
    }

    public void Initialize()
    {
        NormalizeGiftWeights();
        GenerateShaderTexture();
    }

    public void NormalizeGiftWeights()
    {
        var sum = m_ItemList.Sum(i => i.m_fWeight);
        foreach (var i in m_ItemList)
        {
            // A total of 0 gives zero shares rather than a division by zero;
            // GetWeightedRandomIndex then logs an error and returns 0.
            i.m_fNormalizedWeight = sum > 0f ? i.m_fWeight / sum : 0f;
        }
    }

    public void GenerateShaderTexture()
    {
        var tex = new int[Math.Max(0, m_iShaderTexSize)];
        var n = m_iSectionCount;
        if (n > 0)
        {
            var carry = 0.0;
            var at = 0;
            for (var k = 0; k < n; k++)
            {
                // The fraction left over is carried to the next segment so that widths differ by
                // at most one entry. With 128 entries and 5 segments the share is 25.6: the first
                // takes 25 and carries 0.6, the second reaches 26.2 and takes 26.
                carry += (double)tex.Length / n;
                var c = (int)Math.Floor(carry);
                for (var j = 0; j < c && at < tex.Length; j++)
                {
                    tex[at++] = k % 2 == 0 ? 1 : 0;
                }

                carry -= c;
            }
        }

        m_WheelSectionShaderTex = tex;
    }

    /// <summary>
    /// Wraps in both directions, since % keeps the sign in C#: with 4 segments, -1 becomes 3 and 4
    /// becomes 0. Needs at least one segment, or the integer remainder throws.
    /// </summary>
    public int LoopIndex(int k) => ((k % m_iSectionCount) + m_iSectionCount) % m_iSectionCount;

    public float GetSectionAngleSize(int k) => 360f / m_iSectionCount;

    public float GetSectionStartAngle(int k) => k * 360f / m_iSectionCount;

    public float GetSectionMiddelAngle(int k) => GetSectionStartAngle(k) + (GetSectionAngleSize(k) / 2f);

    /// <summary>
    /// This is the start of the following segment, so the last one ends at 0 and not at 360. Its
    /// end is then smaller than its start.
    /// </summary>
    public float GetSectionEndAngle(int k) => GetSectionStartAngle((k + m_iSectionCount + 1) % m_iSectionCount);

    /// <summary>
    /// The argument's type selects the overload: GetItem(90) asks for index 90, GetItem(90f) for
    /// the segment at 90 degrees.
    /// </summary>
    public cFreeGiftWheelItem? GetItem(int index) => index >= 0 && index < m_iSectionCount ? m_ItemList[index] : null;

    public cFreeGiftWheelItem? GetItem(float angle)
    {
        if (m_iSectionCount == 0)
        {
            Log.Error("Could not find Free Gift Item for angle: " + angle);
            return null;
        }

        // Brings any finite angle into one turn. With 4 segments, -45 becomes 315, and 315 / 90 =
        // 3.5 gives segment 3; an angle on a border belongs to the segment starting there. The
        // clamp guards against the division rounding up to the count.
        var a = ((angle % 360f) + 360f) % 360f;
        var k = Math.Clamp((int)(a / (360f / m_iSectionCount)), 0, m_iLastSectionIndex);
        return m_ItemList[k];
    }

    public int GetItemIndexFromValue(int value) => m_ItemList.FindIndex(i => i.m_ItemAmount == value);

    /// <summary>The first segment whose amount is nearest to <paramref name="value"/>; -1 without segments.</summary>
    public int GetNearestItemIndex(int value)
    {
        var best = -1;
        var distance = long.MaxValue;
        for (var k = 0; k < m_iSectionCount; k++)
        {
            // Widened to long so that the difference of two extreme ints cannot overflow. The
            // strict comparison below keeps the earlier segment on a tie: 40 among 20, 50, 30, 100
            // gives index 1.
            var d = Math.Abs((long)m_ItemList[k].m_ItemAmount - value);
            if (d < distance)
            {
                best = k;
                distance = d;
            }
        }

        return best;
    }

    public string GetItemDisplayName(int index) => GetItem(index)?.ToString() ?? string.Empty;

    /// <summary>A segment drawn by weight; 0 (with an error) when the weights do not reach the draw.</summary>
    public int GetWeightedRandomIndex(Random random)
    {
        var x = (float)(random.NextDouble() * 100.0) / 100f;
        var sum = 0f;
        for (var k = 0; k < m_iSectionCount; k++)
        {
            // Walks the running total until it passes x. With four shares of 0.25 and x = 0.6 the
            // totals are 0.25, 0.5, 0.75, so index 2 is returned. A segment of weight 0 never
            // raises the total and so is not drawn here.
            sum += m_ItemList[k].m_fNormalizedWeight;
            if (sum > x)
            {
                return k;
            }
        }

        Log.Error("[cFreeGiftData] Failed to find a weighted random item! Returning first index...");
        return 0;
    }
}
