using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Meowtain.Engine.Input;
using Meowtain.Engine.Timing;

namespace Meowtain.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The scene calls, in this order over a component's life:
/// Awake (creation), OnEnable, Start (once, before the first Update or FixedUpdate),
/// FixedUpdate / Update / LateUpdate every frame while enabled, OnDisable, OnDestroy.
/// Every call is guarded: an exception is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, TypeTraits> Traits = new();
    private bool m_Enabled = true;

    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_NotifiedEnabled;
    internal bool m_Destroyed;
    internal bool m_QueuedForAwake;
    internal bool m_QueuedForStart;
    internal int m_Order;
    internal long m_Sequence;
    internal TypeTraits m_Traits = null!;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public Scene Scene => GameObject.Scene;

    public EngineHost Host => GameObject.Scene.Host;

    public GameTime Time => GameObject.Scene.Host.Time;

    public InputState Input => GameObject.Scene.Host.Input;

    public string Name => GameObject.Name;

    /// <summary>The component's own switch; it runs only when its object is active in the hierarchy too.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
            {
                return;
            }

            m_Enabled = value;
            if (!m_Destroyed && GameObject is not null)
            {
                Scene.Refresh(this);
            }
        }
    }

    public bool IsActiveAndEnabled => m_NotifiedEnabled && !m_Destroyed;

    public bool IsDestroyed => m_Destroyed;

    public bool HasStarted => m_Started;

    /// <summary>
    /// Whether the scene calls <see cref="FixedUpdate"/> at each physics step (on by default). A
    /// component that has nothing to do until something changes switches it off, and on again when
    /// it has work; the switch is read as each call comes up, so it takes effect within the step.
    /// </summary>
    public bool RunsFixedUpdate
    {
        get => m_RunsFixedUpdate;
        protected set
        {
            if (m_RunsFixedUpdate != value)
            {
                m_RunsFixedUpdate = value;
                CallsChanged();
            }
        }
    }

    /// <summary>Whether the scene calls <see cref="Update"/> every frame (on by default); switched like <see cref="RunsFixedUpdate"/>.</summary>
    public bool RunsUpdate
    {
        get => m_RunsUpdate;
        protected set
        {
            if (m_RunsUpdate != value)
            {
                m_RunsUpdate = value;
                CallsChanged();
            }
        }
    }

    /// <summary>Whether the scene calls <see cref="LateUpdate"/> every frame (on by default); switched like <see cref="RunsFixedUpdate"/>.</summary>
    public bool RunsLateUpdate
    {
        get => m_RunsLateUpdate;
        protected set
        {
            if (m_RunsLateUpdate != value)
            {
                m_RunsLateUpdate = value;
                CallsChanged();
            }
        }
    }

    internal bool m_RunsFixedUpdate = true;
    internal bool m_RunsUpdate = true;
    internal bool m_RunsLateUpdate = true;

    // Whether the component is in its scene's list of each per-frame call.
    internal bool m_InFixedUpdates;
    internal bool m_InUpdates;
    internal bool m_InLateUpdates;

    private void CallsChanged()
    {
        if (!m_Destroyed && m_Traits is not null)
        {
            GameObject.Scene.UpdateCalls(this);
        }
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>The window lost (false) or regained (true) the focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>
    /// Called on the components of a camera's object, while they are enabled, once that camera has
    /// drawn the frame (before it is shown): the frame can be read back here.
    /// </summary>
    protected internal virtual void OnPostRender()
    {
    }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>()
        where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Starts a frame-stepped routine; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Scheduler.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Host.Scheduler.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(Action action, float delay) => Host.Scheduler.Invoke(this, action, delay, -1f, action.Method.Name);

    /// <summary>Calls <paramref name="action"/> after a delay and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate) =>
        Host.Scheduler.Invoke(this, action, delay, Math.Max(rate, 0.0001f), action.Method.Name);

    public void CancelInvoke() => Host.Scheduler.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => Host.Scheduler.CancelInvokes(this, methodName);

    public bool IsInvoking() => Host.Scheduler.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => Host.Scheduler.IsInvoking(this, methodName);

    public static void Destroy(GameObject? gameObject) => gameObject?.Scene.Destroy(gameObject);

    public static void Destroy(Component? component) => component?.Scene.Destroy(component);

    public override string ToString() => (GameObject?.Name ?? "?") + " (" + GetType().Name + ")";

    internal static TypeTraits TraitsOf(Type type) => Traits.GetOrAdd(type, t => new TypeTraits(t));

    internal sealed class TypeTraits
    {
        public TypeTraits(Type type)
        {
            HasUpdate = Overrides(type, nameof(Update));
            HasLateUpdate = Overrides(type, nameof(LateUpdate));
            HasFixedUpdate = Overrides(type, nameof(FixedUpdate));
            HasPostRender = Overrides(type, nameof(OnPostRender));
            DefaultOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        }

        public bool HasUpdate { get; }

        public bool HasLateUpdate { get; }

        public bool HasFixedUpdate { get; }

        public bool HasPostRender { get; }

        public int DefaultOrder { get; }

        private static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Component);
        }
    }
}
