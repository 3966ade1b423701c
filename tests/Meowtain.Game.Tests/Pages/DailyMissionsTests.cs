/*
 * Checks the daily missions panel on the mission map by writing the player's record, opening the
 * map and reading what the panel shows. Two values drive it: the count of completed missions and
 * the time stamp until which the next window stays shut. Most tests set these before ShowMap, so
 * the panel opens in the state under test, then tap or step frames to move it on. Panel finds the
 * screen afresh on each use, and therefore needs a booted game.
 */
using System.Numerics;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.ui;
using Meowtain.Game.ui.missions;
using Meowtain.Game.ui.text;
using ePage = Meowtain.Game.ui.cPage.ePage;
using eReward = Meowtain.Game.ui.missions.cDailyMissionReward.eButtonState;

namespace Meowtain.Game.Tests.Pages;

/// <summary>The daily missions panel on the mission map: its steps, prize, wait, skip video and coming-soon look.</summary>
public sealed class DailyMissionsTests
{
    /// <summary>
    /// Inactive children are searched as well, so the panel is found even while it is hidden.
    /// </summary>
    private static cDailyMissionsScreen Panel =>
        Main.UIManager.TryGetPage(ePage.MISSION_SELECT_SCREEN)!.GameObject.GetComponentInChildren<cDailyMissionsScreen>(includeInactive: true)!;

    /// <summary>The daily stamp this many seconds from now, written as the record writes it.</summary>
    private static string Stamp(double seconds) => cSaveDataHooks.Now().AddSeconds(seconds).ToString("G", System.Globalization.CultureInfo.CurrentCulture);

    private static void ShowMap(PageFixture f)
    {
        f.UI.ShowPage(ePage.MISSION_SELECT_SCREEN);
        f.Settle();
    }

    /// <summary>
    /// Flips Y, because the rectangle is measured from the bottom of the screen and the tap from
    /// the top, then steps two frames for the tap to be handled.
    /// </summary>
    private static void TapAt(GameHost game, RectTransform rt)
    {
        var c = rt.ScreenRect.Center;
        game.Backend.QueueTap(new Vector2(c.X, game.Host.ScreenHeight - c.Y));
        game.Step(2);
    }

    /// <summary>
    /// Goes through the whole theme list, including skins the store does not show, and unlocks them
    /// through the manager.
    /// </summary>
    private static void UnlockEveryStoreCat()
    {
        foreach (var theme in Main.ThemeManager.m_CatThemes)
        {
            Main.ThemeManager.UnlockCatTheme(theme);
        }
    }

    /// <summary>
    /// A null steps array means the wait is expected in place of the missions. Counts above three
    /// still light three steps, as the row with 5 shows. A stamp 5 seconds in the past leaves the
    /// window open, while one 7200 seconds ahead reads 01:59:59, since a part of the first second
    /// is gone when the text is made.
    /// </summary>
    [Theory]
    [InlineData("en", 0, null, new[] { false, false, false }, eReward.LOCKED, "Complete today's missions to win a prize")]
    [InlineData("en", 2, null, new[] { true, true, false }, eReward.LOCKED, "Complete today's missions to win a prize")]
    [InlineData("en", 3, null, new[] { true, true, true }, eReward.UNLOCKED, "Collect prize")]
    [InlineData("fr", 5, null, new[] { true, true, true }, eReward.UNLOCKED, "Récupérer le prix")]
    [InlineData("en", 2, -5.0, new[] { true, true, false }, eReward.LOCKED, "Complete today's missions to win a prize")]
    [InlineData("en", 1, 7200.0, null, eReward.LOCKED, "01:59:59")]
    public void The_panel_lights_a_step_per_counted_mission_and_shows_the_wait_while_the_window_is_shut(string language, int counted, double? stampInSeconds, bool[]? steps, eReward reward, string text)
    {
        using var f = new PageFixture();
        // Set before the map opens so the panel's texts are made in that language. The setting is
        // static and would outlast this game, so it is put back to English at the end.
        LocalizationManager.CurrentLanguageCode = language;
        var player = Main.SaveDataPlayer;
        player.m_DailyCompletedMissionCount = counted;
        if (stampInSeconds is { } seconds)
        {
            player.m_DailyMissionTimeStamp = Stamp(seconds);
        }

        ShowMap(f);
        var panel = Panel;
        Assert.False(panel.m_ComingSoonHolder!.ActiveSelf);
        if (steps is null)
        {
            Assert.Equal((true, false), (panel.m_TimerHolder!.ActiveSelf, panel.m_MissionsHolder!.ActiveSelf));
            Assert.Equal(text, panel.m_TimeRemainingText!.Text);
            Assert.Contains(text, f.Game.Backend.TextsOnScreen);
        }
        else
        {
            Assert.Equal((false, true), (panel.m_TimerHolder!.ActiveSelf, panel.m_MissionsHolder!.ActiveSelf));
            Assert.Equal(steps, panel.m_DailyMissionItems.Select(i => i.m_UnlockedHolder!.ActiveSelf));
            Assert.Equal(steps.Select(s => !s), panel.m_DailyMissionItems.Select(i => i.m_LockedHolder!.ActiveSelf));
            Assert.Equal(text, panel.m_DescriptionText!.Text);
        }

        Assert.Equal(reward, panel.m_Reward!.GetButtonState());
        // The prize button is checked only while the missions are shown; during the wait its
        // holder is hidden.
        if (panel.m_MissionsHolder.ActiveSelf)
        {
            Assert.Equal(reward == eReward.UNLOCKED, panel.m_Reward.m_Button!.Interactable);
        }

        LocalizationManager.CurrentLanguageCode = "en";
    }

    [Fact]
    public void Collecting_the_prize_gives_one_gift_starts_the_wait_at_23_59_59_and_opens_the_gift_box()
    {
        using var f = new PageFixture();
        var player = Main.SaveDataPlayer;
        player.m_DailyCompletedMissionCount = 3;
        ShowMap(f);
        var gifts = player.GetXPGiftsAvailable();
        var panel = Panel;
        TapAt(f.Game, panel.m_Reward!.GetComponent<RectTransform>()!);
        // The second tap lands where the prize was. The first has already started the wait, so it
        // must not pay again: the gifts rise by 1, not 2.
        TapAt(f.Game, panel.m_Reward.GetComponent<RectTransform>()!);

        Assert.Equal(gifts + 1, player.GetXPGiftsAvailable());
        Assert.Equal(0, player.GetDailyMissionCompletedCount());
        Assert.False(player.HasDailyMissionTimeElapsed());
        Assert.Equal((true, false), (panel.m_TimerHolder!.ActiveSelf, panel.m_MissionsHolder!.ActiveSelf));
        Assert.Equal("23:59:59", panel.m_TimeRemainingText!.Text);
        Assert.True(f.UI.IsPageActive(ePage.GIFT_BOX_SCREEN));
        // The gift box is already active right after the taps, but the map counts as closed only
        // once the page change has finished.
        f.Settle();
        Assert.False(f.UI.IsPageActive(ePage.MISSION_SELECT_SCREEN));
    }

    [Fact]
    public void The_wait_running_out_on_screen_opens_the_window_and_never_reads_below_zero()
    {
        using var f = new PageFixture();
        var player = Main.SaveDataPlayer;
        player.m_DailyMissionTimeStamp = Stamp(2);
        ShowMap(f);
        var panel = Panel;
        var seen = new HashSet<string>();
        // Collects each distinct text until the timer disappears. The limit of 240 frames ends the
        // loop if it never does, and the assertions below then fail.
        for (var i = 0; i < 240 && panel.m_TimerHolder!.ActiveSelf; i++)
        {
            seen.Add(panel.m_TimeRemainingText!.Text);
            f.Game.Step();
        }

        Assert.True(panel.m_MissionsHolder!.ActiveSelf);
        Assert.False(panel.m_TimerHolder!.ActiveSelf);
        // From a stamp 2 seconds ahead only 00:00:02, 00:00:01 and 00:00:00 may appear; a minus
        // sign or a larger number breaks the match.
        Assert.All(seen, t => Assert.Matches("^0{2}:0{2}:0[0-2]$", t));
        Assert.Equal(ScriptLocalization.UI_DailyMissions.Description, panel.m_DescriptionText!.Text);
    }

    [Fact]
    public void The_skip_video_opens_the_window_and_without_a_video_it_is_not_offered()
    {
        using var f = new PageFixture();
        var player = Main.SaveDataPlayer;
        // Taking the reward is what starts the wait, so the map opens with the timer showing and a
        // skip to offer.
        player.DailyMissionCollectedReward();
        f.Game.Adverts.VideoFill = false;
        ShowMap(f);
        var panel = Panel;
        Assert.True(panel.m_TimerHolder!.ActiveSelf);
        Assert.False(panel.m_SkipVideo!.m_Button!.ActiveSelf);

        // A video becoming available while the map is open must bring up the button without
        // reopening the page.
        f.Game.Adverts.VideoFill = true;
        Assert.True(f.Game.StepUntil(() => panel.m_SkipVideo.m_Button.ActiveSelf, 60), "The video was not offered once one could show");
        TapAt(f.Game, panel.m_SkipVideo.m_Button.GetComponent<RectTransform>()!);
        Assert.True(f.Game.StepUntil(() => player.HasDailyMissionTimeElapsed(), 3600), "The video did not pay");
        // The record changes first; one more frame lets the panel swap the timer for the missions.
        f.Game.Step();
        Assert.True(panel.m_MissionsHolder!.ActiveSelf);
        Assert.False(panel.m_TimerHolder.ActiveSelf);
    }

    [Fact]
    public void With_every_store_cat_unlocked_the_panel_says_more_are_coming()
    {
        using var f = new PageFixture();
        UnlockEveryStoreCat();
        // Three completed missions would normally offer the prize. Setting them here shows that
        // the coming-soon state takes precedence when no store cat is left to win.
        Main.SaveDataPlayer.m_DailyCompletedMissionCount = 3;
        ShowMap(f);
        var panel = Panel;
        Assert.Equal((true, false, false), (panel.m_ComingSoonHolder!.ActiveSelf, panel.m_TimerHolder!.ActiveSelf, panel.m_MissionsHolder!.ActiveSelf));
        Assert.Equal(ScriptLocalization.UI_DailyMissions.ComingSoon, panel.m_ComingSoonHolder.GetComponentInChildren<UILabel>()!.Text);
    }
}
