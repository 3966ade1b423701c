/*
 * Checks the physics world as a whole: when bodies fall asleep, when the solver is skipped, what
 * point and ray queries find, and that worlds stay independent of each other and of Aether's
 * static settings. The sleep tests call World.Step directly with 0.02 s, so elapsed time follows
 * from the step count alone. The isolation tests share RunTower, which builds a fresh scene, lets
 * a tower of bodies settle and returns their final poses for exact comparison. The test that
 * writes Aether's static settings has its own non-parallel collection, since those settings are
 * shared by the whole process.
 */
using System.Numerics;
using Meowtain.Engine.Physics;
using nkast.Aether.Physics2D;

namespace Meowtain.Engine.Tests.Physics;

public sealed class PhysicsWorldTests
{
    public static TheoryData<string, float, float> SleepCases => new()
    {
        // world setting, earliest and latest time (s) the dropped box falls asleep; -1 = never within 5 s
        { "default", 0.6f, 3f },
        { "slow to sleep", 2.3f, 5f },
        { "sleeping off", -1f, -1f },
        { "loose tolerance", 0.45f, 0.6f }, // 100 m/s counts as resting: it sleeps in mid-air after 0.5 s
    };

    [Theory]
    [MemberData(nameof(SleepCases))]
    public void SleepTestFollowsTheWorldsOwnSettings(string setting, float earliest, float latest)
    {
        using var s = new PhysicsScene();
        // "default" has no case, so the world keeps the settings it was created with.
        switch (setting)
        {
            case "slow to sleep":
                s.World.TimeToSleep = 2.5f;
                break;
            case "sleeping off":
                s.World.SleepingEnabled = false;
                break;
            case "loose tolerance":
                s.World.LinearSleepTolerance = 100f;
                s.World.AngularSleepTolerance = 1000f;
                break;
        }

        s.Ground();
        // The box's underside starts 1 m above the ground, so the fall alone takes about sqrt(2 /
        // 9.81) = 0.45 s.
        var box = s.Box("Box", new Vector2(0, 1.5f));
        // Stays -1 if the box is awake through all 250 steps (5 s), which is the value the table
        // uses for "never".
        var sleptAt = -1f;
        for (var step = 1; step <= 250; step++)
        {
            s.World.Step(0.02f);
            if (box.IsSleeping)
            {
                sleptAt = step * 0.02f;
                break;
            }
        }

        if (earliest < 0)
        {
            Assert.Equal(-1f, sleptAt);
        }
        else
        {
            Assert.InRange(sleptAt, earliest, latest);
        }
    }

    public static TheoryData<string> Wakings => ["a force", "moved by code", "a new collider beside it", "its collider made bigger", "its collider removed"];

    /// <summary>
    /// With everything asleep the solver is not run at all, and whatever wakes, moves or changes a
    /// body has it run again at the next step, with the same result as if it had run all along.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wakings))]
    public void A_world_at_rest_is_not_solved_until_something_changes(string change)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Box("Box", new Vector2(0, 0.6f));
        var other = s.Box("Other", new Vector2(3f, 0.6f));
        // The cap of 250 steps ends the loop even if a box never sleeps; the assertion after it
        // then fails.
        for (var i = 0; i < 250 && !(box.IsSleeping && other.IsSleeping); i++)
        {
            s.World.Step(0.02f);
        }

        Assert.True(box.IsSleeping && other.IsSleeping);
        // The baseline is read once both boxes sleep: two idle steps must leave it unchanged, and
        // two steps after the change must add exactly two.
        var solved = s.World.SolverSteps;
        s.World.Step(0.02f);
        s.World.Step(0.02f);
        Assert.Equal(solved, s.World.SolverSteps);

        var moving = box;
        switch (change)
        {
            case "a force":
                box.AddForce(new Vector2(0f, 400f), ForceMode2D.Impulse);
                break;
            case "moved by code":
                box.Transform.Position = new Vector2(0f, 3f);
                break;
            case "a new collider beside it":
                // The new box is the one that has to move here, falling from y = 2, so it replaces
                // the sleeping box in the final check.
                moving = s.Box("Falling", new Vector2(0.2f, 2f));
                break;
            case "its collider made bigger":
                // Resized about its centre near y = 0.5, the box now reaches down to about y = -1,
                // and the solver has to push it out of the ground.
                box.GetComponent<BoxCollider2D>()!.Size = new Vector2(1f, 3f);
                break;
            case "its collider removed":
                // Without a collider nothing holds the body up, so it must start to fall.
                box.GetComponent<BoxCollider2D>()!.Enabled = false;
                break;
        }

        var before = moving.Position;
        s.World.Step(0.02f);
        s.World.Step(0.02f);
        Assert.Equal(solved + 2, s.World.SolverSteps);
        Assert.NotEqual(before, moving.Position);
    }

    [Fact]
    public void OverlapPointAndRaycastFindColliders()
    {
        // No step is run in this test, so the queries have to pick up new colliders and moved
        // transforms by themselves.
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var box = s.Box("Box", new Vector2(3, 2), type: RigidbodyType2D.Kinematic);
        var boxCollider = box.GetComponent<BoxCollider2D>()!;

        // The unit box at (3, 2) covers x 2.5 to 3.5 and y 1.5 to 2.5, so this point lies just
        // inside a corner.
        Assert.Same(boxCollider, s.World.OverlapPoint(new Vector2(3.4f, 2.4f)));
        Assert.Same(ground, s.World.OverlapPoint(new Vector2(10, -0.2f)));
        Assert.Null(s.World.OverlapPoint(new Vector2(3, 3)));

        // Moved by code and asked at once: the query sees the new place.
        box.Transform.Position = new Vector2(-3, 2);
        Assert.Same(boxCollider, s.World.OverlapPoint(new Vector2(-3, 2)));

        // The direction has length 2 on purpose: from y = 10 to the box top at 2.5 the distance
        // must still be 7.5, not 3.75.
        var hit = s.World.Raycast(new Vector2(-3, 10), new Vector2(0, -2), 20f);
        Assert.True(hit.Hit);
        Assert.Same(boxCollider, hit.Collider);
        Assert.Same(box, hit.Rigidbody);
        Assert.Equal(2.5f, hit.Point.Y, 2);
        Assert.Equal(new Vector2(0, 1), hit.Normal);
        Assert.Equal(7.5f, hit.Distance, 2);

        var down = s.World.Raycast(new Vector2(0, 10), -Vector2.UnitY, 20f);
        Assert.Same(ground, down.Collider);
        Assert.Equal(10f, down.Distance, 2);

        // A ray of length 5 ends at y = 5, above the ground, and a zero direction reports no hit
        // instead of failing.
        Assert.False(s.World.Raycast(new Vector2(0, 10), -Vector2.UnitY, 5f).Hit);
        Assert.False(s.World.Raycast(new Vector2(0, 10), Vector2.Zero, 5f).Hit);
    }

    [Fact]
    public void AnEmptyWorldHasNoBounds()
    {
        using var s = new PhysicsScene();
        Assert.False(s.World.TryGetBounds(out _));
        Assert.Equal(default, s.World.GetBounds());
    }

    [Fact]
    public void EachHostHasItsOwnWorld()
    {
        using var a = new PhysicsScene();
        using var b = new PhysicsScene();
        Assert.NotSame(a.World, b.World);
        Assert.Same(a.World, PhysicsWorld.For(a.Host));
    }

    [Fact]
    public void WorldsSteppedInParallelGiveTheSameResultsAsAlone()
    {
        var configs = new[] { new TowerConfig(-9.81f, 8), new TowerConfig(-20f, 2) };
        var alone = configs.Select(RunTower).ToArray();
        Assert.NotEqual(alone[0], alone[1]); // the settings do differ per world

        var results = new float[configs.Length * 3][];
        // Holds the threads until all six are ready, so that their worlds really overlap in time.
        using var start = new Barrier(results.Length);
        var threads = new Thread[results.Length];
        for (var i = 0; i < threads.Length; i++)
        {
            // A for loop has one shared variable, so each thread needs its own copy to write to
            // its own slot.
            var index = i;
            threads[i] = new Thread(() =>
            {
                start.SignalAndWait();
                results[index] = RunTower(configs[index % configs.Length]);
            });
            threads[i].Start();
        }

        foreach (var t in threads)
        {
            t.Join();
        }

        for (var i = 0; i < results.Length; i++)
        {
            // The arrays are compared element by element without tolerance, so any state leaking
            // between worlds shows up.
            Assert.Equal(alone[i % configs.Length], results[i]);
        }
    }

    /// <summary>
    /// Returns x, y and rotation for eight boxes and one ball, 27 values in creation order, so two
    /// runs can be compared index by index.
    /// </summary>
    internal static float[] RunTower(TowerConfig config)
    {
        using var s = new PhysicsScene();
        s.World.Gravity = new Vector2(0, config.Gravity);
        s.World.VelocityIterations = config.VelocityIterations;
        s.Ground();
        var bodies = new List<Rigidbody2D>();
        for (var i = 0; i < 8; i++)
        {
            // Boxes start 0.05 apart and shifted sideways by 0, 0.07 or 0.14, so they land on each
            // other off-centre.
            var rb = s.Box("Box" + i, new Vector2(0.07f * (i % 3), 0.5f + (i * 1.05f)), new Vector2(1.2f, 1f));
            bodies.Add(rb);
        }

        bodies.Add(s.Ball("Ball", new Vector2(0.3f, 12f), 0.4f, 3f));
        s.RunSeconds(3f);
        return bodies.SelectMany(b => new[] { b.Transform.Position.X, b.Transform.Position.Y, b.Transform.Rotation }).ToArray();
    }

    internal readonly record struct TowerConfig(float Gravity, int VelocityIterations);
}

/// <summary>
/// Marks a collection that xUnit does not run in parallel with others; the nameof key ties the test
/// class below to it.
/// </summary>
[CollectionDefinition(nameof(AetherStaticSettings), DisableParallelization = true)]
public sealed class AetherStaticSettings;

[Collection(nameof(AetherStaticSettings))]
public sealed class AetherStaticSettingsTests
{
    [Fact]
    public void ChangingAethersStaticSettingsDoesNotChangeOurWorlds()
    {
        var config = new PhysicsWorldTests.TowerConfig(-9.81f, 8);
        var before = PhysicsWorldTests.RunTower(config);
        var iterations = Settings.VelocityIterations;
        var positions = Settings.PositionIterations;
        var sleep = Settings.AllowSleep;
        // The finally block restores the saved values even when the assertion fails, so later
        // tests see the settings they expect.
        try
        {
            Settings.VelocityIterations = 1;
            Settings.PositionIterations = 1;
            Settings.AllowSleep = false;
            Assert.Equal(before, PhysicsWorldTests.RunTower(config));
        }
        finally
        {
            Settings.VelocityIterations = iterations;
            Settings.PositionIterations = positions;
            Settings.AllowSleep = sleep;
        }
    }
}
