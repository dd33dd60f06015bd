// The store's typed-value rules and its round trips through settings.json.
using DeadCircle.Engine.Storage;

namespace DeadCircle.Engine.Tests.Storage;

/// <summary>
/// Each test gets its own folder and captures the process-wide log, which is why the class belongs
/// to the shared collection although no assertion here reads the log.
/// </summary>
[Collection(GameLogCollection.Name)]
public sealed class StoredSettingsTests : IDisposable
{
    readonly ScratchFolder folder = new();
    readonly CapturedLog log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    IStoredSettings OpenFile() => FileStoredSettings.Open(folder.Path);

    /// <summary>
    /// Saves, then opens a second store on the same folder. The result knows only what reached
    /// disk, so callers go on with it rather than with the store they passed in.
    /// </summary>
    IStoredSettings Reload(IStoredSettings store)
    {
        store.Save();
        return OpenFile();
    }

    public static TheoryData<string> StoreKinds => new() { "memory", "file" };

    /// <summary>
    /// Rows carry a name, not a store, because the file store needs the folder of the running
    /// instance and member data is static.
    /// </summary>
    IStoredSettings Make(string kind) => kind == "memory" ? new MemoryStoredSettings() : OpenFile();

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void A_value_is_read_back_only_as_the_type_it_was_written_with(string kind)
    {
        var store = Make(kind);
        store.SetInt("Dollars", 300);
        store.SetFloat("Sensitivity", 0.75f);
        store.SetString("unlockedMissions", "2_3");

        Assert.Equal(300, store.GetInt("Dollars"));
        // A read of the wrong type converts nothing: the int 300 read as a float gives the
        // caller's default, -1.
        Assert.Equal(-1f, store.GetFloat("Dollars", -1f));
        Assert.Equal("none", store.GetString("Dollars", "none"));
        Assert.Equal(0.75f, store.GetFloat("Sensitivity"));
        Assert.Equal(7, store.GetInt("Sensitivity", 7));
        Assert.Equal("2_3", store.GetString("unlockedMissions"));
        Assert.Equal(0, store.GetInt("unlockedMissions"));

        // Writing another type replaces the value and its type.
        store.SetFloat("Dollars", 1.5f);
        Assert.Equal(1.5f, store.GetFloat("Dollars"));
        Assert.Equal(42, store.GetInt("Dollars", 42));
        Assert.True(store.HasKey("Dollars"));
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void A_missing_key_gives_the_readers_default(string kind)
    {
        var store = Make(kind);
        Assert.False(store.HasKey("Sound"));
        Assert.Equal(1, store.GetInt("Sound", 1));
        // The default passed on the line above was not stored, so this read gives 0, the default
        // when none is passed.
        Assert.Equal(0, store.GetInt("Sound"));
        Assert.Equal(0.5f, store.GetFloat("Sensitivity", 0.5f));
        Assert.Equal("1_1", store.GetString("unlockedMissions", "1_1"));
        Assert.Equal("", store.GetString("Country"));
    }

    /// <summary>
    /// The label doubles as the key. The rows are edge cases for a text format: NaN and the
    /// infinities have no JSON number, float.Epsilon is the smallest positive float, and control
    /// characters and quotes have to be escaped.
    /// </summary>
    public static TheoryData<string, StoredValue> Values => new()
    {
        { "int max", StoredValue.Of(int.MaxValue) },
        { "int min", StoredValue.Of(int.MinValue) },
        { "int zero", StoredValue.Of(0) },
        { "float tenth", StoredValue.Of(0.1f) },
        { "float max", StoredValue.Of(float.MaxValue) },
        { "float tiny", StoredValue.Of(float.Epsilon) },
        { "float negative zero", StoredValue.Of(-0f) },
        { "float NaN", StoredValue.Of(float.NaN) },
        { "float +inf", StoredValue.Of(float.PositiveInfinity) },
        { "float -inf", StoredValue.Of(float.NegativeInfinity) },
        { "string empty", StoredValue.Of("") },
        { "string quotes and lines", StoredValue.Of("say \"hi\"\n\ttab\\slash") },
        { "string accents and emoji", StoredValue.Of("Zürich 東京 🎯") },
        { "string control chars", StoredValue.Of("\0\u0001\u001f") },
        { "string looks like json", StoredValue.Of("{\"int\": 5}") },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_survives_a_reload_bit_for_bit(string key, StoredValue value)
    {
        var store = OpenFile();
        Set(store, key, value);
        var reloaded = Reload(store);

        Assert.Null(reloaded.PendingNotice);
        // The NaN row passes only if StoredValue's equality takes NaN as equal to itself, which ==
        // on floats doesn't.
        Assert.Equal(value, Get(reloaded, key, value.Kind));
    }

    [Fact]
    public void Keys_are_exact_text_including_odd_ones()
    {
        string[] keys = ["Gun0Bought", "gun0bought", "Game Type", "", "ключ", "a.b/c\\d", "\"quoted\""];
        var store = OpenFile();
        for (int i = 0; i < keys.Length; i++) store.SetInt(keys[i], i);
        var reloaded = Reload(store);
        // Each key holds its own index, so keys merged by case would show: gun0bought would
        // overwrite the 0 of Gun0Bought with 1. The default -1 keeps a missing key apart from
        // index 0.
        for (int i = 0; i < keys.Length; i++) Assert.Equal(i, reloaded.GetInt(keys[i], -1));
    }

    [Fact]
    public void A_lone_surrogate_is_mended_instead_of_blocking_every_later_save()
    {
        var store = OpenFile();
        // Half a surrogate pair has no UTF-8 form. It comes back as U+FFFD, and the unrelated
        // Dollars value is saved along with it.
        store.SetString("PlayerGPS", "a\uD800b");
        store.SetInt("Dollars", 5);
        var reloaded = Reload(store);
        Assert.Equal("a\uFFFDb", reloaded.GetString("PlayerGPS"));
        Assert.Equal(5, reloaded.GetInt("Dollars"));
    }

    [Fact]
    public void Has_delete_and_delete_all_hold_across_reloads()
    {
        var store = OpenFile();
        store.SetInt("Dollars", 10);
        store.SetString("unlockedMissions2", "2_4");
        store.SetFloat("PolicyAgreed", 1f);
        store = Reload(store);
        Assert.True(store.HasKey("Dollars") && store.HasKey("unlockedMissions2") && store.HasKey("PolicyAgreed"));

        store.DeleteKey("unlockedMissions2");
        store.DeleteKey("never-there");
        store = Reload(store);
        Assert.False(store.HasKey("unlockedMissions2"));
        Assert.Equal("2_1", store.GetString("unlockedMissions2", "2_1"));
        Assert.Equal(10, store.GetInt("Dollars"));

        store.DeleteAll();
        Assert.False(store.HasKey("Dollars"));
        // This save turns the previous file, which still holds Dollars 10, into the backup, so the
        // empty settings.json must win over it on opening.
        store = Reload(store);
        Assert.False(store.HasKey("Dollars"));
        Assert.False(store.HasKey("PolicyAgreed"));

        // An emptied store is a real, sound file, not a missing one that the backup could resurrect.
        store.SetInt("Dollars", 1);
        store.DeleteAll();
        store.Save();
        Assert.False(OpenFile().HasKey("Dollars"));
    }

    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        var store = OpenFile();
        // A fresh store has nothing to write, so saving it creates no file.
        store.Save();
        Assert.False(File.Exists(folder["settings.json"]));

        store.SetInt("Dollars", 5);
        store.Save();
        // A marker on disk shows whether the next saves touch the file.
        File.WriteAllText(folder["settings.json"], "marker");
        // Setting the value already held and deleting an absent key don't count as changes.
        store.SetInt("Dollars", 5);
        store.DeleteKey("missing");
        store.Save();
        Assert.Equal("marker", File.ReadAllText(folder["settings.json"]));

        store.SetFloat("nan", float.NaN);
        store.Save();
        File.WriteAllText(folder["settings.json"], "marker");
        // NaN isn't equal to itself under ==, so a plain comparison would take this repeat for a
        // change and rewrite the file.
        store.SetFloat("nan", float.NaN);
        store.Save();
        Assert.Equal("marker", File.ReadAllText(folder["settings.json"]));

        // A different value does reach the file, which shows that the marker would have caught the
        // earlier saves writing.
        store.SetInt("Dollars", 6);
        store.Save();
        Assert.NotEqual("marker", File.ReadAllText(folder["settings.json"]));
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_the_backup()
    {
        var store = OpenFile();
        store.SetInt("Dollars", 1);
        store.Save();
        store.SetInt("Dollars", 2);
        store.Save();
        // Three saves tell the previous file from the first one: afterwards the backup holds 2,
        // not 1.
        store.SetInt("Dollars", 3);
        store.Save();

        Assert.Equal(["settings.json", "settings.json.bak"], folder.Files());
        Assert.True(SettingsFileFormat.TryRead(File.ReadAllBytes(folder["settings.json.bak"]), out var backup, out _));
        Assert.Equal(StoredValue.Of(2), Assert.Single(backup).Value);
        Assert.Equal(3, OpenFile().GetInt("Dollars"));
    }

    [Fact]
    public void The_file_is_plain_indented_json_a_person_can_read()
    {
        var store = OpenFile();
        store.SetInt("Dollars", 300);
        store.SetString("Country", "Zürich");
        store.Save();
        string text = File.ReadAllText(folder["settings.json"]);
        Assert.Contains("\"Dollars\"", text);
        Assert.Contains("\"int\": 300", text);
        Assert.Contains("Zürich", text);
        Assert.Contains('\n', text);
    }

    /// <summary>
    /// Chooses the typed setter by kind; anything that is neither int nor float goes through the
    /// string setter.
    /// </summary>
    static void Set(IStoredSettings store, string key, StoredValue value)
    {
        switch (value.Kind)
        {
            case StoredKind.Int: store.SetInt(key, value.IntValue); break;
            case StoredKind.Float: store.SetFloat(key, value.FloatValue); break;
            default: store.SetString(key, value.StringValue); break;
        }
    }

    /// <summary>
    /// Reads with the getter that matches the kind and wraps the result again, so one assertion
    /// serves every row of Values.
    /// </summary>
    static StoredValue Get(IStoredSettings store, string key, StoredKind kind) => kind switch
    {
        StoredKind.Int => StoredValue.Of(store.GetInt(key)),
        StoredKind.Float => StoredValue.Of(store.GetFloat(key)),
        _ => StoredValue.Of(store.GetString(key)),
    };
}
