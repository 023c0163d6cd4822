using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for a hump retarder: the first one registers itself, and the route search reads
/// the point its hump signal is found from.</summary>
public class braker : Component
{
    public static braker BR;
    public int point_for_target = -1;
    /// <summary>The nearest track point, set by the level builder from the object's parameter.</summary>
    public int nearpoint;

    public override void Awake() { if (!BR) BR = this; }
    public override void OnDestroy() { if (ReferenceEquals(BR, this)) BR = null; }
}
