using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.UI;

/// <summary>
/// Something a canvas draws for an element, filling the element's rectangle. A graphic that is a
/// raycast target can receive touches for the control it belongs to (the nearest
/// <see cref="IPointerHandler"/> on its object or above it).
/// </summary>
public abstract class UIGraphic : Component
{
    internal Color m_StateTint = Color.White;

    public Color Color { get; set; } = Color.White;

    /// <summary>Extra opacity multiplied into the colour.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>A colour multiplied into <see cref="Color"/> (for flashes, greying out and the like).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether touches on this graphic reach its control (and stop at it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>When false nothing is drawn, but the graphic still takes touches.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The tint a control gives its target graphic for its state (normal, pressed, ...).</summary>
    public Color StateTint => m_StateTint;

    public RectTransform? RectTransform => GameObject.UIParts.Rect;

    /// <summary>The colour as drawn: colour, tint and state tint, with the alpha of the graphic and its groups.</summary>
    public Color DrawColor(float groupAlpha) => Multiply(Color, groupAlpha);

    /// <summary>Any colour of this graphic as drawn (outlines and the like share the tint and alpha).</summary>
    public Color Multiply(Color c, float groupAlpha)
    {
        var m = c * Tint * m_StateTint;
        return m.WithAlpha(m.A * Math.Clamp(Alpha, 0f, 1f) * Math.Clamp(groupAlpha, 0f, 1f));
    }

    /// <summary>A finer test than the rectangle, for graphics with holes or shapes; true by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    protected internal abstract void DrawGraphic(in UIDrawContext dc);

    /// <summary>True for graphics that draw nothing but shapes (no text): a backend that throws shapes away need not visit them.</summary>
    internal virtual bool DrawsShapesOnly => false;
}

/// <summary>An invisible raycast target: takes touches for its control and draws nothing.</summary>
public sealed class UIHitArea : UIGraphic
{
    internal override bool DrawsShapesOnly => true;

    protected internal override void DrawGraphic(in UIDrawContext dc)
    {
    }
}

/// <summary>
/// Fades and switches off input for a whole subtree: alpha multiplies into everything drawn
/// below; when not interactable no control below takes input; when not blocking raycasts the
/// subtree is transparent to touches.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips drawing and touches of the element's children to its rectangle.</summary>
public sealed class UIRectMask : Component
{
}
