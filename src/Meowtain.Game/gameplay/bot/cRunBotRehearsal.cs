using System.Numerics;
using System.Runtime.InteropServices;
using Meowtain.Engine;
using Meowtain.Engine.Physics;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.run;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Meowtain.Game.gameplay.bot;

/// <summary>
/// The careful bot's mind's eye: a physics world of its own, apart from the game's, holding the
/// settled tower's top as still bodies. Before it lets a cat go the bot drops a copy of it here, from
/// the release point with the wind, the cat's mass, drags, gravity and material, and the blow of the
/// first contact, and watches where it comes to rest (or whether it rolls off). Nothing here touches
/// the game: the copies live and die in this world.
/// </summary>
/// <remarks>
/// What a rehearsal shows depends on the tower, the drop and one thing more: whether an even or an
/// odd number of copies came and went in the world before it (each one hands the broad phase its
/// pieces' places back in reverse order, and the order in which a copy meets the tower's pieces is
/// the solver's order). So a drop rehearsed in another world holding the same tower, with as many
/// copies gone by modulo two, ends exactly where it would have here: <see cref="Prefetch"/> rehearses
/// the drops the bot is about to ask for on several threads, each in a world of its own, and
/// <see cref="Try"/> then answers from them, every answer the one the single world would have given.
/// </remarks>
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

    /// <summary>
    /// Once the copy has met the tower and moves slower than this (metres a second), continuous
    /// collision is off for the rest of the rehearsal: a step then moves it a couple of centimetres,
    /// far less than any cat is thick, so it cannot pass through a piece, and working out the time
    /// of impact against every piece it touches, step after step while it settles, was most of what
    /// a rehearsal cost and nearly all it allocated.
    /// </summary>
    private const float SweptBelow = 1f;

    // The game's sleep test: this slow for this long, and the cat is frozen into the tower.
    private const float LinearSleep = 0.01f;
    private const float AngularSleep = 2f * MathF.PI / 180f;
    private const float TimeToSleep = 0.5f;

    /// <summary>Threads that rehearse side by side at most (each with its own world), the caller's included.</summary>
    private static readonly int s_nLanes = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    private readonly List<Still> m_Tower = [];
    private readonly List<Piece> m_TowerPieces = [];
    private readonly List<Piece> m_DropPieces = [];
    private float[] m_Surface = new float[64];
    private float m_fViewLeft;
    private int m_nColumns;
    private float m_fSummit;
    private Vector2 m_Gravity;
    private float m_fStep;

    // The worlds, one per thread that rehearses: the first is the caller's. Each is emptied and filled
    // again with the tower copied last when first used after a copy.
    private readonly Lane[] m_Lanes;
    private int m_nTowerVersion;

    // Copies gone by in the world since the tower was copied, as the single world would count them,
    // and the drops rehearsed ahead for what is asked next.
    private int m_nCycles;
    private readonly Dictionary<Request, Outcome> m_Ahead = [];
    private Drop m_AheadDrop;
    private readonly List<Request> m_Pending = [];
    private Outcome[] m_PendingOutcomes = [];

    /// <summary>A convex piece in world units (polygon) or a circle.</summary>
    private readonly record struct Piece(Vector2[]? Points, Vector2 Centre, float Radius);

    /// <summary>A still body of the copied tower: its pieces (a run of the tower's pieces) and its material.</summary>
    private readonly record struct Still(int First, int Count, float Friction, float Bounciness);

    /// <summary>
    /// A drop to rehearse ahead: its release, its turn, and the parity of the copies gone by before
    /// it (0 when an even number of rehearsals came before it since the tower was copied, 1 when odd).
    /// </summary>
    public readonly record struct Request(Vector2 Release, float Degrees, int Parity);

    /// <summary>One thread's world and its scratch.</summary>
    private sealed class Lane
    {
        public World? World;

        // The tower's bodies in the world, each with what it was built from, and the lists the next
        // filling is put together in (the two swap).
        public List<Body> Stills = [];
        public List<Still> Built = [];
        public List<Piece> BuiltPieces = [];
        public List<Body> NextStills = [];
        public List<Still> NextBuilt = [];
        public List<Piece> NextBuiltPieces = [];
        public bool[] Taken = new bool[16];
        public int Version = -1;
        public int Cycles;

        // Whether the still bodies take part in continuous collision (null after a filling, until set).
        public bool? Swept;
        public SolverIterations Iterations;
        public float[] Scratch = new float[64];
        public Vector2[] Corners = new Vector2[8];
    }

    /// <summary>What became of a rehearsed drop.</summary>
    public readonly record struct Outcome(bool Rested, bool Fell, Vector2 Position, float Angle, float Seconds, float Summit, float FlatWidth, float FlatCentre);

    /// <summary>What is dropped: the cat as it hangs at the release, its body's settings and the wind that pushes it.</summary>
    public readonly record struct Drop(float Mass, float GravityScale, float LinearDrag, float AngularDrag, float Friction, float Bounciness, float FirstContactMultiplier, float Wind, Vector2? CentreOfMass);

    /// <param name="lanes">Worlds to rehearse in side by side (0: one for each core but one, at most eight).</param>
    public cRunBotRehearsal(int lanes = 0)
    {
        m_Lanes = new Lane[lanes > 0 ? lanes : s_nLanes];
        for (var i = 0; i < m_Lanes.Length; i++)
        {
            var lane = new Lane();
            lane.Iterations.VelocityIterations = 8;
            lane.Iterations.PositionIterations = 3;
            lane.Iterations.TOIVelocityIterations = 8;
            lane.Iterations.TOIPositionIterations = 20;
            lane.Iterations.AutoClearForces = true;
            m_Lanes[i] = lane;
        }
    }

    /// <summary>The highest point of the copied tower.</summary>
    public float Summit => m_fSummit;

    /// <summary>Bodies copied from the game at the last <see cref="Copy"/>.</summary>
    public int TowerBodies => m_Tower.Count;

    /// <summary>Rehearsals that <see cref="Try"/> answered from those made ahead.</summary>
    public int AnsweredAhead { get; private set; }

    /// <summary>The parity the next <see cref="Try"/> is rehearsed at (see <see cref="Request"/>).</summary>
    public int NextParity => m_nCycles & 1;

    /// <summary>Copies the locked cats near the top and the pedestal as still bodies, and reads the top profile over the view.</summary>
    public void Copy(cCatStacker stacker, float viewLeft, float viewRight, Vector2 gravity, float fixedStep)
    {
        ArgumentNullException.ThrowIfNull(stacker);
        // Worlds as good as new each time (filled when first used): what the solver meets first then depends
        // on the tower alone, not on earlier rehearsals.
        m_nTowerVersion++;
        m_nCycles = 0;
        m_Ahead.Clear();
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
        m_Ahead.Clear();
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

        var parity = m_nCycles & 1;
        m_nCycles++;
        if (drop == m_AheadDrop && m_Ahead.TryGetValue(new Request(release, degrees, parity), out var ahead))
        {
            AnsweredAhead++;
            return ahead;
        }

        return Run(m_Lanes[0], release, degrees, drop, parity);
    }

    /// <summary>
    /// Rehearses <paramref name="requests"/> now, side by side on as many threads as there are
    /// worlds, for <see cref="Try"/> to answer from when they are asked for (at their parity, with
    /// the same drop). Only a faster way to the same answers: a drop asked for that was not
    /// rehearsed ahead is rehearsed then. Does nothing with one world, or fewer than two requests.
    /// </summary>
    public void Prefetch(IReadOnlyList<Request> requests, in Drop drop)
    {
        ArgumentNullException.ThrowIfNull(requests);
        if (m_Lanes.Length < 2 || m_DropPieces.Count == 0)
        {
            return;
        }

        if (drop != m_AheadDrop)
        {
            m_Ahead.Clear();
            m_AheadDrop = drop;
        }

        m_Pending.Clear();
        foreach (var r in requests)
        {
            if (!m_Ahead.ContainsKey(r) && !m_Pending.Contains(r))
            {
                m_Pending.Add(r);
            }
        }

        var count = m_Pending.Count;
        if (count < 2)
        {
            return;
        }

        if (m_PendingOutcomes.Length < count)
        {
            m_PendingOutcomes = new Outcome[count];
        }

        // Each thread takes the next drop still to do: the longest rehearsals do not hold up the rest.
        var next = -1;
        var work = drop;
        var lanes = Math.Min(m_Lanes.Length, count);
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, l =>
        {
            var lane = m_Lanes[l];
            for (var i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
            {
                var r = m_Pending[i];
                m_PendingOutcomes[i] = Run(lane, r.Release, r.Degrees, work, r.Parity);
            }
        });

        for (var i = 0; i < count; i++)
        {
            m_Ahead[m_Pending[i]] = m_PendingOutcomes[i];
        }
    }

    /// <summary>The outcome of a drop rehearsed ahead (at its parity, with the drop last given to <see cref="Prefetch"/>), if it was.</summary>
    public bool TryPeek(in Request request, out Outcome outcome) => m_Ahead.TryGetValue(request, out outcome);

    /// <summary>One rehearsal in <paramref name="lane"/>'s world, once the copies gone by there match <paramref name="parity"/>.</summary>
    private Outcome Run(Lane lane, Vector2 release, float degrees, Drop drop, int parity)
    {
        var world = LaneWorld(lane);
        if ((lane.Cycles & 1) != parity)
        {
            // A copy that comes and goes at once turns the world to the other parity.
            var turn = world.CreateBody(AVector2.Zero, 0f, BodyType.Dynamic);
            AddDropPieces(turn, 1f, drop);
            world.Remove(turn);
            lane.Cycles++;
        }

        try
        {
            return Rehearse(lane, world, release, degrees, drop);
        }
        finally
        {
            lane.Cycles++;
        }
    }

    /// <summary>The world of <paramref name="lane"/>, filled again with the tower copied last when it holds an older one.</summary>
    private World LaneWorld(Lane lane)
    {
        if (lane.World is { } built && lane.Version == m_nTowerVersion)
        {
            return built;
        }

        // The world emptied as good as new (the same places handed out in the same order), or a new one.
        var world = lane.World is { } old && ScratchWorld.TryEmpty(old, lane.Stills) ? old : NewWorld();

        // Filled again in the tower's order: a still body that was there before, exactly where it is
        // now, goes back in as it was built (its pieces handed to the broad phase in the same order
        // as when it was new); only the others are built.
        var count = lane.Built.Count;
        if (lane.Taken.Length < count)
        {
            lane.Taken = new bool[Math.Max(count, lane.Taken.Length * 2)];
        }

        Array.Clear(lane.Taken, 0, count);
        var hint = 0;
        foreach (var still in m_Tower)
        {
            var found = -1;
            for (var k = 0; k < count && found < 0; k++)
            {
                var j = (hint + k) % count;
                if (!lane.Taken[j] && SameStill(lane.Built[j], lane.BuiltPieces, still, m_TowerPieces))
                {
                    found = j;
                }
            }

            Body body;
            if (found >= 0)
            {
                lane.Taken[found] = true;
                hint = found + 1;
                body = lane.Stills[found];
                world.Add(body);
            }
            else
            {
                body = world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
                for (var i = still.First; i < still.First + still.Count; i++)
                {
                    var piece = m_TowerPieces[i];
                    var fixture = piece.Points is { } points
                        ? body.CreatePolygon(Vertices(points), 0f)
                        : body.CreateCircle(piece.Radius, 0f, new AVector2(piece.Centre.X, piece.Centre.Y));
                    fixture.Friction = still.Friction;
                    fixture.Restitution = still.Bounciness;
                }
            }

            lane.NextStills.Add(body);
            lane.NextBuilt.Add(still with { First = lane.NextBuiltPieces.Count });
            for (var i = still.First; i < still.First + still.Count; i++)
            {
                lane.NextBuiltPieces.Add(m_TowerPieces[i]);
            }
        }

        (lane.Stills, lane.NextStills) = (lane.NextStills, lane.Stills);
        (lane.Built, lane.NextBuilt) = (lane.NextBuilt, lane.Built);
        (lane.BuiltPieces, lane.NextBuiltPieces) = (lane.NextBuiltPieces, lane.BuiltPieces);
        lane.NextStills.Clear();
        lane.NextBuilt.Clear();
        lane.NextBuiltPieces.Clear();
        lane.World = world;
        lane.Version = m_nTowerVersion;
        lane.Cycles = 0;
        lane.Swept = null;
        return world;
    }

    /// <summary>Whether two still bodies are built alike: the same material and the same pieces, bit for bit.</summary>
    private static bool SameStill(in Still a, List<Piece> aPieces, in Still b, List<Piece> bPieces)
    {
        if (a.Count != b.Count || BitConverter.SingleToInt32Bits(a.Friction) != BitConverter.SingleToInt32Bits(b.Friction)
            || BitConverter.SingleToInt32Bits(a.Bounciness) != BitConverter.SingleToInt32Bits(b.Bounciness))
        {
            return false;
        }

        for (var k = 0; k < a.Count; k++)
        {
            var p = aPieces[a.First + k];
            var q = bPieces[b.First + k];
            if (BitConverter.SingleToInt32Bits(p.Radius) != BitConverter.SingleToInt32Bits(q.Radius)
                || BitConverter.SingleToInt32Bits(p.Centre.X) != BitConverter.SingleToInt32Bits(q.Centre.X)
                || BitConverter.SingleToInt32Bits(p.Centre.Y) != BitConverter.SingleToInt32Bits(q.Centre.Y)
                || (p.Points is null) != (q.Points is null)
                || (p.Points is { } pp && !MemoryMarshal.AsBytes(pp.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(q.Points.AsSpan()))))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The drop's pieces on <paramref name="body"/> at <paramref name="density"/>, with its material.</summary>
    private void AddDropPieces(Body body, float density, in Drop drop)
    {
        foreach (var piece in m_DropPieces)
        {
            var fixture = piece.Points is { } points
                ? body.CreatePolygon(Vertices(points), density)
                : body.CreateCircle(piece.Radius, density, new AVector2(piece.Centre.X, piece.Centre.Y));
            fixture.Friction = drop.Friction;
            fixture.Restitution = drop.Bounciness;
        }
    }

    private Outcome Rehearse(Lane lane, World world, Vector2 release, float degrees, in Drop drop)
    {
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

        var body = world.CreateBody(new AVector2(position.X, position.Y), angle, BodyType.Dynamic);
        body.IgnoreGravity = true;
        body.SleepingAllowed = false;
        var density = area > 0f ? mass / area : 1f;
        AddDropPieces(body, density, drop);

        if (drop.CentreOfMass is { } com)
        {
            body.LocalCenter = new AVector2(com.X, com.Y);
        }

        body.LinearDamping = linearDamping;
        body.AngularDamping = drop.AngularDrag / (1f + (h * drop.AngularDrag));
        body.LinearVelocity = new AVector2(velocity.X, velocity.Y);
        SetSwept(lane, true);
        var collided = false;
        var still = 0f;
        var rested = false;
        var fell = false;
        try
        {
            for (var t = 0f; t < LongestSeconds; t += h)
            {
                body.ApplyForce(new AVector2(gravityForce.X + windForce.X, gravityForce.Y + windForce.Y));
                world.Step(h, ref lane.Iterations);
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
                if (collided && lane.Swept == true && v.LengthSquared() < SweptBelow * SweptBelow)
                {
                    SetSwept(lane, false);
                }

                still = (v.LengthSquared() > LinearSleep * LinearSleep || MathF.Abs(w) > AngularSleep) ? 0f : still + h;
                if (still >= TimeToSleep)
                {
                    rested = true;
                    break;
                }
            }

            var at = new Vector2(body.Position.X, body.Position.Y);
            var (flat, centre, top) = rested ? Plateau(lane, at, body.Rotation) : (0f, at.X, m_fSummit);
            return new Outcome(rested, fell, at, body.Rotation * 180f / MathF.PI, seconds, top, flat, centre);
        }
        finally
        {
            world.Remove(body);
        }
    }

    /// <summary>Continuous collision between the copy and the tower on or off (the still bodies carry the switch).</summary>
    private static void SetSwept(Lane lane, bool on)
    {
        if (lane.Swept == on)
        {
            return;
        }

        foreach (var still in lane.Stills)
        {
            still.IgnoreCCD = !on;
        }

        lane.Swept = on;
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
    private (float Width, float Centre, float Top) Plateau(Lane lane, Vector2 position, float angle)
    {
        if (lane.Scratch.Length < m_nColumns)
        {
            lane.Scratch = new float[m_Surface.Length];
        }

        var scratch = lane.Scratch;
        Array.Copy(m_Surface, scratch, m_nColumns);
        var (sin, cos) = MathF.SinCos(angle);
        foreach (var piece in m_DropPieces)
        {
            if (piece.Points is { } points)
            {
                if (lane.Corners.Length < points.Length)
                {
                    lane.Corners = new Vector2[points.Length];
                }

                var world = lane.Corners.AsSpan(0, points.Length);
                for (var i = 0; i < points.Length; i++)
                {
                    world[i] = position + Turn(points[i], sin, cos);
                }

                RaiseSurface(scratch, world);
            }
            else
            {
                RaiseCircle(scratch, position + Turn(piece.Centre, sin, cos), piece.Radius);
            }
        }

        var top = float.NegativeInfinity;
        for (var i = 0; i < m_nColumns; i++)
        {
            top = MathF.Max(top, scratch[i]);
        }

        const float Level = 0.06f;
        int bestStart = 0, bestLength = 0, start = -1;
        for (var i = 0; i <= m_nColumns; i++)
        {
            var on = i < m_nColumns && scratch[i] >= top - Level;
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
            RaiseSurface(surface, points);
        }
        else
        {
            RaiseCircle(surface, piece.Centre, piece.Radius);
        }
    }

    private void RaiseSurface(float[] surface, ReadOnlySpan<Vector2> points)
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

    private void RaiseCircle(float[] surface, Vector2 centre, float r)
    {
        var first = Math.Max(0, (int)MathF.Ceiling((centre.X - r - m_fViewLeft) / Step));
        var last = Math.Min(m_nColumns - 1, (int)MathF.Floor((centre.X + r - m_fViewLeft) / Step));
        for (var i = first; i <= last; i++)
        {
            var dx = m_fViewLeft + (i * Step) - centre.X;
            surface[i] = MathF.Max(surface[i], centre.Y + MathF.Sqrt(MathF.Max(0f, (r * r) - (dx * dx))));
        }
    }

    /// <summary>A still body of the copied tower with the collider's pieces where they are in the game now.</summary>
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
        m_Tower.Add(new Still(first, m_TowerPieces.Count - first, material?.Friction ?? PhysicsMaterial2D.DefaultFriction, material?.Bounciness ?? PhysicsMaterial2D.DefaultBounciness));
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
