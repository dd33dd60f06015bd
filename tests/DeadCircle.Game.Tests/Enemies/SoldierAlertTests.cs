// Detection by the sphere, delayed alerts, and alert spreading from soldier to soldier as far as alertsOthers allows.
using System.Numerics;
using DeadCircle.Game.Enemies.Patrol;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// Each test sets up its own field of standing soldiers whose range is the radius of their
/// detection sphere. An alert is then raised by the player's presence, a timer, a hit or a direct
/// AlertNow call, and the simulation is stepped so that spheres can meet and pass it on. Distances
/// are chosen around the sum of the two radii involved.
/// </summary>
public class SoldierAlertTests
{
    [Theory]
    [InlineData(4f, true)]      // inside the 6 m sphere
    [InlineData(8f, false)]     // outside it
    public void Player_inside_the_detection_sphere_alerts_the_soldier(float distance, bool alerted)
    {
        var field = new SoldierField();
        var enemy = field.Add(SoldierField.Stander(Vector3.Zero, range: 6f));
        field.AddPlayer(new Vector3(distance, 0, 0));
        field.Seconds(0.5);
        Assert.Equal(alerted, enemy.Alerted);
        // statusAlert() has to agree with the Alerted property in both the calm and the alerted
        // case.
        Assert.Equal(alerted, enemy.statusAlert());
    }

    [Fact]
    public void Player_walking_into_the_sphere_is_detected_when_he_enters()
    {
        var field = new SoldierField();
        var enemy = field.Add(SoldierField.Stander(Vector3.Zero, range: 6f));
        var player = field.AddPlayer(new Vector3(12, 0, 0));
        field.Seconds(0.5);
        Assert.False(enemy.Alerted);
        // Each frame brings him 0.1 m closer, so contact at 6.4 m comes after about 56 frames. The
        // cap of 120 frames ends the loop at the soldier's own position if nothing notices him.
        for (int i = 0; i < 120 && !enemy.Alerted; i++)
        {
            player.Transform.Position -= new Vector3(0.1f, 0, 0);
            field.Frames(1);
        }
        Assert.True(enemy.Alerted);
        // The sphere reaches 6 m from the detector plus the player's 0.4 m radius.
        Assert.InRange(player.Transform.Position.X, 5.5f, 6.6f);
    }

    [Fact]
    public void The_sphere_hears_through_walls_as_it_has_no_line_of_sight()
    {
        // The wall is 3 m high and 6 m wide and stands halfway between the soldier and the player,
        // hiding one from the other completely.
        var field = new SoldierField(walls: (new Vector3(2, 1.5f, 0), new Vector3(0.4f, 3f, 6f)));
        var enemy = field.Add(SoldierField.Stander(Vector3.Zero, range: 6f));
        field.AddPlayer(new Vector3(4, 0, 0));
        field.Seconds(0.5);
        Assert.True(enemy.Alerted);
    }

    [Fact]
    public void A_soldier_that_cannot_detect_the_player_ignores_him_inside_its_sphere()
    {
        var field = new SoldierField();
        var spec = SoldierField.Stander(Vector3.Zero, range: 6f);
        // At 2 m he is deep inside the 6 m sphere, so the flag alone keeps the soldier calm.
        spec.canDetectPlayer = false;
        var enemy = field.Add(spec);
        field.AddPlayer(new Vector3(2, 0, 0));
        field.Seconds(1);
        Assert.False(enemy.Alerted);
    }

    [Fact]
    public void Delayed_alert_comes_after_its_time()
    {
        var field = new SoldierField();
        var spec = SoldierField.Stander(Vector3.Zero, range: 2f);
        // There is no player in this field, so the timer is the sole cause of the alert. The
        // checks fall at 1.4 and 1.6 s, on either side of it.
        spec.alertAfter = 1.5f;
        var enemy = field.Add(spec);
        field.Seconds(1.4);
        Assert.False(enemy.Alerted);
        field.Seconds(0.2);
        Assert.True(enemy.Alerted);
    }

    // A 3 m sphere meets a neighbour's 3 m sphere (its "NPC" collider) when they stand less than 6 m apart.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Alert_spreads_through_neighbours_and_stops_where_alertsOthers_is_off(bool middleAlerts, bool lastAlerted)
    {
        // Neighbours along the chain stand 5 m apart, within reach of each other. First and last
        // are 10 m apart, so the alert can reach the last soldier just through the middle one. The
        // fourth stands 12 m from the first, out of reach.
        var field = new SoldierField();
        var first = field.Add(SoldierField.Stander(new Vector3(0, 0, 0), range: 3f));
        var middleSpec = SoldierField.Stander(new Vector3(5, 0, 0), range: 3f);
        middleSpec.alertsOthers = middleAlerts;
        var middle = field.Add(middleSpec);
        var last = field.Add(SoldierField.Stander(new Vector3(10, 0, 0), range: 3f));
        var far = field.Add(SoldierField.Stander(new Vector3(-12, 0, 0), range: 3f));
        field.Seconds(0.5);
        // Overlapping spheres must not raise an alert by themselves while everyone is calm.
        Assert.False(first.Alerted || middle.Alerted || last.Alerted);

        first.AlertNow();
        field.Seconds(0.5);
        // Expected in both rows, since alertsOthers governs passing an alert on and not receiving
        // one.
        Assert.True(middle.Alerted);
        Assert.Equal(lastAlerted, last.Alerted);
        Assert.False(far.Alerted);
    }

    [Fact]
    public void A_soldier_that_may_not_alert_others_keeps_its_neighbours_calm()
    {
        var field = new SoldierField();
        var spec = SoldierField.Stander(Vector3.Zero, range: 3f);
        spec.alertsOthers = false;
        var quiet = field.Add(spec);
        // At 4 m the spheres overlap, so distance cannot be what keeps the neighbour calm.
        var neighbour = field.Add(SoldierField.Stander(new Vector3(4, 0, 0), range: 3f));
        field.Seconds(0.3);
        quiet.AlertNow();
        field.Seconds(1);
        Assert.True(quiet.Alerted);
        Assert.False(neighbour.Alerted);
    }

    [Fact]
    public void Damage_alerts_the_soldier_it_hits()
    {
        var field = new SoldierField();
        var enemy = field.Add(SoldierField.Stander(Vector3.Zero, range: 3f));
        field.Frames(2);
        SoldierField.Entry(enemy, "mixamorig:Spine").ApplyDamage(10, default, default, null, true, false, false);
        // No frame is stepped after the hit, so the alert has to be raised within ApplyDamage
        // itself.
        Assert.True(enemy.Alerted);
    }

    [Fact]
    public void Normal_state_calms_the_soldier_and_closes_its_sphere()
    {
        var field = new SoldierField();
        var enemy = field.Add(SoldierField.Stander(Vector3.Zero, range: 6f));
        field.Frames(2);
        // Called before the player arrives. He then appears 2 m away, well inside the former 6 m
        // reach, and must go unnoticed.
        enemy.setNormalState();
        field.AddPlayer(new Vector3(2, 0, 0));
        field.Seconds(0.5);
        Assert.False(enemy.Alerted);
        Assert.Equal(ShipEnemy.AlertBehaviour.CHANGE_POSITIONS, enemy.AlertMotions);
    }
}
