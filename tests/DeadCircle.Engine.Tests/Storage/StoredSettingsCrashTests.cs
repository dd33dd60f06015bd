// Kills a process that is saving the store, many times at seeded random moments, and checks nothing is ever lost.
using System.Diagnostics;
using System.Globalization;
using DeadCircle.Engine.Storage;

namespace DeadCircle.Engine.Tests.Storage;

[Collection(GameLogCollection.Name)]
public sealed class StoredSettingsCrashTests : IDisposable
{
    const int Kills = 40;

    readonly ScratchFolder folder = new();
    readonly CapturedLog log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public async Task A_kill_at_any_moment_of_a_save_leaves_either_the_old_or_the_new_values()
    {
        var random = new Random(20261223);
        int lastCounter = 0;
        int killsMidRun = 0;
        for (int run = 0; run < Kills; run++)
        {
            var (started, lastConfirmed) = await RunAndKill(TimeSpan.FromMilliseconds(random.Next(1, 60)));
            Assert.True(started >= lastCounter, $"run {run}: the child started from {started}, below the {lastCounter} already confirmed");
            if (lastConfirmed > started) killsMidRun++;
            int confirmed = Math.Max(started, lastConfirmed);

            var store = FileStoredSettings.Open(folder.Path);
            Assert.True(store.PendingNotice is null, $"run {run}: {store.PendingNotice}");
            Assert.DoesNotContain(folder.Files(), f => f.Contains(".damaged-", StringComparison.Ordinal));

            // The save that was running when the kill came may or may not have landed; nothing older may be lost.
            int counter = store.GetInt("counter");
            Assert.True(counter == confirmed || counter == confirmed + 1,
                $"run {run}: stored {counter}, but the last save to return wrote {confirmed}");
            Assert.Equal($"{counter}:{counter}", store.GetString("pair"));
            Assert.Equal(counter / 2f, store.GetFloat("half"));
            lastCounter = counter;
        }
        // The kills must really land among the saves, not before the first one.
        Assert.True(killsMidRun >= Kills / 2, $"only {killsMidRun} of {Kills} kills came after a save");
        Assert.True(lastCounter > Kills, $"only {lastCounter} saves in {Kills} runs");
    }

    /// <summary>Returns the value the child started from and the last value whose save had returned.</summary>
    async Task<(int Started, int LastConfirmed)> RunAndKill(TimeSpan delay)
    {
        string helper = Path.Combine(AppContext.BaseDirectory, "DeadCircle.StoreCrashWriter.dll");
        var info = new ProcessStartInfo(DotnetHost(), [helper, folder.Path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(info) ?? throw new InvalidOperationException("could not start the crash writer");
        var errors = child.StandardError.ReadToEndAsync();
        string? first = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        if (first is null || !first.StartsWith("start ", StringComparison.Ordinal))
        {
            child.Kill();
            Assert.Fail($"crash writer said \"{first}\" instead of starting; stderr: {await errors}");
        }
        int started = int.Parse(first["start ".Length..], CultureInfo.InvariantCulture);

        await Task.Delay(delay);
        child.Kill(); // SIGKILL on Unix: no handler, no flush, no finally blocks.
        await child.WaitForExitAsync();

        // Everything the child printed before it died is still in the pipe.
        string rest = await child.StandardOutput.ReadToEndAsync();
        int lastConfirmed = started;
        foreach (string line in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int value))
                lastConfirmed = value;
        return (started, lastConfirmed);
    }

    static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : "dotnet";
}
