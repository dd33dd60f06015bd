// Our own mixer: voices started on an exact output sample, with pitch, volume, pan and distance roll-off, summed to stereo.
using System.Numerics;

namespace DeadCircle.Desktop.Audio;

/// <summary>
/// Thread-safe: the game thread starts and steers voices, the device thread renders. The clock is the number of
/// frames rendered, so "play at audio time T" lands on frame T × rate exactly.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 48000;

    struct Voice
    {
        public float[]? Samples;     // mono
        public double Step;          // source samples per output frame (rate ratio times pitch)
        public double Position;      // in source samples
        public float Left, Right;    // gains
        public long StartFrame;
        public bool Loop;
        public int Id;
    }

    readonly object gate = new();
    readonly Voice[] voices;
    int nextId = 1;
    long framesRendered;
    float master = 1f;

    public Mixer(int maxVoices = 64) => voices = new Voice[maxVoices];

    /// <summary>Frames rendered so far: the audio clock in samples.</summary>
    public long FramesRendered => Interlocked.Read(ref framesRendered);
    public double ClockSeconds => FramesRendered / (double)SampleRate;

    public float MasterVolume
    {
        get => master;
        set => master = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    public int ActiveVoices
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (var v in voices) if (v.Samples != null) n++;
                return n;
            }
        }
    }

    /// <summary>Starts <paramref name="samples"/> (mono at <paramref name="sampleRate"/>) on output frame <paramref name="startFrame"/>
    /// (or at once if that has passed). Returns the voice id, 0 if every voice is busy with something louder.</summary>
    public int Play(float[] samples, int sampleRate, long startFrame, float volume, float pitch = 1f, float pan = 0f, bool loop = false)
    {
        if (samples.Length == 0 || sampleRate <= 0) return 0;
        var (l, r) = PanGains(volume, pan);
        lock (gate)
        {
            int slot = -1;
            float quietest = float.MaxValue;
            for (int i = 0; i < voices.Length; i++)
            {
                if (voices[i].Samples == null) { slot = i; break; }
                float loud = voices[i].Left + voices[i].Right;
                if (!voices[i].Loop && loud < quietest) { quietest = loud; slot = i; }
            }
            if (slot < 0 || (voices[slot].Samples != null && quietest > l + r)) return 0;
            int id = nextId++;
            if (nextId == int.MaxValue) nextId = 1;
            voices[slot] = new Voice
            {
                Samples = samples,
                Step = sampleRate / (double)SampleRate * Math.Clamp(pitch, 0.05f, 8f),
                Left = l, Right = r,
                StartFrame = startFrame,
                Loop = loop,
                Id = id,
            };
            return id;
        }
    }

    public bool IsPlaying(int id)
    {
        lock (gate)
            foreach (var v in voices) if (v.Id == id && v.Samples != null) return true;
        return false;
    }

    public void Stop(int id)
    {
        lock (gate)
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].Id == id) voices[i] = default;
    }

    public void StopAll()
    {
        lock (gate) Array.Clear(voices);
    }

    /// <summary>Changes a playing voice's loudness, pan and pitch (a moving source, a fading loop).</summary>
    public void Steer(int id, float volume, float pan, float pitch, int sampleRate)
    {
        var (l, r) = PanGains(volume, pan);
        lock (gate)
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].Id == id && voices[i].Samples != null)
                {
                    voices[i].Left = l;
                    voices[i].Right = r;
                    voices[i].Step = sampleRate / (double)SampleRate * Math.Clamp(pitch, 0.05f, 8f);
                }
    }

    /// <summary>Fills interleaved stereo <paramref name="output"/> with the next frames and advances the clock.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        lock (gate)
        {
            long first = framesRendered;
            float m = master;
            for (int vi = 0; vi < voices.Length; vi++)
            {
                ref var v = ref voices[vi];
                var s = v.Samples;
                if (s == null) continue;
                int begin = (int)Math.Clamp(v.StartFrame - first, 0, frames);
                float gl = v.Left * m, gr = v.Right * m;
                double pos = v.Position, step = v.Step;
                int len = s.Length;
                bool ended = false;
                for (int f = begin; f < frames; f++)
                {
                    if (pos >= len)
                    {
                        if (!v.Loop) { ended = true; break; }
                        pos -= len;
                    }
                    int i0 = (int)pos;
                    float frac = (float)(pos - i0);
                    float a = s[i0];
                    float b = i0 + 1 < len ? s[i0 + 1] : (v.Loop ? s[0] : 0f);
                    float x = a + (b - a) * frac;
                    output[f * 2] += x * gl;
                    output[f * 2 + 1] += x * gr;
                    pos += step;
                }
                if (ended) v = default;
                else v.Position = pos;
            }
            for (int i = 0; i < output.Length; i++) output[i] = SoftClip(output[i]);
            Interlocked.Exchange(ref framesRendered, first + frames);
        }
    }

    /// <summary>Constant-power pan law, -1 left to +1 right, scaled so the centre is at full volume.</summary>
    public static (float Left, float Right) PanGains(float volume, float pan)
    {
        volume = float.IsFinite(volume) ? MathF.Max(0, volume) : 0;
        float a = (Math.Clamp(float.IsFinite(pan) ? pan : 0, -1f, 1f) + 1f) * MathF.PI / 4f;
        // Unity on both sides at the centre; the far side falls away as the sound moves over.
        return (volume * MathF.Min(1f, MathF.Sqrt(2f) * MathF.Cos(a)), volume * MathF.Min(1f, MathF.Sqrt(2f) * MathF.Sin(a)));
    }

    /// <summary>Loudness factor at <paramref name="distance"/> metres: full inside <paramref name="minDistance"/>,
    /// falling as min/d beyond it, and fading linearly to silence at <paramref name="maxDistance"/>.</summary>
    public static float Rolloff(float distance, float minDistance, float maxDistance)
    {
        if (!float.IsFinite(distance) || distance <= minDistance) return 1f;
        if (distance >= maxDistance) return 0f;
        float inverse = minDistance / distance;
        float edge = 1f - (distance - minDistance) / MathF.Max(maxDistance - minDistance, 1e-3f);
        return inverse * MathF.Min(1f, edge * 4f);
    }

    /// <summary>Pan of a sound at <paramref name="source"/> for a listener at <paramref name="listener"/> facing with <paramref name="right"/>.</summary>
    public static float PanFor(Vector3 source, Vector3 listener, Vector3 right)
    {
        var d = source - listener;
        float len = d.Length();
        return len < 1e-4f ? 0f : Math.Clamp(Vector3.Dot(d / len, right), -1f, 1f) * 0.8f;
    }

    static float SoftClip(float x) => x is > -0.8f and < 0.8f ? x : MathF.Tanh(x);
}
