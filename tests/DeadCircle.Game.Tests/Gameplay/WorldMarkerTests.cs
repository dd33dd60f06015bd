// The HUD's markers tied to the world on level 2-1: arrows on the screen's edge towards terrorists out of view, and
// the health bar over a hurt terrorist, read from the UI model the window draws.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Enemies.Terrorist;
using DeadCircle.Game.Gameplay.Hud;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Checks the HUD markers by placing real terrorists around the player's camera and reading the
/// resulting UI elements after a frame. Yard starts level 2-1, waits out the briefing, begins the
/// mission and gathers the terrorists in play; its Stand method then puts them in or out of view.
/// Markers and bars are updated by the engine step, so each move or hit is followed by one before
/// anything is read. The last test measures the memory used by those same steps.
/// </summary>
[Collection(GameplayLogCollection.Name)]
public sealed class WorldMarkerTests
{
    sealed class Yard : IDisposable
    {
        public readonly GameplayRun Run;
        public readonly OffScreenMarkers Markers;
        public readonly Transform Camera;
        public readonly List<TerroristController> Soldiers = new();

        public Yard()
        {
            Run = GameplayRun.Start(mission: 2, level: 1);
            Run.Seconds(3.6);
            Run.Gc.startMissionOnClick();
            Run.Seconds(2.5);
            Assert.True(Run.Ui.hudParent!.ActiveSelf);
            var scene = Run.Boot.Engine.Scenes.Active;
            Markers = scene.FindComponent<OffScreenMarkers>()!;
            Camera = TargetIndicatorManager.For(Run.Boot.Engine).Camera!.Transform;
            // Stand places soldiers relative to this camera, so it has to be the one the player
            // sees through.
            Assert.Same(Run.Boot.Gameplay!.Player.Camera!.Transform, Camera);
            scene.FindComponents(Soldiers);
            // Groups not yet brought in are inactive and would get no markers. The tests use the
            // first three that remain.
            Soldiers.RemoveAll(s => !s.Owner.ActiveInHierarchy);
            Assert.True(Soldiers.Count >= 3, $"only {Soldiers.Count} terrorists in play");
        }

        public UICanvas Canvas => Run.Boot.Gameplay!.Hud.Canvas;

        /// <summary>Stands <paramref name="soldier"/> on the player's ground, <paramref name="ahead"/> metres in front of
        /// the camera (negative: behind) and <paramref name="right"/> to its right.</summary>
        public void Stand(TerroristController soldier, float ahead, float right)
        {
            var forward = Vector3.Transform(-Vector3.UnitZ, Camera.Rotation);
            // The view is flattened to the ground, so a tilted camera does not shorten the
            // distance. It must not look straight up or down, as nothing would be left to
            // normalise.
            forward = Vector3.Normalize(forward with { Y = 0 });
            // A quarter turn of forward gives the right-hand side: (0, 0, -1) becomes (1, 0, 0).
            var side = new Vector3(-forward.Z, 0, forward.X);
            var ground = Run.Boot.Gameplay!.Player.Root.Position.Y;
            var at = Camera.Position + forward * ahead + side * right;
            soldier.Transform.Position = at with { Y = ground };
        }

        public void Dispose() => Run.Dispose();
    }

    [Fact]
    public void A_terrorist_behind_the_player_gets_an_arrow_on_the_edge_of_his_side_and_one_in_view_none()
    {
        using var yard = new Yard();
        var (left, right, ahead) = (yard.Soldiers[0], yard.Soldiers[1], yard.Soldiers[2]);
        // Both stand 6 m behind the camera, 8 m to the left and right, so the side alone tells
        // their arrows apart.
        yard.Stand(left, -6f, -8f);
        yard.Stand(right, -6f, 8f);
        yard.Stand(ahead, 15f, 0f);
        yard.Run.Host.Step();

        var size = yard.Canvas.CanvasSize;
        var l = yard.Markers.MarkerFor(left.Transform);
        var r = yard.Markers.MarkerFor(right.Transform);
        Assert.NotNull(l);
        Assert.NotNull(r);
        Assert.Null(yard.Markers.MarkerFor(ahead.Transform));
        Assert.True(l!.ActiveInHierarchy && r!.ActiveInHierarchy);

        // On the side edges, kept inside the screen, and turned the way to look.
        var lc = l.CanvasCenter;
        var rc = r!.CanvasCenter;
        // The arrow's centre must lie in the outer tenth of the canvas width on its own side.
        Assert.InRange(lc.X, 0f, size.X * 0.1f);
        Assert.InRange(rc.X, size.X * 0.9f, size.X);
        Assert.InRange(lc.Y, 0f, size.Y);
        Assert.InRange(rc.Y, 0f, size.Y);
        // The right arrow is turned between 45 and 135 degrees, and the left one by the mirrored
        // negative angles.
        Assert.InRange(r.Rotation, MathF.PI / 4, MathF.PI * 3 / 4);
        Assert.InRange(l.Rotation, -MathF.PI * 3 / 4, -MathF.PI / 4);
        Assert.Equal(OffScreenMarkers.ColourOf(0), r.Color);

        // Turned into view, the arrow goes.
        yard.Stand(right, 12f, 1f);
        yard.Run.Host.Step();
        Assert.Null(yard.Markers.MarkerFor(right.Transform));
        Assert.NotNull(yard.Markers.MarkerFor(left.Transform));
    }

    [Fact]
    public void A_hurt_terrorist_shows_his_health_over_his_head_until_it_fades_and_loses_it_when_he_dies()
    {
        using var yard = new Yard();
        var soldier = yard.Soldiers[0];
        yard.Stand(soldier, 12f, 0f);
        yard.Run.Host.Step();
        var locator = soldier.HealthLocator!;
        // Kept in a variable because the locator drops its reference when the soldier dies, and
        // the bar is checked after that.
        var bar = locator.HP!;
        Assert.Equal("EnemyHealthBar", bar.Name);
        Assert.False(bar.ActiveSelf); // set up full, not hurt yet

        // A quarter of the full health, so the fill goes from 1 to 0.75 and, with the second hit,
        // to 0.5.
        float quarter = soldier.totalhealth * 0.25f;
        soldier.damageHit(quarter, Vector3.UnitZ, yard.Camera.Position, null, true, false, false);
        yard.Run.Host.Step();
        Assert.True(bar.ActiveInHierarchy);
        Assert.Equal(0.75f, locator.Bar!.FillAmount, 3);
        Assert.True(bar.GroupAlpha > 0.9f);
        // Over the soldier: above where his feet are on screen, in the middle third across.
        var feet = UIProjection.WorldToScreen(UIProjection.ViewProjection(TargetIndicatorManager.For(yard.Run.Boot.Engine).Camera!, yard.Canvas.ScreenSize),
            soldier.Transform.Position, yard.Canvas.ScreenSize) / yard.Canvas.ScaleFactor;
        Assert.True(bar.CanvasCenter.Y < feet.Y - 20f, $"bar at {bar.CanvasCenter}, feet at {feet}");
        Assert.InRange(bar.CanvasCenter.X, feet.X - 40f, feet.X + 40f);

        yard.Run.Seconds(0.5);
        Assert.True(bar.ActiveSelf);
        // Half a second after the hit the bar is partly faded, and after 1.2 s it is hidden. The
        // next hit must bring it back.
        Assert.InRange(bar.GroupAlpha, 0.3f, 0.7f);
        yard.Run.Seconds(0.7);
        Assert.False(bar.ActiveSelf);

        soldier.damageHit(quarter, Vector3.UnitZ, yard.Camera.Position, null, true, false, false);
        yard.Run.Host.Step();
        Assert.True(bar.ActiveSelf);
        Assert.Equal(0.5f, locator.Bar!.FillAmount, 3);

        // Half the health is left, so a hit of the full amount kills. The bar is then taken out of
        // the canvas and released by the locator.
        soldier.damageHit(soldier.totalhealth, Vector3.UnitZ, yard.Camera.Position, null, true, false, false);
        yard.Run.Host.Step();
        Assert.Null(bar.Parent);
        Assert.Null(locator.HP);
    }

    [Fact]
    public void Arrows_and_a_shown_bar_allocate_nothing_from_frame_to_frame()
    {
        using var yard = new Yard();
        yard.Stand(yard.Soldiers[0], -6f, 8f);
        yard.Stand(yard.Soldiers[1], 12f, 0f);
        var locator = yard.Soldiers[1].HealthLocator!;
        // Thirty unmeasured frames let first-time work, such as creating the markers, finish. The
        // bar is refreshed in each of them, as it would otherwise fade out and no longer be part
        // of the test.
        for (int i = 0; i < 30; i++) { locator.updateBarValue(0.5f); yard.Run.Host.Step(); }

        long allocated = 0;
        for (int i = 0; i < 60; i++)
        {
            locator.updateBarValue(0.5f);
            // The counter covers the current thread, so tests running in parallel do not disturb
            // it. The refresh above stays outside the measured span.
            long before = GC.GetAllocatedBytesForCurrentThread();
            yard.Run.Host.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Without an arrow and a bar on show, zero bytes would prove nothing.
        Assert.True(yard.Markers.Shown > 0);
        Assert.True(locator.HP!.ActiveSelf);
        Assert.Equal(0L, allocated);
    }
}
