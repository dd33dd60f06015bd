// Keeps the last seconds of a level (every moving mesh where it was, the player's eye, the effects' clock and the
// one-shot sounds) in buffers sized when the level starts, and plays the seconds around the last kill back from the
// player's eye. Recording writes into those buffers only; nothing is made while playing.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Services;

public sealed class KillReplay : Component, IOneShotListener
{
    /// <summary>Seconds of play kept.</summary>
    public const float KeptSeconds = 4f;
    /// <summary>Poses kept per second of play; the replay blends between them.</summary>
    public const float SamplesPerSecond = 30f;
    /// <summary>Seconds after the kill the replay runs on (the fall).</summary>
    public const float AfterKillSeconds = 1f;
    public const int SoundCapacity = 256;

    struct Sound
    {
        public long Sample;
        public AudioClip Clip;
        public Vector3 Position;
        public bool Flat;
        public float Volume;
    }

    MeshRenderer[] renderers = [];
    Camera? eye;
    int capacity;            // samples the ring holds
    Matrix4x4[] worlds = []; // capacity x renderers
    bool[] drawn = [];
    Vector3[] eyePositions = [];
    Quaternion[] eyeRotations = [];
    float[] eyeFov = [];
    double[] effectTimes = [];
    readonly Sound[] sounds = new Sound[SoundCapacity];
    int soundNext, soundCount;

    long samples;            // taken so far; sample k sits at slot k % capacity
    double nextSampleAt = double.NegativeInfinity;
    long killSample = -1;
    int killsSeen;
    double stopAt = double.PositiveInfinity;
    bool prepared;

    bool playing;
    double from, to, cursor; // in samples
    long soundsUpTo;
    RecordedView? view;
    EffectsModel? effects;

    /// <summary>Moving meshes recorded per sample.</summary>
    public int RecordedMeshes => renderers.Length;
    public long SamplesTaken => samples;
    public int Capacity => capacity;
    /// <summary>The sample at which the last kill was seen, or -1.</summary>
    public long LastKillSample => killSample;

    /// <summary>True while the seconds around the last kill are still in the ring.</summary>
    public bool HasKill => killSample >= 0 && killSample >= samples - capacity && samples >= 2;

    public bool IsPlaying => playing;

    /// <summary>Recorded one-shots played again by replays so far.</summary>
    public int SoundsPlayedBack { get; private set; }

    /// <summary>0..1 through the replay.</summary>
    public float Progress => playing && to > from ? (float)Math.Clamp((cursor - from) / (to - from), 0, 1) : 0f;

    /// <summary>The sample on screen now (fractional between two), for tests.</summary>
    public double Cursor => cursor;

    /// <summary>Seconds the replay lasts.</summary>
    public double Length => (to - from) / SamplesPerSecond;

    GameController? Controller => GameController.instance;

    // Sized once the level's root is on, before its first recorded frame.
    void Prepare()
    {
        if (Controller is not { level: { } lc } gc || !lc.Owner.ActiveInHierarchy) return;
        prepared = true;
        var all = new List<MeshRenderer>();
        Owner.Scene.FindComponents(all, includeInactive: true);
        var otherLevels = new HashSet<SceneObject>();
        foreach (var root in gc.levels) if (!ReferenceEquals(root, lc.Owner)) otherLevels.Add(root);
        var kept = new List<MeshRenderer>(all.Count);
        foreach (var r in all)
        {
            if (r.IsStatic || UnderAny(r.Owner, otherLevels)) continue;
            kept.Add(r);
        }
        renderers = kept.ToArray();
        var cameras = new List<Camera>();
        Owner.Scene.FindComponents(cameras);
        eye = cameras.Find(c => c.IsMain) ?? (cameras.Count > 0 ? cameras[0] : null);
        capacity = (int)MathF.Ceiling(KeptSeconds * SamplesPerSecond);
        // The rings outlive the level: a restart takes the last level's (grown only for a level with more moving
        // meshes) instead of four more megabytes of large objects per start. A slot is always written in this level
        // before it is read, so what an earlier level left in them is never seen.
        var rings = Rings.For(Engine, capacity, renderers.Length);
        worlds = rings.Worlds;
        drawn = rings.Drawn;
        eyePositions = rings.EyePositions;
        eyeRotations = rings.EyeRotations;
        eyeFov = rings.EyeFov;
        effectTimes = rings.EffectTimes;
        view = RecordedView.For(Engine);
        view.Reserve(renderers.Length);
        effects = EffectsModel.For(Engine);
        var audio = AudioSystem.For(Engine);
        audio.OneShots = this;
        Engine.FrameBegan += TakeViewOff;
        long bytes = (long)capacity * renderers.Length * 65 + capacity * (12 + 16 + 4 + 8);
        DeadCircle.Engine.Diagnostics.GameLog.Line($"kill replay: {renderers.Length} moving meshes, {bytes / 1024} KB for {KeptSeconds:0} s");
    }

    /// <summary>The recording buffers, one set per engine, kept from level to level.</summary>
    sealed class Rings
    {
        public Matrix4x4[] Worlds = [];
        public bool[] Drawn = [];
        public Vector3[] EyePositions = [];
        public Quaternion[] EyeRotations = [];
        public float[] EyeFov = [];
        public double[] EffectTimes = [];

        public static Rings For(GameEngine engine, int samples, int meshes)
        {
            if (engine.Services.Get<Rings>() is not { } rings) engine.Services.Set(rings = new Rings());
            int poses = samples * meshes;
            if (rings.Worlds.Length < poses) { rings.Worlds = new Matrix4x4[poses]; rings.Drawn = new bool[poses]; }
            if (rings.EyePositions.Length < samples)
            {
                rings.EyePositions = new Vector3[samples];
                rings.EyeRotations = new Quaternion[samples];
                rings.EyeFov = new float[samples];
                rings.EffectTimes = new double[samples];
            }
            return rings;
        }
    }

    static bool UnderAny(SceneObject o, HashSet<SceneObject> roots)
    {
        for (var p = o; p != null; p = p.Parent) if (roots.Contains(p)) return true;
        return false;
    }

    protected override void OnRemoved()
    {
        if (!prepared) return;
        if (Engine.Services.Get<AudioSystem>() is { } audio && ReferenceEquals(audio.OneShots, this)) audio.OneShots = null;
        Engine.FrameBegan -= TakeViewOff;
        TakeViewOff();
        // The view is the engine's and outlives the level: the meshes it last showed must not keep this level alive.
        if (view != null)
        {
            Array.Clear(view.Renderers);
            view.Count = 0;
        }
    }

    protected override void OnLateFrame()
    {
        if (!prepared) Prepare();
        if (!prepared) return;
        if (playing) { Play(); return; }
        var gc = Controller;
        if (gc?.level is { } lc && lc.killedEnemies != killsSeen)
        {
            killsSeen = lc.killedEnemies;
            killSample = samples;
        }
        // The last kill of a decided level keeps its fall, and nothing after it pushes it out.
        if (gc is { IsDecided: true } && double.IsPositiveInfinity(stopAt)) stopAt = Time.Now + AfterKillSeconds;
        if (Time.TimeScale <= 0f || Time.Now > stopAt || Time.Now < nextSampleAt) return;
        nextSampleAt = Math.Max(nextSampleAt + 1.0 / SamplesPerSecond, Time.Now + 0.5 / SamplesPerSecond);
        Record();
    }

    internal void Record()
    {
        int slot = (int)(samples % capacity), n = renderers.Length, at = slot * n;
        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            bool shown = !r.Owner.IsRemoved && r.Enabled && r.Visible && r.Owner.ActiveInHierarchy;
            drawn[at + i] = shown;
            if (shown) worlds[at + i] = r.Transform.WorldMatrix;
        }
        if (eye != null && !eye.Owner.IsRemoved)
        {
            eyePositions[slot] = eye.Transform.Position;
            eyeRotations[slot] = eye.Transform.Rotation;
            eyeFov[slot] = eye.FieldOfView;
        }
        effectTimes[slot] = Time.UnscaledNow;
        samples++;
    }

    public void Played(AudioClip clip, Vector3? position, float volume)
    {
        if (playing || samples == 0 || Time.Now > stopAt) return;
        sounds[soundNext] = new Sound { Sample = samples, Clip = clip, Position = position ?? default, Flat = position == null, Volume = volume };
        soundNext = (soundNext + 1) % SoundCapacity;
        if (soundCount < SoundCapacity) soundCount++;
    }

    /// <summary>Starts the replay of the last kill; false when there is none to show.</summary>
    public bool Begin()
    {
        if (!HasKill || playing) return false;
        long oldest = Math.Max(0, samples - capacity);
        long last = samples - 1;
        from = Math.Max(oldest, killSample - (long)((KeptSeconds - AfterKillSeconds) * SamplesPerSecond));
        to = Math.Min(last, killSample + (long)(AfterKillSeconds * SamplesPerSecond));
        if (to <= from) return false;
        cursor = from;
        soundsUpTo = (long)from;
        playing = true;
        Finished = false;
        Show();
        return true;
    }

    /// <summary>Ends the replay early (skipped).</summary>
    public void Stop()
    {
        playing = false;
        TakeViewOff();
    }

    /// <summary>True once a started replay has run to its end (reset by the next <see cref="Begin"/>).</summary>
    public bool Finished { get; private set; }

    void Play()
    {
        Finished = false;
        cursor = Math.Min(to, cursor + Time.UnscaledDeltaTime * SamplesPerSecond);
        PlaySoundsUpTo((long)Math.Floor(cursor));
        if (cursor >= to)
        {
            playing = false;
            Finished = true;
            TakeViewOff();
            return;
        }
        Show();
    }

    void PlaySoundsUpTo(long sample)
    {
        if (sample <= soundsUpTo) return;
        var audio = AudioSystem.For(Engine);
        for (int k = 0; k < soundCount; k++)
        {
            ref readonly var s = ref sounds[(soundNext - soundCount + k + SoundCapacity) % SoundCapacity];
            if (s.Sample <= soundsUpTo || s.Sample > sample) continue;
            if (s.Flat) audio.Play2D(s.Clip, s.Volume);
            else audio.PlayAtPoint(s.Clip, s.Position, s.Volume);
            SoundsPlayedBack++;
        }
        soundsUpTo = sample;
    }

    // Lays the pose at the cursor (blended between two samples) over the live scene for drawing.
    internal void Show()
    {
        if (view == null) return;
        long k = (long)Math.Floor(cursor);
        long k2 = Math.Min(k + 1, (long)to);
        float t = (float)(cursor - k);
        int a = (int)(k % capacity), b = (int)(k2 % capacity), n = renderers.Length;
        var list = view.Renderers;
        var into = view.Worlds;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            if (!drawn[a * n + i]) continue;
            list[count] = renderers[i];
            into[count] = drawn[b * n + i] ? Matrix4x4.Lerp(worlds[a * n + i], worlds[b * n + i], t) : worlds[a * n + i];
            count++;
        }
        view.Count = count;
        view.CameraPosition = Vector3.Lerp(eyePositions[a], eyePositions[b], t);
        view.CameraRotation = Quaternion.Slerp(eyeRotations[a], eyeRotations[b], t);
        view.FieldOfView = eyeFov[a] + (eyeFov[b] - eyeFov[a]) * t;
        view.Showing = eye != null;
        if (effects != null) effects.ViewTime = effectTimes[a] + (effectTimes[b] - effectTimes[a]) * t;
    }

    // Rules never see the replay: it is taken off at the start of every frame and laid on again at its end.
    void TakeViewOff()
    {
        if (view != null) view.Showing = false;
        if (effects != null) effects.ViewTime = null;
    }

    /// <summary>The recorded eye position of absolute sample <paramref name="sample"/> (tests).</summary>
    public Vector3 EyeAt(long sample) => eyePositions[(int)(sample % capacity)];
}
