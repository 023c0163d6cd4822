using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// An idle train: a consist without an engine of its own on the consist's root object, whose
/// children are the wagons. It stands on a track, rolls when it is bumped or stands on a slope,
/// slows by a fixed factor each step and follows the track on the shared movement core, claiming
/// the blocks it covers. Far from the driven train and at rest it is frozen: not stepped, bodies
/// pinned, models hidden. Every drivable train object carries one as its mirror, which runs that
/// train's consist (on that train's own ring and distance arrays) while the player drives another;
/// the controller's pools carry more, which receive cut-off parts of consists.
/// </summary>
public partial class FreeTrain : Consist, IDataPersistence
{
    public delegate Vector3 delegate_first_axis();

    public static float after_collision_speed_multiplier_min = 0.95f;
    public static float after_collision_speed_multiplier_max = 0.999f;
    public static float after_crash_collision_speed_multiplier = 0.5f;
    /// <summary>The ring's size minus 2, from the limits whenever an idle train wakes.</summary>
    public static int points_passed_count = 240;

    public float dist_to_main_for_refresh = 1500000f;
    public bool base_train;
    public bool force_unbrakable;
    public bool set_position_in_editor, findBalance;
    public int bornWagonCount = -1;
    public bool allow_random_wagon_reverse = true;
    public MainTrain maintrainMirror;
    public bool allow_train_switch;
    public bool randomizeOrderAtStart;
    public float after_collision_speed_multiplier;
    [NonCloned] public GameObject[] wagon_parent;
    [NonCloned] public Rigidbody tempwagon;
    [NonCloned] public TrainCollisionMain tempwagon_tc;
    [NonCloned] public Rigidbody[] wagon_temp;
    public bool last_collided_with_main;
    public bool repair_train_running, hide_train_running, repair_train_functionality_running;
    public float G_force_mult = 1f;
    [NonCloned] public int[] prev_point, next_point, is_switch, switch_increment, station_border, blocks, semaphore;
    public int start_cur;
    public int start_increment = 1;
    public float start_speed;
    public int last_cur;
    public Vector3 last_pos;
    public bool semaphore_passed = true;
    public int next_block_point;
    public int curblock = -1;
    [NonCloned] public ObjectsGenerator objgen;
    public float distToMaintrain;
    public bool near_main_status;
    public bool near_main_status_last = true;
    public Vector3 zero = Vector3.zero;
    [NonCloned] public delegate_first_axis first_axis;
    [NonCloned] public AudioManager audiomanager;
    public float max_sound_distance = 1000f;
    public bool awaked;
    public bool need_to_recalculate_pos;
    public bool freetrain_move_to_right_distance_running;
    public bool first_start = true;

    // start and station state (read by the tasks and kept in the save record)
    public bool station;
    public int station_side_cur, station_number_cur = -1, station_path_number_cur = -1, station_type_cur = -1;
    [NonCloned] public int[][] station_side;
    public float accel = 0.2f, brake_accel = 1f;
    public string sourceName = "";

    /// <summary>Idle trains made so far: mixed into each seed, so trains made in one millisecond differ.</summary>
    static int madeCount;

    static FreeTrain() { Engine.OnReset += () => { points_passed_count = 240; madeCount = 0; }; }

    public FreeTrain()
    {
        train_id = 10000;
        seed = -1;
        texture_version = 0;
        allow_train_connect = true;
        door_open_ampl = 0.45f;
        lightshift_is_required = 999999;
        freetrain_move_to_right_distance_anim = 1f;
        delay = new WaitForSeconds(10f);
        hide_train_delay = new WaitForSeconds(20f);
        hide_train_wagon_delay = new WaitForSeconds(0.2f);
        on_station_check_delay = new WaitForSeconds(1f);
    }

    // ------------------------------------------------------------------ wake

    public override void Awake()
    {
        // outside a level the train stays inert
        if (!GameObject.Find("objects")) return;
        awaked = true;
        if (DataSettings.DS)
        {
            Max_wagon_count = DataSettings.DS.Max_wagon_count;
            dist_to_main_for_refresh = DataSettings.DS.freetrain_dist_to_main_for_refresh;
            points_passed_count = DataSettings.DS.points_passed_count;
        }
        AllocateWagonArrays();
        points_passed = new int[points_passed_count + 2];
        points_passed_increment = new int[points_passed_count + 2];

        Real_wagon_count = Math.Min(transform.childCount, Max_wagon_count);
        seed = NewSeed();
        Random.InitState(seed);
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var child = transform.GetChild(i);
            wagon[i] = child.GetComponentInChildren<Rigidbody>(true);
            wagon_tc[i] = child.GetComponent<TrainCollisionMain>();
        }
        var am = GameObject.Find("AudioManager");
        audiomanager = am ? am.GetComponent<AudioManager>() : null;
        if (audiomanager) max_sound_distance = audiomanager.max_main_sound_distance;
        if (allow_train_door_open) init_doors_by_wagon();
        var path = GameObject.Find("path");
        pathanalizer = path ? path.GetComponent<PathAnalizer>() : PathAnalizer.PA;
        ChooseDoorAnimation();
    }

    /// <summary>A seed from the current millisecond with this process's count of made trains mixed in.</summary>
    public static int NewSeed() => Time.CurrentMillisecond + 1000 * (madeCount++ % 1000000);

    /// <summary>The per-wagon arrays, <see cref="Max_wagon_count"/> long; the wagons' own references only when asked
    /// (a start lays the consist out afresh but keeps the wagons it has).</summary>
    void AllocateWagonArrays(bool wagons = true)
    {
        int n = Math.Max(1, Max_wagon_count);
        wagon_collided = new bool[n];
        wagon_vel = new Vector3[n];
        wagon_pos = new Vector3[n];
        wagon_pos_2 = new Vector3[n];
        wagon_dir = new Vector3[n];
        first_axis_distance = new float[n];
        second_axis_distance = new float[n];
        if (!wagons) return;
        wagon_tc = new TrainCollisionMain[n];
        wagon = new Rigidbody[n];
        wagon_parent = new GameObject[n];
    }

    // ------------------------------------------------------------------ start

    public override void Start()
    {
        if (!awaked) return;
        // 1. the builder and the network's arrays
        var og = GameObject.Find("objects");
        objgen = og ? og.GetComponent<ObjectsGenerator>() : ObjectsGenerator.OG;
        var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
        pathanalizer = pa;
        if (!pa || pa.points == null || pa.points.Length == 0) { enabled = false; return; }
        TakeNetworkArrays();
        allow_train_connect = true;
        Real_wagon_count = Math.Min(transform.childCount, Max_wagon_count);
        freetrain_move_to_right_distance_running = false;
        brake_on_braker_running = false;
        need_to_recalculate_pos = false;
        freetrain_move_to_right_distance_anim = 1f;
        AllocateWagonArrays(wagon == null || wagon.Length < Math.Max(1, Max_wagon_count));
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(true);
        mass = 0f;

        // 2. the bodies in hierarchy order, shuffled when the level asks
        wagon_temp = new Rigidbody[Real_wagon_count];
        for (int i = 0; i < Real_wagon_count; i++) wagon_temp[i] = transform.GetChild(i).GetComponentInChildren<Rigidbody>(true);
        // a drivable train's consist keeps its order and orientation: its mirror never shuffles or turns it
        bool shuffle = randomizeOrderAtStart && !maintrainMirror, turns = allow_random_wagon_reverse && !maintrainMirror;
        if (shuffle && Real_wagon_count > 0)
            for (int i = 0; i < Real_wagon_count; i++)
            {
                int a = Random.Range(0, Real_wagon_count - 1);
                if (a != i) (wagon_temp[i], wagon_temp[a]) = (wagon_temp[a], wagon_temp[i]);
            }

        // 3.-4. the wagons
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var rb = wagon_temp[i];
            wagon[i] = rb;
            var tc = rb ? rb.GetComponent<TrainCollisionMain>() : null;
            wagon_tc[i] = tc;
            if (!tc) continue;
            tc.gameObject.tag = "wagon";
            tc.reversed_int = 1;
            tc.need_to_station = false;
            tc.has_broken_wheels = false;
            tc.SetBadColliders(false);
            mass += tc.mass;
            if (force_unbrakable) tc.train_brakeable = false;
        }
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc) continue;
            wagon_parent[i] = tc.Model ? tc.Model.gameObject : null;
            // a wagon turned before (a restart): undone first
            UnturnModel(tc);
            tc.ft = this;
            tc.ftcur = this;
            tc.set_collision_at_start_to_maintrain(base_train);
            if (tc.repair_wagon) tc.set_repair_mode_to_start_state();
            if (tc.snowplow_wagon)
            {
                tc.snowplow_mode = 0f;
                tc.SnoplowAnim(0f, 0f, 0, 0f);
                tc.SnoplowAnim(0f, 0f, 1, 0f);
            }
            if (tc.track_repair_wagon) tc.RestartTrackRepairWagon();
        }

        // 5. random turns: drawn at the first start, replayed at later ones
        if (turns)
            for (int i = 0; i < Real_wagon_count; i++)
            {
                var tc = wagon_tc[i];
                if (!tc || !tc.allow_random_reverse) continue;
                if (first_start)
                {
                    tc.reversed_at_start = false;
                    if (Random.Range(0f, 1f) > 0.5f) { reverseByWagon(i); tc.reversed_at_start = true; }
                }
                else if (tc.reversed_at_start) reverseByWagon(i);
            }

        // 6. geometry and doors
        BuildDistanceArrays();
        if (allow_train_door_open)
            for (int i = 0; i < Real_wagon_count; i++)
            {
                var tc = wagon_tc[i];
                if (!tc) continue;
                tc.door_to_start_pos();
                tc.doors_status = false;
                tc.door_anim = 0f;
            }

        // 7. movement state
        hide_train_running = repair_train_functionality_running = repair_train_running = false;
        reversed = false;
        near_main_status_last = true;
        first_axis = first_axis_pos;
        speed = 0f;
        calc_speed = start_speed;
        cur = start_cur;
        increment = start_increment;
        after_collision_speed_multiplier = after_collision_speed_multiplier_min;
        train_collided = false;
        station = false;
        speed_sign = 1;
        points_passed_cur = RingCount + 1;
        doors_status = doors_moving = false;
        door_anim = 0f;
        if (base_train && maintrainMirror)
        {
            calc_speed = maintrainMirror.start_speed;
            cur = maintrainMirror.start_cur;
            increment = maintrainMirror.start_increment;
        }
        if (cur < 0 || cur >= points.Length) cur = 0;

        // 8. the block ahead and the station sides
        next_block_point = pa.init_block_point_free(cur, increment);
        station_side = pa.station_side;

        // 9. placement
        if (Real_wagon_count > 0)
        {
            set_current_wagons_ids();
            pos = points[cur];
            reinit_passed_points();
            if (base_train && calc_speed < 0f)
            {
                calc_speed = -calc_speed;
                pos = first_axis_pos_backward();
                calc_speed = 0f;
            }
            pos = first_axis_pos_no_occupy();
            // the mirror of the level's own train neither claims nor moves anything: its drivable
            // train has placed the wagons and holds the blocks
            bool claims = train_id != -1 && !base_train;
            if (claims) pa.occupy(cur, train_id);
            LayConsist(Lay.PathPoint | Lay.Tail | (base_train ? Lay.None : Lay.PlaceAll | Lay.ReadBack) | (claims ? Lay.Occupy | Lay.OccupyRear : Lay.None));
            last_cur = points_passed[sec_point];
            lastpoint = last_cur;
            lastblock = points_block[lastpoint];
            curblock = points_block[cur];
        }

        // 10. bodies and models
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var rb = wagon[i];
            var tc = wagon_tc[i];
            if (rb)
            {
                rb.velocity = Vector3.zero;
                rb.angularVelocity = Vector3.zero;
                rb.useGravity = false;
                rb.isKinematic = false;
            }
            if (tc) { tc.collided = false; tc.index = i; }
        }
        var mt = objgen ? objgen.maintrain : null;
        distToMaintrain = mt ? MovementCore.SqrDist(mt.pos, pos) : 0f;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            if (wagon_parent[i]) wagon_parent[i].SetActive(true);
            if (wagon[i]) wagon[i].detectCollisions = true;
            if (wagon_tc[i]) wagon_tc[i].SetBadColliders(true);
        }
        TurnOffLights();
        TurnOffInsideLights();

        // 11.
        speed = calc_speed = G_force = 0f;
        G_force_mult = 1f;

        // 12. enabled as an idle train, or waiting as a mirror
        if (!base_train && Real_wagon_count > 0)
        {
            enabled = true;
            set_default_color();
            var dpm = DataPersistenceManager.DPM;
            if (controls.CTRL && controls.CTRL.loadedFromSave && dpm)
            {
                dpm.GetFreetrainSeedAndTextureByName(gameObject.name, out int s, out int tv);
                seed = s == -1 ? NewSeed() : s;
                if (tv != -1000) texture_version = tv;
            }
            if (first_start) Random.InitState(seed);
            set_cargo();
            set_texture();
            CoupleActionWithWagon();
            first_start = false;
        }
        else
        {
            enabled = false;
            if (Real_wagon_count == 0) pos.y = 10000000f;
        }
    }

    public void TakeNetworkArrays()
    {
        var pa = pathanalizer;
        points = pa.points;
        station_border = pa.station_border;
        prev_point = pa.prev_point;
        next_point = pa.next_point;
        is_switch = pa.is_switch;
        switch_increment = pa.switch_increment;
        points_block = pa.points_block;
        blocks = pa.blocks;
        semaphore = pa.semaphore;
    }

    /// <summary>Every wagon's current train is its home train.</summary>
    public void set_current_wagons_ids()
    {
        for (int i = 0; i < Real_wagon_count; i++)
            if (wagon_tc[i]) wagon_tc[i].train_id_current = wagon_tc[i].train_id;
    }

    public override void OnEnable()
    {
        if (awaked) set_default_color();
    }

    public override void OnDisable()
    {
        if (!awaked) return;
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc != null && wagon_tc[i]) wagon_tc[i].set_free_to_maincolor();
        repair_train_running = hide_train_running = repair_train_functionality_running = false;
        freetrain_move_to_right_distance_running = brake_on_braker_running = need_to_recalculate_pos = false;
    }

    // ------------------------------------------------------------------ the physics step

    public override void FixedUpdate()
    {
        if (points == null || Real_wagon_count == 0) return;
        // 1. slope
        G_force *= G_force_mult;
        if (MathF.Abs(G_force) > 0.1f && mass > 0f)
        {
            float f = speed < 0.25f ? 0.25f : MathF.Min(speed, 1f);
            speed += 0.5f * G_force / mass * f;
        }
        // 2. rolling back turns the consist round
        if (speed < 0f)
        {
            speed = -speed;
            if (!train_collided) reverse();
        }
        // 3. decay
        if (G_force > 0.1f)
            after_collision_speed_multiplier = speed > 0.1f && !last_collided_with_main ? after_collision_speed_multiplier_max : after_collision_speed_multiplier_min;
        speed *= after_collision_speed_multiplier;

        if (speed > 0.01f || near_main_status) Move();
        else
        {
            // 5. far and at rest: frozen once
            speed = 0f;
            if (near_main_status_last)
            {
                near_main_status_last = false;
                bool far = distToMaintrain > FarThreshold();
                for (int i = 0; i < Real_wagon_count; i++)
                {
                    if (!wagon_collided[i]) PinWagon(i);
                    if (far && wagon_parent[i]) wagon_parent[i].SetActive(false);
                }
            }
        }
        NearOrFar();
    }

    /// <summary>4. A stepped train: the head advances, the consist is laid (or held still), the blocks follow.</summary>
    void Move()
    {
        var pa = pathanalizer;
        calc_speed = speed * Time.fixedDeltaTime;
        pos = first_axis();
        curblock = points_block[cur];
        if (!pa.checkoccupation_with_pointcheck(cur)) pa.occupy(cur, train_id);
        if (speed >= 0.01f || need_to_recalculate_pos || freetrain_move_to_right_distance_running)
        {
            LayConsist(Lay.PathPoint | Lay.PlaceOnTrack | Lay.Velocity | Lay.SlopeSum | Lay.Tail);
            last_cur = points_passed[sec_point];
        }
        else
        {
            for (int i = 0; i < Real_wagon_count; i++)
            {
                if (wagon_collided[i]) continue;
                var rb = wagon[i];
                if (rb && (rb.velocity.sqrMagnitude >= 1e-10f || rb.angularVelocity.sqrMagnitude >= 1e-10f))
                {
                    wagon_vel[i] = Vector3.zero;
                    PinWagon(i);
                }
            }
            for (int i = 0; i < Real_wagon_count; i++) ClaimWagonBlock(i);
        }
        // 5. the rear end
        if (last_cur >= 0 && last_cur < points_block.Length && curblock != points_block[last_cur] && !pa.checkoccupation_with_pointcheck(last_cur))
            pa.occupy(last_cur, train_id);
        // 6. release behind
        if (speed_sign == 1)
        {
            int tail = points_passed[sec_point];
            int b = points_block[tail];
            if (b != lastblock && b != -1)
            {
                Release(lastpoint);
                lastpoint = tail;
                lastblock = b;
            }
        }
        else
        {
            pa.occupy(points_passed[sec_point], train_id);
            int b = points_block[cur];
            if (b != lastblock && b != -1)
            {
                Release(lastpoint);
                lastpoint = cur;
                lastblock = b;
            }
        }
        // 7.
        if (speed < 5f && last_collided_with_main) after_collision_speed_multiplier = after_collision_speed_multiplier_min;
    }

    /// <summary>
    /// The block the consist has left behind is given up: only where this train holds it, so a train
    /// still standing in that block (one that bumped this one, the driven train) keeps it.
    /// </summary>
    void Release(int point)
    {
        if (point < 0 || point >= points_block.Length) return;
        pathanalizer.deoccupy(point, train_id);
    }

    /// <summary>Where the block along the consist changes at wagon i, that block is claimed when no one holds it.</summary>
    void ClaimWagonBlock(int i)
    {
        var tc = wagon_tc[i];
        if (!tc) return;
        int p = tc.pathPoint;
        if (p < 0 || p >= points_block.Length) return;
        int b = points_block[p];
        if (b == curblock) return;
        curblock = b;
        if (!pathanalizer.checkoccupation_with_pointcheck(p)) pathanalizer.occupy(p, train_id);
    }

    /// <summary>In a physics-step laying the block changes along the consist are claimed.</summary>
    protected override void LayWagonEnd(int i, Lay how)
    {
        if ((how & Lay.Velocity) != 0) ClaimWagonBlock(i);
    }

    /// <summary>An idle train claims a point where its walks stop only when no one holds it.</summary>
    public override void OccupyAt(int point)
    {
        if (train_id == -1) return;
        if (!pathanalizer.checkoccupation_with_pointcheck(point)) pathanalizer.occupy(point, train_id);
    }

    /// <summary>The squared distance beyond which the train counts as far: the threshold plus the driven train's squared length.</summary>
    float FarThreshold()
    {
        var mt = objgen ? objgen.maintrain : null;
        return dist_to_main_for_refresh + (mt ? mt.lenghtSqr : 0f);
    }

    /// <summary>6. Near or far, measured against the driven train's middle wagon.</summary>
    void NearOrFar()
    {
        var mt = objgen ? objgen.maintrain : null;
        if (!mt || mt.wagon_pos == null || mt.Real_wagon_count == 0) { near_main_status = false; return; }
        int m = mt.Real_wagon_count / 2;
        var mid = mt.wagon[m] ? mt.wagon[m].position : mt.wagon_pos[m];
        distToMaintrain = MovementCore.SqrDist(pos, mid);
        if (distToMaintrain > FarThreshold())
        {
            near_main_status = false;
            need_to_recalculate_pos = false;
        }
        else
        {
            near_main_status = true;
            if (Real_wagon_count > 0 && wagon_parent[0] && !wagon_parent[0].activeSelf)
                for (int i = 0; i < Real_wagon_count; i++) if (wagon_parent[i]) wagon_parent[i].SetActive(true);
            near_main_status_last = true;
        }
    }

    // ------------------------------------------------------------------ head steps

    void StepTrack(int c, int inc, out int oc, out int oi, out float e)
    {
        pathanalizer.get_next_point(c, inc, out oc, out oi);
        e = 1f;
    }

    /// <summary>The head step of the physics step: the low-speed start rule, small moves in double
    /// precision, then the points passed into the ring (the block beyond a signal is claimed at its first point).</summary>
    public Vector3 first_axis_pos()
    {
        if (speed < 0.1f)
        {
            if (G_force > Real_wagon_count * 50f) speed = 0.1f;
            else return pos;
        }
        return HeadForward(true, true);
    }

    /// <summary>The head step of placement: no low-speed rule, no double precision, nothing claimed.</summary>
    public Vector3 first_axis_pos_no_occupy() => HeadForward(false, false);

    Vector3 HeadForward(bool network, bool creep)
    {
        float s = calc_speed;
        // a placement with no offset (or a negative one) leaves the head where it is
        if (s <= 0f) return pos;
        Vector3 target = points[cur];
        float d = MovementCore.Dist(pos, target);
        if (s <= d)
        {
            var u = MovementCore.Unit(pos, target);
            if (!creep || s >= 0.2f) return pos + u * s;
            Vector3 r;
            if (MovementCore.SqrDist(pos, last_pos) < 1e-10f)
            {
                posXd += u.x * s; posYd += u.y * s; posZd += u.z * s;
                r = new Vector3((float)posXd, (float)posYd, (float)posZd);
            }
            else
            {
                r = pos + u * s;
                posXd = r.x; posYd = r.y; posZd = r.z;
            }
            last_pos = r;
            return r;
        }
        var pa = pathanalizer;
        int count = RingCount;
        // a step never passes more points than the ring holds
        for (int guard = 0; guard <= count; guard++)
        {
            pa.get_next_point(cur, increment, out int nc, out int ni);
            if (nc < 0)
            {
                // the line ends here (a buffer stop): the consist stops against it
                speed = 0f;
                return points[cur];
            }
            MovementCore.Push(points_passed, points_passed_increment, count, ref points_passed_cur, cur, increment);
            cur = nc;
            increment = ni;
            if (semaphore_passed)
            {
                if (network) pa.occupy(cur, train_id);
                semaphore_passed = false;
            }
            if (semaphore[cur] != -1) semaphore_passed = true;
            Vector3 last = points[points_passed[points_passed_cur]];
            float d2 = d + MovementCore.Dist(last, points[cur]);
            if (d2 < s) { d = d2; continue; }
            return last + MovementCore.Unit(last, points[cur]) * (s - d);
        }
        return points[cur];
    }

    /// <summary>The head moving back along the ring by <see cref="calc_speed"/> (a mirror placed with a negative offset).</summary>
    public Vector3 first_axis_pos_backward()
    {
        float s = calc_speed;
        Vector3 p = points[points_passed[points_passed_cur]];
        float d = MovementCore.Dist(pos, p);
        if (s <= d) return pos + MovementCore.Unit(pos, p) * s;
        return MovementCore.Unwind(points, points_passed, points_passed_increment, RingCount, ref points_passed_cur, ref cur, ref increment,
            pos, s, StepTrack, out _);
    }

    // ------------------------------------------------------------------ bogie placement

    /// <summary>The walk back along the ring, claiming the point where it stops when no one holds it.</summary>
    public Vector3 axis_pos(float use_dist, Vector3 pos) => Walk(use_dist, pos, true);

    /// <summary>The walk back along the ring.</summary>
    public Vector3 axis_pos_no_occupation(float use_dist, Vector3 pos) => Walk(use_dist, pos, false);

    // ------------------------------------------------------------------ re-laying

    /// <summary>Lays the consist from its head along its ring: wagon positions, mass and slope
    /// force; each wagon answers to this train; wagons on the track stand still.</summary>
    public void setpos()
    {
        if (first_axis == null) first_axis = first_axis_pos;
        if (pathanalizer && points == null) TakeNetworkArrays();
        if (Real_wagon_count > 0) wagon_pos[0] = first_axis();
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc) continue;
            tc.ftcur = this;
            tc.index = i;
            tc.set_collision_func_to_free_simple();
        }
        LayConsist(Lay.Occupy | Lay.PathPoint | Lay.PlaceOnTrack | Lay.StopBodies | Lay.Measure | Lay.SlopeSum | Lay.Tail);
        if (Real_wagon_count == 0) return;
        last_cur = points_passed[sec_point];
        lastpoint = last_cur;
        lastblock = points_block[lastpoint];
    }

    /// <summary>Lays only the bogie points, claiming the track (a rerail places the consist this way).</summary>
    public void setpos_for_repair()
    {
        if (first_axis == null) first_axis = first_axis_pos;
        if (Real_wagon_count > 0) wagon_pos[0] = first_axis();
        LayConsist(Lay.Occupy);
        if (Real_wagon_count == 0) return;
        lastpoint = points_passed[sec_point];
        lastblock = points_block[lastpoint];
    }

    /// <summary>Turns the consist end for end where it stands: the wagon order, their overhangs and
    /// models, the ring (in place), and the head at the old tail end. Nothing while a rerail runs.</summary>
    public void reverse()
    {
        if (repair_train_running) return;
        int n = Real_wagon_count;
        calc_speed = 0f;
        disconnect_index = n - disconnect_index;
        index_for_target = n - 1 - index_for_target;
        TurnWagonOrder();
        lastpoint = cur;
        lastblock = points_block != null && cur >= 0 && cur < points_block.Length ? points_block[cur] : -1;
        if (n == 0 || points == null) return;
        ReverseRing(StepTrack);
        var oldHead = pos;
        pos = pos_for_reverse;
        pos_temp = oldHead;
        pos_for_reverse = oldHead;
        pos = first_axis_pos();
        LayConsist(Lay.Occupy | Lay.PathPoint | Lay.PlaceOnTrack | Lay.EnableBadColliders | Lay.TailWalkOnly);
        G_force = -G_force;
    }

    protected override void TurnedWagon(int k)
    {
        var tc = wagon_tc[k];
        wagon_parent[k] = tc.Model ? tc.Model.gameObject : null;
    }

    /// <summary>Rebuilds the ring backward from the head point (the turntable moved it).</summary>
    public void reinit_passed_points()
    {
        points_passed_cur = MovementCore.Refill(points_passed, points_passed_increment, RingCount, cur, increment, StepTrack);
    }

    /// <summary>Claims the newest ring point, the head point and the ring back to the tail's slot.</summary>
    public void occupy_all_points(int occupy_train_id)
    {
        var pa = pathanalizer;
        pa.occupy(points_passed[points_passed_cur], occupy_train_id);
        pa.occupy(cur, occupy_train_id);
        int count = RingCount;
        int i = points_passed_cur;
        for (int n = 0; n <= count + 1; n++)
        {
            pa.occupy(points_passed[i], occupy_train_id);
            if (i == sec_point) break;
            i = MovementCore.Prev(i, count);
        }
    }

    public void occupy_all_points() => occupy_all_points(train_id);

    /// <summary>Reset for another train on this mirror: standing, slope rolling off, a derailment forgotten.</summary>
    public void InitToAnotherTrain()
    {
        G_force_mult = 0f;
        speed = 0f;
        calc_speed = 0f;
        if (train_collided)
        {
            train_collided = false;
            reversed = false;
            if (wagon_collided != null) Array.Clear(wagon_collided);
        }
    }

    public void show_wagons()
    {
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_parent[i]) wagon_parent[i].SetActive(true);
    }

    public void hide_wagons()
    {
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_parent[i]) wagon_parent[i].SetActive(false);
    }

    // ------------------------------------------------------------------ contacts

    public override float ContactSlantLimit(TrainCollisionMain tc) => tc.angle_tresh_ft;

    /// <summary>Whether the soft contact came from a wagon of a drivable train.</summary>
    public override void AfterSoftContact(TrainCollisionMain tc)
    {
        last_collided_with_main = false;
        var g = tc.col_gameObject;
        if (g && g.CompareTag("wagon"))
        {
            var other = g.GetComponent<TrainCollisionMain>();
            if (other && other.collision_type == 0) last_collided_with_main = true;
        }
    }

    /// <summary>A derailed wagon of a drivable train derails that train too.</summary>
    public override void AfterCrashContact(TrainCollisionMain tc)
    {
        if (tc.is_mt_train && tc.mt_this_train) tc.mt_this_train.train_collided = true;
    }
}
