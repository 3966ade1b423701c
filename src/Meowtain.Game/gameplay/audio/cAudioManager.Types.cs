/*
 * Defines the ids, states and records that the sound manager works with, and reads its authored
 * settings and lists from the content folder. Load turns the JSON text into a list object, and
 * Check then drops unusable entries and puts bad settings back to their defaults. Neither throws
 * for an unreadable or faulty list: problems are collected as text for the caller to log, and the
 * game goes on with what is left. The id enums double as array indexes, loop bounds and channel
 * markers, so their numbers matter.
 */
using Meowtain.Game.gameplay.config;

namespace Meowtain.Game.gameplay.audio;

public partial class cAudioManager
{
    /// <summary>Sound groups; no sound belongs to one.</summary>
    public enum eGroup
    {
        NONE = 0,
    }

    /// <summary>The sound ids every page and gameplay part passes; the values are fixed.</summary>
    public enum eSound
    {
        /// <summary>
        /// In the channel markers this value means that the channel was given to one of the extra
        /// sounds. In the authored list it marks an entry without an id, which Check keeps and
        /// Awake skips.
        /// </summary>
        NOT_SET = -1,
        BUTTON_PRESS = 0,
        BUTTON_PRESS_NEGATIVE = 1,
        CHECKPOINT_SPAWN = 2,
        NEW_HIGHSCORE = 3,
        SHAPE_LOCK = 4,
        CHALLENGE_COMPLETE = 5,
        CONTINUE_TIMER = 6,
        SKIN_UNLOCKED = 7,
        LEVEL_UP = 8,
        CAT_01 = 9,
        CAT_02 = 10,
        CAT_03 = 11,
        CAT_04 = 12,
        CAT_05 = 13,
        CAT_06 = 14,
        CAT_07 = 15,
        CAT_08 = 16,
        CAT_09 = 17,
        CAT_FALL_01 = 18,
        CAT_FALL_02 = 19,
        CAT_FALL_03 = 20,
        CAT_FALL_04 = 21,
        FAIL = 22,
        ROTATE_SHAPE = 23,
        DROP = 24,
        INITIAL_IMPACT = 25,
        IMPACT_01 = 26,
        IMPACT_02 = 27,
        IMPACT_03 = 28,
        IMPACT_04 = 29,
        IMPACT_05 = 30,
        IMPACT_06 = 31,
        IMPACT_07 = 32,
        SCORE_TICK = 33,
        SCORE_FINAL = 34,
        SCORE_TO_XP = 35,
        CAT_10 = 36,
        CAT_11 = 37,
        CAT_12 = 38,
        RESULTS_PRESENT_OPEN = 39,
        SHAPE_SNAPPING_TO_LINE = 40,
        /// <summary>
        /// One past the last id. It bounds the loops over all sounds and also marks a channel that
        /// carries no sound, so it must stay above every real id.
        /// </summary>
        COUNT = 41,
    }

    /// <summary>
    /// Sounds of this game beside the fixed ids: listed in the sound list's own section, played on
    /// the same channels through <see cref="TryPlaySound(eExtraSound)"/>.
    /// </summary>
    public enum eExtraSound
    {
        NOT_SET = -1,

        /// <summary>An XP icon reaching its bar.</summary>
        XP_PICKUP = 0,
        /// <summary>
        /// Bounds the range check and the loop in Check; a new extra sound needs a value below it,
        /// and this raised to match.
        /// </summary>
        COUNT = 1,
    }

    /// <summary>
    /// The values index m_Musiclips, whose length is COUNT, so playable ids must run from 0 without
    /// passing it.
    /// </summary>
    public enum eMusic
    {
        NOT_SET = -1,
        MAIN_MENU = 0,
        COUNT = 1,
    }

    public enum eAmbient
    {
        NOT_SET = -1,
        LIGHT_BREEZE = 0,
        COUNT = 1,
    }

    public enum eAmbientTransitionType
    {
        FADE_IN_OUT = 0,
        CROSS_FADE = 1,
    }

    /// <summary>
    /// FADE_OUT empties the sources, RELOAD waits for the new clip, FADE_IN raises it and DONE is
    /// idle. CROSS_FADE replaces the first three and goes straight to DONE.
    /// </summary>
    public enum eAmbientSwitchState
    {
        FADE_OUT = 0,
        RELOAD = 1,
        FADE_IN = 2,
        CROSS_FADE = 3,
        DONE = 4,
    }

    /// <summary>
    /// FADE_OUT_THEN_IN changes track and leads to FADE_IN, while FADE_OUT only stops. The queue
    /// moves on in DONE alone.
    /// </summary>
    public enum eMusicSwitchState
    {
        FADE_OUT_THEN_IN = 0,
        FADE_IN = 1,
        FADE_OUT = 2,
        DONE = 3,
    }

    /// <summary>One loaded sound.</summary>
    public sealed class cSoundData
    {
        public eSound m_Type = eSound.NOT_SET;
        public bool m_bLoop;
        /// <summary>
        /// Null when no clip was obtained; TryPlaySound then logs an error and plays nothing.
        /// </summary>
        public Meowtain.Engine.Audio.AudioClip? m_AudioClip;
        public float delay;
        public float volume = 1f;
    }

    /// <summary>A pending volume ramp of a channel.</summary>
    public struct sSoundFade
    {
        /// <summary>
        /// The volume to arrive at, already multiplied by the authored one.
        /// </summary>
        public float volume;
        /// <summary>
        /// The index of the channel being ramped, not an eSound value.
        /// </summary>
        public int sound;
    }

    /// <summary>A queued music request.</summary>
    public struct sQueue
    {
        public eMusic m_Music;
        /// <summary>
        /// When true the entry starts with m_fFadeTime, otherwise with the authored fade settings.
        /// </summary>
        public bool m_bOverrideFade;
        public float m_fFadeTime;
        public bool m_bFade;
        /// <summary>
        /// Playback position of the running track after which this entry may take over; null waits
        /// for that track to stop.
        /// </summary>
        public float? m_fFadeAfter;
    }
}

/// <summary>An authored sound entry; <c>name</c> is only a label.</summary>
public sealed class cSoundClipInfo
{
    public string name = string.Empty;
    public cAudioManager.eSound sound = cAudioManager.eSound.NOT_SET;
    public cAudioManager.eGroup group = cAudioManager.eGroup.NONE;
    public string filePath = string.Empty;
    public bool looped;
    public float delay;
    public bool UISound;
    public float volume = 1f;
}

/// <summary>An authored entry of the game's own sounds (beside the fixed ids); <c>name</c> is only a label.</summary>
public sealed class cExtraSoundClipInfo
{
    public string name = string.Empty;
    public cAudioManager.eExtraSound sound = cAudioManager.eExtraSound.NOT_SET;
    public string filePath = string.Empty;
    public float delay;
    public bool UISound;
    public float volume = 1f;
}

/// <summary>An authored music entry.</summary>
public sealed class cMusicClipInfo
{
    public string name = string.Empty;
    public cAudioManager.eMusic music = cAudioManager.eMusic.NOT_SET;
    public string filePath = string.Empty;
    public bool looped;
    public float volume = 1f;
}

/// <summary>An authored ambient loop entry.</summary>
public sealed class cAmbientClipInfo
{
    public string name = string.Empty;
    public cAudioManager.eAmbient ambient = cAudioManager.eAmbient.NOT_SET;
    public string filePath = string.Empty;
    public float volume = 1f;
}

/// <summary>The sound list as authored in content/audio/sounds.json: the manager's settings and its three lists.</summary>
public sealed class cSoundList
{
    /// <summary>
    /// Relative to the content root and also the prefix of every problem text. Inside this class
    /// the name Path means this constant, not System.IO.Path.
    /// </summary>
    public const string Path = "audio/sounds.json";

    public bool m_AutoAttachToAudioListener = true;
    /// <summary>
    /// These defaults are what the manager runs with when the file cannot be read.
    /// </summary>
    public int m_AudioChannels = 32;
    public bool m_MusicShouldFadeInOut = true;
    public float m_MusicFadeTime = 0.5f;
    public List<cSoundClipInfo> m_SoundsList = [];

    /// <summary>The game's own sounds, beside the fixed ids of <see cref="m_SoundsList"/>.</summary>
    public List<cExtraSoundClipInfo> m_ExtraSoundsList = [];
    public List<cMusicClipInfo> m_MusicList = [];
    public List<cAmbientClipInfo> m_AmbientList = [];

    /// <summary>Reads and checks the list. Every problem is logged; what is sound of the list is kept.</summary>
    public static cSoundList Load(Meowtain.Engine.Storage.ContentFiles content, List<string> problems)
    {
        var list = new cSoundList();
        string text;
        try
        {
            text = content.ReadAllText(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problems.Add(Path + ": cannot be read (" + ex.Message + ")");
            // Returns before Check, so an unreadable file gives one problem instead of one more
            // for every missing id.
            return list;
        }

        using (var doc = cContentReader.Parse(text, Path, problems))
        {
            if (doc is not null)
            {
                cContentReader.Populate(list, doc.RootElement, Path, problems);
            }
        }

        // Runs even when parsing gave no document; the lists are then empty and each id is
        // reported as having no sound.
        list.Check(problems);
        return list;
    }

    /// <summary>Keeps one entry per id with a usable path and volume; names every id left without a sound.</summary>
    public void Check(List<string> problems)
    {
        if (m_AudioChannels < 1)
        {
            problems.Add(Path + ": m_AudioChannels must be at least 1 (was " + m_AudioChannels + ")");
            m_AudioChannels = 32;
        }

        if (m_MusicFadeTime < 0f)
        {
            problems.Add(Path + ": m_MusicFadeTime cannot be negative");
            m_MusicFadeTime = 0.5f;
        }

        var seen = new HashSet<cAudioManager.eSound>();
        // The first entry of an id wins, because seen.Add returns false for a repeat. The test for
        // COUNT comes first so that it never enters the set. The spread runs the filter at once; a
        // lazy Where would leave seen empty for the loop below.
        m_SoundsList = [.. m_SoundsList.Where(e => e.sound == cAudioManager.eSound.NOT_SET || Usable(e.name, e.sound.ToString(), e.filePath, e.volume, e.delay, e.sound != cAudioManager.eSound.COUNT && seen.Add(e.sound), problems))];
        for (var id = cAudioManager.eSound.BUTTON_PRESS; id < cAudioManager.eSound.COUNT; id++)
        {
            if (!seen.Contains(id))
            {
                problems.Add(Path + ": no sound for " + id);
            }
        }

        var extra = new HashSet<cAudioManager.eExtraSound>();
        // Unlike the list above, an entry with NOT_SET is rejected and reported here. The range
        // test stands before Add, so only playable ids are recorded.
        m_ExtraSoundsList = [.. m_ExtraSoundsList.Where(e => Usable(e.name, e.sound.ToString(), e.filePath, e.volume, e.delay, e.sound is > cAudioManager.eExtraSound.NOT_SET and < cAudioManager.eExtraSound.COUNT && extra.Add(e.sound), problems))];
        for (var id = cAudioManager.eExtraSound.XP_PICKUP; id < cAudioManager.eExtraSound.COUNT; id++)
        {
            if (!extra.Contains(id))
            {
                problems.Add(Path + ": no sound for " + id);
            }
        }

        var music = new HashSet<cAudioManager.eMusic>();
        m_MusicList = [.. m_MusicList.Where(e => Usable(e.name, e.music.ToString(), e.filePath, e.volume, 0f, e.music is > cAudioManager.eMusic.NOT_SET and < cAudioManager.eMusic.COUNT && music.Add(e.music), problems))];
        if (!music.Contains(cAudioManager.eMusic.MAIN_MENU))
        {
            problems.Add(Path + ": no music for MAIN_MENU");
        }

        var ambient = new HashSet<cAudioManager.eAmbient>();
        m_AmbientList = [.. m_AmbientList.Where(e => Usable(e.name, e.ambient.ToString(), e.filePath, e.volume, 0f, e.ambient is > cAudioManager.eAmbient.NOT_SET and < cAudioManager.eAmbient.COUNT && ambient.Add(e.ambient), problems))];
        if (!ambient.Contains(cAudioManager.eAmbient.LIGHT_BREEZE))
        {
            problems.Add(Path + ": no ambient loop for LIGHT_BREEZE");
        }
    }

    /// <summary>
    /// Tells whether an entry can be kept and reports only the first thing wrong with it. The
    /// caller works out firstOfItsId, since that needs the set of ids seen so far.
    /// </summary>
    private static bool Usable(string name, string id, string filePath, float volume, float delay, bool firstOfItsId, List<string> problems)
    {
        var where = Path + ": entry \"" + name + "\" (" + id + ")";
        if (!firstOfItsId)
        {
            problems.Add(where + " is a second entry for its id or not a playable id; it is ignored");
            return false;
        }

        if (string.IsNullOrWhiteSpace(filePath))
        {
            problems.Add(where + " has no filePath");
            return false;
        }

        // Both ends are allowed: 0 and 1 pass, 1.2 and -0.1 do not. A delay of 0 is fine and means
        // none.
        if (volume is < 0f or > 1f || delay < 0f)
        {
            problems.Add(where + ": volume must be within 0..1 and delay not negative");
            return false;
        }

        return true;
    }
}
