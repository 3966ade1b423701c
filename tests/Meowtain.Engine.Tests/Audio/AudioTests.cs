/*
 * Exercises audio sources, the listener pause and clip loading against a backend that records what
 * would be played instead of sounding it. The constructor registers a clip source that makes tones
 * from paths such as "tone/5", so no sound files are needed. Tests start a source, advance the
 * host by a number of seconds, then compare the source's own state with the voice recorded under
 * the same name. The two are checked separately because a source can count as playing while its
 * voice is paused or not yet started.
 */
using Meowtain.Engine.Audio;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// Samples per second of the made tones: "tone/5" becomes 5 × 1000 / 10 = 500 samples, which is
    /// 0.5 s.
    /// </summary>
    private const int Rate = 1000;
    private readonly EngineHost m_Host;
    private readonly HeadlessBackend m_Backend;
    /// <summary>
    /// Open before the host is built and closed after it is disposed, so messages from the host's
    /// whole life fall inside the scope.
    /// </summary>
    private readonly LogScope m_Log = Log.BeginScope();
    private int m_Produced;

    public AudioTests()
    {
        m_Host = TestHost.Create(out m_Backend);

        // "tone/N" is N tenths of a second of quiet tone; anything else is not ours.
        m_Host.Audio.AddClipSource(path =>
        {
            if (!path.StartsWith("tone/", StringComparison.Ordinal))
            {
                return null;
            }

            // Counts the clips really produced, which lets a test tell a cached load from a new
            // one. The increment is atomic because asynchronous loads may call this from another
            // thread.
            Interlocked.Increment(ref m_Produced);
            var n = int.Parse(path.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture) * Rate / 10;
            // The last argument marks the clip as streamed, here for any path ending in 0, such as
            // "tone/40".
            return new ClipData(Enumerable.Repeat(0.25f, n).ToArray(), Rate, path.EndsWith('0'));
        });
    }

    private RecordingAudioOutput Out => m_Backend.RecordingAudio;

    public void Dispose()
    {
        m_Host.Dispose();
        m_Log.Dispose();
    }

    /// <summary>
    /// The object's name is also the key for finding its voice in the recording, so sources within
    /// a test need different names.
    /// </summary>
    private AudioSource Source(string name, string clip)
    {
        var scene = m_Host.Scenes.GetScene("Sound") ?? m_Host.Scenes.CreateScene("Sound");
        var source = scene.Create(name).AddComponent<AudioSource>();
        source.Clip = m_Host.Audio.LoadClip(clip);
        return source;
    }

    /// <summary>
    /// Turns seconds into frames at 60 a second. Rounding matters because the cast alone would lose
    /// a frame whenever the product fell just below a whole number.
    /// </summary>
    private void Seconds(double s) => m_Host.Run((long)Math.Round(s * 60));

    [Fact]
    public void OneShot_PlaysWithItsVolumeAndPitch_OnItsOwnVoice_AndEndsWhenPlayedThrough()
    {
        var source = Source("Channel_7", "tone/5");
        source.Volume = 0.4f;
        source.Pitch = 2f;
        source.Play();

        // Checked before any frame has run: Play starts the voice at once.
        var start = Assert.Single(Out.Started);
        Assert.Equal(new AudioEvent(AudioEventKind.Start, "Channel_7", "tone/5", 0.4f, 2f, false), start);
        Seconds(0.2);
        Assert.True(source.IsPlaying);
        // Playback time counts seconds of the clip, not of the clock: 0.2 s at pitch 2 is 0.4 s.
        Assert.InRange(source.PlaybackTime, 0.38f, 0.42f);

        // Half a second of clip at double speed is over after a quarter second.
        Seconds(0.1);
        Assert.False(source.IsPlaying);
        Assert.False(Out.Voice("Channel_7")!.Started);
    }

    [Fact]
    public void Loop_WrapsItsPlaybackTime_AndNeverEnds()
    {
        var source = Source("Loop", "tone/5");
        source.Loop = true;
        source.Play();
        Seconds(1.2);
        Assert.True(source.IsPlaying);
        // 1.2 s over a 0.5 s clip is two full rounds and 0.2 s. The single start event shows that
        // wrapping does not start the voice again.
        Assert.InRange(source.PlaybackTime, 0.15f, 0.25f);
        Assert.Single(Out.Started);
    }

    [Fact]
    public void PlayDelayed_StartsTheVoiceOnlyWhenTheDelayHasPassed()
    {
        var source = Source("Late", "tone/5");
        source.PlayDelayed(0.5f);
        // A source waiting for its delay already counts as playing, though no voice has started.
        Assert.True(source.IsPlaying);
        Seconds(0.45);
        Assert.Empty(Out.Started);
        // Together with the 27 frames before, these 6 make 0.55 s, just past the delay.
        Seconds(0.1);
        Assert.Single(Out.Started);
    }

    [Fact]
    public void PauseKeepsThePlace_StopRewinds()
    {
        var source = Source("Held", "tone/9");
        source.Play();
        Seconds(0.2);
        source.Pause();
        var at = source.PlaybackTime;
        Seconds(1);
        Assert.False(source.IsPlaying);
        Assert.True(Out.Voice("Held")!.Paused);
        // Exact equality, because a paused source must not advance at all during the second that
        // has passed.
        Assert.Equal(at, source.PlaybackTime);

        source.UnPause();
        Assert.True(Out.Voice("Held")!.Audible);
        Seconds(0.2);
        Assert.InRange(source.PlaybackTime, at + 0.18f, at + 0.22f);

        source.Stop();
        Assert.Equal(0f, source.PlaybackTime);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ListenerPause_HoldsEverySource_ButThoseThatIgnoreIt_AndLeavesTheirOwnStateAlone()
    {
        var music = Source("Music", "tone/9");
        var ui = Source("Ui", "tone/9");
        ui.IgnoreListenerPause = true;
        var waiting = Source("Waiting", "tone/9");
        music.Play();
        ui.Play();
        waiting.PlayDelayed(0.1f);

        m_Host.Audio.Paused = true;
        // Five times the delay of the waiting source. That it still has no voice shows the
        // listener pause holds the countdown as well.
        Seconds(0.5);
        Assert.True(Out.Voice("Music")!.Paused);
        Assert.True(Out.Voice("Ui")!.Audible);
        Assert.Null(Out.Voice("Waiting"));
        // The pause came before the first frame, so the music keeps its playing state with its
        // time still at 0.
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.PlaybackTime);

        m_Host.Audio.Paused = false;
        // Lifting the pause reaches the voice without a frame being run.
        Assert.True(Out.Voice("Music")!.Audible);
        Seconds(0.2);
        Assert.True(Out.Voice("Waiting")!.Audible);
    }

    [Fact]
    public void Clips_LoadOnceByPath_UnloadStopsTheirSources_AndAnUnknownPathIsAnError()
    {
        var a = m_Host.Audio.LoadClip("tone/3");
        Assert.Same(a, m_Host.Audio.LoadClip("tone/3"));
        Assert.Equal(1, m_Produced);
        Assert.Equal(0.3f, a!.Length, 3);

        var source = Source("User", "tone/3");
        source.Play();
        // Unloading while the clip plays must stop the source too, or it would go on with a clip
        // that is gone.
        m_Host.Audio.UnloadClip(a);
        Assert.False(a.IsLoaded);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, Out.LiveClips);

        // Unloading also clears the path's entry, so the next load produces a new object instead
        // of handing back the unloaded one.
        Assert.NotSame(a, m_Host.Audio.LoadClip("tone/3"));
        Assert.Null(m_Host.Audio.LoadClip("nothing/here"));
        Assert.True(m_Log.Contains("No sound clip at nothing/here"));
    }

    [Fact]
    public void AsyncRequest_IsPolledUntilDone_AndGivesAStreamedClipWhenTheSourceSaysSo()
    {
        var request = m_Host.Audio.LoadClipAsync("tone/40");
        // No frames are run while waiting, so the request has to finish by being polled; the limit
        // turns a hang into a failure.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.NotNull(request.Clip);
        Assert.True(request.Clip!.Streamed);
        // The finished request and a plain load share one clip per path.
        Assert.Same(request.Clip, m_Host.Audio.LoadClip("tone/40"));

        // A request for a clip already loaded, unloaded before it is polled, loads it again.
        var again = m_Host.Audio.LoadClipAsync("tone/40");
        m_Host.Audio.UnloadClip(request.Clip);
        Assert.True(again.IsDone);
        Assert.True(again.Clip!.IsLoaded);

        var missing = m_Host.Audio.LoadClipAsync("nothing/here");
        // A failed load still becomes done, with a null clip, so callers that wait for completion
        // do not wait for ever.
        Assert.True(SpinWait.SpinUntil(() => missing.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(missing.Clip);
    }
}
