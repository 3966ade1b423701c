using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;

namespace Meowtain.Game.ui;

/// <summary>The base of every pooled row: the list calls <see cref="Setup"/> each time the row is placed at an index.</summary>
public abstract class cRepeatingElementBase : Component
{
    public virtual void Setup(int index)
    {
    }
}

/// <summary>
/// A long vertical list in a scroll view without an object per row: a small pool of rows of one
/// fixed height is placed only at the indices in or near the viewport (index 0 at the top) and
/// recycled as the view scrolls.
/// </summary>
public class cScrollFixedNodePooler : Component
{
    public UIScrollView? m_ScrollView;

    /// <summary>Builds one row under the given parent (the row template).</summary>
    public Func<GameObject, cRepeatingElementBase>? m_NodePrefab;

    public float m_fNodeSize = 60f;
    public float m_fViewBuffer = 50f;
    public int m_iNodeMaxTotal;
    public bool m_bLogCreateNew;
    public int m_iInitialPoolSize;
    public float m_fTotalContentSize;
    public float m_fViewportSize;
    public bool m_bNeedsRelayout;

    public readonly Dictionary<int, cRepeatingElementBase> m_PlacedNodesLookup = [];
    public readonly Queue<cRepeatingElementBase> m_PooledNodesQueue = new();

    /// <summary>Seconds an animated scroll takes across the whole list (less for a shorter way).</summary>
    public float m_fFullScrollSeconds = 2f;

    private bool m_bListening;
    private float m_fScrollFrom;
    private float m_fScrollTo;
    private float m_fScrollDuration;
    private float m_fScrollTimer;

    public RectTransform? m_ContentHolder => m_ScrollView?.Content;

    protected override void Start() => Listen();

    protected override void OnEnable() => m_bNeedsRelayout = true;

    protected override void Update()
    {
        if (m_fScrollTimer <= 0f || m_ScrollView is null)
        {
            return;
        }

        // In real time: the lists scroll while the game is paused.
        m_fScrollTimer = MathF.Max(0f, m_fScrollTimer - Time.UnscaledDeltaTime);
        var t = 1f - (m_fScrollTimer / m_fScrollDuration);
        var eased = t * t * (3f - (2f * t));
        m_ScrollView.VerticalNormalizedPosition = m_fScrollFrom + ((m_fScrollTo - m_fScrollFrom) * eased);
        UpdateElementActivations();
    }

    protected override void LateUpdate()
    {
        if (m_bNeedsRelayout)
        {
            m_bNeedsRelayout = false;
            UpdateElementActivations();
        }
    }

    private void Listen()
    {
        if (!m_bListening && m_ScrollView is not null)
        {
            m_bListening = true;
            m_ScrollView.OnValueChanged.AddListener(_ => UpdateElementActivations());
        }
    }

    /// <summary>Sets the number of rows (0 is an empty list) and lays the list out again; a negative count is refused.</summary>
    public void SetNodeMaxTotal(int newMaxTotal)
    {
        if (newMaxTotal < 0)
        {
            Log.Error("[cScrollFixedNodePooler] Invalid new value for m_iNodeMaxTotal. Value is lesser than or equal to 0! (" + newMaxTotal + ")");
            return;
        }

        Listen();
        DespawnAllNodes();
        m_iNodeMaxTotal = newMaxTotal;
        m_fTotalContentSize = m_fNodeSize * newMaxTotal;
        m_fViewportSize = m_ScrollView?.ViewRect?.CanvasRect.Height ?? 0f;
        m_iInitialPoolSize = (int)MathF.Ceiling((m_fViewportSize + (2f * m_fViewBuffer)) / m_fNodeSize) + 2;
        if (m_ScrollView is { Content: { } content })
        {
            var v = m_ScrollView.VerticalNormalizedPosition;
            content.SizeDelta = new Vector2(0f, m_fTotalContentSize);
            m_ScrollView.Clamp();
            if (v <= 0.01f)
            {
                // A view resting at the bottom (the newest lines) stays there while the list grows.
                m_ScrollView.VerticalNormalizedPosition = 0f;
            }
        }

        m_bNeedsRelayout = true;
    }

    /// <summary>Scrolls so that the row at <paramref name="index"/> is in view: at once, or eased over a time that grows with the distance.</summary>
    public void ScrollToIndex(int index, bool bInstantly)
    {
        if (m_ScrollView is null)
        {
            return;
        }

        var total = m_iNodeMaxTotal;
        var to = total <= 1 ? 1f : Math.Clamp((total - index - 1) / (float)(total - 1), 0f, 1f);
        var from = m_ScrollView.VerticalNormalizedPosition;
        var duration = m_fFullScrollSeconds * Math.Abs(to - from);
        m_fScrollTimer = 0f;
        if (bInstantly || duration <= 0f)
        {
            m_ScrollView.VerticalNormalizedPosition = to;
            UpdateElementActivations();
            return;
        }

        (m_fScrollFrom, m_fScrollTo, m_fScrollDuration, m_fScrollTimer) = (from, to, duration, duration);
    }

    /// <summary>True while an animated scroll runs.</summary>
    public bool m_bAutoScrolling => m_fScrollTimer > 0f;

    public void UpdateElementActivations()
    {
        if (m_ScrollView is null || m_iNodeMaxTotal == 0)
        {
            return;
        }

        var s = m_ScrollView.VerticalNormalizedPosition;
        var c = m_fTotalContentSize;
        var v = m_fViewportSize = m_ScrollView.ViewRect?.CanvasRect.Height ?? 0f;
        var d = s * MathF.Max(0f, c - v);
        var lower = d - m_fViewBuffer;
        var upper = d + v + m_fViewBuffer;
        if (c < v)
        {
            // A list shorter than the view sits at its top.
            lower = c - v - m_fViewBuffer;
            upper = c + m_fViewBuffer;
        }

        for (var i = 0; i < m_iNodeMaxTotal; i++)
        {
            var start = m_fNodeSize * i;
            var index = m_iNodeMaxTotal - 1 - i;
            if (start > upper || start + m_fNodeSize < lower)
            {
                DespawnNodeOnHolder(index);
            }
            else if (!m_PlacedNodesLookup.ContainsKey(index))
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

        if (!m_PooledNodesQueue.TryDequeue(out var node))
        {
            node = CreateNodeInstance();
            if (node is null)
            {
                return;
            }

            if (m_bLogCreateNew && m_PlacedNodesLookup.Count >= m_iInitialPoolSize)
            {
                Log.Warning("[cScrollNodePooler] Needed to create a new instance, pool size was too small!");
            }
        }

        m_PlacedNodesLookup[index] = node;
        if (node.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = new Vector2(1f, 1f);
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = new Vector2(0f, m_fNodeSize);
            rt.AnchoredPosition = new Vector2(0f, -m_fNodeSize * index);
        }

        node.GameObject.SetActive(true);
        node.Setup(index);
    }

    public void DespawnNodeOnHolder(int index)
    {
        if (m_PlacedNodesLookup.Remove(index, out var node))
        {
            node.GameObject.SetActive(false);
            m_PooledNodesQueue.Enqueue(node);
        }
    }

    public cRepeatingElementBase? CreateNodeInstance()
    {
        if (m_NodePrefab is null || m_ContentHolder is null)
        {
            return null;
        }

        var node = m_NodePrefab(m_ContentHolder.GameObject);
        node.GameObject.SetActive(false);
        return node;
    }

    public void DespawnAllNodes()
    {
        foreach (var index in m_PlacedNodesLookup.Keys.ToArray())
        {
            DespawnNodeOnHolder(index);
        }
    }
}
