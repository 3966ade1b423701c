/*
 * Checks how the next shape is picked: a difficulty class is drawn from two curves, then a shape
 * of that class that is not on cooldown, unless a tutorial list or ordered set serves it first.
 * The tests share a headless host but build their own configuration and manager through Config and
 * Manager. Control runs DetermineNextDifficulty, which stores the class on the manager, then
 * GetNextStackableType, which reads it, then AddStackableTypeToCooldown. That order matters, since
 * each call works on state the one before it left behind. Ordered sets and checkpoints are covered
 * here too.
 */
using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;
using Meowtain.Game.gameplay.run;

namespace Meowtain.Game.Tests.Cats;

public sealed class DifficultyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no scene or manager carries
    /// over from one case to the next; Dispose then ends the host.
    /// </summary>
    private readonly EngineHost m_Host = new(new HeadlessBackend(), new HostOptions { Seed = 5 });

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Values of -1 and 2 lie outside the 0 to 1 range of a random number, so those rows come out
    /// the same whatever the seed. Take the fifth row: counters 0, 1 and 2 read -1 from the first
    /// curve, so class 2 is passed over and the counter climbs to 3; there the curve reads 2, class
    /// 2 is drawn and the counter returns to 0.
    /// </summary>
    public static TheoryData<float[], float[], int, int[], int[]> Draws => new()
    {
        // difficulty-2 curve over its counter and difficulty-0 curve over the turns (x, y key pairs),
        // turn count, then the class drawn and the difficulty-2 counter after each of four draws
        { [0f, 1f], [0f, 0f], 0, [2, 2, 2, 2], [0, 0, 0, 0] },
        { [0f, 1f], [0f, 2f], 0, [2, 2, 2, 2], [0, 0, 0, 0] },
        { [0f, -1f], [0f, 2f], 0, [0, 0, 0, 0], [1, 2, 3, 4] },
        { [0f, -1f], [0f, -1f], 0, [1, 1, 1, 1], [1, 2, 3, 4] },
        { [0f, -1f, 2f, -1f, 3f, 2f], [0f, 2f], 0, [0, 0, 0, 2], [1, 2, 3, 0] },
        { [0f, -1f, 2f, -1f, 3f, 2f], [0f, -1f], 0, [1, 1, 1, 2], [1, 2, 3, 0] },
        { [0f, -1f], [0f, 2f, 5f, 2f, 6f, -1f], 5, [0, 0, 0, 0], [1, 2, 3, 4] },
        { [0f, -1f], [0f, 2f, 5f, 2f, 6f, -1f], 6, [1, 1, 1, 1], [1, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void The_difficulty_draw_follows_the_curves(float[] curve2, float[] curve0, int turns, int[] classes, int[] counters)
    {
        // Both constant curves are placeholders, replaced before the manager is built and the
        // first draw is made.
        var config = Config(0f, 0f);
        config.m_Difficulty2WeightingOverTurns = Curve(curve2);
        config.m_Difficulty0WeightingOverTurns = Curve(curve0);
        var manager = Manager(config);

        for (var draw = 0; draw < classes.Length; draw++)
        {
            // The turn count stays fixed over the four draws, so a change of class within one row
            // can come only from the counter.
            manager.DetermineNextDifficulty(turns);
            Assert.Equal((classes[draw], counters[draw]), (manager.m_nNextDifficulty, manager.m_nDifficulty2TurnCounter));
        }
    }

    /// <summary>
    /// Reads the flat array as x, y pairs: [0, -1, 2, -1, 3, 2] becomes the keys (0, -1), (2, -1)
    /// and (3, 2). The halving is an integer division, so an odd last number would be dropped.
    /// </summary>
    private static cConfigCurve Curve(float[] keys) =>
        new([.. Enumerable.Range(0, keys.Length / 2).Select(i => new Vector2(keys[2 * i], keys[(2 * i) + 1]))]);

    [Fact]
    public void A_seeded_run_of_draws_mixes_the_classes_by_the_packaged_curves()
    {
        var config = cGameplayConfigurationLoader.Load(CatContent.Files);
        config.Init();
        // A fixed seed makes the 300 draws, and so the three counts, the same on every run.
        var manager = Manager(config, new Random(42));
        var counts = new int[3];
        for (var turn = 0; turn < 300; turn++)
        {
            manager.DetermineNextDifficulty(turn);
            counts[manager.m_nNextDifficulty]++;
            var shape = manager.GetNextStackableType();
            Assert.Equal(manager.m_nNextDifficulty, config.GetStackableDifficulty(shape));
            // Must come before the shape is added to the cooldown below; after that call the list
            // holds this very shape and the check would fail.
            Assert.DoesNotContain((int)shape, manager.m_CooldownStackableTypes);
            manager.AddStackableTypeToCooldown(shape);
        }

        // Each class must turn up at least 21 times in 300 draws; on failure the message shows all
        // three counts.
        Assert.All(counts, c => Assert.True(c > 20, string.Join(",", counts)));
    }

    [Fact]
    public void The_cooldown_keeps_the_last_four_shapes_newest_first()
    {
        var manager = Manager(Config(0f, 1f));

        // Five shapes go into a list of four, so SHAPE_01, the oldest, falls off the end.
        foreach (var s in new[] { eStackableType.SHAPE_01, eStackableType.SHAPE_02, eStackableType.SHAPE_03, eStackableType.SHAPE_04, eStackableType.SHAPE_05 })
        {
            manager.AddStackableTypeToCooldown(s);
        }

        Assert.Equal([(int)eStackableType.SHAPE_05, (int)eStackableType.SHAPE_04, (int)eStackableType.SHAPE_03, (int)eStackableType.SHAPE_02], manager.m_CooldownStackableTypes);
        manager.ResetDifficulty();
        // A slot holding -1 stands for no shape, and a reset puts that value in every slot.
        Assert.All(manager.m_CooldownStackableTypes, v => Assert.Equal(-1, v));
    }

    [Fact]
    public void A_class_too_small_for_the_cooldown_cannot_hang_the_draw()
    {
        using var scope = Log.BeginScope();
        // A class-2 curve fixed at 1 makes the draw give class 2, and only three shapes belong to
        // it. Three fit into the four cooldown slots, so every candidate can be blocked at once.
        var config = Config(1f, 0f, hardShapes: 3);
        var manager = Manager(config);
        var hard = cStackableTypes.Shapes().Where(s => config.GetStackableDifficulty(s) == 2).ToList();
        Assert.Equal(3, hard.Count);

        // The order of these calls decides the answer: hard[0] goes in first, ends up deepest in
        // the newest-first list and has therefore waited longest.
        manager.AddStackableTypeToCooldown(hard[0]);
        manager.AddStackableTypeToCooldown(hard[1]);
        manager.AddStackableTypeToCooldown(hard[2]);
        manager.DetermineNextDifficulty(0);
        var shape = manager.GetNextStackableType();

        Assert.Equal(hard[0], shape); // the one that has waited longest
        Assert.True(scope.Contains("Every shape of difficulty 2 is on cooldown; taking " + hard[0]));
    }

    [Fact]
    public void A_drawn_class_without_shapes_is_logged_and_served()
    {
        using var scope = Log.BeginScope();
        var manager = Manager(Config(0f, 1f));
        // Set by hand because no shape in this configuration has class 5; the manager must then
        // log the gap and still return a shape, not throw.
        manager.m_nNextDifficulty = 5;

        Assert.Equal(eStackableType.SHAPE_01, manager.GetNextStackableType());
        Assert.True(scope.Contains("No shapes of difficulty 5"));
    }

    [Fact]
    public void Shapes_without_a_row_stay_out_of_the_bags()
    {
        using var scope = Log.BeginScope();
        var config = Config(0f, 1f);
        config.m_StackableSettings.RemoveAll(r => r.m_StackableType == eStackableType.SHAPE_30);
        // Init runs again because the rows changed after Config had already called it, and it must
        // do so before Manager sorts the shapes into bags.
        config.Init();

        var manager = Manager(config);

        Assert.True(scope.Contains("SHAPE_30 Difficulty Returned -1. Likely Not Found In List"));
        Assert.DoesNotContain(manager.m_DifficultyStackables.Values, b => b.m_Elements.Contains((int)eStackableType.SHAPE_30));
        // The total over all bags drops by exactly one, so losing the row of SHAPE_30 takes no
        // other shape out with it.
        Assert.Equal(cStackableTypes.ShapeCount - 1, manager.m_DifficultyStackables.Values.Sum(b => b.GetNumberOfElements()));
    }

    [Theory]
    [InlineData(false, 2, "SHAPE_03")]
    [InlineData(true, 2, "SHAPE_04")]
    [InlineData(false, 3, "SHAPE_04")]
    [InlineData(true, 3, "SHAPE_10")]
    public void The_tutorial_list_comes_first_then_the_mission_set(bool next, int itemsStacked, string expected)
    {
        var manager = Manager(Config(0f, 1f));
        var tutorial = new[] { eStackableType.SHAPE_01, eStackableType.SHAPE_02, eStackableType.SHAPE_03, eStackableType.SHAPE_04 };
        var set = new cOrderedSet { m_Shapes = [eStackableType.SHAPE_10, eStackableType.SHAPE_11] };

        var shape = cNextShapeChoice.GetStackableType(manager, next, nGamesCompleted: 0, itemsStacked, tutorial, set, _ => true, nTurnCount: 0);

        Assert.Equal(expected, shape.ToString());
        // With the class-2 curve at 0 the draw misses class 2 and raises the counter from 0 to 1,
        // which shows that one draw took place even though a list supplied the shape.
        Assert.Equal(1, manager.m_nDifficulty2TurnCounter); // the difficulty is drawn whatever serves the shape
    }

    [Fact]
    public void The_random_draw_needs_an_unlocked_skin_and_falls_back_after_a_hundred_tries()
    {
        using var scope = Log.BeginScope();
        var manager = Manager(Config(0f, 1f));
        var onlyThis = eStackableType.SHAPE_03;

        // An empty tutorial list and no ordered set leave only the random draw, and the predicate
        // then lets a single shape through.
        Assert.Equal(onlyThis, cNextShapeChoice.GetStackableType(manager, false, 5, 0, [], null, s => s == onlyThis, 0));
        // A predicate that refuses every shape can never be satisfied, so the search has to give
        // up, log it and return SHAPE_01.
        Assert.Equal(eStackableType.SHAPE_01, cNextShapeChoice.GetStackableType(manager, false, 5, 0, [], null, _ => false, 0));
        Assert.True(scope.Contains("Failed to find shape which is both not on cooldown & has an unlocked theme."));
    }

    [Fact]
    public void An_ordered_set_deals_in_order_wrapping_or_at_random_and_an_empty_one_says_so()
    {
        using var scope = Log.BeginScope();
        var set = new cOrderedSet { m_sName = "Pairs", m_Shapes = [eStackableType.SHAPE_05, eStackableType.SHAPE_06] };

        Assert.Equal([eStackableType.SHAPE_05, eStackableType.SHAPE_06, eStackableType.SHAPE_05], [set.GetNextShape(), set.GetNextShape(), set.GetNextShape()]);
        // Three deals from a set of two leave SHAPE_06 next in line, so getting SHAPE_05
        // afterwards proves that the reset went back to the start.
        set.ResetSet();
        Assert.Equal(eStackableType.SHAPE_05, set.GetNextShape());
        set.SetRandomOrder(true);
        set.m_Random = new Random(1);
        // Random order promises only members of the set, so the check is on membership and not on
        // sequence.
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Contains(set.GetNextShape(), set.m_Shapes));
        Assert.Equal(eStackableType.NONE, new cOrderedSet { m_sName = "Empty" }.GetNextShape());
        Assert.True(scope.Contains("No shapes in ordered set - Empty"));
    }

    [Fact]
    public void Checkpoints_advance_to_the_last_and_yield_to_a_mission_target()
    {
        var config = Config(0f, 1f);
        config.m_CheckpointInfo = [new(8f, 3f), new(8.5f, 2.5f)];
        var manager = Manager(config);

        Assert.Equal(new Vector2(8f, 3f), manager.GetCurrentCheckpoint());
        manager.m_MissionTargetHeight = () => 10f;
        // A mission target of 10 leaves the first checkpoint standing. Once the index has moved
        // on, GetCurrentCheckpoint yields (-1, -1) instead, although CheckpointReached still
        // returns the entry it moved to.
        Assert.Equal(new Vector2(8f, 3f), manager.GetCurrentCheckpoint());
        Assert.Equal(new Vector2(8.5f, 2.5f), manager.CheckpointReached());
        Assert.Equal(new Vector2(-1f, -1f), manager.GetCurrentCheckpoint());
        // The index already stands on the last entry, so a further call stays there and returns
        // the same values.
        Assert.Equal(new Vector2(8.5f, 2.5f), manager.CheckpointReached());
        manager.ResetDifficulty();
        Assert.Equal(0, manager.m_nCheckpointIndex);
    }

    /// <summary>
    /// Configuration and random source are set before InitStackableDifficulties, which fills the
    /// bags from the configured difficulties; ResetDifficulty then clears the cooldown and the
    /// checkpoint index. The Guid gives each scene its own name, and seed 9 keeps draws repeatable
    /// when the caller passes no source.
    /// </summary>
    private cDifficultyManager Manager(cGameplayConfiguration config, Random? random = null)
    {
        var scene = m_Host.Scenes.CreateScene("Difficulty " + Guid.NewGuid());
        var manager = scene.Create("Difficulty").AddComponent<cDifficultyManager>();
        manager.m_GameplayConfig = config;
        manager.m_Random = random ?? new Random(9);
        manager.InitStackableDifficulties();
        manager.ResetDifficulty();
        return manager;
    }

    /// <summary>
    /// Gives every stackable a row. The checkpoint is tested first and gets -1, the hardShapes
    /// highest shape values get class 2, and the rest alternate between 0 and 1 by parity. With
    /// hardShapes 3, only LastShape and the two values below it are hard.
    /// </summary>
    private static cGameplayConfiguration Config(float curve2, float curve0, int hardShapes = 10)
    {
        var config = new cGameplayConfiguration
        {
            m_Difficulty2WeightingOverTurns = cConfigCurve.Constant(curve2),
            m_Difficulty0WeightingOverTurns = cConfigCurve.Constant(curve0),
            m_CheckpointInfo = [new(10f, 3f)],
            m_StackableSettings = [.. cStackableTypes.AllStackables().Select(t => ConfigurationTests.Row(t, 1f, difficulty:
                t == eStackableType.CHECKPOINT ? -1 : (int)t > cStackableTypes.LastShape - hardShapes ? 2 : (int)t % 2))],
        };
        config.Init();
        return config;
    }
}
