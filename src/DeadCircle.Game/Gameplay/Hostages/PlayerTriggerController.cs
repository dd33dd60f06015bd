// The trigger volume through which a level notices the player: it starts the hostage scene, opens a bomb zone,
// or wakes the level.
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Gameplay.Bombs;

namespace DeadCircle.Game.Gameplay.Hostages;

public sealed class PlayerTriggerController : Component
{
    public bool isHostageLevel, isPlantBombLevel, isSpecialTrigger;
    public List<SceneObject> enemiesToActivate = new();
    /// <summary>For a bomb zone: the charge the plant button shows here (the level's bomb prop while inside).</summary>
    public SceneObject? zoneBomb;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!BombCollisionController.IsPlayer(other)) return;
        var level = GetInParent<LevelController>();
        if (isHostageLevel)
        {
            GetInParent<HostageLevelController>()?.fireMolotove();
            return;
        }
        if (isPlantBombLevel)
        {
            if (level == null) return;
            // A zone whose charge is already set (or its obstacle gone) takes no other.
            if (zoneBomb != null)
            {
                if (zoneBomb.ActiveSelf || zoneBomb.Get<PlantedBombBehaviour>() is { HasBlown: true }) return;
                level.plantedBomb = zoneBomb;
            }
            level.enablePlantBomb();
            return;
        }
        if (isSpecialTrigger) level?.activateCertainEnemies(other.Owner, enemiesToActivate);
        else level?.playerEnterInRange(other.Owner);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (!isPlantBombLevel) return;
        // Any object leaving greys the button again (an enemy or a grenade too); a button not in hand stays hidden.
        var gc = GetInParent<LevelController>()?.gc;
        if (gc?.ui?.bombBtn is { ActiveSelf: true }) gc.showBombBtn();
    }
}
