using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.config;

namespace Meowtain.Game.gameplay.cats;

/// <summary>
/// Ready, inactive cat objects and previews, one pool of each per shape: cats are never built during
/// play. A pool hands out its most recently returned object first and grows when it runs dry; of the
/// objects that come back, it keeps a few (see <see cref="cStackablePoolBase{T}.i_MaxIdle"/>).
/// </summary>
public class cPooling : Component
{
    /// <summary>One template per shape, CHECKPOINT included: builds a fresh cat under the given holder.</summary>
    public List<(eStackableType Type, Func<GameObject, cStackable> Template)> m_PooledObjectReferences = [];

    /// <summary>One template per shape from SHAPE_01: builds a fresh preview under the given holder.</summary>
    public List<(eStackableType Type, Func<GameObject, cStackablePreview> Template)> m_PooledPreviewReferences = [];

    public readonly Dictionary<int, cStackablePool> m_PoolDictionary = new(32);
    public readonly Dictionary<int, cStackablePreviewPool> m_PreviewPoolDictionary = new(32);
    public readonly Dictionary<eStackableType, int> m_PoolSizes = new() { [eStackableType.NONE] = 0 };
    public bool m_bInitialised;

    protected override void Awake()
    {
        Main.Pooling = this;
        if (m_PooledObjectReferences.Count > 0)
        {
            InitialisePools();
            LoadTheme();
        }
    }

    /// <summary>Fills the template lists from the shape library (the run's pools).</summary>
    public void SetTemplates(cShapeLibrary shapes, cGameplayConfiguration? configuration)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        m_PooledObjectReferences.Clear();
        m_PooledPreviewReferences.Clear();
        foreach (var type in Enum.GetValues<eStackableType>())
        {
            if (type is eStackableType.NONE or eStackableType.COUNT || !shapes.TryGet(type, out var shape))
            {
                continue;
            }

            m_PooledObjectReferences.Add((type, parent => cStackable.Create(parent, shape, configuration)));
            if (type != eStackableType.CHECKPOINT)
            {
                m_PooledPreviewReferences.Add((type, parent => cStackablePreview.Create(parent, shape)));
            }
        }
    }

    public void InitialisePools()
    {
        if (m_bInitialised)
        {
            return;
        }

        foreach (var (type, _) in m_PooledObjectReferences)
        {
            var pool = new cStackablePool { m_nPoolCount = m_PoolSizes.GetValueOrDefault(type, 1) };
            pool.Init(type, GameObject);
            m_PoolDictionary[(int)type] = pool;
        }

        foreach (var (type, _) in m_PooledPreviewReferences)
        {
            if (type == eStackableType.CHECKPOINT)
            {
                continue;
            }

            var pool = new cStackablePreviewPool { m_nPoolCount = m_PoolSizes.GetValueOrDefault(type, 1) };
            pool.Init(type, GameObject);
            m_PreviewPoolDictionary[(int)type] = pool;
        }

        m_bInitialised = true;
    }

    public void LoadTheme()
    {
        InitialisePools();
        foreach (var (type, template) in m_PooledObjectReferences)
        {
            var pool = m_PoolDictionary[(int)type];
            pool.DestroyPoolContents();
            pool.Populate(template);
        }

        foreach (var (type, template) in m_PooledPreviewReferences)
        {
            if (m_PreviewPoolDictionary.TryGetValue((int)type, out var pool))
            {
                pool.DestroyPoolContents();
                pool.Populate(template);
            }
        }
    }

    public cStackable? Pop(eStackableType type) => m_PoolDictionary.TryGetValue((int)type, out var pool) ? pool.GetFromPool() : null;

    public void Push(cStackable obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Despawn();
        if (m_PoolDictionary.TryGetValue((int)obj.m_StackableType, out var pool))
        {
            pool.ReturnToPool(obj);
        }
    }

    public cStackablePreview? PopPreview(eStackableType type) =>
        m_PreviewPoolDictionary.TryGetValue((int)type, out var pool) ? pool.GetFromPool() : null;

    public void PushPreview(cStackablePreview obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (m_PreviewPoolDictionary.TryGetValue((int)obj.m_StackableType, out var pool))
        {
            pool.ReturnToPool(obj);
        }
    }

    public cStackable? Peek(eStackableType type) => m_PoolDictionary.TryGetValue((int)type, out var pool) ? pool.PeekInPool() : null;
}

/// <summary>One shape's pool: last returned, first out; a dry pool makes a fresh copy.</summary>
public class cStackablePoolBase<T>
    where T : Component
{
    /// <summary>
    /// The most objects a pool keeps idle (or its own count, when that is more). A tall tower takes
    /// many cats of a shape at once; once they come back, the ones beyond this are destroyed rather
    /// than kept for the rest of the session, so memory does not grow with every taller tower. A
    /// fresh copy, when a pool runs dry again, takes a small fraction of a frame.
    /// </summary>
    public const int i_MaxIdle = 5;

    public eStackableType m_PoolType;
    public Func<GameObject, T>? m_Prefab;
    public int m_nPoolCount = 1;
    public Stack<T> m_Pool = new();
    public GameObject? m_Parent;
    public Vector2 m_Position = Vector2.Zero;

    protected virtual string HolderSuffix => " Holder";

    public void Init(eStackableType sectorType, GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        m_PoolType = sectorType;
        m_Parent = parent.CreateChild(sectorType + HolderSuffix);
        m_Pool = new Stack<T>(Math.Max(0, m_nPoolCount));
    }

    public void Populate(Func<GameObject, T> template)
    {
        m_Prefab = template;
        for (var i = 0; i < m_nPoolCount; i++)
        {
            ReturnToPool(Make());
        }
    }

    public T? GetFromPool()
    {
        if (m_Pool.Count > 0)
        {
            var obj = m_Pool.Pop();
            obj.GameObject.SetActive(true);
            return obj;
        }

        if (m_Prefab is null)
        {
            return null;
        }

        var fresh = Make();
        fresh.GameObject.SetActive(true);
        return fresh;
    }

    public void ReturnToPool(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (m_Pool.Count >= Math.Max(m_nPoolCount, i_MaxIdle))
        {
            obj.GameObject.SetActive(false);
            Component.Destroy(obj.GameObject);
            return;
        }

        m_Pool.Push(obj);
        obj.GameObject.SetActive(false);
        obj.Transform.SetParent(m_Parent!.Transform);
        obj.Transform.LocalPosition = m_Position;
        obj.Transform.LocalRotation = 0f;
        obj.Transform.LocalScale = Vector2.One;
    }

    public T? PeekInPool() => m_Pool.Count > 0 ? m_Pool.Peek() : null;

    public void DestroyPoolContents()
    {
        m_Prefab = null;
        while (m_Pool.Count > 0)
        {
            Component.Destroy(m_Pool.Pop().GameObject);
        }
    }

    private T Make()
    {
        var obj = m_Prefab!(m_Parent!);
        obj.Transform.LocalPosition = m_Position;
        obj.Transform.LocalRotation = 0f;
        return obj;
    }
}

public sealed class cStackablePool : cStackablePoolBase<cStackable>;

public sealed class cStackablePreviewPool : cStackablePoolBase<cStackablePreview>
{
    protected override string HolderSuffix => " Preview Holder";
}
