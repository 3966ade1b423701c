/*
 * Checks how colliders turn their settings into physics shapes: validation of polygon pieces,
 * bounds, mass, materials, triggers and rebuilding after a change. Each test opens its own
 * PhysicsScene, builds objects from components and reads the result at once or after some steps.
 * Bounds are often read before any step has run, so they have to follow a changed property
 * directly. Helpers at the end compare rectangles, make regular polygons and measure a bounce.
 */
using System.Numerics;
using Meowtain.Engine.Physics;

namespace Meowtain.Engine.Tests.Physics;

public sealed class ColliderTests
{
    /// <summary>
    /// Each row has a name, the points and a part of the expected error. In the concave row the
    /// turn at (1, 0.2) is -1 · 1.8 - 0.2 · 1 = -2, while the other corners turn the positive way.
    /// </summary>
    public static TheoryData<string, Vector2[], string> BadPieces => new()
    {
        { "too many vertices", Ring(9), "at most 8" },
        { "two vertices", [new(0, 0), new(1, 0)], "at least 3" },
        { "concave", [new(0, 0), new(2, 0), new(1, 0.2f), new(2, 2), new(0, 2)], "not convex" },
        { "collinear", [new(0, 0), new(1, 0), new(2, 0)], "degenerate" },
        { "repeated vertex", [new(0, 0), new(1, 0), new(1, 0), new(0, 1)], "closer than" },
        { "not a number", [new(0, 0), new(float.NaN, 0), new(0, 1)], "finite" },
    };

    [Theory]
    [MemberData(nameof(BadPieces))]
    public void PolygonPiecesAreValidatedWithAClearError(string what, Vector2[] points, string message)
    {
        using var s = new PhysicsScene();
        var go = s.Scene.Create("Cat");
        var poly = go.AddComponent<PolygonCollider2D>();
        // A valid first path gives the refused calls below something they must leave intact.
        poly.SetPath(0, [new(0, 0), new(1, 0), new(0, 1)]);

        var ex = Assert.Throws<ArgumentException>(() => poly.SetPath(1, points));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        Assert.Contains("'Cat'", ex.Message, StringComparison.Ordinal);
        Assert.Equal(1, poly.PathCount); // the refused path left the shape as it was
        // The good path comes before the bad one, so a count still at 1 shows that the call is
        // refused whole and not applied halfway.
        Assert.Throws<ArgumentException>(() => poly.SetPaths([[new(0, 0), new(1, 0), new(0, 1)], points]));
        Assert.Equal(1, poly.PathCount);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void PolygonAcceptsEightVerticesInEitherWinding()
    {
        using var s = new PhysicsScene();
        var go = s.Scene.Create("Cat");
        go.AddComponent<Rigidbody2D>();
        var poly = go.AddComponent<PolygonCollider2D>();
        var ccw = Ring(8);
        var cw = (Vector2[])ccw.Clone();
        Array.Reverse(cw);
        poly.SetPaths([ccw, cw]);
        s.RunSteps(1);
        Assert.Equal(2, poly.PieceCount);
        // Ring(8) has corners at 0° and 180°, so x runs from -1 to 1.
        Assert.Equal(2f, poly.Bounds.Width, 3);
    }

    [Fact]
    public void MirroredScaleStillBuildsAValidPiece()
    {
        using var s = new PhysicsScene();
        var go = s.Scene.Create("Cat");
        // Mirroring one axis turns a counter-clockwise path into a clockwise one, so the piece has
        // to be built correctly from the reversed order.
        go.Transform.LocalScale = new Vector2(-1, 1);
        var rb = go.AddComponent<Rigidbody2D>();
        go.AddComponent<PolygonCollider2D>().SetPath(0, [new(0, 0), new(1, 0), new(0, 1)]);
        rb.Mass = 1f;
        // The triangle has an area of 0.5, so a mass of 1 gives a density of 1 / 0.5 = 2.
        Assert.Equal(2f, rb.Density, 3);
        // The mean of the mirrored corners' x values: (0 - 1 + 0) / 3.
        Assert.Equal(-1f / 3f, rb.CenterOfMass.X, 3);
    }

    [Fact]
    public void BoundsFollowPoseScaleOffsetAndShape()
    {
        using var s = new PhysicsScene();
        var go = s.Scene.Create("Cat");
        go.Transform.Position = new Vector2(3, 4);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2, 1);
        AssertRect(2, 3.5f, 4, 4.5f, box.Bounds);

        go.Transform.Rotation = 90f;
        // A quarter turn about (3, 4) swaps the sides: 1 wide and 2 high.
        AssertRect(2.5f, 3, 3.5f, 5, box.Bounds);

        go.Transform.Rotation = 0f;
        box.Offset = new Vector2(1, 0);
        go.Transform.LocalScale = new Vector2(2, 2);
        // The centre is at 3 + 2 · 1 = 5 and the size is 4 by 2, which gives x from 3 to 7.
        AssertRect(3, 3, 7, 5, box.Bounds); // offset scales with the object, at once

        var circleObject = s.Scene.Create("Ball");
        circleObject.Transform.Position = new Vector2(-1, 0);
        var circle = circleObject.AddComponent<CircleCollider2D>();
        circle.Radius = 0.25f;
        AssertRect(-1.25f, -0.25f, -0.75f, 0.25f, circle.Bounds);

        Assert.True(s.World.TryGetBounds(out var all));
        // The union of both shapes: the ball sets the lower left corner, the box the upper right.
        AssertRect(-1.25f, -0.25f, 7, 5, all);
    }

    [Fact]
    public void CapsuleIsRebuiltWhenItsWidthChanges()
    {
        using var s = new PhysicsScene();
        var go = s.Scene.Create("Checkpoint");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        var capsule = go.AddComponent<CapsuleCollider2D>();
        capsule.Direction = CapsuleDirection2D.Horizontal;
        capsule.Size = new Vector2(3, 0.5f);
        AssertRect(-1.5f, -0.25f, 1.5f, 0.25f, capsule.Bounds);
        Assert.Equal(3, capsule.PieceCount); // a box and two round ends

        capsule.Width = 6f;
        Assert.Equal(0.5f, capsule.Height);
        AssertRect(-3f, -0.25f, 3f, 0.25f, capsule.Bounds);

        // Its ends are round: a ball dropped at the very end rolls off sideways.
        var ball = s.Ball("Ball", new Vector2(2.95f, 1f), 0.1f);
        // The right end has radius 0.25 and its centre at 3 - 0.25 = 2.75. At x = 2.95 the surface
        // already slopes outwards; on a square end the ball would stay.
        s.RunSeconds(1.5f);
        Assert.True(ball.Transform.Position.X > 3.05f, "the ball rolled off the round end");

        // Too short for its thickness it is a circle.
        capsule.Size = new Vector2(0.4f, 0.5f);
        // A length of 0.4 leaves no room between ends of radius 0.25, so one circle remains and
        // the bounds are 0.5 wide, not 0.4.
        Assert.Equal(1, capsule.PieceCount);
        AssertRect(-0.25f, -0.25f, 0.25f, 0.25f, capsule.Bounds);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1.0f)]
    [InlineData(0.9f, 2.5f)]
    public void MaterialSwapChangesBounce(float bounciness, float minPeak)
    {
        using var s = new PhysicsScene();
        // The ground's own bounciness is 0, so a high peak also shows that the pair does not
        // simply take the lower value or the product.
        s.Ground(material: new PhysicsMaterial2D("Ground", 0.4f, 0f));
        var ball = s.Ball("Ball", new Vector2(0, 5f), 0.25f);
        var soft = new PhysicsMaterial2D("Standard", 0.4f, 0f);
        ball.SharedMaterial = soft;
        s.RunSteps(5);

        // Swapped while falling: the new material reaches the existing fixture.
        ball.SharedMaterial = new PhysicsMaterial2D("Bouncy", 0.4f, bounciness);
        var peak = PeakAfterFirstBounce(s, ball);
        Assert.True(peak >= minPeak, "peak " + peak);
        if (bounciness == 0f)
        {
            Assert.True(peak < 0.3f, "no bounce, peak " + peak);
        }
    }

    [Fact]
    public void ChangingAMaterialsValuesReachesRunningContacts()
    {
        using var s = new PhysicsScene();
        // Ramp and box share this one object. A 20° slope holds a box while friction is above tan
        // 20°, about 0.36, so 1 holds it and 0.05 lets it slide.
        var ice = new PhysicsMaterial2D("Shape", friction: 1f);
        var slope = s.Scene.Create("Slope");
        slope.Transform.Rotation = 20f;
        var ramp = slope.AddComponent<BoxCollider2D>();
        ramp.Size = new Vector2(20, 1);
        ramp.SharedMaterial = ice;
        var box = s.Box("Box", new Vector2(0, 0.56f / MathF.Cos(20f * MathF.PI / 180f)));
        box.Rotation = 20f;
        box.GetComponent<BoxCollider2D>()!.SharedMaterial = ice;

        // Friction 1 holds it on a 20° slope.
        s.RunSeconds(1f);
        // Taken after a second, so that settling does not count as sliding.
        var held = box.Transform.Position;
        s.RunSeconds(0.5f);
        Assert.True(Vector2.Distance(held, box.Transform.Position) < 0.01f);

        // The configuration writes a new friction into the shared material: the box slides now.
        ice.Friction = 0.05f;
        // A box at rest may be asleep, and a sleeping body is not simulated, so the new friction
        // would have no effect on it.
        box.WakeUp();
        s.RunSeconds(1f);
        // A turn of 20° raises the right side of the ramp, so downhill is towards smaller x.
        Assert.True(box.Transform.Position.X < held.X - 0.5f, "it slid down");
    }

    [Fact]
    public void ChildCollidersJoinTheBodyAbove()
    {
        using var s = new PhysicsScene();
        var root = s.Scene.Create("Cat");
        root.Transform.Position = new Vector2(0, 10);
        var rb = root.AddComponent<Rigidbody2D>();
        var child = root.CreateChild("Shape");
        child.Transform.LocalPosition = new Vector2(1, 0);
        var box = child.AddComponent<BoxCollider2D>();
        rb.Mass = 2f;
        Assert.Same(rb, box.AttachedRigidbody);
        // The child's box is the body's only shape, so its centre is the centre of mass, given in
        // the body's own space and not in the world's.
        Assert.Equal(new Vector2(1, 0), rb.CenterOfMass);
        AssertRect(0.5f, 9.5f, 1.5f, 10.5f, box.Bounds);
        s.RunSteps(10);
        Assert.True(root.Transform.Position.Y < 10f);
        // The body moves the root and the child only follows, so its local position must not take
        // up any of the fall.
        Assert.Equal(0f, child.Transform.LocalPosition.Y);
    }

    [Fact]
    public void TriggersReportOverlapsButDoNotPushOrWeigh()
    {
        using var s = new PhysicsScene();
        var zone = s.Scene.Create("Zone");
        zone.Transform.Position = new Vector2(0, 2);
        var trigger = zone.AddComponent<BoxCollider2D>();
        trigger.Size = new Vector2(4, 1);
        trigger.IsTrigger = true;
        var ball = s.Ball("Ball", new Vector2(0, 4), 0.25f);
        var seen = ball.GameObject.AddComponent<TriggerLog>();

        s.RunSeconds(1f);
        // The zone covers y from 1.5 to 2.5, so a ball that started at 4 has passed all of it.
        Assert.True(ball.Transform.Position.Y < 1f, "fell through the trigger");
        Assert.Equal(["enter Zone", "exit Zone"], seen.Events);
        // Only the trigger lies at this point, and a query skips triggers unless asked for them.
        Assert.Null(s.World.OverlapPoint(new Vector2(0, 2)));
        Assert.Same(trigger, s.World.OverlapPoint(new Vector2(0, 2), includeTriggers: true));
    }

    internal static void AssertRect(float xMin, float yMin, float xMax, float yMax, Meowtain.Engine.Mathematics.Rect r)
    {
        Assert.Equal(xMin, r.X, 3);
        Assert.Equal(yMin, r.Y, 3);
        Assert.Equal(xMax, r.XMax, 3);
        Assert.Equal(yMax, r.YMax, 3);
    }

    /// <summary>
    /// Puts n points on the unit circle, counter-clockwise from (1, 0). Tests use 8, the most a
    /// piece may have, and 9, one too many.
    /// </summary>
    private static Vector2[] Ring(int n)
    {
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = i * 2f * MathF.PI / n;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        return pts;
    }

    /// <summary>
    /// Steps the world until the ball first moves up, then tracks its height until it falls again.
    /// A ball that never rises within 300 steps gives 0, so a case without any bounce also passes
    /// its upper bound.
    /// </summary>
    private static float PeakAfterFirstBounce(PhysicsScene s, Rigidbody2D ball)
    {
        var bounced = false;
        var peak = 0f;
        for (var i = 0; i < 300; i++)
        {
            s.RunSteps(1);
            if (!bounced && ball.Velocity.Y > 0f)
            {
                bounced = true;
            }

            if (bounced)
            {
                peak = Math.Max(peak, ball.Transform.Position.Y);
                // Falling again means the top has been passed, so later and lower bounces are not
                // looked at.
                if (ball.Velocity.Y < 0f)
                {
                    break;
                }
            }
        }

        return peak;
    }

    /// <summary>
    /// Sits on the ball, so the names it records are those of the colliders the ball meets.
    /// </summary>
    private sealed class TriggerLog : Meowtain.Engine.Scenes.Component, ITriggerListener
    {
        public List<string> Events { get; } = [];

        public void OnTriggerEnter2D(Collider2D other) => Events.Add("enter " + other.Name);

        public void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.Name);
    }
}
