using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the in-game controller: the clock, modes, trains and task hooks that the
/// banner, the message log, the sound service and the camera read, with the task callbacks recorded.</summary>
public class controls : Component
{
    public static controls CTRL;

    public bool realistic_mode_value;
    public int camerapointcur;
    public MainTrain train;
    public float timer;
    public int speed_limit_refreshes;

    public bool free_hunt_mode, crane_mode, AI_trains_breakdown, train_breakdown, track_damage_mode, loadedFromSave;
    public float mission_complete_value;
    public float fxvolume_value = 1, musicvolume_value = 1;
    public float decouple_speed_limit = 1.5f;
    public CanvasGroup top_interface;
    public Targets[] targets = Array.Empty<Targets>();
    public int currentTarget = -1;
    public bool random_task_exists;
    public bool level_with_sorting_hill;
    /// <summary>The route of a search started without a train: 3 found, 2 failed, 1 refused (another search ran).</summary>
    public Route route;
    public int routeGenerationState;
    [NonCloned] public Dictionary<int, TrainCollisionMain> wagon_tc_dictionary = new();
    [NonCloned] public List<string> calls = new();

    // the task list: read when the level wakes, resolved when it starts (the logic is the tasks' own)
    public string targets_text = "";
    public int freehunt_target_slots_last_index = 3;
    public int difficulty;
    public void processAllTargets() => TargetResolver.processAllTargets(targets, free_hunt_mode, GetMaintrainGameobjectFromPoolByName);
    public void processTarget(int index) => TargetResolver.processTarget(targets, index, free_hunt_mode, GetMaintrainGameobjectFromPoolByName);
    public void ReverseTargets(int start, int end) => TargetResolver.ReverseTargets(targets, start, end);
    public void Set_Wagons_tc_full_For_Reversed(int index) => TargetResolver.Set_Wagons_tc_full_For_Reversed(targets, index);
    /// <summary>Stand-in: the player-train pool arrives with the controller.</summary>
    public GameObject GetMaintrainGameobjectFromPoolByName(string name) => null;

    public override void Awake() { CTRL = this; }
    public override void OnDestroy() { if (CTRL == this) CTRL = null; }

    public void StartStopShowSpeedLimit() => speed_limit_refreshes++;

    /// <summary>The HUD clock: minutes with at least two digits, ":" and two-digit seconds of game time.</summary>
    public string get_current_time()
    {
        int s = (int)timer;
        return (s / 60).ToString("00") + ":" + (s % 60).ToString("00");
    }

    public TrainCollisionMain GetWagonByID(int id) => wagon_tc_dictionary.TryGetValue(id, out var tc) ? tc : null;
    public bool checked_random_task_exist() => random_task_exists;
    public void ResetFreetrainSelection() => calls.Add("ResetFreetrainSelection");
    public void random_task_selection_window() => calls.Add("random_task_selection_window");
    public void activate_random_task() => calls.Add("activate_random_task");
    public void set_target_to_collided_train_and_show(TrainCollisionMain tc) => calls.Add("show:" + (tc ? tc.wagon_id.ToString() : "none"));
    public void set_target_to_snow_and_show() => calls.Add("snow");
    public System.Collections.IEnumerator Breakdown_Coroutine() { calls.Add("Breakdown_Coroutine"); yield break; }
    public void SetFogDistance() { }
}
