/*
 * Keeps drift state as plain data: a caller fills the list, the queries read it by index, and the
 * selection, icon and start calls are only recorded. Awake publishes the instance through a static
 * field that is emptied on destroy and on an engine reset, so callers test it before use.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the snowdrift manager: registers itself, records how it was started and
/// answers the snow task's questions from a list of drifts a test or scenario sets (position, cleared).</summary>
public class Snowdrifts : Component
{
    public static Snowdrifts SD;
    static Snowdrifts() { Engine.OnReset += () => SD = null; }
    public bool generatorStarted, startedAfterLoad;
    public int generatorRuns;
    [NonCloned] public List<(Vector3 pos, bool clear)> drifts = new();
    public override void Awake() { SD = this; }
    public override void OnDestroy() { if (ReferenceEquals(SD, this)) SD = null; }
    public IEnumerator StartAfterLoad() { startedAfterLoad = true; yield break; }
    public void RunRandomSnowdriftsGenerator() { generatorStarted = true; generatorRuns++; }
    /// <summary>
    /// A negative indexStart is raised to 0, and indexEnd is exclusive and capped by the list. With
    /// drifts cleared, uncleared, uncleared, a search from -1 to 2 returns 1.
    /// </summary>
    public int GetFirstSnowdriftNotClear(int indexStart, int indexEnd)
    {
        for (int i = Math.Max(0, indexStart); i < indexEnd && i < drifts.Count; i++) if (!drifts[i].clear) return i;
        return -1;
    }
    public int GetSnowdriftsCount() => drifts.Count;
    /// <summary>
    /// An index outside the list counts as cleared.
    /// </summary>
    public bool GetSnowdriftIsClear(int index) => index < 0 || index >= drifts.Count || drifts[index].clear;
    public Vector3 GetSnowdriftPosition(int index) => index >= 0 && index < drifts.Count ? drifts[index].pos : Vector3.zero;
    public (int start, int end) selected = (-2, -2);
    public void SetDriftsToSelected(int indexStart, int indexEnd) => selected = (indexStart, indexEnd);
    public void SetDriftsToUnselected() => selected = (-2, -2);
    public int icon = -1;
    public void ShowMinimapIcon(bool show, int index) => icon = show ? index : -1;
}
