using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "play level_1 [--task passenger] [--drive SECONDS] [--shots DIR] [--frames N] [--screenshot path.png] [--size WxH]":
/// opens the window on a level started as the menu starts a new free-play game. With "--drive" the
/// train is driven forward by touches on the HUD for that many seconds of game time, screenshots
/// are taken at the first playable frame and at the end, and the run fails when the train has
/// moved less than 200 units. With "--scenario NAME" a scripted player plays the level and the
/// exit code tells whether what it checks happened. "--time T" holds the time of day at T (0 noon,
/// 1 evening, 2 night, 3 morning, fractions between), "--season N" picks the season (0 summer to 3
/// spring), "--weather rain|snow" turns the weather on (snow in winter) with rain or snow falling from
/// the start, and "--drifts N" lays N snowdrifts along the track beside the train.
/// </summary>
public sealed class PlayCommand : ICommand
{
    public string Name => "play";
    public string Usage => "play LEVEL [--task KEY] [--train NAME] [--drive SECONDS] [--scenario NAME] [--time T] [--season N] [--weather rain|snow] [--drifts N] [--shots DIR] [--frames N] [--screenshot path.png] [--size WxH]   play a level as a new free-play game";

    public int Run(string[] args)
    {
        if (args.Length < 1 || args[0].StartsWith('-')) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        string level = args[0], task = null, shots = null, scenario = null, train = null;
        float drive = 0;
        var cond = new PlayConditions.Options();
        var rest = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--task": task = Next(); break;
                    case "--drive": drive = float.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture); break;
                    case "--shots": shots = Next(); break;
                    case "--scenario": scenario = Next(); break;
                    case "--train": train = Next(); break;
                    case "--time": cond.time = float.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture); if (cond.time < 0 || cond.time >= 4) throw new ArgumentException("--time lies from 0 up to 4"); break;
                    case "--season": cond.season = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture); if (cond.season < 0 || cond.season > 3) throw new ArgumentException("--season is 0 to 3"); break;
                    case "--weather": cond.weather = Next(); if (cond.weather is not ("rain" or "snow" or "off")) throw new ArgumentException("--weather is rain, snow or off"); break;
                    case "--drifts": cond.drifts = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture); if (cond.drifts < 0 || cond.drifts > Snowdrifts.PoolSize) throw new ArgumentException($"--drifts is 0 to {Snowdrifts.PoolSize}"); break;
                    default: rest.Add(args[i]); break;
                }
            }
            catch (Exception ex) when (ex is ArgumentException or FormatException) { Console.Error.WriteLine(ex.Message); return 2; }
        }
        int mission = level.StartsWith("mission_", StringComparison.OrdinalIgnoreCase) ? controls.ParseMissionNumber(level) : -1;
        if (mission > 0 && !MissionScenes.Exists(mission)) { Console.Error.WriteLine($"mission {mission} is not in this copy of the game"); return 2; }
        if (mission < 0 && !LevelScene.Levels.Contains(level)) { Console.Error.WriteLine($"no level \"{level}\" (levels: {string.Join(", ", LevelScene.Levels)}, or mission_N)"); return 2; }
        if (scenario != null && !Scenario.Names.Contains(scenario)) { Console.Error.WriteLine($"no scenario \"{scenario}\" (scenarios: {string.Join(", ", Scenario.Names)})"); return 2; }
        WindowOptions o;
        try { o = WindowOptions.Parse(rest.ToArray()); }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        var started = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            int rc = GameWindow.Run(o, () =>
            {
                var sc = scenario != null ? Scenario.Create(scenario, shots) : null;
                if (sc != null && sc.Train != "") train ??= sc.Train;
                task ??= sc != null ? sc.Task : "passenger";
                sc?.Conditions(cond);
                PlayConditions.Create(cond);
                if (mission > 0) LevelLaunch.StartMission(mission, started);
                else LevelLaunch.StartFreePlay(level, task, started, train, sc?.TimeOfDay ?? 0, cond);
                if (drive > 0) DriveCheck.Create(drive, shots);
            });
            if (drive > 0 && rc == 0) rc = DriveCheck.Verdict();
            if (scenario != null) { int v = Scenario.Verdict(); if (rc == 0) rc = v; }
            if (rc == 0 && LevelLoadFailure.Message != null) { Console.Error.WriteLine("play: the level could not be loaded: " + LevelLoadFailure.Message); rc = 1; }
            return rc;
        }
        catch (Exception ex) { Console.Error.WriteLine(ex); return 1; }
    }
}

/// <summary>Starts a level the way the menu starts a new free-play game.</summary>
public static class LevelLaunch
{
    /// <summary>
    /// A fresh engine as on a first start of the game (stored settings emptied into
    /// <paramref name="settingsFile"/> and given their first-start values), with the limits object kept
    /// for the level; <paramref name="clock"/>, when given, is the system clock from the reset on.
    /// </summary>
    public static DataSettings FreshGame(string settingsFile, ISystemClock clock = null)
    {
        Engine.Reset();
        if (clock != null) Time.Clock = clock;
        ExecutionOrderTable.Redeclare();
        Resources.ClearOverrides();
        TerrainField.ClearCache();
        StoredSettings.FilePath = settingsFile;
        StoredSettings.Reload();
        StoredSettings.DeleteAll();
        WriteMissingFirstStartValues();
        var ds = new GameObject("DataSettings").AddComponent<DataSettings>();
        EngineObject.DontDestroyOnLoad(ds.gameObject);
        return ds;
    }

    /// <summary>
    /// level_1's free hunt with the diesel, built headless in a fresh engine with fresh stored settings
    /// (kept in <paramref name="settingsFile"/>), stepped until its clock runs and the hunt's table is
    /// made; the controller, or null when the level did not build.
    /// </summary>
    public static controls BuildFreeHuntHeadless(string settingsFile)
    {
        var ds = FreshGame(settingsFile);
        LevelScene.RegisterAll();
        LocalDictionary.CurrentLanguage = "English";
        var fl = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        (fl.task, fl.train, fl.loadFromFile) = ("free_hunt", TrainTemplates.DieselLoco, "");
        fl.KeepForLevel();
        Engine.Step(1f / 30f);
        ds.SetWagonCount(60);
        Engine.LoadSceneNow("level_1");
        var og = ObjectsGenerator.OG;
        for (int f = 0; f < 900 && !(og.finished && !og.panel.activeSelf && controls.CTRL.freetrain_temp == null && Time.timeScale > 0f); f++) Engine.Step(1f / 30f);
        if (!og.finished) return null;
        for (int f = 0; f < 30; f++) Engine.Step(1f / 30f);
        return controls.CTRL;
    }

    /// <summary>The values every stored key takes on the very first start of the game.</summary>
    public static readonly (string key, object value)[] FirstStartValues =
    {
        ("Version", 0.901f), ("Version_String", "b"), ("AntiAliasing", 0), ("ShadowQuality", 1), ("FXVolume", 1f), ("MusicVolume", 0.5f),
        ("CameraAngle", 0.625f), ("Realistic_Mode", 0), ("Simple_Terrain_Shader", 0), ("Wagon_Color_Variation", 0), ("Post_Process", 0),
        ("Z_Depth_Quality", 1), ("MissionComplete", 0), ("Available_Points", 0), ("Mission", 1), ("Missions_Time_Of_Day", 0),
        ("Missions_Sediment", 0), ("Mission_Difficulty", 2), ("Freeplay_Task", 1), ("Freeplay_Level", 0), ("Freeplay_Train", 0),
        ("Freeplay_Train_Color", 0), ("Difficulty_Train", 2), ("Season", 0), ("Freeplay_Time_Of_Day", 0), ("Freeplay_Sediment", 0),
        ("Exeed_Length", 0), ("Day_Length", 0), ("Random_Placement", 0), ("Wagon_Limit", 0), ("Speeding_Fines", 0),
        ("Passenger_Station_Speed", 0), ("Cargo_Station_Speed", 0), ("EMail", ""), ("Token", ""),
    };

    /// <summary>Writes the first-start value of every key that is absent; keys already stored keep theirs.</summary>
    public static void WriteMissingFirstStartValues()
    {
        foreach (var (key, value) in FirstStartValues)
        {
            if (Prefs.HasKey(key)) continue;
            switch (value)
            {
                case int i: Prefs.SetInt(key, i); break;
                case float f: Prefs.SetFloat(key, f); break;
                case string s: Prefs.SetString(key, s); break;
            }
        }
    }

    /// <summary>Registers the level scenes and starts the launch from a small scene of its own.</summary>
    public static void StartFreePlay(string level, string task, System.Diagnostics.Stopwatch started = null, string train = null, int timeOfDay = 0, PlayConditions.Options conditions = null)
    {
        LevelScene.RegisterAll();
        SceneManager.Register("level_launch", _ =>
        {
            var go = new GameObject("Launcher");
            var l = go.AddComponent<Launcher>();
            l.level = level; l.task = task; l.started = started; l.train = train ?? TrainTemplates.EMU4; l.timeOfDay = timeOfDay; l.conditions = conditions;
        });
        Engine.LoadSceneNow("level_launch");
    }

    /// <summary>Starts a mission the way the mission menu does: its wagon limit, the stored values and language, then "Mission_N".</summary>
    public static void StartMission(int mission, System.Diagnostics.Stopwatch started = null)
    {
        MissionScenes.RegisterAll();
        SceneManager.Register("level_launch", _ =>
        {
            var l = new GameObject("Launcher").AddComponent<Launcher>();
            l.mission = mission; l.started = started;
        });
        Engine.LoadSceneNow("level_launch");
    }

    /// <summary>The menu's free-play start: limits outside the level, stored values, language, carrier, then the load.</summary>
    public class Launcher : Component
    {
        public string level, task, train = TrainTemplates.EMU4;
        public int timeOfDay;
        /// <summary>A mission to start instead of free play (0 none).</summary>
        public int mission;
        [NonCloned] public System.Diagnostics.Stopwatch started;
        [NonCloned] public PlayConditions.Options conditions;
        public static System.Diagnostics.Stopwatch Started;

        public override void Start()
        {
            Started = started;
            StartCoroutine(Go());
        }

        System.Collections.IEnumerator Go()
        {
            var dsGo = new GameObject("DataSettings");
            var ds = dsGo.AddComponent<DataSettings>();
            DontDestroyOnLoad(dsGo);
            yield return null;                 // the limits' own start runs first
            yield return null;
            ds.SetWagonCount(mission > 0 ? Main_menu.MissionWagonLimit(mission) : 60);
            WriteMissingFirstStartValues();
            var lang = Prefs.GetString("Language", "");
            LocalDictionary.CurrentLanguage = string.IsNullOrEmpty(lang) ? "English" : lang;
            if (mission > 0) { SceneManager.LoadScene("Mission_" + mission.ToString(CultureInfo.InvariantCulture)); yield break; }
            var flGo = new GameObject("Freeplay_link");
            var fl = flGo.AddComponent<Freeplay_link>();
            fl.task = task; fl.train = train; fl.train_color_version = 0;
            fl.difficulty = 0; fl.season = 0; fl.time_of_day = timeOfDay; fl.sediment = 0; fl.loadFromFile = "";
            conditions?.ApplyTo(fl);
            fl.KeepForLevel();
            // the save manager comes along with the game's new record, as from the menu
            var dpm = new GameObject("DataPersistenceManager").AddComponent<DataPersistenceManager>();
            dpm.NewGame(level);
            SceneManager.LoadScene(level);
        }
    }
}
