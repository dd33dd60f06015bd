// `--seed-table [--levels all|M-L,M-L..] [--seeds A-B] [--jobs N]`: plays each level headless with the built-in
// player over a range of seeds and prints the campaign table of bench/README.md (wins, mean time, mean health left
// of the won runs). Each run gets its own fresh data folder and its own thread: an engine belongs to the thread it
// is stepped on, so runs side by side share nothing.
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using DeadCircle.Game.Headless;

namespace DeadCircle.Bench;

public static partial class SeedTable
{
    /// <summary>
    /// The table goes to standard output while progress and errors go to standard error, so the
    /// table can be redirected on its own. Once the table is printed the result is 0, even if
    /// levels were lost or runs threw.
    /// </summary>
    public static int Run(string[] args)
    {
        string levelsArg = "all";
        // By default seeds 0 to 7, eight runs per level, on half the logical processors but at
        // least one thread.
        int firstSeed = 0, lastSeed = 7, jobs = Math.Max(1, Environment.ProcessorCount / 2);
        try
        {
            // args[0] is the --seed-table switch itself, so the options start at 1.
            for (int i = 1; i < args.Length; i++)
            {
                // Moves i onto the value, so the loop's own i++ then lands on the next option.
                // When there is no value, i has not moved and the message names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--levels": levelsArg = Next(); break;
                    case "--seeds":
                        // "2-5" plays seeds 2, 3, 4 and 5; a lone "3" plays only seed 3.
                        var r = Next().Split('-');
                        firstSeed = int.Parse(r[0], CultureInfo.InvariantCulture);
                        lastSeed = r.Length > 1 ? int.Parse(r[1], CultureInfo.InvariantCulture) : firstSeed;
                        if (lastSeed < firstSeed) throw new ArgumentException("--seeds takes A-B with A <= B");
                        break;
                    case "--jobs": jobs = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                    default: throw new ArgumentException($"unknown option {args[i]}; use [--levels all|M-L,M-L] [--seeds A-B] [--jobs N]");
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var levels = levelsArg == "all" ? ShippedLevels() : ParseLevels(levelsArg);
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("no levels to play");
            return 2;
        }
        // Filled before a thread starts and not added to afterwards, so a worker that finds it
        // empty can end. Both ends of the seed range count: 0 to 7 gives 8 runs per level.
        var work = new ConcurrentQueue<(int M, int L, int Seed)>(
            from l in levels from s in Enumerable.Range(firstSeed, lastSeed - firstSeed + 1) select (l.M, l.L, s));
        // Keyed by level and seed because runs finish in any order; null marks a run that threw.
        var results = new ConcurrentDictionary<(int, int, int), LevelOutcome?>();
        // ToList creates the threads once, so the same ones are started and then joined. Each gets
        // a 16 MiB stack and takes jobs until the queue is empty.
        var threads = Enumerable.Range(0, jobs).Select(_ => new Thread(() =>
        {
            while (work.TryDequeue(out var job))
            {
                var dir = Directory.CreateTempSubdirectory("dc-table-");
                LevelOutcome? outcome = null;
                try
                {
                    outcome = HeadlessLevelRun.Play(new LevelRunSettings
                    {
                        Mission = job.M, Level = job.L, Seed = job.Seed, Autoplay = true, DataDir = dir.FullName,
                    });
                }
                catch (Exception e)
                {
                    // An exception that left the thread would end the process, so a failed run is
                    // reported here and the worker goes on to its next job.
                    Console.Error.WriteLine($"level {job.M}-{job.L} seed {job.Seed}: {e.Message}");
                }
                finally
                {
                    // A folder that is locked or denied is left behind, since the outcome is
                    // stored only after this and would otherwise be lost.
                    try { dir.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                }
                results[job] = outcome;
                if (outcome is { } o)
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"seed {job.Seed}: {o.ResultLine()}, health {o.HealthLeft:0}"));
            }
        }, maxStackSize: 16 << 20)).ToList();
        // Start them all before the first Join, or the runs would go one after another. After the
        // last Join the results are complete and can be read.
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        int seeds = lastSeed - firstSeed + 1;
        Console.WriteLine($"| level | wins of {seeds} | mean time (s) | mean health left (won runs) |");
        Console.WriteLine("| --- | ---: | ---: | ---: |");
        foreach (var (m, l) in levels)
        {
            var runs = Enumerable.Range(firstSeed, seeds).Select(s => results.GetValueOrDefault((m, l, s))).ToList();
            // The pattern rejects null too, so a failed run counts as not won, just like a lost
            // one, and Value can be read.
            var won = runs.Where(o => o is { Won: true }).Select(o => o!.Value).ToList();
            // Average throws on an empty sequence, so a level without a win shows "-". Wins in 40
            // and 50 seconds show 45.0.
            string time = won.Count > 0 ? won.Average(o => o.Seconds).ToString("0.0", CultureInfo.InvariantCulture) : "-";
            string health = won.Count > 0 ? won.Average(o => o.HealthLeft).ToString("0", CultureInfo.InvariantCulture) : "-";
            Console.WriteLine($"| {m}-{l} | {won.Count} | {time} | {health} |");
        }
        return 0;
    }

    /// <summary>
    /// "1-8,2-3" gives (1, 8) and (2, 3). The order given is kept and becomes the order of the
    /// table's rows.
    /// </summary>
    static List<(int M, int L)> ParseLevels(string text)
    {
        var list = new List<(int, int)>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ml = part.Split('-');
            if (ml.Length != 2 || !int.TryParse(ml[0], out int m) || !int.TryParse(ml[1], out int l))
                throw new ArgumentException($"--levels takes M-L entries, for example 1-8,2-3 (not {part})");
            list.Add((m, l));
        }
        return list;
    }

    // Every level file beside the game (content/levels/M-L.yaml), in campaign order.
    static List<(int M, int L)> ShippedLevels()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        // An empty list makes Run report that there are no levels and return 2.
        if (!Directory.Exists(folder)) return [];
        // Sorted by number, not by file name, so 1-10 comes after 1-9 rather than before 1-2.
        return Directory.EnumerateFiles(folder, "*.yaml")
            .Select(f => LevelName().Match(Path.GetFileName(f)))
            .Where(m => m.Success)
            .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .OrderBy(x => x.Item1).ThenBy(x => x.Item2)
            .ToList();
    }

    /// <summary>
    /// Anchored at both ends, so a name such as 1-2-old.yaml is skipped. The groups hold only
    /// digits, as int.Parse needs.
    /// </summary>
    [GeneratedRegex(@"^(\d+)-(\d+)\.yaml$")]
    private static partial Regex LevelName();
}
