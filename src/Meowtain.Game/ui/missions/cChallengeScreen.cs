using System.Globalization;
using System.Numerics;
using System.Text;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.ui.text;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.ui.missions;

/// <summary>
/// The challenge panel, in one of three looks: nothing (too few completed runs), the current
/// challenge (its text and progress, with a collect button once it is done or a video offer to skip
/// it), or the countdown to the next set with a video offer that brings it at once. During a run it
/// shows the challenge just completed: the card pops, glows and gets its tick, then the panel goes.
/// </summary>
public class cChallengeScreen : Component
{
    public GameObject? m_ChallengesInProgressHolder;
    public UILabel? m_ChallengeText;
    public GameObject? m_ProgressBarHolder;
    public UIImage? m_ProgressBar;
    public UILabel? m_ProgressText;
    public GameObject? m_CollectButton;
    public cVideoAdController? m_SkipVideoController;
    public GameObject? m_ChallengesRefreshingHolder;
    public UILabel? m_ChallengesRefreshingTimer;
    public cVideoAdController? m_RefreshVideoController;

    /// <summary>The card's animator: the trigger "Complete" plays the completion look.</summary>
    public Animator? m_ChallengeHolderAnimator;
    public readonly int ANIM_COMPLETE = Animator.StringToHash(CompleteState);

    /// <summary>The tick on the card's corner, shown while the challenge is done.</summary>
    public GameObject? m_CompleteTick;

    public TimeSpan m_ChallengeTimeSpan;
    public double m_TimerSeconds;
    private readonly StringBuilder m_TimerText = new(32);

    /// <summary>True while the panel shows a completed challenge outside the title (its completion look).</summary>
    public bool m_bShowingComplete;

    /// <summary>How long the completion look stays before the panel goes (seconds).</summary>
    public float m_fCompleteShowTime = 2.5f;

    private const string IdleState = "Idle";
    private const string CompleteState = "Complete";

    // The card's moving parts, driven by the completion look.
    private RectTransform? m_Card;
    private UIImage? m_Glow;
    private RectTransform? m_TickRect;
    private cUIBurst? m_Burst;

    protected override void Awake()
    {
        Main.ChallengeScreen = this;
        if (GetComponent<cChallengeHolderAnimationCallbacks>() is null)
        {
            GameObject.AddComponent<cChallengeHolderAnimationCallbacks>();
        }

        if (devtools.cDeveloperPose.IsWanted)
        {
            GameObject.AddComponent<devtools.cDeveloperPose>();
        }

        // The countdown and the completion check run each frame while the page shows, and not at all
        // while it is away (what they follow is drawn afresh when it comes back).
        m_Relay = cPageShownRelay.OfPage(this);
        if (m_Relay is not null)
        {
            m_Relay.m_OnShown += () => RunsUpdate = true;
            m_Relay.m_OnHidden += () => RunsUpdate = false;
        }
    }

    private cPageShownRelay? m_Relay;

    // The page's content comes and goes with the page; the panel is laid out on it once it exists.
    protected override void Start()
    {
        Build();
        if (m_Relay is not null)
        {
            RunsUpdate = m_Relay.Shows;
        }
    }

    /// <summary>The page came on screen: a refresh that is due happens, then the panel is redrawn.</summary>
    public void OnShown()
    {
        Build();

        // A completion look asked for (or cut short) while the page was away is not played late.
        m_ChallengeHolderAnimator?.ResetTrigger(ANIM_COMPLETE);
        if (m_ChallengeHolderAnimator is { } animator && animator.IsInState(CompleteState))
        {
            animator.Play(IdleState);
        }
        var config = Main.GameConfig;
        var games = Main.SaveDataStats.GetStatAsInt(core.save.cSaveDataComponent_Stats.eStats.GAMES_COMPLETED, core.save.cSaveDataComponent_Stats.eStatType.SAVE_STAT);
        if (config is not null && games < config.m_nCompletedRunsBeforeInitialChallenges)
        {
            m_ChallengesInProgressHolder?.SetActive(false);
            m_ChallengesRefreshingHolder?.SetActive(false);
            return;
        }

        var challenges = Main.ChallengeManager;
        if (!challenges.HasChallenges() && core.save.cSaveDataHooks.Now() > Main.SaveDataPlayer.m_ChallengeRefreshTime)
        {
            challenges.RefreshChallenges();
        }

        RefreshChallengeUI();
    }

    public void RefreshChallengeUI()
    {
        Build();
        var challenges = Main.ChallengeManager;
        var state = Main.GameManager.m_State;
        var atTitle = state is cGameManager.eState.TITLE_SCREEN or cGameManager.eState.SHOWING_POPUP;
        var gift = false;
        var complete = false;
        if (challenges.HasChallenges())
        {
            m_ChallengesInProgressHolder?.SetActive(true);
            m_ChallengesRefreshingHolder?.SetActive(false);
            if (m_ChallengeText is { } text)
            {
                text.Text = challenges.GetCurrentChallengeString(0);
            }

            var progress = challenges.GetCurrentChallengeProgress(0);
            var quantity = challenges.GetCurrentChallengeQuantity(0);
            complete = challenges.GetCurrentChallengeComplete(0);
            var showBar = challenges.DisplayCurrentChallengeProgressBar(0);
            m_ProgressBarHolder?.SetActive(showBar);
            if (showBar && m_ProgressBar is { } bar)
            {
                bar.FillAmount = BarFill(progress, quantity);
            }

            if (m_ProgressText is { } count)
            {
                count.Text = ProgressText(progress, quantity, complete);
            }

            var ui = Main.UIManager;
            gift = ui.GetPageShownCount(cPage.ePage.RESULTS_SCREEN) == 0
                && (ui.IsPageActive(cPage.ePage.UNLOCK_SCREEN) || ui.IsPageActive(cPage.ePage.GIFT_BOX_SCREEN));
            var mayAct = atTitle && !gift;
            m_CollectButton?.SetActive(complete && mayAct);
            var tutorials = Main.GameConfig?.m_nFTUEChallenges?.Length ?? 0;
            m_SkipVideoController?.Show(mayAct && !complete && Main.SaveDataPlayer.m_nTotalChallengesComplete >= tutorials);
        }
        else
        {
            m_ChallengesInProgressHolder?.SetActive(false);
            m_ChallengesRefreshingHolder?.SetActive(true);
            m_RefreshVideoController?.Show(state == cGameManager.eState.TITLE_SCREEN);
            UpdateTimer();
        }

        m_CompleteTick?.SetActive(complete);
        m_bSeenComplete = complete;
        m_bShowingComplete = !atTitle || gift;
        if (m_bShowingComplete)
        {
            m_ChallengeHolderAnimator?.SetTrigger(ANIM_COMPLETE);
        }
    }

    /// <summary>A skip or refresh video was watched: new challenges, and the panel shows them.</summary>
    private void OnVideoWatched(int reward)
    {
        _ = reward;
        Main.ChallengeManager.RefreshChallenges();
        RefreshChallengeUI();
    }

    /// <summary>The bar's fill: progress over quantity, at most full.</summary>
    public static float BarFill(float progress, int quantity) => quantity <= 0 ? 1f : Math.Clamp(progress / quantity, 0f, 1f);

    private static string ProgressText(float progress, int quantity, bool complete)
    {
        if (complete)
        {
            return LocalizationManager.GetTranslation("Challenges/Complete");
        }

        var shown = Math.Min(MathF.Floor(progress * 10f) / 10f, quantity);
        return shown.ToString("0.#", CultureInfo.CurrentCulture) + " / " + quantity.ToString(CultureInfo.CurrentCulture);
    }

    protected override void Update()
    {
        if (m_ChallengesRefreshingHolder is { ActiveInHierarchy: true })
        {
            UpdateTimer();
        }

        // A challenge completed while the panel is already on screen (it stays up during a run)
        // redraws it, so the completion look plays there too.
        var complete = Main.Registry.ChallengeManager?.GetCurrentChallengeComplete(0) ?? false;
        if (complete && !m_bSeenComplete && m_ChallengesInProgressHolder is { ActiveInHierarchy: true })
        {
            RefreshChallengeUI();
        }

        m_bSeenComplete = complete;
    }

    private bool m_bSeenComplete;

    private void UpdateTimer()
    {
        m_ChallengeTimeSpan = Main.SaveDataPlayer.m_ChallengeRefreshTime - core.save.cSaveDataHooks.Now();
        m_TimerSeconds = Math.Max(0d, Math.Floor(m_ChallengeTimeSpan.TotalSeconds));
        if (m_ChallengesRefreshingTimer is { } label)
        {
            label.Text = CountdownText(m_ChallengeTimeSpan);
        }
    }

    /// <summary>"NEW CHALLENGES IN hh:mm:ss" for a remaining time, in every language; a time already past reads 00:00:00.</summary>
    public string CountdownText(TimeSpan remaining)
    {
        var seconds = remaining.TotalSeconds;
        var whole = double.IsFinite(seconds) && seconds > 0d ? (long)Math.Min(Math.Floor(seconds), long.MaxValue / 2) : 0L;
        return "NEW CHALLENGES IN " + TimerText(whole);
    }

    /// <summary>Hours, minutes and seconds as hh:mm:ss (hours may run past 99); below 0 reads 00:00:00.</summary>
    public string TimerText(long seconds)
    {
        var t = Math.Max(0L, seconds);
        var s = t % 60;
        var m = t / 60 % 60;
        var h = t / 3600;
        m_TimerText.Clear();
        Two(h).Append(':');
        Two(m).Append(':');
        Two(s);
        return m_TimerText.ToString();

        StringBuilder Two(long v) => (v < 10 ? m_TimerText.Append('0') : m_TimerText).Append(v.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The completion look over <see cref="m_fCompleteShowTime"/> seconds: the card swells and
    /// settles with a bounce, a golden glow flares behind it and fades, the tick pops onto its corner
    /// with a burst of sparkles.
    /// </summary>
    private void CompleteClip(float t)
    {
        var seconds = t * m_fCompleteShowTime;
        if (m_Card is { } card)
        {
            var pop = seconds < 0.5f ? MathF.Sin(seconds / 0.5f * MathF.PI) * (1f - (seconds / 0.5f * 0.5f)) : 0f;
            card.Transform.LocalScale = new Vector2(1f + (0.1f * pop));
        }

        if (m_Glow is { } glow)
        {
            var flare = seconds < 0.2f ? seconds / 0.2f : MathF.Max(0f, 1f - ((seconds - 0.2f) / 1.6f));
            var shimmer = 0.8f + (0.2f * MathF.Sin(seconds * 9f));
            glow.Alpha = 0.85f * flare * shimmer;
        }

        if (m_TickRect is { } tick)
        {
            var k = Math.Clamp((seconds - 0.15f) / 0.35f, 0f, 1f);
            var back = 1f + (2.2f * MathF.Pow(k - 1f, 3f)) + (1.2f * MathF.Pow(k - 1f, 2f));
            tick.Transform.LocalScale = new Vector2(k <= 0f ? 0f : back);
            tick.Transform.LocalRotation = (1f - k) * -40f;
        }
    }

    private void RestPose()
    {
        if (m_Card is not null)
        {
            m_Card.Transform.LocalScale = Vector2.One;
        }

        if (m_Glow is not null)
        {
            m_Glow.Alpha = 0f;
        }

        if (m_TickRect is not null)
        {
            m_TickRect.Transform.LocalScale = Vector2.One;
            m_TickRect.Transform.LocalRotation = 0f;
        }
    }

    /// <summary>The completion look has played out: outside the title the panel leaves.</summary>
    private void OnCompleteRested(AnimatorState state)
    {
        if (state.Name != CompleteState)
        {
            return;
        }

        m_ChallengeHolderAnimator!.Play(IdleState);
        if (Main.Registry.UIManager is { } ui && ui.IsPageActive(cPage.ePage.CHALLENGE_SCREEN)
            && Main.GameManager.m_State is not (cGameManager.eState.TITLE_SCREEN or cGameManager.eState.SHOWING_POPUP))
        {
            GetComponent<cChallengeHolderAnimationCallbacks>()?.ChallengeCompleteAnimationComplete();
        }
    }

    /// <summary>Lays the panel out on the page's content the first time it is needed.</summary>
    private void Build()
    {
        if (m_ChallengesInProgressHolder is not null)
        {
            return;
        }

        var content = GameObject.Transform.Find("Content")?.GameObject ?? GameObject;
        // Below the cross-promotion panel (which ends about 930 under the top) and above Play, also with a bottom banner.
        var card = UIFactory.CreateElement(content, "Challenge", new Vector2(0.5f, 1f), new Vector2(900f, 320f), new Vector2(0f, -955f));
        m_Card = card;
        m_Glow = UIFactory.CreateStretched(card.GameObject, "Glow", -26f, -26f, -26f, -26f).AddImage(Gold, 70f);
        m_Glow.RaycastTarget = false;
        m_Glow.Alpha = 0f;
        var shadow = UIFactory.CreateStretched(card.GameObject, "Shadow", 0f, -14f, 0f, 14f).AddImage(PanelShadow, 48f);
        shadow.RaycastTarget = false;
        var face = UIFactory.CreateStretched(card.GameObject, "Face").AddImage(Cream.WithAlpha(0.97f), 48f);
        face.RaycastTarget = false;
        face.OutlineWidth = 5f;
        face.OutlineColor = Outline;

        // A tab on the card's top edge names the panel.
        var tab = UIFactory.CreateElement(card.GameObject, "Tab", new Vector2(0.5f, 1f), new Vector2(360f, 72f), new Vector2(0f, 0f));
        var tabFace = tab.AddImage(Navy, 36f);
        tabFace.RaycastTarget = false;
        Label(tab.GameObject, "Heading", "UI/Pages/Challenge", 42f, Cream, new Vector2(0f, 2f), new Vector2(320f, 60f)).GetComponent<cLocalize>()?.OnLocalize();

        var inProgress = UIFactory.CreateStretched(card.GameObject, "In Progress").GameObject;
        m_ChallengesInProgressHolder = inProgress;
        m_ChallengeText = Label(inProgress, "Text", string.Empty, 48f, Ink, new Vector2(0f, 50f), new Vector2(820f, 110f));
        m_ChallengeText.WordWrap = true;

        var barHolder = UIFactory.CreateElement(inProgress, "Progress", Centre, new Vector2(540f, 64f), new Vector2(-150f, -90f));
        m_ProgressBarHolder = barHolder.GameObject;
        var track = UIFactory.CreateStretched(barHolder.GameObject, "Track").AddImage(Strip, 32f);
        track.RaycastTarget = false;
        track.OutlineWidth = 4f;
        track.OutlineColor = Outline;
        var fill = UIFactory.CreateStretched(barHolder.GameObject, "Fill", 7f, 7f, 7f, 7f).AddImage(Grass, 25f);
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        m_ProgressBar = fill;
        m_ProgressText = Label(barHolder.GameObject, "Count", string.Empty, 36f, Ink, Vector2.Zero, new Vector2(500f, 52f));

        var collect = Button(inProgress, "Collect", "Challenges/Collect", cButton.eButton.CHALLENGE_SCREEN_OPEN_GIFT, new Vector2(270f, 104f), new Vector2(290f, -88f), eButtonLook.SWITCH);
        m_CollectButton = collect.GameObject.Transform.Parent!.GameObject;
        m_CollectButton.GetComponentInChildren<cLocalize>(includeInactive: true)?.OnLocalize();
        cPickupSource.Add(m_CollectButton, cPickupManager.ePickupSource.COLLECT_BUTTON);
        m_CollectButton.SetActive(false);

        m_SkipVideoController = inProgress.AddComponent<cVideoAdController>();
        m_SkipVideoController.m_AdType = cVideoAdsManager.eAdType.SKIP_CHALLENGE;
        m_SkipVideoController.m_OnReward = OnVideoWatched;
        m_SkipVideoController.m_Button = VideoButton(inProgress, "SkipButton", "Challenges/Skip", m_SkipVideoController, new Vector2(270f, 104f), new Vector2(290f, -88f));

        var refreshing = UIFactory.CreateStretched(card.GameObject, "Refreshing").GameObject;
        m_ChallengesRefreshingHolder = refreshing;
        m_ChallengesRefreshingTimer = Label(refreshing, "Timer", string.Empty, 50f, Ink, new Vector2(0f, 45f), new Vector2(820f, 90f));
        m_RefreshVideoController = refreshing.AddComponent<cVideoAdController>();
        m_RefreshVideoController.m_AdType = cVideoAdsManager.eAdType.REFRESH_CHALLENGES;
        m_RefreshVideoController.m_OnReward = OnVideoWatched;
        m_RefreshVideoController.m_Button = VideoButton(refreshing, "RefreshButton", "Challenges/NewNow", m_RefreshVideoController, new Vector2(560f, 104f), new Vector2(0f, -80f));
        refreshing.SetActive(false);

        // The tick and its sparkles sit on the card's top right corner.
        var tickHolder = UIFactory.CreateElement(card.GameObject, "Tick", new Vector2(1f, 1f), new Vector2(120f), new Vector2(-40f, -20f));
        m_CompleteTick = tickHolder.GameObject;
        var burst = UIFactory.CreateElement(tickHolder.GameObject, "Sparkles", Centre, new Vector2(420f), Vector2.Zero);
        m_Burst = burst.GameObject.AddComponent<cUIBurst>();
        m_Burst.m_nCount = 16;
        var tick = UIFactory.CreateStretched(tickHolder.GameObject, "Badge");
        tick.GameObject.AddComponent<cTickBadge>();
        m_TickRect = tick;
        m_CompleteTick.SetActive(false);

        var animator = card.GameObject.AddComponent<Animator>();
        animator.AddState(IdleState).OnEnter = _ => RestPose();
        var completeState = animator.AddState(CompleteState, m_fCompleteShowTime, CompleteClip);
        completeState.OnEnter = _ => m_Burst?.Play();
        animator.AddTransition(null, CompleteState, CompleteState).CanTransitionToSelf = true;
        animator.DefaultState = IdleState;
        animator.StateRested += OnCompleteRested;
        m_ChallengeHolderAnimator = animator;

        content.AddComponent<cShownNotice>().m_Screen = this;
        if (content.ActiveInHierarchy)
        {
            OnShown();
        }
    }

    /// <summary>A video offer: the video sign and a short text on a cream button; the offer's controller shows it.</summary>
    private static GameObject VideoButton(GameObject parent, string name, string term, cVideoAdController offer, Vector2 size, Vector2 position)
    {
        var button = VideoOfferButton(parent, name, term, offer, size, position);
        var holder = button.GameObject.Transform.Parent!.GameObject;
        var icon = UIFactory.CreateElement(button.GameObject, "Video", Centre, new Vector2(size.Y * 0.72f), new Vector2((-size.X * 0.5f) + (size.Y * 0.55f), 2f));
        var graphic = icon.GameObject.AddComponent<cPageIcon>();
        graphic.m_Icon = cPageIcon.eIcon.VIDEO;
        graphic.RaycastTarget = false;
        var text = button.GameObject.GetComponentInChildren<UILabel>(includeInactive: true)!;
        text.WordWrap = false;
        var textRect = text.GetComponent<RectTransform>()!;
        textRect.AnchoredPosition = new Vector2(size.Y * 0.4f, 0f);
        textRect.SizeDelta = new Vector2(size.X - (size.Y * 1.2f), size.Y - 20f);
        holder.GetComponentInChildren<cLocalize>(includeInactive: true)?.OnLocalize();
        holder.SetActive(false);
        return holder;
    }
}

/// <summary>Tells the challenge panel each time its page's content comes on screen.</summary>
public sealed class cShownNotice : Component
{
    public cChallengeScreen? m_Screen;

    protected override void OnEnable() => m_Screen?.OnShown();
}

/// <summary>The end of the panel's completion look: the panel leaves.</summary>
public sealed class cChallengeHolderAnimationCallbacks : Component
{
    public void ChallengeCompleteAnimationComplete() => Main.UIManager.HidePage(cPage.ePage.CHALLENGE_SCREEN);
}
