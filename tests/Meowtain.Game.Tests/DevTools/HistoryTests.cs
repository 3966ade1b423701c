/*
 * Checks the developer's history of pages, currency changes and custom notes: how entries are
 * filtered and worded, how many are kept, and how they survive from one game to the next. Each
 * test boots a GameHost and works on Main.UserHistoryManager, reading the stored entries from
 * m_Data.list or the visible lines through GetHistoryLine. The tests about saved files hold back
 * the boot, put a file into the data folder and boot then, because the history is read at start.
 * Without developer mode nothing may be recorded or written.
 */
using Meowtain.Engine.Mathematics;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.ui;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.DevTools;

public class HistoryTests
{
    /// <summary>
    /// Reads the lines as displayed: the count and the index both refer to the filtered list, not
    /// to the stored entries.
    /// </summary>
    private static List<string> Shown(cUserHistoryManager h) => Enumerable.Range(0, h.GetHistoryCount()).Select(h.GetHistoryLine).ToList();

    [Fact]
    public void Hidden_categories_filter_the_entries_until_all_are_shown_again()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var h = Main.UserHistoryManager;
        // Booting to the title can record pages of its own, so the list is emptied to leave just
        // the two entries logged here.
        h.m_Data!.list.Clear();
        h.m_bShowTimeStamps = false;
        h.LogCustom("A", "first");
        h.LogCustom("B", "second");
        var rebuilt = 0;
        h.m_Event_OnDisplayListRebuilt += () => rebuilt++;

        h.SetCategoryEnabled(h.GetCategory("B"), false);
        Assert.Equal(["A: first"], Shown(h));
        // An id that no category has changes nothing on display but still rebuilds the list, which
        // is why the count below is 2.
        h.SetCategoryEnabled(99, false);
        Assert.Equal(2, rebuilt);
        Assert.Equal(["A: first"], Shown(h));
        h.SetAllCategoriedEnabled(true);
        Assert.Equal(["A: first", "B: second"], Shown(h));
        Assert.Equal(("UNKNOWN", cDebugConsoleManager.Grey, true), (h.GetCategoryName(99), h.GetCategoryColor(99), h.GetIsCategoryEnabled(99)));
        Assert.Equal(string.Empty, h.GetHistoryLine(5));
    }

    /// <summary>
    /// With time stamps on, the stamp takes the place of the category name; with them off, the
    /// category leads the line.
    /// </summary>
    [Theory]
    [InlineData(true, "2026-03-14 09:27:00:  > CAT_DETAILS_SCREEN")]
    [InlineData(false, "Menu: CAT_DETAILS_SCREEN")]
    public void An_entry_reads_with_its_time_stamp_or_its_category(bool timeStamps, string text)
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var h = Main.UserHistoryManager;
        // The clock is fixed before the entry is logged, and the zero offset makes local time
        // equal UTC, so the text does not depend on the machine running the test.
        game.Clock.Set(new DateTime(2026, 3, 14, 9, 27, 0, DateTimeKind.Utc));
        game.Clock.LocalOffset = TimeSpan.Zero;
        h.m_bShowTimeStamps = timeStamps;
        h.LogMenu(ePage.CAT_DETAILS_SCREEN.ToString());
        Assert.Equal(text, h.GetHistoryLine(h.GetHistoryCount() - 1));
    }

    /// <summary>
    /// Two rows share the name X with different colours, so the result shows that the search stops
    /// at the first match.
    /// </summary>
    [Fact]
    public void The_first_matching_colour_row_gives_a_category_its_colour()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var h = Main.UserHistoryManager;
        h.m_ColourLookups = [new ColorLookups("X", Color.Red), new ColorLookups("X", Color.Blue)];
        Assert.Equal(Color.Red, h.GetCategoryColor(h.AddCategory("X")));
    }

    /// <summary>
    /// Runs two games in turn: the first overfills the history and quits, the second starts from a
    /// copy of its file. The copy is needed because the first game's data folder is removed when
    /// its host is disposed.
    /// </summary>
    [Fact]
    public void Pages_shown_in_developer_mode_are_recorded_kept_bounded_and_read_back()
    {
        // The first game's folder goes with it; its history file is kept in a copy for the second.
        string folder;
        using (var game = new GameHost(developer: true).BootToTitle())
        {
            folder = game.DataFolder;
            Main.UIManager.ShowPage(ePage.SETTINGS_SCREEN);
            game.Step(30);
            var h = Main.UserHistoryManager;
            Assert.Contains("Menu: SETTINGS_SCREEN", Enumerable.Range(0, h.GetHistoryCount()).Select(i => { h.m_bShowTimeStamps = false; return h.GetHistoryLine(i); }));
            // Logs 20 more than fit, numbered from 0 to MaxEntries + 19. The count stays at
            // MaxEntries and the newest is last, so the oldest entries are the ones dropped.
            for (var i = 0; i < cUserHistoryManager.MaxEntries + 20; i++)
            {
                h.LogCurrency("Coins +" + i);
            }

            Assert.Equal(cUserHistoryManager.MaxEntries, h.m_Data!.list.Count);
            Assert.Equal("Coins +" + (cUserHistoryManager.MaxEntries + 19), h.m_Data.list[^1].m_sContents);
            // The file is looked for after quitting, when the history must have been written.
            game.Host.Quit();
            var file = Path.Combine(folder, cUserHistoryManager.FileName);
            Assert.True(File.Exists(file));
            Directory.CreateDirectory(folder + "-copy");
            File.Copy(file, Path.Combine(folder + "-copy", cUserHistoryManager.FileName));
        }

        // Created without booting, so the copied file can be in place before the history is read.
        using var again = new GameHost(developer: true, boot: false);
        File.Copy(Path.Combine(folder + "-copy", cUserHistoryManager.FileName), Path.Combine(again.DataFolder, cUserHistoryManager.FileName));
        Directory.Delete(folder + "-copy", recursive: true);
        again.Boot();
        again.BootToTitle();
        var read = Main.UserHistoryManager.m_Data!.list;
        Assert.True(read.Count >= cUserHistoryManager.MaxEntries);
        Assert.Contains(read, e => e.m_sCategory == "Currency" && e.m_sContents == "Coins +" + (cUserHistoryManager.MaxEntries + 19));
        // The ids of entries read back must resolve to their category names in the new game, or
        // filters and colours would apply to the wrong ones.
        Assert.All(read, e => Assert.Equal(e.m_sCategory, Main.UserHistoryManager.GetCategoryName(e.m_iCategoryID)));
    }

    /// <summary>
    /// Covers text that is not JSON, a wrong outermost type, a null entry and a list of the wrong
    /// type; the last three are valid JSON of the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"list\": [null]}")]
    [InlineData("{\"list\": 5}")]
    public void An_unreadable_history_file_is_logged_set_aside_and_the_history_starts_empty(string content)
    {
        using var game = new GameHost(developer: true, boot: false);
        var path = Path.Combine(game.DataFolder, cUserHistoryManager.FileName);
        File.WriteAllText(path, content);
        game.Boot();
        game.BootToTitle();
        Assert.Contains(game.Log.Entries, e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error && e.Message.Contains(cUserHistoryManager.FileName, StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(game.DataFolder, cUserHistoryManager.FileName + ".bad-*"));
        // The set-aside file must hold the bad content unchanged, so nothing is lost when a new
        // history is saved.
        Assert.Equal(content, File.ReadAllText(aside));
        // Pages shown while booting are recorded too, so a fresh history may hold Menu entries but
        // no others.
        Assert.DoesNotContain(Main.UserHistoryManager.m_Data!.list, e => e.m_sCategory != "Menu");
    }

    [Fact]
    public void Every_change_of_a_currency_balance_is_recorded_under_currency()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var h = Main.UserHistoryManager;
        h.m_bShowTimeStamps = false;
        var store = Main.LuxStoreManager;
        // Starting balances are read first, as the expected texts hold the balance after each
        // change. With 100 coins, +25 reads 125 and -10 then reads 115, which is the start plus
        // 15.
        var coins = store.GetItemBalance(economy.LuxStore.COINS_CURRENCY_ITEM_ID);
        var coinName = store.GetItemName(economy.LuxStore.COINS_CURRENCY_ITEM_ID, false);
        var keyName = store.GetItemName(economy.LuxStore.LOCKER_KEYS_CURRENCY_ITEM_ID, false);
        var keys = store.GetItemBalance(economy.LuxStore.LOCKER_KEYS_CURRENCY_ITEM_ID);
        store.GiveItemForFree(economy.LuxStore.COINS_CURRENCY_ITEM_ID, 25, "Free Gift Reward", false);
        store.GiveItemForFree(economy.LuxStore.LOCKER_KEYS_CURRENCY_ITEM_ID, 1, "Video Reward", false);
        store.TakeItem(economy.LuxStore.COINS_CURRENCY_ITEM_ID, 10, "test");
        game.Step(3);
        var currency = h.m_Data!.list.Where(e => e.m_sCategory == cUserHistoryManager.CurrencyCategory).Select(e => e.m_sContents).ToList();
        Assert.Equal(
            [coinName + " +25 = " + (coins + 25), keyName + " +1 = " + (keys + 1), coinName + " -10 = " + (coins + 15)],
            currency.TakeLast(3));
        Assert.Contains("Currency: " + coinName + " -10 = " + (coins + 15), Shown(h));
    }

    /// <summary>
    /// Tries a page, a direct log call and a currency gift, then steps 90 frames and quits, so that
    /// neither a delayed save nor the one on quitting can go unnoticed.
    /// </summary>
    [Fact]
    public void Players_record_nothing_and_no_file_is_written()
    {
        using var game = new GameHost().BootToTitle();
        Main.UIManager.ShowPage(ePage.SETTINGS_SCREEN);
        Main.UserHistoryManager.LogCurrency("Coins +5");
        Main.LuxStoreManager.GiveItemForFree(economy.LuxStore.COINS_CURRENCY_ITEM_ID, 25, "Free Gift Reward", false);
        game.Step(90);
        game.Host.Quit();
        Assert.Equal(0, Main.UserHistoryManager.GetHistoryCount());
        Assert.False(File.Exists(Path.Combine(game.DataFolder, cUserHistoryManager.FileName)));
    }

    /// <summary>
    /// The logged text contains bold tags that must appear as typed. A single run in the label
    /// shows that they were not taken as formatting.
    /// </summary>
    [Fact]
    public void The_page_lists_the_pages_just_visited_in_plain_text()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        Main.UserHistoryManager.LogCustom("Menu", "<b>not bold</b>");
        Main.UIManager.ShowPage(ePage.DEBUG_USER_HISTORY_SCREEN);
        game.Step(30);
        // Inactive line objects are left out, so a match is one the player can see.
        var lines = Main.UIManager.TryGetPage(ePage.DEBUG_USER_HISTORY_SCREEN)!.GameObject.GetComponentsInChildren<cUserHistoryLine>()
            .Where(l => l.GameObject.ActiveInHierarchy).Select(l => l.m_Text!).ToList();
        Assert.Contains(lines, l => l.PlainText.EndsWith("> <b>not bold</b>", StringComparison.Ordinal) && l.Runs.Count == 1);
        Assert.Contains(lines, l => l.PlainText.EndsWith("> DEBUG_USER_HISTORY_SCREEN", StringComparison.Ordinal));
    }
}
