/*
 * Derives the parts of a level's track data that concern stations and the hump, on top of the
 * point, switch and signal tables that the class has already filled.
 * Find_Switches_To_Station_Type_1_2 walks out of side stations, marks switches as class 7 and
 * gives them lists of points; Analize_For_Station_Blockers then builds guards from the marked
 * switches, so it has to run second. The Append methods write both results into the path text.
 * StationProcessing and BrakersProcessing turn their own input texts into output texts, and the
 * latter needs finished links, switches and station borders.
 */
using System.Globalization;
using System.Text;

namespace RailOps.Game;

/// <summary>Side passenger stations, station guards, the station list and the hump retarders.</summary>
public partial class PathAnalizeSave
{
    public const int MaxStations = 160;
    /// <summary>
    /// Two slots per track, so track numbers run from 1 to 50.
    /// </summary>
    public const int StationSlots = 100;

    // per switch, side-station levels only
    public int[][] switch_station_points_1, switch_station_points_2;
    /// <summary>
    /// Index of the first entry written from the point list of the same switch: 0 writes the whole
    /// list, 1 leaves out its first point.
    /// </summary>
    public int[] switch_station_points_1_start_index, switch_station_points_2_start_index;
    public bool[] switch_on_block_with_several_switches, switch_before_end_station_1;
    public int[] switch_to_station_type;

    /// <summary>
    /// One guard per block: points holds block points next to a signal, entrancePoints comes from
    /// that signal's block-point list, and stationPoints from the lists of the first class 7 switch
    /// the walk met.
    /// </summary>
    public sealed class StationBlocker
    {
        public int block;
        public List<int> points = new(), stationPoints = new(), entrancePoints = new();
    }
    public List<StationBlocker> Blockers = new();

    /// <summary>
    /// Called from AllocSwitches once S is known. The point lists stay null for a switch that no
    /// walk marks, which AppendSideStationFields tests for.
    /// </summary>
    void AllocSideStationTables()
    {
        switch_station_points_1 = new int[S][]; switch_station_points_2 = new int[S][];
        switch_station_points_1_start_index = new int[S]; switch_station_points_2_start_index = new int[S];
        switch_on_block_with_several_switches = new bool[S]; switch_before_end_station_1 = new bool[S];
        switch_to_station_type = new int[S];
        Blockers = new List<StationBlocker>();
    }

    // ---------------------------------------------------------------- side passenger stations

    public void Find_Switches_To_Station_Type_1_2()
    {
        for (int i = 0; i < N; i++)
        {
            // -10 is the terminal mark set by Find_Terminal_Points, not a platform end, so no walk
            // starts there.
            int b = station_border[i];
            if (b == 0 || b == -10) continue;
            // Special point 7 admits a station border whatever its station and electricity types.
            // Without it only station types 1 and 2 pass, and electricity type 3 is left out.
            bool special7 = special_point[i] == 7;
            if (!special7 && station_type[i] != 1 && station_type[i] != 2) continue;
            if (electricity_type[i] == 3 && !special7) continue;
            foreach (var d in new[] { -1, 1 })
                if (!SideStationDirection(i, d, special7)) return;   // the step limit ends the whole step
        }
    }

    /// <summary>One direction out of a side station; false when the step limit was hit.</summary>
    bool SideStationDirection(int i, int d, bool special7)
    {
        int type = station_type[i];
        int cur = i, inc = d, steps = 0;
        var walk = new List<int> { i };
        // From a special 7 point the walk runs through ordinary station borders and ends only at a
        // terminal mark; otherwise any border ends it.
        bool Ends(int p) => special7 ? station_border[p] == -10 : station_border[p] != 0;
        // The count runs on through all stages of this direction. Step 100001 returns false, which
        // makes the caller stop the pass for the remaining stations as well.
        bool Step()
        {
            (cur, inc) = get_next_point(cur, inc);
            walk.Add(cur);
            return ++steps <= DepotWalkLimit;
        }
        // 1-2: the first signal on the way out and the switch just before it
        while (true)
        {
            if (!Step()) return false;
            if (Ends(cur)) return true;
            if (IsSignal(cur)) break;
        }
        int G = cur, incAtG = inc;
        // Follows the links back from the signal and finds the nearest switch point. If a station
        // border comes first the result is -1, and this direction marks nothing.
        int wp = SwitchBack(G, incAtG);
        if (wp < 0) return true;
        int W = is_switch[wp];
        int k = semaphore[G];
        // The list looks the other way from d: a walk that set out downward (-1) takes the
        // signal's upward list, which leads back the way it came unless a junction turned the
        // direction. The array is a copy, shared by the switches marked below.
        var L = (d == -1 ? semaphore_next_block_point[k] : semaphore_prev_block_point[k]).ToArray();
        var sw = d == -1 ? semaphore_switches_next[k] : semaphore_switches_prev[k];
        switch_to_station_type_3[W] = 7;
        switch_station_points_1[W] = L;
        switch_to_station_type[W] = type;
        switch_on_block_with_several_switches[W] = sw.Count > 1;
        int startIndex = 0;
        if (L.Length > 0)
        {
            int l0 = L[0];
            // Looks at the neighbour of the first listed point, in the direction the walk had at
            // the signal. If that neighbour carries no station border, the first entry is left
            // out: of a list 40, 55, 70 only 55 and 70 are written.
            int after = incAtG == 1 ? next_point[l0] : prev_point[l0];
            startIndex = after >= 0 && after < N && station_border[after] == 0 ? 1 : 0;
        }
        switch_station_points_1_start_index[W] = startIndex;
        // Type 1 needs just this one switch. Type 2 goes on to the next stages; type 3, which gets
        // here only through special point 7, goes on only with start index 1.
        if (type == 1)
        {
            if (startIndex == 0) switch_before_end_station_1[W] = true;
            return true;
        }
        if (type == 3 && startIndex == 0) { switch_before_end_station_1[W] = true; return true; }
        // 3: on to the first facing switch, then along its branch
        while (true)
        {
            if (!Step()) return false;
            if (Ends(cur)) return true;
            if (Facing(cur, inc)) break;
        }
        // Kept because stage 5 comes back to this switch and takes its straight.
        int P = cur, incAtP = inc;
        (cur, inc) = get_next_point_on_switch(P, incAtP);
        walk.Add(cur);
        // 4: the switch behind the first signal along the branch
        // a station border ends the direction before it can count as the branch's signal (as in step 1)
        while (true)
        {
            // Tested before the first step, because the first point of the branch may itself be a
            // border or a signal.
            if (Ends(cur)) return true;
            if (IsSignal(cur)) break;
            if (!Step()) return false;
        }
        // Searches the recorded walk instead of the links, since the step onto the branch cannot
        // be retraced by links. A switch of class 1 keeps its class, and then stage 5 is skipped
        // as well.
        int w2p = SwitchBackInWalk(walk);
        if (w2p >= 0 && switch_to_station_type_3[is_switch[w2p]] != 1)
        {
            int W2 = is_switch[w2p];
            switch_to_station_type_3[W2] = 7;
            switch_to_station_type[W2] = type;
            switch_on_block_with_several_switches[W2] = false;
            switch_station_points_2[W2] = L;
            switch_station_points_2_start_index[W2] = startIndex;
        }
        else return true;
        // 5: back at P, one step along its straight, then the first trailing switch
        cur = P; inc = incAtP;
        if (!Step()) return false;
        while (true)
        {
            // A switch_dir opposite to the walk means the switch is met from its trailing side.
            // The test comes before Ends, so a switch standing on a border still counts.
            if (is_switch[cur] != -10 && switch_dir[is_switch[cur]] == -inc)
            {
                int T = is_switch[cur];
                if (switch_to_station_type_3[T] != 1)
                {
                    switch_to_station_type_3[T] = 7;
                    switch_to_station_type[T] = type;
                    switch_on_block_with_several_switches[T] = false;
                    switch_station_points_1[T] = L;
                    switch_station_points_1_start_index[T] = startIndex;
                }
                return true;
            }
            if (Ends(cur)) return true;
            if (!Step()) return false;
        }
    }

    public void Analize_For_Station_Blockers()
    {
        for (int i = 0; i < N; i++)
        {
            if (special_point[i] != 9) continue;
            int B = block[i];
            for (int b = 0; b < N; b++)
            {
                if (block[b] != B) continue;
                // The walk leads away from the signal: with the signal at the next link it goes
                // down (-1), and the entrance list is the one the signal has for that same
                // direction.
                if (next_point[b] >= 0 && IsSignal(next_point[b])) GuardWalk(B, b, -1, semaphore_prev_block_point[semaphore[next_point[b]]]);
                if (prev_point[b] >= 0 && IsSignal(prev_point[b])) GuardWalk(B, b, 1, semaphore_next_block_point[semaphore[prev_point[b]]]);
            }
        }
    }

    /// <summary>
    /// Walks from b through the block and beyond, looking for facing switches of class 7. If a
    /// station border or a facing switch of another class comes before the first of them, nothing
    /// is recorded.
    /// </summary>
    void GuardWalk(int B, int b, int d, List<int> entrance)
    {
        int cur = b, inc = d, first7 = -1, count7 = 0;
        for (int steps = 0; steps < DepotWalkLimit; steps++)
        {
            (cur, inc) = get_next_point(cur, inc);
            if (station_border[cur] != 0) break;
            if (Facing(cur, inc))
            {
                int w = is_switch[cur];
                if (switch_to_station_type_3[w] != 7) break;
                if (first7 < 0) first7 = w;
                if (++count7 >= 3) break;
            }
        }
        if (first7 < 0) return;
        // A later walk in the same block only adds its start point; the station and entrance
        // points stay those of the walk that created the guard.
        var guard = Blockers.FirstOrDefault(g => g.block == B);
        if (guard != null) { guard.points.Add(b); return; }
        guard = new StationBlocker { block = B };
        guard.points.Add(b);
        if (switch_station_points_1[first7] != null) guard.stationPoints.AddRange(switch_station_points_1[first7]);
        if (switch_station_points_2[first7] != null) guard.stationPoints.AddRange(switch_station_points_2[first7]);
        guard.entrancePoints.AddRange(entrance);
        Blockers.Add(guard);
    }

    void AppendSideStationFields(StringBuilder sb, int w)
    {
        var p1 = switch_station_points_1[w];
        var p2 = switch_station_points_2[w];
        if (p1 != null) for (int k = switch_station_points_1_start_index[w]; k < p1.Length; k++) sb.Append(':').Append(I(p1[k]));
        if (p2 != null) for (int k = switch_station_points_2_start_index[w]; k < p2.Length; k++) sb.Append(':').Append(I(p2[k]));
        // With a first list of 3 points, start index 1 writes 2 of them and gives split 2, while
        // switch_before_end_station_1, set only with start index 0, writes 3 and also gives 2. On
        // a block with several switches the split is the start index itself.
        int split = p1 == null ? 0
            : switch_on_block_with_several_switches[w] ? switch_station_points_1_start_index[w]
            : switch_before_end_station_1[w] ? p1.Length - 1
            : p1.Length - switch_station_points_1_start_index[w];
        sb.Append(':').Append(I(split)).Append(':').Append(I(switch_to_station_type[w]));
    }

    /// <summary>
    /// The station points come last because they have no count of their own: they fill the rest of
    /// the line after the counted guard points and entrance points.
    /// </summary>
    void AppendGuardSection(StringBuilder sb)
    {
        sb.Append('\n').Append(I(Blockers.Count));
        foreach (var g in Blockers)
        {
            sb.Append('\n').Append(I(g.block)).Append(':').Append(I(g.points.Count));
            foreach (var p in g.points) sb.Append(':').Append(I(p));
            sb.Append(':').Append(I(g.entrancePoints.Count));
            foreach (var p in g.entrancePoints) sb.Append(':').Append(I(p));
            foreach (var p in g.stationPoints) sb.Append(':').Append(I(p));
        }
    }

    // ---------------------------------------------------------------- "_stations.txt"

    /// <summary>The station list: platform-track ends by station name, numbered from 1 in order of appearance.</summary>
    public string StationProcessing(string text)
    {
        const string file = "stations.txt";
        var names = new List<string>();
        var slots = new List<int[]>();
        var counts = new List<int>();
        var usage = new List<int>();
        string prevName = null;
        int prevSlot = -1, prevPath = -1;
        var lines = SplitLines(text);
        for (int li = 0; li < lines.Length; li++)
        {
            int ln = li + 1;
            var line = lines[li].TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            int use = 0;
            int bang = line.IndexOf('!');
            if (bang >= 0)
            {
                if (!int.TryParse(line[(bang + 1)..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out use))
                    throw new TrackDataException(file, ln, "the usage after \"!\" is not a whole number");
                line = line[..bang];
            }
            var f = line.Split(':');
            if (f.Length < 3) throw new TrackDataException(file, ln, "a station line needs name:track:point");
            if (!int.TryParse(f[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) || p < 1)
                throw new TrackDataException(file, ln, "the track number is not a whole number from 1");
            if (p > StationSlots / 2) throw new TrackDataException(file, ln, $"track number {p} is above {StationSlots / 2}");
            if (!int.TryParse(f[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int q))
                throw new TrackDataException(file, ln, "the point is not a whole number");
            if (q < 0 || q >= N) throw new TrackDataException(file, ln, $"point {q} is not a point of path.txt");
            string name = f[0];
            // Only the name on the previous station line is compared, so a name that returns after
            // another station opens a new entry with its own number.
            if (name != prevName)
            {
                if (names.Count == MaxStations) throw new TrackDataException(file, ln, $"more than {MaxStations} stations");
                names.Add(name); slots.Add(new int[StationSlots]); counts.Add(0); usage.Add(0);
                prevSlot = -1; prevPath = -1;
            }
            int s = slots.Count - 1;
            if (2 * p > counts[s]) counts[s] = 2 * p;
            // Track p owns slots 2p-2 and 2p-1. Two lines in a row for track 3 fill slots 4 and 5;
            // a line that does not directly follow the first end of its own track goes into the
            // first slot. Slots that get no line are written as 0.
            int slot = prevSlot == 2 * p - 2 && prevPath == p ? 2 * p - 1 : 2 * p - 2;
            slots[s][slot] = q;
            // Overwritten by each line, so the last line of a station decides, and a last line
            // without "!" gives 0.
            usage[s] = use;
            prevName = name; prevSlot = slot; prevPath = p;
        }
        var sb = new StringBuilder();
        sb.Append(I(names.Count));
        for (int s = 0; s < names.Count; s++)
        {
            // Lines A:1:10 and A:1:20!3 as the first station give "1:2:10:20!3": number, slot
            // count, points, usage.
            sb.Append('\n').Append(I(s + 1)).Append(':').Append(I(counts[s]));
            for (int k = 0; k < counts[s]; k++) sb.Append(':').Append(I(slots[s][k]));
            sb.Append('!').Append(I(usage[s]));
        }
        return sb.ToString();
    }

    // ---------------------------------------------------------------- "_brakers.txt"

    /// <summary>The hump retarders: their levels, controlled switches and states per cut type.</summary>
    public string BrakersProcessing(string text)
    {
        string file = BrakersFile;
        var lines = SplitLines(text);
        var list = new List<int>();
        string cutLine = "", speedLine = "";
        int li = 0;
        for (; li < lines.Length; li++)
        {
            var t = lines[li].TrimEnd('\r');
            // The first line that is not a whole number, a blank one included, ends the point
            // list. That line and the one after it are copied to the output as they are.
            if (!int.TryParse(t.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int pt)) break;
            if (pt < 0 || pt >= N) throw new TrackDataException(file, li + 1, $"point {pt} is not a point of path.txt");
            list.Add(pt);
        }
        if (li < lines.Length) cutLine = lines[li].TrimEnd('\r');
        if (li + 1 < lines.Length) speedLine = lines[li + 1].TrimEnd('\r');

        int R = list.Count;
        var down = new int[R];
        var count = new int[R];
        for (int r = 0; r < R; r++)
        {
            int p = list[r];
            int nx = next_point[p];
            // Picks the direction whose neighbour is not higher, so the walk runs downhill.
            // count[r] becomes the number of listed points met within 100 steps.
            down[r] = nx >= 0 && nx < N && points[nx].y > points[p].y ? -1 : 1;
            int cur = p, inc = down[r];
            for (int s = 0; s < 100; s++)
            {
                (cur, inc) = get_next_point(cur, inc);
                if (list.Contains(cur)) count[r]++;
            }
        }
        int max = R == 0 ? 0 : count.Max();
        // Points with no listed point below them form the columns of the state table. The others
        // get the level max - count: counts 2, 1 and 0 give levels 0 and 1 and one column.
        var cuts = Enumerable.Range(0, R).Where(r => count[r] == 0).ToList();
        int station = -1;
        var cutPath = new int[cuts.Count];
        for (int c = 0; c < cuts.Count; c++)
        {
            int cur = list[cuts[c]], inc = down[cuts[c]];
            for (int s = 0; s < 100; s++)
            {
                // station track ends only: a buffer stop (-10) below a sorting track is no station
                if (station_border[cur] == 1 || station_border[cur] == -1) { station = station_number[cur]; cutPath[c] = station_path_number[cur]; }
                // The start point is tested as well, so looking at 100 points takes only 99 steps.
                // A border further down overwrites an earlier one.
                if (s < 99) (cur, inc) = get_next_point(cur, inc);
            }
        }
        var controlled = new int[R];
        Array.Fill(controlled, -1);
        var state = new int[R][];
        for (int r = 0; r < R; r++)
        {
            state[r] = new int[cuts.Count];
            if (count[r] == 0) continue;
            for (int c = 0; c < cuts.Count; c++)
            {
                int e = list[cuts[c]];
                int pe = prev_point[e];
                // Uphill this time: away from the previous point when that is lower, otherwise
                // towards it.
                int inc = pe >= 0 && pe < N && points[e].y > points[pe].y ? 1 : -1;
                int cur = e, lookBack = -1, from = -1;
                bool reached = false;
                for (int s = 0; s < 99 && !reached; s++)
                {
                    int d = cur;
                    (cur, inc) = get_next_point(cur, inc);
                    // back is the neighbour the links name behind cur, and d is the point the walk
                    // came from. They differ after a branch: a tail 50 paired with through point
                    // 10 joins at 11, whose back link names 10, so the state becomes 1; coming
                    // from 10 itself gives 0. The last switch before the retarder counts.
                    int back = inc == 1 ? prev_point[cur] : next_point[cur];
                    if (back >= 0 && back < N && is_switch[back] != -10) { lookBack = back; from = d; }
                    if (cur == list[r]) reached = true;
                }
                // State 2 means that the way up from this column does not pass the retarder.
                if (!reached) { state[r][c] = 2; continue; }
                if (lookBack < 0)
                    throw new TrackDataException(file, r + 1, $"the route from the retarder at point {e} up to the one at point {list[r]} meets no switch");
                controlled[r] = is_switch[lookBack];
                state[r][c] = lookBack != from ? 1 : 0;
            }
        }
        var sb = new StringBuilder();
        // Only retarders with another one below get a line: point, switch, level, then one state
        // per column. The track numbers after the station number use the same column order.
        sb.Append(I(R - cuts.Count));
        for (int r = 0; r < R; r++)
        {
            if (count[r] == 0) continue;
            sb.Append('\n').Append(I(list[r])).Append(':').Append(I(controlled[r])).Append(':').Append(I(max - count[r]));
            foreach (var st in state[r]) sb.Append(':').Append(I(st));
        }
        sb.Append('\n').Append(cutLine);
        sb.Append('\n').Append(I(station));
        foreach (var cp in cutPath) sb.Append(':').Append(I(cp));
        sb.Append('\n').Append(speedLine);
        return sb.ToString();
    }
}
