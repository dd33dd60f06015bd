// `--frame-cpu --level M-L --seed S`: the `--frame-cost` run, with each frame also timed in this thread's own CPU
// time. On a shared machine a frame's wall time includes the moments the thread was not running at all; its CPU
// time does not, so the worst frames it names are the game's own. Uses nothing but the headless run's after-frame
// call, so the same file measures older builds too (bench/README.md).
using System.Globalization;
using System.Runtime.InteropServices;
using DeadCircle.Game.Headless;

namespace DeadCircle.Bench;

public static partial class FrameCpu
{
    public static int Run(string[] args)
    {
        int mission = 1, level = 8, seed = 0, skip = 60;
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frame-cpu": break;
                case "--level":
                    var ml = Next().Split('-');
                    if (ml.Length != 2 || !int.TryParse(ml[0], out mission) || !int.TryParse(ml[1], out level))
                    {
                        Console.Error.WriteLine("--level takes M-L, for example 1-8");
                        return 2;
                    }
                    break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--skip": skip = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--data-dir": dataDir = Next(); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --level M-L --seed S [--skip FRAMES] [--data-dir DIR]");
                    return 2;
            }
        }
        dataDir ??= Directory.CreateTempSubdirectory("dc-cpu-").FullName;
        var meter = new FrameCostMeter(skip);
        long frames = 0, previous = 0, over1 = 0, over2 = 0, worstFrame = 0;
        double total = 0, worst = 0;
        var outcome = HeadlessLevelRun.Play(new LevelRunSettings
        {
            Mission = mission, Level = level, Seed = seed, Autoplay = true, DataDir = dataDir, Meter = meter,
            Watch = host =>
            {
                long now = ThreadCpuNanoseconds();
                frames++;
                if (frames > skip + 1)
                {
                    double ms = (now - previous) / 1e6;
                    total += ms;
                    if (ms > 1) over1++;
                    if (ms > 2) over2++;
                    if (ms > worst) { worst = ms; worstFrame = host.Frames; }
                }
                previous = now;
            },
        });
        long counted = Math.Max(1, frames - skip - 1);
        Console.WriteLine(outcome.ResultLine());
        Console.WriteLine(outcome.HashLine());
        Console.WriteLine(meter.Line());
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "cpu ms/frame mean {0:0.000} worst {1:0.000} (frame {2}), frames over 1 ms {3}, over 2 ms {4}, of {5}",
            total / counted, worst, worstFrame, over1, over2, counted));
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    const int ClockThreadCpuTime = 3;

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    internal static long ThreadCpuNanoseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ClockThreadCpuTime, out var t) != 0) return 0;
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
