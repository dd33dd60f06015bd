// Plays one soldier's death once per process in a world of its own, so the first kill in play does not stall.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Content;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Enemies.Patrol;

/// <summary>
/// The first death in a process compiled everything it runs (hit, death, corpse release, the ragdoll's first contacts)
/// inside one frame of play: a stall of tens of milliseconds. Run under the level's loading work instead, the way the
/// physics warm-up steps a small ragdoll. It runs on a thread of its own, so the game's engine stays this thread's
/// current one, and its log lines are muted; nothing it builds is shared with the game.
/// </summary>
public static class SoldierWarmUp
{
    static int done;

    public static void Once()
    {
        if (Interlocked.Exchange(ref done, 1) != 0) return;
        var thread = new Thread(Run) { IsBackground = true, Name = "soldier warm-up" };
        thread.Start();
        thread.Join();
    }

    static void Run()
    {
        GameLog.MutedOnThisThread = true;
        try
        {
            var engine = new GameEngine(seed: 0);
            DetectionSystem.Install(engine);
            var world = PhysicsWorld.For(engine);
            var scene = engine.Scenes.Active;
            var ground = scene.Create("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Add(new BoxCollider { Size = new Vector3(20, 1, 20) });
            var soldier = SoldierPrefab.Build(scene, new SoldierInfo
            {
                name = "warm-up soldier", position = Vector3.Zero, movement = ShipEnemy.Movement.IDLE, detectorRange = 1f,
                walkSpeed = 2f, runSpeed = 2f, fireDistance = 5f, fireRate = 0.2f, damageToPlayer = 0f,
                speedOfChangeState = 0.5f, destroyTime = 0.3f, headDamage = 25f,
            });
            for (int i = 0; i < 3; i++) engine.Step(1f / 60f);
            var zone = soldier.Get<SoldierHitZones>()?.Zone(SoldierPrefab.Spine)?.Get<Tessel_DamageManager>();
            zone?.ApplyDamage(40f, default, default, null, true, false, false);
            zone?.ApplyDamage(500f, default, default, null, true, false, false);
            // Past the rifle's removal, so that road is compiled too.
            for (int i = 0; i < 40; i++) engine.Step(1f / 60f);
            world.Dispose();
        }
        catch (Exception e)
        {
            // A warm-up that fails costs only the stall it was meant to save; say so, once.
            GameLog.MutedOnThisThread = false;
            GameLog.Line($"soldier warm-up skipped: {e.GetType().Name}: {e.Message}");
        }
    }
}
