// The engine's audio service: listener, voices, positioned one-shots, distance roll-off, and the clock of the output.
using System.Numerics;

namespace DeadCircle.Engine.Audio;

/// <summary>Where the player hears from, and the master volume (the "Sound" setting switches it between 0 and 1).</summary>
public sealed class ListenerState
{
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Master gain, 0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    float volume = 1f;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
}

/// <summary>Hears every one-shot as it starts (a recorder of the last seconds of play).</summary>
public interface IOneShotListener
{
    /// <summary><paramref name="position"/> is null for a flat sound.</summary>
    void Played(AudioClip clip, Vector3? position, float volume);
}

public sealed class AudioSystem : IFrameSystem
{
    /// <summary>Told of each one-shot started through this system or a source; null hears nothing.</summary>
    public IOneShotListener? OneShots { get; set; }

    readonly Func<double> clock;
    readonly GameEngine? engine;

    public AudioSystem(IAudioOutput output, GameEngine? engine = null, int maxVoices = 64)
    {
        Output = output ?? throw new ArgumentNullException(nameof(output));
        Mixer = new AudioMixer(output.SampleRate, maxVoices);
        clock = () => Time;
        this.engine = engine;
        if (engine is not null)
        {
            // A device installed over an early silent system takes its place in the frame order.
            if (engine.Services.Get<AudioSystem>() is { } earlier) engine.ReplaceFrameSystem(earlier, this);
            else engine.AddFrameSystem(this);
            engine.Services.Set(this);
            engine.Time.AudioClock = clock;
        }
    }

    /// <summary>The engine's audio system (registered with the others when the engine is built, silent unless the
    /// desktop gave it a device).</summary>
    public static AudioSystem For(GameEngine engine) => EngineSystems.Require<AudioSystem>(engine);

    public IAudioOutput Output { get; }
    public AudioMixer Mixer { get; }
    public ListenerState Listener { get; } = new();

    /// <summary>Seconds of audio heard: the clock scheduled play is measured on.</summary>
    public double Time => (double)Output.SamplesPlayed / Output.SampleRate;

    /// <summary>Holds every voice except those marked to ignore it.</summary>
    public bool Paused
    {
        get => Mixer.Paused;
        set => Mixer.Paused = value;
    }

    /// <summary>Plays a clip once at a world point, placed fully in 3D (a death cry, an impact, a blast).</summary>
    public VoiceHandle PlayAtPoint(AudioClip? clip, Vector3 position, float volume = 1f, float minDistance = 1f, float maxDistance = 500f, float pitch = 1f, float spatialBlend = 1f)
    {
        if (clip is null || !(pitch > 0f)) return default;
        var v = Mixer.Allocate(clip, volume * Listener.Volume * Attenuation(Vector3.Distance(position, Listener.Position), minDistance, maxDistance, RolloffMode.Logarithmic));
        if (v is null) return default;
        v.OneShot = true;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Position = position;
        v.SpatialBlend = spatialBlend;
        v.MinDistance = minDistance;
        v.MaxDistance = maxDistance;
        UpdateGains(v);
        OneShots?.Played(clip, position, volume);
        return new VoiceHandle(v);
    }

    /// <summary>Plays a flat (non-positioned) sound once; <paramref name="atTime"/> is an audio-clock time, or null for now.</summary>
    public VoiceHandle Play2D(AudioClip? clip, float volume = 1f, float pitch = 1f, double? atTime = null, bool ignorePause = false)
    {
        if (clip is null || !(pitch > 0f)) return default;
        var v = Mixer.Allocate(clip, volume * Listener.Volume);
        if (v is null) return default;
        v.OneShot = true;
        v.Volume = volume;
        v.Pitch = pitch;
        v.IgnoreListenerPause = ignorePause;
        if (atTime is double t) v.StartSample = SampleAt(t);
        UpdateGains(v);
        OneShots?.Played(clip, null, volume);
        return new VoiceHandle(v);
    }

    internal long SampleAt(double audioTime) => Math.Max(0L, (long)Math.Round(audioTime * Output.SampleRate));

    /// <summary>Distance gain, 0..1.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, RolloffMode mode)
    {
        minDistance = MathF.Max(minDistance, 1e-3f);
        maxDistance = MathF.Max(maxDistance, minDistance);
        float d = Math.Clamp(distance, minDistance, maxDistance);
        if (mode == RolloffMode.Linear)
            return maxDistance > minDistance ? 1f - (d - minDistance) / (maxDistance - minDistance) : 1f;
        return minDistance / d;
    }

    /// <summary>The object the listener follows (set by the <see cref="AudioListener"/> component).</summary>
    public Transform? ListenerObject { get; set; }

    public void Frame(float dt, float unscaledDt)
    {
        // A system replaced by the desktop's own (installed after something asked early) falls silent.
        if (engine is not null && !ReferenceEquals(engine.Services.Get<AudioSystem>(), this)) return;
        if (ListenerObject is { } t)
        {
            Listener.Position = t.Position;
            Listener.Rotation = t.Rotation;
        }
        var voices = Mixer.ActiveVoices;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Source is { } s) s.Refresh(v);
            UpdateGains(v);
        }
        Output.Pump(Mixer, unscaledDt);
    }

    internal void UpdateGains(AudioVoice v)
    {
        float gain = v.Volume * Listener.Volume;
        float left = gain, right = gain;
        float blend = Math.Clamp(v.SpatialBlend, 0f, 1f);
        if (blend > 0f)
        {
            var toSound = v.Position - Listener.Position;
            float distance = toSound.Length();
            float atten = Attenuation(distance, v.MinDistance, v.MaxDistance, v.Rolloff);
            float pan = distance > 1e-4f ? Vector3.Dot(toSound / distance, Listener.Right) : 0f;
            // Balance law: the near ear keeps full gain, the far one drops to silence at a hard side.
            float l3 = atten * MathF.Min(1f, 1f - pan), r3 = atten * MathF.Min(1f, 1f + pan);
            left = gain * (1f + (l3 - 1f) * blend);
            right = gain * (1f + (r3 - 1f) * blend);
        }
        v.GainLeft = left;
        v.GainRight = right;
    }
}
