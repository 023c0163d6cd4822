using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for a repair sign of the controller's pool: its number in the pool.</summary>
public class Ukazatel_repair : Component
{
    public int objNum;
}
