using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ui;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.gameplay.effects;

/// <summary>
/// A burst of sparkles on the interface: stars and dots shoot out from the middle of the element's
/// rectangle, slow down, shrink and fade. It draws nothing between bursts; <see cref="Play"/> starts
/// one afresh (a burst under way starts again).
/// </summary>
public class cUIBurst : UIGraphic
{
    private const int MaxSparks = 32;

    /// <summary>Sparkles per burst.</summary>
    public int m_nCount = 14;

    /// <summary>Seconds from the burst to the last sparkle gone.</summary>
    public float m_fDuration = 0.8f;

    /// <summary>How far the sparkles travel, as a share of half the rectangle's smaller side.</summary>
    public float m_fReach = 1f;

    /// <summary>Sparkle size as a share of the rectangle's smaller side.</summary>
    public float m_fSparkSize = 0.12f;

    /// <summary>Runs on while the game's time stands still (the pause of a run).</summary>
    public bool m_bUnscaledTime;

    public Color[] m_Colours = [Gold, Coral, Color.White, Apricot, Grass];

    public float m_fTimer = -1f;

    /// <summary>Bursts started so far (the page's and tests' count).</summary>
    public int m_nPlays;

    private readonly (float Angle, float Speed, float Size, int Colour, bool Star)[] m_Sparks = new (float, float, float, int, bool)[MaxSparks];

    public cUIBurst() => RaycastTarget = false;

    /// <summary>True from <see cref="Play"/> until the last sparkle has faded.</summary>
    public bool IsPlaying => m_fTimer >= 0f;

    public void Play()
    {
        var rnd = Host.EffectsRandom;
        var n = Math.Clamp(m_nCount, 0, MaxSparks);
        for (var i = 0; i < n; i++)
        {
            // Evenly round the circle with a little jitter, so a burst never leaves a gap.
            var angle = ((i + ((float)rnd.NextDouble() * 0.6f)) / Math.Max(n, 1)) * MathF.Tau;
            m_Sparks[i] = (angle, 0.55f + ((float)rnd.NextDouble() * 0.45f), 0.6f + ((float)rnd.NextDouble() * 0.6f), rnd.Next(Math.Max(m_Colours.Length, 1)), i % 2 == 0);
        }

        m_fTimer = 0f;
        m_nPlays++;
        Visible = true;
    }

    public void Stop()
    {
        m_fTimer = -1f;
        Visible = false;
    }

    protected override void OnEnable()
    {
        if (!IsPlaying)
        {
            Visible = false;
        }
    }

    protected override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        m_fTimer += m_bUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (m_fTimer >= m_fDuration)
        {
            Stop();
        }
    }

    [ThreadStatic]
    private static Vector2[]? t_Star;

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        if (!IsPlaying || m_Colours.Length == 0)
        {
            return;
        }

        var r = dc.PixelRect;
        var side = MathF.Min(r.Width, r.Height);
        var t = Math.Clamp(m_fTimer / MathF.Max(m_fDuration, 0.0001f), 0f, 1f);
        var travel = 1f - ((1f - t) * (1f - t) * (1f - t));
        var fade = t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f);
        var n = Math.Clamp(m_nCount, 0, MaxSparks);
        var ctx = dc.Render;
        for (var i = 0; i < n; i++)
        {
            var s = m_Sparks[i];
            var dir = new Vector2(MathF.Cos(s.Angle), MathF.Sin(s.Angle));
            var p = r.Center + (dir * side * 0.5f * m_fReach * s.Speed * travel);
            var size = side * m_fSparkSize * s.Size * (1f - (0.6f * t));
            var colour = Multiply(m_Colours[s.Colour % m_Colours.Length], dc.GroupAlpha * fade);
            if (s.Star)
            {
                var pts = t_Star ??= new Vector2[8];
                for (var k = 0; k < 8; k++)
                {
                    var a = (k * MathF.PI / 4f) + (t * 3f);
                    var len = k % 2 == 0 ? size * 0.5f : size * 0.18f;
                    pts[k] = p + new Vector2(MathF.Cos(a) * len, MathF.Sin(a) * len);
                }

                ctx.FillPolygon(pts, colour);
            }
            else
            {
                ctx.FillCircle(p, size * 0.22f, colour);
            }
        }
    }
}

/// <summary>A round green badge with a white tick: something is done.</summary>
public class cTickBadge : UIGraphic
{
    // Deep enough under the white tick to read at better than 4.5:1.
    private static readonly Color Deep = Color.FromHex("#2A7D45");

    [ThreadStatic]
    private static Vector2[]? t_Tick;

    public cTickBadge() => RaycastTarget = false;

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        var r = dc.PixelRect;
        var side = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        var ctx = dc.Render;
        ctx.FillCircle(c, side * 0.5f, Multiply(Grass, dc.GroupAlpha));
        ctx.FillCircle(c, side * 0.42f, Multiply(Deep, dc.GroupAlpha));
        var tick = t_Tick ??= new Vector2[3];
        tick[0] = c + (new Vector2(-0.22f, 0.02f) * side);
        tick[1] = c + (new Vector2(-0.06f, -0.16f) * side);
        tick[2] = c + (new Vector2(0.24f, 0.18f) * side);
        ctx.Stroke(tick, side * 0.11f, false, Multiply(Color.White, dc.GroupAlpha));
    }
}
