using System.Collections;

namespace RailOps.Game;

/// <summary>
/// Mission 20: four stops between Sortovka and Lesnaya. The mission may break a wheel on the next
/// hard braking away from a stop; this player brakes gently, so it arrives with sound wheels.
/// </summary>
[MissionPlayer(20, Budget = 1800, Seed = 3)]
public sealed class Mission20Player : StopsMissionPlayer
{
    protected override IEnumerator Play()
    {
        yield return base.Play();
        Check(!Driven.contains_broken_wheels_wagon, "the train arrived with sound wheels");
    }
}
