using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for a measuring wagon's roughness finder: it measures while enabled (nothing yet).</summary>
public class TrackRoughnessFinder : Component
{
}
