using System.Globalization;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui.run;

/// <summary>
/// The continue offer after a lost run: the run's height beside the best (or a mission's target),
/// a few seconds counting down on a ring, a video to keep going and a decline. Watching the video
/// to the end returns the run to play; declining, the countdown running out or a video that pays
/// nothing ends the run.
/// </summary>
public class cContinueScreen : Component, IAwake
{
    public UILabel? m_ScoreText;
    public UILabel? m_HighscoreText;
    public UILabel? m_MissionTargetText;
    public UILabel? m_TimerText;
    public GameObject? m_VideoButton;
    public UIImage? m_TimerImage;
    public GameObject? m_PressuringElementHolder;
    public cVideoAdController? m_VideoController;

    public float m_CountdownTime = 5f;
    public float m_fTimer;
    public bool m_bWatchingVideo;
    public bool m_bTimeoutActive;
    public int m_nLastTimerValue;

    // Set once the page has ended or continued the run: nothing more may happen in this showing.
    private bool m_bSettled;

    // Set by the page once it is built: only a showing after that counts.
    private bool m_bAwoken;

    public void OnAwake()
    {
        m_bAwoken = true;
        Main.ContinueScreen = this;
        m_VideoController = GetComponent<cVideoAdController>();
        if (m_VideoController is not null)
        {
            m_VideoController.m_AdType = cVideoAdsManager.eAdType.CONTINUE_GAME;
            m_VideoController.m_OnReward = ContinueGame;
        }
    }

    protected override void OnEnable()
    {
        if (!m_bAwoken)
        {
            return;
        }

        var run = Main.CatStackManager;
        var score = run.GetScore();
        var best = Main.SaveDataPlayer.m_HighScore;
        SetText(m_ScoreText, cHeightReadout.Text(score));
        var mission = Main.MissionManager;
        if (mission.m_bActive)
        {
            m_HighscoreText?.GameObject.SetActive(false);
            m_MissionTargetText?.GameObject.SetActive(true);
            SetText(m_MissionTargetText, MissionTargetText(mission.GetTargetHeight()));
        }
        else
        {
            m_MissionTargetText?.GameObject.SetActive(false);
            var showBest = best > score;
            m_HighscoreText?.GameObject.SetActive(showBest);
            if (showBest)
            {
                SetText(m_HighscoreText, HighscoreText(best));
            }
        }

        m_PressuringElementHolder?.SetActive(true);
        m_bWatchingVideo = false;
        m_bTimeoutActive = false;
        m_bSettled = false;
        m_CountdownTime = m_fTimer = MathF.Max(0.1f, Main.CatStackManager.m_Configuration.m_iRetryCountdownTime);
        SetText(m_TimerText, m_CountdownTime.ToString(CultureInfo.CurrentCulture));
        if (m_TimerImage is not null)
        {
            m_TimerImage.FillAmount = 1f;
        }

        m_VideoButton?.SetActive(true);
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the page (scaled frame time).</summary>
    public void Step(float deltaTime)
    {
        if (m_bSettled)
        {
            return;
        }

        if (m_bTimeoutActive)
        {
            if (m_fTimer > 0f && !Main.UIManager.IsTransitioning() && !Main.UIManager.IsPageActive(cPage.ePage.NO_ADVERTS_SCREEN))
            {
                m_fTimer -= deltaTime;
                if (m_fTimer <= 0f)
                {
                    Main.AnalyticsManager.OnVidContinueTimeOut();
                    Dismiss(true);
                }
            }

            return;
        }

        if (m_bWatchingVideo)
        {
            if (Main.VideoAdsManager.IsBusy())
            {
                return;
            }

            // The attempt was settled without a reward or a refusal (no video could be shown).
            m_PressuringElementHolder?.SetActive(false);
            m_bTimeoutActive = true;
            m_fTimer = 0.5f;
            return;
        }

        if (m_fTimer > 0f)
        {
            m_fTimer = MathF.Max(0f, m_fTimer - deltaTime);
            if (m_TimerImage is not null)
            {
                m_TimerImage.FillAmount = m_fTimer / m_CountdownTime;
            }

            var whole = (int)MathF.Ceiling(m_fTimer);
            if (whole != m_nLastTimerValue)
            {
                SetText(m_TimerText, whole.ToString(CultureInfo.CurrentCulture));
                Main.AudioManager.TryPlaySound(cAudioManager.eSound.CONTINUE_TIMER);
                m_nLastTimerValue = whole;
            }

            if (m_fTimer <= 0f)
            {
                Main.AnalyticsManager.OnVidContinueTimeOut();
                Dismiss(false);
            }
        }
    }

    /// <summary>The watch button: asks for the continue video; the countdown waits meanwhile.</summary>
    public void ContinueWatchAd()
    {
        if (m_bSettled || m_bTimeoutActive || m_bWatchingVideo)
        {
            return;
        }

        m_bWatchingVideo = true;
        if (m_VideoController is not null)
        {
            m_VideoController.AttemptToWatchVideo();
        }
        else
        {
            Main.VideoAdsManager.AttemptToWatchVideo(cVideoAdsManager.eAdType.CONTINUE_GAME, ContinueGame);
        }
    }

    public void TimerButtonPressed() => ContinueWatchAd();

    /// <summary>Ends the run; a decline after the offer closed changes nothing unless forced.</summary>
    public void Dismiss(bool bForce)
    {
        if (m_bSettled || (!bForce && m_bTimeoutActive))
        {
            return;
        }

        m_bSettled = true;
        Main.UIManager.HidePage(cPage.ePage.CONTINUE_SCREEN);
        Main.CatStackManager.SetState(Main.MissionManager.m_bActive ? cCatStackManager.eState.MISSION_END : cCatStackManager.eState.END_GAME);
    }

    /// <summary>The continue video's reward: above 0 the run goes on, 0 ends it.</summary>
    public void ContinueGame(int nReward)
    {
        if (m_bSettled)
        {
            return;
        }

        m_bTimeoutActive = true;
        if (nReward == 0)
        {
            Dismiss(true);
            return;
        }

        m_bSettled = true;
        Main.UIManager.HidePage(cPage.ePage.CONTINUE_SCREEN);
        Main.CatStackManager.SetState(cCatStackManager.eState.CONTINUE);
        Main.SaveDataStats.IncreaseStat(cSaveDataComponent_Stats.eStats.CONTINUES_TAKEN, 1, true);
    }

    /// <summary>The best beside the run's height: "Highscore: " and the height (one decimal and "m"), in every language.</summary>
    public static string HighscoreText(float best) => "Highscore: " + best.ToString("F1", CultureInfo.CurrentCulture) + "m";

    /// <summary>The mission's target in its sentence; the height reads "0.#" (12 or 12.5).</summary>
    public static string MissionTargetText(float target) =>
        ScriptLocalization.UI_ContinueScreen.MissionTarget.Replace("{0}", target.ToString("0.#", CultureInfo.CurrentCulture), StringComparison.Ordinal);

    private static void SetText(UILabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
