using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the minimap camera's control: records the gestures handed to it, and a reset
/// puts the camera over the driven train.</summary>
public class CameraMinimap : Component
{
    public bool follow_train = true;
    public Vector3 zoom_mem;
    [NonCloned] public List<string> calls = new();
    public void move(Vector3 delta) => calls.Add("move");
    public void zoom_to_point_touch(float relative) => calls.Add("zoom");
    public void minimap_reset_pos()
    {
        calls.Add("reset");
        var mt = controls.CTRL ? controls.CTRL.train : null;
        if (!mt) return;
        var p = mt.wagon_pos != null && mt.wagon_pos.Length > 0 ? mt.wagon_pos[0] : mt.transform.position;
        transform.position = new Vector3(p.x, p.y + 800f, p.z);
    }
}
