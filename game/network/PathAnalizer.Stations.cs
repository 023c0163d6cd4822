using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Station questions: which station track a point or a train stands on, station types, where a
/// stretch of a track lies in the world, whether wagons stand inside a stretch, and how much of a
/// track is free (ray casts lifted 1.7 above the rails). Stations and tracks are numbered from 1
/// where a query takes numbers, and are zero-based where it takes indices.
/// </summary>
public partial class PathAnalizer
{
    public const float RayLift = 1.7f;

    // ---- results of the last ray cast ----
    public Ray ray;
    public RaycastHit hit;
    public TrainCollisionMain hit_wagon;

    // ---- small helpers ----

    bool IsTrackEnd(int p) => p >= 0 && p < station_border.Length && (station_border[p] == 1 || station_border[p] == -1);
    bool IsTerminal(int p) => p >= 0 && p < station_border.Length && station_border[p] == -10;
    static int First(int[][] list, int p) => p >= 0 && p < list.Length && list[p].Length > 0 ? list[p][0] : -1;

    /// <summary>The two end points of a track (indices); false when the station or track does not exist.</summary>
    bool TrackEnds(int station, int path, out int first, out int second)
    {
        first = second = -1;
        if (station < 0 || station >= stations.Length || path < 0) return false;
        var ends = stations[station];
        int i = 2 * path;
        if (i + 1 >= ends.Length) return false;
        first = ends[i];
        second = ends[i + 1];
        return first >= 0 && second >= 0 && first < points.Length && second < points.Length;
    }

    bool InPointRange(int point, int a, int b) => point >= Math.Min(a, b) && point <= Math.Max(a, b);

    // the driven train: the controller keeps it current, else the scene object "train"
    MainTrain DrivenTrain()
    {
        var c = ctrl ? ctrl : controls.CTRL;
        if (c && c.train) return c.train;
        return train ? train.GetComponent<MainTrain>() : null;
    }

    static Targets TargetAt(int target_number)
    {
        var c = controls.CTRL;
        if (!c || c.targets == null || target_number < 0 || target_number >= c.targets.Length) return null;
        return c.targets[target_number];
    }

    bool SortingHillLevel()
    {
        var c = ctrl ? ctrl : controls.CTRL;
        return c && c.level_with_sorting_hill;
    }

    static int hiddenLayers = -1;
    // every layer but the HUD's two
    int RayMask
    {
        get
        {
            if (hiddenLayers == -1) hiddenLayers = LayerMask.GetMask("UI", "Ignore Raycast");
            return ~(raycast_mask.value | hiddenLayers);
        }
    }

    static Vector3 Lift(Vector3 v) => new(v.x, v.y + RayLift, v.z);

    /// <summary>A lifted ray from <paramref name="from"/> along <paramref name="direction"/>; keeps it in <see cref="ray"/> and <see cref="hit"/>.</summary>
    bool LiftedRay(Vector3 from, Vector3 direction, float length)
    {
        ray = new Ray(Lift(from), direction);
        hit = default;
        if (ray.direction == Vector3.zero) return false;
        return Physics.Raycast(ray, out hit, length, RayMask);
    }

    bool LiftedRayTo(Vector3 from, Vector3 to) => LiftedRay(from, to - from, (to - from).magnitude);

    /// <summary>The wagon component on the body of the hit collider, when that body is tagged "wagon".</summary>
    TrainCollisionMain HitWagonOnBody()
    {
        var rb = hit.collider ? hit.collider.attachedRigidbody : null;
        if (!rb || rb.tag != "wagon") return null;
        return rb.GetComponent<TrainCollisionMain>();
    }

    // the wagon component of a collider that is itself tagged "wagon" (or of its body)
    TrainCollisionMain HitWagonOnCollider()
    {
        if (!hit.collider || hit.collider.tag != "wagon") return null;
        var tc = hit.collider.GetComponent<TrainCollisionMain>();
        if (!tc) tc = hit.collider.GetComponentInParent<TrainCollisionMain>();
        return tc;
    }

    static bool IdleTrainWagon(TrainCollisionMain tc) => tc && tc.collision_type == 1 && tc.ftcur;

    // =====================================================================
    // Station tracks along the point graph
    // =====================================================================

    /// <summary>Station number (from 1) at the track end cur, its track number in path_num; -1 off a track end.</summary>
    public int station_num_by_point(int cur, out int path_num)
    {
        path_num = First(station_path_number, cur);
        return First(station_number, cur);
    }

    /// <summary>The station track that a position is entering (looking ahead) or leaving (looking back), numbers from 1.</summary>
    public void station_init(int max_steps, int cur, int increment, int reversed_int,
        out int out_station, out int out_path, out int out_station_side, out int out_station_type)
    {
        out_station_side = 0;
        out_station = out_path = out_station_type = -1;
        if (max_steps < 0 || cur < 0 || cur >= points.Length) return;
        bool found = false;
        for (int pass = 0; pass < 2 && !found; pass++)
        {
            int p = cur, d = pass == 0 ? increment : -increment;
            for (int k = 0; k <= max_steps; k++)
            {
                get_next_point(p, d, out int np, out int nd);
                if (np < 0 || np >= points.Length) break;
                p = np; d = nd;
                if (IsTrackEnd(p) && d == -station_border[p])
                {
                    found = true;
                    out_station = First(station_number, p);
                    out_path = First(station_path_number, p);
                    out_station_type = First(station_type, p);
                    int side = reversed_int * d * First(station_side, p);
                    out_station_side = pass == 0 ? -side : side;
                }
            }
        }
    }

    /// <summary>The station track around a point (indices), and at a dead end the direction that leads away from the buffer stop.</summary>
    public void get_point_station_and_path(int point, int searchCount, out int station, out int path, out int available_direction)
    {
        station = path = -1;
        available_direction = 0;
        if (searchCount < 1 || point < 0 || point >= points.Length) return;
        bool bothMet = true;
        for (int pass = 0; pass < 2; pass++)
        {
            int d = pass == 0 ? 1 : -1;
            bool met = false;
            int p = point;
            for (int k = 0; k < searchCount && p >= 0 && p < points.Length; k++)
            {
                int border = station_border[p];
                if (border != 0)
                {
                    met = true;
                    if (border == -10) available_direction = -d;
                    else { station = First(station_number, p) - 1; path = First(station_path_number, p) - 1; }
                    break;
                }
                p = get_next_point(p, d);
            }
            bothMet &= met;
        }
        if (!bothMet) station = path = -1;
    }

    /// <summary>A station track end or a buffer stop lies within searchCount points both ways.</summary>
    public bool check_point_is_on_station(int point, int searchCount)
    {
        if (searchCount < 1 || point < 0 || point >= points.Length) return false;
        for (int pass = 0; pass < 2; pass++)
        {
            int d = pass == 0 ? 1 : -1, p = point;
            bool met = false;
            for (int k = 0; k < searchCount && p >= 0 && p < points.Length; k++)
            {
                if (station_border[p] != 0) { met = true; break; }
                p = get_next_point(p, d);
            }
            if (!met) return false;
        }
        return true;
    }

    /// <summary>The point lies on the driven train's current station track.</summary>
    public bool check_train_point_is_on_station(int train_point)
    {
        var t = DrivenTrain();
        if (!t) return false;
        return check_train_point_is_on_station(train_point, t.station_number_cur, t.station_path_number_cur);
    }

    /// <summary>The point lies on the given track (numbers from 1).</summary>
    public bool check_train_point_is_on_station(int train_point, int station_number_cur, int station_path_number_cur)
    {
        if (station_number_cur < 1) return false;
        if (!TrackEnds(station_number_cur - 1, station_path_number_cur - 1, out int a, out int b)) return false;
        return InPointRange(train_point, a, b);
    }

    /// <summary>The first station point farther than 2500 from the driven train; 0 when there is none.</summary>
    public int find_far_station_point()
    {
        var t = DrivenTrain();
        if (!t) return 0;
        foreach (var p in stationPoints)
            if (p >= 0 && p < points.Length && Vector3.Distance(points[p], t.pos) > 2500f) return p;
        return 0;
    }

    public bool check_train_is_near_right_station(int station, int path)
    {
        var t = DrivenTrain();
        return t && station == t.station_number_cur && (path == t.station_path_number_cur || path == -1);
    }

    // =====================================================================
    // Station properties
    // =====================================================================

    int StationTypeOf(int station)
    {
        if (station < 0 || station >= stations.Length || stations[station].Length == 0) return 1;
        var ends = stations[station];
        int pick = ends[^1];
        foreach (var p in ends) if (IsTrackEnd(p)) { pick = p; break; }
        int type = First(station_type, pick);
        return type == -1 ? 1 : type;
    }

    public int get_station_type_by_target_num(int target_number)
    {
        var t = TargetAt(target_number);
        if (t == null || t.station == -1) return 1;
        return StationTypeOf(t.station - 1);
    }

    public int get_maintrain_station_type()
    {
        var t = DrivenTrain();
        if (!t || t.station_number_cur < 1) return 1;
        return StationTypeOf(t.station_number_cur - 1);
    }

    public bool check_target_in_depot(int target_number)
    {
        var t = TargetAt(target_number);
        return t != null && t.station > 0 && t.station <= station_usage.Length && station_usage[t.station - 1] == 1;
    }

    /// <summary>On a sorting-hill level, a track whose ends differ in height by more than 0.01.</summary>
    public bool isHumpYard(int station, int path)
    {
        if (!SortingHillLevel() || !TrackEnds(station, path, out int a, out int b)) return false;
        return MathF.Abs(points[a].y - points[b].y) > 0.01f;
    }

    /// <summary>The first other station of the type whose first track runs along direction and lies near this station.</summary>
    public int find_near_parallel_station(int station, Vector3 direction, int station_type_to_check)
    {
        if (station < 0 || station >= stations.Length || stations[station].Length == 0) return -1;
        var own = points[stations[station][0]];
        for (int i = 0; i < stations.Length; i++)
        {
            if (i == station || !TrackEnds(i, 0, out int p0, out int p1)) continue;
            int typePoint = IsTrackEnd(p0) ? p0 : IsTrackEnd(p1) ? p1 : -1;
            if (typePoint < 0 || First(station_type, typePoint) != station_type_to_check) continue;
            var u = (points[p1] - points[p0]).normalized;
            if (MathF.Abs(Vector3.Dot(direction, u)) <= 0.95f) continue;
            if ((points[p0] - own).sqrMagnitude < 30000f || (points[p1] - own).sqrMagnitude < 30000f) return i;
        }
        return -1;
    }

    /// <summary>A way out of the track leads to a buffer stop before it has run the track's own length.</summary>
    public bool check_station_has_short_exit(int station, int path, int steps)
    {
        if (!TrackEnds(station, path, out int a, out int b)) return true;
        if (!IsTrackEnd(a) && !IsTrackEnd(b)) return true;
        if (IsTerminal(a) || IsTerminal(b)) return true;
        if (steps < 1) return false;
        float d = Vector3.Distance(points[a], points[b]);
        // side A: against the numbering
        var r = ShortExitSide(a, -1, steps, d);
        if (r == ExitWalk.Short) return true;
        // side B: along the numbering; every way of ending it decides
        return ShortExitSide(b, 1, steps, d) == ExitWalk.Short;
    }

    enum ExitWalk { Done, Short }

    ExitWalk ShortExitSide(int from, int dir, int steps, float d)
    {
        if (!Walk(from, dir, steps, d, false)) return ExitWalk.Done;   // the plain look reached no terminal too soon
        return Walk(from, dir, steps, d, true) ? ExitWalk.Short : ExitWalk.Done;
    }

    // One look along the signal chain: true when a terminal is reached while the distance sum is below d.
    bool Walk(int from, int dir, int steps, float d, bool diverge)
    {
        int p = from, inc = dir;
        float sum = 0;
        bool diverged = false;
        for (int k = 0; k < steps; k++)
        {
            int s = p >= 0 && p < semaphore.Length ? semaphore[p] : -1;
            if (s < 0) return false;
            var list = inc == 1 ? semaphore_next[s] : semaphore_prev[s];
            if (list.Length == 0) return false;
            int alt = 0;
            if (diverge && !diverged && list.Length >= 2) { alt = 1; diverged = true; }
            int q = list[alt];
            bool change = alt == 1 && (inc == 1 ? semaphore_increment_change_next[s][1] : semaphore_increment_change_prev[s][1]);
            if (k >= 2 && q >= 0) sum += Vector3.Distance(points[p], points[q]);
            if (change) inc = -inc;
            p = q;
            if (sum > d) return false;
            if (IsTerminal(p)) return true;      // the sum is not above d here
        }
        return false;
    }

    // =====================================================================
    // Geometry of tracks and targets
    // =====================================================================

    public float calculate_station_legth(int station, int path)
        => TrackEnds(station, path, out int a, out int b) ? Vector3.Distance(points[a], points[b]) : 0f;

    public float calculate_target_length(int target_number)
    {
        var t = TargetAt(target_number);
        if (t == null || t.wagons_tc == null) return 0f;
        var mt = DrivenTrain();
        float gap = mt ? mt.between_wagon_distance : 0.4f;
        float sum = 0;
        foreach (var w in t.wagons_tc) if (w) sum += w.first_axis + w.second_axis + w.third_axis + gap;
        return sum;
    }

    /// <summary>Middle of the stretch from start to end (percent from the first end), or the station's centre when path is -1 (numbers from 1).</summary>
    public Vector3 targetpos(int station, int path, float start, float end)
    {
        if (station < 1 || station > stations.Length) return Vector3.zero;
        var ends = stations[station - 1];
        if (path == -1)
        {
            if (ends.Length < 2) return Vector3.zero;
            return (points[ends[0]] + points[ends[1]] + points[ends[^1]] + points[ends[^2]]) / 4f;
        }
        if (!TrackEnds(station - 1, path - 1, out int a, out int b)) return Vector3.zero;
        var S = Vector3.Lerp(points[a], points[b], start / 100f);
        var E = Vector3.Lerp(points[a], points[b], end / 100f);
        return (S + E) / 2f;
    }

    public bool IsTargetStartIsCloserToStationStart(int target_number)
    {
        var t = TargetAt(target_number);
        if (t == null || t.wagons_tc == null || t.wagons_tc.Length == 0 || !t.wagons_tc[0]) return false;
        if (!TrackEnds(t.station - 1, t.path - 1, out int a, out int b)) return false;
        var w = t.wagons_tc[0].transform.position;
        return (w - points[a]).sqrMagnitude < (w - points[b]).sqrMagnitude;
    }

    /// <summary>Two world positions on a track (indices) as a stretch in whole percent from the first end, widened by one each way.</summary>
    public void get_station_position_params(Vector3 start_pos, Vector3 end_pos, int station, int path, out int start, out int end)
    {
        start = end = 0;
        if (!TrackEnds(station, path, out int a, out int b)) return;
        var A = points[a];
        if ((start_pos - A).magnitude > (end_pos - A).magnitude) (start_pos, end_pos) = (end_pos, start_pos);
        float L = Vector3.Distance(A, points[b]);
        if (L <= 0f) return;
        start = Math.Clamp((int)((start_pos - A).magnitude / L * 100f) - 1, 0, 100);
        end = Math.Clamp((int)((end_pos - A).magnitude / L * 100f) + 1, 0, 100);
    }

    // =====================================================================
    // Ray casts for free track
    // =====================================================================

    /// <summary>False only when the lifted ray meets a collider that is itself tagged "wagon" (crashed and drivable trains' wagons too).</summary>
    public bool check_path_is_free_ahead_raycast(Vector3 from_pos, Vector3 direction, float dist)
    {
        if (!LiftedRay(from_pos, direction, dist)) return true;
        return hit.collider.tag != "wagon";
    }

    /// <summary>
    /// Two lifted rays, each way between the positions: blocked by a body not tagged "wagon", or by a
    /// wagon of a computer-driven or idle train that has not crashed.
    /// </summary>
    public bool check_path_is_free_between_two_points(Vector3 from_pos, Vector3 to_pos)
    {
        if (LiftedRayTo(from_pos, to_pos) && HitBlocks()) return false;
        if (LiftedRayTo(to_pos, from_pos) && HitBlocks()) return false;
        return true;
    }

    bool HitBlocks()
    {
        var rb = hit.collider.attachedRigidbody;
        if (!rb) return false;
        if (rb.tag != "wagon") return true;
        var tc = rb.GetComponent<TrainCollisionMain>();
        hit_wagon = tc;
        if (!tc) return false;
        if (tc.collision_type == 2) return tc.dt && !tc.dt.train_collided;
        if (tc.collision_type == 1) return tc.ftcur && !tc.ftcur.train_collided;
        return false;
    }

    /// <summary>The stretch (percent from the first end) of a track (indices) is free.</summary>
    public bool check_station_is_free_between_two_points(int station, int path, float start, float end)
    {
        if (!TrackEnds(station, path, out int a, out int b)) return false;
        var S = Vector3.Lerp(points[a], points[b], start / 100f);
        var E = Vector3.Lerp(points[a], points[b], end / 100f);
        return check_path_is_free_between_two_points(S, E);
    }

    /// <summary>An idle train found between the positions occupies its head point again.</summary>
    public void ReoccupyPathByFreeTrain(Vector3 from_pos, Vector3 to_pos)
    {
        if (!LiftedRayTo(from_pos, to_pos)) return;
        var tc = HitWagonOnBody();
        if (!tc) return;
        hit_wagon = tc;
        if (IdleTrainWagon(tc) && !tc.ftcur.train_collided && tc.ftcur.cur >= 0 && tc.ftcur.cur < points.Length)
            occupy(tc.ftcur.cur, tc.ftcur.train_id);
    }

    /// <summary>An idle train stands ahead on the track (indices) in the given direction; ft is that train.</summary>
    public bool is_freetrain_ahead_on_station(Vector3 startPos, Vector3 direction, int station, int path, out FreeTrain ft)
    {
        ft = null;
        if (!TrackEnds(station, path, out int a, out int b)) return false;
        var u = (points[b] - points[a]).normalized;
        int far = Vector3.Dot(direction, u) > 0.9f ? b : a;
        int near = far == b ? a : b;
        if (startPos.sqrMagnitude < 0.0000000001f) startPos = points[near];
        if (IsTerminal(near)) return false;
        if (!LiftedRay(startPos, direction, Vector3.Distance(startPos, points[far]))) return false;
        var tc = HitWagonOnCollider();
        if (!tc) return false;
        hit_wagon = tc;
        if (!IdleTrainWagon(tc)) return false;
        ft = tc.ftcur;
        return true;
    }

    /// <summary>
    /// The track (indices) is level, lies near the compare points and has a free stretch of at least 60
    /// from one end; that stretch in percent from the lower end.
    /// </summary>
    public bool check_path_is_free_between_two_points_and_return_and_free_length(Vector3 dir, int station, int path, Vector3 compare_point1, Vector3 compare_point2,
        out int start, out int end, out float free_length, out float length, out bool fully_free, out int direction)
    {
        start = 0; end = 100; fully_free = true; free_length = 0; length = 0; direction = -2;
        if (!TrackEnds(station, path, out int a, out int b)) return false;
        if (!IsTrackEnd(a) && !IsTrackEnd(b)) return false;
        var A = points[a];
        var B = points[b];
        if (!((compare_point1 - A).sqrMagnitude <= 10000f || (compare_point2 - B).sqrMagnitude <= 10000f
            || (compare_point2 - A).sqrMagnitude <= 10000f || (compare_point1 - B).sqrMagnitude <= 10000f)) return false;
        int o = b, t = a;
        if (Vector3.Dot(dir, (B - A).normalized) < -0.95f) { o = a; t = b; direction = 2; }
        var O = points[o];
        var T = points[t];
        if (MathF.Abs(O.y - T.y) > 0.01f) return false;
        float L = Vector3.Distance(O, T);
        station_length = free_length = length = L;
        if (!LiftedRayTo(O, T)) return true;
        fully_free = false;
        free_length = Vector3.Distance(Lift(O), hit.point);
        if (free_length < 60f) return false;
        float p = free_length / L * 100f;
        if (t < o) start = 100 - (int)p;
        else end = (int)p;
        return true;
    }

    /// <summary>
    /// The track (indices) has a free stretch of the needed length; that stretch in percent from the
    /// first end: against a buffer stop, at the first end, or against the nearest obstacle.
    /// </summary>
    public bool check_path_is_free_between_two_points_and_return_params(bool checkForTerminalStation, float free_length_needed, float maintrain_length, float minimal_station_length,
        int station, int path, out int start, out int end)
    {
        start = 0; end = 100;
        if (!TrackEnds(station, path, out int a, out int b)) return false;
        bool ta = IsTerminal(a), tb = IsTerminal(b);
        float n = free_length_needed;
        if (ta || tb)
        {
            if (checkForTerminalStation) return false;
            n = maintrain_length + 5f + n;
        }
        var A = points[a];
        var B = points[b];
        if (MathF.Abs(A.y - B.y) > 0.01f) return false;
        float L = Vector3.Distance(A, B);
        if (L < minimal_station_length || L <= 0f) return false;
        n = n + 0.01f * L + 6f;
        if (L < n) return false;
        if (!ta)
        {
            if (!LiftedRayTo(A, B))
            {
                if (tb) start = (int)((L - n) / L * 100f);
                else end = (int)(n / L * 100f);
                return true;
            }
            float h = Vector3.Distance(Lift(A), hit.point);
            if (h >= n)
            {
                start = (int)((h - n) / L * 100f);
                end = (int)(h / L * 100f);
                return true;
            }
        }
        if (tb) return false;
        if (LiftedRayTo(B, A))
        {
            float h = Vector3.Distance(Lift(B), hit.point);
            if (!(n < h)) return false;
            start = 100 - (int)(h / L * 100f);
            end = 100 - (int)((h - n) / L * 100f);
            return true;
        }
        if (ta) end = (int)(n / L * 100f);
        else start = (int)((L - n) / L * 100f);
        return true;
    }

    /// <summary>Writes the target's checked stretch: long enough for its wagons plus 3, against an idle train standing on the track when there is one.</summary>
    public void find_free_station_position(Vector3 from_pos, Vector3 to_pos, float length, float start, float end, int target_number)
    {
        var t = TargetAt(target_number);
        if (t == null || length <= 0f) return;
        bool hitSomething = LiftedRayTo(from_pos, to_pos);
        float C = (calculate_target_length(target_number) + 3f) / length * 100f;
        if (!hitSomething)
        {
            if (end >= 99.9f) end = Math.Clamp(start + C, 0f, 100f);
            else start = Math.Clamp(end - C, 0f, end);
        }
        else
        {
            var tc = HitWagonOnCollider();
            if (tc) hit_wagon = tc;
            if (IdleTrainWagon(tc))
            {
                var ft = tc.ftcur;
                var N = (ft.pos - from_pos).sqrMagnitude < (ft.pos_for_reverse - from_pos).sqrMagnitude ? ft.pos : ft.pos_for_reverse;
                float g = Vector3.Distance(N, from_pos) / length * 100f;
                if (Vector3.Distance(from_pos, to_pos) + 1f > Vector3.Distance(N, from_pos) + Vector3.Distance(N, to_pos) && g > C)
                {
                    if (end >= 99.9f)
                    {
                        start = MathF.Max(start, end - g);
                        end = Math.Clamp(start + C, 0f, 100f);
                    }
                    else
                    {
                        end = Math.Clamp(start + g, 0f, end);
                        start = Math.Clamp(end - C, 0f, end);
                    }
                }
            }
        }
        t.start_checked = start;
        t.end_checked = end;
    }

    // =====================================================================
    // Trains and wagons on a station track (stretches measured from the lower end)
    // =====================================================================

    bool Stretch(int station, int path, float start, float end, out Vector3 S, out Vector3 E, out int lo, out int hi)
    {
        S = E = Vector3.zero;
        lo = hi = -1;
        if (!TrackEnds(station, path, out int a, out int b)) return false;
        lo = Math.Min(a, b);
        hi = Math.Max(a, b);
        S = Vector3.Lerp(points[lo], points[hi], start / 100f);
        E = Vector3.Lerp(points[lo], points[hi], end / 100f);
        return true;
    }

    static bool TwoFocus(Vector3 X, Vector3 S, Vector3 E, float tol, bool strict)
    {
        float sum = Vector3.Distance(X, S) + Vector3.Distance(X, E);
        float limit = Vector3.Distance(S, E) + tol;
        return strict ? sum < limit : sum <= limit;
    }

    static int TailPoint(MainTrain t) => t.points_passed != null && t.sec_point >= 0 && t.sec_point < t.points_passed.Length ? t.points_passed[t.sec_point] : t.cur;
    static int TailPoint(FreeTrain t) => t.points_passed != null && t.sec_point >= 0 && t.sec_point < t.points_passed.Length ? t.points_passed[t.sec_point] : t.last_cur;

    static bool WagonEnds(Vector3[] pos, Vector3[] pos2, Vector3[] dir, int k, TrainCollisionMain w, out Vector3 front, out Vector3 rear)
    {
        front = rear = Vector3.zero;
        if (pos == null || pos2 == null || dir == null || k < 0 || k >= pos.Length || k >= pos2.Length || k >= dir.Length) return false;
        var u = dir[k].normalized;
        front = pos[k] + u * w.first_axis;
        rear = pos2[k] - u * w.third_axis;
        return true;
    }

    public bool check_wagons_of_maintrain_is_on_station(int target_number)
    {
        var t = TargetAt(target_number);
        if (t == null || t.station == -1 || t.path == -1) return false;
        if (!Stretch(t.station - 1, t.path - 1, t.start, t.end, out var S, out var E, out int lo, out int hi)) return false;
        if (t.wagons_tc == null) return true;
        foreach (var w in t.wagons_tc)
        {
            if (!w || w.collision_type != 0 || !w.mtcur) return false;
            var T = w.mtcur;
            int k = w.index;
            if (k == T.Real_wagon_count - 1 && !InPointRange(TailPoint(T), lo, hi)) return false;
            if (k == 0 && !InPointRange(T.cur, lo, hi)) return false;
            if (!WagonEnds(T.wagon_pos, T.wagon_pos_2, T.wagon_dir, k, w, out var f, out var r)) return false;
            if (!TwoFocus(f, S, E, 0.8f, false) || !TwoFocus(r, S, E, 0.8f, false)) return false;
        }
        return true;
    }

    public bool check_wagons_is_on_station(int target_number)
    {
        var t = TargetAt(target_number);
        if (t == null) return false;
        int track = t.path;
        if (track == -1)
        {
            var w0 = t.wagons_tc != null && t.wagons_tc.Length > 0 ? t.wagons_tc[0] : null;
            if (!IdleTrainWagon(w0)) return false;
            track = w0.ftcur.station_path_number_cur;
        }
        if (t.station == -1 || track == -1) return false;
        if (!Stretch(t.station - 1, track - 1, t.start_checked, t.end_checked, out var S, out var E, out int lo, out int hi)) return false;
        if (t.wagons_tc == null) return true;
        int lastId = int.MinValue;
        foreach (var w in t.wagons_tc)
        {
            if (!IdleTrainWagon(w)) return false;
            var ft = w.ftcur;
            if (!ft.enabled || !(ft.speed < 0.5f)) return false;
            if (w.train_id != lastId)
            {
                lastId = w.train_id;
                if (!InPointRange(ft.cur, lo, hi) || !InPointRange(ft.last_cur, lo, hi)) return false;
            }
            if (!WagonEnds(ft.wagon_pos, ft.wagon_pos_2, ft.wagon_dir, w.index, w, out var f, out var r)) return false;
            if (!TwoFocus(f, S, E, 0.4f, false) || !TwoFocus(r, S, E, 0.4f, false)) return false;
        }
        return true;
    }

    // the common test of a whole train on a stretch (numbers from 1)
    bool TrainOnStretch(int station, int path, float start, float end, int head, int tail, Vector3[] wagon_pos, Vector3[] wagon_pos_2, int count)
    {
        if (station == -1 || path == -1) return false;
        if (!Stretch(station - 1, path - 1, start, end, out var S, out var E, out int lo, out int hi)) return false;
        if (!InPointRange(tail, lo, hi) || !InPointRange(head, lo, hi)) return false;
        if (start < 1f && end > 99f) return true;
        if (count < 1 || wagon_pos == null || wagon_pos_2 == null || wagon_pos.Length < 1 || wagon_pos_2.Length < count) return false;
        return TwoFocus(wagon_pos[0], S, E, 1f, true) && TwoFocus(wagon_pos_2[count - 1], S, E, 1f, true);
    }

    /// <summary>The driven train stands within the stretch (numbers from 1).</summary>
    public bool check_train_is_on_station(int station, int path, float start, float end)
    {
        var t = DrivenTrain();
        return t && TrainOnStretch(station, path, start, end, t.cur, TailPoint(t), t.wagon_pos, t.wagon_pos_2, t.Real_wagon_count);
    }

    /// <summary>The idle train stands still within the stretch (numbers from 1).</summary>
    public bool check_freetrain_is_on_station(FreeTrain freetrain, int station, int path, float start, float end)
    {
        if (!freetrain || station == -1 || path == -1 || !freetrain.enabled || freetrain.speed > 0.01f) return false;
        return TrainOnStretch(station, path, start, end, freetrain.cur, TailPoint(freetrain), freetrain.wagon_pos, freetrain.wagon_pos_2, freetrain.Real_wagon_count);
    }

    /// <summary>The driven train stands on its current track, or its ends lie within lengthExceeding of the track's two ends.</summary>
    public bool check_train_is_on_station(float lengthExceeding)
    {
        var t = DrivenTrain();
        if (!t || t.station_number_cur == -1 || t.station_path_number_cur == -1) return false;
        if (!TrackEnds(t.station_number_cur - 1, t.station_path_number_cur - 1, out int a, out int b)) return false;
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        if (InPointRange(t.cur, lo, hi) && InPointRange(TailPoint(t), lo, hi)) return true;
        if (lengthExceeding < 0f) return false;
        float l2 = lengthExceeding * lengthExceeding;
        var L = points[lo];
        var H = points[hi];
        var nearL = (t.pos - L).sqrMagnitude <= (t.pos_for_reverse - L).sqrMagnitude ? t.pos : t.pos_for_reverse;
        var nearH = (t.pos - H).sqrMagnitude <= (t.pos_for_reverse - H).sqrMagnitude ? t.pos : t.pos_for_reverse;
        return (nearL - L).sqrMagnitude < l2 && (nearH - H).sqrMagnitude < l2;
    }
}
