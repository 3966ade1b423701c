/*
 * Checks how a Rigidbody2D behaves on its own and with its colliders: falling, sleeping, mass and
 * inertia, drag, kinematic motion, frozen rotation and enabling or destroying. Each test builds
 * its own PhysicsScene, changes bodies or transforms, runs frames through the host and compares
 * the outcome with a value worked out by hand. RunSteps advances by physics steps of 0.02 s, so 50
 * steps are one second, while RunSeconds counts frames of 1/60 s. Many tests depend on which
 * changes show at once and which need a step first, so the place of a RunSteps call between a
 * change and its assertion matters.
 */
using System.Numerics;
using Meowtain.Engine.Physics;

namespace Meowtain.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void BoxDroppedOnGroundComesToRestAndFallsAsleep()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Box("Box", new Vector2(0, 3));

        // After 0.3 s the box moves at about -2.9 m/s and is still in the air, as its 2.5 m fall
        // takes about 0.7 s.
        s.RunSeconds(0.3f);
        Assert.True(box.IsAwake);
        Assert.True(box.Velocity.Y < -1f, "falling under gravity");

        var sleptAfter = -1f;
        for (var t = 0f; t < 4f; t += 1f / 60f)
        {
            s.Host.RunFrame();
            if (box.IsSleeping)
            {
                sleptAfter = t;
                break;
            }
        }

        // Rejects both -1, meaning it never slept, and 0, meaning it slept on the very first frame
        // of the loop.
        Assert.True(sleptAfter > 0f, "the box never fell asleep");
        Assert.Equal(Vector2.Zero, box.Velocity);
        Assert.InRange(box.Transform.Position.Y, 0.49f, 0.53f); // resting on the ground's top (solver skin 0.01)
        Assert.InRange(box.Transform.Position.X, -0.01f, 0.01f);
        Assert.InRange(box.Transform.Rotation, -0.5f, 0.5f);

        // Asleep it stays put, and a push wakes it.
        var y = box.Transform.Position.Y;
        s.RunSeconds(1f);
        Assert.True(box.IsSleeping);
        Assert.Equal(y, box.Transform.Position.Y);
        // The impulse adds 100 m/s to a mass of 1, and the body must count as awake at once,
        // before any step runs.
        box.AddForce(new Vector2(0, 100), ForceMode2D.Impulse);
        Assert.True(box.IsAwake);
        s.RunSteps(2);
        Assert.True(box.Transform.Position.Y > y + 0.1f);
    }

    [Fact]
    public void SleepWaitsForTheWholeTouchingGroupAndWakeUpAndSleepWork()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var bottom = s.Box("Bottom", new Vector2(0, 0.5f));
        var top = s.Box("Top", new Vector2(0, 3f));

        // The top box keeps falling and bouncing while the bottom one already rests: the group stays awake.
        s.RunSeconds(0.4f);
        Assert.True(bottom.IsAwake);
        s.RunSeconds(4f);
        Assert.True(bottom.IsSleeping);
        Assert.True(top.IsSleeping);

        // Both calls take effect immediately, with no step in between.
        top.WakeUp();
        Assert.True(top.IsAwake);
        top.Sleep();
        Assert.True(top.IsSleeping);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(-1f)]
    public void GravityScaleScalesTheFall(float scale)
    {
        using var s = new PhysicsScene();
        // The mass of 3 must not matter to the fall, and with no ground in the scene nothing stops
        // the body.
        var rb = s.Box("Box", new Vector2(0, 100), mass: 3f);
        rb.GravityScale = scale;
        rb.AngularDrag = 0f;

        s.RunSteps(50); // one second
        var expectedVelocity = -9.81f * scale;
        Assert.InRange(rb.Velocity.Y, expectedVelocity - 0.01f, expectedVelocity + 0.01f);

        // Semi-implicit Euler: y drops by g·scale·h²·n(n+1)/2 after n steps.
        var expectedDrop = 9.81f * scale * 0.02f * 0.02f * 50 * 51 / 2f;
        Assert.InRange(100f - rb.Transform.Position.Y, expectedDrop - 0.01f, expectedDrop + 0.01f);
        // Without gravity the height must not drift at all, so this check has no tolerance.
        if (scale == 0f)
        {
            Assert.Equal(100f, rb.Transform.Position.Y);
        }
    }

    [Fact]
    public void WorldGravityIsSettable()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = new Vector2(2f, 0f);
        var rb = s.Box("Box", new Vector2(0, 10));
        // After one second at 2 m/s² sideways the body moves at 2 m/s, and the default downward
        // pull must be gone.
        s.RunSteps(50);
        Assert.InRange(rb.Velocity.X, 1.99f, 2.01f);
        Assert.InRange(rb.Velocity.Y, -0.001f, 0.001f);
    }

    /// <summary>
    /// A box has inertia m(w² + h²)/12 and a circle m·r²/2. The 2x1 box of mass 3 gives 3 · 5 / 12
    /// = 1.25, and the circle of mass 2 gives 0.5 · 2 · 0.25 = 0.25.
    /// </summary>
    public static TheoryData<string, float, float, float> MassCases => new()
    {
        // shape, mass, expected area, expected inertia about the centre
        { "box 2x1", 3f, 2f, 3f * (4f + 1f) / 12f },
        { "box 1x1", 0.5f, 1f, 0.5f / 6f },
        { "circle r0.5", 2f, MathF.PI * 0.25f, 0.5f * 2f * 0.25f },
        { "triangle", 6f, 0.5f, 6f * 4f / 36f }, // sides 1, 1, √2: I_c = m (a² + b² + c²) / 36
        { "two pieces", 4f, 2f, 4f * (1f + 4f) / 12f }, // two unit squares side by side = a 2x1 box
    };

    [Theory]
    [MemberData(nameof(MassCases))]
    public void MassIsSpreadOverTheColliderAreaWithMatchingInertia(string shape, float mass, float area, float inertia)
    {
        using var s = new PhysicsScene();
        var go = s.Scene.Create(shape);
        var rb = go.AddComponent<Rigidbody2D>();
        switch (shape)
        {
            case "box 2x1":
                go.AddComponent<BoxCollider2D>().Size = new Vector2(2, 1);
                break;
            case "box 1x1":
                // No size is set, so this case also relies on a new box collider being 1x1, as the
                // circle case relies on a default radius of 0.5.
                go.AddComponent<BoxCollider2D>();
                break;
            case "circle r0.5":
                go.AddComponent<CircleCollider2D>();
                break;
            case "triangle":
                // Centroid at (1/3, 1/3): the centre of mass follows it.
                go.AddComponent<PolygonCollider2D>().SetPath(0, [new(0, 0), new(1, 0), new(0, 1)]);
                break;
            default:
                var poly = go.AddComponent<PolygonCollider2D>();
                // The two squares share the edge at x = 0 without overlapping, so their areas add
                // up to 2 and no mass is counted twice.
                poly.SetPath(0, [new(-1, -0.5f), new(0, -0.5f), new(0, 0.5f), new(-1, 0.5f)]);
                poly.SetPath(1, [new(0, -0.5f), new(1, -0.5f), new(1, 0.5f), new(0, 0.5f)]);
                break;
        }

        rb.Mass = mass;
        Assert.Equal(mass, rb.Mass);
        // Density is derived from mass and area, for example 3 / 2 = 1.5 for the 2x1 box.
        Assert.Equal(mass / area, rb.Density, 3);
        Assert.Equal(inertia, rb.Inertia, 3);
        if (shape == "triangle")
        {
            Assert.Equal(1f / 3f, rb.CenterOfMass.X, 3);
            Assert.Equal(1f / 3f, rb.CenterOfMass.Y, 3);
        }

        // Doubling the mass doubles the inertia; a scaled object keeps its mass, its inertia grows with the size.
        rb.Mass = mass * 2f;
        Assert.Equal(inertia * 2f, rb.Inertia, 3);
        go.Transform.LocalScale = new Vector2(2f, 2f);
        // The step lets the body take up the new scale before its mass and inertia are read.
        s.RunSteps(1);
        Assert.Equal(mass * 2f, rb.Mass);
        // Twice the mass times 2² for the doubled lengths gives 8 times the first inertia.
        Assert.Equal(inertia * 8f, rb.Inertia, 2);
    }

    [Fact]
    public void CentreOfMassCanBeSetAndReset()
    {
        using var s = new PhysicsScene();
        var rb = s.Box("Box", new Vector2(0, 5), new Vector2(2, 1), mass: 3f);
        rb.CenterOfMass = new Vector2(0.5f, -0.25f);
        Assert.Equal(new Vector2(0.5f, -0.25f), rb.CenterOfMass);
        // The reported inertia stays 3 · (4 + 1) / 12 = 1.25 although the centre of mass was moved
        // away from the middle of the box.
        Assert.Equal(1.25f, rb.Inertia, 3);
        // The body is not rotated, so the local offset is simply added: (0, 5) + (0.5, -0.25).
        Assert.Equal(new Vector2(0.5f, 4.75f), rb.WorldCenterOfMass);

        // Survives switching to kinematic and back, and a mass change.
        rb.BodyType = RigidbodyType2D.Kinematic;
        rb.BodyType = RigidbodyType2D.Dynamic;
        rb.Mass = 6f;
        Assert.Equal(new Vector2(0.5f, -0.25f), rb.CenterOfMass);

        rb.ResetCenterOfMass();
        Assert.Equal(Vector2.Zero, rb.CenterOfMass);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(5f, 0f)]
    [InlineData(0f, 3f)]
    public void DragSlowsMotion(float linearDrag, float angularDrag)
    {
        using var s = new PhysicsScene();
        var rb = s.Box("Box", new Vector2(0, 0));
        rb.GravityScale = 0f;
        rb.LinearDrag = linearDrag;
        rb.AngularDrag = angularDrag;
        rb.Velocity = new Vector2(10, 0);
        rb.AngularVelocity = 90f;

        s.RunSteps(50);
        // Each step multiplies the speed by 1 / (1 + 0.02 · drag). With drag 5 that is 1 / 1.1, so
        // 50 steps bring 10 down to about 0.085; with drag 0 the speed stays 10.
        var expectedSpeed = 10f * MathF.Pow(1f / (1f + (0.02f * linearDrag)), 50);
        var expectedSpin = 90f * MathF.Pow(1f / (1f + (0.02f * angularDrag)), 50);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 2);
        Assert.Equal(expectedSpin, rb.AngularVelocity, 1);
    }

    [Fact]
    public void DragChangedWhileMovingOrAsleepTakesEffect()
    {
        using var s = new PhysicsScene();
        var rb = s.Box("Box", new Vector2(0, 0));
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(10, 0);
        s.RunSteps(10);
        Assert.Equal(10f, rb.Velocity.X, 3);

        rb.LinearDrag = 5f;
        s.RunSteps(10);
        // Only the last ten steps had drag, which leaves 10 / 1.1^10, about 3.86.
        Assert.Equal(10f * MathF.Pow(1f / 1.1f, 10), rb.Velocity.X, 2);

        // Changed while asleep, it holds from the first step after the body wakes.
        rb.Sleep();
        rb.LinearDrag = 0f;
        s.RunSteps(3);
        rb.Velocity = new Vector2(4, 0);
        s.RunSteps(10);
        // If the old drag of 5 still applied, the speed would have dropped to about 1.54.
        Assert.Equal(4f, rb.Velocity.X, 3);
    }

    [Fact]
    public void ASleepingBodyMovedByItsParentIsTeleportedAndWoken()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var holder = s.Scene.Create("Holder");
        var rb = s.Box("Box", new Vector2(0, 0.5f));
        // The holder is still at the origin, so the box's local and world positions are the same
        // when it is attached.
        rb.Transform.SetParent(holder.Transform);
        s.RunSteps(100);
        Assert.True(rb.IsSleeping);

        holder.Transform.Position = new Vector2(5f, 3f); // only the parent moves
        s.RunSteps(1);

        Assert.True(rb.IsAwake);
        Assert.Equal(5f, rb.Transform.Position.X, 3);
        // The local height of 0.5 plus the holder's 3 gives 3.5; the coarser tolerance leaves room
        // for one step of falling and the small resting offset.
        Assert.Equal(3.5f, rb.Transform.Position.Y, 1);
        Assert.Equal(5f, rb.Colliders[0].Bounds.Center.X, 3);
    }

    [Fact]
    public void ASleepingStackHitFromAboveWakesDownToTheBottomAndFollowsItsBodies()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var stack = new[] { s.Box("A", new Vector2(0, 0.5f)), s.Box("B", new Vector2(0, 1.5f)), s.Box("C", new Vector2(0, 2.5f)) };
        s.RunSeconds(4f);
        Assert.All(stack, rb => Assert.True(rb.IsSleeping));

        // A heavy box lands on the top one off-centre: the solver wakes the boxes below through their
        // contacts, and every woken box writes its pose back to its transform at each step.
        var hammer = s.Box("Hammer", new Vector2(0.6f, 3.6f), mass: 20f);
        hammer.Velocity = new Vector2(0f, -12f);
        var bottomWoke = false;
        for (var i = 0; i < 40; i++)
        {
            s.RunSteps(1);
            // Collected over all 40 steps, because the test asks only whether the bottom box was
            // awake after some step, not after the last one.
            bottomWoke |= stack[0].IsAwake;
            foreach (var rb in stack)
            {
                // A unit box has its centre of mass at its own origin, so a transform that was not
                // written back would differ from it here.
                Assert.Equal(rb.WorldCenterOfMass.X, rb.Transform.Position.X, 3);
                Assert.Equal(rb.WorldCenterOfMass.Y, rb.Transform.Position.Y, 3);
            }
        }

        Assert.True(bottomWoke);
        Assert.NotEqual(2.5f, stack[2].Transform.Position.Y, 2);
    }

    [Fact]
    public void ScalingAChildColliderOfASleepingBodyRebuildsItsShape()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var go = s.Scene.Create("Body");
        go.Transform.Position = new Vector2(0, 0.5f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Mass = 1f;
        // The collider sits on a child object, so the body must notice a scale change on a
        // transform other than its own.
        var part = go.CreateChild("Part");
        part.AddComponent<BoxCollider2D>().Size = Vector2.One;
        s.RunSeconds(3f);
        Assert.True(rb.IsSleeping);
        Assert.Equal(1f / 6f, rb.Inertia, 3);

        part.Transform.LocalScale = new Vector2(2f, 2f); // only the child's scale changes
        s.RunSteps(1);

        // The box is now 2x2 with the mass still 1, so the inertia is (4 + 4) / 12 = 4/6, four
        // times the earlier 1/6.
        Assert.Equal(4f / 6f, rb.Inertia, 3);
    }

    [Fact]
    public void KinematicAndDynamicSwitchAtRunTime()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Box("Cat", new Vector2(0, 5), type: RigidbodyType2D.Kinematic);

        // Kinematic: no gravity, held where code puts it.
        s.RunSeconds(0.5f);
        Assert.Equal(new Vector2(0, 5), rb.Transform.Position);
        // A kinematic body reports no inertia, whatever its mass and collider.
        Assert.Equal(0f, rb.Inertia);
        rb.Transform.Position = new Vector2(1, 4);
        s.RunSteps(1);
        Assert.Equal(new Vector2(1, 4), rb.Transform.Position);

        // Dropped: dynamic, falls with its mass back in place.
        rb.Mass = 2f;
        rb.BodyType = RigidbodyType2D.Dynamic;
        rb.WakeUp();
        Assert.Equal(2f * 2f / 12f, rb.Inertia, 3);
        s.RunSteps(10);
        // Ten steps drop the box by 9.81 · 0.0004 · 55 = 0.22, from 4 to about 3.78.
        Assert.True(rb.Transform.Position.Y < 3.9f);

        // Frozen mid-air: velocity cleared, it stays where it was frozen.
        rb.Velocity = Vector2.Zero;
        rb.AngularVelocity = 0f;
        rb.IsKinematic = true;
        var frozenAt = rb.Transform.Position;
        s.RunSeconds(0.5f);
        Assert.Equal(frozenAt, rb.Transform.Position);
        Assert.True(rb.IsKinematic);
    }

    [Fact]
    public void KinematicMovePositionPushesDynamicBodies()
    {
        using var s = new PhysicsScene();
        var pusher = s.Box("Pedestal", new Vector2(0, 0), new Vector2(1, 1), type: RigidbodyType2D.Kinematic);
        var ball = s.Ball("Ball", new Vector2(1.2f, 0), 0.25f);
        ball.GravityScale = 0f;
        for (var i = 1; i <= 25; i++)
        {
            // Each target is 0.04 further on and is followed by one step, so the body must reach
            // it within that step, at 2 m/s.
            pusher.MovePosition(new Vector2(0.04f * i, 0));
            s.RunSteps(1);
            Assert.Equal(0.04f * i, pusher.Transform.Position.X, 3);
        }

        // The pusher's right edge goes from 0.5 to 1.5 and meets the ball's left edge, at 0.95,
        // about halfway.
        Assert.True(ball.Transform.Position.X > 1.25f, "the moving kinematic body pushed the ball");
        s.RunSteps(1);
        Assert.Equal(Vector2.Zero, pusher.Velocity); // the move ends where it was asked to
    }

    [Fact]
    public void FreezeRotationHoldsAgainstTorqueAndOffCentreHits()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var bar = s.Box("Bar", new Vector2(0, 0.6f), new Vector2(4, 0.2f));
        bar.FreezeRotation = true;
        Assert.Equal(RigidbodyConstraints2D.FreezeRotation, bar.Constraints);
        // A frozen rotation is reported as zero inertia, so torque has nothing to turn.
        Assert.Equal(0f, bar.Inertia);
        var weight = s.Box("Weight", new Vector2(1.8f, 2f), new Vector2(0.3f, 0.3f), mass: 5f);

        bar.AddTorque(50f);
        // Pushes down on the bar's left end, while the weight later lands near its right end.
        bar.AddForceAtPosition(new Vector2(0, -20), new Vector2(-2, 0.6f));
        s.RunSeconds(2f);
        // Exact zero is required, since even a tiny turn would mean the constraint leaks.
        Assert.Equal(0f, bar.Transform.Rotation);
        Assert.Equal(0f, bar.AngularVelocity);
        Assert.True(weight.Transform.Position.Y < 1f, "the weight landed on the bar's end");

        // Unfrozen it turns again with its inertia back.
        bar.Constraints = RigidbodyConstraints2D.None;
        Assert.True(bar.Inertia > 0f);
        // As an impulse the torque acts in full at once, so a single step is enough to show a
        // turn.
        bar.AddTorque(50f, ForceMode2D.Impulse);
        s.RunSteps(1);
        Assert.NotEqual(0f, bar.Transform.Rotation);
    }

    [Fact]
    public void TransformMovedByCodeTeleportsTheBodyAndStepsWriteItBack()
    {
        using var s = new PhysicsScene();
        var rb = s.Box("Box", new Vector2(0, 0));
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(1, 0);
        s.RunSteps(10);
        Assert.Equal(0.2f, rb.Transform.Position.X, 3);

        rb.Transform.Position = new Vector2(10, 10);
        rb.Transform.Rotation = 45f;
        s.RunSteps(1);
        // The step starts from the teleported place and adds 1 m/s · 0.02 s, so the velocity must
        // survive the teleport.
        Assert.Equal(10.02f, rb.Transform.Position.X, 3);
        Assert.Equal(10f, rb.Transform.Position.Y, 3);
        Assert.Equal(45f, rb.Transform.Rotation, 2);
        Assert.Equal(new Vector2(1, 0), rb.Velocity);

        // Setting the body's own position shows in the transform and the collider bounds without a
        // step.
        rb.Position = new Vector2(-3, 0);
        Assert.Equal(-3f, rb.Transform.Position.X);
        Assert.Equal(-3f, rb.Colliders[0].Bounds.Center.X, 3);
    }

    [Fact]
    public void DisablingOrDestroyingRemovesTheBodyAndEnablingMakesItAgain()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Box("Box", new Vector2(0, 3), mass: 2f);
        s.RunSteps(1);
        Assert.Equal(2, s.World.BodyCount); // the ground's static body and the box

        rb.GameObject.SetActive(false);
        // The body leaves the world at once, so no step is run before counting.
        Assert.Equal(1, s.World.BodyCount);
        Assert.False(rb.IsAwake);
        var y = rb.Transform.Position.Y;
        s.RunSteps(20);
        Assert.Equal(y, rb.Transform.Position.Y);

        rb.GameObject.SetActive(true);
        Assert.Equal(2f, rb.Mass);
        s.RunSteps(20);
        Assert.Equal(2, s.World.BodyCount);
        // Twenty steps of free fall cover about 0.82, so the limit of 0.1 shows clearly that the
        // new body moves.
        Assert.True(rb.Transform.Position.Y < y - 0.1f);
        Assert.Equal(2f / 6f, rb.Inertia, 3);

        // Disabling only the body leaves its collider behind as a static collider; enabling takes it back.
        rb.Enabled = false;
        s.RunSteps(1);
        // The count stays 2 because the ground and the collider left behind each need a static
        // body.
        Assert.Equal(2, s.World.BodyCount);
        Assert.Null(rb.GameObject.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        rb.Enabled = true;
        s.RunSteps(1);
        Assert.Same(rb, rb.GameObject.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        Assert.Equal(2, s.World.BodyCount);

        Meowtain.Engine.Scenes.Component.Destroy(rb.GameObject);
        // A frame has to pass before the destroyed object's body is expected to be gone from the
        // world.
        s.Host.RunFrame();
        Assert.Equal(1, s.World.BodyCount);
        Assert.Equal(0, s.World.ContactCount);
    }
}
