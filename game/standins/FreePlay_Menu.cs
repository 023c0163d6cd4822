using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in until the menu panel lands: takes the menu's back key and counts it.</summary>
public class FreePlay_Menu : Component
{
    public int escapeCount;
    public void Escape() => escapeCount++;
}
