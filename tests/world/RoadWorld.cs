using System.Globalization;
using System.Text;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.World;

/// <summary>
/// A road graph for the road tests, written as a road file: one loop of points along +x at
/// spacing <c>step</c> (lane 1, z = 0) and back (lane 2, z = 4), joined at both ends. Blocks
/// are cut where the test says (boundary points at those x along lane 1); both lanes' points of a
/// marked crossing block share its number. Respawn points are the first points of each lane.
/// </summary>
public sealed class RoadFixture
{
    public double length = 400, step = 5;
    /// <summary>Block ranges along lane 1 (x from, x to) that are crossing blocks (shared by lane 2 at the same x).</summary>
    public List<(double from, double to)> crossings = new();
    public bool respawn = true;
    public bool blacklistAll;

    public sealed class P { public float x, y, z; public int block, prev, next; public bool black; public int lane; }
    public List<P> points = new();
    public int[] prevBlock, nextBlock;
    public List<int> respawns = new();

    /// <summary>Index of the lane-1 point nearest x.</summary>
    public int Lane1At(double x) => points.Select((p, i) => (p, i)).Where(t => t.p.lane == 1).OrderBy(t => Math.Abs(t.p.x - x)).First().i;
    public int Lane2At(double x) => points.Select((p, i) => (p, i)).Where(t => t.p.lane == 2).OrderBy(t => Math.Abs(t.p.x - x)).First().i;

    public string Text()
    {
        points.Clear();
        // stations along the lanes: every step, and round each crossing block a boundary point 1.2 units
        // beyond each end with the block before it ending 2.5 units out, so that a vehicle's stop point
        // (4 before the block) lies before the end of the block it stops in
        var xs = new SortedSet<double>();
        int m = (int)Math.Round(length / step);
        for (int i = 0; i <= m; i++) xs.Add(i * step);
        foreach (var (a, b) in crossings)
        {
            xs.RemoveWhere(x => (x > a - 2.5 && x < a) || (x > b && x < b + 2.5));
            xs.Add(a - 2.5); xs.Add(a - 1.2); xs.Add(a); xs.Add(b); xs.Add(b + 1.2); xs.Add(b + 2.5);
        }
        var st = xs.ToList();
        int n = st.Count - 1;
        foreach (var x in st) points.Add(new P { x = (float)x, z = 0, lane = 1 });
        points.Add(new P { x = (float)(length + 2), z = 2, lane = 0 });
        for (int i = n; i >= 0; i--) points.Add(new P { x = (float)st[i], z = 4, lane = 2 });
        points.Add(new P { x = -2, z = 2, lane = 0 });
        int N = points.Count;
        for (int i = 0; i < N; i++) { points[i].next = (i + 1) % N; points[i].prev = (i - 1 + N) % N; points[i].block = -2; }
        int block = 0;
        foreach (var (a, b) in crossings)
        {
            foreach (var p in points) if (p.lane != 0 && p.x >= a - 1e-6 && p.x <= b + 1e-6) p.block = block;
            block++;
        }
        for (int i = 0; i < N; i++)
        {
            if (points[i].block >= 0) continue;
            if (points[(i + 1) % N].block >= 0 && points[(i + 1) % N].block < crossings.Count || points[(i - 1 + N) % N].block >= 0 && points[(i - 1 + N) % N].block < crossings.Count)
                points[i].block = -1;
        }
        // the turns are boundaries too, so a lane never watches the crossing it just left
        if (crossings.Count > 0) { points[n + 1].block = -1; points[N - 1].block = -1; }
        if (!points.Any(p => p.block == -1)) foreach (var p in points) p.block = block;
        int start = Enumerable.Range(0, N).FirstOrDefault(i => points[i].block == -1, 0);
        for (int k = 1; k <= N; k++)
        {
            var p = points[(start + k) % N];
            if (p.block != -2) continue;
            var before = points[(start + k - 1) % N];
            p.block = before.block == -1 || before.block < crossings.Count && before.block >= 0 ? block++ : before.block;
        }
        int B = points.Max(p => p.block) + 1;
        prevBlock = new int[B]; nextBlock = new int[B];
        var done = new bool[B];
        for (int i = 0; i < N; i++)
        {
            var p = points[i];
            if (p.block < 0 || done[p.block] || points[p.prev].block == p.block) continue;
            done[p.block] = true;
            int q = i;
            while (points[points[q].next].block == p.block && points[q].next != i) q = points[q].next;
            int after = points[q].next;
            nextBlock[p.block] = points[after].block >= 0 ? after : points[after].next;
            int before = p.prev;
            prevBlock[p.block] = points[before].block >= 0 ? before : points[before].prev;
        }
        for (int b = 0; b < B; b++) if (!done[b]) nextBlock[b] = prevBlock[b] = points.FindIndex(p => p.block == b);
        respawns.Clear();
        if (respawn) { respawns.Add(1); respawns.Add(n + 3); }
        foreach (var r in respawns) points[r].black = true;
        for (int i = 0; i < N; i++) if (points[i].block < 0 || points[i].lane == 0 || blacklistAll) points[i].black = true;
        var sb = new StringBuilder();
        string F(double v) => ((float)v).ToString(CultureInfo.InvariantCulture);
        sb.Append(N).Append('\n');
        for (int i = 0; i < N; i++)
        {
            var p = points[i];
            double dn = Dist(p, points[p.next]), dp = Dist(p, points[p.prev]);
            sb.Append(i).Append(':').Append(F(p.x)).Append(':').Append(F(p.y)).Append(':').Append(F(p.z)).Append(':').Append(p.block)
              .Append(':').Append(p.prev).Append(':').Append(p.next).Append(':').Append(F(dp)).Append(':').Append(F(dn)).Append(':').Append(p.black ? 1 : 0).Append('\n');
        }
        sb.Append(string.Join(":", prevBlock)).Append('\n').Append(string.Join(":", nextBlock)).Append('\n').Append(string.Join(":", respawns)).Append('\n');
        return sb.ToString();
    }

    static double Dist(P a, P b) => Math.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y) + (a.z - b.z) * (a.z - b.z));
}

/// <summary>
/// The scene of the road tests: "objects" with the level-wide values (no build), the road graph
/// "roads" on a fixture file with its generator, a driven train "train" (one wagon, not on any
/// track) that the tests move by hand, and a bare controller-free world. <see cref="Steps"/> runs
/// fixed steps of game time, one per frame.
/// </summary>
public static class RoadWorld
{
    public const string Level = "level_8";

    public sealed class LevelValues : ObjectsGenerator
    {
        public override void Awake() { OG = this; }
    }

    public static void Reset()
    {
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        Resources.ClearOverrides();
        Time.timeScale = 1f;
        WorldTemplates.Register();
        RoadTemplates.Register();
        VehicleTemplates.Register();
    }

    /// <summary>Loads a scene with the road file, the given vehicle kinds and an optional extra set-up.</summary>
    public static RoadPaths Load(string roadText, (string kind, int count)[] kinds = null, Vector3? trainAt = null, Action<Scene> extra = null, bool withCars = true)
    {
        Resources.SetText("terrain/" + Level + "_roadpaths", roadText);
        SceneManager.Register("roads_test", s =>
        {
            var og = new GameObject("objects").AddComponent<LevelValues>();
            og.Level_name = Level;
            var train = new GameObject("train");
            var mt = train.AddComponent<MainTrain>();
            var wagon = new GameObject("wagon");
            wagon.transform.SetParent(train.transform, false);
            var rb = wagon.AddComponent<Rigidbody>();
            rb.isKinematic = true; rb.useGravity = false;
            var box = wagon.AddComponent<BoxCollider>();
            box.size = new Vector3(3, 4, 14); box.center = new Vector3(0, 2.4f, 0);
            wagon.tag = "wagon";
            wagon.transform.position = trainAt ?? new Vector3(0, -500, 0);
            og.maintrain = mt;
            new GameObject("Crash_FX").AddComponent<Crash_FX>();
            var roads = new GameObject("roads");
            roads.AddComponent<RoadPaths>();
            var gen = roads.AddComponent<CarGenerator>();
            if (withCars)
                gen.cars = (kinds ?? new[] { ("car_sedan", 1) }).Select(k => new CarToGen { obj = Resources.Load<GameObject>("prefab/" + k.kind), quantity = k.count }).ToArray();
            extra?.Invoke(s);
        });
        Engine.LoadSceneNow("roads_test");
        var rp = RoadPaths.RP;
        Engine.Step(Time.fixedDeltaTime);
        return rp;
    }

    /// <summary>The driven train's wagon (moved by hand in the tests).</summary>
    public static Rigidbody Wagon => ObjectsGenerator.OG.maintrain.transform.GetChild(0).GetComponent<Rigidbody>();

    public static void Steps(int n) { for (int i = 0; i < n; i++) Engine.Step(Time.fixedDeltaTime); }

    /// <summary>Places a vehicle with its head on a point (a fresh start there).</summary>
    public static void PlaceAt(Car c, int point)
    {
        c.start_cur = point;
        c.Start();
    }
}
