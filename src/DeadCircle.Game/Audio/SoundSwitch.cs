// One notion of sound for the whole game: the stored "Sound" switch mutes or unmutes, the host's master volume
// (where there is one) sets how loud. Sound counts as on only when both allow it, so every screen that shows the
// switch or the volume reads the same answer.
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Game.Frontend;

namespace DeadCircle.Game.Audio;

/// <summary>The host's master volume, 0..1; registered by a host that has one (the desktop).</summary>
public interface IMasterVolume
{
    float MasterVolume { get; set; }
}

public static class SoundSwitch
{
    /// <summary>What turning the switch on from a silent master volume brings the volume back to.</summary>
    public const float RestoredVolume = 1f;

    /// <summary>The stored switch alone (true unless muted).</summary>
    public static bool Unmuted(GameEngine engine) => GameStore.Of(engine).GetInt(StoredKeys.Sound, StoredKeys.SoundDefault) == 1;

    /// <summary>Audible: not muted and a master volume above zero.</summary>
    public static bool IsOn(GameEngine engine) =>
        Unmuted(engine) && (engine.Services.Get<IMasterVolume>()?.MasterVolume ?? 1f) > 0f;

    public static void Set(GameEngine engine, bool on)
    {
        var store = GameStore.Of(engine);
        store.SetInt(StoredKeys.Sound, on ? 1 : 0);
        // Unmuting into a volume of zero would look like a switch that does nothing.
        if (on && engine.Services.Get<IMasterVolume>() is { MasterVolume: <= 0f } master) master.MasterVolume = RestoredVolume;
        store.Save();
        Apply(engine);
    }

    public static void Toggle(GameEngine engine) => Set(engine, !IsOn(engine));

    /// <summary>Puts the stored switch into the listener (the master volume is the host's to apply).</summary>
    public static void Apply(GameEngine engine) => AudioSystem.For(engine).Listener.Volume = Unmuted(engine) ? 1f : 0f;
}
