// Seeded mutants of every shipped level file: each one loads or is rejected with file:line, never crashes or hangs;
// and a level file that is broken takes only its own level out of the game.
using System.Text;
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
    const int Seed = 24;
    const int MutantsPerFile = 150;

    static readonly string[] TypeSwaps = ["[1, 2]", "{a: 1}", "text", "true", "\"\"", "''", "-1", "~", "[]", "{}", "0x10"];
    static readonly string[] Numbers =
        ["1e39", "-1e39", "3.4e38", "-3.4e38", ".nan", ".inf", "-.inf", "NaN", "Infinity", "99999999999", "-2147483649",
         "2147483647", "1e30", "-1e30", "0", "-0", "1e-45"];

    delegate string Mutation(Random r, string[] lines);

    static readonly (string Name, Mutation Apply)[] Mutations =
    [
        ("delete a line", (r, l) => Join(l.Where((_, i) => i != r.Next(l.Length)))),
        ("delete a block", (r, l) => { int at = r.Next(l.Length); int n = r.Next(2, 12); return Join(l.Where((_, i) => i < at || i >= at + n)); }),
        ("swap a value's type", (r, l) => ReplaceValue(r, l, _ => TypeSwaps[r.Next(TypeSwaps.Length)])),
        ("empty a value", (r, l) => ReplaceValue(r, l, _ => "\"\"")),
        ("huge or non-finite number", (r, l) => ReplaceNumber(r, l, Numbers[r.Next(Numbers.Length)])),
        ("negate a number", (r, l) => ReplaceNumber(r, l, "-" + r.Next(1, 100000))),
        ("deep flow nesting", (r, _) => new string('[', r.Next(65, 100_000)) + "1"),
        ("deep block nesting", (r, _) => string.Concat(Enumerable.Repeat("- ", r.Next(65, 50_000))) + "x\n"),
        ("deep indented nesting", (r, l) => Join(l) + "\n" + string.Concat(Enumerable.Range(0, r.Next(65, 3000)).Select(i => new string(' ', i) + "k:\n"))),
        ("an alias for a value", (r, l) => "anchor: &a [1, 2, 3]\n" + ReplaceValue(r, l, _ => "*a")),
        ("an undefined alias", (r, l) => ReplaceValue(r, l, _ => "*nowhere")),
        ("a merge key", (r, l) => Join(l) + "\nextra: &m {x: 1}\nmore:\n  <<: *m\n"),
        ("alias nesting", (r, _) => "a: &a [x, x]\nb: &b [*a, *a]\nc: &c [*b, *b]\nd: [*c, *c, *c]\n"),
        ("binary junk", (r, l) => Insert(r, Join(l), Junk(r))),
        ("a tab or control character", (r, l) => Insert(r, Join(l), ((char)r.Next(0, 32)).ToString())),
        ("duplicate a line", (r, l) => { int at = r.Next(l.Length); return Join(l.Take(at + 1).Append(l[at]).Concat(l.Skip(at + 1))); }),
        ("truncate", (r, l) => { var t = Join(l); return t[..r.Next(t.Length)]; }),
    ];

    static string Join(IEnumerable<string> lines) => string.Join('\n', lines);

    static string ReplaceValue(Random r, string[] lines, Func<string, string> with)
    {
        var candidates = Enumerable.Range(0, lines.Length).Where(i => ValueLine().IsMatch(lines[i])).ToArray();
        if (candidates.Length == 0) return Join(lines);
        var copy = (string[])lines.Clone();
        int at = candidates[r.Next(candidates.Length)];
        copy[at] = ValueLine().Replace(copy[at], m => m.Groups[1].Value + with(m.Groups[2].Value), 1);
        return Join(copy);
    }

    static string ReplaceNumber(Random r, string[] lines, string with)
    {
        var text = Join(lines);
        var numbers = Number().Matches(text);
        if (numbers.Count == 0) return text;
        var m = numbers[r.Next(numbers.Count)];
        return text[..m.Index] + with + text[(m.Index + m.Length)..];
    }

    static string Insert(Random r, string text, string what)
    {
        int at = r.Next(text.Length + 1);
        return text[..at] + what + text[at..];
    }

    static string Junk(Random r)
    {
        var bytes = new byte[r.Next(1, 64)];
        r.NextBytes(bytes);
        return Encoding.Latin1.GetString(bytes);
    }

    [GeneratedRegex(@"^(\s*-?\s*[A-Za-z_]+:\s+)(\S.*)$")]
    private static partial Regex ValueLine();

    [GeneratedRegex(@"-?\d+(\.\d+)?")]
    private static partial Regex Number();

    [GeneratedRegex(@"^content/levels/\d-\d\.yaml$")]
    private static partial Regex LevelFileName();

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
            int mission = fileName[0] - '0', level = fileName[2] - '0';
            var lines = File.ReadAllText(path).Split('\n');
            for (int i = 0; i < MutantsPerFile; i++)
            {
                var (name, apply) = Mutations[random.Next(Mutations.Length)];
                string text = apply(random, lines);
                string what = $"{fileName} mutant {i} ({name})";
                // The reader runs on a thread of its own, so a hang fails this case instead of the whole run.
                var read = Task.Run(() => Record.Exception(() => LevelLoader.Parse(text, display, mission, level)));
                Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, $"{what}: the reader did not return");
                switch (await read)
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
        string folder = Path.Combine(Path.GetTempPath(), "deadcircle-brokenlevel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var path in ShippedFiles()) File.Copy(path, Path.Combine(folder, Path.GetFileName(path)));
            string broken = Path.Combine(folder, "1-8.yaml");
            string text = File.ReadAllText(broken);
            Assert.True(text.Contains(from, StringComparison.Ordinal), $"{fault}: 1-8.yaml no longer has '{from.Trim()}'");
            int at = text.IndexOf(from, StringComparison.Ordinal);
            File.WriteAllText(broken, text[..at] + to + text[(at + from.Length)..]);

            var boot = GameBoot.Create(new GameBootOptions { Seed = 0, Store = new MemoryStoredSettings(), LevelsFolder = folder, LogToDataFolder = false });
            var host = new HeadlessHost(0, 1f / 60f, boot.Engine);
            boot.StartGameplay(1, 1);
            host.Step(120);

            var built = Assert.IsType<GameplayScene.Built>(boot.Gameplay);
            var first = built.LevelRoots[0].Get<LevelController>();
            Assert.NotNull(first);
            Assert.True(built.LevelRoots[0].ActiveInHierarchy, fault);
            var last = built.LevelRoots[7].Get<LevelController>();
            Assert.NotNull(last);
            Assert.Matches(@"content/levels/1-8\.yaml:\d+: \S+: ", last.missionDetails);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
