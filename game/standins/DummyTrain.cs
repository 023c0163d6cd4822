using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for a computer-driven train.</summary>
public partial class DummyTrain : Component
{
    public int train_id;
}
