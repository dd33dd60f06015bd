// Entry point on a soldier's hit zone that the player's weapon and grenades call; scales the damage for the zone.
using System.Numerics;
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies.Patrol;

public sealed class Tessel_DamageManager : Component
{
    /// <summary>Factor on every damage that enters through this zone.</summary>
    public float damageMultiplier = 1f;

    /// <summary>The zone on the same object, found when enabled.</summary>
    public HitPoint? hitPoint;

    /// <summary>A terrorist's zone on the same object, found when enabled.</summary>
    public Terrorist.TerroristHitZone? terroristZone;

    protected override void OnEnabled()
    {
        hitPoint = Get<HitPoint>();
        terroristZone = Get<Terrorist.TerroristHitZone>();
    }

    /// <summary>Only the damage and the explosion flag matter; the rest is the shape callers share with other receivers.</summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion, bool isHead)
    {
        hitPoint?.ApplyDamage(damage * damageMultiplier, isExplosion);
        terroristZone?.ApplyDamage(damage * damageMultiplier, attackDir, attackerPos, attacker, isExplosion);
    }
}
