// Seeded mutants of a hand-written YAML content file, the damage a designer's slip, a bad merge or a broken disk
// does to one: deletions, type swaps, huge and non-finite numbers, deep nesting, aliases, binary junk. Shared by the
// fuzz tests of the content readers.
using System.Text;
using System.Text.RegularExpressions;

namespace DeadCircle.Game.Tests.Reliability;

static partial class YamlMutants
{
    static readonly string[] TypeSwaps = ["[1, 2]", "{a: 1}", "text", "true", "\"\"", "''", "-1", "~", "[]", "{}", "0x10"];
    static readonly string[] Numbers =
        ["1e39", "-1e39", "3.4e38", "-3.4e38", ".nan", ".inf", "-.inf", "NaN", "Infinity", "99999999999", "-2147483649",
         "2147483647", "1e30", "-1e30", "0", "-0", "1e-45"];

    public delegate string Mutation(Random r, string[] lines);

    public static readonly (string Name, Mutation Apply)[] Mutations =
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

    /// <summary>One mutant of <paramref name="lines"/>, named by what was done to it.</summary>
    public static (string Name, string Text) Mutate(Random r, string[] lines)
    {
        var (name, apply) = Mutations[r.Next(Mutations.Length)];
        return (name, apply(r, lines));
    }

    /// <summary>Runs a reader on a thread of its own, so a hang fails this case instead of the whole run; what it
    /// threw, or null. The limit only tells a hang from a slow read: the first read also loads and compiles the
    /// reader, on a machine that may be running every other test beside it.</summary>
    public static async Task<Exception?> WithinTime(Action read, string what, double seconds = 60)
    {
        var run = Task.Run(() => Record.Exception(read));
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(seconds))) == run, $"{what}: the reader did not return");
        return await run;
    }
}
