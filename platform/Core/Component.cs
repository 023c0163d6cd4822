using System.Collections;

namespace RailOps.Platform;

/// <summary>
/// A behaviour attached to an object. Override any of the callbacks; the engine only calls those a
/// type overrides. The callbacks are public so that game code may call them as plain methods too
/// (a quick restart calls <see cref="Start"/> again).
/// </summary>
public abstract partial class Component : EngineObject
{
    internal GameObject go;
    internal bool enabledFlag = true;
    internal bool awoken, started, startQueued, enabledCalled;
    [NonCloned] internal bool hadRoutines, hadInvokes;   // ever started a routine / scheduled a delayed call
    internal long seq;              // creation order, breaks ties within one declared order
    internal int order;             // declared execution order of the type
    internal CallbackMask mask;

    public GameObject gameObject => go;
    public Transform transform => go?.transform;
    public override string name { get => go?.name ?? ""; set { if (go != null) go.name = value; } }
    public string tag { get => go.tag; set => go.tag = value; }
    public bool CompareTag(string t) => go.tag == t;

    /// <summary>The component's own enabled flag.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set { if (enabledFlag == value) return; enabledFlag = value; Engine.OnEnabledChanged(this); }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => enabledFlag && go != null && go.activeInHierarchy && !destroyed;

    internal void Attach(GameObject g) { go = g; }

    public T GetComponent<T>() where T : class => go.GetComponent<T>();
    public Component GetComponent(Type t) => go.GetComponent(t);
    public T[] GetComponents<T>() where T : class => go.GetComponents<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => go.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => go.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => go.GetComponentInParent<T>(includeInactive);
    public bool TryGetComponent<T>(out T c) where T : class => go.TryGetComponent(out c);

    // ---- callbacks ----
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationFocus(bool hasFocus) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnBecameVisible() { }
    public virtual void OnBecameInvisible() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    /// <summary>A camera on this object finished its image: draw <paramref name="source"/> into <paramref name="destination"/> (a full-screen pass).</summary>
    public virtual void OnRenderImage(RenderTexture source, RenderTexture destination) { Graphics.Blit(source, destination); }
    /// <summary>The interface is being drawn: immediate-mode labels go here.</summary>
    public virtual void OnGUI() { }

    // ---- routines ----
    /// <summary>Starts a routine; its first part runs inside this call, up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine, null);
    /// <summary>Starts the routine method of that name (optionally with one argument); it can be stopped by the name.</summary>
    public Coroutine StartCoroutine(string methodName, object arg = null) => Routines.StartByName(this, methodName, arg);
    /// <summary>Starts a routine made by the caller (any arguments) under a name, so that a stop by that
    /// name ends it like one started by name.</summary>
    public Coroutine StartNamedCoroutine(string name, IEnumerator routine) => Routines.Start(this, routine, name);
    public void StopCoroutine(string methodName) => Routines.StopByName(this, methodName);
    public void StopCoroutine(Coroutine routine) => Routines.Stop(routine);
    public void StopCoroutine(IEnumerator routine) => Routines.Stop(this, routine);
    public void StopAllCoroutines() => Routines.StopAll(this);

    // ---- delayed calls ----
    /// <summary>Calls the method of that name after <paramref name="delay"/> s of game time (0: on a later frame).</summary>
    public void Invoke(string methodName, float delay) => Invokes.Schedule(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => Invokes.Schedule(this, methodName, delay, rate);
    public void CancelInvoke(string methodName) => Invokes.Cancel(this, methodName);
    public void CancelInvoke() => Invokes.Cancel(this, null);
    public bool IsInvoking(string methodName) => Invokes.IsPending(this, methodName);
    public bool IsInvoking() => Invokes.IsPending(this, null);
}

[Flags]
internal enum CallbackMask
{
    None = 0, Awake = 1, OnEnable = 2, Start = 4, FixedUpdate = 8, Update = 16, LateUpdate = 32, OnDisable = 64,
    OnDestroy = 128, Focus = 256, Visible = 512, Trigger = 1024, Collision = 2048, RenderImage = 4096, GUI = 8192, Pause = 16384,
}
