// What one shot ray's hit means: enemy damage through the gameplay controller or the hit zone's damage manager,
// the hostage pipe, a push on loose bodies, damage to other receivers, and the impact effect and bullet mark.
using System.Numerics;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Enemies.Patrol;

namespace DeadCircle.Game.Weapons;

/// <summary>Which rule of the layer table a shot-damage receiver answers to.</summary>
public enum ShotReceiverKind
{
    /// <summary>A character (layer 13) whose AI must be on.</summary>
    Character,
    /// <summary>A location on a character (layer 13) whose AI must be on.</summary>
    Location,
    Breakable,
    Fruit,
    Explosive,
    Mine,
}

/// <summary>Something other than a soldier's hit zone that shots can damage (breakables, barrels, mines ...).</summary>
public interface IShotDamageReceiver
{
    ShotReceiverKind ReceiverKind { get; }
    /// <summary>For characters: their AI is on (a dead or dormant one ignores shots).</summary>
    bool AIEnabled { get; }
    void ApplyDamage(float damage, Vector3 direction, Vector3 attackerPosition, bool isPlayer, bool isExplosion);
}

public sealed partial class WeaponBehavior
{
    /// <summary>Layers of the scene set-up the hit rules name.</summary>
    public const int DefaultLayer = 0, BreakableLayer = 1, IgnoreMarksLayer = 9, CharacterLayer = 13, WaterLayer = 18;

    /// <summary>Resolves one ray hit; <paramref name="directionArg"/> is the aim direction plus the spray.</summary>
    public void HitObject(in RaycastHit hit, Vector3 directionArg, bool isSecondCast)
    {
        var col = hit.Collider();
        var hitObj = hit.HitObject();
        if (col == null || hitObj == null) return;
        var gc = PlayerWeaponsComponent?.gc;
        string tag = hitObj.Tag;
        var weaponPos = Transform.Position;

        if (tag is "EnemyHead" or "EnemyBody") gc?.hitEnemy(damage, hitObj, directionArg);
        if (tag == "Pipe") gc?.hitPipe();
        if (tag is "Legs" or "Body")
        {
            damageManager = col.Owner.Get<Tessel_DamageManager>();
            damageManager?.ApplyDamage(damage, weaponPos, weaponPos, Transform, true, false, false);
        }
        if (tag == "Head")
        {
            damageManager = col.Owner.Get<Tessel_DamageManager>();
            // The head zone applies its own damage; 100 only says "a head was hit".
            damageManager?.ApplyDamage(100, weaponPos, weaponPos, Transform, true, false, true);
        }

        var rb = hit.RigidBody();
        if (rb != null && rb.UseGravity && !rb.IsKinematic)
            rb.AddForceAtPosition(force * directionArg / (Time.FixedDeltaTime * 100f), hit.Point, ForceMode.Force);

        damageAmt = meleeActive ? offhandMeleeDamage : damage;
        DamageReceivers(col.Owner, directionArg);

        if (isSecondCast) return;
        bool meleeAttack = IsSwingWeapon || meleeActive;
        if (col.Owner.Tag == "Flesh")
        {
            hitCount++;
            if (hitCount <= 1) effects?.ImpactEffects(col, hit.Point, false, meleeAttack, hit.Normal);
        }
        else
        {
            effects?.ImpactEffects(col, hit.Point, false, meleeAttack, hit.Normal);
            if (!col.IsTrigger) effects?.BulletMarks(hit, meleeAttack);
        }
    }

    void DamageReceivers(Engine.SceneObject obj, Vector3 directionArg)
    {
        int layer = obj.Layer;
        if (layer != CharacterLayer && layer != BreakableLayer && layer != DefaultLayer) return;
        var camPos = mainCamera?.Position ?? Transform.Position;
        var comps = obj.Components;
        if (layer == CharacterLayer)
        {
            // a character and a location receiver each take the hit while their AI is on
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IShotDamageReceiver { ReceiverKind: ShotReceiverKind.Character or ShotReceiverKind.Location, AIEnabled: true } r)
                    Damage(r, directionArg, camPos);
            return;
        }
        if (layer == BreakableLayer)
        {
            if (Find(comps, ShotReceiverKind.Breakable) is { } b) Damage(b, directionArg, camPos);
            return;
        }
        if (Find(comps, ShotReceiverKind.Fruit) is { } fruit) Damage(fruit, directionArg, camPos);
        // then the first of breakable, explosive, mine
        var next = Find(comps, ShotReceiverKind.Breakable) ?? Find(comps, ShotReceiverKind.Explosive) ?? Find(comps, ShotReceiverKind.Mine);
        if (next != null) Damage(next, directionArg, camPos);
    }

    static IShotDamageReceiver? Find(IReadOnlyList<Engine.Component> comps, ShotReceiverKind kind)
    {
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IShotDamageReceiver r && r.ReceiverKind == kind) return r;
        return null;
    }

    void Damage(IShotDamageReceiver r, Vector3 directionArg, Vector3 camPos)
    {
        r.ApplyDamage(damageAmt, directionArg, camPos, true, false);
        player?.UpdateHitTime();
    }
}
