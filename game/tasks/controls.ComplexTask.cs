/*
 * Builds a chained freight task in a coroutine that spreads its work over many frames. It gathers
 * idle trains into a chain, draws a destination, waits for a route, collects free lines, splits
 * the wagons over them, and writes the pick-ups from slot 1 with the deliveries after them. A try
 * that fails goes through ComplexTaskRetry, which starts a new coroutine, or ComplexTaskFailed,
 * which ends the run; the caller must leave at once after either. generate_random_task_running
 * stays true across retries and keeps a second run out, while freetrain_temp carries a preselected
 * train from try to try.
 */
using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>A freight station a generated route passes: where the route enters it and the signal after that.</summary>
public readonly struct Station_On_Path
{
    /// <summary>
    /// The two points are kept in route order: point 2 minus point 1 gives the direction of
    /// passing, which stage 8 compares with the station's tracks.
    /// </summary>
    public readonly int station_number, station_point_1, station_point_2;
    public Station_On_Path(int station_number, int station_point_1, int station_point_2)
    {
        this.station_number = station_number;
        this.station_point_1 = station_point_1;
        this.station_point_2 = station_point_2;
    }
}

/// <summary>A free freight line a multi-stage task may drop wagons on (indices; the stretch in percent of the track).</summary>
public readonly struct Free_Station_Path
{
    /// <summary>
    /// Station and path count from 0 here; the delivery targets store both plus 1.
    /// </summary>
    public readonly int station, path, start, end;
    /// <summary>
    /// free_length weighs the split of the wagons between lines; length is what turns a group's
    /// length into a percentage of the track.
    /// </summary>
    public readonly float free_length, length;
    /// <summary>
    /// terminal_station marks a destination line entered by the short-exit branch of stage 8,
    /// last_station any line at the destination; both steer the direction written to the delivery.
    /// </summary>
    public readonly bool fully_free, terminal_station, last_station;
    /// <summary>-2: the track runs along the direction of arrival; 2: against it.</summary>
    public readonly int direction;
    public Free_Station_Path(int station, int path, int start, int end, float free_length, float length, bool fully_free, bool terminal_station, bool last_station, int direction)
    {
        this.station = station; this.path = path; this.start = start; this.end = end;
        this.free_length = free_length; this.length = length;
        this.fully_free = fully_free; this.terminal_station = terminal_station; this.last_station = last_station;
        this.direction = direction;
    }
}

/// <summary>
/// The multi-stage freight task of free hunt: a chain of idle trains standing one behind the other on a
/// freight station (and its neighbouring tracks) is picked up train by train and its wagons are
/// dropped in groups on free freight lines along a route to a far freight station, the last group at
/// the destination. Each try seeds the generator afresh; a try that finds no chain, destination, route,
/// lines or split starts the next one, and after the last the task is not generated.
/// </summary>
public partial class controls
{
    /// <summary>The route of a search started without a train: 3 found, 2 failed, 1 refused (another search ran).</summary>
    public Route route;
    /// <summary>
    /// 0 means the search is still running. The generator sets it to 0 before each start and polls
    /// until it changes.
    /// </summary>
    public int routeGenerationState;

    /// <summary>Tries of the multi-stage generator after the first (the one numbered this fails instead of retrying).</summary>
    public const int ComplexTaskTries = 15;
    /// <summary>
    /// Draws turned down by the quick tests count too, so a try may use them up without one route
    /// search.
    /// </summary>
    public const int ComplexDestinationDraws = 30;
    /// <summary>
    /// Each attempt splits the wagons anew but keeps the lines chosen by earlier attempts.
    /// </summary>
    public const int ComplexPlacementAttempts = 30;
    /// <summary>
    /// Passes over the free lines within one placement attempt.
    /// </summary>
    public const int ComplexSelectionPasses = 50;
    /// <summary>A destination lies at least this far from the chain's first train; route stations nearer than RouteStationGap are not used.</summary>
    public const float ComplexDestinationDistance = 6000f, RouteStationGap = 2000f;

    /// <summary>Real seconds between two looks at the route search.</summary>
    public float complex_task_poll_seconds = 1f;

    /// <summary>What the last multi-stage run did, for the developers' checks: tries used, how it ended, and why the last try ended.</summary>
    public int complex_task_last_try = -1;
    public bool complex_task_last_generated;
    /// <summary>
    /// Set when a try fails and left alone on success, so after a generated task it can still hold
    /// the reason an earlier try was given up.
    /// </summary>
    public string complex_task_last_reason = "";

    /// <summary>The multi-stage task for the idle train chosen on the map, or for one drawn at random.</summary>
    public void generate_random_complex_task_for_current_freetrain()
    {
        // While a run is active no second one starts, but the indicator and the dialog are closed
        // all the same.
        if (!generate_random_task_running) StartCoroutine(generate_random_complex_task(0, 0));
        HideTaskWagonIndicator();
        close_dialog_window();
    }

    float WagonRoom()
    {
        // The limit is 60 when no settings exist. With 4 wagons already on the driven train, that
        // leaves 56 for the chain.
        int max = DataSettings.DS ? DataSettings.DS.Max_wagon_count : 60;
        return max - (train ? train.Real_wagon_count : 0);
    }

    /// <summary>
    /// Bounded by both the wagon count and the array: 12 wagons with 10 stored positions give index
    /// 9, and an empty train gives 0 rather than -1.
    /// </summary>
    static int LastWagon(FreeTrain ft) => Math.Max(0, Math.Min(ft.Real_wagon_count, ft.wagon_pos.Length) - 1);
    /// <summary>Second bogie to first bogie of the first wagon.</summary>
    static Vector3 FirstWagonDir(FreeTrain ft) => (ft.wagon_pos[0] - ft.wagon_pos_2[0]).normalized;
    /// <summary>First bogie to second bogie of the last wagon.</summary>
    static Vector3 LastWagonDir(FreeTrain ft) { int l = LastWagon(ft); return (ft.wagon_pos_2[l] - ft.wagon_pos[l]).normalized; }
    /// <summary>
    /// HeadEnd and TailEnd are the outer bogies of the train; whichever faces the search direction
    /// is where a look for the next train starts.
    /// </summary>
    static Vector3 HeadEnd(FreeTrain ft) => ft.wagon_pos[0];
    static Vector3 TailEnd(FreeTrain ft) => ft.wagon_pos_2[LastWagon(ft)];

    Vector3 TrackDir(PathAnalizer pa, int s, int t)
    {
        // A track owns two neighbouring entries of its station's array, so track 3 runs from entry
        // 6 to entry 7. An index out of range gives the zero vector, whose dot product is 0 and so
        // fails the 0.95 tests.
        if (s < 0 || s >= pa.stations.Length || 2 * t + 1 >= pa.stations[s].Length || t < 0) return Vector3.zero;
        return (pa.points[pa.stations[s][2 * t + 1]] - pa.points[pa.stations[s][2 * t]]).normalized;
    }

    /// <summary>+1 when the direction runs from the first end of the train's track towards its second end, -1 otherwise, 0 off a station.</summary>
    int AlongTrack(PathAnalizer pa, FreeTrain ft, Vector3 dir, bool zeroOffStation)
    {
        pa.get_point_station_and_path(ft.cur, 3, out int s, out int t, out _);
        // The route search needs a direction of 1 or -1 and passes false; the pick-ups pass true,
        // so a train off a station gets direction 0.
        if (s < 0) return zeroOffStation ? 0 : -1;
        // 0.95 allows about 18 degrees between the two directions; anything wider counts as -1.
        return Vector3.Dot(dir, TrackDir(pa, s, t)) > 0.95f ? 1 : -1;
    }

    void ComplexTaskFailed(int tryCount, string why = null)
    {
        // Without a reason the one stored by ComplexTaskRetry is kept.
        if (why != null) complex_task_last_reason = why;
        freetrain_temp = null;
        if (minimap_enabled) minimap(false, false);
        TaskBanner("task_is_not_generated", 1);
        ShowTarget(-1, 0);
        complex_task_last_try = tryCount;
        complex_task_last_generated = false;
        // Clearing the flag is what lets a new run start, so each path that gives up for good has
        // to come through here.
        generate_random_task_running = false;
    }

    /// <summary>The next try, or the failure after the last one.</summary>
    void ComplexTaskRetry(int tryCount, int checkDirection, bool preselected, string why)
    {
        complex_task_last_reason = why;
        // The next try recognises a preselected train by freetrain_temp being set. Clearing it
        // makes that try draw another train; keeping it repeats the search with the train chosen
        // on the map.
        if (!preselected) freetrain_temp = null;
        // Tries count from 0, so the limit of 15 allows 16 in all. checkDirection goes along so
        // that the next try can look from the other end.
        if (tryCount < ComplexTaskTries) StartCoroutine(generate_random_complex_task(tryCount + 1, checkDirection));
        else ComplexTaskFailed(tryCount);
    }

    static string HomeNames(IEnumerable<TrainCollisionMain> wagons)
    {
        var seen = new HashSet<string>();
        var sb = new System.Text.StringBuilder();
        foreach (var w in wagons)
        {
            // The wagon's ft comes first and ftcur stands in when it is missing; a wagon with
            // neither adds no name.
            var home = w ? (w.ft ? w.ft : w.ftcur) : null;
            if (!home) continue;
            string n = home.gameObject.name;
            // Each name appears once, in the order first met, and is followed by a space.
            if (seen.Add(n)) sb.Append(n).Append(' ');
        }
        return sb.ToString();
    }

    /// <summary>One try of the multi-stage task.</summary>
    public IEnumerator generate_random_complex_task(int tryCount, int checkDirection)
    {
        var pa = Net;
        // ---- stage 1: the first train
        if (!generate_random_task_running) StartCoroutine(ShowBusyIndicator());
        // Set after the test above, so retries, which find it already true, do not start another
        // busy indicator.
        generate_random_task_running = true;
        if (tryCount == 0)
        {
            ArrowToDriven();
            StopDeliveryWatcher();
            ShowTarget(-1, 0);
        }
        yield return null;
        DefaultColours(TargetAt(1));
        // Must be read before the draw below fills freetrain_temp, as it decides whether retries
        // keep the train and whether a short chain is accepted.
        bool preselected = freetrain_temp;
        Random.InitState(Time.CurrentMillisecond);
        if (!pa || !train) { ComplexTaskFailed(tryCount, "no level"); yield break; }
        if (!preselected)
        {
            // every idle train at most once, in a random order: a search that finds none ends; one standing
            // at no station has no chain to start and is passed over
            foreach (var cand in ShuffledIdleTrains())
            {
                yield return null;
                // Checked after the yield, because a train may have been removed or switched off
                // since the list was shuffled.
                if (!cand || !cand.enabled || !cand.gameObject.activeInHierarchy || !PowerFits(pa, cand.cur)) continue;
                pa.get_point_station_and_path(cand.cur, 3, out int cs, out _, out _);
                if (cs >= 0) { freetrain_temp = cand; break; }
            }
            if (!freetrain_temp) { ComplexTaskFailed(tryCount, "no idle train"); yield break; }
        }
        var F = freetrain_temp;
        pa.get_point_station_and_path(F.cur, 3, out int curstation, out int curpath, out int available_direction);
        // This ends the run instead of retrying: a preselected train would be kept and stand at no
        // station again.
        if (curstation < 0) { ComplexTaskFailed(tryCount, "the idle train stands at no station"); yield break; }

        // ---- stage 2: the station direction
        float length = train.length;
        var chain = new List<FreeTrain>();
        Vector3 stationDir;
        // A non-zero available_direction fixes the side: the first wagon's direction when the
        // train's increment agrees with it, otherwise the last wagon's.
        if (available_direction != 0) stationDir = F.increment == available_direction ? FirstWagonDir(F) : LastWagonDir(F);
        else
        {
            // With both sides open, the first try draws one and later tries alternate: taking the
            // last wagon's side stores -1, which selects the first wagon's side next time, and
            // that stores 1.
            bool lastSide = checkDirection == 0 ? Random.value > 0.5f : checkDirection == 1;
            if (lastSide) { stationDir = LastWagonDir(F); checkDirection = -1; }
            else { stationDir = FirstWagonDir(F); checkDirection = 1; }
        }
        // F's wagons are counted from the start, but its length is added only when F joins the
        // chain, in either branch below.
        int wagonCount = F.Real_wagon_count;
        // The search starts at the end of F that faces the station direction.
        var pos = Vector3.Dot(FirstWagonDir(F), stationDir) > 0.95f ? HeadEnd(F) : TailEnd(F);
        float room = WagonRoom();

        void Add(FreeTrain T)
        {
            chain.Add(T);
            length += T.calculate_train_length();
            wagonCount += T.Real_wagon_count;
            var h = HeadEnd(T);
            var tl = TailEnd(T);
            // Moves on to the end of T farther from the old position. From 0, a train standing
            // between 20 and 90 moves it to 90, so the next search looks beyond T and does not
            // find it again.
            pos = (h - pos).sqrMagnitude > (tl - pos).sqrMagnitude ? h : tl;
        }
        // Stops a chain loop when the search returns F or a train already taken, which would
        // otherwise repeat without end.
        bool Fresh(FreeTrain T) => T && T != F && !chain.Contains(T);

        // ---- stage 3: the chain on F's track
        bool ahead = false;
        // Trains ahead of F come before it in the pick-up order, so they are taken without a
        // random draw, up to nine; the wagon limit is tested once they are all in.
        while (chain.Count < 9 && pa.is_freetrain_ahead_on_station(pos, stationDir, curstation, curpath, out var T) && Fresh(T))
        {
            Add(T);
            ahead = true;
            yield return null;
        }
        if (!ahead)
        {
            chain.Add(F);
            length += F.calculate_train_length();
            // Nothing stands ahead, so F is picked up first and the search goes on from its
            // opposite end, against the station direction.
            pos = Vector3.Dot(FirstWagonDir(F), stationDir) < -0.95f ? HeadEnd(F) : TailEnd(F);
            // Trains behind F are optional: each is taken with a chance of about 70 percent, and
            // only while the wagons stay below the limit. The first refusal ends the search.
            while (chain.Count <= 9 && pa.is_freetrain_ahead_on_station(pos, -stationDir, curstation, curpath, out var B) && Fresh(B)
                && Random.value > 0.3f && wagonCount + B.Real_wagon_count < room && B.gameObject.name.Contains("FreeTrain"))
            {
                Add(B);
                yield return null;
            }
        }
        else
        {
            // The trains were found nearest first, but the farthest is picked up first: T1, T2
            // becomes T2, T1, and F follows. This matches the other branch, where the chain also
            // runs against the station direction.
            chain.Reverse();
            chain.Add(F);
            length += F.calculate_train_length();
            if (wagonCount > room) { ComplexTaskRetry(tryCount, checkDirection, preselected, "the chain is over the wagon limit"); yield break; }
        }

        // ---- stage 4: the neighbouring tracks
        if (wagonCount < room)
        {
            // Reversed for this stage only, so that trains on other tracks join in the same order
            // as the chain so far; it is turned back below because later stages compare with the
            // original direction.
            stationDir = -stationDir;
            for (int pass = 0; pass < 2; pass++)
            {
                int st = pass == 0 ? curstation : pa.find_near_parallel_station(curstation, stationDir, 3);
                if (st < 0 || (pass == 1 && wagonCount >= room)) break;
                int tracks = pa.stations[st].Length / 2;
                var seen = new bool[tracks];
                // F's own track has been searched in stage 3.
                if (pass == 0 && curpath >= 0 && curpath < tracks) seen[curpath] = true;
                for (int tr = 0; tr < 10 && tracks > 0; tr++)
                {
                    // Ten draws per station, repeats included, so some tracks may go unvisited.
                    int j = Random.Range(0, tracks);
                    yield return null;
                    int a = pa.stations[st][2 * j], b = pa.stations[st][2 * j + 1];
                    if (seen[j] || (!Bordered(pa, a) && !Bordered(pa, b))) continue;
                    seen[j] = true;
                    // from the end the station direction leads into the track
                    var from = Vector3.Dot(pa.points[b] - pa.points[a], stationDir) > 0f ? pa.points[a] : pa.points[b];
                    while (pa.is_freetrain_ahead_on_station(from, stationDir, st, j, out var N) && Fresh(N)
                        && Random.value > 0.3f && wagonCount + N.Real_wagon_count < room && N.gameObject.name.Contains("FreeTrain"))
                    {
                        chain.Add(N);
                        length += N.calculate_train_length();
                        wagonCount += N.Real_wagon_count;
                        // The next search starts at the end of N that faces the search direction,
                        // beyond the train just taken.
                        from = Vector3.Dot(FirstWagonDir(N), stationDir) > 0.95f ? HeadEnd(N) : TailEnd(N);
                    }
                }
            }
            stationDir = -stationDir;
        }

        // ---- stage 5: enough wagons
        if (!(wagonCount > 14 || preselected)) { ComplexTaskRetry(tryCount, checkDirection, preselected, "too few wagons"); yield break; }
        // The route starts at the last train of the chain, the point where the whole consist has
        // been collected.
        int movement_direction_int = AlongTrack(pa, chain[^1], stationDir, false);
        yield return null;

        var firstPos = chain[0].pos;
        int trainsCount = chain.Count, drawsPassed = 0, routesFound = 0;
        // ---- stage 6: the destination, up to 30 draws
        for (int draw = 0; draw < ComplexDestinationDraws; draw++)
        {
            yield return null;
            int s = Random.Range(0, pa.stations.Length);
            int tracks = pa.stations[s].Length / 2;
            if (tracks == 0) continue;
            int t = Random.Range(0, tracks);
            int e = pa.stations[s][2 * t];
            // The neighbour of the track's first point by a step of +1 is the route's end; when
            // the first point has border mark -10, the second point and a step of -1 are used
            // instead.
            int endPoint = pa.get_next_point(e, 1);
            if (pa.station_border[e] == -10) { e = pa.stations[s][2 * t + 1]; endPoint = pa.get_next_point(e, -1); }
            if (!PowerFits(pa, e) || !Bordered(pa, e) || StationTypeAt(pa, e) != 3) continue;
            if (s >= pa.station_usage.Length || pa.station_usage[s] != 0) continue;
            if (Vector3.Distance(pa.points[e], firstPos) < ComplexDestinationDistance) continue;
            // Only a first sieve, as it asks for 200 units at most; whether all the wagons fit is
            // settled over several lines in stage 8.
            if (!pa.check_path_is_free_between_two_points_and_return_params(false, MathF.Min(length, 200f), train.length, 100f, s, t, out _, out _)) continue;
            // The unsigned cast rejects negative indices together with those past the end, since
            // -1 becomes a huge number.
            if ((uint)endPoint >= (uint)pa.points.Length) continue;

            drawsPassed++;
            // the route search, looked at in real time
            int startPoint = chain[^1].cur;
            // Wrapped in a function because a refused search has to be started again, and an
            // enumerator that has run cannot be replayed.
            IEnumerator Search() => pa.FindPath(startPoint, endPoint, -1, 0, Vector3.zero, length, movement_direction_int, 0, null,
                7f, 3f, 2000f, 1500f, -movement_direction_int, (byte)train.electricity_type, false);
            // Reset before the start, or the result of the previous draw would be taken for this
            // one.
            routeGenerationState = 0;
            StartCoroutine(Search());
            while (true)
            {
                yield return new WaitForSecondsRealtime(complex_task_poll_seconds);
                // Refused because another search ran: ask again after each poll until this one is
                // accepted.
                if (routeGenerationState == 1) { routeGenerationState = 0; StartCoroutine(Search()); continue; }
                if (routeGenerationState != 0) break;
            }
            // Two points are the minimum, as stage 8 takes the direction of arrival from the last
            // two.
            if (routeGenerationState != 3 || route == null || route.point == null || route.point.Length < 2) continue;
            var r = route;
            routesFound++;

            // ---- stage 7: freight stations along the route
            var stations_on_path = new List<Station_On_Path>();
            int reversals = 0;
            // The first two and last two route points are left out.
            for (int i = 2; i <= r.point.Length - 3; i++)
            {
                if (r.forward_direction == null || i >= r.forward_direction.Length || !r.forward_direction[i]) continue;
                int rs = pa.find_station_by_route_point(r.point[i], out int sp1, out int sp2);
                // A station counts once, is not the destination, and must have both its points
                // beyond the gap from the chain's first train.
                if (rs >= 0 && rs != s && stations_on_path.TrueForAll(x => x.station_number != rs)
                    && Vector3.Distance(pa.points[sp1], firstPos) > RouteStationGap && Vector3.Distance(pa.points[sp2], firstPos) > RouteStationGap)
                    stations_on_path.Add(new Station_On_Path(rs, sp1, sp2));
                if (r.change_direction != null && i < r.change_direction.Length && r.change_direction[i]) reversals++;
            }
            yield return null;
            // Stations nearest the destination now come first, so the list of free lines runs from
            // the destination back towards the pick-up; the deliveries are reversed later to match
            // the drive.
            stations_on_path.Reverse();

            // ---- stage 8: free lines
            int last = r.point[^1], secondLast = r.point[^2];
            var dir = (pa.points[last] - pa.points[secondLast]).normalized;
            bool shortExit = pa.check_station_has_short_exit(s, t, 5);
            var free = new List<Free_Station_Path>();
            float free_length_full = 0f;
            int number_of_free_lines_at_last_station = 0;
            // In this case only the drawn track is considered, with the direction turned round;
            // otherwise all tracks of the destination station are tested.
            if (shortExit || pa.station_border[last] == -10)
            {
                dir = -dir;
                if (pa.check_path_is_free_between_two_points_and_return_and_free_length(dir, s, t, pa.points[last], pa.points[secondLast],
                    out int a0, out int b0, out float fl, out float len, out bool ff, out int d0))
                {
                    free.Add(new Free_Station_Path(s, t, a0, b0, fl, len, ff, true, true, d0));
                    free_length_full += fl;
                    number_of_free_lines_at_last_station++;
                }
            }
            else
            {
                for (int i = 0; i < tracks; i++)
                {
                    if (reversals % 2 == 1) dir = -dir;
                    if (pa.check_path_is_free_between_two_points_and_return_and_free_length(dir, s, i, pa.points[last], pa.points[secondLast],
                        out int a0, out int b0, out float fl, out float len, out bool ff, out int d0))
                    {
                        free.Add(new Free_Station_Path(s, i, a0, b0, fl, len, ff, false, true, d0));
                        free_length_full += fl;
                        number_of_free_lines_at_last_station++;
                    }
                    yield return null;
                }
            }
            foreach (var sop in stations_on_path)
            {
                var passDir = (pa.points[sop.station_point_2] - pa.points[sop.station_point_1]).normalized;
                int n2 = pa.stations[sop.station_number].Length / 2;
                for (int j = 0; j < n2; j++)
                {
                    // Only tracks that run the way the route passes the station are used.
                    if (Vector3.Dot(TrackDir(pa, sop.station_number, j), passDir) > 0.95f
                        && pa.check_path_is_free_between_two_points_and_return_and_free_length(passDir, sop.station_number, j,
                            pa.points[sop.station_point_2], pa.points[sop.station_point_1], out int a0, out int b0, out float fl, out float len, out bool ff, out int d0))
                    {
                        free.Add(new Free_Station_Path(sop.station_number, j, a0, b0, fl, len, ff, false, false, d0));
                        free_length_full += fl;
                    }
                    yield return null;
                }
            }
            // All the lines together must hold the chain and the driven train with 50 units to
            // spare; if not, the next destination is drawn.
            if (free_length_full < length + 50f || free.Count == 0) continue;

            // ---- stage 9: the wagons in one consist order
            var wagons = new List<TrainCollisionMain>();
            foreach (var ct in chain)
            {
                var w = WagonsOf(ct);
                // A train that does not point along the station direction has its wagons reversed,
                // so the joined array reads as one consist, from the first train picked up to the
                // last.
                if (Vector3.Dot((ct.pos - ct.pos_for_reverse).normalized, stationDir) <= 0.95f) Array.Reverse(w);
                wagons.AddRange(w);
            }
            var wagons_tc = wagons.ToArray();
            wagonCount = wagons_tc.Length;

            // ---- stage 10: the first line
            var selected = new List<int>();
            var isSel = new bool[free.Count];
            // The destination's lines open the list, so an index below their count picks one of
            // them: with three lines, 0, 1 or 2. This line stays first in the selection and so
            // gets the last delivery.
            int first = number_of_free_lines_at_last_station == 1 ? 0 : Random.Range(0, number_of_free_lines_at_last_station);
            selected.Add(first);
            isSel[first] = true;
            float free_length_selected = free[first].free_length;
            int n = 1;
            int[] counts = null;
            float[] lens = null;

            // ---- stages 11 and 12: placement attempts
            bool valid = false;
            for (int placementCount = 1; !valid; placementCount++)
            {
                if (placementCount > ComplexPlacementAttempts) { ComplexTaskRetry(tryCount, checkDirection, preselected, "too many placement attempts"); yield break; }
                bool enough = false;
                for (int sub = 1; ; sub++)
                {
                    for (int j = 0; j < free.Count; j++)
                    {
                        if (isSel[j] || n > 9) continue;
                        // Another line is welcome while there are fewer than a quarter as many
                        // lines as wagons (30 wagons give 7), or while the room is still short.
                        // Each line adds 10 units to the room needed.
                        if (!(n < wagonCount / 4 || free_length_selected < length + 50f + 10f * n)) continue;
                        // Each line passed over has about a 30 percent chance, so several passes
                        // may be needed to gather enough.
                        if (!(Random.value > 0.7f)) continue;
                        PlaceSelected(selected, free, j);
                        isSel[j] = true;
                        n++;
                        free_length_selected += free[j].free_length;
                    }
                    yield return null;
                    if (!(free_length_selected < length + 50f + 10f * n)) { enough = true; break; }
                    // Ten lines or 50 passes are the end; reaching either without enough room
                    // gives up the whole try.
                    if (n > 9 || sub >= ComplexSelectionPasses) break;
                }
                if (!enough) { ComplexTaskRetry(tryCount, checkDirection, preselected, "no room on the lines chosen"); yield break; }

                // split
                counts = new int[n];
                int sum = 0;
                // Wagons are shared by free length and rounded down. With 20 wagons on lines of
                // 300, 200 and 100 units the shares are 10, 6 and 3.
                for (int k = 0; k < n; k++) { counts[k] = (int)(free[selected[k]].free_length / free_length_selected * wagonCount); sum += counts[k]; }
                yield return null;
                // The remainder from rounding goes to the first line, making 11, 6 and 3 in that
                // example, so the sum matches the consist again.
                counts[0] += wagonCount - sum;
                if (counts[0] < 1)
                    for (int k = 1; k < n; k++)
                        if (counts[k] > 1) { counts[k]--; counts[0]++; }
                yield return null;
                if (n >= 2)
                    for (int k = 0; k < n - 1; k++)
                    {
                        // Shifts a random number of wagons, less than a third of the larger group,
                        // from the larger to the smaller neighbour: 11 and 6 may become 9 and 8.
                        // The total does not change.
                        int c = Random.Range(0, Math.Max(counts[k], counts[k + 1]) / 3);
                        if (counts[k] < counts[k + 1]) { counts[k] += c; counts[k + 1] -= c; }
                        else { counts[k] -= c; counts[k + 1] += c; }
                    }
                valid = true;
                int cursor = 0;
                for (int k = 0; k < n - 1 && valid; k++)
                {
                    yield return null;
                    if (counts[k] < 1 || counts[k + 1] < 1) { valid = false; break; }
                    int cut = cursor + counts[k];
                    // A cut must not part wagons of one unit, so it moves right, taking wagons
                    // from the next group. Groups of 5 and 4 with the first possible cut after
                    // wagon 7 become 7 and 2.
                    while (counts[k + 1] > 0 && !Separable(wagons_tc, cut)) { counts[k]++; counts[k + 1]--; cut++; }
                    yield return null;
                    if (counts[k + 1] == 0)
                    {
                        // The next group ran empty without a possible cut, so one wagon goes back
                        // and the cut is sought to the left; if this group runs empty too, the
                        // attempt is dropped.
                        counts[k]--; counts[k + 1]++; cut--;
                        while (counts[k] >= 1 && !Separable(wagons_tc, cut)) { counts[k]--; counts[k + 1]++; cut--; }
                        if (counts[k] < 1) { valid = false; break; }
                    }
                    cursor += counts[k];
                }
                if (!valid) continue;
                yield return null;
                lens = new float[n];
                cursor = 0;
                for (int k = 0; k < n; k++)
                {
                    // Checks each group's real length against its line, since the shares were only
                    // proportional; the measured length is kept for the stretch of the delivery
                    // target.
                    if (counts[k] < 1 || !check_wagons_length(wagons_tc, free[selected[k]].free_length, cursor, cursor + counts[k], out lens[k])) { valid = false; break; }
                    cursor += counts[k];
                }
            }

            // ---- stage 13: the pick-ups
            int L = freehunt_target_slots_last_index;
            // Slot 0 is not written, so the last stage lies at trainsCount + n, which must stay
            // below both bounds. Fewer than three stages do not make a task.
            if (trainsCount + n < 3 || trainsCount + n >= Math.Min(L, targets.Length))
            {
                ComplexTaskRetry(tryCount, checkDirection, preselected, "too few stages or slots");
                yield break;
            }
            int W = 0;
            var names = new List<TrainCollisionMain>();
            for (int k = 0; k < trainsCount; k++)
            {
                var ct = chain[k];
                W += ct.Real_wagon_count;
                names.AddRange(WagonsOf(ct));
                int m = AlongTrack(pa, ct, stationDir, true);
                // A pick-up lists every wagon held once it is done, not just the new ones: trains
                // of 8 and 10 wagons give lists of 8 and then 18. As copies, they are untouched by
                // the reversal in stage 14.
                var held = new TrainCollisionMain[Math.Min(W, wagons_tc.Length)];
                Array.Copy(wagons_tc, held, held.Length);
                targets[k + 1] = new Targets(2, -1, -1, 0f, 100f, null, HomeNames(names), Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false, -2 * m)
                { wagons_tc = held, wagons_tc_full = held };
                yield return null;
            }

            // ---- stage 14: the deliveries, from the last chosen line to the first
            Array.Reverse(counts);
            Array.Reverse(lens);
            Array.Reverse(wagons_tc);
            selected.Reverse();
            int o = 0, prevStation = -1;
            for (int q = 0; q < n; q++)
            {
                var line = free[selected[q]];
                // The cases are tested in order: 0 on a terminal line; half the line's direction
                // with its sign turned (-2 gives 1) on a fully free line that opens its station;
                // the line's own direction elsewhere at the destination; -2 otherwise.
                int direction = line.terminal_station ? 0
                    : line.fully_free && line.station != prevStation ? -line.direction / 2
                    : line.last_station ? line.direction : -2;
                prevStation = line.station;
                // The last group's stretch also has to hold the driven train.
                float extra = q == n - 1 ? train.length : 0f;
                // The group's length plus 8 units becomes a percentage of the track, with 2 points
                // added: 92 units on a 500-unit track starting at 10 percent end at 20 + 10 + 2 =
                // 32.
                float endv = line.length > 0f ? (lens[q] + 8f + extra) / line.length * 100f + line.start + 2f : line.end;
                int end = (int)Math.Clamp(endv, 0f, line.end);
                var group = new TrainCollisionMain[counts[q]];
                Array.Copy(wagons_tc, o, group, 0, counts[q]);
                var d = new Targets(1, line.station + 1, line.path + 1, line.start, end, null, HomeNames(group), Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false, direction)
                { wagons_tc = group };
                targets[trainsCount + 1 + q] = d;
                yield return null;
                // The full list holds what is still on the train on arrival, this group included:
                // 18 wagons with a first group of 7 give 18, then 11.
                var rest = new TrainCollisionMain[wagons_tc.Length - o];
                Array.Copy(wagons_tc, o, rest, 0, rest.Length);
                d.wagons_tc_full = rest;
                o += counts[q];
                yield return null;
            }

            // ---- stage 15: finishing
            EmptyRandomSlots(trainsCount + n + 1);
            // The track held for the previous target is released before slot 1 becomes the current
            // one.
            if (target_path_reserved) ReleaseTargetTrack(CurrentTargetRecord, last_train_id);
            StopDeliveryWatcher();
            currentTarget = 1;
            ShowTarget(targets[1].type, 1);
            set_target_to_freetrain();
            yield return null;
            StartCoroutine(pa.set_route_on_map(route));
            yield return null;
            while (pa.set_route_on_map_running) yield return new WaitForSecondsRealtime(complex_task_poll_seconds);
            if (ScreenMessages.SM)
                ScreenMessages.SM.AddScreenMessage(Tx("task_is_generated") + " (" + Tx("wagons_in_task") + " - " + W + ")", 0, 5f, true);
            if (camMinimap) camMinimap.SetMinZoom();
            yield return null;
            // Otherwise the next run would take this train for one chosen on the map.
            freetrain_temp = null;
            // The route moves to its own field and the search's result is emptied for the next
            // search.
            routeComplexTask = route;
            route = null;
            // Stopped first, so that just one instance of the check runs after the start.
            StopCoroutine("Check_Target_Pereodicaly_For_Accident");
            StartCoroutine("Check_Target_Pereodicaly_For_Accident");
            complex_task_last_try = tryCount;
            complex_task_last_generated = true;
            // Cleared last, so no other run can start while the targets and the map route are
            // being set.
            generate_random_task_running = false;
            yield break;
        }
        // the draws are used up
        ComplexTaskRetry(tryCount, checkDirection, preselected, $"no destination ({drawsPassed} tracks passed, {routesFound} routes found; from {chain[^1].cur} dir {movement_direction_int} length {length:0})");
    }

    /// <summary>Wagons cut-1 and cut belong to different units: one can brake on its own, or they are of different trains.</summary>
    static bool Separable(TrainCollisionMain[] w, int cut)
    {
        // The ends of the consist count as possible cuts, and so does a missing wagon on either
        // side.
        if (cut <= 0 || cut >= w.Length) return true;
        var a = w[cut - 1];
        var b = w[cut];
        if (!a || !b) return true;
        return a.train_brakeable || b.train_brakeable || a.train_id_current != b.train_id_current;
    }

    /// <summary>Puts a chosen line into the delivery order: lines of one station stay together, in list order.</summary>
    static void PlaceSelected(List<int> sel, List<Free_Station_Path> free, int j)
    {
        int st = free[j].station;
        // Appends when the order is kept anyway: fewer than two lines, an index not below the last
        // one, or the same station as the last one.
        if (sel.Count < 2 || j >= sel[^1] || free[sel[^1]].station == st) { sel.Add(j); return; }
        // Goes in right behind the first line, never before it, so the destination line keeps its
        // place.
        if (free[sel[0]].station == st) { sel.Insert(1, j); return; }
        for (int k = sel.Count - 1; k >= 1; k--)
        {
            // Goes before a line of the same station, or between two indices that enclose j: with
            // 0, 4, 7 chosen from other stations, 5 gives 0, 4, 5, 7.
            if (free[sel[k]].station == st || (sel[k] > j && sel[k - 1] < j)) { sel.Insert(k, j); return; }
        }
        sel.Add(j);
    }
}
