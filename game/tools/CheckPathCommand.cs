using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "check-path": builds a level headless as a new free-play game and runs the track check of
/// <see cref="PathChecker"/> with its driven train: placed at every point from --start on in both
/// directions, or (--terrain S) driven over the network for S seconds of game time. Fails on an
/// exception or a train that derailed while being placed.
/// </summary>
public sealed class CheckPathCommand : ICommand
{
    public string Name => "check-path";
    public string Usage => "check-path --level NAME [--start N] [--terrain SECONDS]   place the driven train at every track point (or drive it over the network) headless";

    public int Run(string[] args)
    {
        string level = null;
        int start = 0;
        float terrain = -1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--level" when i + 1 < args.Length && LevelDescriptionRules.IsFileWord(args[i + 1]): level = args[++i]; break;
                case "--start" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out start): i++; break;
                case "--terrain" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out terrain): i++; break;
                default: Console.Error.WriteLine("usage: " + Usage); return 2;
            }
        }
        if (level == null || !LevelScene.Levels.Contains(level)) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        if (!TrafficSoak.Build(level, 0, 1)) { Console.Error.WriteLine($"check-path: {level} did not build"); return 1; }
        var pc = new GameObject("path_checker").AddComponent<PathChecker>();
        Engine.Step(1f / 30f);
        var train = controls.CTRL ? controls.CTRL.train : null;
        if (!train) { Console.Error.WriteLine("check-path: the level has no driven train"); return 1; }
        int n = PathAnalizer.PA.points.Length, derailed = 0;
        try
        {
            if (terrain < 0)
            {
                pc.start_point = start;
                pc.check_path = true;
                int last = 0;
                for (int f = 0; f < 100 * n + 1000 && (pc.running || f < 3); f++)
                {
                    Engine.Step(1f / 60f);
                    if (pc.restarts != last)
                    {
                        last = pc.restarts;
                        if (train.train_collided) { derailed++; Console.Error.WriteLine($"  derailed when placed at point {train.start_cur} direction {train.start_increment}"); }
                    }
                }
                Console.WriteLine($"check-path: {level}: the train was placed {pc.restarts} times at points {start} to {n - 1}, {derailed} derailed");
            }
            else
            {
                pc.check_terrain_by_train = true;
                int steps = (int)(terrain * 60);
                for (int f = 0; f < steps; f++)
                {
                    Engine.Step(1f / 60f);
                    // the command marks what the train drives over, so the drive moves on to what is left
                    if (train.points_passed != null) foreach (var p in train.points_passed) pc.set_visited_point(p);
                }
                int seen = pc.visited_points.Count(v => v);
                Console.WriteLine($"check-path: {level}: {terrain:0} s of the terrain drive, {seen} of {n} points driven over, {pc.restarts} restarts");
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("check-path: " + e);
            return 1;
        }
        return derailed == 0 ? 0 : 1;
    }
}
