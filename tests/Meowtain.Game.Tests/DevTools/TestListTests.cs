/*
 * Opens the developer menu's test list, a pooled list of 5000 rows, and works it the way a user
 * would. OpenMenu boots a developer game, shows the menu page and returns both game and screen;
 * Press clicks a button found by its object name, and RowText reads a row that is placed. The
 * tests check that scrolling reuses a small fixed set of row objects, that the buttons lead where
 * they should, and that row texts are localized.
 */
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.ui;
using Meowtain.Game.ui.scroll;
using Meowtain.Game.ui.text;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.DevTools;

public class TestListTests
{
    private static (GameHost Game, cDebugMenuScreen Screen) OpenMenu()
    {
        var game = new GameHost(developer: true).BootToTitle();
        Main.UIManager.ShowPage(ePage.DEBUG_MENU_SCREEN);
        // The page gets 30 frames to come up before its screen component is looked for.
        game.Step(30);
        var page = Main.UIManager.TryGetPage(ePage.DEBUG_MENU_SCREEN)!.GameObject;
        return (game, page.GetComponentInChildren<cDebugMenuScreen>()!);
    }

    /// <summary>
    /// Calls the click event directly, with no pointer input, so this works wherever the button
    /// lies on the screen. The name is searched for at any depth below the given object.
    /// </summary>
    private static void Press(GameObject under, string name) =>
        under.Transform.FindDeep(name)!.GameObject.GetComponentInChildren<UIButton>()!.OnClick.Invoke();

    /// <summary>
    /// Only placed rows are in the lookup, so an index outside the view throws; scroll there first.
    /// </summary>
    private static string RowText(cScrollFixedNodePooler list, int index) => ((cDebugTestListRow)list.m_PlacedNodesLookup[index]).m_Text!.Text;

    [Fact]
    public void The_test_list_scrolls_its_five_thousand_rows_with_about_a_viewport_of_row_objects()
    {
        var (game, screen) = OpenMenu();
        using (game)
        {
            Press(screen.GameObject, "TestList");
            game.Step(2);
            Assert.True(screen.m_TestListPanel!.ActiveSelf);
            Assert.False(screen.m_CategoriesPanel!.ActiveSelf);
            var list = screen.m_TestList!;
            Assert.Equal(cDebugTestList.RowCount, list.m_iNodeMaxTotal);
            Assert.Equal("Row 1 of 5000", RowText(list, 0));
            var pool = list.m_iInitialPoolSize;
            Assert.InRange(pool, 6, 14); // a viewport of rows and a few more

            // Down the whole list, a little more than a viewport at a time.
            var scroller = list.m_ScrollView!;
            // Each step of 0.001 moves about five of the 5000 rows. The bound lies just under zero
            // because repeated float subtraction does not land exactly on 0, and the last step
            // must still reach the bottom.
            for (var v = 1f; v >= -0.0001f; v -= 0.001f)
            {
                scroller.SetNormalizedScrollValue(v);
                Assert.InRange(list.m_PlacedNodesLookup.Count, pool - 4, pool);
            }

            game.Step(1);
            // After the whole trip no more rows exist than the pool began with, so each row shown
            // on the way down was a reused object.
            Assert.Equal(pool, list.m_iNodesCreated);
            Assert.Equal(pool, list.m_ContentHolder!.Transform.ChildCount);
            Assert.Equal("Row 5000 of 5000", RowText(list, 4999));
            Assert.DoesNotContain(game.Log.Entries, e => e.Message.Contains("pool size was too small", StringComparison.Ordinal));

            // Its buttons: back to the top, eased, then back to the categories.
            Press(screen.m_TestListPanel, "Top");
            // The eased scroll needs its time to finish before the position is read.
            game.StepSeconds(2.1);
            Assert.Equal(1f, scroller.GetCurrentNormalizedScrollValue(), 3);
            Assert.Contains(0, list.m_PlacedNodesLookup.Keys);
            Press(screen.m_TestListPanel, "Bottom");
            game.StepSeconds(2.1);
            Assert.Contains(4999, list.m_PlacedNodesLookup.Keys);
            Press(screen.m_TestListPanel, "Back");
            Assert.False(screen.m_TestListPanel.ActiveSelf);
            Assert.True(screen.m_CategoriesPanel.ActiveSelf);
        }
    }

    [Fact]
    public void The_rows_speak_the_players_language()
    {
        var (game, screen) = OpenMenu();
        using (game)
        {
            // The language is switched before the list opens, so the rows are filled with French
            // text from the start.
            LocalizationManager.CurrentLanguageCode = "fr";
            screen.OpenTestList();
            game.Step(2);
            Assert.Equal("Ligne 1 sur 5000", RowText(screen.m_TestList!, 0));
        }
    }
}
