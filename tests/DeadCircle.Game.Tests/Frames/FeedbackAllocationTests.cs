// Pins the combat feedback at no allocation in play: markers, pain, arrow, heartbeat and the weapon line changing.
using DeadCircle.Game.Player;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Frames;

[Collection(GameplayLogCollection.Name)]
public sealed class FeedbackAllocationTests
{
    [Fact]
    public void Hits_damage_and_the_heartbeat_draw_without_allocating()
    {
        using var run = GameplayRun.Start();
        run.Seconds(1);
        var p = (FPSPlayer)run.Gc.playerBody!;
        var shooter = run.Boot.Engine.Scenes.Active.Create("Shooter");
        shooter.Transform.Position = p.Transform.Position + new System.Numerics.Vector3(5, 0, 0);
        // Once through everything first, so the first-time work (sound voices, cached texts) is done.
        void Round()
        {
            p.UpdateHitTime();
            run.Gc.AddHeadShot();
            p.ApplyDamage(1f, shooter.Transform, false);
            for (int i = 0; i < 30; i++) run.Host.Step();
        }
        run.Gc.takePlayerDamage(80);
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 3; r++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(run.Boot.Gameplay!.Hud.Feedback.HeartbeatOn);
        Assert.Equal(0L, allocated);
    }
}
