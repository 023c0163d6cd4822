/*
 * Holds a computer train at its stops by coroutines that wait for it to come to rest, let the
 * pause run and release it by clearing station and station_loading. Station_Stop walks
 * Station_Stop_state up to 4, so that a loaded game can resume in the middle, and leaves the
 * departure to ExitWait. Station_Stop_Cargo may send a service train by route to damaged track,
 * where TrackRepair does the work. Reverse_Stop turns a train within its route, and Reserve_Stop
 * keeps it standing until a rear-first stretch is free and reserved. The doors follow door_anim,
 * from 0 shut to 1 open, through the delegate chosen in CollectDoors.
 */
using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The routines that hold a computer train at a stop and let it go again: the passenger stop with
/// its doors, the cargo stop, the service stop on a siding, the wait before a route stretch run
/// rear first, the route reversal and the repair of damaged track at a route's end.
/// </summary>
public partial class DummyTrain
{
    /// <summary>
    /// One wait object shared by the polling loops, which saves an allocation on each pass.
    /// </summary>
    [NonCloned] readonly WaitForSeconds wait_0_2 = new(0.2f);

    /// <summary>
    /// Also false while there is no path analizer, in which case the simpler dwell and exit rules
    /// apply.
    /// </summary>
    bool SideStations => pathanalizer && pathanalizer.sidePassengerStations;

    // ------------------------------------------------------------------ doors

    /// <summary>Collects the door leaves of every wagon ("parent"/"doors"/"dver001"…) and their open poses.</summary>
    void CollectDoors()
    {
        // Type 1 swings the leaves, type 2 moves them outward and then along, and any other value
        // gives the plain slide.
        door_animation = door_open_type switch { 1 => door_animation_type_1, 2 => door_animation_type_2, _ => door_animation_type_0 };
        var leaves = new List<(Transform t, int wagon, int j, int count)>();
        for (int k = 0; k < transform.childCount; k++)
        {
            var w = transform.GetChild(k);
            var model = w.childCount > 0 ? w.GetChild(0) : null;
            var doors = model?.Find("parent")?.Find("doors");
            if (doors == null) continue;
            var found = new List<Transform>();
            for (int j = 1; j <= 16; j++)
            {
                // Tries dver001 to dver016. A gap does not end the search, and the rank used below
                // counts found leaves only: without dver003, dver004 is the third.
                var d = doors.Find("dver0" + j.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
                if (d != null) found.Add(d);
            }
            for (int j = 0; j < found.Count; j++) leaves.Add((found[j], k, j + 1, found.Count));
        }
        int n = leaves.Count;
        doors_trans = new Transform[n];
        doors_side = new int[n];
        door_start_pos = new Vector3[n];
        door_end_pos = new Vector3[n];
        door_mult = new float[n];
        doors_wagon_index = new int[n];
        for (int g = 0; g < n; g++)
        {
            var (t, k, j, count) = leaves[g];
            // The first half of a wagon's leaves is side 1, the rest side -1, and neighbours slide
            // opposite ways. For a first wagon with four leaves the sides are 1, 1, -1, -1 and the
            // directions c are 1, -1, -1, 1. Note that g runs on across wagons, so the alternation
            // does too.
            int side = 1, c = g % 2 == 0 ? 1 : -1;
            if (j > count / 2) { side = -1; c = -c; }
            if (doors_side_invert) { side = -side; c = -c; }
            var wtc = transform.GetChild(k).GetComponent<TrainCollisionMain>();
            float ampl = door_open_ampl * (wtc ? wtc.door_open_ampl_mult : 1f);
            doors_trans[g] = t;
            doors_side[g] = side;
            door_start_pos[g] = t.localPosition;
            door_end_pos[g] = t.localPosition + new Vector3(0f, 0f, c * ampl);
            // Side and direction change sign together, so the product depends only on whether g is
            // even: even leaves get -1 and swing by door_rot_inverse, odd ones get 1 and swing by
            // door_rot.
            door_mult[g] = -c * side;
            doors_wagon_index[g] = k;
        }
    }

    /// <summary>Whether a leaf opens at this stop: both sides (0), or its side seen by the wagon that decides.</summary>
    bool LeafMoves(int g, bool ownWagon)
    {
        if (station_side_cur == 0) return true;
        // Without ownWagon the leading wagon decides for the whole train.
        int w = 0;
        if (ownWagon)
        {
            w = doors_wagon_index[g];
            // doors_wagon_index keeps the child order, while wagon_tc is turned with the consist.
            // In a reversed train of five, the leaf of child 1 belongs to index 3.
            if (reversed) w = Real_wagon_count - 1 - w;
        }
        // A turned wagon has its sides swapped: with the platform on side 1, a leaf of side -1
        // opens if reversed_int is -1. A missing wagon counts as not turned.
        int r = w >= 0 && w < Real_wagon_count && wagon_tc[w] ? wagon_tc[w].reversed_int : 1;
        return station_side_cur == doors_side[g] * r;
    }

    public void door_animation_type_0()
    {
        float t = Mathf.Clamp01(door_anim);
        for (int g = 0; g < doors_trans.Length; g++)
            if (doors_trans[g] != null && LeafMoves(g, false))
                doors_trans[g].localPosition = door_start_pos[g] + (door_end_pos[g] - door_start_pos[g]) * t;
    }

    public void door_animation_type_1()
    {
        float t = Mathf.Clamp01(door_anim);
        // Asks each leaf's own wagon rather than the leading one, so a wagon turned by itself
        // still opens towards the platform.
        for (int g = 0; g < doors_trans.Length; g++)
            if (doors_trans[g] != null && LeafMoves(g, true))
                doors_trans[g].localRotation = Quaternion.Lerp(identity, door_mult[g] > 0f ? door_rot : door_rot_inverse, t);
    }

    public void door_animation_type_2()
    {
        // The first third pushes the leaf 0.1 sideways, the rest slides it along. At door_anim 0.5
        // the push is complete (t1 is 1) and the slide about a quarter done (0.17 / 0.67). Closing
        // runs the same path backwards.
        float t1 = Mathf.Clamp01(door_anim / 0.33f), t2 = Mathf.Clamp01((door_anim - 0.33f) / 0.67f);
        for (int g = 0; g < doors_trans.Length; g++)
            if (doors_trans[g] != null && LeafMoves(g, false))
                doors_trans[g].localPosition = door_start_pos[g] + (door_end_pos[g] - door_start_pos[g]) * t2 + new Vector3(-0.1f * doors_side[g], 0f, 0f) * t1;
    }

    /// <summary>
    /// Resets every leaf in position and rotation, whatever the door type or platform side, so it
    /// also shuts doors whose movement was not drawn because the train is far away.
    /// </summary>
    void CloseDoorsNow()
    {
        for (int g = 0; g < doors_trans.Length; g++)
        {
            if (doors_trans[g] == null) continue;
            doors_trans[g].localPosition = door_start_pos[g];
            doors_trans[g].localRotation = identity;
        }
    }

    void DoorSound(bool open)
    {
        if (!near_main_status || !audiomanager || Real_wagon_count == 0) return;
        // Played from the middle of the train: with five wagons that is index 2.
        audiomanager.Play_Positional_Sound(open ? audiomanager.door_open : audiomanager.door_close, wagon_pos[Real_wagon_count / 2], max_sound_distance, 1f);
    }

    /// <summary>The doors' open time in seconds by level and train kind.</summary>
    public static (float lo, float hi) DwellRange(bool sideStations, bool metro)
        => !sideStations ? (3f, 12f) : metro ? (5f, 20f) : (15f, 32f);

    public static (float lo, float hi) CargoDwellRange(bool sideStations) => sideStations ? (30f, 90f) : (15f, 45f);

    // ------------------------------------------------------------------ the passenger stop

    public IEnumerator Station_Stop()
    {
        if (train_collided) yield break;
        // a stop resumed by a load waits one frame: the network's holdings are restored after the
        // trains, and a train past its doors would otherwise find its way out free at once
        if (Station_Stop_state > 0) yield return null;
        while (speed > 0.01f) yield return wait_0_2;
        var pa = pathanalizer;
        // Looks again once the train stands, because it may have come to rest off the platform. In
        // that case station goes back to false and the doors stay shut.
        station = pa.check_train_point_is_on_station(cur, station_num_cur, station_path_cur);
        if (!station) yield break;
        station_loading = true;
        // Only a fresh stop comes through here. A resumed one keeps its stored state, and the
        // blocks below pick it up at the matching phase.
        if (Station_Stop_state <= 0)
        {
            door_anim = 0f;
            DoorSound(true);
            if (SideStations)
            {
                // The way ahead is given back for the time of the stop so that other trains can
                // use it; ExitWait reserves a way out again before departure.
                if (reserved_point != -1) { Dereserve(reserved_point, train_id); reserved_point = -1; yield return null; }
                if (early_reserved_point >= 0) { Dereserve(early_reserved_point, train_id); early_reserved_point = -1; yield return null; }
            }
            Station_Stop_state = 1;
        }
        if (Station_Stop_state == 1)
        {
            // Adding the frame time makes the opening last about one second. The time runs for a
            // distant train too; only the drawing is left out.
            while (door_anim < 1f)
            {
                if (curMult == 1) door_animation();
                door_anim += Time.deltaTime;
                yield return null;
            }
            Station_Stop_state = 2;
        }
        if (Station_Stop_state == 2)
        {
            // The loop draws before it adds, so its last drawing falls short of fully open. This
            // sets the exact end pose, for distant trains as well.
            door_anim = 1f;
            door_animation();
            station_stops_count++;
            // Type 3 on a side-station level waits 5 to 20 seconds, other types there 15 to 32,
            // and all trains on other levels 3 to 12.
            var (lo, hi) = DwellRange(SideStations, electricity_type == 3);
            yield return new WaitForSeconds(Random.Range(lo, hi));
            Station_Stop_state = 3;
        }
        if (Station_Stop_state == 3)
        {
            DoorSound(false);
            while (door_anim > 0f)
            {
                if (curMult == 1) door_animation();
                door_anim -= Time.deltaTime;
                yield return null;
            }
            // The last subtraction usually lands below zero, so value and leaves are both set to
            // exactly shut.
            door_anim = 0f;
            CloseDoorsNow();
            Station_Stop_state = 4;
        }
        // Read by ExitWait only on side-station levels, where it is worked out below; elsewhere
        // the starting value has no effect.
        bool simpleExit = true;
        if (SideStations)
        {
            // With a blocker in the exit block waiting would not help, so the train leaves the way
            // it came.
            if (pa.checkoccupation_by_blocker_safe(next_block_point) && speed < 0.01f)
            {
                yield return null;
                reverse();
                yield return null;
                if (!doudleSided && reversed)
                {
                    int dir = increment == 1 ? -1 : 1;
                    while (true)
                    {
                        // Both must be cleared before each search, or the wait below would end at
                        // once on the previous result. A failed search is simply started again, so
                        // this loop ends only with a route.
                        route = null;
                        routeFailedToLoad = false;
                        StartRouteSearch(cur, 0, station_type_to_use, Random.Range(2, 4), dir, Vector3.zero, 20f, 3f, 200f, 100f, 0, false);
                        while (route == null && !routeFailedToLoad) yield return check_occupation_delay;
                        if (route != null) break;
                    }
                    SetDelegatesToRoute();
                    yield return null;
                    going_by_route = true;
                    route.currentPoint++;
                    // The route is given up shortly before its end: with 30 points, at index 25.
                    route.returnToSimpleMovementPoint = route.point.Length - 5;
                }
            }
            else if (Realistic() && increment == 1 && station_type_cur == 1 && electricity_type != 3)
                yield return WaitForTrainsBehind(false);
            // Tested after a possible turn, since reverse() replaces next_block_point.
            simpleExit = OnTrack(next_block_point) && pa.check_if_block_is_simple(next_block_point);
        }
        station_loading = false;
        yield return ExitWait(simpleExit);
    }

    /// <summary>Holds the train while a train behind it is due at the same stop (realistic mode).</summary>
    IEnumerator WaitForTrainsBehind(bool cargo)
    {
        var pa = pathanalizer;
        yield return null;
        int b = Behind(out bool parallel);
        yield return null;
        // A cargo train with nobody behind it has nothing to wait for. A passenger train goes on
        // into the loop, because its exit has to be free too.
        if (cargo && b == -1) yield break;
        while (true)
        {
            // While the exit is barred a passenger train must stand anyway, so it skips the
            // question of who follows and looks again after the delay.
            bool exitTaken = !cargo && NextBlockBarred();
            if (!cargo && (b == -1 || IsIdleOrObstacle(b)) && !exitTaken) yield break;
            yield return null;
            if (exitTaken) { yield return delay; continue; }
            b = Behind(out parallel);
            yield return null;
            if (b == -1 || IsIdleOrObstacle(b))
            {
                // A passenger train does not leave at this point but goes round once more, where
                // the exit is tested along with b.
                if (cargo) yield break;
            }
            else if (b == 0)
            {
                // Id 0 is the driven train. It is waited for only while it moves at 0.1 or more
                // and the target check for this station says no.
                var mt = DrivenTrain();
                var c = controls.CTRL;
                if (!mt || mt.speed < 0.1f) yield break;
                if (c && c.CheckStationInMainTrainTarget(station_num_cur, cargo ? 1 : 0)) yield break;
            }
            else
            {
                int kind = TrainChecker.TC ? TrainChecker.TC.ReturnDummyTrainType(b) : 0;
                // A train on a parallel track keeps this one waiting whatever its kind. Otherwise
                // a cargo train goes on when kind is 3, and a passenger train when it is anything
                // but 2. Without a TrainChecker kind is 0, so the passenger train leaves and the
                // cargo train waits.
                if (cargo ? kind == 3 && !parallel : kind != 2 && !parallel) yield break;
            }
            yield return delay;
        }
    }

    int Behind(out bool parallel)
    {
        parallel = false;
        if (!OnTrack(next_block_semaphore)) return -1;
        // The callers here have increment 1, so searching with -1 looks back from the signal
        // ahead. The result is -1 when nobody is found, which is also the answer without a valid
        // signal.
        return pathanalizer.checkoccupator_and_reservator_in_several_blocks(next_block_semaphore, -1, train_id, 4, out parallel);
    }

    /// <summary>An idle train's id or a track obstacle: nothing a stopped train waits for.</summary>
    static bool IsIdleOrObstacle(int id) => id >= 10000;

    /// <summary>Every second until the exit block is free; then the train leaves (securing its way out
    /// of a terminal platform first on side-station levels).</summary>
    IEnumerator ExitWait(bool simpleExit)
    {
        var pa = pathanalizer;
        int tests = 0;
        while (true)
        {
            bool taken = NextBlockBarred();
            if (SideStations)
            {
                tests++;
                // For increment -1 the flag is on for the first 59 passes and off from the 60th,
                // although the train is still held by station.
                if (increment == -1) station_loading = tests < 60;
            }
            // Each continue below skips the departure at the end of the loop, so the train leaves
            // only in a pass where its further way out was secured and the next block was free.
            if (!taken && SideStations && increment == -1)
            {
                if (!going_by_route && simpleExit)
                {
                    // The block after the next must be free as well, or the train would clear the
                    // platform only to stop in the throat behind it. Once reserved it is noted in
                    // reserved_point, from where reverse() or the next stop can give it back.
                    if (FullBlockTaken(next_next_block_point)) { yield return check_occupation_delay; continue; }
                    if (OnTrack(next_block_semaphore)) pa.set_switch_to_other_direction(next_block_semaphore, increment, train_id, false);
                    Reserve(next_next_block_point, train_id);
                    reserved_point = next_next_block_point;
                    station_loading = false;
                }
                else if (!simpleExit)
                {
                    if (FullBlockTaken(next_block_point)) { yield return check_occupation_delay; continue; }
                    if (OnTrack(next_block_semaphore)) pa.set_switch_to_other_direction(next_block_semaphore, increment, train_id, true);
                    station_loading = false;
                }
                else
                {
                    if (FullBlockTaken(next_next_block_point)) { yield return check_occupation_delay; continue; }
                    var r = route;
                    // Going forward, one more block is enough. A rear-first stretch has to be free
                    // along its whole length, since the train could not stop halfway and let
                    // others by.
                    if (r != null && At(r.forward_direction, r.currentPoint))
                    {
                        Reserve(next_next_block_point, train_id);
                        reserved_point = next_next_block_point;
                        station_loading = false;
                    }
                    else if (r != null)
                    {
                        if (!RouteStretchFree(r, r.currentPoint)) { yield return null; continue; }
                        ReserveRouteStretch(r, r.currentPoint);
                        yield return null;
                    }
                }
            }
            if (!taken)
            {
                station_loading = false;
                // The point is also kept in last_reserved_next_block_point, because the look-ahead
                // moves on with the train while reverse() must still find the block to release.
                Reserve(next_block_point, train_id);
                reserved = true;
                last_reserved_next_block_point = next_block_point;
                station = false;
                horn_station();
                yield break;
            }
            yield return check_occupation_delay;
        }
    }

    /// <summary>
    /// A point that OnTrack rejects counts as free, so a missing block after the next does not hold
    /// the train for ever.
    /// </summary>
    bool FullBlockTaken(int p) => OnTrack(p) && pathanalizer.checkoccupation_and_reservation_full_block(p, train_id);

    // ------------------------------------------------------------------ the cargo stop

    public IEnumerator Station_Stop_Cargo()
    {
        if (train_collided) yield break;
        while (speed > 0.01f) yield return null;
        station_loading = true;
        station_stops_count++;
        if (service_train)
        {
            yield return wait_0_2;
            var first = Real_wagon_count > 0 ? wagon_tc[0] : null;
            // Only the leading wagon is asked, and only an empty one is reloaded. The dwell below
            // runs its own time and does not wait for the reload to finish.
            if (first && !first.IsRepairWagonCargoLoaded())
            {
                yield return null;
                first.StartReloadDummy(near_main_status);
            }
            yield return null;
        }
        var (lo, hi) = CargoDwellRange(SideStations);
        yield return new WaitForSeconds(Random.Range(lo, hi));
        station_loading = false;
        while (NextBlockBarred()) yield return check_occupation_delay;
        // Taken in the same step in which the loop above found the block free, with no yield
        // between, so no other routine can claim it in the meantime.
        Reserve(next_block_point, train_id);
        reserved = true;
        last_reserved_next_block_point = next_block_point;
        not_turn_to_station = false;

        var c = controls.CTRL;
        if (trackRoughnessFinderTrain && c && c.timer > 100f && c.track_damage_mode)
        {
            yield return null;
            // Three or more finds are enough: the measuring wagon is switched off and the train
            // may turn to a station again. With two or fewer it keeps measuring and stays out of
            // stations.
            bool found = TrackRoughness.TR && TrackRoughness.TR.GetNumberOfRougnessObjFound() > 2;
            EnableDisableTrackMeasureWagon(!found);
            not_turn_to_station = !found;
        }
        if (service_train && c && c.free_hunt_mode && TrackDamage.TD && TrackDamage.TD.GetTrackDamageObjOnMapCount() > 0)
        {
            yield return null;
            var first = Real_wagon_count > 0 ? wagon_tc[0] : null;
            if (first && first.IsRepairWagonCargoLoaded())
            {
                yield return null;
                target_obj_num = TrackDamage.TD.GetClosestTrackDamageObjForRepair(pos, cur);
                if (target_obj_num != -1)
                {
                    // Holds the train again during the search, as station_loading was already
                    // released above.
                    station_loading = true;
                    route = null;
                    going_by_route = false;
                    TrackDamage.TD.SetAsTarget(target_obj_num, train_id, out int endPoint, out Vector3 endPos);
                    // Reset before the search starts, because the loop below takes either a route
                    // or this flag as its end.
                    routeFailedToLoad = false;
                    StartCoroutine(pathanalizer.FindPath(cur, endPoint, -1, -1, endPos, calculate_train_length(), -2, 0, this,
                        20f, 1.5f, 5f, 1f, 0, electricity_type, false));
                    while (route == null && !routeFailedToLoad) yield return check_occupation_delay;
                    if (route == null)
                    {
                        routeFailedToLoad = false;
                        station_loading = false;
                    }
                    else
                    {
                        SetDelegatesToRoute();
                        yield return null;
                        // A route that does not begin at the signal ahead leads off behind the
                        // train, so the train is turned first. reverse() then also gives back the
                        // block reserved above.
                        if (next_block_semaphore != route.point[0])
                        {
                            reverse_by_reverse_stop = true;
                            reverse();
                            yield return null;
                        }
                        going_by_route = true;
                        route.currentPoint++;
                        yield return null;
                        station_loading = false;
                    }
                }
            }
        }
        if (Realistic() && increment == 1 && !(OnTrack(next_block_point) && pathanalizer.checkoccupation_by_blocker_safe(next_block_point)))
        {
            station_loading = true;
            yield return null;
            yield return WaitForTrainsBehind(true);
            station_loading = false;
        }
        // Here station stays true on purpose of the route: Reserve_Stop clears it once the
        // rear-first stretch is reserved. In the other case the train is free to go at once.
        if (increment == -1 && going_by_route)
        {
            StartCoroutine(Reserve_Stop());
            yield return null;
            horn_station();
        }
        else
        {
            station = false;
            horn_station();
        }
    }

    // ------------------------------------------------------------------ service stop, reserve stop, route reversal

    public IEnumerator Service_Stop()
    {
        // A second call while the first still runs would shorten the braking distance again and
        // release the train on its own draw.
        if (service_stop_running) yield break;
        if (audiomanager && Real_wagon_count > 0)
            audiomanager.Play_Positional_Sound(tifon, wagon_pos[0], audiomanager.max_dummy_sound_distance, 0.35f);
        service_stop_running = true;
        station = true;
        try
        {
            yield return null;
            // Halves the distance to the signal ahead, so a train 30 away gets 15; without a valid
            // signal the old value stays. The normal 4, or 2 for type 3, returns at departure.
            dist_to_semaphore = OnTrack(next_block_semaphore) ? MovementCore.Dist(pos, points[next_block_semaphore]) * 0.5f : dist_to_semaphore;
            yield return delay;
            was_switch_in_same_direction = false;
            while (true)
            {
                yield return check_occupation_delay;
                // Each pass has a one in ten chance of ending the stop, which makes ten passes on
                // average. A collided train ends the routine on either draw, with station left
                // true so that it stays put.
                if (Random.value < 0.9f)
                {
                    if (train_collided) yield break;
                    continue;
                }
                if (!train_collided)
                {
                    station = false;
                    speed_max_cur = speed_max;
                    dist_to_semaphore = electricity_type == 3 ? 2f : 4f;
                }
                yield break;
            }
        }
        finally { service_stop_running = false; }
    }

    public IEnumerator Reserve_Stop()
    {
        reserve_stop_running = true;
        try
        {
            yield return null;
            var r = route;
            // Nothing to reserve when there is no route, when it ends at the next point or when
            // the next stretch runs forward; the train is released straight away.
            if (!going_by_route || r == null || r.point == null || r.currentPoint + 1 >= r.point.Length || At(r.forward_direction, r.currentPoint + 1))
            {
                station = false;
                yield break;
            }
            bool allFree = false;
            while (true)
            {
                // The route can be dropped or replaced during the wait, so it is read anew on each
                // pass. After a successful reservation the train is let go here, one delay later.
                if (!going_by_route || route == null || allFree) { station = false; yield break; }
                r = route;
                // The next block and the whole stretch must be free in the same pass and are
                // reserved together without a yield. Holding just one part could leave two trains
                // waiting for each other.
                if (!FullBlockTaken(next_block_point) && RouteStretchFree(r, r.currentPoint + 1))
                {
                    Reserve(next_block_point, train_id);
                    ReserveRouteStretch(r, r.currentPoint + 1);
                    allFree = true;
                }
                yield return check_occupation_delay;
            }
        }
        finally { reserve_stop_running = false; }
    }

    public IEnumerator Reverse_Stop(int init_state, int points_to_skip_in_route)
    {
        // Zero marks a reversal in progress, and every way out sets -1 again. An init_state above
        // 0 means the turn is already done, and only the horn remains.
        reverse_stop_state = 0;
        reverse_stop_points_to_skip = points_to_skip_in_route;
        if (init_state > 0)
        {
            yield return null;
            horn_station();
            reverse_stop_state = -1;
            yield break;
        }
        if (train_collided) { reverse_stop_state = -1; yield break; }
        while (speed > 0.01f || dist_to_brake > 10f) yield return wait_0_2;
        var r = route;
        if (going_by_route && r != null && !train_collided)
        {
            // Tells reverse() to keep the route, which it would otherwise end.
            reverse_by_reverse_stop = true;
            reverse();
            int cp = r.currentPoint;
            // The switch is set from the point before the current one towards it, so a route still
            // at its first point has nothing to set.
            if (cp >= 1 && cp < r.point.Length)
                pathanalizer.set_switch_to_free_way_and_find_next_block_point_go_by_route(r.point[cp - 1], increment, train_id, out _, out _, r.point[cp], 0);
            // Jumps over points the turned train has no use for: at point 7 with 2 to skip it goes
            // on at 9.
            r.currentPoint += reverse_stop_points_to_skip;
            speed_max_cur = speed_max;
            dist_to_semaphore = electricity_type == 3 ? 2f : 4f;
            // With increment 1 the train may go at once. Otherwise station stays true until
            // Reserve_Stop has the stretch, and a second Reserve_Stop is not started beside a
            // running one.
            if (increment == 1)
            {
                station = false;
                reverse_stop_state = 1;
                yield return null;
                horn_station();
            }
            else if (!reserve_stop_running) StartCoroutine(Reserve_Stop());
        }
        reverse_stop_state = -1;
    }

    // ------------------------------------------------------------------ track repair at a route's end

    public IEnumerator TrackRepair(bool resume)
    {
        repair_track_running = true;
        try
        {
            while (speed > 0.01f || dist_to_brake > 10f)
            {
                if (train_collided || !going_by_route) yield break;
                yield return check_occupation_delay;
            }
            station_loading = true;
            var td = TrackDamage.TD;
            var first = Real_wagon_count > 0 ? wagon_tc[0] : null;
            // The damage may be gone by the time the train arrives, and then no repair is started
            // and the wait below ends at once.
            if (td && td.GetTrackDamageState(target_obj_num) && first)
            {
                if (resume) first.ResumeRepairWagonAnimationInvokeDummy();
                else first.StartRepairTrackDummy(target_obj_num, near_main_status);
            }
            yield return null;
            // Ends when the damage is repaired or after 41 passes, whichever comes first, so a
            // repair that never finishes cannot hold the train for good.
            for (int k = 0; k < 41 && td && td.GetTrackDamageState(target_obj_num); k++)
            {
                yield return check_occupation_delay;
                if (train_collided || !going_by_route) { station_loading = false; yield break; }
            }
            if (train_collided) yield break;
            station_loading = false;
            // Either branch ends the route: reverse() does so itself unless
            // reverse_by_reverse_stop is set, and turns the train as well.
            if (increment == -1) reverse();
            else ReturnToSimpleMovement();
        }
        finally { repair_track_running = false; }
    }
}
