// A joint measured again from a new pose holds that pose; one left as made pulls its bodies back to the old one.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Tests.Physics;

/// <summary>
/// Hangs a limb from a static body, swings it far past the joint's limits and lets the world run,
/// with and without Rebase. Gravity is off and the two shapes ignore each other, so the joint alone
/// moves the limb. Each case runs for both a hinge and a ball joint.
/// </summary>
public sealed class JointRebaseTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_rebased_joint_holds_the_pose_it_was_rebased_in(bool hinge, bool rebase)
    {
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var anchor = new Vector3(0, 1, 0);
        var fixedBody = world.CreateBody(BodyMotion.Static, anchor + new Vector3(0, 0.3f, 0), Quaternion.Identity);
        var a = world.AddShape(fixedBody, ShapeGeometry.Box(new Vector3(0.4f, 0.6f, 0.3f)), Vector3.Zero, Quaternion.Identity, Vector3.One);
        var limb = world.CreateBody(BodyMotion.Dynamic, anchor - new Vector3(0, 0.3f, 0), Quaternion.Identity);
        var b = world.AddShape(limb, ShapeGeometry.Capsule(0.06f, 0.6f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        limb.Mass = 3f;
        // The two shapes meet at the anchor, so contacts between them would push the limb and blur
        // what the joint does.
        world.IgnoreCollision(a, b);
        var joint = hinge
            ? world.CreateHingeJoint(fixedBody, limb, anchor, Vector3.UnitX, -0.1f, 0.1f)
            : world.CreateBallJoint(fixedBody, limb, anchor, -Vector3.UnitY, 0.15f, 0.15f);

        // Swung 70 degrees about the joint, far outside the limits as the joint was made.
        var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 70f * MathF.PI / 180f);
        // Position and rotation are set together so that the limb's upper end stays on the anchor
        // and only the angle breaks the joint.
        limb.Position = anchor + Vector3.Transform(new Vector3(0, -0.3f, 0), swing);
        limb.Rotation = swing;
        if (rebase) joint.Rebase();
        for (int i = 0; i < 60; i++) world.Step(0.02f);

        // The angle between two rotations is twice the arc cosine of their dot product. Abs is
        // needed because q and -q are the same rotation, and Clamp because rounding just above 1
        // would give NaN.
        float fromSwing = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(limb.Rotation, swing)), 0f, 1f));
        float fromAnchor = Vector3.Distance(limb.Position + Vector3.Transform(new Vector3(0, 0.3f, 0), limb.Rotation), anchor);
        Assert.True(fromAnchor < 0.05f, $"the limb came off its anchor by {fromAnchor:0.000} m");
        if (rebase) Assert.True(fromSwing < 0.25f, $"the rebased joint moved the limb {fromSwing:0.00} rad off its new pose");
        else Assert.True(fromSwing > 0.6f, $"the joint as made held a pose {fromSwing:0.00} rad from where it was made");
    }
}
