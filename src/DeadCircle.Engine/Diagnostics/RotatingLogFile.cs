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
        {
            // A full disk opens the file and refuses the first byte: that too is a file that cannot be written,
            // and must not stop the game from starting.
            try
            {
                // Wall-clock time here is for the reader of the file, not for any rule.
                Append($"--- log opened {DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                OpenError = e.Message;
                Close();
            }
        }
    }

    /// <summary>Whether lines still reach the file.</summary>
    public bool Working => stream is not null && !failedOnce;

    public string Path { get; }

    /// <summary>Why the file could not be opened, or null when it is open.</summary>
    public string? OpenError { get; private set; }

    public string RotatedPath => Path + ".1";

    /// <summary>False when the line did not reach the file (the caller puts it elsewhere).</summary>
    public bool Write(ReadOnlySpan<char> text)
    {
        if (stream is null) return false;
        try
        {
            int bytes = Utf8.GetByteCount(text) + 1;
            if (length > 0 && length + bytes > maxBytes)
                Rotate();
            Append(text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Losing the file must not lose the game; say so once, on stderr, where the lines go from now on.
            if (!failedOnce)
            {
                failedOnce = true;
                try { console.WriteLine($"log file {Path} stopped: {e.Message}; logging to stderr only"); } catch (IOException) { }
                Close();
            }
            return false;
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
        Close();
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

    // Bytes a full disk refused are still in the stream's buffer, and disposing tries them again.
    void Close()
    {
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        stream = null;
    }

    public void Dispose() => Close();
}
