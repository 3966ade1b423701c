using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Rendering;

/// <summary>Draws the enabled renderers of all scenes through the main camera, once per frame.</summary>
public sealed class RenderPass
{
    private readonly List<Renderer> m_Renderers = [];
    private readonly List<Renderer> m_Drawing = [];

    // The renderers that may draw something besides shapes, in draw order: all a backend that
    // draws no shapes needs to visit.
    private readonly List<Renderer> m_NotShapesOnly = [];

    // The renderers that do something besides drawing, in draw order: all a backend that draws
    // neither shapes nor texts needs to visit.
    private readonly List<Renderer> m_NotDrawsOnly = [];
    private readonly List<Camera> m_Cameras = [];
    private readonly RenderContext m_Context;
    private long m_Sequence;
    private bool m_OrderChanged;

    internal RenderPass(IBackend backend) => m_Context = new RenderContext(backend);

    public RenderContext Context => m_Context;

    /// <summary>Flush after every renderer so backends that record can tell objects apart.</summary>
    public bool FlushPerRenderer { get; set; }

    public int RendererCount => m_Renderers.Count;

    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Moves on whenever a component is switched on or off (an object shown or hidden included)
    /// or an object changes parent: what a drawing walk found stays true while it is unchanged.
    /// </summary>
    internal int TreeVersion { get; private set; }

    internal void TreeChanged() => TreeVersion++;

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in m_Cameras)
            {
                if (best is null || c.Depth > best.Depth)
                {
                    best = c;
                }
            }

            return best;
        }
    }

    internal void OnEnabled(Component c)
    {
        TreeVersion++;
        switch (c)
        {
            case Renderer r:
                r.m_RenderSequence = ++m_Sequence;
                r.m_Pass = this;
                r.m_ShapesOnly = r.DrawsShapesOnly;
                r.m_DrawsOnly = r.m_ShapesOnly || r.DrawsOnly;
                m_Renderers.Add(r);
                m_OrderChanged = true;
                break;
            case Camera cam:
                m_Cameras.Add(cam);
                break;
        }
    }

    internal void OnDisabled(Component c)
    {
        TreeVersion++;
        switch (c)
        {
            case Renderer r:
                r.m_Pass = null;
                m_Renderers.Remove(r);
                if (!r.m_ShapesOnly)
                {
                    m_NotShapesOnly.Remove(r);
                }

                if (!r.m_DrawsOnly)
                {
                    m_NotDrawsOnly.Remove(r);
                }

                break;
            case Camera cam:
                m_Cameras.Remove(cam);
                break;
        }
    }

    internal void Render(IBackend backend, FontHandle font, FrameProfile? profile = null)
    {
        var cam = MainCamera;
        backend.Clear(cam?.BackgroundColor ?? Mathematics.Color.Black);
        m_Context.DefaultFont = font;
        m_Context.ScreenHeight = backend.ScreenHeight;
        m_Context.Camera = cam;
        m_Context.DrawsShapes = backend.DrawsShapes;
        m_Context.DrawsTexts = backend.DrawsTexts;
        m_Context.TakeDisplay(backend.SmoothsEdges, backend.DisplayScale);
        var view = m_Context.CameraView;

        // Sorted again only after a renderer came in or changed its order; a stable insertion sort
        // is cheap on the nearly sorted list.
        if (m_OrderChanged)
        {
            m_OrderChanged = false;
            InsertionSort();
            m_NotShapesOnly.Clear();
            m_NotDrawsOnly.Clear();
            foreach (var r in m_Renderers)
            {
                if (!r.m_ShapesOnly)
                {
                    m_NotShapesOnly.Add(r);
                }

                if (!r.m_DrawsOnly)
                {
                    m_NotDrawsOnly.Add(r);
                }
            }
        }

        var drawn = 0;
        var shapes = m_Context.DrawsShapes;
        // A renderer may switch others on or off while drawing: walk a copy (kept, so no garbage per frame).
        m_Drawing.Clear();
        m_Drawing.AddRange(shapes ? m_Renderers : m_Context.DrawsTexts ? m_NotShapesOnly : m_NotDrawsOnly);
        var postRendered = false;
        foreach (var r in m_Drawing)
        {
            // What the camera saw is complete before the first overlay: its post-render step comes here.
            if (r.IsOverlay && !postRendered)
            {
                postRendered = true;
                m_Context.Flush();
                PostRender(cam);
            }

            if (!r.Visible || r.IsDestroyed || (r.Space == RenderSpace.World && cam is null))
            {
                continue;
            }

            // What lies wholly outside the camera's view is not drawn at all.
            if (r.Space == RenderSpace.World && r.TryGetWorldBounds(out var bounds) && !bounds.Overlaps(view))
            {
                continue;
            }

            m_Context.Space = r.Space;
            if (FlushPerRenderer)
            {
                m_Context.Mark(r.GameObject.Name);
            }

            var clip = r.ClipRect;
            if (clip is { } c)
            {
                m_Context.PushClip(c);
            }

            var start = profile is null ? default : FrameProfile.Begin();
            try
            {
                r.Draw(m_Context);
                drawn++;
            }
            catch (Exception ex) when (ex is not ComponentFaultException)
            {
                Log.Exception(ex, r.GetType().Name + ".Draw on '" + r.GameObject.Name + "'");
            }
            finally
            {
                if (clip is not null)
                {
                    m_Context.PopClip();
                }
            }

            if (FlushPerRenderer)
            {
                m_Context.Flush();
            }

            if (profile is not null)
            {
                // Canvases each on their own line (their costs differ widely), other renderers by type.
                if (r is UI.Canvas)
                {
                    profile.Add(r, "Draw", r.m_ProfileName ??= "Canvas '" + r.GameObject.Name + "'", start);
                }
                else
                {
                    profile.Add(r.GetType(), "Draw", r.GetType().Name, start);
                }
            }
        }

        profile?.Visit("renderers", m_Drawing.Count);

        m_Context.Flush();
        DrawnLastFrame = drawn;
        if (!postRendered)
        {
            PostRender(cam);
        }
    }

    private static void PostRender(Camera? cam)
    {
        if (cam is { IsActiveAndEnabled: true })
        {
            Scene.RunPostRender(cam.GameObject);
        }
    }

    internal void OrderChanged() => m_OrderChanged = true;

    private void InsertionSort()
    {
        for (var i = 1; i < m_Renderers.Count; i++)
        {
            var item = m_Renderers[i];
            var j = i - 1;
            while (j >= 0 && Compare(m_Renderers[j], item) > 0)
            {
                m_Renderers[j + 1] = m_Renderers[j];
                j--;
            }

            m_Renderers[j + 1] = item;
        }
    }

    private static int Compare(Renderer a, Renderer b)
    {
        var s = ((int)a.Space).CompareTo((int)b.Space);
        if (s != 0)
        {
            return s;
        }

        var o = a.SortingOrder.CompareTo(b.SortingOrder);
        return o != 0 ? o : a.m_RenderSequence.CompareTo(b.m_RenderSequence);
    }
}
