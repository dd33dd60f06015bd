// World-to-screen projection for markers and floating text, from a camera object and its lens settings.
using System.Numerics;
using DeadCircle.Engine.Rendering;

namespace DeadCircle.Engine.UI;

public static class UIProjection
{
    /// <summary>View times projection for a camera object (looking down its -Z) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 ViewProjection(Transform camera, float fieldOfViewDegrees, float near, float far, float aspect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(camera.Rotation) * Matrix4x4.CreateTranslation(camera.Position), out var view);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(
            Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 180f, MathF.Max(aspect, 1e-3f), MathF.Max(near, 1e-4f), MathF.Max(far, near + 1e-3f));
        return view * projection;
    }

    public static Matrix4x4 ViewProjection(Camera camera, Vector2 screenSize) =>
        ViewProjection(camera.Transform, camera.FieldOfView, camera.Near, camera.Far, screenSize.X / MathF.Max(1f, screenSize.Y));

    /// <summary>
    /// Screen pixels (origin top-left, y down) of a world point; Z is the distance in front of the camera, negative
    /// when the point is behind it (its X and Y are then mirrored and must not be used as they are).
    /// </summary>
    public static Vector3 WorldToScreen(in Matrix4x4 viewProjection, Vector3 world, Vector2 screenSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        float x = clip.X / w, y = clip.Y / w;
        return new Vector3((x * 0.5f + 0.5f) * screenSize.X, (0.5f - y * 0.5f) * screenSize.Y, clip.W);
    }
}
