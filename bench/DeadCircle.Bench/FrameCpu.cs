// `--frame-cpu --level M-L --seed S`: the `--frame-cost` run, with each frame also timed in this thread's own CPU
// time. On a shared machine a frame's wall time includes the moments the thread was not running at all; its CPU
// time does not, so the worst frames it names are the game's own. The frames over 2 ms are listed, with a kill or a
// wave start in them marked. Uses nothing but the headless run's after-frame call and the level's public counters,
// so the same file measures older builds too (bench/README.md).
using System.Globalization;
using System.Runtime.InteropServices;
using DeadCircle.Game.Headless;

namespace DeadCircle.Bench;

public static partial class FrameCpu
{
    public static int Run(string[] args)
    {
        if (LevelRunArgs.Parse(args, "--frame-cpu", takesWorst: false) is not { } a) return 2;
        int mission = a.Mission, level = a.Level, seed = a.Seed, skip = a.Skip;
        string dataDir = a.DataDir ?? Directory.CreateTempSubdirectory("dc-cpu-").FullName;
        var meter = new FrameCostMeter(skip);
        long frames = 0, previous = 0, over1 = 0, over2 = 0, worstFrame = 0;
        double total = 0, worst = 0;
        int kills = 0, wave = 0;
        var slow = new List<string>();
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
                    if (ms > 2)
                    {
                        over2++;
                        var lc = DeadCircle.Game.Gameplay.LevelController.instance;
                        if (slow.Count < 40)
                            slow.Add(string.Format(CultureInfo.InvariantCulture, "{0} ({1:0.0} ms{2}{3})", host.Frames, ms,
                                (lc?.killedEnemies ?? 0) != kills ? ", a kill" : "", (lc?.wavenum ?? 0) != wave ? ", a wave" : ""));
                    }
                    if (ms > worst) { worst = ms; worstFrame = host.Frames; }
                }
                previous = now;
                var level = DeadCircle.Game.Gameplay.LevelController.instance;
                kills = level?.killedEnemies ?? 0;
                wave = level?.wavenum ?? 0;
            },
        });
        long counted = Math.Max(1, frames - skip - 1);
        Console.WriteLine(outcome.ResultLine());
        Console.WriteLine(outcome.HashLine());
        Console.WriteLine(meter.Line());
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "cpu ms/frame mean {0:0.000} worst {1:0.000} (frame {2}), frames over 1 ms {3}, over 2 ms {4}, of {5}",
            total / counted, worst, worstFrame, over1, over2, counted));
        if (slow.Count > 0) Console.WriteLine("frames over 2 ms: " + string.Join(", ", slow));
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
