using Meowtain.Engine.Mathematics;

namespace Meowtain.Engine.Rendering;

/// <summary>
/// Nine-slice layout: four fixed borders around a stretching centre. <see cref="Slices"/> cuts a
/// destination rectangle into its nine parts (borders shrink evenly when the rectangle is smaller
/// than they are); <see cref="DrawTexture"/> draws a texture that way.
/// </summary>
public readonly record struct NineSlice(float Left, float Right, float Bottom, float Top)
{
    public static NineSlice Uniform(float border) => new(border, border, border, border);

    /// <summary>The nine rectangles, row by row from the bottom left: [0..2] bottom, [3..5] middle, [6..8] top.</summary>
    public Rect[] Slices(Rect dest)
    {
        var (l, r) = Fit(Left, Right, dest.Width);
        var (b, t) = Fit(Bottom, Top, dest.Height);
        float[] xs = [dest.X, dest.X + l, dest.XMax - r, dest.XMax];
        float[] ys = [dest.Y, dest.Y + b, dest.YMax - t, dest.YMax];
        var result = new Rect[9];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                result[(row * 3) + col] = Rect.FromMinMax(new System.Numerics.Vector2(xs[col], ys[row]), new System.Numerics.Vector2(xs[col + 1], ys[row + 1]));
            }
        }

        return result;
    }

    /// <summary>The stretching centre of a destination rectangle.</summary>
    public Rect Centre(Rect dest) => Slices(dest)[4];

    /// <summary>
    /// Draws a texture nine-sliced into <paramref name="dest"/>; the borders are in destination units
    /// and <paramref name="sourceBorders"/> gives the same borders as fractions of the texture (0..1).
    /// </summary>
    public void DrawTexture(RenderContext ctx, Backends.TextureHandle texture, Rect dest, NineSlice sourceBorders, Color tint)
    {
        var d = Slices(dest);
        var s = sourceBorders.Slices(Rect.FromMinMax(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One));
        for (var i = 0; i < 9; i++)
        {
            var q = d[i];
            if (q.Width <= 0 || q.Height <= 0)
            {
                continue;
            }

            // Texture rows run top-down while slices run bottom-up.
            var uv = s[i];
            var flipped = Rect.FromMinMax(new System.Numerics.Vector2(uv.X, 1f - uv.YMax), new System.Numerics.Vector2(uv.XMax, 1f - uv.Y));
            ctx.Texture(texture, q.Min, new System.Numerics.Vector2(q.XMax, q.Y), q.Max, new System.Numerics.Vector2(q.X, q.YMax), flipped, tint);
        }
    }

    private static (float A, float B) Fit(float a, float b, float size)
    {
        a = MathF.Max(0, a);
        b = MathF.Max(0, b);
        var sum = a + b;
        if (sum <= size || sum <= 0)
        {
            return (a, b);
        }

        var k = size / sum;
        return (a * k, b * k);
    }
}
