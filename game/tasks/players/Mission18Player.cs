using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 18, clearing snow with the plough on mission_g: the diesel couples the snowplough in
/// Snezhnaya's depot siding and pushes it out onto the forest branch, its blades lowered from the
/// tools panel as the coaching asks, through the first line of drifts; with the blades raised it
/// pulls the plough back into the station's loop and leaves it there, runs round it by the line and
/// the headshunt, couples it again from the other end and pushes it east through the second line of
/// drifts; blades up once more, it brings the plough back into the loop and leaves it there.
/// </summary>
[MissionPlayer(18, Budget = 1500)]
public sealed class Mission18Player : MissionDriver
{
    /// <summary>A place on the line by its chainage (the line runs along x; the loop lies at z -6).</summary>
    static Vector3 Line(float chainage, float z = 0f) => new(chainage, 0f, z);

    /// <summary>The plough's speed through the drifts (units/s): the cleaning box meets every part of a drift.</summary>
    const float ThroughDrifts = 8f;

    int Count(string key) => help.Count(k => k == key);

    static IEnumerator Pause(float seconds)
    {
        float end = Time.time + seconds;
        while (Time.time < end) yield return null;
    }

    protected override IEnumerator Play()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        var sd = Snowdrifts.SD;
        var plough = GameObject.Find("FreeTrain_plough_18")?.GetComponent<FreeTrain>();
        Check(sd, "the mission has its snowdrift manager");
        Check(plough, "the plough waits in the depot siding");
        if (!sd || !plough) yield break;
        yield return FirstTargetArmed();
        var t = C.targets;
        Check(t.Select(x => x.type).SequenceEqual(new[] { 2, 11, 1, 5, 2, 11, 1 }), "pick-up, snow, delivery, run-round, pick-up, snow, delivery");
        var car = plough.GetComponentsInChildren<TrainCollisionMain>().First(w => w.snowplow_wagon);

        // both lines of drifts, one after the other, where the mission lays them
        bool Laid(int from, int to) { for (int i = from; i < to; i++) if (sd.GetSnowdriftIsClear(i)) return false; return true; }
        yield return WaitFor(() => Laid(0, 200) && !sd.generateSnowdrifts_running, 60f, "both lines of drifts laid");
        Check((sd.GetSnowdriftPosition(0) - pa.points[6168]).magnitude < 12f && (sd.GetSnowdriftPosition(100) - pa.points[5351]).magnitude < 12f,
            "the lines begin at points 6168 and 5351");
        Check(sd.GetSnowdriftPosition(99).x < pa.points[6168].x - 300f && sd.GetSnowdriftPosition(199).x > pa.points[5351].x + 300f,
            "the first line runs out along the forest branch, the second east along the line");
        int junction = SwitchNear(Line(2520f)), loopWest = SwitchNear(Line(2600f)), loopEast = SwitchNear(Line(3400f));
        Check(junction >= 0 && loopWest >= 0 && loopEast >= 0, "the branch junction and both ends of the loop have their switches");

        // 1. the plough coupled in the depot siding, its blades lowered from the tools panel
        yield return WaitFor(() => help.Contains("message_connecttargetwagon_1"), 10f, "the hint to couple the plough");
        yield return CoupleTo(mt, plough, "the plough");
        yield return WaitFor(() => C.currentTarget == 1, 5f, "the pick-up counting");
        yield return Blades(mt, true, 1, 1);
        yield return Shot("mission_18_blades_down");

        // 2. out onto the forest branch and through the first line
        wanted = new HashSet<int> { junction };
        yield return Through(mt, sd, 0, 100, 2);
        yield return Shot("mission_18_first_line");
        yield return Blades(mt, false, 2, 1);

        // 3. pulled back into the loop, the plough left on it
        yield return WaitFor(() => help.Contains("message_gototargetsiding"), 10f, "the hint to go to the loop");
        yield return Reverse(mt);
        wanted = new HashSet<int> { loopWest };
        yield return Run(mt, () => (mt.pos - Line(3235f, -6f)).magnitude - 3f, 20f, 400f, "the train ran into the loop");
        yield return Leave(mt, 1, 3);

        // 4. round the plough: out of the loop, back along the line into the headshunt
        yield return WaitFor(() => help.Contains("message_movelocomotive"), 10f, "the hint to move the locomotive");
        wanted = new HashSet<int>();
        yield return Run(mt, () => (mt.pos - Line(3475f)).magnitude - 3f, 15f, 200f, "the locomotive left the loop");
        yield return Reverse(mt);
        yield return Run(mt, () => (mt.pos - Line(2000f)).magnitude - 3f, 20f, 400f, "the locomotive ran into the headshunt");
        yield return WaitFor(() => C.currentTarget == 4, 10f, "the run-round place reached");

        // 5. the plough coupled again from its other end, the blades lowered
        yield return Reverse(mt);
        wanted = new HashSet<int> { loopWest };
        yield return WaitFor(() => Count("message_connecttargetwagon_1") >= 2, 10f, "the hint to couple the plough again");
        Check(car.ftcur, "the plough stands by itself in the loop");
        if (!car.ftcur) yield break;
        yield return CoupleTo(mt, car.ftcur, "the plough in the loop");
        yield return WaitFor(() => C.currentTarget == 5, 5f, "the second pick-up counting");
        yield return Blades(mt, true, 3, 2);

        // 6. east through the second line, the blades raised afterwards
        wanted = new HashSet<int>();
        yield return Through(mt, sd, 100, 200, 6);
        yield return Shot("mission_18_second_line");
        yield return WaitFor(() => Count("message_deactivatesnoplow") >= 2, 10f, "the hint to raise the blades");
        yield return Blades(mt, false, 0, 0);

        // 7. back into the loop, the plough left there
        yield return WaitFor(() => Count("message_gototargetsiding") >= 2, 10f, "the hint to go to the loop again");
        yield return Reverse(mt);
        wanted = new HashSet<int> { loopEast };
        yield return Run(mt, () => (mt.pos - Line(2770f, -6f)).magnitude - 3f, 20f, 400f, "the train ran into the loop again");
        yield return Leave(mt, 2, 7);
        CheckHelp("message_connecttargetwagon_1", "message_gotosnow", "message_usemap", "message_turnonextended", "message_activatesnoplow",
            "message_turnonextended", "message_deactivatesnoplow", "message_gototargetsiding", "message_stop_wagon", "message_disconnectwagon",
            "message_movelocomotive", "message_connecttargetwagon_1", "message_turnonextended", "message_activatesnoplow", "message_gotosnownext",
            "message_deactivatesnoplow", "message_gototargetsiding", "message_stop_wagon", "message_disconnectwagon");
    }

    /// <summary>
    /// Lowers or raises the blades from the tools panel: once the coaching has asked (its n-th hint to
    /// open the panel, then its m-th word on the blades; 0: no hint to wait for) the panel is opened, the
    /// plough button held (lowering both blades) or tapped (raising them) and the panel closed.
    /// </summary>
    IEnumerator Blades(MainTrain mt, bool lower, int panelHint, int bladeHint)
    {
        if (panelHint > 0)
        {
            yield return WaitFor(() => Count("message_turnonextended") >= panelHint, 60f, "the hint to open the tools panel");
            yield return Pause(4.5f);
        }
        if (!C.settings_parent.activeSelf) yield return Tap("Image_SETTINGS");
        string word = lower ? "message_activatesnoplow" : "message_deactivatesnoplow";
        if (bladeHint > 0) yield return WaitFor(() => Count(word) >= bladeHint, 10f, "the hint on the blades");
        if (lower) yield return Hold("Image_SNOWBLADE", 0.6f);
        else yield return Tap("Image_SNOWBLADE");
        if (C.settings_parent.activeSelf) yield return Tap("Image_SETTINGS");
        yield return WaitFor(() => !mt.turn_snowplow_mode_coroutine_running && (lower ? mt.snowplow_mode > 0.99f : mt.snowplow_mode < 0.01f), 10f,
            lower ? "the blades coming down" : "the blades going up");
    }

    /// <summary>
    /// Drives on through a line of drifts at the plough's speed (switches set on the way) until the snow
    /// target is done and the train is clear of the line's last drift, then stops.
    /// </summary>
    IEnumerator Through(MainTrain mt, Snowdrifts sd, int first, int end, int done)
    {
        Vector3 last = sd.GetSnowdriftPosition(end - 1), way = (last - sd.GetSnowdriftPosition(end - 5)).normalized;
        float limit = Time.time + 600f, nextLog = Time.time;
        bool shot = first > 0;
        bool Past() => Vector3.Dot(mt.pos - last, way) > 60f;
        while (!(Past() && C.currentTarget >= done) && Time.time < limit && !mt.train_collided)
        {
            if (Past()) { Fail($"the train is clear of drift {end - 1} but {StandingIn(sd, first, end)} drifts still stand"); break; }
            yield return SetSelected();
            float toField = (mt.pos - sd.GetSnowdriftPosition(first)).magnitude;
            bool inField = toField < 80f || sd.GetFirstSnowdriftNotClear(first, end - 1) != first;
            Time.timeScale = inField ? 1f : 3f;
            Drive(mt, inField ? ThroughDrifts : 20f, 0f, 1f);
            if (!shot && StandingIn(sd, first, end) <= (end - first) / 2) { shot = true; yield return Shot("mission_18_ploughing"); }
            if (Time.time >= nextLog) { Log($"drifts {first}-{end - 1}: {StandingIn(sd, first, end)} standing, {mt.speed:F1} units/s"); nextLog = Time.time + 30f; }
            yield return null;
        }
        Time.timeScale = 1f;
        yield return Stop(mt, 30f);
        Check(C.currentTarget >= done && !mt.train_collided, $"the plough cleared drifts {first} to {end - 1}");
    }

    static int StandingIn(Snowdrifts sd, int first, int end)
    {
        int n = 0;
        for (int i = first; i < end; i++) if (!sd.GetSnowdriftIsClear(i)) n++;
        return n;
    }

    /// <summary>Leaves the plough where it stands once the coaching says so (its n-th word on it); the delivery counts.</summary>
    IEnumerator Leave(MainTrain mt, int hint, int after)
    {
        yield return WaitFor(() => Count("message_disconnectwagon") >= hint, 15f, "the hint to uncouple the plough");
        yield return Uncouple(mt);
        if (after < C.targets.Length) yield return WaitFor(() => C.currentTarget == after, 10f, "the delivery into the loop counting");
    }
}
