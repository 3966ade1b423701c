using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stands still while the time scale is 0.</summary>
    Normal,

    /// <summary>Real frame time: runs on while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>
/// A named state of an <see cref="Animator"/>. A state with a duration plays its clip from
/// normalised time 0 to 1 and then moves on to <see cref="Next"/>, or rests at 1 when it has none
/// (or loops). A state with duration 0 rests as soon as it is entered.
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
    }

    public string Name { get; }

    public int Hash { get; }

    /// <summary>Seconds from normalised time 0 to 1 at speed 1; 0 for a resting pose.</summary>
    public float Duration { get; set; }

    public bool Loop { get; set; }

    /// <summary>The state entered when this one's clip ends (an exit-time transition); null to rest.</summary>
    public string? Next { get; set; }

    /// <summary>Sets properties for a normalised time (0..1).</summary>
    public Action<float>? Clip { get; set; }

    public Action<Animator>? OnEnter { get; set; }

    public Action<Animator>? OnExit { get; set; }

    /// <summary>Called on every animator update while the state is current, after the clip.</summary>
    public Action<Animator, float>? OnUpdate { get; set; }

    public AnimatorState WithClip(float duration, Action<float> clip)
    {
        Duration = duration;
        Clip = clip;
        return this;
    }

    public AnimatorState Then(string next)
    {
        Next = next;
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>A transition taken when its trigger is set (the trigger is used up) and its condition holds.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, int? trigger, Func<Animator, bool>? condition)
    {
        From = from;
        To = to;
        Trigger = trigger;
        Condition = condition;
    }

    /// <summary>The source state; null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public int? Trigger { get; }

    public Func<Animator, bool>? Condition { get; }

    /// <summary>Whether an any-state transition may re-enter the state it would leave.</summary>
    public bool CanTransitionToSelf { get; set; }
}

/// <summary>
/// A small state machine that plays named states: triggers, bools and floats as parameters,
/// transitions on triggers or conditions, clips as functions of normalised time, per-state
/// update callbacks, and events when a state is entered and when it comes to rest. It updates
/// after the ordinary components of a frame, in scaled or unscaled time. Disabling it freezes it
/// where it is; enabling it resumes from the same state.
/// </summary>
[ExecutionOrder(1000)]
public sealed class Animator : Component
{
    private readonly Dictionary<int, AnimatorState> m_States = [];
    private readonly List<AnimatorTransition> m_Transitions = [];
    private readonly HashSet<int> m_Triggers = [];
    private readonly Dictionary<int, bool> m_Bools = [];
    private readonly Dictionary<int, float> m_Floats = [];
    private AnimatorState? m_Default;
    private bool m_RestReported;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState { get; private set; }

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Normalised time of the current state (0..1, growing past 1 for a looping state).</summary>
    public float NormalizedTime { get; private set; }

    /// <summary>True when the current state has finished its clip and has nowhere to go on its own.</summary>
    public bool IsResting => CurrentState is not null && m_RestReported;

    public IReadOnlyCollection<AnimatorState> States => m_States.Values;

    /// <summary>Raised when a state becomes current.</summary>
    public event Action<AnimatorState>? StateEntered;

    /// <summary>Raised once each time a state comes to rest (a resting pose reached or a clip ended with no next state).</summary>
    public event Action<AnimatorState>? StateRested;

    /// <summary>A stable id for a state or parameter name (FNV-1a over its UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name)
            {
                h = (h ^ ch) * 16777619u;
            }

            return (int)h;
        }
    }

    /// <summary>Adds a state; the first one added is the default state unless another is chosen.</summary>
    public AnimatorState AddState(string name, float duration = 0f, Action<float>? clip = null)
    {
        var hash = StringToHash(name);
        if (m_States.ContainsKey(hash))
        {
            throw new InvalidOperationException("Animator on '" + GameObject.Name + "' already has a state '" + name + "'.");
        }

        var s = new AnimatorState(name) { Duration = duration, Clip = clip };
        m_States.Add(hash, s);
        m_Default ??= s;
        return s;
    }

    public AnimatorState? GetState(string name) => m_States.GetValueOrDefault(StringToHash(name));

    public bool HasState(string name) => m_States.ContainsKey(StringToHash(name));

    public string? DefaultState
    {
        get => m_Default?.Name;
        set => m_Default = value is null ? null : RequireState(value);
    }

    /// <summary>A transition from <paramref name="from"/> (null: any state) to <paramref name="to"/>.</summary>
    public AnimatorTransition AddTransition(string? from, string to, string? trigger = null, Func<Animator, bool>? condition = null)
    {
        if (trigger is null && condition is null)
        {
            throw new ArgumentException("A transition needs a trigger or a condition.", nameof(trigger));
        }

        var t = new AnimatorTransition(from is null ? null : RequireState(from), RequireState(to), trigger is null ? null : StringToHash(trigger), condition);
        m_Transitions.Add(t);
        return t;
    }

    public void SetTrigger(string name) => m_Triggers.Add(StringToHash(name));

    public void SetTrigger(int id) => m_Triggers.Add(id);

    public void ResetTrigger(string name) => m_Triggers.Remove(StringToHash(name));

    public void ResetTrigger(int id) => m_Triggers.Remove(id);

    public bool IsTriggerSet(string name) => m_Triggers.Contains(StringToHash(name));

    public void SetBool(string name, bool value) => m_Bools[StringToHash(name)] = value;

    public bool GetBool(string name) => m_Bools.GetValueOrDefault(StringToHash(name));

    public void SetFloat(string name, float value) => m_Floats[StringToHash(name)] = value;

    public float GetFloat(string name) => m_Floats.GetValueOrDefault(StringToHash(name));

    public bool IsInState(string name) => CurrentState is not null && CurrentState.Hash == StringToHash(name);

    /// <summary>Jumps to a state at once (its clip applied at the given normalised time).</summary>
    public void Play(string name, float normalizedTime = 0f) => Enter(RequireState(name), normalizedTime);

    /// <summary>Advances the machine by <paramref name="deltaSeconds"/>; the frame update calls it with the frame's time.</summary>
    public void Step(float deltaSeconds)
    {
        if (CurrentState is null)
        {
            if (m_Default is null)
            {
                return;
            }

            Enter(m_Default, 0f);
        }

        // Transitions first: a trigger set this frame takes effect in this update.
        for (var guard = 0; guard < 8 && TryTransition(); guard++)
        {
        }

        var state = CurrentState!;
        if (state.Duration > 0f && !m_RestReported)
        {
            var dt = float.IsFinite(deltaSeconds) ? Math.Max(0f, deltaSeconds) * Math.Max(0f, Speed) : 0f;
            NormalizedTime += dt / state.Duration;
            if (NormalizedTime >= 1f)
            {
                if (state.Loop)
                {
                    NormalizedTime %= 1f;
                }
                else if (state.Next is not null)
                {
                    Apply(state, 1f);
                    Enter(RequireState(state.Next), 0f);
                    state = CurrentState!;
                }
                else
                {
                    NormalizedTime = 1f;
                }
            }
        }

        if (CurrentState == state)
        {
            Apply(state, state.Loop ? NormalizedTime : Math.Min(NormalizedTime, 1f));
        }

        CheckRest(state);
        if (state.OnUpdate is not null && CurrentState == state && IsActiveAndEnabled)
        {
            Guard(() => state.OnUpdate(this, NormalizedTime), "OnUpdate of state '" + state.Name + "'");
        }
    }

    protected internal override void Update()
    {
        Step(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    private bool TryTransition()
    {
        var current = CurrentState!;
        foreach (var t in m_Transitions)
        {
            if (t.From is not null && t.From != current)
            {
                continue;
            }

            if (t.From is null && t.To == current && !t.CanTransitionToSelf)
            {
                continue;
            }

            if (t.Trigger is { } trig && !m_Triggers.Contains(trig))
            {
                continue;
            }

            if (t.Condition is not null && !t.Condition(this))
            {
                continue;
            }

            if (t.Trigger is { } used)
            {
                m_Triggers.Remove(used);
            }

            Enter(t.To, 0f);
            return true;
        }

        return false;
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        var previous = CurrentState;
        if (previous?.OnExit is not null)
        {
            Guard(() => previous.OnExit(this), "OnExit of state '" + previous.Name + "'");
        }

        CurrentState = state;
        NormalizedTime = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f;
        m_RestReported = false;
        if (state.OnEnter is not null)
        {
            Guard(() => state.OnEnter(this), "OnEnter of state '" + state.Name + "'");
        }

        Apply(state, Math.Min(NormalizedTime, 1f));
        StateEntered?.Invoke(state);
    }

    private void CheckRest(AnimatorState state)
    {
        if (m_RestReported || CurrentState != state || state.Loop)
        {
            return;
        }

        if (state.Duration <= 0f || NormalizedTime >= 1f)
        {
            if (state.Next is not null)
            {
                Enter(RequireState(state.Next), 0f);
                return;
            }

            m_RestReported = true;
            StateRested?.Invoke(state);
        }
    }

    private void Apply(AnimatorState state, float t)
    {
        if (state.Clip is not null)
        {
            Guard(() => state.Clip(t), "clip of state '" + state.Name + "'");
        }
    }

    private AnimatorState RequireState(string name) =>
        m_States.GetValueOrDefault(StringToHash(name))
        ?? throw new InvalidOperationException("Animator on '" + (GameObject?.Name ?? "?") + "' has no state '" + name + "'.");

    private void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (ex is not ComponentFaultException)
        {
            Log.Exception(ex, "Animator on '" + GameObject.Name + "': " + what);
        }
    }
}
