/*
 * Checks the camera's coordinate conversions, polygon triangulation, and what reaches the backend
 * when a scene is drawn. The drawing tests run frames on a headless backend and read its list of
 * records, each with a kind, an object name, bounds and a clip. Shapes are recorded only after
 * RecordShapes is set, and FlushPerRenderer is set before the frame in tests that need to tell one
 * object's records from another's. Small renderers declared here count their draws or mesh builds.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;

namespace Meowtain.Engine.Tests.Rendering;

public class RenderingTests
{
    /// <summary>
    /// The screen is 1080 x 1920 and the size of 10 is half the view's height, so a unit is 1920 /
    /// 20 = 96 pixels. World x 5.625 is then 540 + 5.625 * 96 = 1080, the right edge.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 540f, 960f)]
    [InlineData(0f, 10f, 540f, 1920f)]
    [InlineData(0f, -10f, 540f, 0f)]
    [InlineData(5.625f, 0f, 1080f, 960f)]
    public void World_to_screen_with_y_up_and_size_as_half_height(float wx, float wy, float sx, float sy)
    {
        var host = TestHost.Create();
        var cam = host.Scenes.CreateScene("T").Create("cam").AddComponent<Camera>();
        cam.OrthographicSize = 10f;
        var s = cam.WorldToScreenPoint(new Vector2(wx, wy));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        // Converting back must return the starting point, so the two methods have to stay exact
        // inverses.
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void Camera_position_moves_the_view()
    {
        var host = TestHost.Create();
        var cam = host.Scenes.CreateScene("T").Create("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.Transform.Position = new Vector2(0, 20);
        Assert.Equal(new Vector2(0.5f, 0.5f), cam.WorldToViewportPoint(new Vector2(0, 20)));
        // Viewport y runs from 0 at the bottom to 1 at the top, so the top edge is the camera's 20
        // plus the half height of 5.
        Assert.Equal(25f, cam.ViewportToWorldPoint(new Vector2(0.5f, 1f)).Y, 4);
    }

    /// <summary>
    /// The three outlines cover a convex shape, one wound clockwise with an inner corner, and one
    /// with several inner corners beside its ears.
    /// </summary>
    public static TheoryData<string, Vector2[]> Outlines => new()
    {
        { "square", [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] },
        { "clockwise L", [new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0)] },
        { "cat head with ears", [new(0, 0), new(3, 0), new(3, 2), new(2.5f, 3), new(2, 2), new(1, 2), new(0.5f, 3), new(0, 2)] },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Triangulation_covers_the_outline_area(string name, Vector2[] outline)
    {
        var tris = Tessellator.Triangulate(outline);
        // A simple polygon of n corners splits into n - 2 triangles: 2 for the square, 6 for the
        // eight-cornered cat head, with three indices each.
        Assert.Equal((outline.Length - 2) * 3, tris.Length);
        var area = 0f;
        for (var i = 0; i < tris.Length; i += 3)
        {
            Span<Vector2> t = [outline[tris[i]], outline[tris[i + 1]], outline[tris[i + 2]]];
            var a = Tessellator.SignedArea(t);
            // A positive signed area means counter-clockwise, so triangles must come out that way
            // even from the clockwise outline.
            Assert.True(a > 0, name + ": every triangle is counter-clockwise");
            area += a;
        }

        // The clockwise L has a negative signed area, hence the Abs; its triangles must add up to
        // 3. A gap would lower the sum and an overlap would raise it.
        Assert.Equal(MathF.Abs(Tessellator.SignedArea(outline)), area, 3);
    }

    [Fact]
    public void Headless_frames_record_texts_and_shapes_in_sorting_order()
    {
        var host = TestHost.Create(out var backend);
        backend.RecordShapes = true;
        host.Rendering.FlushPerRenderer = true;
        var scene = host.Scenes.CreateScene("T");
        scene.Create("cam").AddComponent<Camera>();
        // Created before the one behind it, so a list in creation order would fail the check.
        var front = scene.Create("front").AddComponent<CircleRenderer>();
        front.SortingOrder = 5;
        var back = scene.Create("back").AddComponent<RoundedRectRenderer>();
        back.SortingOrder = -5;
        var label = scene.Create("label").AddComponent<TextRenderer>();
        label.Space = RenderSpace.Screen;
        label.Text = "Hello";
        var hidden = scene.Create("hidden").AddComponent<TextRenderer>();
        hidden.Text = "Nope";
        // An inactive object must leave neither a record nor a text.
        hidden.GameObject.SetActive(false);
        host.RunFrame();

        var order = backend.LastFrame.Where(r => r.Kind != "clear").Select(r => r.Object).ToList();
        Assert.Equal(["back", "front", "label"], order);
        Assert.Equal(["Hello"], backend.TextsOnScreen);
        Assert.Equal(Color.FromHex("#87CEEB").ToHex(), backend.LastClearColor.ToHex());
    }

    [Fact]
    public void A_renderer_that_changes_its_order_after_the_first_frame_draws_in_its_new_place()
    {
        var host = TestHost.Create(out var backend);
        backend.RecordShapes = true;
        host.Rendering.FlushPerRenderer = true;
        var scene = host.Scenes.CreateScene("T");
        scene.Create("cam").AddComponent<Camera>();
        var a = scene.Create("a").AddComponent<CircleRenderer>();
        var b = scene.Create("b").AddComponent<CircleRenderer>();
        host.RunFrame();
        // With equal sorting orders, the objects draw in the order they were created.
        Assert.Equal(["a", "b"], Drawn(backend));

        // The change comes after a frame has been drawn, so an order worked out once and kept
        // would show up here.
        a.SortingOrder = 10;
        host.RunFrame();
        Assert.Equal(["b", "a"], Drawn(backend));

        b.Space = RenderSpace.Screen; // screen space draws over the world
        host.RunFrame();
        // The object a still has sorting order 10 against b's default, so this also shows that the
        // space is compared before the sorting order.
        Assert.Equal(["a", "b"], Drawn(backend));
    }

    [Fact]
    public void Without_recording_shapes_a_headless_frame_keeps_its_texts_and_builds_no_triangles()
    {
        var host = TestHost.Create(out var backend);
        var scene = host.Scenes.CreateScene("T");
        scene.Create("cam").AddComponent<Camera>();
        scene.Create("disc").AddComponent<CircleRenderer>();
        scene.Create("label").AddComponent<TextRenderer>().Text = "Still here";
        host.RunFrame();

        Assert.False(backend.DrawsShapes);
        Assert.Equal(["Still here"], backend.TextsOnScreen);
        Assert.DoesNotContain(backend.LastFrame, r => r.Kind is "triangles" or "texture");

        // Recording can be switched on between frames and applies from the next one.
        backend.RecordShapes = true;
        host.RunFrame();
        Assert.Contains(backend.LastFrame, r => r.Kind == "triangles");
    }

    /// <summary>A renderer that counts its drawing calls (as one that keeps something of its own would).</summary>
    private class CountingRenderer : Renderer
    {
        public int Draws { get; private set; }

        protected internal override void Draw(RenderContext ctx)
        {
            Draws++;
            ctx.Text("counted", Transform.Position, 1f, Color.White);
        }
    }

    /// <summary>The same, saying that it only draws.</summary>
    private sealed class DrawingRenderer : CountingRenderer
    {
        /// <summary>
        /// Tells the renderer loop that skipping Draw loses nothing but the drawing, so it may be
        /// passed over when the backend records nothing.
        /// </summary>
        protected internal override bool DrawsOnly => true;
    }

    [Fact]
    public void A_headless_backend_told_to_record_nothing_is_given_nothing_and_says_so_when_read()
    {
        // Builds the host directly, because the one from TestHost already records texts, as the
        // tests above rely on.
        var host = new EngineHost(new Backends.HeadlessBackend(), new HostOptions { Seed = 1 });
        var backend = (Backends.HeadlessBackend)host.Backend;
        var scene = host.Scenes.CreateScene("T");
        scene.Create("cam").AddComponent<Camera>();
        var drawing = scene.Create("drawing").AddComponent<DrawingRenderer>();
        var doing = scene.Create("doing").AddComponent<CountingRenderer>();
        scene.Create("label").AddComponent<TextRenderer>().Text = "Unseen";
        host.RunFrame();

        // What only draws is passed over; what does more is still called (its texts go nowhere).
        Assert.False(backend.DrawsTexts);
        Assert.Equal(0, drawing.Draws);
        Assert.Equal(1, doing.Draws);
        // ToList makes sure the texts are really enumerated, so the exception comes even if the
        // property is lazy. Reading a backend that records nothing throws instead of looking like
        // an empty screen.
        Assert.Throws<InvalidOperationException>(() => backend.TextsOnScreen.ToList());
        Assert.Throws<InvalidOperationException>(() => backend.LastFrame.Count);

        // Asked to record, the next frame draws and records both.
        backend.RecordTexts = true;
        host.RunFrame();
        Assert.Equal(1, drawing.Draws);
        Assert.Equal(2, doing.Draws);
        // Both counting renderers write the same word, hence the pair. Sorting first keeps the
        // check free of drawing order, and in ordinal order the capital U comes before the small
        // c.
        Assert.Equal(["Unseen", "counted", "counted"], backend.TextsOnScreen.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(5.4f, 0f, true)] // the disc's edge reaches into the view
    [InlineData(7f, 0f, false)]
    [InlineData(0f, -11.5f, false)]
    [InlineData(-3f, 10.5f, true)]
    public void World_renderers_outside_the_view_are_not_drawn(float x, float y, bool drawn)
    {
        var host = TestHost.Create(out var backend);
        backend.RecordShapes = true;
        host.Rendering.FlushPerRenderer = true;
        var scene = host.Scenes.CreateScene("T");
        scene.Create("cam").AddComponent<Camera>().OrthographicSize = 10f; // 1080 x 1920: 11.25 x 20 units
        // With radius 1, a disc at x 7 reaches in to 6, outside the half width of 5.625, and one
        // at y -11.5 reaches up to -10.5, outside -10. At y 10.5 it reaches down to 9.5 and is
        // drawn.
        var disc = scene.Create("disc").AddComponent<CircleRenderer>();
        disc.Radius = 1f;
        disc.Transform.Position = new Vector2(x, y);
        host.RunFrame();

        Assert.Equal(drawn, backend.LastFrame.Any(r => r.Object == "disc"));
        // The camera has no renderer of its own, so the count is the disc alone.
        Assert.Equal(drawn ? 1 : 0, host.Rendering.DrawnLastFrame);
    }

    [Fact]
    public void A_mesh_is_built_in_local_units_and_drawn_turned_and_moved()
    {
        var host = TestHost.Create(out var backend);
        backend.RecordShapes = true;
        host.Rendering.FlushPerRenderer = true;
        var scene = host.Scenes.CreateScene("T");
        scene.Create("cam").AddComponent<Camera>().OrthographicSize = 10f;
        var bar = scene.Create("bar").AddComponent<MeshBar>();
        bar.Transform.Position = new Vector2(2f, 3f);
        host.RunFrame();
        var flat = backend.LastFrame.Single(r => r.Object == "bar").Bounds;

        bar.Transform.Rotation = 90f;
        host.RunFrame();
        var turned = backend.LastFrame.Single(r => r.Object == "bar").Bounds;

        // 96 pixels a unit: the 4 x 1 bar is 384 x 96 pixels lying flat and 96 x 384 turned, about the same centre.
        Assert.Equal(384f, flat.Width, 1);
        Assert.Equal(96f, flat.Height, 1);
        Assert.Equal(96f, turned.Width, 1);
        Assert.Equal(384f, turned.Height, 1);
        Assert.Equal(flat.Center.X, turned.Center.X, 1);
        Assert.Equal(flat.Center.Y, turned.Center.Y, 1);
        // Two frames with different rotations share one build, since the turn and the move are
        // applied when the mesh is drawn.
        Assert.Equal(1, bar.Builds);
    }

    [Fact]
    public void A_renderers_clip_cuts_only_its_own_drawing_and_nests_inside_an_outer_one()
    {
        var host = TestHost.Create(out var backend);
        backend.RecordShapes = true;
        host.Rendering.FlushPerRenderer = true;
        var scene = host.Scenes.CreateScene("T");
        scene.Create("cam").AddComponent<Camera>();
        // The clip spans 200 to 600 from the bottom, so its top edge lies 1920 - 600 = 1320 pixels
        // from the top.
        Rectangle(scene, "cut", 1).ClipRect = new Rect(100f, 200f, 300f, 400f);
        Rectangle(scene, "whole", 2);
        host.RunFrame();

        // Screen space has its origin at the bottom left, backend pixels at the top left (1920 high).
        Assert.Equal(new Rect(100f, 1320f, 300f, 400f), backend.LastFrame.Single(r => r.Object == "cut").Clip);
        Assert.Null(backend.LastFrame.Single(r => r.Object == "whole").Clip);

        // Drawn inside a clip of the backend's own, the renderer's clip is the overlap of the two.
        backend.PushClip(new Rect(0f, 0f, 200f, 1400f));
        host.RunFrame();
        backend.PopClip();
        // Across, 100 to 400 meets 0 to 200 in 100 pixels; down, 1320 to 1720 meets 0 to 1400 in
        // 80.
        Assert.Equal(new Rect(100f, 1320f, 100f, 80f), backend.LastFrame.Single(r => r.Object == "cut").Clip);
        // Without a clip of its own, the second rectangle gets the outer clip unchanged, so the
        // first one's narrower clip did not leak into it.
        Assert.Equal(new Rect(0f, 0f, 200f, 1400f), backend.LastFrame.Single(r => r.Object == "whole").Clip);
    }

    private static RoundedRectRenderer Rectangle(Meowtain.Engine.Scenes.Scene scene, string name, int order)
    {
        var r = scene.Create(name).AddComponent<RoundedRectRenderer>();
        r.Space = RenderSpace.Screen;
        r.SortingOrder = order;
        r.Size = new Vector2(500f, 500f);
        r.Transform.Position = new Vector2(300f, 300f);
        return r;
    }

    /// <summary>
    /// Names the recorded objects in drawing order. The clear record is dropped because it belongs
    /// to the frame and not to a renderer.
    /// </summary>
    private static List<string> Drawn(Backends.HeadlessBackend backend) =>
        [.. backend.LastFrame.Where(r => r.Kind != "clear").Select(r => r.Object)];

    private sealed class MeshBar : Renderer
    {
        private readonly Mesh m_Mesh = new();

        public int Builds { get; private set; }

        protected internal override void Draw(RenderContext ctx)
        {
            // The mesh is filled on the first draw only, so Builds stays at 1 as long as the mesh
            // remains built.
            if (!m_Mesh.IsBuilt)
            {
                Builds++;
                ctx.BeginMesh(m_Mesh);
                // Between BeginMesh and EndMesh the shape goes into the mesh in local units.
                // Centring it on zero makes the later rotation turn the bar about its own middle.
                ctx.FillRoundedRect(Rect.FromCenter(Vector2.Zero, new Vector2(4f, 1f)), 0f, Color.White);
                ctx.EndMesh();
            }

            ctx.DrawMesh(m_Mesh, Transform.Position, Transform.Rotation);
        }
    }
}
