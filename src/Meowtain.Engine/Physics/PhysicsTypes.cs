using System.Numerics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic = 0,

    /// <summary>Moved only by code (velocity, MovePosition or its transform); pushes dynamic bodies.</summary>
    Kinematic = 1,

    /// <summary>Never moves by itself.</summary>
    Static = 2,
}

/// <summary>Motion a body is kept from.</summary>
[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezeRotation = 4,
}

/// <summary>How AddForce and AddTorque apply their amount.</summary>
public enum ForceMode2D
{
    /// <summary>A continuous force (N) acting over the next step.</summary>
    Force = 0,

    /// <summary>An instant change of momentum (N·s).</summary>
    Impulse = 1,
}

/// <summary>Orientation of a capsule's long axis.</summary>
public enum CapsuleDirection2D
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>
/// One contact as the receiving object sees it. <see cref="Collider"/> and <see cref="Rigidbody"/>
/// are the other object's; <see cref="OtherCollider"/> and <see cref="OtherRigidbody"/> are the
/// receiver's own (the usual game-engine naming).
/// </summary>
public readonly struct Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D own, Vector2 point, Vector2 normal, Vector2 relativeVelocity, int contactCount)
    {
        Collider = collider;
        OtherCollider = own;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        ContactCount = contactCount;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider2D Collider { get; }

    /// <summary>The receiver's own collider.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The body of the collider that was hit (null for a collider without a body).</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The receiver's body (null for a collider without a body).</summary>
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;

    public GameObject GameObject => Collider.GameObject;

    /// <summary>World point of the contact (the mean of its manifold points) when it began; zero on exit.</summary>
    public Vector2 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards the receiver; zero on exit.</summary>
    public Vector2 Normal { get; }

    /// <summary>The other body's velocity minus the receiver's, at the contact points, just before the contact was solved.</summary>
    public Vector2 RelativeVelocity { get; }

    /// <summary>Manifold points of the contact when it began (0 on exit).</summary>
    public int ContactCount { get; }
}

/// <summary>Receives the contacts of the colliders on its object, after each physics step.</summary>
public interface ICollisionListener
{
    /// <summary>A pair of solid colliders started touching during the last step.</summary>
    void OnCollisionEnter2D(Collision2D collision)
    {
    }

    /// <summary>A pair of solid colliders stopped touching (or one of them went away).</summary>
    void OnCollisionExit2D(Collision2D collision)
    {
    }
}

/// <summary>Receives overlaps with trigger colliders, after each physics step.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter2D(Collider2D other)
    {
    }

    void OnTriggerExit2D(Collider2D other)
    {
    }
}

/// <summary>Result of a ray cast; <see cref="Collider"/> is null when nothing was hit.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public bool Hit => Collider is not null;

    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
}
