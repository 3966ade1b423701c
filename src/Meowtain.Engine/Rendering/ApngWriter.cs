/*
 * Builds a whole animated PNG in memory and returns its bytes. Write lays down the signature, the
 * image header and the animation header, then a control chunk and pixel data for each frame, and
 * last the end chunk; a PNG reader relies on that order. Pack turns a frame's pixels into
 * filtered, deflated rows, and Chunk wraps each payload with its length, type and checksum. No
 * state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Meowtain.Engine.Rendering;

/// <summary>One frame to write: RGBA pixels of its region, where the region lies, its time and operations.</summary>
public sealed record ApngFrameSource(byte[] Rgba, int Width, int Height, int X = 0, int Y = 0, ushort DelayNum = 1, ushort DelayDen = 10, ApngDispose Dispose = ApngDispose.None, ApngBlend Blend = ApngBlend.Source);

/// <summary>Writes 8-bit RGBA animated PNG files (our clips are made with it).</summary>
public static class ApngWriter
{
    /// <summary>
    /// In the APNG format a plays value of 0 means the clip loops without end.
    /// </summary>
    public static byte[] Write(int width, int height, IReadOnlyList<ApngFrameSource> frames, int plays = 0)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0)
        {
            throw new ArgumentException("a clip needs a frame", nameof(frames));
        }

        using var output = new MemoryStream();
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;
        header[9] = 6;
        Chunk(output, "IHDR", header);
        var actl = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(actl, (uint)frames.Count);
        BinaryPrimitives.WriteUInt32BigEndian(actl.AsSpan(4), (uint)plays);
        Chunk(output, "acTL", actl);
        // Control and fdAT chunks share this one counter, and IDAT takes no number. Three frames
        // give fcTL 0, IDAT, fcTL 1, fdAT 2, fcTL 3, fdAT 4.
        var sequence = 0u;
        for (var i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            // Four bytes a pixel, so a 2 x 3 region needs 24. Pack slices rows by these sizes and
            // relies on the match.
            if (f.Rgba.Length != f.Width * f.Height * 4)
            {
                throw new ArgumentException("frame " + i + " holds the wrong number of bytes", nameof(frames));
            }

            var fctl = new byte[26];
            BinaryPrimitives.WriteUInt32BigEndian(fctl, sequence++);
            BinaryPrimitives.WriteUInt32BigEndian(fctl.AsSpan(4), (uint)f.Width);
            BinaryPrimitives.WriteUInt32BigEndian(fctl.AsSpan(8), (uint)f.Height);
            BinaryPrimitives.WriteUInt32BigEndian(fctl.AsSpan(12), (uint)f.X);
            BinaryPrimitives.WriteUInt32BigEndian(fctl.AsSpan(16), (uint)f.Y);
            BinaryPrimitives.WriteUInt16BigEndian(fctl.AsSpan(20), f.DelayNum);
            BinaryPrimitives.WriteUInt16BigEndian(fctl.AsSpan(22), f.DelayDen);
            fctl[24] = (byte)f.Dispose;
            fctl[25] = (byte)f.Blend;
            Chunk(output, "fcTL", fctl);
            var packed = Pack(f.Rgba, f.Width, f.Height);
            // The first frame goes into IDAT, so a viewer that knows only plain PNG shows it as a
            // still picture.
            if (i == 0)
            {
                Chunk(output, "IDAT", packed);
            }
            else
            {
                var fdat = new byte[packed.Length + 4];
                BinaryPrimitives.WriteUInt32BigEndian(fdat, sequence++);
                packed.CopyTo(fdat, 4);
                Chunk(output, "fdAT", fdat);
            }
        }

        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>Filters each row with the filter that leaves the smallest sum, then deflates.</summary>
    internal static byte[] Pack(ReadOnlySpan<byte> rgba, int width, int height, CompressionLevel level = CompressionLevel.SmallestSize)
    {
        var stride = width * 4;
        // Each row carries one leading byte naming its filter: at width 2 a row takes 1 + 8 bytes.
        var raw = new byte[(stride + 1) * height];
        var trial = new byte[stride];
        for (var row = 0; row < height; row++)
        {
            var cur = rgba.Slice(row * stride, stride);
            var prev = row == 0 ? new byte[stride] : rgba.Slice((row - 1) * stride, stride);
            var best = long.MaxValue;
            for (byte filter = 0; filter <= 4; filter++)
            {
                long sum = 0;
                for (var i = 0; i < stride; i++)
                {
                    // Neighbours are the same channel one pixel left, above, and above left, read
                    // from unfiltered bytes because a decoder has those rebuilt by then. Outside
                    // the image they count as 0.
                    int a = i >= 4 ? cur[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
                    var predicted = filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // The cast wraps modulo 256, which the decoder undoes: 3 - 250 is stored as 9,
                    // and 250 + 9 wraps back to 3.
                    trial[i] = (byte)(cur[i] - predicted);
                    // Residuals are weighed as signed bytes, so 255 costs 1, not 255.
                    sum += (sbyte)trial[i] is var s && s < 0 ? -s : s;
                }

                // A tie keeps the lower filter number. Filter 0 beats the starting value, so the
                // row gets written, and a better filter overwrites it whole.
                if (sum < best)
                {
                    best = sum;
                    raw[row * (stride + 1)] = filter;
                    trial.CopyTo(raw, row * (stride + 1) + 1);
                }
            }
        }

        using var packed = new MemoryStream();
        // The inner block closes the compressor before the bytes are taken, since disposing it
        // writes the final data and checksum.
        using (var z = new ZLibStream(packed, level, leaveOpen: true))
        {
            z.Write(raw);
        }

        return packed.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. With 10, 20 and 12 the estimate is 18, the
    /// distances are 8, 2 and 6, and b wins. Ties go to a, then b; a decoder uses the same order,
    /// so changing it would corrupt pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data, hence the joined
    /// buffer. The type must be four ASCII characters.
    /// </summary>
    internal static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(four, (uint)data.Length);
        output.Write(four);
        var typeAndData = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(four, ApngClip.Crc32(typeAndData));
        output.Write(four);
    }
}
