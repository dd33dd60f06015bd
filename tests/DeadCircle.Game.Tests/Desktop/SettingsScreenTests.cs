// The settings screen steps each value within its range, applies at once and saves when it closes.
using DeadCircle.Desktop;
using Row = DeadCircle.Desktop.SettingsScreen.Row;

namespace DeadCircle.Game.Tests.Desktop;

/// <summary>
/// Drives the settings screen without a window, through Change, Open and Close, on a fresh
/// DesktopSettings for each case. The screen reports back through two callbacks, and the fixture
/// records both: one for applying a change, with a flag for a resize, and one for saving.
/// </summary>
[Collection("game log")]
public sealed class SettingsScreenTests
{
    /// <summary>
    /// Applied gets one entry for each apply, true when a resize is asked for, so its length and
    /// its values can both be checked.
    /// </summary>
    sealed class Fixture
    {
        public readonly DesktopSettings Settings = new();
        public readonly List<bool> Applied = new();
        public int Saves;
        public readonly SettingsScreen Screen;
        public Fixture() => Screen = new SettingsScreen(Settings, resized => Applied.Add(resized), () => Saves++);
    }

    [Theory]
    [InlineData(Row.FieldOfView, 60f, +1, 65f)]
    [InlineData(Row.FieldOfView, 110f, +1, 110f)]
    [InlineData(Row.FieldOfView, 50f, -1, 50f)]
    [InlineData(Row.FieldOfView, 62f, +1, 65f)]     // an odd stored value snaps to the 5-degree steps
    [InlineData(Row.MouseSensitivity, 1f, -1, 0.9f)]
    [InlineData(Row.MouseSensitivity, 0.1f, -1, 0.1f)]
    [InlineData(Row.MouseSensitivity, 5f, +1, 5f)]
    [InlineData(Row.MasterVolume, 1f, +1, 1f)]
    [InlineData(Row.MasterVolume, 0.05f, -1, 0f)]
    [InlineData(Row.MasterVolume, 0f, -1, 0f)]
    public void Values_step_and_stop_at_their_ends(Row row, float start, int direction, float expected)
    {
        var f = new Fixture();
        switch (row)
        {
            case Row.FieldOfView: f.Settings.FieldOfView = start; break;
            case Row.MouseSensitivity: f.Settings.MouseSensitivity = start; break;
            default: f.Settings.MasterVolume = start; break;
        }
        f.Screen.Change(row, direction);
        float got = row switch { Row.FieldOfView => f.Settings.FieldOfView, Row.MouseSensitivity => f.Settings.MouseSensitivity, _ => f.Settings.MasterVolume };
        Assert.Equal(expected, got, 4);
        // One apply without a resize is expected even when the value was already at its end, as
        // with 110 and a step up.
        Assert.Equal([false], f.Applied);
    }

    [Fact]
    public void Resolution_walks_the_list_from_an_unlisted_size_and_asks_for_a_resize()
    {
        var f = new Fixture();
        (f.Settings.Width, f.Settings.Height) = (1000, 700);
        // 1000 by 700 is not in the list, so a step up lands on the first entry.
        f.Screen.Change(Row.Resolution, +1);
        Assert.Equal(SettingsScreen.Resolutions[0], (f.Settings.Width, f.Settings.Height));
        f.Screen.Change(Row.Resolution, +1);
        Assert.Equal(SettingsScreen.Resolutions[1], (f.Settings.Width, f.Settings.Height));
        f.Screen.Change(Row.Resolution, -1);
        // The second step down is taken at the first entry and must stay there, not wrap to the
        // last.
        f.Screen.Change(Row.Resolution, -1);
        Assert.Equal(SettingsScreen.Resolutions[0], (f.Settings.Width, f.Settings.Height));
        Assert.All(f.Applied, Assert.True);
    }

    [Fact]
    public void Frame_cap_runs_from_none_to_the_highest_and_toggles_flip()
    {
        var f = new Fixture();
        Assert.Equal(0, f.Settings.FrameCap);
        f.Screen.Change(Row.FrameCap, -1);
        Assert.Equal(0, f.Settings.FrameCap);
        // More presses than needed, so the cap must stop at the last entry.
        for (int i = 0; i < 20; i++) f.Screen.Change(Row.FrameCap, +1);
        Assert.Equal(SettingsScreen.FrameCaps[^1], f.Settings.FrameCap);
        // A toggle flips whichever way it is stepped: InvertY goes on with +1, VSync goes off with
        // -1.
        f.Screen.Change(Row.InvertY, +1);
        f.Screen.Change(Row.VSync, -1);
        Assert.True(f.Settings.InvertY);
        Assert.False(f.Settings.VSync);
    }

    [Fact]
    public void Back_closes_and_saves_once()
    {
        var f = new Fixture();
        f.Screen.Open();
        Assert.True(f.Screen.IsOpen);
        f.Screen.Change(Row.Back, +1);
        Assert.False(f.Screen.IsOpen);
        // Closing a screen that is already closed must not save again.
        f.Screen.Close();
        Assert.Equal(1, f.Saves);
        Assert.Empty(f.Applied);
    }
}
