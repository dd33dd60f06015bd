// What the mixer sends to the speakers in a scripted minute of 1-1, captured sample by sample: the music under play,
// footsteps on the yard and the pistol's shots each at a level a player hears as meant (shots well over steps,
// steps over the music), and nothing reaching full scale, where the device would clip.
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Input;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Audio;

/// <summary>A sound device that keeps what it is given: the mixer's stream at the engine's frame pace.</summary>
sealed class CaptureOutput(int sampleRate = 48000) : IAudioOutput
{
    readonly List<float> stream = new();
    float[] block = new float[4096];
    double pending;

    public int SampleRate { get; } = sampleRate;
    public long SamplesPlayed { get; private set; }
    public readonly List<VoiceStart> Starts = new();
    public bool Capturing { get; set; }

    /// <summary>Interleaved stereo since capturing began.</summary>
    public IReadOnlyList<float> Stream => stream;

    public void Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        if (!(unscaledDeltaTime > 0f)) return;
        pending += unscaledDeltaTime * (double)SampleRate;
        int frames = (int)Math.Floor(pending + 1e-3);
        if (frames <= 0) return;
        pending -= frames;
        if (block.Length < frames * 2) block = new float[frames * 2];
        var span = block.AsSpan(0, frames * 2);
        span.Clear();
        var chained = mixer.VoiceStarted;
        mixer.VoiceStarted = s => { if (Capturing) Starts.Add(s with { Sample = s.Sample }); chained?.Invoke(s); };
        try { mixer.Render(span, frames); }
        finally { mixer.VoiceStarted = chained; }
        if (Capturing) foreach (var f in span) stream.Add(f);
        SamplesPlayed += frames;
    }
}

[Collection(GameplayLogCollection.Name)]
public sealed class MixLevelTests
{
    static float Db(double v) => (float)(20 * Math.Log10(Math.Max(v, 1e-9)));

    // Peak and RMS (dBFS) of a stretch of the stream, in stereo frames from the capture's start.
    static (float Peak, float Rms) Measure(IReadOnlyList<float> s, int fromFrame, int toFrame)
    {
        double peak = 0, sum = 0;
        int n = 0;
        for (int i = fromFrame * 2; i < Math.Min(s.Count, toFrame * 2); i++, n++)
        {
            double v = Math.Abs(s[i]);
            peak = Math.Max(peak, v);
            sum += v * v;
        }
        return (Db(peak), Db(Math.Sqrt(sum / Math.Max(1, n))));
    }

    // 1-1: the briefing with the music under it, then the walk in through the gate, then six shots.
    [Fact]
    public void Music_steps_and_shots_sit_at_their_levels_and_nothing_clips()
    {
        var output = new CaptureOutput();
        using var run = GameplayRun.Start(audio: output);
        int rate = output.SampleRate;
        run.Seconds(1.5);
        long origin = output.SamplesPlayed;
        output.Capturing = true;
        run.Seconds(2.0);                 // the briefing: music alone
        run.Gc.startMissionOnClick();
        int walkFrom = (int)(output.SamplesPlayed - origin);
        run.Seconds(1.8);                 // he walks in to the first cover, before the guards see him
        int shotsFrom = (int)(output.SamplesPlayed - origin);
        for (int i = 0; i < 6; i++)
        {
            run.Gc.onFireBtnDown();
            run.Host.Step(2);
            run.Gc.onFireBtnUp();
            run.Seconds(0.5);
        }
        output.Capturing = false;
        var s = output.Stream;
        Assert.All(s, v => Assert.True(float.IsFinite(v)));

        var music = Measure(s, 0, walkFrom);
        var walking = Measure(s, walkFrom, shotsFrom);
        var shots = Measure(s, shotsFrom, s.Count / 2);
        var all = Measure(s, 0, s.Count / 2);
        string figures = $"music {music}, walking {walking}, shots {shots}, whole {all}; "
            + string.Join(",", output.Starts.Select(x => $"{x.ClipName}@{(x.Sample - origin) / (double)rate:0.00}"));

        int steps = output.Starts.Count(x => x.Sample - origin >= walkFrom && x.Sample - origin < shotsFrom && x.ClipName.StartsWith("step", StringComparison.Ordinal));
        int shotStarts = output.Starts.Count(x => x.Sample - origin >= shotsFrom && x.ClipName.StartsWith("shot_M1911", StringComparison.Ordinal));
        Assert.True(steps >= 3, $"{steps} footsteps walking in; " + figures);
        Assert.True(shotStarts >= 6, $"{shotStarts} pistol shots heard for six; " + figures);

        // Headroom: the device clamps at full scale, and the guards' volley comes in on top of his shots.
        Assert.True(all.Peak < -0.5f, "the mix reaches full scale: " + figures);
        // The music is a bed: there, but well under the action.
        Assert.True(music.Rms is > -40f and < -14f, "music: " + figures);
        // Steps are heard over the music; shots stand well over the steps.
        Assert.True(walking.Peak > music.Peak + 3f, "footsteps drown in the music: " + figures);
        Assert.True(shots.Peak > walking.Peak + 4f, "shots are not louder than steps: " + figures);
        Assert.True(shots.Peak is > -12f and < -0.5f, "shots: " + figures);
    }

    static GameplayRun Yard(CaptureOutput output)
    {
        var run = GameplayRun.Start(audio: output);
        run.Seconds(3.6);
        output.Capturing = true;
        return run;
    }

    [Fact]
    public void A_volley_of_rifles_at_once_is_held_under_full_scale_and_the_gain_comes_back()
    {
        var output = new CaptureOutput();
        using var run = Yard(output);
        var audio = run.Boot.Audio;
        var rifle = DeadCircle.Game.Audio.SoundLibrary.Gunshot(DeadCircle.Game.Audio.ShotKind.Rifle, seed: 71);
        var at = audio.Listener.Position + new System.Numerics.Vector3(0, 0, -2);
        // Eight soldiers firing on the same frame, two metres off: a sum of voices far past full scale.
        for (int i = 0; i < 8; i++) audio.PlayAtPoint(rifle, at, 1f);
        run.Seconds(0.5);
        int volleyEnd = output.Stream.Count / 2;
        run.Seconds(1.5);
        var volley = Measure(output.Stream, 0, volleyEnd);
        Assert.True(volley.Peak <= Db(AudioMixer.Ceiling) + 0.01f, $"volley peaks at {volley.Peak:0.0} dBFS");
        Assert.True(volley.Rms > -20f, $"the limiter smothered the volley: {volley.Rms:0.0} dBFS RMS");
        Assert.True(audio.Mixer.LimiterGain > 0.97f, $"gain still {audio.Mixer.LimiterGain:0.00} 1.5 s later");
    }
}
