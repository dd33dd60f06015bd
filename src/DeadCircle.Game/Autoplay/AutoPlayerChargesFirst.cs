// A hostage room behind a door that has to be blown: the charge comes before the room, and while it counts down
// the walk to the door waits, or the player would walk into his own blast.
namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer
{
    /// <summary>Charges still owed, one being set, or one counting down: the room's walk waits for them.</summary>
    bool ChargeWorkFirst()
    {
        return gc != null && (gc.IsBombCountingDown || BombsOwed());
    }
}
