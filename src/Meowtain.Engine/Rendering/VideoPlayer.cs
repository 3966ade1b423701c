using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Storage;

namespace Meowtain.Engine.Rendering;

/// <summary>
/// Plays an animated PNG file into one texture, frame by frame on unscaled game time. It loops or
/// stops at the end of the clip and raises <see cref="LoopPointReached"/> at every end. A file that
/// cannot be read is logged and nothing plays.
/// </summary>
public sealed class VideoPlayer : Component
{
    private ApngClip? m_Clip;
    private ApngCanvas? m_Canvas;
    private string? m_LoadedUrl;
    private (DateTime Written, long Length) m_LoadedStamp;
    private TextureHandle m_Texture = TextureHandle.None;
    private double m_FrameTime;
    private bool m_Dirty;

    // The clips read so far, by file, with the stamp of the file they were read from.
    private const int KeptClips = 8;
    private readonly Dictionary<string, ((DateTime Written, long Length) Stamp, ApngClip Clip)> m_Read = [];

    /// <summary>The file to play (a path on disk).</summary>
    public string? Url { get; set; }

    public bool IsLooping { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The texture the frames go into; none before the first clip was read.</summary>
    public TextureHandle Texture => m_Texture;

    /// <summary>The clip being played, once read.</summary>
    public ApngClip? Clip => m_Clip;

    /// <summary>The frame on show, -1 when none.</summary>
    public int Frame => m_Canvas?.Shown ?? -1;

    /// <summary>The composed picture of the frame on show (RGBA, top row first).</summary>
    public ReadOnlySpan<byte> Pixels => m_Canvas is { } c ? c.Pixels : [];

    /// <summary>Raised at every end of the clip, looping or not.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Starts (or resumes) playing <see cref="Url"/>; a new file is read first.</summary>
    public void Play()
    {
        if (IsPaused && IsPlaying && m_LoadedUrl == Url)
        {
            IsPaused = false;
            return;
        }

        IsPaused = false;
        IsPlaying = false;
        if (!Load())
        {
            return;
        }

        m_Canvas!.Reset();
        m_Canvas.Advance();
        m_FrameTime = 0;
        m_Dirty = true;
        IsPlaying = true;
        Upload();
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPaused = true;
        }
    }

    /// <summary>Stops and goes back to the start; the texture keeps the last frame shown.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        m_FrameTime = 0;
    }

    private bool Load()
    {
        // The same file is read again when it was replaced since (a newer download).
        if (m_Clip is not null && m_LoadedUrl == Url && Stamp(Url) == m_LoadedStamp)
        {
            return true;
        }

        var previous = m_Canvas;
        m_Clip = null;
        m_Canvas = null;
        m_LoadedUrl = null;
        if (string.IsNullOrEmpty(Url))
        {
            Log.Error("Video player: no file to play");
            return false;
        }

        try
        {
            // Clips taking turns are read once (again only when their file was replaced), and a
            // clip of the same size plays on the buffers of the one before: showing a clip again
            // makes no garbage.
            var stamp = Stamp(Url);
            ApngClip clip;
            if (m_Read.TryGetValue(Url, out var read) && read.Stamp == stamp)
            {
                clip = read.Clip;
            }
            else
            {
                // Whatever the decoder throws on a damaged file is one logged line: the clip does not play.
                if (!GuardedLoad.TryParseBytes(File.ReadAllBytes(Url), "Video player: " + Url, b => ApngClip.Read(b), out var decoded))
                {
                    return false;
                }

                clip = decoded;
                if (m_Read.Count >= KeptClips)
                {
                    m_Read.Clear();
                }

                m_Read[Url] = (stamp, clip);
            }

            var canvas = previous is not null && previous.TryUse(clip) ? previous : new ApngCanvas(clip);
            canvas.Advance();
            m_Clip = clip;
            m_Canvas = canvas;
            m_LoadedUrl = Url;
            m_LoadedStamp = stamp;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ApngFormatException or ArgumentException or NotSupportedException)
        {
            Log.Error("Video player: " + Url + " cannot be played: " + ex.Message);
            return false;
        }
    }

    private static (DateTime, long) Stamp(string? path)
    {
        try
        {
            var info = new FileInfo(path ?? string.Empty);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : default;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return default;
        }
    }

    protected internal override void Update()
    {
        if (!IsPlaying || IsPaused || m_Clip is null || m_Canvas is null)
        {
            return;
        }

        m_FrameTime += Time.UnscaledDeltaTime;
        var frames = m_Clip.Frames;

        // At most one pass through the clip per frame, so frames without delay cannot spin.
        for (var steps = 0; steps < frames.Count; steps++)
        {
            var delay = frames[m_Canvas.Shown].DelaySeconds;
            if (m_FrameTime < delay)
            {
                break;
            }

            m_FrameTime -= delay;
            if (m_Canvas.Shown == frames.Count - 1)
            {
                if (!IsLooping)
                {
                    IsPlaying = false;
                    m_FrameTime = 0;
                    Upload();
                    LoopPointReached?.Invoke(this);
                    return;
                }

                m_Canvas.Advance();
                m_Dirty = true;
                LoopPointReached?.Invoke(this);
                if (!IsPlaying || IsPaused || m_Canvas is null || !ReferenceEquals(m_Clip?.Frames, frames))
                {
                    return;
                }

                continue;
            }

            m_Canvas.Advance();
            m_Dirty = true;
        }

        if (m_FrameTime > m_Clip.DurationSeconds)
        {
            m_FrameTime = 0;
        }

        Upload();
    }

    private void Upload()
    {
        if (!m_Dirty || m_Canvas is null)
        {
            return;
        }

        m_Dirty = false;
        var clip = m_Canvas.Clip;
        if (!m_Texture.IsValid || m_Texture.Width != clip.Width || m_Texture.Height != clip.Height)
        {
            m_Texture = Host.Backend.CreateTexture(clip.Width, clip.Height, m_Canvas.Pixels);
            return;
        }

        Host.Backend.UpdateTexture(m_Texture, m_Canvas.Pixels);
    }
}
