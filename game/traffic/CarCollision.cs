using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The contact half of a road vehicle, on its physics body: a contact along the vehicle's axis
/// crashes it above an impulse of 40, one from the side above 10; a softer one pushes it. Also the
/// vehicle's head, tail and inside lights.
/// </summary>
public class CarCollision : Component
{
    public bool collided;
    public float explosiable = 1f;
    public bool someLightsAreExistOnCar;
    public bool insideLightsAreExistOnCar;
    public bool insidelight_status;
    public Color emissionColor = new(1f, 1f, 0.7f, 1f);
    public int _Illum, _Emission;
    [NonCloned] public MaterialPropertyBlock propBlock;
    [NonCloned] public Renderer rendMain;
    [NonCloned] public Rigidbody rb;
    [NonCloned] public Car car;
    public Vector3 car_dir;
    public float angle;
    public float angle_tresh = 16f;
    public float low_imp = 10f;
    public float hi_imp = 40f;
    public float cur_imp;
    [NonCloned] public Transform[] lights = new Transform[2];

    /// <summary>The impulse and the other side of the last contact judged (for tests and the soak's report).</summary>
    public float last_impulse;
    [NonCloned] public GameObject last_contact;

    public override void Awake()
    {
        _Illum = Shader.PropertyToID("_Illum");
        _Emission = Shader.PropertyToID("_Emission");
        lights = new Transform[2];
        var visual = transform.childCount > 0 ? transform.GetChild(0) : null;
        if (visual && (visual.Find("Light") || visual.Find("Light_Red")))
        {
            someLightsAreExistOnCar = true;
            lights[0] = visual.Find("Light");
            lights[1] = visual.Find("Light_Red");
            SetLights(false);
        }
    }

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        car = GetComponentInParent<Car>(true);
    }

    public void SetLights(bool on)
    {
        foreach (var l in lights) if (l) l.gameObject.SetActive(on);
    }

    // ---------------------------------------------------------------- contacts

    public override void OnCollisionEnter(Collision c) => Contact(c, true);
    public override void OnCollisionStay(Collision c) => Contact(c, false);

    void Contact(Collision c, bool enter)
    {
        if (collided) return;
        // the road graph carries a driving vehicle over the ground: the coarse ground collider under a road is no obstacle
        if (c.gameObject && c.gameObject.CompareTag("terrain")) return;
        if (!car) car = GetComponentInParent<Car>(true);
        if (!car) return;
        car_dir = car.car_dir;
        Vector3 n = Vector3.zero, point = transform.position;
        if (c.contactCount > 0) { var cp = c.GetContact(0); n = cp.normal; point = cp.point; }
        float A = MathF.Sqrt(n.sqrMagnitude * car_dir.sqrMagnitude) < 1e-15f ? 0f : Vector3.Angle(n, car_dir);
        angle = 90f - MathF.Abs(A - 90f);
        cur_imp = angle > angle_tresh ? low_imp : hi_imp;
        float imp = c.impulse.magnitude;
        last_impulse = imp;
        last_contact = c.gameObject;
        var am = AudioManager.AM;
        if (imp > cur_imp)
        {
            if (rb) rb.useGravity = true;
            collided = true;
            car.collision_crash();
            if (Crash_FX.FX) Crash_FX.FX.set_to_gamobject(gameObject, point + n, explosiable);
            if (enter && am)
            {
                float span = 5f * cur_imp - cur_imp;
                float t = span == 0 ? 0f : Mathf.Clamp01((imp - cur_imp) / span);
                am.Play_Positional_Sound(am.hit_hard, point, 400f, 0.3f + 0.39999998f * t);
            }
        }
        else
        {
            car.collision();
            if (enter && am) am.Play_Positional_Sound(am.hit_soft, point, 400f, cur_imp == 0 ? 0f : 0.5f * Mathf.Clamp01(imp / cur_imp));
        }
    }

    // ---------------------------------------------------------------- the inside light

    Renderer MainRenderer()
    {
        if (rendMain) return rendMain;
        var visual = transform.childCount > 0 ? transform.GetChild(0) : null;
        rendMain = visual ? visual.GetComponentInChildren<Renderer>(true) : null;
        return rendMain;
    }

    /// <summary>Switches the inside light's emission when its state changes.</summary>
    public void EnableInsideLight(bool enable)
    {
        if (enable == insidelight_status) return;
        var r = MainRenderer();
        if (!r) { insidelight_status = enable; return; }
        propBlock ??= new MaterialPropertyBlock();
        r.GetPropertyBlock(propBlock);
        propBlock.SetColor(_Emission, enable ? emissionColor : new Color(0, 0, 0, 1));
        r.SetPropertyBlock(propBlock);
        insidelight_status = enable;
    }

    /// <summary>Sets the inside light up at night: its colour (one draw), the emission texture of the main part, on or off.</summary>
    public void SetEmissionTex(bool enable, bool warmEmissionColor)
    {
        float w = Random.value;
        emissionColor = new Color(1f, 1f, 0.7f - 0.7f * w, 1f);
        var r = MainRenderer();
        if (!r) return;
        propBlock = new MaterialPropertyBlock();
        r.GetPropertyBlock(propBlock);
        string part = r.transform.parent ? r.transform.parent.name : r.name;
        var tex = Resources.Load<Texture2D>("textures\\trains\\car_emission\\" + part + "_emission");
        if (tex == null) return;
        var b = new MaterialPropertyBlock();
        r.GetPropertyBlock(b);
        b.SetTexture(_Illum, tex);
        b.SetColor(_Emission, enable ? emissionColor : new Color(0, 0, 0, 1));
        insidelight_status = enable;
        r.SetPropertyBlock(b);
        propBlock = b;
    }
}
