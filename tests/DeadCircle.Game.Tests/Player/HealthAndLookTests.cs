// Player health through ApplyDamage (both counters, feedback, the lost level) and the look component.
using DeadCircle.Engine.Audio;
using System.Numerics;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Tests.Player;

/// <summary>
/// Checks how damage moves the two health counters, the integer one of the gameplay controller and
/// the float one of the player, and how the look component turns input and recoil into a view. Each
/// test builds its own PlayerWorld, calls ApplyDamage or sets input and look fields directly, lets
/// frames pass where time matters, and reads the counters, playing voices or angles. Input values
/// set on the world stay in place until the test changes them, so a look value of 5 acts in each
/// following frame. The tests share no state.
/// </summary>
public sealed class HealthAndLookTests
{
    /// <summary>
    /// The HUD counter loses the whole part of the damage and stops at 0, while the body keeps the
    /// fraction and may go negative: 30.5 leaves 100 - 30 = 70 and 69.5, and 250 leaves 0 and -150.
    /// </summary>
    [Theory]
    // damage -> HUD health, player hit points
    [InlineData(30.5f, 70, 69.5f)]
    [InlineData(29.9f, 71, 70.1f)]
    [InlineData(100f, 0, 0f)]
    [InlineData(250f, 0, -150f)]
    public void Every_damage_lowers_both_counters_the_HUD_one_truncated(float damage, int hud, float hp)
    {
        var w = PlayerWorld.Start("AK47");
        w.Rig.Player.ApplyDamage(damage, null, false);
        Assert.Equal(hud, w.Gc.PlayerHP);
        Assert.Equal(hp, w.Rig.Player.hitPoints, 3);
        Assert.Equal(hud.ToString(), w.HpText.Text);
        Assert.Equal(hud == 0, w.Gc.isGameover);
    }

    /// <summary>
    /// A body with less than 1 hit point counts as dead here. At 2.5 a hit that takes 40 hits, at
    /// 1.5 it takes 67: 66 hits leave exactly 1, and the next leaves -0.5.
    /// </summary>
    [Theory]
    [InlineData(2.5f)]
    [InlineData(1.5f)]
    [InlineData(0.9f)]
    public void Fractional_hits_end_the_level_on_the_hit_that_kills_the_player_not_later(float damage)
    {
        // Truncated one by one, 2.5-point rounds take 2 from the level each while the body loses 2.5: the body died
        // with 20 or more still on the HUD, and the level went on with a dead player in it.
        var w = PlayerWorld.Start("AK47");
        int hits = 0;
        // The cap of 1000 hits only ends the loop if damage stops reaching the body; the three
        // damage values need far fewer.
        while (w.Rig.Player.hitPoints >= 1f && hits < 1000)
        {
            // Checked before each hit, so a level that ends while the body still has a full point
            // fails here, with the hit count in the message.
            Assert.False(w.Gc.isGameover, $"the level ended with the player at {w.Rig.Player.hitPoints} after {hits} hits");
            w.Rig.Player.ApplyDamage(damage, null, false);
            hits++;
        }
        Assert.True(w.Gc.isGameover, $"the player died after {hits} hits and the level shows {w.Gc.PlayerHP}");
        Assert.Equal(0, w.Gc.PlayerHP);
        Assert.Equal("0", w.HpText.Text);
    }

    [Fact]
    public void A_hit_of_200_ends_the_level_and_delivers_death_once_later_hits_only_lower_the_HUD_counter()
    {
        var w = PlayerWorld.Start("AK47");
        int deaths = 0;
        // Counting the event, rather than reading a flag, shows a second delivery when the later
        // hit lands on the dead body.
        w.Rig.Player.Died += () => deaths++;
        w.Rig.Player.ApplyDamage(200f, null, false);
        Assert.True(w.Gc.isGameover);
        Assert.Equal(1, deaths);
        // Read after the fatal hit, because the test fixes only that later damage leaves the dead
        // body's value alone, not what that value is.
        float hp = w.Rig.Player.hitPoints;
        w.Rig.Player.ApplyDamage(10f, null, false);
        Assert.Equal(hp, w.Rig.Player.hitPoints);
        Assert.Equal(1, deaths);
        // a dead player's weapon no longer fires
        var gun = w.Active;
        int left = gun.bulletsLeft;
        w.HoldFire();
        w.Seconds(0.5);
        Assert.Equal(left, gun.bulletsLeft);
    }

    /// <summary>
    /// The flag protects only the body. Two hits of 60 take the HUD counter from 100 to 40 and then
    /// to 0, where the level is lost, so one hit would not be enough.
    /// </summary>
    [Fact]
    public void An_invulnerable_player_keeps_its_hit_points_but_still_loses_the_level()
    {
        var w = PlayerWorld.Start("AK47");
        w.Rig.Player.invulnerable = true;
        w.Rig.Player.ApplyDamage(60f, null, false);
        w.Rig.Player.ApplyDamage(60f, null, false);
        Assert.Equal(100f, w.Rig.Player.hitPoints);
        Assert.Equal(0, w.Gc.PlayerHP);
        Assert.True(w.Gc.isGameover);
    }

    /// <summary>The pain clips the player's own source is playing, as the mixer has them.</summary>
    static List<string> PainPlaying(PlayerWorld w) =>
        AudioSystem.For(w.Engine).Mixer.ActiveVoices
            .Where(v => v.Source == w.Rig.Player.effectsSource && v.Clip?.Name is "painBig" or "painLittle")
            .Select(v => v.Clip!.Name).ToList();

    /// <summary>
    /// The two rows enclose the limit: 31 counts as big, exactly 30 does not. Both leave about 70
    /// hit points, well clear of the low-health rule that would make any hit big.
    /// </summary>
    [Theory]
    [InlineData(31f, "painBig")]
    [InlineData(30f, "painLittle")]
    public void Big_hits_play_the_big_pain_sound(float damage, string sound)
    {
        var w = PlayerWorld.Start("AK47");
        w.Rig.Player.ApplyDamage(damage, null, false);
        // No frame is stepped between the hit and this check, so the voice must already be active
        // when ApplyDamage returns, and there must be just one.
        Assert.Equal([sound], PainPlaying(w));
    }

    [Fact]
    public void Below_40_hit_points_even_a_small_hit_is_big_and_hits_0_3_s_apart_share_one_pain_sound()
    {
        var w = PlayerWorld.Start("AK47");
        var p = w.Rig.Player;
        p.ApplyDamage(30f, null, false);
        Assert.Equal(["painLittle"], PainPlaying(w));
        // An empty list after the second hit also needs the first clip to have finished within
        // these 0.3 s.
        w.Seconds(0.3);
        p.ApplyDamage(10f, null, false);                  // 60 left; too soon for another cry
        Assert.Empty(PainPlaying(w));
        // The next hit lands 0.8 s after the first cry and 0.5 s after the silent hit, which is
        // long enough for a new sound.
        w.Seconds(0.5);
        p.ApplyDamage(25f, null, false);                  // 35 left: a small hit, but below 40
        Assert.Equal(["painBig"], PainPlaying(w));
    }

    /// <summary>
    /// Falls cost twice their height, so 8.2 m is about 16.4 points, leaving near 84 on the HUD and
    /// 83.6 on the body. The range of 82 to 86 allows for the height the physics steps really
    /// measure.
    /// </summary>
    [Fact]
    public void A_long_fall_hurts_through_the_player_component_and_the_HUD()
    {
        var w = PlayerWorld.Start("AK47");
        w.Rig.Root.Transform.Position = new Vector3(0, 8.2f, 0);
        w.Seconds(2.5);
        Assert.True(w.Rig.Walker.grounded);
        Assert.InRange(w.Gc.PlayerHP, 82, 86);
        Assert.InRange(w.Rig.Player.hitPoints, 82f, 86f);
    }

    static PlayerWorld LookWorld(float? stored = null)
    {
        // The slider value goes into the store before the player is built. Without one, the store
        // holds no Sensitivity entry at all.
        var w = PlayerWorld.Start("AK47", stored is { } v ? [new("Sensitivity", StoredValue.Of(v))] : null);
        return w;
    }

    /// <summary>
    /// The mapping is linear, 0.5 + 2.5 * slider: 0.2 gives 1.0, 0.5 gives 1.75 and 1.0 gives 3.0.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1.0f)]
    [InlineData(1.0f, 3.0f)]
    [InlineData(0.5f, 1.75f)]
    public void The_stored_slider_maps_to_a_base_sensitivity_of_half_to_three(float slider, float expected)
    {
        var w = LookWorld(slider);
        Assert.Equal(expected, w.Rig.Look.sensitivity, 4);
    }

    [Fact]
    public void Without_mouse_look_the_view_never_turns_and_a_pause_freezes_it()
    {
        var w = LookWorld();
        var look = w.Rig.Look;
        look.canMouseLook = false;
        w.Input.lookX = 5;
        w.Frames(10);
        Assert.Equal(0f, look.rotationX);
        look.canMouseLook = true;
        w.Frames(1);
        float x = look.rotationX;
        Assert.True(x > 0);
        w.Engine.Time.TimeScale = 0;
        w.Frames(10);
        Assert.Equal(x, look.rotationX);
        w.Engine.Time.TimeScale = 1;
        w.Frames(1);
        // One frame after the pause adds just one frame's turn, 5 * sensitivityAmt, so the ten
        // paused frames were dropped and not saved up.
        Assert.Equal(x + 5 * look.sensitivityAmt, look.rotationX, 3);
    }

    [Fact]
    public void Looking_up_stops_at_85_minus_the_pending_recoil_and_the_recoil_returns()
    {
        var w = LookWorld();
        var look = w.Rig.Look;
        // With no return rate the recoil stays at 4 during the climb, which makes the limit a
        // fixed 85 - 4 = 81 for rotationY while inputY reaches the full 85.
        look.recoilReturnRate = 0;
        look.recoilY = 4;
        w.Input.lookY = 20;
        w.Frames(30);
        Assert.Equal(81f, look.rotationY, 3);
        Assert.Equal(85f, look.inputY, 3);
        // Look input is cleared and the angle levelled so that from here only the returning recoil
        // can move the view.
        w.Input.lookY = 0;
        look.rotationY = 0;
        look.recoilReturnRate = 5;
        w.Frames(1);
        // The height of the rotated forward vector measures the pitch, so a smaller value after
        // two seconds means the view came down.
        var up = Vector3.Transform(-Vector3.UnitZ, look.Transform.Rotation).Y;
        w.Seconds(2);
        Assert.True(MathF.Abs(look.recoilY) < 0.01f);
        Assert.True(Vector3.Transform(-Vector3.UnitZ, look.Transform.Rotation).Y < up);
    }

    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-370f, -10f)]
    [InlineData(100f, 85f)]
    [InlineData(-720f, 0f)]
    public void ClampAngle_keeps_the_remainder_with_its_sign(float angle, float expected)
    {
        // The 100 degree row tests the clamp with limits of -85 and 85. The others use -360 and
        // 360, which leave a remainder such as 370 - 360 = 10 untouched.
        float max = expected == 85f ? 85f : 360f;
        Assert.Equal(expected, SmoothMouseLook.ClampAngle(angle, -max, max), 4);
    }

    [Fact]
    public void Automatic_fire_recoil_climbs_the_view_and_it_comes_back_after_the_string()
    {
        var w = LookWorld();
        var look = w.Rig.Look;
        w.HoldFire();
        w.Seconds(0.6);
        Assert.True(look.recoilY > 0.5f, $"recoil {look.recoilY}");
        w.ReleaseFire();
        w.Seconds(1.5);
        Assert.True(look.recoilY < 0.05f, $"recoil left {look.recoilY}");
        // Recoil is kept in recoilY, apart from the aimed angle, so with no look input rotationY
        // is still 0 after the burst.
        Assert.Equal(0f, look.rotationY, 3);
    }
}
