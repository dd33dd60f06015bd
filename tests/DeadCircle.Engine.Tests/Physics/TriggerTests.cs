// Trigger enter and exit: once each, for dynamic, sleeping and kinematic bodies, and when a side goes away.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Tests.Physics;

/// <summary>
/// Moves bodies and colliders into and out of trigger shapes and compares the texts gathered by a
/// TouchLog with the exact list expected. Comparing whole lists catches repeated or missing events
/// as well as wrong ones. A log sits on one side of a pair, so the tests choose the side whose view
/// matters, and the first one logs both. Steps must run between a change and its check, because the
/// events are looked for after stepping.
/// </summary>
public sealed class TriggerTests
{
    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_enters_once_and_exits_once_when_moved_out()
    {
        var s = new PhysicsScene();
        s.Ground();
        var zone = s.Box("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.Add(new TouchLog());
        // The zone reaches up to y = 2 and the crate's underside starts at 2.75, so it enters by
        // falling and isn't inside from the start.
        var crate = s.DynamicBox("crate", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f), mass: 10);
        var crateLog = crate.Owner.Add(new TouchLog());

        s.Seconds(6);
        Assert.True(crate.IsSleeping, "the crate should have gone to sleep on the ground");
        Assert.Equal(["enter crate"], zoneLog.Events);
        // The crate also logs hits, from landing on the ground, so those are filtered out to leave
        // the trigger events.
        Assert.Equal(["enter zone"], crateLog.Events.Where(e => !e.StartsWith("hit")));

        // The zone ends at x = 2, so x = 10 is well outside. The crate is asleep at this point,
        // and the exit must still be reported.
        crate.MovePosition(new Vector3(10, 0.25f, 0));
        s.Seconds(0.1);
        Assert.Equal(["enter crate", "exit crate"], zoneLog.Events);
        Assert.Equal(["enter zone", "exit zone"], crateLog.Events.Where(e => !e.StartsWith("hit")));
    }

    [Fact]
    public void A_kinematic_detection_sphere_sees_a_collider_moved_by_its_transform_and_never_pushes_it()
    {
        var s = new PhysicsScene();
        var detector = s.Host.Engine.Scenes.Active.Create("detector");
        detector.Add(new SphereCollider { Radius = 3, IsTrigger = true });
        detector.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        var log = detector.Add(new TouchLog());
        var npc = s.Box("npc", new Vector3(10, 0, 0), new Vector3(0.5f, 1.8f, 0.5f), tag: "NPC");

        s.Seconds(0.1);
        Assert.Empty(log.Events);

        for (int i = 0; i < 80; i++)
        {
            // 80 steps of 0.25 m take the box from x = 10 to -10, right through the sphere of
            // radius 3. It is inside for many steps, yet one enter and one exit are expected.
            npc.Transform.Position -= new Vector3(0.25f, 0, 0);
            s.Host.Step();
        }
        Assert.Equal(["enter npc", "exit npc"], log.Events);
        // Compared exactly: the box has no body and moves along X alone, so any other height would
        // mean the trigger pushed it.
        Assert.Equal(0f, npc.Transform.Position.Y);
    }

    [Fact]
    public void Disabling_a_trigger_tells_the_other_side_it_left_and_re_enabling_enters_again()
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, tag: "BombPlant");
        var player = s.Host.Engine.Scenes.Active.Create("player");
        player.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
        // Without gravity the player stays where it is, so the events can come from nothing but
        // the zone being switched off and on.
        player.Add(new RigidBody { Mass = 80, UseGravity = false, FreezeRotation = true });
        var log = player.Add(new TouchLog());

        s.Seconds(0.1);
        zone.Get<BoxCollider>()!.Enabled = false;
        s.Seconds(0.1);
        zone.Get<BoxCollider>()!.Enabled = true;
        s.Seconds(0.1);
        Assert.Equal(["enter zone", "exit zone", "enter zone"], log.Events);
    }

    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void Ignored_pairs_and_the_layer_matrix_silence_triggers(bool ignorePair, bool splitLayers, int expectedEnters)
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), layer: 3, trigger: true);
        var log = zone.Add(new TouchLog());
        var mover = s.Box("mover", new Vector3(5, 0, 0), Vector3.One, layer: 4);
        // Both rules are set while the boxes are still apart, so the pair is silenced before it
        // ever overlaps.
        if (ignorePair) s.World.IgnoreCollision(zone.Get<BoxCollider>()!.Shape!, mover.Get<BoxCollider>()!.Shape!);
        if (splitLayers) s.World.SetLayerCollision(3, 4, false);

        // Neither box has a RigidBody; changing the transform alone must be enough for the zone to
        // notice the mover.
        mover.Transform.Position = Vector3.Zero;
        s.Seconds(0.1);
        Assert.Equal(expectedEnters, log.Events.Count(e => e.StartsWith("enter")));
    }

    [Fact]
    public void Resizing_a_detection_sphere_keeps_what_it_touches_and_shrinking_past_it_exits()
    {
        var s = new PhysicsScene();
        var detector = s.Host.Engine.Scenes.Active.Create("detector");
        var sphere = detector.Add(new SphereCollider { Radius = 5, IsTrigger = true });
        var log = detector.Add(new TouchLog());
        var player = s.Host.Engine.Scenes.Active.Create("player");
        player.Transform.Position = new Vector3(3, 0, 0);
        player.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
        player.Add(new RigidBody { Mass = 80, UseGravity = false });

        s.Seconds(0.1);
        // The player's capsule starts 2.6 m from the centre, so radius 5 and radius 4 both reach
        // it. The resize must not show up as an exit and a second enter.
        sphere.Radius = 4;
        s.Seconds(0.1);
        Assert.Equal(["enter player"], log.Events);
        // A radius of 1 falls short of 2.6, so the contact ends although the player hasn't moved.
        sphere.Radius = 1;
        s.Seconds(0.1);
        Assert.Equal(["enter player", "exit player"], log.Events);
    }
}
