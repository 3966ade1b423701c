/*
 * Follows pickup icons from their spawn to their destination in the booted game. SpawnPickup
 * splits an amount over pooled icons, each of which passes through delay, explode, wait and flight
 * before it is dead. An icon that arrives tells its destination, while one ended by KillAll does
 * not. The manager also counts the amount still in flight, which has to be back at 0 once every
 * icon is gone. Rig prepares the shared set-up, and each test disposes the game it returns.
 */
using Meowtain.Engine.Scenes;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.effects;
using static Meowtain.Game.gameplay.effects.cPickupManager;

namespace Meowtain.Game.Tests.Effects;

public sealed class PickupTests
{
    /// <summary>The booted game's own manager with a fresh XP record and a second results destination.</summary>
    private static (GameHost Game, cPickupManager Manager, cPickupData Data, cPickupDestination Destination) Rig(int maxSpawn)
    {
        var game = new GameHost(7).BootToTitle();
        var manager = Main.PickupManager!;
        var data = manager.m_Pickups[ePickupType.XP];
        data.m_MaxSpawn = maxSpawn;
        // With effects only on the first icon, a whole group raises the destination's m_nArrivals
        // by just one.
        data.m_EffectsOnlyOnFirst = true;
        data.m_SoundOnlyOnFirst = true;
        return (game, manager, data, manager.m_PickupDestinations[ePickupDestination.XP_BAR_RESULTS]);
    }

    /// <summary>
    /// The number of icons is the smaller of the amount and the maximum, and each carries the
    /// amount divided by that number, rounded up. An amount of 10 over 3 icons gives 4 each, so the
    /// arrivals add up to 12.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 3, 4)]
    [InlineData(2, 5, 2, 1)]
    [InlineData(1, 5, 1, 1)]
    [InlineData(7, 7, 7, 1)]
    public void AnAmountIsSplitOverIconsRoundedUpAndEachArrivalIsTold(int amount, int maxSpawn, int icons, int each)
    {
        var (game, manager, data, destination) = Rig(maxSpawn);
        using var _ = game;
        var arrivals = new List<int>();
        destination.m_OnPickupKilledEvent += n => arrivals.Add(n);
        var effects = destination.m_nArrivals;

        manager.SpawnPickup(ePickupType.XP, ePickupDestination.XP_BAR_RESULTS, default, amount, 0f);
        var live = data.m_Instances.Where(p => p.m_State != cPickup.eState.DEAD).ToList();
        Assert.Equal(icons, live.Count);
        Assert.All(live, p => Assert.Equal(each, p.m_nPerPickup));
        Assert.Single(live, p => p.m_bFirst);
        // The amount in flight is the one asked for, 10 in the first row, and not the 12 that the
        // rounded icons carry together.
        Assert.Equal(amount, manager.GetPickupAmount(ePickupType.XP));

        // Each further icon starts one step of delay after the one before.
        var delays = live.Select(p => p.m_fDelayTime).Order().ToList();
        for (var i = 0; i < delays.Count; i++)
        {
            Assert.Equal(i * data.m_DelayPerPickup, delays[i], 4);
        }

        // Waits for the icon with the longest total time, plus a little slack, so that all of them
        // have landed.
        game.StepSeconds(live.Max(p => p.GetTotalDuration()) + 0.2);
        Assert.Equal(Enumerable.Repeat(each, icons), arrivals);
        Assert.Equal(0, manager.GetPickupAmount(ePickupType.XP));
        Assert.Equal(effects + 1, destination.m_nArrivals);
        Assert.All(data.m_Instances, p => Assert.False(p.GameObject.ActiveSelf));
    }

    [Fact]
    public void AnIconWalksItsPhasesOnePerFrameCarryingTheExcess()
    {
        var (game, manager, data, _) = Rig(1);
        using var __ = game;
        manager.SpawnPickup(ePickupType.XP, ePickupDestination.XP_BAR_RESULTS, default, 1, 0.1f);
        var icon = data.m_Instances.Single(p => p.m_State != cPickup.eState.DEAD);
        Assert.Equal(cPickup.eState.DELAY, icon.m_State);
        Assert.False(icon.m_bVisible);

        // A frame far longer than every phase still moves the icon one phase at a time.
        var seen = new List<cPickup.eState>();
        for (var i = 0; i < 4; i++)
        {
            // Ten seconds would cover all the phases at once, yet each call ends just one of them
            // and carries the rest over.
            icon.Step(10f);
            seen.Add(icon.m_State);
        }

        Assert.Equal([cPickup.eState.EXPLODE, cPickup.eState.WAIT, cPickup.eState.FLIGHT, cPickup.eState.DEAD], seen);
        // Four steps feed in 40 s. Taking off the 0.1 s delay and the three phase times leaves
        // what the timer must still hold, so no excess is lost between phases.
        Assert.Equal(10f + 10f + 10f + 10f - 0.1f - data.m_ExplodeTime - data.m_WaitTime - data.m_FlightTime, icon.m_fTimer, 3);
    }

    [Fact]
    public void KillAllTellsNoOneAndTheIconsAreReused()
    {
        var (game, manager, data, destination) = Rig(3);
        using var _ = game;
        var told = 0;
        destination.m_OnPickupKilledEvent += _ => told++;
        manager.SpawnPickup(ePickupType.XP, ePickupDestination.XP_BAR_RESULTS, default, 3, 0f);
        var first = data.m_Instances.Where(p => p.m_State != cPickup.eState.DEAD).ToHashSet();
        game.Step(5);
        manager.KillAll();
        Assert.All(data.m_Instances, p => Assert.Equal(cPickup.eState.DEAD, p.m_State));
        // Two more seconds would expose any icon that still arrived after the kill.
        game.StepSeconds(2);
        Assert.Equal(0, told);

        var count = data.m_Instances.Count;
        manager.SpawnPickup(ePickupType.XP, ePickupDestination.XP_BAR_RESULTS, default, 3, 0f);
        // An unchanged count means the dead icons were used again and none was created.
        Assert.Equal(count, data.m_Instances.Count);
        var again = data.m_Instances.Where(p => p.m_State != cPickup.eState.DEAD).ToList();
        Assert.Equal(3, again.Count);
        Assert.Contains(again, first.Contains);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void NothingFliesForNoAmountOrToAnUnknownPlace(int amount)
    {
        var (game, manager, data, _) = Rig(3);
        using var __ = game;
        // The three calls fail for different reasons: an amount of zero or less, an unset
        // destination and an unset source. None may start an icon or add to the amount in flight.
        manager.SpawnPickup(ePickupType.XP, ePickupDestination.XP_BAR_RESULTS, default, amount, 0f);
        manager.SpawnPickup(ePickupType.XP, ePickupDestination.NOT_SET, default, 4, 0f);
        manager.SpawnUIPickup(ePickupType.XP, ePickupDestination.XP_BAR_RESULTS, ePickupSource.NOT_SET, 4);
        Assert.All(data.m_Instances, p => Assert.Equal(cPickup.eState.DEAD, p.m_State));
        Assert.Equal(0, manager.GetPickupAmount(ePickupType.XP));

        // The amount in flight never drops below 0.
        manager.AddPickupAmount(ePickupType.XP, 2);
        // Taking 5 from 2 stops at 0 rather than going to -3.
        manager.RemovePickupAmount(ePickupType.XP, 5);
        Assert.Equal(0, manager.GetPickupAmount(ePickupType.XP));
    }

    [Fact]
    public void AnEmptyPoolGrowsByOneIconAndTheFirstDestinationOfAnIdStays()
    {
        var (game, manager, data, destination) = Rig(50);
        using var _ = game;
        var start = data.m_Instances.Count;
        // The high maximum of 50 leaves one icon for each unit, so asking for two more than the
        // pool holds makes it grow by exactly two.
        manager.SpawnPickup(ePickupType.XP, ePickupDestination.XP_BAR_RESULTS, default, start + 2, 0f);
        Assert.Equal(start + 2, data.m_Instances.Count);
        game.StepSeconds(3);
        // The icons have landed by now, so the two extra ones are idle and low memory trims the
        // pool back to its starting size.
        manager.OnLowMemory();
        Assert.Equal(start, data.m_Instances.Count);

        var other = cPickupDestination.Add(game.Host.Scenes.ActiveScene!.Create("Other"), ePickupDestination.XP_BAR_RESULTS);
        // The second destination is created but not registered, so pickups keep flying to the
        // first one.
        Assert.Same(destination, manager.m_PickupDestinations[ePickupDestination.XP_BAR_RESULTS]);
        Assert.NotSame(other, destination);
    }
}
