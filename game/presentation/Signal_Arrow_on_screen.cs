using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The arrow at the screen's edge that points at the current target while it lies off the picture and
/// more than 33 m away, and the distance to it in kilometres ("Text_TARGET", refreshed every second of
/// game time) that the horn bonus, the glow boxes, the help scripts and the progress bar read. The
/// target is a wagon or train the controller names, else the network's target point.
/// </summary>
public class Signal_Arrow_on_screen : Component
{
    public float target_dist;
    public int targetDistInt;
    public int targetDistIntLast = -1;
    [NonCloned] public MainTrain maintrain;
    [NonCloned] public Targets[] targets = Array.Empty<Targets>();
    public Vector3 target_pos, target_pos_on_screen, center_pos, dir;
    [NonCloned] public controls ctrl;
    [NonCloned] public PathAnalizer pathanalizer;
    [NonCloned] public Image image;
    public Color color;
    public bool status, last_status;
    [NonCloned] public Coroutine anim_arrow_coroutine;
    [NonCloned] public Text txt_target_dist;
    [NonCloned] public WaitForSeconds dist_calculate_delay = new(1f);
    [NonCloned] public Camera camera;
    [NonCloned] public Transform vagon_to_display;
    public bool vagon_to_display_assigned;
    public bool dont_show;
    public int lastTarget = -100;
    bool started;

    public override void Start()
    {
        if (started) return;
        started = true;
        camera = Camera.main;
        var t = GameObject.Find("Text_TARGET");
        if (!t && controls.CTRL && controls.CTRL.canvas) t = controls.CTRL.canvas.transform.FindDeep("Text_TARGET")?.gameObject;
        txt_target_dist = t ? t.GetComponent<Text>() : null;
        var tr = GameObject.Find("train");
        if (!maintrain) maintrain = tr ? tr.GetComponent<MainTrain>() : null;
        var p = GameObject.Find("path");
        pathanalizer = p ? p.GetComponent<PathAnalizer>() : PathAnalizer.PA;
        var ic = GameObject.Find("Interface Camera");
        ctrl = ic ? ic.GetComponent<controls>() : controls.CTRL;
        image = GetComponent<Image>();
        if (image) { color = image.color; color.a = 0f; image.color = color; }
        TextAlpha(0f);
        re_set_targets();
        center_pos = new Vector3(Screen.width / 2, Screen.height / 2, 0f);
        StartNamedCoroutine(DistanceRoutineName, DistanceRoutine());
    }

    public void re_set_targets() { if (ctrl) targets = ctrl.targets; }

    /// <summary>Points at a train: the driven train's middle wagon (the arrow then stays hidden), else the middle child of the train's object.</summary>
    public void Set_Train_to_Display(GameObject train)
    {
        targetDistIntLast = -1;
        if (!train) { vagon_to_display = null; vagon_to_display_assigned = false; return; }
        if (maintrain && train == maintrain.gameObject) vagon_to_display = MiddleWagon();
        else
        {
            int c = train.transform.childCount;
            vagon_to_display = c > 0 ? train.transform.GetChild(c / 2) : train.transform;
        }
        vagon_to_display_assigned = vagon_to_display;
    }

    public void Set_Wagon_to_Display(GameObject wagon)
    {
        vagon_to_display = wagon ? wagon.transform : null;
        vagon_to_display_assigned = vagon_to_display;
    }

    Transform MiddleWagon()
    {
        var mt = maintrain;
        if (!mt || mt.wagon == null || mt.Real_wagon_count <= 0) return null;
        int m = mt.Real_wagon_count / 2;
        return m < mt.wagon.Length && mt.wagon[m] ? mt.wagon[m].transform : null;
    }

    public void Calculate_target_distance_Force()
    {
        if (maintrain) target_dist = (target_pos - maintrain.averagePos).magnitude * 0.001f;
    }

    public override void Update()
    {
        dont_show = false;
        bool skip = false;
        if (vagon_to_display_assigned && vagon_to_display)
        {
            target_pos = vagon_to_display.position;
            if (vagon_to_display == MiddleWagon()) { dont_show = true; status = false; skip = true; }
        }
        else if (pathanalizer) target_pos = pathanalizer.target_pos_for_signal_arrow;
        if (!skip) status = Aim(target_pos);
        if (status != last_status)
        {
            if (anim_arrow_coroutine != null) StopCoroutine(anim_arrow_coroutine);
            anim_arrow_coroutine = StartCoroutine(Animate_arrow(status ? 1f : 0f, Vector3.one));
            last_status = status;
        }
    }

    /// <summary>Whether the arrow is wanted for a target at that point; when it is, turns it toward the point.</summary>
    bool Aim(Vector3 world)
    {
        if (!camera) camera = Camera.main;
        if (!camera) return false;
        target_pos_on_screen = camera.WorldToScreenPoint(world);
        var s = target_pos_on_screen;
        bool off = s.x < 0 || s.x > Screen.width || s.y < 0 || s.y > Screen.height;
        if (!off || !(target_dist > 0.033f)) return false;
        float x = Mathf.Clamp(s.x, 0, Screen.width), y = Mathf.Clamp(s.y, 0, Screen.height);
        // behind the camera the picture is mirrored through its centre
        if (s.z < 0) { x = Screen.width - x; y = Screen.height - y; }
        var d = new Vector3(x - center_pos.x, y - center_pos.y, s.z);
        dir = d.magnitude > 0.00001f ? d.normalized : Vector3.zero;
        float angle = MathF.Atan2(dir.y, dir.x) * Mathf.Rad2Deg - 90f;
        transform.localEulerAngles = new Vector3(0f, 0f, angle);
        return true;
    }

    /// <summary>Fades the arrow's alpha toward <paramref name="to_alpha"/> over a second of game time.</summary>
    public IEnumerator Animate_arrow(float to_alpha, Vector3 to_scale)
    {
        if (!image) yield break;
        var c = image.color;
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime;
            c.a += Mathf.Clamp01(t) * (to_alpha - c.a);
            image.color = c;
            TextAlpha(c.a);
            yield return null;
        }
    }

    // the distance shows with the arrow
    void TextAlpha(float a)
    {
        if (!txt_target_dist) return;
        var c = txt_target_dist.color; c.a = a; txt_target_dist.color = c;
    }

    /// <summary>The name the distance refresh runs under.</summary>
    public const string DistanceRoutineName = "DistanceRoutine";

    IEnumerator DistanceRoutine()
    {
        Refresh();
        yield return dist_calculate_delay;
        while (true)
        {
            int cur = ctrl ? ctrl.currentTarget : -1;
            if (cur != lastTarget) yield return dist_calculate_delay;
            Refresh();
            lastTarget = ctrl ? ctrl.currentTarget : -1;
            yield return dist_calculate_delay;
        }
    }

    /// <summary>The distance to the target from the train (from the marked wagon of a coupled delivery) and its text.</summary>
    public void Refresh()
    {
        if (!maintrain) return;
        var r = maintrain.averagePos;
        var c = ctrl;
        if (c && c.currentTarget >= 0 && maintrain.connect_status && c.targets != null && c.currentTarget < c.targets.Length
            && c.targets[c.currentTarget]?.type == 1 && maintrain.wagon_pos != null && (uint)maintrain.index_for_target < (uint)maintrain.wagon_pos.Length)
            r = maintrain.wagon_pos[maintrain.index_for_target];
        target_dist = (target_pos - r).magnitude * 0.001f;
        targetDistInt = (int)(10f * target_dist);
        if (target_dist <= 0.1f)
        {
            if (txt_target_dist) txt_target_dist.text = "0.0";
            // the next distance above 0.1 km is written again, whatever its tenths
            targetDistIntLast = -1;
        }
        else if (targetDistInt != targetDistIntLast)
        {
            if (txt_target_dist) txt_target_dist.text = target_dist.ToString("0.0", Invariant.Culture);
            targetDistIntLast = targetDistInt;
        }
    }
}

/// <summary>
/// The mission progress bar: once a second of game time it fills with the targets finished plus the
/// part of the current target's distance already covered (at most 0.9 until the next one is taken up).
/// </summary>
public class MissionProgress : Component
{
    [NonCloned] public Signal_Arrow_on_screen sarrow;
    [NonCloned] public controls control;
    [NonCloned] public Image mission_progress;
    public float last_dist;
    public float dist_koef;
    public int last_target_num = -100;
    public Vector3 last_target_pos;
    [NonCloned] public WaitForSeconds mission_progress_delay = new(1f);
    public bool mission_complete;

    public override void Awake()
    {
        mission_progress = GetComponent<Image>();
        StartCoroutine(ProgressRoutine());
    }

    void Find()
    {
        if (!sarrow)
        {
            var a = GameObject.Find("Image_TARGET_ARROW");
            if (!a && controls.CTRL && controls.CTRL.canvas) a = controls.CTRL.canvas.transform.FindDeep("Image_TARGET_ARROW")?.gameObject;
            sarrow = a ? a.GetComponent<Signal_Arrow_on_screen>() : null;
        }
        if (!control)
        {
            var ic = GameObject.Find("Interface Camera");
            control = ic ? ic.GetComponent<controls>() : controls.CTRL;
        }
    }

    public override void Start()
    {
        Find();
        mission_complete = false;
        last_target_num = -100;
        if (sarrow) { last_target_pos = sarrow.target_pos; last_dist = sarrow.target_dist; }
        SetFill(0f);
    }

    public void Complete()
    {
        mission_complete = true;
        SetFill(1f);
    }

    void SetFill(float f) { if (mission_progress) mission_progress.fillAmount = Mathf.Clamp01(f); }

    /// <summary>The bar's fill: the targets done plus the covered part of the current one, over the counted targets (0 when none counts).</summary>
    public static float Fill(float dist, float lastDist, int lastTargetNum, int targetCount, int shift, out float koef)
    {
        koef = Mathf.Clamp(1f - dist / (lastDist + 0.01f), 0f, 0.9f);
        int counted = targetCount - shift;
        return counted > 0 ? (koef + lastTargetNum) / counted : 0f;
    }

    IEnumerator ProgressRoutine()
    {
        yield return mission_progress_delay;
        while (true)
        {
            Find();
            if (mission_complete) { SetFill(1f); yield return mission_progress_delay; continue; }
            if (sarrow && control)
            {
                int shift = control.target_shift_for_mission_progress;
                if ((last_target_pos - sarrow.target_pos).sqrMagnitude >= 1e-10f && last_target_num != control.currentTarget - shift
                    && last_dist != sarrow.target_dist)
                {
                    yield return mission_progress_delay;
                    sarrow.Calculate_target_distance_Force();
                    last_target_num = control.currentTarget - shift;
                    last_target_pos = sarrow.target_pos;
                    last_dist = sarrow.target_dist;
                }
                SetFill(Fill(sarrow.target_dist, last_dist, last_target_num, control.targets?.Length ?? 0, shift, out dist_koef));
            }
            yield return mission_progress_delay;
        }
    }
}
