using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the mission progress bar on the HUD.</summary>
public class MissionProgress : Component
{
}
