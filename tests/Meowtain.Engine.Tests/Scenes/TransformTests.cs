/*
 * Checks how a transform's world pose follows from its local pose and its chain of parents, and
 * how a host delivers messages to components by object and method name. Each test gets a host from
 * TestHost, creates a scene in it and acts through the ordinary transform or message calls. The
 * transform tests cover re-parenting, composition, changes made higher in the chain after a pose
 * was read, and the version number, which has to move with the pose and stand still otherwise.
 */
using System.Numerics;

namespace Meowtain.Engine.Tests.Scenes;

public class TransformTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(90f, 1f)]
    [InlineData(-35f, 2f)]
    [InlineData(180f, 0.5f)]
    public void Reparenting_keeps_the_world_pose(float parentRotation, float parentScale)
    {
        var host = TestHost.Create();
        var scene = host.Scenes.CreateScene("T");
        var parent = scene.Create("p");
        parent.Transform.Position = new Vector2(3, -2);
        parent.Transform.Rotation = parentRotation;
        // The one-argument constructor fills both axes, so the scale is uniform and the child's
        // pose can be kept without any skew.
        parent.Transform.LocalScale = new Vector2(parentScale);
        var child = scene.Create("c");
        child.Transform.Position = new Vector2(1, 4);
        child.Transform.Rotation = 20f;

        // The world pose has to survive, so the local pose must absorb the parent's. In the first
        // row, with no turn and scale 1, the local position becomes (1 - 3, 4 + 2) = (-2, 6).
        child.Transform.SetParent(parent.Transform);

        Assert.Equal(1f, child.Transform.Position.X, 3);
        Assert.Equal(4f, child.Transform.Position.Y, 3);
        Assert.Equal(20f, child.Transform.Rotation, 3);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.DoesNotContain(child, scene.RootObjects);

        // A null parent puts the child back among the scene's root objects, again with its world
        // pose kept.
        child.Transform.SetParent(null);
        Assert.Equal(1f, child.Transform.Position.X, 3);
        Assert.Equal(4f, child.Transform.Position.Y, 3);
        Assert.Contains(child, scene.RootObjects);
    }

    [Fact]
    public void Local_pose_composes_with_the_parent()
    {
        var host = TestHost.Create();
        var scene = host.Scenes.CreateScene("T");
        var parent = scene.Create("p");
        parent.Transform.Position = new Vector2(10, 0);
        parent.Transform.Rotation = 90f;
        var child = parent.CreateChild("c");
        // Turning (2, 0) by 90 degrees gives (0, 2), and adding the parent's (10, 0) gives (10,
        // 2). The child has no turn of its own, so its world rotation is the parent's 90.
        child.Transform.LocalPosition = new Vector2(2, 0);
        Assert.Equal(10f, child.Transform.Position.X, 4);
        Assert.Equal(2f, child.Transform.Position.Y, 4);
        Assert.Equal(90f, child.Transform.Rotation, 4);
    }

    /// <summary>
    /// None of these changes touches the leaf itself, so its pose can only go stale through its
    /// parents. The last one passes keepWorldPose: false, so mid keeps its local numbers and the
    /// leaf really moves.
    /// </summary>
    public static TheoryData<string, Action<Meowtain.Engine.Scenes.Transform, Meowtain.Engine.Scenes.Transform>> ChangesAbove => new()
    {
        { "grandparent moves", (root, _) => root.Position = new Vector2(-4, 7) },
        { "grandparent turns", (root, _) => root.LocalRotation = 135f },
        { "grandparent scales", (root, _) => root.LocalScale = new Vector2(3f) },
        { "parent moves", (_, mid) => mid.LocalPosition = new Vector2(0, -6) },
        { "parent is re-parented", (_, mid) => mid.SetParent(null, keepWorldPose: false) },
    };

    [Theory]
    [MemberData(nameof(ChangesAbove))]
    public void A_world_pose_read_once_follows_any_change_above_it(string name, Action<Meowtain.Engine.Scenes.Transform, Meowtain.Engine.Scenes.Transform> change)
    {
        var host = TestHost.Create();
        var scene = host.Scenes.CreateScene("T");
        var root = scene.Create("root");
        root.Transform.Position = new Vector2(1, 2);
        root.Transform.Rotation = 30f;
        var mid = root.CreateChild("mid");
        mid.Transform.LocalPosition = new Vector2(2, 0);
        mid.Transform.LocalRotation = -10f;
        var leaf = mid.CreateChild("leaf");
        leaf.Transform.LocalPosition = new Vector2(0, 1.5f);
        leaf.Transform.LocalRotation = 5f;
        _ = leaf.Transform.Position; // read (and kept) before the change
        // Taken after the read, so that the comparison at the end sees the effect of the change
        // and not of the first read.
        var before = leaf.Transform.Version;

        change(root.Transform, mid.Transform);

        // Worked out by hand from the chain as it is now.
        var expected = leaf.Transform.LocalPosition;
        var rotation = leaf.Transform.LocalRotation;
        // Going up, each level scales, then rotates, then adds its position, while the local
        // rotations are summed. After "grandparent turns" the sum is 5 - 10 + 135 = 130; after the
        // re-parenting the walk stops at mid with 5 - 10 = -5.
        for (var t = leaf.Transform.Parent; t is not null; t = t.Parent)
        {
            expected = t.LocalPosition + Mathematics.MathfEx.Rotate(expected * t.LocalScale, t.LocalRotation);
            rotation += t.LocalRotation;
        }

        Assert.Equal(expected.X, leaf.Transform.Position.X, 4);
        Assert.Equal(expected.Y, leaf.Transform.Position.Y, 4);
        Assert.Equal(rotation, leaf.Transform.Rotation, 4);
        Assert.True(before != leaf.Transform.Version, name + ": the version did not move");
    }

    [Fact]
    public void The_version_stays_while_nothing_moves()
    {
        var host = TestHost.Create();
        var scene = host.Scenes.CreateScene("T");
        var parent = scene.Create("p");
        var child = parent.CreateChild("c");
        child.Transform.LocalPosition = new Vector2(1, 1);
        var version = child.Transform.Version;

        parent.Transform.LocalPosition = Vector2.Zero; // the same value
        // Zero is already the rotation here, so this assignment must not count as a change, and
        // neither may the read after it.
        child.Transform.LocalRotation = 0f;
        _ = child.Transform.Position;

        Assert.Equal(version, child.Transform.Version);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var host = TestHost.Create();
        var scene = host.Scenes.CreateScene("T");
        var a = scene.Create("a");
        var b = a.CreateChild("b");
        // b already sits below a, so accepting this would close a loop, and a walk up Parent until
        // null would not end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}

public class MessageTests
{
    /// <summary>
    /// The methods are looked up by the strings the test sends, so their exact spelling matters.
    /// One takes the data and the other takes nothing, which covers both shapes of handler.
    /// </summary>
    private sealed class Receiver : Meowtain.Engine.Scenes.Component
    {
        public List<string> Got { get; } = [];

        public void onSomething(string data) => Got.Add(data);

        public void onPing() => Got.Add("ping");
    }

    [Fact]
    public void Messages_reach_the_named_object_by_method_name()
    {
        var host = TestHost.Create();
        var r = host.Scenes.CreateScene("T").Create("LuxApp").AddComponent<Receiver>();
        Assert.True(host.SendMessage("LuxApp", "onSomething", "1"));
        Assert.True(host.SendMessage("LuxApp", "onPing", null));
        Assert.False(host.SendMessage("LuxApp", "onMissing", "x"));
        Assert.False(host.SendMessage("Nobody", "onSomething", "x"));
        // The exact list also shows that the two refused sends delivered nothing.
        Assert.Equal(["1", "ping"], r.Got);
    }
}
