// World-to-screen projection and the off-screen target markers built on it.
using System.Numerics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Rendering;
using DeadCircle.Engine.UI;

namespace DeadCircle.Engine.Tests.UI;

/// <summary>
/// Checks where world points land on a 1280 x 720 screen and how target markers are derived from
/// that. World supplies a headless engine with one camera, whose 90 degree field of view makes the
/// expected pixels easy to work out. The first test calls UIProjection directly; the second
/// registers targets with the engine's TargetIndicatorManager and steps the host so that the
/// markers are updated before they are read.
/// </summary>
public class ProjectionTests
{
    static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// The camera keeps its default transform, which the tests rely on: -Z is ahead of it and the
    /// origin is its position.
    /// </summary>
    static (HeadlessHost Host, Camera Camera) World()
    {
        var host = new HeadlessHost();
        var cam = host.Engine.Scenes.Active.Create("camera").Add<Camera>();
        cam.FieldOfView = 90f;
        return (host, cam);
    }

    [Fact]
    public void Points_ahead_right_above_and_behind_land_where_expected()
    {
        var (_, cam) = World();
        var vp = UIProjection.ViewProjection(cam, Screen);
        // X and Y are pixels with Y growing downward; Z is the distance ahead of the camera,
        // negative for points behind it, so callers can tell the two apart.
        var ahead = UIProjection.WorldToScreen(vp, new Vector3(0, 0, -10), Screen);
        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(360f, ahead.Y, 2);
        Assert.Equal(10f, ahead.Z, 3);

        // 90 degrees vertical: at 10 m the top edge is 10 m up.
        var up = UIProjection.WorldToScreen(vp, new Vector3(0, 10, -10), Screen);
        Assert.Equal(0f, up.Y, 2);
        // At 10 m, 360 pixels stand for 10 m, so 3 m to the right lands near 748.
        Assert.True(UIProjection.WorldToScreen(vp, new Vector3(3, 0, -10), Screen).X > 640f);
        Assert.True(UIProjection.WorldToScreen(vp, new Vector3(0, 0, 10), Screen).Z < 0f);
    }

    [Fact]
    public void Markers_sit_on_targets_in_view_and_on_the_edge_pointing_the_way_otherwise()
    {
        var (host, cam) = World();
        var manager = TargetIndicatorManager.For(host.Engine);
        var scene = host.Engine.Scenes.Active;
        var ahead = scene.Create("ahead"); ahead.Transform.Position = new Vector3(0, 0, -10);
        // Ahead of the camera but far outside the view: at 1 m depth the half width is only about
        // 1.78 m.
        var right = scene.Create("right"); right.Transform.Position = new Vector3(50, 0, -1);
        var behind = scene.Create("behind"); behind.Transform.Position = new Vector3(0, 0, 10);
        manager.Register(ahead.Transform, 0);
        manager.Register(right.Transform, 0);
        manager.Register(behind.Transform, 1);
        manager.Register(behind.Transform, 2);       // registering again only changes the type
        host.Step();

        var list = manager.Indicators;
        Assert.Equal(3, list.Count);
        var a = list.Single(i => i.Target == ahead.Transform);
        Assert.True(a.OnScreen && a.Visible);
        Assert.Equal(new Vector2(640, 360), a.ScreenPosition);

        var r = list.Single(i => i.Target == right.Transform);
        Assert.False(r.OnScreen);
        // An off-screen marker is held EdgeMargin pixels inside the border. An arrow angle of pi /
        // 2 goes with a target to the right.
        Assert.Equal(1280f - manager.EdgeMargin, r.ScreenPosition.X, 1);
        Assert.Equal(MathF.PI / 2f, r.ArrowAngle, 2);

        var b = list.Single(i => i.Target == behind.Transform);
        Assert.Equal(2, b.Type);
        Assert.False(b.OnScreen);
        Assert.True(b.ScreenPosition.Y >= 720f - manager.EdgeMargin - 0.5f);   // turn around: the arrow points down

        manager.Unregister(right.Transform);
        behind.Remove();
        host.Step(2);     // removal lands at the end of the frame; the next update drops it
        Assert.Single(manager.Indicators);
    }
}
