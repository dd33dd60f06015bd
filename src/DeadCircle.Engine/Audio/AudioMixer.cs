// Mixes the active voices into an interleaved stereo stream, starting scheduled voices on their exact sample.
namespace DeadCircle.Engine.Audio;

/// <summary>A voice that began sounding, and the output-stream sample where it did.</summary>
public readonly record struct VoiceStart(string ClipName, long Sample, bool OneShot);

public sealed class AudioMixer
{
    readonly AudioVoice[] voices;
    readonly List<AudioVoice> active;

    public AudioMixer(int sampleRate, int maxVoices = 64)
    {
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (maxVoices < 1) throw new ArgumentOutOfRangeException(nameof(maxVoices));
        SampleRate = sampleRate;
        voices = new AudioVoice[maxVoices];
        for (int i = 0; i < maxVoices; i++) voices[i] = new AudioVoice(i);
        active = new List<AudioVoice>(maxVoices);
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Frames mixed so far: the index in the output stream of the next frame to be rendered.</summary>
    public long RenderedSamples { get; private set; }

    /// <summary>When set, voices that start are reported here (tests and diagnostics).</summary>
    public Action<VoiceStart>? VoiceStarted { get; set; }

    /// <summary>True while the listener is paused: voices hold except those that ignore the pause.</summary>
    public bool Paused { get; set; }

    /// <summary>Full scale less a little headroom: with <see cref="Limit"/> on, the mix never goes past it.</summary>
    public const float Ceiling = 0.89f;

    /// <summary>Rides the mix's gain down the moment a sum of voices (a volley of rifles) would pass
    /// <see cref="Ceiling"/>, and back up over a quarter second, instead of letting the device clip it flat.
    /// Off by default: a bare mixer adds its voices exactly.</summary>
    public bool Limit { get; set; }

    float limiterGain = 1f;

    /// <summary>The limiter's gain now (1 when the mix is under the ceiling).</summary>
    public float LimiterGain => limiterGain;

    public IReadOnlyList<AudioVoice> ActiveVoices => active;
    public int Capacity => voices.Length;

    /// <summary>A voice for <paramref name="clip"/>, or null when every voice is busy with something at least as loud.</summary>
    internal AudioVoice? Allocate(AudioClip clip, float loudness)
    {
        AudioVoice? free = null;
        foreach (var v in voices)
            if (!v.Active) { free = v; break; }
        if (free is null)
        {
            // Steal the quietest one-shot; looping voices (engines, barrels) are never cut.
            float quietest = loudness;
            foreach (var v in active)
            {
                if (v.Loop || !v.OneShot) continue;
                float l = MathF.Max(v.GainLeft, v.GainRight);
                if (l < quietest) { quietest = l; free = v; }
            }
            if (free is null) return null;
            Release(free);
        }
        free.Reset();
        free.Clip = clip;
        free.Active = true;
        active.Add(free);
        return free;
    }

    internal void Release(AudioVoice v)
    {
        if (!v.Active) return;
        v.Active = false;
        active.Remove(v);
        v.Generation++;
        // A free voice must not hold its last source: that source's whole scene (a level left or restarted long
        // ago) would stay reachable until this voice happened to be picked again.
        v.Source = null;
        v.Clip = null;
    }

    public void StopAll()
    {
        for (int i = active.Count - 1; i >= 0; i--) Release(active[i]);
    }

    /// <summary>
    /// Mixes the next <paramref name="frames"/> frames into <paramref name="stereo"/> (interleaved left, right; added
    /// to what it holds). An empty span advances the voices without producing sound, for the silent backend.
    /// </summary>
    public void Render(Span<float> stereo, int frames)
    {
        if (frames <= 0) return;
        if (!stereo.IsEmpty && stereo.Length < frames * 2) throw new ArgumentException("Output buffer shorter than two samples per frame.", nameof(stereo));
        long blockStart = RenderedSamples, blockEnd = blockStart + frames;

        for (int i = active.Count - 1; i >= 0; i--)
        {
            if (i >= active.Count) continue;
            var v = active[i];
            if (v.Paused || Paused && !v.IgnoreListenerPause) continue;
            int offset = 0;
            if (!v.Started)
            {
                long start = v.StartSample < 0 ? blockStart : v.StartSample;
                if (start >= blockEnd) continue;
                offset = (int)Math.Max(0, start - blockStart);
                v.Started = true;
                VoiceStarted?.Invoke(new VoiceStart(v.Clip!.Name, blockStart + offset, v.OneShot));
            }
            if (!MixVoice(v, stereo, offset, frames)) Release(v);
        }
        if (Limit && !stereo.IsEmpty) ApplyLimit(stereo, frames);
        RenderedSamples = blockEnd;
    }

    void ApplyLimit(Span<float> stereo, int frames)
    {
        // Recovers about 63 % of the way back to unity every 80 ms.
        float release = 1f - MathF.Exp(-1f / (0.08f * SampleRate));
        float gain = limiterGain;
        for (int f = 0; f < frames; f++)
        {
            float peak = MathF.Max(MathF.Abs(stereo[f * 2]), MathF.Abs(stereo[f * 2 + 1]));
            gain += (1f - gain) * release;
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            stereo[f * 2] *= gain;
            stereo[f * 2 + 1] *= gain;
        }
        limiterGain = float.IsFinite(gain) ? gain : 1f;
    }

    // False when the voice ran off the end of a one-time clip.
    bool MixVoice(AudioVoice v, Span<float> stereo, int from, int frames)
    {
        var clip = v.Clip!;
        int clipFrames = clip.Frames;
        if (clipFrames == 0) return false;
        double step = v.Pitch * clip.SampleRate / SampleRate;
        if (step <= 0) return true;     // pitch 0 (a frozen time scale) holds the voice where it is
        double cursor = v.Cursor;

        if (stereo.IsEmpty)
        {
            cursor += step * (frames - from);
            if (cursor >= clipFrames)
            {
                if (!v.Loop) return false;
                cursor %= clipFrames;
            }
            v.Cursor = cursor;
            return true;
        }

        var data = clip.Samples;
        int channels = clip.Channels;
        float gl = v.GainLeft, gr = v.GainRight;
        for (int f = from; f < frames; f++)
        {
            if (cursor >= clipFrames)
            {
                if (!v.Loop) { v.Cursor = cursor; return false; }
                cursor -= clipFrames * Math.Floor(cursor / clipFrames);
            }
            int i0 = (int)cursor;
            float t = (float)(cursor - i0);
            int i1 = i0 + 1 < clipFrames ? i0 + 1 : (v.Loop ? 0 : i0);
            float l, r;
            if (channels == 1)
            {
                l = r = data[i0] + (data[i1] - data[i0]) * t;
            }
            else
            {
                l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * t;
                r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * t;
            }
            stereo[f * 2] += l * gl;
            stereo[f * 2 + 1] += r * gr;
            cursor += step;
        }
        v.Cursor = cursor;
        if (cursor >= clipFrames && !v.Loop) return false;
        return true;
    }
}
