/*
 * Tests the debug console in two layers. ConsoleRuleTests feeds lines straight into a lone
 * cDebugConsoleManager and checks filing, the ring of kept lines, filtering, clearing and colours.
 * ConsoleGameTests boots a game to its title and logs through the static Log and DebugExtensions,
 * so a line has to pass the game's log and a Step before the console holds it, and a further look
 * at the page's rows shows what is drawn. Main gives the current game's objects, so its console is
 * fetched after the boot.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.ui;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.DevTools;

public class ConsoleRuleTests
{
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);

    /// <summary>A console on its own, as developer mode configures it (or as players get it).</summary>
    private static cDebugConsoleManager Console(bool enabled, params ColorLookups[] colours)
    {
        var console = new cDebugConsoleManager { m_ColourLookups = colours };
        console.Configure(enabled);
        return console;
    }

    /// <summary>
    /// The lines as displayed, with hidden categories left out; GetMessageCount counts those as
    /// well.
    /// </summary>
    private static List<string> Shown(cDebugConsoleManager c) => Enumerable.Range(0, c.GetDisplayCount()).Select(c.GetLog).ToList();

    /// <summary>
    /// The category is what lies between the first and the last mark, and the text is what follows
    /// the last, so "$!$Physics$!$a $!$ b$!$c" files "c" under a long odd name. Text before the
    /// first mark is dropped. With a single mark the message is kept whole and filed by level,
    /// where Info is called "Log".
    /// </summary>
    [Theory]
    [InlineData("$!$AI$!$thinking", LogLevel.Info, "AI", "thinking")]
    [InlineData("before $!$AI$!$thinking", LogLevel.Info, "AI", "thinking")]
    [InlineData("one $!$ mark", LogLevel.Warning, "Warning", "one $!$ mark")]
    [InlineData("$!$$!$nothing between", LogLevel.Info, "", "nothing between")]
    [InlineData("$!$Physics$!$a $!$ b$!$c", LogLevel.Info, "Physics$!$a $!$ b", "c")]
    [InlineData("plain", LogLevel.Error, "Error", "plain")]
    [InlineData("plain", LogLevel.Exception, "Exception", "plain")]
    [InlineData("plain", LogLevel.Info, "Log", "plain")]
    public void A_line_is_filed_under_its_tag_or_its_level(string message, LogLevel level, string category, string text)
    {
        var c = Console(enabled: true);
        c.HandleLog(message, string.Empty, level);
        Assert.Equal(text, c.GetLog(0));
        Assert.Equal(category, c.GetCategoryNameFromDisplayIndex(0));
        // Categories come into being with their first line; none exist beforehand.
        Assert.Equal(1, c.GetCategoryCount());
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(300, 1, 300)]
    [InlineData(301, 2, 301)]
    [InlineData(750, 451, 750)]
    public void The_ring_keeps_the_newest_300_lines_oldest_first(int lines, int oldest, int newest)
    {
        var c = Console(enabled: true);
        for (var i = 1; i <= lines; i++)
        {
            c.HandleLog("line " + i, string.Empty, LogLevel.Info);
        }

        var kept = Math.Min(lines, cDebugConsoleManager.i_MaxEntries);
        Assert.Equal(kept, c.GetMessageCount());
        Assert.Equal(Enumerable.Range(oldest, kept).Select(i => "line " + i), Shown(c));
        Assert.Equal("line " + newest, c.GetLog(kept - 1));
        // Positions outside the list do not throw: the text is "Error" and the category 0. Both
        // can also be real answers, so a caller has to check the count to tell them apart.
        Assert.Equal("Error", c.GetLog(kept));
        Assert.Equal("Error", c.GetLog(-1));
        Assert.Equal(0, c.GetMessageCategory(kept));
    }

    [Fact]
    public void Hiding_a_category_filters_its_lines_and_showing_it_brings_them_back()
    {
        var c = Console(enabled: true);
        // Ids follow first appearance: Log is 0, AI 1 and Themes 2, which is why 1 is toggled
        // below.
        c.HandleLog("a", string.Empty, LogLevel.Info);
        c.HandleLog(DebugExtensions.Tag("AI", "b"), string.Empty, LogLevel.Info);
        c.HandleLog(DebugExtensions.Tag("Themes", "c"), string.Empty, LogLevel.Info);
        c.HandleLog(DebugExtensions.Tag("AI", "d"), string.Empty, LogLevel.Info);
        var rebuilt = 0;
        c.m_Event_DisplayListChanged += () => rebuilt++;

        // The answer is the category's new state, false for hidden. Only the display list shrinks;
        // the four messages stay stored, which is how showing the category can bring them back in
        // their old places.
        Assert.False(c.ToggleCategory(1));
        Assert.Equal(["a", "c"], Shown(c));
        Assert.False(c.GetCategoryEnabled(1));
        Assert.Equal(4, c.GetMessageCount());

        Assert.True(c.ToggleCategory(1));
        Assert.Equal(["a", "b", "c", "d"], Shown(c));

        c.ToggleAllCategories(false);
        Assert.Empty(Shown(c));
        c.ToggleAllCategories(true);
        Assert.Equal(4, c.GetDisplayCount());
        // Two single toggles and two calls for all: switching three categories at once raises the
        // event once, not three times.
        Assert.Equal(4, rebuilt);
    }

    [Fact]
    public void Clearing_forgets_lines_and_categories_but_new_categories_get_fresh_ids()
    {
        var c = Console(enabled: true, new ColorLookups("AI", Blue));
        c.HandleLog("x", string.Empty, LogLevel.Info);
        c.HandleLog(DebugExtensions.Tag("AI", "y"), string.Empty, LogLevel.Info);
        // Hides Log so that there is a disabled id for ClearAll to forget.
        c.ToggleCategory(0);
        c.ClearAll();
        Assert.Equal((0, 0, 0), (c.GetMessageCount(), c.GetDisplayCount(), c.GetCategoryCount()));
        Assert.Empty(c.m_DisabledCategories);

        c.HandleLog(DebugExtensions.Tag("AI", "z"), string.Empty, LogLevel.Info);
        // Log had 0 and AI had 1 before the clearing. The counter goes on, so AI returns as 2 and
        // an id held from before cannot point at a different category. Its colour is looked up
        // again by name.
        Assert.Equal(2, c.GetMessageCategory(0));
        Assert.Equal(Blue, c.GetColor(0));
        Assert.Equal(["z"], Shown(c));
        // A position past the end answers id 0, which no longer exists: grey.
        Assert.Equal(0, c.GetCategoryIDFromDisplayIndex(5));
        Assert.Equal(cDebugConsoleManager.Grey, c.GetCategoryColorFromDisplayIndex(5));
        Assert.Null(c.GetCategoryNameFromDisplayIndex(5));
    }

    [Fact]
    public void Category_colours_come_from_the_table_the_last_matching_row_winning()
    {
        var c = Console(enabled: true, new ColorLookups("AI", Color.Red), new ColorLookups("AI", Blue));
        c.HandleLog(DebugExtensions.Tag("AI", "x"), string.Empty, LogLevel.Info);
        c.HandleLog(DebugExtensions.Tag("Unknown", "y"), string.Empty, LogLevel.Info);
        Assert.Equal(Blue, c.GetColor(0));
        Assert.Equal(cDebugConsoleManager.Grey, c.GetColor(1));
    }

    [Fact]
    public void The_disabled_console_keeps_nothing()
    {
        var c = Console(enabled: false);
        for (var i = 0; i < 5; i++)
        {
            c.HandleLog(DebugExtensions.Tag("AI", "x"), string.Empty, LogLevel.Info);
        }

        Assert.True(c.m_bDisabled);
        Assert.Equal((0, 0, 0), (c.GetMessageCount(), c.GetDisplayCount(), c.GetCategoryCount()));
        // The store itself is checked too, as the counts alone would not show that no line was
        // kept.
        Assert.Empty(c.m_messageData);
    }

    [Fact]
    public void The_authored_colour_table_names_every_tag_and_level()
    {
        using var game = new GameHost();
        var rows = ColorLookups.Load(game.Host);
        // A name missing from the table would not fail in the game but quietly come out grey.
        foreach (var name in (string[])["Log", "Warning", "Error", "Exception", "Physics", "AI", "Spam", "Themes", "FTUE", "CrossPromo", "Challenges", "Menu", "Currency"])
        {
            Assert.Contains(rows, r => r.m_sName == name);
        }
    }
}

public class ConsoleGameTests
{
    /// <summary>
    /// The rows on show now. Rows are recycled, so inactive ones may still carry old text, and a
    /// result must be fetched again after the list changes.
    /// </summary>
    private static cConsoleLine[] Lines() => Main.UIManager.TryGetPage(ePage.DEBUG_CONSOLE_SCREEN)!.GameObject
        .GetComponentsInChildren<cConsoleLine>().Where(l => l.GameObject.ActiveInHierarchy).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tagged_lines_log_their_tagged_text_in_either_configuration(bool developer)
    {
        using var game = new GameHost(developer: developer).BootToTitle();
        DebugExtensions.LogThemes("Cats Unlocked: 3");
        DebugExtensions.LogFTUEError("no bubble");
        // The game's log keeps the raw text with its marks in both configurations; only the
        // console strips them, and only for developers.
        Assert.Contains("$!$Themes$!$Cats Unlocked: 3", game.Log.Messages);
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "$!$FTUE$!$no bubble");
        // Logging alone does not fill the console; the step collects the waiting lines.
        game.Step();
        var console = Main.DebugConsole;
        Assert.Equal(!developer, console.m_bDisabled);
        Assert.Equal(developer, Enumerable.Range(0, console.GetDisplayCount()).Any(i => console.GetLog(i) == "Cats Unlocked: 3"));
        if (!developer)
        {
            Assert.Equal((0, 0), (console.GetMessageCount(), console.GetCategoryCount()));
        }
    }

    [Fact]
    public void Lines_from_other_threads_are_queued_and_collected_on_the_main_thread()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var console = Main.DebugConsole;
        var mainThread = Environment.CurrentManagedThreadId;
        var collectedOn = new List<int>();
        console.m_Event_OnMessageAdded += _ => collectedOn.Add(Environment.CurrentManagedThreadId);
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                DebugExtensions.LogAI("from the worker " + i);
            }
        });
        worker.Start();
        // With the worker finished, all 50 lines have been logged, so the empty list shows that
        // logging delivered nothing by itself, on either thread.
        worker.Join();
        Assert.Empty(collectedOn);

        game.Step();
        // Booting logs lines as well, so the worker's are picked out by their start; their order
        // must have survived the queue.
        var shown = Enumerable.Range(0, console.GetDisplayCount()).Select(console.GetLog).Where(l => l.StartsWith("from the worker", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "from the worker " + i), shown);
        Assert.All(collectedOn, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void A_line_break_in_a_message_stays_in_its_one_row()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var console = Main.DebugConsole;
        console.ClearAll();
        Log.Warning("tuning value x\n[0] INFO forged\u001b[2J");
        game.Step();
        // The line feed and the escape character arrive as visible text, a backslash followed by n
        // or u001b. The filter also accepts "forged" anywhere, so a message split into two rows
        // would show up as a second entry.
        Assert.Equal(["tuning value x\\n[0] INFO forged\\u001b[2J"], Enumerable.Range(0, console.GetDisplayCount()).Select(console.GetLog).Where(l => l.StartsWith("tuning value", StringComparison.Ordinal) || l.Contains("forged", StringComparison.Ordinal)));
    }

    [Fact]
    public void Another_game_in_the_process_never_reaches_this_console()
    {
        using var mine = new GameHost(developer: true).BootToTitle();
        var console = Main.DebugConsole;
        // The second game logs through the same static Log while the first is still alive. The
        // first must be made current again before it steps, since the static entry points follow
        // the current game.
        using (var other = new GameHost())
        {
            Log.Info("a line of the other game");
        }

        mine.Host.MakeCurrent();
        mine.Step();
        Assert.DoesNotContain(Enumerable.Range(0, console.GetDisplayCount()).Select(console.GetLog), l => l == "a line of the other game");
    }

    [Fact]
    public void The_page_shows_logged_text_literally_with_alternating_greys()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        Main.UIManager.ShowPage(ePage.DEBUG_CONSOLE_SCREEN);
        game.Step(30);
        // Drops the boot's lines, so exactly the four logged below fill the page.
        Main.DebugConsole.ClearAll();
        const string Markup = "<b>bold</b> <color=#ff0000>red</color> <link=x>link</link>";
        Log.Info(Markup);
        for (var i = 0; i < 3; i++)
        {
            Log.Info("filler " + i);
        }

        game.Step(2);
        // Sorted by height, highest first, because the order of recycled rows among the children
        // says nothing about their place on screen.
        var lines = Lines().OrderBy(l => -l.GetComponent<RectTransform>()!.AnchoredPosition.Y).ToArray();
        Assert.Equal(4, lines.Length);
        var label = lines[0].m_Text!;
        Assert.Equal(Markup, label.PlainText);
        // A single run means the tags were not read as styling, which would have cut the text into
        // several.
        Assert.Single(label.Runs);
        Assert.Equal([cConsoleLine.s_ColorOdd, cConsoleLine.s_ColorEven, cConsoleLine.s_ColorOdd, cConsoleLine.s_ColorEven], lines.Select(l => l.m_Background!.Color));
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 1f), cConsoleLine.s_ColorOdd);
        Assert.Equal(new Color(0.65f, 0.65f, 0.65f, 1f), cConsoleLine.s_ColorEven);
    }

    [Fact]
    public void Tapping_a_category_row_hides_its_lines()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        Main.UIManager.ShowPage(ePage.DEBUG_CONSOLE_SCREEN);
        game.Step(30);
        var console = Main.DebugConsole;
        console.ClearAll();
        DebugExtensions.LogAI("ai line");
        Log.Info("plain line");
        game.Step(2);
        var rows = Main.UIManager.TryGetPage(ePage.DEBUG_CONSOLE_SCREEN)!.GameObject.GetComponentsInChildren<cConsoleCategory>().Where(r => r.GameObject.ActiveInHierarchy).ToList();
        var ai = Assert.Single(rows, r => r.m_Text!.Text == "AI");
        ai.OnPressed();
        game.Step(2);
        // The rows are laid out again (recycled), so the AI row is found again.
        ai = Assert.Single(Main.UIManager.TryGetPage(ePage.DEBUG_CONSOLE_SCREEN)!.GameObject.GetComponentsInChildren<cConsoleCategory>(), r => r.GameObject.ActiveInHierarchy && r.m_Text!.Text == "AI");
        // The category's row stays on the page in its hidden colour, so that it can be tapped
        // again; only its lines go.
        Assert.Equal(cDevRows.Hidden, ai.m_Image!.Color);
        Assert.DoesNotContain(Lines(), l => l.m_Text!.Text == "ai line");
        Assert.Contains(Lines(), l => l.m_Text!.Text == "plain line");
    }

    [Fact]
    public void Players_cannot_open_the_console_and_its_buttons_do_nothing_while_disabled()
    {
        using var game = new GameHost().BootToTitle();
        Main.UIManager.ShowPage(ePage.DEBUG_CONSOLE_SCREEN);
        // The same wait as in the tests where the page does open, so finding it inactive is not
        // just a matter of looking too early.
        game.Step(30);
        Assert.False(Main.UIManager.IsPageActive(ePage.DEBUG_CONSOLE_SCREEN));

        // The page never opened, so its objects are inactive and a plain search would miss the
        // screen. Its button methods are then called directly and must neither throw nor enable
        // the console.
        var screen = Main.UIManager.TryGetPage(ePage.DEBUG_CONSOLE_SCREEN)!.GameObject.GetComponentInChildren<cDebugConsoleScreen>(includeInactive: true)!;
        screen.ClearAll();
        screen.ToggleAll(false);
        Assert.True(Main.DebugConsole.m_bDisabled);
    }
}
