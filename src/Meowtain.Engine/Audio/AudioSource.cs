/*
 * Tracks one clip's playback on the frame clock and mirrors it to a single voice of the host's
 * audio output. Play and PlayDelayed both go through Begin, which ends what ran before and then
 * starts the voice or waits out the delay. AudioSystem.Step calls Advance each frame to count the
 * delay down, move the time and wrap or end the clip, so the end is worked out here from clip
 * length and pitch, not asked of the output. Only a source registered with AudioSystem is
 * advanced.
 */
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Audio;

/// <summary>
/// Plays one clip at a time: at once or after a delay, once or looping, with volume and pitch;
/// pause and resume keep the playback time, stop rewinds it. Playback time follows the frame's
/// real time times the pitch. A one-shot ends by itself when its clip has played through.
/// </summary>
public sealed class AudioSource : Component
{
    private enum eState
    {
        Stopped,
        /// <summary>
        /// The voice is not started yet, so volume, pitch and loop changes are only stored;
        /// StartVoice hands them over.
        /// </summary>
        Waiting,
        Playing,
    }

    private AudioClip? m_Clip;
    private eState m_State;
    private bool m_Paused;
    /// <summary>
    /// Own pause and global pause combined, as last worked out by ApplyPause; while true, Advance
    /// moves neither delay nor time.
    /// </summary>
    private bool m_OutputPaused;
    private float m_Delay;
    private float m_Time;
    private float m_Volume = 1f;
    private float m_Pitch = 1f;
    private bool m_Loop;
    /// <summary>
    /// 0 until the Voice property first creates one.
    /// </summary>
    private int m_Voice;
    private bool m_Registered;

    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value))
            {
                return;
            }

            Stop();
            m_Clip = value;
        }
    }

    public float Volume
    {
        get => m_Volume;
        set
        {
            // Any non-finite value, even positive infinity, gives silence; Math.Clamp alone would
            // let NaN through.
            m_Volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (m_State == eState.Playing)
            {
                Host.Audio.Output.SetVolume(Voice, m_Volume);
            }
        }
    }

    public float Pitch
    {
        get => m_Pitch;
        set
        {
            // The lower bound keeps time moving forward, so a one-shot still reaches its end; zero
            // and negative values become 0.05.
            m_Pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f;
            if (m_State == eState.Playing)
            {
                Host.Audio.Output.SetPitch(Voice, m_Pitch);
            }
        }
    }

    public bool Loop
    {
        get => m_Loop;
        set
        {
            m_Loop = value;
            if (m_State == eState.Playing)
            {
                Host.Audio.Output.SetLoop(Voice, value);
            }
        }
    }

    public bool PlayOnAwake { get; set; }

    /// <summary>A flag for sources that skip reverb; sound here has no reverb, so it only records the wish.</summary>
    public bool BypassReverbZones { get; set; }

    /// <summary>Keeps playing through the listener's global pause.</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Started (or waiting out its delay), not paused and not yet at its end.</summary>
    public bool IsPlaying => m_State != eState.Stopped && !m_Paused;

    public bool IsPaused => m_Paused;

    /// <summary>Playback position in seconds.</summary>
    public float PlaybackTime
    {
        get => m_Time;
        set => m_Time = m_Clip is { Length: > 0f } c ? Math.Clamp(value, 0f, c.Length) : 0f;
    }

    private int Voice => m_Voice != 0 ? m_Voice : m_Voice = Host.Audio.Output.CreateVoice(Name);

    public void Play() => Begin(0f);

    public void PlayDelayed(float seconds) => Begin(float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f);

    public void Stop()
    {
        if (m_State == eState.Playing)
        {
            Host.Audio.Output.Stop(Voice);
        }

        m_State = eState.Stopped;
        m_Paused = false;
        m_OutputPaused = false;
        m_Time = 0f;
        m_Delay = 0f;
    }

    public void Pause()
    {
        if (m_State == eState.Stopped || m_Paused)
        {
            return;
        }

        m_Paused = true;
        ApplyPause();
    }

    public void UnPause()
    {
        if (!m_Paused)
        {
            return;
        }

        m_Paused = false;
        ApplyPause();
    }

    protected internal override void Awake()
    {
        Register();
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        Host.Audio.Remove(this);
        m_Registered = false;
        // Reads the field, as the Voice property would create a voice just to destroy it.
        if (m_Voice != 0)
        {
            Host.Audio.Output.DestroyVoice(m_Voice);
            m_Voice = 0;
        }
    }

    internal void ApplyPause()
    {
        // Either reason is enough to hold: lifting the global pause leaves a source that was
        // itself paused still held, and the output hears nothing new.
        var held = m_Paused || (Host.Audio.Paused && !IgnoreListenerPause);
        if (held == m_OutputPaused)
        {
            return;
        }

        m_OutputPaused = held;
        if (m_State == eState.Playing)
        {
            Host.Audio.Output.SetPaused(Voice, held);
        }
    }

    internal void Advance(float dt)
    {
        if (m_State == eState.Stopped || m_OutputPaused)
        {
            return;
        }

        if (m_State == eState.Waiting)
        {
            m_Delay -= dt;
            if (m_Delay > 0f)
            {
                return;
            }

            // The overshoot goes into the clip: a delay of 0.10 with frames of 0.04 ends at -0.02
            // on the third, so 0.02 seconds are already played.
            dt = -m_Delay;
            StartVoice();
        }

        if (m_Clip is not { IsLoaded: true } clip || clip.Length <= 0f)
        {
            Stop();
            return;
        }

        m_Time += dt * m_Pitch;
        if (m_Time < clip.Length)
        {
            return;
        }

        if (m_Loop)
        {
            // Keeps the remainder: in a 2 second clip, 2.05 becomes 0.05. The voice is not
            // restarted, as it was given the loop flag itself.
            m_Time %= clip.Length;
        }
        else
        {
            Stop();
        }
    }

    private void Register()
    {
        // Begin registers too, for a play before Awake; the flag prevents a second entry, which
        // would advance the source twice a frame.
        if (!m_Registered && !IsDestroyed)
        {
            m_Registered = true;
            Host.Audio.Add(this);
        }
    }

    private void Begin(float delay)
    {
        Register();
        if (m_Clip is not { IsLoaded: true })
        {
            Stop();
            return;
        }

        Stop();
        m_Delay = delay;
        if (delay > 0f)
        {
            m_State = eState.Waiting;
        }
        else
        {
            StartVoice();
        }

        // Must follow Stop, which cleared the held flag: a source begun during the global pause is
        // held again here, whether waiting or playing.
        ApplyPause();
    }

    private void StartVoice()
    {
        m_State = eState.Playing;
        m_Time = 0f;
        Host.Audio.Output.Start(Voice, m_Clip!.Handle, m_Volume, m_Pitch, m_Loop);
        if (m_OutputPaused)
        {
            Host.Audio.Output.SetPaused(Voice, true);
        }
    }
}
