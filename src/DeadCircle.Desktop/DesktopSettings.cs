// The window, look and sound settings of the desktop, kept in the stored settings and clamped to sane ranges.
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Storage;

namespace DeadCircle.Desktop;

public sealed class DesktopSettings
{
    public const string WidthKey = "ScreenWidth", HeightKey = "ScreenHeight", FullscreenKey = "Fullscreen", VSyncKey = "VSync",
        FrameCapKey = "FrameCap", FieldOfViewKey = "FieldOfView",
        InvertYKey = "InvertY", MasterVolumeKey = "MasterVolume";

    public const int MinWidth = 640, MaxWidth = 7680, MinHeight = 360, MaxHeight = 4320;
    public const int MinFrameCap = 30, MaxFrameCap = 500;   // 0 means no cap
    public const float MinFov = 50, MaxFov = 110;          // vertical degrees at 16:9 would be narrower; this is the game's own scale

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>Frames per second, 0 for none.</summary>
    public int FrameCap { get; set; }
    /// <summary>Degrees; the view the game asks for is scaled by this over its own default of 60.</summary>
    public float FieldOfView { get; set; } = 60;
    public bool InvertY { get; set; }
    /// <summary>0..1.</summary>
    public float MasterVolume { get; set; } = 1;

    public static DesktopSettings Load(IStoredSettings store)
    {
        var s = new DesktopSettings
        {
            Width = store.GetInt(WidthKey, 1280),
            Height = store.GetInt(HeightKey, 720),
            Fullscreen = store.GetInt(FullscreenKey, 0) != 0,
            VSync = store.GetInt(VSyncKey, 1) != 0,
            FrameCap = store.GetInt(FrameCapKey, 0),
            FieldOfView = store.GetFloat(FieldOfViewKey, 60),
            InvertY = store.GetInt(InvertYKey, 0) != 0,
            MasterVolume = store.GetFloat(MasterVolumeKey, 1),
        };
        s.Clamp();
        return s;
    }

    public void Save(IStoredSettings store)
    {
        Clamp();
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        store.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        store.SetInt(VSyncKey, VSync ? 1 : 0);
        store.SetInt(FrameCapKey, FrameCap);
        store.SetFloat(FieldOfViewKey, FieldOfView);
        store.SetInt(InvertYKey, InvertY ? 1 : 0);
        store.SetFloat(MasterVolumeKey, MasterVolume);
        store.Save();
    }

    /// <summary>Brings every value into range, logging each one that was out; true if anything changed.</summary>
    public bool Clamp()
    {
        bool changed = false;
        Width = ClampInt(WidthKey, Width, MinWidth, MaxWidth, 1280, ref changed);
        Height = ClampInt(HeightKey, Height, MinHeight, MaxHeight, 720, ref changed);
        if (FrameCap != 0) FrameCap = ClampInt(FrameCapKey, FrameCap, MinFrameCap, MaxFrameCap, 0, ref changed);
        FieldOfView = ClampFloat(FieldOfViewKey, FieldOfView, MinFov, MaxFov, 60, ref changed);
        MasterVolume = ClampFloat(MasterVolumeKey, MasterVolume, 0, 1, 1, ref changed);
        return changed;
    }

    static int ClampInt(string key, int value, int min, int max, int fallback, ref bool changed)
    {
        // A negative frame cap or size is nonsense rather than "too small": the default serves better than the bound.
        int clamped = value <= 0 ? fallback : Math.Clamp(value, min, max);
        if (clamped == value) return value;
        GameLog.Line($"setting {key} {value} is out of range {min}..{max}; using {clamped}");
        changed = true;
        return clamped;
    }

    static float ClampFloat(string key, float value, float min, float max, float fallback, ref bool changed)
    {
        float clamped = float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
        if (clamped == value) return value;
        GameLog.Line($"setting {key} {value} is out of range {min}..{max}; using {clamped}");
        changed = true;
        return clamped;
    }

    public DesktopSettings Copy() => (DesktopSettings)MemberwiseClone();
}
