/*
 * Moves the app between screens as a state machine: StartState switches state and performs its
 * entry actions, while Update polls the states that wait for an advert, a message or a timer and
 * then calls StartState again. TransitionToState and StartStateAfterAds record the state to come
 * before entering a waiting state that leads to it. The PageTransition methods adjust other pages,
 * the time scale and adverts as a page comes or goes. Awake publishes the instance as
 * Main.GameManager; Start then handles a launch deep link and subscribes to later ones, which
 * OnDestroy undoes.
 */
using System.Globalization;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core.save;
using Meowtain.Game.economy;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.menus;

namespace Meowtain.Game.core;

/// <summary>
/// The app-level state machine: which family of screens the app is in, and which advert
/// interlude or timed transition stands between two of them.
/// </summary>
public class cGameManager : Component, ITweakable
{
    /// <summary>
    /// LOADING, SHOWING_POPUP, TRANSITION, LEVEL_STARTING, LEVEL_COMPLETE and NONE have no entry
    /// action in StartState. Update acts only in BRMESSAGE_SCREEN,
    /// ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON, TRANSITION and TITLE_SCREEN.
    /// </summary>
    public enum eState
    {
        LOADING = 0,
        SHOWING_POPUP = 1,
        CHARACTER_SELECT_DISPLAY = 2,
        BRMESSAGE_SCREEN = 3,
        SHOWING_ADS = 4,
        ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON = 5,
        /// <summary>
        /// Passed through at once: its entry action starts m_AdsFollowOnState.
        /// </summary>
        ADS_FOLLOW_ON_STATE = 6,
        TRANSITION = 7,
        FREE_GIFT_ENTER = 8,
        TITLE_SCREEN = 9,
        LEVEL_STARTING = 10,
        PLAYING = 11,
        LEVEL_COMPLETE = 12,
        STORE = 13,
        SETTINGS = 14,
        NONE = 15,
    }

    /// <summary>
    /// The clean-up a transition waits for, taken in the order UNLOAD_RESOURCES, GC_CLEANUP, DONE,
    /// one step per update.
    /// </summary>
    public enum eCleanup
    {
        DONE = 0,
        UNLOAD_RESOURCES = 1,
        GC_CLEANUP = 2,
    }

    public const string RunsPerSessionKey = "prefs_key_runs_per_session";
    public const string LastBlockAdsTimeKey = "LastBlockAdsTime";
    public const string FreeGiftDeepLink = "FreeGift";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public LuxApp.ABCohortTagger? s_CohortTag;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    private static LuxApp.ABCohortTagger? s_CohortTag { get => PerGame.s_CohortTag; set => PerGame.s_CohortTag = value; }

    /// <summary>
    /// Change it through StartState; a direct write skips the entry actions and leaves
    /// m_PreviousState stale.
    /// </summary>
    public eState m_State = eState.LOADING;
    public bool m_bFTUEMissionsActive;
    /// <summary>
    /// In real seconds, copied to m_TransitionTimer when a transition starts, so a change applies
    /// from the next one.
    /// </summary>
    public float m_TransitionTime = 1.0f;
    public eState m_TransitionToState = eState.NONE;
    public eState m_TransitionFromState = eState.NONE;
    /// <summary>
    /// EnterTitle clears this at its end, so it must be set again before each return to the title
    /// that should hold back the title interstitial.
    /// </summary>
    public bool m_ReturningFromGame;

    public string? m_AdsLocation;
    public eState m_AdsFollowOnState = eState.LOADING;
    /// <summary>
    /// Set when StartStateAfterAds asks for an interstitial and not cleared in this class; it does
    /// not prove that an advert appeared.
    /// </summary>
    public bool m_bShowedAds;
    public bool m_bTitleScreenfirstTimeThisSession = true;
    /// <summary>
    /// Only StepTransition counts this down, so it stands still outside the TRANSITION state.
    /// </summary>
    public float m_TransitionTimer;
    public DateTime m_BlockAdsPopupShownTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);
    public eCleanup m_Cleanup = eCleanup.DONE;

    /// <summary>
    /// Kept so that OnDestroy unsubscribes the same delegate that Start subscribed; null when there
    /// was no NoAds item at start.
    /// </summary>
    private cSimpleStoreItem.Observer? m_NoAdsObserver;

    public eState m_PreviousState { get; private set; } = eState.LOADING;

    protected override void Awake()
    {
        var player = Main.SaveDataPlayer;
        // Saves only when the value has to change, so later launches skip the write.
        if (player.m_UsingMissionsAB != 1)
        {
            player.m_UsingMissionsAB = 1;
            Main.SaveDataManager?.SaveGame();
        }

        Main.TweakablesManager.m_ShowMissions = true;
        // An existing tagger for this host is kept; only a missing one is replaced by the constant
        // "0".
        LuxApp.GetABCohortTag = s_CohortTag ??= static () => "0";
        Host.Prefs.SetInt(RunsPerSessionKey, 0);
        Main.GameManager = this;
        RegisterForTweakablesUpdate();
    }

    protected override void Start()
    {
        var deepLinks = Main.DeepLinkManager;
        // The tag is taken and cleared before it is acted on, so it cannot be handled twice. The
        // deep-link manager fills it in its own Start, which must have run by now for a launch
        // link to be seen here.
        var launchTag = deepLinks.m_DeepLinkLaunchTag;
        deepLinks.m_DeepLinkLaunchTag = string.Empty;
        HandleDeepLink(launchTag);
        cDeepLinkManager.OnDeepLinkReceived += OnHandleDeepLink;

        if (Main.NoAds is { } noAds)
        {
            m_NoAdsObserver = OnRemoveAdsStoreEvent;
            noAds.Subscribe(m_NoAdsObserver);
        }

        Main.UIManager.ShowPage(cPage.ePage.PICKUP_OVERLAY_SCREEN);
        Main.UIManager.ShowPage(cPage.ePage.U_I_BACKGROUND_SCREEN);
    }

    protected override void OnDestroy()
    {
        cDeepLinkManager.OnDeepLinkReceived -= OnHandleDeepLink;
        if (Main.NoAds is { } noAds && m_NoAdsObserver is not null)
        {
            noAds.Unsubscribe(m_NoAdsObserver);
        }
    }

    protected override void Update()
    {
        switch (m_State)
        {
            case eState.BRMESSAGE_SCREEN:
                // Both the message and any advert must be over first. Entering the title then runs
                // EnterTitle in full.
                if (!Main.BrMessageManager.IsBusy() && !Main.AdFrameworkManager.IsActive(true))
                {
                    StartState(eState.TITLE_SCREEN);
                }

                break;
            case eState.ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON:
                Main.AdFrameworkManager.CheckForInterstitialClosure();
                // Waiting for page transitions keeps the next state from changing pages in
                // mid-move. If no advert became active, the first update with still pages carries
                // on.
                if (!Main.AdFrameworkManager.IsActive(true) && !Main.UIManager.IsTransitioning())
                {
                    StartState(m_AdsFollowOnState);
                }

                break;
            case eState.TRANSITION:
                StepTransition();
                break;
            case eState.TITLE_SCREEN:
                Main.AdFrameworkManager.CheckForInterstitialClosure();
                if (m_bTitleScreenfirstTimeThisSession && cLoadingScreen.m_CrossPromoFinished)
                {
                    Main.AdFrameworkManager.ShowInterstitial("OnBoot_Int", null);
                    m_bTitleScreenfirstTimeThisSession = false;
                }

                break;
            default:
                break;
        }
    }

    /// <summary>Enters a state and runs its entry actions (<paramref name="bAfterAds"/> has no effect).</summary>
    public void StartState(eState newState, bool bAfterAds = false)
    {
        _ = bAfterAds;
        var leaving = m_State;
        // Both fields are set before the entry actions, because some of those call StartState
        // again and the nested call must see the right state to leave.
        m_PreviousState = leaving;
        m_State = newState;
        Log.Info("App state: " + leaving + " -> " + newState);
        var ui = Main.UIManager;
        // Done here for whichever state comes next, so no case below has to hide the store. Going
        // from STORE to STORE hides the page and then shows it again.
        if (leaving == eState.STORE)
        {
            ui.HidePage(cPage.ePage.STORE_SCREEN);
        }

        switch (newState)
        {
            case eState.CHARACTER_SELECT_DISPLAY:
                ui.ShowPage(cPage.ePage.CHARACTER_SELECT_SCREEN);
                break;
            case eState.BRMESSAGE_SCREEN:
                Main.BrMessageManager.ShowInterstitial(false);
                break;
            case eState.SHOWING_ADS:
                ui.ShowPage(cPage.ePage.DISABLE_ADS_SCREEN);
                break;
            case eState.ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON:
                // If the page was open, the end of its hiding reaches PageTransitionOutEnded,
                // which asks for the interstitial again when no advert is active by then.
                ui.HidePage(cPage.ePage.DISABLE_ADS_SCREEN);
                break;
            case eState.ADS_FOLLOW_ON_STATE:
                ui.HidePage(cPage.ePage.DISABLE_ADS_SCREEN);
                // The nested call leaves m_PreviousState at ADS_FOLLOW_ON_STATE, not at the state
                // before it. The follow-on state must not be ADS_FOLLOW_ON_STATE itself, or the
                // calls would never end.
                StartState(m_AdsFollowOnState, bAfterAds);
                break;
            case eState.FREE_GIFT_ENTER:
                ui.ShowPage(cPage.ePage.FREE_GIFT_SCREEN);
                break;
            case eState.TITLE_SCREEN:
                EnterTitle();
                break;
            case eState.PLAYING:
                StartRun();
                break;
            case eState.STORE:
                ui.HidePage(cPage.ePage.TITLE_SCREEN);
                ui.HidePage(cPage.ePage.CHALLENGE_SCREEN);
                ui.ShowPage(cPage.ePage.STORE_SCREEN);
                break;
            case eState.SETTINGS:
                ui.HidePage(cPage.ePage.TITLE_SCREEN);
                ui.HidePage(cPage.ePage.CHALLENGE_SCREEN);
                ui.ShowPage(cPage.ePage.SETTINGS_SCREEN);
                break;
            default:
                break;
        }
    }

    /// <summary>An interstitial at a named location, then the follow-on state.</summary>
    public void StartStateAfterAds(string adsLocation, eState followOnState)
    {
        // Update reads the follow-on state and PageTransitionOutEnded the location, so both must
        // be stored before the state changes.
        m_AdsLocation = adsLocation;
        m_AdsFollowOnState = followOnState;
        // With adverts ruled out, the follow-on state starts within this call and no waiting state
        // is entered.
        if (!Main.GameManager.ShouldShowAdverts())
        {
            StartState(followOnState);
            return;
        }

        m_bShowedAds = true;
        Main.AdFrameworkManager.ShowInterstitial(m_AdsLocation, null);
        StartState(eState.ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON);
    }

    /// <summary>A timed transition behind the transition page (real time), then <paramref name="nextState"/>.</summary>
    public void TransitionToState(eState nextState)
    {
        m_TransitionToState = nextState;
        // Must be read before StartState, which replaces m_State with TRANSITION.
        m_TransitionFromState = m_State;
        StartState(eState.TRANSITION);
        m_TransitionTimer = m_TransitionTime;
        Main.UIManager.ShowPage(cPage.ePage.TRANSITION_SCREEN);
    }

    /// <summary>
    /// Looks at the timer alone, so it can be false while the TRANSITION state still waits for
    /// clean-up.
    /// </summary>
    public bool IsTransitioning() => m_TransitionTimer > 0f;

    public bool HasShownAds() => m_bShowedAds;

    /// <summary>Starts the clean-up phase of a transition (nothing calls it).</summary>
    public void Cleanup() => m_Cleanup = eCleanup.UNLOAD_RESOURCES;

    /// <summary>Whether an interstitial may be shown now; the first rule that matches says no.</summary>
    public bool ShouldShowAdverts()
    {
        var gamesCompleted = SavedGamesCompleted();
        // The count comes from the save, so a player who has never completed a game gets no
        // interstitial.
        if (gamesCompleted == 0)
        {
            return false;
        }

        var ads = Main.AdFrameworkManager;
        // Below the threshold a first interstitial may still pass: with a threshold of 3 and 1
        // completed game, this rule says no only once one has been shown.
        if (gamesCompleted < Main.TweakablesManager.m_nNumberOfRunsBeforeFirstInterstitial && ads is { m_HasShownInterstitial: true })
        {
            return false;
        }

        var rateMe = Main.RateMeManager;
        // An advert gives way to a rate-me popup that is due.
        if (rateMe is not null && rateMe.IsWaitingToBeAsked() && rateMe.CanShowRateMePopup())
        {
            return false;
        }

        // StartRun clears this flag, so a shown rate-me popup blocks interstitials until the next
        // run starts.
        if (rateMe is { m_bRateMeShown: true })
        {
            return false;
        }

        if (Main.NoAds is { owned: true })
        {
            return false;
        }

        // Any block time above zero still says no; without an advert manager there is no block
        // time to respect.
        return ads is null || ads.GetInterstitialBlockTime() <= 0;
    }

    public void ShowBannerAd(string location)
    {
        var tweakables = Main.TweakablesManager;
        // Both counts must reach their thresholds: if 2 runs and 3 sessions are required, 5 runs
        // in session 2 give no banner. Rate-me popups and the interstitial block time play no part
        // here.
        if (SavedGamesCompleted() < tweakables.m_nNumberOfRunsBeforeFirstBanner
            || Main.BrMessageManager.m_nSessions < tweakables.m_nNumberOfSessionsBeforeFirstBanner)
        {
            return;
        }

        if (Main.NoAds is { owned: true })
        {
            return;
        }

        var ads = Main.AdFrameworkManager;
        ads.ShowBanner(location);
        ads.CacheBanner();
    }

    public void SetAdsPageClosedTime()
    {
        m_BlockAdsPopupShownTime = Host.Clock.Now;
        // ToBinary stores the kind along with the ticks, so a reader must parse a long and pass it
        // to DateTime.FromBinary.
        Host.Prefs.SetString(LastBlockAdsTimeKey, m_BlockAdsPopupShownTime.ToBinary().ToString(CultureInfo.InvariantCulture));
    }

    public void PageTransitionInStarted(cPage.ePage page)
    {
        var ui = Main.UIManager;
        switch (page)
        {
            case cPage.ePage.CREDITS_SCREEN:
                Main.CreditsScreen?.OnPageTransitionStarted();
                break;
            case cPage.ePage.HUD_SCREEN:
                // With challenges, the page stays up with its buttons off while the HUD comes in,
                // and PageTransitionInEnded hides it; without them it is hidden at once.
                if (Main.ChallengeManager.HasChallenges())
                {
                    ui.TryGetPage(cPage.ePage.CHALLENGE_SCREEN)?.SetButtonsInteractable(false);
                }
                else
                {
                    ui.HidePage(cPage.ePage.CHALLENGE_SCREEN);
                }

                break;
            case cPage.ePage.TITLE_SCREEN:
                // The top bar comes and goes with the title page, but only once this flag is set;
                // PageTransitionOutStarted holds the matching hide.
                if (Main.SaveDataPlayer.m_bFTUEComplete)
                {
                    ui.ShowPage(cPage.ePage.TOP_BAR_SCREEN);
                }

                break;
            case cPage.ePage.LEAVE_GAME_SCREEN:
                // Freezes scaled time while the page is up. StepTransition counts unscaled time
                // and is not held up by this.
                Time.TimeScale = 0f;
                break;
            default:
                break;
        }
    }

    public void PageTransitionInEnded(cPage.ePage page)
    {
        switch (page)
        {
            case cPage.ePage.CREDITS_SCREEN:
                Main.CreditsScreen?.OnPageTransitionEnded();
                break;
            case cPage.ePage.MISSION_SELECT_SCREEN:
                Main.MissionSelectScreen?.RefreshButtonAnimators();
                break;
            case cPage.ePage.HUD_SCREEN:
                if (Main.ChallengeManager.HasChallenges())
                {
                    Main.UIManager.HidePage(cPage.ePage.CHALLENGE_SCREEN);
                }

                break;
            default:
                break;
        }
    }

    public void PageTransitionOutStarted(cPage.ePage page)
    {
        switch (page)
        {
            case cPage.ePage.RESULTS_SCREEN:
                Main.PickupManager?.KillAll();
                break;
            case cPage.ePage.LEAVE_GAME_SCREEN:
                // Time resumes as the page starts to leave, not when it has gone, and returns to 1
                // whatever the scale was before.
                Time.TimeScale = 1f;
                break;
            case cPage.ePage.TITLE_SCREEN:
                if (Main.SaveDataPlayer.m_bFTUEComplete)
                {
                    Main.UIManager.HidePage(cPage.ePage.TOP_BAR_SCREEN);
                }

                Main.PickupManager?.KillAll();
                break;
            default:
                break;
        }
    }

    public void PageTransitionOutEnded(cPage.ePage page)
    {
        switch (page)
        {
            case cPage.ePage.DISABLE_ADS_SCREEN:
                var ads = Main.AdFrameworkManager;
                // While an advert is active, neither a new request is made nor the closing time
                // recorded.
                if (ads.IsActive(true))
                {
                    break;
                }

                // In other states, closing the page only records the time.
                if (m_State == eState.ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON && !string.IsNullOrEmpty(m_AdsLocation))
                {
                    ads.ShowInterstitial(m_AdsLocation, null);
                }

                SetAdsPageClosedTime();
                break;
            case cPage.ePage.TITLE_SCREEN:
                Main.CrossPromoVideoPlayer.StopVideos();
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// EnterTitle calls this on each title entry that meets its conditions, until
    /// SetFTUEMissionCompleted sets the saved flag.
    /// </summary>
    public void StartFTUEMission()
    {
        m_bFTUEMissionsActive = true;
        Main.UIManager.ShowPage(cPage.ePage.F_T_U_E_MISSIONS_UNLOCKED_SCREEN);
    }

    public void SetFTUEMissionCompleted()
    {
        m_bFTUEMissionsActive = false;
        // Set before SaveGame so that the save includes it. A missing save manager throws on the
        // next line, whereas Awake just skips its save.
        Main.SaveDataPlayer.m_bFTUEMissionsComplete = true;
        Main.SaveDataManager!.SaveGame();
    }

    /// <summary>Acts on a deep-link tag; true when the tag was "FreeGift".</summary>
    public bool HandleDeepLink(string? strDeepLink)
    {
        if (string.IsNullOrEmpty(strDeepLink))
        {
            return false;
        }

        if (strDeepLink == FreeGiftDeepLink)
        {
            Main.UIManager.HidePage(cPage.ePage.TITLE_SCREEN);
            StartState(eState.FREE_GIFT_ENTER);
            return true;
        }

        Log.Info("Deep Link: " + Log.Quote(strDeepLink));
        Main.LuxApp.ShowNativeAlert(LuxApp.eNativeMessageType.NATIVE_MESSAGE_STANDARD, "Deep Link", strDeepLink, "OK");
        return false;
    }

    /// <summary>
    /// A link that arrives in another state or during a page transition is dropped, not kept for
    /// later.
    /// </summary>
    public void OnHandleDeepLink(string strDeepLink)
    {
        // A manager of an app that has ended (its scene never unloaded) stays subscribed: only the current one acts.
        if (Main.GameManager == this && m_State == eState.TITLE_SCREEN && !Main.UIManager.IsTransitioning())
        {
            HandleDeepLink(strDeepLink);
        }
    }

    /// <summary>
    /// Closes the offer page and returns to the title once the item is owned. When that page is not
    /// active nothing needs doing, since the advert checks read ownership themselves.
    /// </summary>
    public void OnRemoveAdsStoreEvent(cSimpleStoreItem.EventType eventType)
    {
        if (eventType is cSimpleStoreItem.EventType.ALREADY_GAINED or cSimpleStoreItem.EventType.NEWLY_GAINED
            && Main.UIManager.IsPageActive(cPage.ePage.DISABLE_ADS_SCREEN))
        {
            Main.UIManager.HidePage(cPage.ePage.DISABLE_ADS_SCREEN);
            Main.GameManager.StartState(eState.TITLE_SCREEN);
        }
    }

    public void RegisterForTweakablesUpdate() => Main.TweakablesManager.RegisterForTweakablesUpdate(this);

    /// <summary>
    /// Tweakable values are read from Main.TweakablesManager at each use, so there are no copies
    /// here to refresh.
    /// </summary>
    public void UpdateTweakables()
    {
    }

    private static int SavedGamesCompleted() =>
        Main.SaveDataStats.GetStatAsInt(cSaveDataComponent_Stats.eStats.GAMES_COMPLETED, cSaveDataComponent_Stats.eStatType.SAVE_STAT);

    /// <summary>
    /// Leaves only when the timer has run out and clean-up is done. With clean-up requested and the
    /// timer at 0, the first update collects, and the second sets DONE and moves on in the same
    /// call.
    /// </summary>
    private void StepTransition()
    {
        if (m_Cleanup == eCleanup.GC_CLEANUP)
        {
            m_Cleanup = eCleanup.DONE;
        }
        else if (m_Cleanup == eCleanup.UNLOAD_RESOURCES)
        {
            // Runs while the transition page is up, which covers the pause a full collection can
            // cause.
            GC.Collect();
            m_Cleanup = eCleanup.GC_CLEANUP;
        }

        m_TransitionTimer = Math.Max(0f, m_TransitionTimer - Time.UnscaledDeltaTime);
        if (m_TransitionTimer <= 0f && m_Cleanup == eCleanup.DONE)
        {
            Main.UIManager.HidePage(cPage.ePage.TRANSITION_SCREEN);
            StartState(m_TransitionToState);
        }
    }

    private void EnterTitle()
    {
        var ui = Main.UIManager;
        var player = Main.SaveDataPlayer;
        if (Main.CatStacker.m_PedestalController is { } pedestal)
        {
            pedestal.Enabled = true;
            pedestal.m_bHidden = false;
        }

        var rateMeShown = false;
        // The message interstitial is considered only when there is no rate-me manager; a manager
        // with nothing to show does not fall through to it.
        if (Main.RateMeManager is { } rateMe)
        {
            if (rateMe.TryShowRateMePopupAndClearConditions())
            {
                Main.PopupManager.TryShowPopup(cPopupManager.ePopup.RATE_ME_SCREEN_TITLE, false, false);
                rateMeShown = true;
            }
        }
        else if (Main.BrMessageManager.CanShowInterstitial(false))
        {
            // This nested call changes m_State, yet the rest of the method still runs and lays out
            // the pages. When the message is over, Update enters TITLE_SCREEN and the whole method
            // runs again.
            StartState(eState.BRMESSAGE_SCREEN);
        }

        var titleChosen = false;
        var missions = Main.MissionManager;
        // The first match wins: gift box, then mission select, then the plain title. The locked
        // cats are refreshed and counted only when a gift is available.
        if (player.IsXPGiftAvailable() && HasLockedCats())
        {
            ui.ShowPage(cPage.ePage.GIFT_BOX_SCREEN);
            ui.HidePage(cPage.ePage.TITLE_SCREEN);
            ui.HidePage(cPage.ePage.CHALLENGE_SCREEN);
        }
        else if (missions.m_bActive)
        {
            ui.ShowPage(cPage.ePage.MISSION_SELECT_SCREEN);
            if (missions.m_CurrentResult == cMissionManager.eMissionResult.RESULT_FAIL)
            {
                ui.ShowPage(cPage.ePage.MISSION_INFO_SCREEN);
            }

            ui.HidePage(cPage.ePage.TITLE_SCREEN);
            ui.HidePage(cPage.ePage.CHALLENGE_SCREEN);
        }
        else
        {
            var config = Main.GameConfig!;
            // With a setting of 3, the challenge page joins the title from the third completed
            // game on.
            if (SavedGamesCompleted() >= config.m_nCompletedRunsBeforeInitialChallenges)
            {
                ui.ShowPage(cPage.ePage.CHALLENGE_SCREEN);
            }

            ui.ShowPage(cPage.ePage.TITLE_SCREEN);
            titleChosen = true;
            if (Main.TweakablesManager.m_ShowMissions && !player.m_bFTUEMissionsComplete && player.m_nPlayerLevel >= config.m_nUnlockMissionsAtLevel)
            {
                StartFTUEMission();
            }
        }

        ui.HidePage(cPage.ePage.HUD_SCREEN);
        Main.AudioManager.PlayMusic(cAudioManager.eMusic.MAIN_MENU);
        ShowBannerAd("Menus");

        // The first title entry only clears the flag. Later ones ask for an interstitial, unless
        // the gift or mission pages were chosen, the rate-me popup was due or the player is
        // returning from a game.
        if (m_bTitleScreenfirstTimeThisSession)
        {
            m_bTitleScreenfirstTimeThisSession = false;
        }
        else if (titleChosen && !rateMeShown && !m_ReturningFromGame)
        {
            Main.AdFrameworkManager.ShowInterstitial("Title_Idle_Int", null);
        }

        m_ReturningFromGame = false;
    }

    private static bool HasLockedCats()
    {
        var themes = Main.ThemeManager;
        // Must come before the count, so that it reflects the current unlocks.
        themes.RefreshLockedCatThemes();
        return themes.GetLockedCatCount() >= 1;
    }

    private void StartRun()
    {
        var missions = Main.MissionManager;
        // The reset comes before the attempt is recorded, so it cannot undo it.
        missions.ResetMission();
        if (missions.m_bActive)
        {
            Main.SaveDataPlayer.AttemptMission(-1);
        }

        Main.AnalyticsManager.LogStartPlay();
        if (Main.RateMeManager is { } rateMe)
        {
            rateMe.m_bRateMeShown = false;
        }

        var ui = Main.UIManager;
        // The challenge page is not hidden here; the HUD's page transition takes care of it.
        ui.HidePage(cPage.ePage.TITLE_SCREEN);
        ui.HidePage(cPage.ePage.MISSION_SELECT_SCREEN);
        ui.HidePage(cPage.ePage.MISSION_INFO_SCREEN);
        Main.CatStackManager.SetState(cCatStackManager.eState.INTRO);
        ShowBannerAd("InGame");
    }
}
