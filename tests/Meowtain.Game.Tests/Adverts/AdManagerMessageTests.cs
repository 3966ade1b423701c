/*
 * Hands raw message texts to the advert manager's callbacks in a game booted to its title, then
 * checks what comes out: the events raised, the state kept for later reading, the audio pause and
 * the space left to the pages. Texts the manager asks the library for are supplied as raw bytes
 * through the fake library's answers instead. Each test builds its own game and disposes of it.
 * The message rows cover quoted numbers, missing keys, wrong types and text that is not JSON,
 * because a reward that cannot be read is dropped whole while a banner that cannot be read still
 * counts as closed.
 */
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui;

namespace Meowtain.Game.Tests.Adverts;

/// <summary>The advert manager's receivers of the library's messages, its readings of the library's texts, and the banner's room on screen.</summary>
public sealed class AdManagerMessageTests
{
    /// <summary>
    /// Amounts are cut towards zero, so 2.9 gives 2 and -1.5 gives -1, and 2147483647.5 still fits
    /// an int while 1e12 does not. In the first row the nested object is passed over and DisableAds
    /// wins over Continue because it comes later. The error key is never taken as a currency, so a
    /// message with only an error is kept under an empty name with amount 0. A bad error drops a
    /// good amount with it.
    /// </summary>
    [Theory]
    // message, currency kept, amount, error ("none": nothing kept nor raised)
    [InlineData("{\"extra\":{\"id\":5},\"Continue\":1,\"DisableAds\":2}", "DisableAds", 2, 0)]
    [InlineData("{\"coins\":2.9}", "coins", 2, 0)]
    [InlineData("{\"coins\":-1.5}", "coins", -1, 0)]
    [InlineData("{\"coins\":\"4\"}", "coins", 4, 0)]
    [InlineData("{\"error\":7}", "", 0, 7)]
    [InlineData("{\"coins\":3,\"error\":2}", "coins", 3, 2)]
    [InlineData("{\"coins\":2147483647.5}", "coins", int.MaxValue, 0)]
    [InlineData("{\"coins\":1e12}", "none", 0, 0)]
    [InlineData("{\"coins\":-3e9}", "none", 0, 0)]
    [InlineData("{\"coins\":1e400}", "none", 0, 0)]
    [InlineData("{\"coins\":\"Infinity\"}", "none", 0, 0)]
    [InlineData("{\"coins\":\"NaN\"}", "none", 0, 0)]
    [InlineData("[1,2]", "none", 0, 0)]
    [InlineData("not json", "none", 0, 0)]
    [InlineData("", "none", 0, 0)]
    [InlineData("{\"coins\":\"lots\"}", "none", 0, 0)]
    [InlineData("{\"coins\":1,\"error\":\"bad\"}", "none", 0, 0)]
    [InlineData("{\"coins\":1,\"error\":1.5}", "none", 0, 0)]
    public void A_reward_message_keeps_the_last_currency_with_its_whole_amount_or_is_dropped(string message, string currency, int amount, int error)
    {
        using var game = new GameHost().BootToTitle();
        var ads = Main.AdFrameworkManager;
        var raised = new List<(string, int)>();
        AdFrameworkManager.RewardReceived += (c, a) => raised.Add((c, a));
        // Both values are set beforehand so that the message's effect on them shows: a dropped
        // message must leave them alone, an accepted one must clear them.
        ads.RewardQueuedCallBack("queued");
        ads.AdvertHasAudioCallBack("1");

        ads.RewardGivenCallBack(message);
        if (currency == "none")
        {
            Assert.Empty(raised);
            Assert.Equal("queued", ads.GetQueuedString());
            Assert.True(ads.DoesAdvertHaveAudio());
            return;
        }

        Assert.Equal([(currency, amount)], raised);
        // Reading a reward uses it up: the first read gives the amount and the error, the second
        // gives zero for both.
        ads.GetLastReward(currency, out var got, out var code);
        Assert.Equal((amount, error), (got, code));
        ads.GetLastReward(currency, out got, out code);
        Assert.Equal((0, 0), (got, code));
        Assert.Equal(string.Empty, ads.GetQueuedString());
        Assert.False(ads.DoesAdvertHaveAudio());
    }

    [Fact]
    public void Two_rewards_of_one_currency_before_it_is_read_leave_the_second()
    {
        // The second reward replaces the first and is not added to it: 5 and then 9 reads as 9,
        // not 14.
        using var game = new GameHost().BootToTitle();
        var ads = Main.AdFrameworkManager;
        ads.RewardGivenCallBack("{\"coins\":5}");
        ads.RewardGivenCallBack("{\"coins\":9}");
        ads.GetLastReward("coins", out var amount, out _);
        Assert.Equal(9, amount);
    }

    /// <summary>
    /// Numbers may come quoted, and a missing top or height reads as false or 0. A JSON true is not
    /// a 1, so that row is not showing, yet its height of 80 is still read. The height is also
    /// passed on when the banner is closed, as with 150.
    /// </summary>
    [Theory]
    [InlineData("{\"banners\":{\"showing\":1,\"top\":1,\"height\":120}}", true, true, 120)]
    [InlineData("{\"banners\":{\"showing\":1}}", true, false, 0)]
    [InlineData("{\"banners\":{\"showing\":\"1\",\"height\":\"90\"}}", true, false, 90)]
    [InlineData("{\"banners\":{\"showing\":0,\"top\":0,\"height\":150}}", false, false, 150)]
    [InlineData("{\"banners\":{\"showing\":true,\"height\":80}}", false, false, 80)]
    [InlineData("{\"banners\":5}", false, false, 0)]
    [InlineData("{}", false, false, 0)]
    [InlineData("not json", false, false, 0)]
    public void A_banner_message_is_raised_as_read_and_an_unreadable_one_as_no_banner(string message, bool showing, bool top, int height)
    {
        using var game = new GameHost().BootToTitle();
        var ads = Main.AdFrameworkManager;
        var raised = new List<(bool, bool, int)>();
        AdFrameworkManager.BannerAdvertOpened += (s, t, h) => raised.Add((s, t, h));
        ads.BannerAdvertOpenedCallback(message);
        // One message raises exactly one event, even when it is unreadable, so listeners are told
        // to give the banner's room back.
        Assert.Equal([(showing, top, height)], raised);
        Assert.Equal(showing, ads.IsBannerAdvertShowing());
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_the_audio_message_1_is_an_advert_with_sound(string? message, bool sound)
    {
        using var game = new GameHost().BootToTitle();
        var heard = new List<bool>();
        AdFrameworkManager.AdvertsHaveAudio += heard.Add;
        Main.AdFrameworkManager.AdvertHasAudioCallBack(message);
        Assert.Equal([sound], heard);
        Assert.Equal(sound, Main.AdFrameworkManager.DoesAdvertHaveAudio());
        // The game's own audio is paused for as long as the advert has sound, so a message other
        // than 1 must leave it running.
        Assert.Equal(sound, game.Host.Audio.Paused);
    }

    /// <summary>
    /// The answer and its reason are separate: a readable no passes the library's text on without
    /// an error in the log, while an answer that is no JSON object gives no reason and is logged.
    /// </summary>
    [Theory]
    // the library's test text, the answer, its reason, whether it is said as an error
    [InlineData("{\"canshow\":1,\"msg\":null}", true, null, false)]
    [InlineData("{\"canshow\":\"1\",\"msg\":\"ready\"}", true, "ready", false)]
    [InlineData("{\"canshow\":0,\"msg\":\"Skip count 2\"}", false, "Skip count 2", false)]
    [InlineData("{\"canshow\":\"0\",\"msg\":\"Not implemented\"}", false, "Not implemented", false)]
    [InlineData("[0]", false, null, true)]
    [InlineData("nothing", false, null, true)]
    public void A_test_answer_is_yes_unless_canshow_reads_0(string test, bool expected, string? reason, bool said)
    {
        using var game = new GameHost().BootToTitle();
        // The answer is the text's UTF-8 bytes closed by a zero byte, the same form the fake gives
        // its own texts.
        game.Adverts.TextAnswers["_AdFramework_testCanShowInterstitial"] = [.. System.Text.Encoding.UTF8.GetBytes(test), 0];
        Assert.Equal(expected, Main.AdFrameworkManager.TestCanShowInterstitial("GameOver_Int", out var why));
        Assert.Equal(reason, why);
        Assert.Equal(said, game.Log.Entries.Any(e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error && e.Message.Contains("test answer", StringComparison.Ordinal)));
    }

    /// <summary>
    /// An entry that is not a text keeps its place as null, so 7 between two names still gives
    /// three entries. A missing list or unreadable text gives an empty array, not null.
    /// </summary>
    [Theory]
    [InlineData("{\"locations\":[\"Menus\",7,\"InGame\"]}", new[] { "Menus", null, "InGame" })]
    [InlineData("{\"locations\":[]}", new string[0])]
    [InlineData("{\"places\":[\"Menus\"]}", new string[0])]
    [InlineData("garbage", new string[0])]
    public void A_location_list_reads_its_texts(string text, string?[] expected)
    {
        using var game = new GameHost().BootToTitle();
        game.Adverts.TextAnswers["_AdFramework_getBannerLocations"] = [.. System.Text.Encoding.UTF8.GetBytes(text), 0];
        Assert.Equal(expected, Main.AdFrameworkManager.GetBannerLocations());
    }

    [Theory]
    [InlineData(false, 150)]
    [InlineData(true, 150)]
    [InlineData(false, 0)]
    public void The_pages_end_at_an_open_banners_border_and_take_the_window_back_when_it_closes(bool top, int height)
    {
        using var game = new GameHost().BootToTitle();
        var ui = Main.UIManager;
        var title = ui.TryGetPage(cPage.ePage.TITLE_SCREEN)!.GetComponent<RectTransform>()!;
        // Booting to the title can bring up the menus banner, so it is closed first and the full
        // rectangle is measured without any border.
        Main.AdFrameworkManager.BannerAdvertOpenedCallback("{\"banners\":{\"showing\":0}}");
        var full = title.ScreenRect;
        Assert.Equal(new Meowtain.Engine.Mathematics.Rect(0, 0, game.Host.ScreenWidth, game.Host.ScreenHeight), full);

        Main.AdFrameworkManager.BannerAdvertOpenedCallback("{\"banners\":{\"showing\":1,\"top\":" + (top ? 1 : 0) + ",\"height\":" + height + "}}");
        var fitted = title.ScreenRect;
        // Y grows upwards here: a top banner of 150 lowers only YMax by 150, a bottom one raises
        // only Y from 0 to 150. The opposite edge must not move, and a height of 0 changes
        // nothing.
        Assert.Equal(top ? full.YMax - height : full.YMax, fitted.YMax, 1);
        Assert.Equal(top ? full.Y : full.Y + height, fitted.Y, 1);

        Main.AdFrameworkManager.BannerAdvertOpenedCallback("{\"banners\":{\"showing\":0}}");
        Assert.Equal(full, title.ScreenRect);
    }

    [Fact]
    public void The_menus_banner_shows_at_the_title_and_the_pages_move_above_it_once_the_library_says_so()
    {
        using var game = new GameHost().BootToTitle();
        // The banner is asked for by the game itself here, not by a direct callback, so it needs
        // steps to be requested and reported.
        game.Step(2);
        var ads = Main.AdFrameworkManager;
        Assert.Equal("Menus", ads.m_CurrentBannerLocation);
        Assert.True(ads.IsBannerAdvertShowing());
        // The border is in units of a 1920-high layout while the library reports screen pixels, so
        // the height is scaled: 150 pixels in a window 960 high would be a border of 300.
        Assert.Equal(1920f / game.Host.ScreenHeight * game.Adverts.BannerHeight, Main.UIManager.m_UIBorderBottom_Banner, 2);

        ads.HideBanner();
        game.Step(2);
        Assert.Null(ads.m_CurrentBannerLocation);
        Assert.Equal(0f, Main.UIManager.m_UIBorderBottom_Banner);
    }
}
