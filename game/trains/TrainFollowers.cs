using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The minimap's marker over the driven train: 40 above its first wagon, turned with it.</summary>
public class MainTrainMinimap : Component
{
    [NonCloned] public ObjectsGenerator objgen;
    public Vector3 tempPos;

    public override void Start()
    {
        var o = GameObject.Find("objects");
        objgen = o ? o.GetComponent<ObjectsGenerator>() : ObjectsGenerator.OG;
        Update();
    }

    public override void Update()
    {
        var mt = objgen ? objgen.maintrain : null;
        if (!mt || mt.wagon == null || mt.wagon.Length == 0 || !mt.wagon[0]) return;
        var rb = mt.wagon[0];
        tempPos = rb.position + Vector3.up * 40f;
        transform.SetPositionAndRotation(tempPos, rb.rotation);
    }
}

/// <summary>
/// The anchor of the driven train's engine sound: it rides on the train's first own vehicle and
/// moves only when another train is driven or the train turns round.
/// </summary>
public class Main_train_sound_position : Component
{
    [NonCloned] public ObjectsGenerator objgen;
    public int ID = -1;
    public bool reversed;

    public override void Start()
    {
        var o = GameObject.Find("objects");
        objgen = o ? o.GetComponent<ObjectsGenerator>() : ObjectsGenerator.OG;
    }

    public override void Update() => Place();

    public void ForceUpdate()
    {
        objgen ??= ObjectsGenerator.OG;
        Place();
    }

    void Place()
    {
        var mt = objgen ? objgen.maintrain : ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;
        if (!mt) return;
        int mirrorId = mt.freetrainMirror ? mt.freetrainMirror.train_id : mt.train_id;
        if (reversed == mt.reversed && ID == mirrorId) return;
        int first = mt.GetFirstMainTrainWagon();
        if (first < 0 || !mt.wagon[first]) return;
        var rb = mt.wagon[first];
        transform.position = rb.position;
        transform.SetParent(rb.transform, true);
        reversed = mt.reversed;
        ID = mirrorId;
    }

    /// <summary>Detaches the anchor from its wagon (the sound service gathers its sources).</summary>
    public void ParentToWorld()
    {
        transform.SetParent(null, true);
        ID = -1;
    }
}

/// <summary>
/// The marker that walks backward through the driven consist's own vehicles, one step per sixth
/// of a second of the level clock, for 5 s after a tap on the train or a change of train.
/// </summary>
public class Locomotive_Indicator : Component
{
    public float anim_time;
    public float last_timer_save;
    [NonCloned] public controls ctrl;
    public int wagon_cur;

    public override void Awake()
    {
        var ic = GameObject.Find("Interface Camera");
        ctrl = ic ? ic.GetComponent<controls>() : controls.CTRL;
    }

    MainTrain Train => ctrl ? ctrl.train : null;

    public void Show()
    {
        ctrl ??= controls.CTRL;
        anim_time = 0f;
        wagon_cur = 0;
        Set_Locomotive_to_Display();
        gameObject.SetActive(true);
        Place();
    }

    /// <summary>One wagon back (wrapping at the front) to the next vehicle of the driven train's own set.</summary>
    public void Set_Locomotive_to_Display()
    {
        var t = Train;
        if (!t || t.Real_wagon_count == 0) return;
        int n = t.Real_wagon_count;
        int start = Math.Clamp(wagon_cur, 0, n - 1);
        int k = start;
        do
        {
            k = k == 0 ? n - 1 : k - 1;
            if (t.wagon_tc[k] && t.wagon_tc[k].mt_this_train == t) break;
        }
        while (k != start);
        wagon_cur = k;
    }

    void Place()
    {
        var t = Train;
        if (!t || wagon_cur >= t.Real_wagon_count || !t.wagon[wagon_cur]) return;
        var rb = t.wagon[wagon_cur];
        transform.SetPositionAndRotation(rb.position, rb.rotation);
    }

    public override void Update()
    {
        Place();
        anim_time += Time.deltaTime;
        float t = MathF.Floor((ctrl ? ctrl.timer : 0f) * 6f);
        if (t != last_timer_save)
        {
            Set_Locomotive_to_Display();
            last_timer_save = t;
            if (anim_time > 5f) gameObject.SetActive(false);
        }
    }
}
