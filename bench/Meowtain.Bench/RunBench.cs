using System.Diagnostics;
using Vector2 = System.Numerics.Vector2;
using BenchmarkDotNet.Attributes;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Physics;
using Meowtain.Engine.Timing;
using Meowtain.Game;
using Meowtain.Game.core;
using Meowtain.Game.gameplay;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Meowtain.Bench;

/// <summary>
/// One frame of the run with a settled tower of 50, 100 or 200 cats and one cat falling beside it,
/// at one physics step per frame (0.02 s): the whole game frame (run logic, stackables, camera,
/// input, physics; the world camera is switched off so that drawing is left out) against Aether
/// stepping the same bodies by itself. The ratio of the two is the engine's and the game's overhead.
/// </summary>
[MemoryDiagnoser]
public class RunFrameBench
{
    private const float Step = 0.02f;
    private EngineHost m_Host = null!;
    private cStackable m_Faller = null!;
    private World m_Raw = null!;
    private Body m_RawFaller = null!;
    private SolverIterations m_Iterations;
    private int m_nFrame;

    [Params(50, 100, 200)]
    public int Cats { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var data = Path.Combine(Path.GetTempPath(), "meowtain-bench", Guid.NewGuid().ToString("N"));
        m_Host = new EngineHost(new HeadlessBackend(frameSeconds: Step), new HostOptions { DataFolder = data, Seed = 7, Clock = new FakeClock(DateTime.UtcNow) });
        MeowtainGame.Boot(m_Host, new GameOptions { Seed = 7 });
        for (var i = 0; i < 600 && Main.GameManager.m_State != cGameManager.eState.TITLE_SCREEN; i++)
        {
            m_Host.RunFrame();
        }

        Main.SaveDataPlayer.m_bFTUEComplete = true;
        Main.GameManager.StartState(cGameManager.eState.PLAYING);
        var stacker = Main.CatStacker;
        var shapes = Main.CatStackManager.m_Content!.Shapes;
        m_Raw = new World(new AVector2(0f, -9.81f));
        var ground = m_Raw.CreateBody(new AVector2(0f, -0.6f), 0f, BodyType.Static);
        ground.CreateRectangle(4.4f, 1.2f, 1f, AVector2.Zero);
        for (var i = 0; i < Cats; i++)
        {
            var type = (eStackableType)((int)eStackableType.SHAPE_01 + (i % 41));
            var cat = Main.Pooling.Pop(type)!;
            var at = new Vector2(-9f + ((i % 10) * 2f), 1f + ((i / 10) * 2f));
            cat.Transform.SetParent(stacker.m_ActiveStackableHolder);
            cat.Transform.Position = at;
            cat.Spawn(null);
            cat.ReleaseStackable(0f);
            cat.FreezeStackable(false);
            stacker.m_ActiveStackables.Add(cat);
            var body = m_Raw.CreateBody(new AVector2(at.X, at.Y), 0f, BodyType.Kinematic);
            foreach (var piece in shapes[type].Pieces)
            {
                body.CreatePolygon(new Vertices(piece.Select(p => new AVector2(p.X, p.Y))), 1f);
            }
        }

        m_Faller = Main.Pooling.Pop(eStackableType.SHAPE_06)!;
        m_Faller.Transform.SetParent(stacker.m_ActiveStackableHolder);
        m_Faller.Spawn(null);
        m_RawFaller = m_Raw.CreateBody(new AVector2(0f, 3f), 0f, BodyType.Dynamic);
        foreach (var piece in shapes[eStackableType.SHAPE_06].Pieces)
        {
            m_RawFaller.CreatePolygon(new Vertices(piece.Select(p => new AVector2(p.X, p.Y))), 1f);
        }

        m_Iterations = new SolverIterations { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };
        for (var i = 0; i < 10; i++)
        {
            m_Host.RunFrame();
        }

        Main.CameraManager.m_MainCamera!.Enabled = false;
        Drop();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 100; i++)
        {
            m_Host.RunFrame();
        }

        Console.WriteLine("// Warm-up: " + (watch.Elapsed.TotalMilliseconds / 100).ToString("0.000") + " ms per game frame, " + m_Host.Rendering.DrawnLastFrame + " renderers drawn, "
            + Meowtain.Engine.Physics.PhysicsWorld.For(m_Host).BodyCount + " bodies");
    }

    private void Drop()
    {
        // The falling cat starts over again beside the pedestal before it can land.
        m_Faller.FreezeStackable(false);
        m_Faller.Transform.Position = new Vector2(0f, 4f);
        m_Faller.ReleaseStackable(0f);
        m_RawFaller.SetTransform(new AVector2(0f, 4f), 0f);
        m_RawFaller.LinearVelocity = AVector2.Zero;
        m_RawFaller.Awake = true;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark(Baseline = true)]
    public void AetherAlone()
    {
        if (++m_nFrame % 30 == 0)
        {
            Drop();
        }

        m_Raw.Step(Step, ref m_Iterations);
    }

    [Benchmark]
    public void GameFrame()
    {
        if (++m_nFrame % 30 == 0)
        {
            Drop();
        }

        m_Host.RunFrame();
    }
}

/// <summary>Frames per second of a headless game played by the bot (booted once; 600 frames per operation).</summary>
public class BotRunBench
{
    private EngineHost m_Host = null!;
    private HeadlessBackend m_Backend = null!;
    private cRunBot m_Bot = null!;
    private long m_nFrames;
    private readonly Stopwatch m_Watch = new();

    [GlobalSetup]
    public void Setup()
    {
        var data = Path.Combine(Path.GetTempPath(), "meowtain-bench", Guid.NewGuid().ToString("N"));
        m_Backend = new HeadlessBackend();
        m_Host = new EngineHost(m_Backend, new HostOptions { DataFolder = data, Seed = 3, Clock = new FakeClock(DateTime.UtcNow) });
        MeowtainGame.Boot(m_Host, new GameOptions { Seed = 3 });
        m_Bot = new cRunBot(m_Host, 3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (m_Watch.Elapsed.TotalSeconds > 0)
        {
            Console.WriteLine("// Bot run: " + (m_nFrames / m_Watch.Elapsed.TotalSeconds).ToString("0") + " frames per second over " + m_nFrames + " frames, "
                + m_Bot.RunsFinished + " runs, " + m_Bot.Drops + " drops");
        }

        m_Host.Dispose();
    }

    [Benchmark]
    public void BotFrames600()
    {
        m_Watch.Start();
        for (var i = 0; i < 600; i++)
        {
            m_Backend.QueueFrameInput(m_Bot.Fill);
            m_Host.RunFrame();
        }

        m_Watch.Stop();
        m_nFrames += 600;
    }
}
