using System.Collections.Concurrent;
using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;

namespace Meowtain.Engine.Physics;

/// <summary>
/// Empties a physics world a caller keeps for trials of its own, apart from the scene's world,
/// so that it can be filled again as if it were new, without the garbage of a new
/// world every time (its broad phase's tree, buffers, island and contact pool).
/// </summary>
/// <remarks>
/// Taking the bodies out is not enough: the broad phase's tree hands the places its bodies' pieces
/// held back in another order than a new tree hands them out, and that order is the order in which
/// the solver meets the pieces. So the tree, its buffers and the world's last step length are put
/// back as a new world has them (the tree keeps its room: a new one grows to it handing out the same
/// places in the same order). The physics library keeps these private, so they are reached by
/// name; should one be missing (another version of the library), nothing is emptied and a new world
/// is used instead.
/// </remarks>
public static class ScratchWorld
{
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Fields? s_Fields = Fields.Find();

    /// <summary>Node arrays as a new tree of that room has them, one per room met (the room only ever doubles).</summary>
    private static readonly ConcurrentDictionary<int, Array> s_NewNodes = new();

    /// <summary>
    /// Takes <paramref name="bodies"/> (all the world holds) out of <paramref name="world"/> and puts its
    /// broad phase back as new; false, with the bodies still taken out, when the world cannot be made new.
    /// </summary>
    public static bool TryEmpty(World world, List<Body> bodies)
    {
        foreach (var body in bodies)
        {
            world.Remove(body);
        }

        var f = s_Fields;
        if (f is null || world.BodyList.Count != 0 || world.JointList.Count != 0 || world.ContactManager.ContactCount != 0)
        {
            return false;
        }

        var broadPhase = world.ContactManager.BroadPhase;
        if (!f.BroadPhase.IsInstanceOfType(broadPhase) || f.Tree.GetValue(broadPhase) is not { } tree || f.Nodes.GetValue(tree) is not Array nodes
            || (int)f.ProxyCount.GetValue(broadPhase)! != 0 || (int)f.NodeCount.GetValue(tree)! != 0)
        {
            return false;
        }

        Array.Copy(s_NewNodes.GetOrAdd(nodes.Length, NewNodes, f), nodes, nodes.Length);
        f.FreeList.SetValue(tree, 0);
        f.Root.SetValue(tree, -1);
        f.MoveCount.SetValue(broadPhase, 0);
        f.PairCount.SetValue(broadPhase, 0);
        f.QueryProxyId.SetValue(broadPhase, 0);
        f.InvDt0.SetValue(world, 0f);
        return true;
    }

    /// <summary>The nodes of a new tree with room for <paramref name="room"/>: each free, leading to the next.</summary>
    private static Array NewNodes(int room, Fields f)
    {
        var nodes = Array.CreateInstance(f.NodeType, room);
        for (var i = 0; i < room; i++)
        {
            var node = Activator.CreateInstance(f.NodeType)!;
            f.NodeParent.SetValue(node, i + 1 < room ? i + 1 : -1);
            f.NodeHeight.SetValue(node, -1);
            nodes.SetValue(node, i);
        }

        return nodes;
    }

    private sealed record Fields(Type BroadPhase, FieldInfo Tree, FieldInfo MoveCount, FieldInfo PairCount, FieldInfo ProxyCount, FieldInfo QueryProxyId,
        FieldInfo Nodes, FieldInfo FreeList, FieldInfo Root, FieldInfo NodeCount, Type NodeType, FieldInfo NodeParent, FieldInfo NodeHeight, FieldInfo InvDt0)
    {
        public static Fields? Find()
        {
            try
            {
                var broadPhase = typeof(nkast.Aether.Physics2D.Collision.DynamicTreeBroadPhase<FixtureProxy>);
                var tree = typeof(nkast.Aether.Physics2D.Collision.DynamicTree<FixtureProxy>);
                var nodes = tree.GetField("_nodes", Private);
                var nodeType = nodes?.FieldType.GetElementType();
                FieldInfo? Field(Type? t, string name, Type type) => t?.GetField(name, Private) is { } field && field.FieldType == type ? field : null;
                var found = new Fields(
                    broadPhase,
                    Field(broadPhase, "_tree", tree)!,
                    Field(broadPhase, "_moveCount", typeof(int))!,
                    Field(broadPhase, "_pairCount", typeof(int))!,
                    Field(broadPhase, "_proxyCount", typeof(int))!,
                    Field(broadPhase, "_queryProxyId", typeof(int))!,
                    nodes!,
                    Field(tree, "_freeList", typeof(int))!,
                    Field(tree, "_root", typeof(int))!,
                    Field(tree, "_nodeCount", typeof(int))!,
                    nodeType!,
                    Field(nodeType, "Parent", typeof(int))!,
                    Field(nodeType, "Height", typeof(int))!,
                    Field(typeof(World), "_invDt0", typeof(float))!);
                return found.Tree is null || found.MoveCount is null || found.PairCount is null || found.ProxyCount is null || found.QueryProxyId is null || found.Nodes is null
                    || found.FreeList is null || found.Root is null || found.NodeCount is null || found.NodeType is null || found.NodeParent is null || found.NodeHeight is null || found.InvDt0 is null
                    ? null : found;
            }
            catch (Exception ex) when (ex is ArgumentException or MemberAccessException or NotSupportedException)
            {
                return null;
            }
        }
    }
}
