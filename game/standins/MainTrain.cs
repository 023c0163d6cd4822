using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stand-ins for the drivable train's features that are not here yet: its livery, lights and smoke.
/// </summary>
public partial class MainTrain
{
    /// <summary>Stand-in: the livery stays the template's.</summary>
    public void set_texture() { }

    /// <summary>Stand-in: inside lights off.</summary>
    public void ToggleInsideLight()
    {
        insidelight_status = !insidelight_status;
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i]) wagon_tc[i].EnableInsideLight(insidelight_status);
    }

    public bool smoke_enabled;
    /// <summary>Stand-in: a diesel's exhaust smoke on or off (kept).</summary>
    public void SmokeEnableDisable(bool enable) => smoke_enabled = enable;

    public int lights_turned_on;
    /// <summary>Stand-in: the head lights follow the new front (counted).</summary>
    public void TurnOnLights() => lights_turned_on++;

    /// <summary>Stand-in: head lights off.</summary>
    public void SwitchHeadlightsOff()
    {
        headlight_status = false;
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i]) wagon_tc[i].TurnOffAllLights();
    }
}
