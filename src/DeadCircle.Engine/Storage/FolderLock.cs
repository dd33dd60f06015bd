// One copy of the game per data folder: an advisory lock on a file in it, held while the store is open.
namespace DeadCircle.Engine.Storage;

static class FolderLock
{
    public const string FileName = "DeadCircle.lock";

    // Per process, because the system's lock is: a second store on the same folder in this process shares the
    // first one's lock rather than locking itself out.
    static readonly Dictionary<string, (FileStream Handle, int Users)> held = new(StringComparer.Ordinal);

    /// <summary>False when another process holds the folder. A folder where no lock can be made at all is not
    /// held by anyone, so it counts as taken (the store reports the folder's own problem).</summary>
    public static bool TryTake(string folder)
    {
        lock (held)
        {
            if (held.TryGetValue(folder, out var entry))
            {
                held[folder] = (entry.Handle, entry.Users + 1);
                return true;
            }
            FileStream handle;
            try
            {
                // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows; both end with the process.
                handle = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite,
                    FileShare.None, bufferSize: 1);
            }
            catch (IOException)
            {
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return true;
            }
            held[folder] = (handle, 1);
            return true;
        }
    }

    public static void Release(string folder)
    {
        lock (held)
        {
            if (!held.TryGetValue(folder, out var entry)) return;
            if (entry.Users > 1)
            {
                held[folder] = (entry.Handle, entry.Users - 1);
                return;
            }
            held.Remove(folder);
            entry.Handle.Dispose();
        }
    }
}
