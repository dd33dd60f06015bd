// Rigid bodies: resting on a mesh ramp, ragdoll joints, forces and blasts, ignored pairs, and repeatable runs.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Tests.Physics;

/// <summary>
/// Builds small scenes in a PhysicsScene, steps them through simulated time and checks positions,
/// velocities and touch events against geometry worked out by hand. Colliders and bodies come
/// first, then joints and ignore rules, because those need the Body and Shape made by the earlier
/// calls. s.Seconds runs a stretch of steps and s.Host.Step a single one, with forces given between
/// steps. A test makes its own scene, and the class itself holds nothing but the constant slope.
/// </summary>
public sealed class SimulationTests
{
    /// <summary>
    /// 20° in radians, about 0.349. The mesh, the box's tilt and the expected height all derive
    /// from it, but the box's start height is a literal and must be changed along with it.
    /// </summary>
    static readonly float Slope = 20f * MathF.PI / 180f;

    // A 20° ramp rising along +X, one quad of two triangles facing up.
    static MeshCollider Ramp(PhysicsScene s)
    {
        var ramp = s.Host.Engine.Scenes.Active.Create("ramp").Add(new MeshCollider());
        // The quad spans 20 m in X, so it climbs 20 · tan 20° ≈ 7.28 m and its surface passes x =
        // 0 at about y = 3.64.
        float rise = 20f * MathF.Tan(Slope);
        // The corner order makes (b - a) × (c - a) point upwards for both triangles; swapping two
        // indices would turn that face down.
        ramp.SetMesh([new(-10, 0, -5), new(10, rise, -5), new(10, rise, 5), new(-10, 0, 5)], [0, 2, 1, 0, 3, 2]);
        return ramp;
    }

    [Fact]
    public void A_box_comes_to_rest_on_a_mesh_ramp_instead_of_sliding_or_sinking()
    {
        var s = new PhysicsScene();
        Ramp(s);
        // The surface here is at y ≈ 3.64, so the centre starts about 0.15 above it along the
        // normal. The overlap has to be pushed out before the box can rest.
        var box = s.DynamicBox("box", new Vector3(0, 3.8f, 0), new Vector3(1, 1, 1), mass: 20);
        // Turning about Z by the slope lays the bottom face parallel to the ramp, so the box
        // doesn't have to tip over first.
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Slope);

        // Three seconds are for settling; the two after the pose is noted reveal a slow creep that
        // a single look at the end would miss.
        s.Seconds(3);
        var rested = box.Transform.Position;
        s.Seconds(2);

        Assert.True(Vector3.Distance(rested, box.Transform.Position) < 0.05f, $"moved from {rested} to {box.Transform.Position}");
        // The surface under the box's centre: a box resting on it sits half its height above, along the normal.
        float surface = (box.Transform.Position.X + 10) * MathF.Tan(Slope);
        // The cosine turns the vertical gap into the distance along the normal, which is 0.5 for a
        // 1 m box lying flat.
        float clearance = (box.Transform.Position.Y - surface) * MathF.Cos(Slope);
        Assert.InRange(clearance, 0.45f, 0.56f);
    }

    [Fact]
    public void A_ragdoll_chain_settles_on_the_ground_without_exploding()
    {
        var s = new PhysicsScene();
        s.Ground();
        var world = s.World;
        var parts = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
        {
            var o = s.Host.Engine.Scenes.Active.Create("bone" + i);
            o.Transform.Position = new Vector3(0, 3 + i * 0.5f, 0);
            o.Add(new CapsuleCollider { Radius = 0.1f, Height = 0.5f });
            // A light limb with the default unit-density mass would weigh grams and tunnel.
            parts.Add(o.Add(new RigidBody { Mass = 5 }));
        }
        for (int i = 1; i < parts.Count; i++)
        {
            // Neighbouring capsules meet at their joint, so contacts between them would work
            // against it. Shape and Body can be read here before any step has run.
            world.IgnoreCollision(parts[i - 1].Get<CapsuleCollider>()!.Shape!, parts[i].Get<CapsuleCollider>()!.Shape!);
            // Midway between the two centres: for i = 1 the bones are at 3 and 3.5 and the anchor
            // is at 3.25.
            var anchor = new Vector3(0, 2.75f + i * 0.5f, 0);
            // Even links become hinges and odd ones balls, so the chain of five joints mixes both
            // kinds.
            if (i % 2 == 0) world.CreateHingeJoint(parts[i - 1].Body!, parts[i].Body!, anchor, Vector3.UnitX, -1.5f, 0.2f);
            else world.CreateBallJoint(parts[i - 1].Body!, parts[i].Body!, anchor, Vector3.UnitY, 0.8f, 0.4f);
        }
        // 30 N·s on a 5 kg bone is a 6 m/s sideways knock at the top of the chain, which topples
        // it.
        parts[^1].AddForce(new Vector3(30, 0, 0), ForceMode.Impulse);

        s.Seconds(6);
        foreach (var p in parts)
        {
            Assert.True(float.IsFinite(p.Position.X) && float.IsFinite(p.Position.Y), "a part went non-finite");
            Assert.InRange(p.Position.Y, 0.05f, 0.6f);
            Assert.True(p.Velocity.Length() < 0.2f, $"{p.Name} still moves at {p.Velocity.Length()} m/s");
        }
        // Centres are 0.5 apart when straight and 0.5 · cos(b / 2) when bent by b, about 0.46 at
        // 0.8 rad. A wider gap means a joint has come apart.
        for (int i = 1; i < parts.Count; i++)
            Assert.InRange(Vector3.Distance(parts[i - 1].Position, parts[i].Position), 0.4f, 0.6f);
    }

    [Fact]
    public void A_force_acts_over_the_next_step_not_a_step_late()
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var body = s.DynamicBox("puck", Vector3.Zero, Vector3.One, mass: 2);
        s.Host.Step();
        body.AddForce(new Vector3(10, 0, 0));
        s.Host.Step();
        // 10 N on 2 kg over one 0.02 s step gives 0.1 m/s. A force applied a step late would still
        // read zero here.
        Assert.Equal(10f / 2f * 0.02f, body.Velocity.X, 4);
        // The second step shows that the force was used up: the speed stays at 0.1 instead of
        // growing to 0.2.
        s.Host.Step();
        Assert.Equal(0.1f, body.Velocity.X, 4);
    }

    [Fact]
    public void An_explosion_pushes_away_and_the_upward_modifier_lifts()
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var flat = s.DynamicBox("flat", new Vector3(3, 0, 0), Vector3.One, mass: 1);
        var lifted = s.DynamicBox("lifted", new Vector3(-3, 0, 20), Vector3.One, mass: 1);
        var far = s.DynamicBox("far", new Vector3(0, 0, -30), Vector3.One, mass: 1);
        s.Host.Step();

        // The blast is asked of one body at a time and changes its velocity at once, so the
        // results are read without another step.
        flat.AddExplosionForce(10, Vector3.Zero, 5, 0);
        lifted.AddExplosionForce(10, new Vector3(0, 0, 20), 5, 2);
        far.AddExplosionForce(10, Vector3.Zero, 5, 0);

        // Nearest face 2.5 m from the blast of radius 5: half the force.
        Assert.Equal(5f, flat.Velocity.X, 3);
        Assert.Equal(0f, flat.Velocity.Y, 4);
        Assert.True(lifted.Velocity.X < 0 && lifted.Velocity.Y > 0, $"lifted {lifted.Velocity}");
        // Its nearest face is 29.5 m from the blast, beyond the radius of 5, so the velocity must
        // be exactly zero and not merely small.
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Ignored_pairs_and_split_layers_let_a_body_fall_through(bool ignore, bool splitLayers, bool lands)
    {
        var s = new PhysicsScene();
        var floor = s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 1);
        var crate = s.DynamicBox("crate", new Vector3(0, 1, 0), Vector3.One, mass: 5);
        // The layer is set after the body exists, so the split-layer case also relies on a later
        // layer change being taken up.
        crate.Owner.Layer = 2;
        var log = crate.Owner.Add(new TouchLog());
        if (ignore) s.World.IgnoreCollision(floor.Get<BoxCollider>()!.Shape!, crate.Get<BoxCollider>()!.Shape!);
        if (splitLayers) s.World.SetLayerCollision(1, 2, false);

        s.Seconds(1.5);
        // On the floor the crate's centre rests at 0.5; without contact it is metres below after
        // 1.5 s, so 0.4 separates the two cases clearly.
        Assert.Equal(lands, crate.Position.Y > 0.4f);
        Assert.Equal(lands ? 1 : 0, log.Events.Count(e => e == "hit floor"));
    }

    [Fact]
    public void A_kinematic_paddle_moved_by_its_object_shoves_a_resting_crate_ahead_of_it()
    {
        var s = new PhysicsScene();
        s.Ground();
        var crate = s.DynamicBox("crate", new Vector3(0, 0.25f, 0), new Vector3(0.5f), mass: 5);
        var paddle = s.Box("paddle", new Vector3(-2, 0.3f, 0), new Vector3(0.2f, 0.6f, 2f));
        paddle.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        s.Seconds(2);
        // A precondition of the test: the crate must be asleep so that the paddle has to wake it
        // as well as push it.
        Assert.True(crate.IsSleeping);

        for (int i = 0; i < 100; i++)
        {
            // 100 steps of 0.04 m carry the paddle from x = -2 to 2. At 0.02 s a step that is 2
            // m/s, given through the object's transform and not as a velocity.
            paddle.Transform.Position += new Vector3(0.04f, 0, 0);
            s.Host.Step();
        }
        // The paddle's front face ends at x = 2.1. A teleported paddle pushes by resolving overlap, so the crate
        // rides a little into it, but it went all the way and was neither passed through nor left behind.
        Assert.InRange(crate.Position.X, 1.9f, 2.6f);
        Assert.InRange(crate.Position.Y, 0.2f, 0.4f);
    }

    [Fact]
    public void The_same_pile_simulated_twice_ends_bit_for_bit_the_same()
    {
        // Being static, the local function can capture nothing from the test, so the two runs
        // share no scene, body or list.
        static float[] Run()
        {
            var s = new PhysicsScene();
            s.Ground();
            var bodies = new List<RigidBody>();
            for (int i = 0; i < 40; i++)
            {
                // Four columns by three rows, each box 0.6 m higher than the last, so they drop
                // onto one another and make many contacts.
                var p = new Vector3((i % 4) * 0.3f, 1 + i * 0.6f, (i / 4 % 3) * 0.35f);
                var b = s.DynamicBox("b" + i, p, new Vector3(0.5f), mass: 1 + i % 3);
                b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0);
                bodies.Add(b);
            }
            s.Seconds(4);
            // Pushing one box after the pile has had time to settle brings waking and renewed
            // contacts into the comparison.
            bodies[3].AddExplosionForce(200, Vector3.Zero, 10, 1);
            s.Seconds(2);
            return bodies.SelectMany(b => new[] { b.Position.X, b.Position.Y, b.Position.Z, b.Rotation.W }).ToArray();
        }

        var first = Run();
        var second = Run();
        // Comparing bit patterns is stricter than comparing floats: 0 and -0 count as different.
        Assert.Equal(first.Select(BitConverter.SingleToInt32Bits), second.Select(BitConverter.SingleToInt32Bits));
    }

    [Fact]
    public void A_bone_hangs_from_its_parent_by_its_joint_and_falls_with_it_when_the_corpse_goes_limp()
    {
        var s = new PhysicsScene();
        s.Ground();
        var scene = s.Host.Engine.Scenes.Active;
        var spine = scene.Create("mixamorig:Spine");
        spine.Transform.Position = new Vector3(0, 3, 0);
        spine.Add(new BoxCollider { Size = new Vector3(0.4f, 0.6f, 0.2f) });
        var spineBody = spine.Add(new RigidBody { Mass = 20, IsKinematic = true });
        var arm = scene.Create("arm");
        arm.Transform.Position = new Vector3(0.5f, 3.2f, 0);
        arm.Add(new CapsuleCollider { Radius = 0.06f, Height = 0.6f, Center = Vector3.Zero });
        arm.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        arm.Add(new RigidBody { Mass = 3 });
        // The arm is turned 90° about Z, so its local +Y points along -X. The anchor therefore
        // lies at (0.5 - 0.3, 3.2, 0), on the side face of the spine's box.
        arm.Add(new RagdollJoint { ConnectedBody = spineBody, Anchor = new Vector3(0, 0.3f, 0), Axis = Vector3.UnitY, SwingLimit = 1.2f });

        s.Seconds(2);
        var shoulder = new Vector3(0.2f, 3.2f, 0);
        Assert.Equal(0.3f, Vector3.Distance(arm.Transform.Position, shoulder), 1);
        Assert.True(arm.Transform.Position.Y < 3.2f, "the arm should hang down from the shoulder");

        // Until now the spine was held in the air; as a dynamic body it drops and must take the
        // arm along through the joint.
        spineBody.IsKinematic = false;
        s.Seconds(4);
        Assert.InRange(spine.Transform.Position.Y, 0.05f, 0.5f);
        // With the joint intact the centres can be at most about 0.28 + 0.3 = 0.58 apart, so 0.8
        // leaves room for a little stretch.
        Assert.True(Vector3.Distance(arm.Transform.Position, spine.Transform.Position) < 0.8f, "the arm came off the body");
    }

    [Fact]
    public void A_nested_ragdoll_whose_child_bones_got_bodies_first_settles_in_one_piece()
    {
        var s = new PhysicsScene();
        s.Ground();
        var scene = s.Host.Engine.Scenes.Active;
        var bones = new List<SceneObject>();
        SceneObject? parent = null;
        for (int i = 0; i < 4; i++)
        {
            var bone = parent == null ? scene.Create("bone0") : parent.CreateChild("bone" + i);
            // The parent is already turned by 90°, so a local offset of -0.5 in Y becomes +0.5 in
            // world X and the chain starts out level.
            if (parent == null) bone.Transform.Position = new Vector3(0, 2, 0);
            else bone.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            bone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            bone.Add(new CapsuleCollider { Radius = 0.08f, Height = 0.45f });
            bones.Add(bone);
            parent = bone;
        }
        // Deepest first, the order a corpse template may list them in.
        for (int i = bones.Count - 1; i >= 0; i--) bones[i].Add(new RigidBody { Mass = 4 });
        // Joints wait until all the bodies exist, because ConnectedBody is looked up on the parent
        // bone.
        for (int i = 1; i < bones.Count; i++)
            bones[i].Add(new RagdollJoint { ConnectedBody = bones[i - 1].Get<RigidBody>(), Anchor = new Vector3(0, 0.25f, 0), SwingLimit = 0.9f, TwistLimit = 0.3f });

        s.Seconds(5);
        for (int i = 0; i < bones.Count; i++)
        {
            var rb = bones[i].Get<RigidBody>()!;
            Assert.True(rb.Velocity.Length() < 0.2f, $"bone{i} still moves at {rb.Velocity.Length()} m/s");
            Assert.InRange(bones[i].Transform.Position.Y, 0.03f, 0.4f);
            // A bone's object also moves with its parent's, so a child written before its parent
            // would be dragged off its body's pose.
            Assert.True(Vector3.Distance(rb.Position, bones[i].Transform.Position) < 1e-4f, "the bone object lags its body");
            if (i > 0) Assert.InRange(Vector3.Distance(bones[i].Transform.Position, bones[i - 1].Transform.Position), 0.35f, 0.65f);
        }
    }
}
