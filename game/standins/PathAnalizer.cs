using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stand-ins for the network queries that the trains call and that are not here yet: the switch
/// selector's set-up at a train's head, and the station lookups.
/// </summary>
public partial class PathAnalizer
{
    /// <summary>Stand-in: the switch selector's set-up for the driven train (nothing to set up).</summary>
    public void find_switch_init(int cur, int increment, int train_id, Vector3 trainPos) { }

    /// <summary>Stand-in: no station is found ahead (every out value -1).</summary>
    public void station_init(int max_steps, int cur, int increment, int reversed_int,
        out int out_station, out int out_path, out int out_station_side, out int out_station_type)
    {
        out_station = -1;
        out_path = -1;
        out_station_side = -1;
        out_station_type = -1;
    }

    /// <summary>Stand-in: no point counts as lying on a station track.</summary>
    public bool check_train_point_is_on_station(int train_point) => false;
}
