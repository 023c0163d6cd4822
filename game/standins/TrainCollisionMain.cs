namespace RailOps.Game;

public partial class TrainCollisionMain
{
    /// <summary>Stand-in: the snowplough equipment sets its units for the direction of travel.</summary>
    public void SnoplowEnableByDirection() { }
}
