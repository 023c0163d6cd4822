using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The lamp showing the state of the next signal ahead of the driven train: red while the next
/// block is held, yellow while it is free and the block after the following signal is held, green
/// otherwise.
/// </summary>
public class HUD_next_semaphore : Component
{
    public Color color_red_on = new(1, 0, 0, 1), color_green_on = new(0, 1, 0, 1), color_yellow_on = new(1, 1, 0, 1);
    public Color curcolor;
    public MainTrain maintrain;
    public int block, path, point1, point2, status;
    public bool next_block_status, last_next_block_status;
    public int laststatus = -1;
    public int block_point_to_check, block_point_to_check_increment;
    public PathAnalizer pathanalizer;

    public override void Start()
    {
        var p = GameObject.Find("path"); if (p) pathanalizer = p.GetComponent<PathAnalizer>();
        var t = GameObject.Find("train"); if (t) maintrain = t.GetComponent<MainTrain>();
    }

    /// <summary>The block counts as free only when neither it nor the point's path is held (both -1).</summary>
    public static int Status(PathAnalizer pa, int point, out int block, out int path)
    {
        block = point >= 0 && point < pa.points_block.Length ? pa.points_block[point] : -1;
        path = point >= 0 && point < pa.points_path.Length ? pa.points_path[point] : -1;
        int b = block >= 0 && block < pa.blocks.Length ? pa.blocks[block] : -1;
        int p = path >= 0 && path < pa.paths.Length ? pa.paths[path] : -1;
        return b == -1 && p == -1 ? 0 : 1;
    }

    public override void Update()
    {
        if (!pathanalizer || !maintrain) return;
        block_point_to_check = maintrain.block_point_to_check;
        block_point_to_check_increment = maintrain.block_point_to_check_increment;
        pathanalizer.find_next_2_block_point(block_point_to_check, block_point_to_check_increment, out point1, out point2);
        status = Status(pathanalizer, point1, out block, out path);
        if (status != laststatus)
        {
            if (status < 1) { curcolor = color_green_on; last_next_block_status = false; }
            else curcolor = color_red_on;
            laststatus = status;
        }
        next_block_status = point2 >= 0 && pathanalizer.checkoccupation(point2);
        if (status < 1 && next_block_status != last_next_block_status)
        {
            curcolor = next_block_status ? color_yellow_on : color_green_on;
            last_next_block_status = next_block_status;
        }
    }
}

/// <summary>The version and frame-rate label.</summary>
public class FPSDisplay : Component
{
    public float deltaTime;
    public int fps;
    public float version;
    public string text = "";
    public string[] cacheString = new string[255];

    public override void Awake() { version = StoredSettings.GetFloat("Version", 0); }

    public override void Start()
    {
        for (int i = 0; i < 255; i++)
            cacheString[i] = version.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + "   " + i.ToString("00");
    }

    public override void Update() => deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;

    public override void OnGUI()
    {
        // before the first frame time is known the label shows 0 rather than dividing by zero
        fps = deltaTime > 0 ? Math.Max(0, (int)(1 / deltaTime + 0.5f)) : 0;
        text = cacheString[Math.Min(fps, 254)];
    }
}
