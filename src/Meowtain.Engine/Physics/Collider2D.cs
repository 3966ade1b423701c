using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Meowtain.Engine.Physics;

/// <summary>
/// Base of every 2D collider. A collider belongs to the nearest enabled <see cref="Rigidbody2D"/>
/// on its object or above it; without one it is a static collider of its own that follows its
/// transform when code moves it. Its shape is made of convex pieces and circles in the object's
/// local space (scaled by the object's scale, shifted by <see cref="Offset"/>). Shape changes are
/// applied before the next physics step or query.
/// </summary>
public abstract class Collider2D : Component, IPoseWatcher
{
    private static int s_NextId;

    private readonly List<AetherFixture> m_Fixtures = [];
    private readonly List<BodyPiece> m_BodyPieces = [];
    private readonly List<LocalPiece> m_LocalScratch = [];
    private Vector2 m_Offset;
    private bool m_IsTrigger;
    private PhysicsMaterial2D? m_SharedMaterial;
    private PhysicsMaterial2D? m_AppliedMaterial;
    private int m_AppliedMaterialVersion = -1;
    private bool m_WatchingTransform;

    protected Collider2D() => Id = Interlocked.Increment(ref s_NextId);

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => m_Offset;
        set
        {
            if (m_Offset != value)
            {
                m_Offset = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>A trigger reports overlaps (to <see cref="ITriggerListener"/>) but pushes nothing and has no mass.</summary>
    public bool IsTrigger
    {
        get => m_IsTrigger;
        set
        {
            if (m_IsTrigger != value)
            {
                m_IsTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>This collider's material; when null the body's material, else the default surface, is used.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => m_SharedMaterial;
        set
        {
            m_SharedMaterial = value;
            if (Attached is { } st)
            {
                st.World.MarkActive(st); // the fixtures pick it up before the next step
            }
        }
    }

    /// <summary>The body this collider is part of (null while it is a static collider of its own or not in the world).</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            World?.EnsureColliders();
            return Attached?.Rigidbody;
        }
    }

    /// <summary>Fixtures currently in the world (convex pieces and circles).</summary>
    public int PieceCount
    {
        get
        {
            World?.EnsureColliders();
            return m_Fixtures.Count;
        }
    }

    /// <summary>
    /// The world-space box around the shape, at the object's current pose; an empty box at the
    /// object's position while the collider is not in the world.
    /// </summary>
    public Rect Bounds
    {
        get
        {
            if (Attached is not null && Transform.LossyScale != BuiltScale)
            {
                ShapeChanged();
            }

            World?.EnsureColliders();
            if (Attached is null || m_BodyPieces.Count == 0)
            {
                var p = Transform.Position;
                return new Rect(p.X, p.Y, 0, 0);
            }

            var pos = Attached.Owner.Position;
            var rot = Attached.Owner.Rotation * MathfEx.Deg2Rad;
            var c = MathF.Cos(rot);
            var s = MathF.Sin(rot);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var piece in m_BodyPieces)
            {
                if (piece.Points is null)
                {
                    var centre = pos + Rot(piece.Center, c, s);
                    min = Vector2.Min(min, centre - new Vector2(piece.Radius));
                    max = Vector2.Max(max, centre + new Vector2(piece.Radius));
                    continue;
                }

                foreach (var q in piece.Points)
                {
                    var w = pos + Rot(q, c, s);
                    min = Vector2.Min(min, w);
                    max = Vector2.Max(max, w);
                }
            }

            return Rect.FromMinMax(min, max);
        }
    }

    internal int Id { get; }

    internal PhysicsWorld? World { get; private set; }

    /// <summary>The body whose fixtures this collider has made (its rigid body's or its own static one).</summary>
    internal BodyState? Attached { get; private set; }

    /// <summary>The static body made for this collider while no rigid body takes it.</summary>
    internal BodyState? OwnStatic { get; set; }

    internal bool ShapeDirty { get; set; } = true;

    internal bool QueuedForResolve { get; set; }

    internal Vector2 BuiltScale { get; private set; }

    /// <summary>Area of the solid pieces in square metres (0 for a trigger).</summary>
    internal float SolidArea { get; private set; }

    internal List<AetherFixture> Fixtures => m_Fixtures;

    /// <summary>True when the object's scale or the material has changed since the fixtures were made.</summary>
    internal bool NeedsRefresh(out bool shape)
    {
        shape = ShapeDirty || Transform.LossyScale != BuiltScale;
        var mat = EffectiveMaterial;
        return shape || mat != m_AppliedMaterial || (mat is not null && mat.Version != m_AppliedMaterialVersion);
    }

    internal PhysicsMaterial2D? EffectiveMaterial => m_SharedMaterial ?? Attached?.Rigidbody?.SharedMaterial;

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.For(Host);
        World.QueueResolve(this);
    }

    protected internal override void OnDisable() => World?.DetachCollider(this);

    /// <summary>Adds the collider's pieces in its own local space, before the offset and the scale.</summary>
    private protected abstract void GetLocalPieces(List<LocalPiece> into);

    /// <summary>Marks the shape for rebuilding before the next step or query.</summary>
    protected void ShapeChanged()
    {
        ShapeDirty = true;
        if (World is not null && IsActiveAndEnabled)
        {
            World.QueueResolve(this);
        }
    }

    /// <summary>Makes the fixtures on <paramref name="state"/>'s body. Density is set later by the body.</summary>
    internal void Build(BodyState state)
    {
        RemoveFixtures();
        Attached = state;
        ShapeDirty = false;

        // On another object than its body's, a change of this object's scale reaches the body through here.
        if (!m_WatchingTransform && Transform != state.Owner)
        {
            m_WatchingTransform = true;
            Transform.AddWatcher(this);
        }

        BuiltScale = Transform.LossyScale;
        m_LocalScratch.Clear();
        GetLocalPieces(m_LocalScratch);

        // Local point -> world (object pose and scale) -> the body's frame (its pose, no scale).
        var own = Transform;
        var bodyPos = state.Owner.Position;
        var bodyRot = state.Owner.Rotation;
        var scale = BuiltScale;
        var radiusScale = Math.Max(Math.Abs(scale.X), Math.Abs(scale.Y));
        var area = 0f;
        for (var i = 0; i < m_LocalScratch.Count; i++)
        {
            var lp = m_LocalScratch[i];
            if (lp.Points is null)
            {
                var centre = MathfEx.Rotate(own.TransformPoint(lp.Center + m_Offset) - bodyPos, -bodyRot);
                var r = lp.Radius * radiusScale;
                if (!(r > PolygonGeometry.MinEdge))
                {
                    Log.Error("Collider '" + Name + "': circle piece " + i + " is too small (radius " + r + "); skipped.");
                    continue;
                }

                m_BodyPieces.Add(new BodyPiece(null, centre, r));
                var f = state.Body.CreateCircle(r, 0f, PhysicsWorld.ToAether(centre));
                AddFixture(f);
                if (!m_IsTrigger)
                {
                    area += MathF.PI * r * r;
                }

                continue;
            }

            var pts = new Vector2[lp.Points.Length];
            for (var k = 0; k < pts.Length; k++)
            {
                pts[k] = MathfEx.Rotate(own.TransformPoint(lp.Points[k] + m_Offset) - bodyPos, -bodyRot);
            }

            var signed = PolygonGeometry.SignedArea(pts);
            if (signed < 0)
            {
                Array.Reverse(pts);
                signed = -signed;
            }

            var problem = PolygonGeometry.Check(pts);
            if (problem is not null)
            {
                Log.Error("Collider '" + Name + "': piece " + i + " " + problem + " at scale " + scale + "; skipped.");
                continue;
            }

            m_BodyPieces.Add(new BodyPiece(pts, Vector2.Zero, 0f));
            var vertices = new nkast.Aether.Physics2D.Common.Vertices(pts.Length);
            foreach (var p in pts)
            {
                vertices.Add(PhysicsWorld.ToAether(p));
            }

            AddFixture(state.Body.CreatePolygon(vertices, 0f));
            if (!m_IsTrigger)
            {
                area += signed;
            }
        }

        SolidArea = area;
        m_AppliedMaterial = null;
        m_AppliedMaterialVersion = -1;
        ApplyMaterial();
    }

    /// <summary>Writes the effective friction and bounciness into the fixtures and their running contacts.</summary>
    internal void ApplyMaterial()
    {
        var mat = EffectiveMaterial;
        if (mat == m_AppliedMaterial && (mat is null || mat.Version == m_AppliedMaterialVersion) && m_AppliedMaterialVersion != -1)
        {
            return;
        }

        m_AppliedMaterial = mat;
        m_AppliedMaterialVersion = mat?.Version ?? 0;
        World?.NoteMaterial(mat);
        var friction = mat?.Friction ?? PhysicsMaterial2D.DefaultFriction;
        var bounce = mat?.Bounciness ?? PhysicsMaterial2D.DefaultBounciness;
        foreach (var f in m_Fixtures)
        {
            f.Friction = friction;
            f.Restitution = bounce;
        }

        // Contacts copy the mixed values when they begin; refresh the running ones of this collider.
        if (Attached is null)
        {
            return;
        }

        for (var edge = Attached.Body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (contact.FixtureA.Tag == this || contact.FixtureB.Tag == this)
            {
                contact.ResetFriction();
                contact.ResetRestitution();
            }
        }
    }

    internal void SetDensity(float density)
    {
        foreach (var f in m_Fixtures)
        {
            f.Shape.Density = f.IsSensor ? 0f : density;
        }
    }

    /// <summary>Takes the fixtures out of the body (the body itself stays).</summary>
    internal void RemoveFixtures()
    {
        if (Attached is not null && Attached.Body.World is not null)
        {
            foreach (var f in m_Fixtures)
            {
                Attached.Body.Remove(f);
            }
        }

        foreach (var f in m_Fixtures)
        {
            f.Tag = null;
        }

        m_Fixtures.Clear();
        m_BodyPieces.Clear();
        SolidArea = 0f;
        Attached = null;
    }

    /// <summary>Forgets fixtures whose body has already left the world (they name this collider no more).</summary>
    internal void ForgetFixtures()
    {
        foreach (var f in m_Fixtures)
        {
            f.Tag = null;
        }

        m_Fixtures.Clear();
        m_BodyPieces.Clear();
        SolidArea = 0f;
        Attached = null;
        ShapeDirty = true;
    }

    void IPoseWatcher.PoseChanged()
    {
        if (Attached is { Removed: false } st)
        {
            st.World.NoteMoved(st);
        }
    }

    private void AddFixture(AetherFixture f)
    {
        f.Tag = this;
        f.IsSensor = m_IsTrigger;
        m_Fixtures.Add(f);
    }

    private static Vector2 Rot(Vector2 v, float c, float s) => new((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));

    /// <summary>A piece in the collider's local space: a convex polygon, or a circle when Points is null.</summary>
    private protected readonly record struct LocalPiece(Vector2[]? Points, Vector2 Center, float Radius);

    /// <summary>A piece in the body's frame, kept for bounds.</summary>
    private readonly record struct BodyPiece(Vector2[]? Points, Vector2 Center, float Radius);
}
