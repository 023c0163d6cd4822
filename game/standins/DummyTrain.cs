using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for a computer-driven train: what the message log and its wagons' contact
/// handling touch, with the bumps and crashes passed to it recorded.</summary>
public partial class DummyTrain : Component
{
    public int train_id;
    public bool is_electric;
    public float speed;
    public bool train_collided;
    public bool near_main_status;
    public float timeBrakeBySnow = -1f;
    public bool[] wagon_collided = new bool[60];
    public Vector3[] wagon_dir = new Vector3[60];
    /// <summary>The route a search started for this train delivered; a failed or refused search sets the flag instead.</summary>
    public Route route;
    public bool routeFailedToLoad;
    [NonCloned] public List<int> collisions = new(), crashes = new();

    public void collision(int index) => collisions.Add(index);
    public void collision_crash(int index) => crashes.Add(index);
    public void set_near_main() => near_main_status = true;
}
