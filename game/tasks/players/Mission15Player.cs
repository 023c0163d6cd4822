using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 15, the turntable: the diesel runs up the depot track onto the bridge and stops on it,
/// turns it back stall by stall (the lower half of the turntable button) to stall 15, backs off the
/// bridge up to the covered wagon standing there and couples it, drives forward again as the coaching
/// asks, onto the bridge with the wagon, turns it back to the way in and pushes the wagon into the
/// depot, where it leaves it.
/// </summary>
[MissionPlayer(15, Budget = 600)]
public sealed class Mission15Player : MissionPlayer
{
    protected override IEnumerator Play()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        var rs = rotation_switch.RS;
        Check(rs && rs.target_points.Length >= 16, "the depot's turntable serves sixteen tracks");
        if (!rs) yield break;
        var stall = GameObject.Find("FreeTrain_stall_15")?.GetComponent<FreeTrain>();
        Check(stall, "stall 15 has its wagon");
        if (!stall) yield break;
        Vector3 centre = rs.transform.position;
        var given = new HashSet<string>();
        C.HelpGiven += k => given.Add(k);

        // 1. up the depot track, its switch to the turntable thrown, onto the bridge and stop there
        bool OnBridge() => rs.check_point_on_switch(mt.cur) && rs.check_point_on_switch(mt.points_passed[mt.points_passed_wagon_cur]);
        float end = Time.time + 200f;
        while (!OnBridge() && Time.time < end && !mt.train_collided)
        {
            if (pa.switch_num >= 0 && pa.switch_switcheable[pa.switch_num] && pa.switch_state[pa.switch_num] == 0)
            { Hold(null); yield return Tap("Image_SWITCH"); }
            float d = (mt.pos - centre).magnitude;
            Drive(mt, d > 60f ? 5f : d > 30f ? 1.5f : 0.6f, 0.3f, 0.2f);
            yield return null;
        }
        yield return Stop(mt);
        Check(!mt.train_collided && OnBridge(), "the diesel stands on the bridge");
        yield return WaitFor(() => given.Contains("message_rotateplatform"), 10f, "the hint to turn the bridge");

        // 2. the bridge turned stall by stall (the lower half of the button) until it joins stall 15
        for (int taps = 0; taps < 16 && rs.cur_connection != 15; taps++)
        {
            yield return ClickAt(ScreenOf("Image_SWITCH_ROTATION") + new Vector2(0, -12));
            yield return WaitFor(() => !rs.Rotate_To_Next_Line_running, 60f, "the turn");
            Log($"the bridge joins track {rs.cur_connection}");
        }
        Check(rs.cur_connection == 15 && !mt.train_collided, "the bridge turned to stall 15 with the diesel on it");
        yield return Shot("mission_15_turned");

        // 3. back off the bridge up to the wagon, couple it, and forward again
        yield return Tap("Image_REVERSE");
        end = Time.time + 120f;
        while (!mt.collision_gameobject && Time.time < end && !mt.train_collided)
        {
            Drive(mt, 1.2f, 0.4f, 0.3f);
            yield return null;
        }
        yield return Stop(mt);
        Check(mt.collision_gameobject && !mt.train_collided, "the diesel met the wagon on stall 15");
        yield return Tap("Image_CONNECT");
        Check(mt.connect_status, "the wagon is coupled");
        yield return WaitFor(() => C.currentTarget == 1, 10f, "the pick-up counting");
        if (mt.reversed) yield return Tap("Image_REVERSE");

        // 4. forward onto the bridge with the wagon, the bridge turned back to the way in
        yield return Creep(mt, OnBridge, 0.8f, 120f, "the diesel and its wagon on the bridge");
        for (int taps = 0; taps < 16 && rs.cur_connection != 0; taps++)
        {
            yield return ClickAt(ScreenOf("Image_SWITCH_ROTATION") + new Vector2(0, 12));
            yield return WaitFor(() => !rs.Rotate_To_Next_Line_running, 60f, "the turn");
            Log($"the bridge joins track {rs.cur_connection}");
        }
        Check(rs.cur_connection == 0 && !mt.train_collided, "the bridge turned back to the way in");

        // 5. the wagon pushed off the bridge along the depot track into the depot
        yield return Tap("Image_REVERSE");
        var t = C.targets[1];
        yield return Creep(mt, () => pa.check_train_is_on_station(t.station, t.path, t.start, t.end), 4f, 300f, "the train inside the depot");

        // 6. the wagon uncoupled there (a short press): the delivery is the mission's end
        FingerDown("Image_DISCONNECT");
        yield return null;
        yield return null;
        FingerUp("Image_DISCONNECT");
        yield return WaitFor(() => !mt.connect_status, 5f, "uncoupling");
    }

    /// <summary>Drives at a creep until the condition holds, then stops.</summary>
    IEnumerator Creep(MainTrain mt, Func<bool> there, float speed, float gameSeconds, string what)
    {
        float end = Time.time + gameSeconds;
        while (!there() && Time.time < end && !mt.train_collided)
        {
            Drive(mt, speed, 0.3f, 0.2f);
            yield return null;
        }
        yield return Stop(mt);
        Check(there() && !mt.train_collided, what);
    }
}
