// A terrorist's hit zone ("Head", "Body", "Legs"): the player's shots and grenades hurt him through it.
using System.Numerics;
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies.Terrorist;

public sealed class TerroristHitZone : Component
{
    /// <summary>The soldier this zone belongs to.</summary>
    public TerroristController? Soldier;

    /// <summary>Called by the zone's damage entry with the damage already scaled for the zone.</summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isExplosion)
    {
        var s = Soldier;
        if (s == null || s.dead) return;
        // A head hit takes the soldier's head damage whatever the weapon passed, as a patrol soldier's does.
        if (Tag == "Head" && !isExplosion) damage = s.headDamage;
        s.ZoneHit(damage, Tag, attackDir, attackerPos, attacker, isExplosion);
    }
}
