// Recipes for the bomb and hostage sounds, from the engine's synthesiser like the game's others: the charge's slow
// and fast beeps (each one loop of beep and silence), keypad presses, the blast, fire crackle, the pipe bursting
// and the water.
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;

namespace DeadCircle.Game.Audio;

public static class BombSounds
{
    static readonly Lazy<AudioClip> beep = new(() => BeepLoop("bomb_beep", 1.0f, 2100f));
    static readonly Lazy<AudioClip> fastBeep = new(() => BeepLoop("bomb_fast_beep", 0.25f, 2600f));
    static readonly Lazy<AudioClip> keypad = new(() =>
        new SynthBuffer(0.08f, seed: 61).AddTone(Waveform.Sine, 1209f, 1209f, 0.4f).AddTone(Waveform.Sine, 697f, 697f, 0.4f)
            .AddNoise(0.15f, 0f, 0.004f).Envelope(0.001f, 0.05f, 0.02f).Normalize(0.5f).ToClip("keypad_press"));
    static readonly Lazy<AudioClip> blast = new(() => SoundLibrary.Explosion("bomb_blast", 3.5f, 71));
    static readonly Lazy<AudioClip> crackle = new(() =>
        new SynthBuffer(2f, seed: 81).AddNoise(0.5f).LowPass(900f).Mix(new SynthBuffer(2f, seed: 82).AddNoise(1f).HighPass(2500f).Envelope(0f, 0.01f, 0.02f), 0.6f, 0.3f)
            .Mix(new SynthBuffer(0.05f, seed: 83).AddNoise(1f).HighPass(2000f).Envelope(0f, 0.005f, 0.02f), 0.8f, 1.1f)
            .Mix(new SynthBuffer(0.05f, seed: 84).AddNoise(1f).HighPass(1800f).Envelope(0f, 0.005f, 0.02f), 0.7f, 1.65f)
            .Normalize(0.5f).ToClip("fire_crackle"));
    static readonly Lazy<AudioClip> pipeBurst = new(() =>
        new SynthBuffer(1.2f, seed: 91).AddNoise(1f).HighPass(600f).Envelope(0.002f, 0.05f, 0.6f)
            .Mix(new SynthBuffer(0.4f, seed: 92).AddTone(Waveform.Triangle, 380f, 160f, 0.8f).Envelope(0.001f, 0.02f, 0.2f), 0.9f)
            .Saturate(1.5f).Normalize(0.9f).ToClip("pipe_burst"));
    static readonly Lazy<AudioClip> water = new(() =>
        new SynthBuffer(6f, seed: 101).AddNoise(1f).BandPass(1400f, 0.6f).Envelope(0.2f, 5f, 0.8f).Normalize(0.6f).ToClip("water_gush"));

    public static AudioClip Beep() => beep.Value;
    public static AudioClip FastBeep() => fastBeep.Value;
    public static AudioClip KeypadPress() => keypad.Value;
    public static AudioClip Blast() => blast.Value;
    public static AudioClip FireCrackle() => crackle.Value;
    public static AudioClip PipeBurst() => pipeBurst.Value;
    public static AudioClip Water() => water.Value;
    /// <summary>The hostage countdown's tick in its last seconds.</summary>
    public static AudioClip TimerTick() => tick.Value;

    static readonly Lazy<AudioClip> tick = new(() => SoundLibrary.Beep("timer_tick", 1100f, 0.08f, Waveform.Sine));

    /// <summary>A beep at the start of <paramref name="period"/> seconds; looped, it beeps once a period.</summary>
    static AudioClip BeepLoop(string name, float period, float hz) =>
        new SynthBuffer(period).Mix(new SynthBuffer(0.08f).AddTone(Waveform.Square, hz, hz, 0.5f).LowPass(6000f).Envelope(0.002f, 0.05f, 0.02f))
            .Normalize(0.5f).ToClip(name);
}
