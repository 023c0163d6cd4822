using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The controller's part of a saved free-play game, its hooks before and after the other components
/// restore, the stored best score, volumes and points.
/// </summary>
public partial class controls : IDataPersistence
{
    /// <summary>The equipment states of the loaded game, put back by the late hook.</summary>
    public bool grinder_status_loaded, measure_wagon_status_loaded;

    // ------------------------------------------------------------------ save

    public void SaveData(ref GameData data)
    {
        if (loadedVersion > 0f) data.version = loadedVersion;
        data.freehunt_target_slots_last_index = freehunt_target_slots_last_index;
        data.lastActivePassenderTarget = lastActivePassenderTarget;
        data.realistic_mode_value = realistic_mode_value;
        data.timer = timer;
        data.score = score;
        data.score_add = score_add;
        data.crane_mode = crane_mode;
        data.crane_mode_messages = crane_mode_messages;
        data.track_damage_mode = track_damage_mode;
        data.sortType = sortType;
        data.train_breakdown = train_breakdown;
        data.AI_trains_breakdown = AI_trains_breakdown;
        SaveTimeOfDayAndWeather(ref data);
        data.route = route;
        data.routeComplexTask = routeComplexTask;
        data.exeed_length_value = exeed_length_value;
        data.day_length_value = day_length_value;
        data.speeding_fines_value = speeding_fines_value;
        data.station_passenger_speed_value = station_passenger_speed_value;
        data.station_cargo_speed_value = station_cargo_speed_value;
        data.open_door_progress_enabled = open_door_progress && open_door_progress.enabled && open_door_progress.gameObject.activeInHierarchy;
        data.check_not_fully_complete_sorting_targets_running = check_not_fully_complete_sorting_targets_running;
        data.check_not_fully_complete_sorting_targets_count = check_not_fully_complete_sorting_targets_count;
        data.cruise_control_speed = cruise_control_speed;
        data.cruise_control_enabled = cruise_control_enabled;
        data.grinder_status = train && train.GetGrinderStatus();
        data.measure_wagon_status = train && train.GetTrackMeasureWagonStatus();
        data.allowFreeDisconnect = allowFreeDisconnect;
        data.maintrainpoolCount = maintrainpool.Count;
        data.currentTarget = currentTarget;

        data.ukazatel_enabled ??= new Dictionary<string, int>();
        foreach (var u in ukazatel_pool)
            if (u && u.gameObject.activeSelf && u.tc && !data.ukazatel_enabled.ContainsKey(u.gameObject.name))
                data.ukazatel_enabled.Add(u.gameObject.name, u.tc.wagon_id);

        data.addedTrainsGameobjectNames = addedTrainsDictionary is { Count: > 0 } ? addedTrainsDictionary.Values.Select(f => f ? f.sourceName : "").ToArray() : null;

        if (free_hunt_mode)
        {
            data.targets = TargetsSaveForm.ToData(targets);
            data.trainConfigurationData = maintrainpool.Select(ConfigurationOf).ToList();
        }
    }

    static TrainConfigurationData ConfigurationOf(MainTrain mt) => mt == null ? new TrainConfigurationData() : new TrainConfigurationData
    {
        is_electric = mt.is_electric,
        electricity_type = mt.electricity_type,
        is_locomotive = mt.is_locomotive,
        allow_connection = mt.allow_connection,
        max_speed = mt.max_speed,
        min_derail_accel = mt.min_derail_accel,
        max_derail_accel = mt.max_derail_accel,
        engine_force = mt.engine_force,
        friction_force_at_max_speed = mt.friction_force_at_max_speed,
        brake_force = mt.brake_force_start,
        koef_air_resistance = mt.koef_air_resistance,
        koef_friction = mt.koef_friction,
        fuel_start = mt.fuel_start,
        engine_sound = mt.engine_sound,
        svistok_sound = mt.svistok_sound,
        tifon_sound = mt.tifon_sound,
        enginePitchMin = mt.enginePitchMin,
        enginePitchMax = mt.enginePitchMax,
    };

    /// <summary>The sorting check and its count (the hump's tasks run the check).</summary>
    public bool check_not_fully_complete_sorting_targets_running;
    public int check_not_fully_complete_sorting_targets_count;
    /// <summary>The route of the multi-stage task drawn on the minimap.</summary>
    public Route routeComplexTask;

    // the time of day and the weather keep their own part of the record and start again after a load or a restart
    partial void SaveTimeOfDayAndWeather(ref GameData data);
    partial void LoadTimeOfDayAndWeather(ref GameData data);
    partial void RestartTimeOfDayAndWeather();

    // ------------------------------------------------------------------ restore

    /// <summary>The version gate of free hunt's track damage and roughness.</summary>
    public const float TrackEventsVersion = 0.834f;

    public void LoadData(ref GameData data)
    {
        // 1.
        loadedVersion = data.version;
        freehunt_target_slots_last_index = data.freehunt_target_slots_last_index;
        timer = data.timer;
        timerDouble = data.timer;
        score = data.score;
        scoreLoad = data.score;
        score_add = data.score_add;
        exeed_length_value = data.exeed_length_value;
        day_length_value = data.day_length_value;
        speeding_fines_value = data.speeding_fines_value;

        // 2. free hunt's modes, and the gate of saves older than track events
        if (free_hunt_mode)
        {
            if (Messages.MES) Messages.MES.SetParamsAfterLoad(data.crane_mode, data.AI_trains_breakdown, data.train_breakdown, data.track_damage_mode);
            else { crane_mode = data.crane_mode; AI_trains_breakdown = data.AI_trains_breakdown; train_breakdown = data.train_breakdown; track_damage_mode = data.track_damage_mode; }
            if (data.version < TrackEventsVersion)
            {
                if (Messages.MES) Messages.MES.disable_track_damage_mode();
                var tr = GetComponent<TrackRoughness>();
                if (tr) tr.enabledTrackRoughness = false;
            }
        }

        // 3-5.
        lastActivePassenderTarget = data.lastActivePassenderTarget;
        sortType = data.sortType;
        route = data.route;
        routeComplexTask = data.routeComplexTask;
        LoadTimeOfDayAndWeather(ref data);

        // 6.
        if (data.check_not_fully_complete_sorting_targets_running) StartNamedIfKnown("Check_Not_Fully_Complete_Sorting_Targets");
        check_not_fully_complete_sorting_targets_count = data.check_not_fully_complete_sorting_targets_count;
        cruise_control_speed = data.cruise_control_speed;
        cruise_control_enabled = data.cruise_control_enabled;

        // 7.
        if (data.allowFreeDisconnect)
        {
            if (connect_free_image) connect_free_image.gameObject.SetActive(true);
            if (connect_free_lamp) { connect_free_lamp.gameObject.SetActive(true); SetAlpha(connect_free_lamp, 1f); }
            allowFreeDisconnect = true;
        }

        // 8.
        currentTarget = data.currentTarget;
        SetExeedStationLength();

        // 9.
        switchcamerapointAfterLoad();

        // 10. free hunt's task table
        if (free_hunt_mode && data.targets != null)
        {
            targets = TargetsSaveForm.FromData(data.targets, GetWagonByID);
        }
        grinder_status_loaded = data.grinder_status;
        measure_wagon_status_loaded = data.measure_wagon_status;
    }

    /// <summary>Starts a routine of the controller by name when this build has it (the task half adds some).</summary>
    void StartNamedIfKnown(string routine)
    {
        if (GetType().GetMethod(routine, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic) != null)
            StartCoroutine(routine);
    }

    /// <summary>Last restore step: repair signs back on their wagons, the driven train's sound and equipment, the target armed.</summary>
    public void LoadDataLate(ref GameData data)
    {
        if (data.ukazatel_enabled != null)
            for (int i = 0; i < ukazatel_pool.Length; i++)
            {
                var u = ukazatel_pool[i];
                if (!u || !data.ukazatel_enabled.TryGetValue(u.gameObject.name, out var id)) continue;
                var tc = GetWagonByID(id);
                if (tc) SetRepairSignToWagon(i, tc);
            }
        var am = AM;
        if (am) am.Switch_Main_Train_Sound();
        if (train)
        {
            if (data.grinder_status) train.EnableGrinder(true);
            if (train.GetTrackMeasureWagonStatus() != data.measure_wagon_status) train.TrackMeasureWagonSwitch(data.measure_wagon_status);
        }
        Set_Target_Train_at_Start();
    }

    /// <summary>The saved station speed options, applied to the network at once.</summary>
    public void SetSpeedLimitsAfterLoad(int station_passenger_speed_value_loaded, int station_cargo_speed_value_loaded)
    {
        station_passenger_speed_value = station_passenger_speed_value_loaded;
        station_cargo_speed_value = station_cargo_speed_value_loaded;
        SetSpeedLimits(false);
    }

    /// <summary>The next camera point after a load; the tiles near the new view are refreshed.</summary>
    public void switchcamerapointAfterLoad()
    {
        camerapointcur = camerapointcur + 1 >= camerapointnumber ? 0 : camerapointcur + 1;
        if (cameracontrol) cameracontrol.set_camera_point(camerapointcur);
        if (disablefarobjects) disablefarobjects.set_update_during_camera_change();
    }

    /// <summary>Copies each saved pool train's configuration onto the pool train of the same place.</summary>
    public void SetMaintrainPoolParamsBeforeLoad(ref GameData data)
    {
        var list = data.trainConfigurationData;
        if (list == null) return;
        for (int i = 0; i < maintrainpool.Count && i < list.Count; i++)
        {
            var mt = maintrainpool[i];
            var c = list[i];
            if (!mt || c == null) continue;
            mt.is_electric = c.is_electric;
            mt.electricity_type = c.is_electric ? c.electricity_type : (byte)0;
            mt.is_locomotive = c.is_locomotive;
            mt.allow_connection = c.allow_connection;
            mt.max_speed = c.max_speed;
            mt.max_speed_invert = c.max_speed > 0f ? 1f / c.max_speed : 0f;
            mt.min_derail_accel = c.min_derail_accel;
            mt.max_derail_accel = c.max_derail_accel;
            mt.mid_derail_accel = c.max_derail_accel * 0.5f;
            mt.engine_force = c.engine_force;
            mt.friction_force_at_max_speed = c.friction_force_at_max_speed;
            mt.brake_force = c.brake_force;
            mt.brake_force_start = c.brake_force;
            mt.koef_air_resistance = c.koef_air_resistance;
            mt.koef_friction = c.koef_friction;
            mt.fuel_start = c.fuel_start;
            mt.engine_sound = c.engine_sound ?? "";
            mt.svistok_sound = c.svistok_sound ?? "";
            mt.tifon_sound = c.tifon_sound ?? "";
            mt.enginePitchMin = c.enginePitchMin;
            mt.enginePitchMax = c.enginePitchMax;
            mt.Force_Calculate = mt.is_electric ? mt.Force_Calculate_Electric : mt.Force_Calculate_Diesel;
        }
    }

    // ------------------------------------------------------------------ stored best score, volumes and points

    /// <summary>The best score of this level and option set when beaten, and the two volumes; not flushed here.</summary>
    public void SaveUserPrefs()
    {
        if (score + score_add > best_score)
        {
            best_score = (int)MathF.Round(score, MidpointRounding.ToEven) + score_add;
            StoredSettings.SetInt(Full_level_name, best_score);
            if (txt_best_scores) txt_best_scores.text = best_score.ToString("00000", CultureInfo.InvariantCulture);
        }
        StoredSettings.SetFloat(fxvolume, fxvolume_value);
        StoredSettings.SetFloat(musicvolume, musicvolume_value);
    }

    public void InvokeSaveUserPrefs() => Invoke(nameof(SaveUserPrefs), 0.5f);

    /// <summary>The points earned since the last store: none before 60 s of play, never negative, at most the integer range.</summary>
    public int PointsGain()
    {
        double gain = (double)score + score_add - scoreLoad;
        if (!(gain > 0)) return 0;
        return gain >= 2147483647.0 ? int.MaxValue : (int)gain;
    }

    /// <summary>Adds this level's points to the stored points and flushes the store (also in free play:
    /// points written but not flushed were lost when the game ended).</summary>
    public void SavePointsPref()
    {
        if (timer < 60f) return;
        int gain = PointsGain();
        available_points_value = (int)Math.Min(int.MaxValue, (long)available_points_value + gain);
        StoredSettings.SetInt(available_points, available_points_value);
        StoredSettings.Save();
        // the gain is stored: a later store of this run counts from here
        scoreLoad = score + score_add;
    }

    public void InvokeSavePointsPref() => Invoke(nameof(SavePointsPref), 0.6f);

    /// <summary>The points as they would be now, stored and flushed, without taking them into the held points.</summary>
    public void SavePointsPrefNotAdditive()
    {
        if (timer < 60f) return;
        StoredSettings.SetInt(available_points, (int)Math.Min(int.MaxValue, (long)available_points_value + PointsGain()));
        StoredSettings.Save();
    }

    public void SavePointsPrefCurrent()
    {
        StoredSettings.SetInt(available_points, available_points_value);
        StoredSettings.Save();
    }
}
