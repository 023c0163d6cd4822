using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The exhaust tuning shared by the drivable and the computer trains' outlets: emission rate, size
/// and lifetime follow the speed, start speed and colour follow the load (speed × throttle × power).
/// The particles are advanced by hand once per physics step, so the smoke keeps in step with the train.
/// </summary>
public abstract class SmokeOutlet : Component
{
    public bool set_color_to_black = true;
    public float Rate_Min = 3f, Rate_Max = 30f;
    public float Speed_Min = 4f, Speed_Max = 10f;
    public float Size_Min = 2f, Size_Max = 6f;
    public float Life_Min = 1f, Life_Max = 0.6f;
    public float inheritMult = 0.5f;
    /// <summary>Start colours at no load and at full load (8-bit channels as fractions of 255).</summary>
    public Color Color_Min = new(1f, 1f, 1f, 120f / 255f), Color_Max = new(1f, 1f, 1f, 1f);
    [NonCloned] public ParticleSystem particles;
    [NonCloned] public Rigidbody rb;
    public float koef;
    public Vector3 pos;

    protected void Blacken()
    {
        if (!set_color_to_black) return;
        Color_Min = new Color(0f, 0f, 0f, Color_Min.a);
        Color_Max = new Color(0f, 0f, 0f, Color_Max.a);
    }

    /// <summary>Rate, size and lifetime for the speed share <paramref name="s"/> (0..1) and fuel share <paramref name="f"/>.</summary>
    protected void BySpeed(float s, float f)
    {
        particles.emission.rateOverTime = (Rate_Min + (Rate_Max - Rate_Min) * s) * f;
        particles.main.startSize = Size_Min + (Size_Max - Size_Min) * s;
        particles.main.startLifetime = Life_Min + (Life_Max - Life_Min) * s;
    }

    /// <summary>Start speed and colour for the load (limited to 0..1).</summary>
    protected void ByLoad(float load)
    {
        float l = Mathf.Clamp01(load);
        particles.main.startSpeed = Speed_Min + (Speed_Max - Speed_Min) * l;
        Color a = Color_Min, b = Color_Max;
        particles.main.startColor = new Color(a.r + (b.r - a.r) * l, a.g + (b.g - a.g) * l, a.b + (b.b - a.b) * l, a.a + (b.a - a.a) * l);
    }

    protected Vector3 BodyVelocity => rb ? rb.velocity : Vector3.zero;

    /// <summary>The rest place in the parent's frame, pushed ahead by the body's velocity over <paramref name="steps"/> physics steps.</summary>
    protected void Place(float steps)
    {
        var p = transform.parent;
        var rest = p != null ? p.TransformPoint(pos) : pos;
        transform.position = rest + BodyVelocity * (Time.fixedDeltaTime * steps);
    }

    /// <summary>Particles keep part of the body's velocity; then one physics step of the particles.</summary>
    protected void Advance()
    {
        particles.velocityOverLifetime.enabled = true;
        particles.velocityOverLifetime.space = ParticleSystemSimulationSpace.World;
        particles.velocityOverLifetime.velocity = BodyVelocity * inheritMult;
        particles.Simulate(Time.fixedDeltaTime, true, false);
    }
}

/// <summary>An exhaust outlet of a drivable diesel locomotive.</summary>
public class Smoke_Diesel : SmokeOutlet
{
    [NonCloned] public MainTrain train;
    [NonCloned] public Action update_particles;

    public override void Awake()
    {
        train = GetComponentInParent<MainTrain>();
        if (!train) { enabled = false; return; }
        particles = GetComponent<ParticleSystem>();
    }

    public override void Start()
    {
        if (!particles) { enabled = false; return; }
        Blacken();
        update_particles = update_particles_full;
        rb = GetComponentInParent<Rigidbody>();
        if (train && train.base_train) { particles.Play(); enabled = true; }
        else { particles.Stop(); enabled = false; }
        pos = transform.localPosition;
    }

    public override void FixedUpdate() => update_particles?.Invoke();

    public void set_particles_to_emit()
    {
        if (!particles) particles = GetComponent<ParticleSystem>();
        if (!particles) return;
        particles.Play();
        enabled = true;
        update_particles = update_particles_full;
    }

    public void set_particles_to_stop()
    {
        train = null;
        update_particles = update_particles_stop;
    }

    public void restart()
    {
        train = GetComponentInParent<MainTrain>(true);
        if (!train || !particles) return;
        particles.Clear();
        if (!train.base_train) { particles.Stop(); enabled = false; }
        else { particles.Play(); enabled = true; update_particles = update_particles_full; }
    }

    public void update_particles_full()
    {
        if (!train || !particles) return;
        float s = Mathf.Clamp01(train.speed / train.max_speed);
        koef = s;
        BySpeed(s, Mathf.Clamp01(train.fuel));
        float load = s * train.engine_force_mult * train.power_mult;
        koef = load;
        ByLoad(load);
        Place(1.5f);
        Advance();
    }

    public void update_particles_stop()
    {
        if (!particles) return;
        particles.emission.rateOverTime = 0f;
        Advance();
        if (particles.particleCount == 0) { particles.Stop(); enabled = false; }
    }
}

/// <summary>An exhaust outlet of a computer train: it smokes only while the train is near the player.</summary>
public class Smoke_Diesel_Dummy : SmokeOutlet
{
    public float train_speed_max = -1f;
    [NonCloned] public DummyTrain dtrain;
    public bool last_status;

    public override void Awake()
    {
        dtrain = GetComponentInParent<DummyTrain>();
        if (!dtrain) enabled = false;
    }

    public override void Start()
    {
        particles = GetComponent<ParticleSystem>();
        if (!particles || !dtrain) { enabled = false; return; }
        Blacken();
        if (train_speed_max < 0f) train_speed_max = dtrain.speed_max;
        rb = GetComponentInParent<Rigidbody>();
        last_status = dtrain.near_main_status;
        particles.emission.rateOverTime = 0f;
        if (last_status) particles.Play(); else particles.Stop();
        pos = transform.localPosition;
    }

    public override void FixedUpdate()
    {
        if (!dtrain || !particles) return;
        bool near = dtrain.near_main_status;
        if (near)
        {
            if (dtrain.enabled)
            {
                float s = train_speed_max > 0f ? Mathf.Clamp01(dtrain.speed / train_speed_max) : 0f;
                koef = s;
                BySpeed(s, 1f);
                float load = s * dtrain.engine_force_mult * dtrain.power_mult;
                koef = load;
                ByLoad(load);
                transform.localPosition = pos;
                transform.position += BodyVelocity * Time.fixedDeltaTime;
            }
            else particles.emission.rateOverTime = 0f;
            Advance();
        }
        if (near != last_status)
        {
            if (near) particles.Play();
            else
            {
                particles.emission.rateOverTime = 0f;
                particles.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            }
            last_status = near;
        }
    }

    public void restart()
    {
        if (enabled && particles) particles.Clear();
    }
}

/// <summary>The exhaust outlets on diesel models: a particle system pointing up, advanced by its outlet component.</summary>
public static class ExhaustOutlets
{
    static Material smoke;
    static ExhaustOutlets() => Engine.OnReset += () => smoke = null;

    /// <summary>Adds an outlet at <paramref name="localPos"/> under <paramref name="parent"/>, for a drivable or a computer train.</summary>
    public static GameObject Add(Transform parent, Vector3 localPos, bool computer)
    {
        var go = new GameObject("exhaust_smoke");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        // the cone of the particles opens along the outlet's forward axis: straight up
        go.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.maxParticles = 200;
        ps.main.gravityModifier = -0.02f;
        ps.emission.rateOverTime = 0f;
        ps.shape.angle = 12f;
        var pr = go.AddComponent<ParticleSystemRenderer>();
        if (smoke == null)
        {
            smoke = new Material(Shader.Find("Particles/Alpha Blended")) { name = "diesel_smoke", mainTexture = EffectTemplates.Puff() };
            smoke.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        }
        pr.sharedMaterial = smoke;
        pr.castShadows = false;
        SmokeOutlet s = computer ? go.AddComponent<Smoke_Diesel_Dummy>() : go.AddComponent<Smoke_Diesel>();
        // a grey exhaust that darkens with the load
        s.set_color_to_black = false;
        s.Color_Min = new Color(0.42f, 0.42f, 0.42f, 0.22f);
        s.Color_Max = new Color(0.1f, 0.1f, 0.1f, 0.7f);
        s.Size_Min = 1.2f; s.Size_Max = 3.2f;
        s.Speed_Min = 2f; s.Speed_Max = 6f;
        s.Life_Min = 2.2f; s.Life_Max = 1.4f;
        return go;
    }
}
