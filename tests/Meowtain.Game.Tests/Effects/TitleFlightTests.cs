/*
 * Follows a challenge prize from a real tap on the collect button to the title's level bar. The
 * shared setup shows the top bar and a panel with a completed challenge, and TapCollect then sends
 * the tap through the backend's input. One test lets the icon land and checks that the bar fills
 * only afterwards, with or without a level gained. The other kills the icon in flight and checks
 * that the bar still matches the save once it is shown again. The setup has to run before the tap,
 * as the button and the pickup destination are reached through the pages and managers in Main.
 */
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.ui;
using static Meowtain.Game.gameplay.goals.cChallengeManager;
using static Meowtain.Game.gameplay.effects.cPickupManager;

namespace Meowtain.Game.Tests.Effects;

/// <summary>A collected challenge prize flies from the collect button to the title's level bar, which fills when it lands.</summary>
public sealed class TitleFlightTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case boots its own host
    /// and disposes it at the end.
    /// </summary>
    private readonly GameHost m_Game = new GameHost(57).BootToTitle();

    public void Dispose() => m_Game.Dispose();

    /// <summary>The title with its top bar and a completed challenge on the panel.</summary>
    private void TitleWithDoneChallenge()
    {
        var ui = Main.UIManager;
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        m_Game.SetSavedGamesCompleted(Main.GameConfig!.m_nCompletedRunsBeforeInitialChallenges);
        // The slot is written as already complete, with progress equal to its quantity of 2, so no
        // run has to be played before collecting.
        Main.ChallengeManager.UseSlots([new sSavedChallenge
        {
            m_nChallengeIndex = 0,
            m_eChallengeType = (eSavedChallengeType)(int)eChallengeTypes.STACK_CATS,
            m_nChallengeQuantity = new sSavedPoint2(2, 0),
            m_nChallengeProgress = 2f,
            m_bChallengeComplete = true,
        }]);
        ui.ShowPage(cPage.ePage.TOP_BAR_SCREEN);
        ui.ShowPage(cPage.ePage.CHALLENGE_SCREEN);
        // Gives both pages a second's worth of frames to settle, since the tap aims at the
        // button's place on screen.
        m_Game.Step(60);
    }

    private void TapCollect()
    {
        var button = Main.ChallengeScreen!.m_CollectButton!.GetComponentInChildren<cButton>()!;
        var centre = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        // The tap counts Y from the opposite edge to ScreenRect, hence the flip: on a screen 1000
        // high, a centre at 300 is tapped at 700.
        m_Game.Backend.QueueTap(new System.Numerics.Vector2(centre.X, m_Game.Host.ScreenHeight - centre.Y));
        m_Game.Step(2);
    }

    // XP already in the level (as a share of it), then the levels the prize gains.
    [Theory]
    [InlineData(0.2f, 0)]
    [InlineData(0.97f, 1)]
    public void The_prize_icon_flies_to_the_top_bar_which_spins_sparkles_and_fills_from_the_old_level(float share, int levelsGained)
    {
        TitleWithDoneChallenge();
        var player = Main.SaveDataPlayer;
        var config = Main.GameConfig!;
        var level = player.m_nPlayerLevel;
        // At 0.2 of the level the prize fits in what is left; at 0.97 only about 3% is missing, so
        // the same prize tips the level over.
        player.m_nPlayerXP = (int)(config.GetLevelXP(level) * share);
        // Worked out again from the stored XP, because the cast to int above drops the fraction
        // and the share itself would be slightly off.
        var oldFraction = player.m_nPlayerXP / (float)config.GetLevelXP(level);
        var bar = Main.m_TopBarXpBar!;
        var pickups = Main.PickupManager!;
        var destination = pickups.m_PickupDestinations[ePickupDestination.XP_BAR_TITLE];
        var arrivals = 0;
        destination.m_OnPickupKilledEvent += _ => arrivals++;
        // Clears the record of played sounds, so the LEVEL_UP looked for further down can only
        // come from this collection.
        Array.Fill(Main.AudioManager.m_SoundsPlayedOnChannel, cAudioManager.eSound.NOT_SET);

        TapCollect();
        Assert.Equal(1, pickups.GetPickupAmount(ePickupType.XP));
        var icon = Assert.Single(pickups.m_Pickups[ePickupType.XP].m_Instances, p => p.m_State != cPickup.eState.DEAD);
        // While the icon is in the air the bar must still show the level and fill from before the
        // tap; it starts to move on landing.
        Assert.Equal(level, bar.m_nCurrentLevel);
        Assert.Equal(oldFraction, bar.m_XpBar!.FillAmount, 3);

        // It bursts out near the button, then lands on the badge.
        var source = pickups.m_PickupSources[ePickupSource.COLLECT_BUTTON];
        Assert.Same(Main.ChallengeScreen!.m_CollectButton, source.GameObject);
        Assert.True(m_Game.StepUntil(() => icon.m_State == cPickup.eState.DEAD, 180));
        Assert.Equal(1, arrivals);
        Assert.Equal(0, pickups.GetPickupAmount(ePickupType.XP));
        Assert.Contains(cAudioManager.eExtraSound.XP_PICKUP, Main.AudioManager.m_ExtraSoundPlayedOnChannel);
        Assert.True(bar.m_bUpdate);
        Assert.Equal(cPickupDestination.eState.ROTATE, destination.m_State);
        Assert.True(destination.m_Particles!.IsPlaying);
        m_Game.Step(5);
        Assert.True(destination.m_Target!.LocalScale.X < 0.98f, "the badge turns");

        // The bar clears m_bUpdate when its fill is done, so the level and fill are compared with
        // the save only after that.
        Assert.True(m_Game.StepUntil(() => !bar.m_bUpdate, 400));
        Assert.Equal(levelsGained, bar.m_nLevelsGainedThisFill);
        Assert.Equal(player.m_nPlayerLevel, bar.m_nCurrentLevel);
        Assert.Equal(player.m_nPlayerXP / (float)config.GetLevelXP(player.m_nPlayerLevel), bar.m_XpBar.FillAmount, 3);
        if (levelsGained > 0)
        {
            Assert.Contains(cAudioManager.eSound.LEVEL_UP, Main.AudioManager.m_SoundsPlayedOnChannel);
            Assert.True(bar.m_Arrow!.ActiveSelf, "the level-up tag shows");
            Assert.True(bar.m_LevelUpBurst!.m_nPlays > 0);
        }

        // A level gained while cats are still locked opens the gift page, so the checks on the
        // title coming back to rest apply only to the other cases.
        if (levelsGained > 0 && Main.ThemeManager.GetLockedCatCount() > 0)
        {
            // The level's gift takes over the title.
            Assert.True(Main.UIManager.IsPageActive(cPage.ePage.GIFT_BOX_SCREEN));
            return;
        }

        m_Game.StepSeconds(3);
        Assert.Equal(cPickupDestination.eState.IDLE, destination.m_State);
        Assert.False(bar.m_Arrow!.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_title_takes_the_icon_down_and_the_bar_shows_the_record_when_it_comes_back()
    {
        TitleWithDoneChallenge();
        var pickups = Main.PickupManager!;
        var arrivals = 0;
        pickups.m_PickupDestinations[ePickupDestination.XP_BAR_TITLE].m_OnPickupKilledEvent += _ => arrivals++;
        TapCollect();
        Assert.Equal(1, pickups.GetPickupAmount(ePickupType.XP));

        // Killing the icon differs from landing: it leaves the pickup count at zero without
        // raising the destination's event, so arrivals stays 0.
        pickups.KillAll();
        m_Game.StepSeconds(2);
        Assert.Equal(0, arrivals);
        Assert.Equal(0, pickups.GetPickupAmount(ePickupType.XP));
        // No icon landed to start the fill, so hiding and showing the page is what has to bring
        // the bar level with the save.
        Main.UIManager.HidePage(cPage.ePage.TOP_BAR_SCREEN);
        m_Game.Step(60);
        Main.UIManager.ShowPage(cPage.ePage.TOP_BAR_SCREEN);
        m_Game.Step(60);
        var bar = Main.m_TopBarXpBar!;
        var player = Main.SaveDataPlayer;
        Assert.Equal(player.m_nPlayerLevel, bar.m_nCurrentLevel);
        Assert.Equal(player.m_nPlayerXP / (float)Main.GameConfig!.GetLevelXP(player.m_nPlayerLevel), bar.m_XpBar!.FillAmount, 3);
    }
}
