using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;

namespace Meowtain.Game.ui;

/// <summary>
/// Keeps a panel within its page: where the page's area (which a banner shortens) is smaller than
/// the panel and a margin about it, the panel is scaled down about its centre until it fits; where
/// it fits, it keeps its own size. The page's area is read each frame, so a banner that opens or
/// closes while the page is up, or rows the page's script adds, refit it at once.
/// </summary>
public class cFitInPage : Component
{
    /// <summary>The room kept between the panel and the page's edges, in interface units.</summary>
    public float m_fMargin = 40f;

    private Vector2 m_FittedPanel;
    private Vector2 m_FittedPage;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>The scale that fits a panel of this size into a page of that size (1 when it fits as it is).</summary>
    public static float FitScale(Vector2 panel, Vector2 page, float margin)
    {
        var room = page - new Vector2(2f * margin);
        if (!(panel.X > 0f) || !(panel.Y > 0f) || !(room.X > 0f) || !(room.Y > 0f))
        {
            return 1f;
        }

        return MathF.Min(1f, MathF.Min(room.X / panel.X, room.Y / panel.Y));
    }

    /// <summary>Scales the panel to its page's area as it now is (public for tests).</summary>
    public void Fit()
    {
        if (GetComponent<RectTransform>() is not { } panel || PageArea() is not { } page)
        {
            return;
        }

        var panelSize = panel.Rect.Size;
        var pageSize = page.Rect.Size;
        if (panelSize == m_FittedPanel && pageSize == m_FittedPage)
        {
            return;
        }

        m_FittedPanel = panelSize;
        m_FittedPage = pageSize;
        var scale = FitScale(panelSize, pageSize, m_fMargin);
        Transform.LocalScale = new Vector2(scale, scale);
    }

    private RectTransform? PageArea()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<cPage>() is not null)
            {
                return t.GameObject.GetComponent<RectTransform>();
            }
        }

        return null;
    }
}
