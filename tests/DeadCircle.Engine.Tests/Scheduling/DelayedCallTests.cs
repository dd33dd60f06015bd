// Delayed calls by name: timing, repeats, cancel and pending, queue order, owner removal, time scale 0.
using DeadCircle.Engine.Scheduling;
using DeadCircle.Engine.Tests.Core;

namespace DeadCircle.Engine.Tests.Scheduling;

/// <summary>
/// Schedules named calls on components, steps a host frame by frame and checks which frame they ran
/// in, in what order, and what is still pending. Calls and sequence waits are ordered together by
/// due time on the scaled clock, so some tests mix the two. The Scheduler's LiveCalls and
/// QueuedEntries show whether cancelled work is really let go. A second class runs random
/// operations beside a simple model and compares the two after every step.
/// </summary>
public sealed class DelayedCallTests
{
    /// <summary>
    /// A call runs in the first frame whose time has reached its due time: 0.1 s is frame 5 at 0.02
    /// s a frame, but frame 4 at 0.03 s, since three frames make just 0.09. Zero delay means the
    /// next frame, and zero repeat means the call runs once.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.1f, 0f, new long[] { 5 })]
    [InlineData(0.03f, 0.1f, 0f, new long[] { 4 })]
    [InlineData(0.02f, 0f, 0f, new long[] { 1 })]
    [InlineData(0.02f, 0.1f, 0.1f, new long[] { 5, 10, 15, 20 })]
    [InlineData(0.05f, 0f, 0.1f, new long[] { 1, 2, 4, 6 })]  // repeats count from when it was due: 0, 0.1, 0.2 ...
    [InlineData(0.05f, 0.1f, 0.01f, new long[] { 2, 3, 4, 5 })] // a repeat shorter than a frame runs once a frame
    public void A_call_runs_in_the_first_frame_after_its_delay_then_every_repeat(float frameTime, float delay, float repeat, long[] frames)
    {
        var host = Kit.Host(frameTime);
        var o = host.Quiet();
        var ran = new List<long>();
        o.CallLater("shoot", delay, () => ran.Add(host.Engine.Time.FrameCount), repeat);
        host.StepUntil(() => ran.Count == frames.Length, 5);
        Assert.Equal(frames, ran);
        // A one-shot is no longer pending once it has run, while a repeating call stays pending
        // for its next turn.
        Assert.Equal(repeat > 0, o.IsCallPending("shoot"));
    }

    [Fact]
    public void Pending_until_it_runs_then_not_and_a_call_runs_after_the_frames_per_frame_step()
    {
        var host = Kit.Host();
        var log = new List<string>();
        var p = host.Probe("p", log);
        p.CallLater("fire", 0.04f, () => log.Add("fire"));
        Assert.True(p.IsCallPending("fire"));
        Assert.True(p.IsAnyCallPending());
        Assert.False(p.IsCallPending("reload"));
        host.Step();
        // The call is due in the second frame, so the first frame's entries are dropped and the
        // log shows that one frame in full.
        log.Clear();
        host.Step();
        Assert.False(p.IsCallPending("fire"));
        Assert.False(p.IsAnyCallPending());
        // The position between p.frame and p.late is the rule: delayed calls see the frame's
        // update done, and late steps see what the calls did.
        Assert.Equal(new[] { "p.fixed", "p.frame", "fire", "p.late" }, log);
    }

    [Fact]
    public void Cancel_by_name_ends_every_call_of_that_name_on_that_component_only()
    {
        var host = Kit.Host();
        var a = host.Quiet("a");
        var b = host.Quiet("b");
        var ran = new List<string>();
        a.CallLater("alert", 0.1f, () => ran.Add("a.alert 1"));
        a.CallLater("alert", 0.2f, () => ran.Add("a.alert 2"));
        // Due at 0.1 and again at 0.2, so it runs twice within the 0.25 s stepped below.
        a.CallLater("hide", 0.1f, () => ran.Add("a.hide"), 0.1f);
        b.CallLater("alert", 0.1f, () => ran.Add("b.alert"));
        a.CancelCall("alert");
        Assert.False(a.IsCallPending("alert"));
        Assert.True(b.IsCallPending("alert"));
        host.StepSeconds(0.25);
        // a.hide and b.alert are both due at 0.1, and a.hide comes first because it was asked for
        // first.
        Assert.Equal(new[] { "a.hide", "b.alert", "a.hide" }, ran);

        a.CancelAllCalls();
        Assert.False(a.IsAnyCallPending());
        host.StepSeconds(1);
        Assert.Equal(3, ran.Count);
        // b's one-shot has run and a's calls are cancelled, so nothing may remain counted as live.
        Assert.Equal(0, host.Engine.Scheduler.LiveCalls);
    }

    [Fact]
    public void A_repeating_call_can_cancel_itself_and_a_call_can_schedule_its_successor_under_the_same_name()
    {
        var host = Kit.Host();
        var o = host.Quiet();
        int ticks = 0, chained = 0;
        // Cancels itself from inside its own third run, so the scheduler must not queue the next
        // repeat after the callback returns.
        o.CallLater("tick", 0.02f, () => { if (++ticks == 3) o.CancelCall("tick"); }, 0.02f);
        // The new call takes the name of the one still running; clearing that name after the
        // callback would lose the successor.
        void Chain() { if (++chained < 4) o.CallLater("chain", 0.02f, Chain); }
        o.CallLater("chain", 0.02f, Chain);
        host.Step(10);
        Assert.Equal(3, ticks);
        Assert.Equal(4, chained);
        Assert.False(o.IsAnyCallPending());
    }

    [Fact]
    public void Calls_due_in_one_frame_run_by_due_time_then_in_the_order_asked()
    {
        // A frame of 0.5 s is longer than all the delays below, so they fall due together and
        // order alone decides.
        var host = Kit.Host(0.5f);
        var o = host.Quiet();
        var log = new List<string>();
        o.CallLater("c", 0.3f, () => log.Add("c 0.3"));
        o.CallLater("a", 0.1f, () => log.Add("a 0.1"));
        o.CallLater("z", 0f, () => log.Add("z 0"));
        o.CallLater("b", 0.1f, () => log.Add("b 0.1"));
        // Sequence waits take their place among the calls by due time, so this one lands between
        // the 0.1 and 0.3 calls.
        o.StartSequence(Kit.After(Wait.Seconds(0.2), () => log.Add("seq 0.2")));
        o.StartSequence(Kit.After(Wait.NextFrame, () => log.Add("next 0")));
        o.CallLater("d", 0.1f, () => log.Add("d 0.1"));
        host.Step();
        // Equal due times keep the order of asking: z before next at 0, then a, b and d at 0.1.
        Assert.Equal(new[] { "z 0", "next 0", "a 0.1", "b 0.1", "d 0.1", "seq 0.2", "c 0.3" }, log);

        // The same holds for what is asked mid-game, after the clock has moved on.
        log.Clear();
        o.CallLater("late", 0.2f, () => log.Add("late 0.2"));
        // Due at once, like the zero-delay call asked for after it, so it runs before that one.
        o.StartSequence(Kit.After(Wait.NextFrame, () => log.Add("next")));
        o.CallLater("soon", 0.1f, () => log.Add("soon 0.1"));
        o.CallLater("now", 0f, () => log.Add("now"));
        host.Step();
        Assert.Equal(new[] { "next", "now", "soon 0.1", "late 0.2" }, log);
    }

    [Fact]
    public void Removing_the_owner_cancels_its_calls_and_none_can_be_asked_for_afterwards()
    {
        var host = Kit.Host();
        var o = host.Quiet();
        var ran = 0;
        o.CallLater("x", 0.1f, () => ran++, 0.1f);
        o.Owner.Remove();
        host.Step();
        Assert.False(o.IsAnyCallPending());
        // Asking on a removed component is quietly ignored: it neither throws nor leaves a live
        // call behind.
        o.CallLater("y", 0f, () => ran++);
        host.StepSeconds(1);
        Assert.Equal(0, ran);
        Assert.Equal(0, host.Engine.Scheduler.LiveCalls);
    }

    [Fact]
    public void Time_scale_zero_freezes_calls_and_scaled_time_decides_when_they_run()
    {
        var host = Kit.Host(0.1f);
        var o = host.Quiet();
        var ran = new List<long>();
        o.CallLater("x", 0.2f, () => ran.Add(host.Engine.Time.FrameCount));
        host.Step();
        host.Engine.Time.TimeScale = 0;
        // Frames go on being counted while time stands still, so the call made in frame 0 has used
        // 0.1 of its 0.2 s when frame 51 ends.
        host.Step(50);
        Assert.Empty(ran);
        Assert.True(o.IsCallPending("x"));
        host.Engine.Time.TimeScale = 0.5f;
        host.Step(); // 0.05 of scaled time per frame: 0.15 at frame 52, 0.2 at 53
        Assert.Empty(ran);
        host.Step();
        Assert.Equal(new long[] { 53 }, ran);
    }

    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(0f, 0f)] // asked for the next frame while time is frozen, so nothing is ever taken off
    public void Cancelled_and_stopped_waits_do_not_pile_up_in_the_queue(float delay, float timeScale)
    {
        // Each round leaves one cancelled call and one stopped wait, 20,000 in all, and none of
        // them comes due during the loop. The queue must therefore shed dead entries without
        // waiting for their time.
        var host = Kit.Host();
        var o = host.Quiet();
        host.Engine.Time.TimeScale = timeScale;
        for (int i = 0; i < 10_000; i++)
        {
            o.CallLater("hide", delay, () => { });
            o.CancelCall("hide");
            o.StartSequence(Kit.After(Wait.Seconds(delay), () => { }), "wait").Stop();
        }
        // One real call asked for last, to show that clearing out dead entries doesn't take a live
        // one with them.
        o.CallLater("alive", 60f, () => { });
        host.Step();
        Assert.True(host.Engine.Scheduler.QueuedEntries < 1_000, $"{host.Engine.Scheduler.QueuedEntries} entries queued for one live call");
        Assert.True(o.IsCallPending("alive"));
    }
}

/// <summary>
/// The model is a list of name, due frame and repeat for each owner. An operation is applied to the
/// scheduler and the model alike, and the two must then agree on what is pending. The callbacks do
/// nothing, since running order is covered elsewhere.
/// </summary>
public sealed class DelayedCallBookkeepingTests
{
    // Schedules, cancels, repeats and runs calls on a few owners at random and checks, after every operation, that
    // what each owner says is pending is what a plain model of the calls says.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Pending_calls_stay_right_through_any_mix_of_schedules_cancels_and_runs(int seed)
    {
        var host = Kit.Host(0.02f);
        var owners = Enumerable.Range(0, 4).Select(i => host.Quiet($"o{i}")).ToList();
        var names = new[] { "a", "b", "c" };
        // name -> (due frame, repeat frames) per owner; a one-shot leaves the model when it runs
        var model = owners.Select(_ => new List<(string Name, long Due, long Repeat)>()).ToList();
        // The seed fixes the sequence of operations, so a failing case can be run again just as it
        // was.
        var random = new Random(seed);
        for (int op = 0; op < 600; op++)
        {
            int o = random.Next(owners.Count);
            string name = names[random.Next(names.Length)];
            // Of five equal chances two schedule, one cancels by name, one clears an owner but
            // just a quarter of the time, and one steps a frame. Calls thus build up faster than
            // they are wiped out.
            switch (random.Next(5))
            {
                case 0:
                case 1:
                    int frames = random.Next(1, 6);
                    bool repeat = random.Next(4) == 0;
                    int k = o;
                    // The 0.001 s taken off keeps rounding from pushing a call into the next
                    // frame: three frames give 0.059, which frame 2 at 0.04 hasn't reached and
                    // frame 3 at 0.06 has.
                    owners[o].CallLater(name, frames * 0.02f - 0.001f, () => { }, repeat ? 0.02f * frames - 0.001f : 0f);
                    model[o].Add((name, host.Engine.Time.FrameCount + frames, repeat ? frames : 0));
                    break;
                case 2:
                    owners[o].CancelCall(name);
                    model[o].RemoveAll(c => c.Name == name);
                    break;
                case 3:
                    if (random.Next(4) == 0) { owners[o].CancelAllCalls(); model[o].Clear(); }
                    break;
                default:
                    host.Step();
                    long now = host.Engine.Time.FrameCount;
                    // A step moves time for all the owners, so their models are all trimmed.
                    // Repeating calls stay in the model until they are cancelled.
                    foreach (var m in model) m.RemoveAll(c => c.Repeat == 0 && c.Due <= now);
                    break;
            }
            // Looks at all the owners and names, not just the one touched, so a cancel that
            // reached a different owner would show at once.
            for (int i = 0; i < owners.Count; i++)
            {
                Assert.Equal(model[i].Count > 0, owners[i].IsAnyCallPending());
                foreach (var n in names) Assert.Equal(model[i].Any(c => c.Name == n), owners[i].IsCallPending(n));
            }
        }
    }
}
