/*
 * Chooses how the computer train sets switches and picks stops by filling three delegates: the
 * switch strategy, the early switch strategy and the station check. SetDelegates fills them from
 * the train's kind; SetDelegatesToRoute swaps the two switch delegates while a route is followed,
 * and ReturnToSimpleMovement puts the ordinary ones back. FindTheWayFromBlocker starts a coroutine
 * that searches for a route, reserves its opening stretch and hands over to the route strategy.
 * That strategy then advances the shared route's cursor at each call and sets the stops, reversals
 * and speed limits along the way.
 */
using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// Where the computer train goes: the switch, early and station strategies chosen for its kind (all
/// thin calls of the network's dispatcher), route following, the way out when an obstacle holds it,
/// and the small reservation operations.
/// </summary>
public partial class DummyTrain
{
    // ------------------------------------------------------------------ choosing the slots

    public void SetDelegates()
    {
        // The order matters: these defaults are written first and the later tests overwrite them,
        // so the last matching case wins. A crazy train, tested last, replaces whatever switch
        // strategy was chosen before it.
        station_check = station_check_all_passenger_stations;
        set_switch_to_free_way_and_find_next_block_point = set_switch_to_free_way_and_find_next_block_point_simple;
        early_set_switch_to_free_way = early_set_switch_to_free_way_simple;
        var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
        // Types 1 and 2 get the priority strategy only on a network with side passenger stations;
        // otherwise they keep the simple one.
        if (pa && pa.sidePassengerStations && (station_type_to_use == 1 || station_type_to_use == 2))
            set_switch_to_free_way_and_find_next_block_point = set_switch_to_free_way_and_find_next_block_point_station_1_2_priority;
        // A type 2 or 3 train accepts only its own station type, while type 1 keeps the wider
        // passenger check.
        if (station_type_to_use == 2 || station_type_to_use == 3) station_check = station_check_simple;
        if (station_type_to_use == 3)
        {
            set_switch_to_free_way_and_find_next_block_point = service_train
                ? set_switch_to_free_way_and_find_next_block_point_station_3_priority_service
                : set_switch_to_free_way_and_find_next_block_point_station_3_priority;
            early_set_switch_to_free_way = early_set_switch_to_free_way_station_3_priority;
        }
        if (station_type_to_use == -1) station_check = station_check_passenger_stations_by_list;
        if (crazy_train)
        {
            set_switch_to_free_way_and_find_next_block_point = set_switch_to_free_way_and_find_next_block_point_crazy;
            // Later reservation and dispatcher calls take the id from this field, so a crazy train
            // makes them all as -1.
            train_id = -1;
        }
    }

    /// <summary>
    /// Leaves station_check alone, so the check chosen by SetDelegates stays in force along a
    /// route.
    /// </summary>
    public void SetDelegatesToRoute()
    {
        set_switch_to_free_way_and_find_next_block_point = set_switch_to_free_way_and_find_next_block_point_route;
        early_set_switch_to_free_way = early_set_switch_to_free_way_route;
    }

    // ------------------------------------------------------------------ the strategies

    public int set_switch_to_free_way_and_find_next_block_point_simple(int cur, int increment, out int next_semaphore)
        => pathanalizer.set_switch_to_free_way_and_find_next_block_point(cur, increment, train_id, is_electric, reverse_and_go_away_running, out next_semaphore);

    /// <summary>
    /// reserved_point goes by reference, so the dispatcher can change the train's station
    /// reservation during this call; the hand-over to an idle train later gives that point back.
    /// </summary>
    public int set_switch_to_free_way_and_find_next_block_point_station_1_2_priority(int cur, int increment, out int next_semaphore)
        => pathanalizer.set_switch_to_free_way_and_find_next_block_point_station_1_2_priority(cur, increment, train_id, is_electric,
            reverse_and_go_away_running, station_type_to_use, out next_semaphore, ref reserved_point);

    public int set_switch_to_free_way_and_find_next_block_point_station_3_priority(int cur, int increment, out int next_semaphore)
        => pathanalizer.set_switch_to_free_way_and_find_next_block_point_station_3_priority(cur, increment, train_id, is_electric,
            reverse_and_go_away_running, not_turn_to_station, out next_semaphore);

    /// <summary>
    /// Besides the signal, this variant writes was_switch_in_same_direction on the train, which the
    /// other strategies here leave untouched.
    /// </summary>
    public int set_switch_to_free_way_and_find_next_block_point_station_3_priority_service(int cur, int increment, out int next_semaphore)
        => pathanalizer.set_switch_to_free_way_and_find_next_block_point_station_3_priority_service(cur, increment, train_id, is_electric,
            reverse_and_go_away_running, out next_semaphore, out was_switch_in_same_direction);

    public int set_switch_to_free_way_and_find_next_block_point_crazy(int cur, int increment, out int next_semaphore)
        => pathanalizer.set_switch_to_free_way_and_find_next_block_point_crazy(cur, increment, train_id, out next_semaphore);

    /// <summary>The route strategy: the switches for the route's next signal, the route's cursor and caps.</summary>
    public int set_switch_to_free_way_and_find_next_block_point_route(int cur, int increment, out int next_semaphore)
    {
        var r = route;
        if (r == null || r.point == null || r.point.Length == 0)
        {
            // This must come before the next line: it refills the delegate through SetDelegates,
            // so the call below reaches an ordinary strategy and not this method again.
            ReturnToSimpleMovement();
            return set_switch_to_free_way_and_find_next_block_point(cur, increment, out next_semaphore);
        }
        // The cursor is also raised outside this method without a bound check, so it is clamped
        // before it indexes the route.
        int cp = Math.Clamp(r.currentPoint, 0, r.point.Length - 1);
        int result = pathanalizer.set_switch_to_free_way_and_find_next_block_point_go_by_route(cur, increment, train_id, out next_semaphore,
            out next_block_semaphore_found, r.point[cp], At(r.block_point_number, cp));
        // Cleared at each call, so a limit from the previous signal does not linger; the end of
        // the method sets a new one only before a reversal or the last point.
        need_to_lower_speed_on_route = -1;
        if (!next_block_semaphore_found || r.currentPoint >= r.returnToSimpleMovementPoint)
        {
            // The switches were already set by the call above, so its result is still returned
            // although the route is dropped.
            ReturnToSimpleMovement();
            return result;
        }
        if (At(r.change_direction, r.currentPoint))
        {
            // Reversals have their own cursor, because the skip counts and stop distances hold one
            // entry per reversal, not per route point. Both are read before the cursor moves on. A
            // missing skip count becomes 1, and a missing or zero distance keeps the current
            // dist_to_semaphore.
            int rp = r.currentReversePoint;
            StartCoroutine(Reverse_Stop(0, At(r.points_to_skip_after_reverse, rp, 1)));
            float d = At(r.dist_to_semaphore, rp);
            if (d > 0f) dist_to_semaphore = d;
            r.currentReversePoint++;
            station = true;
        }
        int last = r.point.Length - 1;
        if (r.currentPoint < last)
        {
            r.currentPoint++;
            int p = r.currentPoint;
            // Stops where a head-first point is followed by one that is not, so the next stretch
            // can be reserved. With last = 5, p = 3 can qualify but p = 4 cannot, since p must be
            // below 4. A reversal started above has set station, which also rules this stop out.
            if (At(r.forward_direction, p) && p + 1 <= last && !At(r.forward_direction, p + 1) && p < last - 1
                && !At(r.change_direction, p) && !station && !reserve_stop_running)
            {
                station = true;
                StartCoroutine(Reserve_Stop());
            }
        }
        else
        {
            // The stopping distance is measured from the route's last point to its end position,
            // plus 3 units.
            dist_to_semaphore = MovementCore.Dist(r.endPos, points[r.point[last]]) + 3f;
            station = true;
            StopCoroutine("TrackRepair");
            repair_track_running = false;
            StartCoroutine(TrackRepair(false));
        }
        // Uses the cursor after it was advanced, so the limit is for the coming point. The 900 is
        // a squared distance, 30 units: an end 25 units past the last point (625) gives 10 near
        // the player or 3 far away, one 40 units past it (1600) gives 24.
        int np = Math.Min(r.currentPoint, last);
        if (At(r.change_direction, np)) need_to_lower_speed_on_route = near_main_status ? 24 : 10;
        else if (np == last)
            need_to_lower_speed_on_route = MovementCore.SqrDist(r.endPos, points[r.point[last]]) < 900f ? (near_main_status ? 10 : 3) : 24;
        return result;
    }

    /// <summary>
    /// The train_id parameter hides the field of that name, so the caller decides which id is used.
    /// This variant also writes need_early_reserve; the other two early strategies do not.
    /// </summary>
    public int early_set_switch_to_free_way_simple(int cur, int increment, int train_id)
        => pathanalizer.early_set_switch_to_free_way(cur, increment, train_id, is_electric, station_type_to_use, out need_early_reserve);

    public int early_set_switch_to_free_way_station_3_priority(int cur, int increment, int train_id)
        => pathanalizer.early_set_switch_to_free_way_station_3_priority(cur, increment, train_id, is_electric);

    public int early_set_switch_to_free_way_route(int cur, int increment, int train_id)
    {
        // With no route, or a cursor past its end, the station type 3 strategy stands in. Unlike
        // the main route strategy, this leaves the route state and the delegates unchanged.
        var r = route;
        if (r == null || r.point == null || r.currentPoint >= r.point.Length)
            return early_set_switch_to_free_way_station_3_priority(cur, increment, train_id);
        int cp = r.currentPoint;
        // At a point where the train changes direction, 0 is passed in place of the stored block
        // point number.
        int alt = At(r.change_direction, cp) ? 0 : At(r.block_point_number, cp);
        return pathanalizer.early_set_switch_to_free_way_go_by_route(cur, increment, train_id, r.point[cp], alt);
    }

    /// <summary>
    /// The route's side arrays may be null or shorter than its point array; a read outside them
    /// gives the fallback, so callers need no checks of their own.
    /// </summary>
    static int At(int[] a, int i, int fallback = 0) => a != null && i >= 0 && i < a.Length ? a[i] : fallback;
    static float At(float[] a, int i) => a != null && i >= 0 && i < a.Length ? a[i] : 0f;
    static bool At(bool[] a, int i) => a != null && i >= 0 && i < a.Length && a[i];

    // ------------------------------------------------------------------ station checks

    public bool station_check_simple(int station_type_cur) => station_type_cur == station_type_to_use;

    /// <summary>
    /// Electricity type 3 stops at every station type; other trains only at types below 3.
    /// </summary>
    public bool station_check_all_passenger_stations(int station_type_cur) => electricity_type == 3 || station_type_cur < 3;

    public bool station_check_passenger_stations_by_list(int station_type_cur)
    {
        if (station_to_stop_list == null || station_to_stop_list.Length == 0) return false;
        // A cursor beyond the list, as after a shorter list was set, starts again from the first
        // entry.
        if (cur_station_to_stop_in_list >= station_to_stop_list.Length) cur_station_to_stop_in_list = 0;
        if (station_num_cur != station_to_stop_list[cur_station_to_stop_in_list]) return false;
        // The cursor moves only on a match, so the stops are made in list order and other stations
        // are passed. With the list {4, 7} and cursor 1, station 4 is refused; station 7 is
        // accepted and the cursor wraps to 0.
        cur_station_to_stop_in_list = (cur_station_to_stop_in_list + 1) % station_to_stop_list.Length;
        return true;
    }

    // ------------------------------------------------------------------ leaving a route

    public void ReturnToSimpleMovement()
    {
        station = station_loading = going_by_route = false;
        // The target is released under this train's id before SetDelegates runs, because that call
        // can change train_id to -1.
        if (target_obj_num != -1 && TrackDamage.TD) TrackDamage.TD.UnsetTarget(target_obj_num, train_id);
        target_obj_num = -1;
        need_to_lower_speed_on_route = -1;
        dist_to_semaphore = electricity_type == 3 ? 2f : 4f;
        SetDelegates();
        speed_max_cur = speed_max;
    }

    public void ReturnToSimpleMovementIfNotRepair()
    {
        // A train standing at its repair work keeps its route; a moving one, or one not repairing,
        // gives it up.
        if (speed < 0.01f && repair_track_running) return;
        ReturnToSimpleMovement();
    }

    // ------------------------------------------------------------------ horn and reservations

    /// <summary>A near train sounds its whistle or horn at a station now and then.</summary>
    public void horn_station()
    {
        if (train_collided || !near_main_status) return;
        float r = Random.value;
        horn_station_sound(r);
    }

    /// <summary>The sound of <see cref="horn_station"/> for a drawn value r.</summary>
    public void horn_station_sound(float r)
    {
        // Draws up to 0.5 stay silent, those up to 0.9 play svistok, and higher ones play tifon.
        if (r <= 0.5f) return;
        StopCoroutine("horn_greetings");
        if (!audiomanager || Real_wagon_count == 0) return;
        if (r > 0.9f) audiomanager.Play_Positional_Sound(tifon, wagon_pos[0], audiomanager.max_dummy_sound_distance, 0.35f);
        else audiomanager.Play_Positional_Sound(svistok, wagon_pos[0], audiomanager.max_dummy_sound_distance, 0.25f);
    }

    public void dereserve()
    {
        if (reserved) Dereserve(last_reserved_next_block_point, train_id);
        reserved = false;
    }

    public bool CheckIfBotAlreadyRepairing(int objNum) => !train_collided && repair_track_running && target_obj_num == objNum;

    public void EnableDisableTrackMeasureWagon(bool _enable)
    {
        for (int k = 0; k < Real_wagon_count; k++)
        {
            var tc = wagon_tc[k];
            // Only the first measuring wagon with a finder is switched; the search ends there.
            if (tc && tc.track_measure_wagon && tc.trackRoughnessFinder) { tc.trackRoughnessFinder.enabled = _enable; return; }
        }
    }

    public bool GetTrackMeasureWagonStatus()
    {
        for (int k = 0; k < Real_wagon_count; k++)
        {
            var tc = wagon_tc[k];
            if (tc && tc.track_measure_wagon && tc.trackRoughnessFinder && tc.trackRoughnessFinder.enabled) return true;
        }
        return false;
    }

    public int GetTrackRepairWagon()
    {
        // A wagon running in this train may belong to another, so its dt must be this train as
        // well.
        for (int k = 0; k < Real_wagon_count; k++)
            if (wagon_tc[k] && wagon_tc[k].track_repair_wagon && wagon_tc[k].dt == this) return k;
        return -1;
    }

    // ------------------------------------------------------------------ the way out of an obstacle

    public void FindTheWayFromBlocker()
    {
        // Counted before the power test, so calls made without power count too. While a search or
        // route is active, a call with power that finds the count above 2 drops the route;
        // starting a search resets the count to 0.
        findthewayfromblockercount++;
        if (is_electric && pathanalizer.get_current_point_electricity(cur, electricity_type) < 0.5f) return;
        if (findthewayfromblocker_running || going_by_route)
        {
            if (findthewayfromblockercount > 2) ReturnToSimpleMovement();
            return;
        }
        findthewayfromblockercount = 0;
        StartCoroutine(FindTheWayFromBlockerCoroutine());
    }

    /// <summary>The direction a route may leave in: either, or the way a single-ended train faces.</summary>
    int AllowedDirection()
    {
        if (doudleSided) return -2;
        // Gives 1 or -1 for the way the train faces: increment 1 unreversed and increment -1
        // reversed both give 1. A double-sided train gets -2, which leaves both ways open.
        return (increment == 1 && !reversed) || (increment == -1 && reversed) ? 1 : -1;
    }

    public IEnumerator FindTheWayFromBlockerCoroutine()
    {
        findthewayfromblocker_running = true;
        try
        {
            if (speed >= 0.01f) yield break;
            int tries = 0;
            while (true)
            {
                // Both are cleared before each search because the wait below reads them as its
                // outcome; an old route would end the wait at once.
                route = null;
                routeFailedToLoad = false;
                // The search begins at the tail's entry in the ring of passed points, not at the
                // head.
                int startPoint = points_passed[sec_point];
                StartRouteSearch(startPoint, 0, station_type_to_use, Random.Range(3, 6), AllowedDirection(), Vector3.zero,
                    20f, 3f, 200f, 100f, points_passed_increment[sec_point], true);
                float waited = 0f;
                while (route == null && !routeFailedToLoad)
                {
                    yield return check_occupation_delay;
                    waited += 1f;
                    // waited counts passes of check_occupation_delay, so the 121st pass without an
                    // outcome gives up and turns the train round.
                    if (waited > 120f) { reverse(); yield break; }
                }
                if (route != null) break;
                // Four failed searches are retried, each with a newly drawn skip value; the fifth
                // turns the train round.
                if (++tries >= 5) { reverse(); yield break; }
            }
            SetDelegatesToRoute();
            going_by_route = true;
            yield return null;
            while (going_by_route && route != null)
            {
                var r = route;
                // Nothing is reserved until the whole stretch is free, so the train does not hold
                // part of it while waiting for the rest. The loop also ends when the route is
                // dropped meanwhile.
                if (RouteStretchFree(r, r.currentPoint + 1))
                {
                    ReserveRouteStretch(r, r.currentPoint + 1);
                    yield return check_occupation_delay;
                    yield return null;
                    // If the signal ahead is not the route's first point, the train is turned
                    // before it sets off.
                    if (next_block_semaphore != r.point[0])
                    {
                        reverse_by_reverse_stop = true;
                        reverse();
                    }
                    r.currentPoint++;
                    // The route strategy drops the route once the cursor reaches this index: 5 for
                    // a route of 8 points.
                    r.returnToSimpleMovementPoint = r.point.Length - 3;
                    yield break;
                }
                yield return check_occupation_delay;
            }
        }
        finally { findthewayfromblocker_running = false; }
    }

    /// <summary>Whether the route's block points from index <paramref name="from"/> up to the first
    /// point run head first (or the route's end) are all free for this train; none counts as free.</summary>
    bool RouteStretchFree(Route r, int from)
    {
        for (int k = from; r.point != null && k < r.point.Length && !At(r.forward_direction, k); k++)
            if (Barred(At(r.point_to_reserve, k, -1), train_id)) return false;
        return true;
    }

    void ReserveRouteStretch(Route r, int from)
    {
        // Walks the same range as RouteStretchFree, so the points reserved are those just tested;
        // missing or negative entries are skipped.
        for (int k = from; r.point != null && k < r.point.Length && !At(r.forward_direction, k); k++)
        {
            int p = At(r.point_to_reserve, k, -1);
            if (p >= 0) Reserve(p, train_id);
        }
    }

    /// <summary>Starts the network's route search for this train (the result lands in <see cref="route"/>).</summary>
    void StartRouteSearch(int startPoint, int endPoint, int stationType, int skip, int direction, Vector3 endPos,
        float w1, float w2, float w3, float w4, int startPointNotUse, bool idleAsObstacles)
    {
        StartCoroutine(pathanalizer.FindPath(startPoint, endPoint, stationType, skip, endPos, calculate_train_length(), direction, 0, this,
            w1, w2, w3, w4, startPointNotUse, electricity_type, idleAsObstacles));
    }

    /// <summary>Gives back the reservations of the route's points that are not run head first, one a frame.</summary>
    public IEnumerator DereserveRoute()
    {
        yield return null;
        // The local copy keeps the walk on the route it began with, though it stops early once the
        // field becomes null.
        var r = route;
        if (r == null || r.point == null) yield break;
        for (int k = 0; k < r.point.Length; k++)
        {
            if (route == null) yield break;
            if (At(r.forward_direction, k)) continue;
            int p = At(r.point_to_reserve, k, -1);
            if (p >= 0) Dereserve(p, train_id);
            yield return null;
        }
    }
}
