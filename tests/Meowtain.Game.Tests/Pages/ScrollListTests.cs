using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ui.scroll;
using eScrollStyle = Meowtain.Game.ui.scroll.cScrollViewScroller.eScrollStyle;

namespace Meowtain.Game.Tests.Pages;

public sealed class ScrollListTests
{
    // style, rows, row size, index scrolled to, the pool made at creation, the indices then placed
    public static TheoryData<eScrollStyle, int, float, int, int, int, int> PoolCases => new()
    {
        // A screenful of 100-unit rows in 1000 plus 50 above and below: ceil(1100 / 100) + 2.
        { eScrollStyle.Vertical, 100, 100f, 0, 13, 0, 10 },
        { eScrollStyle.Vertical, 100, 100f, 99, 13, 89, 99 },
        // Rows taller than the buffer: row 8 shows its top 40 units at the bottom edge and stays placed.
        { eScrollStyle.Vertical, 100, 120f, 0, 12, 0, 8 },
        // A list shorter than its view: every row, the first at the top.
        { eScrollStyle.Vertical, 4, 100f, 0, 13, 0, 3 },
        // Horizontal: index 0 at the left, 600 wide.
        { eScrollStyle.Horizontal, 50, 200f, 0, 6, 0, 3 },
        { eScrollStyle.Horizontal, 50, 200f, 49, 6, 46, 49 },
    };

    [Theory]
    [MemberData(nameof(PoolCases))]
    public void The_pool_holds_a_screenful_and_each_row_sits_at_its_index(eScrollStyle style, int rows, float size, int scrolledTo, int pool, int first, int last)
    {
        using var f = new ScrollListFixture();
        var list = f.List(rows, size, style);
        list.ScrollToIndex(scrolledTo, bInstantly: true);
        f.Frames(1);

        Assert.Equal(pool, list.m_iInitialPoolSize);
        Assert.Equal(pool, list.m_iNodesCreated);
        Assert.Equal(Enumerable.Range(first, last - first + 1), ScrollListFixture.Placed(list));
        var content = list.m_ContentHolder!;
        var viewport = list.m_ScrollView!.m_ViewportRectTrans!.CanvasRect;
        foreach (var (index, row) in list.m_PlacedNodesLookup)
        {
            var rect = row.GetComponent<RectTransform>()!;
            Assert.Equal(index, ((NumberedRow)row).m_iIndex);
            Assert.True(row.GameObject.ActiveSelf);
            if (style == eScrollStyle.Vertical)
            {
                Assert.Equal(new Vector2(0f, -size * index), rect.AnchoredPosition);
                Assert.Equal(content.CanvasRect.YMax - (size * index), rect.CanvasRect.YMax, 2);
            }
            else
            {
                Assert.Equal(new Vector2(size * index, 0f), rect.AnchoredPosition);
                Assert.Equal(content.CanvasRect.X + (size * index), rect.CanvasRect.X, 2);
            }

            // Every placed row is in the viewport or within the buffer beyond it.
            var (lo, hi, vlo, vhi) = style == eScrollStyle.Vertical
                ? (rect.CanvasRect.Y, rect.CanvasRect.YMax, viewport.Y, viewport.YMax)
                : (rect.CanvasRect.X, rect.CanvasRect.XMax, viewport.X, viewport.XMax);
            Assert.True(hi >= vlo - 50.01f && lo <= vhi + 50.01f, $"row {index} at {lo}..{hi} is outside {vlo}..{vhi}");
        }

        // The rows the view shows are all placed: no gap at either edge.
        if (rows * size < (style == eScrollStyle.Vertical ? ScrollListFixture.ViewportHeight : ScrollListFixture.ViewportWidth))
        {
            return;
        }

        var edge = style == eScrollStyle.Vertical ? new Vector2(viewport.Center.X, viewport.YMax - 1f) : new Vector2(viewport.X + 1f, viewport.Center.Y);
        var far = style == eScrollStyle.Vertical ? new Vector2(viewport.Center.X, viewport.Y + 1f) : new Vector2(viewport.XMax - 1f, viewport.Center.Y);
        foreach (var point in new[] { edge, far })
        {
            Assert.Contains(list.m_PlacedNodesLookup.Values, r => r.GetComponent<RectTransform>()!.CanvasRect.Contains(point));
        }
    }

    // rows before, the new count, the count kept, whether the change is refused
    [Theory]
    [InlineData(20, 0, 0, false)] // an empty list: every row idle, no content
    [InlineData(20, 35, 35, false)]
    [InlineData(20, -1, 20, true)] // refused with an error: the list keeps its rows
    [InlineData(0, 1, 1, false)]
    public void Setting_the_row_count_resizes_the_content_and_refuses_a_negative_one(int before, int count, int kept, bool refused)
    {
        using var f = new ScrollListFixture();
        var list = f.List(before);
        var placedBefore = ScrollListFixture.Placed(list);

        list.SetNodeMaxTotal(count);
        f.Frames(1);

        Assert.Equal(kept, list.m_iNodeMaxTotal);
        Assert.Equal(kept * 100f, list.m_ContentHolder!.Rect.Height, 2);
        Assert.Equal(refused, f.Game.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("Invalid new value for m_iNodeMaxTotal. Value is lesser than or equal to 0! (-1)", StringComparison.Ordinal)));
        if (refused)
        {
            Assert.Equal(placedBefore, ScrollListFixture.Placed(list));
        }
        else
        {
            Assert.Equal(Math.Min(kept, 11), list.m_PlacedNodesLookup.Count);
            Assert.Equal(list.m_iNodesCreated, list.m_PlacedNodesLookup.Count + list.m_PooledNodesQueue.Count);
            Assert.All(list.m_PooledNodesQueue, r => Assert.False(r.GameObject.ActiveSelf));
        }
    }

    // rows, row size, index, the value set (1 the top of a vertical list)
    [Theory]
    [InlineData(10, 200f, 0, 1f)]
    [InlineData(10, 200f, 9, 0f)]
    [InlineData(11, 200f, 5, 0.5f)]
    [InlineData(10, 200f, 10, 0f)] // past the end: the bottom
    [InlineData(10, 200f, -3, 1f)]
    [InlineData(1, 200f, 0, 1f)] // one row: at the top, with no division by zero
    [InlineData(1, 2500f, 0, 1f)] // one row taller than the view: its top shows
    [InlineData(0, 200f, 0, 1f)]
    public void Scrolling_to_an_index_sets_its_value(int rows, float size, int index, float expected)
    {
        using var f = new ScrollListFixture();
        var list = f.List(rows, size);
        list.ScrollToIndex(index, bInstantly: true);
        f.Frames(1);

        var scroller = list.m_ScrollView!;
        if (rows * size > ScrollListFixture.ViewportHeight)
        {
            Assert.Equal(expected, scroller.GetCurrentNormalizedScrollValue(), 4);
        }

        Assert.False(scroller.m_bAutoScrolling);
        if (rows > 0)
        {
            // The rows that fit sit from the viewport's top down.
            var top = scroller.m_ViewportRectTrans!.CanvasRect.YMax;
            Assert.True(list.m_ContentHolder!.CanvasRect.YMax >= top - 0.01f);
            Assert.True(float.IsFinite(list.m_ContentHolder.CanvasRect.Y));
        }
    }

    [Theory]
    [InlineData(0f, 0f)] // resting at the bottom (the newest rows): stays at the bottom
    [InlineData(0.005f, 0f)]
    [InlineData(0.6f, 0.6f)] // scrolled up: keeps its normalised value
    public void A_list_resting_at_its_bottom_stays_there_as_rows_are_added(float value, float after)
    {
        using var f = new ScrollListFixture();
        var list = f.List(100);
        list.m_ScrollView!.SetNormalizedScrollValue(value);

        list.SetNodeMaxTotal(150);
        f.Frames(1);

        Assert.Equal(after, list.m_ScrollView.GetCurrentNormalizedScrollValue(), 2);
        if (after == 0f)
        {
            Assert.Contains(149, list.m_PlacedNodesLookup.Keys);
        }
    }

    [Fact]
    public void Scrolling_the_whole_list_recycles_its_rows_and_fills_each_once_it_is_placed()
    {
        using var f = new ScrollListFixture();
        var list = f.List(2000, 100f);
        var scroller = list.m_ScrollView!;
        var fills = 0;
        var placedAtStart = list.m_PlacedNodesLookup.Count;
        list.m_NodeFillInRequest = (index, row) =>
        {
            Assert.Equal(index, ((NumberedRow)row).m_iIndex);
            fills++;
        };

        for (var v = 0f; v <= 1.0001f; v += 0.0004f)
        {
            scroller.SetNormalizedScrollValue(v);
            Assert.InRange(list.m_PlacedNodesLookup.Count, 10, list.m_iInitialPoolSize);
        }

        f.Frames(1);
        Assert.Equal(list.m_iInitialPoolSize, list.m_iNodesCreated);
        Assert.DoesNotContain(f.Game.Log.Entries, e => e.Message.Contains("pool size was too small", StringComparison.Ordinal));
        // Each row was filled once, as it came into view, and not again while it stayed placed.
        Assert.Equal(2000 - placedAtStart, fills);
    }

    [Fact]
    public void A_pool_that_runs_dry_grows_by_one_row_with_a_warning()
    {
        using var f = new ScrollListFixture();
        var list = f.List(100);
        var pool = list.m_iNodesCreated;
        list.m_fViewBuffer = 400f; // now more rows are in reach than the pool was made for

        list.UpdateElementActivations();

        Assert.Equal(list.m_PlacedNodesLookup.Count, list.m_iNodesCreated);
        Assert.True(list.m_iNodesCreated > pool);
        Assert.Equal(list.m_iNodesCreated - pool, f.Game.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == "[cScrollNodePooler] Needed to create a new instance, pool size was too small!"));
    }

    // limits (shortest, longest), from, to, seconds
    [Theory]
    [InlineData(0f, 2f, 0f, 1f, 2f)]
    [InlineData(0f, 2f, 0.25f, 0.75f, 1f)] // half the list: half the time
    [InlineData(0f, 2f, 0.5f, 0.5f, 0f)]
    [InlineData(0f, 2f, 1f, 0f, 2f)]
    [InlineData(0.5f, 1.5f, 0f, 0.5f, 1f)]
    [InlineData(0f, 2f, 0f, 3f, 2f)] // a distance beyond the list counts as the list
    public void An_animated_scroll_takes_longer_the_farther_it_goes(float shortest, float longest, float from, float to, float seconds)
    {
        using var f = new ScrollListFixture();
        var scroller = f.View();
        scroller.m_AutoScrollDurationLimits = new Vector2(shortest, longest);

        Assert.Equal(seconds, scroller.CalculateTimeBetweenValues(from, to), 4);
    }

    [Fact]
    public void Scrolling_to_a_value_eases_there_in_real_time_and_the_current_value_does_nothing()
    {
        using var f = new ScrollListFixture();
        var scroller = f.View(contentSize: 5000f);
        f.Frames(1);
        scroller.SetNormalizedScrollValue(1f);
        f.Game.Host.Time.TimeScale = 0f; // a paused game: the list scrolls all the same

        scroller.ScrollToValue(1f);
        Assert.False(scroller.m_bAutoScrolling);

        scroller.ScrollToValue(0.5f); // half the list: 1 s
        Assert.True(scroller.m_bAutoScrolling);
        Assert.Equal(1f, scroller.m_fAutoScrollDuration, 4);
        f.Game.StepSeconds(0.5);
        // Half the time along an ease that is symmetric: half the way.
        Assert.Equal(0.75f, scroller.GetCurrentNormalizedScrollValue(), 1);
        f.Game.StepSeconds(0.55);
        Assert.False(scroller.m_bAutoScrolling);
        Assert.Equal(0.5f, scroller.GetCurrentNormalizedScrollValue(), 3);

        // With a shortest time, even no distance animates.
        scroller.m_AutoScrollDurationLimits = new Vector2(0.3f, 2f);
        scroller.ScrollToValue(0.5f);
        Assert.True(scroller.m_bAutoScrolling);
    }

    /// <summary>A content 5000 tall and an element pivoted at its top, <paramref name="index"/> * 250 + 125 below the content's top.</summary>
    private static (cScrollViewScroller Scroller, RectTransform Row) ContentWithRow(ScrollListFixture f, int index, float contentSize = 5000f)
    {
        var scroller = f.View(contentSize: contentSize);
        var row = UIFactory.CreateElement(scroller.m_ContentRectTrans!.GameObject, "Row " + index, new Vector2(0.5f, 1f), new Vector2(500f, 250f), new Vector2(0f, -(index * 250f) - 125f));
        f.Frames(1);
        return (scroller, row);
    }

    // index of the row from the top, the value that centres it (clamped at the ends)
    [Theory]
    [InlineData(10, 0.46875f)] // centre 2625 from the top: the view's top 2125 of the 4000 hidden from the top
    [InlineData(0, 1f)] // near the top: as far as the top goes
    [InlineData(19, 0f)]
    public void Scrolling_to_an_element_centres_it_in_the_viewport(int index, float expected)
    {
        using var f = new ScrollListFixture();
        var (scroller, row) = ContentWithRow(f, index);
        scroller.SetNormalizedScrollValue(0.5f);

        scroller.ScrollToElement(row);
        f.Game.StepSeconds(2.1);

        Assert.False(scroller.m_bAutoScrolling);
        Assert.Equal(expected, scroller.GetCurrentNormalizedScrollValue(), 3);
        if (index == 10)
        {
            // The element's position (its pivot, at its top edge here) is what is centred.
            Assert.Equal(scroller.m_ViewportRectTrans!.CanvasRect.Center.Y, row.CanvasPosition.Y, 1);
        }
    }

    [Theory]
    [InlineData(1000f)] // as tall as the viewport
    [InlineData(400f)]
    public void Scrolling_to_an_element_of_a_content_that_fits_rests_at_the_top_without_dividing_by_zero(float contentSize)
    {
        using var f = new ScrollListFixture();
        var (scroller, row) = ContentWithRow(f, 0, contentSize);

        scroller.ScrollToElement(row);
        f.Frames(1);

        Assert.False(scroller.m_bAutoScrolling);
        var content = scroller.m_ContentRectTrans!.CanvasRect;
        Assert.True(float.IsFinite(content.Y));
        Assert.Equal(scroller.m_ViewportRectTrans!.CanvasRect.YMax, content.YMax, 2);
    }

    // delay, seconds until the scroll has begun (the first frame after the delay)
    [Theory]
    [InlineData(0.5f, 0.52f)]
    [InlineData(-1f, 0.02f)] // a negative delay: the next frame
    [InlineData(0f, 0.02f)]
    public void A_delayed_scroll_to_an_element_starts_once_its_delay_has_passed(float delay, float startsBy)
    {
        using var f = new ScrollListFixture();
        var (scroller, row) = ContentWithRow(f, 10);
        scroller.SetNormalizedScrollValue(1f);
        var other = UIFactory.CreateElement(scroller.m_ContentRectTrans!.GameObject, "Other", new Vector2(0.5f, 1f), new Vector2(500f, 250f), new Vector2(0f, -4875f));

        scroller.ScrollToElementDelayed(other, 0.2f);
        scroller.ScrollToElementDelayed(row, delay); // replaces the first one
        if (delay > 0f)
        {
            f.Game.StepSeconds(delay - 0.1f);
            Assert.False(scroller.m_bAutoScrolling);
            Assert.NotNull(scroller.m_DelayedScrollElement);
        }

        f.Game.StepSeconds(startsBy - (delay > 0f ? delay - 0.1f : 0f));
        Assert.True(scroller.m_bAutoScrolling);
        Assert.Null(scroller.m_DelayedScrollElement);
        f.Game.StepSeconds(2.1);
        Assert.Equal(0.46875f, scroller.GetCurrentNormalizedScrollValue(), 3);
    }

    [Fact]
    public void Scrolling_to_an_object_without_a_rectangle_is_logged_and_changes_nothing()
    {
        using var f = new ScrollListFixture();
        var scroller = f.View(contentSize: 5000f);
        f.Frames(1);
        scroller.SetNormalizedScrollValue(0.3f);
        var loose = f.Scene.Create("Loose");

        scroller.ScrollToElement(loose);
        scroller.ScrollToElementDelayed(loose, 0f);
        f.Frames(2);

        Assert.Equal(2, f.Game.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "[Auto Scroll] There was no RectTransform component found on game object 'Loose'!"));
        Assert.False(scroller.m_bAutoScrolling);
        Assert.Equal(0.3f, scroller.GetCurrentNormalizedScrollValue(), 3);
    }

    [Fact]
    public void A_finger_on_the_list_takes_an_animated_scroll_over()
    {
        using var f = new ScrollListFixture();
        var scroller = f.View(contentSize: 5000f);
        f.Frames(1);
        scroller.ScrollToValue(0f);
        f.Frames(5);
        scroller.m_ScrollRect!.OnBeginDrag(new PointerEventData());

        f.Frames(1);
        Assert.False(scroller.m_bAutoScrolling);
    }

    [Fact]
    public void The_style_locks_the_scroll_view_to_its_axis()
    {
        using var f = new ScrollListFixture();
        var vertical = f.View(eScrollStyle.Vertical, 3000f);
        var horizontal = f.View(eScrollStyle.Horizontal, 3000f);

        Assert.True(vertical.m_ScrollRect!.Vertical);
        Assert.False(vertical.m_ScrollRect.Horizontal);
        Assert.True(horizontal.m_ScrollRect!.Horizontal);
        Assert.False(horizontal.m_ScrollRect.Vertical);
        Assert.True(vertical.m_bVerticalScrollStyle && horizontal.m_bHorizontalScrollStyle);
    }

    [Fact]
    public void The_activator_switches_authored_rows_on_only_near_the_view()
    {
        using var f = new ScrollListFixture();
        var scroller = f.View(contentSize: 5000f);
        var activator = scroller.GameObject.AddComponent<cScrollElementActivator>();
        activator.m_ScrollView = scroller;
        for (var i = 0; i < 20; i++)
        {
            // Pivoted at their centre: the edges count, not the pivot.
            var row = UIFactory.CreateElement(scroller.m_ContentRectTrans!.GameObject, "Row " + i, new Vector2(0.5f, 1f), new Vector2(500f, 250f), new Vector2(0f, -(i * 250f) - 125f));
            row.Pivot = new Vector2(0.5f, 0.5f);
            activator.m_HolderList.Add(row);
        }

        f.Frames(1);
        scroller.SetNormalizedScrollValue(0.5f);
        scroller.SetNormalizedScrollValue(1f);
        // The top 1000 and 50 below: rows 0 to 4 (row 4 begins at 1000 from the top).
        Assert.Equal(Enumerable.Range(0, 5), activator.m_HolderList.Select((r, i) => (r, i)).Where(x => x.r.GameObject.ActiveSelf).Select(x => x.i));

        scroller.SetNormalizedScrollValue(0f);
        Assert.Equal(Enumerable.Range(15, 5), activator.m_HolderList.Select((r, i) => (r, i)).Where(x => x.r.GameObject.ActiveSelf).Select(x => x.i));
    }
}
