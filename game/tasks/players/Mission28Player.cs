using System.Collections;

namespace RailOps.Game;

/// <summary>
/// Mission 28: the electric locomotive runs down the line, couples the two tank wagons waiting west of
/// Srednyaya, pushes them into Pervaya's down platform and leaves them there.
/// </summary>
[MissionPlayer(28, Budget = 700)]
public sealed class Mission28Player : StraightLinePlayer
{
    protected override IEnumerator Play() => Deliver("FreeTrain_tanks_down", -1, 380f);
}
