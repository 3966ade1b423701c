/*
 * Builds a panel with a pooled list of numbered rows, which lets long-list scrolling be tried with
 * few row objects. Build makes the panel, its Back, Top and Bottom buttons and the list, and gives
 * the list cDebugTestListRow.Create as its row factory. Create lays out an empty row, and Setup
 * later fills it for a given index. The pooler leaves Build with a total of 0, so nothing can be
 * listed until its owner sets a total.
 */
using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ui;
using Meowtain.Game.ui.scroll;
using Meowtain.Game.ui.text;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.devtools;

/// <summary>
/// The debug menu's test list: five thousand rows in a pooled list, to see a long list scroll
/// with only about a viewport's worth of row objects.
/// </summary>
public static class cDebugTestList
{
    /// <summary>
    /// Setup divides by this for the bar and prints it as the total, so the pooler's total has to
    /// match it for the last row to show a full bar.
    /// </summary>
    public const int RowCount = 5000;
    public const float RowHeight = 120f;

    /// <summary>Builds the list panel (switched off) in the debug menu's panel, where the category list sits.</summary>
    public static (GameObject Panel, cScrollFixedNodePooler List) Build(GameObject menuPanel, GameObject categoriesPanel)
    {
        // Same size and offset as the Categories panel in cDevPageLayouts.MenuPage, so one can
        // take the other's place; move them together.
        var panel = UIFactory.CreateElement(menuPanel, "TestListPanel", Centre, new Vector2(900f, 870f), new Vector2(0f, -225f)).GameObject;
        Label(panel, "Header", "UI/Debug/TestList", 48f, Navy, new Vector2(-20f, 400f), new Vector2(300f, 80f));
        // The click callback is empty: the two panels go to the cDebugCategoryBack placed on the
        // same object as the UIButton.
        var back = cDevPageLayouts.ActionButton(panel, "Back", "UI/General/Back", new Vector2(240f, 84f), new Vector2(-320f, 400f), () => { }, eButtonLook.PRIMARY);
        var backer = back.GameObject.AddComponent<cDebugCategoryBack>();
        backer.m_CategoriesPanel = categoriesPanel;
        backer.m_CategoryPanel = panel;
        // At 780 high and centred on -45, the list ends at -435, the panel's lower edge, and
        // starts at 345, just under the buttons, which reach down to 358.
        var list = cDevPageLayouts.PooledList(panel, "Rows", new Vector2(900f, 780f), new Vector2(0f, -45f), RowHeight, cDebugTestListRow.Create);
        cDevPageLayouts.ActionButton(panel, "Top", "UI/Debug/Top", new Vector2(150f, 84f), new Vector2(215f, 400f), () => list.ScrollToIndex(0, false));
        // The total is read at the click, not captured here, because it is still 0 while the panel
        // is built. With 5000 rows the target is index 4999.
        cDevPageLayouts.ActionButton(panel, "Bottom", "UI/Debug/Bottom", new Vector2(150f, 84f), new Vector2(375f, 400f), () => list.ScrollToIndex(list.m_iNodeMaxTotal - 1, false));
        panel.SetActive(false);
        return (panel, list);
    }
}

/// <summary>A row of the test list: a numbered badge, its place in the list and a bar that fills along it.</summary>
public class cDebugTestListRow : cRepeatingElementBase
{
    // Bright faces under dark ink: white on them would read at barely 2:1.
    private static readonly Color[] s_BadgeColours = [Orange, Grass, Gold, GreyBlue, Apricot];

    public UIImage? m_Badge;
    public UILabel? m_Number;
    public UILabel? m_Text;
    public UIImage? m_Progress;
    /// <summary>
    /// Stays -1 until the first Setup.
    /// </summary>
    public int m_iIndex = -1;

    public static cDebugTestListRow Create(GameObject parent)
    {
        var row = UIFactory.CreateElement(parent, "Row");
        var card = UIFactory.CreateStretched(row.GameObject, "Card", 6f, 8f, 6f, 8f);
        var face = card.AddImage(Cream, 30f);
        face.OutlineWidth = 4f;
        face.OutlineColor = Outline;
        face.RaycastTarget = false;
        var badge = UIFactory.CreateElement(card.GameObject, "Badge", new Vector2(0f, 0.5f), new Vector2(84f, 84f), new Vector2(58f, 0f));
        badge.Pivot = Centre;
        var badgeImage = badge.AddImage(Orange);
        badgeImage.Shape = ImageShape.Ellipse;
        badgeImage.RaycastTarget = false;
        var number = UIFactory.CreateStretched(badge.GameObject, "Number", 6f, 0f, 6f, 0f).AddLabel(string.Empty, 34f, Ink);
        // The badge leaves 72 units for the digits, so the text shrinks from 34 towards 20 rather
        // than wrapping when it reaches four digits.
        number.AutoSize = true;
        number.MaxFontSize = 34f;
        number.MinFontSize = 20f;
        number.WordWrap = false;
        number.RaycastTarget = false;
        // Centred 18 above the card's middle and 50 high, the text spans -7 to 43; the track below
        // spans -33 to -15, so they do not touch.
        var text = UIFactory.CreateElement(card.GameObject, "Text", new Vector2(0f, 0.5f), new Vector2(560f, 50f), new Vector2(120f, 18f));
        text.Pivot = new Vector2(0f, 0.5f);
        var label = text.AddLabel(string.Empty, 38f, Ink, HorizontalAlignment.Left, VerticalAlignment.Middle);
        label.WordWrap = false;
        label.RichText = false;
        label.RaycastTarget = false;
        var track = UIFactory.CreateElement(card.GameObject, "Track", new Vector2(0f, 0.5f), new Vector2(700f, 18f), new Vector2(120f, -24f));
        track.Pivot = new Vector2(0f, 0.5f);
        track.AddImage(Outline, 9f).RaycastTarget = false;
        // The fill covers the whole track; FillAmount, not its width, decides how much of it
        // shows.
        var fill = UIFactory.CreateStretched(track.GameObject, "Fill").AddImage(Grass, 9f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var c = row.GameObject.AddComponent<cDebugTestListRow>();
        (c.m_Badge, c.m_Number, c.m_Text, c.m_Progress) = (badgeImage, number, label, fill);
        return c;
    }

    /// <summary>
    /// Takes a zero-based, non-negative index; a negative one would give a negative remainder and
    /// miss the colour array. A pooled row can be set up again for another index, so whatever
    /// depends on the index must be rewritten here.
    /// </summary>
    public override void Setup(int index)
    {
        m_iIndex = index;
        var number = (index + 1).ToString(CultureInfo.InvariantCulture);
        if (m_Number is not null)
        {
            m_Number.Text = number;
        }

        if (m_Badge is not null)
        {
            // The colours repeat every five rows: index 7 gives 7 % 5 = 2, which is Gold.
            m_Badge.Color = s_BadgeColours[index % s_BadgeColours.Length];
        }

        if (m_Text is not null)
        {
            // Both numbers go in as ready-made strings, so the current culture cannot add group
            // separators: the total reads 5000.
            m_Text.Text = string.Format(CultureInfo.CurrentCulture, ScriptLocalization.UI_Debug.TestListRow, number, cDebugTestList.RowCount.ToString(CultureInfo.InvariantCulture));
        }

        if (m_Progress is not null)
        {
            // The cast forces a fractional division. Index 0 gives 0.0002, index 2499 gives 0.5
            // and index 4999 gives 1.
            m_Progress.FillAmount = (index + 1) / (float)cDebugTestList.RowCount;
        }
    }
}
