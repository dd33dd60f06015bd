// The scripted walk of the input record: the level's guided moves walk the player over the grid and stop within 1 m.
using System.Numerics;
using DeadCircle.Engine.Navigation;

namespace DeadCircle.Game.Tests.Player;

/// <summary>
/// Sends the player to a point with SetPlayerDest and steps until changePoint drops, which marks
/// the end of the walk.
/// </summary>
public sealed class ScriptedWalkTests
{
    [Fact]
    public void The_walk_reaches_the_point_and_a_repeat_of_the_same_point_starts_nothing()
    {
        var w = PlayerWorld.Start("AK47");
        // The grid must be baked before the walk is requested, within bounds that contain the
        // point.
        NavigationSystem.For(w.Engine).Bake(w.Physics, new Vector3(-30, -1, -30), new Vector3(30, 4, 30));
        var point = w.Scene.Create("PlayerPoint");
        point.Transform.Position = new Vector3(6, 0, -12);
        w.Input.zoomHold = true;
        w.Input.SetPlayerDest(point.Transform);
        Assert.True(w.Input.changePoint);
        Assert.False(w.Input.zoomHold);
        Assert.True(w.Host.StepUntil(() => !w.Input.changePoint, 10));
        var feet = w.Rig.Body.Transform.Position;
        // Measured on the ground plane only, with 0.6 m to spare over the 1 m stopping distance.
        Assert.True(Vector2.Distance(new(feet.X, feet.Z), new(6, -12)) < 1.6f, $"stopped at {feet}");
        Assert.Equal(0f, w.Input.moveY);
        Assert.False(w.Input.sprintHold);

        w.Input.SetPlayerDest(point.Transform);
        Assert.False(w.Input.changePoint);
    }
}
