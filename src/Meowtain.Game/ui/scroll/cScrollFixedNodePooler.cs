using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;

namespace Meowtain.Game.ui.scroll;

/// <summary>The base of every pooled row: the list calls <see cref="Setup"/> each time the row is placed at an index.</summary>
public abstract class cRepeatingElementBase : Component
{
    /// <summary>Fills the row for list index <paramref name="index"/>.</summary>
    public virtual void Setup(int index)
    {
    }
}

/// <summary>
/// A long list in a scroll view without an object per row: a small pool of rows of one fixed
/// size is placed only at the indices in or near the viewport and recycled as the view scrolls.
/// Vertical lists have index 0 at the top, horizontal ones at the left.
/// </summary>
public class cScrollFixedNodePooler : Component
{
    public cScrollViewScroller? m_ScrollView;

    /// <summary>The scroll view's content: the parent of every row.</summary>
    public RectTransform? m_ContentHolder;

    /// <summary>Builds one row under the given parent (the row template).</summary>
    public Func<GameObject, cRepeatingElementBase>? m_NodePrefab;

    /// <summary>A row's extent along the scroll axis, in canvas units.</summary>
    public float m_fNodeSize = 60f;

    /// <summary>Extra distance beyond each edge of the viewport in which rows stay placed.</summary>
    public float m_fViewBuffer = 50f;

    /// <summary>The number of list rows.</summary>
    public int m_iNodeMaxTotal = 500;

    /// <summary>Warn when the pool runs dry.</summary>
    public bool m_bLogCreateNew = true;

    public int m_iInitialPoolSize;
    public float m_fTotalContentSize;
    public float m_fViewportSize;
    public bool m_bNeedsRelayout;

    /// <summary>How many row objects this list has made, placed or idle (rows are never destroyed).</summary>
    public int m_iNodesCreated;

    public readonly Dictionary<int, cRepeatingElementBase> m_PlacedNodesLookup = [];
    public readonly Queue<cRepeatingElementBase> m_PooledNodesQueue = new();

    /// <summary>Called after a placed row's own <see cref="cRepeatingElementBase.Setup"/>.</summary>
    public Action<int, cRepeatingElementBase>? m_NodeFillInRequest;

    private readonly List<int> m_Leaving = [];
    private bool m_bCreated;

    private bool Vertical => m_ScrollView is not { m_bHorizontalScrollStyle: true };

    protected override void Start() => Create();

    protected override void OnEnable()
    {
        Create();
        Invoke(UpdateElementActivations, 0.1f);
    }

    protected override void LateUpdate()
    {
        if (m_bNeedsRelayout)
        {
            m_bNeedsRelayout = false;
            UpdateElementActivations();
        }
    }

    /// <summary>
    /// The list's set-up, once, at its first use: it takes the scroll view's content, sizes itself
    /// for its row count, rests at the low end, fills its pool and follows the scroll view.
    /// </summary>
    private void Create()
    {
        if (m_bCreated || m_ScrollView?.m_ScrollRect is not { } view)
        {
            return;
        }

        m_bCreated = true;
        m_ContentHolder = m_ScrollView.m_ContentRectTrans;
        SetNodeMaxTotal(m_iNodeMaxTotal);
        m_ScrollView.SetNormalizedScrollValue(0f);
        PopulatePools();
        view.OnValueChanged.AddListener(OnScrollValueChanged);
    }

    /// <summary>Sets the number of rows (0 is an empty list) and lays the list out again after this frame; a negative count is refused.</summary>
    public void SetNodeMaxTotal(int newMaxTotal)
    {
        if (newMaxTotal < 0)
        {
            Log.Error("[cScrollFixedNodePooler] Invalid new value for m_iNodeMaxTotal. Value is lesser than or equal to 0! (" + newMaxTotal + ")");
            return;
        }

        Create();
        DespawnAllNodes();
        m_iNodeMaxTotal = newMaxTotal;
        m_fTotalContentSize = m_fNodeSize * newMaxTotal;
        m_fViewportSize = ViewportSize();
        m_iInitialPoolSize = m_fNodeSize > 0f ? (int)MathF.Ceiling((m_fViewportSize + (2f * m_fViewBuffer)) / m_fNodeSize) + 2 : 0;
        if (m_ScrollView is not null && m_ContentHolder is not null)
        {
            var v = m_ScrollView.GetCurrentNormalizedScrollValue();
            m_ContentHolder.SizeDelta = Vertical ? new Vector2(0f, m_fTotalContentSize) : new Vector2(m_fTotalContentSize, 0f);
            m_ScrollView.m_ScrollRect?.Clamp();
            // The view keeps its normalised value: one resting at its low end (the bottom of a
            // vertical list, where the newest lines arrive) stays there while the list grows.
            m_ScrollView.SetNormalizedScrollValue(v <= 0.01f ? 0f : v);
        }

        m_bNeedsRelayout = true;
    }

    /// <summary>Brings row <paramref name="index"/> into view: at once, or through an animated scroll.</summary>
    public void ScrollToIndex(int index, bool bInstantly)
    {
        if (m_ScrollView is null)
        {
            return;
        }

        Create();
        var count = m_iNodeMaxTotal;
        // A list of one row (or none) has nowhere to go: it rests at its start. Index 0 is the
        // top of a vertical list (value 1) and the left end of a horizontal one (value 0).
        var to = count <= 1 ? 1f : Math.Clamp((count - index - 1) / (float)(count - 1), 0f, 1f);
        if (!Vertical)
        {
            to = 1f - to;
        }

        if (bInstantly)
        {
            m_ScrollView.SetNormalizedScrollValue(to);
        }
        else
        {
            m_ScrollView.ScrollToValue(to);
        }
    }

    public void OnScrollValueChanged(Vector2 value) => UpdateElementActivations();

    /// <summary>Places the rows whose place lies in the viewport or its buffer and recycles the others.</summary>
    public void UpdateElementActivations()
    {
        if (m_ScrollView is null || m_ContentHolder is null)
        {
            return;
        }

        var count = m_iNodeMaxTotal;
        if (count == 0)
        {
            return;
        }

        var s = m_ScrollView.GetCurrentNormalizedScrollValue();
        var content = Vertical ? m_ContentHolder.Rect.Height : m_ContentHolder.Rect.Width;
        var viewport = m_fViewportSize = ViewportSize();
        var d = s * MathF.Max(0f, content - viewport);
        var lower = d - m_fViewBuffer;
        var upper = d + viewport + m_fViewBuffer;

        // Row i starts m_fNodeSize * i from the content's low end; a row stays placed while any
        // part of it lies within the window, so one taller than the buffer never leaves a gap at an edge.
        var size = MathF.Max(m_fNodeSize, 0.0001f);
        var first = (int)Math.Clamp(MathF.Ceiling((lower - size) / size), 0f, count);
        var last = (int)Math.Clamp(MathF.Floor(upper / size), -1f, count - 1);
        m_Leaving.Clear();
        foreach (var index in m_PlacedNodesLookup.Keys)
        {
            var i = Vertical ? count - 1 - index : index;
            if (i < first || i > last)
            {
                m_Leaving.Add(index);
            }
        }

        foreach (var index in m_Leaving)
        {
            DespawnNodeOnHolder(index);
        }

        for (var i = first; i <= last; i++)
        {
            var index = Vertical ? count - 1 - i : i;
            if (!m_PlacedNodesLookup.ContainsKey(index))
            {
                SpawnNodeOnHolder(index);
            }
        }
    }

    public void SpawnNodeOnHolder(int index)
    {
        if (m_ContentHolder is null)
        {
            return;
        }

        if (m_PooledNodesQueue.Count == 0)
        {
            if (CreateNodeInstance() is null)
            {
                return;
            }

            if (m_bLogCreateNew)
            {
                Log.Warning("[cScrollNodePooler] Needed to create a new instance, pool size was too small!");
            }
        }

        var node = m_PooledNodesQueue.Dequeue();
        m_PlacedNodesLookup[index] = node;
        node.Transform.SetParent(m_ContentHolder.Transform, keepWorldPose: false);
        if (node.GetComponent<RectTransform>() is { } rt)
        {
            if (Vertical)
            {
                rt.AnchorMin = new Vector2(0f, 1f);
                rt.AnchorMax = new Vector2(1f, 1f);
                rt.Pivot = new Vector2(0.5f, 1f);
                rt.SizeDelta = new Vector2(0f, m_fNodeSize);
                rt.AnchoredPosition = new Vector2(0f, -m_fNodeSize * index);
            }
            else
            {
                rt.AnchorMin = new Vector2(0f, 0f);
                rt.AnchorMax = new Vector2(0f, 1f);
                rt.Pivot = new Vector2(0f, 0.5f);
                rt.SizeDelta = new Vector2(m_fNodeSize, 0f);
                rt.AnchoredPosition = new Vector2(m_fNodeSize * index, 0f);
            }
        }

        node.GameObject.SetActive(true);
        node.Setup(index);
        m_NodeFillInRequest?.Invoke(index, node);
    }

    public void DespawnNodeOnHolder(int index)
    {
        if (!m_PlacedNodesLookup.Remove(index, out var node))
        {
            return;
        }

        m_PooledNodesQueue.Enqueue(node);
        node.GameObject.SetActive(false);
        if (m_ContentHolder is not null && node.Transform.Parent != m_ContentHolder.Transform)
        {
            node.Transform.SetParent(m_ContentHolder.Transform, keepWorldPose: false);
        }

        if (node.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>A new idle row from the template, under the content and switched off, at the end of the queue.</summary>
    public cRepeatingElementBase? CreateNodeInstance()
    {
        if (m_NodePrefab is null || m_ContentHolder is null)
        {
            return null;
        }

        var node = m_NodePrefab(m_ContentHolder.GameObject);
        node.GameObject.SetActive(false);
        if (node.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = Vector2.Zero;
        }

        m_iNodesCreated++;
        m_PooledNodesQueue.Enqueue(node);
        return node;
    }

    /// <summary>Every placed row back to the pool.</summary>
    public void DespawnAllNodes()
    {
        m_Leaving.Clear();
        m_Leaving.AddRange(m_PlacedNodesLookup.Keys);
        foreach (var index in m_Leaving)
        {
            DespawnNodeOnHolder(index);
        }
    }

    /// <summary>Makes <see cref="m_iInitialPoolSize"/> more idle rows.</summary>
    public void PopulatePools()
    {
        for (var i = 0; i < m_iInitialPoolSize; i++)
        {
            if (CreateNodeInstance() is null)
            {
                return;
            }
        }
    }

    private float ViewportSize()
    {
        var viewport = m_ScrollView?.m_ViewportRectTrans;
        if (viewport is null)
        {
            return 0f;
        }

        return Vertical ? viewport.Rect.Height : viewport.Rect.Width;
    }
}
