// What a level asks beyond its soldiers, layered over the built-in player's modes: charges to set, a hostage room, grenades.
// Each skill takes the mode's plan and hands back the one to follow this frame.
using System.Numerics;

namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer
{
    /// <summary>A task has the trigger (a pipe to shoot, a gunman of the street): the fight's own let-go waits.</summary>
    bool TaskHoldsTrigger => shootingPipe || fightingGunman || barrel != null;

    Plan LevelTasks(Plan plan, Vector3 eye, Vector3 forward, Vector3 position, double now)
    {
        plan = BombWork(plan, eye, position, now);
        plan = HostageWork(plan, eye, forward, position, now);
        plan = StreetWork(plan, eye, forward, position, now);
        plan = BarrelWork(plan, eye, forward, position, now);
        plan = ThrowWork(plan, eye, forward, position, now);
        plan = BarrelWork(plan, eye, forward, position, now);
        return plan;
    }

    void ResetLevelTasks()
    {
        ResetBombs();
        ResetHostages();
        ResetStreet();
        ResetThrows();
        ResetBarrels();
        terroristSenses.Forget();
    }
}
