using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// What the game does when started without a command: the start scene, then the main menu. Options:
/// "--cheats" (the developers' cheat buttons of the menu), "--scenario NAME" with "--shots DIR" (a
/// scripted player going through the menu, for the checks of the build), and the window's own
/// "--size WxH", "--frames N" and "--screenshot path.png".
/// </summary>
[GameStartup]
public static class GameStart
{
    public const string FirstLevel = "level_1";

    static GameStart() { Program.RunGame = Run; }

    public static int Run(string[] args)
    {
        string scenario = null, shots = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--cheats": GameOptions.Cheats = true; break;
                case "--scenario" when i + 1 < args.Length: scenario = args[++i]; break;
                case "--shots" when i + 1 < args.Length: shots = args[++i]; break;
                default: rest.Add(args[i]); break;
            }
        }
        if (scenario != null && !MenuScenario.Names.Contains(scenario))
        {
            Console.Error.WriteLine($"no scenario \"{scenario}\" (scenarios: {string.Join(", ", MenuScenario.Names)})");
            return 2;
        }
        WindowOptions o;
        try { o = WindowOptions.Parse(rest.ToArray()); }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        try
        {
            int rc = GameWindow.Run(o, () =>
            {
                MenuScene.Register();
                if (scenario != null) MenuScenario.Create(scenario, shots);
                Engine.LoadSceneNow(start_scene.SceneName);
            });
            if (scenario != null && rc == 0) rc = MenuScenario.Verdict();
            return rc;
        }
        catch (Exception ex) { Console.Error.WriteLine(ex); return 1; }
    }
}
