using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The railway model of one level: numbered track points with their links, switches, blocks,
/// paths, signals, station track ends, electrification and speed limits, held as flat parallel
/// arrays indexed by point, switch, block, path and signal number. Lives on the scene object
/// "path" and is reached through <see cref="PA"/>.
/// </summary>
public partial class PathAnalizer : Component
{
    public static PathAnalizer PA;

    // ---- level flags (level data, set on the scene object before it wakes) ----
    public bool sidePassengerStations;
    public bool metroOnMap;

    public string Level_name = "";

    // ---- per point ----
    public Vector3[] points = Array.Empty<Vector3>();
    public int[] prev_point = Array.Empty<int>();
    public int[] next_point = Array.Empty<int>();
    public int[] is_switch = Array.Empty<int>();
    public int[] points_path = Array.Empty<int>();
    public int[] points_block = Array.Empty<int>();
    public int[] semaphore = Array.Empty<int>();
    /// <summary>At a signal point one entry (the limit from this signal on, -1 none); empty elsewhere.</summary>
    public int[][] speed_limit_in_block = Array.Empty<int[]>();
    /// <summary>Same shape: the limits a level restart restores.</summary>
    public int[][] speed_limit_in_block_init = Array.Empty<int[]>();
    public float[] electricity = Array.Empty<float>();
    public byte[] electricity_type = Array.Empty<byte>();
    /// <summary>0 ordinary track; +1 / -1 at a station track end; -10 at a buffer stop.</summary>
    public int[] station_border = Array.Empty<int>();
    public int[][] station_type = Array.Empty<int[]>();
    public int[][] station_side = Array.Empty<int[]>();
    public int[][] station_number = Array.Empty<int[]>();
    public int[][] station_path_number = Array.Empty<int[]>();
    /// <summary>Index into <see cref="stationBlockers"/> of the guard listing the point; 255 none.</summary>
    public byte[] entrance_blocker = Array.Empty<byte>();
    public float[] underground = Array.Empty<float>();

    // ---- per switch ----
    public int[] switch_point_number = Array.Empty<int>();
    public int[] switch_increment = Array.Empty<int>();
    public bool[] switch_switcheable = Array.Empty<bool>();
    public byte[] switch_state = Array.Empty<byte>();
    public bool[] switch_in_same_direction = Array.Empty<bool>();
    public int[] switch_side = Array.Empty<int>();
    /// <summary>Per switch two points: [0] the straight target, [1] the diverging one.</summary>
    public int[][] switch_targets = Array.Empty<int[]>();
    public int[] switch_dir = Array.Empty<int>();
    public int[][] switch_next = Array.Empty<int[]>();
    public int[] switch_pre_semaphore_point = Array.Empty<int>();
    public int[] switch_pre_semaphore_point_increment = Array.Empty<int>();
    public int[] switch_next_path = Array.Empty<int>();
    public int[] switch_point_to_shock = Array.Empty<int>();
    public int[] switch_block = Array.Empty<int>();
    /// <summary>The switch class 0..9 that steers computer-driven trains.</summary>
    public byte[] switch_to_station_type_3 = Array.Empty<byte>();
    public int[][] switch_station_points = Array.Empty<int[]>();
    public int[][] switch_station_points_start_index = Array.Empty<int[]>();
    public byte[][] switch_to_station_type = Array.Empty<byte[]>();
    public int[] switch_last_switcher = Array.Empty<int>();

    // ---- per block and per path ----
    public int[] blocks = Array.Empty<int>();
    public int[] blocks_reserve = Array.Empty<int>();
    public bool[] block_simple = Array.Empty<bool>();
    public int[][] block_switches = Array.Empty<int[]>();
    public int[][] block_paths = Array.Empty<int[]>();
    /// <summary>Per block the switch count its line gives (a simple block names no switches, only their count).</summary>
    public int[] block_switch_count = Array.Empty<int>();
    public int[] paths = Array.Empty<int>();
    public int[] paths_reserve = Array.Empty<int>();

    // ---- per signal, one element per alternative ----
    public int[][] semaphore_next = Array.Empty<int[]>();
    public int[][] semaphore_prev = Array.Empty<int[]>();
    public int[][] semaphore_next_block_point = Array.Empty<int[]>();
    public int[][] semaphore_prev_block_point = Array.Empty<int[]>();
    public bool[][] semaphore_increment_change_next = Array.Empty<bool[]>();
    public bool[][] semaphore_increment_change_prev = Array.Empty<bool[]>();
    public int[][] semaphore_switches_next = Array.Empty<int[]>();
    public int[][] semaphore_switches_prev = Array.Empty<int[]>();

    // ---- stations (index 0 is station 1) ----
    public int[][] stations = Array.Empty<int[]>();
    public int[] station_usage = Array.Empty<int>();
    public int[] stationPoints = Array.Empty<int>();
    public int[] stationPointsNum = Array.Empty<int>();

    public StationBlocker[] stationBlockers = Array.Empty<StationBlocker>();

    // ---- route-search work arrays, allocated once at load ([point, layer] for the four layers) ----
    public int[] pathfind_point_num = Array.Empty<int>();
    public float[,] pathfind_point_weight = new float[0, 4];
    public bool[,] pathfind_point_visited = new bool[0, 4];
    public int[,] pathfind_point_came_from = new int[0, 4];
    public int[,] pathfind_point_came_from_layer = new int[0, 4];
    public int[,] pathfind_point_to_reserve = new int[0, 4];
    public int[,] pathfind_block_point_number = new int[0, 4];
    public bool[,] pathfind_forward_direction = new bool[0, 4];
    public bool[,] pathfind_change_direction = new bool[0, 4];
    public bool[,] pathfind_increment_change = new bool[0, 4];
    public int[,] pathfind_train_direction = new int[0, 4];
    public bool[] pathfind_point_added = Array.Empty<bool>();
    public bool pathfind_running;
    public float notGoHereMult = 100000;

    // ---- switch selector, cyclic return, obstacles ----
    public int[] switch_info = new int[7];
    public int switch_num = -10;
    public int cur_switch;
    public int next_switch;
    public Vector3 cur_switch_point;
    public int curblock;
    public int blocker_id = 200000;

    // ---- target display ----
    public Color direction_forward_color = new Color(0f, 213f / 255f, 1f, 1f);
    public Color direction_backward_color = new Color(183f / 255f, 0f, 1f, 1f);
    public int last_type;
    public int last_station = -1;
    public int last_path = -1;
    public Vector3[] path_points = new Vector3[400];
    public int path_of_target_last_target = 1;
    /// <summary>The target-display queue: 60 requests (empty slots null).</summary>
    public Targets_Queue[] targets_queue = new Targets_Queue[60];
    public int target_number_cur = -1;
    public int target_number_last_added = -1;
    public bool displaytarget_by_num_running;
    public bool set_route_on_map_running;
    public float station_length;
    public Vector3 target_pos_for_signal_arrow;

    // ---- scene references found when the network wakes and starts ----
    public controls ctrl;
    public bool realistic_mode_value;
    public GameObject display_target_station;
    public Signal_Line signalline;
    public GameObject display_target_direction;
    public Renderer display_target_direction_renderer;
    public GameObject display_target_arrow;
    public Signal_Arrow signalarrow;
    public Transform switch_detect;
    public Transform switch_detect_arrows;
    public Transform ElectricShockAtSwitchTurn;
    public Transform ElectricShockAtSwitchTurn_2;
    public ElectricShock[] electricShocks = Array.Empty<ElectricShock>();
    public ElectricShock[] electricShocks_2 = Array.Empty<ElectricShock>();
    public Sorting_Hill_Arrow sorting_hill_arrow;
    public GameObject train;
    public LayerMask raycast_mask;
    public GameObject path_highlight_helper;
    public GameObject path_of_target_highlight_helper;
    public GameObject path_of_repair_highlight_helper;
    public GameObject path_route_complex_helper;
    public Target_wagons_indicator_full target_wagons_indicator_full;
    public Camera maincamera;

    /// <summary>The message of the last failed load of the track files; null when they loaded.</summary>
    public string load_error;

    public override void Awake()
    {
        // 1. one network per level: a second one removes the registered one and stays unregistered
        if (PA) Destroy(PA);
        else PA = this;

        // 2. level name from the builder
        var objects = GameObject.Find("objects");
        var og = objects ? objects.GetComponent<ObjectsGenerator>() : null;
        if (og) Level_name = og.Level_name ?? "";
        switch_info = new int[7];

        // 3-7. the track files and the work arrays
        LoadTrackFiles();

        // 8. the HUD; the controller wakes inside this call
        if (Engine.HasTemplate("interface")) Engine.Instantiate("interface");
        var cam = GameObject.Find("Interface Camera");
        ctrl = cam ? cam.GetComponent<controls>() : null;

        // 9. scene references
        FindSceneReferences();

        // 10. station tracks
        SetStationPointsArray();
    }

    /// <summary>Reads "_path" and "_stations" of the level into the model; a broken file leaves an empty network and one message.</summary>
    public bool LoadTrackFiles()
    {
        var pathName = "terrain/" + Level_name + "_path";
        var stationsName = "terrain/" + Level_name + "_stations";
        try
        {
            var pathText = Resources.LoadText(pathName)?.text ?? throw new TrackFileException(pathName, 0, "the track file is missing");
            var stationsText = Resources.LoadText(stationsName)?.text ?? throw new TrackFileException(stationsName, 0, "the station file is missing");
            ReadTrackFiles(pathText, stationsText, pathName, stationsName);
            load_error = null;
            return true;
        }
        catch (Exception ex)
        {
            // the reader ends every fault of the files in its own error; anything else is named as it is
            load_error = ex is TrackFileException ? ex.Message : $"{pathName}: the track files could not be read ({ex.GetType().Name}: {ex.Message})";
            Engine.Log("[PathAnalizer] " + load_error);
            LevelLoadFailure.Report(load_error);
            return false;
        }
    }

    void FindSceneReferences()
    {
        display_target_station = GameObject.Find("display_target_station");
        if (display_target_station) signalline = display_target_station.GetComponentInChildren<Signal_Line>(true);
        display_target_direction = GameObject.Find("display_target_direction");
        if (display_target_direction)
        {
            display_target_direction_renderer = display_target_direction.GetComponent<Renderer>();
            display_target_direction.SetActive(false);
        }
        display_target_arrow = GameObject.Find("display_target_arrow");
        if (display_target_arrow)
        {
            display_target_arrow.transform.position = new Vector3(0, 500, 0);
            signalarrow = display_target_arrow.GetComponentInChildren<Signal_Arrow>(true);
        }
        var sd = GameObject.Find("switch_detect");
        if (sd)
        {
            switch_detect = sd.transform;
            if (switch_detect.childCount > 0) switch_detect_arrows = switch_detect.GetChild(0);
        }
        var e1 = GameObject.Find("ElectricShockAtSwitchTurn");
        var e2 = GameObject.Find("ElectricShockAtSwitchTurn_2");
        if (e1) { ElectricShockAtSwitchTurn = e1.transform; electricShocks = e1.GetComponentsInChildren<ElectricShock>(true); }
        if (e2) { ElectricShockAtSwitchTurn_2 = e2.transform; electricShocks_2 = e2.GetComponentsInChildren<ElectricShock>(true); }
        var sha = GameObject.Find("sorting_hill_arrow");
        if (sha) sorting_hill_arrow = sha.GetComponent<Sorting_Hill_Arrow>();
        if (ctrl) realistic_mode_value = ctrl.realistic_mode_value;
        if (realistic_mode_value)
        {
            if (ElectricShockAtSwitchTurn && ElectricShockAtSwitchTurn.childCount > 0) ElectricShockAtSwitchTurn.GetChild(0).gameObject.SetActive(false);
            if (ElectricShockAtSwitchTurn_2 && ElectricShockAtSwitchTurn_2.childCount > 0) ElectricShockAtSwitchTurn_2.GetChild(0).gameObject.SetActive(false);
        }
    }

    public override void Start()
    {
        train = GameObject.Find("train");
        raycast_mask = LayerMask.GetMask("UI", "Ignore Raycast");
        path_highlight_helper = FindTinted("path_highlight_helper", "#003AFF");
        path_of_target_highlight_helper = FindTinted("path_of_target_helper", "#5C3B00");
        path_of_repair_highlight_helper = FindTinted("path_of_repair_highlight_helper", "#FF0000");
        path_route_complex_helper = FindTinted("path_route_helper", "#059eff");
        // nothing is drawn yet: a line whose object stayed active would count as shown (the switch and
        // reverse buttons redraw the repair line while it is)
        foreach (var g in new[] { path_of_target_highlight_helper, path_of_repair_highlight_helper, path_route_complex_helper }) if (g) g.SetActive(false);
        maincamera = Camera.main;
        var twi = GameObject.Find("target_wagons_indicator_full");
        target_wagons_indicator_full = twi ? twi.GetComponent<Target_wagons_indicator_full>() : null;
        if (target_wagons_indicator_full) target_wagons_indicator_full.Hide_wagons_indicator_full_at_Start();
    }

    // An overlay line object, the material of its first renderer (on it or below it) tinted by "_TintColor".
    static GameObject FindTinted(string name, string html)
    {
        var g = GameObject.Find(name);
        var r = g ? g.GetComponentInChildren<Renderer>(true) : null;
        if (r && r.sharedMaterial != null && Invariant.TryParseHtmlColor(html, out var c))
        {
            r.sharedMaterial.SetColor("_TintColor", c);
            var h = g.GetComponent<path_highlight>();
            if (h) h.color = new[] { c.r, c.g, c.b, c.a };
        }
        return g;
    }

    /// <summary>Publishes the selected switch's state for the HUD.</summary>
    public override void FixedUpdate()
    {
        if (switch_num != -10 && (uint)switch_num < (uint)switch_state.Length) switch_info[0] = switch_state[switch_num];
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(PA, this)) PA = null;
    }

    /// <summary>Builds <see cref="stationPoints"/> / <see cref="stationPointsNum"/>: per station track, its lower end point + 1 and its station number.</summary>
    public void SetStationPointsArray()
    {
        int count = 0;
        foreach (var s in stations) count += s.Length / 2;
        stationPoints = new int[count];
        stationPointsNum = new int[count];
        int k = 0;
        for (int st = 0; st < stations.Length; st++)
        {
            var ends = stations[st];
            for (int t = 0; t + 1 < ends.Length; t += 2)
            {
                stationPoints[k] = Math.Min(ends[t], ends[t + 1]) + 1;
                stationPointsNum[k] = st + 1;
                k++;
            }
        }
    }
}
