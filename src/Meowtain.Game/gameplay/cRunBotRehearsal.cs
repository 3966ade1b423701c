using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Physics;
using Meowtain.Game.core;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Meowtain.Game.gameplay;

/// <summary>
/// The careful bot's mind's eye: a physics world of its own, apart from the game's, holding the
/// settled tower's top as still bodies. Before it lets a cat go the bot drops a copy of it here, from
/// the release point with the wind, the cat's mass, drags, gravity and material, and the blow of the
/// first contact, and watches where it comes to rest (or whether it rolls off). Nothing here touches
/// the game: the copies live and die in this world.
/// </summary>
public sealed class cRunBotRehearsal
{
    /// <summary>Column width of the tower's top profile, in world units.</summary>
    public const float Step = 0.05f;

    /// <summary>How far below the summit the tower is copied: lower parts are never reached by a cat that stays.</summary>
    private const float Depth = 4f;

    /// <summary>A drop whose lowest point is this far above everything falls freely: it is followed by hand, not by the solver.</summary>
    private const float FreeFallLead = 0.35f;

    /// <summary>Longest rehearsal after the free fall, in seconds; a cat still moving then counts as unsettled.</summary>
    private const float LongestSeconds = 4f;

    /// <summary>Below the tower's top by this much, a copy has left it for good.</summary>
    private const float FallenBelow = 2.5f;

    // The game's sleep test: this slow for this long, and the cat is frozen into the tower.
    private const float LinearSleep = 0.01f;
    private const float AngularSleep = 2f * MathF.PI / 180f;
    private const float TimeToSleep = 0.5f;

    private World m_World;
    private readonly List<Body> m_Tower = [];
    private readonly List<Piece> m_TowerPieces = [];
    private readonly List<Piece> m_DropPieces = [];
    private float[] m_Surface = new float[64];
    private float[] m_Scratch = new float[64];
    private SolverIterations m_Iterations;
    private float m_fViewLeft;
    private int m_nColumns;
    private float m_fSummit;
    private Vector2 m_Gravity;
    private float m_fStep;

    /// <summary>A convex piece in world units (polygon) or a circle.</summary>
    private readonly record struct Piece(Vector2[]? Points, Vector2 Centre, float Radius);

    /// <summary>What became of a rehearsed drop.</summary>
    public readonly record struct Outcome(bool Rested, bool Fell, Vector2 Position, float Angle, float Seconds, float Summit, float FlatWidth, float FlatCentre);

    /// <summary>What is dropped: the cat as it hangs at the release, its body's settings and the wind that pushes it.</summary>
    public readonly record struct Drop(float Mass, float GravityScale, float LinearDrag, float AngularDrag, float Friction, float Bounciness, float FirstContactMultiplier, float Wind, Vector2? CentreOfMass);

    public cRunBotRehearsal()
    {
        m_World = NewWorld();
        m_Iterations.VelocityIterations = 8;
        m_Iterations.PositionIterations = 3;
        m_Iterations.TOIVelocityIterations = 8;
        m_Iterations.TOIPositionIterations = 20;
        m_Iterations.AutoClearForces = true;
    }

    /// <summary>The highest point of the copied tower.</summary>
    public float Summit => m_fSummit;

    /// <summary>Bodies copied from the game at the last <see cref="Copy"/>.</summary>
    public int TowerBodies => m_Tower.Count;

    /// <summary>Copies the locked cats near the top and the pedestal as still bodies, and reads the top profile over the view.</summary>
    public void Copy(cCatStacker stacker, float viewLeft, float viewRight, Vector2 gravity, float fixedStep)
    {
        ArgumentNullException.ThrowIfNull(stacker);
        // A fresh world each time: what the solver meets first then depends on the tower alone, not on earlier rehearsals.
        m_World = NewWorld();
        m_Tower.Clear();
        m_TowerPieces.Clear();
        m_Gravity = gravity;
        m_fStep = fixedStep > 0f ? fixedStep : 0.02f;
        var summit = float.NegativeInfinity;
        foreach (var cat in stacker.m_ActiveStackables)
        {
            if (cat.m_bSuccessfullyLocked && cat.GameObject.ActiveInHierarchy && cat.m_Collider is { } c)
            {
                summit = MathF.Max(summit, c.Bounds.YMax);
            }
        }

        var pedestal = stacker.m_PedestalController?.GetComponent<Collider2D>();
        if (pedestal is not null)
        {
            summit = MathF.Max(summit, pedestal.Bounds.YMax);
        }

        m_fSummit = float.IsFinite(summit) ? summit : 0f;
        foreach (var cat in stacker.m_ActiveStackables)
        {
            if (cat.m_bSuccessfullyLocked && cat.GameObject.ActiveInHierarchy && cat.m_Collider is { } c && c.Bounds.YMax >= m_fSummit - Depth)
            {
                AddStill(c);
            }
        }

        if (pedestal is not null && pedestal.Bounds.YMax >= m_fSummit - Depth)
        {
            AddStill(pedestal);
        }

        m_fViewLeft = viewLeft;
        m_nColumns = Math.Max(1, (int)MathF.Ceiling((viewRight - viewLeft) / Step) + 1);
        if (m_Surface.Length < m_nColumns)
        {
            m_Surface = new float[m_nColumns];
            m_Scratch = new float[m_nColumns];
        }

        Array.Fill(m_Surface, float.NegativeInfinity, 0, m_nColumns);
        foreach (var piece in m_TowerPieces)
        {
            RaiseSurface(m_Surface, piece);
        }
    }

    /// <summary>From the leftmost to the rightmost column of the top that lies within <paramref name="depth"/> of the summit.</summary>
    public (float Left, float Right) TopSpan(float depth)
    {
        int first = -1, last = -1;
        for (var i = 0; i < m_nColumns; i++)
        {
            if (m_Surface[i] >= m_fSummit - depth)
            {
                first = first < 0 ? i : first;
                last = i;
            }
        }

        return first < 0 ? (m_fViewLeft, m_fViewLeft + ((m_nColumns - 1) * Step)) : (m_fViewLeft + (first * Step), m_fViewLeft + (last * Step));
    }

    /// <summary>The body settings of <paramref name="cat"/> as it will fall in this run (the mission's twist included), pushed by <paramref name="wind"/>.</summary>
    public static Drop DropOf(cStackable cat, float wind)
    {
        ArgumentNullException.ThrowIfNull(cat);
        var rb = cat.m_Rigidbody;
        var missions = Main.Registry.MissionManager;
        var material = missions?.GetPhysicsMaterial(false) ?? cat.m_Collider?.SharedMaterial ?? rb?.SharedMaterial;
        return new Drop(
            rb?.Mass ?? 1f,
            cat.m_fGravityScale + (missions?.GetAdditionalGravity() ?? 0f),
            rb?.LinearDrag ?? 0f,
            rb?.AngularDrag ?? 0f,
            material?.Friction ?? PhysicsMaterial2D.DefaultFriction,
            material?.Bounciness ?? PhysicsMaterial2D.DefaultBounciness,
            cat.m_InitialCollisionVelocityMultiplier,
            wind,
            rb is not null && cat.m_CenterOfMass is { } com && com.GameObject.ActiveSelf ? rb.CenterOfMass : null);
    }

    /// <summary>The shape of the stacker's pending cat as it hangs once pulled out of its bubble; false when it has no collider.</summary>
    public bool SetDropShape(cCatStacker stacker)
    {
        ArgumentNullException.ThrowIfNull(stacker);
        if (stacker.m_PendingStackable?.m_Collider is not { } collider)
        {
            return false;
        }

        SetDropShape(collider, stacker.Transform.LossyScale.X * (Main.Registry.MissionManager?.GetScaleModifier() ?? 1f));
        return m_DropPieces.Count > 0;
    }

    /// <summary>The local pieces of the cat to drop (relative to its pivot, scaled as it will fall), from its collider.</summary>
    public void SetDropShape(Collider2D collider, float scale)
    {
        ArgumentNullException.ThrowIfNull(collider);
        m_DropPieces.Clear();
        var offset = collider.Offset;
        switch (collider)
        {
            case PolygonCollider2D polygon:
                for (var i = 0; i < polygon.PathCount; i++)
                {
                    var path = polygon.GetPath(i);
                    for (var k = 0; k < path.Length; k++)
                    {
                        path[k] = (path[k] + offset) * scale;
                    }

                    m_DropPieces.Add(new Piece(path, default, 0f));
                }

                break;
            case BoxCollider2D box:
                var h = box.Size * 0.5f;
                m_DropPieces.Add(new Piece([(new Vector2(-h.X, -h.Y) + offset) * scale, (new Vector2(h.X, -h.Y) + offset) * scale, (new Vector2(h.X, h.Y) + offset) * scale, (new Vector2(-h.X, h.Y) + offset) * scale], default, 0f));
                break;
            case CircleCollider2D circle:
                m_DropPieces.Add(new Piece(null, offset * scale, circle.Radius * scale));
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Drops the copy with its pivot at <paramref name="release"/>, turned to <paramref name="degrees"/>,
    /// and follows it until it rests, falls off or runs out of time.
    /// </summary>
    public Outcome Try(Vector2 release, float degrees, in Drop drop)
    {
        if (m_DropPieces.Count == 0)
        {
            return new Outcome(false, true, release, degrees, 0f, m_fSummit, 0f, release.X);
        }

        var angle = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(angle);
        var lowest = float.MaxValue;
        float left = float.MaxValue, right = float.MinValue, area = 0f;
        foreach (var piece in m_DropPieces)
        {
            if (piece.Points is { } points)
            {
                foreach (var p in points)
                {
                    var q = Turn(p, sin, cos);
                    lowest = MathF.Min(lowest, q.Y);
                    left = MathF.Min(left, q.X);
                    right = MathF.Max(right, q.X);
                }

                area += MathF.Abs(SignedArea(points));
            }
            else
            {
                var q = Turn(piece.Centre, sin, cos);
                lowest = MathF.Min(lowest, q.Y - piece.Radius);
                left = MathF.Min(left, q.X - piece.Radius);
                right = MathF.Max(right, q.X + piece.Radius);
                area += MathF.PI * piece.Radius * piece.Radius;
            }
        }

        // The fall through the open air, step by step as the solver would take it (a push, the drag, a move).
        var h = m_fStep;
        var mass = MathF.Max(drop.Mass, 0.0001f);
        var linearDamping = drop.LinearDrag / (1f + (h * drop.LinearDrag));
        var gravityForce = m_Gravity * (mass * drop.GravityScale);
        var windForce = new Vector2(drop.Wind * h, 0f);
        var position = release;
        var velocity = Vector2.Zero;
        var seconds = 0f;
        for (var guard = 0; guard < 2000; guard++)
        {
            var under = SurfaceTop(position.X + left - Step, position.X + right + Step);
            if (position.Y + lowest <= under + FreeFallLead || position.Y < m_fSummit - FallenBelow)
            {
                break;
            }

            velocity += h * (gravityForce + windForce) / mass;
            velocity *= Math.Clamp(1f - (h * linearDamping), 0f, 1f);
            position += h * velocity;
            seconds += h;
        }

        var body = m_World.CreateBody(new AVector2(position.X, position.Y), angle, BodyType.Dynamic);
        body.IgnoreGravity = true;
        body.SleepingAllowed = false;
        var density = area > 0f ? mass / area : 1f;
        foreach (var piece in m_DropPieces)
        {
            var fixture = piece.Points is { } points
                ? body.CreatePolygon(Vertices(points), density)
                : body.CreateCircle(piece.Radius, density, new AVector2(piece.Centre.X, piece.Centre.Y));
            fixture.Friction = drop.Friction;
            fixture.Restitution = drop.Bounciness;
        }

        if (drop.CentreOfMass is { } com)
        {
            body.LocalCenter = new AVector2(com.X, com.Y);
        }

        body.LinearDamping = linearDamping;
        body.AngularDamping = drop.AngularDrag / (1f + (h * drop.AngularDrag));
        body.LinearVelocity = new AVector2(velocity.X, velocity.Y);
        var collided = false;
        var still = 0f;
        var rested = false;
        var fell = false;
        try
        {
            for (var t = 0f; t < LongestSeconds; t += h)
            {
                body.ApplyForce(new AVector2(gravityForce.X + windForce.X, gravityForce.Y + windForce.Y));
                m_World.Step(h, ref m_Iterations);
                seconds += h;
                if (!collided && Touching(body))
                {
                    collided = true;
                    body.LinearVelocity *= drop.FirstContactMultiplier;
                    body.AngularVelocity *= drop.FirstContactMultiplier;
                }

                if (body.Position.Y < m_fSummit - FallenBelow)
                {
                    fell = true;
                    break;
                }

                var v = body.LinearVelocity;
                var w = body.AngularVelocity;
                still = (v.LengthSquared() > LinearSleep * LinearSleep || MathF.Abs(w) > AngularSleep) ? 0f : still + h;
                if (still >= TimeToSleep)
                {
                    rested = true;
                    break;
                }
            }

            var at = new Vector2(body.Position.X, body.Position.Y);
            var (flat, centre, top) = rested ? Plateau(at, body.Rotation) : (0f, at.X, m_fSummit);
            return new Outcome(rested, fell, at, body.Rotation * 180f / MathF.PI, seconds, top, flat, centre);
        }
        finally
        {
            m_World.Remove(body);
        }
    }

    private static World NewWorld()
    {
        var world = new World(AVector2.Zero);
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        return world;
    }

    private static bool Touching(Body body)
    {
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
        {
            if (edge.Contact is { IsTouching: true, Enabled: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The top of the tower with the copy at rest: its height, and the widest stretch that lies flat
    /// within a little of it (where the next cat will sit), with that stretch's middle.
    /// </summary>
    private (float Width, float Centre, float Top) Plateau(Vector2 position, float angle)
    {
        Array.Copy(m_Surface, m_Scratch, m_nColumns);
        var (sin, cos) = MathF.SinCos(angle);
        foreach (var piece in m_DropPieces)
        {
            if (piece.Points is { } points)
            {
                var world = new Vector2[points.Length];
                for (var i = 0; i < points.Length; i++)
                {
                    world[i] = position + Turn(points[i], sin, cos);
                }

                RaiseSurface(m_Scratch, new Piece(world, default, 0f));
            }
            else
            {
                RaiseSurface(m_Scratch, new Piece(null, position + Turn(piece.Centre, sin, cos), piece.Radius));
            }
        }

        var top = float.NegativeInfinity;
        for (var i = 0; i < m_nColumns; i++)
        {
            top = MathF.Max(top, m_Scratch[i]);
        }

        const float Level = 0.06f;
        int bestStart = 0, bestLength = 0, start = -1;
        for (var i = 0; i <= m_nColumns; i++)
        {
            var on = i < m_nColumns && m_Scratch[i] >= top - Level;
            if (on && start < 0)
            {
                start = i;
            }
            else if (!on && start >= 0)
            {
                if (i - start > bestLength)
                {
                    bestLength = i - start;
                    bestStart = start;
                }

                start = -1;
            }
        }

        var centre = m_fViewLeft + ((bestStart + ((bestLength - 1) * 0.5f)) * Step);
        return (bestLength * Step, centre, top);
    }

    /// <summary>The highest point of the copied tower over [<paramref name="from"/>, <paramref name="to"/>]; far below when nothing is there.</summary>
    private float SurfaceTop(float from, float to)
    {
        var first = (int)MathF.Floor((from - m_fViewLeft) / Step);
        var last = (int)MathF.Ceiling((to - m_fViewLeft) / Step);

        // Partly outside the view the tower may still reach up there: never start the solver below the summit.
        if (first < 0 || last > m_nColumns - 1)
        {
            return m_fSummit;
        }

        var top = float.NegativeInfinity;
        for (var i = first; i <= last; i++)
        {
            top = MathF.Max(top, m_Surface[i]);
        }

        return float.IsFinite(top) ? top : m_fSummit - FallenBelow;
    }

    private void RaiseSurface(float[] surface, Piece piece)
    {
        if (piece.Points is { } points)
        {
            float left = float.MaxValue, right = float.MinValue;
            foreach (var p in points)
            {
                left = MathF.Min(left, p.X);
                right = MathF.Max(right, p.X);
            }

            var first = Math.Max(0, (int)MathF.Ceiling((left - m_fViewLeft) / Step));
            var last = Math.Min(m_nColumns - 1, (int)MathF.Floor((right - m_fViewLeft) / Step));
            for (var i = first; i <= last; i++)
            {
                var x = m_fViewLeft + (i * Step);
                for (var k = 0; k < points.Length; k++)
                {
                    var a = points[k];
                    var b = points[(k + 1) % points.Length];
                    if ((x < a.X && x < b.X) || (x > a.X && x > b.X))
                    {
                        continue;
                    }

                    var y = a.X == b.X ? MathF.Max(a.Y, b.Y) : a.Y + ((b.Y - a.Y) * (x - a.X) / (b.X - a.X));
                    surface[i] = MathF.Max(surface[i], y);
                }
            }
        }
        else
        {
            var r = piece.Radius;
            var first = Math.Max(0, (int)MathF.Ceiling((piece.Centre.X - r - m_fViewLeft) / Step));
            var last = Math.Min(m_nColumns - 1, (int)MathF.Floor((piece.Centre.X + r - m_fViewLeft) / Step));
            for (var i = first; i <= last; i++)
            {
                var dx = m_fViewLeft + (i * Step) - piece.Centre.X;
                surface[i] = MathF.Max(surface[i], piece.Centre.Y + MathF.Sqrt(MathF.Max(0f, (r * r) - (dx * dx))));
            }
        }
    }

    /// <summary>A still body in the scratch world with the collider's pieces where they are in the game now.</summary>
    private void AddStill(Collider2D collider)
    {
        var t = collider.Transform;
        var scale = t.LossyScale;
        var radiusScale = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var offset = collider.Offset;
        var first = m_TowerPieces.Count;
        switch (collider)
        {
            case PolygonCollider2D polygon:
                for (var i = 0; i < polygon.PathCount; i++)
                {
                    var path = polygon.GetPath(i);
                    for (var k = 0; k < path.Length; k++)
                    {
                        path[k] = t.TransformPoint(path[k] + offset);
                    }

                    m_TowerPieces.Add(new Piece(path, default, 0f));
                }

                break;
            case BoxCollider2D box:
                var h = box.Size * 0.5f;
                m_TowerPieces.Add(new Piece([t.TransformPoint(new Vector2(-h.X, -h.Y) + offset), t.TransformPoint(new Vector2(h.X, -h.Y) + offset), t.TransformPoint(new Vector2(h.X, h.Y) + offset), t.TransformPoint(new Vector2(-h.X, h.Y) + offset)], default, 0f));
                break;
            case CapsuleCollider2D capsule:
                var horizontal = capsule.Direction == CapsuleDirection2D.Horizontal;
                var along = horizontal ? capsule.Size.X : capsule.Size.Y;
                var across = horizontal ? capsule.Size.Y : capsule.Size.X;
                var r = across * 0.5f;
                var half = (along * 0.5f) - r;
                var axis = horizontal ? Vector2.UnitX : Vector2.UnitY;
                var side = horizontal ? Vector2.UnitY : Vector2.UnitX;
                if (half <= 0.001f)
                {
                    m_TowerPieces.Add(new Piece(null, t.TransformPoint(offset), MathF.Max(along, across) * 0.5f * radiusScale));
                    break;
                }

                var a = axis * half;
                var b = side * r;
                m_TowerPieces.Add(new Piece([t.TransformPoint(-a - b + offset), t.TransformPoint(a - b + offset), t.TransformPoint(a + b + offset), t.TransformPoint(-a + b + offset)], default, 0f));
                m_TowerPieces.Add(new Piece(null, t.TransformPoint(-a + offset), r * radiusScale));
                m_TowerPieces.Add(new Piece(null, t.TransformPoint(a + offset), r * radiusScale));
                break;
            case CircleCollider2D circle:
                m_TowerPieces.Add(new Piece(null, t.TransformPoint(offset), circle.Radius * radiusScale));
                break;
            default:
                return;
        }

        var material = collider.SharedMaterial ?? collider.AttachedRigidbody?.SharedMaterial;
        var body = m_World.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        for (var i = first; i < m_TowerPieces.Count; i++)
        {
            var piece = m_TowerPieces[i];
            var fixture = piece.Points is { } points
                ? body.CreatePolygon(Vertices(points), 0f)
                : body.CreateCircle(piece.Radius, 0f, new AVector2(piece.Centre.X, piece.Centre.Y));
            fixture.Friction = material?.Friction ?? PhysicsMaterial2D.DefaultFriction;
            fixture.Restitution = material?.Bounciness ?? PhysicsMaterial2D.DefaultBounciness;
        }

        m_Tower.Add(body);
    }

    private static Vertices Vertices(Vector2[] points)
    {
        var vertices = new Vertices(points.Length);
        var reversed = SignedArea(points) < 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[reversed ? points.Length - 1 - i : i];
            vertices.Add(new AVector2(p.X, p.Y));
        }

        return vertices;
    }

    private static float SignedArea(Vector2[] points)
    {
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        return area * 0.5f;
    }

    private static Vector2 Turn(Vector2 p, float sin, float cos) => new((p.X * cos) - (p.Y * sin), (p.X * sin) + (p.Y * cos));
}
