using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stand-in for the network query that the trains call and that is not here yet: the switch
/// selector's set-up at a train's head.
/// </summary>
public partial class PathAnalizer
{
    /// <summary>Stand-in: the switch selector's set-up for the driven train (nothing to set up).</summary>
    public void find_switch_init(int cur, int increment, int train_id, Vector3 trainPos) { }
}
