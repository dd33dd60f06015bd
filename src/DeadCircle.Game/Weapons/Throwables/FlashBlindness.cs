// What a flash-bang does to the player: a white flash and a ringing when it goes off near and in view, weaker
// with distance and as the eyes turn away; nothing behind a wall. The gameplay controller's flash shows it and
// dazes the soldiers that can be dazed.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Weapons.Throwables;

public static class FlashBlindness
{
    /// <summary>Metres: past this a flash-bang no longer blinds.</summary>
    public const float Reach = 15f;

    static readonly Lazy<AudioClip> ringing = new(() => new SynthBuffer(2.5f, seed: 83)
        .AddTone(Waveform.Sine, 3900f, 3700f, 0.5f).AddTone(Waveform.Sine, 4400f, 4300f, 0.2f)
        .Envelope(0.05f, 0.4f, 2f).Normalize(0.35f).ToClip("flash_ringing"), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>0..1: how much a blast at <paramref name="blast"/> blinds eyes at <paramref name="eye"/> looking along
    /// <paramref name="forward"/>. Full when near and straight ahead, none behind or out of reach.</summary>
    public static float Strength(Vector3 eye, Vector3 forward, Vector3 blast)
    {
        var to = blast - eye;
        float d = to.Length();
        float near = Math.Clamp(1f - d / Reach, 0f, 1f);
        if (near <= 0f) return 0f;
        if (d < 0.5f) return near;
        float facing = Vector3.Dot(Vector3.Normalize(forward), to / d);
        // full within 30 degrees of the view centre, nothing from 100 degrees on
        float view = Math.Clamp((facing - MathF.Cos(100f * MathF.PI / 180f)) / (MathF.Cos(30f * MathF.PI / 180f) - MathF.Cos(100f * MathF.PI / 180f)), 0f, 1f);
        return near * view;
    }

    public static void Flash(GameEngine engine, Vector3 blast)
    {
        var cam = PlayerWeapons.instance?.mainCamera;
        if (cam == null) return;
        var eye = cam.Position;
        if (PhysicsWorld.For(engine).LineCast(eye, blast, out var hit, Layers.All & ~(1 << 2) & ~(1 << 8), QueryTriggers.Ignore)
            && !hit.Body.IsDynamic && Vector3.Distance(hit.Point, blast) > 0.3f)
            return;
        float s = Strength(eye, cam.Forward, blast);
        float heard = Math.Clamp(1f - Vector3.Distance(eye, blast) / Reach, 0f, 1f);
        if (heard > 0.05f) AudioSystem.For(engine).PlayAtPoint(ringing.Value, eye, heard, 1f, 500f, 1f, 0f);
        if (s < 0.05f) return;
        var gc = GameController.instance;
        if (gc?.falseEffectObj is UIImage overlay) overlay.Color = new Vector4(1f, 1f, 1f, 0.95f * s);
        gc?.CustomFlashBang();
    }
}
