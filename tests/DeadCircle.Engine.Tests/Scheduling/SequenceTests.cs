// Timed sequences: when waits end, stopping (all, by name, by handle, by switching off), time scale 0 and errors.
using DeadCircle.Engine.Scheduling;
using DeadCircle.Engine.Tests.Core;

namespace DeadCircle.Engine.Tests.Scheduling;

/// <summary>
/// Drives the scheduler frame by frame through a test host and checks in which frame, and in what
/// order, sequences resume and end. The usual path is to start bodies that write "name@frame" into
/// a log, step the host, then compare the log with the expected entries. StartSequence runs a body
/// to its first wait at once, so a start before the first step is logged as frame 0. Soldier
/// supplies bodies that loop for ever or stop their siblings, and Blink one that can be started
/// again. LiveSequences is checked as well because a silent sequence may still be held by the
/// scheduler.
/// </summary>
public sealed class SequenceTests
{
    /// <summary>
    /// The expected frame is the wait divided by the frame time, rounded up, and at least 1: 0.1 /
    /// 0.03 is 3.33, which gives frame 4. The long rows matter because rounding errors add up over
    /// thousands of frames and could move the end by one frame.
    /// </summary>
    public static TheoryData<float, double, long> SecondWaits => new()
    {
        // frame time, wait, frame (counted from 1) in which the sequence resumes when started before the first frame
        { 0.03f, 0.1, 4 },       // 0.09 is short, 0.12 is the first frame after
        { 0.02f, 0.1, 5 },       // lands on a frame exactly
        { 1f / 60f, 1.0, 60 },
        { 0.02f, 10.0, 500 },    // ten seconds of 0.02 s frames, whose float sum falls a hair short of 10
        { 1f / 30f, 0.0, 1 },    // no wait still means the next frame
        { 0.5f, 0.2, 1 },
        { 0.02f, 120.0, 6000 },  // a long level timer
    };

    [Theory]
    [MemberData(nameof(SecondWaits))]
    public void A_wait_of_n_seconds_ends_in_the_first_frame_after_n_seconds(float frameTime, double seconds, long expected)
    {
        var host = Kit.Host(frameTime);
        var o = host.Quiet();
        var log = new List<string>();
        o.StartSequence(Kit.Steps(host.Engine, log, "s", Wait.Seconds(seconds)));
        Assert.Equal(new[] { "s@0" }, log); // ran to its first wait at once
        // The limit is five seconds beyond the wait, so a sequence that never resumes fails here
        // instead of stepping on for ever.
        Assert.True(host.StepUntil(() => log.Count == 2, seconds + 5));
        Assert.Equal($"s@{expected}", log[1]);
    }

    /// <summary>
    /// The start is made inside p's per-frame hook and runs to its first wait there, which is why
    /// s@2 stands between p.frame and p.late of frame 2.
    /// </summary>
    [Fact]
    public void Waits_started_mid_frame_count_from_that_frame_and_resume_after_its_per_frame_step()
    {
        var host = Kit.Host(0.1f);
        var log = new List<string>();
        var p = host.Probe("p", log);
        p.AtFrame = self =>
        {
            if (self.Time.FrameCount == 2) self.StartSequence(Kit.Steps(self.Engine, log, "s", Wait.Seconds(0.3), Wait.NextFrame));
        };
        host.Step(6);
        // Fixed-step entries are left out, since only the order of per-frame step, resume and late
        // step is compared.
        var fromStart = log.Where(l => !l.EndsWith("fixed")).ToList();
        // Started at 0.2 in frame 2; 0.5 is frame 5; the next-frame wait then ends in frame 6. Each resume sits
        // between the frame's per-frame step and its late step.
        Assert.Equal(new[]
        {
            "p.created", "p.enabled", "p.start", "p.frame", "p.late",
            "p.frame", "s@2", "p.late",
            "p.frame", "p.late",
            "p.frame", "p.late",
            "p.frame", "s@5", "p.late",
            "p.frame", "s@6", "p.late",
        }, fromStart);
    }

    /// <summary>
    /// Both waits end when open is true: Until waits for open, and While lasts as long as !open
    /// holds. One switch to true therefore ends the first wait in frame 4, and the second still
    /// needs frame 5 because each wait lasts into a later frame.
    /// </summary>
    [Fact]
    public void A_condition_is_checked_once_a_frame_from_the_next_frame_on()
    {
        var host = Kit.Host();
        var o = host.Quiet();
        var log = new List<string>();
        int checks = 0;
        bool open = true;
        o.StartSequence(Kit.Steps(host.Engine, log, "u", Wait.Until(() => { checks++; return open; }), Wait.While(() => !open)));
        Assert.Equal(0, checks); // true already, but a wait always lasts into a later frame
        open = false;
        host.Step(3);
        // Three frames with the condition false give exactly three calls, so it is neither polled
        // twice in a frame nor skipped.
        Assert.Equal(3, checks);
        Assert.Single(log);
        open = true;
        host.Step();
        Assert.Equal(new[] { "u@0", "u@4", }, log);
        host.Step();
        Assert.Equal(new[] { "u@0", "u@4", "u@5" }, log);
        Assert.Equal(0, host.Engine.Scheduler.LiveSequences);
    }

    /// <summary>
    /// The bodies of one Soldier share its Log, so the order of entries shows how their runs
    /// interleave.
    /// </summary>
    sealed class Soldier : Component
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Has no end of its own. Stopping it has to dispose the enumerator, which runs the finally
        /// block, so the "ended" entry shows that the body was closed and not merely dropped from
        /// the scheduler.
        /// </summary>
        public IEnumerator<Wait> Loop(string name)
        {
            try
            {
                while (true)
                {
                    Log.Add($"{name}@{Time.FrameCount}");
                    yield return Wait.NextFrame;
                }
            }
            finally { Log.Add($"{name} ended"); }
        }

        /// <summary>
        /// Calls stop-all from inside a running body. That body cannot be cut off in the middle of
        /// its own step, so it goes on to its next yield and is ended there; the last entry must
        /// never appear in a log.
        /// </summary>
        public IEnumerator<Wait> StopsAll()
        {
            Log.Add("asker before");
            yield return Wait.NextFrame;
            StopAllSequences();
            Log.Add("asker goes on to its wait");
            StartSequence(Loop("fresh"));
            yield return Wait.NextFrame;
            Log.Add("asker after its wait");
        }

        /// <summary>
        /// Starts Inner while its own step is still on the call stack, so the stop-all in Inner
        /// hits a body that is running but is not the innermost one.
        /// </summary>
        public IEnumerator<Wait> Outer()
        {
            StartSequence(Inner());
            Log.Add("outer goes on to its wait");
            yield return Wait.NextFrame;
            Log.Add("outer after its wait");
        }

        /// <summary>
        /// Finishes without any wait, so it is over by the time StartSequence returns to Outer. The
        /// fresh loop is started after the stop and must survive it.
        /// </summary>
        IEnumerator<Wait> Inner()
        {
            StopAllSequences();
            StartSequence(Loop("fresh"));
            yield break;
        }
    }

    /// <summary>
    /// In frame 1 "old" resumes first, having been started first. The asker then stops it, starts
    /// "fresh" and is ended at its own yield. The fresh loop logs frame 1 just once, because a
    /// sequence started during a frame gets its next turn in the following one.
    /// </summary>
    [Fact]
    public void Stop_all_ends_the_others_now_the_asker_at_its_next_wait_and_spares_sequences_started_after_it()
    {
        var host = Kit.Host();
        var s = host.Engine.Scenes.Active.Create("s").Add<Soldier>();
        s.StartSequence(s.Loop("old"));
        s.StartSequence(s.StopsAll());
        host.Step(3);
        Assert.Equal(new[]
        {
            "old@0", "asker before",
            "old@1", "old ended", "asker goes on to its wait", "fresh@1",
            "fresh@2", "fresh@3",
        }, s.Log);
        Assert.Equal(1, host.Engine.Scheduler.LiveSequences);
    }

    /// <summary>
    /// Inner runs wholly inside Outer's StartSequence call, so fresh@0 is logged before Outer
    /// reaches its wait. "outer after its wait" must be missing from the log.
    /// </summary>
    [Fact]
    public void Stop_all_from_a_sequence_started_inside_another_ends_the_outer_one_cleanly()
    {
        var host = Kit.Host();
        var s = host.Engine.Scenes.Active.Create("s").Add<Soldier>();
        s.StartSequence(s.Outer());
        host.Step(3);
        // The fresh loop must resume once a frame: the stopped outer sequence may not hand it a second turn.
        Assert.Equal(new[] { "fresh@0", "outer goes on to its wait", "fresh@1", "fresh@2", "fresh@3" }, s.Log);
        // Only the fresh loop is left; Outer and Inner must both have been released.
        Assert.Equal(1, host.Engine.Scheduler.LiveSequences);
    }

    /// <summary>
    /// Names are looked up per component: two sequences of s share "patrol" and both end, while the
    /// one called "patrol" on the other object keeps running.
    /// </summary>
    [Fact]
    public void Stop_by_name_and_by_handle_end_only_those_sequences()
    {
        var host = Kit.Host();
        var s = host.Engine.Scenes.Active.Create("s").Add<Soldier>();
        var other = host.Engine.Scenes.Active.Create("o").Add<Soldier>();
        s.StartSequence(s.Loop("a"), "patrol");
        s.StartSequence(s.Loop("b"), "patrol");
        var c = s.StartSequence(s.Loop("c"), "aim");
        var d = s.StartSequence(s.Loop("d"));
        other.StartSequence(other.Loop("x"), "patrol");
        s.StopSequence("patrol");
        Assert.Contains("a ended", s.Log);
        Assert.Contains("b ended", s.Log);
        Assert.True(c.IsRunning);
        s.StopSequence(d);
        Assert.False(d.IsRunning);
        d.Stop(); // a stale handle does nothing
        host.Step();
        // Of the four loops on s only c may resume: a and b were stopped by name, d by handle.
        Assert.Equal(new[] { "c@1" }, s.Log.Where(l => l.EndsWith("@1")));
        Assert.Contains("x@1", other.Log);

        // A handle stays stale when its node is reused by a later sequence.
        var e = s.StartSequence(s.Loop("e"));
        Assert.True(e.IsRunning);
        Assert.False(d.IsRunning);
    }

    public static TheoryData<string> Endings => new() { "switch object off", "switch parent off", "remove object", "remove component" };

    /// <summary>
    /// The owner sits under a parent so that it can also be switched off indirectly. Each ending
    /// must close the body, and switching on again must not bring it back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void Switching_off_or_removing_the_owner_ends_its_sequences_for_good(string how)
    {
        var host = Kit.Host();
        var parent = host.Engine.Scenes.Active.Create("parent");
        var obj = parent.CreateChild("s");
        var s = obj.Add<Soldier>();
        s.StartSequence(s.Loop("a"));
        host.Step();
        switch (how)
        {
            case "switch object off": obj.SetActive(false); break;
            case "switch parent off": parent.SetActive(false); break;
            case "remove object": obj.Remove(); break;
            case "remove component": obj.Remove(s); break;
        }
        host.Step();
        // Both objects are switched on whichever ending was used, so a sequence that was only
        // paused would now log again.
        obj.SetActive(true);
        parent.SetActive(true);
        host.Step(2);
        // The last entry must be the one from the finally block; any resume after it would have
        // added an "a@" line.
        Assert.Equal("a ended", s.Log[^1]);
        Assert.Equal(0, host.Engine.Scheduler.LiveSequences);
    }

    /// <summary>
    /// The body of an iterator does not begin until its first MoveNext, so a refused start leaves
    /// no "a@0", and the caller gets a handle that is not running instead of an exception.
    /// </summary>
    [Fact]
    public void A_sequence_asked_for_on_a_switched_off_object_does_not_run()
    {
        var host = Kit.Host();
        var obj = host.Engine.Scenes.Active.Create("s");
        var s = obj.Add<Soldier>();
        obj.SetActive(false);
        var h = s.StartSequence(s.Loop("a"));
        Assert.False(h.IsRunning);
        Assert.DoesNotContain(s.Log, l => l.StartsWith("a@"));
    }

    /// <summary>
    /// The frame count goes on rising while time stands still, so the first resumes are logged as
    /// frame 101. The 0.05 s wait has used none of the 100 frozen frames and still needs three
    /// moving ones, which gives sec@103.
    /// </summary>
    [Fact]
    public void Time_scale_zero_freezes_every_kind_of_wait_and_a_new_sequence_still_runs_to_its_first_wait()
    {
        var host = Kit.Host();
        var o = host.Quiet();
        var log = new List<string>();
        o.StartSequence(Kit.Steps(host.Engine, log, "sec", Wait.Seconds(0.05)));
        o.StartSequence(Kit.Steps(host.Engine, log, "next", Wait.NextFrame));
        o.StartSequence(Kit.Steps(host.Engine, log, "until", Wait.Until(() => true)));
        host.Engine.Time.TimeScale = 0;
        o.StartSequence(Kit.Steps(host.Engine, log, "frozen", Wait.NextFrame));
        host.Step(100);
        Assert.Equal(new[] { "sec@0", "next@0", "until@0", "frozen@0" }, log);

        host.Engine.Time.TimeScale = 1;
        host.Step(3);
        // Next-frame waits resume ahead of conditions within a frame: "frozen" was started after
        // "until" but comes before it in frame 101.
        Assert.Equal(new[] { "sec@0", "next@0", "until@0", "frozen@0", "next@101", "frozen@101", "until@101", "sec@103" }, log);
    }

    /// <summary>
    /// One sequence throws from its body and another from its wait condition, both in frame 1. With
    /// a handler set, neither error leaves Step, and each is reported together with the component
    /// that owns the sequence.
    /// </summary>
    [Fact]
    public void A_failing_sequence_is_reported_and_ended_while_the_rest_run_on()
    {
        var host = Kit.Host();
        var errors = new List<(Exception, Component?)>();
        host.Engine.ErrorHandler = (e, c) => errors.Add((e, c));
        var s = host.Engine.Scenes.Active.Create("s").Add<Soldier>();
        s.StartSequence(s.Loop("a"));
        s.StartSequence(Fails());
        s.StartSequence(Kit.After(Wait.Until(() => throw new InvalidOperationException("bad condition")), () => { }));
        host.Step(2);
        // The condition throws whenever it is checked, so a sequence kept alive after its failure
        // would add a third error in frame 2.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Same(s, e.Item2));
        Assert.Equal(new[] { "a@0", "a@1", "a@2" }, s.Log);
        Assert.Equal(1, host.Engine.Scheduler.LiveSequences);

        static IEnumerator<Wait> Fails()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// No handler is set here, so an error thrown in the first frame comes out of Step and cuts
    /// that frame short. Waits already taken up for that frame must be neither lost nor run twice.
    /// </summary>
    [Fact]
    public void An_error_that_escapes_a_frame_leaves_every_other_wait_intact()
    {
        var host = Kit.Host(0.1f);
        var log = new List<string>();
        var p = host.Probe("p");
        bool thrown = false;
        // Throws on the first check and then stays false, so its sequence would wait for ever if
        // it were kept. The live count of 0 at the end therefore shows that the failure ended it.
        bool Once()
        {
            if (thrown) return false;
            thrown = true;
            throw new InvalidOperationException("condition fails once");
        }
        p.StartSequence(Kit.Steps(host.Engine, log, "next", Wait.NextFrame, Wait.NextFrame));
        p.StartSequence(Kit.Steps(host.Engine, log, "until", Wait.Until(() => true)));
        p.StartSequence(Kit.After(Wait.Until(Once), () => log.Add("failed one resumed")));
        p.StartSequence(Kit.Steps(host.Engine, log, "later", Wait.Until(() => true)));
        // Asked in frame 1 and due in it, so held over to frame 2, while a call due a hair later fails.
        p.AtFrame = self => { if (self.Time.FrameCount == 1) self.StartSequence(Kit.Steps(host.Engine, log, "held", Wait.NextFrame)); };
        p.CallLater("fails", 0.10000005f, () => throw new InvalidOperationException("call fails"));

        // Assert.Throws accepts this exact type only, so a wrapped error would fail here. The
        // three steps that follow must not throw at all.
        Assert.Throws<InvalidOperationException>(() => host.Step());
        host.Step(3);
        Assert.Contains("next@2", log);
        Assert.Contains("until@1", log);
        // Any frame after the start will do, as this condition is queued behind the failing one
        // and the test does not fix when its turn comes.
        Assert.Contains(log, l => l.StartsWith("later@") && l != "later@0");
        Assert.Contains("held@2", log);
        Assert.DoesNotContain("failed one resumed", log);
        Assert.Equal(0, host.Engine.Scheduler.LiveSequences);
        Assert.Equal(0, host.Engine.Scheduler.LiveCalls);
    }

    /// <summary>
    /// The error leaves Step in frame 1, and the scheduler must have tidied up on the way out. The
    /// second half then starts in frame 1 and stops all in frame 2, which gives "a ended" and
    /// fresh@2.
    /// </summary>
    [Fact]
    public void A_body_that_fails_with_no_handler_ends_and_does_not_stay_marked_as_running()
    {
        var host = Kit.Host();
        var s = host.Engine.Scenes.Active.Create("s").Add<Soldier>();
        var h = s.StartSequence(FailsLater());
        Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.False(h.IsRunning);
        Assert.Equal(0, host.Engine.Scheduler.LiveSequences);
        // The scheduler must not still think the failed body is the one running: stop all from a fresh one works.
        s.StartSequence(s.Loop("a"));
        s.StartSequence(s.StopsAll());
        host.Step(2);
        Assert.Contains("a ended", s.Log);
        Assert.Contains("fresh@2", s.Log);

        static IEnumerator<Wait> FailsLater()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// NaN compares false with every number, so a test such as "time has reached the due time"
    /// would never come true and could block whatever is queued behind it. The body still logs
    /// nan@0, since it runs up to the bad wait before the error.
    /// </summary>
    [Fact]
    public void A_wait_of_nan_seconds_ends_that_sequence_with_an_error_and_holds_back_nothing_else()
    {
        var host = Kit.Host();
        var errors = new List<Exception>();
        host.Engine.ErrorHandler = (e, _) => errors.Add(e);
        var o = host.Quiet();
        var log = new List<string>();
        double zero = 0;
        o.StartSequence(Kit.Steps(host.Engine, log, "nan", Wait.Seconds(zero / zero)));
        o.StartSequence(Kit.Steps(host.Engine, log, "ok", Wait.Seconds(0.05), Wait.NextFrame));
        // A bad delay for a call is thrown straight at the caller and does not reach ErrorHandler,
        // so the error count below stays at one.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.CallLater("nan", float.NaN, () => { }));
        host.Step(5);
        Assert.Single(errors);
        Assert.Equal(new[] { "nan@0", "ok@0", "ok@3", "ok@4" }, log);
        Assert.False(o.IsAnyCallPending());
    }

    /// <summary>
    /// Stop-all disposes bodies one after another, and the finally block of the third calls
    /// StopSequence in the middle of that. The sibling it names may be ended already or still
    /// waiting, and both cases must work.
    /// </summary>
    [Fact]
    public void A_stopped_sequence_may_stop_its_siblings_from_its_finally_block()
    {
        var host = Kit.Host();
        var s = host.Engine.Scenes.Active.Create("s").Add<Soldier>();
        s.StartSequence(s.Loop("a"), "a");
        s.StartSequence(s.Loop("b"));
        s.StartSequence(StopsAOnTheWayOut(s));
        s.StopAllSequences();
        Assert.Contains("a ended", s.Log);
        Assert.Contains("b ended", s.Log);
        Assert.Equal(0, host.Engine.Scheduler.LiveSequences);

        // The five-second wait keeps the body inside its try block until it is stopped; a body
        // that had not entered the try would skip the finally.
        static IEnumerator<Wait> StopsAOnTheWayOut(Soldier s)
        {
            try { yield return Wait.Seconds(5); }
            finally { s.StopSequence("a"); }
        }
    }

    /// <summary>Two waits and a count of finished runs.</summary>
    sealed class Blink(List<string> log) : ReusableSequence
    {
        /// <summary>
        /// Goes up only when the last step is reached, so a stopped run is not counted.
        /// </summary>
        public int Runs;

        /// <summary>
        /// Step is the place to go on from and is moved before each return, so the next call enters
        /// the following case. After case 2 each call returns false until Restart. InUse is set
        /// here but never cleared here.
        /// </summary>
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0: InUse = true; log.Add("on"); Step = 1; Current = Wait.Seconds(0.1); return true;
                case 1: log.Add("off"); Step = 2; Current = Wait.NextFrame; return true;
                case 2: Runs++; Step = 3; return false;
                default: return false;
            }
        }
    }

    /// <summary>
    /// The same object is started three times, each time after the run before it has finished,
    /// which StepUntil waits for.
    /// </summary>
    [Fact]
    public void A_reusable_sequence_restarted_runs_again_from_its_first_step_and_a_start_costs_nothing()
    {
        var host = Kit.Host(0.05f);
        var o = host.Quiet();
        // The first step adds "on" inside the measured start. Three runs add six entries, so a
        // capacity of 8 keeps the list from growing and being counted as an allocation.
        var log = new List<string>(8);
        var blink = new Blink(log);
        o.ReserveSequences(1);
        for (int run = 1; run <= 3; run++)
        {
            blink.Restart();
            // Counts this thread's allocations only, so work on other threads does not disturb the
            // result. The lambda for StepUntil is created after the second reading.
            long before = GC.GetAllocatedBytesForCurrentThread();
            o.StartSequence(blink, "blink");
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(host.StepUntil(() => blink.Runs == run, 2));
            // The first start may size the scheduler's own lists; a restart after it allocates nothing.
            if (run > 1) Assert.Equal(0, bytes);
        }
        Assert.Equal(["on", "off", "on", "off", "on", "off"], log);
    }

    [Theory]
    [InlineData("ends")]
    [InlineData("stopped")]
    public void A_reusable_sequence_is_in_use_from_its_first_step_until_it_ends_or_is_stopped(string how)
    {
        // Owners that may start one again while it runs (a reload, a runner's dash) take another then; a run left
        // marked in use after a stop would make them build a new one every time.
        var host = Kit.Host(0.05f);
        var o = host.Quiet();
        var blink = new Blink([]);
        Assert.False(blink.InUse);
        o.StartSequence(blink, "blink");
        // True straight after the start because StartSequence has already run case 0.
        Assert.True(blink.InUse);
        // The stop comes during the 0.1 s wait, so cases 1 and 2 never run and the flag has to be
        // cleared by the stop itself.
        if (how == "stopped") o.StopSequence("blink");
        else Assert.True(host.StepUntil(() => blink.Runs == 1, 2));
        Assert.False(blink.InUse);
    }
}
