/*
 * Covers the developer toolbar, its frame-rate window and the graph widget inside it. Some tests
 * boot a whole game and send keys, taps and drags through the backend's input queue, then step
 * frames so that the immediate-mode GUI handles them and records its draw commands. The others
 * build a bare widget and feed it frame times or samples directly, which needs no game. The graph
 * keeps a fixed number of samples, limited to a top value of 60.
 */
using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.UI.Immediate;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.platform;
using Meowtain.Game.Tests.Core;

namespace Meowtain.Game.Tests.DevTools;

public class ToolbarTests
{
    private static cFPSWidget Widget() => new(new cGraphWidget.cGraphInitialiser());

    [Fact]
    public void The_bar_starts_hidden_opens_with_the_frame_rate_window_and_hiding_it_from_the_toolbar_closes_both()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var bar = Main.IMGUIBar!;
        var window = bar.GameObject.GetComponentInChildren<cFPS_Window>()!;
        game.Step();
        Assert.True(bar.m_bHideBar);
        // A hidden bar must issue no draw commands at all, so an empty list proves more than the
        // flag does.
        Assert.Empty(bar.m_Gui!.Gui.Commands);

        game.Backend.QueueKey(cDeveloperMode.ToolbarKey);
        game.Step(3);
        Assert.False(bar.m_bHideBar);
        Assert.Equal(cIMGUIBar.eModes.FPS_Graph, bar.m_eCurrentMode);
        Assert.True(window.m_bVisible);
        Assert.Contains(bar.m_Gui.Gui.Commands, c => c.Text == "FPS_Graph");
        Assert.Contains(bar.m_Gui.Gui.Commands, c => c.Text?.StartsWith("Curent Avg: ", StringComparison.Ordinal) == true);

        // "Hide" is the left half of the bar.
        var y = game.Host.ScreenHeight * 0.03f;
        game.Backend.QueueTap(new Vector2(game.Host.ScreenWidth * 0.25f, y));
        game.Step(3);
        Assert.Equal(cIMGUIBar.eModes.Hide, bar.m_eCurrentMode);
        Assert.True(bar.m_bHideBar);
        Assert.False(window.m_bVisible);
    }

    /// <summary>
    /// Counts the touches that ordinary scene components get to see, added up over frames; a single
    /// tap may count more than once, so the test compares with zero only.
    /// </summary>
    private sealed class TouchProbe : Meowtain.Engine.Scenes.Component
    {
        public int m_nTouches;

        protected override void Update() => m_nTouches += Input.TouchCount;
    }

    [Fact]
    public void A_press_on_a_developer_window_never_reaches_the_game_beneath()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        Main.IMGUIBar!.OpenMenuBar();
        game.Step(3);
        var probe = game.Host.Scenes.ActiveScene!.Create("probe").AddComponent<TouchProbe>();
        // One frame lets the probe start before the first tap arrives.
        game.Step();

        // The frame-rate window sits at the left, below the bar.
        game.Backend.QueueTap(new Vector2(150f, 600f));
        game.Step(3);
        Assert.Equal(0, probe.m_nTouches);

        // A tap clear of the window must reach the probe; without this the zero above could just
        // mean that the probe never works.
        game.Backend.QueueTap(new Vector2(900f, 1000f));
        game.Step(3);
        Assert.True(probe.m_nTouches > 0);
    }

    [Fact]
    public void Players_have_no_toolbar()
    {
        using var game = new GameHost().BootToTitle();
        game.Backend.QueueKey(cDeveloperMode.ToolbarKey);
        game.Step(3);
        Assert.Null(Main.IMGUIBar);
    }

    /// <summary>The screen rectangle (top-left pixels) of the GUI text drawn last frame.</summary>
    private static Rect GuiTextRect(cIMGUIBar bar, string text) =>
        bar.m_Gui!.Gui.Commands.Last(c => c.Kind == GuiCommandKind.Text && c.Text == text).Rect;

    [Fact]
    public void Dragged_over_the_bottom_banner_the_frame_rate_windows_buttons_still_answer()
    {
        // The game as the desktop runs it, with its own advert network and a banner at the bottom.
        using var game = new GameHost(boot: false, developer: true);
        // The game was constructed without booting, so that this call can boot it with its own
        // options and bring in the desktop advert network asserted below.
        MeowtainGame.Boot(game.Host, game.Options);
        game.BootToTitle();
        var network = Assert.IsType<DesktopAdNetwork>(Main.AdFrameworkLibrary);
        game.SetSavedGamesCompleted(5);
        // The rest of the test needs a banner on screen, so a refusal must stop it here.
        Assert.True(Main.AdFrameworkManager.ShowBanner("Menus"));
        game.Step(3);
        var (_, top, bannerHeight) = network.Banner!.Value;
        Assert.False(top);

        var bar = Main.IMGUIBar!;
        bar.OpenMenuBar();
        game.Step(3);
        var window = bar.GameObject.GetComponentInChildren<cFPS_Window>()!;
        float w = game.Host.ScreenWidth, h = game.Host.ScreenHeight;

        // Drag it by its title bar as far as it goes to the bottom right.
        var grab = new Vector2(window.m_vWindowRect.X + 60f, window.m_vWindowRect.Y + 20f);
        game.Backend.QueueFrameInput(r => r.Pointer.Add(new PointerEvent(PointerEventKind.Down, grab)));
        for (var i = 1; i <= 10; i++)
        {
            // The target lies 400 pixels beyond both edges, so the clamp decides where the window
            // stops. The variable belongs to the loop body, which gives each queued lambda its own
            // point.
            var at = Vector2.Lerp(grab, new Vector2(w + 400f, h + 400f), i / 10f);
            game.Backend.QueueFrameInput(r => r.Pointer.Add(new PointerEvent(PointerEventKind.Move, at)));
        }

        game.Backend.QueueFrameInput(r => r.Pointer.Add(new PointerEvent(PointerEventKind.Up, new Vector2(w + 400f, h + 400f))));
        // One press, ten moves and one release make twelve queued frames; two more let the last
        // position settle.
        game.Step(14);
        // The window stops 10 pixels short of the right and bottom edges.
        Assert.Equal(w - window.m_vWindowRect.Width - 10f, window.m_vWindowRect.X, 2);
        Assert.Equal(h - window.m_vWindowRect.Height - 10f, window.m_vWindowRect.Y, 2);

        // Both reset buttons now lie over the banner, and each answers a tap there.
        var resetLowest = GuiTextRect(bar, "Reset lowest");
        var resetAll = GuiTextRect(bar, "Reset all");
        Assert.True(resetLowest.Center.Y > h - bannerHeight && resetAll.Center.Y > h - bannerHeight, "The buttons are not over the banner");
        // A lowest value of 3 is planted so that the reset back to 60 can be seen.
        window.m_Widget.m_fLowest = 3f;
        game.Backend.QueueTap(resetLowest.Center);
        game.Step(3);
        Assert.Equal(60f, window.m_Widget.m_fLowest);

        // The values 12 and 24 serve as markers: once "Reset all" has worked, neither may be left
        // in the graph.
        window.m_Widget.AddNewValue(new Vector2(0f, 12f));
        window.m_Widget.AddNewValue(new Vector2(0f, 24f));
        window.m_Widget.m_fLowest = 3f;
        game.Backend.QueueTap(resetAll.Center);
        game.Step(2);
        Assert.Equal(60f, window.m_Widget.m_fLowest);
        Assert.DoesNotContain(window.m_Widget.m_vPositions, p => p.Y is 12f or 24f);
        // The taps went to the buttons and left the banner standing.
        Assert.NotNull(network.Banner);
    }

    [Theory]
    [InlineData(-50f, 0f, 10f, 125.2f)]
    [InlineData(5000f, 5000f, 1080f - 400f - 10f, 1920f - 300f - 10f)]
    [InlineData(300f, 500f, 300f, 500f)]
    public void A_window_is_kept_on_screen_below_the_bar(float x, float y, float wantX, float wantY)
    {
        // A 400 x 300 window on a 1080 x 1920 screen may have its left edge between 10 and 670 and
        // its top between 125.2, below the bar, and 1610. A position of (-50, 0) is therefore
        // moved to (10, 125.2), and (300, 500) stays as it is.
        var r = cWindowBase.Clamp(new Rect(x, y, 400f, 300f), 1080f, 1920f);
        Assert.Equal(wantX, r.X, 3);
        Assert.Equal(wantY, r.Y, 3);
    }

    [Fact]
    public void Samples_follow_game_time_while_the_smoothing_follows_real_time()
    {
        var w = Widget();
        var rect = new Rect(10f, 30f, 432f, 1152f);
        for (var i = 0; i < 60; i++)
        {
            // The second argument is real time and the third is game time. Sixty frames of 1/60
            // add up to one second, in which five samples are taken.
            w.Update(rect, 1f / 60f, 1f / 60f);
        }

        var samples = w.m_vPositions.Count(p => p.Y != 0f);
        Assert.Equal(5, samples);

        // Time scale 0: the countdown stands still, the smoothing goes on.
        var smoothed = w.m_fDeltaTime;
        for (var i = 0; i < 120; i++)
        {
            w.Update(rect, 1f / 30f, 0f);
        }

        // Four seconds of real time passed with no game time, so no sample was added, while the
        // smoothed frame time has moved from 1/60 to about 1/30.
        Assert.Equal(samples, w.m_vPositions.Count(p => p.Y != 0f));
        Assert.NotEqual(smoothed, w.m_fDeltaTime);
        Assert.Equal(1f / 30f, w.m_fDeltaTime, 3);
    }

    [Fact]
    public void At_a_steady_rate_above_the_top_every_sample_is_clamped_to_the_top()
    {
        var w = Widget();
        for (var i = 0; i < 4000; i++)
        {
            // 4000 frames at 144 per second last nearly 28 seconds. At about five samples a second
            // that is more than the 120 slots, so no slot keeps its starting value and the average
            // is exactly 60.
            w.Update(new Rect(0f, 0f, 400f, 600f), 1f / 144f, 1f / 144f);
        }

        Assert.All(w.m_vPositions, p => Assert.Equal(60f, p.Y));
        Assert.Equal(60f, w.ComputeAverage());
    }

    [Fact]
    public void The_looping_graph_draws_the_newest_samples_oldest_at_the_left()
    {
        var w = Widget();
        w.Update(new Rect(0f, 0f, 400f, 600f));
        for (var i = 1; i <= 130; i++)
        {
            // The remainder keeps each sample under the top value of 60, so none is clamped and
            // each can be recognised: sample 130 is stored as 10.
            w.AddNewValue(new Vector2(0f, i % 60));
        }

        var gui = new GuiFrame();
        gui.Begin(1080f, 1920f, GuiInput.None);
        gui.BeginLines();
        w.DrawLooping(gui);
        gui.EndLines();
        var lines = gui.Commands.Where(c => c.Kind == GuiCommandKind.Line).ToList();
        // With 120 slots, one of them skipped, 119 points remain, and joining them takes 118
        // lines.
        Assert.Equal(w.m_iNumPostions - 2, lines.Count);
        // Each line must begin where the one before it ended and run to the right, which rules out
        // a stroke back across the graph where the slots wrap round.
        Assert.All(lines.Zip(lines.Skip(1)), pair => Assert.True(pair.First.B.X == pair.Second.A.X && pair.First.A.X < pair.First.B.X));
        // The slots hold samples 11..130; sample 11 sits in the slot about to be overwritten and is not drawn.
        Assert.Equal(w.YOf(12), lines[0].A.Y, 3);
        Assert.Equal(w.YOf(130 % 60), lines[^1].B.Y, 3);
        Assert.Equal((w.m_iInsertIndex + 1) % w.m_iNumPostions, w.m_iDrawIndex);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(15f, 0.5f, 0.5f)]
    [InlineData(30f, 0f, 1f)]
    [InlineData(60f, 0f, 1f)]
    public void Line_colours_run_from_red_to_green_over_the_lower_half(float value, float red, float green)
    {
        var w = Widget();
        // The blend ends at 30, half of the top value: 15 is halfway and gives equal red and
        // green, and anything from 30 up is fully green.
        var c = w.ColourOf(value);
        Assert.Equal(red, c.R, 3);
        Assert.Equal(green, c.G, 3);
        w.m_bColourLines = false;
        Assert.Equal(new Color(1f, 0f, 0f, 1f), w.ColourOf(value));
    }

    [Fact]
    public void After_reset_all_the_graph_is_flat_and_the_average_reads_zero()
    {
        var w = Widget();
        w.AddNewValue(new Vector2(0f, 20f));
        w.AddNewValue(new Vector2(0f, 40f));
        // The lowest starts at 0, which neither 20 nor 40 can undercut. ResetLowest raises it to
        // 60, and only then can 25 register as a new low.
        Assert.Equal(0f, w.m_fLowest);
        w.ResetLowest();
        w.AddNewValue(new Vector2(0f, 25f));
        Assert.Equal(25f, w.m_fLowest);
        // Only filled slots count: 20 + 40 + 25 = 85 over three samples, not over the whole graph.
        Assert.Equal(85f / 3f, w.ComputeAverage(), 3);

        w.ResetLowest();
        w.ClearGraph();
        Assert.All(w.m_vPositions, p => Assert.Equal(Vector2.Zero, p));
        // With no samples left the average must come out as 0 and not as a division by zero.
        Assert.Equal(0f, w.ComputeAverage());
        Assert.Equal(w.m_iNumPostions - 1, w.m_iInsertIndex);
        Assert.Equal(60f, w.m_fLowest);
    }

    [Fact]
    public void A_fixed_graph_fills_its_slots_once()
    {
        var w = new cFPSWidget(new cGraphWidget.cGraphInitialiser { m_eGraphMode = cGraphWidget.eGraphMode.Fixed });
        for (var i = 0; i < 200; i++)
        {
            w.AddNewValue(new Vector2(i, i));
        }

        // The insert index comes to rest one past the last slot, which marks the graph as full.
        Assert.Equal(w.m_iNumPostions, w.m_iInsertIndex);
        // Both parts are clamped, X to 100 and Y to 60.
        Assert.Equal(new Vector2(100f, 60f), w.m_vPositions[^1]);
        // Slot 5 still holds its first sample; had the graph wrapped round, sample 125 would have
        // replaced it.
        Assert.Equal(new Vector2(5f, 5f), w.m_vPositions[5]);
    }
}
