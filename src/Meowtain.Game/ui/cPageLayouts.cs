using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.economy;
using Meowtain.Game.gameplay;
using Meowtain.Game.remote;
using static Meowtain.Game.ui.cPageStyle;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.ui;

/// <summary>
/// The page templates and their draw order (later entries draw on top). The title, settings,
/// leave-game and transition pages have their own layouts; every other page is a placeholder
/// panel with its title until its screen arrives. Overlay pages (HUD, bars, pickups) take no
/// touches; every other page has a full-screen background that swallows them.
/// </summary>
public static class cPageLayouts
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

    private sealed record PageInfo(ePage Id, eKind Kind, string Term, eButton Close = eButton.NOT_SET, Type? Script = null);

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
        new(ePage.STORE_SCREEN, eKind.FULL, "UI/Pages/Store", eButton.STORE_LEAVE, typeof(cStoreScreen)),
        new(ePage.LANGUAGE_SELECT_SCREEN, eKind.POPUP, "UI/Pages/LanguageSelect", eButton.LANGUAGE_SELECT_LEAVE),
        // The run draws its own continue choice and results (cRunPageStandIn) until these pages are built.
        new(ePage.CONTINUE_SCREEN, eKind.OVERLAY, string.Empty, Script: typeof(cContinueScreen)),
        new(ePage.RESULTS_SCREEN, eKind.OVERLAY, string.Empty, Script: typeof(cResultsScreen)),
        new(ePage.MISSION_RESULT_SCREEN, eKind.POPUP, "UI/Pages/MissionResult"),
        new(ePage.UNLOCK_SCREEN, eKind.POPUP, "UI/Pages/Unlock", eButton.UNLOCK_SCREEN_CONTINUE, typeof(cUnlockScreen)),
        new(ePage.CAT_DETAILS_SCREEN, eKind.POPUP, "UI/Pages/CatDetails", eButton.CAT_DETAILS_CLOSE, typeof(cCatDetailsScreen)),
        new(ePage.GIFT_BOX_SCREEN, eKind.POPUP, "UI/Pages/GiftBox", eButton.GIFT_SCREEN_OPEN_GIFT),
        new(ePage.FREE_GIFT_SCREEN, eKind.POPUP, "UI/Pages/FreeGift", eButton.FREE_GIFT_LEAVE, typeof(cFreeGiftWheelScreen)),
        new(ePage.DISABLE_ADS_SCREEN, eKind.POPUP, "UI/Pages/DisableAds", eButton.ADS_NO_THANKS),
        new(ePage.PAUSE_SCREEN, eKind.POPUP, "UI/Pages/Pause", eButton.PAUSE_CONTINUE),
        new(ePage.PRIVACY_SCREEN, eKind.POPUP, "UI/Pages/Privacy", eButton.ACCEPT_PRIVACY, typeof(cPrivacyScreen)),
        new(ePage.BRINDLE_MESSAGE_SCREEN, eKind.POPUP, "UI/Pages/Message", eButton.BR_MESSAGE_CLOSE),
        new(ePage.RATE_ME_SCREEN, eKind.POPUP, "UI/Pages/RateMe", eButton.RATE_ME_SCREEN_LATER),
        new(ePage.PRE_RATE_ME_SCREEN, eKind.POPUP, "UI/Pages/PreRateMe", eButton.PRE_RATEME_NO),
        new(ePage.ALLOW_NOTIFICATIONS_SCREEN, eKind.POPUP, "UI/Pages/AllowNotifications", eButton.ALLOW_NOTIFICATIONS_LATER),
        new(ePage.NO_ADVERTS_SCREEN, eKind.POPUP, "UI/Pages/NoAdverts", eButton.NO_ADS_OK, typeof(cNoAdScreen)),
        new(ePage.VIDEO_LOADING_SCREEN, eKind.POPUP, "UI/Pages/VideoLoading"),
        new(ePage.F_T_U_E_MISSIONS_UNLOCKED_SCREEN, eKind.POPUP, "UI/Pages/MissionsUnlocked", eButton.MISSIONS_UNLOCKED_CONTINUE),
        new(ePage.ADVERTS_TEST_SCREEN, eKind.FULL, "UI/Pages/AdvertsTest", eButton.TEST_ADS_SCREEN_LEAVE),
        new(ePage.AD_LOCATION_SCREEN, eKind.FULL, "UI/Pages/AdLocations", eButton.DEBUG_AD_LOCATIONS_LEAVE, typeof(cDebugAdLocationScreen)),
        new(ePage.DEBUG_MENU_SCREEN, eKind.FULL, "UI/Pages/DebugMenu", eButton.SHOW_DEBUG_MENU, typeof(cCrossPromoDebugScreen)),
        new(ePage.DEBUG_CONSOLE_SCREEN, eKind.FULL, "UI/Pages/DebugConsole", eButton.SHOW_DEBUG_CONSOLE),
        new(ePage.DEBUG_USER_HISTORY_SCREEN, eKind.FULL, "UI/Pages/DebugHistory", eButton.SHOW_DEBUG_HISTORY),
        new(ePage.MISSION_SELECT_SCREEN, eKind.FULL, "UI/Pages/MissionSelect", eButton.MISSION_SCREEN_EXIT, typeof(cMissionSelectScreen)),
        new(ePage.MISSION_INFO_SCREEN, eKind.POPUP, "UI/Pages/MissionInfo", eButton.MISSION_INFO_BACK, typeof(cMissionInfoScreen)),
    ];

    private static readonly PageInfo[] Overlays =
    [
        new(ePage.U_I_BACKGROUND_SCREEN, eKind.OVERLAY, string.Empty),
        new(ePage.CHALLENGE_SCREEN, eKind.OVERLAY, "UI/Pages/Challenge", Script: typeof(cChallengeScreen)),
        new(ePage.TOP_BAR_SCREEN, eKind.OVERLAY, string.Empty, Script: typeof(cXpBar)),
        new(ePage.HUD_SCREEN, eKind.OVERLAY, string.Empty, Script: typeof(cHUDScreen)),
        new(ePage.F_T_U_E_SCREEN, eKind.OVERLAY, string.Empty, Script: typeof(cFTUEScreen)),
        new(ePage.STACK_SCORING_SCREEN, eKind.OVERLAY, string.Empty, Script: typeof(cStackScoringScreen)),
        new(ePage.PICKUP_OVERLAY_SCREEN, eKind.OVERLAY, string.Empty, Script: typeof(cPickupManager)),
        new(ePage.FRAMERATE_OVERLAY_SCREEN, eKind.OVERLAY, "UI/Pages/Framerate"),
        new(ePage.IPHONEX_MASK_SCREEN, eKind.OVERLAY, string.Empty),
    ];

    /// <summary>The draw order of every page, bottom first.</summary>
    public static IEnumerable<cUIManager.sPageResource> DrawOrder()
    {
        PageInfo Find(ePage id) => Overlays.Concat(Placeholders).First(p => p.Id == id);
        cUIManager.sPageResource Of(ePage id) => new(id, Template(Find(id)));

        yield return Of(ePage.U_I_BACKGROUND_SCREEN);
        yield return new(ePage.TITLE_SCREEN, TitlePage);
        yield return Of(ePage.CHALLENGE_SCREEN);
        yield return Of(ePage.TOP_BAR_SCREEN);
        yield return Of(ePage.HUD_SCREEN);
        yield return Of(ePage.F_T_U_E_SCREEN);
        yield return Of(ePage.STACK_SCORING_SCREEN);
        yield return new(ePage.SETTINGS_SCREEN, SettingsPage);
        yield return new(ePage.CREDITS_SCREEN, CreditsPage);
        foreach (var p in Placeholders)
        {
            yield return new(p.Id, Template(p));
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
                UIFactory.CreateStretched(content, "Blocker").AddImage(PopupDim);
                break;
            case eKind.FULL:
                UIFactory.CreateStretched(content, "Blocker").GameObject.AddComponent<cGradientImage>();
                break;
            default:
                break;
        }

        return (root, content);
    }

    private static Func<Scene, GameObject> Template(PageInfo info) => scene =>
    {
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
        content.AddComponent<cTitleBackdrop>();
        UIFactory.CreateStretched(content, "Blocker").AddImage(Color.White.WithAlpha(0f));

        // Dark letters lifted by a cream edge: white on the pale sky read at under 2:1.
        var name = Label(content, "Name", "App_Name", 170f, Ink, new Vector2(0f, -330f), new Vector2(1000f, 220f), new Vector2(0.5f, 1f));
        name.ShadowOffset = new Vector2(0f, -9f);
        name.ShadowColor = Cream;
        Label(content, "Tagline", "UI/TitleScreen/Tagline", 54f, Navy, new Vector2(0f, -480f), new Vector2(980f, 90f), new Vector2(0.5f, 1f));

        var best = UIFactory.CreateElement(content, "Best", new Vector2(0.5f, 1f), new Vector2(420f, 96f), new Vector2(0f, -600f));
        var pill = best.AddImage(Cream.WithAlpha(0.85f), 48f);
        pill.RaycastTarget = false;
        var bestLabel = Label(best.GameObject, "Label", string.Empty, 46f, Ink, Vector2.Zero, new Vector2(380f, 80f));
        var updater = bestLabel.GameObject.AddComponent<cTextUpdater>();
        updater.m_TextType = cTextUpdater.eText.TITLE_HIGHSCORE;
        updater.m_bRefreshOnPageTransition = true;

        Button(content, "Play", "UI/TitleScreen/Play", eButton.TITLE_SCREEN_PLAY, new Vector2(560f, 170f), new Vector2(0f, 250f), anchor: new Vector2(0.5f, 0f));
        Button(content, "Settings", "UI/SettingsScreen/Title", eButton.SETTINGS_SCREEN_ENTER, new Vector2(400f, 112f), new Vector2(0f, 96f), eButtonLook.CHOICE, anchor: new Vector2(0.5f, 0f));
        return root;
    }

    /// <summary>
    /// Settings: switches for music, sound, haptics and battery saving, the graphics tier, the
    /// language choice, credits, the privacy link and back. The page's script stacks the rows.
    /// </summary>
    public static GameObject SettingsPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.SETTINGS_SCREEN, eKind.FULL, null);
        var panelRect = Panel(content, new Vector2(900f, 1600f), new Vector2(0f, 0f));
        var panel = panelRect.GameObject;
        var screen = content.AddComponent<cSettingsScreen>();
        screen.m_Panel = panelRect;
        void Row(RectTransform row, float height) => screen.m_Rows.Add((row, height));

        Row(Label(panel, "Title", "UI/SettingsScreen/Title", 88f, Ink, Vector2.Zero, new Vector2(780f, 120f)).RectTransform!, 120f);
        Row(SwitchRow(panel, "Music", "UI/SettingsScreen/Music", eButton.TOGGLE_MUSIC, out screen.m_MusicDisabledHolder), SwitchRowHeight);
        Row(SwitchRow(panel, "Sound", "UI/SettingsScreen/Sound", eButton.TOGGLE_SFX, out screen.m_SoundDisabledHolder), SwitchRowHeight);
        var haptics = SwitchRow(panel, "Haptics", "UI/SettingsScreen/Haptics", eButton.SETTINGS_HAPTICS_TOGGLE, out screen.m_HapticDisabledHolder);
        screen.m_HapticHolder = haptics.GameObject;
        Row(haptics, SwitchRowHeight);
        Row(SwitchRow(panel, "Battery Saver", "UI/SettingsScreen/BatterySaver", eButton.SETTINGS_TOGGLE_BATTERY_SAVER, out screen.m_BatteryDisabledHolder), SwitchRowHeight);
        Row(QualityRow(panel, screen), 190f);

        var language = UIFactory.CreateElement(panel, "Language", Centre, new Vector2(760f, 200f), Vector2.Zero);
        Label(language.GameObject, "Label", "UI/SettingsScreen/Language", 52f, Ink, new Vector2(0f, 62f), new Vector2(760f, 76f));
        LanguageButton(language.GameObject, "English", "en", new Vector2(-190f, -42f));
        LanguageButton(language.GameObject, "Français", "fr", new Vector2(190f, -42f));
        Row(language, 200f);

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
            }

            m_Cat.SetActive(true);
            return;
        }

        if (Host.Scenes.GetScene(FirstScreen.SceneName) is null)
        {
            FirstScreen.Load(Host);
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
