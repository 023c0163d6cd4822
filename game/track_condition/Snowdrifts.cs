/*
 * Start or a save load builds the pool and cluster list once, and everything else works on that
 * pool, where an active game object means a slot in use. RandomSnowdriftsGenerator then clears the
 * old field, waits, picks a cluster and runs GenerateSnowdrifts for its lines one after another.
 * The two coroutines share generateSnowdrifts_running, while randomSnowdriftsGeneratorState
 * records the stage for the save. The queries read the same slots by index, and an unused slot
 * counts as clear.
 */
using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The snowdrift manager, added by the controller in winter free hunt with weather and in mission
/// 18: a pool of 300 drifts laid as fields along the lines of a cluster of the level's snow-cluster
/// file, far from the driven train, one drift a frame; the snow task's queries; the save record.
/// </summary>
public class Snowdrifts : Component, IDataPersistence
{
    public static Snowdrifts SD;
    static Snowdrifts() { Engine.OnReset += () => SD = null; }

    public const int PoolSize = 300;
    /// <summary>Squared distance from the driven train's head beyond which drifts are laid and taken away (about 1581 m).</summary>
    public const float FarSqr = 2_500_000f;
    /// <summary>Random picks a field's start may take before the field waits for its next turn.</summary>
    public const int MaxPicks = 200;
    /// <summary>
    /// Largest step between neighbouring drifts. The cluster pick reserves this much for each
    /// drift, so raising it shrinks the room left for a random offset.
    /// </summary>
    public static float maxDriftsDistance = 6f;

    [NonCloned] public List<Clusters> clusters = new();
    [NonCloned] public Snowdrift[] snowdriftPool = Array.Empty<Snowdrift>();
    [NonCloned] public Vector3[] points = Array.Empty<Vector3>();
    [NonCloned] public GameObject snowdriftsicon;
    [NonCloned] public WaitForSeconds delay = new(1f);
    /// <summary>
    /// 0 while the old field is taken away, 1 while waiting and picking a cluster, 2 while laying,
    /// 3 when the field is complete. It is saved, and LoadData treats 2 specially.
    /// </summary>
    public int randomSnowdriftsGeneratorState;
    /// <summary>
    /// Raised by GenerateSnowdrifts for the length of one line and polled by
    /// RandomSnowdriftsGenerator before it starts the next.
    /// </summary>
    public bool generateSnowdrifts_running;
    /// <summary>Why the cluster file could not be used (null when it was read).</summary>
    public string clusters_error;
    /// <summary>Fields that found no start far from the train within <see cref="MaxPicks"/> picks (each waited for its next turn).</summary>
    public int failedFields;
    [NonCloned] bool built;

    public override void Awake()
    {
        if (SD) Destroy(SD);
        else SD = this;
    }

    public override void OnDestroy() { if (ReferenceEquals(SD, this)) SD = null; }

    public override void Start() => Build();

    /// <summary>Reads the clusters and builds the pool (once; the start runs it before the first frame).</summary>
    public void Build()
    {
        if (built) return;
        // Set before the work, so when LoadData has already built the pool, the later Start does
        // not build a second one.
        built = true;
        var pa = PathAnalizer.PA;
        var og = ObjectsGenerator.OG;
        clusters = SnowClusters.ReadForManager(og ? og.Level_name : "", nameof(Snowdrifts), out clusters_error);
        if (pa) points = pa.points;
        if (pa && clusters_error == null)
        {
            // Clusters that do not fit the level's points are dropped whole and the reason kept.
            // The pool is still built, and the generator then keeps waiting without laying
            // anything.
            try { SnowClusters.CheckPoints(clusters, points.Length, SnowClusters.ResourceName(og ? og.Level_name : "")); }
            catch (SnowClusterFileException e) { clusters_error = e.Message; Engine.Log(nameof(Snowdrifts) + ": " + e.Message); clusters = new List<Clusters>(); }
        }

        TrackConditionTemplates.EnsureRegistered();
        var parent = new GameObject("Snowdrifts");
        snowdriftPool = new Snowdrift[PoolSize];
        var first = Engine.Instantiate("sugrob", parent.transform);
        first.name = first.name.Replace("(Clone)", "");
        var d0 = first.GetComponent<Snowdrift>();
        snowdriftPool[0] = d0;
        for (int i = 1; i < PoolSize; i++)
        {
            var copy = Instantiate(first, parent.transform);
            copy.name = first.name + "_" + i;
            var d = copy.GetComponent<Snowdrift>();
            d.Init();
            copy.SetActive(false);
            snowdriftPool[i] = d;
        }
        // The suffix comes after the loop because the copies take their names from this one;
        // earlier, the second drift would be "sugrob_0_1" instead of "sugrob_1".
        first.name += "_0";
        d0.Init();
        first.SetActive(false);

        snowdriftsicon = Engine.Instantiate("Snowdrifts_Icon");
        snowdriftsicon.name = snowdriftsicon.name.Replace("(Clone)", "");
        snowdriftsicon.SetActive(false);
        Random.InitState(Time.CurrentMillisecond);
    }

    // ---------------------------------------------------------------- the random field

    public void RunRandomSnowdriftsGenerator()
    {
        var c = controls.CTRL;
        // Restart does not pass through this gate: it starts the coroutine by free hunt mode
        // alone.
        if (c && c.mission_complete_value >= 17) StartCoroutine("RandomSnowdriftsGenerator");
    }

    public IEnumerator RandomSnowdriftsGenerator()
    {
        randomSnowdriftsGeneratorState = 0;
        yield return delay;
        // take away the old field's drifts, each once it lies out of the train's range
        while (true)
        {
            // Passes repeat until one meets no active drift near the train. A pass that sets this
            // has yielded at least once, so the outer loop cannot spin within a frame.
            bool near = false;
            for (int i = 0; i < PoolSize; i++)
            {
                var d = snowdriftPool[i];
                if (!d || !d.gameObject.activeSelf) continue;
                if (FarFromTrain(d.transform.position)) d.gameObject.SetActive(false);
                else near = true;
                yield return null;
            }
            if (!near) break;
        }
        int cluster = -1, lineCount = 0;
        float offset = 0;
        while (cluster < 0)
        {
            randomSnowdriftsGeneratorState = 1;
            // Each turn begins with this wait, also after a failed turn or with no clusters, which
            // keeps the loop from spinning.
            yield return new WaitForSeconds(Random.Range(90f, 365f));
            if (clusters.Count == 0) continue;
            for (int pick = 0; pick < MaxPicks; pick++)
            {
                int k = Random.Range(0, clusters.Count);
                int lines = Math.Max(1, clusters[k].points.Length);
                // Whole division keeps the field within the pool: 4 lines get 75 drifts each, 7
                // lines get 42 each and leave 6 slots unused.
                lineCount = PoolSize / lines;
                // Only the length left after the longest possible line may be skipped. With 75
                // drifts, 450 is reserved, so a cluster distance of 1000 gives an offset from 0 to
                // 550, and one of 400 gives 0.
                offset = Random.value * Math.Max(0f, clusters[k].distance - maxDriftsDistance * lineCount);
                if (DistFromSelectedPointToTrain(k, offset) > FarSqr) { cluster = k; break; }
                yield return null;
            }
            if (cluster < 0) failedFields++;
        }
        yield return null;
        randomSnowdriftsGeneratorState = 2;
        var cl = clusters[cluster];
        for (int i = 0; i < cl.points.Length; i++)
        {
            // Lines must be laid in turn, because each looks for the first inactive slot and all
            // share one running flag. The wait below also needs the coroutine to have raised that
            // flag by the time StartCoroutine returns.
            StartCoroutine(GenerateSnowdrifts(cl.points[i], cl.increment[i], cl.between[i], lineCount, offset));
            while (generateSnowdrifts_running) yield return delay;
        }
        var c = controls.CTRL;
        // The task and messages come only after the last line is laid, and only in free hunt;
        // elsewhere the field appears without them.
        if (c && c.free_hunt_mode)
        {
            c.generate_snow_clean_task();
            var text = controls.Tx("needs_to_clean_snow");
            if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(text, 0, 3f, false);
            if (Messages.MES) Messages.MES.add_message(text, 3);
        }
        randomSnowdriftsGeneratorState = 3;
    }

    /// <summary>
    /// With no controller or no driven train every point counts as far, so an old field is cleared
    /// without waiting.
    /// </summary>
    static bool FarFromTrain(Vector3 p)
    {
        var t = controls.CTRL ? controls.CTRL.train : null;
        return !t || (p - t.pos).sqrMagnitude > FarSqr;
    }

    public IEnumerator StartAfterLoad()
    {
        yield return new WaitForSeconds(1f);
        // One drift still standing ends the routine, so a loaded field has to be cleaned before a
        // new one is started. A field dropped by LoadData leaves the slots inactive and passes.
        for (int i = 0; i < PoolSize; i++) if (!GetSnowdriftIsClear(i)) yield break;
        yield return new WaitForSeconds(1f);
        RunRandomSnowdriftsGenerator();
    }

    /// <summary>Lays <paramref name="driftsNumber"/> drifts along one line, one a frame, the first seven and last seven fading in and out.</summary>
    public IEnumerator GenerateSnowdrifts(int startPoint, int increment, float betweenValue, int driftsNumber, float offset)
    {
        generateSnowdrifts_running = true;
        // The finally lowers the flag on the early exits too; without it the generator would wait
        // forever on a line that could not be laid.
        try
        {
            var pa = PathAnalizer.PA;
            if (!pa || startPoint < 0 || startPoint >= points.Length) yield break;
            int point = pa.get_next_point_without_switches_state(startPoint, increment);
            if (point < 0) yield break;
            // A fraction of the way from the start point to the next one: 0.25 begins a quarter
            // along. A negative value asks for a random fraction.
            float f = betweenValue >= 0f ? betweenValue : Random.value;
            var position = points[startPoint] + f * (points[point] - points[startPoint]);
            const float jitter = 0.2f;
            int startIndex = 0;
            // Lines fill the pool from the front, so the first inactive slot opens the free run:
            // with 75 drifts a line and none taken away meanwhile, the second line starts at 75.
            for (int k = 0; k < PoolSize; k++) if (!snowdriftPool[k].gameObject.activeSelf) { startIndex = k; break; }
            int end = startIndex + driftsNumber;
            for (int i = startIndex; i < end && i < PoolSize; i++)
            {
                var d = snowdriftPool[i];
                // Product of a fade-in and a fade-out factor. In a long line the first drift gets
                // 0.4, the eighth 1, and the last about 0.49, since its distance to the end is 1
                // and not 0.
                d.SetOpacity((0.4f + 0.6f * MathF.Min(1f, (i - startIndex) / 7f)) * (0.4f + 0.6f * MathF.Min(1f, (end - i) / 7f)));
                float step = Random.Range(2.5f, maxDriftsDistance);
                // Only the first step carries the offset; the later drifts follow from that
                // position, so the whole line shifts.
                if (i == startIndex) step += offset;
                position = GetPos(point, increment, step, position, out point);
                float jx = Random.Range(-jitter, jitter), jy = Random.Range(-0.05f, 0f), jz = Random.Range(-jitter, jitter);
                // The jitter goes to the drift alone and not back into position, so the walk stays
                // on the track and errors do not add up. Vertically it only sinks the drift, by up
                // to 0.05.
                d.transform.position = position + new Vector3(jx, jy, jz);
                d.transform.rotation = Quaternion.Euler(0f, Random.Range(-360f, 360f), 0f);
                d.gameObject.SetActive(true);
                d.ReInit();
                yield return null;
            }
        }
        finally { generateSnowdrifts_running = false; }
    }

    // ---------------------------------------------------------------- queries

    public int GetSnowdriftsCount() => snowdriftPool.Length;

    /// <summary>
    /// An index outside the pool, a missing drift and an inactive one all count as clear, so
    /// searches pass over them.
    /// </summary>
    public bool GetSnowdriftIsClear(int index)
    {
        if (index < 0 || index >= snowdriftPool.Length) return true;
        var d = snowdriftPool[index];
        return !d || !d.gameObject.activeSelf || d.IsClear();
    }

    /// <summary>The first standing drift from indexStart to indexEnd (both included); indexStart -1 asks the whole pool.</summary>
    public int GetFirstSnowdriftNotClear(int indexStart, int indexEnd)
    {
        Range(indexStart, indexEnd, out int a, out int b);
        for (int i = a; i <= b; i++) if (!GetSnowdriftIsClear(i)) return i;
        return -1;
    }

    /// <summary>
    /// Clamps to the pool: 290 to 320 becomes 290 to 299. With -1 as start the end is ignored, and
    /// a reversed or empty range leaves b below a, so the callers' loops do not run.
    /// </summary>
    void Range(int indexStart, int indexEnd, out int a, out int b)
    {
        if (indexStart == -1) { a = 0; b = snowdriftPool.Length - 1; }
        else { a = Math.Max(0, indexStart); b = Math.Min(indexEnd, snowdriftPool.Length - 1); }
    }

    public Vector3 GetSnowdriftPosition(int index) => index >= 0 && index < snowdriftPool.Length && snowdriftPool[index] ? snowdriftPool[index].transform.position : Vector3.zero;

    public void ShowMinimapIcon(bool show, int index)
    {
        if (!snowdriftsicon) return;
        snowdriftsicon.SetActive(show);
        if (show) snowdriftsicon.transform.position = GetSnowdriftPosition(index);
    }

    public void SetDriftsToSelected(int indexStart, int indexEnd)
    {
        Range(indexStart, indexEnd, out int a, out int b);
        for (int i = a; i <= b; i++) if (snowdriftPool[i]) snowdriftPool[i].SetToSelected();
    }

    public void SetDriftsToUnselected()
    {
        foreach (var d in snowdriftPool) if (d) d.SetToUnselected();
    }

    /// <summary>Squared distance from the driven train's head to the point <paramref name="offset"/> along the cluster's first line.</summary>
    public float DistFromSelectedPointToTrain(int cluster, float offset)
    {
        // Needs a cluster with at least one line. The walk starts at the line's first point and
        // leaves out the between fraction, so the result is an estimate of where the field will
        // begin.
        var c = clusters[cluster];
        int start = c.points[0];
        var p = GetPos(start, c.increment[0], offset, points[start], out _);
        var t = controls.CTRL ? controls.CTRL.train : null;
        // Without a train the largest float passes the distance test, so the first pick is
        // accepted.
        return t ? (p - t.pos).sqrMagnitude : float.MaxValue;
    }

    public Vector3 GetPos(int cur, int increment, float distToNewPos, Vector3 pos, out int point)
        => TrackWalk.GetPos(PathAnalizer.PA, cur, increment, distToNewPos, pos, out point);

    // ---------------------------------------------------------------- restart and save

    public void Restart()
    {
        // Stopping comes first, or a line still being laid could switch drifts on again after the
        // loop below. The flag is then lowered by hand for the next run.
        StopAllCoroutines();
        generateSnowdrifts_running = false;
        foreach (var d in snowdriftPool)
        {
            if (!d) continue;
            d.ReInit();
            d.gameObject.SetActive(false);
        }
        var c = controls.CTRL;
        if (c && c.free_hunt_mode) StartCoroutine("RandomSnowdriftsGenerator");
    }

    public void SaveData(ref GameData data)
    {
        data.snowdrifts = new SnowdriftsData[PoolSize];
        data.randomSnowdriftsGeneratorState = randomSnowdriftsGeneratorState;
        for (int i = 0; i < PoolSize; i++)
        {
            var r = new SnowdriftsData();
            var d = i < snowdriftPool.Length ? snowdriftPool[i] : null;
            data.snowdrifts[i] = r;
            // A missing or inactive drift still leaves a record in its slot, so saved indexes
            // match pool indexes.
            if (!d) continue;
            r.enabled = d.gameObject.activeSelf;
            if (!r.enabled) continue;
            int state = d.IsSnowDriftFullyClearOrFullyNotClear();
            // A single element is a code for the whole drift: false for untouched (state 1), true
            // for fully cleaned (state -1). Otherwise the flags are cloned, so later cleaning does
            // not alter the record.
            r.vertexCleaned = state == 1 ? new[] { false } : state == -1 ? new[] { true } : (bool[])d.vertexCleaned.Clone();
            r.position = d.transform.position;
            r.rotation = d.transform.rotation;
            r.opacity = d.lastOpacity;
        }
    }

    public void LoadData(ref GameData data)
    {
        if (data.snowdrifts == null) return;
        // A load may come before Start, and the records need pool slots to go into.
        Build();
        for (int i = 0; i < snowdriftPool.Length && i < data.snowdrifts.Length; i++)
        {
            var r = data.snowdrifts[i];
            var d = snowdriftPool[i];
            if (!d || r == null) continue;
            d.gameObject.SetActive(r.enabled);
            if (!r.enabled) continue;
            // Missing flags are read as an untouched drift. A length other than 1 means flags for
            // single vertices, as SaveData writes them.
            var vc = r.vertexCleaned ?? new[] { false };
            if (vc.Length != 1) d.CleanSomeVertex(vc);
            else if (vc[0]) d.CleanAllVertex();
            d.transform.SetPositionAndRotation(r.position, r.rotation);
            d.SetOpacity(r.opacity);
            d.SetPos();
        }
        // a field saved while it was being laid is dropped; the start after the load lays a new one
        if (data.randomSnowdriftsGeneratorState == 2)
            foreach (var d in snowdriftPool) if (d) d.gameObject.SetActive(false);
    }
}
