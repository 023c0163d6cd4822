/*
 * Pure data with no logic: new records hold zeros and false flags, and sourceName and
 * points_passed are null until something assigns them.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The saved state of one road vehicle.</summary>
public class CarData
{
    public string sourceName;
    public bool enabled;
    public int car_id;
    public int seed;
    public int start_cur;
    public int start_increment;
    public bool car_collided;
    public float speed;
    public int speed_sign;
    public float crash_brake_force;
    /// <summary>
    /// SaveRoundTrip masks this field for records of table Cars, since a load steps the head point
    /// on to where the body lies, so two equal games may differ here.
    /// </summary>
    public int cur;
    public int increment;
    public Vector3 pos;
    public int[] points_passed;
    public int points_passed_cur;
    public int next_block_point;
    public bool curoccupation;
    public bool headlight_status;
    public bool insidelight_status;
    public bool collider_ahead;
    public bool carCollision_collided;
    public bool hide_car_running;
    public bool unhide_car_running;
    public bool carGameObjectActive;
    public bool carParentObjectActive;
    public Vector3 carRBPosition;
    public Quaternion carRBRotation;
    public Vector3 carRBVelocity;
    public Vector3 carRBAngularVelocity;
}
