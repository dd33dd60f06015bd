// What a level asks beyond its soldiers, layered over the built-in player's modes: charges to set, a hostage room.
// Each skill takes the mode's plan and hands back the one to follow this frame.
using System.Numerics;

namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer
{
    Plan LevelTasks(Plan plan, Vector3 eye, Vector3 position, double now)
    {
        plan = BombWork(plan, eye, position, now);
        return plan;
    }

    void ResetLevelTasks()
    {
        ResetBombs();
    }
}
