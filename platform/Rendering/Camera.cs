namespace RailOps.Platform;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }
[Flags] public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2 }

/// <summary>
/// A view of the world. Screen points are pixels from the lower-left corner of the screen (or of the
/// target texture), y up; viewport points run 0..1 from the lower left of the camera's rectangle; the
/// z of a projected point is its distance along the view direction (negative behind the camera).
/// </summary>
public sealed class Camera : Component, IEngineRegistered
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f, farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float depth;
    public Rect rect = new(0, 0, 1, 1);
    public int cullingMask = -1;
    public RenderTexture targetTexture;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public DepthTextureMode depthTextureMode;
    public bool allowMSAA = true, allowHDR;
    public bool useOcclusionCulling = true;
    /// <summary>False: this camera draws without the scene's fog (a map seen from high above).</summary>
    public bool fog = true;
    /// <summary>Drawn with this shader in place of every material's (a depth pass), when set.</summary>
    [NonCloned] public Shader replacementShader;
    float? fixedAspect;
    /// <summary>Called when the camera's image is finished, before it is shown (post-process hooks).</summary>
    public static event Action<Camera> onPostRender;

    static readonly List<Camera> cams = new();
    public override void Awake() { RenderWorld.EnsureInstalled(); if (!cams.Contains(this)) cams.Add(this); }
    public override void OnDestroy() => Unregister();
    public void Unregister() => cams.Remove(this);
    internal static void ResetAll() { cams.Clear(); onPostRender = null; }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera main
    {
        get
        {
            foreach (var c in cams) if (!c.destroyed && c.isActiveAndEnabled && c.gameObject.tag == "MainCamera") return c;
            return null;
        }
    }
    public static Camera current { get; internal set; }
    public static Camera[] allCameras => cams.Where(c => !c.destroyed && c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();
    public static int allCamerasCount => allCameras.Length;
    internal static IReadOnlyList<Camera> Registered => cams;

    public float aspect
    {
        get => fixedAspect ?? (pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f);
        set => fixedAspect = value;
    }
    public void ResetAspect() => fixedAspect = null;

    int TargetW => targetTexture != null ? targetTexture.width : Screen.width;
    int TargetH => targetTexture != null ? targetTexture.height : Screen.height;
    /// <summary>The camera's rectangle in pixels of its target.</summary>
    public Rect pixelRect
    {
        get
        {
            float x0 = Mathf.Clamp01(rect.x), y0 = Mathf.Clamp01(rect.y), x1 = Mathf.Clamp01(rect.x + rect.width), y1 = Mathf.Clamp01(rect.y + rect.height);
            return new Rect(x0 * TargetW, y0 * TargetH, (x1 - x0) * TargetW, (y1 - y0) * TargetH);
        }
        set { rect = new Rect(value.x / TargetW, value.y / TargetH, value.width / TargetW, value.height / TargetH); }
    }
    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.height));

    // ---- conversions ----
    float TanHalf => MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
    Vector3 ToCam(Vector3 w) => Quaternion.Inverse(transform.rotation) * (w - transform.position);
    Vector3 FromCam(Vector3 c) => transform.position + transform.rotation * c;

    /// <summary>World point to viewport (0..1 from the lower left), z = distance along the view direction.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = ToCam(world);
        float nx, ny;
        if (orthographic) { nx = c.x / (orthographicSize * aspect); ny = c.y / orthographicSize; }
        else
        {
            float z = MathF.Abs(c.z) < 1e-7f ? 1e-7f : c.z;
            nx = c.x / (z * TanHalf * aspect); ny = c.y / (z * TanHalf);
        }
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, c.z);
    }
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ViewportToScreenPoint(Vector3 v) { var r = pixelRect; return new Vector3(r.x + v.x * r.width, r.y + v.y * r.height, v.z); }
    public Vector3 ScreenToViewportPoint(Vector3 s) { var r = pixelRect; return new Vector3((s.x - r.x) / r.width, (s.y - r.y) / r.height, s.z); }

    /// <summary>Viewport point with z = distance along the view direction to world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        float nx = v.x * 2f - 1f, ny = v.y * 2f - 1f;
        Vector3 c = orthographic ? new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, v.z)
                                 : new Vector3(nx * TanHalf * aspect * v.z, ny * TanHalf * v.z, v.z);
        return FromCam(c);
    }
    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        float nx = v.x * 2f - 1f, ny = v.y * 2f - 1f;
        if (orthographic)
            return new Ray(FromCam(new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane)), transform.forward);
        var dirCam = new Vector3(nx * TanHalf * aspect, ny * TanHalf, 1f);
        return new Ray(FromCam(dirCam * nearClipPlane), transform.rotation * dirCam);
    }
    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));

    // ---- culling ----
    /// <summary>True when a world box is at least partly inside the view volume.</summary>
    public bool IsInFrustum(Bounds b) => Intersects(FrustumPlanes(), b);

    /// <summary>The six planes of the view volume in world space, normals pointing in (inside: n·p + d ≥ 0).</summary>
    internal (Vector3 n, float d)[] FrustumPlanes()
    {
        var q = transform.rotation; var p = transform.position;
        var r = new (Vector3, float)[6];
        (Vector3, float) W(Vector3 nCam, float dCam) { var n = q * nCam; return (n, dCam - Vector3.Dot(n, p)); }
        r[0] = W(Vector3.forward, -nearClipPlane);
        r[1] = W(Vector3.back, farClipPlane);
        if (orthographic)
        {
            float ox = orthographicSize * aspect, oy = orthographicSize;
            r[2] = W(Vector3.left, ox); r[3] = W(Vector3.right, ox); r[4] = W(Vector3.down, oy); r[5] = W(Vector3.up, oy);
        }
        else
        {
            float ty = TanHalf, tx = ty * aspect;
            r[2] = W(new Vector3(-1, 0, tx).normalized, 0); r[3] = W(new Vector3(1, 0, tx).normalized, 0);
            r[4] = W(new Vector3(0, -1, ty).normalized, 0); r[5] = W(new Vector3(0, 1, ty).normalized, 0);
        }
        return r;
    }

    /// <summary>A box is culled when it lies wholly outside one plane.</summary>
    internal static bool Intersects((Vector3 n, float d)[] planes, Bounds b)
    {
        var c = b.center; var e = b.extents;
        foreach (var (n, d) in planes)
        {
            float reach = MathF.Abs(n.x) * e.x + MathF.Abs(n.y) * e.y + MathF.Abs(n.z) * e.z;
            if (n.x * c.x + n.y * c.y + n.z * c.z + d + reach < 0) return false;
        }
        return true;
    }
    public bool Sees(Renderer r) => (cullingMask & (1 << r.gameObject.layer)) != 0 && IsInFrustum(r.bounds);

    // ---- matrices for the back end (column vectors, right-handed GL clip space) ----
    /// <summary>World to view for OpenGL: the camera's inverse pose, then z mirrored (the world is left-handed, GL right-handed).</summary>
    public System.Numerics.Matrix4x4 GLView()
    {
        var q = transform.rotation; var p = transform.position;
        var world = System.Numerics.Matrix4x4.CreateFromQuaternion(new System.Numerics.Quaternion(q.x, q.y, q.z, q.w)) * System.Numerics.Matrix4x4.CreateTranslation(p.x, p.y, p.z);
        System.Numerics.Matrix4x4.Invert(world, out var inv);
        return inv * System.Numerics.Matrix4x4.CreateScale(1, 1, -1);
    }
    /// <summary>The GL projection (row-vector form as System.Numerics builds it).</summary>
    public System.Numerics.Matrix4x4 GLProjection()
    {
        float n = Math.Max(1e-4f, nearClipPlane), f = Math.Max(n + 1e-3f, farClipPlane);
        return orthographic
            ? System.Numerics.Matrix4x4.CreateOrthographic(2 * orthographicSize * aspect, 2 * orthographicSize, n, f)
            : System.Numerics.Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * Mathf.Deg2Rad, aspect, n, f);
    }

    /// <summary>Draws this camera now (into its target texture when it has one).</summary>
    public void Render() => RenderWorld.RenderCamera(this);
    public void RenderWithShader(Shader shader, string tag) { var old = replacementShader; replacementShader = shader; try { Render(); } finally { replacementShader = old; } }
    public void SetReplacementShader(Shader shader, string tag) => replacementShader = shader;
    public void ResetReplacementShader() => replacementShader = null;
    internal static void RaisePostRender(Camera c) => onPostRender?.Invoke(c);
}

/// <summary>The window's size in pixels and the display's facts. The size is fixed when the game starts.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static float dpi { get; internal set; } = 96f;
    /// <summary>Whether the screen may sleep (kept as state; -1 never sleeps).</summary>
    public static int sleepTimeout = -2;
    public static bool fullScreen { get; set; }
    public static int refreshRate { get; internal set; } = 60;
    /// <summary>Frames the window has shown so far (none without a window).</summary>
    public static long framesShown { get; private set; }
    /// <summary>When the last frame went to the display, in seconds on the process's steady clock (<see cref="System.Diagnostics.Stopwatch"/>).</summary>
    public static double lastShownAt { get; private set; }
    /// <summary>Called by the window each time a frame has gone to the display.</summary>
    public static void FrameShown(double at) { framesShown++; lastShownAt = at; }
    public static Resolution currentResolution => new() { width = width, height = height, refreshRate = refreshRate };
    /// <summary>Sets the size (only before the window opens, or in tests).</summary>
    public static void SetResolution(int w, int h, bool full) { if (w > 0 && h > 0) { width = w; height = h; } fullScreen = full; }
}
public struct Resolution { public int width, height, refreshRate; }
public static class SleepTimeout { public const int NeverSleep = -1, SystemSetting = -2; }
