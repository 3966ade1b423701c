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
    /// The view is laid out on the screen above them, as if it were the whole screen (its size,
    /// its <see cref="MinAspect"/>, centred on the camera's position), and carries on below them
    /// at the same scale, so what stands at the view's foot is not hidden.
    /// </summary>
    public float BottomInset { get; set; }

    // The covered rows, kept to less than half the screen.
    private float Inset => BottomInset > 0f && PixelHeight > 0 ? MathF.Min(BottomInset, PixelHeight * 0.5f) : 0f;

    /// <summary>Half the visible height in world units: the orthographic size, grown on a screen narrower than <see cref="MinAspect"/>.</summary>
    public float ViewHalfHeight
    {
        get
        {
            var inset = Inset;
            if (inset <= 0f)
            {
                return MinAspect > 0f && Aspect < MinAspect ? OrthographicSize * MinAspect / Aspect : OrthographicSize;
            }

            // The size is the part above the covered rows'; the whole screen is taller by their share.
            var above = PixelHeight - inset;
            var aspect = PixelWidth / above;
            var half = MinAspect > 0f && aspect < MinAspect ? OrthographicSize * MinAspect / aspect : OrthographicSize;
            return half * PixelHeight / above;
        }
    }

    /// <summary>The world point at the screen's centre: the camera's position, lowered under covered rows at the bottom.</summary>
    public Vector2 ViewCentre
    {
        get
        {
            var c = Transform.Position;
            var inset = Inset;
            return inset <= 0f ? c : new Vector2(c.X, c.Y - (inset / PixelsPerUnit * 0.5f));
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
