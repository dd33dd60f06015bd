// When the next shot may go off, on the audio output clock rather than the frame clock: the step only decides to
// fire up to a little ahead, and the sound is scheduled on the clock, so sustained fire stays evenly spaced
// whatever the frame and step timing. The two sources the shot sounds alternate on live here too.
using DeadCircle.Engine.Audio;

namespace DeadCircle.Game.Weapons;

public sealed class ShotCadence
{
    public double lastFireTime, nextFireTime;
    /// <summary>How far ahead of its slot a shot may be triggered (seconds of audio clock).</summary>
    public double schedulingTime = 0.1;
    /// <summary>A pause longer than this restarts the schedule at the present (the raise sets it to the fire rate).</summary>
    public double firingPauseMinimumTime = 0.05;

    public AudioSource? sourceA, sourceB;
    bool useSourceB;

    /// <summary>Audio-clock times the last shots were scheduled at, newest last (a fixed ring, no allocation).</summary>
    public readonly ShotLog scheduledShots = new(64);

    /// <summary>Whether a shot is due at audio time <paramref name="audioTime"/>; restarts the schedule after a pause.</summary>
    public bool Due(double audioTime, double now, float timeScale, double shootStartTime, float fireRate)
    {
        // never two shots closer than four fifths of the rate, however the steps fall
        if (audioTime < lastFireTime + 0.8 * fireRate) return false;
        if (audioTime > lastFireTime + firingPauseMinimumTime) nextFireTime = audioTime;
        // in slow motion the audio clock runs ahead of the game, so game time paces the shots as well
        if (timeScale < 1f && now < shootStartTime + fireRate) return false;
        return audioTime > nextFireTime - schedulingTime;
    }

    /// <summary>The slot of the shot just fired is used; the next one is a fire rate later.</summary>
    public void Advance(float fireRate)
    {
        lastFireTime = nextFireTime;
        nextFireTime += fireRate;
    }

    AudioSource? NextSource()
    {
        var src = useSourceB ? sourceB : sourceA;
        useSourceB = !useSourceB;
        return src;
    }

    /// <summary>The shot sound at <paramref name="playTime"/> on the audio clock.</summary>
    public void PlayScheduled(double playTime, AudioClip? clip, float volume, float pitch)
    {
        var src = NextSource();
        scheduledShots.Add(playTime);
        if (src == null || clip == null) return;
        src.Clip = clip;
        src.Volume = volume;
        src.Pitch = pitch;
        src.PlayScheduled(playTime);
    }

    /// <summary>The shot sound at once (time scale other than 1, where the clock schedule would drift).</summary>
    public void PlayNow(double audioTime, AudioClip? clip, float volume, float pitch)
    {
        var src = NextSource();
        if (src != null && clip != null)
        {
            src.Clip = clip;
            src.Volume = volume;
            src.Pitch = pitch;
            src.Play();
        }
        scheduledShots.Add(audioTime);
    }
}

/// <summary>A fixed ring of audio-clock times (no allocation after creation).</summary>
public sealed class ShotLog(int capacity)
{
    readonly double[] times = new double[capacity];
    int next;

    public int Count { get; private set; }

    public void Add(double t)
    {
        times[next] = t;
        next = (next + 1) % times.Length;
        if (Count < times.Length) Count++;
    }

    /// <summary>The i-th oldest retained entry.</summary>
    public double this[int i] => times[(next - Count + i + times.Length * 2) % times.Length];

    public void Clear()
    {
        Count = 0;
        next = 0;
    }
}
