using System.Collections;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace RailOps.Platform;

/// <summary>
/// The world: every loaded scene, the object lifecycle and the main loop step.
/// One per process; <see cref="Reset"/> starts from nothing (tests do it first).
/// </summary>
public static partial class Engine
{
    // ---- state ----
    static long nextSeq;
    static int buildDepth;
    sealed class BuildFrame { public readonly List<Component> comps = new(); public readonly List<GameObject> objs = new(); }
    static readonly List<BuildFrame> buildStack = new();
    static Scene buildScene;            // scene receiving new roots while a scene is built
    static readonly List<Component> fixedList = new(), updateList = new(), lateList = new(), guiList = new();
    static bool fixedDirty, updateDirty, lateDirty, guiDirty;
    static readonly List<Component> pendingStarts = new();
    static readonly List<EngineObject> pendingDestroy = new();
    static readonly List<(EngineObject obj, float at)> delayedDestroy = new();
    static readonly List<GameObject> prefabRoots = new();
    static float fixedAccumulator;
    /// <summary>Counts every component ever added, so other layers can tell when an object may have gained callbacks.</summary>
    internal static int componentsAdded;
    static bool hasFocus = true;

    /// <summary>Physics step, installed by the physics layer: runs after each fixed step's callbacks.</summary>
    public static Action PhysicsStep;
    /// <summary>Rendering of the frame, installed by the presentation layer: visibility, cameras, interface.</summary>
    public static Action RenderFrame;
    /// <summary>Called at <see cref="Reset"/> so other layers clear their own registries.</summary>
    public static event Action OnReset;

    /// <summary>Exceptions in callbacks and routines: rethrown (tests) or logged and counted (the game).</summary>
    public static bool ThrowExceptions = true;
    public static int ExceptionCount { get; private set; }
    public static Exception LastException { get; private set; }
    public static Action<string> Log = s => Console.Error.WriteLine(s);

    public static void Reset()
    {
        OnReset?.Invoke();
        Routines.Reset(); Invokes.Reset(); Animations.Reset(); MainThread.Reset(); SceneManager.Reset(); Time.Reset();
        fixedList.Clear(); updateList.Clear(); lateList.Clear(); guiList.Clear();
        pendingStarts.Clear(); pendingDestroy.Clear(); delayedDestroy.Clear(); prefabRoots.Clear();
        buildDepth = 0; buildStack.Clear(); buildScene = null; fixedAccumulator = 0; nextSeq = 0;
        ExceptionCount = 0; LastException = null; hasFocus = true; paused = false; Application.ClearQuit();
        PhysicsStep = null; RenderFrame = null;
        Names.Clear();
        SceneManager.active = new Scene { name = "Untitled", path = "", isLoaded = true };
    }

    static Engine() { Reset(); }

    internal static void ReportException(Exception ex, Component where)
    {
        ExceptionCount++; LastException = ex;
        if (ThrowExceptions) ExceptionDispatchInfo.Capture(ex).Throw();
        Log($"[{where?.GetType().Name} on \"{where?.name}\"] {ex}");
    }

    /// <summary>Runs a callback of a component, routing its exception as the engine does.</summary>
    public static void SafeCall(Component c, Action a)
    {
        try { a(); } catch (Exception ex) { ReportException(ex, c); }
    }

    // ---- scenes and roots ----
    internal static void RegisterNewObject(GameObject g)
    {
        if (buildDepth > 0) { g.building = true; buildStack[^1].objs.Add(g); }
        var s = buildScene ?? SceneManager.active;
        g.sceneRef = s;
        s.roots.Add(g);
        g.activeH = true;
    }
    internal static void RemoveRoot(GameObject g)
    {
        g.sceneRef?.roots.Remove(g);
        prefabRoots.Remove(g);
    }
    internal static void AddRoot(GameObject g, Scene s)
    {
        if (s == null) { prefabRoots.Add(g); g.sceneRef = null; return; }
        g.sceneRef = s; s.roots.Add(g);
    }
    internal static int RootIndex(GameObject g) => g.sceneRef?.roots.IndexOf(g) ?? 0;
    internal static void SetRootIndex(GameObject g, int i)
    {
        var r = g.sceneRef?.roots; if (r == null) return;
        r.Remove(g); r.Insert(Math.Clamp(i, 0, r.Count), g);
    }

    /// <summary>Every loaded scene's roots: the active scene, then the kept-across-loads objects.</summary>
    static IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in SceneManager.active.roots) yield return r;
        foreach (var r in SceneManager.kept.roots) yield return r;
    }

    static bool ComputeActive(GameObject g)
    {
        if (!g.activeSelfFlag) return false;
        var p = g.transform.parentT;
        if (p != null) return p.gameObject.activeH;
        return g.sceneRef != null;
    }

    // ---- lifecycle ----
    static bool Live(Component c) => !c.destroyed && c.go.activeH && !c.go.building;

    internal static Component AddComponent(GameObject g, Component c)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.Attach(g);
        c.seq = ++nextSeq;
        c.order = ExecutionOrder.Of(c.GetType());
        c.mask = ReflectionCache.MaskOf(c.GetType());
        g.components.Add(c);
        componentsAdded++;
        if (g.building) { if (buildStack.Count > 0) buildStack[^1].comps.Add(c); return c; }
        if (g.activeH) Wake(c);
        return c;
    }

    static void Wake(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        if ((c.mask & CallbackMask.FixedUpdate) != 0) { fixedList.Add(c); fixedDirty = true; }
        if ((c.mask & CallbackMask.Update) != 0) { updateList.Add(c); updateDirty = true; }
        if ((c.mask & CallbackMask.LateUpdate) != 0) { lateList.Add(c); lateDirty = true; }
        if ((c.mask & CallbackMask.GUI) != 0) { guiList.Add(c); guiDirty = true; }
        if ((c.mask & CallbackMask.Awake) != 0) SafeCall(c, c.Awake);
        if (c.enabledFlag && Live(c)) Enable(c);
    }

    static void Enable(Component c)
    {
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        if ((c.mask & CallbackMask.OnEnable) != 0) SafeCall(c, c.OnEnable);
        if (!c.started && !c.startQueued && c.enabledFlag && Live(c)) { c.startQueued = true; pendingStarts.Add(c); }
    }

    static void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        if ((c.mask & CallbackMask.OnDisable) != 0) SafeCall(c, c.OnDisable);
    }

    /// <summary>Counts every switch of a component or object on or off (the drawing side knows its lists of what cameras see are still good).</summary>
    internal static int activityChanges;

    internal static void OnEnabledChanged(Component c)
    {
        activityChanges++;
        if (!c.awoken || c.destroyed) return;
        if (c.enabledFlag && Live(c)) Enable(c);
        else if (!c.enabledFlag) Disable(c);
    }

    internal static void OnActiveChanged(GameObject g)
    {
        activityChanges++;
        bool now = ComputeActive(g);
        if (now == g.activeH) return;
        if (now) Activate(g); else Deactivate(g);
    }

    static void Activate(GameObject g)
    {
        g.activeH = true;
        if (g.building) { foreach (var ch in g.transform.children.ToArray()) OnActiveChanged(ch.gameObject); return; }
        foreach (var c in g.components.ToArray())
        {
            if (!g.activeH) return;     // a wake or enable switched the object off again
            if (c is Transform || c.destroyed) continue;
            if (!c.awoken) Wake(c);
            else if (c.enabledFlag) Enable(c);
        }
        foreach (var ch in g.transform.children.ToArray())
        {
            if (!g.activeH) return;
            if (ch.gameObject.activeH != ComputeActive(ch.gameObject)) OnActiveChanged(ch.gameObject);
        }
    }

    static void Deactivate(GameObject g)
    {
        g.activeH = false;
        foreach (var c in g.components.ToArray()) if (c.awoken && !c.destroyed) Disable(c);
        Routines.StopAllOn(g);
        foreach (var ch in g.transform.children.ToArray()) if (ch.gameObject.activeH) Deactivate(ch.gameObject);
    }

    static int CompareOrder(Component a, Component b) { int o = a.order.CompareTo(b.order); return o != 0 ? o : a.seq.CompareTo(b.seq); }

    static void RunStarts()
    {
        if (pendingStarts.Count == 0) return;
        var batch = pendingStarts.ToList();
        pendingStarts.Clear();
        batch.Sort(CompareOrder);
        foreach (var c in batch)
        {
            c.startQueued = false;
            if (c.started || c.destroyed) continue;
            if (!(c.enabledFlag && Live(c))) continue;   // starts when it is first enabled
            c.started = true;
            if ((c.mask & CallbackMask.Start) != 0) SafeCall(c, c.Start);
        }
    }

    // ---- building (scenes and templates): objects are complete before the first wake ----
    /// <summary>Starts a build: objects created until <see cref="EndBuild"/> get no callbacks yet.</summary>
    public static void BeginBuild() { buildDepth++; buildStack.Add(new BuildFrame()); }
    /// <summary>Ends a build: every component created in it wakes now, in declared order, then enables.</summary>
    public static void EndBuild(GameObject root = null)
    {
        var frame = buildStack[^1];
        buildStack.RemoveAt(buildStack.Count - 1);
        buildDepth--;
        if (buildDepth > 0)
        {
            // a copy made while a scene or a template is being built becomes part of that build:
            // it wakes with the rest of the scene, in declared order (or never, inside a template)
            buildStack[^1].objs.AddRange(frame.objs);
            buildStack[^1].comps.AddRange(frame.comps);
            return;
        }
        var list = frame.comps;
        foreach (var g in frame.objs) g.building = false;
        foreach (var c in list) c.go.building = false;
        if (root != null) MarkBuilt(root);
        foreach (var g in frame.objs) g.activeH = ActiveUp(g);
        foreach (var c in list) c.go.activeH = ActiveUp(c.go);
        list.Sort(CompareOrder);
        foreach (var c in list) if (!c.awoken && !c.destroyed && c.go.activeH) Wake(c);
    }
    static bool ActiveUp(GameObject g)
    {
        for (var t = g.transform; t != null; t = t.parentT)
        {
            if (!t.gameObject.activeSelfFlag) return false;
            if (t.parentT == null && t.gameObject.sceneRef == null) return false;
        }
        return true;
    }
    static void MarkBuilt(GameObject g) { g.building = false; foreach (var ch in g.transform.children) MarkBuilt(ch.gameObject); }

    // ---- templates ----
    static readonly Dictionary<string, Func<GameObject>> templates = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, GameObject> prefabs = new(StringComparer.OrdinalIgnoreCase);

    static string NormPath(string p) => p.Replace('\\', '/').Trim('/');

    /// <summary>Registers a template under a resource path; <paramref name="builder"/> makes its root object (named after the path's last segment if it names it otherwise).</summary>
    public static void RegisterTemplate(string path, Func<GameObject> builder)
    {
        path = NormPath(path);
        templates[path] = builder;
        prefabs.Remove(path);
    }
    public static bool HasTemplate(string path) => templates.ContainsKey(NormPath(path));

    /// <summary>The template object at that path (built once, kept outside every scene, never woken), or null.</summary>
    public static GameObject LoadTemplate(string path)
    {
        path = NormPath(path);
        if (prefabs.TryGetValue(path, out var p) && p != null) return p;
        if (!templates.TryGetValue(path, out var b)) return null;
        var savedScene = buildScene;
        BeginBuild();
        GameObject root;
        var frame = buildStack[^1];
        try { root = b(); }
        catch
        {
            foreach (var g in frame.objs) g.building = false;
            foreach (var g in frame.objs) if (!g.destroyed && g.transform.parentT == null) DoDestroy(g);
            throw;
        }
        finally { buildStack.RemoveAt(buildStack.Count - 1); buildDepth--; }
        if (root is null) throw new InvalidOperationException($"the template \"{path}\" made no object");
        foreach (var g in frame.objs)
            if (!g.destroyed && g.transform.parentT == null && g != root)
            {
                // an object the builder left outside the template's tree would linger unseen in the scene
                g.building = false;
                DoDestroy(g);
                Log($"template \"{path}\": the object \"{g.name}\" was not put below the template's root and was dropped");
            }
        root.name = path[(path.LastIndexOf('/') + 1)..];
        // park outside every scene
        if (root.transform.parent == null) { RemoveRoot(root); prefabRoots.Add(root); root.sceneRef = null; }
        SetInactiveTree(root);
        prefabs[path] = root;
        return root;
    }
    static void SetInactiveTree(GameObject g) { g.activeH = false; g.building = false; foreach (var ch in g.transform.children) SetInactiveTree(ch.gameObject); }

    /// <summary>Makes a copy of a template path; the copy is named after the template + "(Clone)" and wakes inside this call.</summary>
    public static GameObject Instantiate(string templatePath, Transform parent = null)
    {
        var t = LoadTemplate(templatePath) ?? throw new ArgumentException($"no template \"{templatePath}\"");
        return Instantiate(t, parent, false);
    }

    internal static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform parent)
    {
        if (original is null || original.destroyed) throw new ArgumentException("the object to copy does not exist");
        var g = CloneTree(original, parent, null);
        g.transform.position = position; g.transform.rotation = rotation;
        FinishClone(g);
        return g;
    }

    internal static GameObject Instantiate(GameObject original, Transform parent, bool worldSpace)
    {
        if (original is null || original.destroyed) throw new ArgumentException("the object to copy does not exist");
        var g = CloneTree(original, parent, worldSpace || parent == null ? original.transform : null);
        FinishClone(g);
        return g;
    }

    static GameObject CloneTree(GameObject original, Transform parent, Transform keepWorldOf)
    {
        BeginBuild();
        GameObject copy = null;
        try
        {
            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            copy = CloneObject(original, parent, map);
            copy.name = original.name + "(Clone)";
            if (keepWorldOf != null) { copy.transform.position = keepWorldOf.position; copy.transform.rotation = keepWorldOf.rotation; }
            foreach (var kv in map)
                if (kv.Key is Component src && src is not Transform) CopyFields(src, (Component)kv.Value, map);
            foreach (var kv in map)
                if (kv.Value is Component cc && cc is ICloneCallback cb) cb.OnCloned((Component)kv.Key);
            return copy;
        }
        catch
        {
            // a half-made copy never wakes: take it away and leave the build
            var frame = buildStack[^1];
            buildStack.RemoveAt(buildStack.Count - 1);
            buildDepth--;
            foreach (var g in frame.objs) g.building = false;
            foreach (var g in frame.objs) if (!g.destroyed && g.transform.parentT == null) DoDestroy(g);
            if (copy != null) DoDestroy(copy);
            throw;
        }
    }

    static void FinishClone(GameObject g) => EndBuild(g);

    static IEnumerable<GameObject> Descend(GameObject g)
    {
        yield return g;
        foreach (var ch in g.transform.children) foreach (var x in Descend(ch.gameObject)) yield return x;
    }

    static GameObject CloneObject(GameObject src, Transform parent, Dictionary<EngineObject, EngineObject> map)
    {
        var g = new GameObject(src.name) { tag = src.tag, layer = src.layer };
        g.activeSelfFlag = src.activeSelfFlag;
        map[src] = g; map[src.transform] = g.transform;
        if (parent != null) g.transform.SetParent(parent, false);
        g.transform.localPosition = src.transform.localPosition;
        g.transform.localRotation = src.transform.localRotation;
        g.transform.localScale = src.transform.localScale;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), true);
            nc.enabledFlag = c.enabledFlag;
            AddComponent(g, nc);
            map[c] = nc;
        }
        foreach (var ch in src.transform.children) CloneObject(ch.gameObject, g.transform, map);
        return g;
    }

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    static FieldInfo[] FieldsOf(Type t)
    {
        if (fieldCache.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(fi => !fi.IsInitOnly || true));
        f = list.Where(fi => !fi.IsDefined(typeof(NonClonedAttribute))).ToArray();
        fieldCache[t] = f;
        return f;
    }

    /// <summary>Copies field values: references into the copied tree are remapped; arrays and lists are copied.</summary>
    static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var fi in FieldsOf(src.GetType()))
            fi.SetValue(dst, CloneValue(fi.GetValue(src), map));
    }

    static object CloneValue(object v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return v;
            case Array arr:
                {
                    var et = arr.GetType().GetElementType();
                    if (arr.Rank != 1) return arr.Clone();
                    var na = Array.CreateInstance(et, arr.Length);
                    if (et.IsValueType) Array.Copy(arr, na, arr.Length);
                    else for (int i = 0; i < arr.Length; i++) na.SetValue(CloneValue(arr.GetValue(i), map), i);
                    return na;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var nl = (IList)Activator.CreateInstance(v.GetType());
                    foreach (var item in list) nl.Add(CloneValue(item, map));
                    return nl;
                }
            default: return v;
        }
    }

    // ---- destruction ----
    internal static void Destroy(EngineObject o, float delay)
    {
        if (o is null || o.destroyed) return;
        if (o is Transform) throw new InvalidOperationException("destroy the object, not its transform");
        if (delay > 0) { delayedDestroy.Add((o, Time.frameTime + delay)); return; }
        if (o.destroyPending) return;
        o.destroyPending = true;
        pendingDestroy.Add(o);
    }

    internal static void DestroyImmediate(EngineObject o)
    {
        if (o is null || o.destroyed) return;
        DoDestroy(o);
    }

    static void DoDestroy(EngineObject o) => DoDestroy(o, true);

    // Only the top of a destroyed tree leaves its parent (or scene); the tree below stays as it was, readable.
    static void DoDestroy(EngineObject o, bool top)
    {
        if (o.destroyed) return;
        if (o is GameObject g)
        {
            // the object's own components first, then its children, as the tree is taken down from the top
            foreach (var c in g.components.ToArray()) if (c is not Transform) DestroyComponent(c);
            Routines.StopAllOn(g);
            foreach (var ch in g.transform.children.ToArray()) DoDestroy(ch.gameObject, false);
            g.destroyed = true; g.transform.destroyed = true;
            g.activeH = false;
            Names.Remove(g, g.name);
            if (!top) { }
            else if (g.transform.parentT != null) g.transform.parentT.children.Remove(g.transform);
            else RemoveRoot(g);
            if (top && g.sceneRef == null && g.transform.parentT == null)     // a parked template
                foreach (var kv in prefabs.Where(kv => kv.Value == g).ToList()) prefabs.Remove(kv.Key);
        }
        else if (o is Component c)
        {
            DestroyComponent(c);
            c.go.components.Remove(c);
        }
    }

    static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.awoken)
        {
            Disable(c);
            if ((c.mask & CallbackMask.OnDestroy) != 0) SafeCall(c, c.OnDestroy);
        }
        Routines.StopAll(c);
        Invokes.CancelAllOf(c);
        c.destroyed = true;
        if (c is IEngineRegistered r) r.Unregister();
    }

    static void FlushDestroy()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (Time.frameTime >= delayedDestroy[i].at) { Destroy(delayedDestroy[i].obj, 0); delayedDestroy.RemoveAt(i); }
        }
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in batch) DoDestroy(o);
        }
    }

    internal static void DontDestroyOnLoad(EngineObject o)
    {
        var g = o as GameObject ?? (o as Component)?.gameObject;
        if (g == null) return;
        g = g.transform.root.gameObject;
        RemoveRoot(g);
        AddRoot(g, SceneManager.kept);
    }

    // ---- finding ----
    internal static GameObject FindByName(string name)
    {
        if (name == null) return null;
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var r in AllRoots())
                if (r.activeH && !r.destroyed && r.name == parts[0])
                {
                    var t = r.transform.Find(parts[1]);
                    if (t != null && t.gameObject.activeH) return t.gameObject;
                }
            return null;
        }
        // most names are held by one object: no walk of the whole scene for them
        switch (Names.Reachable(name, out var only))
        {
            case 0: return null;
            case 1: return only;
        }
        foreach (var r in AllRoots())
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every live object by its name, so that a search by name need not walk the scenes.</summary>
    internal static readonly NameIndex Names = new();

    internal sealed class NameIndex
    {
        // a name's one object, or a list when several hold it
        readonly Dictionary<string, object> byName = new(StringComparer.Ordinal);

        public void Add(GameObject g, string name)
        {
            if (!byName.TryGetValue(name, out var o)) byName[name] = g;
            else if (o is List<GameObject> l) l.Add(g);
            else if (!ReferenceEquals(o, g)) byName[name] = new List<GameObject>(2) { (GameObject)o, g };
        }

        public void Remove(GameObject g, string name)
        {
            if (!byName.TryGetValue(name, out var o)) return;
            if (ReferenceEquals(o, g)) byName.Remove(name);
            else if (o is List<GameObject> l)
            {
                l.Remove(g);
                if (l.Count == 1) byName[name] = l[0];
                else if (l.Count == 0) byName.Remove(name);
            }
        }

        public void Clear() => byName.Clear();

        /// <summary>How many objects of that name a search of the scenes would reach (counted up to 2), and the one when it is one.</summary>
        public int Reachable(string name, out GameObject only)
        {
            only = null;
            if (!byName.TryGetValue(name, out var o)) return 0;
            if (o is GameObject g) { if (!Reached(g)) return 0; only = g; return 1; }
            int n = 0;
            foreach (var x in (List<GameObject>)o)
                if (Reached(x)) { if (++n > 1) { only = null; return 2; } only = x; }
            return n;
        }

        /// <summary>Active, alive, and under a root of the active or the kept scene (templates are in neither).</summary>
        static bool Reached(GameObject g)
        {
            if (g.destroyed || !g.activeH) return false;
            var t = g.transform;
            while (t.parentT != null) t = t.parentT;
            var s = t.gameObject.sceneRef;
            return s != null && (s == SceneManager.active || s == SceneManager.kept);
        }
    }
    static GameObject FindIn(GameObject g, string name)
    {
        if (!g.activeH || g.destroyed) return null;
        if (g.name == name) return g;
        foreach (var ch in g.transform.children) { var f = FindIn(ch.gameObject, name); if (f != null) return f; }
        return null;
    }

    /// <summary>Every object in hierarchy order (active ones unless asked), as they are now.</summary>
    public static IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        var list = new List<GameObject>();
        CollectObjects(list, includeInactive);
        return list;
    }
    static void CollectObjects(List<GameObject> into, bool inc)
    {
        foreach (var r in SceneManager.active.roots) Collect(r, inc, into);
        foreach (var r in SceneManager.kept.roots) Collect(r, inc, into);
    }
    static void Collect(GameObject g, bool inc, List<GameObject> into)
    {
        if (g.destroyed || (!inc && !g.activeH)) return;
        into.Add(g);
        var ch = g.transform.children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].gameObject, inc, into);
    }

    // the finders below run no game code while they walk, so they share one list
    static readonly List<GameObject> walkScratch = new();
    static List<GameObject> Walked(bool inc) { walkScratch.Clear(); CollectObjects(walkScratch, inc); return walkScratch; }

    internal static GameObject FindWithTag(string tag)
    {
        GameObject found = null;
        foreach (var g in Walked(false)) if (g.tag == tag) { found = g; break; }
        walkScratch.Clear();
        return found;
    }
    internal static GameObject[] FindAllWithTag(string tag)
    {
        var r = new List<GameObject>();
        foreach (var g in Walked(false)) if (g.tag == tag) r.Add(g);
        walkScratch.Clear();
        return r.ToArray();
    }

    internal static T FindObjectOfType<T>(bool inc) where T : Component
    {
        T found = null;
        foreach (var g in Walked(inc)) { var c = g.GetComponent<T>(); if (c != null) { found = c; break; } }
        walkScratch.Clear();
        return found;
    }
    internal static T[] FindObjectsOfType<T>(bool inc) where T : Component
    {
        var r = new List<T>();
        foreach (var g in Walked(inc)) foreach (var c in g.components) if (c is T t && !c.destroyed) r.Add(t);
        walkScratch.Clear();
        return r.ToArray();
    }

    // ---- loop ----
    /// <summary>One frame of <paramref name="dt"/> seconds of real time.</summary>
    public static void Step(float dt)
    {
        if (dt < 0) dt = 0;
        Time.frameCount++;
        Time.unscaledDelta = dt;
        Time.realTime += dt;
        float scaled = MathF.Min(dt, Time.maximumDeltaTime) * Time.timeScale;
        Time.delta = scaled;
        Time.frameTime += scaled;

        RunStarts();

        fixedAccumulator += scaled;
        float fdt = Time.fixedDeltaTime;
        while (fixedAccumulator >= fdt - 1e-7f && fdt > 0)
        {
            fixedAccumulator -= fdt;
            Time.fixedTimeValue += fdt;
            Time.inFixedStep = true;
            Routines.BeginFixedStep();
            try
            {
                CallList(fixedList, ref fixedDirty, static c => c.FixedUpdate());
                PhysicsStep?.Invoke();
                Routines.AfterFixedStep();
            }
            finally { Time.inFixedStep = false; }
        }

        CallList(updateList, ref updateDirty, static c => c.Update());
        MainThread.Drain();
        Routines.FramePhase();
        Invokes.FramePhase();
        Animations.FramePhase();
        CallList(lateList, ref lateDirty, static c => c.LateUpdate());
        RenderFrame?.Invoke();
        Routines.EndOfFramePhase();
        FlushDestroy();
        DoPendingLoad();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> each.</summary>
    public static void Run(int frames, float dt = 1f / 60f) { for (int i = 0; i < frames; i++) Step(dt); }

    static void CallList(List<Component> list, ref bool dirty, Action<Component> call)
    {
        if (dirty) { list.RemoveAll(c => c.destroyed); list.Sort(CompareOrder); dirty = false; }
        int n = list.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.destroyed) { any = true; continue; }
            if (!c.started || !c.enabledFlag || !c.go.activeH) continue;
            try { call(c); } catch (Exception ex) { ReportException(ex, c); }
        }
        if (any) list.RemoveAll(c => c.destroyed);
    }

    /// <summary>Calls the interface-drawn callback of every live component that has one (the renderer's interface pass).</summary>
    public static void CallGUI() => CallList(guiList, ref guiDirty, static c => c.OnGUI());

    /// <summary>The window gained or lost focus.</summary>
    public static void SetFocus(bool focus)
    {
        if (focus == hasFocus) return;
        hasFocus = focus;
        foreach (var g in AllObjects().ToArray())
            foreach (var c in g.components.ToArray())
                if ((c.mask & CallbackMask.Focus) != 0 && c.isActiveAndEnabled) SafeCall(c, () => c.OnApplicationFocus(focus));
    }
    public static bool HasFocus => hasFocus;

    // ---- scene loading ----
    /// <summary>Loads a registered scene now (start-up and tests): old scene destroyed, new one built, woken and started.</summary>
    public static void LoadSceneNow(string name)
    {
        SceneManager.LoadScene(name);
        DoPendingLoad();
    }

    static void DoPendingLoad()
    {
        if (SceneManager.pendingLoad is not { } pl) return;
        if (pl.async)
        {
            if (pl.op.progress < 0.9f - 1e-4f) { pl.op.SetProgress(MathF.Min(0.9f, pl.op.progress + SceneManager.AsyncProgressPerFrame)); return; }
            if (!pl.op.allowSceneActivation) return;
        }
        SceneManager.pendingLoad = null;
        // 1. destroy every object that is not kept
        var old = SceneManager.active;
        for (int round = 0; round < 16 && old.roots.Count > 0; round++)    // destroy callbacks may create objects
            foreach (var r in old.roots.ToArray()) DoDestroy(r);
        old.isLoaded = false;
        // 2. the new scene becomes the active one
        var s = new Scene { name = pl.entry.name, path = pl.entry.path, buildIndex = SceneManager.build.IndexOf(pl.entry), isLoaded = true };
        SceneManager.active = s;
        Time.sceneLoadTime = Time.frameTime;
        // 3. build it completely, then wake in declared order, then start
        buildScene = s;
        BeginBuild();
        Exception buildError = null;
        try { pl.entry.build(s); }
        catch (Exception ex) { buildError = ex; }     // what was built still wakes; the fault is reported below
        finally { buildScene = null; }
        EndBuild();
        foreach (var g in AllObjects(true)) if (g.sceneRef == s || g.transform.root.gameObject.sceneRef == s) g.activeH = ActiveUp(g);
        RunStarts();
        pl.op.Complete();
        if (buildError != null) ReportException(buildError, null);
    }
}

/// <summary>Marks a field that a copy of the object does not take over (left at its default).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }

/// <summary>A component that wants to fix up its state after being copied from another.</summary>
public interface ICloneCallback { void OnCloned(Component source); }

/// <summary>A platform component registered in some engine system (physics, rendering) that must leave it when destroyed.</summary>
public interface IEngineRegistered { void Unregister(); }
