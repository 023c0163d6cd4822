/*
 * Keeps up to ten damage signs on the track, from random or mission placement to repair, restart
 * and save. Awake reads the cluster lines and builds the pool, which the other methods index, and
 * Start launches the schedule. Each turn of it runs GenerateRandomTrackDamage, which draws spots
 * until PickPasses and a spacing check accept one and then hands over to SetTrackDamage. That
 * coroutine places a sign or, with limit -1, removes it, and walks the speed limits both ways
 * under a key of the sign's own. A sign's active state marks it as standing or free, its
 * train_id_Target holds the repair claim, and setTrackDamage_running tells the waiting coroutines
 * that a walk is under way.
 */
using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The track-damage manager, added by the controller in free hunt and mission 21: a pool of 10 signs
/// laid now and then on the lines of the snow-cluster file far from the driven train. A sign limits
/// the blocks around it to 28 (its walks reach at least two signals and 1000 each way) and may derail
/// a wagon that enters it faster than 33; a track-repair train removes it. Computer service trains
/// claim signs to repair them.
/// </summary>
public class TrackDamage : Component, IDataPersistence
{
    /// <summary>
    /// The one manager other code reaches. It is null before Awake and after OnDestroy or an engine
    /// reset.
    /// </summary>
    public static TrackDamage TD;
    static TrackDamage() { Engine.OnReset += () => TD = null; }

    public const int PoolSize = 10;
    /// <summary>The material value that fades a sign's dirt.</summary>
    public const string OpacityParam = "_Opacity";
    /// <summary>Random picks one placement may take before it waits for the next turn of the schedule.</summary>
    public const int MaxPicks = 200;

    public int speedLimit = 28;
    /// <summary>
    /// Handed to the limit walks as their distance in each direction. It is stored on each sign, so
    /// a later removal walks the same length that the placement did.
    /// </summary>
    public float distToSetLimit = 1000f;
    [NonCloned] public List<Clusters> clusters = new();
    [NonCloned] public Vector3[] points = Array.Empty<Vector3>();
    [NonCloned] public int[] points_path = Array.Empty<int>(), semaphore = Array.Empty<int>();
    [NonCloned] public int[][] speed_limit_in_block = Array.Empty<int[]>(), speed_limit_in_block_init = Array.Empty<int[]>();
    /// <summary>
    /// Slot i holds the sign whose objNum is i, and the speed-limit key is built from the same
    /// number. Keep the order fixed, since saves are matched by slot too.
    /// </summary>
    [NonCloned] public TrackDamageObj[] trackDamagePool = Array.Empty<TrackDamageObj>();
    /// <summary>
    /// True from the start of SetTrackDamage until both limit walks have ended. The schedule and
    /// the removal coroutine check it every 2 seconds before they start another placement.
    /// </summary>
    public bool setTrackDamage_running;
    [NonCloned] public WaitForSeconds delay = new(2f);
    /// <summary>
    /// Null unless reading or checking the cluster file failed. A failed check also empties
    /// clusters, and with no clusters random placement ends at once, while a mission can still
    /// place by point number.
    /// </summary>
    public string clusters_error;
    /// <summary>Placements that gave up after <see cref="MaxPicks"/> picks.</summary>
    public int failedPlacements;
    [NonCloned] PathAnalizer pa;
    /// <summary>
    /// Stays null without a rail network. Signs can then still be placed and hidden, but no limits
    /// are written.
    /// </summary>
    [NonCloned] SpeedLimitEffects limits;

    public override void Awake()
    {
        if (TD) Destroy(TD);
        else TD = this;
        pa = PathAnalizer.PA;
        var og = ObjectsGenerator.OG;
        clusters = SnowClusters.ReadForManager(og ? og.Level_name : "", nameof(TrackDamage), out clusters_error);
        if (pa)
        {
            points = pa.points; points_path = pa.points_path; semaphore = pa.semaphore;
            speed_limit_in_block = pa.speed_limit_in_block; speed_limit_in_block_init = pa.speed_limit_in_block_init;
            limits = SpeedLimitEffects.For(pa);
            // The cluster file names points by number, and PickPasses indexes the points array
            // with them. Checking the numbers once here turns a file that does not fit the level
            // into an error text instead of a failure during play.
            if (clusters_error == null)
                try { SnowClusters.CheckPoints(clusters, points.Length, SnowClusters.ResourceName(og ? og.Level_name : "")); }
                catch (SnowClusterFileException e) { clusters_error = e.Message; Engine.Log(nameof(TrackDamage) + ": " + e.Message); clusters = new List<Clusters>(); }
        }

        // The template has to be registered before the pool asks for "TrackDamageSign" by name
        // just below.
        TrackConditionTemplates.EnsureRegistered();
        var parent = new GameObject("TrackDamagePool");
        trackDamagePool = new TrackDamageObj[PoolSize];
        // The first sign doubles as the pattern for the other nine. It gets its own "_0" and is
        // hidden after the loop, so the copies are named from the bare name, such as name_1 and
        // not name_0_1.
        var first = Engine.Instantiate("TrackDamageSign", parent.transform);
        first.name = first.name.Replace("(Clone)", "");
        for (int i = 1; i < PoolSize; i++)
        {
            var copy = Instantiate(first, parent.transform);
            copy.name = first.name + "_" + i;
            // The pattern is still active while it is copied, so each copy is hidden by hand. An
            // inactive sign is what GetFreeTrackDamageObj takes for free.
            copy.SetActive(false);
            trackDamagePool[i] = copy.GetComponent<TrackDamageObj>();
            trackDamagePool[i].objNum = i;
        }
        first.name += "_0";
        trackDamagePool[0] = first.GetComponent<TrackDamageObj>();
        trackDamagePool[0].objNum = 0;
        first.SetActive(false);
    }

    /// <summary>
    /// An instance that is not the registered one leaves TD alone when it is destroyed.
    /// </summary>
    public override void OnDestroy() { if (ReferenceEquals(TD, this)) TD = null; }

    public override void Start()
    {
        // Reseeds the shared generator from the clock, so that waits and picks differ from run to
        // run.
        Random.InitState(Time.CurrentMillisecond);
        StartCoroutine("TrackDamageInit");
    }

    // ---------------------------------------------------------------- the schedule and the random placement

    public IEnumerator TrackDamageInit()
    {
        // The first sign is not tried before 200 to 499 seconds have passed; the upper bound of
        // the whole-number range is left out.
        yield return new WaitForSeconds(Random.Range(200, 500));
        while (true)
        {
            while (setTrackDamage_running) yield return delay;
            var c = controls.CTRL;
            if (c && c.track_damage_mode) StartCoroutine("GenerateRandomTrackDamage");
            yield return null;
            // The count is taken a frame after the placement started, while that one is still
            // searching, so its sign is not in it yet. With 3 signs out and a fourth on its way
            // the wait is therefore still 100 to 599 seconds.
            yield return new WaitForSeconds(ScheduleWait(GetTrackDamageObjOnMapCount(), pa && pa.metroOnMap));
        }
    }

    /// <summary>Whole seconds to the next placement: 100 to 599 with at most 3 signs out, else 300 to 799 (500 to 999 on a metro level).</summary>
    public static int ScheduleWait(int active, bool metro) => active <= 3 ? Random.Range(100, 600) : metro ? Random.Range(500, 1000) : Random.Range(300, 800);

    public IEnumerator GenerateRandomTrackDamage()
    {
        int objNum = GetFreeTrackDamageObj();
        yield return null;
        // Nothing can be placed when all ten signs stand, when no cluster lines were loaded or
        // when there is no network. The turn then ends without counting as a failed placement.
        if (objNum == -1 || clusters.Count == 0 || !pa) yield break;
        for (int pick = 0; ; pick++)
        {
            if (pick >= MaxPicks) { failedPlacements++; yield break; }
            int k = Random.Range(0, clusters.Count);
            var cl = clusters[k];
            // A line is one start point with its own direction in increment; the distance is
            // shared by the lines of the cluster, so the offset lands anywhere from the start to
            // the full length.
            int line = Random.Range(0, cl.points.Length);
            float offset = Random.value * cl.distance;
            if (!PickPasses(cl.points[line], cl.increment[line], offset, out var pos, out int point)) { yield return null; continue; }
            // keep 100 from every other sign, one sign looked at a frame
            bool spaced = true;
            for (int i = 0; i < PoolSize && spaced; i++)
            {
                if (i == objNum) continue;
                var s = trackDamagePool[i];
                // Squared distances are compared, 10,000 being 100 times 100. Signs that are
                // hidden do not count, and the first one too close ends the loop and costs the
                // pick.
                if (s && s.gameObject.activeSelf && (s.transform.position - pos).sqrMagnitude < 10_000f) spaced = false;
                yield return null;
            }
            if (!spaced) continue;
            yield return null;
            yield return null;
            StartCoroutine(SetTrackDamage(objNum, point, pos, speedLimit, distToSetLimit));
            yield return null;
            // The message appears when the new sign is the sole one standing; further signs are
            // laid without it.
            if (GetTrackDamageObjOnMapCount() <= 1 && ScreenMessages.SM)
                ScreenMessages.SM.AddScreenMessage(controls.Tx("message_trackdamage"), 1, 5f, true);
            yield break;
        }
    }

    /// <summary>
    /// The tests of one pick: far from the driven train, the line's start not on a station, the position
    /// more than 15 from both ends of its segment, its path not held by a track obstacle.
    /// </summary>
    public bool PickPasses(int start, int increment, float offset, out Vector3 pos, out int point)
    {
        // The walk returns the position and the point ahead of it in the direction of increment.
        // The later tests need that point, because it and the point behind it bound the segment
        // the sign would lie on.
        pos = TrackWalk.GetPos(pa, start, increment, offset, points[start], out point);
        var t = controls.CTRL ? controls.CTRL.train : null;
        if (t && (pos - t.pos).sqrMagnitude <= Snowdrifts.FarSqr) return false;
        if (pa.check_point_is_on_station(start, 3)) return false;
        // 225 is 15 squared. On a segment 40 long, positions between 15 and 25 from its start
        // pass, and a segment of 30 or less has no room at all.
        if ((pos - points[point]).sqrMagnitude <= 225f) return false;
        int before = pa.get_next_point(point, -increment);
        // A negative number means there is no point behind, so the segment has no second end to
        // measure from and the pick fails.
        if (before < 0 || (pos - points[before]).sqrMagnitude <= 225f) return false;
        if (pa.checkoccupation_by_blocker_safe(point)) return false;
        return true;
    }

    /// <summary>A sign at the fraction <paramref name="inbetween"/> of the segment from <paramref name="point"/> to its next point (a mission's own damage).</summary>
    public void GenerateTrackDamage(int point, float inbetween)
    {
        int objNum = GetFreeTrackDamageObj();
        // A full pool or a point outside the network makes the call do nothing. The distance,
        // station and spacing tests of random placement are not applied here, so the mission
        // answers for its choice of spot.
        if (objNum == -1 || !pa || point < 0 || point >= points.Length) return;
        int next = pa.get_next_point(point, 1);
        // With points 20 apart a fraction of 0.25 puts the sign 5 beyond the point. Where the
        // track ends there is no next point, and the sign lies on the point itself.
        var pos = next >= 0 ? points[point] + inbetween * (points[next] - points[point]) : points[point];
        StartCoroutine(SetTrackDamage(objNum, point, pos, speedLimit, distToSetLimit));
    }

    // ---------------------------------------------------------------- placing, removing and the limit walks

    /// <summary>Places sign <paramref name="objNum"/> (or removes it, <paramref name="limit"/> -1) and walks its limits both ways.</summary>
    public IEnumerator SetTrackDamage(int objNum, int point, Vector3 pos, int limit, float maxDist)
    {
        // Raised before the first yield, so a caller that waits on the flag sees it at once. This
        // coroutine does not wait for another one itself; that is left to whoever starts it.
        setTrackDamage_running = true;
        var s = trackDamagePool[objNum];
        int key = SpeedLimitEffects.DamageKey(objNum);
        try
        {
            if (limit == -1) s.gameObject.SetActive(false);
            else
            {
                s.transform.position = pos;
                int next = pa ? pa.get_next_point(point, 1) : -10;
                var look = next >= 0 ? points[next] - pos : Vector3.zero;
                // A direction of almost no length cannot be turned into a rotation, so a sign
                // lying on its next point, or without one, keeps the rotation it had.
                if (look.sqrMagnitude > 1e-8f) s.transform.rotation = Quaternion.LookRotation(look, Vector3.up);
                s.objNum = objNum; s.point = point; s.pos = pos; s.distToSetLimit = maxDist;
                s.timer = controls.CTRL ? controls.CTRL.timer : 0f;
                s.train_id_Target = -1;
                s.speedLimit = limit;
                // Squared with a margin of 5, so the derail test can compare squared speeds
                // without a root: 28 gives 33 times 33, which is 1089.
                s.sqrSpeedLimit = (limit + 5f) * (limit + 5f);
                s.SetOpacity(1f);
                s.ShowIcon(false);
                s.gameObject.SetActive(true);
            }
            yield return null;
            if (!pa || limits == null) yield break;
            // Both walks call this for the points they report. The key ties each limit to this
            // sign, so removing one sign's entry is separate from those of other signs over the
            // same blocks.
            Action<int> at = limit == -1 ? p => limits.Remove(key, p) : p => limits.Apply(key, p, limit);
            yield return TrackWalk.LimitWalk(pa, point, 1, maxDist, at);
            yield return null;
            yield return TrackWalk.LimitWalk(pa, point, -1, maxDist, at);
            // Clears whatever is still recorded under the key after the two walks, so that removal
            // does not depend on them meeting every point again. The list is copied first because
            // the loop removes from it.
            if (limit == -1) foreach (var p in limits.PointsOf(key).ToArray()) limits.Remove(key, p);
        }
        finally { setTrackDamage_running = false; }
    }

    public void RemoveTrackDamage(int objNum)
    {
        if (objNum >= 0 && objNum < PoolSize) StartCoroutine(RemoveTrackDamageCoroutine(objNum));
    }

    public IEnumerator RemoveTrackDamageCoroutine(int objNum)
    {
        var s = trackDamagePool[objNum];
        var removedPos = s.pos;
        // With the usual 1000 this makes 1500 in a straight line, the range within which another
        // sign is taken to share blocks with the removed one.
        float reach = s.distToSetLimit + 500f;
        StartCoroutine(SetTrackDamage(objNum, s.point, s.pos, -1, s.distToSetLimit));
        for (int i = 0; i < PoolSize; i++)
        {
            if (i == objNum) continue;
            var o = trackDamagePool[i];
            if (!o || !o.gameObject.activeSelf) continue;
            if ((o.pos - removedPos).sqrMagnitude < reach * reach)
            {
                while (setTrackDamage_running) yield return delay;
                // Lays the neighbour's limits again once the removal walk has ended. The wait
                // above comes before each start, so these walks follow one another instead of
                // overlapping.
                StartCoroutine(SetTrackDamage(i, o.point, o.pos, speedLimit, o.distToSetLimit));
            }
            yield return null;
        }
    }

    // ---------------------------------------------------------------- queries and claims

    public int GetFreeTrackDamageObj()
    {
        for (int i = 0; i < trackDamagePool.Length; i++) if (trackDamagePool[i] && !trackDamagePool[i].gameObject.activeSelf) return i;
        return -1;
    }

    public int GetTrackDamageObjOnMapCount()
    {
        int n = 0;
        foreach (var s in trackDamagePool) if (s && s.gameObject.activeSelf) n++;
        return n;
    }

    public bool GetTrackDamageState(int objNum) => objNum >= 0 && objNum < trackDamagePool.Length && trackDamagePool[objNum] && trackDamagePool[objNum].gameObject.activeSelf;

    public Vector3 GetTrackDamagePos(int objNum) => objNum >= 0 && objNum < trackDamagePool.Length ? trackDamagePool[objNum].transform.position : Vector3.zero;

    public void SetOpacity(int objNum, float opacity)
    {
        if (objNum >= 0 && objNum < trackDamagePool.Length) trackDamagePool[objNum].SetOpacity(opacity);
    }

    public void ShowIcons(int objNum)
    {
        // Standing signs other than objNum show their icon, and objNum's is hidden. Passing -1
        // shows them all.
        for (int i = 0; i < trackDamagePool.Length; i++)
            if (trackDamagePool[i] && trackDamagePool[i].gameObject.activeSelf) trackDamagePool[i].ShowIcon(i != objNum);
    }

    public void HideIcons() { foreach (var s in trackDamagePool) if (s) s.ShowIcon(false); }

    /// <summary>The first standing sign within 4 points of <paramref name="point"/> and 15 of <paramref name="pos"/>.</summary>
    public int FindNearTrackDamageObj(Vector3 pos, int point)
    {
        for (int i = 0; i < trackDamagePool.Length; i++)
        {
            var s = trackDamagePool[i];
            // Both tests must hold. The point numbers rule out a sign that is close in space but
            // far along the numbering: from point 100, a sign at 104 can match and one at 105
            // cannot.
            if (s && s.gameObject.activeSelf && Math.Abs(s.point - point) <= 4 && (s.transform.position - pos).magnitude < 15f) return i;
        }
        return -1;
    }

    /// <summary>The nearest unclaimed sign whose point lies on another path than point <paramref name="cur"/> (points without a path count as one path).</summary>
    public int GetClosestTrackDamageObjForRepair(Vector3 pos, int cur)
    {
        int best = -1;
        float bestD = float.MaxValue;
        // An unknown point gives path -1, which then matches signs that have no path, and those
        // are skipped as lying on the same one.
        int curPath = cur >= 0 && cur < points_path.Length ? points_path[cur] : -1;
        for (int i = 0; i < trackDamagePool.Length; i++)
        {
            var s = trackDamagePool[i];
            if (!s || !s.gameObject.activeSelf || s.train_id_Target != -1) continue;
            int path = s.point >= 0 && s.point < points_path.Length ? points_path[s.point] : -1;
            if (path == curPath) continue;
            float d = (s.transform.position - pos).sqrMagnitude;
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    public int GetTrackDamageObjForRepair()
    {
        // Takes the first unclaimed sign in pool order, without regard to distance or path.
        for (int i = 0; i < trackDamagePool.Length; i++)
            if (trackDamagePool[i] && trackDamagePool[i].gameObject.activeSelf && trackDamagePool[i].train_id_Target == -1) return i;
        return -1;
    }

    public int GetTargetTrainID(int objNum) => objNum >= 0 && objNum < trackDamagePool.Length ? trackDamagePool[objNum].train_id_Target : -1;

    /// <summary>The sign becomes <paramref name="train_id"/>'s (0 the player); a computer train that held it goes back to its service.</summary>
    public void SetAsTarget(int objNum, int train_id)
    {
        if (objNum < 0 || objNum >= trackDamagePool.Length) return;
        // Read before Claim overwrites it. If train 7 held the sign and the player takes it with
        // 0, train 7 is sent back; a former value of 0 or -1 has no computer train to send.
        int before = trackDamagePool[objNum].train_id_Target;
        Claim(objNum, train_id);
        if (before > 0 && before != train_id && TrainChecker.TC) TrainChecker.TC.ReturnDummyTrainToSimpleMovement(before);
    }

    public void SetAsTarget(int objNum, int train_id, out int point, out Vector3 pos)
    {
        // Set first so that a number outside the pool still returns defined values. Unlike the
        // other overload, this one does not send a former holder back to service.
        point = 0;
        pos = Vector3.zero;
        if (objNum < 0 || objNum >= trackDamagePool.Length) return;
        Claim(objNum, train_id);
        point = trackDamagePool[objNum].point;
        pos = trackDamagePool[objNum].pos;
    }

    void Claim(int objNum, int train_id)
    {
        // A train holds one sign at a time, so its claim on any other sign is dropped before the
        // new one is written. The callers have already checked objNum.
        for (int i = 0; i < trackDamagePool.Length; i++)
            if (i != objNum && trackDamagePool[i].train_id_Target == train_id) trackDamagePool[i].train_id_Target = -1;
        trackDamagePool[objNum].train_id_Target = train_id;
    }

    public void UnsetTarget(int objNum, int train_id)
    {
        // The claim is dropped if it still belongs to this train, so a late release by train 4
        // cannot take the sign from train 7.
        if (objNum >= 0 && objNum < trackDamagePool.Length && trackDamagePool[objNum].train_id_Target == train_id) trackDamagePool[objNum].train_id_Target = -1;
    }

    public bool CheckIfBotAlreadyRepairingThisObj(int objNum)
    {
        if (objNum < 0 || objNum >= trackDamagePool.Length) return false;
        int h = trackDamagePool[objNum].train_id_Target;
        // A claim alone is not enough: the train checker must confirm that the computer train is
        // at work on this very sign. Unclaimed signs and the player's give false.
        return h > 0 && TrainChecker.TC && TrainChecker.TC.CheckIfBotAlreadyRepairing(h, objNum);
    }

    public void RemoveBotFromTarget(int objNum)
    {
        if (objNum < 0 || objNum >= trackDamagePool.Length) return;
        int h = trackDamagePool[objNum].train_id_Target;
        if (h > 0 && TrainChecker.TC) TrainChecker.TC.ReturnDummyTrainToSimpleMovement(h);
    }

    // ---------------------------------------------------------------- restart and save

    public void Restart()
    {
        StopAllCoroutines();
        // Cleared by hand because the coroutines were just stopped midway; a flag left true would
        // keep the new schedule waiting forever.
        setTrackDamage_running = false;
        for (int i = 0; i < trackDamagePool.Length; i++)
        {
            var s = trackDamagePool[i];
            if (!s) continue;
            s.gameObject.SetActive(false);
            s.train_id_Target = -1;
            // the network's restart has written every base limit back already
            limits?.Forget(SpeedLimitEffects.DamageKey(i));
        }
        StartCoroutine("TrackDamageInit");
    }

    public void SaveData(ref GameData data)
    {
        // Hidden signs are written as well, so the index in the record is the pool number and
        // LoadData needs no other key.
        data.trackDamageObjs = new TrackDamageData[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            var s = trackDamagePool[i];
            data.trackDamageObjs[i] = new TrackDamageData
            {
                enabled = s.gameObject.activeSelf, point = s.point, pos = s.pos, distToSetLimit = s.distToSetLimit, timer = s.timer,
                speedLimit = s.speedLimit, sqrSpeedLimit = s.sqrSpeedLimit, train_id_Target = s.train_id_Target,
            };
        }
    }

    public void LoadData(ref GameData data)
    {
        if (data.trackDamageObjs == null || data.trackDamageObjs.Length == 0) return;
        for (int i = 0; i < data.trackDamageObjs.Length && i < PoolSize; i++)
        {
            var r = data.trackDamageObjs[i];
            if (r == null) continue;
            var s = trackDamagePool[i];
            s.gameObject.SetActive(r.enabled);
            if (!r.enabled) continue;
            // A point that does not exist in this network would break the placement, so the sign
            // is hidden again and its slot stays free.
            if (r.point < 0 || r.point >= points.Length) { s.gameObject.SetActive(false); continue; }
            StartCoroutine(SetTrackDamage(i, r.point, r.pos, r.speedLimit, r.distToSetLimit));
            // Restored after the placement is started, because the first part of SetTrackDamage
            // resets the claim to -1.
            s.train_id_Target = r.train_id_Target;
        }
    }
}
