// A level root and gameplay controller around a soldier field, so kills and head shots reach the real objective tracker.
using DeadCircle.Engine;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Tests.Enemies;

internal sealed class SoldierLevel
{
    public readonly LevelController Level;
    public readonly GameController Controller;
    public readonly Inventory Weapons = new();

    /// <summary>The player's weapon inventory as the controller sees it: only the current slot matters here.</summary>
    internal sealed class Inventory : IGameplayWeapons
    {
        public int currentWeapon { get; set; } = 3;
        public int firstWeapon { get; set; }
        public int currentGrenade { get; set; }
        public int grenadeWeapon { get; set; }
        public IGameplayWeapon? GrenadeWeaponBehaviorComponent { get; set; }
        public IGameplayWeapon? WeaponInSlot(int slot) => null;
        public IGameplayWeapon? GrenadeInOrder(int index) => null;
        public void StartSelectWeapon(int index, bool isOffhandThrow, bool endOffhandThrow) { }
    }

    public SoldierLevel(SoldierField field, int totalEnemies, int headShots = 0, bool grenadeKills = false)
    {
        var root = field.Scene.Create("Level 1-1");
        var meta = root.Add(new LevelMeta { levelType = TypeOfLevel.levelWithConditions });
        meta.levelConditions.isKillEnemies = true;
        meta.levelConditions.totalEnemies = totalEnemies;
        meta.levelConditions.isKillWithHeadShot = headShots > 0;
        meta.levelConditions.headShotCount = headShots;
        meta.levelConditions.isKillWithGrenade = grenadeKills;
        meta.levelConditions.grenadeKillEnemyCount = grenadeKills ? 1 : 0;
        Level = root.Add(new LevelController());
        var hub = field.Scene.Create("GameController");
        Controller = hub.Add(new GameController { playerWeapons = Weapons, fpsPlayer = field.Player?.Transform });
    }
}
