/*
 * Keeps the menu's settings as plain fields beside the key names they are stored under in Prefs.
 * Awake fills gaps in the store, then reads the store into the fields, and from then on other code
 * changes fields and calls the saver for that group. A saver writes its whole group from the
 * fields, so it relies on Awake having loaded them first. Progress, points and login details have
 * small savers of their own, apart from the three grouped ones. Update separately watches the back
 * key and passes a release to whichever menu panel is active.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The menu's working copy of the stored settings (on "Canvas" of the main menu): key names and
/// values, first-start defaults, the version upgrade, the grouped savers and the back-key chain.
/// Callers set the value fields, then call a saver.
/// </summary>
public class MenuPlayerPrefs : Component
{
    /// <summary>
    /// Awake compares this number with the stored one and raises the store when it is lower, for
    /// example a stored 0.9 becomes 0.901. SetVersionText prints three decimals, so a fourth digit
    /// would be rounded away on screen.
    /// </summary>
    public const float BuildVersion = 0.901f;
    /// <summary>
    /// Shown after the number and stored by SavePrefs, but not part of the comparison in Awake:
    /// changing the letter alone does not trigger the upgrade step.
    /// </summary>
    public const string BuildLetter = "b";

    // key names
    public string version = PrefKeys.Version;
    public string version_string = PrefKeys.Version_String;
    public string antialiasing = PrefKeys.AntiAliasing;
    public string shadowquality = PrefKeys.ShadowQuality;
    public string fxvolume = PrefKeys.FXVolume;
    public string musicvolume = PrefKeys.MusicVolume;
    public string mission = PrefKeys.Mission;
    public string mission_complete = PrefKeys.MissionComplete;
    public string task = PrefKeys.Freeplay_Task;
    public string level = PrefKeys.Freeplay_Level;
    public string train = PrefKeys.Freeplay_Train;
    public string train_color = PrefKeys.Freeplay_Train_Color;
    /// <summary>
    /// Belongs to the free-play group; missions keep theirs under mission_difficulty, written by
    /// SaveMissionPrefs.
    /// </summary>
    public string difficulty = PrefKeys.Difficulty_Train;
    public string simple_terrain_shader = PrefKeys.Simple_Terrain_Shader;
    public string realistic_mode = PrefKeys.Realistic_Mode;
    public string cameraangle = PrefKeys.CameraAngle;
    public string language = PrefKeys.Language;
    public string available_points = PrefKeys.Available_Points;
    public string season = PrefKeys.Season;
    /// <summary>
    /// Time of day and sediment each have one key for missions and one for free play, so a choice
    /// made in one mode leaves the other alone.
    /// </summary>
    public string time_of_day_missions = PrefKeys.Missions_Time_Of_Day;
    public string time_of_day = PrefKeys.Freeplay_Time_Of_Day;
    public string sediment_missions = PrefKeys.Missions_Sediment;
    public string sediment = PrefKeys.Freeplay_Sediment;
    public string use_different_wagon_color_multiplier = PrefKeys.Wagon_Color_Variation;
    public string use_postprocess = PrefKeys.Post_Process;
    public string z_depth_quality = PrefKeys.Z_Depth_Quality;
    public string mission_difficulty = PrefKeys.Mission_Difficulty;
    public string exeed_length = PrefKeys.Exeed_Length;
    public string day_length = PrefKeys.Day_Length;
    public string random_placement = PrefKeys.Random_Placement;
    public string wagon_limit = PrefKeys.Wagon_Limit;
    public string speeding_fines = PrefKeys.Speeding_Fines;
    public string station_passenger_speed = PrefKeys.Passenger_Station_Speed;
    public string station_cargo_speed = PrefKeys.Cargo_Station_Speed;
    public string email = PrefKeys.EMail;
    public string token = PrefKeys.Token;

    // values
    public int antialiasing_value;
    public int shadowquality_value;
    public float fxvolume_value;
    public float musicvolume_value;
    public float cameraangle_value;
    /// <summary>
    /// Initial values such as this 1 reach the store through the savers that Awake calls on a first
    /// start. On later starts Awake replaces them with what is stored.
    /// </summary>
    public int mission_value = 1;
    public int mission_complete_value;
    /// <summary>Missions in the build (scenes whose path holds "mission_"), counted at wake-up.</summary>
    public int mission_number_value;
    public int task_value = 1;
    public int level_value;
    public int train_value;
    public int train_color_value;
    public int difficulty_value = 2;
    /// <summary>
    /// Awake does not load this from the store, so the version text shows the running build's
    /// number even when the stored one is higher.
    /// </summary>
    public float version_value = BuildVersion;
    public string version_string_value = BuildLetter;
    public int realistic_mode_value;
    public int simple_terrain_shader_value;
    public string language_value = "";
    public int available_points_value;
    public int season_value;
    public int time_of_day_value;
    public int time_of_day_missions_value;
    public int sediment_value;
    public int sediment_missions_value;
    public int use_different_wagon_color_multiplier_value;
    public int use_postprocess_value;
    public int z_depth_quality_value;
    public int exeed_length_value;
    public int day_length_value;
    public int random_placement_value;
    public int wagon_limit_value;
    public int speeding_fines_value;
    public int station_passenger_speed_value;
    public int station_cargo_speed_value;
    public int mission_difficulty_value = 2;
    public string email_value = "";
    public string token_value = "";

    /// <summary>The version text last shown on the main panel.</summary>
    public string versionText { get; private set; }

    /// <summary>
    /// The order matters: missing keys get defaults first, then the version key decides between
    /// upgrade and first start, and the fields are read last so that they pick up whatever was just
    /// written.
    /// </summary>
    public override void Awake()
    {
        // Sets 0 whatever the player has stored; the stored choice is only loaded into
        // antialiasing_value further down, not applied here.
        QualitySettings.antiAliasing = 0;
        // These three checks stand apart from the version check, so a store that already has a
        // version but lacks one of the keys still gets its default. This one key decides for two
        // settings: when it is missing, the terrain shader choice is reset to 0 as well.
        if (!Prefs.HasKey(realistic_mode))
        {
            Prefs.SetInt(realistic_mode, 0);
            Prefs.SetInt(simple_terrain_shader, 0);
            Prefs.Save();
        }
        if (!Prefs.HasKey(z_depth_quality))
        {
            // The field is set as well as the key because SavePrefs, called below on a first
            // start, writes the field; left at 0 it would overwrite the 1 stored here.
            z_depth_quality_value = 1;
            Prefs.SetInt(z_depth_quality, z_depth_quality_value);
            Prefs.Save();
        }
        if (!Prefs.HasKey(mission_difficulty))
        {
            Prefs.SetInt(mission_difficulty, mission_difficulty_value);
            Prefs.Save();
        }
        // The presence of the version key tells a used store from a new one. SavePrefs writes that
        // key, so the first-start branch does not run again while the store is kept.
        if (Prefs.HasKey(version))
        {
            // a newer build's version stays as it is
            if (Prefs.GetFloat(version) < version_value) Prefs.SetFloat(version, version_value);
            // players of older builds had points before the key existed
            if (!Prefs.HasKey(available_points)) Prefs.SetInt(available_points, 5000);
        }
        else
        {
            // These must be set before the savers below run, since the savers copy fields into the
            // store.
            mission_complete_value = 0;
            antialiasing_value = 0;
            shadowquality_value = 1;
            fxvolume_value = 1f;
            musicvolume_value = 0.5f;
            cameraangle_value = 0.625f;
            // The three savers called next do not cover these three keys, so they are written
            // directly.
            Prefs.SetInt(mission_complete, 0);
            Prefs.SetFloat(cameraangle, 0.625f);
            Prefs.SetInt(available_points, 0);
            SavePrefs();
            SaveFreeplayPrefs();
            SaveMissionPrefs();
        }

        // Both branches end here, so a first start reads back its own defaults and the fields
        // match the store either way.
        antialiasing_value = Prefs.GetInt(antialiasing);
        shadowquality_value = Prefs.GetInt(shadowquality);
        fxvolume_value = Prefs.GetFloat(fxvolume);
        musicvolume_value = Prefs.GetFloat(musicvolume);
        realistic_mode_value = Prefs.GetInt(realistic_mode);
        simple_terrain_shader_value = Prefs.GetInt(simple_terrain_shader);
        use_different_wagon_color_multiplier_value = Prefs.GetInt(use_different_wagon_color_multiplier);
        use_postprocess_value = Prefs.GetInt(use_postprocess);
        z_depth_quality_value = Prefs.GetInt(z_depth_quality);
        mission_complete_value = Prefs.GetInt(mission_complete);
        mission_value = Prefs.GetInt(mission);
        time_of_day_missions_value = Prefs.GetInt(time_of_day_missions);
        sediment_missions_value = Prefs.GetInt(sediment_missions);
        // Mission numbers start at 1, so a 0 from the store becomes 1. Only the field changes; the
        // store follows at the next SaveMissionPrefs.
        if (mission_value == 0) mission_value = 1;
        task_value = Prefs.GetInt(task);
        level_value = Prefs.GetInt(level);
        train_value = Prefs.GetInt(train);
        train_color_value = Prefs.GetInt(train_color);
        difficulty_value = Prefs.GetInt(difficulty);
        available_points_value = Prefs.GetInt(available_points);
        season_value = Prefs.GetInt(season);
        time_of_day_value = Prefs.GetInt(time_of_day);
        sediment_value = Prefs.GetInt(sediment);
        mission_difficulty_value = Prefs.GetInt(mission_difficulty);
        exeed_length_value = Prefs.GetInt(exeed_length);
        day_length_value = Prefs.GetInt(day_length);
        random_placement_value = Prefs.GetInt(random_placement);
        wagon_limit_value = Prefs.GetInt(wagon_limit);
        speeding_fines_value = Prefs.GetInt(speeding_fines);
        station_passenger_speed_value = Prefs.GetInt(station_passenger_speed);
        station_cargo_speed_value = Prefs.GetInt(station_cargo_speed);

        // The test looks at the whole scene path and is case-sensitive. With paths ending in
        // mission_1, mission_2 and level_1 the count is 2, provided no folder name holds
        // "mission_".
        mission_number_value = 0;
        for (int i = 0; i < SceneManager.sceneCountInBuildSettings; i++)
            if (SceneManager.GetScenePathByBuildIndex(i).Contains("mission_")) mission_number_value++;

        // The email key answers for the token too, because both are written together here and in
        // SaveLoginPrefs. Keep them paired when changing either.
        if (Prefs.HasKey(email))
        {
            email_value = Prefs.GetString(email);
            token_value = Prefs.GetString(token);
        }
        else
        {
            Prefs.SetString(email, email_value);
            Prefs.SetString(token, token_value);
        }

        SetVersionText();
    }

    public override void Start()
    {
        // every return to the menu uploads the progress counters
        if (WebSyncManager.WSM) WebSyncManager.WSM.SaveToServerRun();
    }

    /// <summary>
    /// Writes the picture, sound and version group in full, so calling it before the fields are
    /// loaded would replace stored choices with initial values.
    /// </summary>
    public void SavePrefs()
    {
        Prefs.SetInt(z_depth_quality, z_depth_quality_value);
        Prefs.SetInt(antialiasing, antialiasing_value);
        Prefs.SetInt(shadowquality, shadowquality_value);
        Prefs.SetFloat(fxvolume, fxvolume_value);
        Prefs.SetFloat(musicvolume, musicvolume_value);
        Prefs.SetInt(realistic_mode, realistic_mode_value);
        Prefs.SetInt(simple_terrain_shader, simple_terrain_shader_value);
        Prefs.SetInt(use_different_wagon_color_multiplier, use_different_wagon_color_multiplier_value);
        Prefs.SetInt(use_postprocess, use_postprocess_value);
        Prefs.SetFloat(version, version_value);
        Prefs.SetString(version_string, version_string_value);
        Prefs.Save();
    }

    /// <summary>
    /// Leaves out mission_complete, which is progress rather than a choice and is stored by
    /// SaveSync, SaveSkipMission and SaveCheat.
    /// </summary>
    public void SaveMissionPrefs()
    {
        Prefs.SetInt(mission, mission_value);
        Prefs.SetInt(time_of_day_missions, time_of_day_missions_value);
        Prefs.SetInt(sediment_missions, sediment_missions_value);
        Prefs.SetInt(mission_difficulty, mission_difficulty_value);
        Prefs.Save();
    }

    /// <summary>
    /// A new free-play option needs a line here and a matching read in Awake; without the read, the
    /// next save after a restart would write the field's initial value over the player's choice.
    /// </summary>
    public void SaveFreeplayPrefs()
    {
        Prefs.SetInt(task, task_value);
        Prefs.SetInt(level, level_value);
        Prefs.SetInt(train, train_value);
        Prefs.SetInt(train_color, train_color_value);
        Prefs.SetInt(difficulty, difficulty_value);
        Prefs.SetInt(season, season_value);
        Prefs.SetInt(time_of_day, time_of_day_value);
        Prefs.SetInt(sediment, sediment_value);
        Prefs.SetInt(exeed_length, exeed_length_value);
        Prefs.SetInt(day_length, day_length_value);
        Prefs.SetInt(random_placement, random_placement_value);
        Prefs.SetInt(wagon_limit, wagon_limit_value);
        Prefs.SetInt(speeding_fines, speeding_fines_value);
        Prefs.SetInt(station_passenger_speed, station_passenger_speed_value);
        Prefs.SetInt(station_cargo_speed, station_cargo_speed_value);
        Prefs.Save();
    }

    /// <summary>
    /// Updates fields and store together. A null argument is turned into an empty string, so null
    /// does not reach SetString.
    /// </summary>
    public void SaveLoginPrefs(string _email, string _token)
    {
        email_value = _email ?? "";
        token_value = _token ?? "";
        Prefs.SetString(email, email_value);
        Prefs.SetString(token, token_value);
        Prefs.Save();
    }

    /// <summary>
    /// Unlike the grouped savers, this and the progress savers below do not call Prefs.Save
    /// themselves.
    /// </summary>
    public void SaveAvailablePoints() => Prefs.SetInt(available_points, available_points_value);

    /// <summary>
    /// Stores points and completed missions as the fields hold them, so the caller must put the
    /// merged numbers there first.
    /// </summary>
    public void SaveSync()
    {
        Prefs.SetInt(available_points, available_points_value);
        Prefs.SetInt(mission_complete, mission_complete_value);
    }

    /// <summary>
    /// Raises field and store together, for example from 4 to 5. Each call adds one, so call it
    /// once per skipped mission.
    /// </summary>
    public void SaveSkipMission()
    {
        mission_complete_value++;
        Prefs.SetInt(mission_complete, mission_complete_value);
    }

    /// <summary>The developers' cheat: every mission counted as completed (only with the game's "--cheats").</summary>
    public void SaveCheat()
    {
        // Without the option, both the field and the stored progress stay untouched.
        if (!GameOptions.Cheats) return;
        mission_complete_value = 28;
        Prefs.SetInt(mission_complete, 28);
    }

    /// <summary>
    /// Gives "v0.901b" for 0.901 and "b". The invariant culture keeps the point on systems that
    /// would write "0,901". Outside the main menu versionText keeps its previous value; if the
    /// label is missing, the text is still set but not drawn.
    /// </summary>
    public void SetVersionText()
    {
        if (SceneManager.GetActiveScene()?.name != "main_menu") return;
        versionText = "v" + version_value.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + version_string_value;
        var canvas = GameObject.Find("Canvas");
        var label = canvas ? canvas.transform.Find("Panel_Menu/Text_version") : null;
        if (label) MenuUi.SetText(label.gameObject, versionText);
    }

    public override void Update()
    {
        if (MenuUi.BackKeyReleased()) BackKey();
    }

    /// <summary>One release of the back key acts on the first active panel of the chain only.</summary>
    public void BackKey()
    {
        // The order of the tests below is the priority when several panels are active at once, so
        // moving one changes which panel answers. A panel found without its component still uses
        // up the key.
        bool pending = true;
        var missionPanel = GameObject.Find("Panel_Mission_Menu");
        if (missionPanel) { missionPanel.GetComponent<Mission_Menu>()?.Escape(); pending = false; }
        if (!pending) return;

        var freePlay = GameObject.Find("Panel_FreePlay_Menu");
        if (freePlay) { freePlay.GetComponent<FreePlay_Menu>()?.Escape(); return; }

        // Back presses the shown page's own button, so the dialog reacts as it does to a tap. The
        // return holds even if neither page is active, keeping the panels below from reacting.
        if (GameObject.Find("Panel_Dialog_GDPR"))
        {
            if (GameObject.Find("Panel_Age")) MenuUi.Click(GameObject.Find("Button_1_Age"));
            if (GameObject.Find("Panel_GDPR")) MenuUi.Click(GameObject.Find("Button_2_GDPR"));
            return;
        }

        // The account window is closed by the WebSyncManager on the object "Adv", not by a
        // component on the panel itself. If that object is not found, the key is still used up.
        if (GameObject.Find("Panel_Login_Register"))
        {
            var adv = GameObject.Find("Adv");
            (adv ? adv.GetComponent<WebSyncManager>() : null)?.Escape();
            return;
        }

        // Goes through the panel's back button, so leaving by key runs the same handler as leaving
        // by touch.
        if (GameObject.Find("Panel_Settings_Menu"))
        {
            MenuUi.Click(GameObject.Find("Button_Back_from_Settings"));
            return;
        }

        // Reached only when none of the panels above is active.
        var menu = GameObject.Find("Panel_Menu");
        if (menu) menu.GetComponent<Panel_Menu>()?.Escape();
    }
}
