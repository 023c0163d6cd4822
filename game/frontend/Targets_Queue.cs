namespace RailOps.Game;

/// <summary>One request of the network's target-display queue; saved with the game.</summary>
public class Targets_Queue
{
    public int type;
    public int target_number;
    public float fade_time;

    public Targets_Queue() { }
    public Targets_Queue(int type, int target_number, float fade_time) { this.type = type; this.target_number = target_number; this.fade_time = fade_time; }
}
