/*
 * Runs an EngineHost over a SmoothBackend and checks the triangles it is handed for fills,
 * strokes, strips and a prebuilt mesh. A test builds one renderer through Create, runs a frame and
 * then reads the backend's Vertices, which hold the frame that ended last. Alpha tells the parts
 * apart: clear vertices form the outer rim of a fringe, the others the solid part, and Bounds
 * turns either set into a rectangle to compare. Positions are backend pixels counted down from the
 * top of a 1920-high screen, so a screen-space y appears as 1920 - y.
 */
using System.Numerics;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Timing;

namespace Meowtain.Engine.Tests.Rendering;

/// <summary>
/// A backend whose picture is not anti-aliased gets shapes with soft edges: a fringe one display
/// pixel wide that fades to clear, outside fills and centred on the sides of strokes.
/// </summary>
public sealed class SoftEdgeTests
{
    [Theory]
    [InlineData("a window as large as the screen", 1f)]
    [InlineData("a window half the screen's size: the fringe is two screen pixels", 0.5f)]
    public void A_fills_fringe_lies_outside_it_and_fades_to_clear_over_one_display_pixel(string rule, float displayScale)
    {
        // The rule text only labels the case in the test output; the discard counts as a use of
        // the parameter.
        _ = rule;
        var (host, backend) = Create(displayScale);
        var rect = host.Scenes.CreateScene("T").Create("rect").AddComponent<RoundedRectRenderer>();
        rect.Space = RenderSpace.Screen;
        // Size is spread evenly about the position, so the shape covers x 300 ± 250 and y 400 ±
        // 150, that is 50..550 and 250..550 counted from the bottom.
        rect.Size = new Vector2(500f, 300f);
        rect.Transform.Position = new Vector2(300f, 400f);
        host.RunFrame();

        // Screen space from the bottom left, backend pixels from the top left of a 1920-high screen.
        var shape = Rect.FromMinMax(new Vector2(50f, 1920f - 550f), new Vector2(550f, 1920f - 250f));
        var opaque = Bounds(backend.Vertices.Where(v => v.Color.A == 255));
        var clear = backend.Vertices.Where(v => v.Color.A == 0).ToList();
        // Compared without a tolerance: the opaque part must be the asked-for rectangle itself, so
        // a fringe that ate into the fill would fail here.
        Assert.Equal(shape, opaque);
        Assert.NotEmpty(clear);
        // No vertex has an alpha in between: the fade comes from interpolating across triangles
        // that join an opaque vertex to a clear one.
        Assert.Equal(backend.Vertices.Count, backend.Vertices.Count(v => v.Color.A is 0 or 255));
        // One display pixel expressed in screen pixels: at scale 0.5 it is 1 / 0.5 = 2, so the
        // outer bounds start at x = 50 - 2 = 48.
        var fringe = 1f / displayScale;
        var all = Bounds(backend.Vertices);
        Assert.Equal(shape.X - fringe, all.X, 3);
        Assert.Equal(shape.XMax + fringe, all.XMax, 3);
        Assert.Equal(shape.Y - fringe, all.Y, 3);
        Assert.Equal(shape.YMax + fringe, all.YMax, 3);
    }

    [Fact]
    public void A_mesh_built_once_keeps_its_fringe_one_display_pixel_wide_at_any_zoom()
    {
        var (host, backend) = Create(1f);
        var scene = host.Scenes.CreateScene("T");
        var camera = scene.Create("cam").AddComponent<Camera>();
        // Half the visible height in units: 20 units over 1920 pixels make 96 pixels a unit, and
        // the later value of 5 makes 192.
        camera.OrthographicSize = 10f;
        var bar = scene.Create("bar").AddComponent<MeshBar>();
        host.RunFrame();
        var far = Bounds(backend.Vertices);
        var farSolid = Bounds(backend.Vertices.Where(v => v.Color.A == 255));

        // Doubles the zoom without touching the mesh. A fringe stored at a fixed size in units
        // would double as well, giving 768 + 4 = 772 pixels instead of the 770 expected below.
        camera.OrthographicSize = 5f;
        host.RunFrame();
        var near = Bounds(backend.Vertices);
        var nearSolid = Bounds(backend.Vertices.Where(v => v.Color.A == 255));

        // 96 and then 192 pixels a unit: the 4 x 1 bar, and one pixel more on every side.
        Assert.Equal(1, bar.Builds);
        // Solid widths are 4 × 96 = 384 and 4 × 192 = 768; the fringe adds the same 2 pixels to
        // both, which is what shows that it does not scale with the camera.
        Assert.Equal(384f, farSolid.Width, 2);
        Assert.Equal(386f, far.Width, 2);
        Assert.Equal(768f, nearSolid.Width, 2);
        Assert.Equal(770f, near.Width, 2);
        Assert.Equal(194f, near.Height, 2);
    }

    /// <summary>
    /// Half a pixel of fade lies on either side of each edge. Width 10 has edges 5 from the centre
    /// line, so it is solid to 4.5 and clear at 5.5. Width 0.5 is too thin for that: its solid part
    /// shrinks to the centre line, the fade reaches 1 pixel each way, and the lost width becomes
    /// alpha, 255 × 0.5 rounded to 128.
    /// </summary>
    [Theory]
    [InlineData("a stroke wider than a pixel keeps its width, its sides fading across them", 10f, 4.5f, 5.5f, 255)]
    [InlineData("a stroke thinner than a pixel is a pixel wide each way and fainter", 0.5f, 0f, 1f, 128)]
    public void A_strokes_sides_fade_over_one_display_pixel_about_its_edges(string rule, float width, float solidHalf, float reach, int alpha)
    {
        _ = rule;
        var (host, backend) = Create(1f);
        var line = host.Scenes.CreateScene("T").Create("line").AddComponent<LineRenderer>();
        line.Space = RenderSpace.Screen;
        line.Width = width;
        host.RunFrame();

        // A level line at y = 1920 - 500 pixels, from x = 100 to 600: across it, y is what counts.
        var solid = backend.Vertices.Where(v => v.Color.A != 0).ToList();
        // Solid means not clear here rather than fully opaque, because the thin stroke peaks at
        // 128.
        Assert.All(solid, v => Assert.Equal(alpha, v.Color.A));
        Assert.Equal(1420f - solidHalf, solid.Min(v => v.Position.Y), 3);
        Assert.Equal(1420f + solidHalf, solid.Max(v => v.Position.Y), 3);
        Assert.Equal(1420f - reach, backend.Vertices.Min(v => v.Position.Y), 3);
        Assert.Equal(1420f + reach, backend.Vertices.Max(v => v.Position.Y), 3);

        // The open ends fade out half a pixel beyond the points.
        Assert.Equal(99.5f, backend.Vertices.Min(v => v.Position.X), 3);
        Assert.Equal(600.5f, backend.Vertices.Max(v => v.Position.X), 3);
    }

    [Fact]
    public void Pieces_of_a_strip_meet_without_a_fringe_on_their_shared_edges()
    {
        var (host, backend) = Create(1f);
        var strip = host.Scenes.CreateScene("T").Create("strip").AddComponent<StripRenderer>();
        strip.Space = RenderSpace.Screen;
        host.RunFrame();

        // Two 100 x 50 quads side by side at x = 100..200 and 200..300: the sides that meet (x = 200) are sharp.
        Assert.DoesNotContain(backend.Vertices, v => v.Color.A == 0 && MathF.Abs(v.Position.X - 200f) < 0.75f && v.Position.Y > 1420f && v.Position.Y < 1470f);
        // The strip's own outside is soft.
        Assert.Equal(100f - 1f, backend.Vertices.Min(v => v.Position.X), 3);
        Assert.Equal(300f + 1f, backend.Vertices.Max(v => v.Position.X), 3);
        // The quads' y of 450..500 from the bottom becomes 1420..1470 from the top, with one pixel
        // of fringe beyond.
        Assert.Equal(1420f - 1f, backend.Vertices.Min(v => v.Position.Y), 3);
        Assert.Equal(1470f + 1f, backend.Vertices.Max(v => v.Position.Y), 3);
    }

    /// <summary>
    /// The fake clock and fixed seed keep time and chance out of the result. The backend is
    /// returned beside the host because the tests read the vertices from it.
    /// </summary>
    private static (EngineHost Host, SmoothBackend Backend) Create(float displayScale)
    {
        var backend = new SmoothBackend(displayScale);
        var host = new EngineHost(backend, new HostOptions { Clock = new FakeClock(), Seed = 1 });
        return (host, backend);
    }

    /// <summary>
    /// Smallest rectangle around the vertices' positions. The sequence is copied once, since a lazy
    /// filter would otherwise run again for every query, and an empty one fails the assertion
    /// before Min could throw.
    /// </summary>
    private static Rect Bounds(IEnumerable<Vertex> vertices)
    {
        var list = vertices.ToList();
        Assert.NotEmpty(list);
        return Rect.FromMinMax(
            new Vector2(list.Min(v => v.Position.X), list.Min(v => v.Position.Y)),
            new Vector2(list.Max(v => v.Position.X), list.Max(v => v.Position.Y)));
    }

    /// <summary>
    /// Records its mesh on the first draw and replays it afterwards, so whatever changes between
    /// frames must come from drawing the mesh, not from building it.
    /// </summary>
    private sealed class MeshBar : Renderer
    {
        private readonly Mesh m_Mesh = new();

        public int Builds { get; private set; }

        protected internal override void Draw(RenderContext ctx)
        {
            if (!m_Mesh.IsBuilt)
            {
                Builds++;
                ctx.BeginMesh(m_Mesh);
                // Recorded about the origin in the mesh's own units, 4 by 1 with square corners;
                // the position and rotation are applied when the mesh is drawn.
                ctx.FillRoundedRect(Rect.FromCenter(Vector2.Zero, new Vector2(4f, 1f)), 0f, Color.White);
                ctx.EndMesh();
            }

            ctx.DrawMesh(m_Mesh, Transform.Position, Transform.Rotation);
        }
    }

    private sealed class LineRenderer : Renderer
    {
        public float Width { get; set; } = 1f;

        protected internal override void Draw(RenderContext ctx)
        {
            // The colour is fully opaque, so an alpha below 255 in the vertices can only come from
            // how the stroke is softened.
            ctx.Line(new Vector2(100f, 500f), new Vector2(600f, 500f), Width, Color.White);
        }
    }

    private sealed class StripRenderer : Renderer
    {
        protected internal override void Draw(RenderContext ctx)
        {
            // Bit i marks the side from point i to the next one as sharp. Bit 1 is the side from
            // (200, 450) to (200, 500); in the second quad bit 3 is the side from the last point
            // back to the first, which is the same line x = 200.
            ctx.FillConvex([new(100f, 450f), new(200f, 450f), new(200f, 500f), new(100f, 500f)], Color.White, sharpEdges: 0b0010);
            ctx.FillConvex([new(200f, 450f), new(300f, 450f), new(300f, 500f), new(200f, 500f)], Color.White, sharpEdges: 0b1000);
        }
    }

    /// <summary>The headless backend, drawing shapes, for a picture without anti-aliasing of its own; keeps the last frame's vertices.</summary>
    private sealed class SmoothBackend(float displayScale) : IBackend
    {
        private readonly HeadlessBackend m_Inner = new() { RecordShapes = true };
        /// <summary>
        /// Collects the triangles of the frame being drawn; Vertices changes only when that frame
        /// ends.
        /// </summary>
        private readonly List<Vertex> m_Frame = [];

        public List<Vertex> Vertices { get; private set; } = [];

        public string Name => "smooth";

        public int ScreenWidth => m_Inner.ScreenWidth;

        public int ScreenHeight => m_Inner.ScreenHeight;

        public float Dpi => m_Inner.Dpi;

        public IAudioOutput Audio => m_Inner.Audio;

        public bool DrawsShapes => true;

        public bool SmoothsEdges => true;

        /// <summary>
        /// Display pixels per screen pixel, so 0.5 makes a one-pixel fringe two screen pixels wide.
        /// </summary>
        public float DisplayScale => displayScale;

        public bool BeginFrame(out double realDeltaSeconds)
        {
            m_Frame.Clear();
            return m_Inner.BeginFrame(out realDeltaSeconds);
        }

        public void PollInput(RawInput input) => m_Inner.PollInput(input);

        public void Clear(Color color) => m_Inner.Clear(color);

        public void DrawTriangles(ReadOnlySpan<Vertex> vertices, TextureHandle texture)
        {
            // The span is valid only during the call, so its vertices are copied before it is
            // passed on.
            m_Frame.AddRange(vertices);
            m_Inner.DrawTriangles(vertices, texture);
        }

        public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, float spacing, Color color) => m_Inner.DrawText(font, text, topLeft, size, spacing, color);

        public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) => m_Inner.MeasureText(font, text, size, spacing);

        public FontHandle LoadFont(string path, int baseSize) => m_Inner.LoadFont(path, baseSize);

        public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => m_Inner.CreateTexture(width, height, rgba);

        public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba) => m_Inner.UpdateTexture(texture, rgba);

        public void PushClip(Rect pixels) => m_Inner.PushClip(pixels);

        public void PopClip() => m_Inner.PopClip();

        public void Mark(string name) => m_Inner.Mark(name);

        public void EndFrame()
        {
            // A new list, not the buffer itself: BeginFrame clears the buffer, which would
            // otherwise empty the result a test still holds.
            Vertices = [.. m_Frame];
            m_Inner.EndFrame();
        }

        public bool SaveScreenshot(string path) => m_Inner.SaveScreenshot(path);

        public bool ReadFrame(Span<byte> rgba) => m_Inner.ReadFrame(rgba);

        public bool OpenUrl(string url) => m_Inner.OpenUrl(url);

        public void SetTargetFrameRate(int fps) => m_Inner.SetTargetFrameRate(fps);

        public void SetScreenResolution(int width, int height) => m_Inner.SetScreenResolution(width, height);

        public void Dispose() => m_Inner.Dispose();
    }
}
