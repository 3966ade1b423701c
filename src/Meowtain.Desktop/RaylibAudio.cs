using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Raylib_cs;

namespace Meowtain.Desktop;

/// <summary>Sound through Raylib's mixer; silent (but still answering) without an audio device.</summary>
internal sealed class RaylibAudio : IAudioOutput
{
    private readonly List<Sound?> m_Clips = [null];
    private readonly Dictionary<int, Voice> m_Voices = [];
    private int m_NextVoice = 1;

    public bool IsAvailable { get; private set; }

    public void Open()
    {
        Raylib.InitAudioDevice();
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable)
        {
            Log.Warning("No audio device: the game runs silently.");
        }
    }

    public void Close()
    {
        if (!IsAvailable)
        {
            return;
        }

        foreach (var v in m_Voices.Values)
        {
            Raylib.UnloadSoundAlias(v.Sound);
        }

        m_Voices.Clear();
        foreach (var c in m_Clips)
        {
            if (c is { } s)
            {
                Raylib.UnloadSound(s);
            }
        }

        Raylib.CloseAudioDevice();
        IsAvailable = false;
    }

    public unsafe int CreateClip(string name, float[] samples, int sampleRate)
    {
        if (!IsAvailable || samples.Length == 0)
        {
            m_Clips.Add(null);
            return m_Clips.Count - 1;
        }

        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            m_Clips.Add(Raylib.LoadSoundFromWave(wave));
        }

        return m_Clips.Count - 1;
    }

    public int Play(int clip, float volume, float pitch, bool loop)
    {
        var id = m_NextVoice++;
        if (!IsAvailable || clip <= 0 || clip >= m_Clips.Count || m_Clips[clip] is not { } source)
        {
            return id;
        }

        var alias = Raylib.LoadSoundAlias(source);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
        m_Voices[id] = new Voice(alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (m_Voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!m_Voices.TryGetValue(voice, out var v))
        {
            return;
        }

        v.Paused = paused;
        if (paused)
        {
            Raylib.PauseSound(v.Sound);
        }
        else
        {
            Raylib.ResumeSound(v.Sound);
        }
    }

    public bool IsPlaying(int voice) => m_Voices.TryGetValue(voice, out var v) && !v.Paused;

    public void SetVolume(int voice, float volume)
    {
        if (m_Voices.TryGetValue(voice, out var v))
        {
            Raylib.SetSoundVolume(v.Sound, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (m_Voices.TryGetValue(voice, out var v))
        {
            Raylib.SetSoundPitch(v.Sound, pitch);
        }
    }

    public void Update()
    {
        if (!IsAvailable || m_Voices.Count == 0)
        {
            return;
        }

        foreach (var (id, v) in m_Voices.ToArray())
        {
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound))
            {
                continue;
            }

            if (v.Loop)
            {
                Raylib.PlaySound(v.Sound);
            }
            else
            {
                Raylib.UnloadSoundAlias(v.Sound);
                m_Voices.Remove(id);
            }
        }
    }

    private sealed class Voice(Sound sound, bool loop)
    {
        public Sound Sound { get; } = sound;

        public bool Loop { get; } = loop;

        public bool Paused { get; set; }
    }
}
