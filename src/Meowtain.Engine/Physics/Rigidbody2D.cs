using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics;

namespace Meowtain.Engine.Physics;

/// <summary>
/// A 2D rigid body on its object. Its colliders are the <see cref="Collider2D"/> components on the
/// object and its children (up to the next body). The body starts at the transform's pose; a dynamic
/// body writes its pose back to the transform after each step, and moving the transform from code
/// teleports the body. Disabling the component (or its object) takes the body out of the world;
/// enabling it again makes a new one at the current pose, keeping the settings below.
/// Mass is spread over the solid colliders (density = mass / their area), so the inertia matches the
/// shape. Gravity is the world's gravity times <see cref="GravityScale"/>, added as a force each step.
/// Angles are degrees, counter-clockwise; angular velocity is degrees per second.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D m_BodyType = RigidbodyType2D.Dynamic;
    private float m_Mass = 1f;
    private float m_GravityScale = 1f;
    private float m_LinearDrag;

    // The drag and step the body's damping was last worked out for (a new body has none yet).
    private (float Linear, float Angular) m_DampingDrag;
    private float m_DampingStep;
    private float m_AngularDrag = 0.05f;
    private bool m_FreezeRotation;
    private bool m_CustomCenterOfMass;
    private Vector2 m_CenterOfMass;
    private PhysicsMaterial2D? m_SharedMaterial;
    private bool m_HasMovePosition;
    private bool m_HasMoveRotation;
    private bool m_ClearMoveVelocity;
    private Vector2 m_MovePosition;
    private float m_MoveRotation;

    public RigidbodyType2D BodyType
    {
        get => m_BodyType;
        set
        {
            if (m_BodyType == value)
            {
                return;
            }

            m_BodyType = value;
            Change(st =>
            {
                st.Body.BodyType = PhysicsWorld.ToAether(m_BodyType);
                st.SleepTime = 0f;
                ApplyMass();
            });
        }
    }

    /// <summary>Shortcut: true for <see cref="RigidbodyType2D.Kinematic"/>; false makes the body dynamic.</summary>
    public bool IsKinematic
    {
        get => m_BodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Mass in kilograms (at least 0.0001) of a dynamic body.</summary>
    public float Mass
    {
        get => m_Mass;
        set
        {
            var v = float.IsFinite(value) ? Math.Max(0.0001f, value) : 1f;
            if (v == m_Mass)
            {
                return;
            }

            m_Mass = v;
            Change(_ => ApplyMass());
        }
    }

    /// <summary>Rotational inertia about the centre of mass (kg·m²); 0 while rotation is frozen or the body is not dynamic.</summary>
    public float Inertia
    {
        get
        {
            if (State is null)
            {
                return 0f;
            }

            World?.EnsureColliders();
            var b = State.Body;
            var lc = b.LocalCenter;
            return Math.Max(0f, b.Inertia - (b.Mass * lc.LengthSquared()));
        }
    }

    /// <summary>Density the mass gives the solid colliders (kg/m²); 0 without solid colliders.</summary>
    public float Density
    {
        get
        {
            World?.EnsureColliders();
            var area = SolidArea();
            return area > 0f ? m_Mass / area : 0f;
        }
    }

    /// <summary>Multiplies the world's gravity for this body; 0 floats.</summary>
    public float GravityScale
    {
        get => m_GravityScale;
        set => m_GravityScale = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Linear damping: each step the velocity is divided by (1 + step × drag).</summary>
    public float LinearDrag
    {
        get => m_LinearDrag;
        set
        {
            m_LinearDrag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            MarkActive(); // the damping is written before the next step
        }
    }

    /// <summary>Angular damping, as <see cref="LinearDrag"/> for the turning speed.</summary>
    public float AngularDrag
    {
        get => m_AngularDrag;
        set
        {
            m_AngularDrag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            MarkActive();
        }
    }

    /// <summary>Keeps the body from turning (contacts and torques leave its angle alone).</summary>
    public bool FreezeRotation
    {
        get => m_FreezeRotation;
        set
        {
            if (m_FreezeRotation == value)
            {
                return;
            }

            m_FreezeRotation = value;
            Change(st =>
            {
                st.Body.FixedRotation = m_FreezeRotation;
                ApplyMass();
            });
        }
    }

    /// <summary>The constraints as flags; only <see cref="RigidbodyConstraints2D.FreezeRotation"/> exists.</summary>
    public RigidbodyConstraints2D Constraints
    {
        get => m_FreezeRotation ? RigidbodyConstraints2D.FreezeRotation : RigidbodyConstraints2D.None;
        set => FreezeRotation = (value & RigidbodyConstraints2D.FreezeRotation) != 0;
    }

    /// <summary>
    /// Centre of mass in the body's local frame (metres, unscaled). Setting it keeps the inertia
    /// about the centre; <see cref="ResetCenterOfMass"/> goes back to the colliders' centroid.
    /// </summary>
    public Vector2 CenterOfMass
    {
        get
        {
            if (State is null)
            {
                return m_CustomCenterOfMass ? m_CenterOfMass : Vector2.Zero;
            }

            World?.EnsureColliders();
            return PhysicsWorld.FromAether(State.Body.LocalCenter);
        }
        set
        {
            m_CustomCenterOfMass = true;
            m_CenterOfMass = value;
            Change(_ => ApplyMass());
        }
    }

    public Vector2 WorldCenterOfMass => State is null ? Transform.Position : PhysicsWorld.FromAether(State.Body.WorldCenter);

    /// <summary>The material of this body's colliders that have none of their own.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => m_SharedMaterial;
        set
        {
            m_SharedMaterial = value;
            MarkActive(); // the colliders pick it up before the next step
        }
    }

    /// <summary>World position (m); setting it teleports the body and its transform.</summary>
    public Vector2 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            Change(st => World!.SyncFromTransform(st));
        }
    }

    /// <summary>World angle (degrees); setting it teleports the body and its transform.</summary>
    public float Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            Change(st => World!.SyncFromTransform(st));
        }
    }

    /// <summary>Linear velocity (m/s); a non-zero value wakes the body.</summary>
    public Vector2 Velocity
    {
        get => State is null ? Vector2.Zero : PhysicsWorld.FromAether(State.Body.LinearVelocity);
        set
        {
            if (Live(out var st))
            {
                SetVelocity(st, value);
            }
            else if (st is not null)
            {
                Defer(st, value, static (s, v) => SetVelocity(s, v));
            }
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => State is null ? 0f : State.Body.AngularVelocity * MathfEx.Rad2Deg;
        set
        {
            if (Live(out var st))
            {
                SetAngularVelocity(st, value);
            }
            else if (st is not null)
            {
                Defer(st, value, static (s, v) => SetAngularVelocity(s, v));
            }
        }
    }

    /// <summary>True while the body is in the world and asleep.</summary>
    public bool IsSleeping => State is not null && State.Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static && !State.Body.Awake;

    /// <summary>True while the body is in the world and awake.</summary>
    public bool IsAwake => State is not null && State.Body.Awake && State.Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static;

    /// <summary>The colliders that make up this body now.</summary>
    public IReadOnlyList<Collider2D> Colliders
    {
        get
        {
            World?.EnsureColliders();
            return State?.Colliders ?? (IReadOnlyList<Collider2D>)[];
        }
    }

    /// <summary>The world the body lives in while enabled.</summary>
    public PhysicsWorld? World { get; private set; }

    internal BodyState? State { get; private set; }

    public void WakeUp()
    {
        if (Live(out var st))
        {
            Wake(st);
        }
        else if (st is not null)
        {
            Defer(st, 0, static (s, _) => Wake(s));
        }
    }

    /// <summary>Puts the body to sleep now; it wakes when touched, pushed or moved.</summary>
    public void Sleep() => Change(st =>
    {
        if (st.Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static)
        {
            st.Body.Awake = false;
            st.SleepTime = 0f;
        }
    });

    /// <summary>Centre of mass back to the colliders' centroid.</summary>
    public void ResetCenterOfMass()
    {
        m_CustomCenterOfMass = false;
        Change(_ => ApplyMass());
    }

    /// <summary>Adds a force at the centre of mass (Force: over the next step; Impulse: now). Dynamic bodies only; wakes the body.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Live(out var st))
        {
            Push(st, force, null, mode);
        }
        else if (st is not null)
        {
            Defer(st, (this, force, mode), static (s, a) => a.Item1.Push(s, a.force, null, a.mode));
        }
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Live(out var st))
        {
            Push(st, force, worldPoint, mode);
        }
        else if (st is not null)
        {
            Defer(st, (this, force, worldPoint, mode), static (s, a) => a.Item1.Push(s, a.force, a.worldPoint, a.mode));
        }
    }

    /// <summary>Adds a torque (N·m, counter-clockwise) or, with Impulse, an angular impulse.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Live(out var st))
        {
            Twist(st, torque, mode);
        }
        else if (st is not null)
        {
            Defer(st, (this, torque, mode), static (s, a) => a.Item1.Twist(s, a.torque, a.mode));
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> over the next step. A kinematic body gets the
    /// velocity that carries it there (and pushes what is in the way), then stops; other bodies are
    /// placed there at the start of the next step.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        m_MovePosition = position;
        m_HasMovePosition = true;
        MarkActive();
    }

    /// <summary>Turns the body to <paramref name="angle"/> degrees over the next step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(float angle)
    {
        m_MoveRotation = angle;
        m_HasMoveRotation = true;
        MarkActive();
    }

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.For(Host);
        State = World.AddRigidbody(this);
        m_DampingStep = 0f;
        var body = State.Body;
        body.FixedRotation = m_FreezeRotation;
        World.QueueMass(State);
    }

    protected internal override void OnDisable()
    {
        if (State is not null && World is not null)
        {
            World.RemoveRigidbody(State);
        }

        State = null;
        m_HasMovePosition = false;
        m_HasMoveRotation = false;
        m_ClearMoveVelocity = false;
    }

    /// <summary>Spreads the mass over the solid colliders and puts back the centre of mass.</summary>
    internal void ApplyMass()
    {
        var st = State;
        if (st is null || st.Removed)
        {
            return;
        }

        var body = st.Body;
        if (m_BodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }

        var area = SolidArea();
        var density = area > 0f ? m_Mass / area : 0f;
        foreach (var c in st.Colliders)
        {
            c.SetDensity(density);
        }

        body.ResetMassData();
        if (area <= 0f)
        {
            body.Mass = m_Mass;
        }

        if (m_CustomCenterOfMass)
        {
            body.LocalCenter = PhysicsWorld.ToAether(m_CenterOfMass);
        }
    }

    /// <summary>Called by the world before each step: gravity, and the moves asked for.</summary>
    internal void BeforeStep(float dt, Vector2 gravity)
    {
        var st = State!;
        var body = st.Body;

        // The solver damps by (1 - h·c'); c' = c / (1 + h·c) gives the usual 1 / (1 + h·c) per step.
        // Written only when the drag or the step changes.
        if (m_DampingDrag != (m_LinearDrag, m_AngularDrag) || m_DampingStep != dt)
        {
            m_DampingDrag = (m_LinearDrag, m_AngularDrag);
            m_DampingStep = dt;
            body.LinearDamping = m_LinearDrag / (1f + (dt * m_LinearDrag));
            body.AngularDamping = m_AngularDrag / (1f + (dt * m_AngularDrag));
        }

        if (!body.Awake && !m_HasMovePosition && !m_HasMoveRotation)
        {
            return; // a sleeping body that nobody moves gets no gravity and no moves
        }

        if (m_HasMovePosition || m_HasMoveRotation)
        {
            if (m_BodyType == RigidbodyType2D.Kinematic)
            {
                if (m_HasMovePosition)
                {
                    body.LinearVelocity = PhysicsWorld.ToAether((m_MovePosition - PhysicsWorld.FromAether(body.Position)) / dt);
                }

                if (m_HasMoveRotation)
                {
                    body.AngularVelocity = ((m_MoveRotation * MathfEx.Deg2Rad) - body.Rotation) / dt;
                }

                m_ClearMoveVelocity = true;
                Wake(st);
            }
            else
            {
                var pos = m_HasMovePosition ? m_MovePosition : PhysicsWorld.FromAether(body.Position);
                var rot = m_HasMoveRotation ? m_MoveRotation : body.Rotation * MathfEx.Rad2Deg;
                Transform.SetPositionAndRotation(pos, rot);
                World!.SyncFromTransform(st);
            }

            m_HasMovePosition = false;
            m_HasMoveRotation = false;
        }

        if (m_BodyType == RigidbodyType2D.Dynamic && m_GravityScale != 0f && body.Awake)
        {
            var f = gravity * (body.Mass * m_GravityScale);
            if (f != Vector2.Zero)
            {
                body.ApplyForce(PhysicsWorld.ToAether(f));
            }
        }
    }

    /// <summary>Called by the world after each step: a kinematic move stops where it was asked to.</summary>
    internal void AfterStep()
    {
        if (!m_ClearMoveVelocity)
        {
            return;
        }

        m_ClearMoveVelocity = false;
        if (m_HasMovePosition || m_HasMoveRotation)
        {
            return; // another move follows next step
        }

        var body = State!.Body;
        body.LinearVelocity = nkast.Aether.Physics2D.Common.Vector2.Zero;
        body.AngularVelocity = 0f;
    }

    private static void SetVelocity(BodyState st, Vector2 value)
    {
        st.World.MarkActive(st);
        if (value != Vector2.Zero)
        {
            Wake(st);
        }

        st.Body.LinearVelocity = PhysicsWorld.ToAether(value);
    }

    private static void SetAngularVelocity(BodyState st, float degreesPerSecond)
    {
        st.World.MarkActive(st);
        if (degreesPerSecond != 0f)
        {
            Wake(st);
        }

        st.Body.AngularVelocity = degreesPerSecond * MathfEx.Deg2Rad;
    }

    private void Push(BodyState st, Vector2 force, Vector2? worldPoint, ForceMode2D mode)
    {
        if (m_BodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }

        Wake(st);
        var f = PhysicsWorld.ToAether(force);
        if (worldPoint is { } wp)
        {
            var p = PhysicsWorld.ToAether(wp);
            if (mode == ForceMode2D.Impulse)
            {
                st.Body.ApplyLinearImpulse(ref f, ref p);
            }
            else
            {
                st.Body.ApplyForce(ref f, ref p);
            }
        }
        else if (mode == ForceMode2D.Impulse)
        {
            st.Body.ApplyLinearImpulse(ref f);
        }
        else
        {
            st.Body.ApplyForce(ref f);
        }
    }

    private void Twist(BodyState st, float torque, ForceMode2D mode)
    {
        if (m_BodyType != RigidbodyType2D.Dynamic || m_FreezeRotation)
        {
            return;
        }

        Wake(st);
        if (mode == ForceMode2D.Impulse)
        {
            st.Body.ApplyAngularImpulse(torque);
        }
        else
        {
            st.Body.ApplyTorque(torque);
        }
    }

    /// <summary>The body when it can be changed right now; otherwise false (st is the body to defer to, or null).</summary>
    private bool Live([NotNullWhen(true)] out BodyState? st)
    {
        st = State is { Removed: false } s && World is not null ? s : null;
        return st is not null && !World!.IsStepping;
    }

    private void Defer<T>(BodyState st, T arg, Action<BodyState, T> change) => World!.RunOrDefer(() =>
    {
        if (!st.Removed)
        {
            st.World.MarkActive(st);
            change(st, arg);
        }
    });

    private static void Wake(BodyState st)
    {
        st.World.MarkActive(st);
        if (st.Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static)
        {
            st.Body.Awake = true;
            st.SleepTime = 0f;
        }
    }

    /// <summary>Puts the live body among those the next step looks at.</summary>
    private void MarkActive()
    {
        if (State is { } st)
        {
            st.World.MarkActive(st);
        }
    }

    private float SolidArea()
    {
        var area = 0f;
        if (State is not null)
        {
            foreach (var c in State.Colliders)
            {
                area += c.SolidArea;
            }
        }

        return area;
    }

    /// <summary>Applies a change to the live body now, or after the step when the solver is running; nothing while there is no body.</summary>
    private void Change(Action<BodyState> change)
    {
        var st = State;
        if (st is null || World is null)
        {
            return;
        }

        World.RunOrDefer(() =>
        {
            if (!st.Removed)
            {
                st.World.MarkActive(st);
                change(st);
            }
        });
    }
}
