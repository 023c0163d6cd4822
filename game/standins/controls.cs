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

    // ---- the generated target table and the multi-stage freight task of free hunt ----
    /// <summary>Stand-in: the multi-stage freight task would be generated for the chosen idle train (recorded).</summary>
    public void generate_random_complex_task_for_current_freetrain() => Rec("generate_random_complex_task_for_current_freetrain");
    public IEnumerator GenerateTargets() { Rec("GenerateTargets"); yield break; }
}
