using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The route search: a weighted search over the signals, where a node is a signal point with one of
/// four layers (bit 0: the train arrives moving against the numbering; bit 1: it arrives rear first).
/// Running back, against the numbering, off the first alternative and reversing cost factors; ways
/// through obstacles, the hump signal, idle trains (when asked) or the wrong end direction cost
/// <see cref="notGoHereMult"/> each, so they are taken only when nothing else leads there. A reversal
/// becomes a run past the turning signal, far enough to clear it, and the run back. One search runs
/// at a time, spread over frames.
/// </summary>
public partial class PathAnalizer
{
    /// <summary>Search steps between two frames.</summary>
    public int route_steps_per_frame = 201;

    /// <summary>
    /// Moves on with every search and with every level restart: a search that finds the number
    /// changed was abandoned and neither delivers nor clears the busy flag of a newer one.
    /// </summary>
    public int pathfind_generation;

    /// <summary>The computer train whose search runs now (none for the controller's searches).</summary>
    [NonCloned] public DummyTrain pathfind_owner;

    /// <summary>
    /// Ends the running search of that train at once: its routine was stopped (the train starts over),
    /// and the busy flag must not wait for the engine to drop the stopped routine, or a search asked for
    /// in the same frame is refused. The abandoned search delivers nothing.
    /// </summary>
    public void CancelRouteSearch(DummyTrain dt)
    {
        if (!pathfind_running || !dt || !ReferenceEquals(pathfind_owner, dt)) return;
        pathfind_generation++;
        pathfind_running = false;
        pathfind_owner = null;
    }

    // the search's selection queue and open-list positions, kept between searches
    PriorityQueue<(int p, int l), (float w, int i, int l)> route_queue;
    int[] route_open_index;

    /// <summary>
    /// The search routine (the caller runs it). Its result goes to the train's <c>route</c> (or
    /// <c>routeFailedToLoad</c>), or without a train to the controller's <c>route</c> with
    /// <c>routeGenerationState</c> 3 found, 2 failed, 1 refused because another search ran.
    /// </summary>
    public IEnumerator FindPath(int startPoint, int endPoint, int findStationType, int stationNumberToSkip, Vector3 endPos,
        float train_length, int train_direction, int train_direction_end, DummyTrain dt,
        float indirectWayWeightMultiplier, float pathChangeWeightMultiplier, float fromDirectToIncdirectChangeWeightMultiplier,
        float indirectTrainMovementMultiplier, int startPointNotUse, byte electricityTypeForCheck, bool checkOccupationByFreetrains)
    {
        if (pathfind_running) { DeliverRoute(dt, null, refused: true); yield break; }
        pathfind_running = true;
        int gen = ++pathfind_generation;
        pathfind_owner = dt;
        try
        {
            var search = new RouteSearch(this)
            {
                startPoint = startPoint, endPoint = endPoint, findStationType = findStationType, stationNumberToSkip = stationNumberToSkip,
                endPos = endPos, train_length = train_length, train_direction = train_direction, train_direction_end = train_direction_end,
                indirectWay = indirectWayWeightMultiplier, pathChange = pathChangeWeightMultiplier,
                fromDirectToIndirect = fromDirectToIncdirectChangeWeightMultiplier, indirectMovement = indirectTrainMovementMultiplier,
                startPointNotUse = startPointNotUse, electricityTypeForCheck = electricityTypeForCheck, checkOccupationByFreetrains = checkOccupationByFreetrains,
            };
            var work = search.Run();
            while (work.MoveNext())
            {
                yield return null;
                if (gen != pathfind_generation) yield break;
            }
            DeliverRoute(dt, search.result, refused: false);
        }
        finally
        {
            // the flag belongs to this search: its end, its failure and a stop of its routine clear it
            if (gen == pathfind_generation) pathfind_running = false;
        }
    }

    void DeliverRoute(DummyTrain dt, Route route, bool refused)
    {
        if (dt)
        {
            if (route != null) dt.route = route;
            else dt.routeFailedToLoad = true;
            return;
        }
        var c = ctrl ? ctrl : controls.CTRL;
        if (!c) return;
        if (route != null) { c.route = route; c.routeGenerationState = 3; }
        else c.routeGenerationState = refused ? 1 : 2;
    }

    /// <summary>
    /// For a signal whose first +1 switch leads into a freight station (class 1): the station track end
    /// on its diverging alternative, or on the diverging alternative of the next such signal. Returns the
    /// station index with that end and the end's next signal; -1 (both 0) otherwise.
    /// </summary>
    public int find_station_by_route_point(int point, out int station_point_1, out int station_point_2)
    {
        station_point_1 = station_point_2 = 0;
        int end = StationEndOnDivergingWay(point);
        if (end < 0 && point >= 0 && point < semaphore.Length && semaphore[point] >= 0 && IsClassOneFork(semaphore[point]))
            end = StationEndOnDivergingWay(semaphore_next[semaphore[point]][1]);
        if (end < 0) return -1;
        station_point_1 = end;
        int s = semaphore[end];
        station_point_2 = s >= 0 && semaphore_next[s].Length > 0 ? semaphore_next[s][0] : 0;
        return First(station_number, end) - 1;
    }

    bool IsClassOneFork(int s) => semaphore_next[s].Length >= 2 && semaphore_switches_next[s].Length > 0
        && switch_to_station_type_3[semaphore_switches_next[s][0]] == 1;

    // the diverging alternative of a class-1 fork at this signal point, when it is a station track end
    int StationEndOnDivergingWay(int point)
    {
        if (point < 0 || point >= semaphore.Length || semaphore[point] < 0) return -1;
        int s = semaphore[point];
        if (!IsClassOneFork(s)) return -1;
        int e = semaphore_next[s][1];
        return IsTrackEnd(e) ? e : -1;
    }

    /// <summary>The state of one search; the work arrays themselves belong to the network.</summary>
    sealed class RouteSearch
    {
        readonly PathAnalizer pa;
        public RouteSearch(PathAnalizer pa) { this.pa = pa; }

        public int startPoint, endPoint, findStationType, stationNumberToSkip, train_direction, train_direction_end, startPointNotUse;
        public Vector3 endPos;
        public float train_length, indirectWay, pathChange, fromDirectToIndirect, indirectMovement;
        public byte electricityTypeForCheck;
        public bool checkOccupationByFreetrains;
        public Route result;

        int A, B, arrivalA, arrivalB, hump = -1, prevEnd = -1, nextEnd = -1, layers, openCount;
        PriorityQueue<(int p, int l), (float w, int i, int l)> queue;
        int[] openIndex;

        // a node with a cost joins the selection queue, keyed by cost, open-list index and layer
        void Push(int p, int l)
        {
            float w = pa.pathfind_point_weight[p, l];
            if (l < layers && !pa.pathfind_point_visited[p, l] && w < float.MaxValue) queue.Enqueue((p, l), (w, openIndex[p], l));
        }
        int[] passed;
        int passedCount, lastSeen = int.MinValue;
        float NGH => pa.notGoHereMult;

        bool Closed(int p, int l) => p >= 0 && pa.pathfind_point_visited[p, l];

        void Mult(int p, int l, float f) => pa.pathfind_point_weight[p, l] *= f;
        void MultClose(int p, int l) { Mult(p, l, NGH); pa.pathfind_point_visited[p, l] = true; }

        public IEnumerator Run()
        {
            if (!Start()) yield break;
            yield return null;

            // ---- the search ----
            int steps = 0;
            int limit = pa.points.Length - 10;
            while (openCount < limit)
            {
                // selection: the cheapest open node, on equal cost the one first reached, then the lower layer
                int t = -1, L = -1;
                while (queue.TryDequeue(out var node, out var key))
                {
                    if (pa.pathfind_point_visited[node.p, node.l] || pa.pathfind_point_weight[node.p, node.l] != key.w) continue;   // stale
                    t = node.p; L = node.l;
                    break;
                }
                if (t < 0) yield break;                                  // nothing left to explore
                pa.pathfind_point_visited[t, L] = true;

                Expand(t, L, 1);
                Expand(t, L, -1);
                if (Terminates(t, L)) break;

                if (++steps >= pa.route_steps_per_frame) { steps = 0; yield return null; }
            }
            // the end pair decides, also when the open list filled up

            // ---- the end pair: the last closed of prevEnd's layers, then nextEnd's ----
            int endP = -1, endL = -1;
            for (int l = 0; l < layers; l++) if (Closed(prevEnd, l)) { endP = prevEnd; endL = l; }
            for (int l = 0; l < layers; l++) if (Closed(nextEnd, l)) { endP = nextEnd; endL = l; }
            if (endP < 0) yield break;
            int endReserve = endP == prevEnd ? pa.next_point[prevEnd] : pa.prev_point[nextEnd];
            int farEnd = endP == prevEnd ? nextEnd : prevEnd;

            // ---- the chain of nodes back to a usable start signal ----
            var chainP = new List<int>();
            var chainL = new List<int>();
            {
                int p = endP, l = endL;
                for (int guard = 0; ; guard++)
                {
                    if (guard > 4 * pa.points.Length) yield break;
                    chainP.Add(p); chainL.Add(l);
                    if ((p == B && startPointNotUse != -1) || (p == A && startPointNotUse != 1)) break;
                    int cp = pa.pathfind_point_came_from[p, l];
                    if (cp < 0) yield break;
                    l = pa.pathfind_point_came_from_layer[p, l];
                    p = cp;
                }
            }
            chainP.Reverse();
            chainL.Reverse();
            int k = chainP.Count - 1;

            // ---- reversals: the run past each turning signal, one frame each ----
            var overshoot = new int[k + 1][];
            var distList = new List<float>();
            var skipList = new List<int>();
            int length = k + 2;
            for (int i = k; i >= 1; i--)
            {
                if (!pa.pathfind_change_direction[chainP[i], chainL[i]]) continue;
                int P = chainP[i - 1], PL = chainL[i - 1];
                int dir = pa.pathfind_forward_direction[P, PL] != pa.pathfind_increment_change[P, PL] ? 1 : -1;
                if (!OvershootWalk(P, dir, out var ls, out float dist)) yield break;
                overshoot[i - 1] = ls;
                distList.Add(dist);
                skipList.Add(ls.Length);
                length += 2 * ls.Length;
                yield return null;
            }
            distList.Reverse();
            skipList.Reverse();

            var r = new Route
            {
                endPos = endPos,
                point = new int[length],
                point_to_reserve = new int[length],
                block_point_number = new int[length],
                forward_direction = new bool[length],
                change_direction = new bool[length],
                dist_to_semaphore = distList.ToArray(),
                points_to_skip_after_reverse = skipList.ToArray(),
            };
            yield return null;

            // ---- filling, from the last position back, one frame per node ----
            int pos = length - 1;
            r.point[pos] = farEnd;
            r.point_to_reserve[pos] = endReserve;
            r.forward_direction[pos] = pa.pathfind_forward_direction[endP, endL];
            for (int i = k; i >= 0; i--)
            {
                int p = chainP[i], l = chainL[i];
                pos--;
                Put(r, pos, p, i == k ? endReserve : pa.pathfind_point_to_reserve[p, l], pa.pathfind_block_point_number[p, l], pa.pathfind_forward_direction[p, l], false);
                var ls = overshoot[i];
                if (ls != null)
                {
                    int n = ls.Length, l0 = ls[0];
                    // the departure from the turning signal: back from the first overshoot signal
                    r.point_to_reserve[pos] = pa.semaphore_next[pa.semaphore[p]][0] == l0 ? pa.prev_point[l0] : pa.next_point[l0];
                    if (!pa.pathfind_increment_change[p, l]) r.forward_direction[pos] = !r.forward_direction[pos];
                    int at = pos - 2 * n;
                    Put(r, at, p, pa.pathfind_point_to_reserve[p, l], pa.pathfind_block_point_number[p, l], pa.pathfind_forward_direction[p, l], false);
                    for (int m = 1; m < 2 * n; m++)
                    {
                        int y = m <= n ? ls[m - 1] : ls[2 * n - 1 - m];
                        int yPrev = r.point[at + m - 1];
                        bool fwd = pa.semaphore_next[pa.semaphore[y]][0] != yPrev;
                        Put(r, at + m, y, fwd ? pa.next_point[yPrev] : pa.prev_point[yPrev], 0, fwd, m == n);
                    }
                    pos = at;
                }
                yield return null;
            }
            result = r;
        }

        static void Put(Route r, int i, int point, int reserve, int alt, bool fwd, bool turn)
        {
            r.point[i] = point;
            r.point_to_reserve[i] = reserve;
            r.block_point_number[i] = alt;
            r.forward_direction[i] = fwd;
            r.change_direction[i] = turn;
        }

        // ---- the routine's first step ----
        bool Start()
        {
            var c = pa.ctrl ? pa.ctrl : controls.CTRL;
            if (c && c.level_with_sorting_hill && braker.BR && braker.BR.point_for_target >= 0 && braker.BR.point_for_target < pa.points.Length)
            {
                pa.GetSemaphorePointsAheadAndBehindPoint(braker.BR.point_for_target, out _, out hump);
                if (hump < 0) hump = -1;
            }
            passed = new int[Math.Max(1, stationNumberToSkip)];
            train_length += 15f;
            layers = indirectMovement > 1f ? 4 : 2;

            int N = pa.points.Length;
            if (startPoint < 0 || startPoint >= N) return false;
            queue = pa.route_queue ??= new();
            queue.Clear();
            if (pa.route_open_index == null || pa.route_open_index.Length != N) pa.route_open_index = new int[N];
            openIndex = pa.route_open_index;
            for (int p = 0; p < N; p++)
            {
                for (int l = 0; l < 4; l++)
                {
                    pa.pathfind_point_weight[p, l] = float.MaxValue;
                    pa.pathfind_point_visited[p, l] = false;
                    pa.pathfind_point_came_from[p, l] = -1;
                    pa.pathfind_point_came_from_layer[p, l] = 0;
                    pa.pathfind_point_to_reserve[p, l] = -1;
                    pa.pathfind_block_point_number[p, l] = 0;
                    pa.pathfind_forward_direction[p, l] = false;
                    pa.pathfind_change_direction[p, l] = false;
                    pa.pathfind_increment_change[p, l] = false;
                    pa.pathfind_train_direction[p, l] = 1;
                }
                pa.pathfind_point_added[p] = false;
            }

            // the start signals: B behind (the start itself on a signal point), A strictly ahead
            B = pa.WalkToSignal(startPoint, -1, false, out int dB);
            A = pa.WalkToSignal(startPoint, 1, true, out int dA);
            if (B < 0 || A < 0) return false;
            arrivalB = pa.get_next_point(B, dB);
            arrivalA = pa.get_next_point(A, dA);
            openCount = 0;
            Open(B);
            Open(A);
            var w = pa.pathfind_point_weight;
            float dBs = Vector3.Distance(pa.points[B], pa.points[startPoint]);
            float dAs = Vector3.Distance(pa.points[A], pa.points[startPoint]);
            foreach (int l in new[] { 1, 3 }) StartNode(B, l, dBs, A, false);
            foreach (int l in new[] { 0, 2 }) StartNode(A, l, dAs, B, true);
            pa.pathfind_point_visited[B, 0] = pa.pathfind_point_visited[B, 2] = true;
            pa.pathfind_point_visited[A, 1] = pa.pathfind_point_visited[A, 3] = true;

            if (train_direction != -2)
            {
                var dir = pa.pathfind_train_direction;
                if (indirectMovement > 1f)
                {
                    dir[B, 1] = 1; dir[A, 0] = 1; dir[B, 3] = -1; dir[A, 2] = -1;
                    Mult(B, 3, indirectMovement); Mult(A, 2, indirectMovement); Mult(B, 0, NGH);
                    if (train_direction < 1)
                    {
                        MultClose(A, 0); MultClose(A, 1); MultClose(A, 3); MultClose(B, 2); MultClose(B, 3);
                    }
                    else
                    {
                        MultClose(B, 1); MultClose(B, 2); MultClose(A, 1); MultClose(A, 2); MultClose(A, 3);
                        pa.pathfind_point_visited[B, 0] = true;
                    }
                }
                else
                {
                    dir[B, 1] = -train_direction;
                    dir[A, 0] = train_direction;
                    if (train_direction == 1) Mult(B, 1, indirectMovement); else Mult(A, 0, indirectMovement);
                }
            }
            if (pa.IsTerminal(A) || startPointNotUse == 1) for (int l = 0; l < 4; l++) MultClose(A, l);
            if (pa.IsTerminal(B) || startPointNotUse == -1) for (int l = 0; l < 4; l++) MultClose(B, l);
            bool any = false;
            for (int l = 0; l < 4; l++) any |= !pa.pathfind_point_visited[A, l] || !pa.pathfind_point_visited[B, l];
            if (!any) return false;
            for (int l = 0; l < 4; l++) { Push(B, l); Push(A, l); }

            if (findStationType == -1)
            {
                if (endPoint < 0 || endPoint >= N) return false;
                pa.GetSemaphorePointsAheadAndBehindPoint(endPoint, out prevEnd, out nextEnd);
                if (prevEnd < 0) prevEnd = -1;
                if (nextEnd < 0) nextEnd = -1;
            }
            return true;
        }

        void StartNode(int p, int l, float weight, int from, bool forward)
        {
            pa.pathfind_point_weight[p, l] = weight;
            pa.pathfind_point_came_from[p, l] = from;
            pa.pathfind_point_came_from_layer[p, l] = l;
            pa.pathfind_forward_direction[p, l] = forward;
            pa.pathfind_block_point_number[p, l] = 0;
        }

        void Open(int p)
        {
            if (pa.pathfind_point_added[p]) return;
            pa.pathfind_point_added[p] = true;
            openIndex[p] = openCount;
            pa.pathfind_point_num[openCount++] = p;
        }

        // The block point by which the train reached t: the start signals from the walk that found them,
        // every other node from its predecessor's list.
        int ArrivalPoint(int t, int L)
        {
            int pred = pa.pathfind_point_came_from[t, L];
            if (t == A && pred == B) return arrivalA;
            if (t == B && pred == A) return arrivalB;
            if (pred < 0 || pa.semaphore[pred] < 0) return -1;
            int ps = pa.semaphore[pred];
            var list = pa.pathfind_forward_direction[t, L] ? pa.semaphore_next_block_point[ps] : pa.semaphore_prev_block_point[ps];
            int a = pa.pathfind_block_point_number[t, L];
            return a >= 0 && a < list.Length ? list[a] : -1;
        }

        void Expand(int t, int L, int dir)
        {
            int sig = pa.semaphore[t];
            if (sig < 0) return;
            bool fwd = dir == 1;
            var alts = fwd ? pa.semaphore_next[sig] : pa.semaphore_prev[sig];
            var bps = fwd ? pa.semaphore_next_block_point[sig] : pa.semaphore_prev_block_point[sig];
            var ics = fwd ? pa.semaphore_increment_change_next[sig] : pa.semaphore_increment_change_prev[sig];
            int x = fwd ? pa.next_point[t] : pa.prev_point[t];
            int pred = pa.pathfind_point_came_from[t, L];
            int arrival = ArrivalPoint(t, L);
            bool arrivedForward = pa.pathfind_forward_direction[t, L];
            float e = pa.pathfind_point_weight[t, L];
            int N = pa.points.Length;
            for (int j = 0; j < alts.Length; j++)
            {
                int s = alts[j];
                if (s < 0 || s >= N || pa.semaphore[s] < 0 || pa.IsTerminal(s)) continue;
                byte et = pa.electricity_type[s];
                if (electricityTypeForCheck == 0 ? et == 3 : et != electricityTypeForCheck) continue;
                Open(s);
                int bp = bps[j];
                bool ic = ics[j];
                float w = Vector3.Distance(pa.points[t], pa.points[s]);
                if (j > 0 && (fwd || !ic)) w *= pathChange;
                if (!fwd && s != pred && !ic) w *= indirectWay;
                bool turn = x != arrival;
                if (turn && (fwd || !(arrivedForward && ic))) w *= fromDirectToIndirect;
                bool bpOk = bp >= 0 && bp < N;
                if (s == hump || (bpOk && pa.checkoccupation_by_blocker(bp))) w *= NGH;
                if (checkOccupationByFreetrains && bpOk && pa.checkoccupator(bp) > 9999) w *= NGH;
                int J = pa.pathfind_train_direction[t, L];
                if (turn) J = -J;
                if (s == nextEnd)
                {
                    if (bp == pa.next_point[s]) w *= NGH;
                    if (train_direction_end != 0 && train_direction_end != J) w *= NGH;
                }
                if (s == prevEnd)
                {
                    if (bp != pa.next_point[s]) w *= NGH;
                    if (train_direction_end != 0 && train_direction_end != J) w *= NGH;
                }
                if (J == -1 && s != nextEnd && s != prevEnd) w *= indirectMovement;
                int layer = (fwd ? bp != pa.next_point[s] : bp == pa.prev_point[s]) ? 1 : 0;
                if (J == -1 && indirectMovement > 1f) layer |= 2;
                float nw = e + w;
                if (nw < pa.pathfind_point_weight[s, layer])
                {
                    pa.pathfind_point_weight[s, layer] = nw;
                    pa.pathfind_point_came_from[s, layer] = t;
                    pa.pathfind_point_came_from_layer[s, layer] = L;
                    pa.pathfind_point_to_reserve[s, layer] = x;
                    pa.pathfind_block_point_number[s, layer] = j;
                    pa.pathfind_forward_direction[s, layer] = fwd;
                    pa.pathfind_change_direction[s, layer] = turn;
                    pa.pathfind_increment_change[s, layer] = ic;
                    pa.pathfind_train_direction[s, layer] = J;
                    Push(s, layer);
                }
            }
        }

        bool Terminates(int t, int L)
        {
            if (findStationType == -1)
            {
                for (int l = 0; l < layers; l++) if (Closed(prevEnd, l) || Closed(nextEnd, l)) return true;
                return false;
            }
            if (!pa.IsTrackEnd(t) || First(pa.station_type, t) != findStationType) return false;
            int st = First(pa.station_number, t);
            if (passedCount < stationNumberToSkip)
            {
                if (st != lastSeen)
                {
                    lastSeen = st;
                    if (Array.IndexOf(passed, st, 0, passedCount) < 0) passed[passedCount++] = st;
                }
                return false;
            }
            // a station already passed does not count again
            if (Array.IndexOf(passed, st, 0, passedCount) >= 0) return false;
            if (findStationType == 3 && pa.isHumpYard(st - 1, First(pa.station_path_number, t) - 1)) return false;
            int sig = pa.semaphore[t];
            int ahead = pa.semaphore_next[sig].Length > 0 ? pa.semaphore_next[sig][0] : -1;
            int behind = pa.semaphore_prev[sig].Length > 0 ? pa.semaphore_prev[sig][0] : -1;
            if (ahead < 0 || behind < 0 || pa.IsTerminal(ahead) || pa.IsTerminal(behind)) return false;
            endPos = pa.points[t];
            if (pa.pathfind_forward_direction[t, L]) { prevEnd = t; nextEnd = ahead; }
            else { nextEnd = t; prevEnd = behind; }
            return true;
        }

        // From the turning signal straight on (thrown switches read as straight) until the train's
        // length is cleared at a signal point; the signals passed, and how far before the last of them
        // the stop at length + 10 lies.
        bool OvershootWalk(int P, int dir, out int[] signals, out float dist)
        {
            signals = null;
            dist = 0f;
            var ls = new List<int>();
            int p = P, d = dir;
            float sum = 0f, stopAt = train_length + 10f;
            Vector3 stop = default;
            bool stopFound = false;
            for (int guard = 0; guard <= pa.points.Length; guard++)
            {
                pa.StraightStep(p, d, out int q, out int nd);
                if (q < 0 || q >= pa.points.Length) return false;
                float seg = Vector3.Distance(pa.points[p], pa.points[q]);
                if (!stopFound && sum + seg > stopAt)
                {
                    stop = Vector3.Lerp(pa.points[p], pa.points[q], seg > 0f ? (stopAt - sum) / seg : 0f);
                    stopFound = true;
                }
                sum += seg;
                p = q; d = nd;
                if (pa.semaphore[p] < 0) continue;
                ls.Add(p);
                if (sum >= train_length) break;
                if (pa.IsTerminal(p)) return false;        // the walk would have to go on past a buffer stop
            }
            if (ls.Count == 0 || !(sum >= train_length)) return false;
            signals = ls.ToArray();
            dist = stopFound ? Vector3.Distance(stop, pa.points[ls[^1]]) : 0f;
            return true;
        }
    }

    /// <summary>One step of a straight run: a switchable switch left through its facing side leads straight on.</summary>
    void StraightStep(int cur, int increment, out int outcur, out int outincrement)
    {
        int w = is_switch[cur];
        if (w != -10 && switch_switcheable[w] && increment == switch_dir[w]) { outcur = switch_targets[w][0]; outincrement = increment; return; }
        outcur = increment == 1 ? next_point[cur] : prev_point[cur];
        outincrement = w != -10 && !switch_switcheable[w] && switch_state[w] != 0 && increment == switch_dir[w] ? increment * switch_increment[w] : increment;
    }
}
