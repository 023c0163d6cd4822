namespace RailOps.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("RailOps");
        return 0;
    }
}
