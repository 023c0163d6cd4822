using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for a grinding train's grinder: it grinds while enabled (nothing yet).</summary>
public class TrackRoughnessGrinder : Component
{
}
