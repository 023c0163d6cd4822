using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The game's 28 missions in the build list: scenes "mission_1" to "mission_28" (looked up without
/// regard to case, so the menu loads them as "Mission_" and the number). A mission exists in this
/// copy of the game once its level's track file is packaged; until then its scene is listed, so the
/// mission menu counts and shows it, but the menu does not load it.
/// </summary>
public static class MissionScenes
{
    public const int Count = 28;

    public static string SceneName(int n) => "mission_" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether mission n's level can be built: its track file is there.</summary>
    public static bool Exists(int n) => n >= 1 && n <= Count && Resources.LoadText("terrain/" + SceneName(n) + "_path") != null;

    /// <summary>Registers every mission scene (with its level where it exists) in the build list.</summary>
    public static void RegisterAll()
    {
        for (int i = 1; i <= Count; i++)
        {
            string name = SceneName(i);
            if (SceneManager.IsRegistered(name)) continue;
            SceneManager.Register(name, _ =>
            {
                if (Resources.LoadText("terrain/" + name + "_path") != null) LevelScene.Build(name);
            }, "levels/" + name);
        }
    }
}
