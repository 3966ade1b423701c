/*
 * Draws each game's clip frame by frame in memory, encodes it as an animated PNG and writes it
 * twice: with a name prefix into the packaged content, and under its plain name into the site's
 * live folder. Two checksum indexes are built alongside, one per destination, because one clip is
 * served with different pixels than the packaged one. The catalogue and the locations set are then
 * written to both places. Run drives all of this from the Games table, whose Draw delegates paint
 * on a Canvas that Render makes for each frame.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Meowtain.Engine.Rendering;
using Meowtain.Game.remote;

namespace Meowtain.Tools;

/// <summary>
/// Makes the cross-promotion content: a short looping clip for each of our other games, drawn
/// here, the catalogue and the "xpro" locations set; packaged with the game and, with one clip
/// in its evening colours, on the sample content site.
/// </summary>
public static class ClipMaker
{
    public const int Width = 400;
    public const int Height = 225;
    public const int Frames = 40;
    /// <summary>
    /// The denominator of a frame's delay in seconds: 1/10 s for each of 40 frames makes a 4 second
    /// loop.
    /// </summary>
    public const ushort FrameDen = 10;

    /// <summary>
    /// Clip serves as the file name, the key in both checksum indexes and the catalogue's "video"
    /// value, so these agree as long as they all come from here. Draw receives the loop position,
    /// from 0 up to but not including 1, and the evening flag.
    /// </summary>
    private sealed record Game(string Name, string Package, string Clip, string Priority, string[] Tags, Action<Canvas, float, bool> Draw);

    private static readonly Game[] Games =
    [
        new("Puddle Hop", "com.brindle.puddlehop", "puddlehop.png", "1", ["casual", "arcade"], DrawPuddleHop),
        new("Cloud Bakery", "com.brindle.cloudbakery", "cloudbakery.png", "2", ["casual", "stacking"], DrawCloudBakery),
        new("Snail Mail Rally", "com.brindle.snailmail", "snailmail.png", "3", ["racing", "casual"], DrawSnailMail),
        new("Meowtain", "com.brindle.meowtain", "meowtain.png", "0", ["casual", "stacking"], DrawMeowtain),
    ];

    /// <summary>
    /// Creates the live folder only; the other target folders must already exist or the writes
    /// throw. Files from an earlier run are overwritten, and a failure surfaces as an exception,
    /// not as a return code.
    /// </summary>
    public static int Run(string contentFolder, string siteFolder)
    {
        var remote = Path.Combine(contentFolder, cRemoteData.PackagedFolder);
        var sources = Path.Combine(contentFolder, cRemoteDataPackaging.SourcesFolder);
        var live = Path.Combine(siteFolder, "res", "CrossPromo", "live");
        Directory.CreateDirectory(live);
        var crcs = new JsonObject();
        var servedCrcs = new JsonObject();
        foreach (var game in Games)
        {
            var clip = Render(game, evening: false);
            File.WriteAllBytes(Path.Combine(remote, cRemoteData.PackagedPrefix + game.Clip), clip);
            // Keyed by the plain clip name, although the packaged file carries a prefix. The
            // checksum comes as text and is stored as a JSON number; one outside the int range
            // would throw here.
            crcs[game.Clip] = int.Parse(cRemoteCrossPromoData.ChecksumBytes(clip), System.Globalization.CultureInfo.InvariantCulture);
            // The served copy of this clip differs in its bytes and so in its checksum, while the
            // other clips reuse the packaged bytes and keep equal entries in both indexes.
            var served = game.Clip == "puddlehop.png" ? Render(game, evening: true) : clip;
            File.WriteAllBytes(Path.Combine(live, game.Clip), served);
            servedCrcs[game.Clip] = int.Parse(cRemoteCrossPromoData.ChecksumBytes(served), System.Globalization.CultureInfo.InvariantCulture);
            Console.WriteLine("drew " + game.Clip + " (" + clip.Length + " bytes packaged, " + served.Length + " served)");
        }

        var catalog = CatalogText();
        File.WriteAllText(Path.Combine(remote, cRemoteData.PackagedPrefix + cRemoteCrossPromoData.CatalogKey), catalog, new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(live, cRemoteCrossPromoData.CatalogName), catalog, new UTF8Encoding(false));
        crcs[cRemoteCrossPromoData.CatalogName] = int.Parse(cRemoteData.ChecksumText(catalog), System.Globalization.CultureInfo.InvariantCulture);
        // Both places get the same catalogue text, so the checksum is shared. The clone is needed
        // because a JsonNode can have only one parent: assigning the same node to a second object
        // throws.
        servedCrcs[cRemoteCrossPromoData.CatalogName] = crcs[cRemoteCrossPromoData.CatalogName]!.DeepClone();
        var indented = new JsonSerializerOptions { WriteIndented = true };
        File.WriteAllText(Path.Combine(sources, "CrossPromo001.dat.json"), new JsonObject { ["crcs"] = crcs }.ToJsonString(indented) + "\n", new UTF8Encoding(false));

        // The folder's own index: the server's made one names sets, not files.
        File.WriteAllText(Path.Combine(live, "crc.json"), new JsonObject { ["crcs"] = servedCrcs }.ToJsonString(indented) + "\n", new UTF8Encoding(false));

        var xpro = XproText();
        File.WriteAllText(Path.Combine(sources, cCrossPromoVideoLocations.SaveFileName + ".json"), xpro, new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(siteFolder, "meowtain", "google", "xpro.json"), xpro, new UTF8Encoding(false));
        Console.WriteLine("wrote the catalogue, the index and the xpro set; now run pack-remote " + contentFolder);
        return 0;
    }

    /// <summary>
    /// Lists the games in table order, with the one package name used for both platforms. The
    /// result is checksummed and written as one string, so index and files match.
    /// </summary>
    private static string CatalogText()
    {
        var items = new JsonArray();
        foreach (var g in Games)
        {
            items.Add(new JsonObject
            {
                ["iosBundleID"] = g.Package,
                ["androidBundleID"] = g.Package,
                ["video"] = g.Clip,
                ["iosID"] = "0",
                ["priority"] = g.Priority,
                ["tags"] = new JsonArray([.. g.Tags.Select(t => (JsonNode)t)]),
                ["urlschemes"] = new JsonArray(),
                ["gameName"] = g.Name,
            });
        }

        return new JsonObject { ["catalog"] = items }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// The closing quotes set the indentation that is stripped from every line, and the blank line
    /// before them leaves the text ending in a newline.
    /// </summary>
    private static string XproText() => """
        {
          "crosspromo": {
            "tags": ["casual"],
            "locations": {
              "TitleScreen": { "videoloops": 2, "gamesplayed": 0 }
            },
            "noAdsDisables": 1
          }
        }

        """;

    /// <summary>
    /// Steps the loop position by 1/40, from 0 to 0.975. Position 1 is left out because it would be
    /// the first frame again.
    /// </summary>
    private static byte[] Render(Game game, bool evening)
    {
        var frames = new List<ApngFrameSource>();
        for (var i = 0; i < Frames; i++)
        {
            // A new canvas for each frame gives it its own pixel array, which later drawing cannot
            // overwrite.
            var c = new Canvas(Width, Height);
            // The cast matters: integer division would give 0 for every frame.
            game.Draw(c, i / (float)Frames, evening);
            frames.Add(new ApngFrameSource(c.Pixels, Width, Height, DelayNum: 1, DelayDen: FrameDen));
        }

        return ApngWriter.Write(Width, Height, frames);
    }

    private static void DrawPuddleHop(Canvas c, float t, bool evening)
    {
        c.Clear(evening ? 0xF4A261 : 0x9ED8F0);
        c.Ellipse(200, 60, 40, 40, evening ? 0xE76F51 : 0xFFE66D);
        c.Rect(0, 130, 400, 95, evening ? 0x3D5A80 : 0x4EA8DE);
        float[] pads = [70, 200, 330];
        foreach (var x in pads)
        {
            c.Ellipse(x, 170, 52, 16, 0x2A9D8F);
            // A notch in the pond's colour, which makes the pad look cut; it must match the water
            // rectangle above.
            c.Ellipse(x + 18, 166, 10, 5, evening ? 0x3D5A80 : 0x4EA8DE);
        }

        // Two hops a loop: pad 0 to 1, then 1 to 2, then a long jump home.
        var phase = t * 3f;
        // The whole part picks the hop and the rest is the progress within it. At t = 0.5 the
        // phase is 1.5: hop 1, halfway from 200 to 330, so x0 is 265 and y0 is 150 - 70 = 80, the
        // top of the arc.
        var hop = (int)phase;
        var k = phase - hop;
        var from = pads[hop % 3];
        var to = pads[(hop + 1) % 3];
        var x0 = from + ((to - from) * k);
        var y0 = 150 - (MathF.Sin(k * MathF.PI) * 70);
        c.Ellipse(x0, y0, 26, 20, 0x57CC99);
        c.Ellipse(x0 - 11, y0 - 18, 9, 9, 0x57CC99);
        c.Ellipse(x0 + 11, y0 - 18, 9, 9, 0x57CC99);
        c.Ellipse(x0 - 11, y0 - 19, 4, 4, 0x1B1B1B);
        c.Ellipse(x0 + 11, y0 - 19, 4, 4, 0x1B1B1B);
        c.Rect(x0 - 8, y0 + 2, 16, 3, 0x1B1B1B);
    }

    /// <summary>
    /// Takes the evening flag only to fit the Draw delegate; its colours do not change with it.
    /// </summary>
    private static void DrawCloudBakery(Canvas c, float t, bool evening)
    {
        _ = evening;
        c.Clear(0xFBD1E6);
        for (var i = 0; i < 3; i++)
        {
            // Wraps over 520 pixels, shifted left by 60, so a cloud leaves and enters near or
            // beyond the edges. For i = 2 at t = 0.75, 600 wraps to 80 and x is 20.
            var x = ((i * 150) + (t * 400)) % 520 - 60;
            var y = 40 + (i * 22);
            c.Ellipse(x, y, 40, 16, 0xFFFFFF);
            c.Ellipse(x + 26, y - 10, 26, 16, 0xFFFFFF);
        }

        c.Rect(0, 200, 400, 25, 0xC08552);
        // Five cupcakes fall in a loop, eight frames each; those that have landed are drawn at
        // rest, 30 pixels apart.
        var stacked = (int)(t * 5f);
        for (var i = 0; i < stacked; i++)
        {
            Cupcake(c, 200, 190 - (i * 30), i);
        }

        var fall = (t * 5f) - stacked;
        // Squaring the progress makes the fall speed up. At t = 0.5 two are stacked and the third
        // is halfway in time: its place is y = 130, and it is drawn at 20 + 110 * 0.25 = 47.5. At
        // full progress it would be exactly in its place, so joining the stack shows no jump.
        Cupcake(c, 200, 20 + ((190 - (stacked * 30) - 20) * fall * fall), stacked);
    }

    /// <summary>
    /// Draws from the case up to the cherry. With a spacing of 30, the next cupcake's case covers
    /// most of this one's cherry, so a stack must be drawn from the bottom up.
    /// </summary>
    private static void Cupcake(Canvas c, float x, float y, int i)
    {
        int[] icing = [0xFF8FAB, 0xFFFFFF, 0xB5E48C, 0xFFD166, 0xA0C4FF];
        c.Rect(x - 24, y - 6, 48, 18, 0xDDA15E);
        c.Ellipse(x, y - 8, 28, 13, icing[i % icing.Length]);
        c.Ellipse(x, y - 20, 5, 5, 0xE63946);
    }

    private static void DrawSnailMail(Canvas c, float t, bool evening)
    {
        _ = evening;
        c.Clear(0xCDEAC0);
        c.Rect(0, 90, 400, 110, 0xA3B18A);
        for (var lane = 0; lane < 3; lane++)
        {
            c.Rect(0, 120 + (lane * 30), 400, 3, 0xF1FAEE);
        }

        int[] shells = [0xE76F51, 0x8338EC, 0xFFB703];
        for (var lane = 0; lane < 3; lane++)
        {
            var speed = 1f + (lane * 0.5f);
            // Lanes move at 1, 1.5 and 2 times the base speed, on a 460 pixel track that runs from
            // -30 to 430. Lane 2 at t = 0.5 gives 460 + 180 = 640, which wraps to 180 and puts x
            // at 150.
            var x = ((t * speed * 460f) + (lane * 90)) % 460 - 30;
            var y = 112 + (lane * 30);
            c.Rect(x - 22, y + 2, 44, 8, 0xF4D58D);
            c.Ellipse(x, y - 4, 15, 13, shells[lane]);
            c.Ellipse(x, y - 4, 7, 6, 0xFFF3E0);
            c.Ellipse(x + 24, y + 2, 6, 6, 0xF4D58D);
            c.Rect(x - 38, y - 10, 14, 10, 0xFFFFFF);
        }
    }

    private static void DrawMeowtain(Canvas c, float t, bool evening)
    {
        _ = evening;
        c.Clear(0xBDE0FE);
        c.Ellipse(200, 240, 260, 70, 0x90BE6D);
        for (var i = 0; i < 4; i++)
        {
            // The swing grows with height: the bottom cat stays still and the top one moves up to
            // 12 pixels each way. Adding i delays nothing to the loop, as the sine still makes one
            // full turn and meets its start.
            var sway = MathF.Sin((t * MathF.PI * 2) + i) * 4 * i;
            var y = 185 - (i * 38);
            c.Ellipse(200 + sway, y, 40 - (i * 3), 20, i % 2 == 0 ? 0xF4A261 : 0x6C757D);
            c.Ellipse(200 + sway - 20, y - 16, 6, 8, i % 2 == 0 ? 0xF4A261 : 0x6C757D);
            c.Ellipse(200 + sway + 20, y - 16, 6, 8, i % 2 == 0 ? 0xF4A261 : 0x6C757D);
        }
    }

    /// <summary>A flat RGBA picture with the few shapes the clips need.</summary>
    private sealed class Canvas(int width, int height)
    {
        /// <summary>
        /// Four bytes a pixel, row by row from the top left.
        /// </summary>
        public byte[] Pixels { get; } = new byte[width * height * 4];

        public void Clear(int rgb) => Rect(0, 0, width, height, rgb);

        /// <summary>
        /// Clipped to the picture, with the right and bottom edges left out; fractions are
        /// truncated, so moving shapes step by whole pixels. Later shapes cover earlier ones, as
        /// nothing is blended.
        /// </summary>
        public void Rect(float x, float y, float w, float h, int rgb)
        {
            for (var py = Math.Max(0, (int)y); py < Math.Min(height, (int)(y + h)); py++)
            {
                for (var px = Math.Max(0, (int)x); px < Math.Min(width, (int)(x + w)); px++)
                {
                    Set(px, py, rgb);
                }
            }
        }

        /// <summary>
        /// Tests pixel centres within the clipped bounding box, so both radii must be above zero.
        /// Shapes partly or wholly outside the picture are allowed.
        /// </summary>
        public void Ellipse(float cx, float cy, float rx, float ry, int rgb)
        {
            for (var py = Math.Max(0, (int)(cy - ry)); py <= Math.Min(height - 1, (int)(cy + ry)); py++)
            {
                for (var px = Math.Max(0, (int)(cx - rx)); px <= Math.Min(width - 1, (int)(cx + rx)); px++)
                {
                    float dx = (px + 0.5f - cx) / rx, dy = (py + 0.5f - cy) / ry;
                    if ((dx * dx) + (dy * dy) <= 1f)
                    {
                        Set(px, py, rgb);
                    }
                }
            }
        }

        /// <summary>
        /// Does no bounds check of its own: x and y must already be clipped, as an x past the right
        /// edge would land in the next row. The colour is 0xRRGGBB and the pixel is made opaque.
        /// </summary>
        private void Set(int x, int y, int rgb)
        {
            var o = ((y * width) + x) * 4;
            Pixels[o] = (byte)(rgb >> 16);
            Pixels[o + 1] = (byte)(rgb >> 8);
            Pixels[o + 2] = (byte)rgb;
            Pixels[o + 3] = 255;
        }
    }
}
