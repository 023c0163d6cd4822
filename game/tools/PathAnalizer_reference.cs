using System.Globalization;
using System.Text;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Moves what is placed by point or station number onto a rebuilt track: it holds the level's
/// previous layout ("terrain/LEVEL_path_ref" and "_stations_ref") beside the current one (the
/// network on "path") and maps old point numbers, old stations and the idle trains' start points
/// onto the current layout. Each conversion runs when its flag is set and clears the flag. It is a
/// tool of the level's maintainer (the "migrate-layout" command); in a running game it switches
/// itself off.
/// </summary>
public class PathAnalizer_reference : Component
{
    /// <summary>Set by the maintainer's command while it runs; in a game it is false and the tool stays off.</summary>
    public static bool ToolSession;

    public bool find_and_set_freetrains_pos_by_ref, update_freetrains_pos, find_new_statiom_num, convert_points_string;
    public string input_string = "", output_string = "";
    public Vector2[] station_old_new = Array.Empty<Vector2>();

    /// <summary>Blocks and signals an old layout may have.</summary>
    public const int MaxBlocks = 5000, MaxSignals = 3000;

    /// <summary>The previous layout, read with the network's own reader (it registers nowhere).</summary>
    [NonCloned] public PathAnalizer old;
    /// <summary>The old layout's stations: the point numbers of each.</summary>
    public int[][] stations_ref = Array.Empty<int[]>();
    /// <summary>The station number per point the tool answers with (the old layout's, until <see cref="station_num_by_point"/> asks the current one).</summary>
    public int[][] station_number = Array.Empty<int[]>();

    sealed class Layout : PathAnalizer
    {
        public override void Awake() { }
        public override void Start() { }
        public override void OnDestroy() { }
    }

    PathAnalizer Current
    {
        get
        {
            var g = GameObject.Find("path");
            var pa = g ? g.GetComponent<PathAnalizer>() : null;
            return pa ? pa : PathAnalizer.PA;
        }
    }

    public override void Awake()
    {
        if (!ToolSession) { enabled = false; return; }
        var og = GameObject.Find("objects");
        var gen = og ? og.GetComponent<ObjectsGenerator>() : ObjectsGenerator.OG;
        string level = gen ? gen.Level_name : "";
        string pathName = "terrain/" + level + "_path_ref", stName = "terrain/" + level + "_stations_ref";
        var path = Resources.LoadText(pathName)?.text ?? throw new TrackFileException(pathName, 0, "the previous layout is missing");
        var st = Resources.LoadText(stName)?.text ?? throw new TrackFileException(stName, 0, "the previous layout's station list is missing");
        LoadReference(path, st, pathName, stName);
    }

    /// <summary>Reads the previous layout; one beyond the tool's capacity (5000 blocks, 3000 signals) is refused.</summary>
    public void LoadReference(string pathText, string stationsText, string pathName = "_path_ref", string stationsName = "_stations_ref")
    {
        var go = new GameObject("path_ref");
        old = go.AddComponent<Layout>();
        old.ReadTrackFiles(pathText, stationsText, pathName, stationsName);
        int blocks = old.points_block.Length == 0 ? 0 : old.points_block.Max() + 1;
        if (blocks > MaxBlocks) throw new TrackFileException(pathName, 0, $"{blocks} blocks: the tool takes layouts of at most {MaxBlocks}");
        int signals = old.semaphore.Count(s => s >= 0);
        if (signals > MaxSignals) throw new TrackFileException(pathName, 0, $"{signals} signals: the tool takes layouts of at most {MaxSignals}");
        stations_ref = old.stations;
        station_number = old.station_number;
    }

    public override void Update()
    {
        if (convert_points_string) convert_string();
        if (find_new_statiom_num) find_new_statiom_numbers();
        if (find_and_set_freetrains_pos_by_ref) find_and_set_freetrains_position_by_reference();
        if (update_freetrains_pos) update_freetrains_position();
    }

    // ---------------------------------------------------------------- points

    /// <summary>
    /// Each old point number of <see cref="input_string"/> (":"-separated) becomes the first current
    /// point within 0.02 of it, or minus the nearest current point when none lies that close (so
    /// point 0 reads 0 either way); -1 when the current layout has no points.
    /// </summary>
    public void convert_string()
    {
        var pa = Current;
        var sb = new StringBuilder();
        foreach (var f in (input_string ?? "").Split(':'))
        {
            if (sb.Length > 0) sb.Append(':');
            if (!int.TryParse(f.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) || (uint)p >= (uint)old.points.Length)
            {
                sb.Append("?");
                continue;
            }
            sb.Append(Convert(pa, old.points[p]).ToString(CultureInfo.InvariantCulture));
        }
        output_string = sb.ToString();
        convert_points_string = false;
    }

    static int Convert(PathAnalizer pa, Vector3 p)
    {
        if (!pa || pa.points.Length == 0) return -1;
        int near = Exact(pa, p, 0.02f);
        return near >= 0 ? near : -Nearest(pa, p);
    }

    static int Exact(PathAnalizer pa, Vector3 p, float within)
    {
        for (int k = 0; k < pa.points.Length; k++) if ((pa.points[k] - p).magnitude < within) return k;
        return -1;
    }

    static int Nearest(PathAnalizer pa, Vector3 p)
    {
        int best = -1;
        float bd = float.MaxValue;
        for (int k = 0; k < pa.points.Length; k++)
        {
            float d = (pa.points[k] - p).sqrMagnitude;
            if (d < bd) { bd = d; best = k; }
        }
        return best;
    }

    // ---------------------------------------------------------------- stations

    /// <summary>
    /// For each old station (1-based): (its number, the current station whose track end lies on its
    /// reference point) or (its number, minus the station of the nearest current station end); 0 when
    /// the current layout has no station ends.
    /// </summary>
    public void find_new_statiom_numbers()
    {
        var pa = Current;
        station_old_new = new Vector2[stations_ref.Length];
        for (int i = 0; i < stations_ref.Length; i++)
        {
            var pts = stations_ref[i];
            station_old_new[i] = new Vector2(i + 1, 0);
            if (pts.Length == 0) continue;
            int r = pts[0];
            foreach (var q in pts)
                if ((uint)q < (uint)old.station_border.Length && old.station_border[q] != 0 && old.station_border[q] != -10) { r = q; break; }
            if ((uint)r >= (uint)old.points.Length) continue;
            var rp = old.points[r];
            float best = 1000000f;
            for (int k = 0; k < pa.points.Length; k++)
            {
                int st = pa.station_number[k].Length > 0 ? pa.station_number[k][0] : 0;
                if (st <= 0) continue;
                float d = (pa.points[k] - rp).magnitude;
                if (d < 0.02f) { station_old_new[i] = new Vector2(i + 1, st); break; }
                if (pa.station_border[k] != 0 && d < best) { best = d; station_old_new[i] = new Vector2(i + 1, -st); }
            }
        }
        find_new_statiom_num = false;
    }

    /// <summary>The current layout's station at a point (its first entry, 0 none); from then on the tool answers with the current table.</summary>
    public int station_num_by_point(int cur)
    {
        var pa = Current;
        station_number = pa.station_number;
        return (uint)cur < (uint)station_number.Length && station_number[cur].Length > 0 ? station_number[cur][0] : 0;
    }

    // ---------------------------------------------------------------- idle trains

    /// <summary>
    /// Moves every idle train's start point onto the current layout: to the current point on its old
    /// start point, or else, from the nearest current point, to the nearer of the points just beyond
    /// a station end within 30 points ahead (past a +1 end) or behind (past a -1 end). A train with
    /// neither keeps its start point and is not placed.
    /// </summary>
    public void find_and_set_freetrains_position_by_reference()
    {
        var pa = Current;
        foreach (var ft in FindObjectsOfType<FreeTrain>(true))
        {
            int s = ft.start_cur;
            if ((uint)s >= (uint)old.points.Length) continue;
            int to = MovedStart(pa, old.points[s]);
            if (to < 0) continue;
            ft.start_cur = to;
            Place(ft);
        }
        find_and_set_freetrains_pos_by_ref = false;
    }

    /// <summary>The new start point for an old start position; -1 when it has none.</summary>
    public static int MovedStart(PathAnalizer pa, Vector3 p)
    {
        int exact = Exact(pa, p, 0.05f);
        if (exact >= 0) return exact;
        int a = Nearest(pa, p);
        if (a < 0) return -1;
        int b = Beyond(pa, a, 1, 1), c = Beyond(pa, a, -1, -1);
        if (b < 0 && c < 0) return -1;
        if (b < 0) return c;
        if (c < 0) return b;
        return Math.Abs(c - a) <= Math.Abs(b - a) ? c : b;
    }

    /// <summary>From a, at most 30 steps in a direction until a point with the border has been passed: the point after it; -1 none.</summary>
    static int Beyond(PathAnalizer pa, int a, int inc, int border)
    {
        int cur = a, d = inc;
        for (int s = 0; s < 30; s++)
        {
            pa.get_next_point(cur, d, out int q, out int qd);
            if ((uint)q >= (uint)pa.points.Length) return -1;
            bool passed = pa.station_border[cur] == border;
            cur = q; d = qd;
            if (passed) return cur;
        }
        return -1;
    }

    /// <summary>Every idle train placed again at its start point.</summary>
    public void update_freetrains_position()
    {
        foreach (var ft in FindObjectsOfType<FreeTrain>(true)) Place(ft);
        update_freetrains_pos = false;
    }

    static void Place(FreeTrain ft)
    {
        if (ft.transform.childCount > 0) ft.set_pos_for_editor();
    }

    // ---------------------------------------------------------------- the old layout's stepping

    public int get_next_point(int cur, int increment) => old.get_next_point(cur, increment);
    public int get_prev_point(int cur, int increment) => old.get_prev_point(cur, increment);
    public void get_next_point(int cur, int increment, out int outcur, out int outincrement) => old.get_next_point(cur, increment, out outcur, out outincrement);
    public void get_next_point(int cur, int increment, int electricity_type_for_check, out int outcur, out int outincrement, out float curelectricity)
        => old.get_next_point(cur, increment, electricity_type_for_check, out outcur, out outincrement, out curelectricity);
    public float get_current_point_electricity(int cur, int electricity_type_for_check) => old.get_current_point_electricity(cur, electricity_type_for_check);

    public override void OnDestroy()
    {
        if (old) Destroy(old.gameObject);
    }
}
