/*
 * Checks the table that maps button ids to handlers, then runs commands from it against a booted
 * game. The table tests either query the real families through cButtonCommands or build small
 * tables from made-up command sets, which need no game. The later tests start a game, call
 * RunCommand with a button id and read the result from the pages, the app state or the calls
 * recorded by the fake advertising library. Those games are reached through the static Main, so
 * the host must be booted before Main is read, and transitions must be stepped to their end before
 * pages are checked.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.Tests.Adverts;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui;
using Meowtain.Game.ui.commands;
using static Meowtain.Game.ui.cButton;
using ePage = Meowtain.Game.ui.cPage.ePage;
using eState = Meowtain.Game.core.cGameManager.eState;

namespace Meowtain.Game.Tests.Pages;

/// <summary>The table the button commands run through, and commands of each family doing their work.</summary>
public sealed class ButtonCommandTableTests
{
    /// <summary>Every id the enum names, but COUNT (the share helper's idle value, no command).</summary>
    public static TheoryData<eButton> EveryCommand()
    {
        // The data comes from the enum itself, so a newly named id is tested without an edit here
        // and fails until some family lists it.
        var data = new TheoryData<eButton>();
        foreach (var command in Enum.GetValues<eButton>().Where(c => c != eButton.COUNT))
        {
            data.Add(command);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EveryCommand))]
    public void EveryNamedCommand_IsListedByExactlyOneFamily(eButton command)
    {
        // Any gives one name per family however often that family lists the id, so Assert.Single
        // fails for an id with no family and for one shared by two families.
        var families = cButtonCommands.Families().Where(f => f.Entries.Any(e => e.Command == command)).Select(f => f.m_Name).ToList();
        var family = Assert.Single(families);
        // Counting the entries themselves catches a second listing inside the same family, which
        // the list of names above would still show as one.
        var listings = cButtonCommands.Families().Sum(f => f.Entries.Count(e => e.Command == command));
        Assert.Equal(1, listings);
        Assert.True(cButtonCommands.TryGet(command, out _));
        Assert.Equal(family, cButtonCommands.FamilyOf(command));
    }

    [Theory]
    [InlineData(26)]
    [InlineData(50)]
    [InlineData(67)]
    [InlineData((int)eButton.COUNT)]
    [InlineData(-1)]
    [InlineData(106)]
    [InlineData(int.MaxValue)]
    public void AnIdWithoutACommand_RunsNothing_AndStillAnswersForTheFeedback(int id)
    {
        // The game is needed because RunCommand acts on live state; the two lookups below use just
        // the table.
        using var f = new PageFixture();
        var command = (eButton)id;
        Assert.False(cButtonCommands.TryGet(command, out _));
        Assert.Null(cButtonCommands.FamilyOf(command));
        // The errors logged so far are counted first, so that anything logged during start-up does
        // not affect the comparison after the command.
        var errors = Errors(f.Game);
        // RunCommand returns true although no handler exists. False is kept for a command that
        // declines, as the mission exits do during their tutorial.
        Assert.True(RunCommand(command, "test"));
        Assert.Equal(errors, Errors(f.Game));
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
        Assert.True(f.UI.IsPageActive(ePage.TITLE_SCREEN));
    }

    [Fact]
    public void TheTable_RefusesACommandListedByTwoFamilies_NamingBoth()
    {
        // RESTART is listed without an action here and with one in the second set. The clash must
        // be found all the same, because an id listed through None is still taken.
        var first = new cButtonCommands.cCommandSet("first").None(eButton.FB_INVITE, eButton.RESTART);
        var second = new cButtonCommands.cCommandSet("second").Add(eButton.RESTART, () => { });
        var error = Assert.Throws<InvalidOperationException>(() => cButtonCommands.cCommandTable.Build([first, second]));
        // The message follows the order of the array given to Build: the family that listed the id
        // earlier is named first.
        Assert.Equal("The command RESTART is listed by the first commands and again by the second commands", error.Message);

        // Listing an id twice within one family is refused too, even when the first listing has no
        // action.
        var twiceInOne = new cButtonCommands.cCommandSet("one").None(eButton.FB_INVITE).Add(eButton.FB_INVITE, () => { });
        Assert.Throws<InvalidOperationException>(() => cButtonCommands.cCommandTable.Build([twiceInOne]));
    }

    [Theory]
    [InlineData(26)]
    [InlineData((int)eButton.COUNT)]
    [InlineData(-1)]
    [InlineData(500)]
    public void TheTable_RefusesAnIdThatIsNoCommand(int id)
    {
        // Add accepts the stray id without complaint; the check happens in Build, so the throw is
        // expected there.
        var family = new cButtonCommands.cCommandSet("stray").Add((eButton)id, () => { });
        var error = Assert.Throws<InvalidOperationException>(() => cButtonCommands.cCommandTable.Build([family]));
        // The id is joined to the text as an enum value, so a value with a name prints that name
        // and one without prints its number: COUNT gives "COUNT" and -1 gives "-1".
        Assert.Equal("The stray commands list " + (eButton)id + ", which is not a command id", error.Message);
    }

    [Fact]
    public void TheTable_GivesEachCommandItsOwnHandler_AndPassesTheButtonName()
    {
        var ran = new List<string>();
        // Three ways to register a handler: an action without arguments, an action that receives
        // the button name, and a gated function whose own result is returned to the caller.
        var family = new cButtonCommands.cCommandSet("mine")
            .Add(eButton.FB_INVITE, () => ran.Add("invite"))
            .Add(eButton.NOT_SET, name => ran.Add("unset " + name))
            .Gated(eButton.RESTART, () => false);
        var table = cButtonCommands.cCommandTable.Build([family]);

        Assert.True(table.TryGet(eButton.NOT_SET, out var unset));
        // A plain action returns nothing, so the table's handler answers true on its behalf.
        Assert.True(unset("Play"));
        Assert.True(table.TryGet(eButton.FB_INVITE, out var invite));
        Assert.True(invite("x"));
        Assert.True(table.TryGet(eButton.RESTART, out var gated));
        // The gated function returned false, and the handler passes that on unchanged.
        Assert.False(gated("x"));
        Assert.False(table.TryGet(eButton.SHOW_LEADERBOARDS, out _));
        // The order is that of the calls above, not of registration: FB_INVITE was added first but
        // run second. The list also shows that building the table and looking handlers up ran
        // nothing.
        Assert.Equal(["unset Play", "invite"], ran);
    }

    [Theory]
    // command, the page it shows, the page it hides, the app state after it
    [InlineData(eButton.LANGUAGE_SELECT_ENTER, ePage.LANGUAGE_SELECT_SCREEN, ePage.NOT_SET, eState.TITLE_SCREEN)]
    [InlineData(eButton.CREDITS_SCREEN_ENTER, ePage.CREDITS_SCREEN, ePage.NOT_SET, eState.TITLE_SCREEN)]
    [InlineData(eButton.CHARACTER_SELECT_ENTER, ePage.CHARACTER_SELECT_SCREEN, ePage.TITLE_SCREEN, eState.CHARACTER_SELECT_DISPLAY)]
    [InlineData(eButton.TEST_ADS_SCREEN_ENTER, ePage.ADVERTS_TEST_SCREEN, ePage.TITLE_SCREEN, eState.TITLE_SCREEN)]
    [InlineData(eButton.SHOW_DEBUG_CONSOLE, ePage.DEBUG_CONSOLE_SCREEN, ePage.NOT_SET, eState.TITLE_SCREEN)]
    [InlineData(eButton.SHOW_DEBUG_HISTORY, ePage.DEBUG_USER_HISTORY_SCREEN, ePage.NOT_SET, eState.TITLE_SCREEN)]
    [InlineData(eButton.MISSION_SCREEN_ENTER, ePage.MISSION_SELECT_SCREEN, ePage.TITLE_SCREEN, eState.TITLE_SCREEN)]
    public void APageCommand_ShowsItsPage_AndItsPartnerTakesThePlayerBack(eButton command, ePage shown, ePage hidden, eState state)
    {
        using var game = new GameHost(developer: true).BootToTitle();
        // Transitions left over from the boot must end first, or the pages checked later could
        // reflect the boot rather than the command.
        Settle(game);
        var ui = Main.UIManager;
        Assert.True(RunCommand(command, "test"));
        Settle(game);
        Assert.True(ui.IsPageActive(shown));
        // NOT_SET in the hidden column means the row claims nothing about another page being
        // hidden, as with the language page.
        if (hidden != ePage.NOT_SET)
        {
            Assert.False(ui.IsPageActive(hidden));
        }

        Assert.Equal(state, game.AppState);

        // Runs the way back from the state just reached, so one row covers both directions and
        // must end at the title.
        Assert.True(RunCommand(BackOf(command), "test"));
        Settle(game);
        Assert.False(ui.IsPageActive(shown));
        Assert.True(ui.IsPageActive(ePage.TITLE_SCREEN));
        Assert.Equal(eState.TITLE_SCREEN, game.AppState);
    }

    /// <summary>
    /// Counts entries at error level over the whole log, so callers compare two readings instead of
    /// expecting zero.
    /// </summary>
    private static int Errors(GameHost game) => game.Log.Entries.Count(e => e.Level == LogLevel.Error);

    /// <summary>
    /// Waits for both the page transitions and the app state transition, since either may still be
    /// running when the other has ended. Asserting the result turns a wait that runs out into a
    /// failure with a clear message.
    /// </summary>
    private static void Settle(GameHost game) =>
        Assert.True(game.StepUntil(() => !Main.UIManager.IsTransitioning() && !Main.GameManager.IsTransitioning(), 240), "The pages did not settle.");

    /// <summary>
    /// A new row in the page test whose page has a separate leaving command needs an arm here.
    /// Without one, the default runs the entering command a second time.
    /// </summary>
    private static eButton BackOf(eButton command) => command switch
    {
        eButton.LANGUAGE_SELECT_ENTER => eButton.LANGUAGE_SELECT_LEAVE,
        eButton.CREDITS_SCREEN_ENTER => eButton.CREDITS_SCREEN_LEAVE,
        eButton.CHARACTER_SELECT_ENTER => eButton.CHARACTER_SELECT_LEAVE,
        eButton.TEST_ADS_SCREEN_ENTER => eButton.TEST_ADS_SCREEN_LEAVE,
        eButton.MISSION_SCREEN_ENTER => eButton.MISSION_SCREEN_EXIT,

        // The debug overlays toggle: the same command hides what it showed.
        _ => command,
    };

    [Theory]
    // command, the advertising library's entry it reaches, the location (or first argument) it passes
    [InlineData(eButton.TEST_ADS_SHOW_INTERSTITIAL, "_AdFramework_showInterstitial", "TestAd")]
    [InlineData(eButton.TEST_ADS_SHOW_OFFERWALL, "_AdFramework_showOfferWall", "ingame")]
    [InlineData(eButton.TEST_ADS_RESET_INTERSTITIAL, "_AdFramework_resetInterstitialShownCounter", "TestAd")]
    [InlineData(eButton.TEST_ADS_RESET_INTERSTITIAL, "_AdFramework_setInterstitialBlockTime", 0)]
    [InlineData(eButton.TEST_ADS_RESET_BANNERS, "_AdFramework_setBannerBlockTime", 0)]
    [InlineData(eButton.TEST_ADS_SHOW_NETWORKS, "_AdFramework_showNetworkStatus", null)]
    [InlineData(eButton.TEST_ADS_SHOW_VIDEO, "_AdFramework_showRewardedVideo", "Continue")]
    [InlineData(eButton.DAILY_MISSION_VIDEO_SKIP, "_AdFramework_showRewardedVideo", "DailyMissionSkip")]
    [InlineData(eButton.ADS_WATCH_AD, "_AdFramework_showRewardedVideo", "AdsPopup")]
    public void AnAdvertCommand_ReachesTheAdvertisingLibrary(eButton command, string entry, object? argument)
    {
        using var game = new GameHost(developer: true).BootToTitle();
        game.SetSavedGamesCompleted(1);

        // The session's first minutes hold interstitials back; the test page's own reset lifts that.
        Main.AdFrameworkManager.SetInterstitialBlockTime(0);
        // Drops the calls made during the boot and the set-up, because Assert.Single below would
        // count them together with the command's own.
        game.Adverts.Calls.Clear();
        Assert.True(RunCommand(command, "test"));
        // Other entries may be called as well; the named one must occur exactly once.
        // TEST_ADS_RESET_INTERSTITIAL has two rows because a single run makes both of those calls.
        var call = Assert.Single(game.Adverts.Calls, c => c.Entry == entry);
        // The expected argument's type picks the comparison: text is decoded from the form the
        // library receives, and a number is unboxed. A null matches neither case, so that row
        // checks just that the call was made.
        switch (argument)
        {
            case string text:
                Assert.Equal(text, FakeAdLibrary.Decode(call.Args[0]));
                break;
            case int number:
                Assert.Equal(number, (int)call.Args[0]!);
                break;
        }
    }

    [Theory]
    // the banner showing (none, top, bottom), the command, the location it asks a banner for (null: it hides the banner)
    [InlineData(null, eButton.TEST_ADS_TOGGLE_BANNER_TOP, "TopBannerTest")]
    [InlineData(true, eButton.TEST_ADS_TOGGLE_BANNER_TOP, null)]
    [InlineData(false, eButton.TEST_ADS_TOGGLE_BANNER_TOP, "TopBannerTest")]
    [InlineData(null, eButton.TEST_ADS_TOGGLE_BANNER_BOTTOM, "BottomBannerTest")]
    [InlineData(false, eButton.TEST_ADS_TOGGLE_BANNER_BOTTOM, null)]
    [InlineData(true, eButton.TEST_ADS_TOGGLE_BANNER_BOTTOM, "BottomBannerTest")]
    public void TheBannerToggles_HideABannerOnTheirOwnSide_AndAskForOneOtherwise(bool? bannerAtTop, eButton command, string? location)
    {
        using var game = new GameHost(developer: true).BootToTitle();
        game.SetSavedGamesCompleted(5);
        // Reports a banner state without showing an advert. Null becomes (false, false, 0), true
        // becomes (true, true, 150) and false becomes (true, false, 150), so top and bottom differ
        // in the second argument alone.
        Main.UIManager.OnBannerAdvertOpened(bannerAtTop is not null, bannerAtTop == true, bannerAtTop is null ? 0 : 150);
        game.Adverts.Calls.Clear();
        Assert.True(RunCommand(command, "test"));
        if (location is null)
        {
            // Both counts are checked, so a toggle that hides its banner and at once asks for
            // another fails.
            Assert.Equal(1, game.Adverts.CountOf("_AdFramework_hideAdBanner"));
            Assert.Equal(0, game.Adverts.CountOf("_AdFramework_showAdBanner"));
        }
        else
        {
            var show = Assert.Single(game.Adverts.Calls, c => c.Entry == "_AdFramework_showAdBanner");
            Assert.Equal(location, FakeAdLibrary.Decode(show.Args[0]));
            // With a banner on the opposite side, the toggle asks for its own without hiding the
            // other first: a bottom banner and the top command give one show call for
            // TopBannerTest.
            Assert.Equal(0, game.Adverts.CountOf("_AdFramework_hideAdBanner"));
        }
    }

    [Fact]
    public void TheMessagesClose_GoesBackToTheTitle_AndOpensNoLink()
    {
        using var f = new PageFixture();
        // A web address that the OK button would open is stored on purpose; with no address the
        // check for opened links would prove nothing.
        f.Game.Host.Prefs.SetString("crc_br_message_url_key", "https://meowtain.games/news");
        // The title is hidden first, so finding it active at the end shows that the close command
        // brought it back.
        f.UI.HidePage(ePage.TITLE_SCREEN);
        f.UI.ShowPage(ePage.BRINDLE_MESSAGE_SCREEN);
        f.Settle();
        Assert.True(RunCommand(eButton.BR_MESSAGE_CLOSE, "test"));
        f.Settle();
        Assert.False(f.UI.IsPageActive(ePage.BRINDLE_MESSAGE_SCREEN));
        Assert.True(f.UI.IsPageActive(ePage.TITLE_SCREEN));
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
        Assert.Empty(f.Game.Backend.OpenedUrls);
    }
}
