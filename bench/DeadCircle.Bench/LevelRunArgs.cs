// The options the whole-level bench tools share: which level and seed, how many first frames to leave out, where
// the data folder is, and (for the trace) how many worst frames to show.
using System.Globalization;

namespace DeadCircle.Bench;

public sealed class LevelRunArgs
{
    public int Mission = 1, Level = 8, Seed, Skip = 60, Worst = 10;
    public string? DataDir;

    /// <summary>Reads <paramref name="args"/> (the tool's own flag <paramref name="flag"/> included); null after
    /// printing why when a value is missing or unknown. <paramref name="takesWorst"/>: whether --worst is known.</summary>
    public static LevelRunArgs? Parse(string[] args, string flag, bool takesWorst)
    {
        var a = new LevelRunArgs();
        string usage = "use --level M-L --seed S" + (takesWorst ? " [--worst N]" : "") + " [--skip FRAMES] [--data-dir DIR]";
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                int Number() => int.Parse(Next(), CultureInfo.InvariantCulture);
                switch (args[i])
                {
                    case var f when f == flag: break;
                    case "--level":
                        var ml = Next().Split('-');
                        if (ml.Length != 2 || !int.TryParse(ml[0], out a.Mission) || !int.TryParse(ml[1], out a.Level))
                            throw new ArgumentException("--level takes M-L, for example 1-8");
                        break;
                    case "--seed": a.Seed = Number(); break;
                    case "--skip": a.Skip = Number(); break;
                    case "--worst" when takesWorst: a.Worst = Number(); break;
                    case "--data-dir": a.DataDir = Next(); break;
                    default: throw new ArgumentException($"unknown option {args[i]}; {usage}");
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
        return a;
    }
}
