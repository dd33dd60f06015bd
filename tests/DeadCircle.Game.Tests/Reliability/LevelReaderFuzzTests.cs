// Seeded mutants of every shipped level file: each one loads or is rejected with file:line, never crashes or hangs;
// and a level file that is broken takes only its own level out of the game.
using System.Text.RegularExpressions;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Content;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Scenes;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Reliability;

public sealed partial class LevelReaderFuzzTests
{
    /// <summary>
    /// One generator with this seed serves all files in turn, so a mutant depends on the ones
    /// before it. To repeat a failure, run from the first file; changing the count per file changes
    /// the mutants of later files.
    /// </summary>
    const int Seed = 24;
    const int MutantsPerFile = 150;

    [GeneratedRegex(@"^content/levels/\d-\d\.yaml$")]
    private static partial Regex LevelFileName();

    /// <summary>
    /// Sorted by ordinal comparison because the file system promises no order, and the order
    /// decides which mutants each file gets.
    /// </summary>
    static string[] ShippedFiles() =>
        Directory.GetFiles(GameplayRun.ContentFolder, "*.yaml").Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public async Task Every_mutant_of_every_shipped_level_loads_or_is_rejected_with_its_file_and_line()
    {
        var files = ShippedFiles();
        Assert.NotEmpty(files);
        var random = new Random(Seed);
        int rejected = 0, loaded = 0;
        foreach (var path in files)
        {
            string fileName = Path.GetFileName(path);
            string display = LevelLibrary.DisplayName(fileName);
            // Mission and level are the single digits at positions 0 and 2: "1-8.yaml" gives 1 and
            // 8.
            int mission = fileName[0] - '0', level = fileName[2] - '0';
            var lines = File.ReadAllText(path).Split('\n');
            for (int i = 0; i < MutantsPerFile; i++)
            {
                var (name, text) = YamlMutants.Mutate(random, lines);
                string what = $"{fileName} mutant {i} ({name})";
                // A null result means the text loaded. ContentException is the only accepted
                // failure, and it must carry at least one error; any other exception fails the
                // test by name.
                switch (await YamlMutants.WithinTime(() => LevelLoader.Parse(text, display, mission, level), what))
                {
                    case null:
                        loaded++;
                        break;
                    case ContentException e:
                        rejected++;
                        Assert.NotEmpty(e.Errors);
                        foreach (var error in e.Errors)
                        {
                            Assert.True(LevelFileName().IsMatch(error.File) && error.Line >= 1, $"{what}: {error}");
                            // The printed error must begin with file and line, the form a reader
                            // of the message needs to find the fault.
                            Assert.StartsWith($"{display}:{error.Line}:", error.ToString());
                        }
                        break;
                    case var other:
                        Assert.Fail($"{what}: {other.GetType().Name}: {other.Message}");
                        break;
                }
            }
        }
        // A fuzz run that rejects everything, or nothing, is not exercising the reader.
        Assert.True(rejected > 0 && loaded > 0, $"{loaded} loaded, {rejected} rejected");
    }

    /// <summary>
    /// Each row holds a label, a text to find in 1-8.yaml and its replacement. The centre of 3.0e38
    /// is just under the largest float, about 3.4e38, so it still reads as a finite number.
    /// </summary>
    public static TheoryData<string, string, string> CrashClassFaults() => new()
    {
        { "a negative trigger size", "  size: [10, 3, 4]", "  size: [-10, 3, 4]" },
        { "a huge trigger centre", "  center: [0, 1.5, 44]", "  center: [0, 1.5, 3.0e38]" },
        { "an empty shape", "shape: box,", "shape: \"\"," },
    };

    [Theory]
    [MemberData(nameof(CrashClassFaults))]
    public void A_broken_last_level_leaves_the_first_playable_and_names_its_fault_on_its_own_start_screen(string fault, string from, string to)
    {
        // Every row works on its own copy under a unique name, leaving the shipped files untouched
        // and parallel runs apart.
        string folder = Path.Combine(Path.GetTempPath(), "deadcircle-brokenlevel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var path in ShippedFiles()) File.Copy(path, Path.Combine(folder, Path.GetFileName(path)));
            string broken = Path.Combine(folder, "1-8.yaml");
            string text = File.ReadAllText(broken);
            // Without this check, a change to the shipped level would surface as an index of -1 in
            // the splice below.
            Assert.True(text.Contains(from, StringComparison.Ordinal), $"{fault}: 1-8.yaml no longer has '{from.Trim()}'");
            int at = text.IndexOf(from, StringComparison.Ordinal);
            // Replaces only the first occurrence, so the file has a single fault.
            File.WriteAllText(broken, text[..at] + to + text[(at + from.Length)..]);

            var boot = GameBoot.Create(new GameBootOptions { Seed = 0, Store = new MemoryStoredSettings(), LevelsFolder = folder, LogToDataFolder = false });
            var host = new HeadlessHost(0, 1f / 60f, boot.Engine);
            boot.StartGameplay(1, 1);
            // 120 frames at 1/60 s are two seconds of play in level 1-1, with the broken level
            // present.
            host.Step(120);

            var built = Assert.IsType<GameplayScene.Built>(boot.Gameplay);
            var first = built.LevelRoots[0].Get<LevelController>();
            Assert.NotNull(first);
            Assert.True(built.LevelRoots[0].ActiveInHierarchy, fault);
            // Roots count from 0, so index 7 is level 1-8. It still has a controller, whose
            // mission text carries the fault as file, line and reason.
            var last = built.LevelRoots[7].Get<LevelController>();
            Assert.NotNull(last);
            Assert.Matches(@"content/levels/1-8\.yaml:\d+: \S+: ", last.missionDetails);
        }
        finally
        {
            // Also runs when an assertion fails, so no folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
