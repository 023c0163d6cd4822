using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The tower of a crane wagon: it aims away from a point beside its target, shifted sideways by
/// 3 x the crane's deployment to the crane's side, so the tower swings out as the crane rises. It
/// keeps its rotation while any of its watched wagons has crashed.
/// </summary>
public class Bashnya : Component
{
    public Transform LookTo;
    /// <summary>The target's name below the tower's parent: a copied wagon finds its own target by it.</summary>
    public string LookToName = "bashnya_target";
    public Vector3 LookTo_shift;
    public Vector3 last_pos, LookTo_shift_last;
    public TrainCollisionMain[] tc_to_check = Array.Empty<TrainCollisionMain>();
    public bool collision_check;
    bool aimed;

    public override void Awake()
    {
        // a copy of a wagon keeps the references of the wagon it was copied from: take its own
        var own = GetComponentInParent<TrainCollisionMain>();
        if (own && (tc_to_check.Length == 0 || !tc_to_check[0] || !transform.IsChildOf(tc_to_check[0].transform))) tc_to_check = new[] { own };
        if ((LookTo == null || (own && !LookTo.IsChildOf(own.transform))) && transform.parent != null)
            LookTo = transform.parent.Find(LookToName);
    }

    public override void Update()
    {
        if (LookTo == null || tc_to_check.Length == 0 || !tc_to_check[0]) return;
        var c = tc_to_check[0];
        LookTo_shift.x = c.repair_mode * 3f * c.repair_mode_sign;
        var p = LookTo.position;
        if (aimed && (p - last_pos).sqrMagnitude < 1e-10f && (LookTo_shift - LookTo_shift_last).sqrMagnitude < 1e-10f) return;
        collision_check = false;
        foreach (var t in tc_to_check) if (t && t.collided) { collision_check = true; return; }
        last_pos = p;
        LookTo_shift_last = LookTo_shift;
        aimed = true;
        var aim = LookTo.TransformPoint(LookTo_shift);
        var d = transform.position - aim;
        if (d.sqrMagnitude > 1e-12f) transform.rotation = Quaternion.LookRotation(d, Vector3.up);
    }

    /// <summary>The tower back at rest (a crane wagon put back on the rails).</summary>
    public void ForceSetRotation()
    {
        transform.localRotation = Quaternion.identity;
        aimed = false;
    }
}
