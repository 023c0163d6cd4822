using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the traffic watchdog: registers itself and reports every computer train as kind 0.</summary>
public class TrainChecker : Component
{
    public static TrainChecker TC;
    public override void Awake() { TC = this; }
    public override void OnDestroy() { if (ReferenceEquals(TC, this)) TC = null; }
    public int ReturnDummyTrainType(int train_id) => 0;
}
