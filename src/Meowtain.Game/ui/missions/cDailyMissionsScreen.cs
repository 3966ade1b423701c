using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui.missions;

/// <summary>
/// The daily missions panel of the mission map. While the daily window is open, each mission
/// completed for the first time lights one step; with every step lit the prize (an XP gift) can be
/// collected, which closes the window for 24 hours and shows the time left instead. A rewarded
/// video opens the window at once. Once every store cat is unlocked the panel says more are coming.
/// </summary>
public class cDailyMissionsScreen : Component, IAwake
{
    public readonly List<cDailyMissionItem> m_DailyMissionItems = [];
    public cDailyMissionReward? m_Reward;
    public GameObject? m_MissionsHolder;
    public UILabel? m_DescriptionText;
    public GameObject? m_TimerHolder;
    public UILabel? m_TimeRemainingText;
    public GameObject? m_ComingSoonHolder;

    /// <summary>The skip video's offer: its button shows only while a video can be had.</summary>
    public cVideoAdController? m_SkipVideo;

    public void OnAwake()
    {
        if (m_SkipVideo is not null)
        {
            // The button's command asks for the video and its reward opens the window; the offer shows and hides it.
            m_SkipVideo.m_AdType = cVideoAdsManager.eAdType.DAILY_MISSION_TIME_SKIP;
        }
    }

    protected override void OnEnable()
    {
        var themes = Main.ThemeManager;
        if (themes.GetStoreCatCount() == themes.GetUnlockedStoreCatCount())
        {
            m_ComingSoonHolder?.SetActive(true);
            m_TimerHolder?.SetActive(false);
            m_MissionsHolder?.SetActive(false);
            m_SkipVideo?.Show(false);
            RefreshItems();
            return;
        }

        m_ComingSoonHolder?.SetActive(false);
        ShowWindow(Main.SaveDataPlayer.HasDailyMissionTimeElapsed());
        RefreshItems();
    }

    protected override void Update()
    {
        var player = Main.SaveDataPlayer;
        if (m_TimerHolder is { ActiveSelf: true })
        {
            if (player.HasDailyMissionTimeElapsed())
            {
                ShowWindow(true);
                RefreshItems();
            }
            else
            {
                m_TimeRemainingText?.Text = player.GetRemainingDailyMissionTime();
                m_SkipVideo?.Show(true);
            }
        }

        if (m_MissionsHolder is { ActiveSelf: true } && !player.HasDailyMissionTimeElapsed())
        {
            ShowWindow(false);
        }
    }

    private void ShowWindow(bool open)
    {
        m_TimerHolder?.SetActive(!open);
        m_MissionsHolder?.SetActive(open);
        if (!open)
        {
            m_TimeRemainingText?.Text = Main.SaveDataPlayer.GetRemainingDailyMissionTime();
        }

        m_SkipVideo?.Show(!open);
    }

    /// <summary>Lights the steps done, and offers the prize once they all are.</summary>
    public void RefreshItems()
    {
        var count = Main.SaveDataPlayer.GetDailyMissionCompletedCount();
        for (var i = 0; i < m_DailyMissionItems.Count; i++)
        {
            m_DailyMissionItems[i].SetUnlocked(i < count);
        }

        var done = count >= m_DailyMissionItems.Count;
        m_Reward?.SetButtonState(done ? cDailyMissionReward.eButtonState.UNLOCKED : cDailyMissionReward.eButtonState.LOCKED);
        m_DescriptionText?.Text = done ? ScriptLocalization.UI_DailyMissions.CollectPrize : ScriptLocalization.UI_DailyMissions.Description;
    }
}

/// <summary>One step of the daily goal, lit once a mission has counted for it.</summary>
public class cDailyMissionItem : Component
{
    public GameObject? m_LockedHolder;
    public GameObject? m_UnlockedHolder;

    public void SetUnlocked(bool unlocked)
    {
        m_UnlockedHolder?.SetActive(unlocked);
        m_LockedHolder?.SetActive(!unlocked);
    }
}

/// <summary>The daily prize: locked until the goal is reached; collecting it gives an XP gift and starts the 24-hour wait.</summary>
public class cDailyMissionReward : Component, IAwake
{
    public enum eButtonState
    {
        LOCKED = 0,
        UNLOCKED = 1,
    }

    public GameObject? m_LockedHolder;
    public GameObject? m_UnlockedHolder;
    public UIButton? m_Button;
    public eButtonState m_buttonState = eButtonState.LOCKED;

    private bool m_bListening;

    public void OnAwake()
    {
        if (!m_bListening && m_Button is not null)
        {
            m_bListening = true;
            m_Button.OnClick.AddListener(OnClick);
        }
    }

    public void SetButtonState(eButtonState state)
    {
        m_LockedHolder?.SetActive(state == eButtonState.LOCKED);
        m_UnlockedHolder?.SetActive(state == eButtonState.UNLOCKED);
        if (m_Button is not null)
        {
            m_Button.Interactable = state == eButtonState.UNLOCKED;
        }

        m_buttonState = state;
    }

    public eButtonState GetButtonState() => m_buttonState;

    protected override void OnEnable() => SetButtonState(m_buttonState);

    // The page makes every button interactable when it has come in: the prize keeps to its state.
    protected override void LateUpdate()
    {
        if (m_Button is not null && m_Button.Interactable != (m_buttonState == eButtonState.UNLOCKED))
        {
            m_Button.Interactable = m_buttonState == eButtonState.UNLOCKED;
        }
    }

    private void OnClick()
    {
        if (m_buttonState != eButtonState.UNLOCKED || Main.GameManager.IsTransitioning())
        {
            return;
        }

        cButton.PressFeedback();
        var player = Main.SaveDataPlayer;
        player.AddXPGift();
        player.DailyMissionCollectedReward();
        SetButtonState(eButtonState.LOCKED);
        if (player.IsXPGiftAvailable())
        {
            var themes = Main.ThemeManager;
            themes.RefreshLockedCatThemes();
            if (themes.GetLockedCatCount() > 0)
            {
                Main.UIManager.ShowPage(cPage.ePage.GIFT_BOX_SCREEN);
                Main.UIManager.HidePage(cPage.ePage.MISSION_SELECT_SCREEN);
            }
        }
    }
}
