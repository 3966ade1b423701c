using System.Buffers.Binary;
using System.IO.Compression;

namespace Meowtain.Engine.Rendering;

/// <summary>Writes a still picture of 8-bit RGBA pixels (rows from the top) as a PNG file's bytes.</summary>
public static class PngWriter
{
    /// <summary>
    /// The PNG bytes of <paramref name="rgba"/>, <paramref name="width"/> x <paramref name="height"/>.
    /// Throws <see cref="ArgumentException"/> for a size of nothing or pixels that do not fill it.
    /// </summary>
    public static byte[] Write(int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.Optimal)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException("a picture of " + width + " x " + height + " pixels holds nothing", nameof(width));
        }

        if (rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException("a " + width + " x " + height + " picture needs " + ((long)width * height * 4) + " bytes, not " + rgba.Length, nameof(rgba));
        }

        using var output = new MemoryStream();
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        ApngWriter.Chunk(output, "IHDR", header);
        ApngWriter.Chunk(output, "IDAT", ApngWriter.Pack(rgba, width, height, level));
        ApngWriter.Chunk(output, "IEND", []);
        return output.ToArray();
    }
}
