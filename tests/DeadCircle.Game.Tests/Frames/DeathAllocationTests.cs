// Pins a soldier's death at next to no allocation once one death has been seen: the corpse, its joints, the dropped
// rifle and the hit zones are all built with the level, and a death only poses and switches them.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Input;
using DeadCircle.Game.Enemies;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Enemies.Terrorist;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Frames;

[Collection(GameplayLogCollection.Name)]
public sealed class DeathAllocationTests
{
    // A death used to cost ~60 KB (the corpse built at the death ~40 KB, the soldier's removal rebuilding a body per
    // hit zone ~11 KB), then 2-7 KB of the physics library's bookkeeping for the new corpse's contacts, and now and
    // then ~100 KB when its broad-phase tree outgrew itself. Those are all sized with the level now: the cheapest
    // death measured is held to a few hundred bytes, which a rebuilt corpse or a set grown at the death would break.
    const long BytesPerDeath = 1024;

    [Fact]
    public void A_death_switches_on_the_corpse_built_with_the_soldier_and_allocates_next_to_nothing()
    {
        using var run = GameplayRun.Start();
        run.Seconds(3.6);
        run.Host.Input.SetKey(Key.Enter, true);
        run.Host.Step();
        run.Host.Input.SetKey(Key.Enter, false);
        run.Host.Step(120);

        var scene = run.Boot.Engine.Scenes.Active;
        var all = new List<ShipEnemy>();
        scene.FindComponents(all, includeInactive: true);
        int corpses = Corpses(scene);
        // One corpse waiting for each patrol soldier and each terrorist of the campaign.
        var terrorists = new List<TerroristController>();
        scene.FindComponents(terrorists, includeInactive: true);
        Assert.NotEmpty(terrorists);
        Assert.Equal(all.Count + terrorists.Count, corpses);
        var soldiers = all.Where(s => s.IsActiveAndEnabled).ToList();
        Assert.True(soldiers.Count >= 4, "level 1-1 has soldiers awake to kill");

        // The first death warms the physics world's own tables and every path; the rest are measured.
        Kill(soldiers[0]);
        run.Host.Step(60);
        long least = long.MaxValue;
        int measured = Math.Min(soldiers.Count, 4);
        for (int i = 1; i < measured; i++)
        {
            var corpse = soldiers[i].deadReplacement!(scene);
            var pieces = new List<Engine.Physics.RigidBody>();
            corpse.GetAllInChildren(pieces);
            var bodies = pieces.Select(p => p.Body).ToList();

            long before = GC.GetAllocatedBytesForCurrentThread();
            Kill(soldiers[i]);
            run.Host.Step(60);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            least = Math.Min(least, bytes);

            Assert.True(soldiers[i].Owner.IsRemoved);
            // The same bodies fall: nothing was rebuilt, and they are in play now.
            Assert.Equal(bodies, pieces.Select(p => p.Body).ToList());
            Assert.All(pieces, p => Assert.True(p.Body!.IsDynamic, $"{p.Owner.Name} was never released"));
            Assert.All(corpse.Transform.Find(SoldierPrefab.Spine)!.Owner.Components.OfType<Engine.Rendering.MeshRenderer>(), r => Assert.True(r.Visible));
        }
        Assert.Equal(corpses, Corpses(scene));
        Assert.Equal(measured, run.Level.killedEnemies);
        Assert.True(least < BytesPerDeath, $"every death, with the second after it, allocated {least} bytes or more");
    }

    [Fact]
    public void A_dead_soldiers_hit_zones_are_out_of_the_world_before_his_corpse_comes_on_in_his_pose()
    {
        using var run = GameplayRun.Start();
        run.Seconds(3.6);
        run.Host.Input.SetKey(Key.Enter, true);
        run.Host.Step();
        run.Host.Input.SetKey(Key.Enter, false);
        run.Host.Step(120);
        var scene = run.Boot.Engine.Scenes.Active;
        var all = new List<ShipEnemy>();
        scene.FindComponents(all);
        var soldier = all.First(s => s.IsActiveAndEnabled);

        var zones = new List<Engine.Physics.Collider>();
        soldier.Get<SoldierHitZones>()!.Holder!.GetAllInChildren(zones, includeInactive: true);
        zones.RemoveAll(c => c.Owner.Get<HitPoint>() == null);
        Assert.NotEmpty(zones);
        Assert.All(zones, z => Assert.NotNull(z.Shape));
        var limbs = new List<Engine.Physics.Collider>();
        soldier.deadReplacement!(scene).GetAllInChildren(limbs, includeInactive: true);
        Assert.NotEmpty(limbs);

        Kill(soldier);
        // Still the frame of the death: the soldier himself goes at its end, his zones went with the shot. The
        // corpse's first step would otherwise start with every limb inside a zone.
        Assert.False(soldier.Owner.IsRemoved);
        Assert.All(zones, z => Assert.Null(z.Shape));
        Assert.All(limbs, l => Assert.NotNull(l.Shape));
    }

    [Fact]
    public void A_terrorists_death_in_play_lets_his_waiting_corpse_fall_allocating_nothing_and_adding_no_body()
    {
        using var run = GameplayRun.Start(mission: 2, level: 1);
        run.Seconds(3.6);
        run.Gc.startMissionOnClick();
        run.Seconds(2.5);
        var scene = run.Boot.Engine.Scenes.Active;
        var world = Engine.Physics.PhysicsWorld.For(run.Boot.Engine);
        var rig = LevelPlay.Rig(run);
        var men = TerroristRoster.For(run.Boot.Engine).Live.ToList();
        Assert.True(men.Count >= 4, "2-1 has terrorists to kill");

        // The first death rouses the rest and warms the paths; the others are measured.
        Shoot(men[0], rig);
        run.Host.Step(60);
        int measured = 0;
        for (int i = 1; i < 4; i++)
        {
            var man = men[i];
            var corpse = man.deadReplacement!(scene);
            var pieces = new List<Engine.Physics.RigidBody>();
            corpse.GetAllInChildren(pieces);
            var bodies = pieces.Select(p => p.Body).ToList();
            Assert.NotEmpty(bodies);
            Assert.All(bodies, b => Assert.False(b!.IsDynamic));
            int worldBodies = world.Bodies.Count, kills = run.Level.killedEnemies;
            var spine = corpse.Transform.Find(SoldierPrefab.Spine)!;
            float standing = man.Transform.Find(SoldierPrefab.Spine)!.Position.Y;

            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Shoot(man, rig);
            run.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            // A collection brought on by tests beside this one counts the rest of the thread's allocation block.
            if (GC.CollectionCount(0) == collections)
            {
                Assert.Equal(0L, bytes);
                measured++;
            }
            Assert.True(man.IsRemoved);
            Assert.Same(corpse, man.deadRagdoll);
            Assert.Equal(kills + 1, run.Level.killedEnemies);
            Assert.True(world.Bodies.Count <= worldBodies, $"{world.Bodies.Count - worldBodies} bodies were added");
            Assert.Equal(bodies, pieces.Select(p => p.Body).ToList());
            Assert.All(pieces, p => Assert.True(p.Body!.IsDynamic, $"{p.Owner.Name} was never released"));
            run.Seconds(2);
            Assert.True(spine.Position.Y < standing - 0.3f, $"{man.Owner.Name}'s corpse did not fall (spine {standing} -> {spine.Position.Y})");
        }
        Assert.True(measured >= 2, $"only {measured} deaths were measured without a collection beside them");
    }

    static void Shoot(TerroristController man, PlayerParts rig) =>
        man.Get<SoldierHitZones>()!.Zone(SoldierPrefab.Spine)!.Get<Tessel_DamageManager>()!
            .ApplyDamage(500f, Vector3.Normalize(man.Transform.Position - rig.Root.Transform.Position), rig.Root.Transform.Position + Vector3.UnitY * 1.6f, rig.Root.Transform, true, false, false);

    static void Kill(ShipEnemy soldier) =>
        soldier.Get<SoldierHitZones>()!.Zone(SoldierPrefab.Spine)!.Get<Tessel_DamageManager>()!
            .ApplyDamage(1000f, Vector3.Zero, Vector3.Zero, null, true, false, false);

    static int Corpses(Scene scene)
    {
        var all = new List<RagdolSettings>();
        scene.FindComponents(all, includeInactive: true);
        return all.Count;
    }
}
