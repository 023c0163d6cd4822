using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The generated target table of free hunt: the boarding slot, the twenty random-task slots, a chain of
/// four targets for every ordinary idle train (fetch it to a free freight track and back, or sort it
/// over the hump) and the damage, snow and repair slots. With the "Random_Placement" option the idle
/// trains are first moved to random free freight tracks.
/// </summary>
public partial class controls
{
    /// <summary>The random-task slots of the generated table run from 1 to this minus one.</summary>
    public const int GeneratedTableSlotsEnd = 21;
    /// <summary>Freight tracks tried for one idle train's chain.</summary>
    public const int ChainTrackTries = 199;
    /// <summary>Tracks visited to place one idle train at random.</summary>
    public const int PlacementVisits = 300;
    /// <summary>Idle trains with this many wagons stay where they are under random placement.</summary>
    public const int NeverHiddenWagons = 40;

    /// <summary>An idle train the tasks may send anywhere: a "FreeTrain" that is not a repair, track or measuring train.</summary>
    public static bool IsOrdinaryIdleTrain(GameObject g) =>
        g && g.name.Contains("FreeTrain") && !g.name.Contains("vosstavitelnii") && !g.name.Contains("sdpm") && !g.name.Contains("puteizmeritel");

    IEnumerable<FreeTrain> OrdinaryIdleTrains()
    {
        if (trains == null) yield break;
        foreach (var g in trains)
            if (IsOrdinaryIdleTrain(g) && g.GetComponent<FreeTrain>() is { } ft && ft) yield return ft;
    }

    static Targets NoneStop() => new(0, -1, -1, 0f, 100f, null, "none", Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false);
    static Targets Fixed(int type) => new(type, -1, -1, 0f, 100f, null, "none", Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false);

    /// <summary>Builds the generated table (the targets text's first target asked for it).</summary>
    public IEnumerator GenerateTargets()
    {
        var pa = Net;
        // 1.
        int c = OrdinaryIdleTrains().Count();
        if (!loadedFromSave) freehunt_target_slots_last_index = GeneratedTableSlotsEnd;
        int L = freehunt_target_slots_last_index;
        // 2.
        int n = 4 * c + L + 3;
        var list = new Targets[n];
        list[0] = NoneStop();
        for (int i = 1; i < L; i++) list[i] = Targets.Empty();
        list[n - 3] = Fixed(12);
        list[n - 2] = Fixed(11);
        list[n - 1] = Fixed(8);
        for (int i = L; i < n - 3; i++) list[i] = NoneStop();
        targets = list;
        yield return null;
        // 3.
        if (random_placement_value != 0 && pa) SetRandomPositionsOfFreetrains();
        // 4.
        int k = 0;
        foreach (var ft in OrdinaryIdleTrains().ToList())
        {
            int index = L + 4 * k++;
            if (index + 3 >= n - 3) break;
            freetrain_temp = ft;
            yield return null;
            if (!pa) continue;
            // a.
            pa.station_init(5, ft.cur, ft.increment, 1, out int st, out int path, out _, out _);
            float flen = Vector3.Distance(ft.pos, ft.pos_for_reverse);
            int num = calculate_num_of_type_changes();
            // b.
            if (level_with_sorting_hill && (num > 5 || (num >= 3 && Random.value > 0.5f))) { SortingChain(index, ft); continue; }
            // c.
            int fs = -1, ft_ = -1, fstart = 0, fend = 100;
            if (pa.stations.Length > 0)
            {
                int s = Random.Range(0, pa.stations.Length);
                int t = Random.Range(0, Math.Max(1, pa.stations[s].Length / 2));
                for (int tries = 0; tries < ChainTrackTries && fs < 0; tries++)
                {
                    if (tries > 0 && tries % 30 == 0) yield return null;
                    if (!IterateStationAndPath(3, s, t, out s, out t)) break;
                    if (ChainTrackFits(pa, list, index, s, t, st, path, flen, out int a, out int b)) (fs, ft_, fstart, fend) = (s, t, a, b);
                }
            }
            if (fs < 0 || st < 1)
            {
                // d.
                if (num > 0 && level_with_sorting_hill) SortingChain(index, ft);
                continue;
            }
            // e.
            pa.get_station_position_params(ft.pos, ft.pos_for_reverse, st - 1, path - 1, out int hs, out int he);
            string name = ft.gameObject.name;
            list[index] = Chain(2, -1, -1, 0, 100, ft, name);
            list[index + 1] = Chain(1, fs + 1, ft_ + 1, fstart, fend, ft, name);
            list[index + 1].check_free_part = true;
            list[index + 2] = Chain(2, -1, -1, 0, 100, ft, name);
            list[index + 3] = Chain(1, st, path, hs, he, ft, name);
        }
        // 5.
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (t.check_free_part) { t.start = t.start_checked = 0f; t.end = t.end_checked = 100f; }
            processTarget(i);
            if (i == 0 || i % 15 == 0) yield return null;
        }
        // 6.
        if (signal_arrow_on_screen && signal_arrow_on_screen.GetComponent<Signal_Arrow_on_screen>() is { } arrow && arrow) arrow.re_set_targets();
        freetrain_temp = null;
    }

    static Targets Chain(int type, int station, int path, float start, float end, FreeTrain ft, string name) =>
        new(type, station, path, start, end, ft.gameObject, name, Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false);

    void SortingChain(int index, FreeTrain ft)
    {
        targets[index] = Chain(2, -1, -1, 0, 100, ft, ft.gameObject.name);
        targets[index + 1] = Chain(10, -1, -1, 0, 100, ft, ft.gameObject.name);
        targets[index + 2] = NoneStop();
        targets[index + 3] = NoneStop();
    }

    /// <summary>A freight track (indices) that can take the idle train's wagons: a free stretch, clear of the deliveries placed before it.</summary>
    bool ChainTrackFits(PathAnalizer pa, Targets[] list, int index, int s, int t, int ownStation, int ownPath, float flen, out int start, out int end)
    {
        start = 0; end = 100;
        if (s + 1 == ownStation && t + 1 == ownPath) return false;
        var ends = pa.stations[s];
        int p = ends[2 * t];
        if ((uint)p < (uint)pa.station_border.Length && pa.station_border[p] == -10) p = ends[2 * t + 1];
        if (pa.electricity_type[p] == 3 || !Bordered(pa, p) || StationTypeAt(pa, p) != 3) return false;
        if (s >= pa.station_usage.Length || pa.station_usage[s] != 0) return false;
        if (!pa.check_path_is_free_between_two_points_and_return_params(false, flen, 5f, 100f, s, t, out start, out end)) return false;
        for (int j = 3; j < index; j++)
        {
            var o = list[j];
            if (o == null || o.type != 1 || o.station != s + 1 || o.path != t + 1) continue;
            if (!(o.end > start)) return false;
            int ms = (int)o.end + 1, me = ms + (end - start);
            if (me >= 100 || !pa.check_station_is_free_between_two_points(s, t, ms, me)) return false;
            (start, end) = (ms, me);
        }
        return true;
    }

    /// <summary>
    /// The next station track (indices) of a type after (stationnum, pathnum): tracks with a bordered end,
    /// in order, wrapping round the stations; a station whose first such track is of another type is
    /// skipped. False after a whole pass without one.
    /// </summary>
    public bool IterateStationAndPath(int station_type, int stationnum, int pathnum, out int stationnumout, out int pathnumout)
    {
        stationnumout = stationnum; pathnumout = pathnum;
        var pa = Net;
        if (!pa || pa.stations == null || pa.stations.Length == 0) return false;
        int ns = pa.stations.Length;
        int s = Math.Clamp(stationnum, 0, ns - 1), t = pathnum + 1;
        // a whole pass: every station entered once more than there are stations
        for (int entered = 0; entered <= ns + 1;)
        {
            var ends = pa.stations[s];
            int tracks = ends.Length / 2;
            for (; t < tracks; t++)
            {
                int a = ends[2 * t], b = ends[2 * t + 1];
                if (!Bordered(pa, a) && !Bordered(pa, b)) continue;
                int typed = Bordered(pa, b) ? b : a;
                if (StationTypeAt(pa, typed) == station_type) { stationnumout = s; pathnumout = t; return true; }
                break;    // the station is of another type: on to the next
            }
            s = (s + 1) % ns;
            t = 0;
            entered++;
        }
        return false;
    }

    /// <summary>Either point lies within 2 points of one of the driven train's start points.</summary>
    public bool IsStationInTrainStartPoints(int point1, int point2)
    {
        var sp = train ? train.start_points : null;
        if (sp == null) return false;
        foreach (int p in sp)
            if (Math.Abs(p - point1) < 3 || Math.Abs(p - point2) < 3) return true;
        return false;
    }

    /// <summary>A drivable train of the scene (player-train and idle-train components both) starts within 2 points of either point.</summary>
    public bool IsStationIsOccupiedBySomeMaintrain(int point1, int point2)
    {
        if (trains == null) return false;
        foreach (var g in trains)
        {
            if (!g || !g.GetComponent<MainTrain>()) continue;
            var ft = g.GetComponent<FreeTrain>();
            if (!ft) continue;
            if (Math.Abs(ft.start_cur - point1) < 3 || Math.Abs(ft.start_cur - point2) < 3) return true;
        }
        return false;
    }

    /// <summary>Moves the ordinary idle trains to random free freight tracks (those of 40 wagons or more may stay put).</summary>
    public void SetRandomPositionsOfFreetrains()
    {
        var pa = Net;
        if (!pa || trains == null) return;
        // 1.
        foreach (var ft in OrdinaryIdleTrains())
        {
            if ((uint)ft.cur < (uint)pa.points.Length) pa.deoccupy(ft.cur, ft.train_id);
            if (ft.Real_wagon_count < NeverHiddenWagons) ft.gameObject.SetActive(false);
        }
        // 2.
        foreach (var g in trains)
        {
            if (!g) continue;
            var ft = g.GetComponent<FreeTrain>();
            freetrain_temp = ft ? ft : null;
            if (ft && IsOrdinaryIdleTrain(g) && pa.stations.Length > 0) PlaceAtRandom(pa, ft);
            // 3.
            if (g.activeInHierarchy && ft && (uint)ft.cur < (uint)pa.points.Length) pa.occupy(ft.cur, ft.train_id);
        }
        freetrain_temp = null;
    }

    void PlaceAtRandom(PathAnalizer pa, FreeTrain ft)
    {
        float a = ft.calculate_train_length();
        int s = Random.Range(0, pa.stations.Length);
        int t = Random.Range(0, Math.Max(1, pa.stations[s].Length / 2));
        for (int v = 0; v < PlacementVisits; v++)
        {
            if (!IterateStationAndPath(3, s, t, out s, out t)) return;
            int p1 = pa.stations[s][2 * t], p2 = pa.stations[s][2 * t + 1];
            bool b1 = Bordered(pa, p1), b2 = Bordered(pa, p2);
            if (!b1 && !b2) continue;
            int tested = b2 ? p2 : p1;
            if (StationTypeAt(pa, tested) != 3 || pa.electricity_type[tested] == 3) continue;
            if (s >= pa.station_usage.Length || pa.station_usage[s] != 0) continue;
            if (IsStationIsOccupiedBySomeMaintrain(p1, p2)) continue;
            float need = IsStationInTrainStartPoints(p1, p2) ? a + 120f : a + 20f;
            if (!pa.check_path_is_free_between_two_points_and_return_params(false, need, 0f, 120f, s, t, out int fs, out int fe)) continue;
            float D = Vector3.Distance(pa.points[p1], pa.points[p2]);
            ft.gameObject.SetActive(true);
            if (b1) { ft.start_cur = p1; ft.start_increment = 1; ft.start_speed = a + D * fs / 100f + 10f; }
            else { ft.start_cur = p2; ft.start_increment = -1; ft.start_speed = a + D * (100 - fe) / 100f + 10f; }
            ft.Start();
            return;
        }
    }
}
