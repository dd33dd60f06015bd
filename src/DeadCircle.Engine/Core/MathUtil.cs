// Small vector and angle helpers shared by the engine and the rules.
using System.Numerics;

namespace DeadCircle.Engine;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation whose forward (-Z) points along <paramref name="forward"/> with the given up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, -f);
        if (r.LengthSquared() < 1e-10f)
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, -f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(-f, r);
        // Columns of the rotation are right, up, back (-forward) in the row-vector convention.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            -f.X, -f.Y, -f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Runs the runtime's rotation and trigonometry code over small, large and odd angles once. Its rare branches
    /// (angles past a few turns take a wider path) are compiled when first met, and the first camera kick with a
    /// large angle paid 8 ms for that in a frame of play; run on a start-up thread, the frames find them ready.
    /// </summary>
    public static float WarmUpRotations()
    {
        ReadOnlySpan<float> angles = [0f, 1e-5f, 0.5f, -2f, 3.5f, 40f, -700f, 1e4f, 3e5f, -8e6f, 1e9f, float.NaN, float.PositiveInfinity];
        float sum = 0;
        foreach (float a in angles)
        {
            var q = Quaternion.CreateFromYawPitchRoll(a, -a * 0.5f, a * 0.25f);
            var (sin, cos) = MathF.SinCos(a);
            var v = Vector4.Create(a, -a, a * 3f, 0.1f);
            var (vs, vc) = Vector4.SinCos(v);
            var (ds, dc) = Math.SinCos((double)a);
            sum += q.X + sin + cos + vs.X + vc.Y + MathF.Sin(a) + MathF.Cos(a) + (float)(ds + dc) + Vector2.Normalize(new Vector2(a, 1)).X;
        }
        return sum;
    }

    /// <summary>Yaw (about Y) of a direction, radians; 0 looks down -Z, positive turns toward -X (counter-clockwise from above).</summary>
    public static float Yaw(Vector3 direction) => MathF.Atan2(-direction.X, -direction.Z);

    public static Quaternion FromYawPitch(float yaw, float pitch) => Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }

    /// <summary>Wraps an angle in degrees to (-180, 180].</summary>
    public static float WrapDegrees(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    /// <summary>Unsigned angle between two directions, degrees.</summary>
    public static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float d = a.Length() * b.Length();
        if (d < 1e-12f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }
}
