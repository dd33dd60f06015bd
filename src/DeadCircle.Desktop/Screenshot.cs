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

    /// <summary>Call after the frame is drawn and before it is shown.</summary>
    public static bool Save(string path)
    {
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
                    GameLog.Line($"screenshot could not be written to {full}");
                    return false;
                }
            }
            finally { Raylib.UnloadImage(image); }
            GameLog.Line($"screenshot saved: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameLog.Line($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
