using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The one owner of the game clock's time scale. Every panel or builder that needs the clock to
/// stand holds its own named reason; the clock stands (time scale 0) while any reason is held and
/// runs (time scale 1) once the last one is released, so closing one panel never restarts a clock
/// that another still holds.
/// </summary>
public static class ClockStop
{
    // names of the reasons the game uses
    public const string Pause = "pause", Messages = "messages", Minimap = "minimap", AddTrain = "add_train", LevelBuild = "level_build";

    static readonly HashSet<string> held = new();

    static ClockStop() { Engine.OnReset += () => held.Clear(); }

    /// <summary>Stops the clock for this reason (holding one twice is holding it once).</summary>
    public static void Hold(string reason)
    {
        held.Add(reason ?? "");
        Time.timeScale = 0f;
    }

    /// <summary>Drops this reason; the clock runs again when no reason is left.</summary>
    public static void Release(string reason)
    {
        held.Remove(reason ?? "");
        if (held.Count == 0) Time.timeScale = 1f;
    }

    /// <summary>Holds or releases the reason.</summary>
    public static void Set(string reason, bool stop) { if (stop) Hold(reason); else Release(reason); }

    public static bool IsHeld(string reason) => held.Contains(reason ?? "");
    public static bool AnyHeld => held.Count > 0;
    public static IReadOnlyCollection<string> Reasons => held;

    /// <summary>Forgets every reason and runs the clock (the menu does this when it wakes).</summary>
    public static void ClearAll()
    {
        held.Clear();
        Time.timeScale = 1f;
    }
}
