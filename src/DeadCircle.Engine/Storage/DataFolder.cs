// Where settings, progress, the log and screenshots live: the user's data folder, or one chosen at start.
using DeadCircle.Engine.Diagnostics;

namespace DeadCircle.Engine.Storage;

public static class DataFolder
{
    public const string AppFolderName = "DeadCircle";
    public const string EnvironmentVariable = "DEADCIRCLE_DATA_DIR";

    /// <summary>
    /// The folder to use, created if missing: <paramref name="dataDirFlag"/> (from --data-dir) wins, then
    /// DEADCIRCLE_DATA_DIR, then the platform's per-user data folder. A folder that cannot be created is still
    /// returned; the store and the log report it when they try to write there.
    /// </summary>
    public static string Resolve(string? dataDirFlag)
    {
        string folder = Resolve(dataDirFlag, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            GameLog.Problem($"data folder {folder} cannot be created: {e.Message}");
        }
        return folder;
    }

    /// <summary>The rule alone, with the environment passed in, so it can be checked on any machine.</summary>
    public static string Resolve(string? dataDirFlag, Func<string, string?> environment, bool isWindows,
        string home, string localAppData)
    {
        if (!string.IsNullOrWhiteSpace(dataDirFlag))
            return Path.GetFullPath(dataDirFlag);
        if (environment(EnvironmentVariable) is { } fromEnvironment && !string.IsNullOrWhiteSpace(fromEnvironment))
            return Path.GetFullPath(fromEnvironment);

        if (isWindows)
        {
            string local = NonEmpty(environment("LOCALAPPDATA")) ?? NonEmpty(localAppData) ?? home;
            return Path.GetFullPath(Path.Combine(local, AppFolderName));
        }

        // A relative XDG_DATA_HOME is invalid and must be ignored.
        if (NonEmpty(environment("XDG_DATA_HOME")) is { } xdg && Path.IsPathRooted(xdg))
            return Path.GetFullPath(Path.Combine(xdg, AppFolderName));
        string userHome = NonEmpty(environment("HOME")) ?? NonEmpty(home)
            // No home at all (a bare service account): keep data beside the working folder rather than nowhere.
            ?? Directory.GetCurrentDirectory();
        return Path.GetFullPath(Path.Combine(userHome, ".local", "share", AppFolderName));
    }

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
