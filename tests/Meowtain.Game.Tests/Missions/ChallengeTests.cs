/*
 * Exercises the challenge manager from slot to reward. Most tests put slots in with UseSlots, feed
 * run events by hand or call the end of a run, then read progress back from the manager or the
 * save, which keeps physics and chance out of the result. Others play a short run, draw new
 * challenges under an altered config, or open the challenge page and press its button. The order
 * within a test matters: slots first, then the state of the run, then events, and
 * ResetChallengeManager last, as it judges what the events left behind.
 */
using System.Globalization;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.Tests.Run;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.missions;
using Meowtain.Game.ui.run;
using Meowtain.Game.ui.text;
using static Meowtain.Game.gameplay.goals.cChallengeManager;

namespace Meowtain.Game.Tests.Missions;

/// <summary>The challenge slots: progress from run events, completion, the run's end, generation, collecting and the refresh wait.</summary>
public sealed class ChallengeTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own instance from xUnit and so its own host, booted to the title.
    /// Tests may therefore change the save and config in Main before they act.
    /// </summary>
    private readonly GameHost m_Game = new GameHost(77).BootToTitle();

    public void Dispose() => m_Game.Dispose();

    private static cChallengeManager Challenges => Main.ChallengeManager;

    /// <summary>
    /// The row is the index into the config's challenge table, and -1 marks a slot that holds no
    /// challenge. The type goes through int because the save has an enum of its own, so the numbers
    /// of the two enums have to agree.
    /// </summary>
    private static sSavedChallenge Slot(eChallengeTypes type, int x, int y = 0, int row = 0) => new()
    {
        m_nChallengeIndex = row,
        m_eChallengeType = (eSavedChallengeType)(int)type,
        m_nChallengeQuantity = new sSavedPoint2(x, y),
    };

    /// <summary>Runs "EVENT:value" events, space separated.</summary>
    private static void Feed(string events)
    {
        // An empty string feeds nothing, because empty entries are dropped.
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = e.Split(':');
            // The value is either a shape name or a number. SHAPE_02 is passed on as that member's
            // number, while 4.9 goes to float.Parse. Enum.TryParse accepts digits as well, so the
            // letter test keeps plain numbers out of the enum branch. The invariant culture makes
            // the point a decimal point on any machine.
            var value = Enum.TryParse<eStackableType>(parts[1], out var shape) && char.IsLetter(parts[1][0]) ? (float)shape : float.Parse(parts[1], CultureInfo.InvariantCulture);
            Challenges.UpdateChallengeProgress(Enum.Parse<eChallengeTypes>(parts[0]), value);
        }
    }

    /// <summary>Puts cats in the tower (a checkpoint bar among them does not count).</summary>
    private static void TowerOf(int cats)
    {
        // Cats go straight into the active list without being dropped, so the count is exact and
        // nothing can fall off.
        var stacker = Main.CatStacker;
        for (var i = 0; i < cats; i++)
        {
            stacker.m_ActiveStackables.Add(Main.Pooling.Pop(eStackableType.SHAPE_01)!);
        }

        // With cats=4 the list ends up with five entries, yet a limit of four cats must still be
        // met; a count that took the bar in would fail that row.
        var bar = Main.Pooling.Pop(eStackableType.CHECKPOINT)!;
        bar.m_bIsCheckpoint = true;
        stacker.m_ActiveStackables.Add(bar);
    }

    // type, X, Y, the run before the events (cats in the tower, seconds played, a cat turned), events, progress, complete
    public static TheoryData<eChallengeTypes, int, int, string, string, float, bool> Events() => new()
    {
        { eChallengeTypes.HEIGHT, 10, 0, "", "HEIGHT:4 HEIGHT:3 HEIGHT:3", 10f, true },
        { eChallengeTypes.HEIGHT, 10, 0, "", "HEIGHT:4 HEIGHT:3 STACK_CATS:9", 7f, false },
        { eChallengeTypes.HEIGHT_TOTAL, 10, 0, "", "HEIGHT:6 HEIGHT:5", 11f, true },
        { eChallengeTypes.HEIGHT_TOTAL, 10, 0, "", "HEIGHT_TOTAL:20", 0f, false },
        { eChallengeTypes.STACK_DIFFERENT_CATS, 3, 0, "", "STACK_DIFFERENT_CATS:SHAPE_02 STACK_DIFFERENT_CATS:SHAPE_02 STACK_DIFFERENT_CATS:SHAPE_05 STACK_DIFFERENT_CATS:SHAPE_20", 2f, false },
        { eChallengeTypes.STACK_DIFFERENT_CATS, 3, 0, "", "STACK_DIFFERENT_CATS:SHAPE_02 STACK_DIFFERENT_CATS:SHAPE_02 STACK_DIFFERENT_CATS:SHAPE_05 STACK_DIFFERENT_CATS:SHAPE_20 STACK_DIFFERENT_CATS:SHAPE_09", 3f, true },
        { eChallengeTypes.STACK_DIFFERENT_CATS, 2, 0, "", "STACK_DIFFERENT_CATS:SHAPE_17 STACK_DIFFERENT_CATS:SHAPE_18 STACK_DIFFERENT_CATS:SHAPE_41 STACK_DIFFERENT_CATS:CHECKPOINT", 1f, false },
        { eChallengeTypes.STACK_CATS, 3, 0, "", "STACK_CATS:1 STACK_CATS:2 STACK_CATS:3", 3f, true },
        { eChallengeTypes.STACK_CATS, 3, 0, "", "STACK_MISC_TOTAL:1 HEIGHT:2", 0f, false },
        { eChallengeTypes.STACK_CATS_UNDER_HEIGHT, 2, 5, "", "STACK_CATS:1 STACK_CATS:5 STACK_CATS:6", 1f, false },
        { eChallengeTypes.STACK_CATS_UNDER_HEIGHT, 2, 5, "", "STACK_CATS:1 STACK_CATS:4.9", 2f, true },
        { eChallengeTypes.HEIGHT_USING_MAX_STACK_COUNT, 5, 4, "cats=4", "STACK_CATS:2 STACK_MISC_TOTAL:5", 5f, true },
        { eChallengeTypes.HEIGHT_USING_MAX_STACK_COUNT, 5, 4, "cats=6", "STACK_CATS:5.5 STACK_CATS:7", 5.5f, false },
        { eChallengeTypes.HEIGHT_USING_MAX_STACK_COUNT, 5, 4, "cats=2", "STACK_CATS:3 STACK_CATS:2", 2f, false },
        { eChallengeTypes.HEIGHT_WITHIN_SECONDS, 5, 60, "time=60", "STACK_CATS:5", 5f, true },
        { eChallengeTypes.HEIGHT_WITHIN_SECONDS, 5, 60, "time=61", "STACK_CATS:5.5 STACK_CATS:8", 5.5f, false },
        { eChallengeTypes.HEIGHT_WITHIN_SECONDS, 5, 60, "", "HEIGHT_WITHIN_SECONDS:9 HEIGHT:9", 0f, false },
        { eChallengeTypes.HEIGHT_USING_NON_ROTATED_CATS, 5, 0, "", "STACK_CATS:3 STACK_CATS:5", 5f, true },
        { eChallengeTypes.HEIGHT_USING_NON_ROTATED_CATS, 5, 0, "turned", "STACK_CATS:3 STACK_CATS:6", 6f, false },
        { eChallengeTypes.CHECKPOINTS_REACHED, 2, 0, "", "CHECKPOINTS_REACHED:1 CHECKPOINTS_REACHED:1", 2f, true },
        { eChallengeTypes.STACK_MISC_TOTAL, 2, 0, "", "STACK_MISC_TOTAL:3 STACK_CATS:4 STACK_MISC_TOTAL:4", 2f, true },
        { eChallengeTypes.LEVEL_UP_TOTAL, 2, 0, "", "LEVEL_UP_TOTAL:1 UNLOCK_CATS_TOTAL:1", 1f, false },
        { eChallengeTypes.STACK_COLOUR_CATS_TOTAL, 2, 11, "", "STACK_COLOUR_CATS_TOTAL:11 STACK_COLOUR_CATS_TOTAL:3 STACK_COLOUR_CATS_TOTAL:11", 2f, true },
        { eChallengeTypes.UNLOCK_CATS_TOTAL, 1, 0, "", "UNLOCK_CATS_TOTAL:1", 1f, true },
        { eChallengeTypes.HEIGHT_IN_ROW, 5, 2, "", "HEIGHT_IN_ROW:4.9 HEIGHT_IN_ROW:5 HEIGHT_IN_ROW:7", 1f, false },
        // Fifty gains of a tenth make five metres, not a hair under.
        { eChallengeTypes.HEIGHT, 5, 0, "", string.Join(' ', Enumerable.Repeat("HEIGHT:0.1", 50)), 5f, true },
    };

    /// <summary>
    /// Sets the slot, then the state of the run, then feeds the events, since some kinds judge an
    /// event by that state. Reaching the number is not enough there: with six cats against a limit
    /// of four, 5.5 metres is recorded for a goal of 5, but the challenge stays open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Each_kind_takes_its_events_and_completes_at_its_quantity(eChallengeTypes type, int x, int y, string run, string events, float progress, bool complete)
    {
        Challenges.UseSlots([Slot(type, x, y)]);
        foreach (var setting in run.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A setting without an equals sign, such as turned, gives a single part, so kv[1] is
            // read only in the cases that carry a value.
            var kv = setting.Split('=');
            switch (kv[0])
            {
                case "cats":
                    TowerOf(int.Parse(kv[1], CultureInfo.InvariantCulture));
                    break;
                case "time":
                    Main.CatStackManager.m_fPlayDuration = float.Parse(kv[1], CultureInfo.InvariantCulture);
                    break;
                case "turned":
                    Main.CatStacker.m_bRotatedPending = true;
                    break;
                default:
                    // An unknown setting stops the test, as a misspelt one would otherwise run the
                    // case without its condition.
                    throw new ArgumentException(setting);
            }
        }

        Feed(events);

        // The progress may be off by rounding, but the completed flag checked next has no such
        // margin, so the fifty gains of a tenth must reach 5 for the manager too.
        Assert.Equal(progress, Challenges.GetCurrentChallengeProgress(0), 3);
        Assert.Equal(complete, Challenges.GetCurrentChallengeComplete(0));
        // Compares the manager's slots with the saved ones, so progress kept only in memory fails
        // here.
        Assert.Equal(Challenges.m_CurrentChallenges, Main.SaveDataPlayer.m_Challenges);
    }

    [Fact]
    public void The_heights_gained_in_a_run_add_up_to_the_height_shown()
    {
        // The rig boots a game of its own and both are reached through the static Main, so the
        // title's host goes first. The class disposes that host again at the end, which means its
        // Dispose has to bear a second call.
        m_Game.Dispose();
        using var rig = new RunRig();
        Main.ChallengeManager.UseSlots([Slot(eChallengeTypes.HEIGHT_TOTAL, 500)]);
        var landed = 0;
        // Allows twelve drops for four landings, because a cat may miss, and stops early if the
        // run ends.
        for (var i = 0; i < 12 && landed < 4 && RunRig.Manager.IsPlaying(); i++)
        {
            // Aims at the summit's own X, so each cat comes down on the top of the tower.
            rig.Drop(RunRig.Stacker.m_StackSummit.X);
            if (rig.SettleLast())
            {
                landed++;
                // Checked after each landing rather than once at the end, so a gain that is lost
                // or counted twice shows at the cat that caused it.
                Assert.Equal(RunRig.Manager.GetScore(), Main.ChallengeManager.GetCurrentChallengeProgress(0), 4);
            }
        }

        // Without this the test could pass having compared nothing, if no cat had landed.
        Assert.True(landed >= 2, "landed " + landed);
    }

    [Fact]
    public void A_completed_challenge_shows_its_page_and_takes_no_more_progress()
    {
        Challenges.UseSlots([Slot(eChallengeTypes.STACK_CATS, 2)]);
        // The page is taken down first and given time to leave, so finding it active later proves
        // that the completion opened it.
        Main.UIManager.HidePage(cPage.ePage.CHALLENGE_SCREEN);
        m_Game.Step(60);
        Feed("STACK_CATS:1 STACK_CATS:1");
        Assert.True(Main.UIManager.IsPageActive(cPage.ePage.CHALLENGE_SCREEN));
        Assert.Contains("Challenges:Complete", Main.AnalyticsManager.m_LoggedEvents);
        Feed("STACK_CATS:1");
        Assert.Equal(2f, Challenges.GetCurrentChallengeProgress(0));
        // The third event must not queue another popup either, besides leaving the progress at 2.
        Assert.Empty(Challenges.m_CompleteChallengePopupIndexes);
    }

    [Fact]
    public void A_challenge_completed_during_a_run_shows_the_panel_without_its_buttons_and_then_leaves()
    {
        m_Game.SetSavedGamesCompleted(Main.GameConfig!.m_nCompletedRunsBeforeInitialChallenges);
        m_Game.GameManager.StartState(cGameManager.eState.PLAYING);
        m_Game.Step(120);
        // The slot goes in once the run is under way, so nothing that happens at the run's start
        // can alter it.
        Challenges.UseSlots([Slot(eChallengeTypes.CHECKPOINTS_REACHED, 1)]);
        Feed("CHECKPOINTS_REACHED:1");
        m_Game.Step(30);
        var screen = Main.ChallengeScreen!;
        Assert.True(Main.UIManager.IsPageActive(cPage.ePage.CHALLENGE_SCREEN));
        Assert.True(screen.m_bShowingComplete);
        Assert.False(screen.m_CollectButton!.ActiveInHierarchy);
        // Nobody taps anything here: the panel has to close by itself within these three seconds.
        m_Game.StepSeconds(3);
        Assert.False(Main.UIManager.IsPageActive(cPage.ePage.CHALLENGE_SCREEN));
    }

    [Fact]
    public void Events_in_a_mission_or_without_a_challenge_change_nothing()
    {
        Challenges.UseSlots([Slot(eChallengeTypes.STACK_CATS, 5)]);
        // The flag is raised only around the event, so the zero read afterwards means the event
        // was ignored and not merely hidden during the mission.
        Main.MissionManager.m_bActive = true;
        Feed("STACK_CATS:1");
        Main.MissionManager.m_bActive = false;
        Assert.Equal(0f, Challenges.GetCurrentChallengeProgress(0));

        // Type and quantity are filled in as usual; the row of -1 alone makes the slot count as
        // empty.
        Challenges.UseSlots([Slot(eChallengeTypes.STACK_CATS, 5, row: -1)]);
        Feed("STACK_CATS:1");
        Assert.Equal(0f, Challenges.GetCurrentChallengeProgress(0));
    }

    // type, X, Y, summit at the run's end (-1: the run was left), progress before, progress after
    [Theory]
    [InlineData(eChallengeTypes.HEIGHT, 10, 0, 7f, 7f, 0f)]
    [InlineData(eChallengeTypes.STACK_DIFFERENT_CATS, 5, 0, 3f, 6f, 0f)]
    [InlineData(eChallengeTypes.HEIGHT_USING_MAX_STACK_COUNT, 5, 4, 6f, 5.5f, 0f)]
    [InlineData(eChallengeTypes.CHECKPOINTS_REACHED, 5, 0, 6f, 2f, 0f)]
    [InlineData(eChallengeTypes.HEIGHT_TOTAL, 50, 0, 7f, 12f, 12f)]
    [InlineData(eChallengeTypes.STACK_MISC_TOTAL, 50, 0, 7f, 3f, 3f)]
    [InlineData(eChallengeTypes.HEIGHT_IN_ROW, 5, 3, 5f, 1f, 1f)]
    [InlineData(eChallengeTypes.HEIGHT_IN_ROW, 5, 3, 3f, 1f, 0f)]
    [InlineData(eChallengeTypes.HEIGHT_IN_ROW, 5, 3, -1f, 1f, 1f)]
    public void The_runs_end_resets_what_counts_in_one_run(eChallengeTypes type, int x, int y, float summit, float before, float after)
    {
        // Kinds that count within one run fall back to 0, while totals keep their progress. A
        // streak with a goal of 5 keeps its 1 at a summit of 5 and loses it at 3. A summit of -1
        // leaves it alone, as a run that was left is not judged.
        var slot = Slot(type, x, y);
        slot.m_nChallengeProgress = before;
        Challenges.UseSlots([slot]);
        Challenges.ResetChallengeManager(summit);
        Assert.Equal(after, Challenges.m_CurrentChallenges[0].m_nChallengeProgress);
    }

    // The summit in world units at the run's end, the metres per unit, the streak afterwards.
    [Theory]
    [InlineData(4.96f, 1f, 1f)] // reads 5.0m: it counted, and it holds
    [InlineData(4.94f, 1f, 0f)] // reads 4.9m: it never counted, and the streak breaks
    [InlineData(2.48f, 2f, 1f)] // reads 5.0m at two metres a unit
    [InlineData(2.4f, 2f, 0f)]
    public void A_streak_is_judged_at_the_runs_end_on_the_height_the_player_was_shown(float summit, float multiplier, float after)
    {
        // At two metres a unit, a summit of 2.48 is 4.96 metres and reads 5.0, whereas 2.4 is 4.8
        // and falls short of the goal.
        Main.GameConfig!.m_fScoreMetresMultiplier = multiplier;
        Challenges.UseSlots([Slot(eChallengeTypes.HEIGHT_IN_ROW, 5, 3)]);

        // As the landing that raised the summit reports it.
        Challenges.UpdateChallengeProgress(eChallengeTypes.HEIGHT_IN_ROW, cHeightReadout.Metres(summit, multiplier));
        // The event above carries metres already rounded for display, while this call takes the
        // raw summit. Both have to come to the same height, or a run that counted on landing would
        // break its own streak here.
        Challenges.ResetChallengeManager(summit);
        Assert.Equal(after, Challenges.GetCurrentChallengeProgress(0));
    }

    [Fact]
    public void A_height_in_a_row_needs_consecutive_runs()
    {
        Challenges.UseSlots([Slot(eChallengeTypes.HEIGHT_IN_ROW, 5, 2)]);
        // This run brings the streak to 1, and its end at 5.2 keeps it. The next run reaches only
        // 3, so its end takes the streak back to 0.
        Feed("HEIGHT_IN_ROW:5.2");
        Challenges.ResetChallengeManager(5.2f);
        Feed("HEIGHT_IN_ROW:3");
        Challenges.ResetChallengeManager(3f);
        Assert.Equal(0f, Challenges.GetCurrentChallengeProgress(0));

        Feed("HEIGHT_IN_ROW:5");
        Challenges.ResetChallengeManager(5f);
        // The second good run in a row completes the challenge at the event itself, before that
        // run has ended.
        Feed("HEIGHT_IN_ROW:6");
        Assert.True(Challenges.GetCurrentChallengeComplete(0));
    }

    [Theory]
    [InlineData(eChallengeTypes.HEIGHT, 10, 3, 10f)]
    [InlineData(eChallengeTypes.STACK_CATS_UNDER_HEIGHT, 10, 3, 3f)]
    [InlineData(eChallengeTypes.HEIGHT_IN_ROW, 12, 3, 12f)]
    [InlineData(eChallengeTypes.STACK_CATS, 10, 3, -1f)]
    public void The_height_line_of_a_challenge(eChallengeTypes type, int x, int y, float line)
    {
        // The line stands at X for the kinds that ask for a height, but at Y for
        // STACK_CATS_UNDER_HEIGHT, where X counts cats and Y is the ceiling: 10 and 3 give a line
        // at 3. A kind without a height gives -1.
        Challenges.UseSlots([Slot(type, x, y)]);
        Assert.Equal(line, Challenges.GetChallengeHeightLine(0));
        // A completed challenge has nothing left to reach, so its line goes away whatever its
        // type.
        var done = Slot(type, x, y);
        done.m_bChallengeComplete = true;
        Challenges.UseSlots([done]);
        Assert.Equal(-1f, Challenges.GetChallengeHeightLine(0));
    }

    [Fact]
    public void The_timed_challenge_counts_down_with_the_runs_play_time()
    {
        Challenges.UseSlots([Slot(eChallengeTypes.HEIGHT_WITHIN_SECONDS, 5, 60)]);
        Main.CatStackManager.m_fPlayDuration = 12.5f;
        // Y holds the time limit, so 60 - 12.5 leaves 47.5 seconds.
        Assert.Equal(47.5f, Challenges.GetTimeRemainingForChallenge());
        // The same Y of 60 on another type must give -1: the type decides whether there is a
        // countdown, not the quantity.
        Challenges.UseSlots([Slot(eChallengeTypes.HEIGHT, 5, 60)]);
        Assert.Equal(-1f, Challenges.GetTimeRemainingForChallenge());
        // Halves round to the even number, so 2.5 shows 2 and 3.5 shows 4.
        Assert.Equal("2s", cChallengeRunLines.SecondsText(2.5f));
        Assert.Equal("4s", cChallengeRunLines.SecondsText(3.5f));
    }

    [Fact]
    public void The_texts_fill_in_both_quantities_and_the_colours_name()
    {
        var rows = Main.GameConfig!.m_Challenges;
        // The rows are looked up by type, so the test holds when the config's table is reordered.
        // The slot needs the right row because the text is taken from it.
        var colourRow = Array.FindIndex(rows, r => r.m_ChallengeType == "STACK_COLOUR_CATS_TOTAL");
        var underRow = Array.FindIndex(rows, r => r.m_ChallengeType == "STACK_CATS_UNDER_HEIGHT");
        // For the colour kind Y is not an amount but the number of the colour, which the text
        // turns into its name.
        Challenges.UseSlots([Slot(eChallengeTypes.STACK_COLOUR_CATS_TOTAL, 4, (int)eStackableColor.RED, colourRow), Slot(eChallengeTypes.STACK_CATS_UNDER_HEIGHT, 6, 8, underRow)]);
        Assert.Equal("Stack 4 red cats in total", Challenges.GetCurrentChallengeString(0));
        Assert.Equal("Stack 6 cats below 8m in one run", Challenges.GetCurrentChallengeString(1));
        LocalizationManager.CurrentLanguageCode = "fr";
        Assert.Equal("Empile 4 chats de couleur rouge au total", Challenges.GetCurrentChallengeString(0));
        // The language is static and outlives this test's host, so it is set back by hand for the
        // tests that follow.
        LocalizationManager.CurrentLanguageCode = "en";
    }

    [Fact]
    public void A_new_save_has_no_challenge_until_the_first_draw_which_takes_the_first_challenge_rows()
    {
        var config = Main.GameConfig!;
        Assert.False(Challenges.HasChallenges());
        // A fresh save does have a slot, but its index of -1 is what HasChallenges takes as no
        // challenge.
        Assert.Equal(-1, Main.SaveDataPlayer.m_Challenges[0].m_nChallengeIndex);

        for (var done = 0; done < config.m_nFTUEChallenges.Length; done++)
        {
            // The count of completed challenges picks the entry in m_nFTUEChallenges, so each of
            // these draws has one known answer and needs no luck.
            Main.SaveDataPlayer.m_nTotalChallengesComplete = done;
            Challenges.GenerateNewChallenges();
            var slot = Main.SaveDataPlayer.m_Challenges[0];
            var row = config.m_Challenges[config.m_nFTUEChallenges[done]];
            Assert.Equal(config.m_nFTUEChallenges[done], slot.m_nChallengeIndex);
            Assert.Equal(row.m_FTUEQuantity.m_Quantity_X.x, slot.m_nChallengeQuantity.x);
            Assert.Equal(RowType(row), (eChallengeTypes)(int)slot.m_eChallengeType);
        }
    }

    [Fact]
    public void The_cooldown_keeps_the_latest_rows_in_front_and_they_are_not_drawn()
    {
        var cooldown = Enumerable.Repeat(-1, 16).ToArray();
        PushCooldown(cooldown, 4, 5);
        PushCooldown(cooldown, 7, 5);
        // The newest row goes to the front and pushes the others back; -1 marks a free place.
        Assert.Equal([7, 4, -1], cooldown.Take(3));
        foreach (var row in new[] { 1, 2, 3, 5 })
        {
            PushCooldown(cooldown, row, 5);
        }

        // Six rows have now been pushed with a length of 5, so 4, the oldest, has dropped out. The
        // sixth place stays -1 although the array has sixteen.
        Assert.Equal([5, 3, 2, 1, 7, -1], cooldown.Take(6));

        var config = Main.GameConfig!;
        var player = Main.SaveDataPlayer;
        player.m_nTotalChallengesComplete = config.m_nFTUEChallenges.Length;
        config.m_nChallengeCooldownLength = 16;
        var free = 9;
        // Puts each row except 9 on cooldown, which leaves the draw a single choice. The held rows
        // have to fit into the saved array, as CopyTo throws when they do not.
        var held = Enumerable.Range(0, config.m_Challenges.Length).Where(i => i != free).ToArray();
        Array.Fill(player.m_nCooldownChallengeIndexes, -1);
        held.CopyTo(player.m_nCooldownChallengeIndexes, 0);
        Challenges.GenerateNewChallenges();
        Assert.Equal(free, player.m_Challenges[0].m_nChallengeIndex);
        // The drawn row joins the cooldown at once, in front of the held ones.
        Assert.Equal(free, player.m_nCooldownChallengeIndexes[0]);
    }

    [Fact]
    public void Unlocking_cats_is_only_offered_while_store_cats_are_locked_and_never_asks_for_more()
    {
        var config = Main.GameConfig!;
        var player = Main.SaveDataPlayer;
        var themes = Main.ThemeManager;
        var unlockRow = Array.FindIndex(config.m_Challenges, r => r.m_ChallengeType == "UNLOCK_CATS_TOTAL");
        player.m_nTotalChallengesComplete = config.m_nFTUEChallenges.Length;
        // With no cooldown the unlock row can come up on any of the sixty draws instead of being
        // held back after its first.
        config.m_nChallengeCooldownLength = 0;
        var tiers = config.m_Challenges[unlockRow].m_TierQuantities;
        for (var t = 0; t < tiers.Length; t++)
        {
            // Each tier asks for exactly 500 cats, so a smaller quantity in the slot can only come
            // from the cap on locked cats.
            tiers[t].m_Quantity_X = new cChallengeRow.sRange { x = 500, y = 500 };
        }

        var locked = themes.GetStoreCatCount() - themes.GetUnlockedStoreCatCount();
        // With nothing locked at the start, the first half of the test would have nothing to
        // offer.
        Assert.True(locked > 0);
        var offered = false;
        // The draw is random, so it is repeated, and the offered flag makes sure that the row came
        // up at least once and the cap was really checked.
        for (var i = 0; i < 60; i++)
        {
            Challenges.GenerateNewChallenges();
            if (player.m_Challenges[0].m_nChallengeIndex == unlockRow)
            {
                offered = true;
                Assert.Equal(locked, player.m_Challenges[0].m_nChallengeQuantity.x);
            }
        }

        Assert.True(offered);
        for (var i = 0; i < themes.GetCatCount(); i++)
        {
            if (themes.GetCatThemeFromIndex(i) is { m_bShowInStore: true } theme)
            {
                themes.UnlockCatTheme(theme);
            }
        }

        // Confirms that no store cat is left locked, which the second round of draws depends on.
        Assert.Equal(themes.GetStoreCatCount(), themes.GetUnlockedStoreCatCount());
        for (var i = 0; i < 60; i++)
        {
            Challenges.GenerateNewChallenges();
            Assert.NotEqual(unlockRow, player.m_Challenges[0].m_nChallengeIndex);
        }
    }

    [Fact]
    public void Without_tier_thresholds_the_draw_is_logged_and_still_gives_quantities()
    {
        var config = Main.GameConfig!;
        Main.SaveDataPlayer.m_nTotalChallengesComplete = config.m_nFTUEChallenges.Length;
        // An empty list leaves no tier to pick by high score; the draw must still fill the slot
        // with a quantity above zero and say so in the log.
        config.m_nChallengeTierHighscoreThresholds = [];
        Challenges.GenerateNewChallenges();
        var slot = Main.SaveDataPlayer.m_Challenges[0];
        Assert.True(Challenges.HasChallenges());
        Assert.True(slot.m_nChallengeQuantity.x > 0);
        Assert.True(m_Game.Log.Contains("No challenge tier thresholds are configured"));
    }

    [Fact]
    public void Collecting_pays_xp_and_draws_again_until_the_third_which_starts_the_wait()
    {
        var config = Main.GameConfig!;
        var player = Main.SaveDataPlayer;
        // Starts beyond the fixed first challenges, so the new ones come from the ordinary draw.
        player.m_nTotalChallengesComplete = config.m_nFTUEChallenges.Length;
        for (var collected = 1; collected <= 3; collected++)
        {
            var done = Slot(eChallengeTypes.STACK_CATS, 2);
            done.m_bChallengeComplete = true;
            // Each round overwrites whatever was drawn with a finished challenge, so the button
            // has something to pay for.
            Challenges.UseSlots([done]);
            var (level, xp, total) = (player.m_nPlayerLevel, player.m_nPlayerXP, player.m_nTotalChallengesComplete);
            // Worked out before the press, because the prize depends on the level at that moment
            // and the press may raise it. The cast drops any fraction.
            var prize = (int)(config.GetLevelXP(level) * config.m_fChallengeXpReward_LevelXPMultiplier);
            Challenges.GiveChallengePrizeButton();
            Assert.Equal(prize, Challenges.m_nChallengeComplete_XPEarned);
            Assert.Equal(total + 1, player.m_nTotalChallengesComplete);
            // A level gained uses up part of the XP, so the plain sum holds only when the level
            // stayed the same.
            if (player.m_nPlayerLevel == level)
            {
                Assert.Equal(xp + prize, player.m_nPlayerXP);
            }

            if (collected < 3)
            {
                Assert.True(Challenges.HasChallenges());
                Assert.Equal(collected, player.m_nChallengesComplete);
            }
        }

        Assert.False(Challenges.HasChallenges());
        // The third collection sets the count back to 0 and leaves the slot empty, where the first
        // two drew a new challenge straight away.
        Assert.Equal(0, player.m_nChallengesComplete);
        // The times are compared exactly and no frame is stepped in between, so Now() has to give
        // the same moment here as it did during the press.
        Assert.Equal(cSaveDataHooks.Now().AddMinutes(config.m_nChallengeRefreshMinutes), player.m_ChallengeRefreshTime);

        // A stray press without a completed challenge pays nothing.
        var before = player.m_nPlayerXP;
        Challenges.GiveChallengePrizeButton();
        Assert.Equal(before, player.m_nPlayerXP);
    }

    [Fact]
    public void A_level_gained_from_the_prize_leaves_the_titles_buttons_usable()
    {
        var player = Main.SaveDataPlayer;
        var config = Main.GameConfig!;
        m_Game.Step(120);
        // One XP short of the next level, so even the smallest prize brings the level up.
        player.m_nPlayerXP = config.GetLevelXP(player.m_nPlayerLevel) - 1;
        var level = player.m_nPlayerLevel;
        var done = Slot(eChallengeTypes.STACK_CATS, 2);
        done.m_bChallengeComplete = true;
        Challenges.UseSlots([done]);
        Challenges.GiveChallengePrizeButton();
        m_Game.Step(30);
        Assert.Equal(level + 1, player.m_nPlayerLevel);
        var title = Main.UIManager.TryGetPage(cPage.ePage.TITLE_SCREEN)!.GameObject;
        var buttons = title.GetComponentsInChildren<Meowtain.Engine.UI.UIButton>(includeInactive: false);
        // Assert.All passes on an empty list, so the buttons have to be there before their state
        // means anything.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void New_challenges_come_when_the_page_opens_after_the_refresh_time()
    {
        var config = Main.GameConfig!;
        m_Game.SetSavedGamesCompleted(config.m_nCompletedRunsBeforeInitialChallenges);
        var player = Main.SaveDataPlayer;
        var ui = Main.UIManager;
        // Opening the page is what looks at the refresh time, so it must be closed while the slots
        // are wiped and the time is set.
        ui.HidePage(cPage.ePage.CHALLENGE_SCREEN);
        m_Game.Step(60);
        Challenges.WipeChallenges();
        player.m_ChallengeRefreshTime = cSaveDataHooks.Now().AddSeconds(3);

        ui.ShowPage(cPage.ePage.CHALLENGE_SCREEN);
        m_Game.Step(5);
        Assert.False(Challenges.HasChallenges());
        var screen = Main.ChallengeScreen!;
        Assert.True(screen.m_ChallengesRefreshingHolder!.ActiveInHierarchy);
        // The few frames stepped since the time was set leave a little under three seconds, and
        // the timer drops the fraction, hence 02.
        Assert.Equal("NEW CHALLENGES IN 00:00:02", screen.m_ChallengesRefreshingTimer!.Text);

        // The page still shows: the time passing refreshes nothing until it opens again.
        m_Game.StepSeconds(4);
        Assert.False(Challenges.HasChallenges());
        ui.HidePage(cPage.ePage.CHALLENGE_SCREEN);
        m_Game.Step(60);
        ui.ShowPage(cPage.ePage.CHALLENGE_SCREEN);
        m_Game.Step(5);
        Assert.True(Challenges.HasChallenges());
        Assert.True(screen.m_ChallengesInProgressHolder!.ActiveInHierarchy);
        Assert.Equal(Challenges.GetCurrentChallengeString(0), screen.m_ChallengeText!.Text);
    }

    [Fact]
    public void At_the_title_a_completed_challenge_is_collected_with_the_panels_button()
    {
        m_Game.SetSavedGamesCompleted(Main.GameConfig!.m_nCompletedRunsBeforeInitialChallenges);
        var done = Slot(eChallengeTypes.STACK_CATS, 2);
        done.m_bChallengeComplete = true;
        done.m_nChallengeProgress = 2f;
        Challenges.UseSlots([done]);
        var ui = Main.UIManager;
        ui.HidePage(cPage.ePage.CHALLENGE_SCREEN);
        m_Game.Step(60);
        ui.ShowPage(cPage.ePage.CHALLENGE_SCREEN);
        m_Game.Step(60);
        var screen = Main.ChallengeScreen!;
        Assert.True(screen.m_CollectButton!.ActiveInHierarchy);
        // Read before the tap, so the check below measures only what this press added.
        var total = Main.SaveDataPlayer.m_nTotalChallengesComplete;
        var button = screen.m_CollectButton.GetComponentInChildren<cButton>()!;
        var centre = button.GetComponent<Meowtain.Engine.UI.RectTransform>()!.ScreenRect.Center;
        // Y is flipped because the tap counts it from the other edge of the screen than ScreenRect
        // does.
        m_Game.Backend.QueueTap(new System.Numerics.Vector2(centre.X, m_Game.Host.ScreenHeight - centre.Y));
        m_Game.Step(5);
        Assert.Equal(total + 1, Main.SaveDataPlayer.m_nTotalChallengesComplete);
        // Progress can overshoot its quantity: 7 of 5 would be 1.4, and the fill stops at 1.
        Assert.Equal(1f, cChallengeScreen.BarFill(7f, 5));
        // Hours are not carried over into days, so a long wait shows three digits.
        Assert.Equal("123:00:00", screen.TimerText(123 * 3600));
        // 3909 is 3600 + 300 + 9, so one hour, five minutes and nine seconds, each padded to two
        // digits.
        Assert.Equal("01:05:09", screen.TimerText(3909));
    }
}
