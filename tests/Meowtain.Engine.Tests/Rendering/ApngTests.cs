/*
 * Checks that animated PNG data is parsed into a clip, composed frame by frame on a canvas, and
 * played by a video player. The composing tests build a file in memory, with ApngWriter for normal
 * clips or the Png and Deflate helpers for hand-made chunks, then pass it to ApngClip.Read and
 * step an ApngCanvas with Advance. A new canvas shows no frame yet, so the first Advance brings up
 * frame 0. The player tests write the same kind of bytes to a temp folder and go through
 * VideoPlayer on a test host, reading its pixels, frame index and end events.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Rendering;
using Xunit;

namespace Meowtain.Engine.Tests.Rendering;

public class ApngTests
{
    /// <summary>
    /// Colours are four bytes in R, G, B, A order, with alpha not multiplied into the colour:
    /// HalfGreen keeps a full 255 green beside its alpha of 128.
    /// </summary>
    private static readonly byte[] Red = [255, 0, 0, 255];
    private static readonly byte[] Blue = [0, 0, 255, 255];
    private static readonly byte[] HalfGreen = [0, 255, 0, 128];
    private static readonly byte[] Clear = [0, 0, 0, 0];

    /// <summary>
    /// Repeats the four bytes of one colour for every pixel, giving the w * h * 4 bytes a frame of
    /// that size needs; a 2 x 1 frame gets 8 bytes.
    /// </summary>
    private static byte[] Fill(int w, int h, byte[] px) => Enumerable.Range(0, w * h).SelectMany(_ => px).ToArray();

    /// <summary>
    /// Rows run from the top with no padding, so on a canvas 4 wide the pixel (1, 2) starts at (2 *
    /// 4 + 1) * 4 = 36. The copy keeps its value when the canvas advances.
    /// </summary>
    private static byte[] PixelAt(ApngCanvas c, int x, int y) => c.Pixels.AsSpan((y * c.Clip.Width + x) * 4, 4).ToArray();

    [Fact]
    public void Frames_delays_and_plays_are_read()
    {
        // The second frame's zero denominator is deliberate: APNG reads it as 100, so 3/0 means
        // 3/100 = 0.03 s, while 1/4 is 0.25 s.
        var file = ApngWriter.Write(4, 3, [
            new(Fill(4, 3, Red), 4, 3, DelayNum: 1, DelayDen: 4),
            new(Fill(2, 1, Blue), 2, 1, X: 1, Y: 2, DelayNum: 3, DelayDen: 0),
        ], plays: 2);

        var clip = ApngClip.Read(file);

        Assert.Equal((4, 3, 2, 2), (clip.Width, clip.Height, clip.Frames.Count, clip.Plays));
        Assert.Equal(0.25f, clip.Frames[0].DelaySeconds);
        Assert.Equal(0.03f, clip.Frames[1].DelaySeconds, 5);
        Assert.Equal((1, 2, 2, 1), (clip.Frames[1].X, clip.Frames[1].Y, clip.Frames[1].Width, clip.Frames[1].Height));
        var canvas = new ApngCanvas(clip);
        canvas.Advance();
        canvas.Advance();
        // The 2 x 1 patch at (1, 2) covers x 1 and 2 of the bottom row, so its neighbours at x 0
        // and 3 must still show frame 0.
        Assert.Equal(Blue, PixelAt(canvas, 1, 2));
        Assert.Equal(Red, PixelAt(canvas, 0, 2));
        Assert.Equal(Red, PixelAt(canvas, 3, 2));
    }

    // Frame 0 red over the whole 2x2 canvas (with its dispose), frame 1 a 1x1 patch at (1,1) with
    // its blend, frame 2 a clear 1x1 patch at (0,0) blended over, so only frame 1's dispose shows.
    [Theory]
    [InlineData(ApngDispose.None, ApngBlend.Source, new byte[] { 0, 255, 0, 128 }, new byte[] { 0, 255, 0, 128 })]
    [InlineData(ApngDispose.Background, ApngBlend.Source, new byte[] { 0, 255, 0, 128 }, new byte[] { 0, 0, 0, 0 })]
    [InlineData(ApngDispose.Previous, ApngBlend.Source, new byte[] { 0, 255, 0, 128 }, new byte[] { 255, 0, 0, 255 })]
    [InlineData(ApngDispose.None, ApngBlend.Over, new byte[] { 127, 128, 0, 255 }, new byte[] { 127, 128, 0, 255 })]
    [InlineData(ApngDispose.Previous, ApngBlend.Over, new byte[] { 127, 128, 0, 255 }, new byte[] { 255, 0, 0, 255 })]
    public void Dispose_and_blend_compose_the_canvas(ApngDispose dispose, ApngBlend blend, byte[] patchShown, byte[] patchAfter)
    {
        var file = ApngWriter.Write(2, 2, [
            new(Fill(2, 2, Red), 2, 2),
            new(Fill(1, 1, HalfGreen), 1, 1, X: 1, Y: 1, Dispose: dispose, Blend: blend),
            new(Fill(1, 1, Clear), 1, 1, Blend: ApngBlend.Over),
        ]);
        var canvas = new ApngCanvas(ApngClip.Read(file));

        canvas.Advance();
        canvas.Advance();
        // Source replaces the pixel, alpha included. Over mixes: with alpha 128 the green is 255 *
        // 128 / 255 = 128, the red left beneath is 255 * 127 / 255 = 127, and the result is
        // opaque.
        Assert.Equal(patchShown, PixelAt(canvas, 1, 1));
        canvas.Advance();
        // A frame's dispose takes effect on the next Advance, before the new frame is drawn: None
        // leaves the patch, Background clears its area to transparent, and Previous puts back the
        // red that was there before.
        Assert.Equal(patchAfter, PixelAt(canvas, 1, 1));
        Assert.Equal(Red, PixelAt(canvas, 0, 0));
    }

    [Fact]
    public void First_frame_disposed_to_background_leaves_an_empty_canvas_for_the_next()
    {
        // The second frame covers just the left pixel and is blended over, so the right pixel
        // reveals whether the red of frame 0 was really cleared.
        var file = ApngWriter.Write(2, 1, [
            new(Fill(2, 1, Red), 2, 1, Dispose: ApngDispose.Background),
            new(Fill(1, 1, Blue), 1, 1, Blend: ApngBlend.Over),
        ]);
        var canvas = new ApngCanvas(ApngClip.Read(file));
        canvas.Advance();
        canvas.Advance();

        Assert.Equal(Blue, PixelAt(canvas, 0, 0));
        Assert.Equal(Clear, PixelAt(canvas, 1, 0));
    }

    [Fact]
    public void Looping_starts_again_from_an_empty_canvas()
    {
        // Frame 0 is clear on the right and frame 1 paints that pixel blue. The third Advance
        // wraps round to frame 0, where blue left on the right would mean the canvas was not
        // emptied.
        var file = ApngWriter.Write(2, 1, [
            new(Fill(1, 1, Red).Concat(Clear).ToArray(), 2, 1),
            new(Fill(1, 1, Blue), 1, 1, X: 1),
        ]);
        var canvas = new ApngCanvas(ApngClip.Read(file));
        canvas.Advance();
        canvas.Advance();
        canvas.Advance();

        Assert.Equal(0, canvas.Shown);
        Assert.Equal(Clear, PixelAt(canvas, 1, 0));
    }

    /// <summary>A tiny palette PNG made chunk by chunk, with each of the five row filters.</summary>
    [Fact]
    public void A_hand_made_palette_file_with_every_filter_reads()
    {
        // 3x5, one row per filter; every row unfilters to palette indices 0,1,2.
        byte[] rows =
        [
            0, 0, 1, 2,
            1, 0, 1, 1,
            2, 0, 0, 0,
            3, 0, 1, 1,
            4, 0, 0, 0,
        ];
        // An IHDR holds width and height as big-endian 32-bit numbers, then bit depth at byte 8
        // and colour type at byte 9, where 3 means palette. The last three bytes stay zero:
        // standard compression and filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, 3);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), 5);
        ihdr[8] = 8;
        ihdr[9] = 3;
        // The single tRNS byte gives palette entry 0 an alpha of 0; entries beyond the end of tRNS
        // are opaque. There is no acTL chunk, so this is a still PNG, which must read as a clip of
        // one frame.
        var file = Png(("IHDR", ihdr), ("PLTE", [10, 20, 30, 40, 50, 60, 70, 80, 90]), ("tRNS", [0]), ("IDAT", Deflate(rows)), ("IEND", []));

        var clip = ApngClip.Read(file);
        var canvas = new ApngCanvas(clip);
        canvas.Advance();

        Assert.Single(clip.Frames);
        // As an example, the average row stores 0, 1, 1 below a row of 0, 1, 2. Its second pixel
        // is 1 + (0 + 1) / 2 = 1 and its third is 1 + (1 + 2) / 2 = 2, with the halves rounded
        // down.
        for (var y = 0; y < 5; y++)
        {
            Assert.Equal(new byte[] { 10, 20, 30, 0 }, PixelAt(canvas, 0, y));
            Assert.Equal(new byte[] { 40, 50, 60, 255 }, PixelAt(canvas, 1, y));
            Assert.Equal(new byte[] { 70, 80, 90, 255 }, PixelAt(canvas, 2, y));
        }
    }

    /// <summary>
    /// Each entry turns a valid file into a broken one. The bit flip works on a clone, so the bytes
    /// it was given stay as they were.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "not a PNG", f => [.. f.Skip(1)] },
        { "cut short", f => [.. f.Take(f.Length / 2)] },
        { "a flipped bit", f => { var c = (byte[])f.Clone(); c[60] ^= 1; return c; } },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_are_refused(string what, Func<byte[], byte[]> damage)
    {
        _ = what;
        var file = ApngWriter.Write(8, 8, [new(Fill(8, 8, Red), 8, 8), new(Fill(8, 8, Blue), 8, 8)]);
        // Read and Advance both run inside the lambda, so a file may be refused while it is parsed
        // or only when its first frame is composed, as long as the exception type is the same.
        Assert.Throws<ApngFormatException>(() => new ApngCanvas(ApngClip.Read(damage(file))).Advance());
    }

    [Fact]
    public void Frames_out_of_sequence_are_refused()
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, 1);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), 1);
        ihdr[8] = 8;
        ihdr[9] = 6;
        var actl = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(actl, 1);
        // An fcTL chunk opens with its sequence number, followed by the frame's width and height.
        // Numbering has to start at 0, so the 5 written here is out of order.
        var fctl = new byte[26];
        BinaryPrimitives.WriteUInt32BigEndian(fctl, 5);
        BinaryPrimitives.WriteUInt32BigEndian(fctl.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32BigEndian(fctl.AsSpan(8), 1);
        // The pixel data is well formed for a 1 x 1 RGBA image, one filter byte and four colour
        // bytes, and Png works out matching checksums, so neither of those is the reason for the
        // refusal.
        var file = Png(("IHDR", ihdr), ("acTL", actl), ("fcTL", fctl), ("IDAT", Deflate([0, 1, 2, 3, 4])), ("IEND", []));

        Assert.Throws<ApngFormatException>(() => ApngClip.Read(file));
    }

    [Fact]
    public void The_player_counts_every_end_and_stops_when_not_looping()
    {
        using var log = Log.BeginScope(throwOnException: true);
        var host = TestHost.Create(out var backend);
        var path = Path.Combine(TestHost.TempFolder(), "clip.png");
        // Three frames of a tenth of a second: 0.3 s a pass.
        File.WriteAllBytes(path, ApngWriter.Write(2, 2, [new(Fill(2, 2, Red), 2, 2), new(Fill(2, 2, Blue), 2, 2), new(Fill(2, 2, Red), 2, 2)]));
        var player = host.Scenes.CreateScene("T").Create("video").AddComponent<VideoPlayer>();
        var ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Url = path;
        player.IsLooping = true;
        player.Play();
        Assert.True(player.Texture.IsValid);

        for (var i = 0; i < 60; i++)
        {
            host.RunFrame();
        }

        // Three ends at 0.3 s a pass place these 60 host frames between 0.9 and 1.2 s of playing
        // time, so a fourth pass is under way when looping is switched off.
        Assert.Equal(3, ends);
        Assert.True(player.IsPlaying);
        Assert.True(backend.TextureUpdates > 5);

        player.IsLooping = false;
        for (var i = 0; i < 60; i++)
        {
            host.RunFrame();
        }

        // The pass under way runs to its end and raises the event once more, then the player stops
        // and stays on its last frame, index 2.
        Assert.Equal(4, ends);
        Assert.False(player.IsPlaying);
        Assert.Equal(2, player.Frame);

        // Play after the end starts over at frame 0, and the immediate Pause must hold it there:
        // 60 more host frames bring neither a new end nor a new frame.
        player.Play();
        player.Pause();
        for (var i = 0; i < 60; i++)
        {
            host.RunFrame();
        }

        Assert.Equal((4, 0), (ends, player.Frame));
    }

    [Fact]
    public void A_file_replaced_since_it_was_read_is_read_again()
    {
        using var log = Log.BeginScope(throwOnException: true);
        var host = TestHost.Create();
        var path = Path.Combine(TestHost.TempFolder(), "clip.png");
        File.WriteAllBytes(path, ApngWriter.Write(2, 2, [new(Fill(2, 2, Red), 2, 2)]));
        var player = host.Scenes.CreateScene("T").Create("video").AddComponent<VideoPlayer>();
        player.Url = path;
        player.Play();
        Assert.Equal(Red, player.Pixels[..4].ToArray());

        File.WriteAllBytes(path, ApngWriter.Write(2, 2, [new(Fill(2, 2, Blue), 2, 2), new(Fill(2, 2, Blue), 2, 2)]));
        // Two writes in quick succession could carry the same timestamp. Moving the time a minute
        // ahead makes sure the file looks changed.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        player.Play();

        Assert.Equal(Blue, player.Pixels[..4].ToArray());
        Assert.Equal(2, player.Clip!.Frames.Count);
    }

    [Fact]
    public void Clips_taking_turns_each_start_on_their_own_first_frame()
    {
        using var log = Log.BeginScope(throwOnException: true);
        var host = TestHost.Create();
        var folder = TestHost.TempFolder();
        string Write(string name, int side, params byte[][] frames)
        {
            var path = Path.Combine(folder, name);
            // Each colour becomes one full-size square frame, blended over so that pixels left
            // from another clip would show through a half-transparent one.
            File.WriteAllBytes(path, ApngWriter.Write(side, side, [.. frames.Select(f => new ApngFrameSource(Fill(side, side, f), side, side, Blend: ApngBlend.Over))]));
            return path;
        }

        // A half-transparent first frame shows whatever the canvas held before, were it not emptied.
        var red = Write("red.png", 2, Red, Blue);
        var green = Write("green.png", 2, HalfGreen);
        var big = Write("big.png", 3, Blue);
        var player = host.Scenes.CreateScene("T").Create("video").AddComponent<VideoPlayer>();

        (string Path, byte[] Pixel, int Width)[] turns = [(red, Red, 2), (green, HalfGreen, 2), (big, Blue, 3), (red, Red, 2), (green, HalfGreen, 2)];
        // Red and green come round twice, with a clip of another size between, so both a first
        // load and a return are covered, as is the canvas growing from 2 to 3 and shrinking again.
        foreach (var (path, pixel, width) in turns)
        {
            player.Url = path;
            player.Play();
            Assert.True(player.IsPlaying, path);
            Assert.Equal(pixel, player.Pixels[..4].ToArray());
            Assert.Equal(width, player.Clip!.Width);
            // The pixel span must match the current clip exactly: 16 bytes for side 2 and 36 for
            // side 3.
            Assert.Equal((0, width * width * 4), (player.Frame, player.Pixels.Length));
        }

        // Replaced while another clip played: read again when it comes back.
        File.WriteAllBytes(red, ApngWriter.Write(2, 2, [new(Fill(2, 2, Blue), 2, 2)]));
        File.SetLastWriteTimeUtc(red, DateTime.UtcNow.AddMinutes(1));
        player.Url = red;
        player.Play();
        Assert.Equal(Blue, player.Pixels[..4].ToArray());
        Assert.Single(player.Clip!.Frames);
    }

    [Fact]
    public void A_corrupt_file_is_logged_and_does_not_play()
    {
        using var log = Log.BeginScope(throwOnException: true);
        var host = TestHost.Create();
        var path = Path.Combine(TestHost.TempFolder(), "bad.png");
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes("not a picture at all"));
        var player = host.Scenes.CreateScene("T").Create("video").AddComponent<VideoPlayer>();
        player.Url = path;

        // Play must not throw on an unreadable file. The failure shows only as a log message
        // naming the file, and in IsPlaying staying false.
        player.Play();
        host.RunFrame();

        Assert.False(player.IsPlaying);
        Assert.Contains(log.Messages, m => m.Contains("bad.png could not be read", StringComparison.Ordinal));
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var s = new MemoryStream();
        // PNG image data is a zlib stream, not bare deflate. The inner block has to close before
        // the bytes are taken, because disposing writes the last data and the checksum; leaveOpen
        // keeps the memory stream usable after that.
        using (var z = new ZLibStream(s, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        return s.ToArray();
    }

    /// <summary>
    /// Writes the eight signature bytes, then each chunk as length, type, data and checksum. It
    /// checks neither the order nor the content of the chunks, which lets a test build files a
    /// normal writer would not.
    /// </summary>
    private static byte[] Png(params (string Type, byte[] Data)[] chunks)
    {
        var o = new MemoryStream();
        o.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        foreach (var (type, data) in chunks)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(b, (uint)data.Length);
            o.Write(b);
            // The checksum covers the type and the data but not the length, so those two are
            // joined before Crc32 runs over them.
            var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            o.Write(td);
            BinaryPrimitives.WriteUInt32BigEndian(b, ApngClip.Crc32(td));
            o.Write(b);
        }

        return o.ToArray();
    }
}
