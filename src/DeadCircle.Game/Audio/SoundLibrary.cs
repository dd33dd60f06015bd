// Recipes for the game's sounds, made from the engine's synthesiser: shots, dry clicks, reload clacks, footsteps,
// impacts, blasts, beeps and UI clicks.
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;

namespace DeadCircle.Game.Audio;

/// <summary>
/// Builds the game's short sound effects in code instead of loading recordings. Each recipe fills
/// one or more buffers with tones and noise, filters and shapes each layer, mixes the layers where
/// there are several, then normalises the result and turns it into a named clip. The enums only
/// choose the numbers and part of the clip name. Nothing is cached here, so each call synthesises
/// again, and a caller that plays a sound often should keep the clip, as BombSounds does with Lazy.
/// </summary>
public enum ShotKind { Pistol, Rifle, Shotgun, Sniper, Smg, Minigun }

/// <summary>
/// Shared by footsteps and bullet impacts. Member names end up in lower case in the clip names
/// (step_metal, impact_metal), so renaming one renames its clips.
/// </summary>
public enum StepSurface { Dirt, Stone, Metal, Wood, Water }

public static class SoundLibrary
{
    /// <summary>A gunshot: noise crack, a low body thump, and a band-limited tail; bigger guns are longer and lower.</summary>
    public static AudioClip Gunshot(ShotKind kind, uint seed = 1)
    {
        // Rifle has no arm of its own: it takes the default, as would an undefined value, so the
        // switch cannot throw.
        var (length, body, crackHz, tail) = kind switch
        {
            ShotKind.Pistol => (0.35f, 140f, 3200f, 0.06f),
            ShotKind.Smg => (0.28f, 160f, 3800f, 0.045f),
            ShotKind.Minigun => (0.22f, 150f, 4200f, 0.035f),
            ShotKind.Shotgun => (0.6f, 90f, 2200f, 0.12f),
            ShotKind.Sniper => (0.9f, 70f, 2600f, 0.2f),
            _ => (0.45f, 110f, 3000f, 0.08f),
        };
        // For a pistol the low-pass closes from 6400 Hz to about 1067 Hz, so the crack starts
        // bright and dulls as it fades.
        var crack = new SynthBuffer(length, seed: seed).AddNoise(1f).HighPass(900f).LowPass(crackHz * 2f, crackHz / 3f).Envelope(0.0008f, 0.004f, tail);
        // The pitch drops from 2.2 to 0.6 times the body, 308 Hz to 84 Hz for a pistol. Each layer
        // takes its own seed so that their noise differs.
        var thump = new SynthBuffer(length, seed: seed + 1).AddTone(Waveform.Sine, body * 2.2f, body * 0.6f, 1f).Envelope(0.001f, 0.01f, tail * 0.8f);
        var echo = new SynthBuffer(length, seed: seed + 2).AddNoise(0.4f).BandPass(crackHz / 4f, 0.8f).Envelope(0.01f, 0f, tail * 2.5f);
        // Normalising comes last because mixing and saturation both change the peak. The seed is
        // not in the name, so variants of one kind share it.
        return crack.Mix(thump, 0.9f).Mix(echo, 0.5f, 0.03f).Saturate(2.2f).Normalize(0.95f).ToClip($"shot_{kind}".ToLowerInvariant());
    }

    /// <summary>The click of an empty trigger or a selector switch.</summary>
    public static AudioClip Click(string name = "click", float pitchHz = 2400f, uint seed = 7) =>
        new SynthBuffer(0.06f, seed: seed).AddNoise(0.6f, 0f, 0.006f).AddTone(Waveform.Square, pitchHz, pitchHz * 0.7f, 0.25f, 0f, 0.012f)
            .BandPass(pitchHz, 2.5f).Envelope(0.0005f, 0.002f, 0.01f).Normalize(0.8f).ToClip(name);

    /// <summary>Magazine out / in and bolt: two metallic clacks.</summary>
    public static AudioClip ReloadClack(string name = "reload", uint seed = 11)
    {
        var a = new SynthBuffer(0.5f, seed: seed).AddNoise(1f, 0f, 0.02f).BandPass(1800f, 4f).Envelope(0.0005f, 0.005f, 0.03f);
        // The second clack is higher, with a short falling tone for a metallic ring.
        var b = new SynthBuffer(0.2f, seed: seed + 1).AddNoise(1f, 0f, 0.02f).BandPass(2600f, 5f).AddTone(Waveform.Triangle, 900f, 700f, 0.3f, 0f, 0.05f).Envelope(0.0005f, 0.004f, 0.04f);
        // It starts at 0.28 s and lasts 0.2 s, ending at 0.48 s, just inside the first buffer's
        // 0.5 s.
        return a.Mix(b, 1.1f, 0.28f).Normalize(0.8f).ToClip(name);
    }

    public static AudioClip Footstep(StepSurface surface, uint seed = 21)
    {
        // Dirt takes the default arm. Metal's high q gives a narrow, ringing band, while water's
        // low q and long decay give a wide splash.
        var (cut, q, decay, gritty) = surface switch
        {
            StepSurface.Stone => (1400f, 1.2f, 0.03f, 0.3f),
            StepSurface.Metal => (2600f, 6f, 0.08f, 0.1f),
            StepSurface.Wood => (700f, 2.5f, 0.05f, 0.2f),
            StepSurface.Water => (1800f, 0.7f, 0.12f, 0.6f),
            _ => (600f, 0.9f, 0.04f, 0.5f),
        };
        // The thud is the same on every surface; only the scuff and grit change.
        var thud = new SynthBuffer(0.25f, seed: seed).AddTone(Waveform.Sine, 110f, 60f, 0.8f, 0f, 0.08f).Envelope(0.002f, 0.005f, 0.025f);
        var scuff = new SynthBuffer(0.25f, seed: seed + 1).AddNoise(1f).BandPass(cut, q).Envelope(0.004f, 0.01f, decay);
        var grit = new SynthBuffer(0.25f, seed: seed + 2).AddNoise(gritty).HighPass(3000f).Envelope(0.01f, 0.02f, decay * 0.7f);
        return thud.Mix(scuff, 1f).Mix(grit, 1f, 0.01f).Normalize(0.6f).ToClip($"step_{surface}".ToLowerInvariant());
    }

    /// <summary>A bullet striking a surface: a short tick, ringing for metal.</summary>
    public static AudioClip Impact(StepSurface surface, uint seed = 31)
    {
        bool metal = surface == StepSurface.Metal;
        // All surfaces but metal share these numbers, so with equal seeds they differ only in clip
        // name.
        var hit = new SynthBuffer(metal ? 0.4f : 0.18f, seed: seed).AddNoise(1f).BandPass(metal ? 3200f : 1500f, metal ? 8f : 1.5f)
            .Envelope(0.0005f, 0.002f, metal ? 0.09f : 0.025f);
        // The returned buffer is not kept, so this relies on the calls changing hit in place. The
        // second envelope covers the noise already there as well as the new tone.
        if (metal) hit.AddTone(Waveform.Sine, 4100f, 3900f, 0.15f).Envelope(0f, 0f, 0.12f);
        return hit.Normalize(0.7f).ToClip($"impact_{surface}".ToLowerInvariant());
    }

    /// <summary>An explosion: a deep falling boom under a long rumble of filtered noise.</summary>
    public static AudioClip Explosion(string name = "explosion", float seconds = 2.5f, uint seed = 41)
    {
        var boom = new SynthBuffer(seconds, seed: seed).AddTone(Waveform.Sine, 90f, 28f, 1f).Envelope(0.003f, 0.05f, 0.35f);
        var rumble = new SynthBuffer(seconds, seed: seed + 1).AddNoise(1f).LowPass(2500f, 180f).Envelope(0.002f, 0.08f, 0.7f);
        var debris = new SynthBuffer(seconds, seed: seed + 2).AddNoise(0.5f).HighPass(2000f).Envelope(0.05f, 0.1f, 0.3f);
        // The length changes only the buffers: the envelope times are fixed, so a longer blast
        // does not fade more slowly.
        return boom.Mix(rumble, 1.2f).Mix(debris, 0.4f, 0.15f).Saturate(1.8f).Normalize(0.98f).ToClip(name);
    }

    /// <summary>A timer beep (square for urgency, sine for a soft cue).</summary>
    public static AudioClip Beep(string name = "beep", float hz = 1760f, float seconds = 0.09f, Waveform wave = Waveform.Square) =>
        new SynthBuffer(seconds).AddTone(wave, hz, hz, 0.5f).LowPass(6000f).Envelope(0.003f, seconds * 0.6f, seconds * 0.2f).Normalize(0.5f).ToClip(name);

    /// <summary>Soft UI button click.</summary>
    public static AudioClip UiClick(string name = "btnClick") =>
        new SynthBuffer(0.05f).AddTone(Waveform.Sine, 1300f, 800f, 0.8f).Envelope(0.001f, 0.004f, 0.012f).Normalize(0.5f).ToClip(name);
}
