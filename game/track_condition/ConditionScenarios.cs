using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>What the track-condition scenarios share: a player with the snowplough and tools unlocked, speed held by the HUD's pedals.</summary>
public abstract class ConditionScenario : Scenario
{
    public override int MissionsComplete => 24;

    /// <summary>Holds the throttle and the brake so that the train runs between the two speeds, until done (or the game time runs out).</summary>
    protected IEnumerator DriveBetween(float low, float high, Func<bool> done, float gameSeconds, string what, Func<IEnumerator> each = null)
    {
        var mt = Driven;
        bool go = false, stop = false;
        float end = Time.time + gameSeconds;
        while (!done())
        {
            if (Time.time > end) { Fail(what + " did not happen within " + gameSeconds + " s of game time"); break; }
            if (mt.speed < low && !go) { if (stop) { FingerUp("Image_STOP"); stop = false; } FingerDown("Image_GO"); go = true; }
            else if (mt.speed > (low + high) * 0.5f && go) { FingerUp("Image_GO"); go = false; }
            else if (mt.speed > high && !stop) { FingerDown("Image_STOP"); stop = true; }
            else if (stop && mt.speed < (low + high) * 0.5f) { FingerUp("Image_STOP"); stop = false; }
            if (each != null) { var e = each(); while (e.MoveNext()) yield return e.Current; }
            yield return null;
        }
        if (go) FingerUp("Image_GO");
        if (stop) FingerUp("Image_STOP");
        InputFeed.ScriptedPointer = null;
    }

    protected IEnumerator StopTrain()
    {
        var mt = Driven;
        FingerDown("Image_STOP");
        yield return WaitFor(() => mt.speed < 0.05f, 60f, "the train standing");
        FingerUp("Image_STOP");
        yield return null;
        InputFeed.ScriptedPointer = null;
    }

    /// <summary>A tool of the settings panel: the panel opens, the tool is tapped (and the panel closes).</summary>
    protected IEnumerator Tool(string name)
    {
        if (!C.settings_parent.activeSelf) yield return Tap("Image_SETTINGS");
        yield return Tap(name);
        if (C.settings_parent.activeSelf) yield return Tap("Image_SETTINGS");
    }

}

/// <summary>
/// "plough": winter with snow falling. A field of snowdrifts lies across the line ahead; the player
/// lowers the snowplough's blades through the HUD and drives the plough unit through the field. Fails
/// unless every drift of the field is cleared and the plough threw its spray.
/// </summary>
public class PloughScenario : ConditionScenario
{
    public const int Drifts = 60;
    public override string Train => ServiceTemplates.Snowplough;
    public override void Conditions(PlayConditions.Options o) { o.weather = "snow"; }

    protected override IEnumerator Script()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        Check(C.season == 2 && C.sediment_mode_value == 1, "winter with the weather on");
        // the level's snow manager, as the controller adds it in winter free hunt; the field is laid the way a mission lays its own
        var sd = Snowdrifts.SD ? Snowdrifts.SD : C.gameObject.AddComponent<Snowdrifts>();
        yield return null;
        sd.Build();
        Check(sd.clusters.Count > 0, $"the level's snow clusters are read ({sd.clusters.Count})");
        var (start, inc) = ScenarioTrack.Walk(pa, mt.cur, mt.increment, 120f);
        sd.StartCoroutine(sd.GenerateSnowdrifts(start, inc, 0f, Drifts, 0f));
        yield return WaitFor(() => !sd.generateSnowdrifts_running, 30f, "the field being laid");
        int first = 0, last = Drifts - 1;
        Check(sd.GetFirstSnowdriftNotClear(first, last) == first, $"{Drifts} drifts stand on the line ahead");
        var lastDrift = sd.GetSnowdriftPosition(last);
        yield return Shot("plough_field");

        // both blades down: a long press on the plough button of the settings panel
        if (!C.settings_parent.activeSelf) yield return Tap("Image_SETTINGS");
        FingerDown("Image_SNOWBLADE");
        float t0 = Time.time;
        while (Time.time < t0 + 0.6f) yield return null;
        FingerUp("Image_SNOWBLADE");
        yield return null;
        InputFeed.ScriptedPointer = null;
        if (C.settings_parent.activeSelf) yield return Tap("Image_SETTINGS");
        yield return WaitFor(() => mt.snowplow_mode > 0.99f && !mt.turn_snowplow_mode_coroutine_running, 10f, "the blades coming down");
        var plough = mt.wagon_tc.Take(mt.Real_wagon_count).First(w => w && w.snowplow_wagon);
        var units = plough.snowplow.Where(u => u).ToArray();
        Check(units.Any(u => u.boxTransform && u.boxTransform.gameObject.activeSelf), "the leading plough unit works");

        Time.timeScale = 2f;
        bool shot = false, zoomed = false;
        int sprayed = 0;
        var way = (lastDrift - sd.GetSnowdriftPosition(first)).normalized;
        yield return DriveBetween(7f, 10f, () => Vector3.Dot(mt.pos - lastDrift, way) > 30f, 240f, "driving through the field", () => Each());
        IEnumerator Each()
        {
            sprayed = Math.Max(sprayed, units.Sum(u => u.sprayParticles ? u.sprayParticles.particleCount : 0));
            if (!zoomed && sd.GetFirstSnowdriftNotClear(first, last) > first + 3)
            {
                // a closer look at the plough at work
                zoomed = true;
                if (C.cameracontrol) C.cameracontrol.setcamparams(0f, 0f, -30f, true, false);
            }
            if (!shot && sprayed > 12 && sd.GetFirstSnowdriftNotClear(first, last) > first + 15)
            {
                shot = true;
                yield return Shot("plough_spray");
            }
        }
        Time.timeScale = 1f;
        int standing = 0;
        for (int i = first; i <= last; i++) if (!sd.GetSnowdriftIsClear(i)) standing++;
        Check(standing == 0, $"every drift of the field is cleared ({standing} of {Drifts} still stand)");
        Check(sprayed > 0, $"the plough threw snow ({sprayed} puffs at most)");
        Check(C.sediment && C.sediment.isWinter, "snow falls");
        yield return StopTrain();
    }
}

/// <summary>
/// "grind": a rough stretch lies on the line ahead. The player switches the grinding train's
/// measuring car on through the HUD and drives over the stretch until it is found (points, the
/// banner, the speed limit round it); then switches measuring off and the grinder on, reverses and
/// grinds back over the stretch below 8 units/s. Fails unless the stretch is found and then ground
/// away with its limits lifted.
/// </summary>
public class GrindScenario : ConditionScenario
{
    public override string Train => ServiceTemplates.GrindingTrain;

    protected override IEnumerator Script()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        // the measuring and grinding buttons belong to the free-hunt task set, whose task file level_1
        // has not got yet: the player is taken to play it
        C.free_hunt_mode = true;
        var tr = TrackRoughness.TR ? TrackRoughness.TR : C.gameObject.AddComponent<TrackRoughness>();
        yield return null;
        // the stretch begins 120 ahead of the train and runs until the next switch (at most 495)
        var (point, inc) = ScenarioTrack.Walk(pa, mt.cur, mt.increment, 120f);
        tr.StartCoroutine(tr.SetTrackRoughness(0, point, inc, pa.points[point], tr.speedLimit, tr.distToSetLimit, -1, -1, false, 1));
        var o = tr.trackRoughnessPool[0];
        // the stretch is laid a sample a frame: on a busy machine a frame may be a third of a second of game time
        yield return WaitFor(() => !tr.setTrackRoughness_running, 120f, "the stretch being laid");
        Check(o.gameObject.activeSelf && o.pointsCountInLine >= TrackRoughness.MinSamples, $"a rough stretch of {o.pointsCountInLine} samples lies ahead");
        if (!o.gameObject.activeSelf) yield break;
        int measure = mt.GetTrackMeasureWagon();
        Check(measure >= 0, "the grinding train has a measuring car");
        yield return Tool("Image_TRACK_MEASURE");
        Check(mt.GetTrackMeasureWagonStatus(), "the measuring car works");
        int pointsBefore = C.score_add + (int)C.score;
        var car = mt.wagon_tc[measure].transform;
        // a stretch sampled along the train's way: its last sample is its far end
        var farEnd = o.posEnd;
        Time.timeScale = 3f;
        yield return DriveBetween(10f, 14f, () => Vector3.Dot(car.position - farEnd, farEnd - o.posStart) > 15f * (farEnd - o.posStart).magnitude, 180f, "the measuring car passing the stretch");
        yield return StopTrain();
        yield return WaitFor(() => o.fullyFound, 20f, "the stretch being found");
        Time.timeScale = 1f;
        float walk = Time.time;
        while (Time.time < walk + 1f) yield return null;
        int found = o.FoundCount();
        Check(o.fullyFound && o.showOnMap, $"the stretch is found ({found} of {o.pointsCountInLine} samples measured)");
        Check(C.score_add + (int)C.score >= pointsBefore + 400, "the measuring earned 400 points");
        int limited = 0;
        foreach (var p in SpeedLimitEffects.For(pa).PointsOf(SpeedLimitEffects.RoughnessKey(0))) if (pa.speed_limit_in_block[p][0] == 56) limited++;
        Check(limited >= 2, $"the blocks round it are limited to 56 ({limited} signals)");
        if (C.cameracontrol) C.cameracontrol.setcamparams(0f, 0f, -0.4f, true, false);
        float look = Time.time;
        while (Time.time < look + 1f) yield return null;
        yield return Shot("grind_found");

        yield return Tool("Image_TRACK_MEASURE");
        Check(!mt.GetTrackMeasureWagonStatus(), "measuring is off");
        yield return Tool("Image_GRINDING");
        Check(mt.GetGrinderStatus(), "the grinder is on");
        var grinder = mt.grinder;
        bool shot = false;
        int sparks = 0;
        // back over the stretch, and again each time a pass left samples standing (a pass done too fast
        // somewhere leaves them), as a player would
        var axis = (farEnd - o.posStart).normalized;
        float length = (farEnd - o.posStart).magnitude;
        (float min, float max) Along()
        {
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = 0; i < mt.Real_wagon_count; i++)
            {
                float s = Vector3.Dot(mt.wagon_tc[i].transform.position - o.posStart, axis);
                lo = Math.Min(lo, s); hi = Math.Max(hi, s);
            }
            return (lo, hi);
        }
        bool back = true;
        for (int pass = 1; pass <= 4 && o.gameObject.activeSelf; pass++)
        {
            yield return Tap("Image_REVERSE");
            bool toStart = back;
            Time.timeScale = 2f;
            yield return DriveBetween(4.5f, 7f, () => !o.gameObject.activeSelf || (toStart ? Along().max < -25f : Along().min > length + 25f),
                400f, $"grinding pass {pass}", () => Each());
            Time.timeScale = 1f;
            if (!o.gameObject.activeSelf) break;
            // the pass is judged once the grinder has been off the stretch for 3 s
            yield return StopTrain();
            float judged = Time.time;
            while (Time.time < judged + 4f && o.gameObject.activeSelf) yield return null;
            Console.WriteLine($"scenario: pass {pass} done, the stretch at level {o.roughnessLevel:0.##}");
            back = !back;
        }
        IEnumerator Each()
        {
            int n = grinder.particles.Sum(ps => ps ? ps.particleCount : 0);
            sparks = Math.Max(sparks, n);
            if (!shot && n > 6)
            {
                shot = true;
                float scale = Time.timeScale;
                Time.timeScale = 1f;
                yield return Shot("grind_sparks");
                Time.timeScale = scale;
            }
        }
        Time.timeScale = 1f;
        Check(!o.gameObject.activeSelf, "the stretch is ground away");
        Check(!o.showOnMap, "the grinding was reported complete (the stretch is off the map)");
        Check(sparks > 0, $"sparks flew ({sparks} at most)");
        yield return StopTrain();
        // the limits come off along the same walks, a few points a frame
        var fx = SpeedLimitEffects.For(pa);
        float lift = Time.time;
        while (fx.PointsOf(SpeedLimitEffects.RoughnessKey(0)).Count > 0 && Time.time < lift + 10f) yield return null;
        var left = SpeedLimitEffects.For(pa).PointsOf(SpeedLimitEffects.RoughnessKey(0)).ToArray();
        Check(left.Length == 0, "the stretch's limits are lifted" + (left.Length > 0 ? $" (still at {string.Join(", ", left.Select(p => p + ": " + pa.speed_limit_in_block[p][0]))})" : ""));
        yield return Tool("Image_GRINDING");
        Check(!mt.GetGrinderStatus(), "the grinder is off again");
    }
}
