namespace RailOps.Game;

/// <summary>The saved form of one message-log entry.</summary>
public class Message_with_actions_Data
{
    public string time;
    public string text;
    public int type;
    public int train_id;
    /// <summary>Id of the entry's wagon, -1 when it has none.</summary>
    public int wagon_id;
    public bool deletable;
}
