// Pins the HUD's changing numbers at no allocation in play: the reward counting up, the ammunition line, the panel's counts.
using DeadCircle.Game.Gameplay.Hud;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Frames;

[Collection(GameplayLogCollection.Name)]
public sealed class HudAllocationTests
{
    [Fact]
    public void The_reward_counting_up_allocates_nothing_while_its_text_changes_every_frame()
    {
        using var run = GameplayRun.Start();
        run.Seconds(1);
        var ui = run.Ui;
        // Eight kills, two head shots, 90% health: the first count runs 0 -> 800 at 500 a second.
        ui.StartSequence(ui.showMissionCompleteUI(8, 800, 2, 100, 90, 45), nameof(UIController.showMissionCompleteUI));
        run.Seconds(5.3); // the rows are in and the first count has begun
        var seen = new HashSet<string>();
        long allocated = 0;
        for (int i = 0; i < 60; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            seen.Add(ui.totalRewardText!.Text);
        }
        Assert.True(seen.Count > 40, $"the count showed only {seen.Count} values");
        Assert.Equal(0L, allocated);
        Assert.Equal("90%", ui.healthRemainingVal!.Text);
    }

    [Fact]
    public void Ammunition_health_and_panel_counts_allocate_nothing_once_the_level_has_started()
    {
        using var run = GameplayRun.Start();
        run.Seconds(1.5); // the panel's rows are set a second in
        var ui = run.Ui;
        var panel = run.Panel;
        var weapon = run.Gc.weapons[0];
        int clip = Math.Max(weapon.bulletsToReload, weapon.bulletsPerClip);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int left = clip; left >= 0; left--) ui.updateAmmoInfo(left, clip);
        for (int hp = 100; hp >= 0; hp -= 7) ui.updateHealth(hp);
        run.Level.killedEnemies = Math.Min(3, run.Level.totalEnemiesCount);
        panel.UpdateTotalEnemiesUI();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal($"0/{clip}", ui.ammoText!.Text);
        Assert.Equal("2", ui.HPText!.Text);
        Assert.Equal($"{run.Level.killedEnemies}/{run.Level.totalEnemiesCount}", panel.totalEnemiesText!.Text);
        Assert.Equal(0L, allocated);
    }
}
