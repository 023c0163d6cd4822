using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine = RailOps.Platform.Engine;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>
/// One engine step (a fixed step and a frame: the vehicles' drive, the physics of their bodies and
/// look-ahead boxes, the sound mix) with 0 or 20 road vehicles on a ring road of 1200 points with two
/// crossing blocks, the driven train near the road (every vehicle at the full rate, sounds mixed) or
/// far from it (the reduced rate). The run with 0 vehicles is the baseline of the same scene.
/// </summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class RoadsBench
{
    [Params(0, 20)] public int Vehicles;
    [Params(true, false)] public bool Near;

    public sealed class LevelValues : ObjectsGenerator { public override void Awake() { OG = this; } }

    const int Points = 1200;
    const float Step = 5f;

    /// <summary>A ring of points with two crossing blocks (each behind a boundary point) and one respawn point.</summary>
    internal static string RingRoad()
    {
        double r = Points * Step / (2 * Math.PI);
        // the ring cut by boundary points at 0 and 600, crossing blocks 0 and 1 round 300 and 900 (each behind a boundary),
        // and the four stretches between them blocks 2 to 5
        var block = new int[Points];
        for (int i = 0; i < Points; i++) block[i] = i < 300 ? 2 : i < 600 ? 3 : i < 900 ? 4 : 5;
        foreach (var (c, b) in new[] { (300, 0), (900, 1) })
        {
            for (int i = c - 2; i <= c + 2; i++) block[i] = b;
            block[c - 3] = -1; block[c + 3] = -1;
        }
        block[0] = -1; block[600] = -1;
        string F(double v) => ((float)v).ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder().Append(Points).Append('\n');
        for (int i = 0; i < Points; i++)
        {
            double a = 2 * Math.PI * i / Points;
            sb.Append(i).Append(':').Append(F(r * Math.Sin(a))).Append(":0:").Append(F(r * Math.Cos(a))).Append(':').Append(block[i])
              .Append(':').Append((i + Points - 1) % Points).Append(':').Append((i + 1) % Points).Append(':').Append(F(Step)).Append(':').Append(F(Step))
              .Append(':').Append(block[i] < 0 ? 1 : 0).Append('\n');
        }
        sb.Append("296:896:1199:302:599:902\n");
        sb.Append("304:904:298:601:898:1\n");
        sb.Append("10\n");
        return sb.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Engine.ThrowExceptions = true;
        ExecutionOrderTable.Redeclare();
        Resources.ClearOverrides();
        WorldTemplates.Register();
        VehicleTemplates.Register();
        Resources.SetText("terrain/bench_roads_roadpaths", RingRoad());
        SceneManager.Register("bench_roads", _ =>
        {
            var og = new GameObject("objects").AddComponent<LevelValues>();
            og.Level_name = "bench_roads";
            var train = new GameObject("train");
            var mt = train.AddComponent<MainTrain>();
            var wagon = new GameObject("wagon");
            wagon.transform.SetParent(train.transform, false);
            var rb = wagon.AddComponent<Rigidbody>();
            rb.isKinematic = true; rb.useGravity = false;
            wagon.AddComponent<BoxCollider>().size = new Vector3(3, 4, 14);
            wagon.transform.position = Near ? new Vector3(0, -30, 0) : new Vector3(0, -30, 5000);
            og.maintrain = mt;
            var roads = new GameObject("roads");
            roads.AddComponent<RoadPaths>();
            roads.AddComponent<CarGenerator>().cars = new[]
            {
                new CarToGen { obj = Resources.Load<GameObject>("prefab/car_sedan"), quantity = Vehicles / 2 },
                new CarToGen { obj = Resources.Load<GameObject>("prefab/car_hatch"), quantity = Vehicles / 4 },
                new CarToGen { obj = Resources.Load<GameObject>("prefab/lorry"), quantity = Vehicles - Vehicles / 2 - Vehicles / 4 },
            };
            var am = new GameObject("AudioManager");
            new GameObject("Main_train_sound").transform.SetParent(am.transform, false);
            new GameObject("Positional_sound_0").transform.SetParent(am.transform, false);
            am.AddComponent<AudioManager>();
        });
        Engine.LoadSceneNow("bench_roads");
        for (int i = 0; i < 200; i++) Engine.Step(0.02f);
        RoadPaths.RP.occupy(0);                              // one crossing closed: some vehicles brake and queue
    }

    /// <summary>One frame of one fixed step: drive, physics, mix.</summary>
    [Benchmark]
    public void StepWithMix() => Engine.Step(0.02f);
}
