using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 25 in the Lesozavod goods yard: the diesel runs up the yard lead to the eleven covered
/// wagons and couples them, follows the coaching's line across the yard (the switches at points 6611,
/// 3698 and 6807 thrown) and pushes them into the goods shed's siding; there it switches free
/// uncoupling on with a long press of the uncouple button and leaves the wagons one by one, the
/// farthest first. Then a finger held on the parked snowplough opens the map, whose second button
/// forms it into a train.
/// </summary>
[MissionPlayer(25, Budget = 500)]
public sealed class Mission25Player : MissionDriver
{
    /// <summary>A place on the yard's alignment: x the chainage, z the offset to the right.</summary>
    static Vector3 At(float chainage, float offset) => new(chainage, 0f, -offset);

    protected override IEnumerator Play()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        var wagons = GameObject.Find("FreeTrain_m25")?.GetComponent<FreeTrain>();
        var plough = GameObject.Find("FreeTrain_plough_25")?.GetComponent<FreeTrain>();
        yield return FirstTargetArmed();
        var t = C.targets;
        Check(t.Length == 13 && t[0].type == 2 && t.Skip(1).Take(11).All(x => x.type == 1) && t[12].type == 15 && wagons && plough,
            "the mission fetches the covered wagons, leaves them one by one and forms the plough into a train");
        if (t.Length != 13 || !wagons || !plough) yield break;
        int[] route = LateMissionScripts.Mission25Switches.Select(p => pa.is_switch[p]).ToArray();
        Check(route.All(w => w >= 0 && pa.switch_switcheable[w]), "points 6611, 3698 and 6807 carry switches");

        // 1. up the lead to the wagons, coupled
        yield return CoupleTo(mt, wagons, "the covered wagons");
        yield return WaitFor(() => C.currentTarget == 1, 3f, "the first delivery armed");
        // the coaching's line runs from the train over the three switches to the platform's end at point 10142
        var line = pa.path_of_target_highlight_helper ? pa.path_of_target_highlight_helper.GetComponent<LineRenderer>() : null;
        bool Near(int point)
        {
            for (int i = 0; i < line.positionCount; i++)
                if ((line.GetPosition(i) - pa.points[point]).magnitude < 1f) return true;
            return false;
        }
        bool Drawn() => line && line.gameObject.activeSelf && line.positionCount > 1
            && (line.GetPosition(line.positionCount - 1) - pa.points[LateMissionScripts.Mission25BreakPoint]).magnitude < 1f;
        yield return WaitFor(Drawn, 15f, "the target line across the yard to point 10142");
        Check(Drawn() && LateMissionScripts.Mission25Switches.All(Near), "the target line takes the switches at 6611, 3698 and 6807 and ends at point 10142");

        // 2. across the yard as the line goes, the wagons pushed into the goods siding up to the platform's end
        wanted = new HashSet<int>(route);
        var first = t[1].wagons_tc[0];
        var end = At(2280f, 30f);
        yield return Run(mt, () => (first.transform.position - end).magnitude - 4f, 15f, 600f, "the wagons ran into the goods siding");
        yield return Shot("mission_25_siding");

        // 3. the wagons stay together (a tap between the two farthest puts the marker elsewhere) until
        // free uncoupling is switched on as the coaching asks: the uncouple button held down
        yield return WaitFor(() => help.Contains("message_disconnectfree"), 10f, "the hint to switch free uncoupling on");
        yield return TapWagon(ByDistance(mt)[1]);
        int together = mt.disconnect_index;
        yield return Hold("Image_DISCONNECT", 2.5f);
        Check(C.allowFreeDisconnect, "the long press switched free uncoupling on");

        // 4. the wagons left one by one, the farthest first: a tap on the one behind it, the uncouple button
        for (int k = 0; k < 11; k++)
        {
            var w = t[1 + k].wagons_tc[0];
            var coupled = ByDistance(mt);
            Check(coupled.Length > 0 && coupled[0] == w, $"wagon {k} is the farthest from the diesel");
            if (coupled.Length == 0) yield break;
            int before = mt.Real_wagon_count;
            yield return TapWagon(coupled.Length > 1 ? coupled[1] : coupled[0]);
            for (int f = 0; f < 10; f++) yield return null;
            if (k == 0) Check(mt.disconnect_index != together, $"free uncoupling splits the wagons where the plain one would not (marker {together}, now {mt.disconnect_index})");
            yield return Tap("Image_DISCONNECT");
            yield return WaitFor(() => mt.Real_wagon_count < before, 5f, $"wagon {k} uncoupled");
            yield return WaitFor(() => C.currentTarget == k + 2, 5f, $"delivery {k + 1}");
        }

        // 5. a finger held on the plough, the map's second button
        yield return WaitFor(() => help.Contains("message_touchthetrainlong"), 10f, "the hint to hold a finger on the plough");
        for (int tries = 0; tries < 5 && !(C.minimap_enabled && C.minimap_buttons[1].gameObject.activeSelf); tries++)
            yield return FreeHuntScenario.LongPressWagon(plough.wagon_tc[0]);
        Check(C.minimap_enabled && C.minimap_buttons[1].gameObject.activeSelf, "the map offers to form the plough into a train");
        // the coaching names the button while the map stands open (it waits on real time, the clock stopped)
        string press = controls.Tx("message_pressbutton") + " «" + controls.Tx("form_train").ToUpperInvariant() + "» ";
        for (int f = 0; f < 120 && !help.Contains(press); f++) yield return null;
        Check(help.Contains(press), "the coaching says to press the form-train button");
        yield return Shot("mission_25_form");
        var r = UISystem.ScreenRect(C.minimap_buttons[1].GetComponent<RectTransform>());
        yield return ClickAt(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        yield return WaitFor(() => plough.wagon_tc[0].is_mt_train, 10f, "the plough formed into a train");
        Log("coaching: " + string.Join(", ", help));
        CheckHelp("message_disconnectfree", "message_touchthetrainlong");
    }

    /// <summary>The wagons coupled to the diesel, the farthest first.</summary>
    static TrainCollisionMain[] ByDistance(MainTrain mt)
    {
        var loco = mt.wagon[mt.GetFirstMainTrainWagon()].transform.position;
        return mt.wagon_tc.Take(mt.Real_wagon_count).Where(x => x && !x.mt_this_train).OrderByDescending(x => (x.transform.position - loco).magnitude).ToArray();
    }

    /// <summary>A tap on a wagon as the player sees it.</summary>
    static IEnumerator TapWagon(TrainCollisionMain w)
    {
        var cam = GameObject.Find("Main Camera")?.GetComponent<Camera>();
        var p = cam.WorldToScreenPoint(w.transform.position + Vector3.up * 1.5f);
        yield return ClickAt(new Vector2(p.x, p.y));
    }
}
