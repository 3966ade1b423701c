using System.Numerics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.UI;

/// <summary>
/// Stacks the active children of its element from the top down, in child order, each at its own
/// height, with <see cref="Spacing"/> between two of them and the paddings above the first and
/// below the last. Children keep their own x, width and height; they are expected to be anchored
/// at the top. With <see cref="FitHeight"/> the element's height becomes what the children take,
/// as a scroll view's content needs. Call <see cref="Layout"/> once the children have changed;
/// children on their way to being destroyed are left out.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float Spacing { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    public bool FitHeight { get; set; } = true;

    /// <summary>Places the children and returns the height they take, paddings included.</summary>
    public float Layout()
    {
        var y = PaddingTop;
        var placed = 0;
        foreach (var child in Transform.Children)
        {
            var go = child.GameObject;
            if (!go.ActiveSelf || go.PendingDestroy || go.IsDestroyed || go.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            if (placed++ > 0)
            {
                y += Spacing;
            }

            var position = new Vector2(rt.AnchoredPosition.X, -y - ((1f - rt.Pivot.Y) * rt.SizeDelta.Y));
            if (rt.AnchoredPosition != position)
            {
                rt.AnchoredPosition = position;
            }

            y += rt.SizeDelta.Y;
        }

        y += PaddingBottom;
        if (FitHeight && GetComponent<RectTransform>() is { } own && own.SizeDelta.Y != y)
        {
            own.SizeDelta = new Vector2(own.SizeDelta.X, y);
        }

        return y;
    }
}
