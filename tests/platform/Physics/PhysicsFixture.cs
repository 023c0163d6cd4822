using RailOps.Platform;

namespace RailOps.Tests.PhysicsLayer;

/// <summary>Builds small physics scenes and records the callbacks they produce.</summary>
static class PhysicsFixture
{
    public static void Fresh()
    {
        Engine.Reset();
        Recorder.log.Clear();
    }

    public static GameObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false, Transform parent = null)
    {
        var g = new GameObject(name);
        if (parent != null) g.transform.SetParent(parent, false);
        g.transform.position = pos;
        var b = g.AddComponent<BoxCollider>();
        b.size = size; b.isTrigger = trigger;
        return g;
    }

    public static Rigidbody Body(GameObject g, float mass = 1f, bool gravity = false, bool kinematic = false)
    {
        var rb = g.AddComponent<Rigidbody>();
        rb.mass = mass; rb.useGravity = gravity; rb.isKinematic = kinematic;
        return rb;
    }

    /// <summary>Runs whole fixed steps (one frame per step).</summary>
    public static void Steps(int n) { for (int i = 0; i < n; i++) Engine.Step(0.02f); }
}

/// <summary>Logs every contact and trigger callback of its object as "object:Kind:other".</summary>
sealed class Recorder : Component
{
    public static readonly List<string> log = new();
    public readonly List<Collision> collisions = new();
    public override void OnTriggerEnter(Collider other) => log.Add($"{name}:TriggerEnter:{other.name}");
    public override void OnTriggerStay(Collider other) => log.Add($"{name}:TriggerStay:{other.name}");
    public override void OnTriggerExit(Collider other) => log.Add($"{name}:TriggerExit:{other.name}");
    public override void OnCollisionEnter(Collision c) { collisions.Add(c); log.Add($"{name}:CollisionEnter:{c.gameObject.name}"); }
    public override void OnCollisionStay(Collision c) { collisions.Add(c); log.Add($"{name}:CollisionStay:{c.gameObject.name}"); }
    public override void OnCollisionExit(Collision c) => log.Add($"{name}:CollisionExit:{c.gameObject.name}");
}

/// <summary>Moves its object by a fixed step each fixed update, through its transform (no body needed).</summary>
sealed class Mover : Component
{
    public Vector3 step;
    public override void FixedUpdate() => transform.position += step;
}
