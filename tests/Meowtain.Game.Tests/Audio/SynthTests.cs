/*
 * Renders each clip path the synth lists and checks its samples: finite, peak and RMS within a
 * band, no large step between neighbours, and edges that suit either looping or one-shot play. A
 * second test takes the meow clips as a set and checks distinct lengths, repeatable output and
 * null for unknown paths. Clips that pass the first test go on to a WAV writer, which does nothing
 * unless an environment variable names a folder.
 */
using Meowtain.Game.gameplay.audio;


namespace Meowtain.Game.Tests.Audio;

/// <summary>The synthesised clips: levels, edges and loop points.</summary>
public sealed class SynthTests
{
    public static TheoryData<string> Paths => [.. cSoundSynth.Paths()];

    [Theory]
    [MemberData(nameof(Paths))]
    public void EveryClip_IsClearOfFullScale_StartsAndEndsQuietly_AndLoopsMeetWithoutAStep(string path)
    {
        var clip = cSoundSynth.Render(path)!;
        var s = clip.Samples;
        Assert.Equal(cSoundSynth.SampleRate, clip.SampleRate);
        Assert.Equal(cSoundSynth.SampleCount(path), s.Length);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));

        var peak = s.Max(MathF.Abs);
        // A lone spike in near silence can meet the peak range; the RMS floor catches it.
        var rms = MathF.Sqrt(s.Sum(x => x * x) / s.Length);
        Assert.InRange(peak, 0.25f, 0.7f);
        Assert.InRange(rms, 0.02f, 0.4f);

        // No sample-to-sample jump anywhere louder than the sound itself makes (a click).
        var jump = 0f;
        for (var i = 1; i < s.Length; i++)
        {
            jump = MathF.Max(jump, MathF.Abs(s[i] - s[i - 1]));
        }

        Assert.True(jump < 0.5f, "largest step " + jump);
        // In a loop the last sample is followed by the first, so they may sit at any level if they
        // nearly match. Other clips meet silence, so each edge must itself be near zero.
        if (clip.Streamed)
        {
            Assert.True(MathF.Abs(s[0] - s[^1]) < 0.05f, "the loop point steps by " + MathF.Abs(s[0] - s[^1]));
        }
        else
        {
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, "edges " + s[0] + " .. " + s[^1]);
        }

        WriteForListening(path, clip);
    }

    [Fact]
    public void TheTwelveMeows_AreDistinctVoices_AndASecondRenderIsTheSame()
    {
        var meows = cSoundSynth.Paths().Where(p => p.Contains("/meow_", StringComparison.Ordinal)).Select(p => cSoundSynth.Render(p)!.Samples).ToArray();
        Assert.Equal(12, meows.Length);
        Assert.Equal(12, meows.Select(m => m.Length).Distinct().Count());
        // Index 3 is meow_04 only while Paths lists the meows in number order from 01.
        Assert.Equal(meows[3], cSoundSynth.Render("audio/cat/meow_04")!.Samples);
        Assert.Null(cSoundSynth.Render("audio/cat/meow_13"));
        Assert.Null(cSoundSynth.Render("elsewhere/cat/meow_01"));
    }

    /// <summary>With MEOWTAIN_WAV_DIR set, each clip is also written as a 16-bit WAV to listen to or measure.</summary>
    private static void WriteForListening(string path, Meowtain.Engine.Audio.ClipData clip)
    {
        var dir = Environment.GetEnvironmentVariable("MEOWTAIN_WAV_DIR");
        if (string.IsNullOrEmpty(dir))
        {
            return;
        }

        Directory.CreateDirectory(dir);
        using var w = new BinaryWriter(File.Create(Path.Combine(dir, path.Replace('/', '_') + ".wav")));
        var n = clip.Samples.Length;
        w.Write("RIFF"u8);
        // The RIFF size leaves out the 8 bytes written so far: 36 remaining header bytes plus 2
        // per mono sample, so 1000 samples give 2036.
        w.Write(36 + (n * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        foreach (var x in clip.Samples)
        {
            w.Write((short)Math.Round(Math.Clamp(x, -1f, 1f) * 32767f));
        }
    }
}
