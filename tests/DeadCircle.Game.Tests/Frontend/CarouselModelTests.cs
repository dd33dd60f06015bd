// The carousel's 3-D weapon: only the entry in view shows its model, only while the carousel is open, and the
// model sits over that entry's picture window and inside it at any window shape.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Rendering;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Frontend.Shop;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Frontend;

[Collection(GameplayLogCollection.Name)]
public sealed class CarouselModelTests
{
    static List<string> Shown(MenuRun run) =>
        run.Menu.Carousel.weapons.Where(w => w.gun3D is { ActiveInHierarchy: true }).Select(w => w.weaponName).ToList();

    static void OpenCarousel(MenuRun run)
    {
        run.Seconds(2.5);
        run.M.nextFromMainMenu();
        run.Menu.Missions.MissionClicked(1);
        run.M.openLoadout();
        run.Host.Step();
        run.Menu.Loadout.openGunSelector();
        run.Host.Step();
    }

    [Fact]
    public void Only_the_weapon_in_view_shows_its_model_and_only_while_the_carousel_is_open()
    {
        using var run = new MenuRun();
        run.Boot.Engine.Input.ScreenSize = new Vector2(1280, 720);
        run.Seconds(2.5);
        Assert.Empty(Shown(run));
        OpenCarousel(run);
        var names = run.Menu.Carousel.weapons.Select(w => w.weaponName).ToList();
        Assert.Equal([names[0]], Shown(run));
        run.Menu.Carousel.nextGunOnClick();
        run.Host.Step();
        Assert.Equal([names[1]], Shown(run));
        // Its model turns.
        var model = run.Menu.Carousel.weapons[1].gun3D!.Transform;
        var before = model.LocalRotation;
        run.Seconds(0.5);
        Assert.True(MathF.Abs(Quaternion.Dot(before, model.LocalRotation)) < 0.999f);

        run.Menu.Carousel.doneSelection();
        run.Host.Step();
        Assert.Empty(Shown(run));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(1600, 500)]
    public void The_model_sits_inside_the_picture_window_of_the_entry_in_view(int width, int height)
    {
        using var run = new MenuRun();
        var canvas = run.Menu.Canvas;
        run.Boot.Engine.Input.ScreenSize = new Vector2(width, height);
        OpenCarousel(run);
        run.Menu.Carousel.nextGunOnClick();
        run.Seconds(1); // the strip's move is over
        var entry = run.Menu.Carousel.weapons[1];
        var view = run.Boot.Engine.Scenes.Active.FindComponent<CarouselModelView>()!;
        var window = view.windows[1];
        var eye = view.camera!;

        // Every corner of the model's bounds, at every turn, projected as the weapon pass projects it.
        var mesh = entry.gun3D!.GetInChildren<MeshRenderer>()!;
        var r = window.Rect;
        var min = Vector2.Transform(r.Min, window.ToCanvas) * canvas.ScaleFactor;
        var max = Vector2.Transform(r.Max, window.ToCanvas) * canvas.ScaleFactor;
        float f = 1f / MathF.Tan(eye.ViewModelFieldOfView * MathF.PI / 360f);
        float aspect = width / (float)height;
        for (int turn = 0; turn < 12; turn++)
        {
            run.Seconds(0.75);
            var world = mesh.Transform.WorldMatrix;
            // The eye drifts round the yard all the while.
            var view4 = Matrix4x4.CreateLookAt(eye.Transform.Position, eye.Transform.Position + eye.Transform.Forward, eye.Transform.Up);
            for (int c = 0; c < 8; c++)
            {
                var b = mesh.Mesh!;
                var p = new Vector3((c & 1) == 0 ? b.BoundsMin.X : b.BoundsMax.X, (c & 2) == 0 ? b.BoundsMin.Y : b.BoundsMax.Y, (c & 4) == 0 ? b.BoundsMin.Z : b.BoundsMax.Z);
                var v = Vector3.Transform(Vector3.Transform(p, world), view4);
                Assert.True(v.Z < 0, "the model is in front of the eye");
                var px = new Vector2((v.X * f / aspect / -v.Z + 1) / 2 * width, (1 - v.Y * f / -v.Z) / 2 * height);
                // A little slack for the bounding box being bigger than the shape it holds.
                float slackX = (max.X - min.X) * 0.1f, slackY = (max.Y - min.Y) * 0.25f;
                Assert.InRange(px.X, min.X - slackX, max.X + slackX);
                Assert.InRange(px.Y, min.Y - slackY, max.Y + slackY);
            }
        }
    }
}
