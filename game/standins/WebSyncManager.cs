using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in until the account manager lands: the menu's back key and progress upload are counted.</summary>
public class WebSyncManager : Component
{
    public static WebSyncManager WSM;
    public int escapeCount;
    public int uploadCount;

    public override void Awake() { if (!WSM) WSM = this; }
    public void Escape() => escapeCount++;
    public void SaveToServerRun() => uploadCount++;
}
