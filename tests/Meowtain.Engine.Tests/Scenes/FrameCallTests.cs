/*
 * Checks which components the update and late update walks reach when objects or single calls are
 * switched around them. Build loads a scene of Caller components that write their names to one
 * shared journal in the order they are called. A test arranges a starting state, clears the
 * journal, runs a frame and compares what was written. The last test also reads the frame profile,
 * to see how many components the walk visited and not just which ones were called.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Tests.Scenes;

/// <summary>
/// Which components get the per-frame calls when objects are shown, hidden or switch their calls
/// in the middle of a frame: a switch ahead of the walk counts in that very frame, one behind it from
/// the next, and no neighbour is ever skipped or called twice.
/// </summary>
public class FrameCallTests
{
    private sealed class Caller : Component
    {
        public List<string> Journal { get; set; } = null!;

        public Action? OnUpdate { get; set; }

        public void SwitchUpdate(bool on) => RunsUpdate = on;

        public void SwitchLateUpdate(bool on) => RunsLateUpdate = on;

        protected internal override void Update()
        {
            // Written before the action runs, so a component that hides itself still shows up in
            // the frame where it does so.
            Journal.Add(Name);
            var act = OnUpdate;
            // Cleared before the call so that the action happens in one frame only; the frame
            // after it then shows the lasting effect.
            OnUpdate = null;
            act?.Invoke();
        }

        protected internal override void LateUpdate() => Journal.Add(Name + ":late");
    }

    /// <summary>
    /// Names the objects a, b, c and so on in creation order, which is also the order of the walk.
    /// Two frames run before it returns, so the scene is loaded and the callers are being called;
    /// the journal already has lines in it, and tests clear it before they measure.
    /// </summary>
    private static (EngineHost Host, Dictionary<string, Caller> Callers, List<string> Journal) Build(int count)
    {
        var host = TestHost.Create();
        var journal = new List<string>();
        var callers = new Dictionary<string, Caller>();
        host.Scenes.LoadScene("Test", scene =>
        {
            for (var i = 0; i < count; i++)
            {
                var name = ((char)('a' + i)).ToString();
                var c = scene.Create(name).AddComponent<Caller>();
                c.Journal = journal;
                callers[name] = c;
            }

            return [1f];
        });
        host.RunFrame();
        host.RunFrame();
        return (host, callers, journal);
    }

    /// <summary>
    /// Drops the late update lines, leaving the update walk in call order.
    /// </summary>
    private static List<string> Updates(List<string> journal) => [.. journal.Where(l => !l.EndsWith(":late", StringComparison.Ordinal))];

    /// <summary>
    /// The actor switches the target from inside its own update. When a hides b, b is still ahead
    /// and drops out at once: "a c". When c hides a, a has already run: "a b c", then "b c".
    /// Showing works the same way: b showing c gives "a b c" at once, while b showing a gives "b c"
    /// and a joins in the next frame.
    /// </summary>
    [Theory]
    [InlineData("hidden", "a", "hide", "b", "a c", "a c")]
    [InlineData("hidden", "c", "hide", "a", "a b c", "b c")]
    [InlineData("hidden", "b", "hide", "b", "a b c", "a c")]
    [InlineData("hidden", "a", "hide", "a", "a b c", "b c")]
    [InlineData("hidden", "b", "hide", "c", "a b", "a b")]
    [InlineData("shown", "b", "show", "c", "a b c", "a b c")]
    [InlineData("shown", "b", "show", "a", "b c", "a b c")]
    [InlineData("off", "a", "off", "b", "a c", "a c")]
    [InlineData("off", "b", "off", "b", "a b c", "a c")]
    [InlineData("on", "a", "on", "c", "a b c", "a b c")]
    [InlineData("on", "c", "on", "a", "b c", "a b c")]
    [InlineData("hide then show", "a", "hide and show", "b", "a b c", "a b c")]
    public void A_switch_during_the_updates_counts_in_that_frame_only_ahead_of_the_walk(string rule, string actor, string action, string target, string thisFrame, string nextFrame)
    {
        var (host, callers, journal) = Build(3);
        var t = callers[target];
        // A target that is to be shown or switched on must start out the other way; the frame run
        // after this settles that state before anything is recorded.
        if (action == "show")
        {
            t.GameObject.SetActive(false);
        }
        else if (action == "on")
        {
            t.SwitchUpdate(false);
        }

        host.RunFrame();
        journal.Clear();
        // The fallback arm hides and shows the target within one update: it must keep its place
        // and be called once.
        callers[actor].OnUpdate = action switch
        {
            "hide" => () => t.GameObject.SetActive(false),
            "show" => () => t.GameObject.SetActive(true),
            "off" => () => t.SwitchUpdate(false),
            "on" => () => t.SwitchUpdate(true),
            _ => () =>
            {
                t.GameObject.SetActive(false);
                t.GameObject.SetActive(true);
            },
        };

        host.RunFrame();
        Assert.True(string.Join(" ", Updates(journal)) == thisFrame, rule + ", this frame: " + string.Join(" ", journal));
        journal.Clear();
        host.RunFrame();
        Assert.True(string.Join(" ", Updates(journal)) == nextFrame, rule + ", next frame: " + string.Join(" ", journal));
    }

    [Fact]
    public void A_component_that_switches_one_call_off_keeps_the_others()
    {
        var (host, callers, journal) = Build(2);
        callers["a"].SwitchLateUpdate(false);
        journal.Clear();
        host.RunFrame();
        Assert.Equal(["a", "b", "b:late"], journal);

        callers["a"].SwitchLateUpdate(true);
        callers["a"].SwitchUpdate(false);
        journal.Clear();
        host.RunFrame();
        // Late updates are a walk of their own after all updates, so a still has its late call
        // although its update is off.
        Assert.Equal(["b", "a:late", "b:late"], journal);

        // Switched off while hidden, it stays off when shown again; switched back on, it runs.
        callers["b"].GameObject.SetActive(false);
        callers["b"].SwitchUpdate(false);
        callers["b"].GameObject.SetActive(true);
        journal.Clear();
        host.RunFrame();
        Assert.Equal(["a:late", "b:late"], journal);
        callers["a"].SwitchUpdate(true);
        callers["b"].SwitchUpdate(true);
        journal.Clear();
        host.RunFrame();
        Assert.Equal(["a", "b", "a:late", "b:late"], journal);
    }

    [Fact]
    public void Components_under_a_hidden_object_or_destroyed_are_not_visited_by_the_frame_calls()
    {
        var host = TestHost.Create();
        var journal = new List<string>();
        GameObject? page = null;
        host.Scenes.LoadScene("Test", scene =>
        {
            page = scene.Create("page");
            for (var i = 0; i < 500; i++)
            {
                page.CreateChild("row" + i).AddComponent<Caller>().Journal = journal;
            }

            scene.Create("shown").AddComponent<Caller>().Journal = journal;
            return [1f];
        });
        host.RunFrame();
        host.RunFrame();
        // Hidden before the profile is attached, so the visits counted belong to a frame in which
        // the rows are already out.
        page!.SetActive(false);
        var profile = new FrameProfile();
        host.Profile = profile;
        journal.Clear();
        host.RunFrame();
        Assert.Equal(["shown", "shown:late"], journal);
        // A visit count of 1 shows that the 500 hidden rows are absent from the walk; looking at
        // each and passing over it would count 501.
        Assert.Equal(1, profile.Entries.Single(e => e.Name == "Update list").Visits);

        // Shown again, its rows are back in order; destroyed, they are gone for good.
        page.SetActive(true);
        journal.Clear();
        host.RunFrame();
        // The 500 rows and the one shown object. The rows come first again because they were
        // created first.
        Assert.Equal(501, Updates(journal).Count);
        Assert.Equal("row0", journal[0]);
        Component.Destroy(page);
        // Destruction waits for the end of a frame, so one frame passes before the counts are
        // reset and measured.
        host.RunFrame();
        profile.Reset();
        journal.Clear();
        host.RunFrame();
        Assert.Equal(["shown", "shown:late"], journal);
        Assert.Equal(1, profile.Entries.Single(e => e.Name == "Update list").Visits);
    }
}
