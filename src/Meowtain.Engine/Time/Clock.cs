namespace Meowtain.Engine.Timing;

/// <summary>Wall-clock time, injectable so tests can set the date.</summary>
public interface IClock
{
    DateTime UtcNow { get; }

    DateTime Now { get; }

    /// <summary>Time and timers on this clock, for code that waits on it (delays, timeouts).</summary>
    TimeProvider TimeProvider { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime Now => DateTime.Now;

    public TimeProvider TimeProvider => TimeProvider.System;
}

/// <summary>A clock that moves only when told; the headless host moves it with each frame.</summary>
public sealed class FakeClock(DateTime utcStart, TimeSpan? localOffset = null) : IClock
{
    private FakeClockTimers? m_Timers;

    public FakeClock()
        : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc))
    {
    }

    public DateTime UtcNow { get; private set; } = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);

    public TimeSpan LocalOffset { get; set; } = localOffset ?? TimeSpan.Zero;

    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    /// <summary>
    /// Time and timers on this clock, for code that waits (delays, cancellations after a time):
    /// a timer fires when the clock is moved to or past its time, on the thread that moves it,
    /// earliest first, and what its firing sets going runs there and then. Nothing fires on its
    /// own, so a test that steps frames never waits.
    /// </summary>
    public TimeProvider TimeProvider => m_Timers ??= new FakeClockTimers(this);

    public void Advance(TimeSpan by)
    {
        UtcNow += by;
        m_Timers?.FireDue();
    }

    public void Set(DateTime utc)
    {
        UtcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        m_Timers?.FireDue();
    }
}

/// <summary>The timers of a <see cref="FakeClock"/>; they may be made and changed from any thread.</summary>
internal sealed class FakeClockTimers(FakeClock clock) : TimeProvider
{
    private readonly object m_Gate = new();
    private readonly List<Timer> m_Timers = [];
    private long m_Order;

    public override DateTimeOffset GetUtcNow() => new(clock.UtcNow);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => clock.UtcNow.Ticks;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Fires every timer due by now, earliest first (in the order they were set on a tie); callbacks run outside the lock and may set timers.</summary>
    internal void FireDue()
    {
        while (true)
        {
            Timer? next = null;
            lock (m_Gate)
            {
                var now = clock.UtcNow;
                foreach (var timer in m_Timers)
                {
                    if (timer.Due <= now && (next is null || timer.Due < next.Due || (timer.Due == next.Due && timer.Order < next.Order)))
                    {
                        next = timer;
                    }
                }

                if (next is null)
                {
                    return;
                }

                if (next.Period > TimeSpan.Zero)
                {
                    next.Due += next.Period;
                    next.Order = m_Order++;
                }
                else
                {
                    m_Timers.Remove(next);
                }
            }

            // As a pool timer's callback does, with no synchronisation context: what the callback
            // completes (a delay, a cancellation) then goes on here and now, instead of being
            // queued to another thread that would answer whenever it is given time.
            var context = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try
            {
                next.Callback(next.State);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(context);
            }
        }
    }

    private bool Change(Timer timer, TimeSpan dueTime, TimeSpan period)
    {
        lock (m_Gate)
        {
            if (timer.Disposed)
            {
                return false;
            }

            m_Timers.Remove(timer);
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                return true;
            }

            ArgumentOutOfRangeException.ThrowIfLessThan(dueTime, TimeSpan.Zero);
            if (period != Timeout.InfiniteTimeSpan)
            {
                ArgumentOutOfRangeException.ThrowIfLessThan(period, TimeSpan.Zero);
            }

            timer.Due = clock.UtcNow + dueTime;
            timer.Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
            timer.Order = m_Order++;
            m_Timers.Add(timer);
            return true;
        }
    }

    private void Dispose(Timer timer)
    {
        lock (m_Gate)
        {
            timer.Disposed = true;
            m_Timers.Remove(timer);
        }
    }

    private sealed class Timer(FakeClockTimers owner, TimerCallback callback, object? state) : ITimer
    {
        public TimerCallback Callback { get; } = callback;

        public object? State { get; } = state;

        public DateTime Due { get; set; }

        public TimeSpan Period { get; set; }

        public long Order { get; set; }

        public bool Disposed { get; set; }

        public bool Change(TimeSpan dueTime, TimeSpan period) => owner.Change(this, dueTime, period);

        public void Dispose() => owner.Dispose(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
