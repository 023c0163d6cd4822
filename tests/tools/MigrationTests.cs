using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Tools;

/// <summary>The layout migration: old point and station numbers and idle trains' start points moved onto a rebuilt track.</summary>
public class MigrationTests
{
    sealed class Layout : PathAnalizer
    {
        public override void Awake() { }
        public override void Start() { }
    }

    /// <summary>A straight line of n points 10 m apart along x from x0, numbered in order, with station ends where given.</summary>
    static PathAnalizer Line(string name, int n, float x0 = 0f, params (int point, int border, int station)[] ends)
    {
        var pa = new GameObject(name).AddComponent<Layout>();
        pa.points = Enumerable.Range(0, n).Select(i => new Vector3(x0 + 10f * i, 0, 0)).ToArray();
        pa.next_point = Enumerable.Range(0, n).Select(i => Math.Min(i + 1, n - 1)).ToArray();
        pa.prev_point = Enumerable.Range(0, n).Select(i => Math.Max(i - 1, 0)).ToArray();
        pa.is_switch = Enumerable.Repeat(-10, n).ToArray();
        pa.station_border = new int[n];
        pa.station_number = Enumerable.Range(0, n).Select(_ => Array.Empty<int>()).ToArray();
        foreach (var (p, b, s) in ends) { pa.station_border[p] = b; pa.station_number[p] = new[] { s }; }
        return pa;
    }

    static PathAnalizer_reference Tool(PathAnalizer old, int[][] stations = null)
    {
        var t = new GameObject("path_reference").AddComponent<PathAnalizer_reference>();
        t.old = old;
        t.stations_ref = stations ?? Array.Empty<int[]>();
        return t;
    }

    [Fact]
    public void Old_points_become_the_current_point_on_them_or_minus_the_nearest()
    {
        Engine.Reset();
        var current = Line("path", 60);
        PathAnalizer.PA = current;
        var old = Line("old", 60, 0f);
        // old point 12 lies on current point 17; old point 40 lies 3 m past current point 52
        old.points[12] = current.points[17];
        old.points[40] = current.points[52] + new Vector3(3, 0, 0);
        // an old point near current point 0 gives 0, the same as one exactly on it
        old.points[5] = new Vector3(-4, 0, 0);
        var t = Tool(old);
        t.input_string = "12:40:5:0";
        t.convert_points_string = true;
        t.Update();
        Assert.Equal("17:-52:0:0", t.output_string);
        Assert.False(t.convert_points_string);
    }

    [Fact]
    public void Old_stations_map_to_the_station_on_their_reference_point_or_minus_the_nearest_station_end()
    {
        Engine.Reset();
        var current = Line("path", 100, 0f, (20, 1, 7), (30, -1, 7), (70, 1, 3), (80, -1, 3));
        PathAnalizer.PA = current;
        var old = Line("old", 100, 0f);
        // old station 1: its first border point lies on current station 7's end; station 2 lies 4 m off station 3's end
        old.station_border[40] = 1; old.points[40] = current.points[20];
        old.station_border[60] = 1; old.points[60] = current.points[70] + new Vector3(4, 0, 0);
        // old station 3: no border point; its first point is far from both, nearer station 3
        old.points[2] = new Vector3(900, 0, 0);
        var t = Tool(old, new[] { new[] { 40, 41 }, new[] { 59, 60 }, new[] { 2, 3 } });
        t.find_new_statiom_num = true;
        t.Update();
        Assert.Equal(new[] { new Vector2(1, 7), new Vector2(2, -3), new Vector2(3, -3) }, t.station_old_new);
        Assert.Equal(7, t.station_num_by_point(20));
        Assert.Same(current.station_number, t.station_number);
    }

    [Fact]
    public void An_idle_train_without_a_point_under_its_old_start_moves_beyond_the_nearer_station_end()
    {
        Engine.Reset();
        // from the nearest point 50: a -1 end 10 points behind, a +1 end 20 points ahead
        var current = Line("path", 100, 0f, (40, -1, 2), (70, 1, 4));
        PathAnalizer.PA = current;
        var old = Line("old", 100, 0f);
        old.points[8] = current.points[50] + new Vector3(0, 0, 1);
        // exactly on a current point: that point
        old.points[9] = current.points[33];
        Assert.Equal(39, PathAnalizer_reference.MovedStart(current, old.points[8]));
        Assert.Equal(33, PathAnalizer_reference.MovedStart(current, old.points[9]));
        // only the end ahead within 30 points: beyond it
        var ahead = Line("ahead", 100, 0f, (70, 1, 4));
        Assert.Equal(71, PathAnalizer_reference.MovedStart(ahead, old.points[8]));
        // no station end within 30 points: kept
        var none = Line("none", 100, 0f, (90, 1, 4));
        Assert.Equal(-1, PathAnalizer_reference.MovedStart(none, old.points[8]));
    }

    [Fact]
    public void The_tool_stays_off_in_a_running_game()
    {
        Engine.Reset();
        var t = new GameObject("path_reference").AddComponent<PathAnalizer_reference>();
        Assert.False(t.enabled);
        Assert.Null(t.old);
    }

    [Fact]
    public void The_command_maps_level_2_onto_itself_with_points_stations_and_idle_trains_unchanged()
    {
        string root = AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(root); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "levels", "level_2.txt"))) { root = d.FullName; break; }
        string T(string n) => File.ReadAllText(Path.Combine(root, "data", "terrain", "level_2" + n + ".txt"));
        var r = MigrateLayoutCommand.Migrate("level_2", T("_path"), T("_stations"), T("_path"), T("_stations"), T("_freetrains"), "0:552:1179");
        Assert.Equal("0:552:1179", r.Points);
        Assert.Equal(Enumerable.Range(1, 6).Select(i => new Vector2(i, i)), r.Stations);
        Assert.Equal(T("_freetrains"), r.FreeTrains);
    }
}
