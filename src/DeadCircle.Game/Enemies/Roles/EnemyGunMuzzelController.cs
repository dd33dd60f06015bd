// On a role soldier's muzzle flash: each time it is switched on it goes dark again a tenth of a second later.
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies.Roles;

public sealed class EnemyGunMuzzelController : Component
{
    public const float FlashSeconds = 0.1f;
    Action? disable;

    protected override void OnEnabled()
    {
        CancelAllCalls();
        CallLater(nameof(disableObj), FlashSeconds, disable ??= disableObj);
    }

    public void disableObj() => Owner.SetActive(false);
}
