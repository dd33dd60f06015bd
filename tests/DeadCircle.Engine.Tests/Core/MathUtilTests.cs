// Angle and stepping helpers the rules use for turning and approach.
using System.Numerics;

namespace DeadCircle.Engine.Tests.Core;

/// <summary>
/// Feeds number tables to the angle and stepping helpers and compares the results within a small
/// tolerance. The yaw test also goes back through the rotation helper, so the two must agree on
/// sign and on which way is forward.
/// </summary>
public sealed class MathUtilTests
{
    /// <summary>
    /// Whole turns are taken off until the angle fits: 190 - 360 = -170 and 725 - 720 = 5. Both
    /// -180 and 180 give 180, so a half turn has one form.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(180, 180)]
    [InlineData(-180, 180)]
    [InlineData(190, -170)]
    [InlineData(-190, 170)]
    [InlineData(540, 180)]
    [InlineData(-540, 180)]
    [InlineData(725, 5)]
    public void Wrapped_degrees_lie_in_minus_180_exclusive_to_180_inclusive(float angle, float expected) =>
        Assert.Equal(expected, MathUtil.WrapDegrees(angle), 3);

    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 10, 30, 10)]   // never overshoots
    [InlineData(5, -5, 2, 3)]
    [InlineData(4, 4, 1, 4)]
    public void Move_towards_steps_at_most_the_given_amount(float from, float to, float step, float expected)
    {
        Assert.Equal(expected, MathUtil.MoveTowards(from, to, step), 5);
        // The vector overload must match the scalar one along a single axis.
        var v = MathUtil.MoveTowards(new Vector3(from, 0, 0), new Vector3(to, 0, 0), step);
        Assert.Equal(expected, v.X, 5);
    }

    /// <summary>
    /// Yaw is measured from minus Z and grows towards minus X, so (-1, 0, 0) gives 90.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1, 0)]
    [InlineData(-1, 0, 0, 90)]
    [InlineData(1, 0, 0, -90)]
    [InlineData(0, 0, 1, 180)]
    public void Yaw_of_a_direction_matches_the_rotation_that_faces_it(float x, float y, float z, float degrees)
    {
        var dir = new Vector3(x, y, z);
        Assert.Equal(degrees, MathUtil.WrapDegrees(MathUtil.Yaw(dir) * MathUtil.Rad2Deg), 3);
        var facing = Vector3.Transform(-Vector3.UnitZ, MathUtil.FromYawPitch(MathUtil.Yaw(dir), 0));
        Assert.True(Vector3.Distance(dir, facing) < 1e-4f, $"{facing}");
        Assert.Equal(0, MathUtil.AngleDegrees(dir, facing), 2);
    }
}
