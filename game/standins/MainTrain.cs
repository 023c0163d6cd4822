using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stand-ins for the drivable train's features that are not here yet: its livery and lights, and its doors.
/// </summary>
public partial class MainTrain
{
    /// <summary>Stand-in: the livery stays the template's.</summary>
    public void set_texture() { }

    /// <summary>Stand-in: collects a wagon's doors with this train's door settings.</summary>
    public void init_doors_by_wagon(TrainCollisionMain tc) => tc.init_doors(allow_door_open, door_open_type, doors_side_invert, door_open_ampl);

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

    /// <summary>Shows every wagon's couplers as coupled toward its neighbours and open at the two ends.</summary>
    public void CoupleActionWithWagon()
    {
        for (int i = 0; i < Real_wagon_count; i++)
            if (wagon_tc[i]) wagon_tc[i].CoupleAction(i > 0, i < Real_wagon_count - 1);
    }
}
