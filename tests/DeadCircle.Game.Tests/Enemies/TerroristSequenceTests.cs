// Terrorist combat sequences: their timing, their loops, and their end at death or when the level is switched off.
using System.Numerics;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Terrorist;
using Kind = DeadCircle.Game.Enemies.Terrorist.TerroristController.Enemies;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// Alerts a soldier and follows his combat sequence in simulated time, through the animator flags,
/// the counters on his controller and the number of live sequences. Most tests start from Alerted,
/// then either collect the moments firing turns on and off with FireEdges or step with Until until
/// a state is reached or the time runs out. Times count from the alert, so nothing may be stepped
/// between it and the measurement. Bounds are widened by a frame or two because a change is only
/// seen once a frame has been stepped.
/// </summary>
public class TerroristSequenceTests
{
    /// <summary>
    /// One step at 60 frames a second, plus a sliver so that rounding in the summed times cannot
    /// push an edge past its bound.
    /// </summary>
    const double Frame = 1.0 / 60.0 + 1e-6;

    /// <summary>
    /// Setup has to be over before the alert, so the order of these calls matters. The seed drives
    /// the field's random choices, and the same seed repeats the same run.
    /// </summary>
    static (TerroristField, TerroristController) Alerted(TerroristInfo spec, int seed = 7)
    {
        var f = new TerroristField(new Vector3(0, 0, -15), seed);
        var t = f.Add(spec);
        f.SetUp();
        t.getAlert();
        return (f, t);
    }

    /// <summary>
    /// The lengths of the burst and of the crouch are drawn at random, so the ranges are tried with
    /// three seeds.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_ranger_fires_4_to_5_s_reloads_for_1_s_crouches_0_to_4_s_and_starts_over(int seed)
    {
        var (f, t) = Alerted(TerroristField.Spec(Kind.Ranger, Vector3.Zero), seed);
        // Long enough for a second burst at the slowest: 0.5 s to the first, 5 s of fire and a 5.5
        // s gap make 11 s. Otherwise on[1] would not exist.
        var (on, off) = f.FireEdges(t, 14);
        Assert.InRange(on[0], 0.5, 0.5 + 2 * Frame);
        Assert.Equal(TerroristController.Behave.StandingRoof, t.CurrentBehave);
        double burst = off[0] - on[0];
        Assert.InRange(burst, 4 - Frame, 5 + 2 * Frame);
        // Off for the 1 s reload, 0-4 s crouched, then 0.5 s before the next burst.
        double gap = on[1] - off[0];
        Assert.InRange(gap, 1.5 - Frame, 5.5 + 2 * Frame);
        Assert.True(t.ShotsFired > 0, "fired no bullet while IsShoot was on");
    }

    [Fact]
    public void A_chief_alternates_two_bursts_of_4_to_6_and_3_to_5_s()
    {
        var (f, t) = Alerted(TerroristField.Spec(Kind.Chief, Vector3.Zero));
        // The third burst starts at the latest after 0.5 + 6 + 5.5 + 5 + 4.5 = 21.5 s, inside the
        // 30 s watched.
        var (on, off) = f.FireEdges(t, 30);
        Assert.True(on.Count >= 3 && off.Count >= 2, $"bursts: {on.Count} on, {off.Count} off");
        Assert.InRange(off[0] - on[0], 4 - 2 * Frame, 6 + 2 * Frame);
        Assert.InRange(off[1] - on[1], 3 - 2 * Frame, 5 + 2 * Frame);
        // Between them: 1 s reload, 2-4 s crouched, 0.5 s standing up.
        Assert.InRange(on[1] - off[0], 3.5 - 2 * Frame, 5.5 + 2 * Frame);
        // And after the second: 1 s reload, 2-3 s crouched, 0.5 s.
        Assert.InRange(on[2] - off[1], 3.5 - 2 * Frame, 4.5 + 2 * Frame);
    }

    [Fact]
    public void A_soldier_advances_to_his_last_alert_point_then_fights_crouched_from_it()
    {
        var spec = TerroristField.Spec(Kind.Soldier, Vector3.Zero);
        spec.AlertPoints = [new Vector3(2, 0, -1), new Vector3(4, 0, -2)];
        spec.runSpeed = 4f;
        var (f, t) = Alerted(spec);
        f.Seconds(40);
        Assert.True(t.canCrouch, "never sent to the last alert point");
        // The index counts from 0, so 1 is the second and last of the two alert points.
        Assert.Equal(1, t.runningIndex);
        Assert.True(Vector3.Distance(t.Transform.Position, new Vector3(4, 0, -2)) < 1f, $"stands at {t.Transform.Position}");
    }

    [Fact]
    public void A_rocket_launcher_eases_its_pose_to_0_3_and_then_0_4()
    {
        var (f, t) = Alerted(TerroristField.Spec(Kind.rocketLauncher, Vector3.Zero));
        f.Seconds(4.3);
        Assert.Equal(0.5f, t.Anim!.GetFloat("StandingPose"));
        // The comparison is exact, so the easing has to finish on its target value; one that only
        // crept towards 0.3 would time out here.
        Assert.True(f.Field.Until(() => t.smoothDelta == 0.3f, 5), "never eased to 0.3");
        Assert.Equal(0.3f, t.Anim.GetFloat("StandingPose"));
        Assert.True(f.Field.Until(() => t.smoothDelta == 0.4f, 12), "never eased to 0.4");
        Assert.False(TerroristField.Shooting(t));
    }

    [Fact]
    public void Leaning_out_of_cover_takes_the_next_side_fires_and_reloads_after_a_clip()
    {
        // Both entries of each timing pair are equal, which leaves nothing to chance in the waits
        // below. In CoverInOut a 1 leans him out to the right and a 0 to the left, so he should go
        // right first.
        var spec = TerroristField.Spec(Kind.Tactical, Vector3.Zero);
        spec.isCoverInOut = true;
        spec.AlertDelayTime = false;
        spec.DontGoToAtack = true;
        spec.CoverInOut = [1, 0];
        spec.CoverDelay = [1, 1];
        spec.FireTime = [3, 3];
        spec.AttackDelay = [0, 0];
        spec.FireClipSize = 2;
        spec.fireRate = 0.5f;
        var (f, t) = Alerted(spec);
        // The first engagement (0.5 s + 3 s of fire), then the switch to leaning out.
        Assert.True(f.Field.Until(() => t.RunningBehaviour == nameof(TerroristController.TacticalCoverInOut), 8));
        Assert.True(t.Anim!.GetBool("isCoverRight"));
        Assert.False(t.Anim.GetBool("isCoverLeft"));
        // Just past the 1 s cover delay: he has left the right side and the count has moved on to
        // the next entry, the 0 for the left.
        f.Seconds(1.05);
        Assert.False(t.Anim.GetBool("isCoverRight"));
        Assert.Equal(1, t.coverCount);
        // Three seconds of fire at 0.5 s empty the two-round clip; the reload refills it after 2 s.
        Assert.True(f.Field.Until(() => t.FireBurst <= 0, 6), "never emptied the clip");
        Assert.True(f.Field.Until(() => t.FireBurst == 2, 8), "never reloaded");
        Assert.True(f.Field.Until(() => t.Anim.GetBool("isCoverLeft"), 4), "did not lean out to the other side next");
    }

    [Fact]
    public void A_tactical_soldier_whose_cover_is_out_of_reach_fights_on()
    {
        // The cover point lies inside a closed pen: the path ends short of it.
        var walls = new (Vector3, Vector3)[]
        {
            (new Vector3(8, 1, 4), new Vector3(6, 2, 0.4f)), (new Vector3(8, 1, 10), new Vector3(6, 2, 0.4f)),
            (new Vector3(5, 1, 7), new Vector3(0.4f, 2, 6)), (new Vector3(11, 1, 7), new Vector3(0.4f, 2, 6)),
        };
        var f = new TerroristField(new Vector3(0, 0, -15), 7, walls);
        var spec = TerroristField.Spec(Kind.Tactical, Vector3.Zero);
        spec.AlertDelayTime = false;
        spec.DontGoToAtack = true;
        spec.CoverPoints = [new Vector3(8, 0, 7)];
        spec.FireTime = [1, 2];
        spec.CoverDelay = [1, 2];
        spec.AttackDelay = [1, 2];
        spec.Hide_And_Fire = [0];
        var t = f.Add(spec);
        f.SetUp();
        t.getAlert();
        // Asking for two attacks as well as the counters at 0 shows that he went on fighting,
        // where a man still waiting to reach his cover would use up the 40 s.
        Assert.True(f.Field.Until(() => t.Hide_FireCount == 0 && t.up_down_index == 0 && t.AttackingCount >= 2, 40),
            $"stuck: attacks {t.AttackingCount}, mode {t.CurrentBehave}, waiting for cover {t.WaitForCoverDelay}");
    }

    [Fact]
    public void A_soldier_who_makes_no_headway_to_his_cover_gives_it_up_and_fights_from_where_he_is()
    {
        var spec = TerroristField.Spec(Kind.Tactical, Vector3.Zero);
        spec.AlertDelayTime = false;
        spec.DontGoToAtack = true;
        spec.CoverPoints = [new Vector3(10, 0, 10)];
        spec.Up_Down = [1, 0];
        spec.FireTime = [1, 2];
        var f = new TerroristField(new Vector3(0, 0, -15));
        var t = f.Add(spec);
        f.SetUp();
        // Held in place (a jam of bodies, a shut door): his agent cannot move him.
        t.runSpeed = 0f;
        t.getAlert();
        // He must first be seen waiting for cover, or the give-up below would prove nothing. Only
        // then does the next wait begin, with 2 s to spare over the limit.
        Assert.True(f.Field.Until(() => t.WaitForCoverDelay, 6), "never went for cover");
        Assert.True(f.Field.Until(() => t.up_down_index == 1, TerroristController.GiveUpAfter + 2), "waits for his cover for ever");
        Assert.False(t.WaitForCoverDelay);
        // Giving up moves him on as if he had arrived: he takes the first Up_Down entry, the 1,
        // and crouches where he stands.
        Assert.True(t.Anim!.GetBool("isCrouch"));
    }

    public static TheoryData<Kind> Fighting => new() { Kind.Chief, Kind.Commandor, Kind.Soldier, Kind.Ranger, Kind.rocketLauncher, Kind.Tactical, Kind.TacticalExpert };

    [Theory]
    [MemberData(nameof(Fighting))]
    public void The_fight_ends_at_death(Kind kind)
    {
        // One spec serves every kind in the list, so it carries alert, cover and moving points
        // together.
        var spec = TerroristField.Spec(kind, Vector3.Zero);
        spec.AlertPoints = [new Vector3(2, 0, -2)];
        spec.CoverPoints = [new Vector3(-2, 0, 2)];
        spec.MoveWhileFire = [new Vector3(1, 0, 0)];
        var (f, t) = Alerted(spec);
        f.Seconds(3);
        // Other sequences may be running besides his, so the count is taken as a baseline rather
        // than assumed to be 1.
        int running = f.LiveSequences;
        Assert.True(running >= 1);
        t.damageHit(500f, Vector3.UnitZ, new Vector3(0, 1, -15), null, true, false, false);
        Assert.True(t.dead);
        // Checked before another frame is stepped: the death itself stops his sequence, and only
        // his. The count is read again once he is removed, to show that the removal neither stops
        // another nor starts one.
        Assert.Equal(running - 1, f.LiveSequences);
        f.Seconds(1);
        Assert.True(t.IsRemoved);
        Assert.Equal(running - 1, f.LiveSequences);
        Assert.False(t.IsAnyCallPending());
    }

    [Fact]
    public void The_fight_stops_while_the_level_is_switched_off_and_resumes_after()
    {
        var f = new TerroristField(new Vector3(0, 0, -15));
        var level = f.Field.Scene.Create("Level 2-1");
        // He is made a child of the level object, so switching the level off switches him off with
        // it.
        var t = f.Add(TerroristField.Spec(Kind.Ranger, Vector3.Zero), level);
        f.SetUp();
        t.getAlert();
        // One second is past the 0.5 s lead-in, so he is already in his burst when the level goes
        // off.
        f.Seconds(1);
        int shots = t.ShotsFired;
        Assert.Equal(1, f.LiveSequences);
        level.SetActive(false);
        // The sequence is gone at once, without a frame being stepped, and the ten seconds that
        // follow must add no shot.
        Assert.Equal(0, f.LiveSequences);
        f.Seconds(10);
        Assert.Equal(shots, t.ShotsFired);
        level.SetActive(true);
        // Switching the level on is enough to start the fight again; no second alert is given.
        Assert.Equal(1, f.LiveSequences);
        Assert.Equal(nameof(TerroristController._standing_shooting), t.RunningBehaviour);
    }
}
