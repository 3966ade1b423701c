/*
 * Checks LogFeed, which holds log lines written on other threads until a reader calls Collect.
 * Each test puts a fresh id in an async-local and gives the feed a filter that compares it, so
 * lines logged by tests running in parallel stay out of the counts.
 */
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Tests.Diagnostics;

public class LogFeedTests
{
    private static readonly AsyncLocal<string?> s_Mine = new();

    [Fact]
    public void Lines_of_other_threads_wait_in_the_queue_until_the_reader_collects_them_in_order()
    {
        s_Mine.Value = Guid.NewGuid().ToString("N");
        var mine = s_Mine.Value;
        using var feed = new LogFeed(() => s_Mine.Value == mine);
        var seen = new List<(string Message, int Thread)>();
        // Thread.Start carries the execution context over, so the new threads see the id in s_Mine
        // and their lines pass the filter.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                Log.Info("t" + t + " " + i);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var reader = Environment.CurrentManagedThreadId;
        Assert.Equal(800, feed.Collect(e => seen.Add((e.Message, Environment.CurrentManagedThreadId))));
        Assert.All(seen, s => Assert.Equal(reader, s.Thread));
        for (var t = 0; t < 4; t++)
        {
            var prefix = "t" + t + " ";
            // Order is checked per writer, since the four threads may interleave in any way.
            Assert.Equal(Enumerable.Range(0, 200).Select(i => prefix + i), seen.Select(s => s.Message).Where(m => m.StartsWith(prefix, StringComparison.Ordinal)));
        }

        Assert.Equal(0, feed.Collect(_ => { }));
    }

    [Fact]
    public void A_full_queue_gives_up_its_oldest_lines_and_a_closed_feed_hears_nothing()
    {
        s_Mine.Value = Guid.NewGuid().ToString("N");
        var mine = s_Mine.Value;
        var feed = new LogFeed(() => s_Mine.Value == mine, capacity: 10);
        for (var i = 0; i < 25; i++)
        {
            Log.Info("line " + i);
        }

        Assert.Equal(15, feed.Dropped);
        var kept = new List<string>();
        feed.Collect(e => kept.Add(e.Message));
        Assert.Equal(Enumerable.Range(15, 10).Select(i => "line " + i), kept);

        feed.Dispose();
        Log.Info("after");
        Assert.Equal(0, feed.Collect(_ => { }));
    }
}
