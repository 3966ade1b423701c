/*
 * Checks the connector that the game's advert code talks to, at two levels. Bare adds nothing to
 * the base class, so it shows the answers given without a library; the other tests run
 * AdFrameworkBrConnector in a booted game whose bridge calls a fake library. That connector holds
 * a completion when an advert is shown and runs it when the advert manager hears that the advert's
 * sound has ended. Tests therefore set the fake's fill and answers first, then show an advert, and
 * then send the manager's callbacks by hand.
 */
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.Tests.Core;

namespace Meowtain.Game.Tests.Adverts;

/// <summary>The connector: the base's answers without a library, and the bridge connector's completions, banner test and currency rule.</summary>
public sealed class AdConnectorTests
{
    /// <summary>
    /// Overrides nothing, so each answer it gives is the base's own.
    /// </summary>
    private sealed class Bare : AdFrameworkConnector
    {
    }

    /// <summary>
    /// Each row holds a rule, a question and its answer. The answers are compared as boxed objects,
    /// so the type counts too: 0 would not pass for false. Nothing can show, yet the remaining
    /// counts are one and the block times zero, so callers find no limit used up.
    /// </summary>
    public static TheoryData<string, Func<AdFrameworkConnector, object?>, object?> Defaults => new()
    {
        { "nothing is active", c => c.IsActive(), false },
        { "no interstitial can show", c => c.CanShowInterstitial("GameOver_Int"), false },
        { "no interstitial is loaded", c => c.HasInterstitialCache(), false },
        { "interstitial test", c => c.TestCanShowInterstitial("GameOver_Int"), "{\"canshow\":\"0\",\"msg\":\"Not implemented\"}" },
        { "interstitial locations", c => c.GetInterstitialLocations(), "{\"locations\":[\"none\"]}" },
        { "interstitial skip count", c => c.GetInterstitialSkipCount("GameOver_Int"), 0 },
        { "one interstitial remains", c => c.GetInterstitialsRemaining("GameOver_Int"), 1 },
        { "interstitials are not blocked", c => c.GetInterstitialBlockTime(), 0 },
        { "time since an interstitial", c => c.GetTimeSinceInterstitial(), 0 },
        { "interstitial available time", c => c.GetInterstitialAvailableTime("GameOver_Int"), 0 },
        { "no video can show", c => c.CanShowRewardedVideo("CONTINUE_GAME"), false },
        { "no video is loaded", c => c.HasRewardedVideoCache(), false },
        { "video test", c => c.TestCanShowRewardedVideo("CONTINUE_GAME"), "{\"canshow\":\"0\",\"msg\":\"Not implemented\"}" },
        { "video locations", c => c.GetRewardedVideoLocations(), "{\"locations\":[\"none\"]}" },
        { "no fallback", c => c.GetRewardFallbackForLocation("CONTINUE_GAME"), string.Empty },
        { "the reward value is one", c => c.GetRewardValueForLocation("CONTINUE_GAME"), 1 },
        { "time since a video", c => c.GetTimeSinceRewardedVideo(), 0 },
        { "video available time", c => c.GetRewardedVideoAvailableTime("CONTINUE_GAME"), 0 },
        { "one video remains", c => c.GetRewardedVideosRemaining("CONTINUE_GAME"), 1 },
        { "no banner can show", c => c.CanShowBanner("Menus"), false },
        { "banner test", c => c.TestCanShowBanner("Menus"), "{\"canshow\":\"0\",\"msg\":\"Not implemented\"}" },
        { "banner locations", c => c.GetBannerLocations(), "{\"locations\":[\"none\"]}" },
        { "no banner shows", c => c.ShowBanner("Menus"), false },
        { "no offer wall can show", c => c.CanShowOfferWall("ingame"), false },
        { "banners are not blocked", c => c.GetBannerBlockTime(), 0 },
        { "offer wall test", c => c.TestCanShowOfferWall("ingame"), "{\"canshow\":\"0\",\"msg\":\"Not implemented\"}" },
        { "offer wall locations", c => c.GetOfferWallLocations(), "{\"locations\":[\"none\"]}" },
        { "no offer wall shows", c => c.ShowOfferWall("ingame"), false },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Without_a_library_every_answer_shows_nothing_and_blocks_nothing(string rule, Func<AdFrameworkConnector, object?> ask, object? expected) =>
        Assert.True(Equals(expected, ask(new Bare())), rule);

    [Fact]
    public void Without_a_library_a_show_runs_its_completion_at_once_as_not_shown()
    {
        // A caller waiting for its completion would hang if a refused show stayed silent, so it
        // runs before the call returns, and a video's hears false. A null completion is allowed.
        var bare = new Bare();
        var ran = new List<string>();
        Assert.False(bare.ShowInterstitial("GameOver_Int", () => ran.Add("interstitial")));
        Assert.False(bare.ShowRewardedVideo("CONTINUE_GAME", "coins", r => ran.Add("video " + r)));
        Assert.False(bare.ShowInterstitial("GameOver_Int", null));
        Assert.Equal(["interstitial", "video False"], ran);
    }

    /// <summary>A booted game whose bridge talks to the fake; the connector under test is a fresh one.</summary>
    private static (GameHost Game, AdFrameworkBrConnector Connector) Rig()
    {
        var game = new GameHost().BootToTitle();
        return (game, new AdFrameworkBrConnector());
    }

    /// <summary>
    /// The text "0" says that advert sound has stopped, which the connector takes as the end of the
    /// advert; "1" says that it has started.
    /// </summary>
    private static void AdvertEnds() => Main.AdFrameworkManager.AdvertHasAudioCallBack("0");

    [Theory]
    // case, fill, shown, runs at once, runs after the advert's end
    [InlineData("refused", false, false, 1, 1)]
    [InlineData("shown", true, true, 0, 1)]
    public void An_interstitial_completion_runs_once_when_it_is_refused_or_its_advert_ends(string rule, bool fill, bool shown, int atOnce, int afterEnd)
    {
        var (game, connector) = Rig();
        using var _ = game;
        // Fill decides whether the fake has an advert to show, so it must be set before the show.
        game.Adverts.InterstitialFill = fill;
        var runs = 0;
        Assert.True(shown == connector.ShowInterstitial("GameOver_Int", () => runs++), rule);
        Assert.True(atOnce == runs, rule);

        Main.AdFrameworkManager.AdvertHasAudioCallBack("1");
        Assert.True(atOnce == runs, rule + ": a starting advert ends nothing");
        // Ended twice on purpose: the completion must be dropped once it has run, or the count
        // would reach 2.
        AdvertEnds();
        AdvertEnds();
        Assert.True(afterEnd == runs, rule);
    }

    [Fact]
    public void A_second_show_before_the_first_advert_ends_replaces_its_completion()
    {
        var (game, connector) = Rig();
        using var _ = game;
        // A long advert keeps the first one on screen, so the second show is refused.
        game.Adverts.AdvertSeconds = 60;
        var ran = new List<string>();
        Assert.True(connector.ShowInterstitial("GameOver_Int", () => ran.Add("first")));
        Assert.False(connector.ShowInterstitial("Title_Idle_Int", () => ran.Add("second")));
        // The second completion takes the first one's place before the refusal is known, and the
        // refusal runs it at once. Nothing is left for the advert's end, so "first" is never
        // heard.
        Assert.Equal(["second"], ran);
        AdvertEnds();
        Assert.Equal(["second"], ran);
        // With zero seconds the first advert counts as over, which clears the way for the video.
        // The long time then comes back so that video one is still running when video two asks.
        game.Adverts.AdvertSeconds = 0;
        Assert.False(connector.IsActive());
        game.Adverts.AdvertSeconds = 60;

        Assert.True(connector.ShowRewardedVideo("CONTINUE_GAME", "coins", r => ran.Add("video one " + r)));
        Assert.False(connector.ShowRewardedVideo("RANDOM_SKIN", "coins", r => ran.Add("video two " + r)));
        AdvertEnds();
        Assert.Equal(["second", "video two False"], ran);
    }

    [Theory]
    // case, fill, fallback text, reward messages between the show and the end, what the completion hears ("" for never)
    [InlineData("refused without a fallback", false, "", new string[0], "False")]
    [InlineData("refused with a fallback", false, "{\"time\":30}", new string[0], "")]
    [InlineData("watched with a reward", true, "", new[] { "{\"CONTINUE_GAME\":1}" }, "True")]
    [InlineData("a reward of another currency counts", true, "", new[] { "{\"gems\":3}" }, "True")]
    [InlineData("the last reward counts", true, "", new[] { "{\"CONTINUE_GAME\":2}", "{\"CONTINUE_GAME\":0}" }, "False")]
    [InlineData("an unreadable reward counts for nothing", true, "", new[] { "not json" }, "False")]
    [InlineData("ended without a reward", true, "", new string[0], "False")]
    public void A_rewarded_completion_hears_whether_a_reward_came_before_the_end(string rule, bool fill, string fallback, string[] rewards, string heard)
    {
        var (game, connector) = Rig();
        using var _ = game;
        game.Adverts.VideoFill = fill;
        // The answer is given as the library would give it, in UTF-8 with a closing NUL. A refused
        // video with a fallback text leaves its completion unheard, whereas an empty fallback
        // makes it hear false at once.
        game.Adverts.TextAnswers["_AdFramework_getRewardFallbackForLocation"] = [.. System.Text.Encoding.UTF8.GetBytes(fallback), 0];
        var said = new List<bool>();
        Assert.True(fill == connector.ShowRewardedVideo("CONTINUE_GAME", string.Empty, said.Add), rule);
        // Rewards only update what is remembered; the completion hears the result at the end.
        // Amounts of 2 and then 0 give false, because the later message replaces the earlier one.
        foreach (var reward in rewards)
        {
            Main.AdFrameworkManager.RewardGivenCallBack(reward);
        }

        AdvertEnds();
        // A second end must add nothing: a completion run twice would read "True,True" in the
        // joined text.
        AdvertEnds();
        Assert.True(heard == string.Join(",", said), rule + ": " + string.Join(",", said));
    }

    /// <summary>
    /// Null and empty both count as no currency, so the location is sent in both arguments.
    /// </summary>
    [Theory]
    [InlineData(null, "CONTINUE_GAME")]
    [InlineData("", "CONTINUE_GAME")]
    [InlineData("coins", "coins")]
    public void A_rewarded_video_without_a_currency_asks_with_its_location_as_the_currency(string? currency, string asked)
    {
        var (game, connector) = Rig();
        using var _ = game;
        Assert.True(connector.ShowRewardedVideo("CONTINUE_GAME", currency, null));
        var call = game.Adverts.Calls.Last(c => c.Entry == "_AdFramework_showRewardedVideo");
        Assert.Equal("CONTINUE_GAME", FakeAdLibrary.Decode(call.Args[0]));
        Assert.Equal(asked, FakeAdLibrary.Decode(call.Args[1]));
    }

    /// <summary>
    /// A readable zero is an ordinary no and stays out of the log, while any other integer, such as
    /// 7, is a yes. A number in quotes, a fraction, a missing field or text that isn't an object is
    /// a no as well, but is logged as an error.
    /// </summary>
    [Theory]
    // the library's banner test, the answer, whether it is said as an error
    [InlineData("{\"canshow\":1,\"msg\":null}", true, false)]
    [InlineData("{\"canshow\":7}", true, false)]
    [InlineData("{\"canshow\":0,\"msg\":\"blocked\"}", false, false)]
    [InlineData("{\"canshow\":\"1\"}", false, true)]
    [InlineData("{\"canshow\":1.5}", false, true)]
    [InlineData("{\"msg\":\"no answer\"}", false, true)]
    [InlineData("[1]", false, true)]
    [InlineData("not json", false, true)]
    [InlineData("", false, true)]
    [InlineData(null, false, true)]
    public void The_banner_test_is_yes_only_for_an_object_with_an_integer_canshow(string? test, bool expected, bool said)
    {
        var (game, connector) = Rig();
        using var _ = game;
        // A null stays null, standing for a library that returns no text, and is kept apart from
        // the empty text, which is a lone NUL.
        game.Adverts.TextAnswers["_AdFramework_testCanShowBanner"] = test is null ? null : [.. System.Text.Encoding.UTF8.GetBytes(test), 0];
        Assert.Equal(expected, connector.CanShowBanner("Menus"));
        Assert.Equal(said, game.Log.Entries.Any(e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error && e.Message.Contains("banner test", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_other_operation_is_the_bridges()
    {
        var (game, connector) = Rig();
        using var _ = game;
        var fake = game.Adverts;
        fake.IntAnswers["_AdFramework_getInterstitialSkipCount"] = 4;
        fake.IntAnswers["_AdFramework_getRewardValueForLocation"] = 25;
        connector.SetInterstitialBlockTime(12);
        connector.SetBannerBlockTime(30);
        connector.SetNewData("{\"interstitials\":{}}");
        // Counted beforehand, since reaching the title may already have cached a banner.
        var cached = fake.CountOf("_AdFramework_cacheAdBanner");
        connector.CacheBanner();
        connector.EnableVideoLogMessages(true);

        Assert.Equal(12, connector.GetInterstitialBlockTime());
        Assert.Equal(4, connector.GetInterstitialSkipCount("GameOver_Int"));
        Assert.Equal(25, connector.GetRewardValueForLocation("CONTINUE_GAME"));
        // The base also answers false here, so the answer alone proves nothing; the count shows
        // that the question reached the library.
        Assert.True(connector.CanShowOfferWall("ingame") == false && fake.CountOf("_AdFramework_canShowOfferWall") == 1);
        Assert.Equal("{\"locations\":[\"Menus\",\"InGame\"]}", connector.GetBannerLocations());
        // These setters return nothing, so the recorded calls are the evidence. The flag crosses
        // as the integer 1.
        Assert.Contains(fake.Calls, c => c.Entry == "_AdFramework_setBannerBlockTime" && (int)c.Args[0]! == 30);
        Assert.Contains(fake.Calls, c => c.Entry == "_AdFramework_setNewData" && FakeAdLibrary.Decode(c.Args[0]) == "{\"interstitials\":{}}");
        Assert.Contains(fake.Calls, c => c.Entry == "_AdFramework_enableVideoLogMessages" && (int)c.Args[0]! == 1);
        Assert.Equal(cached + 1, fake.CountOf("_AdFramework_cacheAdBanner"));
    }
}
