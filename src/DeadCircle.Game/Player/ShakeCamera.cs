// Shakes the view after an explosion: the camera's own joint turns by a jitter that dies away over the shake's time.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Game.Player;

public sealed class ShakeCamera : Component
{
    /// <summary>The first enabled shaker.</summary>
    public static ShakeCamera? instance => SceneInstance<ShakeCamera>.Value;

    public bool debugMode;
    /// <summary>Degrees, and seconds left.</summary>
    public float shakeAmount, shakeDuration;
    public float startAmount, startDuration;
    public float shakePercentage;
    public bool isRunning;
    public bool smooth;
    public float smoothAmount = 5f;

    // Its own stream rather than the game's: a shake must not change what the soldiers do next.
    uint noise = 0x9E3779B9u;

    // Made with the camera: the first shake comes with a blast in the middle of a fight.
    public ShakeCamera()
    {
        run = new ShakeRun(this);
        ReserveSequences(1);
    }

    readonly ShakeRun run;

    protected override void OnEnabled()
    {
        if (debugMode) ShakeCameraMine();
        SceneInstance<ShakeCamera>.Claim(this);
    }

    protected override void OnRemoved() => SceneInstance<ShakeCamera>.Release(this);

    public void ShakeCameraMine()
    {
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        if (!isRunning) StartShake();
    }

    /// <summary>Adds to a running shake (two blasts in a row shake longer and harder) or starts one.</summary>
    public void ShakeCameraMine(float amount, float duration)
    {
        shakeAmount += amount;
        shakeDuration += duration;
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        if (!isRunning) StartShake();
    }

    void StartShake()
    {
        run.Restart();
        StartSequence(run, nameof(ShakeRun));
    }

    sealed class ShakeRun(ShakeCamera c) : ReusableSequence
    {
        public override bool MoveNext()
        {
            if (Step == 0)
            {
                c.isRunning = true;
                Step = 1;
            }
            else if (Step != 1) return false;
            if (c.shakeDuration > 0.01f)
            {
                c.ShakeStep();
                Current = Wait.NextFrame;
                return true;
            }
            c.Transform.LocalRotation = Quaternion.Identity;
            c.shakeAmount = c.shakeDuration = 0f;
            c.isRunning = false;
            Step = 2;
            return false;
        }
    }

    void ShakeStep()
    {
        var v = InUnitSphere() * shakeAmount;
        shakePercentage = startDuration > 0f ? shakeDuration / startDuration : 0f;
        shakeAmount = shakePercentage * startAmount;
        shakeDuration = MathUtil.Lerp(shakeDuration, 0f, Time.DeltaTime);
        var to = Quaternion.CreateFromYawPitchRoll(v.Y * MathUtil.Deg2Rad, v.X * MathUtil.Deg2Rad, 0f);
        Transform.LocalRotation = smooth ? Quaternion.Slerp(Transform.LocalRotation, to, MathUtil.Clamp01(Time.DeltaTime * smoothAmount)) : to;
    }

    float Next()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise & 0xFFFFFF) / (float)0x1000000 * 2f - 1f;
    }

    Vector3 InUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Next(), Next(), Next());
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
