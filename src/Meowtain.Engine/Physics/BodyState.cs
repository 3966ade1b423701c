using System.Numerics;
using Meowtain.Engine.Scenes;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Meowtain.Engine.Physics;

/// <summary>One body in the world and what ties it to the scene: its owner transform, colliders and sleep timer.</summary>
internal sealed class BodyState(PhysicsWorld world, AetherBody body, Transform owner, Rigidbody2D? rigidbody, Collider2D? staticOwner) : IPoseWatcher
{
    public PhysicsWorld World { get; } = world;

    public AetherBody Body { get; } = body;

    /// <summary>The transform the body's pose follows (and writes back to, for moving bodies).</summary>
    public Transform Owner { get; } = owner;

    /// <summary>The rigid body component, or null for a collider's own static body.</summary>
    public Rigidbody2D? Rigidbody { get; } = rigidbody;

    /// <summary>The collider that owns this static body (null for a rigid body).</summary>
    public Collider2D? StaticOwner { get; } = staticOwner;

    public List<Collider2D> Colliders { get; } = [];

    /// <summary>Position in the world's list; kept current on removal.</summary>
    public int Index { get; set; }

    /// <summary>The owner's world pose as last written to or read from the body.</summary>
    public Vector2 SyncedPosition { get; set; }

    public float SyncedRotation { get; set; }

    /// <summary>The owner's <see cref="Transform.Version"/> when the pose was last synced; equal means nothing moved it since.</summary>
    public long SyncedVersion { get; set; } = -1;

    /// <summary>Seconds the body has been below the sleep tolerances.</summary>
    public float SleepTime { get; set; }

    public bool MassDirty { get; set; }

    public bool Removed { get; set; }

    /// <summary>In the world's list of bodies the next step looks at (awake, moved or changed).</summary>
    public bool InActive { get; set; }

    /// <summary>In the world's list of bodies whose owner may have moved since the last sync.</summary>
    public bool InMoved { get; set; }

    void IPoseWatcher.PoseChanged() => World.NoteMoved(this);
}
