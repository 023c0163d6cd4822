using System.Collections;

namespace RailOps.Game;

/// <summary>Mission 19: the six-car train from West to East and back to West, stopping at both.</summary>
[MissionPlayer(19, Budget = 1800)]
public sealed class Mission19Player : StopsMissionPlayer
{
    protected override float TopSpeed => 54f;
}
