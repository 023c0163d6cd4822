using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// What happens when something touches an idle train: the speed a soft bump gives it, coupling with
/// another idle train touched end to end (the other one is absorbed), easing the new joints to their
/// gap, braking on a hump retarder, the coupler parts, derailing, and taking a derailed or unwanted
/// train off the map.
/// </summary>
public partial class FreeTrain
{
    [NonCloned] public TrainCollisionMain conwagon_tc;
    public Vector3 main_collision_pos;
    public int self_collision_count;
    public float freetrain_move_to_right_distance_anim = 1f;
    public bool brake_on_braker_running;
    public float brake_on_braker_anim;
    public float braker_speed_limit;
    public bool allow_train_connect = true;
    [NonCloned] public WaitForSeconds delay, hide_train_delay, hide_train_wagon_delay, on_station_check_delay;

    // ------------------------------------------------------------------ bumps

    /// <summary>A soft bump on wagon <paramref name="index"/>: the bump replaces the speed, a push
    /// backward turns the consist round, and coupling is tried at the bumped end.</summary>
    public override void collision(int index)
    {
        if (!enabled || index < 0 || index >= Real_wagon_count) return;
        var tc = wagon_tc[index];
        if (!tc) return;
        // while the joints ease, neighbours of this consist pressing on each other are undone
        if (freetrain_move_to_right_distance_running && !wagon_collided[index])
        {
            int before = self_collision_count;
            var touched = tc.col_gameObject;
            if (index > 0 && wagon_tc[index - 1] && touched == wagon_tc[index - 1].gameObject && !wagon_collided[index - 1]) self_collision_count++;
            if (index < Real_wagon_count - 1 && wagon_tc[index + 1] && touched == wagon_tc[index + 1].gameObject && !wagon_collided[index + 1]) self_collision_count++;
            if (self_collision_count > before)
            {
                if (wagon[index]) wagon[index].position = wagon_pos[index];
                return;
            }
        }
        self_collision_count = 0;
        main_collision_pos = pos;

        var rb = wagon[index];
        float dt = Time.fixedDeltaTime;
        var p = rb ? rb.position : tc.transform.position;
        var u = rb ? rb.velocity : Vector3.zero;
        var v = ((p - wagon_pos[index]) / dt + u) * 0.5f;
        var d = wagon_dir[index];
        float dl = d.magnitude;
        speed = dl > 0.00001f ? Vector3.Dot(v, d) / dl : 0f;

        bool turned = false;
        if (MathF.Abs(speed) < 0.01f) speed = 0f;
        if (speed < 0f)
        {
            speed = -speed;
            if (!train_collided) { reverse(); turned = true; }
        }
        near_main_status_last = true;
        after_collision_speed_multiplier = train_collided ? after_crash_collision_speed_multiplier : after_collision_speed_multiplier_max;
        if (turned) index = Real_wagon_count - 1 - index;
        connect(index);
    }

    // ------------------------------------------------------------------ coupling two idle trains

    /// <summary>Couples the idle train that wagon <paramref name="index"/> touched to this one,
    /// when their ends touch at neighbouring points; the other train is absorbed. True when coupled.</summary>
    public bool connect(int index)
    {
        // 1. (a train absorbed by another never absorbs in turn)
        if (!enabled) return false;
        if ((freetrain_move_to_right_distance_running && freetrain_move_to_right_distance_anim < 0.1f) || train_collided) return false;
        if (index < 0 || index >= Real_wagon_count || !wagon_tc[index]) return false;
        // 2. the touched wagon and its train
        var own = wagon_tc[index];
        var g = own.col_gameObject;
        if (!g || !g.CompareTag("wagon")) return false;
        var otc = g.GetComponent<TrainCollisionMain>();
        if (!otc || otc.collision_type != 1 || !otc.ftcur || !otc.ftcur.enabled || !otc.col_gameObject) return false;
        var other = otc.ftcur;
        conwagon_tc = otc;
        if (other == this || other.train_collided) return false;
        if (Real_wagon_count + other.Real_wagon_count > Max_wagon_count - 4) return false;
        // 3. ends within the square root of 2
        if (!EndsNear(other)) return false;
        // 4. at neighbouring points
        if (!EndPointsAdjacent(other)) return false;

        // 5.
        var am = audiomanager ? audiomanager : AudioManager.AM;
        if (am) am.Play_Positional_Sound(am.wagon_hitch, wagon_pos[Real_wagon_count / 2], max_sound_distance, 1f);
        calc_speed = 0f;

        // 6. which ends touch; turn the trains so this tail meets the other's head
        var c = own.col_point;
        bool ownHead = MovementCore.SqrDist(c, wagon_pos[0]) < MovementCore.SqrDist(c, wagon_pos_2[0]);
        int last = other.Real_wagon_count - 1;
        int e = MovementCore.SqrDist(c, other.wagon_pos[last]) < MovementCore.SqrDist(c, other.wagon_pos[0]) ? last : 0;
        bool otherHead = MovementCore.SqrDist(c, other.wagon_pos[e]) < MovementCore.SqrDist(c, other.wagon_pos_2[e]);
        bool turnAtEnd = false;
        if (!ownHead && !otherHead) other.reverse();
        else if (ownHead && otherHead) { reverse(); turnAtEnd = true; }
        else if (ownHead) { reverse(); other.reverse(); turnAtEnd = true; }

        // 7. the rings merged behind this one's
        points_passed_cur = MovementCore.MergeRings(points_passed, points_passed_increment, points_passed_cur,
            other.points_passed, other.points_passed_increment, other.points_passed_cur);

        // 8. the other train stops running; its blocks pass to this train
        other.enabled = false;
        other.HandBlocksTo(train_id);

        // 9. its wagons appended
        int n = Real_wagon_count, m = other.Real_wagon_count;
        for (int i = 0; i < m; i++)
        {
            int k = n + i;
            wagon[k] = other.wagon[i];
            wagon_parent[k] = other.wagon_parent[i];
            wagon_tc[k] = other.wagon_tc[i];
            if (wagon_tc[k]) wagon_tc[k].index = k;
            first_axis_distance[k] = other.first_axis_distance[i];
            second_axis_distance[k] = other.second_axis_distance[i];
            wagon_pos[k] = other.wagon_pos[i];
            wagon_pos_2[k] = other.wagon_pos_2[i];
            wagon_dir[k] = other.wagon_dir[i];
        }

        // 10.
        disconnect_index = n;
        doors_status = false;
        door_anim = 0f;
        Real_wagon_count = n + m;
        index_for_target = Real_wagon_count - 1;
        last_axis_distance = wagon_tc[Real_wagon_count - 1] ? wagon_tc[Real_wagon_count - 1].third_axis : 0f;
        var joint = wagon[n] ? wagon[n].position : wagon_pos[n];
        first_axis_distance[n] = MovementCore.Dist(wagon_pos_2[n - 1], joint);

        // 11. laid again from the head, every wagon on the track and run by this train
        if (first_axis == null) first_axis = first_axis_pos;
        pos = first_axis();
        for (int i = 0; i < Real_wagon_count; i++)
        {
            wagon_collided[i] = false;
            if (wagon_tc[i]) wagon_tc[i].ftcur = this;
        }
        LayConsist(Lay.Occupy | Lay.PathPoint | Lay.PlaceAll | Lay.Measure | Lay.Tail);
        last_cur = points_passed[sec_point];

        // 12.
        if (turnAtEnd) reverse();

        // 13.
        set_default_color();
        CoupleActionWithWagon();
        freetrain_move_to_right_distance_anim = 0f;
        if (!freetrain_move_to_right_distance_running) StartCoroutine("freetrain_move_to_right_distance");
        return true;
    }

    bool EndsNear(FreeTrain other)
    {
        const float r2 = 2f;
        return MovementCore.SqrDist(pos, other.pos) <= r2 || MovementCore.SqrDist(pos, other.pos_for_reverse) <= r2
            || MovementCore.SqrDist(pos_for_reverse, other.pos) <= r2 || MovementCore.SqrDist(pos_for_reverse, other.pos_for_reverse) <= r2;
    }

    bool EndPointsAdjacent(FreeTrain other)
    {
        int tail = points_passed[sec_point];
        return Math.Abs(cur - other.cur) <= 1 || Math.Abs(cur - other.last_cur) <= 1
            || Math.Abs(tail - other.last_cur) <= 1 || Math.Abs(tail - other.cur) <= 1;
    }

    /// <summary>
    /// The blocks this train holds, along its ring from the head back to its tail, are handed to
    /// another id (an absorbed train's track becomes the absorbing train's in the same step).
    /// </summary>
    public void HandBlocksTo(int newId)
    {
        var pa = pathanalizer;
        if (!pa || points_passed == null) return;
        void Hand(int p)
        {
            if (p >= 0 && p < points_block.Length && pa.checkoccupator(p) == train_id) pa.occupy(p, newId);
        }
        Hand(cur);
        int count = RingCount;
        int i = points_passed_cur;
        for (int k = 0; k <= count + 1; k++)
        {
            Hand(points_passed[i]);
            if (i == sec_point) break;
            i = MovementCore.Prev(i, count);
        }
    }

    /// <summary>
    /// Eases every joint to its gap, a smooth step over 10 s of game time: each frame the gaps blend
    /// from their present value toward the nominal one; at the end they are set exactly. Nothing
    /// changes while the game clock stands.
    /// </summary>
    public IEnumerator freetrain_move_to_right_distance()
    {
        freetrain_move_to_right_distance_running = true;
        while (true)
        {
            if (freetrain_move_to_right_distance_anim >= 1f)
            {
                for (int i = 1; i < Real_wagon_count; i++) first_axis_distance[i] = NominalGap(i);
                break;
            }
            if (!enabled) break;
            float dt = Time.deltaTime;
            if (dt > 0f)
            {
                float t = Mathf.Clamp01(freetrain_move_to_right_distance_anim);
                float s = 3f * t * t - 2f * t * t * t;
                for (int i = 1; i < Real_wagon_count; i++)
                {
                    float a = NominalGap(i);
                    if (first_axis_distance[i] != a) first_axis_distance[i] = a * s + first_axis_distance[i] * (1f - s);
                }
                freetrain_move_to_right_distance_anim += 0.1f * dt;
            }
            yield return null;
        }
        freetrain_move_to_right_distance_running = false;
    }

    /// <summary>The gap measure between wagon i-1's rear bogie and wagon i's front bogie when coupled.</summary>
    float NominalGap(int i)
    {
        var a = wagon_tc[i - 1];
        var b = wagon_tc[i];
        return (a ? a.third_axis : 0f) + (b ? b.first_axis : 0f) + between_wagon_distance;
    }

    // ------------------------------------------------------------------ hump retarder

    /// <summary>The last wagon entered a retarder: braking starts, or goes on with the new limit and a fresh 1.5 s.</summary>
    public void brake_on_braker_run(float speed_lim, Vector3 sound_pos)
    {
        braker_speed_limit = speed_lim;
        brake_on_braker_anim = 0f;
        if (brake_on_braker_running) return;
        var am = audiomanager ? audiomanager : AudioManager.AM;
        if (am) am.Play_Positional_Sound(am.braker, sound_pos, max_sound_distance * 2f, 1f);
        StartCoroutine("brake_on_braker");
    }

    /// <summary>Brakes the train each frame for at most 1.5 s while it is not slower than the limit.</summary>
    public IEnumerator brake_on_braker()
    {
        brake_on_braker_running = true;
        while (brake_on_braker_anim < 1.5f && !(speed < braker_speed_limit))
        {
            float dt = Time.deltaTime;
            speed *= 1f - 0.5f * dt;
            brake_on_braker_anim += dt;
            yield return null;
        }
        brake_on_braker_running = false;
    }

    // ------------------------------------------------------------------ derailment

    /// <summary>Derails one wagon (once): the train and the wagon marked, the body falls, slowed to a quarter.</summary>
    public void crash_wagon(int index)
    {
        if (index < 0 || index >= Real_wagon_count || wagon_collided[index]) return;
        train_collided = true;
        wagon_collided[index] = true;
        var tc = wagon_tc[index];
        if (tc) tc.collided = true;
        var rb = wagon[index];
        if (rb)
        {
            rb.useGravity = true;
            rb.velocity *= 0.25f;
        }
        collision_crash(index);
    }

    /// <summary>Derails the shorter side of the train from wagon <paramref name="index"/>; a front side then turns the train round.</summary>
    public void crash_smaller_part(int index)
    {
        int n = Real_wagon_count;
        if (index < n / 2)
        {
            for (int i = 0; i <= index; i++) crash_wagon(i);
            reverse();
        }
        else for (int i = index; i < n; i++) crash_wagon(i);
    }

    /// <summary>Wagon <paramref name="index"/> derailed: a crash site, a repair sign when one is free, and the delayed removal.</summary>
    public override void collision_crash(int index)
    {
        if (CrashCollidersManager.CCM) CrashCollidersManager.CCM.SetCollider(pos, train_id, index >= 0 && index < Real_wagon_count ? wagon_tc[index] : null);
        if (hide_train_running) return;
        var c = controls.CTRL;
        if (c && index >= 0 && index < Real_wagon_count && wagon_tc[index])
        {
            int s = c.FindFreeRepairSign();
            if (s >= 0)
            {
                wagon_tc[index].need_to_station = true;
                c.SetRepairSignToWagon(s, wagon_tc[index]);
            }
        }
        StartCoroutine("Hide_Train_After_Collision");
    }

    /// <summary>A derailed consist handed over by its drivable train: a sign on the first derailed wagon and the delayed removal.</summary>
    public void collision_crash()
    {
        var c = controls.CTRL;
        if (c)
        {
            int s = c.FindFreeRepairSign();
            if (s >= 0)
                for (int i = 0; i < Real_wagon_count; i++)
                    if (wagon_collided[i] && wagon_tc[i])
                    {
                        wagon_tc[i].need_to_station = true;
                        c.SetRepairSignToWagon(s, wagon_tc[i]);
                        break;
                    }
        }
        if (!hide_train_running) StartCoroutine("Hide_Train_After_Collision");
    }

    /// <summary>A mission's broken wheels: the wagon gets them with a repair sign, only when a sign is free.</summary>
    public void BrakedownTrainWheels(int index)
    {
        if (train_collided || index < 0 || index >= Real_wagon_count || !wagon_tc[index]) return;
        var c = controls.CTRL;
        if (!c) return;
        int s = c.FindFreeRepairSign();
        if (s < 0) return;
        wagon_tc[index].has_broken_wheels = true;
        c.SetRepairSignToWagon(s, wagon_tc[index]);
    }

    // ------------------------------------------------------------------ removal

    /// <summary>The player takes the train off the map: marked derailed, wagons hidden, component off, its track freed.</summary>
    public void Hide_Train()
    {
        if (train_collided || repair_train_running) return;
        train_collided = true;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            wagon_collided[i] = true;
            var tc = wagon_tc[i];
            if (!tc) continue;
            tc.collided = true;
            tc.gameObject.SetActive(false);
            if (tc.is_mt_train && tc.mt_this_train) tc.mt_this_train.train_collided = true;
        }
        enabled = false;
        if (maintrainMirror) maintrainMirror.train_disabled = true;
        ReleaseOwn(points_passed[points_passed_cur]);
        ReleaseOwn(cur);
        foreach (var _ in ReleaseRing()) { }
    }

    /// <summary>Walks the ring back from the entry before the newest until the newest comes round again,
    /// freeing each point's block where this train holds it; one entry per step of the walk.</summary>
    IEnumerable<int> ReleaseRing()
    {
        int count = RingCount;
        int k = MovementCore.Prev(points_passed_cur, count);
        for (int n = 0; n <= count && k != points_passed_cur; n++)
        {
            ReleaseOwn(points_passed[k]);
            k = MovementCore.Prev(k, count);
            yield return k;
        }
    }

    /// <summary>Frees a point's block (and path) only where this train holds it.</summary>
    void ReleaseOwn(int point)
    {
        if (point < 0 || points_block == null || point >= points_block.Length) return;
        pathanalizer.deoccupy(point, train_id);
    }

    /// <summary>
    /// The delayed removal of a derailed train: after 20 s (longer while the crane mode is on or the
    /// driven train is derailed) its wagons vanish one by one, the component goes off and the track
    /// is freed one ring entry per frame; a rerail meanwhile ends it.
    /// </summary>
    public IEnumerator Hide_Train_After_Collision()
    {
        hide_train_running = true;
        yield return hide_train_delay;
        var c = controls.CTRL;
        while (c && c.crane_mode)
        {
            if (!train_collided) { hide_train_running = false; yield break; }
            yield return hide_train_delay;
        }
        while (objgen && objgen.maintrain && objgen.maintrain.train_collided) yield return delay;
        if (repair_train_running) { hide_train_running = false; yield break; }
        for (int i = 0; i < Real_wagon_count; i++)
        {
            if (repair_train_running) { hide_train_running = false; yield break; }
            if (train_collided && wagon_tc[i]) wagon_tc[i].gameObject.SetActive(false);
            yield return hide_train_wagon_delay;
        }
        if (repair_train_running || !train_collided) { hide_train_running = false; yield break; }
        enabled = false;
        if (maintrainMirror) maintrainMirror.train_disabled = true;
        yield return null;

        ReleaseOwn(points_passed[points_passed_cur]);
        ReleaseOwn(cur);
        foreach (var _ in ReleaseRing()) yield return null;

        var pa = pathanalizer;
        if (pa && !near_main_status && Math.Abs(cur - last_cur) <= 3 && pa.checkoccupator(cur) == -1)
            pa.ReoccupyPathByFreeTrain(points[cur], points[last_cur]);
        hide_train_running = false;
    }
}
