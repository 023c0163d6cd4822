using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for a track-damage object: its number, by which its minimap icon makes it a target.</summary>
public class TrackDamageObj : Component
{
    public int objNum;
}
