/*
 * Turns the raw point list of a level into linked track data: points with neighbours, switches,
 * blocks and signals. MakeAll reads the input files, passes their texts to Derive and commits the
 * results as one file set. Derive runs its passes in a fixed order over shared arrays, indexed by
 * point, switch, block or signal number, and later passes rely on what earlier ones filled in.
 * Walks move with get_next_point and get_next_point_on_switch and carry a direction of 1 or -1.
 * Faults found in the data stop the run with a TrackDataException.
 */
using System.Globalization;
using System.Text;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The three track files derived for one level, as text; Brakers is null when the level has no retarder list.</summary>
public sealed class DerivedTrackFiles
{
    public string Path;
    public string Stations;
    public string Brakers;
}

/// <summary>
/// Developer tool: derives a level's track files ("_path.txt", "_stations.txt", "_brakers.txt") from the
/// raw polyline export ("path.txt", "stations.txt" and the optional retarder list). Nothing of it runs in
/// play. Every output is computed in memory first and only written when the whole derivation succeeded,
/// each file through a temporary file and a rename, so a data fault never leaves a half-derived level.
/// </summary>
public partial class PathAnalizeSave : Component
{
    // settings
    public string inputFolder = "";
    public string outputFolder = "";
    public string levelName = "";
    public bool metroOnMap;
    public bool sidePassengerStations;

    /// <summary>
    /// Bounds block numbers, switch records and signals alike; going over it throws.
    /// </summary>
    public const int TableCapacity = 10000;
    public const int MaxBlockPoints = 1000;
    /// <summary>
    /// Steps allowed when looking for a signal or a facing switch; the walks that use it throw when
    /// it runs out.
    /// </summary>
    public const int WalkLimit = 1001;
    /// <summary>
    /// Steps allowed on the long walks. Running out throws in pathAnalizer, while elsewhere it ends
    /// the pass or the walk quietly.
    /// </summary>
    public const int DepotWalkLimit = 100000;
    public const double SwitchPairDistance = 0.015;

    const string PathFile = "path.txt";
    const string StationsFile = "stations.txt";
    string BrakersFile => levelName + "_brakers.txt";

    // per point
    public int N;
    public Vector3[] points;
    /// <summary>
    /// A negative link leads nowhere. A link below -1 also makes the point a track end, which can
    /// become the tail of a branch; -1 does not. is_switch holds a switch number or -10, and
    /// switch_point and switch_point2 the points paired with this one.
    /// </summary>
    public int[] prev_point, next_point, is_switch, switch_point, switch_point2;
    /// <summary>
    /// block is -1 at signal points, which belong to no block. A direction of 0 means that the
    /// point has no mark.
    /// </summary>
    public int[] path, block, direction, no_electricity, electricity_type, special_point;
    /// <summary>
    /// station_border is 0 away from stations. Where the point has a next link, pathAnalizer
    /// rewrites other values as 1 or -1, and Find_Terminal_Points later puts -10 at terminal
    /// points.
    /// </summary>
    public int[] station_border, station_type, station_side, station_number, station_path_number;
    public float[] underground;
    /// <summary>
    /// Signal number of the point, or -1 where there is no signal.
    /// </summary>
    public int[] semaphore;

    // per switch
    public int S;
    /// <summary>
    /// A junction takes two records, one at the through point and one at the branch's end point,
    /// the tail. At the through point switch_dir is the walking direction that offers the choice.
    /// switch_increment is 1 when the direction carries on between the two tracks and -1 when it
    /// turns round.
    /// </summary>
    public int[] switch_point_number, switch_increment, switch_side, switch_dir;
    /// <summary>
    /// switch_switcheable is true for the through point's record and false for the tail's.
    /// </summary>
    public bool[] switch_switcheable, switch_in_same_direction;
    /// <summary>
    /// switch_state is 1 on tail records, and only there does get_next_point turn the direction.
    /// switch_to_station_type_3 is a class number that several passes write, a later one replacing
    /// an earlier one's value.
    /// </summary>
    public byte[] switch_state, switch_to_station_type_3;
    /// <summary>
    /// switch_targets[w] holds the first point of the straight and of the branch, in that order.
    /// switch_next[w] holds the next facing switch point along each.
    /// </summary>
    public int[][] switch_targets, switch_next;
    public int[] switch_pre_semaphore_point, switch_pre_semaphore_point_increment, switch_next_path, switch_point_to_shock, switch_block;

    // per block
    public int max_block = -1, max_path = -1;
    public bool[] block_simple;
    public List<int>[] block_switches, block_paths;

    // per signal
    public int semaphore_count;
    /// <summary>
    /// The signal, block-point and change lists of one side run in parallel: entry a in each
    /// describes the same signal. The switch lists have a length of their own.
    /// </summary>
    public List<int>[] semaphore_next, semaphore_prev, semaphore_next_block_point, semaphore_prev_block_point;
    public List<bool>[] semaphore_increment_change_next, semaphore_increment_change_prev;
    public List<int>[] semaphore_switches_next, semaphore_switches_prev;

    bool[] trackEnd;

    /// <summary>Reads the raw export from the input folder, derives the track files and writes them to the output folder.</summary>
    public DerivedTrackFiles MakeAll()
    {
        var pathIn = System.IO.Path.Combine(inputFolder, PathFile);
        if (!File.Exists(pathIn)) throw new TrackDataException(PathFile, 0, "the file is missing from " + inputFolder);
        var stationsIn = System.IO.Path.Combine(inputFolder, StationsFile);
        if (!File.Exists(stationsIn)) throw new TrackDataException(StationsFile, 0, "the file is missing from " + inputFolder);
        var brakersIn = System.IO.Path.Combine(inputFolder, BrakersFile);
        var result = Derive(File.ReadAllText(pathIn), File.ReadAllText(stationsIn), File.Exists(brakersIn) ? File.ReadAllText(brakersIn) : null);
        // all or nothing: a failure to write one file leaves every old one as it was
        var set = new AtomicFileSet();
        set.AddText(System.IO.Path.Combine(outputFolder, levelName + "_path.txt"), result.Path);
        set.AddText(System.IO.Path.Combine(outputFolder, levelName + "_stations.txt"), result.Stations);
        if (result.Brakers != null) set.AddText(System.IO.Path.Combine(outputFolder, levelName + "_brakers.txt"), result.Brakers);
        set.Commit();
        return result;
    }

    /// <summary>The whole derivation on texts; brakersText null means the level has no retarder list.</summary>
    public DerivedTrackFiles Derive(string pathText, string stationsText, string brakersText)
    {
        if (pathText == null) throw new TrackDataException(PathFile, 0, "the file is missing");
        if (stationsText == null) throw new TrackDataException(StationsFile, 0, "the file is missing");
        // The order carries meaning. Every walk needs the links and switches, so they come first.
        // findnextsemaphores precedes calc_dir_for_unswitheable_switch because tails still have
        // switch_dir 0 then and never count as facing. The class passes follow, later ones
        // overriding earlier ones. Find_Terminal_Points comes before the side-station passes and
        // BrakersProcessing, which depend on its -10 marks.
        readFile(pathText);
        pathAnalizer();
        blockAnalizer();
        findnextsemaphores();
        calc_dir_for_unswitheable_switch();
        Find_Switches_To_Station_Type_3();
        Find_Switches_To_Razvyazki_And_Rasshireniya();
        Find_Switches_With_Power_Change();
        Find_Switches_Bots_Not_To_Turn();
        Find_Terminal_Points();
        if (sidePassengerStations)
        {
            Find_Switches_To_Station_Type_1_2();
            Analize_For_Station_Blockers();
        }
        // the consistency walks only look; they run before anything is written
        check_for_infinite_loops(100);
        check_for_infinite_next_block_search(1000);
        var r = new DerivedTrackFiles { Path = writeFile() };
        r.Stations = StationProcessing(stationsText);
        r.Brakers = brakersText == null ? null : BrakersProcessing(brakersText);
        return r;
    }

    // ---------------------------------------------------------------- errors and stepping

    TrackDataException PointError(int p, string rule) =>
        new(PathFile, p >= 0 && p < N ? p + 2 : 0, $"point {p}: {rule}");

    static string[] SplitLines(string text)
    {
        // Blank lines inside the text stay, so an index still leads to the right line number. Only
        // those at the end are dropped, and an empty text gives no lines at all.
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        int n = lines.Length;
        while (n > 0 && lines[n - 1].Trim().Length == 0) n--;
        return lines[..n];
    }

    /// <summary>
    /// Run on a link before it is used as an index. The error names the point the walk was leaving,
    /// and shows the link's value unless it is a plain -1.
    /// </summary>
    void CheckPoint(int from, int to, int increment)
    {
        if (to < 0 || to >= N)
            throw PointError(from, to < -1 || to >= N
                ? $"a walk steps off the track in direction {increment} (link {to})"
                : $"a walk steps off the track in direction {increment}");
    }

    /// <summary>The plain link in the walking direction; a fixed junction turns the direction by its increment.</summary>
    public (int outcur, int outincrement) get_next_point(int cur, int increment)
    {
        // The turn belongs to the point being left. On a tail with switch_increment -1, a walk
        // arriving with 1 goes on with -1, because from there it runs against the through line's
        // numbering. A through point has state 0, so the walk takes the straight and keeps its
        // direction.
        int outcur = increment == 1 ? next_point[cur] : prev_point[cur];
        CheckPoint(cur, outcur, increment);
        int outinc = increment;
        int sw = is_switch[cur];
        if (sw != -10 && switch_state[sw] == 1) outinc = increment * switch_increment[sw];
        return (outcur, outinc);
    }

    /// <summary>Leaves a switch along its branch.</summary>
    public (int outcur, int outincrement) get_next_point_on_switch(int cur, int increment)
    {
        // cur must be a switch point, since -10 would be used as an index. The target is the
        // branch point beside the tail, so a walk entering a branch skips the tail itself.
        int sw = is_switch[cur];
        int outcur = switch_targets[sw][1];
        CheckPoint(cur, outcur, increment);
        return (outcur, increment * switch_increment[sw]);
    }

    /// <summary>The link against the walking direction (kept for completeness; the derivation does not use it).</summary>
    public int get_prev_point(int cur, int increment) => increment == 1 ? prev_point[cur] : next_point[cur];

    bool IsSignal(int p) => block[p] == -1;
    /// <summary>Points no link reaches and that link nowhere (see pathAnalizer).</summary>
    public bool[] unused = Array.Empty<bool>();
    /// <summary>
    /// True when a walk meets the switch in its switch_dir, the side on which a through point
    /// offers straight and branch.
    /// </summary>
    bool Facing(int p, int increment) => is_switch[p] != -10 && switch_dir[is_switch[p]] == increment;

    // ---------------------------------------------------------------- reading

    public void readFile(string text)
    {
        var lines = SplitLines(text);
        // The first line is the count, so point i stands on line i + 2; the line numbers in the
        // errors follow from that.
        if (lines.Length == 0 || !Invariant.TryParseInt(lines[0], out N) || N < 0)
            throw new TrackDataException(PathFile, 1, "the first line must be the point count");
        if (lines.Length - 1 > N)
            throw new TrackDataException(PathFile, N + 2, $"more point lines than the {N} points the first line announces");
        // checked before the tables are sized from the count: a count larger than the file stops here
        if (lines.Length - 1 < N)
            throw new TrackDataException(PathFile, lines.Length + 1, $"the file ends after {lines.Length - 1} of the {N} point lines the first line announces");
        points = new Vector3[N];
        prev_point = new int[N]; next_point = new int[N]; is_switch = Fill(N, -10); switch_point = Fill(N, -10); switch_point2 = Fill(N, -10);
        path = new int[N]; block = new int[N]; direction = new int[N]; no_electricity = new int[N]; electricity_type = new int[N]; special_point = new int[N];
        station_border = new int[N]; station_type = new int[N]; station_side = new int[N]; station_number = new int[N]; station_path_number = new int[N];
        underground = new float[N]; semaphore = Fill(N, -1);
        for (int i = 0; i < N && i + 1 < lines.Length; i++)
        {
            int ln = i + 2;
            var f = lines[i + 1].TrimEnd('\r').Split(':');
            // Field 0 is not read. Field 15, the next link, may be missing, and then the link
            // stays -10.
            if (f.Length < 15) throw new TrackDataException(PathFile, ln, $"a point line needs at least 15 fields, this one has {f.Length}");
            float Fl(int k)
            {
                // NaN and infinity can get through the parser but would spoil the distance
                // comparisons, so they are refused here.
                if (!float.TryParse(f[k].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw new TrackDataException(PathFile, ln, $"field {k} (\"{f[k]}\") is not a number");
                return v;
            }
            int In(int k)
            {
                if (!Invariant.TryParseInt(f[k], out var v)) throw new TrackDataException(PathFile, ln, $"field {k} (\"{f[k]}\") is not a whole number");
                return v;
            }
            // The x axis is mirrored. Negating 0 gives a negative zero, which is set back to plain
            // 0.
            float x = -Fl(1);
            points[i] = new Vector3(x == 0 ? 0f : x, Fl(2), Fl(3));
            path[i] = In(4); block[i] = In(5); direction[i] = In(6);
            // 1 sets no_electricity and gives type 0, 3 keeps type 3, and any other value becomes
            // type 1.
            int el = In(7);
            no_electricity[i] = el == 1 ? 1 : 0;
            electricity_type[i] = el == 1 ? 0 : el == 3 ? 3 : 1;
            special_point[i] = In(8); station_border[i] = In(9);
            station_type[i] = In(10); station_side[i] = In(11); station_number[i] = In(12); station_path_number[i] = In(13);
            prev_point[i] = In(14);
            next_point[i] = -10;
            if (metroOnMap)
            {
                // With metroOnMap, 17 fields carry the next link and then the underground value.
                // With exactly 16, the last one is the underground value and the next link stays
                // -10.
                if (f.Length > 16) { next_point[i] = In(15); underground[i] = Fl(16); }
                else if (f.Length > 15) underground[i] = Fl(15);
            }
            else if (f.Length > 15) next_point[i] = In(15);
            // numbers that size tables are bounded here, where a huge one would wrap round the capacity checks
            if (block[i] < -1 || block[i] >= TableCapacity) throw new TrackDataException(PathFile, ln, $"field 5: block {block[i]} is not from -1 to {TableCapacity - 1}");
            if (path[i] < -1 || path[i] >= N + PathAnalizer.PathCountSlack) throw new TrackDataException(PathFile, ln, $"field 4: path {path[i]} is not from -1 to {N + PathAnalizer.PathCountSlack - 1}");
            // Only ever raised here. blockAnalizer sizes its tables by max_block + 1, and
            // writeFile gives both maxima plus one as counts.
            if (block[i] > max_block) max_block = block[i];
            if (path[i] > max_path) max_path = path[i];
            // Only links past the last point are refused; negative ones are accepted as marks for
            // no link.
            if (prev_point[i] >= N || next_point[i] >= N) throw new TrackDataException(PathFile, ln, "a link names a point beyond the last one");
        }
        if (max_block + 1 > TableCapacity) throw new TrackDataException(PathFile, 0, $"more than {TableCapacity} blocks");
    }

    static int[] Fill(int n, int v) { var a = new int[n]; Array.Fill(a, v); return a; }

    // ---------------------------------------------------------------- links and switches

    public void pathAnalizer()
    {
        // 1. orientation: the higher of two adjacent numbers is the next point
        for (int i = 0; i < N; i++)
        {
            // Point 5 with prev 6 and next 4 becomes prev 4 and next 6, and the second test then
            // no longer applies. Along adjacent numbers direction 1 therefore means upward. Links
            // to other numbers stay as they were read.
            if (prev_point[i] == i + 1) (prev_point[i], next_point[i]) = (next_point[i], prev_point[i]);
            if (next_point[i] == i - 1) (prev_point[i], next_point[i]) = (next_point[i], prev_point[i]);
        }
        // 2. detection: a track end within the pair distance of a point that is not one
        trackEnd = new bool[N];
        var ends = new List<int>();
        var inner = new List<int>();
        for (int i = 0; i < N; i++)
        {
            trackEnd[i] = prev_point[i] < -1 || next_point[i] < -1;
            (trackEnd[i] ? ends : inner).Add(i);
        }
        // Pairs are searched from the ends only, and the ends are visited in point order, so the
        // first partner of an inner point is its lowest-numbered end.
        var endNear = new Dictionary<int, List<int>>();   // inner point -> nearby ends, in point order
        foreach (var e in ends)
            foreach (var j in inner)
                if (Near(e, j)) { if (!endNear.TryGetValue(j, out var l)) endNear[j] = l = new List<int>(); l.Add(e); }
        int n = 0;
        for (int i = 0; i < N; i++)
        {
            IEnumerable<int> partners;
            if (trackEnd[i]) partners = inner.Where(j => Near(i, j));
            else partners = endNear.TryGetValue(i, out var l) ? l : Enumerable.Empty<int>();
            foreach (var j in partners)
            {
                // The number is set again for each partner, so a point with two partners keeps the
                // second one. Starting at n = 4 it takes 4 and then 5, keeps 5 and leaves n at 6;
                // record 4 then has no point.
                is_switch[i] = n;
                if (switch_point[i] == -10) { switch_point[i] = j; n++; }
                else if (switch_point2[i] == -10) { switch_point2[i] = j; n++; }
                else throw PointError(i, $"lies within {SwitchPairDistance} of three track ends ({switch_point[i]}, {switch_point2[i]}, {j}); a point takes at most two");
            }
        }
        // Numbers given out run from 0 to n - 1. The tables get one record more, which no point
        // refers to and which keeps its zero values.
        S = n + 1;
        if (S > TableCapacity) throw new TrackDataException(PathFile, 0, $"more than {TableCapacity} switches");
        AllocSwitches();

        // 3. relink the tails onto the through line
        for (int t = 0; t < N; t++)
        {
            if (is_switch[t] == -10 || !trackEnd[t]) continue;
            int w = is_switch[t];
            switch_switcheable[w] = false;
            // s is the point of the through line beside tail t. Both its neighbours must exist,
            // because the tail is about to be linked to one of them.
            int s = switch_point[t];
            CheckPoint(s, prev_point[s], -1);
            CheckPoint(s, next_point[s], 1);
            // Unit vectors, so that only the direction towards each neighbour of s counts and not
            // its distance.
            var dp = (points[prev_point[s]] - points[t]).normalized;
            var dn = (points[next_point[s]] - points[t]).normalized;
            if (next_point[t] < -1)
            {
                int P = prev_point[t];
                CheckPoint(t, P, -1);
                // Links the tail to the neighbour that leads onward, not back beside the branch.
                // With t at 0, P and prev_point[s] on the minus side and next_point[s] on the plus
                // side, the distances are about 0 and 2: the tail gets next_point[s] and increment
                // 1. The other way round it gets prev_point[s], where numbers fall, so the
                // increment is -1.
                if (Dist(points[P], points[t] + dp) < Dist(points[P], points[t] + dn)) { switch_increment[w] = 1; next_point[t] = next_point[s]; }
                else { switch_increment[w] = -1; next_point[t] = prev_point[s]; }
            }
            else if (prev_point[t] < -1)
            {
                int P = next_point[t];
                CheckPoint(t, P, 1);
                // The mirrored case, for a branch that reaches its tail walking downward: the
                // direction carries on when the tail gets prev_point[s] and turns round when it
                // gets next_point[s].
                if (Dist(points[P], points[t] + dn) < Dist(points[P], points[t] + dp)) { switch_increment[w] = 1; prev_point[t] = prev_point[s]; }
                else { switch_increment[w] = -1; prev_point[t] = next_point[s]; }
            }
        }
        for (int p = 0; p < N; p++)
            if (is_switch[p] != -10 && !trackEnd[p]) switch_switcheable[is_switch[p]] = true;
        // a point that links nowhere and that nothing links to is a number the level leaves unused
        // (a pinned number further on): no walk reaches it, so the consistency walks leave it out
        unused = new bool[N];
        for (int i = 0; i < N; i++) unused[i] = prev_point[i] < -1 && next_point[i] < -1 && is_switch[i] == -10;
        for (int i = 0; i < N; i++)
            foreach (var q in new[] { prev_point[i], next_point[i] })
                if (q >= 0 && q < N) unused[q] = false;

        // 4. switch records
        for (int p = 0; p < N; p++)
        {
            int w = is_switch[p];
            if (w == -10) continue;
            switch_point_number[w] = p;
            // A tail needs only its point and state 1. Its two targets both stay 0, and the later
            // passes over switchable records skip it.
            if (!switch_switcheable[w]) { switch_state[w] = 1; continue; }
            switch_state[w] = 0;
            int t = switch_point[p];
            int br = switch_targets[w][1];
            // After the relinking one link of the tail equals one of p's neighbours, so its other
            // link is the first point of the branch.
            if (prev_point[t] == prev_point[p]) br = next_point[t];
            if (prev_point[t] == next_point[p]) br = next_point[t];
            if (next_point[t] == prev_point[p]) br = prev_point[t];
            if (next_point[t] == next_point[p]) br = prev_point[t];
            switch_targets[w][1] = br;
            // Take p = 10 with neighbours 9 and 11, and tail 50 with prev 49 and next 11. The
            // tracks meet at 11, so the choice is offered to a walk coming down: switch_dir is -1,
            // the targets are 9 and 49, and the increment is 1 because 49, 48 also runs downward.
            if (next_point[t] == next_point[p] || prev_point[t] == next_point[p]) { switch_dir[w] = -1; switch_targets[w][0] = prev_point[p]; }
            else { switch_dir[w] = 1; switch_targets[w][0] = next_point[p]; }
            switch_increment[w] = next_point[t] == next_point[p] || prev_point[t] == prev_point[p] ? 1 : -1;
        }
        // 5. same direction: the first marked point along the branch
        for (int p = 0; p < N; p++)
        {
            int w = is_switch[p];
            if (w == -10 || !switch_switcheable[w]) continue;
            var (q, inc) = get_next_point_on_switch(p, switch_dir[w]);
            int steps = 0;
            while (direction[q] == 0)
            {
                if (++steps > DepotWalkLimit) throw PointError(p, "the branch of this switch reaches no point with a direction mark");
                (q, inc) = get_next_point(q, inc);
            }
            // Compares p's own mark with the first mark other than 0 along the branch; a branch
            // without one has already thrown.
            switch_in_same_direction[w] = direction[q] == direction[p];
        }
        // 6. side of the branch
        for (int p = 0; p < N; p++)
        {
            int w = is_switch[p];
            if (w == -10 || !switch_switcheable[w]) continue;
            var (b1, i1) = get_next_point(p, switch_dir[w]);
            var (b2, _) = get_next_point(b1, i1);
            var (q, iq) = get_next_point_on_switch(p, switch_dir[w]);
            var (c, _) = get_next_point(q, iq);
            Vector3 P = points[p], B = points[b2], C = points[c];
            // The sign of a cross product seen from above, with B two steps along the straight, C
            // two steps along the branch, and height ignored. For P at 0, B at x 0, z 2 and C at x
            // 1, z 2 it is 2 * 1 - 0 * 2 = 2, so the side is 1. With C at x -1 it is -2 and the
            // side 0.
            switch_side[w] = (double)(B.z - P.z) * (C.x - P.x) - (double)(B.x - P.x) * (C.z - P.z) > 0 ? 1 : 0;
        }
        // 7. block, path and shock point
        for (int p = 0; p < N; p++)
        {
            int w = is_switch[p];
            if (w == -10) continue;
            switch_block[w] = block[p];
            if (!switch_switcheable[w]) continue;
            var (q, inc) = get_next_point_on_switch(p, switch_dir[w]);
            int pathQ = path[q], last = q, steps = 0;
            while (true)
            {
                var (nq, ninc) = get_next_point(last, inc);
                // The path of the first branch point is followed until it changes. If points of
                // path 4 are followed by one of path 7, switch_next_path is 7 and last remains the
                // final point on path 4.
                if (path[nq] != pathQ) { switch_next_path[w] = path[nq]; break; }
                last = nq; inc = ninc;
                if (++steps > DepotWalkLimit) throw PointError(p, "the branch of this switch never leaves its path");
            }
            switch_point_to_shock[w] = last;
        }
        // 8. station border signs
        for (int k = 0; k < N; k++)
        {
            if (station_border[k] == 0) continue;
            // The direct neighbour is passed over, and only the 10 points after it are tested.
            // With borders at 20 and 26 in a row of adjacent numbers, 20 becomes 1, and 26 becomes
            // -1 if no other border follows within reach. New values are never 0, so rewriting in
            // place does not disturb later tests.
            int cur = next_point[k];
            if (cur < 0) continue;
            bool found = false;
            for (int s = 2; s <= 11; s++)
            {
                cur = next_point[cur];
                if (cur < 0) break;
                if (station_border[cur] != 0) { found = true; break; }
            }
            station_border[k] = found ? 1 : -1;
        }
    }

    // measured in single precision, as the engine measures positions: 0.015 apart is not a pair
    bool Near(int a, int b) => (points[a] - points[b]).magnitude < (float)SwitchPairDistance;
    static double Dist(Vector3 a, Vector3 b)
    {
        // Computed in double precision, unlike Near, since it only compares two distances with
        // each other.
        double dx = (double)a.x - b.x, dy = (double)a.y - b.y, dz = (double)a.z - b.z;
        return Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    /// <summary>
    /// Runs as soon as S is known and before the relinking, which writes the first switch records.
    /// </summary>
    void AllocSwitches()
    {
        switch_point_number = new int[S]; switch_increment = new int[S]; switch_side = new int[S]; switch_dir = new int[S];
        switch_switcheable = new bool[S]; switch_in_same_direction = new bool[S];
        switch_state = new byte[S]; switch_to_station_type_3 = new byte[S];
        switch_targets = new int[S][]; switch_next = new int[S][];
        for (int i = 0; i < S; i++) { switch_targets[i] = new int[2]; switch_next[i] = new int[2]; }
        switch_pre_semaphore_point = new int[S]; switch_pre_semaphore_point_increment = new int[S];
        switch_next_path = new int[S]; switch_point_to_shock = new int[S]; switch_block = new int[S];
        AllocSideStationTables();
    }

    // ---------------------------------------------------------------- blocks

    public void blockAnalizer()
    {
        int B = max_block + 1;
        block_simple = new bool[B];
        block_switches = new List<int>[B];
        block_paths = new List<int>[B];
        var members = new List<int>[B];
        for (int b = 0; b < B; b++) members[b] = new List<int>();
        for (int i = 0; i < N; i++)
            if (block[i] >= 0) members[block[i]].Add(i);
        var counter = new Dictionary<int, int>();
        for (int b = 0; b < B; b++)
        {
            // Signal points have block -1 and are in no member list.
            var pts = members[b];
            // The line reported is that of the first point above the limit.
            if (pts.Count > MaxBlockPoints)
                throw new TrackDataException(PathFile, pts[MaxBlockPoints] + 2, $"block {b} holds more than {MaxBlockPoints} points");
            var paths = new List<int>();
            foreach (var p in pts) if (!paths.Contains(path[p])) paths.Add(path[p]);
            foreach (var p in pts)
            {
                // A block point beside a signal is where its path leaves the block. Counts are
                // kept by path number for the whole pass.
                bool bySignal = (next_point[p] >= 0 && IsSignal(next_point[p])) || (prev_point[p] >= 0 && IsSignal(prev_point[p]));
                if (bySignal) counter[path[p]] = counter.GetValueOrDefault(path[p]) + 1;
            }
            int through = paths.Count(pa => counter.GetValueOrDefault(pa) > 1);
            // Two paths with more than one such point each make the block not simple. writeFile
            // lists switches and paths only for those blocks.
            block_simple[b] = through < 2 || paths.Count < 2;
            block_switches[b] = new List<int>();
            // Only switchable records are listed; the fixed tails are left out.
            foreach (var p in pts)
                if (is_switch[p] != -10 && switch_switcheable[is_switch[p]]) block_switches[b].Add(is_switch[p]);
            block_paths[b] = paths;
        }
    }

    // ---------------------------------------------------------------- signals

    public void findnextsemaphores()
    {
        semaphore_count = 0;
        // Signals are numbered in point order, and the lists below are indexed by that number.
        for (int i = 0; i < N; i++) if (IsSignal(i)) semaphore[i] = semaphore_count++;
        if (semaphore_count > TableCapacity) throw new TrackDataException(PathFile, 0, $"more than {TableCapacity} signals");
        int C = semaphore_count;
        semaphore_next = NewLists<int>(C); semaphore_prev = NewLists<int>(C);
        semaphore_next_block_point = NewLists<int>(C); semaphore_prev_block_point = NewLists<int>(C);
        semaphore_increment_change_next = NewLists<bool>(C); semaphore_increment_change_prev = NewLists<bool>(C);
        semaphore_switches_next = NewLists<int>(C); semaphore_switches_prev = NewLists<int>(C);
        for (int g = 0; g < N; g++)
        {
            if (!IsSignal(g)) continue;
            int k = semaphore[g];
            WalkAlternatives(g, 1, semaphore_next[k], semaphore_increment_change_next[k], semaphore_next_block_point[k], semaphore_switches_next[k]);
            WalkAlternatives(g, -1, semaphore_prev[k], semaphore_increment_change_prev[k], semaphore_prev_block_point[k], semaphore_switches_prev[k]);
        }
        for (int p = 0; p < N; p++)
        {
            int w = is_switch[p];
            if (w == -10 || !switch_switcheable[w]) continue;
            // Entry 0 looks along the straight and entry 1 along the branch. Both are point
            // numbers, not switch numbers.
            switch_next[w][0] = NextFacing(p, p, switch_dir[w]);
            // Goes backwards from the switch, against the direction that offers the choice, up to
            // the first signal. The stored -inc is the direction that leads from that signal to
            // the switch.
            int cur = p, inc = -switch_dir[w], steps = 0;
            while (true)
            {
                (cur, inc) = get_next_point(cur, inc);
                if (IsSignal(cur)) break;
                if (++steps > WalkLimit) throw PointError(p, $"no signal within {WalkLimit} points behind this switch");
            }
            switch_pre_semaphore_point[w] = cur;
            switch_pre_semaphore_point_increment[w] = -inc;
            var (q, qi) = get_next_point_on_switch(p, switch_dir[w]);
            switch_next[w][1] = NextFacing(p, q, qi);
        }
    }

    /// <summary>The first facing switch point after start (start itself not tested).</summary>
    int NextFacing(int owner, int start, int inc)
    {
        // Switches on the way are passed along their straight. owner serves only the error
        // message, because for a branch the walk starts at another point than the switch.
        int cur = start, steps = 0;
        while (true)
        {
            (cur, inc) = get_next_point(cur, inc);
            if (Facing(cur, inc)) return cur;
            if (++steps > WalkLimit) throw PointError(owner, $"no facing switch within {WalkLimit} points beyond this switch");
        }
    }

    static List<T>[] NewLists<T>(int n) { var a = new List<T>[n]; for (int i = 0; i < n; i++) a[i] = new List<T>(); return a; }

    /// <summary>
    /// Lists the signals that can follow g. At each signal met, the walk goes back to the last
    /// facing switch passed since the previous signal and tries its branch; without such a switch
    /// it ends. With facing switches at 20 and 30 and a signal at 40, both switches are listed and
    /// the branch of 30 is followed. The count covers the whole search, not one branch.
    /// </summary>
    void WalkAlternatives(int g, int start, List<int> sems, List<bool> changed, List<int> blockPoints, List<int> switches)
    {
        int cur = g, inc = start, remembered = -1, count = 0;
        void Record(int x, int xi)
        {
            sems.Add(x);
            // True when junctions have turned the walk, so that it reaches the signal against its
            // starting direction. The block point is the first one past the signal.
            changed.Add(xi != start);
            blockPoints.Add(get_next_point(x, xi).outcur);
        }
        while (true)
        {
            (cur, inc) = get_next_point(cur, inc);
            if (++count > WalkLimit) throw PointError(g, $"the signal walk in direction {start} passes more than {WalkLimit} points (a loop or a track without a signal)");
            if (Facing(cur, inc)) { switches.Add(is_switch[cur]); remembered = cur; }
            if (!IsSignal(cur)) continue;
            Record(cur, inc);
            if (remembered < 0) return;
            (cur, inc) = get_next_point_on_switch(remembered, switch_dir[is_switch[remembered]]);
            remembered = -1;
            if (++count > WalkLimit) throw PointError(g, $"the signal walk in direction {start} passes more than {WalkLimit} points (a loop or a track without a signal)");
            // The loop steps before it looks, so a signal on the first point of the branch has to
            // be caught here.
            if (IsSignal(cur)) { Record(cur, inc); return; }
        }
    }

    public void calc_dir_for_unswitheable_switch()
    {
        for (int t = 0; t < N; t++)
        {
            int w = is_switch[t];
            if (w == -10 || switch_switcheable[w]) continue;
            int s = switch_point[t];
            // 1 when the tail joins the through line by its next link, -1 when by its prev link:
            // the direction that leads off the branch.
            switch_dir[w] = next_point[t] == next_point[s] || next_point[t] == prev_point[s] ? 1 : -1;
        }
    }

    // ---------------------------------------------------------------- switch classes

    /// <summary>
    /// The first switch point met stepping back along the links from the signal point g (reached moving
    /// in <paramref name="incAtG"/>), g itself not counted; -1 when none lies within the walk limit. Over a
    /// branch this is the switchable through point, not the fixed junction at the branch's tail that a
    /// walk coming off the branch passed.
    /// </summary>
    /// <summary>The last switch point of the walk before its end: the switch a walk that left a switch
    /// along its branch (a step the links cannot retrace) came from, or one on the branch after it.</summary>
    int SwitchBackInWalk(List<int> walk)
    {
        for (int k = walk.Count - 2; k >= 0; k--) if (is_switch[walk[k]] != -10) return walk[k];
        return -1;
    }

    int SwitchBack(int g, int incAtG)
    {
        // Turns round at g and returns a point number, not a switch number. The switch test comes
        // before the border test, so a switch standing on a station border is still found.
        int cur = g, inc = -incAtG;
        for (int steps = 0; steps < DepotWalkLimit; steps++)
        {
            (cur, inc) = get_next_point(cur, inc);
            if (is_switch[cur] != -10) return cur;
            if (station_border[cur] != 0) return -1;   // back at the station: no switch between
        }
        return -1;
    }

    public void Find_Switches_To_Station_Type_3()
    {
        for (int i = 0; i < N; i++)
        {
            if (station_border[i] == 0 || station_type[i] != 3) continue;
            int steps = 0;
            var walk = new List<int> { i };
            // Phase 0 looks for the first signal, 1 for the next switch point, 2 leaves it along
            // its branch, and 3 looks for a signal there. Each of the two signals marks the switch
            // behind it as class 1. The walk sets out only in direction -1, and a station border
            // ends it early.
            int cur = i, inc = -1, phase = 0;
            while (true)
            {
                if (++steps > DepotWalkLimit) return;   // the whole step ends quietly
                if (phase == 2)
                {
                    // leave the first switch met along its branch
                    int sw = is_switch[cur];
                    cur = switch_targets[sw][1];
                    inc *= switch_increment[sw];
                    // The last entry of walk is the switch point being left, which the error
                    // should name.
                    CheckPoint(walk[^1], cur, inc);
                    phase = 3;
                }
                else (cur, inc) = get_next_point(cur, inc);
                walk.Add(cur);
                if (station_border[cur] != 0) break;
                if (phase == 0 && IsSignal(cur))
                {
                    int w = SwitchBack(cur, inc);
                    if (w >= 0) switch_to_station_type_3[is_switch[w]] = 1;
                    phase = 1;
                    (cur, inc) = get_next_point(cur, inc);   // once past the signal
                    walk.Add(cur);
                    if (station_border[cur] != 0) break;
                }
                if (phase == 1 && is_switch[cur] != -10) { phase = 2; continue; }
                if (phase == 3 && IsSignal(cur))
                {
                    int w = SwitchBack(cur, inc);
                    if (w >= 0) switch_to_station_type_3[is_switch[w]] = 1;
                    break;
                }
            }
        }
    }

    /// <summary>
    /// The mark only has meaning at a switch, so one on any other point stops the run, reported
    /// with the point's own line.
    /// </summary>
    void SpecialSwitch(int p, string code, Action<int> apply)
    {
        if (is_switch[p] == -10) throw new TrackDataException(PathFile, p + 2, $"point {p}: special point {code} stands at a point without a switch");
        apply(is_switch[p]);
    }

    /// <summary>
    /// Mark 1 gives class 2 and sets the same-direction flag to true, whatever pathAnalizer found
    /// from the direction marks.
    /// </summary>
    public void Find_Switches_To_Razvyazki_And_Rasshireniya()
    {
        for (int p = 0; p < N; p++)
            if (special_point[p] == 1) SpecialSwitch(p, "1", w => { switch_to_station_type_3[w] = 2; switch_in_same_direction[w] = true; });
    }

    public void Find_Switches_With_Power_Change()
    {
        for (int w = 0; w < S; w++)
        {
            int a = switch_targets[w][0], b = switch_targets[w][1];
            // Records without a branch, such as tails, have both targets 0 and drop out here as
            // equal.
            if (a == b || a < 0 || b < 0 || a >= N || b >= N) continue;
            // Class 3 when only the branch has no_electricity set, class 4 when only the straight
            // has it. Equal values leave the class as it was.
            if (no_electricity[a] == 0 && no_electricity[b] == 1) switch_to_station_type_3[w] = 3;
            else if (no_electricity[a] == 1 && no_electricity[b] == 0) switch_to_station_type_3[w] = 4;
        }
    }

    public void Find_Switches_Bots_Not_To_Turn()
    {
        for (int p = 0; p < N; p++)
        {
            // Each rule gives a class and a value for the same-direction flag. Mark 2 puts the
            // class back to 0, undoing what the earlier passes set. Marks without an entry, such
            // as 1, 7, 9 and 10, belong to other passes and change nothing here.
            int code = special_point[p];
            (byte cls, bool same)? rule = code switch
            {
                2 => ((byte)0, false),
                3 => ((byte)5, true),
                4 => ((byte)6, true),
                5 => ((byte)8, true),
                6 => ((byte)9, true),
                8 => ((byte)3, true),
                _ => null,
            };
            if (rule is { } r) SpecialSwitch(p, code.ToString(CultureInfo.InvariantCulture), w => { switch_to_station_type_3[w] = r.cls; switch_in_same_direction[w] = r.same; });
        }
    }

    public void Find_Terminal_Points()
    {
        // Has to run after pathAnalizer, whose last step would rewrite a -10 as 1 or -1 wherever
        // the point has a next link.
        for (int p = 0; p < N; p++) if (special_point[p] == 10) station_border[p] = -10;
    }

    // ---------------------------------------------------------------- consistency walks

    public void check_for_infinite_loops(int steps)
    {
        // The walks keep no result; their use is the exception thrown when a step leaves the
        // track. A point with a missing link fails at its own first step, so every used point must
        // lead on in both directions.
        for (int p = 0; p < N; p++)
            foreach (var d in new[] { 1, -1 })
            {
                if (unused[p]) continue;
                int cur = p, inc = d;
                for (int s = 0; s < steps; s++) (cur, inc) = get_next_point(cur, inc);
            }
    }

    public void check_for_infinite_next_block_search(int steps)
    {
        for (int p = 0; p < N; p++)
            foreach (var d in new[] { 1, -1 })
            {
                if (unused[p]) continue;
                int cur = p, inc = d;
                // Stops at the first signal. A walk that finds none ends after steps + 1 steps
                // without an error.
                for (int s = 0; s <= steps && !IsSignal(cur); s++) (cur, inc) = get_next_point(cur, inc);
            }
    }

    // ---------------------------------------------------------------- "_path.txt"

    static string F(float v) => (v == 0 ? 0f : v).ToString(CultureInfo.InvariantCulture);
    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    static string B(bool v) => v ? "True" : "False";

    public string writeFile()
    {
        var sb = new StringBuilder(N * 64);
        sb.Append(I(N)).Append('\n');
        for (int p = 0; p < N; p++)
        {
            sb.Append(I(p)).Append(':').Append(F(points[p].x)).Append(':').Append(F(points[p].y)).Append(':').Append(F(points[p].z))
              .Append(':').Append(I(prev_point[p])).Append(':').Append(I(next_point[p])).Append(':').Append(I(is_switch[p]))
              .Append(':').Append(I(path[p])).Append(':').Append(I(block[p])).Append(':').Append(I(semaphore[p]))
              .Append(':').Append(I(electricity_type[p])).Append(':').Append(I(station_border[p]));
            // The four station fields appear only at a border, so the length of a point line
            // depends on station_border, written just before them.
            if (station_border[p] != 0)
                sb.Append(':').Append(I(station_type[p])).Append(':').Append(I(station_side[p])).Append(':').Append(I(station_number[p])).Append(':').Append(I(station_path_number[p]));
            if (metroOnMap) sb.Append(':').Append(underground[p].ToString("0.0", CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        sb.Append(I(S)).Append('\n');
        for (int w = 0; w < S; w++)
        {
            sb.Append(I(w)).Append(':').Append(I(switch_point_number[w])).Append(':').Append(I(switch_increment[w])).Append(':').Append(B(switch_switcheable[w]))
              .Append(':').Append(I(switch_state[w])).Append(':').Append(B(switch_in_same_direction[w])).Append(':').Append(I(switch_side[w]))
              .Append(':').Append(I(switch_targets[w][0])).Append(':').Append(I(switch_targets[w][1])).Append(':').Append(I(switch_dir[w]))
              .Append(':').Append(I(switch_next[w][0])).Append(':').Append(I(switch_next[w][1])).Append(':').Append(I(switch_pre_semaphore_point[w]))
              .Append(':').Append(I(switch_pre_semaphore_point_increment[w])).Append(':').Append(I(switch_next_path[w])).Append(':').Append(I(switch_point_to_shock[w]))
              .Append(':').Append(I(switch_block[w])).Append(':').Append(I(switch_to_station_type_3[w]));
            // Only class 7 switches carry these extra fields, so the class, the last fixed field,
            // tells whether they follow.
            if (sidePassengerStations && switch_to_station_type_3[w] == 7) AppendSideStationFields(sb, w);
            sb.Append('\n');
        }
        // Block and path numbers start at 0, so the highest number plus one is the count.
        sb.Append(I(max_block + 1)).Append('\n').Append(I(max_path + 1)).Append('\n');
        for (int b = 0; b <= max_block; b++)
        {
            // A simple block line ends after its switch count; the switch numbers and the counted
            // paths follow only for the others.
            sb.Append(I(b)).Append(':').Append(B(block_simple[b])).Append(':').Append(I(block_switches[b].Count));
            if (!block_simple[b])
            {
                foreach (var s in block_switches[b]) sb.Append(':').Append(I(s));
                sb.Append(':').Append(I(block_paths[b].Count));
                foreach (var pa in block_paths[b]) sb.Append(':').Append(I(pa));
            }
            sb.Append('\n');
        }
        sb.Append(I(semaphore_count));
        for (int k = 0; k < semaphore_count; k++)
        {
            // The two counts, downward side first, give the number of triples of signal, turned
            // flag and block point. Each side's triples are followed by its switch numbers, which
            // have no count of their own.
            sb.Append('\n').Append(I(k)).Append(':').Append(I(semaphore_prev[k].Count)).Append(':').Append(I(semaphore_next[k].Count));
            for (int a = 0; a < semaphore_prev[k].Count; a++)
                sb.Append(':').Append(I(semaphore_prev[k][a])).Append(':').Append(B(semaphore_increment_change_prev[k][a])).Append(':').Append(I(semaphore_prev_block_point[k][a]));
            foreach (var s in semaphore_switches_prev[k]) sb.Append(':').Append(I(s));
            for (int a = 0; a < semaphore_next[k].Count; a++)
                sb.Append(':').Append(I(semaphore_next[k][a])).Append(':').Append(B(semaphore_increment_change_next[k][a])).Append(':').Append(I(semaphore_next_block_point[k][a]));
            foreach (var s in semaphore_switches_next[k]) sb.Append(':').Append(I(s));
        }
        // Each signal line begins with its line break and none ends with one, so the guard
        // section, which also begins with a break, follows without an empty line.
        if (sidePassengerStations) AppendGuardSection(sb);
        return sb.ToString();
    }
}
