// Starts the real game on its own virtual X screen, drives it with real key and mouse events, and judges its frames.
using System.Diagnostics;

namespace DeadCircle.Desktop.Tests.Window;

/// <summary>Skipped only where no Xvfb is installed; a missing xdotool or a broken GL still fails.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public NeedsXvfbFactAttribute()
    {
        if (VirtualScreen.FindXvfb() == null) Skip = "Xvfb is not installed (apt-get install xvfb)";
    }
}

[Collection("desktop window")]
public sealed class DesktopSmokeTests
{
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "DeadCircle.dll");

    [NeedsXvfbFact]
    public void A_level_draws_real_frames_that_follow_the_mouse_and_keys_and_the_game_exits_cleanly()
    {
        using var screen = VirtualScreen.Start();
        using var data = new TempFolder();
        string exitShot = Path.Combine(data.Path, "exit.png");
        using var game = GameProcess.Start(GameDll, screen.Display, data.Path,
            "--level", "1-1", "--data-dir", data.Path, "--screenshot", exitShot, "--fps-report");

        string log = Path.Combine(data.Path, "DeadCircle.log");
        Assert.True(Wait(() => File.Exists(log) && ReadShared(log).Contains("first frame"), 60), $"no first frame logged.\n{game.Output}");
        // The pointer over the window gives it the keyboard (there is no window manager on the virtual screen).
        screen.Xdotool("mousemove", "640", "360");
        // The first key after a fresh X server starts can be lost to its keymap change: spend it on Shift.
        screen.HoldKey("shift", 100);
        var before = StartMission(screen, data.Path, game);
        for (int i = 0; i < 12; i++)
        {
            screen.Xdotool("mousemove_relative", "--", "40", "6");
            Thread.Sleep(25);
        }
        screen.HoldKey("w", 600);
        screen.HoldKey("d", 300);
        screen.HoldKey("Escape", 150); // the pause screen
        Thread.Sleep(500);
        var after = screen.Screenshot(data.Path, game);

        game.Stop();
        Assert.True(game.WaitForExit(30), $"the game did not stop after SIGTERM.\n{game.Output}");
        Assert.Equal(0, game.ExitCode);

        foreach (var (name, img) in new[] { ("before", before), ("after", after), ("at exit", PngImage.Load(exitShot)) })
        {
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            Assert.True(img.DistinctColours() > 500, $"{name}: only {img.DistinctColours()} colours; not a rendered scene");
            Assert.True(img.LuminanceSpread() > 12, $"{name}: nearly flat ({img.LuminanceSpread():0.0}); blank frame?");
        }
        double changed = before.ChangedShare(after);
        if (changed <= 0.05) data.Keep = true;
        Assert.True(changed > 0.05, $"only {changed:P1} of the picture changed after looking, walking and pausing (screenshots kept in {data.Path})");

        // F12 is answered once, into the data folder; nothing lands in the folder the game was started from.
        Assert.Empty(Directory.GetFiles(Path.Combine(data.Path, "cwd")));

        string logText = ReadShared(log);
        Assert.DoesNotContain("Exception", logText);
        Assert.DoesNotContain("error in", logText);
        Assert.DoesNotContain("Exception", game.Output);
        Assert.Contains("fps mean", game.Output);
    }

    [NeedsXvfbFact]
    public void Losing_the_window_focus_in_play_pauses_the_game()
    {
        using var screen = VirtualScreen.Start();
        using var data = new TempFolder();
        // Smaller than the screen, so the pointer can leave it.
        using var game = GameProcess.Start(GameDll, screen.Display, data.Path, "--level", "1-1", "--width", "960", "--height", "540", "--data-dir", data.Path);
        string log = Path.Combine(data.Path, "DeadCircle.log");
        Assert.True(Wait(() => File.Exists(log) && ReadShared(log).Contains("first frame"), 60), $"no first frame logged.\n{game.Output}");
        screen.Xdotool("mousemove", "640", "360");
        screen.HoldKey("shift", 100);
        var playing = StartMission(screen, data.Path, game);

        // Focus to the root window, as when the player clicks another program.
        screen.Xdotool("mousemove", "1270", "710");
        string root = screen.XdotoolOutput("search", "--maxdepth", "0", "--name", "").Split('\n')[0].Trim();
        screen.Xdotool("windowfocus", root);
        Thread.Sleep(800);
        screen.Xdotool("mousemove", "640", "360");
        Thread.Sleep(300);
        var after = screen.Screenshot(data.Path, game);

        game.Stop();
        Assert.True(game.WaitForExit(30), $"the game did not stop after SIGTERM.\n{game.Output}");
        Assert.Equal(0, game.ExitCode);
        double changed = playing.ChangedShare(after);
        if (changed <= 0.10 || after.MeanLuminance() >= playing.MeanLuminance() * 0.9) data.Keep = true;
        Assert.True(changed > 0.10, $"only {changed:P1} changed when the focus went (screenshots kept in {data.Path})");
        Assert.True(after.MeanLuminance() < playing.MeanLuminance() * 0.9, $"the pause screen's dimming is missing (screenshots kept in {data.Path})");
    }

    [Fact]
    public async Task Without_a_display_it_says_so_in_one_plain_sentence_and_exits_1()
    {
        using var data = new TempFolder();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data.Path);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the game hung without a display");
        Assert.Equal(1, p.ExitCode);
        string text = (await err + await outp).Trim();
        Assert.Contains("display", text);
        Assert.Contains("xvfb-run", text);
        Assert.Single(text.Split('\n'));
    }

    [NeedsXvfbFact]
    public void A_screen_without_GLX_is_refused_with_the_same_message_instead_of_a_crash()
    {
        using var screen = VirtualScreen.Start("-extension", "GLX");
        using var data = new TempFolder();
        using var game = GameProcess.Start(GameDll, screen.Display, data.Path, "--data-dir", data.Path);
        Assert.True(game.WaitForExit(30), "the game hung on a screen without GLX");
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("xvfb-run", game.Output);
    }

    /// <summary>Enter on the briefing's start button, which shows 3.2 s of game time into the level (later on a
    /// busy machine): pressed again until the picture changes. Returns the first frame in play.</summary>
    internal static PngImage StartMission(VirtualScreen screen, string dataDir, GameProcess game)
    {
        Thread.Sleep(3000);
        PngImage? briefing = null;
        // A fresh X server can drop the first keys while its keymap settles, the more so with two starting at once.
        for (int attempt = 0; briefing == null; attempt++)
        {
            try { briefing = screen.Screenshot(dataDir, game); }
            catch (Xunit.Sdk.XunitException) when (attempt < 2 && !game.HasExited) { screen.HoldKey("shift", 100); }
        }
        for (int attempt = 0; attempt < 8; attempt++)
        {
            screen.HoldKey("Return", 150);
            Thread.Sleep(1500); // into play: the HUD slides in and the mouse is captured
            var now = screen.Screenshot(dataDir, game);
            // The window can lose the focus while it settles and the game then pauses: Return resumes it, and the
            // briefing shows again, so the screen changing is not enough; a panel over the middle means not in play.
            if (briefing.ChangedShare(now) > 0.05 && !PanelUp(now)) return now;
        }
        throw new Xunit.Sdk.XunitException($"the briefing never gave way to play.\n{game.Output}");
    }

    /// <summary>A menu, pause or briefing panel (dark, translucent) covers the middle of the 1280x720 view.</summary>
    internal static bool PanelUp(PngImage shot) => shot.DarkShare(400, 150, 880, 560, 60) > 0.6;

    internal static bool Wait(Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    internal static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(fs);
        return r.ReadToEnd();
    }

    sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("deadcircle-smoke-").FullName;
        /// <summary>Left on disk for a look after a failure.</summary>
        public bool Keep { get; set; }
        public void Dispose()
        {
            if (Keep) return;
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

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

    /// <summary>Holds a key long enough for the game to see it across several frames.</summary>
    public void HoldKey(string key, int milliseconds)
    {
        Xdotool("keydown", key);
        Thread.Sleep(Math.Max(100, milliseconds));
        Xdotool("keyup", key);
    }

    /// <summary>Presses F12 and waits for the new file in the screenshots folder.</summary>
    public PngImage Screenshot(string dataDir, GameProcess game)
    {
        string folder = Path.Combine(dataDir, "screenshots");
        int before = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0;
        HoldKey("F12", 150);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 15)
        {
            if (Directory.Exists(folder))
            {
                var files = Directory.GetFiles(folder, "*.png").OrderBy(File.GetLastWriteTimeUtc).ToArray();
                if (files.Length > before)
                {
                    Thread.Sleep(200); // the writer finishes the file
                    return PngImage.Load(files[^1]);
                }
            }
            Assert.False(game.HasExited, $"the game exited while a screenshot was awaited.\n{game.Output}");
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException($"F12 wrote no screenshot.\n{game.Output}");
    }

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

    public static GameProcess Start(string dll, string display, string dataDir, params string[] args)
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
