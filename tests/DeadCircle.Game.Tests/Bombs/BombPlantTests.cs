// Planting from the pickup or the spot to the blast, through the HUD's own operations: the hands view, the held
// plant button and its ring, the typed code, the countdown, the obstacle gone and the objective counted once.
using System.Numerics;
using DeadCircle.Engine.Navigation;
using DeadCircle.Game.Gameplay.Bombs;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Bombs;

[Collection(GameplayLogCollection.Name)]
public sealed class BombPlantTests
{
    [Fact]
    public void Keypad_plant_from_the_spot_to_the_blast_opens_the_gate_and_counts_the_bomb_once()
    {
        using var run = BombLevel.Play(BombLevel.Yaml(1, BombLevel.KeypadGate()));
        var ui = run.Ui;
        BombLevel.WalkUntil(run, () => ui.newBombButton!.ActiveSelf);

        // The bomb button: the cross-fade, then the hands view in place of the weapons and the bomb HUD.
        ui.EnableBombHands(true);
        run.Seconds(1.2);
        Assert.False(ui.bombHUD!.ActiveSelf);
        run.Seconds(0.3);
        Assert.True(ui.bombHUD.ActiveSelf);
        Assert.False(ui.hudParent!.ActiveSelf);
        Assert.True(run.Gc.plantBomb!.animatedBombWitghHands!.ActiveSelf);
        Assert.False(run.Gc.plantBomb.fpsPlayer!.ActiveSelf);

        // A hold let go at 4.9 s sets nothing and the next hold starts from 0 with an empty code.
        ui.StartBombPlant(true);
        run.Seconds(4.9);
        Assert.True(ui.bombTimer!.ActiveSelf);
        Assert.InRange(ui.bombTimer.FillAmount, 0.95f, 1f);
        Assert.Equal("00:04", ui.bombTimeText!.Text);
        ui.StartBombPlant(false);
        Assert.False(ui.bombTimer.ActiveSelf);
        Assert.False(run.Gc.plantBomb.IsPlanting);
        ui.StartBombPlant(true);
        Assert.Equal("", ui.keypadText!.Text);
        run.Seconds(5.1);
        Assert.True(run.Gc.plantBomb.IsPlanting);
        string code = ui.keypadText.Text;
        Assert.InRange(code.Length, 11, 14);
        Assert.All(code, c => Assert.InRange(c, '0', '9'));

        // Once the code is typed the hands view fades out (a tenth of a second) and the countdown shows a second
        // later; the planted charge appears on the gate, showing the code, about a second and a half after that.
        run.Seconds(1.2);
        Assert.True(ui.timerObj!.ActiveSelf);
        run.Seconds(1.6);
        var bomb = BombLevel.GateBomb(run);
        Assert.True(bomb.Owner.ActiveSelf);
        Assert.Equal(code, bomb.Digits);
        Assert.Same(bomb, run.Gc.plantedBombBehaviour);
        Assert.True(run.Gc.plantBomb.fpsPlayer.ActiveSelf);
        Assert.True(ui.hudParent.ActiveSelf);

        // Walk back out of the dead circle and wait it out.
        run.Gc.inputControl!.moveY = -1;
        run.Seconds(4);
        run.Gc.inputControl.moveY = 0;
        Assert.True(run.Host.StepUntil(() => !bomb.Owner.ActiveSelf, 25), "the bomb never blew");
        Assert.False(BombLevel.Gate(run).ActiveSelf);
        Assert.Equal(1, run.Level.plantedBombCount);
        Assert.True(run.Level.IsBombTaskCompleted);
        run.Seconds(3);
        Assert.Equal(1, run.Level.plantedBombCount);
    }

    [Fact]
    public void Button_plant_from_the_pickup_to_the_blast()
    {
        using var run = BombLevel.Play(BombLevel.Yaml(1, BombLevel.ButtonGate));
        var ui = run.Ui;
        Assert.False(ui.bombBtn!.ActiveSelf);
        BombLevel.WalkUntil(run, () => ui.bombBtn.ActiveSelf);
        Assert.False(ui.bombBtn.Interactable);
        BombLevel.WalkUntil(run, () => ui.bombBtn.Interactable);

        ui.bombBtn.Click();
        var bomb = BombLevel.GateBomb(run);
        Assert.True(bomb.IsArmed);
        Assert.False(ui.bombBtn.ActiveSelf);
        Assert.True(ui.timerObj!.ActiveSelf);
        Assert.Equal(20, ui.timer!.totalTime);

        // The second press of a set charge plants nothing more.
        run.Gc.plantBombOnClick();
        run.Gc.inputControl!.moveY = -1;
        run.Seconds(4);
        run.Gc.inputControl.moveY = 0;
        Assert.True(run.Host.StepUntil(() => bomb.HasBlown, 25));
        Assert.False(BombLevel.Gate(run).ActiveSelf);
        Assert.Equal(1, run.Level.plantedBombCount);
        Assert.True(run.Gc.IsMissionCompleted);
        Assert.False(run.Gc.isGameover);
    }

    [Fact]
    public void The_blown_gate_leaves_a_walkable_way_through_the_wall()
    {
        using var run = BombLevel.Play(BombLevel.Yaml(1, BombLevel.KeypadGate()));
        var nav = NavigationSystem.For(run.Boot.Engine);
        Assert.NotNull(nav.Grid);
        var south = new Vector3(0, 0, 0);
        var north = new Vector3(0, 0, -16);
        var corners = new List<Vector3>();
        Assert.NotEqual(PathStatus.Complete, new NavPathfinder(nav.Grid!).FindPath(south, north, corners));

        var bomb = BombLevel.GateBomb(run);
        bomb.Owner.SetActive(true);
        run.Gc.TimeUpBalstTheBomb();
        Assert.False(BombLevel.Gate(run).ActiveSelf);
        Assert.Equal(PathStatus.Complete, new NavPathfinder(nav.Grid!).FindPath(south, north, corners));
        // The walls beside the gate stand: only what is tagged "Hurdle" goes.
        Assert.True(run.Gc.LevelObject!.Transform.Find("wallW")!.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_in_the_blast_of_the_last_bomb_loses_and_outside_it_wins(bool near)
    {
        using var run = BombLevel.Play(BombLevel.Yaml(1, BombLevel.KeypadGate()));
        var bomb = BombLevel.GateBomb(run);
        bomb.Owner.SetActive(true);
        bomb.Transform.Position = BombLevel.PlayerPosition(run) + new Vector3(near ? 19.9f : 20.1f, 0, 0);
        run.Gc.TimeUpBalstTheBomb();
        Assert.Equal(1, run.Level.plantedBombCount);
        run.Seconds(0.5);
        Assert.Equal(near, run.Gc.isGameover);
        Assert.Equal(!near, run.Gc.IsMissionCompleted);
        run.Seconds(4);
        Assert.Equal(near, run.Gc.isGameover);
        Assert.Equal(!near, run.Gc.IsMissionCompleted);
    }

    [Fact]
    public void No_second_plant_while_a_charge_counts_down_nor_on_a_used_spot()
    {
        using var run = BombLevel.Play(BombLevel.Yaml(1, BombLevel.KeypadGate()));
        var ui = run.Ui;
        BombLevel.WalkUntil(run, () => ui.newBombButton!.ActiveSelf);
        var spot = ui.BombTrigger!;
        ui.EnableBombHands(true);
        run.Seconds(1.5);
        ui.StartBombPlant(true);
        run.Seconds(5.2);
        ui.StartBombPlant(false);
        // The hold ran to the end: letting go now takes nothing back; a new hold during the sequence starts nothing.
        ui.StartBombPlant(true);
        Assert.False(run.Gc.plantBomb!.IsHolding);
        run.Seconds(3);
        Assert.False(spot.ActiveSelf);
        Assert.False(PlantBomb.CanPlantAt(spot));
        Assert.True(run.Gc.IsBombCountingDown);
        run.Gc.ShowNewBombButton(true, spot);
        Assert.False(ui.newBombButton!.ActiveSelf);
        run.Gc.plantBomb.StartBombPlanting(true, spot);
        Assert.False(run.Gc.plantBomb.IsHolding);
    }

    [Fact]
    public void The_countdown_and_its_beep_stop_while_paused()
    {
        using var run = BombLevel.Play(BombLevel.Yaml(1, BombLevel.ButtonGate));
        var bomb = BombLevel.GateBomb(run);
        bomb.Owner.SetActive(true);
        run.Ui.showBombTimer();
        run.Seconds(3);
        float left = run.Ui.timer!.TimeLeft;
        run.Gc.pauseGameOnClick();
        run.Seconds(30);
        Assert.Equal(left, run.Ui.timer.TimeLeft);
        Assert.True(bomb.IsArmed);
        Assert.False(bomb.audioSource!.IsPlaying);
        run.Gc.resumeGameOnclick();
        run.Seconds(0.1);
        Assert.True(bomb.audioSource.IsPlaying);
        Assert.True(run.Host.StepUntil(() => bomb.HasBlown, 20));
    }
}
