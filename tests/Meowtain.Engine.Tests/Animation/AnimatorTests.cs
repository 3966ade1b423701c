/*
 * Runs animators and tweens inside a headless engine host, stepping whole frames by hand and then
 * looking at states, events and animated values. Several tests share a small page built by one
 * helper, on which PageTransitions installs its hidden, shown and in-between states; the others
 * add states and transitions of their own. Parameters and triggers are set between frames and take
 * effect when the next frame runs. Timings are counted in frames of 1/60 s, so each count is
 * chosen to land just past, or well inside, a duration.
 */
using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;

namespace Meowtain.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly EngineHost m_Host;
    private readonly Scene m_Scene;

    /// <summary>
    /// xUnit builds a new instance for each test case, so no host, scene or time scale carries over
    /// from one to the next.
    /// </summary>
    public AnimatorTests()
    {
        m_Host = new EngineHost(new HeadlessBackend(), new HostOptions { Seed = 1 });
        m_Scene = m_Host.Scenes.CreateScene("Anim");
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Page_transition_in_reaches_its_rest_in_unscaled_time_while_the_game_is_paused()
    {
        using var scope = Log.BeginScope(throwOnException: true);
        var (animator, group, content) = Page();
        var events = new List<string>();
        animator.StateEntered += s => events.Add("enter " + s.Name);
        animator.StateRested += s => events.Add("rest " + s.Name);
        // With the time scale at 0, only unscaled time can move the fade, so any progress below
        // proves which clock the page uses.
        m_Host.Time.TimeScale = 0f;
        Run(1);
        Assert.Equal(["enter Hidden", "rest Hidden"], events);
        Assert.Equal(0f, group.Alpha);
        // Drops the events of the starting state, so the next list holds just those of the way in.
        events.Clear();

        animator.SetTrigger(PageTransitions.TransitionIn);
        Run(1);
        Assert.Equal(PageTransitions.TransitionIn, animator.CurrentStateName);
        // One frame in, the fade has begun but is far from done; the lower bound catches a
        // transition that was entered without being advanced.
        Assert.InRange(group.Alpha, 0.01f, 0.5f);
        Assert.True(content.Transform.LocalScale.X < 1f);

        Run(18); // 19 frames of 1/60 s > 0.3 s
        // There is no "rest TransitionIn": a state that leads on to another is left when its time
        // is up, and just the final state reports a rest.
        Assert.Equal(["enter TransitionIn", "enter Shown", "rest Shown"], events);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Vector2.One, content.Transform.LocalScale);
        Assert.False(animator.IsTriggerSet(PageTransitions.TransitionIn)); // used up
        events.Clear();

        animator.SetTrigger(PageTransitions.TransitionOut);
        // 16 frames are about 0.267 s, the first whole frame count past the duration.
        Run(16); // 0.25 s
        Assert.Equal(["enter TransitionOut", "enter Hidden", "rest Hidden"], events);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void In_scaled_time_a_paused_game_holds_the_animation()
    {
        var (animator, group, _) = Page();
        // The installed page runs on unscaled time, so it has to be switched over before the time
        // scale can hold it.
        animator.UpdateMode = AnimatorUpdateMode.Normal;
        m_Host.Time.TimeScale = 0f;
        animator.SetTrigger(PageTransitions.TransitionIn);
        Run(60);
        // The trigger is still taken at time scale 0: changing state needs an update, not elapsed
        // time. Only the fade stands still, so alpha stays at 0 after 60 frames.
        Assert.Equal(PageTransitions.TransitionIn, animator.CurrentStateName);
        Assert.Equal(0f, group.Alpha);

        m_Host.Time.TimeScale = 1f;
        // 20 frames are about 0.333 s, enough for the whole 0.3 s way in, none of which had passed
        // while paused.
        Run(20);
        Assert.Equal(PageTransitions.Shown, animator.CurrentStateName);
    }

    [Fact]
    public void A_rest_state_callback_runs_each_update_until_it_disables_the_animator()
    {
        // The page pattern: the shown state's behaviour reports the end of the transition and switches the animator off.
        using var scope = Log.BeginScope(throwOnException: true);
        var (animator, _, _) = Page();
        var reports = 0;
        animator.GetState(PageTransitions.Shown)!.OnUpdate = (a, _) =>
        {
            reports++;
            a.Enabled = false;
        };
        // The trigger is set before the first frame runs, so Hidden must be left before its own
        // update callback gets a turn. Reporting first and changing state afterwards would throw
        // here.
        animator.GetState(PageTransitions.Hidden)!.OnUpdate = (_, _) => throw new InvalidOperationException("hidden must not report while showing");
        animator.Enabled = false;

        animator.Enabled = true;
        animator.SetTrigger(PageTransitions.TransitionIn);
        // Half a second leaves many frames after Shown is reached, so a count of 1 shows that
        // disabling the animator inside its own callback stops the later updates.
        Run(30);
        Assert.Equal(1, reports);
        Assert.False(animator.Enabled);
        Assert.Equal(PageTransitions.Shown, animator.CurrentStateName); // kept while off

        animator.Enabled = true;
        Run(1);
        Assert.Equal(2, reports); // a fresh report each time it is switched back on in the rest state
    }

    [Fact]
    public void Hiding_during_the_way_in_turns_round_at_once()
    {
        var (animator, group, _) = Page();
        animator.SetTrigger(PageTransitions.TransitionIn);
        // 8 frames are about 0.133 s, less than half of the way in, so the page is still in
        // TransitionIn when the opposite trigger arrives.
        Run(8);
        var midway = group.Alpha;
        animator.SetTrigger(PageTransitions.TransitionOut);
        Run(1);
        Assert.Equal(PageTransitions.TransitionOut, animator.CurrentStateName);
        Run(20);
        Assert.Equal(PageTransitions.Hidden, animator.CurrentStateName);
        // Guards the setup: had the fade not started, this would not have tested a turn in
        // mid-transition.
        Assert.True(midway > 0f);
    }

    [Fact]
    public void Transitions_follow_bools_and_floats_and_a_trigger_waits_until_a_transition_uses_it()
    {
        var animator = m_Scene.Create("Cat").AddComponent<Animator>();
        animator.AddState("Idle");
        animator.AddState("Walk");
        animator.AddState("Run");
        // Jump lasts 0.1 s and then goes to Idle by itself; the other states have no duration and
        // wait for a condition.
        animator.AddState("Jump", 0.1f).Then("Idle");
        animator.AddTransition("Idle", "Walk", condition: a => a.GetBool("moving"));
        animator.AddTransition("Walk", "Run", condition: a => a.GetFloat("speed") > 2f);
        animator.AddTransition("Run", "Idle", condition: a => !a.GetBool("moving"));
        animator.AddTransition("Idle", "Jump", "jump");
        var entered = new List<string>();
        animator.StateEntered += s => entered.Add(s.Name);

        animator.SetBool("moving", true);
        // A single update enters the first added state, Idle, and goes on to Walk, since the
        // condition already holds. The entered list below records both.
        Run(1);
        Assert.Equal("Walk", animator.CurrentStateName);

        animator.SetTrigger("jump"); // nothing leaves Walk on it: it stays set
        Run(2);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet("jump"));

        animator.SetFloat("speed", 3f);
        Run(1);
        Assert.Equal("Run", animator.CurrentStateName);

        animator.SetBool("moving", false);
        // Two transitions chain in one update: Run to Idle because moving is false, then Idle to
        // Jump on the trigger left over from Walk. Using the trigger clears it.
        Run(1);
        Assert.Equal("Jump", animator.CurrentStateName); // back to Idle, and the waiting trigger fires from there
        Assert.False(animator.IsTriggerSet("jump"));
        // 7 frames are about 0.117 s, just past Jump's 0.1 s.
        Run(7);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(["Idle", "Walk", "Run", "Idle", "Jump", "Idle"], entered);

        animator.SetTrigger("jump");
        // Taken back before any update has seen it, so Idle is not left.
        animator.ResetTrigger("jump");
        Run(1);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Throws<InvalidOperationException>(() => animator.Play("Swim"));
    }

    // 32-bit FNV-1a over the name's characters; the values were worked out once outside the engine.
    [Theory]
    [InlineData("", -2128831035)] // 0x811C9DC5, the offset basis
    [InlineData("a", -468965076)] // 0xE40C292C
    [InlineData("Off", 231126186)] // 0x0DC6B4AA
    [InlineData("Impact", 1686449335)] // 0x64852CB7
    [InlineData("Settle", 526365338)] // 0x1F5FB29A
    [InlineData("TransitionIn", -1362674707)] // 0xAEC73BED
    [InlineData("TransitionOut", -2021989930)] // 0x877AE1D6
    public void StringToHash_gives_the_fnv1a_of_the_name(string name, int hash) =>
        Assert.Equal(hash, Animator.StringToHash(name));

    [Fact]
    public void Tween_runs_to_exactly_one_and_can_use_unscaled_time()
    {
        var owner = m_Scene.Create("Tweener").AddComponent<Animator>();
        m_Host.Time.TimeScale = 0f;
        var scaled = new List<float>();
        var unscaled = new List<float>();
        var done = 0;
        // Both tweens differ in their clock: this one gets scaled time, which stands still, so any
        // value it reports must be the start value 0.
        Tween.Float(owner, 0f, 10f, 0.1f, scaled.Add);
        Tween.Float(owner, 0f, 10f, 0.1f, unscaled.Add, Ease.Linear, unscaledTime: true, onComplete: () => done++);
        Run(10);

        Assert.All(scaled, v => Assert.Equal(0f, v));
        // Compared without a tolerance: the last value must be the end value itself, not one
        // frame's step short of it or beyond.
        Assert.Equal(10f, unscaled[^1]);
        Assert.Equal(1, done);
        // 0.1 s is 6 frames; the range leaves room for an extra call at either end, yet 10 would
        // mean the tween kept reporting after it was done.
        Assert.True(unscaled.Count is >= 6 and <= 8);
    }

    /// <summary>
    /// The animator sits on the root while the alpha and scale it drives belong to the child, so
    /// tests read their results from the returned group and content.
    /// </summary>
    private (Animator Animator, CanvasGroup Group, RectTransform Content) Page()
    {
        var root = m_Scene.Create("Page");
        root.AddComponent<RectTransform>();
        var content = root.CreateChild("Content");
        var rt = content.AddComponent<RectTransform>();
        var group = content.AddComponent<CanvasGroup>();
        var animator = root.AddComponent<Animator>();
        PageTransitions.Install(animator, group, rt);
        return (animator, group, rt);
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            m_Host.RunFrame();
        }
    }
}
