/*
 * Plays the results page in a real run and follows the star that flies from the height to the XP
 * bar. The bar must stand still until the star lands, because the arrival event is what starts it.
 * A second icon is then launched and the page hidden in mid-flight, which has to end the icon
 * without a second arrival.
 */
using System.Numerics;
using Meowtain.Game.Tests.Run;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using static Meowtain.Game.gameplay.effects.cPickupManager;
using eRun = Meowtain.Game.gameplay.run.cCatStackManager.eState;

namespace Meowtain.Game.Tests.Effects;

public sealed class ResultsFlightTests
{
    [Fact]
    public void TheResultsStarFliesFromTheHeightToTheBarWhichFillsOnItsArrival()
    {
        using var rig = new RunRig();
        var results = Main.ResultsScreen!;
        var pickups = Main.PickupManager!;
        var data = pickups.m_Pickups[ePickupType.XP];
        var arrivals = 0;
        pickups.m_PickupDestinations[ePickupDestination.XP_BAR_RESULTS].m_OnPickupKilledEvent += _ => arrivals++;
        RunRig.Stacker.m_StackSummit = new Vector2(0f, 2f);
        // The summit and this flag are set before the state changes, so the page opens with a
        // height to show and new values to animate.
        RunRig.Manager.m_bNewResultsValues = true;
        RunRig.Manager.SetState(eRun.SHOWING_RESULTS);

        Assert.True(rig.Game.StepUntil(() => pickups.GetPickupAmount(ePickupType.XP) > 0, 200));
        var star = Assert.Single(data.m_Instances, p => p.m_State != cPickup.eState.DEAD);
        Assert.True(results.IsAnimating());
        Assert.False(results.m_XPBar!.m_bUpdate);
        Assert.False(results.m_XPIcon!.GameObject.ActiveSelf);

        Assert.True(rig.Game.StepUntil(() => star.m_State == cPickup.eState.DEAD, 120));
        Assert.Equal(1, arrivals);
        Assert.Equal(0, pickups.GetPickupAmount(ePickupType.XP));
        // Either flag will do, since a short fill may already be over when this is checked.
        Assert.True(results.m_XPBar.m_bUpdate || results.m_XPBar.m_bFinishedFilling);
        Assert.True(pickups.m_PickupDestinations[ePickupDestination.XP_BAR_RESULTS].m_Particles!.IsPlaying, "the bar sparkles as the star lands");

        // Leaving the page takes every icon in flight down without a word.
        pickups.SpawnUIPickup(ePickupType.XP, ePickupDestination.XP_BAR_RESULTS, ePickupSource.GAME_SCORE, 1);
        Main.UIManager.HidePage(Meowtain.Game.ui.cPage.ePage.RESULTS_SCREEN);
        rig.Game.Step(3);
        Assert.All(data.m_Instances, p => Assert.Equal(cPickup.eState.DEAD, p.m_State));
        // Still the one arrival from the star: the icon taken down with the page was not reported.
        Assert.Equal(1, arrivals);
        Assert.Equal(0, pickups.GetPickupAmount(ePickupType.XP));
    }
}
