using Meowtain.Engine.Backends;
using StbImageSharp;

namespace Meowtain.Engine.Rendering;

/// <summary>
/// Textures made from encoded image bytes (PNG or JPEG), decoded here in the engine so every
/// backend receives plain RGBA pixels. Bytes from outside the game are bounded: anything beyond
/// <see cref="MaxEncodedBytes"/> or <see cref="MaxPixels"/> is refused before it is decoded.
/// </summary>
public static class EncodedTexture
{
    /// <summary>The largest encoded image accepted (1 MiB).</summary>
    public const int MaxEncodedBytes = 1 << 20;

    /// <summary>The most pixels an accepted image may hold (1024 x 1024).</summary>
    public const int MaxPixels = 1024 * 1024;

    /// <summary>Decodes PNG or JPEG bytes to RGBA; false (and no pixels) for anything else or anything too large.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> encoded, out int width, out int height, out byte[] rgba)
    {
        width = 0;
        height = 0;
        rgba = [];
        if (encoded.Length == 0 || encoded.Length > MaxEncodedBytes || !IsPngOrJpeg(encoded))
        {
            return false;
        }

        var bytes = encoded.ToArray();
        try
        {
            using (var probe = new MemoryStream(bytes, false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0 || (long)i.Width * i.Height > MaxPixels)
                {
                    return false;
                }
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
            {
                return false;
            }

            width = image.Width;
            height = image.Height;
            rgba = image.Data;
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException or EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>Makes a texture on the backend from PNG or JPEG bytes; <see cref="TextureHandle.None"/> when they do not decode.</summary>
    public static TextureHandle Create(IBackend backend, ReadOnlySpan<byte> encoded)
    {
        return TryDecode(encoded, out var w, out var h, out var rgba) ? backend.CreateTexture(w, h, rgba) : TextureHandle.None;
    }

    private static bool IsPngOrJpeg(ReadOnlySpan<byte> b)
    {
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        return b.StartsWith(png) || (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);
    }
}
