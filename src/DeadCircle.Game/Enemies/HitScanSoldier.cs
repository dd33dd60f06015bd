// The mechanics the role soldiers and the scripted gunmen share: a hit-scan shot's verdict, the muzzle flash, a
// body let fall limp, a grenade's damage and the kill report. Each keeps its own flow of when to fire, hide, run
// and die; only these pieces, which must behave the same for both, live here.
using System.Globalization;
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Enemies;

internal static class HitScanSoldier
{
    /// <summary>The object of the nearest of the first <paramref name="n"/> hits that is not part of
    /// <paramref name="shooter"/> (null when there is none), and whether it is the player. Clears the hits, so the
    /// buffer keeps nothing of the scene alive.</summary>
    public static SceneObject? NearestHit(RaycastHit[] hits, int n, Transform shooter, out bool player)
    {
        int nearest = -1;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider();
            if (c == null || IsUnder(c.Owner, shooter)) continue;
            if (nearest < 0 || hits[i].Distance < hits[nearest].Distance) nearest = i;
        }
        SceneObject? hitObj = null;
        player = false;
        if (nearest >= 0)
        {
            var c = hits[nearest].Collider()!;
            hitObj = hits[nearest].HitObject() ?? c.Owner;
            player = c.Owner.Tag == "Player" || hitObj.Tag == "Player";
        }
        Array.Clear(hits, 0, n);
        return hitObj;
    }

    static bool IsUnder(SceneObject o, Transform root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    /// <summary>Lights the muzzle flash under <paramref name="bulletPoint"/>; switched off and on again, so a flash
    /// still lit is timed from this shot.</summary>
    public static void RestartFlash(Transform? bulletPoint)
    {
        if (bulletPoint == null || bulletPoint.ChildCount == 0) return;
        var flash = bulletPoint.GetChild(0).Owner;
        if (flash.ActiveSelf) flash.SetActive(false);
        flash.SetActive(true);
    }

    /// <summary>A death by a bullet with a ragdoll: the built corpse is pushed, or without one the living figure's
    /// bodies fall and the piece hit is pushed along the shot.</summary>
    public static void FallLimp(SceneObject soldier, Animator? animator, Func<RigidBody?>? replacement,
        SceneObject hitOn, Vector3 direction, float push)
    {
        if (replacement?.Invoke() is { } piece)
        {
            piece.AddForce(direction * push, ForceMode.Impulse);
            return;
        }
        if (animator != null) animator.Enabled = false;
        FreeLimbs(soldier);
        (hitOn.Get<RigidBody>() ?? hitOn.GetInParent<RigidBody>())?.AddForce(direction * push, ForceMode.Impulse);
    }

    // Every body of the switched-on subtree, parents first and in component order, without a list made per death.
    static void FreeLimbs(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not RigidBody rb || rb.IsRemoved) continue;
            rb.IsKinematic = false;
            rb.UseGravity = true;
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) FreeLimbs(kids[i].Owner);
    }

    /// <summary>Hit points a grenade bursting at <paramref name="grenade"/> takes from a soldier at
    /// <paramref name="at"/> (logged, as the game's diagnostics have it).</summary>
    public static int GrenadeDamage(Vector3 at, Vector3 grenade)
    {
        // A blast right on him has no distance to divide by; it counts as the closest blast there can be.
        float d = MathF.Max(Vector3.Distance(at, grenade), 0.001f);
        int v = 120 - (int)(10f / d * 120f);
        GameLog.Line(v.ToString(CultureInfo.InvariantCulture));
        return Math.Abs(v);
    }

    /// <summary>Counts the kill like any other: a level of these soldiers is won by killing them.</summary>
    public static void ReportKill(LevelController? level, Transform soldier, string lastHitTag, bool grenade)
    {
        level ??= LevelController.instance;
        if (level == null) return;
        IGameplayWeapons? inventory = PlayerWeapons.instance;
        inventory ??= GameController.instance?.playerWeapons;
        string part = !grenade && lastHitTag == "EnemyHead" ? "Head" : "Body";
        level.EnemyKilled(soldier, part, inventory?.currentWeapon ?? 0, grenade);
    }
}
