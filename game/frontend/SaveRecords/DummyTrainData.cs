namespace RailOps.Game;

/// <summary>
/// The saved state of one computer-driven train. Its members arrive with the traffic trains; until then
/// only the values that differ from zero when the record is made are here.
/// </summary>
public class DummyTrainData
{
    public int reserved_point = -1;
    public int early_reserved_point = -1;
    public int speed_limit_in_block_cur = -1;
    public int station_type_to_use = -1;
    public float reloadAnim = 1f;
    public float dist_to_semaphore = 4f;
    public int target_obj_num = -1;
    public int need_to_lower_speed_on_route = -1;
    public int reverse_stop_state = -1;
    public int reverse_stop_points_to_skip = 1;
}
