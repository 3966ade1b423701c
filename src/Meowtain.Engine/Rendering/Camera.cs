using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Rendering;

/// <summary>
/// An orthographic camera looking down -z, y up. <see cref="OrthographicSize"/> is half the
/// visible height in world units. Screen points are pixels with the origin at the bottom left;
/// viewport points run 0..1.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = Color.FromHex("#87CEEB");

    /// <summary>Cameras draw in ascending depth; the deepest enabled one is the main camera.</summary>
    public int Depth { get; set; }

    public int PixelWidth => Host.ScreenWidth;

    public int PixelHeight => Host.ScreenHeight;

    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>
    /// The narrowest shape the view keeps (width over height; 0: none). On a screen narrower than
    /// this the camera shows more height instead of less width, so nothing at the sides is cut off.
    /// </summary>
    public float MinAspect { get; set; }

    /// <summary>
    /// Rows of pixels at the screen's bottom that something opaque covers (a banner), 0 for none.
    /// The part of the screen above them still shows at least what the orthographic size asks for
    /// about the camera's position (the whole height, the least width): where the screen's extra
    /// height leaves room the view only slides down, and where it does not the view is laid out
    /// above them as on a whole screen. Either way it carries on beneath them at the same scale.
    /// </summary>
    public float BottomInset { get; set; }

    // The covered rows, kept to less than half the screen.
    private float Inset => BottomInset > 0f && PixelHeight > 0 && OrthographicSize > 0f ? MathF.Min(BottomInset, PixelHeight * 0.5f) : 0f;

    // Half the visible height with nothing covered.
    private float BareHalfHeight => MinAspect > 0f && Aspect < MinAspect ? OrthographicSize * MinAspect / Aspect : OrthographicSize;

    /// <summary>Half the visible height in world units: the orthographic size, grown on a screen narrower than <see cref="MinAspect"/> (or over covered rows).</summary>
    public float ViewHalfHeight
    {
        get
        {
            var bare = BareHalfHeight;
            var inset = Inset;
            if (inset <= 0f)
            {
                return bare;
            }

            // The scale is the bare one unless the rows above the cover are too few for the whole size.
            var scale = MathF.Min(PixelHeight / (2f * bare), (PixelHeight - inset) / (2f * OrthographicSize));
            return PixelHeight / (2f * scale);
        }
    }

    /// <summary>The world point at the screen's centre: the camera's position, or lower over covered rows at the bottom.</summary>
    public Vector2 ViewCentre
    {
        get
        {
            var c = Transform.Position;
            var inset = Inset;
            if (inset <= 0f)
            {
                return c;
            }

            // The top stays where it is unless the size's foot would fall under the cover.
            var half = ViewHalfHeight;
            var above = (PixelHeight - inset) * 2f * half / PixelHeight;
            var top = MathF.Min(c.Y + BareHalfHeight, c.Y - OrthographicSize + above);
            return new Vector2(c.X, top - half);
        }
    }

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => ViewHalfHeight * Aspect;

    public float PixelsPerUnit => ViewHalfHeight <= 0 ? 1f : PixelHeight / (2f * ViewHalfHeight);

    public Rect WorldBounds
    {
        get
        {
            var c = ViewCentre;
            return Rect.FromCenter(c, new Vector2(HalfWidth * 2f, ViewHalfHeight * 2f));
        }
    }

    public Vector2 WorldToViewportPoint(Vector2 world)
    {
        var c = ViewCentre;
        return new Vector2(
            ((world.X - c.X) / (2f * HalfWidth)) + 0.5f,
            ((world.Y - c.Y) / (2f * ViewHalfHeight)) + 0.5f);
    }

    public Vector2 ViewportToWorldPoint(Vector2 viewport)
    {
        var c = ViewCentre;
        return new Vector2(
            c.X + ((viewport.X - 0.5f) * 2f * HalfWidth),
            c.Y + ((viewport.Y - 0.5f) * 2f * ViewHalfHeight));
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector2 ScreenToWorldPoint(Vector2 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector2 ViewportToScreenPoint(Vector2 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight);

    public Vector2 ScreenToViewportPoint(Vector2 screen) =>
        new(PixelWidth == 0 ? 0 : screen.X / PixelWidth, PixelHeight == 0 ? 0 : screen.Y / PixelHeight);
}
