using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "rerail": the depot's coaches stand on the up line a little ahead of a repair train at the west
/// terminus and derail. With the line's computer trains taken off and the crane mode on (so the wreck
/// waits for the crane), the player raises the crane, taps a derailed coach, watches the coaches
/// lifted onto the track ahead one by one, lowers the crane, couples, pushes them through the depot
/// switch onto the depot platform and uncouples them there; 31 s later the depot has repaired them.
/// Everything the player does goes through the HUD (crane, the tap on the wagon, throttle, brake,
/// switch, couple, uncouple). Fails when the rerail or the depot repair does not happen.
/// </summary>
public class RerailScenario : Scenario
{
    public const float Gap = 30f, IntoPlatform = 150f;
    public override string Train => ServiceTemplates.RepairTrain;
    public override float RealTimeLimit => 330f;

    /// <summary>A tap on the 3D view at a screen point, as a finger would give it.</summary>
    internal static IEnumerator TapAt(Vector2 p)
    {
        InputFeed.ScriptedPointer = p;
        InputFeed.Press(p);
        yield return null;
        yield return null;
        InputFeed.Release(p);
        yield return null;
        InputFeed.ScriptedPointer = null;
    }

    protected override IEnumerator Script()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        var go = GameObject.Find(CoupleScenario.Consist);
        var ft = go ? go.GetComponent<FreeTrain>() : null;
        Check(ft && ft.enabled && ft.Real_wagon_count > 0, "the depot's coaches are there");
        Check(mt.contains_repair_wagon, "the train has a crane wagon");
        if (!ft || !mt.contains_repair_wagon) yield break;
        var coaches = ft.wagon_tc.Take(ft.Real_wagon_count).ToArray();
        int pool = C.freetrainpool?.Count(f => f && !f.enabled) ?? 0;
        Check(pool > 0, $"the controller keeps idle trains for rerails ({pool})");

        // the line is cleared of computer trains and the wreck is to wait for the crane
        foreach (var d in FindObjectsOfType<DummyTrain>()) d.gameObject.SetActive(false);
        if (!C.crane_mode) C.Crane_mode();
        Check(C.crane_mode, "the crane mode is on");

        // the coaches are moved onto the up line, their tail a little ahead of the train, and derail
        var (head, inc, rest) = PointBefore(pa, mt.cur, mt.increment, (mt.pos - pa.points[mt.cur]).magnitude + Gap + ft.calculate_train_length());
        ft.Hide_Train();
        ft.start_cur = head;
        ft.start_increment = inc;
        ft.start_speed = rest;
        ft.Start();
        yield return null;
        yield return null;
        float ahead = (ft.pos_for_reverse - mt.pos).magnitude;
        Check(ft.enabled && !ft.train_collided && ahead > Gap - 8f && ahead < Gap + 8f, $"the coaches stand on the line, {ahead:F0} units ahead");
        // they derail: knocked sideways off the rails, each a little askew
        for (int i = 0; i < ft.Real_wagon_count; i++)
        {
            ft.crash_wagon(i);
            var rb = ft.wagon[i];
            if (!rb) continue;
            var along = (ft.wagon_pos[i] - ft.wagon_pos_2[i]).normalized;
            var side = Vector3.Cross(Vector3.up, along).normalized;
            rb.velocity = side * (i % 2 == 0 ? 1.6f : 1.1f) + Vector3.up * 0.8f;
            rb.angularVelocity = along * (i % 2 == 0 ? 0.5f : -0.3f) + Vector3.up * (i % 2 == 0 ? 0.15f : -0.15f);
        }
        Check(ft.train_collided && coaches.All(c => c.collided), "the coaches derailed");
        float t = Time.time;
        while (Time.time < t + 2f) yield return null;
        yield return Shot("rerail_derailed");

        // 1. the crane up
        yield return Tap("Image_CRANE");
        yield return WaitFor(() => mt.repair_mode > 0.999f && !mt.turn_repair_mode_coroutine_running, 15f, "the crane rising");
        Check(mt.repair_mode > 0.999f, "the crane is raised");

        // 2. a tap on a derailed coach starts the rerail
        for (int tries = 0; tries < 40 && !ft.repair_train_running; tries++)
        {
            var cam = Camera.main;
            var body = coaches[tries % coaches.Length];
            var sp = cam ? cam.WorldToScreenPoint(body.transform.position) : Vector3.zero;
            if (sp.z > 0f && sp.x > 0f && sp.y > 0f && sp.x < Screen.width && sp.y < Screen.height)
                yield return TapAt(new Vector2(sp.x, sp.y));
            else yield return null;
        }
        Check(ft.repair_train_running, "a tap on a derailed coach started the rerail");
        if (!ft.repair_train_running) yield break;
        yield return WaitFor(() => C.cleaner && C.cleaner.activeSelf, 10f, "the sweep starting");
        t = Time.time;
        while (Time.time < t + 3f) yield return null;
        yield return Shot("rerail_sweep");
        float sliderSeen = C.recover_slider ? C.recover_slider.value : 0f;
        yield return WaitFor(() => !ft.repair_train_running, 2.5f * coaches.Length + 20f, "the rerail ending");
        Check(!ft.train_collided && ft.enabled && coaches.All(c => !c.collided && c.gameObject.activeSelf), "every coach stands on the track again");
        Check(sliderSeen > 0f && sliderSeen < 1f, $"the slider showed the progress ({sliderSeen:F2} mid-way)");
        float gap = (ft.pos_for_reverse - mt.pos).magnitude;
        Check(gap < 6f, $"the coaches stand just ahead of the train ({gap:F1} units)");
        Log($"rerailed: head point {ft.cur}, tail {gap:F1} units ahead of the train");
        yield return Shot("rerail_done");

        // 3. the crane down, couple
        yield return Tap("Image_CRANE");
        yield return WaitFor(() => mt.repair_mode < 0.001f && !mt.turn_repair_mode_coroutine_running, 15f, "the crane lowering");
        float end = Time.time + 60f;
        while (!mt.collision_gameobject && Time.time < end && !mt.train_collided) { Drive(mt, 1.2f, 0.8f, 0.4f); yield return null; }
        Check(mt.collision_gameobject && !mt.train_collided, "the train touched the coaches softly");
        yield return Stop(mt, 40f);
        yield return WaitFor(() => ft.speed < 0.3f, 10f, "the coaches settling");
        yield return Tap("Image_CONNECT");
        Check(mt.connect_status && !ft.enabled, "the couple button coupled the coaches");
        if (!mt.connect_status) { Hold(null); yield break; }

        // 4. push them through the depot switch onto the depot's platform
        int depot = DepotStation(pa);
        Check(depot >= 0, "the level has a depot");
        if (depot < 0) yield break;
        int depotSwitch = CoupleScenario.SwitchInto(pa, PlatformPoints(pa, depot));
        Check(depotSwitch >= 0, "a switch leads into the depot");
        bool thrown = false;
        int platformAt = -1;
        float onPlatform = 0f;
        end = Time.time + 240f;
        while (Time.time < end && !mt.train_collided)
        {
            if (!thrown && pa.switch_num == depotSwitch)
            {
                if (pa.switch_state[depotSwitch] == 0) { Hold(null); yield return Tap("Image_SWITCH"); }
                thrown = pa.switch_state[depotSwitch] != 0;
                if (thrown) Log($"switch {depotSwitch} thrown");
            }
            bool on = OnPlatform(pa, mt.cur, depot) && OnPlatform(pa, mt.points_passed[mt.sec_point], depot);
            if (on && platformAt < 0) { platformAt = mt.cur; onPlatform = 0f; }
            if (on) onPlatform += mt.speed * Time.deltaTime;
            if (platformAt >= 0 && onPlatform > IntoPlatform) break;
            Time.timeScale = platformAt >= 0 ? 2f : 4f;
            Drive(mt, platformAt >= 0 ? 4f : 10f, 0.8f, 0.4f);
            yield return null;
        }
        Time.timeScale = 1f;
        Check(thrown, "the switch into the depot was thrown");
        Check(platformAt >= 0 && !mt.train_collided, "the train and the coaches run on the depot's platform");
        yield return Stop(mt, 40f);
        yield return Shot("rerail_depot");

        // 5. uncouple on the platform; the depot repairs the coaches
        FingerDown("Image_DISCONNECT");
        yield return null;
        yield return null;
        FingerUp("Image_DISCONNECT");
        yield return WaitFor(() => !mt.connect_status && ft.enabled, 5f, "uncoupling");
        Check(ft.enabled && OnPlatform(pa, ft.cur, depot), "the coaches stand on the depot's platform as an idle train");
        bool needed = coaches.Any(c => c.need_to_station);
        Check(needed, "a derailed coach needs the depot");
        yield return WaitFor(() => ft.repair_train_functionality_running, 3f, "the depot repair starting");
        float began = Time.time;
        Time.timeScale = 4f;
        // each of the routine's 1 s waits ends with a frame, so on a slow machine it takes longer
        yield return WaitFor(() => coaches.All(c => !c.need_to_station), 90f, "the depot repair");
        Time.timeScale = 1f;
        float took = Time.time - began;
        Check(took >= FreeTrain.DepotSeconds, $"the depot repaired the coaches after {took:F0} s on its platform");
    }

    /// <summary>The last point less than <paramref name="dist"/> along the track from <paramref name="p"/>,
    /// its direction and the distance left beyond it.</summary>
    static (int point, int inc, float rest) PointBefore(PathAnalizer pa, int p, int inc, float dist)
    {
        float d = 0f;
        while (true)
        {
            pa.get_next_point(p, inc, 1, out int np, out int ni, out _);
            if (np < 0) break;
            float step = (pa.points[np] - pa.points[p]).magnitude;
            if (d + step >= dist) break;
            d += step;
            p = np;
            inc = ni;
        }
        return (p, inc, dist - d);
    }

    static int DepotStation(PathAnalizer pa)
    {
        if (pa.station_usage == null) return -1;
        for (int s = 0; s < pa.stations.Length && s < pa.station_usage.Length; s++)
            if (pa.station_usage[s] == 1 && pa.stations[s].Length >= 2) return s;
        return -1;
    }

    static bool OnPlatform(PathAnalizer pa, int point, int station)
    {
        if (point < 0 || point >= pa.points.Length) return false;
        for (int track = 1; track <= pa.stations[station].Length / 2; track++)
            if (pa.check_train_point_is_on_station(point, station + 1, track)) return true;
        return false;
    }

    static HashSet<int> PlatformPoints(PathAnalizer pa, int station)
    {
        var s = new HashSet<int>();
        for (int p = 0; p < pa.points.Length; p++) if (OnPlatform(pa, p, station)) s.Add(p);
        return s;
    }
}
