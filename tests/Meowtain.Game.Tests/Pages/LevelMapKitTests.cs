/*
 * Checks the parts a scrolling level map is made of: the numbering of its holders, the pool that
 * places nodes on holders near the view, the state changes of a node, and the curved line drawn
 * between two points. Map builds a content of twenty holders with a pooler, and the tests scroll
 * it and compare which holders carry a node and what is left in the pools. The numbering hangs on
 * the static flag cScrollNodeHolder.IS_SETUP, which starts out false in a new game, so the tests
 * take a fresh fixture where they need a fresh numbering. The curve tests first pin the
 * interpolation functions and then use them to work out the points a path should draw.
 */
using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ui.scroll;
using eState = Meowtain.Game.ui.scroll.cScrollNodeBase.eState;
using eType = Meowtain.Game.ui.scroll.cScrollNodeBase.eType;

namespace Meowtain.Game.Tests.Pages;

/// <summary>A gate node of the test maps.</summary>
public sealed class GateNode : cScrollNodeBase
{
    /// <summary>
    /// General indexes start at 0, so -1 means that Setup has not run on this node.
    /// </summary>
    public int m_iGeneral = -1;

    /// <summary>
    /// Keeps the overall index and drops the one by type, so a test can see which holder the node
    /// was set up for.
    /// </summary>
    public override void Setup(int generalIndex, int typeIndex) => m_iGeneral = generalIndex;
}

public sealed class LevelMapKitTests
{
    /// <summary>
    /// Serves as the template for level nodes: the pooler calls it with a parent whenever it makes
    /// one. The label has to be attached here, because the number of the level is written into it
    /// when the node is placed.
    /// </summary>
    private static cScrollLevelNode LevelNode(GameObject parent)
    {
        var rt = UIFactory.CreateElement(parent, "Level");
        var node = rt.GameObject.AddComponent<cScrollLevelNode>();
        node.m_LevelNumberText = UIFactory.CreateStretched(rt.GameObject, "Number").AddLabel(string.Empty, 40f, Engine.Mathematics.Color.White);
        return node;
    }

    /// <summary>
    /// A map 5000 tall: holders every 250 from the content's bottom (pivot at their centre), every
    /// fourth one a gate; built in one go, so the holders see each other when they are created.
    /// </summary>
    private static (cScrollViewScroller Scroller, cScrollNodePooler Pooler, List<cScrollNodeHolder> Holders) Map(ScrollListFixture f)
    {
        var scroller = f.View(contentSize: 5000f);
        var holders = new List<cScrollNodeHolder>();
        // Assigned inside the callback below, which is why it starts as null and is returned with
        // a null-forgiving mark.
        cScrollNodePooler? pooler = null;
        f.Scene.Instantiate(_ =>
        {
            var content = scroller.m_ContentRectTrans!.GameObject;
            for (var i = 0; i < 20; i++)
            {
                // Centres lie at 125 + 250 * i above the bottom, so holder 0 is at 125 and holder
                // 19 at 4875, just inside the 5000 of content.
                var rt = UIFactory.CreateElement(content, "Holder " + i, new Vector2(0.5f, 0f), new Vector2(120f, 120f), new Vector2(0f, 125f + (i * 250f)));
                rt.Pivot = new Vector2(0.5f, 0.5f);
                var holder = rt.GameObject.AddComponent<cScrollNodeHolder>();
                // Holders 3, 7, 11, 15 and 19 become gates, which makes 5 gates and 15 levels; the
                // counts expected by the pool tests rest on this.
                holder.m_Type = i % 4 == 3 ? eType.GATE : eType.LEVEL;
                holders.Add(holder);
            }

            pooler = scroller.GameObject.CreateChild("Nodes").AddComponent<cScrollNodePooler>();
            pooler.m_ScrollView = scroller;
            // The position in the array is the node type: levels, gates, and then the unlockable
            // type, whose null entry leaves its pool empty.
            pooler.m_NodePrefabs = [LevelNode, p => p.CreateChild("Gate").AddComponent<GateNode>(), null];
            pooler.m_HolderList = holders;
            return scroller.GameObject;
        });
        f.Frames(1);
        return (scroller, pooler!, holders);
    }

    /// <summary>
    /// The keys are the holders' general indexes. They are sorted because a lookup promises no
    /// order of its own.
    /// </summary>
    private static int[] Spawned(cScrollNodePooler pooler) => [.. pooler.m_PlacedNodesLookup.Keys.Order()];

    [Fact]
    public void Holders_are_numbered_once_per_game_overall_and_by_type()
    {
        using (var f = new ScrollListFixture())
        {
            var (_, _, holders) = Map(f);
            Assert.Equal(Enumerable.Range(0, 20), holders.Select(h => h.m_nGeneralIndex));
            // The first eight holders are three levels, a gate, three levels and a gate. Levels
            // and gates count separately, so holder 3 is gate 0, holder 4 goes on as level 3, and
            // holder 7 is gate 1.
            Assert.Equal([0, 1, 2, 0, 3, 4, 5, 1], holders.Take(8).Select(h => h.m_nTypeIndex));
            Assert.True(cScrollNodeHolder.IS_SETUP);

            // A second map in the same game is not numbered again.
            var (_, _, again) = Map(f);
            // The flag is already set by the first map, so these holders keep the -1 they were
            // created with.
            Assert.All(again, h => Assert.Equal(-1, h.m_nGeneralIndex));
        }

        // Another game numbers its own map.
        using var other = new ScrollListFixture();
        // Must be read before Map is called, because building the map sets the flag again.
        Assert.False(cScrollNodeHolder.IS_SETUP);
        var (_, _, fresh) = Map(other);
        Assert.Equal(Enumerable.Range(0, 20), fresh.Select(h => h.m_nGeneralIndex));
    }

    [Fact]
    public void Nodes_are_placed_on_the_holders_near_the_view_and_go_back_to_their_pools()
    {
        using var f = new ScrollListFixture();
        var (scroller, pooler, holders) = Map(f);
        Assert.Equal(cScrollNodePooler.InitialNodesPerType, pooler.m_PooledNodesQueue[eType.LEVEL].Count);
        Assert.Empty(pooler.m_PooledNodesQueue[eType.UNLOCKABLE]); // no template: none

        // At the bottom the view holds 0..1000 and 50 beyond: holders at 125, 375, 625 and 875.
        scroller.SetNormalizedScrollValue(0.5f);
        // Coming from the middle makes the return to 0 a real change of position. Holder 4 sits at
        // 1125, past the 1050 that is in reach, so it stays empty.
        scroller.SetNormalizedScrollValue(0f);
        Assert.Equal([0, 1, 2, 3], Spawned(pooler));
        var level = Assert.IsType<cScrollLevelNode>(pooler.m_PlacedNodesLookup[2]);
        Assert.Same(holders[2].Transform, level.Transform.Parent);
        Assert.True(level.GameObject.ActiveSelf);
        Assert.Equal(2, level.m_nLevelIndex);
        // The shown number is the level index plus one, so index 2 reads as level 3.
        Assert.Equal(3, level.m_nLevelNumber);
        Assert.Equal("3", level.m_LevelNumberText!.Text);
        // Holder 3 is the first gate, so a node set up with its type index in place of the general
        // one would show 0 here.
        Assert.Equal(3, Assert.IsType<GateNode>(pooler.m_PlacedNodesLookup[3]).m_iGeneral);
        Assert.Equal(holders[2].m_RectTrans!.CanvasPosition, level.GetComponent<RectTransform>()!.CanvasPosition);

        // At the top (4000..5000): holders 16 to 19; the others went back, switched off, under the pooler.
        scroller.SetNormalizedScrollValue(1f);
        Assert.Equal([16, 17, 18, 19], Spawned(pooler));
        // This is still the node that sat on holder 2, so these checks follow one node through
        // being released.
        Assert.False(level.GameObject.ActiveSelf);
        Assert.Same(pooler.Transform, level.Transform.Parent);
        // Of holders 16 to 19 the first three are levels and the last is a gate, so three level
        // nodes and one gate node are out of their pools.
        Assert.Equal(cScrollNodePooler.InitialNodesPerType - 3, pooler.m_PooledNodesQueue[eType.LEVEL].Count);
        Assert.Equal(cScrollNodePooler.InitialNodesPerType - 1, pooler.m_PooledNodesQueue[eType.GATE].Count);
    }

    [Fact]
    public void A_type_whose_pool_runs_dry_grows_with_a_warning_naming_the_type()
    {
        using var f = new ScrollListFixture();
        var (scroller, pooler, _) = Map(f);
        pooler.m_fHolderSizeBuffer = 5000f; // every holder in reach: 15 levels and 5 gates

        // Called directly, because nothing scrolls here that would make the pooler look at the
        // wider reach.
        pooler.UpdateElementActivations();

        Assert.Equal(20, pooler.m_PlacedNodesLookup.Count);
        // One warning is logged for each node made beyond the pool. Fifteen level holders and five
        // warnings mean ten nodes in stock, so this count has to change along with
        // InitialNodesPerType or the number of holders; five gates fit within the stock.
        Assert.Equal(5, f.Game.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == "[cScrollNodePooler] Needed to create a new instance of type 'LEVEL', pool size was too small!"));
        Assert.DoesNotContain(f.Game.Log.Entries, e => e.Message.Contains("type 'GATE'", StringComparison.Ordinal));
        _ = scroller;
    }

    // state before, the new state, the state after, what is logged
    [Theory]
    [InlineData(eState.LOCKED, eState.UNLOCKING, eState.UNLOCKING, null)]
    [InlineData(eState.UNLOCKED, eState.UNLOCKED, eState.UNLOCKED, "[cScrollNodeBase] SetState: Trying to set a state which is already active. ()")]
    [InlineData((eState)7, eState.LOCKED, eState.LOCKED, "[cScrollNodeBase] SetState: Unhandled previous state: 7!")]
    [InlineData(eState.LOCKED, (eState)9, (eState)9, "[cScrollNodeBase] SetState: Unhandled new state: 9!")]
    public void A_node_changes_state_and_logs_what_it_cannot_handle(eState before, eState next, eState after, string? logged)
    {
        using var f = new ScrollListFixture();
        var node = f.Root.CreateChild("Node").AddComponent<GateNode>();
        // Written straight to the field, so that an undefined value can be the starting state and
        // nothing is logged before the call under test.
        node.m_State = before;

        node.SetState(next);

        Assert.Equal(after, node.m_State);
        // Gives null when the node logged nothing and throws when it logged twice, so this also
        // checks that there is at most one message. Unknown states are reported but still taken
        // over, as the expected state of the last row shows.
        Assert.Equal(logged, f.Game.Log.Entries.Select(e => e.Message).SingleOrDefault(m => m.StartsWith("[cScrollNodeBase]", StringComparison.Ordinal)));
    }

    /// <summary>
    /// For these four control values the expected results follow -mu³ + 3mu² - mu. At 0.25 that is
    /// -0.015625 + 0.1875 - 0.25 = -0.078125, the dip behind the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, -0.078125f)] // a little behind the start
    [InlineData(0.5f, 0.125f)]
    [InlineData(1f, 1f)]
    public void The_path_ease_runs_from_start_to_end_dipping_behind_the_start(float mu, float expected) =>
        Assert.Equal(expected, cScrollLinePath.CubicInterpolate(2f, 0f, 1f, 2f, mu), 5);

    /// <summary>
    /// The weight is (1 - cos(pi * mu)) / 2. At 0.25 that is about 0.1464, and from 0 to 4 it gives
    /// 0.5857864, less than the 1 of a straight line.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 0f, 10f)]
    [InlineData(10f, 20f, 0.5f, 15f)]
    [InlineData(10f, 20f, 1f, 20f)]
    [InlineData(0f, 4f, 0.25f, 0.5857864f)]
    public void Cosine_interpolation_eases_between_two_values(float y1, float y2, float mu, float expected) =>
        Assert.Equal(expected, cScrollLinePath.CosineInterpolate(y1, y2, mu), 5);

    // steps asked for, the points drawn
    [Theory]
    [InlineData(10, 10)]
    [InlineData(2, 2)]
    [InlineData(1, 2)] // fewer than two: two, the start and the end
    [InlineData(0, 2)]
    [InlineData(-4, 2)]
    public void A_line_path_runs_from_its_start_to_its_end(int steps, int points)
    {
        using var f = new ScrollListFixture();
        var map = UIFactory.CreateElement(f.Root, "Map", new Vector2(0.5f, 0.5f), new Vector2(800f, 800f));
        var a = UIFactory.CreateElement(map.GameObject, "A", new Vector2(0.5f, 0.5f), new Vector2(10f, 10f), new Vector2(-100f, -200f));
        var b = UIFactory.CreateElement(map.GameObject, "B", new Vector2(0.5f, 0.5f), new Vector2(10f, 10f), new Vector2(200f, 200f));
        var pathRect = UIFactory.CreateElement(map.GameObject, "Path", new Vector2(0.5f, 0.5f), new Vector2(10f, 10f));
        var line = pathRect.GameObject.AddComponent<UILine>();
        var path = pathRect.GameObject.AddComponent<cScrollLinePath>();
        (path.m_LineRenderer, path.m_nLineSteps, path.a, path.b) = (line, steps, a.Transform, b.Transform);

        // The path lays itself out during this frame, so its line, step count and both ends have
        // to be set before it.
        f.Frames(1);

        Assert.Equal(points, line.PositionCount);
        // The path's own object moves to A, so the points of the line are offsets from A and the
        // first one is zero.
        Assert.Equal(new Vector2(-100f, -200f), pathRect.AnchoredPosition);
        var d = new Vector2(300f, 400f);
        for (var i = 0; i < points; i++)
        {
            // The first point has mu 0 and the last has mu 1. With ten points the second has mu
            // 1/9, where the curve is about -0.0754, so it lies near (-22.6, -30.2), behind the
            // start. The cast keeps the division from being done in whole numbers.
            var expected = d * cScrollLinePath.CubicInterpolate(2f, 0f, 1f, 2f, i / (float)(points - 1));
            Assert.Equal(expected.X, line.GetPosition(i).X, 3);
            Assert.Equal(expected.Y, line.GetPosition(i).Y, 3);
        }

        // The last point is the end: drawn from A to B in the map.
        Assert.Equal(b.CanvasPosition.X, pathRect.CanvasPosition.X + line.GetPosition(points - 1).X, 2);
        Assert.Equal(b.CanvasPosition.Y, pathRect.CanvasPosition.Y + line.GetPosition(points - 1).Y, 2);
        // The warning must appear exactly when the step count had to be raised, so for 1, 0 and -4
        // but not for 2.
        Assert.Equal(steps < 2, f.Game.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.StartsWith("[cScrollLinePath]", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_line_path_lays_out_a_world_line_too()
    {
        using var f = new ScrollListFixture();
        var go = f.Scene.Create("Path");
        var line = go.AddComponent<LineRenderer>();
        // Points are then relative to the object, which Setup moves to the start of the path.
        line.UseWorldSpace = false;
        var path = go.AddComponent<cScrollLinePath>();
        path.m_LineRenderer = line;
        path.m_nLineSteps = 5;

        path.Setup(new Vector2(1f, 2f), new Vector2(3f, 6f));

        Assert.Equal(new Vector2(1f, 2f), go.Transform.LocalPosition);
        Assert.Equal(5, line.PositionCount);
        // The fifth and last point is the end minus the start: (3, 6) - (1, 2) = (2, 4).
        Assert.Equal(new Vector2(2f, 4f), line.GetPosition(4));
    }
}
