// Keyframed bone motion made in code, with events at normalised times that the rules bind operations to.
using System.Numerics;

namespace DeadCircle.Engine.Animation;

/// <summary>A named event on a clip, raised when playback passes <see cref="Time"/> (normalised, 0..1).</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(string name, float time, int intParameter = 0, float floatParameter = 0f, string? stringParameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(time >= 0f && time <= 1f)) throw new ArgumentOutOfRangeException(nameof(time), time, "Event time is normalised: 0..1.");
        Name = name;
        Time = time;
        IntParameter = intParameter;
        FloatParameter = floatParameter;
        StringParameter = stringParameter;
    }

    public string Name { get; }
    public float Time { get; }
    public int IntParameter { get; }
    public float FloatParameter { get; }
    public string? StringParameter { get; }
}

/// <summary>Keys of one bone; either array may be empty when that channel is not animated.</summary>
public sealed class BoneTrack
{
    internal BoneTrack(int bone, float[] positionTimes, Vector3[] positions, float[] rotationTimes, Quaternion[] rotations)
    {
        Bone = bone;
        PositionTimes = positionTimes;
        Positions = positions;
        RotationTimes = rotationTimes;
        Rotations = rotations;
    }

    public int Bone { get; }
    internal float[] PositionTimes { get; }
    internal Vector3[] Positions { get; }
    internal float[] RotationTimes { get; }
    internal Quaternion[] Rotations { get; }

    internal void Sample(float time, ref BonePose pose)
    {
        if (Positions.Length > 0)
        {
            int i = Find(PositionTimes, time, out float t);
            pose.Position = t <= 0f ? Positions[i] : Vector3.Lerp(Positions[i], Positions[i + 1], t);
        }
        if (Rotations.Length > 0)
        {
            int i = Find(RotationTimes, time, out float t);
            pose.Rotation = t <= 0f ? Rotations[i] : Quaternion.Slerp(Rotations[i], Rotations[i + 1], t);
        }
    }

    // Index of the key at or before time, and the fraction towards the next key.
    static int Find(float[] times, float time, out float t)
    {
        t = 0f;
        if (time <= times[0]) return 0;
        int last = times.Length - 1;
        if (time >= times[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        t = span > 0f ? (time - times[lo]) / span : 0f;
        return lo;
    }
}

/// <summary>A clip for one skeleton definition: length in seconds, loop flag, bone tracks and events.</summary>
public sealed class AnimationClip
{
    readonly BoneTrack[] tracks;
    readonly AnimationEvent[] events;

    internal AnimationClip(string name, SkeletonDefinition skeleton, float length, bool loop, BoneTrack[] tracks, AnimationEvent[] events)
    {
        Name = name;
        Skeleton = skeleton;
        Length = length;
        Loop = loop;
        this.tracks = tracks;
        this.events = events;
    }

    public string Name { get; }
    public SkeletonDefinition Skeleton { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public ReadOnlySpan<AnimationEvent> Events => events;

    /// <summary>Writes the animated bones at <paramref name="time"/> seconds; bones without a track keep what the pose holds.</summary>
    public void Sample(float time, Span<BonePose> pose)
    {
        foreach (var track in tracks)
            track.Sample(time, ref pose[track.Bone]);
    }

    /// <summary>Samples at a normalised time, wrapping a looping clip and clamping a one-shot one.</summary>
    public void SampleNormalized(double normalizedTime, Span<BonePose> pose) => Sample(LocalTime(normalizedTime), pose);

    internal float LocalTime(double normalizedTime)
    {
        double n = Loop ? normalizedTime - Math.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0d, 1d);
        return (float)(n * Length);
    }

    public static ClipBuilder Create(string name, SkeletonDefinition skeleton, float length, bool loop) => new(name, skeleton, length, loop);
}

/// <summary>Builds a clip from keys given by bone name, in seconds.</summary>
public sealed class ClipBuilder
{
    readonly string name;
    readonly SkeletonDefinition skeleton;
    readonly float length;
    readonly bool loop;
    readonly SortedDictionary<int, (List<(float, Vector3)> Pos, List<(float, Quaternion)> Rot)> keys = new();
    readonly List<AnimationEvent> events = new();

    internal ClipBuilder(string name, SkeletonDefinition skeleton, float length, bool loop)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "Clip length must be positive seconds.");
        this.name = name;
        this.skeleton = skeleton ?? throw new ArgumentNullException(nameof(skeleton));
        this.length = length;
        this.loop = loop;
    }

    public ClipBuilder Position(string bone, float time, Vector3 value)
    {
        Channel(bone, time).Pos.Add((time, value));
        return this;
    }

    public ClipBuilder Rotation(string bone, float time, Quaternion value)
    {
        Channel(bone, time).Rot.Add((time, Quaternion.Normalize(value)));
        return this;
    }

    /// <summary>Rotation key from Euler angles in radians (pitch about X, yaw about Y, roll about Z).</summary>
    public ClipBuilder Rotation(string bone, float time, float pitch, float yaw, float roll) =>
        Rotation(bone, time, Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll));

    public ClipBuilder Event(string eventName, float normalizedTime, int intParameter = 0, float floatParameter = 0f, string? stringParameter = null)
    {
        events.Add(new AnimationEvent(eventName, normalizedTime, intParameter, floatParameter, stringParameter));
        return this;
    }

    (List<(float, Vector3)> Pos, List<(float, Quaternion)> Rot) Channel(string bone, float time)
    {
        int index = skeleton.IndexOf(bone);
        if (index < 0) throw new ArgumentException($"Clip \"{name}\": skeleton has no bone \"{bone}\".", nameof(bone));
        if (!(time >= 0f && time <= length))
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Clip \"{name}\": key time must lie in 0..{length} s.");
        if (!keys.TryGetValue(index, out var channel))
        {
            channel = (new List<(float, Vector3)>(), new List<(float, Quaternion)>());
            keys.Add(index, channel);
        }
        return channel;
    }

    public AnimationClip Build()
    {
        var tracks = new BoneTrack[keys.Count];
        int n = 0;
        foreach (var (bone, (pos, rot)) in keys)
        {
            pos.Sort((a, b) => a.Item1.CompareTo(b.Item1));
            rot.Sort((a, b) => a.Item1.CompareTo(b.Item1));
            // Consecutive rotations take the short way round, so slerp between keys never spins the long way.
            var rotations = rot.Select(r => r.Item2).ToArray();
            for (int i = 1; i < rotations.Length; i++)
                if (Quaternion.Dot(rotations[i - 1], rotations[i]) < 0f) rotations[i] = -rotations[i];
            tracks[n++] = new BoneTrack(bone,
                pos.Select(p => p.Item1).ToArray(), pos.Select(p => p.Item2).ToArray(),
                rot.Select(r => r.Item1).ToArray(), rotations);
        }
        var sortedEvents = events.OrderBy(e => e.Time).ToArray();
        return new AnimationClip(name, skeleton, length, loop, tracks, sortedEvents);
    }
}
