using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stands at a hump and fades the controller's sort-type panel in while the driven train is coupled
/// to wagons, sorting is by sort number (sort type 1) and the train camera is within about 900 units;
/// the panel fades out again as the train runs faster than the uncoupling speed.
/// </summary>
public class SortTypeControl : Component
{
    public static SortTypeControl STC;
    static SortTypeControl() { Engine.OnReset += () => STC = null; }

    /// <summary>Distance of the train camera from this object.</summary>
    public float dist;
    /// <summary>The hiding factor worked out last frame (0 shown, 1 hidden).</summary>
    public float ctrl_opacity;
    [NonCloned] CameraControl cam;
    /// <summary>Set by the level scene: the control stands where the hump arrow points, once the main retarder has found it.</summary>
    public bool place_at_hump;

    public override void Awake()
    {
        // a second control takes the place of the first
        if (STC && !ReferenceEquals(STC, this)) Destroy(STC);
        STC = this;
    }

    public override void Start()
    {
        if (controls.CTRL) controls.CTRL.level_with_sort_type_control = true;
    }

    public override void Update()
    {
        if (place_at_hump && braker.BR && braker.BR.point_for_target >= 0)
        {
            transform.position = braker.BR.pos_for_target;
            place_at_hump = false;
        }
        var ctrl = controls.CTRL;
        if (!ctrl) return;
        var t = ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;
        if (t && t.connect_status && ctrl.sortType == 1)
        {
            if (!cam) { var g = GameObject.Find("Main Camera"); cam = g ? g.GetComponent<CameraControl>() : null; }
            var from = cam ? cam.curpos : t.pos;
            dist = (from - transform.position).magnitude;
            float h = Mathf.Clamp01((dist - 900f) * 0.1f);
            float a = Mathf.Clamp01((t.speed - ctrl.decouple_speed_limit) * 0.5f);
            h += (1f - h) * a;
            ctrl_opacity = h;
            ctrl.set_sort_type_controller_opacity(1f - h);
        }
        else ctrl.set_sort_type_controller_opacity(0f);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(STC, this)) STC = null;
    }
}
