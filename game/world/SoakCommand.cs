using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "soak-roads LEVEL [--seconds S] [--from X] [--to X]": builds the level headless as a new
/// free-play game (with stored settings of its own, not the player's), shuttles the train along
/// its line for S seconds of game time and checks the crossings and road traffic all the while
/// (<see cref="RoadSoak"/>). Fails when a vehicle was inside a closed crossing or stood stuck.
/// </summary>
public sealed class SoakCommand : ICommand
{
    public string Name => "soak-roads";
    public string Usage => "soak-roads LEVEL [--seconds 1800] [--from 600] [--to 3200] [--seed N]   run a level's road traffic headless and check its crossings";

    sealed class FixedClock : ISystemClock
    {
        readonly int seed;
        public FixedClock(int seed) { this.seed = seed; }
        public DateTime Now => new DateTime(2026, 1, 1, 12, 0, 0).AddMilliseconds(seed % 1000);
        public long TickCount => seed;
    }

    public int Run(string[] args)
    {
        if (args.Length < 1 || args[0].StartsWith('-')) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        string level = args[0];
        float seconds = 1800, from = 600, to = 3200;
        int? seed = null;
        for (int i = 1; i < args.Length; i++)
        {
            float Next() => i + 1 < args.Length && float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"{args[i - 1]} needs a number");
            try
            {
                switch (args[i])
                {
                    case "--seconds": seconds = Next(); break;
                    case "--from": from = Next(); break;
                    case "--to": to = Next(); break;
                    case "--seed": seed = (int)Next(); break;
                    default: Console.Error.WriteLine("usage: " + Usage); return 2;
                }
            }
            catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        }
        if (!LevelScene.Levels.Contains(level)) { Console.Error.WriteLine($"no level \"{level}\""); return 2; }
        var settings = Path.Combine(Path.GetTempPath(), "railops-soak-" + Guid.NewGuid() + ".json");
        try
        {
            if (!Build(level, settings, seed)) { Console.Error.WriteLine("soak-roads: the level did not finish building"); return 1; }
            var cars = EngineObject.FindObjectsOfType<Car>().Length;
            var trains = EngineObject.FindObjectsOfType<DummyTrain>().Count(d => d.enabled);
            Console.WriteLine($"soak-roads: {level} built headless with {cars} road vehicles, {Pereezd.All.Count} level crossings and {trains} computer trains");
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var r = RoadSoak.Run(seconds, from, to, t => Console.WriteLine($"soak-roads: {t:F0} s"));
            Console.WriteLine($"soak-roads: {r} ({sw.Elapsed.TotalSeconds:F0} s of wall time)");
            foreach (var f in r.faults) Console.Error.WriteLine("  " + f);
            if (r.violations > 0 || r.stuck > 0 || r.trainCrashedAt >= 0) { Console.Error.WriteLine("soak-roads: failed"); return 1; }
            return 0;
        }
        finally { try { File.Delete(settings); } catch (IOException) { } }
    }

    /// <summary>The level as the menu starts a new free-play game, built to its first playable frame.</summary>
    static bool Build(string level, string settingsFile, int? seed)
    {
        // a fixed system clock makes the road traffic's draws repeat (the generator seeds from the tick count)
        var ds = LevelLaunch.FreshGame(settingsFile, seed is int s0 ? new FixedClock(s0) : null);
        LevelScene.RegisterAll();
        var fl = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        (fl.task, fl.train, fl.loadFromFile) = ("passenger", TrainTemplates.EMU4, "");
        fl.KeepForLevel();
        Engine.Step(1f / 30f);
        ds.SetWagonCount(60);
        Engine.LoadSceneNow(level);
        var og = ObjectsGenerator.OG;
        for (int f = 0; f < 900 && !(og.finished && !og.panel.activeSelf); f++) Engine.Step(1f / 30f);
        return og.finished;
    }
}
