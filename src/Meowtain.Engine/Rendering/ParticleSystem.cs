using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Rendering;

/// <summary>A burst of particles emitted at a time of the system's cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Where new particles start: inside a circle (an arc of it) or a box, scaled by <see cref="ParticleSystem.ShapeScale"/>.</summary>
public enum ParticleShape
{
    Circle,
    Box,
}

/// <summary>
/// Emits, moves and draws simple round particles. Particles live in world space (they stay where
/// they were emitted when the object moves). The system steps itself by scaled frame time, or by
/// real time with <see cref="UseUnscaledTime"/>, unless <see cref="ManualStep"/> is set, in which
/// case only <see cref="Simulate"/> moves it. A system that has finished switches its own per-frame
/// call off, so an idle effect costs nothing; <see cref="Play"/> switches it on again.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Spin;
        public float Angle;
        public int Tint;
    }

    private Particle[] m_Particles = new Particle[16];
    private int m_Count;
    private float m_Time;
    private float m_EmitDebt;
    private int m_NextBurst;
    private bool m_Playing;
    private Rect m_Bounds;

    [ThreadStatic]
    private static Vector2[]? ts_Quad;

    public ParticleSystem() => Enabled = false;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>A looping system starts a new cycle at the end of each one until stopped.</summary>
    public bool Looping { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; }

    public List<ParticleBurst> Bursts { get; } = [];

    /// <summary>Most particles alive at once; further emissions are dropped.</summary>
    public int MaxParticles { get; set; } = 200;

    public float StartLifetimeMin { get; set; } = 1f;

    public float StartLifetimeMax { get; set; } = 1f;

    public float StartSpeedMin { get; set; } = 1f;

    public float StartSpeedMax { get; set; } = 1f;

    public float StartSizeMin { get; set; } = 0.2f;

    public float StartSizeMax { get; set; } = 0.2f;

    /// <summary>Degrees per second of spin (the sign is drawn at random).</summary>
    public float SpinSpeed { get; set; }

    /// <summary>Size multiplier over the particle's life (0..1); none keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Colour at birth and at death; the colour is blended between them over the life.</summary>
    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>When not empty, each particle takes one of these at random in place of the start and end colours' hue; the opacity still follows them.</summary>
    public List<Color> Palette { get; } = [];

    /// <summary>The part of the life (0..1) before the fade begins: until then the particle keeps its start opacity.</summary>
    public float FadeFrom { get; set; }

    /// <summary>World gravity in units per second squared times <see cref="GravityModifier"/>.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    public float GravityModifier { get; set; }

    /// <summary>Velocity lost per second, as a fraction (0 keeps it all).</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Circle;

    /// <summary>Radius of the circle, or half size of the box before scaling.</summary>
    public float ShapeRadius { get; set; } = 0.5f;

    /// <summary>Scale of the emission shape (x, y, z; z is kept for authored data and not used in 2D).</summary>
    public Vector3 ShapeScale { get; set; } = Vector3.One;

    /// <summary>Direction particles leave in, in degrees (90 is up), and the spread around it.</summary>
    public float DirectionDegrees { get; set; } = 90f;

    public float SpreadDegrees { get; set; } = 360f;

    /// <summary>Whether new particles are made; the ones alive go on either way.</summary>
    public bool EmissionEnabled { get; set; } = true;

    public bool UseUnscaledTime { get; set; }

    /// <summary>When set, the system never steps itself; only <see cref="Simulate"/> moves it.</summary>
    public bool ManualStep { get; set; }

    public int ParticleCount => m_Count;

    public bool IsPlaying => m_Playing;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => m_Time;

    protected internal override bool DrawsShapesOnly => true;

    /// <summary>True while it emits or any particle lives.</summary>
    public bool IsAlive() => m_Playing || m_Count > 0;

    private bool m_bPlayOnEnable;

    /// <summary>
    /// Plays each time its object is switched on. Such a system stays enabled while idle (its step is
    /// off until it plays), so that switching its object on reaches it.
    /// </summary>
    public bool PlayOnEnable
    {
        get => m_bPlayOnEnable;
        set
        {
            m_bPlayOnEnable = value;
            if (value)
            {
                Enabled = true;
            }
        }
    }

    /// <summary>Starts a new cycle from its beginning (particles alive go on).</summary>
    public void Play()
    {
        m_Playing = true;
        m_Time = 0f;
        m_EmitDebt = 0f;
        m_NextBurst = 0;
        Enabled = true;
        RunsUpdate = true;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (m_bPlayOnEnable)
        {
            Play();
        }
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> every particle goes too.</summary>
    public void Stop(bool clear = false)
    {
        m_Playing = false;
        if (clear)
        {
            m_Count = 0;
        }
    }

    public void Clear() => m_Count = 0;

    protected internal override void Update()
    {
        if (ManualStep)
        {
            return;
        }

        Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
        if (!IsAlive())
        {
            if (m_bPlayOnEnable)
            {
                RunsUpdate = false;
            }
            else
            {
                Enabled = false;
            }
        }
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (emission, motion, ageing).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        Age(dt);
        if (m_Playing)
        {
            Emit(dt);
        }

        ComputeBounds();
    }

    /// <summary>Emits <paramref name="count"/> particles at once, now.</summary>
    public void EmitNow(int count)
    {
        var origin = Transform.Position;
        for (var i = 0; i < count; i++)
        {
            Spawn(origin);
        }

        if (count > 0)
        {
            Enabled = true;
            RunsUpdate = true;
            ComputeBounds();
        }
    }

    private void Age(float dt)
    {
        var gravity = Gravity * GravityModifier * dt;
        var keep = Drag > 0f ? MathF.Max(0f, 1f - (Drag * dt)) : 1f;
        var n = 0;
        for (var i = 0; i < m_Count; i++)
        {
            ref var p = ref m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            m_Particles[n++] = p;
        }

        m_Count = n;
    }

    private void Emit(float dt)
    {
        var origin = Transform.Position;
        var before = m_Time;
        m_Time += dt;
        if (EmissionEnabled)
        {
            while (m_NextBurst < Bursts.Count && Bursts[m_NextBurst].Time <= MathF.Min(m_Time, Duration))
            {
                for (var i = 0; i < Bursts[m_NextBurst].Count; i++)
                {
                    Spawn(origin);
                }

                m_NextBurst++;
            }

            if (RateOverTime > 0f)
            {
                m_EmitDebt += (MathF.Min(m_Time, Duration) - MathF.Min(before, Duration)) * RateOverTime;
                while (m_EmitDebt >= 1f)
                {
                    m_EmitDebt -= 1f;
                    Spawn(origin);
                }
            }
        }

        if (m_Time >= Duration)
        {
            if (Looping)
            {
                m_Time -= Duration;
                m_NextBurst = 0;
            }
            else
            {
                m_Playing = false;
            }
        }
    }

    private void Spawn(Vector2 origin)
    {
        if (m_Count >= MaxParticles)
        {
            return;
        }

        if (m_Count == m_Particles.Length)
        {
            Array.Resize(ref m_Particles, Math.Min(MaxParticles, m_Particles.Length * 2));
        }

        var rnd = Host.EffectsRandom;
        float R() => (float)rnd.NextDouble();
        Vector2 offset;
        if (Shape == ParticleShape.Box)
        {
            offset = new Vector2(((R() * 2f) - 1f) * ShapeRadius * ShapeScale.X, ((R() * 2f) - 1f) * ShapeRadius * ShapeScale.Y);
        }
        else
        {
            var a = R() * MathF.Tau;
            var r = MathF.Sqrt(R()) * ShapeRadius;
            offset = new Vector2(MathF.Cos(a) * r * ShapeScale.X, MathF.Sin(a) * r * ShapeScale.Y);
        }

        var scale = Transform.LossyScale;
        offset *= scale;
        var dir = (DirectionDegrees + Transform.Rotation + ((R() - 0.5f) * SpreadDegrees)) * (MathF.PI / 180f);
        var speed = StartSpeedMin + ((StartSpeedMax - StartSpeedMin) * R());
        m_Particles[m_Count++] = new Particle
        {
            Position = origin + offset,
            Velocity = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * speed,
            Lifetime = MathF.Max(0.01f, StartLifetimeMin + ((StartLifetimeMax - StartLifetimeMin) * R())),
            Size = (StartSizeMin + ((StartSizeMax - StartSizeMin) * R())) * MathF.Max(scale.X, scale.Y),
            Spin = SpinSpeed * (R() < 0.5f ? -1f : 1f),
            Angle = R() * 360f,
            Tint = Palette.Count > 0 ? rnd.Next(Palette.Count) : -1,
        };
    }

    private void ComputeBounds()
    {
        if (m_Count == 0)
        {
            m_Bounds = default;
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var big = 0f;
        for (var i = 0; i < m_Count; i++)
        {
            ref var p = ref m_Particles[i];
            min = Vector2.Min(min, p.Position);
            max = Vector2.Max(max, p.Position);
            big = MathF.Max(big, p.Size);
        }

        m_Bounds = Rect.FromMinMax(min - new Vector2(big), max + new Vector2(big));
    }

    protected internal override bool TryGetWorldBounds(out Rect bounds)
    {
        bounds = m_Bounds;
        return Space == RenderSpace.World;
    }

    protected internal override void Draw(RenderContext ctx)
    {
        if (m_Count == 0)
        {
            return;
        }

        var quad = ts_Quad ??= new Vector2[6];
        var tint = Tint;
        for (var i = 0; i < m_Count; i++)
        {
            ref var p = ref m_Particles[i];
            var life = p.Age / p.Lifetime;
            var size = p.Size * (SizeOverLifetime?.Evaluate(life) ?? 1f) * 0.5f;
            if (size <= 0f)
            {
                continue;
            }

            var c = Lerp(StartColor, EndColor, life);
            var fade = FadeFrom > 0f ? Math.Clamp((life - FadeFrom) / MathF.Max(1e-4f, 1f - FadeFrom), 0f, 1f) : life;
            c = c with { A = StartColor.A + ((EndColor.A - StartColor.A) * fade) };
            if (p.Tint >= 0 && p.Tint < Palette.Count)
            {
                var hue = Palette[p.Tint];
                c = new Color(hue.R, hue.G, hue.B, c.A * hue.A);
            }
            c = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            if (c.A <= 0.004f)
            {
                continue;
            }

            var a0 = p.Angle * (MathF.PI / 180f);
            for (var k = 0; k < 6; k++)
            {
                var a = a0 + (k * (MathF.Tau / 6f));
                quad[k] = p.Position + new Vector2(MathF.Cos(a) * size, MathF.Sin(a) * size);
            }

            ctx.FillConvex(quad, c);
        }
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
