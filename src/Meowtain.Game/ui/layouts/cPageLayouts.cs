using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.economy;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.remote;
using Meowtain.Game.ui.friends;
using Meowtain.Game.ui.menus;
using Meowtain.Game.ui.missions;
using Meowtain.Game.ui.run;
using Meowtain.Game.ui.scroll;
using Meowtain.Game.ui.store;
using Meowtain.Game.ui.text;
using static Meowtain.Game.ui.cPageStyle;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.ui.layouts;

/// <summary>
/// The page templates and their draw order (later entries draw on top). Every page a player can
/// reach has its own layout; only the page ids that nothing shows (the character select and won
/// pages, the generic and locker pages, the language page, the advert-removal page) keep the
/// generic panel with their title. Overlay pages
/// (HUD, bars, pickups) take no touches; every other page has a full-screen background that
/// swallows them (the results' is clear, so the tower shows through).
/// </summary>
public static partial class cPageLayouts
{
    private enum eKind
    {
        /// <summary>A dimmed full-screen blocker with a centred panel.</summary>
        POPUP,

        /// <summary>A sky background over the whole screen with a panel.</summary>
        FULL,

        /// <summary>Takes no touches; draws little or nothing.</summary>
        OVERLAY,
    }

    private sealed record PageInfo(ePage Id, eKind Kind, string Term, eButton Close = eButton.NOT_SET, Type? Script = null, Func<Scene, GameObject>? Build = null);

    private static readonly PageInfo[] Placeholders =
    [
        new(ePage.CHARACTER_SELECT_SCREEN, eKind.FULL, "UI/Pages/CharacterSelect", eButton.CHARACTER_SELECT_LEAVE),
        new(ePage.CHARACTER_WON_SCREEN, eKind.POPUP, "UI/Pages/Unlock"),
        new(ePage.GENERIC_CREDITS_SCREEN, eKind.FULL, "UI/Pages/Credits"),
        new(ePage.GENERIC_CURRENCY_SCREEN, eKind.OVERLAY, string.Empty),
        new(ePage.GENERIC_FULL_SCREEN_LAYOUT, eKind.FULL, string.Empty),
        new(ePage.GENERIC_HUD_BOTTOM_LEFT_SCREEN, eKind.OVERLAY, string.Empty),
        new(ePage.GENERIC_LOCKER_SCREEN, eKind.FULL, "UI/Pages/Store"),
        new(ePage.GENERIC_POPUP_SCREEN, eKind.POPUP, string.Empty),
        new(ePage.GENERIC_RESULTS_SCREEN, eKind.FULL, "UI/Pages/Results"),
        new(ePage.GENERIC_SELECT_EQUIP_SCREEN, eKind.FULL, "UI/Pages/CharacterSelect"),
        new(ePage.GENERIC_SETTINGS_SCREEN, eKind.FULL, "UI/SettingsScreen/Title"),
        new(ePage.GENERIC_TITLE_SCREEN, eKind.OVERLAY, string.Empty),
        new(ePage.GENERIC_TRANSITION_SCREEN, eKind.OVERLAY, string.Empty),
        new(ePage.LOCKER_SCREEN, eKind.FULL, "UI/Pages/Store"),
        new(ePage.STORE_SCREEN, eKind.FULL, "UI/Pages/Store", eButton.STORE_LEAVE, typeof(cStoreScreen), Build: StorePage),
        new(ePage.LANGUAGE_SELECT_SCREEN, eKind.POPUP, "UI/Pages/LanguageSelect", eButton.LANGUAGE_SELECT_LEAVE),
        new(ePage.CONTINUE_SCREEN, eKind.POPUP, string.Empty, Build: ContinuePage),
        new(ePage.RESULTS_SCREEN, eKind.OVERLAY, string.Empty, Build: ResultsPage),
        new(ePage.MISSION_RESULT_SCREEN, eKind.POPUP, "UI/Pages/MissionResult", Build: MissionResultPage),
        new(ePage.UNLOCK_SCREEN, eKind.POPUP, "UI/Pages/Unlock", Build: UnlockPage),
        new(ePage.CAT_DETAILS_SCREEN, eKind.POPUP, "UI/Pages/CatDetails", Build: CatDetailsPage),
        new(ePage.GIFT_BOX_SCREEN, eKind.POPUP, "UI/Pages/GiftBox", Build: GiftBoxPage),
        new(ePage.FREE_GIFT_SCREEN, eKind.POPUP, "UI/Pages/FreeGift", eButton.FREE_GIFT_LEAVE, Build: FreeGiftPage),
        new(ePage.DISABLE_ADS_SCREEN, eKind.POPUP, "UI/Pages/DisableAds", eButton.ADS_NO_THANKS),
        new(ePage.PRIVACY_SCREEN, eKind.POPUP, "UI/Pages/Privacy", eButton.ACCEPT_PRIVACY, typeof(cPrivacyScreen)),
        new(ePage.BRINDLE_MESSAGE_SCREEN, eKind.POPUP, "UI/Pages/Message", eButton.BR_MESSAGE_CLOSE, Build: MessagePage),
        new(ePage.RATE_ME_SCREEN, eKind.POPUP, "UI/Pages/RateMe", eButton.RATE_ME_SCREEN_LATER, Build: RateMePage),
        new(ePage.PRE_RATE_ME_SCREEN, eKind.POPUP, "UI/Pages/PreRateMe", eButton.PRE_RATEME_NO, Build: PreRateMePage),
        new(ePage.ALLOW_NOTIFICATIONS_SCREEN, eKind.POPUP, "UI/Pages/AllowNotifications", eButton.ALLOW_NOTIFICATIONS_LATER, Build: cAllowNotificationsPage.Build),
        new(ePage.NO_ADVERTS_SCREEN, eKind.POPUP, "UI/Pages/NoAdverts", eButton.NO_ADS_OK, typeof(cNoAdScreen), Build: NoAdvertsPage),
        new(ePage.VIDEO_LOADING_SCREEN, eKind.POPUP, "UI/Pages/VideoLoading", Build: VideoLoadingPage),
        new(ePage.F_T_U_E_MISSIONS_UNLOCKED_SCREEN, eKind.POPUP, "UI/Pages/MissionsUnlocked", eButton.MISSIONS_UNLOCKED_CONTINUE, Build: MissionsUnlockedPage),
        new(ePage.ADVERTS_TEST_SCREEN, eKind.FULL, "UI/Pages/AdvertsTest", eButton.TEST_ADS_SCREEN_LEAVE, Build: AdvertsTestPage),
        new(ePage.AD_LOCATION_SCREEN, eKind.FULL, "UI/Pages/AdLocations", eButton.DEBUG_AD_LOCATIONS_LEAVE, typeof(cDebugAdLocationScreen), AdLocationsPage),
        new(ePage.DEBUG_MENU_SCREEN, eKind.FULL, "UI/Pages/DebugMenu", eButton.SHOW_DEBUG_MENU, typeof(cCrossPromoDebugScreen)),
        new(ePage.DEBUG_CONSOLE_SCREEN, eKind.FULL, "UI/Pages/DebugConsole", eButton.SHOW_DEBUG_CONSOLE),
        new(ePage.DEBUG_USER_HISTORY_SCREEN, eKind.FULL, "UI/Pages/DebugHistory", eButton.SHOW_DEBUG_HISTORY),
        new(ePage.MISSION_SELECT_SCREEN, eKind.FULL, "UI/Pages/MissionSelect", eButton.MISSION_SCREEN_EXIT, Build: MissionSelectPage),
        new(ePage.MISSION_INFO_SCREEN, eKind.POPUP, "UI/Pages/MissionInfo", eButton.MISSION_INFO_BACK, Build: MissionInfoPage),
    ];

    private static readonly PageInfo[] Overlays =
    [
        new(ePage.U_I_BACKGROUND_SCREEN, eKind.OVERLAY, string.Empty),
        new(ePage.CHALLENGE_SCREEN, eKind.OVERLAY, string.Empty, Script: typeof(cChallengeScreen)),
        new(ePage.TOP_BAR_SCREEN, eKind.OVERLAY, string.Empty, Script: typeof(cXpBar)),
        new(ePage.HUD_SCREEN, eKind.OVERLAY, string.Empty, Script: typeof(cHUDScreen)),
        new(ePage.F_T_U_E_SCREEN, eKind.OVERLAY, string.Empty, Script: typeof(cFTUEScreen)),
        new(ePage.STACK_SCORING_SCREEN, eKind.OVERLAY, string.Empty, Script: typeof(cStackScoringScreen)),
        new(ePage.PICKUP_OVERLAY_SCREEN, eKind.OVERLAY, string.Empty, Script: typeof(cPickupManager)),
        new(ePage.FRAMERATE_OVERLAY_SCREEN, eKind.OVERLAY, "UI/Pages/Framerate"),
        new(ePage.IPHONEX_MASK_SCREEN, eKind.OVERLAY, string.Empty),
    ];

    /// <summary>
    /// The pages a player's game creates only if they are asked for (nothing there shows them): the
    /// developer pages, but the advert-locations page, which hears every advert shown from the start
    /// and is asked about by the advert manager. With developer mode every page is created at start.
    /// </summary>
    public static readonly IReadOnlySet<ePage> BuiltWhenFirstShown = new HashSet<ePage>
    {
        ePage.DEBUG_MENU_SCREEN,
        ePage.DEBUG_CONSOLE_SCREEN,
        ePage.DEBUG_USER_HISTORY_SCREEN,
        ePage.FRAMERATE_OVERLAY_SCREEN,
        ePage.ADVERTS_TEST_SCREEN,
    };

    /// <summary>
    /// The pages every game creates only when they are first shown or asked for: the collection,
    /// whose card per cat makes it the costliest page to build by far, and which nothing outside it
    /// reads before it shows (asking the registry for its script builds it).
    /// </summary>
    public static readonly IReadOnlySet<ePage> BuiltWhenFirstShownInEveryGame = new HashSet<ePage>
    {
        ePage.STORE_SCREEN,
    };

    /// <summary>The draw order of every page, bottom first.</summary>
    public static IEnumerable<cUIManager.sPageResource> DrawOrder()
    {
        PageInfo Find(ePage id) => Overlays.Concat(Placeholders).First(p => p.Id == id);
        cUIManager.sPageResource Of(ePage id) => new(id, devtools.cDevPageLayouts.For(id) ?? Template(Find(id)));

        yield return Of(ePage.U_I_BACKGROUND_SCREEN);
        yield return new(ePage.TITLE_SCREEN, TitlePage);
        yield return Of(ePage.CHALLENGE_SCREEN);
        yield return Of(ePage.TOP_BAR_SCREEN);
        yield return new(ePage.HUD_SCREEN, HUDPage);
        yield return new(ePage.F_T_U_E_SCREEN, FTUEPage);
        yield return Of(ePage.STACK_SCORING_SCREEN);
        yield return new(ePage.SETTINGS_SCREEN, SettingsPage);
        yield return new(ePage.PAUSE_SCREEN, PausePage);
        yield return new(ePage.CREDITS_SCREEN, CreditsPage);
        foreach (var p in Placeholders)
        {
            yield return new(p.Id, devtools.cDevPageLayouts.For(p.Id) ?? (p.Id == ePage.PRIVACY_SCREEN ? cPrivacyPage.Build : Template(p)));
        }

        yield return Of(ePage.PICKUP_OVERLAY_SCREEN);
        yield return new(ePage.LEAVE_GAME_SCREEN, LeaveGamePage);
        yield return Of(ePage.FRAMERATE_OVERLAY_SCREEN);
        yield return Of(ePage.IPHONEX_MASK_SCREEN);
        yield return new(ePage.TRANSITION_SCREEN, TransitionPage);
    }

    /// <summary>A page root with its content (child 0, its own canvas) and the background for its kind.</summary>
    private static (GameObject Root, GameObject Content) NewPage(Scene scene, ePage id, eKind kind, Type? script)
    {
        var root = scene.Create(id.ToString());
        root.AddComponent<RectTransform>().Stretch();
        var page = root.AddComponent<cPage>();
        page.m_Page = id;
        page.m_AnimatorController = cPage.InstallDefaultTransitions;
        if (script is not null)
        {
            root.AddComponent(script);
        }

        var content = UIFactory.CreateStretched(root, "Content").GameObject;
        content.AddComponent<Canvas>().OverrideSorting = true;
        content.AddComponent<CanvasGroup>();
        page.m_bCoversBeneath = kind != eKind.OVERLAY;
        switch (kind)
        {
            case eKind.POPUP:
                WindowBlocker(content).AddImage(PopupDim);
                break;
            case eKind.FULL:
                WindowBlocker(content).GameObject.AddComponent<cGradientImage>();
                break;
            default:
                break;
        }

        return (root, content);
    }

    /// <summary>A page's backdrop: it covers the whole window, beyond the pages' letterbox.</summary>
    private static RectTransform WindowBlocker(GameObject content)
    {
        var blocker = UIFactory.CreateStretched(content, "Blocker");
        blocker.FillsWindow = true;
        return blocker;
    }

    private static Func<Scene, GameObject> Template(PageInfo info) => scene =>
    {
        if (info.Build is not null)
        {
            return info.Build(scene);
        }

        var (root, content) = NewPage(scene, info.Id, info.Kind, info.Script);
        if (info.Kind == eKind.OVERLAY)
        {
            if (info.Term.Length > 0)
            {
                // A small tag at the top of the screen, so the overlay is visible while it stands in.
                var tag = UIFactory.CreateElement(content, "Tag", new Vector2(0.5f, 1f), new Vector2(760f, 110f), new Vector2(0f, -190f));
                var pill = tag.AddImage(Cream.WithAlpha(0.9f), 55f);
                pill.RaycastTarget = false;
                pill.OutlineWidth = 5f;
                pill.OutlineColor = Outline;
                Label(tag.GameObject, "Label", info.Term, 48f, Ink, Vector2.Zero, new Vector2(700f, 90f));
            }

            return root;
        }

        var panel = Panel(content, new Vector2(860f, 720f), Vector2.Zero);
        if (info.Term.Length > 0)
        {
            Label(panel.GameObject, "Title", info.Term, 76f, Ink, new Vector2(0f, 220f), new Vector2(760f, 120f));
        }

        Label(panel.GameObject, "Message", "UI/General/ComingSoon", 52f, Navy, new Vector2(0f, 40f), new Vector2(760f, 100f));
        if (info.Close != eButton.NOT_SET)
        {
            Button(panel.GameObject, "Close", "UI/General/Close", info.Close, new Vector2(460f, 140f), new Vector2(0f, -200f), bBackKey: true);
        }

        return root;
    };

    /// <summary>The title: the game's name over the sky scene, the best height, play and settings.</summary>
    public static GameObject TitlePage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.TITLE_SCREEN, eKind.OVERLAY, typeof(cTitleScreen));
        // The authored range of seconds between two title cats, kept beside the page (nothing reads it).
        root.AddComponent<core.cRangedFloats>().m_RangedFloat = new core.RangedFloat(4f, 8f);
        content.AddComponent<cPageShownRelay>();
        content.AddComponent<cTitleBackdrop>();
        // A tap on the title away from its buttons is felt; play itself starts from the play button.
        var tap = content.AddComponent<cTapToPlay>();
        tap.m_Pages = [ePage.U_I_BACKGROUND_SCREEN, ePage.TITLE_SCREEN, ePage.PICKUP_OVERLAY_SCREEN];
        tap.m_fInputDelayTime = 0.5f;
        WindowBlocker(content).AddImage(Color.White.WithAlpha(0f));

        // Dark letters lifted by a cream edge: white on the pale sky read at under 2:1.
        var name = Label(content, "Name", "App_Name", 170f, Ink, new Vector2(0f, -300f), new Vector2(1000f, 220f), new Vector2(0.5f, 1f));
        name.ShadowOffset = new Vector2(0f, -9f);
        name.ShadowColor = Cream;
        Label(content, "Tagline", "UI/TitleScreen/Tagline", 54f, Navy, new Vector2(0f, -445f), new Vector2(980f, 90f), new Vector2(0.5f, 1f));

        var best = UIFactory.CreateElement(content, "Best", new Vector2(0.5f, 1f), new Vector2(420f, 96f), new Vector2(0f, -555f));
        var pill = best.AddImage(Cream.WithAlpha(0.85f), 48f);
        pill.RaycastTarget = false;
        var bestLabel = Label(best.GameObject, "Label", string.Empty, 46f, Ink, Vector2.Zero, new Vector2(380f, 80f));
        var updater = bestLabel.GameObject.AddComponent<cTextUpdater>();
        updater.m_TextType = cTextUpdater.eText.TITLE_HIGHSCORE;
        updater.m_bRefreshOnPageTransition = true;

        // What the player holds: coins at the top left, locker keys at the top right, on a bar that keeps below a cutout.
        var topBar = SafeAreaBar(content, "TopBar", core.cSafeRegionHelper.eHelperType.TOP);
        cCurrencyCounters.AddCoinCounter(topBar, new Vector2(205f, -90f), new Vector2(0f, 1f));
        cCurrencyCounters.AddLockerKeysCounter(topBar, new Vector2(-205f, -90f), new Vector2(1f, 1f));

        // The buttons along the foot keep above the screen's bottom inset. Without the missions
        // entry, play and the collection stand centred as a pair.
        var bottom = SafeAreaBar(content, "BottomButtons", core.cSafeRegionHelper.eHelperType.BOTTOM);
        var missions = UIFactory.CreateStretched(bottom, "MissionsEntry").GameObject;
        var variants = bottom.AddComponent<cAB2Activation>();
        variants.activate = [missions];
        var play = UIFactory.CreateStretched(bottom, "PlayAndSettings");
        play.AnchoredPosition = new Vector2(-110f, 0f);
        play.GameObject.AddComponent<cAB2Displacement>().testAnchorMax = Vector2.One;
        Button(play.GameObject, "PlayButton", "UI/TitleScreen/Play", eButton.TITLE_SCREEN_PLAY, new Vector2(560f, 170f), new Vector2(0f, 250f), anchor: new Vector2(0.5f, 0f));
        Button(play.GameObject, "Settings", "UI/SettingsScreen/Title", eButton.SETTINGS_SCREEN_ENTER, new Vector2(400f, 112f), new Vector2(0f, 96f), eButtonLook.CHOICE, anchor: new Vector2(0.5f, 0f));
        // Held under the best height from the top, so a bottom banner that shortens the page never pushes it up into it.
        var promo = remote.cCrossPromoPanel.Build(content, new Vector2(0f, 150f), size: 0.75f).GetComponent<RectTransform>()!;
        promo.AnchorMin = promo.AnchorMax = new Vector2(0.5f, 1f);
        promo.AnchoredPosition = new Vector2(0f, 150f - (MeowtainGame.ReferenceHeight / 2f));
        TitleMissionEntry(missions, root.GetComponent<cTitleScreen>()!);
        TitleFreeGiftEntry(content);
        var store = TitleStoreEntry(bottom, root.GetComponent<cTitleScreen>()!).GetComponent<RectTransform>()!;
        var storeWithMissions = store.AnchoredPosition;
        store.AnchoredPosition = new Vector2(300f, storeWithMissions.Y);
        var shift = store.GameObject.AddComponent<cAB2Displacement>();
        shift.testAnchoredPosition = new Vector3(storeWithMissions, 0f);
        shift.testAnchorMin = shift.testAnchorMax = store.AnchorMin;
        return root;
    }

    /// <summary>
    /// A layer over the whole page for the elements along one edge: it moves them clear of the
    /// screen's safe-area inset on that side (a cutout, rounded corners, the home indicator).
    /// </summary>
    private static GameObject SafeAreaBar(GameObject content, string name, core.cSafeRegionHelper.eHelperType edge)
    {
        var bar = UIFactory.CreateStretched(content, name).GameObject;
        bar.AddComponent<core.cSafeRegionHelper>().m_HelperType = edge;
        return bar;
    }

    /// <summary>
    /// Settings: switches for music, sound, haptics and battery saving, the graphics tier, the
    /// language choice, credits, the privacy link and back. The page's script stacks the rows.
    /// </summary>
    public static GameObject SettingsPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.SETTINGS_SCREEN, eKind.FULL, null);
        // Every row is on the panel at once: where a banner or a short window leaves less room, the
        // panel is set smaller. The page's transition scales the holder, the fit the panel inside it.
        var holder = UIFactory.CreateStretched(content, "Panel").GameObject;
        var panelRect = Panel(holder, new Vector2(900f, 1600f), new Vector2(0f, 0f));
        var panel = panelRect.GameObject;
        panel.AddComponent<cFitInPage>();
        var screen = content.AddComponent<cSettingsScreen>();
        screen.m_Panel = panelRect;
        // Tighter rows leave room for the Facebook row within the portrait screen.
        screen.m_fRowGap = 16f;
        void Row(RectTransform row, float height) => screen.m_Rows.Add((row, height));

        Row(Label(panel, "Title", "UI/SettingsScreen/Title", 88f, Ink, Vector2.Zero, new Vector2(780f, 120f)).RectTransform!, 120f);
        Row(SwitchRow(panel, "Music", "UI/SettingsScreen/Music", eButton.TOGGLE_MUSIC, out screen.m_MusicDisabledHolder), SwitchRowHeight);
        Row(SwitchRow(panel, "Sound", "UI/SettingsScreen/Sound", eButton.TOGGLE_SFX, out screen.m_SoundDisabledHolder), SwitchRowHeight);
        var haptics = SwitchRow(panel, "Haptics", "UI/SettingsScreen/Haptics", eButton.SETTINGS_HAPTICS_TOGGLE, out screen.m_HapticDisabledHolder);
        screen.m_HapticHolder = haptics.GameObject;
        Row(haptics, SwitchRowHeight);
        Row(SwitchRow(panel, "Battery Saver", "UI/SettingsScreen/BatterySaver", eButton.SETTINGS_TOGGLE_BATTERY_SAVER, out screen.m_BatteryDisabledHolder), SwitchRowHeight);

        // Screen recording is the other platform's: the row is laid out for both and goes on this one.
        var recording = SwitchRow(panel, "ReplayKit", "UI/SettingsScreen/ReplayKit", eButton.TOGGLE_REPLAY_KIT, out _);
        recording.GameObject.AddComponent<cDisableOnDevice>().m_DisableOnAndroid = true;
        Row(recording, SwitchRowHeight);
        Row(QualityRow(panel, screen), 190f);

        var language = UIFactory.CreateElement(panel, "Language", Centre, new Vector2(760f, 200f), Vector2.Zero);
        Label(language.GameObject, "Label", "UI/SettingsScreen/Language", 52f, Ink, new Vector2(0f, 62f), new Vector2(760f, 76f));
        LanguageButton(language.GameObject, "English", "en", new Vector2(-190f, -42f));
        LanguageButton(language.GameObject, "Français", "fr", new Vector2(190f, -42f));
        Row(language, 200f);

        var services = cGameServicesRow.Build(panel, Vector2.Zero);
        // The game-services row is the Google Play Games one: without that service it goes.
        services.GameObject.AddComponent<cDisableWithoutNativeSocial>().m_DisableWithoutGooglePlay = true;
        Row(services.GameObject.GetComponent<RectTransform>()!, cGameServicesRow.Size.Y);

        var facebook = cFacebookRow.Build(panel, Vector2.Zero);
        Row(facebook.GameObject.GetComponent<RectTransform>()!, cFacebookRow.Size.Y);

        var credits = Button(panel, "Credits", "UI/SettingsScreen/Credits", eButton.CREDITS_SCREEN_ENTER, new Vector2(440f, 112f), Vector2.Zero, eButtonLook.SECONDARY);
        Row(credits.Transform.Parent!.GameObject.GetComponent<RectTransform>()!, 112f);

        var privacy = UIFactory.CreateElement(panel, "Privacy", Centre, new Vector2(780f, 70f), Vector2.Zero);
        var link = privacy.AddLabel(string.Empty, 42f, Navy);
        link.WordWrap = false;
        privacy.GameObject.AddComponent<cLocalize>().m_Term = "UI/SettingsScreen/Privacy";
        var linkButton = privacy.GameObject.AddComponent<UIButton>();
        linkButton.DisabledColor = Color.White;
        privacy.GameObject.AddComponent<cRichTextLinkHandler>().m_OnCouldNotOpen = screen.ShowLinkAddress;
        Row(privacy, 70f);

        var address = Label(panel, "Link Address", string.Empty, 36f, Ink, Vector2.Zero, new Vector2(780f, 100f));
        address.GameObject.SetActive(false);
        screen.m_LinkAddressText = address;
        Row(address.RectTransform!, 100f);

        var back = Button(panel, "Back", "UI/General/Back", eButton.SETTINGS_SCREEN_LEAVE, new Vector2(480f, 140f), Vector2.Zero, bBackKey: true);
        Row(back.Transform.Parent!.GameObject.GetComponent<RectTransform>()!, 140f);

        var version = UIFactory.CreateElement(panel, "Version", Centre, new Vector2(600f, 44f), Vector2.Zero);
        version.AddLabel(string.Empty, 34f, Navy).WordWrap = false;
        version.GameObject.AddComponent<cVersionText>();
        Row(version, 44f);
        return root;
    }

    private const float SwitchRowHeight = 116f;

    /// <summary>A strip with the option's name on the left and its switch on the right; the switch's off cover comes back.</summary>
    private static RectTransform SwitchRow(GameObject panel, string name, string term, eButton command, out GameObject? offCover)
    {
        var row = UIFactory.CreateElement(panel, name, Centre, new Vector2(760f, SwitchRowHeight), Vector2.Zero);
        var strip = row.AddImage(Strip, 40f);
        strip.RaycastTarget = false;
        Label(row.GameObject, "Label", term, 54f, Ink, new Vector2(-135f, 0f), new Vector2(440f, 96f)).HorizontalAlignment = HorizontalAlignment.Left;
        (_, offCover) = cSwitch.Create(row.GameObject, "Switch", command, new Vector2(220f, 92f), new Vector2(235f, 0f));
        return row;
    }

    /// <summary>The graphics tier: a slider of three stops with the chosen tier's name above it.</summary>
    private static RectTransform QualityRow(GameObject panel, cSettingsScreen screen)
    {
        var row = UIFactory.CreateElement(panel, "Quality", Centre, new Vector2(760f, 190f), Vector2.Zero);
        var strip = row.AddImage(Strip, 40f);
        strip.RaycastTarget = false;
        Label(row.GameObject, "Label", "UI/SettingsScreen/Quality", 52f, Ink, new Vector2(-135f, 44f), new Vector2(440f, 80f)).HorizontalAlignment = HorizontalAlignment.Left;
        var tier = Label(row.GameObject, "Tier", string.Empty, 50f, Navy, new Vector2(205f, 44f), new Vector2(300f, 80f));
        tier.HorizontalAlignment = HorizontalAlignment.Right;
        screen.m_QualityText = tier;

        var sliderRect = UIFactory.CreateElement(row.GameObject, "Slider", Centre, new Vector2(620f, 76f), new Vector2(0f, -42f));
        sliderRect.GameObject.AddComponent<cNonDrawingGraphic>();
        var track = UIFactory.CreateStretched(sliderRect.GameObject, "Track", 0f, 24f, 0f, 24f).AddImage(Outline, 14f);
        track.RaycastTarget = false;
        var fillArea = UIFactory.CreateStretched(sliderRect.GameObject, "Fill Area", 0f, 24f, 0f, 24f);
        var fill = UIFactory.CreateStretched(fillArea.GameObject, "Fill");
        var fillImage = fill.AddImage(Orange, 14f);
        fillImage.RaycastTarget = false;
        for (var i = 0; i < 3; i++)
        {
            var notch = UIFactory.CreateElement(sliderRect.GameObject, "Stop " + i, new Vector2(i * 0.5f, 0.5f), new Vector2(18f, 18f), Vector2.Zero).AddImage(Cream, 9f);
            notch.RaycastTarget = false;
        }

        var handleArea = UIFactory.CreateStretched(sliderRect.GameObject, "Handle Area");
        var handle = UIFactory.CreateElement(handleArea.GameObject, "Handle", Centre, new Vector2(72f, 72f), Vector2.Zero);
        var knob = handle.AddImage(Cream, 36f);
        knob.RaycastTarget = false;
        knob.OutlineWidth = 6f;
        knob.OutlineColor = OrangeDark;

        var slider = sliderRect.GameObject.AddComponent<UISlider>();
        slider.MinValue = 0f;
        slider.MaxValue = 2f;
        slider.WholeNumbers = true;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = knob;
        slider.DisabledColor = Color.White;
        sliderRect.GameObject.AddComponent<cSlider>().m_Slider = cSlider.eSlider.GRAPHICS_QUALITY;
        screen.m_QualitySlider = slider;
        return row;
    }

    private static void LanguageButton(GameObject panel, string languageName, string code, Vector2 position)
    {
        var holder = UIFactory.CreateElement(panel, "Language " + code, Centre, new Vector2(340f, 120f), position);
        var image = holder.AddImage(Cream, 60f);
        image.OutlineWidth = 5f;
        image.OutlineColor = Outline;
        var button = holder.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = image;
        button.DisabledColor = Color.White;
        var label = Label(holder.GameObject, "Label", string.Empty, 50f, Ink, Vector2.Zero, new Vector2(300f, 100f));
        label.Text = languageName;
        holder.GameObject.AddComponent<cChangeLanguageButton>().m_LanguageCode = code;
    }

    /// <summary>Credits: the roles and who filled them, scrolling on a panel, the version at their foot, and back.</summary>
    public static GameObject CreditsPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.CREDITS_SCREEN, eKind.FULL, null);
        var panel = Panel(content, new Vector2(900f, 1560f), Vector2.Zero).GameObject;
        Label(panel, "Title", "UI/Pages/Credits", 88f, Ink, new Vector2(0f, 680f), new Vector2(780f, 120f));

        var area = UIFactory.CreateElement(panel, "Scroll", Centre, new Vector2(820f, 1140f), new Vector2(0f, 30f));
        var view = UIFactory.CreateScrollView(area.GameObject, "Credits", 100f);
        view.Horizontal = false;
        var screen = root.AddComponent<cCreditsScreen>();
        screen.m_ScrollView = view;
        var top = new Vector2(0.5f, 1f);
        foreach (var role in screen.m_Settings.m_Categories)
        {
            var block = UIFactory.CreateElement(view.Content!.GameObject, "Role " + role.m_ShortName, top, new Vector2(780f, 100f), Vector2.Zero);
            var group = block.GameObject.AddComponent<cCreditScreenRoleGroup>();
            group.m_RoleText = Label(block.GameObject, "Role", string.Empty, 56f, Navy, Vector2.Zero, new Vector2(760f, 80f), top);
            group.m_StaffText = Label(block.GameObject, "Staff", string.Empty, 46f, Ink, new Vector2(0f, -80f), new Vector2(760f, 64f), top);
            screen.m_Groups.Add(group);
        }

        // The credits fade out at the foot of the view rather than being cut off.
        var fade = UIFactory.CreateElement(area.GameObject, "Fade", new Vector2(0.5f, 0f), new Vector2(820f, 90f), Vector2.Zero).GameObject.AddComponent<cGradientImage>();
        fade.m_Top = Cream.WithAlpha(0f);
        fade.m_Bottom = Cream;
        fade.RaycastTarget = false;

        var version = UIFactory.CreateElement(view.Content!.GameObject, "Version", top, new Vector2(760f, 50f), Vector2.Zero);
        var versionLabel = version.AddLabel(string.Empty, 36f, Navy);
        versionLabel.WordWrap = false;
        versionLabel.RaycastTarget = false;
        version.GameObject.AddComponent<cGetVersionForCredits>();
        screen.m_Footer.Add(version);

        // Only the roles in or near the view are switched on as the credits scroll.
        var scroller = view.GameObject.AddComponent<cScrollViewScroller>();
        scroller.m_ScrollRect = view;
        scroller.m_ScrollStyle = cScrollViewScroller.eScrollStyle.Vertical;
        var activator = view.GameObject.AddComponent<cScrollElementActivator>();
        activator.m_ScrollView = scroller;
        activator.m_HolderList.AddRange(screen.m_Groups.Select(g => g.GetComponent<RectTransform>()!));

        Button(panel, "Back", "UI/General/Back", eButton.CREDITS_SCREEN_LEAVE, new Vector2(480f, 140f), new Vector2(0f, -660f), bBackKey: true);
        return root;
    }

    /// <summary>Leave the game: stay (also the back key) or leave, which quits with a save.</summary>
    public static GameObject LeaveGamePage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.LEAVE_GAME_SCREEN, eKind.POPUP, null);
        var panel = Panel(content, new Vector2(860f, 600f), Vector2.Zero).GameObject;
        Label(panel, "Title", "UI/LeaveGame/Title", 84f, Ink, new Vector2(0f, 180f), new Vector2(760f, 130f));
        Label(panel, "Message", "UI/LeaveGame/Message", 52f, Navy, new Vector2(0f, 50f), new Vector2(760f, 100f));
        Button(panel, "Stay", "UI/LeaveGame/Stay", eButton.LEAVEGAME_CANCEL, new Vector2(340f, 140f), new Vector2(-190f, -150f), eButtonLook.SECONDARY, bBackKey: true);
        Button(panel, "Leave", "UI/LeaveGame/Leave", eButton.LEAVEGAME_CONFIRM, new Vector2(340f, 140f), new Vector2(190f, -150f));
        return root;
    }

    /// <summary>The transition: the sky fades over everything while the app changes state.</summary>
    public static GameObject TransitionPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.TRANSITION_SCREEN, eKind.FULL, null);
        Label(content, "Name", "App_Name", 120f, Color.White, Vector2.Zero, new Vector2(900f, 180f)).ShadowOffset = new Vector2(0f, -7f);
        return root;
    }

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>A rounded cream card like a panel, at any anchor (the page's transition scales only its "Panel").</summary>
    private static RectTransform Card(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var card = UIFactory.CreateElement(parent, name, anchor, size, position);
        var shadow = UIFactory.CreateStretched(card.GameObject, "Shadow", 0f, -14f, 0f, 14f).AddImage(PanelShadow, 56f);
        shadow.RaycastTarget = false;
        var face = UIFactory.CreateStretched(card.GameObject, "Face").AddImage(Cream, 56f);
        face.OutlineWidth = 6f;
        face.OutlineColor = Outline;
        face.RaycastTarget = false;
        return card;
    }

    private static RectTransform Icon(GameObject parent, string name, cPageIcon.eIcon icon, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var rt = UIFactory.CreateElement(parent, name, anchor ?? Centre, size, position);
        var graphic = rt.GameObject.AddComponent<cPageIcon>();
        graphic.m_Icon = icon;
        graphic.RaycastTarget = false;
        return rt;
    }

    private static UIImage Disc(GameObject parent, string name, float diameter, Vector2 position, Color color, float outline = 0f)
    {
        var image = UIFactory.CreateElement(parent, name, Centre, new Vector2(diameter), position).AddImage(color);
        image.Shape = ImageShape.Ellipse;
        image.RaycastTarget = false;
        if (outline > 0f)
        {
            image.OutlineWidth = outline;
            image.OutlineColor = Outline;
        }

        return image;
    }

    /// <summary>Keep going? The height, the best or the mission's target, a ring counting down, the video and the decline.</summary>
    public static GameObject ContinuePage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.CONTINUE_SCREEN, eKind.POPUP, null);
        var script = content.AddComponent<cContinueScreen>();
        var offer = content.AddComponent<cVideoAdController>();
        var panel = Panel(content, new Vector2(860f, 1160f), new Vector2(0f, 20f)).GameObject;
        Label(panel, "Title", "UI/Run/KeepGoing", 88f, Ink, new Vector2(0f, 450f), new Vector2(760f, 120f));
        script.m_ScoreText = Label(panel, "Score", string.Empty, 140f, Ink, new Vector2(0f, 300f), new Vector2(760f, 170f));
        script.m_HighscoreText = Label(panel, "Best", string.Empty, 50f, Navy, new Vector2(0f, 190f), new Vector2(760f, 80f));
        script.m_MissionTargetText = Label(panel, "MissionTarget", string.Empty, 50f, Navy, new Vector2(0f, 190f), new Vector2(760f, 80f));

        var ring = UIFactory.CreateElement(panel, "Countdown", Centre, new Vector2(300f), new Vector2(0f, -10f)).GameObject;
        script.m_PressuringElementHolder = ring;
        Disc(ring, "Track", 300f, Vector2.Zero, Strip, 6f);
        var fill = Disc(ring, "Fill", 276f, Vector2.Zero, Orange);
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.Top;
        script.m_TimerImage = fill;
        Disc(ring, "Centre", 206f, Vector2.Zero, Cream, 5f);
        script.m_TimerText = Label(ring, "Seconds", string.Empty, 120f, Ink, new Vector2(0f, 4f), new Vector2(190f, 150f));

        var watch = Button(panel, "WatchButton", "UI/ContinueScreen/Watch", eButton.CONTINUE_SCREEN_WATCH_AD, new Vector2(640f, 160f), new Vector2(0f, -280f));
        script.m_VideoButton = watch.Transform.Parent!.GameObject;
        offer.m_Button = script.m_VideoButton;
        Icon(watch.GameObject, "Video", cPageIcon.eIcon.VIDEO, new Vector2(96f), new Vector2(-250f, 2f));
        var watchText = watch.GameObject.GetComponentInChildren<UILabel>(includeInactive: true)!;
        watchText.WordWrap = false;
        var watchLabel = watchText.GetComponent<RectTransform>()!;
        watchLabel.AnchoredPosition = new Vector2(50f, 0f);
        watchLabel.SizeDelta = new Vector2(470f, 130f);
        // The decline keeps a clear gap under the video's button (and its base).
        Button(panel, "NoThanksButton", "UI/Run/NoThanks", eButton.CONTINUE_SCREEN_DISMISS, new Vector2(440f, 120f), new Vector2(0f, -456f), eButtonLook.SECONDARY, bBackKey: true);
        return root;
    }

    /// <summary>
    /// The results over the tower: the height on a card at the top with the best or a new-best ribbon,
    /// and at the bottom the level bar, then play again and home (or the gift a level has won), with
    /// the leaderboard's strip standing on that card. The finished tower shows between the strip and
    /// the ribbon.
    /// </summary>
    public static GameObject ResultsPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.RESULTS_SCREEN, eKind.OVERLAY, null);
        root.GetComponent<cPage>()!.m_bCoversBeneath = true;

        // Clear, so the tower stays in view, but it takes the touches meant for the run beneath.
        UIFactory.CreateStretched(content, "Blocker").FillingWindow().AddImage(Color.White.WithAlpha(0f));
        var script = content.AddComponent<cResultsScreen>();
        content.AddComponent<cVideoAdController>();

        var score = Card(content, "ScoreCard", Top, new Vector2(620f, 250f), new Vector2(0f, -150f)).GameObject;
        // On a tall screen or one with a cutout at the top, the height's card is drawn a little smaller.
        score.AddComponent<core.ciPhoneXScaler>().m_iPhoneScale = new Vector2(0.9f, 0.9f);
        Label(score, "Caption", "UI/Results/YourTower", 46f, Navy, new Vector2(0f, 78f), new Vector2(560f, 70f));
        script.m_ScoreText = Label(score, "Score", string.Empty, 136f, Ink, new Vector2(0f, -22f), new Vector2(580f, 160f));
        script.m_XPIconFrom = score.GetComponent<RectTransform>();
        cPickupSource.Add(score, cPickupManager.ePickupSource.GAME_SCORE);

        var best = UIFactory.CreateElement(content, "Best", Top, new Vector2(540f, 96f), new Vector2(0f, -425f));
        var bestPill = best.AddImage(Cream.WithAlpha(0.95f), 48f);
        bestPill.RaycastTarget = false;
        bestPill.OutlineWidth = 5f;
        bestPill.OutlineColor = Outline;
        script.m_HighscoreText = Label(best.GameObject, "Label", string.Empty, 48f, Ink, Vector2.Zero, new Vector2(500f, 80f));
        script.m_HighscoreHolder = best.GameObject;

        var ribbon = UIFactory.CreateElement(content, "NewBest", Top, new Vector2(600f, 110f), new Vector2(0f, -420f));
        var ribbonFace = ribbon.AddImage(Gold, 55f);
        ribbonFace.RaycastTarget = false;
        ribbonFace.OutlineWidth = 6f;
        ribbonFace.OutlineColor = OrangeDark;
        Label(ribbon.GameObject, "Label", "UI/Run/NewBest", 58f, Ink, Vector2.Zero, new Vector2(420f, 90f));
        Icon(ribbon.GameObject, "StarLeft", cPageIcon.eIcon.STAR, new Vector2(110f), new Vector2(-300f, 6f));
        Icon(ribbon.GameObject, "StarRight", cPageIcon.eIcon.STAR, new Vector2(110f), new Vector2(300f, 6f));
        script.m_NewHighscore = ribbon.GameObject;

        var card = Card(content, "ResultsCard", Bottom, new Vector2(960f, 520f), new Vector2(0f, 60f)).GameObject;
        Label(card, "LevelCaption", "UI/Results/Level", 38f, Navy, new Vector2(-330f, 224f), new Vector2(220f, 50f));
        var badge = Disc(card, "LevelBadge", 130f, new Vector2(-330f, 139f), Orange);
        badge.OutlineWidth = 7f;
        badge.OutlineColor = OrangeDark;
        var levelText = Label(badge.GameObject, "Level", string.Empty, 60f, Ink, Vector2.Zero, new Vector2(110f, 90f));
        levelText.GameObject.AddComponent<cTicker>().m_Text = levelText;

        var track = UIFactory.CreateElement(card, "XpTrack", Centre, new Vector2(560f, 72f), new Vector2(90f, 139f));
        var trackFace = track.AddImage(Strip, 36f);
        trackFace.RaycastTarget = false;
        trackFace.OutlineWidth = 5f;
        trackFace.OutlineColor = Outline;
        var fillRect = UIFactory.CreateStretched(track.GameObject, "Fill", 8f, 8f, 8f, 8f);
        var fill = fillRect.AddImage(Grass, 28f);
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Horizontal;
        var present = Icon(card, "Present", cPageIcon.eIcon.GIFT, new Vector2(120f), new Vector2(380f, 149f));

        var bar = card.AddComponent<cXpBar>();
        bar.m_BarLocation = cXpBar.eBarLocation.RESULTS;
        bar.m_bRefreshOnEnable = false;
        bar.m_XpBar = fill;
        bar.m_LevelText = levelText;
        bar.m_PresentObject = present.GameObject;
        script.m_XPBar = bar;
        // The leaderboard's strip stands on the card (it rises with it over a banner): the tower shows above it.
        script.m_LowerCard = cLeaderboardPanel.Build(card, new Vector2(0f, cLeaderboardPanel.Size.Y + 22f)).GetComponent<RectTransform>();
        script.m_UpperLowest = best;
        script.m_XPIconTo = track;
        cPickupDestination.Add(track.GameObject, cPickupManager.ePickupDestination.XP_BAR_RESULTS).m_OnPickupKilledEvent += script.IncreaseXPBar;

        var buttons = UIFactory.CreateElement(card, "ContinueButtons", Centre, new Vector2(860f, 360f), new Vector2(0f, -78f)).GameObject;
        Button(buttons, "PlayAgainButton", "UI/Run/PlayAgain", eButton.RESULTS_SCREEN_PLAY, new Vector2(620f, 150f), new Vector2(0f, 60f));
        Button(buttons, "HomeButton", "UI/Run/Home", eButton.RESULTS_SCREEN_EXIT, new Vector2(420f, 110f), new Vector2(0f, -100f), eButtonLook.SECONDARY, bBackKey: true);
        script.m_ContinueButton = buttons;

        var gift = UIFactory.CreateElement(card, "GiftButtons", Centre, new Vector2(860f, 380f), new Vector2(0f, -68f)).GameObject;
        script.m_GiftIcon = Icon(gift, "Gift", cPageIcon.eIcon.GIFT, new Vector2(140f), new Vector2(0f, 95f));
        Button(gift, "GiftButton", "UI/Results/OpenGift", eButton.RESULTS_SCREEN_OPEN_GIFT, new Vector2(620f, 150f), new Vector2(0f, -70f), eButtonLook.SWITCH);
        gift.SetActive(false);
        script.m_LevelUpPrizeButton = gift;

        var star = Icon(content, "XpStar", cPageIcon.eIcon.STAR, new Vector2(120f), Vector2.Zero);
        star.GameObject.SetActive(false);
        script.m_XPIcon = star;

        // The picture of the finished tower in its frame (hidden when the run captured none), and
        // under it the share button, which sends it with the run's text.
        var frame = UIFactory.CreateElement(content, "Screenshot", new Vector2(1f, 1f), new Vector2(170f, 230f), new Vector2(-100f, -150f));
        frame.Pivot = new Vector2(0.5f, 1f);
        frame.AddImage(Outline, 16f).RaycastTarget = false;
        var shot = UIFactory.CreateStretched(frame.GameObject, "Picture", 8f, 8f, 8f, 8f).AddImage(Color.White, 10f);
        shot.RaycastTarget = false;
        script.m_ScaleHolder = frame;
        script.m_Screenshot = shot;
        frame.GameObject.SetActive(false);
        var share = Button(content, "ShareButton", "UI/Results/Share", eButton.GAME_RESULT_SHARE, new Vector2(170f, 80f), new Vector2(-100f, -395f), eButtonLook.CHOICE, anchor: new Vector2(1f, 1f));
        share.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        return root;
    }

    /// <summary>New cat! The skin won, on its cat, with its name; the next gift or a second cat, and carry on.</summary>
    public static GameObject UnlockPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.UNLOCK_SCREEN, eKind.POPUP, null);
        var script = content.AddComponent<cUnlockScreen>();
        var offer = content.AddComponent<cVideoAdController>();
        var panel = Panel(content, new Vector2(860f, 1200f), new Vector2(0f, 20f)).GameObject;
        Label(panel, "Title", "UI/Pages/Unlock", 96f, Ink, new Vector2(0f, 480f), new Vector2(760f, 130f));
        Disc(panel, "Glow", 470f, new Vector2(0f, 170f), Strip);
        var slot = UIFactory.CreateElement(panel, "Preview", Centre, new Vector2(420f, 380f), new Vector2(0f, 170f));
        script.m_UnlockedStackablePreviewHolder = slot.GameObject.AddComponent<cPagePreview>();
        var previous = UIFactory.CreateElement(panel, "PreviousUnlock", Centre, new Vector2(230f), new Vector2(-290f, 40f)).GameObject;
        Disc(previous, "Glow", 230f, Vector2.Zero, Cream, 6f);
        var previousSlot = UIFactory.CreateStretched(previous, "Preview", 20f, 20f, 20f, 20f);
        script.m_PreviousStackablePreviewHolder = previousSlot.GameObject.AddComponent<cPagePreview>();
        script.m_PreviousUnlockHolder = previous;
        previous.SetActive(false);
        script.m_CatName = Label(panel, "CatName", string.Empty, 76f, Ink, new Vector2(0f, -130f), new Vector2(760f, 110f));

        var giftButton = Button(panel, "NextGiftButton", "UI/Unlock/NextGift", eButton.UNLOCK_SCREEN_GIFT, new Vector2(560f, 140f), new Vector2(0f, -290f), eButtonLook.SWITCH);
        script.m_GiftButton = giftButton.Transform.Parent!.GameObject;
        script.m_GiftButton.SetActive(false);
        var extra = VideoOfferButton(panel, "ExtraCatButton", "UI/Unlock/ExtraCat", offer, new Vector2(600f, 130f), new Vector2(0f, -290f));
        Icon(extra.GameObject, "Video", cPageIcon.eIcon.VIDEO, new Vector2(80f), new Vector2(-235f, 2f));
        var extraText = extra.GameObject.GetComponentInChildren<UILabel>(includeInactive: true)!;
        extraText.WordWrap = false;
        var extraLabel = extraText.GetComponent<RectTransform>()!;
        extraLabel.AnchoredPosition = new Vector2(40f, 0f);
        extraLabel.SizeDelta = new Vector2(440f, 110f);
        offer.m_Button = extra.Transform.Parent!.GameObject;
        offer.m_Button.SetActive(false);

        Button(panel, "ContinueButton", "UI/General/Continue", eButton.UNLOCK_SCREEN_CONTINUE, new Vector2(480f, 150f), new Vector2(0f, -470f), bBackKey: true);
        return root;
    }

    /// <summary>A cat up close: its picture in front of the page, its name, what it likes and dislikes, and close.</summary>
    public static GameObject CatDetailsPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.CAT_DETAILS_SCREEN, eKind.POPUP, null);
        var script = content.AddComponent<cCatDetailsScreen>();
        var panel = Panel(content, new Vector2(860f, 1160f), new Vector2(0f, 20f)).GameObject;
        script.m_CatName = Label(panel, "CatName", string.Empty, 84f, Ink, new Vector2(0f, 460f), new Vector2(760f, 120f));
        Disc(panel, "Glow", 440f, new Vector2(0f, 190f), Strip);
        var slot = UIFactory.CreateElement(panel, "Preview", Centre, new Vector2(400f, 360f), new Vector2(0f, 190f));
        script.m_StackablePreviewHolder = slot.GameObject.AddComponent<cPagePreview>();

        var likes = UIFactory.CreateElement(panel, "LikesRow", Centre, new Vector2(760f, 150f), new Vector2(0f, -110f));
        likes.AddImage(Strip, 40f).RaycastTarget = false;
        Label(likes.GameObject, "Caption", "UI/CatDetails/Likes", 40f, Navy, new Vector2(0f, 36f), new Vector2(700f, 56f));
        script.m_Likes = Label(likes.GameObject, "Value", string.Empty, 50f, Ink, new Vector2(0f, -28f), new Vector2(700f, 70f));
        var dislikes = UIFactory.CreateElement(panel, "DislikesRow", Centre, new Vector2(760f, 150f), new Vector2(0f, -280f));
        dislikes.AddImage(Strip, 40f).RaycastTarget = false;
        Label(dislikes.GameObject, "Caption", "UI/CatDetails/Dislikes", 40f, Navy, new Vector2(0f, 36f), new Vector2(700f, 56f));
        script.m_Dislikes = Label(dislikes.GameObject, "Value", string.Empty, 50f, Ink, new Vector2(0f, -28f), new Vector2(700f, 70f));

        Button(panel, "CloseButton", "UI/General/Close", eButton.CAT_DETAILS_CLOSE, new Vector2(440f, 140f), new Vector2(0f, -460f), bBackKey: true);
        return root;
    }
}

/// <summary>
/// The title's backdrop. With the run's stage loaded, the title shows over it with a friendly cat
/// sitting on the ground; without a stage (tools, tests of the pages alone) it loads its own sky,
/// hills and cat.
/// </summary>
public class cTitleBackdrop : Component
{
    private GameObject? m_Cat;

    protected override void OnEnable()
    {
        if (core.Main.CameraManager is { } camera)
        {
            if (m_Cat is null || m_Cat.IsDestroyed)
            {
                m_Cat = camera.GameObject.CreateChild("Title Cat");
                // Feet on the stage's ground as the title's camera frames it, below the name and above the buttons.
                m_Cat.Transform.LocalPosition = new Vector2(0f, -2.57f);
                FirstScreen.SittingCat(m_Cat, CatFur, CatFurLight);

                // It purrs softly while the title shows, as far as the sound-effects switch allows.
                var purr = m_Cat.AddComponent<Meowtain.Engine.Audio.AudioSource>();
                purr.Clip = Host.Audio.LoadClip("audio/loop/purr");
                purr.Loop = true;
                purr.Volume = 0.2f;
                m_Cat.AddComponent<cIngameSound>();
            }

            m_Cat.SetActive(!ChallengeShows());
            return;
        }

        if (Host.Scenes.GetScene(FirstScreen.SceneName) is null)
        {
            FirstScreen.Load(Host);
        }
    }

    /// <summary>
    /// The challenge panel stands where the cat sits: while it shows, the cat keeps out of sight
    /// instead of peeking from behind it, and comes back once the panel has gone.
    /// </summary>
    internal static bool ChallengeShows() => core.Main.Registry.UIManager?.TryGetPage(cPage.ePage.CHALLENGE_SCREEN)?.IsPageActive() ?? false;

    protected override void LateUpdate()
    {
        if (m_Cat is { IsDestroyed: false } cat && cat.ActiveSelf == ChallengeShows())
        {
            cat.SetActive(!cat.ActiveSelf);
        }
    }

    protected override void OnDisable()
    {
        if (m_Cat is { IsDestroyed: false })
        {
            m_Cat.SetActive(false);
        }

        if (Host.Scenes.GetScene(FirstScreen.SceneName) is { IsUnloaded: false } scene && !Host.HasQuit)
        {
            Host.Scenes.UnloadScene(scene);
        }
    }
}
