using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "play level_1 --scenario crossing": with the line's computer trains taken off, the player drives
/// the train through the HUD toward the level crossing nearest its start, brakes to a stand with the
/// train past the crossing but still in its
/// reach, and waits (at a faster clock) until the barriers are down with a road vehicle waiting
/// before them: the picture is taken from beside the road. Then the train drives on; the barriers
/// must rise and the waiting vehicle drive over the crossing. The run fails when a vehicle is ever
/// inside the crossing's block while its barriers are down, when nothing waits, or when the
/// crossing does not open again.
/// </summary>
public class CrossingScenario : Scenario
{
    public override float RealTimeLimit => 380f;

    Pereezd crossing;
    Car waiting;
    int closedChecks;
    bool crossingView;

    bool ArmsDown => crossing && !crossing.open && !crossing.closeShlagbaumrunning;

    /// <summary>How far the train's head is past the crossing, along its way (negative before it).</summary>
    float PastCrossing(MainTrain t)
    {
        var dir = t.Real_wagon_count > 1 ? (t.wagon_pos[0] - t.wagon_pos[1]).normalized : t.transform.forward;
        return Vector3.Dot(t.wagon_pos[0] - crossing.transform.position, dir);
    }

    public override void Update()
    {
        base.Update();
        // the rule the crossing keeps all along: while its barriers are down, no vehicle is inside its block
        if (!ArmsDown) return;
        closedChecks++;
        foreach (var c in FindObjectsOfType<Car>())
            if (c.CheckCarEnabled() && !c.car_collided && RoadCheck.HeadInBlock(c, crossing.controlled_block))
                Fail($"\"{c.name}\" is inside the crossing's block while the barriers are down ({(c.pos - crossing.transform.position).magnitude:F1} units from it, at {c.speed:F1} units/s)");
    }

    protected override IEnumerator Script()
    {
        var t = Driven;
        var start = t.wagon_pos[0];
        // the line's computer trains are taken off, so that the crossing answers to the driven train
        // alone (a computer train waiting at a signal in its reach would keep it down for minutes)
        TakeComputerTrainsOff();
        yield return null;
        crossing = Pereezd.All.Where(p => p).OrderBy(p => (p.transform.position - start).sqrMagnitude).FirstOrDefault();
        Check(crossing, "the level has a level crossing");
        if (!crossing) yield break;
        Log($"driving to the crossing \"{crossing.name}\" {(crossing.transform.position - start).magnitude:F0} units away; {FindObjectsOfType<Car>().Length} road vehicles");

        // on to the crossing and 140 units past it, pressing the throttle while the train is slow (at a quicker clock)
        bool pressing = false;
        float end = Time.time + 180f;
        Time.timeScale = 2f;
        while (PastCrossing(t) < 140f && Time.time < end)
        {
            if (!pressing && t.speed < 15f) { FingerDown("Image_GO"); pressing = true; }
            else if (pressing && t.speed >= 15f) { FingerUp("Image_GO"); pressing = false; }
            yield return null;
        }
        if (pressing) { FingerUp("Image_GO"); pressing = false; }
        Check(PastCrossing(t) >= 140f, "the train passed the crossing");
        Time.timeScale = 1f;
        FingerDown("Image_STOP");
        yield return WaitFor(() => t.speed < 0.05f, 60f, "the train's stop");
        FingerUp("Image_STOP");
        Log($"the train stands {PastCrossing(t):F0} units past the crossing after {Time.realtimeSinceStartup:F0} s of real time; waiting for the barriers and the road traffic");

        // the barriers down, and a vehicle standing before them
        Time.timeScale = 3f;
        float since = Time.time;
        Car Waiting() => ArmsDown ? FindObjectsOfType<Car>().Where(c => c.CheckCarEnabled() && c.speed < 0.1f && !RoadCheck.HeadInBlock(c, crossing.controlled_block)
                                                                       && (c.pos - crossing.transform.position).magnitude < 45f)
                                                             .OrderBy(c => (c.pos - crossing.transform.position).sqrMagnitude).FirstOrDefault() : null;
        yield return WaitFor(() => (waiting = Waiting()) && Time.time - since > 8f, 240f, "a road vehicle waiting at the closed crossing");
        Time.timeScale = 1f;
        if (!waiting) yield break;
        var from = waiting.pos;
        int standing = FindObjectsOfType<Car>().Count(c => c.CheckCarEnabled() && c.speed < 0.1f && (c.pos - crossing.transform.position).magnitude < 80f);
        Check(true, $"barriers down, \"{waiting.name}\" waits {(waiting.pos - crossing.transform.position).magnitude:F1} units from the crossing ({standing} standing near it) after {Time.realtimeSinceStartup:F0} s of real time");
        crossingView = true;
        RenderWorld.BeforeCameras += CrossingView;
        yield return Shot("crossing");
        RenderWorld.BeforeCameras -= CrossingView;
        crossingView = false;

        // the train drives on: once no train is in the crossing's reach any more (a computer train may
        // come by, or wait at a signal nearby), the barriers rise, the block is freed and the vehicle drives over
        float moved = Time.time, lastInReach = Time.time, nextLook = 0;
        bool over = false, up = false;
        end = Time.time + 400f;
        while (Time.time < end && Time.time - lastInReach < 25f)
        {
            if (!pressing && t.speed < 20f) { FingerDown("Image_GO"); pressing = true; }
            else if (pressing && t.speed >= 20f) { FingerUp("Image_GO"); pressing = false; }
            Time.timeScale = 3f;
            if (Time.time >= nextLook) { nextLook = Time.time + 0.5f; TakeComputerTrainsOff(); if (InReach() != "none") lastInReach = Time.time; }
            over = !waiting.CheckCarEnabled() || (waiting.pos - from).magnitude > 2 * LevelDesigner.CrossingHalf + 8f;
            up = crossing.open && !crossing.closeShlagbaumrunning && RoadPaths.RP.blocks[crossing.controlled_block] == -1;
            if (up && over) break;
            yield return null;
        }
        Time.timeScale = 1f;
        if (pressing) { FingerUp("Image_GO"); pressing = false; }
        if (!up) Log("trains in the crossing's reach: " + InReach());
        Check(up, "the barriers rose and the block is free once no train was in reach");
        Check(over, "the waiting vehicle drove over the crossing");
        Log($"the barriers rose {lastInReach - moved:F0} s after the train moved off and {Time.time - lastInReach:F0} s after the last train left the crossing's reach; {closedChecks} checks with the barriers down, no vehicle inside ({Time.realtimeSinceStartup:F0} s of real time)");
    }

    /// <summary>Takes off the line every computer train that runs (also one the generator or the watchdog brings in later).</summary>
    void TakeComputerTrainsOff()
    {
        int off = 0;
        foreach (var d in FindObjectsOfType<DummyTrain>()) { d.gameObject.SetActive(false); off++; }
        if (off > 0) Log($"{off} computer trains taken off the line");
    }

    /// <summary>The trains with a wagon in the crossing's detection box.</summary>
    string InReach()
    {
        var names = new SortedSet<string>();
        foreach (var tc in FindObjectsOfType<TrainCollisionMain>())
        {
            var d = crossing.transform.InverseTransformPoint(tc.transform.position);
            if (MathF.Abs(d.x) < 300 && MathF.Abs(d.z) < 300 && MathF.Abs(d.y) < 8) names.Add(tc.transform.parent ? tc.transform.parent.name : tc.name);
        }
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }

    /// <summary>For the crossing's picture the camera stands beside the road, looking at the barriers and the waiting vehicle.</summary>
    void CrossingView()
    {
        if (!crossingView || !crossing) return;
        var cam = GameObject.Find("Main Camera");
        if (!cam) return;
        var c = crossing.transform;
        var target = waiting ? Vector3.Lerp(c.position, waiting.pos, 0.45f) : c.position;
        var side = c.right * (waiting && Vector3.Dot(waiting.pos - c.position, c.forward) > 0 ? -1 : 1);
        cam.transform.position = target + side * 26f + Vector3.up * 9f + (target - c.position).normalized * 8f;
        cam.transform.rotation = Quaternion.LookRotation(target + Vector3.up * 1.2f - cam.transform.position);
    }
}

/// <summary>Checks on road vehicles shared by the scripted runs and the tests.</summary>
public static class RoadCheck
{
    /// <summary>True when the vehicle's head has passed into the block: the last road point it passed lies in it.</summary>
    public static bool HeadInBlock(Car c, int block)
    {
        var rp = RoadPaths.RP;
        if (!rp || c.points_passed == null) return false;
        int last = c.points_passed[c.points_passed_cur];
        return last >= 0 && last < rp.points_block.Length && rp.points_block[last] == block
               && c.cur >= 0 && c.cur < rp.points_block.Length && rp.points_block[c.cur] == block;
    }
}
