/*
 * Carries one train's state as public fields with no logic of its own, so the code that fills and
 * reads it must keep the per-wagon arrays and lists at matching lengths. Fields with an
 * initializer start from a value that zero could not stand for; the others start at zero, false or
 * null.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The saved state of one idle train (table FreeTrains, keyed by the train object's name). Per-wagon
/// arrays have one entry per wagon, index 0 at the head; -1000 texture and -10001 start speed mean "not saved".
/// </summary>
public class FreeTrainData
{
    public bool enabled;
    public int train_id;
    /// <summary>
    /// SaveRoundTrip masks the seed for records named train or starting with Freetrain_pool_ or
    /// Maintrain_pool_, because those trains draw a new one when they are made.
    /// </summary>
    public int seed = -1;
    public int texture_version = -1000;
    public int Real_wagon_count;
    public int bornWagonCount = -1;
    public int disconnect_index;
    public int index_for_target;
    public bool reversed;
    public float after_collision_speed_multiplier;
    public bool headlight_status;
    public bool insidelight_status;
    public bool[] wagon_collided;
    public bool train_collided;
    public bool last_collided_with_main;
    public float speed;
    public int speed_sign;
    public int increment;
    public int station_side_cur;
    public int station_number_cur;
    public int station_path_number_cur;
    public int station_type_cur;
    public int cur;
    public int start_cur;
    public int start_increment;
    /// <summary>
    /// Zero is a real speed for a standing train, so the unsaved mark has to lie far outside the
    /// usable range.
    /// </summary>
    public float start_speed = -10001f;
    public Vector3 pos;
    public Vector3 pos_for_reverse;
    public int[] points_passed;
    public int[] points_passed_increment;
    public int points_passed_cur;
    public int next_block_point;
    public int lastblock;
    public int lastpoint;
    public bool station;
    /// <summary>
    /// A multiplier starts at 1, the neutral factor; a zero here would cancel whatever it is
    /// multiplied with.
    /// </summary>
    public float G_force_mult = 1f;
    public float[] first_axis_distance;
    public bool doors_status;
    public bool doors_moving;
    public float door_anim;
    public bool repair_train_running;
    public int repair_train_state;
    public bool hide_train_running;
    public bool repair_train_functionality_running;
    public bool freetrain_move_to_right_distance_running;
    public float freetrain_move_to_right_distance_anim;
    public bool brake_on_braker_running;
    public float brake_on_braker_anim;
    public float braker_speed_limit;
    public bool[] trainIsControlling;
    public bool[] trainIsBase;
    public int[] ft_train_id;
    public byte[] collision_type;
    public bool[] wagonGameObjectActive;
    public Vector3[] wagonRBPosition;
    public Quaternion[] wagonRBRotation;
    public Vector3[] wagonRBVelocity;
    public Vector3[] wagonRBAngularVelocity;
    public int[] wagon_id;
    public int[] wagon_train_id_current;
    public bool[] wagon_is_mt_train;
    public byte[] userType;
    public bool[] need_to_station;
    public bool[] has_broken_wheels;
    public int[] wagon_reversed_int;
    /// <summary>
    /// The wagon_ lists from here on are null in a new record, like the arrays above, so a reader
    /// needs them assigned before it indexes or counts them.
    /// </summary>
    public List<float> wagon_door_anim;
    public List<float> wagon_animationTime_1;
    public List<float> wagon_animationTime_2;
    public List<float> wagon_repair_mode;
    public List<float> wagon_repair_mode_sign;
}
