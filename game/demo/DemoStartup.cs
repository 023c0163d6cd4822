using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Opens the game window on the demo scene (until the real start scene exists). Options:
/// "--size WxH" (default 1280x720), "--frames N" and "--screenshot path.png" (run N frames, save the
/// last one, exit 0; any exception exits non-zero).
/// </summary>
[GameStartup]
public static class DemoStartup
{
    static DemoStartup() { Program.RunGame = Run; }

    public static int Run(string[] args)
    {
        WindowOptions o;
        try { o = WindowOptions.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("usage: RailOps [--size WxH] [--frames N] [--screenshot path.png]");
            return 2;
        }
        try { return GameWindow.Run(o, () => { DemoScene.Register(); Engine.LoadSceneNow(DemoScene.Name); }); }
        catch (Exception ex) { Console.Error.WriteLine(ex); return 1; }
    }
}
