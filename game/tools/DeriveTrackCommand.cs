/*
 * Turns the command words into settings on one PathAnalizeSave and lets its MakeAll do the work,
 * so a bad word ends the run before any derivation starts. The options are read first, then the
 * required values and the level name are tested, and MakeAll runs last. The exit code is 2 for a
 * usage error, 1 when the derivation fails and 0 on success.
 */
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
            // an option's value is the next word; a missing one, or another option in its place, is a usage error
            string Next() => i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            string value;
            switch (args[i])
            {
                case "--level": value = tool.levelName = Next(); break;
                case "--in": value = tool.inputFolder = Next(); break;
                case "--out": value = tool.outputFolder = Next(); break;
                case "--metro": tool.metroOnMap = true; continue;
                case "--side-stations": tool.sidePassengerStations = true; continue;
                default: Console.Error.WriteLine("derive-track: unknown option " + args[i]); Console.Error.WriteLine("usage: " + Usage); return 2;
            }
            // Next moves i only when it finds a value, so on a null args[i] is still the option
            // itself: for "--level --in x" it returns null at i = 0 and the message names --level.
            // The two flags take no value and leave by continue, before this test.
            if (value == null) { Console.Error.WriteLine($"derive-track: {args[i]} needs a value"); Console.Error.WriteLine("usage: " + Usage); return 2; }
        }
        // An empty word passes the null test above, so emptiness is tested here as well as
        // absence.
        if (string.IsNullOrEmpty(tool.levelName) || string.IsNullOrEmpty(tool.inputFolder) || string.IsNullOrEmpty(tool.outputFolder))
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        if (!LevelDescriptionRules.IsFileWord(tool.levelName))
        {
            Console.Error.WriteLine($"derive-track: the level name \"{tool.levelName}\" must be letters, digits and underscores (it names the files)");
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("derive-track: " + e.Message + " (every old file kept)");
            return 1;
        }
        // Blocks are numbered from 0, hence the + 1.
        Console.WriteLine($"derive-track: {tool.levelName}: {tool.N} points, {tool.S - 1} switch rows, {tool.max_block + 1} blocks, {tool.semaphore_count} signals in {sw.ElapsedMilliseconds} ms");
        return 0;
    }
}
