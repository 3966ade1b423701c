/*
 * Builds the mission pages and the title's mission entry out of nested UI objects, and gives each
 * script the parts it works on. MissionSelectPage puts the daily panel above the map; MissionMap
 * builds a set, and each set is made of three mission buttons and a chest. Parts that stand for
 * alternative states are built together in one place, and most builders set a starting state by
 * switching holders off. The builders keep no state between calls: a page is reachable through the
 * root they return and the fields they fill. Later siblings draw over earlier ones, so the order
 * of creation is also the order of layers.
 */
using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.ui.menus;
using Meowtain.Game.ui.missions;
using Meowtain.Game.ui.text;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.layouts;

/// <summary>The mission pages: the map with its daily panel, the mission info page, the unlock news and the title's entry.</summary>
public static partial class cPageLayouts
{
    /// <summary>
    /// Offsets from this anchor are positive to go up from the bottom edge, where those from
    /// TopCentre are negative to go down from the top.
    /// </summary>
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);

    /// <summary>The mission map: back and the title at the top, the daily missions, then the sets of missions scrolling below.</summary>
    public static GameObject MissionSelectPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.MISSION_SELECT_SCREEN, eKind.FULL, null);
        // NewPage was given no script type, so the script is added by hand to the content.
        // MissionResultPage passes its type to NewPage instead.
        var screen = content.AddComponent<cMissionSelectScreen>();

        var back = Button(content, "BackButton", string.Empty, eButton.MISSION_SCREEN_EXIT, new Vector2(150f, 150f), new Vector2(40f, -40f), eButtonLook.CHOICE, bBackKey: true, anchor: TopLeft);
        Icon(back.GameObject, cIconGraphic.eIcon.ARROW_LEFT, Ink, 42f);
        var title = Label(content, "Title", "UI/Pages/MissionSelect", 100f, Ink, new Vector2(0f, -50f), new Vector2(640f, 140f), TopCentre);
        title.ShadowOffset = new Vector2(0f, -7f);
        title.ShadowColor = Cream;

        // The panel hangs 220 below the top and is 340 high, so it ends at 560. The map's top
        // inset of 590 leaves a gap of 30, and has to change along with either number.
        DailyPanel(content, new Vector2(0f, -220f));

        MissionMap(content, screen);
        return root;
    }

    /// <summary>The map's scrolling sets and the tutorial's hint over them, made for a map script on <paramref name="content"/>.</summary>
    public static cMissionSelectScreen MissionMap(GameObject content, cMissionSelectScreen? screen = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        // A caller that already has a map script passes it in; otherwise one is added to the
        // content. Either way the script that gets wired is the one returned.
        screen ??= content.AddComponent<cMissionSelectScreen>();
        // The insets run left, bottom, right, top: 30 is kept free at the foot and 590 at the top.
        var area = UIFactory.CreateStretched(content, "Map", 40f, 30f, 40f, 590f);
        area.GameObject.AddComponent<cPageFootStretch>();
        var view = UIFactory.CreateScrollView(area.GameObject, "Scroll", 400f);
        view.Horizontal = false;
        screen.m_ScrollRect = view;
        // The first set is built straight into the scroll content as the template, so the view
        // must already have its content. The same method is handed over as the factory, so a set
        // made through it has the same parts as the template.
        screen.m_MissionSetTemplate = MissionSet(view.Content!.GameObject);
        screen.m_MissionSetFactory = MissionSet;

        // The tutorial's hint: its own copy of the first button, over the first one, with a word and a paw.
        var hint = UIFactory.CreateElement(content, "Tutorial", Centre, new Vector2(200f, 200f), Vector2.Zero).GameObject;
        screen.m_FTUEButton = MissionButton(hint, "FirstMission", Vector2.Zero);
        var note = UIFactory.CreateElement(hint, "Hint", Centre, new Vector2(640f, 110f), new Vector2(230f, -190f));
        // Pill rounds its corners by half the element's SizeDelta height, here 110 / 2 = 55, so
        // the element needs its real height before this call.
        Pill(note, Cream);
        Label(note.GameObject, "Label", "UI/MissionSelect/TutorialHint", 48f, Ink, Vector2.Zero, new Vector2(590f, 96f));
        // This overload ignores the margin, hence the 0f; the last two arguments are the position
        // and then the size.
        var paw = Icon(hint, cIconGraphic.eIcon.PAW, Orange, 0f, new Vector2(150f, -120f), new Vector2(110f, 110f));
        // The paw sits below and to the right of the button, and the direction runs along that
        // same diagonal. Its length is about 0.99, close to the unit directions the other paws
        // use.
        paw.AddComponent<cMissionBob>().m_Direction = new Vector2(0.7f, -0.7f);
        hint.SetActive(false);
        screen.m_FTUEMissionHolder = hint;
        return screen;
    }

    /// <summary>A set of the map: a card with three mission buttons joined by a path to the set's chest.</summary>
    private static GameObject MissionSet(GameObject parent)
    {
        // The height comes from the map script's own constant, so the card and the script agree on
        // how tall a set is.
        var rt = UIFactory.CreateElement(parent, "Set", TopCentre, new Vector2(960f, cMissionSelectScreen.SetHeight), Vector2.Zero);
        var go = rt.GameObject;
        var set = go.AddComponent<cMissionScreenSet>();
        // A bottom inset of -14 and a top inset of 14 move the shadow down by 14 without changing
        // its size. It is made before the face, so only the lower edge shows.
        var shadow = UIFactory.CreateStretched(go, "Shadow", 0f, -14f, 0f, 14f).AddImage(PanelShadow, 60f);
        shadow.RaycastTarget = false;
        var face = UIFactory.CreateStretched(go, "Face").AddImage(Cream.WithAlpha(0.94f), 60f);
        face.OutlineWidth = 6f;
        face.OutlineColor = Outline;
        face.RaycastTarget = false;
        // Made before the buttons so that it runs behind them. Its 660 units reach from -330 to
        // 330, the centres of the first button and the chest. The four stops are 220 apart and 200
        // wide, which leaves 20 between them.
        var path = UIFactory.CreateElement(go, "Path", Centre, new Vector2(660f, 14f), new Vector2(0f, 20f)).GameObject.AddComponent<cDashedLineGraphic>();
        path.Color = Outline;
        path.RaycastTarget = false;

        // The array runs from left to right, so an index is also the button's place along the
        // path.
        set.m_Missions =
        [
            MissionButton(go, "Mission 1", new Vector2(-330f, 20f)),
            MissionButton(go, "Mission 2", new Vector2(-110f, 20f)),
            MissionButton(go, "Mission 3", new Vector2(110f, 20f)),
        ];
        set.m_RewardButton = Chest(go, new Vector2(330f, 20f));
        return go;
    }

    /// <summary>A mission button: an orange disc with the mission's icon, its number on a badge below, or the completed mark.</summary>
    private static cMissionSelectButton MissionButton(GameObject parent, string name, Vector2 position)
    {
        var rt = UIFactory.CreateElement(parent, name, Centre, new Vector2(200f, 200f), position);
        var go = rt.GameObject;
        var button = go.AddComponent<cMissionSelectButton>();
        // All the visible parts hang from this body rather than from the root. The animator is
        // given the body's transform, so it can move or scale the look while the root keeps its
        // place in the set.
        var body = UIFactory.CreateElement(go, "Body", Centre, new Vector2(200f, 200f), Vector2.Zero).GameObject;
        // The darker disc lies 10 units lower and behind the face, so it shows as a rim along the
        // bottom.
        Disc(body, "Base", 190f, new Vector2(0f, -10f), OrangeDark);
        var face = Disc(body, "Face", 190f, Vector2.Zero, Orange);
        face.RaycastTarget = true;
        face.OutlineWidth = 6f;
        face.OutlineColor = Cream;
        var ui = face.GameObject.AddComponent<UIButton>();
        ui.TargetGraphic = face;
        ui.DisabledColor = Color.White;
        ui.HighlightedColor = ButtonHighlighted;
        ui.PressedColor = ButtonPressed;
        button.m_Button = ui;

        var icon = UIFactory.CreateElement(body, "Icon", Centre, new Vector2(122f, 122f), new Vector2(0f, 8f)).GameObject.AddComponent<cMissionIcon>();
        // The icon lies over the face but is its sibling, not its child. If it caught a press, the
        // press would not pass up to the button on the face, so its raycast is off.
        icon.RaycastTarget = false;
        button.m_Icon = icon;

        var number = Disc(body, "Number", 86f, new Vector2(0f, -86f), Cream, 5f);
        number.OutlineColor = OrangeDark;
        button.m_NumberHolder = number.GameObject;
        button.m_LevelText = Label(number.GameObject, "Label", string.Empty, 48f, Ink, Vector2.Zero, new Vector2(80f, 66f));

        // The completed mark has the same size and place as the number's badge and covers it when
        // shown. Both holders go to the button script, and the mark starts hidden.
        var done = Disc(body, "Completed", 86f, new Vector2(0f, -86f), Grass, 5f);
        done.OutlineColor = GrassDark;
        var check = UIFactory.CreateElement(done.GameObject, "Check", Centre, new Vector2(56f, 56f), Vector2.Zero).GameObject.AddComponent<cMissionMarkGraphic>();
        check.Color = Ink;
        done.GameObject.SetActive(false);
        button.m_CompletedHolder = done.GameObject;

        // The confetti is created on the root, outside the body, so it does not follow the body's
        // animation.
        button.m_PFXParticle = cMissionConfetti.Create(go);
        var animator = go.AddComponent<Animator>();
        cMissionSelectButton.InstallAnimator(animator, body.GetComponent<RectTransform>()!);
        button.m_ButtonAnimator = animator;
        return button;
    }

    /// <summary>A set's chest: a tappable spot showing the chest locked, shining (to collect) or open.</summary>
    private static cMissionRewardButton Chest(GameObject parent, Vector2 position)
    {
        var rt = UIFactory.CreateElement(parent, "Chest", Centre, new Vector2(200f, 200f), position);
        var go = rt.GameObject;
        var chest = go.AddComponent<cMissionRewardButton>();
        // Fully transparent, this image only gives the button a graphic to target over the whole
        // spot. The chest's looks are separate children, so the button does not depend on which of
        // them is showing.
        var hit = rt.AddImage(Color.White.WithAlpha(0f), 40f);
        var ui = go.AddComponent<UIButton>();
        ui.TargetGraphic = hit;
        ui.DisabledColor = Color.White;
        chest.m_Button = ui;
        // Builds one look stretched over the chest's whole area and leaves it hidden. The three
        // looks overlap exactly, so only one is meant to be on at a time.
        GameObject Look(string name, cMissionChestGraphic.eLook look, float alpha = 1f)
        {
            var holder = UIFactory.CreateStretched(go, name).GameObject;
            var art = holder.AddComponent<cMissionChestGraphic>();
            art.m_Look = look;
            art.Alpha = alpha;
            holder.SetActive(false);
            return holder;
        }

        chest.m_LockedHolder = Look("Locked", cMissionChestGraphic.eLook.LOCKED);
        chest.m_UnlockedHolder = Look("Unlocked", cMissionChestGraphic.eLook.UNLOCKED);
        chest.m_UnlockedHolder.AddComponent<cMissionPulse>();
        chest.m_CollectedHolder = Look("Collected", cMissionChestGraphic.eLook.COLLECTED, 0.75f);
        // The state is set last, once all three holders are assigned, because Look leaves every
        // one of them switched off.
        chest.SetButtonState(cMissionRewardButton.eButtonState.LOCKED);
        return chest;
    }

    /// <summary>The daily missions: three steps and the prize while the window is open, the time left while it is shut.</summary>
    private static cDailyMissionsScreen DailyPanel(GameObject content, Vector2 position)
    {
        var card = Card(content, "DailyMissions", TopCentre, new Vector2(960f, 340f), position).GameObject;
        var daily = card.AddComponent<cDailyMissionsScreen>();
        Label(card, "Title", "UI/DailyMissions/Title", 56f, Ink, new Vector2(0f, 122f), new Vector2(880f, 76f));

        // The card has three alternative bodies: the missions, the timer and the coming-soon
        // message. Only the missions start switched on, and the title stays outside all three.
        var missions = UIFactory.CreateStretched(card, "Missions").GameObject;
        for (var i = 0; i < 3; i++)
        {
            // The centres fall at -340, -180 and -20. The last step ends at 45, and the prize, 220
            // wide around 300, begins at 190.
            var step = UIFactory.CreateElement(missions, "Step " + (i + 1), Centre, new Vector2(130f, 130f), new Vector2(-340f + (i * 160f), 10f)).GameObject;
            var item = step.AddComponent<cDailyMissionItem>();
            var locked = Disc(step, "Locked", 124f, Vector2.Zero, Strip, 5f);
            Icon(locked.GameObject, cIconGraphic.eIcon.PAW, GreyBlueDark, 24f);
            var lit = Disc(step, "Unlocked", 124f, Vector2.Zero, Grass, 5f);
            lit.OutlineColor = GrassDark;
            var check = UIFactory.CreateElement(lit.GameObject, "Check", Centre, new Vector2(76f, 76f), Vector2.Zero).GameObject.AddComponent<cMissionMarkGraphic>();
            check.Color = Ink;
            item.m_LockedHolder = locked.GameObject;
            item.m_UnlockedHolder = lit.GameObject;
            // Called after both holders are assigned, so the step has its two looks in hand when
            // it starts out locked.
            item.SetUnlocked(false);
            // Items are added in the order of their steps, so an item's index matches its place
            // from the left.
            daily.m_DailyMissionItems.Add(item);
        }

        var prizeRect = UIFactory.CreateElement(missions, "Prize", Centre, new Vector2(220f, 170f), new Vector2(300f, 10f));
        var prize = prizeRect.GameObject.AddComponent<cDailyMissionReward>();
        // As with the chest, a transparent image takes the presses, whichever of the two looks is
        // on.
        var prizeHit = prizeRect.AddImage(Color.White.WithAlpha(0f), 40f);
        var prizeButton = prizeRect.GameObject.AddComponent<UIButton>();
        prizeButton.TargetGraphic = prizeHit;
        prizeButton.DisabledColor = Color.White;
        prize.m_Button = prizeButton;
        var shut = UIFactory.CreateStretched(prizeRect.GameObject, "Locked").GameObject;
        var shutFace = UIFactory.CreateStretched(shut, "Face").AddImage(GreyBlue, 40f);
        shutFace.RaycastTarget = false;
        shutFace.OutlineWidth = 5f;
        shutFace.OutlineColor = GreyBlueDark;
        // This overload takes the size and then the position, the reverse of the one for
        // cIconGraphic icons. Both are Vector2, so swapping them still compiles.
        var shutGift = Icon(shut, "Gift", cPageIcon.eIcon.GIFT, new Vector2(120f, 120f), new Vector2(0f, 4f));
        shutGift.GameObject.GetComponent<cPageIcon>()!.Alpha = 0.45f;
        var padlock = UIFactory.CreateElement(shut, "Lock", Centre, new Vector2(64f, 64f), new Vector2(70f, -48f)).GameObject.AddComponent<cMissionMarkGraphic>();
        padlock.m_Mark = cMissionMarkGraphic.eMark.LOCK;
        padlock.Color = Navy;
        var open = UIFactory.CreateStretched(prizeRect.GameObject, "Unlocked").GameObject;
        var openFace = UIFactory.CreateStretched(open, "Face").AddImage(Gold, 40f);
        openFace.RaycastTarget = false;
        openFace.OutlineWidth = 5f;
        openFace.OutlineColor = OrangeDark;
        Icon(open, "Gift", cPageIcon.eIcon.GIFT, new Vector2(130f, 130f), new Vector2(0f, 4f));
        open.AddComponent<cMissionPulse>();
        prize.m_LockedHolder = shut;
        prize.m_UnlockedHolder = open;
        // The locked look is chosen only now that both holders are set; until this call both are
        // active, one over the other.
        prize.SetButtonState(cDailyMissionReward.eButtonState.LOCKED);
        daily.m_Reward = prize;
        daily.m_DescriptionText = Label(missions, "Description", string.Empty, 46f, Navy, new Vector2(0f, -122f), new Vector2(900f, 64f));
        daily.m_MissionsHolder = missions;

        var timer = UIFactory.CreateStretched(card, "Timer").GameObject;
        Label(timer, "Caption", "UI/DailyMissions/NextIn", 44f, Navy, new Vector2(0f, 50f), new Vector2(880f, 64f));
        // The time takes -400 to 0 and the skip button 20 to 420, so the two stand side by side.
        // Wrapping is off to keep the time on one line.
        daily.m_TimeRemainingText = Label(timer, "Time", string.Empty, 84f, Ink, new Vector2(-200f, -60f), new Vector2(400f, 110f));
        daily.m_TimeRemainingText.WordWrap = false;
        // The ad controller sits on the card, not on the timer or the button it manages. Switching
        // either of those off therefore leaves the controller active.
        var offer = card.AddComponent<cVideoAdController>();
        var skip = Button(timer, "SkipButton", "UI/DailyMissions/Skip", eButton.DAILY_MISSION_VIDEO_SKIP, new Vector2(400f, 124f), new Vector2(220f, -60f), eButtonLook.CHOICE);
        Icon(skip.GameObject, "Video", cPageIcon.eIcon.VIDEO, new Vector2(76f), new Vector2(-150f, 2f));
        var skipText = skip.GameObject.GetComponentInChildren<UILabel>(includeInactive: true)!;
        var skipLabel = skipText.GetComponent<RectTransform>()!;
        // The words make room for the video icon, which spans -188 to -112. At 40 with a width of
        // 290 the label spans -105 to 185, clear of the icon and inside the button's half width of
        // 200.
        skipLabel.AnchoredPosition = new Vector2(40f, 0f);
        skipLabel.SizeDelta = new Vector2(290f, 100f);
        // The cButton is on a child of the button's holder, so the holder is what gets switched on
        // and off. It starts hidden, apart from the timer's own state.
        offer.m_Button = skip.Transform.Parent!.GameObject;
        offer.m_Button.SetActive(false);
        daily.m_SkipVideo = offer;
        daily.m_TimerHolder = timer;
        timer.SetActive(false);

        var soon = UIFactory.CreateStretched(card, "ComingSoon").GameObject;
        Icon(soon, cIconGraphic.eIcon.PAW, Orange, 0f, new Vector2(0f, 20f), new Vector2(100f, 100f));
        Label(soon, "Message", "UI/DailyMissions/ComingSoon", 46f, Navy, new Vector2(0f, -90f), new Vector2(880f, 100f));
        soon.SetActive(false);
        daily.m_ComingSoonHolder = soon;
        return daily;
    }

    /// <summary>The mission up close: its number, icon, what it asks and the attempts, with play, the neighbours and back.</summary>
    public static GameObject MissionInfoPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.MISSION_INFO_SCREEN, eKind.POPUP, null);
        var screen = content.AddComponent<cMissionInfoScreen>();
        var panel = Panel(content, new Vector2(900f, 1380f), new Vector2(0f, 10f)).GameObject;
        screen.m_TitleText = Label(panel, "Title", string.Empty, 100f, Ink, new Vector2(0f, 565f), new Vector2(760f, 140f));

        // The disc shares the icon's centre and is made first, so it shows as a ring of 35 units
        // around the 260 wide icon.
        Disc(panel, "Glow", 330f, new Vector2(0f, 330f), Strip);
        var icon = UIFactory.CreateElement(panel, "Icon", Centre, new Vector2(260f, 260f), new Vector2(0f, 330f)).GameObject.AddComponent<cMissionIcon>();
        icon.RaycastTarget = false;
        // No fixed mission icon is chosen here; the flag marks this one as following the current
        // mission, unlike the icons on the unlock page.
        icon.m_bCurrentMission = true;
        screen.m_Icon = icon;

        // One holder for both arrows lets the script show or hide the pair with a single switch.
        var arrows = UIFactory.CreateStretched(panel, "Arrows").GameObject;
        var previous = Button(arrows, "PreviousButton", string.Empty, eButton.MISSION_INFO_PREVIOUS, new Vector2(140f, 140f), new Vector2(-330f, 330f), eButtonLook.CHOICE);
        Icon(previous.GameObject, cIconGraphic.eIcon.ARROW_LEFT, Ink, 38f);
        var next = Button(arrows, "NextButton", string.Empty, eButton.MISSION_INFO_NEXT, new Vector2(140f, 140f), new Vector2(330f, 330f), eButtonLook.CHOICE);
        Icon(next.GameObject, cIconGraphic.eIcon.ARROW_RIGHT, Ink, 38f);
        screen.m_ScrollArrowsHolder = arrows;

        var done = UIFactory.CreateElement(panel, "Completed", Centre, new Vector2(460f, 90f), new Vector2(0f, 135f));
        var donePill = done.AddImage(Grass, 45f);
        donePill.RaycastTarget = false;
        donePill.OutlineWidth = 5f;
        donePill.OutlineColor = GrassDark;
        var doneCheck = UIFactory.CreateElement(done.GameObject, "Check", Centre, new Vector2(56f, 56f), new Vector2(-170f, 0f)).GameObject.AddComponent<cMissionMarkGraphic>();
        doneCheck.Color = Ink;
        Label(done.GameObject, "Label", "UI/MissionInfo/Completed", 46f, Ink, new Vector2(30f, 0f), new Vector2(340f, 76f));
        screen.m_CompletedHolder = done.GameObject;

        screen.m_DescriptionText = Label(panel, "Description", string.Empty, 60f, Ink, new Vector2(0f, -30f), new Vector2(780f, 220f));
        screen.m_AttemptsText = Label(panel, "Attempts", string.Empty, 46f, Navy, new Vector2(0f, -180f), new Vector2(700f, 70f));

        var play = Button(panel, "PlayButton", "UI/MissionInfo/Play", eButton.MISSION_INFO_PLAY, new Vector2(580f, 170f), new Vector2(0f, -350f));
        // The size repeats the button's own and has to change with it. From 580 by 170 the label
        // becomes 380 wide and the icon about 71 square, centred at -195.
        IconBeside(play, cIconGraphic.eIcon.PLAY, new Vector2(580f, 170f));
        var back = Button(panel, "BackButton", "UI/General/Back", eButton.MISSION_INFO_BACK, new Vector2(420f, 120f), new Vector2(0f, -550f), eButtonLook.SECONDARY, bBackKey: true);
        // The script gets the holder, the parent of the cButton, so hiding it takes the whole
        // button away.
        screen.m_BackButton = back.Transform.Parent!.GameObject;

        var finger = Icon(panel, cIconGraphic.eIcon.PAW, Orange, 0f, new Vector2(370f, -350f), new Vector2(120f, 120f));
        // The button's right edge is at 290 and the paw starts at 310. The direction points left,
        // at the button.
        finger.AddComponent<cMissionBob>().m_Direction = new Vector2(-1f, 0f);
        finger.SetActive(false);
        screen.m_FTUEFinger = finger;
        return root;
    }

    /// <summary>The mission's result: its card under the title; the page's script puts the result and the mission's icon on it.</summary>
    public static GameObject MissionResultPage(Scene scene)
    {
        // Here the script type goes to NewPage, so this method makes no script of its own and only
        // adds the panel and its title.
        var (root, content) = NewPage(scene, ePage.MISSION_RESULT_SCREEN, eKind.POPUP, typeof(cMissionResultsScreen));
        var panel = Panel(content, new Vector2(860f, 720f), Vector2.Zero).GameObject;
        Label(panel, "Title", "UI/Pages/MissionResult", 76f, Ink, new Vector2(0f, 220f), new Vector2(760f, 120f));
        return root;
    }

    /// <summary>Missions are open: a few of their icons, what they are and where to find them, and carry on.</summary>
    public static GameObject MissionsUnlockedPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.F_T_U_E_MISSIONS_UNLOCKED_SCREEN, eKind.POPUP, null);
        var panel = Panel(content, new Vector2(860f, 980f), new Vector2(0f, 10f)).GameObject;
        Label(panel, "Title", "UI/Pages/MissionsUnlocked", 88f, Ink, new Vector2(0f, 380f), new Vector2(760f, 130f));
        var shown = new[] { gameplay.goals.cMissionManager.eMissionIcon.HIGH_GRAVITY, gameplay.goals.cMissionManager.eMissionIcon.SLIPPY_SHAPES, gameplay.goals.cMissionManager.eMissionIcon.BOUNCY_SHAPES };
        for (var i = 0; i < shown.Length; i++)
        {
            // The centres fall at -230, 0 and 230, with 40 between icons. A fourth would be
            // centred at 460, past the panel's half width of 430, so a longer list needs new
            // spacing.
            var art = UIFactory.CreateElement(panel, "Icon " + (i + 1), Centre, new Vector2(190f, 190f), new Vector2(-230f + (i * 230f), 160f)).GameObject.AddComponent<cMissionIcon>();
            art.m_Icon = shown[i];
            art.RaycastTarget = false;
        }

        Label(panel, "Message", "UI/MissionsUnlocked/Message", 50f, Navy, new Vector2(0f, -90f), new Vector2(760f, 240f));
        // The back key does the same as the button, so both ways off this page go through the
        // continue command.
        Button(panel, "ContinueButton", "UI/General/Continue", eButton.MISSIONS_UNLOCKED_CONTINUE, new Vector2(500f, 150f), new Vector2(0f, -360f), bBackKey: true);
        return root;
    }

    /// <summary>The title's mission entry beside play: open once missions are unlocked, a locked look before, and the hint it gives.</summary>
    private static void TitleMissionEntry(GameObject content, cTitleScreen title)
    {
        // The open and the locked button share one place and size, so swapping one for the other
        // does not shift the entry. The title script gets both holders, and the locked one starts
        // hidden.
        var open = Button(content, "MissionButton", string.Empty, eButton.MISSION_SCREEN_ENTER, new Vector2(180f, 180f), new Vector2(-400f, 245f), eButtonLook.CHOICE, anchor: BottomCentre);
        var openIcon = UIFactory.CreateElement(open.GameObject, "Icon", Centre, new Vector2(120f, 120f), Vector2.Zero).GameObject.AddComponent<cMissionIcon>();
        openIcon.RaycastTarget = false;
        // The caption goes on the holder, not on the cButton's object, so switching the holder
        // takes the button and its caption together.
        var openHolder = open.Transform.Parent!.GameObject;
        EntryCaption(openHolder);
        title.m_MissionButton = openHolder;

        var locked = Button(content, "MissionButtonLocked", string.Empty, eButton.MISSIONS_LOCKED, new Vector2(180f, 180f), new Vector2(-400f, 245f), eButtonLook.SECONDARY, anchor: BottomCentre);
        var lockedIcon = UIFactory.CreateElement(locked.GameObject, "Icon", Centre, new Vector2(120f, 120f), Vector2.Zero).GameObject.AddComponent<cMissionIcon>();
        lockedIcon.RaycastTarget = false;
        lockedIcon.Alpha = 0.45f;
        var padlock = UIFactory.CreateElement(locked.GameObject, "Lock", Centre, new Vector2(64f, 64f), new Vector2(56f, -56f)).GameObject.AddComponent<cMissionMarkGraphic>();
        padlock.m_Mark = cMissionMarkGraphic.eMark.LOCK;
        padlock.Color = Navy;
        var lockedHolder = locked.Transform.Parent!.GameObject;
        EntryCaption(lockedHolder);
        lockedHolder.SetActive(false);
        title.m_MissionButtonDisabled = lockedHolder;

        var hint = UIFactory.CreateElement(content, "MissionsLocked", BottomCentre, new Vector2(820f, 110f), new Vector2(0f, 470f));
        Pill(hint, Cream);
        var hintText = Label(hint.GameObject, "Label", string.Empty, 46f, Ink, Vector2.Zero, new Vector2(760f, 96f));
        // The label has no fixed words: the updater is told which text to supply and which label
        // to put it in.
        var level = hintText.GameObject.AddComponent<cTextUpdater>();
        level.m_TextType = cTextUpdater.eText.MISSIONS_UNLOCKED_LEVEL;
        level.m_Text = hintText;
        cMissionTimedHint.Add(hint.GameObject);
        hint.GameObject.SetActive(false);
        title.m_MissionLockedHolder = hint.GameObject;
    }

    /// <summary>The missions tutorial's word on the title: a pill over the mission entry with a paw pointing at it.</summary>
    private static GameObject MissionTitleHint(GameObject content)
    {
        // The paw's x is -150 - 250 = -400, the x of the mission entry, so it hangs from the pill
        // right above the button. Moving the entry means moving this too.
        var hint = UIFactory.CreateElement(content, "Missions Hint", BottomCentre, new Vector2(620f, 110f), new Vector2(-150f, 480f));
        Pill(hint, Cream);
        Label(hint.GameObject, "Label", "UI/TitleScreen/TryMissions", 48f, Ink, Vector2.Zero, new Vector2(570f, 96f));
        var paw = Icon(hint.GameObject, cIconGraphic.eIcon.PAW, Orange, 0f, new Vector2(-250f, -92f), new Vector2(90f, 90f));
        paw.AddComponent<cMissionBob>().m_Direction = new Vector2(0f, -1f);
        hint.GameObject.SetActive(false);
        return hint.GameObject;
    }

    /// <summary>
    /// Adds the same caption under either form of the entry. Anchored to the holder's bottom edge,
    /// 60 high and lowered by 66, it hangs just outside the holder with a gap of 6.
    /// </summary>
    private static void EntryCaption(GameObject holder)
    {
        var caption = UIFactory.CreateElement(holder, "Caption", new Vector2(0.5f, 0f), new Vector2(240f, 60f), new Vector2(0f, -66f));
        Pill(caption, Cream.WithAlpha(0.92f));
        Label(caption.GameObject, "Label", "UI/TitleScreen/Missions", 38f, Ink, Vector2.Zero, new Vector2(220f, 52f));
    }
}
