using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the glow boxes on a target's wagons.</summary>
public class Target_wagons_indicator_full : Component
{
    public bool shown;
    public void Hide_wagons_indicator_full() { shown = false; }
    public void ReParent() { }
    public int resets;
    /// <summary>Stand-in: the glow boxes are put on the target's wagons again after a coupling or uncoupling (counted).</summary>
    public void Re_set_wagons_indicator_full_after_connect() => resets++;
}
