// Which data folder the game uses for a given flag, environment and platform.
using DeadCircle.Engine.Storage;

namespace DeadCircle.Engine.Tests.Storage;

/// <summary>
/// Checks the order in which DataFolder.Resolve picks a folder: flag, then environment variable,
/// then the platform's default. The table passes in its own environment, platform and home folder,
/// so those cases do not depend on the machine's settings. The last two tests cover a relative flag
/// and the creation of the folder.
/// </summary>
public sealed class DataFolderTests
{
    /// <summary>
    /// Passed as the profile folder. Rows that set HOME use another path, so the result shows which
    /// of the two was taken.
    /// </summary>
    const string Home = "/home/ana";

    public static TheoryData<string, string?, string, bool, string> Cases => new()
    {
        // case, --data-dir, environment "NAME=value;...", Windows?, expected
        { "flag wins over everything", "/games/dc", "DEADCIRCLE_DATA_DIR=/env/dc;XDG_DATA_HOME=/xdg", false, "/games/dc" },
        { "variable wins over xdg", null, "DEADCIRCLE_DATA_DIR=/env/dc;XDG_DATA_HOME=/xdg", false, "/env/dc" },
        { "blank flag is no flag", "  ", "DEADCIRCLE_DATA_DIR=/env/dc", false, "/env/dc" },
        { "blank variable is no variable", null, "DEADCIRCLE_DATA_DIR=;XDG_DATA_HOME=/xdg", false, "/xdg/DeadCircle" },
        { "xdg data home", null, "XDG_DATA_HOME=/xdg;HOME=/home/ana", false, "/xdg/DeadCircle" },
        { "relative xdg is ignored", null, "XDG_DATA_HOME=rel/xdg;HOME=/home/bo", false, "/home/bo/.local/share/DeadCircle" },
        { "home fallback", null, "HOME=/home/bo", false, "/home/bo/.local/share/DeadCircle" },
        { "no HOME variable uses the profile", null, "", false, Home + "/.local/share/DeadCircle" },
        { "flag path is normalised", "/games/./dc/../dc2", "", false, "/games/dc2" },
        { "windows local app data, xdg ignored", null, "LOCALAPPDATA=/appdata;XDG_DATA_HOME=/xdg", true, "/appdata/DeadCircle" },
        { "windows without the variable", null, "HOME=/home/bo", true, "/special/DeadCircle" },
        { "windows flag still wins", "/games/dc", "LOCALAPPDATA=/appdata", true, "/games/dc" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_folder_follows_flag_then_variable_then_platform(string name, string? flag, string env, bool windows, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // the cases are written with Unix paths
        // Splitting at the first "=" only turns "DEADCIRCLE_DATA_DIR=" into a variable that is set
        // but empty. A name missing from the text gives null in the lookup below, so both cases
        // can be told apart.
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);

        string got = DataFolder.Resolve(flag, k => vars.GetValueOrDefault(k), windows, Home, "/special");

        // The row's name goes into the message so that a failure says which rule broke.
        Assert.True(expected == got, $"{name}: expected {expected}, got {got}");
    }

    [Fact]
    public void A_relative_flag_is_taken_from_the_working_folder()
    {
        string got = DataFolder.Resolve("saves", _ => null, false, Home, "");
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), got);
    }

    [Fact]
    public void Resolving_creates_the_folder()
    {
        using var scratch = new ScratchFolder();
        // Neither "a" nor "b" exists yet, so the missing parents must be created too.
        string wanted = Path.Combine(scratch.Path, "a", "b", "DeadCircle");
        Assert.Equal(wanted, DataFolder.Resolve(wanted));
        Assert.True(Directory.Exists(wanted));
    }
}
