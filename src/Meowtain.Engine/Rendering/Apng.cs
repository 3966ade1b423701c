/*
 * Reads a PNG or animated PNG from memory and plays it back as composed RGBA pictures.
 * ApngClip.Read walks the chunks once, checks their structure and leaves each frame's pixels
 * compressed; ApngCanvas.Advance later disposes of the frame on show, has the clip unpack the next
 * one and composes it onto the canvas. A frame may build on what earlier ones left, so frames are
 * reached only in order, by repeated calls to Advance. Faults in structure come out of Read, but
 * faults inside the pixel data (a damaged stream, an unknown filter, a palette index out of range)
 * come out only when Advance reaches that frame.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Meowtain.Engine.Rendering;

/// <summary>A file that is not an animated PNG this decoder can read.</summary>
public sealed class ApngFormatException(string message) : Exception(message);

/// <summary>What happens to a frame's region once it has been shown.</summary>
public enum ApngDispose : byte
{
    /// <summary>
    /// The values are those of the dispose byte in the frame control chunk; ReadFrameControl casts
    /// the byte straight to this enum after refusing anything above 2, so renumbering would break
    /// reading.
    /// </summary>
    None = 0,
    Background = 1,
    Previous = 2,
}

/// <summary>How a frame is put onto the canvas.</summary>
public enum ApngBlend : byte
{
    /// <summary>
    /// Also cast straight from the file's byte. Source overwrites the region, alpha included, so a
    /// clear pixel erases what was there; Over mixes by alpha, so a clear pixel leaves the canvas
    /// as it was.
    /// </summary>
    Source = 0,
    Over = 1,
}

/// <summary>One frame of a clip: its region of the canvas, its time and its packed pixels.</summary>
public sealed class ApngFrame
{
    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>
    /// Left edge on the canvas in pixels; ReadFrameControl ensures that X + Width stays within the
    /// clip's width, which lets the canvas copy rows without clipping.
    /// </summary>
    public int X { get; init; }

    public int Y { get; init; }

    /// <summary>How long the frame stays on screen.</summary>
    public float DelaySeconds { get; init; }

    /// <summary>
    /// Carried out by the canvas at the start of the following Advance, not when the frame is
    /// drawn. On the last frame it has no effect, because the canvas is emptied before the clip
    /// starts over.
    /// </summary>
    public ApngDispose Dispose { get; init; }

    public ApngBlend Blend { get; init; }

    /// <summary>The zlib stream of the frame's filtered scanlines.</summary>
    internal byte[] Data { get; set; } = [];
}

/// <summary>
/// An animated PNG read into its frames (kept packed; <see cref="ApngCanvas"/> unpacks and composes
/// them one after another). 8-bit grey, grey-alpha, RGB, RGBA and palette images, not interlaced.
/// A plain PNG reads as a clip of one frame.
/// </summary>
public sealed class ApngClip
{
    /// <summary>
    /// Bounds both sides, so an RGBA buffer is at most 4096 * 4096 * 4 = 67,108,864 bytes and the
    /// size sums done in int cannot overflow.
    /// </summary>
    public const int MaxSide = 4096;
    /// <summary>
    /// Held against the count the animation header names and again against the frames as they are
    /// gathered.
    /// </summary>
    public const int MaxFrames = 10000;

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Private so that a clip comes only from Read, which hands it out after its checks have
    /// passed.
    /// </summary>
    private ApngClip()
    {
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>How many times the clip asks to be played; 0 for ever.</summary>
    public int Plays { get; private set; }

    /// <summary>
    /// Holds at least one frame once Read has returned: a named count of zero is refused, and a
    /// plain PNG gets a single frame. The canvas relies on this when it takes frame 0.
    /// </summary>
    public IReadOnlyList<ApngFrame> Frames => m_Frames;

    /// <summary>The sum of the frames' delays.</summary>
    public float DurationSeconds { get; private set; }

    /// <summary>
    /// One of 0 (grey), 2 (RGB), 3 (palette), 4 (grey-alpha) or 6 (RGBA) once the header is read.
    /// </summary>
    internal int ColorType { get; private set; }

    /// <summary>
    /// Bytes per pixel in the packed scanlines, which at 8 bits equals the samples per pixel. A
    /// palette image has 1, the index, though it unpacks to four bytes.
    /// </summary>
    internal int Channels { get; private set; }

    /// <summary>
    /// Three bytes (red, green, blue) per entry; entry p starts at p * 3.
    /// </summary>
    internal byte[] Palette { get; private set; } = [];

    /// <summary>
    /// One alpha per palette entry, from the first on. It may be shorter than the palette; entries
    /// past its end are opaque.
    /// </summary>
    internal byte[] PaletteAlpha { get; private set; } = [];

    /// <summary>
    /// The one colour shown as fully clear in grey and RGB images, null if there is none. The file
    /// stores it in 16 bits, so a value above 255 matches no 8-bit sample.
    /// </summary>
    internal (int R, int G, int B)? Transparent { get; private set; }

    private readonly List<ApngFrame> m_Frames = [];

    /// <summary>Reads a clip; throws <see cref="ApngFormatException"/> for anything it cannot use.</summary>
    public static ApngClip Read(ReadOnlySpan<byte> file)
    {
        // The shortest input let through is the signature plus one empty chunk: 8 + 12 = 20 bytes.
        if (file.Length < Signature.Length + 12 || !file[..Signature.Length].SequenceEqual(Signature))
        {
            throw new ApngFormatException("not a PNG file");
        }

        var clip = new ApngClip();
        var pos = Signature.Length;
        var sawHeader = false;
        var sawEnd = false;
        // Stays -1 until an animation header is met, which is how a plain PNG is told apart after
        // the loop.
        var frameCount = -1;
        // One counter shared by frame control and frame data chunks, as both draw their numbers
        // from the same sequence.
        var expectedSequence = 0u;
        // The frame whose control chunk has been read but whose data is still being gathered; it
        // joins the clip only through Close.
        ApngFrame? pending = null;
        MemoryStream? pendingData = null;
        MemoryStream? defaultImage = null;
        var defaultIsFrame = false;
        var sawData = false;

        // Finishes the frame being gathered, if there is one, and adds it to the clip. It runs
        // before each new frame control chunk and once after the loop, since nothing in the file
        // marks a frame's end.
        void Close()
        {
            if (pending is not null)
            {
                if (pendingData is null || pendingData.Length == 0)
                {
                    throw new ApngFormatException("a frame has no image data");
                }

                pending.Data = pendingData.ToArray();
                clip.m_Frames.Add(pending);
                if (clip.m_Frames.Count > MaxFrames)
                {
                    throw new ApngFormatException("too many frames");
                }
            }

            pending = null;
            pendingData = null;
        }

        // Ends at the IEND chunk, so bytes after it are ignored; a file without one fails on the
        // length check below.
        while (!sawEnd)
        {
            // 12 bytes is a chunk without data: length, type and checksum, 4 each.
            if (pos + 12 > file.Length)
            {
                throw new ApngFormatException("the file ends inside a chunk");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            // The sum is made in long so that a huge length cannot wrap round and pass. Once this
            // holds, the casts of length to int below lose nothing.
            if (length > int.MaxValue || pos + 12 + (long)length > file.Length)
            {
                throw new ApngFormatException("a chunk runs past the end of the file");
            }

            // Type and data are kept in one slice because the checksum covers both, but not the
            // length before them.
            var typeAndData = file.Slice(pos + 4, 4 + (int)length);
            var type = Encoding.ASCII.GetString(typeAndData[..4]);
            var data = typeAndData[4..];
            var crc = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + (int)length)..]);
            if (Crc32(typeAndData) != crc)
            {
                throw new ApngFormatException("the checksum of chunk " + type + " is wrong");
            }

            // Moves to the next chunk before this one is handled; the cases below work only on the
            // slices already taken.
            pos += 12 + (int)length;
            // The other chunks depend on the header: transparency needs the colour type and frame
            // control needs the image size.
            if (!sawHeader && type != "IHDR")
            {
                throw new ApngFormatException("the file does not start with its header");
            }

            switch (type)
            {
                case "IHDR":
                    clip.ReadHeader(data);
                    sawHeader = true;
                    break;
                case "PLTE":
                    if (data.Length % 3 != 0 || data.Length == 0 || data.Length > 768)
                    {
                        throw new ApngFormatException("the palette is malformed");
                    }

                    clip.Palette = data.ToArray();
                    break;
                case "tRNS":
                    clip.ReadTransparency(data);
                    break;
                case "acTL":
                    if (data.Length != 8)
                    {
                        throw new ApngFormatException("the animation header is malformed");
                    }

                    // Capped before the cast so that a large count cannot turn negative and pass
                    // for "no animation header": 4294967295 becomes 2147483647, which is then
                    // refused as above MaxFrames.
                    frameCount = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data), int.MaxValue);
                    clip.Plays = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[4..]), int.MaxValue);
                    if (frameCount == 0 || frameCount > MaxFrames)
                    {
                        throw new ApngFormatException("the animation header names " + frameCount + " frames");
                    }

                    break;
                case "fcTL":
                    if (frameCount < 0)
                    {
                        throw new ApngFormatException("a frame comes before the animation header");
                    }

                    CheckSequence(data, ref expectedSequence);
                    // Close must come before the frame count is looked at in the next line. The
                    // other way round, the second frame would still find an empty list and be held
                    // to the rule that the first frame covers the image.
                    Close();
                    pending = clip.ReadFrameControl(data, clip.m_Frames.Count == 0);
                    pendingData = new MemoryStream();
                    // A frame control chunk ahead of the image data makes the default image the
                    // first frame. If it comes after, the default image is a still for plain
                    // readers and stays out of the animation.
                    if (!sawData)
                    {
                        defaultIsFrame = true;
                    }

                    break;
                case "IDAT":
                    sawData = true;
                    // Image data may be split over several chunks that form one zlib stream, so
                    // they are joined in order. They are gathered here even when not a frame, for
                    // the plain PNG case and the check after the loop.
                    defaultImage ??= new MemoryStream();
                    defaultImage.Write(data);
                    // The count is 0 only while the first frame is open, so image data cannot end
                    // up in a later frame.
                    if (defaultIsFrame && pendingData is not null && clip.m_Frames.Count == 0)
                    {
                        pendingData.Write(data);
                    }

                    break;
                case "fdAT":
                    CheckSequence(data, ref expectedSequence);
                    if (pending is null || pendingData is null)
                    {
                        throw new ApngFormatException("frame data comes without its frame");
                    }

                    // The first 4 bytes are the sequence number checked above; the rest continues
                    // the frame's zlib stream.
                    pendingData.Write(data[4..]);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // Bit 0x20 is what sets a lower-case ASCII letter apart, and PNG marks chunks
                    // a reader may skip with a lower-case first letter. So an unknown "tEXt" ('t'
                    // is 0x74) is passed over, while an unknown type starting with a capital stops
                    // the reading.
                    if ((typeAndData[0] & 0x20) == 0)
                    {
                        throw new ApngFormatException("chunk " + type + " is needed to read the image and is not known");
                    }

                    break;
            }
        }

        // The last frame has no control chunk after it to close it.
        Close();
        if (defaultImage is null)
        {
            throw new ApngFormatException("the file has no image data");
        }

        if (frameCount < 0)
        {
            // A plain PNG: one still frame.
            clip.m_Frames.Add(new ApngFrame { Width = clip.Width, Height = clip.Height, DelaySeconds = 0.1f, Data = defaultImage.ToArray() });
        }
        else if (clip.m_Frames.Count != frameCount)
        {
            throw new ApngFormatException("the animation header names " + frameCount + " frames and the file holds " + clip.m_Frames.Count);
        }

        // Checked only here, when all chunks have been seen, since the palette comes after the
        // header that calls for it.
        if (clip.ColorType == 3 && clip.Palette.Length == 0)
        {
            throw new ApngFormatException("a palette image has no palette");
        }

        clip.DurationSeconds = clip.m_Frames.Sum(f => f.DelaySeconds);
        return clip;
    }

    /// <summary>
    /// Checks the number at the head of a chunk and steps the counter on. A first frame control
    /// carries 0 and the next frame control or frame data chunk 1; a gap, a repeat or a swap
    /// throws.
    /// </summary>
    private static void CheckSequence(ReadOnlySpan<byte> data, ref uint expected)
    {
        if (data.Length < 4 || BinaryPrimitives.ReadUInt32BigEndian(data) != expected)
        {
            throw new ApngFormatException("the frames are out of sequence");
        }

        expected++;
    }

    /// <summary>
    /// Fills size, colour type and channels from the 13 bytes: width and height (4 each), then
    /// depth, colour type, compression, filter and interlace method (1 each).
    /// </summary>
    private void ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13)
        {
            throw new ApngFormatException("the header is malformed");
        }

        var w = BinaryPrimitives.ReadUInt32BigEndian(data);
        var h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        // Compared while still unsigned, so a value beyond int's range is refused here instead of
        // turning negative in the cast.
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide)
        {
            throw new ApngFormatException("the image is " + w + " x " + h + " pixels");
        }

        Width = (int)w;
        Height = (int)h;
        var depth = data[8];
        ColorType = data[9];
        Channels = ColorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new ApngFormatException("colour type " + ColorType + " is not a PNG colour type"),
        };
        if (depth != 8)
        {
            throw new ApngFormatException("only 8-bit images are read (this one has " + depth + " bits)");
        }

        if (data[10] != 0 || data[11] != 0)
        {
            throw new ApngFormatException("unknown compression or filter method");
        }

        if (data[12] != 0)
        {
            throw new ApngFormatException("interlaced images are not read");
        }
    }

    /// <summary>
    /// Reads the chunk by colour type, so the header must already be read. Grey-alpha and RGBA
    /// images carry their own alpha and fall to the default, which throws, as does a wrong length
    /// for grey or RGB.
    /// </summary>
    private void ReadTransparency(ReadOnlySpan<byte> data)
    {
        switch (ColorType)
        {
            case 3:
                PaletteAlpha = data.ToArray();
                break;
            case 0 when data.Length == 2:
                var g = BinaryPrimitives.ReadUInt16BigEndian(data);
                // Grey is stored as three equal parts, so Unpack needs to compare only one of
                // them.
                Transparent = (g, g, g);
                break;
            case 2 when data.Length == 6:
                Transparent = (BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..]));
                break;
            default:
                throw new ApngFormatException("the transparency chunk is malformed");
        }
    }

    /// <summary>
    /// Turns a frame control chunk into a frame without pixels; Close adds the data later. The
    /// first 4 of the 26 bytes are the sequence number, checked by the caller.
    /// </summary>
    private ApngFrame ReadFrameControl(ReadOnlySpan<byte> data, bool first)
    {
        if (data.Length != 26)
        {
            throw new ApngFormatException("a frame header is malformed");
        }

        var w = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        var x = BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
        var y = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        // Added as long because x and w are unsigned 32-bit values whose sum could wrap round to a
        // small number and seem to fit.
        if (w == 0 || h == 0 || (long)x + w > Width || (long)y + h > Height)
        {
            throw new ApngFormatException("a frame lies outside the image");
        }

        // The canvas counts on this: for a first frame with dispose Previous it clears the whole
        // saved buffer as that frame's region.
        if (first && (x != 0 || y != 0 || w != Width || h != Height))
        {
            throw new ApngFormatException("the first frame does not cover the image");
        }

        var num = BinaryPrimitives.ReadUInt16BigEndian(data[20..]);
        var den = BinaryPrimitives.ReadUInt16BigEndian(data[22..]);
        var dispose = data[24];
        var blend = data[25];
        if (dispose > 2 || blend > 1)
        {
            throw new ApngFormatException("a frame names an unknown dispose or blend operation");
        }

        // The delay is a fraction of a second, with a denominator of 0 read as 100: 5 over 0 gives
        // 0.05 s, and 1 over 25 gives 0.04 s. A numerator of 0 gives no delay at all.
        return new ApngFrame
        {
            Width = (int)w,
            Height = (int)h,
            X = (int)x,
            Y = (int)y,
            DelaySeconds = num / (float)(den == 0 ? 100 : den),
            Dispose = (ApngDispose)dispose,
            Blend = (ApngBlend)blend,
        };
    }

    /// <summary>Unpacks a frame into RGBA rows (top row first).</summary>
    internal void Unpack(ApngFrame frame, byte[] rgba, byte[] scratch)
    {
        // Each row is one filter byte followed by stride bytes. The scratch buffer must hold
        // needed bytes and rgba Width * Height * 4; the rows written to rgba are as wide as the
        // frame, not the canvas.
        var stride = frame.Width * Channels;
        var needed = (stride + 1) * frame.Height;
        using (var z = new ZLibStream(new MemoryStream(frame.Data, writable: false), CompressionMode.Decompress))
        {
            var read = 0;
            try
            {
                // A decompressing stream may return fewer bytes than asked for, so reading goes on
                // until the rows are full or the stream ends. Data beyond the needed bytes is left
                // unread.
                while (read < needed)
                {
                    var n = z.Read(scratch, read, needed - read);
                    if (n == 0)
                    {
                        break;
                    }

                    read += n;
                }
            }
            catch (InvalidDataException ex)
            {
                throw new ApngFormatException("a frame's image data is damaged: " + ex.Message);
            }

            if (read < needed)
            {
                throw new ApngFormatException("a frame's image data is short");
            }
        }

        // Filters are undone in place from the top row down, as a row may be predicted from the
        // finished row above it.
        var bpp = Channels;
        for (var row = 0; row < frame.Height; row++)
        {
            var line = row * (stride + 1);
            var filter = scratch[line];
            var cur = scratch.AsSpan(line + 1, stride);
            var prev = row == 0 ? Span<byte>.Empty : scratch.AsSpan(line - stride, stride);
            Unfilter(filter, cur, prev, bpp);
        }

        var o = 0;
        for (var row = 0; row < frame.Height; row++)
        {
            var src = scratch.AsSpan(row * (stride + 1) + 1, stride);
            for (var i = 0; i < frame.Width; i++, o += 4)
            {
                switch (ColorType)
                {
                    case 6:
                        rgba[o] = src[i * 4];
                        rgba[o + 1] = src[i * 4 + 1];
                        rgba[o + 2] = src[i * 4 + 2];
                        rgba[o + 3] = src[i * 4 + 3];
                        break;
                    case 2:
                        {
                            byte r = src[i * 3], g = src[i * 3 + 1], b = src[i * 3 + 2];
                            rgba[o] = r;
                            rgba[o + 1] = g;
                            rgba[o + 2] = b;
                            rgba[o + 3] = Transparent is { } t && t.R == r && t.G == g && t.B == b ? (byte)0 : (byte)255;
                            break;
                        }

                    case 3:
                        {
                            var p = src[i];
                            // With a 6-byte palette, index 1 ends at byte 5 and passes, while
                            // index 2 would end at byte 8 and throws.
                            if (p * 3 + 2 >= Palette.Length)
                            {
                                throw new ApngFormatException("a pixel names a colour the palette does not have");
                            }

                            rgba[o] = Palette[p * 3];
                            rgba[o + 1] = Palette[p * 3 + 1];
                            rgba[o + 2] = Palette[p * 3 + 2];
                            rgba[o + 3] = p < PaletteAlpha.Length ? PaletteAlpha[p] : (byte)255;
                            break;
                        }

                    case 0:
                        {
                            var g = src[i];
                            rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                            rgba[o + 3] = Transparent is { } t && t.R == g ? (byte)0 : (byte)255;
                            break;
                        }

                    // Only colour type 4 is left, as ReadHeader refuses the rest: a grey byte,
                    // then its alpha.
                    default:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = src[i * 2];
                        rgba[o + 3] = src[i * 2 + 1];
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Adds the predicted value back to each byte of a row. Neighbours are bpp bytes back, so red
    /// is predicted from red; those beyond the left edge or above the top row count as 0. The sums
    /// wrap at 256, as the format requires: 200 + 100 gives 44.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                // The first pixel has no left neighbour, so its bytes already are the final
                // values.
                for (var i = bpp; i < cur.Length; i++)
                {
                    cur[i] += cur[i - bpp];
                }

                return;
            case 2:
                if (prev.IsEmpty)
                {
                    return;
                }

                for (var i = 0; i < cur.Length; i++)
                {
                    cur[i] += prev[i];
                }

                return;
            case 3:
                for (var i = 0; i < cur.Length; i++)
                {
                    var left = i >= bpp ? cur[i - bpp] : 0;
                    var up = prev.IsEmpty ? 0 : prev[i];
                    // The sum is made in int and halved before the cast, so it does not wrap: 250
                    // and 252 give 251.
                    cur[i] += (byte)((left + up) >> 1);
                }

                return;
            case 4:
                for (var i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0;
                    int b = prev.IsEmpty ? 0 : prev[i];
                    int c = i >= bpp && !prev.IsEmpty ? prev[i - bpp] : 0;
                    // Takes whichever of left, up and upper left is nearest to a + b - c, with
                    // ties going to left, then up. For a = 10, b = 20, c = 12, p is 18 and the
                    // distances are 8, 2 and 6, so b is added.
                    var p = a + b - c;
                    int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }

                return;
            default:
                throw new ApngFormatException("unknown scanline filter " + filter);
        }
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Works out the checksum's effect for each byte value, bit by bit from the lowest, so that
    /// Crc32 can take a whole byte with one lookup.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    /// <summary>The PNG chunk checksum.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // Starts from all ones and is inverted at the end; empty input therefore gives 0.
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>
/// The picture of a clip as it plays: frames composed in order onto a full-size RGBA canvas (top
/// row first), with each frame's blend and, before the next frame, its dispose.
/// </summary>
public sealed class ApngCanvas
{
    /// <summary>
    /// The frame being drawn, unpacked to RGBA with rows of its own width. Like the scratch buffer
    /// it has room for a full-size frame, the largest that ReadFrameControl lets through, so it
    /// serves every frame.
    /// </summary>
    private readonly byte[] m_Frame;
    private readonly byte[] m_Scratch;
    /// <summary>
    /// What lay under a frame with dispose Previous, at the same offsets as in Pixels. One buffer
    /// is enough, because it is used up at the next Advance before another frame can fill it.
    /// </summary>
    private readonly byte[] m_Saved;
    private int m_Shown = -1;

    public ApngCanvas(ApngClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clip = clip;
        Pixels = new byte[clip.Width * clip.Height * 4];
        m_Frame = new byte[clip.Width * clip.Height * 4];
        m_Scratch = new byte[(clip.Width * clip.Channels + 1) * clip.Height];
        m_Saved = new byte[clip.Width * clip.Height * 4];
    }

    public ApngClip Clip { get; private set; }

    /// <summary>
    /// Takes another clip of the same size and kind of pixels on these buffers, from an empty
    /// canvas; false (nothing changed) when its buffers would differ.
    /// </summary>
    public bool TryUse(ApngClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // These three values set the sizes of all buffers. The colour type may differ: a grey and
        // a palette clip both have one channel and can take turns.
        if (clip.Width != Clip.Width || clip.Height != Clip.Height || clip.Channels != Clip.Channels)
        {
            return false;
        }

        Clip = clip;
        Reset();
        return true;
    }

    /// <summary>The composed picture, width x height RGBA.</summary>
    public byte[] Pixels { get; }

    /// <summary>The frame on the canvas, -1 before the first.</summary>
    public int Shown => m_Shown;

    /// <summary>Back to an empty canvas; the next frame is the first.</summary>
    public void Reset()
    {
        // The saved region needs no clearing, as it is written before it is read again.
        Array.Clear(Pixels);
        m_Shown = -1;
    }

    /// <summary>Puts the next frame on the canvas (the first again after the last).</summary>
    public void Advance()
    {
        var frames = Clip.Frames;
        if (m_Shown >= 0)
        {
            var last = frames[m_Shown];
            // Going back to the start empties the canvas whatever the last frame's dispose says.
            // Reset also sets m_Shown to -1, so next below becomes 0; a clip of one frame takes
            // this path on every call after the first.
            if (m_Shown == frames.Count - 1)
            {
                Reset();
            }
            else if (last.Dispose == ApngDispose.Background)
            {
                ClearRegion(last);
            }
            else if (last.Dispose == ApngDispose.Previous)
            {
                CopyRegion(last, m_Saved, Pixels);
            }
        }

        var next = m_Shown + 1;
        var frame = frames[next];
        // The save must come after the last frame's dispose and before Compose, so that it holds
        // exactly what this frame will cover.
        if (frame.Dispose == ApngDispose.Previous)
        {
            if (next == 0)
            {
                // Nothing came before the first frame: its region goes back to empty.
                Array.Clear(m_Saved);
            }
            else
            {
                CopyRegion(frame, Pixels, m_Saved);
            }
        }

        Clip.Unpack(frame, m_Frame, m_Scratch);
        Compose(frame);
        m_Shown = next;
    }

    /// <summary>
    /// Draws the unpacked frame at its place on the canvas. src steps through rows of the frame's
    /// width and dst through rows of the canvas's width.
    /// </summary>
    private void Compose(ApngFrame f)
    {
        var w = Clip.Width;
        for (var row = 0; row < f.Height; row++)
        {
            var src = row * f.Width * 4;
            var dst = ((f.Y + row) * w + f.X) * 4;
            if (f.Blend == ApngBlend.Source)
            {
                Buffer.BlockCopy(m_Frame, src, Pixels, dst, f.Width * 4);
                continue;
            }

            for (var i = 0; i < f.Width; i++, src += 4, dst += 4)
            {
                int sa = m_Frame[src + 3];
                if (sa == 255)
                {
                    Pixels[dst] = m_Frame[src];
                    Pixels[dst + 1] = m_Frame[src + 1];
                    Pixels[dst + 2] = m_Frame[src + 2];
                    Pixels[dst + 3] = 255;
                }
                else if (sa != 0)
                {
                    int da = Pixels[dst + 3];
                    // Weights in units of 1/255: the canvas keeps what the new pixel lets through.
                    // For sa = 128 over da = 255, keep is 32385 and oa 65025, so 200 over 100
                    // gives 150 and the alpha stays 255. Over an empty pixel keep is 0 and the new
                    // colour and alpha come out unchanged. oa cannot be 0 here because sa is not.
                    var keep = da * (255 - sa);
                    var oa = sa * 255 + keep;
                    for (var c = 0; c < 3; c++)
                    {
                        // Adding half the divisor rounds to the nearest value. The colours are
                        // stored without alpha multiplied in, hence the division by oa.
                        Pixels[dst + c] = (byte)((m_Frame[src + c] * sa * 255 + Pixels[dst + c] * keep + oa / 2) / oa);
                    }

                    Pixels[dst + 3] = (byte)((oa + 127) / 255);
                }
            }
        }
    }

    /// <summary>
    /// Sets the region to 0 in all four channels, which is clear black, not a background colour
    /// from the file.
    /// </summary>
    private void ClearRegion(ApngFrame f)
    {
        for (var row = 0; row < f.Height; row++)
        {
            Array.Clear(Pixels, ((f.Y + row) * Clip.Width + f.X) * 4, f.Width * 4);
        }
    }

    /// <summary>
    /// Both buffers are canvas-sized, so one offset serves for both; the same method saves a region
    /// and puts it back.
    /// </summary>
    private void CopyRegion(ApngFrame f, byte[] from, byte[] to)
    {
        for (var row = 0; row < f.Height; row++)
        {
            var at = ((f.Y + row) * Clip.Width + f.X) * 4;
            Buffer.BlockCopy(from, at, to, at, f.Width * 4);
        }
    }
}
