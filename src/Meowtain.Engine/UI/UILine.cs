using System.Numerics;
using Meowtain.Engine.Rendering;

namespace Meowtain.Engine.UI;

/// <summary>
/// A polyline drawn by a canvas: its points are in canvas units relative to the element's pivot
/// (y up), its width in canvas units, and it scales and clips with the element like any graphic.
/// It takes no touches by default.
/// </summary>
public sealed class UILine : UIGraphic, IPolyline
{
    private readonly List<Vector2> m_Points = [];
    private Vector2[] m_Pixels = [];

    public UILine() => RaycastTarget = false;

    public float Width { get; set; } = 8f;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => m_Points.Count;
        set => Polyline.Resize(m_Points, value);
    }

    public void SetPosition(int index, Vector2 p)
    {
        if (index >= m_Points.Count)
        {
            PositionCount = index + 1;
        }

        m_Points[index] = p;
    }

    public Vector2 GetPosition(int index) => m_Points[index];

    public void SetPositions(IEnumerable<Vector2> points)
    {
        m_Points.Clear();
        m_Points.AddRange(points);
    }

    internal override bool DrawsShapesOnly => true;

    protected internal override void DrawGraphic(in UIDrawContext dc)
    {
        var n = m_Points.Count;
        var color = DrawColor(dc.GroupAlpha);
        if (n < 2 || !(Width > 0f) || color.A <= 0f)
        {
            return;
        }

        if (m_Pixels.Length != n)
        {
            m_Pixels = new Vector2[n];
        }

        var layout = dc.Frame.Layout;
        var pivot = layout.Min + ((RectTransform?.Pivot ?? new Vector2(0.5f)) * layout.Size);
        for (var i = 0; i < n; i++)
        {
            m_Pixels[i] = dc.ToPixels(pivot + m_Points[i]);
        }

        var scale = MathF.Min(MathF.Abs(dc.PixelScale.X), MathF.Abs(dc.PixelScale.Y));
        dc.Render.Stroke(m_Pixels, Width * scale, Loop, color);
    }
}
