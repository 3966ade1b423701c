/*
 * Paints a gift, a star or a video picture into the largest centred square of its rectangle.
 * DrawGraphic works out that square, the line width and the faded outline colour, then passes them
 * to the method for m_Icon. Shapes are laid out as fractions of the square's side, and later ones
 * cover earlier ones, so the order of the draw calls matters.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.UI;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.ui;

/// <summary>A small picture drawn in its rectangle from flat shapes with a soft outline: a gift, a star or a video.</summary>
public class cPageIcon : UIGraphic
{
    public enum eIcon
    {
        GIFT,
        STAR,
        VIDEO,
    }

    public eIcon m_Icon;

    /// <summary>
    /// Star's corner buffer, kept so that drawing need not allocate one each time. Star creates it
    /// on first use, because a field initializer would run for one thread only.
    /// </summary>
    [ThreadStatic]
    private static Vector2[]? t_Points;

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        var r = dc.PixelRect;
        var side = MathF.Min(r.Width, r.Height);
        var box = Rect.FromCenter(r.Center, new Vector2(side));
        var a = dc.GroupAlpha;
        var ctx = dc.Render;
        // 4.5% of the side but at least 1: a side of 100 gives 4.5, a side of 20 gives 0.9, raised
        // to 1.
        var line = MathF.Max(1f, side * 0.045f);
        var outline = Multiply(CatOutline, a);
        switch (m_Icon)
        {
            case eIcon.GIFT:
                Gift(ctx, box, line, outline, a);
                break;
            case eIcon.STAR:
                Star(ctx, box.Center, side * 0.5f, line, outline, a);
                break;
            default:
                Video(ctx, box, line, outline, a);
                break;
        }
    }

    private void Gift(Meowtain.Engine.Rendering.RenderContext ctx, Rect box, float line, Color outline, float a)
    {
        var s = box.Width;
        // With a side of 100 the body spans 4 to 56 in height and the lid 54 to 74; the overlap of
        // 2 avoids a gap.
        var body = new Rect(box.X + (s * 0.12f), box.Y + (s * 0.04f), s * 0.76f, s * 0.52f);
        var lid = new Rect(box.X + (s * 0.06f), body.YMax - (s * 0.02f), s * 0.88f, s * 0.2f);
        var ribbon = Multiply(Gold, a);
        // The bow: two loops over the lid.
        var bowY = lid.YMax + (s * 0.07f);
        ctx.FillEllipse(new Vector2(box.Center.X - (s * 0.13f), bowY), new Vector2(s * 0.14f, s * 0.09f), 25f, outline);
        ctx.FillEllipse(new Vector2(box.Center.X + (s * 0.13f), bowY), new Vector2(s * 0.14f, s * 0.09f), -25f, outline);
        ctx.FillEllipse(new Vector2(box.Center.X - (s * 0.13f), bowY), new Vector2((s * 0.14f) - line, (s * 0.09f) - line), 25f, ribbon);
        ctx.FillEllipse(new Vector2(box.Center.X + (s * 0.13f), bowY), new Vector2((s * 0.14f) - line, (s * 0.09f) - line), -25f, ribbon);
        Boxed(ctx, body, s * 0.06f, Multiply(Coral, a), line, outline);
        Boxed(ctx, lid, s * 0.06f, Multiply(Coral, a), line, outline);
        var strip = s * 0.14f;
        // Shortened by the line width at both ends, so the ribbon leaves the outlines stroked by
        // Boxed visible.
        ctx.FillRoundedRect(new Rect(box.Center.X - (strip * 0.5f), body.Y + line, strip, body.Height - (line * 2f)), 0f, ribbon);
        ctx.FillRoundedRect(new Rect(box.Center.X - (strip * 0.5f), lid.Y + line, strip, lid.Height - (line * 2f)), 0f, ribbon);
        ctx.FillCircle(new Vector2(box.Center.X, lid.YMax), s * 0.07f, outline);
        ctx.FillCircle(new Vector2(box.Center.X, lid.YMax), (s * 0.07f) - line, ribbon);
    }

    private static void Boxed(Meowtain.Engine.Rendering.RenderContext ctx, Rect rect, float radius, Color fill, float line, Color outline)
    {
        ctx.FillRoundedRect(rect, radius, fill);
        ctx.StrokeRoundedRect(rect, radius, line, outline);
    }

    private void Star(Meowtain.Engine.Rendering.RenderContext ctx, Vector2 centre, float radius, float line, Color outline, float a)
    {
        var pts = t_Points ??= new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = (MathF.PI * 0.5f) + (i * MathF.PI / 5f);
            // Even corners are tips, odd ones notches, 36 degrees apart. With radius 50, corner 0
            // is 50 straight up and corner 1 is 24 away at 126 degrees.
            var len = i % 2 == 0 ? radius : radius * 0.48f;
            pts[i] = centre + new Vector2(MathF.Cos(angle) * len, MathF.Sin(angle) * len);
        }

        ctx.FillPolygon(pts, Multiply(Gold, a));
        ctx.Stroke(pts, line, true, outline);
    }

    private void Video(Meowtain.Engine.Rendering.RenderContext ctx, Rect box, float line, Color outline, float a)
    {
        var s = box.Width;
        var screen = new Rect(box.X + (s * 0.05f), box.Y + (s * 0.18f), s * 0.9f, s * 0.64f);
        Boxed(ctx, screen, s * 0.12f, Multiply(Cream, a), line, outline);
        // The triangle's corners average h/5 left of c. With a side of 100 that is 3.6, which this
        // shift of 3 nearly cancels.
        var c = screen.Center + new Vector2(s * 0.03f, 0f);
        var h = s * 0.18f;
        Span<Vector2> tri = [c + new Vector2(-h * 0.8f, h), c + new Vector2(-h * 0.8f, -h), c + new Vector2(h, 0f)];
        ctx.FillConvex(tri, Multiply(Coral, a));
    }
}
