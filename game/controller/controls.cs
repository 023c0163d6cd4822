using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The level controller on "Interface Camera": the running level's state that the whole game reads
/// (level kind, options, modes, progress value, clock, score, the driven train, pools and the
/// wagon registry), the start-up of a level (wake-up inside the network's creation of the HUD,
/// start after the message log), the per-frame touch dispatch and HUD, and the HUD commands.
/// Reached through <see cref="CTRL"/>.
/// </summary>
public partial class controls : Component
{
    public static controls CTRL;
    static controls() { Engine.OnReset += () => CTRL = null; }
    public static float dayNightDuration = 1f / 360f, sunriseSunsetDuration = 1f / 180f;

    // ---- level identity and modes ----
    public string Full_level_name = "";
    public int currentMission = -1;
    public bool freeplay, free_hunt_mode, loadedFromSave;
    public float loadedVersion = -1f;
    public int difficulty, season;
    public float mission_complete_value;
    public float decouple_speed_limit = 0.5f;
    public int Max_wagon_count = 60;
    public bool level_with_sorting_hill, level_with_rotation_switch, level_with_sort_type_control;
    public TextAsset brakersTextAsset;
    public bool first_play = true;
    public bool train_breakdown, track_damage_mode, AI_trains_breakdown, crane_mode;
    public bool allowFreeDisconnect, crane_mode_messages, auto_repair_is_disabled;
    public bool keyboard_input_enabled;

    // ---- stored options: keys ----
    public const string antialiasing = "AntiAliasing", shadowquality = "ShadowQuality", fxvolume = "FXVolume", musicvolume = "MusicVolume",
        cameraangle = "CameraAngle", simple_terrain_shader = "Simple_Terrain_Shader", realistic_mode = "Realistic_Mode",
        use_different_wagon_color_multiplier = "Wagon_Color_Variation", use_postprocess = "Post_Process", available_points = "Available_Points",
        mission_complete = "MissionComplete", time_of_day_missions = "Missions_Time_Of_Day", sediment_missions = "Missions_Sediment",
        z_depth_quality = "Z_Depth_Quality", mission_difficulty = "Mission_Difficulty", exeed_length = "Exeed_Length", day_length = "Day_Length",
        random_placement = "Random_Placement", speeding_fines = "Speeding_Fines", station_passenger_speed = "Passenger_Station_Speed",
        station_cargo_speed = "Cargo_Station_Speed";

    // ---- stored options: values ----
    public float fxvolume_value = 1, musicvolume_value = 1, cameraangle_value;
    public bool realistic_mode_value, simple_terrain_shader_value, use_different_wagon_color_multiplier_value = true, use_postprocess_value = true;
    public int available_points_value, night_mode_value, sediment_mode_value, z_depth_quality_value, exeed_length_value, exeed_length_value_meters,
        day_length_value, random_placement_value, speeding_fines_value, station_passenger_speed_value, station_cargo_speed_value,
        time_of_day_missions_value, best_score;

    // ---- clock and score ----
    public float timer;
    public double timerDouble;
    public float timeMult = 1f;
    public float score, scoreLoad;
    public int score_add;
    public const int score_positive_shock = 10, score_negative_shock = -10, score_free_train_connect = 100, score_free_train_transportation = 200,
        score_passenger_transportation = 200, score_open_door_penalty = -50, score_crazy_train_stop = 400, score_horn = 30, score_recovery = 200,
        score_repair = 100, score_500 = 500;

    // ---- driven train, services ----
    public MainTrain train;
    [NonCloned] public MainTrain[] mainTrainsInCurrentTrain = Array.Empty<MainTrain>();
    public int realMainTrainCount;
    [NonCloned] public PathAnalizer pathanalizer;
    [NonCloned] public ObjectsGenerator objgen;
    [NonCloned] public AudioManager audiomanager;
    [NonCloned] public CameraControl cameracontrol;
    [NonCloned] public Camera maincamera, camera, Minimapcamera;
    [NonCloned] public DisableFarObjects disablefarobjects;
    [NonCloned] public Light dirLight;
    [NonCloned] public GameObject signal_arrow_on_screen;
    [NonCloned] public Signal_Arrow sarrow;
    /// <summary>The screen-edge arrow's component (its distance to the target is read by the horn and the power check).</summary>
    [NonCloned] public Signal_Arrow_on_screen screen_arrow;
    /// <summary>1 when the level's first target is a start pointer, which the progress bar leaves out.</summary>
    public int target_shift_for_mission_progress;
    [NonCloned] public GameObject disconnect_indicator, locomotive_indicator, target_wagons_indicator, cleaner, returnobj;
    public int camerapointcur;
    public int cameranumber = 3, camerapointnumber = 3;

    // ---- shared network arrays (the network's own, not copies) ----
    [NonCloned] public int[] blocks, blocks_reserve, paths, paths_reserve, points_block, points_path, switch_block, switch_info;
    [NonCloned] public Vector3[] points;
    [NonCloned] public byte[] entrance_blocker;
    public int mask;

    // ---- pools and registries ----
    [NonCloned] public FreeTrain[] freetrainpool = new FreeTrain[100];
    [NonCloned] public List<MainTrain> maintrainpool = new();
    [NonCloned] public List<FreeTrain> ftmaintrainpool = new();
    [NonCloned] public GameObject mtpoolparent;
    [NonCloned] public Ukazatel_repair[] ukazatel_pool = new Ukazatel_repair[20];
    [NonCloned] public GameObject ukazatel_pool_parent;
    [NonCloned] public Dictionary<int, TrainCollisionMain> wagon_tc_dictionary = new();
    [NonCloned] public GameObject[] trains = Array.Empty<GameObject>();
    /// <summary>Every road vehicle whose object is active when the controller starts.</summary>
    [NonCloned] public Car[] cars = Array.Empty<Car>();
    [NonCloned] public Blocker[] blockers = Array.Empty<Blocker>();
    [NonCloned] public Dictionary<string, FreeTrain> addedTrainsDictionary;

    // ---- waits ----
    [NonCloned] public WaitForSeconds delay = new(2f), time_check_delay = new(1f), check_open_door_delay = new(2f), fuel_check_delay = new(1f),
        speed_check_delay = new(0.5f), delay_5sec = new(5.1f);
    [NonCloned] public WaitForSecondsRealtime delay_1sec_realtime = new(1f), delay_halfsec_realtime = new(0.5f);

    // ---- defaults of the constructor ----
    public Vector3 horn_height = new(0, 3, 0);
    public Color fuel_normal_color = new(0, 1, 0, 1), fuel_warning_color = new(1, 0, 0, 1), fuel_refuel_color = new(0, 200f / 255f, 1, 1);
    public Color positive_shock_color = new(0, 200f / 255f, 1, 1), negative_shock_color = new(1, 140f / 255f, 0, 1);
    public Color transparent_color = new(1, 1, 1, 0), opaque_color = new(1, 1, 1, 1);
    public Color rotation_switch_color = new(1, 1, 1, 0), sort_type_color = new(1, 1, 1, 0), follow_train_status_color = new(1, 1, 1, 0);
    public Color crane_status_lamp_color = new(1, 1, 1, 1), messages_status_lamp_color = new(1, 1, 1, 1), snowplow_status_lamp_color = new(1, 1, 1, 1);
    public Color hl_color = new(1, 1, 1, 1), focus_color = new(1, 1, 1, 1), default_text_color = Color.white;
    public int laststatus = -1, laststatus_reserve = -1, lastpoint3 = -1, last_switch = -1, last_block_point_to_check = -1, last_switch_state = -1;
    public int laststatus_switch_next_path_reserve = 1;
    public float lastmessagetime = -100f;
    public string targets_text = "", check_train_name = "";
    public int add_wagon_count = 1;
    public bool inverted_index_wagon_need_recalculate = true, inverted_index_wagon;
    public int currentTargetArray = -1, lastActivePassenderTarget = -1, targetNumSave = -1;
    public int freehunt_target_slots_last_index = 3;
    public int txt_score_length_last = 5;
    public int electricity_type_last = 255;
    public int soundSecondaryEngineIndex = -1;
    public float dist_to_show_message_about_last_wagons = 0.8f;
    [NonCloned] public GameObject[] minimapFreetrainDisplayTarget = new GameObject[10];
    public float difficulty_train_prop_easy = 0.5f, difficulty_train_prop_medium = 0.75f, difficulty_train_prop_hard = 1f;
    public float difficulty_blocker_prop_easy = 0.2f, difficulty_blocker_prop_medium = 0.5f, difficulty_blocker_prop_hard = 1f;
    public float reversed_last_time = -1f;
    public float TimeOfDayLightnessMultiplier = 0.25f;
    public float timeOfDay;
    public int timerMinutesLast = -1, timerSecondsLast = -1, scoreIntLast = -1, currentSpeedLast = -1;
    public string timerMinutesString = "00", timerSecondsString = "00";

    // ---- targets (the tasks' half reads and writes these) ----
    public Targets[] targets = Array.Empty<Targets>();
    public int currentTarget = -1;
    public bool horned_before_target, horned_before_go, connect_status_last, all_target_wagons_are_connected;

    // ---- modes mirrored from the train, and the panels ----
    public float repair_mode, snowplow_mode, door_anim;
    public bool pause, minimap_enabled, messages_enabled, save_panel_enabled, add_train_panel_enabled;

    /// <summary>Calls that reach the parts of the controller not built here (commands and routines by name), in order.</summary>
    [NonCloned] public List<string> calls = new();

    public override void Awake()
    {
        // 1. one controller per level: a second one removes the registered one and stays unregistered
        if (CTRL) Destroy(CTRL);
        else CTRL = this;
        Application.Quitting += FlushStoredSettings;

        // 2. limits
        if (DataSettings.DS) Max_wagon_count = DataSettings.DS.Max_wagon_count;
        mainTrainsInCurrentTrain = new MainTrain[Max_wagon_count];
        keyboard_input_enabled = false;
        Screen.sleepTimeout = -1;   // never sleeps while the level runs

        // 3. HUD and scene objects
        FindHud();
        FindTrainMaterials();

        // 4. level name and the highlight images
        var scene = SceneManager.GetActiveScene().name ?? "";
        Full_level_name = scene;
        if (Full_level_name.Contains("mission"))
        {
            hl_color = new Color(1, 1, 1, 0);
            focus_color = new Color(0.5f, 0.5f, 0.5f, 0);
            if (focus_image) focus_image.color = focus_color;
            foreach (var hl in highlight_images) if (hl) hl.color = hl_color;
            currentMission = ParseMissionNumber(scene);
        }
        else foreach (var hl in highlight_images) if (hl) hl.enabled = false;
        if (focus_image) focus_image.enabled = false;

        // 5. level kind and targets
        DecideLevelKind(scene);

        // 6. season
        ApplySeason();

        // 7. stored options
        LoadUserPrefs();

        // 8. the target lines
        ReadTargets(scene);

        // 9. obstacles
        SetObstacleChances();

        // 10-11. time of day
        if (!freeplay) night_mode_value = time_of_day_missions_value;
        var dl = GameObject.Find("Directional Light");
        dirLight = dl ? dl.GetComponent<Light>() : null;
        ApplyTimeOfDay();

        // 12. HUD gates
        ApplyHudGates();

        // 13. hump data
        var levelName = objgen ? objgen.Level_name : "";
        brakersTextAsset = Resources.LoadText("terrain/" + levelName + "_brakers");
        if (brakersTextAsset != null) level_with_sorting_hill = true;
    }

    /// <summary>The message of a targets text that could not be read (the level then has no targets).</summary>
    public string targets_error;

    void ReadTargets(string scene)
    {
        var carrier = Freeplay_link.Find();
        try
        {
            var r = TargetsReader.ReadForLevel(scene, carrier);
            targets = r.targets;
            targets_text = r.text;
            free_hunt_mode = r.freeHunt;
            if (carrier) difficulty = carrier.difficulty;
            // the builder has not woken yet: it is handed the start through its object
            TargetsReader.HandToBuilder(r, objgen, carrier);
        }
        catch (TargetsFileException e)
        {
            // a level-data fault: the level runs without targets
            targets = Array.Empty<Targets>();
            targets_error = e.Message;
        }
    }

    /// <summary>The number after "mission_" in a scene name; -1 for a test scene with no number there.</summary>
    public static int ParseMissionNumber(string scene)
    {
        var s = scene.ToLowerInvariant().Replace("mission_", "");
        return int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1;
    }

    void DecideLevelKind(string scene)
    {
        var fl = Freeplay_link.Find();
        if (!fl) return;
        var s = SceneManager.GetActiveScene();
        SceneManager.MoveGameObjectToScene(fl.gameObject, s);
        var dpm = GameObject.Find("DataPersistenceManager");
        if (dpm) SceneManager.MoveGameObjectToScene(dpm, s);
        loadedFromSave = fl.LoadedFromSave;
        freeplay = true;
        decouple_speed_limit = 14f;
        if (mission_progress_object) mission_progress_object.SetActive(false);
        Full_level_name = scene + "_" + fl.task + "_" + fl.difficulty.ToString(System.Globalization.CultureInfo.InvariantCulture);
        free_hunt_mode = fl.IsFreeHunt;
        difficulty = fl.difficulty;
        night_mode_value = fl.time_of_day;
        sediment_mode_value = fl.sediment;
    }

    void ApplySeason()
    {
        var fl = Freeplay_link.Find();
        if (freeplay && fl)
        {
            season = fl.season;
            if (objgen) objgen.Material_sufix = season switch { 0 => "_summer", 1 => "_autumn", 2 => "_winter", 3 => "_spring", _ => objgen.Material_sufix };
        }
        else if (objgen)
            season = objgen.Material_sufix switch { "_summer" => 0, "_autumn" => 1, "_winter" => 2, "_spring" => 3, _ => 0 };
        Invariant.TryParseHtmlColor(objgen && objgen.Material_sufix == "_winter" ? "#B2CEFF" : "#E6F1FF", out var amb);
        RenderSettings.ambientLight = amb;
    }

    /// <summary>How far from the camera the sun's shadows are drawn, in metres.</summary>
    public const float ShadowDistance = 70f;

    /// <summary>Reads the stored options; a key never written reads 0 (the menu writes the first-start values).</summary>
    public void LoadUserPrefs()
    {
        int aa = StoredSettings.GetInt(antialiasing, 0);
        QualitySettings.antiAliasing = aa * 2;
        int sq = StoredSettings.GetInt(shadowquality, 0);
        if (sq == 0) QualitySettings.shadows = ShadowQuality.Disable;
        else if (sq == 1 || sq == 2) QualitySettings.shadows = ShadowQuality.HardOnly;
        // the sun's map: 1024 texels with hard edges, or 2048 with filtered ones
        QualitySettings.shadowResolution = sq == 2 ? ShadowResolution.High : ShadowResolution.Medium;
        // over the ground round the train the camera shows; further off the scenery's own shading does
        QualitySettings.shadowDistance = ShadowDistance;
        mission_complete_value = StoredSettings.GetInt(mission_complete, 0) + 1;
        time_of_day_missions_value = StoredSettings.GetInt(time_of_day_missions, 0);
        if (!freeplay)
        {
            sediment_mode_value = StoredSettings.GetInt(sediment_missions, 0);
            difficulty = StoredSettings.GetInt(mission_difficulty, 0);
        }
        fxvolume_value = StoredSettings.GetFloat(fxvolume, 0f);
        musicvolume_value = StoredSettings.GetFloat(musicvolume, 0f);
        cameraangle_value = StoredSettings.GetFloat(cameraangle, 0f);
        realistic_mode_value = StoredSettings.GetInt(realistic_mode, 0) != 0;
        if (loadedFromSave && DataPersistenceManager.DPM) realistic_mode_value = DataPersistenceManager.DPM.GetRealisticModeValue();
        simple_terrain_shader_value = StoredSettings.GetInt(simple_terrain_shader, 0) != 0;
        use_different_wagon_color_multiplier_value = StoredSettings.GetInt(use_different_wagon_color_multiplier, 0) != 0;
        use_postprocess_value = StoredSettings.GetInt(use_postprocess, 0) != 0;
        z_depth_quality_value = StoredSettings.GetInt(z_depth_quality, 0);
        best_score = StoredSettings.GetInt(Full_level_name, 0);
        available_points_value = StoredSettings.GetInt(available_points, 0);
        exeed_length_value = StoredSettings.GetInt(exeed_length, 0);
        day_length_value = StoredSettings.GetInt(day_length, 0);
        random_placement_value = StoredSettings.GetInt(random_placement, 0);
        speeding_fines_value = StoredSettings.GetInt(speeding_fines, 0);
        station_passenger_speed_value = StoredSettings.GetInt(station_passenger_speed, 0);
        station_cargo_speed_value = StoredSettings.GetInt(station_cargo_speed, 0);

        SetDayLength();
        SetExeedStationLength();
        if (use_postprocess_value) { if (vinetka) vinetka.color = new Color(1, 1, 1, 220f / 255f); }
        else if (maincamera && maincamera.GetComponent<CameraPostProcess>() is { } pp) pp.enabled = false;
    }

    /// <summary>The station-length option in metres: -1, 50, 100, 150, 200 for 0 to 4; any other value leaves it.</summary>
    public void SetExeedStationLength()
    {
        if (exeed_length_value >= 0 && exeed_length_value <= 4) exeed_length_value_meters = exeed_length_value == 0 ? -1 : exeed_length_value * 50;
    }

    /// <summary>Obstacle chances by difficulty; in a restored game every obstacle waits disabled for the save.</summary>
    void SetObstacleChances()
    {
        var tupiki = GameObject.Find("tupiki");
        blockers = tupiki ? tupiki.GetComponentsInChildren<Blocker>(true) : Array.Empty<Blocker>();
        float p = difficulty switch { 2 => difficulty_blocker_prop_hard, 1 => difficulty_blocker_prop_medium, 0 => difficulty_blocker_prop_easy, _ => 1f };
        foreach (var b in blockers)
        {
            if (loadedFromSave) { b.propability = 100f; b.enabled = false; }
            else b.propability = p;
        }
    }

    public override void Start()
    {
        // 1. managers on the controller's object
        gameObject.AddComponent<TrainConfigurationManager>();
        gameObject.AddComponent<CrashCollidersManager>();

        // 2-4. track-condition managers
        if ((season == 2 && sediment_mode_value == 1 && free_hunt_mode) || currentMission == 18)
        {
            var sd = gameObject.AddComponent<Snowdrifts>();
            if (free_hunt_mode)
            {
                if (loadedFromSave) StartCoroutine(sd.StartAfterLoad());
                else sd.RunRandomSnowdriftsGenerator();
            }
        }
        if (currentMission == 21 || free_hunt_mode)
        {
            gameObject.AddComponent<TrackDamage>();
            if (mission_complete_value < 20 && Messages.MES) Messages.MES.disable_track_damage_mode();
        }
        if (currentMission is 23 or 24 or 26 || free_hunt_mode)
        {
            var tr = gameObject.AddComponent<TrackRoughness>();
            if (mission_complete_value < 22) tr.enabledTrackRoughness = false;
        }

        // 5. idle-train pool
        var ftParent = new GameObject("Freetrain_pool");
        for (int j = 0; j < 100; j++)
        {
            var g = new GameObject("Freetrain_pool_" + j);
            g.transform.SetParent(ftParent.transform, false);
            var ft = g.AddComponent<FreeTrain>();
            ft.train_id = 15000 + j;
            freetrainpool[j] = ft;
        }

        // 6. drivable-train pool
        mtpoolparent = new GameObject("Maintrain_pool");
        maintrainpool.Clear();
        ftmaintrainpool.Clear();
        for (int i = 0; i < 10; i++) AddMaintrainToPool(i);

        // 7. repair signs
        BuildRepairSigns();

        // 8. the driven train and the markers
        var tg = GameObject.Find("train");
        train = tg ? tg.GetComponent<MainTrain>() : null;
        disconnect_indicator = FindAndHide("disconnect_indicator");
        locomotive_indicator = FindAndHide("locomotive_indicator");
        target_wagons_indicator = FindAndHide("target_wagons_indicator");
        cleaner = FindAndHide("cleaner");
        var sl = GameObject.Find("semaphore_line");
        if (sl)
        {
            semaphore_line_trans = sl.transform;
            var r = sl.GetComponentInChildren<Renderer>(true);
            semaphore_line_mat = r ? r.material : null;
        }

        // 9. network and cameras
        var pg = GameObject.Find("path");
        pathanalizer = pg ? pg.GetComponent<PathAnalizer>() : PathAnalizer.PA;
        var og = GameObject.Find("objects");
        disablefarobjects = og ? og.GetComponent<DisableFarObjects>() : null;
        var ic = GameObject.Find("Interface Camera");
        camera = ic ? ic.GetComponent<Camera>() : null;
        mask = LayerMask.GetMask("UI", "Ignore Raycast");

        // 10. trains, road vehicles, mission progress, sort-type panel
        trains = GameObject.FindGameObjectsWithTag("train");
        cars = FindObjectsOfType<Car>();
        set_rotation_switch_controller_opacity(0);
        set_sort_type_controller_opacity(0);

        // 11. wagon registry
        BuildWagonRegistry();

        // 12. targets
        if (!TargetResolver.StartStep(this)) StartCoroutine("GenerateTargets");

        // 13. speed options of a new free-play game
        if (freeplay && !loadedFromSave) SetSpeedLimits(true);

        // 14. fuel and power routines
        if (train && train.is_electric) { if (fuel_parent) fuel_parent.SetActive(false); }
        else StartCoroutine("train_fuel_coroutine");
        lastmessagetime = -100f;
        StartCoroutine("train_power_check_coroutine");

        // 15-17. HUD handles and their start states
        PrepareHudAtStart();

        // 16. network arrays
        TakeNetworkArrays();

        // 18. clock and score
        timerDouble = 0; timer = 0; score = 0; score_add = 0; currentTarget = 0;
        if (txt_best_scores) txt_best_scores.text = best_score.ToString("00000", System.Globalization.CultureInfo.InvariantCulture);
        set_shock_info(0);
        horned_before_target = horned_before_go = connect_status_last = all_target_wagons_are_connected = false;

        // 19. two-button dialog prepared and hidden
        if (txt_dialog_message) txt_dialog_message.text = Tx("target_type_question");
        if (txt_dialog_btn1) txt_dialog_btn1.text = Tx("target_passenger");
        if (txt_dialog_btn2) txt_dialog_btn2.text = Tx("target_freight");
        close_dialog_window();

        // 20. modes and lamps
        repair_mode = 0; snowplow_mode = 0;
        SetAlpha(crane_lamp, 0); SetAlpha(snowplow_lamp, 0); SetAlpha(messages_lamp, 0);
        touchtime = 0;

        // 21. new game: the first target and the train's parameters, on game time
        if (!loadedFromSave)
        {
            Invoke("Set_Target_Train_at_Start", 0.1f);
            Invoke("SetTrainParamsAtStart", 1f);
        }

        // 22. add-train catalogue
        if (freeplay)
        {
            addedTrainsDictionary = new Dictionary<string, FreeTrain>();
            if (mission_complete_value >= 20) PrepareAddTrainCatalogue();
            else if (add_train_button) add_train_button.SetActive(false);
        }
        else if (add_train_button) add_train_button.SetActive(false);

        // 23.
        if (!free_hunt_mode && show_icons_lamp) show_icons_lamp.gameObject.SetActive(false);
        pause = false;
        Invoke("set_controls_for_train_type", 0f);

        // 24. banner and the HUD fade-in
        if (Advertisment.AD) Advertisment.AD.ShowBanner();
        StartCoroutine("Show_Transparent_Interface");

        // 25-26. free hunt
        if (free_hunt_mode && !loadedFromSave && Messages.MES) Messages.MES.add_random_task();
        if (free_hunt_mode && mission_complete_value >= 17)
        {
            train_breakdown = true;
            if (mission_complete_value >= 20) track_damage_mode = true;
            if (Messages.MES) Messages.MES.SetParamsAfterLoad(crane_mode, AI_trains_breakdown, true, track_damage_mode);
            StartCoroutine("Breakdown_Coroutine");
        }

        // 27. free uncoupling button
        if (connect_free_image) connect_free_image.gameObject.SetActive((free_hunt_mode && mission_complete_value >= 24) || currentMission >= 25);

        // 28. the help script
        if (Full_level_name.Contains("mission")) StartCoroutine(Full_level_name + "_help");
        else if (Full_level_name.Contains("free_hunt")) StartCoroutine("freehunt_help");
        else if (Full_level_name.Contains("sequence")) StartCoroutine("sequence_help");
    }

    void BuildRepairSigns()
    {
        var u = GameObject.Find("ukazatel");
        var first = u ? u.GetComponent<Ukazatel_repair>() : null;
        if (!first) return;
        first.objNum = 0;
        ukazatel_pool[0] = first;
        ukazatel_pool_parent = first.transform.parent ? first.transform.parent.gameObject : null;
        for (int i = 1; i < 20; i++)
        {
            var copy = Instantiate(first.gameObject, ukazatel_pool_parent ? ukazatel_pool_parent.transform : null);
            copy.name = copy.name + "_" + i;
            var c = copy.GetComponent<Ukazatel_repair>();
            c.objNum = i;
            ukazatel_pool[i] = c;
            copy.SetActive(false);
        }
        first.gameObject.SetActive(false);
    }

    void BuildWagonRegistry()
    {
        wagon_tc_dictionary = new Dictionary<int, TrainCollisionMain>();
        bool oldSaveFix = loadedFromSave && DataPersistenceManager.DPM && DataPersistenceManager.DPM.GetLoadedGameVersion() < 0.786f;
        int counter = 11000;
        foreach (var t in trains)
        {
            if (!t) continue;
            var ft = t.GetComponent<FreeTrain>();
            if (ft)
            {
                if (oldSaveFix)
                {
                    int id = DataPersistenceManager.DPM.GetFreetrainIdByName(t.name);
                    if (id == -1)
                    {
                        while (!DataPersistenceManager.DPM.CheckFreetrainIdIsFree(counter)) counter++;
                        id = counter++;
                    }
                    ft.train_id = id;
                }
                ft.set_wagons_ids();
                ft.AddWagonsToDictionary(wagon_tc_dictionary);
            }
            var dt = t.GetComponent<DummyTrain>();
            if (dt)
            {
                dt.set_wagons_ids();
                dt.AddWagonsToDictionary(wagon_tc_dictionary);
            }
        }
    }

    void TakeNetworkArrays()
    {
        var pa = pathanalizer;
        if (!pa) return;
        blocks = pa.blocks; blocks_reserve = pa.blocks_reserve; paths = pa.paths; paths_reserve = pa.paths_reserve;
        points = pa.points; points_block = pa.points_block; points_path = pa.points_path; switch_block = pa.switch_block;
        switch_info = pa.switch_info; entrance_blocker = pa.entrance_blocker;
    }

    /// <summary>The station speed options to block limits (tables of four), started on the network as a routine.</summary>
    public void SetSpeedLimits(bool long_init)
    {
        int[] lim = { 33, 50, 67, 83 }, pre = { 50, 67, 83, 100 };
        int p = station_passenger_speed_value, c = station_cargo_speed_value;
        int pl = p >= 1 && p <= 4 ? lim[p - 1] : -1, ppl = p >= 1 && p <= 4 ? pre[p - 1] : -1;
        int cl = c >= 1 && c <= 4 ? lim[c - 1] : -1, cpl = c >= 1 && c <= 4 ? pre[c - 1] : -1;
        speed_limit_args = (pl, cl, ppl, cpl, long_init);
        if (pathanalizer) StartCoroutine(pathanalizer.SetSpeedLimits(pl, cl, ppl, cpl, long_init));
    }
    /// <summary>The limits handed to the network by the last <see cref="SetSpeedLimits"/>.</summary>
    public (int passenger, int cargo, int prePassenger, int preCargo, bool longInit) speed_limit_args;

    public void SaveCustomIntPref(string prefName, int prefValue)
    {
        StoredSettings.SetInt(prefName, prefValue);
        StoredSettings.Save();
    }

    public int LoadCustomIntPref(string prefName) => StoredSettings.GetInt(prefName, 0);

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && !ClockStop.AnyHeld && Time.timeScale > 0 && !pause) Pause();
    }

    public void setPause() { if (!pause) Pause(); }

    public override void OnDestroy()
    {
        if (ReferenceEquals(CTRL, this)) CTRL = null;
        Application.Quitting -= FlushStoredSettings;
        // the level ends (a scene change): what it stored is written out
        FlushStoredSettings();
        // the next scene draws with its own light
        RenderSettings.sunIntensityScale = 1f;
        RenderSettings.ambientIntensity = 1f;
    }

    /// <summary>Writes the stored settings out (points, best score, volumes): on leaving the level and on exit.</summary>
    static void FlushStoredSettings() => StoredSettings.Save();

    GameObject FindAndHide(string name)
    {
        var g = GameObject.Find(name);
        if (g) g.SetActive(false);
        return g;
    }

    static void SetAlpha(Graphic g, float a)
    {
        if (!g) return;
        var c = g.color; c.a = a; g.color = c;
    }

    /// <summary>The HUD clock: minutes with at least two digits, ":" and two-digit seconds of game time.</summary>
    public string get_current_time()
    {
        int s = (int)timer;
        return (s / 60).ToString("00") + ":" + (s % 60).ToString("00");
    }

    public TrainCollisionMain GetWagonByID(int id) => wagon_tc_dictionary.TryGetValue(id, out var tc) ? tc : null;

    /// <summary>True when another road vehicle than <paramref name="car_id"/>, its body active, has its head point within √90 of <paramref name="pos"/>.</summary>
    public bool CheckIfOtherCarNear(int car_id, Vector3 pos)
    {
        foreach (var c in cars)
        {
            if (!c || c.car_id == car_id) continue;
            if ((c.pos - pos).sqrMagnitude < 90f && c.CheckCarEnabled()) return true;
        }
        return false;
    }

    // the task half's entry points on the controller
    public void processAllTargets() => TargetResolver.processAllTargets(targets, free_hunt_mode, GetMaintrainGameobjectFromPoolByName);
    public void processTarget(int index) => TargetResolver.processTarget(targets, index, free_hunt_mode, GetMaintrainGameobjectFromPoolByName);
    public void ReverseTargets(int start, int end) => TargetResolver.ReverseTargets(targets, start, end);
    public void Set_Wagons_tc_full_For_Reversed(int index) => TargetResolver.Set_Wagons_tc_full_For_Reversed(targets, index);
    /// <summary>The driven train takes its start parameters (a new game's start invokes it after 1 s).</summary>
    public void SetTrainParamsAtStart() { if (train) train.SetParamsAtStart(); }

    /// <summary>The drivable-train pool's object of that name, or null.</summary>
    public GameObject GetMaintrainGameobjectFromPoolByName(string name)
    {
        foreach (var mt in maintrainpool) if (mt && mt.gameObject.name == name) return mt.gameObject;
        return null;
    }

}
