using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A level crossing: two barrier arms, four red lamps, a bell and the road block it closes. Its
/// detection object ("Pereezd_external_control", a wide trigger box outside every tile group) reports
/// every wagon in reach; the first report closes the block at once, and when the crossing is in view
/// its arms go down over 5 s while the bell rings. The lamps flash while it is closed and while the
/// arms rise; the arms rise once no wagon has been reported for a whole 3 s check, and the block is
/// freed when they are up. A block that two crossings close stays closed while either holds it.
/// </summary>
public class Pereezd : Component, IQuickRestart
{
    /// <summary>The arms' local rotation z: raised and lowered.</summary>
    public const float OpenZ = 0.65f, ClosedZ = 0f;
    /// <summary>Share of a full arm motion per second of game time (a motion takes 5 s).</summary>
    public const float MotionRate = 0.2f;

    public int controlled_block;
    [NonCloned] public Transform trans1, trans2;
    public Quaternion quat1, quat2;
    public bool closeShlagbaumrunning;
    public bool open = true;
    public bool trainInside;
    [NonCloned] public WaitForSeconds checkPeriod = new(3f);
    [NonCloned] public MaterialPropertyBlock propBlock;
    public int colorID;
    [NonCloned] public Renderer rend1, rend2, rend3, rend4;
    [NonCloned] public AudioSource audiosource;
    [NonCloned] public PereezdExternalControl externalControl;
    public bool externalControlNotDestroyed = true;

    /// <summary>Every crossing that has started, for the crossings that share a block.</summary>
    static readonly List<Pereezd> all = new();
    static Pereezd() { Engine.OnReset += () => all.Clear(); }
    public static IReadOnlyList<Pereezd> All => all;

    bool startDone;

    public override void Awake()
    {
        trans1 = FirstChildOf("pereezd_shlagbaum_1");
        trans2 = FirstChildOf("pereezd_shlagbaum_2");
    }

    Transform FirstChildOf(string name)
    {
        var t = transform.Find(name);
        return t && t.childCount > 0 ? t.GetChild(0) : null;
    }

    static Renderer Lamp(Transform post, int k) => post && post.childCount > k ? post.GetChild(k).GetComponentInChildren<Renderer>(true) : null;

    public override void Start()
    {
        var s1 = transform.Find("pereezd_svetofor_1");
        var s2 = transform.Find("pereezd_svetofor_2");
        rend1 = Lamp(s1, 1); rend2 = Lamp(s1, 2); rend3 = Lamp(s2, 1); rend4 = Lamp(s2, 2);
        propBlock = new MaterialPropertyBlock();
        colorID = Shader.PropertyToID("_Color");
        SetLamps(new Color(0, 0, 0, 1), new Color(0, 0, 0, 1));
        var det = new GameObject("Pereezd_external_control");
        det.transform.position = transform.position;
        det.transform.rotation = transform.rotation;
        int ignore = LayerMask.NameToLayer("Ignore Raycast");
        if (ignore >= 0) det.layer = ignore;
        var box = det.AddComponent<BoxCollider>();
        box.size = new Vector3(600, 10, 600);
        box.isTrigger = true;
        externalControl = det.AddComponent<PereezdExternalControl>();
        externalControl.pereezd = this;
        if (AudioManager.AM) audiosource = AudioManager.AM.set_to_pereezd(gameObject);
        if (!all.Contains(this)) all.Add(this);
        startDone = true;
    }

    public override void OnDestroy()
    {
        all.Remove(this);
        if (externalControl && externalControlNotDestroyed) Destroy(externalControl.gameObject);
    }

    // ---------------------------------------------------------------- lamps

    void SetLamps(Color a, Color b)
    {
        if (propBlock == null) return;
        foreach (var (r, c) in new[] { (rend1, a), (rend3, a), (rend2, b), (rend4, b) })
        {
            if (!r) continue;
            r.GetPropertyBlock(propBlock);
            propBlock.SetColor(colorID, c);
            r.SetPropertyBlock(propBlock);
        }
    }

    public override void Update()
    {
        if (open || !rend1 || !rend1.isVisible) return;
        float t = Time.time;
        SetLamps(new Color(Mathf.Clamp01(t % 1f), 0, 0, 1), new Color(Mathf.Clamp01((t + 0.5f) % 1f), 0, 0, 1));
    }

    // ---------------------------------------------------------------- arms

    /// <summary>The arms' current z (arm 1's, as both move together).</summary>
    public float ArmZ => trans1 ? trans1.localRotation.z : open ? OpenZ : ClosedZ;

    /// <summary>A rotation with its z set and its w made up so it stays a rotation (x and y kept).</summary>
    static Quaternion WithZ(Quaternion q, float z)
    {
        float w2 = 1f - q.x * q.x - q.y * q.y - z * z;
        float w = MathF.Sqrt(MathF.Max(0f, w2));
        return new Quaternion(q.x, q.y, z, q.w < 0 ? -w : w);
    }

    void SetArms(float z)
    {
        if (trans1) trans1.localRotation = WithZ(quat1, z);
        if (trans2) trans2.localRotation = WithZ(quat2, z);
    }

    /// <summary>The barrier routine: the arms move from where they are to lowered or raised over 5 s of game time.</summary>
    public IEnumerator AnimShlagbaum(bool close)
    {
        closeShlagbaumrunning = true;
        float progress = 0f;
        float start = trans1 ? trans1.localRotation.z : close ? OpenZ : ClosedZ;
        if (trans1) quat1 = trans1.localRotation;
        if (trans2) quat2 = trans2.localRotation;
        if (close) PlayBell();
        float target = close ? ClosedZ : OpenZ;
        while (progress < 1f)
        {
            progress += Time.deltaTime * MotionRate;
            SetArms(start + Mathf.Clamp01(progress) * (target - start));
            if (!close && trainInside)
            {
                // a wagon came back while the arms rose: they stay where they are until the next contact lowers them
                closeShlagbaumrunning = false;
                open = true;
                yield break;
            }
            yield return null;
        }
        if (close)
        {
            StartCoroutine(CheckIfTrainInside());
            open = false;
            closeShlagbaumrunning = false;
        }
        else
        {
            SetLamps(new Color(0, 0, 0, 1), new Color(0, 0, 0, 1));
            FreeBlock();
            StopBell();
            open = true;
            closeShlagbaumrunning = false;
        }
    }

    /// <summary>The crossing's presence check: the arms rise after a 3 s check in which no wagon was reported.</summary>
    public IEnumerator CheckIfTrainInside()
    {
        yield return checkPeriod;
        while (trainInside)
        {
            trainInside = false;
            yield return checkPeriod;
        }
        StartCoroutine(AnimShlagbaum(false));
    }

    void PlayBell() { if (audiosource && !audiosource.isPlaying) audiosource.Play(); }
    void StopBell() { if (audiosource && audiosource.isPlaying) audiosource.Stop(); }

    // ---------------------------------------------------------------- reports from the detection object

    /// <summary>A wagon is in reach: the block closes at once; in view and open, the arms go down.</summary>
    public void TrainInside()
    {
        if (gameObject.activeInHierarchy && !closeShlagbaumrunning && open) StartCoroutine(AnimShlagbaum(true));
        if (!trainInside && RoadPaths.RP) RoadPaths.RP.occupy(controlled_block);
        trainInside = true;
    }

    /// <summary>The detection object found no wagon for a whole check: the block is freed, unless the arms are still down or moving (they free it when they are up).</summary>
    public void TrainOutside()
    {
        if (!ArmsUp) { trainInside = false; return; }
        FreeBlock();
        trainInside = false;
    }

    /// <summary>Up and still, or out of view (then the arms count as up).</summary>
    bool ArmsUp => !gameObject.activeInHierarchy || (open && !closeShlagbaumrunning);

    /// <summary>Whether this crossing keeps its block closed: its arms are not up, a wagon was reported, or its detection object's check still runs.</summary>
    public bool HoldsBlock => !ArmsUp || trainInside || (externalControlNotDestroyed && externalControl && externalControl.check_inside_runninng);

    /// <summary>Frees the block unless another crossing on the same block still holds it.</summary>
    void FreeBlock()
    {
        var rp = RoadPaths.RP;
        if (!rp) return;
        foreach (var o in all)
            if (o && o != this && o.controlled_block == controlled_block && o.HoldsBlock) return;
        rp.deoccupy(controlled_block);
    }

    // ---------------------------------------------------------------- tile streaming

    public override void OnDisable()
    {
        if (!startDone) return;
        // out of view: the arms snap up, the routines end, the detection object watches on
        if (trans1) trans1.localRotation = WithZ(trans1.localRotation, OpenZ);
        if (trans2) trans2.localRotation = WithZ(trans2.localRotation, OpenZ);
        closeShlagbaumrunning = false;
        open = true;
        StopBell();
        StopAllCoroutines();
        if (externalControlNotDestroyed && externalControl && externalControl.gameObject.activeInHierarchy) externalControl.RunCheck();
    }

    public override void OnEnable()
    {
        if (!startDone) return;
        if (!open) StartCoroutine(CheckIfTrainInside());
    }

    // ---------------------------------------------------------------- restart in place

    /// <summary>
    /// The level starts over (after the road blocks were freed): the crossing opens with its arms up
    /// and its block free, and closes again at once when a train stands in its reach, so that no car
    /// is let onto the track under a train.
    /// </summary>
    public void QuickRestart()
    {
        StopAllCoroutines();
        closeShlagbaumrunning = false;
        open = true;
        trainInside = false;
        if (trans1) trans1.localRotation = WithZ(trans1.localRotation, OpenZ);
        if (trans2) trans2.localRotation = WithZ(trans2.localRotation, OpenZ);
        StopBell();
        if (startDone) SetLamps(new Color(0, 0, 0, 1), new Color(0, 0, 0, 1));
        var ec = externalControlNotDestroyed ? externalControl : null;
        if (!ec) return;
        ec.StopAllCoroutines();
        ec.check_inside_runninng = false;
        ec.trainInside = false;
        var box = ec.GetComponent<BoxCollider>();
        if (!box) return;
        foreach (var c in Physics.OverlapBox(ec.transform.position, box.size * 0.5f, ec.transform.rotation, Physics.AllLayers, QueryTriggerInteraction.Ignore))
            if (c && c.gameObject.CompareTag("wagon"))
            {
                TrainInside();
                ec.trainInside = true;
                if (!gameObject.activeInHierarchy) ec.RunCheck();
                break;
            }
    }

    // ---------------------------------------------------------------- saving

    public void SaveData(ref GameData data)
    {
        data.Pereezd ??= new Dictionary<string, PereezdData>();
        if (data.Pereezd.ContainsKey(name)) return;
        data.Pereezd[name] = new PereezdData
        {
            closeShlagbaumrunning = closeShlagbaumrunning,
            open = open,
            trainInside = trainInside,
            rotation1 = trans1 ? trans1.localRotation : Quaternion.identity,
            rotation2 = trans2 ? trans2.localRotation : Quaternion.identity,
        };
    }

    public void LoadData(ref GameData data)
    {
        if (data?.Pereezd == null || !data.Pereezd.TryGetValue(name, out var d) || d == null) return;
        StopAllCoroutines();
        open = d.open;
        trainInside = d.trainInside;
        if (trans1) trans1.localRotation = WithZ(d.rotation1, d.rotation1.z);
        if (trans2) trans2.localRotation = WithZ(d.rotation2, d.rotation2.z);
        closeShlagbaumrunning = d.closeShlagbaumrunning;
        if (!isActiveAndEnabled) return;
        // a crossing saved while its arms moved goes on moving them, with the bell ringing
        if (closeShlagbaumrunning) { StartCoroutine(AnimShlagbaum(open)); PlayBell(); }
        else if (open) StopBell();
        else { PlayBell(); StartCoroutine(CheckIfTrainInside()); }
    }
}

/// <summary>
/// The detection object of a level crossing: a 600 × 10 × 600 trigger box at the crossing that
/// reports every wagon in it to the crossing. It is not a child of the crossing, so it keeps
/// working while tile streaming has switched the crossing off; then its own 5 s check frees the
/// crossing's block once no wagon has been seen for a whole check. It carries the crossing's save record.
/// </summary>
public class PereezdExternalControl : Component, IDataPersistence
{
    [NonCloned] public Pereezd pereezd;
    public bool check_inside_runninng;
    public bool trainInside;
    [NonCloned] public WaitForSeconds checkPeriod = new(5f);

    public override void OnDestroy() { if (pereezd) pereezd.externalControlNotDestroyed = false; }

    public override void OnTriggerEnter(Collider other) => Contact(other);
    public override void OnTriggerStay(Collider other) => Contact(other);

    void Contact(Collider other)
    {
        if (!pereezd || !other || !other.gameObject.CompareTag("wagon")) return;
        pereezd.TrainInside();
        trainInside = true;
        if (!pereezd.gameObject.activeInHierarchy && !check_inside_runninng) RunCheck();
    }

    /// <summary>Starts the presence check unless it runs.</summary>
    public void RunCheck()
    {
        if (check_inside_runninng) return;
        StartCoroutine(CheckInside());
    }

    IEnumerator CheckInside()
    {
        check_inside_runninng = true;
        yield return checkPeriod;
        while (trainInside)
        {
            trainInside = false;
            yield return checkPeriod;
        }
        if (pereezd) pereezd.TrainOutside();
        check_inside_runninng = false;
    }

    public void LoadData(ref GameData data)
    {
        if (pereezd) pereezd.LoadData(ref data);
        StopAllCoroutines();
        check_inside_runninng = false;
        RunCheck();
    }

    public void SaveData(ref GameData data) { if (pereezd) pereezd.SaveData(ref data); }
}
