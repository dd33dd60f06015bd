// The cook ring beside the crosshair: while a throwable is pulled and held it fills towards the longest hold, so the
// player sees how far the throw will go before letting go.
using DeadCircle.Engine;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Gameplay.Hud;

public sealed class CookRing : Component
{
    public UIImage? ring;

    protected override void OnFrame()
    {
        if (ring == null) return;
        var w = PlayerWeapons.instance?.GrenadeWeaponBehaviorComponent;
        bool cooking = w is { fireOnReleaseState: true, Owner.ActiveInHierarchy: true };
        if (cooking) ring.FillAmount = Math.Clamp(w!.fireHoldMult, 0f, 1f);
        if (ring.ActiveSelf != cooking) ring.SetActive(cooking);
    }
}
