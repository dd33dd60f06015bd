// Ray, line, sphere and overlap queries: layer masks, the trigger switch and what a hit reports.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Tests.Physics;

/// <summary>
/// Checks physics queries against scenes whose distances can be worked out by hand. Most tests use
/// Corridor, three boxes in a row along -Z, and each builds its own copy, so no state is shared.
/// The later tests build a moving limb, a soldier with a child collider and a mesh floor. Apart
/// from the limb test, they query without a single step, so a collider must be found as soon as it
/// is added.
/// </summary>
public sealed class CastTests
{
    // Along -Z from the origin: a trigger on layer 2 at 3 m, a wall on layer 0 at 5 m, a far wall on layer 5 at 8 m.
    static PhysicsScene Corridor()
    {
        var s = new PhysicsScene();
        // The boxes are 1 m cubes, so each near face lies half a metre before its centre: at 2.5,
        // 4.5 and 7.5 m. These are the distances expected throughout.
        s.Box("zone", new Vector3(0, 0, -3), Vector3.One, layer: 2, trigger: true);
        s.Box("wall", new Vector3(0, 0, -5), Vector3.One, layer: 0);
        s.Box("far", new Vector3(0, 0, -8), Vector3.One, layer: 5);
        return s;
    }

    /// <summary>
    /// Each row gives mask, trigger switch, nearest expected name and distance. Mask(2) with Ignore
    /// finds nothing because the one object on layer 2 is a trigger; Mask(3) finds nothing because
    /// that layer is empty. The distance in a null row is not read.
    /// </summary>
    public static TheoryData<int, QueryTriggers, string?, float> Cases => new()
    {
        { Layers.All, QueryTriggers.Ignore, "wall", 4.5f },
        { Layers.All, QueryTriggers.Collide, "zone", 2.5f },
        { Layers.Mask(2), QueryTriggers.Ignore, null, 0f },
        { Layers.Mask(2, 5), QueryTriggers.Collide, "zone", 2.5f },
        { Layers.Mask(5), QueryTriggers.Collide, "far", 7.5f },
        { Layers.Mask(3), QueryTriggers.Collide, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_line_and_sphere_casts_honour_the_mask_and_the_trigger_switch(int mask, QueryTriggers triggers, string? expected, float distance)
    {
        var w = Corridor().World;
        var dir = -Vector3.UnitZ;

        bool ray = w.RayCast(Vector3.Zero, dir, out var hit, 100f, mask, triggers);
        // The end point takes the place of direction and length; at 20 m it lies beyond the far
        // wall, so the line can reach the same boxes as the ray.
        bool line = w.LineCast(Vector3.Zero, new Vector3(0, 0, -20), out var lineHit, mask, triggers);
        bool sphere = w.SphereCast(new Vector3(0, 0, 0), 0.25f, dir, out var sphereHit, 100f, mask, triggers);

        Assert.Equal(expected != null, ray);
        Assert.Equal(expected != null, line);
        Assert.Equal(expected != null, sphere);
        if (expected == null) return;
        Assert.Equal(expected, hit.Collider()!.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -distance), hit.Point);
        Assert.Equal(Vector3.UnitZ, hit.Normal);
        Assert.Equal(expected, lineHit.Collider()!.Name);
        Assert.Equal(expected, sphereHit.Collider()!.Name);
        // A sphere's distance is how far its centre travels, one radius less than the ray: 4.5 -
        // 0.25 = 4.25 for the wall. Its hit point still lies on the face, at z = -4.5.
        Assert.Equal(distance - 0.25f, sphereHit.Distance, 2);
        Assert.Equal(-distance, sphereHit.Point.Z, 2);
    }

    [Fact]
    public void A_line_that_stops_short_hits_nothing_and_a_ray_from_inside_skips_that_collider()
    {
        var w = Corridor().World;
        // Ends 0.1 m before the wall's face at -4.5. It does cross the trigger zone, so this also
        // shows that triggers are left out by default.
        Assert.False(w.LineCast(Vector3.Zero, new Vector3(0, 0, -4.4f), out _));
        // Starts at the wall's centre, so the wall is skipped and the next box is reported.
        Assert.True(w.RayCast(new Vector3(0, 0, -5), -Vector3.UnitZ, out var hit));
        Assert.Equal("far", hit.Collider()!.Name);
    }

    [Fact]
    public void RayCastAll_reports_each_collider_once_nearest_first_and_respects_the_buffer()
    {
        var w = Corridor().World;
        var buffer = new RaycastHit[8];
        int n = w.RayCastAll(Vector3.Zero, -Vector3.UnitZ, buffer, 100f, Layers.All, QueryTriggers.Collide);
        // Only the first n entries were filled by this call, so the rest of the buffer is cut off
        // before comparing.
        Assert.Equal(["zone", "wall", "far"], buffer[..n].Select(h => h.Collider()!.Name));
        Assert.Equal([2.5f, 4.5f, 7.5f], buffer[..n].Select(h => MathF.Round(h.Distance, 3)));

        var two = new RaycastHit[2];
        // With three boxes in reach and room for two, the nearest two are kept, and the return
        // value is the number written, not the number found.
        Assert.Equal(2, w.RayCastAll(Vector3.Zero, -Vector3.UnitZ, two, 100f, Layers.All, QueryTriggers.Collide));
        Assert.Equal(["zone", "wall"], two.Select(h => h.Collider()!.Name));
        // Six metres reach the wall at 4.5 but not the far box at 7.5, and the zone is left out as
        // a trigger, which leaves one.
        Assert.Equal(1, w.RayCastAll(Vector3.Zero, -Vector3.UnitZ, buffer, 6f));
    }

    [Theory]
    [InlineData(1.0f, Layers.All, QueryTriggers.Ignore, new string[0])]
    [InlineData(2.6f, Layers.All, QueryTriggers.Ignore, new[] { "wall" })]
    [InlineData(2.6f, Layers.All, QueryTriggers.Collide, new[] { "zone", "wall" })]
    [InlineData(6.0f, Layers.All, QueryTriggers.Collide, new[] { "zone", "wall", "far" })]
    [InlineData(6.0f, 1 << 5, QueryTriggers.Collide, new[] { "far" })]
    public void OverlapSphere_finds_what_touches_the_sphere(float radius, int mask, QueryTriggers triggers, string[] expected)
    {
        var w = Corridor().World;
        var buffer = new PhysicsShape[8];
        // From z = -2 the near faces are 0.5, 2.5 and 5.5 m away. Radius 1.0 thus touches only the
        // trigger, 2.6 also the wall and 6.0 all three.
        int n = w.OverlapSphere(new Vector3(0, 0, -2), radius, buffer, mask, triggers);
        // Both sides are sorted, so the order in which overlaps are found does not matter.
        Assert.Equal(expected.Order(), buffer[..n].Select(s => ((Collider)s.Owner!).Name).Order());
    }

    // A soldier's hit zone follows an animated bone: it moves and turns every step, and a shot must find it there.
    [Fact]
    public void A_kinematic_limb_moved_and_turned_by_its_object_is_hit_where_it_is_now_and_not_where_it_was()
    {
        var s = new PhysicsScene();
        var limb = s.Host.Engine.Scenes.Active.Create("limb");
        limb.Transform.Position = new Vector3(0, 0, -5);
        limb.Add(new BoxCollider { Size = new Vector3(0.1f, 2f, 0.1f) });
        limb.Add(new RigidBody { Mass = 3, IsKinematic = true, UseGravity = false });
        // Still long enough for the library to put it to sleep: a soldier standing guard.
        s.Seconds(2);

        // Turns the point 0.8 m up the limb's axis about Z by the given angle. The limb reaches 1
        // m from its centre, so this point is inside it, near the end, where a wrong rotation
        // shows.
        static Vector3 Tip(Vector3 centre, float angle) => centre + new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0) * 0.8f;
        var previous = Tip(limb.Transform.Position, 0);
        // Long enough (3 s) for the library's own sleep timer to run out on a body that never changes velocity.
        for (int i = 1; i <= 150; i++)
        {
            // X switches between 3 and 0 while Y goes 3, 6, 0, so the centre moves at least 4.24 m
            // each step. The old tip, 0.8 m from the old centre, is then at least 3.4 m from the
            // new one, out of the limb's 1 m reach.
            var centre = new Vector3(i % 2 * 3f, i % 3 * 3f, -5);
            float angle = i * 0.3f;
            limb.Transform.SetPositionAndRotation(centre, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
            s.Host.Step();

            var tip = Tip(centre, angle);
            Assert.True(s.World.RayCast(tip with { Z = 0 }, -Vector3.UnitZ, out var hit), $"step {i}: the limb was not found at {tip}");
            // The limb is 0.1 m thick and centred at z = -5, so its near face is at -4.95 whatever
            // its turn about Z.
            Assert.Equal(4.95f, hit.Distance, 2);
            Assert.False(s.World.RayCast(previous with { Z = 0 }, -Vector3.UnitZ, out _), $"step {i}: the limb was still found at {previous}");
            previous = tip;
        }
    }

    [Fact]
    public void A_hit_on_a_child_collider_reports_the_rigid_bodys_object()
    {
        var s = new PhysicsScene();
        var root = s.Host.Engine.Scenes.Active.Create("soldier");
        root.Transform.Position = new Vector3(0, 0, -5);
        root.Add(new RigidBody { Mass = 70, IsKinematic = true });
        var head = root.CreateChild("head");
        head.Tag = "Head";
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        // The head has no rigid body of its own, so the collider belongs to the body on its
        // parent. The hit then gives two answers: the collider that was struck and the object that
        // carries the body.
        head.Add(new SphereCollider { Radius = 0.15f });

        Assert.True(s.World.RayCast(new Vector3(0, 1.6f, 0), -Vector3.UnitZ, out var hit));
        Assert.Equal("Head", hit.Collider()!.Tag);
        Assert.Equal("soldier", hit.HitObject()!.Name);
        Assert.Equal(4.85f, hit.Distance, 3);
    }

    [Fact]
    public void A_mesh_collider_is_hit_on_its_triangles_and_a_disabled_collider_is_not_hit()
    {
        var s = new PhysicsScene();
        var floor = s.Host.Engine.Scenes.Active.Create("floor");
        floor.Transform.Position = new Vector3(0, 1, 0);
        var mesh = floor.Add(new MeshCollider());
        // The index order makes both triangles face up: for 0, 2, 1 the edges (10, 0, 10) and (10,
        // 0, 0) have a cross product along +Y.
        mesh.SetMesh([new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)], [0, 2, 1, 0, 3, 2]);

        Assert.NotNull(mesh.Shape);
        // The floor lies at y = 1, so the ray falls 4 m from y = 5. The point (2, -1) is off the
        // diagonal shared by the triangles, so the hit is inside one of them.
        Assert.True(s.World.RayCast(new Vector3(2, 5, -1), -Vector3.UnitY, out var hit));
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        mesh.Enabled = false;
        Assert.False(s.World.RayCast(new Vector3(2, 5, -1), -Vector3.UnitY, out _));
    }
}
