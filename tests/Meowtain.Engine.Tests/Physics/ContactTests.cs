/*
 * Checks how the physics world reports contacts to listener components: one enter when two
 * colliders begin to touch and one exit when they part, however many pieces touch, and delivered
 * outside the solver step. Each test builds a small scene, runs steps and compares what the
 * listeners recorded, so both the number and the order of events matter. ContactLog only records,
 * while the other private components act inside the callback by freezing, damping, destroying or
 * throwing.
 */
using System.Numerics;
using Meowtain.Engine.Physics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void ContactsAreDeliveredOncePerPairAfterTheStep()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        // Has to be set before the first step: without a world the log cannot notice a callback
        // that comes during stepping.
        groundLog.World = s.World;

        // A cat of two convex pieces lands flat: both pieces touch, one enter for the pair.
        var cat = s.Scene.Create("Cat");
        cat.Transform.Position = new Vector2(0, 2);
        var rb = cat.AddComponent<Rigidbody2D>();
        var poly = cat.AddComponent<PolygonCollider2D>();
        poly.SetPath(0, [new(-1, -0.5f), new(0, -0.5f), new(0, 0.5f), new(-1, 0.5f)]);
        poly.SetPath(1, [new(0, -0.5f), new(1, -0.5f), new(1, 0.5f), new(0, 0.5f)]);
        var catLog = cat.AddComponent<ContactLog>();
        catLog.World = s.World;

        s.RunSeconds(3f);
        Assert.Equal(["enter Ground"], catLog.Events);
        Assert.Equal(["enter Cat"], groundLog.Events);
        Assert.False(catLog.SawStepping, "a callback ran inside the solver step");

        var hit = catLog.First!.Value;
        // Seen from the listener, Collider and Rigidbody belong to the object it met,
        // OtherCollider and OtherRigidbody to itself. The ground has no Rigidbody2D, hence the
        // null below.
        Assert.Same(ground, hit.Collider);
        Assert.Same(poly, hit.OtherCollider);
        Assert.Null(hit.Rigidbody);
        Assert.Same(rb, hit.OtherRigidbody);
        Assert.Equal(0f, hit.Normal.X, 3);
        Assert.Equal(1f, hit.Normal.Y, 3); // from the ground towards the cat
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);
        Assert.True(hit.RelativeVelocity.Y > 4f, "ground minus cat velocity points up: " + hit.RelativeVelocity);
        // The cat is 1 high and rests with its centre at 0.5, so a height under 0.6 is the landed
        // pose.
        Assert.True(catLog.PoseAtFirstCall.Y < 0.6f, "the transform already held the pose after the step");
        var groundHit = groundLog.First!.Value;
        // Both sides hear of the same contact mirrored: normal and relative velocity change sign.
        Assert.Equal(-1f, groundHit.Normal.Y, 3);
        Assert.Equal(-hit.RelativeVelocity.Y, groundHit.RelativeVelocity.Y, 3);

        // Lifted off by code: one exit for each side.
        rb.Position = new Vector2(0, 5);
        // One step is enough for the exit to be noticed and delivered.
        s.RunSteps(1);
        Assert.Equal(["enter Ground", "exit Ground"], catLog.Events);
        Assert.Equal(["enter Cat", "exit Cat"], groundLog.Events);
    }

    [Fact]
    public void SwitchingTypeInsideTheContactIsSafeAndATypeSwitchDoesNotRestartTouchingPairs()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Box("Cat", new Vector2(0, 2));
        var freeze = rb.GameObject.AddComponent<FreezeOnContact>();

        s.RunSeconds(2f);
        Assert.Equal(1, freeze.Enters);
        Assert.Equal(1, freeze.Exits); // a kinematic body and a static one do not touch
        Assert.True(rb.IsKinematic);
        var pose = rb.Transform.Position;
        s.RunSeconds(1f);
        // Gravity does not move a kinematic body and its velocity was cleared, so the pose can be
        // compared exactly.
        Assert.Equal(pose, rb.Transform.Position);

        // A falling cat lands on the frozen one: each hears about it once.
        var next = s.Box("Next", new Vector2(0, 3));
        var nextLog = next.GameObject.AddComponent<ContactLog>();
        s.RunSeconds(2f);
        // The frozen cat's listener counts too: first the ground, now the box that landed on it.
        Assert.Equal(2, freeze.Enters);
        Assert.Equal(["enter Cat"], nextLog.Events);
        Assert.True(next.IsSleeping);
        // Both boxes are 1 high, so their centres are about 1 apart; 0.9 leaves some slack.
        Assert.True(next.Transform.Position.Y > pose.Y + 0.9f, "resting on the frozen cat");

        // Switching the body under it rebuilds the solver's contacts, but the pair never stopped touching.
        freeze.Enabled = false;
        // As a dynamic body the cat can touch the ground again, and an active FreezeOnContact
        // would make it kinematic at once. That is why the listener is disabled before this.
        rb.BodyType = RigidbodyType2D.Dynamic;
        s.RunSteps(3);
        rb.BodyType = RigidbodyType2D.Kinematic;
        s.RunSteps(3);
        Assert.Equal(["enter Cat"], nextLog.Events);
    }

    [Fact]
    public void ChangesInsideTheCallbackApplyOutsideTheStep()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Box("Cat", new Vector2(0, 3));
        var damp = rb.GameObject.AddComponent<DampFirstContact>();
        var other = s.Box("Other", new Vector2(5, 0.5f));
        damp.Push = other;

        s.RunSteps(1);
        // Stepping one at a time stops right after the step that delivered the first enter, before
        // another step can change the velocity.
        while (damp.Enters == 0)
        {
            s.RunSteps(1);
        }

        Assert.InRange(damp.VelocityAfter.Y, damp.VelocityBefore.Y * 0.5f - 0.001f, damp.VelocityBefore.Y * 0.5f + 0.001f);
        Assert.Equal(damp.VelocityAfter, rb.Velocity); // nothing ran between the callback and the next step
        // The force was added after the solver had run, so it takes this further step to show as
        // speed.
        s.RunSteps(1);
        Assert.True(other.Velocity.X > 0.5f, "the force added in the callback acted in the next step");
    }

    [Fact]
    public void DestroyingInsideTheCallbackIsSafe()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        var a = s.Box("A", new Vector2(-2, 1));
        var b = s.Box("B", new Vector2(2, 1));
        // One box is destroyed immediately, inside the callback that reports its pair, the other
        // through Destroy. Both must still produce their exit.
        a.GameObject.AddComponent<DestroyOnContact>().Immediate = true;
        b.GameObject.AddComponent<DestroyOnContact>().Immediate = false;

        s.RunSeconds(2f);
        Assert.True(a.GameObject.IsDestroyed);
        Assert.True(b.GameObject.IsDestroyed);
        // The ground counts as a body although it has no Rigidbody2D.
        Assert.Equal(1, s.World.BodyCount);
        Assert.Equal(0, s.World.ContactCount);

        // The ground heard each arrive and leave once, in order per pair.
        Assert.Equal(4, groundLog.Events.Count);
        // The two pairs may interleave in the log, so each is picked out by the last letter of its
        // name.
        Assert.Equal(["enter A", "exit A"], groundLog.Events.Where(e => e.EndsWith('A')));
        Assert.Equal(["enter B", "exit B"], groundLog.Events.Where(e => e.EndsWith('B')));
    }

    [Fact]
    public void RebuildingATouchingShapeKeepsThePairAndItsExit()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Box("Cat", new Vector2(0, 0.5f));
        var log = rb.GameObject.AddComponent<ContactLog>();
        s.RunSeconds(1f);
        Assert.Equal(["enter Ground"], log.Events);

        // A bigger cat: the fixtures are made again while it rests on the ground.
        rb.Transform.LocalScale = new Vector2(1.5f, 1.5f);
        // With the scale the box is 1.65 by 1.5. Its centre is still near 0.5, so its lower edge
        // is near -0.25 and it overlaps the ground all through the rebuild.
        rb.GetComponent<BoxCollider2D>()!.Size = new Vector2(1.1f, 1f);
        s.RunSeconds(1f);
        Assert.Equal(["enter Ground"], log.Events);

        rb.Position = new Vector2(0, 10);
        s.RunSteps(3);
        Assert.Equal(["enter Ground", "exit Ground"], log.Events);
        s.RunSeconds(3f);
        // After a real exit, falling back counts as a new contact, so the kept pair did not block
        // later enters.
        Assert.Equal(["enter Ground", "exit Ground", "enter Ground"], log.Events);
    }

    [Fact]
    public void ListenersOnTheBodyObjectHearChildColliders()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var root = s.Scene.Create("Cat");
        root.Transform.Position = new Vector2(0, 2);
        root.AddComponent<Rigidbody2D>();
        // The child has a collider but no body of its own, so its contacts belong to the root's
        // body, and the listener there hears them.
        root.CreateChild("Shape").AddComponent<CircleCollider2D>();
        var log = root.AddComponent<ContactLog>();
        s.RunSeconds(2f);
        Assert.Equal(["enter Ground"], log.Events);
    }

    [Fact]
    public void AFaultyListenerIsLoggedAndOthersStillHear()
    {
        using var s = new PhysicsScene();
        // This test causes an exception on purpose, so the scope must record it and not throw.
        s.LogScope.ThrowOnException = false;
        var ground = s.Ground();
        var log = ground.GameObject.AddComponent<ContactLog>();
        var rb = s.Box("Cat", new Vector2(0, 1));
        rb.GameObject.AddComponent<Faulty>();
        s.RunSeconds(1f);
        // The ground's listener is told of the same contact in which the cat's listener throws.
        Assert.Equal(["enter Cat"], log.Events);
        Assert.True(s.LogScope.Contains("Faulty.OnCollisionEnter2D on 'Cat'"));
    }

    private sealed class ContactLog : Component, ICollisionListener
    {
        public PhysicsWorld? World { get; set; }

        public List<string> Events { get; } = [];

        /// <summary>
        /// A nullable struct, so it keeps the values of the first enter when later contacts arrive.
        /// </summary>
        public Collision2D? First { get; private set; }

        public Vector2 PoseAtFirstCall { get; private set; }

        public bool SawStepping { get; private set; }

        public void OnCollisionEnter2D(Collision2D collision)
        {
            Check();
            // The pose is read inside the callback, because by the end of the run the transform
            // would show the resting pose in any case.
            if (First is null)
            {
                First = collision;
                PoseAtFirstCall = Transform.Position;
            }

            Events.Add("enter " + collision.Collider.Name);
        }

        public void OnCollisionExit2D(Collision2D collision)
        {
            Check();
            Events.Add("exit " + collision.Collider.Name);
        }

        /// <summary>
        /// Once true it stays true, so a single callback during a step is enough to fail the test.
        /// </summary>
        private void Check() => SawStepping |= World?.IsStepping ?? false;
    }

    /// <summary>
    /// Turns its own body kinematic while the contact is being reported. Both velocities are
    /// cleared first, since a kinematic body goes on moving at the velocity it has.
    /// </summary>
    private sealed class FreezeOnContact : Component, ICollisionListener
    {
        public int Enters { get; private set; }

        public int Exits { get; private set; }

        public void OnCollisionEnter2D(Collision2D collision)
        {
            Enters++;
            var rb = GetComponent<Rigidbody2D>()!;
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
            rb.BodyType = RigidbodyType2D.Kinematic;
        }

        /// <summary>
        /// Counts the exit that its own switch to kinematic brings about.
        /// </summary>
        public void OnCollisionExit2D(Collision2D collision) => Exits++;
    }

    private sealed class DampFirstContact : Component, ICollisionListener
    {
        public int Enters { get; private set; }

        /// <summary>
        /// Must be set before the first contact, which uses it without a null check.
        /// </summary>
        public Rigidbody2D? Push { get; set; }

        public Vector2 VelocityBefore { get; private set; }

        public Vector2 VelocityAfter { get; private set; }

        public void OnCollisionEnter2D(Collision2D collision)
        {
            // The count goes up on every enter, but only the first call sees 0 and goes on, so the
            // velocity is halved and the force added just once.
            if (Enters++ > 0)
            {
                return;
            }

            var rb = GetComponent<Rigidbody2D>()!;
            VelocityBefore = rb.Velocity;
            rb.Velocity *= 0.5f;
            VelocityAfter = rb.Velocity;
            Push!.AddForce(new Vector2(2000f, 0));
        }
    }

    /// <summary>
    /// Leaves out the exit method, which the interface lets a listener do.
    /// </summary>
    private sealed class DestroyOnContact : Component, ICollisionListener
    {
        public bool Immediate { get; set; }

        public void OnCollisionEnter2D(Collision2D collision)
        {
            if (Immediate)
            {
                Scene.DestroyImmediate(GameObject);
            }
            else
            {
                Destroy(GameObject);
            }
        }
    }

    private sealed class Faulty : Component, ICollisionListener
    {
        public void OnCollisionEnter2D(Collision2D collision) => throw new InvalidOperationException("boom");
    }
}
