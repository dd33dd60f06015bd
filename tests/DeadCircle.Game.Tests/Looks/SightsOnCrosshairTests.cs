// Aiming down the sights, from the camera and the held model's own transforms: the sight sits on the crosshair
// (the screen's centre) and nothing of the weapon covers the target just above it.
using System.Numerics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Tests.Player;

namespace DeadCircle.Game.Tests.Looks;

public sealed class SightsOnCrosshairTests
{
    const float ScreenHeight = 720f;

    [Theory]
    [InlineData("M1911", true)]
    [InlineData("MP5", true)]
    [InlineData("AK47", true)]
    [InlineData("M4", true)]
    [InlineData("ShotGun", true)]
    [InlineData("Sniper", false)] // the scope picture replaces the model; its tube runs along the line
    public void Aimed_the_sight_is_on_the_crosshair_and_the_target_above_it_stays_clear(string gun, bool openSights)
    {
        var w = PlayerWorld.Start(gun);
        w.Input.zoomHold = true;
        w.Seconds(0.8);
        Assert.True(w.Rig.Player.zoomed);

        var renderer = w.Active.Owner.GetInChildren<MeshRenderer>(includeInactive: true)!;
        Assert.True(renderer.ViewModel);
        var cam = w.Rig.Camera;
        // Camera space: x right, y up, -z ahead.
        var toCamera = renderer.Transform.WorldMatrix * Matrix4x4.CreateTranslation(-cam.Transform.Position)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(cam.Transform.Rotation));
        var sight = Vector3.Transform(DeadCircle.Game.Prefabs.WeaponPrefabs.SightPoint(gun), toCamera);
        Assert.True(sight.Z < -0.05f, $"{gun}: sight behind the eye ({sight})");
        float focal = ScreenHeight * 0.5f / MathF.Tan(cam.ViewModelFieldOfView * MathF.PI / 360f);
        var px = new Vector2(sight.X, sight.Y) / -sight.Z * focal;
        Assert.True(px.Length() < 4f, $"{gun}: sight {px.X:0.0}, {px.Y:0.0} px from the crosshair");

        if (!openSights) return;
        // Rays from the eye a few pixels above the crosshair (where a head sits over the post) meet none of the model.
        var mesh = renderer.Mesh!;
        foreach (var up in new[] { 3f, 8f, 20f })
            foreach (var side in new[] { -4f, 0f, 4f })
            {
                var dir = Vector3.Normalize(new Vector3(side / focal, up / focal, -1f));
                for (int t = 0; t < mesh.Indices.Length; t += 3)
                {
                    var a = Vector3.Transform(mesh.Positions[mesh.Indices[t]], toCamera);
                    var b = Vector3.Transform(mesh.Positions[mesh.Indices[t + 1]], toCamera);
                    var c = Vector3.Transform(mesh.Positions[mesh.Indices[t + 2]], toCamera);
                    Assert.False(Hits(dir, a, b, c), $"{gun}: the model covers the point {up} px above and {side} px beside the crosshair ({mesh.Name} triangle {t / 3})");
                }
            }
    }

    static bool Hits(Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var s = -a;
        float u = Vector3.Dot(s, p) / det;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) / det;
        return v >= 0 && u + v <= 1 && Vector3.Dot(e2, q) / det > 0;
    }
}
