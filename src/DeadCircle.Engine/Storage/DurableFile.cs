// File-system steps that make a replace survive a crash or power cut: flush to the device, then sync the folder.
using System.Runtime.InteropServices;

namespace DeadCircle.Engine.Storage;

static partial class DurableFile
{
    /// <summary>Writes <paramref name="data"/> to a new file and returns only once it is on the device.</summary>
    public static void WriteFlushed(string path, ReadOnlySpan<byte> data)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1,
            FileOptions.None);
        stream.Write(data);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Makes renames inside <paramref name="folder"/> durable. Windows has no folder handle to sync and commits
    /// renames through its own journal, so there it does nothing.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(folder, O_RDONLY);
        if (fd < 0) return;
        try
        {
            // A folder that cannot be synced (some network file systems) still has the rename; nothing to report.
            _ = fsync(fd);
        }
        finally
        {
            _ = close(fd);
        }
    }

    // Read-only is enough to sync a folder; O_DIRECTORY is left out because its value differs between systems.
    const int O_RDONLY = 0;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
