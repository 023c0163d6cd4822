/*
 * Carries one stretch of rough track from laying to the end of grinding. setPosition lays the
 * profile; SetPointsToFound reveals samples and, through Reveal, starts CheckIfFullyFound, which
 * sets fullyFound, while SetToFound gets there in one step. Only then does GrindPoints lower
 * pointsNoise to roughnessLevel and start CheckAllRoughnessAreLower, which lowers the level after
 * a complete pass or, at the last level, deactivates the object so that OnDisable resets it. The
 * two running flags keep a second check of the same kind from starting, and the point arrays share
 * one index per sample.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// One pooled stretch of rough track: up to 100 samples 5 apart along the track, each with a
/// roughness drawn from noise. Hidden until a measuring wagon reveals its samples; once found the
/// blocks around it are limited to 56 and a grinding train lowers the roughness pass by pass. The
/// revealed samples are drawn as a zig-zag line over the rails, higher and wider where rougher.
/// </summary>
public class TrackRoughnessObj : Component
{
    public const int SampleCount = 100;

    [NonCloned] public LineRenderer line;
    [NonCloned] public Renderer rend;
    [NonCloned] public MaterialPropertyBlock propBlock;
    public string colorID = "_TintColor";
    public Vector3[] points = new Vector3[SampleCount];
    /// <summary>
    /// The raised positions drawn for revealed samples; points keeps the unraised ones, which the
    /// distance searches use.
    /// </summary>
    public Vector3[] pointsShifted = new Vector3[SampleCount];
    public bool[] pointsFound = new bool[SampleCount];
    public float[] pointsNoise = new float[SampleCount];
    public int objNum;
    public int pointStart, pointEnd;
    public Vector3 posStart, posEnd;
    /// <summary>
    /// Squared length that the squared distances from posStart and posEnd are measured against; no
    /// root is needed until StartIndex.
    /// </summary>
    public float sqrDist;
    public Vector3 pos;
    public float distToSetLimit;
    public int speedLimit;
    public float sqrSpeedLimit;
    public float timer;
    /// <summary>
    /// Number of real samples. The arrays may be longer, and entries from this index on are only
    /// padding.
    /// </summary>
    public int pointsCountInLine;
    /// <summary>
    /// The roughness that the current pass grinds down to, not the roughness of the stretch;
    /// samples already at or below it are left alone.
    /// </summary>
    public float roughnessLevel;
    public int cluster, clusterPoint;
    [NonCloned] public GameObject minimapIcon;
    public bool checkIfFullyFound_running, checkAllRoughnessAreLower_running;
    [NonCloned] public WaitForSeconds delay = new(5f), delay1sec = new(1f);
    /// <summary>
    /// Game times of the last revealed sample and of the last grinding; the two checks wait until
    /// these are old enough.
    /// </summary>
    public float lastCheckTime, lastRoughnessCheckTime;
    public bool fullyFound, showOnMap, grindStarted;
    public Color colorFound = new(0f, 0.2f, 0.2f, 1f), colorGrinded = new(0.2f, 0.2f, 0f, 1f);
    public Vector3 vectorUp = Vector3.up;
    /// <summary>
    /// Kind of finder that started the found check; 2 means a computer train, which earns no score
    /// and plays no sound.
    /// </summary>
    public int finderType;

    public override void Awake() => Find();

    void Find()
    {
        // propBlock doubles as the mark that the lookup has run, so methods that may be called
        // before Awake can call Find freely.
        if (propBlock != null) return;
        line = GetComponent<LineRenderer>();
        rend = line;
        propBlock = new MaterialPropertyBlock();
        SetTint(colorFound);
        if (line) line.enabled = false;
        var icon = transform.Find("Minimap_Icon");
        minimapIcon = icon ? icon.gameObject : null;
        if (minimapIcon) minimapIcon.SetActive(false);
    }

    TrackRoughness TR => TrackRoughness.TR;
    static float Now => controls.CTRL ? controls.CTRL.timer : 0f;

    public void SetTint(Color c)
    {
        if (!rend) return;
        // The current block is read first, so that other properties set on the renderer survive
        // the colour change.
        rend.GetPropertyBlock(propBlock);
        propBlock.SetColor(colorID, c);
        rend.SetPropertyBlock(propBlock);
    }

    public Color Tint => propBlock != null ? propBlock.GetColor(colorID) : colorFound;

    /// <summary>A free stretch forgets what was found and ground; its line goes off and its tint back.</summary>
    public override void OnDisable()
    {
        // A running flag left true would keep Reveal or GrindPoints from ever starting a check
        // when the stretch is used again.
        checkIfFullyFound_running = checkAllRoughnessAreLower_running = false;
        fullyFound = showOnMap = grindStarted = false;
        lastCheckTime = lastRoughnessCheckTime = 0f;
        if (line) line.enabled = false;
        SetTint(colorFound);
    }

    // ---------------------------------------------------------------- the profile

    /// <summary>The sample positions and the roughness of each: inner samples shifted up and alternately left and right by their noise.</summary>
    public void setPosition(Vector3[] pointsToSet, int pointsCount)
    {
        Find();
        int n = pointsToSet.Length;
        // The passed array is kept, not copied, and its unused tail is written below, so the
        // caller must not go on using it. pointsCount has to be between 1 and its length.
        // pointsCountInLine, posStart, posEnd and sqrDist are not set here and must be filled in
        // separately.
        points = pointsToSet;
        pointsShifted = new Vector3[n];
        pointsFound = new bool[n];
        pointsNoise = new float[n];
        int last = pointsCount - 1;
        // Both ends stay unraised and count as found with no roughness, so the line starts and
        // ends at the track points, and the searches need not reveal index 0.
        pointsShifted[0] = points[0]; pointsFound[0] = true; pointsNoise[0] = 0f;
        pointsShifted[last] = points[last]; pointsFound[last] = true; pointsNoise[last] = 0f;
        // A random offset and scale give each stretch its own pattern, smooth or choppy, even at
        // the same place.
        int a = GameRandom.Range(0, 1000);
        float scale = GameRandom.Range(0.01f, 0.1f);
        for (int k = 1; k <= pointsCount - 2; k++)
        {
            var p = points[k];
            float noise = Mathf.Clamp01(Mathf.PerlinNoise(scale * p.x + a, scale * p.z));
            float sign = k % 2 == 1 ? 1f : -1f;
            pointsShifted[k] = noise > 0.01f ? Shifted(k, noise, sign) : p;
            pointsFound[k] = false;
            pointsNoise[k] = noise;
        }
        // The line gets n positions whatever the count, so the spare ones are collapsed onto the
        // last sample, where they add no visible length. Marked found and without roughness, they
        // leave nothing to reveal or grind.
        for (int k = pointsCount; k < n; k++)
        {
            points[k] = points[last];
            pointsShifted[k] = points[last];
            pointsFound[k] = true;
            pointsNoise[k] = 0f;
        }
        if (line) { line.positionCount = n; line.SetPositions(points); }
    }

    /// <summary>Sample k raised 0.02 + 0.8 noise over the track and moved 0.75 noise to the side given by the sign.</summary>
    public Vector3 Shifted(int k, float noise, float sign)
    {
        int nk = Math.Min(k + 1, points.Length - 1);
        var n = (points[k] - points[nk]);
        // Samples that coincide give no direction; the zero vector then leaves out the sideways
        // shift and only the raise remains.
        n = n.sqrMagnitude > 1e-10f ? n.normalized : Vector3.zero;
        var side = Vector3.Cross(n, vectorUp);
        // For noise 0.5 this raises the sample by 0.8 * 0.9 + 0.5 = 1.22 and moves it 0.375
        // sideways.
        return points[k] + side * (0.75f * sign * noise) + vectorUp * (0.8f * (noise + 0.4f) + 0.5f);
    }

    public void ShowIcon(bool show)
    {
        Find();
        // A stretch not yet found stays off the map even when icons are switched on.
        if (minimapIcon) minimapIcon.SetActive(show && showOnMap);
    }

    public Vector3 GetPointPosition(int pointNum) => points[pointNum];
    public Vector3 GetCenterPosition() => pos;

    void MarkerToMiddle()
    {
        if (minimapIcon) minimapIcon.transform.position = points[pointsCountInLine / 2] + 35f * vectorUp;
    }

    /// <summary>The whole stretch revealed at once (a computer train's measuring wagon, or a mission's own found stretch).</summary>
    public void SetToFound(int finderType)
    {
        if (fullyFound) return;
        // The count is asked before this stretch sets showOnMap below, and the message is left out
        // once more than one is counted.
        if (finderType == 2 && TR && TR.CheckFoundTrackRoughnessCount() <= 1 && ScreenMessages.SM)
            ScreenMessages.SM.AddScreenMessage(controls.Tx("message_grinding_found_dummy"), 0, 5f, true);
        if (line) { line.positionCount = pointsShifted.Length; line.SetPositions(pointsShifted); line.enabled = true; }
        // pointsNoise is left as drawn, so the whole profile remains to be ground.
        for (int i = 0; i < pointsCountInLine; i++) pointsFound[i] = true;
        MarkerToMiddle();
        fullyFound = showOnMap = true;
        if (TR) TR.SetSpeedLimits(pointStart, pointEnd, distToSetLimit, speedLimit, objNum);
        SetTint(colorGrinded);
    }

    // ---------------------------------------------------------------- measuring

    /// <summary>Where along the stretch a position lies, as a sample index to start a search from.</summary>
    int StartIndex(Vector3 p, float dS, float dE)
    {
        // Takes the straight distance from the start as a share of the length. With sqrDist 10000,
        // dS 2500 and 40 samples the share is 0.5 and the index 20. A position beyond either end
        // gives the last or first sample. On a curve this is only an estimate, so callers search
        // both ways from it. There must be at least one sample, or the result is -1.
        float frac = dS > sqrDist ? 1f : dE > sqrDist ? 0f : MathF.Sqrt(dS / sqrDist);
        return Math.Min((int)(frac * pointsCountInLine), pointsCountInLine - 1);
    }

    /// <summary>Reveals the samples whose squared distance from <paramref name="inbetweenPos"/> is below <paramref name="searchDist"/>; true when one was newly revealed.</summary>
    public bool SetPointsToFound(Vector3 inbetweenPos, float searchDist, int finderType)
    {
        // Once grinding has begun no more samples are revealed, as the profile is no longer the
        // one that was laid.
        if (fullyFound || grindStarted) return false;
        float dS = (posStart - inbetweenPos).sqrMagnitude, dE = (posEnd - inbetweenPos).sqrMagnitude;
        // Cheap rejection before the search. The 500 is added to a square, so for a length of 100
        // the limit is about 102.5 from either end.
        if (dS > sqrDist + 500f || dE > sqrDist + 500f) return false;
        int b = StartIndex(inbetweenPos, dS, dE);
        bool found = false;
        float prev = float.MaxValue;
        // Walks away from the estimate. Samples out of reach are passed over while the distance
        // still shrinks, since the estimate may lie short of the position; the walk ends once it
        // grows out of reach.
        for (int i = b; i <= pointsCountInLine - 1; i++)
        {
            float d = (points[i] - inbetweenPos).sqrMagnitude;
            if (d < searchDist) { if (!pointsFound[i]) { Reveal(i, finderType); found = true; } }
            else if (i != b && d > prev) break;
            prev = d;
        }
        if (b > 0)
        {
            prev = float.MaxValue;
            for (int i = b; i >= 1; i--)
            {
                float d = (points[i] - inbetweenPos).sqrMagnitude;
                if (d < searchDist) { if (!pointsFound[i]) { Reveal(i, finderType); found = true; } }
                else if (i != b && d > prev) break;
                prev = d;
            }
        }
        return found;
    }

    void Reveal(int i, int finderType)
    {
        if (line) line.SetPosition(i, pointsShifted[i]);
        pointsFound[i] = true;
        // The check sets its flag before its first wait, so further samples revealed in the same
        // call do not start another. It reads lastCheckTime only after that wait, so setting the
        // time afterwards is early enough.
        if (!checkIfFullyFound_running && gameObject.activeInHierarchy) StartCoroutine(CheckIfFullyFound(finderType));
        lastCheckTime = Now;
    }

    /// <summary>The number of revealed samples counting both ends (as the found check counts them).</summary>
    public int FoundCount()
    {
        int found = 2;
        for (int i = 1; i <= pointsCountInLine - 2; i++) if (pointsFound[i]) found++;
        return found;
    }

    /// <summary>The stretch counts as found once at most 10 samples stay hidden, after 5 s without a newly revealed one.</summary>
    public IEnumerator CheckIfFullyFound(int finderType)
    {
        checkIfFullyFound_running = true;
        this.finderType = finderType;
        if (line) line.enabled = true;
        // Waits in steps of 5 s, and every newly revealed sample pushes the end of the wait back.
        yield return delay;
        while (Now < lastCheckTime + 5f) yield return delay;
        int found = FoundCount();
        yield return null;
        // With 60 samples, 50 are enough, both ends included; 49 are not. At 12 or fewer the two
        // ends already suffice, so a single revealed sample completes the stretch.
        if (found + 10 >= pointsCountInLine)
        {
            // showOnMap is set inside, so score, message and speed limit are given only once per
            // finding.
            if (!showOnMap)
            {
                var c = controls.CTRL;
                if (finderType != 2 && c) c.score_add += 400;
                MarkerToMiddle();
                showOnMap = true;
                if (TR) TR.SetSpeedLimits(pointStart, pointEnd, distToSetLimit, speedLimit, objNum);
                yield return null;
                if (ScreenMessages.SM)
                {
                    if (finderType != 2) ScreenMessages.SM.AddScreenMessage(controls.Tx("message_grinding_found"), 0, 5f, true);
                    else if (TR && TR.CheckFoundTrackRoughnessCount() <= 1) ScreenMessages.SM.AddScreenMessage(controls.Tx("message_grinding_found_dummy"), 0, 5f, true);
                }
                SetTint(colorGrinded);
                if (finderType != 2 && AudioManager.AM) AudioManager.AM.Play_UI_Sound(AudioManager.AM.objective_complete, 1f);
                yield return null;
                // Samples that were never measured lose their roughness, so the grinder has
                // nothing to lower there.
                for (int i = 1; i <= pointsCountInLine - 2; i++)
                    if (!pointsFound[i]) { pointsFound[i] = true; pointsNoise[i] = 0f; }
            }
            fullyFound = true;
            checkIfFullyFound_running = false;
            yield break;
        }
        if (Now < lastCheckTime + 5f)
        {
            // a sample came in while counting: count again from the start
            StartCoroutine(CheckIfFullyFound(finderType));
            yield break;
        }
        // Too few samples and no new ones: the check ends, and the next revealed sample starts a
        // fresh one.
        checkIfFullyFound_running = false;
    }

    // ---------------------------------------------------------------- grinding

    /// <summary>The sample nearest to <paramref name="p"/>, searched outward from its estimated index.</summary>
    int Nearest(Vector3 p)
    {
        float dS = (posStart - p).sqrMagnitude, dE = (posEnd - p).sqrMagnitude;
        int b = StartIndex(p, dS, dE);
        int best = b;
        float bestD = (points[b] - p).sqrMagnitude;
        for (int i = b + 1; i <= pointsCountInLine - 1; i++)
        {
            float d = (points[i] - p).sqrMagnitude;
            // Stops at the first sample that is no nearer, which relies on the distance falling
            // steadily towards the nearest one.
            if (d < bestD) { bestD = d; best = i; } else break;
        }
        for (int i = b - 1; i >= 1; i--)
        {
            float d = (points[i] - p).sqrMagnitude;
            if (d < bestD) { bestD = d; best = i; } else break;
        }
        return best;
    }

    /// <summary>Lowers every found sample between the two positions to the stretch's roughness level; true when the range held a found sample.</summary>
    public bool GrindPoints(Vector3 pos_1, Vector3 pos_2)
    {
        if (!fullyFound || !gameObject.activeInHierarchy) return false;
        float L = sqrDist + 300f;
        bool Over(Vector3 p) => (p - posStart).sqrMagnitude <= L && (p - posEnd).sqrMagnitude <= L;
        // One end of the grinding range over the stretch is enough; the other end is then mapped
        // to the sample nearest to it.
        if (!Over(pos_1) && !Over(pos_2)) return false;
        int l = Nearest(pos_1), r = Nearest(pos_2);
        int lo = Math.Min(l, r), hi = Math.Max(l, r);
        float sign = lo % 2 == 1 ? 1f : -1f;
        bool result = false, changed = false;
        for (int k = lo; k <= hi; k++)
        {
            if (!pointsFound[k]) continue;
            result = true;
            // With level 0.33 a sample at 0.8 drops to 0.33, while one at 0.2 stays until the
            // level has fallen to 0. At 0.01 or less the sample returns to its unraised position.
            if (pointsNoise[k] > roughnessLevel)
            {
                pointsNoise[k] = roughnessLevel;
                pointsShifted[k] = roughnessLevel > 0.01f ? Shifted(k, roughnessLevel, sign) : points[k];
                lastRoughnessCheckTime = Now;
                changed = true;
            }
        }
        // A range of three or more samples counts as grinding even when nothing was lowered, so
        // the pass is not judged while the wagons are still over the stretch.
        if (hi - lo >= 2) lastRoughnessCheckTime = Now;
        if (changed)
        {
            grindStarted = true;
            if (line) { line.positionCount = pointsShifted.Length; line.SetPositions(pointsShifted); }
            if (!checkAllRoughnessAreLower_running) StartCoroutine(CheckAllRoughnessAreLower());
        }
        return result;
    }

    /// <summary>After 3 s without grinding, judges the pass: complete lowers the level by 0.33, the pass at level 0 completes the grinding.</summary>
    public IEnumerator CheckAllRoughnessAreLower()
    {
        checkAllRoughnessAreLower_running = true;
        yield return delay1sec;
        // Taken before the wait, so any grinding from here on shows up as a difference further
        // down.
        float remembered = lastRoughnessCheckTime;
        while (Now - lastRoughnessCheckTime < 3f) yield return delay1sec;
        bool complete = true;
        for (int k = 1; k <= pointsCountInLine - 2; k++)
        {
            if (pointsFound[k] && pointsNoise[k] > roughnessLevel) { complete = false; break; }
            // One sample per frame spreads the work; grinding may go on in the meantime.
            yield return null;
        }
        if (complete)
        {
            // From 0.66 the level goes to 0.33 and then to 0. The limit of 0.001 lets a small
            // rounding rest count as 0.
            if (roughnessLevel >= 0.001f) roughnessLevel = Mathf.Clamp01(roughnessLevel - 0.33f);
            else if (showOnMap)
            {
                // Cleared before the first wait, so that the completion is reported only once.
                showOnMap = false;
                if (controls.CTRL) controls.CTRL.TrackGrindingComplete();
                yield return null;
                if (TR) TR.SetSpeedLimits(pointStart, pointEnd, distToSetLimit, -1, objNum);
                checkAllRoughnessAreLower_running = false;
                // Comes last, after the speed limit call, because OnDisable then wipes the state
                // of the stretch.
                gameObject.SetActive(false);
                yield break;
            }
            checkAllRoughnessAreLower_running = false;
            yield break;
        }
        if (lastRoughnessCheckTime != remembered)
        {
            // grinding went on while the pass was judged: judge again; the new check keeps the flag
            StartCoroutine(CheckAllRoughnessAreLower());
            yield break;
        }
        checkAllRoughnessAreLower_running = false;
    }

    // ---------------------------------------------------------------- save

    public void SaveData(TrackRoughnessObjData r)
    {
        r.line_enabled = line && line.enabled;
        r.objNum = objNum;
        // The arrays are cloned so that later grinding does not change the saved record.
        r.points = (Vector3[])points.Clone(); r.pointsShifted = (Vector3[])pointsShifted.Clone();
        r.pointsFound = (bool[])pointsFound.Clone(); r.pointsNoise = (float[])pointsNoise.Clone();
        r.pointStart = pointStart; r.pointEnd = pointEnd; r.posStart = posStart; r.posEnd = posEnd; r.sqrDist = sqrDist; r.pos = pos;
        r.distToSetLimit = distToSetLimit; r.timer = timer; r.speedLimit = speedLimit; r.sqrSpeedLimit = sqrSpeedLimit;
        r.pointsCountInLine = pointsCountInLine; r.roughnessLevel = roughnessLevel; r.cluster = cluster; r.clusterPoint = clusterPoint;
        r.checkIfFullyFound_running = checkIfFullyFound_running; r.checkAllRoughnessAreLower_running = checkAllRoughnessAreLower_running;
        r.lastCheckTime = lastCheckTime; r.lastRoughnessCheckTime = lastRoughnessCheckTime;
        r.fullyFound = fullyFound; r.showOnMap = showOnMap; r.grindStarted = grindStarted; r.finderType = finderType;
    }

    /// <summary>Restores the stretch (already active) from its record; the checks that ran start again.</summary>
    public void LoadData(TrackRoughnessObjData r)
    {
        Find();
        if (line) line.enabled = r.line_enabled;
        points = Full(r.points); pointsShifted = Full(r.pointsShifted);
        // A missing array or one of another length is replaced by a blank one, so that indices up
        // to SampleCount stay valid.
        pointsFound = r.pointsFound?.Length == SampleCount ? (bool[])r.pointsFound.Clone() : new bool[SampleCount];
        pointsNoise = r.pointsNoise?.Length == SampleCount ? (float[])r.pointsNoise.Clone() : new float[SampleCount];
        objNum = r.objNum; pointStart = r.pointStart; pointEnd = r.pointEnd; posStart = r.posStart; posEnd = r.posEnd; sqrDist = r.sqrDist; pos = r.pos;
        transform.position = pos;
        distToSetLimit = r.distToSetLimit; timer = r.timer; speedLimit = r.speedLimit; sqrSpeedLimit = r.sqrSpeedLimit;
        // Clamped because the loops index the arrays of SampleCount entries up to this number.
        pointsCountInLine = Math.Clamp(r.pointsCountInLine, 0, SampleCount); roughnessLevel = r.roughnessLevel; cluster = r.cluster; clusterPoint = r.clusterPoint;
        // Both checks wait before they read the times and flags, so those can be restored after
        // the start. The object must be active by now.
        if (r.checkIfFullyFound_running) StartCoroutine(CheckIfFullyFound(r.finderType));
        if (r.checkAllRoughnessAreLower_running) StartCoroutine(CheckAllRoughnessAreLower());
        lastCheckTime = r.lastCheckTime; lastRoughnessCheckTime = r.lastRoughnessCheckTime;
        fullyFound = r.fullyFound; showOnMap = r.showOnMap; grindStarted = r.grindStarted;
        if (fullyFound)
        {
            // The limits are not part of this record, so a found stretch has to set them again.
            if (TR) TR.SetSpeedLimits(pointStart, pointEnd, distToSetLimit, speedLimit, objNum);
            SetTint(colorGrinded);
        }
        if (showOnMap && pointsCountInLine > 0) MarkerToMiddle();
        if (line)
        {
            // Revealed samples are drawn raised and hidden ones flat, as Reveal had left the line.
            var shown = (Vector3[])points.Clone();
            for (int i = 0; i < pointsCountInLine; i++) if (pointsFound[i]) shown[i] = pointsShifted[i];
            line.positionCount = shown.Length;
            line.SetPositions(shown);
        }
    }

    static Vector3[] Full(Vector3[] a)
    {
        var r = new Vector3[SampleCount];
        // Shorter arrays are filled up with zero vectors and longer ones cut off; null gives zero
        // vectors throughout.
        if (a != null) Array.Copy(a, r, Math.Min(a.Length, SampleCount));
        return r;
    }
}
