/*
 * Boots whole games, puts them in an awkward spot and lets the bot play frame by frame until it
 * has dropped a cat, finished runs or opened a gift. The spot is either a page, alert or advert
 * raised on a live game, or a data folder filled before the game boots. One loop feeds the bot's
 * input to the game under a frame limit, and a one-line picture of the screen goes into the
 * failure messages. The returning player's save is costly to make, so it is kept in a static field
 * and copied for each test that uses it.
 */
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.bot;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.platform;
using Meowtain.Game.ui;
using eRun = Meowtain.Game.gameplay.run.cCatStackManager.eState;

namespace Meowtain.Game.Tests.Run;

/// <summary>The bot gets back to a run from whatever a player may find on the screen, using only touches and keys.</summary>
public sealed class BotAnyStateTests
{
    /// <summary>Lets the bot play until the condition holds; false when it did not within the limit.</summary>
    private static bool Drive(GameHost game, cRunBot bot, Func<bool> until, int maxFrames)
    {
        // The condition is checked before each frame, so a goal already met costs no frame, and
        // once more after the loop, so one met on the very last frame still counts.
        for (var i = 0; i < maxFrames; i++)
        {
            if (until())
            {
                return true;
            }

            // Input has to be queued before the step, as that step is the frame meant to read it.
            game.Backend.QueueFrameInput(bot.Fill);
            game.Step();
        }

        return until();
    }

    private static string Screen(GameHost game) =>
        game.AppState + ", run " + Main.CatStackManager.m_eState + ", pages "
        + string.Join(", ", Main.UIManager.Pages.Where(p => p.IsPageActive()).Select(p => p.m_Page))
        + ", alerts " + DesktopAndroid.Device.Dialogs.Count;

    // What is on the screen when the bot takes over at the title (or, for the last rows, in a run).
    public static TheoryData<string> Starts() =>
    [
        "leave-game at the title",
        "settings",
        "credits over settings",
        "an alert",
        "an advert at the title",
        "the rate-me popup",
        "the notifications popup over the title",
        "the store",
        "the free gift page from a deep link",
        "the missions-unlocked page",
        "leave-game during a run",
    ];

    /// <summary>
    /// Each name must match a row of the starts list exactly; one without a case throws, so a new
    /// row cannot pass without being set up.
    /// </summary>
    private static void Arrange(string start, GameHost game)
    {
        var ui = Main.UIManager;
        switch (start)
        {
            case "leave-game at the title":
                ui.ShowPage(cPage.ePage.LEAVE_GAME_SCREEN);
                break;
            case "settings":
                game.GameManager.StartState(cGameManager.eState.SETTINGS);
                break;
            case "credits over settings":
                game.GameManager.StartState(cGameManager.eState.SETTINGS);
                // Gives the settings state 60 frames to come up, so that credits is shown over it
                // and not over the title.
                game.Step(60);
                ui.ShowPage(cPage.ePage.CREDITS_SCREEN);
                break;
            case "an alert":
                Main.LuxApp.ShowNativeAlert(LuxApp.eNativeMessageType.NATIVE_MESSAGE_STANDARD, "Meowtain", "A test alert", "Cancel", "OK");
                break;
            case "an advert at the title":
                game.EndQuietAfterLoading();
                game.SetSavedGamesCompleted(4);
                // The calling test turns interstitials off before arranging, so this case has to
                // turn them on again for its advert to show.
                Adverts.FakeAdLibrary.Current.InterstitialFill = true;
                Adverts.FakeAdLibrary.Current.AdvertSeconds = 3f;
                Assert.True(Main.AdFrameworkManager.ShowInterstitial("Title_Idle_Int", null));
                break;
            case "the rate-me popup":
                Assert.True(Main.PopupManager.TryShowPopup(cPopupManager.ePopup.RATE_ME_SCREEN_TITLE, false, false));
                break;
            case "the notifications popup over the title":
                Assert.True(Main.PopupManager.TryShowPopup(cPopupManager.ePopup.ALLOW_NOTIFICATIONS_SCREEN, false, false));
                break;
            case "the store":
                game.GameManager.StartState(cGameManager.eState.STORE);
                break;
            case "the free gift page from a deep link":
                Assert.True(game.GameManager.HandleDeepLink(cGameManager.FreeGiftDeepLink));
                break;
            case "the missions-unlocked page":
                game.GameManager.StartFTUEMission();
                break;
            case "leave-game during a run":
                game.GameManager.StartState(cGameManager.eState.PLAYING);
                Assert.True(game.StepUntil(() => Main.CatStackManager.m_eState == eRun.PLAYING, 900));
                ui.ShowPage(cPage.ePage.LEAVE_GAME_SCREEN);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(start), start, null);
        }

        game.Step(2);
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void TheBotGetsBackToARunAndDropsACat(string start)
    {
        using var game = new GameHost(11).BootToTitle();
        // Must come before the arranging step, which turns the fill back on for the advert case.
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        Arrange(start, game);
        var bot = new cRunBot(game.Host, 11);
        Assert.True(Drive(game, bot, () => bot.Drops >= 1, 2400), "The bot did not get back to a run from " + start + ": " + Screen(game));
        Assert.False(game.Host.HasQuit);
        Assert.False(Main.UIManager.IsPageActive(cPage.ePage.LEAVE_GAME_SCREEN));
        Assert.Empty(DesktopAndroid.Device.Dialogs);
        // Guards the test itself: had the arranged obstacle never appeared, the bot would reach a
        // run with neither a dismissal nor an advert frame counted.
        Assert.True(bot.Dismissals + bot.AdvertFrames > 0, "the bot saw nothing in the way");
    }

    /// <summary>
    /// Copies the top-level files only, not subfolders, and replaces files of the same name.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }

    /// <summary>
    /// Null until the first caller has played the session; later callers in the same test process
    /// get the same folder, so they must copy from it and not write to it.
    /// </summary>
    private static string? s_ReturningSave;

    /// <summary>
    /// The data folder of a player who played a few runs and closed the game, made once: a bot plays
    /// two runs in a first game and quits (a returning player's title may open with the gift box).
    /// </summary>
    private static string ReturningSave()
    {
        if (s_ReturningSave is { } made)
        {
            return made;
        }

        // Both sessions run at 30 frames a second, as a phone saving its battery does: whole runs in half the frames.
        using var first = new GameHost(21, boot: false);
        // Set before booting, so loading runs at this rate too. The limit of 9000 frames below is
        // then 300 seconds of game time.
        first.Backend.FrameSeconds = 1.0 / 30.0;
        first.Boot();
        first.BootToTitle();
        var bot = new cRunBot(first.Host, 21);
        Assert.True(Drive(first, bot, () => bot.RunsFinished >= 2 && first.AppState == cGameManager.eState.TITLE_SCREEN, 9000), "first session: " + Screen(first));
        // The returning-save test tells a loaded save from a fresh one by this score, so it must
        // be above zero here.
        Assert.True(Main.SaveDataPlayer.m_HighScore > 0f);
        first.Host.Quit();
        var folder = Path.Combine(Path.GetTempPath(), "meowtain-tests", "returning-" + Guid.NewGuid().ToString("N"));
        // Copied after quitting, so that whatever the game writes on its way out is included, and
        // into a uniquely named folder so that test processes do not collide.
        CopyFolder(first.DataFolder, folder);
        return s_ReturningSave = folder;
    }

    /// <summary>
    /// Null leaves the save whole; a name is the file to overwrite.
    /// </summary>
    public static TheoryData<string?> DamagedFiles() => [null, "brsvg01_player.brg"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void TheBotPlaysSeveralRunsFromAReturningOrDamagedSave(string? damaged)
    {
        var save = ReturningSave();
        using var game = new GameHost(22, boot: false);
        game.Backend.FrameSeconds = 1.0 / 30.0;
        CopyFolder(save, game.DataFolder);
        if (damaged is not null)
        {
            // The bytes follow a fixed formula, so the damage is the same on each run; the cast
            // keeps the low eight bits, so i = 7 gives 270, stored as 14.
            File.WriteAllBytes(Path.Combine(game.DataFolder, damaged), [.. Enumerable.Range(0, 700).Select(i => (byte)((i * 37) + 11))]);
        }

        game.Boot();
        game.BootToTitle();
        // Whole save: the score must have survived. Damaged save: it must be back at zero, which
        // shows the file was not read as valid.
        Assert.Equal(damaged is null, Main.SaveDataPlayer.m_HighScore > 0f);
        var bot = new cRunBot(game.Host, 22);
        Assert.True(Drive(game, bot, () => bot.RunsFinished >= 2, 9000), "from a " + (damaged is null ? "returning" : "damaged") + " save: " + Screen(game));
        Assert.False(game.Host.HasQuit);
        if (damaged is not null)
        {
            // The unreadable file must be kept under a new name beginning with its old one and
            // ".bad-", not just dropped.
            Assert.Contains(Directory.GetFiles(game.DataFolder), f => Path.GetFileName(f).StartsWith(damaged + ".bad-", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(21)]
    public void FromAFreshInstallTheBotGetsThroughTheTutorialAndFinishesARun(int seed)
    {
        // In the tutorial a fall does not end the run: a bot that aimed the same way after every miss never got out of it.
        using var game = new GameHost(seed, boot: false);
        game.Backend.FrameSeconds = 1.0 / 30.0;
        game.Boot();
        game.BootToTitle();
        Assert.False(Main.SaveDataPlayer.m_bFTUEComplete);
        var bot = new cRunBot(game.Host, seed);
        Assert.True(Drive(game, bot, () => bot.RunsFinished >= 1, 6000), "from a fresh install: " + Screen(game));
        Assert.True(Main.SaveDataPlayer.m_bFTUEComplete);
    }

    [Fact]
    public void UnderTheGiftBoxTheBotTapsItsControlInsteadOfWaiting()
    {
        using var first = new GameHost(31);
        first.BootToTitle();
        Main.SaveDataPlayer.AddXPGift();
        // The gift reaches the second game only through the files, so it has to be saved before
        // the folder is copied.
        Main.SaveDataManager!.SaveGame();
        first.Host.Quit();

        using var game = new GameHost(32, boot: false);
        CopyFolder(first.DataFolder, game.DataFolder);
        game.Boot();
        game.BootToTitle();
        Assert.True(game.StepUntil(() => Main.UIManager.IsPageActive(cPage.ePage.GIFT_BOX_SCREEN), 120), Screen(game));
        // Confirms the gift came through the save; otherwise the loop below would end at once,
        // without the bot doing anything.
        Assert.True(Main.SaveDataPlayer.IsXPGiftAvailable());
        var bot = new cRunBot(game.Host, 32);
        Assert.True(Drive(game, bot, () => !Main.SaveDataPlayer.IsXPGiftAvailable(), 600), "the gift was never opened: " + Screen(game));
        Assert.True(bot.Dismissals >= 1);
    }
}
