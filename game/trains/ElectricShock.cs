using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// A catenary spark over an electrified switch: a 4 x 4 atlas animation facing the camera, red,
/// blue or hidden, rolled again every 7 s of game time. The pantograph ("pantograf") of a wagon run
/// by the player's train passing through a shown spark gives that train a shock of the spark's
/// kind. The component's object holds the trigger; its first child is the sprite, its second child
/// is switched off when the spark starts.
/// </summary>
public class ElectricShock : Component
{
    /// <summary>-1 red, 1 blue, 0 hidden.</summary>
    public int type;
    public int lasttype;
    public float red_prob = 40f, blue_prob = 60f;
    public float tileX = 4f, tileY = 4f, fps = 30f;
    public Vector2 size = new(0.25f, 0.25f);
    public int index, uindex, vindex;
    public Vector2 offset;
    public float time;
    public Color color_red = new(1f, 0.40392157f, 0f, 1f);
    public Color color_blue = new(0f, 0.40392157f, 1f, 1f);
    public Color curcolor = new(0.5f, 0.5f, 0.5f, 1f);
    [NonCloned] public WaitForSeconds delay = new(7f);
    [NonCloned] public WaitForSeconds rnddelay;
    [NonCloned] public Renderer rend;
    [NonCloned] public Transform spritetransform;
    [NonCloned] public MaterialPropertyBlock propBlock;
    public string colorID = "_TintColor";
    [NonCloned] public Camera camera;
    [NonCloned] public TrainCollisionMain tc;
    bool started;

    public override void Start()
    {
        var mc = GameObject.Find("Main Camera");
        camera = mc ? mc.GetComponent<Camera>() : Camera.main;
        rnddelay = new WaitForSeconds(Random.Range(0f, 4f));
        if (transform.childCount > 0)
        {
            spritetransform = transform.GetChild(0);
            rend = spritetransform.GetComponent<Renderer>() ?? spritetransform.GetComponentInChildren<Renderer>(true);
        }
        if (transform.childCount > 1) transform.GetChild(1).gameObject.SetActive(false);
        propBlock = new MaterialPropertyBlock();
        started = true;
        gettype();
        ApplyTint();
        size = new Vector2(1f / tileX, 1f / tileY);
        StartCoroutine("change_type");
    }

    /// <summary>Rolls the spark: below 40 red, above 60 blue, hidden from 40 to 60.</summary>
    public void gettype() => Roll(Random.Range(0, 100));

    /// <summary>The spark's kind for a roll of 0 to 99.</summary>
    public void Roll(int a)
    {
        lasttype = type;
        type = 0;
        curcolor = new Color(0.5f, 0.5f, 0.5f, 1f);
        bool show = false;
        if (a > blue_prob) { type = 1; curcolor = color_blue; show = true; }
        if (a < red_prob) { type = -1; curcolor = color_red; show = true; }
        if (spritetransform != null && spritetransform.gameObject.activeSelf != show) spritetransform.gameObject.SetActive(show);
        if (type != lasttype && started) ApplyTint();
    }

    void ApplyTint()
    {
        if (!rend || propBlock == null) return;
        rend.GetPropertyBlock(propBlock);
        propBlock.SetColor(colorID, curcolor);
        rend.SetPropertyBlock(propBlock);
    }

    public IEnumerator change_type()
    {
        yield return rnddelay;
        while (true)
        {
            gettype();
            yield return delay;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (type == 0 || !other || other.gameObject.name != "pantograf") return;
        tc = other.GetComponentInParent<TrainCollisionMain>();
        if (tc && tc.collision_type == 0 && tc.mtcur) tc.mtcur.start_train_shock(type);
    }

    public override void Update()
    {
        if (!rend || !rend.isVisible || !spritetransform.gameObject.activeInHierarchy) return;
        time += Time.deltaTime;
        int frames = (int)(tileX * tileY);
        index = frames > 0 ? (int)(time * fps) % frames : 0;
        uindex = index % (int)tileX;
        vindex = (int)(index / tileX);
        offset = new Vector2(size.x * uindex, 1f - size.y - size.y * vindex);
        var m = rend.sharedMaterial;
        if (m != null)
        {
            m.SetTextureOffset("_MainTex", offset);
            m.SetTextureScale("_MainTex", size);
        }
        if (camera) spritetransform.rotation = camera.transform.rotation;
    }
}

/// <summary>
/// Spreads the level's sparks over its switch points outside realistic mode: spark i goes to a
/// switch a little past the start of its slot of the switch list, and is shown only on an
/// electrified point that is not metro track.
/// </summary>
public class ElectricShockGenerator : Component
{
    public static ElectricShockGenerator instance;
    static ElectricShockGenerator() { Engine.OnReset += () => instance = null; }

    [NonCloned] public GameObject obj;
    public int quantity = 20;
    [NonCloned] public GameObject[] ElectricShocks = Array.Empty<GameObject>();
    public int step;
    public int rnd_step, point;
    [NonCloned] public Vector3[] points;
    [NonCloned] public int[] switch_point_number;
    [NonCloned] public float[] electricity;
    [NonCloned] public byte[] electricity_type;

    static bool Realistic()
    {
        var ic = GameObject.Find("Interface Camera");
        var c = ic ? ic.GetComponent<controls>() : controls.CTRL;
        return c && c.realistic_mode_value;
    }

    public override void Start()
    {
        if (Realistic()) return;
        instance = this;
        var pg = GameObject.Find("path");
        var pa = pg ? pg.GetComponent<PathAnalizer>() : PathAnalizer.PA;
        if (!pa || !obj) return;
        points = pa.points;
        electricity = pa.electricity;
        electricity_type = pa.electricity_type;
        switch_point_number = pa.switch_point_number;
        int n = switch_point_number.Length;
        step = n / (quantity + 1);
        if (n == 0) { ElectricShocks = Array.Empty<GameObject>(); return; }
        ElectricShocks = new GameObject[quantity];
        for (int i = 0; i < quantity; i++)
        {
            rnd_step = Random.Range(0, Offset(9));
            point = Slot(i);
            var go = Instantiate(obj, Vector3.zero, Quaternion.identity);
            go.name = obj.name + i;
            go.transform.position = points[switch_point_number[point]];
            go.SetActive(Shown(switch_point_number[point]));
            ElectricShocks[i] = go;
        }
    }

    public override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>
    /// The exclusive bound of the random offset: the wanted range (10 at start, 30 on a restart),
    /// narrowed to the slot so the switch index stays inside the list (a level with few switches per
    /// slot would otherwise read past its end).
    /// </summary>
    int Offset(int wantedMax) => Math.Max(1, Math.Min(wantedMax + 1, Math.Max(1, step)));

    int Slot(int i) => Math.Clamp(rnd_step + step * i, 0, switch_point_number.Length - 1);

    bool Shown(int p) => p >= 0 && p < electricity.Length && electricity[p] >= 0.5f && (p >= electricity_type.Length || electricity_type[p] != 3);

    /// <summary>Spreads the sparks again (the quick restart); nothing in realistic mode.</summary>
    public void restart()
    {
        if (Realistic() || switch_point_number == null || switch_point_number.Length == 0) return;
        for (int i = 0; i < ElectricShocks.Length; i++)
        {
            if (!ElectricShocks[i]) continue;
            rnd_step = Random.Range(0, Offset(29));
            point = Slot(i);
            ElectricShocks[i].transform.position = points[switch_point_number[point]];
            ElectricShocks[i].SetActive(Shown(switch_point_number[point]));
        }
    }
}
