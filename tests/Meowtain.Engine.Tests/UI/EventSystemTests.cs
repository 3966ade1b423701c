/*
 * Plays pointer input against buttons, sliders, scroll views and plain panels, and checks which
 * control reacts and how. The fixture's Down, MoveTo, Up and Tap take canvas points from the
 * bottom-left corner and let the input take effect before they return, so a test can assert
 * straight after them. Where several events must share one frame, or a pointer must move without a
 * press, the test queues raw input on the backend instead, in top-left pixels converted by
 * ToTopLeft. The clicks function that comes with each button reads its running count, so later
 * assertions in a test build on earlier clicks.
 */
using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.UI;

namespace Meowtain.Engine.Tests.UI;

public sealed class EventSystemTests
{
    /// <summary>
    /// The centre of a 1080 x 1920 canvas. A button of the size below, centred here, covers x 390
    /// to 690 and y 885 to 1035; the offsets in the tests are chosen to fall inside or outside that
    /// range.
    /// </summary>
    private static readonly Vector2 Spot = new(540f, 960f);
    private static readonly Vector2 Size = new(300f, 150f);

    /// <summary>
    /// Names the ways a second element can lie over the bottom button. Each value needs an arm in
    /// the test's switch and a row with the expected number.
    /// </summary>
    public enum Cover
    {
        /// <summary>A later sibling covers the first button.</summary>
        LaterSibling,

        /// <summary>The covering button is on a canvas with a higher sorting order, created first.</summary>
        HigherCanvas,

        /// <summary>The covering button is not interactable: the touch goes through to the one below.</summary>
        NonInteractableTop,

        /// <summary>The covering button sits under a group that switches input off.</summary>
        GroupNotInteractable,

        /// <summary>The covering button is under a group that lets touches through.</summary>
        GroupNotBlocking,

        /// <summary>A plain panel covers the button: the touch stops there.</summary>
        Panel,

        /// <summary>A panel whose raycast target is off does not stop the touch.</summary>
        PanelWithoutRaycastTarget,

        /// <summary>The covering button's object is inactive.</summary>
        InactiveTop,

        /// <summary>The covering canvas has a lower sorting order although created later.</summary>
        LowerCanvasCreatedLater,
    }

    // Which of the two buttons a tap reaches: 0 none, 1 the bottom one, 2 the covering one.
    [Theory]
    [InlineData(Cover.LaterSibling, 2)]
    [InlineData(Cover.HigherCanvas, 2)]
    [InlineData(Cover.NonInteractableTop, 1)]
    [InlineData(Cover.GroupNotInteractable, 1)]
    [InlineData(Cover.GroupNotBlocking, 1)]
    [InlineData(Cover.Panel, 0)]
    [InlineData(Cover.PanelWithoutRaycastTarget, 1)]
    [InlineData(Cover.InactiveTop, 1)]
    [InlineData(Cover.LowerCanvasCreatedLater, 1)]
    public void A_tap_reaches_the_topmost_interactable_control(Cover cover, int expected)
    {
        using var scope = Log.BeginScope(throwOnException: true);
        using var ui = new UIFixture();
        Meowtain.Engine.UI.Canvas? high = null;
        // This canvas has to exist before the bottom button does, so that only its sorting order,
        // and not a later creation, can put it on top.
        if (cover == Cover.HigherCanvas)
        {
            high = UIFactory.CreateCanvas(ui.Scene, "High", sortingOrder: 5);
        }

        var (bottom, bottomClicks) = ui.Button(ui.Root, "Bottom", Spot, Size);
        // Stays in place for the panel cases, which have no second button to count.
        Func<int> topClicks = () => 0;
        switch (cover)
        {
            case Cover.LaterSibling:
                topClicks = ui.Button(ui.Root, "Top", Spot, Size).Clicks;
                break;
            case Cover.HigherCanvas:
                topClicks = ui.Button(high!.GameObject, "Top", Spot, Size).Clicks;
                break;
            case Cover.LowerCanvasCreatedLater:
                var low = UIFactory.CreateCanvas(ui.Scene, "Low", sortingOrder: -1);
                topClicks = ui.Button(low.GameObject, "Top", Spot, Size).Clicks;
                break;
            // The counter is kept although the button is disabled, so a click that reached it
            // would show up as 2 or as an unexpected pair.
            case Cover.NonInteractableTop:
                var (b, c) = ui.Button(ui.Root, "Top", Spot, Size);
                b.Interactable = false;
                topClicks = c;
                break;
            // Both cases share one setup, and each switches off one flag while the other stays on,
            // so the two flags are tested apart.
            case Cover.GroupNotInteractable:
            case Cover.GroupNotBlocking:
                var holder = UIFactory.CreateStretched(ui.Root, "Group");
                var group = holder.GameObject.AddComponent<CanvasGroup>();
                group.Interactable = cover != Cover.GroupNotInteractable;
                group.BlocksRaycasts = cover != Cover.GroupNotBlocking;
                topClicks = ui.Button(holder.GameObject, "Top", Spot, Size).Clicks;
                break;
            case Cover.Panel:
            case Cover.PanelWithoutRaycastTarget:
                var panel = UIFactory.CreateStretched(ui.Root, "Panel").AddImage(new Color(0, 0, 0, 0.5f));
                // The panel looks the same in both cases; only this flag decides whether the tap
                // ends here (0) or reaches the button (1).
                panel.RaycastTarget = cover == Cover.Panel;
                break;
            case Cover.InactiveTop:
                var (inactive, ic) = ui.Button(ui.Root, "Top", Spot, Size);
                inactive.GameObject.SetActive(false);
                topClicks = ic;
                break;
        }

        // An off-centre point that is still inside: 100 and 50 are less than the half sizes 150
        // and 75.
        ui.Tap(Spot + new Vector2(100f, 50f));

        // Only a single click on one button, or none at all, has a number. A tap that reached both
        // buttons, or one of them twice, throws and shows the counts.
        var reached = (bottomClicks(), topClicks()) switch
        {
            (0, 0) => 0,
            (1, 0) => 1,
            (0, 1) => 2,
            var other => throw new InvalidOperationException("Unexpected clicks " + other),
        };
        Assert.Equal(expected, reached);
        Assert.NotNull(bottom);
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_inside_the_same_control()
    {
        using var ui = new UIFixture();
        var (_, clicks) = ui.Button(ui.Root, "Button", Spot, Size);
        // 400 units above the centre is well past the button's half height of 75.
        var outside = Spot + new Vector2(0f, 400f);

        ui.Down(Spot);
        Assert.Equal(0, clicks()); // nothing on the press alone
        // The release may be at another point than the press, as long as it is on the control:
        // (120, 60) is within (150, 75).
        ui.Up(Spot + new Vector2(120f, 60f));
        Assert.Equal(1, clicks());

        ui.Down(Spot);
        ui.MoveTo(outside);
        ui.Up(outside);
        Assert.Equal(1, clicks()); // released outside: no click

        ui.Down(outside);
        ui.MoveTo(Spot);
        ui.Up(Spot);
        Assert.Equal(1, clicks()); // pressed outside: no click either

        ui.Down(Spot);
        ui.MoveTo(outside);
        ui.MoveTo(Spot);
        ui.Up(Spot);
        Assert.Equal(2, clicks()); // slid out and back in before releasing
    }

    [Fact]
    public void A_button_made_non_interactable_during_the_press_does_not_click()
    {
        using var ui = new UIFixture();
        var (button, clicks) = ui.Button(ui.Root, "Button", Spot, Size);

        ui.Down(Spot);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, button.TargetGraphic!.StateTint);
        // Switched off between press and release, so the release finds no press to complete. The
        // tint must also go from pressed to disabled and not stay on the pressed colour.
        button.Interactable = false;
        ui.Up(Spot);

        Assert.Equal(0, clicks());
        Assert.False(button.IsPressed);
        Assert.Equal(button.DisabledColor, button.TargetGraphic.StateTint);
    }

    [Fact]
    public void Switching_the_event_system_off_stops_all_UI_input()
    {
        using var ui = new UIFixture();
        var (_, clicks) = ui.Button(ui.Root, "Button", Spot, Size);

        ui.Down(Spot);
        Assert.True(ui.Events.IsPointerOverUI);
        // Switched off while the press is held. The release that follows must not complete it.
        ui.Events.Enabled = false;
        ui.Up(Spot);
        Assert.Equal(0, clicks()); // the press held when it went off is dropped

        ui.Down(Spot);
        Assert.False(ui.Events.IsPointerOverUI);
        // A direct query over the button finds nothing either while the system is off.
        Assert.Null(ui.Events.Raycast(new Vector2(540f, 960f)));
        ui.Up(Spot);
        Assert.Equal(0, clicks());

        ui.Events.Enabled = true;
        // A full press and release after switching on gives exactly one click, so nothing is left
        // over from the input made while it was off.
        ui.Tap(Spot);
        Assert.Equal(1, clicks());
        Assert.Same(ui.Events, EventSystem.Get(ui.Host));
    }

    [Fact]
    public void A_click_that_switches_the_UI_off_ends_the_frame_s_UI_input()
    {
        using var ui = new UIFixture();
        var (first, firstClicks) = ui.Button(ui.Root, "First", Spot, Size);
        // The listener runs while the frame's pointer events are still being worked through, which
        // is what makes the remaining events matter.
        first.OnClick.AddListener(() => ui.Events.Enabled = false);
        var (_, secondClicks) = ui.Button(ui.Root, "Second", Spot + new Vector2(0f, 400f), Size);
        var a = ui.ToTopLeft(Spot);
        var b = ui.ToTopLeft(Spot + new Vector2(0f, 400f));
        ui.Backend.QueueFrameInput(r => r.Pointer.Add(new global::Meowtain.Engine.Input.PointerEvent(global::Meowtain.Engine.Input.PointerEventKind.Down, a)));
        // One frame carries the release that clicks First and then a whole press and release on
        // Second. First's listener switches the system off between them, so the last two events
        // must be dropped.
        ui.Backend.QueueFrameInput(r =>
        {
            r.Pointer.Add(new global::Meowtain.Engine.Input.PointerEvent(global::Meowtain.Engine.Input.PointerEventKind.Up, a));
            r.Pointer.Add(new global::Meowtain.Engine.Input.PointerEvent(global::Meowtain.Engine.Input.PointerEventKind.Down, b));
            r.Pointer.Add(new global::Meowtain.Engine.Input.PointerEvent(global::Meowtain.Engine.Input.PointerEventKind.Up, b));
        });
        ui.Frames(2);

        Assert.Equal((1, 0), (firstClicks(), secondClicks()));
    }

    [Fact]
    public void IsPointerOverUI_is_true_over_any_raycast_target_and_false_elsewhere()
    {
        using var ui = new UIFixture();
        // An image alone, with no control on it, counts as UI. It covers the 200 x 200 square in
        // the canvas's bottom-left corner.
        UIFactory.CreateElement(ui.Root, "Panel", Vector2.Zero, new Vector2(200f, 200f)).AddImage(Color.Grey);

        ui.Down(new Vector2(100f, 100f));
        Assert.True(ui.Events.IsPointerOverUI);
        // The press is still held here: the answer goes by where the pointer is now, not by where
        // the press began.
        ui.MoveTo(new Vector2(500f, 500f));
        Assert.False(ui.Events.IsPointerOverUI);
        ui.Up(new Vector2(500f, 500f));
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_reports_changes()
    {
        using var scope = Log.BeginScope(throwOnException: true);
        using var ui = new UIFixture();
        var rt = UIFactory.CreateElement(ui.Root, "Slider", new Vector2(0.5f, 0.5f), new Vector2(1000f, 80f)); // x 40..1040
        rt.AddImage(Color.Grey);
        var fill = UIFactory.CreateStretched(rt.GameObject, "Fill");
        var slider = rt.GameObject.AddComponent<UISlider>();
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The value is the share of the width to the left of the pointer: (290 - 40) / 1000 =
        // 0.25. Likewise 790 gives 0.75, and 2000 lies past the right end and is held at 1.
        ui.Down(new Vector2(290f, 960f));
        Assert.Equal(0.25f, slider.Value, 3);
        ui.MoveTo(new Vector2(790f, 1500f)); // off the slider vertically: the drag still follows
        Assert.Equal(0.75f, slider.Value, 3);
        ui.MoveTo(new Vector2(2000f, 960f));
        Assert.Equal(1f, slider.Value, 3);
        ui.Up(new Vector2(2000f, 960f));
        ui.MoveTo(new Vector2(40f, 960f));
        Assert.Equal(1f, slider.Value, 3); // released: no more changes

        // One report for the press and one for each of the two moves. The release at the same
        // point and the move after it add none.
        Assert.Equal([0.25f, 0.75f, 1f], values.Select(v => MathF.Round(v, 3)));
        // The fill shows the value through its right anchor, so a value of 1 stretches it over the
        // full width.
        Assert.Equal(new Vector2(1f, 1f), fill.AnchorMax);

        // Setting the value this way still moves the fill to 0.5, but the listener is not called
        // and the count stays at 3.
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(3, values.Count);
        Assert.Equal(0.5f, fill.AnchorMax.X, 3);
    }

    [Fact]
    public void Slider_with_whole_numbers_snaps_and_ignores_input_when_not_interactable()
    {
        using var ui = new UIFixture();
        var rt = UIFactory.CreateElement(ui.Root, "Tiers", new Vector2(0.5f, 0.5f), new Vector2(1000f, 80f));
        rt.AddImage(Color.Grey);
        var slider = rt.GameObject.AddComponent<UISlider>();
        slider.MinValue = 0f;
        slider.MaxValue = 2f;
        slider.WholeNumbers = true;

        ui.Down(new Vector2(40f + 620f, 960f)); // 0.62 of the way -> 1.24 -> 1
        ui.Up(new Vector2(40f + 620f, 960f));
        Assert.Equal(1f, slider.Value);

        slider.Interactable = false;
        // 1030 is 0.99 of the way and would snap to 2 if the slider still took input.
        ui.Down(new Vector2(1030f, 960f));
        ui.Up(new Vector2(1030f, 960f));
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Scroll_view_drags_its_content_clips_it_and_a_drag_never_clicks()
    {
        using var scope = Log.BeginScope(throwOnException: true);
        using var ui = new UIFixture();
        var box = UIFactory.CreateElement(ui.Root, "List", new Vector2(0.5f, 0.5f), new Vector2(600f, 1000f)); // y 460..1460
        // The view is 1000 units high and the content 3000, so 2000 units are hidden. The
        // normalized position is 1 at the top of the content and 0 at the bottom.
        var view = UIFactory.CreateScrollView(box.GameObject, "Scroll", contentHeight: 3000f);
        var (_, clicks) = ui.Button(view.Content!.GameObject, "Row", Vector2.Zero, new Vector2(500f, 150f));
        var row = view.Content.Transform.Find("Row")!.GameObject.GetComponent<RectTransform>()!;
        // Anchors the row to the top centre of the content, so the -100 below counts down from the
        // content's top. With that top at 1460, the row's centre is at 1360, where the test taps.
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1f);
        row.AnchoredPosition = new Vector2(0f, -100f); // near the top of the content
        var changes = new List<Vector2>();
        view.OnValueChanged.AddListener(changes.Add);
        ui.Frames(1);

        Assert.Equal(1f, view.VerticalNormalizedPosition, 3); // content top at the view's top

        ui.Tap(new Vector2(540f, 1360f));
        Assert.Equal(1, clicks());

        // Drag the content up by 1000 units, starting on the row: it scrolls and the row does not click.
        ui.Down(new Vector2(540f, 1360f));
        ui.MoveTo(new Vector2(540f, 1860f));
        ui.MoveTo(new Vector2(540f, 2360f));
        ui.Up(new Vector2(540f, 2360f));
        // The content followed the pointer, so the row's centre is now at 1360 + 1000 = 2360 and
        // the release lands on it again. It is the drag, not the place of the release, that keeps
        // it from clicking.
        Assert.Equal(1, clicks());
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 3); // 1000 of the 2000 hidden units
        Assert.NotEmpty(changes);

        // The row is now above the viewport: a tap where it is drawn-but-clipped reaches nothing.
        Assert.True(row.CanvasRect.Y > 1460f);
        // The row's centre lies beyond the view's top edge at 1460, so clipping must hold for
        // touches as well as for drawing.
        ui.Tap(new Vector2(540f, row.CanvasRect.Center.Y));
        Assert.Equal(1, clicks());

        // Dragging past the end stops at the bottom.
        ui.Down(new Vector2(540f, 600f));
        // The pointer moves 1300 units while only 1000 are left to scroll, so the position stops
        // at 0.
        ui.MoveTo(new Vector2(540f, 1900f));
        ui.Up(new Vector2(540f, 1900f));
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);

        view.VerticalNormalizedPosition = 1f;
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
        // Setting the position moves the content itself: the row is back at 1460 - 100.
        Assert.Equal(1360f, row.CanvasRect.Center.Y, 1);
    }

    [Fact]
    public void No_control_is_hovered_before_the_backend_tells_where_a_pointer_is()
    {
        using var scope = Log.BeginScope(throwOnException: true);
        using var ui = new UIFixture();
        // Half the size as the centre puts the button over x 0 to 300 and y 0 to 150, right in the
        // canvas's corner, so (1, 1) is on it.
        var (corner, _) = ui.Button(ui.Root, "Corner", Size * 0.5f, Size);

        ui.Frames(30); // the resting checks come and go: the position's starting corner is no pointer
        Assert.False(corner.IsHovered);

        // A reported position is enough for a hover; no press is needed.
        ui.Backend.QueueFrameInput(r => r.PointerPosition = ui.ToTopLeft(new Vector2(1f, 1f)));
        ui.Host.RunFrame();
        Assert.True(corner.IsHovered);
    }

    [Fact]
    public void Hover_follows_the_pointer_and_leaves_a_control_that_goes_away()
    {
        using var scope = Log.BeginScope(throwOnException: true);
        using var ui = new UIFixture();
        var (button, _) = ui.Button(ui.Root, "Hover", Spot, Size);

        // Reports a position for one frame with no pointer event, so only hovering can change.
        void HoverAt(Vector2 canvasPoint)
        {
            var p = ui.ToTopLeft(canvasPoint);
            ui.Backend.QueueFrameInput(r => r.PointerPosition = p);
            ui.Host.RunFrame();
        }

        HoverAt(Spot + new Vector2(400f, 0f));
        Assert.False(button.IsHovered);
        HoverAt(Spot);
        Assert.True(button.IsHovered);
        // No position is queued for these frames, and that must not be taken as the pointer
        // leaving.
        ui.Frames(3); // the pointer rests: still over it
        Assert.True(button.IsHovered);
        HoverAt(Spot + new Vector2(0f, 500f));
        Assert.False(button.IsHovered);

        HoverAt(Spot);
        Assert.True(button.IsHovered);
        // The hovered button goes away under a pointer that does not move, and a frame runs before
        // the new button takes its place.
        button.GameObject.SetActive(false);
        ui.Frames(1);
        var (other, _) = ui.Button(ui.Root, "Other", Spot, Size);
        // No new position arrives in these ten frames, so only the check of a resting pointer can
        // find the new button.
        ui.Frames(10);
        Assert.True(other.IsHovered, "the control under a resting pointer gets the hover once the old one went away");
    }
}
