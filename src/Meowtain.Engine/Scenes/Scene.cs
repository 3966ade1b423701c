using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Scenes;

/// <summary>
/// A set of object trees that load, activate and unload together. Until a scene is activated
/// nothing in it is created (Awake); activation creates every component in execution order, and
/// starts follow on the next frame, so every creation of a scene runs before any start.
/// Component lists change only between calls: additions and removals made while the scene is
/// iterating are applied at the next phase.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> m_Roots = [];
    private readonly List<Component> m_Components = [];
    private readonly List<Component> m_Added = [];
    private readonly List<Component> m_AwakeQueue = [];
    private readonly List<Component> m_StartQueue = [];
    private readonly List<GameObject> m_DestroyQueue = [];
    private readonly List<Component> m_ComponentDestroyQueue = [];

    // The components that take each per-frame call now, in execution order (kept up to date as
    // components start, are switched on or off and switch their calls).
    private readonly CallList m_FixedUpdates = new("FixedUpdate list");
    private readonly CallList m_Updates = new("Update list");
    private readonly CallList m_LateUpdates = new("LateUpdate list");
    private int m_BatchDepth;
    private bool m_Sorted = true;
    private bool m_AnyDestroyed;

    internal Scene(string name, EngineHost host)
    {
        Name = name;
        Host = host;
    }

    public string Name { get; }

    public EngineHost Host { get; }

    /// <summary>True once the scene's objects have been created (activation done).</summary>
    public bool IsActivated { get; private set; }

    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<GameObject> RootObjects => m_Roots;

    public int ComponentCount => m_Components.Count + m_Added.Count;

    /// <summary>Creates a root object in this scene.</summary>
    public GameObject Create(string name)
    {
        if (IsUnloaded)
        {
            throw new InvalidOperationException("Scene '" + Name + "' is unloaded.");
        }

        var go = new GameObject(name, this);
        m_Roots.Add(go);
        return go;
    }

    /// <summary>
    /// Builds an object tree with a template function; its components are created together
    /// when the template returns, so they see each other in Awake.
    /// </summary>
    public GameObject Instantiate(Func<Scene, GameObject> template)
    {
        using (BeginBatch())
        {
            return template(this);
        }
    }

    /// <summary>Holds creation calls until the returned scope ends.</summary>
    public IDisposable BeginBatch()
    {
        m_BatchDepth++;
        return new BatchScope(this);
    }

    /// <summary>Finds a root object, or any object when <paramref name="deep"/> is set, by name.</summary>
    public GameObject? Find(string name, bool deep = true)
    {
        foreach (var r in m_Roots)
        {
            if (r.Name == name)
            {
                return r;
            }
        }

        if (!deep)
        {
            return null;
        }

        foreach (var r in m_Roots)
        {
            var t = r.Transform.FindDeep(name);
            if (t is not null)
            {
                return t.GameObject;
            }
        }

        return null;
    }

    public IEnumerable<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var r in m_Roots.ToArray())
        {
            foreach (var c in r.GetComponentsInChildren<T>(includeInactive))
            {
                yield return c;
            }
        }
    }

    public void Destroy(GameObject go)
    {
        if (go.PendingDestroy || go.IsDestroyed)
        {
            return;
        }

        go.PendingDestroy = true;
        m_DestroyQueue.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.m_Destroyed || m_ComponentDestroyQueue.Contains(c))
        {
            return;
        }

        m_ComponentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once, without waiting for the end of the frame.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        DestroyTree(go);
    }

    internal void Register(Component c)
    {
        c.m_Traits = Component.TraitsOf(c.GetType());
        c.m_Order = Host.Scenes.OrderOf(c.GetType(), c.m_Traits.DefaultOrder);
        c.m_Sequence = Host.Scenes.NextSequence();
        m_Added.Add(c);
        Refresh(c);
    }

    /// <summary>Brings a component's creation and enable state in line with its object and scene.</summary>
    internal void Refresh(Component c)
    {
        if (c.m_Destroyed)
        {
            return;
        }

        var live = IsActivated && !IsUnloaded && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;
        if (!c.m_Awoken)
        {
            if (!live)
            {
                return;
            }

            if (m_BatchDepth > 0)
            {
                if (!c.m_QueuedForAwake)
                {
                    c.m_QueuedForAwake = true;
                    m_AwakeQueue.Add(c);
                }

                return;
            }

            c.m_Awoken = true;
            c.m_QueuedForAwake = false;
            Call(c, "Awake", static x => x.Awake());
            if (c.m_Destroyed)
            {
                return;
            }

            live = IsActivated && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;
        }

        var enabled = live && c.Enabled;
        if (enabled == c.m_NotifiedEnabled)
        {
            return;
        }

        c.m_NotifiedEnabled = enabled;
        UpdateCalls(c);
        if (enabled)
        {
            Host.Rendering.OnEnabled(c);
            Call(c, "OnEnable", static x => x.OnEnable());
            if (!c.m_Started && !c.m_QueuedForStart)
            {
                c.m_QueuedForStart = true;
                m_StartQueue.Add(c);
            }
        }
        else
        {
            Host.Rendering.OnDisabled(c);
            Call(c, "OnDisable", static x => x.OnDisable());
            if (!c.GameObject.ActiveInHierarchy || c.GameObject.IsDestroyed)
            {
                Host.Scheduler.StopAll(c);
            }
        }
    }

    /// <summary>Creates every object of the scene, in execution order. Starts follow next frame.</summary>
    internal void Activate()
    {
        if (IsActivated)
        {
            return;
        }

        IsActivated = true;
        using (BeginBatch())
        {
            foreach (var c in m_Added.ToArray())
            {
                Refresh(c);
            }
        }
    }

    internal void RunStarts()
    {
        MergeAdded();
        if (m_StartQueue.Count == 0)
        {
            return;
        }

        var batch = m_StartQueue.ToArray();
        m_StartQueue.Clear();
        Array.Sort(batch, CompareOrder);
        foreach (var c in batch)
        {
            c.m_QueuedForStart = false;
            if (c.m_Started || c.m_Destroyed)
            {
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                continue; // it queues again when it is next enabled
            }

            c.m_Started = true;
            UpdateCalls(c);
            Call(c, "Start", static x => x.Start());
        }
    }

    internal void RunFixedUpdate() => Walk(m_FixedUpdates, "FixedUpdate", static x => x.FixedUpdate());

    internal void RunUpdate() => Walk(m_Updates, "Update", static x => x.Update());

    internal void RunLateUpdate() => Walk(m_LateUpdates, "LateUpdate", static x => x.LateUpdate());

    /// <summary>Puts a component in or out of the list of each per-frame call, as its state now asks.</summary>
    internal void UpdateCalls(Component c)
    {
        var live = c.m_Started && c.m_NotifiedEnabled && !c.m_Destroyed;
        var traits = c.m_Traits;
        Place(m_FixedUpdates, c, ref c.m_InFixedUpdates, live && traits.HasFixedUpdate && c.m_RunsFixedUpdate);
        Place(m_Updates, c, ref c.m_InUpdates, live && traits.HasUpdate && c.m_RunsUpdate);
        Place(m_LateUpdates, c, ref c.m_InLateUpdates, live && traits.HasLateUpdate && c.m_RunsLateUpdate);
    }

    private static void Place(CallList list, Component c, ref bool inList, bool wanted)
    {
        if (inList == wanted)
        {
            return;
        }

        inList = wanted;
        if (wanted)
        {
            list.Add(c);
        }
        else
        {
            list.Remove(c);
        }
    }

    private void Walk(CallList list, string what, Action<Component> call)
    {
        var profile = Host.Profile;
        if (!list.BeginWalk())
        {
            // Called from inside a walk of the same list: walk what it holds now.
            foreach (var c in list.Snapshot())
            {
                Visit(c, what, call, profile);
            }

            return;
        }

        var visited = 0;
        try
        {
            while (list.Next() is { } c)
            {
                visited++;
                Visit(c, what, call, profile);
            }
        }
        finally
        {
            list.EndWalk();
        }

        profile?.Visit(list.Name, visited);
    }

    private static void Visit(Component c, string what, Action<Component> call, FrameProfile? profile)
    {
        if (!c.m_Started || !c.IsActiveAndEnabled)
        {
            return;
        }

        if (profile is null)
        {
            Call(c, what, call);
            return;
        }

        var start = FrameProfile.Begin();
        Call(c, what, call);
        profile.Add(c.m_Traits, what, c.GetType().Name, start);
    }

    /// <summary>The post-render calls of a camera's object, after that camera has drawn.</summary>
    internal static void RunPostRender(GameObject cameraObject)
    {
        var list = cameraObject.Components;
        var n = list.Count;
        for (var i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.m_Traits is { HasPostRender: true } && c.IsActiveAndEnabled)
            {
                Call(c, "OnPostRender", static x => x.OnPostRender());
            }
        }
    }

    internal void Broadcast(string what, Action<Component> call)
    {
        MergeAdded();
        if (!m_Sorted)
        {
            m_Components.Sort(CompareOrder);
            m_Sorted = true;
        }

        foreach (var c in m_Components.ToArray())
        {
            if (c.m_Awoken && !c.m_Destroyed)
            {
                Call(c, what, call);
            }
        }
    }

    /// <summary>Carries out the destroys requested during the frame.</summary>
    internal void FlushDestroys()
    {
        while (m_ComponentDestroyQueue.Count > 0 || m_DestroyQueue.Count > 0)
        {
            var comps = m_ComponentDestroyQueue.ToArray();
            m_ComponentDestroyQueue.Clear();
            foreach (var c in comps)
            {
                DestroyComponent(c);
            }

            var gos = m_DestroyQueue.ToArray();
            m_DestroyQueue.Clear();
            foreach (var go in gos)
            {
                if (!go.IsDestroyed)
                {
                    DestroyTree(go);
                }
            }
        }

        // Only a frame that destroyed something pays for a pass over the components.
        if (m_AnyDestroyed)
        {
            m_AnyDestroyed = false;
            m_Components.RemoveAll(static c => c.m_Destroyed);
        }
    }

    internal void Unload()
    {
        foreach (var r in m_Roots.ToArray())
        {
            DestroyTree(r);
        }

        FlushDestroys();
        IsUnloaded = true;
    }

    internal int RootIndexOf(GameObject go) => m_Roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (m_Roots.Remove(go))
        {
            m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), go);
        }
    }

    internal void OnRootChanged(GameObject go)
    {
        if (go.Transform.Parent is null)
        {
            if (!m_Roots.Contains(go))
            {
                m_Roots.Add(go);
            }
        }
        else
        {
            m_Roots.Remove(go);
        }
    }

    /// <summary>Hands an object tree, with its components, to another scene.</summary>
    internal void MoveObject(GameObject go, Scene to)
    {
        m_Roots.Remove(go);
        foreach (var c in go.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (m_Components.Remove(c) || m_Added.Remove(c))
            {
                to.m_Added.Add(c);
                to.m_Sorted = false;
            }

            if (c.m_InFixedUpdates || c.m_InUpdates || c.m_InLateUpdates)
            {
                Place(m_FixedUpdates, c, ref c.m_InFixedUpdates, false);
                Place(m_Updates, c, ref c.m_InUpdates, false);
                Place(m_LateUpdates, c, ref c.m_InLateUpdates, false);
                to.UpdateCalls(c);
            }

            if (m_StartQueue.Remove(c))
            {
                to.m_StartQueue.Add(c);
            }

            if (m_AwakeQueue.Remove(c))
            {
                to.m_AwakeQueue.Add(c);
            }
        }
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var child in go.Transform.Children.ToArray())
        {
            DestroyTree(child.GameObject);
        }

        foreach (var c in go.Components.ToArray())
        {
            DestroyComponent(c);
        }

        go.IsDestroyed = true;
        go.Transform.Parent?.DetachChildForDestroy(go.Transform);
        m_Roots.Remove(go);
    }

    private void DestroyComponent(Component c)
    {
        if (c.m_Destroyed)
        {
            return;
        }

        if (c.m_NotifiedEnabled)
        {
            c.m_NotifiedEnabled = false;
            Host.Rendering.OnDisabled(c);
            Call(c, "OnDisable", static x => x.OnDisable());
        }

        Host.Scheduler.StopAll(c);
        Host.Scheduler.CancelInvokes(c, null);
        if (c.m_Awoken)
        {
            Call(c, "OnDestroy", static x => x.OnDestroy());
        }

        c.m_Destroyed = true;
        UpdateCalls(c);
        m_AnyDestroyed = true;
        c.GameObject.RemoveComponent(c);
        m_Added.Remove(c);
    }

    private void EndBatch()
    {
        if (--m_BatchDepth > 0 || m_AwakeQueue.Count == 0)
        {
            return;
        }

        var queue = m_AwakeQueue.ToArray();
        m_AwakeQueue.Clear();
        Array.Sort(queue, CompareOrder);
        foreach (var c in queue)
        {
            c.m_QueuedForAwake = false;
            Refresh(c);
        }
    }

    // New components join the scene's list at the next phase; the list is sorted only when a
    // broadcast walks it in execution order.
    private void MergeAdded()
    {
        if (m_Added.Count > 0)
        {
            m_Components.AddRange(m_Added);
            m_Added.Clear();
            m_Sorted = false;
        }
    }

    private static int CompareOrder(Component a, Component b)
    {
        var o = a.m_Order.CompareTo(b.m_Order);
        return o != 0 ? o : a.m_Sequence.CompareTo(b.m_Sequence);
    }

    private static void Call(Component c, string what, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (ComponentFaultException)
        {
            throw;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, c.GetType().Name + "." + what + " on '" + c.GameObject.Name + "'");
        }
    }

    private sealed class BatchScope(Scene scene) : IDisposable
    {
        private bool m_Done;

        public void Dispose()
        {
            if (!m_Done)
            {
                m_Done = true;
                scene.EndBatch();
            }
        }
    }
}
