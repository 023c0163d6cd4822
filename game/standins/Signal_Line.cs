using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the station line of the target display.</summary>
public class Signal_Line : Component
{
    public float opacity = 1f;
}
