// The stored "Grenades" and "Flashbang" counts are the only count of throwables: the throwables carry them as
// their ammunition from the level's start, and each throw lowers the stored count with the carried one.
using DeadCircle.Engine;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Weapons.Throwables;

public static class ThrowableStock
{
    public static string KeyOf(WeaponBehavior w) => w.flashBang ? StoredKeys.Flashbang : StoredKeys.Grenades;

    /// <summary>Copies the stored counts onto the player's throwables; they are always "owned", the count says
    /// whether one can be thrown.</summary>
    public static void Load(PlayerWeapons weapons)
    {
        var store = GameStore.Of(weapons.Engine);
        foreach (var o in weapons.grenadeOrder)
        {
            var w = o.Get<WeaponBehavior>();
            if (w == null) continue;
            w.haveWeapon = true;
            w.ammo = Math.Clamp(store.GetInt(KeyOf(w), 0), 0, w.maxAmmo);
        }
    }

    /// <summary>One was thrown. In a level the gameplay controller lowers and stores the count (and the HUD's);
    /// without one (a bare player) the stored count follows the carried one here.</summary>
    public static void Spent(WeaponBehavior w)
    {
        if ((w.PlayerWeaponsComponent?.gc ?? GameController.instance) != null) return;
        GameStore.Of(w.Engine).SetInt(KeyOf(w), Math.Max(0, w.ammo));
    }

    /// <summary>The throwable of the grenade control (0 grenade, 1 flash-bang), or null.</summary>
    public static WeaponBehavior? Throwable(PlayerWeapons weapons, int index) =>
        (uint)index < (uint)weapons.grenadeOrder.Count ? weapons.grenadeOrder[index].Get<WeaponBehavior>() : null;

    /// <summary>The control was pressed with none left: a short click and nothing else.</summary>
    public static void Refuse(PlayerWeapons weapons, int index)
    {
        var w = Throwable(weapons, index);
        var clip = w?.noammoSnd;
        if (w == null || clip == null) return;
        Engine.Audio.AudioSystem.For(weapons.Engine).PlayAtPoint(clip, weapons.Transform.Position, 0.6f, 1f, 500f, 1f, 0f);
        weapons.refusedThrows++;
    }
}
