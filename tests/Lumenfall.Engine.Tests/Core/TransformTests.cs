/*
 * Checks the transform hierarchy on bare GameObjects, with no world or host. The tests cover how
 * local values combine into world values through the parents, which pose survives a change of
 * parent, the trip from Euler angles to a quaternion and back, and path lookup with sibling order.
 * Poses that went through rotation are compared with a tolerance.
 */
using System.Numerics;

namespace Lumenfall.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// The distance must stay strictly below eps, which absorbs the float rounding of quaternion
    /// maths.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldValues_FollowTheParentChain()
    {
        var parent = new GameObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Mathx.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns +z to +x; the parent's scale doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        // The same yaw carries local +x to world -z; up lies on the axis of the turn and doesn't
        // move.
        Near(-Vector3.UnitZ, child.Transform.Right);
        Near(Vector3.UnitY, child.Transform.Up);

        // The child isn't touched: its turned and doubled offset (2, 0, 0) is added to the new
        // parent position, giving (2, 5, 0).
        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void SetParent_KeepsTheWorldPoseOrTheLocalOne()
    {
        var a = new GameObject("A");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.Rotation = Mathx.Euler(0, 45, 0);
        var b = new GameObject("B");
        b.Transform.Position = new Vector3(5, 0, 0);
        b.Transform.Rotation = Mathx.Euler(30, 0, 0);

        // Keeping the world pose means a's local pose is worked out anew against b's position and
        // pitch.
        a.Transform.SetParent(b.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.True(Mathx.Angle(Mathx.Euler(0, 45, 0), a.Transform.Rotation) < 0.01f);

        var c = new GameObject("C");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        c.Transform.SetParent(b.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 0), c.Transform.LocalPosition);
        // b's pitch turns about x, so an offset along x keeps its direction: 5 + 1 = 6.
        Near(new Vector3(6, 0, 0), c.Transform.Position);

        // a is already a child of b, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => b.Transform.SetParent(a.Transform));
    }

    [Theory]
    // x, y, z Euler degrees that must survive the round trip through a quaternion
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 180, 5)]
    [InlineData(45, 270, 90)]
    [InlineData(80, 10, 0)]
    public void EulerAngles_RoundTrip_ThroughTheRotation(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var back = Mathx.Euler(Mathx.ToEuler(q));
        // Compares the rotations rather than the angles, since different triples can mean the same
        // turn, such as 350 and -10 degrees.
        Assert.True(Mathx.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void Find_WalksChildPaths_AndSiblingOrderIsKept()
    {
        var root = new GameObject("Root");
        var model = new GameObject("Model");
        model.Transform.SetParent(root.Transform);
        var node = new GameObject("Node");
        node.Transform.SetParent(model.Transform);
        var ball = new GameObject("Ball01");
        ball.Transform.SetParent(node.Transform);
        var leaf = new GameObject("Ball");
        leaf.Transform.SetParent(ball.Transform);

        Assert.Same(leaf.Transform, root.Transform.Find("Model/Node/Ball01/Ball"));
        Assert.Null(root.Transform.Find("Model/Nope/Ball"));
        Assert.Same(model.Transform, root.Transform.Find("Model"));
        // The path leaves out the root's own name, so it can be handed back to Find on that root.
        Assert.Equal("Model/Node/Ball01/Ball", leaf.Transform.GetPath(root.Transform));

        var other = new GameObject("Other");
        other.Transform.SetParent(root.Transform);
        Assert.Equal(1, other.Transform.GetSiblingIndex());
        // Moves Model from index 0 to the end, which shifts Other to the front.
        model.Transform.SetAsLastSibling();
        Assert.Equal(["Other", "Model"], root.Transform.Children.Select(c => c.Name));
    }
}
