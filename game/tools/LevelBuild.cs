/*
 * Carries a level from its description text to a full set of file texts held in memory, and offers
 * a command that compares that set with the disk or writes it. LevelBuild.Make designs the level,
 * feeds the resulting export straight to the derivation without going through files, and then
 * gathers network faults in a report. DesignLevelCommand reads the description, calls Make, stops
 * if the report has faults, and only then compares or calls WriteAll.
 */
using System.Diagnostics;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Makes a whole level from its description: the designer's raw export and builder files, then the
/// derived track files, then the network check. Files are keyed by their path in the repository.
/// </summary>
public sealed class LevelBuild
{
    public DesignedLevel Design;
    public DerivedTrackFiles Track;
    public PathAnalizeSave Tool;
    public LevelCheck.Report Check;
    public long DeriveMilliseconds;
    /// <summary>
    /// Ordinal order keeps the lists of differing and written files in the same sequence whatever
    /// the machine's culture.
    /// </summary>
    public SortedDictionary<string, string> Files = new(StringComparer.Ordinal);

    public static string ExportFolder(string level) => $"levels/export/{level}";

    /// <summary>
    /// Network faults do not throw: they collect in Check, and WriteAll does not look at them, so a
    /// caller must test Check.Ok before writing. A description or track that cannot be processed
    /// leaves as an exception instead, and no build is returned.
    /// </summary>
    public static LevelBuild Make(string descriptionText, string descriptionName)
    {
        var b = new LevelBuild();
        b.Design = new LevelDesigner(descriptionName).Design(descriptionText);
        string n = b.Design.Name, ex = ExportFolder(n);
        b.Files[$"{ex}/path.txt"] = b.Design.PathTxt;
        b.Files[$"{ex}/stations.txt"] = b.Design.StationsTxt;
        // A null text means the level has no such file; the same null goes on to Derive.
        if (b.Design.BrakersTxt != null) b.Files[$"{ex}/{n}_brakers.txt"] = b.Design.BrakersTxt;
        var sw = Stopwatch.StartNew();
        b.Tool = new PathAnalizeSave { levelName = n, sidePassengerStations = b.Design.SideStations };
        try { b.Track = b.Tool.Derive(b.Design.PathTxt, b.Design.StationsTxt, b.Design.BrakersTxt); }
        catch (TrackDataException e) when (e.File == "path.txt" && b.Design.PointSources.Length > 0)
        {
            // the raw export is the designer's own: name the description's line that made the point
            int point = e.Line - 2;
            if (point < 0 || point >= b.Design.PointSources.Length) throw;
            var (line, track, ch) = b.Design.PointSources[point];
            // The place is named as closely as the source allows: the point number without a
            // track, the track alone when the chainage is NaN, otherwise both, so 12.34 reads
            // "12.3" with a point in every culture.
            string where = track == null ? $"point {point}" : double.IsNaN(ch) ? $"track {track}" : $"track {track} at chainage {ch.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)}";
            throw new LevelDesignException(descriptionName, line, $"{where}: {e.Rule}");
        }
        // Read before the checks below, so the time covers the derivation but neither the design
        // nor the checking.
        b.DeriveMilliseconds = sw.ElapsedMilliseconds;
        SnowClusterCheck.Check(b.Tool, b.Design.Clusters, descriptionName);
        b.Files[$"data/terrain/{n}_path.txt"] = b.Track.Path;
        b.Files[$"data/terrain/{n}_stations.txt"] = b.Track.Stations;
        if (b.Track.Brakers != null) b.Files[$"data/terrain/{n}_brakers.txt"] = b.Track.Brakers;
        // These keys are relative to data/. One that equals a path stored above replaces its text,
        // as the indexer overwrites.
        foreach (var (k, v) in b.Design.DataFiles) b.Files["data/" + k] = v;
        b.Check = LevelCheck.Run(b.Tool, b.Track.Stations);
        // the hump's retarder table and the turntable's links, on the derived network
        if (b.Check.Ok && b.Track.Brakers != null) b.Check.Faults.AddRange(LevelDesigner.CheckHump(b.Tool, b.Track.Brakers));
        // Ok is worked out from the fault list on each read, so a fault the hump check has just
        // added also skips the turntable check.
        if (b.Check.Ok && b.Design.DataFiles.TryGetValue($"terrain/{n}_rotation_switch.txt", out var rs)) b.Check.Faults.AddRange(LevelDesigner.CheckTurntable(b.Tool, rs));
        return b;
    }

    /// <summary>Writes every file under the repository root, all or nothing: on a failure every old file stays as it was.</summary>
    public void WriteAll(string root)
    {
        var set = new AtomicFileSet();
        foreach (var (rel, text) in Files) set.AddText(Path.Combine(root, rel), text);
        // Nothing is committed until every text has been added to the set.
        set.Commit();
    }
}

/// <summary>
/// "design-level": makes a level from levels/NAME.txt: the raw export under levels/export/NAME, the
/// derived track files and the builder's files under data/, after checking the network.
/// </summary>
public sealed class DesignLevelCommand : ICommand
{
    public string Name => "design-level";
    public string Usage => "design-level --level NAME [--root REPO] [--check]   make a level from levels/NAME.txt (--check: compare with the committed files)";

    public int Run(string[] args)
    {
        string level = null, root = ".";
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--level" when i + 1 < args.Length && LevelDescriptionRules.IsFileWord(args[i + 1]): level = args[++i]; break;
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                case "--check": check = true; break;
                default: Console.Error.WriteLine("usage: " + Usage); return 2;
            }
        }
        if (level == null) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        var desc = Path.Combine(root, "levels", level + ".txt");
        if (!File.Exists(desc)) { Console.Error.WriteLine($"design-level: {desc} not found"); return 1; }
        LevelBuild b;
        // The name handed to Make leaves out the root, so design errors cite the path within the
        // repository.
        try { b = LevelBuild.Make(File.ReadAllText(desc), $"levels/{level}.txt"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"design-level: {desc} could not be read: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is LevelDesignException or TrackDataException)
        {
            Console.Error.WriteLine("design-level: " + e.Message + " (nothing written)");
            return 1;
        }
        var c = b.Check;
        // Printed before the verdict so the counts accompany the faults. When LevelCheck finds a
        // dead link it returns early, and the station and longest-train figures then show 0.
        Console.WriteLine($"design-level: {level}: {c.Points} points, {c.Switches} switches, {c.Blocks} blocks ({c.ComplexBlocks} complex), {c.Signals} signals, {c.Stations} stations ({c.StationTracks} tracks), at most {c.MostPointsInLongestTrain} points under a {LevelCheck.WagonLimits[0]}-wagon train; derived in {b.DeriveMilliseconds} ms");
        if (!c.Ok)
        {
            foreach (var f in c.Faults) Console.Error.WriteLine("  " + f);
            Console.Error.WriteLine("design-level: the network check failed (nothing written)");
            return 1;
        }
        if (check)
        {
            int diff = 0;
            foreach (var (rel, text) in b.Files)
            {
                var f = Path.Combine(root, rel);
                // A missing file counts as a difference, and so does a change in line endings
                // alone. Files on disk that the build does not produce are not looked at.
                if (!File.Exists(f) || File.ReadAllText(f) != text) { Console.Error.WriteLine("  differs: " + rel); diff++; }
            }
            return diff == 0 ? 0 : 1;
        }
        try { b.WriteAll(root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"design-level: the files could not be written: {e.Message} (every old file kept)");
            return 1;
        }
        foreach (var rel in b.Files.Keys) Console.WriteLine("  wrote " + rel);
        return 0;
    }
}
