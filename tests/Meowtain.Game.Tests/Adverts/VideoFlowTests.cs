/*
 * Runs the rewarded-video, interstitial and fallback code inside a booted GameHost whose ad
 * library is a fake reached through game.Adverts. A test first sets what the library will answer
 * (fill, reward, text, advert length), then makes a request through the managers on the static
 * Main, and steps the game until they are idle. Outcomes are read from three places: the managers'
 * own state, the calls the fake recorded, and the growing list of logged analytics events. Booting
 * comes first because the managers on Main are used straight after it, and disposing the host ends
 * the test's game.
 */
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;
using static Meowtain.Game.ads.cVideoAdsManager;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Adverts;

/// <summary>The rewarded-video flow: one attempt at a time, its pages, its payment by ad type and the analytics of each end.</summary>
public sealed class VideoFlowTests
{
    /// <summary>
    /// Events are appended to one list, so a count taken before an action is the index of the first
    /// event it logs. ToList takes a copy, which later logging cannot change.
    /// </summary>
    private static List<string> EventsAfter(int from) => Main.AnalyticsManager.m_LoggedEvents.Skip(from).ToList();

    /// <summary>
    /// Steps the game until no attempt is open, giving up at the limit of 600. The result must be
    /// asserted: false means that the flow is still busy, and whatever is checked next would
    /// describe an unfinished attempt.
    /// </summary>
    private static bool Settle(GameHost game) => game.StepUntil(() => !Main.VideoAdsManager.IsBusy(), 600);

    /// <summary>
    /// The location and the reward currency are separate names and may differ: DISABLE_ADS asks at
    /// AdsPopup but reads its reward under DisableAds, and TEST_VIDEO borrows the Continue location
    /// with the currency Test. The analytics type is a third name, such as swap_challenge for
    /// SKIP_CHALLENGE, so a change to one column must not be copied to the others.
    /// </summary>
    [Theory]
    // ad type, the location asked, the currency its reward is read under, the analytics event after a watched video
    [InlineData(eAdType.DISABLE_ADS, "AdsPopup", "DisableAds", "rewarded_video:s_video_type=remove_ads,s_video_played=played")]
    [InlineData(eAdType.DOUBLE_REWARD, "Double_Reward", "Double_Reward", "rewarded_video:s_video_type=double_reward,s_video_played=played")]
    [InlineData(eAdType.TEST_VIDEO, "Continue", "Test", "rewarded_video:s_video_type=test,s_video_played=played")]
    [InlineData(eAdType.SKIP_CHALLENGE, "SkipChallenge", "SkipChallenge", "rewarded_video:s_video_type=swap_challenge,s_video_played=played")]
    [InlineData(eAdType.REFRESH_CHALLENGES, "RefreshChallenges", "RefreshChallenges", "rewarded_video:s_video_type=challenge_timer,s_video_played=played")]
    [InlineData(eAdType.ADDITIONAL_UNLOCK_PRIZE, "ExtraPrize", "ExtraPrize", "rewarded_video:s_video_type=extra_prize,s_video_played=played")]
    [InlineData(eAdType.RANDOM_SKIN, "UnlockSkin", "UnlockSkin", "rewarded_video:s_video_type=unlock_skin,s_video_played=played")]
    [InlineData(eAdType.DAILY_MISSION_TIME_SKIP, "DailyMissionSkip", "DailyMissionSkip", "rewarded_video:s_video_type=mission_timer,s_video_played=played")]
    public void Each_ad_type_asks_at_its_location_and_logs_its_watched_video(eAdType type, string location, string currency, string played)
    {
        using var game = new GameHost().BootToTitle();
        // Taken after booting, so that the events of the start are left out and events[0] below is
        // the first one of this attempt.
        var from = Main.AnalyticsManager.m_LoggedEvents.Count;
        var watched = Main.SaveDataStats.GetStatAsInt(core.save.cSaveDataComponent_Stats.eStats.VIDEOS_WATCHED, core.save.cSaveDataComponent_Stats.eStatType.SAVE_STAT);
        Main.VideoAdsManager.AttemptToWatchVideo(type, cGameManager.eState.NONE, ePage.NOT_SET);
        // Single also checks the count: it throws unless the library was asked exactly once. No
        // step has run yet, so the request must reach the library within the call itself.
        var show = game.Adverts.Calls.Single(c => c.Entry == "_AdFramework_showRewardedVideo");
        Assert.Equal((location, currency), (FakeAdLibrary.Decode(show.Args[0]), FakeAdLibrary.Decode(show.Args[1])));
        // The loading page is up before the first step and has to be gone again once the attempt
        // has settled, as the last assertion checks.
        Assert.True(Main.UIManager.IsPageActive(ePage.VIDEO_LOADING_SCREEN));
        Assert.True(Settle(game));

        var events = EventsAfter(from);
        Assert.Equal("Video:Requested:" + location, events[0]);
        Assert.Contains(played, events);

        // The video's design events are the flow's two, each once: the ad manager adds none.
        Assert.Equal(["Video:Requested:" + location, "Video:Watched:" + location], events.Where(e => e.StartsWith("Video:", StringComparison.Ordinal)));
        // The statistic is compared with its value before the attempt, so the test holds whatever
        // the save starts with. One watched video adds one.
        Assert.Equal(watched + 1, Main.SaveDataStats.GetStatAsInt(core.save.cSaveDataComponent_Stats.eStats.VIDEOS_WATCHED, core.save.cSaveDataComponent_Stats.eStatType.SAVE_STAT));
        Assert.False(Main.UIManager.IsPageActive(ePage.VIDEO_LOADING_SCREEN));
    }

    /// <summary>
    /// The last column is a list split at '|', and its entries are prefixes: "Revive:Score:"
    /// matches whatever score range follows it. The order counts too. A completed video logs the
    /// revive score before vid_continue, while an aborted one logs no revive and ends with
    /// NotComplete.
    /// </summary>
    [Theory]
    // case, reward granted, what the continue page is told, the events it logs
    [InlineData("completed", 1, 1, "Video:Requested:Continue|Revive:Score:|vid_continue:s_choice=video,s_video_played=played|Video:Watched:Continue")]
    [InlineData("aborted", 0, 0, "Video:Requested:Continue|vid_continue:s_choice=video,s_video_played=incomplete|Video:NotComplete:Continue")]
    public void A_continue_video_hands_its_reward_to_the_continue_and_logs_its_end(string rule, int granted, int told, string events)
    {
        using var game = new GameHost().BootToTitle();
        // A grant of 0 is how the fake library reports a video that was stopped early; it is set
        // before the request, since the library answers from it.
        game.Adverts.VideoReward = granted;
        var watched = Main.SaveDataStats.GetStatAsInt(core.save.cSaveDataComponent_Stats.eStats.VIDEOS_WATCHED, core.save.cSaveDataComponent_Stats.eStatType.SAVE_STAT);
        var from = Main.AnalyticsManager.m_LoggedEvents.Count;
        var got = new List<int>();
        // This overload takes a callback in place of a follow-on state and page. Collecting its
        // values in a list shows both what was paid and how often: a second call would make the
        // list longer than [told].
        Main.VideoAdsManager.AttemptToWatchVideo(eAdType.CONTINUE_GAME, got.Add);
        Assert.True(Settle(game), rule);
        Assert.Equal([told], got);
        // Other events of the attempt, such as rewarded_video, are filtered out, which leaves the
        // three families whose relative order is checked.
        var logged = EventsAfter(from).Where(e => e.StartsWith("Revive:", StringComparison.Ordinal) || e.StartsWith("vid_continue", StringComparison.Ordinal) || e.StartsWith("Video:", StringComparison.Ordinal)).ToList();
        var expected = events.Split('|');
        // The counts are compared first because Zip stops at the shorter list, so a lost or an
        // extra event at the end would otherwise go unnoticed.
        Assert.Equal(expected.Length, logged.Count);
        Assert.All(expected.Zip(logged), p => Assert.StartsWith(p.First, p.Second, StringComparison.Ordinal));
        // Adding the grant works as a count here because it is 1 for the watched video and 0 for
        // the aborted one.
        Assert.Equal(watched + granted, Main.SaveDataStats.GetStatAsInt(core.save.cSaveDataComponent_Stats.eStats.VIDEOS_WATCHED, core.save.cSaveDataComponent_Stats.eStatType.SAVE_STAT));
    }

    /// <summary>
    /// For this ad type the reward is a number of minutes: 5 x 60 gives the 300 seconds expected
    /// below, for the interstitial block and for the banner block alike.
    /// </summary>
    [Fact]
    public void A_remove_adverts_video_of_five_blocks_adverts_for_five_minutes_and_then_starts_its_state()
    {
        using var game = new GameHost().BootToTitle();
        game.Adverts.VideoReward = 5;
        // The state passed here is the one to be started after the video, and the last assertion
        // looks for it.
        Main.VideoAdsManager.AttemptToWatchVideo(eAdType.DISABLE_ADS, cGameManager.eState.ADS_FOLLOW_ON_STATE, ePage.NOT_SET);
        var states = new List<cGameManager.eState>();
        Assert.True(game.StepUntil(() =>
        {
            // The condition also records the state on each check, because the follow-on state may
            // be left again before the flow is seen to be idle.
            states.Add(game.AppState);
            return !Main.VideoAdsManager.IsBusy();
        }, 600));
        // One more step lets a state change requested in the settling step show up before the last
        // sample is taken.
        game.Step();
        states.Add(game.AppState);
        Assert.Equal(300, game.Adverts.InterstitialBlockSeconds);
        Assert.Contains(game.Adverts.Calls, c => c.Entry == "_AdFramework_setBannerBlockTime" && (int)c.Args[0]! == 300);
        Assert.Contains(Main.AnalyticsManager.m_LoggedEvents, e => e == "AdsPopup:Choice:Video");
        // The previous state is searched as well, so a follow-on state entered and left between
        // two samples is still found.
        Assert.Contains(cGameManager.eState.ADS_FOLLOW_ON_STATE, states.Concat([game.GameManager.m_PreviousState]));
    }

    [Fact]
    public void A_second_request_while_a_video_plays_is_ignored_without_a_popup_or_an_event()
    {
        using var game = new GameHost().BootToTitle();
        var paid = new List<int>();
        Main.VideoAdsManager.AttemptToWatchVideo(eAdType.DOUBLE_REWARD, paid.Add);
        // Counted after the first request, which logs events of its own, so that any increase must
        // come from the two refused ones.
        var events = Main.AnalyticsManager.m_LoggedEvents.Count;
        // The refused request gets the same callback list as the first. Had it been queued or
        // paid, the list would hold more than the single 1 expected at the end. The next call
        // tries the overload with a state and page.
        Main.VideoAdsManager.AttemptToWatchVideo(eAdType.SKIP_CHALLENGE, paid.Add);
        Main.VideoAdsManager.AttemptToWatchVideo(eAdType.TEST_VIDEO, cGameManager.eState.NONE, ePage.NOT_SET);
        Assert.Equal(events, Main.AnalyticsManager.m_LoggedEvents.Count);
        Assert.Equal(1, game.Adverts.CountOf("_AdFramework_showRewardedVideo"));
        Assert.False(Main.PopupManager.IsPopupShown(cPopupManager.ePopup.NO_AD_POPUP));
        Assert.True(Settle(game));
        Assert.Equal([1], paid);
        // The type of the running attempt must survive the refused requests; here it is still
        // DOUBLE_REWARD after both.
        Assert.Equal(eAdType.DOUBLE_REWARD, Main.VideoAdsManager.m_CurrentAdType);
    }

    [Fact]
    public void Without_a_video_the_no_advert_popup_says_so_and_no_attempt_opens()
    {
        using var game = new GameHost().BootToTitle();
        // With no fill and no fallback text set up, the request has nothing to show, unlike the
        // fallback test, where the same setting leads to an open attempt.
        game.Adverts.VideoFill = false;
        var from = Main.AnalyticsManager.m_LoggedEvents.Count;
        Main.VideoAdsManager.AttemptToWatchVideo(eAdType.SKIP_CHALLENGE, cGameManager.eState.NONE, ePage.NOT_SET);
        // Checked without a step in between: the attempt is over, and its popup up, by the time
        // the request returns.
        Assert.False(Main.VideoAdsManager.IsBusy());
        Assert.True(Main.PopupManager.IsPopupShown(cPopupManager.ePopup.NO_AD_POPUP));
        // The popup is registered at once, but its page and text are read after some steps, which
        // give the page time to open.
        game.Step(30);
        Assert.True(Main.UIManager.IsPageActive(ePage.NO_ADVERTS_SCREEN));
        Assert.Equal(ScriptLocalization.UI_Video.UnavailableDescription, Main.NoAdScreen!.m_AltDescriptionText!.Text);
        Assert.Contains("rewarded_video:s_video_type=swap_challenge,s_video_played=unavailable", EventsAfter(from));

        // One unavailable video is one "Video:Unavailable:" event, the one with the online status.
        Assert.Equal(["Video:Requested:SkipChallenge", "Video:Unavailable:SkipChallenge:Offline"], EventsAfter(from).Where(e => e.StartsWith("Video:", StringComparison.Ordinal)));

        // Its skip does nothing; its OK closes it.
        Assert.True(cButton.RunCommand(cButton.eButton.NO_ADS_SKIP, "Skip"));
        // RunCommand returned true for the skip although the popup stays, so its result tells that
        // the command was handled and not that it changed anything.
        Assert.True(Main.PopupManager.IsPopupShown(cPopupManager.ePopup.NO_AD_POPUP));
        Assert.True(cButton.RunCommand(cButton.eButton.NO_ADS_OK, "Ok"));
        Assert.False(Main.PopupManager.IsPopupShown(cPopupManager.ePopup.NO_AD_POPUP));
    }

    [Fact]
    public void A_fallback_shows_the_no_advert_popup_and_closing_it_ends_the_attempt_unpaid()
    {
        using var game = new GameHost().BootToTitle();
        game.Adverts.VideoFill = false;
        // The library's texts are UTF-8 bytes ended by a zero byte, hence the "\0". This one
        // describes a fallback with a time, which turns the unfilled request into an open attempt.
        game.Adverts.TextAnswers["_AdFramework_getRewardFallbackForLocation"] = System.Text.Encoding.UTF8.GetBytes("{\"time\":30}\0");
        var told = new List<int>();
        Main.VideoAdsManager.AttemptToWatchVideo(eAdType.CONTINUE_GAME, told.Add);
        Assert.True(Main.VideoAdsManager.IsBusy());
        // The argument decides whether a fallback counts as activity: with true the manager is
        // active, with false it is not, since no real advert is running.
        Assert.True(Main.AdFrameworkManager.IsActive(true));
        Assert.False(Main.AdFrameworkManager.IsActive(false));
        Assert.True(Main.PopupManager.IsPopupShown(cPopupManager.ePopup.NO_AD_POPUP));
        // Stepping on without input must neither end nor pay the attempt; it stays open until the
        // popup is closed.
        game.Step(30);
        Assert.True(Main.VideoAdsManager.IsBusy());
        Assert.Empty(told);

        Assert.True(cButton.RunCommand(cButton.eButton.NO_ADS_OK, "Ok"));
        Assert.True(Settle(game));
        // Closing the popup calls the callback once with 0. The caller is told that nothing was
        // earned, so it is not left waiting.
        Assert.Equal([0], told);
        Assert.False(Main.AdFrameworkManager.m_FallbackActive);
        Assert.Contains("vid_continue:s_choice=video,s_video_played=incomplete", Main.AnalyticsManager.m_LoggedEvents);

        // A new request is taken again.
        game.Adverts.VideoFill = true;
        // Shows that the ended fallback left no busy state behind, which would make this request
        // be ignored like the second one in the test above.
        Main.VideoAdsManager.AttemptToWatchVideo(eAdType.TEST_VIDEO, cGameManager.eState.NONE, ePage.NOT_SET);
        Assert.True(Main.VideoAdsManager.m_ViewAttempted);
    }

    [Theory]
    [InlineData(eAdType.FREE_COINS)]
    [InlineData(eAdType.LOCKERS)]
    public void An_ad_type_without_a_row_logs_an_error_starts_nothing_and_keeps_its_button_hidden(eAdType type)
    {
        using var game = new GameHost().BootToTitle();
        // The request is expected to log an error, so the log is told not to throw, and the
        // message can be looked up afterwards.
        game.Log.ThrowOnException = false;
        Main.VideoAdsManager.AttemptToWatchVideo(type, cGameManager.eState.NONE, ePage.NOT_SET);
        Assert.False(Main.VideoAdsManager.IsBusy());
        Assert.Equal(0, game.Adverts.CountOf("_AdFramework_showRewardedVideo"));
        Assert.True(game.Log.Contains("names the ad type " + type));

        var holder = Main.UIManager.TryGetPage(ePage.TITLE_SCREEN)!.GameObject;
        var button = holder.CreateChild("Watch");
        // The button starts inactive, so the later check proves that the controller did not switch
        // it on, even with m_bShowWhenNotAvailable and Show(true) both asking for it.
        button.SetActive(false);
        var controller = holder.AddComponent<cVideoAdController>();
        controller.m_AdType = type;
        controller.m_Button = button;
        controller.m_bShowWhenNotAvailable = true;
        controller.Show(true);
        game.Step(3);
        Assert.False(button.ActiveSelf);
        // Calling the controller directly skips the hidden button, and even this route must not
        // reach the library.
        controller.AttemptToWatchVideo();
        Assert.Equal(0, game.Adverts.CountOf("_AdFramework_showRewardedVideo"));
    }

    [Fact]
    public void A_watch_button_and_its_replacement_swap_as_availability_changes_unless_it_always_shows()
    {
        using var game = new GameHost().BootToTitle();
        var holder = Main.UIManager.TryGetPage(ePage.TITLE_SCREEN)!.GameObject;
        var button = holder.CreateChild("Watch");
        var replacement = holder.CreateChild("Instead");
        var controller = holder.AddComponent<cVideoAdController>();
        controller.m_AdType = eAdType.SKIP_CHALLENGE;
        controller.m_Button = button;
        controller.m_ButtonReplacement = replacement;
        // Show records the wish and the objects follow in a later step, so a step is run before
        // each comparison. The pairs read (button, replacement), and exactly one of the two is
        // active in each.
        controller.Show(true);
        game.Step();
        Assert.Equal((true, false), (button.ActiveSelf, replacement.ActiveSelf));

        game.Adverts.VideoFill = false;
        // Availability has just changed behind the controller's back; this flag makes it look
        // again, so that the swap shows after one step.
        controller.m_bAlwaysRefresh = true;
        game.Step();
        Assert.Equal((false, true), (button.ActiveSelf, replacement.ActiveSelf));

        // The fill is still off here, so the button comes back because of this flag alone and the
        // replacement gives way.
        controller.m_bShowWhenNotAvailable = true;
        game.Step();
        Assert.Equal((true, false), (button.ActiveSelf, replacement.ActiveSelf));

        // Show(false) outranks m_bShowWhenNotAvailable: the button goes and the replacement takes
        // its place.
        controller.Show(false);
        game.Step();
        Assert.Equal((false, true), (button.ActiveSelf, replacement.ActiveSelf));
    }

    [Fact]
    public void A_video_with_sound_hides_the_loading_page_at_once_but_settles_only_when_the_layer_is_idle()
    {
        using var game = new GameHost().BootToTitle();
        // Gives the advert a length, which opens a span where the loading page is already gone but
        // the video still runs. The assertions in the middle depend on that span.
        game.Adverts.AdvertSeconds = 2;
        var paid = new List<int>();
        Main.VideoAdsManager.AttemptToWatchVideo(eAdType.DOUBLE_REWARD, paid.Add);
        Assert.True(Main.UIManager.IsPageActive(ePage.VIDEO_LOADING_SCREEN));
        Assert.True(game.StepUntil(() => !Main.UIManager.IsPageActive(ePage.VIDEO_LOADING_SCREEN), 60));
        Assert.True(Main.AdFrameworkManager.IsActive(true));
        Assert.True(Main.VideoAdsManager.IsBusy());
        // Nothing is paid while the advert layer is active, although the loading page has closed;
        // a hidden loading page is no sign that the attempt is over.
        Assert.Empty(paid);
        Assert.True(Settle(game));
        Assert.Equal([1], paid);
    }
}

/// <summary>The ad manager's linked remote data set: its JSON is the library's advert settings.</summary>
public sealed class AdSettingsLinkTests
{
    [Fact]
    public void The_advert_settings_set_is_linked_at_start_and_pushed_again_only_when_that_set_is_processed()
    {
        using var game = new GameHost().BootToTitle();
        var ads = Main.AdFrameworkManager;
        var set = Main.RemoteDataManager.GetRemoteDataSetWithName(AdFrameworkManager.AdSettingsSetName)!;
        Assert.Same(set, ads.m_RemoteData);
        Assert.Contains("\"afterVideo\"", set.m_DownloadedJson, StringComparison.Ordinal);
        var pushes = game.Adverts.Calls.Where(c => c.Entry == "_AdFramework_setNewData").ToList();
        Assert.NotEmpty(pushes);
        // The last push is compared, since the settings may have been sent more than once during
        // the start and the library keeps working with the newest.
        Assert.Equal(set.m_DownloadedJson, FakeAdLibrary.Decode(pushes[^1].Args[0]));

        var before = game.Adverts.CountOf("_AdFramework_setNewData");
        // The same set object is announced under another set's name. It must not be pushed, so the
        // name given in the notice decides and not the object.
        Main.RemoteDataManager.NotifyRemoteDataProcessed(set, cTweakablesManager.DataSetName);
        Assert.Equal(before, game.Adverts.CountOf("_AdFramework_setNewData"));
        // The text is changed before the matching notice, so that the push can be told from
        // earlier ones and is seen to carry the current JSON.
        set.m_DownloadedJson = "{}";
        Main.RemoteDataManager.NotifyRemoteDataProcessed(set, AdFrameworkManager.AdSettingsSetName);
        Assert.Equal(before + 1, game.Adverts.CountOf("_AdFramework_setNewData"));
        Assert.Equal("{}", FakeAdLibrary.Decode(game.Adverts.Calls.Last(c => c.Entry == "_AdFramework_setNewData").Args[0]));
    }
}

/// <summary>Interstitials: shown, refused by the game's rules or by the library, each with its design events and log lines.</summary>
public sealed class InterstitialRequestTests
{
    /// <summary>
    /// The stage of the refusal shows in the events: the game's rules stop a request before
    /// anything is logged, while an unfilled one logs Requested and then Unavailable with a reason.
    /// An expected text that ends in ':' is a prefix, because that reason is left open.
    /// </summary>
    [Theory]
    // case, games completed (0: the game's rules refuse), library fill, shown, the design events after the request
    [InlineData("shown", 3, true, true, "Interstitial:Requested:TestAd|Interstitial:Shown:TestAd")]
    [InlineData("nothing to show", 3, false, false, "Interstitial:Requested:TestAd|Interstitial:Unavailable:TestAd:")]
    [InlineData("refused by the game's rules", 0, true, false, "")]
    public void An_interstitial_request_reports_how_it_ended(string rule, int games, bool fill, bool shown, string events)
    {
        using var game = new GameHost().BootToTitle();
        // Ends the quiet time after loading, so that the number of completed games is what makes
        // the game's rules accept or refuse.
        game.EndQuietAfterLoading();
        game.SetSavedGamesCompleted(games);
        game.Adverts.InterstitialFill = fill;
        var from = Main.AnalyticsManager.m_LoggedEvents.Count;
        var ads = Main.AdFrameworkManager;
        var result = ads.ShowInterstitial("TestAd", null);
        Assert.Equal(shown, result);
        var logged = string.Join("|", Main.AnalyticsManager.m_LoggedEvents.Skip(from).Where(e => e.StartsWith("Interstitial:", StringComparison.Ordinal)));
        if (events.EndsWith(':'))
        {
            Assert.StartsWith(events, logged, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(events, logged);
        }

        // Input is blocked exactly when an interstitial is up; blocking it after a refusal would
        // leave the player with a game that does not respond.
        Assert.Equal(shown, Main.InputManager.IsInputBlockerActive(cInputManager.InputBlocker.AdFramework));
        if (!shown && games > 0)
        {
            // These lines explain the library's refusal, so they are expected when the library was
            // asked and had nothing, but not when the game's rules ended the request earlier.
            Assert.True(game.Log.Contains("Skip location for TestAd = "), rule);
            Assert.True(game.Log.Contains("Interstitial block time = "), rule);
        }

        if (shown)
        {
            Assert.True(game.StepUntil(() => !ads.IsActive(true), 300));
            // The manager's own flag is read one step after the layer has gone idle, to let its
            // update clear it.
            game.Step();
            Assert.False(ads.m_ShowingInterstitial);
        }
    }
}

/// <summary>The fallback the library describes for a location when it has no video.</summary>
public sealed class FallbackTextTests
{
    /// <summary>
    /// An absent time becomes 30 and an absent cost -1, while a refused text leaves 30 and 0. A
    /// number in quotes is read ("20" gives 20), and a currency that is no text becomes empty. 1.5
    /// is not whole and 1e12 exceeds a 32-bit integer, so both refuse the whole fallback. A time of
    /// 0 can be read but starts nothing.
    /// </summary>
    [Theory]
    // fallback text, whether one starts, its time, skip cost and skip currency
    [InlineData("{\"time\":45,\"cost\":3,\"currency\":\"coins\"}", true, 45, 3, "coins")]
    [InlineData("{}", true, 30, -1, "")]
    [InlineData("{\"time\":\"20\",\"currency\":5}", true, 20, -1, "")]
    [InlineData("{\"time\":0}", false, 30, 0, "")]
    [InlineData("", false, 30, 0, "")]
    [InlineData("not json", false, 30, 0, "")]
    [InlineData("[30]", false, 30, 0, "")]
    [InlineData("{\"time\":1.5}", false, 30, 0, "")]
    [InlineData("{\"time\":1e12}", false, 30, 0, "")]
    [InlineData("{\"cost\":\"lots\"}", false, 30, 0, "")]
    public void A_fallback_starts_only_from_a_readable_text_with_time(string text, bool starts, int time, int cost, string currency)
    {
        using var game = new GameHost().BootToTitle();
        game.Log.ThrowOnException = false;
        game.Adverts.TextAnswers["_AdFramework_getRewardFallbackForLocation"] = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        var ads = Main.AdFrameworkManager;
        Assert.Equal(starts, ads.AttemptFallback("FallbackTest", "FallbackTest"));
        Assert.Equal(starts, ads.IsFallbackActive());
        // Checked for refused texts too, so no half-read values may remain after a failure.
        Assert.Equal((time, cost, currency), (ads.m_FallbackTime, ads.m_FallbackSkipCost, ads.m_FallbackSkipCurrency));
        if (starts)
        {
            // Completed with its reward, the library's reward value is kept under the currency given.
            ads.CompleteFallback(true);
            Assert.False(ads.IsActive(true));
            ads.GetLastReward("FallbackTest", out var amount, out var error);
            Assert.Equal((1, 0), (amount, error));
        }
        else if (text.Length > 0 && text != "{\"time\":0}")
        {
            // The empty text and a time of 0 are left out of this branch, as they are ordinary
            // answers for "no fallback" and not unreadable ones.
            Assert.True(game.Log.Contains("the fallback for FallbackTest cannot be read"), text);
        }
    }
}
