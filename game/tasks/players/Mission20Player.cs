namespace RailOps.Game;

/// <summary>
/// Mission 20: four stops between Sortovka and Lesnaya. On half of the starts the mission breaks a
/// wagon's wheels at the next hard braking away from a stop once three stops are made; the train then
/// runs on under the broken-wheel speed limit, so the player plays the same stops either way.
/// </summary>
[MissionPlayer(20, Budget = 1800, Seed = 3)]
public sealed class Mission20Player : StopsMissionPlayer
{
}
