/*
 * Pairs page ids with functions that build the pages, and fixes the order in which the pages are
 * stacked. DrawOrder only hands out these functions; a page's objects come into being when its
 * function is called with a scene. The builders here start from NewPage, which makes the root, the
 * script and the content, and then fill the content with the panels, labels and buttons of
 * cPageStyle. Buttons carry a command instead of a handler, so what a press does is decided
 * elsewhere. The title also puts a cTitleBackdrop on its content, which shows and hides the
 * scenery together with the page.
 */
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

    /// <summary>
    /// What Template needs to know about one page. An empty Term leaves out the title or tag,
    /// NOT_SET leaves out the close button, and a null Script adds no component to the root. Close
    /// has no effect on an OVERLAY page, since Template returns before it reads it.
    /// </summary>
    private sealed record PageInfo(ePage Id, eKind Kind, string Term, eButton Close = eButton.NOT_SET, Type? Script = null);

    /// <summary>
    /// The order of the rows is the draw order, because DrawOrder walks this table from top to
    /// bottom: MISSION_INFO_SCREEN comes after MISSION_SELECT_SCREEN and so lies over it. Moving a
    /// row changes what covers what.
    /// </summary>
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
        new(ePage.CREDITS_SCREEN, eKind.FULL, "UI/Pages/Credits", eButton.CREDITS_SCREEN_LEAVE, typeof(cCreditsScreen)),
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

    /// <summary>
    /// Looked up by id, so unlike in Placeholders the order of the rows means nothing. A row added
    /// here also needs its own line in DrawOrder, or the page is not handed out.
    /// </summary>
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
        // First throws when neither table has the id. As DrawOrder is an iterator, the exception
        // comes while the caller enumerates, not when it calls DrawOrder.
        PageInfo Find(ePage id) => Overlays.Concat(Placeholders).First(p => p.Id == id);
        // A layout from cDevPageLayouts wins; the tables are searched only when it has none for
        // the id.
        cUIManager.sPageResource Of(ePage id) => new(id, devtools.cDevPageLayouts.For(id) ?? Template(Find(id)));

        yield return Of(ePage.U_I_BACKGROUND_SCREEN);
        yield return new(ePage.TITLE_SCREEN, TitlePage);
        yield return Of(ePage.CHALLENGE_SCREEN);
        yield return Of(ePage.TOP_BAR_SCREEN);
        yield return Of(ePage.HUD_SCREEN);
        yield return Of(ePage.F_T_U_E_SCREEN);
        yield return Of(ePage.STACK_SCORING_SCREEN);
        // Comes before the placeholders, so the credits and language pages among them lie over the
        // settings.
        yield return new(ePage.SETTINGS_SCREEN, SettingsPage);
        foreach (var p in Placeholders)
        {
            // The privacy row mainly holds the page's place in the order: without a dev layout the
            // page is built by cPrivacyPage, and the row's kind, term, button and script go
            // unread.
            yield return new(p.Id, devtools.cDevPageLayouts.For(p.Id) ?? (p.Id == ePage.PRIVACY_SCREEN ? cPrivacyPage.Build : Template(p)));
        }

        yield return Of(ePage.PICKUP_OVERLAY_SCREEN);
        yield return new(ePage.LEAVE_GAME_SCREEN, LeaveGamePage);
        yield return Of(ePage.FRAMERATE_OVERLAY_SCREEN);
        yield return Of(ePage.IPHONEX_MASK_SCREEN);
        // Last, so that it covers the other pages, the leave-game popup included.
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
        // The script is added while the root has no children yet. cPageShownRelay.OfPage returns
        // null at that point, so a script has to ask for its relay later than the moment it is
        // added.
        if (script is not null)
        {
            root.AddComponent(script);
        }

        // Must stay the root's first child: cPageShownRelay.OfPage takes Children[0] as the
        // content.
        var content = UIFactory.CreateStretched(root, "Content").GameObject;
        // A cPagePreview in the page walks up to the nearest canvas and sorts its cat one above
        // it. It also multiplies in the alpha of the CanvasGroup added next, which is how the cat
        // fades with the page.
        content.AddComponent<Canvas>().OverrideSorting = true;
        content.AddComponent<CanvasGroup>();
        // True for POPUP and FULL, the two kinds that get a blocker below. The title is built as
        // OVERLAY and stays false, although it adds a blocker of its own.
        page.m_bCoversBeneath = kind != eKind.OVERLAY;
        switch (kind)
        {
            case eKind.POPUP:
                // RaycastTarget is left as it is, while decorative images in these layouts switch
                // it off: this one is there to catch the touches that miss the panel.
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

    /// <summary>
    /// Returns a function that keeps the row and builds the page once a scene is given, so making
    /// the list of pages creates no objects.
    /// </summary>
    private static Func<Scene, GameObject> Template(PageInfo info) => scene =>
    {
        var (root, content) = NewPage(scene, info.Id, info.Kind, info.Script);
        if (info.Kind == eKind.OVERLAY)
        {
            // Without a term the overlay is just the root, its script and an empty content, and
            // whatever shows has to come from the script.
            if (info.Term.Length > 0)
            {
                // A small tag at the top of the screen, so the overlay is visible while it stands in.
                var tag = UIFactory.CreateElement(content, "Tag", new Vector2(0.5f, 1f), new Vector2(760f, 110f), new Vector2(0f, -190f));
                var pill = tag.AddImage(Cream.WithAlpha(0.9f), 55f);
                // Switched off here, and by Label for the text, so that the tag does not take
                // touches meant for what is beneath it.
                pill.RaycastTarget = false;
                pill.OutlineWidth = 5f;
                pill.OutlineColor = Outline;
                Label(tag.GameObject, "Label", info.Term, 48f, Ink, Vector2.Zero, new Vector2(700f, 90f));
            }

            return root;
        }

        // Positions on the panel count from its centre, with y upwards, so its height of 720 runs
        // from -360 to 360. The title fills 160 to 280, the message -10 to 90 and the close button
        // -270 to -130.
        var panel = Panel(content, new Vector2(860f, 720f), Vector2.Zero);
        if (info.Term.Length > 0)
        {
            Label(panel.GameObject, "Title", info.Term, 76f, Ink, new Vector2(0f, 220f), new Vector2(760f, 120f));
        }

        Label(panel.GameObject, "Message", "UI/General/ComingSoon", 52f, Navy, new Vector2(0f, 40f), new Vector2(760f, 100f));
        // A page with NOT_SET, such as VIDEO_LOADING_SCREEN, gets no button and with it no answer
        // to the back key from this template. Something else has to take the page away.
        if (info.Close != eButton.NOT_SET)
        {
            Button(panel.GameObject, "Close", "UI/General/Close", info.Close, new Vector2(460f, 140f), new Vector2(0f, -200f), bBackKey: true);
        }

        return root;
    };

    /// <summary>The title: the game's name over the sky scene, the best height, play and settings.</summary>
    public static GameObject TitlePage(Scene scene)
    {
        // OVERLAY keeps NewPage from adding the sky gradient, which would hide the backdrop's cat
        // and stage.
        var (root, content) = NewPage(scene, ePage.TITLE_SCREEN, eKind.OVERLAY, typeof(cTitleScreen));
        // Sits on the content and not on the root, because the root stays active while the page
        // comes and goes. On the root, OnEnable and OnDisable would not follow the page.
        content.AddComponent<cTitleBackdrop>();
        // Fully transparent, there to take the touches that miss the buttons. It is created before
        // them so that they lie on top and still get theirs.
        UIFactory.CreateStretched(content, "Blocker").AddImage(Color.White.WithAlpha(0f));

        // Dark letters lifted by a cream edge: white on the pale sky read at under 2:1.
        var name = Label(content, "Name", "App_Name", 170f, Ink, new Vector2(0f, -330f), new Vector2(1000f, 220f), new Vector2(0.5f, 1f));
        name.ShadowOffset = new Vector2(0f, -9f);
        name.ShadowColor = Cream;
        // The name, tagline and best height hang from the top edge with negative offsets, while
        // the two buttons stand on the bottom edge with positive ones. On a taller screen the
        // space between the groups grows and the cat keeps its room.
        Label(content, "Tagline", "UI/TitleScreen/Tagline", 54f, Navy, new Vector2(0f, -480f), new Vector2(980f, 90f), new Vector2(0.5f, 1f));

        var best = UIFactory.CreateElement(content, "Best", new Vector2(0.5f, 1f), new Vector2(420f, 96f), new Vector2(0f, -600f));
        var pill = best.AddImage(Cream.WithAlpha(0.85f), 48f);
        pill.RaycastTarget = false;
        // The empty term makes Label skip cLocalize, which leaves the text to the cTextUpdater
        // added next.
        var bestLabel = Label(best.GameObject, "Label", string.Empty, 46f, Ink, Vector2.Zero, new Vector2(380f, 80f));
        var updater = bestLabel.GameObject.AddComponent<cTextUpdater>();
        updater.m_TextType = cTextUpdater.eText.TITLE_HIGHSCORE;
        updater.m_bRefreshOnPageTransition = true;

        Button(content, "Play", "UI/TitleScreen/Play", eButton.TITLE_SCREEN_PLAY, new Vector2(560f, 170f), new Vector2(0f, 250f), anchor: new Vector2(0.5f, 0f));
        Button(content, "Settings", "UI/SettingsScreen/Title", eButton.SETTINGS_SCREEN_ENTER, new Vector2(400f, 112f), new Vector2(0f, 96f), eButtonLook.CHOICE, anchor: new Vector2(0.5f, 0f));
        return root;
    }

    /// <summary>Settings: music and sound switches, the language choice, credits, the privacy link and back.</summary>
    public static GameObject SettingsPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.SETTINGS_SCREEN, eKind.FULL, typeof(cSettingsScreen));
        // The panel runs from -690 to 690 in height. The version line at the bottom fills -680 to
        // -620, so there is hardly any room left below it.
        var panel = Panel(content, new Vector2(900f, 1380f), new Vector2(0f, 20f)).GameObject;
        Label(panel, "Title", "UI/SettingsScreen/Title", 92f, Ink, new Vector2(0f, 560f), new Vector2(780f, 130f));

        SwitchRow(panel, "Music", "UI/SettingsScreen/Music", eButton.TOGGLE_MUSIC, cTextUpdater.eText.SETTINGS_MUSIC, 360f);
        SwitchRow(panel, "Sound", "UI/SettingsScreen/Sound", eButton.TOGGLE_SFX, cTextUpdater.eText.SETTINGS_SFX, 200f);

        Label(panel, "LanguageLabel", "UI/SettingsScreen/Language", 56f, Ink, new Vector2(0f, 50f), new Vector2(760f, 90f));
        // The buttons are 340 wide and sit 190 to either side of the centre, which leaves a gap of
        // 40 between them.
        LanguageButton(panel, "English", "en", new Vector2(-190f, -70f));
        LanguageButton(panel, "Français", "fr", new Vector2(190f, -70f));

        Button(panel, "Credits", "UI/SettingsScreen/Credits", eButton.CREDITS_SCREEN_ENTER, new Vector2(440f, 120f), new Vector2(0f, -230f), eButtonLook.SECONDARY);

        var privacy = UIFactory.CreateElement(panel, "Privacy", Centre, new Vector2(780f, 90f), new Vector2(0f, -370f));
        // Made with AddLabel and not with Label, because Label turns RaycastTarget off and this
        // text has to be pressed.
        var link = privacy.AddLabel(string.Empty, 42f, Navy);
        link.WordWrap = false;
        privacy.GameObject.AddComponent<cLocalize>().m_Term = "UI/SettingsScreen/Privacy";
        // No cButton goes with it, so a press sends no page command and is left to the
        // cRichTextLinkHandler on the same object.
        var linkButton = privacy.GameObject.AddComponent<UIButton>();
        linkButton.DisabledColor = Color.White;
        privacy.GameObject.AddComponent<cRichTextLinkHandler>();

        Button(panel, "Back", "UI/General/Back", eButton.SETTINGS_SCREEN_LEAVE, new Vector2(480f, 150f), new Vector2(0f, -530f), bBackKey: true);

        var version = UIFactory.CreateElement(panel, "Version", Centre, new Vector2(600f, 60f), new Vector2(0f, -650f));
        version.AddLabel(string.Empty, 34f, Ink.WithAlpha(0.55f)).WordWrap = false;
        version.GameObject.AddComponent<cVersionText>();
        return root;
    }

    /// <summary>
    /// Builds one settings row, with the caption on the left and the switch on the right. The
    /// caption is a fixed term, while the text on the switch comes from a cTextUpdater that reads
    /// the given setting.
    /// </summary>
    private static void SwitchRow(GameObject panel, string name, string term, eButton command, cTextUpdater.eText text, float y)
    {
        // Measured from the row's centre, the strip spans -380 to 380, the caption -335 to 45 and
        // the switch 110 to 340. A longer caption shrinks to fit its box, as Label turns on
        // AutoSize.
        var row = UIFactory.CreateElement(panel, name, Centre, new Vector2(760f, 130f), new Vector2(0f, y));
        var strip = row.AddImage(Strip, 40f);
        strip.RaycastTarget = false;
        Label(row.GameObject, "Label", term, 58f, Ink, new Vector2(-145f, 0f), new Vector2(380f, 100f)).HorizontalAlignment = HorizontalAlignment.Left;
        var toggle = Button(row.GameObject, "Switch", string.Empty, command, new Vector2(230f, 100f), new Vector2(225f, 0f), eButtonLook.SWITCH);
        // Button returns the component on the face, and the label is a child of that face. The
        // lookup includes inactive objects, so it also works on a hidden page. The null-forgiving
        // mark relies on ButtonFace adding a label even for an empty term.
        var updater = toggle.GameObject.GetComponentInChildren<UILabel>(includeInactive: true)!.GameObject.AddComponent<cTextUpdater>();
        updater.m_TextType = text;
        updater.m_bRefreshOnPageTransition = true;
    }

    /// <summary>
    /// Put together by hand because Button attaches a cButton command, whereas here the press
    /// belongs to cChangeLanguageButton and its language code. The cream face and outline repeat
    /// the CHOICE look, without the darker base.
    /// </summary>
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
        // Set directly and not through a term, so each language keeps its own name, such as
        // Français, whichever language is active.
        label.Text = languageName;
        holder.GameObject.AddComponent<cChangeLanguageButton>().m_LanguageCode = code;
    }

    /// <summary>Leave the game: stay (also the back key) or leave, which quits with a save.</summary>
    public static GameObject LeaveGamePage(Scene scene)
    {
        // No script is needed, as the two buttons carry the commands.
        var (root, content) = NewPage(scene, ePage.LEAVE_GAME_SCREEN, eKind.POPUP, null);
        var panel = Panel(content, new Vector2(860f, 600f), Vector2.Zero).GameObject;
        Label(panel, "Title", "UI/LeaveGame/Title", 84f, Ink, new Vector2(0f, 180f), new Vector2(760f, 130f));
        Label(panel, "Message", "UI/LeaveGame/Message", 52f, Navy, new Vector2(0f, 50f), new Vector2(760f, 100f));
        // The back key is tied to staying, so pressing it again on this page does not quit the
        // game.
        Button(panel, "Stay", "UI/LeaveGame/Stay", eButton.LEAVEGAME_CANCEL, new Vector2(340f, 140f), new Vector2(-190f, -150f), eButtonLook.SECONDARY, bBackKey: true);
        Button(panel, "Leave", "UI/LeaveGame/Leave", eButton.LEAVEGAME_CONFIRM, new Vector2(340f, 140f), new Vector2(190f, -150f));
        return root;
    }

    /// <summary>The transition: the sky fades over everything while the app changes state.</summary>
    public static GameObject TransitionPage(Scene scene)
    {
        // FULL gives it the sky gradient, which also stops touches while the state changes. It has
        // no button, so the player cannot dismiss it.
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
    /// <summary>
    /// Made the first time the title shows with a camera present, then hidden and shown again
    /// instead of rebuilt. It is a child of the camera's object and not of the page, so it can be
    /// destroyed while this component lives on.
    /// </summary>
    private GameObject? m_Cat;

    protected override void OnEnable()
    {
        // With a camera manager the stage supplies the scenery, so this branch adds the cat and
        // returns before FirstScreen could be loaded as well.
        if (core.Main.CameraManager is { } camera)
        {
            // A destroyed object leaves a reference that is not null, hence the second test;
            // without it the code below would go on using a dead cat.
            if (m_Cat is null || m_Cat.IsDestroyed)
            {
                m_Cat = camera.GameObject.CreateChild("Title Cat");
                // Feet on the stage's ground as the title's camera frames it, below the name and above the buttons.
                m_Cat.Transform.LocalPosition = new Vector2(0f, -2.57f);
                FirstScreen.SittingCat(m_Cat, CatFur, CatFurLight);
            }

            // Needed for a cat kept from an earlier showing, which OnDisable has switched off.
            m_Cat.SetActive(true);
            return;
        }

        // Loads the scene only if none of that name is there, so enabling the title again does not
        // stack a second copy.
        if (Host.Scenes.GetScene(FirstScreen.SceneName) is null)
        {
            FirstScreen.Load(Host);
        }
    }

    /// <summary>
    /// Undoes both branches of OnEnable without asking which one ran, because a camera manager may
    /// have come or gone in between. Each part checks for itself whether there is something to
    /// undo.
    /// </summary>
    protected override void OnDisable()
    {
        if (m_Cat is { IsDestroyed: false })
        {
            m_Cat.SetActive(false);
        }

        // Skips a scene that is missing or already unloaded, and leaves the scenes alone once the
        // host has quit.
        if (Host.Scenes.GetScene(FirstScreen.SceneName) is { IsUnloaded: false } scene && !Host.HasQuit)
        {
            Host.Scenes.UnloadScene(scene);
        }
    }
}
