// The log lines a window test waits on, from a headless level 1-1 driven with the same keys and buttons a person uses.
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Diagnostics;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Diagnostics;

[Collection(GameplayLogCollection.Name)]
public sealed class StateMarkerTests
{
    static bool IsMarker(string line) =>
        line is StateMarkers.InPlay or StateMarkers.Paused || line.StartsWith(StateMarkers.ScreenPrefix, StringComparison.Ordinal)
        || line.StartsWith(StateMarkers.FocusPrefix, StringComparison.Ordinal)
        || line.StartsWith(StateMarkers.WeaponPrefix, StringComparison.Ordinal) || line.StartsWith(StateMarkers.AmmoPrefix, StringComparison.Ordinal);

    sealed class Log
    {
        readonly StringWriter writer = new();
        int seen;
        public IDisposable Capture() => GameLog.CaptureFlow(writer);
        public string All => writer.ToString();

        /// <summary>The markers written since the last call.</summary>
        public List<string> Next()
        {
            var lines = writer.ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Where(IsMarker).ToList();
            var fresh = lines.Skip(seen).ToList();
            seen = lines.Count;
            return fresh;
        }
    }

    static void Tap(GameplayRun run, Key key)
    {
        run.Host.Input.SetKey(key, true);
        run.Host.Step();
        run.Host.Input.SetKey(key, false);
        run.Host.Step();
    }

    [Fact]
    public void Each_change_a_window_test_waits_on_is_logged_once_and_in_order()
    {
        var log = new Log();
        using var capture = log.Capture();
        // The shop's M4 (SelectedGunIndex 3) beside the level's pistol.
        using var run = GameplayRun.Start(store: new MemoryStoredSettings(initial: [new("SelectedGunIndex", StoredValue.Of(3))]));

        run.Seconds(2);
        Assert.Equal(["weapon raised M1911", "ammo 7/49", "screen LevelStart"], log.Next());
        // The start button comes 1.7 s after its screen; Enter acts once it has the focus.
        run.Seconds(1.6);
        Assert.Equal(["focus StartMissionButton"], log.Next());
        Tap(run, Key.Enter);
        run.Seconds(0.5);
        Assert.Equal(["in play"], log.Next());

        Tap(run, Key.Digit4);
        run.Seconds(1.5);
        Assert.Equal(["weapon raised M4", "ammo 30/150"], log.Next());

        run.Host.Input.SetPointerButton(PointerButton.Left, true);
        run.Seconds(0.5);
        run.Host.Input.SetPointerButton(PointerButton.Left, false);
        run.Seconds(0.3);
        var shots = log.Next();
        Assert.True(shots.Count >= 3, $"a half-second burst logged {shots.Count} rounds:\n{log.All}");
        // One line a round, counting down in the magazine; the rounds carried do not move.
        Assert.Equal(Enumerable.Range(0, shots.Count).Select(i => $"ammo {29 - i}/150"), shots);

        Tap(run, Key.Escape);
        run.Seconds(0.5);
        Assert.Equal(["screen PauseMenu", "focus ResumeButton", "paused"], log.Next());
        run.Seconds(2); // nothing changes while paused, so nothing is written
        Assert.Empty(log.Next());
        Tap(run, Key.Escape);
        run.Seconds(1);
        Assert.Equal(["in play"], log.Next());
    }
}
