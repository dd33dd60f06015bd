// Keeps the look rig at the player's eye with a walk bob and a landing dip, and plays the body's sounds:
// footsteps by surface, the landing thump and breathing when stamina runs low. Presentation only.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Game.Audio;

namespace DeadCircle.Game.Player;

public sealed class CameraRig : Component
{
    public FPSRigidBodyWalker? walker;
    public Transform? body;
    public float bobAmount = 0.035f;
    float bobPhase;
    float dip, dipVelocity;

    /// <summary>Added to the eye position each frame (a blast's shake writes it).</summary>
    public Vector3 shakeOffset;

    public void Land(float height) => dipVelocity -= MathF.Min(height, 10f) * 0.12f;

    protected override void OnLateFrame()
    {
        if (body == null) return;
        float dt = MathF.Max(0, Time.DeltaTime);
        var w = walker;
        float eye = w?.eyeHeight ?? 1.6f;
        bool moving = w != null && w.moving && w.grounded;
        float speed = w?.state.speed ?? 0;
        bobPhase += dt * (moving ? speed * 1.8f : 0);
        float bob = moving ? MathF.Sin(bobPhase * 2f) * bobAmount * MathF.Min(speed / 4f, 2f) : 0f;
        // a damped spring pulls the landing dip back
        dipVelocity += (-dip * 60f - dipVelocity * 9f) * dt;
        dip += dipVelocity * dt;
        Transform.Position = body.Position + new Vector3(0, eye + bob + dip, 0) + shakeOffset;
    }
}

public sealed class PlayerSounds : Component
{
    public FPSRigidBodyWalker? walker;
    public AudioSource? source;
    static readonly Dictionary<StepSurface, AudioClip[]> steps = new();
    static AudioClip? landClip, breathClip;
    static readonly object gate = new();
    float stepDistance;
    double nextBreath;

    /// <summary>Footsteps played so far (the HUD's debug line and tests read it).</summary>
    public int footsteps;

    static AudioClip[] Steps(StepSurface s)
    {
        lock (gate)
        {
            if (!steps.TryGetValue(s, out var a))
                steps[s] = a = [SoundLibrary.Footstep(s, 21), SoundLibrary.Footstep(s, 22), SoundLibrary.Footstep(s, 23)];
            return a;
        }
    }

    static AudioClip Land()
    {
        lock (gate) return landClip ??= SoundLibrary.Impact(StepSurface.Dirt, 77);
    }

    static AudioClip Breath()
    {
        lock (gate)
        {
            return breathClip ??= new SynthBuffer(0.9f, seed: 91).AddNoise(0.5f).BandPass(700f, 0.9f)
                .Envelope(0.25f, 0.1f, 0.5f).Normalize(0.35f).ToClip("breath");
        }
    }

    public static StepSurface SurfaceOf(string tag) => tag switch
    {
        "Metal" => StepSurface.Metal,
        "Wood" => StepSurface.Wood,
        "Stone" => StepSurface.Stone,
        "Water" => StepSurface.Water,
        _ => StepSurface.Dirt,
    };

    /// <summary>Makes every footstep, the landing and the winded breath once per process (start-up calls it on a
    /// worker thread): the breath made at the first sprint out of stamina was a third of a megabyte in play.</summary>
    public static void Prepare()
    {
        foreach (var surface in Enum.GetValues<StepSurface>()) Steps(surface);
        Land();
        Breath();
    }

    protected override void OnStart()
    {
        // Made before play, so the first step or landing in play costs nothing.
        Prepare();
        if (walker != null) walker.Landed += h => source?.PlayOneShot(Land(), MathF.Min(1f, 0.4f + h * 0.08f));
    }

    protected override void OnFrame()
    {
        var w = walker;
        if (w == null || source == null || Time.TimeScale <= 0) return;
        if (w.moving && w.grounded)
        {
            stepDistance += w.state.speed * Time.DeltaTime;
            float stride = w.state.canRun ? 2.4f : 1.8f;
            if (stepDistance >= stride)
            {
                stepDistance = 0;
                var clips = Steps(SurfaceOf(w.groundTag));
                // Under the guns by a good margin: a step as loud as a shot reads as a thump, not a footfall.
                source.PlayOneShot(clips[Random.Range(0, clips.Length)], w.crouched ? 0.12f : 0.25f);
                footsteps++;
            }
        }
        if (w.state.staminaForSprintAmt < w.settings.staminaForSprint * 0.3f && Time.Now >= nextBreath)
        {
            source.PlayOneShot(Breath(), 0.5f);
            nextBreath = Time.Now + 1.1;
        }
    }
}
