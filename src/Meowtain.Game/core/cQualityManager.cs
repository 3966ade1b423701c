using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.platform;
using Meowtain.Game.devtools;

namespace Meowtain.Game.core;

/// <summary>A screen resolution.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate = 60);

/// <summary>
/// The graphics quality tier of the whole app: it picks the render resolution and the frame
/// rate, gives the loading screen its default time-out, and is stored as a preference.
/// </summary>
public sealed class cQualityManager : Component
{
    public const string PrefsKeyQuality = "prefs_key_quality_level";
    public const string PrefsKeyBatterySaver = "prefs_key_battery_saver";
    public const string PrefsKeyBatterySaverChosen = "prefs_key_battery_saver_chosen";

    [DebugMenuField("Performance", "PerformanceScore")]
    public float m_fPerformanceScore;
    public bool bDefaultRating;
    public eQuality m_CurrentQuality = eQuality.HIGH;
    public Resolution m_OriginalResolution;
    public Resolution m_NativeResolution;
    public float m_DefaultLowTimer = 24f;
    public float m_DefaultMediumTimer = 18f;
    public float m_DefaultHighTimer = 14f;
    public float m_CurrentDefaultTimer;

    public enum eQuality
    {
        LOW = 0,
        MEDIUM = 1,
        HIGH = 2,
    }

    /// <summary>The device-score thresholds used while no tuning values are loaded.</summary>
    public const float DefaultLowDeviceScore = 17f;
    public const float DefaultHighDeviceScore = 19.5f;

    /// <summary>Lets the UI manager recompute its borders after a change (set when pages exist).</summary>
    // The UI manager arrives with the main scene; before it the borders have nothing to move.
    public static Action? RecalculateUIBorders { get; set; } = () => Main.Registry.UIManager?.RecalculateUIBorders();

    /// <summary>The engine quality level in use (3, 4 and 5 serve the three tiers).</summary>
    public int EngineQualityLevel { get; private set; }

    /// <summary>The frame rate last asked of the platform.</summary>
    public int TargetFrameRate { get; private set; }

    public static Resolution ResolutionFor(Resolution original, eQuality tier)
    {
        var (w, h) = (original.width, original.height);
        if (w > 1080)
        {
            (w, h) = w < 2160 ? ((int)(w * 0.75f), (int)(h * 0.75f)) : (w / 2, h / 2);
        }

        (w, h) = tier switch
        {
            eQuality.LOW => (w / 2, h / 2),
            eQuality.MEDIUM => ((int)(w * 0.75f), (int)(h * 0.75f)),
            _ => (w, h),
        };
        return original with { width = w, height = h };
    }

    public void SetQualityLevel(eQuality newQuality)
    {
        m_CurrentQuality = newQuality;
        EngineQualityLevel = (int)newQuality + 3;
        var r = ResolutionFor(m_OriginalResolution, newQuality);
        Host.Backend.SetScreenResolution(r.width, r.height);
        UpdateTargetFrameRate();
        Host.Prefs.SetInt(PrefsKeyQuality, (int)newQuality);
        Host.Prefs.Save();
        RecalculateUIBorders?.Invoke();
    }

    public void AdjustQualityBasedOnDeviceScore(float fTotalScore)
    {
        m_fPerformanceScore = fTotalScore;
        var (low, high) = DeviceScoreThresholds();
        var tier = fTotalScore < low ? eQuality.LOW : fTotalScore > high ? eQuality.HIGH : eQuality.MEDIUM;
        SetQualityLevel(tier);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "AdjustedQuality based on score: {0} Quality {1}", fTotalScore, tier));
    }

    /// <summary>Device scores below the first are low end, above the second high end: the tuning values.</summary>
    public static (float Low, float High) DeviceScoreThresholds() =>
        Main.Registry.TweakablesManager is { IsDestroyed: false } t
            ? (t.m_fAndroidLowDeviceScore, t.m_fAndroidHighDeviceScore)
            : (DefaultLowDeviceScore, DefaultHighDeviceScore);

    /// <summary>
    /// Whether the player has chosen battery saving on the settings page. Older starts created
    /// "prefs_key_battery_saver" by themselves, always as 1, so a stored 0 is a player's choice too;
    /// a stored 1 without the choice marker is taken as the game's own default.
    /// </summary>
    public bool PlayerChoseBatterySaving =>
        Host.Prefs.HasKey(PrefsKeyBatterySaverChosen)
        || (Host.Prefs.HasKey(PrefsKeyBatterySaver) && Host.Prefs.GetInt(PrefsKeyBatterySaver) == 0);

    /// <summary>Battery saving: the player's choice once made; until then on for every tier but high.</summary>
    public bool IsBatterySaving =>
        PlayerChoseBatterySaving ? Host.Prefs.GetInt(PrefsKeyBatterySaver) != 0 : m_CurrentQuality != eQuality.HIGH;

    public void UpdateTargetFrameRate()
    {
        TargetFrameRate = m_CurrentQuality == eQuality.HIGH && !IsBatterySaving ? 60 : 30;
        Host.Backend.SetTargetFrameRate(TargetFrameRate);
    }

    /// <summary>
    /// The player's battery-saver switch: stored, with the mark that the player chose it, in the
    /// preference the frame-rate rule reads, so the toggle on the settings page takes effect at once.
    /// </summary>
    public void SetBatterySaver(bool on)
    {
        Host.Prefs.SetInt(PrefsKeyBatterySaver, on ? 1 : 0);
        Host.Prefs.SetInt(PrefsKeyBatterySaverChosen, 1);
        Host.Prefs.Save();
        UpdateTargetFrameRate();
    }

    public float GetQualityDefaultTimer(eQuality quality) => quality switch
    {
        eQuality.HIGH => m_DefaultHighTimer,
        eQuality.MEDIUM => m_DefaultMediumTimer,
        _ => m_DefaultLowTimer,
    };

    public float GetDefaultLoadingTimer() => m_CurrentDefaultTimer;

    public eQuality GetQualityLevel() => m_CurrentQuality;

    public void SetupDefaultQuality() => SetQualityLevel(eQuality.MEDIUM);

    protected override void Awake()
    {
        Main.QualityManager = this;
        EngineSeed.Apply(Host);
        m_OriginalResolution = new Resolution(Host.ScreenWidth, Host.ScreenHeight);
        var decor = LuxApp_AndroidJava.GetCurrentActivity().Call<AndroidJavaObject>("getWindow").Call<AndroidJavaObject>("getDecorView");
        m_NativeResolution = new Resolution(decor.Call<int>("getWidth"), decor.Call<int>("getHeight"));
        if (Host.Prefs.HasKey(PrefsKeyQuality))
        {
            SetQualityLevel((eQuality)Math.Clamp(Host.Prefs.GetInt(PrefsKeyQuality), 0, 2));
        }
        else
        {
            SetQualityLevel(eQuality.MEDIUM);
            bDefaultRating = true;
        }

        m_CurrentDefaultTimer = GetQualityDefaultTimer(m_CurrentQuality);
    }
}

/// <summary>The screen density corrected for the render resolution, for touch thresholds.</summary>
public static class EffectiveDPI
{
    public static float Value
    {
        get
        {
            var host = Meowtain.Engine.EngineHost.Current;
            if (host is null)
            {
                return 212f;
            }

            var decorWidth = IDevice.Current.DecorViewWidth;
            return decorWidth <= 0 ? host.Dpi : host.Dpi * host.ScreenWidth / decorWidth;
        }
    }
}

/// <summary>
/// Rates the device once and hands the score to the quality manager beside it. On the desktop the
/// score comes from the device profile; it only sets the tier when the player has not chosen one.
/// The tiers' thresholds are tuning values, so the rating runs as soon as the tuning manager exists:
/// at its creation in the main scene, before the main scene's components start.
/// </summary>
public sealed class cDeviceRating : Component
{
    private bool m_bRated;

    /// <summary>Called by the tuning manager when it is created.</summary>
    // Tests build the tuning manager without a quality manager; the game always has one.
    public static void TuningReady() => Main.Registry.QualityManager?.GameObject.GetComponent<cDeviceRating>()?.Rate();

    protected override void Start()
    {
        if (Main.Registry.TweakablesManager is { IsDestroyed: false })
        {
            Rate();
        }
    }

    private void Rate()
    {
        if (m_bRated || IsDestroyed)
        {
            return;
        }

        m_bRated = true;
        if (Main.QualityManager is { bDefaultRating: true } quality)
        {
            quality.AdjustQualityBasedOnDeviceScore(IDevice.Current.DeviceScore);
        }
    }
}

/// <summary>Switches a script, or its own object, off below a tier, once, when created.</summary>
public sealed class cDisableBasedOnQuality : Component
{
    public Component? m_ScriptToDisable;
    public cQualityManager.eQuality m_DisableBelow;

    protected override void Awake()
    {
        if (Main.QualityManager is { } q && q.m_CurrentQuality < m_DisableBelow)
        {
            if (m_ScriptToDisable is not null)
            {
                m_ScriptToDisable.Enabled = false;
            }
            else
            {
                GameObject.SetActive(false);
            }
        }
    }
}

/// <summary>Switches its object off on low (or not high) tiers, once, when created.</summary>
public sealed class cDisableOnQuality : Component
{
    public bool m_bDisableOnLow;
    public bool m_bDisableOnMedium;
    public bool m_bDisableShadowsOnLowEnd;

    protected override void Awake()
    {
        var tier = Main.QualityManager.m_CurrentQuality;
        if ((tier == cQualityManager.eQuality.LOW && m_bDisableOnLow) || (tier != cQualityManager.eQuality.HIGH && m_bDisableOnMedium))
        {
            GameObject.SetActive(false);
        }

        // Shader swaps and shadows do not exist in this renderer: flat shapes cast none.
        Enabled = false;
    }
}
