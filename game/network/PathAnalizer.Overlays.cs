/*
 * Turns display requests, targets, switch areas and routes into marker transforms and line
 * vertices, and fades them over several frames. displaytarget_by_num_queue stores a request and
 * starts displaytarget_by_num, which clears away what last_type names before it shows the new type
 * through ShowStation, ShowSnow, highlight_target_path or displaydirection. Several of these steps
 * leave the place to point at in the shared target_pos_for_signal_arrow. The switch, target and
 * repair lines are gathered in one shared buffer, path_points, and copied out by Used in the same
 * call, without a yield between. The route line takes many frames to build and so keeps its
 * vertices in a list of its own.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// What the network shows the player on the track and the map: the target display queue (station
/// marker with its moving line, pick-up arrow, hump arrow, snowdrifts, direction stripe), and the
/// lines laid along the track (the switch path line, the target line, the repair line and the route
/// line of a multi-stage task). Requests to show a target go through the queue, whose one routine
/// fades the last display out before the next fades in.
/// </summary>
public partial class PathAnalizer
{
    /// <summary>
    /// Slots up to QueueLength - 1 of targets_queue and up to LinePoints - 1 of path_points are
    /// written, so both arrays need at least these lengths.
    /// </summary>
    public const int QueueLength = 60, LinePoints = 400;

    /// <summary>The last request taken into the queue (type, target index); (-2, -2) before any.</summary>
    public (int type, int target) last_request = (-2, -2);

    /// <summary>Appends a display request; a 61st one during a run is dropped. Starts the queue routine when idle.</summary>
    public void displaytarget_by_num_queue(int type, int target_number, float FadeTime)
    {
        // target_number_last_added is the index of the last filled slot, -1 when empty. It goes
        // back to -1 only when a run ends, so requests already shown still take up room: at 59 all
        // 60 slots are used. A dropped request leaves last_request as it was.
        if (target_number_last_added >= QueueLength - 1) return;
        last_request = (type, target_number);
        target_number_last_added++;
        targets_queue[target_number_last_added] = new Targets_Queue(type, target_number, FadeTime);
        // The slot and its index are written before this call, so a routine that begins running
        // inside it already finds the request. While the running flag is up, a request is only
        // appended and the current run picks it up.
        if (!displaytarget_by_num_running) StartCoroutine("displaytarget_by_num");
    }

    // fades count the frames' game time: out from the fade time down to 0, in from 0 up to it
    IEnumerator FadeOut(float fade, Action<float> set)
    {
        // The fade time serves both as the duration in seconds and as the opacity counted down
        // from. With a fade of 1 and frames of 0.25 s the setter gets 0.75, 0.5, 0.25 and then the
        // closing 0. A fade of 0 sets 0 at once, without waiting a frame.
        float v = fade;
        while (true)
        {
            v -= Time.deltaTime;
            if (!(v > 0f)) break;
            set(v);
            yield return null;
        }
        set(0f);
    }

    IEnumerator FadeIn(float fade, Action<float> set)
    {
        // The opacity grows by one per second whatever the fade time, so the closing set(1f) is
        // what completes a short fade: with 0.5 and frames of 0.25 s the values are 0.25, 0.5 and
        // then 1. Above one second the clamp holds it at 1 until the time is up.
        float v = 0f;
        while (v < fade)
        {
            v += Time.deltaTime;
            set(Mathf.Clamp01(v));
            yield return null;
        }
        set(1f);
    }

    /// <summary>
    /// The fades call these setters once a frame, so the object is tested on every call; if it goes
    /// away in the middle of a fade, the routine still runs to its end.
    /// </summary>
    void SetLineOpacity(float v) { if (signalline) signalline.opacity = v; }
    void SetArrowOpacity(float v) { if (signalarrow) signalarrow.opacity = v; }
    void SetHumpOpacity(float v) { if (sorting_hill_arrow) sorting_hill_arrow.Set_Opacity(v); }

    /// <summary>The queue routine: works the requests in order, then empties the queue.</summary>
    public IEnumerator displaytarget_by_num()
    {
        displaytarget_by_num_running = true;
        for (int i = 0; ; i++)
        {
            // The last index is read afresh on each pass, so requests added during a fade are
            // worked in the same run. Both indexes and the flag are reset without a yield between
            // them, and the next request therefore starts a new run at slot 0.
            if (i > target_number_last_added)
            {
                target_number_cur = -1;
                target_number_last_added = -1;
                displaytarget_by_num_running = false;
                yield break;
            }
            target_number_cur = i;
            var q = targets_queue[i];
            if (q == null) continue;
            int type = q.type, num = q.target_number;
            float fade = q.fade_time;
            // The stripe is hidden before each request, and only types 0, 1 and 2 can turn it on
            // again below, so it does not outlive the target it belongs to.
            displaydirection(false, num);
            int station = -1, path = -1;
            float start = 0f, end = 100f;
            var t = TargetAt(num);
            if (type >= 0 && t != null) { station = t.station; path = t.path; start = t.start; end = t.end; }

            // a pick-up of the track already shown as one is not shown again
            if (type == 2 && signalline && signalline.opacity == 1f && last_type == 2 && station == last_station && path == last_path) continue;

            // What to hide is chosen by last_type, the display now on screen, and not by the new
            // type. Types 12, 14 and -1 have no case because they leave nothing here to fade, so
            // whatever follows them is shown without that wait.
            switch (last_type)
            {
                case 0:
                case 1:
                    if (signalline) yield return FadeOut(fade, SetLineOpacity);
                    break;
                case 2:
                    yield return FadeOut(fade, SetArrowOpacity);
                    if (signalarrow) signalarrow.SetOpacity(0f);
                    break;
                case 10:
                    yield return FadeOut(fade, SetHumpOpacity);
                    SetHumpOpacity(0f);
                    break;
                case 11:
                    if (Snowdrifts.SD) Snowdrifts.SD.SetDriftsToUnselected();
                    break;
            }

            switch (type)
            {
                case 0:
                case 1:
                    // path goes by reference because a station with a single track turns it into
                    // 1, and that number is what last_path keeps.
                    ShowStation(type, num, t, ref path);
                    yield return null;
                    yield return FadeIn(fade, SetLineOpacity);
                    break;
                case 2:
                    if (signalarrow) signalarrow.Set_Wagons_to_Display(num);
                    highlight_target_path(num, true);
                    if (target_wagons_indicator_full) target_wagons_indicator_full.Set_wagons_indicator_full(num, 0);
                    displaydirection(t != null && t.direction != 0, num);
                    yield return null;
                    yield return FadeIn(fade, SetArrowOpacity);
                    break;
                case 10:
                    highlight_target_path_hide();
                    if (braker.BR) target_pos_for_signal_arrow = braker.BR.pos_for_target;
                    if (sorting_hill_arrow) sorting_hill_arrow.Set_Pos();
                    if (target_wagons_indicator_full) target_wagons_indicator_full.Set_wagons_indicator_full(num, 1);
                    yield return FadeIn(fade, SetHumpOpacity);
                    break;
                case 11:
                    highlight_target_path_hide();
                    ShowSnow(t);
                    break;
                case 12:
                    highlight_target_path_hide();
                    // For types 12 and 14 the target's station field is passed on as the number of
                    // the damaged or rough place; it does not index stations here.
                    if (TrackDamage.TD && t != null) target_pos_for_signal_arrow = TrackDamage.TD.GetTrackDamagePos(t.station);
                    break;
                case 14:
                    highlight_target_path_hide();
                    if (TrackRoughness.TR && t != null) target_pos_for_signal_arrow = TrackRoughness.TR.GetRoughnessPosition(t.station);
                    break;
                case -1:
                    highlight_target_path_hide();
                    if (target_wagons_indicator_full) target_wagons_indicator_full.Hide_wagons_indicator_full();
                    break;
            }
            // These are written only after the fade in has ended, so until then they still
            // describe the display before. The skipped repeat of a pick-up above leaves them
            // unchanged, which is right because the screen has not changed either.
            last_type = type;
            last_station = station;
            last_path = path;
        }
    }

    /// <summary>
    /// There is no range check here: numbers that come from walking the track must pass Valid
    /// first, while station ends are used as stored.
    /// </summary>
    Vector3 P(int n) => points[n];
    static readonly Vector3 Up = new(0f, 1f, 0f);

    /// <summary>Display types 0 and 1: the station marker over the target's track or its whole station.</summary>
    void ShowStation(int type, int num, Targets t, ref int path)
    {
        if (t == null || t.station < 1 || t.station > stations.Length) return;
        var S = stations[t.station - 1];
        if (S.Length < 2) return;
        if (S.Length == 2) path = 1;
        if (target_wagons_indicator_full)
        {
            if (type == 1) target_wagons_indicator_full.Set_wagons_indicator_full(num, 1);
            else target_wagons_indicator_full.Hide_wagons_indicator_full();
        }
        var marker = display_target_station ? display_target_station.transform : null;
        if (path == -1)
        {
            // a and b end one outer track, z and y the other, and z must lie across from b. If the
            // last track's first end is the nearer one to a, the roles are swapped. With tracks
            // (0,0)-(0,100) and (20,0)-(20,100), a becomes (20,0), b (20,100) and z (0,100), which
            // gives a length of 100 and a width of 20.
            int a = S[0], b = S[1], z = S[^2], y = S[^1];
            if ((P(a) - P(z)).magnitude < (P(a) - P(y)).magnitude) { a = S[^2]; b = S[^1]; z = S[1]; y = S[0]; }
            station_length = (P(b) - P(a)).magnitude;
            target_pos_for_signal_arrow = (P(a) + P(y) + P(b) + P(z)) / 4f;
            if (marker)
            {
                marker.position = P(a);
                marker.LookAt(P(b));
                marker.localScale = new Vector3(-4f - (P(b) - P(z)).magnitude, 1f, (P(a) - P(b)).magnitude);
                // The shift of 2 away from the other outer track is half of the extra 4 in the
                // width, so the margin is split between both sides. It comes after LookAt, since
                // turning from a shifted position towards b would set the marker askew to the
                // track.
                marker.position = P(a) + (P(b) - P(z)).normalized * 2f;
            }
            highlight_target_path_hide();
            return;
        }
        int tr = path;
        // Track numbers start at 1 and each track takes two entries: track 3 has its ends at S[4]
        // and S[5].
        if (2 * tr - 1 >= S.Length || tr < 1) return;
        int s = S[2 * tr - 2], e = S[2 * tr - 1];
        float L = (P(e) - P(s)).magnitude;
        station_length = L;
        // An end of 99.9 or more counts as reaching the track's far end, and the search then gets
        // the two ends in reverse order. start_checked and end_checked are read only after this
        // step.
        if (t.check_free_part)
        {
            if (t.end >= 99.9f) find_free_station_position(P(e), P(s), L, t.start, t.end, num);
            else find_free_station_position(P(s), P(e), L, t.start, t.end, num);
        }
        // The limits are percentages of the track's length. With L = 200, start 25 and end 75, A
        // lies 50 past s, B lies 50 before e, and the marker becomes 100 long.
        float start = t.start_checked, end = t.end_checked;
        var d = (P(e) - P(s)).normalized;
        var A = P(s) + d * (L * start / 100f);
        var B = P(e) - d * (L * (100f - end) / 100f);
        target_pos_for_signal_arrow = (A + B) / 2f;
        var side = Vector3.Cross(P(e) - P(s), Up).normalized;
        var lift = new Vector3(0f, t.station - 1 < station_usage.Length && station_usage[t.station - 1] == 1 ? 0.2f : 0f, 0f);
        if (marker)
        {
            // The marker looks across the track here, so its x scale runs along the track and its
            // z scale of 6 across it. Starting 3 to one side centres those 6 units on the rails.
            // The whole-station marker above looks along the track instead, with its length in z.
            marker.position = A - side * 3f + lift;
            marker.LookAt(A + side + lift);
            marker.localScale = new Vector3(L * (end - start) / 100f, 1f, 6f);
        }
        highlight_target_path(num, false);
        displaydirection(t.direction != 0, num);
    }

    void ShowSnow(Targets t)
    {
        var sd = Snowdrifts.SD;
        if (!sd || t == null) return;
        // Station -1 asks for the drifts without a choice of place, and -1, -1 is passed on. If no
        // uncleared drift is found, the position falls back to drift 0 here, and to the drift
        // numbered by the station field in the other branch.
        if (t.station == -1)
        {
            int i = sd.GetFirstSnowdriftNotClear(-1, -1);
            target_pos_for_signal_arrow = sd.GetSnowdriftPosition(i == -1 ? 0 : i);
            sd.SetDriftsToSelected(-1, -1);
        }
        else
        {
            int i = sd.GetFirstSnowdriftNotClear(t.station, t.path);
            if (i == -1) i = t.station;
            target_pos_for_signal_arrow = sd.GetSnowdriftPosition(i);
            sd.SetDriftsToSelected(t.station, t.path);
        }
    }

    // ------------------------------------------------------------------ direction stripe

    /// <summary>Shows the stripe along the target's track, pointing the way the target asks; hides it otherwise.</summary>
    public void displaydirection(bool show, int target)
    {
        var stripe = display_target_direction;
        if (!stripe) return;
        if (!show) { stripe.SetActive(false); return; }
        var t = TargetAt(target);
        // TrackEnds takes station and track from 0, while targets count from 1, hence the
        // subtraction. For a missing target or another type both stay -1, and TrackEnds has to
        // refuse that, because t may be null and is used right after.
        int station = -1, track = -1;
        if (t != null && t.type == 1) { station = t.station - 1; track = t.path - 1; }
        else if (t != null && t.type == 2)
        {
            var w = t.wagons_tc != null && t.wagons_tc.Length > 0 ? t.wagons_tc[^1] : null;
            if (w && w.ftcur) get_point_station_and_path(w.ftcur.cur, 3, out station, out track, out _);
        }
        // a whole station (track -1) has no stripe
        if (!TrackEnds(station, track, out int ia, out int ib)) { stripe.SetActive(false); return; }
        Vector3 A = P(ia), B = P(ib);
        // The sign of direction gives the stripe's heading and its size gives the colour: -1 runs
        // from B to A in the forward colour, 2 runs from A to B in the backward colour.
        Vector3 from = t.direction >= 0 ? A : B, to = t.direction >= 0 ? B : A;
        // on the track's own height: a level that lies above 0 would bury a stripe at a fixed height
        stripe.transform.position = new Vector3((A.x + B.x) / 2f, (A.y + B.y) / 2f + 4f, (A.z + B.z) / 2f);
        var fwd = new Vector3(to.x - from.x, 0f, to.z - from.z);
        // When both ends lie at the same spot on the map there is no heading to turn to, so the
        // old rotation is kept.
        if (fwd.sqrMagnitude > 1e-8f) stripe.transform.rotation = Quaternion.LookRotation(fwd);
        float D = new Vector2(A.x - B.x, A.z - B.z).magnitude;
        stripe.transform.localScale = new Vector3(0.6f, 1f, 0.1f * D);
        var r = display_target_direction_renderer;
        if (r && r.sharedMaterial != null)
        {
            // The repeat count follows the length, one repeat per 5 units rounded down to whole
            // ones: 103 units give 20. As the material is shared, the tiling and colour reach
            // whatever else uses it.
            r.sharedMaterial.mainTextureScale = new Vector2(1f, MathF.Floor(0.2f * D));
            r.sharedMaterial.SetColor("_Color", Math.Abs(t.direction) == 1 ? direction_forward_color : direction_backward_color);
        }
        stripe.SetActive(true);
    }

    // ------------------------------------------------------------------ the lines

    static void SetLine(GameObject g, Vector3[] pts)
    {
        if (!g) return;
        g.SetActive(true);
        // A path_highlight component takes the points if there is one, otherwise a plain
        // LineRenderer does. Its positionCount has to be set first, since SetPositions fills only
        // the positions that already exist.
        var h = g.GetComponent<path_highlight>();
        if (h) h.set_position(pts);
        else if (g.GetComponent<LineRenderer>() is { } lr) { lr.positionCount = pts.Length; lr.SetPositions(pts); }
    }

    /// <summary>
    /// Both bounds are included, so from 48 to 52 gives five points. The result is a copy, so the
    /// next line may overwrite the buffer without changing this one.
    /// </summary>
    Vector3[] Used(int from, int to)
    {
        var r = new Vector3[Math.Max(0, to - from + 1)];
        Array.Copy(path_points, from, r, 0, r.Length);
        return r;
    }

    bool Valid(int p) => p >= 0 && p < points.Length;
    bool DeadEnd(int p) => Valid(p) && station_border[p] == -10;

    /// <summary>
    /// The switch path line through the selected switch's area: drawn from the switch's point along its
    /// facing direction while the way stays in the switch's own block, for a block of two or more
    /// switches (a simple block counts the switches its line names, a complex block lists them).
    /// </summary>
    public void highlight_path()
    {
        var g = path_highlight_helper;
        if (!g) return;
        int w = switch_num;
        if (w < 0 || w >= switch_block.Length) { g.SetActive(false); return; }
        int b = switch_block[w];
        if (b < 0 || b >= block_simple.Length || SwitchCount(b) < 2) { g.SetActive(false); return; }
        int n = 0;
        int cur = switch_point_number[w], inc = switch_dir[w];
        if (!Valid(cur)) { g.SetActive(false); return; }
        path_points[n++] = P(cur);
        while (n < LinePoints)
        {
            get_next_point(cur, inc, out int next, out int ninc);
            if (!Valid(next)) break;
            cur = next; inc = ninc;
            path_points[n++] = P(cur) + Up * 0.5f;
            // The test comes after the point is stored, so the line reaches the first point
            // outside the block instead of stopping short of its edge.
            if (points_block[cur] != b) break;
        }
        SetLine(g, Used(0, n - 1));
    }

    /// <summary>The number of switches in a block: a simple block's line gives the count, a complex block lists them.</summary>
    public int SwitchCount(int b) => block_simple[b] ? (b < block_switch_count.Length ? block_switch_count[b] : 0) : block_switches[b].Length;

    /// <summary>The target line around the target's idle train or over its track, n signals each way.</summary>
    public void highlight_target_path(int cur_target, bool show_freetrain)
    {
        path_of_target_last_target = cur_target;
        var T = TargetAt(cur_target);
        if (T == null) return;
        int y = T.type, r = T.wagonForFreetrainReference;
        bool aroundTrain;
        // Type 2 is drawn around the idle train in any case, and this group only when the caller
        // asks for it. Other types need a reference wagon; without one the method returns and the
        // line stays as it was.
        if (y == 2) aroundTrain = true;
        else if (y == 0 || y == 1 || y < 0 || y == 5 || y == 13) aroundTrain = show_freetrain;
        else { if (r == -1) return; aroundTrain = true; }

        FreeTrain F = null;
        int c, n = 2;
        if (aroundTrain)
        {
            var mt = DrivenTrain();
            // The idle train is looked for in a fixed order: the reference wagon's train, then,
            // for path 1000, the one coupled to the driven train, and last that of the first
            // target wagon whose collision_type is 1.
            if (r != -1)
            {
                var w = T.wagons_tc_full != null && (uint)r < (uint)T.wagons_tc_full.Length ? T.wagons_tc_full[r] : null;
                F = w ? w.ftcur : null;
            }
            else if (T.path == 1000 && mt && mt.connect_status && TargetWagonFilter.CoupledIdleTrain(mt) is { } cf && cf.enabled
                && cf.wagon_tc != null && cf.wagon_tc.Length > 0 && cf.wagon_tc[0] && cf.wagon_tc[0].ft == cf)
                F = cf;
            else
            {
                if (T.wagons_tc_full == null) return;
                foreach (var w in T.wagons_tc_full) if (w && w.collision_type == 1) { F = w.ftcur; break; }
            }
            c = F ? F.cur : 0;
        }
        else
        {
            if (T.station < 1 || T.station > stations.Length) return;
            var S = stations[T.station - 1];
            int tr = T.path;
            if (S.Length == 2)
            {
                if (y == 0) { highlight_target_path_hide(); return; }
                // T.path is still as the target gave it, because ShowStation changes only its own
                // copy, so the single track has to be chosen again here.
                tr = 1;
            }
            if (tr < 1 || 2 * tr - 1 >= S.Length) { highlight_target_path_hide(); return; }
            int s = S[2 * tr - 2];
            // This is the middle by point number, not by distance, and relies on a track's points
            // being numbered in a row: ends 100 and 140 give 120.
            c = (s + S[2 * tr - 1]) / 2;
            if (Valid(s) && electricity_type[s] == 3 && station_usage[T.station - 1] == 1) n = 4;
        }
        if (!Valid(c)) return;
        var lift = Up * 0.3f;
        // Slot 50 is the centre. One half grows upwards from 51 to at most 399 and the other
        // downwards from 49 to at most 0, so lo to hi is an unbroken run in track order.
        path_points[50] = P(c) + lift;

        // forward half: behind the idle train's head along its ring, or along the track from the centre
        int hi = 50, signals = 0;
        if (F && F.points_passed != null && F.points_passed.Length > 0)
        {
            int len = F.points_passed.Length;
            int count = Math.Min(FreeTrain.points_passed_count + 2, len);
            for (int k = 0; k < count && hi < LinePoints - 1; k++)
            {
                // points_passed is a ring read backwards from its newest entry. The remainder can
                // be negative, so the length is added and taken off again: with current index 2, k
                // = 5 and length 10, -3 becomes 7.
                int p = F.points_passed[((F.points_passed_cur - k) % len + len) % len];
                if (!Valid(p)) break;
                // hi is not advanced, so the dead end replaces the last point, or the centre if
                // nothing else has been written. Walk treats dead ends the same way.
                if (DeadEnd(p)) { path_points[hi] = P(p) + lift; break; }
                path_points[++hi] = P(p) + lift;
                if (semaphore[p] != -1 && ++signals >= n) break;
            }
        }
        else hi = Walk(c, 1, 51, +1, LinePoints - 1, n, lift);

        // backward half
        int lo = Walk(c, F ? F.increment : -1, 49, -1, 0, n, lift, maxPoints: 50);
        SetLine(path_of_target_highlight_helper, Used(lo, hi));
    }

    /// <summary>Writes points from the one after <paramref name="c"/> into the buffer, slot by slot in <paramref name="step"/>;
    /// a dead end takes the slot of the point before it. Returns the last slot written.</summary>
    int Walk(int c, int inc, int first, int step, int limit, int signals, Vector3 lift, int maxPoints = int.MaxValue)
    {
        // slot starts on the centre, one step before first. A dead end met at once therefore
        // overwrites the centre, and a walk that finds nothing returns the centre's slot, which
        // keeps the range given to Used valid.
        int slot = first - step, cur = c, written = 0, met = 0;
        while (written < maxPoints)
        {
            if (step > 0 ? slot + step > limit : slot + step < limit) break;
            get_next_point(cur, inc, out int next, out int ninc);
            if (!Valid(next)) break;
            cur = next; inc = ninc;
            if (DeadEnd(cur)) { path_points[slot] = P(cur) + lift; break; }
            slot += step;
            path_points[slot] = P(cur) + lift;
            written++;
            // The signal's point is stored before it is counted, so the line ends on the last
            // signal and not one point before it.
            if (semaphore[cur] != -1 && ++met >= signals) break;
        }
        return slot;
    }

    public void highlight_target_path_hide() { if (path_of_target_highlight_helper) path_of_target_highlight_helper.SetActive(false); }

    /// <summary>The target line along a chosen way, throwing (in the drawing only) the facing switches listed.</summary>
    public void highlight_path_to_station(int start_point, int start_increment, int breakPoint, Vector3 start_pos, int[] switchesToSet, bool use_station_border)
    {
        if (!Valid(start_point)) return;
        var lift = Up * 0.3f;
        int n = 0;
        // A start position of practically zero means that none was given, and the line then begins
        // at the start point itself.
        path_points[n++] = (start_pos.sqrMagnitude < 1e-10f ? P(start_point) : start_pos) + lift;
        int cur = start_point, inc = start_increment;
        while (true)
        {
            // station_border holds the travel direction in which a point is a border, so the same
            // point does not stop a walk going the other way. The check comes before the step,
            // which makes the border the line's last point.
            if (use_station_border && station_border[cur] == inc) break;
            if (n >= LinePoints) break;
            get_next_point(cur, inc, out int next, out int ninc);
            if (!Valid(next)) break;
            cur = next; inc = ninc;
            path_points[n++] = P(cur) + lift;
            int w = is_switch[cur];
            if (w != -10 && switch_dir[w] == inc && switch_switcheable[w] && n < LinePoints)
            {
                // switchesToSet lists the point numbers where the switches lie, not switch
                // numbers. A facing switch that is not listed is drawn straight whatever its real
                // state, and switch_state is left untouched. Only the thrown leg can turn the
                // direction round, through switch_increment.
                bool thrown = switchesToSet != null && Array.IndexOf(switchesToSet, cur) >= 0;
                int target = switch_targets[w][thrown ? 1 : 0];
                if (thrown) inc *= switch_increment[w];
                if (!Valid(target)) break;
                cur = target;
                path_points[n++] = P(cur) + lift;
            }
            if (cur == breakPoint) break;
        }
        SetLine(path_of_target_highlight_helper, Used(0, n - 1));
    }

    /// <summary>The repair line: from the driven train's head on along its way, up to a dead end or 50 points.</summary>
    public void highlight_repair_path()
    {
        var mt = DrivenTrain();
        if (!mt || !Valid(mt.cur)) return;
        var lift = Up * 0.3f;
        int n = 0;
        // The line starts at the train's exact position and then goes to its current track point,
        // so it meets the head even between two points. Both count towards the limit of 50.
        path_points[n++] = mt.pos + lift;
        path_points[n++] = P(mt.cur) + lift;
        int cur = mt.cur, inc = mt.increment;
        while (n < 50)
        {
            get_next_point(cur, inc, out int next, out int ninc);
            if (!Valid(next)) break;
            cur = next; inc = ninc;
            if (DeadEnd(cur)) { path_points[n - 1] = P(cur) + lift; break; }
            path_points[n++] = P(cur) + lift;
        }
        SetLine(path_of_repair_highlight_helper, Used(0, n - 1));
    }

    public void highlight_repair_path_hide() { if (path_of_repair_highlight_helper) path_of_repair_highlight_helper.SetActive(false); }

    /// <summary>Whether the repair line is shown.</summary>
    public bool highlight_repair_path_state => path_of_repair_highlight_helper && path_of_repair_highlight_helper.activeSelf;

    /// <summary>Builds the route line over several frames; a second build while one runs is dropped.</summary>
    public IEnumerator set_route_on_map(Route route_to_show)
    {
        // The flag stays up across the yields, so a second build cannot start in between. The
        // finally block lowers it on the early exits too, such as a route that is too short.
        if (set_route_on_map_running) yield break;
        set_route_on_map_running = true;
        try
        {
            var pts = route_to_show?.point;
            if (pts == null || pts.Length < 2 || !Valid(pts[1])) yield break;
            var list = new List<Vector3>();
            var lift = Up * 1.8f;
            int cur = pts[1];
            var lastPos = P(cur) + lift;
            list.Add(lastPos);
            var lastDir = new Vector3(0f, 0f, 1f);
            float lastH = 0f;
            int walked = 0;
            // The walk starts at entry 1 and leaves out the first entry and the last two as goals:
            // with six entries it goes to entries 2 and 3.
            for (int i = 2; i < pts.Length - 2; i++)
            {
                int inc = route_to_show.forward_direction != null && i < route_to_show.forward_direction.Length && route_to_show.forward_direction[i] ? 1 : -1;
                // k tells how many switches on this leg are to be taken as set: k > 0 is passed as
                // the wanted state, and each step that reports passed lowers k. With k = 2 the
                // first two get true and the later ones false.
                int k = route_to_show.block_point_number != null && i < route_to_show.block_point_number.Length ? route_to_show.block_point_number[i] : 0;
                // At most 201 steps are made towards one entry. If it is not reached by then, the
                // next entry is sought from wherever the walk has got to.
                for (int leg = 0; leg < 201 && cur != pts[i]; leg++)
                {
                    get_next_point_with_defined_switch_state(cur, inc, k > 0, out bool passed, out int next, out int ninc);
                    if (!Valid(next)) break;
                    if (passed) k--;
                    cur = next; inc = ninc;
                    var q = P(cur) + lift;
                    var u = (q - lastPos).normalized;
                    // A vertex is kept only where the heading turns by more than about 2.6 degrees
                    // or the height has moved over 1 unit from lastH. The point before the change
                    // is stored, as that is the corner, and straight stretches cost no vertices.
                    if (Vector3.Dot(u, lastDir) < 0.999f || MathF.Abs(lastH - q.y) > 1f)
                    {
                        list.Add(lastPos);
                        lastDir = u;
                        lastH = lastPos.y;
                    }
                    lastPos = q;
                    if (++walked % 100 == 0) yield return null;
                }
            }
            // The loop stores only points that lie before a bend, so the end of the route has to
            // be added here.
            list.Add(lastPos);
            yield return null;
            var line = path_route_complex_helper;
            if (line)
            {
                // Setting the points does not make the line visible; show_route_on_map switches
                // the object on and off.
                var h = line.GetComponent<path_highlight>();
                var arr = list.ToArray();
                if (h) h.set_position(arr);
                else if (line.GetComponent<LineRenderer>() is { } lr) { lr.positionCount = arr.Length; lr.SetPositions(arr); }
            }
            yield return null;
        }
        finally { set_route_on_map_running = false; }
    }

    public void show_route_on_map(bool show) { if (path_route_complex_helper) path_route_complex_helper.SetActive(show); }

    /// <summary>Shows (opacity above 0.99) or hides a stop position between two points with the station marker.</summary>
    public IEnumerator ShowStopPosition(int point1, int point2, float opacityToSet, Transform set_parent)
    {
        // This uses the same marker and line opacity as display types 0 and 1 but does not touch
        // last_type, so a queue run at the same moment would be working on the same objects.
        var marker = display_target_station ? display_target_station.transform : null;
        if (opacityToSet > 0.99f)
        {
            SetLineOpacity(0f);
            if (marker && Valid(point1) && Valid(point2))
            {
                var side = Vector3.Cross(P(point2) - P(point1), Up).normalized;
                marker.position = P(point1) - side * 3f;
                marker.LookAt(P(point1) + side);
                marker.localScale = new Vector3((P(point2) - P(point1)).magnitude, 1f, 6f);
                if (set_parent) marker.SetParent(set_parent, true);
            }
            yield return FadeIn(1f, SetLineOpacity);
        }
        else
        {
            float v = 1f;
            while (true)
            {
                v -= Time.deltaTime;
                if (!(v > 0f)) break;
                SetLineOpacity(v);
                yield return null;
            }
            SetLineOpacity(0f);
            // The marker is released only once it has faded out, so it moves with its parent for
            // as long as it can be seen. The true argument keeps its place in the world.
            if (marker) marker.SetParent(null, true);
        }
    }

    /// <summary>Shows (opacity above 0.99) or hides the hump arrow at a position over 1 s.</summary>
    public IEnumerator SetArrowToShowdirection(Vector3 pos, Vector3 lookAtPos, float opacityToSet)
    {
        // The arrow is placed before either fade, so the position counts when hiding too. It is
        // the same arrow that display type 10 uses, and last_type is not changed.
        if (sorting_hill_arrow) sorting_hill_arrow.Set_Pos(pos, lookAtPos);
        if (opacityToSet > 0.99f) yield return FadeIn(1f, SetHumpOpacity);
        else
        {
            yield return FadeOut(1f, SetHumpOpacity);
            SetHumpOpacity(0f);
        }
    }

    /// <summary>The switch path line, the target line and the hump arrow follow the HUD's fading.</summary>
    public void set_interface_objects_opacity(float opacity)
    {
        // Only a line with a path_highlight component follows the opacity; one drawn by a bare
        // LineRenderer keeps its own. The repair and route lines are not changed here.
        if (path_highlight_helper && path_highlight_helper.GetComponent<path_highlight>() is { } a) a.set_opacity(opacity);
        if (path_of_target_highlight_helper && path_of_target_highlight_helper.GetComponent<path_highlight>() is { } b) b.set_opacity(opacity);
        if (sorting_hill_arrow) sorting_hill_arrow.Set_Opacity();
        interface_objects_opacity = opacity;
    }

    /// <summary>The opacity last given to the lines with the HUD.</summary>
    public float interface_objects_opacity = 1f;
}
