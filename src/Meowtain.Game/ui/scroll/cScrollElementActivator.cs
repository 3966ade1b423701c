using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;

namespace Meowtain.Game.ui.scroll;

/// <summary>
/// For a list of authored rows: switches each row holder on while it lies in the viewport or
/// within a buffer beyond it, and off otherwise, as the view scrolls.
/// </summary>
public class cScrollElementActivator : Component
{
    public cScrollViewScroller? m_ScrollView;

    /// <summary>Extra distance beyond each edge of the viewport in which holders stay on.</summary>
    public float m_fHolderSizeBuffer = 50f;

    public List<RectTransform> m_HolderList = [];

    private bool m_bListening;

    protected override void Start() => Listen();

    protected override void OnEnable()
    {
        Listen();
        UpdateElementActivations();
    }

    private void Listen()
    {
        if (!m_bListening && m_ScrollView?.m_ScrollRect is { } view)
        {
            m_bListening = true;
            view.OnValueChanged.AddListener(OnScrollValueChanged);
        }
    }

    public void OnScrollValueChanged(Vector2 value) => UpdateElementActivations();

    public void UpdateElementActivations()
    {
        if (m_HolderList.Count == 0 || m_ScrollView is null || m_ScrollView.m_ContentRectTrans is not { } content || m_ScrollView.m_ViewportRectTrans is not { } viewport)
        {
            return;
        }

        var vertical = m_ScrollView.m_bVerticalScrollStyle;
        var s = m_ScrollView.GetCurrentNormalizedScrollValue();
        var v = vertical ? viewport.Rect.Height : viewport.Rect.Width;
        var c = vertical ? content.Rect.Height : content.Rect.Width;
        var d = s * (c - v);
        var lower = d - m_fHolderSizeBuffer;
        var upper = d + v + m_fHolderSizeBuffer;
        foreach (var holder in m_HolderList)
        {
            if (holder is null || holder.GameObject.IsDestroyed)
            {
                continue;
            }

            var (start, end) = Extent(holder, content, vertical);
            var on = !(start > upper || end < lower);
            if (holder.GameObject.ActiveSelf != on)
            {
                holder.GameObject.SetActive(on);
            }
        }
    }

    /// <summary>A holder's two edges along the axis, measured from the content's low end (its bottom or left edge).</summary>
    internal static (float Start, float End) Extent(RectTransform holder, RectTransform content, bool vertical)
    {
        var layout = content.ComputeFrame().Layout;
        var r = holder.LayoutRect(layout);
        return vertical ? (r.Y - layout.Y, r.YMax - layout.Y) : (r.X - layout.X, r.XMax - layout.X);
    }
}
