using System.Numerics;
using System.Runtime.CompilerServices;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.UI;

/// <summary>
/// The root of a tree of UI elements, drawn over the world in screen space. A root canvas covers
/// the whole screen: it is scaled so the reference resolution fits the screen, and the other
/// axis grows to fill it (so a 1080 x 1920 reference on a wider screen gets a wider canvas).
/// Elements draw in tree order, later siblings on top; canvases draw in ascending
/// <see cref="Renderer.SortingOrder"/>. A canvas inside another one draws as part of its parent
/// unless it has <see cref="OverrideSorting"/>, in which case it draws on its own at its sorting order.
/// </summary>
public sealed class Canvas : Renderer
{
    public Canvas()
    {
        Space = RenderSpace.Screen;
    }

    // Kept from one frame to the next, so that drawing makes no garbage.
    private DrawVisitor? m_DrawVisitor;
    private bool m_bOverrideSorting;

    // The tree version at which a walk without shapes found nothing but shapes to draw: until the
    // tree changes, a backend that throws shapes away has nothing to gain from walking it again.
    private int m_nShapesOnlyAtVersion = -1;

    private Vector2 m_ReferenceResolution = new(1080f, 1920f);
    private bool m_bLetterbox;

    public Vector2 ReferenceResolution
    {
        get => m_ReferenceResolution;
        set
        {
            if (m_ReferenceResolution != value)
            {
                m_ReferenceResolution = value;
                UILayout.Changed();
            }
        }
    }

    /// <summary>For a canvas inside another: draw and take input at its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => m_bOverrideSorting;
        set
        {
            if (m_bOverrideSorting != value)
            {
                m_bOverrideSorting = value;
                (GameObject as GameObject)?.Scene.Host.Rendering.TreeChanged();
            }
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest canvas above this one, if any.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.UIParts.Canvas is { } c)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The canvas that decides where this one draws: itself when root or sorting on its own.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.IsRootCanvas && !c.OverrideSorting)
            {
                c = c.ParentCanvas!;
            }

            return c;
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = this;
            while (root.ParentCanvas is { } p)
            {
                root = p;
            }

            var rw = root.ReferenceResolution.X;
            var rh = root.ReferenceResolution.Y;
            if (!(rw > 0) || !(rh > 0) || Host.ScreenWidth <= 0 || Host.ScreenHeight <= 0)
            {
                return 1f;
            }

            return MathF.Min(Host.ScreenWidth / rw, Host.ScreenHeight / rh);
        }
    }

    /// <summary>The root canvas's size in canvas units (the whole screen).</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var s = ScaleFactor;
            return new Vector2(Host.ScreenWidth / s, Host.ScreenHeight / s);
        }
    }

    /// <summary>
    /// For a root canvas: lay the elements out on the reference resolution only, centred in the
    /// screen (a letterbox), instead of growing the canvas to the screen's shape. Elements that
    /// fill the window still reach its edges.
    /// </summary>
    public bool Letterbox
    {
        get => m_bLetterbox;
        set
        {
            if (m_bLetterbox != value)
            {
                m_bLetterbox = value;
                UILayout.Changed();
            }
        }
    }

    /// <summary>Where the letterboxed layout starts inside the screen, in canvas units (zero without a letterbox).</summary>
    public Vector2 LetterboxOffset => Letterbox && IsRootCanvas ? Vector2.Max(Vector2.Zero, (CanvasSize - ReferenceResolution) * 0.5f) : Vector2.Zero;

    /// <summary>The layout frame of a root canvas: the whole screen, or the centred reference with a letterbox.</summary>
    public UIFrame RootFrame
    {
        get
        {
            var size = CanvasSize;
            var window = new Rect(0f, 0f, size.X, size.Y);
            if (!Letterbox)
            {
                return new UIFrame(window, Vector2.One, Vector2.Zero, window);
            }

            var inner = Vector2.Min(ReferenceResolution, size);
            return new UIFrame(new Rect(0f, 0f, inner.X, inner.Y), Vector2.One, LetterboxOffset, window);
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null)
        {
            AddComponent<RectTransform>();
        }
    }

    protected internal override void OnEnable() => UIRegistry.Of(Host).Canvases.Add(this);

    protected internal override void OnDisable() => UIRegistry.Of(Host).Canvases.Remove(this);

    // The elements' graphics only draw.
    protected internal override bool DrawsOnly => true;

    protected internal override void Draw(RenderContext ctx)
    {
        if (SortingCanvas != this)
        {
            return; // drawn by the canvas above
        }

        var pass = Host.Rendering;
        var skipsShapes = ctx.SkipsShapes && !pass.FlushPerRenderer;
        if (skipsShapes && m_nShapesOnlyAtVersion == pass.TreeVersion)
        {
            return;
        }

        var scale = ScaleFactor;
        var tint = Tint;
        var visitor = m_DrawVisitor ??= new DrawVisitor(this);
        var version = pass.TreeVersion;
        visitor.Begin(ctx, scale, skipsShapes ? version : -1);
        Walk(visitor, tint.A);
        ctx.Flush();
        m_nShapesOnlyAtVersion = skipsShapes && visitor.OnlyShapes && version == pass.TreeVersion ? version : -1;
    }

    /// <summary>Every raycast target under a screen point, in draw order (bottom first).</summary>
    public void Raycast(Vector2 screenPoint, List<UIRaycastHit> into)
    {
        var visitor = new RaycastVisitor(screenPoint / ScaleFactor, screenPoint, into);
        Walk(visitor, 1f);
    }

    internal long DrawSequence => m_RenderSequence;

    private void Walk(IUIVisitor visitor, float alpha)
    {
        var rt = GameObject.UIParts.Rect;
        var frame = rt?.ComputeFrame() ?? RootFrame;
        var state = new UIWalkState(alpha, true, true, null, null);
        if (!IsRootCanvas)
        {
            state = InheritedState(state);
        }

        if (state.Clip is { } inherited)
        {
            visitor.PushClip(inherited);
        }

        Visit(Transform, in frame, state, visitor, isSelf: true);
        if (state.Clip is not null)
        {
            visitor.PopClip(state.Clip);
        }
    }

    /// <summary>A canvas sorting on its own still takes the groups, controls and masks above it.</summary>
    private UIWalkState InheritedState(UIWalkState state) => InheritFrom(Transform.Parent, state);

    /// <summary>The state passed down from the top of the tree to <paramref name="node"/>, that one included.</summary>
    private static UIWalkState InheritFrom(Transform? node, UIWalkState state)
    {
        if (node is null)
        {
            return state;
        }

        state = InheritFrom(node.Parent, state);
        var go = node.GameObject;
        foreach (var c in go.Components)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (c is UIRectMask && go.GetComponent<RectTransform>() is { } maskRect)
            {
                var r = maskRect.CanvasRect;
                state = state with { Clip = state.Clip is { } outer ? Intersect(outer, r) : r };
            }
            else
            {
                state = Inherit(state, c);
            }
        }

        return state;
    }

    /// <summary>What a component passes down to the elements below it: group alpha and switches, the pointer handler.</summary>
    private static UIWalkState Inherit(UIWalkState state, Component c) => c switch
    {
        CanvasGroup g => state with
        {
            Alpha = state.Alpha * Math.Clamp(g.Alpha, 0f, 1f),
            Interactable = state.Interactable && g.Interactable,
            BlocksRaycasts = state.BlocksRaycasts && g.BlocksRaycasts,
        },
        IPointerHandler h => state with { Handler = h },
        _ => state,
    };

    private static void Visit(Transform node, in UIFrame parentFrame, UIWalkState state, IUIVisitor visitor, bool isSelf)
    {
        var go = node.GameObject;
        if (!go.ActiveSelf)
        {
            return;
        }

        // What this node is made of was sorted out when its components last changed: only the
        // components that matter to the walk are read here.
        var parts = go.UIParts;
        var prune = visitor.PruneVersion;
        if (prune >= 0 && !isSelf && parts.ShapesOnlyAtVersion == prune)
        {
            return; // nothing but shapes below here, and the tree has not changed since that was seen
        }

        var metBefore = prune >= 0 && visitor.MetOnlyShapes;
        if (prune >= 0)
        {
            visitor.MetOnlyShapes = true;
        }

        foreach (var c in parts.Inheritors)
        {
            if (c.IsActiveAndEnabled)
            {
                state = Inherit(state, c);
            }
        }

        UIFrame frame;
        if (isSelf)
        {
            frame = parentFrame;
        }
        else
        {
            if (parts.Canvas is { } canvas && canvas.IsActiveAndEnabled && canvas.OverrideSorting)
            {
                if (prune >= 0)
                {
                    visitor.MetOnlyShapes = metBefore;
                }

                return;
            }

            frame = parts.Rect is { } rt ? parentFrame.Child(rt) : parentFrame;
        }

        foreach (var g in parts.Graphics)
        {
            if (g.IsActiveAndEnabled)
            {
                visitor.Graphic(g, in frame, state);
            }
        }

        var mask = parts.Mask;
        var masked = false;
        if (mask is { IsActiveAndEnabled: true })
        {
            var r = frame.ToCanvas(frame.Layout);
            var clip = state.Clip is { } outer ? Intersect(outer, r) : r;
            state = state with { Clip = clip };
            visitor.PushClip(clip);
            masked = true;
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], in frame, state, visitor, isSelf: false);
        }

        if (masked)
        {
            visitor.PopClip(state.Clip);
        }

        if (prune >= 0)
        {
            if (visitor.MetOnlyShapes && !isSelf)
            {
                parts.ShapesOnlyAtVersion = prune;
            }

            visitor.MetOnlyShapes &= metBefore;
        }
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(Vector2.Min(a.Max, b.Max), min);
        return Rect.FromMinMax(min, max);
    }

    private sealed class DrawVisitor(Canvas canvas) : IUIVisitor
    {
        private RenderContext m_Ctx = null!;
        private float m_Scale;

        /// <summary>No graphic met since <see cref="Begin"/> draws anything but shapes (whatever its alpha).</summary>
        public bool OnlyShapes { get; private set; }

        public int PruneVersion { get; private set; } = -1;

        public bool MetOnlyShapes { get; set; }

        public void Begin(RenderContext context, float pixelsPerUnit, int pruneVersion)
        {
            m_Ctx = context;
            m_Scale = pixelsPerUnit;
            OnlyShapes = true;
            PruneVersion = pruneVersion;
        }

        // Not inlined into the walk: its temporaries would make every node's call frame larger.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Graphic(UIGraphic g, in UIFrame frame, UIWalkState state)
        {
            if (!g.DrawsShapesOnly)
            {
                OnlyShapes = false;
                MetOnlyShapes = false;
            }

            if (state.Alpha <= 0f || !g.Visible)
            {
                return;
            }

            var perGraphic = canvas.Host.Rendering.FlushPerRenderer;
            if (!perGraphic && g.DrawsShapesOnly && m_Ctx.SkipsShapes)
            {
                return; // it would draw nothing here
            }

            if (frame.IsTurned)
            {
                DrawTurned(g, in frame, state, perGraphic);
                return;
            }

            var r = frame.ToCanvasUnturned(frame.Layout);
            var px = new Rect(r.X * m_Scale, r.Y * m_Scale, r.Width * m_Scale, r.Height * m_Scale);
            var dc = new UIDrawContext(m_Ctx, canvas, px, frame.Scale * m_Scale, state.Alpha, frame);
            if (perGraphic)
            {
                m_Ctx.Mark(g.GameObject.Name);
            }

            g.DrawGraphic(dc);
            if (perGraphic)
            {
                m_Ctx.Flush();
            }
        }

        /// <summary>
        /// A graphic in a turned element draws as if it were not turned, in the frame with the turn
        /// taken out, and the render context turns what it draws about that frame's origin.
        /// </summary>
        private void DrawTurned(UIGraphic g, in UIFrame frame, UIWalkState state, bool perGraphic)
        {
            var (degrees, flat) = frame.TakeTurnOut();
            var r = flat.ToCanvasUnturned(flat.Layout);
            var px = new Rect(r.X * m_Scale, r.Y * m_Scale, r.Width * m_Scale, r.Height * m_Scale);
            var dc = new UIDrawContext(m_Ctx, canvas, px, flat.Scale * m_Scale, state.Alpha, flat);
            if (perGraphic)
            {
                m_Ctx.Mark(g.GameObject.Name);
            }

            m_Ctx.BeginTurn(flat.Offset * m_Scale, degrees);
            try
            {
                g.DrawGraphic(dc);
            }
            finally
            {
                m_Ctx.EndTurn();
            }

            if (perGraphic)
            {
                m_Ctx.Flush();
            }
        }

        public void PushClip(Rect canvasRect)
        {
            m_Ctx.PushClip(new Rect(canvasRect.X * m_Scale, canvasRect.Y * m_Scale, canvasRect.Width * m_Scale, canvasRect.Height * m_Scale));
        }

        public void PopClip(Rect? canvasRect) => m_Ctx.PopClip();
    }

    private sealed class RaycastVisitor(Vector2 canvasPoint, Vector2 screenPoint, List<UIRaycastHit> hits) : IUIVisitor
    {
        public int PruneVersion => -1;

        public bool MetOnlyShapes { get; set; }

        public void Graphic(UIGraphic g, in UIFrame frame, UIWalkState state)
        {
            if (!g.RaycastTarget || !state.BlocksRaycasts)
            {
                return;
            }

            if (state.Clip is { } clip && !clip.Contains(canvasPoint))
            {
                return;
            }

            var inside = frame.IsTurned ? frame.Layout.Contains(frame.FromCanvas(canvasPoint)) : frame.ToCanvasUnturned(frame.Layout).Contains(canvasPoint);
            if (!inside || !g.IsRaycastLocationValid(screenPoint))
            {
                return;
            }

            var interactable = state.Interactable && (state.Handler?.IsInteractable ?? true);
            hits.Add(new UIRaycastHit(g, state.Handler, interactable));
        }

        public void PushClip(Rect canvasRect)
        {
        }

        public void PopClip(Rect? canvasRect)
        {
        }
    }
}

/// <summary>A raycast target under a point, the control it belongs to (if any) and whether that control takes input.</summary>
public readonly record struct UIRaycastHit(UIGraphic Graphic, IPointerHandler? Handler, bool Interactable);

/// <summary>What a graphic is given to draw itself: its rectangle in screen pixels and the opacity of its groups.</summary>
public readonly record struct UIDrawContext(RenderContext Render, Canvas Canvas, Rect PixelRect, Vector2 PixelScale, float GroupAlpha, UIFrame Frame)
{
    /// <summary>Maps a point of the element's layout space (canvas units before scale) to screen pixels.</summary>
    public Vector2 ToPixels(Vector2 layoutPoint) => Frame.ToCanvas(layoutPoint) * Canvas.ScaleFactor;
}

internal readonly record struct UIWalkState(float Alpha, bool Interactable, bool BlocksRaycasts, IPointerHandler? Handler, Rect? Clip);

internal interface IUIVisitor
{
    /// <summary>
    /// The tree version at which subtrees seen to hold nothing but shapes may be passed over (a
    /// walk for a backend that draws no shapes), or -1 when every node is to be visited.
    /// </summary>
    int PruneVersion { get; }

    /// <summary>Whether the graphics met since this was last set were all shapes.</summary>
    bool MetOnlyShapes { get; set; }

    void Graphic(UIGraphic g, in UIFrame frame, UIWalkState state);

    void PushClip(Rect canvasRect);

    void PopClip(Rect? canvasRect);
}

/// <summary>The canvases and the event system of one host.</summary>
internal sealed class UIRegistry
{
    private static readonly ConditionalWeakTable<EngineHost, UIRegistry> Table = new();

    public List<Canvas> Canvases { get; } = [];

    public EventSystem? EventSystem { get; set; }

    public static UIRegistry Of(EngineHost host) => Table.GetOrCreateValue(host);

    /// <summary>The canvases that draw on their own, topmost first.</summary>
    public List<Canvas> SortingCanvasesTopFirst() => SortingCanvasesTopFirst([]);

    /// <summary>The canvases that draw on their own, topmost first, added to <paramref name="list"/>.</summary>
    public List<Canvas> SortingCanvasesTopFirst(List<Canvas> list)
    {
        foreach (var c in Canvases)
        {
            if (c.IsActiveAndEnabled && c.Visible && c.SortingCanvas == c)
            {
                list.Add(c);
            }
        }

        list.Sort(static (a, b) =>
        {
            var o = b.SortingOrder.CompareTo(a.SortingOrder);
            return o != 0 ? o : b.DrawSequence.CompareTo(a.DrawSequence);
        });
        return list;
    }
}

/// <summary>
/// The components of one object that the UI walk reads, in the object's order: the first rect
/// transform, canvas and mask (as GetComponent finds them), every graphic, and every component
/// that passes state down (canvas groups and pointer handlers).
/// </summary>
internal sealed class UINodeParts
{
    private UINodeParts(RectTransform? rect, Canvas? canvas, UIRectMask? mask, UIGraphic[] graphics, Component[] inheritors)
    {
        Rect = rect;
        Canvas = canvas;
        Mask = mask;
        Graphics = graphics;
        Inheritors = inheritors;
    }

    public RectTransform? Rect { get; }

    public Canvas? Canvas { get; }

    public UIRectMask? Mask { get; }

    public UIGraphic[] Graphics { get; }

    public Component[] Inheritors { get; }

    /// <summary>The tree version at which a drawing walk found nothing but shapes in this node and below (-1: not known).</summary>
    public int ShapesOnlyAtVersion { get; set; } = -1;

    public static UINodeParts Of(List<Component> components)
    {
        RectTransform? rect = null;
        Canvas? canvas = null;
        UIRectMask? mask = null;
        List<UIGraphic>? graphics = null;
        List<Component>? inheritors = null;
        foreach (var c in components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            switch (c)
            {
                case RectTransform r:
                    rect ??= r;
                    break;
                case Canvas k:
                    canvas ??= k;
                    break;
                case UIRectMask m:
                    mask ??= m;
                    break;
                case UIGraphic g:
                    (graphics ??= []).Add(g);
                    break;
            }

            if (c is CanvasGroup or IPointerHandler)
            {
                (inheritors ??= []).Add(c);
            }
        }

        return new UINodeParts(rect, canvas, mask, graphics?.ToArray() ?? [], inheritors?.ToArray() ?? []);
    }
}
