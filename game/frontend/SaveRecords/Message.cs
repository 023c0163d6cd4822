namespace RailOps.Game;

/// <summary>One banner entry; also its saved form.</summary>
public class Message
{
    public string message;
    public int type;
    public float displaytime;

    public Message() { }
    public Message(string amessage, int atype, float adisplaytime)
    {
        message = amessage;
        type = atype;
        displaytime = adisplaytime;
    }
}
