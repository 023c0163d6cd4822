using BenchmarkDotNet.Running;

namespace RailOps.Bench;

/// <summary>
/// Benchmarks of the engine and the game: dotnet run -c Release --project bench -- --filter '*';
/// the game in its window beside a plain drawing program: dotnet run -c Release --project bench -- side-by-side;
/// a crash of two 60-wagon consists: dotnet run -c Release --project bench -- crash;
/// level_1's computer trains against the level without them: dotnet run -c Release --project bench -- traffic;
/// idle trains frozen and rolling: dotnet run -c Release --project bench -- idle;
/// the open minimap with 30 computer trains and a route: dotnet run -c Release --project bench -- minimap;
/// one multi-stage freight task of free hunt on level_1: dotnet run -c Release --project bench -- multistage;
/// the traffic watchdog's sweep and a path cleaning with 30 computer trains: dotnet run -c Release --project bench -- watchdog
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "side-by-side") return SideBySide.Run(args[1..]);
        if (args.Length > 0 && args[0] == "crash") return CrashBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "traffic") return TrafficBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "watchdog") return WatchdogBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "idle") return IdleTrainsBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "minimap") return MinimapBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "multistage") return MultistageBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
