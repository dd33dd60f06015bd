// A trigger volume from the level file: the player walking in is seen by the soldiers it names.
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Enemies.Scripted;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Enemies.Roles;

public sealed class RoleWakeZone : Component
{
    public readonly List<EnemyBase> roleSoldiers = new();
    public readonly List<EnemyController> scriptedSoldiers = new();
    public bool Woken { get; private set; }

    protected override void OnTriggerEntered(Collider other)
    {
        if (Woken) return;
        var body = other.GetInParent<IGameplayPlayerBody>() as Component;
        if (body == null && other.Owner.Tag != "Player") return;
        Wake(body?.Transform ?? other.Transform);
    }

    /// <summary>Every soldier of the zone sees <paramref name="player"/>; once, as the player first walks in.</summary>
    public void Wake(Transform player)
    {
        Woken = true;
        foreach (var s in roleSoldiers) s.sawPlayerInRange(player);
        foreach (var s in scriptedSoldiers) s.sawPlayerInRange(player);
    }
}
