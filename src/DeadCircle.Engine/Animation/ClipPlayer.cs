// Named clips played directly with cross-fade, rewind and speed: the first-person view models and the camera use these.
namespace DeadCircle.Engine.Animation;

/// <summary>Playback of one named clip: time in seconds, speed (negative plays backwards), weight and layer.</summary>
public sealed class ClipState
{
    internal ClipState(AnimationClip clip, int layer)
    {
        Clip = clip;
        Layer = layer;
    }

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;

    /// <summary>Higher layers are laid over lower ones.</summary>
    public int Layer { get; set; }
    public float Speed { get; set; } = 1f;
    public bool Loop { get; set; }

    /// <summary>Seconds; a one-shot clip holds at its ends.</summary>
    public float Time
    {
        get => time;
        set
        {
            time = !float.IsFinite(value) ? 0f : Loop ? value : Math.Clamp(value, 0f, Clip.Length);
            ranOut = false;
        }
    }

    /// <summary>Time as a fraction of the length; setting 1 "jumps to the end".</summary>
    public float NormalizedTime
    {
        get => Clip.Length > 0f ? time / Clip.Length : 0f;
        set => Time = value * Clip.Length;
    }

    public float Weight { get; internal set; }
    public bool Enabled { get; internal set; }

    /// <summary>True while it is playing and has not run off a one-shot end.</summary>
    public bool IsPlaying => Enabled && (Loop || (Speed >= 0f ? time < Clip.Length : time > 0f));

    internal float time;
    internal float targetWeight;
    internal float fadeRate;   // weight per second
    internal bool startInclusive;
    internal bool ranOut;      // played itself to an end, as opposed to being put there
}

public sealed class ClipPlayer
{
    readonly Dictionary<string, ClipState> byName = new(StringComparer.Ordinal);
    readonly List<ClipState> states = new();
    readonly BonePose[] final, layerPose, scratch;

    public ClipPlayer(Skeleton skeleton)
    {
        Skeleton = skeleton ?? throw new ArgumentNullException(nameof(skeleton));
        final = new BonePose[skeleton.BoneCount];
        layerPose = new BonePose[skeleton.BoneCount];
        scratch = new BonePose[skeleton.BoneCount];
    }

    public Skeleton Skeleton { get; }
    public AnimationEventDispatcher Events { get; } = new();

    /// <summary>Registers a clip under its name (a view model holds "Fire", "Reload", "Ready", "Neutral" and so on).</summary>
    public ClipState Add(AnimationClip clip, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Skeleton != Skeleton.Definition)
            throw new ArgumentException($"Clip \"{clip.Name}\" was made for another skeleton.", nameof(clip));
        var state = new ClipState(clip, layer) { Loop = clip.Loop };
        if (byName.TryGetValue(clip.Name, out var old)) states.Remove(old);
        byName[clip.Name] = state;
        states.Add(state);
        return state;
    }

    public bool Has(string name) => byName.ContainsKey(name);

    /// <summary>The named clip's state, or null: callers treat a missing clip as "nothing to animate".</summary>
    public ClipState? this[string name] => byName.GetValueOrDefault(name);

    public bool IsPlaying(string name) => byName.TryGetValue(name, out var s) && s.IsPlaying;

    public bool IsAnyPlaying
    {
        get
        {
            foreach (var s in states) if (s.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Plays at full weight at once and stops the others of its layer.</summary>
    public void Play(string name)
    {
        if (!byName.TryGetValue(name, out var target)) return;
        foreach (var s in states)
            if (s != target && s.Layer == target.Layer) { s.Enabled = false; s.Weight = s.targetWeight = 0f; }
        Enable(target);
        target.Weight = target.targetWeight = 1f;
    }

    /// <summary>Fades the clip in over <paramref name="seconds"/> and the others of its layer out; it continues from its current time.</summary>
    public void CrossFade(string name, float seconds = 0.3f)
    {
        if (!byName.TryGetValue(name, out var target)) return;
        if (seconds <= 0f) { Play(name); return; }
        float rate = 1f / seconds;
        foreach (var s in states)
            if (s != target && s.Layer == target.Layer && s.Enabled) { s.targetWeight = 0f; s.fadeRate = rate; }
        Enable(target);
        target.targetWeight = 1f;
        target.fadeRate = rate;
    }

    /// <summary>Puts the clip back to its start (its end when it plays backwards).</summary>
    public void Rewind(string name)
    {
        if (!byName.TryGetValue(name, out var s)) return;
        s.time = s.Speed < 0f ? s.Clip.Length : 0f;
        s.ranOut = false;
        s.startInclusive = true;
    }

    /// <summary>Stops the clip and puts it back to its start.</summary>
    public void Stop(string name)
    {
        if (byName.TryGetValue(name, out var s)) { s.Enabled = false; s.Weight = s.targetWeight = 0f; s.time = 0f; s.ranOut = false; }
    }

    public void StopAll()
    {
        foreach (var s in states) { s.Enabled = false; s.Weight = s.targetWeight = 0f; }
    }

    static void Enable(ClipState s)
    {
        // A clip that finished playing starts over when played again; one jumped to its end stays there.
        if (s.ranOut)
        {
            s.time = s.Speed < 0f ? s.Clip.Length : 0f;
            s.ranOut = false;
            s.startInclusive = true;
        }
        if (!s.Enabled) s.startInclusive = true;
        s.Enabled = true;
    }

    public void Step(float deltaTime)
    {
        foreach (var s in states)
        {
            if (!s.Enabled) continue;
            float before = s.time;
            float length = s.Clip.Length;
            float after = before + deltaTime * s.Speed;
            if (s.Loop)
            {
                double n0 = before / length, n1 = after / length;
                Events.FireCrossed(s.Clip, true, n0, n1, s.startInclusive);
                after -= MathF.Floor(after / length) * length;
            }
            else
            {
                if (after >= length && s.Speed > 0f || after <= 0f && s.Speed < 0f) s.ranOut = true;
                after = Math.Clamp(after, 0f, length);
                Events.FireCrossed(s.Clip, false, before / length, after / length, s.startInclusive);
            }
            s.time = after;
            s.startInclusive = false;

            if (s.Weight != s.targetWeight)
            {
                float step = s.fadeRate * deltaTime;
                s.Weight = s.Weight < s.targetWeight ? MathF.Min(s.targetWeight, s.Weight + step) : MathF.Max(s.targetWeight, s.Weight - step);
                if (s.Weight <= 0f && s.targetWeight <= 0f) s.Enabled = false;
            }
        }
        EvaluatePose();
    }

    void EvaluatePose()
    {
        Skeleton.Definition.BindPose.CopyTo(final);
        int maxLayer = 0;
        foreach (var s in states) if (s.Enabled && s.Layer > maxLayer) maxLayer = s.Layer;
        for (int layer = 0; layer <= maxLayer; layer++)
        {
            float total = 0f;
            foreach (var s in states)
            {
                if (!s.Enabled || s.Layer != layer || s.Weight <= 0f) continue;
                final.CopyTo(scratch, 0);
                s.Clip.Sample(s.time, scratch);
                total += s.Weight;
                if (total == s.Weight) scratch.CopyTo(layerPose, 0);
                else
                {
                    float t = s.Weight / total;
                    for (int b = 0; b < layerPose.Length; b++) layerPose[b] = BonePose.Lerp(layerPose[b], scratch[b], t);
                }
            }
            if (total <= 0f) continue;
            float w = MathF.Min(total, 1f);
            for (int b = 0; b < final.Length; b++) final[b] = BonePose.Lerp(final[b], layerPose[b], w);
        }
        final.CopyTo(Skeleton.LocalPose);
        Skeleton.EvaluateMatrices();
    }
}
