// The window tests' machinery: a virtual X screen, the game process on it, and the game's log read as it grows.
using System.Diagnostics;

namespace DeadCircle.Desktop.Tests.Window;

/// <summary>An Xvfb on a display number nobody uses, 1280x720, software GL.</summary>
sealed class VirtualScreen : IDisposable
{
    readonly Process xvfb;
    public string Display { get; }

    VirtualScreen(Process p, string display) { xvfb = p; Display = display; }

    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var f = Path.Combine(dir, "Xvfb");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public static VirtualScreen Start(params string[] extra)
    {
        string xvfbPath = FindXvfb() ?? throw new InvalidOperationException("Xvfb not found");
        int first = 100 + Environment.ProcessId % 300;
        for (int n = first; n < first + 100; n++)
        {
            if (InUse(n)) continue;
            var psi = new ProcessStartInfo(xvfbPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            foreach (var a in extra) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 10 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualScreen(p, $":{n}");
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("no free X display number for Xvfb");
    }

    /// <summary>A display whose lock names a live process. A lock left by a server that was killed outright is
    /// stale: Xvfb itself clears it (and the socket) on start.</summary>
    static bool InUse(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid)) return true;
            using var owner = Process.GetProcessById(pid);
            return !owner.HasExited;
        }
        catch (ArgumentException) { return false; } // no such process
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { return true; }
    }

    public void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool could not start");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {err}");
    }

    public string XdotoolOutput(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool could not start");
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0 && output.Length > 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }

    /// <summary>Holds a key the way a person does (walking, a screenshot): across several frames.</summary>
    public void HoldKey(string key, int milliseconds)
    {
        Xdotool("keydown", key);
        Thread.Sleep(Math.Max(100, milliseconds));
        Xdotool("keyup", key);
    }

    /// <summary>A press and release with nothing between them, as quick as a key can be: shorter than a frame.</summary>
    public void Tap(string key) => Xdotool("key", key);

    public void Dispose()
    {
        // SIGTERM first, so the server removes its lock and socket; killed outright it leaves both behind.
        try
        {
            if (!xvfb.HasExited)
            {
                using (var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", xvfb.Id.ToString() }, UseShellExecute = false }))
                    term?.WaitForExit();
                if (!xvfb.WaitForExit(3000)) { xvfb.Kill(); xvfb.WaitForExit(5000); }
            }
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

/// <summary>The game executable with its output collected; a null ALSA device keeps the test quiet.</summary>
sealed class GameProcess : IDisposable
{
    readonly Process p;
    readonly System.Text.StringBuilder output = new();

    GameProcess(Process p) => this.p = p;

    public static GameProcess Start(string dll, string display, string dataDir, params string[] args) => Start(dll, display, dataDir, null, args);

    public static GameProcess Start(string dll, string display, string dataDir, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        string alsa = Path.Combine(dataDir, "asound-null.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        psi.WorkingDirectory = Directory.CreateDirectory(Path.Combine(dataDir, "cwd")).FullName;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        var g = new GameProcess(p);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (g.output) g.output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (g.output) g.output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return g;
    }

    public string Output { get { lock (output) return output.ToString(); } }
    public bool HasExited => p.HasExited;
    public int ExitCode => p.ExitCode;

    /// <summary>The polite stop a desktop session sends; the game ends its run as if the window were closed.</summary>
    public void Stop()
    {
        if (p.HasExited) return;
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", p.Id.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public bool WaitForExit(int seconds)
    {
        if (!p.WaitForExit(seconds * 1000)) return false;
        p.WaitForExit(); // drains the output readers
        return true;
    }

    public void Dispose()
    {
        try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
        p.Dispose();
    }
}
