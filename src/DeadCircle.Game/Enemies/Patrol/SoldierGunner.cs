// The soldier's rifle while he lives: shot cadence, the muzzle flash, and the hit-scan shot at the player's body.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Game.Enemies.Patrol;

internal sealed class SoldierGunner
{
    /// <summary>Reach of a shot, metres.</summary>
    public const float ShotRange = 200f;

    readonly ShipEnemy s;
    readonly RaycastHit[] shotHits = new RaycastHit[8];
    Collider? playerBody;

    public SoldierGunner(ShipEnemy soldier) => s = soldier;

    public int ShotsFired { get; private set; }

    public void Shoot()
    {
        var muzzle = s.Muzzle;
        if (!s.canFire)
        {
            // A shot's flash does not hang in the air after the soldier breaks off to run.
            if (muzzle is { ActiveSelf: true }) muzzle.SetActive(false);
            return;
        }
        s.fireTimer += s.Time.DeltaTime;
        if (s.fireTimer >= s.fireRate)
        {
            s.fireTimer = 0f;
            muzzle?.SetActive(true);
            ShotsFired++;
            FireShot();
            s.AudioManager?.PlayOneShot(s.FireSound);
        }
        // The flash stays up for the frame of its shot; hidden in the same frame, nobody would ever see it.
        if (s.fireTimer < s.fireRate && muzzle != null && muzzle.ActiveSelf && s.fireTimer > 0f) muzzle.SetActive(false);
    }

    void FireShot()
    {
        var player = s.PlayerTaregt;
        var world = s.Engine.Services.Get<PhysicsWorld>();
        if (player == null || world == null) return;
        // The shot leaves from the chest, not the muzzle: a soldier pressed against a wall holds his muzzle inside it,
        // and a ray that starts inside a wall passes through it.
        var from = s.Transform.Position + Vector3.UnitY * 1.4f;
        var direction = AimPoint(player) - from;
        int n = world.RayCastAll(from, direction, shotHits, ShotRange);
        for (int i = 0; i < n; i++)
        {
            var collider = shotHits[i].Collider();
            if (collider == null || IsOwnCollider(collider)) continue;
            if (collider.Tag == "Player" || shotHits[i].HitObject()?.Tag == "Player")
            {
                if (s.damagePlayerRef == null) s.damagePlayerRef = SoldierLinks.FindPlayerDamage(collider.Owner);
                else s.damagePlayerRef.ApplyDamage(s.damageTopPlayer, s.Transform, false);
            }
            else if (s.AlertMotions != ShipEnemy.AlertBehaviour.FOLLOWER)
            {
                // A blocked shot makes the soldier come and find the player.
                s.AlertMotions = ShipEnemy.AlertBehaviour.FOLLOWER;
            }
            break;
        }
        Array.Clear(shotHits, 0, n);
    }

    /// <summary>The middle of the player's body: his object stands at his feet, and a shot at the feet would be
    /// stopped by any kerb between them.</summary>
    Vector3 AimPoint(Transform player)
    {
        if (playerBody == null || playerBody.Owner != player.Owner) playerBody = player.Owner.Get<Collider>();
        if (playerBody is not { IsActiveAndEnabled: true, Shape: not null }) return player.Position;
        var (min, max) = playerBody.Bounds;
        return (min + max) * 0.5f;
    }

    bool IsOwnCollider(Collider c)
    {
        if (c.Get<HitPoint>()?._Parent == s) return true;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t == s.Transform) return true;
        return false;
    }
}
