// A sound emitter on a scene object: its clip played, looped, scheduled on the audio clock, plus one-shots over it.
namespace DeadCircle.Engine.Audio;

public sealed class AudioSource : Component
{
    VoiceHandle main;
    AudioSystem? system;
    float volume = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback rate; rules multiply it by the time scale themselves.</summary>
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>0 plays flat, 1 fully placed at the object.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Metres: full volume inside the first, no further fall-off beyond the second.</summary>
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public RolloffMode Rolloff { get; set; }

    /// <summary>Starts the clip when the object is switched on.</summary>
    public bool PlayOnEnable { get; set; }
    public bool IgnoreListenerPause { get; set; }

    /// <summary>True from Play (or PlayScheduled) until the clip ends or is stopped.</summary>
    public bool IsPlaying => main.IsValid && !main.Voice!.Paused;

    /// <summary>Playback position of the clip, seconds.</summary>
    public float PlaybackTime
    {
        get => main.Voice is { } v && v.Clip is { } c ? (float)(v.Cursor / c.SampleRate) : 0f;
        set { if (main.Voice is { } v && v.Clip is { } c) v.Cursor = Math.Clamp(value, 0f, c.Length) * c.SampleRate; }
    }

    AudioSystem System => system ??= AudioSystem.For(Engine);

    public void Play() => StartMain(-1);

    /// <summary>Starts the clip at <paramref name="audioTime"/> on the audio clock, to the sample; a past time starts at once.</summary>
    public void PlayScheduled(double audioTime) => StartMain(System.SampleAt(audioTime));

    public void PlayDelayed(float seconds) => PlayScheduled(System.Time + Math.Max(0f, seconds));

    /// <summary>Plays a clip over whatever this source is playing; it ends by itself.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !(Pitch > 0f) || !IsActiveAndEnabled) return;
        var v = System.Mixer.Allocate(clip, volume * volumeScale);
        if (v is null) return;
        Configure(v, volumeScale);
        v.OneShot = true;
        v.Loop = false;
        System.OneShots?.Played(clip, Owner.Transform.Position, volume * volumeScale);
    }

    /// <summary>Stops the clip and this source's one-shots.</summary>
    public void Stop()
    {
        if (system is null) return;
        var voices = system.Mixer.ActiveVoices;
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].Source == this) system.Mixer.Release(voices[i]);
        main = default;
    }

    public void Pause() { if (main.Voice is { } v) v.Paused = true; }
    public void UnPause() { if (main.Voice is { } v) v.Paused = false; }

    void StartMain(long startSample)
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        if (main.Voice is { } old) System.Mixer.Release(old);
        var v = System.Mixer.Allocate(Clip, volume);
        main = v is null ? default : new VoiceHandle(v);
        if (v is null) return;
        Configure(v, 1f);
        v.StartSample = startSample;
    }

    void Configure(AudioVoice v, float volumeScale)
    {
        v.Source = this;
        v.OneShot = false;
        Refresh(v);
        v.Volume = (Mute ? 0f : volume) * volumeScale;
        v.Loop = Loop;
        System.UpdateGains(v);
    }

    // Called by the audio system each frame for every voice of this source, before mixing.
    internal void Refresh(AudioVoice v)
    {
        bool isMain = main.Voice == v;
        v.Position = Transform.Position;
        v.Pitch = Pitch;
        v.SpatialBlend = SpatialBlend;
        v.MinDistance = MinDistance;
        v.MaxDistance = MaxDistance;
        v.Rolloff = Rolloff;
        v.IgnoreListenerPause = IgnoreListenerPause;
        if (isMain)
        {
            v.Volume = Mute ? 0f : volume;
            v.Loop = Loop;
        }
        else if (Mute) v.Volume = 0f;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => Stop();
}

/// <summary>Marks the object the player hears from (the camera); the audio system follows it every frame.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnabled() => AudioSystem.For(Engine).ListenerObject = Transform;

    protected internal override void OnDisabled()
    {
        var system = AudioSystem.For(Engine);
        if (system.ListenerObject == Transform) system.ListenerObject = null;
    }
}
