using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;

namespace Meowtain.Engine.Tests.Rendering;

public class RenderingTests
{
    [Theory]
    [InlineData(0f, 0f, 540f, 960f)]
    [InlineData(0f, 10f, 540f, 1920f)]
    [InlineData(0f, -10f, 540f, 0f)]
    [InlineData(5.625f, 0f, 1080f, 960f)]
    public void World_to_screen_with_y_up_and_size_as_half_height(float wx, float wy, float sx, float sy)
    {
        var host = TestHost.Create();
        var cam = host.Scenes.CreateScene("T").Create("cam").AddComponent<Camera>();
        cam.OrthographicSize = 10f;
        var s = cam.WorldToScreenPoint(new Vector2(wx, wy));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void Camera_position_moves_the_view()
    {
        var host = TestHost.Create();
        var cam = host.Scenes.CreateScene("T").Create("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.Transform.Position = new Vector2(0, 20);
        Assert.Equal(new Vector2(0.5f, 0.5f), cam.WorldToViewportPoint(new Vector2(0, 20)));
        Assert.Equal(25f, cam.ViewportToWorldPoint(new Vector2(0.5f, 1f)).Y, 4);
    }

    public static TheoryData<string, Vector2[]> Outlines => new()
    {
        { "square", [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] },
        { "clockwise L", [new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0)] },
        { "cat head with ears", [new(0, 0), new(3, 0), new(3, 2), new(2.5f, 3), new(2, 2), new(1, 2), new(0.5f, 3), new(0, 2)] },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Triangulation_covers_the_outline_area(string name, Vector2[] outline)
    {
        var tris = Tessellator.Triangulate(outline);
        Assert.Equal((outline.Length - 2) * 3, tris.Length);
        var area = 0f;
        for (var i = 0; i < tris.Length; i += 3)
        {
            Span<Vector2> t = [outline[tris[i]], outline[tris[i + 1]], outline[tris[i + 2]]];
            var a = Tessellator.SignedArea(t);
            Assert.True(a > 0, name + ": every triangle is counter-clockwise");
            area += a;
        }

        Assert.Equal(MathF.Abs(Tessellator.SignedArea(outline)), area, 3);
    }

    [Fact]
    public void Headless_frames_record_texts_and_shapes_in_sorting_order()
    {
        var host = TestHost.Create(out var backend);
        backend.RecordShapes = true;
        host.Rendering.FlushPerRenderer = true;
        var scene = host.Scenes.CreateScene("T");
        scene.Create("cam").AddComponent<Camera>();
        var front = scene.Create("front").AddComponent<CircleRenderer>();
        front.SortingOrder = 5;
        var back = scene.Create("back").AddComponent<RoundedRectRenderer>();
        back.SortingOrder = -5;
        var label = scene.Create("label").AddComponent<TextRenderer>();
        label.Space = RenderSpace.Screen;
        label.Text = "Hello";
        var hidden = scene.Create("hidden").AddComponent<TextRenderer>();
        hidden.Text = "Nope";
        hidden.GameObject.SetActive(false);
        host.RunFrame();

        var order = backend.LastFrame.Where(r => r.Kind != "clear").Select(r => r.Object).ToList();
        Assert.Equal(["back", "front", "label"], order);
        Assert.Equal(["Hello"], backend.TextsOnScreen);
        Assert.Equal(Color.FromHex("#87CEEB").ToHex(), backend.LastClearColor.ToHex());
    }
}
