using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in until the menu panel lands: takes the menu's back key, the skip reward and the lock refresh, and counts them.</summary>
public class Mission_Menu : Component
{
    public int escapeCount, lockChecks, skips;
    public void Escape() => escapeCount++;
    public void check_lock() => lockChecks++;
    public void skip_mission_invoke() => skips++;
}
