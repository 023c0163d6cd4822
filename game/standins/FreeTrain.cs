using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stand-in for the idle-train component, here only as the mirror that every drivable train object
/// carries: the fields its drivable train and its wagons read and write, and a record of the bumps
/// and crashes passed to it. It does not move.
/// </summary>
public class FreeTrain : Consist
{
    public static int points_passed_count = 240;

    public FreeTrain()
    {
        disconnect_index = 1;
        wagon_collided = new bool[60];
        wagon_dir = new Vector3[60];
    }

    public int last_cur;
    public bool repair_train_running;

    public GameObject[] wagon_parent;
    public Vector3 main_collision_pos;
    public bool last_collided_with_main;
    public bool allow_train_switch;
    public MainTrain maintrainMirror;
    public bool base_train;
    public int lightshift_is_required = -1;
    public bool near_main_status, need_to_recalculate_pos, freetrain_move_to_right_distance_running;
    public float G_force_mult = 1f;
    public int station_side_cur, station_number_cur, station_path_number_cur = -1;
    public bool doors_status, headlight_status, insidelight_status;
    public int start_cur, start_increment = 1;
    public float start_speed = -10001f;
    public int texture_version;
    public int bornWagonCount;
    public string sourceName = "";

    [NonCloned] public List<int> collisions = new(), crashes = new();

    /// <summary>Numbers the wagons train id x 100 + index.</summary>
    public void set_wagons_ids()
    {
        for (int i = 0; wagon_tc != null && i < Real_wagon_count && i < wagon_tc.Length; i++)
            if (wagon_tc[i]) { wagon_tc[i].train_id = train_id; wagon_tc[i].wagon_id = train_id * 100 + i; }
    }

    /// <summary>Enters the wagons in the controller's wagon registry.</summary>
    public void AddWagonsToDictionary(Dictionary<int, TrainCollisionMain> registry)
    {
        for (int i = 0; wagon_tc != null && i < Real_wagon_count && i < wagon_tc.Length; i++)
            if (wagon_tc[i]) registry[wagon_tc[i].wagon_id] = wagon_tc[i];
    }

    public override void collision(int index) => collisions.Add(index);
    public override void collision_crash(int index) => crashes.Add(index);
    public override float ContactSlantLimit(TrainCollisionMain tc) => tc.angle_tresh_ft;

    /// <summary>Whether the last soft contact came from a wagon of a drivable train.</summary>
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

    /// <summary>A wagon of a drivable train derails that train too.</summary>
    public override void AfterCrashContact(TrainCollisionMain tc)
    {
        if (tc.is_mt_train && tc.mt_this_train) tc.mt_this_train.train_collided = true;
    }

    public void InitToAnotherTrain()
    {
        speed = 0f;
        calc_speed = 0f;
        G_force_mult = 0f;
        if (train_collided)
        {
            train_collided = false;
            reversed = false;
            if (wagon_collided != null) Array.Clear(wagon_collided);
        }
    }
}
