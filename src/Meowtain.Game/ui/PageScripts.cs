// The scripts of the pages whose own screens come later: each enters the registry when its page
// is created and offers what other parts already call on it.
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui;

/// <summary>
/// The no-advert popup: it says no video is to be had (also over a fallback) and closes on its OK;
/// it has no timer and pays nothing.
/// </summary>
public class cNoAdScreen : Component, IAwake
{
    public UILabel? m_AltDescriptionText;
    public UILabel? m_DescriptionText;
    public UILabel? m_TimerText;
    public UILabel? m_SkipCost;
    public RectTransform? m_TimerBarSprite;
    public RectTransform? m_TimerBarMask;
    public GameObject? m_TimerPanel;
    public GameObject? m_NoTimerPanel;
    public ads.cVideoAdsManager.eAdType m_AdType;
    public float m_fTime;

    public void OnAwake()
    {
        Main.NoAdScreen = this;
        Enabled = false;
    }

    /// <summary>Fills the popup: always the no-video text, whatever <paramref name="description"/> names.</summary>
    public void SetupPopup(ads.cVideoAdsManager.eAdType adType, string description)
    {
        _ = description;
        m_AdType = adType;
        m_TimerPanel?.SetActive(false);
        m_NoTimerPanel?.SetActive(true);
        if (m_AltDescriptionText is not null)
        {
            m_AltDescriptionText.Text = ScriptLocalization.UI_Video.UnavailableDescription;
        }

        Enabled = false;
    }

    /// <summary>The skip command: the popup has nothing to skip to.</summary>
    public void AttemptToGiveReward()
    {
    }

    public void GiveReward()
    {
    }
}
