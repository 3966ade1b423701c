// Stand-ins for the pages until the page registry lands: every page id exists, pages show and
// hide at once (no animation) and report their transitions to the app state machine, and the
// page scripts enter the registry when the UI manager creates their pages. The title page shows
// the first screen's look as a placeholder. This file is replaced when the pages are merged.
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.gameplay;
using Meowtain.Game.remote;

namespace Meowtain.Game.ui;

/// <summary>
/// Keeps one page object for each page id and lets the game show, hide and query pages without
/// animation. cUIManager.Start builds the pages as child objects and adds the mapped script, whose
/// Awake enters it in Main for other code to find. ShowPage and HidePage then flip the page's flag,
/// load or unload the title's placeholder scene, and report the start and end of the transition to
/// GameManager in the same call. Pages exist only after Start has run, so calls that need one must
/// come later. The remaining components likewise register themselves in Main and do little or
/// nothing else.
/// </summary>
public class cPage : Component
{
    /// <summary>
    /// The member names count as well as the numbers, because Start names each page's object after
    /// its id. The numbers skip 23.
    /// </summary>
    public enum ePage
    {
        NOT_SET = 0,
        CHARACTER_SELECT_SCREEN = 1,
        CHARACTER_WON_SCREEN = 2,
        CONTINUE_SCREEN = 3,
        CREDITS_SCREEN = 4,
        DISABLE_ADS_SCREEN = 5,
        FRAMERATE_OVERLAY_SCREEN = 6,
        FREE_GIFT_SCREEN = 7,
        BRINDLE_MESSAGE_SCREEN = 8,
        GENERIC_CREDITS_SCREEN = 9,
        GENERIC_CURRENCY_SCREEN = 10,
        GENERIC_FULL_SCREEN_LAYOUT = 11,
        GENERIC_HUD_BOTTOM_LEFT_SCREEN = 12,
        HUD_SCREEN = 13,
        STORE_SCREEN = 14,
        GENERIC_LOCKER_SCREEN = 15,
        GENERIC_POPUP_SCREEN = 16,
        GENERIC_RESULTS_SCREEN = 17,
        GENERIC_SELECT_EQUIP_SCREEN = 18,
        GENERIC_SETTINGS_SCREEN = 19,
        GENERIC_TITLE_SCREEN = 20,
        GENERIC_TRANSITION_SCREEN = 21,
        LOCKER_SCREEN = 22,
        RATE_ME_SCREEN = 24,
        RESULTS_SCREEN = 25,
        SETTINGS_SCREEN = 26,
        TITLE_SCREEN = 27,
        TRANSITION_SCREEN = 28,
        VIDEO_LOADING_SCREEN = 29,
        ALLOW_NOTIFICATIONS_SCREEN = 30,
        LANGUAGE_SELECT_SCREEN = 31,
        NO_ADVERTS_SCREEN = 32,
        ADVERTS_TEST_SCREEN = 33,
        DEBUG_MENU_SCREEN = 34,
        IPHONEX_MASK_SCREEN = 35,
        DEBUG_CONSOLE_SCREEN = 36,
        DEBUG_USER_HISTORY_SCREEN = 37,
        PICKUP_OVERLAY_SCREEN = 38,
        PAUSE_SCREEN = 39,
        F_T_U_E_SCREEN = 40,
        PRIVACY_SCREEN = 41,
        TOP_BAR_SCREEN = 42,
        PRE_RATE_ME_SCREEN = 43,
        CHALLENGE_SCREEN = 44,
        UNLOCK_SCREEN = 45,
        STACK_SCORING_SCREEN = 46,
        GIFT_BOX_SCREEN = 47,
        CAT_DETAILS_SCREEN = 48,
        U_I_BACKGROUND_SCREEN = 49,
        AD_LOCATION_SCREEN = 50,
        LEAVE_GAME_SCREEN = 51,
        MISSION_RESULT_SCREEN = 52,
        MISSION_SELECT_SCREEN = 53,
        MISSION_INFO_SCREEN = 54,
        F_T_U_E_MISSIONS_UNLOCKED_SCREEN = 55,
    }

    /// <summary>
    /// Set by cUIManager.Start to the same id under which the page is kept in m_Pages.
    /// </summary>
    public ePage m_Page;
    /// <summary>
    /// The single record of whether a page is open: ShowPage and HidePage write it and IsPageActive
    /// returns it.
    /// </summary>
    public bool m_bShown;
    public bool m_bButtonsInteractable = true;

    /// <summary>
    /// Only records the wish; this class does not itself block any input.
    /// </summary>
    public void SetButtonsInteractable(bool interactable) => m_bButtonsInteractable = interactable;
}

public class cUIManager : Component
{
    /// <summary>
    /// Script added beside cPage for each id. An id that is missing here still gets a page that can
    /// be shown and hidden, only without a script. Each type must be a Component, since Start
    /// passes it to AddComponent.
    /// </summary>
    private static readonly Dictionary<cPage.ePage, Type> PageScripts = new()
    {
        [cPage.ePage.TITLE_SCREEN] = typeof(cTitleScreen),
        [cPage.ePage.MISSION_SELECT_SCREEN] = typeof(cMissionSelectScreen),
        [cPage.ePage.MISSION_INFO_SCREEN] = typeof(cMissionInfoScreen),
        [cPage.ePage.TOP_BAR_SCREEN] = typeof(cXpBar),
        [cPage.ePage.NO_ADVERTS_SCREEN] = typeof(cNoAdScreen),
        [cPage.ePage.PRIVACY_SCREEN] = typeof(cPrivacyScreen),
        [cPage.ePage.F_T_U_E_SCREEN] = typeof(cFTUEScreen),
        [cPage.ePage.HUD_SCREEN] = typeof(cHUDScreen),
        [cPage.ePage.PICKUP_OVERLAY_SCREEN] = typeof(cPickupManager),
        [cPage.ePage.SETTINGS_SCREEN] = typeof(cSettingsScreen),
        [cPage.ePage.CREDITS_SCREEN] = typeof(cCreditsScreen),
        [cPage.ePage.STACK_SCORING_SCREEN] = typeof(cStackScoringScreen),
        [cPage.ePage.CONTINUE_SCREEN] = typeof(cContinueScreen),
        [cPage.ePage.RESULTS_SCREEN] = typeof(cResultsScreen),
        [cPage.ePage.CHALLENGE_SCREEN] = typeof(cChallengeScreen),
        [cPage.ePage.UNLOCK_SCREEN] = typeof(cUnlockScreen),
        [cPage.ePage.CAT_DETAILS_SCREEN] = typeof(cCatDetailsScreen),
        [cPage.ePage.FREE_GIFT_SCREEN] = typeof(cFreeGiftWheelScreen),
        [cPage.ePage.STORE_SCREEN] = typeof(cStoreScreen),
        [cPage.ePage.AD_LOCATION_SCREEN] = typeof(cDebugAdLocationScreen),
        [cPage.ePage.DEBUG_MENU_SCREEN] = typeof(cCrossPromoDebugScreen),
    };

    /// <summary>
    /// Empty until Start has filled it. Before that, ShowPage and IsPageActive log an error,
    /// HidePage returns silently and TryGetPage gives null.
    /// </summary>
    private readonly Dictionary<cPage.ePage, cPage> m_Pages = [];

    protected override void Awake() => Main.UIManager = this;

    protected override void Start()
    {
        foreach (var id in Enum.GetValues<cPage.ePage>())
        {
            // NOT_SET means no page, so it gets no object and lookups for it fail like those for
            // an unknown id.
            if (id == cPage.ePage.NOT_SET)
            {
                continue;
            }

            var go = GameObject.CreateChild(id.ToString());
            var page = go.AddComponent<cPage>();
            page.m_Page = id;
            if (PageScripts.TryGetValue(id, out var script))
            {
                go.AddComponent(script);
            }

            // Entered after the script is added, so a lookup made while the script is being
            // attached does not find this page yet.
            m_Pages[id] = page;
        }

        Log.Info("Pages created");
    }

    public void ShowPage(cPage.ePage page)
    {
        if (!m_Pages.TryGetValue(page, out var p))
        {
            Log.Error("[ShowPage] Page " + page + " doesn't exist in the scene!");
            return;
        }

        // Read before the flag is set, so showing an open title again does not ask for its scene a
        // second time.
        var wasShown = p.m_bShown;
        p.m_bShown = true;
        if (!wasShown && page == cPage.ePage.TITLE_SCREEN)
        {
            TitlePlaceholder(true);
        }

        // Start and end are reported back to back because nothing animates. They are reported even
        // if the page was already shown, so a repeated ShowPage repeats both calls.
        Main.GameManager?.PageTransitionInStarted(page);
        Main.GameManager?.PageTransitionInEnded(page);
    }

    public void HidePage(cPage.ePage page)
    {
        // An unknown page is passed over without a log entry, unlike in ShowPage.
        if (!m_Pages.TryGetValue(page, out var p))
        {
            return;
        }

        var wasShown = p.m_bShown;
        p.m_bShown = false;
        if (wasShown && page == cPage.ePage.TITLE_SCREEN)
        {
            TitlePlaceholder(false);
        }

        // Sent even when the page was not open, so hiding a closed page still reaches GameManager.
        Main.GameManager?.PageTransitionOutStarted(page);
        Main.GameManager?.PageTransitionOutEnded(page);
    }

    public bool IsPageActive(cPage.ePage page)
    {
        if (!m_Pages.TryGetValue(page, out var p))
        {
            // Logged on each failed query, so code that polls every frame fills the log if it asks
            // before Start.
            Log.Error("[IsPageActive] Page " + page + " doesn't exist in the scene!");
            return false;
        }

        return p.m_bShown;
    }

    /// <summary>
    /// Showing and hiding finish within their own call, so there is no moment in between to report.
    /// </summary>
    public bool IsTransitioning() => false;

    public cPage? TryGetPage(cPage.ePage page) => m_Pages.GetValueOrDefault(page);

    /// <summary>
    /// Looks the scene up by name and acts only when its presence differs from what is wanted:
    /// showing with the scene loaded, or hiding without it, does nothing.
    /// </summary>
    private void TitlePlaceholder(bool show)
    {
        var scene = Host.Scenes.GetScene(FirstScreen.SceneName);
        if (show && scene is null)
        {
            FirstScreen.Load(Host);
        }
        else if (!show && scene is not null)
        {
            Host.Scenes.UnloadScene(scene);
        }
    }
}

/// <summary>The loading screen's flag that the title reads before its first interstitial.</summary>
public static class cLoadingScreen
{
    /// <summary>
    /// Starts false. It is a plain static field, so unlike the per-game state of the run's hooks it
    /// is shared by all hosts in the process.
    /// </summary>
    public static bool m_CrossPromoFinished;
}

public class cPopupManager : Component
{
    public enum ePopup
    {
        NOT_SHOWN = 0,
        RATE_ME_SCREEN_TITLE = 1,
        ALLOW_NOTIFICATIONS_SCREEN = 2,
        OFFER_WALL_GEMS = 3,
        NO_AD_POPUP = 4,
    }

    protected override void Awake() => Main.PopupManager = this;

    /// <summary>
    /// No popup is opened: the request is logged and the answer is false whatever the force and
    /// queue arguments say, so callers go on as if nothing was shown.
    /// </summary>
    public bool TryShowPopup(ePopup popup, bool bForce, bool bQueue)
    {
        _ = bForce;
        _ = bQueue;
        Log.Info("Popup: " + popup);
        return false;
    }
}

public class cUIBackButtonManager : Component
{
    protected override void Awake() => Main.BackButtonManager = this;
}

public class cLocalisationParametersManager : Component
{
    /// <summary>
    /// Keeps the first instance that registers. The other components here assign outright, so with
    /// them the latest one wins.
    /// </summary>
    protected override void Awake() => Main.LocalisationParameters ??= this;
}

public class cTitleScreen : Component
{
    protected override void Awake() => Main.TitleScreen = this;
}

public class cMissionSelectScreen : Component
{
    protected override void Awake() => Main.MissionSelectScreen = this;

    /// <summary>
    /// Gives callers a method to call; with an empty body it changes nothing.
    /// </summary>
    public void RefreshButtonAnimators()
    {
    }
}

public class cMissionInfoScreen : Component
{
    protected override void Awake() => Main.MissionInfoScreen = this;
}

/// <summary>
/// Added to the top bar's page but registered under the XP bar's own entry in Main.
/// </summary>
public class cXpBar : Component
{
    protected override void Awake() => Main.m_TopBarXpBar = this;
}

public class cNoAdScreen : Component
{
    protected override void Awake() => Main.NoAdScreen = this;
}

/// <summary>
/// Receiver for the SetFTUEState extension in cRunPageHooks, which stores the step there and not in
/// this component.
/// </summary>
public class cFTUEScreen : Component
{
    protected override void Awake() => Main.FTUEScreen = this;
}

/// <summary>
/// Receiver for the run's HUD extensions in cRunPageHooks. The values live in that class, so this
/// component needs no fields for them.
/// </summary>
public class cHUDScreen : Component
{
    protected override void Awake() => Main.HUDScreen = this;
}

public class cSettingsScreen : Component
{
    protected override void Awake() => Main.SettingsScreen = this;
}

public class cCreditsScreen : Component
{
    protected override void Awake() => Main.CreditsScreen = this;

    /// <summary>
    /// Both transition methods are empty, and cUIManager does not call them: it reports transitions
    /// to GameManager only.
    /// </summary>
    public void OnPageTransitionStarted()
    {
    }

    public void OnPageTransitionEnded()
    {
    }
}

/// <summary>
/// Holds no buttons of its own; cRunPageStandIn draws the choice and answers its taps while this
/// page is active.
/// </summary>
public class cContinueScreen : Component
{
    protected override void Awake() => Main.ContinueScreen = this;
}

/// <summary>
/// The score, buttons and settlement for this page are likewise handled by cRunPageStandIn, which
/// watches the page's flag and not this script.
/// </summary>
public class cResultsScreen : Component
{
    protected override void Awake() => Main.ResultsScreen = this;
}

public class cChallengeScreen : Component
{
    protected override void Awake() => Main.ChallengeScreen = this;
}

public class cUnlockScreen : Component
{
    protected override void Awake() => Main.UnlockScreen = this;
}

public class cCatDetailsScreen : Component
{
    protected override void Awake() => Main.CatDetailsScreen = this;
}
