using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Traffic;

/// <summary>
/// The scene of the computer-train tests: a fixture network made by the level designer from a short
/// description, the level-wide values, the controller, the sound service, a driven train standing
/// somewhere and computer trains made from small consists or from the game's templates.
/// </summary>
public static class TrafficWorld
{
    /// <summary>A single track from buffer stop to buffer stop, 50 m between points: West platform
    /// (station 1, type 1) at 300..800, signals at 1000, 1500, 2500, 3000, East platform (station 2,
    /// type 2) at 3400..3900. Chainage c is point c / 50 - 2 (the first point at 100 is point 0).</summary>
    public const string Line = @"level traffic_line
seed 1
spacing 50 20 12
deadend_exit A 2000
alignment main 0 0 90
  straight 4200
height main 0 0  4200 0
track A main 0 100 4100 mark 1 order up elec 2 begin buffer finish buffer
signal A 1000 1500 2500 3000
station West type 1
  platform A 300 800 side 1
station East type 2
  platform A 3400 3900 side 1
";

    public static int At(double chainage) => (int)(chainage / 50) - 2;

    /// <summary>Double track between buffer stops, 50 m between points: West is a terminus of side
    /// platforms (A up, B down, 200..700), with crossovers near it and at the far end, obstacles in the
    /// buffer-stop stubs.</summary>
    public const string Terminus = @"level traffic_terminus
seed 1
spacing 50 20 12
deadend_exit A 2500
alignment main 0 0 90
  straight 5000
height main 0 0  5000 0
track A main 2.25 100 4900 mark 1 order up elec 2 oneway begin buffer finish buffer
track B main -2.25 100 4900 mark 2 order down elec 2 oneway begin buffer finish buffer
link X1 mark 0 elec 2 from B 920 to A 980
link X2 mark 0 elec 2 from A 1040 to B 1100
link X3 mark 0 elec 2 from A 4400 to B 4500
link X4 mark 0 elec 2 from B 4560 to A 4640
signal A 1200 2000 3000 4000
signal B 1200 2000 3000 4000
station West type 1
  platform A 200 700 side 1
  platform B 200 700 side -1
traffic side_stations
traffic stops
";

    /// <summary>The fixture line with a depot (a freight station, type 3) at East's place, 3400..3900;
    /// <paramref name="depotPowered"/> false leaves its track without catenary.</summary>
    public static string Depot(bool depotPowered = true) => @"level traffic_depot" + (depotPowered ? "" : "_dark") + @"
seed 1
spacing 50 20 12
deadend_exit A 2000
alignment main 0 0 90
  straight 4200
height main 0 0  4200 0
track A main 0 100 4100 mark 1 order up elec 2 begin buffer finish buffer
" + (depotPowered ? "" : "elec A 3300 4100 1\n") + @"signal A 1000 1500 2500 3000
station West type 1
  platform A 300 800 side 1
station Yard type 3
  platform A 3400 3900
";

    /// <summary>The point of a track nearest to a chainage (x), on the side of the given z.</summary>
    public static int Near(float x, float z)
    {
        int best = -1; float d = float.MaxValue;
        for (int p = 0; p < Net.points.Length; p++)
        {
            var q = Net.points[p];
            float e = MathF.Abs(q.x - x) + 10f * MathF.Abs(q.z - z);
            if (e < d && Net.semaphore[p] == -1) { d = e; best = p; }
        }
        return best;
    }

    static readonly string SettingsFile = Path.Combine(Path.GetTempPath(), "railops-traffic-" + Guid.NewGuid() + ".json");
    static readonly Dictionary<string, LevelBuild> built = new();

    public sealed class LevelValues : ObjectsGenerator
    {
        public override void Awake() { OG = this; }
    }

    /// <summary>A wagon of a test consist (a 20 m car: 2 + 16 + 2).</summary>
    public static GameObject Car(string name = "car", bool doors = false)
    {
        var d = new TrainTemplates.Dims(2f, 16f, 2f, 40000f, 4f, 3f);
        return TrainTemplates.BuildVehicle(name, d, TrainTemplates.BodyStyle.Coach, pantograph: false, doors: doors ? 4 : 0, lights: false);
    }

    /// <summary>The wall clock of every computer-train test: it runs with the game clock from a fixed
    /// moment, so the trains' seeds (the millisecond when they are made) and every draw repeat.</summary>
    public static readonly DateTime ClockStart = new(2026, 1, 1, 12, 0, 0, 123);

    public static void Reset(string description = Line)
    {
        Engine.Reset();
        Time.Clock = new SteppedSystemClock(ClockStart);
        ExecutionOrderTable.Redeclare();
        Resources.ClearOverrides();
        StoredSettings.FilePath = SettingsFile;
        StoredSettings.Reload();
        StoredSettings.DeleteAll();
        Time.timeScale = 1f;
        TrainTemplates.Register();
        DummyTrainTemplates.Register();
        if (!built.TryGetValue(description, out var b)) built[description] = b = LevelBuild.Make(description, "fixture.txt");
        string n = b.Design.Name;
        Resources.SetText("terrain/" + n + "_path", b.Track.Path);
        Resources.SetText("terrain/" + n + "_stations", b.Track.Stations);
        level = n;
        sideStations = b.Design.SideStations;
        stops = b.Design.DataFiles.TryGetValue("terrain/" + n + "_traffic.txt", out var traffic)
            ? TrafficLayout.Read(traffic, "traffic").stops.ToArray() : Array.Empty<int>();
        DummyTrain.Max_wagon_count = 24;
    }

    static string level;
    static bool sideStations;
    static int[] stops = Array.Empty<int>();

    /// <summary>
    /// Loads the scene: managers, a driven train of one car at <paramref name="drivenAt"/> and whatever
    /// <paramref name="extra"/> adds (computer trains are made there); then one frame so all have started.
    /// </summary>
    public static MainTrain Load(int drivenAt, Action<Scene> extra = null, bool realistic = false, float yellow = 33f, bool watchdog = false)
    {
        MainTrain mt = null;
        SceneManager.Register("traffic_test", scene =>
        {
            var og = new GameObject("objects").AddComponent<LevelValues>();
            og.Level_name = level;
            og.Yellow_speed_limit = yellow;
            og.Main_train_start_point = drivenAt;
            new GameObject("path").AddComponent<PathAnalizer>().sidePassengerStations = sideStations;
            var tupiki = new GameObject("tupiki");
            foreach (var p in stops)
            {
                var b = new GameObject("Blocker_Simple_" + p);
                b.transform.SetParent(tupiki.transform, false);
                b.AddComponent<Blocker_Simple>().cur = p;
            }
            var ctrl = new GameObject("Interface Camera").AddComponent<controls>();
            ctrl.realistic_mode_value = realistic;
            new GameObject("AudioManager").AddComponent<AudioManager>();
            var go = new GameObject("train");
            mt = go.AddComponent<MainTrain>();
            var ft = go.AddComponent<FreeTrain>();
            mt.train_id = 0; mt.base_train = true; ft.base_train = true;
            mt.start_cur = drivenAt; mt.start_increment = 1;
            ft.start_cur = drivenAt; ft.increment = 1;
            Car("driven").transform.SetParent(go.transform, false);
            extra?.Invoke(scene);
            if (watchdog) new GameObject("TrainChecker").AddComponent<TrainChecker>();
        });
        Engine.LoadSceneNow("traffic_test");
        ObjectsGenerator.OG.maintrain = mt;
        Engine.Step(Time.fixedDeltaTime);
        return mt;
    }

    /// <summary>A computer train of <paramref name="cars"/> test cars starting at a point.</summary>
    public static DummyTrain Dummy(int id, int start, int cars = 2, Action<DummyTrain> setup = null, bool doors = false)
    {
        var root = new GameObject("dummy_" + id);
        var dt = root.AddComponent<DummyTrain>();
        for (int i = 0; i < cars; i++) Car("car_" + i, doors).transform.SetParent(root.transform, false);
        dt.train_id = id;
        dt.start_cur = start;
        setup?.Invoke(dt);
        return dt;
    }

    /// <summary>An idle consist of <paramref name="cars"/> test cars with its head at a point, direction +1.</summary>
    public static FreeTrain Idle(int id, int start, int cars = 2)
    {
        var root = new GameObject("FreeTrain_" + id);
        var ft = root.AddComponent<FreeTrain>();
        for (int i = 0; i < cars; i++) Car("idle_car_" + i).transform.SetParent(root.transform, false);
        ft.train_id = id;
        ft.start_cur = start;
        ft.allow_random_wagon_reverse = false;
        return ft;
    }

    public static void Steps(int n) => Engine.Run(n, Time.fixedDeltaTime);

    public static PathAnalizer Net => PathAnalizer.PA;
}
