// Opens a web address in the system browser with the platform's own opener, started directly (no shell), the
// address one argument of its own.
using System.Diagnostics;
using DeadCircle.Engine.Diagnostics;

namespace DeadCircle.Desktop.Platform;

static class BrowserOpener
{
    public static void Open(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return;
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (OperatingSystem.IsWindows()) { start.FileName = "rundll32"; start.ArgumentList.Add("url.dll,FileProtocolHandler"); }
        else if (OperatingSystem.IsMacOS()) start.FileName = "open";
        else start.FileName = "xdg-open";
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var p = Process.Start(start);
            GameLog.Line($"opened {uri.AbsoluteUri} in the browser");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            GameLog.Problem($"could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
