// Saves handed to the store's writer thread: written in order, coalesced, waited for at the end, failures told.
using DeadCircle.Engine.Storage;

namespace DeadCircle.Engine.Tests.Storage;

[Collection(GameLogCollection.Name)]
public sealed class BackgroundSaveTests : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    readonly ScratchFolder folder = new();
    readonly CapturedLog log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    FileStoredSettings Open() => (FileStoredSettings)FileStoredSettings.Open(folder.Path);

    // What a fresh start of the game would find, read from the file alone.
    int OnDisk(string key)
    {
        var bytes = File.ReadAllBytes(folder[FileStoredSettings.FileName]);
        Assert.True(SettingsFileFormat.TryRead(bytes, out var values, out var problem), problem);
        return values.Single(v => v.Key == key).Value.IntValue;
    }

    [Fact]
    public void Saves_made_while_a_write_is_under_way_land_after_it_as_one_write_and_the_newest_wins()
    {
        var store = Open();
        using var inFirstWrite = new ManualResetEventSlim();
        using var letFirstWriteGo = new ManualResetEventSlim();
        var generations = new List<long>();
        store.BeforeWrite = generation =>
        {
            lock (generations) generations.Add(generation);
            if (generation != 1) return;
            inFirstWrite.Set();
            Assert.True(letFirstWriteGo.Wait(Patience));
        };

        store.SetInt("Dollars", 1);
        store.SaveInBackground();
        Assert.True(inFirstWrite.Wait(Patience), "the writer never started the first save");
        // The caller is not held up by the write in progress.
        for (int dollars = 2; dollars <= 50; dollars++)
        {
            store.SetInt("Dollars", dollars);
            store.SaveInBackground();
        }
        letFirstWriteGo.Set();
        store.Flush();

        Assert.Equal(50, OnDisk("Dollars"));
        Assert.Equal(new long[] { 1, 50 }, generations);
        Assert.Equal(2, store.WritesDone);
        Assert.Null(store.PendingNotice);
    }

    [Fact]
    public void A_plain_save_returns_only_once_it_and_every_background_save_before_it_are_on_disk()
    {
        var store = Open();
        store.BeforeWrite = _ => Thread.Sleep(100);
        store.SetInt("Dollars", 700);
        store.SaveInBackground();
        store.SetInt("SelectedGunIndex", 3);
        store.Save();

        Assert.Equal(700, OnDisk("Dollars"));
        Assert.Equal(3, OnDisk("SelectedGunIndex"));

        // Nothing changed since: a save still waits for a background one in flight.
        store.SetInt("Dollars", 800);
        store.SaveInBackground();
        store.Save();
        Assert.Equal(800, OnDisk("Dollars"));
    }

    [Fact]
    public void Closing_the_store_waits_for_the_writer()
    {
        var store = Open();
        store.BeforeWrite = _ => Thread.Sleep(300);
        store.SetInt("Dollars", 1234);
        store.SaveInBackground();
        store.Dispose();

        Assert.Equal(1234, OnDisk("Dollars"));
    }

    [Fact]
    public void Another_store_opened_on_the_folder_reads_what_was_handed_to_the_writer()
    {
        var store = Open();
        store.BeforeWrite = _ => Thread.Sleep(200);
        store.SetInt("Dollars", 4321);
        store.SaveInBackground();

        Assert.Equal(4321, FileStoredSettings.Open(folder.Path).GetInt("Dollars"));
    }

    [Fact]
    public void A_background_save_that_fails_gives_the_notice_and_is_written_once_saving_works_again()
    {
        var store = Open();
        store.SetInt("Dollars", 100);
        store.Save();
        // A folder in the file's place makes the write fail without touching the kept values.
        File.Delete(folder[FileStoredSettings.FileName]);
        Directory.CreateDirectory(folder[FileStoredSettings.FileName]);

        store.SetInt("Dollars", 250);
        store.SaveInBackground();
        store.Flush();
        Assert.Contains("could not be saved", store.PendingNotice);
        Assert.Contains(log.Lines, l => l.Contains("could not be saved", StringComparison.Ordinal));
        store.AcknowledgeNotice();

        Directory.Delete(folder[FileStoredSettings.FileName]);
        // Nothing changed since the failure, and the values are still written: the failed save was not dropped.
        store.SaveInBackground();
        store.Flush();
        Assert.Equal(250, OnDisk("Dollars"));
        Assert.Null(store.PendingNotice);
        Assert.Contains(log.Lines, l => l.Contains("saving works again", StringComparison.Ordinal));
    }
}
