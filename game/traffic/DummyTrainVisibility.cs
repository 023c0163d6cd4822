using RailOps.Platform;

namespace RailOps.Game;

/// <summary>A marker that scene objects may carry; it has no fields and does nothing.</summary>
public class DummyTrainVisibility : Component
{
}
