using System.Numerics;
using Meowtain.Engine.Mathematics;

namespace Meowtain.Engine.Scenes;

/// <summary>
/// A 2D pose relative to the parent: position, rotation about z in degrees, scale.
/// World values are derived from the parent chain on demand.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> m_Children = [];
    private Vector2 m_LocalPosition;
    private float m_LocalRotation;
    private Vector2 m_LocalScale = Vector2.One;

    // The world pose, worked out from the parent chain when first read after a change.
    private bool m_Dirty = true;
    private long m_Version;
    private Vector2 m_WorldPosition;
    private float m_WorldRotation;
    private Vector2 m_WorldScale = Vector2.One;
    private float m_Cos = 1f;
    private float m_Sin;

    // Told when the world pose may have changed (a body that follows this transform), so that
    // nothing has to poll every transform to find the few that moved.
    private IPoseWatcher[]? m_Watchers;
    private int m_WatcherCount;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => m_Children;

    public int ChildCount => m_Children.Count;

    public Vector2 LocalPosition
    {
        get => m_LocalPosition;
        set
        {
            if (value != m_LocalPosition)
            {
                m_LocalPosition = value;
                Invalidate();
            }
        }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => m_LocalRotation;
        set
        {
            if (value != m_LocalRotation)
            {
                m_LocalRotation = value;
                Invalidate();
                GameObject.UILayoutChanged();
            }
        }
    }

    public Vector2 LocalScale
    {
        get => m_LocalScale;
        set
        {
            if (value != m_LocalScale)
            {
                m_LocalScale = value;
                Invalidate();
                GameObject.UILayoutChanged();
            }
        }
    }

    /// <summary>
    /// Goes up by one whenever the world pose of this transform may have changed (its own local
    /// pose, or any parent's). Readers that copy the pose elsewhere compare it to skip the copy.
    /// </summary>
    public long Version
    {
        get
        {
            Refresh();
            return m_Version;
        }
    }

    public Vector2 Position
    {
        get
        {
            Refresh();
            return m_WorldPosition;
        }

        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get
        {
            Refresh();
            return m_WorldRotation;
        }

        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>The product of the scales up the chain.</summary>
    public Vector2 LossyScale
    {
        get
        {
            Refresh();
            return m_WorldScale;
        }
    }

    public Vector2 Right => TransformDirection(Vector2.UnitX);

    public Vector2 Up => TransformDirection(Vector2.UnitY);

    public Vector2 TransformPoint(Vector2 local)
    {
        Refresh();
        var v = local * m_WorldScale;
        return m_WorldPosition + new Vector2((v.X * m_Cos) - (v.Y * m_Sin), (v.X * m_Sin) + (v.Y * m_Cos));
    }

    public Vector2 TransformDirection(Vector2 local)
    {
        Refresh();
        return new Vector2((local.X * m_Cos) - (local.Y * m_Sin), (local.X * m_Sin) + (local.Y * m_Cos));
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var scale = LossyScale;
        var v = MathfEx.Rotate(world - Position, -Rotation);
        return new Vector2(scale.X == 0 ? 0 : v.X / scale.X, scale.Y == 0 ? 0 : v.Y / scale.Y);
    }

    public void SetPositionAndRotation(Vector2 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents; by default the world pose stays where it was.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("Cannot parent '" + GameObject.Name + "' under its own child.");
            }
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;

        Parent?.m_Children.Remove(this);
        Parent = parent;
        parent?.m_Children.Add(this);
        Invalidate();
        UI.UILayout.Changed();
        GameObject.OnParentChanged();
        GameObject.Scene.Host.Rendering.TreeChanged();

        if (keepWorldPose)
        {
            Invalidate();
            m_LocalPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            m_LocalRotation = parent is null ? worldRot : worldRot - parent.Rotation;
            if (parent is null)
            {
                m_LocalScale = worldScale;
            }
            else
            {
                var ps = parent.LossyScale;
                m_LocalScale = new Vector2(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
            }
        }

        if (wasActive != GameObject.ActiveInHierarchy)
        {
            GameObject.PropagateActivation();
        }
    }

    public int GetSiblingIndex() => Parent?.m_Children.IndexOf(this) ?? GameObject.Scene.RootIndexOf(GameObject);

    /// <summary>Moves this transform among its siblings; later siblings draw on top.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            GameObject.Scene.SetRootIndex(GameObject, index);
            return;
        }

        Parent.m_Children.Remove(this);
        Parent.m_Children.Insert(Math.Clamp(index, 0, Parent.m_Children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string name)
    {
        foreach (var c in m_Children)
        {
            if (c.GameObject.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    public Transform? FindDeep(string name)
    {
        foreach (var c in m_Children)
        {
            if (c.GameObject.Name == name)
            {
                return c;
            }

            var d = c.FindDeep(name);
            if (d is not null)
            {
                return d;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == other)
            {
                return true;
            }
        }

        return false;
    }

    internal void DetachChildForDestroy(Transform child)
    {
        m_Children.Remove(child);
        UI.UILayout.Changed();
    }

    /// <summary>Tells <paramref name="watcher"/> each time the world pose may have changed from then on.</summary>
    internal void AddWatcher(IPoseWatcher watcher)
    {
        for (var i = 0; i < m_WatcherCount; i++)
        {
            if (m_Watchers![i] == watcher)
            {
                return;
            }
        }

        m_Watchers ??= new IPoseWatcher[1];
        if (m_WatcherCount == m_Watchers.Length)
        {
            Array.Resize(ref m_Watchers, m_WatcherCount * 2);
        }

        m_Watchers[m_WatcherCount++] = watcher;
    }

    internal void RemoveWatcher(IPoseWatcher watcher)
    {
        for (var i = 0; i < m_WatcherCount; i++)
        {
            if (m_Watchers![i] == watcher)
            {
                m_Watchers[i] = m_Watchers[--m_WatcherCount];
                m_Watchers[m_WatcherCount] = null!;
                return;
            }
        }
    }

    /// <summary>Marks this pose and every pose below it as needing a fresh world value.</summary>
    private void Invalidate()
    {
        // A dirty transform's children are dirty already (reading a child cleans its parents first).
        if (m_Dirty)
        {
            return;
        }

        m_Dirty = true;
        for (var i = 0; i < m_WatcherCount; i++)
        {
            m_Watchers![i].PoseChanged();
        }

        foreach (var c in m_Children)
        {
            c.Invalidate();
        }
    }

    private void Refresh()
    {
        if (!m_Dirty)
        {
            return;
        }

        var p = Parent;
        if (p is null)
        {
            m_WorldPosition = m_LocalPosition;
            m_WorldRotation = m_LocalRotation;
            m_WorldScale = m_LocalScale;
        }
        else
        {
            p.Refresh();
            m_WorldPosition = p.TransformPoint(m_LocalPosition);
            m_WorldRotation = p.m_WorldRotation + m_LocalRotation;
            m_WorldScale = p.m_WorldScale * m_LocalScale;
        }

        var r = m_WorldRotation * MathfEx.Deg2Rad;
        m_Cos = MathF.Cos(r);
        m_Sin = MathF.Sin(r);
        m_Version++;
        m_Dirty = false;
    }
}

/// <summary>Something that follows a transform's world pose and wants to hear when it may have changed.</summary>
internal interface IPoseWatcher
{
    /// <summary>Called when the transform's pose goes stale (its own change or a parent's); the new pose is read later.</summary>
    void PoseChanged();
}
