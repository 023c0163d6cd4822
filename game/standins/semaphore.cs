using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the signal: the track fields the level builder gives each placed signal.</summary>
public class semaphore : Component
{
    public int block, path, point, increment;
}
