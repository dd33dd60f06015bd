// The runtime's table of answered type checks is full after start-up: checks never seen before cost nothing. Run in
// fresh processes, since a test host has grown its own table long before any test runs.
using System.Diagnostics;
using System.Globalization;

namespace DeadCircle.Engine.Tests.Core;

public sealed class TypeCheckTableTests
{
    [Fact]
    public void After_the_fill_type_checks_never_seen_before_allocate_nothing()
    {
        // Without the fill the same checks grow the table (so they are enough to show a table not yet full) ...
        Assert.True(Probe("plain") > 16 * 1024, "5120 new checks grew a fresh process's table");
        // ... and after it they find it at its largest.
        Assert.Equal(0L, Probe("fill"));
    }

    static long Probe(string mode)
    {
        string helper = Path.Combine(AppContext.BaseDirectory, "DeadCircle.TypeCheckProbe.dll");
        var info = new ProcessStartInfo(DotnetHost(), [helper, mode])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(info) ?? throw new InvalidOperationException("could not start the probe");
        var errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(30_000), "the probe finished");
        Assert.True(child.ExitCode == 0, $"probe exit {child.ExitCode}: {errors.Result}");
        return long.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }

    static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : "dotnet";
}
