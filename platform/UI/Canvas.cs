namespace RailOps.Platform;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The rectangle of a HUD widget: anchors in its parent's rectangle, pivot, size and anchored
/// position. An object has exactly one <see cref="Transform"/>, so the rectangle is a component
/// added next to it: it owns the x and y of the transform's local position (z, rotation and
/// scale stay the transform's) and writes them whenever the rectangle or its parent's changes.
/// Positions and sizes are in canvas units (reference pixels).
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 aMin = new(0.5f, 0.5f), aMax = new(0.5f, 0.5f), piv = new(0.5f, 0.5f), size = new(100, 100), anchored;
    [NonCloned] Vector3 lastWritten; [NonCloned] bool written;
    /// <summary>Set on the canvas's own rectangle: its size comes from the screen, not from a parent.</summary>
    [NonCloned] internal bool isCanvasRoot; [NonCloned] internal Vector2 rootSize;

    public Vector2 anchorMin { get => aMin; set { Sync(); aMin = value; Apply(); } }
    public Vector2 anchorMax { get => aMax; set { Sync(); aMax = value; Apply(); } }
    public Vector2 pivot { get => piv; set { Sync(); piv = value; Apply(); } }
    public Vector2 sizeDelta { get => size; set { Sync(); size = value; Apply(); } }
    public Vector2 anchoredPosition { get { Sync(); return anchored; } set { anchored = value; Apply(); } }
    public Vector3 anchoredPosition3D { get { Sync(); return new Vector3(anchored.x, anchored.y, transform.localPosition.z); } set { anchored = new Vector2(value.x, value.y); var lp = transform.localPosition; transform.localPosition = new Vector3(lp.x, lp.y, value.z); Apply(); } }
    public Vector2 offsetMin { get { Sync(); return anchored - Mul(size, piv); } set { var o = offsetMax; SetOffsets(value, o); } }
    public Vector2 offsetMax { get { Sync(); return anchored + Mul(size, Vector2.one - piv); } set { var o = offsetMin; SetOffsets(o, value); } }
    static Vector2 Mul(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    void SetOffsets(Vector2 mn, Vector2 mx) { size = mx - mn; anchored = mn + Mul(size, piv); Apply(); }

    RectTransform ParentRect => transform.parent != null ? transform.parent.gameObject.GetComponent<RectTransform>() : null;

    /// <summary>The parent's rectangle in the parent's local space (the canvas's own size for its root).</summary>
    Rect ParentSpace()
    {
        var p = ParentRect;
        if (p == null) return new Rect(0, 0, 0, 0);
        return p.rect;
    }

    /// <summary>The rectangle in this object's local space (its lower-left corner relative to the pivot).</summary>
    public Rect rect
    {
        get
        {
            Vector2 s;
            if (isCanvasRoot) s = rootSize;
            else { var ps = ParentSpace(); s = new Vector2(ps.width * (aMax.x - aMin.x) + size.x, ps.height * (aMax.y - aMin.y) + size.y); }
            return new Rect(-piv.x * s.x, -piv.y * s.y, s.x, s.y);
        }
    }

    Vector2 AnchorReference()
    {
        var ps = ParentSpace();
        return new Vector2(ps.x + ps.width * Mathf.Lerp(aMin.x, aMax.x, piv.x), ps.y + ps.height * Mathf.Lerp(aMin.y, aMax.y, piv.y));
    }

    /// <summary>When the transform was moved directly, the anchored position follows it.</summary>
    void Sync()
    {
        if (isCanvasRoot || !written) return;
        var lp = transform.localPosition;
        if (lp.x != lastWritten.x || lp.y != lastWritten.y)
        {
            var r = AnchorReference();
            anchored = new Vector2(lp.x - r.x, lp.y - r.y);
            lastWritten = lp;
        }
    }

    /// <summary>Writes the local position from the rectangle, and lays out the children.</summary>
    internal void Apply()
    {
        if (!isCanvasRoot)
        {
            var r = AnchorReference();
            var lp = transform.localPosition;
            var np = new Vector3(r.x + anchored.x, r.y + anchored.y, lp.z);
            if (np.x != lp.x || np.y != lp.y) transform.localPosition = np;
            lastWritten = np; written = true;
        }
        foreach (var ch in transform.Children) { var c = ch.gameObject.GetComponent<RectTransform>(); if (c != null) { c.Sync(); c.Apply(); } }
    }
    internal void SyncFromTransform() => Sync();

    public override void Awake() { if (!written) { Sync(); Apply(); } }

    public void SetSizeWithCurrentAnchors(Axis axis, float s)
    {
        var ps = ParentSpace();
        if (axis == Axis.Horizontal) sizeDelta = new Vector2(s - ps.width * (aMax.x - aMin.x), size.y);
        else sizeDelta = new Vector2(size.x, s - ps.height * (aMax.y - aMin.y));
    }
    public enum Axis { Horizontal, Vertical }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] c)
    {
        var r = rect;
        c[0] = transform.TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        c[1] = transform.TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        c[2] = transform.TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        c[3] = transform.TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }
    public void GetLocalCorners(Vector3[] c)
    {
        var r = rect;
        c[0] = new Vector3(r.xMin, r.yMin, 0); c[1] = new Vector3(r.xMin, r.yMax, 0); c[2] = new Vector3(r.xMax, r.yMax, 0); c[3] = new Vector3(r.xMax, r.yMin, 0);
    }
    public void ForceUpdateRectTransforms() { Sync(); Apply(); }
}

/// <summary>The helpers that map between screen points and HUD rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>Screen point of a world point through a camera (null camera: the world is the screen, as for an overlay canvas).</summary>
    public static Vector2 WorldToScreenPoint(Camera cam, Vector3 world) => cam == null ? new Vector2(world.x, world.y) : (Vector2)cam.WorldToScreenPoint(world);

    /// <summary>The point in the rectangle's local space that a screen point falls on (through the rectangle's plane).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screen, Camera cam, out Vector2 local)
    {
        local = Vector2.zero;
        if (cam == null) { var l = rt.transform.InverseTransformPoint(new Vector3(screen.x, screen.y, rt.transform.position.z)); local = new Vector2(l.x, l.y); return true; }
        var ray = cam.ScreenPointToRay(new Vector3(screen.x, screen.y, 0));
        var n = rt.transform.forward; var p0 = rt.transform.position;
        float d = Vector3.Dot(ray.direction, n);
        if (MathF.Abs(d) < 1e-8f) return false;
        float t = Vector3.Dot(p0 - ray.origin, n) / d;
        var hit = ray.GetPoint(t);
        var lp = rt.transform.InverseTransformPoint(hit);
        local = new Vector2(lp.x, lp.y);
        return true;
    }
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screen, Camera cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rt, screen, cam, out var l)) return false;
        var r = rt.rect;
        return l.x >= r.xMin && l.x <= r.xMax && l.y >= r.yMin && l.y <= r.yMax;
    }
}

/// <summary>
/// The root of a HUD. Overlay canvases map one canvas unit to <see cref="scaleFactor"/> screen pixels
/// from the lower-left corner; a camera canvas stands in the world in front of its camera
/// (<see cref="worldCamera"/>, <see cref="planeDistance"/>) scaled so it fills the camera's view, so
/// its widgets and their colliders are where they are drawn.
/// </summary>
public sealed class Canvas : Component, IEngineRegistered
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Camera worldCamera;
    public float planeDistance = 100f;
    public int sortingOrder;
    public bool overrideSorting;
    public bool pixelPerfect;
    [NonCloned] internal float scale = 1f;

    static readonly List<Canvas> canvases = new();
    static Canvas() { Engine.OnReset += () => canvases.Clear(); }
    public static IReadOnlyList<Canvas> All => canvases;

    public override void Awake()
    {
        RenderWorld.EnsureInstalled(); UISystem.EnsureHooked();
        if (!canvases.Contains(this)) canvases.Add(this);
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
        Layout();
    }
    public override void OnDestroy() => Unregister();
    public void Unregister() => canvases.Remove(this);

    public bool isRootCanvas => transform.parent == null || transform.parent.GetComponentInParent<Canvas>() == null;
    public Canvas rootCanvas { get { var c = this; for (var t = transform.parent; t != null; t = t.parent) { var p = t.gameObject.GetComponent<Canvas>(); if (p != null) c = p; } return c; } }
    /// <summary>Screen pixels per canvas unit (from the scaler, 1 without one).</summary>
    public float scaleFactor { get => scale; set { scale = value > 0 ? value : 1f; } }
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);
    /// <summary>The camera its widgets are seen through (null for an overlay canvas).</summary>
    public Camera EventCamera => renderMode == RenderMode.ScreenSpaceOverlay ? null : worldCamera;

    /// <summary>Sizes the canvas to the screen and places it (in front of its camera, or on the screen).</summary>
    public void Layout()
    {
        if (!isRootCanvas) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null) scale = scaler.ComputeScale();
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        rt.isCanvasRoot = true;
        rt.rootSize = new Vector2(Screen.width / scale, Screen.height / scale);
        if (renderMode == RenderMode.ScreenSpaceOverlay || (renderMode == RenderMode.ScreenSpaceCamera && worldCamera == null))
        {
            // canvas units to screen pixels, the pivot at the screen's centre
            var sz = rt.rootSize; var pv = rt.pivot;
            transform.position = new Vector3(Screen.width * pv.x, Screen.height * pv.y, 0);
            transform.rotation = Quaternion.identity;
            transform.localScale = new Vector3(scale, scale, scale);
        }
        else if (renderMode == RenderMode.ScreenSpaceCamera)
        {
            var cam = worldCamera.transform;
            float d = planeDistance;
            if (!worldCamera.orthographic) d = Mathf.Clamp(d, worldCamera.nearClipPlane + 1e-3f, worldCamera.farClipPlane - 1e-3f);
            float worldH = worldCamera.orthographic ? 2f * worldCamera.orthographicSize : 2f * d * MathF.Tan(worldCamera.fieldOfView * 0.5f * Mathf.Deg2Rad);
            float s = worldH / rt.rootSize.y;
            // the pivot's place on the camera's view plane
            var world = worldCamera.ViewportToWorldPoint(new Vector3(rt.pivot.x, rt.pivot.y, d));
            transform.position = world;
            transform.rotation = cam.rotation;
            transform.localScale = new Vector3(s, s, s);
        }
        rt.Apply();
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Scales a canvas with the screen: a reference resolution, matched by width or height or between.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, between blends them on a log scale.</summary>
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;

    internal float ComputeScale()
    {
        if (uiScaleMode != ScaleMode.ScaleWithScreenSize) return scaleFactor > 0 ? scaleFactor : 1f;
        float rw = Math.Max(1, referenceResolution.x), rh = Math.Max(1, referenceResolution.y);
        float sw = Screen.width, sh = Screen.height;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sw / rw, sh / rh),
            ScreenMatchMode.Shrink => MathF.Max(sw / rw, sh / rh),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(sw / rw), MathF.Log2(sh / rh), Mathf.Clamp01(matchWidthOrHeight))),
        };
    }
    public override void Start() { var c = GetComponent<Canvas>(); if (c) c.Layout(); }
}

/// <summary>Fades and locks a HUD subtree: alpha multiplies every widget below; blocksRaycasts and interactable gate touches.</summary>
public sealed class CanvasGroup : Component
{
    float a = 1f;
    public float alpha { get => a; set => a = Mathf.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}
