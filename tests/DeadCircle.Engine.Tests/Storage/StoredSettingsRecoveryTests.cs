// What the store does with damaged, missing and unwritable files: nothing lost, the player told once.
using System.Text;
using System.Text.RegularExpressions;
using DeadCircle.Engine.Storage;

namespace DeadCircle.Engine.Tests.Storage;

[Collection(GameLogCollection.Name)]
public sealed partial class StoredSettingsRecoveryTests : IDisposable
{
    /// <summary>
    /// Opening with this fixed clock makes the name of a set-aside file predictable: 12:00:05 UTC
    /// on this day becomes the stamp 20261223T120005Z that the tests spell out.
    /// </summary>
    static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 5, DateTimeKind.Utc);

    readonly ScratchFolder folder = new();
    readonly CapturedLog log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Tests call this a second time to play the next start of the game: the new store knows only
    /// what is on disk.
    /// </summary>
    IStoredSettings Open() => FileStoredSettings.Open(folder.Path, () => Noon);

    /// <summary>
    /// Builds the bytes with the store's own writer, so they count as an undamaged file. The amount
    /// tells the copies apart: a test that puts 400 in the backup knows from reading 400 where the
    /// value came from.
    /// </summary>
    static byte[] SoundFile(int dollars)
    {
        return SettingsFileFormat.Write([new("Dollars", StoredValue.Of(dollars)), new("unlockedMissions", StoredValue.Of("1_4"))]);
    }

    /// <summary>
    /// Each row pairs a label, used in the test's name and failure message, with bytes the reader
    /// must refuse as a whole.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        byte[] whole = SoundFile(500);
        var binary = new byte[300];
        new Random(7).NextBytes(binary);
        // Some rows are valid JSON that breaks a rule of the format: 9999999999 is above
        // int.MaxValue (2147483647), and 1e39 is above float.MaxValue (about 3.4e38). The last two
        // rows splice in raw bytes because a u8 literal can't hold broken UTF-8: 0xFF and 0xFE
        // occur nowhere in UTF-8, and 0xC3 opens a two-byte sequence that 0x28 can't continue.
        return new()
        {
            { "empty", [] },
            { "truncated", whole[..(whole.Length / 2)] },
            { "truncated to one byte", whole[..1] },
            { "not json", "Dollars=500\n"u8.ToArray() },
            { "binary", binary },
            { "json but not an object", "[1, 2, 3]"u8.ToArray() },
            { "no values object", "{\"format\": 1}"u8.ToArray() },
            { "int holds text", """{"values": {"Dollars": {"int": "lots"}}}"""u8.ToArray() },
            { "int holds a fraction", """{"values": {"Dollars": {"int": 1.5}}}"""u8.ToArray() },
            { "int out of range", """{"values": {"Dollars": {"int": 9999999999}}}"""u8.ToArray() },
            { "float holds true", """{"values": {"Sensitivity": {"float": true}}}"""u8.ToArray() },
            { "float overflows", """{"values": {"Sensitivity": {"float": 1e39}}}"""u8.ToArray() },
            { "string holds a number", """{"values": {"Country": {"string": 5}}}"""u8.ToArray() },
            { "unknown type", """{"values": {"Dollars": {"long": 5}}}"""u8.ToArray() },
            { "two types", """{"values": {"Dollars": {"int": 5, "string": "5"}}}"""u8.ToArray() },
            { "bare value", """{"values": {"Dollars": 5}}"""u8.ToArray() },
            { "future format", """{"format": 2, "values": {}}"""u8.ToArray() },
            { "lone surrogate escape in a value", """{"values": {"Country": {"string": "a\ud800b"}}}"""u8.ToArray() },
            { "lone surrogate escape in a key", """{"values": {"\udc00": {"int": 1}}}"""u8.ToArray() },
            { "invalid UTF-8 in a value", [.. """{"values": {"Country": {"string": "a"""u8, 0xFF, 0xFE, .. "\"}}}"u8] },
            { "invalid UTF-8 in a key", [.. """{"values": {"D"""u8, 0xC3, 0x28, .. "\": {\"int\": 1}}}"u8] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_reported_once_and_the_game_starts_from_defaults(string kind, byte[] content)
    {
        File.WriteAllBytes(folder["settings.json"], content);

        var store = Open();

        // Damage to the file must not demote the store to memory only: the folder is still
        // writable, so later saves have to reach disk.
        Assert.True(store.IsPersistent, kind);
        // No value is salvaged, even from rows where a Dollars entry can still be made out in the
        // text.
        Assert.False(store.HasKey("Dollars"));
        string aside = "settings.json.damaged-20261223T120005Z";
        // An exact match on the listing shows that settings.json was moved, not copied, and that
        // opening wrote no replacement.
        Assert.Equal([aside], folder.Files());
        Assert.Equal(content, File.ReadAllBytes(folder[aside]));

        string notice = Assert.IsType<string>(store.PendingNotice);
        Assert.Contains(aside, notice);
        Assert.Contains("default", notice);
        Assert.Single(log.Lines, l => l.Contains(aside));

        store.AcknowledgeNotice();
        Assert.Null(store.PendingNotice);

        // The next start finds nothing wrong: the message is not shown again, the kept copy is untouched.
        store.SetInt("Dollars", 20);
        store.Save();
        var next = Open();
        Assert.Null(next.PendingNotice);
        Assert.Equal(20, next.GetInt("Dollars"));
        Assert.Equal(content, File.ReadAllBytes(folder[aside]));
        // The count covers both openings, so the second start logged nothing more about the kept
        // copy.
        Assert.Single(log.Lines, l => l.Contains(aside));
    }

    [Fact]
    public void A_damaged_file_with_a_sound_backup_goes_on_with_the_backup()
    {
        File.WriteAllBytes(folder["settings.json.bak"], SoundFile(400));
        File.WriteAllText(folder["settings.json"], "{\"values\": {\"Doll");

        var store = Open();

        Assert.Equal(400, store.GetInt("Dollars"));
        Assert.Equal("1_4", store.GetString("unlockedMissions"));
        Assert.Contains("previous save was restored", store.PendingNotice);
        Assert.Contains("settings.json.damaged-20261223T120005Z", folder.Files());

        // The first save puts a whole settings.json back even though nothing was changed.
        store.Save();
        // The bytes are read directly, because opening another store could fall back on the backup
        // and hide a bad settings.json.
        Assert.True(SettingsFileFormat.TryRead(File.ReadAllBytes(folder["settings.json"]), out var values, out _));
        Assert.Contains(new KeyValuePair<string, StoredValue>("Dollars", StoredValue.Of(400)), values);
    }

    [Fact]
    public void A_save_cut_off_between_its_renames_is_picked_up_from_the_backup_without_alarming_the_player()
    {
        // This is the state between the two renames: the old file already carries the backup name,
        // settings.json doesn't exist, and the new content is still under its temporary name.
        File.WriteAllBytes(folder["settings.json.bak"], SoundFile(250));
        File.WriteAllText(folder["settings.json.4242.tmp"], "{\"format\": 1, \"val");

        var store = Open();

        Assert.Equal(250, store.GetInt("Dollars"));
        // A missing settings.json beside a sound backup is no damage, so no notice is raised; the
        // unfinished temporary file is removed on opening.
        Assert.Null(store.PendingNotice);
        Assert.DoesNotContain("settings.json.4242.tmp", folder.Files());
    }

    [Fact]
    public void When_both_copies_are_damaged_both_are_kept_and_the_game_starts_from_defaults()
    {
        File.WriteAllText(folder["settings.json"], "garbage");
        File.WriteAllText(folder["settings.json.bak"], "more garbage");

        var store = Open();

        Assert.False(store.HasKey("Dollars"));
        // Files() sorts by ordinal, so the backup's name comes first: after the shared start, b
        // sorts before d.
        Assert.Equal(["settings.json.bak.damaged-20261223T120005Z", "settings.json.damaged-20261223T120005Z"], folder.Files());
        Assert.Contains("default", store.PendingNotice);
        Assert.Equal("garbage", File.ReadAllText(folder["settings.json.damaged-20261223T120005Z"]));
    }

    [Fact]
    public void A_second_damage_in_the_same_second_does_not_overwrite_the_first_kept_copy()
    {
        File.WriteAllText(folder["settings.json"], "first");
        Open();
        File.WriteAllText(folder["settings.json"], "second");
        // Both openings use the same clock value, so the second name collides with the first and
        // gets the suffix -1.
        Open();

        Assert.Equal("first", File.ReadAllText(folder["settings.json.damaged-20261223T120005Z"]));
        Assert.Equal("second", File.ReadAllText(folder["settings.json.damaged-20261223T120005Z-1"]));
    }

    [Fact]
    public void The_damaged_name_carries_the_real_utc_time_when_no_clock_is_given()
    {
        File.WriteAllText(folder["settings.json"], "garbage");
        FileStoredSettings.Open(folder.Path);
        // The time can't be known in advance, so only the shape of the name is checked; Single
        // also requires that settings.json itself is gone.
        Assert.Matches(DamagedName(), Assert.Single(folder.Files()));
    }

    [GeneratedRegex(@"^settings\.json\.damaged-\d{8}T\d{6}Z$")]
    private static partial Regex DamagedName();

    public static TheoryData<string> UnwritableFolders()
    {
        var cases = new TheoryData<string> { "parent is a regular file" };
        // chmod does not stop root, so that case only means something for an ordinary user.
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
            cases.Add("read-only folder");
        return cases;
    }

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void An_unwritable_folder_gives_a_working_memory_store_and_says_progress_will_not_be_kept(string kind)
    {
        string dataDir;
        if (kind == "parent is a regular file")
        {
            // A regular file can't contain a folder, so creating the data folder fails for every
            // user, root included.
            File.WriteAllText(folder["blocker"], "");
            dataDir = Path.Combine(folder["blocker"], "DeadCircle");
        }
        else
        {
            dataDir = folder["ro"];
            Directory.CreateDirectory(dataDir);
            // The file has to be written before the mode changes, since afterwards the folder
            // takes no new entries. Read and execute still let the store list the folder and open
            // the file.
            File.WriteAllBytes(Path.Combine(dataDir, "settings.json"), SoundFile(900));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dataDir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        var store = FileStoredSettings.Open(dataDir);

        Assert.IsType<MemoryStoredSettings>(store);
        Assert.False(store.IsPersistent);
        Assert.Contains("will be kept", store.PendingNotice);
        Assert.Contains("nothing", store.PendingNotice);
        Assert.Single(log.Lines, l => l.Contains(dataDir));
        // What can be read is still used: the memory store starts from the 900 on disk, although
        // it can't write back.
        if (kind == "read-only folder")
            Assert.Equal(900, store.GetInt("Dollars"));

        store.SetInt("Dollars", 77);
        store.Save();
        Assert.Equal(77, store.GetInt("Dollars"));
        store.AcknowledgeNotice();
        Assert.Null(store.PendingNotice);
    }

    [Fact]
    public void A_save_that_fails_later_keeps_the_values_warns_once_and_succeeds_when_the_folder_is_back()
    {
        string dataDir = folder["data"];
        var store = FileStoredSettings.Open(dataDir);
        store.SetInt("Dollars", 10);
        store.Save();

        // The folder vanishes and a file takes its name: no write can succeed there, not even as root.
        Directory.Delete(dataDir, recursive: true);
        File.WriteAllText(dataDir, "");
        store.SetInt("Dollars", 11);
        // A failed save doesn't throw; it leaves the value in memory and reports through
        // PendingNotice.
        store.Save();
        string notice = Assert.IsType<string>(store.PendingNotice);
        Assert.Contains("could not be saved", notice);
        store.AcknowledgeNotice();
        store.SetInt("Dollars", 12);
        store.Save();
        // The second failure comes after the player acknowledged the first and raises no new
        // notice; the log, checked below, also mentions it only once.
        Assert.Null(store.PendingNotice);
        Assert.Equal(12, store.GetInt("Dollars"));
        Assert.Single(log.Lines, l => l.Contains("could not be saved"));

        File.Delete(dataDir);
        Directory.CreateDirectory(dataDir);
        // Nothing has been set since the failed save, so this one writes only if the store still
        // counts 12 as unsaved.
        store.Save();
        Assert.Equal(12, FileStoredSettings.Open(dataDir).GetInt("Dollars"));
    }

    [Fact]
    public void A_data_folder_removed_while_the_game_runs_is_put_back_at_the_next_save()
    {
        string dataDir = folder["data"];
        var store = FileStoredSettings.Open(dataDir);
        store.SetInt("Dollars", 10);
        store.Save();
        Directory.Delete(dataDir, recursive: true);

        // A changed value gives the save something to write; here the path is free, so the folder
        // can be created again.
        store.SetInt("Dollars", 11);
        store.Save();

        Assert.Null(store.PendingNotice);
        Assert.Equal(11, FileStoredSettings.Open(dataDir).GetInt("Dollars"));
    }

    [Fact]
    public void A_byte_order_mark_from_a_text_editor_is_accepted()
    {
        // The preamble is the three bytes EF BB BF, which aren't part of JSON and have to be
        // skipped before parsing.
        var bytes = Encoding.UTF8.GetPreamble().Concat(SoundFile(5)).ToArray();
        File.WriteAllBytes(folder["settings.json"], bytes);
        var store = Open();
        Assert.Null(store.PendingNotice);
        Assert.Equal(5, store.GetInt("Dollars"));
    }
}
