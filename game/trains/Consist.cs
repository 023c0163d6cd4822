using RailOps.Platform;

namespace RailOps.Game;

/// <summary>What one laying of a consist does besides placing the bogies (see <see cref="Consist.LayConsist"/>).</summary>
[Flags]
public enum Lay
{
    None = 0,
    /// <summary>Every walk claims the point where it stops (<see cref="Consist.OccupyAt"/>).</summary>
    Occupy = 1,
    /// <summary>After each rear bogie and after the tail end the ring point where the walk stopped is claimed.</summary>
    OccupyRear = 2,
    /// <summary>Each wagon's <c>pathPoint</c> is the ring point under its front bogie.</summary>
    PathPoint = 4,
    /// <summary>Every wagon object is put at its front bogie, looking toward its rear bogie.</summary>
    PlaceAll = 8,
    /// <summary>Only wagons on the track (not derailed) are put on it.</summary>
    PlaceOnTrack = 16,
    /// <summary>A physics step: each front bogie's velocity over the step, given to the bodies on the track.</summary>
    Velocity = 32,
    /// <summary>Bodies put on the track stand still (velocity and spin zero).</summary>
    StopBodies = 64,
    /// <summary>The front bogie is read back from the wagon object after it was put there.</summary>
    ReadBack = 128,
    /// <summary>The slope force is summed again from zero over the wagons.</summary>
    SlopeSum = 256,
    /// <summary>The tail end is walked after the last wagon and kept as <c>pos_for_reverse</c>.</summary>
    Tail = 512,
    /// <summary>The tail end is walked (the walk state moves on) but <c>pos_for_reverse</c> is kept.</summary>
    TailWalkOnly = 1024,
    /// <summary>The consist's mass is summed again from zero (and a kind adds its own measures).</summary>
    Measure = 2048,
    /// <summary>Each wagon's bad colliders are switched on again once it is laid (after a turn).</summary>
    EnableBadColliders = 4096,
}

/// <summary>
/// The movement core that every train kind shares (the driven train, idle trains and computer
/// trains): the consist's per-wagon arrays, its head on the track, the passed-points ring, and the
/// one routine that lays the consist by walking back along the ring from the head. The kinds differ
/// in how their heads advance and how they claim blocks; they lay their wagons, turn their consists
/// end for end and relay their wagons' contacts through the members here.
/// </summary>
public abstract class Consist : Component
{
    // identity and size
    public int train_id;
    public int Max_wagon_count = 60;
    public int Real_wagon_count;

    // per-wagon arrays (index 0 the leading wagon)
    public Rigidbody[] wagon;
    public TrainCollisionMain[] wagon_tc;
    public bool[] wagon_collided;
    public Vector3[] wagon_pos;
    public Vector3[] wagon_pos_2;
    public Vector3[] wagon_dir;
    public Vector3[] wagon_vel;
    public float[] first_axis_distance;
    public float[] second_axis_distance;
    public float last_axis_distance;
    public float between_wagon_distance = 0.4f;
    public float mass;

    // head on the track
    [NonCloned] public Vector3[] points;
    [NonCloned] public int[] points_block;
    public int cur;
    public int increment = 1;
    public Vector3 pos;
    public double posXd, posYd, posZd;
    public float speed;
    public float calc_speed;
    public int speed_sign = 1;
    public float G_force;
    public Vector3 axis_P;
    public Vector3 pos_temp;
    public Vector3 ret_pos;
    public Vector3 pos_for_reverse;

    // the passed-points ring
    public int[] points_passed;
    public int[] points_passed_increment;
    public int points_passed_cur;
    public int points_passed_wagon_cur;
    public int sec_point;
    public int sec_point_next;
    public int lastblock = -1, lastpoint = -1;

    // orientation and state
    public bool reversed;
    public Vector3 reverse_collider;
    public bool train_collided;
    public int disconnect_index;
    public int index_for_target;
    public float timeBrakeBySnow = -1f;

    [NonCloned] public PathAnalizer pathanalizer;

    /// <summary>The ring's size minus 2, read from the ring itself (a mirror may work on its drivable
    /// train's ring, whose size that train chose).</summary>
    public int RingCount => points_passed != null ? points_passed.Length - 2 : 0;

    // ------------------------------------------------------------------ wagon ids

    /// <summary>Wagon ids of index 100 and more start here, above every train id x 100 + index.</summary>
    public const int LongConsistIdBase = 1_000_000_000;

    /// <summary>
    /// The registry id of wagon <paramref name="index"/> of a train: train id x 100 + index below
    /// index 100 (stored games rely on it), and for the wagons of a longer consist
    /// <see cref="LongConsistIdBase"/> + train id x 1000 + index, which no other train's wagon can have.
    /// </summary>
    public static int WagonId(int trainId, int index) => index < 100 ? trainId * 100 + index : LongConsistIdBase + trainId * 1000 + index;

    /// <summary>Registers a wagon under its id; a repeated id is refused (and said in the log), the first holder stays.</summary>
    public static bool RegisterWagon(Dictionary<int, TrainCollisionMain> registry, TrainCollisionMain tc)
    {
        if (!tc) return false;
        if (registry.TryGetValue(tc.wagon_id, out var held) && held)
        {
            if (held != tc) Engine.Log($"wagon registry: id {tc.wagon_id} of \"{tc.name}\" is already held by \"{held.name}\"; refused");
            return false;
        }
        registry[tc.wagon_id] = tc;
        return true;
    }

    // ------------------------------------------------------------------ wagon contacts

    /// <summary>A soft bump on wagon <paramref name="index"/>.</summary>
    public abstract void collision(int index);

    /// <summary>Wagon <paramref name="index"/> has been knocked off the track.</summary>
    public abstract void collision_crash(int index);

    /// <summary>The angle above which a contact on a wagon of this train counts as slanting (below it, end-on).</summary>
    public virtual float ContactSlantLimit(TrainCollisionMain tc) => tc.angle_tresh;

    /// <summary>After <see cref="collision"/>: what this kind keeps of the contact.</summary>
    public virtual void AfterSoftContact(TrainCollisionMain tc) { }

    /// <summary>After <see cref="collision_crash"/>: what this kind marks besides the train.</summary>
    public virtual void AfterCrashContact(TrainCollisionMain tc) { }

    /// <summary>The per-step factor a snowdrift leaves of this train's speed at low speed.</summary>
    public virtual float SnowBrakeFactor => 0.998f;

    // ------------------------------------------------------------------ walks

    /// <summary>Claims a point for this train where a claiming walk stopped (each kind has its own rule).</summary>
    public virtual void OccupyAt(int point) { }

    /// <summary>The walk back along the ring by <paramref name="dist"/> from <paramref name="from"/>,
    /// moving the walk cursor; with <paramref name="occupy"/> the point where it stopped is claimed.</summary>
    public Vector3 Walk(float dist, Vector3 from, bool occupy)
    {
        ret_pos = MovementCore.Walk(points, points_passed, RingCount, ref points_passed_wagon_cur, dist, from, out sec_point, ref sec_point_next);
        if (occupy) OccupyAt(points_passed[sec_point]);
        return ret_pos;
    }

    // ------------------------------------------------------------------ laying the consist

    /// <summary>
    /// Lays the consist from the head <see cref="pos"/> along the ring: for each wagon the front
    /// bogie at its first distance behind the previous rear bogie (behind the head for wagon 0), the
    /// rear bogie at its second distance behind that; <c>wagon_pos</c>, <c>wagon_pos_2</c> and
    /// <c>wagon_dir</c> are always written, the rest as <paramref name="how"/> asks. Every kind of
    /// train lays its consist only through here; <see cref="LayWagonBegin"/> and
    /// <see cref="LayWagonEnd"/> add what a kind keeps per wagon.
    /// </summary>
    public void LayConsist(Lay how)
    {
        bool occupy = (how & Lay.Occupy) != 0;
        bool step = (how & Lay.Velocity) != 0;
        float dt = Time.fixedDeltaTime;
        float inv = dt > 0f ? 1f / dt : 0f;
        axis_P = pos;
        points_passed_wagon_cur = points_passed_cur;
        if ((how & Lay.SlopeSum) != 0) G_force = 0f;
        bool measure = (how & Lay.Measure) != 0;
        if (measure) mass = 0f;
        int n = Real_wagon_count;
        for (int i = 0; i < n; i++)
        {
            LayWagonBegin(i, how);
            var f = Walk(first_axis_distance[i], axis_P, occupy);
            if (step) wagon_vel[i] = (f - wagon_pos[i]) * inv;
            wagon_pos[i] = f;
            var tc = wagon_tc[i];
            if ((how & Lay.PathPoint) != 0 && tc) tc.pathPoint = points_passed[points_passed_wagon_cur];
            var r = Walk(second_axis_distance[i], f, occupy);
            axis_P = r;
            wagon_pos_2[i] = r;
            var dir = f - r;
            wagon_dir[i] = dir;
            if ((how & Lay.OccupyRear) != 0) OccupyAt(points_passed[sec_point]);

            bool onTrack = !wagon_collided[i];
            if ((how & Lay.PlaceAll) != 0 || ((how & Lay.PlaceOnTrack) != 0 && onTrack))
            {
                PlaceWagon(i, f, LookAlong(r - f));
                var rb = wagon[i];
                if (rb && onTrack)
                {
                    if (step) rb.velocity = wagon_vel[i];
                    else if ((how & Lay.StopBodies) != 0) { rb.velocity = Vector3.zero; rb.angularVelocity = Vector3.zero; }
                }
                if ((how & Lay.ReadBack) != 0) wagon_pos[i] = WagonPosition(i);
            }
            if ((how & Lay.SlopeSum) != 0) G_force += SlopeTerm(i, dir);
            if (measure && tc) mass += tc.mass;
            if ((how & Lay.EnableBadColliders) != 0 && tc) tc.SetBadColliders(true);
            LayWagonEnd(i, how);
        }
        if (n > 0 && (how & (Lay.Tail | Lay.TailWalkOnly)) != 0)
        {
            axis_P = Walk(last_axis_distance, axis_P, occupy);
            if ((how & Lay.OccupyRear) != 0) OccupyAt(points_passed[sec_point]);
            if ((how & Lay.Tail) != 0) pos_for_reverse = axis_P;
        }
    }

    /// <summary>Before wagon i is laid (the walk cursor is where its front bogie's walk begins).</summary>
    protected virtual void LayWagonBegin(int i, Lay how) { }

    /// <summary>After wagon i is laid.</summary>
    protected virtual void LayWagonEnd(int i, Lay how) { }

    /// <summary>
    /// Wagon i's share of the slope force: the vertical part of its forward axis (front bogie toward
    /// rear bogie on the track; a derailed wagon as it lies) times its mass. Positive where the
    /// consist's front is lower than its rear.
    /// </summary>
    protected float SlopeTerm(int i, Vector3 dir)
    {
        var tc = wagon_tc[i];
        float m = tc ? tc.mass : 0f;
        if (!wagon_collided[i])
        {
            float l = dir.magnitude;
            return l > 0.00001f ? -dir.y / l * m : 0f;
        }
        return (WagonRotation(i) * Vector3.forward).y * m;
    }

    public static Quaternion LookAlong(Vector3 d) => d.sqrMagnitude > 1e-12f ? Quaternion.LookRotation(d) : Quaternion.identity;

    /// <summary>Puts wagon i's object at p turned to rot.</summary>
    protected void PlaceWagon(int i, Vector3 p, Quaternion rot)
    {
        if (wagon_tc[i]) wagon_tc[i].transform.SetPositionAndRotation(p, rot);
        else if (wagon[i]) wagon[i].transform.SetPositionAndRotation(p, rot);
    }

    protected Vector3 WagonPosition(int i) => wagon[i] ? wagon[i].position : wagon_tc[i] ? wagon_tc[i].transform.position : wagon_pos[i];
    protected Quaternion WagonRotation(int i) => wagon[i] ? wagon[i].rotation : wagon_tc[i] ? wagon_tc[i].transform.rotation : Quaternion.identity;

    /// <summary>Holds a wagon still where it was laid: no velocity or spin, at its front bogie, looking along minus <c>wagon_dir</c>.</summary>
    protected void PinWagon(int i)
    {
        var rb = wagon[i];
        if (rb) { rb.velocity = Vector3.zero; rb.angularVelocity = Vector3.zero; }
        PlaceWagon(i, wagon_pos[i], LookAlong(-wagon_dir[i]));
    }

    /// <summary>The consist geometry from the wagons' axle values: wagon 0's front overhang, the
    /// gaps between neighbours (rear overhang + front overhang + coupling gap), the bogie spacings
    /// and the last rear overhang.</summary>
    public void BuildDistanceArrays()
    {
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            float fa = tc ? tc.first_axis : 0f, sa = tc ? tc.second_axis : 0f;
            if (i == 0) first_axis_distance[0] = fa;
            else
            {
                var prev = wagon_tc[i - 1];
                first_axis_distance[i] = (prev ? prev.third_axis : 0f) + fa + between_wagon_distance;
            }
            second_axis_distance[i] = sa;
        }
        last_axis_distance = Real_wagon_count > 0 && wagon_tc[Real_wagon_count - 1] ? wagon_tc[Real_wagon_count - 1].third_axis : 0f;
    }

    // ------------------------------------------------------------------ turning wagons and consists

    /// <summary>
    /// The wagon half of turning the consist end for end: the wagon order is reversed, and each wagon
    /// gets its new index, its derailed flag, a negated <c>reversed_int</c>, swapped overhangs, the
    /// gap arrays mirrored, its model flipped, its box collider mirrored and, when derailed, its
    /// object turned where it lies. Its bad colliders stay off until the consist is laid again.
    /// </summary>
    protected void TurnWagonOrder()
    {
        int n = Real_wagon_count;
        Array.Reverse(wagon, 0, n);
        Array.Reverse(wagon_tc, 0, n);
        for (int k = 0; k < n; k++)
        {
            var tc = wagon_tc[k];
            if (!tc) continue;
            tc.index = k;
            wagon_collided[k] = tc.collided;
            tc.reversed_int = -tc.reversed_int;
            tc.SetBadColliders(false);
            if (tc.snowplow_mode == 1f) tc.SnoplowEnableByDirection();
            (tc.first_axis, tc.third_axis) = (tc.third_axis, tc.first_axis);
            if (k == 0) first_axis_distance[0] = tc.first_axis;
            else if (k < (n + 1) / 2)
                (first_axis_distance[k], first_axis_distance[n - k]) = (first_axis_distance[n - k], first_axis_distance[k]);
            second_axis_distance[k] = tc.second_axis;
            FlipModel(tc);
            MirrorCollider(tc);
            if (wagon_collided[k]) TurnLying(tc);
            TurnedWagon(k);
        }
        if (n > 0 && wagon_tc[n - 1]) last_axis_distance = wagon_tc[n - 1].third_axis;
        reversed = !reversed;
    }

    /// <summary>After wagon k was turned by <see cref="TurnWagonOrder"/>.</summary>
    protected virtual void TurnedWagon(int k) { }

    /// <summary>Turns one wagon end for end where it stands; the consist's distance arrays are not changed.</summary>
    public void reverseByWagon(int index)
    {
        var tc = wagon_tc[index];
        if (!tc) return;
        tc.reversed_int = -tc.reversed_int;
        tc.SetBadColliders(false);
        (tc.first_axis, tc.third_axis) = (tc.third_axis, tc.first_axis);
        FlipModel(tc);
        MirrorCollider(tc);
        if (wagon_collided != null && index < wagon_collided.Length && wagon_collided[index] || tc.collided) TurnLying(tc);
        tc.SetBadColliders(true);
    }

    /// <summary>A wagon turned before (a restart, a saved consist) is turned back: its overhangs and box
    /// collider as the model has them, the model unturned.</summary>
    public void UnturnModel(TrainCollisionMain tc)
    {
        var model = tc.Model;
        if (model == null) return;
        if (model.localPosition.z != 0f)
        {
            (tc.first_axis, tc.third_axis) = (tc.third_axis, tc.first_axis);
            MirrorCollider(tc);
        }
        model.localRotation = Quaternion.identity;
        model.localPosition = Vector3.zero;
    }

    /// <summary>The couplers: coupled between neighbours, open at the two ends (both open on a single wagon).</summary>
    public void CoupleActionWithWagon()
    {
        int n = Real_wagon_count;
        for (int i = 0; i < n; i++)
        {
            var tc = wagon_tc[i];
            if (!tc || !tc.coupleActionIsRequired) continue;
            if (n == 1) tc.CoupleAction(false, false);
            else if (i == 0) tc.CoupleAction(false, true);
            else if (i == n - 1) tc.CoupleAction(true, false);
            else tc.CoupleAction(true, true);
        }
    }

    // ------------------------------------------------------------------ placement ahead for a rerail

    /// <summary>
    /// Walks the head forward along the track by the consist's length + <paramref name="extra"/> from
    /// where it stands (a rerail lays the lifted consist there, ahead of the driven train) and returns
    /// that position; the head point and the ring move on to the point beyond it. Where the walk meets
    /// the end of a track (a point marked -10 in <paramref name="station_border"/>) the missing length
    /// is written into <paramref name="shortfall"/> (0 when none): while it is still 0, or at every such
    /// test with <paramref name="everyHit"/>. <paramref name="entered"/> hears each point the head steps onto.
    /// </summary>
    protected Vector3 HeadAheadForRepair(float extra, bool everyHit, int[] station_border, ref float shortfall, TrackStep step, Action<int> entered = null)
    {
        float D = calculate_train_length() + extra;
        float found = 0f;
        void Short(float v) { if (everyHit || found == 0f) found = v; }
        bool Terminal(int p) => p >= 0 && p < station_border.Length && station_border[p] == -10;
        float e = MovementCore.Dist(pos, points[cur]);
        if (e >= D)
        {
            step(cur, increment, out int n, out _, out _);
            if (Terminal(n)) Short(D - (e - MovementCore.Dist(points[cur], points[n])));
            shortfall = found;
            return pos + MovementCore.Unit(pos, points[cur]) * D;
        }
        int count = RingCount;
        for (int guard = 0; guard <= 100000; guard++)
        {
            MovementCore.Push(points_passed, points_passed_increment, count, ref points_passed_cur, cur, increment);
            int old = cur;
            step(cur, increment, out int nc, out int ni, out _);
            if (nc < 0 || nc >= points.Length) { Short(D - e); shortfall = found; return points[old]; }
            cur = nc;
            increment = ni;
            entered?.Invoke(cur);
            float seg = MovementCore.Dist(points[cur], points[old]);
            float l = e + seg;
            if (Terminal(cur)) Short(D - (l - 2f * seg));
            step(cur, increment, out int after, out _, out _);
            if (Terminal(after)) Short(D - (l - MovementCore.Dist(points[cur], points[after])));
            if (l < D) { e = l; continue; }
            shortfall = found;
            return points[old] + MovementCore.Unit(points[old], points[cur]) * (D - e);
        }
        shortfall = found;
        return points[cur];
    }

    // ------------------------------------------------------------------ cargo

    /// <summary>
    /// The loads of the open wagons, drawn once: a flatcar ("vagon_platforma") is empty with chance
    /// 0.25, else carries one of its two loads, runs of flatcars tending to the same one (a new choice
    /// with chance 0.3 after each); a timber wagon ("vagon_lesovoz") is empty with chance 0.5. The two
    /// loads are the first two children of the wagon's model.
    /// </summary>
    public static void DrawCargo(Transform root)
    {
        int k = GameRandom.Range(0, 2);
        for (int i = 0; i < root.childCount; i++)
        {
            var w = root.GetChild(i);
            var model = w.childCount > 0 ? w.GetChild(0) : null;
            if (w.name.Contains("vagon_platforma"))
            {
                if (GameRandom.Range(0f, 1f) > 0.75f) ShowLoads(model, false, false);
                else ShowLoads(model, k == 0, k == 1);
                if (GameRandom.Range(0f, 1f) > 0.7f) k = GameRandom.Range(0, 2);
            }
            else if (w.name.Contains("vagon_lesovoz"))
            {
                if (GameRandom.Range(0f, 1f) > 0.5f) ShowLoads(model, false, false);
            }
        }
    }

    static void ShowLoads(Transform model, bool first, bool second)
    {
        if (model == null) return;
        if (model.childCount > 0 && !first) model.GetChild(0).gameObject.SetActive(false);
        if (model.childCount > 1 && !second) model.GetChild(1).gameObject.SetActive(false);
    }

    /// <summary>Turns a wagon's model (its first child) half a turn about the middle of its bogies, or back.</summary>
    public static void FlipModel(TrainCollisionMain tc)
    {
        if (tc.transform.childCount == 0) return;
        var body = tc.transform.GetChild(0);
        if (body.localPosition.z != 0f)
        {
            body.localRotation = Quaternion.identity;
            body.localPosition = Vector3.zero;
        }
        else
        {
            body.localRotation = Quaternion.AngleAxis(180f, Vector3.up);
            body.localPosition = new Vector3(0f, 0f, tc.second_axis);
        }
    }

    /// <summary>Mirrors a wagon's box-collider centre about the middle between its bogies.</summary>
    public void MirrorCollider(TrainCollisionMain tc)
    {
        var box = tc.GetComponent<BoxCollider>();
        if (!box) return;
        var c = box.center;
        reverse_collider = new Vector3(0f, 0f, (tc.second_axis * 0.5f - c.z) * 2f);
        box.center = c + reverse_collider;
    }

    /// <summary>A derailed wagon turned where it lies: moved one bogie spacing along itself and turned about its own vertical.</summary>
    static void TurnLying(TrainCollisionMain tc)
    {
        var t = tc.transform;
        t.position += t.forward * tc.second_axis;
        t.Rotate(0f, 180f, 0f, Space.Self);
    }

    /// <summary>
    /// The ring half of turning the consist: rebuilt in place for the opposite sense from the ring
    /// slot of the last laying's tail walk. Sets <see cref="cur"/> and <see cref="increment"/> to the
    /// point just behind the old tail end, facing the other way, and the cursor to the newest slot.
    /// </summary>
    protected void ReverseRing(TrackStep step)
    {
        int count = RingCount;
        int t0 = points_passed_wagon_cur;
        int p0 = points_passed[t0], i0 = points_passed_increment[t0];
        MovementCore.ReverseRing(points_passed, points_passed_increment, count, t0, points_passed_cur, cur, increment, step);
        cur = p0;
        increment = -i0;
        points_passed_cur = count + 1;
    }

    /// <summary>The pool entry a running hand-over or rerail has taken (-1 none).</summary>
    [NonCloned] int poolClaim = -1;

    /// <summary>Takes a free idle train of the controller's pool for a hand-over or rerail, marked as
    /// taken until the operation uses it or gives it back.</summary>
    protected FreeTrain ClaimPoolTrain()
    {
        var c = controls.CTRL;
        if (!c) return null;
        poolClaim = c.ClaimFreetrainFromPool(true);
        return poolClaim >= 0 ? c.freetrainpool[poolClaim] : null;
    }

    protected void ReleasePoolClaim()
    {
        if (poolClaim >= 0 && controls.CTRL) controls.CTRL.ReleaseFreetrainClaim(poolClaim);
        poolClaim = -1;
    }

    /// <summary>The consist's length: each wagon's three axle distances and one coupling gap per wagon, the last one included.</summary>
    public float calculate_train_length()
    {
        float l = 0f;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (tc) l += tc.first_axis + tc.second_axis + tc.third_axis + between_wagon_distance;
        }
        return l;
    }

    /// <summary>Whether the block of the newest ring point, or of any ring point back to the tail's slot, is <paramref name="test_block"/>.</summary>
    public bool CheckTrainIsInBlock(int test_block)
    {
        if (points_passed == null || points_block == null) return false;
        int count = RingCount;
        int i = points_passed_cur;
        // from the newest entry back to the rear bogie's (which may be the newest itself: a short
        // consist between two points far apart)
        for (int n = 0; n <= count + 1; n++)
        {
            if (points_block[points_passed[i]] == test_block) return true;
            if (i == sec_point) break;
            i = MovementCore.Prev(i, count);
        }
        return false;
    }
}
