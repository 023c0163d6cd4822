namespace RailOps.Platform;

/// <summary>
/// The clips a parameter animator can play, and how its float parameters drive them: each driven clip
/// is posed at the normalised time given by its parameter (clamped to 0..1). Built in code by the
/// subsystem whose model it animates; shared between copies.
/// </summary>
public class RuntimeAnimatorController
{
    public string name = "";
    protected readonly List<AnimationClip> clips = new();
    /// <summary>Every clip of the controller, in the order they were added.</summary>
    public AnimationClip[] animationClips => clips.ToArray();
}

public sealed class AnimatorController : RuntimeAnimatorController
{
    internal readonly List<(int parameter, AnimationClip clip)> driven = new();
    internal readonly Dictionary<int, float> defaults = new();

    public AnimatorController(string name = "") { this.name = name ?? ""; }

    /// <summary>A clip posed at normalised time = the float parameter (0 start, 1 end).</summary>
    public AnimatorController AddParameterClip(string parameter, AnimationClip clip, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = Animator.StringToHash(parameter);
        clips.Add(clip);
        driven.Add((id, clip));
        defaults.TryAdd(id, defaultValue);
        return this;
    }
    /// <summary>A float parameter that drives no clip (read back by game code).</summary>
    public AnimatorController AddParameter(string parameter, float defaultValue = 0f)
    {
        defaults[Animator.StringToHash(parameter)] = defaultValue;
        return this;
    }
}

/// <summary>
/// A parameter animator: float parameters set by id (<see cref="StringToHash"/>) or by name pose the
/// model through the controller's clips. It poses in the loop's animation phase of each frame in which
/// a parameter changed (or at once with <see cref="Update(float)"/>).
/// </summary>
public sealed class Animator : Component, ICloneCallback, IEngineRegistered
{
    public RuntimeAnimatorController runtimeAnimatorController
    {
        get => controller;
        set { controller = value; parameters.Clear(); if (value is AnimatorController ac) foreach (var kv in ac.defaults) parameters[kv.Key] = kv.Value; dirty = true; }
    }
    RuntimeAnimatorController controller;
    public float speed = 1f;
    Dictionary<int, float> parameters = new();
    [NonCloned] bool registered;
    [NonCloned] bool dirty = true;

    /// <summary>The id of a parameter name: the same name always gives the same id.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261u;
            foreach (char ch in name ?? "") { h ^= ch; h *= 16777619u; }
            return (int)h;
        }
    }

    public void SetFloat(int id, float value)
    {
        if (parameters.TryGetValue(id, out var old) && old == value) return;
        parameters[id] = value;
        dirty = true;
    }
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public float GetFloat(int id) => parameters.TryGetValue(id, out var v) ? v : 0f;
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public bool HasParameter(int id) => parameters.ContainsKey(id);

    /// <summary>Poses the model now from the current parameters.</summary>
    public void Update(float deltaTime) { dirty = true; Evaluate(deltaTime); }

    internal void Evaluate(float dt)
    {
        if (!dirty) return;
        dirty = false;
        if (controller is not AnimatorController ac) return;
        foreach (var (id, clip) in ac.driven)
        {
            float n = Mathf.Clamp01(GetFloat(id));
            clip.SampleAnimation(gameObject, n * clip.length);
        }
    }

    public override void OnEnable()
    {
        if (!registered) { Animations.Add(this); registered = true; }
        dirty = true;
    }
    public override void OnDisable() => Unregister();
    public void Unregister() { if (registered) { Animations.Remove(this); registered = false; } }

    public void OnCloned(Component source) => parameters = new Dictionary<int, float>(((Animator)source).parameters);
}
