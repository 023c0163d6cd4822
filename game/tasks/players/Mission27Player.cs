using System.Collections;

namespace RailOps.Game;

/// <summary>
/// Mission 27: the electric locomotive runs down the line, couples the three covered wagons waiting
/// there, pushes them into Srednyaya's down platform and leaves them there.
/// </summary>
[MissionPlayer(27, Budget = 600)]
public sealed class Mission27Player : StraightLinePlayer
{
    protected override IEnumerator Play() => Deliver("FreeTrain_covered_down", -1, 5660f);
}
