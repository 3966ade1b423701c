/*
 * Holds the components of one tree node and answers type lookups on it, its descendants or its
 * ancestors. Parent and child links live in the Transform, while the owning Scene runs the
 * component callbacks and carries out destruction. Adding a component registers it with the scene,
 * which may wake and enable it at once. Changes of activation or parent end in the scene too, so
 * component state follows the tree.
 */
namespace Meowtain.Engine.Scenes;

/// <summary>A named node of a scene: a transform, an active flag and a list of components.</summary>
public sealed class GameObject
{
    private readonly List<Component> m_Components = [];
    private bool m_ActiveSelf = true;

    // The components the UI walk reads on this object, sorted out once after each change of the
    // component list rather than at every walk.
    private UI.UINodeParts? m_UIParts;

    internal GameObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Scene Scene { get; private set; }

    public Transform Transform { get; }

    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>
    /// Worked out up the parent chain at each read, so one inactive ancestor makes the whole branch
    /// inactive.
    /// </summary>
    public bool ActiveInHierarchy => m_ActiveSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Set when destruction is queued, so a second request is dropped; the object stays usable
    /// until the scene flushes its queue.
    /// </summary>
    internal bool PendingDestroy { get; set; }

    public IReadOnlyList<Component> Components => m_Components;

    public void SetActive(bool active)
    {
        if (m_ActiveSelf == active)
        {
            return;
        }

        // Under an inactive parent the flag flips but this value stays false before and after, so
        // no component is refreshed.
        var before = ActiveInHierarchy;
        m_ActiveSelf = active;
        if (before != ActiveInHierarchy)
        {
            PropagateActivation();
        }
    }

    /// <summary>Creates a child object at the parent's origin.</summary>
    public GameObject CreateChild(string name)
    {
        var child = Scene.Create(name);
        // Scene.Create listed the child as a root; parenting it takes it off that list through
        // OnParentChanged.
        child.Transform.SetParent(Transform, keepWorldPose: false);
        return child;
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException(type.Name + " is not a component", nameof(type));
        }

        // Activator needs a public parameterless constructor and throws before anything is
        // attached if there is none.
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in m_Components)
        {
            // The destroyed flag is set only after OnDestroy returns, so a component can still be
            // found during its own OnDestroy.
            if (c is T t && !c.m_Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in m_Components)
        {
            if (c is T t && !c.m_Destroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>
    /// Searches depth first, this object before its children; without includeInactive, an inactive
    /// object hides its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy)
            {
                return;
            }

            into.AddRange(go.GetComponents<T>());
            foreach (var child in go.Transform.Children)
            {
                Collect(child.GameObject, into, inactive);
            }
        }
    }

    /// <summary>
    /// Starts at this object itself and ignores active state on the way up.
    /// </summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal void RemoveComponent(Component c)
    {
        m_Components.Remove(c);
        m_UIParts = null;
        UI.UILayout.Changed();
    }

    /// <summary>
    /// The object's scale or turn changed: the interface's frames are worked out again if it is part
    /// of one (an object whose parts were never read is in no frame worked out so far).
    /// </summary>
    internal void UILayoutChanged()
    {
        if (m_UIParts is { Rect: not null })
        {
            UI.UILayout.Changed();
        }
    }

    /// <summary>What of this object the UI walk needs: its rect transform, canvas, mask, graphics and the components that pass state down.</summary>
    internal UI.UINodeParts UIParts => m_UIParts ??= UI.UINodeParts.Of(m_Components);

    internal void OnParentChanged()
    {
        var parentScene = Transform.Parent?.GameObject.Scene;
        if (parentScene is not null && parentScene != Scene)
        {
            // Must run before Scene is reassigned, because the old scene has to give up its lists
            // and queues. An object detached to no parent skips this branch and becomes a root of
            // its current scene.
            Scene.MoveObject(this, parentScene);
            SetSceneRecursive(parentScene);
        }
        else
        {
            Scene.OnRootChanged(this);
        }
    }

    internal void PropagateActivation()
    {
        // Children first see the new state through ActiveInHierarchy; refresh top-down.
        foreach (var c in m_Components.ToArray())
        {
            // The loop walks a copy because OnEnable or OnDisable may add components. Refresh
            // skips those whose enabled state is unchanged.
            Scene.Refresh(c);
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.PropagateActivation();
        }
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetSceneRecursive(scene);
        }
    }

    private void Attach(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add a component to destroyed object '" + Name + "'.");
        }

        // The owner and list entry must be in place before Register, which can run Awake and
        // OnEnable immediately when the scene is activated, the object active and no batch open.
        // Values a caller sets after AddComponent returns are then too late for Awake.
        c.GameObject = this;
        m_Components.Add(c);
        m_UIParts = null;
        UI.UILayout.Changed();
        Scene.Register(c);
    }
}
