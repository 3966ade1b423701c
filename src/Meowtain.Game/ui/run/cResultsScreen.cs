using System.Numerics;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;

namespace Meowtain.Game.ui.run;

/// <summary>
/// The results of a lost run, over the tower it built: the height, the best or a new-best ribbon,
/// and the level bar that the run's XP fills level by level. The run is settled here, once: a new
/// best is stored, the XP (capped so that one run finishes the current level and fills at most a
/// share of the next) is added, and the game is saved. A level gained with a skin still locked
/// turns play again and home into a gift that opens on the unlock page.
/// </summary>
public class cResultsScreen : Component, IAwake
{
    public UILabel? m_ScoreText;
    public UILabel? m_HighscoreText;

    /// <summary>What carries the best-height label (hidden with it); the label's own object when not set.</summary>
    public GameObject? m_HighscoreHolder;
    public GameObject? m_NewHighscore;
    public cXpBar? m_XPBar;
    public int m_nXPEarned;
    public int m_nOldLevel;
    public int m_nOldXP;
    public float m_fXPBarFillDelay = -1f;
    public float m_fAnimationLength = 3f;
    public float m_fAnimTimer;
    public bool m_bAnimTriggered;
    public GameObject? m_LevelUpPrizeButton;
    public GameObject? m_ContinueButton;
    public bool m_bDoubleXPEnabled;
    public bool m_bRewardDoubled;
    public cVideoAdController? m_VideoController;
    public UIImage? m_Screenshot;
    public RectTransform? m_ScaleHolder;

    /// <summary>The picture of the finished tower the run captured (the framework's last capture), shown in its frame.</summary>
    public TextureHandle m_ScreenshotTexture = TextureHandle.None;

    /// <summary>The gift that wobbles while it opens.</summary>
    public RectTransform? m_GiftIcon;

    /// <summary>The XP star that flies from the height to the bar.</summary>
    public RectTransform? m_XPIcon;
    public RectTransform? m_XPIconFrom;
    public RectTransform? m_XPIconTo;
    public float m_fXPIconFlightTime = 0.6f;
    private float m_fXPIconFlight = -1f;

    /// <summary>Settlements made (one per run; tests read it).</summary>
    public int m_nSettlements;

    // Set by the page once it is built: only a showing after that counts.
    private bool m_bAwoken;

    public void OnAwake()
    {
        m_bAwoken = true;
        Main.ResultsScreen = this;
        m_VideoController = GetComponent<cVideoAdController>();
        if (m_VideoController is not null)
        {
            m_VideoController.m_AdType = cVideoAdsManager.eAdType.DOUBLE_REWARD;
            m_VideoController.m_OnReward = _ => OnRewardDoubled();
        }

        // The bar answers the star's arrival with a little swell and a spray of sparkles.
        if (m_XPIconTo?.GameObject.GetComponent<cPickupDestination>() is { } destination && destination.m_Particles is null)
        {
            destination.m_fBounceScale = 0.08f;
            var burst = UIFactory.CreateElement(m_XPIconTo.GameObject, "Sparkles", new Vector2(0.5f, 0.5f), new Vector2(360f), Vector2.Zero);
            destination.m_Particles = burst.GameObject.AddComponent<cUIBurst>();
            destination.m_Particles.m_nCount = 18;
            destination.m_Particles.m_fSparkSize = 0.16f;
        }
    }

    /// <summary>True when the stored best is above the run's score (the run did not beat it).</summary>
    public bool IsHighscore() => Main.SaveDataPlayer.m_HighScore > Main.CatStackManager.GetScore();

    /// <summary>A gift waits and a skin is still locked.</summary>
    public bool ShouldShowGiftButton() => Main.SaveDataPlayer.m_nXPGiftsToRedeem > 0 && Main.ThemeManager.GetLockedCatCount() > 0;

    public bool ShouldShowContinueButton() => !ShouldShowGiftButton() && !m_bAnimTriggered;

    /// <summary>
    /// The XP one run may add: all of it when it does not finish the current level, else what
    /// finishes it and at most 1/<paramref name="secondLevelUpPercentage"/> of the next. A share
    /// of 0 or less allows no second level at all.
    /// </summary>
    public static int CappedXP(int earned, int oldXP, int levelXP, int nextLevelXP, float secondLevelUpPercentage)
    {
        var remaining = levelXP - oldXP;
        if (earned <= remaining)
        {
            return earned;
        }

        if (!(secondLevelUpPercentage > 0f))
        {
            return Math.Max(remaining, 0);
        }

        var share = Math.Floor(nextLevelXP * (1.0 / secondLevelUpPercentage));
        return (int)Math.Max(0, Math.Min(earned, remaining + share));
    }

    protected override void OnEnable()
    {
        if (!m_bAwoken)
        {
            return;
        }

        m_LastFraming = null;
        var run = Main.CatStackManager;
        if (!run.GetResultsValues())
        {
            return;
        }

        Settle(run);
    }

    private void Settle(cCatStackManager run)
    {
        m_nSettlements++;
        var player = Main.SaveDataPlayer;
        var camera = Main.CameraManager;
        Main.CatStacker.StopResultsParticles();
        camera.SetCameraOffsetMode(true, true, false);
        FrameTower();

        // The height is shown here, once: the tally that counted it up makes way.
        Main.UIManager.HidePage(cPage.ePage.STACK_SCORING_SCREEN);

        var score = run.GetScore();
        var best = player.m_HighScore;
        if (m_ScoreText is not null)
        {
            m_ScoreText.Text = cHeightReadout.Text(score);
        }

        // A run that reaches the best, equal included, wears the new-best ribbon.
        var newBest = score >= best;
        (m_HighscoreHolder ?? m_HighscoreText?.GameObject)?.SetActive(!newBest);
        m_NewHighscore?.SetActive(newBest);
        if (!newBest && m_HighscoreText is not null)
        {
            m_HighscoreText.Text = cHeightReadout.Best(best);
        }

        // A good moment for the rate-me prompt: a best beaten, or a height worth telling about.
        if (cHeightReadout.Beats(score, best) || score >= Main.TweakablesManager.m_ScoreToBeReachedBeforeRateMe)
        {
            Main.Registry.RateMeManager?.GetRateMeRules().SetHasPassedAdditionalConditions(true);
        }

        player.TrySetHighScore(score);
        m_VideoController?.Show(false);
        m_fXPBarFillDelay = 1f;
        m_fXPIconFlight = -1f;
        m_XPIcon?.GameObject.SetActive(false);
        m_bRewardDoubled = false;

        m_nOldLevel = player.m_nPlayerLevel;
        m_nOldXP = player.m_nPlayerXP;
        m_XPBar?.Refresh(m_nOldLevel, m_nOldXP);

        var config = run.m_Configuration;
        var earned = CappedXP(run.GetXPEarnedThisRun(), m_nOldXP, config.GetLevelXP(m_nOldLevel), config.GetLevelXP(m_nOldLevel + 1), config.m_iSecondLevelUpPercentage);
        m_nXPEarned = earned;
        player.AddXP(earned);
        if (earned > 0 && player.m_nPlayerLevel != m_nOldLevel)
        {
            Main.ChallengeManager.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.LEVEL_UP_TOTAL, 1f);
            Main.AnalyticsManager.LogLevelProgression(m_nOldLevel);
            if (m_nOldLevel == 0)
            {
                Main.AnalyticsManager.NewDesignEvent("FTUE:FirstLevelUp");
            }
        }

        m_LevelUpPrizeButton?.SetActive(false);
        m_ContinueButton?.SetActive(!ShouldShowGiftButton());
        if (player.m_nXPGiftsToRedeem > 0)
        {
            Main.ThemeManager.RefreshLockedCatThemes();
        }

        m_ScreenshotTexture = Main.LuxApp.m_ScreenshotTexture;
        ShowScreenshot();
        Main.AnalyticsManager.NewResourceEvent(Meowtain.Game.platform.GameAnalyticsClient.eResourceFlowType.Source, "XP", earned, "Play", "Results");
        Log.Info("Results: the run is settled, " + earned.ToString(System.Globalization.CultureInfo.InvariantCulture) + " XP earned");
        m_bAnimTriggered = false;
        Main.SaveDataManager.SaveGame();
        Main.GameManager.m_ReturningFromGame = true;
    }

    /// <summary>What stands highest on the card of play again and home (the leaderboard's strip), and what sits lowest under the height: the tower shows between them.</summary>
    public RectTransform? m_LowerCard;
    public RectTransform? m_UpperLowest;

    // The gap and the view's slide the tower was last framed for (none until the run settles).
    private (float Bottom, float Top, float Slide)? m_LastFraming;

    /// <summary>The tower stays in sight: the view eases until it stands in the gap between the cards.</summary>
    private void FrameTower()
    {
        var camera = Main.CameraManager;
        var (bottom, top) = TowerGap();
        m_LastFraming = (bottom, top, camera.m_fCameraOffset);
        camera.ShowTowerBetween(bottom, top, StripFoot());
    }

    /// <summary>The strip's foot as a share of the screen's height: the pedestal under the tower keeps behind the strip, above it.</summary>
    private float StripFoot()
    {
        var height = (float)Host.ScreenHeight;
        return m_LowerCard is null || height <= 0f ? 0f : MathF.Max(0f, m_LowerCard.ScreenRect.Y / height);
    }

    /// <summary>The gap between the cards as shares of the screen's height, from its foot.</summary>
    private (float Bottom, float Top) TowerGap()
    {
        var height = (float)Host.ScreenHeight;
        if (m_LowerCard is null || m_UpperLowest is null || height <= 0f)
        {
            return (0.35f, 0.7f);
        }

        var bottom = (m_LowerCard.ScreenRect.YMax / height) + 0.02f;
        var top = (m_UpperLowest.ScreenRect.Y / height) - 0.02f;
        return (bottom, MathF.Max(top, bottom + 0.1f));
    }

    /// <summary>
    /// Frames the tower again when the gap moves (a banner opening or closing lifts the cards) or
    /// while the view is still sliding in from the run, whose banner allowance goes as it slides.
    /// </summary>
    private void KeepTowerFramed()
    {
        if (m_LastFraming is not { } last || Main.CatStackManager.GetState() != cCatStackManager.eState.SHOWING_RESULTS)
        {
            return;
        }

        var (bottom, top) = TowerGap();
        var slide = Main.CameraManager.m_fCameraOffset;
        if (MathF.Abs(bottom - last.Bottom) > 0.001f || MathF.Abs(top - last.Top) > 0.001f || slide != last.Slide)
        {
            FrameTower();
        }
    }

    // The frame's authored size: the most room the picture may take.
    private Vector2? m_ScreenshotBox;

    /// <summary>
    /// The picture of the tower in its frame, at its own aspect and no larger than the frame's
    /// authored size (a landscape window's picture is made smaller); without one the frame stays hidden.
    /// </summary>
    private void ShowScreenshot()
    {
        var texture = m_ScreenshotTexture;
        if (!texture.IsValid || texture.Width <= 0 || texture.Height <= 0 || m_ScaleHolder is null || m_Screenshot is null)
        {
            m_ScaleHolder?.GameObject.SetActive(false);
            if (!texture.IsValid)
            {
                Log.Info("Results: no picture of the tower to show");
            }

            return;
        }

        var box = m_ScreenshotBox ??= m_ScaleHolder.SizeDelta;
        var h = box.Y;
        var width = 0.9f * texture.Width / (texture.Height / h);
        if (width > box.X)
        {
            h *= box.X / width;
            width = box.X;
        }

        m_ScaleHolder.SizeDelta = new Vector2(width, h);
        m_Screenshot.Texture = texture;
        m_ScaleHolder.GameObject.SetActive(true);
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the page (scaled time).</summary>
    public void Step(float deltaTime)
    {
        if (m_bAnimTriggered && m_fAnimTimer > 0f)
        {
            m_fAnimTimer -= deltaTime;
            WobbleGift();
            if (m_fAnimTimer < 0f)
            {
                OpenGift();
            }
        }

        if (m_fXPBarFillDelay > 0f && m_fXPBarFillDelay - deltaTime <= 0f)
        {
            LaunchXPIcon();
        }

        m_fXPBarFillDelay = MathF.Max(m_fXPBarFillDelay - deltaTime, -1f);
        FlyXPIcon(deltaTime);
        KeepTowerFramed();
        if (!ShouldShowGiftButton() && !m_bAnimTriggered && m_ContinueButton is { ActiveInHierarchy: false })
        {
            m_ContinueButton.SetActive(true);
        }
    }

    private void OpenGift()
    {
        var ui = Main.UIManager;
        var unlock = Main.UnlockScreen;
        if (unlock is null)
        {
            Log.Error("Results: there is no unlock page to show the gift on");
        }

        if (unlock is not null && unlock.Setup())
        {
            Log.Info("Results Present open done: Success");
            ui.ShowPage(cPage.ePage.UNLOCK_SCREEN);
            ui.HidePage(cPage.ePage.RESULTS_SCREEN);
            ui.HidePage(cPage.ePage.STACK_SCORING_SCREEN);
            var currency = unlock.m_UnlockTheme is { m_bRareSkin: true } ? "ParticleCatSkin" : "CatSkin";
            Main.AnalyticsManager.NewResourceEvent(Meowtain.Game.platform.GameAnalyticsClient.eResourceFlowType.Source, currency, 1f, "LevelUp", "Results");
        }
        else
        {
            Log.Info("Results Present open done: Failure");
            ui.HidePage(cPage.ePage.RESULTS_SCREEN);
            ui.HidePage(cPage.ePage.STACK_SCORING_SCREEN);
            Main.CatStackManager.SetState(cCatStackManager.eState.NONE);
        }
    }

    private void LaunchXPIcon()
    {
        Main.AudioManager.TryPlaySound(cAudioManager.eSound.SCORE_TO_XP);
        if (Main.PickupManager is { } pickups && pickups.m_PickupDestinations.ContainsKey(cPickupManager.ePickupDestination.XP_BAR_RESULTS)
            && pickups.m_PickupSources.ContainsKey(cPickupManager.ePickupSource.GAME_SCORE))
        {
            pickups.SpawnUIPickup(cPickupManager.ePickupType.XP, cPickupManager.ePickupDestination.XP_BAR_RESULTS, cPickupManager.ePickupSource.GAME_SCORE, 1);
            return;
        }

        if (m_XPIcon is null || m_XPIconFrom is null || m_XPIconTo is null)
        {
            IncreaseXPBar(1);
            return;
        }

        m_fXPIconFlight = 0f;
        m_XPIcon.GameObject.SetActive(true);
        PlaceXPIcon(0f);
    }

    private void FlyXPIcon(float deltaTime)
    {
        if (m_fXPIconFlight < 0f || m_XPIcon is null)
        {
            return;
        }

        m_fXPIconFlight += deltaTime;
        var t = MathF.Min(1f, m_fXPIconFlight / MathF.Max(m_fXPIconFlightTime, 0.0001f));
        PlaceXPIcon(t);
        if (t >= 1f)
        {
            m_fXPIconFlight = -1f;
            m_XPIcon.GameObject.SetActive(false);
            IncreaseXPBar(1);
        }
    }

    /// <summary>The star on its way, arcing aside a little, from the height to the bar.</summary>
    private void PlaceXPIcon(float t)
    {
        var icon = m_XPIcon!;
        var parent = icon.ParentRect;
        if (parent is null)
        {
            return;
        }

        // Both ends are found on the screen, then put in the star's own parent's units.
        var frame = parent.ScreenRect;
        var units = frame.Width > 0f && parent.Rect.Width > 0f ? parent.Rect.Width / frame.Width : 1f;
        var from = (m_XPIconFrom!.ScreenRect.Center - frame.Center) * units;
        var to = (m_XPIconTo!.ScreenRect.Center - frame.Center) * units;
        var k = t * t * (3f - (2f * t));
        var arc = MathF.Sin(t * MathF.PI) * 160f;
        icon.AnchoredPosition = Vector2.Lerp(from, to, k) + new Vector2(arc, 0f);
        var s = 1f + (0.4f * MathF.Sin(t * MathF.PI));
        icon.Transform.LocalScale = new Vector2(s, s);
    }

    private void WobbleGift()
    {
        if (m_GiftIcon is null)
        {
            return;
        }

        var shown = m_fAnimationLength - m_fAnimTimer;
        var grow = 1f + (0.25f * MathF.Min(1f, shown / MathF.Max(m_fAnimationLength, 0.0001f)));
        var wobble = 1f + (0.08f * MathF.Sin(shown * 28f));
        m_GiftIcon.Transform.LocalScale = new Vector2(grow * wobble, grow / wobble);
    }

    /// <summary>Whether the page is still telling the run's story: the star to fly, the bar filling or the gift opening.</summary>
    public bool IsAnimating() => m_fXPBarFillDelay > 0f || m_fXPIconFlight >= 0f
        || (Main.PickupManager?.GetPickupAmount(cPickupManager.ePickupType.XP) ?? 0) > 0 || m_XPBar is { m_bUpdate: true } || m_bAnimTriggered;

    /// <summary>The XP star reached the bar: it fills with what the run earned.</summary>
    public void IncreaseXPBar(int nAmount)
    {
        _ = nAmount;
        m_XPBar?.StartFill(m_nOldLevel, m_nOldXP, m_nXPEarned);
    }

    /// <summary>The results bar gained a level: the gift takes the place of play again and home while one waits.</summary>
    public void TryShowGiftButton()
    {
        var gift = ShouldShowGiftButton();
        m_LevelUpPrizeButton?.SetActive(gift);
        if (gift)
        {
            m_XPBar?.HidePresentObject();
        }

        m_ContinueButton?.SetActive(!gift);
    }

    public void XPBarComplete()
    {
        // A gift still waiting from an earlier run shows once the bar has filled, even without a
        // level gained now: the page otherwise offers no way on.
        if (ShouldShowGiftButton() && m_LevelUpPrizeButton is { ActiveSelf: false } && !m_bAnimTriggered)
        {
            TryShowGiftButton();
        }

        var offer = m_bDoubleXPEnabled && !m_bRewardDoubled && m_LevelUpPrizeButton is not { ActiveSelf: true };
        m_VideoController?.Show(offer);
    }

    /// <summary>The gift button: takes one gift and opens it after its animation.</summary>
    public void XPGiftButtonPressed()
    {
        if (m_bAnimTriggered)
        {
            return;
        }

        Main.SaveDataPlayer.ReedemedXPGift();
        Main.SaveDataManager.SaveGame();
        Main.AudioManager.TryPlaySound(cAudioManager.eSound.RESULTS_PRESENT_OPEN);
        m_VideoController?.Show(m_bDoubleXPEnabled && m_LevelUpPrizeButton is not { ActiveSelf: true });
        m_bAnimTriggered = true;
        m_fAnimTimer = m_fAnimationLength;
    }

    /// <summary>The double-XP video was watched: the same XP again, without a new cap.</summary>
    public void OnRewardDoubled()
    {
        var player = Main.SaveDataPlayer;
        m_nOldLevel = player.m_nPlayerLevel;
        m_nOldXP = player.m_nPlayerXP;
        m_XPBar?.StartFill(m_nOldLevel, m_nOldXP, m_nXPEarned);
        player.AddXP(m_nXPEarned);
        Main.SaveDataManager.SaveGame();
        if (player.m_nXPGiftsToRedeem > 0)
        {
            Main.ThemeManager.RefreshLockedCatThemes();
        }

        if (player.m_nPlayerLevel != m_nOldLevel)
        {
            Main.ChallengeManager.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.LEVEL_UP_TOTAL, 1f);
        }

        m_VideoController?.Show(false);
        m_bRewardDoubled = true;
        Main.AnalyticsManager.NewResourceEvent(Meowtain.Game.platform.GameAnalyticsClient.eResourceFlowType.Source, "XP", m_nXPEarned, "DoubleXP", "Results");
    }
}
