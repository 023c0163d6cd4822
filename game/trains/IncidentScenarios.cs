using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Track walks the incident scenarios use to set their scene.</summary>
static class ScenarioTrack
{
    /// <summary>The point about <paramref name="dist"/> units from <paramref name="p"/> walking in
    /// direction <paramref name="inc"/>, and the direction there.</summary>
    public static (int point, int inc) Walk(PathAnalizer pa, int p, int inc, float dist)
    {
        float d = 0f;
        while (d < dist)
        {
            pa.get_next_point(p, inc, 1, out int np, out int ni, out _);
            if (np < 0) break;
            d += (pa.points[np] - pa.points[p]).magnitude;
            p = np;
            inc = ni;
        }
        return (p, inc);
    }
}

/// <summary>
/// "crash": a consist of tank and covered wagons stands on the line ahead; the player holds the
/// throttle until the train runs at speed and drives into it. The run fails when the train does not
/// crash or no crash effect shows.
/// </summary>
public class CrashScenario : Scenario
{
    public const float Ahead = 320f, Speed = 17f;

    protected override IEnumerator Script()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        var standing = Standing(pa, mt);
        yield return null;
        yield return null;
        Check(standing.Real_wagon_count == 5, "a consist of 5 wagons stands " + Ahead + " units ahead");
        Log($"train head {mt.pos} point {mt.cur} inc {mt.increment}; consist head {standing.pos} tail {standing.pos_for_reverse} point {standing.cur}, first wagon at {standing.wagon_tc[0].transform.position}");
        yield return Shot("crash_start");
        // hold the throttle until the train is fast, then let it run on (pressing again when it slows)
        float t0 = Time.time;
        Time.timeScale = 2f;
        FingerDown("Image_GO");
        yield return WaitFor(() => mt.speed >= Speed || mt.train_collided, 60f, "reaching " + Speed + " units/s");
        FingerUp("Image_GO");
        Log($"speed {mt.speed:F1} units/s ({mt.speed * 1.8f:F0} on the HUD) after {Time.time - t0:F1} s, {(mt.pos - mt.points[mt.cur]).magnitude:F0}");
        float end = Time.time + 90f;
        bool pressing = false;
        while (!mt.train_collided && Time.time < end)
        {
            if (!pressing && mt.speed < Speed - 3f) { FingerDown("Image_GO"); pressing = true; }
            else if (pressing && mt.speed >= Speed) { FingerUp("Image_GO"); pressing = false; }
            yield return null;
        }
        if (pressing) FingerUp("Image_GO");
        Time.timeScale = 1f;
        Check(mt.train_collided, "the train crashed into the consist");
        if (!mt.train_collided) yield break;
        Log($"crashed at {mt.speed:F1} units/s, {Time.time - t0:F1} s after moving off");
        float t = Time.time;
        while (Time.time < t + 0.8f) yield return null;
        int fx = Crash_FX.FX ? Crash_FX.FX.InUse(0) + Crash_FX.FX.InUse(1) + Crash_FX.FX.InUse(2) : 0;
        Check(fx > 0, $"crash effects show ({fx} emitters)");
        Check(mt.crash_brake_force > 0f, "the crash brake holds the train");
        int down = 0;
        for (int i = 0; i < mt.Real_wagon_count; i++) if (mt.wagon_collided[i]) down++;
        int downAhead = 0;
        foreach (var tc in standing.GetComponentsInChildren<TrainCollisionMain>()) if (tc.collided) downAhead++;
        Check(down + downAhead > 0, $"wagons derailed: {down} of the train, {downAhead} of the standing consist");
        yield return Shot("crash");
        t = Time.time;
        while (Time.time < t + 2.5f) yield return null;
        yield return Shot("crash_after");
    }

    /// <summary>The standing consist: a drivable set left standing (its idle mirror holds it), its
    /// tail end <see cref="Ahead"/> units ahead of the train's head.</summary>
    MainTrain Standing(PathAnalizer pa, MainTrain mt)
    {
        var kinds = new[] { "vagon_cisterna", "vagon_cisterna", "vagon_kritii", "vagon_cisterna", "vagon_hopper" };
        float length = 0f;
        foreach (var k in kinds) length += TrainTemplates.WagonDims(k).Length + 0.4f;
        var (head, inc) = ScenarioTrack.Walk(pa, mt.cur, mt.increment, Ahead + length);
        var go = new GameObject("standing_consist") { tag = "train" };
        // the idle mirror first: the drivable train takes it when it wakes
        var ft = go.AddComponent<FreeTrain>();
        var st = go.AddComponent<MainTrain>();
        st.train_id = 16900;
        ft.train_id = 16900;
        st.base_train = ft.base_train = false;
        ft.start_cur = head;
        ft.increment = inc;
        ft.start_increment = inc;
        ft.start_speed = 0f;
        foreach (var k in kinds) Engine.Instantiate("wagons/" + k).transform.SetParent(go.transform, false);
        return st;
    }
}

/// <summary>
/// "breakdown": a repair train with a crane on the branch to the yard. Its wheels break; the player
/// drives it onto the yard's freight track and stops; its engine breaks down there and the standing
/// repair runs with its slider until the train is sound again; then the player raises the crane
/// (its tower swings out) and lowers it. Fails when the repair or the crane does not happen.
/// </summary>
public class BreakdownScenario : Scenario
{
    public override string Train => ServiceTemplates.RepairTrain;
    public const float Approach = 120f, Into = 150f;

    protected override IEnumerator Script()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        // the freight yard: the first track of the first freight station that is not the depot
        int station = -1;
        for (int s = 0; s < pa.stations.Length && station < 0; s++)
        {
            var ends = pa.stations[s];
            if (ends.Length < 2) continue;
            int e0 = ends[0];
            var types = pa.station_type[e0];
            if (types.Length > 0 && types[0] == 3 && (pa.station_usage == null || s >= pa.station_usage.Length || pa.station_usage[s] != 1)) station = s;
        }
        Check(station >= 0, "the level has a freight yard");
        if (station < 0) yield break;
        int lower = pa.station_border[pa.stations[station][0]] == 1 ? pa.stations[station][0] : pa.stations[station][1];
        var (start, back) = ScenarioTrack.Walk(pa, lower, -1, Approach);
        // the train is put on the branch before the yard, facing it
        pa.restart();
        mt.start_cur = start;
        mt.start_increment = -back;
        mt.start_points = new[] { start };
        mt.Start();
        C.set_controls_for_train_type();
        // the camera jumps with the train and the tiles round it come in at once
        if (C.cameracontrol) C.cameracontrol.SetSmoothZero();
        if (C.disablefarobjects) C.disablefarobjects.fast_enable_near_pos(mt.pos);
        float settle = Time.time;
        while (Time.time < settle + 1.5f) yield return null;
        Check(mt.contains_repair_wagon, "the train has a crane wagon");
        yield return Shot("breakdown_start");

        LocalDictionary.dictionary.TryGetValue("message_breakdownwheels", out _);
        mt.BrakedownTrainWheels();
        Check(mt.contains_broken_wheels_wagon, "a wagon's wheels broke (sign and banner)");
        // drive onto the freight track, then brake to a stand
        FingerDown("Image_GO");
        yield return WaitFor(() => mt.speed >= 8f, 30f, "moving off");
        FingerUp("Image_GO");
        float startTime = Time.time;
        yield return WaitFor(() => mt.station_type_cur == 3 && pa.check_train_point_is_on_station(mt.cur, mt.station_number_cur, mt.station_path_number_cur)
                                   && Time.time > startTime + 2f, 60f, "reaching the freight track");
        var from = mt.pos;
        yield return WaitFor(() => (mt.pos - from).magnitude > Into * 0.3f, 30f, "running into the track");
        FingerDown("Image_STOP");
        yield return WaitFor(() => mt.speed < 0.05f, 40f, "standing still");
        FingerUp("Image_STOP");
        yield return null;
        Check(pa.check_train_point_is_on_station(mt.cur, mt.station_number_cur, mt.station_path_number_cur), "standing on the freight track");

        // the engine fails here: the standing repair starts at once
        mt.BrakedownTrain();
        Check(mt.need_to_station && mt.engine_force_cur == 0f, "the engine broke down");
        yield return WaitFor(() => mt.repair_train_functionality_running && C.repair_parent && C.repair_parent.activeSelf, 3f, "the repair starting with its slider");
        Time.timeScale = 3f;                      // thirty seconds of standing, at three times the clock
        yield return WaitFor(() => C.repair_slider && C.repair_slider.value >= 0.6f, 40f, "the repair reaching 60 %");
        Time.timeScale = 1f;
        yield return Shot("breakdown_repairing");
        Time.timeScale = 3f;
        yield return WaitFor(() => !mt.need_to_station, 40f, "the repair finishing");
        yield return WaitFor(() => !mt.repair_train_functionality_running, 10f, "the repair routine ending");
        Time.timeScale = 1f;
        Check(!mt.contains_broken_wheels_wagon && mt.GetBrokenWheelsWagon() == -1, "the broken wheels are repaired");
        Check(mt.engine_force_cur > 0f && mt.crash_brake_force == 0f, "the engine works again");
        Check(!C.repair_parent.activeSelf, "the slider is gone");

        // the crane: up through its button, then down
        var crane = mt.wagon_tc[1];
        var tower = crane.Model.Find("bashnya");
        var rest = tower.localRotation;
        // a closer look at the crane
        if (C.cameracontrol) C.cameracontrol.setcamparams(0f, 0f, -0.5f, true, false);
        yield return Tap("Image_CRANE");
        yield return WaitFor(() => mt.repair_mode >= 1f && !mt.turn_repair_mode_coroutine_running, 5f, "the crane rising");
        Check(Quaternion.Angle(rest, tower.localRotation) > 20f, "the crane's tower swung out");
        yield return Shot("crane_up");
        yield return Tap("Image_CRANE");
        yield return WaitFor(() => mt.repair_mode <= 0f && !mt.turn_repair_mode_coroutine_running, 5f, "the crane lowering");
        Check(Quaternion.Angle(rest, tower.localRotation) < 2f, "the crane's tower is back");
    }
}

/// <summary>
/// "spark": one of the level's sparks is put over the line ahead and shown blue; the player drives
/// the electric unit under it. Fails unless the pantograph's pass gives the train its boost (shock
/// kind, engine force +30 %, the shock gauge) and the spark was drawn.
/// </summary>
public class SparkScenario : Scenario
{
    protected override IEnumerator Script()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        var gen = ElectricShockGenerator.instance;
        Check(gen && gen.ElectricShocks.Length > 0, "the level has sparks");
        if (!gen || gen.ElectricShocks.Length == 0) yield break;
        var spark = gen.ElectricShocks[0];
        var (p, _) = ScenarioTrack.Walk(pa, mt.cur, mt.increment, 150f);
        spark.SetActive(true);
        spark.transform.position = pa.points[p];
        var es = spark.GetComponent<ElectricShock>();
        yield return null;
        es.StopAllCoroutines();                  // it stays blue for the run
        es.Roll(99);
        Check(es.type == 1, "the spark shows blue");
        FingerDown("Image_GO");
        bool seen = false, pressed = true, shot = false;
        float end = Time.time + 60f;
        while (mt.shock_type == 0 && Time.time < end)
        {
            seen |= es.rend && es.rend.isVisible;
            if (pressed && mt.speed > 12f) { FingerUp("Image_GO"); pressed = false; }
            if (!shot && (mt.pos - pa.points[p]).magnitude < 45f) { shot = true; yield return Shot("spark_ahead"); }
            yield return null;
        }
        if (pressed) FingerUp("Image_GO");
        Check(mt.shock_type == 1, "the train took a blue shock");
        Check(Math.Abs(mt.engine_force_cur - mt.engine_force * 1.3f) < 1f, "the engine gives 30 % more");
        Check(C.shock_slider && C.shock_slider.value > 0.8f, "the shock gauge is full");
        Check(seen, "the spark was drawn on the way");
        yield return Shot("spark");
    }
}
