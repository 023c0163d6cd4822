using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>A road file that cannot be read: names the file and the line (1-based; 0 for the whole file).</summary>
public sealed class RoadFileException : Exception
{
    public string File { get; }
    public int Line { get; }
    public RoadFileException(string file, int line, string message)
        : base(line > 0 ? $"{file}, line {line}: {message}" : $"{file}: {message}")
    { File = file; Line = line; }
}

/// <summary>
/// The level's road graph ("terrain/" + level + "_roadpaths"): road points with their links and
/// segment lengths, road blocks separated by boundary points (block -1), per block the entry point
/// of the block that follows it in each direction, the respawn points and the points no vehicle may
/// start on. Road vehicles never occupy blocks; a level crossing closes its block (9999) while a
/// train passes, and vehicles stop before it. Reached through <see cref="RP"/>; it reads its file and
/// makes the road vehicles (its <see cref="CarGenerator"/>) when it wakes.
/// </summary>
public class RoadPaths : Component
{
    public const int Closed = 9999;

    public static RoadPaths RP;
    static RoadPaths() { Engine.OnReset += () => RP = null; }

    public Vector3[] points = Array.Empty<Vector3>();
    public int[] prev_point = Array.Empty<int>();
    public int[] next_point = Array.Empty<int>();
    public float[] prev_point_distance = Array.Empty<float>();
    public float[] next_point_distance = Array.Empty<float>();
    public int[] points_block = Array.Empty<int>();
    public int[] blocks = Array.Empty<int>();
    public bool[] respawnblacklistpoint = Array.Empty<bool>();
    public int[] prev_block = Array.Empty<int>();
    public int[] next_block = Array.Empty<int>();
    public bool[] respawnpoint = Array.Empty<bool>();
    public int[] respawnpoints = Array.Empty<int>();

    /// <summary>Why the road file was refused ("" when it was read or there is none).</summary>
    public string file_error = "";

    public override void Awake()
    {
        // the road graph made first stays: it read the file and made the vehicles; a later one removes itself
        if (RP && RP != this) { Destroy(this); return; }
        RP = this;
        var og = GameObject.Find("objects");
        var level = og && og.GetComponent<ObjectsGenerator>() is { } g ? g.Level_name : ObjectsGenerator.OG ? ObjectsGenerator.OG.Level_name : "";
        string name = "terrain/" + level + "_roadpaths";
        var text = Resources.LoadText(name);
        if (text == null) { file_error = name + ": not found"; Engine.Log("road graph: " + file_error); return; }
        try { Read(text.text, name); }
        catch (RoadFileException e)
        {
            file_error = e.Message;
            Engine.Log("road graph: " + e.Message + " (the level runs without road traffic)");
            Clear();
            return;
        }
        var gen = GetComponent<CarGenerator>();
        if (gen) gen.Generate();
    }

    public override void Start() => restart();

    public override void OnDestroy() { if (ReferenceEquals(RP, this)) RP = null; }

    void Clear()
    {
        points = Array.Empty<Vector3>(); prev_point = next_point = points_block = Array.Empty<int>();
        prev_point_distance = next_point_distance = Array.Empty<float>();
        respawnblacklistpoint = respawnpoint = Array.Empty<bool>();
        blocks = prev_block = next_block = respawnpoints = Array.Empty<int>();
    }

    // ---------------------------------------------------------------- the file

    /// <summary>Reads the road file's text (see <see cref="RoadGraphFile.Read"/>); a fault stops with the file and the line and leaves the graph as it was.</summary>
    public void Read(string text, string fileName = "_roadpaths")
    {
        var g = RoadGraphFile.Read(text, fileName);
        points = g.points; prev_point = g.prev_point; next_point = g.next_point;
        prev_point_distance = g.prev_point_distance; next_point_distance = g.next_point_distance;
        points_block = g.points_block; respawnblacklistpoint = g.respawnblacklistpoint; respawnpoint = g.respawnpoint;
        respawnpoints = g.respawnpoints; prev_block = g.prev_block; next_block = g.next_block;
        blocks = new int[g.BlockCount];
        Array.Fill(blocks, -1);
    }

    // ---------------------------------------------------------------- walking

    public void get_next_point(int cur, int increment, out int outcur, out float distance)
    {
        if (increment == 1) { outcur = next_point[cur]; distance = next_point_distance[cur]; }
        else { outcur = prev_point[cur]; distance = prev_point_distance[cur]; }
    }

    public void get_next_point(int cur, int increment, out int outcur) => outcur = increment == 1 ? next_point[cur] : prev_point[cur];

    int Step(int cur, int increment) => increment == 1 ? next_point[cur] : prev_point[cur];

    /// <summary>The entry point of the next block ahead of <paramref name="cur"/>.</summary>
    public int init_block_point(int cur, int increment) => init_block_point(cur, increment, out _);

    /// <summary>The entry point of the next block ahead, and the boundary point passed on the way (where the walk stopped).</summary>
    public int init_block_point(int cur, int increment, out int next_semaphore)
    {
        int p = Step(cur, increment);
        for (int n = 0; points_block[p] >= 0 && n < 1001; n++) p = Step(p, increment);
        next_semaphore = p;
        return Step(p, increment);
    }

    /// <summary>For a boundary point: the entry point of the block after the one being entered.</summary>
    public int find_next_block_point(int cur, int increment)
    {
        int b = points_block[Step(cur, increment)];
        if (b < 0) return Step(cur, increment);
        return increment == 1 ? next_block[b] : prev_block[b];
    }

    /// <summary>True when the block of point <paramref name="cur"/> is closed (holds 0 or more); a boundary point is never closed.</summary>
    public bool checkoccupation(int cur)
    {
        int b = cur >= 0 && cur < points_block.Length ? points_block[cur] : -1;
        return b >= 0 && blocks[b] >= 0;
    }

    public void occupy(int block) { if (block >= 0 && block < blocks.Length) blocks[block] = Closed; }
    public void deoccupy(int block) { if (block >= 0 && block < blocks.Length) blocks[block] = -1; }

    /// <summary>Every block free again (start, quick restart).</summary>
    public void restart() => Array.Fill(blocks, -1);

    // ---------------------------------------------------------------- saving

    public void SaveData(ref GameData data)
    {
        data.RP_blocks ??= new Dictionary<int, int>();
        for (int b = 0; b < blocks.Length; b++)
            if (blocks[b] != -1) data.RP_blocks[b] = blocks[b];
    }

    public void LoadData(ref GameData data)
    {
        restart();
        if (data?.RP_blocks == null) return;
        foreach (var (b, v) in data.RP_blocks)
            if (b >= 0 && b < blocks.Length) blocks[b] = v;
    }
}
