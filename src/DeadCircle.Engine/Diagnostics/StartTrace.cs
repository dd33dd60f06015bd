// Start-up timing marks on the error stream, switched on by DEADCIRCLE_START_TRACE=1; off, a mark is one branch.
using System.Diagnostics;

namespace DeadCircle.Engine.Diagnostics;

public static class StartTrace
{
    public const string EnvironmentVariable = "DEADCIRCLE_START_TRACE";

    public static readonly bool Enabled = Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    static readonly DateTime processStart = Enabled ? Process.GetCurrentProcess().StartTime : default;
    static long last = Stopwatch.GetTimestamp();

    /// <summary>Prints milliseconds since the process started and since the previous mark, then <paramref name="what"/>.</summary>
    public static void Mark(string what)
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        double step = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
        double since = (DateTime.Now - processStart).TotalMilliseconds;
        Console.Error.WriteLine(FormattableString.Invariant($"start {since,7:0.0} ms (+{step,6:0.0}) {what}"));
    }
}
