/*
 * Drives the mission manager through its public calls in a booted game and checks results,
 * selection, rewards, loading and saving, then plays whole runs to their end. Two indexes run
 * through it all: m_MissionOrder.m_Order holds indexes into m_MissionData.m_Missions, and progress
 * is kept by position in that order, not by index in the list. A run test therefore adds its
 * mission to both lists, selects it, sets m_bActive and only then enters PLAYING.
 * CheckMissionFinish turns a cat count and a height into a result, which stays in m_CurrentResult
 * until ResetMission or another selection.
 */
using Meowtain.Engine.Serialization;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.Tests.Run;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.missions;
using Meowtain.Game.ui.text;
using static Meowtain.Game.gameplay.goals.cMissionManager;

namespace Meowtain.Game.Tests.Missions;

/// <summary>Mission mode: each type's finish rule and twist, selection and cycling, rewards, the authored list and the save.</summary>
public sealed class MissionTests : IDisposable
{
    /// <summary>
    /// Short names for the three results, used in the case table and in the assertions.
    /// </summary>
    private const eMissionResult N = eMissionResult.RESULT_NOT_FINISHED;
    private const eMissionResult S = eMissionResult.RESULT_SUCCESS;
    private const eMissionResult F = eMissionResult.RESULT_FAIL;

    private readonly GameHost m_Game = new GameHost(91).BootToTitle();

    public void Dispose() => m_Game.Dispose();

    private static cMissionManager Missions => Main.MissionManager;

    /// <summary>Adds a mission to the list and to the order, selects it and turns mission mode on.</summary>
    private static cMissionInfo Select(eMissionType type, float x, float y = 0f)
    {
        // X is stored as the height and Y as the second value, whatever the order of words in the
        // type's name suggests.
        var mission = new cMissionInfo { m_MissionType = type, m_fHeight = x, m_fYValue = y, m_DescriptionText = "Missions/ReachHeight" };
        Missions.m_MissionData.m_Missions.Add(mission);
        // The order stores the mission's index in the list. Both entries were just appended, so
        // each is the last of its own list, and SetMission takes the list index first and the
        // order position second.
        Missions.m_MissionOrder.m_Order.Add(Missions.m_MissionData.m_Missions.Count - 1);
        Missions.SetMission(Missions.m_MissionData.m_Missions.Count - 1, Missions.m_MissionOrder.m_Order.Count - 1);
        Missions.m_bActive = true;
        return mission;
    }

    // type, X, Y, shapes, height, result
    public static TheoryData<eMissionType, float, float, int, float, eMissionResult> FinishCases()
    {
        // HIGH_GRAVITY has to pass its height: 10 goes on, 10.1 wins. For
        // USE_X_SHAPES_BEFORE_Y_HEIGHT the 5 is the height and the 8 the count: 8 cats at up to 5
        // win, 7 at 5 fail, 7 at 4.9 go on, and 9 at 5.1 match neither rule.
        // REACH_X_USING_Y_SHAPES wins at 5 with up to 8 cats, fails when the eighth leaves it at
        // 4.9, and fails with 9 even at 5.
        var cases = new TheoryData<eMissionType, float, float, int, float, eMissionResult>
        {
            { eMissionType.HIGH_GRAVITY, 10f, 0f, 9, 10f, N },
            { eMissionType.HIGH_GRAVITY, 10f, 0f, 9, 10.1f, S },
            { eMissionType.USE_X_SHAPES_BEFORE_Y_HEIGHT, 5f, 8f, 8, 4.9f, S },
            { eMissionType.USE_X_SHAPES_BEFORE_Y_HEIGHT, 5f, 8f, 8, 5f, S },
            { eMissionType.USE_X_SHAPES_BEFORE_Y_HEIGHT, 5f, 8f, 7, 5f, F },
            { eMissionType.USE_X_SHAPES_BEFORE_Y_HEIGHT, 5f, 8f, 7, 4.9f, N },
            { eMissionType.USE_X_SHAPES_BEFORE_Y_HEIGHT, 5f, 8f, 9, 5.1f, N },
            { eMissionType.REACH_X_USING_Y_SHAPES, 5f, 8f, 8, 5f, S },
            { eMissionType.REACH_X_USING_Y_SHAPES, 5f, 8f, 7, 6f, S },
            { eMissionType.REACH_X_USING_Y_SHAPES, 5f, 8f, 8, 4.9f, F },
            { eMissionType.REACH_X_USING_Y_SHAPES, 5f, 8f, 9, 5f, F },
            { eMissionType.REACH_X_USING_Y_SHAPES, 5f, 8f, 6, 3f, N },
        };
        // These types share the plain rule: reaching the height wins, equality included, and the
        // count plays no part. So 40 cats at 9.9 go on while a single one at 10 succeeds.
        foreach (var type in new[]
        {
            eMissionType.REACH_X_HEIGHT, eMissionType.REDUCE_FRICTION, eMissionType.BOUNCY_SHAPES, eMissionType.REACH_X_WITHOUT_ROTATING,
            eMissionType.AUTO_DROP, eMissionType.BIG_SHAPES, eMissionType.SMALL_SHAPES,
        })
        {
            cases.Add(type, 10f, 0f, 40, 9.9f, N);
            cases.Add(type, 10f, 0f, 1, 10f, S);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(FinishCases))]
    public void Each_type_finishes_at_its_boundary(eMissionType type, float x, float y, int shapes, float height, eMissionResult result)
    {
        Select(type, x, y);
        Assert.Equal(result, Missions.CheckMissionFinish(shapes, height));
        // A rule broken by the check itself is recorded as FAIL_LIMIT; success and an unfinished
        // run both leave NONE.
        Assert.Equal(result == F ? eMissionFailType.FAIL_LIMIT : eMissionFailType.NONE, Missions.m_CurrentFailType);
        // Success is written to the save at once by the check, under the position in the order.
        Assert.Equal(result == S, Main.SaveDataPlayer.GetMissionCompleted(Missions.m_iCurrentIndex));
    }

    [Fact]
    public void The_first_failure_stays_and_a_result_stays_until_the_run_starts_again()
    {
        // Eight cats at a height of 4 use up the budget below the 5 needed, so the first failure
        // recorded is FAIL_LIMIT.
        Select(eMissionType.REACH_X_USING_Y_SHAPES, 5f, 8f);
        Assert.Equal(F, Missions.CheckMissionFinish(8, 4f));
        // Neither a second fail type nor a death may overwrite the first reason, or the result
        // would be explained by something that happened after the mission was already lost.
        Missions.SetMissionFailType(eMissionFailType.FAIL_DEATH);
        Missions.OnDeath();
        Assert.Equal((F, eMissionFailType.FAIL_LIMIT), (Missions.m_CurrentResult, Missions.m_CurrentFailType));
        // Two cats at a height of 1 would be unfinished if judged afresh; the stored failure is
        // returned instead.
        Assert.Equal(F, Missions.CheckMissionFinish(2, 1f));

        Missions.ResetMission();
        Assert.Equal((N, eMissionFailType.NONE), (Missions.m_CurrentResult, Missions.m_CurrentFailType));
        // With the result cleared by the reset, a death is enough to fail the mission.
        Missions.OnDeath();
        Assert.Equal(F, Missions.m_CurrentResult);

        // Selecting -1 leaves no mission, and the failure from the death above is gone with it:
        // the check reports unfinished even for 100 cats at 100.
        Missions.SetMission(-1, -1);
        Assert.Equal(N, Missions.CheckMissionFinish(100, 100f));
    }

    [Fact]
    public void The_types_twists_hold_only_in_mission_mode()
    {
        var data = Missions.m_MissionData;
        Select(eMissionType.HIGH_GRAVITY, 5f);
        // Each query looks at the type of the selected mission, so selecting another one is all it
        // takes to switch twists.
        Assert.Equal(data.m_fGravityAdditionalFactor, Missions.GetAdditionalGravity());
        Select(eMissionType.BIG_SHAPES, 5f);
        Assert.Equal(data.m_fLargeScale, Missions.GetScaleModifier());
        // The extra gravity drops back to 0, its neutral value, as soon as the selected type is
        // another one.
        Assert.Equal(0f, Missions.GetAdditionalGravity());
        Select(eMissionType.SMALL_SHAPES, 5f);
        Assert.Equal(data.m_fSmallScale, Missions.GetScaleModifier());
        // Under a type without a material twist both arguments give the same instance, built from
        // the game configuration. It is kept as the reference for the comparisons below.
        var standard = Missions.GetPhysicsMaterial(true);
        Assert.Same(standard, Missions.GetPhysicsMaterial(false));
        Assert.Equal(Main.GameConfig!.m_ShapePhysicsMaterial.m_fFriction, standard.Friction);

        Select(eMissionType.REDUCE_FRICTION, 5f);
        var slippery = Missions.GetPhysicsMaterial(false);
        Assert.Equal(data.m_LowFrictionPhysicsMaterial.m_fFriction, slippery.Friction);
        // Passing true keeps the standard material even during a low-friction mission; the
        // mission's own material is handed out for false.
        Assert.Same(standard, Missions.GetPhysicsMaterial(true));
        Select(eMissionType.BOUNCY_SHAPES, 5f);
        Assert.Equal(data.m_BouncyPhysicsMaterial.m_fBounciness, Missions.GetPhysicsMaterial(false).Bounciness);
        Select(eMissionType.REACH_X_WITHOUT_ROTATING, 5f);
        Assert.True(Missions.ForbidsRotating());

        // The no-rotation mission is still selected here, so this shows that m_bActive alone
        // switches a twist off.
        Missions.m_bActive = false;
        Assert.False(Missions.ForbidsRotating());
        Assert.Same(standard, Missions.GetPhysicsMaterial(false));
        Select(eMissionType.BIG_SHAPES, 5f);
        // Cleared again because Select turns mission mode on; the neutral scale is 1, not 0.
        Missions.m_bActive = false;
        Assert.Equal(1f, Missions.GetScaleModifier());
    }

    [Fact]
    public void Selecting_and_cycling_wrap_round_the_order_and_an_empty_order_keeps_the_selection()
    {
        var order = Missions.m_MissionOrder.m_Order;
        // Stepping back from the first entry has to land on a different one, which needs at least
        // two.
        Assert.True(order.Count >= 2);
        Missions.SetMission(order[0], 0);
        // The first argument is the direction: false steps back, so position 0 wraps to Count - 1,
        // and true then steps forward from there to 0 again.
        Missions.CycleCurrentMission(false, true);
        Assert.Equal((order.Count - 1, order[^1]), (Missions.m_iCurrentIndex, Missions.m_iCurrentMissionIndex));
        Missions.CycleCurrentMission(true, true);
        Assert.Equal((0, order[0]), (Missions.m_iCurrentIndex, Missions.m_iCurrentMissionIndex));

        // An index equal to the count is one past the end. The selection is dropped as a whole:
        // the valid-looking position 3 is not kept but becomes -1.
        Missions.SetMission(Missions.m_MissionData.m_Missions.Count, 3);
        Assert.Null(Missions.m_CurrentMission);
        Assert.Equal(-1, Missions.m_iCurrentIndex);

        Missions.SetMission(order[2], 2);
        // An empty order leaves nothing to wrap around, so cycling in both directions has to leave
        // position 2 and its mission alone. The local order still refers to the previous list.
        Missions.m_MissionOrder = new cMissionOrder();
        Missions.CycleCurrentMission(true, true);
        Missions.CycleCurrentMission(false, false);
        Assert.Equal(2, Missions.m_iCurrentIndex);
        Assert.NotNull(Missions.m_CurrentMission);
    }

    [Fact]
    public void A_description_fills_the_height_in_metres_and_the_count()
    {
        // The unit comes with the height placeholder, and a decimal is written only where there is
        // one: 12.5 gives "12.5m" and 12 gives "12m". The float count of 20 is written as a whole
        // number.
        var mission = new cMissionInfo { m_fHeight = 12.5f, m_fYValue = 20f };
        Assert.Equal("Reach 12.5m with 20 cats", mission.Describe("Reach {HEIGHT} with {YVALUE} cats"));
        mission.m_fHeight = 12f;
        Assert.Equal("Reach 12m with 20 cats", mission.Describe("Reach {HEIGHT} with {YVALUE} cats"));
        // GetDescription treats the stored text as a localization key and fills in the
        // translation, in which the count comes before the height.
        mission.m_DescriptionText = "Missions/UseShapesBeforeHeight";
        Assert.Equal("Stack 20 cats without passing 12m", mission.GetDescription());
    }

    /// <summary>
    /// REACH_X_USING_Y_SHAPES counts down the cats left and stops at zero: 10 - 3 gives 7, and 10 -
    /// 12 gives 0, not -2. USE_X_SHAPES_BEFORE_Y_HEIGHT counts up instead, 3 of 8. A type without a
    /// budget, such as BIG_SHAPES, gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(eMissionType.REACH_X_USING_Y_SHAPES, 10f, 12, "0 / 10")]
    [InlineData(eMissionType.REACH_X_USING_Y_SHAPES, 10f, 3, "7 / 10")]
    [InlineData(eMissionType.USE_X_SHAPES_BEFORE_Y_HEIGHT, 8f, 3, "3 / 8")]
    [InlineData(eMissionType.BIG_SHAPES, 8f, 3, "")]
    public void The_secondary_info_counts_the_cat_budget(eMissionType type, float y, int active, string text)
    {
        Select(type, 5f, y);
        Assert.Equal(text, Missions.GetSecondaryInfo(active));
        // With mission mode off, the rows that had a text give an empty one too.
        Missions.m_bActive = false;
        Assert.Equal(string.Empty, Missions.GetSecondaryInfo(active));
    }

    [Fact]
    public void Chests_follow_the_order_and_give_their_mystery_boxes_once_each()
    {
        var rewards = Missions.m_MissionRewards;
        // Only full groups earn a chest: 10 missions at 3 per reward make 3, and the tenth mission
        // adds nothing yet.
        Assert.Equal(3, new cMissionRewards { m_iMissionsPerReward = 3 }.ChestCount(10));
        var player = Main.SaveDataPlayer;
        var gifts = player.m_nXPGiftsToRedeem;
        // One past the last reward and -1 are both ignored, which the unchanged gift count proves.
        rewards.GiveReward(rewards.GetRewardCount());
        rewards.GiveReward(-1);
        Assert.Equal(gifts, player.m_nXPGiftsToRedeem);
        // A valid index does two things together: it adds that reward's quantity to the gifts
        // waiting to be redeemed, and marks the chest as collected in the save.
        rewards.GiveReward(1);
        Assert.Equal(gifts + rewards.m_Rewards[1].m_iRewardQuantity, player.m_nXPGiftsToRedeem);
        Assert.True(player.HasCollectedMissionReward(1));
    }

    [Fact]
    public void The_authored_list_has_every_type_ramping_with_rewards_icons_and_texts()
    {
        var data = Missions.m_MissionData;
        var order = Missions.m_MissionOrder.m_Order;
        Assert.True(data.m_Missions.Count >= 30);
        // COUNT closes the enum, so the range from 0 up to it covers the playable types. The
        // sorted distinct types of the list must match it, so a type added to the enum without a
        // mission fails here.
        Assert.Equal(Enumerable.Range(0, (int)eMissionType.COUNT).Select(t => (eMissionType)t), data.m_Missions.Select(m => m.m_MissionType).Distinct().Order());
        // As many distinct entries as there are missions, together with the index lookup below
        // that throws on a bad entry, means no mission is left out of the order.
        Assert.Equal(data.m_Missions.Count, order.Distinct().Count());
        // The order must not earn more chests than there are rewards to fill them.
        Assert.True(Missions.m_MissionRewards.GetRewardCount() >= Missions.m_MissionRewards.ChestCount(order.Count));
        var heights = order.Select(i => data.m_Missions[i].m_fHeight).ToList();
        var third = heights.Count / 3;
        // The averages of the first and last thirds are compared in play order, so the heights
        // must rise overall while a single easier mission in between is still allowed.
        Assert.True(heights.Take(third).Average() < heights.Skip(2 * third).Average());
        foreach (var code in LocalizationManager.GetAllLanguagesCode())
        {
            // The language is static state shared beyond this loop, which is why it is set to
            // English again afterwards.
            LocalizationManager.CurrentLanguageCode = code;
            Assert.All(data.m_Missions, m => Assert.NotEmpty(LocalizationManager.GetTranslation(m.m_DescriptionText)));
            Assert.All(Main.GameConfig!.m_Challenges, r => Assert.NotEmpty(LocalizationManager.GetTranslation(r.m_ChallengeString)));
        }

        LocalizationManager.CurrentLanguageCode = "en";
        Assert.All(Enumerable.Range(0, data.m_Missions.Count), i => Assert.NotNull(Missions.GetMissionIcon(i)));
        Assert.Null(Missions.GetMissionIcon(-1));
        // The log goes back to the boot, so problems reported while the shipped mission file was
        // loaded show up here.
        Assert.DoesNotContain(m_Game.Log.Messages, m => m.Contains("Missions could not be loaded", StringComparison.Ordinal) || m.Contains("has no text", StringComparison.Ordinal));
    }

    /// <summary>
    /// The faults in turn: a cat-budget mission that leaves out its count, a bounciness of 3 where
    /// 1 is the limit, a type name the enum lacks, and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("{ \"m_MissionData\": { \"m_Missions\": [ { \"m_MissionType\": \"REACH_X_USING_Y_SHAPES\", \"m_fHeight\": 5, \"m_DescriptionText\": \"Missions/ReachHeight\" } ] } }", "m_fYValue must be a shape count of at least 1")]
    [InlineData("{ \"m_MissionData\": { \"m_BouncyPhysicsMaterial\": { \"m_fFriction\": 1, \"m_fBounciness\": 3 } } }", "m_BouncyPhysicsMaterial needs a friction of 0 or more and a bounciness from 0 to 1")]
    [InlineData("{ \"m_MissionData\": { \"m_Missions\": [ { \"m_MissionType\": \"LOW_GRAVITY\", \"m_fHeight\": 5 } ] } }", "m_MissionType")]
    [InlineData("{ \"m_MissionData\": ", "not valid JSON")]
    public void A_bad_mission_file_is_logged_with_its_fault_and_leaves_no_missions(string json, string problem)
    {
        Assert.False(Missions.Load(json, "missions/test.json"));
        Assert.True(m_Game.Log.Contains(problem));
        // A file that fails to load also takes away the missions loaded at boot, so a fault is not
        // hidden behind older data.
        Assert.Empty(Missions.m_MissionData.m_Missions);
        // Cycling with nothing loaded must be harmless and leave no mission selected.
        Missions.CycleCurrentMission(true, true);
        Assert.Null(Missions.m_CurrentMission);
    }

    /// <summary>
    /// With two missions the valid entries are 0 and 1. In [-1, 1, 2, 0] the entries -1 and 2 are
    /// dropped and 1, 0 stay in their written order. The reports name the places as written, 0 and
    /// 2, not those after removal.
    /// </summary>
    [Theory]
    [InlineData("[0, 5, 1]", new[] { 0, 1 }, new[] { "m_Order[1] names mission 5 but the list has 2; it is skipped" })]
    [InlineData("[-1, 1, 2, 0]", new[] { 1, 0 }, new[] { "m_Order[0] names mission -1", "m_Order[2] names mission 2" })]
    [InlineData("[7]", new int[0], new[] { "m_Order[0] names mission 7" })]
    public void Order_entries_outside_the_mission_list_are_reported_and_the_others_kept(string order, int[] kept, string[] reports)
    {
        const string Mission = "{ \"m_MissionType\": \"REACH_X_HEIGHT\", \"m_fHeight\": 5, \"m_DescriptionText\": \"Missions/ReachHeight\" }";
        var json = "{ \"m_MissionData\": { \"m_Missions\": [" + Mission + ", " + Mission + "] }, \"m_MissionOrder\": { \"m_Order\": " + order + " } }";
        // Unlike a broken mission, a bad order entry does not fail the load: it returns true and
        // both missions remain.
        Assert.True(Missions.Load(json, "missions/test.json"));
        Assert.Equal(kept, Missions.m_MissionOrder.m_Order);
        Assert.Equal(2, Missions.m_MissionData.m_Missions.Count);
        Assert.All(reports, r => Assert.True(m_Game.Log.Contains(r), r));
        Assert.DoesNotContain(m_Game.Log.Messages, m => m.Contains("Missions could not be loaded", StringComparison.Ordinal));
        // The [7] case leaves an empty order, in which there is nothing to step to.
        if (kept.Length > 0)
        {
            // One step forward after loading lands on the first kept entry, so a skipped entry
            // leaves no gap in the cycle.
            Missions.CycleCurrentMission(true, false);
            Assert.Same(Missions.m_MissionData.m_Missions[kept[0]], Missions.m_CurrentMission);
        }
    }

    [Fact]
    public void The_developer_start_plays_the_mission_at_its_position_once_the_title_settles()
    {
        // A position beyond the order is logged and the game stays on the title; 60 frames give
        // the title time to settle and the start time to be tried.
        cMissionDeveloperStart.s_StartPosition = 999;
        m_Game.Step(60);
        Assert.True(m_Game.Log.Contains("There is no mission at position 999"));
        Assert.Equal(cGameManager.eState.TITLE_SCREEN, m_Game.AppState);

        cMissionDeveloperStart.s_StartPosition = 5;
        Assert.True(m_Game.StepUntil(() => m_Game.AppState == cGameManager.eState.PLAYING, 120));
        Assert.True(Missions.m_bActive);
        Assert.Equal(5, Missions.m_iCurrentIndex);
        // The start position counts in the order, so the mission is found through m_Order[5] and
        // not as m_Missions[5].
        Assert.Same(Missions.m_MissionData.m_Missions[Missions.m_MissionOrder.m_Order[5]], Missions.m_CurrentMission);
        Assert.Equal(1, Main.SaveDataPlayer.GetMissionAttempts(5));
        // The request is used up by the start. It is static, so a leftover value would start a
        // mission in the next game booted in this process.
        Assert.Null(cMissionDeveloperStart.s_StartPosition);
    }

    [Fact]
    public void The_challenge_and_mission_slots_come_back_from_the_stored_record()
    {
        var player = Main.SaveDataPlayer;
        // The progress is read as a bit mask: 0b1010_0001 has three bits set and so counts as 3,
        // which the last assertion checks after the round trip.
        player.m_Challenges[0] = new sSavedChallenge
        {
            m_nChallengeIndex = 5,
            m_eChallengeType = (eSavedChallengeType)(int)cChallengeManager.eChallengeTypes.STACK_DIFFERENT_CATS,
            m_nChallengeQuantity = new sSavedPoint2(6, 0),
            m_nChallengeProgress = 0b1010_0001,
            m_bChallengeComplete = true,
        };
        // -1 marks a free cooldown slot. A push puts the newest index in front, so 4 and then 7
        // give 7, 4, -1.
        Array.Fill(player.m_nCooldownChallengeIndexes, -1);
        cChallengeManager.PushCooldown(player.m_nCooldownChallengeIndexes, 4, 5);
        cChallengeManager.PushCooldown(player.m_nCooldownChallengeIndexes, 7, 5);
        (player.m_nChallengesComplete, player.m_nTotalChallengesComplete) = (2, 9);
        player.m_ChallengeRefreshTime = new DateTime(2026, 3, 14, 12, 0, 0);
        Select(eMissionType.AUTO_DROP, 4f);
        var position = Missions.m_iCurrentIndex;
        // -1 stands for the current mission: the two calls show up as two attempts at its position
        // in the order.
        player.AttemptMission(-1);
        player.AttemptMission(-1);
        // AUTO_DROP wins on reaching its height, so a height of 4 marks the mission completed
        // before the record is written.
        Missions.CheckMissionFinish(3, 4f);
        player.SetMissionRewardCollected(2);

        // Writes the record to bytes and reads it back with the same type map, all in memory. A
        // field the map or the format lost would differ in the comparisons below.
        var back = (cSaveDataComponent_Player.cSaveDataPlayer)NrbfReader.Read(NrbfWriter.ToBytes(player, cSaveDataTypes.Map), cSaveDataTypes.Map);

        Assert.Equal(player.m_Challenges, back.m_Challenges);
        Assert.Equal([7, 4, -1], back.m_nCooldownChallengeIndexes.Take(3));
        Assert.Equal((2, 9, player.m_ChallengeRefreshTime), (back.m_nChallengesComplete, back.m_nTotalChallengesComplete, back.m_ChallengeRefreshTime));
        Assert.Equal((true, 2), (back.m_Missions[position].m_bCompleted, back.m_Missions[position].m_iAttemptCount));
        Assert.True(back.m_MissionRewards[2]);
        Assert.Equal(3, System.Numerics.BitOperations.PopCount((uint)(int)back.m_Challenges[0].m_nChallengeProgress));
    }
}

/// <summary>A whole mission run in the booted game, from the start to the map.</summary>
public sealed class MissionRunTests
{
    private static cMissionManager Missions => Main.MissionManager;

    /// <summary>
    /// Both cases are decided by a single cat: a height of 0.05 is passed by the first one that
    /// lands, and with a budget of one the height of 50 is out of reach.
    /// </summary>
    [Theory]
    [InlineData(eMissionType.REACH_X_HEIGHT, 0.05f, 0f, eMissionResult.RESULT_SUCCESS)]
    [InlineData(eMissionType.REACH_X_USING_Y_SHAPES, 50f, 1f, eMissionResult.RESULT_FAIL)]
    public void A_mission_run_ends_with_its_result_shows_it_and_hands_back_to_the_map(eMissionType type, float x, float y, eMissionResult result)
    {
        // The rig is told not to start the run, because the mission has to be selected and active
        // before PLAYING is entered.
        using var rig = new RunRig(start: false);
        var mission = new cMissionInfo { m_MissionType = type, m_fHeight = x, m_fYValue = y, m_DescriptionText = "Missions/ReachHeight" };
        Missions.m_MissionData.m_Missions.Add(mission);
        Missions.m_MissionOrder.m_Order.Add(Missions.m_MissionData.m_Missions.Count - 1);
        Missions.SetMission(Missions.m_MissionData.m_Missions.Count - 1, Missions.m_MissionOrder.m_Order.Count - 1);
        Missions.m_bActive = true;
        rig.Game.GameManager.StartState(cGameManager.eState.PLAYING);
        // Lets the camera finish its opening move before the cat is dropped.
        rig.Game.StepUntil(() => Main.CameraManager.m_fCameraOffset <= 0f, 120);
        // Entering the run is what counts the attempt, before any cat has fallen.
        Assert.Equal(1, Main.SaveDataPlayer.GetMissionAttempts(Missions.m_iCurrentIndex));
        rig.Drop(0f);
        // The cat has to fall and be judged first, so the wait is bounded by 900 frames and fails
        // with an assertion rather than hanging.
        Assert.True(rig.Game.StepUntil(() => RunRig.Manager.m_eState == cCatStackManager.eState.MISSION_END, 900));
        Assert.Equal(result, Missions.m_CurrentResult);
        Assert.Equal(result == eMissionResult.RESULT_SUCCESS, Main.SaveDataPlayer.GetMissionCompleted(Missions.m_iCurrentIndex));
        Assert.True(rig.Game.StepUntil(() => Main.UIManager.IsPageActive(cPage.ePage.MISSION_RESULT_SCREEN), 600));
        var screen = Main.UIManager.TryGetPage(cPage.ePage.MISSION_RESULT_SCREEN)!.GetComponent<cMissionResultsScreen>()!;
        Assert.Equal(result == eMissionResult.RESULT_SUCCESS, screen.m_SuccessHolder!.ActiveSelf);
        Assert.Equal(result != eMissionResult.RESULT_SUCCESS, screen.m_FailedHolder!.ActiveSelf);
        // Gives the screen some frames to show its texts before the backend is asked what is
        // drawn.
        rig.Game.Step(30);
        var shown = result == eMissionResult.RESULT_SUCCESS ? ScriptLocalization.Missions_Result.Success : ScriptLocalization.Missions_Result.Failed;
        Assert.Contains(shown, rig.Game.Backend.TextsOnScreen);
        Assert.Contains(ScriptLocalization.UI_Pages.MissionResult, rig.Game.Backend.TextsOnScreen);
        // No input is queued here: the result screen hands over to the mission map by itself, and
        // the stack manager has returned to NONE by then.
        Assert.True(rig.Game.StepUntil(() => Main.UIManager.IsPageActive(cPage.ePage.MISSION_SELECT_SCREEN), 900));
        Assert.Equal(cCatStackManager.eState.NONE, RunRig.Manager.m_eState);
        Assert.True(rig.Game.Log.Contains("(" + mission.m_MissionType + ") ended: " + result));
    }
}
