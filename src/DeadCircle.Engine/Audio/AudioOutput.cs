// The boundary to a sound device: the desktop mixes into its stream, the silent backend only keeps the clock.
namespace DeadCircle.Engine.Audio;

public interface IAudioOutput
{
    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>Frames the listener has heard so far; the audio clock is this divided by the sample rate.</summary>
    long SamplesPlayed { get; }

    /// <summary>Called once per frame on the main thread: renders from <paramref name="mixer"/> what the device needs.</summary>
    void Pump(AudioMixer mixer, float unscaledDeltaTime);
}

/// <summary>
/// No device: the clock runs from the engine's unscaled frame time, counted in whole samples, and the voices advance
/// as if heard, so a headless run schedules and ends sounds exactly as a real one would.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    double pendingFrames;
    // Bounded, so an hour-long headless run neither grows without end nor allocates per shot once warm.
    const int MaxStarts = 4096;
    readonly List<VoiceStart> starts = new(MaxStarts);

    readonly Action<VoiceStart> record;
    Action<VoiceStart>? chained;

    public SilentAudioOutput(int sampleRate = 48000)
    {
        SampleRate = sampleRate;
        record = Record;
    }

    public int SampleRate { get; }
    public long SamplesPlayed { get; private set; }

    /// <summary>Keep a record of which voices started on which sample (the latest few thousand).</summary>
    public bool RecordStarts { get; set; } = true;

    public IReadOnlyList<VoiceStart> Starts => starts;

    public void ClearStarts() => starts.Clear();

    public void Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        if (!(unscaledDeltaTime > 0f)) return;
        pendingFrames += unscaledDeltaTime * (double)SampleRate;
        // Frame times arrive as floats (0.02f is a hair under 0.02); don't let that drop a sample every frame.
        int frames = (int)Math.Floor(pendingFrames + 1e-3);
        if (frames <= 0) return;
        pendingFrames -= frames;
        chained = mixer.VoiceStarted;
        if (RecordStarts) mixer.VoiceStarted = record;
        try { mixer.Render(Span<float>.Empty, frames); }
        finally { mixer.VoiceStarted = chained; }
        SamplesPlayed += frames;
    }

    void Record(VoiceStart start)
    {
        if (starts.Count == MaxStarts) starts.RemoveRange(0, MaxStarts / 2);
        starts.Add(start);
        chained?.Invoke(start);
    }
}
