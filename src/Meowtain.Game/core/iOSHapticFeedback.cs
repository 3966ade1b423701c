/*
 * Maps a feedback type to a vibration on the Android vibrator service. Awake registers the
 * component as the instance and asks HapticFeedback_Android whether there is a vibrator; Start
 * then reads the player's setting. Trigger checks both switches and the per-type flags before
 * TriggerFeedbackGenerator hands the id to HapticFeedback_Android, which picks the pulse. Both
 * classes keep their shared state in a cPerGame object fetched through Main.PerGame rather than in
 * static fields. The instantiate, prepare and release steps only write log lines.
 */
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.platform;

namespace Meowtain.Game.core;

/// <summary>
/// The game's one haptic feedback service: seven feedback types, played as vibrator pulses and
/// patterns when the device has a vibrator and the player has not switched haptics off.
/// </summary>
public sealed class iOSHapticFeedback : Component
{
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public iOSHapticFeedback? _instance;
        public Func<bool> ReadPlayerSetting = DefaultPlayerSetting;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    private static iOSHapticFeedback? _instance { get => PerGame._instance; set => PerGame._instance = value; }

    /// <summary>
    /// False until Awake has asked for the vibrator, so a Trigger before that does nothing.
    /// </summary>
    public bool m_bUseHapticFeedback;
    public bool m_bHapticSettingDisabled;
    public iOSFeedbackTypeSettings usedFeedbackTypes = new();
    public bool debug = true;

    /// <summary>
    /// The numbers travel on as bare ids to FeedbackIdSet and to the vibrator switch, so a
    /// renumbered member would play another pulse. None (7) matches no case in either.
    /// </summary>
    public enum iOSFeedbackType
    {
        SelectionChange = 0,
        ImpactLight = 1,
        ImpactMedium = 2,
        ImpactHeavy = 3,
        Success = 4,
        Warning = 5,
        Failure = 6,
        None = 7,
    }

    /// <summary>Reads the player's "haptics off" setting at start (tests may replace it).</summary>

    public static Func<bool> ReadPlayerSetting { get => PerGame.ReadPlayerSetting; set => PerGame.ReadPlayerSetting = value; }

    /// <summary>
    /// Without a registered player component the answer is false, which leaves haptics on. The null
    /// test must come first because Main.SaveDataPlayer dereferences that component.
    /// </summary>
    public static bool DefaultPlayerSetting() =>
        Main.SaveDataComponentPlayer is not null
        && Main.SaveDataPlayer.GetPlayerSetting(save.cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_HAPTIC_DISABLED);

    public static iOSHapticFeedback Instance
    {
        get
        {
            // A destroyed component, or one whose host has quit, counts as no instance and leads
            // to a new one.
            if (_instance is { IsDestroyed: false } && !_instance.Host.HasQuit)
            {
                return _instance;
            }

            Log.Warning("No iOS Haptic Feedback instance available. Creating one.");
            var scene = EngineHost.Current?.Scenes.ActiveScene ?? throw new InvalidOperationException("No scene for the haptics");
            // The getter does not store the new component, which registers itself in Awake.
            return scene.Create("iOS Haptic Feedback").AddComponent<iOSHapticFeedback>();
        }
    }

    public void Trigger(iOSFeedbackType feedbackType)
    {
        if (!m_bUseHapticFeedback || m_bHapticSettingDisabled)
        {
            return;
        }

        // None fails this test and ends in the error log. Failure (6) passes as soon as one of the
        // three notification flags is on, even if its own is off.
        if (FeedbackIdSet((int)feedbackType))
        {
            TriggerFeedbackGenerator((int)feedbackType, false);
        }
        else
        {
            Log.Error("You cannot trigger a feedback generator without instantiating it first");
        }
    }

    /// <summary>
    /// Tells what the device can do, not whether haptics are on: it stays true while the player's
    /// switch makes Trigger return early.
    /// </summary>
    public bool IsSupported() => m_bUseHapticFeedback;

    /// <summary>
    /// Changes this component only; the player's saved setting is not written.
    /// </summary>
    public void ToggleHaptic(bool bDisabled) => m_bHapticSettingDisabled = bDisabled;

    public bool FeedbackIdSet(int id) => id switch
    {
        0 => usedFeedbackTypes.SelectionChange,
        1 => usedFeedbackTypes.ImpactLight,
        2 => usedFeedbackTypes.ImpactMedium,
        3 => usedFeedbackTypes.ImpactHeavy,
        4 or 5 or 6 => usedFeedbackTypes.NotificationSuccess || usedFeedbackTypes.NotificationWarning || usedFeedbackTypes.NotificationFailure,
        _ => false,
    };

    public void InstantiateFeedbackGenerator(int id) => Step("Instantiate iOS feedback generator ", id);

    public void PrepareFeedbackGenerator(int id) => Step("Prepare iOS feedback generator ", id);

    public void ReleaseFeedbackGenerator(int id) => Step("Release iOS feedback generator ", id);

    /// <summary>
    /// Does not look at the two switches or the type flags; Trigger does that before calling.
    /// </summary>
    public void TriggerFeedbackGenerator(int id, bool advanced)
    {
        if (debug)
        {
            Log.Info("Trigger iOS feedback generator " + (iOSFeedbackType)id + ", advanced mode: " + (advanced ? "True" : "False"));
        }

        HapticFeedback_Android._triggerFeedbackGenerator(id, advanced);
    }

    protected override void Awake()
    {
        _instance = this;
        // Stopping at 4 is enough, since ids 4, 5 and 6 share one answer in FeedbackIdSet and so
        // count as one generator.
        for (var id = 0; id <= 4; id++)
        {
            if (FeedbackIdSet(id))
            {
                InstantiateFeedbackGenerator(id);
            }
        }

        m_bUseHapticFeedback = HapticFeedback_Android.CanVibrate;
    }

    /// <summary>
    /// Replaces whatever ToggleHaptic set before Start ran.
    /// </summary>
    protected override void Start() => m_bHapticSettingDisabled = PerGame.ReadPlayerSetting();

    protected override void OnDestroy()
    {
        for (var id = 0; id <= 4; id++)
        {
            if (FeedbackIdSet(id))
            {
                ReleaseFeedbackGenerator(id);
            }
        }

        // If a newer component has registered since, its registration must survive the end of this
        // one.
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void Step(string what, int id)
    {
        if (debug)
        {
            Log.Info(what + (iOSFeedbackType)id);
        }
    }

    /// <summary>Which feedback types are in use (all by default).</summary>
    public sealed class iOSFeedbackTypeSettings
    {
        public bool SelectionChange = true;
        public bool ImpactLight = true;
        public bool ImpactMedium = true;
        public bool ImpactHeavy = true;
        public bool NotificationSuccess = true;
        public bool NotificationWarning = true;
        public bool NotificationFailure = true;
    }
}

/// <summary>Haptics as vibrator pulses (ms) and patterns (off, on, off, on... ms).</summary>
public static class HapticFeedback_Android
{
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public AndroidJavaObject? s_Vibrator;
        public IDevice? s_For;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    private static AndroidJavaObject? s_Vibrator { get => PerGame.s_Vibrator; set => PerGame.s_Vibrator = value; }
    private static IDevice? s_For { get => PerGame.s_For; set => PerGame.s_For = value; }

    public static AndroidJavaObject? g_VibratorService
    {
        get
        {
            // Set up once per device (a new device arrives with each app start in tests).
            if (s_For != IDevice.Current)
            {
                // Noted before the lookup, so a device without a vibrator is also asked just once
                // and the null result is kept.
                s_For = IDevice.Current;
                s_Vibrator = null;
                var service = LuxApp_AndroidJava.CallNullableMethod(LuxApp_AndroidJava.GetCurrentActivity(), "getSystemService", "vibrator");
                if (service is not null && service.Call<bool>("hasVibrator"))
                {
                    s_Vibrator = service;
                }
            }

            return s_Vibrator;
        }
    }

    /// <summary>
    /// The first read for a device performs the service lookup.
    /// </summary>
    public static bool CanVibrate => g_VibratorService is not null;

    public static void _triggerFeedbackGenerator(int id, bool advanced)
    {
        var v = g_VibratorService;
        if (v is null)
        {
            return;
        }

        // An id outside 0 to 6 matches no case and plays nothing.
        switch (id)
        {
            // The L suffix makes the argument a Java long, the type that Android's one-shot
            // vibrate takes.
            case 0: v.Call("vibrate", 10L); break;
            case 1: v.Call("vibrate", 25L); break;
            case 2: v.Call("vibrate", 50L); break;
            case 3: v.Call("vibrate", 80L); break;
            // Starts at once (0 off), then three pulses of 30 ms and one of 20 ms with 30 ms gaps,
            // 200 ms in all. The -1 means the pattern is not repeated.
            case 4: v.Call("vibrate", new long[] { 0, 30, 30, 30, 30, 30, 30, 20 }, -1); break;
            // On 50, off 60, on 40: two pulses within 150 ms, the longer one first.
            case 5: v.Call("vibrate", new long[] { 0, 50, 60, 40 }, -1); break;
            case 6: v.Call("vibrate", new long[] { 0, 40, 50, 50 }, -1); break;
        }
    }
}
