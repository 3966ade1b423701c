/*
 * Lays out a column of children by calling the group directly, with no frame run, and checks the
 * returned height, each child's place and the resized content.
 */
using System.Numerics;
using Meowtain.Engine.UI;

namespace Meowtain.Engine.Tests.UI;

public sealed class VerticalLayoutGroupTests
{
    [Fact]
    public void The_active_children_stack_from_the_top_with_spacing_and_the_content_fits_them()
    {
        using var ui = new UIFixture();
        var content = UIFactory.CreateElement(ui.Root, "Content", new Vector2(0.5f, 1f), new Vector2(800f, 10f));
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10f;
        group.PaddingTop = 5f;
        group.PaddingBottom = 7f;
        var top = new Vector2(0.5f, 1f);
        var a = UIFactory.CreateElement(content.GameObject, "A", top, new Vector2(800f, 80f), new Vector2(12f, -999f));
        var hidden = UIFactory.CreateElement(content.GameObject, "Hidden", top, new Vector2(800f, 500f));
        hidden.GameObject.SetActive(false);
        var b = UIFactory.CreateElement(content.GameObject, "B", top, new Vector2(800f, 40f));
        var centred = UIFactory.CreateElement(content.GameObject, "Centred pivot", top, new Vector2(800f, 60f));
        centred.Pivot = new Vector2(0.5f, 0.5f);

        // The hidden child's 500 adds neither height nor spacing, leaving 212 in total. Child A
        // keeps its own x of 12 but loses its y of -999. A centred pivot sits half a height lower:
        // its top is at -145, so the pivot is at -175.
        Assert.Equal(5f + 80f + 10f + 40f + 10f + 60f + 7f, group.Layout());
        Assert.Equal(new Vector2(12f, -5f), a.AnchoredPosition);
        Assert.Equal(new Vector2(0f, -95f), b.AnchoredPosition);
        Assert.Equal(new Vector2(0f, -145f - 30f), centred.AnchoredPosition);
        Assert.Equal(212f, content.SizeDelta.Y);

        // A child on its way out is left out at once.
        ui.Scene.Destroy(a.GameObject);
        group.Layout();
        Assert.Equal(new Vector2(0f, -5f), b.AnchoredPosition);
    }
}
