// The soldier's end: the killing hit, the kill report, the ragdoll corpse in his pose, the dropped rifle and removal.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Game.Enemies.Patrol;

/// <summary>
/// Ends a soldier's life and leaves behind what outlasts him. Killed silences and halts him, runs
/// Die, then drops the rifle. Die reports the kill and, when a corpse can be built, places it,
/// dresses it, copies his pose onto it, switches it on, pushes it away from the player and removes
/// the soldier; without one he stays until a delayed call removes him. The choices made while he
/// lives, such as the texture index from PickTexture, are kept on the ShipEnemy and read again
/// here.
/// </summary>
internal sealed class SoldierDeath
{
    /// <summary>Name of the delayed call that removes a soldier who left no corpse.</summary>
    public const string RemovalCall = "RemoveDead";

    readonly ShipEnemy s;

    public SoldierDeath(ShipEnemy soldier) => s = soldier;

    /// <summary>The living soldier's own corpse-removal component, if it has one, stays off.</summary>
    public void Enabled()
    {
        var removal = s.Get<RemoveBody>();
        if (s.removeBody && removal != null) removal.Enabled = false;
    }

    /// <summary>Picks the uniform texture of this soldier, which its corpse wears too.</summary>
    public void PickTexture()
    {
        if (!s.RandomTextures || s.Textures.Count == 0) return;
        s.selectedTexture = s.Random.Range(0, s.Textures.Count);
        foreach (var r in s.bodyMeshes)
            if (r.Material != null) r.Material.Texture = s.Textures[s.selectedTexture];
    }

    /// <summary>The hit that took the health below 0.</summary>
    public void Killed(RigidBody? bodyPart, bool isGrenade)
    {
        s.Dead = true;
        s.Muzzle?.SetActive(false);
        s.AudioManager?.PlayOneShot(s.DeadSound);
        var agent = s.Agent;
        // A speed of 0 marks an agent that is already halted, as in SoldierPatrol.HaltAgent.
        // Halting matters most when no corpse replaces him, since he then stays in the scene for
        // destroyTime.
        if (agent != null && agent.Speed != 0)
        {
            agent.Speed = 0f;
            agent.Velocity = Vector3.Zero;
            agent.IsStopped = true;
        }
        s.bodyHitted = bodyPart;
        Die(isGrenade);
        DropGun();
    }

    /// <summary>
    /// LastHitPart must be set before this runs, because the kill report passes it on. Calling this
    /// without Killed neither halts the agent nor drops the rifle.
    /// </summary>
    public void Die(bool isExplosion)
    {
        s.Dead = true;
        SoldierLinks.ReportKill(s.Transform, s.LastHitPart, isExplosion);
        if (s.DeadSound != null)
            AudioSystem.For(s.Engine).PlayAtPoint(s.DeadSound, s.Transform.Position, 1f, 1f, 500f, 1f, 1f);
        if (s.deadReplacement == null)
        {
            // No corpse to take his place: the soldier himself goes after destroyTime, as a corpse would.
            if (!s.IsCallPending(RemovalCall)) s.CallLater(RemovalCall, s.destroyTime, () => Gone().Remove());
            return;
        }
        s.Get<SoldierHitZones>()?.Withdraw();
        // The corpse is placed, dressed and posed before SetActive, so the ragdoll starts from the
        // soldier's last pose and not from its own.
        var corpse = s.deadReplacement(s.Owner.Scene);
        corpse.Transform.SetPositionAndRotation(s.Transform.Position, s.Transform.Rotation);
        Dress(corpse);
        var corpseRemoval = corpse.Get<RemoveBody>();
        CopyPose(corpse.Transform, s.Transform);
        corpse.SetActive(true);
        var prebuilt = corpse.Get<PrebuiltRagdoll>();
        prebuilt?.Release();
        // The pattern also matches when there is no prebuilt ragdoll, so only a prebuilt one that
        // already ignores the player skips this.
        if (prebuilt is not { IgnoresPlayer: true }) IgnorePlayer(corpse);
        var spine = prebuilt != null ? prebuilt.Spine : corpse.Transform.Find(PrebuiltRagdoll.SpineBone)?.Owner.Get<RigidBody>();
        if (spine != null)
        {
            var from = SoldierLinks.PlayerMovementPosition() ?? Vector3.Zero;
            var push = s.Transform.Position - from;
            // Normalizing a zero vector would give NaN, hence the length test. With the player at
            // the origin and the soldier at (3, 0, 4), the impulse is (6, 0, 8).
            if (push.LengthSquared() > 1e-8f) spine.AddForce(Vector3.Normalize(push) * 10f, ForceMode.Impulse);
        }
        if (corpseRemoval != null)
        {
            if (s.removeBody)
            {
                corpseRemoval.Enabled = true;
                corpseRemoval.bodyStayTime = s.destroyTime;
            }
            else corpseRemoval.Enabled = false;
        }
        Gone().Remove();
    }

    /// <summary>
    /// With notParent set, the object above the soldier goes and takes him along; without a parent
    /// it falls back to the soldier himself.
    /// </summary>
    SceneObject Gone() => s.notParent ? s.Owner.Parent ?? s.Owner : s.Owner;

    void Dress(SceneObject corpse)
    {
        var settings = corpse.Get<RagdolSettings>();
        if (s.RandomTextures && s.Textures.Count > 0 && settings?.bodyMesh?.Material is { } m) m.Texture = s.Textures[s.selectedTexture];
        // The corpse wears the living soldier's uniform colour too (its texture alone would not tell them apart).
        if (settings?.bodyMesh?.Material is { } cm && s.bodyMeshes.Count > 0 && s.bodyMeshes[0].Material is { } living)
        {
            cm.Color = living.Color;
            if (!s.RandomTextures) cm.Texture = living.Texture;
        }
    }

    /// <summary>
    /// Matches children by name, first match wins, and recurses into each pair. A bone without a
    /// namesake keeps its own pose, and so does everything below it. The root is not touched, so
    /// the caller has to place it.
    /// </summary>
    static void CopyPose(Transform copy, Transform source)
    {
        for (int i = 0; i < copy.ChildCount; i++)
        {
            var c = copy.GetChild(i);
            Transform? match = null;
            for (int j = 0; j < source.ChildCount; j++)
                if (source.GetChild(j).Owner.Name == c.Owner.Name) { match = source.GetChild(j); break; }
            if (match == null) continue;
            c.LocalPosition = match.LocalPosition;
            c.LocalRotation = match.LocalRotation;
            CopyPose(c, match);
        }
    }

    void IgnorePlayer(SceneObject corpse)
    {
        var world = s.Engine.Services.Get<PhysicsWorld>();
        var player = SoldierLinks.PlayerMovementObject();
        if (world == null || player == null) return;
        BodyParking.IgnoreBetween(world, corpse, player);
    }

    void DropGun()
    {
        if (s.GunObject == null || s.GunObject.IsRemoved) return;
        var gun = s.GunObject;
        // Leaving the holder stops SoldierHitZones from putting the rifle back in the hand, and
        // keeps it from being removed along with the holder.
        gun.Transform.SetParent(null);
        var removal = gun.Get<RemoveBody>() ?? gun.Add(new RemoveBody());
        removal.bodyStayTime = s.destroyTime;
        removal.Enabled = true;
        // A rifle without a collider or body gets them here, before the impulse below needs
        // something to act on.
        if (gun.Get<Collider>() == null) gun.Add(new BoxCollider { Size = new Vector3(0.08f, 0.2f, 0.9f) });
        var rb = gun.Get<RigidBody>() ?? gun.Add(new RigidBody { Mass = 3.5f, AngularDrag = 0.5f });
        gun.Get<ParkedProp>()?.Release();
        rb.AddForce(new Vector3(0, 0, s.hitForce), ForceMode.Impulse);
    }
}
