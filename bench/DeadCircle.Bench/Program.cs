// Benchmarks: `dotnet run -c Release --project bench/DeadCircle.Bench -- --filter '*'` (see bench/README.md).
// `-- --frame-trace --level M-L --seed S` traces a headless level's worst frames instead; `--frame-cpu` times its
// frames in CPU time; `--seed-table` plays levels over seeds and prints the campaign table;
// `--autoplay-trace` shows what the built-in player does through a level; `--alloc-watch` names what a frame of play
// allocated, run after run.
using BenchmarkDotNet.Running;

namespace DeadCircle.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (AllocWatch.IsChild(args)) return AllocWatch.RunChild(args);
        if (args.Length > 0 && args[0] == "--alloc-watch") return AllocWatch.Run(args);
        if (args.Length > 0 && args[0] == "--frame-trace") return FrameTrace.Run(args);
        if (args.Length > 0 && args[0] == "--frame-cpu") return FrameCpu.Run(args);
        if (args.Length > 0 && args[0] == "--seed-table") return SeedTable.Run(args);
        if (args.Length > 0 && args[0] == "--autoplay-trace") return AutoplayTrace.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
