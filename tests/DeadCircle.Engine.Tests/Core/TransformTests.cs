// Transforms: axes, local/world round trips through a parent chain, re-parenting, LookAt and cached world values.
using System.Numerics;

namespace DeadCircle.Engine.Tests.Core;

/// <summary>
/// Checks transforms by comparing world values with ones worked out another way, mostly on a root,
/// mid and leaf chain. The root is moved, turned and scaled by 2, so an error in how parent values
/// are combined shows up in the leaf. World values are cached and renewed on demand, which is why
/// some tests read a transform between two changes. Comparisons allow for float rounding, except
/// where a local value must stay exactly as it was.
/// </summary>
public sealed class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the absolute dot product is
    /// compared; it is near 1 when the two match.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Offsets, a quarter yaw, a tilted middle and a uniform scale are combined so that a step left
    /// out or done in the wrong order changes the result. The scale is the same on every axis,
    /// which keeps the leaf free of shear.
    /// </summary>
    static (Transform root, Transform mid, Transform leaf) Chain()
    {
        var scene = Kit.Host().Engine.Scenes.Active;
        var root = scene.Create("root").Transform;
        var mid = scene.Create("mid", root.Owner).Transform;
        var leaf = scene.Create("leaf", mid.Owner).Transform;
        root.LocalPosition = new Vector3(10, 0, -5);
        root.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        root.LocalScale = new Vector3(2, 2, 2);
        mid.LocalPosition = new Vector3(1, 2, 3);
        mid.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.4f, 0.1f);
        leaf.LocalPosition = new Vector3(0, 0, -1);
        return (root, mid, leaf);
    }

    [Fact]
    public void Forward_is_minus_z_right_is_plus_x_and_a_quarter_yaw_turns_forward_to_minus_x()
    {
        var t = Kit.Host().Engine.Scenes.Active.Create("t").Transform;
        Near(-Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Right);
        Near(Vector3.UnitY, t.Up);
        // A positive quarter yaw turns left, from minus Z to minus X, and MathUtil.Yaw has to read
        // the same angle back.
        t.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        Near(-Vector3.UnitX, t.Forward);
        Assert.Equal(MathF.PI / 2, MathUtil.Yaw(t.Forward), 4);
    }

    [Fact]
    public void World_and_local_values_round_trip_through_a_parent_chain()
    {
        var (root, mid, leaf) = Chain();
        // The leaf sits 1 m ahead of mid, scaled by the root's 2.
        Near(mid.Position + mid.Forward * 2, leaf.Position);
        var p = new Vector3(0.5f, -1, 7);
        Near(p, leaf.InverseTransformPoint(leaf.TransformPoint(p)));
        Near(p, leaf.InverseTransformDirection(leaf.TransformDirection(p)));

        var world = new Vector3(3, 4, 5);
        var turn = Quaternion.CreateFromYawPitchRoll(-1, 0.2f, 0);
        // Sets a world pose, so the leaf has to work out local values that undo both parents. The
        // check through mid.TransformPoint proves the stored local position, not just a cached
        // world one.
        leaf.SetPositionAndRotation(world, turn);
        Near(world, leaf.Position);
        Near(turn, leaf.Rotation);
        Near(world, mid.TransformPoint(leaf.LocalPosition));
        // Setting position and rotation leaves scale alone: the leaf still has the 2 it gets from
        // the root.
        Near(new Vector3(2, 2, 2), leaf.LossyScale);
        Assert.Same(root, leaf.Parent!.Parent);
    }

    [Fact]
    public void Moving_an_ancestor_moves_cached_descendants_and_bumps_their_version()
    {
        var (root, mid, leaf) = Chain();
        var before = leaf.Position;
        // The version is only compared for being different; how far it moves per change is not
        // fixed by the test.
        int v = leaf.Version;
        root.Position += new Vector3(0, 5, 0);
        Assert.NotEqual(v, leaf.Version);
        Near(before + new Vector3(0, 5, 0), leaf.Position);

        // Now mid is fresh while the leaf has not been read since the last check. Two root moves
        // follow with no read between them, and the leaf must take in both: 5 up from before and 1
        // + 1 along X.
        _ = mid.Position;        // refresh the middle only
        v = leaf.Version;
        root.Position += new Vector3(1, 0, 0);
        root.Position += new Vector3(1, 0, 0);
        Assert.NotEqual(v, leaf.Version);
        Near(before + new Vector3(2, 5, 0), leaf.Position);
        mid.LocalPosition += new Vector3(0, 0, 0.5f);
        Near(root.TransformPoint(mid.LocalPosition), mid.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Re_parenting_keeps_the_world_pose_or_the_local_one_as_asked(bool keepWorld)
    {
        // The leaf is turned and scaled through its parents while the new parent has a scale of 1,
        // so keeping the world pose and keeping the local one give clearly different results.
        var (root, mid, leaf) = Chain();
        var other = root.Owner.Scene.Create("other").Transform;
        other.Position = new Vector3(-4, 1, 0);
        other.Rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        var worldPos = leaf.Position;
        var worldRot = leaf.Rotation;
        var local = leaf.LocalPosition;
        leaf.SetParent(other, keepWorld);
        Assert.Same(other, leaf.Parent);
        Assert.DoesNotContain(leaf, mid.Children);
        if (keepWorld)
        {
            Near(worldPos, leaf.Position);
            Near(worldRot, leaf.Rotation);
            // The new parent adds no scale, so the leaf's own local scale has to take over the 2
            // it used to inherit.
            Near(new Vector3(2, 2, 2), leaf.LossyScale);
        }
        else
        {
            // Compared exactly, because the local position must be left as it is and not worked
            // out again.
            Assert.Equal(local, leaf.LocalPosition);
            Near(other.TransformPoint(local), leaf.Position);
        }
        leaf.SetParent(null);
        Assert.Null(leaf.Parent);
        // Allowing this would make a loop in the chain, and any walk up the parents would never
        // end.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(mid)); // under its own descendant
    }

    [Theory]
    [InlineData(5, 0, 0)]
    [InlineData(0, 0, 10)]
    [InlineData(-3, 2, -7)]
    [InlineData(0, 9, 0)]   // straight up: no up vector to keep, but no NaN either
    [InlineData(0, -4, 0)]
    public void Look_at_points_forward_at_the_target(float x, float y, float z)
    {
        // The middle transform has a turned parent and a roll of its own, so LookAt must allow for
        // the parent and also remove the tilt.
        var (_, mid, _) = Chain();
        var target = mid.Position + new Vector3(x, y, z);
        mid.LookAt(target);
        Near(Vector3.Normalize(target - mid.Position), mid.Forward);
        Assert.False(float.IsNaN(mid.Rotation.W));
        // Only targets at the same height are checked, because looking up or down tilts the up
        // vector as well.
        if (MathF.Abs(y) < 1e-3f) Assert.True(mid.Up.Y > 0.999f, $"up is {mid.Up}"); // level looks stay upright
        var before = mid.Rotation;
        // The direction to itself has zero length and cannot be normalized, so the rotation has to
        // stay as it was.
        mid.LookAt(mid.Position); // at itself: keeps its rotation
        Near(before, mid.Rotation);
    }
}
