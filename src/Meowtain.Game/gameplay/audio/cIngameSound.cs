/*
 * Keeps one object's AudioSource in step with the manager's m_bSoundEnabled and with pause calls.
 * Start registers with the manager, finds the source and applies the switch, which OnEnable later
 * reapplies. The public setters do nothing while no source has been found.
 */
using Meowtain.Engine.Audio;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.gameplay.audio;

/// <summary>A scene object's own sound source that follows the sound-effects switch and the in-game pause.</summary>
public class cIngameSound : Component
{
    public AudioSource? m_AudioSource;
    public cAudioManager? m_AudioManager;

    /// <summary>The source plays whenever sound effects are on.</summary>
    public bool m_bAutoPlay = true;

    protected override void Start()
    {
        m_AudioManager = Main.AudioManager;
        m_AudioManager.RegisterInGameSound(this);
        m_AudioSource = GetComponent<AudioSource>();
        ToggleSound();
    }

    // Switched on again (its object shown anew), it follows the switch at once.
    protected override void OnEnable()
    {
        // Before Start the manager is still null, so the first ToggleSound is left to Start.
        if (m_AudioManager is not null)
        {
            ToggleSound();
        }
    }

    public void ToggleSound()
    {
        if (m_AudioSource is not { IsActiveAndEnabled: true } source)
        {
            return;
        }

        // A missing manager counts as sound off. With sound on and m_bAutoPlay false, the source
        // is neither started nor stopped.
        if (!(m_AudioManager?.m_bSoundEnabled ?? false))
        {
            source.Stop();
        }
        else if (!source.IsPlaying && m_bAutoPlay)
        {
            source.Play();
        }
    }

    /// <summary>
    /// Obeys its argument rather than the manager's switch, and calls Play without checking
    /// IsPlaying.
    /// </summary>
    public void SetSoundEnabled(bool bEnabled)
    {
        if (m_AudioSource is not { IsActiveAndEnabled: true } source)
        {
            return;
        }

        if (!bEnabled)
        {
            source.Stop();
        }
        else if (m_bAutoPlay)
        {
            source.Play();
        }
    }

    public void SetSoundPaused(bool bPaused)
    {
        // Unlike the switch methods, this also reaches a disabled source.
        if (m_AudioSource is not { } source)
        {
            return;
        }

        if (bPaused)
        {
            source.Pause();
        }
        else
        {
            source.UnPause();
        }
    }

    public void UpdateAudioClip(AudioClip clip)
    {
        if (m_AudioSource is not null)
        {
            m_AudioSource.Clip = clip;
        }
    }
}
