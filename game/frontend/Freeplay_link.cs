using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Carries the free-play choices from the menu into the level (on the menu object "Freeplay_link").
/// Its presence in a level means free play; a non-empty <see cref="loadFromFile"/> means the game
/// is restored from that save.
/// </summary>
public class Freeplay_link : Component
{
    /// <summary>Task key; one containing "free_hunt" selects the free-hunt task set.</summary>
    public string task;
    public string train;
    public int train_color_version;
    /// <summary>1 diesel, 3 metro (those have their own targets files).</summary>
    public int train_power_type;
    /// <summary>0 easy, 1 medium, 2 hard.</summary>
    public int difficulty;
    /// <summary>0 summer, 1 autumn, 2 winter, 3 spring.</summary>
    public int season;
    /// <summary>0 day, 1 sunset, 2 night, 3 random.</summary>
    public int time_of_day;
    /// <summary>Precipitation: 0 off, 1 on.</summary>
    public int sediment;
    public string loadFromFile = "";

    /// <summary>The carrier of the running scene, or null in a mission.</summary>
    public static Freeplay_link Find()
    {
        var go = GameObject.Find("Freeplay_link");
        return go ? go.GetComponent<Freeplay_link>() : null;
    }

    public bool IsFreeHunt => task != null && task.Contains("free_hunt");
    public bool LoadedFromSave => !string.IsNullOrEmpty(loadFromFile);

    /// <summary>Starting free play or loading a save: the carrier survives the coming scene load.</summary>
    public void KeepForLevel() => DontDestroyOnLoad(gameObject);

    /// <summary>Copies a loaded save's options into the carrier and names the file.</summary>
    public void FillFromSave(GameData data, string file)
    {
        task = data.task;
        train = data.train;
        train_color_version = data.train_color_version;
        train_power_type = data.train_power_type;
        difficulty = data.difficulty;
        season = data.season;
        time_of_day = data.time_of_day;
        sediment = data.sediment;
        loadFromFile = file ?? "";
    }
}
