/*
 * Places stretches of rough track, answers questions about them, lays their speed limits and saves
 * them. Awake reads the cluster lines and builds the pool; in free hunt a schedule then draws
 * lines at random, while missions name a line through the public SetTrackRoughness. Both ways end
 * in the coroutine of that name, which samples the track with GetPos and activates the object once
 * the stretch is long enough. Placement lays no limits by itself: SetSpeedLimits does that as a
 * separate call and lifts them again with -1. An active object marks a slot in use, showOnMap
 * marks a stretch as found, and pointStart is kept at or below pointEnd for the range queries.
 */
using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The rough-track manager, added by the controller in free hunt and missions 23, 24 and 26: a pool
/// of 10 stretches laid on the lines of the snow-cluster file on a random schedule, the speed-limit
/// walk round a found stretch (56 over at least two signals and 500 each way from both ends), the
/// queries of tasks, map and measuring trains, and the save record.
/// </summary>
public class TrackRoughness : Component, IDataPersistence
{
    public static TrackRoughness TR;
    static TrackRoughness() { Engine.OnReset += () => TR = null; }

    public const int PoolSize = 10;
    /// <summary>Random picks one placement may take before it waits for the next turn of the schedule.</summary>
    public const int MaxPicks = 200;
    /// <summary>A stretch needs this many samples 5 apart, and takes at most <see cref="TrackRoughnessObj.SampleCount"/>.</summary>
    public const int MinSamples = 30;
    /// <summary>
    /// Together with the sample counts this sets the length: 30 samples span 145 from first to
    /// last, and 100 samples span 495.
    /// </summary>
    public const float SampleStep = 5f;

    public int speedLimit = 56;
    [NonCloned] public List<Clusters> clusters = new();
    [NonCloned] public Vector3[] points = Array.Empty<Vector3>();
    [NonCloned] public int[] semaphore = Array.Empty<int>(), station_border = Array.Empty<int>();
    [NonCloned] public int[][] speed_limit_in_block = Array.Empty<int[]>(), speed_limit_in_block_init = Array.Empty<int[]>();
    /// <summary>
    /// Slot i holds the stretch with objNum i, which also gives its speed-limit key and its place
    /// when a save is loaded.
    /// </summary>
    [NonCloned] public TrackRoughnessObj[] trackRoughnessPool = Array.Empty<TrackRoughnessObj>();
    public float distToSetLimit = 500f;
    /// <summary>
    /// True while a stretch is being sampled, which takes a frame per sample. The schedule waits
    /// for it, because the object is still inactive then and its slot would look free.
    /// </summary>
    public bool setTrackRoughness_running;
    [NonCloned] public WaitForSeconds delay = new(2f);
    /// <summary>
    /// Setting this to false ends the schedule at its next turn for good. Setting it back does not
    /// revive it; Restart does, in free hunt.
    /// </summary>
    public bool enabledTrackRoughness = true;
    public string clusters_error;
    /// <summary>Placements that gave up after <see cref="MaxPicks"/> picks.</summary>
    public int failedPlacements;
    [NonCloned] PathAnalizer pa;
    [NonCloned] SpeedLimitEffects limits;

    public override void Awake()
    {
        if (TR) Destroy(TR);
        else TR = this;
        pa = PathAnalizer.PA;
        var og = ObjectsGenerator.OG;
        clusters = SnowClusters.ReadForManager(og ? og.Level_name : "", nameof(TrackRoughness), out clusters_error);
        if (pa)
        {
            points = pa.points; semaphore = pa.semaphore; station_border = pa.station_border;
            speed_limit_in_block = pa.speed_limit_in_block; speed_limit_in_block_init = pa.speed_limit_in_block_init;
            limits = SpeedLimitEffects.For(pa);
            // Line starts from the file are used as indexes into points, so they are checked
            // against the network once. On failure the clusters are emptied and random placement
            // stops early.
            if (clusters_error == null)
                try { SnowClusters.CheckPoints(clusters, points.Length, SnowClusters.ResourceName(og ? og.Level_name : "")); }
                catch (SnowClusterFileException e) { clusters_error = e.Message; Engine.Log(nameof(TrackRoughness) + ": " + e.Message); clusters = new List<Clusters>(); }
        }
        TrackConditionTemplates.EnsureRegistered();
        var parent = new GameObject("TrackRoughnessPool");
        trackRoughnessPool = new TrackRoughnessObj[PoolSize];
        // Serves as the pattern for the other nine and is renamed and hidden after them, so the
        // copies take their names from the bare name. The templates must be registered before this
        // call.
        var first = Engine.Instantiate("TrackRoughnessObj", parent.transform);
        first.name = first.name.Replace("(Clone)", "");
        for (int i = 1; i < PoolSize; i++)
        {
            var copy = Instantiate(first, parent.transform);
            copy.name = first.name + "_" + i;
            copy.SetActive(false);
            trackRoughnessPool[i] = copy.GetComponent<TrackRoughnessObj>();
            trackRoughnessPool[i].objNum = i;
        }
        first.name += "_0";
        trackRoughnessPool[0] = first.GetComponent<TrackRoughnessObj>();
        trackRoughnessPool[0].objNum = 0;
        first.SetActive(false);
    }

    /// <summary>
    /// An instance other than the registered one does not clear TR.
    /// </summary>
    public override void OnDestroy() { if (ReferenceEquals(TR, this)) TR = null; }

    public override void Start()
    {
        Random.InitState(Time.CurrentMillisecond);
        // Missions get no schedule, and their stretches come from direct calls to
        // SetTrackRoughness.
        if (controls.CTRL && controls.CTRL.free_hunt_mode) StartCoroutine("TrackRoughnessInit");
    }

    // ---------------------------------------------------------------- schedule and placement

    public IEnumerator TrackRoughnessInit()
    {
        while (true)
        {
            // The wait comes first, so a turn starts 15 to 44 seconds after the one before, or
            // later if a stretch is still being sampled then.
            yield return new WaitForSeconds(Random.Range(15, 45));
            while (setTrackRoughness_running) yield return delay;
            if (!enabledTrackRoughness) yield break;
            var c = controls.CTRL;
            if (c && c.track_damage_mode) StartCoroutine("GenerateRandomTrackRoughness");
            yield return null;
        }
    }

    public IEnumerator GenerateRandomTrackRoughness()
    {
        int objNum = GetFreeTracRoughnessObj();
        yield return null;
        // Ends the turn without counting a failure when the pool is full, no lines were loaded or
        // there is no network.
        if (objNum == -1 || clusters.Count == 0 || !pa) yield break;
        for (int pick = 0; pick < MaxPicks; pick++)
        {
            int k = Random.Range(0, clusters.Count);
            var cl = clusters[k];
            int line = Random.Range(0, cl.points.Length);
            float offset = Random.value * cl.distance;
            // Gives 1, 2 or 3, which SetTrackRoughness turns into the roughness and which later
            // decides the number of grinding passes.
            int numLevels = Random.Range(1, 4);
            GetPoint(k, line, offset, out int point, out var pos);
            // The station test looks at the start of the line and not at the drawn position. The
            // busy test keeps two stretches off the same line whatever their offsets. A rejected
            // pick costs a frame.
            if (pa.check_point_is_on_station(cl.points[line], 4) || CheckIfClusterPointIsBusy(k, line)) { yield return null; continue; }
            yield return null;
            yield return null;
            StartCoroutine(SetTrackRoughness(objNum, point, cl.increment[line], pos, speedLimit, distToSetLimit, k, line, false, numLevels));
            yield break;
        }
        // Reached when all the picks were rejected, since an accepted one leaves the method above.
        // A stretch that later turns out too short is not counted here.
        failedPlacements++;
    }

    /// <summary>A mission's own stretch: the line <paramref name="clusterPoint"/> of the cluster, <paramref name="offset"/> along it.</summary>
    public void SetTrackRoughness(int objNum, int cluster, int clusterPoint, float offset, bool setToFound, int numLevels)
    {
        // The numbers come from a mission and index the pool and the cluster arrays, so a bad one
        // makes the call do nothing. The offset is not compared with the length of the line.
        if (objNum < 0 || objNum >= PoolSize || cluster < 0 || cluster >= clusters.Count || clusterPoint < 0 || clusterPoint >= clusters[cluster].points.Length) return;
        GetPoint(cluster, clusterPoint, offset, out int point, out var pos);
        StartCoroutine(SetTrackRoughness(objNum, point, clusters[cluster].increment[clusterPoint], pos, speedLimit, distToSetLimit, cluster, clusterPoint, setToFound, numLevels));
    }

    /// <summary>Places a stretch: samples 5 apart from <paramref name="pos"/> on, one a frame, until a switch, a terminal point or the 100th sample; fewer than 30 leave it free.</summary>
    public IEnumerator SetTrackRoughness(int objNum, int point, int increment, Vector3 pos, int speedLimit, float maxDist, int cluster, int clusterPoint, bool setToFound, int numLevels)
    {
        setTrackRoughness_running = true;
        try
        {
            var o = trackRoughnessPool[objNum];
            o.cluster = cluster; o.clusterPoint = clusterPoint;
            o.transform.position = pos;
            o.objNum = objNum;
            // The point behind the position, so that the numbered range also covers the segment on
            // which the stretch begins. At the start of the track there is none, and the point
            // ahead is used.
            int behind = pa.get_next_point_without_switches_state(point, -increment);
            o.pointStart = behind >= 0 ? behind : point;
            o.pos = pos;
            o.distToSetLimit = maxDist;
            o.timer = controls.CTRL ? controls.CTRL.timer : 0f;
            o.speedLimit = speedLimit;
            // Squared with a margin of 5: a limit of 56 gives 61 times 61, which is 3721.
            o.sqrSpeedLimit = (speedLimit + 5f) * (speedLimit + 5f);
            // Levels 1, 2 and 3 become 0, 0.3 and 0.6. GetNumberOfGrindingPassesRequired reads
            // them back by comparing with 0.01 and 0.6, so both places must change together.
            o.roughnessLevel = numLevels == 2 ? 0.3f : numLevels == 3 ? 0.6f : 0f;
            yield return null;
            var samples = new Vector3[TrackRoughnessObj.SampleCount];
            int count = 0;
            for (int i = 0; i < TrackRoughnessObj.SampleCount; i++)
            {
                // The sample is lowered by 0.8 while pos itself stays at track height, so the
                // lowering does not add up from step to step.
                samples[i] = pos - 0.8f * Vector3.up;
                int before = point;
                pos = GetPos(point, increment, SampleStep, pos, out point, out bool notUsePoint);
                // The step is refused, so the point goes back to the last good one and this sample
                // stays uncounted. If the step from sample 40 meets a switch, count is 40 and the
                // stretch ends at sample 39.
                if (notUsePoint) { point = before; break; }
                count++;
                yield return null;
            }
            // Too short a run leaves before the object is activated, so a free slot stays free and
            // can be used on a later turn.
            if (count < MinSamples) yield break;
            o.pointsCountInLine = count;
            o.setPosition(samples, count);
            yield return null;
            int a = o.pointStart;
            // A line may run down the numbering, and the range queries need the lower number
            // first. Walking from 240 to 180 stores 180 and 240, while posStart still lies where
            // the walk began, next to point 240.
            o.pointStart = Math.Min(a, point);
            o.pointEnd = Math.Max(a, point);
            o.posStart = samples[0];
            o.posEnd = samples[count - 1];
            o.sqrDist = (o.posEnd - o.posStart).sqrMagnitude;
            // Activated once all its data is complete, since the queries that test for active
            // objects will see it from here on.
            o.gameObject.SetActive(true);
            yield return null;
            if (setToFound) { o.SetToFound(-1); yield return null; }
        }
        finally { setTrackRoughness_running = false; }
    }

    /// <summary>The position <paramref name="offset"/> along line <paramref name="clusterPoint"/> of the cluster, and the point ahead of it.</summary>
    public void GetPoint(int cluster, int clusterPoint, float offset, out int point, out Vector3 pos)
    {
        var c = clusters[cluster];
        int start = c.points[clusterPoint];
        // Whether the way there passes a switch or a terminal point is ignored; this matters for
        // the samples of the stretch and not for the way to its start.
        pos = GetPos(start, c.increment[clusterPoint], offset, points[start], out point, out _);
    }

    /// <summary>
    /// Moves a position along the track; <paramref name="notUsePoint"/> tells that the walk passed a jump
    /// in the point numbering (a switch), a terminal point or the end of the track, where a stretch may not lie.
    /// </summary>
    public Vector3 GetPos(int cur, int increment, float distToNewPos, Vector3 pos, out int point, out bool notUsePoint)
    {
        notUsePoint = false;
        // The point cur is the one ahead, so this is what is left of the present segment. A move
        // that fits into it ends there and keeps the same point.
        float d = (pos - points[cur]).magnitude;
        if (distToNewPos <= d) { point = cur; return Toward(pos, points[cur], distToNewPos); }
        int e = pa.get_next_point_without_switches_state(cur, increment), prev = cur;
        float rest = distToNewPos;
        for (int steps = 0; d < distToNewPos; steps++)
        {
            // At the end of the track, or after too many steps, the walk stops on the last point
            // it reached and marks the position as unusable.
            if (e < 0 || steps >= TrackWalk.MaxSteps) { notUsePoint = true; point = cur; return points[cur]; }
            int h = pa.get_next_point_without_switches_state(e, increment);
            // Neighbours on plain track differ by 1, so a larger difference is a jump. The point
            // after the next is tested as well, which stops a stretch one point short of a
            // terminal. The walk itself goes on, and the mark stays set.
            if (Math.Abs(e - cur) > 1 || station_border[e] == -10 || (h >= 0 && station_border[h] == -10)) notUsePoint = true;
            // Taken before the segment is added, so after the last turn it holds the distance into
            // that segment. With 3 left to the point ahead, a move of 5 and a next segment of 10,
            // d goes from 3 to 13 and rest is 2.
            rest = distToNewPos - d;
            d += (points[e] - points[cur]).magnitude;
            prev = cur; cur = e; e = h;
        }
        point = cur;
        return Toward(points[prev], points[cur], rest);
    }

    static Vector3 Toward(Vector3 from, Vector3 to, float d)
    {
        var dir = to - from;
        float m = dir.magnitude;
        // Two points in the same place give no direction, and the start is returned instead of
        // dividing by zero.
        return m > 0.00001f ? from + dir * (d / m) : from;
    }

    public float DistFromSelectedPointToTrain(int cluster, int clusterPoint, float offset, out int point, out Vector3 pos)
    {
        GetPoint(cluster, clusterPoint, offset, out point, out pos);
        var t = controls.CTRL ? controls.CTRL.train : null;
        // The result is the squared distance, so compare it with squared limits. Without a driven
        // train it is the largest float, which passes as far away.
        return t ? (pos - t.pos).sqrMagnitude : float.MaxValue;
    }

    // ---------------------------------------------------------------- the speed-limit walk

    /// <summary>Starts the limit walk round a stretch (the stretch found by its two end points).</summary>
    public void SetSpeedLimits(int point1, int point2, float maxDist, int speedLimitToSet)
    {
        int objNum = -1;
        // Stretches store the lower number first, so point1 has to be the lower end for a match.
        for (int i = 0; i < trackRoughnessPool.Length && objNum < 0; i++)
            if (trackRoughnessPool[i].pointStart == point1 && trackRoughnessPool[i].pointEnd == point2) objNum = i;
        SetSpeedLimits(point1, point2, maxDist, speedLimitToSet, Math.Max(objNum, 0));
    }

    public void SetSpeedLimits(int point1, int point2, float maxDist, int speedLimitToSet, int objNum)
        => StartCoroutine(SetSpeedLimitsCoroutine(point1, point2, maxDist, speedLimitToSet, objNum));

    /// <summary>Four walks (from both end points, both ways); -1 lifts this stretch's limits again.</summary>
    public IEnumerator SetSpeedLimitsCoroutine(int point1, int point2, float maxDist, int speedLimitToSet, int objNum)
    {
        yield return null;
        // Without a network there are no blocks to limit, and the call ends with nothing changed.
        if (!pa || limits == null) yield break;
        int key = SpeedLimitEffects.RoughnessKey(objNum);
        // The key keeps this stretch's limits apart from those of others on the same blocks. With
        // -1 the same four walks take away what they would otherwise lay, so pass the points and
        // distance used before.
        Action<int> at = speedLimitToSet == -1 ? p => limits.Remove(key, p) : p => limits.Apply(key, p, speedLimitToSet);
        yield return TrackWalk.LimitWalk(pa, point1, 1, maxDist, at);
        yield return null;
        yield return TrackWalk.LimitWalk(pa, point1, -1, maxDist, at);
        yield return null;
        yield return TrackWalk.LimitWalk(pa, point2, 1, maxDist, at);
        yield return null;
        yield return TrackWalk.LimitWalk(pa, point2, -1, maxDist, at);
        // Removes what is still recorded under the key after the walks, from a copy of the list
        // because the loop shortens it.
        if (speedLimitToSet == -1) foreach (var p in limits.PointsOf(key).ToArray()) limits.Remove(key, p);
    }

    // ---------------------------------------------------------------- queries

    bool Active(int i) => i >= 0 && i < trackRoughnessPool.Length && trackRoughnessPool[i] && trackRoughnessPool[i].gameObject.activeSelf;

    public int GetFreeTracRoughnessObj()
    {
        // A stretch still being sampled is inactive and is returned as free, so callers should
        // look at setTrackRoughness_running first, as the schedule does.
        for (int i = 0; i < trackRoughnessPool.Length; i++) if (!Active(i)) return i;
        return -1;
    }

    public int CheckIfSomeRougnessObjIsFound()
    {
        for (int i = 0; i < trackRoughnessPool.Length; i++) if (Active(i) && trackRoughnessPool[i].showOnMap) return i;
        return -1;
    }

    public int GetNumberOfRougnessObjFound()
    {
        int n = 0;
        for (int i = 0; i < trackRoughnessPool.Length; i++) if (Active(i) && trackRoughnessPool[i].showOnMap) n++;
        return n;
    }

    public int CheckFoundTrackRoughnessCount()
    {
        int n = 0;
        // Inactive objects count here if their showOnMap is set, unlike in
        // GetNumberOfRougnessObjFound.
        foreach (var o in trackRoughnessPool) if (o && o.showOnMap) n++;
        return n;
    }

    public bool CheckTrackRoughnessShowedOnMap(int objNum) => objNum >= 0 && objNum < trackRoughnessPool.Length && trackRoughnessPool[objNum].showOnMap;

    public Vector3 GetRoughnessPosition(int objNum) => objNum >= 0 && objNum < trackRoughnessPool.Length ? trackRoughnessPool[objNum].pos : Vector3.zero;

    public int IsPointInsideTracRoughnessObj(int point)
    {
        for (int i = 0; i < trackRoughnessPool.Length; i++)
            if (Active(i) && trackRoughnessPool[i].pointStart <= point && point <= trackRoughnessPool[i].pointEnd) return i;
        return -1;
    }

    public bool IsPointInsideCurrentTracRoughnessObj(int objNum, int point)
        => objNum >= 0 && objNum < trackRoughnessPool.Length && trackRoughnessPool[objNum].pointStart <= point && point <= trackRoughnessPool[objNum].pointEnd;

    public bool CheckIfClusterPointIsBusy(int cluster, int clusterPoint)
    {
        for (int i = 0; i < trackRoughnessPool.Length; i++)
            if (Active(i) && trackRoughnessPool[i].cluster == cluster && trackRoughnessPool[i].clusterPoint == clusterPoint) return true;
        return false;
    }

    public bool CheckIfPosIsNearTrackRoughnes(int objNum, Vector3 pos, int point)
    {
        var o = trackRoughnessPool[objNum];
        // 400 is 20 squared. A position near the middle of a long stretch is not near, because
        // just the two ends are measured.
        bool near = (pos - o.posStart).sqrMagnitude < 400f || (pos - o.posEnd).sqrMagnitude < 400f;
        // Guards against a parallel track that is close in space but numbered far away: with an
        // end at point 200, points 191 to 209 pass. The caller must give a valid objNum.
        bool pointNear = Math.Abs(point - o.pointStart) <= 9 || Math.Abs(point - o.pointEnd) <= 9;
        return near && pointNear;
    }

    public int GetNumberOfGrindingPassesRequired(int objNum)
    {
        var o = trackRoughnessPool[objNum];
        // The lightest level needs one pass once the stretch has been found and none before. Of
        // the others, 0.3 needs 2 passes and 0.6 needs 3.
        if (o.roughnessLevel < 0.01f) return o.showOnMap ? 1 : 0;
        return o.roughnessLevel < 0.6f ? 2 : 3;
    }

    public float GetMinDistToTrackRoughness(int objNum, Vector3 pos)
    {
        var o = trackRoughnessPool[objNum];
        // Measured in a straight line to the nearer end and not along the track, so from inside
        // the stretch it is not zero.
        return MathF.Min((pos - o.posStart).magnitude, (pos - o.posEnd).magnitude);
    }

    /// <summary>A camera place 11 beyond the nearer end looking back along the track at the stretch, 1.5 up.</summary>
    public void GetMinDistPositionsToTrackRoughness(int objNum, Vector3 pos, out Vector3 fromPos, out Vector3 posLookAt)
    {
        var o = trackRoughnessPool[objNum];
        bool start = (pos - o.posStart).sqrMagnitude < (pos - o.posEnd).sqrMagnitude;
        var end = start ? o.posStart : o.posEnd;
        // The neighbouring sample inside the stretch. Subtracting it from the end gives a
        // direction that points outward along the track.
        var inner = start ? o.points[1] : o.points[Math.Max(0, o.pointsCountInLine - 2)];
        var dir = end - inner;
        // If both samples coincide there is no direction, and both results fall on one place 1.5
        // above the end.
        dir = dir.sqrMagnitude > 1e-10f ? dir.normalized : Vector3.zero;
        fromPos = end + 11f * dir + 1.5f * Vector3.up;
        // One unit nearer the stretch than the camera and at the same height, so the view runs
        // level along the track.
        posLookAt = end + 10f * dir + 1.5f * Vector3.up;
    }

    public void ShowIcons(int objNum)
    {
        // Active stretches other than objNum show their icon; -1 shows the icons of all active
        // ones.
        for (int i = 0; i < trackRoughnessPool.Length; i++) if (Active(i)) trackRoughnessPool[i].ShowIcon(i != objNum);
    }

    public void HideIcons() { foreach (var o in trackRoughnessPool) if (o) o.ShowIcon(false); }

    // ---------------------------------------------------------------- restart and save

    public void Restart()
    {
        StopAllCoroutines();
        // A placement stopped midway could leave this true, and the new schedule would then wait
        // without end.
        setTrackRoughness_running = false;
        for (int i = 0; i < trackRoughnessPool.Length; i++)
        {
            if (trackRoughnessPool[i]) trackRoughnessPool[i].gameObject.SetActive(false);
            // The key is forgotten for each slot, used or not, so a stretch placed there later
            // starts with no recorded limits.
            limits?.Forget(SpeedLimitEffects.RoughnessKey(i));
        }
        if (controls.CTRL && controls.CTRL.free_hunt_mode) StartCoroutine("TrackRoughnessInit");
    }

    public void SaveData(ref GameData data)
    {
        var list = new List<TrackRoughnessObjData>();
        for (int i = 0; i < trackRoughnessPool.Length; i++)
        {
            // Free slots are left out, so the list can be shorter than the pool and its index is
            // not the pool number.
            if (!Active(i)) continue;
            var r = new TrackRoughnessObjData();
            trackRoughnessPool[i].SaveData(r);
            list.Add(r);
        }
        data.trackRoughnessObjs = list.ToArray();
    }

    public void LoadData(ref GameData data)
    {
        if (data.trackRoughnessObjs == null) return;
        foreach (var r in data.trackRoughnessObjs)
        {
            // The record's own objNum picks the slot, and records that do not fit this pool are
            // passed over. Slots without a record are left as they are.
            if (r == null || r.objNum < 0 || r.objNum >= trackRoughnessPool.Length) continue;
            var o = trackRoughnessPool[r.objNum];
            o.gameObject.SetActive(true);
            o.LoadData(r);
        }
    }
}
