namespace RailOps.Game;

/// <summary>One request of the network's target-display queue; saved with the game.</summary>
public class Targets_Queue
{
    public int type;
    public int target_number;
    public float fade_time;
}
