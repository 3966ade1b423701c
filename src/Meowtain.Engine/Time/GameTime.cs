namespace Meowtain.Engine.Timing;

/// <summary>
/// Frame timing. Scaled time follows <see cref="TimeScale"/> and <see cref="SpeedMultiplier"/> (0 stops it); unscaled time follows
/// the real frame time. Fixed steps are taken from an accumulator of scaled time, with a cap on
/// steps per frame so a slow frame cannot snowball.
/// </summary>
public sealed class GameTime
{
    private float m_TimeScale = 1f;
    private float m_SpeedMultiplier = 1f;
    private float m_FixedDeltaTime = 0.02f;
    private double m_Accumulator;

    /// <summary>Scaled seconds of this frame (the fixed step inside a fixed update).</summary>
    public float DeltaTime => InFixedStep ? m_FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, even inside a fixed update.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>
    /// A second factor of scaled time beside <see cref="TimeScale"/>, for a developer's speed-up or
    /// slow-down that survives the game's own pauses and resumes (which set the time scale). Scaled
    /// time, the fixed steps included, runs at time scale × multiplier; 0 stops it, never below.
    /// </summary>
    public float SpeedMultiplier
    {
        get => m_SpeedMultiplier;
        set => m_SpeedMultiplier = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>The physics step in scaled seconds; it never goes below a thousandth of a second.</summary>
    public float FixedDeltaTime
    {
        get => m_FixedDeltaTime;
        set => m_FixedDeltaTime = float.IsFinite(value) ? Math.Max(0.001f, value) : 0.02f;
    }

    /// <summary>The longest real frame counted; longer frames are clipped to it.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public double FixedTime { get; private set; }

    /// <summary>Real seconds since start, as the host's frame clock reports them.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Fixed steps dropped because a frame needed more than the cap.</summary>
    public long DroppedFixedSteps { get; private set; }

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }

        RealtimeSinceStartup += realDelta;
        var clipped = (float)Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = clipped;
        FrameDeltaTime = clipped * m_TimeScale * m_SpeedMultiplier;
        Time += FrameDeltaTime;
        UnscaledTime += clipped;
        FrameCount++;
        m_Accumulator += FrameDeltaTime;
    }

    /// <summary>How many fixed steps this frame takes; the rest of the accumulator waits.</summary>
    internal int TakeFixedSteps()
    {
        var steps = (int)Math.Floor((m_Accumulator + 1e-9) / m_FixedDeltaTime);
        if (steps > MaxFixedStepsPerFrame)
        {
            DroppedFixedSteps += steps - MaxFixedStepsPerFrame;
            steps = MaxFixedStepsPerFrame;
            m_Accumulator = 0;
        }
        else
        {
            m_Accumulator -= steps * m_FixedDeltaTime;
        }

        return steps;
    }

    internal void AdvanceFixed() => FixedTime += m_FixedDeltaTime;
}
