using Meowtain.Engine.Audio;

namespace Meowtain.Game.gameplay.audio;

/// <summary>
/// Every sound of the game, made from numbers: meows are harmonic voices shaped by moving
/// formants, impacts are pitched thumps with a breath of noise, whooshes are swept noise, chimes
/// are soft bell partials, and the title tune and the breeze are loops whose ends meet exactly.
/// A clip is asked for by its path under "audio/"; the same path always gives the same samples.
/// Each sound is described by its length and the way to make it, so its length is known without
/// making it: a game that plays nothing (headless) never does.
/// </summary>
public static class cSoundSynth
{
    public const int SampleRate = 22050;
    public const string Prefix = "audio/";

    /// <summary>Raised when a change to the synthesiser changes what it makes, so kept copies of its sounds are made again.</summary>
    public const int Version = 1;

    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Rendered clips by name, shared by every game in the process: the same path always makes the
    /// same samples, and nothing writes to them once made, so a second start renders nothing.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<float[]>> s_Rendered = new(StringComparer.Ordinal);

    /// <summary>A clip source: null for paths that are not ours; the samples are made when first taken.</summary>
    public static ClipData? Render(string path) => Render(path, Make);

    /// <summary>A clip of ours whose samples come from <paramref name="samples"/> (given the path) when first taken; null for paths that are not ours.</summary>
    public static ClipData? Render(string path, Func<string, float[]> samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return SampleCount(path) is { } count
            ? new ClipData(count, SampleRate, () => samples(path), path.StartsWith(Prefix + "loop/", StringComparison.Ordinal))
            : null;
    }

    /// <summary>How many samples the clip at <paramref name="path"/> has, without making it; null for paths that are not ours.</summary>
    public static int? SampleCount(string path) => Describe(path)?.Length;

    /// <summary>Makes the samples of one of our paths (once per process: later calls give the same array).</summary>
    public static float[] Make(string path)
    {
        var sound = Describe(path) ?? throw new ArgumentException("No synthesised sound at " + path, nameof(path));
        return s_Rendered.GetOrAdd(path, _ => new Lazy<float[]>(sound.Make)).Value;
    }

    private static Sound? Describe(string path) => path.StartsWith(Prefix, StringComparison.Ordinal) ? DescribeName(path[Prefix.Length..]) : null;

    /// <summary>Every path this synthesiser answers.</summary>
    public static IEnumerable<string> Paths()
    {
        for (var i = 1; i <= Meows.Length; i++)
        {
            yield return Prefix + "cat/meow_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        }

        for (var i = 1; i <= Falls.Length; i++)
        {
            yield return Prefix + "cat/fall_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        }

        for (var i = 1; i <= Impacts.Length; i++)
        {
            yield return Prefix + "impact/impact_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        }

        foreach (var n in Named)
        {
            yield return Prefix + n;
        }
    }

    private static readonly string[] Named =
    [
        "ui/press", "ui/press_negative", "ui/tick", "ui/timer", "impact/first", "impact/lock",
        "whoosh/drop", "whoosh/turn", "whoosh/snap", "chime/checkpoint", "chime/highscore",
        "chime/challenge", "chime/skin", "chime/level_up", "chime/score_final", "chime/score_to_xp",
        "chime/present", "chime/fail", "chime/xp_pickup", "loop/title", "loop/breeze", "loop/purr",
    ];

    /// <summary>Meows: base pitch (Hz), length (s), pitch rise, vowel at the start and the end (0 "ee" .. 1 "ah" .. 2 "oo").</summary>
    private static readonly (float F0, float Length, float Rise, float VowelFrom, float VowelTo)[] Meows =
    [
        (520f, 0.55f, 0.22f, 0.1f, 1.8f), (610f, 0.42f, 0.18f, 0.2f, 1.6f), (450f, 0.70f, 0.28f, 0.0f, 2.0f),
        (700f, 0.36f, 0.15f, 0.3f, 1.4f), (560f, 0.62f, 0.30f, 0.1f, 1.9f), (820f, 0.30f, 0.12f, 0.4f, 1.3f),
        (480f, 0.80f, 0.20f, 0.0f, 1.7f), (650f, 0.50f, 0.26f, 0.2f, 2.0f), (740f, 0.44f, 0.10f, 0.5f, 1.5f),
        (400f, 0.90f, 0.32f, 0.0f, 1.9f), (590f, 0.38f, 0.24f, 0.3f, 1.2f), (880f, 0.34f, 0.18f, 0.2f, 1.6f),
    ];

    /// <summary>Falls: a cry that slides down as the cat tumbles away (start and end pitch, length).</summary>
    private static readonly (float From, float To, float Length)[] Falls =
    [
        (900f, 320f, 0.85f), (780f, 260f, 1.0f), (1000f, 380f, 0.75f), (700f, 240f, 1.1f),
    ];

    /// <summary>Impacts: thump pitch (Hz), length (s), share of noise, noise brightness (0..1).</summary>
    private static readonly (float Pitch, float Length, float Noise, float Bright)[] Impacts =
    [
        (110f, 0.22f, 0.35f, 0.25f), (135f, 0.18f, 0.30f, 0.35f), (95f, 0.26f, 0.40f, 0.20f), (150f, 0.16f, 0.25f, 0.40f),
        (120f, 0.20f, 0.45f, 0.30f), (85f, 0.28f, 0.30f, 0.15f), (165f, 0.15f, 0.35f, 0.45f),
    ];

    /// <summary>A sound to be made: its length in samples and the way to make exactly that many.</summary>
    private sealed class Sound(int length, Func<float[]> make)
    {
        public int Length { get; } = length;

        public float[] Make()
        {
            var samples = make();
            return samples.Length == Length ? samples : throw new InvalidOperationException("A sound made " + samples.Length + " samples where it promised " + Length);
        }
    }

    private static Sound? DescribeName(string name)
    {
        if (Numbered(name, "cat/meow_", Meows.Length) is { } m)
        {
            var p = Meows[m];
            return Finish(Meow(p.F0, p.Length, p.Rise, p.VowelFrom, p.VowelTo, 11 + m), 0.55f);
        }

        if (Numbered(name, "cat/fall_", Falls.Length) is { } f)
        {
            var p = Falls[f];
            return Finish(Cry(p.From, p.To, p.Length, 31 + f), 0.5f);
        }

        if (Numbered(name, "impact/impact_", Impacts.Length) is { } i)
        {
            var p = Impacts[i];
            return Finish(Thump(p.Pitch, p.Length, p.Noise, p.Bright, 51 + i), 0.6f);
        }

        return name switch
        {
            "ui/press" => Finish(Pop(880f, 520f, 0.07f), 0.5f),
            "ui/press_negative" => Finish(Concat(Pop(520f, 380f, 0.07f), Silence(0.03f), Pop(420f, 300f, 0.08f)), 0.45f),
            "ui/tick" => Finish(Chime([1568f], 0.06f, 0.035f, 0f), 0.4f),
            "ui/timer" => Finish(WoodBlock(740f, 0.12f), 0.5f),
            "impact/first" => Finish(Thump(100f, 0.3f, 0.35f, 0.3f, 71), 0.65f),
            "impact/lock" => Finish(Mix(Pop(660f, 440f, 0.06f), Thump(140f, 0.12f, 0.2f, 0.4f, 72)), 0.45f),
            "whoosh/drop" => Finish(Whoosh(0.32f, 500f, 2200f, 81), 0.5f),
            "whoosh/turn" => Finish(Whoosh(0.18f, 900f, 1800f, 82), 0.4f),
            "whoosh/snap" => Finish(Chime([1318f, 1976f], 0.05f, 0.04f, 0f), 0.3f),
            "chime/checkpoint" => Finish(Chime([784f, 1175f], 0.55f, 0.3f, 0.11f), 0.55f),
            "chime/highscore" => Finish(Chime([659f, 784f, 988f, 1319f], 0.7f, 0.35f, 0.09f), 0.55f),
            "chime/challenge" => Finish(Chime([523f, 659f, 784f, 1047f], 0.9f, 0.45f, 0.1f), 0.55f),
            "chime/skin" => Finish(Chime([1047f, 1319f, 1568f, 2093f, 1568f, 2093f], 0.8f, 0.3f, 0.07f), 0.5f),
            "chime/level_up" => Finish(Mix(Chime([523f, 659f, 784f, 1047f], 1.0f, 0.5f, 0.08f), Delay(Chime([523f, 659f, 784f], 0.9f, 0.6f, 0f), 0.32f)), 0.55f),
            "chime/score_final" => Finish(Chime([784f, 988f, 1175f], 0.9f, 0.5f, 0f), 0.55f),
            "chime/score_to_xp" => Finish(Mix(Whoosh(0.35f, 1200f, 3000f, 83), Chime([1175f, 1568f], 0.5f, 0.25f, 0.12f)), 0.45f),
            "chime/present" => Finish(Mix(Pop(600f, 300f, 0.09f), Delay(Chime([1047f, 1319f, 1568f, 2093f], 0.7f, 0.3f, 0.06f), 0.06f)), 0.5f),
            "chime/xp_pickup" => Finish(Mix(Pop(1400f, 1900f, 0.05f), Delay(Chime([1760f, 2637f], 0.35f, 0.16f, 0.05f), 0.02f)), 0.4f),
            "chime/fail" => Finish(Concat(Chime([392f, 494f], 0.32f, 0.25f, 0f), Chime([349f, 440f], 0.6f, 0.4f, 0f)), 0.45f),
            "loop/title" => Finish(TitleTune(), 0.5f, fadeEdges: false),
            "loop/breeze" => Finish(Breeze(8f, 91), 0.45f, fadeEdges: false),
            "loop/purr" => Finish(Purr(3, 101), 0.5f, fadeEdges: false),
            _ => null,
        };
    }

    private static int? Numbered(string name, string stem, int count)
    {
        if (!name.StartsWith(stem, StringComparison.Ordinal)
            || !int.TryParse(name.AsSpan(stem.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            || n < 1 || n > count)
        {
            return null;
        }

        return n - 1;
    }

    private static int Len(float seconds) => Math.Max(1, (int)(seconds * SampleRate));

    /// <summary>Soft resonance of a formant at frequency f (a smooth bump, never zero).</summary>
    private static float Formant(float f, float centre, float width) => 1f / (1f + (((f - centre) / width) * ((f - centre) / width)));

    /// <summary>The vowel's first two formants, "ee" (0) through "ah" (1) to "oo" (2).</summary>
    private static (float F1, float F2) Vowel(float v)
    {
        v = Math.Clamp(v, 0f, 2f);
        return v <= 1f
            ? (Lerp(350f, 900f, v), Lerp(2300f, 1500f, v))
            : (Lerp(900f, 450f, v - 1f), Lerp(1500f, 900f, v - 1f));
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float Smooth(float t) => t <= 0f ? 0f : t >= 1f ? 1f : t * t * (3f - (2f * t));

    /// <summary>A meow: a rising-then-falling voice whose vowel opens from "ee" to "ow".</summary>
    private static Sound Meow(float f0, float length, float rise, float vowelFrom, float vowelTo, int seed) => new(Len(length), () => MeowSamples(f0, length, rise, vowelFrom, vowelTo, seed));

    private static float[] MeowSamples(float f0, float length, float rise, float vowelFrom, float vowelTo, int seed)
    {
        var n = Len(length);
        var output = new float[n];
        var rng = new Random(seed);
        const int Harmonics = 24;
        var phases = new float[Harmonics];
        var vibratoRate = 5.5f + (float)rng.NextDouble();
        var breath = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var bend = MathF.Sin(MathF.PI * MathF.Pow(t, 0.7f));
            var f = f0 * (1f + (rise * bend) - (0.12f * t * t)) * (1f + (0.012f * MathF.Sin(TwoPi * vibratoRate * i / SampleRate)));
            var (f1, f2) = Vowel(Lerp(vowelFrom, vowelTo, Smooth(t * 1.15f)));
            var s = Voiced(f, f1, 160f, f2, 260f, 0.7f, 0.04f, phases);

            // A touch of breath, low-passed, gives the voice its softness.
            breath += 0.08f * ((((float)rng.NextDouble() * 2f) - 1f) - breath);
            var envelope = Smooth(t / 0.12f) * Smooth((1f - t) / 0.35f);
            output[i] = (s + (0.6f * breath)) * envelope;
        }

        return output;
    }

    /// <summary>
    /// One sample of a voice at pitch <paramref name="f"/>: its harmonics (as many as <paramref name="phases"/>
    /// holds, up to near the Nyquist limit) weighted by two vowel formants and a small floor, each phase moved on.
    /// </summary>
    private static float Voiced(float f, float f1, float bandwidth1, float f2, float bandwidth2, float secondGain, float floor, float[] phases)
    {
        var s = 0f;
        for (var k = 0; k < phases.Length; k++)
        {
            var fk = f * (k + 1);
            if (fk > SampleRate * 0.45f)
            {
                break;
            }

            phases[k] += TwoPi * fk / SampleRate;
            if (phases[k] > TwoPi)
            {
                phases[k] -= TwoPi;
            }

            s += (Formant(fk, f1, bandwidth1) + (secondGain * Formant(fk, f2, bandwidth2)) + floor) / (k + 1) * MathF.Sin(phases[k]);
        }

        return s;
    }

    /// <summary>A falling cry: a meow whose pitch slides down as it fades.</summary>
    private static Sound Cry(float from, float to, float length, int seed) => new(Len(length), () => CrySamples(from, to, length, seed));

    private static float[] CrySamples(float from, float to, float length, int seed)
    {
        var n = Len(length);
        var output = new float[n];
        var rng = new Random(seed);
        const int Harmonics = 20;
        var phases = new float[Harmonics];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var f = from * MathF.Pow(to / from, Smooth(t)) * (1f + (0.02f * MathF.Sin(TwoPi * 6.5f * i / SampleRate)));
            var (f1, f2) = Vowel(Lerp(0.8f, 2f, t));
            var s = Voiced(f, f1, 180f, f2, 280f, 0.6f, 0.03f, phases);

            output[i] = (s + (0.05f * (((float)rng.NextDouble() * 2f) - 1f))) * Smooth(t / 0.08f) * Smooth((1f - t) / 0.5f);
        }

        return output;
    }

    /// <summary>A soft thump: a sine that drops in pitch, under a short puff of low-passed noise.</summary>
    private static Sound Thump(float pitch, float length, float noise, float bright, int seed) => new(Len(length), () => ThumpSamples(pitch, length, noise, bright, seed));

    private static float[] ThumpSamples(float pitch, float length, float noise, float bright, int seed)
    {
        var n = Len(length);
        var output = new float[n];
        var rng = new Random(seed);
        var phase = 0f;
        var low = 0f;
        var cut = 0.05f + (0.3f * bright);
        for (var i = 0; i < n; i++)
        {
            var time = i / (float)SampleRate;
            var f = pitch * (1f + (1.2f * MathF.Exp(-time * 40f)));
            phase += TwoPi * f / SampleRate;
            low += cut * ((((float)rng.NextDouble() * 2f) - 1f) - low);
            var body = MathF.Sin(phase) * MathF.Exp(-time * 4.5f / length);
            var puff = low * MathF.Exp(-time * 28f);
            // A few milliseconds of attack keep the thump soft rather than a click.
            output[i] = (((1f - noise) * body) + (noise * 2.5f * puff)) * Smooth(time / 0.006f);
        }

        return output;
    }

    /// <summary>A pop: a sine that falls quickly from one pitch to another.</summary>
    private static Sound Pop(float from, float to, float length) => new(Len(length), () => PopSamples(from, to, length));

    private static float[] PopSamples(float from, float to, float length)
    {
        var n = Len(length);
        var output = new float[n];
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            phase += TwoPi * Lerp(from, to, MathF.Sqrt(t)) / SampleRate;
            output[i] = (MathF.Sin(phase) + (0.2f * MathF.Sin(2f * phase))) * MathF.Exp(-t * 4f);
        }

        return output;
    }

    /// <summary>A hollow knock, like a small wood block.</summary>
    private static Sound WoodBlock(float pitch, float length) => new(Len(length), () => WoodBlockSamples(pitch, length));

    private static float[] WoodBlockSamples(float pitch, float length)
    {
        var n = Len(length);
        var output = new float[n];
        for (var i = 0; i < n; i++)
        {
            var time = i / (float)SampleRate;
            output[i] = ((MathF.Sin(TwoPi * pitch * time) * MathF.Exp(-time * 35f))
                + (0.4f * MathF.Sin(TwoPi * pitch * 2.76f * time) * MathF.Exp(-time * 60f)));
        }

        return output;
    }

    /// <summary>Bell-like notes, one after another every <paramref name="step"/> seconds, each ringing out.</summary>
    private static Sound Chime(float[] notes, float length, float ring, float step) => new(Len(length + (step * (notes.Length - 1))), () => ChimeSamples(notes, length, ring, step));

    private static float[] ChimeSamples(float[] notes, float length, float ring, float step)
    {
        var n = Len(length + (step * (notes.Length - 1)));
        var output = new float[n];
        for (var j = 0; j < notes.Length; j++)
        {
            var start = Len(step * j) - 1;
            var f = notes[j];
            for (var i = 0; start + i < n; i++)
            {
                var time = i / (float)SampleRate;
                var decay = MathF.Exp(-time / ring);
                var attack = Smooth(time / 0.004f);
                var s = MathF.Sin(TwoPi * f * time)
                    + (0.35f * MathF.Sin(TwoPi * f * 2f * time) * MathF.Exp(-time * 6f))
                    + (0.12f * MathF.Sin(TwoPi * f * 3.01f * time) * MathF.Exp(-time * 12f));
                output[start + i] += s * decay * attack * 0.6f;
            }
        }

        return output;
    }

    /// <summary>Noise through a band-pass whose centre sweeps from one frequency to another and back a little.</summary>
    private static Sound Whoosh(float length, float from, float to, int seed) => new(Len(length), () => WhooshSamples(length, from, to, seed));

    private static float[] WhooshSamples(float length, float from, float to, int seed)
    {
        var n = Len(length);
        var output = new float[n];
        var rng = new Random(seed);
        float low = 0f, band = 0f, soft = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var centre = Lerp(from, to, MathF.Sin(MathF.PI * 0.5f * Smooth(t * 1.3f)));
            var fc = 2f * MathF.Sin(MathF.PI * MathF.Min(centre, SampleRate * 0.2f) / SampleRate);
            var x = ((float)rng.NextDouble() * 2f) - 1f;
            low += fc * band;
            var high = x - low - (0.6f * band);
            band += fc * high;
            soft += 0.35f * (band - soft);
            output[i] = soft * MathF.Sin(MathF.PI * MathF.Pow(t, 0.6f));
        }

        return output;
    }

    /// <summary>
    /// The title tune: a gentle marimba melody over a soft bass and pad, eight bars at 96 beats a
    /// minute in C major. Notes ringing past the end are folded back to the start, so the loop
    /// point cannot be heard.
    /// </summary>
    private const float TitleBeat = 60f / 96f;

    private static Sound TitleTune() => new(Len(TitleBeat * 32f), TitleTuneSamples);

    private static float[] TitleTuneSamples()
    {
        const float Beat = TitleBeat;
        var total = Len(Beat * 32f);
        var output = new float[total];

        // Chords by bar (root notes as MIDI numbers): C, Am, F, G, C, Em, F, G.
        int[] roots = [48, 45, 41, 43, 48, 40, 41, 43];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [57, 60, 65], [59, 62, 67], [60, 64, 67], [59, 64, 67], [57, 60, 65], [59, 62, 67]];

        // The melody: (beat, MIDI note, length in beats).
        (float Beat, int Note, float Length)[] melody =
        [
            (0f, 72, 1f), (1f, 76, 0.5f), (1.5f, 79, 0.5f), (2f, 76, 1f), (3f, 74, 1f),
            (4f, 72, 1.5f), (5.5f, 69, 0.5f), (6f, 72, 1f), (7f, 76, 1f),
            (8f, 77, 1f), (9f, 76, 0.5f), (9.5f, 74, 0.5f), (10f, 72, 1f), (11f, 69, 1f),
            (12f, 71, 1f), (13f, 74, 1f), (14f, 79, 1.5f), (15.5f, 77, 0.5f),
            (16f, 76, 1f), (17f, 79, 0.5f), (17.5f, 84, 0.5f), (18f, 79, 1f), (19f, 76, 1f),
            (20f, 79, 1.5f), (21.5f, 76, 0.5f), (22f, 71, 1f), (23f, 74, 1f),
            (24f, 72, 1f), (25f, 69, 0.5f), (25.5f, 72, 0.5f), (26f, 77, 1f), (27f, 76, 1f),
            (28f, 74, 1.5f), (29.5f, 71, 0.5f), (30f, 67, 2f),
        ];

        foreach (var (beat, note, len) in melody)
        {
            AddNote(output, beat * Beat, Midi(note), (len * Beat) + 0.6f, 0.32f, eVoice.MARIMBA);
        }

        for (var bar = 0; bar < 8; bar++)
        {
            var start = bar * 4f * Beat;
            AddNote(output, start, Midi(roots[bar]), Beat * 1.8f, 0.34f, eVoice.BASS);
            AddNote(output, start + (2f * Beat), Midi(roots[bar] + 7), Beat * 1.8f, 0.24f, eVoice.BASS);
            foreach (var c in chords[bar])
            {
                AddNote(output, start, Midi(c), Beat * 4f, 0.07f, eVoice.PAD);
            }
        }

        return output;
    }

    private enum eVoice
    {
        MARIMBA,
        BASS,
        PAD,
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds one note into a loop buffer, wrapping past the end back to the start.</summary>
    private static void AddNote(float[] loop, float start, float freq, float length, float gain, eVoice voice)
    {
        var first = Len(start) - 1;
        var n = Len(length);
        for (var i = 0; i < n; i++)
        {
            var time = i / (float)SampleRate;
            var t = i / (float)n;
            float s;
            switch (voice)
            {
                case eVoice.MARIMBA:
                    s = (MathF.Sin(TwoPi * freq * time) + (0.25f * MathF.Sin(TwoPi * freq * 4f * time) * MathF.Exp(-time * 18f)))
                        * MathF.Exp(-time * 3.2f) * Smooth(time / 0.003f);
                    break;
                case eVoice.BASS:
                    s = (MathF.Sin(TwoPi * freq * time) + (0.3f * MathF.Sin(TwoPi * freq * 2f * time)))
                        * MathF.Exp(-time * 2.2f) * Smooth(time / 0.01f);
                    break;
                default:
                    s = (MathF.Sin(TwoPi * freq * time) + (0.5f * MathF.Sin(TwoPi * freq * 1.003f * time)) + (0.2f * MathF.Sin(TwoPi * freq * 2f * time)))
                        * Smooth(t / 0.3f);
                    break;
            }

            // Every voice ends on a short fade, so no note stops with a click.
            s *= Smooth((1f - t) / 0.15f);
            loop[(first + i) % loop.Length] += s * gain;
        }
    }

    /// <summary>
    /// A light breeze: noise through a slowly wandering low-pass, rising and falling in gusts.
    /// The gusts' periods divide the loop, and the end is cross-faded into the start.
    /// </summary>
    private static Sound Breeze(float seconds, int seed) => new(Len(seconds), () => BreezeSamples(seconds, seed));

    private static float[] BreezeSamples(float seconds, int seed)
    {
        var n = Len(seconds);
        var fade = Len(1f);
        var raw = new float[n + fade];
        var rng = new Random(seed);
        float low = 0f, lower = 0f, rumble = 0f;
        for (var i = 0; i < raw.Length; i++)
        {
            var phase = TwoPi * (i % n) / n;
            var gust = 0.6f + (0.25f * MathF.Sin(phase)) + (0.15f * MathF.Sin((3f * phase) + 1.3f));

            // Air rather than rumble: the low-pass opens with each gust, and the deepest part is taken out.
            var cut = 0.06f + (0.12f * gust);
            low += cut * ((((float)rng.NextDouble() * 2f) - 1f) - low);
            lower += cut * (low - lower);
            rumble += 0.02f * (lower - rumble);
            raw[i] = (lower - rumble) * gust * gust;
        }

        // The first second of the loop blends the tail that ran past the end into the head.
        var output = new float[n];
        for (var i = 0; i < n; i++)
        {
            if (i < fade)
            {
                var a = (float)i / fade;
                output[i] = (raw[i] * MathF.Sin(a * MathF.PI * 0.5f)) + (raw[n + i] * MathF.Cos(a * MathF.PI * 0.5f));
            }
            else
            {
                output[i] = raw[i];
            }
        }

        return output;
    }

    /// <summary>
    /// A purr: a low rumble of quick pulses that swells with each breath, out (stronger, a little
    /// faster) and in, with a short rest between; the loop holds whole breaths and starts at a rest.
    /// </summary>
    private static Sound Purr(int breaths, int seed) => new(Len(PurrBreath * breaths), () => PurrSamples(breaths, seed));

    private const float PurrBreath = 1.6f;

    private static float[] PurrSamples(int breaths, int seed)
    {
        const float Breath = PurrBreath;
        var n = Len(Breath * breaths);
        var output = new float[n];
        var rng = new Random(seed);
        float phase = 0f, low = 0f, lower = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var b = (t % Breath) / Breath;
            var outward = b < 0.5f;
            var env = outward ? MathF.Sin(b / 0.5f * MathF.PI) : b < 0.95f ? 0.6f * MathF.Sin((b - 0.5f) / 0.45f * MathF.PI) : 0f;
            phase += (outward ? 26f : 22f) / SampleRate;
            var pulse = MathF.Exp(-(phase % 1f) * 7f);
            low += 0.04f * ((((float)rng.NextDouble() * 2f) - 1f) - low);
            lower += 0.04f * (low - lower);
            var body = (lower * 4f) + (0.25f * MathF.Sin(TwoPi * 48f * t));
            output[i] = pulse * env * env * body;
        }

        return output;
    }

    private static Sound Silence(float seconds) => new(Len(seconds), () => new float[Len(seconds)]);

    private static Sound Concat(params Sound[] parts) => new(parts.Sum(p => p.Length), () =>
    {
        var output = new float[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var part in parts)
        {
            var p = part.Make();
            p.CopyTo(output, at);
            at += p.Length;
        }

        return output;
    });

    private static Sound Mix(Sound first, Sound second) => new(Math.Max(first.Length, second.Length), () =>
    {
        var a = first.Make();
        var b = second.Make();
        var output = new float[Math.Max(a.Length, b.Length)];
        for (var i = 0; i < output.Length; i++)
        {
            output[i] = (i < a.Length ? a[i] : 0f) + (i < b.Length ? b[i] : 0f);
        }

        return output;
    });

    private static Sound Delay(Sound a, float seconds) => Concat(Silence(seconds), a);

    private static Sound Finish(Sound sound, float peak, bool fadeEdges = true) => new(sound.Length, () => FinishSamples(sound.Make(), peak, fadeEdges));

    /// <summary>Scales to the peak, rounds the first and last milliseconds off, and keeps the samples clear of full scale.</summary>
    private static float[] FinishSamples(float[] samples, float peak, bool fadeEdges)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        var scale = max > 1e-6f ? peak / max : 0f;
        var edge = fadeEdges ? Math.Min(samples.Length / 4, Len(0.004f)) : 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i] * scale;
            if (i < edge)
            {
                s *= Smooth(i / (float)edge);
            }
            else if (i >= samples.Length - edge)
            {
                s *= Smooth((samples.Length - 1 - i) / (float)edge);
            }

            samples[i] = s;
        }

        return samples;
    }
}
