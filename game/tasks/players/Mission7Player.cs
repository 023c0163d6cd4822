using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 7 at the north end of the lake map: the diesel couples the three coaches in Kamenka's far
/// loop, serves Zarechye and Kamenka, sets the coaches down in the far loop at its platform, runs
/// onto the line's platform beside the electric parked in the near loop and takes it over with a tap;
/// the electric fetches the coaches from the far loop's north end and serves Zarechye and the near loop.
/// </summary>
[MissionPlayer(7, Budget = 1800)]
public sealed class Mission7Player : MissionDriver
{
    /// <summary>A place on the line's last straight (beyond Zarechye) by its chainage and its offset to the right.</summary>
    static Vector3 At(float chainage, float offset = 0f) =>
        new(876.9f + 0.866025f * (chainage - 4800f) + 0.5f * offset, 0f, -1835.9f + 0.5f * (chainage - 4800f) - 0.866025f * offset);

    /// <summary>
    /// Runs onto the stop's track, the head a little short of its far end: a station's first track
    /// ahead, or the one track named (found whole, as the switch into it may be set only on the way).
    /// </summary>
    IEnumerator StopAt(MainTrain mt, Targets t, string name)
    {
        var pa = PathAnalizer.PA;
        var (first, last) = t.path > 0 ? (-1, -1) : TrackAhead(mt, t.station, t.path);
        if (t.path > 0)
        {
            float near = float.MaxValue, far = -1f;
            for (int p = 0; p < pa.points.Length; p++)
            {
                if (!pa.check_train_point_is_on_station(p, t.station, t.path)) continue;
                float d = (pa.points[p] - mt.pos).magnitude;
                if (d < near) { near = d; first = p; }
                if (d > far) { far = d; last = p; }
            }
        }
        Check(first >= 0 && last >= 0, name + " lies ahead");
        if (first < 0 || last < 0) yield break;
        var stopAt = pa.points[last] + (pa.points[first] - pa.points[last]).normalized * 20f;
        yield return Run(mt, () => (mt.pos - stopAt).magnitude - 8f, 25f, 600f, "the train ran into " + name);
    }

    IEnumerator Serve(MainTrain mt, Targets t, string name)
    {
        yield return StopAt(mt, t, name);
        Log($"at {name} after {Time.time:0} s");
        yield return Doors(mt, true);
        yield return WaitFor(() => t.IsComplete, 60f, "the stop at " + name);
        yield return Doors(mt, false);
    }

    IEnumerator RunTo(MainTrain mt, Vector3 at, string what) => Run(mt, () => (mt.pos - at).magnitude - 6f, 12f, 300f, what);

    /// <summary>The idle train that holds the wagon now.</summary>
    static FreeTrain HolderOf(TrainCollisionMain w)
    {
        foreach (var ft in new[] { w.ftcur, w.ft })
        {
            int i = ft && ft.enabled && ft.wagon_tc != null ? Array.IndexOf(ft.wagon_tc, w) : -1;
            if (i >= 0 && i < ft.Real_wagon_count) return ft;
        }
        return null;
    }

    protected override IEnumerator Play()
    {
        var mt = Driven;
        var coaches = GameObject.Find("FreeTrain_m7_coaches")?.GetComponent<FreeTrain>();
        var electric = GameObject.Find("M_electric_7")?.GetComponent<MainTrain>();
        Check(coaches && electric, "the coaches stand in the far loop and the electric in the near one");
        yield return FirstTargetArmed();
        var t = C.targets;
        Check(t.Length == 10 && t[0].type == 2 && t[6].type == 6 && electric && t[6].gameobject == electric.gameObject
            && t[6].wagons_tc.Length == 1 && t[6].wagons_tc[0] == electric.wagon_tc[0],
            "the mission's sixth task is to take over the parked electric");
        if (t.Length != 10 || !coaches || !electric) yield break;
        int farNorth = SwitchNear(At(7000f)), farSouth = SwitchNear(At(6600f)), nearSouth = SwitchNear(At(6500f));
        Check(farNorth >= 0 && farSouth >= 0 && nearSouth >= 0, $"Kamenka's loops have their switches ({farNorth}, {farSouth}, {nearSouth})");

        // 1. south into the far loop from its north end, up to the coaches
        wanted = new HashSet<int> { farNorth };
        yield return CoupleTo(mt, coaches, "the coaches");
        yield return WaitFor(() => C.currentTarget == 1, 3f, "the first stop armed");

        // 2. on south over the river bridge to Zarechye; turned round, back to Kamenka's line platform
        wanted = new HashSet<int>();
        yield return Serve(mt, t[1], "Zarechye");
        yield return Reverse(mt);
        yield return Serve(mt, t[2], "Kamenka");
        yield return Shot("kamenka");

        // 3. back out south until the coaches clear the far loop's switch, then into the far loop
        yield return Reverse(mt);
        yield return RunTo(mt, At(6480f), "the train drew back past the far loop's switch");
        yield return Reverse(mt);
        wanted = new HashSet<int> { farSouth };
        yield return Serve(mt, t[3], "the far loop");

        // 4. the coaches set down there; the diesel out onto the line's platform
        yield return Uncouple(mt);
        yield return WaitFor(() => t[4].IsComplete && C.currentTarget == 5, 5f, "the coaches set down in the far loop");
        yield return Reverse(mt);
        wanted = new HashSet<int>();
        yield return RunTo(mt, At(6480f), "the diesel left the far loop");
        yield return Reverse(mt);
        yield return RunTo(mt, At(6760f), "the diesel ran onto the line's platform");
        yield return WaitFor(() => C.currentTarget == 6, 5f, "the diesel standing on the platform");

        // 5. a tap on the electric takes it over
        // the switch target is armed 2 s after the drive is done, and the camera turned to the electric
        float armed = Time.time + 2.5f;
        yield return WaitFor(() => Time.time > armed, 5f, "the switch target armed");
        yield return Shot("touch");
        for (int tries = 0; tries < 120 && C.train == mt; tries++)
        {
            var cam = Camera.main;
            var body = electric.wagon_tc[0];
            var sp = cam && body ? cam.WorldToScreenPoint(body.transform.position + new Vector3(0f, 2f, 0f)) : Vector3.zero;
            if (sp.z > 0f && sp.x > 0f && sp.y > 0f && sp.x < Screen.width && sp.y < Screen.height) yield return RerailScenario.TapAt(new Vector2(sp.x, sp.y));
            else yield return null;
        }
        Check(C.train == electric, "a tap on the electric took it over");
        if (C.train != electric) yield break;
        yield return WaitFor(() => C.currentTarget == 7, 5f, "the switch of engines");
        var e = electric;

        // 6. the electric out of the near loop at its north end, turned round, into the far loop to the coaches
        wanted = new HashSet<int>();
        yield return RunTo(e, At(7160f), "the electric left the near loop");
        yield return Reverse(e);
        wanted = new HashSet<int> { farNorth };
        var held = HolderOf(t[0].wagons_tc[0]);
        Check(held, "the coaches stand as an idle train");
        if (!held) yield break;
        yield return CoupleTo(e, held, "the coaches again");
        yield return WaitFor(() => C.currentTarget == 8, 3f, "the stop at Zarechye armed");
        yield return Shot("electric");

        // 7. Zarechye, and back to Kamenka's near loop
        wanted = new HashSet<int>();
        yield return Serve(e, t[8], "Zarechye");
        yield return Reverse(e);
        wanted = new HashSet<int> { nearSouth };
        yield return StopAt(e, t[9], "the near loop");
        yield return Doors(e, true);
        yield return WaitFor(() => Complete, 60f, "the last stop");
        CheckHelp("message_connectwagonsnexttrack", "message_gototargetstation", "message_usemap", "message_stopandopen", "message_closeandgotonext",
            "message_stopandopen", "message_closeandgotonext", "message_farrighttrack", "message_stopandopen", "message_disconnectwagons",
            "message_lefttrack", "message_touchtrain", "message_occupypathnearwagonsandcouple", "message_closeandgotonext", "message_usemap",
            "message_stopandopen", "message_closeandgotonext", "message_stopandopen");
    }
}
