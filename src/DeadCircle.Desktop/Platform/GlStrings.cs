// Names the OpenGL driver in the log, so a slow run on software rendering explains itself.
using System.Runtime.InteropServices;

namespace DeadCircle.Desktop.Platform;

static partial class GlStrings
{
    const uint Vendor = 0x1F00, Renderer = 0x1F01, Version = 0x1F02;

    public static string Describe()
    {
        try
        {
            return $"{Get(Renderer)} ({Get(Vendor)}), OpenGL {Get(Version)}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown";
        }
    }

    /// <summary>The driver draws on the processor (Mesa's llvmpipe, softpipe or swrast): every full-screen pass
    /// costs a large share of the frame there.</summary>
    public static bool SoftwareRenderer()
    {
        try
        {
            var r = Get(Renderer);
            return r.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || r.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || r.Contains("swrast", StringComparison.OrdinalIgnoreCase) || r.Contains("software", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    static unsafe string Get(uint name)
    {
        nint p = OperatingSystem.IsWindows() ? glGetStringWin(name) : OperatingSystem.IsMacOS() ? glGetStringMac(name) : glGetString(name);
        return p == 0 ? "?" : Marshal.PtrToStringUTF8(p) ?? "?";
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")] private static partial nint glGetString(uint name);
    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")] private static partial nint glGetStringWin(uint name);
    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")] private static partial nint glGetStringMac(uint name);
}
