using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stand-in for the network query that the controller calls and that is not here yet: the opacity of
/// the network's on-screen markers.
/// </summary>
public partial class PathAnalizer
{
    /// <summary>Stand-in: the opacity of the network's on-screen markers (kept).</summary>
    public void set_interface_objects_opacity(float opacity) => interface_objects_opacity = opacity;
    public float interface_objects_opacity = 1f;
}
