// Angles between view directions, and the human-like turn the autoplayer makes toward a target.
using System.Numerics;

namespace DeadCircle.Game.Autoplay;

public static class AimMath
{
    /// <summary>Heading of a direction, radians: 0 along -Z, positive turning left (about +Y).</summary>
    public static float Yaw(Vector3 dir) => MathF.Atan2(-dir.X, -dir.Z);

    /// <summary>Elevation of a direction, radians: positive looks up.</summary>
    public static float Pitch(Vector3 dir)
    {
        float len = dir.Length();
        return len < 1e-6f ? 0f : MathF.Asin(Math.Clamp(dir.Y / len, -1f, 1f));
    }

    /// <summary>An angle brought into -π..π.</summary>
    public static float Wrap(float a)
    {
        a %= MathF.Tau;
        if (a > MathF.PI) a -= MathF.Tau;
        else if (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    /// <summary>Angle between two directions, radians.</summary>
    public static float Between(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f));
    }

    /// <summary>
    /// How far a hand turns this frame toward an error of <paramref name="error"/> radians: fast when far, easing in
    /// close (a flick then a settle), never more than <paramref name="maxRate"/> radians per second.
    /// </summary>
    public static float TurnStep(float error, float maxRate, float settleTime, float dt)
    {
        if (dt <= 0) return 0f;
        float wanted = error * MathF.Min(1f, dt / MathF.Max(settleTime, dt));
        float limit = maxRate * dt;
        return Math.Clamp(wanted, -limit, limit);
    }
}
