using System.Collections;

namespace RailOps.Game;

/// <summary>Mission 8, the speed run: the throttle held on the main line until the train is fast enough.</summary>
[MissionPlayer(8, Budget = 60)]
public sealed class Mission8Player : MissionPlayer
{
    protected override IEnumerator Play()
    {
        Hold("Image_GO");
        yield return WaitFor(() => Complete, 50f, "the speed run's complete window");
        Hold(null);
    }
}
