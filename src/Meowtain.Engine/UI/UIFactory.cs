/*
 * Assembles ready-made UI objects by creating scene objects, adding components and setting their
 * starting values. CreateElement is the base step that CreateStretched, CreateButton and
 * CreateScrollView build on, and AddImage and AddLabel put a graphic on an element that already
 * exists. Each helper returns the component a caller is most likely to configure further, and
 * nothing is remembered between calls.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.UI;

/// <summary>Short helpers for building UI trees in code.</summary>
public static class UIFactory
{
    /// <summary>A root canvas with a 1080 x 1920 reference resolution.</summary>
    public static Canvas CreateCanvas(Scene scene, string name, int sortingOrder = 0)
    {
        var go = scene.Create(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        // Only the sorting order is set here; the reference resolution stays at the canvas's own
        // default.
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An object with an event system.</summary>
    public static EventSystem CreateEventSystem(Scene scene, string name = "EventSystem") => scene.Create(name).AddComponent<EventSystem>();

    /// <summary>A child element stretched over its parent (insets left, bottom, right, top).</summary>
    public static RectTransform CreateStretched(GameObject parent, string name, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        var rt = CreateElement(parent, name);
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    /// <summary>A child element anchored and pivoted at one point of its parent, with a fixed size.</summary>
    public static RectTransform CreateElement(GameObject parent, string name, Vector2? anchor = null, Vector2? size = null, Vector2 position = default)
    {
        var go = parent.CreateChild(name);
        var rt = go.AddComponent<RectTransform>();
        // Anchor and size are nullable because a zero anchor is a valid corner and must differ
        // from "not given", which means the centre and 100 by 100.
        rt.Place(anchor ?? new Vector2(0.5f, 0.5f), size ?? new Vector2(100f, 100f), position);
        return rt;
    }

    public static UIImage AddImage(this RectTransform rt, Color color, float cornerRadius = 0f)
    {
        var img = rt.GameObject.AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>
    /// The defaults here are centre and middle, whereas a bare UILabel starts at left and top.
    /// </summary>
    public static UILabel AddLabel(this RectTransform rt, string text, float fontSize, Color color, HorizontalAlignment h = HorizontalAlignment.Center, VerticalAlignment v = VerticalAlignment.Middle)
    {
        var label = rt.GameObject.AddComponent<UILabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.HorizontalAlignment = h;
        label.VerticalAlignment = v;
        return label;
    }

    /// <summary>A button with a rounded panel and a centred label.</summary>
    public static UIButton CreateButton(GameObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 position, Color color, Color textColor, float fontSize = 56f, float cornerRadius = 24f)
    {
        var rt = CreateElement(parent, name, anchor, size, position);
        rt.AddImage(color, cornerRadius);
        var button = rt.GameObject.AddComponent<UIButton>();
        // With no text there is no "Label" child at all, so code that looks for one must allow for
        // that.
        if (!string.IsNullOrEmpty(text))
        {
            var label = CreateStretched(rt.GameObject, "Label", 12f, 6f, 12f, 6f).AddLabel(text, fontSize, textColor);
            label.AutoSize = true;
            label.MaxFontSize = fontSize;
            // The minimum never exceeds the requested size: 56 may shrink to 20, while 16 gives a
            // range of 16 to 16 and stays fixed. With wrapping off, a long caption shrinks instead
            // of breaking into lines.
            label.MinFontSize = MathF.Min(fontSize, 20f);
            label.WordWrap = false;
        }

        return button;
    }

    /// <summary>A scroll view: viewport (clipping) and content anchored to the viewport's top, stretched across.</summary>
    public static UIScrollView CreateScrollView(GameObject parent, string name, float contentHeight)
    {
        var root = CreateStretched(parent, name);
        var view = root.GameObject.AddComponent<UIScrollView>();
        var viewport = CreateStretched(root.GameObject, "Viewport");
        // The invisible hit area lets touches in the gaps between items reach the scroll view
        // above it.
        viewport.GameObject.AddComponent<UIHitArea>();
        viewport.GameObject.AddComponent<UIRectMask>();
        // Content sits under the viewport because the mask clips only the children of its own
        // element.
        var content = CreateElement(viewport.GameObject, "Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        // The anchors already span the viewport's width, so the zero adds nothing to it; both
        // vertical anchors are at the top, so the second value is the full height. With the pivot
        // on the top edge, a height of 500 hangs 500 units down.
        content.SizeDelta = new Vector2(0f, contentHeight);
        content.AnchoredPosition = Vector2.Zero;
        view.Viewport = viewport;
        view.Content = content;
        return view;
    }
}
