/*
 * Checks how a scroll view answers dragging, flicking, over-pulling, snapping and gliding, and how
 * lines on the canvas and in the world keep and draw their points. The scroll tests get a laid-out
 * view from View, move a finger with Drag or by hand, then run enough frames for the motion to end
 * before reading the position. That position is 1 at the top of the list and 0 at the bottom, so
 * with 2000 units hidden a drag of 300 upwards moves it from 1 to 0.85.
 */
using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.UI;

namespace Meowtain.Engine.Tests.UI;

public class ScrollViewTests
{
    // A viewport of 600 x 1000 in the middle of the canvas (y 460..1460), content of the given height.
    private static UIScrollView View(UIFixture ui, float contentHeight)
    {
        var box = UIFactory.CreateElement(ui.Root, "List", new Vector2(0.5f, 0.5f), new Vector2(600f, 1000f));
        var view = UIFactory.CreateScrollView(box.GameObject, "Scroll", contentHeight);
        // The frame runs before the view is handed over, so tests start from a view that has been
        // through an update.
        ui.Frames(1);
        return view;
    }

    /// <summary>Presses at y 600, moves up in steps of <paramref name="step"/> until <paramref name="distance"/>, holds for <paramref name="heldFrames"/> and lets go.</summary>
    private static void Drag(UIFixture ui, float distance, float step, int heldFrames = 0)
    {
        const float x = 540f;
        const float y = 600f;
        ui.Down(new Vector2(x, y));
        // The limit lies half a step past the distance so that rounding in the running sum cannot
        // lose the last move, and Min keeps that move from overshooting. For 350 in steps of 70
        // the moves end at 350, below the limit of 385.
        for (var moved = step; moved < distance + (step * 0.5f); moved += step)
        {
            ui.MoveTo(new Vector2(x, y + MathF.Min(moved, distance)));
        }

        ui.Frames(heldFrames);
        // The finger lifts exactly where the last move left it, so letting go adds no movement of
        // its own.
        ui.Up(new Vector2(x, y + distance));
    }

    [Theory]
    [InlineData(0, true)] // let go while moving: it glides on
    [InlineData(20, false)] // held still first: it stays where the finger left it
    public void A_flick_glides_on_slowing_down_and_a_still_release_stays(int heldFrames, bool glides)
    {
        using var scope = Log.BeginScope(throwOnException: true);
        using var ui = new UIFixture();
        var view = View(ui, 3000f);
        view.Inertia = true;

        Drag(ui, 300f, 20f, heldFrames);
        var released = 1f - (300f / 2000f); // where the finger left the content
        ui.Frames(180);

        Assert.False(view.IsMoving);
        Assert.Equal(Vector2.Zero, view.Velocity);
        var moved = released - view.VerticalNormalizedPosition; // up the list: towards 0
        if (glides)
        {
            // The least glide is 0.02 x 2000 = 40 units, and the most is the 0.85 that was left
            // before the end of the list.
            Assert.InRange(moved, 0.02f, 0.85f);
        }
        else
        {
            Assert.Equal(0f, moved, 3);
        }
    }

    [Fact]
    public void A_flick_stops_at_the_end_of_the_list()
    {
        using var scope = Log.BeginScope(throwOnException: true);
        using var ui = new UIFixture();
        var view = View(ui, 1400f); // 400 hidden
        view.Inertia = true;

        // The drag leaves only 50 of the 400 hidden units, so a glide from moves this large has to
        // be stopped by the end of the list.
        Drag(ui, 350f, 70f);
        ui.Frames(120);

        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
        Assert.False(view.IsMoving);
    }

    // elasticity, how far past the end the content shows while pulled 600 past it
    [Theory]
    [InlineData(0f, 0f, 0f)] // hard ends
    [InlineData(0.2f, 150f, 450f)] // it follows, less and less
    public void Pulled_past_its_end_the_content_resists_and_springs_back(float elasticity, float least, float most)
    {
        using var scope = Log.BeginScope(throwOnException: true);
        using var ui = new UIFixture();
        var view = View(ui, 1400f); // 400 hidden
        view.Elasticity = elasticity;
        // The hidden 400 is a multiple of 100, so the end is itself a snap step and snapping does
        // not pull the content away from it.
        view.SnapInterval = 100f; // settles only once back within its range

        ui.Down(new Vector2(540f, 600f));
        ui.MoveTo(new Vector2(540f, 1000f));
        ui.MoveTo(new Vector2(540f, 1600f)); // 1000 up: 600 past the bottom end
        var past = view.Content!.CanvasRect.Y - view.ViewRect!.CanvasRect.Y; // its bottom above the viewport's
        Assert.InRange(past, least, most);
        // The normalized position stays at 0 however far the content is pulled past its end; only
        // the rectangles show the overshoot.
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);

        ui.Up(new Vector2(540f, 1600f));
        // With hard ends the content is already at rest on release, so only the elastic view has a
        // way to go back.
        Assert.Equal(elasticity > 0f, view.IsMoving);
        ui.Frames(60);

        Assert.False(view.IsMoving);
        Assert.Equal(view.ViewRect.CanvasRect.Y, view.Content.CanvasRect.Y, 1);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(2900f, 300f, 250f)] // nearest step below
    [InlineData(2900f, 400f, 500f)] // nearest step above
    [InlineData(2900f, 1850f, 1900f)] // the far end is nearer than the last whole step
    [InlineData(1000f, 200f, 0f)] // content that fits the view: nothing to settle on, no division by zero
    public void A_release_settles_on_the_nearest_snap_step(float contentHeight, float dragged, float expectedFromTop)
    {
        using var scope = Log.BeginScope(throwOnException: true);
        using var ui = new UIFixture();
        var view = View(ui, contentHeight);
        view.SnapInterval = 250f;

        // With 1900 hidden and steps of 250, a drag of 300 is nearer to 250 than to 500, and 400
        // is nearer to 500. A drag of 1850 is 100 from the last whole step at 1750 but only 50
        // from the end.
        Drag(ui, dragged, 50f);
        ui.Frames(40);

        var hidden = contentHeight - 1000f;
        var fromTop = view.Content!.CanvasRect.YMax - view.ViewRect!.CanvasRect.YMax;
        Assert.Equal(expectedFromTop, fromTop, 1);
        Assert.True(float.IsFinite(view.VerticalNormalizedPosition));
        Assert.False(view.IsMoving);
        // The expected position divides by the hidden height, which is zero when the content just
        // fits, so that row is checked only for being finite and at the top.
        if (hidden > 0f)
        {
            Assert.Equal(1f - (expectedFromTop / hidden), view.VerticalNormalizedPosition, 3);
        }
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0.6f, 0.8f)]
    [InlineData(1.4f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Snap_positions_take_the_nearest(float value, float expected)
    {
        using var ui = new UIFixture();
        var view = View(ui, 3000f);
        view.SnapPositions = [0f, 0.25f, 0.8f, 1f];

        // For 0.5 the distances are 0.25 down and 0.3 up, so 0.25 wins. A value beyond the last
        // position takes the last, and NaN, which compares as neither nearer nor farther than
        // anything, must still give a usable position.
        Assert.Equal(expected, view.NearestSnap(value), 4);
    }

    [Fact]
    public void A_glide_eases_to_its_position_in_real_time_and_a_press_stops_it()
    {
        using var scope = Log.BeginScope(throwOnException: true);
        using var ui = new UIFixture();
        var view = View(ui, 3000f);
        var changes = new List<Vector2>();
        view.OnValueChanged.AddListener(changes.Add);
        ui.Host.Time.TimeScale = 0f; // paused game: lists still move

        view.GlideTo(new Vector2(0f, 0.25f), 0.5f);
        // Fifteen frames fall within the half second of the glide, and the twenty that follow
        // carry it past the end.
        ui.Frames(15);
        Assert.True(view.IsMoving);
        Assert.InRange(view.VerticalNormalizedPosition, 0.3f, 0.95f);
        ui.Frames(20);
        Assert.False(view.IsMoving);
        Assert.Equal(0.25f, view.VerticalNormalizedPosition, 3);
        Assert.True(changes.Count > 10);

        // A duration of zero applies the position at once: it is read back without a frame in
        // between.
        view.GlideTo(new Vector2(0f, 0.75f), 0f);
        Assert.Equal(0.75f, view.VerticalNormalizedPosition, 3);

        view.GlideTo(new Vector2(0f, 0f), 1f);
        ui.Frames(5);
        Drag(ui, 100f, 50f);
        // These frames outlast the one-second glide, so if the press had not stopped it the
        // position would have reached 0, below the accepted range.
        ui.Frames(90);
        Assert.False(view.IsMoving);
        Assert.InRange(view.VerticalNormalizedPosition, 0.1f, 0.75f);
    }

    [Fact]
    public void A_canvas_line_draws_through_its_points_and_scales_with_its_element()
    {
        using var ui = new UIFixture();
        var holder = UIFactory.CreateElement(ui.Root, "Path", new Vector2(0.5f, 0.5f), new Vector2(10f, 10f));
        var line = holder.GameObject.AddComponent<UILine>();
        line.Width = 10f;
        line.SetPositions([new Vector2(0f, 0f), new Vector2(100f, 0f), new Vector2(100f, 200f)]);
        ui.Frames(1);

        // Canvas (540, 960) is the element's pivot; the backend's y runs down from the top.
        var drawn = ui.Backend.LastFrame.Single(r => r.Object == "Path").Bounds;
        Assert.InRange(drawn.X, 530f, 540f);
        Assert.InRange(drawn.XMax, 645f, 655f);
        Assert.InRange(drawn.Y, 1920f - 1170f, 1920f - 1160f);
        Assert.InRange(drawn.YMax, 1920f - 955f, 1920f - 945f);

        holder.Transform.LocalScale = new Vector2(2f, 2f);
        ui.Frames(1);
        var scaled = ui.Backend.LastFrame.Single(r => r.Object == "Path").Bounds;
        Assert.InRange(scaled.Width, (drawn.Width * 2f) - 12f, (drawn.Width * 2f) + 12f);

        // A single point makes no segment, so nothing may be drawn for the element.
        line.PositionCount = 1;
        ui.Frames(1);
        Assert.DoesNotContain(ui.Backend.LastFrame, r => r.Object == "Path");
    }

    public static TheoryData<string> LineKinds => ["world", "canvas"];

    [Theory]
    [MemberData(nameof(LineKinds))]
    public void A_line_keeps_its_first_points_when_its_count_changes(string kind)
    {
        using var ui = new UIFixture();
        var go = ui.Root.CreateChild("Line");
        // Both kinds are driven through IPolyline, so they have to keep the same rules for their
        // points.
        IPolyline line = kind == "world" ? go.AddComponent<LineRenderer>() : go.AddComponent<UILine>();

        line.PositionCount = 3;
        line.SetPosition(0, new Vector2(1f, 2f));
        line.SetPosition(2, new Vector2(5f, 6f));
        // Point 1 was never set, and raising the count must have filled it with zero.
        Assert.Equal(Vector2.Zero, line.GetPosition(1));
        line.SetPosition(4, new Vector2(9f, 9f)); // past the end: grows
        Assert.Equal(5, line.PositionCount);

        line.PositionCount = 2;
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(new Vector2(1f, 2f), line.GetPosition(0));
        // A negative count is taken as zero and empties the line instead of throwing.
        line.PositionCount = -1;
        Assert.Equal(0, line.PositionCount);
    }
}
