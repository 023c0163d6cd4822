using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Laying the train out again between fixed steps: turning it end for end, turning one
/// wagon in place, and re-placing the consist from its head along the present ring.</summary>
public partial class MainTrain
{
    /// <summary>Re-places the consist from <see cref="pos"/> along the ring and recomputes length,
    /// mass, the consist brake, the tail block, switches, station and block point.</summary>
    public void setpos()
    {
        var pa = pathanalizer;
        lastCalculationWasDouble = false;
        axis_P = pos;
        pa.occupy(cur, train_id);
        points_passed_wagon_cur = points_passed_cur;
        electric_power_mult = pa.get_current_point_electricity(cur, electricity_type);
        averagePos = Vector3.zero;
        averageQuat = Quaternion.identity;
        length = 0f;
        mass = 0f;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            if (i == first_electric_mt_wagon) first_point_passed_for_electricity_check = points_passed_wagon_cur;
            if (i == last_electric_mt_wagon) last_point_passed_for_electricity_check = points_passed_wagon_cur;
            var f = axis_pos(first_axis_distance[i], axis_P);
            wagon_pos[i] = f;
            var tc = wagon_tc[i];
            if (tc) tc.pathPoint = points_passed[points_passed_wagon_cur];
            var r = axis_pos(second_axis_distance[i], f);
            axis_P = r;
            wagon_pos_2[i] = r;
            pa.occupy(points_passed[sec_point], train_id);
            var rot = LookAlong(r - f);
            PlaceWagon(i, f, rot, Vector3.zero, false);
            length += first_axis_distance[i] + second_axis_distance[i];
            mass += tc ? tc.mass : 0f;
            averagePos += f;
            weight = 1f / (i + 1);
            averageQuat = Quaternion.Slerp(averageQuat, rot, weight);
        }
        length += last_axis_distance;
        axis_P = axis_pos(last_axis_distance, axis_P);
        brake_force = ConsistBrake();
        if (Real_wagon_count > 0) averagePos /= Real_wagon_count;
        lastpoint = points_passed[sec_point];
        lastblock = points_block[lastpoint];
        reversed_int = reversed ? -1 : 1;
        pa.find_switch_init(cur, increment, train_id, pos);
        pa.station_init(5, cur, increment, reversed_int, out station_number_cur, out station_path_number_cur, out station_side_cur, out station_type_cur);
        block_point_to_check = pa.init_block_point(cur, increment, train_id, out block_point_to_check_increment);
    }

    /// <summary>Turns the standing train end for end (nothing at speed 0.7 or more): its old tail
    /// end leads, the wagons and their bodies are turned, and the ring describes the other way.</summary>
    public void reverse()
    {
        if (!(speed < 0.7f)) return;
        var pa = pathanalizer;
        int n = Real_wagon_count;
        lastCalculationWasDouble = false;
        speed = 0f;
        disconnect_index = n - disconnect_index;
        index_for_target = n - 1 - index_for_target;
        Array.Reverse(wagon, 0, n);
        Array.Reverse(wagon_tc, 0, n);

        first_electric_mt_wagon = -1;
        for (int k = 0; k < n; k++)
        {
            var tc = wagon_tc[k];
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
            FlipBody(tc);
            MirrorCollider(tc);
            if (tc.collided)
            {
                var t = tc.transform;
                t.position += t.forward * tc.second_axis;
                t.Rotate(0f, 180f, 0f, Space.Self);
            }
            if (tc.is_mt_train && tc.mt_this_train && tc.mt_this_train.is_electric)
            {
                if (first_electric_mt_wagon == -1) first_electric_mt_wagon = k;
                last_electric_mt_wagon = k;
            }
        }
        if (n > 0) last_axis_distance = wagon_tc[n - 1].third_axis;
        if (connect_status) freetrain_start_index = n - freetrain_start_index;

        reversed = !reversed;
        reversed_int = reversed ? -1 : 1;
        lastpoint = cur;
        lastblock = points_block[cur];

        // the ring for the opposite sense
        int count = points_passed_count;
        int t0 = points_passed_wagon_cur, h = points_passed_cur;
        int p0 = points_passed[t0], i0 = points_passed_increment[t0];
        var ring = new int[count + 2];
        var ringInc = new int[count + 2];
        int ti = t0;
        int c = cur, inc = increment;
        for (int e = count + 1; e >= 0; e--)
        {
            if (ti != h)
            {
                ti = MovementCore.Next(ti, count);
                ring[e] = points_passed[ti];
                ringInc[e] = -points_passed_increment[ti];
            }
            else
            {
                ring[e] = c;
                ringInc[e] = -inc;
                pa.get_next_point(c, inc, electricity_type, out int nc, out int ni, out _);
                if (nc >= 0) { c = nc; inc = ni; }
            }
        }
        points_passed = ring;
        points_passed_increment = ringInc;
        cur = p0;
        increment = -i0;
        pos = pos_for_reverse;
        points_passed_cur = count + 1;

        pos = first_axis_pos();
        axis_P = pos;
        points_passed_wagon_cur = points_passed_cur;
        for (int i = 0; i < n; i++)
        {
            if (i == first_electric_mt_wagon) first_point_passed_for_electricity_check = points_passed_wagon_cur;
            if (i == last_electric_mt_wagon) last_point_passed_for_electricity_check = points_passed_wagon_cur;
            var f = axis_pos(first_axis_distance[i], axis_P);
            wagon_pos[i] = f;
            var tc = wagon_tc[i];
            tc.pathPoint = points_passed[points_passed_wagon_cur];
            var r = axis_pos(second_axis_distance[i], f);
            axis_P = r;
            wagon_pos_2[i] = r;
            wagon_dir[i] = f - r;
            if (!wagon_collided[i]) PlaceWagon(i, f, LookAlong(r - f), Vector3.zero, false);
            tc.SetBadColliders(true);
        }
        axis_P = axis_pos(last_axis_distance, axis_P);
        pos_for_reverse = axis_P;

        if (!train_collided)
        {
            pa.find_switch_init(cur, increment, train_id, pos);
            block_point_to_check = pa.init_block_point(cur, increment, train_id, out block_point_to_check_increment);
            next_block_point = pa.find_next_block_point(block_point_to_check, block_point_to_check_increment);
            if (station_type_cur == -1)
                pa.station_init(3, cur, increment, reversed_int, out station_number_cur, out station_path_number_cur, out station_side_cur, out station_type_cur);
        }
        if (reserved)
        {
            pa.dereserve(last_reserved_next_block_point, train_id);
            reserved = false;
        }
        (main_collision_pos, main_collision_pos_back) = (main_collision_pos_back, main_collision_pos);
    }

    /// <summary>Turns one wagon end for end where it stands (a saved consist holds it turned).</summary>
    public void reverseByWagon(int index)
    {
        var tc = wagon_tc[index];
        if (!tc) return;
        tc.reversed_int = -tc.reversed_int;
        tc.SetBadColliders(false);
        (tc.first_axis, tc.third_axis) = (tc.third_axis, tc.first_axis);
        FlipBody(tc);
        MirrorCollider(tc);
        if (tc.collided)
        {
            var t = tc.transform;
            t.position += t.forward * tc.second_axis;
            t.Rotate(0f, 180f, 0f, Space.Self);
        }
        tc.SetBadColliders(true);
    }

    /// <summary>Turns a wagon's body (its first child) half a turn about the middle of its bogies,
    /// or back.</summary>
    static void FlipBody(TrainCollisionMain tc)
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
}
