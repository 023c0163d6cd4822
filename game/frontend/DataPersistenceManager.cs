using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The save manager on the menu's object "DataPersistenceManager": starts a free-play game's record,
/// writes it to a save file, reads a save back (checked whole before the level's scene loads) and
/// hands it to every component that takes part in saving once the level is built, lists and deletes
/// saves, and answers the loaded record's queries. Reached through <see cref="DPM"/>.
/// </summary>
public class DataPersistenceManager : Component
{
    public static DataPersistenceManager DPM;
    static DataPersistenceManager() { Engine.OnReset += () => DPM = null; }

    /// <summary>The current record: null until a new game starts or a file is read.</summary>
    public GameData gameData;
    [NonCloned] public List<IDataPersistence> dataPersistenceObjects = new();
    /// <summary>The save folder, taken when the manager wakes.</summary>
    public string path = "";
    /// <summary>The current file's name with its extension.</summary>
    public string file = "";
    public string extension = SaveFiles.Extension;
    /// <summary>The names (without extension) of the last listing.</summary>
    public string[] fileList = Array.Empty<string>();
    /// <summary>Index into <see cref="fileList"/> of the file whose deletion waits for the player's answer.</summary>
    public int currentIndex = -1;
    /// <summary>The name the waiting deletion was asked for (the row's own file, whatever the listing became).</summary>
    public string fileToDelete;

    public override void Awake()
    {
        if (DPM && DPM != this) { Destroy(gameObject); return; }
        DPM = this;
        path = SaveFiles.Folder;
        file = "";
    }

    // a save killed mid-write leaves its temporary behind: cleared when the manager starts
    public override void Start() { SaveFiles.RemoveStaleTemporaries(); }

    public override void OnDestroy() { if (ReferenceEquals(DPM, this)) DPM = null; }

    /// <summary>The running application's version as a number (the build's version when it is no plain number).</summary>
    public static float ApplicationVersion() =>
        float.TryParse(Application.version, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : MenuPlayerPrefs.BuildVersion;

    // ------------------------------------------------------------------ new game

    /// <summary>A new game record for the level from the carrier's options; the manager goes along into the level.</summary>
    public void NewGame(string levelName)
    {
        DontDestroyOnLoad(gameObject);
        var fl = Freeplay_link.Find();
        gameData = fl
            ? new GameData(ApplicationVersion(), levelName, fl.task, fl.train, fl.train_color_version, fl.train_power_type, fl.difficulty, fl.season, fl.time_of_day, fl.sediment)
            : new GameData(ApplicationVersion(), levelName, "", "", 0, 0, 0, 0, 0, 0);
        gameData.ItitArrays();
        file = "";
    }

    // ------------------------------------------------------------------ saving

    static string Tr(string key) => LocalDictionary.dictionary.TryGetValue(key, out var t) ? t.Replace("\\n", "\n") : key;

    /// <summary>Saves under a name typed by the player, asking first when a save of that name exists.</summary>
    public void CheckIfFileExistAndSave(string fileNameToSave)
    {
        var ctrl = controls.CTRL;
        var check = SaveFiles.CheckName(fileNameToSave, out var reason);
        if (check == SaveNameCheck.Empty) { Error(Tr("savehelp")); return; }
        if (check == SaveNameCheck.Refused) { Error(SaveFiles.FailureText("saveError", reason)); return; }
        file = fileNameToSave + extension;
        if (!SaveFiles.Exists(fileNameToSave)) { Save(); return; }
        if (ctrl) ctrl.dialog_window(Tr("saveOwerwrite"), Tr("okay"), Tr("cancel"), Save, ctrl.close_dialog_window, false, false, 1);
    }

    void Error(string text)
    {
        if (controls.CTRL) controls.CTRL.ErrorWindow(text);
        else FreePlayMenu()?.ErrorWindow(text);
        lastError = text;
    }

    /// <summary>The last error shown (tests and the scripted player read it).</summary>
    public string lastError;

    /// <summary>The running game as a record, written into <see cref="gameData"/>; the save order of every part.</summary>
    public GameData Collect()
    {
        gameData ??= new GameData(ApplicationVersion(), SceneManager.GetActiveScene().name, "", "", 0, 0, 0, 0, 0, 0);
        gameData.ItitArrays();
        if (DataSettings.DS) gameData.Max_wagon_count = DataSettings.DS.Max_wagon_count;
        if (rotation_switch.RS) rotation_switch.RS.SaveData(ref gameData);
        dataPersistenceObjects = FindAll(false);
        foreach (var p in dataPersistenceObjects) p.SaveData(ref gameData);
        if (PathAnalizer.PA) PathAnalizer.PA.SaveData(ref gameData);
        if (RoadPaths.RP) RoadPaths.RP.SaveData(ref gameData);
        return gameData;
    }

    /// <summary>Writes the running game to <see cref="file"/>; a failure shows "saveError" and keeps the panel open.</summary>
    public void Save()
    {
        var ctrl = controls.CTRL;
        if (ctrl) ctrl.close_dialog_window();
        var name = file.EndsWith(extension, StringComparison.Ordinal) ? file[..^extension.Length] : file;
        string error;
        try
        {
            Collect();
            SaveFiles.TryWrite(name, gameData, out error);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { error = e.Message; }
        if (error != null) { Error(SaveFiles.FailureText("saveError", error)); return; }
        lastError = null;
        lastSaved = name;
        if (SavePanel.SP) SavePanel.SP.ClosePanel();
    }

    /// <summary>The name of the last save written.</summary>
    public string lastSaved;

    /// <summary>
    /// Every component that takes part in saving, in the engine's order: for a save those of active
    /// objects, for a restore inactive ones too.
    /// </summary>
    static List<IDataPersistence> FindAll(bool includeInactive)
    {
        var all = new List<IDataPersistence>();
        foreach (var c in FindObjectsOfType<Component>(includeInactive))
            if (c is IDataPersistence p && (includeInactive || c.gameObject.activeInHierarchy)) all.Add(p);
        return all;
    }

    // ------------------------------------------------------------------ loading

    /// <summary>
    /// Reads the save of that name, checks it whole against the catalogue and its level, and loads its
    /// level with the record. A save that cannot be read or does not fit shows "loadError" with the
    /// reason, and nothing changes: the menu stays as it was.
    /// </summary>
    public bool LoadInit(string fileNameToLoad)
    {
        GameData data = null;
        string error = null;
        try
        {
            if (!SaveFiles.TryRead(fileNameToLoad, out data, out error)) data = null;
            else error = SaveCheck.Check(data);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { error = e.Message; data = null; }
        if (error != null)
        {
            Error(SaveFiles.FailureText("loadError", error));
            return false;
        }

        var back = BackButton();
        var fl = Freeplay_link.Find();
        try
        {
            DontDestroyOnLoad(gameObject);
            back.SetInteractable(false);
            file = fileNameToLoad + extension;
            gameData = data;
            if (!fl) fl = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
            fl.KeepForLevel();
            if (DataSettings.DS) DataSettings.DS.SetWagonCount(data.Max_wagon_count);
            fl.FillFromSave(data, file);
            SceneManager.LoadScene(data.level);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // nothing may stay marked for the next load: carrier and manager go back to the menu's scene
            var scene = SceneManager.GetActiveScene();
            SceneManager.MoveGameObjectToScene(gameObject, scene);
            if (fl) { SceneManager.MoveGameObjectToScene(fl.gameObject, scene); fl.loadFromFile = ""; }
            back.SetInteractable(true);
            gameData = null;
            file = "";
            Error(SaveFiles.FailureText("loadError", e.Message));
            return false;
        }
    }

    static Button BackButton()
    {
        var b = MenuFind.UnderCanvas("Button_Back_from_Load");
        return b ? b.GetComponent<Button>() : null;
    }

    static FreePlay_Menu FreePlayMenu()
    {
        var p = MenuFind.UnderCanvas("Panel_FreePlay_Menu");
        return p ? p.GetComponent<FreePlay_Menu>() : EngineObject.FindObjectOfType<FreePlay_Menu>(true);
    }

    /// <summary>The restore steps the level builder has run so far ("PreLoad", "Load").</summary>
    [NonCloned] public readonly List<string> restoreSteps = new();

    /// <summary>First restore step, before the level's objects restore: station speeds and the added trains.</summary>
    public void PreLoad()
    {
        restoreSteps.Add("PreLoad");
        var ctrl = controls.CTRL;
        if (gameData == null || !ctrl) return;
        Guard(() =>
        {
            ctrl.SetSpeedLimitsAfterLoad(gameData.station_passenger_speed_value, gameData.station_cargo_speed_value);
            if (gameData.addedTrainsGameobjectNames != null)
            {
                ctrl.AddMaintrainToPoolBeforeLoad(gameData.maintrainpoolCount);
                ctrl.Add_Train_Before_Load(gameData.addedTrainsGameobjectNames);
            }
        });
    }

    /// <summary>Restores every part of the level from the record, inactive components included, in the restore order.</summary>
    public void Load()
    {
        restoreSteps.Add("Load");
        var ctrl = controls.CTRL;
        if (gameData == null) return;
        Guard(() =>
        {
            var pa = PathAnalizer.PA;
            if (pa) pa.restart();
            if (gameData.trainConfigurationData != null && ctrl) ctrl.SetMaintrainPoolParamsBeforeLoad(ref gameData);
            if (rotation_switch.RS) rotation_switch.RS.LoadData(ref gameData);
            dataPersistenceObjects = FindAll(true);
            foreach (var p in dataPersistenceObjects) p.LoadData(ref gameData);
            if (RoadPaths.RP) RoadPaths.RP.LoadData(ref gameData);
            if (pa) pa.LoadData(ref gameData);
            if (rotation_switch.RS) rotation_switch.RS.StartRotationAfterLoad();
            if (ctrl) ctrl.LoadDataLate(ref gameData);
        });
    }

    /// <summary>A restore that fails half-way cannot leave a half-restored game running: the level
    /// stops with "loadError" and the reason, and its dialog leads back to the menu.</summary>
    static void Guard(Action restore)
    {
        try { restore(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LevelLoadFailure.Report(SaveFiles.FailureText("loadError", e.Message).Split('\n', 2)[^1]);
        }
    }

    // ------------------------------------------------------------------ the save list

    /// <summary>The saves in the folder, names without extension in the file system's order, with their times.</summary>
    public string[] GetSavesList(out string[] timeList)
    {
        fileList = SaveFiles.List(out timeList);
        return fileList;
    }

    /// <summary>Asks whether to delete file <paramref name="index"/> of the last listing.</summary>
    public void AskFileDeletion(int index) => AskFileDeletion(index, index >= 0 && index < fileList.Length ? fileList[index] : null);

    /// <summary>Asks whether to delete the save of that name (the row it was asked from names it).</summary>
    public void AskFileDeletion(int index, string name)
    {
        currentIndex = index;
        fileToDelete = name;
        var ctrl = controls.CTRL;
        if (ctrl) ctrl.dialog_window(Tr("deleteFile"), Tr("okay"), Tr("cancel"), DeleteFile, ctrl.close_dialog_window, false, false, 1);
        else
        {
            var fp = FreePlayMenu();
            if (fp) fp.dialog_window(Tr("deleteFile"), Tr("okay"), Tr("cancel"), DeleteFile, fp.close_dialog_window, false, 1);
        }
    }

    /// <summary>Deletes the save asked for; a save that has gone meanwhile gives "deleteError" and a fresh list.</summary>
    public void DeleteFile()
    {
        var ctrl = controls.CTRL;
        if (ctrl) ctrl.close_dialog_window();
        else FreePlayMenu()?.close_dialog_window();
        var name = fileToDelete;
        string error = null;
        if (name == null) error = "no save was chosen";
        else if (!SaveFiles.Exists(name)) error = $"the save {name} is no longer there";
        else SaveFiles.TryDelete(name, out error);
        fileToDelete = null;
        Regenerate();
        if (error != null) Error(SaveFiles.FailureText("deleteError", error));
    }

    static void Regenerate()
    {
        if (controls.CTRL) { if (SavePanel.SP) SavePanel.SP.GenerateFileSlots(); return; }
        var load = MenuFind.UnderCanvas("Panel_Load");
        var lp = load ? load.GetComponent<LoadPanel>() : null;
        if (lp) lp.GenerateFileSlots();
    }

    // ------------------------------------------------------------------ queries of the loaded record

    public FreeTrainData Freetrain(string name) =>
        gameData?.FreeTrains != null && name != null && gameData.FreeTrains.TryGetValue(name, out var r) ? r : null;

    public int GetFreetrainIdByName(string name) => Freetrain(name)?.train_id ?? -1;

    /// <summary>An idle train's saved seed (-1 when the save has none) and livery (-1000 when none).</summary>
    public int GetFreetrainSeedAndTextureByName(string name, out int texture_version)
    {
        var r = Freetrain(name);
        texture_version = r?.texture_version ?? -1000;
        return r?.seed ?? -1;
    }

    /// <summary>The same as a pair (the idle trains' start asks it this way).</summary>
    public void GetFreetrainSeedAndTextureByName(string name, out int seed, out int texture)
    {
        seed = GetFreetrainSeedAndTextureByName(name, out int t);
        texture = t;
    }

    public int GetFreetrainBornCountByName(string name) => Freetrain(name)?.bornWagonCount ?? -1;

    public bool CheckFreetrainIdIsFree(int id)
    {
        if (gameData?.FreeTrains == null) return true;
        foreach (var r in gameData.FreeTrains.Values) if (r != null && r.train_id == id) return false;
        return true;
    }

    public float GetLoadedGameVersion() => gameData?.version ?? 0f;
    public GameData GetData() => gameData;
    public bool GetRealisticModeValue() => gameData != null && gameData.realistic_mode_value;
}
