// What a window host asks of the game (is play running, pause it) and offers back (its settings screen), as services.
namespace DeadCircle.Engine.Hosting;

/// <summary>Registered by the game; the desktop captures the mouse while <see cref="IsPlaying"/> and pauses on focus loss.</summary>
public interface IPlayControl
{
    /// <summary>True while the player is in play: no pause screen, menu or level-end panel is showing.</summary>
    bool IsPlaying { get; }

    /// <summary>The same operation as the HUD's pause button.</summary>
    void Pause();
}

/// <summary>Registered by the desktop; the pause screen's settings button opens it.</summary>
public interface ISettingsScreen
{
    bool IsOpen { get; }
    void Open();
    void Close();
}
