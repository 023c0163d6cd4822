using BenchmarkDotNet.Running;

namespace RailOps.Bench;

/// <summary>Benchmarks of the engine and the game: dotnet run -c Release --project bench -- --filter '*'</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
