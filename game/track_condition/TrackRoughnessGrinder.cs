/*
 * Finds the rough stretch under the grinding wagons of one train, has it ground, and drives sound,
 * sparks and dust from the result. LateStart fills the wagon, spark and dust arrays once and ends
 * by switching the component off, so grinding begins only when it is enabled again. Update looks
 * up the stretch, calls GrindPoints on it and moves volume up or down. Sparks reads volume and the
 * range of grinding wagons, so it has to run after both are settled. OnDisable silences everything
 * and leaves systems that still hold particles to StopParticles.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The grinder of a grinding train: below speed 8 it grinds, once a second of game time, the found
/// samples of the rough stretch between its first and last grinding wagon over it. The grinding
/// sound swells while it finds samples to grind; sparks fly from the grinding bogies over the
/// stretch and dust rises while the sound is up.
/// </summary>
public class TrackRoughnessGrinder : Component
{
    public const string BogieName = "rshp48_telejka_shlifovalka", DustName = "Sparkles Dust Particle System", GrindPointName = "grinding_point";

    /// <summary>The grinding wagons in order, and per wagon the point whose position is its grinding position.</summary>
    [NonCloned] public TrainCollisionMain[] wagon_tc = Array.Empty<TrainCollisionMain>();
    [NonCloned] public Transform[] transf = Array.Empty<Transform>();
    public int objNum = -1;
    public int speedLimit = 8;
    public int pathPointStartLast = -1, pathPointEndLast = -1;
    [NonCloned] public AudioSource audiosource;
    public bool somethingGrinded;
    public float volume;
    public float lastGrindTime;
    public int lastWagonIndexInArray;
    /// <summary>
    /// Inclusive range in wagon_tc of the wagons over stretch objNum. Both are set and cleared
    /// together with objNum, so they are valid indices whenever objNum is not -1.
    /// </summary>
    public int firstGrindIndex = -1, lastGrindIndex = -1;
    [NonCloned] public ParticleSystem[] particles = Array.Empty<ParticleSystem>();
    [NonCloned] public ParticleSystem.EmissionModule[] emissions = Array.Empty<ParticleSystem.EmissionModule>();
    public int[] particlesWagonIndexInArray = Array.Empty<int>();
    public float[] noisePhase = Array.Empty<float>();
    public float rate;
    public Vector3[] particleStartPos = Array.Empty<Vector3>();
    public Quaternion[] particleStartRot = Array.Empty<Quaternion>();
    /// <summary>
    /// True once an emitter has its pose for the next burst; cleared as soon as it has live
    /// particles.
    /// </summary>
    public bool[] changedTransformAlready = Array.Empty<bool>();
    public Vector3 dirVector = new(0, 0, 1), upVector = new(0, 1, 0);
    public Quaternion quat = Quaternion.identity;
    [NonCloned] public ParticleSystem[] particlesDust = Array.Empty<ParticleSystem>();
    [NonCloned] public ParticleSystem.EmissionModule[] emissionsDust = Array.Empty<ParticleSystem.EmissionModule>();
    /// <summary>The set-up has run (the grinder is idle without a running level).</summary>
    [NonCloned] public bool setUp;

    public override void Start() => Invoke("LateStart", 0f);

    public void LateStart()
    {
        // Without running controls setUp stays false and a later call can still do the work; once
        // it is true, a second call cannot build the arrays again.
        if (setUp || !controls.CTRL) return;
        setUp = true;
        // the grinding wagons: the children whose model holds grinding bogies
        var wagons = new List<TrainCollisionMain>();
        var points = new List<Transform>();
        var bogieWagon = new List<(Transform bogie, int wagonChild)>();
        int firstBogieChild = -1;
        for (int c = 0; c < transform.childCount; c++)
        {
            var w = transform.GetChild(c);
            var tc = w.GetComponent<TrainCollisionMain>();
            var model = w.childCount > 0 ? w.GetChild(0) : null;
            if (!tc || !model) continue;
            bool holds = false;
            for (int b = 0; b < model.childCount; b++)
            {
                var bogie = model.GetChild(b);
                if (!bogie.name.Contains(BogieName)) continue;
                holds = true;
                if (firstBogieChild < 0) firstBogieChild = c;
                bogieWagon.Add((bogie, c));
            }
            if (!holds) continue;
            wagons.Add(tc);
            // A wagon without a grinding point uses its own transform, which keeps the two lists
            // equally long.
            points.Add(w.FindDeep(GrindPointName) ?? w);
        }
        // Arrays filled beforehand are kept as they are; transf must then already hold one entry
        // per wagon, in the same order.
        if (wagon_tc.Length == 0) { wagon_tc = wagons.ToArray(); transf = points.ToArray(); }
        lastWagonIndexInArray = wagon_tc.Length - 1;
        var am = AudioManager.AM;
        if (am && wagon_tc.Length > 0 && wagon_tc[0])
        {
            audiosource = am.set_to_object(wagon_tc[0].gameObject, "grinder");
            if (audiosource) { audiosource.volume = 0f; audiosource.Stop(); }
        }
        // Bogie k owns slots 2k and 2k + 1, so the third bogie has 4 and 5. A missing emitter
        // leaves its slot null instead of shifting the others, which is why loops over particles
        // test each entry.
        int n = bogieWagon.Count * 2;
        particles = new ParticleSystem[n];
        emissions = new ParticleSystem.EmissionModule[n];
        particlesWagonIndexInArray = new int[n];
        noisePhase = new float[n];
        particleStartPos = new Vector3[n];
        particleStartRot = new Quaternion[n];
        changedTransformAlready = new bool[n];
        for (int k = 0; k < bogieWagon.Count; k++)
        {
            var (bogie, child) = bogieWagon[k];
            for (int s = 0; s < 2; s++)
            {
                int i = 2 * k + s;
                var holder = bogie.childCount > 1 + s ? bogie.GetChild(1 + s) : null;
                var ps = holder ? holder.GetComponent<ParticleSystem>() : null;
                particles[i] = ps;
                emissions[i] = ps ? ps.emission : null;
                noisePhase[i] = GameRandom.Range(0, 100);
                // Counted in children from the first one with grinding bogies, so it matches the
                // index in wagon_tc as long as the grinding wagons are consecutive children. With
                // them at children 2, 3 and 4, a bogie on child 3 gets 1.
                particlesWagonIndexInArray[i] = child - firstBogieChild;
                if (ps)
                {
                    particleStartPos[i] = ps.transform.localPosition;
                    particleStartRot[i] = ps.transform.localRotation;
                    Jitter(i);
                }
                // The emitter has just been given a random pose, so Sparks need not do it again
                // before the first burst.
                changedTransformAlready[i] = true;
            }
        }
        var dust = new List<ParticleSystem>();
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) if (ps.gameObject.name == DustName) dust.Add(ps);
        particlesDust = dust.ToArray();
        emissionsDust = particlesDust.Select(p => p.emission).ToArray();
        foreach (var d in particlesDust) { d.Stop(true); d.Clear(true); }
        enabled = false;
    }

    /// <summary>
    /// Moves the emitter up to 1 either way along dirVector and turns it 40% of the way to a random
    /// angle about upVector. It starts from the stored pose each time, so repeated calls do not add
    /// up to a drift.
    /// </summary>
    void Jitter(int i)
    {
        var ps = particles[i];
        if (!ps) return;
        ps.transform.localPosition = particleStartPos[i] + dirVector * GameRandom.Range(-1f, 1f);
        quat = Quaternion.AngleAxis(GameRandom.Range(-180, 180), upVector);
        ps.transform.localRotation = Quaternion.Lerp(particleStartRot[i], quat, 0.4f);
    }

    MainTrain Train => wagon_tc.Length > 0 && wagon_tc[0] ? wagon_tc[0].mtcur : null;

    public override void Update()
    {
        if (!setUp) return;
        var first = wagon_tc.Length > 0 ? wagon_tc[0] : null;
        var train = Train;
        // The first wagon stands for the whole train here. Nothing in this class enables the
        // grinder again after this.
        if (!first || first.collided || first.collision_type != 0 || !train || train.train_collided) { enabled = false; return; }
        var c = controls.CTRL;
        var tr = TrackRoughness.TR;
        float dt = Time.deltaTime;
        bool grinding = false;
        if (train.speed < speedLimit && tr && c)
        {
            var last = wagon_tc[lastWagonIndexInArray];
            // The lookup is repeated only when the first or last wagon reaches another track
            // point. The first wagon found over a stretch decides objNum, and later wagons over
            // the same stretch extend the range. If wagons 1 and 2 of 0 to 3 are over it, the
            // range is 1 to 2 and the outer wagons throw no sparks.
            if (first.pathPoint != pathPointStartLast || (last && last.pathPoint != pathPointEndLast))
            {
                objNum = firstGrindIndex = lastGrindIndex = -1;
                for (int i = 0; i < wagon_tc.Length; i++)
                {
                    var w = wagon_tc[i];
                    if (!w) continue;
                    if (objNum == -1)
                    {
                        objNum = tr.IsPointInsideTracRoughnessObj(w.pathPoint);
                        if (objNum != -1) firstGrindIndex = lastGrindIndex = i;
                    }
                    else if (tr.IsPointInsideCurrentTracRoughnessObj(objNum, w.pathPoint)) lastGrindIndex = i;
                }
                pathPointStartLast = first.pathPoint;
                pathPointEndLast = last ? last.pathPoint : -1;
            }
            if (objNum != -1)
            {
                grinding = true;
                // Between two passes somethingGrinded keeps its last value and goes on steering
                // the volume in each frame.
                if (c.timer > lastGrindTime + 1f)
                {
                    somethingGrinded = tr.trackRoughnessPool[objNum].GrindPoints(transf[firstGrindIndex].position, transf[lastGrindIndex].position);
                    lastGrindTime = c.timer;
                }
                float cur = audiosource ? audiosource.volume : volume;
                // The volume moves by 1 per second: up after a pass that held found samples,
                // otherwise down, and down while the train stands, whatever the last pass gave.
                volume = train.speed > 0.001f ? cur + (somethingGrinded ? dt : -dt) : volume - dt;
                volume = Mathf.Clamp01(volume);
                if (audiosource)
                {
                    if (audiosource.isPlaying) { if (volume < 0.01f) audiosource.Stop(); else audiosource.volume = volume; }
                    else if (volume > 0f) { audiosource.volume = volume; audiosource.Play(); }
                }
            }
        }
        // Too high a speed or no stretch under the wagons also leads here, so the sound dies down
        // within a second instead of being cut off.
        if (!grinding) Fade(dt);
        Sparks();
    }

    void Fade(float dt)
    {
        volume = Mathf.Clamp01((audiosource ? audiosource.volume : volume) - dt);
        if (audiosource && audiosource.isPlaying)
        {
            if (volume < 0.01f) audiosource.Stop();
            else audiosource.volume = volume;
        }
    }

    void Sparks()
    {
        bool on = volume > 0.01f;
        for (int i = 0; i < particles.Length; i++)
        {
            var ps = particles[i];
            if (!ps) continue;
            if (!on) { emissions[i].rateOverTime = 0f; continue; }
            if (!ps.isPlaying) ps.Play(false);
            float r = 0f;
            int w = particlesWagonIndexInArray[i];
            if (w >= firstGrindIndex && w <= lastGrindIndex && firstGrindIndex >= 0)
            {
                var p = ps.transform.position;
                // Noise over the position varies the rate as the train moves, and anything under
                // 25 becomes none. Noise 0.5 gives 40 at full volume, but only 20 at volume 0.5,
                // and so no sparks.
                r = Mathf.PerlinNoise(0.2f * p.x + noisePhase[i], 0.2f * p.z) * 80f * volume;
                if (r < 25f) r = 0f;
            }
            emissions[i].rateOverTime = rate = r;
            // The emitter is moved only while it has no live particles, and only once per pause;
            // the flag stops it from being moved again in every idle frame.
            if (ps.particleCount > 0) changedTransformAlready[i] = false;
            else if (!changedTransformAlready[i])
            {
                noisePhase[i] = GameRandom.Range(0, 100);
                Jitter(i);
                changedTransformAlready[i] = true;
            }
        }
        for (int i = 0; i < particlesDust.Length; i++)
        {
            var d = particlesDust[i];
            if (!d) continue;
            if (on)
            {
                if (!d.isPlaying) d.Play(false);
                var p = d.transform.position;
                emissionsDust[i].rateOverTime = Mathf.PerlinNoise(0.5f * p.x, 0.5f * p.z) * 30f * volume;
            }
            else emissionsDust[i].rateOverTime = 0f;
        }
    }

    public override void OnDisable()
    {
        // With 0 here, the first pass after the grinder is enabled again does not depend on when
        // the last one was.
        lastGrindTime = 0f;
        if (!setUp) return;
        if (audiosource) { audiosource.volume = 0f; audiosource.Stop(); }
        volume = 0f;
        bool alive = false;
        void Calm(ParticleSystem ps, ParticleSystem.EmissionModule e)
        {
            if (!ps) return;
            if (e != null) e.rateOverTime = 0f;
            // An empty system can stop at once; one with live particles only stops emitting, and
            // the delayed call ends it.
            if (ps.particleCount == 0) ps.Stop(false);
            else alive = true;
        }
        for (int i = 0; i < particles.Length; i++) Calm(particles[i], emissions[i]);
        for (int i = 0; i < particlesDust.Length; i++) Calm(particlesDust[i], emissionsDust[i]);
        if (alive) Invoke("StopParticles", 10f);
    }

    public void StopParticles()
    {
        // The grinder may have been enabled again during the delay; its effects are then in use
        // and must not be stopped.
        if (enabled && gameObject.activeInHierarchy) return;
        foreach (var ps in particles) if (ps) ps.Stop(false);
        foreach (var ps in particlesDust) if (ps) ps.Stop(false);
    }

    /// <summary>The train starts again: every spark and dust system stopped and cleared.</summary>
    public void Restart()
    {
        foreach (var ps in particles) if (ps) { ps.Stop(false); ps.Clear(false); }
        foreach (var ps in particlesDust) if (ps) { ps.Stop(false); ps.Clear(false); }
    }
}
