// The rocket launcher's rocket: launched from the firing pose, it goes off on what it strikes through the grenade's
// blast, hurts the player in reach unless a wall stands between, spares the soldiers and goes back to its pool.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Enemies.Effects;
using DeadCircle.Game.Enemies.Terrorist;
using DeadCircle.Game.Player;
using DeadCircle.Game.Weapons;
using Kind = DeadCircle.Game.Enemies.Terrorist.TerroristController.Enemies;

namespace DeadCircle.Game.Tests.Enemies;

public class TerroristRocketTests
{
    static FPSPlayer Health(TerroristField f) => f.Field.Player!.Add(new FPSPlayer { hitPoints = 100f });

    static Quaternion Towards(Vector3 from, Vector3 to) => MathUtil.LookRotation(Vector3.Normalize(to - from), Vector3.UnitY);

    [Fact]
    public void An_alerted_launcher_fires_from_his_firing_pose_and_the_blast_beside_the_player_hurts_him_once()
    {
        var f = new TerroristField(new Vector3(0, 0, -15));
        var hp = Health(f);
        var t = f.Add(TerroristField.Spec(Kind.rocketLauncher, Vector3.Zero));
        f.SetUp();
        t.getAlert();
        // stand, reload 3 s, shoulder, 3-4 s, the firing pose: not before 7 s
        f.Seconds(7);
        Assert.Equal(0, t.RocketsFired);
        f.Seconds(2.5);
        Assert.Equal(1, t.RocketsFired);
        f.Seconds(1.5);
        Assert.InRange(hp.hitPoints, 1f, 99f);
        // a rocket is not a rifle: the launcher never fires bullets
        Assert.Equal(0, t.ShotsFired);
        f.Seconds(3);
        Assert.Equal(0, GamePools.For(f.Engine).InUseCount(Rocket.PoolSlot));
    }

    [Theory]
    [InlineData("open ground", true)]
    [InlineData("wall between", false)]
    public void A_rocket_striking_near_the_player_hurts_him_only_with_nothing_solid_between(string where, bool hurt)
    {
        var walls = where == "wall between" ? new[] { (new Vector3(0, 1.5f, -13f), new Vector3(8, 3, 0.4f)) } : [];
        var f = new TerroristField(new Vector3(0, 0, -15), 7, walls);
        var hp = Health(f);
        // A rifleman beside the player: an enemy rocket does not kill its own side.
        var friend = f.Add(TerroristField.Spec(Kind.Ranger, new Vector3(1.2f, 0, -14f)));
        f.SetUp();
        var from = new Vector3(0, 1.5f, 0);
        // At the ground 1.5 m in front of him (or at the wall there).
        var r = Rocket.Fire(f.Engine, from, Towards(from, new Vector3(0, 0.2f, -13.6f)), null)!;
        f.Seconds(1.5);
        Assert.False(r.Flying);
        Assert.True(r.Blast!.audioPlayed, "the rocket never went off");
        if (hurt) Assert.InRange(hp.hitPoints, 1f, 95f);
        else Assert.Equal(100f, hp.hitPoints);
        Assert.Equal(friend.totalhealth, friend.Health);
        Assert.False(friend.IsAlerted);
    }

    [Fact]
    public void A_rocket_that_strikes_nothing_goes_off_at_the_end_of_its_flight_and_is_used_again()
    {
        var f = new TerroristField(new Vector3(0, 0, -15));
        var hp = Health(f);
        var from = new Vector3(0, 1.5f, 0);
        var first = Rocket.Fire(f.Engine, from, Towards(from, new Vector3(0, 30f, 60f)), null)!;
        f.Seconds(3.5);
        Assert.True(first.Flying);
        f.Seconds(4);
        Assert.False(first.Owner.ActiveSelf);
        Assert.Equal(100f, hp.hitPoints);
        var again = Rocket.Fire(f.Engine, from, Towards(from, new Vector3(0, 0.2f, -14f)), null)!;
        Assert.True(again.Owner.ActiveSelf && again.Flying);
        f.Seconds(1.5);
        Assert.True(hp.hitPoints < 100f);
    }

    // The player's eye 1.6 m over his feet at z -15, the launcher's muzzle 15 m off at head height.
    [Theory]
    [InlineData("coming at the eye", 0f, false, 1)]
    [InlineData("eye turned away", 180f, false, 0)]
    [InlineData("eye turned aside", 70f, false, 0)]
    [InlineData("a wall between", 0f, true, 0)]
    public void A_rocket_is_reported_in_view_once_out_of_the_tube_inside_the_eye_s_picture_and_unhidden(string what, float turn, bool wall, int lines)
    {
        var walls = wall ? new[] { (new Vector3(0, 1.5f, -12f), new Vector3(8, 3, 0.4f)) } : [];
        var f = new TerroristField(new Vector3(0, 0, -15), 7, walls);
        var writer = new StringWriter();
        using var capture = GameLog.CaptureFlow(writer);
        CombatMarkers.Attach(f.Engine);
        var eyeAt = new Vector3(0, 1.6f, -15f);
        var muzzle = new Vector3(0, 1.6f, 0f);
        var eye = f.Engine.Scenes.Active.Create("Eye");
        eye.Transform.Position = eyeAt;
        eye.Transform.Rotation = Towards(eyeAt, muzzle) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        eye.Add(new Camera());
        f.SetUp();
        int Seen() => writer.ToString().Split('\n', StringSplitOptions.TrimEntries).Count(l => l == CombatMarkers.RocketInView);

        // At the ground a metre and a half in front of him, where it ends: never behind an eye turned away.
        var aim = new Vector3(0, 0, -13.5f);
        var r = Rocket.Fire(f.Engine, muzzle, Towards(muzzle, aim), null)!;
        f.Seconds(1 / 60.0);
        Assert.True(r.Flying && r.Flown < Rocket.SeenAfter, $"{what}: {r.Flown:0.0} m flown in the first frame");
        Assert.Equal(0, Seen());
        f.Seconds(0.35);
        Assert.True(r.Flying, $"{what}: the rocket went off before it was {Rocket.SeenAfter} m out");
        Assert.Equal(lines, Seen());
        f.Seconds(1.5);
        // Once for the rocket, not a line a frame; the next rocket is a new sighting.
        Assert.Equal(lines, Seen());
        if (lines == 0) return;
        Rocket.Fire(f.Engine, muzzle, Towards(muzzle, aim), null);
        f.Seconds(0.35);
        Assert.Equal(2, Seen());
    }
}
