// The gameplay controller's bomb and hostage operations: the planting hand-over, the countdown's beep and blast,
// and the pipe of a hostage room.
using DeadCircle.Engine;
using DeadCircle.Game.Gameplay.Bombs;
using DeadCircle.Game.Gameplay.Hostages;

namespace DeadCircle.Game.Gameplay;

public sealed partial class GameController
{
    public PlantBomb? plantBomb;
    public PlantedBombBehaviour? plantedBombBehaviour;

    // A blast that will kill the player in a moment: the level is his death, not the completion the same blast counts.
    bool blastDeathPending;

    /// <summary>True while a planted bomb counts down: no second plant until it has blown.</summary>
    public bool IsBombCountingDown => plantedBombBehaviour is { IsArmed: true } || plantBomb is { IsPlanting: true };

    public void EnableBombSituation(bool isEnable)
    {
        plantBomb?.EnableBombScenerio(isEnable);
        if (!IsDecided) Croseair?.SetActive(!isEnable);
    }

    public void TimeUpBalstTheBomb() => plantedBombBehaviour?.BlastBomb();

    public void PlayFastBeep() => plantedBombBehaviour?.PlayBeepSound(true);

    /// <summary>A shot on the pipe of a hostage room; only once the fire bomb has been thrown, and only the first.</summary>
    public void hitPipe()
    {
        var hostages = levelObj?.Get<HostageLevelController>();
        if (hostages == null || !hostages.molotovFired) return;
        if (!hostages.TryBreakPipe()) return;
        ui?.timerObj?.SetActive(false);
    }

    /// <summary>The time-out of a hostage room's countdown: the hostages burn unless the pipe was already shot.</summary>
    public void HostageTimeUp()
    {
        var hostages = levelObj?.Get<HostageLevelController>();
        if (hostages == null || hostages.IsPipeBroken) return;
        hostages.BurnHostages();
        hostagesBurnt();
    }

    bool HoldsCompletionForBlast => blastDeathPending;

    void DiePlayerFromBlast()
    {
        DiePlayer();
        blastDeathPending = false;
        // A player who somehow lived through it (no body to hurt) still gets the level the blast won.
        if (!isGameover) level?.CheckGameStatus();
    }
}
