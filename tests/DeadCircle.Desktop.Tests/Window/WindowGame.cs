// One run of the real game on a virtual screen, driven by real key and mouse events and followed through its log.
namespace DeadCircle.Desktop.Tests.Window;

/// <summary>Skipped only where no Xvfb is installed; a missing xdotool or a broken GL still fails.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public NeedsXvfbFactAttribute()
    {
        if (VirtualScreen.FindXvfb() == null) Skip = "Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>A folder of its own under the temp folder, left on disk after a failure for a look.</summary>
sealed class TempFolder(string prefix) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;
    public bool Keep { get; set; }
    public void Dispose()
    {
        if (Keep) return;
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

sealed class WindowGame : IDisposable
{
    public VirtualScreen Screen { get; }
    public GameProcess Process { get; }
    public LogTail Log { get; }
    public string DataDir { get; }

    WindowGame(VirtualScreen screen, GameProcess process, string dataDir)
    {
        Screen = screen;
        Process = process;
        DataDir = dataDir;
        Log = new LogTail(System.IO.Path.Combine(dataDir, "DeadCircle.log"), process);
    }

    public static string ProgramFolder => AppContext.BaseDirectory;

    /// <summary>Starts the game in <paramref name="program"/> on <paramref name="screen"/> with its data in
    /// <paramref name="dataDir"/>, and waits for its first frame.</summary>
    public static WindowGame Start(VirtualScreen screen, string dataDir, string program, params string[] args) =>
        StartWith(null, screen, dataDir, program, args);

    /// <summary>As <see cref="Start"/>, with extra environment variables for the game.</summary>
    public static WindowGame StartWith(IReadOnlyDictionary<string, string>? environment, VirtualScreen screen, string dataDir, string program, params string[] args)
    {
        var all = new List<string>(args) { "--data-dir", dataDir };
        var game = new WindowGame(screen, GameProcess.Start(System.IO.Path.Combine(program, "DeadCircle.dll"), screen.Display, dataDir, environment, all.ToArray()), dataDir);
        try
        {
            game.Log.WaitForStart("first frame", 120);
            // The level's first frame is stepped before the window opens: its lines come before this one.
            game.Log.Rewind();
            // The pointer over the window gives it the keyboard (there is no window manager on the virtual screen).
            screen.Xdotool("mousemove", "640", "360");
            // The first key after a fresh X server starts can be lost to its keymap change: spend it on Shift.
            screen.HoldKey("shift", 100);
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }

    /// <summary>Enter on the briefing's start button once it has the focus; returns when the level is in play.</summary>
    public void StartMission()
    {
        Log.WaitFor("focus StartMissionButton", 60);
        Screen.Tap("Return");
        Log.WaitFor("in play", 15);
    }

    /// <summary>F12, held as a person would, and the file the game says it wrote.</summary>
    public PngImage Screenshot()
    {
        Screen.HoldKey("F12", 120);
        string line = Log.WaitForStart("screenshot saved: ", 15);
        return PngImage.Load(line["screenshot saved: ".Length..]);
    }

    /// <summary>SIGTERM, as a desktop session sends it: the game ends its run as if the window were closed.</summary>
    public void StopCleanly()
    {
        Process.Stop();
        Assert.True(Process.WaitForExit(30), $"the game did not stop after SIGTERM.\n{Process.Output}");
        Assert.True(Process.ExitCode == 0, $"exit code {Process.ExitCode}.\n{Process.Output}");
        Assert.DoesNotContain("Exception", Log.Text);
        Assert.DoesNotContain("error in", Log.Text);
        Assert.DoesNotContain("Exception", Process.Output);
    }

    public void Dispose() => Process.Dispose();
}
