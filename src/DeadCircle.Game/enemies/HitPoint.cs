// A soldier's hit zone ("Head", "Body", "Legs") or its detection sphere: forwards damage and raises alerts.
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies;

public sealed class HitPoint : Component
{
    public bool canDetectPlayer;
    public bool canAllowAlert;
    public bool canAlertOthers;

    /// <summary>The soldier this zone belongs to.</summary>
    public ShipEnemy? _Parent;

    /// <summary>Damage of a head hit, whatever the weapon passes; also the damage of the one-argument form.</summary>
    public float Damage = 25f;

    /// <summary>Set after a bomb blast: the zone ignores all further damage.</summary>
    public bool isBombDie;

    /// <summary>Weapon or grenade damage through this zone.</summary>
    public void ApplyDamage(float weaponDamage, bool isGrenade)
    {
        throw new NotImplementedException();
    }

    public void ApplyDamage(bool isGrenade)
    {
        throw new NotImplementedException();
    }

    public void doDetect(float radius, bool value, bool alertOthers)
    {
        throw new NotImplementedException();
    }

    public void alertOthers(bool value) => canAlertOthers = value;
}
