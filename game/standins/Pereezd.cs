using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the level crossing: the road block it closes, which the level builder sets.</summary>
public class Pereezd : Component
{
    public int controlled_block;
}
