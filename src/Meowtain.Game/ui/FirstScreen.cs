/*
 * Builds a static scene entirely from circles, polygons, lines and one gradient rectangle, so it
 * loads no image. Load hands Build to the scene loader, and Build places the camera and backdrop
 * before calling the shape helpers. Nothing here moves after that; depth comes from the sorting
 * orders alone, with sky at -100, clouds at -30, hills at -20 and -10, and the cat's parts at 1 to
 * 9. A new shape needs an order that fits between these bands.
 */
using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;

namespace Meowtain.Game.ui;

/// <summary>The title's backdrop: a soft sky, clouds and one sitting cat on a hill (the title page draws the name).</summary>
public static class FirstScreen
{
    public const string SceneName = "FirstScreen";

    public static Scene Load(EngineHost host) => host.Scenes.LoadScene(SceneName, Build);

    /// <summary>
    /// An iterator, so no object is created until the loader enumerates it. All the work happens
    /// before the single yield, in one step.
    /// </summary>
    private static IEnumerable<float> Build(Scene scene)
    {
        var camera = scene.Create("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = cPalette.SkyPale;
        camera.Transform.Position = new Vector2(0, 3f);

        // Everything is laid out in world units, so the screen looks the same at any render resolution.
        var sky = scene.Create("Sky").AddComponent<RoundedRectRenderer>();
        // Shares the camera's position, so the two must move together. At 16.2 units high around y
        // = 3 it reaches from -5.1 to 11.1.
        sky.Transform.Position = new Vector2(0, 3f);
        sky.Size = new Vector2(24f, 16.2f);
        sky.Color = cPalette.SkyBottom;
        sky.TopColor = cPalette.SkyTop;
        sky.SortingOrder = -100;

        // Only the caps of these big circles matter: the far one peaks at -6.2 + 7.5 = 1.3 and the
        // near one at -7.6 + 8.5 = 0.9.
        Hill(scene, "Far hill", new Vector2(-4f, -6.2f), 7.5f, cPalette.FarHills, -20);
        Hill(scene, "Near hill", new Vector2(3.5f, -7.6f), 8.5f, cPalette.NearHills, -10);

        Cloud(scene, new Vector2(-3.3f, 5.4f), 0.9f);
        Cloud(scene, new Vector2(3.6f, 3.9f), 0.7f);

        var cat = scene.Create("Cat");
        // The body's base is at local y -1.6, so it lands at world y -1.4, below the near hill's
        // edge there, and the cat sits against the slope rather than on the skyline.
        cat.Transform.Position = new Vector2(0.2f, 0.2f);
        SittingCat(cat, cPalette.CatFur, cPalette.CatFurLight);

        yield return 1f;
    }

    private static void Hill(Scene scene, string name, Vector2 centre, float radius, Color color, int order)
    {
        var hill = scene.Create(name).AddComponent<CircleRenderer>();
        hill.Transform.Position = centre;
        hill.Radius = radius;
        hill.Color = color;
        hill.SortingOrder = order;
    }

    private static void Cloud(Scene scene, Vector2 at, float scale)
    {
        var root = scene.Create("Cloud");
        root.Transform.Position = at;
        // Scales the offsets and radii of the puffs together: they span -1.5 to 1.5 locally, so a
        // scale of 0.9 gives a cloud 2.7 units wide.
        root.Transform.LocalScale = new Vector2(scale);
        foreach (var (x, y, r) in new[] { (-0.9f, 0f, 0.6f), (0f, 0.25f, 0.8f), (0.9f, 0f, 0.6f), (0.3f, -0.15f, 0.6f) })
        {
            var puff = root.CreateChild("Puff").AddComponent<CircleRenderer>();
            puff.Transform.LocalPosition = new Vector2(x, y);
            puff.Radius = r;
            puff.Color = Color.White.WithAlpha(0.92f);
            puff.SortingOrder = -30;
        }
    }

    /// <summary>A friendly sitting cat built from flat shapes with soft dark outlines.</summary>
    internal static void SittingCat(GameObject root, Color fur, Color belly)
    {
        var outline = cPalette.CatOutline;
        const float line = 0.09f;

        Poly(root, "Tail", 1, fur, outline, line, [new(0.9f, -1.5f), new(1.8f, -1.2f), new(2.1f, -0.2f), new(1.85f, -0.1f), new(1.6f, -0.9f), new(0.9f, -1.15f)]);
        Poly(root, "Body", 2, fur, outline, line,
        [
            new(-1.2f, -1.6f), new(1.2f, -1.6f), new(1.35f, -1.1f), new(1.3f, -0.2f), new(1.0f, 0.6f),
            new(0.5f, 1.0f), new(-0.5f, 1.0f), new(-1.0f, 0.6f), new(-1.3f, -0.2f), new(-1.35f, -1.1f),
        ]);
        Poly(root, "Belly", 3, belly, belly, 0f, [new(-0.6f, -1.5f), new(0.6f, -1.5f), new(0.7f, -0.6f), new(0.4f, 0.3f), new(-0.4f, 0.3f), new(-0.7f, -0.6f)]);
        Poly(root, "Paws", 4, belly, outline, line * 0.7f, [new(-0.75f, -1.62f), new(-0.15f, -1.62f), new(-0.2f, -1.3f), new(-0.7f, -1.3f)]);
        Poly(root, "Paws", 4, belly, outline, line * 0.7f, [new(0.15f, -1.62f), new(0.75f, -1.62f), new(0.7f, -1.3f), new(0.2f, -1.3f)]);

        var head = root.CreateChild("Head");
        // The face has radius 1, so its lower edge is at 0.55 and overlaps the body's top at 1.0,
        // leaving no gap at the neck.
        head.Transform.LocalPosition = new Vector2(0, 1.55f);
        Poly(head, "Ear L", 5, fur, outline, line, [new(-1.0f, 0.2f), new(-0.85f, 1.15f), new(-0.2f, 0.6f)]);
        Poly(head, "Ear R", 5, fur, outline, line, [new(1.0f, 0.2f), new(0.85f, 1.15f), new(0.2f, 0.6f)]);
        Poly(head, "Ear L in", 6, cPalette.CatInnerEar, outline, 0f, [new(-0.85f, 0.35f), new(-0.78f, 0.9f), new(-0.4f, 0.6f)]);
        Poly(head, "Ear R in", 6, cPalette.CatInnerEar, outline, 0f, [new(0.85f, 0.35f), new(0.78f, 0.9f), new(0.4f, 0.6f)]);
        var face = head.CreateChild("Face").AddComponent<CircleRenderer>();
        face.Radius = 1.0f;
        face.Color = fur;
        face.OutlineColor = outline;
        face.OutlineWidth = line;
        // Above the ears (5 and 6), so the face hides their inner corners and they seem to grow
        // from behind it.
        face.SortingOrder = 7;
        face.Transform.LocalScale = new Vector2(1f, 1f);

        foreach (var x in new[] { -0.38f, 0.38f })
        {
            var eye = head.CreateChild("Eye").AddComponent<CircleRenderer>();
            eye.Transform.LocalPosition = new Vector2(x, 0.1f);
            eye.Radius = 0.16f;
            eye.Color = cPalette.CatEye;
            eye.SortingOrder = 8;
            var shine = head.CreateChild("Shine").AddComponent<CircleRenderer>();
            // The offset is added, not mirrored, so both eyes catch light on the same side: x is
            // -0.33 and 0.43.
            shine.Transform.LocalPosition = new Vector2(x + 0.05f, 0.17f);
            shine.Radius = 0.05f;
            shine.Color = Color.White;
            shine.SortingOrder = 9;
            var cheek = head.CreateChild("Cheek").AddComponent<CircleRenderer>();
            // Multiplying keeps the sign, so the cheeks mirror each other at about -0.59 and 0.59,
            // outside the eyes.
            cheek.Transform.LocalPosition = new Vector2(x * 1.55f, -0.28f);
            cheek.Radius = 0.14f;
            cheek.Color = cPalette.CatCheek.WithAlpha(0.7f);
            cheek.SortingOrder = 8;
        }

        Poly(head, "Nose", 9, cPalette.CatNose, outline, 0f, [new(-0.1f, -0.12f), new(0.1f, -0.12f), new(0f, -0.24f)]);
        foreach (var side in new[] { -1f, 1f })
        {
            for (var k = 0; k < 2; k++)
            {
                var w = head.CreateChild("Whisker").AddComponent<LineRenderer>();
                // Keeps the points relative to the head; in world space the whiskers would stay
                // near the origin instead of following the cat.
                w.UseWorldSpace = false;
                w.Width = 0.035f;
                w.Color = outline;
                w.SortingOrder = 9;
                // For k = 0 the whisker rises from -0.22 to -0.1, and for k = 1 it is level at
                // -0.32. Both end at 1.25, past the face's edge.
                w.SetPositions([new Vector2(side * 0.45f, -0.22f - (k * 0.1f)), new Vector2(side * 1.25f, -0.1f - (k * 0.22f))]);
            }
        }
    }

    /// <summary>
    /// The points are in the parent's space, since the new child is given no offset of its own. A
    /// width of 0 is passed for parts meant to have no border, such as the belly and nose.
    /// </summary>
    private static void Poly(GameObject parent, string name, int order, Color fill, Color outline, float width, Vector2[] points)
    {
        var r = parent.CreateChild(name).AddComponent<PolygonRenderer>();
        r.SetPoints(points);
        r.Color = fill;
        r.OutlineColor = outline;
        r.OutlineWidth = width;
        r.SortingOrder = order;
    }
}
