using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 26 on "mission_j": the shunting diesel takes the flat wagon off the depot road to Sklad and
/// comes back to its stand beside the parked diesel unit; a long press on the unit and its "form
/// locomotive" button make it a train, a tap takes it over. The unit couples the seven flat wagons
/// ahead of it and stops at Pervaya with its doors open; there the mission asks whether to go on with
/// the measuring run. This player answers yes: the unit takes the measuring car beyond Vtoraya, calls
/// at the five stations up to Sedmaya, measures cluster 7 at speed as the coaching asks, runs into
/// the loop at Razezd, couples the rake of eight wagons and stops at Konechnaya, where the stretch it
/// found completes the mission. <see cref="Mission26NoPlayer"/> answers no.
/// </summary>
[MissionPlayer(26, Budget = 1800)]
public class Mission26Player : StraightLinePlayer
{
    /// <summary>The answer given to the mission's question at Pervaya.</summary>
    protected virtual bool Yes => true;

    protected override IEnumerator Play()
    {
        FollowCoaching();
        yield return FirstTargetArmed();
        began = Time.time;
        yield return WaitFor(() => C.targets_1 != null && C.targets == C.targets_1, 10f, "the target list split");
        Check(C.targets_1.Length == 14 && C.targets_2.Length == 29, $"the lists hold 14 and 29 targets ({C.targets_1.Length}, {C.targets_2.Length})");

        // the diesel: the flat wagon off the depot road to Sklad, then back to its stand
        var flat = Idle("FreeTrain_flat_26");
        if (!flat) yield break;
        yield return CoupleTo(flat, 1, 200f);
        yield return WaitFor(() => C.currentTarget == 1, 5f, "the delivery armed");
        yield return RunTo(1140f, 1, 20f, 200f, "into Sklad");
        yield return Uncouple();
        yield return WaitFor(() => C.currentTarget == 2, 10f, "the delivery to Sklad");
        yield return Tap("Image_REVERSE");
        yield return RunTo(215f, -1, 22f, 300f, "back to the depot stand");
        yield return WaitFor(() => C.currentTarget == 3, 10f, "the diesel at its stand");
        // facing up the line again: the unit taken over points the way the diesel points
        yield return Tap("Image_REVERSE");

        Mark("the diesel at its stand");
        // the unit: formed into a train and taken over
        var unit = Idle("FreeTrain_dmu_26");
        if (!unit) yield break;
        var car = unit.wagon_tc[0];
        yield return Hint("message_touchthetrainlong", 1, 10f);
        // the view swings round with the reversal: pressed once it has settled (and again if the press missed)
        float settled = Time.time + 3f;
        while (Time.time < settled) yield return null;
        int presses = 0;
        for (; presses < 5 && !FormButtonShown; presses++) yield return PressOn(car, 0.8f);
        Log($"pressed {presses} times");
        Check(FormButtonShown, "a long press on the unit offers to form it");
        if (!FormButtonShown) yield break;
        Check(C.minimap_buttons[1].GetComponentInChildren<Text>()?.text == controls.Tx("form_loco"), "the button forms a locomotive");
        yield return Shot("mission_26_form");
        yield return TapHud(C.minimap_buttons[1].gameObject);
        yield return WaitFor(() => C.currentTarget == 4, 10f, "the unit formed");
        var formed = C.targets[4].gameobject ? C.targets[4].gameobject.GetComponent<MainTrain>() : null;
        for (int tries = 0; tries < 5 && C.currentTarget == 4; tries++)
        {
            yield return TapOn(car);
            float until = Time.time + 2.5f;
            while (Time.time < until && C.currentTarget == 4) yield return null;
        }
        Check(C.currentTarget == 5 && formed && Driven == formed, "the formed unit is driven");
        if (C.currentTarget != 5) yield break;

        Mark("the unit driven");
        // the seven flat wagons ahead, then Pervaya
        yield return TakeAll("FreeTrain_flat_26_", 7);
        yield return StopAt(1140f, "Pervaya", 12);

        Mark("at Pervaya");
        // the question
        yield return WaitFor(() => C.dialog_panel.activeSelf && C.txt_dialog_message.text == controls.Tx("target_choose"), 10f, "the question at Pervaya");
        yield return Shot("mission_26_question");
        yield return TapHud((Yes ? C.dialog_btn1 : C.dialog_btn2).gameObject);
        yield return WaitFor(() => C.currentTargetArray == (Yes ? 2 : 1), 5f, "the answer taken");
        Check(C.targets == (Yes ? C.targets_2 : C.targets_1) && C.currentTarget == 13, "the chosen list goes on at target 13");
        // the coaching hands over to the generic help; after a no it has nothing more to say
        yield return WaitFor(() => Routines.IsRunning(C, "mission_auto_help"), 5f, "the generic help restarted");
        Check(Routines.IsRunning(C, "mission_26_help") == Yes, Yes ? "the coaching goes on to the measuring run" : "the coaching ended");
        if (!Yes)
        {
            yield return StopAt(1790f, "Vtoraya", 13);
            Check(Hints("message_activate_measure") == 0, "no measuring was asked for");
            yield break;
        }

        Mark("the answer");
        // yes: the measuring car, the five stations, the measuring run over cluster 7
        yield return Take(Idle("FreeTrain_measuring_26"));
        yield return WaitFor(() => C.currentTarget == 14, 5f, "the measuring car picked up");
        float[] ends = { 2440f, 3090f, 3740f, 4390f, 5040f };
        string[] names = { "Tretya", "Chetvertaya", "Pyataya", "Shestaya", "Sedmaya" };
        for (int i = 0; i < ends.Length; i++) yield return StopAt(ends[i], names[i], 14 + i);
        Mark("at Sedmaya");
        Check(C.currentTarget == 19, "the run to Razezd armed");
        var mt = Driven;
        int asked = Hints("message_turnonextended");
        yield return RunBetween(11f, 13f, () => Hints("message_turnonextended") > asked, 60f, "the coaching asking for the panel");
        yield return OpenPanel();
        yield return Hint("message_activate_measure", 1, 15f);
        yield return Tap("Image_TRACK_MEASURE");
        Check(mt.GetTrackMeasureWagonStatus(), "the measuring car works");
        var tr = TrackRoughness.TR;
        Check(tr && tr.trackRoughnessPool.Count(o => o.gameObject.activeSelf) == 2, "two rough stretches lie on cluster 7");
        yield return RunBetween(31f, 34f, () => ShortOf(mt, 5750f, 1) < 0f, 300f, "the measuring run over cluster 7");
        yield return Shot("mission_26_measuring");
        yield return RunBetween(31f, 34f, () => ShortOf(mt, 6300f, 1) < 0f, 300f, "the measuring run over cluster 7");
        Check(Hints("message_measure_speed") == 1, "the coaching asked for steady speed");
        yield return RunTo(6940f, 1, 30f, 200f, "into Razezd");
        // a stretch counts as found once the car has revealed no more of it for a few seconds
        Check(tr.CheckFoundTrackRoughnessCount() > 0, $"a stretch was found ({tr.CheckFoundTrackRoughnessCount()})");
        yield return WaitFor(() => C.currentTarget == 20, 10f, "the run to Razezd");

        Mark("at Razezd");
        // the rake at the far end, then Konechnaya
        yield return TakeAll("FreeTrain_rake_26_", 8);
        yield return RunTo(7670f, 1, 14f, 200f, "into Konechnaya");
    }

    /// <summary>The wagons standing one by one up the line (named with the prefix and 1, 2, ...), each a pick-up of its own.</summary>
    IEnumerator TakeAll(string prefix, int count)
    {
        for (int i = 1; i <= count; i++)
        {
            int ct = C.currentTarget;
            var w = Idle(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!w) yield break;
            yield return Take(w);
            yield return WaitFor(() => C.currentTarget == ct + 1, 5f, w.name + " picked up");
        }
    }

    /// <summary>Closes up to the idle train ahead (up the line) at a creep and couples it, the train already holding wagons or not.</summary>
    IEnumerator Take(FreeTrain ft)
    {
        if (!ft) yield break;
        var mt = Driven;
        var first = ft.wagon_tc[0];
        bool Ours() => first && first.collision_type == 0 && first.mtcur == mt;
        float Gap()
        {
            float near = float.MaxValue;
            for (int i = 0; i < ft.Real_wagon_count; i++) near = MathF.Min(near, ft.wagon_tc[i].transform.position.x);
            return ShortOf(mt, near, 1);
        }
        bool Touching() => mt.collision_gameobject && mt.collision_gameobject.GetComponent<TrainCollisionMain>() is { } tc && tc.ftcur == ft;
        float end = Time.time + 300f;
        for (int tries = 0; tries < 6 && !Ours(); tries++)
        {
            while (!Touching() && !mt.train_collided)
            {
                if (Time.time > end) { Fail($"the train did not reach {ft.name} ({Gap():F0} units between them)"); yield break; }
                // braking in time for the buffers, the last metres at a creep
                float g = Gap();
                Drive(mt, MathF.Max(1.2f, MathF.Min(18f, MathF.Sqrt(2f * 0.35f * MathF.Max(0f, g - 4f)))));
                yield return null;
            }
            yield return Stop(mt);
            yield return WaitFor(() => ft.speed < 0.3f, 10f, "the wagons settling");
            yield return Tap("Image_CONNECT");
            if (Ours()) break;
            // bumped apart: close up again
            float until = Time.time + 3f;
            while (Time.time < until && !Touching()) { Drive(mt, 0.8f); yield return null; }
            Hold(null);
        }
        Check(Ours(), $"{ft.name} coupled");
        yield return WaitFor(() => !mt.freetrain_move_to_right_distance_running, 10f, "the joint easing");
    }

    float began;
    void Mark(string what) => Log($"{Time.time - began:F0} s: {what}");

    FreeTrain Idle(string name)
    {
        var ft = GameObject.Find(name)?.GetComponent<FreeTrain>();
        Check(ft, name + " stands on the line");
        return ft;
    }

    /// <summary>A passenger stop: the train's head at x, the doors open until the stop counts, closed again.</summary>
    IEnumerator StopAt(float x, string station, int target)
    {
        var mt = Driven;
        Check(C.currentTarget == target && C.targets[target].type == 0, $"target {target} is the stop at {station}");
        yield return RunTo(x, 1, 28f, 300f, "into " + station);
        if (!mt.doors_status) yield return Tap("Image_OPEN_DOOR");
        yield return WaitFor(() => C.currentTarget > target || Complete, 30f, $"the stop at {station} counting");
        if (Complete) yield break;
        if (mt.doors_status) yield return Tap("Image_OPEN_DOOR");
        yield return WaitFor(() => !mt.doors_status && !mt.doors_moving, 20f, "the doors closing");
    }

    bool FormButtonShown => C.minimap_enabled && C.minimap_buttons[1] && C.minimap_buttons[1].gameObject.activeSelf;

    /// <summary>Where a car shows in the game's view, or null when it is off the screen.</summary>
    static Vector2? OnScreen(TrainCollisionMain car)
    {
        var cam = Camera.main;
        if (!cam || !car) return null;
        var sp = cam.WorldToScreenPoint(car.transform.position + new Vector3(0f, 1.8f, 0f));
        if (sp.z <= 0f || sp.x <= 0f || sp.y <= 0f || sp.x >= Screen.width || sp.y >= Screen.height) return null;
        return new Vector2(sp.x, sp.y);
    }

    /// <summary>A finger held on a car for a while of game time (a long press), then lifted.</summary>
    IEnumerator PressOn(TrainCollisionMain car, float gameSeconds)
    {
        var p = OnScreen(car);
        Check(p != null, $"{car.name} shows on the screen");
        if (p == null) yield break;
        InputFeed.ScriptedPointer = p;
        InputFeed.Press(p.Value);
        float end = Time.unscaledTime + gameSeconds;
        while (Time.unscaledTime < end) { InputFeed.ScriptedPointer = p; yield return null; }
        InputFeed.Release(p.Value);
        yield return null;
        InputFeed.ScriptedPointer = null;
        yield return null;
    }

    IEnumerator TapOn(TrainCollisionMain car)
    {
        var p = OnScreen(car);
        Check(p != null, $"{car.name} shows on the screen");
        if (p != null) yield return RerailScenario.TapAt(p.Value);
    }

    /// <summary>A tap on a HUD object found by reference (the dialog's and the minimap's buttons share their names with others).</summary>
    static IEnumerator TapHud(GameObject g)
    {
        var sp = C.camera.WorldToScreenPoint(g.transform.position);
        yield return RerailScenario.TapAt(new Vector2(sp.x, sp.y));
    }
}

/// <summary>Mission 26 answered no at Pervaya: the coaching ends, and the unit runs on to its last stop at Vtoraya.</summary>
[MissionPlayer(26, Variant = "no", Budget = 800)]
public sealed class Mission26NoPlayer : Mission26Player
{
    protected override bool Yes => false;
}
