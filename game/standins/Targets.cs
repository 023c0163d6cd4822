namespace RailOps.Game;

/// <summary>Stand-in for one task target: the fields the message log reads.</summary>
public class Targets
{
    public int type;
    public float completeTime = -100;
}
