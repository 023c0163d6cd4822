using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the track-roughness manager: registers itself, keeps its switch and answers
/// the tasks from what a test or scenario sets (rough spots found, stretches shown on the map).</summary>
public class TrackRoughness : Component
{
    public static TrackRoughness TR;
    static TrackRoughness() { Engine.OnReset += () => TR = null; }
    public bool enabledTrackRoughness = true;
    public int foundCount;
    [NonCloned] public HashSet<int> shownOnMap = new();
    public override void Awake() { TR = this; }
    public override void OnDestroy() { if (ReferenceEquals(TR, this)) TR = null; }
    public void ShowIcons(int objNum) { }
    public void HideIcons() { }
    public int GetNumberOfRougnessObjFound() => 0;
    /// <summary>Stand-in: no rough track is laid; every object stands at the origin.</summary>
    public Vector3 GetRoughnessPosition(int objNum) => Vector3.zero;
    public int CheckFoundTrackRoughnessCount() => foundCount;
    public bool CheckTrackRoughnessShowedOnMap(int objNum) => shownOnMap.Contains(objNum);
}
