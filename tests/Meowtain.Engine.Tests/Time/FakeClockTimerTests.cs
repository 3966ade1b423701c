/*
 * Drives timers, delays and cancellation timeouts made from FakeClock's TimeProvider by moving the
 * clock with Advance or Set. The timers are created first, then the clock is moved, and the
 * effects are checked straight after the call, with no real waiting. This relies on due callbacks
 * running inside the move. The tests fix when a timer fires, in what order, and what re-arming,
 * stopping or disposing it does. The last one follows an async method whose steps must also finish
 * inside the move.
 */
using Meowtain.Engine.Timing;

namespace Meowtain.Engine.Tests.Time;

/// <summary>Timers on the fake clock: they fire when the clock is moved to their time, never on their own.</summary>
public class FakeClockTimerTests
{
    /// <summary>
    /// The rows lie just short of the due time, exactly on it and past it; reaching it exactly
    /// counts as ended.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.999, false)]
    [InlineData(1.0, 1.0, true)]
    [InlineData(0.001, 1.0 / 60, true)]
    [InlineData(30.0, 29.99, false)]
    [InlineData(30.0, 30.01, true)]
    public void A_delay_ends_when_the_clock_reaches_it_and_not_before(double delaySeconds, double movedSeconds, bool ended)
    {
        var clock = new FakeClock();
        var delay = Task.Delay(TimeSpan.FromSeconds(delaySeconds), clock.TimeProvider);
        var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(delaySeconds), clock.TimeProvider);
        Assert.False(delay.IsCompleted);

        // In frames, as the host moves it (whole ticks, the fractions carried).
        var moved = TimeSpan.FromSeconds(movedSeconds).Ticks;
        // Gives 600 moves a second: 1.0 s makes 600, and 1/60 s makes 10.
        var frames = (int)Math.Round(movedSeconds * 600);
        for (var i = 0; i < frames; i++)
        {
            // Each step is the difference of two running totals, so the rounding cancels out and
            // the sum is exactly moved. For one second, 10,000,000 ticks over 600 frames, the
            // steps begin 16666, 16667, 16667.
            clock.Advance(TimeSpan.FromTicks((moved * (i + 1) / frames) - (moved * i / frames)));
        }

        Assert.Equal((ended, ended), (delay.IsCompleted, timeout.IsCancellationRequested));
    }

    [Fact]
    public void Timers_fire_earliest_first_once_each_period_and_never_once_disposed_or_stopped()
    {
        var clock = new FakeClock();
        var fired = new List<string>();
        // Made before "early" though due after it, so the expected order can come only from the
        // due times and not from creation order.
        var late = clock.TimeProvider.CreateTimer(_ => fired.Add("late@" + Now()), null, TimeSpan.FromSeconds(2), Timeout.InfiniteTimeSpan);
        using var early = clock.TimeProvider.CreateTimer(_ => fired.Add("early@" + Now()), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        using var every = clock.TimeProvider.CreateTimer(_ => fired.Add("every"), null, TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(3));
        var gone = clock.TimeProvider.CreateTimer(_ => fired.Add("gone"), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        gone.Dispose();
        using var stopped = clock.TimeProvider.CreateTimer(_ => fired.Add("stopped"), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        // An infinite due time disarms the timer without disposing it, and Change reports true
        // because the timer is still alive.
        Assert.True(stopped.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan));

        // One long move fires each due timer in time order (the clock reads the end of the move).
        clock.Advance(TimeSpan.FromSeconds(10));
        // "every" is due at 3, 6 and 9 s, so a single move of 10 s owes it three calls; its next
        // is at 12 s.
        Assert.Equal(["early@10", "late@10", "every", "every", "every"], fired);

        // A timer moved on fires at its new time; a set of the clock fires what it passes. At 15 s
        // both are due: the one set earlier fires first.
        fired.Clear();
        // Counted from the clock's present 10 s, this sets "late" for 15 s. "every" gets its own
        // 15 s only when it fires for 12 s in the move below, which is why "late" goes first.
        Assert.True(late.Change(TimeSpan.FromSeconds(5), Timeout.InfiniteTimeSpan));
        clock.Set(clock.UtcNow.AddSeconds(4.5));
        Assert.Equal(["every"], fired);
        clock.Set(clock.UtcNow.AddSeconds(0.5));
        Assert.Equal(["every", "late@15", "every"], fired);
        late.Dispose();
        // Change on a disposed timer returns false and must not arm it again.
        Assert.False(late.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan));

        // A new FakeClock starts at the same default time as the one under test, so the difference
        // is the seconds moved so far.
        string Now() => ((int)Math.Round((clock.UtcNow - new FakeClock().UtcNow).TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_timer_set_by_a_timer_fires_at_its_own_time_not_in_the_move_that_set_it()
    {
        var clock = new FakeClock();
        var fired = new List<int>();
        // Created disarmed, so that it exists for the first timer's callback to arm.
        using var second = clock.TimeProvider.CreateTimer(_ => fired.Add(2), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        using var first = clock.TimeProvider.CreateTimer(_ =>
        {
            fired.Add(1);
            second.Change(TimeSpan.FromMilliseconds(1), Timeout.InfiniteTimeSpan);
        }, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);

        // "first" fires at 1 s and sets "second" for 1.001 s. The move ends at 1 s, so "second"
        // has to wait for the next one.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([1], fired);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal([1, 2], fired);
    }

    [Fact]
    public void The_clock_s_time_provider_tells_its_time()
    {
        var clock = new FakeClock();
        var before = clock.TimeProvider.GetTimestamp();
        clock.Advance(TimeSpan.FromSeconds(2.5));
        Assert.Equal(clock.UtcNow, clock.TimeProvider.GetUtcNow().UtcDateTime);
        // Elapsed time is worked out from timestamps and not from UtcNow, so both readings of the
        // provider must move together.
        Assert.Equal(TimeSpan.FromSeconds(2.5), clock.TimeProvider.GetElapsedTime(before));
    }

    /// <summary>A context that keeps what is posted to it and never runs it, as a busy test runner's may.</summary>
    private sealed class HeldContext : SynchronizationContext
    {
        public int Held { get; private set; }

        /// <summary>
        /// Only counts: the callback is dropped, so an await that resumed through this context
        /// would hang for good.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => Held++;
    }

    [Fact]
    public void What_a_timer_completes_goes_on_while_the_clock_moves_even_on_a_thread_with_its_own_context()
    {
        var clock = new FakeClock();
        var before = SynchronizationContext.Current;
        var held = new HeldContext();
        // The runtime does not continue an await inline on a thread with a custom context. The
        // checks right after Advance can therefore pass only if the timers fire with this context
        // out of the way.
        SynchronizationContext.SetSynchronizationContext(held);
        try
        {
            var steps = new List<string>();
            async Task Chain()
            {
                await Task.Delay(TimeSpan.FromSeconds(1), clock.TimeProvider).ConfigureAwait(false);
                steps.Add("delayed");
                // Made while the first move is running, with the clock at 1 s, so it is due at 2 s
                // and needs the second Advance.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1), clock.TimeProvider);
                var cancelled = new TaskCompletionSource();
                // Turns the token's cancellation into a cancelled task. The source uses default
                // options, which allow the code awaiting it to continue inside the cancelling
                // call.
                using var registration = timeout.Token.Register(() => cancelled.TrySetCanceled(timeout.Token));
                try
                {
                    await cancelled.Task.ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    steps.Add("timed out");
                }
            }

            // Runs up to the first await before returning, so the delay is already set when the
            // clock moves.
            var chain = Chain();
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(["delayed"], steps);
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(["delayed", "timed out"], steps);
            Assert.True(chain.IsCompleted);
            // Whatever the clock does to the context while timers fire, the caller must find its
            // own back afterwards.
            Assert.Same(held, SynchronizationContext.Current);
        }
        finally
        {
            // The runner's thread goes on to other work, where a context that drops its callbacks
            // would stall awaits.
            SynchronizationContext.SetSynchronizationContext(before);
        }
    }
}
