using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for a computer-driven train: what the message log and its wagons' contact
/// handling touch, with the bumps and crashes passed to it recorded.</summary>
public partial class DummyTrain : Consist
{
    public bool is_electric;

    public DummyTrain()
    {
        wagon_collided = new bool[60];
        wagon_dir = new Vector3[60];
        wagon_tc = Array.Empty<TrainCollisionMain>();
    }
    public bool near_main_status;
    /// <summary>The track-damage object this train repairs, -1 none.</summary>
    public int target_obj_num = -1;
    /// <summary>The route a search started for this train delivered; a failed or refused search sets the flag instead.</summary>
    public Route route;
    public bool routeFailedToLoad;
    [NonCloned] public List<int> collisions = new(), crashes = new();

    [NonCloned] public List<string> calls = new();

    /// <summary>Numbers the wagons train id x 100 + index.</summary>
    public void set_wagons_ids()
    {
        for (int i = 0; i < Real_wagon_count && i < wagon_tc.Length; i++)
            if (wagon_tc[i]) { wagon_tc[i].train_id = train_id; wagon_tc[i].wagon_id = WagonId(train_id, i); }
    }

    /// <summary>Enters the wagons in the controller's wagon registry.</summary>
    public void AddWagonsToDictionary(Dictionary<int, TrainCollisionMain> registry)
    {
        for (int i = 0; i < Real_wagon_count && i < wagon_tc.Length; i++)
            RegisterWagon(registry, wagon_tc[i]);
    }

    /// <summary>Stand-in: the driven train horned at this train (recorded).</summary>
    public void horn_action(int cur, int train_id, float sqrDistance) => calls.Add("horn_action:" + cur + ":" + train_id);

    public override void collision(int index) => collisions.Add(index);
    public override void collision_crash(int index) => crashes.Add(index);
    public void set_near_main() => near_main_status = true;
}
