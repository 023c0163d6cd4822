using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the glow boxes on a target's wagons.</summary>
public class Target_wagons_indicator_full : Component
{
    public bool shown;
    public void Hide_wagons_indicator_full() { shown = false; }
    public void ReParent() { }
}
