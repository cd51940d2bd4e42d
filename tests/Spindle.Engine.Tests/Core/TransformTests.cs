/*
 * Checks transform arithmetic on small hierarchies with numbers that can be followed by hand:
 * world placement through parents, the effect of reparenting, and conversion between Euler angles
 * and quaternions. Positions are compared through Near, because rotation leaves small rounding
 * errors that exact equality would reject.
 */
using System.Numerics;
using Spindle.Testing;

namespace Spindle.Engine.Tests.Core;

public sealed class TransformTests : HostedTest
{
    /// <summary>
    /// Compares by distance, so the errors of the three components count together against one
    /// tolerance of 0.0001.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_follows_the_parent_chain_and_updates_when_an_ancestor_moves()
    {
        var root = new SceneObject("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        root.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, 90, 0));
        mid.Transform.LocalPosition = new Vector3(0, 0, 2);
        mid.Transform.LocalScale = new Vector3(2, 2, 2);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);

        Near(new Vector3(2, 0, 0), mid.Transform.Position); // +Z turned 90° about Y becomes +X
        // The leaf's local (1, 0, 0) is doubled by mid's scale to (2, 0, 0), turned by the root to
        // (0, 0, -2), and added to mid's (2, 0, 0).
        Near(new Vector3(2, 0, -2), leaf.Transform.Position);

        root.Transform.Position = new Vector3(0, 10, 0);
        // Only the root moved, so a world position remembered by the leaf from the check above
        // would be stale here.
        Near(new Vector3(2, 10, -2), leaf.Transform.Position);
        Near(new Vector3(2, 10, -2), Vector3.Transform(Vector3.Zero, leaf.Transform.LocalToWorldMatrix));
        // The way back undoes the turn and the scale of 2, returning the leaf's local position.
        Near(new Vector3(1, 0, 0), mid.Transform.InverseTransformPoint(leaf.Transform.Position));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(1, 2, 3);

        b.Transform.SetParent(a.Transform);
        Near(new Vector3(1, 2, 3), b.Transform.Position);
        // The world position is kept by changing the local one: 1 - 5 = -4 on X.
        Near(new Vector3(-4, 2, 3), b.Transform.LocalPosition);

        b.Transform.SetParent(null, worldPositionStays: false);
        // Here the local values are kept instead, and without a parent they become the world
        // position.
        Near(new Vector3(-4, 2, 3), b.Transform.Position);

        b.Transform.SetParent(a.Transform);
        // b is already a child of a, so this would close a loop in the parent chain and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 180)]
    public void Euler_angles_round_trip_and_rotate_about_z_turns_right_into_up(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // Rotations are compared, not angles, since different angle triples can describe the same
        // turn. A quaternion and its negative are also the same rotation, hence the absolute
        // value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);

        var spinner = new SceneObject("spinner").Transform;
        spinner.Rotate(new Vector3(0, 0, 90));
        Near(Vector3.UnitY, spinner.Right);
        Near(Vector3.UnitZ, spinner.Forward);
    }
}
