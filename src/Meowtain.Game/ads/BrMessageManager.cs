using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Storage;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.ui;

namespace Meowtain.Game.ads;

/// <summary>
/// The in-game message manager. It counts the app's launches (since the first one, or since the
/// first change of build that was seen), which the banner pacing reads, and answers whether the
/// message may show as an advert would: it never may, so the title never opens it by itself.
/// </summary>
public class BrMessageManager : Component
{
    public int m_MaxEditorViews = -1;
    public string m_br_message_noupdate_count = "crc_br_message_no_update_count";
    public string m_br_message_updated_count = "crc_br_message_updated_count";
    public string m_br_message_last_p4_key = "crc_br_message_last_p4_key";

    /// <summary>A build change has been seen at some launch.</summary>
    public bool m_bAppHasBeenUpdated;

    /// <summary>The launch count of this run, fixed at start: 0 at the first launch and at the first launch of the first new build.</summary>
    public int m_nSessions;

    public int m_LastSessionRunCount = -1;
    public int m_ShowCount;

    protected override void Awake() => Main.BrMessageManager = this;

    protected override void Start()
    {
        (m_nSessions, m_bAppHasBeenUpdated) = CountLaunch(Host.Prefs, Main.LuxApp.m_P4Version, m_br_message_noupdate_count, m_br_message_updated_count, m_br_message_last_p4_key);

        // The count is kept at once: a run that ends in a crash was a launch all the same.
        Host.Prefs.Save();
    }

    /// <summary>
    /// Counts one launch of <paramref name="build"/> in the preference store and gives this run's
    /// count: the launches with the same build since the first, or, once a build change has been
    /// seen, the launches since that first change (a later change does not restart it).
    /// </summary>
    public static (int Sessions, bool Updated) CountLaunch(PreferenceStore prefs, int build, string noUpdateKey, string updatedKey, string lastBuildKey)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        (int, bool) result;
        if (!prefs.HasKey(lastBuildKey))
        {
            prefs.SetInt(noUpdateKey, 0);
            result = (0, false);
        }
        else if (prefs.HasKey(updatedKey))
        {
            var count = prefs.GetInt(updatedKey) + 1;
            prefs.SetInt(updatedKey, count);
            result = (count, true);
        }
        else if (build == prefs.GetInt(lastBuildKey))
        {
            var count = prefs.GetInt(noUpdateKey) + 1;
            prefs.SetInt(noUpdateKey, count);
            result = (count, false);
        }
        else
        {
            prefs.SetInt(updatedKey, 0);
            result = (0, true);
        }

        prefs.SetInt(lastBuildKey, build);
        return result;
    }

    public bool CanShowInterstitial(bool bForced)
    {
        _ = bForced;
        return false;
    }

    /// <summary>Shows nothing: the message arrives on its page only through the developer menu.</summary>
    public bool ShowInterstitial(bool bForced)
    {
        _ = bForced;
        return false;
    }

    public bool IsBusy() => true;

    public int GetSessionCount() => m_nSessions;

    /// <summary>Opens the message page with the stored message (at the title: its buttons lead back there).</summary>
    [DebugMenuOrder(20)]
    [DebugMenuMethod("Adverts", "In-game message page", eDebugMenuType.ACTION)]
    public void OpenMessagePage()
    {
        if (Main.GameManager.m_State != cGameManager.eState.TITLE_SCREEN)
        {
            Log.Warning("The in-game message page opens from the title only (its buttons return there); now in " + Main.GameManager.m_State);
            return;
        }

        Main.UIManager.HidePage(cPage.ePage.DEBUG_MENU_SCREEN);
        Main.UIManager.ShowPage(cPage.ePage.BRINDLE_MESSAGE_SCREEN);
    }
}

/// <summary>
/// A button that looks darkened and ignores taps while the in-game message cannot be shown. It
/// checks a tenth of a second after it is switched on and then once a second of unscaled time,
/// also while the game is paused.
/// </summary>
public class cBrMessageButton : Component
{
    /// <summary>The tint of the darkened look.</summary>
    public static readonly Color DarkenedTint = new(0.55f, 0.55f, 0.58f, 1f);

    public bool m_bIsDarkened;
    public UIButton? m_Button;
    public string m_NormalTrigger = "Normal";
    public string m_DarkenTrigger = "Darken";
    public float m_CheckTimer;

    /// <summary>The look the button was last given (its normal-state trigger).</summary>
    public string m_sNormalStateTrigger = string.Empty;

    protected override void OnEnable()
    {
        m_Button ??= GetComponent<UIButton>();
        var canShow = Main.BrMessageManager.CanShowInterstitial(true);
        m_bIsDarkened = !canShow;
        ApplyLook(canShow);
        GameObject.SetActive(true);
        SetInteractable();
        m_CheckTimer = 0.1f;
    }

    protected override void Update()
    {
        m_CheckTimer -= Time.UnscaledDeltaTime;
        if (m_CheckTimer < 0f)
        {
            m_CheckTimer = 1f;
            var canShow = Main.BrMessageManager.CanShowInterstitial(true);
            if (canShow == m_bIsDarkened)
            {
                m_bIsDarkened = !canShow;
                ApplyLook(canShow);
                GameObject.SetActive(true);
            }
        }
    }

    // Pages make all their buttons interactable once they are in: a darkened one is put back every frame.
    protected override void LateUpdate() => SetInteractable();

    private void SetInteractable()
    {
        if (m_Button is not null)
        {
            m_Button.Interactable = !m_bIsDarkened;
        }
    }

    private void ApplyLook(bool canShow)
    {
        m_sNormalStateTrigger = canShow ? m_NormalTrigger : m_DarkenTrigger;
        if (m_Button is not null)
        {
            m_Button.NormalColor = canShow ? Color.White : DarkenedTint;
            m_Button.DisabledColor = DarkenedTint;
        }
    }
}
