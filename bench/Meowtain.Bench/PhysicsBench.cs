/*
 * Builds the same scene twice, once through the engine's host and components and once directly in
 * Aether, then times 50 steps of each. Setup fills the fields that both benchmarks use and must
 * run before them. The worlds persist between invocations: each benchmark puts back only its own
 * falling box, while the tower carries on from its last state.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Physics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Meowtain.Bench;

/// <summary>
/// One second of physics (50 steps) for a settled tower of 200 boxes (20 columns of 10) and one box
/// falling beside it: our layer (sync, gravity, sleep test, contact buffering) against Aether
/// stepping the same bodies by itself. With Resting the tower rests awake (sleeping off), which is
/// the solver's full load.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Columns = 20;
    private const int Rows = 10;
    private const float Step = 0.02f;

    private EngineHost m_Host = null!;
    private PhysicsWorld m_World = null!;
    private Rigidbody2D m_Faller = null!;
    private World m_Raw = null!;
    private Body m_RawFaller = null!;
    private SolverIterations m_Iterations;

    [Params(false, true)]
    public bool Resting { get; set; }

    /// <summary>
    /// BenchmarkDotNet runs this outside the timed calls, for each benchmark and Resting value, so
    /// both worlds are built even though one is timed.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        m_Host = new EngineHost(new HeadlessBackend(), new HostOptions { Seed = 1 });
        var scene = m_Host.Scenes.CreateScene("Bench");
        m_World = PhysicsWorld.For(m_Host);
        m_World.SleepingEnabled = !Resting;
        var ground = scene.Create("Ground");
        // A ground 1 high centred at -0.5 has its top at y = 0, where the lowest boxes, centred at
        // 0.5, start.
        ground.Transform.Position = new Vector2(0, -0.5f);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(200, 1);
        for (var c = 0; c < Columns; c++)
        {
            for (var r = 0; r < Rows; r++)
            {
                var go = scene.Create("Box");
                go.Transform.Position = new Vector2(c * 1.5f, 0.5f + (r * 1.0f));
                var rb = go.AddComponent<Rigidbody2D>();
                go.AddComponent<BoxCollider2D>();
                rb.Mass = 1f;
            }
        }

        var faller = scene.Create("Faller");
        faller.Transform.Position = new Vector2(-10, 30);
        m_Faller = faller.AddComponent<Rigidbody2D>();
        faller.AddComponent<BoxCollider2D>();

        m_Raw = new World(new AVector2(0, -9.81f));
        m_Raw.CreateRectangle(200, 1, 1, new AVector2(0, -0.5f), 0, BodyType.Static);
        for (var c = 0; c < Columns; c++)
        {
            for (var r = 0; r < Rows; r++)
            {
                // Density 1 over a 1 by 1 box gives mass 1, matching rb.Mass above. Row 9 is
                // centred at 9.5, and the 1.5 spacing leaves gaps of 0.5 between columns.
                var b = m_Raw.CreateRectangle(1, 1, 1, new AVector2(c * 1.5f, 0.5f + (r * 1.0f)), 0, BodyType.Dynamic);
                b.SleepingAllowed = !Resting;
            }
        }

        m_RawFaller = m_Raw.CreateRectangle(1, 1, 1, new AVector2(-10, 30), 0, BodyType.Dynamic);
        m_Iterations = new SolverIterations { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };

        // Settle both towers.
        for (var i = 0; i < 300; i++)
        {
            // 300 steps of 0.02 s simulate 6 seconds, long enough for the raw faller to land too.
            m_World.Step(Step);
            m_Raw.Step(Step, ref m_Iterations);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark(Baseline = true)]
    public void RawAether()
    {
        // From rest at y = 30, 50 steps drop the box about 5 units, so it stays clear of the
        // ground and each call times the same free fall.
        m_RawFaller.SetTransform(new AVector2(-10, 30), 0);
        m_RawFaller.LinearVelocity = AVector2.Zero;
        // A sleeping body is not moved by the solver, and zero velocity does not wake it.
        m_RawFaller.Awake = true;
        for (var i = 0; i < 50; i++)
        {
            m_Raw.Step(Step, ref m_Iterations);
        }
    }

    [Benchmark]
    public void OurLayer()
    {
        // The same reset as in RawAether keeps the two timings comparable.
        m_Faller.Position = new Vector2(-10, 30);
        m_Faller.Velocity = Vector2.Zero;
        m_Faller.WakeUp();
        for (var i = 0; i < 50; i++)
        {
            m_World.Step(Step);
        }
    }
}
