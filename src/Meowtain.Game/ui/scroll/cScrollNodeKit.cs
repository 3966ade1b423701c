using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;

namespace Meowtain.Game.ui.scroll;

/// <summary>The base of the node objects of a scrolling map (levels, gates, unlockables).</summary>
public abstract class cScrollNodeBase : Component
{
    public enum eType
    {
        LEVEL = 0,
        GATE = 1,
        UNLOCKABLE = 2,
    }

    public enum eState
    {
        LOCKED = 0,
        UNLOCKING = 1,
        UNLOCKED = 2,
    }

    public const int TypeCount = 3;

    public eType m_Type { get; set; }

    public eState m_State { get; set; }

    /// <summary>Moves the node to a new state; the state it is already in is refused with a warning.</summary>
    public virtual void SetState(eState newState)
    {
        if (newState == m_State)
        {
            Log.Warning("[cScrollNodeBase] SetState: Trying to set a state which is already active. ()");
            return;
        }

        if (!Enum.IsDefined(m_State))
        {
            Log.Error("[cScrollNodeBase] SetState: Unhandled previous state: " + (int)m_State + "!");
        }

        m_State = newState;
        if (!Enum.IsDefined(newState))
        {
            Log.Error("[cScrollNodeBase] SetState: Unhandled new state: " + (int)newState + "!");
        }
    }

    /// <summary>Fills the node for its holder: its place among all holders and among those of its type.</summary>
    public virtual void Setup(int generalIndex, int typeIndex)
    {
    }
}

/// <summary>A level node: shows its level's number.</summary>
public class cScrollLevelNode : cScrollNodeBase
{
    public int m_nLevelIndex = -1;

    public UILabel? m_LevelNumberText;

    public int m_nLevelNumber => m_nLevelIndex + 1;

    public override void Setup(int generalIndex, int typeIndex)
    {
        m_nLevelIndex = typeIndex;
        if (m_LevelNumberText is not null)
        {
            m_LevelNumberText.Text = (typeIndex + 1).ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// A placeholder rectangle on the map where a node of one type goes. The first holder created
/// in a game numbers every holder under its parent, once for that game.
/// </summary>
public class cScrollNodeHolder : Component
{
    private sealed class cPerGame
    {
        public bool IS_SETUP;
    }

    public cScrollNodeBase.eType m_Type;

    public RectTransform? m_RectTransformComponent;

    public int m_nGeneralIndex = -1;
    public int m_nTypeIndex = -1;

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    /// <summary>Whether this game's holders have been numbered.</summary>
    public static bool IS_SETUP
    {
        get => PerGame.IS_SETUP;
        set => PerGame.IS_SETUP = value;
    }

    public RectTransform? m_RectTrans => m_RectTransformComponent ??= GetComponent<RectTransform>();

    protected override void Awake()
    {
        m_RectTransformComponent = GetComponent<RectTransform>();
        if (IS_SETUP)
        {
            return;
        }

        var parent = Transform.Parent?.GameObject;
        var holders = parent is null ? [this] : parent.GetComponentsInChildren<cScrollNodeHolder>(includeInactive: true);
        var perType = new int[cScrollNodeBase.TypeCount + 1];
        for (var i = 0; i < holders.Count; i++)
        {
            var holder = holders[i];
            holder.m_nGeneralIndex = i;
            var t = (int)holder.m_Type;
            var slot = t is >= 0 and < cScrollNodeBase.TypeCount ? t : cScrollNodeBase.TypeCount;
            holder.m_nTypeIndex = perType[slot]++;
        }

        IS_SETUP = true;
    }
}

/// <summary>Places pooled node objects on the map's holders that lie in view (or within a buffer) as the map scrolls.</summary>
public class cScrollNodePooler : Component
{
    public const int InitialNodesPerType = 10;

    public cScrollViewScroller? m_ScrollView;

    /// <summary>A template per node type, indexed by <see cref="cScrollNodeBase.eType"/>.</summary>
    public Func<GameObject, cScrollNodeBase>?[] m_NodePrefabs = [];

    public float m_fHolderSizeBuffer = 50f;

    public List<cScrollNodeHolder> m_HolderList = [];

    public bool m_bLogCreateNew = true;

    public readonly Dictionary<int, cScrollNodeBase> m_PlacedNodesLookup = [];

    public readonly Dictionary<cScrollNodeBase.eType, Queue<cScrollNodeBase>> m_PooledNodesQueue = [];

    private bool m_bCreated;

    protected override void Start() => Create();

    protected override void OnEnable()
    {
        Create();
        Invoke(UpdateElementActivations, 0.1f);
    }

    private void Create()
    {
        if (m_bCreated)
        {
            return;
        }

        m_bCreated = true;
        for (var t = 0; t < cScrollNodeBase.TypeCount; t++)
        {
            var type = (cScrollNodeBase.eType)t;
            m_PooledNodesQueue[type] = new Queue<cScrollNodeBase>();
            for (var i = 0; i < InitialNodesPerType; i++)
            {
                if (CreateNode(type) is not { } node)
                {
                    break;
                }

                m_PooledNodesQueue[type].Enqueue(node);
            }
        }

        m_ScrollView?.m_ScrollRect?.OnValueChanged.AddListener(OnScrollValueChanged);
    }

    public void OnScrollValueChanged(Vector2 value) => UpdateElementActivations();

    /// <summary>Spawns a node on each holder in view and takes them off the holders that left it.</summary>
    public void UpdateElementActivations()
    {
        Create();
        if (m_HolderList.Count == 0 || m_ScrollView is null || m_ScrollView.m_ContentRectTrans is not { } content || m_ScrollView.m_ViewportRectTrans is not { } viewport)
        {
            return;
        }

        var vertical = m_ScrollView.m_bVerticalScrollStyle;
        var s = m_ScrollView.GetCurrentNormalizedScrollValue();
        var v = vertical ? viewport.Rect.Height : viewport.Rect.Width;
        var c = vertical ? content.Rect.Height : content.Rect.Width;
        var d = s * (c - v);
        var layout = content.ComputeFrame().Layout;
        for (var h = 0; h < m_HolderList.Count; h++)
        {
            var holder = m_HolderList[h];
            if (holder?.m_RectTrans is not { } rect || holder.GameObject.IsDestroyed)
            {
                continue;
            }

            // The holder's place, measured from the content's low end (its bottom or left edge).
            var r = rect.LayoutRect(layout);
            var p = vertical ? r.Y + (rect.Pivot.Y * r.Height) - layout.Y : r.X + (rect.Pivot.X * r.Width) - layout.X;
            if (p > d + v + m_fHolderSizeBuffer || p < d - m_fHolderSizeBuffer)
            {
                DespawnNodeFromHolder(h);
            }
            else if (!m_PlacedNodesLookup.ContainsKey(h))
            {
                SpawnNodeOnHolder(h);
            }
        }
    }

    public void SpawnNodeOnHolder(int h)
    {
        var holder = m_HolderList[h];
        var type = holder.m_Type;
        if (!m_PooledNodesQueue.TryGetValue(type, out var queue))
        {
            Log.Error("[cScrollNodePooler] No node template for type '" + type + "'.");
            return;
        }

        if (queue.Count == 0)
        {
            if (CreateNode(type) is not { } created)
            {
                return;
            }

            queue.Enqueue(created);
            if (m_bLogCreateNew)
            {
                Log.Warning("[cScrollNodePooler] Needed to create a new instance of type '" + type + "', pool size was too small!");
            }
        }

        var node = queue.Dequeue();
        m_PlacedNodesLookup[h] = node;
        node.Transform.SetParent(holder.Transform, keepWorldPose: false);
        PlaceAtZero(node);
        node.Setup(holder.m_nGeneralIndex, holder.m_nTypeIndex);
        node.GameObject.SetActive(true);
    }

    public void DespawnNodeFromHolder(int h)
    {
        if (!m_PlacedNodesLookup.Remove(h, out var node))
        {
            return;
        }

        m_PooledNodesQueue[node.m_Type].Enqueue(node);
        node.GameObject.SetActive(false);
        node.Transform.SetParent(Transform, keepWorldPose: false);
        PlaceAtZero(node);
    }

    private cScrollNodeBase? CreateNode(cScrollNodeBase.eType type)
    {
        var t = (int)type;
        if (t >= m_NodePrefabs.Length || m_NodePrefabs[t] is not { } template)
        {
            return null;
        }

        var node = template(GameObject);
        node.m_Type = type;
        node.GameObject.SetActive(false);
        PlaceAtZero(node);
        return node;
    }

    private static void PlaceAtZero(Component node)
    {
        if (node.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = Vector2.Zero;
        }
        else
        {
            node.Transform.LocalPosition = Vector2.Zero;
        }
    }
}

/// <summary>
/// Draws a path between two points of the map: the line's points run from the start to the end
/// along a cubic ease, a little behind the start first.
/// </summary>
public class cScrollLinePath : Component
{
    public const int MinimumSteps = 2;

    public IPolyline? m_LineRenderer;

    public int m_nLineSteps = 10;

    public Transform? a;
    public Transform? b;

    protected override void Start()
    {
        if (m_LineRenderer is null)
        {
            return;
        }

        var steps = Steps();
        m_LineRenderer.PositionCount = steps;
        for (var i = 0; i < steps; i++)
        {
            m_LineRenderer.SetPosition(i, Vector2.Zero);
        }

        if (a is not null && b is not null)
        {
            Setup(LocalPosition(a), LocalPosition(b));
        }
    }

    /// <summary>Puts the path at <paramref name="from"/> and lays its points out towards <paramref name="to"/>.</summary>
    public void Setup(Vector2 from, Vector2 to)
    {
        if (GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = from;
        }
        else
        {
            Transform.LocalPosition = from;
        }

        if (m_LineRenderer is null)
        {
            return;
        }

        var steps = Steps();
        m_LineRenderer.PositionCount = steps;
        var d = to - from;
        for (var i = 0; i < steps; i++)
        {
            var l = i / (float)(steps - 1);
            var f = CubicInterpolate(2f, 0f, 1f, 2f, l);
            m_LineRenderer.SetPosition(i, d * f);
        }
    }

    /// <summary>Cubic interpolation through four values, between <paramref name="y1"/> (mu 0) and <paramref name="y2"/> (mu 1).</summary>
    public static float CubicInterpolate(float y0, float y1, float y2, float y3, float mu)
    {
        var mu2 = mu * mu;
        var a0 = y3 - y2 - y0 + y1;
        var a1 = y0 - y1 - a0;
        var a2 = y2 - y0;
        return (a0 * mu * mu2) + (a1 * mu2) + (a2 * mu) + y1;
    }

    /// <summary>Cosine interpolation from <paramref name="y1"/> (mu 0) to <paramref name="y2"/> (mu 1).</summary>
    public static float CosineInterpolate(float y1, float y2, float mu)
    {
        var m = (1f - MathF.Cos(mu * MathF.PI)) / 2f;
        return (y1 * (1f - m)) + (y2 * m);
    }

    /// <summary>The number of points; a path needs at least two, fewer are raised to two with a warning.</summary>
    private int Steps()
    {
        if (m_nLineSteps >= MinimumSteps)
        {
            return m_nLineSteps;
        }

        Log.Warning("[cScrollLinePath] " + m_nLineSteps + " line steps are too few for a path; using " + MinimumSteps + ".");
        m_nLineSteps = MinimumSteps;
        return MinimumSteps;
    }

    private static Vector2 LocalPosition(Transform t) =>
        t.GameObject.GetComponent<RectTransform>() is { } rt ? rt.AnchoredPosition : t.LocalPosition;
}
