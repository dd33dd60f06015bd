// The game's sound recipes: each repeats exactly for its seed, stays in full scale and ends without a click.
using DeadCircle.Engine.Audio;
using DeadCircle.Game.Audio;

namespace DeadCircle.Game.Tests.Audio;

public sealed class SoundLibraryTests
{
    [Fact]
    public void Every_recipe_repeats_for_its_seed_and_stays_in_full_scale()
    {
        // The comparison is sample by sample, so one differing value fails it. Seed 6 must give
        // other samples, or a recipe that ignored its seed would pass the repeat check.
        var a = SoundLibrary.Gunshot(ShotKind.Rifle, seed: 5);
        Assert.True(a.Samples.SequenceEqual(SoundLibrary.Gunshot(ShotKind.Rifle, seed: 5).Samples));
        Assert.False(a.Samples.SequenceEqual(SoundLibrary.Gunshot(ShotKind.Rifle, seed: 6).Samples));

        AudioClip[] all = [a, SoundLibrary.Explosion(), SoundLibrary.Click(), SoundLibrary.ReloadClack(),
            SoundLibrary.Footstep(StepSurface.Metal), SoundLibrary.Impact(StepSurface.Wood), SoundLibrary.Impact(StepSurface.Metal),
            SoundLibrary.Beep(), SoundLibrary.UiClick()];
        foreach (var clip in all)
        {
            float peak = 0f;
            foreach (float s in clip.Samples) { Assert.True(float.IsFinite(s)); peak = MathF.Max(peak, MathF.Abs(s)); }
            // The upper bound is full scale. The lower one catches a clip that came out silent or
            // nearly so, which would pass every other check here.
            Assert.InRange(peak, 0.3f, 1f);
            // Playback falls to silence after the last sample, and a jump there from a larger
            // value is heard as a click.
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{clip.Name} ends with a click");
        }
        Assert.True(SoundLibrary.Explosion().Length > SoundLibrary.Gunshot(ShotKind.Pistol).Length);
    }
}
