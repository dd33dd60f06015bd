// The desktop's master volume offered to the game, so its sound switch and the settings screen's volume row agree.
using DeadCircle.Game.Audio;

namespace DeadCircle.Desktop;

sealed class MasterVolumeControl : IMasterVolume
{
    readonly DesktopSettings settings;
    readonly Action changed;

    /// <param name="changed">applies and stores the settings after the game changed the volume</param>
    public MasterVolumeControl(DesktopSettings settings, Action changed)
    {
        this.settings = settings;
        this.changed = changed;
    }

    public float MasterVolume
    {
        get => settings.MasterVolume;
        set
        {
            settings.MasterVolume = value;
            settings.Clamp();
            changed();
        }
    }
}
