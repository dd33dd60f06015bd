// Reads the finished frame back and writes it as PNG, to a chosen file or a timestamped one in the screenshots folder.
using System.Globalization;
using DeadCircle.Engine.Diagnostics;
using Raylib_cs;

namespace DeadCircle.Desktop;

static class Screenshot
{
    /// <summary>Writes the current frame into <paramref name="folder"/> under a name that does not exist yet.</summary>
    public static string? SaveTo(string folder)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"DeadCircle-{stamp}.png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"DeadCircle-{stamp}-{i}.png");
        return Save(path) ? path : null;
    }

    /// <summary>Call after the frame is drawn and before it is shown. A path ending in a separator, or naming a folder
    /// that exists, gets a file named from the time inside it.</summary>
    public static bool Save(string path)
    {
        if (path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar) || Directory.Exists(path))
            return SaveTo(path) != null;
        try
        {
            string full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, full))
                {
                    GameLog.Problem($"screenshot could not be written to {full}");
                    return false;
                }
            }
            finally { Raylib.UnloadImage(image); }
            GameLog.Line($"screenshot saved: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameLog.Problem($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// The window library answers F12 on its own too, writing screenshot000.png (numbered from 0 every run, so it
/// overwrites) into the working folder it noted when the window opened, on the frame before the game sees the key.
/// So the window opens in a private scratch folder, removed at the end, and neither the player's folder nor a
/// source tree collects those files. Every path from the command line is made absolute before.
/// </summary>
sealed class ScratchWorkingFolder : IDisposable
{
    readonly string? previous;
    readonly string scratch = Path.Combine(Path.GetTempPath(), $"deadcircle-{Environment.ProcessId}");

    public ScratchWorkingFolder()
    {
        try
        {
            Directory.CreateDirectory(scratch);
            previous = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            previous = null;
        }
    }

    public void Dispose()
    {
        if (previous == null) return;
        try
        {
            Directory.SetCurrentDirectory(previous);
            Directory.Delete(scratch, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
