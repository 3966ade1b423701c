/*
 * Plays the music track and the ambient loop of the sound manager, each on two sources so that one
 * can sound while the other stands ready. A music request without a fade takes effect at once; the
 * other requests set a clip, a start volume and a switch state, and the step methods, called from
 * Update with the frame time, move the volumes until the state reads DONE. Queued tracks wait in a
 * list, and its head starts only while the music machine is idle. The sources and clip tables are
 * filled in Awake, so it must have run before any request.
 */
using Meowtain.Engine.Audio;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Game.gameplay.audio;

/// <summary>The music track and the ambient loop: each on a pair of sources, each driven by a small fade machine.</summary>
public partial class cAudioManager
{
    /// <summary>
    /// The index is 0 or 1, and flipping it with 1 - index makes the other source current. Read
    /// this property again after a flip, because a local taken earlier still points at the old
    /// source.
    /// </summary>
    private AudioSource CurrentMusicSource => m_MusicSource[m_CurrentMusicSource];

    private AudioSource OtherMusicSource => m_MusicSource[1 - m_CurrentMusicSource];

    /// <summary>
    /// Null until Awake has made the pair, which lets the sound-effects switch and the pause use it
    /// with a null check instead of an index that would be out of range.
    /// </summary>
    private AudioSource? ActiveAmbientSource => m_Ambient.Length == 2 ? m_Ambient[m_nActiveAmbient] : null;

    private AudioSource InactiveAmbientSource => m_Ambient[1 - m_nActiveAmbient];

    public void PlayMusic(eMusic music) => StartMusic(music, m_MusicFadeTime, m_MusicShouldFadeInOut);

    /// <summary>
    /// The fade time also decides whether to fade: 0 or less switches tracks at once, whatever
    /// m_MusicShouldFadeInOut says.
    /// </summary>
    public void PlayMusic(eMusic music, float fFadeTime) => StartMusic(music, fFadeTime, fFadeTime > 0f);

    /// <summary>
    /// A call with no arguments binds to this overload, since C# prefers a candidate that needs no
    /// default values. It therefore follows the authored fade settings, while passing a time picks
    /// the overload below.
    /// </summary>
    public void StopMusic()
    {
        if (m_MusicShouldFadeInOut && m_MusicFadeTime > 0f)
        {
            BeginMusicFadeOut(m_MusicFadeTime);
        }
        else
        {
            CurrentMusicSource.Stop();
        }
    }

    /// <summary>
    /// Takes its fade from the argument alone and ignores the authored settings; 0 stops the source
    /// at once. Queued tracks stay unless clearQueue is set, and the next one starts when the music
    /// machine is DONE and the source is silent.
    /// </summary>
    public void StopMusic(float fFadeOutTime = 0f, bool clearQueue = false)
    {
        m_fCurrentMusicFadeTime = fFadeOutTime;
        if (fFadeOutTime > 0f)
        {
            BeginMusicFadeOut(fFadeOutTime);
        }
        else
        {
            CurrentMusicSource.Stop();
        }

        if (clearQueue)
        {
            ClearQueue();
        }
    }

    /// <summary>
    /// Fills the shared m_BatchQueue and adds it to the end of the list. sQueue is a struct, so the
    /// list holds a copy and later calls cannot change entries already queued. A null fFadeAfter
    /// makes the entry wait until the current track has stopped playing.
    /// </summary>
    public void QueueMusic(eMusic music, float fFadeTime, float? fFadeAfter = null)
    {
        m_BatchQueue.m_Music = music;
        m_BatchQueue.m_bOverrideFade = true;
        m_BatchQueue.m_fFadeTime = fFadeTime;
        m_BatchQueue.m_fFadeAfter = fFadeAfter;
        m_MusicQueue.Add(m_BatchQueue);
    }

    public void QueueMusic(eMusic music, bool bFade, float fFadeTime, float? fFadeAfter = null)
    {
        m_BatchQueue.m_bFade = bFade;
        QueueMusic(music, fFadeTime, fFadeAfter);
    }

    public void ClearQueue() => m_MusicQueue.Clear();

    /// <summary>The music switch: on starts the current track again (with its fade), off stops both music sources.</summary>
    public void ToggleMusicGlobal(bool bEnabled)
    {
        if (bEnabled != m_bMusicEnabled)
        {
            // Must be set before PlayMusic, because StartMusic reads the switch to decide whether
            // the source may play.
            m_bMusicEnabled = bEnabled;
            if (bEnabled)
            {
                if (m_CurrentMusic != eMusic.NOT_SET)
                {
                    PlayMusic(m_CurrentMusic);
                }
            }
            else
            {
                // Both sources are stopped, since a change of track can have either of them in
                // use. m_CurrentMusic is kept, so switching on again knows what to start.
                foreach (var source in m_MusicSource)
                {
                    if (source.Clip is not null)
                    {
                        source.Stop();
                    }
                }
            }
        }

        m_bMusicEnabled = bEnabled;
    }

    /// <summary>
    /// Asks for a new ambient loop, or for none with NOT_SET. The clip loads asynchronously, so
    /// this only records the wish and the state, and StepAmbient does the rest over later frames.
    /// An unknown id is logged and leaves the running loop alone.
    /// </summary>
    public void ChangeAmbient(eAmbient newAmbient, float fFadeTime = 0f, eAmbientTransitionType transitionType = eAmbientTransitionType.FADE_IN_OUT)
    {
        if (newAmbient == eAmbient.NOT_SET)
        {
            // With no wanted entry, the fade-out ends in DONE; a non-null entry would send it on
            // to RELOAD.
            m_CurrentAmbient = null;
            m_nActiveAmbient = 0;
            BeginAmbientFadeOut(fFadeTime, 0f);
            return;
        }

        if (!m_AmbientClipInfo.TryGetValue(newAmbient, out var entry))
        {
            Log.Error("Ambient " + newAmbient + " is not in the sound list");
            return;
        }

        if (m_CurrentAmbient is not null)
        {
            if (m_CurrentAmbient.ambient == newAmbient)
            {
                return;
            }

            if (transitionType == eAmbientTransitionType.CROSS_FADE)
            {
                m_AmbientSwitchState = eAmbientSwitchState.CROSS_FADE;
            }
            else
            {
                // Reads the volume of the outgoing entry, so it has to come before
                // m_CurrentAmbient is replaced below.
                BeginAmbientFadeOut(fFadeTime, m_CurrentAmbient.volume);
            }
        }
        else
        {
            m_AmbientSwitchState = eAmbientSwitchState.RELOAD;
        }

        m_AmbientRequest = Host.Audio.LoadClipAsync(entry.filePath);
        m_CurrentAmbient = entry;
    }

    /// <summary>
    /// Ramps down from the volume the sounding source has now. When the active source has no clip,
    /// the level of the other one is used, matching the order in which StepAmbient looks for a
    /// source to fade.
    /// </summary>
    public void StopAmbient(float fFadeOutTime = 0f)
    {
        m_CurrentAmbient = null;
        var active = m_Ambient[m_nActiveAmbient];
        BeginAmbientFadeOut(fFadeOutTime, active.Clip is not null ? active.Volume : InactiveAmbientSource.Volume);
    }

    /// <summary>
    /// Looks up the entry, then takes one of three ways: an immediate swap to the other source, a
    /// fade-in on the current source if it is idle, or a fade-out followed by a fade-in on the
    /// other. While music is switched off it still records the track and prepares its source, but
    /// plays nothing.
    /// </summary>
    private void StartMusic(eMusic music, float fadeTime, bool fade)
    {
        if (!m_MusicClipInfo.TryGetValue(music, out var entry))
        {
            Log.Error("Music " + music + " is not in the sound list");
            return;
        }

        var current = CurrentMusicSource;
        // Asking again for a track that already plays steadily must not restart it. A track that
        // is silent or in the middle of a fade does not count as steady and goes through the full
        // start.
        if (m_CurrentMusic == music && current.Clip is not null && current.IsPlaying && current.Volume != 0f && m_MusicSwitchState == eMusicSwitchState.DONE)
        {
            return;
        }

        var clip = m_Musiclips[(int)music];
        if (!fade)
        {
            if (current.Clip is not null && m_bMusicEnabled)
            {
                current.Stop();
            }

            m_CurrentMusic = music;
            m_CurrentMusicSource = 1 - m_CurrentMusicSource;
            var next = CurrentMusicSource;
            next.Clip = clip;
            next.Loop = entry.looped;
            next.Volume = entry.volume;
            if (m_bMusicEnabled)
            {
                next.Play();
            }

            return;
        }

        m_fCurrentMusicFadeTime = fadeTime;
        m_fMusicFadeTimer = 0f;
        m_fMusicFadeEndVolume = entry.volume;
        if (current.Clip is null || !current.IsPlaying)
        {
            current.Clip = clip;
            current.Loop = entry.looped;
            current.Volume = 0f;
            m_CurrentMusic = music;
            if (m_bMusicEnabled)
            {
                current.Play();
            }

            m_fMusicFadeStartVolume = 0f;
            m_MusicSwitchState = eMusicSwitchState.FADE_IN;
        }
        else
        {
            // The new track is only loaded here and stays silent. StepMusic starts it once the old
            // one has reached zero, so the two never overlap, and with a fade time of 0.5 the
            // whole change takes about one second.
            var other = OtherMusicSource;
            other.Clip = clip;
            other.Loop = entry.looped;
            other.Volume = 0f;
            m_fMusicFadeStartVolume = current.Volume;
            m_CurrentMusic = music;
            m_MusicSwitchState = eMusicSwitchState.FADE_OUT_THEN_IN;
        }
    }

    /// <summary>
    /// Starts from the volume of the moment, so stopping in the middle of a fade-in causes no jump.
    /// StepMusic stops the source when the ramp ends.
    /// </summary>
    private void BeginMusicFadeOut(float fadeTime)
    {
        m_fCurrentMusicFadeTime = fadeTime;
        m_fMusicFadeStartVolume = CurrentMusicSource.Volume;
        m_fMusicFadeTimer = 0f;
        m_MusicSwitchState = eMusicSwitchState.FADE_OUT;
    }

    private void BeginAmbientFadeOut(float fadeTime, float startVolume)
    {
        m_AmbientSwitchState = eAmbientSwitchState.FADE_OUT;
        m_fAmbientFadeTimer = 0f;
        m_fCurrentAmbientFadeTime = fadeTime;
        m_fAmbientStartVolume = startVolume;
    }

    /// <summary>
    /// Moves a fade's progress, which runs from 0 to 1 and is not in seconds. With dt 0.1 and
    /// fadeTime 0.5 each step adds 0.2, so five steps finish it. A fade time of 0 or less gives 1
    /// at once, which also avoids a division by zero.
    /// </summary>
    private static float Advance(float timer, float dt, float fadeTime) => fadeTime <= 0f ? 1f : MathF.Min(1f, timer + (dt / fadeTime));

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private void StepMusic(float dt)
    {
        m_fMusicFadeTimer = Advance(m_fMusicFadeTimer, dt, m_fCurrentMusicFadeTime);
        var t = m_fMusicFadeTimer;
        var current = CurrentMusicSource;
        switch (m_MusicSwitchState)
        {
            case eMusicSwitchState.FADE_OUT_THEN_IN:
                current.Volume = Lerp(m_fMusicFadeStartVolume, 0f, t);
                if (t >= 1f)
                {
                    current.Stop();
                    // The flip comes after the old source is stopped and before Play, so that
                    // CurrentMusicSource now names the source StartMusic prepared. Timer and start
                    // volume are reset because the fade-in is a second full ramp up to
                    // m_fMusicFadeEndVolume.
                    m_CurrentMusicSource = 1 - m_CurrentMusicSource;
                    if (m_bMusicEnabled)
                    {
                        CurrentMusicSource.Play();
                    }

                    m_fMusicFadeTimer = 0f;
                    m_fMusicFadeStartVolume = 0f;
                    m_MusicSwitchState = eMusicSwitchState.FADE_IN;
                }

                break;
            case eMusicSwitchState.FADE_IN:
                current.Volume = Lerp(m_fMusicFadeStartVolume, m_fMusicFadeEndVolume, t);
                if (t >= 1f)
                {
                    m_MusicSwitchState = eMusicSwitchState.DONE;
                }

                break;
            case eMusicSwitchState.FADE_OUT:
                current.Volume = Lerp(m_fMusicFadeStartVolume, 0f, t);
                if (t >= 1f)
                {
                    current.Stop();
                    m_MusicSwitchState = eMusicSwitchState.DONE;
                }

                break;
        }
    }

    /// <summary>
    /// Starts at most one queued track per call, and only when no fade is running, so a queued
    /// track cannot cut into a change under way.
    /// </summary>
    private void StepMusicQueue()
    {
        if (m_MusicQueue.Count == 0 || m_MusicSwitchState != eMusicSwitchState.DONE)
        {
            return;
        }

        var head = m_MusicQueue[0];
        var current = m_MusicSource.Length == 2 ? CurrentMusicSource : null;
        // The head may start when nothing plays or when the current track has passed the entry's
        // own mark: with m_fFadeAfter 10, it starts once PlaybackTime exceeds 10.
        var free = current is null || !current.IsPlaying || (head.m_fFadeAfter is { } after && current.PlaybackTime > after);
        if (!free)
        {
            return;
        }

        if (head.m_bOverrideFade)
        {
            PlayMusic(head.m_Music, head.m_fFadeTime);
        }
        else
        {
            PlayMusic(head.m_Music);
        }

        // Removed even if PlayMusic only logged an unknown id, so a bad entry cannot block those
        // behind it.
        m_MusicQueue.RemoveAt(0);
    }

    /// <summary>
    /// Drives the ambient pair. A change with a fade runs FADE_OUT, RELOAD, FADE_IN, DONE; a first
    /// loop enters at RELOAD; a cross-fade works on both sources at once and then swaps their
    /// roles.
    /// </summary>
    private void StepAmbient(float dt)
    {
        var active = m_Ambient[m_nActiveAmbient];
        var inactive = InactiveAmbientSource;
        switch (m_AmbientSwitchState)
        {
            case eAmbientSwitchState.FADE_OUT:
                m_fAmbientFadeTimer = Advance(m_fAmbientFadeTimer, dt, m_fCurrentAmbientFadeTime);
                if (active.Clip is not null)
                {
                    FadeOutAmbientSource(active);
                }
                else if (inactive.Clip is not null)
                {
                    FadeOutAmbientSource(inactive);
                }
                else
                {
                    // Reached only when both sources have given up their clips. The progress stays
                    // at 1 after the first release, so a clip left on the inactive source is
                    // released on the next step without a ramp of its own.
                    m_AmbientSwitchState = m_CurrentAmbient is not null ? eAmbientSwitchState.RELOAD : eAmbientSwitchState.DONE;
                }

                break;
            case eAmbientSwitchState.RELOAD:
                if (m_AmbientRequest is null || m_AmbientRequest.IsDone)
                {
                    // Waits here, frame after frame, until the request is done. The new loop
                    // starts silent and rises over m_MusicFadeTime; the time given to
                    // ChangeAmbient applies to the fade-out only.
                    active.Clip = m_AmbientRequest?.Clip;
                    active.Volume = 0f;
                    if (m_bSoundEnabled)
                    {
                        active.Play();
                    }

                    m_fCurrentAmbientFadeTime = m_MusicFadeTime;
                    m_fAmbientFadeTimer = 0f;
                    m_fAmbientStartVolume = 0f;
                    m_AmbientRequest = null;
                    m_AmbientSwitchState = eAmbientSwitchState.FADE_IN;
                }

                break;
            case eAmbientSwitchState.FADE_IN:
                m_fAmbientFadeTimer = Advance(m_fAmbientFadeTimer, dt, m_fCurrentAmbientFadeTime);
                active.Volume = Lerp(m_fAmbientStartVolume, m_CurrentAmbient?.volume ?? 0f, m_fAmbientFadeTimer);
                if (m_fAmbientFadeTimer >= 1f)
                {
                    m_AmbientSwitchState = eAmbientSwitchState.DONE;
                }

                break;
            case eAmbientSwitchState.CROSS_FADE:
                if (m_AmbientRequest is { } request && request.IsDone)
                {
                    inactive.Clip = request.Clip;
                    inactive.Volume = 0f;
                    if (m_bSoundEnabled)
                    {
                        inactive.Play();
                    }

                    m_AmbientRequest = null;
                    break;
                }

                // Cross-fades move by a fixed 0.5 of volume per second, so going from 1 to 0 takes
                // two seconds.
                var amount = 0.5f * dt;
                var target = m_CurrentAmbient?.volume ?? 0f;
                if (active.Clip is not null)
                {
                    active.Volume = MathF.Max(0f, active.Volume - amount);
                    if (active.Volume <= 0f)
                    {
                        ReleaseAmbient(active);
                    }
                }

                inactive.Volume = MathF.Min(target, inactive.Volume + amount);
                if (inactive.Volume >= target && active.Clip is null)
                {
                    m_nActiveAmbient = 1 - m_nActiveAmbient;
                    m_AmbientSwitchState = eAmbientSwitchState.DONE;
                }

                break;
        }
    }

    private void FadeOutAmbientSource(AudioSource source)
    {
        source.Volume = Lerp(m_fAmbientStartVolume, 0f, m_fAmbientFadeTimer);
        if (m_fAmbientFadeTimer >= 1f)
        {
            ReleaseAmbient(source);
        }
    }

    /// <summary>
    /// The clip is kept in a local and taken off the source first, so the source no longer refers
    /// to it when it is unloaded. The null clip is also the sign StepAmbient reads as "this source
    /// is finished".
    /// </summary>
    private void ReleaseAmbient(AudioSource source)
    {
        if (m_bSoundEnabled)
        {
            source.Stop();
        }

        var clip = source.Clip;
        source.Clip = null;
        Host.Audio.UnloadClip(clip);
    }

    private void LoadMusic()
    {
        if (m_MusicClipInfo.TryGetValue(eMusic.MAIN_MENU, out var entry))
        {
            m_Musiclips[(int)eMusic.MAIN_MENU] = Host.Audio.LoadClip(entry.filePath);
        }
    }
}
