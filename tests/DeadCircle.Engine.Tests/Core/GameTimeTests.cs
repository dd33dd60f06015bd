// The clocks: scaled and unscaled frame time, the fixed step and its catch-up cap, time scale, smoothing, audio, quit.
namespace DeadCircle.Engine.Tests.Core;

/// <summary>
/// Drives a headless host with chosen frame times and checks what the engine clock reports
/// afterwards. Three tests go through Counting, whose probe records the clock from inside each
/// fixed step, so they can compare the number and timing of steps with the frames that were run.
/// The others read the clock from outside or from probe hooks. Scaled time decides how many fixed
/// steps run, while unscaled time follows the raw frame time, so the tests keep checking the two
/// side by side.
/// </summary>
public sealed class GameTimeTests
{
    /// <summary>
    /// The returned list is empty at first and fills only while the host steps, because the probe
    /// adds to it from its fixed hook. Now and DeltaTime are read there, so they give the
    /// fixed-step values rather than the frame's.
    /// </summary>
    static (Hosting.HeadlessHost host, List<(double now, float dt)> steps) Counting(float frameTime)
    {
        var host = Kit.Host(frameTime);
        var steps = new List<(double, float)>();
        host.Probe("p").AtFixed = p => steps.Add((p.Time.Now, p.Time.DeltaTime));
        return (host, steps);
    }

    /// <summary>
    /// Total time divided by 0.02 gives the step count: 4 frames of 0.05 make 0.2 s and 10 steps,
    /// while 9 frames of 0.01 make 0.09 s, so 4 steps run and 0.01 s is carried over.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, 10)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.05f, 4, 10)]
    [InlineData(0.01f, 9, 4)]
    [InlineData(1f / 144f, 144, 50)]
    public void Fixed_steps_of_0_02_s_follow_the_frame_clock(float frameTime, int frames, int expectedSteps)
    {
        var (host, steps) = Counting(frameTime);
        host.Step(frames);
        Assert.Equal(expectedSteps, steps.Count);
        Assert.All(steps, s => Assert.Equal(0.02f, s.dt));
        // The first step already reads 0.02 rather than 0, so the fixed clock moves on before the
        // hooks run.
        for (int i = 0; i < steps.Count; i++) Assert.Equal(0.02 * (i + 1), steps[i].now, 5);
        var t = host.Engine.Time;
        // What remains after the steps is less than one step; the small negative bound only allows
        // for rounding.
        Assert.InRange(t.FrameNow - t.FixedNow, -1e-6, 0.02);
    }

    [Fact]
    public void Time_scale_scales_frame_time_and_fixed_steps_but_not_unscaled_or_audio_time()
    {
        var (host, steps) = Counting(0.02f);
        var t = host.Engine.Time;
        // Ten frames of 0.02 are 0.2 s unscaled but 0.1 s at half scale, which pays for 5 fixed
        // steps.
        t.TimeScale = 0.5f;
        host.Step(10);
        Assert.Equal(5, steps.Count);
        Assert.Equal(0.01f, t.DeltaTime, 6);
        Assert.Equal(0.1, t.FrameNow, 5);
        Assert.Equal(0.2, t.UnscaledNow, 5);
        Assert.Equal(0.02f, t.UnscaledDeltaTime);

        // With the scale at zero the frame clock holds at 0.1 and no fixed step is added, yet
        // unscaled time, audio time and the frame count go on: 20 frames of 0.02 make 0.4 s.
        t.TimeScale = 0;
        host.Step(10);
        Assert.Equal(5, steps.Count);
        Assert.Equal(0f, t.DeltaTime);
        Assert.Equal(0.1, t.FrameNow, 5);
        Assert.Equal(0.4, t.UnscaledNow, 5);
        Assert.Equal(0.4, t.AudioTime, 5);
        Assert.Equal(20, t.FrameCount);

        // A refused value must throw before it is stored, so the scale is still the 0 set earlier.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TimeScale = float.NaN);
        Assert.Equal(0f, t.TimeScale);
    }

    [Fact]
    public void Inside_a_fixed_step_delta_time_and_now_are_the_fixed_ones()
    {
        var host = Kit.Host(0.05f);
        var seen = new List<string>();
        var p = host.Probe("p");
        // Both hooks read the same properties, so any difference in the text comes from the engine
        // switching the clock between the fixed and the frame phase.
        p.AtFixed = q => seen.Add($"fixed {q.Time.DeltaTime:0.000} {q.Time.Now:0.000} {q.Time.InFixedStep}");
        p.AtFrame = q => seen.Add($"frame {q.Time.DeltaTime:0.000} {q.Time.Now:0.000} {q.Time.InFixedStep}");
        host.Step();
        // A frame of 0.05 holds two whole steps, at 0.02 and 0.04; the last 0.01 waits for a later
        // frame, and the frame hook then sees the full 0.05.
        Assert.Equal(new[] { "fixed 0.020 0.020 True", "fixed 0.020 0.040 True", "frame 0.050 0.050 False" }, seen);
    }

    [Fact]
    public void A_stall_is_cut_to_the_longest_frame_and_the_fixed_clock_does_not_fall_behind_for_good()
    {
        var (host, steps) = Counting(0.02f);
        var t = host.Engine.Time;
        host.Step(5);
        host.FrameTime = 2f; // a two-second hitch (a level load, a debugger)
        host.Step();
        // Only the scaled frame time is cut; the unscaled one still reports the whole 2 s.
        Assert.Equal(t.MaximumDeltaTime, t.FrameDeltaTime, 6);
        Assert.Equal(2f, t.UnscaledDeltaTime);
        Assert.Equal(5 + t.MaxFixedStepsPerFrame, steps.Count);

        host.FrameTime = 0.02f;
        host.Step(50);
        // After the backlog is dropped the fixed clock must still track the frame clock within one step,
        // or rules that compare times taken in fixed and per-frame steps drift apart with every hitch.
        Assert.InRange(t.FrameNow - t.FixedNow, -1e-6, 0.02);
        // Fifty ordinary frames add exactly fifty steps. Had the backlog been kept, further
        // catch-up steps would show up here.
        Assert.Equal(5 + t.MaxFixedStepsPerFrame + 50, steps.Count);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void A_nonsense_frame_time_counts_as_no_time(float dt)
    {
        // The value goes straight to the engine, not through the host's FrameTime. The clocks stay
        // at zero, but the frame is still counted.
        var host = Kit.Host();
        host.Engine.Step(dt);
        Assert.Equal(0, host.Engine.Time.FrameNow);
        Assert.Equal(0, host.Engine.Time.UnscaledNow);
        Assert.Equal(1, host.Engine.Time.FrameCount);
    }

    [Fact]
    public void Smoothed_frame_time_settles_on_a_steady_rate_and_damps_a_spike()
    {
        var host = Kit.Host(0.02f);
        var t = host.Engine.Time;
        host.Step(60);
        Assert.Equal(0.02f, t.SmoothDeltaTime, 5);
        host.FrameTime = 0.2f;
        host.Step();
        // One frame of 0.2 must lift the average above 0.02 but to no more than half the spike.
        Assert.InRange(t.SmoothDeltaTime, 0.021f, 0.1f);
        host.FrameTime = 0.02f;
        host.Step(60);
        Assert.Equal(0.02f, t.SmoothDeltaTime, 4);
    }

    [Fact]
    public void The_audio_clock_is_the_device_clock_when_there_is_one()
    {
        var host = Kit.Host();
        double device = 12.5;
        // The delegate is asked on every read, so changing the local to 13 shows at once without
        // another step, and a stopped time scale has no effect on it.
        host.Engine.Time.AudioClock = () => device;
        host.Engine.Time.TimeScale = 0;
        host.Step(3);
        Assert.Equal(12.5, host.Engine.Time.AudioTime);
        device = 13;
        Assert.Equal(13, host.Engine.Time.AudioTime);
    }

    [Fact]
    public void Quit_is_asked_for_and_a_stepping_host_stops_there()
    {
        var host = Kit.Host();
        // The condition given to StepUntil is never true, so only the quit in frame 7 can end the
        // run before the limit of 10. The count already reads 7 inside that frame's hook.
        host.Probe("p").AtFrame = p => { if (p.Time.FrameCount == 7) p.Engine.Quit(); };
        Assert.False(host.StepUntil(() => false, 10));
        Assert.True(host.Engine.QuitRequested);
        Assert.Equal(7, host.Frames);
    }
}
