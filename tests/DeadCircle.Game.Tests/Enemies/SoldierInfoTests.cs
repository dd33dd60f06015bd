// The soldier entry check: each bad field is named, a sound entry passes.
using System.Numerics;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// Checks soldier data at two levels: the entry a level supplies, and the animation state machine
/// the soldiers share. The entry tests start from a valid walker, spoil one field at a time and
/// expect Check to return exactly one problem for that field. The state machine test needs no
/// scene, because it reads the controller's parameters, states and blend thresholds straight from
/// the prefab.
/// </summary>
public class SoldierSpecTests
{
    /// <summary>
    /// Builds a new entry on each call, since the fault rows change it in place. Two waypoints are
    /// the least that lets one row remove a point and still leave a walker with one.
    /// </summary>
    static SoldierInfo Walker() => new()
    {
        name = "yardPatrol",
        movement = ShipEnemy.Movement.WALKER,
        waypoints = [new Vector3(2, 0, -6), new Vector3(-6, 0, -4)],
    };

    [Fact]
    public void A_sound_walker_and_the_defaults_pass()
    {
        Assert.Empty(Walker().Check());
        Assert.Empty(new SoldierInfo().Check());
    }

    /// <summary>
    /// Each row pairs the field name that Check must report with the change that spoils it. An
    /// indexed name such as waypoints[1] must point at the bad element, not just at the list.
    /// </summary>
    public static TheoryData<string, Action<SoldierInfo>> Faults => new()
    {
        { "waypoints", s => s.waypoints.Clear() },
        { "randomizePoints", s => { s.randomizePoints = true; s.waypoints.RemoveAt(1); } },
        { "waypoints[1]", s => s.waypoints[1] = new Vector3(float.NaN, 0, 0) },
        { "detectorRange", s => s.detectorRange = 0 },
        { "walkSpeed", s => s.walkSpeed = 0 },
        { "runSpeed", s => s.runSpeed = -2 },
        { "fireRate", s => s.fireRate = 0 },
        { "health", s => s.health = float.PositiveInfinity },
        { "stayTime", s => s.stayTime = -1 },
        { "damageToPlayer", s => s.damageToPlayer = float.NaN },
        { "movement", s => s.movement = (ShipEnemy.Movement)7 },
        { "alert", s => s.alert = (ShipEnemy.AlertBehaviour)9 },
        { "uniform", s => s.uniform = "pink" },
        { "name", s => s.name = " " },
        { "position", s => s.position = new Vector3(0, float.NaN, 0) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_names_its_field(string field, Action<SoldierInfo> spoil)
    {
        var spec = Walker();
        spoil(spec);
        var problems = spec.Check();
        // Exactly one problem is allowed, so a fault that also sets off a second complaint fails.
        // Clearing the waypoints, for example, may report only "waypoints".
        var p = Assert.Single(problems);
        Assert.Equal(field, p.Field);
        Assert.False(string.IsNullOrWhiteSpace(p.Message));
    }

    [Fact]
    public void A_silent_guard_needs_no_detection_sphere()
    {
        // The same zero detectorRange is a fault for the walker in the table; it passes here
        // because both detection and alerting others are off.
        var spec = new SoldierInfo { canDetectPlayer = false, alertsOthers = false, detectorRange = 0 };
        Assert.Empty(spec.Check());
    }
}

public class SoldierStateMachineTests
{
    [Fact]
    public void The_state_machine_carries_the_rules_parameters_and_hit_states()
    {
        var machine = DeadCircle.Game.Prefabs.SoldierPrefab.Controller;
        // Name and type are compared as a pair, so a parameter with the right name but the wrong
        // type does not match.
        var names = machine.Parameters.Select(p => (p.Name, p.Type)).ToList();
        Assert.Contains((ShipEnemy.StateIdParam, DeadCircle.Engine.Animation.AnimationParameterType.Float), names);
        Assert.Contains((ShipEnemy.AlertedParam, DeadCircle.Engine.Animation.AnimationParameterType.Bool), names);
        foreach (var hit in new[] { "Hit_1", "Hit_2", "Hit_3" })
        {
            Assert.Contains((hit, DeadCircle.Engine.Animation.AnimationParameterType.Trigger), names);
            Assert.Contains(machine.Layers[0].States, s => s.Name == hit);
        }
        // "State_ID" picks idle, walking, firing standing and firing crouched from one blend.
        var blend = machine.Layers[0].States.Single(s => s.Name == SoldierAnimations.Locomotion).Tree!;
        Assert.Equal(ShipEnemy.StateIdParam, blend.Parameter);
        // Compares order as well as values: the blend's children must be listed at 0, 2, 3 and 4,
        // with no child at 1.
        Assert.Equal(new[] { 0f, 2f, 3f, 4f }, blend.Children.Select(c => c.Threshold));
    }
}
