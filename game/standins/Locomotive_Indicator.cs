namespace RailOps.Game;

/// <summary>Stand-in for the marker over the driven locomotive: shown after a train switch (counted).</summary>
public static class Locomotive_Indicator
{
    public static int shown;
    public static void Show() => shown++;
}
