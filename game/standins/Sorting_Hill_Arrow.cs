using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the hump arrow of the target display.</summary>
public class Sorting_Hill_Arrow : Component
{
    public float opacity;
    public void Set_Opacity(float value) => opacity = value;
}
