// The autoplayer combs only the floors a player can walk to: a roof reached by steps, never a roof without a way up.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Autoplay;

namespace DeadCircle.Game.Tests.Levels;

public sealed class AutoPlayerRouteTests
{
    static void Box(GameEngine engine, Vector3 position, Vector3 size)
    {
        var o = engine.Scenes.Active.Create("box");
        o.Transform.Position = position;
        o.Add(new BoxCollider { Size = size });
    }

    // A 40 m yard; in its west half a 3 m block with a flight of steps up its south side, in its east half a 3 m
    // block with no way up.
    static (HeadlessHost Host, NavGrid Grid) Yard()
    {
        var host = new HeadlessHost(seed: 1);
        var e = host.Engine;
        var world = PhysicsWorld.For(e);
        Box(e, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box(e, new Vector3(-12, 1.5f, -8), new Vector3(10, 3, 10));
        for (int i = 0; i < 10; i++)
        {
            float top = 0.3f * (i + 1);
            Box(e, new Vector3(-12, top / 2, 6.5f - i), new Vector3(3, top, 1));
        }
        Box(e, new Vector3(12, 1.5f, -8), new Vector3(10, 3, 10));
        var grid = NavigationSystem.For(e).Bake(world, new Vector3(-20, -1, -20), new Vector3(20, 4, 20));
        return (host, grid);
    }

    [Fact]
    public void Places_cover_the_ground_and_the_stepped_roof_but_not_the_roof_with_no_way_up()
    {
        var (host, _) = Yard();
        var route = new AutoPlayerRoute { Spacing = 4f };
        route.Build(NavigationSystem.For(host.Engine), new Vector3(0, 0, 15));

        bool OnRoof(Vector3 p, float x) => p.Y > 2.5f && MathF.Abs(p.X - x) < 5 && MathF.Abs(p.Z + 8) < 5;
        Assert.Contains(route.Places, p => p.Y < 0.5f);
        Assert.Contains(route.Places, p => OnRoof(p, -12));
        Assert.DoesNotContain(route.Places, p => OnRoof(p, 12));
    }

    [Fact]
    public void Steering_reaches_the_stepped_roof_and_marks_it_looked_at()
    {
        var (host, _) = Yard();
        var nav = NavigationSystem.For(host.Engine);
        var route = new AutoPlayerRoute { Spacing = 4f };
        var position = new Vector3(0, 0, 15);
        route.Build(nav, position);
        var roof = route.Places.First(p => p.Y > 2.5f);
        route.GoTo(nav, position, roof);
        // Walk the corners as a body would, 0.25 m a step, following the height of the floor under it.
        float nearest = float.MaxValue;
        for (int step = 0; step < 400 && route.Steer(nav, position, out var target); step++)
        {
            var to = target - position;
            position += to.Length() <= 0.25f ? to : Vector3.Normalize(to) * 0.25f;
            nearest = MathF.Min(nearest, Vector3.Distance(position, roof));
            if (nearest < 1.5f) break;
        }
        Assert.True(nearest < 1.5f, $"came no nearer than {nearest:0.0} m to the roof place {roof}");
        route.MarkNear(position);
        Assert.True(route.Unvisited < route.Places.Count);
    }
}
