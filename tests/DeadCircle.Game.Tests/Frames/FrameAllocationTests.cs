// Pins steady play of level 1-1 at zero bytes allocated per frame: on the briefing, idle in play, and under fire.
using System.Numerics;
using DeadCircle.Engine.Input;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Frames;

[Collection(GameplayLogCollection.Name)]
public sealed class FrameAllocationTests
{
    // Warm-up covers the first use of every pool and list (the first footstep, the first shot, the first voice);
    // what still allocates after it allocates every time.
    const int WarmUpFrames = 360, MeasuredFrames = 300;

    public enum Play { Briefing, IdleInPlay, UnderFire }

    [Theory]
    [InlineData(Play.Briefing)]
    [InlineData(Play.IdleInPlay)]
    [InlineData(Play.UnderFire)]
    public void Steady_frames_allocate_nothing(Play play)
    {
        using var run = GameplayRun.Start(beforeStart: boot =>
        {
            // Under fire the soldiers' shots land but do no harm, so the fight lasts the whole measurement.
            if (play == Play.UnderFire)
                foreach (var group in boot.Levels.Get(1, 1).Definition!.enemies)
                    foreach (var soldier in group.soldiers) soldier.damageToPlayer = 0f;
        });
        if (play != Play.Briefing)
        {
            run.Seconds(3.6);
            run.Host.Input.SetKey(Key.Enter, true);
            run.Host.Step();
            run.Host.Input.SetKey(Key.Enter, false);
            Assert.True(run.Ui.hudParent!.ActiveSelf);
        }
        if (play == Play.UnderFire) run.Boot.Gameplay!.Player.Root.Position = new Vector3(0, 0.1f, 8); // in the yard, in sight
        run.Host.Step(WarmUpFrames);

        var soldiers = new List<ShipEnemy>();
        run.Boot.Engine.Scenes.Active.FindComponents(soldiers);
        int shotsBefore = soldiers.Sum(s => s.ShotsFired);
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Host.Step(MeasuredFrames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        if (play == Play.UnderFire)
        {
            Assert.True(soldiers.Sum(s => s.ShotsFired) > shotsBefore + 5, "the soldiers kept shooting while measured");
            Assert.True(run.Gc.PlayerHP > 0);
        }
    }
}
