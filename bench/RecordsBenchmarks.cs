/*
 * Times turning a large save object into text and back. Setup builds the object with MakeSave and
 * writes it once, so that Write works from ready data and Read from ready text, neither paying for
 * the other. The save mixes three kinds of train record with block and switch states, all
 * generated from a fixed seed so that runs see the same input.
 */
using BenchmarkDotNet.Attributes;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>Writing and reading a save of 50 trains of 20 wagons (passed-points rings of a 100-wagon limit).</summary>
[MemoryDiagnoser]
public class RecordsBenchmarks
{
    const int Trains = 50, Wagons = 20, Ring = 402, WagonLimit = 100;
    GameData data;
    string text;

    [GlobalSetup]
    public void Setup()
    {
        data = MakeSave();
        text = SaveFile.Write(data);
        // The length counts characters, so the figure is a size in bytes only as far as each
        // character takes one byte.
        Console.WriteLine($"// save text: {text.Length / 1024} KiB");
    }

    [Benchmark] public string Write() => SaveFile.Write(data);
    [Benchmark] public GameData Read() => SaveFile.Read(text);

    static GameData MakeSave()
    {
        var g = new GameData(0.901f, "level_forest", "free_hunt_1", "loco", 1, 1, 2, 0, 0, 0);
        // Has to precede the filling below, which stores into the train, block and switch
        // collections without creating them.
        g.ItitArrays();
        g.Max_wagon_count = WagonLimit;
        // Object initialisers run in written order and draw from this one generator, so moving or
        // adding a random field changes the values of those after it.
        var rnd = new System.Random(5);
        float F() => (float)(rnd.NextDouble() * 2000 - 1000);
        // Horizontal coordinates fall within 1000 of zero, heights within 10.
        Vector3 V() => new(F(), F() * 0.01f, F());
        // The upper bound is exclusive, so values go from 0 to 39999.
        int[] Ints(int n) { var a = new int[n]; for (int i = 0; i < n; i++) a[i] = rnd.Next(0, 40000); return a; }
        bool[] Bools(int n) => new bool[n];
        for (int t = 0; t < Trains; t++)
        {
            var tag = $"train_{t}";
            // Deals the 50 trains out in turn: 17 main, 17 free and 16 dummy.
            switch (t % 3)
            {
                case 0:
                    // Per-wagon arrays have 20 entries, but wagon_collided is sized by the wagon
                    // limit, 100, and the passed-points arrays by Ring. Flags, bytes and body
                    // poses stay at their defaults, so the varied content is in the integers, the
                    // two positions and the door values.
                    g.MainTrains[tag] = new MainTrainData
                    {
                        Real_wagon_count = Wagons, pos = V(), pos_for_reverse = V(), wagon_collided = Bools(WagonLimit),
                        start_points = Ints(3), points_passed = Ints(Ring), points_passed_increment = Ints(Ring),
                        trainIsControlling = Bools(Wagons), trainIsBase = Bools(Wagons), ft_train_id = Ints(Wagons),
                        collision_type = new byte[Wagons], wagonGameObjectActive = Bools(Wagons),
                        wagonRBPosition = new Vector3[Wagons], wagonRBRotation = new Quaternion[Wagons],
                        wagonRBVelocity = new Vector3[Wagons], wagonRBAngularVelocity = new Vector3[Wagons],
                        wagon_id = Ints(Wagons), wagon_train_id_current = Ints(Wagons), wagon_is_mt_train = Bools(Wagons),
                        userType = new byte[Wagons], need_to_station = Bools(Wagons), has_broken_wheels = Bools(Wagons),
                        wagon_reversed_int = Ints(Wagons), wagon_door_anim = Enumerable.Range(0, Wagons).Select(_ => F()).ToList(),
                    };
                    break;
                case 1:
                    // Differs from the main record in having first_axis_distance and no start
                    // points or door values.
                    g.FreeTrains[tag] = new FreeTrainData
                    {
                        Real_wagon_count = Wagons, pos = V(), pos_for_reverse = V(), wagon_collided = Bools(WagonLimit),
                        points_passed = Ints(Ring), points_passed_increment = Ints(Ring), first_axis_distance = new float[Wagons],
                        trainIsControlling = Bools(Wagons), trainIsBase = Bools(Wagons), ft_train_id = Ints(Wagons),
                        collision_type = new byte[Wagons], wagonGameObjectActive = Bools(Wagons),
                        wagonRBPosition = new Vector3[Wagons], wagonRBRotation = new Quaternion[Wagons],
                        wagonRBVelocity = new Vector3[Wagons], wagonRBAngularVelocity = new Vector3[Wagons],
                        wagon_id = Ints(Wagons), wagon_train_id_current = Ints(Wagons), wagon_is_mt_train = Bools(Wagons),
                        userType = new byte[Wagons], need_to_station = Bools(Wagons), has_broken_wheels = Bools(Wagons),
                        wagon_reversed_int = Ints(Wagons),
                    };
                    break;
                default:
                    // Leaves out the control flags and wagon ids of the other two kinds but adds a
                    // route, whose seven arrays all have 200 entries and must be kept parallel in
                    // length.
                    g.DummyTrains[tag] = new DummyTrainData
                    {
                        sourceName = "dummy_electric", Real_wagon_count = Wagons, pos = V(), pos_for_reverse = V(),
                        points_passed = Ints(Ring), points_passed_increment = Ints(Ring), wagon_collided = Bools(WagonLimit),
                        collision_type = new byte[Wagons], wagon_train_id_current = Ints(Wagons), userType = new byte[Wagons],
                        need_to_station = Bools(Wagons), has_broken_wheels = Bools(Wagons), wagon_reversed_int = Ints(Wagons),
                        wagonGameObjectActive = Bools(Wagons), wagonRBPosition = new Vector3[Wagons],
                        wagonRBRotation = new Quaternion[Wagons], wagonRBVelocity = new Vector3[Wagons],
                        wagonRBAngularVelocity = new Vector3[Wagons],
                        route = new Route { point = Ints(200), point_to_reserve = Ints(200), block_point_number = Ints(200), forward_direction = Bools(200), change_direction = Bools(200), dist_to_semaphore = new float[200], points_to_skip_after_reverse = Ints(200) },
                    };
                    break;
            }
        }
        for (int b = 0; b < 400; b++) { g.blocks[b] = -1; g.blocks_reserve[b] = -1; }
        // Switch states alternate 0, 1, 0, 1; both lists grow together, so an index means the same
        // switch in each.
        for (int s = 0; s < 120; s++) { g.switch_state.Add(s & 1); g.switch_last_switcher.Add(-1); }
        return g;
    }
}
