// The camera shake of explosions and the flash-bang's white-out: how they run, add up and end.
using System.Numerics;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Enemies.Effects;
using DeadCircle.Game.Player;
using DeadCircle.Game.Tests.Enemies;

namespace DeadCircle.Game.Tests.Player;

/// <summary>
/// Runs the two screen effects in a SoldierField, stepping time by hand and reading their state
/// between steps. The shake is started by a call and turns its joint's local rotation, while the
/// flash is set off by its panel becoming active. Both are followed to the end, where the joint is
/// back at identity and the panel is hidden.
/// </summary>
public class CameraEffectTests
{
    [Fact]
    public void A_second_blast_during_a_shake_strengthens_and_lengthens_it_and_the_view_settles_level_after()
    {
        var f = new SoldierField();
        var joint = f.Scene.Create("CameraShake");
        var shake = joint.Add(new ShakeCamera());
        f.Frames(1);
        Assert.Same(shake, ShakeCamera.instance);
        shake.ShakeCameraMine(2f, 0.5f);
        f.Frames(3);
        Assert.True(shake.isRunning);
        Assert.NotEqual(Quaternion.Identity, joint.Transform.LocalRotation);
        float left = shake.shakeDuration;
        // The new 0.5 s is added to what remains, not to the first total, and startDuration takes
        // the same sum; one live sequence shows the running shake was extended, not doubled.
        shake.ShakeCameraMine(2f, 0.5f);
        Assert.Equal(left + 0.5f, shake.shakeDuration, 3);
        Assert.Equal(shake.shakeDuration, shake.startDuration);
        Assert.Equal(1, f.Engine.Scheduler.LiveSequences);
        f.Seconds(12);
        Assert.False(shake.isRunning);
        Assert.Equal(Quaternion.Identity, joint.Transform.LocalRotation);
    }

    [Fact]
    public void The_flash_snaps_in_holds_fades_out_and_hides_its_panel_and_a_second_flash_restarts_it()
    {
        var f = new SoldierField();
        var panel = new UIImage("FlashOverlay") { Color = new Vector4(1, 1, 1, 1) };
        panel.SetActive(false);
        var flash = f.Scene.Create("Hud").Add(new FlashEffectController { image = panel });
        f.Frames(1);
        panel.SetActive(true);
        f.Frames(2);
        Assert.Equal(1f, panel.Color.W);
        f.Seconds(0.9);
        Assert.InRange(panel.Color.W, 0.3f, 0.9f);
        // Off and on again in mid-fade starts a new flash: alpha is full again and still full 0.6
        // s later, then the panel hides itself within another 1.2 s.
        panel.SetActive(false);
        panel.SetActive(true);
        f.Frames(2);
        Assert.Equal(1f, panel.Color.W);
        f.Seconds(0.6);
        Assert.Equal(1f, panel.Color.W);
        f.Seconds(1.2);
        Assert.False(panel.ActiveSelf);
        Assert.False(flash.Running);
        Assert.Equal(new Vector3(1, 1, 1), new Vector3(panel.Color.X, panel.Color.Y, panel.Color.Z));
    }
}
