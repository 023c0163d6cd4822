/*
 * Only holds values and checks none of them. A new record has zero forces and speeds and null
 * sound names, so it describes no usable train until it is filled.
 */
namespace RailOps.Game;

/// <summary>The physics and sound parameters of one train of the player's pool.</summary>
public class TrainConfigurationData
{
    public bool is_electric;
    /// <summary>
    /// Starts at 1 and not 0, so a record whose source leaves this field out still carries type 1.
    /// </summary>
    public byte electricity_type = 1;
    public bool is_locomotive;
    public bool allow_connection;
    public float max_speed;
    public float min_derail_accel;
    public float max_derail_accel;
    public float engine_force;
    public float friction_force_at_max_speed;
    public float brake_force;
    public float koef_air_resistance;
    public float koef_friction;
    public float fuel_start;
    public string engine_sound;
    public string svistok_sound;
    public string tifon_sound;
    public float enginePitchMin;
    public float enginePitchMax;
}
