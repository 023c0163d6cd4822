using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the drivable train: the fields the camera, the banner, the sound service
/// and the HUD widgets read.</summary>
public partial class MainTrain : Component
{
    public bool is_electric = true;
    public int Real_wagon_count;
    public TrainCollisionMain[] wagon_tc = Array.Empty<TrainCollisionMain>();
    public Vector3[] wagon_pos = Array.Empty<Vector3>();
    public float length;
    public int cur;
    public int[] points_passed = Array.Empty<int>();
    public int points_passed_cur, sec_point;
    public int block_point_to_check, block_point_to_check_increment = 1;
    public float speed, max_speed = 56f;
    public bool train_collided, contains_broken_wheels_wagon;
    public int disconnect_index = 1;
    public Vector3 averagePos;
    public Quaternion averageQuat = Quaternion.identity;
    public string engine_sound = "", svistok_sound = "", tifon_sound = "";
    public int engine, svistok, tifon;
}
