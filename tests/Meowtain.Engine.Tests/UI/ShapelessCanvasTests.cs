using Meowtain.Engine.Backends;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;

namespace Meowtain.Engine.Tests.UI;

/// <summary>
/// A backend that throws shapes away need not walk a canvas holding nothing but shapes frame after
/// frame, nor a part of a canvas holding nothing but shapes beside its texts; whatever puts a text
/// into either must still show it on the very next frame.
/// </summary>
public sealed class ShapelessCanvasTests
{
    public static TheoryData<string, bool> Changes()
    {
        var data = new TheoryData<string, bool>();
        foreach (var change in (string[])["added", "shown", "enabled", "moved in", "nested canvas joins"])
        {
            data.Add(change, false);
            data.Add(change, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_text_put_into_shapes_is_recorded_on_the_next_frame(string change, bool besideText)
    {
        var backend = new HeadlessBackend(1080, 1920) { RecordTexts = true };
        using var host = new EngineHost(backend, new HostOptions { Seed = 1 });
        var scene = host.Scenes.CreateScene("UI");
        var canvas = UIFactory.CreateCanvas(scene, "Canvas");
        var panel = UIFactory.CreateStretched(canvas.GameObject, "Panel");
        panel.AddImage(Color.Blue);
        UIFactory.CreateStretched(panel.GameObject, "Inset").AddImage(Color.Green);

        // Beside a text the canvas is walked every frame: the new text goes into the panel of shapes.
        var place = besideText ? panel.GameObject : canvas.GameObject;
        string[] before = besideText ? ["Title"] : [];
        if (besideText)
        {
            UIFactory.CreateStretched(canvas.GameObject, "Title").AddLabel("Title", 48f, Color.White);
        }

        var outside = UIFactory.CreateCanvas(scene, "Outside", sortingOrder: -5);
        outside.Visible = false;

        // Set up the text's place beforehand where the change needs one, hidden from view.
        UILabel? label = null;
        GameObject? holder = null;
        Canvas? nested = null;
        switch (change)
        {
            case "shown":
                label = UIFactory.CreateStretched(place, "Hidden").AddLabel("Meow", 48f, Color.White);
                label.GameObject.SetActive(false);
                break;
            case "enabled":
                label = UIFactory.CreateStretched(place, "Off").AddLabel("Meow", 48f, Color.White);
                label.Enabled = false;
                break;
            case "moved in":
                label = UIFactory.CreateStretched(outside.GameObject, "Away").AddLabel("Meow", 48f, Color.White);
                break;
            case "nested canvas joins":
                var inner = UIFactory.CreateStretched(place, "Inner");
                nested = inner.GameObject.AddComponent<Canvas>();
                nested.OverrideSorting = true;
                nested.Visible = false; // sorting on its own and hidden: nothing of it shows
                UIFactory.CreateStretched(inner.GameObject, "Deep").AddLabel("Meow", 48f, Color.White);
                break;
            default:
                holder = UIFactory.CreateStretched(place, "Empty").GameObject;
                break;
        }

        for (var i = 0; i < 3; i++)
        {
            host.RunFrame();
            Assert.Equal(before, backend.TextsOnScreen);
        }

        switch (change)
        {
            case "shown":
                label!.GameObject.SetActive(true);
                break;
            case "enabled":
                label!.Enabled = true;
                break;
            case "moved in":
                label!.Transform.SetParent(place.Transform, keepWorldPose: false);
                break;
            case "nested canvas joins":
                nested!.OverrideSorting = false;
                break;
            default:
                holder!.AddComponent<RectTransform>().AddLabel("Meow", 48f, Color.White);
                break;
        }

        host.RunFrame();
        Assert.Equal([.. before, "Meow"], backend.TextsOnScreen.Order(StringComparer.Ordinal).Reverse());

        // Text changes need no change of the tree to show.
        label ??= canvas.GameObject.GetComponentsInChildren<UILabel>().Single(l => l.Text == "Meow");
        label.Text = "Purr";
        host.RunFrame();
        Assert.Equal([.. before, "Purr"], backend.TextsOnScreen.Order(StringComparer.Ordinal).Reverse());
    }
}
