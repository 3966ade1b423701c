/*
 * Plays sound effects by id on a ring of channels and owns the sources, switches and tables that
 * music and ambient use too. Awake reads the authored list, turns it into lookups by id, creates
 * the sources and loads the clips; Start then applies the saved switches. Play requests resolve
 * clip, volume and delay and end in PlaySound, which picks a channel and marks it with its sound.
 * Stopping, pausing and volume changes find their channels through those markers, and Update moves
 * all fades by the frame time.
 */
using Meowtain.Engine.Audio;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.core.save;

namespace Meowtain.Game.gameplay.audio;

/// <summary>
/// The game's one sound manager. Sound effects play by id on a fixed ring of channels (a looping
/// sound is stepped over while a channel is free or carries a one-shot); one music track and one
/// ambient loop play on pairs of sources with fades. It holds the music and sound-effects
/// switches, pauses the in-game sounds (not the interface's) while a run is paused, and pauses
/// all output while an advert plays its own audio. It starts after the saves are loaded (it reads
/// the stored switches) and before the game manager, whose first title entry starts the music.
/// </summary>
[ExecutionOrder(-42)]
public partial class cAudioManager : Component
{
    /// <summary>Volume per second of a channel's fade-out or ramp.</summary>
    public const float ChannelFadeSpeed = 3f;

    /// <summary>
    /// This setting and the ones down to m_AmbientList are overwritten from the sound list in
    /// Awake, so values given here do not last.
    /// </summary>
    public bool m_AutoAttachToAudioListener = true;
    public int m_AudioChannels = 32;
    public bool m_MusicShouldFadeInOut = true;
    public float m_MusicFadeTime = 0.5f;
    public List<cSoundClipInfo> m_SoundsList = [];
    public List<cExtraSoundClipInfo> m_ExtraSoundsList = [];
    public List<cMusicClipInfo> m_MusicList = [];
    public List<cAmbientClipInfo> m_AmbientList = [];

    public readonly Dictionary<eGroup, cShuffleBag<cSoundClipInfo>> m_GroupDictionary = [];
    /// <summary>
    /// The loop that is wanted, set as soon as it is requested and thus before its clip is loaded;
    /// null means none.
    /// </summary>
    public cAmbientClipInfo? m_CurrentAmbient;
    public eMusic m_CurrentMusic = eMusic.NOT_SET;
    /// <summary>
    /// Where the next search begins. The channel there may still be playing, and PlaySound decides
    /// whether it can be taken.
    /// </summary>
    public int m_NextFreeChannel;
    public int m_CurrentMusicSource;
    public cSoundData m_TemporarySoundData = new();
    public AudioSource[] m_Ambient = [];
    public int m_nActiveAmbient;
    /// <summary>
    /// Marks the channels that PauseIngameSounds itself paused, so that resuming touches no others.
    /// </summary>
    public bool[] m_ChannelAudioPaused = [];
    /// <summary>
    /// What each channel was last given: a fixed id, COUNT for nothing, or NOT_SET for an extra
    /// sound. A sound that runs out by itself leaves its marker, so pair it with IsPlaying to know
    /// what is audible.
    /// </summary>
    public eSound[] m_SoundsPlayedOnChannel = [];
    public AudioSource[] m_Channels = [];
    /// <summary>
    /// Set while an ambient clip is on its way; StepAmbient clears it when it takes the clip.
    /// </summary>
    public ClipRequest? m_AmbientRequest;
    public bool m_bMusicEnabled = true;
    public bool m_bSoundEnabled = true;
    public bool m_bSoundsPaused;
    public AudioClip?[] m_Musiclips = new AudioClip?[(int)eMusic.COUNT];
    public AudioSource[] m_MusicSource = [];
    public readonly Dictionary<eSound, cSoundData> m_SoundsLoaded = [];
    /// <summary>
    /// Indexes of channels on their way to silence, where they are stopped. m_SoundsToFade below
    /// holds ramps that end at a target volume and leave the channel playing.
    /// </summary>
    public readonly List<int> m_SoundsToFadeOut = [];
    public readonly List<sSoundFade> m_SoundsToFade = [];
    public readonly List<cIngameSound> m_IngameSounds = [];
    public eAmbientSwitchState m_AmbientSwitchState = eAmbientSwitchState.DONE;
    public eMusicSwitchState m_MusicSwitchState = eMusicSwitchState.DONE;
    public float m_fCurrentMusicFadeTime;
    /// <summary>
    /// Progress of the fade from 0 to 1, as Advance computes it, not elapsed seconds.
    /// </summary>
    public float m_fMusicFadeTimer;
    public float m_fMusicFadeStartVolume;
    public float m_fMusicFadeEndVolume;
    public float m_fCurrentAmbientFadeTime;
    public float m_fAmbientFadeTimer;
    public float m_fAmbientStartVolume;
    /// <summary>
    /// Only the presence of a key counts here and in m_SoundIsLooped; the readers use ContainsKey
    /// and not the value.
    /// </summary>
    public readonly Dictionary<eSound, bool> m_SoundIsUsedInUI = [];
    public readonly Dictionary<eSound, float> m_SoundIsDelayed = [];
    public readonly Dictionary<eSound, bool> m_SoundIsLooped = [];
    public readonly Dictionary<eSound, float> m_SoundVolume = [];
    public readonly Dictionary<eSound, string> m_SoundsPath = [];

    /// <summary>Where the clips' samples come from when a sound device takes them: the data folder's kept copies, or the synthesiser.</summary>
    public cSoundBank? m_SoundBank;

    /// <summary>The game's own sounds (beside the fixed ids), loaded like the others.</summary>
    public readonly Dictionary<eExtraSound, cSoundData> m_ExtraSoundsLoaded = [];
    public readonly HashSet<eExtraSound> m_ExtraSoundIsUsedInUI = [];
    public readonly Dictionary<eExtraSound, float> m_ExtraSoundIsDelayed = [];

    /// <summary>The game's own sound last started on each channel (NOT_SET: a fixed id, or none); its fixed marker is then NOT_SET.</summary>
    public eExtraSound[] m_ExtraSoundPlayedOnChannel = [];
    public readonly Dictionary<eAmbient, cAmbientClipInfo> m_AmbientClipInfo = [];
    public readonly Dictionary<eMusic, cMusicClipInfo> m_MusicClipInfo = [];
    public sQueue m_BatchQueue;
    public readonly List<sQueue> m_MusicQueue = [];

    protected override void Awake()
    {
        AdFrameworkManager.AdvertsHaveAudio += AdvertsHaveAudio;
        Main.AudioManager = this;
        // Comes before everything below that needs the lists, the channel count or the fade
        // settings.
        ReadSoundList();
        m_SoundBank = new cSoundBank(Host.DataFolder, Host.Content.Exists(cSoundList.Path) ? Host.Content.ReadAllBytes(cSoundList.Path) : []);
        Host.Audio.AddClipSource(m_SoundBank.Clip);

        foreach (var entry in m_SoundsList)
        {
            // The list check lets entries without an id through, so they are passed over here.
            if (entry.sound == eSound.NOT_SET)
            {
                continue;
            }

            if (entry.looped)
            {
                m_SoundIsLooped[entry.sound] = true;
            }

            m_SoundVolume[entry.sound] = entry.volume;
            m_SoundsPath[entry.sound] = entry.filePath;
            // Only real delays are stored. A missing key later becomes a null delay, which makes
            // PlaySound call Play instead of PlayDelayed.
            if (entry.delay > 0f)
            {
                m_SoundIsDelayed[entry.sound] = entry.delay;
            }

            if (entry.UISound)
            {
                m_SoundIsUsedInUI[entry.sound] = true;
            }

            if (entry.group != eGroup.NONE)
            {
                if (!m_GroupDictionary.TryGetValue(entry.group, out var bag))
                {
                    m_GroupDictionary[entry.group] = bag = new cShuffleBag<cSoundClipInfo>();
                }

                bag.Add(entry);
            }
        }

        foreach (var entry in m_MusicList)
        {
            m_MusicClipInfo[entry.music] = entry;
        }

        foreach (var entry in m_AmbientList)
        {
            m_AmbientClipInfo[entry.ambient] = entry;
        }

        // PlaySound takes indexes modulo the channel count, so there must be at least one channel.
        var n = Math.Max(1, m_AudioChannels);
        m_AudioChannels = n;
        m_Channels = new AudioSource[n];
        m_ChannelAudioPaused = new bool[n];
        m_SoundsPlayedOnChannel = new eSound[n];
        m_ExtraSoundPlayedOnChannel = new eExtraSound[n];
        for (var i = 0; i < n; i++)
        {
            m_Channels[i] = GameObject.CreateChild("Channel_" + i).AddComponent<AudioSource>();
            // A new array holds zeros, which would read as BUTTON_PRESS here and XP_PICKUP in the
            // array below. Both are therefore set to their "nothing" values.
            m_SoundsPlayedOnChannel[i] = eSound.COUNT;
            m_ExtraSoundPlayedOnChannel[i] = eExtraSound.NOT_SET;
        }

        m_Ambient = [NewSource("Ambient_01", loop: true, bypassReverb: false), NewSource("Ambient_02", loop: true, bypassReverb: false)];
        // Created without looping, because StartMusic sets Loop from the entry each time it hands
        // out a source.
        m_MusicSource = [NewSource("Music_0", loop: false, bypassReverb: true), NewSource("Music_1", loop: false, bypassReverb: true)];
        // The loaders read the path, loop and volume tables, so they come after the loops that
        // fill them.
        LoadCommonSounds();
        LoadExtraSounds();
        LoadMusic();
    }

    protected override void Start()
    {
        var player = Main.SaveDataPlayer;
        // The save stores "disabled" flags, hence the negation: a flag that is not set means the
        // sound is on. Both switches are read before the early returns below, which only skip the
        // attachment to the listener.
        m_bMusicEnabled = !player.GetPlayerSetting(cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_DISBLED_AUDIO);
        m_bSoundEnabled = !player.GetPlayerSetting(cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_DISBLED_SFX);
        if (!m_AutoAttachToAudioListener)
        {
            return;
        }

        var listener = Scene.FindAll<AudioListener>().FirstOrDefault();
        if (listener is null)
        {
            Log.Error("There is no Audio Listener in the scene!");
            return;
        }

        // Moves this object and its child sources under the listener, so they travel with it; with
        // keepWorldPose false the world pose is not preserved.
        Transform.SetParent(listener.Transform, keepWorldPose: false);
    }

    /// <summary>
    /// The event belongs to the class and not to an instance, so without this it would go on
    /// holding and calling a destroyed manager.
    /// </summary>
    protected override void OnDestroy() => AdFrameworkManager.AdvertsHaveAudio -= AdvertsHaveAudio;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // Ambient fades stand still while in-game sounds are paused, and music fades while music
        // is switched off; both carry on from the same progress afterwards.
        if (m_AmbientSwitchState != eAmbientSwitchState.DONE && !m_bSoundsPaused)
        {
            StepAmbient(dt);
        }

        if (m_bMusicEnabled && m_MusicSwitchState != eMusicSwitchState.DONE && m_MusicSource.Length == 2)
        {
            StepMusic(dt);
        }

        // Walks backwards because finished entries are removed on the way, and removal shifts only
        // the indexes already visited.
        for (var i = m_SoundsToFadeOut.Count - 1; i >= 0; i--)
        {
            var channel = m_Channels[m_SoundsToFadeOut[i]];
            // At 3 per second a full-volume channel is silent after a third of a second; with dt
            // 1/60 that is 0.05 per frame, or about 20 frames.
            channel.Volume = MathF.Max(0f, channel.Volume - (ChannelFadeSpeed * dt));
            if (channel.Volume <= 0f)
            {
                channel.Stop();
                channel.Loop = false;
                m_SoundsPlayedOnChannel[m_SoundsToFadeOut[i]] = eSound.COUNT;
                m_SoundsToFadeOut.RemoveAt(i);
            }
        }

        for (var i = m_SoundsToFade.Count - 1; i >= 0; i--)
        {
            var fade = m_SoundsToFade[i];
            var channel = m_Channels[fade.sound];
            var step = ChannelFadeSpeed * dt;
            var v = channel.Volume;
            // Works in both directions and cannot overshoot: at 0.48 with target 0.5 and step
            // 0.05, Min gives 0.5 and not 0.53.
            v = v < fade.volume ? MathF.Min(fade.volume, v + step) : MathF.Max(fade.volume, v - step);
            channel.Volume = v;
            if (MathF.Abs(v - fade.volume) <= 1e-5f)
            {
                channel.Volume = fade.volume;
                m_SoundsToFade.RemoveAt(i);
            }
        }

        // Runs after StepMusic, so a fade that ended in this frame lets the queue go on without
        // waiting for the next.
        StepMusicQueue();
    }

    /// <summary>Plays a sound by id; every argument after the id is optional.</summary>
    public void TryPlaySound(eSound sound, float? delay = null, bool allowDuplicates = true, bool bypassReverb = true, float fPitch = 1f, float? volume = null, bool bFadeIn = false)
    {
        // An id that was not loaded gets an empty record, whose null clip leads to the error
        // below.
        m_TemporarySoundData = m_SoundsLoaded.TryGetValue(sound, out var data) ? data : new cSoundData();
        // With duplicates refused, a second request is dropped while the first still sounds; the
        // playing one is not restarted.
        if (!allowDuplicates && IsOnAPlayingChannel(sound))
        {
            return;
        }

        if (m_TemporarySoundData.m_AudioClip is null)
        {
            Log.Error("Trying to play sound which was not loaded properly -> " + sound + ". Check sounds list.");
            return;
        }

        // The caller's delay wins over the authored one, even when it is 0; with neither, the
        // sound starts directly.
        float? wait = delay ?? (m_SoundIsDelayed.TryGetValue(sound, out var d) ? d : null);
        // The argument scales the authored volume: 0.5 authored and 0.8 asked gives 0.4.
        var v = m_TemporarySoundData.volume * (volume ?? 1f);
        PlaySound(m_TemporarySoundData.m_AudioClip, sound, m_TemporarySoundData.m_bLoop, wait, v, bypassReverb, fPitch, bFadeIn);
    }

    /// <summary>Plays one of the game's own sounds (beside the fixed ids) with its authored volume and delay.</summary>
    public void TryPlaySound(eExtraSound sound)
    {
        if (!m_ExtraSoundsLoaded.TryGetValue(sound, out var data) || data.m_AudioClip is null)
        {
            Log.Error("Trying to play sound which was not loaded properly -> " + sound + ". Check sounds list.");
            return;
        }

        float? wait = m_ExtraSoundIsDelayed.TryGetValue(sound, out var d) ? d : null;
        // NOT_SET in the fixed marker tells the other methods to look at the extra marker, which
        // receives the id in the last argument.
        PlaySound(data.m_AudioClip, eSound.NOT_SET, data.m_bLoop, wait, data.volume, true, 1f, false, sound);
    }

    /// <summary>Plays the next sound of a group's shuffle bag.</summary>
    public void TryPlayGroupSound(eGroup group, float? delay = null, bool allowDuplicates = true, bool bypassReverb = true, float fPitch = 1f, float? volume = null, bool bFadeIn = false)
    {
        // GetNext is reached only for a bag that has elements; a null result is treated like a
        // missing group.
        if (!m_GroupDictionary.TryGetValue(group, out var bag) || bag.m_Elements.Count == 0 || bag.GetNext() is not { } entry)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[cAudioManager] Play GroupSound: No group '{0}' found, or does not contain any sounds.", group));
            return;
        }

        TryPlaySound(entry.sound, delay, allowDuplicates, bypassReverb, fPitch, volume, bFadeIn);
    }

    /// <summary>
    /// Stops every channel marked with the sound, at once or through the fade in Update. Ids that
    /// were not loaded are ignored, which also keeps the markers COUNT and NOT_SET from being taken
    /// for sounds.
    /// </summary>
    public void StopSound(eSound sound, bool bFadeOut = false)
    {
        if (!m_SoundsLoaded.ContainsKey(sound))
        {
            return;
        }

        for (var i = 0; i < m_Channels.Length; i++)
        {
            if (m_SoundsPlayedOnChannel[i] != sound)
            {
                continue;
            }

            if (bFadeOut)
            {
                // A running ramp is dropped first, or it would pull the volume towards its target
                // while the fade-out lowers it.
                var ramp = m_SoundsToFade.FindIndex(f => f.sound == i);
                if (ramp >= 0)
                {
                    m_SoundsToFade.RemoveAt(ramp);
                }

                if (!m_SoundsToFadeOut.Contains(i))
                {
                    m_SoundsToFadeOut.Add(i);
                }
            }
            else
            {
                m_Channels[i].Stop();
                m_Channels[i].Loop = false;
            }

            // Cleared even while a fade-out still sounds, so from here on the sound counts as not
            // playing and may be started again on another channel.
            m_SoundsPlayedOnChannel[i] = eSound.COUNT;
        }
    }

    /// <summary>
    /// Silences the effect channels only; music and ambient have their own stop methods.
    /// </summary>
    public void StopAllSounds()
    {
        for (var i = 0; i < m_Channels.Length; i++)
        {
            m_ChannelAudioPaused[i] = false;
            // Extra sounds need their own branch, since StopSound returns early for NOT_SET, which
            // is never among the loaded ids.
            if (m_SoundsPlayedOnChannel[i] == eSound.NOT_SET && m_ExtraSoundPlayedOnChannel[i] != eExtraSound.NOT_SET)
            {
                m_Channels[i].Stop();
                m_Channels[i].Loop = false;
                m_SoundsPlayedOnChannel[i] = eSound.COUNT;
                m_ExtraSoundPlayedOnChannel[i] = eExtraSound.NOT_SET;
            }
            else if (m_SoundsPlayedOnChannel[i] != eSound.COUNT)
            {
                // Stops all channels with this id in one go. Later ones then read COUNT when the
                // loop gets to them and are skipped.
                StopSound(m_SoundsPlayedOnChannel[i], false);
            }
        }
    }

    public void ChangeSoundVolume(eSound sound, float volume)
    {
        if (!m_SoundsLoaded.ContainsKey(sound))
        {
            return;
        }

        for (var i = 0; i < m_Channels.Length; i++)
        {
            if (m_SoundsPlayedOnChannel[i] != sound)
            {
                continue;
            }

            // Measured from the authored volume and not the present one, so repeated calls do not
            // add up: authored 0.8 with 0.5 gives 0.4 each time.
            var target = (m_SoundVolume.TryGetValue(sound, out var authored) ? authored : 1f) * volume;
            if (m_SoundsToFade.Exists(f => f.sound == i))
            {
                return;
            }

            m_SoundsToFade.Add(new sSoundFade { volume = target, sound = i });
        }
    }

    public bool IsSoundPlaying(eSound sound)
    {
        // COUNT and NOT_SET are not loaded ids, so an unused channel cannot be reported as a
        // playing sound.
        if (!m_SoundsLoaded.ContainsKey(sound))
        {
            return false;
        }

        var i = Array.IndexOf(m_SoundsPlayedOnChannel, sound);
        return i >= 0 && m_Channels[i].IsPlaying;
    }

    public bool IsAudioEnabled() => m_bSoundEnabled;

    public bool IsMusicEnabled() => m_bMusicEnabled;

    /// <summary>The sound-effects switch: off stops every channel at once; the in-game sounds and the ambient follow.</summary>
    public void ToggleSoundsGlobal(bool bEnabled)
    {
        // Channels are emptied only on the change from on to off. Switching on does not bring
        // their sounds back; only the ambient loop and the registered in-game sounds are told to
        // resume.
        if (m_bSoundEnabled && !bEnabled)
        {
            for (var i = 0; i < m_Channels.Length; i++)
            {
                if (m_Channels[i].Clip is not null)
                {
                    m_Channels[i].Stop();
                }

                m_SoundsPlayedOnChannel[i] = eSound.COUNT;
            }

            // The lists hold channel indexes, and with those channels stopped the fades have
            // nothing left to work on.
            m_SoundsToFadeOut.Clear();
            m_SoundsToFade.Clear();
        }

        m_bSoundEnabled = bEnabled;
        foreach (var s in m_IngameSounds)
        {
            s.SetSoundEnabled(bEnabled);
        }

        var ambient = ActiveAmbientSource;
        if (bEnabled)
        {
            // A loop without a clip is left alone, and one that already plays is not started a
            // second time.
            if (ambient is { Clip: not null, IsPlaying: false })
            {
                ambient.Play();
            }
        }
        else
        {
            ambient?.Stop();
        }
    }

    /// <summary>The advert layer's news that an advert plays (or stopped playing) audio of its own.</summary>
    public void AdvertsHaveAudio(bool bHaveAudio) => Host.Audio.Paused = bHaveAudio;

    /// <summary>Pauses or resumes every sound but the interface's (nothing while sound effects are off).</summary>
    public void PauseIngameSounds(bool bPaused)
    {
        if (!m_bSoundEnabled)
        {
            return;
        }

        foreach (var s in m_IngameSounds)
        {
            s.SetSoundPaused(bPaused);
        }

        var ambient = m_CurrentAmbient is not null ? ActiveAmbientSource : null;
        for (var i = 0; i < m_Channels.Length; i++)
        {
            var channel = m_Channels[i];
            if (bPaused)
            {
                // Channels that are silent are not flagged, so resuming cannot wake something that
                // was not playing when the pause began.
                if (channel.IsPlaying && !IsUISoundOnChannel(i))
                {
                    channel.Pause();
                    m_ChannelAudioPaused[i] = true;
                }
            }
            else if (m_ChannelAudioPaused[i])
            {
                channel.UnPause();
                m_ChannelAudioPaused[i] = false;
            }
        }

        if (bPaused)
        {
            ambient?.Pause();
        }
        else
        {
            ambient?.UnPause();
        }

        // Also holds back StepAmbient in Update, so an ambient change cannot start a new loop
        // during the pause.
        m_bSoundsPaused = bPaused;
    }

    /// <summary>
    /// The extra marker is consulted only under NOT_SET, because it can keep an old value after the
    /// fixed marker has gone back to COUNT.
    /// </summary>
    private bool IsUISoundOnChannel(int i) =>
        m_SoundIsUsedInUI.ContainsKey(m_SoundsPlayedOnChannel[i])
        || (m_SoundsPlayedOnChannel[i] == eSound.NOT_SET && m_ExtraSoundIsUsedInUI.Contains(m_ExtraSoundPlayedOnChannel[i]));

    public void RegisterInGameSound(cIngameSound sound)
    {
        // Keeps an object that registers twice from being switched and paused twice.
        if (!m_IngameSounds.Contains(sound))
        {
            m_IngameSounds.Add(sound);
        }
    }

    /// <summary>Starts a clip on the next channel, stepping over a looping sound while another channel can take it.</summary>
    internal void PlaySound(AudioClip soundToPlay, eSound sound, bool bLoop, float? delay, float fVolume, bool bBypassReverb, float fPitch, bool bFadeIn, eExtraSound extra = eExtraSound.NOT_SET)
    {
        var n = m_Channels.Length;
        // Channels are used in turn, so a one-shot that is cut off is usually among the oldest:
        // with 32 channels, 31 is followed by 0.
        var p = m_NextFreeChannel % n;
        var chosen = p;
        if (m_Channels[p].Loop && m_Channels[p].IsPlaying)
        {
            var found = false;
            var q = p;
            // First choice is a silent channel, looking onward from p. With 4 channels and p = 1
            // the order is 2, 3, 0, 1.
            for (var k = 0; k < n && !found; k++)
            {
                q = (q + 1) % n;
                found = !m_Channels[q].IsPlaying;
            }

            if (!found)
            {
                q = p;
                // With no channel silent, the next one that does not loop is cut off. If they all
                // loop, the n steps lead back to p, and the loop there is replaced.
                for (var k = 0; k < n && !found; k++)
                {
                    q = (q + 1) % n;
                    found = !m_Channels[q].Loop;
                }
            }

            chosen = q;
        }

        var channel = m_Channels[chosen];
        if (channel.IsPlaying && m_bSoundEnabled)
        {
            channel.Stop();
        }

        // A channel taken over ends whatever fade its last sound had, or the new sound would be faded too.
        m_SoundsToFadeOut.Remove(chosen);
        m_SoundsToFade.RemoveAll(f => f.sound == chosen);
        // Otherwise the end of a pause would call UnPause for the new sound on account of the old
        // one.
        m_ChannelAudioPaused[chosen] = false;

        // Markers and clip are set even with sound effects off; only the part under the switch
        // makes the channel play.
        m_SoundsPlayedOnChannel[chosen] = sound;
        m_ExtraSoundPlayedOnChannel[chosen] = extra;
        channel.Clip = soundToPlay;
        if (m_bSoundEnabled)
        {
            if (bFadeIn)
            {
                // The ramp in Update lifts the channel from 0 to fVolume at ChannelFadeSpeed, so a
                // fade to 0.6 takes 0.2 seconds.
                m_SoundsToFade.Add(new sSoundFade { volume = fVolume, sound = chosen });
                channel.Volume = 0f;
            }
            else
            {
                channel.Volume = fVolume;
            }

            channel.BypassReverbZones = bBypassReverb;
            channel.Pitch = fPitch;
            if (delay is { } wait)
            {
                channel.PlayDelayed(wait);
            }
            else
            {
                channel.Play();
            }
        }

        channel.Loop = bLoop;
        // Counts on from the channel really used, so the next sound does not begin its search at
        // the loop that was stepped over.
        m_NextFreeChannel = (chosen + 1) % n;
    }

    private bool IsOnAPlayingChannel(eSound sound)
    {
        for (var i = 0; i < m_Channels.Length; i++)
        {
            // Both tests are needed: the marker outlives a sound that has run out, and IsPlaying
            // alone does not say which sound it is.
            if (m_SoundsPlayedOnChannel[i] == sound && m_Channels[i].IsPlaying)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Goes through the fixed ids and loads those with a path. The others stay out of
    /// m_SoundsLoaded, which is how the stop, volume and query methods know to ignore them.
    /// </summary>
    private void LoadCommonSounds()
    {
        for (var id = eSound.BUTTON_PRESS; id < eSound.COUNT; id++)
        {
            if (!m_SoundsPath.TryGetValue(id, out var path))
            {
                continue;
            }

            m_SoundsLoaded[id] = new cSoundData
            {
                m_Type = id,
                m_bLoop = m_SoundIsLooped.ContainsKey(id),
                m_AudioClip = Host.Audio.LoadClip(path),
                volume = m_SoundVolume.TryGetValue(id, out var v) ? v : 1f,
            };
        }
    }

    private void LoadExtraSounds()
    {
        foreach (var entry in m_ExtraSoundsList)
        {
            // m_bLoop keeps its default, so extra sounds play once. Delay and interface use go
            // into separate tables, as for the fixed ids.
            m_ExtraSoundsLoaded[entry.sound] = new cSoundData
            {
                m_AudioClip = Host.Audio.LoadClip(entry.filePath),
                volume = entry.volume,
            };
            if (entry.delay > 0f)
            {
                m_ExtraSoundIsDelayed[entry.sound] = entry.delay;
            }

            if (entry.UISound)
            {
                m_ExtraSoundIsUsedInUI.Add(entry.sound);
            }
        }
    }

    /// <summary>
    /// Takes over the checked list. Problems are logged and do not stop the start-up, so the
    /// manager can run with some or all sounds missing.
    /// </summary>
    private void ReadSoundList()
    {
        var problems = new List<string>();
        var list = cSoundList.Load(Host.Content, problems);
        foreach (var p in problems)
        {
            Log.Error(p);
        }

        m_AutoAttachToAudioListener = list.m_AutoAttachToAudioListener;
        m_AudioChannels = list.m_AudioChannels;
        m_MusicShouldFadeInOut = list.m_MusicShouldFadeInOut;
        m_MusicFadeTime = list.m_MusicFadeTime;
        m_SoundsList = list.m_SoundsList;
        m_ExtraSoundsList = list.m_ExtraSoundsList;
        m_MusicList = list.m_MusicList;
        m_AmbientList = list.m_AmbientList;
    }

    /// <summary>
    /// Gives each source a child object of its own, named for its role, with the loop and reverb
    /// settings that music and ambient need.
    /// </summary>
    private AudioSource NewSource(string name, bool loop, bool bypassReverb)
    {
        var source = GameObject.CreateChild(name).AddComponent<AudioSource>();
        source.Loop = loop;
        source.BypassReverbZones = bypassReverb;
        return source;
    }
}
