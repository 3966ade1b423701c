using Meowtain.Engine.Audio;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Storage;
using Meowtain.Engine.Timing;

namespace Meowtain.Engine;

/// <summary>How a host is set up: where files live, which clock and seed it uses.</summary>
public sealed class HostOptions
{
    /// <summary>The persistent data folder; null keeps preferences in memory.</summary>
    public string? DataFolder { get; init; }

    public ContentFiles? Content { get; init; }

    public IClock? Clock { get; init; }

    /// <summary>The engine's random seed; the game may re-seed.</summary>
    public int Seed { get; init; } = Environment.TickCount;
}

/// <summary>
/// Runs the frame: input, scene loading, starts, fixed steps (and physics), updates, routines,
/// late updates, drawing, end-of-frame routines and destroys. The same host runs in the window,
/// in tests and in benchmarks; only the backend differs.
/// </summary>
public sealed class EngineHost : IDisposable
{
    // The host of the running flow: it follows the code that created or stepped a host into the
    // threads and tasks that code starts, so several hosts can run side by side (parallel tests).
    private static readonly AsyncLocal<EngineHost?> s_Current = new();

    private readonly object m_StateGate = new();
    private object?[] m_States = new object?[32];

    private readonly RawInput m_Raw = new();
    private readonly List<(string Path, int Scale)> m_PendingScreenshots = [];
    private bool m_QuitRequested;
    private double m_FakeTickCarry;

    public EngineHost(IBackend backend, HostOptions? options = null)
    {
        options ??= new HostOptions();
        Backend = backend;
        DataFolder = options.DataFolder;
        if (DataFolder is not null)
        {
            Storage.PrivateFiles.CreateFolder(DataFolder);
        }

        Content = options.Content ?? ContentFiles.Default();
        Clock = options.Clock ?? SystemClock.Instance;
        Time = new GameTime();
        Input = new InputState();
        Scheduler = new Scheduler(Time);
        Scenes = new SceneManager(this);
        Rendering = new RenderPass(backend);
        Audio = new AudioSystem(backend.Audio) { LoadInBackground = backend is not HeadlessBackend };
        Prefs = new PreferenceStore(DataFolder);
        Random = new Random(options.Seed);
        EffectsRandom = new Random(unchecked(options.Seed * 31 + 7));
        s_Current.Value = this;
    }

    /// <summary>The host of the running flow (the last one created or stepped in it, or in the flow that started this thread).</summary>
    public static EngineHost? Current => s_Current.Value;

    /// <summary>
    /// The one object of <typeparamref name="T"/> that belongs to this host, made on first use. What
    /// a game would keep in static fields lives here instead, so every host has its own.
    /// </summary>
    public T State<T>()
        where T : class, new()
    {
        var slot = StateSlot<T>.Index;
        var states = m_States;
        if (slot < states.Length && states[slot] is T found)
        {
            return found;
        }

        lock (m_StateGate)
        {
            if (slot >= m_States.Length)
            {
                Array.Resize(ref m_States, Math.Max(slot + 1, m_States.Length * 2));
            }

            if (m_States[slot] is not T made)
            {
                made = new T();
                m_States[slot] = made;
            }

            return made;
        }
    }

    /// <summary>
    /// Makes this host current until the scope ends, then puts back the one before: what one host's
    /// components do when it pauses, quits or loads never reaches another host's game.
    /// </summary>
    public CurrentScope Enter()
    {
        var previous = s_Current.Value;
        MakeCurrent();
        return new CurrentScope(previous);
    }

    /// <summary>Puts back the host that was current before <see cref="Enter"/>.</summary>
    public readonly struct CurrentScope(EngineHost? previous) : IDisposable
    {
        public void Dispose()
        {
            if (!ReferenceEquals(s_Current.Value, previous))
            {
                s_Current.Value = previous;
            }
        }
    }

    /// <summary>Makes this host the current one of the running flow (a worker started elsewhere can adopt it).</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(s_Current.Value, this))
        {
            s_Current.Value = this;
        }
    }

    public IBackend Backend { get; }

    public string? DataFolder { get; }

    public ContentFiles Content { get; }

    public IClock Clock { get; }

    public GameTime Time { get; }

    public InputState Input { get; }

    public Scheduler Scheduler { get; }

    public SceneManager Scenes { get; }

    public RenderPass Rendering { get; }

    public AudioSystem Audio { get; }

    public PreferenceStore Prefs { get; }

    /// <summary>The engine's shared random generator.</summary>
    public Random Random { get; private set; }

    /// <summary>
    /// A generator for looks only (particles, reward icons): what they draw never moves the shared
    /// generator, so the game plays the same with or without its effects.
    /// </summary>
    public Random EffectsRandom { get; private set; }

    public FontHandle DefaultFont { get; set; } = FontHandle.Default;

    public int ScreenWidth => Backend.ScreenWidth;

    public int ScreenHeight => Backend.ScreenHeight;

    public float Dpi => Backend.Dpi;

    public bool IsPaused { get; private set; }

    /// <summary>While set, each frame's passes and calls are timed into it (for the benchmarks' profile).</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>
    /// With a fake clock, the host is the one that moves it: by each frame's real time, so wall-clock
    /// and frame time agree. Nothing else should advance a fake clock the host runs on.
    /// </summary>
    public bool AdvanceFakeClock { get; set; } = true;

    public bool QuitRequested => m_QuitRequested;

    public bool HasQuit { get; private set; }

    /// <summary>Called each frame after input is read, before scene loading and starts (platform messages arrive here).</summary>
    public event Action? FrameStarted;

    /// <summary>
    /// Called each frame after input is read and before <see cref="FrameStarted"/>: what is drawn
    /// above everything else (the immediate-mode GUI) takes its touches here, before any overlay
    /// beneath it can claim them.
    /// </summary>
    public event Action? TopmostInput;

    /// <summary>Called at each fixed step after the components' FixedUpdate (physics steps here).</summary>
    public event Action<float>? PhysicsStep;

    /// <summary>Called once a frame after the fixed steps (contacts of the step are delivered here).</summary>
    public event Action? AfterPhysics;

    /// <summary>Called after the quit calls of every component, before the host stops.</summary>
    public event Action? Quitting;

    public Camera? MainCamera => Rendering.MainCamera;

    public void InitRandom(int seed)
    {
        Random = new Random(seed);
        EffectsRandom = new Random(unchecked(seed * 31 + 7));
    }

    /// <summary>
    /// Calls the method <paramref name="method"/> (one string argument, or none) on every component
    /// of the first loaded object named <paramref name="objectName"/>, the way platform code
    /// delivers messages to scene objects by name. Returns false when nothing received it.
    /// </summary>
    public bool SendMessage(string objectName, string method, string? argument)
    {
        GameObject? target = null;
        foreach (var scene in Scenes.Scenes)
        {
            if (scene.IsActivated && !scene.IsUnloaded && (target = scene.Find(objectName)) is not null)
            {
                break;
            }
        }

        if (target is null)
        {
            Log.Warning("SendMessage " + method + ": no object named " + objectName);
            return false;
        }

        var delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            var type = c.GetType();
            var withArg = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, [typeof(string)]);
            var noArg = withArg is null ? type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) : null;
            var m = withArg ?? noArg;
            if (m is null)
            {
                continue;
            }

            delivered = true;
            try
            {
                m.Invoke(c, withArg is not null ? [argument] : []);
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not ComponentFaultException)
            {
                Log.Exception(ex.InnerException ?? ex, type.Name + "." + method);
            }
        }

        if (!delivered)
        {
            Log.Warning("SendMessage " + method + " has no receiver on " + objectName);
        }

        return delivered;
    }

    /// <summary>Asks for an orderly quit at the end of the current frame.</summary>
    public void RequestQuit() => m_QuitRequested = true;

    /// <summary>Takes a PNG of the next frame once it has been drawn.</summary>
    public void CaptureScreenshot(string path) => m_PendingScreenshots.Add((path, 1));

    /// <summary>Takes a PNG of the next frame once drawn, enlarged <paramref name="scale"/> times (by a backend with a window).</summary>
    public void CaptureScreenshot(string path, int scale) => m_PendingScreenshots.Add((path, Math.Max(1, scale)));

    /// <summary>
    /// Copies the frame just drawn into <paramref name="rgba"/> (<see cref="ScreenWidth"/> x
    /// <see cref="ScreenHeight"/>, four bytes a pixel, rows from the top); call it from a camera's
    /// post-render step. False, with the reason logged, when the frame could not be read.
    /// </summary>
    public bool ReadFrame(Span<byte> rgba)
    {
        var need = (long)ScreenWidth * ScreenHeight * 4;
        if (ScreenWidth <= 0 || ScreenHeight <= 0 || rgba.Length != need)
        {
            Log.Error("Frame read-back: the buffer holds " + rgba.Length + " bytes, the " + ScreenWidth + " x " + ScreenHeight + " screen needs " + need);
            return false;
        }

        bool read;
        try
        {
            read = Backend.ReadFrame(rgba);
        }
        catch (Exception ex) when (ex is not ComponentFaultException)
        {
            Log.Exception(ex, "Frame read-back");
            return false;
        }

        if (!read)
        {
            Log.Error("Frame read-back: the " + Backend.Name + " backend could not read the frame just drawn");
        }

        return read;
    }

    /// <summary>Runs one frame. Returns false once the host has quit.</summary>
    public bool RunFrame()
    {
        if (HasQuit)
        {
            return false;
        }

        MakeCurrent();
        if (!Backend.BeginFrame(out var dt))
        {
            m_QuitRequested = true;
        }

        if (m_QuitRequested)
        {
            DoQuit();
            return false;
        }

        Time.BeginFrame(dt);
        if (Clock is FakeClock fake && AdvanceFakeClock)
        {
            // Whole ticks only, carrying the fraction, so 60 frames of 1/60 s are exactly one second.
            m_FakeTickCarry += dt * TimeSpan.TicksPerSecond;
            var ticks = (long)Math.Round(m_FakeTickCarry);
            m_FakeTickCarry -= ticks;
            fake.Advance(TimeSpan.FromTicks(ticks));
        }

        Log.s_Frame = Time.FrameCount;
        var profile = Profile;
        var mark = profile is null ? default : FrameProfile.Begin();
        if (Backend is Backends.HeadlessBackend headless)
        {
            SetFocused(headless.IsFocused);
        }

        m_Raw.Clear();
        Backend.PollInput(m_Raw);
        Input.BeginFrame(m_Raw, Backend.ScreenHeight, Time.RealtimeSinceStartup);

        if (profile is null)
        {
            TopmostInput?.Invoke();
            FrameStarted?.Invoke();
            Scenes.StepLoading();
            Scenes.ForEachLive(static s => s.RunStarts());
        }
        else
        {
            profile.Lap("input", ref mark);
            profile.InvokeEach(TopmostInput);
            profile.InvokeEach(FrameStarted);
            profile.Lap("frame-start handlers", ref mark);
            Scenes.StepLoading();
            Scenes.ForEachLive(static s => s.RunStarts());
            profile.Lap("loading and starts", ref mark);
        }

        var steps = Time.TakeFixedSteps();
        for (var i = 0; i < steps; i++)
        {
            Time.InFixedStep = true;
            try
            {
                Scenes.ForEachLive(static s => s.RunFixedUpdate());
                if (profile is null)
                {
                    PhysicsStep?.Invoke(Time.FixedDeltaTime);
                }
                else
                {
                    profile.Lap("fixed updates", ref mark);
                    profile.InvokeEach(PhysicsStep, Time.FixedDeltaTime);
                    profile.Lap("physics step handlers", ref mark);
                }
            }
            finally
            {
                Time.InFixedStep = false;
            }

            Time.AdvanceFixed();
        }

        if (profile is null)
        {
            AfterPhysics?.Invoke();
            Scenes.ForEachLive(static s => s.RunUpdate());
            Scheduler.Tick();
            Scenes.ForEachLive(static s => s.RunLateUpdate());
            Rendering.Render(Backend, DefaultFont);
        }
        else
        {
            profile.InvokeEach(AfterPhysics);
            profile.Lap("after-physics handlers", ref mark);
            Scenes.ForEachLive(static s => s.RunUpdate());
            profile.Lap("updates", ref mark);
            Scheduler.Tick();
            profile.Lap("routines and invokes", ref mark);
            Scenes.ForEachLive(static s => s.RunLateUpdate());
            profile.Lap("late updates", ref mark);
            Rendering.Render(Backend, DefaultFont, profile);
            profile.Lap("render pass", ref mark);
        }

        foreach (var (path, scale) in m_PendingScreenshots)
        {
            var saved = scale != 1 && Backend is IWindowControl window ? window.SaveScreenshot(path, scale) : Backend.SaveScreenshot(path);
            if (!saved)
            {
                Log.Warning("Screenshot not written: " + path);
            }
        }

        m_PendingScreenshots.Clear();
        Backend.EndFrame();
        Audio.Step(Time.UnscaledDeltaTime);
        Scheduler.EndOfFrame();
        Scenes.ForEachLive(static s => s.FlushDestroys());
        if (profile is not null)
        {
            profile.Lap("end of frame (backend, audio, destroys)", ref mark);
            profile.EndFrame();
        }

        if (m_QuitRequested)
        {
            DoQuit();
            return false;
        }

        return true;
    }

    /// <summary>Runs frames until quit, or until <paramref name="maxFrames"/> have run.</summary>
    public long Run(long maxFrames = -1)
    {
        long n = 0;
        while ((maxFrames < 0 || n < maxFrames) && RunFrame())
        {
            n++;
        }

        return n;
    }

    /// <summary>Tells every component the app went to the background or came back.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        using var current = Enter();
        Scenes.ForEachLive(s => s.Broadcast("OnApplicationPause", c => c.OnApplicationPause(paused)));
    }

    /// <summary>Whether the window has the focus (another program in front takes it away).</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>Tells every component the window lost or regained the focus; nothing when it has not changed.</summary>
    public void SetFocused(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        using var current = Enter();
        Scenes.ForEachLive(s => s.Broadcast("OnApplicationFocus", c => c.OnApplicationFocus(focused)));
    }

    /// <summary>Quits now: every component's quit call, then the preferences are saved.</summary>
    public void Quit()
    {
        m_QuitRequested = true;
        DoQuit();
    }

    public void Dispose()
    {
        if (!HasQuit)
        {
            DoQuit();
        }
    }

    private void DoQuit()
    {
        if (HasQuit)
        {
            return;
        }

        HasQuit = true;
        using var current = Enter();
        Log.Info("Quitting");
        Scenes.ForEachLive(static s => s.Broadcast("OnApplicationQuit", static c => c.OnApplicationQuit()));
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception ex) when (ex is not ComponentFaultException)
        {
            Log.Exception(ex, "Quit handler");
        }

        Prefs.Save();
    }
}

/// <summary>Gives each per-host state type its own slot number, once.</summary>
file static class StateSlot<T>
{
    public static readonly int Index = EngineHostStateSlots.Next();
}

file static class EngineHostStateSlots
{
    private static int s_Next = -1;

    public static int Next() => Interlocked.Increment(ref s_Next);
}
