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

    static bool IsCountMarker(string line) =>
        line.StartsWith(StateMarkers.ThrowablesPrefix, StringComparison.Ordinal) || line.StartsWith(StateMarkers.KillsPrefix, StringComparison.Ordinal);

    sealed class Log(Func<string, bool>? filter = null)
    {
        readonly StringWriter writer = new();
        readonly Func<string, bool> match = filter ?? IsMarker;
        int seen;
        public IDisposable Capture() => GameLog.CaptureFlow(writer);
        public string All => writer.ToString();

        /// <summary>The markers written since the last call.</summary>
        public List<string> Next()
        {
            var lines = writer.ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Where(match).ToList();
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

    [Fact]
    public void The_throwables_owned_and_the_level_kills_are_logged_when_they_change()
    {
        var log = new Log(IsCountMarker);
        using var capture = log.Capture();
        using var run = GameplayRun.Start(store: new MemoryStoredSettings(initial:
            [new("Grenades", StoredValue.Of(3)), new("Flashbang", StoredValue.Of(1))]));

        run.Seconds(3.6);
        Assert.Equal(["throwables 3/1", "kills 0"], log.Next());
        Tap(run, Key.Enter);
        run.Seconds(1);
        Assert.Empty(log.Next());

        // G held for half a second and let go: one grenade leaves the hand.
        run.Host.Input.SetKey(Key.G, true);
        run.Seconds(0.5);
        run.Host.Input.SetKey(Key.G, false);
        run.Seconds(1.5);
        Assert.Equal(["throwables 2/1"], log.Next());

        run.Kill();
        run.Seconds(0.2);
        run.Kill(grenade: true);
        run.Seconds(0.2);
        Assert.Equal(["kills 1", "kills 2"], log.Next());
        run.Seconds(1); // nothing changes, so nothing is written
        Assert.Empty(log.Next());
    }
}
