/*
 * Builds a scene showing the cat shapes in a grid, with the checkpoint bar in an extra row
 * beneath. BuildScene passes the Build iterator to the scene loader, which runs it to create the
 * objects. The grid starts at the origin and grows right and down, so row positions are negative
 * in Y and the camera is centred on the whole area.
 */
using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;

namespace Meowtain.Game.gameplay;

/// <summary>A scene that lays out every cat shape in its default skin, labelled, with a checkpoint bar.</summary>
public static class cShapeContactSheet
{
    public const string SceneName = "ShapeContactSheet";
    public const int Columns = 6;
    public const float CellWidth = 2.9f;
    public const float CellHeight = 3.0f;

    public static Scene BuildScene(EngineHost host) => BuildScene(host, cGameplayContent.Load(host.Content));

    public static Scene BuildScene(EngineHost host, cGameplayContent content) => host.Scenes.LoadScene(SceneName, scene => Build(scene, content));

    private static IEnumerable<float> Build(Scene scene, cGameplayContent content)
    {
        var shapes = cStackableTypes.Shapes().Select(t => content.Shapes[t]).ToList();
        // Rounds up so a partly filled row counts: 13 shapes give (13 + 5) / 6 = 3 rows.
        var rows = (shapes.Count + Columns - 1) / Columns;
        var width = Columns * CellWidth;
        // The added row holds the checkpoint bar.
        var height = (rows + 1) * CellHeight;

        var camera = scene.Create("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#BFE6F5");
        // Falls back to a portrait ratio when the screen has no height, which avoids dividing by
        // zero.
        var aspect = scene.Host.ScreenHeight > 0 ? (float)scene.Host.ScreenWidth / scene.Host.ScreenHeight : 9f / 16f;
        // Takes the larger half-height that fits both directions, plus a 2% margin. With 3 rows at
        // 9:16, height needs 6 and width needs 8.7 / 0.5625, about 15.5, so width decides.
        camera.OrthographicSize = MathF.Max(height * 0.5f, width * 0.5f / aspect) * 1.02f;
        camera.Transform.Position = new Vector2(width * 0.5f, -height * 0.5f);

        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            // Centre of the cell, filled left to right: index 7 is column 1, row 1, giving (4.35,
            // -4.5).
            var cell = new Vector2(((i % Columns) + 0.5f) * CellWidth, -((i / Columns) + 0.5f) * CellHeight);
            var cat = scene.Create(shape.Type.ToString());
            // Subtracting the bounds centre centres the body rather than its local origin; the
            // 0.25 lift leaves room for the label below.
            cat.Transform.Position = cell + new Vector2(0f, 0.25f) - shape.Bounds.Center;
            var renderer = cat.AddComponent<cCatRenderer>();
            renderer.Spawn(shape, content.Skins.FirstSkinOf(shape.Type));
            renderer.SortingOrder = 10;

            Label(scene, shape.Type + "  " + shape.Name, cell + new Vector2(0f, -1.22f));
        }

        var barCell = new Vector2(width * 0.5f, -(rows + 0.5f) * CellHeight);
        var bar = scene.Create(nameof(eStackableType.CHECKPOINT)).AddComponent<cCheckpointBarRenderer>();
        bar.Transform.Position = barCell;
        bar.Theme = content.Skins.FirstSkinOf(eStackableType.CHECKPOINT);
        // Uses the first checkpoint's Y as the bar's size, or 3 when none is configured.
        bar.SetSlicedSize(content.Configuration.m_CheckpointInfo.Length > 0 ? content.Configuration.m_CheckpointInfo[0].Y : 3f);
        Label(scene, "CHECKPOINT", barCell + new Vector2(0f, -0.6f));
        // The only yield, reached once the whole sheet exists; it also makes this method an
        // iterator, so nothing runs until it is enumerated.
        yield return 1f;
    }

    private static void Label(Scene scene, string text, Vector2 at)
    {
        var label = scene.Create("Label").AddComponent<TextRenderer>();
        label.Transform.Position = at;
        label.Text = text;
        label.Size = 0.26f;
        label.Color = Color.FromHex("#3D5A80");
        label.SortingOrder = 20;
    }
}
