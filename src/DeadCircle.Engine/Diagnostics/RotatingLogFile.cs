// A log file that moves itself to "<name>.1" at a size limit, so a long session cannot fill the disk.
using System.Text;

namespace DeadCircle.Engine.Diagnostics;

/// <summary>Not thread-safe on its own; <see cref="LogSink"/> serialises the calls.</summary>
sealed class RotatingLogFile : IDisposable
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly long maxBytes;
    readonly TextWriter console;
    FileStream? stream;
    long length;
    bool failedOnce;

    public RotatingLogFile(string path, long maxBytes, TextWriter console)
    {
        Path = path;
        this.maxBytes = maxBytes;
        this.console = console;
        OpenError = Open();
        if (OpenError is null)
            // Wall-clock time here is for the reader of the file, not for any rule.
            Append($"--- log opened {DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ}");
    }

    public string Path { get; }

    /// <summary>Why the file could not be opened, or null when it is open.</summary>
    public string? OpenError { get; }

    public string RotatedPath => Path + ".1";

    public void Write(ReadOnlySpan<char> text)
    {
        if (stream is null) return;
        try
        {
            int bytes = Utf8.GetByteCount(text) + 1;
            if (length > 0 && length + bytes > maxBytes)
                Rotate();
            Append(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Losing the file must not lose the game; say so once, on stderr.
            if (!failedOnce)
            {
                failedOnce = true;
                try { console.WriteLine($"log file {Path} stopped: {e.Message}"); } catch (IOException) { }
            }
        }
    }

    byte[] buffer = new byte[256];

    void Append(ReadOnlySpan<char> text)
    {
        if (stream is null) return;
        // One reused buffer: the game logs a line per hit, and a line must not cost the frame an allocation.
        int size = Utf8.GetMaxByteCount(text.Length) + 1;
        if (buffer.Length < size) buffer = new byte[Math.Max(size, buffer.Length * 2)];
        int n = Utf8.GetBytes(text, buffer);
        buffer[n++] = (byte)'\n';
        stream.Write(buffer, 0, n);
        stream.Flush();
        length += n;
    }

    void Rotate()
    {
        stream?.Dispose();
        stream = null;
        File.Move(Path, RotatedPath, overwrite: true);
        if (Open() is { } error)
            throw new IOException(error);
    }

    string? Open()
    {
        try
        {
            // Shared so a second running copy of the game, or a viewer, does not break either side.
            stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            length = stream.Length;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                     or ArgumentException)
        {
            stream = null;
            return e.Message;
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
