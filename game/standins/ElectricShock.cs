using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the spark effect placed at a thrown electrified switch.</summary>
public class ElectricShock : Component
{
    public int draws;
    /// <summary>Stand-in: draws a new spark look (counted).</summary>
    public void gettype() => draws++;
}
