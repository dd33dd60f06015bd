// Desktop settings: out-of-range stored values are clamped and logged, good ones survive a save and load.
using DeadCircle.Desktop;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Storage;

namespace DeadCircle.Desktop.Tests;

/// <summary>
/// Each test puts values into an in-memory store or saves them there, reads them back through
/// DesktopSettings.Load, and checks the resulting properties together with the text that Capture
/// collected from the game log. A bad value must therefore be both corrected and reported, and the
/// reports are matched on the words "out of range". The collection attribute keeps these tests from
/// running in parallel with others of the same collection.
/// </summary>
[Collection("game log")]
public sealed class DesktopSettingsTests
{
    /// <summary>
    /// Zero and negative sizes do not go to the nearest limit: a width of 0 or -5 gives the default
    /// 1280, while 100 is raised to the minimum 640 and 100000 is lowered to 7680. The frame cap
    /// cases are held to 30 and 500.
    /// </summary>
    [Theory]
    [InlineData(DesktopSettings.WidthKey, 0, 1280)]
    [InlineData(DesktopSettings.WidthKey, -5, 1280)]
    [InlineData(DesktopSettings.WidthKey, 100, 640)]
    [InlineData(DesktopSettings.WidthKey, 100000, 7680)]
    [InlineData(DesktopSettings.HeightKey, 0, 720)]
    [InlineData(DesktopSettings.HeightKey, 9000, 4320)]
    [InlineData(DesktopSettings.FrameCapKey, 5, 30)]
    [InlineData(DesktopSettings.FrameCapKey, 100000, 500)]
    public void Integer_settings_out_of_range_are_clamped_and_logged(string key, int stored, int expected)
    {
        var store = new MemoryStoredSettings();
        store.SetInt(key, stored);
        var log = Capture(() =>
        {
            var s = DesktopSettings.Load(store);
            int got = key switch
            {
                DesktopSettings.WidthKey => s.Width,
                DesktopSettings.HeightKey => s.Height,
                _ => s.FrameCap,
            };
            Assert.Equal(expected, got);
        });
        // The log has to name the key and the raw stored number, not the corrected one.
        Assert.Contains($"setting {key} {stored} is out of range", log);
    }

    /// <summary>
    /// NaN has no nearest limit, so the field of view falls back to its default of 60, whereas
    /// positive infinity is simply too large and ends at the top of the volume range, 1.
    /// </summary>
    [Theory]
    [InlineData(DesktopSettings.FieldOfViewKey, 500f, 110f)]
    [InlineData(DesktopSettings.FieldOfViewKey, 1f, 50f)]
    [InlineData(DesktopSettings.FieldOfViewKey, float.NaN, 60f)]
    [InlineData(DesktopSettings.MasterVolumeKey, float.PositiveInfinity, 1f)]
    [InlineData(DesktopSettings.MasterVolumeKey, 2f, 1f)]
    [InlineData(DesktopSettings.MasterVolumeKey, -1f, 0f)]
    public void Real_settings_out_of_range_are_clamped_and_logged(string key, float stored, float expected)
    {
        var store = new MemoryStoredSettings();
        store.SetFloat(key, stored);
        var log = Capture(() =>
        {
            var s = DesktopSettings.Load(store);
            float got = key switch
            {
                DesktopSettings.FieldOfViewKey => s.FieldOfView,
                _ => s.MasterVolume,
            };
            Assert.Equal(expected, got);
        });
        // Key and phrase are checked apart, so the test does not depend on how NaN or infinity is
        // written out.
        Assert.Contains($"setting {key}", log);
        Assert.Contains("out of range", log);
    }

    [Fact]
    public void Values_in_range_load_as_saved_and_a_frame_cap_of_none_is_not_a_fault()
    {
        var store = new MemoryStoredSettings();
        // A frame cap of 0 lies below the lowest cap of 30 but means no cap, so it must come back
        // as 0. The other numbers sit inside their ranges.
        var saved = new DesktopSettings
        {
            Width = 1920, Height = 1080, Fullscreen = true, VSync = false, FrameCap = 0, FieldOfView = 85,
            InvertY = true, MasterVolume = 0.35f,
        };
        string log = Capture(() => saved.Save(store));
        var loaded = DesktopSettings.Load(store);
        Assert.Equal((1920, 1080, true, false, 0, 85f, true, 0.35f),
            (loaded.Width, loaded.Height, loaded.Fullscreen, loaded.VSync, loaded.FrameCap, loaded.FieldOfView, loaded.InvertY, loaded.MasterVolume));
        Assert.DoesNotContain("out of range", log);
    }

    [Fact]
    public void An_empty_store_gives_the_defaults_without_complaint()
    {
        // Capture runs the action before it returns, so s is assigned by the time it is read
        // below.
        DesktopSettings s = null!;
        string log = Capture(() => s = DesktopSettings.Load(new MemoryStoredSettings()));
        Assert.Equal((1280, 720, false, true, 60f, 1f), (s.Width, s.Height, s.Fullscreen, s.VSync, s.FieldOfView, s.MasterVolume));
        Assert.DoesNotContain("out of range", log);
    }

    /// <summary>
    /// Returns what was logged while the action ran. The capture ends when the using statement is
    /// left, even if an assertion inside the action throws.
    /// </summary>
    static string Capture(Action action)
    {
        var writer = new StringWriter();
        using (GameLog.CaptureFlow(writer)) action();
        return writer.ToString();
    }
}
