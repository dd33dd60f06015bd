// Meshes, materials and synthesised sounds of the weapons and their effects, made once and shared.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Audio;

namespace DeadCircle.Game.Weapons;

public sealed class ImpactSoundSet
{
    public required AudioClip?[] Dirt, Metal, Wood, Water, Glass, Flesh, Stone;
}

/// <summary>The sounds of one weapon.</summary>
public sealed class WeaponSoundSet
{
    public AudioClip? Fire, Reload, ReloadLast, NoAmmo, Ready;
}

public static class WeaponEffectAssets
{
    static ImpactSoundSet? impactSounds;
    static readonly Dictionary<string, WeaponSoundSet> weaponSounds = new();
    static readonly object gate = new();

    public static ImpactSoundSet ImpactSounds
    {
        get
        {
            lock (gate)
            {
                return impactSounds ??= new ImpactSoundSet
                {
                    Dirt = [SoundLibrary.Impact(StepSurface.Dirt, 31), SoundLibrary.Impact(StepSurface.Dirt, 32)],
                    Metal = [SoundLibrary.Impact(StepSurface.Metal, 33), SoundLibrary.Impact(StepSurface.Metal, 34)],
                    Wood = [SoundLibrary.Impact(StepSurface.Wood, 35), SoundLibrary.Impact(StepSurface.Wood, 36)],
                    Water = [SoundLibrary.Impact(StepSurface.Water, 37)],
                    Glass = [SoundLibrary.Impact(StepSurface.Metal, 38)],
                    Flesh = [SoundLibrary.Impact(StepSurface.Dirt, 39)],
                    Stone = [SoundLibrary.Impact(StepSurface.Stone, 40), SoundLibrary.Impact(StepSurface.Stone, 41)],
                };
            }
        }
    }

    /// <summary>A distinct shot, dry click and reload sound per weapon, from its content tone settings.</summary>
    public static WeaponSoundSet SoundsFor(WeaponInfo w)
    {
        lock (gate)
            if (weaponSounds.TryGetValue(w.name, out var known)) return known;
        // Made outside the lock, so start-up can make every weapon's sounds at once; the same input gives the same
        // samples on any thread, and the first one stored is the one everybody gets.
        var made = MakeSounds(w);
        lock (gate)
        {
            if (weaponSounds.TryGetValue(w.name, out var known)) return known;
            weaponSounds[w.name] = made;
            return made;
        }
    }

    static WeaponSoundSet MakeSounds(WeaponInfo w)
    {
        var s = new WeaponSoundSet();
        uint seed = (uint)(w.slot * 17 + 3);
        var t = w.sound;
        if (w.kind == WeaponKind.Gun)
        {
            var kind = w.projectileCount > 1 ? ShotKind.Shotgun
                : w.scopeOverlay ? ShotKind.Sniper
                : w.PistolSprintAnim ? ShotKind.Pistol
                : w.fireRate < 0.08f ? ShotKind.Smg : ShotKind.Rifle;
            s.Fire = Tone(SoundLibrary.Gunshot(kind, seed), t, $"shot_{w.name}");
        }
        else if (w.kind == WeaponKind.Melee)
            s.Fire = new SynthBuffer(0.2f, seed: seed).AddNoise(0.7f).BandPass(t.shotPitch, 1.5f).Envelope(0.02f, 0.03f, t.shotDecay).Normalize(0.6f).ToClip($"swing_{w.name}");
        else if (w.kind == WeaponKind.Throwable)
            s.Fire = new SynthBuffer(0.25f, seed: seed).AddNoise(0.5f).BandPass(600f, 1.2f).Envelope(0.01f, 0.02f, 0.15f).Normalize(0.5f).ToClip($"throw_{w.name}");
        s.NoAmmo = DryClick($"click_{w.name}", t.clickPitch, t.clickLength, seed + 1);
        s.Reload = Reload($"reload_{w.name}", t.clickPitch, t.reloadLength, seed + 2);
        s.ReloadLast = Reload($"reloadLast_{w.name}", t.clickPitch * 0.9f, t.reloadLength, seed + 5);
        s.Ready = SoundLibrary.Click($"ready_{w.name}", t.clickPitch * 0.6f, seed + 3);
        return s;
    }

    /// <summary>The hammer or bolt falling on nothing: a steel tick at the weapon's pitch, ringing for its length.</summary>
    static AudioClip DryClick(string name, float pitchHz, float seconds, uint seed)
    {
        float ring = Math.Clamp(seconds, 0.01f, 0.3f);
        return new SynthBuffer(ring * 2.5f + 0.02f, seed: seed).AddNoise(0.6f, 0f, 0.006f)
            .AddTone(Waveform.Square, pitchHz, pitchHz * 0.8f, 0.3f, 0f, ring)
            .BandPass(pitchHz, 2.5f).Envelope(0.0005f, ring * 0.4f, ring * 0.6f).Normalize(0.8f).ToClip(name);
    }

    /// <summary>Magazine out, then in <paramref name="seconds"/> later: two clacks in the weapon's own steel.</summary>
    static AudioClip Reload(string name, float pitchHz, float seconds, uint seed)
    {
        float gap = Math.Clamp(seconds, 0.1f, 2f);
        var outClack = new SynthBuffer(gap + 0.15f, seed: seed).AddNoise(1f, 0f, 0.02f).BandPass(pitchHz * 0.7f, 4f).Envelope(0.0005f, 0.005f, 0.03f);
        var inClack = new SynthBuffer(0.15f, seed: seed + 1).AddNoise(1f, 0f, 0.02f).BandPass(pitchHz, 5f)
            .AddTone(Waveform.Triangle, pitchHz * 0.35f, pitchHz * 0.27f, 0.3f, 0f, 0.05f).Envelope(0.0005f, 0.004f, 0.04f);
        return outClack.Mix(inClack, 1.1f, gap).Normalize(0.8f).ToClip(name);
    }

    // Shifts a library shot toward the weapon's own pitch and tail by resampling (body) and trimming (decay).
    static AudioClip Tone(AudioClip baseClip, WeaponSoundInfo t, string name)
    {
        var src = baseClip.Samples;
        int ch = baseClip.Channels;
        float rate = Math.Clamp(t.shotPitch / 110f, 0.5f, 2f);
        int frames = (int)(baseClip.Frames / rate);
        int keep = Math.Min(frames, (int)(baseClip.SampleRate * Math.Max(0.08f, t.shotDecay * 2.2f)));
        var outS = new float[keep * ch];
        for (int f = 0; f < keep; f++)
        {
            float pos = f * rate;
            int i0 = (int)pos;
            float frac = pos - i0;
            int i1 = Math.Min(i0 + 1, baseClip.Frames - 1);
            float fadeOut = f > keep * 0.8f ? (keep - f) / (keep * 0.2f) : 1f;
            for (int c = 0; c < ch; c++)
            {
                float a = src[Math.Min(i0, baseClip.Frames - 1) * ch + c], b = src[i1 * ch + c];
                outS[f * ch + c] = (a + (b - a) * frac) * fadeOut;
            }
        }
        return new AudioClip(name, outS, ch, baseClip.SampleRate);
    }

    static readonly Dictionary<SurfaceKind, Material> markMaterials = new();
    static Mesh? markMesh, shellMesh;
    static Material? shellMaterial;

    static Material MarkMaterial(SurfaceKind s)
    {
        lock (gate)
        {
            if (markMaterials.TryGetValue(s, out var m)) return m;
            var c = s switch
            {
                SurfaceKind.Metal => new Vector4(0.12f, 0.12f, 0.13f, 0.9f),
                SurfaceKind.Wood => new Vector4(0.18f, 0.11f, 0.05f, 0.9f),
                SurfaceKind.Glass => new Vector4(0.85f, 0.9f, 0.95f, 0.7f),
                SurfaceKind.Stone => new Vector4(0.25f, 0.24f, 0.22f, 0.9f),
                _ => new Vector4(0.1f, 0.08f, 0.06f, 0.9f),
            };
            m = new Material($"mark_{s}", c, "bullet_mark") { Transparent = true };
            markMaterials[s] = m;
            return m;
        }
    }

    internal static Mesh MarkMesh()
    {
        lock (gate)
        {
            if (markMesh != null) return markMesh;
            var b = new MeshBuilder();
            const float h = 0.06f;
            // Facing +Y: the mark's up axis follows the surface normal. The uvs span the whole decal (0..1), not its
            // size in metres, or only the empty corner of the hole texture would show.
            b.Quad(new(-h, 0, h), new(h, 0, h), new(h, 0, -h), new(-h, 0, -h), new Vector2(1f / (2 * h)), Vector4.One);
            return markMesh = b.Build("bullet_mark");
        }
    }

    static (Mesh, Material) Shell()
    {
        lock (gate)
        {
            if (shellMesh != null) return (shellMesh, shellMaterial!);
            var b = new MeshBuilder();
            // A rifle case at its real size (11 mm across, 39 mm long with its neck); a pistol's is half as long, but one
            // case does for all, and at a glance in flight the length is what a player sees.
            var along = Matrix4x4.CreateRotationX(MathF.PI / 2);
            b.Cylinder(new Vector3(0, -0.004f, 0), 0.0056f, 0.03f, 8, along, new Vector4(0.8f, 0.62f, 0.2f, 1));
            b.Cylinder(new Vector3(0, 0.0145f, 0), 0.0042f, 0.008f, 8, along, new Vector4(0.8f, 0.62f, 0.2f, 1));
            b.Cylinder(new Vector3(0, -0.0195f, 0), 0.0058f, 0.002f, 8, along, new Vector4(0.6f, 0.45f, 0.15f, 1));
            shellMesh = b.Build("shell_case");
            shellMaterial = new Material("brass", new Vector4(0.85f, 0.65f, 0.25f, 1));
            return (shellMesh, shellMaterial);
        }
    }

    /// <summary>Declares the mark and shell pools in <paramref name="scene"/>, made up front so firing never builds one.</summary>
    public static void DefinePools(Scene scene, ObjectPool pool)
    {
        void Marks(int slot, SurfaceKind s, float size, int count) => pool.Define(slot, () =>
        {
            var o = scene.Create($"mark_{s}_{slot}");
            o.Layer = WeaponBehavior.IgnoreMarksLayer;
            o.Tag = "NoHitMark";
            var r = o.Add(new MeshRenderer { Mesh = MarkMesh(), Material = MarkMaterial(s) });
            o.Transform.LocalScale = new Vector3(size, 1, size);
            o.Add(new BulletMark { renderer = r, size = size });
            return o;
        }, count);
        // Sizes are shares of the 12 cm decal: the dark hole is a third of it, the rest a fading scorch, so a pistol
        // round still reads from a few metres off.
        Marks(WeaponEffects.DirtMark0, SurfaceKind.Dirt, 1.35f, 16);
        Marks(WeaponEffects.DirtMark1, SurfaceKind.Dirt, 1.1f, 16);
        Marks(WeaponEffects.MetalMark0, SurfaceKind.Metal, 1f, 16);
        Marks(WeaponEffects.MetalMark1, SurfaceKind.Metal, 0.9f, 16);
        Marks(WeaponEffects.WoodMark0, SurfaceKind.Wood, 1.2f, 12);
        Marks(WeaponEffects.WoodMark1, SurfaceKind.Wood, 1.05f, 12);
        Marks(WeaponEffects.GlassMark, SurfaceKind.Glass, 1.5f, 12);
        Marks(WeaponEffects.StoneMark0, SurfaceKind.Stone, 1.25f, 16);
        Marks(WeaponEffects.StoneMark1, SurfaceKind.Stone, 1.1f, 16);
        Marks(WeaponEffects.DirtMarkMelee, SurfaceKind.Dirt, 1.6f, 4);
        Marks(WeaponEffects.MetalMarkMelee, SurfaceKind.Metal, 1.6f, 4);
        Marks(WeaponEffects.WoodMarkMelee, SurfaceKind.Wood, 1.6f, 4);
        var (mesh, mat) = Shell();
        pool.Define(WeaponEffects.ShellPool, () =>
        {
            var o = scene.Create("shell_case");
            o.Layer = 2;
            o.Add(new MeshRenderer { Mesh = mesh, Material = mat });
            o.Add(new ShellCase());
            return o;
        }, 24);
    }
}
