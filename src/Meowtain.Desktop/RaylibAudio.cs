/*
 * Turns integer clip and voice ids into Raylib sounds, aliases and audio streams. Open comes
 * first: while no device is ready, Start and the other playback calls return early. Start ties a
 * voice to a clip and makes the Raylib objects it needs, taking samples that a worker may have
 * prepared since CreateClip. From then on Update has to be called regularly, as it refills the
 * streams, restarts looping aliases and notices aliases that have ended. Close tears down in order
 * of dependence: voices, then clips, then the device.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Meowtain.Engine.Audio;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Raylib_cs;

namespace Meowtain.Desktop;

/// <summary>
/// Sound through Raylib's mixer. A clip held in memory is a Raylib sound and each voice playing
/// it is a sound alias of its own (so every channel has its own volume, pitch and position); a
/// streamed clip (music, ambient loops) is fed to an audio stream of its voice a buffer at a
/// time, wrapping seamlessly when it loops. Without an audio device every call still answers.
/// </summary>
internal sealed class RaylibAudio : IAudioOutput
{
    /// <summary>
    /// Length of one half of a stream's buffer. Open gives it to Raylib and Feed writes exactly
    /// this much, so the two must agree. At 44,100 samples a second, for example, a half lasts
    /// about 93 ms, and Update must come round within that time to keep the sound unbroken.
    /// </summary>
    private const int StreamFrames = 4096;

    /// <summary>
    /// The null at index 0, here and in the voice list, makes 1 the first id given out. Destroyed
    /// entries become null and are not removed, so the other ids stay valid and none is used twice.
    /// </summary>
    private readonly List<Clip?> m_Clips = [null];
    private readonly List<Voice?> m_Voices = [null];
    /// <summary>
    /// Scratch space shared by all streamed voices: Feed overwrites it for each half, and Raylib
    /// copies it out before the next use.
    /// </summary>
    private readonly float[] m_Chunk = new float[StreamFrames];
    /// <summary>
    /// The tail of the chain of sample preparations; CreateClip hangs each new one on it, so they
    /// run one at a time.
    /// </summary>
    private Task m_Preparing = Task.CompletedTask;

    public bool IsAvailable { get; private set; }

    public void Open()
    {
        // The device's own report lines stay out of the console; the game says it in one line.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        // ALSA complains while the device is being looked for, so its handler has to be replaced
        // before this call.
        Raylib.InitAudioDevice();
        IsAvailable = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (IsAvailable)
        {
            // Raylib reads this default when a stream is created, so it is set before Start can
            // load one.
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        }
        else
        {
            Log.Warning("No sound device: the game runs silently.");
        }
    }

    /// <summary>
    /// On Linux the sound library's ALSA layer prints its own errors while it looks for a device;
    /// ALSA lets a program take those lines, and this one takes them and drops them.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }

        // If the library lacks this export, ALSA simply keeps its own handler.
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&DropAlsaLine);
        }
    }

    /// <summary>
    /// Native code calls this directly, so the parameters are plain pointers and integers. ALSA's
    /// handler also takes variable arguments after the format; they are not read here, and under
    /// Cdecl the caller clears them away.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropAlsaLine(nint file, int line, nint function, int error, nint format)
    {
    }

    public void Close()
    {
        if (!IsAvailable)
        {
            return;
        }

        // Voices go before clips because an alias plays the sample data owned by its clip's sound.
        for (var i = 1; i < m_Voices.Count; i++)
        {
            DestroyVoice(i);
        }

        for (var i = 1; i < m_Clips.Count; i++)
        {
            DestroyClip(i);
        }

        Raylib.CloseAudioDevice();
        IsAvailable = false;
    }

    public int CreateClip(string name, ClipData clip)
    {
        // The samples are made on a worker, one clip after another in the order they came; the
        // clip's first start takes them (waiting only if they are not ready yet). Without a
        // device nothing is made at all.
        if (IsAvailable && !clip.HasSamples)
        {
            // The default scheduler keeps this work on the thread pool, whatever scheduler the
            // caller runs under.
            m_Preparing = m_Preparing.ContinueWith(_ => Prepare(clip), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }

        m_Clips.Add(new Clip(name, clip));
        return m_Clips.Count - 1;
    }

    private static void Prepare(ClipData clip)
    {
        try
        {
            // Read only for its effect: the samples get made here, ahead of the first start.
            _ = clip.Samples;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The clip's first start meets the same failure on the main thread, which reports it.
        }
    }

    /// <summary>A clip's samples; null, logged once, when they could not be made.</summary>
    private static float[]? SamplesOf(Clip c)
    {
        // A failed clip is not tried again, which also keeps the error from being logged at every
        // refill.
        if (c.Failed)
        {
            return null;
        }

        try
        {
            return c.Samples;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            c.Failed = true;
            Log.Error("Sound clip " + c.Name + " could not be made: " + ex.Message);
            return null;
        }
    }

    /// <summary>The Raylib sound of a clip held in memory, made from its samples at its first start.</summary>
    private static unsafe Sound? SoundOf(Clip c)
    {
        // The sample count is tested before SamplesOf, so an empty clip yields no sound and logs
        // no error.
        if (c.Sound is null && !c.Streamed && c.Data.SampleCount > 0 && SamplesOf(c) is { } samples)
        {
            fixed (float* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length,
                    SampleRate = (uint)c.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = data,
                };
                // Raylib copies the samples into its own buffer, so the array needs to stay pinned
                // only for this call.
                c.Sound = Raylib.LoadSoundFromWave(wave);
            }
        }

        return c.Sound;
    }

    public void DestroyClip(int clip)
    {
        if (GetClip(clip) is not { } c)
        {
            return;
        }

        // Every voice bound to the clip lets go of it first, since its alias shares the sound's
        // data. The voices themselves survive and can start another clip.
        for (var i = 1; i < m_Voices.Count; i++)
        {
            if (m_Voices[i] is { } v && ReferenceEquals(v.Clip, c))
            {
                Release(v);
            }
        }

        if (c.Sound is { } s)
        {
            Raylib.UnloadSound(s);
        }

        m_Clips[clip] = null;
    }

    public int CreateVoice(string name)
    {
        m_Voices.Add(new Voice());
        return m_Voices.Count - 1;
    }

    public void DestroyVoice(int voice)
    {
        if (GetVoice(voice) is { } v)
        {
            Release(v);
            m_Voices[voice] = null;
        }
    }

    public void Start(int voice, int clip, float volume, float pitch, bool loop)
    {
        if (!IsAvailable || GetVoice(voice) is not { } v || GetClip(clip) is not { } c)
        {
            return;
        }

        // Starting the same clip again reuses the voice's stream or alias; only a different clip
        // costs an unload and a load.
        if (!ReferenceEquals(v.Clip, c))
        {
            Release(v);
            v.Clip = c;
            if (c.Streamed)
            {
                v.Stream = Raylib.LoadAudioStream((uint)c.SampleRate, 32, 1);
            }
            else if (SoundOf(c) is { } s)
            {
                v.Alias = Raylib.LoadSoundAlias(s);
            }
        }

        v.Loop = loop;
        v.Paused = false;
        v.Playing = true;
        v.Position = 0;
        if (v.Stream is { } stream)
        {
            // Stopping marks both halves of the buffer as played, so Feed can fill them from
            // sample 0 before playback begins.
            Raylib.StopAudioStream(stream);
            Raylib.SetAudioStreamVolume(stream, volume);
            Raylib.SetAudioStreamPitch(stream, pitch);
            Feed(v);
            Raylib.PlayAudioStream(stream);
        }
        else if (v.Alias is { } alias)
        {
            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
            Raylib.PlaySound(alias);
        }
    }

    public void Stop(int voice)
    {
        if (!IsAvailable || GetVoice(voice) is not { } v)
        {
            return;
        }

        // The clip stays bound, so a later Start of it has nothing to load.
        v.Playing = false;
        v.Paused = false;
        if (v.Stream is { } stream)
        {
            Raylib.StopAudioStream(stream);
        }
        else if (v.Alias is { } alias)
        {
            Raylib.StopSound(alias);
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        // A paused voice still counts as Playing; a stopped one can't be paused or resumed.
        if (!IsAvailable || GetVoice(voice) is not { Playing: true } v || v.Paused == paused)
        {
            return;
        }

        v.Paused = paused;
        if (v.Stream is { } stream)
        {
            if (paused)
            {
                Raylib.PauseAudioStream(stream);
            }
            else
            {
                Raylib.ResumeAudioStream(stream);
            }
        }
        else if (v.Alias is { } alias)
        {
            if (paused)
            {
                Raylib.PauseSound(alias);
            }
            else
            {
                Raylib.ResumeSound(alias);
            }
        }
    }

    public void SetVolume(int voice, float volume)
    {
        // The volume is not remembered: without a stream or alias it is dropped, and Start brings
        // its own.
        if (!IsAvailable || GetVoice(voice) is not { } v)
        {
            return;
        }

        if (v.Stream is { } stream)
        {
            Raylib.SetAudioStreamVolume(stream, volume);
        }
        else if (v.Alias is { } alias)
        {
            Raylib.SetSoundVolume(alias, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!IsAvailable || GetVoice(voice) is not { } v)
        {
            return;
        }

        if (v.Stream is { } stream)
        {
            Raylib.SetAudioStreamPitch(stream, pitch);
        }
        else if (v.Alias is { } alias)
        {
            Raylib.SetSoundPitch(alias, pitch);
        }
    }

    /// <summary>
    /// Needs no device, as it only sets the flag that Feed and Update read. Turning it off lets the
    /// current pass play to its end.
    /// </summary>
    public void SetLoop(int voice, bool loop)
    {
        if (GetVoice(voice) is { } v)
        {
            v.Loop = loop;
        }
    }

    public void Update()
    {
        if (!IsAvailable)
        {
            return;
        }

        for (var i = 1; i < m_Voices.Count; i++)
        {
            // Paused voices must be skipped: Raylib reports a paused alias as not playing, so it
            // would be taken for finished and restarted or ended.
            if (m_Voices[i] is not { Playing: true, Paused: false } v)
            {
                continue;
            }

            if (v.Stream is not null)
            {
                Feed(v);
            }
            else if (v.Alias is { } alias && !Raylib.IsSoundPlaying(alias))
            {
                // An alias loops by being played again at the first Update after its end, so a
                // short gap is possible, unlike with a stream.
                if (v.Loop)
                {
                    Raylib.PlaySound(alias);
                }
                else
                {
                    v.Playing = false;
                }
            }
        }
    }

    /// <summary>Refills whichever halves of the stream's buffer have been played.</summary>
    private unsafe void Feed(Voice v)
    {
        if (v.Stream is not { } stream || v.Clip is not { } c)
        {
            return;
        }

        // The buffer has two halves, so two rounds are enough; the loop ends sooner if a half is
        // still waiting to be played.
        for (var n = 0; n < 2 && Raylib.IsAudioStreamProcessed(stream); n++)
        {
            // A clip whose samples failed counts as empty, and its stream is fed silence.
            var samples = SamplesOf(c) ?? [];
            for (var i = 0; i < StreamFrames; i++)
            {
                // Take 10,000 samples: Start writes 0 to 8191 in two chunks. The next chunk takes
                // the last 1,808, then either wraps and takes samples 0 to 2287, or is filled up
                // with 2,288 zeros when not looping. The length test keeps an empty looping clip
                // from reading past its array.
                if (v.Position >= samples.Length)
                {
                    if (v.Loop && samples.Length > 0)
                    {
                        v.Position = 0;
                    }
                    else
                    {
                        m_Chunk[i] = 0f;
                        continue;
                    }
                }

                m_Chunk[i] = samples[v.Position++];
            }

            fixed (float* data = m_Chunk)
            {
                Raylib.UpdateAudioStream(stream, data, StreamFrames);
            }
        }
    }

    /// <summary>
    /// Leaves the voice unbound but usable. Loop, Paused and Position keep old values, which Start
    /// resets.
    /// </summary>
    private static void Release(Voice v)
    {
        if (v.Stream is { } stream)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }

        if (v.Alias is { } alias)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }

        v.Stream = null;
        v.Alias = null;
        v.Clip = null;
        v.Playing = false;
    }

    /// <summary>
    /// Id 0, ids out of range and destroyed clips all give null, which callers treat as nothing to
    /// do.
    /// </summary>
    private Clip? GetClip(int clip) => clip > 0 && clip < m_Clips.Count ? m_Clips[clip] : null;

    private Voice? GetVoice(int voice) => voice > 0 && voice < m_Voices.Count ? m_Voices[voice] : null;

    private sealed class Clip(string name, ClipData data)
    {
        public string Name { get; } = name;

        public ClipData Data { get; } = data;

        public bool Failed { get; set; }

        public float[] Samples => Data.Samples;

        public int SampleRate => Data.SampleRate;

        public bool Streamed => Data.Streamed;

        /// <summary>
        /// Stays null for streamed clips, and for others until their first start.
        /// </summary>
        public Sound? Sound { get; set; }
    }

    /// <summary>
    /// At most one of Alias and Stream is set, according to whether the bound clip is streamed.
    /// </summary>
    private sealed class Voice
    {
        public Clip? Clip { get; set; }

        public Sound? Alias { get; set; }

        public AudioStream? Stream { get; set; }

        public bool Loop { get; set; }

        public bool Playing { get; set; }

        public bool Paused { get; set; }

        /// <summary>
        /// Index of the next sample to feed to the stream; for an alias Raylib keeps the position
        /// itself.
        /// </summary>
        public int Position { get; set; }
    }
}
