using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Game.ui;

namespace Meowtain.Game.gameplay.cats;

/// <summary>
/// Draws one cat: its outline filled with the skin's primary colour, the skin's pattern in the
/// secondary colour (clipped to the body), pink inner ears, a soft darker outline and a face (eyes with
/// a shine or sleepy lids, nose, mouth, cheeks and whiskers) at each of the shape's face anchors.
/// The geometry of a shape and of a shape-and-pattern pair is built once and shared.
/// </summary>
public sealed class cCatRenderer : CachedMeshRenderer<cCatRenderer.MeshKey>
{
    public static readonly Color OutlineBrown = cPalette.CatOutline;
    public static readonly Color DefaultFur = cPalette.CatFur;
    public static readonly Color DefaultFurAlt = cPalette.CatFurLight;
    private static readonly Color EyeColor = cPalette.CatEye;
    private static readonly Color NoseColor = cPalette.CatNose;
    private static readonly Color CheekColor = cPalette.CatCheek.WithAlpha(0.6f);
    private static readonly Color InnerEarColor = cPalette.CatInnerEar;
    private static readonly ConditionalWeakTable<cShapeDefinition, ConcurrentDictionary<(eSkinPattern, int), Vector2[][]>> PatternCache = new();

    private Vector2[] m_World = [];
    private Vector2[] m_Scratch = new Vector2[32];
    private readonly List<Vector2> m_Line = new(16);
    private cShapeDefinition? m_Shape;
    private cCatTheme? m_Theme;
    private Vector2[][] m_Pattern = [];

    /// <summary>Outline width in metres.</summary>
    public float OutlineWidth { get; set; } = 0.055f;

    public bool ShowFace { get; set; } = true;

    public cShapeDefinition? Shape
    {
        get => m_Shape;
        set
        {
            m_Shape = value;
            m_World = value is null ? [] : new Vector2[value.Outline.Count];
            m_Pattern = Pattern(value, m_Theme);
        }
    }

    /// <summary>The skin worn; null or a skin that does not apply its colours keeps the default fur.</summary>
    public cCatTheme? Theme
    {
        get => m_Theme;
        set
        {
            m_Theme = value;
            m_Pattern = Pattern(m_Shape, value);
        }
    }

    /// <summary>Dresses the renderer in a skin (the cat's spawn).</summary>
    public void Spawn(cShapeDefinition shape, cCatTheme? theme)
    {
        m_Theme = theme;
        Shape = shape;
    }

    /// <summary>The pattern pieces (convex, body-local) a shape wears with a skin; built once per pair.</summary>
    public static Vector2[][] Pattern(cShapeDefinition? shape, cCatTheme? theme)
    {
        if (shape is null || theme is null || !theme.m_ApplyMaterialSettings || theme.m_Pattern == eSkinPattern.SOLID)
        {
            return [];
        }

        var perShape = PatternCache.GetValue(shape, static _ => new ConcurrentDictionary<(eSkinPattern, int), Vector2[][]>());
        return perShape.GetOrAdd((theme.m_Pattern, theme.m_iHash), key => cSkinPatterns.Build(shape, key.Item1, key.Item2));
    }

    protected override MeshKey? LookFor(RenderContext ctx, Vector2 scale)
    {
        var shape = m_Shape;
        return shape is null || shape.Outline.Count < 3 ? null : new MeshKey(shape, m_Theme, m_Pattern, Tint, scale, OutlineWidth, ShowFace, CircleSteps(ctx, shape, scale));
    }

    protected override void BuildMesh(RenderContext ctx, Vector2 scale) => Build(ctx, BuiltKey.Shape, scale);

    /// <summary>The number of steps of each round part of the faces at the current zoom (they follow the size on screen).</summary>
    private static int CircleSteps(RenderContext ctx, cShapeDefinition shape, Vector2 scale)
    {
        var ppu = ctx.PixelsPerUnit * MathF.Max(scale.X, scale.Y);
        var hash = 17;
        foreach (var face in shape.Faces)
        {
            var r = face.Size * ppu;
            hash = (hash * 31) + Tessellator.CircleSegments(0.14f * r);
            hash = (hash * 31) + Tessellator.CircleSegments(0.055f * r);
            hash = (hash * 31) + Tessellator.CircleSegments(0.17f * r);
        }

        return hash;
    }

    private void Build(RenderContext ctx, cShapeDefinition shape, Vector2 scale)
    {
        var tint = Tint;
        var (primary, secondary) = Colours(m_Theme);
        secondary = Color.Lerp(primary, secondary, 0.88f) * tint;
        primary *= tint;
        var outline = OutlineColour(primary).WithAlpha(tint.A);
        var map = new Placement(Vector2.Zero, 0f, scale);
        for (var i = 0; i < shape.Outline.Count; i++)
        {
            m_World[i] = map.Apply(shape.Outline[i]);
        }

        ctx.FillTriangles(m_World, shape.TriangleIndices, primary);
        foreach (var piece in m_Pattern)
        {
            FillMapped(ctx, piece, map, secondary);
        }

        var ear = (m_Theme?.m_StackableChallengeColor == eStackableColor.PINK ? cPalette.CatInnerEarPink : InnerEarColor) * tint;
        foreach (var e in shape.InnerEars)
        {
            FillMapped(ctx, e, map, ear);
        }

        ctx.Stroke(m_World, OutlineWidth * MathF.Max(scale.X, scale.Y), closed: true, outline);
        if (!ShowFace)
        {
            return;
        }

        foreach (var face in shape.Faces)
        {
            DrawFace(ctx, face, map.Then(face), 0f, MathF.Max(scale.X, scale.Y), outline, tint);
        }
    }

    /// <summary>Everything the built mesh depends on; a change of any of it builds the mesh again.</summary>
    /// <summary>Everything a cat's look depends on.</summary>
    public readonly record struct MeshKey(cShapeDefinition Shape, cCatTheme? Theme, Vector2[][] Pattern, Color Tint, Vector2 Scale, float OutlineWidth, bool ShowFace, int CircleSteps);

    /// <summary>The skin's colours, or the default fur when it has none to apply.</summary>
    public static (Color Primary, Color Secondary) Colours(cCatTheme? theme) =>
        theme is { m_ApplyMaterialSettings: true } ? (theme.m_PrimaryColor, theme.m_SecondaryColor) : (DefaultFur, DefaultFurAlt);

    /// <summary>A soft outline: the fur darkened and pulled toward the game's outline brown.</summary>
    public static Color OutlineColour(Color fur) => Color.Lerp(fur.Shade(-0.55f), OutlineBrown, 0.55f);

    private void DrawFace(RenderContext ctx, cShapeFace face, Placement faceMap, float bodyRotation, float scale, Color outline, Color tint)
    {
        var r = face.Size;
        Vector2 F(float x, float y) => faceMap.Apply(new Vector2(x, y));
        var line = 0.035f * scale * MathF.Max(0.6f, r / 0.4f);

        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            ctx.FillCircle(F(side * 0.62f, -0.24f), 0.14f * r * scale, CheekColor * tint);
        }

        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            if (face.EyesClosed)
            {
                m_Line.Clear();
                for (var k = 0; k <= 6; k++)
                {
                    var a = MathF.PI * (1f + (k / 6f));
                    m_Line.Add(F((side * 0.36f) + (MathF.Cos(a) * 0.15f), 0.1f + (MathF.Sin(a) * 0.1f)));
                }

                ctx.Stroke(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Line), line * 1.2f, closed: false, EyeColor * tint);
            }
            else
            {
                var eye = F(side * 0.36f, 0.06f);
                ctx.FillEllipse(eye, new Vector2(0.14f, 0.17f) * r * scale, bodyRotation + face.Angle, EyeColor * tint);
                ctx.FillCircle(F((side * 0.36f) + 0.05f, 0.13f), 0.055f * r * scale, Color.White.WithAlpha(tint.A));
            }
        }

        Span<Vector2> nose = [F(-0.11f, -0.1f), F(0.11f, -0.1f), F(0f, -0.22f)];
        ctx.FillConvex(nose, NoseColor * tint);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            m_Line.Clear();
            m_Line.Add(F(0f, -0.22f));
            m_Line.Add(F(side * 0.07f, -0.31f));
            m_Line.Add(F(side * 0.16f, -0.27f));
            ctx.Stroke(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Line), line, closed: false, outline);
            for (var k = 0; k < 2; k++)
            {
                ctx.Line(F(side * 0.5f, -0.16f - (k * 0.1f)), F(side * 1.12f, -0.06f - (k * 0.24f)), line * 0.8f, outline.WithAlpha(outline.A * 0.8f));
            }
        }
    }

    private void FillMapped(RenderContext ctx, Vector2[] local, in Placement map, Color color)
    {
        if (m_Scratch.Length < local.Length)
        {
            m_Scratch = new Vector2[local.Length * 2];
        }

        for (var i = 0; i < local.Length; i++)
        {
            m_Scratch[i] = map.Apply(local[i]);
        }

        ctx.FillConvex(m_Scratch.AsSpan(0, local.Length), color);
    }

    /// <summary>Local-to-world placement: scale, then turn, then move.</summary>
    private readonly struct Placement
    {
        private readonly Vector2 m_Origin;
        private readonly Vector2 m_Scale;
        private readonly float m_Cos;
        private readonly float m_Sin;

        public Placement(Vector2 origin, float degrees, Vector2 scale)
        {
            m_Origin = origin;
            m_Scale = scale;
            m_Cos = MathF.Cos(degrees * MathfEx.Deg2Rad);
            m_Sin = MathF.Sin(degrees * MathfEx.Deg2Rad);
        }

        public Vector2 Apply(Vector2 p)
        {
            p *= m_Scale;
            return new Vector2(m_Origin.X + (p.X * m_Cos) - (p.Y * m_Sin), m_Origin.Y + (p.X * m_Sin) + (p.Y * m_Cos));
        }

        /// <summary>The placement of a face's own frame (its size as unit, its angle) inside this one.</summary>
        public Placement Then(cShapeFace face)
        {
            var origin = Apply(face.Position);
            var fc = MathF.Cos(face.Angle * MathfEx.Deg2Rad);
            var fs = MathF.Sin(face.Angle * MathfEx.Deg2Rad);
            var cos = (m_Cos * fc) - (m_Sin * fs);
            var sin = (m_Sin * fc) + (m_Cos * fs);
            var k = face.Size * MathF.Max(m_Scale.X, m_Scale.Y);
            return new Placement(origin, new Vector2(k), cos, sin);
        }

        private Placement(Vector2 origin, Vector2 scale, float cos, float sin)
        {
            m_Origin = origin;
            m_Scale = scale;
            m_Cos = cos;
            m_Sin = sin;
        }
    }
}
