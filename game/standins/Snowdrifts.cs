using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the snowdrift manager: registers itself and records how it was started.</summary>
public class Snowdrifts : Component
{
    public static Snowdrifts SD;
    public bool generatorStarted, startedAfterLoad;
    public override void Awake() { SD = this; }
    public override void OnDestroy() { if (ReferenceEquals(SD, this)) SD = null; }
    public IEnumerator StartAfterLoad() { startedAfterLoad = true; yield break; }
    public void RunRandomSnowdriftsGenerator() => generatorStarted = true;
    public int GetFirstSnowdriftNotClear(int indexStart, int indexEnd) => -1;
    /// <summary>Stand-in: no drift is laid, so every drift stands at the origin; the selection and icon calls are kept.</summary>
    public Vector3 GetSnowdriftPosition(int index) => Vector3.zero;
    public (int start, int end) selected = (-2, -2);
    public void SetDriftsToSelected(int indexStart, int indexEnd) => selected = (indexStart, indexEnd);
    public void SetDriftsToUnselected() => selected = (-2, -2);
    public int icon = -1;
    public void ShowMinimapIcon(bool show, int index) => icon = show ? index : -1;
}
