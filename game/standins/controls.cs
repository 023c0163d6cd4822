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

    // ---- random tasks of free hunt ----
    public bool random_task_exists;
    public bool checked_random_task_exist() => random_task_exists;
    public IEnumerator GenerateTargets() { Rec("GenerateTargets"); yield break; }
    public void random_task_selection_window() => Rec("random_task_selection_window");
    /// <summary>True while a random task is being generated (the busy indicator turns meanwhile).</summary>
    public bool generate_random_task_running;
    public void activate_random_task() => Rec("activate_random_task");
    public void select_target_type_window() => Rec("select_target_type_window");
    /// <summary>Stand-in: one new random passenger stop, away from the station given (recorded).</summary>
    public void generate_random_passenger_task(int stationToSkip) => Rec("generate_random_passenger_task:" + stationToSkip);
}
