using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A developer's check of a level's track with the driven train, worked by flags while the level
/// runs: <see cref="check_path"/> places the train at every point from <see cref="start_point"/> on,
/// in both directions, 0.05 s apart; <see cref="check_terrain_by_train"/> drives it over the whole
/// network at speed 200 with its colliders turned into triggers and derailing made all but
/// impossible, restarting it at the first point not yet visited whenever it comes back onto one it
/// has seen; <see cref="restart_train"/> restarts it; <see cref="delete_all_trains"/> hides the
/// other trains. The "check-path" command runs it on a level built headless.
/// </summary>
public class PathChecker : Component
{
    public static PathChecker PC;
    static PathChecker() { Engine.OnReset += () => PC = null; }

    public bool check_path, restart_train, delete_all_trains, check_terrain_by_train;
    public int start_point;
    public int last_cur;
    public bool[] visited_points = Array.Empty<bool>();
    /// <summary>Times the train was restarted by the checker (the placement test's count).</summary>
    public int restarts;
    /// <summary>True while one of the checker's routines runs.</summary>
    public bool running;

    MainTrain Train => controls.CTRL ? controls.CTRL.train : ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;

    public override void Start()
    {
        if (PC && !ReferenceEquals(PC, this)) Destroy(PC);
        PC = this;
        delete_all_trains = check_path = restart_train = false;
        var pa = PathAnalizer.PA;
        visited_points = new bool[pa ? pa.points.Length : 0];
    }

    public override void Update()
    {
        if (check_path) { check_path = false; StartCoroutine(check_path_coroutine()); }
        if (restart_train) { restart_train = false; Restart(Train); }
        if (delete_all_trains) { delete_trains(); delete_all_trains = false; }
        if (check_terrain_by_train) { check_terrain_by_train = false; delete_trains(); StartCoroutine(check_terrain_by_train_coroutine()); }
    }

    void Restart(MainTrain t)
    {
        if (!t) return;
        t.StopAllCoroutines();
        t.Start();
        restarts++;
    }

    /// <summary>Every computer and idle train but the driven one is switched off.</summary>
    public void delete_trains()
    {
        var driven = Train;
        foreach (var d in FindObjectsOfType<DummyTrain>()) d.gameObject.SetActive(false);
        foreach (var f in FindObjectsOfType<FreeTrain>())
            if (!driven || !ReferenceEquals(f.gameObject, driven.gameObject)) f.gameObject.SetActive(false);
    }

    /// <summary>The train started at every point from <see cref="start_point"/> on, first forward, then backward.</summary>
    public IEnumerator check_path_coroutine()
    {
        running = true;
        delete_trains();
        var g = GameObject.Find("Main Camera");
        var cam = g ? g.GetComponent<CameraControl>() : null;
        yield return null;
        var t = Train;
        var pa = PathAnalizer.PA;
        if (!t || !pa) { running = false; yield break; }
        t.start_points = new int[1];
        Restart(t);
        yield return new WaitForSeconds(0.05f);
        for (int i = Math.Max(0, start_point); i < pa.points.Length; i++)
        {
            if (cam) cam.SetSmoothZero();
            t.start_cur = i;
            t.start_increment = 1;
            Restart(t);
            yield return new WaitForSeconds(0.05f);
            if (cam) cam.SetSmoothZero();
            t.start_increment = -1;
            Restart(t);
            yield return new WaitForSeconds(0.05f);
        }
        running = false;
    }

    /// <summary>The train at speed 200 over the network, restarted at the first unvisited point whenever it reaches a visited one.</summary>
    public IEnumerator check_terrain_by_train_coroutine()
    {
        running = true;
        var t = Train;
        if (!t) { running = false; yield break; }
        foreach (var c in t.GetComponentsInChildren<Collider>(true))
        {
            c.isTrigger = true;
            if (!c.GetComponent<PathCheckerCollider>()) c.gameObject.AddComponent<PathCheckerCollider>();
        }
        t.min_derail_accel *= 1000000f;
        t.max_derail_accel *= 1000000f;
        t.start_points = new int[1];
        t.start_cur = 0;
        Restart(t);
        last_cur = 0;
        while (true)
        {
            t.speed = 200f;
            if ((uint)t.cur < (uint)visited_points.Length && visited_points[t.cur])
            {
                int next = Array.IndexOf(visited_points, false);
                if (next < 0) break;
                last_cur = t.start_cur = next;
                Restart(t);
            }
            yield return null;
        }
        running = false;
    }

    /// <summary>Marks a point as driven over.</summary>
    public void set_visited_point(int point)
    {
        if ((uint)point < (uint)visited_points.Length) visited_points[point] = true;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(PC, this)) PC = null;
    }
}

/// <summary>The contact handler the terrain drive puts on the train's colliders: it handles nothing.</summary>
public class PathCheckerCollider : Component
{
    public override void Start() { }
    public override void Update() { }
    public override void OnCollisionEnter(Collision collision) { }
    public override void OnTriggerEnter(Collider other) { }
}
