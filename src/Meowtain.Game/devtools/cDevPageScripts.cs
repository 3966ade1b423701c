/*
 * Fills the in-game developer pages with live content: a debug menu, a console view, a
 * user-history view and a frame-rate overlay. The menu asks cDebugMenu for categories of rows when
 * it is enabled, then builds one button per category and, on a press, one row object per entry.
 * The console and history pages create no rows themselves: they hand a count to a
 * cScrollFixedNodePooler, and the row classes fill themselves in Setup(index) from the managers on
 * Main.Registry. Those managers own the data, so a screen has to refresh its counts whenever the
 * manager reports a change. The overlay gathers frames in Update and writes its figures to
 * cDebugFPSScreenItem rows through Refresh.
 */
using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.ui;
using Meowtain.Game.ui.scroll;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.devtools;

/// <summary>The debug-menu page: its tool buttons, and a button per category of the tagged members, each opening its panel of rows.</summary>
public class cDebugMenuScreen : Component
{
    /// <summary>
    /// Vertical space one menu row takes, in layout units. Row strips are drawn 14 shorter (82),
    /// which leaves the gap between neighbours, and BuildCategoryButtons sizes the list by it, so
    /// the list and its buttons must keep using the same value.
    /// </summary>
    public const float RowHeight = 96f;

    public GameObject? m_CategoriesPanel;
    public UIScrollView? m_CategoryList;
    /// <summary>
    /// Must carry a cDebugCategoryPanel component, since OpenCategory reaches the row content
    /// through it and does nothing without one.
    /// </summary>
    public GameObject? m_CategoryPanel;
    public UIScrollView? m_CategoryRows;
    public UILabel? m_CategoryTitle;
    public GameObject? m_TestListPanel;
    public cScrollFixedNodePooler? m_TestList;

    /// <summary>The categories as the menu opened, with their rows.</summary>
    public List<(string Category, List<cDebugMenuRow> Rows)> m_Categories = [];

    /// <summary>
    /// Name of the category last opened since the menu was enabled, or null when none has been.
    /// </summary>
    public string? m_sOpenCategory;

    /// <summary>
    /// The order matters: the registry objects are registered before the categories are built, and
    /// the buttons are made from the categories just built. Each enabling rebuilds the list and
    /// returns to the category view, whichever panel was showing when the menu closed.
    /// </summary>
    protected override void OnEnable()
    {
        cDebugMenu.RegisterRegistryObjects();
        m_Categories = cDebugMenu.BuildCategories();
        BuildCategoryButtons();
        m_CategoriesPanel?.SetActive(true);
        m_CategoryPanel?.SetActive(false);
        m_TestListPanel?.SetActive(false);
        m_sOpenCategory = null;
    }

    private void BuildCategoryButtons()
    {
        // Without a list that has content there is nowhere to put buttons, so the categories stay
        // loaded but unlisted.
        if (m_CategoryList?.Content is not { } list)
        {
            return;
        }

        // Buttons from an earlier opening are removed first, otherwise each enabling would stack a
        // second set over the old one.
        Clear(list);
        for (var i = 0; i < m_Categories.Count; i++)
        {
            // Copied into a local of the loop body so that each button's callback keeps its own
            // category. A callback reading m_Categories[i] would see the final value of i, which
            // is past the end of the list.
            var name = m_Categories[i].Category;
            cDebugCategoryButton.Create(list.GameObject, name, i, () => OpenCategory(name));
        }

        // The buttons are placed by hand, so the content height is set by hand too: 5 categories
        // give 5 * 96 = 480. The scrollable height would not follow the number of categories
        // otherwise.
        list.SizeDelta = new Vector2(0f, m_Categories.Count * RowHeight);
    }

    /// <summary>Shows the rows of one category in place of the category list, stacked by the panel's layout group.</summary>
    public void OpenCategory(string category)
    {
        // Finds the first category with exactly this name, so of two categories sharing a name
        // only the earlier can be opened. FindIndex gives -1 for an unknown name.
        var at = m_Categories.FindIndex(c => c.Category == category);
        var panel = m_CategoryPanel?.GetComponent<cDebugCategoryPanel>();
        // Checked before anything is changed, so an unknown category or an incomplete panel leaves
        // the category list on screen as it was.
        if (at < 0 || panel?.m_CategoryContent is not { } content)
        {
            return;
        }

        m_sOpenCategory = category;
        // The panel is shared by all categories, so the rows of the one opened before must go
        // first.
        Clear(content);
        foreach (var row in m_Categories[at].Rows)
        {
            // A header belongs to the row that carries it and is created just before it, so it
            // lands above that row. The row itself is still created afterwards.
            if (row.m_sSpacer is { } header)
            {
                cDebugSpacer.Create(content.GameObject, header, 0f);
            }

            // Actions are tested first, so a row that is both an action and steppable becomes a
            // button. Whatever is neither falls through to the read-only label. The y of 0 passed
            // to each Create is a placeholder, as the layout group sets the positions.
            if (row.IsAction)
            {
                cDebugAction.Create(content.GameObject, row, 0f);
            }
            else if (row.IsSteppable)
            {
                cDebugEditable.Create(content.GameObject, row, 0f);
            }
            else
            {
                cDebugLabel.Create(content.GameObject, row, 0f);
            }
        }

        // Runs after the last row has been added, because the rows were all created at the same
        // height and would overlap until the group stacks them.
        panel.m_CategoryLayoutGroup?.Layout();
        if (m_CategoryTitle is not null)
        {
            m_CategoryTitle.Text = category;
        }

        m_CategoriesPanel?.SetActive(false);
        m_CategoryPanel?.SetActive(true);
    }

    private static void Clear(RectTransform content)
    {
        // ToArray takes a snapshot of the children, so destroying them cannot disturb the
        // collection being walked.
        foreach (var child in content.Transform.Children.ToArray())
        {
            Destroy(child.GameObject);
        }
    }

    /// <summary>Shows the long test list in place of the category list.</summary>
    public void OpenTestList()
    {
        m_CategoriesPanel?.SetActive(false);
        m_CategoryPanel?.SetActive(false);
        m_TestListPanel?.SetActive(true);
        // The pooler is set up only when its count differs from the wanted one. Opening the list
        // again with the same count therefore skips the jump to the top and leaves the scroll
        // position alone.
        if (m_TestList is not null && m_TestList.m_iNodeMaxTotal != cDebugTestList.RowCount)
        {
            m_TestList.SetNodeMaxTotal(cDebugTestList.RowCount);
            m_TestList.ScrollToIndex(0, true);
        }
    }

    public void ToggleFrameRatePage()
    {
        // The menu is hidden before the command runs, so the frame-rate page is not opened
        // underneath it.
        Main.UIManager.HidePage(ePage.DEBUG_MENU_SCREEN);
        cButton.RunCommand(eButton.SHOW_DEBUG_INFO, "Framerate");
    }

    public void ToggleToolbar()
    {
        Main.UIManager.HidePage(ePage.DEBUG_MENU_SCREEN);
        // Does nothing further when no toolbar is registered; the menu has been closed by then
        // either way.
        Main.Registry.IMGUIBar?.ToggleMenuBar();
    }

    public void TakeScreenshots()
    {
        Main.UIManager.HidePage(ePage.DEBUG_MENU_SCREEN);
        // Once the menu has gone, so that it is not in the pictures.
        Main.Registry.ScreenshotsTool?.CaptureAfter(0.6f);
    }
}

/// <summary>An entry of the category list.</summary>
public class cDebugCategoryButton : Component
{
    public UIButton? m_CategoryButton;
    public UILabel? m_CategoryText;

    /// <summary>
    /// Builds a button for one category at the slot given by index, counted from the top of the
    /// list. The button is created with an empty text and the name is written to its label
    /// afterwards.
    /// </summary>
    public static cDebugCategoryButton Create(GameObject list, string category, int index, Action open)
    {
        // Anchored to the top centre of the list. The offset goes down by whole rows plus half a
        // row: index 0 sits at -48, index 1 at -144, index 2 at -240.
        var holder = UIFactory.CreateElement(list, "Category " + category, new Vector2(0.5f, 1f), new Vector2(860f, cDebugMenuScreen.RowHeight - 14f), new Vector2(0f, -(index * cDebugMenuScreen.RowHeight) - (cDebugMenuScreen.RowHeight * 0.5f)));
        var button = cDevPageLayouts.ActionButton(holder.GameObject, "Button", string.Empty, new Vector2(860f, cDebugMenuScreen.RowHeight - 14f), Vector2.Zero, open, eButtonLook.CHOICE);
        var c = holder.GameObject.AddComponent<cDebugCategoryButton>();
        c.m_CategoryButton = button;
        // Includes inactive children, so the label is found even while the list is hidden.
        c.m_CategoryText = button.GameObject.GetComponentInChildren<UILabel>(includeInactive: true);
        if (c.m_CategoryText is not null)
        {
            // Turned off so that a name containing angle brackets is shown as written and not read
            // as markup.
            c.m_CategoryText.RichText = false;
            c.m_CategoryText.Text = category;
        }

        return c;
    }
}

/// <summary>The panel of one category: its back button, and the content whose layout group stacks the category's rows.</summary>
public class cDebugCategoryPanel : Component
{
    public VerticalLayoutGroup? m_CategoryLayoutGroup;
    public UIButton? m_BackButton;
    public RectTransform? m_CategoryContent;
}

/// <summary>Back from a category's rows to the category list.</summary>
public class cDebugCategoryBack : Component
{
    public GameObject? m_CategoriesPanel;
    public GameObject? m_CategoryPanel;

    /// <summary>
    /// Hooks the press up once for the life of the component. The UIButton has to be on the same
    /// object, or the row stays without an action.
    /// </summary>
    protected override void Awake() => GetComponent<UIButton>()?.OnClick.AddListener(OnButtonClicked);

    /// <summary>
    /// Swaps the two panels back without rebuilding anything: the category buttons are still there
    /// from OnEnable, and the old rows remain until OpenCategory clears them.
    /// </summary>
    public void OnButtonClicked()
    {
        m_CategoriesPanel?.SetActive(true);
        m_CategoryPanel?.SetActive(false);
    }
}

/// <summary>The shared shape of the menu's rows: a strip with the row's name on the left.</summary>
public abstract class cDebugRowBase : Component
{
    /// <summary>
    /// The entry this row shows or runs. The value rows read it again in Update, so it must stay
    /// set while they are alive.
    /// </summary>
    public cDebugMenuRow? m_Row;

    /// <summary>
    /// Returns both the row object, to which the caller adds its own component, and the name label.
    /// y is the distance from the top of the content to the top of the row's slot, and half a row
    /// is added to it: y = 96 gives an offset of -144.
    /// </summary>
    protected static (GameObject Row, UILabel Name) Strip(GameObject content, string name, float y, float nameWidth = 440f)
    {
        var row = UIFactory.CreateElement(content, "Row " + name, new Vector2(0.5f, 1f), new Vector2(860f, cDebugMenuScreen.RowHeight - 14f), new Vector2(0f, -y - (cDebugMenuScreen.RowHeight * 0.5f)));
        // The strip is decoration, so it is kept from catching pointer input.
        row.AddImage(cPalette.Strip, 30f).RaycastTarget = false;
        var label = UIFactory.CreateElement(row.GameObject, "Name", new Vector2(0f, 0.5f), new Vector2(nameWidth, 70f), new Vector2(24f, 0f)).AddLabel(name, 38f, Ink, HorizontalAlignment.Left, VerticalAlignment.Middle);
        label.RichText = false;
        // A long name stays on one line and shrinks from 38 down to 24 to fit nameWidth, since
        // wrapping is off and the strip has room for a single line.
        label.AutoSize = true;
        label.MaxFontSize = 38f;
        label.MinFontSize = 24f;
        label.WordWrap = false;
        label.RaycastTarget = false;
        return (row.GameObject, label);
    }

    /// <summary>
    /// Anchored to the right edge of the row, so x is normally negative and moves the value
    /// inwards. The text starts empty and the caller fills it.
    /// </summary>
    protected static UILabel Value(GameObject row, float x, float width)
    {
        var label = UIFactory.CreateElement(row, "Value", new Vector2(1f, 0.5f), new Vector2(width, 70f), new Vector2(x, 0f)).AddLabel(string.Empty, 38f, Navy, HorizontalAlignment.Center, VerticalAlignment.Middle);
        label.RichText = false;
        label.WordWrap = false;
        label.RaycastTarget = false;
        return label;
    }
}

/// <summary>A row that calls a tagged method.</summary>
public class cDebugAction : cDebugRowBase
{
    public UIButton? m_Button;
    public UILabel? m_Text;

    public static cDebugAction Create(GameObject content, cDebugMenuRow row, float y)
    {
        var holder = UIFactory.CreateElement(content, "Row " + row.m_sName, new Vector2(0.5f, 1f), new Vector2(860f, cDebugMenuScreen.RowHeight - 14f), new Vector2(0f, -y - (cDebugMenuScreen.RowHeight * 0.5f)));
        // The button covers the whole strip and calls row.Invoke directly, so pressing anywhere on
        // the row runs the tagged method.
        var button = cDevPageLayouts.ActionButton(holder.GameObject, "Button", string.Empty, new Vector2(860f, cDebugMenuScreen.RowHeight - 14f), Vector2.Zero, row.Invoke, eButtonLook.PRIMARY);
        var c = holder.GameObject.AddComponent<cDebugAction>();
        c.m_Row = row;
        c.m_Button = button;
        c.m_Text = button.GameObject.GetComponentInChildren<UILabel>(includeInactive: true);
        if (c.m_Text is not null)
        {
            c.m_Text.RichText = false;
            c.m_Text.Text = row.m_sName;
        }

        return c;
    }
}

/// <summary>A read-only value row, read live.</summary>
public class cDebugLabel : cDebugRowBase
{
    public UILabel? m_NameText;
    public UILabel? m_ValueText;

    public static cDebugLabel Create(GameObject content, cDebugMenuRow row, float y)
    {
        var (go, name) = Strip(content, row.m_sName, y, 500f);
        var c = go.AddComponent<cDebugLabel>();
        c.m_Row = row;
        c.m_NameText = name;
        c.m_ValueText = Value(go, -24f, 300f);
        // Written once here so the row has its value from the start and does not stay blank until
        // its first Update.
        c.m_ValueText.Text = row.GetValueText();
        return c;
    }

    /// <summary>
    /// Reads the value again at each update, so a change made elsewhere in the game shows up
    /// without reopening the category.
    /// </summary>
    protected override void Update()
    {
        if (m_ValueText is not null && m_Row is not null)
        {
            m_ValueText.Text = m_Row.GetValueText();
        }
    }
}

/// <summary>A value row with decrement and increment buttons (numbers by their step, enumerations, option lists, switches).</summary>
public class cDebugEditable : cDebugRowBase
{
    public UIButton? m_LeftButton;
    public UIButton? m_RightButton;
    public UILabel? m_NameText;
    public UILabel? m_ValueText;

    public static cDebugEditable Create(GameObject content, cDebugMenuRow row, float y)
    {
        var (go, name) = Strip(content, row.m_sName, y, 420f);
        var c = go.AddComponent<cDebugEditable>();
        c.m_Row = row;
        c.m_NameText = name;
        // The callbacks only step the row's value by one place down or up; they do not touch the
        // label, which picks up the result in the next Update. Less, value and More have x offsets
        // of -330, -160 and -60, so they stand in that order from left to right.
        c.m_LeftButton = cDevPageLayouts.ActionButton(go, "Left", "UI/Debug/Less", new Vector2(80f, 66f), new Vector2(-330f, 0f), () => row.Step(-1), eButtonLook.PRIMARY, new Vector2(1f, 0.5f));
        c.m_ValueText = Value(go, -160f, 170f);
        c.m_RightButton = cDevPageLayouts.ActionButton(go, "Right", "UI/Debug/More", new Vector2(80f, 66f), new Vector2(-60f, 0f), () => row.Step(1), eButtonLook.PRIMARY, new Vector2(1f, 0.5f));
        c.m_ValueText.Text = row.GetValueText();
        return c;
    }

    protected override void Update()
    {
        if (m_ValueText is not null && m_Row is not null)
        {
            m_ValueText.Text = m_Row.GetValueText();
        }
    }
}

/// <summary>A header row.</summary>
public class cDebugSpacer : Component
{
    public UILabel? m_Text;

    public static cDebugSpacer Create(GameObject content, string header, float y)
    {
        // A header takes 0.7 of a row, 67.2 units, and the 0.35 in the offset is half of that, the
        // same half-height rule the other rows follow.
        var rt = UIFactory.CreateElement(content, "Spacer " + header, new Vector2(0.5f, 1f), new Vector2(860f, cDebugMenuScreen.RowHeight * 0.7f), new Vector2(0f, -y - (cDebugMenuScreen.RowHeight * 0.35f)));
        var c = rt.GameObject.AddComponent<cDebugSpacer>();
        c.m_Text = rt.AddLabel(header, 40f, Navy, HorizontalAlignment.Left, VerticalAlignment.Middle);
        c.m_Text.RichText = false;
        c.m_Text.RaycastTarget = false;
        return c;
    }
}

/// <summary>The console page: the category and line lists, their counts kept up with the console.</summary>
public class cDebugConsoleScreen : Component
{
    public cScrollFixedNodePooler? m_ConsolePooler;
    public cScrollFixedNodePooler? m_CategoryPooler;
    public GameObject? m_DisabledMessage;

    /// <summary>
    /// The console this page was enabled with. Kept so that OnDisable unsubscribes from the same
    /// object OnEnable subscribed to, even if the registry has changed since.
    /// </summary>
    private cDebugConsoleManager? m_Console;

    protected override void OnEnable()
    {
        m_Console = Main.Registry.DebugConsole;
        // True both when there is no console and when it is switched off, because the pattern does
        // not match null.
        var disabled = m_Console is not { m_bDisabled: false };
        m_DisabledMessage?.SetActive(disabled);
        if (disabled || m_Console is null)
        {
            // Emptying both lists removes rows left from a time when the console was working.
            m_CategoryPooler?.SetNodeMaxTotal(0);
            m_ConsolePooler?.SetNodeMaxTotal(0);
            return;
        }

        // Lines are collected before the counts are read, so the lists open at their current
        // length. Subscribing comes last, so events raised while collecting do not call back into
        // this page.
        m_Console.CollectLines();
        UpdateCounts();
        m_Console.m_Event_OnMessageAdded += OnMessageAdded;
        m_Console.m_Event_DisplayListChanged += UpdateCounts;
    }

    /// <summary>
    /// Undoes the subscriptions, so that each enabling adds them just once. Removing a handler that
    /// was never added has no effect, which covers an OnEnable that stopped early at a disabled
    /// console.
    /// </summary>
    protected override void OnDisable()
    {
        if (m_Console is not null)
        {
            m_Console.m_Event_OnMessageAdded -= OnMessageAdded;
            m_Console.m_Event_DisplayListChanged -= UpdateCounts;
        }
    }

    /// <summary>
    /// The count passed in is ignored: UpdateCounts asks the console for the number of lines on
    /// display, which need not equal the number of messages when categories are hidden.
    /// </summary>
    public void OnMessageAdded(int iMessageCount) => UpdateCounts();

    public void UpdateCounts()
    {
        if (m_Console is null)
        {
            return;
        }

        // Both counts are set together, since a new message may bring a new category as well as a
        // new line.
        m_CategoryPooler?.SetNodeMaxTotal(m_Console.GetCategoryCount());
        m_ConsolePooler?.SetNodeMaxTotal(m_Console.m_iDisplayListCount);
    }

    public void SkipToTop() => m_ConsolePooler?.ScrollToIndex(0, true);

    public void SkipToBottom() => m_ConsolePooler?.ScrollToIndex(m_ConsolePooler.m_iNodeMaxTotal, true);

    public void ToggleAll(bool bEnable)
    {
        // The pattern covers both a missing console and one switched off since the page was
        // enabled.
        if (m_Console is { m_bDisabled: false })
        {
            m_Console.ToggleAllCategories(bEnable);
        }
    }

    public void ClearAll()
    {
        if (m_Console is { m_bDisabled: false })
        {
            m_Console.ClearAll();
        }
    }
}

/// <summary>The row shapes of the two list pages: a category with its shown switch and colour, and a line with its colour.</summary>
public static class cDevRows
{
    public static readonly Color Shown = Mint;
    public static readonly Color Hidden = Coral;

    /// <summary>
    /// Builds the row's visuals only and returns the parts; the caller adds the row component and
    /// stores them. The colours set here are starting values that Setup replaces.
    /// </summary>
    public static (GameObject Row, UIImage Indicator, UIImage Colour, UILabel Text, UIButton Button) Category(GameObject parent, string name)
    {
        var row = UIFactory.CreateElement(parent, name);
        var face = UIFactory.CreateStretched(row.GameObject, "Face", 4f, 4f, 4f, 4f).AddImage(Cream, 18f);
        var button = row.GameObject.AddComponent<UIButton>();
        // The face is what the button treats as its graphic, so the marks laid over it are kept
        // from catching the pointer.
        button.TargetGraphic = face;
        var indicator = UIFactory.CreateElement(row.GameObject, "Shown", new Vector2(0f, 0.5f), new Vector2(34f, 34f), new Vector2(30f, 0f)).AddImage(Shown, 17f);
        indicator.RaycastTarget = false;
        var colour = UIFactory.CreateElement(row.GameObject, "Colour", new Vector2(0f, 0.5f), new Vector2(14f, 44f), new Vector2(64f, 0f)).AddImage(Color.Grey, 5f);
        colour.RaycastTarget = false;
        // The text starts 84 units in, clear of the shown mark at 30 and the colour bar at 64.
        var textRect = UIFactory.CreateStretched(row.GameObject, "Text", 84f, 0f, 8f, 0f);
        var text = cDevPageLayouts.PlainLabel(textRect.GameObject, "Label", 32f, Ink);
        text.VerticalAlignment = VerticalAlignment.Middle;
        return (row.GameObject, indicator, colour, text, button);
    }

    /// <summary>
    /// Like Category but without a button, as lines are only read. The background fills the row so
    /// that neighbouring lines form bands once Setup has coloured them.
    /// </summary>
    public static (GameObject Row, UIImage Background, UIImage Colour, UILabel Text) Line(GameObject parent, string name)
    {
        var row = UIFactory.CreateElement(parent, name);
        var background = UIFactory.CreateStretched(row.GameObject, "Background").AddImage(Color.Grey);
        background.RaycastTarget = false;
        var colour = UIFactory.CreateElement(row.GameObject, "Colour", new Vector2(0f, 0.5f), new Vector2(10f, 52f), new Vector2(5f, 0f)).AddImage(Color.Grey);
        colour.RaycastTarget = false;
        var textRect = UIFactory.CreateStretched(row.GameObject, "Text", 20f, 0f, 6f, 0f);
        var text = cDevPageLayouts.PlainLabel(textRect.GameObject, "Label", 28f, Ink);
        text.VerticalAlignment = VerticalAlignment.Middle;
        return (row.GameObject, background, colour, text);
    }
}

/// <summary>A category row of the console or the history: its name, shown/hidden mark, colour and button.</summary>
public abstract class cDevCategoryRow : cRepeatingElementBase
{
    public UILabel? m_Text;
    public UIImage? m_Image;
    public UIImage? m_ColorImage;
    public UIButton? m_Button;
    /// <summary>
    /// Display index the row was last set up for. OnPressed relies on it, so Setup must store it
    /// whenever the row is given another entry.
    /// </summary>
    public int m_iIndex;

    protected override void Awake()
    {
        // Create assigns the fields after AddComponent, so they can still be null if Awake runs
        // during that call. The button is then found on the row object itself, where
        // cDevRows.Category has already put it; the image is skipped and gets its colour in Setup.
        m_Button ??= GetComponent<UIButton>();
        if (m_Button is not null)
        {
            m_Button.Interactable = true;
        }

        if (m_Image is not null)
        {
            m_Image.Color = cDevRows.Shown;
        }
    }
}

/// <summary>A console category row: its name, its colour, and a switch that hides or shows its lines.</summary>
public class cConsoleCategory : cDevCategoryRow
{

    /// <summary>
    /// The tuple from cDevRows.Category is in a different order from the fields, so the assignment
    /// pairs each part with its field by name.
    /// </summary>
    public static cConsoleCategory Create(GameObject parent)
    {
        var (row, indicator, colour, text, button) = cDevRows.Category(parent, "Category");
        var c = row.AddComponent<cConsoleCategory>();
        (c.m_Image, c.m_ColorImage, c.m_Text, c.m_Button) = (indicator, colour, text, button);
        return c;
    }

    /// <summary>
    /// Points the row at another category. With no working console it returns at once and the row
    /// keeps what it showed before.
    /// </summary>
    public override void Setup(int index)
    {
        if (Main.Registry.DebugConsole is not { m_bDisabled: false } console)
        {
            return;
        }

        m_iIndex = index;
        if (m_Text is not null)
        {
            m_Text.Text = console.GetCategoryNameFromDisplayIndex(index) ?? string.Empty;
        }

        if (m_Image is not null)
        {
            m_Image.Color = console.GetCategoryEnabled(index) ? cDevRows.Shown : cDevRows.Hidden;
        }

        if (m_ColorImage is not null)
        {
            m_ColorImage.Color = console.GetCategoryColorFromDisplayIndex(index);
        }

        // Setup can run many times on one row, so the old listener is removed before adding. With
        // two listeners a single press would toggle the category twice and leave it unchanged.
        m_Button?.OnClick.RemoveAllListeners();
        m_Button?.OnClick.AddListener(OnPressed);
    }

    public void OnPressed()
    {
        if (Main.Registry.DebugConsole is not { m_bDisabled: false } console)
        {
            return;
        }

        // The console flips the category and returns its new state, so the mark follows the
        // console's answer and not a copy held by the row.
        var shown = console.ToggleCategory(m_iIndex);
        if (m_Image is not null)
        {
            m_Image.Color = shown ? cDevRows.Shown : cDevRows.Hidden;
        }
    }
}

/// <summary>A console line row, its background alternating between two greys.</summary>
public class cConsoleLine : cRepeatingElementBase
{
    public static readonly Color s_ColorOdd = new(0.75f, 0.75f, 0.75f, 1f);
    public static readonly Color s_ColorEven = new(0.65f, 0.65f, 0.65f, 1f);

    public UILabel? m_Text;
    public UIImage? m_Background;
    public UIImage? m_CategoryColor;

    public static cConsoleLine Create(GameObject parent)
    {
        var (row, background, colour, text) = cDevRows.Line(parent, "Line");
        var c = row.AddComponent<cConsoleLine>();
        (c.m_Background, c.m_CategoryColor, c.m_Text) = (background, colour, text);
        return c;
    }

    public override void Setup(int index)
    {
        if (Main.Registry.DebugConsole is not { m_bDisabled: false } console)
        {
            return;
        }

        if (m_Text is not null)
        {
            m_Text.Text = console.GetLog(index);
        }

        if (m_CategoryColor is not null)
        {
            m_CategoryColor.Color = console.GetColor(index);
        }

        if (m_Background is not null)
        {
            // The names count rows from one: index 0 is the first, odd row and takes the lighter
            // 0.75 grey, index 1 takes 0.65. The shade goes by index, so a line keeps its shade
            // when scrolling moves it to another row object.
            m_Background.Color = index % 2 == 0 ? s_ColorOdd : s_ColorEven;
        }
    }
}

/// <summary>The user-history page: the category and entry lists, their counts kept up with the history.</summary>
public class cUserHistoryScreen : Component
{
    public cScrollFixedNodePooler? m_HistoryPooler;
    public cScrollFixedNodePooler? m_CategoryPooler;

    /// <summary>
    /// Set at the first enabling that finds a manager and kept from then on, which also marks that
    /// the events are hooked up.
    /// </summary>
    public cUserHistoryManager? m_Manager;

    protected override void OnEnable()
    {
        // Subscribes only while m_Manager is null, so opening the page again does not add the
        // handlers a second time. If no manager is registered yet, the next enabling tries again.
        if (m_Manager is null && Main.Registry.UserHistoryManager is { } manager)
        {
            m_Manager = manager;
            m_Manager.m_Event_OnMessageAdded += UpdateHistoryCount;
            m_Manager.m_Event_OnDisplayListRebuilt += UpdateHistoryCount;
        }

        // Runs at each enabling, subscribed just now or earlier, so the lists open with current
        // counts.
        UpdateHistoryCount();
    }

    public void UpdateHistoryCount()
    {
        if (m_Manager is null)
        {
            return;
        }

        m_HistoryPooler?.SetNodeMaxTotal(m_Manager.GetHistoryCount());
        m_CategoryPooler?.SetNodeMaxTotal(m_Manager.GetCategoryCount());
    }

    public void ToggleAllOn() => m_Manager?.SetAllCategoriedEnabled(true);

    public void ToggleAllOff() => m_Manager?.SetAllCategoriedEnabled(false);

    public void ToggleTimeStamps()
    {
        if (m_Manager is not null)
        {
            // The flag is flipped before the rebuild, so that the rebuilt list is made under the
            // new setting.
            m_Manager.m_bShowTimeStamps = !m_Manager.m_bShowTimeStamps;
            m_Manager.RebuildDisplayList();
        }
    }
}

/// <summary>A user-history category row (fills in only while the console works, as developer mode has it).</summary>
public class cUserHistoryCategory : cDevCategoryRow
{
    /// <summary>
    /// The row's own copy of the category's state, read from the history in Setup and flipped by
    /// OnPressed.
    /// </summary>
    public bool m_bEnabled = true;

    public static cUserHistoryCategory Create(GameObject parent)
    {
        var (row, indicator, colour, text, button) = cDevRows.Category(parent, "Category");
        var c = row.AddComponent<cUserHistoryCategory>();
        (c.m_Image, c.m_ColorImage, c.m_Text, c.m_Button) = (indicator, colour, text, button);
        return c;
    }

    public override void Setup(int index)
    {
        // Needs a working console as well as the history, although the console supplies none of
        // the values; with either missing the row is left as it was.
        if (Main.Registry.DebugConsole is not { m_bDisabled: false } || Main.Registry.UserHistoryManager is not { } history)
        {
            return;
        }

        m_iIndex = index;
        if (m_Text is not null)
        {
            m_Text.Text = history.GetCategoryName(index);
        }

        m_bEnabled = history.GetIsCategoryEnabled(index);
        if (m_Image is not null)
        {
            m_Image.Color = m_bEnabled ? cDevRows.Shown : cDevRows.Hidden;
        }

        if (m_ColorImage is not null)
        {
            m_ColorImage.Color = history.GetCategoryColor(index);
        }

        // Cleared first for the same reason as in cConsoleCategory: a second listener would flip
        // the state back within one press.
        m_Button?.OnClick.RemoveAllListeners();
        m_Button?.OnClick.AddListener(OnPressed);
    }

    public void OnPressed()
    {
        // Flips the row's copy, recolours the mark and then sends the new state to the history.
        // This differs from the console row, which lets the console decide, so the copy has to
        // match the history before the press.
        m_bEnabled = !m_bEnabled;
        if (m_Image is not null)
        {
            m_Image.Color = m_bEnabled ? cDevRows.Shown : cDevRows.Hidden;
        }

        Main.Registry.UserHistoryManager?.SetCategoryEnabled(m_iIndex, m_bEnabled);
    }
}

/// <summary>A user-history entry row.</summary>
public class cUserHistoryLine : cRepeatingElementBase
{
    public static readonly Color s_ColorOdd = cConsoleLine.s_ColorOdd;
    public static readonly Color s_ColorEven = cConsoleLine.s_ColorEven;

    public UILabel? m_Text;
    public UIImage? m_Background;
    public UIImage? m_CategoryColor;

    public static cUserHistoryLine Create(GameObject parent)
    {
        var (row, background, colour, text) = cDevRows.Line(parent, "Line");
        var c = row.AddComponent<cUserHistoryLine>();
        (c.m_Background, c.m_CategoryColor, c.m_Text) = (background, colour, text);
        return c;
    }

    public override void Setup(int index)
    {
        // Asks only for the history, so entries are filled in even when the console is off, unlike
        // the category rows beside them.
        if (Main.Registry.UserHistoryManager is not { } history)
        {
            return;
        }

        if (m_Text is not null)
        {
            m_Text.Text = history.GetHistoryLine(index);
        }

        if (m_CategoryColor is not null)
        {
            m_CategoryColor.Color = history.GetHistoryLineColor(index);
        }

        if (m_Background is not null)
        {
            m_Background.Color = index % 2 == 0 ? s_ColorOdd : s_ColorEven;
        }
    }
}

/// <summary>A label and value row of a debug overlay; the value can be coloured by a pass or fail rule.</summary>
public class cDebugFPSScreenItem : Component
{
    public readonly Color YELLOW = new(1f, 235f / 255f, 4f / 255f, 1f);
    public readonly Color RED = new(1f, 0f, 0f, 1f);
    public readonly Color GREEN = new(0f, 1f, 0f, 1f);

    private static readonly Color ChipInk = new(0.07f, 0.05f, 0.04f, 1f);

    public UILabel? m_Label;
    public UILabel? m_Value;

    /// <summary>
    /// Builds a row 500 wide around its centre. The label is 270 wide at -110 and the value 220
    /// wide at 135, so when centred on those offsets they cover -245 to 25 and 25 to 245 and meet
    /// without overlapping.
    /// </summary>
    public static cDebugFPSScreenItem Create(GameObject parent, string name, string term, Vector2 position)
    {
        var row = UIFactory.CreateElement(parent, name, new Vector2(0.5f, 0.5f), new Vector2(500f, 56f), position);
        var item = row.GameObject.AddComponent<cDebugFPSScreenItem>();
        item.m_Label = Label(row.GameObject, "Label", term, 34f, Ink, new Vector2(-110f, 0f), new Vector2(270f, 52f));
        item.m_Label.HorizontalAlignment = HorizontalAlignment.Left;
        var value = UIFactory.CreateElement(row.GameObject, "Value", new Vector2(0.5f, 0.5f), new Vector2(220f, 52f), new Vector2(135f, 0f));
        // The value sits on a near-black chip, where the rule's bright colours read (red at 4.8:1).
        value.AddImage(ChipInk, 14f).RaycastTarget = false;
        item.m_Value = UIFactory.CreateStretched(value.GameObject, "Text", 8f, 0f, 8f, 0f).AddLabel(string.Empty, 30f, Color.White, HorizontalAlignment.Center, VerticalAlignment.Middle);
        // Values vary in length, from a short number to a state name, so the text shrinks from 30
        // to 20 to stay on one line inside the chip.
        item.m_Value.AutoSize = true;
        item.m_Value.MaxFontSize = 30f;
        item.m_Value.MinFontSize = 20f;
        item.m_Value.RichText = false;
        item.m_Value.WordWrap = false;
        item.m_Value.RaycastTarget = false;
        return item;
    }

    public void SetLabel(string text)
    {
        if (m_Label is not null)
        {
            m_Label.Text = text;
        }
    }

    /// <summary>
    /// Changes the text only; the colour stays as last set, so callers that judge a value also call
    /// CheckRules or one of the colour setters.
    /// </summary>
    public void SetValue(string text)
    {
        if (m_Value is not null)
        {
            m_Value.Text = text;
        }
    }

    public void SetValue(int value1) => SetValue(string.Format(CultureInfo.InvariantCulture, "{0}", value1));

    /// <summary>
    /// Shows a pair as a fraction: SetValue(3, 10) gives 3/10.
    /// </summary>
    public void SetValue(int value1, int value2) => SetValue(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value1, value2));

    /// <summary>
    /// Reaching the requirement exactly counts as a pass: 30 against 30 is green, 29.9 is red.
    /// </summary>
    public void CheckRules(float currentStats, float requiredStats) => SetColour(currentStats >= requiredStats ? GREEN : RED);

    public void CheckRules(bool success) => SetColour(success ? GREEN : RED);

    public void SetRed() => SetColour(RED);

    public void SetYellow() => SetColour(YELLOW);

    public void SetGreen() => SetColour(GREEN);

    private void SetColour(Color colour)
    {
        if (m_Value is not null)
        {
            m_Value.Color = colour;
        }
    }
}

/// <summary>The title of a debug overlay panel.</summary>
public class cDebugFPSScreenTitle : Component
{
    public UILabel? m_Text;

    /// <summary>
    /// Takes the first label found on this object or below it, active or not. SetText has no effect
    /// until this has run, unless m_Text was assigned by hand.
    /// </summary>
    protected override void Awake() => m_Text = GameObject.GetComponentInChildren<UILabel>(includeInactive: true);

    public void SetText(string text)
    {
        if (m_Text is not null)
        {
            m_Text.Text = text;
        }
    }
}

/// <summary>
/// The frame-rate overlay's rows: frame rate and frame time (green at the target rate, yellow
/// above half of it, red below), the app state, the run state and the memory in use, refreshed
/// once a second.
/// </summary>
public class cFramerateOverlay : Component
{
    public const float RefreshInterval = 1f;

    /// <summary>
    /// Filled by whoever builds the overlay, in the fixed order Refresh writes: frame rate, frame
    /// time, app state, run state, memory.
    /// </summary>
    public cDebugFPSScreenItem[] m_Rows = [];

    private int m_nFrames;
    private double m_fElapsed;
    private double m_fWorstFrame;

    /// <summary>
    /// Starts a fresh window, so time spent hidden does not count, and shows zeros until the first
    /// full second is measured.
    /// </summary>
    protected override void OnEnable()
    {
        m_nFrames = 0;
        m_fElapsed = 0;
        m_fWorstFrame = 0;
        Refresh(0f, 0f);
    }

    protected override void Update()
    {
        // Unscaled time keeps the figures true when the game is paused or slowed down.
        var dt = Time.UnscaledDeltaTime;
        m_nFrames++;
        m_fElapsed += dt;
        m_fWorstFrame = Math.Max(m_fWorstFrame, dt);
        if (m_fElapsed >= RefreshInterval)
        {
            // Divides by the time really elapsed, as a window ends on the first frame past one
            // second: 59 frames in 1.02 s give 57.8 frames per second and 17.3 ms. The frame was
            // counted above, so m_nFrames is at least 1 here.
            Refresh((float)(m_nFrames / m_fElapsed), (float)(m_fElapsed / m_nFrames * 1000.0));
            m_nFrames = 0;
            m_fElapsed = 0;
            m_fWorstFrame = 0;
        }
    }

    /// <summary>Fills the rows with one second's figures.</summary>
    public void Refresh(float framesPerSecond, float milliseconds)
    {
        // The rows are reached by fixed position, so nothing is written until all five exist.
        if (m_Rows.Length < 5)
        {
            return;
        }

        // Falls back to 60 when no quality manager is registered.
        var target = Main.Registry.QualityManager?.TargetFrameRate ?? 60;
        m_Rows[0].SetValue(framesPerSecond.ToString("0.0", CultureInfo.InvariantCulture));
        Judge(m_Rows[0], framesPerSecond, target);
        m_Rows[1].SetValue(milliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms");
        // The frame time is judged by the frame rate, of which it is the inverse, so the first two
        // rows always share a colour.
        Judge(m_Rows[1], framesPerSecond, target);
        // Shows a dash while the manager is missing. The state rows carry no rule and are plainly
        // green.
        m_Rows[2].SetValue(Main.Registry.GameManager?.m_State.ToString() ?? "-");
        m_Rows[2].SetGreen();
        m_Rows[3].SetValue(Main.Registry.CatStackManager?.m_eState.ToString() ?? "-");
        m_Rows[3].SetGreen();
        // Counts managed memory only and does not force a collection, which would itself cost
        // frame time. 52,428,800 bytes are shown as 50.0 MB.
        var megabytes = GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024.0);
        m_Rows[4].SetValue(megabytes.ToString("0.0", CultureInfo.InvariantCulture) + " MB");
        m_Rows[4].SetGreen();
    }

    private static void Judge(cDebugFPSScreenItem row, float framesPerSecond, int target)
    {
        // Zero means nothing has been measured yet, as in the call from OnEnable, so it is shown
        // as yellow and not as a failure.
        if (framesPerSecond <= 0f)
        {
            row.SetYellow();
        }
        else if (framesPerSecond >= target - 1)
        {
            row.SetGreen();
        }
        else if (framesPerSecond >= target * 0.5f)
        {
            row.SetYellow();
        }
        else
        {
            // The branch above has already taken everything from half the target upwards, so this
            // rule always fails here and colours the row red.
            row.CheckRules(framesPerSecond, target * 0.5f);
        }
    }
}
