using System.IO.Compression;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Backends;
using Meowtain.Game.ui;

namespace Meowtain.Game.social;

/// <summary>
/// The avatar drawn by the game itself: a round badge holding a cat's head (ears, eyes, nose),
/// used for Me and for any player whose picture is missing or unusable.
/// </summary>
public static class cDefaultAvatar
{
    public const int Size = 64;

    public static TextureHandle Create(IBackend backend) => backend.CreateTexture(Size, Size, Pixels(Size, cPalette.SkyPale, cPalette.Orange));

    /// <summary>RGBA pixels of the badge: background disc, cat head in the fur colour, ink features; soft edges.</summary>
    public static byte[] Pixels(int size, Color background, Color fur)
    {
        var rgba = new byte[size * size * 4];
        var s = size / 64f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float px = (x + 0.5f) / s, py = (y + 0.5f) / s;
                var disc = Coverage(32f - Dist(px, py, 32f, 32f), s);
                if (disc <= 0f)
                {
                    continue;
                }

                var c = background;
                var head = Math.Max(Coverage(17f - Dist(px, py, 32f, 37f), s), Math.Max(Ear(px, py, 18f), Ear(px, py, 46f)));
                c = Mix(c, fur, head);
                var eyes = Math.Max(Coverage(2.6f - Dist(px, py, 25f, 35f), s), Coverage(2.6f - Dist(px, py, 39f, 35f), s));
                var nose = Coverage(2f - Dist(px, py, 32f, 41f), s);
                c = Mix(c, cPalette.Ink, Math.Max(eyes, nose) * head);
                var i = (y * size + x) * 4;
                rgba[i] = (byte)(c.R * 255f);
                rgba[i + 1] = (byte)(c.G * 255f);
                rgba[i + 2] = (byte)(c.B * 255f);
                rgba[i + 3] = (byte)(disc * 255f);
            }
        }

        return rgba;
    }

    /// <summary>A plain PNG (8-bit RGBA, no filter) of RGBA pixels, as an image service would send it.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBig(header, 0, width);
        WriteBig(header, 4, height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBig(len, 0, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new Meowtain.Game.core.save.Crc32().ComputeChecksum([.. typeBytes, .. data]);
        WriteBig(len, 0, unchecked((int)crc));
        s.Write(len);
    }

    private static void WriteBig(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static float Ear(float x, float y, float cx)
    {
        // A triangle pointing up from the head's top, as a distance-free inside test.
        var top = 12f;
        var bottom = 30f;
        if (y < top || y > bottom)
        {
            return 0f;
        }

        var half = 8f * (y - top) / (bottom - top);
        return Math.Abs(x - cx) <= half ? 1f : 0f;
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static float Coverage(float inside, float scale) => Math.Clamp(inside * scale + 0.5f, 0f, 1f);

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
}
