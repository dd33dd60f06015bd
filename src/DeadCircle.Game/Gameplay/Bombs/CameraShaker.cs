// Shakes the player's view after a blast: a jitter that fades out over the shake's time.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Gameplay.Bombs;

public sealed class CameraShaker : Component
{
    public CameraRig? rig;
    /// <summary>Metres of jitter per unit of shake amount (a blast's 10 is a hard jolt without hiding the view).</summary>
    public float metresPerAmount = 0.012f;

    float amount, duration, left;

    public static CameraShaker? For(GameEngine engine) => SceneInstance<CameraShaker>.Value;

    protected override void OnCreated() => SceneInstance<CameraShaker>.Claim(this);
    protected override void OnRemoved() => SceneInstance<CameraShaker>.Release(this);

    public bool IsShaking => left > 0f;

    public void Shake(float shakeAmount, float seconds)
    {
        if (seconds <= 0f) return;
        amount = shakeAmount;
        duration = left = seconds;
    }

    protected override void OnFrame()
    {
        if (rig == null) return;
        if (left <= 0f)
        {
            rig.shakeOffset = Vector3.Zero;
            return;
        }
        left = MathF.Max(0f, left - Time.DeltaTime);
        float t = (float)Time.Now;
        // Sums of sines rather than the game's random stream: a shake must not change what the soldiers do next.
        float a = amount * metresPerAmount * (left / duration);
        rig.shakeOffset = a * new Vector3(MathF.Sin(t * 47f) + 0.5f * MathF.Sin(t * 83f), MathF.Sin(t * 59f + 1f), MathF.Sin(t * 71f + 2f) * 0.5f);
    }
}
