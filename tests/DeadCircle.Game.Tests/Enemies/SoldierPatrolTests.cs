// Patrol: walkers follow their points and keep their stay time; random patrols never revisit the current index.
using System.Numerics;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Patrol;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// Steps real walkers over the flat field and watches their position, nextPoint and currentIndex
/// frame by frame. Ordered patrols are timed against the stay rule and must wrap after the last
/// point, while random ones are sampled over many frames to show which indices are drawn. Detection
/// is switched off in each walker, so nothing but the patrol moves him.
/// </summary>
public class SoldierPatrolTests
{
    /// <summary>
    /// With detection and alerting both off, a detectorRange of 0 is a valid entry.
    /// </summary>
    static SoldierInfo Walker(float stay, params Vector3[] points) => new()
    {
        name = "Walker",
        movement = ShipEnemy.Movement.WALKER,
        waypoints = points.ToList(),
        stayTime = stay,
        walkSpeed = 2f,
        canDetectPlayer = false,
        alertsOthers = false,
        detectorRange = 0,
    };

    [Theory]
    // Walking counts once and standing twice towards the stay time, so a short walk leaves time to stand.
    [InlineData(3f, 3f)]
    [InlineData(6f, 3f)]
    // A walk longer than the stay time leaves at once on arrival.
    [InlineData(2f, 8f)]
    public void Walker_reaches_each_point_and_stands_out_its_stay_time(float stay, float distance)
    {
        var field = new SoldierField();
        var a = new Vector3(distance, 0, 0);
        var b = new Vector3(distance, 0, distance);
        var enemy = field.Add(Walker(stay, a, b));

        double start = field.Now;
        Assert.True(field.Until(() => Vector3.Distance(Flat(enemy.Transform.Position), a) < 0.25f, 20), "never reached the first point");
        double arrived = field.Now;
        // nextPoint still names the point he has just reached; it changes when he leaves, which is
        // how the test below times the stand.
        Assert.Equal(0, enemy.nextPoint);

        Assert.True(field.Until(() => enemy.nextPoint == 1, 20), "never left for the second point");
        double left = field.Now;
        double walked = arrived - start;
        // A stay of 3 s and a 3 m walk at 2 m/s take about 1.5 s of walking, leaving (3 - 1.5) / 2
        // = 0.75 s to stand. A stay of 2 s with an 8 m walk of about 4 s gives a negative value,
        // which Max turns into 0.
        double expectedStand = Math.Max(0, (stay - walked) / 2);
        // Arrival is noted up to 0.25 m early, about 0.125 s at 2 m/s, and the tolerance of 0.15 s
        // covers that.
        Assert.InRange(left - arrived, expectedStand - 0.15, expectedStand + 0.15);

        Assert.True(field.Until(() => Vector3.Distance(Flat(enemy.Transform.Position), b) < 0.25f, 20), "never reached the second point");
        // Past the last point the patrol wraps to the first.
        Assert.True(field.Until(() => enemy.nextPoint == 0 && enemy.currentIndex == 0, 30), "did not wrap to the first point");
        Assert.True(field.Until(() => Vector3.Distance(Flat(enemy.Transform.Position), a) < 0.25f, 20));
    }

    [Fact]
    public void Walker_stands_still_while_at_a_point_and_walks_between_points()
    {
        var field = new SoldierField();
        var enemy = field.Add(Walker(3f, new Vector3(4, 0, 0), new Vector3(-4, 0, 0)));
        field.Seconds(0.5);
        Assert.True(enemy.Agent!.Velocity.Length() > 0.5f, "should be walking towards its first point");
        Assert.False(enemy.canFire);
        Assert.True(field.Until(() => Vector3.Distance(Flat(enemy.Transform.Position), new Vector3(4, 0, 0)) < 0.25f, 10));
        // Long enough to finish the last 0.25 m and stop, yet inside the stand: about 2 s of
        // walking out of a 3 s stay leaves roughly 0.5 s.
        field.Seconds(0.4);
        Assert.Equal(0f, enemy.Agent.Speed);
        Assert.True(enemy.Agent.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Random_patrol_never_draws_the_current_index_again()
    {
        var field = new SoldierField();
        var spec = Walker(0.2f, new Vector3(2, 0, 0), new Vector3(-2, 0, 0), new Vector3(0, 0, 2));
        spec.randomizePoints = true;
        var enemy = field.Add(spec);
        var chosen = new HashSet<int>();
        // Thirty seconds at 60 frames a second, enough for many legs of 2 to 4 m with a stay of
        // only 0.2 s.
        for (int i = 0; i < 60 * 30; i++)
        {
            field.Frames(1);
            chosen.Add(enemy.nextPoint);
            // In a random patrol currentIndex stays at 0 while nextPoint moves on, so the index
            // left out of the draw is the same one each time.
            if (i > 60) Assert.Equal(0, enemy.currentIndex);
        }
        // Point 0 is only the start: once it left, it never goes back there.
        Assert.Contains(1, chosen);
        Assert.Contains(2, chosen);
        // Counted only from here, because nextPoint is rightly 0 during the first leg.
        int afterStart = 0;
        for (int i = 0; i < 600; i++)
        {
            field.Frames(1);
            if (enemy.nextPoint == 0) afterStart++;
        }
        Assert.Equal(0, afterStart);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Walker_with_one_point_stays_at_it_instead_of_drawing_forever(bool random)
    {
        var field = new SoldierField();
        var spec = Walker(0.5f, new Vector3(3, 0, 0));
        spec.randomizePoints = random;
        var enemy = field.Add(spec);
        field.Seconds(6);
        Assert.Equal(0, enemy.nextPoint);
        Assert.Equal(0, enemy.currentIndex);
        // With no call pending, no later draw is waiting to move him off his only point.
        Assert.False(enemy.IsAnyCallPending());
        Assert.True(Vector3.Distance(Flat(enemy.Transform.Position), new Vector3(3, 0, 0)) < 0.3f);
    }

    /// <summary>
    /// Drops the height so distances are measured along the ground, whatever the height of the
    /// soldier's origin.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
