using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Audio;

/// <summary>
/// The host's sound: clips loaded by path (at once, or through a request polled for completion),
/// the audio sources of every scene, and the listener's global pause. Sources keep their own
/// state (playing, paused, playback time) on the frame clock, so a silent output and a real one
/// behave the same from the game's side.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<Func<string, ClipData?>> m_Sources = [];
    private readonly Dictionary<string, AudioClip> m_Loaded = new(StringComparer.Ordinal);
    private readonly List<AudioSource> m_Players = [];
    private bool m_Paused;

    public AudioSystem(IAudioOutput output)
    {
        Output = output;
    }

    public IAudioOutput Output { get; }

    /// <summary>False when there is no sound device: everything runs, nothing is heard.</summary>
    public bool IsAvailable => Output.IsAvailable;

    /// <summary>The listener's global pause: while set, every source is held where it is.</summary>
    public bool Paused
    {
        get => m_Paused;
        set
        {
            if (m_Paused == value)
            {
                return;
            }

            m_Paused = value;
            foreach (var p in m_Players)
            {
                p.ApplyPause();
            }
        }
    }

    public int LoadedClipCount => m_Loaded.Count;

    /// <summary>
    /// Adds a place clips come from: given a path it gives the samples, or null when the path is
    /// not its own. Sources are asked in the order they were added. A source may be called from a
    /// background thread (asynchronous loads), so it must not touch scene state.
    /// </summary>
    public void AddClipSource(Func<string, ClipData?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_Sources.Add(source);
    }

    /// <summary>Loads a clip now; a clip already loaded by that path is given again. Null (logged) when nothing gives it.</summary>
    public AudioClip? LoadClip(string path)
    {
        if (m_Loaded.TryGetValue(path, out var clip))
        {
            return clip;
        }

        ClipData? data;
        try
        {
            data = Produce(path);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error("Sound clip " + path + " could not be made: " + ex.Message);
            return null;
        }

        return Register(path, data);
    }

    /// <summary>
    /// Whether requests load on a worker. Off, a request is done at its first poll, so a headless game
    /// hears the same thing at the same frame however busy the machine is.
    /// </summary>
    public bool LoadInBackground { get; set; } = true;

    /// <summary>Starts loading a clip in the background; the request finishes on the thread that polls it.</summary>
    public ClipRequest LoadClipAsync(string path)
    {
        if (m_Loaded.ContainsKey(path))
        {
            return new ClipRequest(this, path, Task.FromResult<ClipData?>(null));
        }

        if (!LoadInBackground)
        {
            try
            {
                return new ClipRequest(this, path, Task.FromResult(Produce(path)));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return new ClipRequest(this, path, Task.FromException<ClipData?>(ex));
            }
        }

        return new ClipRequest(this, path, Task.Run(() => Produce(path)));
    }

    /// <summary>Frees a clip's samples. Sources that hold it stop; it can be loaded again by its path.</summary>
    public void UnloadClip(AudioClip? clip)
    {
        if (clip is null || !clip.IsLoaded)
        {
            return;
        }

        foreach (var p in m_Players)
        {
            if (ReferenceEquals(p.Clip, clip))
            {
                p.Stop();
            }
        }

        if (m_Loaded.TryGetValue(clip.Path, out var held) && ReferenceEquals(held, clip))
        {
            m_Loaded.Remove(clip.Path);
        }

        Output.DestroyClip(clip.Handle);
        clip.Handle = 0;
    }

    internal AudioClip? FinishLoad(string path, Task<ClipData?> work)
    {
        if (m_Loaded.TryGetValue(path, out var clip))
        {
            return clip;
        }

        if (work.IsFaulted)
        {
            Log.Error("Sound clip " + path + " could not be made: " + work.Exception?.GetBaseException().Message);
            return null;
        }

        // A request for a clip that was loaded when asked, and has been unloaded since, loads it again.
        return work.Result is null ? LoadClip(path) : Register(path, work.Result);
    }

    internal void Add(AudioSource source) => m_Players.Add(source);

    internal void Remove(AudioSource source) => m_Players.Remove(source);

    /// <summary>Moves every source on by a frame of real time, then lets the output do its work.</summary>
    internal void Step(float realDeltaSeconds)
    {
        for (var i = 0; i < m_Players.Count; i++)
        {
            m_Players[i].Advance(realDeltaSeconds);
        }

        Output.Update();
    }

    private ClipData? Produce(string path)
    {
        foreach (var source in m_Sources)
        {
            if (source(path) is { } data)
            {
                return data;
            }
        }

        return null;
    }

    private AudioClip? Register(string path, ClipData? data)
    {
        if (data is null || data.SampleCount == 0 || data.SampleRate <= 0)
        {
            Log.Error("No sound clip at " + path);
            return null;
        }

        var clip = new AudioClip(path, data, Output.CreateClip(path, data));
        m_Loaded[path] = clip;
        return clip;
    }
}
