namespace RailOps.Platform;

/// <summary>
/// The presentation side of each frame, hooked into <see cref="Engine.RenderFrame"/>: interface
/// layout and fades, sound, which renderers any camera sees (the same with or without a window),
/// then the cameras drawn by depth through the back end, the interface-drawn label pass, and the
/// end of the frame's input.
/// </summary>
public static class RenderWorld
{
    static readonly List<Renderer> renderers = new();
    static bool installed;
    /// <summary>The object name of the camera that draws the HUD; it takes no part in visibility.</summary>
    public const string InterfaceCameraName = "Interface Camera";

    /// <summary>Before and after the cameras: the interface layer and the window hook in here.</summary>
    public static event Action BeforeCameras, AfterCameras;
    /// <summary>
    /// An opaque interface panel over the whole screen (a level's progress panel). While it is shown
    /// the cameras are not drawn, since nothing of them would show, and the window does not hold
    /// frames to the target rate; visibility is still worked out, so objects hear of it as usual.
    /// </summary>
    public static GameObject ScreenCover { get; set; }
    /// <summary>True while <see cref="ScreenCover"/> is shown.</summary>
    public static bool ScreenCovered => ScreenCover is { } g && g.activeInHierarchy;
    /// <summary>
    /// Called once a frame just before its first drawing: the window shows the frame before here, so
    /// that the game's work up to this point runs while the rasteriser is still finishing that frame.
    /// </summary>
    public static Action BeforeDrawing { get; set; }
    static bool showPending;
    /// <summary>
    /// Runs <see cref="BeforeDrawing"/> when this frame has not yet: the drawing back end calls it once
    /// it has worked out what its first camera draws and in what order (the processor's part alone),
    /// just before it draws anything; otherwise it runs when the cameras are done.
    /// </summary>
    public static void DrawingStarts()
    {
        if (!showPending) return;
        showPending = false;
        BeforeDrawing?.Invoke();
    }
    /// <summary>Frames drawn since start (with or without a window).</summary>
    public static int FramesRendered { get; private set; }

    static RenderWorld()
    {
        Engine.OnReset += () =>
        {
            renderers.Clear(); index.Clear(); views.Clear(); shownBefore.Clear(); shownNow.Clear(); Camera.ResetAll(); Shader.ResetGlobals(); installed = false; screenTarget = null; ScreenCover = null;
            foreach (var t in Transform.MovedSinceDrained) t.moveListed = false;
            Transform.MovedSinceDrained.Clear(); Transform.ListMoves = false;
            RenderTexture.active = null;
        };
        Texture2D.RegisterLoader();
        AudioSystem.EnsureLoaders();
    }

    /// <summary>Puts the frame hook in place (again after an engine reset); every presentation component calls it when it wakes.</summary>
    public static void EnsureInstalled()
    {
        if (installed && Engine.RenderFrame == Frame) return;
        Engine.RenderFrame = Frame;
        installed = true;
    }

    static readonly RendererIndex index = new();
    static long serials;
    static int registrations;

    internal static void Register(Renderer r)
    {
        EnsureInstalled();
        if (r.registered) return;
        r.registered = true; r.serial = ++serials; registrations++;
        renderers.Add(r);
        Transform.ListMoves = true;
        index.Add(r);
    }
    internal static void Unregister(Renderer r)
    {
        if (!r.registered) return;
        r.registered = false; registrations++;
        // most renderers that go are recent ones: look from the end
        int i = renderers.LastIndexOf(r);
        if (i >= 0) renderers.RemoveAt(i);
        index.Remove(r);
    }
    public static IReadOnlyList<Renderer> Renderers => renderers;

    static Material spriteMat, lineMat;
    public static Material SpriteMaterial => spriteMat ??= new Material(Shader.Find("Sprites/Default")) { name = "Sprites-Default" };
    public static Material LineMaterial => lineMat ??= new Material(Shader.Find("RailOps/Line")) { name = "Default-Line" };

    static int frameNo;

    static void Frame()
    {
        frameNo++;
        Input.Refresh();
        BeforeCameras?.Invoke();
        UpdateVisibility();
        showPending = true;
        if (!ScreenCovered) RenderCameras();
        DrawingStarts();
        GUI.RunPass();
        AfterCameras?.Invoke();
        RenderStats.EndFrame();
        FramesRendered++;
    }

    /// <summary>The cameras by depth; a camera drawing to the screen under a later one that clears the
    /// whole screen is left out (nothing of its picture would be seen), cameras drawing into textures never.</summary>
    static void RenderCameras()
    {
        var cams = Camera.allCameras;
        int firstSeen = 0;
        for (int i = cams.Length - 1; i > 0; i--)
            if (cams[i].targetTexture == null && ClearsWholeScreen(cams[i])) { firstSeen = i; break; }
        for (int i = 0; i < cams.Length; i++)
            if (i >= firstSeen || cams[i].targetTexture != null) RenderCamera(cams[i]);
    }

    static bool IsInterfaceCamera(Camera c) => c.gameObject.name == InterfaceCameraName;

    static int nested;

    /// <summary>What one camera sees this frame, and the facts it was worked out from.</summary>
    sealed class View
    {
        public readonly List<Renderer> list = new();
        public int frame = -1, mask, activity, meshChanges, registrations;
        public long stamp;
        public float fov, near, far, aspect, size;
        public bool ortho;
        public Rect rect;
    }
    static readonly Dictionary<Camera, View> views = new();
    static List<Renderer> shownBefore = new(), shownNow = new();
    static int visStamp;

    /// <summary>
    /// The renderers the camera sees (on, with something to draw, on a layer of its mask, in its view
    /// volume), worked out once a frame through the index and kept until something moves or is
    /// switched on or off.
    /// </summary>
    static List<Renderer> ViewOf(Camera c)
    {
        if (!views.TryGetValue(c, out var v))
        {
            if (views.Count > 8) foreach (var gone in views.Keys.Where(k => k.destroyed).ToList()) views.Remove(gone);
            views[c] = v = new View();
        }
        long stamp = c.transform.ChainStamp;
        if (v.frame == frameNo && v.stamp == stamp && v.mask == c.cullingMask && v.activity == Engine.activityChanges && v.meshChanges == Mesh.BoundsChanges
            && v.registrations == registrations && Transform.MovedSinceDrained.Count == 0 && v.fov == c.fieldOfView && v.near == c.nearClipPlane && v.far == c.farClipPlane
            && v.aspect == c.aspect && v.ortho == c.orthographic && v.size == c.orthographicSize && v.rect.Equals(c.rect))
            return v.list;
        v.list.Clear();
        index.Query(c.FrustumPlanes(), Reach(c), c.cullingMask, v.list);
        v.frame = frameNo; v.stamp = stamp; v.mask = c.cullingMask; v.activity = Engine.activityChanges; v.meshChanges = Mesh.BoundsChanges; v.registrations = registrations;
        v.fov = c.fieldOfView; v.near = c.nearClipPlane; v.far = c.farClipPlane; v.aspect = c.aspect; v.ortho = c.orthographic; v.size = c.orthographicSize; v.rect = c.rect;
        return v.list;
    }

    /// <summary>The renderers that are on, on a layer of the mask and meet the volume (planes with normals in, and the box round it).</summary>
    internal static void QueryIndex((Vector3 n, float d)[] planes, Bounds reach, int mask, List<Renderer> into) => index.Query(planes, reach, mask, into);

    /// <summary>The box round a camera's view volume (its eight corners).</summary>
    static Bounds Reach(Camera c)
    {
        float n = c.nearClipPlane, f = c.farClipPlane;
        var b = new Bounds(c.ViewportToWorldPoint(new Vector3(0, 0, n)), Vector3.zero);
        for (int k = 0; k < 8; k++) b.Encapsulate(c.ViewportToWorldPoint(new Vector3(k & 1, (k >> 1) & 1, (k & 4) != 0 ? f : n)));
        return b;
    }

    /// <summary>
    /// Works out which renderers any camera except the interface camera sees (one look through the
    /// index per camera, which the camera's drawing then uses), and tells the objects whose state changed.
    /// </summary>
    public static void UpdateVisibility()
    {
        visStamp++;
        shownNow.Clear();
        foreach (var c in Camera.Registered)
        {
            if (c.destroyed || !c.isActiveAndEnabled || IsInterfaceCamera(c)) continue;
            foreach (var r in ViewOf(c))
                if (r.seenStamp != visStamp) { r.seenStamp = visStamp; shownNow.Add(r); }
        }
        // those seen before and not now, then those seen now and not before; with no camera nothing is seen
        var was = shownBefore; var now = shownNow;
        shownBefore = now; shownNow = was;          // the two lists swap roles each frame: nothing is copied
        for (int i = 0; i < was.Count; i++)
        {
            var r = was[i];
            if (r.seenStamp != visStamp && r.visibleNow && !r.destroyed && r.registered) Tell(r, false);
        }
        for (int i = 0; i < now.Count; i++)
        {
            var r = now[i];
            if (!r.visibleNow && !r.destroyed) Tell(r, true);
        }
    }

    static void Tell(Renderer r, bool vis)
    {
        r.visibleNow = vis;
        var go = r.gameObject;
        if (!go.activeInHierarchy) return;   // switched off: no callbacks on an inactive object
        // most objects have no component that listens: then nothing is called and no list is made
        bool listens = false;
        foreach (var c in go.components) if ((c.mask & CallbackMask.Visible) != 0) { listens = true; break; }
        if (!listens) return;
        foreach (var comp in r.gameObject.GetComponents<Component>())
        {
            if (!comp.isActiveAndEnabled && comp != r) continue;
            if (vis) Engine.SafeCall(comp, comp.OnBecameVisible); else Engine.SafeCall(comp, comp.OnBecameInvisible);
        }
    }

    /// <summary>Draws one camera (through the back end; headless, its target texture is cleared to its background), then its full-screen passes.</summary>
    internal static void RenderCamera(Camera c)
    {
        Camera.current = c;
        try
        {
            // a full-screen camera with passes draws into a texture of the screen's size, which the
            // passes then copy to the screen: no read-back of the screen each frame
            RenderTexture viaTexture = null;
            if (Graphics.Backend != null && c.targetTexture == null && HasImagePasses(c) && ClearsWholeScreen(c))
            {
                if (screenTarget == null || screenTarget.width != Screen.width || screenTarget.height != Screen.height)
                {
                    DrawingStarts();
                    screenTarget?.Release();
                    screenTarget = new RenderTexture(Screen.width, Screen.height, 24) { name = "camera image" };
                }
                viaTexture = c.targetTexture = screenTarget;
            }
            try { DrawThrough(c); }
            finally { if (viaTexture != null) c.targetTexture = null; }
            if (c.targetTexture != null) c.targetTexture.drawnVersion++;
            if (viaTexture != null) viaTexture.drawnVersion++;
            Camera.RaisePostRender(c);
            RunImagePasses(c, viaTexture);
        }
        finally { Camera.current = null; }
    }

    static RenderTexture screenTarget;
    static bool ClearsWholeScreen(Camera c) =>
        c.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox && c.rect.x <= 0 && c.rect.y <= 0 && c.rect.xMax >= 1 && c.rect.yMax >= 1;
    static bool HasImagePasses(Camera c)
    {
        foreach (var comp in c.gameObject.GetComponents<Component>())
            if (comp != c && comp.isActiveAndEnabled && HasImagePass(comp.GetType())) return true;
        return false;
    }

    static void DrawThrough(Camera c)
    {
        if (Graphics.Backend != null)
        {
            // what the camera sees this frame, as the visibility pass found it (a camera drawn from
            // inside another's draw, or after something moved, looks again)
            var list = ViewOf(c);
            if (nested > 0) list = new List<Renderer>(list);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            nested++;
            try { Graphics.Backend.RenderCamera(c, list); } finally { nested--; }
            RenderStats.drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        else if (c.targetTexture != null && c.clearFlags != CameraClearFlags.Nothing && c.clearFlags != CameraClearFlags.Depth)
            c.targetTexture.Fill(c.backgroundColor);
    }

    /// <summary>
    /// True when the camera clears to the fog colour under linear fog: then whatever lies wholly beyond
    /// the fog's end comes out in exactly that colour, and the back end may leave such draws out (of
    /// materials that take fog). The renderers still count as seen.
    /// </summary>
    internal static bool FogHidesFarDraws(Camera c)
    {
        if (!c.fog || !RenderSettings.fog || RenderSettings.fogMode != FogMode.Linear || RenderSettings.fogEndDistance <= 0) return false;
        if (c.clearFlags == CameraClearFlags.Skybox) return true;   // the sky is cleared to the fog colour under fog
        if (c.clearFlags != CameraClearFlags.SolidColor) return false;
        static int B(float f) => Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        Color a = c.backgroundColor, f = RenderSettings.fogColor;
        return B(a.r) == B(f.r) && B(a.g) == B(f.g) && B(a.b) == B(f.b);
    }
    /// <summary>True when every point of the box is farther from the eye than the fog's end.</summary>
    internal static bool BeyondFog(Bounds b, Vector3 eye)
    {
        var c = b.center; var e = b.extents;
        float dx = MathF.Max(0, MathF.Abs(eye.x - c.x) - e.x), dy = MathF.Max(0, MathF.Abs(eye.y - c.y) - e.y), dz = MathF.Max(0, MathF.Abs(eye.z - c.z) - e.z);
        float end = RenderSettings.fogEndDistance;
        return dx * dx + dy * dy + dz * dz > end * end;
    }

    static readonly Dictionary<Type, bool> passCache = new();
    static bool HasImagePass(Type t)
    {
        if (passCache.TryGetValue(t, out var b)) return b;
        var m = t.GetMethod(nameof(Component.OnRenderImage), new[] { typeof(RenderTexture), typeof(RenderTexture) });
        return passCache[t] = m != null && m.DeclaringType != typeof(Component);
    }
    static RenderTexture headlessScreen;

    /// <summary>Components on the camera's object that draw the finished image again through a material.</summary>
    static void RunImagePasses(Camera c, RenderTexture drawnInto)
    {
        foreach (var comp in c.gameObject.GetComponents<Component>())
        {
            if (comp == c || !comp.isActiveAndEnabled || !HasImagePass(comp.GetType())) continue;
            RenderTexture src = c.targetTexture ?? drawnInto;
            if (src == null)
            {
                if (Graphics.Backend != null) src = Graphics.Backend.GrabScreen(c);
                else
                {
                    if (headlessScreen == null || headlessScreen.width != Screen.width || headlessScreen.height != Screen.height) headlessScreen = new RenderTexture(Screen.width, Screen.height, 0);
                    headlessScreen.Fill(c.backgroundColor);
                    src = headlessScreen;
                }
            }
            Engine.SafeCall(comp, () => comp.OnRenderImage(src, c.targetTexture));
        }
    }
}

/// <summary>What the back end drew: draw calls and triangles of the last frame, and their totals since start.</summary>
public static class RenderStats
{
    internal static int drawCalls; internal static long triangles, vertices, drawTicks;
    public static int LastFrameDrawCalls { get; private set; }
    public static long LastFrameTriangles { get; private set; }
    public static long TotalDrawCalls { get; private set; }
    public static long TotalTriangles { get; private set; }
    public static long LastFrameVertices { get; private set; }
    public static long TotalVertices { get; private set; }
    /// <summary>Time the cameras took to hand their draws to the back end, in milliseconds (the last frame's, and in all).</summary>
    public static double LastFrameDrawMilliseconds { get; private set; }
    public static double TotalDrawMilliseconds { get; private set; }
    internal static void EndFrame()
    {
        LastFrameDrawCalls = drawCalls; LastFrameTriangles = triangles;
        TotalDrawCalls += drawCalls; TotalTriangles += triangles;
        LastFrameVertices = vertices; TotalVertices += vertices;
        LastFrameDrawMilliseconds = drawTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        TotalDrawMilliseconds += LastFrameDrawMilliseconds;
        drawCalls = 0; triangles = 0; vertices = 0; drawTicks = 0;
    }
}

/// <summary>
/// Frame times of a run, for the figures a run prints: the mean beside the 95th and 99th
/// percentiles (a few slow frames are what a player notices, and a mean hides them).
/// </summary>
public sealed class FrameTimes
{
    readonly List<double> ms = new();
    public int Count => ms.Count;
    public void Add(double milliseconds) { if (milliseconds >= 0) ms.Add(milliseconds); }
    public double Mean => ms.Count == 0 ? 0 : ms.Average();
    /// <summary>The frame time that this share of the frames (0..1) took at most (nearest rank).</summary>
    public double Percentile(double p)
    {
        if (ms.Count == 0) return 0;
        var s = ms.ToArray(); Array.Sort(s);
        int rank = (int)Math.Ceiling(Math.Clamp(p, 0, 1) * s.Length);
        return s[Math.Clamp(rank - 1, 0, s.Length - 1)];
    }
    /// <summary>"mean 12.3 ms, p95 15.0 ms, p99 18.2 ms" (invariant culture; the side-by-side runner reads it).</summary>
    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"mean {Mean:F2} ms, p95 {Percentile(0.95):F2} ms, p99 {Percentile(0.99):F2} ms");
}
