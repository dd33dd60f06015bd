// One sound being played (or waiting for its scheduled sample): pooled by the mixer, never allocated per play.
using System.Numerics;

namespace DeadCircle.Engine.Audio;

public enum RolloffMode
{
    /// <summary>Gain = min distance / distance, held beyond max distance.</summary>
    Logarithmic,
    /// <summary>Gain falls in a straight line from 1 at min distance to 0 at max distance.</summary>
    Linear,
}

public sealed class AudioVoice
{
    internal AudioVoice(int index) => Index = index;

    internal int Index { get; }
    internal int Generation;

    public AudioClip? Clip { get; internal set; }
    public AudioSource? Source { get; internal set; }
    public bool OneShot { get; internal set; }
    public bool Active { get; internal set; }
    public bool Started { get; internal set; }
    public bool Paused { get; set; }
    public bool Loop { get; set; }

    /// <summary>Linear gain before distance and master volume.</summary>
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public Vector3 Position { get; set; }

    /// <summary>0 plays flat in both ears, 1 fully placed in the world.</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public RolloffMode Rolloff { get; set; }

    /// <summary>Plays through a paused listener (menu clicks).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Output-stream sample at which it starts, or -1 for "as soon as possible".</summary>
    public long StartSample { get; internal set; } = -1;

    /// <summary>Read position in clip frames.</summary>
    public double Cursor { get; internal set; }

    /// <summary>Final per-ear gains, worked out once per frame by the audio system.</summary>
    public float GainLeft { get; internal set; }
    public float GainRight { get; internal set; }

    internal void Reset()
    {
        Clip = null;
        Source = null;
        OneShot = Active = Started = Paused = Loop = IgnoreListenerPause = false;
        Volume = Pitch = 1f;
        Position = Vector3.Zero;
        SpatialBlend = 0f;
        MinDistance = 1f;
        MaxDistance = 500f;
        Rolloff = RolloffMode.Logarithmic;
        StartSample = -1;
        Cursor = 0;
        GainLeft = GainRight = 0f;
        Generation++;
    }
}

/// <summary>A voice as seen by its starter; stale once the voice has been reused for another sound.</summary>
public readonly struct VoiceHandle
{
    readonly AudioVoice? voice;
    readonly int generation;

    internal VoiceHandle(AudioVoice voice)
    {
        this.voice = voice;
        generation = voice.Generation;
    }

    public bool IsValid => voice is not null && voice.Generation == generation && voice.Active;
    public AudioVoice? Voice => IsValid ? voice : null;
}
