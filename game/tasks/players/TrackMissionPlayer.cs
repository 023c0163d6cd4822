using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// What the players of missions 19 to 21 share: the line's computer trains taken off (the way
/// back runs against the one-way main line), and runs along the track to a point, braking by the
/// distance left along the track, gently, so no hard braking breaks a wheel.
/// </summary>
public abstract class TrackMissionPlayer : MissionPlayer
{
    /// <summary>The top speed of the runs between stations (units/s).</summary>
    protected virtual float TopSpeed => 40f;
    /// <summary>How hard the approach brakes (units/s²): gentle, so no hard braking breaks a wheel.</summary>
    protected const float Braking = 0.6f;
    protected const int Walk = 3000;

    protected void TrafficOff()
    {
        int off = 0;
        foreach (var d in FindObjectsOfType<DummyTrain>()) { d.gameObject.SetActive(false); off++; }
        if (off > 0) Log($"{off} computer trains taken off the line");
    }

    /// <summary>A buffer stop's dead end links on to a far running track: the walk ends there.</summary>
    protected static bool Jump(PathAnalizer pa, int a, int b) => (pa.points[a] - pa.points[b]).sqrMagnitude > 100f * 100f;

    /// <summary>The points of the station's platform track first met walking from the head (-1, -1 when none within the walk).</summary>
    protected static (int first, int last) PlatformAhead(MainTrain mt, int station)
    {
        var pa = PathAnalizer.PA;
        int cur = mt.cur, inc = mt.increment, first = -1, last = -1, path = -1;
        for (int n = 0; n < Walk && cur >= 0; n++)
        {
            if (path < 0)
                for (int p = 1; p <= 12 && path < 0; p++)
                    if (pa.check_train_point_is_on_station(cur, station, p)) path = p;
            bool on = path > 0 && pa.check_train_point_is_on_station(cur, station, path);
            if (on) { if (first < 0) first = cur; last = cur; }
            else if (first >= 0) break;
            pa.get_next_point(cur, inc, out int next, out int ni);
            if (next < 0 || next == cur || Jump(pa, cur, next)) break;
            cur = next; inc = ni;
        }
        return (first, last);
    }

    /// <summary>The distance along the track from the head to the point (the whole walk when it is not met).</summary>
    protected static float AlongTrack(MainTrain mt, int target)
    {
        var pa = PathAnalizer.PA;
        int cur = mt.cur, inc = mt.increment;
        float d = (pa.points[cur] - mt.pos).magnitude;
        if (Vector3.Dot(pa.points[cur] - mt.pos, mt.pos - mt.pos_for_reverse) < 0f) d = -d;   // the head is already past cur
        for (int n = 0; n < Walk && cur != target && cur >= 0; n++)
        {
            pa.get_next_point(cur, inc, out int next, out int ni);
            if (next < 0 || next == cur || Jump(pa, cur, next)) return float.MaxValue;
            d += (pa.points[next] - pa.points[cur]).magnitude;
            cur = next; inc = ni;
        }
        return cur == target ? d : float.MaxValue;
    }

    /// <summary>Runs to the point where the head should stop and stops there.</summary>
    protected IEnumerator RunTo(MainTrain mt, int point, float shortBy, string what)
    {
        float end = Time.time + Budget, nextLog = Time.time;
        while (Time.time < end && !mt.train_collided)
        {
            float d = AlongTrack(mt, point) - shortBy;
            if (d == float.MaxValue || d <= 3f) break;
            Time.timeScale = d > 1500f ? 6f : d > 300f ? 3f : 1f;
            Drive(mt, MathF.Max(1.5f, MathF.Min(TopSpeed, MathF.Sqrt(2f * Braking * d))), 0.8f, 0.4f);
            if (Time.time >= nextLog) { Log($"{what}: {d:F0} units to go at {mt.speed:F1} units/s"); nextLog = Time.time + 60f; }
            yield return null;
        }
        Time.timeScale = 1f;
        yield return Stop(mt, 60f);
        Check(!mt.train_collided, what + ": the train ran there without a collision");
    }

}
