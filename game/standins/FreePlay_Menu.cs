using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in until the menu panel lands: takes the menu's back key, the account's and the catalogue's calls, and counts them.</summary>
public class FreePlay_Menu : Component
{
    public int escapeCount, lockChecks, rewards;
    public PaidTrains paidTrains;
    /// <summary>What the unlocked-liveries string reads.</summary>
    public string openTrains = "";
    public void Escape() => escapeCount++;
    public void check_lock() => lockChecks++;
    public void unlock_reward() => rewards++;
    public void AddPaidTrainsByName(PaidTrains trains) => paidTrains = trains;
    public string GetOpenTrainsString() => openTrains;
}
