using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Physics;
using Meowtain.Engine.Timing;
using Meowtain.Game;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.bot;
using Meowtain.Game.gameplay.cats;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Meowtain.Bench;

/// <summary>
/// A frame of the run with a settled tower of 50, 100 or 200 cats stacked by real drops, at one
/// physics step per frame (0.02 s), settled or with one cat falling in clear air above it: the whole
/// game frame (run logic, stackables, camera, input, physics and the render pass with the camera on;
/// the headless backend builds no triangles) against Aether stepping the same bodies by itself. The
/// ratio of the two is the engine's and the game's overhead; see the Median column as well as the Mean.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class RunFrameBench
{
    private TowerFrames m_Frames = null!;

    [Params(50, 100, 200)]
    public int Cats { get; set; }

    /// <summary>Whether a cat falls above the tower (put back every 30 frames, before it lands).</summary>
    [Params(false, true)]
    public bool Falling { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Frames = new TowerFrames(Cats);
        if (Falling)
        {
            m_Frames.StartFalling();
        }

        m_Frames.WarmUp();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Frames.Dispose();

    [Benchmark(Baseline = true)]
    public void AetherAlone() => m_Frames.AetherAlone();

    [Benchmark]
    public void GameFrame() => m_Frames.GameFrame();
}

/// <summary>
/// A run with a settled tower (see <see cref="Tower"/>) beside a bare Aether world holding the same
/// bodies where the tower left them: the pedestal and the frozen cats; <see cref="StartFalling"/>
/// adds one cat falling in clear air above the summit on both sides, put back every 30 frames before
/// it lands. A cat at the tower's edge that still slips off is taken back, as in the build, so the
/// frames measured are frames of a run in play.
/// </summary>
public sealed class TowerFrames : IDisposable
{
    public const float Step = 0.02f;
    private const int WarmUpFrames = 300;
    private readonly Tower m_Tower;
    private readonly World m_Raw;
    private readonly Vector2 m_DropAt;
    private readonly TimeSpan m_Build;
    private Body? m_RawFaller;
    private cStackable? m_Faller;
    private SolverIterations m_Iterations;
    // Each side counts its own frames, so the falling cat is put back every 30 of them whichever
    // way the two take turns (it never falls long enough to reach the summit).
    private int m_nFrame;
    private int m_nRawFrame;

    public TowerFrames(int cats)
    {
        var build = Stopwatch.StartNew();
        m_Tower = new Tower(new HeadlessBackend(frameSeconds: Step), cats);
        m_Build = build.Elapsed;
        var stacker = Main.CatStacker;
        var shapes = Main.CatStackManager.m_Content!.Shapes;
        m_Raw = new World(new AVector2(0f, -9.81f));
        var ground = m_Raw.CreateBody(new AVector2(0f, -0.6f), 0f, BodyType.Kinematic);
        ground.CreateRectangle(4.4f, 1.2f, 1f, AVector2.Zero);
        foreach (var cat in stacker.m_ActiveStackables)
        {
            var t = cat.Transform;
            var body = m_Raw.CreateBody(new AVector2(t.Position.X, t.Position.Y), t.Rotation * MathF.PI / 180f, cat.m_bKinematic ? BodyType.Kinematic : BodyType.Dynamic);
            if (cat.m_bIsCheckpoint)
            {
                body.CreateRectangle(cat.m_fSize, 0.3f, 1f, AVector2.Zero);
                continue;
            }

            foreach (var piece in shapes[cat.m_StackableType].Pieces)
            {
                body.CreatePolygon(new Vertices(piece.Select(p => new AVector2(p.X, p.Y))), 1f);
            }
        }

        m_DropAt = new Vector2(stacker.CalculateAverageStackSummitXPosition(), m_Tower.Summit + 3f);
        Main.CameraManager.m_fUnitsBelowCameraForDeath = 1e6f;
        m_Iterations = new SolverIterations { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };
    }

    public Tower Tower => m_Tower;

    public bool IsFalling => m_Faller is not null;

    /// <summary>A cat of the run and its copy in Aether start falling above the summit.</summary>
    public void StartFalling()
    {
        if (m_Faller is not null)
        {
            return;
        }

        var stacker = Main.CatStacker;
        var shapes = Main.CatStackManager.m_Content!.Shapes;
        m_Faller = Main.Pooling.Pop(eStackableType.SHAPE_06)!;
        m_Faller.Transform.SetParent(stacker.m_ActiveStackableHolder);
        m_Faller.Transform.LocalScale = Vector2.One;
        m_Faller.Spawn(null);
        m_RawFaller = m_Raw.CreateBody(new AVector2(m_DropAt.X, m_DropAt.Y), 0f, BodyType.Dynamic);
        foreach (var piece in shapes[eStackableType.SHAPE_06].Pieces)
        {
            m_RawFaller.CreatePolygon(new Vertices(piece.Select(p => new AVector2(p.X, p.Y))), 1f);
        }

        Drop();
    }

    /// <summary>
    /// Runs both sides until the code of both is compiled at its final tier (until a quarter of a
    /// second goes by without the JIT compiling anything more, as a few hundred frames are too few
    /// for the game's code to get there). Returns how long it took.
    /// </summary>
    public TimeSpan WarmUp()
    {
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < WarmUpFrames; i++)
        {
            GameFrame();
            AetherAlone();
        }

        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quiet = Stopwatch.StartNew();
        while (quiet.Elapsed.TotalSeconds < 0.25 && warm.Elapsed.TotalSeconds < 10)
        {
            GameFrame();
            AetherAlone();
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quiet.Restart();
            }
        }

        return warm.Elapsed;
    }

    /// <summary>
    /// Times each of <paramref name="frames"/> game frames and as many Aether steps, the two taking
    /// turns in stretches so that on a busy machine both meet the same load. Times in microseconds.
    /// </summary>
    public (double[] Game, double[] Aether, long BytesPerFrame) Measure(int frames, int stretch = 50)
    {
        var game = new double[frames];
        var raw = new double[frames];
        long bytes = 0;
        var toMicroseconds = 1e6 / Stopwatch.Frequency;
        for (var done = 0; done < frames; done += stretch)
        {
            var count = Math.Min(stretch, frames - done);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < count; i++)
            {
                var t = Stopwatch.GetTimestamp();
                GameFrame();
                game[done + i] = (Stopwatch.GetTimestamp() - t) * toMicroseconds;
            }

            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            for (var i = 0; i < count; i++)
            {
                var t = Stopwatch.GetTimestamp();
                AetherAlone();
                raw[done + i] = (Stopwatch.GetTimestamp() - t) * toMicroseconds;
            }
        }

        return (game, raw, bytes / frames);
    }

    /// <summary>The tower in a line: its stackables, what slid off, the summit, the build's time, what is drawn and the bodies.</summary>
    public string Describe()
    {
        var host = m_Tower.Host;
        return m_Tower.Cats + " stackables (" + m_Tower.Lost + " slid off while building), summit " + m_Tower.Summit.ToString("0.0", CultureInfo.InvariantCulture) + " m, built in "
            + m_Build.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s; " + host.Rendering.DrawnLastFrame + " renderers drawn of " + host.Rendering.RendererCount + ", "
            + PhysicsWorld.For(host).BodyCount + " bodies; state " + Main.CatStackManager.m_eState;
    }

    /// <summary>
    /// Times <paramref name="frames"/> more game frames part by part (the host's passes, each
    /// handler, each component type's calls and each renderer type's drawing) and prints the
    /// costliest lines, per frame, beside Aether alone over as many steps.
    /// </summary>
    public void PrintProfile(int frames, int top)
    {
        var host = m_Tower.Host;
        var profile = new FrameProfile();
        host.Profile = profile;
        GameFrame();
        profile.Reset();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            GameFrame();
        }

        var profiled = watch.Elapsed.TotalMilliseconds / frames;
        host.Profile = null;
        watch.Restart();
        for (var i = 0; i < frames; i++)
        {
            GameFrame();
        }

        var plain = watch.Elapsed.TotalMilliseconds / frames;
        watch.Restart();
        for (var i = 0; i < frames; i++)
        {
            AetherAlone();
        }

        var raw = watch.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine("// Profile of " + frames + " frames with " + m_Tower.Cats + " stackables" + (IsFalling ? " and a cat falling" : ", settled") + ": " + (plain * 1000).ToString("0.0") + " µs a frame unprofiled ("
            + (profiled * 1000).ToString("0.0") + " µs profiled), Aether alone " + (raw * 1000).ToString("0.0") + " µs");
        Console.WriteLine("//   µs/frame  calls/frame  what (bytes allocated a frame)");
        foreach (var e in profile.Entries.Where(e => e.Kind != "walk").OrderByDescending(e => e.Ticks).Take(top))
        {
            Console.WriteLine("//   " + (e.Milliseconds * 1000 / frames).ToString("0.000").PadLeft(8) + "  " + ((double)e.Calls / frames).ToString("0.0").PadLeft(11) + "  "
                + (e.Kind == "pass" ? e.Name : e.Name + "." + e.Kind) + (e.Bytes > 0 ? " (" + ((double)e.Bytes / frames).ToString("0.#") + " B)" : string.Empty));
        }

        Console.WriteLine("//   lists walked each frame (entries visited a frame):");
        foreach (var e in profile.Entries.Where(e => e.Kind == "walk").OrderByDescending(e => e.Visits))
        {
            Console.WriteLine("//   " + ((double)e.Visits / frames).ToString("0.0").PadLeft(8) + "  " + e.Name);
        }
    }

    public void AetherAlone()
    {
        if (m_RawFaller is { } faller && ++m_nRawFrame % 30 == 0)
        {
            faller.SetTransform(new AVector2(m_DropAt.X, m_DropAt.Y), 0f);
            faller.LinearVelocity = AVector2.Zero;
            faller.AngularVelocity = 0f;
            faller.Awake = true;
        }

        m_Raw.Step(Step, ref m_Iterations);
    }

    public void GameFrame()
    {
        if (m_Faller is not null && ++m_nFrame % 30 == 0)
        {
            Drop();
        }

        m_Tower.Host.RunFrame();
    }

    public void Dispose() => m_Tower.Dispose();

    private void Drop()
    {
        m_Faller!.FreezeStackable(false);
        m_Faller.Transform.Position = m_DropAt;
        m_Faller.Transform.Rotation = 0f;
        m_Faller.ReleaseStackable(0f);
    }
}

/// <summary>
/// The headless game played by the casual bot: 6,000 frames (100 s of game time) from a fresh boot
/// each iteration (the boot is not timed; its data folder is deleted after), in BenchmarkDotNet's
/// process, warmed by the iterations before; <c>--summary</c> times the desktop program's own bot in
/// a fresh process, as the player runs it. The RealTime column is how many times faster than real
/// time the game runs.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
[Config(typeof(RealTimeConfig))]
public class BotRunBench
{
    public const int Frames = 6000;
    public const double FrameSeconds = 1.0 / 60.0;
    private EngineHost m_Host = null!;
    private HeadlessBackend m_Backend = null!;
    private cRunBot m_Bot = null!;
    private string m_Data = string.Empty;

    [IterationSetup]
    public void Boot()
    {
        m_Data = Path.Combine(Path.GetTempPath(), "meowtain-bench-" + Guid.NewGuid().ToString("N")[..8]);
        m_Backend = new HeadlessBackend(frameSeconds: FrameSeconds);
        m_Host = new EngineHost(m_Backend, new HostOptions { DataFolder = m_Data, Seed = 3, Clock = new FakeClock(DateTime.UtcNow) });
        MeowtainGame.Boot(m_Host, new GameOptions { Seed = 3 });
        m_Bot = new cRunBot(m_Host, 3);
    }

    [IterationCleanup]
    public void Shutdown()
    {
        Console.WriteLine("// Bot: " + m_Bot.RunsFinished + " runs, " + m_Bot.Drops + " drops in " + m_Host.Time.FrameCount + " frames");
        m_Host.Dispose();
        Directory.Delete(m_Data, recursive: true);
    }

    [Benchmark]
    public void BotFrames()
    {
        for (var i = 0; i < Frames; i++)
        {
            m_Backend.QueueFrameInput(m_Bot.Fill);
            m_Host.RunFrame();
        }
    }

    private sealed class RealTimeConfig : BenchmarkDotNet.Configs.ManualConfig
    {
        public RealTimeConfig() => AddColumn(new RealTimeColumn());
    }

    /// <summary>Game seconds played per real second.</summary>
    private sealed class RealTimeColumn : IColumn
    {
        public string Id => nameof(RealTimeColumn);

        public string ColumnName => "RealTime";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Times faster than real time (game seconds per second)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            var mean = report?.ResultStatistics?.Mean;
            return mean is > 0 ? (Frames * FrameSeconds / (mean.Value * 1e-9)).ToString("0.0") + "x" : "?";
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
