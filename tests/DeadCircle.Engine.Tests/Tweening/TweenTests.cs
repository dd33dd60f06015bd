// Tween timing, ease end points and overshoot, ping-pong legs, delays, time scale and killing by target.
using System.Numerics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Tweening;
using DeadCircle.Engine.UI;

namespace DeadCircle.Engine.Tests.Tweening;

/// <summary>
/// Checks tween behaviour by advancing a Tweener in small fixed frames and comparing the tweened UI
/// properties with values worked out by hand. Tests that build their own Tweener push it forward
/// through Run or Frame, while the time-scale test takes the engine's tweener and lets the host's
/// steps drive it. Tweens created without SetEase are expected to move linearly, and the midpoint
/// values rest on that. Easing curves and their names are also checked directly, with no tweener
/// involved. No state is shared between tests.
/// </summary>
public class TweenTests
{
    /// <summary>
    /// Plays time frame by frame instead of in one jump. Both arguments of Frame get the same dt,
    /// so scaled and unscaled time advance alike here.
    /// </summary>
    static void Run(Tweener t, float seconds, float dt = 0.05f)
    {
        // Rounded because a float quotient can land just under a whole number: truncating 0.45 /
        // 0.05 could give 8 frames instead of 9 and shift each later check.
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) t.Frame(dt, dt);
    }

    [Fact]
    public void Move_reaches_the_target_on_time_and_completes_once()
    {
        var t = new Tweener();
        var e = new UIElement { AnchoredPosition = new Vector2(0, 0) };
        int done = 0;
        var h = t.Move(e, new Vector2(100, -50), 1f).OnComplete(() => done++);
        Run(t, 0.5f);
        Assert.Equal(50f, e.AnchoredPosition.X, 3);
        Assert.Equal(-25f, e.AnchoredPosition.Y, 3);
        Assert.True(h.IsActive);
        // Now at 0.95 s, one frame short of the end, so a callback that fires early is caught.
        Run(t, 0.45f);
        Assert.Equal(0, done);
        Run(t, 0.05f);
        Assert.Equal(new Vector2(100, -50), e.AnchoredPosition);
        Assert.Equal(1, done);
        Assert.False(h.IsActive);
        // Extra time after the end shows that the callback does not repeat and that the finished
        // tween no longer counts as active.
        Run(t, 1f);
        Assert.Equal(1, done);
        Assert.Equal(0, t.ActiveCount);
    }

    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without editing a list.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Close to the end the curve must already be near 1, so one that only snaps to its target
        // at exactly t = 1 fails here.
        Assert.Equal(1f, Easing.Evaluate(ease, 0.99999f), 2);
        Assert.True(Easing.TryParse("ease" + ease, out var parsed) && parsed == ease);
    }

    [Theory]
    [InlineData(Ease.OutBack, 1.05f)]
    [InlineData(Ease.OutElastic, 1.05f)]
    public void Overshooting_eases_pass_the_target_and_settle_on_it(Ease ease, float atLeast)
    {
        float peak = 0f;
        for (int i = 1; i < 100; i++) peak = MathF.Max(peak, Easing.Evaluate(ease, i / 100f));
        Assert.True(peak >= atLeast, $"{ease} peaks at {peak}");

        // The pop-in of a HUD panel: scale 0 to 1 in 0.2 s overshoots, then lands exactly on 1.
        var t = new Tweener();
        var panel = new UIElement { Scale = Vector2.Zero };
        float maxScale = 0f;
        t.Scale(panel, Vector2.One, 0.2f).SetEase(ease);
        // Twenty frames of 0.01 s cover the 0.2 s. The peak is collected per frame because the
        // final scale alone would not show the overshoot.
        for (int i = 0; i < 20; i++) { t.Frame(0.01f, 0.01f); maxScale = MathF.Max(maxScale, panel.Scale.X); }
        Assert.True(maxScale > 1f);
        Assert.Equal(Vector2.One, panel.Scale);
    }

    [Theory]
    [InlineData("linear", Ease.Linear)]
    [InlineData("easeOutBack", Ease.OutBack)]
    [InlineData("EASEINOUTQUAD", Ease.InOutQuad)]
    [InlineData("outElastic", Ease.OutElastic)]
    public void Ease_names_from_content_parse(string name, Ease expected)
    {
        Assert.True(Easing.TryParse(name, out var ease));
        Assert.Equal(expected, ease);
    }

    /// <summary>
    /// The number matters because Enum.TryParse accepts numeric text, even for values the enum does
    /// not define; a parser resting on it alone would let "12" through.
    /// </summary>
    [Theory]
    [InlineData("pingPong")]
    [InlineData("")]
    [InlineData("ease")]
    [InlineData("12")]
    public void Unknown_ease_names_are_rejected(string name) => Assert.False(Easing.TryParse(name, out _));

    [Fact]
    public void Ping_pong_runs_its_legs_there_and_back_and_ends_where_it_started()
    {
        var t = new Tweener();
        var e = new UIElement { AnchoredPosition = new Vector2(0, 0) };
        bool done = false;
        // Four legs of 0.5 s last 2 s. The even count is what brings the element home; an odd one
        // would leave it at 100.
        t.Move(e, new Vector2(0, 100), 0.5f).SetLoops(4, LoopType.PingPong).OnComplete(() => done = true);
        Run(t, 0.25f);
        Assert.Equal(50f, e.AnchoredPosition.Y, 3);
        // 0.15 s into the second leg is 30 % of the way back: 100 - 30 = 70.
        Run(t, 0.4f);                                    // 0.65: on the way back
        Assert.Equal(70f, e.AnchoredPosition.Y, 3);
        Run(t, 0.6f);                                    // 1.25: third leg, going out again
        Assert.Equal(50f, e.AnchoredPosition.Y, 3);
        Assert.False(done);
        Run(t, 0.75f);
        Assert.True(done);
        Assert.Equal(0f, e.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Restart_loops_and_endless_loops()
    {
        var t = new Tweener();
        var img = new UIImage { FillAmount = 0f };
        // With a loop count of -1 the tween is still active after 2.5 s: two full laps, then half
        // of a third, which gives 0.5.
        t.Fill(img, 1f, 1f).SetLoops(-1);
        Run(t, 2.5f);
        Assert.Equal(0.5f, img.FillAmount, 3);
        Assert.Equal(1, t.ActiveCount);
    }

    [Fact]
    public void Delay_holds_the_tween_and_the_start_value_is_read_when_it_starts()
    {
        var t = new Tweener();
        var e = new UIElement { GroupAlpha = 1f };
        t.Alpha(e, 0f, 1f).SetDelay(0.5f);
        Run(t, 0.4f);
        Assert.Equal(1f, e.GroupAlpha);
        // Changed while the delay still runs. A start value captured at creation would make the
        // fade begin at 1 and give 0.9 below instead of 0.45.
        e.GroupAlpha = 0.5f;
        Run(t, 0.2f);                                    // 0.1 s into the fade from 0.5
        Assert.Equal(0.45f, e.GroupAlpha, 3);
        Run(t, 1f);
        Assert.Equal(0f, e.GroupAlpha);
    }

    [Fact]
    public void Scaled_tweens_stop_at_time_scale_zero_and_unscaled_ones_keep_going()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var t = Tweener.For(host.Engine);
        var hud = new UIElement();
        var pause = new UIElement();
        t.Move(hud, new Vector2(100, 0), 1f);
        t.Move(pause, new Vector2(100, 0), 1f).SetUnscaled();
        host.Engine.Time.TimeScale = 0f;
        // Five frames of 0.1 s are half of the 1 s move, hence 50 for the unscaled tween.
        host.Step(5);
        Assert.Equal(0f, hud.AnchoredPosition.X);
        Assert.Equal(50f, pause.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Kill_by_target_stops_or_completes_its_tweens_and_spares_the_others()
    {
        var t = new Tweener();
        var a = new UIElement();
        var b = new UIElement();
        int completed = 0;
        t.Move(a, new Vector2(10, 0), 1f).OnComplete(() => completed++);
        t.Rotate(a, 1f, 1f);
        t.Scale(b, new Vector2(2f), 1f);
        Run(t, 0.5f);
        // A plain kill freezes the element where it is, at 5 of 10, and skips the completion
        // callback.
        t.Kill(a);
        Run(t, 1f);
        Assert.Equal(5f, a.AnchoredPosition.X, 3);
        Assert.Equal(0, completed);
        Assert.Equal(new Vector2(2f), b.Scale);

        var key = new object();
        float value = 0f;
        // A value tween has no element, so the key object serves as the target to kill it by.
        t.Value(0f, 8f, 1f, v => value = v, key).OnComplete(() => completed++);
        Run(t, 0.25f);
        // Completing jumps from 2 straight to the end value 8 and runs the callback, with no
        // further frame needed.
        t.Kill(key, complete: true);
        Assert.Equal(8f, value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void RotateBy_turns_several_times_from_where_it_was()
    {
        var t = new Tweener();
        var e = new UIElement { Rotation = 0.5f };
        // Three full turns in 12 s. The angle must not be wrapped or shortened to the nearest
        // equivalent, so half time gives 0.5 + 3 pi.
        t.RotateBy(e, 6f * MathF.PI, 12f);
        Run(t, 6f, 0.5f);
        Assert.Equal(0.5f + 3f * MathF.PI, e.Rotation, 3);
        Run(t, 6f, 0.5f);
        Assert.Equal(0.5f + 6f * MathF.PI, e.Rotation, 3);
    }

    [Fact]
    public void Records_are_reused_after_a_tween_ends()
    {
        var t = new Tweener();
        var e = new UIElement();
        var first = t.Move(e, Vector2.One, 0.1f);
        Run(t, 0.2f);
        var second = t.Move(e, Vector2.Zero, 0.1f);
        Assert.False(first.IsActive);                    // a stale handle does not drive the reused record
        // Both calls go through the stale handle. Had they reached the reused record, the second
        // tween would be dead or waiting 10 s, and the checks below would fail.
        first.SetDelay(10f).Kill();
        Assert.True(second.IsActive);
        Run(t, 0.1f);
        Assert.Equal(Vector2.Zero, e.AnchoredPosition);
    }
}
