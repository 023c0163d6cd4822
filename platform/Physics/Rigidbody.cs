/*
 * Keeps the state of a body moved by the physics step and turns calls made on it into velocity
 * changes, gathered force and torque, or a pending move. Enabling the component registers it with
 * PhysicsWorld and disabling removes it. Instant force modes change v and w at once, while
 * continuous ones add to force and torque. Changing the mass or its centre only raises massDirty;
 * members that depend on mass data call PhysicsWorld.PrepareMass before reading comLocal or
 * invInertiaLocal. Mat3 supplies the arithmetic that carries inertia from body axes to world axes.
 */
namespace RailOps.Platform;

public enum ForceMode { Force = 0, Impulse = 1, VelocityChange = 2, Acceleration = 5 }

[Flags]
public enum RigidbodyConstraints
{
    /// <summary>
    /// One bit per axis, so the combined names are sums: 14 = 2 + 4 + 8, 112 = 16 + 32 + 64 and 126
    /// = 14 + 112.
    /// </summary>
    None = 0, FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8, FreezePosition = 14,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64, FreezeRotation = 112, FreezeAll = 126,
}

/// <summary>
/// A body moved by the physics step. Its pose is its object's transform: whatever a fixed-step callback
/// writes (transform or <see cref="position"/>/<see cref="rotation"/>, and <see cref="velocity"/>) is
/// the start of that step's integration, and the contact callbacks of the step see the result.
/// </summary>
public class Rigidbody : Component, IEngineRegistered
{
    float _mass = 1f;
    /// <summary>
    /// The floor of 1e-7 turns zero and negative masses into a tiny positive one, so the impulse
    /// division in AddForce never divides by zero.
    /// </summary>
    public float mass { get => _mass; set { _mass = MathF.Max(value, 1e-7f); massDirty = true; } }
    public bool useGravity = true;
    /// <summary>Moved only by <see cref="MovePosition"/>/<see cref="MoveRotation"/> or its transform; pushes others, is never pushed.</summary>
    public bool isKinematic;
    /// <summary>Off: its colliders take part in no contact and no trigger (ray casts still see them).</summary>
    public bool detectCollisions = true;
    /// <summary>Linear damping per second (velocity times 1/(1 + drag·dt) every step).</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public float maxAngularVelocity = 50f;
    public float maxDepenetrationVelocity = 10f;
    public RigidbodyConstraints constraints;
    public float sleepThreshold = 0.005f;

    /// <summary>
    /// World-space linear velocity and angular velocity, the latter in radians per unit of time.
    /// Writing these fields directly does not wake the body.
    /// </summary>
    internal Vector3 v, w;
    /// <summary>
    /// Only a non-zero value wakes the body, so zeroing the velocity of a sleeping one leaves it
    /// asleep.
    /// </summary>
    public Vector3 velocity { get => v; set { v = value; if (value.sqrMagnitude > 0) WakeUp(); } }
    public Vector3 linearVelocity { get => velocity; set => velocity = value; }
    public Vector3 angularVelocity { get => w; set { w = value; if (value.sqrMagnitude > 0) WakeUp(); } }
    public float linearDamping { get => drag; set => drag = value; }
    public float angularDamping { get => angularDrag; set => angularDrag = value; }
    public bool freezeRotation
    {
        // True only when all three rotation bits are set: FreezeRotationY alone gives 32 & 112 =
        // 32, hence false. Setting false clears all three, even those set singly, and keeps the
        // position bits.
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>World position of the body's object; writing it moves the object at once.</summary>
    public Vector3 position { get => transform.position; set { transform.position = value; WakeUp(); } }
    public Quaternion rotation { get => transform.rotation; set { transform.rotation = value; WakeUp(); } }

    // ---- world state ----
    [NonCloned] internal int worldIndex = -1;
    [NonCloned] internal bool sleeping;
    [NonCloned] internal float sleepTimer;
    [NonCloned] internal Vector3 force, torque;
    /// <summary>
    /// Separate flags mark a pending target, because any position, zero included, is a valid one.
    /// </summary>
    [NonCloned] internal bool hasMoveP, hasMoveR;
    [NonCloned] internal Vector3 moveP; [NonCloned] internal Quaternion moveR;
    [NonCloned] internal Vector3 comLocal;          // centre of mass in the object's local (unscaled, unrotated by scale) frame
    /// <summary>
    /// Inverse inertia about each body axis, the diagonal of a matrix whose other entries are zero.
    /// </summary>
    [NonCloned] internal Vector3 invInertiaLocal = Vector3.one;
    [NonCloned] internal bool massDirty = true;
    [NonCloned] internal bool userCom; [NonCloned] internal Vector3 userComValue;
    // per step
    [NonCloned] internal Vector3 pos, com; [NonCloned] internal Quaternion rot;
    [NonCloned] internal float invMass;
    [NonCloned] internal Mat3 invI;
    [NonCloned] internal Vector3 vp, wp;            // position-correction velocities of the step
    [NonCloned] internal Vector3 kinStartPos; [NonCloned] internal Quaternion kinStartRot;
    [NonCloned] internal int solverIndex;

    public override void OnEnable() => PhysicsWorld.Add(this);
    public override void OnDisable() => PhysicsWorld.Remove(this);
    void IEngineRegistered.Unregister() => PhysicsWorld.Remove(this);

    internal bool Dynamic => !isKinematic;

    /// <summary>
    /// With mass 2 and f = (4, 0, 0), Force adds 4 to the gathered force and Acceleration adds 8,
    /// while Impulse changes v by 2 and VelocityChange by 4. A kinematic body ignores the call and
    /// is not woken.
    /// </summary>
    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: force += f * mass; break;
            case ForceMode.Impulse: v += f / mass; break;
            case ForceMode.VelocityChange: v += f; break;
        }
        WakeUp();
    }
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    /// <summary>
    /// Applies the object's rotation but not its scale, so the force keeps its length.
    /// </summary>
    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(transform.rotation * f, mode);

    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        // Must come before InvInertiaWorld, which reads invInertiaLocal without refreshing it.
        PhysicsWorld.PrepareMass(this);
        var invIw = InvInertiaWorld();
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            // Inverting the inverse inertia gives the inertia itself, which turns an angular
            // acceleration into the torque that torque gathers.
            case ForceMode.Acceleration: torque += Mat3.Inverse(invIw) * t; break;
            case ForceMode.Impulse: w += invIw * t; break;
            case ForceMode.VelocityChange: w += t; break;
        }
        WakeUp();
    }

    public void AddForceAtPosition(Vector3 f, Vector3 at, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        PhysicsWorld.PrepareMass(this);
        // The lever arm runs from the centre of mass: r = (1, 0, 0) with f = (0, 2, 0) gives a
        // turning part of (0, 0, 2), and a force through the centre gives none.
        var r = at - worldCenterOfMass;
        AddForce(f, mode);
        AddTorque(Vector3.Cross(r, f), mode);
    }

    /// <summary>Moves a kinematic body to the pose in the next step (its velocity for contacts is the move over the step); a dynamic body is placed there.</summary>
    public void MovePosition(Vector3 p) { moveP = p; hasMoveP = true; WakeUp(); }
    /// <summary>
    /// Only stores the target, so a later call before the step replaces it. Normalizing keeps it a
    /// pure rotation.
    /// </summary>
    public void MoveRotation(Quaternion r) { moveR = r.normalized; hasMoveR = true; WakeUp(); }

    /// <summary>
    /// Clears both velocities but leaves gathered force, torque and any pending move in place.
    /// </summary>
    public void Sleep() { sleeping = true; v = Vector3.zero; w = Vector3.zero; sleepTimer = 0; }
    public void WakeUp() { sleeping = false; sleepTimer = 0; }
    public bool IsSleeping() => sleeping;

    public Vector3 centerOfMass
    {
        get { PhysicsWorld.PrepareMass(this); return comLocal; }
        // comLocal is not touched here; the new centre is recorded and the mass data marked stale.
        set { userCom = true; userComValue = value; massDirty = true; }
    }
    public void ResetCenterOfMass() { userCom = false; massDirty = true; }
    /// <summary>
    /// Scale is discarded because comLocal is already unscaled: p = (10, 0, 0), no rotation and
    /// comLocal = (0, 1, 0) give (10, 1, 0) at any scale.
    /// </summary>
    public Vector3 worldCenterOfMass { get { PhysicsWorld.PrepareMass(this); transform.GetWorldPose(out var p, out var r, out _); return p + r * comLocal; } }
    /// <summary>
    /// Reciprocal per axis, so an inverse of 0.5 reads as 2 and an inverse of 0 as infinity.
    /// </summary>
    public Vector3 inertiaTensor { get { PhysicsWorld.PrepareMass(this); return new Vector3(1 / invInertiaLocal.x, 1 / invInertiaLocal.y, 1 / invInertiaLocal.z); } }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => v + Vector3.Cross(w, worldPoint - worldCenterOfMass);

    /// <summary>
    /// Rotates into body axes, scales there and rotates back. A quarter turn about z swaps x and y,
    /// so a diagonal of (1, 2, 3) becomes (2, 1, 3). Callers must have the mass data prepared.
    /// </summary>
    internal Mat3 InvInertiaWorld()
    {
        var r = Mat3.FromQuaternion(transform.rotation);
        return r * Mat3.Diagonal(invInertiaLocal) * r.Transposed();
    }
}

/// <summary>3 x 3 matrix (rows) for inertia tensors.</summary>
internal struct Mat3
{
    public float m00, m01, m02, m10, m11, m12, m20, m21, m22;
    /// <summary>
    /// Entries not named stay 0, the struct's default.
    /// </summary>
    public static Mat3 Diagonal(Vector3 d) => new() { m00 = d.x, m11 = d.y, m22 = d.z };
    /// <summary>
    /// Needs a unit quaternion; other lengths do not give a pure rotation.
    /// </summary>
    public static Mat3 FromQuaternion(Quaternion q)
    {
        float x = q.x, y = q.y, z = q.z, w = q.w;
        return new Mat3
        {
            m00 = 1 - 2 * (y * y + z * z), m01 = 2 * (x * y - z * w), m02 = 2 * (x * z + y * w),
            m10 = 2 * (x * y + z * w), m11 = 1 - 2 * (x * x + z * z), m12 = 2 * (y * z - x * w),
            m20 = 2 * (x * z - y * w), m21 = 2 * (y * z + x * w), m22 = 1 - 2 * (x * x + y * y),
        };
    }
    /// <summary>
    /// For a rotation matrix the transpose is also the inverse, which InvInertiaWorld relies on.
    /// </summary>
    public Mat3 Transposed() => new() { m00 = m00, m01 = m10, m02 = m20, m10 = m01, m11 = m11, m12 = m21, m20 = m02, m21 = m12, m22 = m22 };
    public static Vector3 operator *(Mat3 m, Vector3 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z, m.m10 * v.x + m.m11 * v.y + m.m12 * v.z, m.m20 * v.x + m.m21 * v.y + m.m22 * v.z);
    /// <summary>
    /// The right factor acts first: (a * b) * v equals a * (b * v).
    /// </summary>
    public static Mat3 operator *(Mat3 a, Mat3 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20, m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21, m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20, m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21, m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20, m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21, m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22,
    };
    public static Mat3 Inverse(Mat3 m)
    {
        float c00 = m.m11 * m.m22 - m.m12 * m.m21, c01 = m.m02 * m.m21 - m.m01 * m.m22, c02 = m.m01 * m.m12 - m.m02 * m.m11;
        // Expands down the first column, reusing the cofactors that also form the result's first
        // row. For a diagonal of (2, 4, 5), c00 is 20 and det is 40, so m00 becomes 0.5.
        float det = m.m00 * c00 + m.m10 * c01 + m.m20 * c02;
        // A determinant this close to zero yields the zero matrix instead of huge or infinite
        // entries, so callers get zero vectors from it.
        if (MathF.Abs(det) < 1e-20f) return default;
        float id = 1f / det;
        return new Mat3
        {
            m00 = c00 * id, m01 = c01 * id, m02 = c02 * id,
            m10 = (m.m12 * m.m20 - m.m10 * m.m22) * id, m11 = (m.m00 * m.m22 - m.m02 * m.m20) * id, m12 = (m.m02 * m.m10 - m.m00 * m.m12) * id,
            m20 = (m.m10 * m.m21 - m.m11 * m.m20) * id, m21 = (m.m01 * m.m20 - m.m00 * m.m21) * id, m22 = (m.m00 * m.m11 - m.m01 * m.m10) * id,
        };
    }
}
