// HUD element animations: the slide-in (and its ping-pong), the three-turn spin, the rising notice, the store notice.
using System.Numerics;
using DeadCircle.Engine.Storage;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay.Hud;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Checks the timing of HUD animations by stepping a headless game and sampling positions, angles
/// and visibility at chosen moments. Start boots a level with one soldier, and Element adds a
/// throwaway element with its own animation controller to the live canvas. The slide, ping-pong and
/// spin tests share its 0.2 s wait and 0.5 s leg, while the notice tests use the HUD's real
/// elements. Sample times sit a little before or after each boundary, so changing a duration means
/// changing them too.
/// </summary>
public sealed class HudAnimationTests
{
    static GameplayRun Start(IStoredSettings? store = null) =>
        GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1), store);

    /// <summary>
    /// The caller's setup runs before the controller is enabled, so its choice of type or rotation
    /// is in place when the animation begins. Enabling comes last, after the target and owner are
    /// set.
    /// </summary>
    static (UIElement rect, UIElementAnimationController anim) Element(GameplayRun run, Action<UIElementAnimationController> setup)
    {
        var rect = run.Boot.Canvas!.Add(new UIElement("TestElement"));
        var o = run.Boot.Gameplay!.Hud.CanvasRoot.CreateChild("TestElement");
        var anim = new UIElementAnimationController { target = rect, startPos = new Vector3(-300, 0, 0), moveToPos = new Vector3(0, 0, 0), speed = 0.5f, startWait = 0.2f };
        setup(anim);
        anim.Enabled = false;
        o.Add(anim);
        anim.Enabled = true;
        return (rect, anim);
    }

    [Fact]
    public void Slide_starts_at_its_start_position_waits_then_arrives()
    {
        using var run = Start();
        var (rect, _) = Element(run, a => a.type = AnimationEase.OutQuad);
        Assert.Equal(new Vector2(-300, 0), rect.AnchoredPosition);
        run.Seconds(0.15);
        Assert.Equal(new Vector2(-300, 0), rect.AnchoredPosition);
        // 0.45 s in all, less the 0.2 s wait, is half way through the 0.5 s slide, so the element
        // must be strictly between its ends.
        run.Seconds(0.3);
        Assert.InRange(rect.AnchoredPosition.X, -299f, -1f);
        run.Seconds(0.5);
        Assert.Equal(new Vector2(0, 0), rect.AnchoredPosition);
    }

    [Fact]
    public void Ping_pong_goes_there_and_back_again()
    {
        using var run = Start();
        var (rect, _) = Element(run, a => a.type = AnimationEase.PingPong);
        // This is 0.05 s past the first arrival, so the element has only just turned back from 0.
        run.Seconds(0.2 + 0.5 + 0.05);
        Assert.InRange(rect.AnchoredPosition.X, -60f, 0f);
        // At 1.2 s in all the second leg ends, back near -300. The 0.5 s after that is a third
        // leg, which shows that the motion repeats.
        run.Seconds(0.45);
        Assert.InRange(rect.AnchoredPosition.X, -300f, -240f);
        run.Seconds(0.5);
        Assert.InRange(rect.AnchoredPosition.X, -60f, 0f);
    }

    [Fact]
    public void Spin_turns_three_times_over_twelve_seconds()
    {
        using var run = Start();
        var (rect, _) = Element(run, a => a.isRotate = true);
        run.Seconds(0.2 + 6.0);
        // Half way: one and a half turns, so the element is upside down; clockwise on screen is a growing angle.
        Assert.True(MathF.Cos(rect.Rotation) < -0.95f, $"rotation is {rect.Rotation}");
        // The cosine alone would also accept half a turn. This range around 3 pi rules that out
        // and proves one and a half turns.
        Assert.InRange(rect.Rotation, 2.5f * MathF.PI, 3.5f * MathF.PI);
        run.Seconds(6.2);
        Assert.Equal(6f * MathF.PI, rect.Rotation, 3);
    }

    [Fact]
    public void Head_shot_notice_rises_fades_and_hides_itself()
    {
        using var run = Start();
        run.Gc.startMissionOnClick();
        run.Host.Step(2);
        run.Gc.AddHeadShot();
        var effect = run.Ui.headShotEffect!;
        var text = (UIText)effect;
        Assert.True(effect.ActiveSelf);
        Assert.Equal(1, run.Gc.HeadShots);
        // The notice is sampled just before its end, when it is nearly transparent but still
        // active; 0.3 s later it must have hidden itself.
        run.Seconds(1.3);
        Assert.True(effect.ActiveSelf);
        Assert.True(text.Color.W < 0.1f);
        // Canvas y runs down: 130 above its anchor is -130.
        Assert.True(effect.AnchoredPosition.Y < -130f);
        run.Seconds(0.3);
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void Storage_notice_is_shown_once_then_acknowledged()
    {
        var store = new MemoryStoredSettings("settings.json was damaged and kept aside; starting with defaults");
        using var run = Start(store);
        run.Host.Step();
        Assert.True(run.Ui.noticeParent!.ActiveSelf);
        Assert.Contains("damaged", run.Ui.noticeText!.Text);
        // Showing the notice clears it from the store while it is still on screen, so the next
        // level does not show it again.
        Assert.Null(store.PendingNotice);
        // The notice stays up for about ten seconds and closes with no input.
        run.Seconds(10.1);
        Assert.False(run.Ui.noticeParent!.ActiveSelf);
    }
}
