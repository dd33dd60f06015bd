// The HUD's combat feedback from the UI model: each element comes with its event and goes after its time.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Game.Gameplay.Hud;
using DeadCircle.Game.Player;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Plays short stretches of a real gameplay run and checks which HUD elements are on afterwards.
/// Start hands out the run, its feedback object and the player; a test causes an event through the
/// player or the game controller, lets a few frames pass so the feedback can react, then waits past
/// the element's time. The static rules for colour, cause of death and ammunition warning are also
/// checked directly, without a run.
/// </summary>
[Collection(GameplayLogCollection.Name)]
public sealed class CombatFeedbackTests
{
    /// <summary>
    /// The caller owns the returned run and must dispose it, which is why the tests bind it to a
    /// using variable straight after this call. The first second is played before anything is
    /// tested.
    /// </summary>
    static (GameplayRun run, CombatFeedback f, FPSPlayer p) Start()
    {
        var run = GameplayRun.Start();
        run.Seconds(1);
        return (run, run.Boot.Gameplay!.Hud.Feedback, (FPSPlayer)run.Gc.playerBody!);
    }

    [Fact]
    public void A_hit_a_head_shot_and_a_kill_each_show_their_marker_and_it_goes_after_its_time()
    {
        var (run, f, p) = Start();
        using var _ = run;

        p.UpdateHitTime();
        run.Seconds(0.05);
        Assert.True(f.hitMarker!.ActiveSelf);
        Assert.False(f.headMarker!.ActiveSelf);
        run.Seconds(0.4);
        Assert.False(f.hitMarker.ActiveSelf);

        // The head shot is counted before the hit is reported, and that hit then shows the head
        // marker in place of the plain one.
        run.Gc.AddHeadShot();
        p.UpdateHitTime();
        run.Seconds(0.05);
        Assert.True(f.headMarker.ActiveSelf);
        Assert.False(f.hitMarker.ActiveSelf); // the head shot's own marker, not the plain one
        run.Seconds(CombatFeedback.HeadMarkerSeconds + 0.1);
        Assert.False(f.headMarker.ActiveSelf);

        run.Kill();
        run.Seconds(0.05);
        Assert.True(f.killMarker!.ActiveSelf);
        Assert.True(f.killNotice!.ActiveSelf);
        // The notice outlasts the marker: it is still up here, and a further KillSeconds carries
        // it past its end.
        run.Seconds(CombatFeedback.KillMarkerSeconds + 0.1);
        Assert.False(f.killMarker.ActiveSelf);
        Assert.True(f.killNotice.ActiveSelf);
        run.Seconds(CombatFeedback.KillSeconds);
        Assert.False(f.killNotice.ActiveSelf);
    }

    [Fact]
    public void The_crosshair_takes_the_players_target_colour()
    {
        var (run, f, p) = Start();
        using var _ = run;
        run.Seconds(0.05);
        // The expected colour is worked out from the player's current crosshair colour, so this
        // holds whatever he is aiming at. The two lines below pin the mapping itself: pure red
        // becomes OnTarget and white stays white.
        Assert.Equal(CombatFeedback.CrosshairColorOf(p.crosshairColor), f.crosshair!.Color);
        Assert.Equal(CombatFeedback.OnTarget, CombatFeedback.CrosshairColorOf(new Vector4(1, 0, 0, 1)));
        Assert.Equal(Vector4.One, CombatFeedback.CrosshairColorOf(Vector4.One));
    }

    [Theory]
    [InlineData(0f, 0f, -10f, 0f)]            // ahead
    [InlineData(10f, 0f, 0f, MathF.PI / 2)]   // right
    [InlineData(-10f, 0f, 0f, -MathF.PI / 2)] // left
    [InlineData(0f, 0f, 10f, MathF.PI)]       // behind
    public void Damage_from_a_shooter_shows_the_pain_and_an_arrow_toward_him_that_fades_away(float x, float y, float z, float angle)
    {
        var (run, f, p) = Start();
        using var _ = run;
        var view = p.mainCamera ?? p.Transform;
        // The offsets are in the player's view: right, up, back.
        var fwd = view.Forward with { Y = 0 };
        // Dropping the height shortens the vector when the view is tilted, so it is brought back
        // to length 1; otherwise an offset of 10 would land nearer. The view must not point
        // straight up or down.
        fwd = Vector3.Normalize(fwd);
        // A quarter turn in the ground plane: forward (0, 0, -1) gives right (1, 0, 0).
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var shooter = run.Boot.Engine.Scenes.Active.Create("Shooter");
        // z counts backward, hence the minus: the row with z = -10 puts the shooter 10 units
        // ahead.
        shooter.Transform.Position = p.Transform.Position + right * x + Vector3.UnitY * y - fwd * z;
        p.ApplyDamage(5f, shooter.Transform, false);
        run.Seconds(0.05);
        Assert.True(f.painOverlay!.ActiveSelf);
        Assert.True(f.painOverlay.Color.W > 0);
        Assert.True(f.damageArrow!.ActiveSelf);
        // Folds the difference into -π to π, so angles on either side of straight behind compare
        // as close. An arrow at -3.1 against a wanted 3.14 is off by about 0.04, not 6.24.
        float d = MathF.Abs(MathF.IEEERemainder(f.damageArrow.Rotation - angle, 2 * MathF.PI));
        // The pain's camera jolt turns the view a few degrees, and the arrow follows the view.
        Assert.True(d < 0.25f, $"arrow at {f.damageArrow.Rotation} rad, wanted {angle}");
        run.Seconds(0.6);
        Assert.False(f.painOverlay.ActiveSelf);
        run.Seconds(CombatFeedback.DamageArrowSeconds);
        Assert.False(f.damageArrow.ActiveSelf);
    }

    [Fact]
    public void Damage_without_a_shooter_shows_no_arrow()
    {
        var (run, f, p) = Start();
        using var _ = run;
        p.ApplyDamage(5f, null, false);
        run.Seconds(0.05);
        Assert.True(f.painOverlay!.ActiveSelf);
        Assert.False(f.damageArrow!.ActiveSelf);
    }

    [Fact]
    public void Health_turns_amber_then_red_with_a_heartbeat_under_25()
    {
        var (run, f, _) = Start();
        using var __ = run;
        var hp = run.Ui.HPText!;
        Assert.Equal(CombatFeedback.White, hp.Color);
        // The damages add up from 100, so the order of the rows matters. Both limits belong to
        // amber: 50 has already turned, and 25 is not yet red.
        var steps = new (int damage, Vector4 color, bool beat)[]
        {
            (40, CombatFeedback.White, false), // 60
            (10, CombatFeedback.Amber, false), // 50
            (25, CombatFeedback.Amber, false), // 25
            (1, CombatFeedback.Red, true),     // 24
        };
        foreach (var (damage, color, beat) in steps)
        {
            run.Gc.takePlayerDamage(damage);
            run.Seconds(0.05);
            Assert.Equal(color, hp.Color);
            Assert.Equal(beat, f.HeartbeatOn);
        }
        int beats = f.Heartbeats;
        // Three periods hold about three beats; one either way is allowed because the wait may
        // start at any point within a beat.
        run.Seconds(CombatFeedback.HeartbeatPeriod * 3);
        Assert.InRange(f.Heartbeats - beats, 2, 4);
    }

    /// <summary>
    /// Health left over decides first: 40 with 200 damage is Failed, though the same damage at 0
    /// health is a Blast. At 0 health the size of the damage separates the other two.
    /// </summary>
    [Theory]
    [InlineData(0, 10f, DeathCause.Fall)]
    [InlineData(0, 200f, DeathCause.Blast)]
    [InlineData(40, 200f, DeathCause.Failed)]
    public void Without_a_shooter_the_death_screen_tells_a_fall_from_a_blast(int hp, float damage, string expected) =>
        Assert.Equal(expected, DeathCause.Of(hp, null, damage));

    [Fact]
    public void A_blast_that_kills_is_named_on_the_game_over_card()
    {
        var (run, f, p) = Start();
        using var _ = run;
        p.ApplyDamage(200f, null, false);
        // The game-over card appears only some time after the death, so the wait must outlast that
        // delay.
        run.Seconds(3);
        Assert.True(run.Ui.gameOverParent!.ActiveSelf);
        Assert.Equal(DeathCause.Blast, f.deathCause!.Text);
    }

    [Fact]
    public void The_weapon_line_shows_the_reserve_the_fire_mode_reloading_and_low_ammunition()
    {
        var (run, f, _) = Start();
        using var __ = run;
        var pw = (PlayerWeapons)run.Gc.playerWeapons!;
        // Weapon numbers start at 1 and the list at 0.
        var w = (WeaponBehavior)run.Gc.weapons[pw.currentWeapon - 1];
        run.Seconds(0.05);
        Assert.True(f.reserveText!.ActiveSelf);
        Assert.Equal(HudText.Number(w.ammo), f.reserveText.Text);

        var modes = new (bool semi, bool burst, string text)[] { (false, false, "AUTO"), (false, true, "BURST"), (true, false, "SEMI") };
        foreach (var (semi, burst, text) in modes)
        {
            w.semiAuto = semi;
            w.burstFire = burst;
            run.Seconds(0.05);
            Assert.Equal(text, f.fireModeText!.Text);
        }

        // Takes the larger figure, so a weapon that reloads fewer rounds at once than its clip
        // holds is still measured against the full clip.
        int clip = Math.Max(w.bulletsToReload, w.bulletsPerClip);
        Assert.False(f.ammoWarningPanel!.ActiveSelf);
        // The threshold itself already counts as low.
        w.bulletsLeft = CombatFeedback.LowAt(clip);
        run.Seconds(0.05);
        Assert.True(f.ammoWarningPanel.ActiveSelf);
        Assert.Equal(CombatFeedback.LowAmmoText, f.ammoWarning!.Text);
        w.bulletsLeft = clip;
        run.Seconds(0.05);
        Assert.False(f.ammoWarningPanel.ActiveSelf);
    }

    /// <summary>
    /// Reloading hides the empty warning, and an empty reserve turns EmptyText into NoAmmoText. The
    /// low limit depends on the clip: 7 of 30 warns and 8 does not, 1 of 7 warns and 2 does not,
    /// which fits a quarter rounded down.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 30, 90, CombatFeedback.ReloadingText)]
    [InlineData(false, 0, 30, 90, CombatFeedback.EmptyText)]
    [InlineData(false, 0, 30, 0, CombatFeedback.NoAmmoText)]
    [InlineData(false, 7, 30, 90, CombatFeedback.LowAmmoText)]
    [InlineData(false, 8, 30, 90, null)]
    [InlineData(false, 1, 7, 21, CombatFeedback.LowAmmoText)]
    [InlineData(false, 2, 7, 21, null)]
    public void The_ammunition_warning_follows_the_magazine(bool reloading, int left, int clip, int reserve, string? expected) =>
        Assert.Equal(expected, CombatFeedback.WarningOf(reloading, left, clip, reserve));
}
