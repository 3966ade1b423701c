/*
 * Steps iterator routines and timed callbacks from the frame loop, on the clock that a GameTime
 * keeps. Start runs a routine's body at once up to its first wait and lists it only if it is still
 * waiting. Tick then runs the due invokes and polls what each listed routine yielded, stepping
 * those whose wait is over, while EndOfFrame does the same only for routines held by a
 * WaitForEndOfFrame. Stopping and cancelling only set flags, so both may happen in the middle of a
 * walk; the entries leave the lists when a walk finishes.
 */
using System.Collections;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Timing;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>
    /// Polled when the routine is about to be resumed, not at the moment of the yield, so an
    /// instruction that measures time starts counting at its first poll.
    /// </summary>
    internal abstract bool KeepWaiting(GameTime time);
}

/// <summary>Waits a number of scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>
    /// NaN means not polled yet. The deadline is never cleared, so each wait needs a new instance.
    /// </summary>
    private double m_Until = double.NaN;

    internal override bool KeepWaiting(GameTime time)
    {
        if (double.IsNaN(m_Until))
        {
            // With 0.5 seconds yielded at time 1.00 and first polled at 1.02, the wait ends at
            // 1.52.
            m_Until = time.Time + seconds;
        }

        // The small slack keeps rounding in the summed frame times from costing one more frame.
        return time.Time < m_Until - 1e-9;
    }
}

/// <summary>Waits a number of unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private double m_Until = double.NaN;

    internal override bool KeepWaiting(GameTime time)
    {
        if (double.IsNaN(m_Until))
        {
            m_Until = time.UnscaledTime + seconds;
        }

        return time.UnscaledTime < m_Until - 1e-9;
    }
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting(GameTime time) => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting(GameTime time) => condition();
}

/// <summary>Resumes after the frame has been drawn (screenshots are taken there).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>
    /// Never holds the routine by itself: Resume passes over it in Tick by its type, and EndOfFrame
    /// lets it through.
    /// </summary>
    internal override bool KeepWaiting(GameTime time) => false;
}

/// <summary>A running frame-stepped routine.</summary>
public sealed class Routine : YieldInstruction
{
    /// <summary>
    /// The innermost enumerator is on top; an empty stack means the body has ended or thrown.
    /// </summary>
    private readonly Stack<IEnumerator> m_Stack = new();

    internal Routine(IEnumerator body, Component? owner)
    {
        m_Stack.Push(body);
        Owner = owner;
    }

    public Component? Owner { get; }

    public bool IsRunning => !IsStopped && m_Stack.Count > 0;

    /// <summary>
    /// Stays false for a routine that ran to its end; IsRunning covers both cases.
    /// </summary>
    public bool IsStopped { get; private set; }

    /// <summary>
    /// The last object yielded. Null, or a type Resume does not know, waits just until the next
    /// frame.
    /// </summary>
    internal object? Waiting { get; private set; }

    internal bool WaitsForEndOfFrame => Waiting is WaitForEndOfFrame;

    internal long LastStepFrame { get; set; } = -1;

    /// <summary>Stops the routine; it does not resume from its current yield.</summary>
    public void Stop() => IsStopped = true;

    /// <summary>
    /// Lets one routine yield another and go on once that one has ended or been stopped.
    /// </summary>
    internal override bool KeepWaiting(GameTime time) => IsRunning;

    /// <summary>Runs until the next yield that waits. Returns false when the routine has ended.</summary>
    internal bool Step()
    {
        Waiting = null;
        while (m_Stack.Count > 0 && !IsStopped)
        {
            var top = m_Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (ComponentFaultException)
            {
                throw;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Routine of " + (Owner?.ToString() ?? "host"));
                // Emptying the stack ends the enclosing enumerators too, so a failed nested body
                // does not return to its caller.
                m_Stack.Clear();
                return false;
            }

            if (!moved)
            {
                m_Stack.Pop();
                // The enclosing enumerator goes on within this same step, so finishing a nested
                // body costs no frame.
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    // The nested body starts at once, in this step.
                    m_Stack.Push(nested);
                    continue;
                default:
                    Waiting = top.Current;
                    return true;
            }
        }

        return false;
    }
}

/// <summary>Runs routines and delayed or repeating invokes for a host.</summary>
public sealed class Scheduler
{
    private readonly GameTime m_Time;
    private readonly List<Routine> m_Routines = [];
    private readonly List<InvokeEntry> m_Invokes = [];

    // The invokes due this frame are walked from a copy (an action may add or cancel others), kept
    // so that a frame with invokes waiting makes no garbage.
    private readonly List<InvokeEntry> m_InvokesWalked = [];

    internal Scheduler(GameTime time) => m_Time = time;

    public int RoutineCount => m_Routines.Count(r => r.IsRunning);

    public Routine Start(IEnumerator body, Component? owner)
    {
        // Counting the first step as this frame's keeps a later Tick in the same frame from
        // stepping the routine again.
        var routine = new Routine(body, owner) { LastStepFrame = m_Time.FrameCount };
        if (routine.Step())
        {
            m_Routines.Add(routine);
        }

        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in m_Routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    /// <summary>
    /// A negative delay counts as zero, and even then the action waits for a Tick. A repeat of zero
    /// or less means it runs once.
    /// </summary>
    internal void Invoke(Component owner, Action action, float delay, float repeat, string name) =>
        m_Invokes.Add(new InvokeEntry(owner, action, m_Time.Time + Math.Max(0f, delay), repeat, name));

    internal void CancelInvokes(Component owner, string? name)
    {
        foreach (var i in m_Invokes)
        {
            if (i.Owner == owner && (name is null || i.Name == name))
            {
                i.Cancelled = true;
            }
        }
    }

    internal bool IsInvoking(Component owner, string? name) =>
        m_Invokes.Any(i => !i.Cancelled && i.Owner == owner && (name is null || i.Name == name));

    /// <summary>Runs due invokes, then resumes routines whose wait is over (not end-of-frame ones).</summary>
    internal void Tick()
    {
        if (m_Invokes.Count > 0)
        {
            // Cleared here as well as below, because a ComponentFaultException leaves the walk
            // before the later clear.
            m_InvokesWalked.Clear();
            m_InvokesWalked.AddRange(m_Invokes);
            foreach (var inv in m_InvokesWalked)
            {
                if (inv.Cancelled || inv.Owner.IsDestroyed)
                {
                    inv.Cancelled = true;
                    continue;
                }

                if (m_Time.Time + 1e-9 < inv.Due || !inv.Owner.IsActiveAndEnabled)
                {
                    // An invoke whose owner is inactive keeps its due time and fires once the
                    // owner is active again.
                    continue;
                }

                if (inv.Repeat > 0)
                {
                    // Counted from the due time, not from now, so late frames cause no drift: due
                    // at 2.0 with repeat 0.5 and run at 2.03, it is next due at 2.5. Missed
                    // repeats are caught up one per Tick.
                    inv.Due += inv.Repeat;
                }
                else
                {
                    // Marked before the action runs, so IsInvoking no longer counts it inside the
                    // action and a throw cannot make it run twice.
                    inv.Cancelled = true;
                }

                try
                {
                    inv.Action();
                }
                catch (ComponentFaultException)
                {
                    throw;
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "Invoke " + inv.Name + " of " + inv.Owner);
                }
            }

            m_InvokesWalked.Clear();
            m_Invokes.RemoveAll(static i => i.Cancelled);
        }

        Resume(endOfFrame: false);
    }

    internal void EndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (m_Routines.Count == 0)
        {
            return;
        }

        // Walks a copy, since a step may start routines and so add to the list.
        foreach (var r in m_Routines.ToArray())
        {
            if (!r.IsRunning || r.WaitsForEndOfFrame != endOfFrame)
            {
                continue;
            }

            // A routine moves at most one step per frame, except to reach the end of the frame.
            if (!endOfFrame && r.LastStepFrame == m_Time.FrameCount)
            {
                continue;
            }

            if (r.Waiting is YieldInstruction y && y.KeepWaiting(m_Time))
            {
                continue;
            }

            if (r.Waiting is SceneLoadOperation op && !op.IsDone)
            {
                continue;
            }

            // A failed or cancelled task counts as completed too; its exception is not raised
            // here.
            if (r.Waiting is Task task && !task.IsCompleted)
            {
                continue;
            }

            r.LastStepFrame = m_Time.FrameCount;
            r.Step();
        }

        m_Routines.RemoveAll(static r => !r.IsRunning);
    }

    private sealed class InvokeEntry(Component owner, Action action, double due, float repeat, string name)
    {
        public Component Owner { get; } = owner;

        public Action Action { get; } = action;

        public double Due { get; set; } = due;

        public float Repeat { get; } = repeat;

        public string Name { get; } = name;

        public bool Cancelled { get; set; }
    }
}
