using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stand-in for the network's target line (the line drawn along the track to where the player is sent):
/// it keeps the last request and whether a line is shown.
/// </summary>
public partial class PathAnalizer
{
    public bool target_line_shown;
    public int target_line_start = -1, target_line_increment, target_line_break = -1;
    public int[] target_line_switches = Array.Empty<int>();

    /// <summary>Stand-in: a line from a point along the track to the station border (kept, not drawn).</summary>
    public void highlight_path_to_station(int start, int increment, int breakPoint, Vector3 startPosition, int[] switchesToSet)
    {
        target_line_shown = true;
        target_line_start = start; target_line_increment = increment; target_line_break = breakPoint;
        target_line_switches = switchesToSet ?? Array.Empty<int>();
    }

    /// <summary>Stand-in: the target line is hidden.</summary>
    public void highlight_target_path_hide() => target_line_shown = false;
}
