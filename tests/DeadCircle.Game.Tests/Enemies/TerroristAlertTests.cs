// Terrorist kinds and groups, the alert that starts each group's fight, and how one soldier's hurt alerts the rest.
using System.Numerics;
using DeadCircle.Game.Enemies.Terrorist;
using Kind = DeadCircle.Game.Enemies.Terrorist.TerroristController.Enemies;

namespace DeadCircle.Game.Tests.Enemies;

public class TerroristAlertTests
{
    public static TheoryData<Kind, string, string, string?> Kinds => new()
    {
        { Kind.Chief, "", "Chiefs", nameof(TerroristController._reload_and_shoot) },
        { Kind.Commandor, "", "Commandors", nameof(TerroristController.AggressiveBehaviour) },
        { Kind.Soldier, "", "Soldiers", nameof(TerroristController._roaming_standing_shooting) },
        { Kind.Ranger, "", "Rangers", nameof(TerroristController._standing_shooting) },
        { Kind.Roof, "", "RoofTarget", nameof(TerroristController._standing_shooting) },
        { Kind.rocketLauncher, "", "rocketLauncher", nameof(TerroristController.RocketLauncherBehaviour) },
        { Kind.Tactical, "", "Tactical", nameof(TerroristController.TacticalEnemyBehaviour) },
        { Kind.TacticalExpert, "", "TacticalExpert", nameof(TerroristController.TacticalExpertStatic) },
        // The group name, not the kind, picks the fight: these keep their configured names.
        { Kind.Select, "Rangers", "Rangers", nameof(TerroristController._standing_shooting) },
        { Kind.CustomCover, "Chiefs", "Chiefs", nameof(TerroristController._reload_and_shoot) },
        { Kind.Select, "Guards", "Guards", null },
        // A kind's own group overrides whatever name was written.
        { Kind.Chief, "Rangers", "Chiefs", nameof(TerroristController._reload_and_shoot) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Setup_names_the_group_and_the_alert_starts_its_fight(Kind kind, string configured, string group, string? behaviour)
    {
        var f = new TerroristField(new Vector3(0, 0, -15));
        var spec = TerroristField.Spec(kind, Vector3.Zero, configured);
        // Points the tactical fights need, on the open ground.
        spec.AlertPoints = [new Vector3(2, 0, -2)];
        spec.CoverPoints = [new Vector3(-2, 0, 2)];
        spec.MoveWhileFire = [new Vector3(1, 0, 0)];
        spec.AlertTime = 0f;
        var t = f.Add(spec);
        f.SetUp();
        Assert.Equal(group, t.MyName);
        Assert.True(t.canAlertOther);
        int before = f.LiveSequences;
        t.getAlert();
        f.Seconds(1.5);
        Assert.True(t.IsAlerted);
        Assert.False(t.canAlertOther);
        Assert.Equal(behaviour, t.RunningBehaviour);
        if (behaviour == null)
        {
            // Alerted (sound scheduled, sequences stopped) but no fight, and the idle mode kept.
            Assert.Equal(TerroristController.Behave.Select, t.CurrentBehave);
            Assert.Equal(before, f.LiveSequences);
        }
        else Assert.Equal(before + 1, f.LiveSequences);
    }

    // The alert comes in the middle of a fight: the behaviour it starts is made with the soldier. A first field of
    // the same kind compiles the code the measured one runs.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_alert_and_its_fight_start_allocate_nothing(Kind kind, string configured, string group, string? behaviour)
    {
        _ = group;
        long bytes = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            var f = new TerroristField(new Vector3(0, 0, -15));
            var spec = TerroristField.Spec(kind, Vector3.Zero, configured);
            spec.AlertPoints = [new Vector3(2, 0, -2)];
            spec.CoverPoints = [new Vector3(-2, 0, 2)];
            spec.MoveWhileFire = [new Vector3(1, 0, 0)];
            spec.AlertTime = 0f;
            var t = f.Add(spec);
            f.SetUp();
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.getAlert();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(behaviour, t.RunningBehaviour);
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void An_alert_before_setup_or_a_second_alert_has_no_effect()
    {
        var f = new TerroristField(new Vector3(0, 0, -15));
        var t = f.Add(TerroristField.Spec(Kind.Ranger, Vector3.Zero));
        f.Seconds(0.5);
        t.getAlert();
        Assert.False(t.IsAlerted);
        Assert.Null(t.RunningBehaviour);
        f.Seconds(0.7);
        t.getAlert();
        int sequences = f.LiveSequences;
        Assert.True(t.IsPending(TerroristController.AlertSoundCall));
        t.getAlert();
        Assert.Equal(sequences, f.LiveSequences);
    }

    [Fact]
    public void The_first_hurt_alerts_every_soldier_once_but_not_before_setup()
    {
        var f = new TerroristField(new Vector3(0, 0, -20));
        var a = f.Add(TerroristField.Spec(Kind.Ranger, new Vector3(-3, 0, 0)));
        var b = f.Add(TerroristField.Spec(Kind.Chief, new Vector3(3, 0, 0)));
        var far = f.Add(TerroristField.Spec(Kind.Commandor, new Vector3(15, 0, 10)));
        f.Seconds(0.5);
        a.damageHit(10f, Vector3.Zero, Vector3.Zero, null, true, false, false);
        Assert.False(b.IsAlerted);
        f.Seconds(0.7);
        a.damageHit(10f, Vector3.Zero, Vector3.Zero, null, true, false, false);
        Assert.True(a.IsAlerted && b.IsAlerted && far.IsAlerted);
        Assert.Equal(80f, a.Health);
        int sequences = f.LiveSequences;
        // A second hurt alerts nobody again: each fight runs once.
        b.damageHit(10f, Vector3.Zero, Vector3.Zero, null, true, false, false);
        Assert.Equal(sequences, f.LiveSequences);
    }
}

file static class ComponentCalls
{
    public static bool IsPending(this TerroristController t, string call) => t.IsCallPending(call);
}
