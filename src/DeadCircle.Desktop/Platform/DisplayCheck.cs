// Asks the platform whether a display with OpenGL is there before the window library tries (and crashes) to open one.
using System.Runtime.InteropServices;

namespace DeadCircle.Desktop.Platform;

public static partial class DisplayCheck
{
    public const string NoDisplayMessage =
        "DeadCircle needs a display with OpenGL and found none; to run without a screen, start it under a virtual one: xvfb-run -a -s \"-screen 0 1280x720x24\" DeadCircle";

    /// <summary>Null when a window can be opened, otherwise the sentence to print.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null; // Windows and macOS always have one
        // The window library speaks X11 only (a Wayland desktop serves it through XWayland, which sets DISPLAY).
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return NoDisplayMessage;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return NoDisplayMessage;
            try
            {
                return glXQueryExtension(display, out _, out _) != 0 ? null : NoDisplayMessage;
            }
            finally { XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return NoDisplayMessage;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);
}
