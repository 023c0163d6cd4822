using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The simpler contact handling a wagon can carry instead of the wagon component's: a hard knock
/// derails the wagon (gravity on, crashed flags), a derailed wagon is slowed while it slides fast.
/// No sounds and no crash effects.
/// </summary>
public abstract class TrainCollisionRelay : Component
{
    [NonCloned] public Rigidbody rb;
    public int index;
    public float imp, angle, cur_imp;
    public Vector3 wagon_dir;
    public float low_imp = 100f, hi_imp = 1000f;

    /// <summary>The threshold for a contact: the slanting one above 20 degrees, the end-on one below.</summary>
    public static float Threshold(Vector3 wagonDir, Vector3 normal, float low, float high, out float angle)
    {
        float a = Vector3.Angle(wagonDir, normal);
        angle = 90f - MathF.Abs(a - 90f);
        return angle > 20f ? low : high;
    }

    /// <summary>Judges one contact step for the owner's wagon; true when it derailed the wagon.</summary>
    protected bool Judge(Collision c, bool[] collided, int i, Vector3[] dirs, Action crash, Action<int> soft)
    {
        if (!rb || collided == null || (uint)i >= (uint)collided.Length) return false;
        if (collided[i])
        {
            if (rb.velocity.sqrMagnitude > 25f) rb.velocity *= 0.97f;
            return false;
        }
        imp = c.impulse.magnitude;
        wagon_dir = dirs != null && (uint)i < (uint)dirs.Length ? dirs[i] : transform.forward;
        var normal = c.contactCount > 0 ? c.GetContact(0).normal : Vector3.up;
        cur_imp = Threshold(wagon_dir, normal, low_imp, hi_imp, out angle);
        if (imp > cur_imp)
        {
            rb.useGravity = true;
            collided[i] = true;
            crash();
            return true;
        }
        soft?.Invoke(i);
        return false;
    }

    public override void OnCollisionEnter(Collision c) => Contact(c);
    public override void OnCollisionStay(Collision c) => Contact(c);
    protected abstract void Contact(Collision c);
}

/// <summary>The relay of a computer train's wagon.</summary>
public class TrainCollision : TrainCollisionRelay
{
    [NonCloned] public DummyTrain dt;

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        dt = GetComponentInParent<DummyTrain>();
        index = transform.GetSiblingIndex();
    }

    protected override void Contact(Collision c)
    {
        if (!dt) return;
        Judge(c, dt.wagon_collided, index, dt.wagon_dir, () => dt.train_collided = true, dt.collision);
    }
}

/// <summary>The relay of an idle train's wagon (or, while its idle train is disabled, of the drivable train's).</summary>
public class TrainCollisionFree : TrainCollisionRelay
{
    [NonCloned] public FreeTrain dt;
    [NonCloned] public MainTrain mt;
    public int mt_index;

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        dt = GetComponentInParent<FreeTrain>();
        index = transform.GetSiblingIndex();
        var t = GameObject.Find("train");
        mt = t ? t.GetComponent<MainTrain>() : null;
    }

    protected override void Contact(Collision c)
    {
        if (dt && dt.enabled) Judge(c, dt.wagon_collided, index, dt.wagon_dir, () => dt.train_collided = true, null);
        else if (mt) Judge(c, mt.wagon_collided, mt_index, mt.wagon_dir, () => mt.train_collided = true, null);
    }
}
