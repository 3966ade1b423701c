namespace Meowtain.Engine.Audio;

/// <summary>
/// Mono samples (-1..1) at a sample rate: what a clip source gives for a path. Its length is known
/// at once; the samples themselves may be made only when an output first asks for them (an output
/// that plays nothing never does), once, on whichever thread asks first.
/// </summary>
public sealed class ClipData
{
    private readonly Lazy<float[]> m_Samples;

    public ClipData(float[] samples, int sampleRate, bool streamed = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        SampleCount = samples.Length;
        SampleRate = sampleRate;
        Streamed = streamed;
        m_Samples = new Lazy<float[]>(samples);
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> makes when they are first wanted.</summary>
    public ClipData(int sampleCount, int sampleRate, Func<float[]> make, bool streamed = false)
    {
        ArgumentNullException.ThrowIfNull(make);
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        Streamed = streamed;
        m_Samples = new Lazy<float[]>(() =>
        {
            var samples = make();
            return samples.Length == sampleCount
                ? samples
                : throw new InvalidOperationException("A clip made " + samples.Length + " samples where it promised " + sampleCount);
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public int SampleCount { get; }

    public int SampleRate { get; }

    /// <summary>Played as a stream (music) rather than from memory in one piece.</summary>
    public bool Streamed { get; }

    /// <summary>The samples, made now if they are not yet (a second caller waits for the first).</summary>
    public float[] Samples => m_Samples.Value;

    /// <summary>Whether the samples have been made.</summary>
    public bool HasSamples => m_Samples.IsValueCreated;
}

/// <summary>A loaded sound: its samples live in the audio output until it is unloaded.</summary>
public sealed class AudioClip
{
    internal AudioClip(string path, ClipData data, int handle)
    {
        Path = path;
        SampleRate = data.SampleRate;
        SampleCount = data.SampleCount;
        Streamed = data.Streamed;
        Handle = handle;
    }

    /// <summary>The path it was loaded by.</summary>
    public string Path { get; }

    public int SampleRate { get; }

    public int SampleCount { get; }

    /// <summary>Played as a stream (music) rather than from memory in one piece.</summary>
    public bool Streamed { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate > 0 ? SampleCount / (float)SampleRate : 0f;

    public bool IsLoaded => Handle != 0;

    internal int Handle { get; set; }

    public override string ToString() => Path;
}

/// <summary>A clip being loaded in the background; poll <see cref="IsDone"/> once a frame.</summary>
public sealed class ClipRequest
{
    private readonly AudioSystem m_Owner;
    private readonly Task<ClipData?> m_Work;
    private AudioClip? m_Clip;
    private bool m_Finished;

    internal ClipRequest(AudioSystem owner, string path, Task<ClipData?> work)
    {
        m_Owner = owner;
        Path = path;
        m_Work = work;
    }

    public string Path { get; }

    /// <summary>True once the load has ended, well or not (the clip is then made on this thread).</summary>
    public bool IsDone
    {
        get
        {
            if (!m_Finished && m_Work.IsCompleted)
            {
                m_Finished = true;
                m_Clip = m_Owner.FinishLoad(Path, m_Work);
            }

            return m_Finished;
        }
    }

    /// <summary>The loaded clip, or null while loading or when the path gave nothing.</summary>
    public AudioClip? Clip => IsDone ? m_Clip : null;
}
