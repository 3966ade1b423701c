/*
 * Checks a one-slot hand-over of work started early: Start is given a key and a function, and Take
 * gives the result once to a caller with an equal key, or null.
 */
namespace Meowtain.Engine.Tests.Time;

public class WorkAheadTests
{
    [Fact]
    public void The_result_goes_once_to_a_taker_with_its_key_and_waits_for_another()
    {
        var ahead = new WorkAhead<string>();
        ahead.Start(("font", 96), () => "made");

        // A miss must leave the result in place, or the matching Take below would find nothing.
        Assert.Null(ahead.Take(("font", 48)));
        Assert.Equal("made", ahead.Take(("font", 96)));
        Assert.Null(ahead.Take(("font", 96)));
    }

    [Fact]
    public void Work_that_fails_or_makes_nothing_is_taken_as_nothing()
    {
        var ahead = new WorkAhead<string>();
        ahead.Start("a", () => throw new IOException("gone"));
        // The exception stays behind Take: the taker sees null, just as for work that returned
        // null.
        Assert.Null(ahead.Take("a"));

        ahead.Start("b", () => null);
        Assert.Null(ahead.Take("b"));
    }

    [Fact]
    public void Work_started_again_replaces_what_was_started_before()
    {
        var ahead = new WorkAhead<string>();
        ahead.Start("old", () => "first");
        ahead.Start("new", () => "second");

        Assert.Null(ahead.Take("old"));
        Assert.Equal("second", ahead.Take("new"));
    }
}
