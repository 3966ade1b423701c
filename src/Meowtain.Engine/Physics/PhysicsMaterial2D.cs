namespace Meowtain.Engine.Physics;

/// <summary>
/// Surface settings of colliders: friction and bounciness. A material can be shared by many
/// colliders; changing a value, or swapping the material of a collider or body, reaches the
/// existing fixtures and their running contacts at the next physics step.
/// Touching pairs mix the two surfaces: friction sqrt(a * b), bounciness max(a, b).
/// </summary>
public sealed class PhysicsMaterial2D
{
    /// <summary>Friction of a collider that has no material.</summary>
    public const float DefaultFriction = 0.4f;

    /// <summary>Bounciness of a collider that has no material.</summary>
    public const float DefaultBounciness = 0f;

    private float m_Friction;
    private float m_Bounciness;

    public PhysicsMaterial2D(string name = "Material", float friction = DefaultFriction, float bounciness = DefaultBounciness)
    {
        Name = name;
        Friction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; set; }

    /// <summary>Coulomb friction, 0 or more.</summary>
    public float Friction
    {
        get => m_Friction;
        set
        {
            var v = float.IsFinite(value) ? Math.Max(0f, value) : DefaultFriction;
            if (v != m_Friction)
            {
                m_Friction = v;
                Version++;
            }
        }
    }

    /// <summary>Restitution: 0 keeps no speed along the normal, 1 bounces back at full speed.</summary>
    public float Bounciness
    {
        get => m_Bounciness;
        set
        {
            var v = float.IsFinite(value) ? Math.Max(0f, value) : DefaultBounciness;
            if (v != m_Bounciness)
            {
                m_Bounciness = v;
                Version++;
            }
        }
    }

    /// <summary>Raised by every change; colliders compare it to see that their fixtures are stale.</summary>
    internal int Version { get; private set; }

    public override string ToString() => Name + " (friction " + Friction + ", bounciness " + Bounciness + ")";
}
