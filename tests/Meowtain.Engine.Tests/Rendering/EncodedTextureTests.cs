/*
 * Checks that encoded image bytes either decode to RGBA pixels and become a texture, or are
 * refused with an empty buffer and an invalid texture instead of an exception. The refused inputs
 * are mostly cut, padded or patched from the one valid PNG.
 */
using Meowtain.Engine.Backends;
using Meowtain.Engine.Rendering;

namespace Meowtain.Engine.Tests.Rendering;

public class EncodedTextureTests
{
    // A 1 x 1 opaque PNG.
    private static readonly byte[] OnePixel = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    /// <summary>
    /// The oversized entry starts with the whole valid PNG, so its length alone, past the cap by
    /// the size of that PNG, is what rules it out.
    /// </summary>
    public static TheoryData<string, byte[]> Refused() => new()
    {
        { "empty", [] },
        { "not an image", "just some words"u8.ToArray() },
        { "truncated", OnePixel[..30] },
        { "a PNG header only", OnePixel[..8] },
        { "a JPEG marker only", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0] },
        { "beyond the size cap", [.. OnePixel, .. new byte[EncodedTexture.MaxEncodedBytes]] },
        { "too many pixels", Header(4096, 4096) },
    };

    /// <summary>A PNG signature and a header claiming the given size, with nothing after it.</summary>
    private static byte[] Header(int w, int h)
    {
        // 33 bytes are the 8 of the signature and the 25 of the IHDR chunk. Width sits at 16 to 19
        // and height at 20 to 23, highest byte first, so 4096 becomes 0, 0, 16, 0.
        var b = OnePixel[..33].ToArray();
        b[16] = (byte)(w >> 24);
        b[17] = (byte)(w >> 16);
        b[18] = (byte)(w >> 8);
        b[19] = (byte)w;
        b[20] = (byte)(h >> 24);
        b[21] = (byte)(h >> 16);
        b[22] = (byte)(h >> 8);
        b[23] = (byte)h;
        return b;
    }

    [Fact]
    public void A_png_decodes_to_rgba_and_becomes_a_texture()
    {
        Assert.True(EncodedTexture.TryDecode(OnePixel, out var w, out var h, out var rgba));
        Assert.Equal((1, 1, 4), (w, h, rgba.Length));
        var texture = EncodedTexture.Create(new HeadlessBackend(), OnePixel);
        Assert.Equal((true, 1, 1), (texture.IsValid, texture.Width, texture.Height));
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bytes_that_are_no_acceptable_image_give_no_texture(string why, byte[] bytes)
    {
        Assert.False(EncodedTexture.TryDecode(bytes, out _, out _, out var rgba), why);
        Assert.Empty(rgba);
        Assert.False(EncodedTexture.Create(new HeadlessBackend(), bytes).IsValid, why);
    }
}
