using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;

namespace Meowtain.Game.ui;

/// <summary>
/// Where a page shows a cat: a pooled preview parented to this slot is drawn in the screen's space
/// just above the page's own canvas, fitted into the slot and fading with the page. The preview
/// goes back to the world's look when it is handed back to the pool.
/// </summary>
public class cPagePreview : Component
{
    /// <summary>How much of the slot the cat may take.</summary>
    public float m_fFill = 0.86f;

    public cStackablePreview? m_Preview;

    /// <summary>
    /// A scrolling list's viewport, when the slot sits in one: the cat is cut at the viewport's
    /// edges like the rest of its card, and not drawn at all once the slot is wholly outside.
    /// </summary>
    public RectTransform? m_ClipTo;

    // The held preview's renderers, gathered when it is taken in rather than every frame.
    private Renderer[] m_Renderers = [];

    /// <summary>Takes a preview of the skin's shape from the pool and dresses it; null when the pool has none.</summary>
    public static cStackablePreview? Place(cPagePreview? slot, cCatTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var preview = Main.Pooling.PopPreview(theme.m_StackableType);
        if (preview is null)
        {
            return null;
        }

        preview.GameObject.SetActive(true);
        preview.m_ShapeTheme?.Spawn(theme);
        slot?.Hold(preview);
        return preview;
    }

    /// <summary>Gives a preview back to the pool in the world's look.</summary>
    public static void Return(cStackablePreview? preview)
    {
        if (preview is null || preview.IsDestroyed)
        {
            return;
        }

        foreach (var r in preview.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.Space = RenderSpace.World;
            r.SortingOrder = 50;
            r.Alpha = 1f;
            r.Visible = true;
            r.ClipRect = null;
        }

        preview.Transform.LocalScale = Vector2.One;
        preview.Transform.LocalRotation = 0f;
        Main.Pooling.PushPreview(preview);
    }

    /// <summary>Moves a preview into this slot (the one held before stays where it is: its owner hands it back).</summary>
    public void Hold(cStackablePreview preview)
    {
        ArgumentNullException.ThrowIfNull(preview);
        m_Preview = preview;
        preview.Transform.SetParent(Transform);
        preview.Transform.LocalRotation = 0f;
        m_Renderers = [.. preview.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true)];
        foreach (var r in m_Renderers)
        {
            r.Space = RenderSpace.Screen;
        }

        Follow();
    }

    /// <summary>Forgets the preview without handing it back.</summary>
    public void Release()
    {
        m_Preview = null;
        m_Renderers = [];
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var preview = m_Preview;
        if (preview is null || preview.IsDestroyed || preview.Transform.Parent != Transform)
        {
            m_Preview = null;
            m_Renderers = [];
            return;
        }

        var rect = GetComponent<RectTransform>();
        Canvas? canvas = null;
        for (var t = Transform; t is not null && canvas is null; t = t.Parent)
        {
            canvas = t.GameObject.GetComponent<Canvas>();
        }

        if (rect is null || canvas is null)
        {
            return;
        }

        var box = rect.ScreenRect;
        var size = Vector2.One;
        if (Main.CatStackManager.m_Content?.Shapes.TryGet(preview.m_StackableType, out var shape) == true && shape is not null)
        {
            size = Vector2.Max(shape.Size, new Vector2(0.1f));
            var scale = MathF.Min(box.Width / size.X, box.Height / size.Y) * m_fFill;
            preview.Transform.LocalScale = new Vector2(scale, scale);

            // The shape's own centre on the slot's centre.
            preview.Transform.Position = box.Center - (shape.Bounds.Center * scale);
        }
        else
        {
            preview.Transform.Position = box.Center;
        }

        var alpha = 1f;
        Rect? cut = null;
        if (m_ClipTo is { } clip)
        {
            var view = clip.ScreenRect;
            cut = view;
            var across = MathF.Min(box.XMax, view.XMax) - MathF.Max(box.X, view.X);
            var inside = MathF.Min(box.YMax, view.YMax) - MathF.Max(box.Y, view.Y);
            if (!(across > 0f && inside > 0f))
            {
                alpha = 0f;
            }
        }

        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } group)
            {
                alpha *= group.Alpha;
            }
        }

        foreach (var r in m_Renderers)
        {
            r.SortingOrder = canvas.SortingCanvas.SortingOrder + 1;
            r.Alpha = alpha;
            r.Visible = alpha > 0.05f;
            r.ClipRect = cut;
        }
    }
}
