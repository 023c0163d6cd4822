using System.Collections;

namespace RailOps.Game;

/// <summary>A scenario whose player drives by holding the throttle or the brake on the HUD.</summary>
public abstract class DrivingScenario : Scenario
{
    string held;

    /// <summary>Puts the finger on one HUD button (lifting it from another), or lifts it with null.</summary>
    protected void Hold(string name)
    {
        if (held == name) return;
        if (held != null) FingerUp(held);
        held = name;
        if (name != null) FingerDown(name);
    }

    /// <summary>Holds throttle or brake for a wanted speed; between them the train coasts.</summary>
    protected void Drive(MainTrain mt, float want)
    {
        if (mt.speed < want - 0.8f) Hold("Image_GO");
        else if (mt.speed > want + 0.4f) Hold("Image_STOP");
        else Hold(null);
    }

    /// <summary>Brakes to a stand, failing after <paramref name="seconds"/> of game time.</summary>
    protected IEnumerator Stop(MainTrain mt, float seconds = 30f)
    {
        Hold("Image_STOP");
        yield return WaitFor(() => mt.speed < 0.01f, seconds, "stopping");
        Hold(null);
    }
}
