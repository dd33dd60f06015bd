// Named clips of the view models and camera: cross-fade, rewind, backwards play, jumping to the end.
using System.Numerics;
using DeadCircle.Engine.Animation;

namespace DeadCircle.Engine.Tests.Animation;

/// <summary>
/// Checks how a ClipPlayer turns named clips into weights, times and bone positions. Each test
/// takes a fresh player from Player(), starts clips by name, steps it by chosen seconds and reads
/// back the clip's state or, through Pos, the bone. Poses are read after a Step, so a time set by
/// hand needs one too, even of length zero.
/// </summary>
public class ClipPlayerTests
{
    static readonly SkeletonDefinition Rig = new([("Weapon", -1, BonePose.Identity)]);

    /// <summary>
    /// Fire moves the bone along Z from 1 to 2 in 0.2 s and Reload along Y from 0 to -1 in 1 s, so
    /// a position shows which clip made it and how far it had run.
    /// </summary>
    static ClipPlayer Player()
    {
        var p = new ClipPlayer(new Skeleton(Rig));
        p.Add(AnimationClip.Create("Neutral", Rig, 1f, true).Position("Weapon", 0f, Vector3.Zero).Build());
        p.Add(AnimationClip.Create("Fire", Rig, 0.2f, false)
            .Position("Weapon", 0f, new Vector3(0, 0, 1)).Position("Weapon", 0.2f, new Vector3(0, 0, 2)).Build());
        p.Add(AnimationClip.Create("Reload", Rig, 1f, false)
            .Position("Weapon", 0f, new Vector3(0, 0, 0)).Position("Weapon", 1f, new Vector3(0, -1, 0))
            .Event("MagOut", 0.5f).Build());
        return p;
    }

    /// <summary>
    /// The rig has one bone, so index 0 is the one the clips move.
    /// </summary>
    static Vector3 Pos(ClipPlayer p) => p.Skeleton.LocalPose[0].Position;

    [Fact]
    public void Cross_fade_moves_weight_linearly_and_stops_the_faded_clip()
    {
        var p = Player();
        p.Play("Neutral");
        p.CrossFade("Fire", 0.1f);
        p.Step(0.05f);
        Assert.Equal(0.5f, p["Fire"]!.Weight, 3);
        Assert.Equal(0.5f, p["Neutral"]!.Weight, 3);
        // 0.05 + 0.06 s overshoots the 0.1 s fade, so the weight has to stop at exactly 1.
        p.Step(0.06f);
        Assert.Equal(1f, p["Fire"]!.Weight);
        Assert.False(p["Neutral"]!.Enabled);
    }

    [Fact]
    public void Rewound_clip_replays_from_its_start()
    {
        var p = Player();
        p.Play("Fire");
        p.Step(0.3f);
        Assert.False(p.IsPlaying("Fire"));
        Assert.Equal(2f, Pos(p).Z, 4);        // one-shot holds its last pose

        p.Rewind("Fire");
        p.CrossFade("Fire", 0.35f);
        Assert.True(p.IsPlaying("Fire"));
        p.Step(0.1f);
        // 0.1 s is half of Fire, so Z is 1 + 0.5; the longer 0.35 s fade does not pull the pose
        // away from that.
        Assert.Equal(1.5f, Pos(p).Z, 3);
    }

    [Fact]
    public void Negative_speed_plays_backwards_and_events_still_fire_once()
    {
        var p = Player();
        int magOut = 0;
        p.Events.Bind("MagOut", () => magOut++);
        p.Play("Reload");
        p.Step(0.75f);
        Assert.Equal(1, magOut);

        p["Reload"]!.Speed = -1.5f;            // an abandoned reload runs back
        // -1.5 x 0.2 s takes the time from 0.75 back to 0.45, across the event at 0.5, which
        // raises the count to 2.
        p.Step(0.2f);
        Assert.Equal(0.45f, p["Reload"]!.Time, 3);
        Assert.Equal(2, magOut);
        // Unclamped this would reach 0.45 - 1.5 = -1.05; the time is held at 0 and the clip stops
        // there.
        p.Step(1f);
        Assert.Equal(0f, p["Reload"]!.Time);
        Assert.False(p.IsPlaying("Reload"));
        Assert.Equal(2, magOut);
    }

    [Fact]
    public void Setting_normalised_time_to_one_jumps_to_the_end_pose()
    {
        var p = Player();
        p.Play("Reload");
        p["Reload"]!.NormalizedTime = 1f;
        p.Step(0f);
        Assert.Equal(-1f, Pos(p).Y, 4);
        Assert.False(p.IsPlaying("Reload"));
    }

    [Fact]
    public void A_clip_that_played_out_starts_over_but_one_put_at_its_end_stays_there()
    {
        var p = Player();
        p.Play("Fire");
        p.Step(0.3f);
        p.CrossFade("Fire", 0.1f);
        Assert.True(p.IsPlaying("Fire"));
        Assert.Equal(0f, p["Fire"]!.Time);

        p.Play("Reload");
        p["Reload"]!.NormalizedTime = 1f;             // a sprint pose "set to its end"
        // Fire above ran out by stepping and restarted at 0; here the end was set by hand, so the
        // same call must keep it.
        p.CrossFade("Reload", 0.1f);
        p.Step(0.05f);
        Assert.Equal(1f, p["Reload"]!.NormalizedTime);

        p.Stop("Reload");
        Assert.Equal(0f, p["Reload"]!.Time);
    }

    [Fact]
    public void Missing_clip_names_do_nothing()
    {
        var p = Player();
        p.CrossFade("CameraReloadSingle", 0.35f);
        p.Rewind("CameraReloadSingle");
        Assert.Null(p["CameraReloadSingle"]);
        Assert.False(p.IsAnyPlaying);
    }
}
