/*
 * Draws a mission's sign on a cream badge and picks which sign to draw. The component holds the
 * icon choice: Refresh asks the mission manager for the icon at the stored index and keeps it in
 * m_Icon, and each draw reads only that field. Drawing is handed to the static cMissionIconArt,
 * which keeps no state between calls and works from the rectangle, icon and opacity it is given. A
 * change to the index or the flag therefore shows only after Refresh has run.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.goals;
using static Meowtain.Game.ui.cPalette;
using eMissionIcon = Meowtain.Game.gameplay.goals.cMissionManager.eMissionIcon;

namespace Meowtain.Game.ui.missions;

/// <summary>
/// A mission's icon: a cream badge with the mission's sign drawn in flat shapes. It shows the icon
/// of mission <see cref="m_iMissionIndex"/> of the mission list, or always the selected mission's
/// with <see cref="m_bCurrentMission"/>; without one it keeps the sign it has.
/// </summary>
public class cMissionIcon : UIGraphic
{
    /// <summary>
    /// The sign drawn until a Refresh finds another; a failed lookup leaves it as it is.
    /// </summary>
    public eMissionIcon m_Icon = eMissionIcon.REACH_X_HEIGHT;
    public bool m_bCurrentMission;
    public int m_iMissionIndex = -1;

    public void SetMissionIndex(int index)
    {
        m_iMissionIndex = index;
        Refresh();
    }

    public void Refresh()
    {
        // The flag wins over any index: -1 replaces the stored one, so a value just given to
        // SetMissionIndex is lost while the flag is set.
        if (m_bCurrentMission)
        {
            m_iMissionIndex = -1;
        }

        // With no mission manager, or no icon for the index, the pattern fails and the previous
        // sign stays.
        if (Main.Registry.MissionManager?.GetMissionIcon(m_iMissionIndex) is { } icon)
        {
            m_Icon = icon;
        }
    }

    /// <summary>Keeps the colour and sets the opacity.</summary>
    public void SetAlpha(float amount) => Alpha = amount;

    /// <summary>
    /// Only the opacity is passed on, so tinting this graphic does not recolour the sign. The clamp
    /// makes an Alpha of 1.5 count as 1, and a group at 0.5 still draws at 0.5.
    /// </summary>
    protected override void DrawGraphic(in UIDrawContext dc) => cMissionIconArt.Draw(dc.Render, dc.PixelRect, m_Icon, dc.GroupAlpha * Math.Clamp(Alpha, 0f, 1f));
}

/// <summary>The drawings of the mission icons, in a square of any size (y up).</summary>
public static class cMissionIconArt
{
    private static readonly Color Ice = Color.FromHex("#9FD8EF");
    private static readonly Color Slash = Color.FromHex("#E0605A");

    public static void Draw(RenderContext ctx, Rect rect, eMissionIcon icon, float alpha = 1f)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var side = MathF.Min(rect.Width, rect.Height);
        var c = rect.Center;
        // Shapes are laid out in units of a hundredth of the shorter side, from the centre. In a
        // 200 by 120 rectangle u is 1.2, so P(10, 0) lies 12 pixels right of the centre.
        var u = side / 100f;
        // Multiplies the colour's own opacity instead of replacing it, so a translucent colour
        // stays translucent in proportion.
        Color A(Color col) => col.WithAlpha(col.A * alpha);
        Vector2 P(float x, float y) => c + new Vector2(x * u, y * u);
        void Box(float x, float y, float w, float h, Color col, float r = 4f) =>
            ctx.FillRoundedRect(Rect.FromCenter(P(x, y), new Vector2(w * u, h * u)), r * u, A(col));
        // An upward arrow whose head starts at y: the head reaches y + 20 and the shaft goes down
        // to y - 28.
        void Up(float x, float y, Color col)
        {
            ctx.FillConvex([P(x - 16f, y), P(x + 16f, y), P(x, y + 20f)], A(col));
            Box(x, y - 14f, 10f, 28f, col, 2f);
        }

        void Bar(float x0, float x1, float y, Color col) => ctx.Line(P(x0, y), P(x1, y), 5f * u, A(col));

        // The badge spans 96 of the 100 units, so signs should stay within 48 of the centre. It is
        // drawn before the sign, as later shapes cover earlier ones.
        var badge = Rect.FromCenter(c, new Vector2(side * 0.96f, side * 0.96f));
        ctx.FillRoundedRect(badge, side * 0.22f, A(Cream));
        ctx.StrokeRoundedRect(badge, side * 0.22f, 4f * u, A(Outline));
        switch (icon)
        {
            case eMissionIcon.REACH_X_HEIGHT:
                Up(0f, 2f, Orange);
                Bar(-34f, 34f, 32f, Grass);
                break;
            case eMissionIcon.HIGH_GRAVITY:
                ctx.FillConvex([P(-24f, -6f), P(24f, -6f), P(16f, 26f), P(-16f, 26f)], A(Navy));
                ctx.StrokeCircle(P(0f, 30f), 8f * u, 4f * u, A(Navy));
                ctx.FillConvex([P(-14f, -18f), P(14f, -18f), P(0f, -36f)], A(Orange));
                break;
            case eMissionIcon.SPECIFIC_SHAPES_HEIGHT:
                Box(0f, -24f, 26f, 18f, Orange);
                Box(0f, -4f, 26f, 18f, Grass);
                Box(0f, 16f, 26f, 18f, Navy);
                Bar(-34f, 34f, 32f, Grass);
                break;
            case eMissionIcon.SLIPPY_SHAPES:
                Box(0f, 6f, 40f, 34f, Ice, 8f);
                Bar(-30f, -4f, -22f, Navy);
                Bar(4f, 30f, -30f, Navy);
                break;
            case eMissionIcon.SMALL_SHAPES:
                ctx.FillCircle(P(0f, -10f), 12f * u, A(Orange));
                ctx.StrokeCircle(P(0f, 0f), 32f * u, 3f * u, A(GreyBlueDark));
                break;
            case eMissionIcon.BIG_SHAPES:
                ctx.FillCircle(P(0f, 0f), 32f * u, A(Orange));
                break;
            case eMissionIcon.BOUNCY_SHAPES:
                // The ball's bounces: two arcs off the ground, the second lower.
                Span<Vector2> arc = stackalloc Vector2[13];
                for (var i = 0; i < arc.Length; i++)
                {
                    var t = i / (float)(arc.Length - 1);
                    var x = -34f + (t * 50f);
                    // Each half of t is one parabola that is zero at both ends. The first peaks at
                    // 1 when t is 0.25 (y = -20 + 44 = 24), the second at 0.3 when t is 0.75 (y =
                    // -6.8). With 13 points, i = 3, 6 and 9 hit the first peak, the landing and
                    // the second peak exactly.
                    var hop = t < 0.5f ? 4f * t * (1f - (2f * t)) * 2f : 4f * (t - 0.5f) * (1f - t) * 1.2f;
                    arc[i] = P(x, -20f + (hop * 44f));
                }

                ctx.Stroke(arc, 4f * u, false, A(Navy));
                ctx.FillCircle(P(22f, -8f), 12f * u, A(Orange));
                Bar(-34f, 34f, -28f, Grass);
                break;
            case eMissionIcon.AWKWARD_SHAPES:
                // This outline has inward corners, at (6, 4) and (-10, -2), so it goes to
                // FillPolygon and not to FillConvex like the other shapes.
                ctx.FillPolygon([P(-26f, -24f), P(22f, -28f), P(30f, 0f), P(6f, 4f), P(14f, 28f), P(-20f, 20f), P(-10f, -2f)], A(Orange));
                break;
            case eMissionIcon.STRAIGHT_SHAPES:
                Box(0f, -20f, 56f, 14f, Orange);
                Box(0f, 0f, 56f, 14f, Grass);
                Box(0f, 20f, 56f, 14f, Navy);
                break;
            case eMissionIcon.X_SHAPES_BEFORE_Y_HEIGHT:
                Box(-14f, -24f, 24f, 16f, Orange);
                Box(14f, -24f, 24f, 16f, Grass);
                Box(0f, -6f, 24f, 16f, Navy);
                // Five dashes 9 long with gaps of 7, starting at -34, -18, -2, 14 and 30; the last
                // ends at 39, still on the badge.
                for (var x = -34f; x < 34f; x += 16f)
                {
                    Bar(x, x + 9f, 22f, Slash);
                }

                break;
            case eMissionIcon.REACH_X_USING_Y_SHAPES:
                Up(-12f, 6f, Orange);
                for (var i = 0; i < 3; i++)
                {
                    ctx.FillCircle(P(24f, -22f + (i * 20f)), 6f * u, A(Navy));
                }

                break;
            case eMissionIcon.NO_ROTATING:
                ctx.StrokeCircle(P(0f, 0f), 24f * u, 6f * u, A(Navy));
                ctx.FillConvex([P(16f, 14f), P(34f, 14f), P(25f, 0f)], A(Navy));
                ctx.Line(P(-30f, -30f), P(30f, 30f), 7f * u, A(Slash));
                break;
            case eMissionIcon.AUTO_DROP:
                ctx.FillCircle(P(0f, 0f), 30f * u, A(Navy));
                // The cream disc covers the middle of the navy one and leaves a ring 6 units wide;
                // the hands must come after it.
                ctx.FillCircle(P(0f, 0f), 24f * u, A(Cream));
                ctx.Line(P(0f, 0f), P(0f, 18f), 5f * u, A(Navy));
                ctx.Line(P(0f, 0f), P(13f, -6f), 5f * u, A(Orange));
                break;
            case eMissionIcon.NO_CHECKPOINTS:
                ctx.Line(P(-18f, -32f), P(-18f, 30f), 5f * u, A(Navy));
                ctx.FillConvex([P(-16f, 30f), P(24f, 18f), P(-16f, 6f)], A(Orange));
                // Drawn last so that the stroke crosses over the flag.
                ctx.Line(P(-30f, -30f), P(30f, 30f), 7f * u, A(Slash));
                break;
            // An icon without a case shows the bare badge.
            default:
                break;
        }
    }
}
