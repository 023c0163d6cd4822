namespace RailOps.Game;

/// <summary>
/// What the game does when started without a command: it opens the first level as a new free-play
/// game (the window options "--size WxH", "--frames N" and "--screenshot path.png" pass through).
/// </summary>
[GameStartup]
public static class GameStart
{
    public const string FirstLevel = "level_1";

    static GameStart() { Program.RunGame = args => new PlayCommand().Run(new[] { FirstLevel }.Concat(args).ToArray()); }
}
