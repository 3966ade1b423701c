/*
 * Runs the developer console's pooled line list inside a booted developer game. ConsoleWithLines
 * opens the console page, fills it with numbered log lines and hands back the running game with
 * the list's pooler; the calling test then owns that game and disposes it. The tests check which
 * rows are placed, that a negative row count is refused, and how a skip to the top proceeds.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.ui;
using Meowtain.Game.ui.scroll;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.DevTools;

public class PooledListTests
{
    private static (GameHost Game, cScrollFixedNodePooler Lines) ConsoleWithLines(int lines)
    {
        var game = new GameHost(developer: true).BootToTitle();
        Main.UIManager.ShowPage(ePage.DEBUG_CONSOLE_SCREEN);
        game.Step(30);
        Main.DebugConsole.ClearAll();
        for (var i = 0; i < lines; i++)
        {
            Log.Info("line " + i);
        }

        game.Step(2);
        var screen = Main.UIManager.TryGetPage(ePage.DEBUG_CONSOLE_SCREEN)!.GameObject.GetComponentInChildren<cDebugConsoleScreen>()!;
        return (game, screen.m_ConsolePooler!);
    }

    [Fact]
    public void Only_the_rows_near_the_view_are_placed_and_a_negative_count_is_refused()
    {
        var (game, pooler) = ConsoleWithLines(200);
        using (game)
        {
            Assert.Equal(Main.DebugConsole.GetDisplayCount(), pooler.m_iNodeMaxTotal);
            var placed = pooler.m_PlacedNodesLookup.Count;
            Assert.InRange(placed, 1, pooler.m_iInitialPoolSize + 2);
            // Resting at the bottom: the newest line is placed.
            Assert.Contains(pooler.m_iNodeMaxTotal - 1, pooler.m_PlacedNodesLookup.Keys);

            // The refusal is an error in the log rather than an exception, and the old total stays
            // in force.
            pooler.SetNodeMaxTotal(-1);
            Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Invalid new value for m_iNodeMaxTotal", StringComparison.Ordinal));
            Assert.NotEqual(-1, pooler.m_iNodeMaxTotal);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Skipping_to_the_top_brings_the_first_row_into_view_at_once_or_eased(bool instantly)
    {
        var (game, pooler) = ConsoleWithLines(200);
        using (game)
        {
            pooler.ScrollToIndex(0, instantly);
            // Right after the call an eased skip is still moving and an instant one is already
            // over; 2.2 seconds later both must rest at 1, the top.
            Assert.Equal(!instantly, pooler.m_ScrollView!.m_bAutoScrolling);
            game.StepSeconds(2.2);
            Assert.False(pooler.m_ScrollView.m_bAutoScrolling);
            Assert.Equal(1f, pooler.m_ScrollView.GetCurrentNormalizedScrollValue(), 3);
            Assert.Contains(0, pooler.m_PlacedNodesLookup.Keys);
            Assert.Equal("line 0", ((cConsoleLine)pooler.m_PlacedNodesLookup[0]).m_Text!.Text);
        }
    }
}
