using System.Numerics;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Physics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Tests.Physics;

/// <summary>A headless host with one scene and the physics world, plus builders for simple bodies.</summary>
internal sealed class PhysicsScene : IDisposable
{
    private readonly LogScope m_Log;

    public PhysicsScene()
    {
        m_Log = Log.BeginScope(throwOnException: true);
        Host = new EngineHost(new HeadlessBackend(), new HostOptions { Seed = 1 });
        Scene = Host.Scenes.CreateScene("Physics");
        World = PhysicsWorld.For(Host);
    }

    public EngineHost Host { get; }

    public Scene Scene { get; }

    public PhysicsWorld World { get; }

    public LogScope LogScope => m_Log;

    /// <summary>A static ground: a wide box whose top is at y = 0.</summary>
    public BoxCollider2D Ground(float width = 40f, PhysicsMaterial2D? material = null)
    {
        var go = Scene.Create("Ground");
        go.Transform.Position = new Vector2(0, -0.5f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, 1f);
        box.SharedMaterial = material;
        return box;
    }

    public Rigidbody2D Box(string name, Vector2 position, Vector2? size = null, float mass = 1f, RigidbodyType2D type = RigidbodyType2D.Dynamic)
    {
        var go = Scene.Create(name);
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size ?? Vector2.One;
        rb.Mass = mass;
        return rb;
    }

    public Rigidbody2D Ball(string name, Vector2 position, float radius = 0.5f, float mass = 1f)
    {
        var go = Scene.Create(name);
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().Radius = radius;
        rb.Mass = mass;
        return rb;
    }

    /// <summary>Runs whole frames (1/60 s each) until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="steps"/> more physics steps have been taken.</summary>
    public void RunSteps(int steps)
    {
        var target = World.StepCount + steps;
        while (World.StepCount < target)
        {
            Host.RunFrame();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        m_Log.Dispose();
    }
}
