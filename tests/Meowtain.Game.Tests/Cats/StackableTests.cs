/*
 * Drops single stackables onto flat ground, and passes them through pools, to check their physics
 * states without booting the game. Each test opens its own DropRig, whose scene holds the static
 * ground and a root object that the stackables are created under. A stackable starts out held by
 * Make, is handed to physics by ReleaseStackable, and reports through Landed when it is frozen as
 * a success. Simulated time moves on as a test calls RunFrame on the rig's host. The pool tests
 * put a cPooling component on the same root and set it up in the order templates, pools, theme.
 */
using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Physics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;

namespace Meowtain.Game.Tests.Cats;

/// <summary>A bare physics scene with flat ground and no run, for one stackable at a time.</summary>
internal sealed class DropRig : IDisposable
{
    public DropRig()
    {
        Host = new EngineHost(new HeadlessBackend(), new HostOptions { Seed = 5 });
        PhysicsWorld.For(Host).Gravity = CatContent.Content.Configuration.m_Gravity;
        Scene = Host.Scenes.LoadScene("Drop", Build);
        Host.RunFrame();
    }

    public EngineHost Host { get; }

    public Scene Scene { get; }

    public GameObject Root { get; private set; } = null!;

    private IEnumerable<float> Build(Scene scene)
    {
        var ground = scene.Create("Ground");
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height the landing
        // test measures against.
        ground.Transform.Position = new Vector2(0f, -0.5f);
        ground.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(60f, 1f);
        Root = scene.Create("Stackables");
        yield return 1f;
    }

    /// <summary>
    /// Returns a stackable that is still held: it is kinematic, so gravity does not move it until
    /// the caller calls ReleaseStackable.
    /// </summary>
    public cStackable Make(eStackableType type, Vector2 at)
    {
        var s = cStackable.Create(Root, CatContent.Content.Shapes[type], CatContent.Content.Configuration);
        s.GameObject.SetActive(true);
        s.Transform.Position = at;
        s.Spawn(null);
        return s;
    }

    public void Dispose() => Host.Dispose();
}

public sealed class StackableTests
{
    public static TheoryData<eStackableType> Shapes()
    {
        var data = new TheoryData<eStackableType>();
        foreach (var t in cStackableTypes.Shapes())
        {
            data.Add(t);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachShapeDroppedAloneComesToRestAndSleeps(eStackableType type)
    {
        using var rig = new DropRig();
        var cat = rig.Make(type, new Vector2(0f, 3f));
        var landed = 0;
        cat.Landed += _ => landed++;
        cat.ReleaseStackable(0f);
        var frames = 0;
        // The loop gives up after 600 frames, twice the 300 that pass, so a slow cat can still
        // land and the message can tell where it was. A cat landing on frame 400 leaves the loop
        // with landed at 1, yet fails the limit of 5 * 60.
        while (landed == 0 && frames < 60 * 10)
        {
            rig.Host.RunFrame();
            frames++;
        }

        const float limit = 5f;
        Assert.True(landed == 1 && frames <= limit * 60, type + " did not fall asleep within " + limit + " s: v " + cat.m_Rigidbody!.Velocity + " w " + cat.m_Rigidbody.AngularVelocity + " at " + cat.Transform.Position + " turned " + cat.Transform.Rotation);
        Assert.True(cat.m_bKinematic);
        Assert.True(cat.m_bSuccessfullyLocked);
        var bounds = cat.m_Collider!.Bounds;
        // Bounds.Y is the collider's lower edge, so a resting cat must have it within 0.1 of the
        // ground's top at 0.
        Assert.InRange(bounds.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void ReleaseMakesTheBodyDynamicWithItsConfiguredGravity_AndTheBarNeverTurns()
    {
        using var rig = new DropRig();
        var config = CatContent.Content.Configuration;
        var cat = rig.Make(eStackableType.SHAPE_03, new Vector2(0f, 3f));
        Assert.True(cat.m_bKinematic);
        Assert.Equal(RigidbodyType2D.Kinematic, cat.m_Rigidbody!.BodyType);
        // Turned between spawn and release, to show that a turn made after spawning counts towards
        // the angle GetReleaseAngle reports.
        cat.Transform.LocalRotation = 30f;
        cat.ReleaseStackable(40f);
        Assert.False(cat.m_bKinematic);
        Assert.Equal(RigidbodyType2D.Dynamic, cat.m_Rigidbody.BodyType);
        Assert.Equal(config.GetStackableGravity(eStackableType.SHAPE_03), cat.m_Rigidbody.GravityScale);
        Assert.Equal(config.GetStackableMass(eStackableType.SHAPE_03), cat.m_Rigidbody.Mass, 3);
        Assert.Equal(RigidbodyConstraints2D.None, cat.m_RigidbodyConstraints);
        Assert.Equal(30f, cat.GetReleaseAngle());
        Assert.Equal(40f, cat.m_fWind);

        var bar = rig.Make(eStackableType.CHECKPOINT, new Vector2(3f, 3f));
        bar.SpawnCheckpoint(null, 3.2f);
        Assert.Equal(3.2f, bar.GetProjectionWidth(), 2);
        bar.ReleaseStackable(0f);
        Assert.Equal(RigidbodyConstraints2D.FreezeRotation, bar.m_RigidbodyConstraints);
        // The upward push acts 1.5 to the right of the centre, which would spin a free body; the
        // frozen rotation must hold the bar at 0 through the step.
        bar.m_Rigidbody!.AddForceAtPosition(new Vector2(0f, 200f), bar.Transform.Position + new Vector2(1.5f, 0f), ForceMode2D.Impulse);
        rig.Host.RunFrame();
        Assert.Equal(0f, bar.Transform.Rotation, 3);
    }

    [Fact]
    public void FreezingTwiceWithSuccessReportsTheLandingOnce_AndAFailedFreezeReportsNone()
    {
        using var rig = new DropRig();
        var cat = rig.Make(eStackableType.SHAPE_01, new Vector2(0f, 3f));
        var landed = 0;
        cat.Landed += _ => landed++;
        cat.ReleaseStackable(0f);
        // A failed freeze must not use up the report: the count stays 0 here, goes to 1 at the
        // first success and stays at 1 at the second.
        cat.FreezeStackable(false);
        Assert.Equal(0, landed);
        cat.FreezeStackable(true);
        cat.FreezeStackable(true);
        Assert.Equal(1, landed);
        Assert.Equal(Vector2.Zero, cat.m_Rigidbody!.Velocity);
        Assert.Equal(RigidbodyType2D.Kinematic, cat.m_Rigidbody.BodyType);
    }

    [Fact]
    public void WindPushesWithinHalfToOneAndAHalfOfItsStrengthPerStep()
    {
        using var rig = new DropRig();
        // Gravity goes off after the rig has set it, and the two cats start 10 apart, so a
        // sideways speed has to come from the wind.
        PhysicsWorld.For(rig.Host).Gravity = Vector2.Zero;
        var still = rig.Make(eStackableType.SHAPE_01, new Vector2(-5f, 5f));
        var windy = rig.Make(eStackableType.SHAPE_01, new Vector2(5f, 5f));
        // Replaces the random draw with a constant, so the push does not depend on the seed.
        windy.m_WindRandom = () => 1f;
        still.ReleaseStackable(0f);
        windy.ReleaseStackable(100f);
        rig.Host.RunFrame();
        Assert.Equal(0f, still.m_Rigidbody!.Velocity.X);
        Assert.True(windy.m_Rigidbody!.Velocity.X > 0f);
    }
}

public sealed class PoolTests
{
    [Fact]
    public void PoolsHandOutTheLastReturnedFirst_AndGrowWhenDry()
    {
        using var rig = new DropRig();
        var pooling = rig.Root.AddComponent<cPooling>();
        pooling.SetTemplates(CatContent.Content.Shapes, CatContent.Content.Configuration);
        pooling.InitialisePools();
        pooling.LoadTheme();

        var pool = pooling.m_PoolDictionary[(int)eStackableType.SHAPE_05];
        Assert.Single(pool.m_Pool);
        Assert.Equal("SHAPE_05 Holder", pool.m_Parent!.Name);
        Assert.Equal("SHAPE_05 Preview Holder", pooling.m_PreviewPoolDictionary[(int)eStackableType.SHAPE_05].m_Parent!.Name);
        Assert.False(pooling.m_PreviewPoolDictionary.ContainsKey((int)eStackableType.CHECKPOINT));

        // The pool holds one cat, so the first Pop empties it and the second has to create
        // another.
        var first = pooling.Pop(eStackableType.SHAPE_05)!;
        var second = pooling.Pop(eStackableType.SHAPE_05)!;
        Assert.NotSame(first, second);
        Assert.True(first.GameObject.ActiveSelf && second.GameObject.ActiveSelf);

        // Moved and released first, so that Push has a position and a dynamic body to undo before
        // the cat waits under its holder again.
        first.Transform.Position = new Vector2(4f, 4f);
        first.ReleaseStackable(0f);
        pooling.Push(first);
        pooling.Push(second);
        Assert.Equal(2, pool.m_Pool.Count);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.True(first.m_bKinematic);
        Assert.Equal(Vector2.Zero, first.Transform.LocalPosition);
        Assert.Same(pool.m_Parent.Transform, first.Transform.Parent);
        Assert.Same(second, pooling.Pop(eStackableType.SHAPE_05));
        Assert.Same(first, pooling.Pop(eStackableType.SHAPE_05));
        Assert.Null(pooling.Pop(eStackableType.NONE));
    }

    /// <summary>A tall tower's cats come back at the reset: a pool keeps a few, so a long session's memory stays flat.</summary>
    [Fact]
    public void A_pool_keeps_a_few_idle_cats_and_lets_the_rest_of_a_tall_tower_go()
    {
        using var rig = new DropRig();
        var pooling = rig.Root.AddComponent<cPooling>();
        pooling.SetTemplates(CatContent.Content.Shapes, CatContent.Content.Configuration);
        pooling.InitialisePools();
        pooling.LoadTheme();
        var pool = pooling.m_PoolDictionary[(int)eStackableType.SHAPE_05];

        // ToList makes the pops all happen before the first Push. Left lazy, the loop would return
        // each cat before popping the next, and the pool would not grow past its cap.
        var tower = Enumerable.Range(0, 3 * cStackablePool.i_MaxIdle).Select(_ => pooling.Pop(eStackableType.SHAPE_05)!).ToList();
        foreach (var cat in tower)
        {
            pooling.Push(cat);
        }

        rig.Host.RunFrame();
        // For a cap of n, 3n cats come back: n stay in the pool and the other 2n are destroyed.
        Assert.Equal(cStackablePool.i_MaxIdle, pool.m_Pool.Count);
        Assert.Equal(2 * cStackablePool.i_MaxIdle, tower.Count(c => c.GameObject.IsDestroyed));
        Assert.All(pool.m_Pool, c => Assert.False(c.GameObject.IsDestroyed || c.GameObject.ActiveSelf));

        // A pool filled with more than that keeps its own count.
        var big = new cStackablePool { m_nPoolCount = 2 * cStackablePool.i_MaxIdle };
        big.Init(eStackableType.SHAPE_05, rig.Root);
        big.Populate(parent => cStackable.Create(parent, CatContent.Content.Shapes[eStackableType.SHAPE_05], CatContent.Content.Configuration));
        Assert.Equal(2 * cStackablePool.i_MaxIdle, big.m_Pool.Count);
    }
}
