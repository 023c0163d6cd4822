using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "play level_1 --scenario platform-doors": with the driven train standing at West, a four-car
/// computer unit is set on the down line about a kilometre out; at a quickened clock it runs in,
/// stops in West's down platform, opens its doors (the picture) and closes them again, then waits
/// for its way out of the terminus. Fails when it does not stop there or its doors do not open and close.
/// </summary>
public class PlatformDoorsScenario : Scenario
{
    public override float RealTimeLimit => 360f;

    protected override IEnumerator Script()
    {
        var pa = PathAnalizer.PA;
        // West's second platform track (the down line): the end where a train running +1 comes in
        int entry = -1;
        var st = pa.stations.Length > 0 ? pa.stations[0] : Array.Empty<int>();
        for (int k = 2; k < 4 && k < st.Length; k++) if (pa.station_border[st[k]] == 1) entry = st[k];
        Check(entry >= 0, "West has a down platform");
        if (entry < 0) yield break;
        int start = entry, inc = -1;
        for (int n = 0; n < 22; n++) { pa.get_next_point(start, inc, out int p, out inc); start = p; }
        while (pa.semaphore[start] != -1) { pa.get_next_point(start, inc, out int p, out inc); start = p; }
        DummyTrainTemplates.Register();
        var go = Instantiate(Resources.Load<GameObject>(DummyTrainTemplates.Path(DummyTrainTemplates.Emu4)), Vector3.zero, Quaternion.identity);
        var dt = go.GetComponent<DummyTrain>();
        dt.train_id = 900;
        dt.start_cur = start;
        dt.station_type_to_use = 0;
        dt.sourceName = DummyTrainTemplates.Emu4;
        go.name += "_900";
        yield return null;
        Check(dt.enabled && dt.Real_wagon_count == 4, "a computer unit stands on the down line");
        Time.timeScale = 3f;
        float end = Time.time + 240f;
        while (Time.time < end && !(dt.station_loading && dt.door_anim >= 1f)) yield return null;
        Time.timeScale = 1f;
        Check(dt.station_loading && pa.check_train_point_is_on_station(dt.cur, 1, 2), "the unit stands in West's down platform");
        Check(dt.door_anim >= 1f && dt.doors_trans.Length > 0 && dt.doors_trans[0].localPosition != dt.door_start_pos[0], "its doors are open");
        yield return Shot("doors_open");
        Time.timeScale = 3f;
        end = Time.time + 90f;
        while (Time.time < end && dt.Station_Stop_state < 4) yield return null;
        Time.timeScale = 1f;
        // West is the down line's terminus: the unit waits for its way out (the buffer stop's stub is barred)
        Check(dt.Station_Stop_state == 4 && dt.door_anim <= 0f && dt.station_stops_count == 1 && dt.speed < 0.01f, "it closed its doors and waits at the exit");
    }
}
