using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "demo": opens the game window on the engine's demo scene (orbiting shapes, HUD widgets and texts
/// in several scripts), the quick check that the window, drawing and fonts work. Options:
/// "--size WxH" (default 1280x720), "--frames N" and "--screenshot path.png" (run N frames, save the
/// last one, exit 0; any exception exits non-zero).
/// </summary>
public sealed class DemoCommand : ICommand
{
    public string Name => "demo";
    public string Usage => "demo [--size WxH] [--frames N] [--screenshot path.png]   the engine's demo scene";

    public int Run(string[] args)
    {
        WindowOptions o;
        try { o = WindowOptions.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("usage: RailOps " + Usage);
            return 2;
        }
        try { return GameWindow.Run(o, () => { DemoScene.Register(); Engine.LoadSceneNow(DemoScene.Name); }); }
        catch (Exception ex) { Console.Error.WriteLine(ex); return 1; }
    }
}
