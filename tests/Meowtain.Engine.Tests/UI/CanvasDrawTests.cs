/*
 * Builds small canvas trees, runs frames through the fixture and reads the backend's record of the
 * last frame to see what was drawn, in which order, where and in what colour. A change to the tree
 * or to a property is followed by a run of frames before the record is read again, because the
 * record describes a finished frame. Elements are placed in canvas units counted from the
 * bottom-left corner, while the recorded bounds are pixels counted from the top-left, so the
 * expected y values are flipped. Two tests also tap, to show that input follows the same scale and
 * order as drawing.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.UI;

namespace Meowtain.Engine.Tests.UI;

public sealed class CanvasDrawTests
{
    [Fact]
    public void Canvases_draw_after_the_world_in_sorting_order_and_siblings_in_tree_order()
    {
        using var ui = new UIFixture();
        var cam = ui.Scene.Create("Camera").AddComponent<Camera>();
        Assert.NotNull(cam);
        var world = ui.Scene.Create("WorldBox").AddComponent<RoundedRectRenderer>();
        // An order of 100 is above both canvases' orders, yet the box is drawn first: world orders
        // are not compared with canvas orders.
        world.SortingOrder = 100;
        var over = UIFactory.CreateCanvas(ui.Scene, "Over", sortingOrder: 2);
        UIFactory.CreateStretched(over.GameObject, "OverPanel").AddImage(Color.Blue);
        UIFactory.CreateStretched(ui.Root, "Back").AddImage(Color.Red);
        var front = UIFactory.CreateStretched(ui.Root, "Front");
        front.AddImage(Color.Green);
        ui.Frames(1);

        Assert.Equal(["WorldBox", "Back", "Front", "OverPanel"], Drawn(ui));

        // The first sibling is drawn first and so lies behind the others, which puts Front before
        // Back. The order of -1 moves the whole Over canvas beneath the root canvas, but still
        // above the world.
        front.Transform.SetAsFirstSibling();
        over.SortingOrder = -1;
        ui.Frames(1);
        Assert.Equal(["WorldBox", "OverPanel", "Front", "Back"], Drawn(ui));
    }

    [Fact]
    public void A_group_fades_its_subtree_and_alpha_zero_draws_nothing()
    {
        using var ui = new UIFixture();
        var page = UIFactory.CreateStretched(ui.Root, "Page");
        var group = page.GameObject.AddComponent<CanvasGroup>();
        var panel = UIFactory.CreateStretched(page.GameObject, "Panel").AddImage(Color.White);
        panel.Alpha = 0.8f;
        group.Alpha = 0.5f;
        ui.Frames(1);

        var rec = ui.Backend.LastFrame.Single(r => r.Object == "Panel");
        // The group's alpha multiplies the panel's own: 0.5 * 0.8 = 0.4.
        Assert.Equal(0.4f, rec.Color.A, 2);

        group.Alpha = 0f;
        ui.Frames(1);
        // At zero the record is missing altogether, not present with a transparent colour.
        Assert.DoesNotContain(ui.Backend.LastFrame, r => r.Object == "Panel");
    }

    // Fill method, origin, clockwise, amount -> drawn bounds as fractions of a 400 x 400 box (top-left pixels).
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, true, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, true, 0.25f, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, true, 0.5f, 0f, 0.5f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.End, true, 0.5f, 0f, 0f, 1f, 0.5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.25f, 0.5f, 0f, 1f, 0.5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, false, 0.25f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Start, true, 0.5f, 0f, 0f, 0.5f, 1f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.75f, 0f, 0f, 1f, 1f)]
    public void Fill_amount_draws_the_right_part_of_the_image(FillMethod method, FillOrigin origin, bool clockwise, float amount, float x0, float y0, float x1, float y1)
    {
        // The expected fractions count y downwards, so a vertical fill from Start, which grows
        // from the bottom, gives y 0.5 to 1. A clockwise quarter from Top is the upper right
        // quarter, and counter-clockwise the upper left. A clockwise half from Start covers the
        // left half, so that sweep begins at the bottom. Three quarters of a turn already touch
        // all four sides, so the bounds are the full box.
        using var ui = new UIFixture();
        // With a zero anchor the position is that of the box's lower left corner, so it spans x
        // 100 to 500 and y 200 to 600 from the bottom.
        var rt = UIFactory.CreateElement(ui.Root, "Bar", Vector2.Zero, new Vector2(400f, 400f), new Vector2(100f, 200f));
        var img = rt.AddImage(Color.White);
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        ui.Frames(1);

        var b = ui.Backend.LastFrame.Single(r => r.Object == "Bar").Bounds;
        var top = 1920f - 600f; // the box's top edge in top-left pixels
        // For the horizontal fill from End with 0.25, x runs from 100 + 0.75 * 400 = 400 to 500. A
        // precision of 0 compares whole pixels.
        Assert.Equal(100f + (x0 * 400f), b.X, 0);
        Assert.Equal(top + (y0 * 400f), b.Y, 0);
        Assert.Equal(100f + (x1 * 400f), b.XMax, 0);
        Assert.Equal(top + (y1 * 400f), b.YMax, 0);
    }

    [Fact]
    public void Empty_fill_draws_nothing_but_the_outline()
    {
        using var ui = new UIFixture();
        var img = UIFactory.CreateElement(ui.Root, "Ring", Vector2.Zero, new Vector2(200f, 200f)).AddImage(Color.White);
        img.Shape = ImageShape.Ellipse;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0f;
        ui.Frames(1);
        Assert.DoesNotContain(ui.Backend.LastFrame, r => r.Object == "Ring");

        img.OutlineWidth = 8f;
        img.OutlineColor = Color.Black;
        ui.Frames(1);
        // Single shows that the outline is the one thing drawn for the ring. Red is enough to tell
        // it from the fill, being 0 in black and 1 in white.
        var outline = ui.Backend.LastFrame.Single(r => r.Object == "Ring");
        Assert.Equal(Color.Black.R, outline.Color.R);
    }

    [Fact]
    public void Drawing_and_touches_follow_the_screen_scale()
    {
        // The screen is half of 1080 x 1920 in each direction, so a canvas unit is half a pixel.
        using var ui = new UIFixture(540, 960);
        var (_, clicks) = ui.Button(ui.Root, "Button", new Vector2(540f, 960f), new Vector2(200f, 100f));
        ui.Frames(1);

        var b = ui.Backend.LastFrame.Single(r => r.Object == "Button").Bounds;
        // The centre (540, 960) lands on pixel (270, 480) and the size becomes 100 x 50, so the
        // left edge is 270 - 50 = 220 and the top edge 480 - 25 = 455.
        Assert.Equal(new Rect(220f, 455f, 100f, 50f), new Rect(MathF.Round(b.X), MathF.Round(b.Y), MathF.Round(b.Width), MathF.Round(b.Height)));

        ui.Backend.QueueTap(new Vector2(300f, 470f)); // inside, in the backend's top-left pixels
        ui.Frames(2);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_nested_canvas_with_its_own_sorting_draws_and_takes_touches_at_its_order_under_the_groups_above_it()
    {
        using var ui = new UIFixture();
        var pageA = UIFactory.CreateStretched(ui.Root, "PageA");
        var groupA = pageA.GameObject.AddComponent<CanvasGroup>();
        var contentA = UIFactory.CreateStretched(pageA.GameObject, "ContentA");
        var canvasA = contentA.GameObject.AddComponent<Meowtain.Engine.UI.Canvas>();
        // With its own sorting on, the nested canvas is ordered by its own number and no longer by
        // its place among the siblings.
        canvasA.OverrideSorting = true;
        canvasA.SortingOrder = 5;
        var (_, clicksA) = ui.Button(contentA.GameObject, "ButtonA", new Vector2(540f, 960f), new Vector2(300f, 300f));

        var pageB = UIFactory.CreateStretched(ui.Root, "PageB"); // a later sibling, but a lower order
        var contentB = UIFactory.CreateStretched(pageB.GameObject, "ContentB");
        var canvasB = contentB.GameObject.AddComponent<Meowtain.Engine.UI.Canvas>();
        canvasB.OverrideSorting = true;
        canvasB.SortingOrder = 1;
        var (_, clicksB) = ui.Button(contentB.GameObject, "ButtonB", new Vector2(540f, 960f), new Vector2(300f, 300f));
        ui.Frames(1);

        // Order 1 is drawn before order 5, although tree order alone would put page B on top.
        Assert.Equal(["ButtonB", "ButtonA"], Drawn(ui));
        // Both buttons have the same rectangle, so the tap can only be decided by order, and the
        // one drawn last gets it.
        ui.Tap(new Vector2(540f, 960f));
        Assert.Equal((1, 0), (clicksA(), clicksB()));

        groupA.Alpha = 0.5f;
        groupA.Interactable = false; // the group above page A's canvas still rules it
        ui.Tap(new Vector2(540f, 960f));
        // Button A keeps its higher order but is no longer interactable, so the second tap goes
        // through to B and A's count stays at 1.
        Assert.Equal((1, 1), (clicksA(), clicksB()));
        Assert.Equal(0.5f * 0.6f, ui.Backend.LastFrame.Single(r => r.Object == "ButtonA").Color.A, 2); // faded, and greyed out as disabled
    }

    /// <summary>
    /// Gives the object names in the order the backend recorded them. Records of other kinds are
    /// left out, and an object with two matching records would be listed twice.
    /// </summary>
    private static List<string> Drawn(UIFixture ui) =>
        [.. ui.Backend.LastFrame.Where(r => r.Kind is "triangles" or "texture").Select(r => r.Object)];
}
