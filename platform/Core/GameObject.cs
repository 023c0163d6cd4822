/*
 * Holds an object's component list and its place in the engine's registries, and answers lookups
 * over that list and the transform tree. Construction sets the name, attaches the transform and
 * registers the object before any requested component is added. Lookups scan the list in the order
 * components were added, skip destroyed ones, and walk up or down through the transform, with
 * activeInHierarchy deciding which objects count. Activation, component creation and scene-wide
 * searches are handed to Engine, while messages by name go through ReflectionCache.
 */
namespace RailOps.Platform;

/// <summary>A named object of a scene: a transform, components, an active flag, a tag and a layer.</summary>
public sealed partial class GameObject : EngineObject
{
    string _name;
    internal readonly List<Component> components = new(4);
    internal bool activeSelfFlag = true;
    internal bool activeH;          // cached: active in the hierarchy
    /// <summary>
    /// Read by the scene property only while this object has no parent; a child reports the
    /// sceneRef of its root.
    /// </summary>
    internal Scene sceneRef;
    internal bool building;         // created during a scene build: no callbacks until the build wakes it

    public override string name
    {
        get => _name;
        set
        {
            value ??= "";
            if (value == _name) return;
            // The name index is keyed by the old name, so the entry must go before _name changes.
            // A destroyed object can still be renamed, but is not put back in the index, so
            // searches by name don't find it again.
            Engine.Names.Remove(this, _name);
            _name = value;
            if (!destroyed) Engine.Names.Add(this, _name);
        }
    }
    public string tag = "Untagged";
    public int layer;
    public readonly Transform transform;

    public GameObject() : this("GameObject") { }
    public GameObject(string name) : this(name, null) { }
    public GameObject(string name, params Type[] componentTypes)
    {
        _name = name ?? "";
        Engine.Names.Add(this, _name);
        // The transform goes in first, so it sits at index 0 and exists before the engine
        // registers the object or adds a component that may use it.
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        Engine.RegisterNewObject(this);
        if (componentTypes != null) foreach (var t in componentTypes) AddComponent(t);
    }

    public bool activeSelf => activeSelfFlag;
    /// <summary>
    /// The cached flag alone is not enough: a destroyed object counts as inactive whatever activeH
    /// still holds.
    /// </summary>
    public bool activeInHierarchy => activeH && !destroyed;
    public Scene scene => transform.parent != null ? transform.root.gameObject.sceneRef : sceneRef;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        // The flag must change before the engine is told. Setting the same value returns above, so
        // repeated calls do not notify it again.
        activeSelfFlag = value;
        Engine.OnActiveChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Engine.AddComponent(this, new T());
    /// <summary>
    /// The type needs a public parameterless constructor and must derive from Component, otherwise
    /// creation or the cast throws.
    /// </summary>
    public Component AddComponent(Type t) => Engine.AddComponent(this, (Component)Activator.CreateInstance(t));

    public T GetComponent<T>() where T : class
    {
        var list = components;
        // T may be an interface or base class, since the test is by assignability; with several
        // matches the earliest added wins.
        for (int i = 0; i < list.Count; i++) if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }
    public Component GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }
    public Component GetComponent(string typeName)
    {
        // Compares the exact short type name, so unlike the other overloads a base class name does
        // not match a derived component.
        foreach (var c in components) if (!c.destroyed && c.GetType().Name == typeName) return c;
        return null;
    }
    public bool TryGetComponent<T>(out T comp) where T : class { comp = GetComponent<T>(); return comp != null; }
    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) r.Add(t);
        return r.ToArray();
    }

    /// <summary>First component of the type on this object or its children (depth first, hierarchy order); active ones unless asked.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in transform.children)
        {
            // Each child applies the active test itself, so an inactive child returns null
            // together with its whole subtree and the search moves on to its next sibling.
            var r = ch.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(r, includeInactive);
        return r.ToArray();
    }
    internal void CollectInChildren<T>(List<T> r, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) r.Add(t);
        foreach (var ch in transform.children) ch.gameObject.CollectInChildren(r, includeInactive);
    }
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            // Skips this level but keeps climbing: an inactive child under an active parent is
            // passed over and the parent is still searched.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        for (var t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            foreach (var c in t.gameObject.components) if (c is T x && !c.destroyed) r.Add(x);
        }
        return r.ToArray();
    }

    /// <summary>An active object with this name in any loaded scene (the kept-across-loads objects included), or null.</summary>
    public static GameObject Find(string name) => Engine.FindByName(name);
    public static GameObject FindWithTag(string tag) => Engine.FindWithTag(tag);
    public static GameObject FindGameObjectWithTag(string tag) => Engine.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.FindAllWithTag(tag);

    /// <summary>Calls a method by name on every component of this object that has it (disabled ones too).</summary>
    public void SendMessage(string method, object arg = null)
    {
        // Works on a copy because a called method may add or remove components, which would break
        // a loop over the live list. The destroyed test is made at each turn, as an earlier call
        // may have destroyed a later component.
        foreach (var c in components.ToArray())
        {
            if (c.destroyed) continue;
            // A null argument looks only for a parameterless method. With an argument, a
            // one-parameter method is preferred and a parameterless one accepted, hence the
            // parameter count check before the call.
            var m = ReflectionCache.FindMethod(c.GetType(), method, arg != null);
            if (m == null) continue;
            try { m.Invoke(c, m.GetParameters().Length == 1 ? new[] { arg } : null); }
            catch (System.Reflection.TargetInvocationException ex) { Engine.ReportException(ex.InnerException ?? ex, c); }
        }
    }
    /// <summary>Calls a method by name on every component of this object and of its active children.</summary>
    public void BroadcastMessage(string method, object arg = null)
    {
        if (!activeInHierarchy && transform.parent != null) return;
        SendMessage(method, arg);
        // Children are copied since a handler may reparent or destroy them, and each is tested
        // just before its turn, so one switched off by an earlier sibling's handler is left out.
        foreach (var ch in transform.children.ToArray()) if (ch.gameObject.activeInHierarchy) ch.gameObject.BroadcastMessage(method, arg);
    }
}
