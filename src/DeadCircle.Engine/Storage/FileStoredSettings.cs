// The stored settings kept in settings.json in the data folder, replaced atomically on every save.
using System.Globalization;
using DeadCircle.Engine.Diagnostics;

namespace DeadCircle.Engine.Storage;

/// <summary>
/// A save writes a temporary file in the same folder, flushes it to the device, moves the current file to
/// settings.json.bak and renames the temporary file into place. Whenever the process dies, one of settings.json
/// (the new or the old values) or settings.json.bak (the old values) is whole, and loading looks in that order.
/// A damaged file is never overwritten: it is moved aside under a time-stamped name first. The writing is done by
/// one writer thread (see <see cref="SaveInBackground"/>); <see cref="Save"/> and <see cref="Dispose"/> wait for it.
/// </summary>
public sealed class FileStoredSettings : StoredSettingsBase, IDisposable
{
    public const string FileName = "settings.json";
    public const string BackupSuffix = ".bak";
    public const string DamagedInfix = ".damaged-";
    public const string DamagedValuesSuffix = ".damaged-values";
    public const string AlreadyRunning = "DeadCircle is already running with this data folder";
    const string TempSuffix = ".tmp";

    readonly Func<DateTime> utcNow;
    bool saveFailureReported;

    FileStoredSettings(string folder, Func<DateTime> utcNow)
    {
        Folder = folder;
        this.utcNow = utcNow;
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);
    public string BackupPath => FilePath + BackupSuffix;

    public override bool IsPersistent => true;

    /// <summary>Where values of the wrong type are kept before the game writes over them.</summary>
    public string DamagedValuesPath => FilePath + DamagedValuesSuffix;

    bool disposed;

    /// <summary>Lets another store (or another copy of the game) open the folder. The game keeps its store to the end.</summary>
    public void Dispose()
    {
        // What was handed to the writer goes to disk before another copy may take the folder.
        Flush();
        lock (writeGate)
        {
            if (writerRunning) writerStopping = true;
            Monitor.PulseAll(writeGate);
        }
        lock (Gate)
        {
            if (disposed) return;
            disposed = true;
            FolderLock.Release(Folder);
        }
    }

    protected override void KeepWrongType(string key, StoredValue value, StoredKind asked)
    {
        string line = $"{utcNow().ToUniversalTime():yyyy-MM-dd'T'HH:mm:ss'Z'} \"{key}\": {value}, read as {asked.ToString().ToLowerInvariant()}\n";
        string kept;
        try
        {
            File.AppendAllText(DamagedValuesPath, line);
            kept = $"it is kept in {Path.GetFileName(DamagedValuesPath)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $"it could not be kept aside ({e.Message})";
        }
        Notify($"The saved \"{key}\" was not a {asked.ToString().ToLowerInvariant()}; using the default, and {kept}",
               $"stored {value}");
    }

    /// <summary>
    /// Opens the store in <paramref name="folder"/> (created if missing). If the folder cannot be written the
    /// game gets an in-memory store, holding whatever could still be read, and a notice that progress will not be
    /// kept.
    /// </summary>
    public static IStoredSettings Open(string folder) => Open(folder, static () => DateTime.UtcNow);

    // The clock only names the files kept aside; it is injectable so tests can pin the names.
    internal static IStoredSettings Open(string folder, Func<DateTime> utcNow)
    {
        ArgumentNullException.ThrowIfNull(folder);
        folder = Path.GetFullPath(folder);
        FlushLive(folder);
        if (ProbeWritable(folder) is { } reason)
        {
            var readable = ReadWithoutRepair(folder);
            string notice = $"The data folder {folder} is read-only; you can play, but nothing will be kept when the game closes";
            GameLog.Problem($"stored settings: {notice} ({reason})");
            return new MemoryStoredSettings(notice, readable);
        }
        if (!FolderLock.TryTake(folder))
        {
            // Two copies writing one file means the last to save wins and the other's rewards are gone.
            string notice = $"{AlreadyRunning}. This copy can be played, but nothing it does will be kept.";
            GameLog.Problem($"stored settings: {notice}");
            return new MemoryStoredSettings(notice, ReadWithoutRepair(folder));
        }
        var store = new FileStoredSettings(folder, utcNow);
        var main = ReadFile(store.FilePath);
        if (main.Status == ReadStatus.Unreadable)
        {
            // Unreadable is not damaged (a permission or a lock): touch nothing, and keep nothing either.
            string notice = $"{FileName} cannot be read; you can play, but nothing will be kept when the game closes";
            GameLog.Problem($"stored settings: {notice} ({store.FilePath}: {main.Problem})");
            FolderLock.Release(folder);
            return new MemoryStoredSettings(notice, ReadWithoutRepair(folder));
        }
        store.Load(main);
        lock (live) live.Add(new WeakReference<FileStoredSettings>(store));
        lock (store.writeGate) store.StartWriter();
        return store;
    }

    // ---- the writer ----
    // Saves hand a copy of the values to one writer thread, which writes and flushes them in the order they were
    // taken: a save at the result screen costs the frame a copy, not a file written to the device. A copy taken
    // while another waits to be written replaces it (the newer holds everything the older did).

    readonly object writeGate = new();
    List<KeyValuePair<string, StoredValue>> queued = new(128), writing = new(128);
    bool hasQueued, writerRunning, writerStopping;
    long queuedGeneration, writtenGeneration;

    /// <summary>Called on the writer thread just before each write, with the generation being written (tests
    /// hold a write back with it).</summary>
    internal Action<long>? BeforeWrite;

    /// <summary>Writes made since the store was opened (coalesced saves count once).</summary>
    internal int WritesDone { get; private set; }

    public override void Save() => WaitFor(Queue());

    public override void SaveInBackground() => Queue();

    /// <summary>Returns once every save handed over so far is on the device (or has failed, with its notice).</summary>
    public void Flush()
    {
        long target;
        lock (writeGate) target = queuedGeneration;
        WaitFor(target);
    }

    /// <summary>Hands the changed values to the writer; the generation to wait for (the newest handed over).</summary>
    long Queue()
    {
        lock (Gate)
        {
            lock (writeGate)
            {
                if (!TakeChanges(queued)) return queuedGeneration;
                hasQueued = true;
                queuedGeneration++;
                StartWriter();
                Monitor.PulseAll(writeGate);
                return queuedGeneration;
            }
        }
    }

    // Under writeGate. Opening the store starts it, so the first save in play does not pay for a thread.
    void StartWriter()
    {
        if (writerRunning) return;
        writerRunning = true;
        new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" }.Start();
    }

    void WaitFor(long generation)
    {
        lock (writeGate)
            while (writtenGeneration < generation)
                Monitor.Wait(writeGate);
    }

    void WriterLoop()
    {
        while (true)
        {
            long generation;
            lock (writeGate)
            {
                // The thread lives as long as the store.
                while (!hasQueued && !writerStopping) Monitor.Wait(writeGate);
                if (!hasQueued)
                {
                    writerRunning = writerStopping = false;
                    return;
                }
                (queued, writing) = (writing, queued);
                hasQueued = false;
                generation = queuedGeneration;
            }
            bool written = WriteOut(writing, generation);
            // Still to be written, so the next save tries again.
            if (!written) lock (Gate) Dirty = true;
            lock (writeGate)
            {
                writtenGeneration = generation;
                Monitor.PulseAll(writeGate);
            }
        }
    }

    bool WriteOut(List<KeyValuePair<string, StoredValue>> values, long generation)
    {
        string temp = Path.Combine(Folder, $"{FileName}.{Environment.ProcessId}{TempSuffix}");
        try
        {
            BeforeWrite?.Invoke(generation);
            values.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            byte[] data = SettingsFileFormat.Write(values);
            // Someone may have removed the folder while the game ran; putting it back loses nothing.
            Directory.CreateDirectory(Folder);
            DurableFile.WriteFlushed(temp, data);
            if (Directory.Exists(FilePath))
                throw new IOException($"{FileName} is a folder, not a file; move it away so the game can save");
            if (File.Exists(FilePath))
                KeepBackup();
            File.Move(temp, FilePath, overwrite: true);
            DurableFile.SyncFolder(Folder);
            WritesDone++;
            if (saveFailureReported)
            {
                saveFailureReported = false;
                GameLog.Problem("stored settings: saving works again");
            }
            return true;
        }
        catch (Exception e)
        {
            // Any failure here is a save not kept, never a crash of the writer: the player is told, once per outage.
            TryDelete(temp);
            if (!saveFailureReported)
            {
                saveFailureReported = true;
                string notice = $"{FileName} could not be saved; the game keeps trying, but until then progress will not be kept";
                GameLog.Problem($"stored settings: {notice} ({FilePath}: {e.Message})");
                RaiseNotice(notice);
            }
            return false;
        }
    }

    // Another store opened on a folder this process is still writing reads what the writer is about to put there.
    static readonly List<WeakReference<FileStoredSettings>> live = new();

    static void FlushLive(string folder)
    {
        var same = new List<FileStoredSettings>();
        lock (live)
        {
            live.RemoveAll(w => !w.TryGetTarget(out _));
            foreach (var w in live)
                if (w.TryGetTarget(out var s) && s.Folder == folder) same.Add(s);
        }
        foreach (var s in same) s.Flush();
    }

    bool backupFailureReported;

    /// <summary>
    /// The backup is a second line of defence only: the rename that follows replaces the main file atomically on
    /// its own, so a backup that cannot be written (a folder in its place, say) must not stop the save.
    /// </summary>
    void KeepBackup()
    {
        try
        {
            if (Directory.Exists(BackupPath))
                throw new IOException($"{FileName}{BackupSuffix} is a folder, not a file");
            File.Move(FilePath, BackupPath, overwrite: true);
            backupFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!backupFailureReported)
            {
                backupFailureReported = true;
                GameLog.Line($"stored settings: no backup kept ({e.Message}); saving goes on without one");
            }
        }
    }

    void Load(ReadResult main)
    {
        foreach (string stale in SafeList(Folder, FileName + ".*" + TempSuffix))
            TryDelete(stale);

        if (main.Status == ReadStatus.Sound)
        {
            ReplaceAll(main.Values);
            return;
        }

        string? mainAside = null;
        if (main.Status == ReadStatus.Damaged)
            mainAside = MoveAside(FilePath, main.Problem);

        var backup = ReadFile(BackupPath);
        if (backup.Status == ReadStatus.Unreadable)
            GameLog.Problem($"stored settings: {FileName}{BackupSuffix} cannot be read ({backup.Problem}); not used");
        string? backupAside = null;
        if (backup.Status == ReadStatus.Damaged)
            backupAside = MoveAside(BackupPath, backup.Problem);

        if (backup.Status == ReadStatus.Sound)
        {
            ReplaceAll(backup.Values);
            // Writes settings.json back at the next save even if nothing else changes.
            Dirty = true;
            if (main.Status == ReadStatus.Damaged)
                Notify($"{FileName} {WasDamaged(main.Problem)}; {KeptAs(mainAside)}; the previous save was restored", main.Problem);
            else
                GameLog.Problem($"stored settings: {FileName} was missing (a save was cut short); restored from {FileName}{BackupSuffix}");
            return;
        }

        if (main.Status == ReadStatus.Damaged || backup.Status == ReadStatus.Damaged)
        {
            bool mainDamaged = main.Status == ReadStatus.Damaged;
            string problem = mainDamaged ? main.Problem : backup.Problem;
            string what = mainDamaged ? FileName : FileName + BackupSuffix;
            string where = KeptAs(mainDamaged ? mainAside : backupAside);
            if (mainDamaged && backup.Status == ReadStatus.Damaged)
                where += $", its previous save {KeptAs(backupAside)}";
            Notify($"{what} {WasDamaged(problem)}; {where}; starting with defaults", problem);
        }
    }

    // A folder or a pipe in the file's place is not "damaged" to the player: say what it is.
    static string WasDamaged(string problem) =>
        problem.StartsWith("it is ", StringComparison.Ordinal) && problem.Contains(", not a ", StringComparison.Ordinal) ? "was " + problem["it is ".Length..] : "was damaged";

    static string KeptAs(string? aside) =>
        aside is null ? "left in place, as it could not be moved" : $"kept as {Path.GetFileName(aside)}";

    // The player reads the plain sentence; the log also keeps what the reader found wrong, for a bug report.
    void Notify(string message, string problem)
    {
        GameLog.Problem($"stored settings: {message} ({problem})");
        RaiseNotice(message);
    }

    /// <summary>Renames a damaged file out of the way, so nothing is lost and nothing writes over it.</summary>
    string? MoveAside(string path, string problem)
    {
        string stamp = utcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + DamagedInfix + stamp;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{path}{DamagedInfix}{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            // Logged once, with the player's notice, by the caller.
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Problem($"stored settings: {Path.GetFileName(path)} is damaged ({problem}) and could not be moved aside ({e.Message})");
            return null;
        }
    }

    static string? ProbeWritable(string folder)
    {
        string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>What a read-only folder still offers: the main file if whole, else the backup.</summary>
    static List<KeyValuePair<string, StoredValue>>? ReadWithoutRepair(string folder)
    {
        string main = Path.Combine(folder, FileName);
        foreach (string path in new[] { main, main + BackupSuffix })
            if (ReadFile(path) is { Status: ReadStatus.Sound } read)
                return read.Values;
        return null;
    }

    enum ReadStatus { Missing, Sound, Damaged, Unreadable }

    readonly record struct ReadResult(ReadStatus Status, List<KeyValuePair<string, StoredValue>> Values, string Problem);

    static ReadResult ReadFile(string path)
    {
        byte[] data;
        try
        {
            if (Directory.Exists(path))
                return new(ReadStatus.Damaged, [], "it is a folder, not a file");
            if (!File.Exists(path))
                return new(ReadStatus.Missing, [], "");
            // A pipe would block the start for ever and a link to a device would read until memory runs out.
            if (FileKind.Of(path) is { } odd)
                return new(ReadStatus.Damaged, [], $"it is {odd}, not a regular file");
            if (ReadCapped(path, SettingsFileFormat.MaxFileBytes) is not { } read)
                return new(ReadStatus.Damaged, [], $"the file is more than {SettingsFileFormat.MaxFileBytes} bytes, more than a settings file can be");
            data = read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(ReadStatus.Missing, [], "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(ReadStatus.Unreadable, [], e.Message);
        }
        return SettingsFileFormat.TryRead(data, out var values, out string problem)
            ? new(ReadStatus.Sound, values, "")
            : new(ReadStatus.Damaged, [], problem);
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="cap"/>; the length on disk is not trusted.</summary>
    static byte[]? ReadCapped(string path, int cap)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var buffer = new byte[Math.Min(cap + 1, 64 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > cap) return null;
                Array.Resize(ref buffer, Math.Min(cap + 1, buffer.Length * 2));
            }
            int n = stream.Read(buffer, length, buffer.Length - length);
            if (n == 0) break;
            length += n;
        }
        if (length > cap) return null;
        return buffer.AsSpan(0, length).ToArray();
    }

    static IEnumerable<string> SafeList(string folder, string pattern)
    {
        try
        {
            return Directory.GetFiles(folder, pattern);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
