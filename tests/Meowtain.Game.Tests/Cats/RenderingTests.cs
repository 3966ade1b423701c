/*
 * Checks what cats and checkpoint bars put on the screen, using a headless backend that records
 * each drawn shape instead of showing it. A test builds a scene, runs a frame and then reads the
 * backend's last frame, where records carry an object name, kind, bounds and colour. Any change to
 * a transform, skin or size therefore needs another RunFrame before it can be seen. Pattern marks,
 * colour choice, theme look-up and nine-slice arithmetic are tested by direct calls, without a
 * frame.
 */
using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.run;

namespace Meowtain.Game.Tests.Cats;

public sealed class RenderingTests : IDisposable
{
    /// <summary>
    /// Kept in a field because the tests read its records after each frame. Field initialisers run
    /// before the constructor body, so the backend exists when the host is built on it.
    /// </summary>
    private readonly HeadlessBackend m_Backend = new() { RecordShapes = true };
    private readonly EngineHost m_Host;

    public RenderingTests() => m_Host = new EngineHost(m_Backend, new HostOptions { Seed = 2 });

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void The_contact_sheet_draws_every_shape_in_its_default_skin_with_labels()
    {
        using var scope = Log.BeginScope(throwOnException: true);
        // The checks below find triangles by object name, so each renderer has to be flushed on
        // its own to keep its records apart.
        m_Host.Rendering.FlushPerRenderer = true;

        var scene = cShapeContactSheet.BuildScene(m_Host, CatContent.Content);
        m_Host.RunFrame();

        var cats = scene.FindAll<cCatRenderer>().ToList();
        Assert.Equal(cStackableTypes.ShapeCount, cats.Count);
        // Compares instances, not looks: each cat must wear the very theme object that the
        // catalogue lists first for its shape.
        Assert.All(cats, c => Assert.Same(CatContent.Content.Skins.FirstSkinOf(c.Shape!.Type), c.Theme));
        Assert.Single(scene.FindAll<cCheckpointBarRenderer>());
        var texts = m_Backend.TextsOnScreen.ToHashSet();
        Assert.All(cStackableTypes.Shapes(), t => Assert.Contains(t.ToString(), texts));
        Assert.Contains("Bread loaf", texts);
        var drawnObjects = m_Backend.LastFrame.Where(r => r.Kind == "triangles").Select(r => r.Object).ToHashSet();
        Assert.All(cStackableTypes.Shapes(), t => Assert.Contains(t.ToString(), drawnObjects));

        // every cat lies on the screen
        var screen = new Rect(0, 0, m_Backend.ScreenWidth, m_Backend.ScreenHeight);
        // Asks for an overlap with the screen, not for full containment; on failure the message
        // names the object that lies outside.
        Assert.All(m_Backend.LastFrame.Where(r => r.Kind == "triangles"), r => Assert.True(screen.Overlaps(r.Bounds), r.Object));
    }

    [Theory]
    [InlineData(eSkinPattern.PATCHES)]
    [InlineData(eSkinPattern.STRIPES)]
    [InlineData(eSkinPattern.SOCKS)]
    [InlineData(eSkinPattern.TUXEDO)]
    [InlineData(eSkinPattern.TABBY)]
    [InlineData(eSkinPattern.SPOTS)]
    [InlineData(eSkinPattern.POINTS)]
    [InlineData(eSkinPattern.BELLY)]
    public void Pattern_marks_stay_inside_the_body_and_are_built_once_per_shape_and_skin(eSkinPattern pattern)
    {
        // Three shapes stand in for the whole library, so that each pattern is cut against several
        // outlines.
        foreach (var type in new[] { eStackableType.SHAPE_01, eStackableType.SHAPE_29, eStackableType.SHAPE_30 })
        {
            var shape = CatContent.Content.Shapes[type];
            var theme = Theme(pattern);

            var marks = cCatRenderer.Pattern(shape, theme);

            Assert.NotEmpty(marks);
            // Getting the same instance back shows that the second call reused the stored marks
            // and did not cut them again.
            Assert.Same(marks, cCatRenderer.Pattern(shape, theme));
            Assert.All(marks, m =>
            {
                Assert.True(cShapeGeometry.IsConvex(m));
                // Tests the centre of each mark only; the area sum below limits how far marks
                // could reach beyond the outline or cover one another.
                Assert.True(cShapeGeometry.ContainsPoint(shape.Outline, cShapeGeometry.Centroid(m)), type + " " + pattern + " spills out");
            });
            // Overlapping marks count twice in this sum, so it also bounds their overlap. The
            // extra 0.1 % leaves room for rounding.
            Assert.True(marks.Sum(m => cShapeGeometry.SignedArea(m)) <= shape.Area * 1.001f);
        }
    }

    [Fact]
    public void A_skin_that_applies_no_colours_wears_the_default_fur_and_solid_skins_have_no_pattern()
    {
        var shape = CatContent.Content.Shapes[eStackableType.SHAPE_02];
        var plain = Theme(eSkinPattern.STRIPES);
        // Switching the material settings off must drop the pattern as well as the colours,
        // although STRIPES is still set on the theme.
        plain.m_ApplyMaterialSettings = false;

        Assert.Equal((cCatRenderer.DefaultFur, cCatRenderer.DefaultFurAlt), cCatRenderer.Colours(plain));
        Assert.Equal((cCatRenderer.DefaultFur, cCatRenderer.DefaultFurAlt), cCatRenderer.Colours(null));
        Assert.Empty(cCatRenderer.Pattern(shape, plain));
        Assert.Empty(cCatRenderer.Pattern(shape, Theme(eSkinPattern.SOLID)));
    }

    [Fact]
    public void A_cat_follows_its_transform_and_draws_its_body_in_the_skin_colour()
    {
        using var scope = Log.BeginScope(throwOnException: true);
        m_Host.Rendering.FlushPerRenderer = true;
        var scene = m_Host.Scenes.CreateScene("One cat");
        var cameraObject = scene.Create("Camera");
        cameraObject.AddComponent<Camera>().OrthographicSize = 5f;
        var shape = CatContent.Content.Shapes[eStackableType.SHAPE_06];
        var theme = Theme(eSkinPattern.SOLID);
        var cat = scene.Create("Cat");
        cat.AddComponent<cCatRenderer>().Spawn(shape, theme);

        m_Host.RunFrame();
        var atOrigin = Body();
        // Only X changes here, so the body must move by 2 units times the pixels per unit, while
        // its size stays comparable for the turn that follows.
        cat.Transform.Position = new Vector2(2f, 0f);
        m_Host.RunFrame();
        var moved = Body();
        cat.Transform.Rotation = 90f;
        m_Host.RunFrame();
        var turned = Body();

        Assert.Equal(theme.m_PrimaryColor.ToHex(), atOrigin.Color.ToHex());
        var ppu = m_Host.MainCamera!.PixelsPerUnit;
        Assert.Equal(atOrigin.Bounds.Center.X + (2f * ppu), moved.Bounds.Center.X, 1f);
        // A quarter turn swaps the width and height of the bounding box; the tolerance is 2
        // pixels.
        Assert.Equal(atOrigin.Bounds.Width, turned.Bounds.Height, 2f);
        Assert.Equal(atOrigin.Bounds.Height, turned.Bounds.Width, 2f);

        // The cat is built once and kept: a new skin, tint or size builds it again.
        var renderer = cat.GetComponent<cCatRenderer>()!;
        // Both themes get the id Test_SOLID from the helper and differ in colour alone, so the
        // renderer has to notice the new theme without relying on the id.
        var other = Theme(eSkinPattern.SOLID);
        other.m_PrimaryColor = Color.FromHex("#3366CC");
        renderer.Theme = other;
        m_Host.RunFrame();
        // Cuts the text to its first seven characters, # and six digits, so that an alpha part
        // after them would not matter.
        Assert.Equal("#3366CC", Body().Color.ToHex().ToUpperInvariant()[..7]);
        renderer.Alpha = 0.5f;
        m_Host.RunFrame();
        Assert.Equal(0.5f, Body().Color.A, 2);
        cat.Transform.LocalScale = new Vector2(2f);
        m_Host.RunFrame();
        // The cat is still turned by 90 degrees, so its width on screen is the original height,
        // now doubled by the scale.
        Assert.Equal(atOrigin.Bounds.Height * 2f, Body().Bounds.Width, 4f);

        // A cat is drawn in several parts, and the one with the largest bounding box is taken as
        // its body. First throws when nothing was drawn, so a missing cat fails the test.
        DrawRecord Body() => m_Backend.LastFrame.Where(r => r.Object == "Cat" && r.Kind == "triangles").OrderByDescending(r => r.Bounds.Width * r.Bounds.Height).First();
    }

    [Fact]
    public void The_checkpoint_bar_keeps_its_height_when_sliced_to_a_new_width()
    {
        m_Host.Rendering.FlushPerRenderer = true;
        var scene = m_Host.Scenes.CreateScene("Bar");
        scene.Create("Camera").AddComponent<Camera>().OrthographicSize = 5f;
        var bar = scene.Create("Bar").AddComponent<cCheckpointBarRenderer>();
        bar.Theme = CatContent.Content.Skins.FirstSkinOf(eStackableType.CHECKPOINT);

        bar.SetSlicedSize(2f);
        m_Host.RunFrame();
        var narrow = Extent();
        bar.SetSlicedSize(4f);
        m_Host.RunFrame();
        var wide = Extent();

        // Twice the sliced size must give twice the drawn width, within 5 % of the narrow bar,
        // while the height may differ by one pixel at most.
        Assert.Equal(narrow.Width * 2f, wide.Width, narrow.Width * 0.05f);
        Assert.Equal(narrow.Height, wide.Height, 1f);

        // Joins the bounds of all the bar's triangles into one rectangle, since the bar is drawn
        // in pieces. Aggregate throws on an empty sequence, so a bar that was not drawn fails
        // here.
        Rect Extent() => m_Backend.LastFrame.Where(r => r.Object == "Bar" && r.Kind == "triangles").Select(r => r.Bounds).Aggregate((a, b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max)));
    }

    [Fact]
    public void A_shape_theme_dresses_its_look_and_keeps_the_challenge_colour()
    {
        var scene = m_Host.Scenes.CreateScene("Looks");
        var cat = cShapeTheme.CreateLook(scene.Create("Cat"), CatContent.Content.Shapes[eStackableType.SHAPE_04]);
        var bar = cShapeTheme.CreateLook(scene.Create("Bar"), CatContent.Content.Shapes[eStackableType.CHECKPOINT]);
        var theme = Theme(eSkinPattern.PATCHES);
        theme.m_StackableChallengeColor = eStackableColor.BROWN;
        // Turns the skin's colours off but leaves the challenge colour set: the cat must fall back
        // to the default fur and still count as BROWN.
        theme.m_ApplyMaterialSettings = false;

        cat.Spawn(theme);
        bar.SetSlicedSize(2.6f);

        Assert.Same(theme, cat.m_BodyRenderer!.Theme);
        Assert.Equal(eStackableColor.BROWN, cat.m_ChallengeColour);
        Assert.Equal((cCatRenderer.DefaultFur, cCatRenderer.DefaultFurAlt), cCatRenderer.Colours(cat.m_BodyRenderer.Theme));
        Assert.Equal(eStackableType.SHAPE_04, cat.m_BodyRenderer.Shape!.Type);
        Assert.Equal(2.6f, bar.m_BarRenderer!.Width);
        // A look gets one kind of renderer, chosen by its shape: the checkpoint has a bar renderer
        // and no body.
        Assert.Null(bar.m_BodyRenderer);
    }

    [Theory]
    [InlineData(10f, 4f, 2f, 2f)]
    [InlineData(3f, 3f, 1.5f, 1.5f)]
    [InlineData(2f, 1f, 1f, 0.5f)]
    public void Nine_slice_borders_keep_their_size_and_shrink_evenly_when_there_is_no_room(float width, float height, float expectedLeft, float expectedBottom)
    {
        var slices = NineSlice.Uniform(2f).Slices(new Rect(1f, 1f, width, height));

        Assert.Equal(expectedLeft, slices[0].Width, 1e-5f);
        Assert.Equal(expectedBottom, slices[0].Height, 1e-5f);
        // Slices run row by row from the lower left: 0 to 2 form the bottom row, 0, 3 and 6 the
        // left column, and 8 is the upper right corner. Each row and column must add up to the
        // full size.
        Assert.Equal(width, slices[0].Width + slices[1].Width + slices[2].Width, 1e-5f);
        Assert.Equal(height, slices[0].Height + slices[3].Height + slices[6].Height, 1e-5f);
        Assert.Equal(new Vector2(1f, 1f), slices[0].Min);
        Assert.Equal(new Vector2(1f + width, 1f + height), slices[8].Max);
    }

    /// <summary>
    /// Returns a new theme on each call, so a test about reuse must hold on to one instance.
    /// OnValidate sets the id from the text passed in, which makes two themes of one pattern share
    /// an id.
    /// </summary>
    private static cCatTheme Theme(eSkinPattern pattern)
    {
        var t = new cCatTheme
        {
            m_StackableType = eStackableType.SHAPE_01,
            m_PrimaryColor = Color.FromHex("#A9745B"),
            m_SecondaryColor = Color.FromHex("#FFF1E0"),
            m_Pattern = pattern,
        };
        t.OnValidate("Test_" + pattern);
        return t;
    }
}
