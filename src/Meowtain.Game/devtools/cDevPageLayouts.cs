/*
 * Builds the developer pages in code as trees of UI objects. For picks the builder for a page id,
 * and each builder starts with NewPage, which creates the root and puts the page's script on its
 * content. The builder then fetches that script, creates the widgets and stores the ones the
 * script needs in its fields before returning the root. TitledPanel, ActionButton and PooledList
 * supply the shared parts. Lists and category panels are left empty here, so the scripts have to
 * fill them.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ui;
using Meowtain.Game.ui.scroll;
using Meowtain.Game.ui.text;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.devtools;

/// <summary>
/// The layouts of the developer pages: the debug menu, the console, the user history and the
/// frame-rate overlay, in the look of the game's own pages.
/// </summary>
public static class cDevPageLayouts
{
    public const float PanelWidth = 1000f;
    /// <summary>
    /// Positions inside a panel count from its centre, so the usable height runs from -820 to 820.
    /// The builders below use fixed offsets that assume this size.
    /// </summary>
    public const float PanelHeight = 1640f;

    /// <summary>The builder of a developer page, or null for every other page.</summary>
    public static Func<Scene, GameObject>? For(ePage page) => page switch
    {
        ePage.DEBUG_MENU_SCREEN => MenuPage,
        ePage.DEBUG_CONSOLE_SCREEN => ConsolePage,
        ePage.DEBUG_USER_HISTORY_SCREEN => HistoryPage,
        ePage.FRAMERATE_OVERLAY_SCREEN => FrameratePage,
        _ => null,
    };

    /// <summary>A page root with its content (child 0, its own canvas); full pages get the sky behind them.</summary>
    public static (GameObject Root, GameObject Content) NewPage(Scene scene, ePage id, bool covers, Type script)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The root object takes the enum member's name, so renaming a page id also renames its
        // object.
        var root = scene.Create(id.ToString());
        root.AddComponent<RectTransform>().Stretch();
        var page = root.AddComponent<cPage>();
        page.m_Page = id;
        page.m_AnimatorController = cPage.InstallDefaultTransitions;
        page.m_bCoversBeneath = covers;
        // Builders add their widgets under this object, not under the root, so they share its
        // canvas and canvas group and the script's object.
        var content = UIFactory.CreateStretched(root, "Content").GameObject;
        // On the content, so that the script is enabled each time the page shows and disabled as it goes.
        content.AddComponent(script);
        content.AddComponent<Canvas>().OverrideSorting = true;
        content.AddComponent<CanvasGroup>();
        // Made before the builder adds its panel, so the background comes first among the
        // content's children and stays behind the rest. A page that does not cover, such as the
        // frame-rate overlay, gets none and leaves what is beneath it visible.
        if (covers)
        {
            UIFactory.CreateStretched(content, "Blocker").FillingWindow().GameObject.AddComponent<cGradientImage>();
        }

        return (root, content);
    }

    /// <summary>A button in the pages' look that calls <paramref name="onClick"/> (with the press feedback).</summary>
    public static UIButton ActionButton(GameObject parent, string name, string term, Vector2 size, Vector2 position, Action onClick, eButtonLook look = eButtonLook.SECONDARY, Vector2? anchor = null)
    {
        // Picks a face colour and the darker colour of the edge under it. SECONDARY and any look
        // not named here fall through to grey-blue.
        var (face, baseColor) = look switch
        {
            eButtonLook.PRIMARY => (Orange, OrangeDark),
            eButtonLook.SWITCH => (Grass, GrassDark),
            eButtonLook.CHOICE => (Cream, Outline),
            _ => (GreyBlue, GreyBlueDark),
        };
        // The anchor is nullable because a Vector2 such as Centre cannot be a default argument;
        // null means the centre of the parent.
        var holder = UIFactory.CreateElement(parent, name, anchor ?? Centre, size, position);
        // Opposite offsets of -8 and 8 shift the base without changing its height, so a strip of
        // it shows past the face. It must be created before the face to lie under it. The corner
        // radius follows the height: 84 gives 25.2.
        var under = UIFactory.CreateStretched(holder.GameObject, "Base", 0f, -8f, 0f, 8f).AddImage(baseColor, size.Y * 0.3f);
        under.RaycastTarget = false;
        var faceRect = UIFactory.CreateStretched(holder.GameObject, "Face");
        var image = faceRect.AddImage(face, size.Y * 0.3f);
        if (look == eButtonLook.CHOICE)
        {
            image.OutlineWidth = 5f;
            image.OutlineColor = Outline;
        }

        // The button sits on the face, a child of the holder, and it is the face's object that
        // callers reach through the returned button's GameObject.
        var button = faceRect.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = image;
        button.DisabledColor = Color.White;
        button.HighlightedColor = ButtonHighlighted;
        button.PressedColor = ButtonPressed;
        // The action runs before the feedback, so an action that throws gives none. An empty
        // action still gives the feedback, which the Back buttons rely on.
        button.OnClick.AddListener(() =>
        {
            onClick();
            cButton.PressFeedback();
        });
        // Text is 45 percent of the height, capped at 44: a height of 80 gives 36, while 110 would
        // give 49.5 and is cut to 44.
        var label = Label(faceRect.GameObject, "Label", term, MathF.Min(size.Y * 0.45f, 44f), Ink, Vector2.Zero, new Vector2(size.X - 24f, size.Y - 12f));
        label.WordWrap = false;
        return button;
    }

    /// <summary>A list in a scroll view: a clipped viewport whose rows the pooler places.</summary>
    public static cScrollFixedNodePooler PooledList(GameObject parent, string name, Vector2 size, Vector2 position, float rowHeight, Func<GameObject, cRepeatingElementBase> row)
    {
        // The frame only draws the strip; the scroll view goes into an inset 10 units smaller on
        // each side, so rows are clipped inside the frame's border.
        var frame = UIFactory.CreateElement(parent, name, Centre, size, position);
        var back = frame.AddImage(Strip, 24f);
        back.RaycastTarget = false;
        var view = UIFactory.CreateScrollView(UIFactory.CreateStretched(frame.GameObject, "Inset", 10f, 10f, 10f, 10f).GameObject, "Scroll", 0f);
        view.Inertia = true;
        view.Elasticity = 0.15f;
        var pooler = view.GameObject.AddComponent<cScrollFixedNodePooler>();
        pooler.m_ScrollView = cScrollViewScroller.AddTo(view, cScrollViewScroller.eScrollStyle.Vertical);
        // The list starts empty; the page's script must set the total once it knows how many
        // entries there are.
        pooler.m_iNodeMaxTotal = 0;
        // One height serves the whole list, so a row factory must build rows that fit the height
        // passed in.
        pooler.m_fNodeSize = rowHeight;
        // A factory function rather than an object: it receives the parent and returns a new row,
        // as cConsoleLine.Create does.
        pooler.m_NodePrefab = row;
        return pooler;
    }

    /// <summary>Plain text: a line logged may hold anything, and is shown exactly as it was written.</summary>
    public static UILabel PlainLabel(GameObject parent, string name, float size, Color color, HorizontalAlignment align = HorizontalAlignment.Left)
    {
        var label = UIFactory.CreateStretched(parent, name).AddLabel(string.Empty, size, color, align);
        label.RichText = false;
        label.WordWrap = false;
        label.RaycastTarget = false;
        return label;
    }

    private static GameObject TitledPanel(GameObject content, string term, eButton close)
    {
        // The title sits at 820 - 80 = 740 and the Close button at -820 + 90 = -730, both derived
        // from PanelHeight, so they follow a change of it while the fixed offsets in the builders
        // do not.
        var panel = Panel(content, new Vector2(PanelWidth, PanelHeight), new Vector2(0f, 0f)).GameObject;
        Label(panel, "Title", term, 70f, Ink, new Vector2(0f, (PanelHeight * 0.5f) - 80f), new Vector2(760f, 100f));
        // The callers pass the page's own SHOW command: the console's Close button carries the
        // same SHOW_DEBUG_CONSOLE that the menu's Console tool runs. It also answers the back key.
        Button(panel, "Close", "UI/General/Close", close, new Vector2(300f, 110f), new Vector2(0f, (-PanelHeight * 0.5f) + 90f), bBackKey: true);
        return panel;
    }

    /// <summary>The debug menu: the developer tools, then a button per category of tagged values and actions.</summary>
    public static GameObject MenuPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.DEBUG_MENU_SCREEN, covers: true, typeof(cDebugMenuScreen));
        // The tag registry component goes on the root, while the screen script that NewPage added
        // stays on the content.
        root.AddComponent<cDebugMenu>();
        root.AddComponent<remote.cCrossPromoDebugScreen>();
        // Cannot be null here, since NewPage has just added this type to the content; the type
        // passed there and the one fetched here must stay the same.
        var screen = content.GetComponent<cDebugMenuScreen>()!;
        var panel = TitledPanel(content, "UI/Pages/DebugMenu", eButton.SHOW_DEBUG_MENU);
        Label(panel, "ToolsHeader", "UI/Debug/Tools", 46f, Navy, new Vector2(0f, 640f), new Vector2(900f, 70f));
        var tools = new (string Name, string Term, Action Run)[]
        {
            ("Console", "UI/Pages/DebugConsole", () => cButton.RunCommand(eButton.SHOW_DEBUG_CONSOLE, "Console")),
            ("History", "UI/Pages/DebugHistory", () => cButton.RunCommand(eButton.SHOW_DEBUG_HISTORY, "History")),
            ("Framerate", "UI/Debug/FrameRate", screen.ToggleFrameRatePage),
            ("Toolbar", "UI/Debug/Toolbar", screen.ToggleToolbar),
            ("Screenshots", "UI/Debug/Screenshots", screen.TakeScreenshots),
            ("TestList", "UI/Debug/TestList", screen.OpenTestList),
        };
        // Fills two columns at x -230 and 230, with rows 120 apart from y 540 down. The last of an
        // odd number is moved to x 0. The sixth tool (i = 5) lands at 230, 300 and ends at 252,
        // above the category panels, whose top is at 210. A seventh would sit at y 180 and overlap
        // them, so a fourth row needs those panels moved.
        for (var i = 0; i < tools.Length; i++)
        {
            var x = (i % 2 == 0 ? -230f : 230f) + (i == tools.Length - 1 && tools.Length % 2 == 1 ? 230f : 0f);
            var y = 540f - ((i / 2) * 120f);
            ActionButton(panel, tools[i].Name, tools[i].Term, new Vector2(420f, 96f), new Vector2(x, y), tools[i].Run, eButtonLook.CHOICE);
        }

        // The categories list and, in its place, one category's rows.
        var categories = UIFactory.CreateElement(panel, "Categories", Centre, new Vector2(900f, 870f), new Vector2(0f, -225f)).GameObject;
        Label(categories, "Header", "UI/Debug/Categories", 46f, Navy, new Vector2(0f, 400f), new Vector2(900f, 70f));
        // The list's top edge, -35 + 400 = 365, meets the lower edge of the header, 400 - 35 =
        // 365, and its bottom meets the panel's at -435.
        var categoryView = UIFactory.CreateScrollView(UIFactory.CreateElement(categories, "List", Centre, new Vector2(900f, 800f), new Vector2(0f, -35f)).GameObject, "Scroll", 0f);
        screen.m_CategoriesPanel = categories;
        screen.m_CategoryList = categoryView;

        // Shares the size and offset of Categories because it is shown in its place.
        var panelOfOne = UIFactory.CreateElement(panel, "Category", Centre, new Vector2(900f, 870f), new Vector2(0f, -225f)).GameObject;
        var header = UIFactory.CreateElement(panelOfOne, "Header", Centre, new Vector2(560f, 80f), new Vector2(130f, 400f));
        // The title is created empty and kept on the screen script to be set later. Rich text is
        // off, so a name holding markup characters appears as typed.
        screen.m_CategoryTitle = header.AddLabel(string.Empty, 48f, Navy, HorizontalAlignment.Left);
        screen.m_CategoryTitle.RichText = false;
        screen.m_CategoryTitle.WordWrap = false;
        var back = ActionButton(panelOfOne, "Back", "UI/General/Back", new Vector2(240f, 84f), new Vector2(-320f, 400f), () => { }, eButtonLook.PRIMARY);
        // The callback above does nothing, so the component on the button is given the panel to
        // return to and the panel to leave.
        var backer = back.GameObject.AddComponent<cDebugCategoryBack>();
        backer.m_CategoriesPanel = categories;
        backer.m_CategoryPanel = panelOfOne;
        var rowsView = UIFactory.CreateScrollView(UIFactory.CreateElement(panelOfOne, "Rows", Centre, new Vector2(900f, 800f), new Vector2(0f, -35f)).GameObject, "Scroll", 0f);
        // The layout group stacks whatever is put under the scroll content, so rows added there
        // need no positions of their own.
        var rows = rowsView.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        // The first row as far down as the category list's first entry, the rows as far apart.
        rows.Spacing = 14f;
        rows.PaddingTop = cDebugMenuScreen.RowHeight * 0.5f;
        rows.PaddingBottom = 7f;
        // The panel's own script gets the layout group, Back button and content, while the screen
        // script below gets the panel and its scroll view; both refer to the same objects.
        var categoryPanel = panelOfOne.AddComponent<cDebugCategoryPanel>();
        categoryPanel.m_CategoryLayoutGroup = rows;
        categoryPanel.m_BackButton = back;
        categoryPanel.m_CategoryContent = rowsView.Content;
        screen.m_CategoryPanel = panelOfOne;
        screen.m_CategoryRows = rowsView;
        // Switched off once wired, and Build switches the test list off too, so of the three
        // panels that share this place only Categories is on when the page is returned.
        panelOfOne.SetActive(false);
        (screen.m_TestListPanel, screen.m_TestList) = cDebugTestList.Build(panel, categories);
        return root;
    }

    /// <summary>The console: categories on the left (tap to hide or show), the lines that pass on the right.</summary>
    public static GameObject ConsolePage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.DEBUG_CONSOLE_SCREEN, covers: true, typeof(cDebugConsoleScreen));
        var screen = content.GetComponent<cDebugConsoleScreen>()!;
        var panel = TitledPanel(content, "UI/Pages/DebugConsole", eButton.SHOW_DEBUG_CONSOLE);
        // The two lists stand side by side: the categories span x -480 to -180 and the lines -160
        // to 480, leaving a gap of 20. Widening one means narrowing or moving the other.
        screen.m_CategoryPooler = PooledList(panel, "Categories", new Vector2(300f, 1200f), new Vector2(-330f, 40f), 72f, cConsoleCategory.Create);
        screen.m_ConsolePooler = PooledList(panel, "Lines", new Vector2(640f, 1200f), new Vector2(160f, 40f), 52f, cConsoleLine.Create);
        var buttons = new (string Name, string Term, Action Run)[]
        {
            ("Top", "UI/Debug/Top", screen.SkipToTop),
            ("Bottom", "UI/Debug/Bottom", screen.SkipToBottom),
            ("AllOn", "UI/Debug/AllOn", () => screen.ToggleAll(true)),
            ("AllOff", "UI/Debug/AllOff", () => screen.ToggleAll(false)),
            ("Clear", "UI/Debug/Clear", screen.ClearAll),
        };
        // Five buttons 176 wide at steps of 190 run from x -380 to 380 with gaps of 14. At y -612
        // they fit between the lists, which end at -560, and the Close button, which starts at
        // -675.
        for (var i = 0; i < buttons.Length; i++)
        {
            ActionButton(panel, buttons[i].Name, buttons[i].Term, new Vector2(176f, 80f), new Vector2(-380f + (i * 190f), -612f), buttons[i].Run);
        }

        // Added after the lists and centred at the same height, so it lies over them. It is left
        // switched on here, and the screen script holds the object to show or hide it.
        var notice = UIFactory.CreateElement(panel, "Disabled", Centre, new Vector2(860f, 200f), new Vector2(0f, 40f));
        notice.AddImage(Cream, 30f).RaycastTarget = false;
        Label(notice.GameObject, "Label", "UI/Debug/ConsoleDisabled", 44f, Navy, Vector2.Zero, new Vector2(800f, 180f));
        screen.m_DisabledMessage = notice.GameObject;
        return root;
    }

    /// <summary>The user history: categories on the left, the entries that pass on the right.</summary>
    public static GameObject HistoryPage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.DEBUG_USER_HISTORY_SCREEN, covers: true, typeof(cUserHistoryScreen));
        var screen = content.GetComponent<cUserHistoryScreen>()!;
        var panel = TitledPanel(content, "UI/Pages/DebugHistory", eButton.SHOW_DEBUG_HISTORY);
        // Same geometry and row heights as the console's lists, with this page's own row
        // factories.
        screen.m_CategoryPooler = PooledList(panel, "Categories", new Vector2(300f, 1200f), new Vector2(-330f, 40f), 72f, cUserHistoryCategory.Create);
        screen.m_HistoryPooler = PooledList(panel, "Lines", new Vector2(640f, 1200f), new Vector2(160f, 40f), 52f, cUserHistoryLine.Create);
        var buttons = new (string Name, string Term, Action Run)[]
        {
            ("AllOn", "UI/Debug/AllOn", screen.ToggleAllOn),
            ("AllOff", "UI/Debug/AllOff", screen.ToggleAllOff),
            ("TimeStamps", "UI/Debug/TimeStamps", screen.ToggleTimeStamps),
        };
        // Three buttons 280 wide at steps of 300 are centred on x -300, 0 and 300; a fourth at
        // this width would run past the panel's edge at 500.
        for (var i = 0; i < buttons.Length; i++)
        {
            ActionButton(panel, buttons[i].Name, buttons[i].Term, new Vector2(280f, 80f), new Vector2(-300f + (i * 300f), -612f), buttons[i].Run);
        }

        return root;
    }

    /// <summary>The frame-rate overlay: a small card of label and value rows at the top left, refreshed once a second.</summary>
    public static GameObject FrameratePage(Scene scene)
    {
        var (root, content) = NewPage(scene, ePage.FRAMERATE_OVERLAY_SCREEN, covers: false, typeof(cFramerateOverlay));
        var overlay = content.GetComponent<cFramerateOverlay>()!;
        // The anchor (1, 1) is the top right corner of the content, and the negative offsets bring
        // the card in by 24 and down by 140.
        var card = UIFactory.CreateElement(content, "Card", new Vector2(1f, 1f), new Vector2(540f, 420f), new Vector2(-24f, -140f));
        var face = card.AddImage(Cream, 30f);
        face.RaycastTarget = false;
        face.OutlineWidth = 5f;
        face.OutlineColor = Outline;
        var title = UIFactory.CreateElement(card.GameObject, "Title", Centre, new Vector2(480f, 64f), new Vector2(0f, 160f));
        var titleLabel = title.AddLabel(string.Empty, 44f, Ink, HorizontalAlignment.Center);
        titleLabel.RaycastTarget = false;
        // The label is created with empty text; its wording comes from the term set on the
        // cLocalize beside it.
        title.GameObject.AddComponent<cLocalize>().m_Term = "UI/Pages/Framerate";
        title.GameObject.AddComponent<cDebugFPSScreenTitle>();
        // The order here is both the order on the card, top to bottom, and the index of each item
        // in overlay.m_Rows, so reordering the terms also changes which item the script finds at
        // an index.
        var rows = new[] { "UI/Debug/FrameRate", "UI/Debug/FrameTime", "UI/Debug/AppState", "UI/Debug/RunState", "UI/Debug/Memory" };
        overlay.m_Rows = new cDebugFPSScreenItem[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows step down by 62 from y 90: 90, 28, -34, -96 and -158. The card's lower edge is
            // at -210, so a sixth row at -220 would fall outside it.
            overlay.m_Rows[i] = cDebugFPSScreenItem.Create(card.GameObject, "Row " + i, rows[i], new Vector2(0f, 90f - (i * 62f)));
        }

        // Anchored to the middle of the card's lower edge rather than its centre, so it keeps its
        // place by that edge if the card's height changes.
        Button(card.GameObject, "AdLocations", "UI/AdLocations/Open", eButton.DEBUG_AD_LOCATIONS_ENTER, new Vector2(480f, 80f), new Vector2(0f, -64f), eButtonLook.SECONDARY, anchor: new Vector2(0.5f, 0f));

        return root;
    }
}
