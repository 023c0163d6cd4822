using System.Collections;
using RailOps.Platform;

namespace RailOps.Tests.Platform.Core;

/// <summary>Writes every callback it gets into one shared log, as "id:callback".</summary>
class Probe : Component
{
    public static readonly List<string> log = new();
    public string id = "";
    static string nextId = "";
    public override void Awake() { if (id == "") id = nextId; log.Add(id + ":wake"); }
    public override void OnEnable() => log.Add(id + ":enable");
    public override void Start() => log.Add(id + ":start");
    public override void FixedUpdate() => log.Add(id + ":fixed");
    public override void Update() => log.Add(id + ":update");
    public override void LateUpdate() => log.Add(id + ":late");
    public override void OnDisable() => log.Add(id + ":disable");
    public override void OnDestroy() => log.Add(id + ":destroy");

    /// <summary>Adds a probe (or a subtype) that knows its id already in its wake.</summary>
    public static T On<T>(GameObject g, string id) where T : Probe, new()
    {
        nextId = id;
        try { var p = g.AddComponent<T>(); p.id = id; return p; }
        finally { nextId = ""; }
    }
    public static Probe On(GameObject g, string id) => On<Probe>(g, id);
    public static void Clear() => log.Clear();
    public static string[] Of(string id) => log.Where(l => l.StartsWith(id + ":")).Select(l => l[(id.Length + 1)..]).ToArray();
}

/// <summary>A second type, so the declared order table has two rows to sort.</summary>
sealed class EarlyProbe : Probe { }

static class World
{
    /// <summary>A fresh engine with an empty declared order table and an empty log.</summary>
    public static void Fresh()
    {
        Engine.Reset();
        ExecutionOrder.Clear();
        Probe.Clear();
    }
}
