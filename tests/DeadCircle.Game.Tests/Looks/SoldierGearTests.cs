// What a patrol soldier wears says what he does once alerted, read at a glance: the chaser, the crouching gunner and
// the one who keeps moving each have their own head gear, chest gear and gear colour, the corpse keeps them, and
// dressing a soldier one way or another adds no object to the scene (the seeded runs walk every object).
using DeadCircle.Engine;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Looks;

[Collection(GameplayLogCollection.Name)]
public sealed class SoldierGearTests
{
    static readonly string[] Kinds = ["FOLLOWER", "CROUCHER", "CHANGE_POSITIONS", "OTHER"];

    static GameplayRun Start(params string[] alerts)
    {
        var yaml = GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 0);
        for (int i = 0; i < alerts.Length; i++)
            yaml += $"      - {{ name: guard{i}, position: [{i * 3}, 0, -18], alert: {alerts[i]}, uniform: woodland }}\n";
        return GameplayRun.Start(yaml);
    }

    static MeshRenderer GearOn(SceneObject body, string bone) => body.Transform.Find(bone)!.Find("Gear")!.Owner.Get<MeshRenderer>()!;

    static (Mesh Head, Mesh Chest, Material Colour) Gear(SceneObject soldier) =>
        (GearOn(soldier, SoldierPrefab.Head).Mesh!, GearOn(soldier, SoldierPrefab.Spine).Mesh!, GearOn(soldier, SoldierPrefab.Head).Material!);

    [Fact]
    public void Each_alert_kind_wears_its_own_gear_and_keeps_it_when_he_falls()
    {
        using var run = Start(Kinds);
        var scene = run.Boot.Engine.Scenes.Active;
        var gear = Kinds.Select((k, i) => Gear(scene.Find("guard" + i)!)).ToList();
        // Head gear: cap, helmet, bush hat, helmet; chest: rig, heavy carrier, vest, vest; four gear colours.
        Assert.Equal(3, gear.Select(g => g.Head).Distinct().Count());
        Assert.Equal(3, gear.Select(g => g.Chest).Distinct().Count());
        Assert.Equal(4, gear.Select(g => g.Colour.Color).Distinct().Count());
        Assert.NotSame(gear[0].Head, gear[1].Head);
        Assert.NotSame(gear[2].Head, gear[1].Head);

        var corpses = scene.Objects.Where(o => o.Name == "Soldier corpse" && !o.IsRemoved).ToList();
        Assert.Equal(Kinds.Length, corpses.Count);
        var corpseHeads = corpses.Select(c => GearOn(c, SoldierPrefab.Head).Mesh!).ToHashSet();
        Assert.Equal(gear.Select(g => g.Head).ToHashSet(), corpseHeads);
    }

    [Fact]
    public void Dressing_adds_no_object_to_the_soldier_or_his_corpse()
    {
        using var run = Start(Kinds);
        var scene = run.Boot.Engine.Scenes.Active;
        int Below(SceneObject o) => 1 + o.Transform.Children.Sum(c => Below(c.Owner));
        Assert.Single(Kinds.Select((k, i) => Below(scene.Find("guard" + i)!)).Distinct());
        Assert.Single(scene.Objects.Where(o => o.Name == "Soldier corpse" && !o.IsRemoved).Select(Below).Distinct());
    }
}
