/*
 * Checks where elements land on the canvas and the screen, given their anchors, pivot, position,
 * size, scale and parents. Each test builds a small tree in a UIFixture, changes it and compares
 * the resulting rectangle with one worked out by hand. One test instead compares with Fresh, which
 * rebuilds the element's frame from the canvas down, to show that a rectangle read earlier does
 * not go stale. Canvas units have their origin at the lower left with y running up, and the screen
 * rectangle is the canvas rectangle times the canvas scale.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.UI;

namespace Meowtain.Engine.Tests.UI;

public sealed class RectTransformTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in a 1080 x 1920 canvas
    [Theory]
    [InlineData("centre anchor, centre pivot", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData("bottom-left corner", 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData("top-right corner, pivot at the corner", 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 970f, 1850f, 100f, 50f)]
    [InlineData("stretched with insets", 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -60f, 20f, 30f, 1040f, 1860f)]
    [InlineData("top bar stretched across", 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -50f, 0f, 200f, 0f, 1670f, 1080f, 200f)]
    [InlineData("centre anchor, top-left pivot", 0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 100f, 100f, 540f, 860f, 100f, 100f)]
    [InlineData("lower half, shifted", 0f, 0f, 1f, 0.5f, 0.5f, 0.5f, 30f, 0f, 0f, 0f, 30f, 0f, 1080f, 960f)]
    public void Layout_follows_anchors_pivot_position_and_size(string rule, float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        using var ui = new UIFixture();
        var rt = UIFactory.CreateElement(ui.Root, rule);
        rt.AnchorMin = new Vector2(aMinX, aMinY);
        rt.AnchorMax = new Vector2(aMaxX, aMaxY);
        rt.Pivot = new Vector2(pX, pY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sdX, sdY);

        // The size is the anchor span plus SizeDelta, and the pivot sits at its share of that span
        // plus the anchored position. For the insets row the width is 1080 - 40 = 1040, and x is
        // 540 - 0.5 x 1040 = 20. For the top bar the pivot is the top edge, at 1920 - 50 = 1870,
        // so y is 1870 - 200 = 1670.
        AssertRect(new Rect(x, y, w, h), rt.CanvasRect);
        Assert.Equal(new Vector2(w, h), rt.Size);
        // The local rectangle is measured from the pivot, so a centre pivot on a width of 200 puts
        // its left edge at -100.
        Assert.Equal(-pX * w, rt.Rect.X, 3);
    }

    [Fact]
    public void Children_lay_out_in_their_parent_and_offsets_round_trip()
    {
        using var ui = new UIFixture();
        var panel = UIFactory.CreateElement(ui.Root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(400f, 300f));
        var child = UIFactory.CreateStretched(panel.GameObject, "Child", left: 10f, bottom: 20f, right: 30f, top: 40f);

        // The panel's lower-left corner is (540 - 200, 960 - 150) = (340, 810). The child loses 10
        // + 30 of the width and 20 + 40 of the height to its insets.
        AssertRect(new Rect(340f + 10f, 810f + 20f, 360f, 240f), child.CanvasRect);
        Assert.Equal(new Vector2(10f, 20f), child.OffsetMin);
        // OffsetMax is measured from the upper-right anchor, so insets from the right and top come
        // out negative.
        Assert.Equal(new Vector2(-30f, -40f), child.OffsetMax);

        child.OffsetMin = new Vector2(0f, 0f);
        // Setting one offset must leave the opposite edges where they are. With the first at zero,
        // only the top moves in, by 100, and the height goes from 300 to 200.
        child.OffsetMax = new Vector2(0f, -100f);
        AssertRect(new Rect(340f, 810f, 400f, 200f), child.CanvasRect);
    }

    [Fact]
    public void Transform_scale_shrinks_an_element_and_its_children_about_the_pivot()
    {
        using var ui = new UIFixture();
        var panel = UIFactory.CreateElement(ui.Root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(200f, 200f));
        var child = UIFactory.CreateElement(panel.GameObject, "Child", new Vector2(1f, 1f), new Vector2(50f, 50f));
        panel.Transform.LocalScale = new Vector2(0.5f, 0.5f);

        AssertRect(new Rect(490f, 910f, 100f, 100f), panel.CanvasRect);
        // The child's corner is 50 right of and 50 above the panel's pivot at (540, 960). Half of
        // that gives (565, 985), and its size halves too.
        AssertRect(new Rect(565f, 985f, 25f, 25f), child.CanvasRect); // was (590, 1010, 50, 50)
        Assert.Equal(new Vector2(540f, 960f), panel.CanvasPosition);
    }

    /// <summary>
    /// Each name must match a case in the switch of the test below; one without a case would change
    /// nothing and fail the NotEqual check.
    /// </summary>
    public static TheoryData<string> LayoutChanges =>
    [
        "a parent's anchored position", "a parent's size", "a parent's anchors", "a parent's pivot", "a grandparent's scale",
        "a grandparent's turn", "a new parent", "the screen's size", "the canvas's reference size", "a letterbox",
        "the element's own position", "a parent filling the window", "a parent's rect transform taken off",
    ];

    /// <summary>An element's frame, once worked out, follows every change up its tree from the next read on.</summary>
    [Theory]
    [MemberData(nameof(LayoutChanges))]
    public void A_frame_read_before_follows_any_change_up_the_tree(string change)
    {
        using var ui = new UIFixture();
        var outer = UIFactory.CreateElement(ui.Root, "Outer", new Vector2(0.25f, 0.25f), new Vector2(600f, 600f));
        var middle = UIFactory.CreateElement(outer.GameObject, "Middle", new Vector2(0.5f, 0.5f), new Vector2(400f, 300f));
        var element = UIFactory.CreateElement(middle.GameObject, "Element", new Vector2(1f, 1f), new Vector2(50f, 50f));
        var other = UIFactory.CreateElement(ui.Root, "Other", new Vector2(0f, 0f), new Vector2(100f, 100f), new Vector2(200f, 200f));
        // Reading the frame before the change is the point of the test, as it gives any kept value
        // the chance to go stale. Screen pixels are used because halving the screen leaves the
        // canvas rectangle as it was and alters only the scale.
        var before = element.ScreenRect;
        Assert.Equal(before, element.ScreenRect);

        switch (change)
        {
            case "a parent's anchored position": middle.AnchoredPosition = new Vector2(30f, 0f); break;
            case "a parent's size": middle.SizeDelta = new Vector2(500f, 300f); break;
            case "a parent's anchors": middle.AnchorMax = new Vector2(1f, 1f); break;
            case "a parent's pivot": middle.Pivot = new Vector2(0f, 0f); break;
            case "a grandparent's scale": outer.Transform.LocalScale = new Vector2(0.5f, 0.5f); break;
            case "a grandparent's turn": outer.Transform.LocalRotation = 90f; break;
            case "a new parent": middle.Transform.SetParent(other.Transform, keepWorldPose: false); break;
            case "the screen's size": ui.Backend.SetScreenResolution(540, 960); break;
            case "the canvas's reference size": ui.Canvas.ReferenceResolution = new Vector2(2160f, 3840f); break;
            case "a letterbox":
                // On a screen of the reference shape a letterbox has no offset and would move
                // nothing. The screen is made square first, and the rectangle is read again so
                // that only the letterbox accounts for the difference.
                ui.Backend.SetScreenResolution(1920, 1920);
                before = element.ScreenRect;
                ui.Canvas.Letterbox = true;
                break;
            case "the element's own position": element.AnchoredPosition = new Vector2(-20f, 0f); break;
            case "a parent filling the window": middle.FillsWindow = true; break;
            // With its rect transform gone, Middle drops out of the chain that Fresh builds, and
            // Element is laid out directly in Outer's frame.
            case "a parent's rect transform taken off": ui.Scene.Destroy(middle); ui.Frames(1); break;
        }

        Assert.NotEqual(before, element.ScreenRect);
        var fresh = Fresh(element);
        // A changed rectangle could still be a wrong one, so it must also equal the one worked out
        // afresh, with no tolerance given.
        Assert.Equal(fresh, element.CanvasRect);
    }

    /// <summary>The element's canvas rectangle worked out from nothing kept (a copy of the tree's values, walked afresh).</summary>
    private static Rect Fresh(RectTransform element)
    {
        var chain = new List<RectTransform>();
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            // Transforms without a live RectTransform are passed over, so the next one above
            // serves as the layout parent.
            if (t.GameObject.GetComponent<RectTransform>() is { IsDestroyed: false } rt)
            {
                chain.Add(rt);
            }
        }

        // The walk went upwards but frames are built from parent to child. The topmost entry must
        // carry the Canvas, whose RootFrame is the starting point, so the loop skips that entry.
        chain.Reverse();
        var canvas = chain[0].GameObject.GetComponent<Canvas>()!;
        var frame = canvas.RootFrame;
        foreach (var rt in chain.Skip(1))
        {
            frame = frame.Child(rt);
        }

        return frame.ToCanvas(frame.Layout);
    }

    // Screen size -> scale factor and canvas size: the 1080 x 1920 reference always fits.
    [Theory]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1920, 1920, 1f, 1920f, 1920f)]
    [InlineData(1080, 2400, 1f, 1080f, 2400f)]
    [InlineData(720, 960, 0.5f, 1440f, 1920f)]
    public void Canvas_scales_the_reference_resolution_to_fit_the_screen(int width, int height, float scale, float canvasW, float canvasH)
    {
        using var ui = new UIFixture(width, height);
        // The scale is the smaller of width / 1080 and height / 1920, and the canvas is the screen
        // divided by it. For 720 x 960 that is min(0.667, 0.5) = 0.5, giving 1440 x 1920.
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, ui.Canvas.CanvasSize.X, 2);
        Assert.Equal(canvasH, ui.Canvas.CanvasSize.Y, 2);
        AssertRect(new Rect(0, 0, canvasW, canvasH), ui.Canvas.RectTransform.CanvasRect);
    }

    [Theory]
    [InlineData(270f, 480f, true)]   // centre
    [InlineData(245.5f, 455.5f, true)] // just inside the lower-left corner
    [InlineData(244f, 480f, false)]  // just left of it
    [InlineData(270f, 506f, false)]  // just above it
    [InlineData(540f, 960f, false)]  // far corner of the screen
    public void ContainsPoint_tests_screen_pixels_on_a_scaled_canvas(float sx, float sy, bool inside)
    {
        using var ui = new UIFixture(540, 960); // scale 0.5
        var rt = UIFactory.CreateElement(ui.Root, "Box", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));

        // On the canvas the box spans 490..590 by 910..1010, which at half scale is 245..295 by
        // 455..505 in pixels.
        AssertRect(new Rect(245f, 455f, 50f, 50f), rt.ScreenRect);
        Assert.Equal(inside, rt.ContainsPoint(new Vector2(sx, sy)));
    }

    /// <summary>
    /// Compares to two decimals, as scaled and divided floats need not land exactly on the expected
    /// numbers.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
