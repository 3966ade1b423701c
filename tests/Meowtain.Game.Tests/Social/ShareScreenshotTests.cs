/*
 * Drives a booted game, or a run set up by RunRig, and checks what becomes of a screen capture.
 * TakeScreenshot arms the helper on the UI camera, a following frame is read back into
 * Main.LuxApp.m_ScreenshotTexture, and a share command then writes a text file, with a picture
 * beside it when there is one, under the Shares folder of the host's data folder. LastShare reads
 * those files back for the assertions. The helper, the texture and the run's managers are reached
 * through static members, so each test that uses them boots its own host first and must step
 * frames between arming a capture and looking at its result.
 */
using System.Numerics;
using System.Text;
using Meowtain.Engine.Backends;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.Tests.Run;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.platform;
using Meowtain.Game.social;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;
using StbImageSharp;
using eButton = Meowtain.Game.ui.cButton.eButton;
using eRun = Meowtain.Game.gameplay.run.cCatStackManager.eState;

namespace Meowtain.Game.Tests.Social;

/// <summary>The share capture on the UI camera, the share of a run's result, and the picture on the results page.</summary>
public sealed class ShareScreenshotTests
{
    /// <summary>
    /// Looked up again at every use, so it follows the UI camera of the host booted by the running
    /// test. A stored reference would outlive that host.
    /// </summary>
    private static cScreenShotHelper Helper => Main.UIManager.m_UICamera!.GetComponent<cScreenShotHelper>()!;

    /// <summary>
    /// Lies under the host's own data folder, which is how a test finds only the shares of its own
    /// game.
    /// </summary>
    private static string SharesFolder(GameHost game) => Path.Combine(game.DataFolder, "Shares");

    /// <summary>What the share sheet wrote: the text file's lines, and the picture's bytes when it had one.</summary>
    private static (string Text, byte[]? Png) LastShare(GameHost game)
    {
        // The files are listed only once the device's UI thread has caught up, since the share is
        // handled there and an earlier listing could miss them.
        DesktopAndroid.Device.WaitForUiThread();
        var files = Directory.GetFiles(SharesFolder(game), "share-*");
        // Assert.Single demands exactly one text file, so a test may share only once before it
        // calls LastShare.
        var text = File.ReadAllText(Assert.Single(files, f => f.EndsWith(".txt", StringComparison.Ordinal)));
        // A share without a picture is a valid outcome, so a missing PNG gives null here and the
        // caller decides whether that is right.
        var png = files.FirstOrDefault(f => f.EndsWith(".png", StringComparison.Ordinal));
        return (text, png is null ? null : File.ReadAllBytes(png));
    }

    /// <summary>
    /// Follows one capture frame by frame: armed, then read, then idle. The second row arms twice
    /// before any frame is drawn, and the later command must win without causing a second read.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_capture_is_armed_taken_after_the_next_drawn_frame_and_idle_a_frame_later(bool armedTwice)
    {
        using var game = new GameHost().BootToTitle();
        var helper = Helper;
        Assert.Same(game.Host.MainCamera, Main.UIManager.m_UICamera);
        Assert.False(helper.Enabled);
        // COUNT is the value m_Type holds while no capture is pending, and it must come back to it
        // at the end.
        Assert.Equal(eButton.COUNT, helper.m_Type);
        Assert.False(Main.LuxApp.m_ScreenshotTexture.IsValid);

        // Reads are compared with this starting count, so the test doesn't depend on what was read
        // during boot.
        var reads = game.Backend.FramesRead;
        helper.TakeScreenshot(eButton.SHARE_CHARACTER_SHARE);
        if (armedTwice)
        {
            // A second arm before the capture only changes the command: still one picture.
            helper.TakeScreenshot(eButton.GAME_RESULT_SHARE);
        }

        var type = armedTwice ? eButton.GAME_RESULT_SHARE : eButton.SHARE_CHARACTER_SHARE;
        Assert.True(helper.Enabled && helper.m_bTakeScreenshot);
        Assert.Equal(type, helper.m_Type);

        // The first frame does the reading. The armed flag drops at once, but the helper stays
        // enabled and keeps its command, so code running after the capture can still see which
        // button asked for it.
        game.Step();
        Assert.Equal(reads + 1, game.Backend.FramesRead);
        var texture = Main.LuxApp.m_ScreenshotTexture;
        Assert.Equal((game.Host.ScreenWidth, game.Host.ScreenHeight), (texture.Width, texture.Height));
        Assert.False(helper.m_bTakeScreenshot);
        Assert.True(helper.Enabled);
        Assert.Equal(type, helper.m_Type);

        // Only the second frame disables the helper and resets the command to COUNT.
        game.Step();
        Assert.False(helper.Enabled);
        Assert.Equal(eButton.COUNT, helper.m_Type);
        // Five more frames with an unchanged count show that an idle helper reads nothing.
        game.Step(5);
        Assert.Equal(reads + 1, game.Backend.FramesRead);
    }

    [Fact]
    public void A_capture_at_the_same_size_refills_its_texture_and_a_new_size_makes_a_new_one_that_old_handles_cannot_share()
    {
        using var game = new GameHost().BootToTitle();
        // Two steps are needed: one to read the frame and one to let the helper go idle, so the
        // next capture starts from rest.
        void Capture()
        {
            Helper.TakeScreenshot(eButton.SHARE_CHARACTER_SHARE);
            game.Step(2);
        }

        Capture();
        var first = Main.LuxApp.m_ScreenshotTexture;
        Capture();
        // Equal handles mean the second capture reused the texture, so a holder of the first
        // handle now sees the newer picture.
        Assert.Equal(first, Main.LuxApp.m_ScreenshotTexture);

        // With another screen size the old texture can't be refilled, so a handle with a new id is
        // expected, and the first one goes stale.
        game.Backend.SetScreenResolution(540, 960);
        Capture();
        var second = Main.LuxApp.m_ScreenshotTexture;
        Assert.NotEqual(first.Id, second.Id);
        Assert.Equal((540, 960), (second.Width, second.Height));
        // The PNG is decoded again to prove that the encoded bytes really have the new size, not
        // just the handle.
        var png = Main.LuxApp.EncodeScreenshot(second)!;
        Assert.Equal((540, 960), (ImageResult.FromMemory(png).Width, ImageResult.FromMemory(png).Height));

        // The old picture's pixels are gone: it cannot be encoded, and the text goes alone.
        Main.LuxApp.ShowShareSheet("Look at my tower", "Meowtain", first, "https://example.org/app");
        var (text, image) = LastShare(game);
        Assert.Null(image);
        Assert.Contains("text: Look at my tower https://example.org/app", text, StringComparison.Ordinal);
        // Two log lines are expected, one from the failed encoding and one from the share that
        // went on without its picture.
        Assert.True(game.Log.Contains("cannot be encoded as PNG"));
        Assert.True(game.Log.Contains("shared without its picture"));
    }

    // Score, best, the best's text, the score's text, and what is shared.
    [Theory]
    [InlineData(37.6f, 50f, "best [SCORE]", "got [SCORE] in [APP]", "got 37 in Meowtain")] // below the best: the score's text
    [InlineData(50f, 50f, "best [SCORE] in [APP]", "got [SCORE]", "best 50 in Meowtain")] // a new best, already stored
    [InlineData(12.9f, 3f, "[SCORE] and [SCORE]!", "", "12 and 12!")] // every tag, the fraction dropped
    [InlineData(0.45f, 0f, "[SCORE] m", "", "0 m")]
    [InlineData(1234.99f, 0f, "[SCORE] m", "", "1234 m")] // no group separator
    [InlineData(5f, 9f, "", "Play [APP] [Store Link]now", "Play Meowtain now")] // the link travels beside the text
    [InlineData(5f, 9f, "", "No tags here.", "No tags here.")]
    public void The_share_text_follows_the_score_against_the_best_with_its_tags_replaced(float score, float best, string bestText, string scoreText, string shared) =>
        Assert.Equal(shared, cScreenShotHelper.ShareText(new StringBuilder("left over"), score, best, bestText, scoreText, "Meowtain"));

    /// <summary>
    /// 12.5 against a best of 12.5 takes the new best's text, and 12.97 against 20 takes the plain
    /// score's text. Both must print 12, so the fraction is cut off and not rounded up to 13.
    /// </summary>
    [Theory]
    [InlineData("en", "I just stacked a new best of 12 m in Meowtain! Can you beat it?", "I stacked my cats 12 m high in Meowtain!")]
    [InlineData("fr", "Je viens d'empiler un nouveau record de 12 m dans Meowtain ! Tu peux faire mieux ?", "J'ai empilé mes chats jusqu'à 12 m dans Meowtain !")]
    public void Both_share_texts_carry_the_whole_score_and_the_name_in_every_language(string language, string bestText, string scoreText)
    {
        using var game = new GameHost().BootToTitle();
        LocalizationManager.SetLanguage(language);
        // The culture belongs to the thread and would leak into later tests, so it is kept here
        // and put back in the finally block even when an assertion fails.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(language);
        try
        {
            Assert.Equal(bestText, cScreenShotHelper.ShareText(new StringBuilder(), 12.5f, 12.5f, ScriptLocalization.Sharing.ShareHighscore, ScriptLocalization.Sharing.ShareScore, ScriptLocalization.App_Name));
            Assert.Equal(scoreText, cScreenShotHelper.ShareText(new StringBuilder(), 12.97f, 20f, ScriptLocalization.Sharing.ShareHighscore, ScriptLocalization.Sharing.ShareScore, ScriptLocalization.App_Name));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }

        // A best of 20 selects the score's text and a best of 5 the new best's text, so both pass
        // through the same checks. A bracket or brace left over would mean a tag or format slot
        // was not replaced.
        foreach (var best in new[] { 20f, 5f })
        {
            var text = cScreenShotHelper.ShareText(new StringBuilder(), 12.5f, best, ScriptLocalization.Sharing.ShareHighscore, ScriptLocalization.Sharing.ShareScore, ScriptLocalization.App_Name);
            Assert.Contains("12", text, StringComparison.Ordinal);
            Assert.Contains("Meowtain", text, StringComparison.Ordinal);
            Assert.DoesNotContain("[", text, StringComparison.Ordinal);
            Assert.DoesNotContain("{", text, StringComparison.Ordinal);
        }

        // If a language had the same wording for both, the choice between them could not be seen
        // in the result.
        Assert.NotEqual(ScriptLocalization.Sharing.ShareHighscore, ScriptLocalization.Sharing.ShareScore);
    }

    [Fact]
    public void A_run_captures_its_tower_shows_it_on_the_results_and_its_share_button_sends_it_with_the_text()
    {
        using var rig = new RunRig();
        // The first drop settles on the stack. After the second, at 4, the run is stepped until it
        // reaches its results, with 60 * 30 = 1800 frames as the limit.
        rig.Drop(0f);
        Assert.True(rig.SettleLast());
        rig.Drop(4f);
        // Counted before the run ends, so the check after it proves that the whole way to the
        // results took exactly one picture.
        var reads = rig.Game.Backend.FramesRead;
        Assert.True(rig.Game.StepUntil(() => RunRig.Manager.m_eState == eRun.SHOWING_RESULTS, 60 * 30));
        Assert.Equal(reads + 1, rig.Game.Backend.FramesRead);

        var results = Main.ResultsScreen!;
        var picture = Main.LuxApp.m_ScreenshotTexture;
        // The results page is given time to settle once before its picture is checked, because it
        // is not complete on the frame the state changes.
        Assert.True(rig.Game.StepUntil(() => results.m_nSettlements == 1, 120));
        Assert.True(results.m_ScaleHolder!.GameObject.ActiveSelf);
        Assert.Equal(picture, results.m_Screenshot!.Texture);

        // The tap goes to a position on the screen, so the pages have to come to rest before the
        // button's place is worked out.
        Assert.True(rig.SettlePages());
        rig.Tap(RunRig.ButtonOnScreen(cPage.ePage.RESULTS_SCREEN, eButton.GAME_RESULT_SHARE));
        var (text, png) = LastShare(rig.Game);
        // The expected text is put together here without ShareText, so a mistake there can't hide
        // itself. It starts from the new best's wording, and the cast to int drops the fraction.
        var expected = ScriptLocalization.Sharing.ShareHighscore.Replace("[SCORE]", ((int)RunRig.Manager.GetScore()).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("[APP]", "Meowtain", StringComparison.Ordinal);
        // The link is not part of the localized text: it follows it after a single space.
        Assert.Contains("text: " + expected + " " + Main.LuxApp.SHARE_APP_URL, text, StringComparison.Ordinal);
        Assert.Contains("subject: Meowtain", text, StringComparison.Ordinal);
        var image = ImageResult.FromMemory(png!, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((rig.Width, rig.Height), (image.Width, image.Height));
        // With four bytes to a pixel, index 3 is the alpha of the first pixel, and 255 means it is
        // fully opaque.
        Assert.Equal(255, image.Data[3]);

        // The event log is written by a thread of its own: wait for it before reading the file.
        platform.AnalyticsServices.Current.Log!.Flush();
        var events = Path.Combine(rig.Game.DataFolder, "analytics-events.jsonl");
        Assert.Contains("\"social_share\"", File.ReadAllText(events), StringComparison.Ordinal);
    }

    /// <summary>
    /// The chooser's title depends on the language and on whether a picture goes along, so the last
    /// row skips the capture and expects the wording for text.
    /// </summary>
    [Theory]
    [InlineData("en", true, "Share image")]
    [InlineData("fr", true, "Partager l'image")]
    [InlineData("fr", false, "Partager le texte")]
    public void The_share_choosers_title_is_in_the_players_language(string language, bool picture, string chooser)
    {
        using var game = new GameHost().BootToTitle();
        LocalizationManager.SetLanguage(language);
        if (picture)
        {
            Helper.TakeScreenshot(eButton.GAME_RESULT_SHARE);
            game.Step(2);
        }

        // The command is run directly, with no results page open, so only a capture made above can
        // supply a picture.
        Assert.True(cButton.RunCommand(eButton.GAME_RESULT_SHARE, "ShareButton"));
        var (text, _) = LastShare(game);
        // The line break at the end pins the whole title; a longer one with the same beginning
        // would not match.
        Assert.Contains("chooser: " + chooser + "\n", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("en", true, "Share image", "On a phone, the share sheet would open here.")]
    [InlineData("fr", true, "Partager l'image", "Sur un téléphone, le menu de partage s'ouvrirait ici.")]
    [InlineData("en", false, "Share text", "On a phone, the share sheet would open here.")]
    public void A_share_names_its_file_in_a_short_notice_in_the_window(string language, bool picture, string title, string message)
    {
        using var game = new GameHost().BootToTitle();
        LocalizationManager.SetLanguage(language);
        if (picture)
        {
            Helper.TakeScreenshot(eButton.GAME_RESULT_SHARE);
            game.Step(2);
        }

        // The notice already exists on the title page but is hidden, so the later check shows that
        // the share itself opened it.
        var notice = Meowtain.Game.ads.cStoreLinkNotice.Current!;
        Assert.False(notice.IsShowing);
        Assert.True(cButton.RunCommand(eButton.GAME_RESULT_SHARE, "ShareButton"));
        // The notice needs frames to open and be drawn before its texts can be found on the
        // screen.
        game.Step(2);

        // The notice names the file written: the picture when there is one, else the text.
        DesktopAndroid.Device.WaitForUiThread();
        var written = Directory.GetFiles(SharesFolder(game), picture ? "share-*.png" : "share-*.txt");
        // The notice shows a path relative to the data folder with a forward slash, so it is built
        // by hand and not with Path.Combine, whose separator depends on the platform.
        var named = "Shares/" + Path.GetFileName(Assert.Single(written));
        Assert.True(notice.IsShowing);
        Assert.Equal(named, notice.m_sLink);
        var texts = game.Backend.TextsOnScreen.ToList();
        Assert.Contains(title, texts);
        Assert.Contains(named, texts);
        // The message may be drawn as several lines, so it is enough that one drawn text is the
        // beginning of it. The length above 8 keeps out short or empty texts, which could match by
        // chance.
        Assert.Contains(texts, t => message.StartsWith(t, StringComparison.Ordinal) && t.Length > 8);
        Assert.Contains(ScriptLocalization.UI_StoreNotice.Hint, texts);
        // While the notice is up, the interface beneath must not receive input.
        Assert.True(Main.InputManager.IsUIInputBlocked());

        // A tap closes it, and nothing beneath takes that tap.
        game.Backend.QueueTap(new Vector2(game.Host.ScreenWidth / 2f, game.Host.ScreenHeight / 2f));
        game.Step(3);
        Assert.False(notice.IsShowing);
        Assert.DoesNotContain(named, game.Backend.TextsOnScreen);
    }

    /// <summary>
    /// Checks the order of drawing twice: in the list of what the backend was asked to draw, and in
    /// the pixels of the window against those of the shared picture.
    /// </summary>
    [Fact]
    public void The_share_picture_shows_the_game_and_never_the_advert_banner_over_it()
    {
        // Booting is held back so that the advert network can be installed after Boot has made the
        // platform scene and before the title is reached.
        using var game = new GameHost(boot: false, screen: (540, 960));
        game.Boot();
        var network = DesktopAdNetwork.Install(game.Host, game.Host.Scenes.GetScene(PlatformSetup.SceneName)!, new DesktopAdNetworkOptions { AdvertSeconds = 1f });
        game.BootToTitle();
        game.EndQuietAfterLoading();
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        game.GameManager.StartState(cGameManager.eState.PLAYING);
        Assert.True(game.StepUntil(() => Main.UIManager.IsPageActive(cPage.ePage.HUD_SCREEN) && !Main.UIManager.IsTransitioning(), 600));
        var banner = Assert.IsType<(string Location, bool Top, int Height)>(network.Banner);
        // The pixel checks further down take the banner's rows from the bottom of the screen, so a
        // banner at the top would make them meaningless.
        Assert.False(banner.Top);

        // The run ends; the frame of its capture is painted, so the picture's pixels can be read.
        game.Host.Rendering.FlushPerRenderer = true;
        // The |= only ever switches painting on, so entering a later state can't switch it off
        // before the frame has been copied. It is switched off by hand below.
        RunRig.Manager.StateEntered += s => game.Backend.PaintsPixels |= s == eRun.TAKE_SCREENSHOT;
        // A summit of 3 is set by hand, which gives the run a height to tally without dropping any
        // cats.
        RunRig.Stacker.m_StackSummit = new Vector2(0f, 3f);
        RunRig.Manager.SetState(eRun.TOTAL_HEIGHT);
        var reads = game.Backend.FramesRead;
        // Stops on the very frame in which the read count rises, so LastFrame and Pixels belong to
        // the capture.
        Assert.True(game.StepUntil(() => game.Backend.FramesRead > reads, 60 * 10));
        // Both are copied, because more frames may be drawn before the comparisons are done.
        var frame = game.Backend.LastFrame.ToList();
        var window = game.Backend.Pixels.ToArray();
        game.Backend.PaintsPixels = false;

        // What the backend was asked to draw in that frame: the game, the tally included, then the
        // picture was read, and only then the banner, which the window still shows.
        var read = frame.FindIndex(r => r.Kind == "read");
        // FindIndex gives -1 when nothing was read, and 0 would mean nothing was drawn before the
        // read; both fail here. Take(read) below is then what came before the read, and Skip(read)
        // the read and what followed.
        Assert.True(read > 0);
        Assert.DoesNotContain(frame.Take(read), r => r.Object == cAdvertOverlay.ObjectName);
        Assert.Contains(frame.Skip(read), r => r.Object == cAdvertOverlay.ObjectName && r.Kind == "triangles");
        Assert.Contains(frame.Take(read), r => r.Text == Main.StackScoringScreen!.m_HeightText.Trim());

        // The picture shared: the window's pixels above the banner, and none of the banner's below.
        Assert.True(cButton.RunCommand(eButton.GAME_RESULT_SHARE, "ShareButton"));
        var (_, png) = LastShare(game);
        var picture = ImageResult.FromMemory(png!, ColorComponents.RedGreenBlueAlpha);
        var (w, h) = (game.Host.ScreenWidth, game.Host.ScreenHeight);
        Assert.Equal((w, h), (picture.Width, picture.Height));
        // A byte offset, not a row. On a screen of 540 by 960 with a banner 50 high it would be
        // (960 - 50 - 3) * 540 * 4 = 1959120.
        var bannerTop = (h - banner.Height - 3) * w * 4; // the banner's outline sits on its edge
        // Gives the first byte that differs, or -1 when none does. For the message, i / 4 is the
        // pixel: at width 540, byte 4324 is pixel 1081, which is x 1, y 2.
        var diff = Enumerable.Range(0, bannerTop).FirstOrDefault(i => window[i] != picture.Data[i], -1);
        Assert.True(diff < 0, "The picture differs from the game above the banner at " + (diff / 4 % w) + ", " + (diff / 4 / w));
        // Counts the pixels in the banner's rows that have exactly the palette's navy, comparing
        // red, green and blue and ignoring alpha.
        int Badge(byte[] rgba) => Enumerable.Range(h - banner.Height, banner.Height).Sum(y => Enumerable.Range(0, w).Count(x =>
            rgba[((y * w) + x) * 4] == cPalette.Navy.R8 && rgba[((y * w) + x) * 4 + 1] == cPalette.Navy.G8 && rgba[((y * w) + x) * 4 + 2] == cPalette.Navy.B8));
        // The window must hold the navy badge, or finding none of it in the picture would prove
        // nothing.
        Assert.True(Badge(window) > 100, "The window shows no banner");
        Assert.Equal(0, Badge(picture.Data));
        Assert.False(window.AsSpan(bannerTop).SequenceEqual(picture.Data.AsSpan(bannerTop)));
    }

    /// <summary>
    /// A missing picture doesn't make the command fail: it still returns true, writes the text and
    /// leaves a log line.
    /// </summary>
    [Fact]
    public void Sharing_before_any_capture_shares_the_text_alone_and_says_so()
    {
        using var game = new GameHost().BootToTitle();
        Assert.True(cButton.RunCommand(eButton.GAME_RESULT_SHARE, "ShareButton"));
        var (text, png) = LastShare(game);
        Assert.Null(png);
        Assert.Contains("text: ", text, StringComparison.Ordinal);
        Assert.True(game.Log.Contains("no picture has been captured yet"));
    }

    [Fact]
    public void The_character_share_only_captures()
    {
        using var game = new GameHost().BootToTitle();
        Assert.True(cButton.RunCommand(eButton.SHARE_CHARACTER_SHARE, "ShareCharacter"));
        // Checked before any step, since the command returns to COUNT on the second frame.
        Assert.Equal(eButton.SHARE_CHARACTER_SHARE, Helper.m_Type);
        game.Step(2);
        Assert.True(Main.LuxApp.m_ScreenshotTexture.IsValid);
        // Waiting first matters here, as a file written late would slip past the check that there
        // is none.
        DesktopAndroid.Device.WaitForUiThread();
        Assert.False(Directory.Exists(SharesFolder(game)) && Directory.GetFiles(SharesFolder(game)).Length > 0);
    }

    /// <summary>
    /// A good capture comes first, so the test can tell a texture that was cleared by the failure
    /// from one that was never made.
    /// </summary>
    [Fact]
    public void A_frame_that_fails_to_read_back_is_logged_and_leaves_no_picture_to_show_or_share()
    {
        using var rig = new RunRig();
        Helper.TakeScreenshot(eButton.GAME_RESULT_SHARE);
        rig.Game.Step(2);
        Assert.True(Main.LuxApp.m_ScreenshotTexture.IsValid);

        // The next capture fails: the earlier picture is not this run's, so it goes too.
        rig.Game.Backend.FrameReadFails = true;
        Helper.TakeScreenshot(eButton.GAME_RESULT_SHARE);
        rig.Game.Step(2);
        Assert.False(Main.LuxApp.m_ScreenshotTexture.IsValid);
        Assert.True(rig.Game.Log.Contains("could not be read back"));
        Assert.False(Helper.Enabled);

        // A height and the flag for new values are set by hand, so the results page can be entered
        // without a run that would capture again.
        RunRig.Stacker.m_StackSummit = new Vector2(0f, 2f);
        RunRig.Manager.m_bNewResultsValues = true;
        RunRig.Manager.SetState(eRun.SHOWING_RESULTS);
        rig.Game.Step(2);
        // With no valid texture the picture's frame is hidden, and the share below goes out as
        // text.
        Assert.False(Main.ResultsScreen!.m_ScaleHolder!.GameObject.ActiveSelf);
        Assert.True(cButton.RunCommand(eButton.GAME_RESULT_SHARE, "ShareButton"));
        Assert.Null(LastShare(rig.Game).Png);
    }

    // The picture's size, and the frame it takes (the frame's room is 170 x 230).
    [Theory]
    [InlineData(1080, 1920, 0.9f * 1080f / 1920f * 230f, 230f)]
    [InlineData(1080, 2280, 0.9f * 1080f / 2280f * 230f, 230f)]
    [InlineData(1280, 720, 170f, 170f / (0.9f * 1280f / 720f))] // landscape: as wide as the frame, smaller
    public void The_results_picture_keeps_its_aspect_within_its_frame(int width, int height, float frameWidth, float frameHeight)
    {
        using var rig = new RunRig();
        // The handle is made by hand with no pixels behind it, because the layout under test needs
        // only a width and a height.
        Main.LuxApp.m_ScreenshotTexture = new TextureHandle(7, width, height);
        RunRig.Stacker.m_StackSummit = new Vector2(0f, 2f);
        RunRig.Manager.m_bNewResultsValues = true;
        RunRig.Manager.SetState(eRun.SHOWING_RESULTS);
        rig.Game.Step(2);
        var frame = Main.ResultsScreen!.m_ScaleHolder!;
        Assert.True(frame.GameObject.ActiveSelf);
        // For 1080 by 1920 the ratio is 0.9 * 0.5625 = 0.50625, so the full height of 230 gives a
        // width of about 116.44. For 1280 by 720 it is 1.6, which would need 368, so the width
        // stops at 170 and the height becomes 106.25.
        Assert.Equal(frameWidth, frame.SizeDelta.X, 2);
        Assert.Equal(frameHeight, frame.SizeDelta.Y, 2);
    }
}
