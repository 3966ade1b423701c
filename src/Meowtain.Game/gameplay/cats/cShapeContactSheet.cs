/*
 * Builds a scene showing the catalogue's shapes in a grid, with the checkpoint bar in one extra
 * row below. BuildScene hands the Build iterator to the scene loader; Build picks a column count,
 * frames the camera on the whole grid, then places each cat with its two labels. The grid starts
 * at the origin and grows right and down, so cell rows have negative Y.
 */
using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.gameplay.config;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;

namespace Meowtain.Game.gameplay.cats;

/// <summary>A scene that lays out every cat shape in its default skin, labelled, with a checkpoint bar.</summary>
public static class cShapeContactSheet
{
    public const string SceneName = "ShapeContactSheet";
    public const float CellWidth = 2.9f;
    public const float CellHeight = 3.0f;

    public static Scene BuildScene(EngineHost host) => BuildScene(host, cGameplayContent.Load(host.Content));

    public static Scene BuildScene(EngineHost host, cGameplayContent content) => host.Scenes.LoadScene(SceneName, scene => Build(scene, content));

    private static IEnumerable<float> Build(Scene scene, cGameplayContent content)
    {
        var shapes = cStackableTypes.Shapes().Select(t => content.Shapes[t]).ToList();
        // The cast avoids integer division; a screen without height falls back to a portrait ratio
        // instead of dividing by zero.
        var aspect = scene.Host.ScreenHeight > 0 ? (float)scene.Host.ScreenWidth / scene.Host.ScreenHeight : 9f / 16f;

        // The column count that shows the cats largest on this screen.
        var columns = Enumerable.Range(3, 8).MinBy(c => HalfHeight(c, shapes.Count, aspect));
        // Division rounded up, so a part-filled last row counts: 10 shapes in 4 columns give 13 /
        // 4 = 3 rows.
        var rows = (shapes.Count + columns - 1) / columns;
        var width = columns * CellWidth;
        var height = (rows + 1) * CellHeight;

        var camera = scene.Create("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = cPalette.SkyPale;
        // The factor leaves a 2% margin around the grid.
        camera.OrthographicSize = HalfHeight(columns, shapes.Count, aspect) * 1.02f;
        camera.Transform.Position = new Vector2(width * 0.5f, -height * 0.5f);

        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            // The half steps aim at the cell's middle. With 4 columns, shape 5 is in column 1, row
            // 1, so its cell centre is (4.35, -4.5).
            var cell = new Vector2(((i % columns) + 0.5f) * CellWidth, -((i / columns) + 0.5f) * CellHeight);
            var cat = scene.Create(shape.Type.ToString());
            // Subtracting the bounds' centre centres the drawn outline whatever the shape's own
            // origin; the 0.25 lift makes room for the labels below.
            cat.Transform.Position = cell + new Vector2(0f, 0.25f) - shape.Bounds.Center;
            var renderer = cat.AddComponent<cCatRenderer>();
            renderer.Spawn(shape, content.Skins.FirstSkinOf(shape.Type));
            renderer.SortingOrder = 10;

            Label(scene, shape.Type.ToString(), cell + new Vector2(0f, -1.08f), 0.24f);
            Label(scene, shape.Name, cell + new Vector2(0f, -1.34f), 0.2f);
        }

        // Middle of the extra row that height reserves: with 3 rows, Y is -3.5 * 3 = -10.5.
        var barCell = new Vector2(width * 0.5f, -(rows + 0.5f) * CellHeight);
        var bar = scene.Create(nameof(eStackableType.CHECKPOINT)).AddComponent<cCheckpointBarRenderer>();
        bar.Transform.Position = barCell;
        bar.Theme = content.Skins.FirstSkinOf(eStackableType.CHECKPOINT);
        // Sized from the first configured checkpoint, or 3 when none is configured.
        bar.SetSlicedSize(content.Configuration.m_CheckpointInfo.Length > 0 ? content.Configuration.m_CheckpointInfo[0].Y : 3f);
        Label(scene, nameof(eStackableType.CHECKPOINT), barCell + new Vector2(0f, -0.6f), 0.24f);
        yield return 1f;
    }

    /// <summary>
    /// Half the view height needed to fit the grid both ways; the width is divided by the aspect to
    /// turn it into height. For 12 shapes at 9:16, 3 columns need max(7.5, 7.73) and 4 need max(6,
    /// 10.31), so 3 columns show the cats larger.
    /// </summary>
    private static float HalfHeight(int columns, int count, float aspect)
    {
        var rows = (count + columns - 1) / columns;
        return MathF.Max((rows + 1) * CellHeight * 0.5f, columns * CellWidth * 0.5f / aspect);
    }

    private static void Label(Scene scene, string text, Vector2 at, float size)
    {
        var label = scene.Create("Label").AddComponent<TextRenderer>();
        label.Transform.Position = at;
        label.Text = text;
        label.Size = size;
        label.Color = cPalette.Navy;
        // Above the cats' order of 10, so text is drawn over a cat that reaches into its label.
        label.SortingOrder = 20;
    }
}
