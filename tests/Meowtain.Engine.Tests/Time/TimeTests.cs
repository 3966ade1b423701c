/*
 * Tests the host's time keeping and what depends on it: scaled and unscaled time, fixed steps,
 * routines, delayed invokes and the fake clock. Setup builds a headless host with a Probe
 * component and runs one frame. A test then changes settings or starts routines, runs frames of
 * fixed length and compares against values read beforehand. Because the frame length is given, a
 * number of frames stands for a known span: 60 frames of 1/60 s are one second. The iterators at
 * the end are the routine bodies, which report their progress through lists or a callback.
 */
using System.Collections;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Timing;

namespace Meowtain.Engine.Tests.Time;

public class TimeTests
{
    private sealed class Probe : Component
    {
        public List<string> Events { get; } = [];

        /// <summary>
        /// Grows over the probe's whole life, so tests compare it with a reading taken after Setup.
        /// </summary>
        public int FixedSteps { get; private set; }

        protected internal override void FixedUpdate() => FixedSteps++;
    }

    private static (EngineHost Host, Probe Probe) Setup(double frameSeconds = 1.0 / 60.0)
    {
        var host = TestHost.Create(out _, frameSeconds: frameSeconds);
        var probe = host.Scenes.CreateScene("T").Create("probe").AddComponent<Probe>();
        // This frame gets the component started and may take fixed steps of its own, which is why
        // callers take their baselines afterwards.
        host.RunFrame(); // start
        return (host, probe);
    }

    /// <summary>
    /// A frame of 1/60 s is 166,666.67 ticks. Cutting off the fraction each time would leave 60
    /// frames 40 ticks short of a second, so the exact comparison demands that the remainder is
    /// carried over.
    /// </summary>
    [Theory]
    [InlineData(60, 1.0 / 60.0, 1.0)]
    [InlineData(30, 1.0 / 30.0, 1.0)]
    [InlineData(600, 1.0 / 60.0, 10.0)]
    public void The_host_alone_moves_a_fake_clock_by_exactly_the_frames_real_time(int frames, double frameSeconds, double seconds)
    {
        var clock = new FakeClock();
        var start = clock.UtcNow;
        // Built directly and not through TestHost, because the test needs to hold the clock it
        // reads.
        var host = new EngineHost(new Backends.HeadlessBackend(frameSeconds: frameSeconds), new HostOptions { Clock = clock, Seed = 1 });
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame();
        }

        Assert.Equal(TimeSpan.FromSeconds(seconds), clock.UtcNow - start);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_time_but_not_unscaled_time()
    {
        var (host, probe) = Setup();
        var scaledBefore = host.Time.Time;
        var unscaledBefore = host.Time.UnscaledTime;
        var fixedBefore = probe.FixedSteps;
        var realtime = false;
        var scaled = false;
        host.Time.TimeScale = 0f;
        probe.StartRoutine(Wait(new WaitForSecondsRealtime(0.5f), () => realtime = true));
        probe.StartRoutine(Wait(new WaitForSeconds(0.5f), () => scaled = true));
        probe.Invoke(() => probe.Events.Add("invoke"), 0.1f);
        // One second of real time, twice what the realtime wait needs, so that wait ends while the
        // scaled wait and the invoke stand still.
        host.Run(60);

        Assert.Equal(scaledBefore, host.Time.Time, 6);
        Assert.Equal(0f, host.Time.DeltaTime);
        Assert.Equal(unscaledBefore + 1.0, host.Time.UnscaledTime, 3);
        Assert.Equal(fixedBefore, probe.FixedSteps);
        Assert.True(realtime);
        Assert.False(scaled);
        Assert.Empty(probe.Events);

        host.Time.TimeScale = 1f;
        // About 0.67 s of scaled time, enough for the full 0.5 s wait and the 0.1 s invoke: both
        // were paused, not cancelled.
        host.Run(40);
        Assert.True(scaled);
        Assert.Equal(["invoke"], probe.Events);
    }

    /// <summary>
    /// At 0.02 s a step, one second of scaled time holds 50 steps; a scale of 0.5 gives 25 and a
    /// scale of 2 gives 100.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 1f, 60, 50)]
    [InlineData(1.0 / 30.0, 1f, 30, 50)]
    [InlineData(1.0 / 60.0, 0.5f, 60, 25)]
    [InlineData(1.0 / 60.0, 2f, 60, 100)]
    public void Fixed_steps_follow_scaled_time(double frame, float scale, int frames, int expectedSteps)
    {
        var (host, probe) = Setup(frame);
        host.Time.TimeScale = scale;
        var before = probe.FixedSteps;
        host.Run(frames);
        // One step either way is allowed, since the time left over from earlier frames decides on
        // which side of the edge a step falls.
        Assert.InRange(probe.FixedSteps - before, expectedSteps - 1, expectedSteps + 1);
    }

    /// <summary>
    /// Game time advances by the product of the two factors, so 0.5 and 3 give 1.5 s per real
    /// second; a multiplier of -1 is held at 0 and stops it.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 2.0)]
    [InlineData(0.5f, 3f, 1.5)]
    [InlineData(1f, 0f, 0.0)]
    [InlineData(0f, 4f, 0.0)]
    [InlineData(1f, -1f, 0.0)] // never below 0
    public void The_speed_multiplier_scales_game_time_beside_the_time_scale(float scale, float multiplier, double gameSecondsPerSecond)
    {
        var (host, probe) = Setup();
        host.Time.TimeScale = scale;
        host.Time.SpeedMultiplier = multiplier;
        var before = host.Time.Time;
        var unscaled = host.Time.UnscaledTime;
        var steps = probe.FixedSteps;
        host.Run(60);
        Assert.Equal(gameSecondsPerSecond, host.Time.Time - before, 3);
        // Neither factor may touch unscaled time, which still advances by one second.
        Assert.Equal(1.0, host.Time.UnscaledTime - unscaled, 3);
        Assert.InRange(probe.FixedSteps - steps, (gameSecondsPerSecond * 50) - 1, (gameSecondsPerSecond * 50) + 1);
        Assert.True(host.Time.SpeedMultiplier >= 0f);
    }

    [Fact]
    public void A_long_frame_takes_at_most_the_cap_of_fixed_steps_and_drops_the_rest()
    {
        // A frame of 0.3 s would need about 15 steps of 0.02 s, three times the cap set below.
        var (host, probe) = Setup(frameSeconds: 0.3);
        host.Time.MaxFixedStepsPerFrame = 5;
        var before = probe.FixedSteps;
        host.RunFrame();
        Assert.Equal(5, probe.FixedSteps - before);
        Assert.True(host.Time.DroppedFixedSteps > 0);
        before = probe.FixedSteps;
        host.RunFrame();
        Assert.Equal(5, probe.FixedSteps - before); // nothing left over from the dropped time
    }

    [Fact]
    public void The_fixed_step_never_goes_to_zero()
    {
        var host = TestHost.Create();
        // A step of zero would never use up the time waiting to be stepped through, so the setter
        // holds it at 0.001 or more. NaN goes back to 0.02.
        host.Time.FixedDeltaTime = 0f;
        Assert.True(host.Time.FixedDeltaTime >= 0.001f);
        host.Time.FixedDeltaTime = float.NaN;
        Assert.Equal(0.02f, host.Time.FixedDeltaTime);
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_later_steps_once_a_frame()
    {
        var (host, probe) = Setup();
        var steps = new List<long>();
        probe.StartRoutine(Steps(host, steps, 3));
        // StartRoutine itself runs the body up to its first yield, so the current frame is
        // recorded before any further frame runs.
        Assert.Equal([host.Time.FrameCount], steps);
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(3, steps.Count);
        // One step on starting and one in each of the two frames: three entries, the last two
        // frames after the first.
        Assert.Equal(steps[0] + 2, steps[2]);
    }

    [Fact]
    public void Stopping_a_routine_takes_effect_at_its_next_yield()
    {
        var (host, probe) = Setup();
        var steps = new List<long>();
        var r = probe.StartRoutine(Steps(host, steps, 10));
        host.RunFrame();
        r.Stop();
        host.Run(5);
        // One step came from starting and one from the frame before Stop; the five later frames
        // must add none.
        Assert.Equal(2, steps.Count);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_routine()
    {
        var (host, probe) = Setup();
        var log = new List<string>();
        probe.StartRoutine(Outer(probe, log));
        host.Run(30);
        // The two waits of 0.1 s run one after the other, about 0.2 s in total, well inside the
        // 0.5 s that 30 frames give.
        Assert.Equal(["outer-begin", "inner", "inner-done", "other-done", "outer-end"], log);
    }

    [Fact]
    public void Routines_of_a_deactivated_object_stop()
    {
        var (host, probe) = Setup();
        var steps = new List<long>();
        var r = probe.StartRoutine(Steps(host, steps, 100));
        probe.GameObject.SetActive(false);
        host.Run(3);
        // Only the step taken inside StartRoutine remains, although the body could supply 100.
        Assert.Single(steps);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Repeating_invokes_fire_at_their_rate_and_cancel()
    {
        var (host, probe) = Setup();
        var count = 0;
        probe.InvokeRepeating(() => count++, 0.5f, 0.25f);
        host.Run(60); // one second: fires at 0.5, 0.75, 1.0
        // The call due at 1.0 s falls right at the end of the run, where rounding of the summed
        // frame times decides whether it is included.
        Assert.InRange(count, 2, 3);
        probe.CancelInvoke();
        var atCancel = count;
        host.Run(60);
        Assert.Equal(atCancel, count);
        Assert.False(probe.IsInvoking());
    }

    [Fact]
    public void End_of_frame_routines_resume_after_drawing_in_the_same_frame()
    {
        var (host, probe) = Setup();
        var frames = new List<long>();
        probe.StartRoutine(EndOfFrame(host, frames));
        var started = host.Time.FrameCount;
        host.RunFrame();
        // The body passes one ordinary yield, which carries it into the next frame, and the
        // end-of-frame wait must resume in that same frame, not the one after.
        Assert.Equal([started, started + 1], frames);
    }

    [Fact]
    public void The_fake_clock_moves_only_when_told()
    {
        var clock = new FakeClock(new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(2));
        // Now is UTC plus the offset given: 8:00 and two hours make 10:00.
        Assert.Equal(10, clock.Now.Hour);
        clock.Advance(TimeSpan.FromMinutes(90));
        Assert.Equal(new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Utc), clock.UtcNow);
    }

    private static IEnumerator Wait(YieldInstruction wait, Action done)
    {
        yield return wait;
        // Reached only if the routine is resumed after its wait, so the callback not having run
        // shows that the wait is still pending.
        done();
    }

    private static IEnumerator Steps(EngineHost host, List<long> into, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Recorded before the yield, so the number of entries equals the number of times the
            // body was run.
            into.Add(host.Time.FrameCount);
            yield return null;
        }
    }

    private static IEnumerator EndOfFrame(EngineHost host, List<long> into)
    {
        into.Add(host.Time.FrameCount);
        yield return null;
        yield return new WaitForEndOfFrame();
        into.Add(host.Time.FrameCount);
    }

    private static IEnumerator Outer(Component owner, List<string> log)
    {
        log.Add("outer-begin");
        // Yielding an iterator runs it as part of this routine, and the next line is not reached
        // until it has finished.
        yield return Inner(log);
        var other = owner.StartRoutine(Other(log));
        // Here the wait is on a routine already started on its own; the outer one resumes once
        // that has ended.
        yield return other;
        log.Add("outer-end");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return new WaitForSeconds(0.1f);
        log.Add("inner-done");
    }

    private static IEnumerator Other(List<string> log)
    {
        yield return new WaitForSeconds(0.1f);
        log.Add("other-done");
    }
}
