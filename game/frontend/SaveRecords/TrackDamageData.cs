using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The saved state of one track-damage sign.</summary>
public class TrackDamageData
{
    public bool enabled;
    public int point;
    public Vector3 pos;
    public float distToSetLimit;
    public float timer;
    public int speedLimit;
    public float sqrSpeedLimit;
    public int train_id_Target = -1;
}
