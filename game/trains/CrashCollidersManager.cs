using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The crash-site boxes of a realistic level: ten large trigger boxes (1500 x 100 x 1500) on a
/// kinematic body, one placed under a wreck per crashed train, so that computer-driven trains far
/// from the player notice a crash site, slow down and can run into it. The manager examines one box
/// a frame while it is enabled and switches itself off after a sweep that finds no box in use; a
/// box is freed once its wagon is repaired or hidden. Reached through <see cref="CCM"/>.
/// </summary>
public class CrashCollidersManager : Component
{
    public static CrashCollidersManager CCM;
    static CrashCollidersManager() { Engine.OnReset += () => CCM = null; }

    public int colliders_amount = 10;
    public static readonly Vector3 BoxSize = new(1500f, 100f, 1500f);
    [NonCloned] public BoxCollider[] colliders = Array.Empty<BoxCollider>();
    public int[] train_ids = Array.Empty<int>();
    [NonCloned] public TrainCollisionMain[] tcs = Array.Empty<TrainCollisionMain>();
    public bool all_colliders_are_disabled = true;
    public int current_collider;
    public int last_id = -1;
    public int last_id_collider_index = -1;
    [NonCloned] public Rigidbody body;

    public override void Awake()
    {
        if (CCM && CCM != this) Destroy(CCM);
        CCM = this;
        colliders = new BoxCollider[colliders_amount];
        train_ids = new int[colliders_amount];
        tcs = new TrainCollisionMain[colliders_amount];
        body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        for (int i = 0; i < colliders_amount; i++)
        {
            var c = gameObject.AddComponent<BoxCollider>();
            c.size = BoxSize;
            c.isTrigger = true;
            c.enabled = false;
            colliders[i] = c;
            train_ids[i] = -1;
        }
        enabled = false;
    }

    public override void OnDestroy() { if (CCM == this) CCM = null; }

    static bool Realistic => controls.CTRL && controls.CTRL.realistic_mode_value;

    /// <summary>Places a box 20 below <paramref name="pos"/> for a crashed train, unless that train
    /// already has one or the level is not realistic; the free box with the highest index is used.</summary>
    public void SetCollider(Vector3 pos, int train_id, TrainCollisionMain tc)
    {
        if (!Realistic) return;
        if (train_id == last_id && last_id_collider_index >= 0 && colliders[last_id_collider_index].enabled) return;
        for (int i = 0; i < colliders_amount; i++)
            if (colliders[i].enabled && train_ids[i] == train_id) return;
        for (int i = colliders_amount - 1; i >= 0; i--)
        {
            if (colliders[i].enabled) continue;
            // the box's centre is local to the manager's object (the controller's camera, away from the origin)
            colliders[i].center = transform.InverseTransformPoint(new Vector3(pos.x, pos.y - 20f, pos.z));
            colliders[i].enabled = true;
            train_ids[i] = train_id;
            tcs[i] = tc;
            last_id = train_id;
            last_id_collider_index = i;
            enabled = true;
            break;
        }
        all_colliders_are_disabled = true;
        current_collider = 0;
    }

    public override void Update()
    {
        var c = colliders[current_collider];
        if (c.enabled)
        {
            var tc = tcs[current_collider];
            if (!tc || !tc.collided || !tc.gameObject.activeInHierarchy) c.enabled = false;
            else all_colliders_are_disabled = false;
        }
        current_collider++;
        if (current_collider >= colliders_amount)
        {
            current_collider = 0;
            if (all_colliders_are_disabled) enabled = false;
            else all_colliders_are_disabled = true;
        }
    }

    /// <summary>Frees every box (the quick restart).</summary>
    public void Restart()
    {
        all_colliders_are_disabled = true;
        enabled = false;
        foreach (var c in colliders) if (c) c.enabled = false;
        last_id_collider_index = -1;
        current_collider = 0;
        last_id = -1;
    }

    /// <summary>How many boxes are in use.</summary>
    public int InUse() { int n = 0; foreach (var c in colliders) if (c && c.enabled) n++; return n; }
}
