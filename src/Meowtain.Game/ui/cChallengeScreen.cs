/*
 * Draws the player's current challenge, or the wait for the next set, on a card that is built in
 * code on the page's content. Build lays the card out once, and Start, OnShown and
 * RefreshChallengeUI each call it first, so whichever comes first creates it. cShownNotice sits on
 * the content and calls OnShown whenever it is enabled; OnShown may fetch a new set and then hands
 * over to RefreshChallengeUI, which picks the holder to show and starts the completion timer.
 * Update runs both clocks, and when the completion time ends during a run it hides the page
 * through cChallengeHolderAnimationCallbacks.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.ui;

/// <summary>
/// The challenge panel: at the title, the current challenge's text and progress with a collect button
/// once it is done, or the countdown to the next set; during a run it shows the completed challenge.
/// </summary>
public class cChallengeScreen : Component
{
    /// <summary>
    /// Also the mark that the card exists: Build returns at once when this is not null.
    /// </summary>
    public GameObject? m_ChallengesInProgressHolder;
    public UILabel? m_ChallengeText;
    public GameObject? m_ProgressBarHolder;
    public UIImage? m_ProgressBar;
    public UILabel? m_ProgressText;
    public GameObject? m_CollectButton;
    public GameObject? m_ChallengesRefreshingHolder;
    public UILabel? m_ChallengesRefreshingTimer;

    /// <summary>
    /// Raw time left until the refresh; it turns negative once that moment has passed, unlike
    /// m_TimerSeconds, which stops at 0.
    /// </summary>
    public TimeSpan m_ChallengeTimeSpan;
    public double m_TimerSeconds;
    /// <summary>
    /// Reused for each countdown text, as the timer is rewritten on every update while it is
    /// visible.
    /// </summary>
    private readonly StringBuilder m_TimerText = new(32);

    /// <summary>True while the panel shows a completed challenge outside the title (its completion look).</summary>
    public bool m_bShowingComplete;

    /// <summary>How long the completion look stays before the panel goes (seconds).</summary>
    public float m_fCompleteShowTime = 2.5f;
    /// <summary>
    /// Seconds left of the completion look; 0 or less means nothing is running.
    /// </summary>
    private float m_fCompleteTimer;

    protected override void Awake()
    {
        Main.ChallengeScreen = this;
        // Update reaches the callbacks through GetComponent and skips a missing one, so without
        // this the panel would stay up after its completion look.
        if (GetComponent<cChallengeHolderAnimationCallbacks>() is null)
        {
            GameObject.AddComponent<cChallengeHolderAnimationCallbacks>();
        }
    }

    // The page's content comes and goes with the page; the panel is laid out on it once it exists.
    protected override void Start() => Build();

    /// <summary>The page came on screen: a refresh that is due happens, then the panel is redrawn.</summary>
    public void OnShown()
    {
        Build();
        var config = Main.GameConfig;
        // Challenges stay hidden until enough runs are completed: with a threshold of 3, 2 games
        // stop here and 3 go on. With no config the check is skipped.
        var games = Main.SaveDataStats.GetStatAsInt(core.save.cSaveDataComponent_Stats.eStats.GAMES_COMPLETED, core.save.cSaveDataComponent_Stats.eStatType.SAVE_STAT);
        if (config is not null && games < config.m_nCompletedRunsBeforeInitialChallenges)
        {
            // With both holders off, only the card and its heading remain, and the timer text is
            // not updated.
            m_ChallengesInProgressHolder?.SetActive(false);
            m_ChallengesRefreshingHolder?.SetActive(false);
            return;
        }

        var challenges = Main.ChallengeManager;
        // A new set is fetched only when none is left and the refresh time has passed, so
        // unfinished challenges are never replaced here.
        if (!challenges.HasChallenges() && core.save.cSaveDataHooks.Now() > Main.SaveDataPlayer.m_ChallengeRefreshTime)
        {
            challenges.RefreshChallenges();
        }

        RefreshChallengeUI();
    }

    /// <summary>
    /// Redraws from the challenge manager's present state without fetching a new set. Index 0 is
    /// the challenge shown throughout.
    /// </summary>
    public void RefreshChallengeUI()
    {
        Build();
        var challenges = Main.ChallengeManager;
        var state = Main.GameManager.m_State;
        // A popup counts as the title, so opening one does not start the completion look.
        var atTitle = state is cGameManager.eState.TITLE_SCREEN or cGameManager.eState.SHOWING_POPUP;
        var gift = false;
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
            var showBar = challenges.DisplayCurrentChallengeProgressBar(0);
            m_ProgressBarHolder?.SetActive(showBar);
            if (showBar && m_ProgressBar is { } bar)
            {
                bar.FillAmount = BarFill(progress, quantity);
            }

            if (m_ProgressText is { } count)
            {
                count.Text = ProgressText(progress, quantity, challenges.GetCurrentChallengeComplete(0));
            }

            var ui = Main.UIManager;
            // True when an unlock or gift box page is active while the results page's shown count
            // is 0. It then overrides the title state: no collect button, and the completion timer
            // runs.
            gift = ui.GetPageShownCount(cPage.ePage.RESULTS_SCREEN) == 0
                && (ui.IsPageActive(cPage.ePage.UNLOCK_SCREEN) || ui.IsPageActive(cPage.ePage.GIFT_BOX_SCREEN));
            var mayAct = atTitle && !gift;
            m_CollectButton?.SetActive(challenges.GetCurrentChallengeComplete(0) && mayAct);
        }
        else
        {
            m_ChallengesInProgressHolder?.SetActive(false);
            m_ChallengesRefreshingHolder?.SetActive(true);
            UpdateTimer();
        }

        // Set in both branches, so each redraw away from the title restarts the full show time,
        // and a redraw at the title cancels it.
        m_bShowingComplete = !atTitle || gift;
        m_fCompleteTimer = m_bShowingComplete ? m_fCompleteShowTime : 0f;
    }

    /// <summary>The bar's fill: progress over quantity, at most full.</summary>
    public static float BarFill(float progress, int quantity) => quantity <= 0 ? 1f : Math.Clamp(progress / quantity, 0f, 1f);

    private static string ProgressText(float progress, int quantity, bool complete)
    {
        if (complete)
        {
            return LocalizationManager.GetTranslation("Challenges/Complete");
        }

        // Cuts down to a tenth instead of rounding, so an unfinished challenge does not look
        // finished: 2.97 of 3 reads "2.9 / 3". The cap keeps the first number from passing the
        // quantity.
        var shown = Math.Min(MathF.Floor(progress * 10f) / 10f, quantity);
        return shown.ToString("0.#", CultureInfo.CurrentCulture) + " / " + quantity.ToString(CultureInfo.CurrentCulture);
    }

    protected override void Update()
    {
        if (m_ChallengesRefreshingHolder is { ActiveInHierarchy: true })
        {
            UpdateTimer();
        }

        // The completion look plays out, then the panel leaves the run's view.
        if (m_fCompleteTimer > 0f)
        {
            m_fCompleteTimer -= Time.DeltaTime;
            // The state is checked again at the end, because the game may have returned to the
            // title meanwhile; the panel then stays, and the spent timer does not try again.
            if (m_fCompleteTimer <= 0f && Main.Registry.UIManager is { } ui && ui.IsPageActive(cPage.ePage.CHALLENGE_SCREEN)
                && Main.GameManager.m_State is not (cGameManager.eState.TITLE_SCREEN or cGameManager.eState.SHOWING_POPUP))
            {
                GetComponent<cChallengeHolderAnimationCallbacks>()?.ChallengeCompleteAnimationComplete();
            }
        }
    }

    /// <summary>
    /// Rounds the time left down to whole seconds and holds it at 0 once it is past. Reaching 0
    /// fetches nothing; that happens in OnShown.
    /// </summary>
    private void UpdateTimer()
    {
        m_ChallengeTimeSpan = Main.SaveDataPlayer.m_ChallengeRefreshTime - core.save.cSaveDataHooks.Now();
        m_TimerSeconds = Math.Max(0d, Math.Floor(m_ChallengeTimeSpan.TotalSeconds));
        if (m_ChallengesRefreshingTimer is { } label)
        {
            // A plain replace, so a translation without "{0}" shows as it is, with no time.
            label.Text = LocalizationManager.GetTranslation("Challenges/NewChallengesIn").Replace("{0}", TimerText((long)m_TimerSeconds), StringComparison.Ordinal);
        }
    }

    /// <summary>Hours, minutes and seconds as hh:mm:ss (hours may run past 99).</summary>
    public string TimerText(long seconds)
    {
        // For example 3725 gives 1 hour, 62 % 60 = 2 minutes and 5 seconds: "01:02:05". Negative
        // input gives "00:00:00".
        var t = Math.Max(0L, seconds);
        var s = t % 60;
        var m = t / 60 % 60;
        var h = t / 3600;
        m_TimerText.Clear();
        Two(h).Append(':');
        Two(m).Append(':');
        Two(s);
        return m_TimerText.ToString();

        // Pads to at least two digits and returns the shared builder, so the separator can be
        // chained on.
        StringBuilder Two(long v) => (v < 10 ? m_TimerText.Append('0') : m_TimerText).Append(v.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Lays the panel out on the page's content the first time it is needed.</summary>
    private void Build()
    {
        if (m_ChallengesInProgressHolder is not null)
        {
            return;
        }

        // Falls back to this object when there is no "Content" child; the card and the shown
        // notice then both go on it.
        var content = GameObject.Transform.Find("Content")?.GameObject ?? GameObject;
        var card = UIFactory.CreateElement(content, "Challenge", new Vector2(0.5f, 1f), new Vector2(900f, 300f), new Vector2(0f, -700f));
        var shadow = UIFactory.CreateStretched(card.GameObject, "Shadow", 0f, -14f, 0f, 14f).AddImage(PanelShadow, 48f);
        shadow.RaycastTarget = false;
        var face = UIFactory.CreateStretched(card.GameObject, "Face").AddImage(Cream.WithAlpha(0.96f), 48f);
        face.RaycastTarget = false;
        face.OutlineWidth = 5f;
        face.OutlineColor = Outline;
        Label(card.GameObject, "Heading", "UI/Pages/Challenge", 44f, Navy, new Vector2(0f, 110f), new Vector2(820f, 56f)).GetComponent<cLocalize>()?.OnLocalize();

        var inProgress = UIFactory.CreateStretched(card.GameObject, "In Progress").GameObject;
        // Must be set before the OnShown call at the end of Build, which calls Build again and
        // relies on this to return early.
        m_ChallengesInProgressHolder = inProgress;
        m_ChallengeText = Label(inProgress, "Text", string.Empty, 48f, Ink, new Vector2(0f, 35f), new Vector2(820f, 100f));
        m_ChallengeText.WordWrap = true;

        var barHolder = UIFactory.CreateElement(inProgress, "Progress", Centre, new Vector2(560f, 56f), new Vector2(-130f, -75f));
        m_ProgressBarHolder = barHolder.GameObject;
        var track = UIFactory.CreateStretched(barHolder.GameObject, "Track").AddImage(Strip, 28f);
        track.RaycastTarget = false;
        track.OutlineWidth = 4f;
        track.OutlineColor = Outline;
        var fill = UIFactory.CreateStretched(barHolder.GameObject, "Fill", 6f, 6f, 6f, 6f).AddImage(Grass, 22f);
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        m_ProgressBar = fill;
        m_ProgressText = Label(barHolder.GameObject, "Count", string.Empty, 36f, Ink, Vector2.Zero, new Vector2(520f, 50f));

        var collect = Button(inProgress, "Collect", "Challenges/Collect", cButton.eButton.CHALLENGE_SCREEN_OPEN_GIFT, new Vector2(260f, 96f), new Vector2(300f, -75f), eButtonLook.SWITCH);
        // The parent of the returned button is kept, so switching it hides everything beneath it,
        // not just the button's own object.
        m_CollectButton = collect.GameObject.Transform.Parent!.GameObject;
        m_CollectButton.GetComponentInChildren<cLocalize>(includeInactive: true)?.OnLocalize();
        m_CollectButton.SetActive(false);

        var refreshing = UIFactory.CreateStretched(card.GameObject, "Refreshing").GameObject;
        m_ChallengesRefreshingHolder = refreshing;
        m_ChallengesRefreshingTimer = Label(refreshing, "Timer", string.Empty, 50f, Ink, new Vector2(0f, -10f), new Vector2(820f, 110f));
        refreshing.SetActive(false);
        content.AddComponent<cShownNotice>().m_Screen = this;
        // The notice gets its screen only after it is added, so an enable during the add reaches
        // no panel. Content already on screen is therefore drawn from here.
        if (content.ActiveInHierarchy)
        {
            OnShown();
        }
    }
}

/// <summary>Tells the challenge panel each time its page's content comes on screen.</summary>
public sealed class cShownNotice : Component
{
    public cChallengeScreen? m_Screen;

    /// <summary>
    /// Does nothing until m_Screen has been assigned.
    /// </summary>
    protected override void OnEnable() => m_Screen?.OnShown();
}

/// <summary>The end of the panel's completion look: the panel leaves.</summary>
public sealed class cChallengeHolderAnimationCallbacks : Component
{
    /// <summary>
    /// Hides the whole challenge page through the UI manager, not just the card.
    /// </summary>
    public void ChallengeCompleteAnimationComplete() => Main.UIManager.HidePage(cPage.ePage.CHALLENGE_SCREEN);
}
