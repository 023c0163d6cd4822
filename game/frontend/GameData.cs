using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The root of a saved free-play game: a header with the options the game was started with, the
/// controller's state and the state of every component that takes part in saving. The save file
/// writes the public fields in this order (see <see cref="SaveFile"/>), so keep the order.
/// </summary>
public class GameData
{
    // header
    public float version;
    public string level;
    public string task;
    public string train;
    public int train_color_version;
    public int train_power_type;
    public int difficulty;
    public int season;
    public int time_of_day;
    public int sediment;

    // controller
    public bool realistic_mode_value;
    public int Max_wagon_count = 60;
    public bool open_door_progress_enabled;
    public bool check_not_fully_complete_sorting_targets_running;
    public int check_not_fully_complete_sorting_targets_count;
    public int lastActivePassenderTarget = -1;
    public string[] addedTrainsGameobjectNames;
    public int exeed_length_value;
    public int day_length_value;
    public int speeding_fines_value;
    public int station_passenger_speed_value;
    public int station_cargo_speed_value;
    public int freehunt_target_slots_last_index = 3;
    public Route route;
    public Route routeComplexTask;
    public float timer;
    public float score;
    public int score_add;
    public bool crane_mode;
    public int sortType;
    public bool crane_mode_messages;
    public bool train_breakdown;
    public bool AI_trains_breakdown;
    public bool track_damage_mode;
    public float timeOfDay;
    public float offsetX;
    public float offsetY;
    public float offsetXRain;
    public float offsetYRain;
    public bool cruise_control_enabled;
    public bool grinder_status;
    public bool measure_wagon_status;
    public float cruise_control_speed;
    public bool allowFreeDisconnect;
    public int maintrainpoolCount = -1;

    // written as zero in every file; nothing fills them
    public Vector3 train_averagePos_save;
    public Quaternion train_averageQuat_save;
    public Vector3 train_first_wagon_pos_save;
    public Vector3 train_last_wagon_pos_save;

    // camera
    public Vector3[] camera_transform_save_position;
    public Quaternion[] camera_transform_save_rotation;
    public Vector3[] camera_transform_save_scale;

    // trains and road vehicles, keyed by object name
    public Dictionary<string, DummyTrainData> DummyTrains = new();
    public Dictionary<string, FreeTrainData> FreeTrains = new();
    public Dictionary<string, MainTrainData> MainTrains = new();
    public List<TrainConfigurationData> trainConfigurationData;
    public Dictionary<string, CarData> Cars = new();
    public Dictionary<string, PereezdData> Pereezd = new();

    // track network
    public int PA_last_type;
    public int PA_target_number_cur;
    public int PA_target_number_last_added;
    public Targets_Queue[] PA_targets_queue;
    public List<int> switch_state = new();
    public List<int> switch_last_switcher = new();
    public Dictionary<int, int> blocks = new();
    public Dictionary<int, int> blocks_reserve = new();
    public Dictionary<int, int> paths = new();
    public Dictionary<int, int> paths_reserve = new();
    public Dictionary<int, int> RP_blocks = new();
    public List<string> blockersState = new();

    // turntable
    public bool RS_Rotate_To_Next_Line_running;
    public int RS_curAngleIndex;
    public int RS_lastAngleIndex;
    public float RS_angle;
    public float RS_curAngle;
    public int RS_last_connection;
    public int RS_cur_connection;
    public float RS_rotation_increment;

    // banner and message log
    public int cur_message;
    public int last_added_message;
    public Message[] messages;
    public List<Message_with_actions_Data> Messages_list = new();

    // traffic watchdog
    public float TC_last_crash_time;
    public int TC_last_crashed_train;
    public bool clean_path_coroutine_running;
    public int num_of_trains_to_clean;
    public int points_passed_count;
    public int[,] points_passed_to_clean;
    public bool[] member_require_cleaning;
    public Vector3[] pos_of_member_to_clean;
    public bool[] clean_main_id;
    public int[] id_to_clean;

    // track condition
    public int randomSnowdriftsGeneratorState;
    public SnowdriftsData[] snowdrifts;
    public TrackDamageData[] trackDamageObjs;
    public TrackRoughnessObjData[] trackRoughnessObjs;

    // tasks
    public Dictionary<string, int> ukazatel_enabled = new();
    public int currentTarget;
    public TargetsData[] targets;

    /// <summary>An empty record (the reader's starting point): made values, header unset.</summary>
    public GameData() { }

    /// <summary>The record of a new game; the collections stay unset until <see cref="ItitArrays"/>.</summary>
    public GameData(float _version, string _level, string _task, string _train, int _train_color_version,
        int _train_power_type, int _difficulty, int _season, int _time_of_day, int _sediment)
    {
        DummyTrains = null; FreeTrains = null; MainTrains = null; Cars = null; Pereezd = null;
        switch_state = null; switch_last_switcher = null; blocks = null; blocks_reserve = null;
        paths = null; paths_reserve = null; RP_blocks = null; blockersState = null;
        Messages_list = null; ukazatel_enabled = null;
        Max_wagon_count = 60;
        lastActivePassenderTarget = -1;
        freehunt_target_slots_last_index = 3;
        maintrainpoolCount = -1;
        version = _version;
        level = _level;
        task = _task;
        train = _train;
        train_color_version = _train_color_version;
        train_power_type = _train_power_type;
        difficulty = _difficulty;
        season = _season;
        time_of_day = _time_of_day;
        sediment = _sediment;
    }

    /// <summary>Starts the tables and lists that every save fills afresh. Arrays and scalars are left alone.</summary>
    public void ItitArrays()
    {
        DummyTrains = new();
        FreeTrains = new();
        MainTrains = new();
        Cars = new();
        Pereezd = new();
        switch_state = new();
        switch_last_switcher = new();
        blocks = new();
        blocks_reserve = new();
        paths = new();
        paths_reserve = new();
        RP_blocks = new();
        blockersState = new();
        Messages_list = new();
        ukazatel_enabled = new();
    }
}
