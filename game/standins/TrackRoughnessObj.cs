using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for a rough-track object: its number, by which its minimap icon makes it a target.</summary>
public class TrackRoughnessObj : Component
{
    public int objNum;
}
