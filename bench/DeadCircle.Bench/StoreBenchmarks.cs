// Cost of one stored-settings save of a realistic 100-key store (goal: under 5 ms, fsync included).
using BenchmarkDotNet.Attributes;
using DeadCircle.Engine.Storage;

namespace DeadCircle.Bench;

[MemoryDiagnoser]
public class StoreBenchmarks
{
    string folder = "";
    IStoredSettings store = null!;
    int round;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "deadcircle-bench-" + Guid.NewGuid().ToString("N"));
        store = FileStoredSettings.Open(folder);
        // A third of each type, shaped like the game's own keys.
        for (int i = 0; i < 34; i++) store.SetInt($"Gun{i}Bought", i % 2);
        for (int i = 0; i < 33; i++) store.SetFloat($"Sensitivity{i}", i / 33f);
        for (int i = 0; i < 33; i++) store.SetString($"unlockedMissions{i}", $"{i % 4 + 1}_{i % 10 + 1}");
        store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>One changed value, then the full atomic write: temp file, flush to the device, two renames.</summary>
    [Benchmark]
    public void Save100Keys()
    {
        store.SetInt("Dollars", ++round);
        store.Save();
    }

    /// <summary>What the host pays when it calls Save every frame and nothing changed.</summary>
    [Benchmark]
    public void SaveUnchanged() => store.Save();
}
