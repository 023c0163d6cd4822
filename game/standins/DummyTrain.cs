using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stand-in half of the computer train: the hooks that its incidents, breakdowns, hand-over to an
/// idle train, the watchdog and its appearance and save record fill in later. Each one records its
/// call in <see cref="calls"/>; the emergency stop brakes the train to a stand for its wait and then
/// lets it go, the other routines end at once.
/// </summary>
public partial class DummyTrain
{
    [NonCloned] public List<string> calls = new();
    [NonCloned] public List<int> collisions = new(), crashes = new();
    void Rec(string name) => calls.Add(name);

    // ---- incidents and reactions ----

    /// <summary>Brakes with the full brake force for 5 s, then while the block ahead stays taken (at most 6 s more).</summary>
    public IEnumerator Emergency_Stop()
    {
        Rec("Emergency_Stop");
        if (crazy_train || train_collided) yield break;
        emergency_stop_running = true;
        crash_brake_force = brake_force;
        yield return new WaitForSeconds(5f);
        for (int k = 0; k < 6 && curoccupation && !train_collided; k++) yield return check_occupation_delay;
        if (!train_collided) crash_brake_force = 0f;
        emergency_stop_running = false;
    }

    public IEnumerator horn_greetings() { Rec("horn_greetings"); yield break; }
    public void horn_action(int check_cur, int check_id, float dist) => Rec("horn_action:" + check_cur + ":" + check_id);
    public override void collision(int index) => collisions.Add(index);
    public override void collision_crash(int index) => crashes.Add(index);
    public void force_crash_train_func() => Rec("force_crash_train");
    void StartReverseNotDoubleSided() => Rec("reverse_not_double_sided_train");

    // ---- breakdown and hand-over to an idle train ----
    void StartConvertToFreetrain(int state) => Rec("convert_to_freetrain:" + state);

    // ---- appearance and save record ----
    void SetLightsAtStart() => Rec("SetLights");
    void SetHeadLights() => Rec("TurnOnLights");
    void AppearanceAtStart() { Rec("set_cargo"); set_texture(); }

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

    public void LoadData(ref GameData data) => Rec("LoadData");
    public void SaveData(ref GameData data) => Rec("SaveData");
}
