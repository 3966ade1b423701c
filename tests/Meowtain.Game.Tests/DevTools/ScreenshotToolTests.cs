/*
 * Drives the screenshot tool in a booted developer game and checks the files, scales and log
 * messages it produces. Most tests take the tool from Main, adjust its settings, then call
 * RunToEnd, which starts a capture and steps frames until the tool's coroutine field is null
 * again. Main and LocalizationManager are reached statically, so a test's results depend on which
 * game was booted last.
 */
using Meowtain.Engine.Backends;
using Meowtain.Engine.Scenes;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.ui.text;
using Resolution = Meowtain.Game.devtools.Resolution;

namespace Meowtain.Game.Tests.DevTools;

public class ScreenshotToolTests
{
    /// <summary>
    /// The capture spreads over many frames, so the tool's results may be read only after this
    /// returns. A run still going when the limit of 600 is reached fails the test instead of
    /// hanging it.
    /// </summary>
    private static void RunToEnd(GameHost game, ScreenshotsTool tool)
    {
        tool.Capture(null);
        Assert.True(game.StepUntil(() => tool.mainCoroutine is null, 600), "the run did not finish");
    }

    [Theory]
    [InlineData(2160, 3840, 1080, 1920, 2, 1080, 1920)]
    [InlineData(2000, 3000, 1080, 1920, 2, 1000, 1500)]
    [InlineData(1080, 1920, 1080, 1920, 1, 1080, 1920)]
    [InlineData(1536, 2048, 1280, 1024, 2, 768, 1024)]
    [InlineData(1080, 1920, 640, 480, 4, 270, 480)]
    public void The_divisor_is_the_smallest_that_fits_the_display(int w, int h, int displayW, int displayH, int divisor, int windowW, int windowH)
    {
        // The divisor grows until both sides fit, and an exact fit counts. For 1080 x 1920 on a
        // 640 x 480 display, 2 gives 540 x 960 and 3 gives 360 x 640, both too tall, while 4 gives
        // 270 x 480. For 1536 x 2048 on 1280 x 1024, 2 is enough, as 768 x 1024 just fits.
        var d = ScreenshotsTool.Divisor(new Resolution(w, h), new DisplayMode(displayW, displayH, 60));
        Assert.Equal(divisor, d);
        Assert.Equal((windowW, windowH), (w / d, h / d));
    }

    [Fact]
    public void A_run_writes_a_picture_per_size_and_language_and_restores_time_scale_language_and_screen()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        game.Backend.Display = new DisplayMode(1080, 1920, 60);
        var tool = Main.ScreenshotsTool!;
        var screen = (game.Host.ScreenWidth, game.Host.ScreenHeight);
        // A value other than the usual 1 shows that the run puts back what it found and does not
        // merely reset the time scale.
        game.Host.Time.TimeScale = 0.5f;
        var languages = new List<string>();
        // The end state is English again, so the switch to French can be seen only by recording
        // each localize event during the run.
        LocalizationManager.OnLocalizeEvent += () => languages.Add(LocalizationManager.CurrentLanguageCode);
        RunToEnd(game, tool);

        var root = Path.Combine(game.DataFolder, "Screenshots");
        string File(string language, string size) => Path.GetFullPath(Path.Combine(root, language, size, size + "_1.png"));
        // The order matters: each size is taken in both languages before the next size begins.
        Assert.Equal([File("en", "1080x1920"), File("fr", "1080x1920"), File("en", "1536x2048"), File("fr", "1536x2048")], tool.m_CapturedFiles);
        Assert.Equal(tool.m_CapturedFiles, game.Backend.Screenshots.TakeLast(4).Select(Path.GetFullPath));
        // 1536 x 2048 does not fit a 1080 x 1920 display: half the size, the picture doubled.
        Assert.Equal([1, 1, 2, 2], game.Backend.ScreenshotScales.TakeLast(4));
        Assert.All(tool.m_CapturedFiles, f => Assert.True(Directory.Exists(Path.GetDirectoryName(f))));
        Assert.Equal(0.5f, game.Host.Time.TimeScale);
        Assert.Equal("en", LocalizationManager.CurrentLanguageCode);
        Assert.Contains("fr", languages);
        Assert.Equal(screen, (game.Host.ScreenWidth, game.Host.ScreenHeight));
        Assert.Contains("Setting resolution to: 1536x2048", game.Log.Messages);

        RunToEnd(game, tool);
        // The list of captured files carries on from the first run, whose four files hold indices
        // 0 to 3, so index 4 is the second run's first. Its number is 2 because picture 1 of that
        // size already exists in the folder.
        Assert.EndsWith("1080x1920_2.png", tool.m_CapturedFiles[4], StringComparison.Ordinal);
    }

    [Fact]
    public void Entries_too_small_are_skipped_with_a_warning_and_unused_ones_silently()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var tool = Main.ScreenshotsTool!;
        // One entry for each case: 8 is below the minimum width of 10 and gives a warning, Use =
        // false drops the second without a word, and the third is captured into a folder that
        // bears its label instead of its size.
        tool.settings!.Resolutions = [new Resolution(8, 600), new Resolution(700, 900) { Use = false }, new Resolution(600, 800, "small phone")];
        RunToEnd(game, tool);
        Assert.Contains("8x600's width or height is less than 10. This resolution is not supported, so it'll be ignored.", game.Log.Messages);
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains("700x900", StringComparison.Ordinal));
        // One usable size times two languages.
        Assert.Equal(2, tool.m_CapturedFiles.Count);
        Assert.All(tool.m_CapturedFiles, f => Assert.EndsWith(Path.Combine("small phone", "600x800_1.png"), f, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_sizes_or_hooks_one_picture_of_the_window_is_taken_under_the_dot_folder()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var tool = Main.ScreenshotsTool!;
        tool.settings!.Resolutions = [];
        Component.Destroy(tool.GetComponent<cLocalisationLanguageAdapter>()!);
        // The step lets the destruction take effect before the tool's own reference is cleared;
        // with both gone, the run has no language to loop over and takes a single picture.
        game.Step();
        tool.languageAdapter = null;
        RunToEnd(game, tool);
        var file = Assert.Single(tool.m_CapturedFiles);
        var size = game.Host.ScreenWidth + "x" + game.Host.ScreenHeight;
        Assert.Equal(Path.GetFullPath(Path.Combine(game.DataFolder, "Screenshots", ".", size, size + "_1.png")), file);
    }

    [Fact]
    public void The_keys_start_a_run_and_P_pauses_only_in_developer_mode()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var tool = Main.ScreenshotsTool!;
        // Shift goes into one frame's input and Space into the next, so the shortcut arrives as
        // two presses in order.
        game.Backend.QueueFrameInput(r => r.KeysPressed.Add(Meowtain.Engine.Input.Key.LeftShift));
        game.Backend.QueueFrameInput(r => r.KeysPressed.Add(Meowtain.Engine.Input.Key.Space));
        game.Step(3);
        Assert.NotNull(tool.mainCoroutine);
        Assert.True(game.StepUntil(() => tool.mainCoroutine is null, 600));

        game.Backend.QueueKey(Meowtain.Engine.Input.Key.P);
        game.Step(2);
        Assert.Equal(0f, game.Host.Time.TimeScale);
        game.Backend.QueueKey(Meowtain.Engine.Input.Key.P);
        game.Step(2);
        Assert.Equal(1f, game.Host.Time.TimeScale);

        // Booting a second game replaces what Main refers to, so the check below sees the player's
        // game, which has no tool.
        using var player = new GameHost().BootToTitle();
        Assert.Null(Main.ScreenshotsTool);
    }

    [Fact]
    public void A_second_tool_leaves_only_the_first()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var first = Main.ScreenshotsTool!;
        var second = first.GameObject.Scene.Create("another").AddComponent<ScreenshotsTool>();
        // The duplicate removes itself only once a frame has run.
        game.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Main.ScreenshotsTool);
        Assert.Same(first, ScreenshotsTool.Instance);
    }
}
