using System.Numerics;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.UI;

namespace Meowtain.Game.ui.friends;

/// <summary>
/// A player's picture drawn as a disc: the texture is cut into thin horizontal slices whose
/// widths follow the circle, so whatever shape the picture has, only its round middle shows,
/// over any background. A ring in the outline colour softens the stepped edge. Without a
/// texture it draws a plain disc in <see cref="m_EmptyColour"/>.
/// </summary>
public sealed class cRoundAvatarImage : UIGraphic
{
    private readonly List<Vector2> m_Ring = new(72);

    public TextureHandle Texture { get; set; } = TextureHandle.None;

    public float m_OutlineWidth = 6f;
    public Color m_OutlineColour = cPalette.Outline;
    public Color m_EmptyColour = cPalette.Strip;

    public cRoundAvatarImage()
    {
        RaycastTarget = false;
    }

    /// <summary>The slices a disc of this many pixels across is cut into: about one per pixel and a half, 16 to 128.</summary>
    public static int SliceCount(float pixelHeight) => Math.Clamp((int)MathF.Ceiling(pixelHeight / 1.5f), 16, 128);

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        var r = dc.PixelRect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        // A square picture in the middle of the element, whatever its shape.
        var d = MathF.Min(r.Width, r.Height);
        var centre = r.Center;
        var radius = d * 0.5f;
        var colour = DrawColor(dc.GroupAlpha);
        var ctx = dc.Render;
        if (!Texture.IsValid)
        {
            ctx.FillEllipse(centre, new Vector2(radius, radius), 0f, Multiply(m_EmptyColour, dc.GroupAlpha));
        }
        else
        {
            var slices = SliceCount(d);
            var step = d / slices;
            for (var i = 0; i < slices; i++)
            {
                var y0 = centre.Y - radius + (i * step);
                var y1 = y0 + step;
                // The slice's half-width at its middle keeps the outline round on both sides of each step.
                var mid = (y0 + y1) * 0.5f - centre.Y;
                var half = MathF.Sqrt(MathF.Max(0f, (radius * radius) - (mid * mid)));
                if (half <= 0f)
                {
                    continue;
                }

                float x0 = centre.X - half, x1 = centre.X + half;
                // Texture v runs downwards from the top; the pixel rect's y runs up.
                var u0 = (x0 - (centre.X - radius)) / d;
                var u1 = (x1 - (centre.X - radius)) / d;
                var v0 = 1f - ((y1 - (centre.Y - radius)) / d);
                var v1 = 1f - ((y0 - (centre.Y - radius)) / d);
                ctx.Texture(Texture, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1), new Rect(u0, v0, u1 - u0, v1 - v0), colour);
            }
        }

        if (m_OutlineWidth > 0f)
        {
            var w = m_OutlineWidth * MathF.Min(dc.PixelScale.X, dc.PixelScale.Y);
            m_Ring.Clear();
            for (var i = 0; i < 64; i++)
            {
                var a = i * MathF.Tau / 64;
                m_Ring.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius - (w * 0.5f)));
            }

            ctx.Stroke(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Ring), w, closed: true, Multiply(m_OutlineColour, dc.GroupAlpha));
        }
    }
}
