/*
 * Plays the rate-me prompt through whole game sessions and checks when it asks, what each answer
 * stores and how the store link notice behaves. SessionFolder keeps one data folder over several
 * GameHost boots, so a test can move the clock or edit preferences between sessions; one session
 * is closed before the next boots. GoodMomentThenTitle sets the conditions and enters the title,
 * where the prompt decides, and answers then come from screen taps, button commands or the
 * responder. Many results are read both from the live manager and from a second store opened on
 * the folder, so a value held in memory alone fails.
 */
using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Storage;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;
using eStatus = Meowtain.Game.ads.cRateMeManager.eRateMeStatus;

namespace Meowtain.Game.Tests.Adverts;

/// <summary>A data folder kept across several sessions of the game, removed at the end.</summary>
internal sealed class SessionFolder : IDisposable
{
    /// <summary>
    /// A new GUID gives each instance its own folder, so tests do not share preferences. The path
    /// is only named here, not created.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Sessions are placed at offsets from this fixed moment, so waits of a day or more take no
    /// real time.
    /// </summary>
    public static readonly DateTime Start = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>Boots a session at <paramref name="utc"/> to the title, after <paramref name="before"/> has seen the stored preferences.</summary>
    public GameHost Session(DateTime utc, Action<PreferenceStore>? before = null)
    {
        // The host is made without booting, so that the callback can change stored values before
        // the boot reads them.
        var game = new GameHost(boot: false, dataFolder: Path, startUtc: utc);
        before?.Invoke(game.Host.Prefs);
        game.Boot();
        return game.BootToTitle();
    }

    /// <summary>The preferences as they are on disk now (what a crash would leave).</summary>
    public PreferenceStore OnDisk() => new(Path);

    public void Dispose()
    {
        // A folder that is missing or has a file in use raises an IOException, which is swallowed
        // so that cleaning up does not fail a test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The rate-me prompt over sessions, a day and a new build; its pages and answers.</summary>
public sealed class RateMeTests
{
    /// <summary>
    /// Looked up at each use instead of being kept, because a test may boot several sessions.
    /// </summary>
    private static cRateMeManager RateMe => Main.RateMeManager;

    /// <summary>
    /// Whole seconds since the Unix epoch, the unit in which the last ask is stored; three hours
    /// after Start is 10800 more.
    /// </summary>
    private static int Seconds(DateTime utc) => (int)(utc - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>A good moment after <paramref name="games"/> completed games, then back to the title: true when the question popped up.</summary>
    private static bool GoodMomentThenTitle(GameHost game, int games = 5, bool moment = true)
    {
        // The games and the flag must be set before the title state starts, since the prompt
        // decides on entering it. Passing false for the moment also clears a flag left from
        // before. Five games are enough and four are not.
        game.SetSavedGamesCompleted(games);
        RateMe.GetRateMeRules().SetHasPassedAdditionalConditions(moment);
        game.GameManager.StartState(cGameManager.eState.TITLE_SCREEN);
        return Main.PopupManager.IsPopupShown(cPopupManager.ePopup.RATE_ME_SCREEN_TITLE);
    }

    private static void Tap(GameHost game, ePage page, eButton command)
    {
        // A tap during a transition could miss or be ignored, so the page has to be active and
        // settled first.
        Assert.True(game.StepUntil(() => !Main.UIManager.IsTransitioning() && Main.UIManager.IsPageActive(page), 240), page + " did not settle");
        var button = Main.UIManager.TryGetPage(page)!.TryGetButton(command) ?? throw new InvalidOperationException("No " + command + " on " + page);
        var centre = button.GetComponent<Meowtain.Engine.UI.RectTransform>()!.ScreenRect.Center;
        // The tap's vertical axis runs opposite to that of the screen rectangle: on a screen 1000
        // high, a centre at 300 is tapped at 700.
        game.Backend.QueueTap(new Vector2(centre.X, game.Host.ScreenHeight - centre.Y));
        game.Step(2);
    }

    [Fact]
    public void The_first_session_never_asks_and_its_good_moment_is_spent_the_second_asks_and_stamps_the_ask_on_disk()
    {
        using var folder = new SessionFolder();
        using (var first = folder.Session(SessionFolder.Start))
        {
            // The running session is counted too, so the first one reads 1, not 0.
            Assert.Equal(1, RateMe.GetRateMeRules().SessionsStarted());
            Assert.False(GoodMomentThenTitle(first));
            // The flag is cleared although nothing was asked, so this good moment cannot set off
            // the prompt in the second session.
            Assert.False(RateMe.GetRateMeRules().m_PassedAdditionalConditions);
            Assert.Equal(0, RateMe.GetTimeLastAsked());
        }

        var later = SessionFolder.Start.AddHours(3);
        using var second = folder.Session(later);
        Assert.Equal(2, RateMe.GetRateMeRules().SessionsStarted());

        // Enough sessions, but no good moment or too few games: nothing.
        Assert.False(GoodMomentThenTitle(second, moment: false));
        // The refusals are tried before the successful ask, because that ask changes what is
        // stored.
        Assert.False(GoodMomentThenTitle(second, games: 4));
        Assert.True(GoodMomentThenTitle(second));
        Assert.True(Main.UIManager.IsPageActive(ePage.PRE_RATE_ME_SCREEN));

        // The ask is stamped and written at once; the status waits for the answer.
        var disk = folder.OnDisk();
        // The 120 seconds allow for the game time that passes between the session's start and the
        // ask.
        Assert.InRange(disk.GetInt(cRateMeManager.m_RateMeLastAskedKey), Seconds(later), Seconds(later) + 120);
        Assert.Equal(Main.LuxApp.m_P4Version, disk.GetInt(cRateMeManager.m_RateMeVersionKey));
        Assert.Equal((int)eStatus.NOT_ASKED, disk.GetInt(cRateMeManager.m_RateMeStatusKey));
        Assert.Equal(eStatus.NOT_ASKED, RateMe.GetRateMeStatus());
    }

    /// <summary>
    /// Each row holds the buttons to tap in order, the status they lead to and whether the game
    /// counts as rated. No ends on the first page, while Yes leads to a second page with Later and
    /// OK.
    /// </summary>
    public static TheoryData<eButton[], eStatus, bool> Answers => new()
    {
        { [eButton.PRE_RATEME_NO], eStatus.DIDNT_LIKE, false },
        { [eButton.PRE_RATEME_YES, eButton.RATE_ME_SCREEN_LATER], eStatus.DENIED, false },
        { [eButton.PRE_RATEME_YES, eButton.RATE_ME_SCREEN_OK], eStatus.RATED, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_tapped_on_the_pages_is_on_disk_before_any_save_or_quit(eButton[] taps, eStatus status, bool rated)
    {
        using var folder = new SessionFolder();
        // This session only raises the count to 1, as the prompt does not ask in a first session.
        folder.Session(SessionFolder.Start).Dispose();
        using var game = folder.Session(SessionFolder.Start.AddHours(1));
        // The device is reached statically, so links opened by an earlier test could still be
        // listed.
        DesktopAndroid.Device.OpenedLinks.Clear();
        Assert.True(GoodMomentThenTitle(game));
        foreach (var command in taps)
        {
            // The two first-page commands are looked for on the first page and the others on the
            // second.
            Tap(game, command == eButton.PRE_RATEME_NO || command == eButton.PRE_RATEME_YES ? ePage.PRE_RATE_ME_SCREEN : ePage.RATE_ME_SCREEN, command);
        }

        Assert.Equal(status, RateMe.GetRateMeStatus());
        // Read while the session is still open, so the answer must have been written without
        // waiting for it to close.
        Assert.Equal((int)status, folder.OnDisk().GetInt(cRateMeManager.m_RateMeStatusKey));
        Assert.False(Main.PopupManager.IsAnyPopupShown());
        // The popup is gone at once, but its page may need some steps to leave the screen.
        Assert.True(game.StepUntil(() => !Main.UIManager.IsPageActive(ePage.PRE_RATE_ME_SCREEN) && !Main.UIManager.IsPageActive(ePage.RATE_ME_SCREEN), 240));
        Assert.Equal(cGameManager.eState.TITLE_SCREEN, game.AppState);

        // Only rating opens the store page, records it, names it in the window and keeps interstitials away.
        var store = Main.LuxApp.RATE_APP_URL;
        Assert.Equal(rated ? [store] : [], DesktopAndroid.Device.OpenedLinks);
        Assert.Equal(rated, RateMe.m_bRateMeShown);
        // The entry name is compared first, so the argument is cast only for calls to that entry.
        Assert.Equal(rated, game.Adverts.Calls.Any(c => c.Entry == "_AdFramework_setInterstitialBlockTime" && (int)c.Args[0]! == 30));
        Assert.Equal(rated, cStoreLinkNotice.Current!.IsShowing);
        var record = Path.Combine(folder.Path, cStoreLinkNotice.FileName);
        Assert.Equal(rated, File.Exists(record));
        if (rated)
        {
            // Exactly one line is expected. Only its end is compared, because the time before the
            // tab depends on how long the steps took.
            Assert.EndsWith("\t" + store, Assert.Single(File.ReadAllLines(record)), StringComparison.Ordinal);
            Assert.False(game.GameManager.ShouldShowAdverts());
            // The notice needs a frame to be drawn before its text can be found on screen.
            game.Step();
            Assert.Contains(store, game.Backend.TextsOnScreen);
        }
    }

    [Fact]
    public void After_later_the_prompt_waits_a_whole_day_keeping_the_good_moment_then_needs_one()
    {
        using var folder = new SessionFolder();
        folder.Session(SessionFolder.Start).Dispose();
        int asked;
        using (var game = folder.Session(SessionFolder.Start.AddHours(1)))
        {
            Assert.True(GoodMomentThenTitle(game));
            // Kept for the later sessions, whose start times are counted from the ask itself.
            asked = RateMe.GetTimeLastAsked();
            // Running the commands directly gives the same answers as the taps without waiting for
            // pages to settle.
            Assert.True(cButton.RunCommand(eButton.PRE_RATEME_YES, "test"));
            Assert.True(cButton.RunCommand(eButton.RATE_ME_SCREEN_LATER, "test"));
            Assert.Equal(eStatus.DENIED, RateMe.GetRateMeStatus());
        }

        var askedAt = DateTime.UnixEpoch.AddSeconds(asked);
        // A day is 86400 seconds. Starting 600 seconds short of it leaves room for the boot and
        // the steps to stay inside the wait.
        using (var soon = folder.Session(askedAt.AddSeconds(86400 - 600)))
        {
            Assert.Equal(eStatus.DENIED, RateMe.GetRateMeStatus());
            Assert.False(RateMe.CanShowRateMePopup());
            Assert.False(GoodMomentThenTitle(soon));
            // Unlike in a first session, a refusal during the wait leaves the flag set.
            Assert.True(RateMe.GetRateMeRules().m_PassedAdditionalConditions);
        }

        using var nextDay = folder.Session(askedAt.AddSeconds(86400 + 60));
        // Passing false clears the flag kept from the session before, which shows that a day gone
        // by is not enough without a good moment.
        Assert.False(GoodMomentThenTitle(nextDay, moment: false));
        Assert.True(GoodMomentThenTitle(nextDay));
    }

    [Fact]
    public void A_new_build_forgets_the_answer_and_counts_sessions_afresh_once()
    {
        using var folder = new SessionFolder();
        folder.Session(SessionFolder.Start).Dispose();
        int build;
        using (var game = folder.Session(SessionFolder.Start.AddHours(1)))
        {
            build = Main.LuxApp.m_P4Version;
            Assert.True(GoodMomentThenTitle(game));
            Assert.True(cButton.RunCommand(eButton.PRE_RATEME_YES, "test"));
            Assert.True(cButton.RunCommand(eButton.RATE_ME_SCREEN_OK, "test"));
            Assert.Equal(eStatus.RATED, RateMe.GetRateMeStatus());

            // Rated: a good moment asks nothing and stays set.
            Assert.False(GoodMomentThenTitle(game));
            Assert.True(RateMe.GetRateMeRules().m_PassedAdditionalConditions);
        }

        // The last ask was in an older build.
        void OlderBuild(PreferenceStore prefs) => prefs.SetInt(cRateMeManager.m_RateMeVersionKey, build - 1);
        // The callback changes only the version of the last ask. The RATED answer is still on
        // disk, so it is the boot that has to forget it.
        using (var updated = folder.Session(SessionFolder.Start.AddDays(3), OlderBuild))
        {
            Assert.True(RateMe.IsAppUpdate());
            Assert.Equal(eStatus.NOT_ASKED, RateMe.GetRateMeStatus());
            Assert.Equal(0, RateMe.GetTimeLastAsked());
            // This is the third boot on the folder, so without the restart the count would be 3.
            Assert.Equal(1, RateMe.GetRateMeRules().SessionsStarted());
            // The build is noted as checked, and the next boot, on the same build, goes on to 2
            // instead of starting at 1 again.
            Assert.Equal(build, updated.Host.Prefs.GetInt(cRateMeManager.m_RateMeUpgradeCheckVersion));
            // The count is back at 1, so the rule that a first session does not ask applies again.
            Assert.False(GoodMomentThenTitle(updated));
        }

        // Until the prompt asks in the new build, the update is seen again, but the count goes on.
        using var next = folder.Session(SessionFolder.Start.AddDays(4));
        // The updated session did not ask, so the stored version is still the older one.
        Assert.True(RateMe.IsAppUpdate());
        Assert.Equal(2, RateMe.GetRateMeRules().SessionsStarted());
        Assert.True(GoodMomentThenTitle(next));
        // The ask has just stored the current build, which ends the update state.
        Assert.False(RateMe.IsAppUpdate());
        Assert.Equal(build, folder.OnDisk().GetInt(cRateMeManager.m_RateMeVersionKey));
    }

    /// <summary>
    /// The first three numbers are read back as answers. The 7 matches none, so it is logged and
    /// NOT_ASKED replaces it on disk as well.
    /// </summary>
    [Theory]
    [InlineData(-1, eStatus.NOT_ASKED, false)]
    [InlineData(1, eStatus.DENIED, false)]
    [InlineData(2, eStatus.DIDNT_LIKE, false)]
    [InlineData(7, eStatus.NOT_ASKED, true)]
    public void A_stored_answer_is_read_back_and_one_the_prompt_never_gives_is_logged_and_taken_as_not_asked(int stored, eStatus status, bool error)
    {
        using var folder = new SessionFolder();
        int build;
        using (var first = folder.Session(SessionFolder.Start))
        {
            build = Main.LuxApp.m_P4Version;
        }

        using var game = folder.Session(SessionFolder.Start.AddHours(1), prefs => prefs.SetInt(cRateMeManager.m_RateMeStatusKey, stored));
        Assert.Equal(status, RateMe.GetRateMeStatus());
        Assert.Equal(error, game.Log.Contains("Rate-me: the stored answer " + stored));
        Assert.Equal((int)status, folder.OnDisk().GetInt(cRateMeManager.m_RateMeStatusKey));
        // Neither session asks here, yet the version is stored. Without it the second boot could
        // pass for an update and drop the stored answer.
        Assert.Equal(build, folder.OnDisk().GetInt(cRateMeManager.m_RateMeVersionKey));
    }

    [Fact]
    public void The_responder_answers_through_the_manager()
    {
        using var game = new GameHost().BootToTitle();
        var responder = Main.TitleScreen!.GameObject.AddComponent<cRateMeButtonResponder>();
        responder.DontRateMe();
        Assert.Equal(eStatus.DENIED, RateMe.GetRateMeStatus());
        // The second answer replaces the first one, with no prompt in between.
        responder.DoRateMe();
        Assert.Equal(eStatus.RATED, RateMe.GetRateMeStatus());
    }

    [Theory]
    // how the notice is closed
    [InlineData("tap")]
    [InlineData("back")]
    [InlineData("time")]
    public void The_store_notice_owns_every_tap_and_the_back_key_until_it_closes(string close)
    {
        using var game = new GameHost().BootToTitle();
        // The title has to be settled, or a tap on Play might do nothing even without the notice.
        Assert.True(game.StepUntil(() => !Main.UIManager.IsTransitioning(), 240));
        var notice = cStoreLinkNotice.Current!;
        notice.Show("market://details?id=com.brindle.meowtain");
        game.Step();
        // The tap is aimed at Play because one that got through the notice would start a game,
        // which the state check below would notice.
        var play = Main.UIManager.TryGetPage(ePage.TITLE_SCREEN)!.TryGetButton(eButton.TITLE_SCREEN_PLAY)!.GetComponent<Meowtain.Engine.UI.RectTransform>()!.ScreenRect.Center;
        switch (close)
        {
            case "tap":
                game.Backend.QueueTap(new Vector2(play.X, game.Host.ScreenHeight - play.Y));
                game.Step(3);
                break;
            case "back":
                game.Backend.QueueKey(Key.Escape);
                game.Step(3);
                Assert.False(Main.UIManager.IsPageActive(ePage.LEAVE_GAME_SCREEN));
                break;
            default:
                // Half a second before its time is up the notice must still show; one more second
                // takes it half a second past the end.
                game.StepSeconds(cStoreLinkNotice.ShowSeconds - 0.5);
                Assert.True(notice.IsShowing);
                game.StepSeconds(1);
                break;
        }

        // Closed, and what closed it reached nothing beneath.
        Assert.False(notice.IsShowing);
        Assert.Equal(cGameManager.eState.TITLE_SCREEN, game.AppState);
        // The input blocker is checked one step after the notice has closed.
        game.Step();
        Assert.False(Main.InputManager.IsInputBlockerActive(cInputManager.InputBlocker.StoreNotice));

        // The title takes taps again.
        game.Backend.QueueTap(new Vector2(play.X, game.Host.ScreenHeight - play.Y));
        // The same point now starts a game, which also proves that the earlier tap really was over
        // Play.
        game.Step(3);
        Assert.Equal(cGameManager.eState.PLAYING, game.AppState);
    }

    [Fact]
    public void The_store_record_keeps_one_line_per_link_and_a_folder_it_cannot_write_is_logged()
    {
        using var folder = new SessionFolder();
        using var scope = Meowtain.Engine.Diagnostics.Log.BeginScope();
        // SessionFolder does not create its folder, and no game is booted here to do so.
        Directory.CreateDirectory(folder.Path);
        cStoreLinkNotice.Record(folder.Path, SessionFolder.Start, "market://details?id=a");
        // The line break and the tab in this link must become spaces, or one link could look like
        // two lines or an extra column.
        cStoreLinkNotice.Record(folder.Path, SessionFolder.Start.AddSeconds(5), "market://x\nforged\tline");
        Assert.Equal(["2026-03-14T10:00:00Z\tmarket://details?id=a", "2026-03-14T10:00:05Z\tmarket://x forged line"], File.ReadAllLines(Path.Combine(folder.Path, cStoreLinkNotice.FileName)));

        // The record file itself is passed as the folder. Nothing can be written beneath a file,
        // so Record has to log the failure instead of throwing.
        var notAFolder = Path.Combine(folder.Path, cStoreLinkNotice.FileName);
        cStoreLinkNotice.Record(notAFolder, SessionFolder.Start, "market://details?id=b");
        Assert.True(scope.Contains("The store link could not be recorded"));
    }
}
