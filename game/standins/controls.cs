using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stand-in half of the level controller: the routines and services that later work builds (the
/// task half). Each one only
/// records its call in <see cref="calls"/> under its own name, so the touch dispatch and the start-up
/// can be followed; the routines end at once.
/// </summary>
public partial class controls
{
    void Rec(string name) => calls.Add(name);


    // ---- route search without a train ----
    /// <summary>The route of a search started without a train: 3 found, 2 failed, 1 refused (another search ran).</summary>
    public Route route;
    public int routeGenerationState;

    // ---- random tasks of free hunt ----
    public bool random_task_exists;
    public bool checked_random_task_exist() => random_task_exists;
    /// <summary>The snow slot gets a fresh task for the field just laid.</summary>
    public void generate_snow_clean_task() => Rec("generate_snow_clean_task");
    public IEnumerator GenerateTargets() { Rec("GenerateTargets"); yield break; }
    public void random_task_selection_window() => Rec("random_task_selection_window");
    /// <summary>True while a random task is being generated (the busy indicator turns meanwhile).</summary>
    public bool generate_random_task_running;
    public void activate_random_task() => Rec("activate_random_task");
    public void select_target_type_window() => Rec("select_target_type_window");
    /// <summary>Stand-in: one new random passenger stop, away from the station given (recorded).</summary>
    public void generate_random_passenger_task(int stationToSkip) => Rec("generate_random_passenger_task:" + stationToSkip);
}
