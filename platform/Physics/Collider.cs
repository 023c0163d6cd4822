namespace RailOps.Platform;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

/// <summary>Surface of a collider: friction and bounce. Two touching colliders use the mean of both.</summary>
public sealed class PhysicMaterial
{
    public string name = "";
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicMaterial() { }
    public PhysicMaterial(string name) { this.name = name ?? ""; }
}

/// <summary>
/// A collision shape on an object. It belongs to the nearest rigid body on its object or its
/// ancestors (<see cref="attachedRigidbody"/>); without one it is scenery, which may still be moved
/// or resized between steps. Contact and trigger callbacks go to the components of the collider's own
/// object and of its body's object.
/// </summary>
public abstract class Collider : Component, IEngineRegistered
{
    /// <summary>Reports overlaps (trigger callbacks) instead of pushing back.</summary>
    public bool isTrigger;
    /// <summary>Every collider on these layers passes through this one (no contact, no trigger).</summary>
    public int excludeLayers;
    /// <summary>Friction and bounce; null means the default surface (friction 0.6, no bounce).</summary>
    public PhysicMaterial sharedMaterial;
    public PhysicMaterial material { get => sharedMaterial ??= new PhysicMaterial(); set => sharedMaterial = value; }

    // ---- world state, kept by the physics world ----
    [NonCloned] internal int worldIndex = -1;
    [NonCloned] internal int uid;
    [NonCloned] internal Rigidbody body;
    [NonCloned] internal Bounds worldBounds;
    [NonCloned] internal int cellLevel = -1, cx0, cz0, cx1, cz1;
    [NonCloned] internal int stamp, movedStep = -1;
    [NonCloned] internal Vector3 wPos; // world pose of the collider's object
    [NonCloned] internal Quaternion wRot = Quaternion.identity;
    [NonCloned] internal Vector3 wScale = Vector3.one;

    /// <summary>The rigid body this collider moves with (nearest on its object or above), or null.</summary>
    public Rigidbody attachedRigidbody
    {
        get
        {
            if (worldIndex >= 0) return body;
            return PhysicsWorld.FindBody(transform);
        }
    }

    /// <summary>World axis-aligned bounds (as of the last physics step or query that refreshed it).</summary>
    public Bounds bounds
    {
        get { PhysicsWorld.RefreshPose(this); return worldBounds; }
    }

    public override void OnEnable() => PhysicsWorld.Add(this);
    public override void OnDisable() => PhysicsWorld.Remove(this);
    void IEngineRegistered.Unregister() => PhysicsWorld.Remove(this);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        PhysicsWorld.RefreshPose(this);
        var dir = ray.direction.normalized;
        if (dir.sqrMagnitude == 0) return false;
        if (!RaycastShape(ray.origin, dir, maxDistance, out float t, out Vector3 n)) return false;
        hit = new RaycastHit { collider = this, point = ray.origin + dir * t, normal = n, distance = t };
        return true;
    }

    /// <summary>The point of this collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        PhysicsWorld.RefreshPose(this);
        return ClosestPointShape(position);
    }

    /// <summary>Recomputes the world shape from the current pose (wPos, wRot, wScale) and returns the world bounds.</summary>
    internal abstract Bounds ComputeShape();
    /// <summary>Ray against the shape: false when the origin lies inside a solid shape.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal);
    internal abstract Vector3 ClosestPointShape(Vector3 p);
    /// <summary>Volume and local centre (in the body's frame) for the body's mass distribution.</summary>
    internal virtual float Volume => 0f;
    internal virtual bool IsStaticShape => false;
    /// <summary>True when the shape's own parameters changed since the shape was last computed.</summary>
    internal abstract bool ShapeChanged();
    internal abstract void RememberShape();

    internal float Friction => sharedMaterial?.dynamicFriction ?? 0.6f;
    internal float Bounce => sharedMaterial?.bounciness ?? 0f;
}

/// <summary>One point of a contact.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public Vector3 normal;
    /// <summary>Distance between the shapes at this point (negative when they overlap).</summary>
    public float separation;
    public Collider thisCollider, otherCollider;
    /// <summary>Impulse applied at this point to this side in the step.</summary>
    public Vector3 impulse;
}

/// <summary>What a collision callback receives: the other side of a touching pair.</summary>
public class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider;
    /// <summary>The other side's object: its body's object when it has a body, else the collider's own object.</summary>
    public GameObject gameObject;
    /// <summary>The other collider's body, or null.</summary>
    public Rigidbody rigidbody;
    /// <summary>Total impulse applied to this side by the pair in the step (body mass times change of velocity).</summary>
    public Vector3 impulse;
    /// <summary>Velocity of the other side minus that of this side at the first contact point, before the step resolved the contact.</summary>
    public Vector3 relativeVelocity;
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    public Transform transform => gameObject?.transform;
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int index) => contacts[index];
    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(into.Length, contacts.Length);
        Array.Copy(contacts, into, n);
        return n;
    }
    public Collider thisCollider => contacts.Length > 0 ? contacts[0].thisCollider : null;
}

/// <summary>The result of a ray cast.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    /// <summary>Index of the hit triangle of a mesh or terrain collider, -1 otherwise.</summary>
    public int triangleIndex;
    public readonly Rigidbody rigidbody => collider ? collider.attachedRigidbody : null;
    /// <summary>The hit body's transform when the collider has a body, else the collider's own.</summary>
    public readonly Transform transform
    {
        get
        {
            if (!collider) return null;
            var rb = collider.attachedRigidbody;
            return rb ? rb.transform : collider.transform;
        }
    }
}
