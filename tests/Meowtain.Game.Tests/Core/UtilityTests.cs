/*
 * Tests the small helpers that other game code builds on: shuffle bag, integer point, random
 * generator, eased value, ranges, weighted pick and serializable dictionary. Most need no running
 * game. A host is made only where a helper depends on engine state, such as the clock that seeds a
 * shuffle bag.
 */
using System.Numerics;
using Meowtain.Game.core;

namespace Meowtain.Game.Tests.Core;

public sealed class UtilityTests
{
    [Fact]
    public void ShuffleBag_DealsEachElementOncePerCycle_AndGoesStraightOn()
    {
        var bag = new cShuffleBag<int>(seed: 42);
        bag.Add(1);
        bag.Add(2);
        // Adds two copies of 3, so a full cycle has four draws.
        bag.Add(3, 2);
        for (var cycle = 0; cycle < 3; cycle++)
        {
            var dealt = new List<int>();
            for (var i = 0; i < 4; i++)
            {
                // HasFinished turns true after the first full cycle and stays true during the
                // later ones. It says that the bag has been dealt through once, not that the
                // current cycle is over.
                Assert.Equal(cycle > 0, bag.HasFinished());
                dealt.Add(bag.GetNext());
            }

            Assert.Equal([1, 2, 3, 3], dealt.Order());
            Assert.True(bag.HasFinished());
        }
    }

    [Fact]
    public void ShuffleBag_BagsMadeInTheSameSecondDealAlike()
    {
        using var clockHost = new GameHost(boot: false); // a fixed clock, so no second boundary falls between the two
        var a = new cShuffleBag<int>();
        var b = new cShuffleBag<int>();
        for (var i = 0; i < 20; i++)
        {
            a.Add(i);
            b.Add(i);
        }

        // Forty draws from twenty elements cover two cycles, so the reshuffle between them has to
        // agree as well.
        Assert.Equal(Enumerable.Range(0, 40).Select(_ => a.GetNext()), Enumerable.Range(0, 40).Select(_ => b.GetNext()));
    }

    [Fact]
    public void ShuffleBag_EdgeCases()
    {
        var empty = new cShuffleBag<string>();
        Assert.Null(empty.GetNext());

        var single = new cShuffleBag<int>(seed: 1);
        single.Add(9);
        Assert.Equal(9, single.GetNext());
        Assert.True(single.HasFinished());
        Assert.Equal(9, single.GetNext());

        var bag = new cShuffleBag<int>(seed: 3);
        bag.Add(1);
        bag.Add(2);
        bag.GetNext();
        // Adding zero copies changes nothing: the cursor stays at 1 after the single draw and the
        // count stays at 2.
        bag.Add(7, 0);
        Assert.Equal(1, bag.m_Cursor);
        Assert.Equal(2, bag.GetNumberOfElements());

        bag.Clear();
        Assert.False(bag.HasFinished());
        Assert.Equal(0, bag.GetNumberOfElements());
    }

    [Fact]
    public void Point2_EqualityComparesCoordinates_HashKeepsItsFormula()
    {
        var a = new Point2(10000, 0);
        var b = new Point2(0, 1);
        // The hash is x + 10000 * y, so both points give 10000. Equality must therefore compare
        // the coordinates and not the hashes.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals((object)b));
        Assert.False(a.Equals(b));
        Assert.True(a != b);
        Assert.True(new Point2(3, 4).Equals((object)new Point2(3, 4)));
        Assert.Equal(3 + (10000 * 4), new Point2(3, 4).GetHashCode());
        // The vector is cut toward zero before it is added: (1.9, -1.9) becomes (1, -1), giving
        // (4, 3). Cutting the sum instead would turn 4 - 1.9 = 2.1 into 2.
        Assert.Equal(new Point2(4, 3), new Point2(3, 4) + new Vector2(1.9f, -1.9f));
        Assert.Equal(new Point2(6, 8), new Point2(3, 4) * 2);
        Assert.Equal("(3, 4)", new Point2(3, 4).ToString());
    }

    [Fact]
    public void MersenneTwister_MatchesThePublishedSequence()
    {
        // 5489 is the usual default seed of this generator, which makes its first outputs
        // comparable with other implementations.
        var mt = new cRandomNumberGenerator(5489);
        uint[] reference = [3499211612u, 581869302u, 3890346734u, 3586334585u, 545404204u];
        Assert.Equal(reference, Enumerable.Range(0, 5).Select(_ => mt.Random()));
    }

    [Fact]
    public void SmoothValue_EasesToItsTargetOverItsTime()
    {
        var v = new cSmoothValue(0f, 1f);
        v.SetValue(10f);
        Assert.True(v.IsBusy());
        v.Tick(0.25f);
        v.Tick(0.25f);
        // Two ticks of 0.25 make half of the one-second duration, where the curve is halfway to
        // 10. The end value is compared without tolerance, so the last tick must land exactly on
        // the target.
        Assert.Equal(5f, v.GetValue(), 3);
        v.Tick(0.5f);
        Assert.Equal(10f, v.GetValue());
        Assert.True(v.IsDone());
        Assert.Equal(1f, v.GetProgress());
    }

    [Fact]
    public void Ranges_OrderTheirBounds()
    {
        var f = new RangedFloat(5, 2);
        Assert.Equal((2f, 5f), (f.minValue, f.maxValue));
        Assert.Equal(3.5f, f.Lerp(0.5f));
        // The position is clamped to 1, so 3 gives the upper bound and not 2 + 3 * 3 = 11.
        Assert.Equal(5f, f.Lerp(3f));
        var i = new RangedInt(9, 9);
        Assert.Equal(9, i.Random(false));
        Assert.Equal(9, i.Random(true));
    }

    [Theory]
    [InlineData(0.0f, 0)]
    [InlineData(0.249f, 0)]
    [InlineData(0.25f, 1)]
    [InlineData(0.99f, 2)]
    [InlineData(1.0f, 2)]
    public void WeightedPick_WalksTheRunningSum(float r, int index)
    {
        using var host = new Meowtain.Engine.EngineHost(new Meowtain.Engine.Backends.HeadlessBackend());
        // With no weights the answer is -1. The weights are held statically, so this also shows
        // that none are left over from an earlier row.
        Assert.Equal(-1, cRandomWeightedValue.Pick(r));
        cRandomWeightedValue.AddWeighting(1f);
        cRandomWeightedValue.AddWeighting(2f);
        cRandomWeightedValue.AddWeighting(1f);
        // The weights 1, 2, 1 add up to 4 and r is scaled by that sum: 0.249 gives 0.996 and stays
        // in the first, 0.25 gives 1.0 and moves to the second, 0.99 gives 3.96 and falls in the
        // third. At r = 1 the last index must still come back.
        Assert.Equal(index, cRandomWeightedValue.Pick(r));
    }

    [Fact]
    public void SerializableDictionary_RoundTripsAndRefusesUnevenLists()
    {
        var d = new cSerializableDictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        // Copies the entries into the parallel lists keys and values. Clearing the dictionary
        // leaves those lists alone, so OnAfterDeserialize can rebuild the entries from them.
        d.OnBeforeSerialize();
        Assert.Equal(["a", "b"], d.keys);
        d.Clear();
        d.OnAfterDeserialize();
        Assert.Equal(2, d["b"]);

        // One value fewer than keys means the lists can no longer be paired, and loading must
        // throw instead of dropping an entry.
        d.values.RemoveAt(1);
        var ex = Assert.Throws<InvalidOperationException>(d.OnAfterDeserialize);
        Assert.StartsWith("there are 2 keys and 1 values after deserialization.", ex.Message, StringComparison.Ordinal);

        var e = new Dictionary<int, int> { [1] = 1, [2] = 4, [3] = 9 };
        e.RemoveAll((k, v) => v > 3);
        Assert.Equal([1], e.Keys);
    }
}
