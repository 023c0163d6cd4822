using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stand-in for the network query that the controller calls and that is not here yet: the opacity of
/// the network's on-screen markers and the repair train's path on the map.
/// </summary>
public partial class PathAnalizer
{
    /// <summary>Stand-in: the opacity of the network's on-screen markers (kept).</summary>
    public void set_interface_objects_opacity(float opacity) => interface_objects_opacity = opacity;
    public float interface_objects_opacity = 1f;

    /// <summary>Stand-in: whether the repair train's path is shown on the map, and its redraws (counted).</summary>
    public bool highlight_repair_path_state;
    public int repair_path_redraws;
    public void highlight_repair_path() => repair_path_redraws++;
}
