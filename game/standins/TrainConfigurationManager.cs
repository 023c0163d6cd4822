using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in: added to the controller's object when a level starts; no behaviour yet.</summary>
public class TrainConfigurationManager : Component
{
}
