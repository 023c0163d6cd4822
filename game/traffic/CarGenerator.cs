using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>One kind of road vehicle and how many of it a level has.</summary>
public class CarToGen
{
    public GameObject obj;
    public int quantity;
}

/// <summary>
/// Makes a level's road vehicles once, when the road graph has read its file: at random road points
/// that are not on the start blacklist and lie apart from each other, kind by kind; or, when a saved
/// game is being loaded, exactly the vehicles of the save.
/// </summary>
public class CarGenerator : Component
{
    /// <summary>How many draws a start point may take before the slot is left without one.</summary>
    public const int MaxStartPointDraws = 1000;
    public const int SpacingTries = 101;
    public const float SpacingSqr = 300f;

    public CarToGen[] cars = Array.Empty<CarToGen>();
    public int quantity;

    /// <summary>The vehicles made, in creation order.</summary>
    [NonCloned] public readonly List<Car> made = new();
    [NonCloned] int[] slotPoints = Array.Empty<int>();

    public void Generate()
    {
        made.Clear();
        if (LoadCarsFromSave()) return;
        Random.InitState((int)Time.TickCount);
        quantity = 0;
        foreach (var k in cars) if (k != null) quantity += Math.Max(0, k.quantity);
        if (quantity == 0) return;
        var rp = RoadPaths.RP;
        if (!rp || rp.points.Length == 0) return;
        slotPoints = new int[quantity];
        for (int i = 0; i < quantity; i++)
        {
            for (int t = 0; t < SpacingTries; t++)
            {
                slotPoints[i] = DrawStartPoint(rp);
                if (!check_if_near_already_generated(i, slotPoints)) break;
            }
        }
        int slot = 0;
        foreach (var k in cars)
        {
            if (k == null) continue;
            if (!k.obj) { slot += Math.Max(0, k.quantity); continue; }
            for (int q = 0; q < k.quantity; q++, slot++)
            {
                var go = Instantiate(k.obj, Vector3.zero, Quaternion.identity);
                go.name = k.obj.name + "(Clone)_" + slot;
                var c = go.GetComponent<Car>();
                if (!c) continue;
                c.start_cur = slotPoints[slot];
                c.car_id = slot;
                c.seed = Time.CurrentMillisecond + slot;
                made.Add(c);
            }
        }
    }

    /// <summary>A random road point off the start blacklist; -1 when none turned up (the vehicle then waits hidden for a respawn point).</summary>
    static int DrawStartPoint(RoadPaths rp)
    {
        int n = rp.points.Length;
        for (int d = 0; d < MaxStartPointDraws; d++)
        {
            int p = Random.Range(0, n);
            if (!rp.respawnblacklistpoint[p]) return p;
        }
        return -1;
    }

    /// <summary>True when an earlier slot's start point lies within squared distance 300 of slot <paramref name="index"/>'s.</summary>
    public bool check_if_near_already_generated(int index, int[] points)
    {
        var rp = RoadPaths.RP;
        if (points[index] < 0) return false;
        var p = rp.points[points[index]];
        for (int j = 0; j < index; j++)
            if (points[j] >= 0 && (rp.points[points[j]] - p).sqrMagnitude < SpacingSqr) return true;
        return false;
    }

    /// <summary>In a game being loaded, makes exactly the saved vehicles; true when it did (also for none).</summary>
    public bool LoadCarsFromSave()
    {
        var fl = Freeplay_link.Find();
        if (!fl || string.IsNullOrEmpty(fl.loadFromFile)) return false;
        var data = DataPersistenceManager.DPM ? DataPersistenceManager.DPM.GetData() : null;
        if (data == null) return false;
        if (data.Cars == null) return true;
        foreach (var (key, d) in data.Cars)
        {
            if (d == null) continue;
            var template = Resources.Load<GameObject>("prefab/" + d.sourceName);
            if (!template) { Engine.Log($"saved road vehicle \"{key}\": no vehicle kind \"prefab/{d.sourceName}\"; it is left out"); continue; }
            var go = Instantiate(template, Vector3.zero, Quaternion.identity);
            go.name = key;
            var c = go.GetComponent<Car>();
            if (!c) continue;
            c.start_cur = d.start_cur;
            c.car_id = d.car_id;
            c.seed = d.seed;
            c.sourceName = d.sourceName;
            made.Add(c);
        }
        return true;
    }
}
