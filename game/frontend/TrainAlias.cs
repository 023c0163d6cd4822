using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Another name of the level's own train (the scene object "train"): a mission whose coaching looks its
/// locomotive up by a name of its own ("M_tep70_v1 (0)") finds this object, and through it the train.
/// </summary>
public sealed class TrainAlias : Component
{
    /// <summary>The level's own train, or null before the level builder made it.</summary>
    public MainTrain Train => GameObject.Find("train")?.GetComponent<MainTrain>();

    /// <summary>The drivable train an object stands for: its own, or the level's train when it is an alias.</summary>
    public static MainTrain Of(GameObject go) => !go ? null : go.GetComponent<MainTrain>() ?? go.GetComponent<TrainAlias>()?.Train;
}
