/*
 * Checks the launch count behind the in-game message, the page that shows a stored message, and
 * its darkened button. The counting rule runs first directly on a PreferenceStore, then through
 * two boots that share one SessionFolder. The page tests boot a GameHost to the title, put a
 * message straight into the preferences and open the page through its debug menu row, so
 * StoreMessage has to come before OpenFromDebugMenu. Managers are reached statically through Main,
 * so each test reads them while its own host is still open.
 */
using Meowtain.Engine.Input;
using Meowtain.Engine.Storage;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.ui;
using Meowtain.Game.ui.menus;
using Meowtain.Game.ui.text;
using eBrMessageState = Meowtain.Game.remote.cRemoteDataManager.eBrMessageState;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Adverts;

/// <summary>The launch count, the darkened message button and the message page opened from the debug menu.</summary>
public sealed class InGameMessageTests
{
    private const string NoUpdate = "crc_br_message_no_update_count";
    private const string Updated = "crc_br_message_updated_count";
    /// <summary>
    /// Holds the build of the latest launch; the next launch is compared with it to notice a
    /// change.
    /// </summary>
    private const string LastBuild = "crc_br_message_last_p4_key";

    /// <summary>
    /// In the third row, build 7 gives 0, the change to 8 starts again at 0 and sets the flag, the
    /// second 8 gives 1, and the return to 7 gives 2, because a change restarts the count just
    /// once.
    /// </summary>
    [Theory]
    // the build of each launch, the count and whether an update was seen at each
    [InlineData(new[] { 7, 7, 7 }, new[] { 0, 1, 2 }, new[] { false, false, false })]
    [InlineData(new[] { 7, 8 }, new[] { 0, 0 }, new[] { false, true })]
    [InlineData(new[] { 7, 8, 8, 7 }, new[] { 0, 0, 1, 2 }, new[] { false, true, true, true })]
    [InlineData(new[] { 7, 7, 8, 9, 9 }, new[] { 0, 1, 0, 1, 2 }, new[] { false, false, true, true, true })]
    public void Launches_are_counted_from_the_first_one_and_again_from_the_first_build_change_only(int[] builds, int[] sessions, bool[] updated)
    {
        // One store serves the whole row, so each launch sees what the one before it left.
        var prefs = new PreferenceStore(null);
        for (var i = 0; i < builds.Length; i++)
        {
            Assert.Equal((sessions[i], updated[i]), BrMessageManager.CountLaunch(prefs, builds[i], NoUpdate, Updated, LastBuild));
            // The build is stored at each launch, even when it goes back to a lower one.
            Assert.Equal(builds[i], prefs.GetInt(LastBuild));
        }
    }

    [Fact]
    public void Each_start_counts_a_launch_and_keeps_it_on_disk_at_once()
    {
        // The second session is declared inside this block, so it is disposed before the folder is
        // deleted.
        var folder = new SessionFolder();
        using (folder)
        {
            using (var first = folder.Session(SessionFolder.Start))
            {
                Assert.Equal(0, Main.BrMessageManager.GetSessionCount());
                Assert.False(Main.BrMessageManager.m_bAppHasBeenUpdated);
                // A fresh store is read while the session is still open, so a write put off until
                // closing would fail here.
                Assert.Equal(Main.LuxApp.m_P4Version, folder.OnDisk().GetInt(LastBuild));
            }

            using var second = folder.Session(SessionFolder.Start.AddHours(1));
            Assert.Equal(1, Main.BrMessageManager.m_nSessions);
            // Both starts have the same build, so the count goes on from 0 to 1 under the key for
            // launches without an update.
            Assert.Equal(1, folder.OnDisk().GetInt(NoUpdate));
        }
    }

    /// <summary>
    /// Starts the message as STATE_GOT_NEW_MESSAGE, so a later STATE_DISPLAYED_MESSAGE must come
    /// from opening the page.
    /// </summary>
    private static void StoreMessage(GameHost game, string title, string message, string url)
    {
        var prefs = game.Host.Prefs;
        prefs.SetInt("crc_br_message_id_key", 4);
        prefs.SetString("crc_br_message_title_key", title);
        prefs.SetString("crc_br_message_message_key", message);
        prefs.SetString("crc_br_message_url_key", url);
        prefs.SetInt("crc_br_message_state_key", (int)eBrMessageState.STATE_GOT_NEW_MESSAGE);
    }

    private static cBrMessageScreen OpenFromDebugMenu(GameHost game)
    {
        devtools.cDebugMenu.RegisterRegistryObjects();
        var adverts = devtools.cDebugMenu.BuildCategories().Single(c => c.Category == "Adverts").Rows;
        var open = Assert.Single(adverts, r => r.m_sName == "In-game message page");
        Assert.True(open.IsAction);
        open.Invoke();
        // An active page may still be moving in, so this waits for the transition to end too, for
        // 240 steps at most.
        Assert.True(game.StepUntil(() => Main.UIManager.IsPageActive(ePage.BRINDLE_MESSAGE_SCREEN) && !Main.UIManager.IsTransitioning(), 240));
        Assert.False(Main.UIManager.IsPageActive(ePage.DEBUG_MENU_SCREEN));
        return Main.UIManager.TryGetPage(ePage.BRINDLE_MESSAGE_SCREEN)!.GameObject.GetComponentInChildren<cBrMessageScreen>()!;
    }

    [Theory]
    // a message without a link has OK alone; one with a link has its button beside Close
    [InlineData("", true)]
    [InlineData("https://example.com/news", false)]
    public void The_page_shows_the_stored_message_with_its_button_row_and_marks_it_shown_as_it_opens(string url, bool oneButton)
    {
        using var game = new GameHost(developer: true).BootToTitle();
        StoreMessage(game, "Spring sale", "<b>Every</b> cat is half price.", url);
        // Taken from the game's clock before the page opens; the ten seconds allowed below cover
        // the steps that opening takes.
        var before = (int)(game.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        var page = OpenFromDebugMenu(game);

        Assert.Equal("Spring sale", page.m_Title!.Text);
        Assert.Equal("<b>Every</b> cat is half price.", page.m_Body!.Text);
        // With rich text off, the tags in the message appear as plain characters instead of
        // styling the text.
        Assert.False(page.m_Body.RichText);
        Assert.Equal(oneButton, page.m_OneButtonLayout!.ActiveSelf);
        Assert.Equal(!oneButton, page.m_TwoButtonLayout!.ActiveSelf);
        var prefs = game.Host.Prefs;
        Assert.Equal((int)eBrMessageState.STATE_DISPLAYED_MESSAGE, prefs.GetInt("crc_br_message_state_key"));
        Assert.InRange(prefs.GetInt("crc_br_message_shown_time_key"), before, before + 10);
        Assert.Contains("Spring sale", game.Backend.TextsOnScreen);
    }

    [Fact]
    public void With_nothing_stored_the_page_says_so_and_the_back_key_closes_it_back_to_the_title()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        // No message is stored first, so the page has to fall back on its own texts and the single
        // button.
        var page = OpenFromDebugMenu(game);
        Assert.Equal(ScriptLocalization.UI_Message.NoneTitle, page.m_Title!.Text);
        Assert.Equal(ScriptLocalization.UI_Message.None, page.m_Body!.Text);
        Assert.True(page.m_OneButtonLayout!.ActiveSelf);

        // The page owns the back key: it closes, and the leave-game page beneath does not open.
        game.Backend.QueueKey(Key.Escape);
        game.Step(2);
        Assert.True(game.StepUntil(() => !Main.UIManager.IsPageActive(ePage.BRINDLE_MESSAGE_SCREEN), 120));
        Assert.False(Main.UIManager.IsPageActive(ePage.LEAVE_GAME_SCREEN));
        Assert.Equal(cGameManager.eState.TITLE_SCREEN, game.AppState);
    }

    [Fact]
    public void Away_from_the_title_the_debug_action_leaves_the_page_closed_and_says_why()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        game.GameManager.StartState(cGameManager.eState.PLAYING);
        // Called directly, because the debug menu helper waits for the page to open and would fail
        // here.
        Main.BrMessageManager.OpenMessagePage();
        game.Step(2);
        Assert.False(Main.UIManager.IsPageActive(ePage.BRINDLE_MESSAGE_SCREEN));
        Assert.True(game.Log.Contains("The in-game message page opens from the title only"));
    }

    [Fact]
    public void The_message_button_is_darkened_from_its_first_frame_and_takes_no_tap_even_after_its_page_allows_them()
    {
        using var game = new GameHost().BootToTitle();
        var scene = game.Host.Scenes.GetScene(cLaunch.MainSceneName)!;
        var holder = UIFactory.CreateElement(Main.TitleScreen!.GameObject, "Message Button", new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(200f, 100f), System.Numerics.Vector2.Zero);
        // The plain button goes on the same object first, as cBrMessageButton changes the colour
        // and the interactable flag of that button.
        var button = holder.GameObject.AddComponent<UIButton>();
        var look = holder.GameObject.AddComponent<cBrMessageButton>();
        game.Step();
        Assert.NotNull(scene);
        Assert.True(look.m_bIsDarkened);
        Assert.Equal(look.m_DarkenTrigger, look.m_sNormalStateTrigger);
        Assert.Equal(cBrMessageButton.DarkenedTint, button.NormalColor);
        Assert.False(button.Interactable);

        // A page switches all its buttons on once it is in; this one goes back at once.
        button.Interactable = true;
        game.Step();
        Assert.False(button.Interactable);
        // Waits well past the first frames, to show that the dark state lasts.
        game.StepSeconds(1.5);
        Assert.True(look.m_bIsDarkened);
        Assert.False(button.Interactable);
    }
}
