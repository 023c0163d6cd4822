using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "couple": the player drives from the west terminus along the up line, throws the switch into the
/// depot, creeps up to the coaches standing there and couples them, pulls them back at least 300
/// units, uncouples them and drives on. Everything goes through the HUD (throttle, brake, switch,
/// couple, reverse, uncouple). Fails when any step does not happen.
/// </summary>
public class CoupleScenario : Scenario
{
    public const string Consist = "FreeTrain_depot";
    public const float Pull = 300f, DriveOn = 60f;
    public override float RealTimeLimit => 320f;

    protected override IEnumerator Script()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        var go = GameObject.Find(Consist);
        var ft = go ? go.GetComponent<FreeTrain>() : null;
        Check(ft && ft.enabled && ft.Real_wagon_count > 0, "the coaches stand in the depot");
        if (!ft) yield break;
        var coaches = ft.wagon_tc.Take(ft.Real_wagon_count).ToArray();
        var under = Under(ft);
        int depotSwitch = SwitchInto(pa, under);
        Check(depotSwitch >= 0, "a switch leads into the depot");
        if (depotSwitch < 0) yield break;
        Log($"train head {mt.pos}, consist {ft.pos} to {ft.pos_for_reverse}, switch {depotSwitch} at point {pa.switch_point_number[depotSwitch]}");
        yield return Shot("couple_start");

        // 1. along the up line, the depot switch thrown when the selector reaches it
        Time.timeScale = 2f;
        bool thrown = false;
        float end = Time.time + 300f;      // the way to the depot can wait at signals behind computer trains
        float Gap() => MathF.Min((mt.pos - ft.pos_for_reverse).magnitude, (mt.pos - ft.pos).magnitude);
        while (!mt.collision_gameobject && Time.time < end && !mt.train_collided)
        {
            if (!thrown && pa.switch_num == depotSwitch)
            {
                if (pa.switch_state[depotSwitch] == 0)
                {
                    Hold(null);
                    yield return Tap("Image_SWITCH");
                }
                thrown = pa.switch_state[depotSwitch] != 0;
                if (thrown) Log($"switch {depotSwitch} thrown, {(mt.pos - pa.points[pa.switch_point_number[depotSwitch]]).magnitude:F0} units ahead");
            }
            float g = Gap();
            // the clock runs fast on the long way, at twice its pace for the approach
            Time.timeScale = g > 150f ? 4f : 2f;
            Drive(mt, g > 400f ? 20f : g > 120f ? 8f : g > 25f ? 3f : 1.2f, 0.8f, 0.4f);
            yield return null;
        }
        if (!thrown || !mt.collision_gameobject || mt.train_collided)
            Log($"the approach ended {end - Time.time:F0} s before its time limit: crashed {mt.train_collided}, touching {(mt.collision_gameobject ? mt.collision_gameobject.name : "nothing")}, speed {mt.speed:F2}, head at point {mt.cur} {mt.pos}, {Gap():F0} units from the coaches");
        Check(thrown, "the switch into the depot was thrown");
        Check(mt.collision_gameobject && !mt.train_collided, "the train touched the coaches softly");
        if (!mt.collision_gameobject || mt.train_collided) { Hold(null); yield break; }
        Time.timeScale = 1f;
        yield return Stop(mt, 30f);
        // the bumped coaches roll a little way and stop
        yield return WaitFor(() => ft.speed < 0.3f, 10f, "the coaches settling");
        yield return Shot("couple_touch");

        // 2. couple
        yield return Tap("Image_CONNECT");
        Check(mt.connect_status && !ft.enabled, "the couple button coupled the coaches");
        Check(coaches.All(c => c.mtcur == mt && c.collision_type == 0), "every coach runs with the train");
        if (!mt.connect_status) yield break;
        int wagons = mt.Real_wagon_count;
        Log($"coupled: {wagons} wagons, conn_type {mt.conn_type}");
        yield return WaitFor(() => !mt.freetrain_move_to_right_distance_running, 10f, "the joint easing");
        yield return Shot("couple_coupled");

        // 3. reverse and pull the coaches back
        yield return Tap("Image_REVERSE");
        var far = coaches[coaches.Length - 1];
        var startAt = far.transform.position;
        Time.timeScale = 3f;
        end = Time.time + 120f;
        while ((far.transform.position - startAt).magnitude < Pull && Time.time < end && !mt.train_collided)
        {
            Drive(mt, 10f, 0.8f, 0.4f);
            yield return null;
        }
        Time.timeScale = 1f;
        float pulled = (far.transform.position - startAt).magnitude;
        Check(pulled >= Pull && !mt.train_collided, $"the coaches were pulled {pulled:F0} units");
        yield return Stop(mt, 30f);
        yield return Shot("couple_pulled");

        // 4. uncouple (a short press) and drive on
        FingerDown("Image_DISCONNECT");
        yield return null;
        yield return null;
        FingerUp("Image_DISCONNECT");
        yield return WaitFor(() => !mt.connect_status && ft.enabled, 5f, "uncoupling");
        Check(ft.enabled && ft.Real_wagon_count == coaches.Length, $"the coaches stand as an idle train again ({ft.Real_wagon_count} wagons)");
        Check(mt.Real_wagon_count == wagons - coaches.Length, $"the train is its own {mt.Real_wagon_count} cars again");
        yield return Shot("couple_uncoupled");
        var left = ft.pos;
        float gap0 = (mt.pos - left).magnitude;
        end = Time.time + 60f;
        while ((mt.pos - left).magnitude < gap0 + DriveOn && Time.time < end)
        {
            Drive(mt, 6f, 0.8f, 0.4f);
            yield return null;
        }
        Hold(null);
        Check((mt.pos - left).magnitude >= gap0 + DriveOn, "the train drove on without the coaches");
        Check((ft.pos - left).magnitude < 5f, "the coaches stayed where they were left");
    }

    /// <summary>The points under a consist: its head point and its ring back to the tail.</summary>
    internal static HashSet<int> Under(Consist ft)
    {
        var s = new HashSet<int> { ft.cur };
        int i = ft.points_passed_cur;
        for (int n = 0; n < ft.points_passed.Length; n++)
        {
            s.Add(ft.points_passed[i]);
            if (i == ft.sec_point) break;
            i = MovementCore.Prev(i, ft.RingCount);
        }
        return s;
    }

    /// <summary>The switch whose thrown branch leads (within 60 points) onto the points given; -1 when none.</summary>
    internal static int SwitchInto(PathAnalizer pa, HashSet<int> target)
    {
        for (int w = 0; w < pa.switch_point_number.Length; w++)
        {
            if (!pa.switch_switcheable[w] || pa.switch_targets[w] == null || pa.switch_targets[w].Length < 2) continue;
            int p = pa.switch_targets[w][1], inc = pa.switch_dir[w] * pa.switch_increment[w];
            for (int k = 0; k < 60 && p >= 0; k++)
            {
                if (target.Contains(p)) return w;
                pa.get_next_point(p, inc, out p, out inc);
            }
        }
        return -1;
    }
}
