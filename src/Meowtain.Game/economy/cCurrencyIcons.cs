using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Backends;

namespace Meowtain.Game.economy;

/// <summary>The three icon sizes of one currency, found by the currency's name.</summary>
public sealed class cCurrencyIcons
{
    public string m_CurrencyName = string.Empty;
    public TextureHandle m_IconSmall;
    public TextureHandle m_IconMedium;
    public TextureHandle m_IconLarge;

    public string GetCurrencyName() => m_CurrencyName;

    public TextureHandle GetIconSmall() => m_IconSmall;

    public TextureHandle GetIconMedium() => m_IconMedium;

    public TextureHandle GetIconLarge() => m_IconLarge;

    /// <summary>The icon of that size; null for a value that is no size.</summary>
    public TextureHandle? GetCurrencyIcon(cLuxStoreManager.eCurrencyIconSizes size) => size switch
    {
        cLuxStoreManager.eCurrencyIconSizes.CURRENCY_ICON_SMALL => m_IconSmall,
        cLuxStoreManager.eCurrencyIconSizes.CURRENCY_ICON_MEDIUM => m_IconMedium,
        cLuxStoreManager.eCurrencyIconSizes.CURRENCY_ICON_LARGE => m_IconLarge,
        _ => null,
    };
}

/// <summary>
/// Paints the currency icons: a gold coin with a paw print and a brass locker key, each with a
/// soft dark outline, as straight-alpha RGBA pixels (rows from the top), smoothed at the edges.
/// </summary>
public static class cCurrencyIconPainter
{
    /// <summary>Edge lengths in pixels of the small, medium and large icons.</summary>
    public static readonly int[] Sizes = [48, 96, 192];

    private static readonly Vector4 CoinEdge = Rgb(0x7A, 0x4E, 0x0E);
    private static readonly Vector4 CoinRim = Rgb(0xF0, 0xB0, 0x1E);
    private static readonly Vector4 CoinFace = Rgb(0xFF, 0xD4, 0x4E);
    private static readonly Vector4 CoinPaw = Rgb(0xD9, 0x8E, 0x10);
    private static readonly Vector4 KeyEdge = Rgb(0x4A, 0x3A, 0x5E);
    private static readonly Vector4 KeyBody = Rgb(0xE9, 0xBE, 0x48);
    private static readonly Vector4 KeyShade = Rgb(0xC8, 0x95, 0x26);
    private static readonly Vector4 Shine = new(1f, 1f, 1f, 0.55f);

    // The icons' pictures painted ahead on a worker thread, for the next icons made to take.
    private static readonly WorkAhead<byte[][]> s_Ahead = new();
    private const string AheadKey = "currency icons";

    /// <summary>
    /// Starts painting the icons' pictures on a worker thread (they need no backend), for the next
    /// <see cref="CreateIcons"/> to take instead of painting them again.
    /// </summary>
    public static void PaintAhead() => s_Ahead.Start(AheadKey, PaintAll);

    /// <summary>Builds the coin and key icons in their three sizes as textures of the backend.</summary>
    public static List<cCurrencyIcons> CreateIcons(IBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var pictures = s_Ahead.Take(AheadKey) ?? PaintAll();
        return
        [
            Icons(backend, "Coins", pictures.AsSpan(0, Sizes.Length)),
            Icons(backend, "Locker Keys", pictures.AsSpan(Sizes.Length, Sizes.Length)),
        ];
    }

    public static byte[] Coin(int size) => Paint(size, CoinPixel);

    public static byte[] Key(int size) => Paint(size, KeyPixel);

    /// <summary>The coin's pictures in their three sizes, then the key's.</summary>
    private static byte[][] PaintAll() => [.. Sizes.Select(Coin), .. Sizes.Select(Key)];

    private static cCurrencyIcons Icons(IBackend backend, string name, ReadOnlySpan<byte[]> pictures) => new()
    {
        m_CurrencyName = name,
        m_IconSmall = backend.CreateTexture(Sizes[0], Sizes[0], pictures[0]),
        m_IconMedium = backend.CreateTexture(Sizes[1], Sizes[1], pictures[1]),
        m_IconLarge = backend.CreateTexture(Sizes[2], Sizes[2], pictures[2]),
    };

    private static byte[] Paint(int size, Func<Vector2, float, Vector4> pixel)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 4);
        var rgba = new byte[size * size * 4];
        var px = 1f / size;

        // A pixel depends on its place alone, so the rows are painted side by side on the machine's
        // cores (the icons are painted while the game starts).
        Parallel.For(0, size, y =>
        {
            for (var x = 0; x < size; x++)
            {
                var c = pixel(new Vector2((x + 0.5f) * px, (y + 0.5f) * px), px);
                var i = ((y * size) + x) * 4;
                rgba[i] = ToByte(c.X);
                rgba[i + 1] = ToByte(c.Y);
                rgba[i + 2] = ToByte(c.Z);
                rgba[i + 3] = ToByte(c.W);
            }
        });

        return rgba;
    }

    private static Vector4 CoinPixel(Vector2 p, float px)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var c = Vector4.Zero;
        c = Over(c, CoinEdge, Cover(Circle(p, centre, 0.47f), px));
        c = Over(c, CoinRim, Cover(Circle(p, centre, 0.41f), px));
        c = Over(c, CoinFace, Cover(Circle(p, centre, 0.32f), px));

        // The paw: one pad and four toes.
        var paw = Ellipse(p, new Vector2(0.5f, 0.585f), new Vector2(0.115f, 0.095f));
        paw = MathF.Min(paw, Ellipse(p, new Vector2(0.36f, 0.46f), new Vector2(0.045f, 0.055f)));
        paw = MathF.Min(paw, Ellipse(p, new Vector2(0.445f, 0.395f), new Vector2(0.045f, 0.058f)));
        paw = MathF.Min(paw, Ellipse(p, new Vector2(0.555f, 0.395f), new Vector2(0.045f, 0.058f)));
        paw = MathF.Min(paw, Ellipse(p, new Vector2(0.64f, 0.46f), new Vector2(0.045f, 0.055f)));
        c = Over(c, CoinPaw, Cover(paw, px));

        // A soft highlight on the rim, upper left.
        c = Over(c, Shine, Cover(MathF.Max(Circle(p, centre, 0.385f), -Circle(p, centre, 0.35f)), px) * Cover(Circle(p, new Vector2(0.28f, 0.28f), 0.17f), px));
        return c;
    }

    private static Vector4 KeyPixel(Vector2 p, float px)
    {
        // Drawn along x, then turned a little so it reads as a key at a glance.
        var q = Rotate(p - new Vector2(0.5f, 0.5f), -0.6f) + new Vector2(0.5f, 0.5f);
        var bow = MathF.Max(Circle(q, new Vector2(0.27f, 0.5f), 0.19f), -Circle(q, new Vector2(0.27f, 0.5f), 0.075f));
        var shaft = Box(q, new Vector2(0.66f, 0.5f), new Vector2(0.25f, 0.048f));
        var tooth1 = Box(q, new Vector2(0.74f, 0.6f), new Vector2(0.032f, 0.07f));
        var tooth2 = Box(q, new Vector2(0.86f, 0.595f), new Vector2(0.032f, 0.06f));
        var key = MathF.Min(MathF.Min(bow, shaft), MathF.Min(tooth1, tooth2));

        var c = Vector4.Zero;
        c = Over(c, KeyEdge, Cover(key - 0.035f, px));
        c = Over(c, KeyBody, Cover(key, px));

        // A darker band along the lower edge of the shaft and the bow's inner rim for depth.
        var shade = MathF.Max(key, -MathF.Min(Box(q, new Vector2(0.66f, 0.485f), new Vector2(0.25f, 0.033f)), MathF.Max(Circle(q, new Vector2(0.27f, 0.485f), 0.175f), -Circle(q, new Vector2(0.27f, 0.5f), 0.1f))));
        c = Over(c, KeyShade, Cover(shade, px));
        c = Over(c, Shine, Cover(MathF.Max(Circle(q, new Vector2(0.27f, 0.5f), 0.155f), -Circle(q, new Vector2(0.27f, 0.5f), 0.12f)), px) * Cover(Circle(q, new Vector2(0.2f, 0.38f), 0.1f), px));
        return c;
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    // Near enough for the small ellipses here: the distance scaled by the smaller radius.
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 r) => (((p - c) / r).Length() - 1f) * MathF.Min(r.X, r.Y);

    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var d = Vector2.Abs(p - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static Vector2 Rotate(Vector2 v, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }

    // Coverage of a pixel by the inside of a distance field (one pixel of smoothing).
    private static float Cover(float distance, float px) => Math.Clamp(0.5f - (distance / px), 0f, 1f);

    // Straight-alpha "over".
    private static Vector4 Over(Vector4 under, Vector4 colour, float coverage)
    {
        var a = colour.W * coverage;
        if (a <= 0f)
        {
            return under;
        }

        var outA = a + (under.W * (1f - a));
        var rgb = ((new Vector3(colour.X, colour.Y, colour.Z) * a) + (new Vector3(under.X, under.Y, under.Z) * under.W * (1f - a))) / outA;
        return new Vector4(rgb, outA);
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
