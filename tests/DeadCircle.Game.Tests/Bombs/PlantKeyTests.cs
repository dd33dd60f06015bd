// The desktop plant key: E held in a keypad spot opens the hands view and plants; elsewhere E is the next weapon.
using DeadCircle.Engine.Input;
using DeadCircle.Game.Input;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Bombs;

/// <summary>
/// Drives the plant key through the host's input: walk to the spot, hold E until the plant goes
/// through, then check that the charge is armed and that the same key press did not also change the
/// weapon.
/// </summary>
[Collection(GameplayLogCollection.Name)]
public sealed class PlantKeyTests
{
    [Fact]
    public void Holding_E_in_a_spot_prompts_opens_the_hands_and_plants_without_switching_weapons()
    {
        using var run = BombLevel.Play(BombLevel.Yaml(1, BombLevel.KeypadGate()));
        var ui = run.Ui;
        Assert.False(ui.bombPrompt!.ActiveSelf);
        BombLevel.WalkUntil(run, () => ui.newBombButton!.ActiveSelf);
        // The prompt is read one frame after the button shows, to give it time to follow.
        run.Host.Step();
        Assert.True(ui.bombPrompt.ActiveSelf);
        Assert.Equal("Hold E to plant", ui.bombPrompt.Text);
        int weapon = run.Gc.playerWeapons!.currentWeapon;

        run.Host.Input.SetKey(Key.E, true);
        Assert.True(run.Host.StepUntil(() => run.Gc.plantBomb!.IsHolding, 3), "the hold never started");
        // The limit of 6 s leaves room for the 5 s hold.
        Assert.True(run.Host.StepUntil(() => run.Gc.plantBomb!.IsPlanting, 6), "the hold never finished");
        run.Host.Input.SetKey(Key.E, false);
        run.Seconds(3);
        Assert.True(BombLevel.GateBomb(run).IsArmed);
        Assert.Equal(weapon, run.Gc.playerWeapons.currentWeapon);
        Assert.False(run.Gc.inputControl!.selectNextPress);
        Assert.False(BombPlantKeys.Current!.CanStart);
    }
}
