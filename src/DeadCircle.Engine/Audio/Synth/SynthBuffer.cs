// A mono sample buffer with the building blocks of synthesised effects: noise, tones, envelopes and filters.
namespace DeadCircle.Engine.Audio.Synth;

public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>
/// Every operation works in place and returns the buffer, so a sound reads as a recipe. Noise comes from a
/// seeded generator of its own: the same recipe always yields the same samples.
/// </summary>
public sealed class SynthBuffer
{
    public const int DefaultSampleRate = 44100;

    readonly float[] data;
    uint noiseState;

    public SynthBuffer(float seconds, int sampleRate = DefaultSampleRate, uint seed = 1)
    {
        if (!(seconds > 0f) || seconds > 30f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Synthesised sounds last 0..30 s.");
        SampleRate = sampleRate;
        data = new float[Math.Max(1, (int)(seconds * sampleRate))];
        noiseState = seed == 0 ? 0x9E3779B9u : seed;
    }

    public int SampleRate { get; }
    public int Length => data.Length;
    public float Seconds => (float)data.Length / SampleRate;
    public Span<float> Samples => data;

    float NextNoise()
    {
        // xorshift32: cheap, seeded, and good enough for hiss.
        uint x = noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        noiseState = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    int Index(float seconds) => Math.Clamp((int)(seconds * SampleRate), 0, data.Length);

    /// <summary>Adds white noise of <paramref name="amplitude"/> between two times (seconds; end null = to the end).</summary>
    public SynthBuffer AddNoise(float amplitude, float start = 0f, float? end = null)
    {
        int a = Index(start), b = end is float e ? Index(e) : data.Length;
        for (int i = a; i < b; i++) data[i] += NextNoise() * amplitude;
        return this;
    }

    /// <summary>Adds a tone whose frequency glides from <paramref name="startHz"/> to <paramref name="endHz"/> (exponentially).</summary>
    public SynthBuffer AddTone(Waveform wave, float startHz, float endHz, float amplitude, float start = 0f, float? end = null)
    {
        int a = Index(start), b = end is float e ? Index(e) : data.Length;
        int n = Math.Max(1, b - a);
        double phase = 0;
        double ratio = startHz > 0 && endHz > 0 ? Math.Log(endHz / startHz) : 0;
        for (int i = a; i < b; i++)
        {
            double t = (double)(i - a) / n;
            double hz = ratio == 0 ? startHz + (endHz - startHz) * t : startHz * Math.Exp(ratio * t);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            float s = wave switch
            {
                Waveform.Sine => MathF.Sin((float)(phase * 2 * Math.PI)),
                Waveform.Square => phase < 0.5 ? 1f : -1f,
                Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
                _ => (float)(2 * phase - 1),
            };
            data[i] += s * amplitude;
        }
        return this;
    }

    /// <summary>Shapes the whole buffer: linear attack, hold, then exponential decay with the given time constant (seconds).</summary>
    public SynthBuffer Envelope(float attack, float hold, float decay)
    {
        for (int i = 0; i < data.Length; i++)
        {
            float t = (float)i / SampleRate;
            float g = t < attack ? t / MathF.Max(attack, 1e-6f)
                : t < attack + hold ? 1f
                : MathF.Exp(-(t - attack - hold) / MathF.Max(decay, 1e-6f));
            data[i] *= g;
        }
        // A short fade at the very end so a clip never stops with a click.
        int fade = Math.Min(data.Length, SampleRate / 200);
        for (int i = 0; i < fade; i++) data[data.Length - 1 - i] *= (float)i / fade;
        return this;
    }

    /// <summary>One-pole low-pass; the cutoff may glide from start to end (Hz).</summary>
    public SynthBuffer LowPass(float startHz, float? endHz = null)
    {
        float y = 0f;
        float end = endHz ?? startHz;
        for (int i = 0; i < data.Length; i++)
        {
            float hz = startHz + (end - startHz) * i / data.Length;
            float a = 1f - MathF.Exp(-2f * MathF.PI * hz / SampleRate);
            y += a * (data[i] - y);
            data[i] = y;
        }
        return this;
    }

    /// <summary>One-pole high-pass (Hz): takes the rumble out of clicks and hiss.</summary>
    public SynthBuffer HighPass(float hz)
    {
        float rc = 1f / (2f * MathF.PI * hz), dt = 1f / SampleRate, a = rc / (rc + dt);
        float prevIn = 0f, prevOut = 0f;
        for (int i = 0; i < data.Length; i++)
        {
            float x = data[i];
            prevOut = a * (prevOut + x - prevIn);
            prevIn = x;
            data[i] = prevOut;
        }
        return this;
    }

    /// <summary>Resonant band-pass (biquad, constant peak gain) around <paramref name="hz"/> with quality <paramref name="q"/>.</summary>
    public SynthBuffer BandPass(float hz, float q)
    {
        float w = 2f * MathF.PI * hz / SampleRate, alpha = MathF.Sin(w) / (2f * q), cos = MathF.Cos(w);
        float a0 = 1f + alpha;
        float b0 = alpha / a0, b2 = -alpha / a0, a1 = -2f * cos / a0, a2 = (1f - alpha) / a0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < data.Length; i++)
        {
            float x = data[i];
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            data[i] = y;
        }
        return this;
    }

    /// <summary>Soft clipping: loud shots get their crack without wrapping past full scale.</summary>
    public SynthBuffer Saturate(float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Tanh(data[i] * drive) / norm;
        return this;
    }

    /// <summary>Mixes another buffer in at a time offset (seconds).</summary>
    public SynthBuffer Mix(SynthBuffer other, float gain = 1f, float at = 0f)
    {
        ArgumentNullException.ThrowIfNull(other);
        int offset = Index(at);
        int n = Math.Min(other.data.Length, data.Length - offset);
        for (int i = 0; i < n; i++) data[offset + i] += other.data[i] * gain;
        return this;
    }

    /// <summary>Scales so the loudest sample sits at <paramref name="peak"/>.</summary>
    public SynthBuffer Normalize(float peak = 0.9f)
    {
        float max = 0f;
        foreach (float s in data) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
        {
            float g = peak / max;
            for (int i = 0; i < data.Length; i++) data[i] *= g;
        }
        return this;
    }

    public AudioClip ToClip(string name) => new(name, (float[])data.Clone(), 1, SampleRate);
}
