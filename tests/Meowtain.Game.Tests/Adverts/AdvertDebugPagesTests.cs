/*
 * Opens the developer pages for adverts in a booted game and checks their texts and colours
 * against answers set on the fake library. The pages are reached by button commands or by the
 * debug menu's row, then the game is stepped until they have refreshed. The counters page is
 * followed over time, with the game paused and the language changed; the location page is checked
 * for its rows, its toggle between two lists and its record of the last video. Library answers are
 * set before the step or command that should read them.
 */
using Meowtain.Engine.Mathematics;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Adverts;

/// <summary>The advert test page's live counters and the location page's rows.</summary>
public sealed class AdvertDebugPagesTests
{
    [Fact]
    public void The_test_page_refreshes_once_a_second_of_unscaled_time_even_with_the_game_paused()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        game.EndQuietAfterLoading();
        Assert.True(cButton.RunCommand(eButton.TEST_ADS_SCREEN_ENTER, "Enter"));
        game.Step();
        var page = Main.UIManager.TryGetPage(ePage.ADVERTS_TEST_SCREEN)!.GetComponent<cAdsTestScreen>()!;
        // With scaled time stopped, a refresh can only come from the unscaled clock.
        game.Host.Time.TimeScale = 0f;
        game.Adverts.IntAnswers["_AdFramework_getInterstitialSkipCount"] = 4;
        // The text is empty until the first refresh, so its length tells when that has happened.
        Assert.True(game.StepUntil(() => page.m_StatInfo_Interstitial!.Text.Length > 0, 90));
        Assert.StartsWith("Skip count; 4\nBlock time: 0\n", page.m_StatInfo_Interstitial!.Text, StringComparison.Ordinal);
        // These values are the fake's defaults: no wait is set so the time is 0, one video
        // remains, and both yes answers follow from its video fill being on.
        Assert.Equal("Can show: true\nAvailable time: 0\nRemaining: 1 Cached: true", page.m_StatInfo_Videos!.Text);
        Assert.Equal("Block time: 0", page.m_StatInfo_Banners!.Text);
        Assert.Equal("Can show: false\nCached: false", page.m_StatInfo_BrMessage!.Text);

        // Counters change as adverts show, within a second.
        game.Adverts.IntAnswers["_AdFramework_getInterstitialSkipCount"] = 2;
        // Thirty steps are too few for the next refresh, so the old 4 must still be there; the new
        // 2 has to appear within forty more. This shows that the page polls at intervals and not
        // on each step.
        game.Step(30);
        Assert.StartsWith("Skip count; 4", page.m_StatInfo_Interstitial.Text, StringComparison.Ordinal);
        Assert.True(game.StepUntil(() => page.m_StatInfo_Interstitial.Text.StartsWith("Skip count; 2", StringComparison.Ordinal), 40));

        // The page's texts are its own in every language.
        LocalizationManager.CurrentLanguageCode = "fr";
        // The count changes together with the language, so the wait can only end on a refresh made
        // after the switch, and the labels compared are ones written under French.
        game.Adverts.IntAnswers["_AdFramework_getInterstitialSkipCount"] = 3;
        Assert.True(game.StepUntil(() => page.m_StatInfo_Interstitial.Text.StartsWith("Skip count; 3\nBlock time: 0\nAvailable time: ", StringComparison.Ordinal), 90));
        Assert.Equal("Can show: true\nAvailable time: 0\nRemaining: 1 Cached: true", page.m_StatInfo_Videos!.Text);
        // The language is set through a static member, so it is put back for whatever runs next.
        LocalizationManager.CurrentLanguageCode = "en";
    }

    [Fact]
    public void The_debug_menus_adverts_category_opens_the_test_page()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        // The registry objects are registered before the categories are built, as the row looked
        // for below is expected among them.
        devtools.cDebugMenu.RegisterRegistryObjects();
        var adverts = devtools.cDebugMenu.BuildCategories().Single(c => c.Category == "Adverts").Rows;
        var open = Assert.Single(adverts, r => r.m_sName == "Advert test page");
        Assert.True(open.IsAction);
        open.Invoke();
        game.Step(2);
        Assert.True(Main.UIManager.IsPageActive(ePage.ADVERTS_TEST_SCREEN));
        Assert.False(Main.UIManager.IsPageActive(ePage.DEBUG_MENU_SCREEN));
    }

    /// <summary>
    /// Zero and negative waits both count as nothing left and are green. 90061 seconds is 86400 +
    /// 3600 + 60 + 1, which a time span writes as one day, a dot, then 01:01:01.
    /// </summary>
    [Theory]
    // seconds the library answers, the text shown, whether it is green
    [InlineData(90, "00:01:30", false)]
    [InlineData(0, "00:00:00", true)]
    [InlineData(-5, "-00:00:05", true)]
    [InlineData(90061, "1.01:01:01", false)]
    public void A_location_row_shows_its_wait_as_a_time_span_green_once_nothing_is_left(int seconds, string text, bool green)
    {
        using var game = new GameHost(developer: true).BootToTitle();
        // The fake answers by entry point and ignores the location, so every row gets this wait
        // and looking at the first is enough.
        game.Adverts.IntAnswers["_AdFramework_getInterstitialAvailableTime"] = seconds;
        Assert.Equal(text, cDebugAdLocationItem.TimeText(seconds));
        var row = OpenLocations(game).m_InterstitialContentHolder!.GetComponentsInChildren<cDebugAdLocationItem>()[0];
        game.Step();
        Assert.Equal(text, row.m_BlockTimeText!.Text);
        Assert.Equal(green ? cDebugAdLocationItem.GREEN : cDebugAdLocationItem.RED, row.m_BlockTimeText.Color);
    }

    [Fact]
    public void The_location_page_lists_every_location_of_each_kind_with_its_reason_and_toggles_between_them()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        // The 7 is not a text and must get no row, so two rows are expected from three entries.
        // The closing zero byte is written out because the fake returns set answers unchanged.
        game.Adverts.TextAnswers["_AdFramework_getInterstitialLocations"] = System.Text.Encoding.UTF8.GetBytes("{\"locations\":[\"GameOver_Int\",\"TestAd\",7]}\0");
        game.Adverts.TextAnswers["_AdFramework_getRewardedVideoLocations"] = System.Text.Encoding.UTF8.GetBytes("{\"locations\":[\"Continue\"]}\0");
        // Without fill the fake's test answer is a no with the message No fill, which is the
        // reason each interstitial row must show in red. The skip count stays at its default of 0
        // and is therefore green.
        game.Adverts.InterstitialFill = false;
        var page = OpenLocations(game);
        game.Step();
        var interstitials = page.m_InterstitialContentHolder!.GetComponentsInChildren<cDebugAdLocationItem>();
        Assert.Equal(["GameOver_Int", "TestAd"], interstitials.Select(r => r.m_LocationText!.Text));
        Assert.All(interstitials, r => Assert.Equal(("No fill", cDebugAdLocationItem.RED), (r.m_ReasonText!.Text, r.m_ReasonText.Color)));
        Assert.All(interstitials, r => Assert.Equal(cDebugAdLocationItem.GREEN, r.m_SkipCountText!.Color));
        Assert.True(page.m_InterstitialContentHolder.ActiveSelf);
        Assert.False(page.m_VideosContentHolder!.ActiveSelf);
        Assert.Equal("---Interstitials---", page.m_PanelTitle!.m_Text!.Text);
        // The button names the list it would switch to, while the title names the one on show, so
        // the two texts swap on each toggle.
        Assert.Equal("Videos", page.m_ButtonText!.Text);

        Assert.True(cButton.RunCommand(eButton.DEBUG_AD_LOCATIONS_TOGGLE, "Toggle"));
        game.Step();
        Assert.False(page.m_InterstitialContentHolder.ActiveSelf);
        Assert.True(page.m_VideosContentHolder.ActiveSelf);
        Assert.Equal("---Videos---", page.m_PanelTitle.m_Text.Text);
        Assert.Equal("Intersititials", page.m_ButtonText.Text);

        // Three toggles from the start leave the videos shown, as one does.
        page.Toggle();
        // Toggle is called directly here and must act at once, without a step of the game in
        // between.
        Assert.Equal(("---Interstitials---", "Videos"), (page.m_PanelTitle.m_Text.Text, page.m_ButtonText.Text));
        page.Toggle();
        Assert.Equal(("---Videos---", "Intersititials"), (page.m_PanelTitle.m_Text.Text, page.m_ButtonText.Text));
        Assert.True(page.m_VideosContentHolder.ActiveSelf);
        var video = Assert.Single(page.m_VideosContentHolder.GetComponentsInChildren<cDebugAdLocationItem>());
        Assert.Equal(("Continue", cDebugAdLocationItem.GREEN), (video.m_LocationText!.Text, video.m_ReasonText!.Color));

        // A video shown is the last one, in green; one refused is red with the library's reason.
        Main.VideoAdsManager.AttemptToWatchVideo(cVideoAdsManager.eAdType.TEST_VIDEO, cGameManager.eState.NONE, ePage.NOT_SET);
        // The attempt reports its outcome to the page straight away, before the video has
        // finished.
        Assert.Equal(("Continue", "YES"), (page.m_LastVideoLocation, page.m_LastVideoReason));
        Assert.Equal(cDebugAdLocationItem.GREEN, page.m_LastReason!.m_Value!.Color);
        // The first video has to end before the next attempt, or the refusal could come from the
        // advert still on screen and not from the missing fill.
        Assert.True(game.StepUntil(() => !Main.VideoAdsManager.IsBusy(), 600));
        game.Adverts.VideoFill = false;
        Main.VideoAdsManager.AttemptToWatchVideo(cVideoAdsManager.eAdType.TEST_VIDEO, cGameManager.eState.NONE, ePage.NOT_SET);
        Assert.False(page.m_LastVideoSucceeded);
        Assert.Equal(cDebugAdLocationItem.RED, page.m_LastReason.m_Value.Color);
    }

    /// <summary>
    /// Opens the location page by its button's command and checks that it is active before handing
    /// it over. The callers set the fake's answers first, so that the rows are built from them.
    /// </summary>
    private static cDebugAdLocationScreen OpenLocations(GameHost game)
    {
        Assert.True(cButton.RunCommand(eButton.DEBUG_AD_LOCATIONS_ENTER, "Enter"));
        game.Step(2);
        Assert.True(Main.UIManager.IsPageActive(ePage.AD_LOCATION_SCREEN));
        return Main.AdLocationsScreen!;
    }
}
