using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "render-stress [--objects N] [--frames N] [--screenshot path.png] [--size WxH]": opens the window
/// on a level-sized scene of N static mesh objects (default 5000) and rides round it; with
/// --frames it prints the frames per second when it stops.
/// </summary>
public sealed class RenderStressCommand : ICommand
{
    public string Name => "render-stress";
    public string Usage => "render-stress [--objects N] [--frames N] [--screenshot path.png] [--size WxH]   draw a level-sized scene and report the frame rate";

    public int Run(string[] args)
    {
        int objects = 5000;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != "--objects") { rest.Add(args[i]); continue; }
            if (i + 1 >= args.Length || !int.TryParse(args[++i], out objects) || objects < 1000)
            {
                Console.Error.WriteLine("--objects wants a number of 1000 or more");
                return 2;
            }
        }
        WindowOptions o;
        try { o = WindowOptions.Parse(rest.ToArray()); }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        try
        {
            return GameWindow.Run(o, () =>
            {
                RenderStressScene.Register(objects);
                Engine.LoadSceneNow(RenderStressScene.Name);
            });
        }
        catch (Exception ex) { Console.Error.WriteLine(ex); return 1; }
    }
}
