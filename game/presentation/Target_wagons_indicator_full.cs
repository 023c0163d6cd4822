using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The glow boxes over a target's wagons: one box per wagon slot of the level's wagon limit, parented
/// to the wagons they mark and pulsing together through their shared material. Kind 0 marks the
/// target's wagons that stand in idle or computer-driven trains (pick-ups), 1 every target wagon
/// (deliveries, hump sorting; shown only near the target and at low speed), 2 the wagons of the
/// reference wagon's train.
/// </summary>
public class Target_wagons_indicator_full : Component
{
    [NonCloned] public Transform[] indicators = Array.Empty<Transform>();
    public static int color_id = Shader.PropertyToID("_TintColor");
    public int Max_wagon_count = 60;
    public byte indicator_type;
    public float max_alpha = 100f / 255f;
    public bool active;
    [NonCloned] public Renderer rend;
    public Color color = new(1f, 90f / 255f, 0f, 1f);
    public int last_count;
    public int last_target = -1;
    public int train_wagon_count_last = -1;
    public float appear;
    [NonCloned] public FreeTrain show_freetain;
    public bool first_freetrain_set;
    [NonCloned] Material shared;
    float lastAlpha = -1f;
    [NonCloned] Signal_Arrow_on_screen screenArrow;

    public override void Awake()
    {
        if (DataSettings.DS) Max_wagon_count = DataSettings.DS.Max_wagon_count;
        var first = transform.Find("wagons_indicator");
        if (!first) { indicators = Array.Empty<Transform>(); return; }
        rend = first.GetComponent<Renderer>() ?? first.GetComponentInChildren<Renderer>(true);
        shared = rend ? rend.sharedMaterial : null;
        indicators = new Transform[Math.Max(1, Max_wagon_count)];
        indicators[0] = first;
        for (int i = 1; i < indicators.Length; i++)
        {
            var c = Instantiate(first.gameObject, transform);
            c.name = c.name + i.ToString(Invariant.Culture);
            c.transform.position = Vector3.zero;
            foreach (var r in c.GetComponentsInChildren<Renderer>(true)) r.sharedMaterial = shared;
            indicators[i] = c.transform;
        }
        active = false;
    }

    controls Ctrl => controls.CTRL;
    MainTrain Driven => Ctrl ? Ctrl.train : null;

    static void On(Transform t, bool on) { if (t && t.gameObject.activeSelf != on) t.gameObject.SetActive(on); }

    /// <summary>Box i on wagon w: the wagon's length plus the gap, over the middle between its bogies.</summary>
    void PlaceBox(int i, TrainCollisionMain w, float height)
    {
        var b = indicators[i];
        b.SetParent(w.transform, false);
        b.localScale = new Vector3(4.4f, 1f, w.first_axis + w.second_axis + w.third_axis + 0.4f);
        b.localPosition = new Vector3(0f, height, 0.5f * w.second_axis);
        b.localRotation = Quaternion.identity;
        On(b, true);
    }

    /// <summary>Shows the boxes of target <paramref name="target_num"/> of kind <paramref name="type"/> (2 when it has a reference wagon).</summary>
    public void Set_wagons_indicator_full(int target_num, byte type)
    {
        var t = TargetWagonFilter.TargetOf(target_num);
        if (t == null || t.wagons_tc == null) { Hide_wagons_indicator_full(); return; }
        first_freetrain_set = false;
        var mt = Driven;
        train_wagon_count_last = mt ? mt.Real_wagon_count : 0;
        bool filter = TargetWagonFilter.Evaluate(t, mt, ref show_freetain, ref first_freetrain_set);
        indicator_type = t.wagonForFreetrainReference != -1 ? (byte)2 : type;
        var list = t.wagons_tc;
        // a target never marks more wagons than there are boxes
        int count = Math.Min(list.Length, indicators.Length);
        if (active) for (int i = count; i < last_count && i < indicators.Length; i++) On(indicators[i], false);
        gameObject.SetActive(true);
        SetAlpha(0f);
        if (indicator_type == 1)
        {
            for (int i = 0; i < count; i++) if (list[i]) PlaceBox(i, list[i], 3.8f); else On(indicators[i], false);
        }
        else if (indicator_type == 2)
        {
            var refw = TargetWagonFilter.At(list, t.wagonForFreetrainReference);
            for (int i = 0; i < count; i++) On(indicators[i], list[i] && refw && list[i].ftcur == refw.ftcur);
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                var w = list[i];
                if (w && w.collision_type == 2) PlaceBox(i, w, 3.8f);
                else if (w && w.collision_type == 1)
                {
                    if (!filter) PlaceBox(i, w, 3.8f);
                    else if (!first_freetrain_set) { show_freetain = w.ft; first_freetrain_set = true; PlaceBox(i, w, 3.8f); }
                    else if (w.ft == show_freetain) PlaceBox(i, w, 3.8f);
                    else On(indicators[i], false);
                }
                else On(indicators[i], false);
            }
        }
        last_target = target_num;
        appear = -1f;
        active = true;
        last_count = count;
    }

    /// <summary>After the driven train coupled or uncoupled wagons: a pick-up display is put on the wagons again.</summary>
    public void Re_set_wagons_indicator_full_after_connect()
    {
        var mt = Driven;
        if (!active || !mt || mt.Real_wagon_count == train_wagon_count_last) return;
        train_wagon_count_last = mt.Real_wagon_count;
        var t = TargetWagonFilter.TargetOf(last_target);
        bool filter = TargetWagonFilter.Evaluate(t, mt, ref show_freetain, ref first_freetrain_set);
        if (indicator_type != 0 || t?.wagons_tc == null) return;
        var list = t.wagons_tc;
        int count = Math.Min(list.Length, indicators.Length);
        for (int i = 0; i < count; i++)
        {
            var w = list[i];
            if (w && w.collision_type == 1)
            {
                if (!filter) PlaceBox(i, w, 3f);
                else if (!first_freetrain_set) { show_freetain = w.ft; first_freetrain_set = true; PlaceBox(i, w, 3.8f); }
                else if (w.ft == show_freetain) PlaceBox(i, w, 3.8f);
                else On(indicators[i], false);
            }
            else On(indicators[i], false);
        }
    }

    public void Hide_wagons_indicator_full()
    {
        if (!active) return;
        HideUsed();
    }

    void HideUsed()
    {
        for (int i = 0; i < last_count && i < indicators.Length; i++) On(indicators[i], false);
        last_count = 0;
        last_target = -1;
        gameObject.SetActive(false);
        active = false;
    }

    public void Hide_wagons_indicator_full_at_Start()
    {
        foreach (var b in indicators) On(b, false);
        HideUsed();
    }

    /// <summary>Every box back under the indicator, at the world origin.</summary>
    public void ReParent()
    {
        foreach (var b in indicators)
        {
            if (!b) continue;
            b.SetParent(transform, true);
            b.position = Vector3.zero;
        }
    }

    void SetAlpha(float a)
    {
        if (shared == null || a == lastAlpha) return;
        lastAlpha = a;
        var c = color; c.a = a;
        shared.SetColor(color_id, c);
    }

    /// <summary>The pulse alpha at game clock <paramref name="timer"/>: a sawtooth of period 1 / (max_alpha × HUD alpha).</summary>
    public static float Pulse(float maxAlpha, float hudAlpha, float timer)
    {
        float v = maxAlpha * hudAlpha * timer;
        return v - MathF.Floor(v);
    }

    public override void Update()
    {
        var c = Ctrl;
        if (!c) return;
        appear += Time.deltaTime;
        float hud = c.top_interface ? c.top_interface.alpha : 1f;
        float p = Pulse(max_alpha, hud, c.timer);
        float a;
        if (indicator_type == 0) a = p * Mathf.Clamp01(appear);
        else
        {
            var mt = Driven;
            float speed = mt ? mt.speed : 0f;
            screenArrow ??= c.signal_arrow_on_screen ? c.signal_arrow_on_screen.GetComponent<Signal_Arrow_on_screen>() : null;
            float dist = screenArrow ? screenArrow.target_dist : 0f;
            if (dist < 1.5f && speed < 40f) a = p * Mathf.Clamp01(appear) * (1f - Mathf.Clamp01(0.025f * speed));
            else { appear = -1f; a = 0f; }
        }
        SetAlpha(a);
    }
}

/// <summary>
/// Two markers that run along a target's wagons twenty times a second of game time, shown by the
/// controller when the player taps an idle wagon; they switch themselves off after a full pass that
/// ends more than 5 s after they were shown.
/// </summary>
public class Target_wagons_indicator : Component
{
    public float anim_time;
    public float last_timer_save;
    public int wagon_cur;
    public int target_num;
    [NonCloned] public Transform trans_1, trans_2;
    public Vector3 offset;

    public override void Awake()
    {
        if (transform.childCount > 0) trans_1 = transform.GetChild(0);
        if (transform.childCount > 1) trans_2 = transform.GetChild(1);
    }

    public void Show(int set_target_num)
    {
        gameObject.SetActive(true);
        anim_time = 0f;
        wagon_cur = -1;
        target_num = set_target_num;
    }

    public void Hide() => gameObject.SetActive(false);

    public override void Update()
    {
        var c = controls.CTRL;
        if (!c) return;
        if (!c.minimap_enabled) anim_time += Time.deltaTime;
        float k = MathF.Floor(20f * c.timer);
        if (k == last_timer_save) return;
        var list = TargetWagonFilter.TargetOf(target_num)?.wagons_tc;
        // a target without wagons has nothing to run along
        if (list == null || list.Length == 0) { Hide(); return; }
        wagon_cur = (Math.Max(-1, wagon_cur) + 1) % list.Length;
        var w = list[wagon_cur];
        last_timer_save = k;
        if (!w || !w.gameObject.activeInHierarchy) { Hide(); return; }
        offset.z = w.second_axis;
        var wt = w.transform;
        if (trans_1) { trans_1.position = wt.position; trans_1.rotation = wt.rotation; }
        if (trans_2) { trans_2.position = wt.TransformPoint(new Vector3(0f, 0f, w.second_axis)); trans_2.rotation = wt.rotation; }
        if (anim_time > 5f && wagon_cur == 0) Hide();
    }
}
