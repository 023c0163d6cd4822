namespace RailOps.Platform;

/// <summary>A loaded scene: a name, its build path and its root objects.</summary>
public sealed class Scene
{
    public string name { get; internal set; }
    public string path { get; internal set; }
    public int buildIndex { get; internal set; } = -1;
    public bool isLoaded { get; internal set; }
    internal readonly List<GameObject> roots = new();
    public int rootCount => roots.Count;
    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.destroyed).ToArray();
    public bool IsValid() => isLoaded;
    public override string ToString() => name;
}

/// <summary>The build list and scene loading.</summary>
public static class SceneManager
{
    internal sealed class Entry { public string name, path; public Action<Scene> build; }
    internal static readonly List<Entry> build = new();
    internal static Scene active;
    internal static readonly Scene kept = new() { name = "DontDestroyOnLoad", isLoaded = true };
    internal static (Entry entry, AsyncOperation op, bool async)? pendingLoad;

    /// <summary>Registers a scene in the build list; <paramref name="builder"/> creates its objects and components.</summary>
    public static void Register(string name, Action<Scene> builder, string path = null)
    {
        build.RemoveAll(e => string.Equals(e.name, name, StringComparison.OrdinalIgnoreCase));
        build.Add(new Entry { name = name, path = path ?? $"Assets/Scenes/{name}.scene", build = builder });
    }
    public static int sceneCountInBuildSettings => build.Count;
    public static string GetScenePathByBuildIndex(int i) => i >= 0 && i < build.Count ? build[i].path : "";
    public static string GetSceneNameByBuildIndex(int i) => i >= 0 && i < build.Count ? build[i].name : "";
    public static Scene GetActiveScene() => active;
    public static bool IsRegistered(string name) => Find(name) != null;

    internal static Entry Find(string name) => build.FirstOrDefault(e => string.Equals(e.name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public static void LoadScene(string name)
    {
        var e = Find(name) ?? throw new ArgumentException($"scene \"{name}\" is not in the build list");
        pendingLoad = (e, new AsyncOperation(), false);
    }
    public static void LoadScene(int buildIndex) => LoadScene(build[buildIndex].name);

    /// <summary>
    /// Loads over the next frames: the operation's progress rises at each frame's end up to 0.9, where it
    /// holds while <see cref="AsyncOperation.allowSceneActivation"/> is false; then the old scene goes and
    /// the new one is built, woken and started at the end of a frame, and the operation completes.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        var e = Find(name) ?? throw new ArgumentException($"scene \"{name}\" is not in the build list");
        var op = new AsyncOperation();
        pendingLoad = (e, op, true);
        return op;
    }
    public static AsyncOperation LoadSceneAsync(int buildIndex) => LoadSceneAsync(build[buildIndex].name);

    /// <summary>Progress added at the end of each frame of an asynchronous load, until 0.9.</summary>
    public const float AsyncProgressPerFrame = 0.3f;

    public static void MoveGameObjectToScene(GameObject g, Scene s)
    {
        if (g.transform.parent != null) return;
        Engine.RemoveRoot(g);
        Engine.AddRoot(g, s);
    }

    internal static void Reset() { build.Clear(); active = null; kept.roots.Clear(); pendingLoad = null; }
}
