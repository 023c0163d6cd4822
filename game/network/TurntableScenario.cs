using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "play level_2 --scenario turntable": the diesel locomotive runs from the depot track onto the
/// turntable's bridge and stops on it; the player turns the bridge through the roundhouse's stalls
/// with the HUD's turntable button until it has turned by half a turn (stopping at each stall on the
/// way); the locomotive, turned with it, then drives off the bridge onto the track its front now
/// faces. Fails unless the locomotive ends wholly off the bridge, on that track, facing the other
/// way than when it came.
/// </summary>
public class TurntableScenario : Scenario
{
    public override float RealTimeLimit => 240f;
    public override string Train => TrainTemplates.DieselLoco;
    public override string Task => "shunting";
    public override int? Seed => 5;

    /// <summary>A tap on the upper half of the turntable button: one stall on.</summary>
    static IEnumerator TapTurn() => ClickAt(ScreenOf("Image_SWITCH_ROTATION") + new Vector2(0, 12));

    protected override IEnumerator Script()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        var rs = rotation_switch.RS;
        Check(rs && rs.read_error == null, "the level has its turntable");
        if (!rs) yield break;
        Vector3 centre = rs.transform.position;
        // the diesel's start on the depot track, as the task's file for diesel trains gives it
        var start = Resources.LoadText("Freeplay/level_2_shunting_diesel")?.text?.Split('\n')[0].Split(':');
        if (start != null && start.Length >= 2 && int.TryParse(start[0], out int sp) && (uint)sp < (uint)pa.points.Length)
        {
            mt.start_points = new[] { sp };
            mt.start_cur = sp;
            mt.start_increment = int.TryParse(start[^1], out int si) ? si : 1;
            mt.StopAllCoroutines();
            mt.Start();
            yield return null;
            yield return null;
        }
        Log($"locomotive at {mt.pos}, turntable at {centre}, {rs.angles.Count} alignments");
        yield return Shot("turntable_start");

        // 1. up the depot track, the switch to the turntable thrown, onto the bridge
        Time.timeScale = 3f;
        bool thrown = false;
        bool OnBridge() => rs.check_point_inside_switch(mt.pos) && rs.check_point_inside_switch(mt.pos_for_reverse);
        float end = Time.time + 240f;
        // the brake goes on once the tail is 2 m inside the pit, at a creep
        float edge = Mathf.Sqrt(rs.platformRadius);
        while (!(OnBridge() && (mt.pos_for_reverse - centre).magnitude < edge - 2f) && Time.time < end && !mt.train_collided)
        {
            if (!thrown && pa.switch_num >= 0 && pa.switch_switcheable[pa.switch_num])
            {
                if (pa.switch_state[pa.switch_num] == 0) { Hold(null); yield return Tap("Image_SWITCH"); }
                thrown = pa.switch_state[pa.switch_num] != 0;
            }
            float d = (mt.pos - centre).magnitude;
            Drive(mt, d > 60f ? 4f : d > 25f ? 1.5f : 0.7f);
            yield return null;
        }
        Log($"drive ended at {mt.pos} (point {mt.cur}), {(mt.pos - centre).magnitude:F1} from the centre, tail {(mt.pos_for_reverse - centre).magnitude:F1}, at {mt.speed:F2} units/s, edge {edge:F1}, switch thrown {thrown}");
        yield return Stop(mt);
        Log($"stopped at {mt.pos} (point {mt.cur} inc {mt.increment}), {(mt.pos - centre).magnitude:F1} from the centre, tail {(mt.pos_for_reverse - centre).magnitude:F1}");
        if (mt.train_collided) Log("derailed " + CrashReport(mt));
        Check(!mt.train_collided, "the locomotive ran onto the turntable without derailing");
        Check(OnBridge(), "the locomotive stands on the bridge");
        if (!OnBridge()) yield break;
        var came = (mt.pos - mt.pos_for_reverse).normalized;
        // the locomotive's body: it keeps its heading when the train reverses
        var body = mt.wagon[mt.GetFirstMainTrainWagon()].transform;
        // the end that led onto the bridge, in the body's own frame
        var leadingEnd = body.InverseTransformPoint(mt.pos);
        var startRot = rs.transform.rotation;
        yield return Shot("turntable_on_bridge");

        // 2. the bridge turned stall by stall until it has turned half round
        float Turned() => Quaternion.Angle(startRot, rs.transform.rotation);
        for (int taps = 0; taps < 30 && Turned() < 179.5f; taps++)
        {
            yield return TapTurn();
            yield return WaitFor(() => !rs.Rotate_To_Next_Line_running, 120f, "the turn");
            Log($"turned {Turned():F1} degrees, joined to radial {rs.cur_connection}; head {mt.pos}, leading end {body.TransformPoint(leadingEnd)}, cur {mt.cur} inc {mt.increment}");
            if (mt.train_collided) break;
        }
        Check(Turned() > 179.5f, "the bridge turned half round");
        Check(!mt.train_collided, "the locomotive turned with the bridge without derailing");
        var turnedDir = (mt.pos - mt.pos_for_reverse).normalized;
        Check(Vector3.Dot(came, turnedDir) < -0.99f, "the locomotive on the bridge faces the other way");
        yield return Shot("turntable_turned");

        // 3. forward off the bridge: the locomotive, turned, runs back up the depot track it came from
        int joined = rs.cur_connection;
        end = Time.time + 120f;
        float r = Mathf.Sqrt(rs.platformRadius);
        bool Off() => (mt.pos - centre).magnitude > r + 3f && (mt.pos_for_reverse - centre).magnitude > r + 3f;
        while (!Off() && Time.time < end && !mt.train_collided)
        {
            Drive(mt, 1.5f);
            yield return null;
        }
        yield return Stop(mt);
        Check(!mt.train_collided, "the locomotive left the turntable without derailing");
        Check(Off(), "the locomotive stands wholly off the bridge");
        var wayIn = pa.points[rs.target_points[0]] - centre;
        Check(Vector3.Dot((mt.pos - centre).normalized, wayIn.normalized) > 0.9f, "the locomotive stands on the track the bridge now leads to, the way in");
        // turned: the end that led onto the bridge, towards the pit then, now faces away from it
        var lead = body.TransformPoint(leadingEnd);
        Log($"the end that led onto the bridge is {(lead - centre).magnitude:F1} from the centre, the body {(body.position - centre).magnitude:F1}");
        Check((lead - centre).magnitude > (body.position - centre).magnitude + 2f, "the locomotive left the turntable turned");
        int stall = joined;
        Log($"locomotive at {mt.pos} on point {mt.cur}, stall radial {stall}");
        Time.timeScale = 1f;
    }
}
