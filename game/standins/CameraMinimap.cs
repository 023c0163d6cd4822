using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the minimap camera's control: records the gestures handed to it.</summary>
public class CameraMinimap : Component
{
    public bool follow_train = true;
    public Vector3 zoom_mem;
    [NonCloned] public List<string> calls = new();
    public void move(Vector3 delta) => calls.Add("move");
    public void zoom_to_point_touch(float relative) => calls.Add("zoom");
    public void minimap_reset_pos() => calls.Add("reset");
}
