using System.Numerics;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.UI;

namespace Meowtain.Engine.Tests.UI;

/// <summary>A window of any shape: the pages keep the reference shape in the middle, the world and the backdrops fill it.</summary>
public sealed class LetterboxTests
{
    // screen size -> where the 1080 x 1920 layout lands, in canvas units
    [Theory]
    [InlineData("the reference shape", 1080, 1920, 0f, 0f)]
    [InlineData("a wide window", 2560, 1440, 1166.67f, 0f)]
    [InlineData("a tall window", 1080, 2280, 0f, 180f)]
    public void TheLayoutSitsInTheMiddle_AndWindowFillersReachTheEdges(string shape, int width, int height, float offsetX, float offsetY)
    {
        _ = shape;
        using var ui = new UIFixture(width, height);
        ui.Canvas.Letterbox = true;
        var corner = UIFactory.CreateElement(ui.Root, "Corner", Vector2.Zero, new Vector2(100f, 100f));
        var backdrop = UIFactory.CreateStretched(ui.Root, "Backdrop");
        backdrop.FillsWindow = true;

        Assert.Equal(offsetX, ui.Canvas.LetterboxOffset.X, 1);
        Assert.Equal(offsetY, ui.Canvas.LetterboxOffset.Y, 1);
        Assert.Equal(offsetX, corner.CanvasRect.X, 1);
        Assert.Equal(offsetY, corner.CanvasRect.Y, 1);
        var px = backdrop.ScreenRect;
        Assert.Equal(0f, px.X, 1);
        Assert.Equal(0f, px.Y, 1);
        Assert.Equal(width, px.Width, 0);
        Assert.Equal(height, px.Height, 0);
    }

    [Fact]
    public void ATapBesideTheLayoutReachesOnlyWhatFillsTheWindow()
    {
        using var ui = new UIFixture(2560, 1440);
        ui.Canvas.Letterbox = true;
        var (inside, insideClicks) = ui.Button(ui.Root, "Inside", new Vector2(540f, 960f), new Vector2(300f, 300f));
        Assert.NotNull(inside);
        var blocker = UIFactory.CreateStretched(ui.Root, "Blocker");
        blocker.FillsWindow = true;
        blocker.AddImage(Color.Black.WithAlpha(0.3f));
        var blocked = 0;
        blocker.GameObject.AddComponent<UIButton>().OnClick.AddListener(() => blocked++);

        // The far left of the window lies outside the letterbox.
        ui.Backend.QueueTap(new Vector2(20f, 720f));
        ui.Frames(2);
        Assert.Equal(1, blocked);
        Assert.Equal(0, insideClicks());
    }

    [Fact]
    public void WithoutTheLetterboxTheCanvasGrowsToTheScreen()
    {
        using var ui = new UIFixture(2560, 1440);
        var corner = UIFactory.CreateElement(ui.Root, "Corner", Vector2.Zero, new Vector2(100f, 100f));
        Assert.Equal(Vector2.Zero, ui.Canvas.LetterboxOffset);
        Assert.Equal(0f, corner.CanvasRect.X);
        Assert.True(ui.Canvas.CanvasSize.X > 1080f);
    }
}

public sealed class CameraShapeTests
{
    // screen size, least aspect -> visible half width and half height for an orthographic size of 8
    [Theory]
    [InlineData("the reference shape", 1080, 1920, 0.5625f, 4.5f, 8f)]
    [InlineData("a wide window shows more width", 2560, 1440, 0.5625f, 14.222f, 8f)]
    [InlineData("a tall window keeps the width and shows more height", 1080, 2280, 0.5625f, 4.5f, 9.5f)]
    [InlineData("without a least shape a tall window loses width", 1080, 2280, 0f, 3.789f, 8f)]
    public void TheViewKeepsItsLeastWidth(string shape, int width, int height, float minAspect, float halfWidth, float halfHeight)
    {
        _ = shape;
        using var host = new EngineHost(new HeadlessBackend(width, height), new HostOptions { Seed = 1 });
        var cam = host.Scenes.CreateScene("T").Create("cam").AddComponent<Camera>();
        cam.OrthographicSize = 8f;
        cam.MinAspect = minAspect;
        Assert.Equal(halfWidth, cam.HalfWidth, 2);
        Assert.Equal(halfHeight, cam.ViewHalfHeight, 2);

        // The top of the view maps to the top of the screen, and back.
        var top = cam.WorldToScreenPoint(new Vector2(0f, halfHeight));
        Assert.Equal(height, top.Y, 1);
        Assert.Equal(halfHeight, cam.ScreenToWorldPoint(new Vector2(width * 0.5f, height)).Y, 2);
        Assert.Equal(height / (2f * halfHeight), cam.PixelsPerUnit, 1);
    }
}

public sealed class CameraBottomInsetTests
{
    // screen size, least aspect, covered rows -> the world heights at the screen's top and at the
    // cover's top, and the view's half width, for an orthographic size of 8 with the camera at (0, 3)
    [Theory]
    [InlineData("nothing covered is the plain view", 1080, 1920, 0.5625f, 0f, 11f, -5f, 4.5f)]
    [InlineData("the reference shape shows the same heights above a banner", 1080, 1920, 0.5625f, 150f, 11f, -5f, 4.881f)]
    [InlineData("so does a wide window", 2560, 1440, 0.5625f, 113f, 11f, -5f, 15.433f)]
    [InlineData("a tall window has room under the size: nothing moves", 1080, 2280, 0.5625f, 178f, 12.5f, -5.017f, 4.5f)]
    [InlineData("a taller banner slides the view down", 1080, 2280, 0.5625f, 300f, 11.5f, -5f, 4.5f)]
    [InlineData("a taller one still lays it out above", 1080, 2280, 0.5625f, 400f, 11f, -5f, 4.596f)]
    [InlineData("a banner taller than half the screen covers half at most", 1080, 1920, 0.5625f, 1500f, 11f, -5f, 9f)]
    public void AboveCoveredRowsTheViewStillShowsItsWholeSize(string shape, int width, int height, float minAspect, float inset, float top, float coverTop, float halfWidth)
    {
        _ = shape;
        using var host = new EngineHost(new HeadlessBackend(width, height), new HostOptions { Seed = 1 });
        var cam = host.Scenes.CreateScene("T").Create("cam").AddComponent<Camera>();
        cam.OrthographicSize = 8f;
        cam.MinAspect = minAspect;
        cam.Transform.Position = new Vector2(0f, 3f);
        cam.BottomInset = inset;
        var covered = MathF.Min(inset, height * 0.5f);

        Assert.Equal(top, cam.ScreenToWorldPoint(new Vector2(width * 0.5f, height)).Y, 2);
        Assert.Equal(coverTop, cam.ScreenToWorldPoint(new Vector2(width * 0.5f, covered)).Y, 2);
        Assert.Equal(covered, cam.WorldToScreenPoint(new Vector2(0f, coverTop)).Y, 1);
        Assert.Equal(halfWidth, cam.HalfWidth, 2);

        // The view runs on under the covered rows at the same scale, and its bounds say so.
        Assert.Equal(coverTop - (covered / cam.PixelsPerUnit), cam.WorldBounds.Y, 2);
        Assert.Equal(top, cam.WorldBounds.YMax, 2);
        Assert.Equal(8f, cam.OrthographicSize);
    }

    [Fact]
    public void TheRenderPassDrawsTheWorldWhereTheCameraMapsIt()
    {
        var backend = new HeadlessBackend(1080, 1920) { RecordShapes = true };
        using var host = new EngineHost(backend, new HostOptions { Seed = 1 });
        host.Rendering.FlushPerRenderer = true;
        var scene = host.Scenes.CreateScene("T");
        var cam = scene.Create("cam").AddComponent<Camera>();
        cam.OrthographicSize = 8f;
        cam.BottomInset = 150f;
        var disc = scene.Create("disc").AddComponent<CircleRenderer>();
        disc.Radius = 1f;
        disc.Transform.Position = new Vector2(0f, -7f);
        host.RunFrame();

        // Backend pixels run from the top: the disc's centre is as high over the bottom as the camera says.
        var drawn = backend.LastFrame.Single(r => r.Object == "disc").Bounds;
        Assert.Equal(cam.WorldToScreenPoint(disc.Transform.Position).Y, 1920f - drawn.Center.Y, 1);
    }
}
