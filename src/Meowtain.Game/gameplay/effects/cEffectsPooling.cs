using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;

namespace Meowtain.Game.gameplay.effects;

/// <summary>The pooled particle effects a stackable can show.</summary>
public enum eEffectType
{
    NONE = 0,
    NOT_USED_01 = 1,
    PFX_CHECKPOINT_LAND = 2,
    COUNT = 3,
}

/// <summary>
/// The cats' own pooled effects, beside the fixed <see cref="eEffectType"/>: pooled, lent and handed
/// back like them, in pools of their own.
/// </summary>
public enum eCatEffectType
{
    NONE = 0,

    /// <summary>The dust where a cat touches down.</summary>
    PFX_CAT_LAND = 1,

    /// <summary>The splash where a cat falls out of the view.</summary>
    PFX_CAT_FALL = 2,
}

/// <summary>
/// One pooled effect: the particle systems below its object, played for a stackable and handed
/// back through it once its despawn time has passed. Its per-frame step runs only while it counts.
/// </summary>
public class cEffect : Component
{
    public eEffectType m_Type = eEffectType.NONE;

    /// <summary>The cats' own type of the effect (NONE for an effect of <see cref="m_Type"/>).</summary>
    public eCatEffectType m_CatType = eCatEffectType.NONE;
    public List<ParticleSystem> m_ParticleSystems = [];
    public int m_nParticleSystemLength;

    /// <summary>Seconds after <see cref="Play"/> before it goes back; 0 or less keeps it until its stackable goes.</summary>
    public float m_fEffectDespawnTime = 5f;

    public float m_fEffectDespawnTimer;
    public cStackable? m_Stackable;

    private bool m_bCollected;

    public cEffect() => Enabled = false;

    protected override void Awake() => Collect();

    // An object made switched off meets its creation call only when first switched on, which can be
    // the frame it is played: the systems are gathered on first need either way.
    private void Collect()
    {
        if (m_bCollected)
        {
            return;
        }

        // A template adds its systems after this component: until some exist, look again next time.
        m_ParticleSystems = GameObject.GetComponentsInChildren<ParticleSystem>(true);
        m_nParticleSystemLength = m_ParticleSystems.Count;
        m_bCollected = m_nParticleSystemLength > 0;
    }

    public void Play(cStackable? stackable)
    {
        Collect();
        m_fEffectDespawnTimer = 0f;
        m_Stackable = stackable;
        var size = stackable?.m_fSize ?? 1f;
        foreach (var ps in m_ParticleSystems)
        {
            ps.ShapeScale = ps.ShapeScale with { X = size };
            ps.Play();
        }

        if (m_fEffectDespawnTime > 0f)
        {
            Enabled = true;
        }
    }

    public void Stop()
    {
        Collect();
        foreach (var ps in m_ParticleSystems)
        {
            ps.Stop();
        }

        Enabled = false;
    }

    public bool IsAlive()
    {
        foreach (var ps in m_ParticleSystems)
        {
            if (ps.IsAlive())
            {
                return true;
            }
        }

        return false;
    }

    protected override void Update()
    {
        m_fEffectDespawnTimer += Time.DeltaTime;
        if (m_fEffectDespawnTimer >= m_fEffectDespawnTime)
        {
            Enabled = false;
            if (m_Stackable is { } owner)
            {
                if (m_CatType != eCatEffectType.NONE)
                {
                    owner.DespawnEffect(m_CatType);
                }
                else
                {
                    owner.DespawnEffect(m_Type);
                }
            }
            else
            {
                Main.Registry.EffectsPooling?.Push(this);
            }
        }
    }
}

/// <summary>The free instances of one effect type, waiting switched off under their holder.</summary>
public sealed class cEffectPool
{
    public eEffectType m_PoolType;
    /// <summary>Builds one instance under the given parent.</summary>
    public Func<GameObject, cEffect>? m_Prefab;
    public int m_nPoolCount;
    public Stack<cEffect> m_Pool = new();
    public GameObject? m_Parent;
    public Vector2 m_Position = Vector2.Zero;

    /// <summary>The cats' own type of the pool (NONE for a pool of <see cref="m_PoolType"/>).</summary>
    public eCatEffectType m_CatPoolType;

    public void Init(eEffectType sectorType, GameObject parent)
    {
        m_PoolType = sectorType;
        MakeHolder(sectorType.ToString(), parent);
    }

    public void Init(eCatEffectType catType, GameObject parent)
    {
        m_CatPoolType = catType;
        MakeHolder(catType.ToString(), parent);
    }

    private void MakeHolder(string typeName, GameObject parent)
    {
        m_Parent = parent.CreateChild(typeName + " Holder");
        m_Pool = new Stack<cEffect>(Math.Max(1, m_nPoolCount));
    }

    public void Populate(Func<GameObject, cEffect> template)
    {
        m_Prefab = template;
        for (var i = 0; i < m_nPoolCount; i++)
        {
            ReturnToPool(MakeCopy());
        }
    }

    private cEffect MakeCopy()
    {
        var copy = m_Prefab!(m_Parent!);
        copy.Transform.LocalPosition = m_Position;
        copy.Transform.LocalRotation = 0f;
        return copy;
    }

    public void ReturnToPool(cEffect effect)
    {
        m_Pool.Push(effect);
        effect.GameObject.SetActive(false);
        effect.Transform.SetParent(m_Parent!.Transform, keepWorldPose: false);
        effect.Transform.LocalPosition = m_Position;
    }

    public cEffect GetFromPool()
    {
        if (m_Pool.TryPop(out var effect))
        {
            effect.GameObject.SetActive(true);
            return effect;
        }

        var made = MakeCopy();
        made.GameObject.SetActive(true);
        return made;
    }

    public cEffect? PeekInPool() => m_Pool.TryPeek(out var e) ? e : null;

    public void DestroyPoolContents()
    {
        m_Prefab = null;
        while (m_Pool.TryPop(out var e))
        {
            Component.Destroy(e.GameObject);
        }
    }
}

/// <summary>
/// The pools of the stackables' particle effects, one per type, filled before play so that an effect
/// only moves an object that already exists.
/// </summary>
public class cEffectsPooling : Component
{
    /// <summary>The templates, one per type: what builds an instance of each.</summary>
    public List<cEffectTemplate> m_PooledObjectReferences = [];
    public Dictionary<eEffectType, cEffectPool> m_PoolDictionary = new(32);
    public Dictionary<eEffectType, int> m_PoolSizes = new() { [eEffectType.NONE] = 0, [eEffectType.PFX_CHECKPOINT_LAND] = 2 };
    public bool m_bInitialised;

    /// <summary>The templates of the cats' own effects, their pools and sizes (one copy unless sized here).</summary>
    public List<cCatEffectTemplate> m_CatEffectReferences = [];
    public Dictionary<eCatEffectType, cEffectPool> m_CatPoolDictionary = [];
    public Dictionary<eCatEffectType, int> m_CatPoolSizes = new() { [eCatEffectType.PFX_CAT_LAND] = 4, [eCatEffectType.PFX_CAT_FALL] = 1 };

    protected override void Awake()
    {
        Main.EffectsPooling = this;
        if (m_PooledObjectReferences.Count == 0)
        {
            m_PooledObjectReferences.Add(new cEffectTemplate(eEffectType.PFX_CHECKPOINT_LAND, cEffectTemplates.CheckpointLand));
        }

        if (m_CatEffectReferences.Count == 0)
        {
            m_CatEffectReferences.Add(new cCatEffectTemplate(eCatEffectType.PFX_CAT_LAND, cEffectTemplates.CatLand));
            m_CatEffectReferences.Add(new cCatEffectTemplate(eCatEffectType.PFX_CAT_FALL, cEffectTemplates.CatFall));
        }

        LoadTheme();
    }

    public void InitialisePools()
    {
        if (m_bInitialised)
        {
            return;
        }

        m_bInitialised = true;
        foreach (var template in m_PooledObjectReferences)
        {
            if (template.Type == eEffectType.NOT_USED_01 || m_PoolDictionary.ContainsKey(template.Type))
            {
                continue;
            }

            var pool = new cEffectPool { m_nPoolCount = m_PoolSizes.TryGetValue(template.Type, out var n) ? n : 1 };
            pool.Init(template.Type, GameObject);
            m_PoolDictionary.Add(template.Type, pool);
        }

        foreach (var template in m_CatEffectReferences)
        {
            if (template.Type == eCatEffectType.NONE || m_CatPoolDictionary.ContainsKey(template.Type))
            {
                continue;
            }

            var pool = new cEffectPool { m_nPoolCount = m_CatPoolSizes.TryGetValue(template.Type, out var n) ? n : 1 };
            pool.Init(template.Type, GameObject);
            m_CatPoolDictionary.Add(template.Type, pool);
        }
    }

    public void LoadTheme()
    {
        InitialisePools();
        foreach (var template in m_PooledObjectReferences)
        {
            if (template.Type != eEffectType.NOT_USED_01 && m_PoolDictionary.TryGetValue(template.Type, out var pool))
            {
                pool.DestroyPoolContents();
                pool.Populate(template.Build);
            }
        }

        foreach (var template in m_CatEffectReferences)
        {
            if (m_CatPoolDictionary.TryGetValue(template.Type, out var pool))
            {
                pool.DestroyPoolContents();
                pool.Populate(template.Build);
            }
        }
    }

    /// <summary>A free instance of the type, switched on; none (logged) for a type without a pool.</summary>
    public cEffect? Pop(eEffectType type)
    {
        if (!m_PoolDictionary.TryGetValue(type, out var pool))
        {
            Log.Warning("No effect pool for " + type);
            return null;
        }

        return pool.GetFromPool();
    }

    /// <summary>A free instance of one of the cats' own effects, switched on; none (logged) without its pool.</summary>
    public cEffect? Pop(eCatEffectType type)
    {
        if (!m_CatPoolDictionary.TryGetValue(type, out var pool))
        {
            Log.Warning("No effect pool for " + type);
            return null;
        }

        return pool.GetFromPool();
    }

    public void Push(cEffect? obj)
    {
        if (obj is null)
        {
            return;
        }

        if (obj.m_CatType != eCatEffectType.NONE ? m_CatPoolDictionary.TryGetValue(obj.m_CatType, out var pool) : m_PoolDictionary.TryGetValue(obj.m_Type, out pool))
        {
            pool.ReturnToPool(obj);
        }
        else
        {
            Log.Warning("No effect pool to take back " + (obj.m_CatType != eCatEffectType.NONE ? obj.m_CatType.ToString() : obj.m_Type.ToString()));
            obj.GameObject.SetActive(false);
        }
    }

    public cEffect? Peek(eEffectType type) => m_PoolDictionary.TryGetValue(type, out var pool) ? pool.PeekInPool() : null;

    public cEffect? Peek(eCatEffectType type) => m_CatPoolDictionary.TryGetValue(type, out var pool) ? pool.PeekInPool() : null;
}

/// <summary>An effect type and what builds one instance of it under a parent.</summary>
public sealed record cEffectTemplate(eEffectType Type, Func<GameObject, cEffect> Build);

/// <summary>One of the cats' own effect types and what builds one instance of it under a parent.</summary>
public sealed record cCatEffectTemplate(eCatEffectType Type, Func<GameObject, cEffect> Build);

/// <summary>The look of each pooled effect, built as object trees.</summary>
public static class cEffectTemplates
{
    /// <summary>Confetti bursting up and out along a checkpoint bar, a ring of sparkles above it.</summary>
    public static cEffect CheckpointLand(GameObject parent)
    {
        var root = parent.CreateChild(nameof(eEffectType.PFX_CHECKPOINT_LAND));
        var effect = root.AddComponent<cEffect>();
        effect.m_Type = eEffectType.PFX_CHECKPOINT_LAND;

        var confetti = root.CreateChild("Confetti").AddComponent<ParticleSystem>();
        confetti.SortingOrder = 20;
        confetti.Duration = 0.3f;
        confetti.Bursts.Add(new ParticleBurst(0f, 36));
        confetti.Shape = ParticleShape.Box;
        confetti.ShapeRadius = 0.5f;
        confetti.ShapeScale = new Vector3(1f, 0.1f, 1f);
        confetti.DirectionDegrees = 90f;
        confetti.SpreadDegrees = 110f;
        confetti.StartSpeedMin = 3f;
        confetti.StartSpeedMax = 7f;
        confetti.StartLifetimeMin = 0.7f;
        confetti.StartLifetimeMax = 1.2f;
        confetti.StartSizeMin = 0.14f;
        confetti.StartSizeMax = 0.26f;
        confetti.GravityModifier = 0.9f;
        confetti.Drag = 1.5f;
        confetti.SpinSpeed = 360f;
        confetti.StartColor = Color.White;
        confetti.EndColor = Color.White.WithAlpha(0f);
        confetti.FadeFrom = 0.6f;
        confetti.Palette.AddRange([new Color(1f, 0.8f, 0.2f), new Color(1f, 0.45f, 0.55f), new Color(0.4f, 0.8f, 1f), Color.White]);
        confetti.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.4f);

        var sparks = root.CreateChild("Sparkles").AddComponent<ParticleSystem>();
        sparks.SortingOrder = 21;
        sparks.Duration = 0.2f;
        sparks.Bursts.Add(new ParticleBurst(0f, 14));
        sparks.Shape = ParticleShape.Box;
        sparks.ShapeRadius = 0.5f;
        sparks.ShapeScale = new Vector3(1f, 0.05f, 1f);
        sparks.SpreadDegrees = 40f;
        sparks.StartSpeedMin = 1f;
        sparks.StartSpeedMax = 2.5f;
        sparks.StartLifetimeMin = 0.35f;
        sparks.StartLifetimeMax = 0.6f;
        sparks.StartSizeMin = 0.08f;
        sparks.StartSizeMax = 0.14f;
        sparks.StartColor = Color.White;
        sparks.EndColor = new Color(1f, 1f, 0.7f, 0f);
        return effect;
    }

    /// <summary>A soft puff of dust out to both sides of where a cat touched down.</summary>
    public static cEffect CatLand(GameObject parent)
    {
        var root = parent.CreateChild(nameof(eCatEffectType.PFX_CAT_LAND));
        var effect = root.AddComponent<cEffect>();
        effect.m_CatType = eCatEffectType.PFX_CAT_LAND;
        effect.m_fEffectDespawnTime = 2f;

        var dust = root.CreateChild("Dust").AddComponent<ParticleSystem>();
        dust.SortingOrder = 5;
        dust.Duration = 0.1f;
        dust.Bursts.Add(new ParticleBurst(0f, 16));
        dust.Shape = ParticleShape.Box;
        dust.ShapeRadius = 0.45f;
        dust.ShapeScale = new Vector3(1f, 0.08f, 1f);
        dust.DirectionDegrees = 90f;
        dust.SpreadDegrees = 180f;
        dust.StartSpeedMin = 1.5f;
        dust.StartSpeedMax = 3.5f;
        dust.StartLifetimeMin = 0.4f;
        dust.StartLifetimeMax = 0.7f;
        dust.StartSizeMin = 0.28f;
        dust.StartSizeMax = 0.5f;
        dust.Drag = 4f;
        dust.GravityModifier = -0.04f;
        dust.StartColor = new Color(1f, 0.98f, 0.94f, 0.9f);
        dust.EndColor = new Color(0.96f, 0.92f, 0.86f, 0f);
        dust.SizeOverLifetime = AnimationCurve.Linear(0f, 0.6f, 1f, 1.3f);
        return effect;
    }

    /// <summary>A splash of stars leaping up from the bottom of the view where a cat fell out of it.</summary>
    public static cEffect CatFall(GameObject parent)
    {
        var root = parent.CreateChild(nameof(eCatEffectType.PFX_CAT_FALL));
        var effect = root.AddComponent<cEffect>();
        effect.m_CatType = eCatEffectType.PFX_CAT_FALL;
        effect.m_fEffectDespawnTime = 2f;

        var stars = root.CreateChild("Stars").AddComponent<ParticleSystem>();
        stars.SortingOrder = 25;
        stars.Duration = 0.15f;
        stars.Bursts.Add(new ParticleBurst(0f, 22));
        stars.Shape = ParticleShape.Circle;
        stars.ShapeRadius = 0.35f;
        stars.DirectionDegrees = 90f;
        stars.SpreadDegrees = 70f;
        stars.StartSpeedMin = 4f;
        stars.StartSpeedMax = 8f;
        stars.StartLifetimeMin = 0.6f;
        stars.StartLifetimeMax = 1f;
        stars.StartSizeMin = 0.18f;
        stars.StartSizeMax = 0.32f;
        stars.GravityModifier = 1.2f;
        stars.SpinSpeed = 300f;
        stars.StartColor = new Color(1f, 0.55f, 0.35f);
        stars.EndColor = new Color(1f, 0.9f, 0.5f, 0f);
        stars.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        return effect;
    }

    /// <summary>
    /// A stackable's own twinkle, played when the results' scoring line passes it: gold and white
    /// sparkles pop out of the cat's body (along a checkpoint bar, whose width the bar sets) and
    /// drift up as they fade. It stays on the stackable and costs nothing until it plays.
    /// </summary>
    public static ParticleSystem StackableCollect(GameObject parent, Vector2 centre, Vector2 size, bool alongBar)
    {
        var go = parent.CreateChild("CollectEffect");
        go.Transform.LocalPosition = centre;
        var sparkles = go.AddComponent<ParticleSystem>();
        sparkles.SortingOrder = 32; // over the scoring line's wash, which would dull them
        sparkles.Duration = 0.2f;
        sparkles.Bursts.Add(new ParticleBurst(0f, alongBar ? 22 : 16));
        sparkles.MaxParticles = 24;
        sparkles.Shape = alongBar ? ParticleShape.Box : ParticleShape.Circle;
        sparkles.ShapeRadius = 0.5f;
        sparkles.ShapeScale = alongBar ? new Vector3(size.X, 0.1f, 1f) : new Vector3(size.X * 0.75f, size.Y * 0.75f, 1f);
        sparkles.DirectionDegrees = 90f;
        sparkles.SpreadDegrees = alongBar ? 120f : 360f;
        sparkles.StartSpeedMin = 1.2f;
        sparkles.StartSpeedMax = 3f;
        sparkles.StartLifetimeMin = 0.45f;
        sparkles.StartLifetimeMax = 0.8f;
        sparkles.StartSizeMin = 0.16f;
        sparkles.StartSizeMax = 0.28f;
        sparkles.Drag = 3f;
        sparkles.GravityModifier = -0.15f;
        sparkles.SpinSpeed = 240f;
        sparkles.StartColor = Color.White;
        sparkles.EndColor = Color.White.WithAlpha(0f);
        sparkles.FadeFrom = 0.75f; // they shrink away more than they fade, so none turns grey over a dark cat
        sparkles.Palette.AddRange([new Color(1f, 0.82f, 0.25f), new Color(1f, 0.93f, 0.6f), Color.White]);
        sparkles.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.25f);
        return sparkles;
    }

    /// <summary>A burst of confetti along a mission's target line, played each time it is switched on.</summary>
    public static ParticleSystem MissionConfetti(GameObject parent)
    {
        var go = parent.CreateChild("Confetti");
        var confetti = go.AddComponent<ParticleSystem>();
        confetti.SortingOrder = 26;
        confetti.Duration = 0.3f;
        confetti.Bursts.Add(new ParticleBurst(0f, 60));
        confetti.Shape = ParticleShape.Box;
        confetti.ShapeRadius = 0.5f;
        confetti.ShapeScale = new Vector3(8f, 0.1f, 1f);
        confetti.DirectionDegrees = 90f;
        confetti.SpreadDegrees = 70f;
        confetti.StartSpeedMin = 3f;
        confetti.StartSpeedMax = 7f;
        confetti.StartLifetimeMin = 0.9f;
        confetti.StartLifetimeMax = 1.5f;
        confetti.StartSizeMin = 0.14f;
        confetti.StartSizeMax = 0.26f;
        confetti.GravityModifier = 0.8f;
        confetti.Drag = 1.2f;
        confetti.SpinSpeed = 360f;
        confetti.StartColor = Color.White;
        confetti.EndColor = Color.White.WithAlpha(0f);
        confetti.FadeFrom = 0.6f;
        confetti.Palette.AddRange([new Color(0.45f, 0.85f, 0.7f), new Color(1f, 0.8f, 0.2f), new Color(1f, 0.55f, 0.4f), Color.White]);
        confetti.PlayOnEnable = true;
        go.SetActive(false);
        return confetti;
    }

    /// <summary>Confetti that fountains up from the summit of a tower that beat the best height, and rains down beside it.</summary>
    public static ParticleSystem ResultsCelebration(GameObject parent)
    {
        var confetti = parent.CreateChild("ResultsParticles").AddComponent<ParticleSystem>();
        confetti.SortingOrder = 26;
        confetti.Looping = true;
        confetti.Duration = 1f;
        confetti.RateOverTime = 45f;
        confetti.Bursts.Add(new ParticleBurst(0f, 40));
        confetti.MaxParticles = 260;
        confetti.Shape = ParticleShape.Circle;
        confetti.ShapeRadius = 0.25f;
        confetti.DirectionDegrees = 90f;
        confetti.SpreadDegrees = 80f;
        confetti.StartSpeedMin = 7f;
        confetti.StartSpeedMax = 12f;
        confetti.StartLifetimeMin = 1.4f;
        confetti.StartLifetimeMax = 2.2f;
        confetti.StartSizeMin = 0.14f;
        confetti.StartSizeMax = 0.26f;
        confetti.GravityModifier = 1.1f;
        confetti.Drag = 0.8f;
        confetti.SpinSpeed = 420f;
        confetti.StartColor = Color.White;
        confetti.EndColor = Color.White.WithAlpha(0f);
        confetti.FadeFrom = 0.7f;
        confetti.Palette.AddRange([new Color(1f, 0.8f, 0.2f), new Color(1f, 0.45f, 0.55f), new Color(0.4f, 0.8f, 1f), new Color(0.55f, 0.9f, 0.45f), Color.White]);
        return confetti;
    }
}
