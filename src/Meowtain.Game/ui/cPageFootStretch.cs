using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;

namespace Meowtain.Game.ui;

/// <summary>
/// Lets a page's list reach the foot of the window. Pages keep the 1080 x 1920 layout, so on a
/// window taller than that shape the page ends above the window's bottom (and a bottom banner is
/// drawn at the window's own edge, not the page's). This element's bottom edge keeps its authored
/// inset, measured from the top of a bottom banner when one shows and from the window's bottom
/// otherwise; on a window of the reference shape nothing moves.
/// </summary>
public class cPageFootStretch : Component
{
    private float? m_fAuthoredBottom;
    private float m_fApplied = float.NaN;

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>How far the page's foot stands above the window's usable bottom, in canvas units (0 when it reaches it).</summary>
    public static float FootGap(RectTransform pageArea)
    {
        ArgumentNullException.ThrowIfNull(pageArea);
        if (pageArea.RootCanvas is not { } canvas)
        {
            return 0f;
        }

        var ui = Main.Registry.UIManager;
        var banner = ui is { m_AdBannerOpen: true, m_AdBannerTop: false } ? ui.m_AdBannerHeight / canvas.ScaleFactor : 0f;
        return MathF.Max(0f, pageArea.CanvasRect.Y - banner);
    }

    /// <summary>Moves the bottom edge down by the page's foot gap (public for tests).</summary>
    public void Apply()
    {
        if (GetComponent<RectTransform>() is not { } rt || PageArea() is not { } page)
        {
            return;
        }

        m_fAuthoredBottom ??= rt.OffsetMin.Y;
        var scale = rt.ParentRect?.ComputeFrame().Scale.Y ?? 1f;
        var gap = FootGap(page) / (scale > 0f ? scale : 1f);
        var bottom = m_fAuthoredBottom.Value - gap;
        if (bottom == m_fApplied)
        {
            return;
        }

        m_fApplied = bottom;
        rt.OffsetMin = new Vector2(rt.OffsetMin.X, bottom);
        GameObject.GetComponentInChildren<UIScrollView>()?.Clamp();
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
