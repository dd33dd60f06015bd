// The menu's sound switch and the settings screen's master volume are one notion of sound: each shows the other.
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Audio;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Scenes;
using Row = DeadCircle.Desktop.SettingsScreen.Row;

namespace DeadCircle.Desktop.Tests;

/// <summary>
/// Follows sound through the menu button, the settings row, the listener and the store, all run
/// together by MenuFixture. Muting and volume are held apart: muting silences the listener and
/// leaves the stored volume alone. A change made in the settings row reaches the menu's icon after
/// Host.Step, while a click on the menu button shows at once.
/// </summary>
[Collection(GameLogCollection.Name)]
public sealed class SoundAgreementTests
{
    [Fact]
    public void Muting_in_the_menu_shows_in_the_volume_row_and_stepping_the_volume_unmutes()
    {
        using var run = new MenuFixture(0.8f);
        Assert.Equal("soundsOn", run.Icon);
        Assert.Equal("80%", run.Screen.Value(Row.MasterVolume));

        run.Menu.soundsBtnOnClick();
        Assert.Equal("soundsOff", run.Icon);
        Assert.Equal(0f, run.Listener);
        Assert.Equal("Off (80%)", run.Screen.Value(Row.MasterVolume));
        Assert.Equal(0.8f, run.Settings.MasterVolume, 4); // muting keeps the volume it will come back to

        // The step starts from the kept 80%, not from silence, and gives 85%.
        run.Screen.Change(Row.MasterVolume, +1);
        run.Host.Step();
        Assert.Equal("85%", run.Screen.Value(Row.MasterVolume));
        // The listener returns to 1, not 0.85, because it carries only the mute.
        Assert.Equal(1f, run.Listener);
        Assert.Equal("soundsOn", run.Icon);
        Assert.Equal(1, run.Store.GetInt(StoredKeys.Sound, 0));
    }

    [Fact]
    public void A_volume_of_zero_shows_sound_off_in_the_menu_and_the_switch_brings_the_volume_back()
    {
        using var run = new MenuFixture(0.05f);
        run.Screen.Change(Row.MasterVolume, -1);
        run.Host.Step();
        Assert.Equal("soundsOff", run.Icon);
        Assert.False(run.Menu.SoundOn);

        run.Menu.soundsBtnOnClick();
        Assert.Equal("soundsOn", run.Icon);
        // The volume comes back to a fixed level, not to the 5% it had before.
        Assert.Equal(SoundSwitch.RestoredVolume, run.Settings.MasterVolume, 4);
        Assert.Equal(SoundSwitch.RestoredVolume, run.Store.GetFloat(DesktopSettings.MasterVolumeKey, 0f), 4);
        Assert.Equal("100%", run.Screen.Value(Row.MasterVolume));
    }
}
