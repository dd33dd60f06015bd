// A tied-up hostage: sways against the ropes ("TiedUp"), faster once the fire is near, and slumps if burnt.
using System.Numerics;
using DeadCircle.Engine;

namespace DeadCircle.Game.Gameplay.Hostages;

public sealed class TiedHostage : Component
{
    /// <summary>The model the sway moves.</summary>
    public Transform? model;
    /// <summary>Seconds of one struggle against the ropes.</summary>
    public float clipLength = 2.4f;
    public float speed = 1f;

    public string State { get; private set; } = "";
    float phase;

    /// <summary>Plays <paramref name="state"/> from <paramref name="normalizedTime"/> (0..1) of its clip.</summary>
    public void Play(string state, int layer, float normalizedTime)
    {
        State = state;
        phase = Math.Clamp(normalizedTime, 0f, 1f) * clipLength;
    }

    protected override void OnFrame()
    {
        phase += Time.DeltaTime * speed;
        if (model == null) return;
        if (State == "Burnt")
        {
            model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
            return;
        }
        float a = MathF.Sin(phase / clipLength * MathF.Tau);
        model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f * a * MathF.Min(speed, 2f));
    }
}
