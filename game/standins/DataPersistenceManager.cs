using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stand-in for the save manager: the new-game record the menu starts a free-play game with, and the
/// queries the controller asks while a restored level starts.
/// </summary>
public class DataPersistenceManager : Component
{
    public static DataPersistenceManager DPM;
    public float loadedVersion = 1f;
    public bool realisticModeValue;
    public Dictionary<string, int> freetrainIds = new();
    public override void Awake() { DPM = this; }
    // a save killed mid-write leaves its temporary behind: the save manager clears them when it starts
    public override void Start() { SaveFiles.RemoveStaleTemporaries(); }
    public override void OnDestroy() { if (ReferenceEquals(DPM, this)) DPM = null; }
    public float GetLoadedGameVersion() => loadedVersion;
    /// <summary>The record being saved or, while a saved game loads, the loaded one.</summary>
    public GameData data = new();
    public GameData GetData() => data;
    public bool GetRealisticModeValue() => realisticModeValue;
    public int GetFreetrainIdByName(string name) => freetrainIds.TryGetValue(name, out var id) ? id : -1;
    public bool CheckFreetrainIdIsFree(int id) => !freetrainIds.ContainsValue(id);
    /// <summary>The game being restored.</summary>
    public GameData gameData;
    /// <summary>An idle train's saved seed and livery (-1 and -1000 when the save has none).</summary>
    public void GetFreetrainSeedAndTextureByName(string name, out int seed, out int texture)
    {
        seed = -1;
        texture = -1000;
        if (gameData?.FreeTrains != null && gameData.FreeTrains.TryGetValue(name, out var r) && r != null) { seed = r.seed; texture = r.texture_version; }
    }
    // the level builder's hand-over of a restored game
    [NonCloned] public List<string> calls = new();
    public void PreLoad() => calls.Add("PreLoad");
    public void Load() => calls.Add("Load");

    /// <summary>A new game record for the level from the carrier's options; the manager goes along into the level.</summary>
    public void NewGame(string levelName)
    {
        DontDestroyOnLoad(gameObject);
        float version = float.TryParse(Application.version, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : MenuPlayerPrefs.BuildVersion;
        var fl = Freeplay_link.Find();
        gameData = fl
            ? new GameData(version, levelName, fl.task, fl.train, fl.train_color_version, fl.train_power_type, fl.difficulty, fl.season, fl.time_of_day, fl.sediment)
            : new GameData(version, levelName, "", "", 0, 0, 0, 0, 0, 0);
        gameData.ItitArrays();
        calls.Add("NewGame:" + levelName);
    }
}
