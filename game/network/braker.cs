using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A hump retarder at a point of the sorting fan. The level's first retarder (<see cref="BR"/>) reads
/// the hump's tables from the level's retarder text and holds them for every other one. A retarder
/// with a row in the table sets its switch for each cut that rolls in, by the cut's type, so the cut
/// runs onto the sorting track of its type; a braking retarder slows a cut to its speed limit once the
/// cut's last wagon reaches it. The main retarder (the row that sees every cut type) sets the first
/// switch of the fan, never brakes, is not drawn, and marks where the player pushes the wagons to.
/// </summary>
public class braker : Component
{
    /// <summary>The level's first retarder: it alone holds the tables.</summary>
    public static braker BR;
    /// <summary>The sort numbers a wagon can be given (0 to 15, shown as tracks 1 to 16): a hump has at most as many cut types.</summary>
    public const int SortNumbers = 16;
    static braker() { Engine.OnReset += () => BR = null; }

    public bool controls_switch;
    public bool brakes = true;
    /// <summary>The track point at which this retarder stands, set by the level builder.</summary>
    public int nearpoint;
    /// <summary>This retarder's row in the table; -1 when its point has no row.</summary>
    public int nearpointIndex = -1;
    public float speed_limit;
    /// <summary>The cut type for which this retarder last set its switch; 255 none.</summary>
    public byte last_type = 255;
    /// <summary>The wagon that last entered the trigger.</summary>
    [NonCloned] public TrainCollisionMain tc;

    // ---- the tables (on the first retarder) ----
    public int[] nearpoints = Array.Empty<int>(), control_switch = Array.Empty<int>(), hierarhy = Array.Empty<int>();
    public byte[][] switch_by_line_table = Array.Empty<byte[]>();
    public byte[] types = Array.Empty<byte>();
    public int station = -1;
    public int[] path_by_type = Array.Empty<int>();
    public byte[] type_by_path = Array.Empty<byte>();
    public float[] speed_limits = Array.Empty<float>();
    public Vector3 pos_for_target, pos_for_lookat;
    public int point_for_target = -1;
    [NonCloned] public Action set_all_last_types;

    /// <summary>The message of a retarder text that could not be read; null when it was read.</summary>
    public string read_error;

    public override void Awake()
    {
        if (BR) return;
        BR = this;
        var ctrl = controls.CTRL;
        var text = ctrl ? ctrl.brakersTextAsset : null;
        string name = "terrain/" + (ObjectsGenerator.OG ? ObjectsGenerator.OG.Level_name : "") + "_brakers";
        if (text == null)
        {
            // retarders without a table stay inert: they neither set switches nor brake
            read_error = name + ": the level has retarders but no retarder table";
            Engine.Log("[braker] " + read_error);
            return;
        }
        try { read_brakers(text.text, name); }
        catch (TrackFileException e)
        {
            read_error = e.Message;
            Engine.Log("[braker] " + e.Message);
            LevelLoadFailure.Report(e.Message);
        }
    }

    /// <summary>
    /// Reads the retarder text into the tables: the row count, one row per switch-setting retarder
    /// (point, switch, level, then a state per cut type), the cut type of each wagon type, the sorting
    /// station with the track of each cut type, and the braking speed of each level. A line that is
    /// not of that form stops with an error naming it; nothing else is checked.
    /// </summary>
    public void read_brakers(string text, string name)
    {
        var lines = LevelFiles.Lines(text ?? "");
        int at = 0;
        string Line(string what)
        {
            if (at >= lines.Count) throw new TrackFileException(name, at + 1, $"the file ends before {what}");
            return lines[at++].Trim();
        }
        int Int(string s, int ln)
        {
            if (!int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) throw new TrackFileException(name, ln, $"\"{s}\" is not a whole number");
            return v;
        }
        byte Byte(string s, int ln)
        {
            if (!byte.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) throw new TrackFileException(name, ln, $"\"{s}\" is not a number from 0 to 255");
            return v;
        }
        int n = Int(Line("the row count"), 1);
        if (n < 0 || n > lines.Count) throw new TrackFileException(name, 1, $"{n} rows do not fit the file");
        nearpoints = new int[n]; control_switch = new int[n]; hierarhy = new int[n]; switch_by_line_table = new byte[n][];
        for (int r = 0; r < n; r++)
        {
            var f = Line("every row").Split(':');
            int ln = at;
            if (f.Length < 3) throw new TrackFileException(name, ln, "a row needs its point, switch and level");
            nearpoints[r] = Int(f[0], ln); control_switch[r] = Int(f[1], ln); hierarhy[r] = Int(f[2], ln);
            var row = new byte[f.Length - 3];
            for (int k = 0; k < row.Length; k++) row[k] = Byte(f[3 + k], ln);
            switch_by_line_table[r] = row;
        }
        var cut = Line("the cut-type line");
        int cutLn = at;
        types = cut.Length == 0 ? Array.Empty<byte>() : cut.Split(':').Select(s => Byte(s, cutLn)).ToArray();
        var tf = Line("the tracks line").Split(':');
        int tracksLn = at;
        station = Int(tf[0], tracksLn);
        path_by_type = tf.Skip(1).Select(s => Int(s, tracksLn)).ToArray();
        type_by_path = new byte[path_by_type.Length];
        if (path_by_type.Length > 0)
        {
            int low = path_by_type.Min();
            for (int k = 0; k < path_by_type.Length; k++)
            {
                int i = path_by_type[k] - low;
                if (i < 0 || i >= type_by_path.Length) throw new TrackFileException(name, tracksLn, "the tracks of the cut types are not consecutive numbers");
                type_by_path[i] = (byte)k;
            }
        }
        var sl = Line("the speed-limit line");
        int slLn = at;
        speed_limits = sl.Split(':').Select(s =>
            float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v
                : throw new TrackFileException(name, slLn, $"\"{s}\" is not a speed")).ToArray();
        if (speed_limits.Length == 0) throw new TrackFileException(name, slLn, "the speed-limit line is empty");
    }

    public override void Start()
    {
        var br = BR;
        if (!br) return;
        if (br.speed_limits.Length == 0) { controls_switch = brakes = false; return; }
        // 1.-2.
        nearpointIndex = br.is_switcher(nearpoint);
        if (nearpointIndex == -1) { controls_switch = false; brakes = true; }
        else
        {
            controls_switch = true;
            brakes = !br.is_main_braker(nearpointIndex);
            // 3. the main retarder is not drawn and marks the hump arrow's target
            if (!brakes)
            {
                var r = GetComponentInChildren<Renderer>(true);
                if (r) r.enabled = false;
                FindHumpTarget(br);
            }
        }
        // 4.-5.
        speed_limit = br.get_speed_limit(nearpointIndex);
        br.set_all_last_types += set_last_type;
    }

    /// <summary>
    /// From this retarder's point up the slope to the crest (stepping back while each point lies higher
    /// than the one before), then 8 points on: the point the player pushes the wagons to, and the one
    /// beyond it that the arrow looks at.
    /// </summary>
    void FindHumpTarget(braker br)
    {
        var pa = PathAnalizer.PA;
        if (!pa || (uint)nearpoint >= (uint)pa.points.Length) return;
        int n = pa.points.Length;
        pa.get_next_point(nearpoint, -1, out int cur, out int inc);
        if ((uint)cur >= (uint)n) return;
        // up while each point lies higher than the one before; the first that does not is the start
        for (int guard = 0; guard < n; guard++)
        {
            pa.get_next_point(cur, inc, out int next, out int ninc);
            if ((uint)next >= (uint)n) break;
            bool higher = pa.points[next].y > pa.points[cur].y;
            cur = next; inc = ninc;
            if (!higher) break;
        }
        int p = cur, d = 1;
        for (int k = 0; k < 8; k++)
        {
            pa.get_next_point(p, d, out int q, out int qd);
            if ((uint)q >= (uint)n) break;
            p = q; d = qd;
        }
        br.point_for_target = p;
        br.pos_for_target = pa.points[p];
        pa.get_next_point(p, d, out int look, out _);
        br.pos_for_lookat = (uint)look < (uint)n ? pa.points[look] : pa.points[p];
    }

    /// <summary>The row of a point in the table, -1 when it has none.</summary>
    public int is_switcher(int point) => Array.IndexOf(nearpoints, point);

    /// <summary>The main retarder's row: no entry 2 among the first entries (one per wagon type).</summary>
    public bool is_main_braker(int index)
    {
        if ((uint)index >= (uint)switch_by_line_table.Length) return false;
        var row = switch_by_line_table[index];
        int w = Math.Min(types.Length, row.Length);
        for (int k = 0; k < w; k++) if (row[k] == 2) return false;
        return true;
    }

    /// <summary>The braking speed of a row's level; the last speed of the line for a retarder without a row.</summary>
    public float get_speed_limit(int index)
    {
        if (speed_limits.Length == 0) return 0f;
        if (index < 0 || index >= hierarhy.Length) return speed_limits[^1];
        int h = hierarhy[index];
        return (uint)h < (uint)speed_limits.Length ? speed_limits[h] : speed_limits[^1];
    }

    /// <summary>Sets a row's switch for a cut type, unless the row leaves it alone (2) for that type.</summary>
    public void switch_switch_by_type(int index, byte type)
    {
        if ((uint)index >= (uint)switch_by_line_table.Length) return;
        var row = switch_by_line_table[index];
        if (type >= row.Length || row[type] == 2) return;
        var pa = PathAnalizer.PA;
        int sw = control_switch[index];
        if (!pa || (uint)sw >= (uint)pa.switch_state.Length) return;
        pa.switch_switch_to_state(sw, row[type], -1);
    }

    /// <summary>The sorting track of a wagon: by its cargo type (sort type 0), or by the sort number the player gave it.</summary>
    public int get_station_path_by_type(byte type, byte userType, int sortType)
    {
        int cut = CutType(type, userType, sortType);
        return (uint)cut < (uint)path_by_type.Length ? path_by_type[cut] : -1;
    }

    /// <summary>The cut type of a wagon; 255 when the tables hold none for it.</summary>
    public byte CutType(byte type, byte userType, int sortType)
    {
        if (sortType == 0) return type < types.Length ? types[type] : (byte)255;
        return userType < type_by_path.Length ? type_by_path[userType] : (byte)255;
    }

    /// <summary>Every retarder forgets the cut type it last set its switch for.</summary>
    public void restart() => set_all_last_types?.Invoke();

    public void set_last_type() => last_type = 255;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other) return;
        var t = WagonOf(other);
        if (!t) return;
        tc = t;
        var br = BR;
        if (!br) return;
        byte c;
        switch (t.collision_type)
        {
            case 1:
            {
                var ft = t.ftcur;
                if (!ft) return;
                // the main retarder restarts the sorting check for every idle wagon
                if (!brakes && controls.CTRL) controls.CTRL.Start_Check_Not_Fully_Complete_Sorting_Targets();
                var first = ft.wagon_tc != null && ft.wagon_tc.Length > 0 ? ft.wagon_tc[0] : null;
                c = first ? br.CutType(first.type, first.userType, controls.CTRL ? controls.CTRL.sortType : 0) : (byte)255;
                if (brakes && t.index == ft.Real_wagon_count - 1) ft.brake_on_braker_run(speed_limit, transform.position);
                break;
            }
            case 2: c = 7; break;
            default: c = last_type; break;
        }
        if (c != last_type && controls_switch)
        {
            br.switch_switch_by_type(nearpointIndex, c);
            last_type = c;
        }
        else if (t.collision_type == 0) last_type = 255;
    }

    /// <summary>The wagon component of a collider tagged "wagon" (or of its body).</summary>
    static TrainCollisionMain WagonOf(Collider other)
    {
        if (other.CompareTag("wagon")) return other.GetComponent<TrainCollisionMain>() ?? other.GetComponentInParent<TrainCollisionMain>();
        var rb = other.attachedRigidbody;
        return rb && rb.CompareTag("wagon") ? rb.GetComponent<TrainCollisionMain>() : null;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(BR, this)) BR = null;
    }
}
