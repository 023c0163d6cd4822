using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// One plough unit of a snowplough wagon: its cleaning box "clean_cube" (a unit trigger box tagged
/// "snowplow", wider as the upper blades open, deeper with speed) works while the lower blade is
/// down; pushing through drifts throws snow spray and fog and plays the clean sound.
/// </summary>
public class Snowplow : Component
{
    [NonCloned] public Rigidbody wagonRB;
    [NonCloned] public Transform boxTransform;
    public Vector3 scale;
    public float scaleSmall, scaleLarge;
    [NonCloned] public ParticleSystem sprayParticles, foggyParticles;
    [NonCloned] public ParticleSystem.EmissionModule emissionSpray, emissionFoggy;
    public float velocity;
    /// <summary>The physics time of the last step in which the box touched a drift.</summary>
    float lastContact = -1f;
    [NonCloned] bool found;

    public override void Awake() => Find();

    void Find()
    {
        if (found) return;
        found = true;
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
        {
            if (ps.gameObject.name == "Spray Particle System") sprayParticles ??= ps;
            else if (ps.gameObject.name == "Foggy Particle System") foggyParticles ??= ps;
        }
        if (sprayParticles) { sprayParticles.Stop(true); emissionSpray = sprayParticles.emission; }
        if (foggyParticles) { foggyParticles.Stop(true); emissionFoggy = foggyParticles.emission; }
        for (var t = transform.parent; t && !wagonRB; t = t.parent) wagonRB = t.GetComponent<Rigidbody>();
        boxTransform = transform.Find("clean_cube");
        if (boxTransform)
        {
            scale = boxTransform.localScale;
            scaleSmall = scale.x;
            scaleLarge = scale.x + 2f;
            var relay = boxTransform.GetComponent<SnowplowBox>() ?? boxTransform.gameObject.AddComponent<SnowplowBox>();
            relay.plow = this;
        }
        // the unit's own collider never collides with the lower plough parts beside it
        var mine = GetComponentInParent<Collider>(true);
        var box = boxTransform ? boxTransform.GetComponent<Collider>() : null;
        var plug = transform.parent ? transform.parent.Find("sdpm2_plug") : null;
        if (box && plug)
            foreach (var n in new[] { "PL_14_low", "PL_21_low" })
                if (plug.FindDeep(n)?.GetComponent<Collider>() is { } low) Physics.IgnoreCollision(box, low);
        if (box && mine && mine != box) Physics.IgnoreCollision(box, mine);
    }

    /// <summary>The cleaning box on or off (the wagon calls it when the lower blade reaches 1 or 0).</summary>
    public void EnableSnoplow(bool enable)
    {
        Find();
        if (!boxTransform || boxTransform.gameObject.activeSelf == enable) return;
        boxTransform.gameObject.SetActive(enable);
        if (enable)
        {
            if (sprayParticles) sprayParticles.Play(true);
            if (foggyParticles) foggyParticles.Play(true);
        }
        else
        {
            SetRates(0f, 0f);
            if (sprayParticles && sprayParticles.particleCount == 0) sprayParticles.Stop(true);
            if (foggyParticles && foggyParticles.particleCount == 0) foggyParticles.Stop(true);
        }
    }

    /// <summary>The box widens from its built width by up to 2 as the upper blade opens.</summary>
    public void SetScale(float anim)
    {
        Find();
        if (!boxTransform) return;
        scale = boxTransform.localScale;
        scale.x = scaleSmall + Mathf.Clamp01(anim) * (scaleLarge - scaleSmall);
        boxTransform.localScale = scale;
    }

    public override void FixedUpdate()
    {
        velocity = wagonRB ? wagonRB.velocity.magnitude : 0f;
        if (boxTransform)
        {
            scale = boxTransform.localScale;
            scale.z = 0.4f + 0.02f * velocity;
            boxTransform.localScale = scale;
        }
        // the spray lasts as long as a drift is touched
        if (Time.fixedTime - lastContact > Time.fixedDeltaTime * 1.5f) SetRates(0f, 0f);
    }

    /// <summary>A physics step with the cleaning box touching a collider.</summary>
    public void BoxStay(Collider other)
    {
        if (!other || !other.CompareTag("snowdrift") || velocity < 0.5f) return;
        lastContact = Time.fixedTime;
        if (other.transform.localScale.y < 1f)
        {
            var am = AudioManager.AM;
            if (am)
            {
                if (am.snowplowVolume == 0f) am.Play_Positional_Sound_Parented_by_Type(am.snowplow_clean, gameObject, 500f, 0.9f);
                else am.snowplowVolume += 0.002f * velocity;
            }
            SetRates(velocity, 0.8f * velocity);
        }
        else SetRates(2f * velocity, 1.1f * velocity);
    }

    void SetRates(float spray, float fog)
    {
        if (emissionSpray != null) emissionSpray.rateOverTime = spray;
        if (emissionFoggy != null) emissionFoggy.rateOverTime = fog;
    }

    public override void OnDisable()
    {
        if (sprayParticles) sprayParticles.Clear(true);
        if (foggyParticles) foggyParticles.Clear(true);
        if (boxTransform && !boxTransform.gameObject.activeSelf)
        {
            if (sprayParticles) sprayParticles.Stop(true);
            if (foggyParticles) foggyParticles.Stop(true);
        }
    }
}

/// <summary>The cleaning box's own object hears its trigger contacts and hands them to its plough unit.</summary>
public class SnowplowBox : Component
{
    [NonCloned] public Snowplow plow;
    public override void OnTriggerStay(Collider other) { if (plow) plow.BoxStay(other); }
}
