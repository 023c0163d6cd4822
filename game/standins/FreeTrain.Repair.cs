namespace RailOps.Game;

/// <summary>
/// Stand-in for the idle train's rerail and depot repair (built with the rerailing of idle trains):
/// the calls that coupling, uncoupling and loading make are recorded.
/// </summary>
public partial class FreeTrain
{
    [RailOps.Platform.NonCloned] public List<string> repair_calls = new();

    /// <summary>Stand-in: a derailed train would be put back on the rails, resuming at <paramref name="state"/>.</summary>
    public void repair_train(int state = 0) => repair_calls.Add("repair_train:" + state);

    /// <summary>Stand-in: the standing repair on a freight track would start.</summary>
    public void repair_train_functionality() => repair_calls.Add("repair_train_functionality");
}
