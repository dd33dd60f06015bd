// The game's log file read as it grows, so a test waits for the line that says a state was reached.
using System.Diagnostics;
using System.Text;

namespace DeadCircle.Desktop.Tests.Window;

/// <summary>
/// Each wait looks only at the lines after the one the previous wait found, so "in play" after a pause is the new
/// one, never the first. A wait that runs out, or a game that exits meanwhile, fails with the log's last lines.
/// </summary>
sealed class LogTail(string path, GameProcess game)
{
    readonly List<string> lines = new();
    readonly StringBuilder partial = new();
    long offset;
    int next;

    public string Path => path;

    /// <summary>Every line read so far.</summary>
    public string Text { get { Poll(); return string.Join('\n', lines); } }

    void Poll()
    {
        if (!File.Exists(path)) return;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (fs.Length <= offset) return;
        fs.Seek(offset, SeekOrigin.Begin);
        var buffer = new byte[fs.Length - offset];
        int n = fs.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        offset += n;
        partial.Append(Encoding.UTF8.GetString(buffer, 0, n));
        string text = partial.ToString();
        int end = text.LastIndexOf('\n');
        if (end < 0) return;
        foreach (var line in text[..end].Split('\n')) lines.Add(line.TrimEnd('\r'));
        partial.Clear().Append(text[(end + 1)..]);
    }

    /// <summary>The next line that <paramref name="match"/> accepts, within <paramref name="seconds"/>.</summary>
    public string WaitFor(Func<string, bool> match, string what, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            Poll();
            for (int i = next; i < lines.Count; i++)
                if (match(lines[i]))
                {
                    next = i + 1;
                    return lines[i];
                }
            if (game.HasExited) throw Failure($"the game exited while waiting for {what}");
            if (sw.Elapsed.TotalSeconds > seconds) throw Failure($"no {what} in the log within {seconds} s");
            Thread.Sleep(20);
        }
    }

    public string WaitFor(string line, double seconds = 30) => WaitFor(l => l == line, $"\"{line}\"", seconds);

    public string WaitForStart(string prefix, double seconds = 30) =>
        WaitFor(l => l.StartsWith(prefix, StringComparison.Ordinal), $"\"{prefix}...\"", seconds);

    /// <summary>The next wait looks from the first line again (for lines written before the one just awaited).</summary>
    public void Rewind() => next = 0;

    /// <summary>The lines written since the last wait that match, without waiting; the wait position moves past them.</summary>
    public List<string> Since(Func<string, bool> match)
    {
        Poll();
        var found = new List<string>();
        for (; next < lines.Count; next++) if (match(lines[next])) found.Add(lines[next]);
        return found;
    }

    /// <summary>Waits until nothing that <paramref name="match"/> accepts has been written for <paramref name="quiet"/>
    /// seconds (a burst of rounds has ended), and returns those lines.</summary>
    public List<string> UntilQuiet(Func<string, bool> match, double quiet, double seconds = 15)
    {
        var found = new List<string>();
        var sw = Stopwatch.StartNew();
        var lastSeen = sw.Elapsed;
        while (sw.Elapsed - lastSeen < TimeSpan.FromSeconds(quiet))
        {
            var fresh = Since(match);
            if (fresh.Count > 0) { found.AddRange(fresh); lastSeen = sw.Elapsed; }
            if (sw.Elapsed.TotalSeconds > seconds) throw Failure($"the log did not go quiet within {seconds} s");
            Thread.Sleep(20);
        }
        return found;
    }

    public Xunit.Sdk.XunitException Failure(string message)
    {
        Poll();
        var tail = string.Join('\n', lines.Skip(Math.Max(0, lines.Count - 40)));
        return new Xunit.Sdk.XunitException($"{message}.\n--- log (last lines) ---\n{tail}\n--- output ---\n{game.Output}");
    }
}
