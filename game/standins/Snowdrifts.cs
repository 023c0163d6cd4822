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
}
