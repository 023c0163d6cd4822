using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for a road vehicle, so that the start-up order names its type.</summary>
public class Car : Component
{
}
