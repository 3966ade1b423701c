/*
 * Checks when a camera's components get their post-render call, what reading the frame back gives
 * at that moment, and that PngWriter's output decodes to the same pixels. Setup builds a small
 * headless screen with one camera, and a Grabber on the camera's object reads the frame during
 * RunFrame, between the game's drawing and the overlays. Block renderers supply known colours for
 * telling those two stages apart. The PNG tests stand apart and need no host.
 */
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using StbImageSharp;

namespace Meowtain.Engine.Tests.Rendering;

/// <summary>The post-render step of a camera's object, the read-back of the frame just drawn, and the PNG writer.</summary>
public sealed class FrameReadBackTests
{
    /// <summary>Counts its post-render calls and reads the frame back in each.</summary>
    private sealed class Grabber : Component
    {
        public int Calls;
        /// <summary>
        /// Starts at -1, which no frame count can be, so a call during the very first frame differs
        /// from no call.
        /// </summary>
        public long DrawnBefore = -1;
        public bool Read;
        public byte[] Pixels = [];

        protected internal override void OnPostRender()
        {
            Calls++;
            DrawnBefore = ((HeadlessBackend)Host.Backend).FramesDrawn;
            // ReadFrame needs room for the whole screen at four bytes a pixel, so the buffer is
            // sized from the host on each call.
            Pixels = new byte[Host.ScreenWidth * Host.ScreenHeight * 4];
            Read = Host.ReadFrame(Pixels);
        }
    }

    /// <summary>
    /// Shrinks the screen so that expected sizes stay small. The background's alpha of 0.5 matters
    /// too: the read-back test expects 255 in its place.
    /// </summary>
    private static (EngineHost Host, HeadlessBackend Backend, Camera Camera) Setup(int width = 8, int height = 6)
    {
        var host = TestHost.Create(out var backend);
        backend.SetScreenResolution(width, height);
        var camera = host.Scenes.CreateScene("T").Create("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        return (host, backend, camera);
    }

    [Fact]
    public void The_camera_objects_enabled_components_are_called_after_the_drawing_of_each_frame_before_it_is_shown()
    {
        var (host, backend, camera) = Setup();
        var onCamera = camera.GameObject.AddComponent<Grabber>();
        // Sits on an object without a camera, so its count must stay 0 whatever the camera does.
        var elsewhere = camera.Scene.Create("Other").AddComponent<Grabber>();
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(2, onCamera.Calls);
        Assert.Equal(1, onCamera.DrawnBefore); // the second frame was drawn but not yet ended
        Assert.Equal(0, elsewhere.Calls);

        onCamera.Enabled = false;
        host.RunFrame();
        Assert.Equal(2, onCamera.Calls);
        onCamera.Enabled = true;
        camera.Enabled = false;
        host.RunFrame();
        Assert.Equal(2, onCamera.Calls); // a camera that does not draw calls nothing
        // All four RunFrame calls count as drawn frames, including the last, where the camera was
        // off.
        Assert.Equal(4, backend.FramesDrawn);
    }

    [Fact]
    public void Only_the_camera_that_drew_calls_its_components()
    {
        var (host, _, camera) = Setup();
        var shallow = camera.GameObject.AddComponent<Grabber>();
        var deep = camera.Scene.Create("Deep").AddComponent<Camera>();
        // The first camera keeps its default depth, so this one wins and is the only one to draw;
        // components on the losing camera's object get no call.
        deep.Depth = 5;
        var onDeep = deep.GameObject.AddComponent<Grabber>();
        host.RunFrame();
        Assert.Equal((0, 1), (shallow.Calls, onDeep.Calls));
    }

    [Fact]
    public void A_headless_frame_reads_back_blank_in_its_clear_colour_opaque_at_the_screens_size()
    {
        var (host, backend, camera) = Setup(5, 3);
        var grab = camera.GameObject.AddComponent<Grabber>();
        host.RunFrame();
        Assert.True(grab.Read);
        Assert.Equal(5 * 3 * 4, grab.Pixels.Length);
        // The colour channels come from the camera's background, while alpha must read 255
        // although the background's own is 0.5.
        var c = camera.BackgroundColor;
        for (var i = 0; i < grab.Pixels.Length; i += 4)
        {
            Assert.Equal(new byte[] { c.R8, c.G8, c.B8, 255 }, grab.Pixels[i..(i + 4)]);
        }

        Assert.Equal(1, backend.FramesRead);
    }

    /// <summary>Fills a rectangle of the screen (pixels, origin bottom left) in one colour.</summary>
    private sealed class Block : Renderer
    {
        public Rect Area;

        /// <summary>
        /// Screen space makes Area count in pixels instead of world units.
        /// </summary>
        public Block() => Space = RenderSpace.Screen;

        protected internal override void Draw(RenderContext ctx) => ctx.FillGradientRect(Area, Color, Color);
    }

    private static Block AddBlock(Scene scene, string name, Rect area, Color colour, int order, bool overlay = false)
    {
        var block = scene.Create(name).AddComponent<Block>();
        (block.Area, block.Color, block.SortingOrder, block.IsOverlay) = (area, colour, order, overlay);
        return block;
    }

    /// <summary>
    /// Rows count from the top here, while a Block's Area counts from the bottom. Alpha is left out
    /// of the comparison.
    /// </summary>
    private static (byte R, byte G, byte B) PixelAt(ReadOnlySpan<byte> rgba, int width, int x, int yFromTop)
    {
        var at = ((yFromTop * width) + x) * 4;
        return (rgba[at], rgba[at + 1], rgba[at + 2]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_taken_after_the_camera_drew_holds_the_game_and_none_of_the_overlays_drawn_over_it(bool overlayVisible)
    {
        var (host, backend, camera) = Setup(10, 6);
        // Has the headless backend really paint, so that backend.Pixels holds the finished window
        // to compare with the picture grabbed earlier.
        backend.PaintsPixels = true;
        // Keeps each renderer's drawing in records of its own, which the check of the drawing
        // order by object name relies on.
        host.Rendering.FlushPerRenderer = true;
        var grab = camera.GameObject.AddComponent<Grabber>();
        var scene = camera.Scene;
        AddBlock(scene, "Game", new Rect(0, 0, 10, 6), new Color(1f, 0f, 0f, 1f), 0);
        AddBlock(scene, "Game's top", new Rect(0, 5, 10, 1), new Color(1f, 1f, 0f, 1f), 10);
        // Two pixels high from the bottom, so on a screen 6 high it covers rows 4 and 5 counted
        // from the top.
        var banner = AddBlock(scene, "Banner", new Rect(0, 0, 10, 2), new Color(0f, 0f, 1f, 1f), 100, overlay: true);
        banner.Visible = overlayVisible;
        AddBlock(scene, "Alert", new Rect(4, 2, 2, 2), new Color(0f, 1f, 0f, 1f), 200, overlay: true);
        host.RunFrame();

        // The picture: the game, its top row included; no banner, no alert.
        Assert.True(grab.Read);
        Assert.Equal((255, 255, 0), PixelAt(grab.Pixels, 10, 3, 0));
        for (var y = 1; y < 6; y++)
        {
            for (var x = 0; x < 10; x++)
            {
                Assert.Equal((255, 0, 0), PixelAt(grab.Pixels, 10, x, y));
            }
        }

        // The window: the overlays over the game.
        Assert.Equal(overlayVisible ? (0, 0, 255) : (255, 0, 0), PixelAt(backend.Pixels, 10, 0, 5));
        // The alert spans 2 to 4 from the bottom, which is rows 2 and 3 from the top, so (4, 2) is
        // its upper left pixel.
        Assert.Equal((0, 255, 0), PixelAt(backend.Pixels, 10, 4, 2));
        Assert.Equal((255, 255, 0), PixelAt(backend.Pixels, 10, 3, 0));

        // What the backend was asked to draw, in order: the read comes after the game, before the overlays.
        var order = backend.LastFrame.Where(r => r.Kind is "read" or "triangles").Select(r => r.Kind == "read" ? "read" : r.Object).Distinct().ToList();
        // Distinct folds several records of one object into one name and leaves the order of first
        // appearance. The alert follows the read in both cases; the banner is missing when hidden.
        Assert.Equal(overlayVisible ? ["Game", "Game's top", "read", "Banner", "Alert"] : ["Game", "Game's top", "read", "Alert"], order);
    }

    [Theory]
    [InlineData(true, 8 * 6 * 4, "could not read the frame just drawn")]
    [InlineData(false, (8 * 6 * 4) - 4, "the 8 x 6 screen needs 192")]
    [InlineData(false, 0, "the 8 x 6 screen needs 192")]
    public void A_frame_that_cannot_be_read_back_is_refused_and_logged(bool backendFails, int bytes, string logged)
    {
        using var log = Log.BeginScope();
        var (host, backend, _) = Setup();
        // The failing backend is paired with a buffer of the right size, 8 * 6 * 4 = 192 bytes, so
        // the size check passes and the backend's own failure is what gets logged. The other cases
        // offer 188 and 0 bytes.
        backend.FrameReadFails = backendFails;
        host.RunFrame();
        Assert.False(host.ReadFrame(new byte[bytes]));
        Assert.True(log.Contains(logged));
    }

    public static TheoryData<string, int, int, byte[]> Pictures()
    {
        var random = new byte[17 * 9 * 4];
        // A fixed seed gives the same noise on each run, so a failure can be repeated.
        new Random(4).NextBytes(random);
        var gradient = new byte[64 * 3 * 4];
        for (var i = 0; i < gradient.Length; i++)
        {
            // Every fourth byte is an opaque alpha. The others rise by one each three bytes and
            // just fit: index 766 gives 766 / 3 = 255, so the cast never wraps.
            gradient[i] = (byte)(i % 4 == 3 ? 255 : i / 3);
        }

        return new()
        {
            { "one pixel", 1, 1, [10, 20, 30, 40] },
            { "two rows whose order matters", 2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 0] },
            { "noise (filters cannot predict it)", 17, 9, random },
            { "a smooth gradient", 64, 3, gradient },
        };
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_written_png_decodes_back_to_the_same_pixels(string name, int width, int height, byte[] rgba)
    {
        var png = PngWriter.Write(width, height, rgba);
        // Decoding with a separate library keeps an error shared by this engine's own writer and
        // reader from passing unnoticed.
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.True(rgba.AsSpan().SequenceEqual(image.Data), name);

        // Every chunk's checksum holds (a strict reader refuses the file otherwise).
        for (var at = 8; at < png.Length;)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // Skips the four length bytes and takes the type with the data, the part a PNG
            // checksum covers.
            var body = png.AsSpan(at + 4, 4 + length);
            Assert.Equal(ApngClip.Crc32(body.ToArray()), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            // A chunk is its data plus 12 bytes: length, type and checksum, four each. The empty
            // IEND chunk moves on by 12 and so ends the loop exactly at the end of the file.
            at += 12 + length;
        }
    }

    /// <summary>
    /// A 2 x 2 picture needs 16 bytes, so 15 and 17 miss by one on either side. The first two cases
    /// pass 0 bytes, which does fit a picture without area, so the zero side itself has to be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(4, 0, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    public void A_picture_of_no_size_or_with_pixels_that_do_not_fill_it_is_refused(int width, int height, int bytes) =>
        Assert.Throws<ArgumentException>(() => PngWriter.Write(width, height, new byte[bytes]));
}
