/*
 * Checks the desktop advert network from the outside: which entries it answers, when an advert may
 * show, how its settings are read and which messages reach the game. Each test builds its own rig,
 * so no state passes from one to the next. The usual path is to show an advert, step the fake
 * clock past its length, close it, and step on until the bridge has drained the queue. Expected
 * texts are compared as exact JSON in many places, so a change to the library's wording or member
 * order shows up here.
 */
using Meowtain.Game.platform;

namespace Meowtain.Game.Tests.Platform;

/// <summary>
/// Guards the boundary the bridge relies on: entry names, delegate types and the byte form of
/// texts.
/// </summary>
public sealed class AdNetworkEntryTests
{
    /// <summary>
    /// Pairs each entry name with the exact delegate type a caller casts to. Texts cross as byte
    /// arrays and yes/no answers as integers. A new entry in the library needs a row here, because
    /// the number of rows is compared with the library's own count.
    /// </summary>
    public static TheoryData<string, Type> Entries => new()
    {
        { "_AdFramework_setGDPRConsent", typeof(Action<int>) },
        { "_AdFramework_preInit", typeof(Action<byte[]?>) },
        { "_AdFramework_init", typeof(Action<byte[]?, byte[]?, byte[]?>) },
        { "_AdFramework_drainMessageQueue", typeof(Action) },
        { "_AdFramework_kill", typeof(Action) },
        { "_AdFramework_setRewardCallbacks", typeof(Action<byte[]?, byte[]?, byte[]?, byte[]?, byte[]?, byte[]?, byte[]?>) },
        { "_AdFramework_setNewData", typeof(Action<byte[]?>) },
        { "_AdFramework_showNetworkStatus", typeof(Action) },
        { "_AdFramework_setListenToReachability", typeof(Action<int>) },
        { "_AdFramework_showOfferWall", typeof(Func<byte[]?, int>) },
        { "_AdFramework_canShowOfferWall", typeof(Func<byte[]?, int>) },
        { "_AdFramework_showInterstitial", typeof(Func<byte[]?, int>) },
        { "_AdFramework_canShowInterstitial", typeof(Func<byte[]?, int>) },
        { "_AdFramework_hasInterstitialCache", typeof(Func<int>) },
        { "_AdFramework_hasRewardedVideoCache", typeof(Func<int>) },
        { "_AdFramework_showRewardedVideo", typeof(Func<byte[]?, byte[]?, int>) },
        { "_AdFramework_canShowRewardedVideo", typeof(Func<byte[]?, int>) },
        { "_AdFramework_enableVideoLogMessages", typeof(Action<int>) },
        { "_AdFramework_enableOfferWallVCSCheck", typeof(Action<int, float>) },
        { "_AdFramework_getInterstitialAvailableTime", typeof(Func<byte[]?, int>) },
        { "_AdFramework_getRewardedVideoAvailableTime", typeof(Func<byte[]?, int>) },
        { "_AdFramework_getTimeSinceInterstitial", typeof(Func<int>) },
        { "_AdFramework_getTimeSinceRewardedVideo", typeof(Func<int>) },
        { "_AdFramework_getInterstitialsRemaining", typeof(Func<byte[]?, int>) },
        { "_AdFramework_getRewardedVideosRemaining", typeof(Func<byte[]?, int>) },
        { "_AdFramework_getRewardForNonPremiumCurrency", typeof(Func<byte[]?, int>) },
        { "_AdFramework_getRewardCurrencyForLocation", typeof(Func<byte[]?, byte[]?>) },
        { "_AdFramework_getRewardValueForLocation", typeof(Func<byte[]?, int>) },
        { "_AdFramework_getRewardFallbackForLocation", typeof(Func<byte[]?, byte[]?>) },
        { "_AdFramework_cacheAdBanner", typeof(Action) },
        { "_AdFramework_showAdBanner", typeof(Func<byte[]?, int>) },
        { "_AdFramework_hideAdBanner", typeof(Action) },
        { "_AdFramework_setDeviceOrientation", typeof(Action<int>) },
        { "_AdFramework_isActive", typeof(Func<int>) },
        { "_AdFramework_setInterstitialBlockTime", typeof(Action<int>) },
        { "_AdFramework_getInterstitialBlockTime", typeof(Func<int>) },
        { "_AdFramework_setBannerBlockTime", typeof(Action<int>) },
        { "_AdFramework_getBannerBlockTime", typeof(Func<int>) },
        { "_AdFramework_getInterstitialSkipCount", typeof(Func<byte[]?, int>) },
        { "_AdFramework_resetInterstitialShownCounter", typeof(Action<byte[]?, int>) },
        { "_AdFramework_testCanShowInterstitial", typeof(Func<byte[]?, byte[]?>) },
        { "_AdFramework_testCanShowRewardedVideo", typeof(Func<byte[]?, byte[]?>) },
        { "_AdFramework_testCanShowOfferWall", typeof(Func<byte[]?, byte[]?>) },
        { "_AdFramework_testCanShowBanner", typeof(Func<byte[]?, byte[]?>) },
        { "_AdFramework_getInterstitialsWillBlockTime", typeof(Func<int>) },
        { "_AdFramework_getVideosWillBlockTime", typeof(Func<int>) },
        { "_AdFramework_getInterstitialBlockInterstitialsTime", typeof(Func<int>) },
        { "_AdFramework_getVideosBlockInterstitialsTime", typeof(Func<int>) },
        { "_AdFramework_getInterstitialLocations", typeof(Func<byte[]?>) },
        { "_AdFramework_getRewardedVideoLocations", typeof(Func<byte[]?>) },
        { "_AdFramework_getBannerLocations", typeof(Func<byte[]?>) },
        { "_AdFramework_getOfferWallLocations", typeof(Func<byte[]?>) },
        { "_AdFramework_getTimerEvent", typeof(Func<byte[]?, int>) },
        { "_AdFramework_setTimerEvent", typeof(Action<byte[]?>) },
    };

    /// <summary>
    /// Neither rig is initialised, so names must resolve before the library is started. IsType asks
    /// for the exact type and fails on null. The second rig lists the same name as missing and must
    /// answer null for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void EveryEntryResolvesWithTheDelegateTypeTheBridgeCastsTo_AndCanBeLeftOut(string name, Type type)
    {
        using var rig = new AdNetworkRig(initialise: false);
        Assert.IsType(type, rig.Network.Resolve(name));

        using var broken = new AdNetworkRig(new DesktopAdNetworkOptions { MissingEntries = [name] }, initialise: false);
        Assert.Null(broken.Network.Resolve(name));
    }

    [Fact]
    public void TheLibraryAnswersNoOtherName_AndTextsCrossAsNulTerminatedUtf8()
    {
        using var rig = new AdNetworkRig(initialise: false);
        // A known name with a suffix must not match, so a lookup by prefix would fail here.
        Assert.Null(rig.Network.Resolve("_AdFramework_showInterstitialNow"));
        // The theory above proves that the rows resolve; equal counts then reveal an entry the
        // table does not list.
        Assert.Equal(Entries.Count, rig.Network.EntryNames.Count);

        // Null and empty stay apart across the boundary: null remains null, while an empty text
        // becomes a lone terminator byte.
        Assert.Null(DesktopAdNetwork.Bytes(null));
        Assert.Equal([0], DesktopAdNetwork.Bytes(string.Empty));
        // The accented letter takes two bytes in UTF-8, so a one-byte encoding on either side
        // would spoil the round trip.
        Assert.Equal("Récompense", DesktopAdNetwork.Text(DesktopAdNetwork.Bytes("Récompense")));
        // Reading stops at the first zero byte, so the letter c behind it is dropped.
        Assert.Equal("ab", DesktopAdNetwork.Text([(byte)'a', (byte)'b', 0, (byte)'c']));
        Assert.Null(DesktopAdNetwork.Text(null));
    }
}

/// <summary>
/// Covers what the fill setting and the load delay do to each kind of advert, and what a failure or
/// a resized window sends to the game.
/// </summary>
public sealed class AdNetworkFillTests
{
    private const string Interstitial = "TestAd";
    private const string Video = "Continue";

    /// <summary>
    /// Under FAILURE the two kinds differ from the others on purpose: an interstitial or a video
    /// still reports Ready and starts, because its failure comes while it is running. A banner or
    /// an offer wall fails at loading and never shows.
    /// </summary>
    public static TheoryData<eAdFill, eAdKind, string, bool, string> Cases => new()
    {
        // fill, kind, location, shows, the test's reason
        { eAdFill.FILL, eAdKind.INTERSTITIAL, Interstitial, true, "Ready" },
        { eAdFill.FILL, eAdKind.REWARDED_VIDEO, Video, true, "Ready" },
        { eAdFill.FILL, eAdKind.BANNER, "Menus", true, "Ready" },
        { eAdFill.FILL, eAdKind.OFFER_WALL, "ingame", true, "Ready" },
        { eAdFill.NO_FILL, eAdKind.INTERSTITIAL, Interstitial, false, "No fill" },
        { eAdFill.NO_FILL, eAdKind.REWARDED_VIDEO, Video, false, "No fill" },
        { eAdFill.NO_FILL, eAdKind.BANNER, "Menus", false, "No fill" },
        { eAdFill.NO_FILL, eAdKind.OFFER_WALL, "ingame", false, "No fill" },
        { eAdFill.FAILURE, eAdKind.INTERSTITIAL, Interstitial, true, "Ready" },
        { eAdFill.FAILURE, eAdKind.REWARDED_VIDEO, Video, true, "Ready" },
        { eAdFill.FAILURE, eAdKind.BANNER, "Menus", false, "Failed to load" },
        { eAdFill.FAILURE, eAdKind.OFFER_WALL, "ingame", false, "Failed to load" },
        // A location that never fills, whatever the network's fill.
        { eAdFill.FILL, eAdKind.REWARDED_VIDEO, "FallbackTest", false, "No fill" },
    };

    /// <summary>
    /// Asks the test entry and the can-show entry before the show itself, since a successful show
    /// changes the state they report on. All three must agree for the row to pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EachKindShowsUnderItsFill_AndItsTestSaysWhy(eAdFill fill, eAdKind kind, string location, bool shows, string reason)
    {
        using var rig = new AdNetworkRig(new DesktopAdNetworkOptions { Fill = fill });
        // An empty name marks a step this kind does not take through Call: banners have no
        // can-show entry in the table, and a video's show entry takes a currency as well, so it
        // goes through ShowVideo.
        var (test, can, show) = kind switch
        {
            eAdKind.INTERSTITIAL => ("_AdFramework_testCanShowInterstitial", "_AdFramework_canShowInterstitial", "_AdFramework_showInterstitial"),
            eAdKind.REWARDED_VIDEO => ("_AdFramework_testCanShowRewardedVideo", "_AdFramework_canShowRewardedVideo", string.Empty),
            eAdKind.BANNER => ("_AdFramework_testCanShowBanner", string.Empty, "_AdFramework_showAdBanner"),
            _ => ("_AdFramework_testCanShowOfferWall", "_AdFramework_canShowOfferWall", "_AdFramework_showOfferWall"),
        };
        Assert.Equal("{\"canshow\":" + (shows ? 1 : 0) + ",\"msg\":\"" + reason + "\"}", rig.Text(test, location));
        if (can.Length > 0)
        {
            Assert.Equal(shows, rig.Call(can, location));
        }

        Assert.Equal(shows, kind == eAdKind.REWARDED_VIDEO ? rig.ShowVideo(location) : rig.Call(show, location));
        // A banner lies beside the game and does not count as active; the other three kinds do
        // while they are open.
        Assert.Equal(shows && kind != eAdKind.BANNER, rig.IsActive);
        Assert.Equal(shows && kind == eAdKind.BANNER, rig.Network.Banner is not null);
    }

    /// <summary>
    /// The advert starts normally, then fails by itself after FailureSeconds, with no CloseAdvert
    /// call. The video reports reward 0 with the configured code 7 before the sound ends. An
    /// interstitial has no reward to report, so its null row expects the two sound messages alone.
    /// </summary>
    [Theory]
    [InlineData(eAdKind.REWARDED_VIDEO, "RewardGivenCallBack {\"Continue\":0,\"error\":7}")]
    [InlineData(eAdKind.INTERSTITIAL, null)]
    public void AFailingAdvertStarts_ThenReportsItsErrorCodeAndNoReward_AndEnds(eAdKind kind, string? error)
    {
        using var rig = new AdNetworkRig(new DesktopAdNetworkOptions { Fill = eAdFill.FAILURE, FailureCode = 7, FailureSeconds = 1f });
        Assert.True(kind == eAdKind.REWARDED_VIDEO ? rig.ShowVideo(Video, "Continue") : rig.Call("_AdFramework_showInterstitial", Interstitial));
        // Two frames are far short of the 1 s failure time, yet enough for the start message to be
        // drained.
        rig.Step(2);
        Assert.True(rig.IsActive);
        Assert.Equal(["AdvertHasAudioCallBack 1"], rig.Got);

        // Goes 0.1 s beyond the failure time and so leaves frames for the last messages to arrive.
        rig.StepSeconds(1.1);
        Assert.False(rig.IsActive);
        Assert.Equal(error is null ? ["AdvertHasAudioCallBack 1", "AdvertHasAudioCallBack 0"] : ["AdvertHasAudioCallBack 1", error, "AdvertHasAudioCallBack 0"], rig.Got);
    }

    /// <summary>
    /// Follows one cache through a 3 s load, a show that empties it and a second load. The reason
    /// text says Loading during the wait, which keeps it apart from No fill.
    /// </summary>
    [Fact]
    public void UnderSlowLoad_TheCachesFillOnlyAfterTheDelay_AndRefillAfterAShow()
    {
        using var rig = new AdNetworkRig(new DesktopAdNetworkOptions { LoadSeconds = 3f, AdvertSeconds = 0.5f });
        Assert.Equal(0, rig.Int("_AdFramework_hasInterstitialCache"));
        Assert.Equal(0, rig.Int("_AdFramework_hasRewardedVideoCache"));
        Assert.Equal("{\"canshow\":0,\"msg\":\"Loading\"}", rig.Text("_AdFramework_testCanShowInterstitial", Interstitial));
        Assert.False(rig.Call("_AdFramework_showInterstitial", Interstitial));

        // The load began at initialisation, so 3.05 s is just past its end.
        rig.StepSeconds(3.05);
        Assert.Equal(1, rig.Int("_AdFramework_hasInterstitialCache"));
        Assert.Equal(1, rig.Int("_AdFramework_hasRewardedVideoCache"));
        Assert.True(rig.Call("_AdFramework_showInterstitial", Interstitial));
        // The show takes the loaded advert out of the cache at once, not when it is closed.
        Assert.Equal(0, rig.Int("_AdFramework_hasInterstitialCache"));

        // Closed after its countdown, the next one loads for the same delay again.
        rig.StepSeconds(0.6);
        rig.Network.CloseAdvert();
        rig.StepSeconds(2.5);
        // Pins the start of the new load to the close: counted from the show, 0.6 + 2.5 = 3.1 s
        // would already have filled the cache. The next 0.6 s brings the time since the close to
        // 3.1 s.
        Assert.Equal(0, rig.Int("_AdFramework_hasInterstitialCache"));
        rig.StepSeconds(0.6);
        Assert.Equal(1, rig.Int("_AdFramework_hasInterstitialCache"));
    }

    /// <summary>
    /// Changes the fill on a running network. The banner already on screen is removed within the
    /// next two frames, and the game hears of it through a message with showing and height at 0.
    /// </summary>
    [Fact]
    public void SwitchingToNoFill_TakesTheBannerDown_AndStopsTheNextInterstitial()
    {
        using var rig = new AdNetworkRig();
        Assert.True(rig.Call("_AdFramework_showAdBanner", "Menus"));
        rig.Network.m_Fill = eAdFill.NO_FILL;
        rig.Step(2);
        Assert.Null(rig.Network.Banner);
        Assert.Equal("BannerAdvertOpenedCallback {\"banners\":{\"showing\":0,\"top\":0,\"height\":0}}", rig.Got[^1]);
        Assert.False(rig.Call("_AdFramework_showInterstitial", "GameOver_Int"));
    }

    /// <summary>
    /// The height follows 150 pixels per 1920 of window height: 150 at first, then 150 * 960 / 1920
    /// = 75. The game is told again after the resize because it lays out its pages around that
    /// height.
    /// </summary>
    [Fact]
    public void ABannerKeepsItsShareOfTheWindowWhenTheWindowChangesSize()
    {
        using var rig = new AdNetworkRig();
        Assert.True(rig.Call("_AdFramework_showAdBanner", "TopBannerTest"));
        // Showing the same banner again succeeds but sends no second message, as the single entry
        // below proves.
        Assert.True(rig.Call("_AdFramework_showAdBanner", "TopBannerTest"));
        rig.Step(2);
        Assert.Equal(["BannerAdvertOpenedCallback {\"banners\":{\"showing\":1,\"top\":1,\"height\":150}}"], rig.Got);

        rig.Backend.ScreenHeight = 960;
        rig.Step(2);
        Assert.Equal("BannerAdvertOpenedCallback {\"banners\":{\"showing\":1,\"top\":1,\"height\":75}}", rig.Got[^1]);
        // One message for the opening and one for the new size; unchanged frames in between add
        // none.
        Assert.Equal(2, rig.Got.Count);
    }
}

/// <summary>
/// Covers the limits on how often adverts show: block timers, gaps per location, skipped requests
/// and shows per session.
/// </summary>
public sealed class AdNetworkPacingTests
{
    /// <summary>
    /// A time scale of 0 stands for a paused game, in which scaled time would leave both timers
    /// where they are. After 4 s the interstitial block reads 10 - 4 = 6 and the banner block 0;
    /// after 6 s more both are gone.
    /// </summary>
    [Fact]
    public void BlockTimersCountDownInUnscaledSeconds_OnTheFakeClock()
    {
        using var rig = new AdNetworkRig();
        rig.Host.Time.TimeScale = 0f;
        rig.Set("_AdFramework_setInterstitialBlockTime", 10);
        rig.Set("_AdFramework_setBannerBlockTime", 4);
        Assert.Equal(10, rig.Int("_AdFramework_getInterstitialBlockTime"));
        Assert.Equal("{\"canshow\":0,\"msg\":\"Interstitials are blocked for 10 s\"}", rig.Text("_AdFramework_testCanShowInterstitial", "TestAd"));
        // The banner has its own timer, so this refusal comes from the 4 s block and not from the
        // 10 s one.
        Assert.False(rig.Call("_AdFramework_showAdBanner", "Menus"));

        rig.StepSeconds(4.0);
        Assert.Equal(6, rig.Int("_AdFramework_getInterstitialBlockTime"));
        Assert.Equal(0, rig.Int("_AdFramework_getBannerBlockTime"));
        Assert.True(rig.Call("_AdFramework_showAdBanner", "Menus"));

        rig.StepSeconds(6.0);
        Assert.Equal(0, rig.Int("_AdFramework_getInterstitialBlockTime"));
        Assert.True(rig.Call("_AdFramework_showInterstitial", "TestAd"));

        // Zero lifts a block at once, as the debug commands do.
        rig.Set("_AdFramework_setBannerBlockTime", 30);
        rig.Set("_AdFramework_setBannerBlockTime", 0);
        Assert.Equal(0, rig.Int("_AdFramework_getBannerBlockTime"));
    }

    /// <summary>
    /// Two limits run side by side. The general block starts when an advert closes and holds back
    /// interstitials at other locations too, while a location's own gap concerns that location
    /// alone.
    /// </summary>
    [Fact]
    public void AClosedAdvertBlocksInterstitialsForTheSettingsTime_AndALocationWaitsItsGap()
    {
        using var rig = new AdNetworkRig(new DesktopAdNetworkOptions { AdvertSeconds = 1f });
        Assert.Equal(30, rig.Int("_AdFramework_getInterstitialsWillBlockTime"));
        Assert.Equal(20, rig.Int("_AdFramework_getVideosWillBlockTime"));
        // Minus one means that no interstitial has been shown yet, which 0 could not tell from one
        // that has just closed.
        Assert.Equal(-1, rig.Int("_AdFramework_getTimeSinceInterstitial"));

        Assert.True(rig.Call("_AdFramework_showInterstitial", "GameOver_Int"));
        rig.StepSeconds(1.05);
        rig.Network.CloseAdvert();
        // Still the full 30 although 1.05 s have passed since the show, because this block is
        // counted from the close.
        Assert.Equal(30, rig.Int("_AdFramework_getInterstitialBlockInterstitialsTime"));
        // The location's own wait is longer than the general block: 44 s now, and 44 - 30 = 14 s
        // once the block has run out.
        Assert.Equal(44, rig.Int("_AdFramework_getInterstitialAvailableTime", "GameOver_Int"));
        Assert.Equal(29, rig.Int("_AdFramework_getInterstitialsRemaining", "GameOver_Int"));
        // TestAd has not been shown, so it is the general block that refuses it.
        Assert.False(rig.Call("_AdFramework_showInterstitial", "TestAd"));

        rig.StepSeconds(30.0);
        // The time is measured from the close; from the show it would read 31.
        Assert.Equal(30, rig.Int("_AdFramework_getTimeSinceInterstitial"));
        Assert.True(rig.Call("_AdFramework_canShowInterstitial", "TestAd"));
        Assert.Equal("{\"canshow\":0,\"msg\":\"Next one at GameOver_Int in 14 s\"}", rig.Text("_AdFramework_testCanShowInterstitial", "GameOver_Int"));

        // A watched video blocks interstitials too, and its own location keeps no gap.
        Assert.True(rig.ShowVideo("Continue"));
        rig.StepSeconds(1.05);
        rig.Network.CloseAdvert();
        // The video's block is the 20 s read at the start, and the reason names the video rather
        // than an interstitial.
        Assert.Equal(20, rig.Int("_AdFramework_getVideosBlockInterstitialsTime"));
        Assert.Equal("{\"canshow\":0,\"msg\":\"Blocked for 20 s after the last rewarded video\"}", rig.Text("_AdFramework_testCanShowInterstitial", "TestAd"));
        Assert.True(rig.Call("_AdFramework_canShowRewardedVideo", "Continue"));
    }

    /// <summary>
    /// A location can let a number of requests pass before it shows. OnBoot_Int starts with one
    /// skip, so the first request is refused and uses it up, and the second shows.
    /// </summary>
    [Fact]
    public void SkippedRequestsCountDown_AndAResetBringsTheSkipsBackOnlyWithTheOffset()
    {
        using var rig = new AdNetworkRig(new DesktopAdNetworkOptions { AdvertSeconds = 0f });
        var reset = rig.Entry<Action<byte[]?, int>>("_AdFramework_resetInterstitialShownCounter");
        Assert.Equal(1, rig.Int("_AdFramework_getInterstitialSkipCount", "OnBoot_Int"));
        Assert.Equal("{\"canshow\":0,\"msg\":\"Skipping 1 more request(s) at OnBoot_Int\"}", rig.Text("_AdFramework_testCanShowInterstitial", "OnBoot_Int"));

        // Asking does not spend a skip; a request does.
        Assert.Equal(1, rig.Int("_AdFramework_getInterstitialSkipCount", "OnBoot_Int"));
        Assert.False(rig.Call("_AdFramework_showInterstitial", "OnBoot_Int"));
        Assert.Equal(0, rig.Int("_AdFramework_getInterstitialSkipCount", "OnBoot_Int"));
        Assert.True(rig.Call("_AdFramework_showInterstitial", "OnBoot_Int"));
        // With an advert length of 0, a single frame is enough to complete it before the close.
        rig.Step();
        rig.Network.CloseAdvert();
        Assert.Equal(1, rig.Int("_AdFramework_getInterstitialsRemaining", "OnBoot_Int"));

        // An offset of 0 gives the shows back, from 1 to 2 remaining, and leaves no wait, but the
        // spent skip stays at 0.
        reset(AdNetworkRig.Utf8("OnBoot_Int"), 0);
        Assert.Equal(0, rig.Int("_AdFramework_getInterstitialSkipCount", "OnBoot_Int"));
        Assert.Equal(2, rig.Int("_AdFramework_getInterstitialsRemaining", "OnBoot_Int"));
        Assert.Equal(0, rig.Int("_AdFramework_getInterstitialAvailableTime", "OnBoot_Int"));
        // The offset becomes the number of skips: with 1 the next request would be passed over
        // again.
        reset(AdNetworkRig.Utf8("OnBoot_Int"), 1);
        Assert.Equal(1, rig.Int("_AdFramework_getInterstitialSkipCount", "OnBoot_Int"));
    }

    /// <summary>
    /// Elapsed time is cut down to whole seconds, so 2.5 s reads as 2. Setting the same event again
    /// restarts it from 0. An event that was not set and a null name both answer -1.
    /// </summary>
    [Fact]
    public void ATimerEventCountsWholeSecondsFromItsLastSetting_AndAnUnsetOneIsMinusOne()
    {
        using var rig = new AdNetworkRig();
        var set = rig.Entry<Action<byte[]?>>("_AdFramework_setTimerEvent");
        Assert.Equal(-1, rig.Int("_AdFramework_getTimerEvent", "level_start"));
        set(AdNetworkRig.Utf8("level_start"));
        rig.StepSeconds(2.5);
        Assert.Equal(2, rig.Int("_AdFramework_getTimerEvent", "level_start"));
        set(AdNetworkRig.Utf8("level_start"));
        Assert.Equal(0, rig.Int("_AdFramework_getTimerEvent", "level_start"));
        Assert.Equal(-1, rig.Int("_AdFramework_getTimerEvent", null));
    }

    /// <summary>
    /// Settings given at run time lower the limit to two videos. Each round completes and closes
    /// its video before the next, so the third refusal can come only from the count, whose reason
    /// text also gives the number shown.
    /// </summary>
    [Fact]
    public void ALocationRunsOutOfShowsForTheSession()
    {
        using var rig = new AdNetworkRig(new DesktopAdNetworkOptions { AdvertSeconds = 0f });
        rig.Entry<Action<byte[]?>>("_AdFramework_setNewData")(AdNetworkRig.Utf8("{\"videos\":{\"Continue\":{\"perSession\":2}},\"blocks\":{\"afterVideo\":0}}"));
        for (var i = 0; i < 2; i++)
        {
            Assert.True(rig.ShowVideo("Continue"));
            rig.Step();
            rig.Network.CloseAdvert();
        }

        Assert.Equal(0, rig.Int("_AdFramework_getRewardedVideosRemaining", "Continue"));
        Assert.Equal("{\"canshow\":0,\"msg\":\"No more at Continue this session (2 shown)\"}", rig.Text("_AdFramework_testCanShowRewardedVideo", "Continue"));
        Assert.False(rig.ShowVideo("Continue"));
    }
}

/// <summary>
/// Covers the settings: what the packaged ones contain, how later ones are merged, and how unknown
/// names or unreadable texts are answered.
/// </summary>
public sealed class AdNetworkSettingsTests
{
    /// <summary>
    /// The location's object comes back as JSON with just the members it has. A known location
    /// without a fallback and an unknown location both give an empty text, not null.
    /// </summary>
    [Theory]
    [InlineData("FallbackTest", "{\"time\":30,\"cost\":10,\"currency\":\"currency_coins\"}")]
    [InlineData("SkipChallenge", "{\"time\":30}")]
    [InlineData("Continue", "")]
    [InlineData("InvalidLoc", "")]
    public void TheFallbackTextIsTheLocationsObject_OrEmptyWithoutOne(string location, string fallback)
    {
        using var rig = new AdNetworkRig();
        Assert.Equal(fallback, rig.Text("_AdFramework_getRewardFallbackForLocation", location));
    }

    /// <summary>
    /// Three lists are compared whole, so their order counts.
    /// </summary>
    [Fact]
    public void TheLocationListsNameEveryLocationOfTheirKind_InTheOrderTheSettingsGiveThem()
    {
        using var rig = new AdNetworkRig();
        Assert.Equal("{\"locations\":[\"OnBoot_Int\",\"Title_Idle_Int\",\"GameOver_Int\",\"GameOver_Alt_Int\",\"TestAd\"]}", rig.Text("_AdFramework_getInterstitialLocations"));
        Assert.Equal("{\"locations\":[\"InGame\",\"Menus\",\"TopBannerTest\",\"BottomBannerTest\"]}", rig.Text("_AdFramework_getBannerLocations"));
        Assert.Equal("{\"locations\":[\"ingame\"]}", rig.Text("_AdFramework_getOfferWallLocations"));
        var videos = rig.Text("_AdFramework_getRewardedVideoLocations")!;
        // The video list is checked for membership only, which leaves its order and further names
        // open. The quotes around each name keep it from matching inside a longer one.
        foreach (var location in new[] { "AdsPopup", "Continue", "Double_Reward", "FallbackTest", "SkipChallenge", "RefreshChallenges", "ExtraPrize", "UnlockSkin", "DailyMissionSkip" })
        {
            Assert.Contains("\"" + location + "\"", videos, StringComparison.Ordinal);
        }

        Assert.Equal("DisableAds", rig.Text("_AdFramework_getRewardCurrencyForLocation", "AdsPopup"));
        Assert.Equal(30, rig.Int("_AdFramework_getRewardValueForLocation", "AdsPopup"));
        // Looked up by currency instead of location, and gives the same 30 as AdsPopup, whose
        // currency is DisableAds.
        Assert.Equal(30, rig.Int("_AdFramework_getRewardForNonPremiumCurrency", "DisableAds"));
        // An unknown location has no currency at all, hence null, unlike the empty text of the
        // fallback entry.
        Assert.Null(rig.Text("_AdFramework_getRewardCurrencyForLocation", "Nowhere"));
    }

    /// <summary>
    /// Names are looked up within their kind: GameOver_Int is a valid interstitial location and
    /// still unknown as a banner. A null location appears as (none) in the reason.
    /// </summary>
    [Theory]
    [InlineData("_AdFramework_testCanShowInterstitial", "Nowhere", "Unknown interstitial location: Nowhere")]
    [InlineData("_AdFramework_testCanShowRewardedVideo", "InvalidLoc", "Unknown rewarded video location: InvalidLoc")]
    [InlineData("_AdFramework_testCanShowBanner", "GameOver_Int", "Unknown banner location: GameOver_Int")]
    [InlineData("_AdFramework_testCanShowOfferWall", null, "Unknown offer wall location: (none)")]
    public void AnUnknownLocationCannotShow_WithItsReason_AndIsLoggedOnceAsAnError(string entry, string? location, string reason)
    {
        using var rig = new AdNetworkRig();
        Assert.Equal("{\"canshow\":0,\"msg\":\"" + reason + "\"}", rig.Text(entry, location));
        // Asked a second time so that the single log entry below proves the error is not repeated.
        _ = rig.Text(entry, location);
        Assert.Single(rig.Log.Entries, e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error && e.Message.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// One text is not JSON and the other is valid JSON but an array, where an object is needed.
    /// Both leave the library running with no locations, so shows are refused and lists are empty
    /// instead of an exception being thrown.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    public void UnreadablePackagedSettings_LetNothingShow_AndSayWhy(string packaged)
    {
        using var rig = new AdNetworkRig(new DesktopAdNetworkOptions { PackagedSettings = packaged });
        var test = rig.Text("_AdFramework_testCanShowInterstitial", "TestAd")!;
        // Only the start is compared, as the detail after it may differ between the two texts.
        Assert.StartsWith("{\"canshow\":0,\"msg\":\"Settings unreadable: ", test, StringComparison.Ordinal);
        Assert.False(rig.Call("_AdFramework_showInterstitial", "TestAd"));
        Assert.False(rig.ShowVideo("Continue"));
        Assert.Equal("{\"locations\":[]}", rig.Text("_AdFramework_getBannerLocations"));
        Assert.Contains(rig.Log.Entries, e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error && e.Message.Contains("Settings unreadable", StringComparison.Ordinal));
    }

    /// <summary>
    /// The settings calls build on each other in order, so the value 3 set first is what later
    /// steps must find unchanged.
    /// </summary>
    [Fact]
    public void NewSettingsLayOverTheOnesInForce_ABadTextChangesNothing_AndABadMemberIsSkipped()
    {
        using var rig = new AdNetworkRig();
        var setNewData = rig.Entry<Action<byte[]?>>("_AdFramework_setNewData");

        // Only the named members change. An empty object is enough to add Shop_Int, which can show
        // at once, and the fallback with time 0 is returned as given rather than treated as
        // absent.
        setNewData(AdNetworkRig.Utf8("{\"interstitials\":{\"GameOver_Int\":{\"gap\":5},\"Shop_Int\":{}},\"videos\":{\"Continue\":{\"value\":3,\"fallback\":{\"time\":0}}}}"));
        Assert.Equal(3, rig.Int("_AdFramework_getRewardValueForLocation", "Continue"));
        Assert.Equal("{\"time\":0}", rig.Text("_AdFramework_getRewardFallbackForLocation", "Continue"));
        Assert.Contains("\"Shop_Int\"", rig.Text("_AdFramework_getInterstitialLocations"), StringComparison.Ordinal);
        Assert.True(rig.Call("_AdFramework_canShowInterstitial", "Shop_Int"));

        // Not JSON, or not an object: logged, and the rules in force stay.
        setNewData(AdNetworkRig.Utf8("{\"videos\":"));
        setNewData(AdNetworkRig.Utf8("\"text\""));
        Assert.Equal(3, rig.Int("_AdFramework_getRewardValueForLocation", "Continue"));
        // One error for each of the two rejected texts: the cut-off object and the plain string.
        Assert.Equal(2, rig.Log.Entries.Count(e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error && e.Message.Contains("not applied", StringComparison.Ordinal)));

        // The empty text of a set without data is no error; a member that does not fit is skipped alone.
        setNewData(AdNetworkRig.Utf8(string.Empty));
        setNewData(null);
        // The word does not fit a number, so value stays 3, while perSession beside it is applied
        // and gives 4 remaining. The logged path leads to the exact member.
        setNewData(AdNetworkRig.Utf8("{\"videos\":{\"Continue\":{\"value\":\"lots\",\"perSession\":4}}}"));
        Assert.Equal(3, rig.Int("_AdFramework_getRewardValueForLocation", "Continue"));
        Assert.Equal(4, rig.Int("_AdFramework_getRewardedVideosRemaining", "Continue"));
        Assert.Contains(rig.Log.Entries, e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error && e.Message.Contains("videos.Continue.value", StringComparison.Ordinal));
    }

    /// <summary>
    /// Guards edits to the packaged settings: a member that does not fit would be skipped at run
    /// time and noticed only through the log, so here an error entry fails the test.
    /// </summary>
    [Fact]
    public void ThePackagedSettingsApplyWithoutAProblem()
    {
        using var rig = new AdNetworkRig();
        Assert.Null(rig.Network.SettingsProblem);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error);
    }

    /// <summary>
    /// Runs a whole video and a shutdown, so that the log and the data folder hold what a normal
    /// session leaves behind, then searches both for the id that the rig passed to init.
    /// </summary>
    [Fact]
    public void TheDeviceIdGivenAtInitialisationIsNeitherLoggedNorWritten()
    {
        using var rig = new AdNetworkRig(new DesktopAdNetworkOptions { AdvertSeconds = 0.2f });
        Assert.True(rig.ShowVideo("Continue"));
        rig.StepSeconds(0.5);
        rig.Network.CloseAdvert();
        rig.Step(3);
        // Quits before the files are read, so anything written at shutdown is searched as well.
        rig.Host.Quit();
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains(AdNetworkRig.DeviceId, StringComparison.Ordinal));
        foreach (var file in Directory.EnumerateFiles(rig.Data, "*", SearchOption.AllDirectories))
        {
            Assert.DoesNotContain(AdNetworkRig.DeviceId, File.ReadAllText(file), StringComparison.Ordinal);
        }
    }
}

/// <summary>
/// Covers the messages to the game: their order, the drain that delivers them, and when they are
/// held back or dropped.
/// </summary>
public sealed class AdNetworkMessageTests
{
    /// <summary>
    /// A reward has two stages. The queued message belongs to the video's completion and the given
    /// one to its close, and the end of the sound comes last. The 2 s video is checked at 1.0 s,
    /// with only its start announced, and at 2.1 s.
    /// </summary>
    [Fact]
    public void AWatchedVideo_QueuesItsRewardAtItsEnd_ThenOnCloseGivesIt_AndEndsTheAudio()
    {
        using var rig = new AdNetworkRig(new DesktopAdNetworkOptions { AdvertSeconds = 2f });
        Assert.True(rig.ShowVideo("Double_Reward", string.Empty));
        rig.StepSeconds(1.0);
        Assert.Equal(["AdvertHasAudioCallBack 1"], rig.Got);

        rig.StepSeconds(1.1);
        Assert.True(rig.Network.Showing!.m_bCompleted);
        // Completion alone does not end the advert; it stays active until it is closed.
        Assert.True(rig.IsActive);
        rig.Network.CloseAdvert();
        rig.Step(2);
        Assert.False(rig.IsActive);
        Assert.Equal(
            ["AdvertHasAudioCallBack 1", "RewardQueuedCallBack {\"Double_Reward\":1}", "RewardGivenCallBack {\"Double_Reward\":1,\"error\":0}", "AdvertHasAudioCallBack 0"],
            rig.Got);
    }

    /// <summary>
    /// Closing at 2 s of 5 still sends the given message, with reward 0 and error 0, so the game
    /// gets an answer and can tell an early close from a failure, which carries a code. Without
    /// sound the start message is left out, but the end message is still sent.
    /// </summary>
    [Fact]
    public void AVideoClosedBeforeItsEnd_GivesNothing_AndQueuesNoReward()
    {
        using var rig = new AdNetworkRig(new DesktopAdNetworkOptions { AdvertSeconds = 5f, Sound = false });
        Assert.True(rig.ShowVideo("Continue", "Continue"));
        rig.StepSeconds(2.0);
        rig.Network.CloseAdvert();
        rig.Step(2);
        Assert.Equal(["RewardGivenCallBack {\"Continue\":0,\"error\":0}", "AdvertHasAudioCallBack 0"], rig.Got);
    }

    /// <summary>
    /// An interstitial sends no reward messages. Passing its 1 s length changes nothing for the
    /// game; the sound is reported as over only at the close.
    /// </summary>
    [Fact]
    public void AnInterstitialWithSound_AnnouncesItAtItsStart_AndItsEndAtClose()
    {
        using var rig = new AdNetworkRig(new DesktopAdNetworkOptions { AdvertSeconds = 1f });
        Assert.True(rig.Call("_AdFramework_showInterstitial", "TestAd"));
        rig.StepSeconds(1.1);
        Assert.Equal(["AdvertHasAudioCallBack 1"], rig.Got);
        rig.Network.CloseAdvert();
        rig.Step(2);
        Assert.Equal(["AdvertHasAudioCallBack 1", "AdvertHasAudioCallBack 0"], rig.Got);
    }

    /// <summary>
    /// Showing and hiding a banner and showing an interstitial queue three messages. They must all
    /// survive until the bridge drains, and then arrive in the order they were caused.
    /// </summary>
    [Fact]
    public void NothingReachesTheGameBeforeADrain_AndRequestsWithinAFrameAreOne()
    {
        using var rig = new AdNetworkRig(new DesktopAdNetworkOptions { AdvertSeconds = 0f });
        rig.Bridge.m_bDrains = false;
        Assert.True(rig.Call("_AdFramework_showAdBanner", "TopBannerTest"));
        rig.Entry<Action>("_AdFramework_hideAdBanner")();
        Assert.True(rig.Call("_AdFramework_showInterstitial", "TestAd"));
        Assert.Empty(rig.Got);
        // The entry calls only queue; the bridge is asked when a frame runs.
        Assert.Equal(0, rig.Bridge.m_nRequests);

        rig.Step(30);
        Assert.Empty(rig.Got);
        // Thirty frames without a drain still make one request, so an unanswered request is not
        // repeated.
        Assert.Equal(1, rig.Bridge.m_nRequests);
        Assert.Equal(3, rig.Network.QueuedMessages);

        // The bridge still holds its request as due, so one frame now empties the queue.
        rig.Bridge.m_bDrains = true;
        rig.Step();
        // Same share as the library uses, 150 pixels per 1920 of height, so the test does not
        // depend on the window's size.
        var h = (int)Math.Round(150 * rig.Host.ScreenHeight / 1920.0);
        Assert.Equal(
            ["BannerAdvertOpenedCallback {\"banners\":{\"showing\":1,\"top\":1,\"height\":" + h + "}}", "BannerAdvertOpenedCallback {\"banners\":{\"showing\":0,\"top\":0,\"height\":0}}", "AdvertHasAudioCallBack 1"],
            rig.Got);
        // One drain delivers the whole batch, so the three messages carry the same frame number.
        Assert.True(rig.Receiver.Got.All(g => g.Frame == rig.Receiver.Got[0].Frame));
    }

    /// <summary>
    /// Protects a drain from feeding itself. The receiver hides the banner while the opening
    /// message is being delivered, and the message this causes must come in a later frame, through
    /// a second request.
    /// </summary>
    [Fact]
    public void WhatAReceiverCausesDuringADrain_WaitsForTheNextDrain()
    {
        using var rig = new AdNetworkRig(new DesktopAdNetworkOptions { AdvertSeconds = 0f });
        var hide = rig.Entry<Action>("_AdFramework_hideAdBanner");
        rig.Receiver.m_OnAny = method =>
        {
            // The banner check stops the chain: when the hide message arrives the banner is gone,
            // so hide is not called again.
            if (method == "BannerAdvertOpenedCallback" && rig.Network.Banner is not null)
            {
                hide();
            }
        };
        Assert.True(rig.Call("_AdFramework_showAdBanner", "Menus"));
        rig.Step();
        Assert.Single(rig.Got);
        var first = rig.Receiver.Got[0].Frame;
        rig.Step(2);
        Assert.Equal(2, rig.Got.Count);
        Assert.True(rig.Receiver.Got[1].Frame > first);
        // One request for the opening and one for what the receiver caused.
        Assert.Equal(2, rig.Bridge.m_nRequests);
    }

    /// <summary>
    /// Initialises by hand so that the callbacks stay unnamed at first. The offer wall is used and
    /// closed in that state, and its messages must be kept, not lost, until there is a receiver.
    /// </summary>
    [Fact]
    public void MessagesWaitUntilTheCallbacksAreNamed_AndOfferWallGemsGoToTheRewardReceiverWithoutOneOfTheirOwn()
    {
        using var rig = new AdNetworkRig(initialise: false);
        rig.Entry<Action<byte[]?>>("_AdFramework_preInit")(AdNetworkRig.Utf8(AdNetworkRig.BridgeName));
        rig.Entry<Action<byte[]?, byte[]?, byte[]?>>("_AdFramework_init")(AdNetworkRig.Utf8(AdNetworkRig.BridgeName), AdNetworkRig.Utf8("{}"), null);
        Assert.True(rig.Call("_AdFramework_showOfferWall", "ingame"));
        rig.Network.TakeOffer(1);
        rig.Network.TakeOffer(1);
        rig.Network.CloseOfferWall();
        rig.Step(5);
        Assert.Empty(rig.Got);
        // With no receiver named, the library does not even ask for a drain, although messages are
        // waiting.
        Assert.Equal(0, rig.Bridge.m_nRequests);

        // The fourth and fifth names are empty, so the offer wall has no receiver of its own and
        // its gems go to the reward method under the key offerwall_gems.
        rig.Entry<Action<byte[]?, byte[]?, byte[]?, byte[]?, byte[]?, byte[]?, byte[]?>>("_AdFramework_setRewardCallbacks")(
            AdNetworkRig.Utf8(AdNetworkRig.ReceiverName), AdNetworkRig.Utf8("RewardQueuedCallBack"), AdNetworkRig.Utf8("RewardGivenCallBack"), AdNetworkRig.Utf8(string.Empty), AdNetworkRig.Utf8(string.Empty), AdNetworkRig.Utf8("AdvertHasAudioCallBack"), AdNetworkRig.Utf8("BannerAdvertOpenedCallback"));
        rig.Step(2);
        // Both takings are reported in one message with 15 gems, and only the end of the sound
        // follows, with no start before it.
        Assert.Equal(["RewardGivenCallBack {\"offerwall_gems\":15,\"error\":0}", "AdvertHasAudioCallBack 0"], rig.Got);
    }

    /// <summary>
    /// Looks at both ends of the library's life. The banner's opening message is still queued when
    /// kill is called, because no frame has run since the show; it must be dropped along with the
    /// banner.
    /// </summary>
    [Fact]
    public void BeforeInitialisationNothingShows_AndAfterKillNothingShowsOrIsAnnounced()
    {
        using var rig = new AdNetworkRig(initialise: false);
        Assert.Equal("{\"canshow\":0,\"msg\":\"Not initialised yet\"}", rig.Text("_AdFramework_testCanShowInterstitial", "TestAd"));
        rig.Initialise();
        Assert.True(rig.Call("_AdFramework_showAdBanner", "Menus"));
        rig.Entry<Action>("_AdFramework_kill")();
        rig.Step(3);
        Assert.Empty(rig.Got);
        Assert.False(rig.Call("_AdFramework_showInterstitial", "TestAd"));
        Assert.Null(rig.Network.Banner);
    }
}

/// <summary>
/// Covers the network's settings as rows of the debug menu, changed while the network is running.
/// </summary>
public sealed class AdNetworkDeveloperSettingsTests
{
    /// <summary>
    /// The rows are used by position below, so their order is checked first: 0 is the fill, 1 the
    /// load time and 3 the sound. A new or moved row means changing these indexes too.
    /// </summary>
    [Fact]
    public void TheDebugMenuStepsTheNetworksSettingsUnderAdverts_AndTheyTakeEffectAtOnce()
    {
        using var rig = new AdNetworkRig(new DesktopAdNetworkOptions { AdvertSeconds = 2f });
        var rows = Meowtain.Game.devtools.cDebugMenu.RowsOf(typeof(DesktopAdNetwork), rig.Network, all: true).ToList();
        Assert.All(rows, r => Assert.Equal("Adverts", r.m_sCategory));
        Assert.All(rows, r => Assert.True(r.IsSteppable, r.m_sName));
        Assert.Equal(["Fill", "Load seconds (slow load)", "Advert seconds", "Sound"], rows.Select(r => r.m_sName));

        rows[0].Step(1);
        Assert.Equal(eAdFill.NO_FILL, rig.Network.m_Fill);
        Assert.False(rig.Call("_AdFramework_showInterstitial", "TestAd"));
        // Steps back to FILL, as otherwise the show further down would be refused.
        rows[0].Step(-1);
        rows[1].Step(1);
        rows[3].Step(1);
        Assert.False(rig.Network.m_bSound);

        // A silent advert announces only its end; the slower load applies from the next load on.
        Assert.True(rig.Call("_AdFramework_showInterstitial", "TestAd"));
        rig.StepSeconds(2.05);
        rig.Network.CloseAdvert();
        rig.Step(2);
        Assert.Equal(["AdvertHasAudioCallBack 0"], rig.Got);
        // Two frames after the close the cache is still empty, which shows the raised load time at
        // work; 1.05 s later it is full. The show above was not delayed, as its advert had been
        // loaded before the change.
        Assert.Equal(0, rig.Int("_AdFramework_hasInterstitialCache"));
        rig.StepSeconds(1.05);
        Assert.Equal(1, rig.Int("_AdFramework_hasInterstitialCache"));
    }
}
