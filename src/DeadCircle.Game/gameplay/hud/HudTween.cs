// Moves, scales and turns HUD elements over scaled time with named ease curves, as timed sequences.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Game.Gameplay.Hud;

public enum Ease { Linear, OutQuad, InOutQuad, OutBack }

public static class HudTween
{
    /// <summary>Ease value at t in 0..1; ease-out-back overshoots a little and ends at exactly 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            default: return t;
        }
    }

    /// <summary>Scales <paramref name="target"/> from <paramref name="from"/> to <paramref name="to"/> (uniform X/Y).</summary>
    public static IEnumerator<Wait> Scale(Component host, SceneObject target, float from, float to, float seconds, Ease ease)
    {
        float t = 0;
        target.Transform.LocalScale = new Vector3(from, from, 1);
        while (t < seconds)
        {
            yield return Wait.NextFrame;
            t += host.Time.FrameDeltaTime;
            float k = Evaluate(ease, seconds <= 0 ? 1 : t / seconds);
            float s = from + (to - from) * k;
            target.Transform.LocalScale = new Vector3(s, s, 1);
        }
        target.Transform.LocalScale = new Vector3(to, to, 1);
    }

    /// <summary>Moves a rectangle's anchored position; with <paramref name="loops"/> above 1 it goes there and back.</summary>
    public static IEnumerator<Wait> Move(Component host, HudRect target, Vector2 to, float seconds, Ease ease, int loops = 1)
    {
        var from = target.AnchoredPosition;
        for (int leg = 0; leg < loops; leg++)
        {
            var a = leg % 2 == 0 ? from : to;
            var b = leg % 2 == 0 ? to : from;
            float t = 0;
            while (t < seconds)
            {
                yield return Wait.NextFrame;
                t += host.Time.FrameDeltaTime;
                float k = Evaluate(ease, seconds <= 0 ? 1 : t / seconds);
                target.AnchoredPosition = Vector2.Lerp(a, b, k);
            }
            target.AnchoredPosition = b;
        }
    }

    /// <summary>Turns an element about the screen normal by <paramref name="degrees"/> (negative is clockwise).</summary>
    public static IEnumerator<Wait> RotateZ(Component host, SceneObject target, float degrees, float seconds)
    {
        var start = target.Transform.LocalRotation;
        float t = 0;
        while (t < seconds)
        {
            yield return Wait.NextFrame;
            t += host.Time.FrameDeltaTime;
            float k = Math.Clamp(t / seconds, 0f, 1f);
            target.Transform.LocalRotation = start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * k * MathF.PI / 180f);
        }
    }
}
