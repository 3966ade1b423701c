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

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => m_Children;

    public int ChildCount => m_Children.Count;

    public Vector2 LocalPosition
    {
        get => m_LocalPosition;
        set => m_LocalPosition = value;
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => m_LocalRotation;
        set => m_LocalRotation = value;
    }

    public Vector2 LocalScale
    {
        get => m_LocalScale;
        set => m_LocalScale = value;
    }

    public Vector2 Position
    {
        get => Parent is null ? m_LocalPosition : Parent.TransformPoint(m_LocalPosition);
        set => m_LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get => Parent is null ? m_LocalRotation : Parent.Rotation + m_LocalRotation;
        set => m_LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>The product of the scales up the chain.</summary>
    public Vector2 LossyScale => Parent is null ? m_LocalScale : Parent.LossyScale * m_LocalScale;

    public Vector2 Right => MathfEx.Rotate(Vector2.UnitX, Rotation);

    public Vector2 Up => MathfEx.Rotate(Vector2.UnitY, Rotation);

    public Vector2 TransformPoint(Vector2 local) => Position + MathfEx.Rotate(local * LossyScale, Rotation);

    public Vector2 TransformDirection(Vector2 local) => MathfEx.Rotate(local, Rotation);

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
        GameObject.OnParentChanged();

        if (keepWorldPose)
        {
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

    internal void DetachChildForDestroy(Transform child) => m_Children.Remove(child);
}
