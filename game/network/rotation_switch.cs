using System.Collections;
using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The level's turntable: a bridge of four track points in a round pit, turned about the turntable
/// object's position (its centre) one radial track at a time. While it turns it moves the bridge's
/// points, links each bridge end with the radial track it lines up with (or with a dead end when it
/// lines up with none), rewires the signal graph to match, carries the trains standing on the bridge
/// and derails those that run off an open end or are bent across the pit's edge.
///
/// The turntable text ("terrain/LEVEL_rotation_switch", first line): the dead end the bridge and
/// radial ends lead to in the track file, three spare points (the centre dead end and one beyond each
/// bridge end), the bridge's four points (end 0 first; its outward link is its <c>next_point</c>), and
/// the end point of every radial track at the pit's edge.
/// </summary>
public class rotation_switch : Component
{
    public static rotation_switch RS;
    static rotation_switch() { Engine.OnReset += () => RS = null; }

    /// <summary>Degrees the bridge turns in a second of game time.</summary>
    public const float TurnSpeed = 3f;
    /// <summary>Game time between the rotation's steps: the bridge moves in whole steps, however long the frames.</summary>
    public static float RotationStep => Time.fixedDeltaTime;

    public int tupik_point_Main, tupik_point, rotation_tupik_point1, rotation_tupik_point2;
    public int tupik_semaphore = -10;
    public int[] rotation_switch_points = new int[4];
    public int[] rotation_switch_increment = new int[4];
    public int[] rotation_switch_targets = new int[4];
    public Vector3[] rotation_switch_points_pos_save = new Vector3[4];
    public int[] end_points = Array.Empty<int>(), end_points_increment = Array.Empty<int>(), target_points = Array.Empty<int>();
    public Vector3 rotation_tupik_point1_pos, rotation_tupik_point2_pos;
    public Quaternion start_rotation = Quaternion.identity;
    public List<float> angles = new();
    public int startAngleIndex, curAngleIndex, lastAngleIndex;
    public float angle, curAngle;
    public float rotation_increment = 1f;
    public bool is_rotating, Rotate_To_Next_Line_running;
    public int last_connection = -1, cur_connection = -1;
    public float tresh = 0.015f;
    public float platformRadius;
    [NonCloned] public TrainCollisionMain[] collidedObjs = new TrainCollisionMain[MaxRecorded];
    public int currentObj;
    [NonCloned] public TrainCollisionMain collidedObjTemp;
    public Color colorminimap = new(0.8f, 0f, 0f, 1f);
    [NonCloned] public MaterialPropertyBlock propBlock;
    [NonCloned] public Renderer rend;
    [NonCloned] public GameObject minimapObj;

    public const int MaxRecorded = 15;
    /// <summary>The message of a turntable text that could not be used; null when it was read.</summary>
    public string read_error;
    [NonCloned] PathAnalizer pa;
    bool started;
    /// <summary>Game time not yet turned into rotation steps.</summary>
    float pendingTime;

    Vector3 Centre => transform.position;

    // ------------------------------------------------------------------ start

    public override void Start()
    {
        // 1. one turntable per level: a second one takes the place of the first
        if (RS && !ReferenceEquals(RS, this)) Destroy(RS);
        RS = this;
        var ctrl = controls.CTRL;
        if (ctrl) ctrl.level_with_rotation_switch = true;
        pa = PathAnalizer.PA;

        // 2. the turntable's own collider does not touch its parts
        var own = GetComponent<Collider>();
        if (own)
            foreach (var c in GetComponentsInChildren<Collider>(true))
                if (!ReferenceEquals(c, own)) Physics.IgnoreCollision(own, c);

        // 3.-9. the text and the tables
        string level = ObjectsGenerator.OG ? ObjectsGenerator.OG.Level_name : "";
        string name = "terrain/" + level + "_rotation_switch";
        try
        {
            if (!pa) throw new TrackFileException(name, 0, "the level has no track network");
            var text = Resources.LoadText(name)?.text ?? throw new TrackFileException(name, 0, "the level has a turntable but no turntable text");
            ReadTables(text, name);
        }
        catch (TrackFileException e)
        {
            read_error = e.Message;
            Engine.Log("[rotation_switch] " + e.Message);
            LevelLoadFailure.Report(e.Message);
            enabled = false;
            return;
        }

        // 10.
        last_connection = cur_connection = check_and_set_connection();
        start_rotation = transform.rotation;
        if (ctrl) ctrl.force_refresh_semaphore_line();

        // 11. the minimap quad stands where the turntable does, and turns with it
        var q = transform.FindDeep("depo_v2_Quad_minimap");
        if (q)
        {
            minimapObj = q.gameObject;
            rend = minimapObj.GetComponent<Renderer>();
            if (rend)
            {
                propBlock = new MaterialPropertyBlock();
                rend.GetPropertyBlock(propBlock);
                propBlock.SetColor("_Color", colorminimap);
                rend.SetPropertyBlock(propBlock);
            }
            q.SetParent(null, true);
        }
        started = true;
    }

    /// <summary>Reads the turntable text and works out the bridge, the radial tracks and their angles.</summary>
    void ReadTables(string text, string name)
    {
        var line = LevelFiles.Lines(text).FirstOrDefault(l => l.Trim().Length > 0) ?? throw new TrackFileException(name, 1, "the turntable text is empty");
        var f = line.Split(':');
        int n = pa.points.Length;
        if (f.Length < 9) throw new TrackFileException(name, 1, $"{f.Length} fields where the turntable needs at least 9 (four dead ends, four bridge points, a radial track)");
        var v = new int[f.Length];
        for (int k = 0; k < f.Length; k++)
            if (!int.TryParse(f[k].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v[k]) || v[k] < 0 || v[k] >= n)
                throw new TrackFileException(name, 1, $"field {k} (\"{f[k]}\") is not a point of the track network");

        tupik_point_Main = v[0];
        pa.init_block_point_dummy(tupik_point_Main, 1, out tupik_semaphore, out _);
        tupik_point = v[1]; rotation_tupik_point1 = v[2]; rotation_tupik_point2 = v[3];

        for (int k = 0; k < 4; k++)
        {
            int p = v[4 + k];
            rotation_switch_points[k] = p;
            rotation_switch_points_pos_save[k] = pa.points[p];
            (rotation_switch_increment[k], rotation_switch_targets[k]) = OutwardOf(p);
        }
        foreach (var k in new[] { 0, 3 })
            if (pa.semaphore[rotation_switch_points[k]] < 0) throw new TrackFileException(name, 1, $"bridge end {rotation_switch_points[k]} is not a signal point");
        var B = Norm(pa.points[rotation_switch_points[0]] - pa.points[rotation_switch_points[3]]);

        int radial = f.Length - 8;
        end_points = new int[radial]; end_points_increment = new int[radial]; target_points = new int[radial];
        angles.Clear();
        for (int i = 0; i < radial; i++)
        {
            int e = v[8 + i];
            end_points[i] = e;
            (end_points_increment[i], target_points[i]) = OutwardOf(e);
            int t = target_points[i];
            if (pa.semaphore[e] < 0) throw new TrackFileException(name, 1, $"radial end {e} is not a signal point");
            if ((uint)t >= (uint)n) throw new TrackFileException(name, 1, $"radial end {e} has no track behind it");
            int u = end_points_increment[i] == 1 ? pa.prev_point[t] : pa.next_point[t];
            if ((uint)u >= (uint)n) throw new TrackFileException(name, 1, $"radial end {e} has fewer than two points behind it");
            var D = Norm(pa.points[u] - pa.points[e]);
            float a = SignedAngle(B, D) % 180f;
            if (!angles.Contains(a)) angles.Add(a);
        }
        angles.Sort();
        startAngleIndex = NearestIndex(0f);
        curAngleIndex = lastAngleIndex = startAngleIndex;
        angle = curAngle = 0f;

        // 8. the dead ends beyond the bridge ends, and the centre one
        var c = Centre;
        rotation_tupik_point1_pos = c + 60f * Norm(pa.points[rotation_switch_points[0]] - c);
        rotation_tupik_point2_pos = c + 60f * Norm(pa.points[rotation_switch_points[3]] - c);
        pa.points[rotation_tupik_point1] = rotation_tupik_point1_pos;
        SetInward(rotation_tupik_point1, rotation_switch_increment[0], rotation_switch_points[0]);
        pa.points[rotation_tupik_point2] = rotation_tupik_point2_pos;
        SetInward(rotation_tupik_point2, rotation_switch_increment[3], rotation_switch_points[3]);
        pa.points[tupik_point] = c;

        // 9.
        platformRadius = (c - pa.points[rotation_switch_points[0]]).sqrMagnitude;
    }

    /// <summary>A bridge or radial end's outward direction (+1 when its next point is the track file's dead end) and its neighbour inward.</summary>
    (int inc, int target) OutwardOf(int p) => pa.next_point[p] == tupik_point_Main ? (1, pa.prev_point[p]) : (-1, pa.next_point[p]);

    static Vector3 Norm(Vector3 v) => v.magnitude < 1e-5f ? Vector3.zero : v / v.magnitude;

    /// <summary>The angle from b to d about the up axis, in degrees: negative when turning from b to d goes the other way round.</summary>
    static float SignedAngle(Vector3 b, Vector3 d)
    {
        float sq = b.sqrMagnitude * d.sqrMagnitude;
        if (sq < 1e-15f) return 0f;
        float cos = Mathf.Clamp(Vector3.Dot(b, d) / MathF.Sqrt(sq), -1f, 1f);
        float a = MathF.Acos(cos) * Mathf.Rad2Deg;
        return Vector3.Cross(b, d).y < 0 ? -a : a;
    }

    /// <summary>The difference of two bridge angles, folded: a bridge lines up with a track at either end.</summary>
    static float Folded(float a, float b)
    {
        float d = MathF.Abs(a - b) % 180f;
        return d > 90f ? 180f - d : d;
    }

    int NearestIndex(float to)
    {
        int best = 0;
        float bd = float.MaxValue;
        for (int i = 0; i < angles.Count; i++)
        {
            float d = Folded(angles[i], to);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    void SetOutward(int p, int inc, int to) { if (inc == 1) pa.next_point[p] = to; else pa.prev_point[p] = to; }
    void SetInward(int p, int inc, int to) { if (inc == 1) pa.prev_point[p] = to; else pa.next_point[p] = to; }
    int Outward(int p, int inc) => inc == 1 ? pa.next_point[p] : pa.prev_point[p];

    // ------------------------------------------------------------------ linking

    /// <summary>
    /// Links the bridge ends with the radial tracks they line up with, and every other radial end and
    /// bridge end with its dead end, the signal graph with them. Returns the radial track joined last, -1 none.
    /// </summary>
    public int check_and_set_connection()
    {
        if (!pa) return -1;
        int b0 = rotation_switch_points[0], b3 = rotation_switch_points[3];
        int i0 = rotation_switch_increment[0], i3 = rotation_switch_increment[3];
        SetOutward(b0, i0, rotation_tupik_point1);
        pa.set_semaphore_next_block_point(tupik_point, b0, tupik_semaphore, i0);
        SetOutward(b3, i3, rotation_tupik_point2);
        pa.set_semaphore_next_block_point(tupik_point, b3, tupik_semaphore, i3);
        int r = -1;
        for (int i = 0; i < end_points.Length; i++)
        {
            int e = end_points[i], ei = end_points_increment[i];
            SetOutward(e, ei, tupik_point);
            pa.set_semaphore_next_block_point(tupik_point, e, tupik_semaphore, ei);
            if ((pa.points[e] - pa.points[b0]).sqrMagnitude < tresh)
            {
                Join(0, i);
                if (r != -1) JoinRadial(r, 3);
                r = i;
            }
            if ((pa.points[e] - pa.points[b3]).sqrMagnitude < tresh)
            {
                Join(3, i);
                if (r != -1) JoinRadial(r, 0);
                r = i;
            }
        }
        return r;
    }

    /// <summary>Bridge end k and radial track i lead past each other onto the point behind the other's end.</summary>
    void Join(int k, int i)
    {
        int b = rotation_switch_points[k];
        SetOutward(b, rotation_switch_increment[k], target_points[i]);
        pa.set_semaphore_next_block_point(target_points[i], b, end_points[i], rotation_switch_increment[k]);
        JoinRadial(i, k);
    }

    void JoinRadial(int i, int k)
    {
        int e = end_points[i];
        SetOutward(e, end_points_increment[i], rotation_switch_targets[k]);
        pa.set_semaphore_next_block_point(rotation_switch_targets[k], e, rotation_switch_points[k], end_points_increment[i]);
    }

    /// <summary>True when the point is one of the bridge's (its number lies between the bridge ends').</summary>
    public bool check_point_on_switch(int point_to_check)
    {
        int a = rotation_switch_points[0], b = rotation_switch_points[3];
        return point_to_check >= Math.Min(a, b) && point_to_check <= Math.Max(a, b);
    }

    /// <summary>True when a position lies inside the pit.</summary>
    public bool check_point_inside_switch(Vector3 pos_to_check) => (pos_to_check - Centre).sqrMagnitude <= platformRadius;

    // ------------------------------------------------------------------ turning

    /// <summary>Moves the target one alignment on in the given direction and starts the turn.</summary>
    public void Rotate_To_Next_Line_Start(float increment)
    {
        if (!started || angles.Count == 0) return;
        int step = (int)increment;
        int n = curAngleIndex + step;
        int away = Math.Abs(n - lastAngleIndex);
        // the target may not run more than one alignment ahead of the last one reached
        if (away >= 2 && away < angles.Count) return;
        n = Wrap(n);
        curAngleIndex = n;
        if (n == lastAngleIndex) lastAngleIndex = Wrap(n - step);
        rotation_increment = increment;
        if (!Rotate_To_Next_Line_running) StartCoroutine("Rotate_To_Next_Line");
    }

    int Wrap(int n) => n < 0 ? angles.Count - 1 : n > angles.Count - 1 ? 0 : n;

    /// <summary>The target becomes the alignment nearest the bridge's angle (the first on a tie).</summary>
    public void SetRotationTargetAngle() => curAngleIndex = NearestIndex(curAngle);

    /// <summary>The rotation routine: the pre-pass, the turn at 3 degrees a second of game time, the arrival.</summary>
    public IEnumerator Rotate_To_Next_Line()
    {
        Rotate_To_Next_Line_running = true;
        // 1. trains just beyond a bridge end go onto its dead end, to be taken over to the new track
        for (int k = 0; k < currentObj; k++)
        {
            var w = collidedObjs[k];
            var t = w ? w.Owner : null;
            if (!t) continue;
            if (!check_point_on_switch(t.cur))
            {
                float near = 1.5f * w.first_axis;
                bool moved = false;
                if (t.increment == 1 && (t.pos - pa.points[rotation_switch_points[0]]).magnitude < near) { t.cur = rotation_tupik_point1; moved = true; }
                else if (t.increment == -1 && (t.pos - pa.points[rotation_switch_points[3]]).magnitude < near) { t.cur = rotation_tupik_point2; moved = true; }
                if (moved) ReinitRing(t);
            }
            if (t is FreeTrain ft) ft.need_to_recalculate_pos = true;
        }
        yield return null;

        // 2.
        is_rotating = true;
        var am = AudioManager.AM;
        if (am) am.Play_Positional_Sound_Parented_by_Type(am.rotation_switch_engine, gameObject, 300f, 0.75f);
        pendingTime = 0f;

        // 3. the turn, in whole steps of game time, one at a time: on a long frame the bridge still
        // meets (and stops at) every track it passes
        while (true)
        {
            pendingTime += Time.deltaTime;
            float h = RotationStep;
            int steps = h > 0 ? (int)(pendingTime / h) : 0;
            pendingTime -= steps * h;
            // the step after the bridge has arrived turns nothing and ends the turn; a stopped clock
            // gives no steps, so it neither turns the bridge nor ends the turn
            bool done = false;
            for (int s = 0; s < steps && !done; s++)
            {
                float step = h * rotation_increment * TurnSpeed;
                float target = angles[curAngleIndex];
                float a = Folded(target, curAngle);
                done = a <= Arrived;
                if (done) step = 0f;
                else if (MathF.Abs(step) >= a) step = Remaining(target, step);
                Turn(step);
                for (int k = 0; k < currentObj; k++) Carry(collidedObjs[k], step);
                int c = check_and_set_connection();
                cur_connection = c;
                if (c != last_connection) ConnectionChanged(a);
                last_connection = cur_connection;
            }
            yield return null;
            if (done) break;
        }

        // 4. arrival
        is_rotating = false;
        for (int k = 0; k < currentObj; k++)
        {
            var w = collidedObjs[k];
            var t = w ? w.Owner : null;
            if (!t) continue;
            if (t.cur == rotation_tupik_point1)
            {
                int linked = Outward(rotation_switch_points[0], rotation_switch_increment[0]);
                if (linked != rotation_tupik_point1) t.cur = linked;
                ReinitRing(t);
            }
            else if (t.cur == rotation_tupik_point2)
            {
                int linked = Outward(rotation_switch_points[3], rotation_switch_increment[3]);
                if (linked != rotation_tupik_point2) t.cur = linked;
                ReinitRing(t);
            }
            else
            {
                if (t.cur == tupik_point) t.cur = pa.get_next_point(LastPassed(t), t.increment);
                if (check_point_on_switch(LastPassed(t))) ReinitRing(t);
            }
            if (t is FreeTrain ft) ft.need_to_recalculate_pos = true;
        }
        if (am) am.Play_Positional_Sound(am.rotation_switch_stop, Centre, 300f, 0.5f);
        var mt = ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;
        if (mt && !mt.train_collided) mt.reinit_block_points();
        yield return null;

        // 5.
        mt = ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;
        if (mt && !mt.train_collided) pa.find_switch_init(mt.cur, mt.increment, mt.train_id, mt.pos);
        Rotate_To_Next_Line_running = false;
        lastAngleIndex = curAngleIndex;
    }

    /// <summary>Turns the object and the bridge by a step of degrees; `angle` wraps by 180 outside -130..55.</summary>
    void Turn(float step)
    {
        curAngle = (curAngle + step) % 180f;
        float d = angle + step;
        wrapped = false;
        if (d > 55f) { angle = d - 180f; wrapped = true; }
        else if (d < -130f) { angle = d + 180f; wrapped = true; }
        else angle = d;
        if (step != 0f) transform.rotation = Quaternion.AngleAxis(step, Vector3.up) * transform.rotation;
        if (minimapObj) minimapObj.transform.rotation = transform.rotation;
        PlaceBridge();
    }
    bool wrapped;

    /// <summary>The folded angle within which the bridge counts as standing on its target.</summary>
    const float Arrived = 1e-4f;

    /// <summary>The last step: what is left to the target, in the step's direction, so the bridge stands on the target's angle.</summary>
    float Remaining(float target, float step)
    {
        float r = (target - curAngle) % 180f;
        if (r > 90f) r -= 180f;
        else if (r < -90f) r += 180f;
        return MathF.Sign(r) == MathF.Sign(step) ? r : Folded(target, curAngle) * MathF.Sign(step);
    }

    /// <summary>The bridge points and both bridge dead ends turned by `angle` from where they stood at the start.</summary>
    void PlaceBridge()
    {
        var rot = Quaternion.AngleAxis(angle, Vector3.up);
        var c = Centre;
        for (int k = 0; k < 4; k++) pa.points[rotation_switch_points[k]] = c + rot * (rotation_switch_points_pos_save[k] - c);
        pa.points[rotation_tupik_point1] = c + rot * (rotation_tupik_point1_pos - c);
        pa.points[rotation_tupik_point2] = c + rot * (rotation_tupik_point2_pos - c);
    }

    /// <summary>The bridge met a track or left one.</summary>
    void ConnectionChanged(float remaining)
    {
        // coming from no track, a track met more than 3 degrees before the target stops the bridge there
        if (remaining > 3f && last_connection == -1) SetRotationTargetAngle();
        var mt = ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;
        if (mt && !mt.train_collided && check_point_on_switch(LastPassed(mt)))
        {
            mt.reinit_block_points();
            if (mt.wagon_pos_2 != null && mt.Real_wagon_count > 0 && check_point_inside_switch(mt.wagon_pos_2[mt.Real_wagon_count - 1])) mt.reinit_passed_points();
        }
        if (controls.CTRL) controls.CTRL.force_refresh_semaphore_line();
    }

    /// <summary>The carrying rules of one step for a recorded first wagon.</summary>
    void Carry(TrainCollisionMain w, float step)
    {
        var t = w ? w.Owner : null;
        if (!t) return;
        bool onBridge = check_point_on_switch(LastPassed(t));
        var mt = t as MainTrain;
        if (onBridge)
        {
            var c = Centre;
            t.pos = c + Quaternion.AngleAxis(step, Vector3.up) * (t.pos - c);
            if (mt) { mt.posXd = t.pos.x; mt.posYd = t.pos.y; mt.posZd = t.pos.z; }
            if (wrapped) Mirror(t);
            if (mt)
            {
                mt.block_point_to_check = mt.increment == 1 ? rotation_switch_points[3] : rotation_switch_points[0];
                if (controls.CTRL) controls.CTRL.force_refresh_semaphore_line_position();
            }
        }
        if (onBridge || !mt) BendCheck(t);
        if (t is FreeTrain ft) ft.need_to_recalculate_pos = true;
    }

    /// <summary>On a wrap of `angle` the bridge's points swap ends: the train keeps its place and heading on them.</summary>
    void Mirror(Consist t)
    {
        if (t.cur == rotation_tupik_point1) t.cur = rotation_tupik_point2;
        else if (t.cur == rotation_tupik_point2) t.cur = rotation_tupik_point1;
        else
            for (int k = 0; k < 4; k++)
                if (t.cur == rotation_switch_points[k]) { t.cur = rotation_switch_points[3 - k]; break; }
        t.increment = -t.increment;
        ReinitRing(t);
        ReinitBlocks(t);
    }

    /// <summary>Two neighbouring wagons on either side of the pit's edge at more than about 41 degrees to each other derail.</summary>
    void BendCheck(Consist t)
    {
        if (t.wagon_pos == null || t.wagon_dir == null) return;
        int n = Math.Min(t.Real_wagon_count, Math.Min(t.wagon_pos.Length, t.wagon_dir.Length));
        for (int k = 1; k < n; k++)
        {
            bool a = check_point_inside_switch(t.wagon_pos[k - 1]), b = check_point_inside_switch(t.wagon_pos[k]);
            if (a == b) continue;
            if ((Norm(t.wagon_dir[k - 1]) - Norm(t.wagon_dir[k])).sqrMagnitude > 0.5f)
            {
                CrashWagon(t, k);
                CrashWagon(t, k - 1);
            }
        }
    }

    static int LastPassed(Consist t) => t.points_passed != null && (uint)t.points_passed_cur < (uint)t.points_passed.Length ? t.points_passed[t.points_passed_cur] : -1;

    static void ReinitRing(Consist t)
    {
        switch (t)
        {
            case MainTrain m: m.reinit_passed_points(); break;
            case FreeTrain f: f.reinit_passed_points(); break;
            case DummyTrain d: d.reinit_passed_points(); break;
        }
    }

    static void ReinitBlocks(Consist t)
    {
        switch (t)
        {
            case MainTrain m: m.reinit_block_points(); break;
            case DummyTrain d: d.reinit_block_points(); break;
        }
    }

    static void CrashWagon(Consist t, int i)
    {
        switch (t)
        {
            case MainTrain m: m.crash_wagon(i); break;
            case FreeTrain f: f.crash_wagon(i); break;
            case DummyTrain d: d.crash_wagon(i); break;
        }
    }

    static void CrashSmallerPart(Consist t, int i)
    {
        switch (t)
        {
            case MainTrain m: m.crash_smaller_part(i); break;
            case FreeTrain f: f.crash_smaller_part(i); break;
            case DummyTrain d: d.crash_smaller_part(i); break;
        }
    }

    // ------------------------------------------------------------------ trains touching the turntable

    public override void FixedUpdate()
    {
        currentObj = 0;
    }

    public override void OnTriggerEnter(Collider other) => Touch(other);
    public override void OnTriggerStay(Collider other) => Touch(other);

    void Touch(Collider other)
    {
        if (!other || currentObj >= MaxRecorded) return;
        var w = WagonOf(other);
        var t = w ? w.Owner : null;
        if (!t) return;
        if (t.train_collided) { CrashSmallerPart(t, w.index); return; }
        if (w.index != 0) return;
        for (int k = 0; k < currentObj; k++) if (ReferenceEquals(collidedObjs[k], w)) return;
        collidedObjTemp = w;
        collidedObjs[currentObj++] = w;
    }

    static TrainCollisionMain WagonOf(Collider other)
    {
        if (other.CompareTag("wagon")) return other.GetComponent<TrainCollisionMain>() ?? other.GetComponentInParent<TrainCollisionMain>();
        var rb = other.attachedRigidbody;
        return rb && rb.CompareTag("wagon") ? rb.GetComponent<TrainCollisionMain>() : null;
    }

    /// <summary>A train that ran onto a dead end (off an open bridge end or radial end) derails past its first wagon's front.</summary>
    public override void Update()
    {
        if (!started) return;
        for (int k = 0; k < currentObj; k++)
        {
            var w = collidedObjs[k];
            var t = w ? w.Owner : null;
            if (!t || t.train_collided) continue;
            if (t.cur != rotation_tupik_point1 && t.cur != rotation_tupik_point2 && t.cur != tupik_point) continue;
            int last = LastPassed(t);
            if ((uint)last < (uint)pa.points.Length && (t.pos - pa.points[last]).magnitude > w.first_axis) CrashWagon(t, 0);
        }
    }

    // ------------------------------------------------------------------ restart, save, load

    /// <summary>Back to the start track, whatever the bridge's angle.</summary>
    public void restart()
    {
        StopAllCoroutines();
        Rotate_To_Next_Line_running = is_rotating = false;
        if (!started) return;
        curAngleIndex = lastAngleIndex = startAngleIndex;
        angle = curAngle = 0f;
        transform.rotation = start_rotation;
        if (minimapObj) minimapObj.transform.rotation = start_rotation;
        PlaceBridge();
        last_connection = cur_connection = check_and_set_connection();
        if (controls.CTRL) controls.CTRL.force_refresh_semaphore_line();
    }

    public void SaveData(ref GameData data)
    {
        data.RS_Rotate_To_Next_Line_running = Rotate_To_Next_Line_running;
        data.RS_curAngleIndex = curAngleIndex;
        data.RS_lastAngleIndex = lastAngleIndex;
        data.RS_angle = angle;
        data.RS_curAngle = curAngle;
        data.RS_last_connection = last_connection;
        data.RS_cur_connection = cur_connection;
        data.RS_rotation_increment = rotation_increment;
    }

    /// <summary>
    /// Restores the turn from a save: the bridge stands at the saved angle, linked. A record that does
    /// not fit this turntable (an angle outside the range the turn keeps, an index outside its table, a
    /// connection to no radial track, a direction other than ±1) is refused and changes nothing.
    /// </summary>
    public void LoadData(ref GameData data)
    {
        if (!started) return;
        string Bad(string what) => $"turntable: {what}";
        int count = angles.Count;
        if (!(data.RS_angle >= -130f && data.RS_angle <= 55f)) throw new SaveFileException(Bad($"the bridge angle {data.RS_angle} lies outside -130 to 55"));
        if (!(data.RS_curAngle > -180f && data.RS_curAngle < 180f)) throw new SaveFileException(Bad($"the turn {data.RS_curAngle} lies outside -180 to 180"));
        if (data.RS_curAngleIndex < 0 || data.RS_curAngleIndex >= count) throw new SaveFileException(Bad($"alignment {data.RS_curAngleIndex} is not one of its {count}"));
        if (data.RS_lastAngleIndex < 0 || data.RS_lastAngleIndex >= count) throw new SaveFileException(Bad($"alignment {data.RS_lastAngleIndex} is not one of its {count}"));
        foreach (var c in new[] { data.RS_last_connection, data.RS_cur_connection })
            if (c < -1 || c >= end_points.Length) throw new SaveFileException(Bad($"radial track {c} is not one of its {end_points.Length}"));
        if (data.RS_rotation_increment != 1f && data.RS_rotation_increment != -1f) throw new SaveFileException(Bad($"the direction {data.RS_rotation_increment} is not 1 or -1"));

        Rotate_To_Next_Line_running = data.RS_Rotate_To_Next_Line_running;
        curAngleIndex = data.RS_curAngleIndex;
        lastAngleIndex = data.RS_lastAngleIndex;
        angle = data.RS_angle;
        curAngle = data.RS_curAngle;
        last_connection = data.RS_last_connection;
        cur_connection = data.RS_cur_connection;
        rotation_increment = data.RS_rotation_increment;
        transform.rotation = Quaternion.AngleAxis(angle, Vector3.up) * transform.rotation;
        if (minimapObj) minimapObj.transform.rotation = transform.rotation;
        PlaceBridge();
        check_and_set_connection();
    }

    /// <summary>Goes on with a turn the save interrupted.</summary>
    public void StartRotationAfterLoad()
    {
        if (Rotate_To_Next_Line_running && gameObject.activeInHierarchy) StartCoroutine("Rotate_To_Next_Line");
    }

    public override void OnEnable()
    {
        if (started && Rotate_To_Next_Line_running && !Routines.IsRunning(this, "Rotate_To_Next_Line")) StartCoroutine("Rotate_To_Next_Line");
    }

    public override void OnDisable()
    {
        is_rotating = false;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(RS, this)) RS = null;
        if (minimapObj) Destroy(minimapObj);
    }
}
