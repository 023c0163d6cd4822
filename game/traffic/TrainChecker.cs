using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The traffic watchdog: one per level. Every frame it looks at one computer train and frees, works
/// round or turns away from a block ahead that someone has held too long; once a second of game time
/// it looks at one station track and frees a stale reservation or occupation; now and then it makes a
/// computer train break down or derail; after a rerail it gives back, in a routine, the points the
/// train's old position still held. Its schedule and its cleaning requests go into the save record.
/// </summary>
public class TrainChecker : Component, IDataPersistence
{
    public static TrainChecker TC;

    [NonCloned] public DummyTrain[] dt = Array.Empty<DummyTrain>();
    [NonCloned] public FreeTrain[] ft = Array.Empty<FreeTrain>();
    [NonCloned] public FreeTrain ft_to_check;
    [NonCloned] public ObjectsGenerator objgen;
    public int[] next_block_point_last = Array.Empty<int>();
    public int[] id_to_check_last = Array.Empty<int>();
    public float[] checktimelast = Array.Empty<float>();
    [NonCloned] public controls ctrl;
    [NonCloned] public PathAnalizer pathanalizer;
    public Dictionary<int, int> ids_dict = new();
    public Dictionary<int, int> ids_dict_ft = new();
    public int cur_train;
    public int last_crashed_train;
    public int cur_station_point;
    public float timedif;
    public float last_crash_time;
    /// <summary>Number of path-cleaning request slots.</summary>
    public static int num_of_trains_to_clean = 20;
    /// <summary>The ring length (less 2) the cleaning slots are sized for: the level's ring length in
    /// force, so a rerailed train's whole ring is given back whatever the wagon limit.</summary>
    public static int points_passed_count = 240;
    /// <summary>Per slot: the repaired train's ring in ring order, then its head point.</summary>
    public int[,] points_passed_to_clean = new int[20, 243];
    public bool[] member_require_cleaning = new bool[20];
    public Vector3[] pos_of_member_to_clean = new Vector3[20];
    public bool[] clean_main_id = new bool[20];
    public int[] id_to_clean = new int[20];
    [NonCloned] public WaitForSeconds check_for_clean = new(15f), check_period = new(1f);
    public bool clean_path_coroutine_running;
    public bool clean_required;
    public float far_distance = 360000f;
    public float far_distance_for_station_check = 5000000f;
    [NonCloned] public int[] stationPoints = Array.Empty<int>(), stationPointsNum = Array.Empty<int>();
    public int[] stationPointsReserve = Array.Empty<int>();
    public float[] stationPointsReserveTime = Array.Empty<float>();
    public int[] stationPointsOccupation = Array.Empty<int>();
    public float[] stationPointsOccupationTime = Array.Empty<float>();
    [NonCloned] public int[] points_block, blocks_reserve, blocks;
    public int cur_reserve, cur_occupation;
    public int lastStationCheckTime;
    public bool crashAfterCheckCrashedCount_running;

    /// <summary>How close (squared) a derailed train may lie for a cleaning request to wait for it.</summary>
    public const float CleaningProximity = 2000000f;

    static TrainChecker() { Engine.OnReset += () => { TC = null; num_of_trains_to_clean = 20; points_passed_count = 240; }; }

    // ------------------------------------------------------------------ registration and start

    /// <summary>A newcomer replaces a registered watchdog and registers itself, so a level always has one to ask.</summary>
    public override void Awake()
    {
        if (TC && !ReferenceEquals(TC, this)) Destroy(TC);
        TC = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(TC, this)) TC = null;
    }

    public override void Start()
    {
        var c = GameObject.Find("Interface Camera");
        ctrl = c ? c.GetComponent<controls>() : controls.CTRL;
        var o = GameObject.Find("objects");
        objgen = o ? o.GetComponent<ObjectsGenerator>() : ObjectsGenerator.OG;
        var p = GameObject.Find("path");
        pathanalizer = p ? p.GetComponent<PathAnalizer>() : PathAnalizer.PA;

        // by train id, so the order (and a saved index into it) is the same after a reload
        dt = FindObjectsOfType<DummyTrain>().OrderBy(d => d.train_id).ToArray();
        ids_dict.Clear();
        for (int i = 0; i < dt.Length; i++) ids_dict.TryAdd(dt[i].train_id, i);
        next_block_point_last = Enumerable.Repeat(-1, dt.Length).ToArray();
        checktimelast = Enumerable.Repeat(-1f, dt.Length).ToArray();
        id_to_check_last = new int[dt.Length];

        var pa = pathanalizer;
        if (pa)
        {
            if (pa.sidePassengerStations) far_distance = 4000000f;
            if (pa.metroOnMap) far_distance = 9000000f;
            stationPoints = pa.stationPoints;
            stationPointsNum = pa.stationPointsNum;
            points_block = pa.points_block;
            blocks_reserve = pa.blocks_reserve;
            blocks = pa.blocks;
        }
        int n = stationPoints.Length;
        stationPointsReserve = new int[n];
        stationPointsReserveTime = new float[n];
        stationPointsOccupation = new int[n];
        stationPointsOccupationTime = new float[n];
        SizeCleaningSlots(DataSettings.DS ? DataSettings.DS.points_passed_count : DummyTrain.points_passed_count);
        Invoke("InitFreeTrainsArrays", 0.01f);
    }

    /// <summary>Collects the idle trains of the level (the pool and the drivable trains' mirrors among them).</summary>
    public void InitFreeTrainsArrays()
    {
        ft = FindObjectsOfType<FreeTrain>();
        ids_dict_ft.Clear();
        for (int i = 0; i < ft.Length; i++) ids_dict_ft.TryAdd(ft[i].train_id, i);
    }

    /// <summary>Sizes the cleaning slots for rings of <paramref name="count"/> + 2 entries (and the head
    /// point); requests already filed keep their rows.</summary>
    void SizeCleaningSlots(int count)
    {
        int width = count + 3;
        int slots = Math.Max(1, num_of_trains_to_clean);
        if (points_passed_to_clean.GetLength(0) == slots && points_passed_to_clean.GetLength(1) == width
            && member_require_cleaning.Length == slots) { points_passed_count = count; return; }
        var rows = new int[slots, width];
        int keepRows = Math.Min(slots, points_passed_to_clean.GetLength(0)), keepCols = Math.Min(width, points_passed_to_clean.GetLength(1));
        for (int i = 0; i < keepRows; i++)
            for (int k = 0; k < keepCols; k++) rows[i, k] = points_passed_to_clean[i, k];
        points_passed_to_clean = rows;
        member_require_cleaning = Resized(member_require_cleaning, slots);
        pos_of_member_to_clean = Resized(pos_of_member_to_clean, slots);
        clean_main_id = Resized(clean_main_id, slots);
        id_to_clean = Resized(id_to_clean, slots);
        points_passed_count = count;
    }

    static T[] Resized<T>(T[] a, int n)
    {
        var r = new T[n];
        if (a != null) Array.Copy(a, r, Math.Min(n, a.Length));
        return r;
    }

    float Now => ctrl ? ctrl.timer : Time.time;
    MainTrain Driven => objgen ? objgen.maintrain : ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;
    bool IncidentsOn => ctrl && ctrl.AI_trains_breakdown;

    /// <summary>The game clock stands still (a panel, the pause, the level build): the sweep does not wrap.</summary>
    static bool ClockStopped => Time.timeScale <= 0f || Time.deltaTime <= 0f;

    // ------------------------------------------------------------------ 1. the sweep

    public override void Update()
    {
        cur_train++;
        if (cur_train >= dt.Length)
        {
            if (ClockStopped) { cur_train = dt.Length; return; }
            cur_train = 0;
            if (dt.Length == 0) return;
            ScheduleIncident();
        }
        var t = dt[cur_train];
        if (t && !t.train_collided && !DeadlockCheck(t, cur_train)) return;
        StationCheck();
    }

    void ScheduleIncident()
    {
        if (crashAfterCheckCrashedCount_running) return;
        float now = Now;
        if (!IncidentsOn) { last_crash_time = now - 600f; return; }
        if (now <= last_crash_time + 1200f) return;
        var last = last_crashed_train >= 0 && last_crashed_train < dt.Length ? dt[last_crashed_train] : null;
        var first = last && last.wagon_tc != null && last.wagon_tc.Length > 0 ? last.wagon_tc[0] : null;
        if (first && (first.collided || first.need_to_station) && first.gameObject.activeSelf) { last_crash_time = now - 680f; return; }
        if (Random.value > 0.7f) StartCoroutine("CrashAfterCheckCrashedCount");
    }

    // ------------------------------------------------------------------ 2. deadlock check

    /// <summary>The deadlock check of train <paramref name="T"/> at index <paramref name="c"/>; false
    /// when the frame ends without the station check.</summary>
    bool DeadlockCheck(DummyTrain T, int c)
    {
        var pa = pathanalizer;
        if (!pa) return true;
        float t = Now;
        int p = T.next_block_point;
        if (p != next_block_point_last[c] || T.station_loading)
        {
            next_block_point_last[c] = p;
            checktimelast[c] = t;
            return true;
        }
        timedif = t - checktimelast[c];
        if (timedif <= 20f) return true;
        if (p < 0 || p >= pa.points.Length) return true;
        int H = pa.checkoccupator_and_reservator(p, out int q);
        if (q < 0) q = p;
        if (H != id_to_check_last[c])
        {
            id_to_check_last[c] = H;
            checktimelast[c] = t;
            return true;
        }
        if (T.speed >= 1f || H == T.train_id)
        {
            if (T.speed < 1f && pa.checkoccupator(p) == T.train_id) pa.deoccupy(p);
            id_to_check_last[c] = H;
            checktimelast[c] = t;
            return true;
        }
        int qb = pa.points_block[q];
        var mt = Driven;
        // a: turn away
        if ((T.increment == -1 && !T.going_from_trafic_jam) || timedif > 120f)
        {
            if (!T.reverse_and_go_away_running) T.reverse();
            return true;
        }
        // b: a track obstacle
        if (H == pa.blocker_id)
        {
            T.FindTheWayFromBlocker();
            checktimelast[c] = t;
            return false;
        }
        // c, d: the driven train
        if (mt && H == mt.train_id)
        {
            if (T.near_main_status)
            {
                int tb = ctrl ? ctrl.get_target_station_path_block() : -1;
                int r = tb != -1 && ctrl.target_path_reserved ? tb
                    : mt.last_reserved_next_block_point >= 0 && mt.last_reserved_next_block_point < pa.points_block.Length ? pa.points_block[mt.last_reserved_next_block_point] : -1;
                if (r != qb)
                {
                    pa.dereserve_full(q);
                    if (!mt.CheckTrainIsInBlock(qb)) pa.deoccupy(q);
                }
            }
            else Free(q);
            return false;
        }
        // e: another computer train
        if (ids_dict.TryGetValue(H, out int ui))
        {
            var U = dt[ui];
            if (!U) { Free(q); return true; }
            var first = U.Real_wagon_count > 0 && U.wagon_tc.Length > 0 ? U.wagon_tc[0] : null;
            if (U.train_hidden) Free(q);
            if (!U.enabled && first && first.collision_type == 0) Free(q);
            if (!U.enabled && first && first.collision_type == 1 && (!first.ftcur || !first.ftcur.CheckTrainIsInBlock(qb))) Free(q);
            var body = U.wagon != null && U.wagon.Length > 0 ? U.wagon[0] : null;
            // a long train's head may be far from the block while its tail still stands in it: only a
            // holder that does not lie in the block is freed, at once when far, after 60 s when near
            if (!U.CheckTrainIsInBlock(qb) && ((body && MovementCore.SqrDist(body.position, pa.points[q]) > far_distance) || timedif > 60f)) Free(q);
            return true;
        }
        // f: an idle train of the level
        if (ids_dict_ft.TryGetValue(H, out int fi))
        {
            FreeIfIdleAway(ft[fi], q, qb);
            return true;
        }
        // g: a train the player added
        if (H >= 12000 && H <= 14999 && ctrl && ctrl.GetAddedTrain(H, out var added))
        {
            FreeIfIdleAway(added, q, qb);
            return true;
        }
        // h: anyone else is left alone
        return true;
    }

    void FreeIfIdleAway(FreeTrain f, int q, int qb)
    {
        // an idle consist that still lies in the block keeps it, however far its first wagon is
        if (!f || !f.enabled || !f.CheckTrainIsInBlock(qb)) Free(q);
    }

    /// <summary>The point's block (and path) released and its reservations cleared, whoever holds them.</summary>
    void Free(int q)
    {
        pathanalizer.deoccupy(q);
        pathanalizer.dereserve_full(q);
    }

    // ------------------------------------------------------------------ 3.-4. incidents

    public IEnumerator CrashAfterCheckCrashedCount()
    {
        crashAfterCheckCrashedCount_running = true;
        int count = 0;
        for (int i = 0; i < dt.Length; i++)
        {
            var d = dt[i];
            var first = d && d.Real_wagon_count > 0 && d.wagon_tc != null && d.wagon_tc.Length > 0 ? d.wagon_tc[0] : null;
            if (first && first.gameObject.activeSelf)
            {
                if (d.train_collided && d.enabled) count++;
                if (!d.enabled) count++;
            }
            yield return null;
        }
        if (count > 0) last_crash_time = Now - 280f;
        else crash_train();
        crashAfterCheckCrashedCount_running = false;
    }

    /// <summary>One random incident: a train far from the player, fast, away from stations, of more
    /// than one wagon breaks down or has its first wagon derailed (a metro train only breaks down).</summary>
    public void crash_train()
    {
        if (dt.Length == 0) return;
        int a = Random.Range(0, dt.Length - 1);
        var T = dt[a];
        if (!T || T.speed < 20f || !T.enabled) return;
        if (T.near_main_status || T.Real_wagon_count == 1 || T.station) return;
        if (IncidentsOn)
        {
            if (Random.value > 0.5f)
            {
                if (T.electricity_type == 3) StartCoroutine(T.BrakedownTrain());
                else
                {
                    var tc = T.wagon_tc[0];
                    tc.ForceCollideDummy();
                    var body = T.wagon[0];
                    var d = T.wagon_pos_2[0] - T.wagon_pos[0];
                    if (body) body.velocity = d.magnitude > 1e-5f ? d.normalized * 3f : Vector3.zero;
                }
            }
            else StartCoroutine(T.BrakedownTrain());
        }
        last_crashed_train = a;
        last_crash_time = Now;
    }

    // ------------------------------------------------------------------ 5. station check

    void StationCheck()
    {
        var pa = pathanalizer;
        int s = (int)Now;
        if (s == lastStationCheckTime) return;
        lastStationCheckTime = s;
        if (!pa) return;
        pa.switch_switches_to_default();
        if (stationPoints.Length == 0) return;
        cur_station_point = cur_station_point + 1 >= stationPoints.Length ? 0 : cur_station_point + 1;
        int k = cur_station_point, sp = stationPoints[k];
        if (sp < 0 || sp >= pa.points_block.Length) return;
        int b = pa.points_block[sp];
        if (b < 0) return;
        float t = Now;
        cur_reserve = pa.blocks_reserve[b];
        if (cur_reserve > 0)
        {
            if (cur_reserve != stationPointsReserve[k]) { stationPointsReserve[k] = cur_reserve; stationPointsReserveTime[k] = t; }
            else if (t - stationPointsReserveTime[k] > 60f) { pa.dereserve(sp, cur_reserve); stationPointsReserve[k] = 0; }
        }
        else if (cur_reserve == 0)
        {
            if (stationPointsReserve[k] != 0) { stationPointsReserve[k] = 0; stationPointsReserveTime[k] = t; }
            else if (t - stationPointsReserveTime[k] > 60f && !TargetAtStation(stationPointsNum[k]))
            {
                pa.dereserve(sp, 0);
                stationPointsReserve[k] = 0;
            }
        }
        cur_occupation = pa.blocks[b];
        if (cur_occupation < 1) return;
        if (cur_occupation != stationPointsOccupation[k]) { stationPointsOccupation[k] = cur_occupation; stationPointsOccupationTime[k] = t; return; }
        if (t - stationPointsOccupationTime[k] <= 60f) return;
        Consist holder;
        if (cur_occupation < 10000)
        {
            if (!ids_dict.TryGetValue(cur_occupation, out int i) || !dt[i]) return;
            holder = dt[i];
        }
        else if (cur_occupation < 20000)
        {
            if (!ids_dict_ft.TryGetValue(cur_occupation, out int i) || !ft[i]) return;
            var f = ft[i];
            if (!f.enabled) { pa.deoccupy(sp); stationPointsOccupation[k] = 0; return; }
            holder = f;
        }
        else return;
        var body = holder.wagon != null && holder.wagon.Length > 0 ? holder.wagon[0] : null;
        // (a train still lying on the track keeps it, however long it is)
        if (body && MovementCore.SqrDist(body.position, pa.points[sp]) > far_distance_for_station_check && !holder.CheckTrainIsInBlock(b))
        {
            pa.deoccupy(sp);
            stationPointsOccupation[k] = 0;
        }
    }

    bool TargetAtStation(int station)
    {
        var c = ctrl;
        if (!c || c.currentTarget < 1 || c.targets == null || c.currentTarget >= c.targets.Length) return false;
        var t = c.targets[c.currentTarget];
        return t != null && t.type == 1 && t.station == station;
    }

    // ------------------------------------------------------------------ 6. path cleaning after a repair

    /// <summary>Files a request to give back the points of a rerailed train's old position (its whole
    /// ring and its head point) once no derailed train lies near; dropped when every slot is in use.</summary>
    public void clean_train_path_after_repair(Vector3 pos, int cur, int[] points_passed, int train_id, bool clean_main_id_required)
    {
        int ring = points_passed?.Length ?? 0;
        if (ring - 2 > points_passed_count) SizeCleaningSlots(ring - 2);
        int width = points_passed_to_clean.GetLength(1);
        int slot = Array.IndexOf(member_require_cleaning, false);
        if (slot < 0) return;
        member_require_cleaning[slot] = true;
        pos_of_member_to_clean[slot] = pos;
        // the ring's entries in ring order; a shorter ring leaves its head point in the rest of the row
        for (int k = 0; k < width - 1; k++) points_passed_to_clean[slot, k] = k < ring ? points_passed[k] : cur;
        points_passed_to_clean[slot, width - 1] = cur;
        id_to_clean[slot] = train_id;
        clean_main_id[slot] = clean_main_id_required;
        clean_required = true;
        if (!clean_path_coroutine_running) StartCoroutine("clean_path_coroutine");
    }

    public IEnumerator clean_path_coroutine()
    {
        clean_path_coroutine_running = true;
        while (ctrl && ctrl.recovery_in_progress) yield return check_period;
        clean_required = true;
        while (clean_required)
        {
            clean_required = false;
            for (int i = 0; i < member_require_cleaning.Length; i++)
            {
                if (!member_require_cleaning[i]) { yield return null; continue; }
                clean_required = true;
                var at = pos_of_member_to_clean[i];
                bool wreck = false;
                foreach (var d in dt)
                {
                    if (!d || d.train_id == id_to_clean[i]) continue;
                    yield return null;
                    if (d.train_collided && d.enabled && MovementCore.SqrDist(d.pos, at) < CleaningProximity) { wreck = true; break; }
                }
                yield return null;
                if (!wreck) { yield return FindIdleWreck(ft, at, r => wreck = r); }
                if (!wreck && ctrl) { yield return FindIdleWreck(ctrl.freetrainpool, at, r => wreck = r); }
                if (wreck) { yield return null; continue; }
                var pa = pathanalizer;
                int width = points_passed_to_clean.GetLength(1);
                var mt = Driven;
                // the rerailed train may stand in a block its old place shared: that block stays its own
                var owner = TrainById(id_to_clean[i]);
                for (int k = 0; k < width; k++)
                {
                    int p = points_passed_to_clean[i, k];
                    if (pa && p >= 0 && p < pa.points_block.Length && !(owner && owner.enabled && owner.CheckTrainIsInBlock(pa.points_block[p])))
                    {
                        pa.deoccupy(p, id_to_clean[i]);
                        if (clean_main_id[i] && mt) pa.deoccupy(p, mt.train_id);
                    }
                    if (k % 20 == 0) yield return null;
                }
                member_require_cleaning[i] = false;
                yield return null;
            }
            yield return check_for_clean;
        }
        clean_path_coroutine_running = false;
    }

    /// <summary>The computer or idle train of an id (the pool's included), none when unknown.</summary>
    Consist TrainById(int id)
    {
        if (ids_dict.TryGetValue(id, out int i) && dt[i]) return dt[i];
        if (ids_dict_ft.TryGetValue(id, out int f) && ft[f]) return ft[f];
        if (ctrl) foreach (var p in ctrl.freetrainpool) if (p && p.train_id == id) return p;
        return null;
    }

    IEnumerator FindIdleWreck(FreeTrain[] trains, Vector3 at, Action<bool> found)
    {
        if (trains == null) yield break;
        foreach (var f in trains)
        {
            if (!f) continue;
            yield return null;
            if (f.train_collided && f.enabled && MovementCore.SqrDist(f.pos, at) < CleaningProximity) { found(true); break; }
        }
        yield return null;
    }

    // ------------------------------------------------------------------ 7. restart

    public void restart()
    {
        last_crash_time = 0f;
        Array.Clear(member_require_cleaning);
        clean_required = false;
    }

    // ------------------------------------------------------------------ queries

    public bool CheckIfBotAlreadyRepairing(int train_id, int objNum)
        => ids_dict.TryGetValue(train_id, out int i) && dt[i] && dt[i].CheckIfBotAlreadyRepairing(objNum);

    public void ReturnDummyTrainToSimpleMovement(int train_id)
    {
        if (ids_dict.TryGetValue(train_id, out int i) && dt[i] && !dt[i].train_collided) dt[i].ReturnToSimpleMovementIfNotRepair();
    }

    /// <summary>-1 for an unknown, derailed or standing train (below 0.1); else the kind of stations it serves.</summary>
    public int ReturnDummyTrainType(int train_id)
    {
        if (!ids_dict.TryGetValue(train_id, out int i) || !dt[i]) return -1;
        var d = dt[i];
        if (d.train_collided || d.speed < 0.1f) return -1;
        return d.station_type_to_use;
    }

    // ------------------------------------------------------------------ 8. save record

    public void SaveData(ref GameData data)
    {
        data.TC_last_crash_time = last_crash_time;
        data.TC_last_crashed_train = last_crashed_train;
        data.clean_path_coroutine_running = clean_path_coroutine_running;
        if (!clean_path_coroutine_running) return;
        data.num_of_trains_to_clean = num_of_trains_to_clean;
        data.points_passed_count = points_passed_count;
        data.points_passed_to_clean = (int[,])points_passed_to_clean.Clone();
        data.member_require_cleaning = (bool[])member_require_cleaning.Clone();
        data.pos_of_member_to_clean = (Vector3[])pos_of_member_to_clean.Clone();
        data.clean_main_id = (bool[])clean_main_id.Clone();
        data.id_to_clean = (int[])id_to_clean.Clone();
    }

    public void LoadData(ref GameData data)
    {
        last_crash_time = data.TC_last_crash_time;
        last_crashed_train = data.TC_last_crashed_train;
        if (!data.clean_path_coroutine_running) return;
        var rows = data.points_passed_to_clean;
        int slots = data.member_require_cleaning?.Length ?? 0;
        // a record whose arrays do not agree with each other is left out rather than half applied
        if (rows == null || slots == 0 || rows.GetLength(0) != slots || data.pos_of_member_to_clean?.Length != slots
            || data.clean_main_id?.Length != slots || data.id_to_clean?.Length != slots || rows.GetLength(1) < 1)
        {
            Engine.Log("[TrainChecker] the saved cleaning requests do not fit together; left out");
            return;
        }
        num_of_trains_to_clean = slots;
        points_passed_count = rows.GetLength(1) - 3;
        points_passed_to_clean = (int[,])rows.Clone();
        member_require_cleaning = (bool[])data.member_require_cleaning.Clone();
        pos_of_member_to_clean = (Vector3[])data.pos_of_member_to_clean.Clone();
        clean_main_id = (bool[])data.clean_main_id.Clone();
        id_to_clean = (int[])data.id_to_clean.Clone();
        StopCoroutine("clean_path_coroutine");
        StartCoroutine("clean_path_coroutine");
    }
}
