using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The one-train rule of the target markers: a target whose track is 1000 (the wagons of the idle
/// train coupled to the driven train) marks the wagons of one idle train only. The rule is off while
/// the driven train is coupled and the idle train of its wagon at <c>index_for_target</c> is enabled but
/// is not the idle train of its own first wagon; when it is, that train is the rule's train at once.
/// </summary>
public static class TargetWagonFilter
{
    /// <summary>Whether the rule applies to the target; sets <paramref name="train"/> and <paramref name="chosen"/> when the coupled train decides it.</summary>
    public static bool Evaluate(Targets t, MainTrain mt, ref FreeTrain train, ref bool chosen)
    {
        if (t == null || t.path != 1000) return false;
        var f = CoupledIdleTrain(mt);
        if (mt && mt.connect_status && f && f.enabled)
        {
            var own = f.wagon_tc != null && f.wagon_tc.Length > 0 && f.wagon_tc[0] ? f.wagon_tc[0].ft : null;
            if (own != f) return false;
            train = f;
            chosen = true;
        }
        return true;
    }

    /// <summary>The idle-train component of the driven train's wagon at <c>index_for_target</c>, or null.</summary>
    public static FreeTrain CoupledIdleTrain(MainTrain mt)
    {
        if (!mt || mt.wagon_tc == null || (uint)mt.index_for_target >= (uint)mt.wagon_tc.Length) return null;
        var w = mt.wagon_tc[mt.index_for_target];
        return w ? w.ft : null;
    }

    public static Targets TargetOf(int n)
    {
        var c = controls.CTRL;
        return c && c.targets != null && (uint)n < (uint)c.targets.Length ? c.targets[n] : null;
    }

    public static TrainCollisionMain At(TrainCollisionMain[] list, int i) => list != null && (uint)i < (uint)list.Length ? list[i] : null;
}

/// <summary>
/// The 3D pick-up arrow over a target's wagons. It stands in a holder that the arrow parents to the
/// wagon shown, and steps from one eligible wagon to the next three times a second of game time while
/// it is seen (the network's target display fades its <see cref="opacity"/>).
/// </summary>
public class Signal_Arrow : Component
{
    [NonCloned] public Material mat;
    public float opacity = 1f;
    public int opacityID;
    public Vector3 offset;
    public Vector3 centerpos;
    [NonCloned] public Transform vagon_to_display, vagon_to_look_at;
    [NonCloned] public Transform parent;
    [NonCloned] public Renderer rend;
    [NonCloned] public controls ctrl;
    public int target_number;
    public int wagon_cur;
    public int last_timer_save;
    [NonCloned] public FreeTrain show_freetain;
    public bool first_freetrain_set;
    public int wagon_index = -1;
    float matOpacity = -1f;
    bool started;

    public override void Awake()
    {
        var ic = GameObject.Find("Interface Camera");
        ctrl = ic ? ic.GetComponent<controls>() : controls.CTRL;
    }

    public override void Start()
    {
        if (started) return;
        started = true;
        parent = transform.parent;
        rend = GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>(true);
        if (rend && rend.sharedMaterial != null) { mat = new Material(rend.sharedMaterial); rend.sharedMaterial = mat; }
        opacityID = Shader.PropertyToID("_Opacity");
        offset = new Vector3(0f, -3f, 0f);
        centerpos = transform.localPosition;
        if (vagon_to_display && parent)
        {
            parent.position = vagon_to_display.position;
            parent.rotation = vagon_to_display.rotation;
            parent.SetParent(vagon_to_display, true);
        }
    }

    controls Ctrl => ctrl ? ctrl : controls.CTRL;
    MainTrain Driven => Ctrl ? Ctrl.train : null;

    /// <summary>Shows target <paramref name="set_target_number"/>: the arrow goes to its first eligible wagon.</summary>
    public void Set_Wagons_to_Display(int set_target_number)
    {
        Start();
        target_number = set_target_number;
        first_freetrain_set = false;
        var t = TargetWagonFilter.TargetOf(target_number);
        bool filter = TargetWagonFilter.Evaluate(t, Driven, ref show_freetain, ref first_freetrain_set);
        wagon_index = t != null ? t.wagonForFreetrainReference : -1;
        if (wagon_index != -1) { wagon_cur = wagon_index; return; }
        if (t == null) return;
        var full = t.wagons_tc_full;
        if (t.type == 6) wagon_cur = 0;
        else if (full != null)
        {
            for (int i = 0; i < full.Length; i++)
            {
                var w = full[i];
                if (!w) continue;
                if (w.collision_type == 2) { wagon_cur = i; break; }
                if (w.collision_type != 1) continue;
                if (!filter) { wagon_cur = i; break; }
                if (first_freetrain_set) { if (w.ft == show_freetain) { wagon_cur = i; break; } continue; }
                // the rule's train is taken again at the next step; until then the coupled wagon's names it
                show_freetain = TargetWagonFilter.CoupledIdleTrain(Driven);
                wagon_cur = i;
                break;
            }
        }
        var wc = TargetWagonFilter.At(full, wagon_cur);
        if (wc) Place(wc.transform, wc.second_axis);
    }

    /// <summary>Steps to the next eligible wagon of the target shown (its own update calls it).</summary>
    public void Set_Wagons_to_Display()
    {
        var t = TargetWagonFilter.TargetOf(target_number);
        var full = t?.wagons_tc_full;
        if (full == null || full.Length == 0) return;
        first_freetrain_set = false;
        bool filter = TargetWagonFilter.Evaluate(t, Driven, ref show_freetain, ref first_freetrain_set);
        int n = full.Length;
        int start = Math.Clamp(wagon_cur, 0, n - 1);
        wagon_cur = (start + 1) % n;
        if (wagon_index != -1)
        {
            // the reference wagon's train; wagons beyond the shorter list never match
            var refw = TargetWagonFilter.At(t.wagons_tc, wagon_index);
            var refTrain = refw ? refw.ftcur : null;
            while (wagon_cur != start)
            {
                var w = TargetWagonFilter.At(t.wagons_tc, wagon_cur);
                if (w && refw && w.ftcur == refTrain) break;
                wagon_cur = (wagon_cur + 1) % n;
            }
        }
        else if (t.type != 6)
        {
            if (filter && !first_freetrain_set)
            {
                foreach (var w in full)
                    if (w && w.collision_type == 1) { show_freetain = w.ft; first_freetrain_set = true; break; }
            }
            while (wagon_cur != start && !Eligible(full[wagon_cur], filter)) wagon_cur = (wagon_cur + 1) % n;
        }
        var c = full[wagon_cur];
        if (c && (c.collision_type == 1 || c.collision_type == 2 || t.type == 6)) Place(c.transform, c.second_axis);
    }

    bool Eligible(TrainCollisionMain w, bool filter)
    {
        if (!w) return false;
        if (filter) return w.collision_type == 1 && w.ft == show_freetain;
        return w.collision_type == 1 || w.collision_type == 2;
    }

    /// <summary>The holder goes 3 below the wagon's origin, turned with it and carried by it; the arrow over its middle.</summary>
    void Place(Transform w, float secondAxis)
    {
        if (parent)
        {
            transform.localPosition = new Vector3(centerpos.x, centerpos.y, 0.5f * secondAxis);
            parent.SetParent(null, true);
            parent.position = w.position + offset;
            parent.rotation = w.rotation;
            parent.SetParent(w, true);
        }
        vagon_to_display = w;
    }

    /// <summary>Shows a whole train: over its middle wagon, facing the wagon before it.</summary>
    public void Set_Train_to_Display(GameObject train)
    {
        Start();
        wagon_index = -1;
        if (!train) return;
        var tr = train.transform;
        int c = tr.childCount;
        if (c == 0) return;
        vagon_to_display = tr.GetChild(c / 2);
        vagon_to_look_at = tr.GetChild(Math.Max(0, c / 2 - 1));
        if (!parent) return;
        parent.SetParent(null, true);
        parent.position = vagon_to_display.position;
        var d = vagon_to_look_at.position - vagon_to_display.position;
        if (d.sqrMagnitude > 1e-8f) parent.rotation = Quaternion.LookRotation(d);
        parent.SetParent(vagon_to_display.childCount > 0 ? vagon_to_display.GetChild(0) : vagon_to_display, true);
    }

    /// <summary>Sets the opacity and the material's at once.</summary>
    public void SetOpacity(float opacity_to_set)
    {
        opacity = opacity_to_set;
        ApplyOpacity();
    }

    void ApplyOpacity()
    {
        if (mat == null || matOpacity == opacity) return;
        matOpacity = opacity;
        mat.SetFloat("_Opacity", opacity);
    }

    /// <summary>Detaches the holder from any wagon, leaving it in world space.</summary>
    public void ParentToWorld()
    {
        var h = parent ? parent : transform.parent;
        if (h) h.SetParent(null, true);
    }

    public override void Update()
    {
        var c = Ctrl;
        if (opacity > 0.01f && c)
        {
            int k = (int)MathF.Floor(3f * c.timer);
            if (k != last_timer_save)
            {
                last_timer_save = k;
                Set_Wagons_to_Display();
            }
        }
        ApplyOpacity();
    }
}
