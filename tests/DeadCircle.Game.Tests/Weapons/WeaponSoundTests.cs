// Each weapon sounds like itself: its shot, dry click and reload are made from its own settings and differ from every
// other weapon's, so a player can tell by ear which gun fired or ran dry.
using DeadCircle.Engine.Audio;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Tests.Weapons;

public sealed class WeaponSoundTests
{
    static readonly WeaponInfo[] Guns = WeaponCatalog.Default.Weapons.Where(w => w.kind is WeaponKind.Gun or WeaponKind.Melee).ToArray();

    public static TheoryData<string> Kinds => new() { "shot", "dry", "reload" };

    static AudioClip? Pick(WeaponSoundSet s, string kind) => kind switch
    {
        "shot" => s.Fire,
        "dry" => s.NoAmmo,
        _ => s.Reload,
    };

    /// <summary>What the ear goes by, roughly: how long the sound is (to its last loud sample, seconds) and how
    /// bright (zero crossings per second while it is loud).</summary>
    static (double length, double brightness) Features(AudioClip c)
    {
        var x = c.Samples;
        int ch = c.Channels;
        float peak = Peak(c);
        int last = 0, crossings = 0, loud = 0;
        for (int f = 1; f < c.Frames; f++)
        {
            float p = x[(f - 1) * ch], q = x[f * ch];
            if (Math.Abs(q) < peak * 0.1f) continue;
            last = f;
            loud++;
            if ((p < 0) != (q < 0)) crossings++;
        }
        return (last / (double)c.SampleRate, crossings / Math.Max(1e-9, loud / (double)c.SampleRate));
    }

    /// <summary>Two sounds are told apart when they differ by a fifth in length or in brightness.</summary>
    static bool Distinct(AudioClip a, AudioClip b)
    {
        var (la, ba) = Features(a);
        var (lb, bb) = Features(b);
        return Math.Abs(la - lb) > 0.2 * Math.Max(la, lb) || Math.Abs(ba - bb) > 0.2 * Math.Max(ba, bb);
    }

    static float Peak(AudioClip c)
    {
        float m = 0;
        foreach (float s in c.Samples) m = Math.Max(m, Math.Abs(s));
        return m;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_weapon_has_its_own_sound_of_each_kind(string kind)
    {
        Assert.True(Guns.Length >= 7, $"only {Guns.Length} guns and knives in the catalogue");
        // Only what a weapon can play: the knife never runs dry or reloads.
        var clips = Guns.Where(w => kind == "shot" || (w.doReload && !w.nonReloadWeapon))
            .Select(w => (w.name, clip: Pick(WeaponEffectAssets.SoundsFor(w), kind))).ToArray();
        foreach (var (name, clip) in clips)
        {
            Assert.True(clip != null, $"{name} has no {kind} sound");
            Assert.True(Peak(clip!) > 0.05f, $"{name}'s {kind} sound is silent");
        }
        for (int i = 0; i < clips.Length; i++)
            for (int j = i + 1; j < clips.Length; j++)
            {
                Assert.True(Distinct(clips[i].clip!, clips[j].clip!),
                    $"the {kind} sounds of {clips[i].name} {Features(clips[i].clip!)} and {clips[j].name} {Features(clips[j].clip!)} are alike to the ear");
            }
    }

    [Fact]
    public void A_weapon_sounds_the_same_every_time_it_is_made()
    {
        var ak = WeaponCatalog.Default["AK47"]!;
        Assert.Same(WeaponEffectAssets.SoundsFor(ak), WeaponEffectAssets.SoundsFor(ak));
        Assert.NotSame(WeaponEffectAssets.SoundsFor(ak).Fire, WeaponEffectAssets.SoundsFor(WeaponCatalog.Default["M4"]!).Fire);
    }
}
