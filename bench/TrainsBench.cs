/*
 * Times moving trains on a track generated in memory. BenchmarkDotNet runs Setup once for each
 * value of Trains: it stores the text from LoopPath in Resources, registers a scene whose callback
 * creates the trains, loads that scene and gets the trains going. Both benchmarks then advance the
 * same world without resetting it, so each call starts where the last one ended. The closed loop
 * matters for that reason: the trains have no end of track to reach, however many iterations run.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine = RailOps.Platform.Engine;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>
/// One fixed step of driven trains on a closed loop of track (2000 points 10 m apart, a signal
/// every 50 points): a 140-wagon train alone, and 50 trains of 20 wagons each. "Step" is the
/// whole engine step (trains, then the physics of their wagon bodies); "TrainsOnly" calls the
/// trains' fixed step alone.
/// </summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
[MemoryDiagnoser]
public class TrainsBench
{
    [Params(1, 50)] public int Trains;

    MainTrain[] trains;

    const int Points = 2000, SignalEvery = 50;
    const float Spacing = 10f;

    /// <summary>A closed loop of <paramref name="points"/> points 10 m apart, a signal every 50 points.</summary>
    internal static string LoopPath(int points = Points)
    {
        var sb = new StringBuilder();
        // The radius follows from the circumference: 2000 points at 10 m make 20000 m, so r is
        // about 3183 m. Point 0 lies at the origin.
        double r = points * Spacing / (2 * Math.PI);
        string F(double f) => f.ToString("0.###", CultureInfo.InvariantCulture);
        sb.Append(points).Append('\n');
        for (int k = 0; k < points; k++)
        {
            double a = 2 * Math.PI * k / points;
            // A signal point belongs to no block (-1) and the 49 points after it share one: point
            // 0 has signal 0, points 1 to 49 are in block 0, point 50 has signal 1.
            bool signal = k % SignalEvery == 0;
            int block = signal ? -1 : k / SignalEvery;
            sb.Append(k).Append(':').Append(F(r * Math.Sin(a))).Append(":0:").Append(F(r - r * Math.Cos(a)))
              .Append(':').Append((k + points - 1) % points).Append(':').Append((k + 1) % points)
              .Append(":-10:").Append(signal ? -1 : block).Append(':').Append(block).Append(':').Append(signal ? k / SignalEvery : -1)
              .Append(":1:0\n");
        }
        // 2000 points give 40 blocks and as many signals. The point count must be a multiple of
        // 50, or the last signal point would name a signal that has no row below.
        int blocks = points / SignalEvery;
        sb.Append("0\n").Append(blocks).Append('\n').Append(blocks).Append('\n');
        for (int b = 0; b < blocks; b++) sb.Append(b).Append(":True:0\n");
        sb.Append(blocks).Append('\n');
        for (int s = 0; s < blocks; s++)
        {
            int p = s * SignalEvery;
            // Adding points before the remainder keeps the index from going negative: signal 0 at
            // point 0 gets 1950 as its previous signal and 50 as its next.
            int next = (p + SignalEvery) % points, prev = (p - SignalEvery + points) % points;
            sb.Append(s).Append(":1:1:").Append(prev).Append(":False:").Append((prev - 1 + points) % points)
              .Append(':').Append(next).Append(":False:").Append((next + 1) % points).Append('\n');
        }
        return sb.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Engine.ThrowExceptions = true;
        ExecutionOrderTable.Redeclare();
        Resources.SetText("terrain/bench_loop_path", LoopPath());
        Resources.SetText("terrain/bench_loop_stations", "0\n");
        TrainTemplates.Register();
        int wagons = Trains == 1 ? 140 : 20;
        var ds = new GameObject("DataSettings").AddComponent<DataSettings>();
        Engine.Step(0.02f);
        ds.SetWagonCount(Trains == 1 ? 140 : 60);
        var list = new List<MainTrain>();
        // The list fills only when this callback builds the scene, so it is copied to the array
        // after the load.
        SceneManager.Register("bench", scene =>
        {
            new GameObject("objects").AddComponent<ObjectsGenerator>().Level_name = "bench_loop";
            new GameObject("path").AddComponent<PathAnalizer>();
            new GameObject("Interface Camera").AddComponent<controls>();
            for (int t = 0; t < Trains; t++)
            {
                var go = new GameObject(t == 0 ? "train" : "train_" + t);
                var mt = go.AddComponent<MainTrain>();
                var ft = go.AddComponent<FreeTrain>();
                mt.base_train = ft.base_train = true;
                mt.train_id = 100 + t;
                // Spreads the trains evenly, counting down from the last point: 50 trains start 40
                // points (400 m) apart, at 1999, 1959 and so on down to 39. A start on a signal
                // point, which has no block, moves one point on.
                mt.start_cur = (Points - 1 - t * (Points / Math.Max(1, Trains))) % Points;
                if (mt.start_cur % SignalEvery == 0) mt.start_cur++;
                for (int w = 0; w < wagons; w++)
                {
                    var kind = TrainTemplates.WagonKinds[w % TrainTemplates.WagonKinds.Length];
                    var wg = Engine.Instantiate("wagons/" + kind);
                    wg.transform.SetParent(go.transform, false);
                }
                list.Add(mt);
            }
        });
        Engine.LoadSceneNow("bench");
        Engine.Step(0.02f);
        trains = list.ToArray();
        foreach (var mt in trains)
        {
            mt.engine_force_mult = 1f;
            mt.brake_force_mult = 0f;
            mt.speed = 20f;
        }
        // One simulated second under power, so that the measurements begin with trains already
        // moving.
        for (int i = 0; i < 50; i++) Engine.Step(0.02f);
    }

    [Benchmark]
    public void Step() => Engine.Step(0.02f);

    [Benchmark]
    public void TrainsOnly()
    {
        for (int i = 0; i < trains.Length; i++) trains[i].FixedUpdate();
    }
}
