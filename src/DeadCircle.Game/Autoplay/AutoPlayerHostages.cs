// The built-in player's hostage rescue: once the way is quiet it walks into the room, and when the fire bomb lands
// it turns to the water pipe along the ceiling and shoots it through the fire button, as a player would.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Gameplay.Hostages;

namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer
{
    /// <summary>Half the thickness of a pipe, metres: the shot is taken once the aim is inside.</summary>
    public float pipeRadius = 0.12f;

    Transform? roomDoor;
    SceneObject? roomScannedFor;
    bool shootingPipe;

    void ResetHostages()
    {
        roomDoor = null;
        roomScannedFor = null;
        shootingPipe = false;
    }

    Plan HostageWork(Plan plan, Vector3 eye, Vector3 forward, Vector3 position, double now)
    {
        shootingPipe = false;
        var level = gc?.LevelObject;
        var room = level?.Get<HostageLevelController>();
        if (room == null || room.IsPipeBroken || room.IsBurnt) return plan;
        if (!ReferenceEquals(roomScannedFor, level))
        {
            roomScannedFor = level;
            roomDoor = level!.Transform.Find("HostageTrigger");
        }
        var nav = NavigationSystem.For(Engine);
        if (!room.molotovFired)
        {
            // The way in first: nobody in view (patrol or terrorist) and no charge owed or ticking, then to the room.
            if (Fighting || roomDoor == null || ChargeWorkFirst()) return plan;
            var door = roomDoor.Position;
            if (nav.SampleNearest(door, 3f, out var floor)) door = floor;
            return Looking(eye, position, WalkTo(nav, position, door, now)) with { Move = true };
        }
        // The fire is spreading: the pipe, whoever else is about.
        var world = Engine.Services.Get<PhysicsWorld>();
        Vector3? best = null;
        float bestAngle = float.MaxValue;
        foreach (var piece in room.breakablePipObjs)
        {
            if (!piece.ActiveInHierarchy) continue;
            var at = piece.Transform.Position;
            if (!PipeInSight(world, eye, at)) continue;
            float angle = AimMath.Between(forward, at - eye);
            if (angle < bestAngle) { bestAngle = angle; best = at; }
        }
        if (best is not { } pipe)
        {
            // Not in sight from here: a few steps into the room, looking at the middle of the pipe.
            var middle = room.breakablePipObjs.Count > 0 ? room.breakablePipObjs[room.breakablePipObjs.Count / 2].Transform.Position : position;
            var below = middle;
            if (nav.SampleNearest(new Vector3(middle.X, position.Y, middle.Z), 4f, out var under)) below = under;
            var step = WalkTo(nav, position, Vector3.Lerp(position, below, 0.5f), now);
            hands.ReleaseFire(now);
            return new Plan(middle, step, true);
        }
        shootingPipe = true;
        float distance = Vector3.Distance(eye, pipe);
        float allowed = MathF.Atan2(pipeRadius, MathF.Max(distance, 0.5f));
        bool onTarget = AimMath.Between(forward, pipe - eye) <= allowed && PipeInSight(world, eye, eye + Vector3.Normalize(forward) * (distance + 0.5f));
        hands.Trigger(onTarget, 0.12f, 0.2f, now);
        return new Plan(pipe, position, false);
    }

    bool PipeInSight(PhysicsWorld? world, Vector3 eye, Vector3 point)
    {
        if (world == null) return true;
        var dir = point - eye;
        var end = point + Vector3.Normalize(dir) * 0.3f;
        if (!world.LineCast(eye, end, out var hit, Layers.All, QueryTriggers.Ignore, selfBody)) return false;
        return hit.Collider()?.Owner.Tag == "Pipe";
    }
}
