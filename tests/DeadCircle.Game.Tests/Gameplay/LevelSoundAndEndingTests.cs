// What a level does around the fight: the stored sound switch and the music at start, the mute at a loss, the
// trigger let go and the crosshair hidden at a win, the first hit waking the level, the death cry, and the
// pause screen's slider reading its two stored keys.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Storage;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Each test starts a GameplayRun from a small one-enemy level text, moves game time on with
/// Seconds, calls the controller or level directly, and reads back the audio, HUD or level state.
/// Waits are placed just before and just after a moment that matters, so both early and late
/// changes fail. Tests that need the level under way first wait 3.6 s for the start button and then
/// press it. The class belongs to the gameplay log collection, and xUnit runs tests of one
/// collection one after another.
/// </summary>
[Collection(GameplayLogCollection.Name)]
public sealed class LevelSoundAndEndingTests
{
    /// <summary>
    /// The extra text is added after the finished level text, so it has to be whole top-level YAML
    /// entries, such as the activationTrigger block used below.
    /// </summary>
    static string OneGuard(string extra = "") => GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1) + extra;

    /// <summary>
    /// Only a stored 1 turns the sound on; 0 and 2 both give silence. The listener begins at the
    /// opposite volume in each row, so a level start that left it alone would fail.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 1f)]
    [InlineData(0, 1f, 0f)]
    [InlineData(2, 1f, 0f)]
    public void The_stored_sound_switch_sets_the_listener_at_level_start(int sound, float before, float expected)
    {
        var store = new MemoryStoredSettings(initial: [new("Sound", StoredValue.Of(sound))]);
        using var run = GameplayRun.Start(OneGuard(), store, beforeStart: b => b.Audio.Listener.Volume = before);
        Assert.Equal(expected, run.Boot.Audio.Listener.Volume);
    }

    [Fact]
    public void The_music_fades_in_to_0_4_over_0_8_s_and_a_loss_mutes_it_a_second_later()
    {
        using var run = GameplayRun.Start(OneGuard());
        var music = run.Gc.music!;
        Assert.True(music.IsPlaying);
        Assert.InRange(music.Volume, 0f, 0.02f);
        // A straight rise to 0.4 over 0.8 s is 0.5 per second, so 0.4 s in the volume should be
        // near 0.2; the range leaves room for frame steps.
        run.Seconds(0.4);
        Assert.InRange(music.Volume, 0.17f, 0.23f);
        run.Seconds(0.5);
        Assert.Equal(0.4f, music.Volume);
        run.Seconds(2);
        Assert.Equal(0.4f, music.Volume);

        run.Gc.setGameOver();
        Assert.False(run.Gc.Croseair!.ActiveSelf);
        // The loss leaves the music at full level for 0.9 s and has cut it to zero by 1.1 s, which
        // brackets the one-second delay.
        run.Seconds(0.9);
        Assert.Equal(0.4f, music.Volume);
        run.Seconds(0.2);
        Assert.Equal(0f, music.Volume);
    }

    [Fact]
    public void A_win_lets_go_of_the_trigger_hides_the_crosshair_and_fades_the_music_out()
    {
        using var run = LevelPlay.InPlay(LevelPlay.QuietYard("AK47"));
        var rig = LevelPlay.Rig(run);
        var music = run.Gc.music!;
        Assert.True(run.Gc.Croseair!.ActiveSelf);
        run.Gc.onFireBtnDown();
        run.Seconds(0.2);
        Assert.True(rig.Input.fireHold);

        // The level asks for one enemy, so this single kill wins it while the fire button is still
        // held down.
        run.Kill();
        Assert.True(run.Gc.IsMissionCompleted);
        Assert.False(rig.Input.fireHold);
        Assert.False(run.Gc.Croseair!.ActiveSelf);
        var gun = rig.Weapons.CurrentWeaponBehaviorComponent!;
        // The count is taken after the win, so any shot fired in the next 0.3 s would show as a
        // missing bullet.
        int left = gun.bulletsLeft;
        run.Seconds(0.3);
        Assert.Equal(left, gun.bulletsLeft);
        Assert.True(music.Volume < 0.4f);
        run.Seconds(0.6);
        Assert.Equal(0f, music.Volume);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_first_hit_wakes_the_level_unless_only_its_trigger_may(bool separatelyTriggered, bool wakes)
    {
        using var run = GameplayRun.Start(OneGuard("activationTrigger:\n  center: [0, 0, -20]\n"));
        run.Seconds(3.6);
        run.Gc.startMissionOnClick();
        run.Seconds(0.5);
        var trigger = run.Level.activationTrigger!;
        Assert.True(trigger.ActiveSelf);
        Assert.False(run.Level.allEnemiesActive);
        // The flag is set on the running level, after the trigger has been seen active and the
        // enemies idle, so both rows start from the same state.
        run.Level.isSaperatelyTriggered = separatelyTriggered;

        var zone = run.Boot.Engine.Scenes.Active.FindWithTag("Body")!;
        run.Gc.hitEnemy(10, zone, Vector3.UnitZ);
        Assert.Equal(wakes, run.Level.allEnemiesActive);
        Assert.Equal(!wakes, trigger.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dead_enemy_cries_once_from_a_tenth_of_his_distance_along_z(bool counted)
    {
        using var run = GameplayRun.Start(OneGuard());
        run.Seconds(0.5);
        var enemy = run.Boot.Engine.Scenes.Active.Create("fallen");
        enemy.Transform.Position = new Vector3(30, 0, -35);
        var body = run.Gc.fpsPlayer!;
        var mixer = run.Boot.Audio.Mixer;
        // Voices already sounding are counted first, and the test looks for one more, so an
        // earlier cry cannot upset it.
        int Cries() => mixer.ActiveVoices.Count(v => v.Active && v.Clip != null && run.Gc.deathClips.Contains(v.Clip));
        int before = Cries();

        // The overload with hit zone, gun and grenade arguments adds to the kill count; the one
        // taking only a transform plays the cry and leaves the count at 0.
        if (counted) run.Level.EnemyKilled(enemy.Transform, "Body", 1, false);
        else run.Level.EnemyKilled(enemy.Transform);

        Assert.Equal(before + 1, Cries());
        var cry = mixer.ActiveVoices.Last(v => v.Active && v.Clip != null && run.Gc.deathClips.Contains(v.Clip));
        // The cry is offset from the player along +z only, whatever the enemy's direction. For a
        // player at the origin, the enemy at (30, 0, -35) is about 46.1 away, so the cry would sit
        // at z = 4.61.
        float d = Vector3.Distance(body.Position, enemy.Transform.Position);
        Assert.True(Vector3.Distance(body.Position + new Vector3(0, 0, d / 10f), cry.Position) < 1e-3f, $"cry at {cry.Position}");
        Assert.Equal(counted ? 1 : 0, run.Level.killedEnemies);
    }

    [Theory]
    [InlineData(0.3f, 0.7f)]
    [InlineData(0.9f, 0.25f)]
    public void The_slider_shows_MySliderValue_at_start_and_Sensitivity_when_the_pause_screen_opens(float slider, float sensitivity)
    {
        // The two keys hold different values, so the slider's reading shows which key it came
        // from.
        var store = new MemoryStoredSettings(initial: [new("MySliderValue", StoredValue.Of(slider)), new("Sensitivity", StoredValue.Of(sensitivity))]);
        using var run = GameplayRun.Start(OneGuard(), store);
        Assert.Equal(slider, run.Ui.sensitivityslider!.Value, 4);
        run.Seconds(3.6);
        run.Gc.startMissionOnClick();
        run.Seconds(0.5);
        run.Gc.pauseGameOnClick();
        Assert.Equal(sensitivity, run.Ui.sensitivityslider!.Value, 4);
        // reading is not writing: the other key keeps its own value
        Assert.Equal(slider, store.GetFloat("MySliderValue"), 4);
    }
}
