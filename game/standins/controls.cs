using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stand-in half of the level controller: the routines and services that later work builds (saves
/// and the quick restart, time of day, the task half). Each one only
/// records its call in <see cref="calls"/> under its own name, so the touch dispatch and the start-up
/// can be followed; the routines end at once.
/// </summary>
public partial class controls
{
    void Rec(string name) => calls.Add(name);


    // ---- time of day and weather ----
    public void SetDayLength() => Rec("SetDayLength");
    public void SetTimeOfTheDay(int time) => Rec("SetTimeOfTheDay:" + time);
    public void SetMaterialsByTimeOfDay(int time, bool atOnce) => Rec("SetMaterialsByTimeOfDay:" + time);
    public void SetFogDistance() { }
    public IEnumerator TimeOfTheDayCoroutine() { Rec("TimeOfTheDayCoroutine"); yield break; }
    /// <summary>Head and tail lights on: the time of day lies strictly between 1.1 and 2.9.</summary>
    public bool IsTimeToLight() => timeOfDay > 1.1f && timeOfDay < 2.9f;
    /// <summary>Inside lights on: the time of day lies strictly between 1.0 and 3.0.</summary>
    public bool IsTimeToInsideLight() => timeOfDay > 1.0f && timeOfDay < 3.0f;
    /// <summary>Raised by the time-of-day routine when the answer of <see cref="IsTimeToLight"/> or <see cref="IsTimeToInsideLight"/> changes.</summary>
    public event Action TurnOnOffHeadLightsEvent, TurnOnOffInsideLightsEvent;
    public void RaiseLightEvents() { TurnOnOffHeadLightsEvent?.Invoke(); TurnOnOffInsideLightsEvent?.Invoke(); }
    public IEnumerator SedimentControl() { Rec("SedimentControl"); yield break; }
    /// <summary>Whether rain or snow is falling now (the weather sets it).</summary>
    public bool sediment_is_falling;
    public IEnumerator SetMaximumSubstractOpacityDuringFastMove() { Rec("SetMaximumSubstractOpacityDuringFastMove"); yield break; }

    // ---- route search without a train ----
    /// <summary>The route of a search started without a train: 3 found, 2 failed, 1 refused (another search ran).</summary>
    public Route route;
    public int routeGenerationState;

    // ---- the task half ----
    public bool random_task_exists;
    public bool checked_random_task_exist() => random_task_exists;
    public void RepairComplete(bool with_points) => Rec("RepairComplete:" + with_points);
    public void RecoveryComplete() => Rec("RecoveryComplete");
    /// <summary>The block of the current target's station track for a delivery target (-1 none).</summary>
    public int get_target_station_path_block() => -1;
    /// <summary>The current target's station track is reserved for the driven train.</summary>
    public bool target_path_reserved;
    public void WheelRepairComplete() => Rec("WheelRepairComplete");
    public void TrackReapairComplete() => Rec("TrackReapairComplete");
    public void Start_Check_Not_Fully_Complete_Sorting_Targets() => Rec("Start_Check_Not_Fully_Complete_Sorting_Targets");
    /// <summary>Whether the driven train's current target is a stop at this station (1-based): of kind 1
    /// (a delivery or a drive to a place, types 1 and 5) or, for any other kind, a passenger stop (type 0).</summary>
    public bool CheckStationInMainTrainTarget(int station, int targetType)
    {
        if (currentTarget < 0 || currentTarget >= targets.Length || targets[currentTarget] == null) return false;
        var t = targets[currentTarget];
        bool kind = targetType == 1 ? t.type == 1 || t.type == 5 : t.type == 0;
        return kind && t.station == station;
    }
    public void Set_Target_Train_at_Start() => Rec("Set_Target_Train_at_Start");
    public void SetTrainParamsAtStart() => Rec("SetTrainParamsAtStart");
    public IEnumerator GenerateTargets() { Rec("GenerateTargets"); yield break; }
    public void ResetFreetrainSelection() => Rec("ResetFreetrainSelection");
    public void set_target_after_connect() => Rec("set_target_after_connect");
    public void set_switched_train_targets_in_free_hunt_mode() => Rec("set_switched_train_targets_in_free_hunt_mode");
    public void random_task_selection_window() => Rec("random_task_selection_window");
    public void set_target_to_track_damage(int objNum) => Rec("set_target_to_track_damage:" + objNum);
    public void set_target_to_track_roughness(int objNum) => Rec("set_target_to_track_roughness:" + objNum);
    public void set_target_to_collided_train(int objNum) => Rec("set_target_to_collided_train:" + objNum);
    public void set_target_to_snow() => Rec("set_target_to_snow");
    public void RemoveTupikFromMap(int index) => Rec("RemoveTupikFromMap:" + index);
    public void show_wagon_target(bool in_driven_consist) => Rec("show_wagon_target:" + in_driven_consist);
    /// <summary>True while a random task is being generated (the busy indicator turns meanwhile).</summary>
    public bool generate_random_task_running;
    /// <summary>Stand-in: the level would end and the main menu load (recorded).</summary>
    public void dialog_exit_to_menu_pressed() => Rec("dialog_exit_to_menu_pressed");
    public void activate_random_task() => Rec("activate_random_task");
    public void set_target_to_collided_train_and_show(TrainCollisionMain tc) => Rec("show:" + (tc ? tc.wagon_id.ToString() : "none"));
    public void set_target_to_snow_and_show() => Rec("snow");
    public IEnumerator Check_Open_Door_Pereodicaly() { Rec("Check_Open_Door_Pereodicaly"); yield break; }
    public IEnumerator Passenger_Load_Progress() { Rec("Passenger_Load_Progress"); yield break; }
    public IEnumerator Check_Speed_Pereodicaly() { Rec("Check_Speed_Pereodicaly"); yield break; }
    public IEnumerator ShowSpeedLimit(bool show) { Rec("ShowSpeedLimit:" + show); yield break; }
    public void select_target_type_window() => Rec("select_target_type_window");
    public IEnumerator mission_15_help() { Rec("mission_15_help"); yield break; }
    public IEnumerator mission_16_help() { Rec("mission_16_help"); yield break; }
    public IEnumerator mission_17_help() { Rec("mission_17_help"); yield break; }
    public IEnumerator mission_18_help() { Rec("mission_18_help"); yield break; }
    public IEnumerator mission_19_help() { Rec("mission_19_help"); yield break; }
    public IEnumerator mission_20_help() { Rec("mission_20_help"); yield break; }
    public IEnumerator mission_21_help() { Rec("mission_21_help"); yield break; }
    public IEnumerator mission_22_help() { Rec("mission_22_help"); yield break; }
    public IEnumerator mission_23_help() { Rec("mission_23_help"); yield break; }
    public IEnumerator mission_24_help() { Rec("mission_24_help"); yield break; }
    public IEnumerator mission_25_help() { Rec("mission_25_help"); yield break; }
    public IEnumerator mission_26_help() { Rec("mission_26_help"); yield break; }
    public IEnumerator mission_27_help() { Rec("mission_27_help"); yield break; }
    public IEnumerator mission_28_help() { Rec("mission_28_help"); yield break; }
}
