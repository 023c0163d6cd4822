using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 4 on the lake map: the electric unit boards at Ozerki, where the red unit waits in the
/// loop, runs over the lake bridge and round the curve to Zarechye, boards there, and makes Kamenka
/// at the line's end within its time.
/// </summary>
[MissionPlayer(4, Budget = 800)]
public sealed class Mission4Player : MissionDriver
{
    IEnumerator StopAt(MainTrain mt, Targets t, string name)
    {
        var pa = PathAnalizer.PA;
        var (first, last) = TrackAhead(mt, t.station, t.path);
        Check(first >= 0, name + "'s platform lies ahead");
        if (first < 0) yield break;
        // the head stops a little short of the platform's far end
        var stopAt = pa.points[last] + (pa.points[first] - pa.points[last]).normalized * 30f;
        yield return Run(mt, () => (mt.pos - stopAt).magnitude - 8f, 30f, 900f, "the unit ran into " + name);
    }

    IEnumerator Board(MainTrain mt, Targets t, string name)
    {
        yield return Doors(mt, true);
        yield return WaitFor(() => t.IsComplete, 60f, "boarding at " + name);
        yield return Doors(mt, false);
    }

    protected override IEnumerator Play()
    {
        var mt = Driven;
        heedSignals = true;
        var red = GameObject.Find("D_r200red_v4_s4")?.GetComponent<DummyTrain>();
        Check(red, "the red unit stands in Ozerki's loop");
        yield return FirstTargetArmed();
        var t = C.targets;
        Check(t.Length == 3 && t.All(x => x.type == 0) && t[2].timeLimit > 0f, "the mission is three stops, the last against the clock");
        if (t.Length != 3) yield break;

        yield return Board(mt, t[0], "Ozerki");
        yield return StopAt(mt, t[1], "Zarechye");
        yield return Doors(mt, true);
        yield return Shot("boarding");
        yield return Board(mt, t[1], "Zarechye");
        Log($"away from Zarechye at {controls.ClockText(C.timer)}; Kamenka by {controls.ClockText(t[2].timeLimit2 + t[2].timeLimit_fluctuation)}");
        yield return StopAt(mt, t[2], "Kamenka");
        yield return Doors(mt, true);
        yield return WaitFor(() => Complete, 60f, "boarding at Kamenka");
        CheckHelp("message_makepassengerload", "message_closeandfullgo");
    }
}
