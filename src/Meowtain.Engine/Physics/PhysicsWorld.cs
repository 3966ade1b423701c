using System.Numerics;
using System.Runtime.CompilerServices;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Meowtain.Engine.Physics;

/// <summary>
/// The 2D physics world of one host, over Aether.Physics2D. It steps once per fixed step
/// (<see cref="EngineHost.PhysicsStep"/>): transforms moved by code are copied into their bodies,
/// gravity (times each body's gravity scale) is added as a force, the world steps, moving bodies
/// write their pose back to their transforms, the sleep test runs, and the contacts buffered during
/// the step are delivered to <see cref="ICollisionListener"/> and <see cref="ITriggerListener"/>
/// components. No game code ever runs inside the solver's step.
/// </summary>
/// <remarks>
/// Everything that tunes a world is held here, per world: gravity, solver iterations and the sleep
/// test. Aether keeps some settings in static fields of its Settings class (iteration counts,
/// continuous collision, convex-hull building, sleeping, the vertex limit) and diagnostic counters
/// in Distance and TimeOfImpact. This layer reads none of them and never writes them: iterations
/// are passed to each step, its own bodies never use Aether's sleeping (bodies here sleep by the
/// world's own test), the vertex limit and convexity are checked before a polygon reaches Aether,
/// and the solver's internal threading stays off per world. Continuous collision follows Aether's
/// default (on); nothing here changes it.
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>Default gravity, metres per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    private static readonly ConditionalWeakTable<EngineHost, PhysicsWorld> s_Worlds = [];

    private readonly World m_World;
    private readonly List<BodyState> m_States = [];

    // The bodies a step has to look at: awake ones, and those moved, woken or changed since the
    // last step. A settled tower of sleeping bodies costs nothing here.
    private readonly List<BodyState> m_Active = [];

    // Bodies whose owner transform may have moved since they were last synced.
    private readonly List<BodyState> m_Moved = [];

    // The materials the fixtures were given, with the version they had: an edited material sends
    // the next step over every body once.
    private readonly List<(PhysicsMaterial2D Material, int Version)> m_Materials = [];
    private float m_LastStep = float.NaN;
    private readonly List<Collider2D> m_ResolveQueue = [];
    private readonly List<BodyState> m_MassQueue = [];
    private readonly List<Action> m_Deferred = [];
    private readonly Dictionary<long, ContactPair> m_Pairs = [];
    private readonly Stack<ContactPair> m_PairPool = new();
    private List<ContactPair> m_Dirty = [];
    private List<ContactPair> m_Delivering = [];
    private readonly QueryReportFixtureDelegate m_PointQuery;
    private readonly RayCastReportFixtureDelegate m_RayQuery;
    private int[] m_Parent = new int[64];
    private float[] m_IslandSleep = new float[64];
    private SolverIterations m_Iterations;
    private bool m_Stepping;
    private bool m_Delivering2;

    // Query scratch (queries run on the host's thread, one at a time).
    private AVector2 m_QueryPoint;
    private Collider2D? m_QueryHit;
    private bool m_QueryTriggers;
    private RaycastHit2D m_RayHit;
    private float m_RayLength;

    private PhysicsWorld(EngineHost? host)
    {
        Host = host;
        m_World = new World(AVector2.Zero);
        m_World.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        m_World.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        m_World.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        m_World.ContactManager.BeginContact = OnBeginContact;
        m_World.ContactManager.EndContact = OnEndContact;
        m_PointQuery = OnPointQuery;
        m_RayQuery = OnRayQuery;
        if (host is not null)
        {
            host.PhysicsStep += Step;
        }
    }

    /// <summary>The host this world steps with.</summary>
    public EngineHost? Host { get; }

    /// <summary>Global gravity in m/s²; each dynamic body gets mass × gravity × its gravity scale.</summary>
    public Vector2 Gravity { get; set; } = DefaultGravity;

    /// <summary>Velocity solver iterations per step.</summary>
    public int VelocityIterations { get; set; } = 8;

    /// <summary>Position solver iterations per step.</summary>
    public int PositionIterations { get; set; } = 3;

    /// <summary>Whether bodies may fall asleep at all.</summary>
    public bool SleepingEnabled { get; set; } = true;

    /// <summary>Speed (m/s) below which a body counts as resting.</summary>
    public float LinearSleepTolerance { get; set; } = 0.01f;

    /// <summary>Turning speed (degrees per second) below which a body counts as resting.</summary>
    public float AngularSleepTolerance { get; set; } = 2f;

    /// <summary>Seconds that every body of a touching group must rest before the group sleeps.</summary>
    public float TimeToSleep { get; set; } = 0.5f;

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the world: rigid bodies and the static bodies of colliders without one.</summary>
    public int BodyCount => m_States.Count;

    public int ContactCount => m_World.ContactCount;

    /// <summary>True while the solver runs; nothing may change bodies then.</summary>
    public bool IsStepping => m_Stepping;

    /// <summary>The world of <paramref name="host"/>, made on first use; it steps on the host's fixed steps.</summary>
    public static PhysicsWorld For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return s_Worlds.GetValue(host, static h => new PhysicsWorld(h));
    }

    /// <summary>Runs one step of <paramref name="dt"/> seconds. The host calls this on each fixed step.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || m_Stepping)
        {
            return;
        }

        var profile = Host?.Profile;
        var mark = profile is null ? default : FrameProfile.Begin();
        EnsureReady();
        PreStep(dt);
        profile?.Lap("physics: sync and pre-step", ref mark);
        m_Iterations.VelocityIterations = Math.Max(1, VelocityIterations);
        m_Iterations.PositionIterations = Math.Max(1, PositionIterations);
        m_Iterations.TOIVelocityIterations = Math.Max(1, VelocityIterations);
        m_Iterations.TOIPositionIterations = 20;
        m_Iterations.AutoClearForces = true;
        m_Stepping = true;
        try
        {
            m_World.Step(dt, ref m_Iterations);
        }
        finally
        {
            m_Stepping = false;
        }

        profile?.Lap("physics: Aether step", ref mark);
        PostStep(dt);
        StepCount++;
        profile?.Lap("physics: post-step and sleep test", ref mark);
        RunDeferred();
        DeliverContacts();
        profile?.Lap("physics: deferred changes and contacts", ref mark);
    }

    /// <summary>The first collider (solid, or any when <paramref name="includeTriggers"/>) that contains <paramref name="point"/>.</summary>
    public Collider2D? OverlapPoint(Vector2 point, bool includeTriggers = false)
    {
        EnsureReady();
        m_QueryPoint = ToAether(point);
        m_QueryHit = null;
        m_QueryTriggers = includeTriggers;
        var box = new AABB(m_QueryPoint - new AVector2(0.001f), m_QueryPoint + new AVector2(0.001f));
        m_World.QueryAABB(m_PointQuery, ref box);
        var hit = m_QueryHit;
        m_QueryHit = null;
        return hit;
    }

    /// <summary>The nearest collider along a ray from <paramref name="origin"/>; colliders that contain the origin are not hit.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, bool includeTriggers = false)
    {
        EnsureReady();
        if (!(distance > 0f) || direction.LengthSquared() < 1e-12f || !float.IsFinite(distance))
        {
            return default;
        }

        var dir = Vector2.Normalize(direction);
        m_RayHit = default;
        m_RayLength = distance;
        m_QueryTriggers = includeTriggers;
        m_World.RayCast(m_RayQuery, ToAether(origin), ToAether(origin + (dir * distance)));
        var hit = m_RayHit;
        m_RayHit = default;
        return hit;
    }

    /// <summary>The box around every enabled collider in the world; false when there is none.</summary>
    public bool TryGetBounds(out Rect bounds)
    {
        EnsureColliders();
        var any = false;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var st in m_States)
        {
            foreach (var c in st.Colliders)
            {
                if (c.Fixtures.Count == 0)
                {
                    continue;
                }

                var b = c.Bounds;
                min = Vector2.Min(min, b.Min);
                max = Vector2.Max(max, b.Max);
                any = true;
            }
        }

        bounds = any ? Rect.FromMinMax(min, max) : default;
        return any;
    }

    /// <summary>The box around every enabled collider (an empty box at the origin when there is none).</summary>
    public Rect GetBounds() => TryGetBounds(out var b) ? b : default;

    internal static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 FromAether(AVector2 v) => new(v.X, v.Y);

    /// <summary>Brings the bodies up to date with the scene: pending colliders, transforms moved by code, masses.</summary>
    internal void EnsureReady()
    {
        if (m_Stepping)
        {
            return;
        }

        EnsureColliders();
        for (var i = 0; i < m_Moved.Count; i++)
        {
            var st = m_Moved[i];
            st.InMoved = false;
            if (!st.Removed)
            {
                SyncFromTransform(st);
                MarkActive(st); // its colliders see the new scale before the next step
            }
        }

        m_Moved.Clear();
    }

    /// <summary>Notes that the owner of <paramref name="st"/> may have moved: the next sync looks at it.</summary>
    internal void NoteMoved(BodyState st)
    {
        if (!st.InMoved && !st.Removed)
        {
            st.InMoved = true;
            m_Moved.Add(st);
        }
    }

    /// <summary>Puts <paramref name="st"/> among the bodies the next step looks at.</summary>
    internal void MarkActive(BodyState st)
    {
        if (!st.InActive && !st.Removed)
        {
            st.InActive = true;
            m_Active.Add(st);
        }
    }

    /// <summary>Remembers a material given to fixtures, so that a later edit of it is noticed.</summary>
    internal void NoteMaterial(PhysicsMaterial2D? material)
    {
        if (material is null)
        {
            return;
        }

        foreach (var (m, _) in m_Materials)
        {
            if (m == material)
            {
                return;
            }
        }

        m_Materials.Add((material, material.Version));
    }

    /// <summary>Builds pending colliders and masses; cheap when nothing is pending.</summary>
    internal void EnsureColliders()
    {
        if (m_Stepping)
        {
            return;
        }

        // Resolving can queue more (a rigid body's colliders); loop until quiet.
        while (m_ResolveQueue.Count > 0)
        {
            var c = m_ResolveQueue[^1];
            m_ResolveQueue.RemoveAt(m_ResolveQueue.Count - 1);
            Resolve(c);
        }

        FlushMass();
    }

    internal void QueueResolve(Collider2D c)
    {
        if (!c.QueuedForResolve)
        {
            c.QueuedForResolve = true;
            m_ResolveQueue.Add(c);
        }
    }

    internal void QueueMass(BodyState st)
    {
        if (!st.MassDirty)
        {
            st.MassDirty = true;
            m_MassQueue.Add(st);
        }
    }

    internal void FlushMass()
    {
        if (m_Stepping)
        {
            return;
        }

        foreach (var st in m_MassQueue)
        {
            st.MassDirty = false;
            if (!st.Removed)
            {
                st.Rigidbody?.ApplyMass();
                MarkActive(st);
            }
        }

        m_MassQueue.Clear();
    }

    /// <summary>Runs <paramref name="change"/> now, or right after the current step when the solver is running.</summary>
    internal void RunOrDefer(Action change)
    {
        if (m_Stepping)
        {
            m_Deferred.Add(change);
        }
        else
        {
            change();
        }
    }

    internal BodyState AddRigidbody(Rigidbody2D rb)
    {
        if (m_Stepping)
        {
            throw new InvalidOperationException("A body cannot be added while the physics step runs.");
        }

        var t = rb.Transform;
        var body = m_World.CreateBody(ToAether(t.Position), t.Rotation * MathfEx.Deg2Rad, ToAether(rb.BodyType));
        var st = new BodyState(this, body, t, rb, null) { Index = m_States.Count };
        body.Tag = st;
        body.IgnoreGravity = true;
        body.SleepingAllowed = false;
        st.SyncedPosition = t.Position;
        st.SyncedRotation = t.Rotation;
        m_States.Add(st);
        t.AddWatcher(st);
        MarkActive(st);

        // Colliders on this object and below belong to the nearest body; let them find it.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider2D>())
        {
            QueueResolve(c);
        }

        return st;
    }

    internal void RemoveRigidbody(BodyState st) => RunOrDefer(() => RemoveState(st));

    internal void DetachCollider(Collider2D c) => RunOrDefer(() =>
    {
        var st = c.Attached;
        if (st is not null)
        {
            st.Colliders.Remove(c);
            c.RemoveFixtures();
            if (st.Rigidbody is not null)
            {
                QueueMass(st);
                WakeBody(st);
            }
        }

        if (c.OwnStatic is not null)
        {
            RemoveState(c.OwnStatic);
            c.OwnStatic = null;
        }
    });

    internal static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    /// <summary>Copies the owner's pose into the body when code has moved the transform since the last sync.</summary>
    internal void SyncFromTransform(BodyState st)
    {
        var t = st.Owner;
        var version = t.Version;
        if (version == st.SyncedVersion)
        {
            return; // nothing has moved the transform since it was last synced
        }

        st.SyncedVersion = version;
        var pos = t.Position;
        var rot = t.Rotation;
        if (pos == st.SyncedPosition && rot == st.SyncedRotation)
        {
            return;
        }

        st.Body.SetTransform(ToAether(pos), rot * MathfEx.Deg2Rad);
        st.SyncedPosition = pos;
        st.SyncedRotation = rot;
        WakeBody(st);

        // A moved body no longer rests where it did: neighbours that slept against it wake too.
        for (var edge = st.Body.ContactList; edge is not null; edge = edge.Next)
        {
            if (edge.Other.BodyType != BodyType.Static)
            {
                edge.Other.Awake = true;
                if (edge.Other.Tag is BodyState other)
                {
                    MarkActive(other);
                }
            }
        }
    }

    private void WakeBody(BodyState st)
    {
        MarkActive(st);
        if (st.Body.BodyType != BodyType.Static)
        {
            st.Body.Awake = true;
            st.SleepTime = 0f;
        }
    }

    private void Resolve(Collider2D c)
    {
        c.QueuedForResolve = false;
        if (c.IsDestroyed || !c.IsActiveAndEnabled)
        {
            return;
        }

        var rb = FindRigidbody(c);
        BodyState target;
        if (rb?.State is { } rbState)
        {
            if (c.OwnStatic is not null)
            {
                var own = c.OwnStatic;
                c.OwnStatic = null;
                RemoveState(own);
            }

            target = rbState;
        }
        else
        {
            if (c.OwnStatic is null)
            {
                var t = c.Transform;
                var body = m_World.CreateBody(ToAether(t.Position), t.Rotation * MathfEx.Deg2Rad, BodyType.Static);
                var st = new BodyState(this, body, t, null, c) { Index = m_States.Count };
                body.Tag = st;
                body.IgnoreGravity = true;
                body.SleepingAllowed = false;
                st.SyncedPosition = t.Position;
                st.SyncedRotation = t.Rotation;
                m_States.Add(st);
                t.AddWatcher(st);
                c.OwnStatic = st;
            }

            target = c.OwnStatic;
        }

        if (c.Attached == target && !c.ShapeDirty)
        {
            return;
        }

        var old = c.Attached;
        if (old is not null)
        {
            old.Colliders.Remove(c);
            c.RemoveFixtures();
            if (old.Rigidbody is not null && !old.Removed)
            {
                QueueMass(old);
            }
        }

        SyncFromTransform(target);
        c.Build(target);
        target.Colliders.Add(c);
        if (target.Rigidbody is not null)
        {
            QueueMass(target);
        }

        WakeBody(target);
    }

    private static Rigidbody2D? FindRigidbody(Collider2D c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.Components)
            {
                if (comp is Rigidbody2D rb && rb.IsActiveAndEnabled && rb.State is not null)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void RemoveState(BodyState st)
    {
        if (st.Removed)
        {
            return;
        }

        st.Removed = true;
        st.Owner.RemoveWatcher(st);

        // Removing the body ends its contacts (their exits are buffered) while the fixtures still name their colliders.
        m_World.Remove(st.Body);

        // Aether's broad phase keeps what its freed nodes held until it reuses them: a removed body
        // names nothing of ours, so a taller tower's cats do not outlive their run through it.
        st.Body.Tag = null;
        foreach (var c in st.Colliders)
        {
            c.ForgetFixtures();
            if (st.Rigidbody is not null && c.IsActiveAndEnabled)
            {
                QueueResolve(c); // it becomes a static collider, or joins a body above
            }
        }

        st.Colliders.Clear();
        var last = m_States.Count - 1;
        var i = st.Index;
        if (i <= last && m_States[i] == st)
        {
            m_States[i] = m_States[last];
            m_States[i].Index = i;
            m_States.RemoveAt(last);
        }
    }

    private void PreStep(float dt)
    {
        // Every body once after the step length changed (damping follows it) or a material was edited.
        var everyBody = dt != m_LastStep;
        m_LastStep = dt;
        for (var i = 0; i < m_Materials.Count; i++)
        {
            var (material, version) = m_Materials[i];
            if (material.Version != version)
            {
                m_Materials[i] = (material, material.Version);
                everyBody = true;
            }
        }

        // Materials of colliders long gone pile up: start the list again from the ones in use.
        if (m_Materials.Count > 64)
        {
            m_Materials.Clear();
            everyBody = true;
        }

        if (everyBody)
        {
            foreach (var st in m_States)
            {
                MarkActive(st);
            }
        }

        var g = Gravity;
        for (var i = 0; i < m_Active.Count; i++)
        {
            var st = m_Active[i];
            if (st.Removed)
            {
                continue;
            }

            var cols = st.Colliders;
            for (var k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (everyBody)
                {
                    NoteMaterial(c.EffectiveMaterial);
                }

                if (c.NeedsRefresh(out var shape))
                {
                    if (shape)
                    {
                        c.Build(st);
                        if (st.Rigidbody is not null)
                        {
                            QueueMass(st);
                        }

                        WakeBody(st);
                    }
                    else
                    {
                        c.ApplyMaterial();
                    }
                }
            }

            st.Rigidbody?.BeforeStep(dt, g);
        }

        FlushMass();
    }

    private void PostStep(float dt)
    {
        // The solver wakes what touches an awake body (and both bodies of a contact that began or
        // ended, which the contact calls have marked): follow the contacts of every awake body, so
        // that the list holds every awake body and everything touching one.
        for (var i = 0; i < m_Active.Count; i++)
        {
            var st = m_Active[i];
            if (st.Removed || st.Body.BodyType == BodyType.Static || !st.Body.Awake)
            {
                continue;
            }

            for (var edge = st.Body.ContactList; edge is not null; edge = edge.Next)
            {
                if (edge.Other.BodyType != BodyType.Static && edge.Other.Tag is BodyState other)
                {
                    MarkActive(other);
                }
            }
        }

        for (var i = 0; i < m_Active.Count; i++)
        {
            var st = m_Active[i];
            var body = st.Body;
            if (st.Removed || st.Rigidbody is null || body.BodyType == BodyType.Static)
            {
                continue;
            }

            st.Rigidbody.AfterStep();
            if (!body.Awake)
            {
                continue;
            }

            var t = st.Owner;
            t.SetPositionAndRotation(FromAether(body.Position), body.Rotation * MathfEx.Rad2Deg);
            st.SyncedPosition = t.Position;
            st.SyncedRotation = t.Rotation;
            st.SyncedVersion = t.Version;
        }

        SleepTest(dt);

        // What sleeps now drops out until something wakes, moves or changes it.
        var kept = 0;
        for (var i = 0; i < m_Active.Count; i++)
        {
            var st = m_Active[i];
            if (!st.Removed && st.Body.BodyType != BodyType.Static && st.Body.Awake)
            {
                m_Active[kept++] = st;
            }
            else
            {
                st.InActive = false;
            }
        }

        m_Active.RemoveRange(kept, m_Active.Count - kept);
    }

    /// <summary>
    /// Groups of touching moving bodies sleep together once every member has stayed below the
    /// tolerances for <see cref="TimeToSleep"/>; a group touching a moving body stays awake.
    /// Only the bodies of the active list take part: every awake body and whatever touches one.
    /// </summary>
    private void SleepTest(float dt)
    {
        var n = m_States.Count;
        if (m_Parent.Length < n)
        {
            m_Parent = new int[Math.Max(n, m_Parent.Length * 2)];
            m_IslandSleep = new float[m_Parent.Length];
        }

        var lin2 = LinearSleepTolerance * LinearSleepTolerance;
        var ang = AngularSleepTolerance * MathfEx.Deg2Rad;
        var ang2 = ang * ang;
        for (var k = 0; k < m_Active.Count; k++)
        {
            var st = m_Active[k];
            if (st.Removed)
            {
                continue;
            }

            var i = st.Index;
            m_Parent[i] = i;
            m_IslandSleep[i] = float.MaxValue;
            var body = st.Body;
            if (body.BodyType == BodyType.Static || !body.Awake)
            {
                continue;
            }

            var v = body.LinearVelocity;
            var w = body.AngularVelocity;
            if (!SleepingEnabled || v.LengthSquared() > lin2 || (w * w) > ang2)
            {
                st.SleepTime = 0f;
            }
            else
            {
                st.SleepTime += dt;
            }
        }

        // Only contacts of awake bodies join groups (two sleeping bodies add nothing, and the solver
        // wakes whatever touches an awake body): they are reached from the awake bodies of the
        // active list, so a settled tower's many resting contacts are not walked at every step.
        for (var k = 0; k < m_Active.Count; k++)
        {
            var st = m_Active[k];
            var body = st.Body;
            if (st.Removed || body.BodyType == BodyType.Static || !body.Awake)
            {
                continue;
            }

            for (var edge = body.ContactList; edge is not null; edge = edge.Next)
            {
                var c = edge.Contact;
                if (!c.IsTouching || !c.Enabled || c.FixtureA.IsSensor || c.FixtureB.IsSensor)
                {
                    continue;
                }

                var other = edge.Other;
                if (other.BodyType == BodyType.Static || other.Tag is not BodyState so)
                {
                    continue;
                }

                var ra = Find(st.Index);
                var rb = Find(so.Index);
                if (ra != rb)
                {
                    m_Parent[ra] = rb;
                }
            }
        }

        for (var k = 0; k < m_Active.Count; k++)
        {
            var st = m_Active[k];
            if (st.Removed || st.Body.BodyType == BodyType.Static || !st.Body.Awake)
            {
                continue;
            }

            var r = Find(st.Index);
            m_IslandSleep[r] = Math.Min(m_IslandSleep[r], st.SleepTime);
        }

        if (!SleepingEnabled)
        {
            return;
        }

        for (var k = 0; k < m_Active.Count; k++)
        {
            var st = m_Active[k];
            if (st.Removed || st.Body.BodyType == BodyType.Static || !st.Body.Awake)
            {
                continue;
            }

            if (m_IslandSleep[Find(st.Index)] >= TimeToSleep)
            {
                st.Body.Awake = false;
                st.SleepTime = 0f;
            }
        }
    }

    private int Find(int i)
    {
        while (m_Parent[i] != i)
        {
            m_Parent[i] = m_Parent[m_Parent[i]];
            i = m_Parent[i];
        }

        return i;
    }

    private void RunDeferred()
    {
        if (m_Deferred.Count == 0)
        {
            return;
        }

        var list = m_Deferred.ToArray();
        m_Deferred.Clear();
        foreach (var change in list)
        {
            change();
        }

        EnsureReady();
    }

    private bool OnPointQuery(Fixture fixture)
    {
        if ((fixture.IsSensor && !m_QueryTriggers) || fixture.Tag is not Collider2D c)
        {
            return true;
        }

        if (fixture.TestPoint(ref m_QueryPoint))
        {
            m_QueryHit = c;
            return false;
        }

        return true;
    }

    private float OnRayQuery(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if ((fixture.IsSensor && !m_QueryTriggers) || fixture.Tag is not Collider2D c)
        {
            return -1f;
        }

        m_RayHit = new RaycastHit2D(c, FromAether(point), FromAether(normal), fraction * m_RayLength, fraction);
        return fraction;
    }

    // ---- contacts: buffered inside the step, delivered after it ----
    private bool OnBeginContact(Contact contact)
    {
        MarkBodies(contact);
        if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb || ca == cb)
        {
            return true;
        }

        var pair = GetPair(ca, cb);
        pair.Touching++;
        if (pair.Touching == 1)
        {
            pair.Began = true;
            pair.Trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
            CaptureContact(pair, contact);
        }

        MarkDirty(pair);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        MarkBodies(contact);
        if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb || ca == cb)
        {
            return;
        }

        if (!m_Pairs.TryGetValue(PairKey(ca, cb), out var pair))
        {
            return;
        }

        pair.Touching = Math.Max(0, pair.Touching - 1);
        if (!m_Stepping)
        {
            pair.EndedOutsideStep = true;
        }

        MarkDirty(pair);
    }

    /// <summary>The solver wakes both bodies of a contact that begins or ends: the next step looks at them.</summary>
    private void MarkBodies(Contact contact)
    {
        if (contact.FixtureA?.Body?.Tag is BodyState a)
        {
            MarkActive(a);
        }

        if (contact.FixtureB?.Body?.Tag is BodyState b)
        {
            MarkActive(b);
        }
    }

    private static void CaptureContact(ContactPair pair, Contact contact)
    {
        var count = contact.Manifold.PointCount;
        pair.PointCount = count;
        var bodyA = contact.FixtureA.Body;
        var bodyB = contact.FixtureB.Body;
        if (count == 0)
        {
            pair.Point = FromAether((bodyA.Position + bodyB.Position) * 0.5f);
            pair.Normal = Vector2.Zero;
            pair.RelativeVelocity = FromAether(bodyB.LinearVelocity - bodyA.LinearVelocity);
        }
        else
        {
            contact.GetWorldManifold(out var normal, out var points);
            var p = points[0];
            if (count > 1)
            {
                p = (p + points[1]) * 0.5f;
            }

            pair.Point = FromAether(p);
            pair.Normal = FromAether(normal);
            pair.RelativeVelocity = FromAether(bodyB.GetLinearVelocityFromWorldPoint(ref p) - bodyA.GetLinearVelocityFromWorldPoint(ref p));
        }

        // Stored from the pair's A to its B; the fixtures may come the other way round.
        if (contact.FixtureA.Tag != pair.A)
        {
            pair.Normal = -pair.Normal;
            pair.RelativeVelocity = -pair.RelativeVelocity;
        }

        pair.BodyObjectA = pair.A.Attached?.Rigidbody?.GameObject;
        pair.BodyObjectB = pair.B.Attached?.Rigidbody?.GameObject;
    }

    private static long PairKey(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private ContactPair GetPair(Collider2D ca, Collider2D cb)
    {
        var key = PairKey(ca, cb);
        if (m_Pairs.TryGetValue(key, out var pair))
        {
            return pair;
        }

        pair = m_PairPool.Count > 0 ? m_PairPool.Pop() : new ContactPair();
        pair.Key = key;
        pair.A = ca.Id < cb.Id ? ca : cb;
        pair.B = ca.Id < cb.Id ? cb : ca;
        pair.Touching = 0;
        pair.WasTouching = false;
        pair.Began = false;
        pair.Dirty = false;
        pair.Held = false;
        pair.EndedOutsideStep = false;
        m_Pairs[key] = pair;
        return pair;
    }

    private void MarkDirty(ContactPair pair)
    {
        if (!pair.Dirty)
        {
            pair.Dirty = true;
            m_Dirty.Add(pair);
        }
    }

    private void DeliverContacts()
    {
        if (m_Delivering2 || m_Dirty.Count == 0)
        {
            return;
        }

        // Changes made by listeners (removals end contacts) land in the fresh list for the next delivery.
        (m_Delivering, m_Dirty) = (m_Dirty, m_Delivering);
        m_Delivering2 = true;
        try
        {
            for (var i = 0; i < m_Delivering.Count; i++)
            {
                var pair = m_Delivering[i];
                pair.Dirty = false;
                var now = pair.Touching > 0;
                var was = pair.WasTouching;

                // A type switch or rebuild outside the step drops the solver's contacts; they come back
                // within the next step. Hold the exit of such a pair (both colliders still in the world)
                // for one step so that a pair that never stopped touching hears nothing.
                if (was && !now && pair.EndedOutsideStep && !pair.Held && pair.A.Attached is not null && pair.B.Attached is not null)
                {
                    pair.Held = true;
                    MarkDirty(pair);
                    continue;
                }

                pair.Held = false;
                pair.EndedOutsideStep = false;
                var began = pair.Began;
                pair.Began = false;
                pair.WasTouching = now;
                var snapshot = new PairSnapshot(pair);
                if (!now)
                {
                    m_Pairs.Remove(pair.Key);
                    pair.A = null!;
                    pair.B = null!;
                    pair.BodyObjectA = null;
                    pair.BodyObjectB = null;
                    m_PairPool.Push(pair);
                }

                if (!was && now)
                {
                    Dispatch(snapshot, enter: true);
                }
                else if (was && !now)
                {
                    Dispatch(snapshot, enter: false);
                }
                else if (!was && !now && began)
                {
                    Dispatch(snapshot, enter: true);
                    Dispatch(snapshot, enter: false);
                }
            }
        }
        finally
        {
            m_Delivering.Clear();
            m_Delivering2 = false;
        }
    }

    private static void Dispatch(in PairSnapshot s, bool enter)
    {
        if (s.Trigger)
        {
            Send(s.A.GameObject, s.BodyObjectA, default, s.B, enter);
            Send(s.B.GameObject, s.BodyObjectB, default, s.A, enter);
            return;
        }

        var toA = enter ? new Collision2D(s.B, s.A, s.Point, -s.Normal, s.RelativeVelocity, s.PointCount) : new Collision2D(s.B, s.A, default, default, default, 0);
        var toB = enter ? new Collision2D(s.A, s.B, s.Point, s.Normal, -s.RelativeVelocity, s.PointCount) : new Collision2D(s.A, s.B, default, default, default, 0);
        Send(s.A.GameObject, s.BodyObjectA, toA, null, enter);
        Send(s.B.GameObject, s.BodyObjectB, toB, null, enter);
    }

    /// <summary>
    /// Tells the collider's object, and the body's object when that is another one, of a contact
    /// that began or ended: trigger listeners when <paramref name="triggerOther"/> is given
    /// (the other collider), collision listeners otherwise.
    /// </summary>
    private static void Send(GameObject colliderObject, GameObject? bodyObject, in Collision2D collision, Collider2D? triggerOther, bool enter)
    {
        SendTo(colliderObject, collision, triggerOther, enter);
        if (bodyObject is not null && bodyObject != colliderObject)
        {
            SendTo(bodyObject, collision, triggerOther, enter);
        }
    }

    private static void SendTo(GameObject go, in Collision2D collision, Collider2D? triggerOther, bool enter)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled || (triggerOther is null ? comp is not ICollisionListener : comp is not ITriggerListener))
            {
                continue;
            }

            try
            {
                switch (comp)
                {
                    case ITriggerListener trigger when triggerOther is not null:
                        if (enter)
                        {
                            trigger.OnTriggerEnter2D(triggerOther);
                        }
                        else
                        {
                            trigger.OnTriggerExit2D(triggerOther);
                        }

                        break;
                    case ICollisionListener listener when triggerOther is null:
                        if (enter)
                        {
                            listener.OnCollisionEnter2D(collision);
                        }
                        else
                        {
                            listener.OnCollisionExit2D(collision);
                        }

                        break;
                }
            }
            catch (Exception ex) when (ex is not ComponentFaultException)
            {
                var call = triggerOther is not null ? (enter ? ".OnTriggerEnter2D" : ".OnTriggerExit2D") : (enter ? ".OnCollisionEnter2D" : ".OnCollisionExit2D");
                Log.Exception(ex, comp.GetType().Name + call + " on '" + go.Name + "'");
            }
        }
    }

    /// <summary>Touch state of one pair of colliders.</summary>
    private sealed class ContactPair
    {
        public long Key;
        public Collider2D A = null!;
        public Collider2D B = null!;
        public GameObject? BodyObjectA;
        public GameObject? BodyObjectB;
        public int Touching;
        public bool WasTouching;
        public bool Began;
        public bool Dirty;
        public bool Trigger;
        public bool EndedOutsideStep;
        public bool Held;
        public Vector2 Point;
        public Vector2 Normal;
        public Vector2 RelativeVelocity;
        public int PointCount;
    }

    private readonly struct PairSnapshot(ContactPair p)
    {
        public readonly Collider2D A = p.A;
        public readonly Collider2D B = p.B;
        public readonly GameObject? BodyObjectA = p.BodyObjectA ?? p.A.Attached?.Rigidbody?.GameObject;
        public readonly GameObject? BodyObjectB = p.BodyObjectB ?? p.B.Attached?.Rigidbody?.GameObject;
        public readonly bool Trigger = p.Trigger;
        public readonly Vector2 Point = p.Point;
        public readonly Vector2 Normal = p.Normal;
        public readonly Vector2 RelativeVelocity = p.RelativeVelocity;
        public readonly int PointCount = p.PointCount;
    }
}
