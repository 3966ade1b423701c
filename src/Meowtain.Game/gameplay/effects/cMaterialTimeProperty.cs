using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;

namespace Meowtain.Game.gameplay.effects;

/// <summary>Drives one named float of one renderer's own properties with a looping timer (scaled time).</summary>
public class cMaterialTimeProperty : Component
{
    public const string DefaultPropertyName = "_MaterialTime";

    public Renderer? m_Renderer;
    public string m_PropertyName = DefaultPropertyName;
    public float m_TimeMax = 1f;
    public float m_CurrentTime;
    public float m_TimeMultiplier = 1f;

    protected override void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        m_CurrentTime += dt * m_TimeMultiplier;
        if (m_CurrentTime > m_TimeMax)
        {
            m_CurrentTime -= m_TimeMax;
        }

        m_Renderer?.Properties.SetFloat(m_PropertyName, m_CurrentTime);
    }
}

/// <summary>
/// Drives named floats seen by every renderer sharing a look: per entry, a looping timer or one that
/// runs up, holds at its end for an interval, then starts again; optionally global values too.
/// </summary>
public class cSharedMaterialTimeProperty : Component
{
    public sealed class cGlobalTimer
    {
        public string m_PropertyName = cMaterialTimeProperty.DefaultPropertyName;
        public float m_fTimeMultiplier = 1f;
        public float m_fMaxTime = 2f;
        public float m_fCurrentTime;
    }

    public sealed class cMaterialSetup
    {
        public string m_Name = "Material name";
        public string m_PropertyName = cMaterialTimeProperty.DefaultPropertyName;
        public float m_TimeMax = 1f;
        public float m_CurrentTime;
        public float m_TimeMultiplier = 1f;
        public float m_TimeInterval;

        /// <summary>The shared set every renderer of this look reads.</summary>
        public MaterialProperties m_SharedMaterial = new();
        public bool m_bUsingInterval;
        public float m_fCurrentInterval;
    }

    public bool m_UseGlobalValue;
    public List<cGlobalTimer> m_GlobalTimers = [];
    public List<cMaterialSetup> m_SharedMaterials = [];
    public int m_nMaterialsCount;

    protected override void Start()
    {
        foreach (var g in m_GlobalTimers)
        {
            g.m_fCurrentTime = 0f;
        }

        foreach (var m in m_SharedMaterials)
        {
            m.m_bUsingInterval = m.m_TimeInterval > 0f;
        }

        m_nMaterialsCount = m_SharedMaterials.Count;
    }

    protected override void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        foreach (var m in m_SharedMaterials)
        {
            if (!m.m_bUsingInterval)
            {
                m.m_CurrentTime += dt * m.m_TimeMultiplier;
                if (m.m_CurrentTime > m.m_TimeMax)
                {
                    m.m_CurrentTime -= m.m_TimeMax;
                }
            }
            else if (m.m_fCurrentInterval > 0f)
            {
                m.m_fCurrentInterval -= dt;
                if (m.m_fCurrentInterval <= 0f)
                {
                    m.m_CurrentTime = 0f;
                    m.m_fCurrentInterval = 0f;
                }
            }
            else if (m.m_CurrentTime < m.m_TimeMax)
            {
                m.m_CurrentTime += dt * m.m_TimeMultiplier;
                if (m.m_CurrentTime >= m.m_TimeMax)
                {
                    m.m_CurrentTime = m.m_TimeMax;
                    m.m_fCurrentInterval = m.m_TimeInterval;
                }
            }
            else
            {
                m.m_CurrentTime = m.m_TimeMax;
                m.m_fCurrentInterval = m.m_TimeInterval;
            }

            m.m_SharedMaterial.SetFloat(m.m_PropertyName, m.m_CurrentTime);
        }

        if (m_UseGlobalValue)
        {
            var global = MaterialProperties.Global(Host);
            foreach (var g in m_GlobalTimers)
            {
                g.m_fCurrentTime += g.m_fTimeMultiplier * dt;
                if (g.m_fCurrentTime > g.m_fMaxTime)
                {
                    g.m_fCurrentTime -= g.m_fMaxTime;
                }

                global.SetFloat(g.m_PropertyName, g.m_fCurrentTime);
            }
        }
    }
}

/// <summary>Clears the trails below its object when it is switched on, so a reused object draws no streak from where it was.</summary>
public class cTrailObject : Component
{
    public List<TrailRenderer> m_Trails = [];
    public List<float> m_fTrailTimes = [];
    public bool m_bJustActivated;
    public bool m_bActive = true;

    protected override void Awake() => Collect();

    private void Collect()
    {
        m_Trails = GameObject.GetComponentsInChildren<TrailRenderer>(true);
        m_fTrailTimes = [.. m_Trails.Select(t => t.Time)];
    }

    protected override void OnEnable()
    {
        if (m_Trails.Count == 0)
        {
            Collect();
        }

        foreach (var t in m_Trails)
        {
            t.Time = -1f;
        }

        m_bJustActivated = true;
        RunsUpdate = true;
    }

    protected override void Update()
    {
        // Only the first frame after a switch-on has work: the call is off again until the next one.
        RunsUpdate = false;
        if (!m_bJustActivated)
        {
            return;
        }

        for (var i = 0; i < m_Trails.Count; i++)
        {
            m_Trails[i].Time = m_fTrailTimes[i];
        }

        m_bJustActivated = false;
    }

    public void SetActive(bool bActive)
    {
        foreach (var t in m_Trails)
        {
            t.Enabled = bActive;
        }
    }
}

/// <summary>Steps the particle systems below it by real frame time, standing still only while the game's time is stopped.</summary>
public class cUnscaledTimeParticleSystem : Component
{
    public List<ParticleSystem> m_ParticleSystems = [];

    protected override void Awake()
    {
        m_ParticleSystems = GameObject.GetComponentsInChildren<ParticleSystem>(true);
        foreach (var ps in m_ParticleSystems)
        {
            ps.ManualStep = true;
        }
    }

    protected override void Update()
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }

        foreach (var ps in m_ParticleSystems)
        {
            ps.Simulate(Time.UnscaledDeltaTime);
        }
    }
}

/// <summary>
/// Switches its target on one frame after it is itself switched on, each time. Between two switches
/// it has nothing to do, so its step is off (rather than the component), and switching its object on
/// again reaches it.
/// </summary>
public class cDelayPFXEnable : Component
{
    public GameObject? m_Target;

    protected override void OnEnable() => RunsLateUpdate = true;

    protected override void LateUpdate()
    {
        m_Target?.SetActive(true);
        RunsLateUpdate = false;
    }
}
