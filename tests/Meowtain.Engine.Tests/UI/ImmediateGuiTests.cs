/*
 * Feeds hand-made input to an immediate-mode GUI and checks both what its controls return and the
 * draw commands they leave in Commands. Each step of input is one pass: Begin with the input, the
 * control calls, then End. The GuiFrame remembers a press or drag between passes, so a test uses
 * one instance for the whole gesture and makes the same control call each time. A window's
 * rectangle and a scroll offset belong to the caller, who must pass the returned value into the
 * next pass or the movement is lost.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.UI.Immediate;

namespace Meowtain.Engine.Tests.UI;

public class ImmediateGuiTests
{
    /// <summary>
    /// A press counts as held too, so down: true alone describes a full press; a release has held
    /// false.
    /// </summary>
    private static GuiInput At(float x, float y, bool down = false, bool held = false, bool up = false) => new(new Vector2(x, y), down, held || down, up);

    [Fact]
    public void A_button_clicks_when_pressed_and_released_on_it_only()
    {
        var gui = new GuiFrame();
        var rect = new Rect(10f, 10f, 100f, 40f);
        bool Event(GuiInput input)
        {
            gui.Begin(1080f, 1920f, input);
            var clicked = gui.Button(rect, "Go");
            gui.End();
            return clicked;
        }

        Assert.False(Event(At(50f, 30f, down: true)));
        Assert.True(Event(At(50f, 30f, up: true)));
        // Pressed elsewhere and released on it: no click.
        Assert.False(Event(At(500f, 500f, down: true)));
        Assert.False(Event(At(50f, 30f, up: true)));
    }

    [Fact]
    public void The_toolbar_answers_the_button_released_on_and_marks_the_selection()
    {
        var gui = new GuiFrame();
        string[] names = ["Hide", "FPS_Graph"];
        gui.Begin(1000f, 1000f, At(750f, 20f, down: true));
        // The pointer is over the second button, but a press alone returns the selection that was
        // passed in.
        Assert.Equal(0, gui.Toolbar(new Rect(0f, 0f, 1000f, 60f), 0, names));
        gui.End();
        gui.Begin(1000f, 1000f, At(750f, 20f, up: true));
        // Two names share 1000 units, so the second button covers x 500 to 1000 and the release at
        // 750 gives index 1.
        Assert.Equal(1, gui.Toolbar(new Rect(0f, 0f, 1000f, 60f), 0, names));
        var boxes = gui.Commands.Where(c => c.Kind == GuiCommandKind.Box).ToList();
        // The mark follows the index passed in, still 0 in this pass; the returned 1 would show
        // once the caller passes it back.
        Assert.Equal(gui.Skin.Selected, boxes[0].Color);
        Assert.Equal(["Hide", "FPS_Graph"], gui.Commands.Where(c => c.Kind == GuiCommandKind.Text).Select(c => c.Text));
    }

    [Fact]
    public void A_window_moves_with_its_title_bar_only_and_its_content_is_relative_to_it()
    {
        var gui = new GuiFrame();
        var rect = new Rect(100f, 100f, 300f, 200f);
        Rect Event(GuiInput input)
        {
            gui.Begin(1080f, 1920f, input);
            var r = gui.Window(1, rect, "W", _ => gui.Box(new Rect(5f, 5f, 10f, 10f)));
            gui.End();
            return r;
        }

        // Presses at half the height of the title bar, which starts the drag.
        rect = Event(At(150f, 100f + (gui.Skin.TitleHeight / 2f), down: true));
        // The pointer moves 40 to the right and 150 - (100 + TitleHeight / 2) down. The expected y
        // of 140 needs that to be 40 as well, so it rests on a title height of 20.
        rect = Event(At(190f, 150f, held: true));
        Assert.Equal(new Rect(140f, 140f, 300f, 200f), rect);
        // The last box is the one the content function draws. Its (5, 5) counts from the window's
        // left edge and from below the title bar.
        var inner = gui.Commands.Last(c => c.Kind == GuiCommandKind.Box).Rect;
        Assert.Equal(new Rect(145f, 145f + gui.Skin.TitleHeight, 10f, 10f), inner);
        // Ends the drag, so that the next press is judged afresh.
        rect = Event(At(190f, 150f, up: true));

        // A press inside the body does not drag.
        rect = Event(At(200f, 250f, down: true));
        rect = Event(At(400f, 500f, held: true));
        Assert.Equal(new Rect(140f, 140f, 300f, 200f), rect);
    }

    [Fact]
    public void Groups_offset_and_clip_and_lines_carry_a_colour_at_each_end()
    {
        var gui = new GuiFrame();
        gui.Begin(500f, 500f, GuiInput.None);
        gui.BeginGroup(new Rect(50f, 60f, 100f, 100f));
        gui.BeginLines();
        // A vertex takes the colour set last, and each two vertices make a line, so this line runs
        // from red to green.
        gui.LineColour(Color.Red);
        gui.Vertex(new Vector2(0f, 0f));
        gui.LineColour(Color.Green);
        gui.Vertex(new Vector2(10f, 20f));
        // A third vertex without a partner adds no line, which is why exactly one is expected.
        gui.Vertex(new Vector2(1f, 1f));
        gui.EndLines();
        gui.EndGroup();
        var line = Assert.Single(gui.Commands, c => c.Kind == GuiCommandKind.Line);
        // The group's corner (50, 60) is added to both ends: (10, 20) becomes (60, 80).
        Assert.Equal((new Vector2(50f, 60f), new Vector2(60f, 80f), Color.Red, Color.Green), (line.A, line.B, line.Color, line.ColorB));
        Assert.Equal(new Rect(50f, 60f, 100f, 100f), gui.Commands.First(c => c.Kind == GuiCommandKind.PushClip).Rect);
        Assert.Equal(GuiCommandKind.PopClip, gui.Commands[^1].Kind);
    }

    [Fact]
    public void A_scroll_view_drags_its_content_within_its_range()
    {
        var gui = new GuiFrame();
        var scroll = Vector2.Zero;
        void Event(GuiInput input)
        {
            gui.Begin(1000f, 1000f, input);
            scroll = gui.BeginScrollView(new Rect(0f, 0f, 100f, 100f), scroll, new Vector2(100f, 300f));
            gui.EndScrollView();
            gui.End();
        }

        Event(At(50f, 90f, down: true));
        // Moving up by 40 from y 90 would give 50 only at y 40: the offset grows by 90 - 40 = 50
        // as the pointer goes up.
        Event(At(50f, 40f, held: true));
        Assert.Equal(new Vector2(0f, 50f), scroll);
        Event(At(50f, -400f, held: true));
        // 300 units of content in a view of 100 leave a range of 200, so the 490 units dragged
        // since the press are cut to that.
        Assert.Equal(new Vector2(0f, 200f), scroll);
    }
}
