namespace RailOps.Platform;

/// <summary>
/// Base of everything the engine owns (objects and components). A destroyed one stays a valid
/// reference whose fields can still be read, but tests as gone: use <c>if (x)</c> or <c>x.Exists()</c>,
/// never <c>x != null</c>, wherever "does it still exist" is meant.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyPending;
    internal int instanceId;
    static int nextId;

    protected EngineObject() { instanceId = Interlocked.Increment(ref nextId); }

    public abstract string name { get; set; }
    public int GetInstanceID() => instanceId;

    /// <summary>False once the engine has destroyed it (at the end of the frame of the destroy call).</summary>
    public bool IsAlive => !destroyed;

    public static implicit operator bool(EngineObject o) => o is not null && !o.destroyed;

    /// <summary>Destroys the object (with its children) or the single component at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject o, float delay = 0f) => Engine.Destroy(o, delay);
    /// <summary>Destroys at once, without waiting for the end of the frame (tools and tests).</summary>
    public static void DestroyImmediate(EngineObject o) => Engine.DestroyImmediate(o);
    public static void DontDestroyOnLoad(EngineObject o) => Engine.DontDestroyOnLoad(o);

    public static GameObject Instantiate(GameObject original) => Engine.Instantiate(original, null, false);
    public static GameObject Instantiate(GameObject original, Transform parent) => Engine.Instantiate(original, parent, false);
    public static GameObject Instantiate(GameObject original, Transform parent, bool instantiateInWorldSpace) => Engine.Instantiate(original, parent, instantiateInWorldSpace);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation) => Engine.Instantiate(original, position, rotation, null);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform parent) => Engine.Instantiate(original, position, rotation, parent);
    public static T Instantiate<T>(T original) where T : Component => Engine.Instantiate(original.gameObject, null, false).GetComponent<T>();
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform parent = null) where T : Component
        => Engine.Instantiate(original.gameObject, position, rotation, parent).GetComponent<T>();

    public static T FindObjectOfType<T>(bool includeInactive = false) where T : Component => Engine.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component => Engine.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => name;
}

public static class EngineObjectExtensions
{
    /// <summary>True for a reference to an object that the engine has not destroyed.</summary>
    public static bool Exists(this EngineObject o) => o is not null && !o.destroyed;
}
