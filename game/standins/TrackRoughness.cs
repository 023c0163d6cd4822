using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the track-roughness manager: registers itself and keeps its switch.</summary>
public class TrackRoughness : Component
{
    public static TrackRoughness TR;
    public bool enabledTrackRoughness = true;
    public override void Awake() { TR = this; }
    public override void OnDestroy() { if (ReferenceEquals(TR, this)) TR = null; }
    public void ShowIcons(int objNum) { }
    public void HideIcons() { }
    public int GetNumberOfRougnessObjFound() => 0;
    /// <summary>Stand-in: no rough track is laid; every object stands at the origin.</summary>
    public Vector3 GetRoughnessPosition(int objNum) => Vector3.zero;
}
