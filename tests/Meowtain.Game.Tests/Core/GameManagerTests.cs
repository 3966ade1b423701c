/*
 * Drives booted games through their app states and checks what the game manager does with pages,
 * adverts and deep links. A test usually boots a GameHost to the title, acts through StartState or
 * through a manager reached by the static Main, then steps frames. App states change inside the
 * call, while pages go on showing and hiding over later frames, so page checks often wait for
 * IsTransitioning to turn false. The advert tests also depend on the count of completed games, the
 * session's shown flag and the block time, which they set up before asking.
 */
using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using static Meowtain.Game.core.cGameManager;

namespace Meowtain.Game.Tests.Core;

public sealed class GameManagerTests
{
    [Fact]
    public void ScriptedSession_TitlePlayingAdvertHandOffTitle()
    {
        using var game = new GameHost().BootToTitle();
        // The end of loading blocks interstitials for ten seconds. That block must be over before
        // the run ends, or the advert expected below would be refused.
        game.EndQuietAfterLoading();
        var ui = Main.UIManager;
        var ads = Main.AdFrameworkManager;
        Assert.True(ui.IsPageActive(cPage.ePage.TITLE_SCREEN));
        Assert.Equal("Menus", ads.m_CurrentBannerLocation);

        game.GameManager.StartState(eState.PLAYING);
        Assert.Equal(eState.PLAYING, game.AppState);
        Assert.Equal(cCatStackManager.eState.PLAYING, Main.CatStackManager.m_eState);
        // StartState has already changed the state, but the title page needs more frames to hide.
        // Checking it before the transitions end could still find it active.
        Assert.True(game.StepUntil(() => !Main.UIManager.IsTransitioning()), "The pages did not settle.");
        Assert.False(ui.IsPageActive(cPage.ePage.TITLE_SCREEN));
        Assert.Null(game.Host.Scenes.GetScene(FirstScreen.SceneName));
        Assert.Equal("InGame", ads.m_CurrentBannerLocation);
        game.Step(10);

        // The run ends (the game is counted) and the results page hands back: a completed game
        // makes adverts due, so the interstitial goes up first.
        Main.SaveDataStats.CheckAchievements();
        // Ending the run moves the game manager on inside this call: the new app state and the
        // advert request are checked with no frame stepped between. The game has to be counted
        // first, because with zero completed games the advert rules refuse.
        Main.CatStackManager.SetState(cCatStackManager.eState.NONE);
        Assert.Equal(cCatStackManager.eState.NONE, Main.CatStackManager.m_eState);
        Assert.Equal(eState.ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON, game.AppState);
        Assert.Equal(["GameOver_Alt_Int"], ads.m_RequestedInterstitials);
        Assert.True(ads.IsActive(true));

        // One frame later the state must still hold, since the game waits for as long as the
        // advert is up. Nothing in the test closes the advert; it ends by itself within the limit
        // of 120, and only then does the title come back.
        game.Step();
        Assert.Equal(eState.ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON, game.AppState);
        Assert.True(game.StepUntil(() => game.AppState == eState.TITLE_SCREEN, 120));
        Assert.False(ads.IsActive(true));
        Assert.True(ui.IsPageActive(cPage.ePage.TITLE_SCREEN));
        game.Step(2);
        Assert.Contains("Meowtain", game.Backend.TextsOnScreen);

        // The later title entry asks for "Title_Idle_Int", which the advert rules refuse: one
        // interstitial was already shown in this session and fewer than 8 games are complete.
        Assert.Equal(["GameOver_Alt_Int"], ads.m_RequestedInterstitials);
        Assert.True(game.Log.Contains("AdFramework - Show Interstitial failed - interstitials currently blocked"));
    }

    [Fact]
    public void ScriptedSession_WithoutAnAdvertGoesStraightBackToTheTitle()
    {
        using var game = new GameHost().BootToTitle();
        game.EndQuietAfterLoading();
        // With no advert to fill the request, the game still enters the interstitial state and
        // then passes through it. Being in that state is therefore no proof that an advert is on
        // screen.
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        game.GameManager.StartState(eState.PLAYING);
        Main.SaveDataStats.CheckAchievements();
        Main.CatStackManager.SetState(cCatStackManager.eState.NONE);
        Assert.Equal(eState.ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON, game.AppState);

        // The follow-on state waits for the run's pages to finish hiding.
        Assert.True(game.StepUntil(() => game.AppState == eState.TITLE_SCREEN, 60));
    }

    [Fact]
    public void TransitionToState_RunsOnRealTimeWhileTheTimeScaleIsZero()
    {
        using var game = new GameHost().BootToTitle();
        var gm = game.GameManager;
        // At scale zero the scaled game time stands still, so a transition that counted it would
        // never end.
        game.Host.Time.TimeScale = 0f;

        gm.TransitionToState(eState.SETTINGS);
        Assert.Equal(eState.TRANSITION, gm.m_State);
        Assert.Equal(eState.TITLE_SCREEN, gm.m_TransitionFromState);
        Assert.True(gm.IsTransitioning());
        Assert.True(Main.UIManager.IsPageActive(cPage.ePage.TRANSITION_SCREEN));

        // The two steps bracket the length of the transition: it is still running after 0.9
        // seconds and is over after 0.9 + 0.15 = 1.05 seconds.
        game.StepSeconds(0.9);
        Assert.Equal(eState.TRANSITION, gm.m_State);
        Assert.True(gm.IsTransitioning());

        game.StepSeconds(0.15);
        Assert.Equal(eState.SETTINGS, gm.m_State);
        Assert.False(gm.IsTransitioning());
        // The target state is entered before the transition page has gone, so the page checks need
        // this further wait.
        Assert.True(game.StepUntil(() => !Main.UIManager.IsTransitioning()), "The pages did not settle.");
        Assert.False(Main.UIManager.IsPageActive(cPage.ePage.TRANSITION_SCREEN));
        Assert.True(Main.UIManager.IsPageActive(cPage.ePage.SETTINGS_SCREEN));
    }

    [Fact]
    public void StartState_LeavingTheStoreHidesItsPage_AndFollowOnStateRunsItsTarget()
    {
        using var game = new GameHost().BootToTitle();
        var gm = game.GameManager;
        var ui = Main.UIManager;
        gm.StartState(eState.STORE);
        Assert.True(ui.IsPageActive(cPage.ePage.STORE_SCREEN));
        Assert.True(game.StepUntil(() => !Main.UIManager.IsTransitioning()), "The pages did not settle.");
        Assert.False(ui.IsPageActive(cPage.ePage.TITLE_SCREEN));

        // ADS_FOLLOW_ON_STATE is only passed through: entering it starts the state held in
        // m_AdsFollowOnState within the same call. The target must be set beforehand, and
        // m_PreviousState then names the pass-through state, not STORE.
        gm.m_AdsFollowOnState = eState.TITLE_SCREEN;
        gm.StartState(eState.ADS_FOLLOW_ON_STATE);
        Assert.Equal(eState.TITLE_SCREEN, gm.m_State);
        Assert.Equal(eState.ADS_FOLLOW_ON_STATE, gm.m_PreviousState);
        Assert.True(game.StepUntil(() => !Main.UIManager.IsTransitioning()), "The pages did not settle.");
        Assert.False(ui.IsPageActive(cPage.ePage.STORE_SCREEN));
        Assert.True(ui.IsPageActive(cPage.ePage.TITLE_SCREEN));
    }

    /// <summary>
    /// The rows pin the order and the bounds of the rules. With 3 games a first interstitial is
    /// allowed, but a second in the same session is not; at 8 games, the default of
    /// m_nNumberOfRunsBeforeFirstInterstitial, the session limit no longer counts, so the bound is
    /// inclusive. The last three refusals use 9 games, which leaves the rule named in the row as
    /// the reason for the answer.
    /// </summary>
    public static TheoryData<string, int, bool, bool, bool, int, bool> AdvertRules => new()
    {
        // rule, saved games, shown this session, rate-me shown, no-ads owned, block seconds, expected
        { "no completed game", 0, false, false, false, 0, false },
        { "no completed game beats everything", 0, false, false, false, -5, false },
        { "first interstitial of a session", 3, false, false, false, 0, true },
        { "one per session below the threshold", 3, true, false, false, 0, false },
        { "threshold reached", 8, true, false, false, 0, true },
        { "rate-me answered", 9, false, true, false, 0, false },
        { "no adverts owned", 9, false, false, true, 0, false },
        { "blocked by the advert layer", 9, false, false, false, 30, false },
        { "block time over", 9, false, false, false, -1, true },
    };

    [Theory]
    [MemberData(nameof(AdvertRules))]
    public void ShouldShowAdverts_FirstMatchingRuleSaysNo(string rule, int savedGames, bool shown, bool rateMeShown, bool noAds, int blockSeconds, bool expected)
    {
        using var game = new GameHost().BootToTitle();
        game.SetSavedGamesCompleted(savedGames);
        Main.AdFrameworkManager.m_HasShownInterstitial = shown;
        // This also overwrites the ten-second block left by loading, so the rows need no
        // EndQuietAfterLoading. Zero and negative values both mean that no block is running.
        Main.AdFrameworkManager.SetInterstitialBlockTime(blockSeconds);
        Main.RateMeManager.m_bRateMeShown = rateMeShown;
        if (noAds)
        {
            // Ownership comes from a store grant and not from a flag, so this row covers the way
            // from the granted item to the refusal.
            Main.LuxStoreManager.GiveItemForFree(LuxStore.REMOVE_ADVERTS_01_ITEM_ID, 1, "test", true);
            game.Step();
        }

        // The rule text serves as the failure message, so a failing row names itself.
        Assert.True(expected == game.GameManager.ShouldShowAdverts(), rule);
    }

    [Fact]
    public void ShowBannerAd_HonoursTheThresholdsAndTheNoAdsFlag()
    {
        using var game = new GameHost().BootToTitle();
        var ads = Main.AdFrameworkManager;
        // Booting to the title has already put up the "Menus" banner. Without hiding it, the
        // location would be set whatever ShowBannerAd decides.
        ads.HideBanner();
        // The default threshold is 0, which refuses nobody. Raised to 2, it makes one completed
        // game too few.
        Main.TweakablesManager.m_nNumberOfRunsBeforeFirstBanner = 2;
        game.SetSavedGamesCompleted(1);
        game.GameManager.ShowBannerAd("Menus");
        Assert.Null(ads.m_CurrentBannerLocation);

        // Two games now meet the threshold, which leaves the owned no-adverts item as the reason
        // for the second refusal.
        game.SetSavedGamesCompleted(2);
        Main.LuxStoreManager.GiveItemForFree(LuxStore.REMOVE_ADVERTS_01_ITEM_ID, 1, "test", true);
        game.Step();
        game.GameManager.ShowBannerAd("Menus");
        Assert.Null(ads.m_CurrentBannerLocation);
    }

    [Fact]
    public void NoAdsGained_ClosesTheAdvertRemovalPageAndReturnsToTheTitle()
    {
        using var game = new GameHost().BootToTitle();
        var gm = game.GameManager;
        // The event arrives while the title is showing, with no advert-removal page to leave, so
        // the state must stay as it is.
        gm.OnRemoveAdsStoreEvent(cSimpleStoreItem.EventType.ALREADY_GAINED);
        Assert.Equal(eState.TITLE_SCREEN, gm.m_State);

        gm.StartState(eState.SHOWING_ADS);
        Assert.True(Main.UIManager.IsPageActive(cPage.ePage.DISABLE_ADS_SCREEN));
        // The test asks for no state change here: the grant itself has to close the page and lead
        // back to the title.
        Main.LuxStoreManager.GiveItemForFree(LuxStore.REMOVE_ADVERTS_01_ITEM_ID, 1, "test", true);
        Assert.True(game.StepUntil(() => !Main.UIManager.IsTransitioning()), "The pages did not settle.");
        Assert.False(Main.UIManager.IsPageActive(cPage.ePage.DISABLE_ADS_SCREEN));
        Assert.Equal(eState.TITLE_SCREEN, gm.m_State);
        Assert.True(game.Host.Prefs.HasKey(LastBlockAdsTimeKey));
    }

    /// <summary>
    /// The last "://" decides. A web address that wraps an app link holds two marks, and cutting at
    /// the first would leave part of the address in the tag. Text without a mark is taken whole,
    /// and nothing after the mark gives an empty tag.
    /// </summary>
    [Theory]
    [InlineData("meowtain://FreeGift", "FreeGift")]
    [InlineData("FreeGift", "FreeGift")]
    [InlineData("https://fb.me/app://FreeGift", "FreeGift")]
    [InlineData("meowtain://", "")]
    [InlineData("", "")]
    public void DeepLinkTag_IsTheTextAfterTheLastSchemeMark(string url, string tag) =>
        Assert.Equal(tag, cDeepLinkManager.TagFromAppLink(url));

    [Fact]
    public void LaunchDeepLink_FreeGift_OpensTheFreeGiftOnce()
    {
        using var game = new GameHost(deepLink: "meowtain://FreeGift");
        Assert.True(game.StepUntil(() => Main.Registry.GameManager?.HasStarted == true));
        // The tag is emptied once it has been acted on, so a later look at it finds nothing to
        // open again.
        Assert.Equal(string.Empty, Main.DeepLinkManager.m_DeepLinkLaunchTag);
        Assert.True(Main.UIManager.IsPageActive(cPage.ePage.FREE_GIFT_SCREEN));
    }

    [Fact]
    public void DeepLinkWhileRunning_ActsOnlyAtTheTitle()
    {
        using var game = new GameHost().BootToTitle();
        var links = Main.DeepLinkManager;
        game.GameManager.StartState(eState.PLAYING);
        // The same tag opens the free gift from the title further down; during a run it must leave
        // the player where they are.
        links.SetDeepLinkTag("FreeGift", false);
        Assert.Equal(eState.PLAYING, game.AppState);

        game.GameManager.StartState(eState.TITLE_SCREEN);

        // Deep links wait until no page is in a transition.
        Assert.True(game.StepUntil(() => !Main.UIManager.IsTransitioning()), "The pages did not settle.");
        // A tag with no page of its own is shown in a dialog and the state stays at the title. The
        // dialog is raised on the device's UI thread, so the test waits for that thread before it
        // reads the list.
        links.SetDeepLinkTag("Shop", false);
        Assert.Equal(eState.TITLE_SCREEN, game.AppState);
        Meowtain.Game.platform.DesktopAndroid.Device.WaitForUiThread();
        Assert.Contains(Meowtain.Game.platform.DesktopAndroid.Device.Dialogs, d => d.Title == "Deep Link" && d.Message == "Shop");

        // At a settled title the tag acts inside the call, so the state is checked without
        // stepping a frame.
        links.SetDeepLinkTag("FreeGift", false);
        Assert.Equal(eState.FREE_GIFT_ENTER, game.AppState);
        Assert.True(game.StepUntil(() => !Main.UIManager.IsTransitioning()), "The pages did not settle.");
        Assert.False(Main.UIManager.IsPageActive(cPage.ePage.TITLE_SCREEN));
    }
}
