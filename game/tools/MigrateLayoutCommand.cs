/*
 * Carries a level's numbers over from a previous track layout to the current one, from the command
 * line. Run checks the arguments and the input files, hands their texts to Migrate, prints the
 * report and, only with --write, replaces the idle-train file. Migrate works on texts: it loads
 * both layouts into a freshly reset engine, lets the PathAnalizer_reference component do the
 * matching and gathers the answers in a Result. The engine and the ToolSession flag are shared by
 * the whole process, so two migrations must not run at the same time.
 */
using System.Globalization;
using System.Text;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "migrate-layout": after a level's track was rebuilt, maps what the previous layout
/// (data/terrain/LEVEL_path_ref.txt and _stations_ref.txt) numbered onto the current one: prints the
/// old stations' new numbers, converts a list of old point numbers (--points), and moves the idle
/// trains' start points (--write rewrites data/terrain/LEVEL_freetrains.txt with them).
/// </summary>
public sealed class MigrateLayoutCommand : ICommand
{
    public string Name => "migrate-layout";
    public string Usage => "migrate-layout --level NAME [--root REPO] [--points P1:P2:...] [--write]   map a previous track layout's point and station numbers onto the current one";

    public int Run(string[] args)
    {
        string level = null, root = ".", points = null;
        bool write = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing value, or a level that IsFileWord refuses, fails the guard and falls
                // to the default branch: usage text and exit code 2. The level becomes part of the
                // file names below.
                case "--level" when i + 1 < args.Length && LevelDescriptionRules.IsFileWord(args[i + 1]): level = args[++i]; break;
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                case "--points" when i + 1 < args.Length: points = args[++i]; break;
                case "--write": write = true; break;
                default: Console.Error.WriteLine("usage: " + Usage); return 2;
            }
        }
        if (level == null) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        string dir = Path.Combine(root, "data", "terrain");
        string F(string n) => Path.Combine(dir, level + n + ".txt");
        // All four track files are required, and a missing one ends with exit code 1. The
        // idle-train file is optional and reaches Migrate as null when it is absent.
        foreach (var n in new[] { "_path", "_stations", "_path_ref", "_stations_ref" })
            if (!File.Exists(F(n))) { Console.Error.WriteLine($"migrate-layout: {F(n)} not found"); return 1; }
        try
        {
            var r = Migrate(level, File.ReadAllText(F("_path")), File.ReadAllText(F("_stations")), File.ReadAllText(F("_path_ref")), File.ReadAllText(F("_stations_ref")),
                File.Exists(F("_freetrains")) ? File.ReadAllText(F("_freetrains")) : null, points);
            foreach (var l in r.Report) Console.WriteLine(l);
            if (write && r.FreeTrains != null)
            {
                // Written beside the target and then moved over it, so the list is replaced by a
                // finished file and a failed write leaves the old one in place.
                var tmp = F("_freetrains") + ".tmp";
                File.WriteAllText(tmp, r.FreeTrains);
                File.Move(tmp, F("_freetrains"), true);
                Console.WriteLine("  wrote " + F("_freetrains"));
            }
            return 0;
        }
        catch (Exception e) when (e is TrackFileException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("migrate-layout: " + e.Message + " (nothing written)");
            return 1;
        }
    }

    public sealed class Result
    {
        public List<string> Report = new();
        public Vector2[] Stations;
        public string Points;
        /// <summary>The idle-train list with the moved start points; null when the level has none.</summary>
        public string FreeTrains;
    }

    /// <summary>Runs the tool on a level's current and previous track files, headless.</summary>
    public static Result Migrate(string level, string path, string stations, string pathRef, string stationsRef, string freeTrains, string points)
    {
        // The order counts: the reset comes first, and the reference tool is created last, when
        // the old texts and the current layout are in place.
        Engine.Reset();
        Resources.SetText("terrain/" + level + "_path_ref", pathRef);
        Resources.SetText("terrain/" + level + "_stations_ref", stationsRef);
        var og = new GameObject("objects").AddComponent<ObjectsGenerator>();
        og.Level_name = level;
        var pa = new GameObject("path").AddComponent<CurrentLayout>();
        pa.ReadTrackFiles(path, stations, $"terrain/{level}_path", $"terrain/{level}_stations");
        // Set only while the component is being added and cleared in the finally block, so an
        // exception during that step cannot leave the flag on for later components.
        PathAnalizer_reference.ToolSession = true;
        PathAnalizer_reference tool;
        try { tool = new GameObject("path_reference").AddComponent<PathAnalizer_reference>(); }
        finally { PathAnalizer_reference.ToolSession = false; }

        var r = new Result();
        tool.find_new_statiom_numbers();
        r.Stations = tool.station_old_new;
        // The sign of y carries the kind of match: above 0 is the new station number, below 0 the
        // negated number of the nearest station end, 0 no match. So (3, -5) is reported as 3 -> 5
        // with the remark.
        foreach (var v in r.Stations)
            r.Report.Add(v.y > 0 ? $"  station {v.x:0} -> {v.y:0}" : v.y < 0 ? $"  station {v.x:0} -> {-v.y:0} (nearest station end)" : $"  station {v.x:0}: no station found");
        if (points != null)
        {
            tool.input_string = points;
            tool.convert_string();
            r.Points = tool.output_string;
            r.Report.Add("  points " + points + " -> " + r.Points);
        }
        if (freeTrains != null)
        {
            var sb = new StringBuilder();
            int n = 0;
            foreach (var line in LevelFiles.Lines(freeTrains))
            {
                // Blank lines are counted before they are skipped, so an error names the right
                // line; the rewritten list leaves them out.
                n++;
                if (line.Trim().Length == 0) continue;
                var f = line.Split(':');
                // The unsigned comparison refuses negative numbers too: -1 becomes 4294967295,
                // which is past any array length.
                if (f.Length < 3 || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int start) || (uint)start >= (uint)tool.old.points.Length)
                    throw new TrackFileException($"terrain/{level}_freetrains", n, "not an idle train with a start point of the previous layout");
                int to = PathAnalizer_reference.MovedStart(pa, tool.old.points[start]);
                // Only field 1 is replaced. A negative result keeps the old start and says so in
                // the report; an unchanged number is kept without a report line.
                if (to >= 0 && to != start) { r.Report.Add($"  {f[0]}: start {start} -> {to}"); f[1] = to.ToString(CultureInfo.InvariantCulture); }
                else if (to < 0) r.Report.Add($"  {f[0]}: start {start} kept (no point nor station end near it)");
                sb.Append(string.Join(':', f)).Append('\n');
            }
            r.FreeTrains = sb.ToString();
        }
        return r;
    }

    /// <summary>
    /// Replaces the base class's start-up: Awake only sets PA and Start does nothing, because
    /// Migrate feeds the track texts in through ReadTrackFiles.
    /// </summary>
    sealed class CurrentLayout : PathAnalizer
    {
        public override void Awake() { PA = this; }
        public override void Start() { }
    }
}
