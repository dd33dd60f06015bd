// The gameplay scene's own sounds, made in code: a tense music loop, death cries, the flash-bang and the reward tick.
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Game.Audio;

namespace DeadCircle.Game.Scenes;

public static class GameplaySounds
{
    static readonly Lazy<AudioClip> music = new(MakeMusicLoop, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Eight seconds at 120 beats a minute: a pulsing bass, a low pad and a ticking hat; loops cleanly.
    /// Made once per process (the same samples every time).</summary>
    public static AudioClip MusicLoop() => music.Value;

    static AudioClip MakeMusicLoop()
    {
        const float beat = 0.5f;
        var loop = new SynthBuffer(16 * beat, seed: 5);
        float[] bass = { 55f, 55f, 65.4f, 49f };
        for (int bar = 0; bar < 4; bar++)
        {
            for (int step = 0; step < 4; step++)
            {
                float at = (bar * 4 + step) * beat;
                var note = new SynthBuffer(beat * 0.9f).AddTone(Waveform.Saw, bass[bar], bass[bar], 0.5f).LowPass(400f).Envelope(0.01f, 0.15f, 0.25f);
                loop.Mix(note, 0.55f, at);
                var hat = new SynthBuffer(0.05f, seed: (uint)(bar * 4 + step + 9)).AddNoise(0.4f).HighPass(7000f).Envelope(0.001f, 0.005f, 0.04f);
                loop.Mix(hat, 0.25f, at + beat * 0.5f);
            }
            var pad = new SynthBuffer(4 * beat).AddTone(Waveform.Triangle, bass[bar] * 4f, bass[bar] * 4f, 0.3f).AddTone(Waveform.Sine, bass[bar] * 6f, bass[bar] * 6f, 0.2f).LowPass(1200f).Envelope(0.4f, 1.0f, 0.5f);
            loop.Mix(pad, 0.3f, bar * 4 * beat);
        }
        return loop.Normalize(0.7f).ToClip("music");
    }

    /// <summary>Variants the scene uses; each is made once per process (clips are read-only, so scenes share them).</summary>
    public const int DeathCryVariants = 3;

    static readonly Lazy<AudioClip>[] deathCries = Enumerable.Range(0, DeathCryVariants)
        .Select(v => new Lazy<AudioClip>(() => MakeDeathCry(v), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();
    static readonly Lazy<AudioClip> flashBang = new(() => SoundLibrary.Explosion("flashbang", 0.8f, 77), LazyThreadSafetyMode.ExecutionAndPublication);

    public static AudioClip DeathCry(int variant) =>
        (uint)variant < DeathCryVariants ? deathCries[variant].Value : MakeDeathCry(variant);

    static AudioClip MakeDeathCry(int variant) =>
        new SynthBuffer(0.6f, seed: (uint)(31 + variant))
            .AddTone(Waveform.Saw, 260f + variant * 40f, 120f, 0.5f)
            .AddNoise(0.15f)
            .BandPass(700f + variant * 150f, 1.2f)
            .Envelope(0.02f, 0.2f, 0.35f)
            .Normalize(0.7f)
            .ToClip("deathCry" + variant);

    public static AudioClip FlashBang() => flashBang.Value;

    public static AudioClip Counter() => SoundLibrary.Beep("counter", 1320f, 0.05f);
}
