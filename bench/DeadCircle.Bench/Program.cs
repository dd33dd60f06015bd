// Benchmarks: `dotnet run -c Release --project bench/DeadCircle.Bench -- --filter '*'` (see bench/README.md).
using BenchmarkDotNet.Running;

namespace DeadCircle.Bench;

public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
