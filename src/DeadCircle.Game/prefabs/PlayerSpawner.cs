// Hands the gameplay scene its player: the player prefab, wired the way the gameplay controller reaches it.
using DeadCircle.Engine;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Game.Prefabs;

public sealed class PlayerSpawner : IPlayerSpawner
{
    public Scenes.PlayerRig Spawn(Scene scene, GameController gc)
    {
        var rig = PlayerPrefab.Build(scene, System.Numerics.Vector3.Zero);
        // The HUD's ammunition list is by slot − 1: slot 0 (empty hands) has no entry.
        var weapons = new List<IGameplayWeapon>(rig.Slots.Count);
        for (int i = 1; i < rig.Slots.Count; i++) weapons.Add(rig.Slots[i]);
        return new Scenes.PlayerRig
        {
            Root = rig.Root.Transform,
            Body = rig.Body.Transform,
            Camera = rig.Camera,
            Input = rig.Input,
            Weapons = rig.Weapons,
            WeaponList = weapons,
            PlayerBody = rig.Player,
            Look = rig.Look,
        };
    }
}
