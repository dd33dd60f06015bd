// On a role soldier's muzzle flash: each time it is switched on it goes dark again a tenth of a second later.
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies.Roles;

public sealed class EnemyGunMuzzelController : Component
{
    public const float FlashSeconds = 0.1f;
    Action? disable;

    // The delayed calls' delegates are made with the component, not at their first use in play.
    public EnemyGunMuzzelController()
    {
        disable = disableObj;
    }

    protected override void OnEnabled()
    {
        CancelAllCalls();
        CallLater(nameof(disableObj), FlashSeconds, disable ??= disableObj);
    }

    public void disableObj() => Owner.SetActive(false);
}
