using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.ui.text;
using ePlayerSettings = Meowtain.Game.core.save.cSaveDataComponent_Player.ePlayerSettings;
using eQuality = Meowtain.Game.core.cQualityManager.eQuality;

namespace Meowtain.Game.ui.menus;

/// <summary>
/// The settings page's script: it shows the on and off state of every option, keeps the graphics
/// tier chosen on the slider until the page is left, and lays its rows out one under the other so
/// a row that does not apply to this device (haptics without a vibrator) leaves no gap.
/// </summary>
public class cSettingsScreen : Component, IAwake
{
    public GameObject? m_GooglePlayButton;
    public GameObject? m_MusicDisabledHolder;
    public GameObject? m_SoundDisabledHolder;
    public GameObject? m_HapticHolder;
    public GameObject? m_HapticDisabledHolder;
    public GameObject? m_BatteryDisabledHolder;
    public GameObject? m_ForceTouchHolder;
    public GameObject? m_ForceTouchDisabledHolder;
    public UISlider? m_QualitySlider;
    public int m_iSliderValueOriginal = -1;
    public int m_iSliderValueAltered = -1;

    /// <summary>The name of the tier the slider stands on.</summary>
    public UILabel? m_QualityText;

    /// <summary>The line that shows the privacy policy's address when no browser could open it.</summary>
    public UILabel? m_LinkAddressText;

    /// <summary>The panel the rows sit on, and its rows from top to bottom with their heights.</summary>
    public RectTransform? m_Panel;
    public List<(RectTransform Row, float Height)> m_Rows = [];
    public float m_fRowGap = 26f;
    public float m_fPanelPadding = 60f;

    protected override void Awake() => OnAwake();

    public void OnAwake()
    {
        Main.SettingsScreen = this;
        var tier = CurrentTier();
        m_QualitySlider?.SetValueWithoutNotify(tier);
        m_iSliderValueOriginal = m_iSliderValueAltered = tier;
        if (m_QualitySlider is not null)
        {
            m_QualitySlider.OnValueChanged.RemoveListener(OnSliderValue);
            m_QualitySlider.OnValueChanged.AddListener(OnSliderValue);
        }
    }

    protected override void OnEnable()
    {
        Main.Registry.CameraManager?.SetCameraOffsetMode(true, false, false);

        // The page opens on the tier in force (a developer key may have changed it meanwhile).
        m_QualitySlider?.SetValueWithoutNotify(CurrentTier());
        m_LinkAddressText?.GameObject.SetActive(false);
        Refresh();

        // A language chosen on this page names the tier in it at once.
        LocalizationManager.OnLocalizeEvent -= ShowTierName;
        LocalizationManager.OnLocalizeEvent += ShowTierName;
    }

    protected override void OnDisable() => LocalizationManager.OnLocalizeEvent -= ShowTierName;

    /// <summary>Re-reads every state the page shows.</summary>
    public void Refresh()
    {
        // The tier in force, and the one to apply on leaving: what the slider shows. A switch
        // pressed after the slider was moved keeps the player's choice.
        m_iSliderValueOriginal = CurrentTier();
        m_iSliderValueAltered = m_QualitySlider is null ? m_iSliderValueOriginal : SliderTier(m_QualitySlider);
        ShowTierName();

        m_GooglePlayButton?.SetActive(true);
        var audio = Main.Registry.AudioManager;
        m_MusicDisabledHolder?.SetActive(!(audio?.m_bMusicEnabled ?? true));
        m_SoundDisabledHolder?.SetActive(!(audio?.m_bSoundEnabled ?? true));

        var player = Main.SaveDataComponentPlayer is null ? null : Main.SaveDataPlayer;
        m_HapticHolder?.SetActive(HapticsSupported());
        m_HapticDisabledHolder?.SetActive(player?.GetPlayerSetting(ePlayerSettings.PLAYER_HAS_HAPTIC_DISABLED) ?? false);

        // The switch shows the battery saving in force: until the player first chooses, that is
        // the tier's own default, which the stored setting does not yet reflect.
        var batteryOff = Main.Registry.QualityManager is { } quality
            ? !quality.IsBatterySaving
            : player?.GetPlayerSetting(ePlayerSettings.PLAYER_HAS_BATTERYSAVER_DISABLED) ?? false;
        m_BatteryDisabledHolder?.SetActive(batteryOff);

        m_ForceTouchHolder?.SetActive(Main.Registry.InputManager is { m_bPressureSupported: true });
        m_ForceTouchDisabledHolder?.SetActive(!(player?.GetPlayerSetting(ePlayerSettings.PLAYER_HAS_FORCETOUCH_ENABLED) ?? false));
        LayOutRows();
    }

    /// <summary>Bound to the quality slider: records the chosen tier (applied when the page is left).</summary>
    public void OnQualitySliderChanged(UISlider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        var value = SliderTier(slider);
        if (value != m_iSliderValueAltered)
        {
            m_iSliderValueAltered = value;
        }

        ShowTierName();
    }

    /// <summary>Applies the chosen tier when it differs from the one in force.</summary>
    public void TryApplyQualityChanges()
    {
        if (m_iSliderValueAltered == m_iSliderValueOriginal || m_iSliderValueAltered < 0)
        {
            return;
        }

        m_iSliderValueOriginal = m_iSliderValueAltered;
        if (Main.Registry.QualityManager is { } quality)
        {
            quality.SetQualityLevel((eQuality)m_iSliderValueAltered);
        }
    }

    /// <summary>No browser took the link: the address is logged and shown under the link to type in by hand.</summary>
    public void ShowLinkAddress(string url)
    {
        cLinkAddressLine.Show(m_LinkAddressText, url, "settings page");
        if (m_LinkAddressText is not null)
        {
            LayOutRows();
        }
    }

    /// <summary>The name of a tier in the current language.</summary>
    public static string TierName(eQuality tier) => tier switch
    {
        eQuality.LOW => ScriptLocalization.UI_SettingsScreen.QualityLow,
        eQuality.MEDIUM => ScriptLocalization.UI_SettingsScreen.QualityMedium,
        _ => ScriptLocalization.UI_SettingsScreen.QualityHigh,
    };

    private static int CurrentTier() => (int)(Main.Registry.QualityManager?.m_CurrentQuality ?? eQuality.MEDIUM);

    // Whole tiers, halves to even.
    private static int SliderTier(UISlider slider) => Math.Clamp((int)MathF.Round(slider.Value, MidpointRounding.ToEven), 0, 2);

    private static bool HapticsSupported() => iOSHapticFeedback.Instance.IsSupported();

    private void OnSliderValue(float value) => OnQualitySliderChanged(m_QualitySlider!);

    private void ShowTierName()
    {
        if (m_QualityText is not null)
        {
            m_QualityText.Text = TierName((eQuality)Math.Clamp(m_iSliderValueAltered, 0, 2));
        }
    }

    /// <summary>Stacks the shown rows from the top of the panel and fits the panel around them.</summary>
    private void LayOutRows()
    {
        if (m_Panel is null || m_Rows.Count == 0)
        {
            return;
        }

        var shown = m_Rows.Where(r => r.Row.GameObject.ActiveSelf).ToList();
        var total = shown.Sum(r => r.Height) + (m_fRowGap * Math.Max(0, shown.Count - 1));
        var y = total * 0.5f;
        foreach (var (row, height) in shown)
        {
            row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, y - (height * 0.5f));
            y -= height + m_fRowGap;
        }

        m_Panel.SizeDelta = new Vector2(m_Panel.SizeDelta.X, total + (m_fPanelPadding * 2f));
    }
}
