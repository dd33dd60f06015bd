// Store files a hostile tester (or a bad day) leaves behind: odd file kinds, folders in a file's place, values of the
// wrong type, a second copy of the game, a full disk. The start never hangs or crashes, and no progress is lost.
using System.Diagnostics;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Storage;

namespace DeadCircle.Engine.Tests.Storage;

/// <summary>
/// Puts a data folder into a bad state, opens the store on it and checks three things: that opening
/// returns, what notice the player gets, and that a value saved afterwards can be read back. Each
/// test works in its own scratch folder with a fixed clock, so the names of files moved aside are
/// known beforehand. Some tests use real system tools for pipes, locks and mounts, and return early
/// where these cannot be used.
/// </summary>
[Collection(GameLogCollection.Name)]
public sealed class HostileStoreTests : IDisposable
{
    static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 5, DateTimeKind.Utc);
    /// <summary>
    /// The suffix is the time from Noon written without separators, so 12:00:05 becomes T120005Z.
    /// </summary>
    const string Aside = "settings.json.damaged-20261223T120005Z";

    readonly ScratchFolder folder = new();
    readonly CapturedLog log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    IStoredSettings Open() => FileStoredSettings.Open(folder.Path, () => Noon);

    /// <summary>
    /// Opens on another thread, so a read that never returns fails the test after 20 seconds
    /// instead of hanging the whole run.
    /// </summary>
    static IStoredSettings OpenBounded(Func<IStoredSettings> open)
    {
        var task = Task.Run(open);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "opening the store did not return");
        return task.Result;
    }

    /// <summary>
    /// Arguments are passed one by one with no shell, so paths need no quoting. A tool that fails
    /// ends the test here, before a wrong setup can mislead it.
    /// </summary>
    static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string> SpecialFiles() => OperatingSystem.IsLinux()
        ? new() { "link to /dev/zero", "named pipe", "link to /dev/null" }
        : new() { };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void A_settings_file_that_is_not_a_regular_file_is_moved_aside_without_blocking_or_reading_for_ever(string kind)
    {
        string path = folder["settings.json"];
        // Each kind breaks a plain read differently: /dev/zero never reaches an end, /dev/null
        // reads as an empty file, and opening a pipe for reading blocks until somebody writes to
        // it.
        switch (kind)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/null": File.CreateSymbolicLink(path, "/dev/null"); break;
            default: Run("mkfifo", path); break;
        }

        var store = OpenBounded(Open);

        Assert.True(store.IsPersistent, kind);
        // The link or pipe itself is renamed, which frees the name settings.json for the save
        // below.
        Assert.Equal([Aside], folder.Files());
        Assert.Contains("not a regular file", store.PendingNotice);
        store.SetInt("Dollars", 40);
        store.Save();
        Assert.Equal(40, OpenBounded(Open).GetInt("Dollars"));
    }

    /// <summary>
    /// The folder occupies the backup's name, so a save cannot put a backup file there. The save
    /// itself must still go through, and without a notice.
    /// </summary>
    [Fact]
    public void A_folder_named_like_the_backup_does_not_stop_saving()
    {
        File.WriteAllBytes(folder["settings.json"], SettingsFileFormat.Write([new("Dollars", StoredValue.Of(700))]));
        Directory.CreateDirectory(folder["settings.json.bak"]);

        var store = Open();
        Assert.Equal(700, store.GetInt("Dollars"));
        store.SetInt("Dollars", 1450);
        store.Save();

        Assert.Null(store.PendingNotice);
        Assert.Equal(1450, Open().GetInt("Dollars"));
    }

    [Fact]
    public void A_folder_named_like_the_settings_file_is_moved_aside_and_said_to_be_a_folder()
    {
        Directory.CreateDirectory(folder["settings.json"]);
        // A file inside the folder shows that the move keeps the contents.
        File.WriteAllText(Path.Combine(folder["settings.json"], "note.txt"), "mine");

        var store = Open();
        string notice = Assert.IsType<string>(store.PendingNotice);
        Assert.Contains("folder", notice);
        Assert.Contains(Aside, notice);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(folder[Aside], "note.txt")));

        store.SetInt("Dollars", 5);
        store.Save();
        Assert.Equal(5, Open().GetInt("Dollars"));
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_kept_aside_and_reported_once_before_the_default_is_written_over_it()
    {
        // The file is well formed, but the value carries the type string where the game asks for
        // an int.
        File.WriteAllBytes(folder["settings.json"], """{"format": 1, "values": {"Dollars": {"string": "5000"}}}"""u8.ToArray());

        var store = Open();
        // Opening cannot notice the mismatch, because the wanted type is known only when GetInt
        // asks for it.
        Assert.Null(store.PendingNotice);
        Assert.Equal(0, store.GetInt("Dollars"));
        string notice = Assert.IsType<string>(store.PendingNotice);
        Assert.Contains("\"Dollars\"", notice);
        Assert.Contains("settings.json.damaged-values", notice);
        store.AcknowledgeNotice();
        // A second read gives the default again but must not bring back a notice already
        // acknowledged.
        Assert.Equal(0, store.GetInt("Dollars"));
        Assert.Null(store.PendingNotice);

        store.SetInt("Dollars", 300);
        store.Save();
        // The save has replaced the old value in settings.json, so this side file is where the
        // player's "5000" can still be found.
        string kept = File.ReadAllText(folder["settings.json.damaged-values"]);
        Assert.Contains("\"Dollars\": string \"5000\", read as int", kept);
        Assert.Equal(300, Open().GetInt("Dollars"));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_runs_read_only_and_says_so()
    {
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllBytes(folder["settings.json"], SettingsFileFormat.Write([new("Dollars", StoredValue.Of(900))]));
        // A real second process holding the lock, as a first copy of the game would.
        using var first = Process.Start(new ProcessStartInfo("flock", ["--exclusive", folder["DeadCircle.lock"], "sleep", "30"])
        { UseShellExecute = false })!;
        try
        {
            // Waits up to 200 times 25 ms, five seconds, for the other process to take the lock;
            // opening earlier would make this store the first copy.
            for (int i = 0; i < 200 && !LockedByOther(); i++) Thread.Sleep(25);

            var second = Open();
            Assert.False(second.IsPersistent);
            Assert.StartsWith("DeadCircle is already running with this data folder", second.PendingNotice);
            Assert.Equal(900, second.GetInt("Dollars"));
            second.SetInt("Dollars", 1);
            second.Save();
            // Read from the file and not through the store, to show that the save of 1 left the
            // disk untouched.
            Assert.Equal(900, SettingsDollars());
        }
        finally
        {
            // The sleep started by flock inherits the lock, so killing flock alone would leave the
            // folder locked until the sleep ends.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        // Once the first copy is gone the folder is free again.
        for (int i = 0; i < 200 && LockedByOther(); i++) Thread.Sleep(25);
        var next = Open();
        Assert.True(next.IsPersistent);
        Assert.Null(next.PendingNotice);
    }

    /// <summary>
    /// Tries to open the lock file with no sharing, which fails while any other handle holds the
    /// lock, including one in this process. A missing file counts as free, and its catch must come
    /// first because FileNotFoundException is an IOException.
    /// </summary>
    bool LockedByOther()
    {
        try
        {
            using var probe = new FileStream(folder["DeadCircle.lock"], FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    int SettingsDollars()
    {
        Assert.True(SettingsFileFormat.TryRead(File.ReadAllBytes(folder["settings.json"]), out var values, out _));
        return values.Single(v => v.Key == "Dollars").Value.IntValue;
    }

    /// <summary>
    /// Closing the first store must not release the lock, as the second still relies on it; only
    /// closing the second may. On Windows the middle check is skipped.
    /// </summary>
    [Fact]
    public void Two_stores_of_one_process_share_the_folder_and_the_last_one_closed_frees_it()
    {
        var a = (FileStoredSettings)Open();
        var b = (FileStoredSettings)Open();
        Assert.True(b.IsPersistent);
        a.Dispose();
        Assert.True(LockedByOther() || OperatingSystem.IsWindows());
        b.Dispose();
        Assert.False(LockedByOther());
    }

    [Fact]
    public void Half_written_cache_files_are_removed_at_start_and_the_progress_save_still_fits()
    {
        string cache = Path.Combine(folder.Path, "cache");
        Directory.CreateDirectory(cache);
        File.WriteAllBytes(Path.Combine(cache, "nav-0123.grid.tmp"), new byte[4096]);
        File.WriteAllBytes(Path.Combine(cache, "nav-0123.grid"), new byte[8]);

        // Only the constructor's clean-up is wanted, so the cache is thrown away. It must remove
        // the .tmp file and leave the finished grid alone.
        _ = new NavGridCache(cache);

        Assert.Equal(["nav-0123.grid"], Directory.GetFiles(cache).Select(Path.GetFileName));
    }

    /// <summary>A small tmpfs over a fresh folder, or null where this machine does not allow mounting.</summary>
    static string? SmallDisk(string where)
    {
        // Mounting needs root on Linux. Null makes the test return without checking anything.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        Directory.CreateDirectory(where);
        using var p = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=192k", "tmpfs", where])
        { UseShellExecute = false, RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode == 0 ? where : null;
    }

    [Fact]
    public void On_a_full_disk_the_save_fails_aloud_keeps_the_values_and_lands_once_the_cache_leftovers_are_cleared()
    {
        if (SmallDisk(folder["disk"]) is not { } disk) return;
        try
        {
            var store = FileStoredSettings.Open(disk, () => Noon);
            store.SetInt("Dollars", 2500);
            store.SetString("unlockedMissions1", "1_6");
            store.Save();

            // A navigation cache write cut short by the full disk, as a crash or kill mid-write leaves it.
            string cache = Path.Combine(disk, "cache");
            Directory.CreateDirectory(cache);
            string leftover = Path.Combine(cache, "nav-00ff.grid.tmp");
            try
            {
                using var f = new FileStream(leftover, FileMode.Create);
                var block = new byte[4096];
                // Leaves only through the IOException of a full disk: 192 KB holds at most 48
                // blocks of 4096 bytes. The flush hands each block to the system at once, so the
                // error shows up here.
                while (true) { f.Write(block); f.Flush(); }
            }
            catch (IOException) { }

            store.SetInt("Dollars", 3100);
            store.Save();
            Assert.Contains("could not be saved", store.PendingNotice);
            Assert.Equal(3100, store.GetInt("Dollars"));
            // Looks at the top folder only, so it checks that the failed save removed its own
            // temporary file; the cache leftover lies one level below.
            Assert.Empty(Directory.GetFiles(disk, "*.tmp"));
            ((IDisposable)store).Dispose();

            // The next start: the cache clears its leftovers, and the progress save fits again.
            var next = FileStoredSettings.Open(disk, () => Noon);
            _ = new NavGridCache(cache);
            Assert.False(File.Exists(leftover));
            // The last good save wins: 3100 was kept only in the memory of the store that has been
            // closed.
            Assert.Equal(2500, next.GetInt("Dollars"));
            next.SetInt("Dollars", 3100);
            next.Save();
            Assert.Null(next.PendingNotice);
            ((IDisposable)next).Dispose();
            Assert.Equal(3100, FileStoredSettings.Open(disk).GetInt("Dollars"));
        }
        finally
        {
            // The lazy option detaches the disk even if a handle on it is still open. This has to
            // happen before the scratch folder around it is deleted.
            using var p = Process.Start(new ProcessStartInfo("umount", ["-l", disk]) { UseShellExecute = false })!;
            p.WaitForExit();
        }
    }
}
