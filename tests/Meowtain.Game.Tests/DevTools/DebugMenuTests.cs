/*
 * Checks the developer debug menu: how tagged fields and methods become rows, what pressing those
 * rows does to the running game, and that the menu stays shut for players. Each test boots its own
 * GameHost to the title before it touches Main, whose static managers are what the test then reads
 * and changes. The page tests show the debug page, open a category with OpenCategory and press its
 * rows, either by invoking the click directly or by queuing a real tap. Frames are stepped after
 * showing a page or queuing a tap, so that the result is there to be checked. One test skips the
 * page and works on the row list from cDebugMenu with the private Fixture.
 */
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.ui;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.DevTools;

public class DebugMenuTests
{
    /// <summary>
    /// Start values are picked so that one step has a distinct effect: Count has room to add, while
    /// Speed and Word sit on their last value and must wrap to the first.
    /// </summary>
    private sealed class Fixture
    {
        public enum eSpeed
        {
            SLOW,
            FAST,
            FASTER,
        }

        /// <summary>
        /// Sums the arguments Add receives instead of counting calls, so the total also proves that
        /// the declared argument arrived.
        /// </summary>
        public int m_nCalls;

        /// <summary>
        /// The third argument is the step size: one step up takes 10 to 15.
        /// </summary>
        [DebugMenuField("Fixture", "Count", 5)]
        public int m_nCount = 10;

        /// <summary>
        /// Given the enumeration's type, the row steps through its values; from FASTER one step up
        /// lands on SLOW.
        /// </summary>
        [DebugMenuField("Fixture", "Speed", typeof(eSpeed))]
        public eSpeed m_eSpeed = eSpeed.FASTER;

        /// <summary>
        /// Order 0 puts this row ahead of Count and Speed, which are declared before it. The spacer
        /// text ends up in the row's m_sSpacer.
        /// </summary>
        [DebugMenuSpacer("Words")]
        [DebugMenuOrder(0)]
        [DebugMenuField("Fixture", "Word", new[] { "one", "two" })]
        public string m_sWord = "two";

        /// <summary>
        /// With no third argument the row can be read but not changed: IsSteppable is false and
        /// Step leaves the 1.5 alone.
        /// </summary>
        [DebugMenuField("Fixture", "Seen")]
        public float m_fSeen = 1.5f;

        /// <summary>
        /// The object array is the argument list used when the row is invoked, so it has to match
        /// the parameters of Add.
        /// </summary>
        [DebugMenuMethod("Fixture", "Add", eDebugMenuType.ACTION, new object[] { 3 })]
        public void Add(int n) => m_nCalls += n;
    }

    /// <summary>
    /// Finds a row by category and then by label. Both lookups use Assert.Single, so a missing
    /// entry and a duplicate one fail the test alike.
    /// </summary>
    private static cDebugMenuRow Row(List<(string Category, List<cDebugMenuRow> Rows)> menu, string category, string name) =>
        Assert.Single(Assert.Single(menu, c => c.Category == category).Rows, r => r.m_sName == name);

    /// <summary>
    /// The third value is compared with the reflected member name, so it must be spelled exactly as
    /// in the game code, ToggleDebugOptons included; renaming a tagged member means changing its
    /// line here. The last value tells switches and adjustable numbers (true) from read-only values
    /// and methods (false).
    /// </summary>
    [Theory]
    [InlineData("Performance", "PerformanceScore", "m_fPerformanceScore", false)]
    [InlineData("Time", "Time Multiplier", "m_TimeMultiplier", true)]
    [InlineData("Performance", "AndroidLowDeviceScore", "m_fAndroidLowDeviceScore", false)]
    [InlineData("Performance", "AndroidHighDeviceScore", "m_fAndroidHighDeviceScore", false)]
    [InlineData("Cohorts", "Override", "m_OverrideCohorts", true)]
    [InlineData("Cohorts", "Missions", "m_ShowMissions", true)]
    [InlineData("Themes", "Log themes to console", "m_bLogUnlockedThemes", true)]
    [InlineData("Themes", "Unlock All themes", "UnlockAll", false)]
    [InlineData("Challenges", "Generate New Challenges", "CompleteCurrentChallengeAndGenerateNewChallenge", false)]
    [InlineData("Challenges", "Complete All", "CompleteAllChallenges", false)]
    [InlineData("Cheats", "Toggle Debug game options", "ToggleDebugOptons", false)]
    public void Opening_the_menu_finds_the_tagged_members_under_their_categories_and_labels(string category, string name, string member, bool steppable)
    {
        using var game = new GameHost(developer: true).BootToTitle();
        Main.UIManager.ShowPage(ePage.DEBUG_MENU_SCREEN);
        game.Step(30);
        var screen = Main.UIManager.TryGetPage(ePage.DEBUG_MENU_SCREEN)!.GameObject.GetComponentInChildren<cDebugMenuScreen>()!;
        var row = Row(screen.m_Categories, category, name);
        Assert.Equal(member, row.m_Member.Name);
        Assert.Equal(steppable, row.IsSteppable);
        // The row list alone does not prove that the player sees the category, so the button with
        // its name is looked up in the built page too.
        Assert.Contains(screen.m_CategoryList!.Content!.GameObject.GetComponentsInChildren<cDebugCategoryButton>(), b => b.m_CategoryText!.Text == category);
    }

    /// <summary>Game seconds that pass in one real second of frames.</summary>
    private static double GameSecondsInOneSecond(GameHost game)
    {
        // Takes the difference of two clock readings, so the result does not depend on how long
        // the game has already run and the method can be used repeatedly in one test.
        var before = game.Host.Time.Time;
        game.StepSeconds(1.0);
        return game.Host.Time.Time - before;
    }

    /// <summary>
    /// Walks the multiplier through 1, 2, 0, 8 and 3, checking the field, the text of the row and
    /// the speed of the game clock along the way. The stages build on each other: each one starts
    /// from the value the last one left.
    /// </summary>
    [Fact]
    public void The_time_multiplier_row_steps_by_one_between_0_and_its_top_and_game_time_runs_at_it()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        Main.UIManager.ShowPage(ePage.DEBUG_MENU_SCREEN);
        game.Step(30);
        var screen = Main.UIManager.TryGetPage(ePage.DEBUG_MENU_SCREEN)!.GameObject.GetComponentInChildren<cDebugMenuScreen>()!;
        screen.OpenCategory("Time");
        game.Step();
        // Expects exactly one adjustable row under Time; tagging another steppable member with
        // that category breaks this lookup.
        var editable = Assert.Single(screen.m_CategoryRows!.Content!.GameObject.GetComponentsInChildren<cDebugEditable>());
        Assert.Equal("1", editable.m_ValueText!.Text);
        Assert.Equal(1.0, GameSecondsInOneSecond(game), 2);

        editable.m_RightButton!.OnClick.Invoke();
        game.Step();
        Assert.Equal(2f, Main.TimeManager.m_TimeMultiplier);
        Assert.Equal("2", editable.m_ValueText.Text);
        Assert.Equal(2.0, GameSecondsInOneSecond(game), 2);

        // Down to 0, where game time stands still, and never below it.
        editable.m_LeftButton!.OnClick.Invoke();
        editable.m_LeftButton.OnClick.Invoke();
        // The field is read without stepping a frame, so a click must change it at once; the text
        // further down is read after a step.
        Assert.Equal(0f, Main.TimeManager.m_TimeMultiplier);
        editable.m_LeftButton.OnClick.Invoke();
        game.Step();
        Assert.Equal(0f, Main.TimeManager.m_TimeMultiplier);
        Assert.Equal("0", editable.m_ValueText.Text);
        Assert.Equal(0.0, GameSecondsInOneSecond(game), 3);

        // Up to the top, and no further.
        for (var i = 0; i < 12; i++)
        {
            // Twelve clicks from 0 would give 12 without a bound. The value stops at 8, so the
            // last four clicks change nothing.
            editable.m_RightButton.OnClick.Invoke();
        }

        game.Step();
        Assert.Equal(cTimeManager.MaxTimeMultiplier, Main.TimeManager.m_TimeMultiplier);
        Assert.Equal("8", editable.m_ValueText.Text);

        // The game's own pauses set the time scale; the multiplier stays beside it.
        editable.m_LeftButton.OnClick.Invoke();
        editable.m_LeftButton.OnClick.Invoke();
        editable.m_LeftButton.OnClick.Invoke();
        editable.m_LeftButton.OnClick.Invoke();
        editable.m_LeftButton.OnClick.Invoke();
        // Five clicks down from 8 leave a multiplier of 3. With a time scale of 0.5 the game clock
        // must gain 3 x 0.5 = 1.5 seconds per real second, which shows that the two are multiplied
        // and neither overwrites the other.
        game.Host.Time.TimeScale = 0.5f;
        Assert.Equal(1.5, GameSecondsInOneSecond(game), 2);
        game.Host.Time.TimeScale = 1f;

        var back = screen.m_CategoryPanel!.GetComponentInChildren<cDebugCategoryBack>(includeInactive: true)!;
        // Pressed twice in a row: the second press comes when the list is already back, and must
        // leave it showing.
        back.OnButtonClicked();
        back.OnButtonClicked();
        Assert.True(screen.m_CategoriesPanel!.ActiveSelf);
        Assert.False(screen.m_CategoryPanel.ActiveSelf);
    }

    /// <summary>
    /// Shows the page and gives it 30 frames before looking for the menu component among its
    /// children. The page must exist by then, so this needs a host in developer mode.
    /// </summary>
    private static cDebugMenuScreen OpenMenu(GameHost game)
    {
        Main.UIManager.ShowPage(ePage.DEBUG_MENU_SCREEN);
        game.Step(30);
        return Main.UIManager.TryGetPage(ePage.DEBUG_MENU_SCREEN)!.GameObject.GetComponentInChildren<cDebugMenuScreen>()!;
    }

    /// <summary>Taps a control as the player would (it must be on screen).</summary>
    private static void Tap(GameHost game, Meowtain.Engine.UI.UIButton button, int frames = 2)
    {
        var centre = button.GetComponent<Meowtain.Engine.UI.RectTransform>()!.ScreenRect.Center;
        // ScreenRect counts Y upwards from the bottom while the tap position counts down from the
        // top, hence the flip: on a screen 1000 high, a centre at Y 200 is tapped at 800.
        game.Backend.QueueTap(new System.Numerics.Vector2(centre.X, game.Host.ScreenHeight - centre.Y));
        game.Step(frames);
    }

    /// <summary>
    /// Finds an action row by its visible label among the rows of the category now open, so
    /// OpenCategory has to come first. A missing or doubled label fails the test.
    /// </summary>
    private static cDebugAction ActionRow(cDebugMenuScreen screen, string name) =>
        Assert.Single(screen.m_CategoryRows!.Content!.GameObject.GetComponentsInChildren<cDebugAction>(), a => a.m_Text!.Text == name);

    /// <summary>
    /// Compares the lifetime total and the challenge slots around two taps. With 3 slots and a
    /// total of 10, Complete All gives 13 and Generate New Challenges gives 16, because the second
    /// action counts the current set as completed again before it draws a new one.
    /// </summary>
    [Fact]
    public void The_challenge_actions_complete_the_challenges_and_draw_new_ones()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var challenges = Main.ChallengeManager;
        challenges.GenerateNewChallenges();
        var slots = challenges.m_nCurrentChallengeCount;
        // Guards the checks below: with no slots, the Assert.All calls would pass over an empty
        // sequence and prove nothing.
        Assert.True(slots > 0 && challenges.HasChallenges());
        var before = challenges.m_CurrentChallenges.Take(slots).Select(c => c.m_nChallengeIndex).ToArray();
        var done = Main.SaveDataPlayer.m_nTotalChallengesComplete;

        var screen = OpenMenu(game);
        screen.OpenCategory("Challenges");
        game.Step(2);
        // Both sides are in sorted order, so this pins which actions exist and not where they
        // stand in the panel.
        Assert.Equal(["Complete All", "Generate New Challenges"], screen.m_CategoryRows!.Content!.GameObject.GetComponentsInChildren<cDebugAction>().Select(a => a.m_Text!.Text).Order());
        Tap(game, ActionRow(screen, "Complete All").m_Button!);
        Assert.All(challenges.m_CurrentChallenges.Take(slots), c => Assert.True(c.m_bChallengeComplete));
        Assert.Equal(done + slots, Main.SaveDataPlayer.m_nTotalChallengesComplete);

        Tap(game, ActionRow(screen, "Generate New Challenges").m_Button!);
        Assert.Equal(done + (2 * slots), Main.SaveDataPlayer.m_nTotalChallengesComplete);
        Assert.All(challenges.m_CurrentChallenges.Take(slots), c => Assert.False(c.m_bChallengeComplete));
        Assert.True(challenges.HasChallenges());
        // Completion flags could be reset without drawing anything new, so the challenge indices
        // are compared with those noted at the start.
        Assert.NotEqual(before, challenges.m_CurrentChallenges.Take(slots).Select(c => c.m_nChallengeIndex).ToArray());
    }

    /// <summary>
    /// Follows the cheat from the menu into a run: the toggle is tapped on the debug page, the page
    /// is hidden, and the buttons it revealed on the HUD are then tapped during play.
    /// </summary>
    [Fact]
    public void The_cheat_shows_the_huds_developer_buttons_which_drop_a_cat_and_complete_the_challenges_in_a_run()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        Main.ChallengeManager.GenerateNewChallenges();
        var hud = Main.HUDScreen;
        Assert.NotNull(hud.m_DebugObjectHolder);
        // The holder exists in developer mode from the start but is inactive, so the cheat has to
        // switch it on.
        Assert.False(hud.m_DebugObjectHolder!.ActiveSelf);

        var screen = OpenMenu(game);
        screen.OpenCategory("Cheats");
        game.Step(2);
        Tap(game, ActionRow(screen, "Toggle Debug game options").m_Button!);
        Assert.True(hud.m_bShowDebugOptions);
        Assert.True(hud.m_DebugObjectHolder.ActiveSelf);

        Main.UIManager.HidePage(ePage.DEBUG_MENU_SCREEN);
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        game.GameManager.StartState(cGameManager.eState.PLAYING);
        // The HUD must be active with no page transition still running before its buttons are
        // tapped, as Tap aims at where they are on screen at that moment. The wait fails after 300
        // frames.
        Assert.True(game.StepUntil(() => Main.UIManager.IsPageActive(ePage.HUD_SCREEN) && !Main.UIManager.IsTransitioning(), 300));
        game.Step(30);
        var buttons = hud.m_DebugObjectHolder.GetComponentsInChildren<Meowtain.Engine.UI.UIButton>();
        Assert.Equal(2, buttons.Count);
        // Counts stackables in the scene marked as developer drops, so cats dropped by normal play
        // do not disturb the number.
        int Dropped() => Main.CatStackManager.Scene.FindAll<Meowtain.Game.gameplay.cats.cStackable>().Count(c => c.m_bDeveloperDrop);
        var pending = Main.CatStacker.m_PendingStackable;
        Tap(game, buttons[0]);
        Assert.Equal(1, Dropped());
        // The dropped cat is an extra one: the cat waiting for the player must be the very same
        // object as before the tap.
        Assert.Same(pending, Main.CatStacker.m_PendingStackable);
        Tap(game, buttons[1]);
        Assert.All(Main.ChallengeManager.m_CurrentChallenges.Take(Main.ChallengeManager.m_nCurrentChallengeCount), c => Assert.True(c.m_bChallengeComplete));

        // The cheat again hides them.
        hud.ToggleDebugOptons();
        Assert.False(hud.m_DebugObjectHolder.ActiveSelf);
    }

    /// <summary>
    /// Logs the unlocked skins, unlocks the rest, then logs again, so the two lists show the
    /// change. The log row is a switch that fires once: after the tap its field reads false again,
    /// and the second tap can log anew.
    /// </summary>
    [Fact]
    public void The_theme_rows_log_the_skins_the_player_owns_and_unlock_every_other_one()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var themes = Main.ThemeManager;
        var all = themes.m_CatThemes.Select(t => t.m_sID).ToList();
        var owned = themes.m_CatThemes.Where(themes.IsCatThememUnlocked).Select(t => t.m_sID).ToList();
        // At least one skin must be owned and at least one locked, or either the first log or the
        // unlocking would have nothing to show.
        Assert.InRange(owned.Count, 1, all.Count - 1);
        // Picks the theme lines out of the whole game log by their prefix and strips it, leaving
        // the skin ids. The log keeps growing, so later calls also return earlier lines.
        List<string> Logged() => [.. game.Log.Messages.Where(m => m.StartsWith("$!$Themes$!$Cats Unlocked: ", StringComparison.Ordinal)).Select(m => m["$!$Themes$!$Cats Unlocked: ".Length..])];

        var screen = OpenMenu(game);
        screen.OpenCategory("Themes");
        game.Step(2);
        var log = Assert.Single(screen.m_CategoryRows!.Content!.GameObject.GetComponentsInChildren<cDebugEditable>());
        Tap(game, log.m_RightButton!);
        Assert.False(themes.m_bLogUnlockedThemes);
        Assert.Equal(owned.Order(), Logged().Order());

        var told = 0;
        Meowtain.Game.gameplay.cats.cThemeManager.OnCatThemeUnlocked += _ => told++;
        Tap(game, ActionRow(screen, "Unlock All themes").m_Button!);
        Assert.All(themes.m_CatThemes, t => Assert.True(themes.IsCatThememUnlocked(t), t.m_sID));
        Assert.All(Main.SaveDataPlayer.m_CatThemeSaves, r => Assert.True(r.m_bUnlocked));
        // The event must come once per skin that was locked: with 20 skins and 3 owned it is
        // raised 17 times, not 20.
        Assert.Equal(all.Count - owned.Count, told);
        Assert.Equal(0, themes.GetLockedCatCount());

        // Remembers how many lines the first log wrote, so that Skip leaves just those of the
        // second.
        var before = Logged().Count;
        Tap(game, log.m_RightButton!);
        Assert.Equal(all.Order(), Logged().Skip(before).Order());
    }

    [Fact]
    public void A_players_hud_has_no_developer_buttons()
    {
        using var game = new GameHost().BootToTitle();
        Assert.Null(Main.HUDScreen.m_DebugObjectHolder);
    }

    /// <summary>
    /// Checks that the references held by the category panel point at the same objects the screen
    /// uses, then that rows are laid out without overlap and that a tap on the back button returns
    /// to the list.
    /// </summary>
    [Fact]
    public void The_menu_page_carries_the_menu_and_its_category_panel_stacks_the_rows_and_goes_back_to_the_list()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var screen = OpenMenu(game);
        Assert.NotNull(Main.UIManager.TryGetPage(ePage.DEBUG_MENU_SCREEN)!.GameObject.GetComponent<cDebugMenu>());
        var panel = screen.m_CategoryPanel!.GetComponent<cDebugCategoryPanel>()!;
        Assert.Same(screen.m_CategoryRows!.Content, panel.m_CategoryContent);
        Assert.Same(panel.m_CategoryContent!.GameObject.GetComponent<Meowtain.Engine.UI.VerticalLayoutGroup>(), panel.m_CategoryLayoutGroup);
        Assert.Same(screen.m_CategoryPanel.GetComponentInChildren<cDebugCategoryBack>(includeInactive: true)!.GetComponent<Meowtain.Engine.UI.UIButton>(), panel.m_BackButton);

        screen.OpenCategory("Cohorts");
        game.Step(2);
        // Cohorts is opened first on purpose: the count of 3 below holds only if its rows are gone
        // once Performance fills the panel.
        screen.OpenCategory("Performance");
        game.Step(2);
        var rows = panel.m_CategoryContent.Transform.Children.Select(c => c.GameObject.GetComponent<Meowtain.Engine.UI.RectTransform>()!.ScreenRect).ToList();
        Assert.Equal(3, rows.Count);
        // Pairs each row with the next one. Y grows upwards here, so the bottom edge of the upper
        // row must not lie below the top edge (YMax) of the one beneath it.
        Assert.All(rows.Zip(rows.Skip(1)), pair => Assert.True(pair.First.Y >= pair.Second.YMax, "Two rows overlap"));
        Assert.True(panel.m_CategoryContent.SizeDelta.Y >= rows.Count * (cDebugMenuScreen.RowHeight - 14f));

        Tap(game, panel.m_BackButton!);
        Assert.True(screen.m_CategoriesPanel!.ActiveSelf);
        Assert.False(screen.m_CategoryPanel.ActiveSelf);
    }

    /// <summary>
    /// The list ends up with as many records as eTestEnum.COUNT, here 3. Five authored records are
    /// cut to the first three, one is kept and two are added, three stay as they are, and an empty
    /// list is filled.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(0, 3)]
    public void The_enumeration_list_sample_holds_one_record_per_value_after_its_creation(int authored, int kept)
    {
        using var game = new GameHost().BootToTitle();
        var records = Enumerable.Range(0, authored).Select(i => new Meowtain.Game.devtools.Examples.cEnumObject { m_nValue = i }).ToList();
        Meowtain.Game.devtools.Examples.cEnumObjectList? list = null;
        game.Host.Scenes.ActiveScene!.Instantiate(scene =>
        {
            var go = scene.Create("Sample");
            list = go.AddComponent<Meowtain.Game.devtools.Examples.cEnumObjectList>();
            // Assigned inside the callback, so the component already holds the authored records
            // when Instantiate finishes creating the object and the list is brought to size.
            list.m_List = records;
            return go;
        });
        Assert.Equal(kept, list!.m_List.Count);
        Assert.Equal(Enumerable.Range(0, Math.Min(authored, kept)), list.m_List.Take(Math.Min(authored, kept)).Select(r => r.m_nValue));
        Assert.Equal((int)Meowtain.Game.devtools.Examples.cEnumObjectList.eTestEnum.COUNT, list.m_List.Count);
    }

    /// <summary>
    /// Works on rows straight from BuildCategories, without opening the page, and checks the
    /// Fixture object itself after each step.
    /// </summary>
    [Fact]
    public void Rows_read_the_declared_arguments_switches_flip_options_and_enumerations_wrap_and_actions_run()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var fixture = new Fixture();
        Main.Debug(fixture, all: false);
        // Registers the same object a second time; the exact list of five names below fails if
        // that doubles the rows.
        Main.Debug(fixture, all: false);
        var menu = cDebugMenu.BuildCategories();
        var rows = Assert.Single(menu, c => c.Category == "Fixture").Rows;
        Assert.Equal(["Word", "Count", "Speed", "Seen", "Add"], rows.Select(r => r.m_sName));
        Assert.Equal("Words", rows[0].m_sSpacer);

        Row(menu, "Fixture", "Count").Step(1);
        Assert.Equal(15, fixture.m_nCount);
        Row(menu, "Fixture", "Speed").Step(1);
        Assert.Equal(Fixture.eSpeed.SLOW, fixture.m_eSpeed);
        Row(menu, "Fixture", "Word").Step(1);
        Assert.Equal("one", fixture.m_sWord);
        var seen = Row(menu, "Fixture", "Seen");
        Assert.False(seen.IsSteppable);
        // Stepping a read-only row is allowed and has no effect, so callers need not test
        // IsSteppable first.
        seen.Step(1);
        Assert.Equal(1.5f, fixture.m_fSeen);
        Assert.Equal("1.5", seen.GetValueText());

        var add = Row(menu, "Fixture", "Add");
        Assert.Equal(eDebugMenuType.ACTION, add.m_eType);
        add.Invoke();
        add.Invoke();
        Assert.Equal(6, fixture.m_nCalls);

        // Adds the game's own tagged objects. The category list is built anew afterwards, as the
        // earlier one was made from what was registered then.
        cDebugMenu.RegisterRegistryObjects();
        var flag = Row(cDebugMenu.BuildCategories(), "Cohorts", "Override");
        var before = Main.TweakablesManager.m_OverrideCohorts;
        flag.Step(1);
        Assert.Equal(!before, Main.TweakablesManager.m_OverrideCohorts);
    }

    /// <summary>
    /// Tries both ways in, showing the page directly and running the button commands, and lets 30
    /// frames pass so that a page opening late would still be caught.
    /// </summary>
    [Fact]
    public void Without_developer_mode_the_menu_cannot_be_shown()
    {
        using var game = new GameHost().BootToTitle();
        Main.UIManager.ShowPage(ePage.DEBUG_MENU_SCREEN);
        Meowtain.Game.ui.cButton.RunCommand(Meowtain.Game.ui.cButton.eButton.SHOW_DEBUG_MENU, "test");
        Meowtain.Game.ui.cButton.RunCommand(Meowtain.Game.ui.cButton.eButton.SHOW_DEBUG_INFO, "test");
        game.Step(30);
        Assert.False(Main.UIManager.IsPageActive(ePage.DEBUG_MENU_SCREEN));
        Assert.False(Main.UIManager.IsPageActive(ePage.FRAMERATE_OVERLAY_SCREEN));
    }
}
