namespace RailOps.Platform;

/// <summary>What a clip does at its end.</summary>
public enum WrapMode { Default = 0, Once = 1, Clamp = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>Which states a play stops (there are no layers: both stop every other state).</summary>
public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

/// <summary>Which part of a transform a track moves.</summary>
public enum TrackProperty { LocalPosition, LocalRotation, LocalScale }

/// <summary>Sampled keyframes of one property of one transform, found by its path below the animated object ("" is the object itself).</summary>
public sealed class TransformTrack
{
    public readonly string path;
    public readonly TrackProperty property;
    public readonly float[] times;
    public readonly Vector3[] vectors;        // positions or scales
    public readonly Quaternion[] rotations;

    internal TransformTrack(string path, TrackProperty property, float[] times, Vector3[] vectors, Quaternion[] rotations)
    {
        this.path = path ?? ""; this.property = property; this.times = times; this.vectors = vectors; this.rotations = rotations;
    }

    public float Start => times[0];
    public float End => times[^1];

    /// <summary>Index i with times[i] &lt;= t &lt; times[i + 1] and the blend between them; clamped at both ends.</summary>
    void Locate(float t, out int i, out float f)
    {
        int n = times.Length;
        if (n == 1 || t <= times[0]) { i = 0; f = 0; return; }
        if (t >= times[n - 1]) { i = n - 1; f = 0; return; }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (times[mid] <= t) lo = mid; else hi = mid; }
        i = lo;
        float span = times[lo + 1] - times[lo];
        f = span > 0 ? (t - times[lo]) / span : 0f;
    }

    public void Apply(Transform target, float t)
    {
        Locate(t, out int i, out float f);
        switch (property)
        {
            case TrackProperty.LocalRotation:
                target.localRotation = f == 0 ? rotations[i] : Quaternion.SlerpUnclamped(rotations[i], rotations[i + 1], f);
                break;
            case TrackProperty.LocalPosition:
                target.localPosition = f == 0 ? vectors[i] : Vector3.LerpUnclamped(vectors[i], vectors[i + 1], f);
                break;
            default:
                target.localScale = f == 0 ? vectors[i] : Vector3.LerpUnclamped(vectors[i], vectors[i + 1], f);
                break;
        }
    }
}

/// <summary>
/// An animation clip: keyframe tracks on named child transforms, sampled with straight-line blends
/// between keys (rotations along the shortest arc). Clips are shared data; the components that play
/// them keep their own clocks.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public float frameRate = 30f;
    public WrapMode wrapMode = WrapMode.Default;
    readonly List<TransformTrack> tracks = new();
    float explicitLength = -1f;

    public AnimationClip(string name = "") { this.name = name ?? ""; }

    /// <summary>Seconds from 0 to the last key (or as set).</summary>
    public float length
    {
        get
        {
            if (explicitLength >= 0) return explicitLength;
            float end = 0;
            foreach (var t in tracks) end = MathF.Max(end, t.End);
            return end;
        }
        set => explicitLength = MathF.Max(0f, value);
    }
    public IReadOnlyList<TransformTrack> Tracks => tracks;
    public bool empty => tracks.Count == 0;

    public AnimationClip AddPositionKeys(string path, float[] times, Vector3[] positions) => Add(path, TrackProperty.LocalPosition, times, positions, null);
    public AnimationClip AddScaleKeys(string path, float[] times, Vector3[] scales) => Add(path, TrackProperty.LocalScale, times, scales, null);
    public AnimationClip AddRotationKeys(string path, float[] times, Quaternion[] rotations) => Add(path, TrackProperty.LocalRotation, times, null, rotations);
    /// <summary>Rotation keys given as Euler angles in degrees.</summary>
    public AnimationClip AddEulerKeys(string path, float[] times, Vector3[] euler) => AddRotationKeys(path, times, euler.Select(Quaternion.Euler).ToArray());

    AnimationClip Add(string path, TrackProperty prop, float[] times, Vector3[] vectors, Quaternion[] rotations)
    {
        ArgumentNullException.ThrowIfNull(times);
        int n = vectors?.Length ?? rotations?.Length ?? 0;
        if (times.Length == 0 || times.Length != n) throw new ArgumentException("a track needs as many keys as times, and at least one");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new ArgumentException("key times must not go backwards");
        tracks.Add(new TransformTrack(path, prop, (float[])times.Clone(), (Vector3[])vectors?.Clone(), (Quaternion[])rotations?.Clone()));
        return this;
    }

    /// <summary>Poses the object's tree at <paramref name="time"/> seconds (clamped to the keys).</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        foreach (var t in tracks)
        {
            var target = Resolve(root.transform, t.path);
            if (target) t.Apply(target, time);
        }
    }

    internal static Transform Resolve(Transform root, string path) => path.Length == 0 ? root : root.Find(path);

    /// <summary>The time within the clip that a running clock stands for under a wrap mode.</summary>
    public static float WrapTime(float time, float length, WrapMode mode)
    {
        if (length <= 0) return 0;
        switch (mode)
        {
            case WrapMode.Loop: return Mathf.Repeat(time, length);
            case WrapMode.PingPong: return Mathf.PingPong(time, length);
            default: return Mathf.Clamp(time, 0, length);
        }
    }
}

/// <summary>A clip's playing state inside an <see cref="Animation"/>: its own clock, speed and switch.</summary>
public sealed class AnimationState
{
    public readonly string name;
    public readonly AnimationClip clip;
    /// <summary>Seconds into the state (not wrapped).</summary>
    public float time;
    public float speed = 1f;
    public float weight = 1f;
    public WrapMode wrapMode;
    /// <summary>An enabled state advances and poses its model every frame; playing enables it.</summary>
    public bool enabled;

    internal AnimationState(string name, AnimationClip clip, WrapMode wrap) { this.name = name; this.clip = clip; wrapMode = wrap; }

    public float length => clip.length;
    /// <summary>Time as a fraction of the clip's length (1 is the end); setting it moves the clock.</summary>
    public float normalizedTime
    {
        get => clip.length > 0 ? time / clip.length : 0f;
        set => time = value * clip.length;
    }
    public float normalizedSpeed { get => clip.length > 0 ? speed / clip.length : 0f; set => speed = value * clip.length; }

    internal AnimationState CopyFor() => new(name, clip, wrapMode) { time = time, speed = speed, weight = weight, enabled = enabled };
}

/// <summary>
/// Plays named clips on this object and its children. Enabled states advance by game time each frame
/// (after the frame callbacks and the routines, before the after-frame callbacks) and pose the model.
/// A clip that plays once stops at its end, leaving the model at its last pose, and rewinds.
/// </summary>
public sealed class Animation : Component, ICloneCallback, IEngineRegistered
{
    /// <summary>The clip played by <see cref="Play()"/> and, when <see cref="playAutomatically"/>, on enable.</summary>
    public AnimationClip clip;
    public bool playAutomatically = true;
    public WrapMode wrapMode = WrapMode.Default;
    List<AnimationState> states = new();
    [NonCloned] bool registered;

    public AnimationState this[string stateName] => GetState(stateName);
    public AnimationState GetState(string stateName)
    {
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }
    public int GetClipCount() => states.Count;
    public IEnumerable<AnimationState> States => states;

    /// <summary>Adds a clip under a state name (replacing a state of that name).</summary>
    public void AddClip(AnimationClip c, string stateName)
    {
        ArgumentNullException.ThrowIfNull(c);
        states.RemoveAll(s => s.name == stateName);
        states.Add(new AnimationState(stateName, c, c.wrapMode != WrapMode.Default ? c.wrapMode : wrapMode));
        clip ??= c;
    }
    public void AddClip(AnimationClip c) => AddClip(c, c.name);
    public void RemoveClip(string stateName) => states.RemoveAll(s => s.name == stateName);

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip != null && Play(StateOf(clip)?.name ?? clip.name);
    /// <summary>Plays the named state from its current time; every other state stops. False when there is none.</summary>
    public bool Play(string stateName)
    {
        var st = GetState(stateName);
        if (st == null) return false;
        foreach (var s in states) if (s != st && s.enabled) { s.enabled = false; s.time = 0; }
        st.enabled = true;
        return true;
    }
    public bool Play(string stateName, PlayMode mode) => Play(stateName);
    /// <summary>Without blending, a cross-fade is a play.</summary>
    public void CrossFade(string stateName, float fadeLength = 0.3f) => Play(stateName);

    public bool isPlaying { get { foreach (var s in states) if (s.enabled) return true; return false; } }
    public bool IsPlaying(string stateName) => GetState(stateName)?.enabled == true;

    /// <summary>Stops every state and rewinds it (the model keeps its pose).</summary>
    public void Stop() { foreach (var s in states) { s.enabled = false; s.time = 0; } }
    public void Stop(string stateName) { var s = GetState(stateName); if (s != null) { s.enabled = false; s.time = 0; } }
    public void Rewind() { foreach (var s in states) s.time = 0; }
    public void Rewind(string stateName) { var s = GetState(stateName); if (s != null) s.time = 0; }

    /// <summary>Poses the model once from every enabled state at its current time, without advancing.</summary>
    public void Sample()
    {
        foreach (var s in states) if (s.enabled && s.weight > 0) Pose(s);
    }

    AnimationState StateOf(AnimationClip c) { foreach (var s in states) if (s.clip == c) return s; return null; }
    void Pose(AnimationState s) => s.clip.SampleAnimation(gameObject, AnimationClip.WrapTime(s.time, s.clip.length, s.wrapMode));

    internal void Advance(float dt)
    {
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.enabled) continue;
            s.time += dt * s.speed;
            float len = s.clip.length;
            bool once = s.wrapMode is WrapMode.Default or WrapMode.Once;
            if (once && ((s.speed >= 0 && s.time >= len) || (s.speed < 0 && s.time <= 0)))
            {
                s.time = s.speed >= 0 ? len : 0;
                if (s.weight > 0) Pose(s);           // rest at the last pose
                s.enabled = false;
                s.time = 0;
                continue;
            }
            if (s.weight > 0) Pose(s);
        }
    }

    public override void OnEnable()
    {
        if (!registered) { Animations.Add(this); registered = true; }
        if (playAutomatically && clip != null && !isPlaying) Play();
    }
    public override void OnDisable() => Unregister();
    public void Unregister() { if (registered) { Animations.Remove(this); registered = false; } }

    public void OnCloned(Component source)
    {
        // a copy keeps its own clocks
        states = ((Animation)source).states.Select(s => s.CopyFor()).ToList();
    }
}

/// <summary>The animated components the loop advances each frame.</summary>
internal static class Animations
{
    static readonly List<Component> live = new();
    static readonly List<Component> snapshot = new();

    internal static void Add(Component c) => live.Add(c);
    internal static void Remove(Component c) => live.Remove(c);
    internal static void Reset() { live.Clear(); snapshot.Clear(); }

    /// <summary>Advances every enabled animation by the frame's game time and poses the models.</summary>
    internal static void FramePhase()
    {
        if (live.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(live);
        float dt = Time.deltaTime;
        for (int i = 0; i < snapshot.Count; i++)
        {
            var c = snapshot[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                if (c is Animation a) a.Advance(dt);
                else if (c is Animator m) m.Evaluate(dt);
            }
            catch (Exception ex) { Engine.ReportException(ex, c); }
        }
        snapshot.Clear();
    }
}
