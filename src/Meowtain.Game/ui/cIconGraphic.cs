/*
 * Draws one of a fixed set of icons from filled bars, triangles, ellipses and circles, without a
 * texture. DrawGraphic takes the shorter side and the centre of the element's pixel rectangle, and
 * the case for m_Icon places each shape as a fraction of that side from that centre. Icons
 * therefore keep their proportions at any element size; positive y points up in these offsets.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.UI;

namespace Meowtain.Game.ui;

/// <summary>A small drawn icon that fills its element: bold flat strokes in the graphic's colour.</summary>
public class cIconGraphic : UIGraphic
{
    public enum eIcon
    {
        PAUSE,
        PLAY,
        HOME,
        ARROW_LEFT,
        ARROW_RIGHT,
        ARROW_DOWN,
        SWAP,
        PAW,
    }

    public eIcon m_Icon;

    public cIconGraphic()
    {
        // Touches pass the icon by, so one laid over a button does not take the button's taps.
        RaycastTarget = false;
    }

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        var r = dc.PixelRect;
        var c = DrawColor(dc.GroupAlpha);
        // The shorter side sets the scale: in a 100 x 60 element s is 60, and the icon sits
        // centred without stretching.
        var s = MathF.Min(r.Width, r.Height);
        var o = r.Center;
        var render = dc.Render;
        switch (m_Icon)
        {
            case eIcon.PAUSE:
                {
                    // With s at 100 each bar is 22 wide and 72 high; centres 20 either side of the
                    // middle leave a gap of 18.
                    var bar = new Vector2(s * 0.22f, s * 0.72f);
                    render.FillRoundedRect(Rect.FromCenter(o - new Vector2(s * 0.2f, 0f), bar), s * 0.08f, c);
                    render.FillRoundedRect(Rect.FromCenter(o + new Vector2(s * 0.2f, 0f), bar), s * 0.08f, c);
                    break;
                }

            case eIcon.PLAY:
                render.FillConvex([o + new Vector2(-s * 0.26f, s * 0.36f), o + new Vector2(s * 0.36f, 0f), o + new Vector2(-s * 0.26f, -s * 0.36f)], c);
                break;
            case eIcon.HOME:
                {
                    // A roof over a little house with a door cut out of it.
                    render.FillConvex([o + new Vector2(-s * 0.46f, s * 0.02f), o + new Vector2(0f, s * 0.44f), o + new Vector2(s * 0.46f, s * 0.02f)], c);
                    // The walls reach up to 0.06 while the roof's base lies at 0.02, so the two
                    // overlap and no seam shows.
                    render.FillRoundedRect(Rect.FromMinMax(o + new Vector2(-s * 0.32f, -s * 0.4f), o + new Vector2(s * 0.32f, s * 0.06f)), s * 0.05f, c);
                    break;
                }

            case eIcon.ARROW_LEFT:
            case eIcon.ARROW_RIGHT:
                {
                    // The sign makes both arrows from one set of offsets: the tip lands 0.46 right
                    // or left, and the shaft, ending at 0.155, runs past the head's base at 0.08.
                    var d = m_Icon == eIcon.ARROW_RIGHT ? 1f : -1f;
                    render.FillRoundedRect(Rect.FromCenter(o - new Vector2(d * s * 0.12f, 0f), new Vector2(s * 0.55f, s * 0.2f)), s * 0.08f, c);
                    render.FillConvex([o + new Vector2(d * s * 0.08f, s * 0.34f), o + new Vector2(d * s * 0.46f, 0f), o + new Vector2(d * s * 0.08f, -s * 0.34f)], c);
                    break;
                }

            case eIcon.ARROW_DOWN:
                render.FillRoundedRect(Rect.FromCenter(o + new Vector2(0f, s * 0.12f), new Vector2(s * 0.2f, s * 0.55f)), s * 0.08f, c);
                render.FillConvex([o + new Vector2(-s * 0.34f, -s * 0.08f), o + new Vector2(s * 0.34f, -s * 0.08f), o + new Vector2(0f, -s * 0.46f)], c);
                break;
            case eIcon.SWAP:
                {
                    // Two arrows chasing each other.
                    render.FillRoundedRect(Rect.FromCenter(o + new Vector2(-s * 0.06f, s * 0.18f), new Vector2(s * 0.56f, s * 0.14f)), s * 0.06f, c);
                    render.FillConvex([o + new Vector2(s * 0.2f, s * 0.4f), o + new Vector2(s * 0.46f, s * 0.18f), o + new Vector2(s * 0.2f, -s * 0.04f)], c);
                    // The second arrow is the first with its offsets negated, a half turn about
                    // the centre.
                    render.FillRoundedRect(Rect.FromCenter(o + new Vector2(s * 0.06f, -s * 0.18f), new Vector2(s * 0.56f, s * 0.14f)), s * 0.06f, c);
                    render.FillConvex([o + new Vector2(-s * 0.2f, s * 0.04f), o + new Vector2(-s * 0.46f, -s * 0.18f), o + new Vector2(-s * 0.2f, -s * 0.4f)], c);
                    break;
                }

            case eIcon.PAW:
                {
                    render.FillEllipse(o + new Vector2(0f, -s * 0.14f), new Vector2(s * 0.24f, s * 0.2f), 0f, c);
                    // Toe centres as fractions of s: the outer two at height 0.1, the inner two at
                    // 0.3, which arches them over the pad.
                    foreach (var (x, y) in new[] { (-0.3f, 0.1f), (-0.11f, 0.3f), (0.11f, 0.3f), (0.3f, 0.1f) })
                    {
                        render.FillCircle(o + new Vector2(x * s, y * s), s * 0.1f, c);
                    }

                    break;
                }

            default:
                break;
        }
    }
}
