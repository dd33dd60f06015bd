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
        int landedUnconfirmed = 0;
        for (int run = 0; run < Kills; run++)
        {
            var (started, lastConfirmed) = await RunAndKill(TimeSpan.FromMilliseconds(random.Next(1, 60)));
            // The child reads the store exactly as the check below found it.
            Assert.Equal(lastCounter, started);
            int confirmed = lastConfirmed;

            var store = FileStoredSettings.Open(folder.Path);
            Assert.True(store.PendingNotice is null, $"run {run}: {store.PendingNotice}");
            Assert.DoesNotContain(folder.Files(), f => f.Contains(".damaged-", StringComparison.Ordinal));

            // The save that was running when the kill came may or may not have landed; nothing older may be lost.
            int counter = store.GetInt("counter");
            Assert.True(counter == confirmed || counter == confirmed + 1,
                $"run {run}: stored {counter}, but the last save to return wrote {confirmed}");
            Assert.Equal($"{counter}:{counter}", store.GetString("pair"));
            Assert.Equal(counter / 2f, store.GetFloat("half"));
            if (counter > confirmed) landedUnconfirmed++;
            lastCounter = counter;
            // The next child needs the data folder to itself.
            ((IDisposable)store).Dispose();
        }
        Assert.True(lastCounter > 2 * Kills, $"only {lastCounter} saves in {Kills} runs");
        Console.WriteLine($"{Kills} kills, {lastCounter} saves; {landedUnconfirmed} kills fell after a save's rename and before it returned");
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

        // Counting from the first finished save keeps the kills among saves even on a slow machine, where start-up
        // and the first save's compilation could swallow a short delay.
        string? firstSave = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal((started + 1).ToString(CultureInfo.InvariantCulture), firstSave);
        await Task.Delay(delay);
        child.Kill(); // SIGKILL on Unix: no handler, no flush, no finally blocks.
        await child.WaitForExitAsync();

        // Everything the child printed before it died is still in the pipe.
        string rest = await child.StandardOutput.ReadToEndAsync();
        int lastConfirmed = started + 1;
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
