/*
 * Pins down when components receive their lifecycle calls: creation, enabling, start, physics
 * steps, updates, disabling and destruction, along with faults and held scene loading. Most tests
 * attach Recorder components that write "tag:call" lines to a Journal, run whole frames on a test
 * host and compare the order of the lines. Scenes come either from a loaded builder, whose objects
 * wake on activation, or from CreateScene, which is live at once. Tag and Journal must be set
 * before the creation call, or that line is lost or mislabelled.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Tests.Scenes;

public class LifecycleTests
{
    private sealed class Journal
    {
        public List<string> Lines { get; } = [];

        /// <summary>
        /// Gives the first occurrence, or -1 when the line is missing. A missing line would thus
        /// sort before everything, so order checks must also test for &gt;= 0.
        /// </summary>
        public int IndexOf(string line) => Lines.IndexOf(line);
    }

    private class Recorder : Component
    {
        public Journal Journal { get; set; } = null!;

        public string Tag { get; set; } = "?";

        public Action<Recorder>? OnUpdate { get; set; }

        protected internal override void Awake() => Note("awake");

        protected internal override void OnEnable() => Note("enable");

        protected internal override void Start() => Note("start");

        protected internal override void FixedUpdate() => Note("fixed");

        protected internal override void Update()
        {
            // Noted before the action, so anything the action writes comes after this component's
            // own update line.
            Note("update");
            OnUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate() => Note("late");

        protected internal override void OnDisable() => Note("disable");

        protected internal override void OnDestroy() => Note("destroy");

        /// <summary>
        /// Lines are dropped while no journal is set, so a call that comes too early leaves no
        /// trace instead of failing.
        /// </summary>
        private void Note(string what)
        {
            // The journal may be set only after creation when a scene is built ahead of activation.
            Journal?.Lines.Add(Tag + ":" + what);
        }
    }

    /// <summary>
    /// Adds nothing to Recorder: execution order is set per type, so the order test needs distinct
    /// types.
    /// </summary>
    private sealed class Early : Recorder
    {
    }

    private sealed class Late : Recorder
    {
    }

    /// <summary>
    /// Only requests the load; the builder's objects come alive in the frames the caller runs
    /// afterwards.
    /// </summary>
    private static (EngineHost Host, Journal Journal) BuildScene(params (string Tag, Type Type)[] parts)
    {
        var host = TestHost.Create();
        var journal = new Journal();
        host.Scenes.LoadScene("Test", scene => Build(scene, parts, journal));
        return (host, journal);
    }

    /// <summary>
    /// Sets tag and journal while the scene is still being built, before activation, so even the
    /// creation calls are recorded. The single 1 at the end reports the build as complete.
    /// </summary>
    private static IEnumerable<float> Build(Scene scene, (string Tag, Type Type)[] parts, Journal journal)
    {
        foreach (var (tag, type) in parts)
        {
            var r = (Recorder)scene.Create(tag).AddComponent(type);
            r.Tag = tag;
            r.Journal = journal;
        }

        yield return 1f;
    }

    [Theory]
    [InlineData("a:awake", "b:start", "every creation before any start")]
    [InlineData("b:awake", "a:start", "every creation before any start")]
    [InlineData("a:awake", "a:enable", "enable follows creation")]
    [InlineData("a:start", "a:fixed", "start before the first physics step")]
    [InlineData("a:start", "a:update", "start before the first update")]
    [InlineData("a:update", "a:late", "late update after update")]
    public void Order_of_calls_in_a_new_scene(string first, string then, string rule)
    {
        var (host, journal) = BuildScene(("a", typeof(Recorder)), ("b", typeof(Recorder)));
        host.RunFrame();
        host.RunFrame();
        var i = journal.IndexOf(first);
        var j = journal.IndexOf(then);
        // Both lines must be present, since an absent first line would give -1 and pass the
        // comparison by itself. The message prints the whole journal.
        Assert.True(i >= 0 && j >= 0 && i < j, rule + ": " + string.Join(", ", journal.Lines));
    }

    private sealed class Switchable : Recorder
    {
        public void SwitchFixedUpdate(bool on) => RunsFixedUpdate = on;
    }

    /// <summary>Switches another component's physics step call on from its own step, earlier in the same step.</summary>
    private sealed class Waker : Component
    {
        public Switchable? Target { get; set; }

        protected internal override void FixedUpdate()
        {
            Target?.SwitchFixedUpdate(true);
            // Cleared after use, so the switch happens in a single step.
            Target = null;
        }
    }

    [Fact]
    public void A_component_that_switches_its_physics_step_off_gets_no_step_call_but_keeps_its_frame_calls_until_switched_on_again()
    {
        // Frames of 0.02 s make the single frame at the end of this test contain one physics step,
        // which its exact list of lines relies on.
        var host = TestHost.Create(out _, frameSeconds: 0.02);
        // A lower order steps earlier, so the waker runs ahead of its target and the switch can
        // count in the same step.
        host.Scenes.SetExecutionOrder<Waker>(-10);
        var journal = new Journal();
        Switchable? target = null;
        Waker? waker = null;
        host.Scenes.LoadScene("Test", scene =>
        {
            waker = scene.Create("w").AddComponent<Waker>();
            target = scene.Create("s").AddComponent<Switchable>();
            target.Tag = "s";
            target.Journal = journal;
            return [1f];
        });
        host.RunFrame();
        host.RunFrame();
        Assert.Contains("s:fixed", journal.Lines);

        target!.SwitchFixedUpdate(false);
        Assert.False(target.RunsFixedUpdate);
        journal.Lines.Clear();
        host.RunFrame();
        host.RunFrame();
        Assert.DoesNotContain("s:fixed", journal.Lines);
        Assert.Contains("s:update", journal.Lines);

        // Switched on by a component that steps before it: it takes part in that very step.
        journal.Lines.Clear();
        waker!.Target = target;
        host.RunFrame();
        Assert.Equal(["s:fixed", "s:update", "s:late"], journal.Lines);
    }

    [Fact]
    public void Execution_order_decides_creation_and_start_order_regardless_of_creation_sequence()
    {
        var host = TestHost.Create();
        host.Scenes.SetExecutionOrder<Early>(-10);
        host.Scenes.SetExecutionOrder<Late>(10);
        var journal = new Journal();
        // Built in the reverse of the expected order, so creation sequence cannot produce the
        // right result by chance. The plain recorder has no order set and falls between -10 and
        // 10.
        host.Scenes.LoadScene("Test", s => Build(s, [("late", typeof(Late)), ("plain", typeof(Recorder)), ("early", typeof(Early))], journal));
        host.RunFrame();
        var awakes = journal.Lines.Where(l => l.EndsWith(":awake", StringComparison.Ordinal)).ToList();
        var starts = journal.Lines.Where(l => l.EndsWith(":start", StringComparison.Ordinal)).ToList();
        Assert.Equal(["early:awake", "plain:awake", "late:awake"], awakes);
        Assert.Equal(["early:start", "plain:start", "late:start"], starts);
    }

    [Fact]
    public void Disable_comes_before_destroy_and_destroy_waits_for_the_end_of_the_frame()
    {
        var (host, journal) = BuildScene(("a", typeof(Recorder)));
        host.RunFrame();
        var target = host.Scenes.ActiveScene!.Find("a")!;
        var r = target.GetComponent<Recorder>()!;
        r.OnUpdate = self =>
        {
            Component.Destroy(self.GameObject);
            // Marks the point where Destroy has returned: the late update still follows it, and
            // disable and destroy come last.
            self.Journal.Lines.Add("after-destroy-call");
        };
        host.RunFrame();
        var tail = journal.Lines.SkipWhile(l => l != "after-destroy-call").ToList();
        Assert.Equal(["after-destroy-call", "a:late", "a:disable", "a:destroy"], tail);
        Assert.True(target.IsDestroyed);
        journal.Lines.Clear();
        // A further frame must write nothing, as the destroyed component is out of every walk.
        host.RunFrame();
        Assert.Empty(journal.Lines);
    }

    [Fact]
    public void A_component_added_during_an_update_is_created_at_once_and_starts_next_frame()
    {
        var (host, journal) = BuildScene(("a", typeof(Recorder)));
        host.RunFrame();
        var spawner = host.Scenes.ActiveScene!.Find("a")!.GetComponent<Recorder>()!;
        spawner.OnUpdate = self =>
        {
            // Removes itself first, so one child is spawned and not one per frame.
            self.OnUpdate = null;
            var child = self.GameObject.CreateChild("n");
            // The batch holds back the creation call until the block ends. Without it the
            // component would wake inside AddComponent, before its tag and journal are set, and
            // "n:awake" would never be written.
            using (self.Scene.BeginBatch())
            {
                var c = child.AddComponent<Recorder>();
                c.Tag = "n";
                c.Journal = self.Journal;
            }

            self.Journal.Lines.Add("spawned");
        };
        host.RunFrame();
        Assert.Contains("n:awake", journal.Lines);
        // The child wakes during the parent's update but joins neither the start nor the update
        // calls of that frame.
        Assert.DoesNotContain("n:start", journal.Lines);
        Assert.DoesNotContain("n:update", journal.Lines);
        journal.Lines.Clear();
        host.RunFrame();
        Assert.True(journal.IndexOf("n:start") >= 0 && journal.IndexOf("n:start") < journal.IndexOf("n:update"));
    }

    [Fact]
    public void Deactivating_an_object_disables_its_subtree_and_reactivating_enables_it_without_a_second_start()
    {
        var (host, journal) = BuildScene(("a", typeof(Recorder)));
        host.RunFrame();
        var go = host.Scenes.ActiveScene!.Find("a")!;
        journal.Lines.Clear();
        go.SetActive(false);
        host.RunFrame();
        // Disable is the only line although a whole frame ran, so the hidden component got no
        // update or late update.
        Assert.Equal(["a:disable"], journal.Lines);
        journal.Lines.Clear();
        go.SetActive(true);
        host.RunFrame();
        // Enable comes first because activation calls it before the frame's updates; start belongs
        // to a component's first activation and is not repeated.
        Assert.Equal("a:enable", journal.Lines[0]);
        Assert.DoesNotContain("a:start", journal.Lines);
        Assert.Contains("a:update", journal.Lines);
    }

    [Fact]
    public void An_object_created_inactive_is_not_created_until_it_is_activated()
    {
        var host = TestHost.Create();
        var journal = new Journal();
        var scene = host.Scenes.CreateScene("Live");
        var go = scene.Create("x");
        // Inactive before the component is added, which leaves time to set tag and journal ahead
        // of its creation call.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Tag = "x";
        r.Journal = journal;
        host.RunFrame();
        Assert.Empty(journal.Lines);
        go.SetActive(true);
        // Checked without running a frame: SetActive itself makes both calls, while start is left
        // to a later frame.
        Assert.Equal(["x:awake", "x:enable"], journal.Lines);
    }

    private sealed class Faulty : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_frame_goes_on()
    {
        using var log = Log.BeginScope();
        var host = TestHost.Create();
        var scene = host.Scenes.CreateScene("Live");
        scene.Create("bad").AddComponent<Faulty>();
        var counter = scene.Create("good").AddComponent<Counter>();
        host.RunFrame();
        host.RunFrame();
        // The faulty component was created first, so a count of 2 shows that its exception in each
        // frame did not stop the walk before it reached this one.
        Assert.Equal(2, counter.Updates);
        Assert.True(log.Contains("Faulty.Update on 'bad'"));
    }

    [Fact]
    public void A_test_scope_can_turn_component_exceptions_into_failures()
    {
        // With this scope a component's exception is no longer just logged: it leaves RunFrame
        // wrapped as a ComponentFaultException.
        using var log = Log.BeginScope(throwOnException: true);
        var host = TestHost.Create();
        host.Scenes.CreateScene("Live").Create("bad").AddComponent<Faulty>();
        Assert.Throws<ComponentFaultException>(() => host.RunFrame());
    }

    [Fact]
    public void Additive_loading_holds_activation_at_ninety_percent()
    {
        var host = TestHost.Create();
        var journal = new Journal();
        var op = host.Scenes.LoadSceneAsync("Slow", scene => SlowBuild(scene, journal));
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        // Eight frames are more than the three build steps need, so the last value seen is where
        // progress is held and not a point on the way.
        for (var i = 0; i < 8; i++)
        {
            host.RunFrame();
            seen.Add(op.Progress);
        }

        Assert.Equal(0.9f, seen[^1], 3);
        // Sorting leaves a sequence unchanged exactly when it never decreases; equal neighbours,
        // as in the held frames, are allowed.
        Assert.True(seen.SequenceEqual(seen.Order()), "progress never goes back");
        Assert.False(op.IsDone);
        // Both objects may already be built, yet none has woken: creation calls wait for
        // activation.
        Assert.Empty(journal.Lines);
        op.AllowSceneActivation = true;
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // One frame after activation is allowed both objects have woken, in the order they were
        // built.
        Assert.Equal(["s1:awake", "s2:awake"], journal.Lines.Where(l => l.EndsWith("awake", StringComparison.Ordinal)));
    }

    private static IEnumerable<float> SlowBuild(Scene scene, Journal journal)
    {
        for (var i = 1; i <= 2; i++)
        {
            var r = scene.Create("s" + i).AddComponent<Recorder>();
            r.Tag = "s" + i;
            r.Journal = journal;
            // Reports 1/3 and then 2/3, so the build spreads over several steps; the float divisor
            // matters, as whole-number division would give 0 both times.
            yield return i / 3f;
        }

        yield return 1f;
    }
}
