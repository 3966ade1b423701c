using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui.scroll;
using eScrollStyle = Meowtain.Game.ui.scroll.cScrollViewScroller.eScrollStyle;

namespace Meowtain.Game.Tests.Pages;

/// <summary>A row that remembers what it was filled with.</summary>
public sealed class NumberedRow : cRepeatingElementBase
{
    public int m_iIndex = -1;
    public int m_nSetups;

    public static NumberedRow Create(GameObject parent) => UIFactory.CreateElement(parent, "Row").GameObject.AddComponent<NumberedRow>();

    public override void Setup(int index)
    {
        m_iIndex = index;
        m_nSetups++;
    }
}

/// <summary>
/// A game host (not booted) with one canvas of its own, on which the tests build scroll views:
/// a viewport of 600 x 1000 in the middle of the 1080 x 1920 canvas.
/// </summary>
internal sealed class ScrollListFixture : IDisposable
{
    public const float ViewportWidth = 600f;
    public const float ViewportHeight = 1000f;

    public ScrollListFixture()
    {
        Game = new GameHost(boot: false);
        Game.Host.MakeCurrent();
        Scene = Game.Host.Scenes.CreateScene("Lists");
        Root = UIFactory.CreateCanvas(Scene, "Canvas").GameObject;
        UIFactory.CreateEventSystem(Scene);
    }

    public GameHost Game { get; }

    public Scene Scene { get; }

    public GameObject Root { get; }

    /// <summary>A scroll view with its scroller; the content is laid out for the style's axis.</summary>
    public cScrollViewScroller View(eScrollStyle style = eScrollStyle.Vertical, float contentSize = 0f)
    {
        var box = UIFactory.CreateElement(Root, "List", new Vector2(0.5f, 0.5f), new Vector2(ViewportWidth, ViewportHeight));
        var view = UIFactory.CreateScrollView(box.GameObject, "Scroll", style == eScrollStyle.Vertical ? contentSize : 0f);
        if (style == eScrollStyle.Horizontal)
        {
            var content = view.Content!;
            content.AnchorMin = new Vector2(0f, 0f);
            content.AnchorMax = new Vector2(0f, 1f);
            content.Pivot = new Vector2(0f, 0.5f);
            content.SizeDelta = new Vector2(contentSize, 0f);
            content.AnchoredPosition = Vector2.Zero;
        }

        return cScrollViewScroller.AddTo(view, style);
    }

    /// <summary>A pooled list of <paramref name="rows"/> rows of <paramref name="rowSize"/>, set up and laid out.</summary>
    public cScrollFixedNodePooler List(int rows, float rowSize = 100f, eScrollStyle style = eScrollStyle.Vertical, float buffer = 50f)
    {
        var scroller = View(style);
        var pooler = scroller.GameObject.AddComponent<cScrollFixedNodePooler>();
        pooler.m_ScrollView = scroller;
        pooler.m_fNodeSize = rowSize;
        pooler.m_fViewBuffer = buffer;
        pooler.m_iNodeMaxTotal = rows;
        pooler.m_NodePrefab = NumberedRow.Create;
        Frames(2);
        return pooler;
    }

    public void Frames(int n) => Game.Step(n);

    /// <summary>The list indices that have a row placed, in order.</summary>
    public static int[] Placed(cScrollFixedNodePooler pooler) => [.. pooler.m_PlacedNodesLookup.Keys.Order()];

    public void Dispose() => Game.Dispose();
}
