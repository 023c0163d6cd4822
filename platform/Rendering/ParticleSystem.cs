/*
 * Simulates particles step by step and gives their renderer what it needs to place them. Play,
 * Stop and Pause only change flags and counters; FixedUpdate then calls Advance, which ages and
 * moves the live particles first and emits new ones afterwards through Emit and Spawn. Live
 * particles fill the front of one array, from index 0 to count - 1, in no lasting order. Awake
 * adds a renderer when the object has none, and that renderer works out its visibility and bounds
 * from the system's current particles.
 */
namespace RailOps.Platform;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>
/// A pool of particles: emitted at a rate over time or by hand, each with a start size, speed,
/// lifetime and colour, moved by its velocity plus a velocity over its lifetime. It advances on game
/// time each fixed step when playing, or by hand with <see cref="Simulate"/>. Children's systems
/// follow play, stop and clear when asked "with children". The particles draw through the object's
/// <see cref="ParticleSystemRenderer"/>.
/// </summary>
public sealed class ParticleSystem : Component, ICloneCallback
{
    public struct Particle
    {
        /// <summary>
        /// Both are in the space named by main.simulationSpace, so read positions through
        /// WorldPosition; changing the space while particles live reinterprets their stored values.
        /// </summary>
        public Vector3 position, velocity;
        public float startLifetime, remainingLifetime, startSize;
        public Color startColor;
        public float age => startLifetime - remainingLifetime;
    }

    public sealed class MainModule
    {
        /// <summary>
        /// MemberwiseClone is protected, so this exposes it to OnCloned. A shallow copy is enough
        /// because the fields hold plain values.
        /// </summary>
        internal object MemberwiseCopy() => MemberwiseClone();
        public float duration = 5f;
        public bool loop = true;
        public bool playOnAwake = true;
        public float startLifetime = 5f, startSpeed = 5f, startSize = 1f;
        /// <summary>A second value makes each start value a uniform draw between the two.</summary>
        public float? startLifetimeMax, startSpeedMax, startSizeMax;
        public Color startColor = Color.white;
        public float gravityModifier;
        public int maxParticles = 1000;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;
    }
    public sealed class EmissionModule { internal object MemberwiseCopy() => MemberwiseClone(); public bool enabled = true; public float rateOverTime = 10f; public float rateOverDistance; }
    public sealed class VelocityOverLifetimeModule { internal object MemberwiseCopy() => MemberwiseClone(); public bool enabled; public Vector3 velocity; public ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.Local; }
    public sealed class ShapeModule { internal object MemberwiseCopy() => MemberwiseClone(); public bool enabled = true; public float angle = 25f, radius = 1f; }

    public MainModule main = new();
    public EmissionModule emission = new();
    public VelocityOverLifetimeModule velocityOverLifetime = new();
    public ShapeModule shape = new();
    public bool useAutoRandomSeed = true;
    public uint randomSeed;

    [NonCloned] Particle[] parts = new Particle[16];
    [NonCloned] int count;
    [NonCloned] bool playing, emitting;
    /// <summary>
    /// emitAcc carries the fraction of a particle still owed between steps; playTime is in
    /// simulated seconds, already scaled by simulationSpeed when FixedUpdate drives it.
    /// </summary>
    [NonCloned] float emitAcc, playTime;
    [NonCloned] System.Random rng;

    /// <summary>A copy gets its own settings (they are objects, so the field copy alone would share them).</summary>
    public void OnCloned(Component source)
    {
        main = (MainModule)main.MemberwiseCopy(); emission = (EmissionModule)emission.MemberwiseCopy();
        velocityOverLifetime = (VelocityOverLifetimeModule)velocityOverLifetime.MemberwiseCopy(); shape = (ShapeModule)shape.MemberwiseCopy();
    }

    public int particleCount => count;
    public bool isPlaying => playing;
    public bool isEmitting => playing && emitting;
    /// <summary>
    /// After a plain Stop this stays false until the last live particle has expired.
    /// </summary>
    public bool isStopped => !playing && count == 0;
    public bool isPaused { get; private set; }
    public float time => playTime;
    public bool IsAlive(bool withChildren = true) => count > 0 || playing || (withChildren && Kids().Any(k => k.IsAlive(false)));

    public override void Awake()
    {
        RenderWorld.EnsureInstalled();
        // The seed is read here, so randomSeed and useAutoRandomSeed must be set before Awake runs
        // to have an effect.
        rng = useAutoRandomSeed ? new System.Random() : new System.Random((int)randomSeed);
        if (GetComponent<ParticleSystemRenderer>() == null) gameObject.AddComponent<ParticleSystemRenderer>();
    }
    /// <summary>
    /// The playTime test keeps a system that was already advanced by hand, and so left not playing,
    /// from starting by itself.
    /// </summary>
    public override void Start() { if (main.playOnAwake && !playing && playTime == 0) Play(false); }
    /// <summary>
    /// Testing count as well as playing lets particles live out their time after emission has
    /// stopped.
    /// </summary>
    public override void FixedUpdate() { if (!isPaused && (playing || count > 0)) Advance(Time.fixedDeltaTime * main.simulationSpeed); }

    IEnumerable<ParticleSystem> Kids() => GetComponentsInChildren<ParticleSystem>(true).Where(p => p != this);
    IEnumerable<ParticleSystem> Family(bool withChildren) => withChildren ? GetComponentsInChildren<ParticleSystem>(true) : new[] { this };

    /// <summary>
    /// The clock restarts only when the system was not playing, so Play on a paused system resumes
    /// where it was. Live particles are kept either way.
    /// </summary>
    public void Play(bool withChildren = true) { foreach (var p in Family(withChildren)) { if (!p.playing) p.playTime = 0; p.playing = true; p.emitting = true; p.isPaused = false; } }
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var p in Family(withChildren)) { p.emitting = false; p.playing = false; if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) p.count = 0; }
    }
    public void Pause(bool withChildren = true) { foreach (var p in Family(withChildren)) p.isPaused = true; }
    public void Clear(bool withChildren = true) { foreach (var p in Family(withChildren)) p.count = 0; }

    /// <summary>Emits <paramref name="n"/> particles now with the main settings.</summary>
    public void Emit(int n)
    {
        rng ??= new System.Random();
        // Requests beyond maxParticles are dropped, not queued: with 998 alive and a limit of
        // 1000, Emit(5) adds two.
        for (int i = 0; i < n && count < main.maxParticles; i++) Spawn();
    }

    /// <summary>Advances by hand by <paramref name="t"/> seconds (after a clear and a fresh start when <paramref name="restart"/>).</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        foreach (var p in Family(withChildren))
        {
            if (restart) { p.count = 0; p.playTime = 0; p.emitAcc = 0; }
            p.emitting = true;
            p.Advance(t);
            // Leaves the system frozen at the simulated moment, since FixedUpdate skips paused
            // systems; Play clears the pause.
            p.playing = false; p.isPaused = true;
        }
    }

    /// <summary>
    /// Without a second value no random number is used up. The order of draws in Spawn therefore
    /// decides what a given seed produces, and reordering them changes seeded effects.
    /// </summary>
    float Draw(float a, float? b) => b is { } hi ? a + (float)rng.NextDouble() * (hi - a) : a;

    void Spawn()
    {
        if (count == parts.Length) Array.Resize(ref parts, parts.Length * 2);
        float speed = Draw(main.startSpeed, main.startSpeedMax);
        var dir = Vector3.forward;
        if (shape.enabled && shape.angle > 0)
        {
            // The square root spreads directions evenly over the cone's cross-section instead of
            // crowding its axis. At 25 degrees the tangent is about 0.466, so a draw of 0.25 gives
            // s = 0.233, half way out.
            float a = (float)rng.NextDouble() * MathF.Tau, s = MathF.Tan(shape.angle * Mathf.Deg2Rad) * MathF.Sqrt((float)rng.NextDouble());
            dir = new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, 1f).normalized;
        }
        var pos = Vector3.zero;
        // World particles take the object's position and rotation once, at birth, and do not
        // follow it later; local ones start at the origin and are transformed when read.
        if (main.simulationSpace == ParticleSystemSimulationSpace.World) { pos = transform.position; dir = transform.rotation * dir; }
        float life = Draw(main.startLifetime, main.startLifetimeMax);
        parts[count++] = new Particle { position = pos, velocity = dir * speed, startLifetime = life, remainingLifetime = life, startSize = Draw(main.startSize, main.startSizeMax), startColor = main.startColor };
    }

    void Advance(float dt)
    {
        if (dt <= 0) return;
        rng ??= new System.Random();
        playTime += dt;
        var grav = new Vector3(0, -9.81f * main.gravityModifier, 0);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref parts[i];
            p.remainingLifetime -= dt;
            // The last live particle fills the gap, and i steps back so that the moved one is also
            // aged in this pass. This avoids shifting the array but changes the order.
            if (p.remainingLifetime <= 0) { parts[i] = parts[count - 1]; count--; i--; continue; }
            p.velocity += grav * dt;
            // The extra velocity is added to the movement only, not stored, so it does not build
            // up from step to step as gravity does.
            var v = p.velocity + (velocityOverLifetime.enabled ? velocityOverLifetime.velocity : Vector3.zero);
            p.position += v * dt;
        }
        if (emitting && emission.enabled && emission.rateOverTime > 0)
        {
            if (!main.loop && playTime > main.duration) emitting = false;
            else
            {
                emitAcc += dt * emission.rateOverTime;
                // Whole particles are emitted and the remainder kept: at 10 per second and 0.02 s
                // steps, 0.2 is added each step, giving about one particle every fifth step.
                // Emission follows the movement loop, so newborns are first moved in the next
                // step, and Spawn may replace the array without harming the loop's ref.
                int n = (int)emitAcc; emitAcc -= n;
                Emit(n);
            }
        }
        if (!main.loop && playTime > main.duration) playing = false;
    }

    /// <summary>Copies the live particles into <paramref name="dest"/>; returns how many.</summary>
    public int GetParticles(Particle[] dest)
    {
        int n = Math.Min(dest.Length, count); Array.Copy(parts, dest, n); return n;
    }
    /// <summary>
    /// The old array can be dropped without copying because the first n entries are overwritten and
    /// count hides the rest. maxParticles is not applied here.
    /// </summary>
    public void SetParticles(Particle[] src, int n) { n = Math.Min(n, src.Length); if (parts.Length < n) parts = new Particle[n]; Array.Copy(src, parts, n); count = n; }

    /// <summary>A particle's world position.</summary>
    public Vector3 WorldPosition(in Particle p) => main.simulationSpace == ParticleSystemSimulationSpace.World ? p.position : transform.TransformPoint(p.position);
}

/// <summary>Draws a particle system's particles as camera-facing quads with its material.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [NonCloned] ParticleSystem ps;
    /// <summary>
    /// Looked up on first use and kept; the lookup repeats while none is found.
    /// </summary>
    internal ParticleSystem System => ps ? ps : ps = GetComponent<ParticleSystem>();
    public override void Awake() { base.Awake(); if (sharedMaterial == null) sharedMaterial = RenderWorld.LineMaterial; }
    internal override bool HasGeometry => System is { } s && s.particleCount > 0;
    public override Bounds bounds
    {
        get
        {
            var s = System;
            if (s == null || s.particleCount == 0) return new Bounds(transform.position, Vector3.zero);
            var buf = new ParticleSystem.Particle[s.particleCount];
            int n = s.GetParticles(buf);
            var b = new Bounds(s.WorldPosition(buf[0]), Vector3.zero);
            float pad = 0;
            for (int i = 0; i < n; i++) { b.Encapsulate(s.WorldPosition(buf[i])); pad = MathF.Max(pad, buf[i].startSize); }
            // Positions are quad centres, so the box grows on each side by half the largest start
            // size: a size of 2 adds 1.
            b.extents += new Vector3(pad, pad, pad) * 0.5f;
            return b;
        }
    }
}
