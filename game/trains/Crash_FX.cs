using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The level's pool of crash effects: 30 particle emitters under the pool's object, in child order
/// ten smoke, ten explosion ("Explosion Particle System") and ten dust ("Dust Particle System")
/// emitters. A crash takes a free emitter of a drawn group, places it at the crash point and
/// attaches it to the crashed object; explosions and dust fade and come back by themselves
/// (<see cref="Smoke_Crash"/>), smoke stays on the wreck until its object is switched off. An
/// emitter is free while its object is inactive. Reached through <see cref="FX"/> once it starts.
/// </summary>
public class Crash_FX : Component
{
    public static Crash_FX FX;
    static Crash_FX() { Engine.OnReset += () => FX = null; }

    public const int GroupSize = 10;
    [NonCloned] public ParticleSystem[] particles = Array.Empty<ParticleSystem>();
    [NonCloned] public Smoke_Crash[] smoke_crash = Array.Empty<Smoke_Crash>();
    public Color dust_color_winter = new(0.7882353f, 0.9372549f, 1f, 0.45882353f);
    /// <summary>Working colour of the last smoke emitter placed.</summary>
    public Color color = new(1f, 1f, 1f, 1f);
    [NonCloned] public ParticleSystem.MainModule main;
    [NonCloned] public ParticleSystem.EmissionModule emission;
    public string material_sufix = "";

    public override void Start()
    {
        if (FX && FX != this) { Destroy(gameObject); return; }
        FX = this;
        var ps = new List<ParticleSystem>();
        var sc = new List<Smoke_Crash>();
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            var p = child.GetComponent<ParticleSystem>();
            if (!p) continue;
            ps.Add(p);
            sc.Add(child.GetComponent<Smoke_Crash>() ?? child.gameObject.AddComponent<Smoke_Crash>());
        }
        particles = ps.ToArray();
        smoke_crash = sc.ToArray();
        var og = GameObject.Find("objects");
        var gen = og ? og.GetComponent<ObjectsGenerator>() : ObjectsGenerator.OG;
        material_sufix = gen ? gen.Material_sufix ?? "" : "";
        for (int i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            var s = smoke_crash[i];
            p.Stop(true);
            s.index = i;
            p.main.playOnAwake = false;
            string n = p.gameObject.name;
            if (n.Contains("Explosion Particle System")) s.type = 1;
            else if (n.Contains("Dust Particle System"))
            {
                s.type = 2;
                if (material_sufix == "_winter")
                {
                    p.main.startColor = dust_color_winter;
                    s.color = dust_color_winter;
                    s.colorRead = true;
                }
            }
            s.enabled = false;
            p.gameObject.SetActive(false);
        }
    }

    public override void OnDestroy() { if (FX == this) FX = null; }

    /// <summary>Shows a crash effect at <paramref name="pos"/>, attached to <paramref name="obj"/>: nine
    /// crashes in ten show one, of a drawn group (an explosion of a weak object, strength below 0.1,
    /// is shown as dust); nothing when the group has no free emitter.</summary>
    public void set_to_gamobject(GameObject obj, Vector3 pos, float explosiable)
    {
        if (!(Random.value > 0.1f)) return;
        int g = (int)Random.Range(0f, 2.99f);
        if (g == 1 && explosiable < 0.1f) g = 2;
        int found = -1;
        for (int i = g * GroupSize; i < (g + 1) * GroupSize && i < particles.Length; i++)
            if (particles[i] && !particles[i].gameObject.activeSelf) { found = i; break; }
        if (found < 0) return;
        var p = particles[found];
        var s = smoke_crash[found];
        p.gameObject.SetActive(true);
        float r = Random.value;
        p.transform.position = pos;
        if (obj) p.transform.SetParent(obj.transform, true);
        // the emitters blow upward whatever the wreck's pose
        p.transform.rotation = Quaternion.Euler(-90f, 0f, 0f);
        main = p.main;
        emission = p.emission;
        float q = Random.value, sv = Random.value;
        switch (g)
        {
            case 0:
                main.startSize = 10f - 8f * r;
                main.startSpeed = 2f - 1.7f * r;
                main.startLifetime = 2f + 5f * q;
                emission.rateOverTime = 9f + 17f * r;
                float grey = 0.5f * sv;
                color = new Color(grey, grey, grey, 0.2f - 0.17f * r);
                main.startColor = color;
                break;
            case 1:
                main.startSize = 9f + 4f * r;
                main.startSpeed = 5f + 3f * r;
                main.startLifetime = 0.7f + 2.1f * q;
                emission.rateOverTime = 12f + 6f * r;
                s.life = (1f + 2f * sv) * explosiable;
                s.startSpeed = main.startSpeed;
                break;
            default:
                main.startSize = 5f + 7f * r;
                main.startSpeed = 5f + 3f * r;
                main.startLifetime = 2f + 2f * q;
                emission.rateOverTime = 12f + 8f * r;
                s.life = 1f + 2f * sv;
                break;
        }
        p.Play(true);
        s.enabled = true;
        if (g != 0)
        {
            s.time = 0f;
            s.return_to_pool_called = false;
        }
    }

    /// <summary>Starts the return of emitter <paramref name="index"/> on the pool, while the pool exists and is active.</summary>
    public void return_to_pool_invoker(int index)
    {
        if (!this || !gameObject.activeInHierarchy) return;
        StartCoroutine(return_to_pool(index));
    }

    /// <summary>One frame later, puts an emitter that hangs on a wreck back under the pool, stopped and cleared.</summary>
    public IEnumerator return_to_pool(int index)
    {
        yield return null;
        if (index < 0 || index >= particles.Length || !particles[index]) yield break;
        if (particles[index].transform.parent != transform) Return(index);
    }

    void Return(int index)
    {
        var p = particles[index];
        if (smoke_crash[index]) smoke_crash[index].enabled = false;
        p.gameObject.SetActive(false);
        p.transform.position = Vector3.zero;
        p.transform.SetParent(transform, true);
        p.Stop(true);
        p.Clear(true);
    }

    /// <summary>Every emitter back into the pool at once, in use or not (the quick restart).</summary>
    public void restart()
    {
        StopAllCoroutines();
        for (int i = 0; i < particles.Length; i++) if (particles[i]) Return(i);
    }

    /// <summary>The number of emitters of a group (0 smoke, 1 explosion, 2 dust) in use.</summary>
    public int InUse(int group)
    {
        int n = 0;
        for (int i = group * GroupSize; i < (group + 1) * GroupSize && i < particles.Length; i++)
            if (particles[i] && particles[i].gameObject.activeSelf) n++;
        return n;
    }
}

/// <summary>
/// The fade of one crash emitter: an explosion thins and slows, dust thins; once most of its life
/// has passed it stops emitting and, with no particle left, goes back to the pool. Smoke is not
/// animated. Switched off (its wreck was), it asks the pool to take it back.
/// </summary>
public class Smoke_Crash : Component
{
    public int index;
    /// <summary>0 smoke, 1 explosion, 2 dust.</summary>
    public int type;
    public float life = 1f, time, koef;
    public Color color = Color.white;
    public float startSpeed;
    public bool return_to_pool_called;
    [NonCloned] public ParticleSystem particles;
    [NonCloned] public ParticleSystem.MainModule main;
    [NonCloned] public ParticleSystem.EmissionModule emission;
    [NonCloned] internal bool colorRead;

    public override void Start()
    {
        particles = GetComponent<ParticleSystem>();
        if (!particles) return;
        main = particles.main;
        emission = particles.emission;
        if (!colorRead) { color = main.startColor; colorRead = true; }
    }

    public override void Update()
    {
        if (type == 0 || !particles) return;
        time += Time.deltaTime;
        koef = life > 0f ? time / life : 1f;
        float t = Mathf.Clamp01(koef);
        float alpha;
        if (type == 1)
        {
            alpha = 0.2f * (1f - t);
            main.startSpeed = startSpeed + t * (5f - startSpeed);
        }
        else alpha = 1f - t;
        main.startColor = new Color(color.r, color.g, color.b, alpha);
        if (time > 0.9f * life)
        {
            emission.rateOverTime = 0f;
            if (particles.particleCount == 0 && !return_to_pool_called)
            {
                if (Crash_FX.FX) Crash_FX.FX.return_to_pool_invoker(index);
                return_to_pool_called = true;
            }
        }
    }

    public override void OnDisable()
    {
        if (Crash_FX.FX) Crash_FX.FX.return_to_pool_invoker(index);
    }
}
