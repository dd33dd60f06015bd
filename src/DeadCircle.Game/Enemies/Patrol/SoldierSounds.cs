// Synthesised voice sounds of the patrol soldier: the death cry, hit grunts and the alert call.
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;

namespace DeadCircle.Game.Enemies.Patrol;

public static class SoldierSounds
{
    /// <summary>A voiced cry gliding from <paramref name="startHz"/> down to <paramref name="endHz"/> over <paramref name="seconds"/>.</summary>
    public static AudioClip Cry(string name, float startHz, float endHz, float seconds, uint seed)
    {
        // A buzzy source through two vowel-like resonances, with breath noise on top.
        var voice = new SynthBuffer(seconds, seed: seed).AddTone(Waveform.Saw, startHz, endHz, 0.8f).AddTone(Waveform.Saw, startHz * 1.01f, endHz * 0.99f, 0.4f);
        var low = new SynthBuffer(seconds, seed: seed + 1).Mix(voice).BandPass(700f, 1.5f);
        var high = new SynthBuffer(seconds, seed: seed + 2).Mix(voice).BandPass(1200f, 2f);
        var breath = new SynthBuffer(seconds, seed: seed + 3).AddNoise(0.25f).BandPass(1800f, 0.8f);
        return low.Mix(high, 0.7f).Mix(breath, 1f).Envelope(0.02f, seconds * 0.3f, seconds * 0.3f).Saturate(1.5f).Normalize(0.85f).ToClip(name);
    }

    /// <summary>A short two-syllable shout ("hey!") that tells the player he has been seen.</summary>
    public static AudioClip Call(string name, float hz, uint seed)
    {
        var first = Cry(name + " a", hz, hz * 1.15f, 0.16f, seed);
        var second = Cry(name + " b", hz * 1.2f, hz * 0.9f, 0.28f, seed + 10);
        var b = new SynthBuffer(0.5f, first.SampleRate, seed);
        first.Samples.CopyTo(b.Samples);
        var s = b.Samples;
        var tail = second.Samples;
        int at = (int)(0.18f * first.SampleRate);
        for (int i = 0; i < tail.Length && at + i < s.Length; i++) s[at + i] += tail[i];
        return b.Normalize(0.85f).ToClip(name);
    }
}
