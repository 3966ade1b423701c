/*
 * Plays the mission map, its chests, the mission info page and the missions tutorial in a stepped
 * game, then checks save data, widget states and drawn texts. Tests on a PageFixture change the
 * static state behind Main, open the map, act, let frames pass and assert; the full playthrough
 * uses a RunRig because it also plays a run. Save flags are set before the page that shows them is
 * opened or refreshed. Two numberings run side by side: a position on the map, which also indexes
 * the saved missions, and the mission index that m_Order holds at that position.
 */
using System.Numerics;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.Tests.Run;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.ui;
using Meowtain.Game.ui.layouts;
using Meowtain.Game.ui.missions;
using Meowtain.Game.ui.text;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;
using eChest = Meowtain.Game.ui.missions.cMissionRewardButton.eButtonState;

namespace Meowtain.Game.Tests.Pages;

/// <summary>The mission map, its chests and celebrations, the mission info page and the title's mission entry.</summary>
public sealed class MissionPagesTests
{
    /// <summary>
    /// Looked up through Main at each use, so in a test that builds a second fixture it follows
    /// whatever Main holds by then.
    /// </summary>
    private static cMissionManager Missions => Main.MissionManager;

    private static cMissionSelectScreen Map => Main.MissionSelectScreen!;

    /// <summary>Opens missions as the tutorial would have, and shows the map from the title.</summary>
    private static void EnterMap(PageFixture f)
    {
        // Both flags come before Refresh, because the title swaps its locked entry for the live
        // mission button only when refreshed, and the tap below needs the live one.
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        Main.SaveDataPlayer.m_bFTUEMissionsComplete = true;
        Main.TitleScreen!.Refresh();
        f.Tap(ePage.TITLE_SCREEN, eButton.MISSION_SCREEN_ENTER);
        f.Settle();
        Assert.True(f.UI.IsPageActive(ePage.MISSION_SELECT_SCREEN));
    }

    /// <summary>
    /// Taps the middle of a rectangle. ScreenRect counts y up from the bottom while the queued tap
    /// counts it down from the top, so y is flipped: on a screen 1000 high, a centre at 300 is
    /// tapped at 700. The frames stepped afterwards let the game take the tap in before the caller
    /// looks at the result.
    /// </summary>
    private static void TapAt(GameHost game, RectTransform rt)
    {
        var c = rt.ScreenRect.Center;
        game.Backend.QueueTap(new Vector2(c.X, game.Host.ScreenHeight - c.Y));
        game.Step(2);
    }

    /// <summary>
    /// Hides the map and waits for the page change to finish, so that a later ShowPage is a fresh
    /// showing and runs the map's opening work again.
    /// </summary>
    private static void HideMap(PageFixture f)
    {
        f.UI.HidePage(ePage.MISSION_SELECT_SCREEN);
        f.Settle();
    }

    /// <summary>
    /// Each row gives the mission count, the missions per set, the visible buttons in each set and
    /// whether each set shows its chest. Seven missions in threes make sets of 3, 3 and 1, and the
    /// last has no chest; two missions make one short set without a chest; with one mission per set
    /// a single mission already fills it; no missions make no sets.
    /// </summary>
    [Theory]
    [InlineData(7, 3, new[] { 3, 3, 1 }, new[] { true, true, false })]
    [InlineData(6, 3, new[] { 3, 3 }, new[] { true, true })]
    [InlineData(2, 3, new[] { 2 }, new[] { false })]
    [InlineData(1, 1, new[] { 1 }, new[] { true })]
    [InlineData(0, 3, new int[0], new bool[0])]
    public void Sets_hold_the_order_in_groups_and_a_set_left_short_has_no_chest(int missions, int perSet, int[] buttons, bool[] chests)
    {
        using var f = new PageFixture();
        var data = Missions.m_MissionData.m_Missions;
        // Cuts the list down to its first entries, so the row's count must not exceed the missions
        // in the data; RemoveRange throws on a negative count.
        data.RemoveRange(missions, data.Count - missions);
        // The order is reversed so that position and mission index differ: with seven missions,
        // position 0 holds mission 6. A button that confused the two would fail the checks below.
        Missions.m_MissionOrder.m_Order = [.. Enumerable.Range(0, missions).Reverse()];
        Missions.m_MissionRewards.m_iMissionsPerReward = perSet;
        // A map of its own is built on a separate canvas after the data was changed, so its sets
        // come from the row's numbers and not from the map that the game already has.
        var canvas = UIFactory.CreateCanvas(f.Game.Host.Scenes.ActiveScene!, "Test map");
        var map = cPageLayouts.MissionMap(canvas.GameObject);
        map.Build();
        f.Game.Step();

        Assert.Equal(buttons, map.m_MissionSets.Select(s => s.m_Missions.Count(b => b.GameObject.ActiveSelf)));
        Assert.Equal(chests, map.m_MissionSets.Select(s => s.m_RewardButton!.GameObject.ActiveSelf));
        var shown = map.m_MissionSets.SelectMany(s => s.m_Missions.Where(b => b.GameObject.ActiveSelf)).ToList();
        // Positions run on across the sets without a gap or restart, while GetMissionIndex goes
        // through the order. The label is the position plus one, so position 0 reads "1".
        Assert.Equal(Enumerable.Range(0, missions), shown.Select(b => b.m_iButtonIndex));
        Assert.Equal(Missions.m_MissionOrder.m_Order, shown.Select(b => b.GetMissionIndex()));
        Assert.Equal(shown.Select(b => (b.m_iButtonIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), shown.Select(b => b.m_LevelText!.Text));
    }

    /// <summary>
    /// The expected set is position / 3 + 1, held to the last index, sets - 1. Position 4 of 11
    /// sets gives 1 + 1 = 2; position 32 gives 11 and is held to 10; position 8 with 2 sets gives 3
    /// and is held to 1. A position of -1, with nothing selected, gives the first set.
    /// </summary>
    [Theory]
    [InlineData(-1, 11, 0)]
    [InlineData(0, 11, 1)]
    [InlineData(2, 11, 1)]
    [InlineData(3, 11, 2)]
    [InlineData(4, 11, 2)]
    [InlineData(6, 11, 3)]
    [InlineData(32, 11, 10)]
    [InlineData(8, 2, 1)]
    [InlineData(0, 1, 0)]
    public void The_map_snaps_to_the_set_after_the_selected_group_never_past_the_last(int position, int sets, int set)
    {
        Assert.Equal(set, cMissionSelectScreen.SnapSetFor(position, sets));
    }

    [Fact]
    public void Shown_with_a_mission_selected_the_map_brings_its_snap_set_into_place_on_the_first_frame()
    {
        using var f = new PageFixture();
        EnterMap(f);
        // The mission is selected while the map is hidden, so the scrolling checked here can only
        // come from showing the map again.
        HideMap(f);
        // Position 4 lies in set 1, and the map snaps to the set after it, which is why set 2 is
        // measured below.
        Missions.SetMission(Missions.m_MissionOrder.m_Order[4], 4);
        f.UI.ShowPage(ePage.MISSION_SELECT_SCREEN);
        f.Game.Step(2);

        var view = Map.m_ScrollRect!.ViewRect!.CanvasRect;
        var set = Map.m_MissionSets[2].GetComponent<RectTransform>()!.CanvasRect;
        // Both rectangles are in canvas units, so their top edges can be compared directly: the
        // set's top must stand m_Offset.Y from the top of the view, give or take one unit.
        Assert.Equal(view.YMax + Map.m_Offset.Y, set.YMax, 1f);
        // An index of -1 means that no scroll is left pending; otherwise the map would still be on
        // its way to the set.
        Assert.Equal(-1, Map.m_iScrollToIndex);
    }

    [Fact]
    public void Dragging_from_a_mission_button_scrolls_the_map_without_opening_the_mission()
    {
        using var f = new PageFixture();
        EnterMap(f);
        var content = Map.m_ScrollRect!.Content!;
        var before = content.AnchoredPosition.Y;
        // The drag begins on a mission button, since that is where a press could be taken for a
        // tap on the mission. The point counts y from the bottom and is flipped only when an event
        // is queued.
        var start = Map.m_MissionSets[2].m_Missions[1].m_Button!.RectTransform!.ScreenRect.Center;
        var h = f.Game.Host.ScreenHeight;
        // Queues one pointer event and steps one frame, so that each move is seen in a frame of
        // its own, as a real drag would be, and not merged with the next.
        void Frame(Engine.Input.PointerEventKind kind, Vector2 at)
        {
            f.Game.Backend.QueueFrameInput(raw => raw.Pointer.Add(new Engine.Input.PointerEvent(kind, new Vector2(at.X, h - at.Y))));
            f.Game.Step();
        }

        Frame(Engine.Input.PointerEventKind.Down, start);
        // Six moves of 60 pixels carry the pointer 360 pixels up the screen, and the release
        // happens at that same point.
        for (var i = 1; i <= 6; i++)
        {
            Frame(Engine.Input.PointerEventKind.Move, start + new Vector2(0f, i * 60f));
        }

        Frame(Engine.Input.PointerEventKind.Up, start + new Vector2(0f, 360f));
        // Thirty frames after the release give a page that was wrongly asked for time to open, and
        // let the scrolling run on before it is measured.
        f.Game.Step(30);
        Assert.True(content.AnchoredPosition.Y > before + 100f, "The map did not scroll: " + before + " -> " + content.AnchoredPosition.Y);
        Assert.False(f.UI.IsPageActive(ePage.MISSION_INFO_SCREEN));
    }

    /// <summary>
    /// Chest r belongs to positions 3r to 3r + 2. Positions 0 and 1 leave chest 0 locked, and
    /// adding position 2 unlocks it. Being collected outranks completion: in the last row chest 2
    /// stays collected although none of its missions is completed.
    /// </summary>
    public static TheoryData<int[], int[], eChest[]> ChestCases() => new()
    {
        // completed positions, collected chests, the first three chests
        { [], [], [eChest.LOCKED, eChest.LOCKED, eChest.LOCKED] },
        { [0, 1], [], [eChest.LOCKED, eChest.LOCKED, eChest.LOCKED] },
        { [0, 1, 2], [], [eChest.UNLOCKED, eChest.LOCKED, eChest.LOCKED] },
        { [0, 1, 2, 3, 4, 5], [0], [eChest.COLLECTED, eChest.UNLOCKED, eChest.LOCKED] },
        { [], [2], [eChest.LOCKED, eChest.LOCKED, eChest.COLLECTED] },
    };

    [Theory]
    [MemberData(nameof(ChestCases))]
    public void A_chest_opens_once_its_set_is_completed_and_stays_collected(int[] completed, int[] collected, eChest[] chests)
    {
        using var f = new PageFixture();
        // The saved missions are indexed by map position and the saved rewards by set, so neither
        // goes through m_Order.
        foreach (var p in completed)
        {
            Main.SaveDataPlayer.m_Missions[p].m_bCompleted = true;
        }

        foreach (var r in collected)
        {
            Main.SaveDataPlayer.m_MissionRewards[r] = true;
        }

        EnterMap(f);
        Assert.Equal(chests, Map.m_MissionSets.Take(3).Select(s => s.GetButtonState()));
        foreach (var set in Map.m_MissionSets.Take(3))
        {
            var chest = set.m_RewardButton!;
            // Only an unlocked chest takes taps, and exactly the one holder that matches its state
            // is active; the tuple also catches a second holder left on.
            Assert.Equal(chest.m_buttonState == eChest.UNLOCKED, chest.m_Button!.Interactable);
            Assert.Equal((chest.m_buttonState == eChest.LOCKED, chest.m_buttonState == eChest.UNLOCKED, chest.m_buttonState == eChest.COLLECTED), (chest.m_LockedHolder!.ActiveSelf, chest.m_UnlockedHolder!.ActiveSelf, chest.m_CollectedHolder!.ActiveSelf));
        }
    }

    [Fact]
    public void Collecting_a_chest_gives_its_gift_once_and_it_is_still_collected_after_a_restart()
    {
        // The random name keeps this copy of the save apart from that of any other run using the
        // same temporary folder.
        var saved = Path.Combine(Path.GetTempPath(), "meowtain-tests", "chest-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new PageFixture())
            {
                // Completing positions 0 to 2 fills the first set, which unlocks its chest before
                // the map opens.
                for (var p = 0; p < 3; p++)
                {
                    Main.SaveDataPlayer.m_Missions[p].m_bCompleted = true;
                }

                // Every skin owned: the gift waits instead of opening the gift box over the map.
                foreach (var theme in Main.ThemeManager.m_CatThemes)
                {
                    Main.ThemeManager.UnlockCatTheme(theme);
                }

                EnterMap(f);
                var chest = Map.m_MissionSets[0].m_RewardButton!;
                var gifts = Main.SaveDataPlayer.GetXPGiftsAvailable();
                // The second tap falls on a chest that is already collected. The gift count must
                // have grown by one reward's quantity and not by two.
                TapAt(f.Game, chest.GetComponent<RectTransform>()!);
                TapAt(f.Game, chest.GetComponent<RectTransform>()!);
                Assert.Equal(gifts + Missions.m_MissionRewards.m_Rewards[0].m_iRewardQuantity, Main.SaveDataPlayer.GetXPGiftsAvailable());
                Assert.Equal(eChest.COLLECTED, chest.GetButtonState());
                Assert.False(chest.m_Button!.Interactable);
                // The save has to succeed before the folder is copied, and the copy is made while
                // the first fixture still stands, so that the second game has files to start from.
                Assert.True(Main.SaveDataManager!.SaveGame());
                CopyFolder(f.Game.DataFolder, saved);
            }

            // The callback fills the new game's data folder from the copy. This stands in for a
            // restart: nothing but the files passes from the first game to the second.
            using var again = new PageFixture(g => CopyFolder(saved, g.DataFolder));
            EnterMap(again);
            Assert.Equal(eChest.COLLECTED, Map.m_MissionSets[0].GetButtonState());
            // The second set had no completed missions, so its chest must come back locked; the
            // collected state belongs to the first chest alone.
            Assert.Equal(eChest.LOCKED, Map.m_MissionSets[1].GetButtonState());
        }
        finally
        {
            Directory.Delete(saved, recursive: true);
        }
    }

    /// <summary>
    /// Copies the files with their relative paths, creating the folders they need and replacing
    /// files of the same name. Empty folders are not carried over, and files found only in the
    /// target stay there.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Fact]
    public void A_mission_completed_since_the_map_was_last_shown_celebrates_after_a_moment()
    {
        using var f = new PageFixture();
        // This first showing matters: the map must have been seen with the mission open, or
        // completing it later would not count as new.
        EnterMap(f);
        var button = Map.m_MissionSets[2].m_Missions[0];
        Assert.Equal((true, false), (button.m_NumberHolder!.ActiveSelf, button.m_CompletedHolder!.ActiveSelf));
        HideMap(f);

        // The button's position is the index into the saved missions; the first button of set 2
        // has position 6 with three missions per set.
        Main.SaveDataPlayer.m_Missions[button.m_iButtonIndex].m_bCompleted = true;
        f.UI.ShowPage(ePage.MISSION_SELECT_SCREEN);
        // The change is bracketed in time. At 1.3 seconds the number still shows at full alpha and
        // no particles live; by 1.6 seconds the completed look and the particles must be there.
        f.Game.StepSeconds(1.3);
        Assert.Equal((true, false, 1f), (button.m_NumberHolder.ActiveSelf, button.m_CompletedHolder.ActiveSelf, button.m_Icon!.Alpha));
        Assert.False(button.m_PFXParticle!.IsAlive());

        f.Game.StepSeconds(0.3);
        Assert.Equal((false, true, button.m_fAlphaIcon), (button.m_NumberHolder.ActiveSelf, button.m_CompletedHolder.ActiveSelf, button.m_Icon.Alpha));
        Assert.True(button.m_PFXParticle.IsAlive());
        Assert.True(button.m_PFXParticle.ParticleCount > 0);

        // Shown again, an old completion does not celebrate twice.
        HideMap(f);
        f.UI.ShowPage(ePage.MISSION_SELECT_SCREEN);
        f.Game.Step();
        // The timer is read after a single frame, when a celebration that had started again would
        // still be counting.
        Assert.Equal(0f, button.m_fCelebrateTimer);
    }

    [Theory]
    [InlineData("en", 0, "Mission 1", "Attempts: 0")]
    [InlineData("en", 4, "Mission 5", "Attempts: 2")]
    [InlineData("fr", 32, "Mission 33", "Essais : 2")]
    public void The_info_page_shows_the_selected_position_its_mission_and_its_attempts(string language, int position, string title, string attempts)
    {
        using var f = new PageFixture();
        // The language is set before the pages open, so that their texts are made in it.
        LocalizationManager.CurrentLanguageCode = language;
        // The last character of the expected text decides the set-up: a row ending in 2 gets two
        // attempts and a completed mission, and the row with 0 keeps the save as it is.
        if (attempts.EndsWith('2'))
        {
            Main.SaveDataPlayer.m_Missions[position].m_iAttemptCount = 2;
            Main.SaveDataPlayer.m_Missions[position].m_bCompleted = true;
        }

        EnterMap(f);
        // Position 4 is in set 4 / 3 = 1, button 4 % 3 = 1; position 32 is in set 10, button 2.
        var button = Map.m_MissionSets[position / 3].m_Missions[position % 3];
        // Far sets lie outside the view, and a tap at a place off the screen would not reach the
        // button, so its set is brought in first and a frame is stepped to lay it out.
        Map.SnapTo(position / 3);
        f.Game.Step();
        TapAt(f.Game, button.m_Button!.RectTransform!);
        f.Settle();

        var info = Main.MissionInfoScreen!;
        Assert.True(f.UI.IsPageActive(ePage.MISSION_INFO_SCREEN));
        Assert.True(Missions.m_bActive);
        Assert.Equal(position, Missions.m_iCurrentIndex);
        // The title follows the position, but the description and icon belong to the mission that
        // the order puts there, so the expected mission is found through m_Order.
        var mission = Missions.m_MissionData.m_Missions[Missions.m_MissionOrder.m_Order[position]];
        Assert.Equal((title, mission.GetDescription(), attempts), (info.m_TitleText!.Text, info.m_DescriptionText!.Text, info.m_AttemptsText!.Text));
        var done = attempts.EndsWith('2');
        Assert.Equal((done, done ? info.m_fIconAlpha : 1f), (info.m_CompletedHolder!.ActiveSelf, info.m_Icon!.Alpha));
        Assert.Equal(mission.m_MissionIcon, info.m_Icon.m_Icon);
        Assert.Contains(title, f.Game.Backend.TextsOnScreen);

        // Next wraps round the order; previous comes back.
        f.Tap(ePage.MISSION_INFO_SCREEN, eButton.MISSION_INFO_NEXT);
        // With an order of 33 entries, position 32 gives 33 % 33 = 0, so the title goes back to
        // number 1. The expected title is filled into the localized pattern, which lets the same
        // check serve both languages.
        var next = (position + 1) % Missions.m_MissionOrder.m_Order.Count;
        Assert.Equal(ScriptLocalization.UI_MissionInfo.Title.Replace("{0}", (next + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), info.m_TitleText.Text);
        f.Tap(ePage.MISSION_INFO_SCREEN, eButton.MISSION_INFO_PREVIOUS);
        Assert.Equal(title, info.m_TitleText.Text);
        // The language is static and outlives the fixture, so it is put back for the tests that
        // come after.
        LocalizationManager.CurrentLanguageCode = "en";
    }

    [Fact]
    public void A_player_reaches_the_map_from_the_title_plays_a_mission_and_comes_back_to_the_map()
    {
        using var rig = new RunRig(start: false);
        Main.SaveDataPlayer.m_bFTUEMissionsComplete = true;
        Main.TitleScreen!.Refresh();
        // The goal of the mission at position 0 is lowered to 0.05, so that a single drop
        // completes it.
        Main.MissionManager.m_MissionData.m_Missions[Missions.m_MissionOrder.m_Order[0]].m_fHeight = 0.05f;
        rig.SettlePages();
        rig.Tap(RunRig.ButtonOnScreen(ePage.TITLE_SCREEN, eButton.MISSION_SCREEN_ENTER));
        rig.SettlePages();
        Assert.True(Main.UIManager.IsPageActive(ePage.MISSION_SELECT_SCREEN));
        Assert.False(Main.UIManager.IsPageActive(ePage.TITLE_SCREEN));

        rig.Tap(Map.m_MissionSets[0].m_Missions[0].m_Button!.RectTransform!.ScreenRect.Center);
        rig.SettlePages();
        Assert.True(Main.UIManager.IsPageActive(ePage.MISSION_INFO_SCREEN));
        rig.Tap(RunRig.ButtonOnScreen(ePage.MISSION_INFO_SCREEN, eButton.MISSION_INFO_PLAY));
        // Waits for play to begin and for the camera offset to run out before dropping. The
        // attempt is already counted at this point, before anything has been dropped.
        Assert.True(rig.Game.StepUntil(() => rig.Game.AppState == cGameManager.eState.PLAYING && Main.CameraManager.m_fCameraOffset <= 0f, 300));
        Assert.Equal(1, Main.SaveDataPlayer.GetMissionAttempts(0));

        rig.Drop(0f);
        Assert.True(rig.Game.StepUntil(() => Main.UIManager.IsPageActive(ePage.MISSION_SELECT_SCREEN) && !Main.UIManager.IsTransitioning(), 1500));
        Assert.True(Main.SaveDataPlayer.GetMissionCompleted(0));
        var first = Map.m_MissionSets[0].m_Missions[0];
        // The celebration swaps the holders only after a delay, so the completed look is checked
        // once 1.6 seconds have gone by on the map.
        rig.Game.StepSeconds(1.6);
        Assert.True(first.m_CompletedHolder!.ActiveSelf);

        // Back to the title, out of mission mode.
        rig.Tap(RunRig.ButtonOnScreen(ePage.MISSION_SELECT_SCREEN, eButton.MISSION_SCREEN_EXIT));
        Assert.True(rig.Game.StepUntil(() => Main.UIManager.IsPageActive(ePage.TITLE_SCREEN) && !Main.UIManager.IsTransitioning(), 600));
        Assert.False(Missions.m_bActive);
    }

    [Fact]
    public void In_the_missions_tutorial_the_hint_leads_to_the_first_mission_and_leaving_its_page_ends_the_tutorial()
    {
        using var f = new PageFixture();
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        f.GameManager.StartFTUEMission();
        f.Settle();
        Assert.True(f.UI.IsPageActive(ePage.F_T_U_E_MISSIONS_UNLOCKED_SCREEN));
        f.Tap(ePage.F_T_U_E_MISSIONS_UNLOCKED_SCREEN, eButton.MISSIONS_UNLOCKED_CONTINUE);
        // Passes once the page has closed or while it is still closing; it fails only if the page
        // stands there with no transition under way. The fixture's reports are printed to show
        // why.
        Assert.False(f.UI.IsPageActive(ePage.F_T_U_E_MISSIONS_UNLOCKED_SCREEN) && !f.UI.IsTransitioning(), string.Join("\n", f.Reports));
        f.Settle();
        Assert.True(Main.TitleScreen!.m_MissionButton!.ActiveSelf);
        // The mission button already shows here although the tutorial's flag is still false; the
        // flag turns true only when the info page is left at the end.
        Assert.False(Main.SaveDataPlayer.m_bFTUEMissionsComplete);
        Assert.True(Main.FTUEScreen.m_MissionTitleHolder!.ActiveInHierarchy);
        Assert.Contains(ScriptLocalization.UI_TitleScreen.TryMissions, f.Game.Backend.TextsOnScreen);

        f.Tap(ePage.TITLE_SCREEN, eButton.MISSION_SCREEN_ENTER);
        f.Settle();
        Assert.False(Main.FTUEScreen.m_MissionTitleHolder.ActiveSelf);
        Assert.True(Map.m_FTUEMissionHolder!.ActiveSelf);
        var first = Map.m_MissionSets[0].m_Missions[0].GetComponent<RectTransform>()!.CanvasRect.Center;
        var hintButton = Map.m_FTUEButton!;
        // The hint's button must lie exactly over the first mission's, since the player is meant
        // to tap it in that place.
        Assert.Equal(first, hintButton.GetComponent<RectTransform>()!.CanvasRect.Center);

        // The way out is held while the tutorial runs.
        f.PressKey(Engine.Input.Key.Escape);
        Assert.True(f.UI.IsPageActive(ePage.MISSION_SELECT_SCREEN));

        TapAt(f.Game, hintButton.m_Button!.RectTransform!);
        f.Settle();
        var info = Main.MissionInfoScreen!;
        Assert.False(Map.m_FTUEMissionHolder.ActiveSelf);
        Assert.Equal((0, "Mission 1"), (Missions.m_iCurrentIndex, info.m_TitleText!.Text));
        // In the tutorial the info page shows its finger and hides both the back button and the
        // arrows to other missions.
        Assert.Equal((true, false, false), (info.m_FTUEFinger!.ActiveSelf, info.m_BackButton!.ActiveSelf, info.m_ScrollArrowsHolder!.ActiveSelf));

        // The page is hidden through the UI manager because its back button is not there to tap;
        // hiding it is what completes the tutorial.
        f.UI.HidePage(ePage.MISSION_INFO_SCREEN);
        f.Settle();
        Assert.True(Main.SaveDataPlayer.m_bFTUEMissionsComplete);
        Assert.False(f.GameManager.m_bFTUEMissionsActive);
    }

    [Fact]
    public void The_title_s_missions_hint_does_not_follow_the_player_into_a_run()
    {
        using var f = new PageFixture();
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        f.GameManager.StartFTUEMission();
        f.Settle();
        f.Tap(ePage.F_T_U_E_MISSIONS_UNLOCKED_SCREEN, eButton.MISSIONS_UNLOCKED_CONTINUE);
        f.Settle();
        Assert.True(Main.FTUEScreen.m_MissionTitleHolder!.ActiveInHierarchy);

        f.Tap(ePage.TITLE_SCREEN, eButton.TITLE_SCREEN_PLAY);
        Assert.True(f.Game.StepUntil(() => f.Game.AppState == cGameManager.eState.PLAYING && !f.UI.IsTransitioning(), 600));
        // ActiveInHierarchy is asked, and not ActiveSelf, because the hint may be gone through a
        // hidden parent while its own flag is still on. The drawn texts confirm it.
        Assert.False(Main.FTUEScreen.m_MissionTitleHolder.ActiveInHierarchy);
        Assert.DoesNotContain(ScriptLocalization.UI_TitleScreen.TryMissions, f.Game.Backend.TextsOnScreen);
    }

    [Fact]
    public void Before_missions_open_the_title_shows_the_locked_entry_and_its_hint_which_goes_by_itself()
    {
        using var f = new PageFixture();
        var title = Main.TitleScreen!;
        Assert.False(Main.SaveDataPlayer.m_bFTUEMissionsComplete);
        Assert.Equal((false, true), (title.m_MissionButton!.ActiveSelf, title.m_MissionButtonDisabled!.ActiveSelf));
        Assert.False(title.m_MissionLockedHolder!.ActiveSelf);

        f.Tap(ePage.TITLE_SCREEN, eButton.MISSIONS_LOCKED);
        Assert.True(title.m_MissionLockedHolder.ActiveSelf);
        Assert.True(title.m_MissionLockedHolder.ActiveInHierarchy);
        Assert.Equal("Missions unlock at level 3", title.m_MissionLockedHolder.GetComponentInChildren<UILabel>()!.Text);
        Assert.Contains("Missions unlock at level 3", f.Game.Backend.TextsOnScreen);
        Assert.True(f.UI.IsPageActive(ePage.TITLE_SCREEN));
        // The hint lasts 3 seconds, so 3.2 is just past its end.
        f.Game.StepSeconds(3.2);
        Assert.False(title.m_MissionLockedHolder.ActiveSelf);

        Main.SaveDataPlayer.m_bFTUEMissionsComplete = true;
        // Changing the flag alone does not alter the title; Refresh reads it and swaps the two
        // buttons.
        title.Refresh();
        Assert.Equal((true, false), (title.m_MissionButton.ActiveSelf, title.m_MissionButtonDisabled.ActiveSelf));
    }

    // How long after the tap the player leaves the title for the collection (the hint lasts 3 s).
    [Theory]
    [InlineData(0.5)]
    [InlineData(2.5)]
    public void The_locked_missions_hint_shows_once_and_is_gone_on_coming_back_from_the_collection(double leaveAfter)
    {
        using var f = new PageFixture();
        var hint = Main.TitleScreen!.m_MissionLockedHolder!;
        f.Tap(ePage.TITLE_SCREEN, eButton.MISSIONS_LOCKED);
        Assert.True(hint.ActiveInHierarchy);
        // Leaving after 0.5 seconds cuts the hint with most of its time left, and after 2.5
        // seconds with only half a second left.
        f.Game.StepSeconds(leaveAfter);

        f.Tap(ePage.TITLE_SCREEN, eButton.STORE_ENTER);
        f.Settle();
        Assert.False(f.UI.IsPageActive(ePage.TITLE_SCREEN));
        f.Tap(ePage.STORE_SCREEN, eButton.STORE_LEAVE);
        f.Settle();
        Assert.True(f.UI.IsPageActive(ePage.TITLE_SCREEN));

        // Back at the title: the hint that was cut short by leaving does not come back.
        for (var i = 0; i < 4 * 60; i++)
        {
            Assert.False(hint.ActiveInHierarchy, "The hint came back " + i + " frames after the title did");
            Assert.DoesNotContain("Missions unlock at level 3", f.Game.Backend.TextsOnScreen);
            f.Game.Step();
        }

        // Asked again, it shows again for its time.
        f.Tap(ePage.TITLE_SCREEN, eButton.MISSIONS_LOCKED);
        Assert.True(hint.ActiveInHierarchy);
        Assert.Contains("Missions unlock at level 3", f.Game.Backend.TextsOnScreen);
    }
}
