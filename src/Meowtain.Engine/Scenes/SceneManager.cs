using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Scenes;

/// <summary>
/// Builds a scene in code. Each yielded value is the building's progress (0..1) and ends a frame,
/// so a long build is spread over several frames.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>The loaded scenes of a host, their loading and the per-class execution order.</summary>
public sealed class SceneManager
{
    private readonly EngineHost m_Host;
    private readonly List<Scene> m_Scenes = [];
    private readonly List<SceneLoadOperation> m_Loading = [];
    private readonly Dictionary<Type, int> m_Order = [];
    private readonly Dictionary<string, SceneBuilder> m_Builders = new(StringComparer.Ordinal);
    private long m_Sequence;

    internal SceneManager(EngineHost host) => m_Host = host;

    public IReadOnlyList<Scene> Scenes => m_Scenes;

    public Scene? ActiveScene { get; private set; }

    /// <summary>Sets the place of a component class in every scene's call order (lower first).</summary>
    public void SetExecutionOrder(Type componentType, int order) => m_Order[componentType] = order;

    public void SetExecutionOrder<T>(int order)
        where T : Component => SetExecutionOrder(typeof(T), order);

    /// <summary>Names a builder so scenes can be loaded by name.</summary>
    public void RegisterBuilder(string sceneName, SceneBuilder builder) => m_Builders[sceneName] = builder;

    public Scene? GetScene(string name)
    {
        // A plain loop: some pages ask every frame, and a query with a lambda would allocate each time.
        foreach (var s in m_Scenes)
        {
            if (s.Name == name && !s.IsUnloaded)
            {
                return s;
            }
        }

        return null;
    }

    public void SetActiveScene(Scene scene) => ActiveScene = scene;

    /// <summary>Creates an empty, activated scene.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, m_Host);
        m_Scenes.Add(scene);
        ActiveScene ??= scene;
        scene.Activate();
        return scene;
    }

    /// <summary>Builds and activates a scene within this call.</summary>
    public Scene LoadScene(string name, SceneBuilder? builder = null)
    {
        using var current = m_Host.Enter();
        builder ??= BuilderFor(name);
        var scene = new Scene(name, m_Host);
        m_Scenes.Add(scene);
        ActiveScene ??= scene;
        foreach (var unused in builder(scene))
        {
        }

        scene.Activate();
        return scene;
    }

    /// <summary>
    /// Starts loading a scene over several frames. Progress climbs to 0.9 while it builds; it then
    /// waits at 0.9 until <see cref="SceneLoadOperation.AllowSceneActivation"/> is set, and
    /// activation brings it to 1.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name, SceneBuilder? builder = null)
    {
        builder ??= BuilderFor(name);
        var scene = new Scene(name, m_Host);
        m_Scenes.Add(scene);
        var op = new SceneLoadOperation(scene, builder(scene).GetEnumerator());
        m_Loading.Add(op);
        return op;
    }

    public void UnloadScene(Scene scene)
    {
        if (scene.IsUnloaded)
        {
            return;
        }

        using var current = m_Host.Enter();
        scene.Unload();
        m_Scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = m_Scenes.FirstOrDefault(s => s.IsActivated);
        }
    }

    internal int OrderOf(Type type, int fallback) => m_Order.TryGetValue(type, out var o) ? o : fallback;

    internal long NextSequence() => ++m_Sequence;

    /// <summary>One step of every scene that is loading.</summary>
    internal void StepLoading()
    {
        if (m_Loading.Count == 0)
        {
            return;
        }

        foreach (var op in m_Loading.ToArray())
        {
            try
            {
                op.Step();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Loading scene '" + op.Scene.Name + "'");
                op.Fail();
            }

            if (op.IsDone)
            {
                m_Loading.Remove(op);
            }
        }
    }

    internal void ForEachLive(Action<Scene> action)
    {
        for (var i = 0; i < m_Scenes.Count; i++)
        {
            var s = m_Scenes[i];
            if (s.IsActivated && !s.IsUnloaded)
            {
                action(s);
            }
        }
    }

    private SceneBuilder BuilderFor(string name) =>
        m_Builders.TryGetValue(name, out var b) ? b : throw new InvalidOperationException("No builder for scene '" + name + "'.");
}

/// <summary>An additive scene load in progress.</summary>
public sealed class SceneLoadOperation
{
    private readonly IEnumerator<float> m_Build;
    private bool m_Built;

    internal SceneLoadOperation(Scene scene, IEnumerator<float> build)
    {
        Scene = scene;
        m_Build = build;
    }

    public Scene Scene { get; }

    /// <summary>0..0.9 while building, 0.9 while activation is held, 1 when done.</summary>
    public float Progress { get; private set; }

    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; private set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Step()
    {
        if (!m_Built)
        {
            if (m_Build.MoveNext())
            {
                Progress = Math.Clamp(m_Build.Current, 0f, 1f) * 0.9f;
                return;
            }

            m_Built = true;
            Progress = 0.9f;
        }

        if (!AllowSceneActivation)
        {
            return;
        }

        Scene.Activate();
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }

    internal void Fail()
    {
        IsDone = true;
        Progress = 1f;
    }
}
