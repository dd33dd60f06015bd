// Tells a regular file from a pipe, a device or a socket without opening it (opening a pipe blocks).
using System.Runtime.InteropServices;

namespace DeadCircle.Engine.Storage;

static partial class FileKind
{
    /// <summary>
    /// Null for a regular file (links followed), else what the path is ("a pipe", "a device", "a socket"). Where the
    /// system cannot say, the path counts as regular; the capped read still bounds what a device can feed in.
    /// </summary>
    public static string? Of(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // statx has one layout on every Linux architecture, unlike stat.
        Span<byte> buffer = stackalloc byte[256];
        int rc;
        try
        {
            rc = statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer));
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        if (rc != 0) return null;
        int mode = BitConverter.ToUInt16(buffer[ModeOffset..]) & TypeMask;
        return mode switch
        {
            Regular => null,
            Fifo => "a pipe",
            CharDevice or BlockDevice => "a device",
            Socket => "a socket",
            Directory => "a folder",
            _ => "not a file",
        };
    }

    const int AtFdCwd = -100;
    const uint StatxType = 0x1;
    const int ModeOffset = 28;
    const int TypeMask = 0xF000, Regular = 0x8000, Fifo = 0x1000, CharDevice = 0x2000, BlockDevice = 0x6000,
        Socket = 0xC000, Directory = 0x4000;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
