/*
 * Turns the text of a level's two track files into parallel arrays that refer to each other by row
 * number. TrackLines walks a text forward one line at a time and hands out a TrackLine, whose
 * checked accessors throw a TrackFileException on the first bad field. The path file is read
 * first, because the station file's end points are checked against the point table, and the route
 * search arrays are sized last. Sections must be read in file order, since the reader cannot go
 * back. The flags metroOnMap and sidePassengerStations change the expected layout, so they must be
 * set before ReadTrackFiles is called.
 */
using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

public partial class PathAnalizer
{
    /// <summary>
    /// Fills the model from the text of the level's "_path" and "_stations" files. Every number that
    /// indexes another table is checked, so a broken file stops here with the file and the line named
    /// instead of failing later inside a train. On failure the network is left empty.
    /// </summary>
    public void ReadTrackFiles(string pathText, string stationsText, string pathName = "_path", string stationsName = "_stations")
    {
        try
        {
            // Must run before ReadStationsFile, which takes the number of valid points from
            // points.Length. Station numbers start at 1, so a number equal to stations.Length is
            // still valid in the check below.
            ReadPathFile(new TrackLines(pathText, pathName));
            ReadStationsFile(new TrackLines(stationsText, stationsName));
            // a station track end must name a station of the station file (point i is on line i + 2)
            for (int i = 0; i < points.Length; i++)
                if (station_number[i].Length > 0 && station_number[i][0] > stations.Length)
                    throw new TrackFileException(pathName, i + 2, $"field 14: station {station_number[i][0]} is not in {stationsName} ({stations.Length} stations)");
            CreateRouteSearchArrays();
        }
        catch
        {
            // Runs for every exception, not only format errors; the bare throw then passes the
            // same exception on to the caller.
            ClearModel();
            throw;
        }
    }

    /// <summary>
    /// Reads points, switches, the block and path counts, block lines, signals and, with
    /// sidePassengerStations, guards. A number that refers to a section already counted is checked
    /// on the spot. One that refers to a later section gets only its lower bound checked here, and
    /// its upper bound in the loops after f.End().
    /// </summary>
    void ReadPathFile(TrackLines f)
    {
        // ---- points ----
        int N = f.Count("point");
        // LineNumber is still on the count line here, so point i sits at pointsFirstLine + i. The
        // late checks need this to name a line the reader has long passed.
        int pointsFirstLine = f.LineNumber + 1;
        points = new Vector3[N];
        prev_point = new int[N]; next_point = new int[N]; is_switch = new int[N];
        points_path = new int[N]; points_block = new int[N]; semaphore = new int[N];
        speed_limit_in_block = new int[N][]; speed_limit_in_block_init = new int[N][];
        electricity = new float[N]; electricity_type = new byte[N]; station_border = new int[N];
        station_type = new int[N][]; station_side = new int[N][]; station_number = new int[N][]; station_path_number = new int[N][];
        entrance_blocker = new byte[N]; underground = new float[N];
        // One empty array can serve many rows because it has no element that a write could change.
        var none = Array.Empty<int>();
        for (int i = 0; i < N; i++)
        {
            var l = f.Next("point line");
            // The border is read ahead of the other fields because it decides how long the line
            // must be.
            int border = l.Int(11);
            if (border != 0 && border != 1 && border != -1 && border != -10) l.Fail(11, "a station border other than 0, 1, -1 or -10");
            bool stationFields = border != 0;
            // A plain point without metro needs 12 fields. With a non-zero border and metro it
            // needs 12 + 4 + 1 = 17, and the underground value is then field 16. Extra fields are
            // accepted and ignored.
            int expected = 12 + (stationFields ? 4 : 0) + (metroOnMap ? 1 : 0);
            l.AtLeast(expected);
            points[i] = new Vector3(l.Float(1), l.Float(2), l.Float(3));
            prev_point[i] = l.PointOrNone(4, N);
            next_point[i] = l.PointOrNone(5, N);
            is_switch[i] = l.Int(6);
            points_path[i] = l.Int(7);
            points_block[i] = l.Int(8);
            semaphore[i] = l.Int(9);
            // Only the low end can be tested now, as the path, block, signal and switch counts
            // come later in the file. For the first three -1 is allowed as "none"; for switches it
            // is -10.
            if (points_path[i] < -1) l.Fail(7, "a path number below -1");
            if (points_block[i] < -1) l.Fail(8, "a block number below -1");
            if (semaphore[i] < -1) l.Fail(9, "a signal number below -1");
            if (is_switch[i] != -10 && is_switch[i] < 0) l.Fail(6, "a switch number that is neither -10 nor 0 or more");
            int et = l.Int(10);
            if (et < 0 || et > 255) l.Fail(10, "an electricity type outside 0..255");
            // The range test above keeps this cast exact; without it 256 would become 0.
            electricity_type[i] = (byte)et;
            electricity[i] = et > 0 ? 1f : 0f;
            station_border[i] = border;
            // 255 marks a point with no guard. The guard loop near the end of this method
            // overwrites it with a guard number for guarded points.
            entrance_blocker[i] = 255;
            // Only points with a signal get a one-element limit list. Each gets its own arrays, so
            // changing the limit at one signal does not change another, nor the init table.
            if (semaphore[i] != -1) { speed_limit_in_block[i] = new[] { -1 }; speed_limit_in_block_init[i] = new[] { -1 }; }
            else { speed_limit_in_block[i] = none; speed_limit_in_block_init[i] = none; }
            if (border == 1 || border == -1)
            {
                station_type[i] = new[] { l.Int(12) };
                station_side[i] = new[] { l.Int(13) };
                station_number[i] = new[] { l.Int(14) };
                station_path_number[i] = new[] { l.Int(15) };
                // Only the lower bound is checked here; the upper one waits in ReadTrackFiles
                // until the station file has been read.
                if (station_number[i][0] < 1) l.Fail(14, "a station number below 1");
                if (station_path_number[i][0] < 1) l.Fail(15, "a station track number below 1");
            }
            else
            {
                // A border of -10 carries the four station fields too. They are parsed only so
                // that a malformed number is reported, and the values are dropped.
                if (stationFields) { l.Int(12); l.Int(13); l.Int(14); l.Int(15); }
                station_type[i] = none; station_side[i] = none; station_number[i] = none; station_path_number[i] = none;
            }
            underground[i] = metroOnMap ? l.Float(stationFields ? 16 : 12) : 0f;
        }

        // ---- switches ----
        int M = f.Count("switch");
        // Same use as pointsFirstLine: switch w is on line switchesFirstLine + w.
        int switchesFirstLine = f.LineNumber + 1;
        switch_point_number = new int[M]; switch_increment = new int[M]; switch_switcheable = new bool[M]; switch_state = new byte[M];
        switch_in_same_direction = new bool[M]; switch_side = new int[M]; switch_targets = new int[M][]; switch_dir = new int[M];
        switch_next = new int[M][]; switch_pre_semaphore_point = new int[M]; switch_pre_semaphore_point_increment = new int[M];
        switch_next_path = new int[M]; switch_point_to_shock = new int[M]; switch_block = new int[M];
        switch_to_station_type_3 = new byte[M]; switch_last_switcher = new int[M];
        switch_station_points = new int[M][]; switch_station_points_start_index = new int[M][]; switch_to_station_type = new byte[M][];
        for (int w = 0; w < M; w++)
        {
            var l = f.Next("switch line");
            l.AtLeast(18);
            switch_point_number[w] = l.Point(1, N);
            switch_increment[w] = l.Int(2);
            switch_switcheable[w] = l.Bool(3);
            int st = l.Int(4);
            if (st != 0 && st != 1) l.Fail(4, "a switch state other than 0 or 1");
            switch_state[w] = (byte)st;
            switch_in_same_direction[w] = l.Bool(5);
            switch_side[w] = l.Int(6);
            bool used = switch_switcheable[w] || st != 0;   // an unused row is written all zero, not switchable, state 0
            // A switchable switch must have two real targets. Any other row may hold -10 in either
            // place.
            if (switch_switcheable[w])
                switch_targets[w] = new[] { l.Point(7, N), l.Point(8, N) };
            else
                switch_targets[w] = new[] { l.PointOrNone(7, N), l.PointOrNone(8, N) };
            switch_dir[w] = l.Int(9);
            // An unused row holds 0 in these two fields, which the 1 or -1 test would refuse, so
            // only used rows are tested.
            if (used)
            {
                if (switch_increment[w] != 1 && switch_increment[w] != -1) l.Fail(2, "a switch increment other than 1 or -1");
                if (switch_dir[w] != 1 && switch_dir[w] != -1) l.Fail(9, "a switch direction other than 1 or -1");
            }
            switch_next[w] = new[] { l.PointOrNone(10, N), l.PointOrNone(11, N) };
            switch_pre_semaphore_point[w] = l.PointOrNone(12, N);
            switch_pre_semaphore_point_increment[w] = l.Int(13);
            switch_next_path[w] = l.Int(14);
            if (switch_next_path[w] < -1) l.Fail(14, "a path number below -1");
            switch_point_to_shock[w] = l.PointOrNone(15, N);
            switch_block[w] = l.Int(16);
            if (switch_block[w] < -1) l.Fail(16, "a block number below -1");
            int cls = l.Int(17);
            if (cls < 0 || cls > 9) l.Fail(17, "a switch class outside 0..9");
            switch_to_station_type_3[w] = (byte)cls;
            // Not taken from the file; every switch starts with -1 here.
            switch_last_switcher[w] = -1;
            // Class 7 lines have a tail of any length: points from field 18 on, then the split
            // index and the station type as the last two fields. With 23 fields, n is 3, the
            // points are fields 18 to 20, the split is field 21 and the type field 22.
            if (sidePassengerStations && cls == 7)
            {
                if (l.Length < 20) l.Fail(l.Length, "a side-station switch without its split index and station type");
                int n = l.Length - 20;
                var sp = new int[n];
                for (int k = 0; k < n; k++) sp[k] = l.Point(18 + k, N);
                int split = l.Int(l.Length - 2);
                // The split may equal n, so it is a boundary within the list and not always a
                // valid index into it.
                if (split < 0 || split > n) l.Fail(l.Length - 2, $"a split index outside 0..{n}");
                int stType = l.Int(l.Length - 1);
                if (stType < 0 || stType > 255) l.Fail(l.Length - 1, "a station type outside 0..255");
                switch_station_points[w] = sp;
                switch_station_points_start_index[w] = new[] { split };
                switch_to_station_type[w] = new[] { (byte)stType };
            }
            else
            {
                switch_station_points[w] = none;
                switch_station_points_start_index[w] = none;
                switch_to_station_type[w] = Array.Empty<byte>();
            }
        }

        // ---- blocks and paths ----
        int B = f.Count("block");
        // paths have no lines of their own; a path is a stretch of points, so a few more than the points is the most a file may name
        int P = f.Count("path", linesFollow: false);
        // Count cannot compare this number with the lines left, so this cap is what keeps a huge
        // value from reaching the allocations below. With 500 points, up to 10500 paths pass.
        if (P > N + PathCountSlack) f.FailLine($"{P} paths where {N} points hold at most {N + PathCountSlack}");
        blocks = Filled(B, -1); blocks_reserve = Filled(B, -1);
        paths = Filled(P, -1); paths_reserve = Filled(P, -1);
        block_simple = new bool[B]; block_switches = new int[B][]; block_paths = new int[B][]; block_switch_count = new int[B];
        for (int b = 0; b < B; b++)
        {
            var l = f.Next("block line");
            l.AtLeast(3);
            block_simple[b] = l.Bool(1);
            int c = l.Int(2);
            if (c < 0) l.Fail(2, "a negative switch count");
            block_switch_count[b] = c;
            // A simple block keeps its switch count but has no lists, and any fields after the
            // count are not read.
            if (block_simple[b]) { block_switches[b] = none; block_paths[b] = none; continue; }
            // Checked before the array is made, so a count larger than the line can hold allocates
            // nothing. For c = 2 and d = 1 the switches are fields 3 and 4, the path count field 5
            // and the path field 6, giving 4 + 2 + 1 = 7 fields.
            l.AtLeast(4L + c);
            var sw = new int[c];
            for (int k = 0; k < c; k++) sw[k] = l.Index(3 + k, M, "switch");
            int d = l.Int(3 + c);
            if (d < 0) l.Fail(3 + c, "a negative path count");
            l.AtLeast(4L + c + d);
            var ps = new int[d];
            for (int k = 0; k < d; k++) ps[k] = l.Index(4 + c + k, P, "path");
            block_switches[b] = sw; block_paths[b] = ps;
        }

        // ---- signals ----
        int S = f.Count("signal");
        semaphore_next = new int[S][]; semaphore_prev = new int[S][];
        semaphore_next_block_point = new int[S][]; semaphore_prev_block_point = new int[S][];
        semaphore_increment_change_next = new bool[S][]; semaphore_increment_change_prev = new bool[S][];
        semaphore_switches_next = new int[S][]; semaphore_switches_prev = new int[S][];
        for (int s = 0; s < S; s++)
        {
            var l = f.Next("signal line");
            l.AtLeast(3);
            // The count for the side behind comes first in the line, and its alternatives come
            // first as well.
            int np = l.Int(1), nn = l.Int(2);
            if (np < 1) l.Fail(1, "a signal needs at least one alternative behind it");
            if (nn < 1) l.Fail(2, "a signal needs at least one alternative ahead of it");
            // Runs through both groups by reference. With np = 1 and nn = 2 the first call moves
            // it from 3 to 6 and the second to 13, so the line must have exactly 13 fields.
            int at = 3;
            ReadAlternatives(l, ref at, np, N, M, out semaphore_prev[s], out semaphore_increment_change_prev[s], out semaphore_prev_block_point[s], out semaphore_switches_prev[s]);
            ReadAlternatives(l, ref at, nn, N, M, out semaphore_next[s], out semaphore_increment_change_next[s], out semaphore_next_block_point[s], out semaphore_switches_next[s]);
            if (l.Length != at) l.Fail(at, $"{l.Length} fields where the alternatives give {at}");
        }

        // ---- entrance guards ----
        if (sidePassengerStations)
        {
            // This section is expected only with the flag set. Without it, guard lines left in the
            // file are refused by f.End().
            int G = f.Count("guard");
            // Guard numbers are stored as bytes and 255 means no guard, so the highest usable
            // number is 254.
            if (G > 255) f.FailLine($"{G} guards where a level can hold at most 255");
            var guards = new StationBlocker[G];
            for (int g = 0; g < G; g++)
            {
                var l = f.Next("guard line");
                l.AtLeast(2);
                var sb = new StationBlocker { block = l.Index(0, B, "block") };
                int n = l.Int(1);
                if (n < 0) l.Fail(1, "a negative point count");
                // Fields are the block, the point count, n points, the entrance count, e entrance
                // points, then station points. With n = 2 and e = 1 the entrance count is field 4,
                // the entrance point field 5 and the station points start at field 6.
                l.AtLeast(3L + n);
                for (int k = 0; k < n; k++) sb.points.Add(l.Point(2 + k, N));
                int e = l.Int(2 + n);
                if (e < 0) l.Fail(2 + n, "a negative entrance count");
                l.AtLeast(3L + n + e);
                for (int k = 0; k < e; k++) sb.entrancePoints.Add(l.Point(3 + n + k, N));
                // Station points have no count of their own; they take whatever is left of the
                // line, possibly nothing.
                for (int k = 3 + n + e; k < l.Length; k++) sb.stationPoints.Add(l.Point(k, N));
                guards[g] = sb;
            }
            stationBlockers = guards;
        }
        else stationBlockers = Array.Empty<StationBlocker>();
        f.End();

        // ---- numbers that could only be checked once every count was known ----
        for (int i = 0; i < N; i++)
        {
            int line = pointsFirstLine + i;
            // The "none" values -10 and -1 pass these upper-bound tests because they are negative.
            if (is_switch[i] >= M) f.FailAt(line, 6, $"switch {is_switch[i]} does not exist ({M} switches)");
            if (points_path[i] >= P) f.FailAt(line, 7, $"path {points_path[i]} does not exist ({P} paths)");
            if (points_block[i] >= B) f.FailAt(line, 8, $"block {points_block[i]} does not exist ({B} blocks)");
            if (semaphore[i] >= S) f.FailAt(line, 9, $"signal {semaphore[i]} does not exist ({S} signals)");
        }
        for (int w = 0; w < M; w++)
        {
            int line = switchesFirstLine + w;
            if (switch_next_path[w] >= P) f.FailAt(line, 14, $"path {switch_next_path[w]} does not exist ({P} paths)");
            if (switch_block[w] >= B) f.FailAt(line, 16, $"block {switch_block[w]} does not exist ({B} blocks)");
        }

        // ---- guards: their points, their checks and the early reserve ----
        for (int g = 0; g < stationBlockers.Length; g++)
        {
            var sb = stationBlockers[g];
            // A point listed by two guards ends up with the later one.
            foreach (var p in sb.points) entrance_blocker[p] = (byte)g;
            // The guard gets the model's tables before Init runs. They must already be created and
            // filled at this point.
            sb.blocks = blocks; sb.blocks_reserve = blocks_reserve; sb.paths = paths; sb.paths_reserve = paths_reserve;
            sb.points_block = points_block; sb.points_path = points_path;
            sb.Init();
            foreach (var p in sb.points)
            {
                // Looks one point back for a signal. The number found there can be used as an
                // index only because the loop above has checked it against S.
                int behind = prev_point[p];
                if (behind < 0 || semaphore[behind] == -1) continue;
                var list = semaphore_switches_next[semaphore[behind]];
                // The list holds one switch fewer than there are alternatives, so a length of 1
                // means exactly two ways ahead of the signal.
                if (list.Length != 1) continue;
                int w = list[0];
                if (!switch_in_same_direction[w] && switch_to_station_type_3[w] == 7
                    && switch_to_station_type[w].Length > 0 && switch_to_station_type[w][0] == 2)
                { sb.needEarlyReserve = 2; break; }
            }
        }
    }

    /// <summary>
    /// Reads one side of a signal: count groups of target, direction change and block point,
    /// followed by count - 1 switch numbers. It leaves at on the first field after them, where the
    /// caller's next read starts.
    /// </summary>
    static void ReadAlternatives(TrackLine l, ref int at, int count, int N, int M, out int[] target, out bool[] change, out int[] blockPoint, out int[] switches)
    {
        // Three fields per alternative plus count - 1 switches make 4 * count - 1. This is checked
        // before the arrays are made, and count must be at least 1, which the caller has ensured.
        l.AtLeast(at + 4L * count - 1);
        target = new int[count]; change = new bool[count]; blockPoint = new int[count]; switches = new int[count - 1];
        for (int a = 0; a < count; a++)
        {
            target[a] = l.Point(at, N);
            change[a] = l.Bool(at + 1);
            blockPoint[a] = l.PointOrNone(at + 2, N);
            at += 3;
        }
        for (int k = 0; k < count - 1; k++) switches[k] = l.Index(at++, M, "switch");
    }

    /// <summary>
    /// Fills one row per station with its track end points and its usage. A count of 0 is accepted
    /// and gives an empty row.
    /// </summary>
    void ReadStationsFile(TrackLines f)
    {
        int K = f.Count("station");
        int N = points.Length;
        stations = new int[K][];
        station_usage = new int[K];
        for (int s = 0; s < K; s++)
        {
            // With splitUsage, a line ending in "!3" gives Usage 3 and the marker is not part of
            // the last field. A line without "!" gives 0.
            var l = f.Next("station line", splitUsage: true);
            l.AtLeast(2);
            int c = l.Int(1);
            if (c < 0 || c % 2 != 0) l.Fail(1, "an end-point count that is not an even number (two ends per track)");
            // Unlike point lines, the length must match exactly. The field named in the error is
            // the first one missing or the first one too many.
            if (l.Length != 2 + c) l.Fail(Math.Min(l.Length, 2 + c), $"{l.Length - 2} end points where the count says {c}");
            var ends = new int[c];
            for (int k = 0; k < c; k++) ends[k] = l.Point(2 + k, N);
            stations[s] = ends;
            station_usage[s] = l.Usage;
        }
        f.End();
    }

    /// <summary>
    /// Sizes the search tables by the number of points, with four slots per point in the
    /// two-dimensional ones. ClearModel keeps the same second dimension of 4.
    /// </summary>
    void CreateRouteSearchArrays()
    {
        int N = points.Length;
        pathfind_point_num = new int[N];
        pathfind_point_weight = new float[N, 4];
        pathfind_point_visited = new bool[N, 4];
        pathfind_point_came_from = new int[N, 4];
        pathfind_point_came_from_layer = new int[N, 4];
        pathfind_point_to_reserve = new int[N, 4];
        pathfind_block_point_number = new int[N, 4];
        pathfind_forward_direction = new bool[N, 4];
        pathfind_change_direction = new bool[N, 4];
        pathfind_increment_change = new bool[N, 4];
        pathfind_train_direction = new int[N, 4];
        pathfind_point_added = new bool[N];
    }

    static int[] Filled(int n, int v) { var a = new int[n]; Array.Fill(a, v); return a; }

    /// <summary>Path numbers a file may name beyond one per point.</summary>
    public const int PathCountSlack = 10_000;

    /// <summary>Empties every table of the model (a failed load leaves no half-read network behind).</summary>
    void ClearModel()
    {
        // Reflection finds the tables, so a new public instance array is emptied without any
        // change here, while a private one would be missed. The two fields named below keep their
        // contents.
        foreach (var fi in typeof(PathAnalizer).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (!fi.FieldType.IsArray || fi.Name == nameof(switch_info) || fi.Name == nameof(path_points)) continue;
            var et = fi.FieldType.GetElementType();
            // Arrays are replaced by empty ones, not null, so code that loops up to Length still
            // works. For a jagged table the element type is itself an array, which gives an outer
            // array with no rows.
            fi.SetValue(this, fi.FieldType.GetArrayRank() == 2 ? Array.CreateInstance(et, 0, 4) : Array.CreateInstance(et, 0));
        }
    }
}

/// <summary>The lines of one track file: CRLF and trailing blank lines are fine, a blank line inside is not.</summary>
internal sealed class TrackLines
{
    readonly string text, file;
    int pos;
    int[] bounds = new int[64];      // field i spans bounds[2i] .. bounds[2i+1] of the text (shared by the current line)
    public int LineNumber { get; private set; }   // 1-based number of the line last taken

    public TrackLines(string text, string file) { this.text = text ?? ""; this.file = file; }

    /// <summary>
    /// Takes the next line without judging its content and returns false at the end of the text.
    /// LineNumber moves only on success, which is why errors at the end of the file report
    /// LineNumber + 1.
    /// </summary>
    bool NextRaw(out int start, out int end)
    {
        start = end = pos;
        if (pos >= text.Length) return false;
        int nl = text.IndexOf('\n', pos);
        end = nl < 0 ? text.Length : nl;
        pos = nl < 0 ? text.Length : nl + 1;
        if (end > start && text[end - 1] == '\r') end--;
        LineNumber++;
        return true;
    }

    static bool Blank(string t, int start, int end) => t.AsSpan(start, end - start).Trim().Length == 0;

    public TrackLine Next(string what, bool splitUsage = false)
    {
        if (!NextRaw(out int start, out int end)) throw new TrackFileException(file, LineNumber + 1, $"the file ends where a {what} was expected");
        if (Blank(text, start, end)) throw new TrackFileException(file, LineNumber, $"an empty line where a {what} was expected");
        int usage = 0;
        if (splitUsage)
        {
            // The usage is cut off before the colons are looked at, so the trailing colon in
            // "4:5:!3" is dropped as well.
            int bang = text.IndexOf('!', start, end - start);
            if (bang >= 0)
            {
                // A "!" with nothing after it fails to parse and is refused, not read as 0.
                if (!int.TryParse(text.AsSpan(bang + 1, end - bang - 1).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out usage))
                    throw new TrackFileException(file, LineNumber, $"the usage after \"!\" is \"{text[(bang + 1)..end]}\", not a whole number");
                end = bang;
            }
        }
        while (end > start && text[end - 1] == ':') end--;
        // Trailing colons are gone by now, so "3:4::" has two fields. An empty field in the middle
        // stays, and fails only when it is read as a number or flag.
        int n = 0, f = start;
        for (int i = start; ; i++)
        {
            // The end of the line counts as a last separator, so n is at least 1. For "12:7" the
            // spans are 0..2 and 3..4.
            if (i == end || text[i] == ':')
            {
                // Fields are added one at a time, so a single doubling is enough. The array is
                // kept for later lines and does not shrink.
                if (2 * n + 2 > bounds.Length) Array.Resize(ref bounds, bounds.Length * 2);
                bounds[2 * n] = f; bounds[2 * n + 1] = i; n++;
                f = i + 1;
                if (i == end) break;
            }
        }
        return new TrackLine(file, LineNumber, text, bounds, n, usage);
    }

    /// <summary>
    /// A line holding one count of the lines that follow it; a count larger than the lines left in the
    /// file is refused before anything is made for it.
    /// </summary>
    public int Count(string what, bool linesFollow = true)
    {
        var l = Next(what + " count");
        if (l.Length != 1) l.Fail(1, $"a {what} count line must hold one number");
        int n = l.Int(0);
        if (n < 0) l.Fail(0, $"a negative {what} count");
        if (!linesFollow) return n;
        int left = LinesLeft();
        if (n > left)
            throw new TrackFileException(file, LineNumber + left + 1, $"the file ends where a {what} line was expected (line {LineNumber} announces {n}, {left} lines follow it)");
        return n;
    }

    /// <summary>Lines after the one last taken (a final line break ends the last line).</summary>
    int LinesLeft()
    {
        // Looks ahead without moving pos. For "a\nb\n" the break after b has nothing behind it, so
        // the result is 2.
        if (pos >= text.Length) return 0;
        int n = 1;
        for (int i = text.IndexOf('\n', pos); i >= 0 && i + 1 < text.Length; i = text.IndexOf('\n', i + 1)) n++;
        return n;
    }

    /// <summary>Only blank lines may follow the last section.</summary>
    public void End()
    {
        while (NextRaw(out int start, out int end))
            if (!Blank(text, start, end)) throw new TrackFileException(file, LineNumber, "more lines than the counts announce");
    }

    public void FailLine(string message) => throw new TrackFileException(file, LineNumber, message);
    /// <summary>
    /// For checks made after the reader has moved on: the caller supplies the line number it worked
    /// out from the section's first line.
    /// </summary>
    public void FailAt(int line, int field, string message) => throw new TrackFileException(file, line, $"field {field}: {message}");
}

/// <summary>One ':'-separated line with checked field access; valid until the next line is taken.</summary>
internal readonly struct TrackLine
{
    readonly string file, text;
    readonly int line;
    readonly int[] bounds;
    public readonly int Length;
    public readonly int Usage;

    public TrackLine(string file, int line, string text, int[] bounds, int count, int usage)
    { this.file = file; this.line = line; this.text = text; this.bounds = bounds; Length = count; Usage = usage; }

    /// <summary>
    /// Always throws, so code after a call to it can rely on the tested condition.
    /// </summary>
    public void Fail(int field, string message) => throw new TrackFileException(file, line, $"field {field}: {message}");

    /// <summary>Counts from the file are added in long arithmetic, so a huge count cannot wrap round and pass.</summary>
    public void AtLeast(long n)
    {
        if (Length < n) throw new TrackFileException(file, line, $"{Length} fields where at least {n} are needed");
    }

    ReadOnlySpan<char> Field(int i)
    {
        // Must compare with Length and not with the size of bounds, which can still hold spans
        // from an earlier, longer line.
        if (i >= Length) throw new TrackFileException(file, line, $"{Length} fields where at least {i + 1} are needed");
        return text.AsSpan(bounds[2 * i], bounds[2 * i + 1] - bounds[2 * i]);
    }

    public int Int(int i)
    {
        var s = Field(i);
        // An empty field, a decimal or a value outside the int range is refused. The invariant
        // culture keeps the result the same on every machine.
        if (!int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var v))
            Fail(i, $"\"{s.ToString()}\" is not a whole number");
        return v;
    }

    public float Float(int i)
    {
        var s = Field(i);
        // The invariant culture makes "." the decimal separator whatever the system language. The
        // IsFinite test is needed because TryParse accepts "NaN" and "Infinity".
        if (!float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            Fail(i, $"\"{s.ToString()}\" is not a number");
        return v;
    }

    public bool Bool(int i)
    {
        var s = Field(i).Trim();
        // The match is exact apart from surrounding spaces, so "true" and "1" are refused.
        if (s.SequenceEqual("True")) return true;
        if (s.SequenceEqual("False")) return false;
        Fail(i, $"\"{Field(i).ToString()}\" is neither True nor False");
        // Never reached, since Fail throws; it is here because Fail returns void and the compiler
        // requires a value.
        return false;
    }

    /// <summary>A point number 0..n-1.</summary>
    public int Point(int i, int n)
    {
        int v = Int(i);
        if (v < 0 || v >= n) Fail(i, $"point {v} does not exist ({n} points)");
        return v;
    }

    /// <summary>A point number 0..n-1, or -10 for none.</summary>
    public int PointOrNone(int i, int n)
    {
        int v = Int(i);
        // Only -10 stands for none here; -1 is refused like any other negative number.
        if (v != -10 && (v < 0 || v >= n)) Fail(i, $"point {v} does not exist ({n} points; -10 means none)");
        return v;
    }

    /// <summary>A switch, block or path number 0..n-1.</summary>
    public int Index(int i, int n, string what)
    {
        int v = Int(i);
        // There is no "none" value here, so -1 and -10 are both refused.
        if (v < 0 || v >= n) Fail(i, $"{what} {v} does not exist ({n} in the file)");
        return v;
    }
}
