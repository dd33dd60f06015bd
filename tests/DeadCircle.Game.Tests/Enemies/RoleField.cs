// A flat ground with a stand-in player who counts the damage he takes, and role or scripted soldiers built by
// their prefab, with the objective tracker and gameplay controller of a level around them.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Roles;
using DeadCircle.Game.Enemies.Scripted;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Tests.Enemies;

internal sealed class PlayerDamage : Component, IGameplayPlayerBody
{
    public float Taken;
    public int Hits;
    public void ApplyDamage(float damage, Transform? attacker, bool isMeleeAttack)
    {
        Taken += damage;
        Hits++;
    }
}

internal sealed class RoleField
{
    public readonly SoldierField Field;
    public readonly SoldierLevel Level;
    public readonly PlayerDamage Damage;
    public SceneObject Player => Field.Player!;

    public RoleField(Vector3 player, int totalEnemies = 5, int headShots = 0, params (Vector3 Center, Vector3 Size)[] walls)
    {
        Field = new SoldierField(7, walls);
        Field.AddPlayer(player);
        Damage = Player.Add(new PlayerDamage());
        Level = new SoldierLevel(Field, totalEnemies, headShots);
    }

    public static RoleEnemyInfo Role(string role, Vector3 at) => new()
    {
        name = "Gunman " + role,
        position = at,
        HP = 100,
        fireSpeed = 0.5f,
        fireStrength = 3,
        isStationary = role == "stationary",
        isHider = role == "hider",
        isRunner = role == "runner",
        isStraffer = role == "strafer",
    };

    public EnemyBase Add(RoleEnemyInfo spec) => RoleSoldierPrefab.Build(Field.Scene, spec);

    public EnemyController Add(ScriptedEnemyInfo spec) => RoleSoldierPrefab.Build(Field.Scene, spec);

    public void Seconds(double s) => Field.Seconds(s);

    /// <summary>What a shot from the player's eye towards <paramref name="point"/> meets first (the weapons' layers).</summary>
    public SceneObject? ShotAt(Vector3 point)
    {
        var eye = Player.Transform.Position + new Vector3(0, 1.6f, 0);
        int mask = ~(1 << SoldierField.PlayerLayer) & ~(1 << SoldierPrefab.CorpseLayer);
        return Field.World.RayCast(eye, point - eye, out var hit, 200f, mask) ? hit.HitObject() : null;
    }

    public static Vector3 BoxCentre(EnemyBase e, string box) =>
        e.Transform.Find(RoleSoldierPrefab.HitboxName)!.Find(box)!.Position;
}
