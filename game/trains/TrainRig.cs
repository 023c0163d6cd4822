using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Measures how far its wagon travelled along its own length each frame (signed by the wagon's
/// turn), for the wheels below it.
/// </summary>
public class Train_Wheel_Controller : Component
{
    [NonCloned] public Transform ref_obj;
    [NonCloned] public TrainCollisionMain tc;
    public float shift;
    public Vector3 last_pos;

    public override void Awake()
    {
        tc = GetComponent<TrainCollisionMain>();
        var model = transform.childCount > 0 ? transform.GetChild(0) : null;
        ref_obj = model != null && model.childCount > 0 ? model.GetChild(0) : model ?? transform;
        last_pos = transform.position;
    }

    public override void Update()
    {
        if (ref_obj == null) return;
        var p = ref_obj.position;
        int sign = tc ? tc.reversed_int : 1;
        shift = Vector3.Dot(p - last_pos, transform.forward) * sign;
        last_pos = p;
    }
}

/// <summary>A wheel that turns about its axle by the distance its wagon travelled.</summary>
public class Train_Wheel : Component
{
    public float diameter = 1.8547f;
    [NonCloned] public Train_Wheel_Controller twc;
    [NonCloned] public Transform control_object;
    public float len;

    public override void Start()
    {
        twc = GetComponentInParent<Train_Wheel_Controller>();
        control_object = transform.parent?.parent;
        if (diameter <= 0f) diameter = 1.8547f;
        len = diameter * MathF.PI;
    }

    public override void Update()
    {
        if (!twc || len <= 0f) return;
        transform.Rotate(Vector3.right, twc.shift / len * 360f, Space.Self);
    }
}

/// <summary>Where the rod components take their up and forward directions: the object named "parent" among the nearest ancestors.</summary>
static class RigParent
{
    public static Transform Find(Transform t)
    {
        var p = t.parent;
        if (p != null && p.name == "parent") return p;
        var gp = p?.parent;
        if (gp != null && gp.name == "parent") return gp;
        return gp?.parent ?? gp ?? p;
    }
}

/// <summary>A lever that aims at a moving point (by default at the point's mirror image through the lever).</summary>
public class Train_Richag_LookAt : Component
{
    public Transform lookAt_obj;
    [NonCloned] public Transform parent;
    public bool invert_lookat = true;

    public override void Start() => parent = RigParent.Find(transform);

    public override void LateUpdate()
    {
        if (lookAt_obj == null || parent == null) return;
        var target = lookAt_obj.position;
        if (invert_lookat) target = transform.position * 2f - target;
        if ((target - transform.position).sqrMagnitude < 1e-12f) return;
        transform.LookAt(target, parent.up);
    }
}

/// <summary>
/// A rod anchored at a moving point whose far end keeps to the height of a fixed point: the rod
/// tilts so its length stays (a connecting rod whose far end slides along a guide).
/// </summary>
public class Train_Richag_LookAt_saveY : Component
{
    public Transform lookAt_obj, position_obj;
    public float height, hipotenuse, angle;
    [NonCloned] public Transform parent;

    public override void Start()
    {
        parent = RigParent.Find(transform);
        if (lookAt_obj == null || position_obj == null || parent == null) return;
        var d = lookAt_obj.position - position_obj.position;
        var u = parent.up;
        var f = parent.forward;
        if (transform.childCount > 0)
            transform.GetChild(0).RotateAround(transform.position, -transform.right, MathF.Atan2(Vector3.Dot(d, u), -Vector3.Dot(d, f)) * Mathf.Rad2Deg);
        hipotenuse = Vector3.Distance(transform.position, lookAt_obj.position);
    }

    public override void Update()
    {
        if (lookAt_obj == null || position_obj == null || parent == null) return;
        // a rod of no length has no tilt: it stays as it was
        if (hipotenuse <= 1e-5f) return;
        height = Vector3.Dot(lookAt_obj.position - position_obj.position, parent.up);
        // beyond the rod's reach the far end cannot keep the height: the rod stands at its steepest
        angle = MathF.Asin(Mathf.Clamp(height / hipotenuse, -1f, 1f)) * Mathf.Rad2Deg;
        transform.localRotation = Quaternion.Euler(angle, 0f, 0f);
        transform.position = position_obj.position;
    }
}

/// <summary>
/// A two-link rod between its own object (the first joint) and a second joint, its middle joint
/// placed so that both links keep their lengths; each joint faces the middle joint.
/// </summary>
public class Train_Simple_IK : Component
{
    public Transform position_2_obj, position_3_obj;
    public float real_dist, local_x, local_y, len_1_3, len_2_3;
    public Transform obj_to_control_1, obj_to_control_2;
    public Vector3 real_dir;

    public override void Start()
    {
        if (position_2_obj == null || position_3_obj == null) return;
        len_1_3 = Vector3.Distance(transform.position, position_3_obj.position);
        len_2_3 = Vector3.Distance(position_2_obj.position, position_3_obj.position);
        LateUpdate();
        obj_to_control_1?.SetParent(transform, true);
        obj_to_control_2?.SetParent(position_2_obj, true);
    }

    /// <summary>
    /// The middle joint for joints <paramref name="p1"/> and <paramref name="p2"/>, links l13 and l23,
    /// in the plane across <paramref name="right"/>. Joints further apart (or closer) than the links
    /// allow leave the middle joint on the line between them; joints that coincide have none (false).
    /// </summary>
    public static bool Solve(Vector3 p1, Vector3 p2, float l13, float l23, Vector3 right, out Vector3 middle, out float x, out float y)
    {
        middle = default; x = y = 0f;
        float c = Vector3.Distance(p1, p2);
        if (c <= 1e-5f) return false;
        y = (c * c + l23 * l23 - l13 * l13) / (2f * c);
        y = Mathf.Clamp(y, -l23, l23);
        x = MathF.Sqrt(MathF.Max(0f, l23 * l23 - y * y));
        var dir = (p1 - p2) / c;
        middle = p2 + dir * y + Vector3.Cross(right, dir) * x;
        return true;
    }

    public override void LateUpdate()
    {
        if (position_2_obj == null || position_3_obj == null) return;
        var p1 = transform.position;
        var p2 = position_2_obj.position;
        real_dist = Vector3.Distance(p1, p2);
        if (!Solve(p1, p2, len_1_3, len_2_3, position_3_obj.right, out var mid, out local_x, out local_y))
        {
            // the two joints coincide: the rod stays as it was
            real_dir = Vector3.zero;
            return;
        }
        real_dir = (p1 - p2) / real_dist;
        position_3_obj.position = mid;
        var up = position_3_obj.forward;
        if ((mid - p1).sqrMagnitude > 1e-12f) transform.LookAt(mid, up);
        if ((mid - p2).sqrMagnitude > 1e-12f) position_2_obj.LookAt(mid, up);
    }
}

/// <summary>A group that follows a moving point (a coupling rod riding on its crank pins).</summary>
public class Train_Link_Position : Component
{
    public Transform position_obj;

    public override void Awake()
    {
        if (position_obj == null) return;
        var shift = position_obj.localPosition;
        foreach (var c in transform.Children) c.localPosition -= shift;
        transform.position = position_obj.position;
    }

    public override void Update()
    {
        if (position_obj != null) transform.position = position_obj.position;
    }
}
