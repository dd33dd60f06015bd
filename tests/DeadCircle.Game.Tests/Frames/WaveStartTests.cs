// Pins a later wave's rifles built with the level: parked and hidden while the wave waits, in the hand once it comes.
using System.Numerics;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Frames;

[Collection(GameplayLogCollection.Name)]
public sealed class WaveStartTests
{
    const string TwoGroups = """
        meta:
          levelConditions: { isKillEnemies: true, totalEnemies: 2 }
        missionDetails: Two waves.
        hintText: Wait for the second group.
        player: { start: [0, 0, 8] }
        playerPoints: [[0, 0, 7], [0, 0, 6]]
        materials: [{ name: m, color: [1, 1, 1] }]
        geometry: [{ name: ground, position: [0, -0.25, 0], size: [40, 0.5, 40], material: m }]
        enemies:
          - name: first
            soldiers: [{ name: a, position: [0, 0, -5] }]
          - name: second
            soldiers: [{ name: c, position: [3, 0, -9] }]
        """;

    [Fact]
    public void A_later_waves_rifle_waits_built_and_hidden_then_rides_in_the_hand()
    {
        using var run = GameplayRun.Start(TwoGroups);
        run.Host.Step(2);
        var all = new List<ShipEnemy>();
        run.Boot.Engine.Scenes.Active.FindComponents(all, includeInactive: true);
        var first = all.Single(s => s.IsActiveAndEnabled);
        var later = all.Single(s => !s.IsActiveAndEnabled);

        // Built with the level: the body is in the world already, parked, and nothing of it shows.
        var rifle = later.GunObject!;
        var body = rifle.Get<RigidBody>()!.Body;
        Assert.NotNull(body);
        Assert.Equal(BodyMotion.Static, body!.Motion);
        Assert.False(rifle.Get<MeshRenderer>()!.Visible);
        Assert.False(later.Muzzle!.ActiveSelf);
        Assert.True(first.GunObject!.Get<MeshRenderer>()!.Visible);

        first.Get<SoldierHitZones>()!.Zone(SoldierPrefab.Spine)!.Get<Tessel_DamageManager>()!
            .ApplyDamage(1000f, Vector3.Zero, Vector3.Zero, null, true, false, false);
        Assert.True(run.Host.StepUntil(() => later.IsActiveAndEnabled, 5.0), "the second wave never came");
        run.Host.Step(30);

        // The same body, still parked, shown, and where the hand holds it as the soldier moves.
        Assert.Same(body, rifle.Get<RigidBody>()!.Body);
        Assert.Equal(BodyMotion.Static, body.Motion);
        Assert.True(rifle.Get<MeshRenderer>()!.Visible);
        var hand = later.Transform.Find(SoldierPrefab.RightHand)!;
        Assert.True(Vector3.Distance(hand.TransformPoint(new Vector3(0, -0.06f, 0)), rifle.Transform.Position) < 0.01f,
            $"the rifle is {Vector3.Distance(hand.Position, rifle.Transform.Position)} m from the hand");
        Assert.True(Quaternion.Dot(hand.Rotation, rifle.Transform.Rotation) is > 0.999f or < -0.999f);

        // Dropped at his death, it leaves the holder and falls on its own.
        later.Get<SoldierHitZones>()!.Zone(SoldierPrefab.Spine)!.Get<Tessel_DamageManager>()!
            .ApplyDamage(1000f, Vector3.Zero, Vector3.Zero, null, true, false, false);
        run.Host.Step(5);
        Assert.False(rifle.IsRemoved);
        Assert.Null(rifle.Parent);
        Assert.True(body.IsDynamic);
    }
}
