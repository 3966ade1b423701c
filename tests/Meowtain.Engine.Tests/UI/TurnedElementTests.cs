/*
 * Builds small element trees on a UIFixture canvas of 1080 x 1920, turns a parent, a child or
 * both, and compares what comes out with places worked out by hand. Layout is read straight from
 * the element's corners, position and rectangle, while drawing and touches are read only after a
 * frame has run, from the backend's last recorded frame or from the click counter. Positive angles
 * turn counter-clockwise, with y pointing up. Since an element centred on the root sits at (540,
 * 960), the expected numbers are offsets from that point.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.UI;

namespace Meowtain.Engine.Tests.UI;

/// <summary>An element's rotation turns it and everything below it about its pivot: layout, drawing and touches.</summary>
public sealed class TurnedElementTests
{
    // Parent turn, child turn, child pivot -> the child's corners (bottom left, bottom right, top right, top left).
    // The parent is 400 x 400 centred on (540, 960); the child is 100 x 50 with its pivot 100 right of the parent's centre.
    [Theory]
    [InlineData("unturned", 0f, 0f, 0.5f, 0.5f, 590f, 935f, 690f, 935f, 690f, 985f, 590f, 985f)]
    [InlineData("parent a quarter turn", 90f, 0f, 0.5f, 0.5f, 565f, 1010f, 565f, 1110f, 515f, 1110f, 515f, 1010f)]
    [InlineData("child a quarter turn about its own centre", 0f, 90f, 0.5f, 0.5f, 665f, 910f, 665f, 1010f, 615f, 1010f, 615f, 910f)]
    [InlineData("child about its lower-left corner", 0f, 90f, 0f, 0f, 640f, 960f, 640f, 1060f, 590f, 1060f, 590f, 960f)]
    [InlineData("turns that add up to a half turn", 45f, 135f, 0.5f, 0.5f, 660.7f, 1055.7f, 560.7f, 1055.7f, 560.7f, 1005.7f, 660.7f, 1005.7f)]
    [InlineData("turns that undo each other", 30f, -30f, 0.5f, 0.5f, 576.6f, 985f, 676.6f, 985f, 676.6f, 1035f, 576.6f, 1035f)]
    public void A_turn_carries_to_the_children_about_each_pivot(string rule, float parentTurn, float childTurn, float pivotX, float pivotY, float blx, float bly, float brx, float bry, float trx, float tr_y, float tlx, float tly)
    {
        using var ui = new UIFixture();
        var parent = UIFactory.CreateElement(ui.Root, "Parent", new Vector2(0.5f, 0.5f), new Vector2(400f, 400f));
        var child = UIFactory.CreateElement(parent.GameObject, rule, new Vector2(0.5f, 0.5f), new Vector2(100f, 50f), new Vector2(100f, 0f));
        // The pivot stays 100 right of the parent's centre and the rectangle moves round it. With
        // pivot (0, 0) the unturned lower-left corner is therefore at (640, 960), and a quarter
        // turn sends the lower-right one from (740, 960) to (640, 1060).
        child.Pivot = new Vector2(pivotX, pivotY);
        parent.Transform.LocalRotation = parentTurn;
        child.Transform.LocalRotation = childTurn;

        Span<Vector2> corners = stackalloc Vector2[4];
        child.GetCanvasCorners(corners);
        Vector2[] expected = [new(blx, bly), new(brx, bry), new(trx, tr_y), new(tlx, tly)];
        // Corners are compared in the order they are filled, so a right shape with its corners
        // shifted round still fails. The 0.2 tolerance covers expected values rounded to one
        // decimal: a 45 degree parent turn carries the offset (100, 0) to (70.71, 70.71), written
        // as 70.7.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, corners[i].X, 0.2f);
            Assert.Equal(expected[i].Y, corners[i].Y, 0.2f);
        }
    }

    [Fact]
    public void A_turned_and_scaled_parent_scales_then_turns_its_children()
    {
        using var ui = new UIFixture();
        var parent = UIFactory.CreateElement(ui.Root, "Parent", new Vector2(0.5f, 0.5f), new Vector2(400f, 400f));
        var child = UIFactory.CreateElement(parent.GameObject, "Child", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new Vector2(200f, 0f));
        // Scale shrinks both the offset and the size: 200 becomes 100 and the 100 x 100 child
        // becomes 50 x 50. The quarter turn then maps (100, 0) to (0, 100), and the square's
        // bounding rectangle keeps its size.
        parent.Transform.LocalScale = new Vector2(0.5f, 0.5f);
        parent.Transform.LocalRotation = 90f;

        // The child's centre was 200 right of the parent's: halved and turned up, it is 100 above.
        var c = child.CanvasPosition;
        Assert.Equal(540f, c.X, 0.1f);
        Assert.Equal(1060f, c.Y, 0.1f);
        AssertClose(new Rect(515f, 1035f, 50f, 50f), child.CanvasRect);
    }

    // Canvas point -> inside a 400 x 100 element centred on (540, 960) and turned 45 degrees.
    [Theory]
    [InlineData(540f, 960f, true)]      // the centre
    [InlineData(660f, 1080f, true)]     // along the turned long axis
    [InlineData(420f, 840f, true)]
    [InlineData(700f, 960f, false)]     // inside the unturned rectangle, outside the turned one
    [InlineData(380f, 960f, false)]
    [InlineData(600f, 900f, false)]     // across the short axis, beyond its half height
    [InlineData(560f, 940f, true)]
    public void Touches_land_where_a_turned_element_is_drawn(float x, float y, bool inside)
    {
        using var ui = new UIFixture();
        var (button, clicks) = ui.Button(ui.Root, "Turned", new Vector2(540f, 960f), new Vector2(400f, 100f));
        button.Transform.LocalRotation = 45f;
        ui.Frames(1);

        // Hit tests take screen pixels, still counted from the bottom left, so the point is only
        // scaled here. Tap takes canvas units and does its own conversion, which is why it gets
        // the unscaled point.
        var screen = new Vector2(x, y) * ui.Canvas.ScaleFactor;
        Assert.Equal(inside, button.GetComponent<RectTransform>()!.ContainsPoint(screen));
        // The same point goes through three routes that must agree: the element's own test, the
        // event system's raycast and a real tap. For (600, 900) the offset (60, -60) lies about 85
        // across the short axis, beyond the half height of 50, so each says no.
        Assert.Equal(inside, ui.Events.Raycast(screen) is not null);
        ui.Tap(new Vector2(x, y));
        Assert.Equal(inside ? 1 : 0, clicks());
    }

    [Fact]
    public void A_child_of_a_turned_element_takes_touches_at_its_turned_place()
    {
        using var ui = new UIFixture();
        var wheel = UIFactory.CreateElement(ui.Root, "Wheel", new Vector2(0.5f, 0.5f), new Vector2(600f, 600f));
        // The button is placed from its parent's lower-left corner, and the wheel's centre is at
        // (300, 300) from there, so this puts it 250 right of the centre.
        var (button, clicks) = ui.Button(wheel.GameObject, "Spoke", new Vector2(300f + 250f, 300f), new Vector2(80f, 80f));
        wheel.Transform.LocalRotation = 90f;
        ui.Frames(1);

        ui.Tap(new Vector2(540f + 250f, 960f)); // where it was before the turn
        Assert.Equal(0, clicks());
        ui.Tap(new Vector2(540f, 960f + 250f)); // a quarter turn up
        Assert.Equal(1, clicks());
        Assert.NotNull(button);
    }

    [Fact]
    public void A_turned_image_draws_turned_and_an_unturned_one_draws_its_rectangle()
    {
        using var ui = new UIFixture();
        var bar = UIFactory.CreateElement(ui.Root, "Bar", new Vector2(0.5f, 0.5f), new Vector2(400f, 100f));
        bar.AddImage(Color.White);
        ui.Frames(1);
        // Single also demands that the bar was recorded exactly once in the frame.
        var flat = ui.Backend.LastFrame.Single(r => r.Object == "Bar").Bounds;
        AssertClose(new Rect(340f, 910f, 400f, 100f), flat);

        bar.Transform.LocalRotation = 90f;
        ui.Frames(1);
        var turned = ui.Backend.LastFrame.Single(r => r.Object == "Bar").Bounds;
        // The 400 x 100 bar now stands upright round the same centre: 540 - 50 = 490 and 960 - 200
        // = 760.
        AssertClose(new Rect(490f, 760f, 100f, 400f), turned);

        bar.Transform.LocalRotation = 0f;
        ui.Frames(1);
        // Compared exactly, without AssertClose's tolerance: turning back to zero must leave no
        // rounding error behind.
        Assert.Equal(flat, ui.Backend.LastFrame.Single(r => r.Object == "Bar").Bounds);
    }

    [Fact]
    public void A_label_on_a_turned_element_follows_its_turned_place()
    {
        using var ui = new UIFixture();
        var wheel = UIFactory.CreateElement(ui.Root, "Wheel", new Vector2(0.5f, 0.5f), new Vector2(600f, 600f));
        var tag = UIFactory.CreateElement(wheel.GameObject, "Tag", new Vector2(0.5f, 0.5f), new Vector2(200f, 60f), new Vector2(200f, 0f));
        var label = tag.GameObject.AddComponent<UILabel>();
        label.Text = "x";
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        wheel.Transform.LocalRotation = 180f;
        // The two turns add up to zero, so only the tag's place changes, from 200 right of the
        // wheel's centre to 200 left of it.
        tag.Transform.LocalRotation = -180f; // kept upright
        ui.Frames(1);

        var text = ui.Backend.LastFrame.Single(r => r.Text == "x").Bounds;
        // These are the bounds of the drawn text, not of the 200 x 60 tag, so the ranges leave
        // some slack round the tag's centre.
        Assert.InRange(text.Center.X, 540f - 200f - 20f, 540f - 200f + 20f);
        Assert.InRange(text.Center.Y, 960f - 40f, 960f + 40f);
    }

    private static void AssertClose(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 0.5f);
        Assert.Equal(expected.Y, actual.Y, 0.5f);
        Assert.Equal(expected.Width, actual.Width, 0.5f);
        Assert.Equal(expected.Height, actual.Height, 0.5f);
    }
}
