using System.Diagnostics;

namespace RailOps.Game;

/// <summary>
/// "derive-track": derives a level's track files from its raw export.
/// derive-track --level level_1 --in levels/level_1 --out data/terrain [--metro] [--side-stations]
/// </summary>
public sealed class DeriveTrackCommand : ICommand
{
    public string Name => "derive-track";
    public string Usage => "derive-track --level NAME --in FOLDER --out FOLDER [--metro] [--side-stations]   derive the track files from a raw export";

    public int Run(string[] args)
    {
        var tool = new PathAnalizeSave();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--level": tool.levelName = Next(); break;
                case "--in": tool.inputFolder = Next(); break;
                case "--out": tool.outputFolder = Next(); break;
                case "--metro": tool.metroOnMap = true; break;
                case "--side-stations": tool.sidePassengerStations = true; break;
                default: Console.Error.WriteLine("derive-track: unknown option " + args[i]); Console.Error.WriteLine("usage: " + Usage); return 2;
            }
        }
        if (tool.levelName.Length == 0 || tool.inputFolder.Length == 0 || tool.outputFolder.Length == 0)
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        var sw = Stopwatch.StartNew();
        try
        {
            tool.MakeAll();
        }
        catch (TrackDataException e)
        {
            Console.Error.WriteLine("derive-track: " + e.Message + " (nothing written)");
            return 1;
        }
        Console.WriteLine($"derive-track: {tool.levelName}: {tool.N} points, {tool.S - 1} switch rows, {tool.max_block + 1} blocks, {tool.semaphore_count} signals in {sw.ElapsedMilliseconds} ms");
        return 0;
    }
}
