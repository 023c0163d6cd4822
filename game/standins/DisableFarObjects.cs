using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the tile streamer: the streaming radius the train camera sets.</summary>
public class DisableFarObjects : Component
{
    public float dist = 3;
    public int camera_change_updates;
    /// <summary>Stand-in: the next update runs during the camera change (counted).</summary>
    public void set_update_during_camera_change() => camera_change_updates++;
}
