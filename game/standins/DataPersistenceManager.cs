using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the save manager: the queries the controller asks while a restored level starts.</summary>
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
}
