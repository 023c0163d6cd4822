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
        pa.occupy(cur, train_id);
        electric_power_mult = pa.get_current_point_electricity(cur, electricity_type);
        averagePos = Vector3.zero;
        averageQuat = Quaternion.identity;
        length = 0f;
        LayConsist(Lay.Occupy | Lay.OccupyRear | Lay.PathPoint | Lay.PlaceAll | Lay.Measure | Lay.Tail);
        length += last_axis_distance;
        lenghtSqr = length * length;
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
        first_electric_mt_wagon = -1;
        TurnWagonOrder();
        if (connect_status) freetrain_start_index = n - freetrain_start_index;
        reversed_int = reversed ? -1 : 1;
        lastpoint = cur;
        lastblock = points_block[cur];

        ReverseRing(stepBack ?? StepTrack);
        pos = pos_for_reverse;
        pos = first_axis_pos();
        LayConsist(Lay.Occupy | Lay.PathPoint | Lay.PlaceOnTrack | Lay.EnableBadColliders | Lay.Tail);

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

    /// <summary>An electric train's own wagons mark the catenary check points in the new order.</summary>
    protected override void TurnedWagon(int k)
    {
        var tc = wagon_tc[k];
        if (tc.is_mt_train && tc.mt_this_train && tc.mt_this_train.is_electric)
        {
            if (first_electric_mt_wagon == -1) first_electric_mt_wagon = k;
            last_electric_mt_wagon = k;
        }
    }
}
