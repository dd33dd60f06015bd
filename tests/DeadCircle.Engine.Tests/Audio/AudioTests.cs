// Audio model: sample-exact scheduling on the audio clock, distance roll-off and panning, voice lifetime and mixing.
using System.Numerics;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Engine.Hosting;

namespace DeadCircle.Engine.Tests.Audio;

/// <summary>
/// Checks the audio model without a sound device: SilentAudioOutput counts the samples played and
/// logs the sample at which each sound starts. Most tests hand sounds to an AudioSystem, advance it
/// with Frame or through a HeadlessHost, then compare the logged starts, voice gains or active
/// voices with worked-out numbers. One renders the mixer straight into a buffer to read the samples
/// themselves. Expected sample positions are seconds times Rate, so changing Rate means working
/// them out again.
/// </summary>
public class AudioTests
{
    const int Rate = 48000;

    /// <summary>
    /// Every sample has the same value, so a mixed sample is simply that value times the voice's
    /// gain, wherever in the clip it is read.
    /// </summary>
    static AudioClip Constant(string name, float seconds, float value = 0.5f, int rate = Rate) =>
        new(name, Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    /// <summary>
    /// The expected sample is the time multiplied by 48000 with the fraction dropped: 0.1234 s
    /// gives 5923.2, hence 5923. The loop plays 60 frames of 800 samples, one second, which passes
    /// the latest start at 24000.
    /// </summary>
    [Theory]
    [InlineData(0.1234, 5923)]      // between frame boundaries (800 samples per 60 Hz frame)
    [InlineData(0.5, 24000)]
    [InlineData(1.0 / 60.0, 800)]   // exactly on a frame boundary
    public void Scheduled_sound_starts_on_its_audio_clock_sample(double at, long sample)
    {
        var output = new SilentAudioOutput(Rate);
        var audio = new AudioSystem(output);
        audio.Play2D(Constant("shot", 0.05f), atTime: at);
        for (int i = 0; i < 60; i++) audio.Frame(1f / 60f, 1f / 60f);
        var start = Assert.Single(output.Starts);
        Assert.Equal("shot", start.ClipName);
        Assert.Equal(sample, start.Sample);
    }

    [Fact]
    public void Shots_scheduled_a_fire_rate_apart_stay_exactly_that_far_apart_whatever_the_frame_times()
    {
        var output = new SilentAudioOutput(Rate);
        var audio = new AudioSystem(output);
        // The longest frame, 0.05 s, is shorter than the 0.1 s lead, so a shot is queued before
        // its moment comes. The five add up to 0.127 s, and 200 frames make about 5 s, well past
        // the last shot.
        float[] frames = [0.016f, 0.033f, 0.007f, 0.021f, 0.05f];
        double next = 0.2;
        for (int f = 0; f < 200; f++)
        {
            // The weapon may trigger up to 0.1 s early; the sound is placed on the clock, not on the frame.
            while (audio.Time > next - 0.1 && next < 2.0) { audio.Play2D(Constant("shot", 0.02f), atTime: next); next += 0.1; }
            audio.Frame(frames[f % frames.Length], frames[f % frames.Length]);
        }
        var gaps = output.Starts.Zip(output.Starts.Skip(1), (a, b) => b.Sample - a.Sample).ToArray();
        // Shots at 0.2, 0.3 and so on up to 1.9 s are 18 starts and so 17 gaps, each 0.1 s or 4800
        // samples.
        Assert.Equal(17, gaps.Length);
        Assert.All(gaps, g => Assert.Equal(4800, g));
    }

    [Fact]
    public void A_time_already_past_starts_at_the_next_sample_heard()
    {
        var output = new SilentAudioOutput(Rate);
        var audio = new AudioSystem(output);
        audio.Frame(0.5f, 0.5f);
        audio.Play2D(Constant("late", 0.05f), atTime: 0.1);
        audio.Frame(0.1f, 0.1f);
        // The first frame used up 0.5 s, or 24000 samples, so the late sound starts there and not
        // at 4800.
        Assert.Equal(24000, Assert.Single(output.Starts).Sample);
    }

    /// <summary>
    /// With a minimum of 3 and a maximum of 500, logarithmic gain is 3 / distance: 3/6 = 0.5, and
    /// 3/500 = 0.006 from the maximum outwards. Linear gain falls from 1 to 0 between the two: (500
    /// - 251.5) / 497 = 0.5. Closer than the minimum both stay at 1.
    /// </summary>
    [Theory]
    [InlineData(RolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(RolloffMode.Logarithmic, 3f, 1f)]
    [InlineData(RolloffMode.Logarithmic, 6f, 0.5f)]
    [InlineData(RolloffMode.Logarithmic, 30f, 0.1f)]
    [InlineData(RolloffMode.Logarithmic, 1000f, 0.006f)]   // held at max distance 500
    [InlineData(RolloffMode.Linear, 3f, 1f)]
    [InlineData(RolloffMode.Linear, 251.5f, 0.5f)]
    [InlineData(RolloffMode.Linear, 600f, 0f)]
    public void Roll_off_from_min_to_max_distance(RolloffMode mode, float distance, float expected)
    {
        Assert.Equal(expected, AudioSystem.Attenuation(distance, 3f, 500f, mode), 3);
    }

    [Fact]
    public void Positioned_sound_is_quieter_far_away_and_louder_in_the_near_ear()
    {
        var audio = new AudioSystem(new SilentAudioOutput(Rate));
        var clip = Constant("hit", 0.1f);
        // A point on the Z axis is level with both ears, so the two gains match, and at exactly
        // the minimum distance nothing is lost.
        var near = audio.PlayAtPoint(clip, new Vector3(0, 0, -3), minDistance: 3f).Voice!;
        var far = audio.PlayAtPoint(clip, new Vector3(0, 0, -300), minDistance: 3f).Voice!;
        // Its own minimum of 5 cancels the distance loss, so the gains show panning alone: full on
        // the right, nothing on the left.
        var right = audio.PlayAtPoint(clip, new Vector3(5, 0, 0), minDistance: 5f).Voice!;
        Assert.Equal(1f, near.GainLeft, 3);
        Assert.Equal(1f, near.GainRight, 3);
        Assert.Equal(0.01f, far.GainLeft, 3);
        Assert.Equal(1f, right.GainRight, 3);
        Assert.Equal(0f, right.GainLeft, 3);

        audio.Listener.Volume = 0f;        // the "Sound" setting switched off
        // A zero-length frame carries the new listener volume into the gains of voices already
        // playing, with no time passing.
        audio.Frame(0f, 0f);
        Assert.Equal(0f, near.GainLeft);
    }

    [Fact]
    public void Mixed_output_carries_the_clip_at_its_gain_and_pitch_changes_its_length()
    {
        var audio = new AudioSystem(new SilentAudioOutput(Rate));
        var clip = Constant("tone", 0.01f, 0.5f);          // 480 frames
        audio.Play2D(clip, volume: 0.5f);
        audio.Play2D(clip, volume: 1f, pitch: 2f);
        var buffer = new float[2 * 1000];
        audio.Mixer.Render(buffer, 1000);
        // The buffer is interleaved stereo, so frame n has its left sample at 2n and its right at
        // 2n + 1. At frame 100 the voices add up to 0.5 x 0.5 + 0.5 x 1 = 0.75.
        Assert.Equal(0.75f, buffer[2 * 100], 4);            // both voices sounding
        Assert.Equal(0.25f, buffer[2 * 300 + 1], 4);        // the double-speed one ended at 240 frames
        Assert.Equal(0f, buffer[2 * 600], 4);
        Assert.Empty(audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void Full_mixer_steals_the_quietest_one_shot_for_a_louder_sound_but_drops_a_quieter_one()
    {
        var audio = new AudioSystem(new SilentAudioOutput(Rate), maxVoices: 2);
        var clip = Constant("x", 1f);
        var quiet = audio.Play2D(clip, volume: 0.1f);
        var loud = audio.Play2D(clip, volume: 0.9f);
        // Both voices are taken and 0.05 is below the quietest, 0.1, so nothing is stolen and the
        // returned handle is not valid.
        Assert.False(audio.Play2D(clip, volume: 0.05f).IsValid);
        var louder = audio.Play2D(clip, volume: 0.5f);
        Assert.True(louder.IsValid);
        // The 0.5 sound took over this voice, and the old handle must notice that it no longer
        // owns it.
        Assert.False(quiet.IsValid);
        Assert.True(loud.IsValid);
    }

    [Fact]
    public void Source_on_a_scene_object_plays_scheduled_loops_and_stops_with_its_object()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var audio = AudioSystem.For(host.Engine);
        var output = (SilentAudioOutput)audio.Output;
        var o = host.Engine.Scenes.Active.Create("barrels");
        var source = o.Add(new AudioSource { Clip = Constant("spin", 0.1f), Loop = true });

        host.Step(5);
        Assert.Equal(0.1, host.Engine.Time.AudioTime, 6);
        source.PlayScheduled(host.Engine.Time.AudioTime + 0.05);
        // A source counts as playing while its sound still waits for its scheduled time.
        Assert.True(source.IsPlaying);
        host.Step(50);
        // 0.1 s had passed and 0.05 s was added: 0.15 x 48000 = 7200. The 0.1 s clip then repeats
        // for most of a second, yet the repeats are not logged as new starts.
        Assert.Equal(7200, Assert.Single(output.Starts).Sample);
        Assert.True(source.IsPlaying);            // a loop outlives its clip

        source.PlayOneShot(Constant("click", 0.01f));
        // Switching the object off has to end both the loop and the one-shot laid over it, hence
        // the check on the mixer as well as the source.
        o.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Empty(audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void Source_one_shot_ends_by_itself()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var audio = AudioSystem.For(host.Engine);
        var source = host.Engine.Scenes.Active.Create("gun").Add(new AudioSource());
        source.PlayOneShot(Constant("shot", 0.1f));
        Assert.Single(audio.Mixer.ActiveVoices);
        // Six frames of 0.02 s are 0.12 s, just past the clip's 0.1 s.
        host.Step(6);
        Assert.Empty(audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void Synthesised_buffers_repeat_exactly_for_a_seed_and_stay_in_full_scale()
    {
        static AudioClip Make(uint seed) =>
            new SynthBuffer(0.3f, seed: seed).AddNoise(1f).BandPass(1500f, 2f).AddTone(Waveform.Sine, 200f, 80f, 1f)
                .Envelope(0.001f, 0.01f, 0.04f).Saturate(2f).Normalize(0.9f).ToClip($"test{seed}");
        var a = Make(5);
        Assert.True(a.Samples.SequenceEqual(Make(5).Samples));
        Assert.False(a.Samples.SequenceEqual(Make(6).Samples));

        float peak = 0f;
        foreach (float s in a.Samples) { Assert.True(float.IsFinite(s)); peak = MathF.Max(peak, MathF.Abs(s)); }
        // Normalize comes last in the chain, after Saturate has changed the levels, so the peak
        // lands on its 0.9.
        Assert.Equal(0.9f, peak, 3);
        Assert.True(MathF.Abs(a.Samples[^1]) < 0.01f, "the envelope left the clip ending in a click");
        Assert.Equal(0.3f, a.Length, 2);
    }
}

/// <summary>
/// Two audio systems on one engine: the later one replaces the earlier as the answer of
/// AudioSystem.For, and the engine then drives that one alone. If both were driven, the early
/// output would have played samples too. Ten frames of 0.01 s at 44100 Hz give the 4410 samples
/// expected.
/// </summary>
public class AudioInstallTests
{
    [Fact]
    public void A_device_output_installed_after_an_early_silent_one_takes_over_the_clock_alone()
    {
        var host = new HeadlessHost(frameTime: 0.01f);
        var early = AudioSystem.For(host.Engine);
        var device = new SilentAudioOutput(44100);
        var installed = new AudioSystem(device, host.Engine);
        Assert.Same(installed, AudioSystem.For(host.Engine));
        host.Step(10);
        Assert.Equal(4410, device.SamplesPlayed);
        Assert.Equal(0, early.Output.SamplesPlayed);
        Assert.Equal(0.1, host.Engine.Time.AudioTime, 6);
    }
}
