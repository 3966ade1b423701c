using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Physics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.config;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;

namespace Meowtain.Game.gameplay.cats;

/// <summary>
/// One cat or checkpoint bar of the tower. Kinematic while it waits in the bubble, dynamic once
/// dropped, frozen again when it comes to rest (which reports the landing once), pushed by the wind,
/// damped at its first contact, and the end of the run when it sinks below the death line.
/// </summary>
public class cStackable : Component, ICollisionListener
{
    public const float CheckpointBarHeight = 0.3f;
    public const float FallLimit = -200f;

    public GameObject? m_RenderingObjectHolder;
    public eStackableType m_StackableType = eStackableType.NONE;
    public Rigidbody2D? m_Rigidbody;
    public RigidbodyConstraints2D m_RigidbodyConstraints = RigidbodyConstraints2D.None;
    public bool m_bKinematic = true;
    public float m_fGravityScale = 1f;
    public Collider2D? m_Collider;
    public CapsuleCollider2D? m_CapsuleCollider;
    public Transform? m_CenterOfMass;
    public bool m_bCollided;
    public float m_InitialCollisionVelocityMultiplier = 0.5f;
    public float m_fTimeSinceCollision;
    public float m_fReleaseAngle;
    public cCatTheme? m_CatTheme;
    public cShapeTheme? m_ShapeTheme;
    public float m_fBubbleScale = 0.75f;
    public bool m_bSuccessfullyLocked;
    public float m_fSize = 1f;

    /// <summary>Played when the results' scoring line passes this stackable; optional.</summary>
    public ParticleSystem? m_CollectEffect;
    public bool m_bIsCheckpoint;
    public float m_fWind;

    public eEffectType m_SpawnEffectType = eEffectType.NONE;
    public cEffect? m_SpawnEffect;
    public Transform? m_SpawnEffectHolder;
    public eEffectType m_LandEffectType = eEffectType.NONE;

    /// <summary>The streak behind a dropped cat until it first touches something.</summary>
    public cDropTrail? m_DropTrail;
    public cEffect? m_LandEffect;
    public Transform? m_LandEffectHolder;

    /// <summary>A cat's own landing effect, played when <see cref="m_LandEffectType"/> is NONE.</summary>
    public eCatEffectType m_CatLandEffectType = eCatEffectType.NONE;

    /// <summary>Played where a cat tumbles out of the view, so the loss reads before the run ends.</summary>
    public eCatEffectType m_FallEffectType = eCatEffectType.NONE;

    /// <summary>The look's animator: a short squash on "Impact".</summary>
    public Animator? m_Animator;

    public static readonly int ANIM_IMPACT = Animator.StringToHash("Impact");

    /// <summary>Dropped by the developer key: it tumbles and settles but takes no part in the run's rules.</summary>
    public bool m_bDeveloperDrop;

    /// <summary>Physics settings come from here when set (tests); otherwise from the run's configuration.</summary>
    public cGameplayConfiguration? m_Configuration;

    /// <summary>Draws the wind's spread (0..1 inclusive); the host's generator by default.</summary>
    public Func<float>? m_WindRandom;

    /// <summary>Raised when the landing of this stackable is reported (after the stacker heard of it).</summary>
    public event Action<cStackable>? Landed;

    /// <summary>
    /// Builds a pooled stackable object for a shape under <paramref name="parent"/>: the body from the
    /// shape's convex pieces (a capsule for the checkpoint bar) and its look. It starts inactive.
    /// </summary>
    public static cStackable Create(GameObject parent, cShapeDefinition shape, cGameplayConfiguration? configuration = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(shape);
        var go = parent.CreateChild(shape.Type.ToString());
        go.SetActive(false);
        go.AddComponent<Rigidbody2D>();
        if (shape.IsCheckpointBar)
        {
            var capsule = go.AddComponent<CapsuleCollider2D>();
            capsule.Direction = CapsuleDirection2D.Horizontal;
            capsule.Size = new Vector2(1f, CheckpointBarHeight);
        }
        else
        {
            go.AddComponent<PolygonCollider2D>().SetPaths(shape.Pieces);
        }

        var theme = cShapeTheme.CreateLook(go, shape);
        var s = go.AddComponent<cStackable>();
        s.m_StackableType = shape.Type;
        s.m_ShapeTheme = theme;
        s.m_RenderingObjectHolder = theme.GameObject;
        s.m_Configuration = configuration;
        s.m_Animator = cImpactSquash.Add(theme.GameObject);
        if (shape.IsCheckpointBar)
        {
            s.m_LandEffectType = eEffectType.PFX_CHECKPOINT_LAND;
        }
        else
        {
            // The dust rises where the cat's underside meets the tower.
            var feet = go.CreateChild("LandEffectHolder");
            feet.Transform.LocalPosition = new Vector2(0f, -0.4f * shape.Size.Y);
            s.m_LandEffectHolder = feet.Transform;
            s.m_CatLandEffectType = eCatEffectType.PFX_CAT_LAND;
            s.m_FallEffectType = eCatEffectType.PFX_CAT_FALL;
            s.m_DropTrail = cDropTrail.Add(go, shape.Size);
        }

        s.m_CollectEffect = cEffectTemplates.StackableCollect(go, shape.Bounds.Center, shape.Size, shape.IsCheckpointBar);

        // A bigger shape waits in a smaller bubble so that every cat fits the same circle.
        var extent = MathF.Max(shape.Size.X, shape.Size.Y);
        s.m_fBubbleScale = shape.IsCheckpointBar ? 0.75f : Math.Clamp(1.45f / MathF.Max(0.01f, extent), 0.45f, 1f);
        s.Setup();
        return s;
    }

    public cStackable() => RunsFixedUpdate = !m_bKinematic;

    protected override void Awake() => Setup();

    private bool m_bSetUp;

    /// <summary>Takes the body and colliders and applies the shape's configured mass, gravity and drags (once).</summary>
    public void Setup()
    {
        if (m_bSetUp)
        {
            return;
        }

        m_Rigidbody ??= GetComponent<Rigidbody2D>();
        if (m_Rigidbody is null)
        {
            return;
        }

        m_bSetUp = true;
        m_Rigidbody.IsKinematic = true;
        m_Rigidbody.GravityScale = 0f;
        m_Collider ??= GameObject.GetComponentInChildren<Collider2D>(true);
        if (m_StackableType == eStackableType.CHECKPOINT)
        {
            m_CapsuleCollider ??= GameObject.GetComponentInChildren<CapsuleCollider2D>(true);
        }

        if (m_CenterOfMass is { } com && com.GameObject.ActiveSelf)
        {
            m_Rigidbody.CenterOfMass = com.LocalPosition;
        }

        ApplyConfiguration();
    }

    private bool m_bConfigApplied;

    /// <summary>Mass, gravity and drags of the shape's configuration row (once a configuration exists).</summary>
    public void ApplyConfiguration()
    {
        var config = Configuration;
        if (config is not null && m_Rigidbody is not null && !m_bConfigApplied)
        {
            m_bConfigApplied = true;
            m_Rigidbody.Mass = config.GetStackableMass(m_StackableType);
            m_fGravityScale = config.GetStackableGravity(m_StackableType);
            m_Rigidbody.LinearDrag = config.GetStackableLinearDrag(m_StackableType);
            m_Rigidbody.AngularDrag = config.GetStackableAngularDrag(m_StackableType);
            m_InitialCollisionVelocityMultiplier = 1f - config.m_InitialCollisionVelocityDampening;
        }
    }

    private cGameplayConfiguration? Configuration => m_Configuration ?? Main.GameConfig;

    // A stackable can stand without a run (the shape tests drop one alone): the run's managers are optional here.
    private static bool RunIsPlaying => Main.Registry.CatStackManager?.IsPlaying() ?? false;

    public void Spawn(cCatTheme? theme)
    {
        Setup();
        ApplyConfiguration();
        m_CatTheme = theme;
        m_bIsCheckpoint = false;
        if (theme is not null)
        {
            m_ShapeTheme?.Spawn(theme);
        }

        m_RenderingObjectHolder?.SetActive(true);
        if (m_SpawnEffectType != eEffectType.NONE)
        {
            m_SpawnEffect = PlayEffect(m_SpawnEffectType, m_SpawnEffectHolder, m_SpawnEffect);
        }

        if (m_Rigidbody is not null && Main.Registry.MissionManager is { } missions)
        {
            m_Rigidbody.SharedMaterial = missions.GetPhysicsMaterial(false);
        }

        m_bSuccessfullyLocked = false;
    }

    public void SpawnCheckpoint(cCatTheme? theme, float fSize)
    {
        Spawn(theme);
        m_fSize = fSize;
        m_bIsCheckpoint = true;
        if (m_CapsuleCollider is not null)
        {
            m_CapsuleCollider.Width = fSize;
        }

        m_ShapeTheme?.SetSlicedSize(fSize);
        if (m_CollectEffect is { } sparkles)
        {
            // The bar's twinkle runs its whole width.
            sparkles.ShapeScale = sparkles.ShapeScale with { X = fSize };
        }
    }

    /// <summary>The drop: the body becomes dynamic with the shape's gravity; a checkpoint bar never turns.</summary>
    public void ReleaseStackable(float fWind)
    {
        Setup();
        var body = m_Rigidbody!;
        body.BodyType = RigidbodyType2D.Dynamic;
        body.GravityScale = m_fGravityScale + (Main.Registry.MissionManager?.GetAdditionalGravity() ?? 0f);
        body.WakeUp();
        m_RigidbodyConstraints = m_StackableType == eStackableType.CHECKPOINT ? RigidbodyConstraints2D.FreezeRotation : RigidbodyConstraints2D.None;
        body.Constraints = m_RigidbodyConstraints;
        m_bCollided = false;
        SetKinematic(false);
        m_DropTrail?.SetEmitting(true);
        m_fTimeSinceCollision = 0f;
        m_fReleaseAngle = GetAngle();
        m_fWind = fWind;
    }

    /// <summary>Back to kinematic; with success the landing is reported, once.</summary>
    public void FreezeStackable(bool bSuccess)
    {
        if (m_Rigidbody is { } body)
        {
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.BodyType = RigidbodyType2D.Kinematic;
            if (Main.Registry.MissionManager is { } missions)
            {
                body.SharedMaterial = missions.GetPhysicsMaterial(true);
            }
        }

        SetKinematic(true);
        if (bSuccess && !m_bSuccessfullyLocked && !m_bDeveloperDrop)
        {
            Main.Registry.CatStacker?.LastStackableAsleep(this);
            m_bSuccessfullyLocked = true;
            Landed?.Invoke(this);
        }
    }

    /// <summary>Run by the pool when the object goes back.</summary>
    public void Despawn()
    {
        if (m_Rigidbody is { } body)
        {
            body.GravityScale = 0f;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.BodyType = RigidbodyType2D.Kinematic;
        }

        m_RigidbodyConstraints = RigidbodyConstraints2D.None;
        SetKinematic(true);
        DespawnEffect(m_SpawnEffectType);
        DespawnEffect(m_LandEffectType);
        DespawnEffect(m_CatLandEffectType);

        // Sparkles still in the air stay with the run that made them, not with the object's next use.
        m_CollectEffect?.Stop(clear: true);
    }

    /// <summary>Hands one held effect back to its pool (its time is up, or the stackable goes).</summary>
    public void DespawnEffect(eEffectType effectType)
    {
        cEffect? effect = null;
        if (effectType == m_SpawnEffectType && m_SpawnEffect is { m_CatType: eCatEffectType.NONE })
        {
            effect = m_SpawnEffect;
            m_SpawnEffect = null;
        }
        else if (effectType == m_LandEffectType && m_LandEffect is { m_CatType: eCatEffectType.NONE })
        {
            effect = m_LandEffect;
            m_LandEffect = null;
        }

        Return(effect);
    }

    /// <summary>Hands a held effect of the cats' own types back to its pool.</summary>
    public void DespawnEffect(eCatEffectType effectType)
    {
        if (effectType == eCatEffectType.NONE || m_LandEffect is not { } held || held.m_CatType != effectType)
        {
            return;
        }

        m_LandEffect = null;
        Return(held);
    }

    private static void Return(cEffect? effect)
    {
        if (effect is null)
        {
            return;
        }

        effect.Stop();
        Main.Registry.EffectsPooling?.Push(effect);
    }

    // A stackable that still holds an effect of the type hands it back before taking a fresh one.
    private cEffect? PlayEffect(eEffectType type, Transform? holder, cEffect? held)
    {
        if (held is not null)
        {
            DespawnEffect(type);
        }

        return Attach(Main.Registry.EffectsPooling?.Pop(type), holder);
    }

    private cEffect? PlayEffect(eCatEffectType type, Transform? holder, cEffect? held)
    {
        if (held is not null)
        {
            DespawnEffect(type);
        }

        return Attach(Main.Registry.EffectsPooling?.Pop(type), holder);
    }

    private cEffect? Attach(cEffect? effect, Transform? holder)
    {
        if (effect is null)
        {
            return null;
        }

        effect.Transform.SetParent(holder ?? Transform, keepWorldPose: true);
        effect.Transform.LocalPosition = Vector2.Zero;
        effect.Transform.LocalRotation = 0f;
        effect.Play(this);
        return effect;
    }

    /// <summary>
    /// A kinematic stackable (waiting, frozen in the tower or back in its pool) has no physics-step
    /// work: it cannot fall, sleep or feel the wind, so its step call is off until it is dropped again.
    /// </summary>
    private void SetKinematic(bool bKinematic)
    {
        m_bKinematic = bKinematic;
        RunsFixedUpdate = !bKinematic;
    }

    /// <summary>The scoring line passed it: its collect effect plays, when it has one.</summary>
    public void OnScoringStackable()
    {
        m_CollectEffect?.Play();
    }

    public Vector2 GetHighestPoint()
    {
        var b = WorldBounds();
        return new Vector2(b.Center.X, b.YMax);
    }

    public float GetProjectionWidth() => WorldBounds().Width;

    public float GetProjectionHeight() => WorldBounds().Height;

    public float GetAngle() => Transform.LocalRotation;

    public float GetReleaseAngle() => m_fReleaseAngle;

    public float GetTimeSinceCollision() => m_fTimeSinceCollision;

    /// <summary>The height the scoring line compares with: the centre of mass.</summary>
    public float GetScoringHeight() =>
        m_CenterOfMass is { } com ? com.Position.Y : m_Rigidbody?.WorldCenterOfMass.Y ?? Transform.Position.Y;

    private Engine.Mathematics.Rect WorldBounds()
    {
        if (m_Collider is { } c)
        {
            return c.Bounds;
        }

        var p = Transform.Position;
        return Engine.Mathematics.Rect.FromMinMax(p, p);
    }

    protected override void FixedUpdate()
    {
        if (m_bKinematic || m_Rigidbody is null)
        {
            return;
        }

        var y = Transform.Position.Y;
        var playing = RunIsPlaying;
        if (playing && !m_bDeveloperDrop && Main.Registry.CameraManager is { } camera && y <= camera.DeathHeight())
        {
            Log.Info("Stackable " + m_StackableType + " fell below the death line at x " + Transform.Position.X.ToString("0.00", CultureInfo.InvariantCulture));
            FreezeStackable(false);
            // The fallen cat may go back to its pool at once (a continue): the splash stays on its own.
            if (m_FallEffectType != eCatEffectType.NONE && Main.Registry.EffectsPooling?.Pop(m_FallEffectType) is { } splash)
            {
                splash.Transform.Position = Transform.Position;
                splash.Play(null);
            }

            Main.Registry.MissionManager?.SetMissionFailType(cMissionManager.eMissionFailType.FAIL_DEATH);
            Main.CatStackManager.SetState(cCatStackManager.eState.DEAD);
            return;
        }

        if ((!playing || m_bDeveloperDrop) && y <= FallLimit)
        {
            FreezeStackable(false);
            return;
        }

        if (m_Rigidbody.IsSleeping)
        {
            FreezeStackable(true);
            return;
        }

        if (m_fWind != 0f)
        {
            var u = m_WindRandom?.Invoke() ?? (float)Host.Random.NextDouble();
            var r = (0.5f * m_fWind) + (u * m_fWind);
            m_Rigidbody.AddForce(new Vector2(r * Time.FixedDeltaTime, 0f));
        }

        if (m_bCollided)
        {
            m_fTimeSinceCollision += Time.FixedDeltaTime;
        }
    }

    public void OnCollisionEnter2D(Collision2D collision) => HandleContact();

    /// <summary>The contact rule; it does not read the collision, so the stacker also calls it with none.</summary>
    public void HandleContact()
    {
        if (m_bDeveloperDrop || !RunIsPlaying)
        {
            return;
        }

        if (m_Animator is { } animator)
        {
            animator.Enabled = true;
            animator.SetTrigger(ANIM_IMPACT);
        }

        if (m_bCollided)
        {
            Main.Registry.CatStacker?.PlayImpactSFX();
            return;
        }

        m_bCollided = true;
        m_DropTrail?.SetEmitting(false);
        if (m_Rigidbody is { } body)
        {
            body.Velocity *= m_InitialCollisionVelocityMultiplier;
            body.AngularVelocity *= m_InitialCollisionVelocityMultiplier;
        }

        if (m_LandEffectType != eEffectType.NONE)
        {
            m_LandEffect = PlayEffect(m_LandEffectType, m_LandEffectHolder, m_LandEffect);
        }
        else if (m_CatLandEffectType != eCatEffectType.NONE)
        {
            m_LandEffect = PlayEffect(m_CatLandEffectType, m_LandEffectHolder, m_LandEffect);
        }

        if (m_StackableType == eStackableType.CHECKPOINT)
        {
            FreezeStackable(true);
        }

        Main.AudioManager.TryPlaySound(cAudioManager.eSound.INITIAL_IMPACT);
    }

    public void OnCollisionExit2D(Collision2D collision)
    {
    }
}

/// <summary>The still picture of a shape (next-cat slot, details and unlock pages).</summary>
public class cStackablePreview : Component
{
    public eStackableType m_StackableType = eStackableType.NONE;
    public cShapeTheme? m_ShapeTheme;

    /// <summary>The shape's larger side in world units, so a preview can be fitted into a slot.</summary>
    public float m_fExtent = 1.5f;

    public static cStackablePreview Create(GameObject parent, cShapeDefinition shape)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(shape);
        var go = parent.CreateChild(shape.Type + " Preview");
        go.SetActive(false);
        var theme = cShapeTheme.CreateLook(go, shape, 50);
        var p = go.AddComponent<cStackablePreview>();
        p.m_StackableType = shape.Type;
        p.m_ShapeTheme = theme;
        p.m_fExtent = MathF.Max(shape.Size.X, shape.Size.Y);
        return p;
    }
}
