/*
 * Checks the camera from its projection up to what a frame draws: screen and viewport conversions,
 * picking rays, visibility callbacks, full-screen passes, scene preparation, the view volume and
 * fog culling. The tests reset the engine, build cameras and objects, and either call the
 * conversions directly or run Engine.Step and read what small recording components logged. Tests
 * that need a window set the static Graphics.Backend to a recorder and clear it in a finally
 * block, because without one the engine runs headless. Screen size and fog settings are global
 * too, so tests that depend on them set them after the reset.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.Rendering;

public class CameraTests
{
    /// <summary>
    /// Resets the engine, so it has to be called before a test builds its other objects. The camera
    /// is moved off the origin and turned about three axes, so a swapped axis or a wrong sign
    /// cannot cancel out.
    /// </summary>
    static Camera MakeCamera(bool ortho, string name = "Main Camera")
    {
        Engine.Reset();
        Screen.SetResolution(1280, 720, false);
        var go = new GameObject(name) { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho; cam.orthographicSize = 10; cam.fieldOfView = 60; cam.nearClipPlane = 0.3f; cam.farClipPlane = 1000;
        go.transform.position = new Vector3(3, 4, -10);
        go.transform.rotation = Quaternion.Euler(10, 20, 5);
        return cam;
    }

    /// <summary>
    /// The same three world points are used for both projections, since an error in the depth
    /// handling may show in only one of them.
    /// </summary>
    public static TheoryData<bool, float, float, float> Points => new()
    {
        { false, 0, 0, 0 }, { false, 5, -2, 30 }, { false, -8, 6, 120 },
        { true, 0, 0, 0 }, { true, 5, -2, 30 }, { true, -8, 6, 120 },
    };

    [Theory, MemberData(nameof(Points))]
    public void World_to_screen_and_back_returns_the_point(bool ortho, float x, float y, float z)
    {
        var cam = MakeCamera(ortho);
        var p = new Vector3(x, y, z);
        // The z of the screen point carries the distance ahead, which is what lets the way back
        // return one point instead of a whole ray.
        var s = cam.WorldToScreenPoint(p);
        var back = cam.ScreenToWorldPoint(s);
        Assert.True((back - p).magnitude < 1e-3f, $"{p} came back as {back}");
        var v = cam.WorldToViewportPoint(p);
        Assert.True((cam.ViewportToWorldPoint(v) - p).magnitude < 1e-3f);
    }

    [Fact]
    public void Screen_points_run_from_the_lower_left_and_z_is_the_distance_ahead()
    {
        var cam = MakeCamera(false);
        var t = cam.transform;
        var ahead = t.position + t.forward * 50;
        var s = cam.WorldToScreenPoint(ahead);
        // A point straight ahead lands in the middle of the 1280 by 720 screen, and z gives back
        // the 50 it was placed at.
        Assert.Equal(640f, s.x, 2); Assert.Equal(360f, s.y, 2); Assert.Equal(50f, s.z, 3);
        var upRight = cam.WorldToScreenPoint(ahead + t.right * 5 + t.up * 5);
        Assert.True(upRight.x > 640 && upRight.y > 360, "right and up go to larger screen x and y");
        Assert.True(cam.WorldToScreenPoint(t.position - t.forward * 5).z < 0, "behind the camera the z is negative");
        // the vertical field of view spans the screen height exactly
        var top = cam.WorldToViewportPoint(t.position + t.forward * 10 + t.up * (10 * MathF.Tan(30 * Mathf.Deg2Rad)));
        // Half of the 60 degree field of view is 30 degrees, so at distance 10 the upper edge is
        // 10 x tan 30, about 5.77, above the axis; that point must have viewport y = 1.
        Assert.Equal(1f, top.y, 3);
    }

    /// <summary>
    /// Intersects the ray with the box one axis at a time, keeping the range of ray parameters that
    /// lies within the slabs seen so far. It is worked out here without the engine's own ray code,
    /// so the picking test has an independent check.
    /// </summary>
    static bool RayHitsBox(Ray r, Bounds b)
    {
        // Starting at 0 instead of minus infinity makes a box behind the ray's origin a miss.
        float tmin = 0, tmax = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float o = r.origin[i], d = r.direction[i], lo = b.min[i], hi = b.max[i];
            // A ray parallel to this pair of faces never crosses them, and dividing by d would
            // give infinity or NaN. It misses if it starts outside the slab; otherwise this axis
            // sets no limit.
            if (MathF.Abs(d) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // With a negative direction the far face is computed first. For o = 0, d = -1 and a
            // slab from -11 to -9 the values are 11 and 9, swapped to 9 and 11.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            // The range is empty once the latest entry lies past the earliest exit. Equal values
            // still count as a hit, so a ray that grazes an edge hits.
            if (tmin > tmax) return false;
        }
        return true;
    }

    [Theory, InlineData(false), InlineData(true)]
    public void Ray_through_the_screen_point_of_a_box_hits_it_and_a_point_beside_it_misses(bool ortho)
    {
        var cam = MakeCamera(ortho);
        var box = new GameObject("box");
        box.transform.position = new Vector3(6, 2, 40);
        var mf = box.AddComponent<MeshFilter>(); mf.sharedMesh = MeshBuilder.Box(new Vector3(2, 2, 2));
        var mr = box.AddComponent<MeshRenderer>();
        var s = cam.WorldToScreenPoint(box.transform.position);
        var ray = cam.ScreenPointToRay(s);
        Assert.True(RayHitsBox(ray, mr.bounds));
        // Perspective rays start near the camera position, hence the tolerance of 1. Orthographic
        // rays are parallel and start shifted sideways by the pixel's offset, so the bound is much
        // wider.
        Assert.True((cam.ScreenPointToRay(new Vector3(s.x, s.y, 0)).origin - cam.transform.position).magnitude < (ortho ? 100 : 1), "the ray starts at the camera");
        // In the orthographic view 20 units fill 720 pixels, so 200 pixels are about 5.6 units; in
        // perspective they are about 15 at this depth. Both are well past the box, whose corners
        // are 1.73 from its centre.
        Assert.False(RayHitsBox(cam.ScreenPointToRay(s + new Vector3(200, 0, 0)), mr.bounds));
    }

    /// <summary>
    /// Keeps the callbacks in order, so a test can tell a single change from a callback repeated
    /// each frame.
    /// </summary>
    sealed class VisLog : Component
    {
        public readonly List<string> log = new();
        public override void OnBecameVisible() => log.Add("visible");
        public override void OnBecameInvisible() => log.Add("invisible");
    }

    [Fact]
    public void Visibility_callbacks_fire_when_an_object_enters_and_leaves_the_view()
    {
        Engine.Reset();
        Screen.SetResolution(1280, 720, false);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        // the HUD camera looks everywhere but takes no part in visibility
        var hud = new GameObject(RenderWorld.InterfaceCameraName).AddComponent<Camera>();
        // From z = -500 with a 170 degree view this camera sees each position used below, also the
        // one behind the main camera. If it counted, the first check would already find a
        // "visible" entry.
        hud.transform.position = new Vector3(0, 0, -500); hud.farClipPlane = 5000; hud.fieldOfView = 170;

        var obj = new GameObject("thing");
        obj.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
        var r = obj.AddComponent<MeshRenderer>();
        var log = obj.AddComponent<VisLog>();
        obj.transform.position = new Vector3(0, 0, -50);            // behind the camera
        Engine.Step(0.02f);
        // An object that starts out of view gets no "invisible" callback, because nothing has
        // changed for it.
        Assert.Empty(log.log); Assert.False(r.isVisible);

        obj.transform.position = new Vector3(0, 0, 20);
        // Two frames in view must still give one entry: the callback marks the change, not the
        // state.
        Engine.Step(0.02f); Engine.Step(0.02f);
        Assert.Equal(new[] { "visible" }, log.log); Assert.True(r.isVisible);

        obj.transform.position = new Vector3(500, 0, 20);           // far to the side
        Engine.Step(0.02f);
        Assert.Equal(new[] { "visible", "invisible" }, log.log);

        obj.transform.position = new Vector3(0, 0, 20);
        // The object is back in front of the camera, but on layer 3, whose bit is cleared in the
        // mask. It therefore stays invisible and the log keeps its two entries.
        cam.cullingMask = ~(1 << 3); obj.layer = 3;                  // a layer the camera does not draw
        Engine.Step(0.02f);
        Assert.Equal(2, log.log.Count);
        cam.cullingMask = -1;
        Engine.Step(0.02f);
        Assert.Equal("visible", log.log[^1]);
        // Disabling the renderer counts as leaving the view, although the object has not moved.
        r.enabled = false;
        Engine.Step(0.02f);
        Assert.Equal("invisible", log.log[^1]);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_so()
    {
        Engine.Reset();
        // The untagged camera is created first, so taking simply the first camera would fail. When
        // the tagged one is disabled, the untagged one is no substitute: main is null, while
        // allCameras still lists it.
        var other = new GameObject("c1").AddComponent<Camera>();
        var main = new GameObject("c2") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Null(Camera.main);
        Assert.Equal(new[] { other }, Camera.allCameras);
    }
}

/// <summary>
/// Covers what happens around the drawing of a camera: passes over its finished image, the calls
/// that reach the back end, and the textures involved.
/// </summary>
public class ImagePassTests
{
    /// <summary>
    /// Notes the size of each image it is given and whether it goes to the screen, which is passed
    /// as a null destination. It then copies the image on, since the pass itself has to fill the
    /// destination.
    /// </summary>
    sealed class Grade : Component
    {
        public readonly List<(int w, int h, bool toScreen)> calls = new();
        public Material mat = new("Hidden/Blit");
        public override void OnRenderImage(RenderTexture src, RenderTexture dst) { calls.Add((src.width, src.height, dst == null)); Graphics.Blit(src, dst, mat); }
    }

    [Fact]
    public void A_full_screen_pass_gets_each_finished_image_of_its_camera()
    {
        Engine.Reset();
        Screen.SetResolution(320, 200, false);
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        var pass = cam.gameObject.AddComponent<Grade>();
        Engine.Step(0.02f); Engine.Step(0.02f);
        Assert.Equal(new[] { (320, 200, true), (320, 200, true) }, pass.calls);
        // With a target texture the image takes the texture's size instead of the screen's, and
        // the destination is no longer null.
        cam.targetTexture = new RenderTexture(64, 32);
        pass.enabled = false; Engine.Step(0.02f);
        pass.enabled = true; Engine.Step(0.02f);
        Assert.Equal((64, 32, false), pass.calls[^1]);
        // Two calls for the first frames, none while the pass was disabled and one after it came
        // back.
        Assert.Equal(3, pass.calls.Count);
    }

    /// <summary>
    /// Stands in for a window's back end and draws nothing. The order of draws, read-backs and
    /// copies goes into one log as text, with a null target written as "screen", so a test can
    /// compare a whole frame at once.
    /// </summary>
    sealed class RecordingBackend : IRenderBackend
    {
        public readonly List<string> log = new();
        public void RenderCamera(Camera cam, IReadOnlyList<Renderer> visible) => log.Add($"draw {cam.name} into {cam.targetTexture?.name ?? "screen"}");
        /// <summary>
        /// The returned texture is named "copy", so a pass that reads from it shows up in the log
        /// as "copy copy to screen".
        /// </summary>
        public RenderTexture GrabScreen(Camera cam) { log.Add("read the screen back"); return new RenderTexture(Screen.width, Screen.height) { name = "copy" }; }
        public void Blit(Texture source, RenderTexture dest, Material mat) => log.Add($"copy {source?.name} to {dest?.name ?? "screen"}");
        public byte[] ReadTexture(RenderTexture rt) => null;
        public (int w, int h, byte[] px) ReadScreen() => (Screen.width, Screen.height, null);
        public void ReleaseTexture(Texture t) { }
        /// <summary>
        /// What is handed over for preparation is kept apart from the log. The list grows over
        /// repeated calls, and the returned count is its running total.
        /// </summary>
        public readonly List<Renderer> prepared = new();
        public int Prepare(IEnumerable<Renderer> renderers) { prepared.AddRange(renderers); return prepared.Count; }
        public readonly List<Texture2D> texturesHanded = new();
        public int PrepareTextures(IEnumerable<Texture2D> textures) { texturesHanded.AddRange(textures); return texturesHanded.Count; }
    }

    [Fact]
    public void Getting_a_scene_ready_to_draw_hands_the_back_end_the_renderers_of_inactive_objects_too()
    {
        Engine.Reset();
        Assert.Equal(0, Graphics.PrepareScene());      // headless: nothing to make
        var shown = new GameObject("shown"); shown.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
        var shownR = shown.AddComponent<MeshRenderer>();
        // a far tile the streaming switches on later: never woken, so not among the drawn renderers yet
        var far = new GameObject("far"); far.SetActive(false);
        // The child is active itself but sits below an inactive parent. Its renderer is added
        // after the parenting, so a search limited to active objects would miss it.
        var child = new GameObject("water"); child.transform.SetParent(far.transform);
        child.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
        var farR = child.AddComponent<MeshRenderer>();
        var backend = new RecordingBackend();
        Graphics.Backend = backend;
        // The back end is static, so it is cleared even when a check fails; otherwise later tests
        // would go on drawing into this recorder.
        try
        {
            Graphics.PrepareScene();
            Assert.Contains(shownR, backend.prepared);
            Assert.Contains(farR, backend.prepared);
        }
        finally { Graphics.Backend = null; }
    }

    [Fact]
    public void Getting_a_scene_ready_hands_over_once_the_textures_of_materials_overrides_sprites_and_interface_pictures_shown_later()
    {
        Engine.Reset();
        // The names are what the final check compares, so each texture gets its own.
        Texture2D T(string name) => new(4, 4) { name = name };
        var ground = T("ground"); var lamp = T("lamp"); var spark = T("spark"); var icon = T("icon"); var map = T("map");
        // a far tile not yet switched on, whose material and override name textures
        var far = new GameObject("far"); far.SetActive(false);
        far.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
        var farR = far.AddComponent<MeshRenderer>();
        var mat = new Material(Shader.Find("Standard")) { mainTexture = ground };
        farR.sharedMaterial = mat;
        // The override names a texture that the material does not have, so looking through the
        // materials alone would miss "lamp".
        var block = new MaterialPropertyBlock(); block.SetTexture("_Illum", lamp);
        farR.SetPropertyBlock(block);
        // a second object of the same material: its texture is handed over once
        var near = new GameObject("near"); near.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
        near.AddComponent<MeshRenderer>().sharedMaterial = mat;
        new GameObject("sparks").AddComponent<SpriteRenderer>().sprite = Sprite.Create(spark, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        // a button of a panel that opens later, and a picture drawn from a texture the camera fills
        var panel = new GameObject("panel"); panel.SetActive(false);
        var button = new GameObject("button"); button.transform.SetParent(panel.transform);
        button.AddComponent<Image>().sprite = Sprite.Create(icon, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        new GameObject("minimap").AddComponent<RawImage>().texture = map;
        // A render texture is filled by a camera and has no picture to hand over, so it must not
        // appear in the list expected below.
        new GameObject("mirror").AddComponent<RawImage>().texture = new RenderTexture(8, 8);
        var backend = new RecordingBackend();
        Graphics.Backend = backend;
        try
        {
            Graphics.PrepareScene();
            // Comparing the whole sorted list also proves that nothing is handed over twice:
            // "ground" is used by two renderers but stands here once.
            Assert.Equal(new[] { "ground", "icon", "lamp", "map", "spark" }, backend.texturesHanded.Select(t => t.name).OrderBy(n => n));
        }
        finally { Graphics.Backend = null; }
    }

    [Fact]
    public void With_a_window_a_camera_with_a_pass_draws_into_a_texture_that_the_pass_copies_to_the_screen()
    {
        Engine.Reset();
        Screen.SetResolution(320, 200, false);
        var backend = new RecordingBackend();
        Graphics.Backend = backend;
        try
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            var pass = cam.gameObject.AddComponent<Grade>();
            Engine.Step(0.02f);
            // The camera clears the whole screen, so its picture can go straight into a texture
            // for the pass, with no need to read the screen back.
            Assert.Equal(new[] { "draw Main Camera into camera image", "copy camera image to screen" }, backend.log);
            Assert.Null(cam.targetTexture);                  // the camera's own setting is back
            // The pass still sees the screen's size and a null destination, so it cannot tell that
            // the camera was redirected.
            Assert.Equal((320, 200, true), pass.calls[^1]);

            // a camera that draws over others (or only part of the screen) keeps the read-back
            backend.log.Clear();
            // Clearing only the depth keeps what is already on the screen. The camera must then
            // draw on top of that, and the image for the pass has to be read back afterwards.
            cam.clearFlags = CameraClearFlags.Depth;
            Engine.Step(0.02f);
            Assert.Equal(new[] { "draw Main Camera into screen", "read the screen back", "copy copy to screen" }, backend.log);
            backend.log.Clear();
            cam.clearFlags = CameraClearFlags.SolidColor; pass.enabled = false;
            Engine.Step(0.02f);
            // Without an enabled pass there is no texture and no copy: the camera draws directly
            // to the screen.
            Assert.Equal(new[] { "draw Main Camera into screen" }, backend.log);
        }
        finally { Graphics.Backend = null; }
    }

    /// <summary>
    /// A camera may be skipped only if a later one overwrites each pixel it would draw. That takes
    /// a colour or sky clear over the full screen; a depth-only clear or half the width lets the
    /// world show through.
    /// </summary>
    [Theory]
    [InlineData(CameraClearFlags.SolidColor, 1f, "draw depth into depth|draw map into screen")]          // the map hides the world
    [InlineData(CameraClearFlags.Skybox, 1f, "draw depth into depth|draw map into screen")]
    [InlineData(CameraClearFlags.Depth, 1f, "draw world into screen|draw depth into depth|draw map into screen")]   // drawn over the world
    [InlineData(CameraClearFlags.SolidColor, 0.5f, "draw world into screen|draw depth into depth|draw map into screen")]   // half the screen
    public void A_screen_camera_under_one_that_clears_the_whole_screen_is_not_drawn(CameraClearFlags mapClear, float mapWidth, string drawn)
    {
        Engine.Reset();
        Screen.SetResolution(320, 200, false);
        var backend = new RecordingBackend();
        Graphics.Backend = backend;
        try
        {
            var world = new GameObject("world").AddComponent<Camera>();
            world.clearFlags = CameraClearFlags.SolidColor;
            var depth = new GameObject("depth").AddComponent<Camera>();
            // This camera draws into its own texture, which the map cannot cover, so it appears in
            // each expected row. Its depth of 2 puts it between the world and the map.
            depth.depth = 2; depth.targetTexture = new RenderTexture(64, 32) { name = "depth" };
            var map = new GameObject("map").AddComponent<Camera>();
            map.depth = 5; map.clearFlags = mapClear; map.rect = new Rect(0, 0, mapWidth, 1);
            Engine.Step(0.02f);
            Assert.Equal(drawn, string.Join("|", backend.log));
            backend.log.Clear();
            // The skipping must be decided anew for each frame, or the world would stay missing
            // after the map is closed.
            map.enabled = false;                             // the map closed: the world is drawn again
            Engine.Step(0.02f);
            Assert.Equal("draw world into screen|draw depth into depth", string.Join("|", backend.log));
        }
        finally { Graphics.Backend = null; }
    }

    [Fact]
    public void The_colour_pass_scales_the_channels_then_the_contrast()
    {
        Engine.Reset();
        var src = new Texture2D(2, 1) { name = "src" };
        src.SetPixel(0, 0, new Color(0.5f, 0.5f, 0.5f, 1)); src.SetPixel(1, 0, new Color(1f, 0.6f, 0.2f, 1));
        src.Apply();
        var dst = new RenderTexture(2, 1);
        var mat = new Material("RailOps/PostProcess");
        Graphics.Blit(src, dst, mat);                        // all factors 1: a plain copy
        // 0.5 x 255 = 127.5 is stored as 128, while 0.6 and 0.2 become 153 and 51. The bytes run
        // red, green, blue, alpha for each pixel.
        Assert.Equal(new byte[] { 128, 128, 128, 255, 255, 153, 51, 255 }, dst.cpu);
        // The first pixel's red shows the order of the steps: scaling first gives 0, whereas
        // contrast first would leave 0.5 unchanged and end at 0.25, or byte 64.
        mat.SetFloat("_RedMult", 0.5f); mat.SetFloat("_Contrast", 2f);
        Graphics.Blit(src, dst, mat);
        // red: 0.5 x 0.5 = 0.25 -> (0.25 - 0.5) x 2 + 0.5 = 0; 1 x 0.5 -> 0.5; green 0.6 -> 0.7; blue 0.2 -> 0 (clamped)
        var want = new byte[] { 0, 128, 128, 255, 128, 179, 0, 255 };
        // One step of difference is allowed because values such as 0.7 x 255 = 178.5 may round
        // either way.
        for (int i = 0; i < want.Length; i++) Assert.True(Math.Abs(want[i] - dst.cpu[i]) <= 1, $"byte {i}: {dst.cpu[i]}, not {want[i]}");
    }

    [Fact]
    public void A_render_texture_is_resized_only_while_released()
    {
        var rt = new RenderTexture(100, 50, 16);
        // Before Create the size may still change. Once created, setting it throws until Release
        // is called.
        rt.width = 50; rt.height = 25;
        rt.Create();
        Assert.Throws<InvalidOperationException>(() => rt.width = 10);
        rt.Release(); rt.width = 10;
        // Reads the width through the base type as well. If the two disagreed, the second value
        // would be -1 and the comparison would fail.
        Assert.Equal((10, 25), (rt.width, ((Texture)rt).width == 10 ? rt.height : -1));
        Shader.SetGlobalTexture("_CameraDepthTextureHalf", rt);
        Assert.Same(rt, Shader.GetGlobalTexture("_CameraDepthTextureHalf"));
        Assert.Throws<ArgumentException>(() => new RenderTexture(0, 5));
    }
}

/// <summary>
/// Checks what decides whether something is left out of a frame: the view volume and the fog
/// distance.
/// </summary>
public class FrustumTests
{
    [Theory, InlineData(false), InlineData(true)]
    public void The_view_volume_test_agrees_with_the_projection_for_points(bool ortho)
    {
        Engine.Reset();
        Screen.SetResolution(1280, 720, false);
        var cam = new GameObject("c").AddComponent<Camera>();
        cam.orthographic = ortho; cam.orthographicSize = 20; cam.nearClipPlane = 1; cam.farClipPlane = 200;
        cam.transform.position = new Vector3(5, 10, -30); cam.transform.rotation = Quaternion.Euler(15, -25, 3);
        // The fixed seed gives the same points on each run, so a failure can be repeated.
        var rnd = new Random(11);
        int inside = 0;
        for (int i = 0; i < 2000; i++)
        {
            var p = new Vector3(rnd.Next(-150, 150), rnd.Next(-100, 100), rnd.Next(-60, 220));
            var v = cam.WorldToViewportPoint(p);
            float m = 0.01f;
            // Points close to a face of the volume are skipped: rounding, or the small extent of
            // the test box, could put them on either side. The margin is 0.01 in viewport units at
            // the sides and 0.1 in distance at the near and far planes.
            bool nearEdge = MathF.Abs(v.x) < m || MathF.Abs(v.x - 1) < m || MathF.Abs(v.y) < m || MathF.Abs(v.y - 1) < m || MathF.Abs(v.z - 1) < 0.1f || MathF.Abs(v.z - 200) < 0.1f;
            if (nearEdge) continue;
            bool expected = v.z > 1 && v.z < 200 && v.x > 0 && v.x < 1 && v.y > 0 && v.y < 1;
            // A box a thousandth of a unit wide stands in for the point, because the volume test
            // takes bounds.
            Assert.Equal(expected, cam.IsInFrustum(new Bounds(p, Vector3.one * 1e-3f)));
            if (expected) inside++;
        }
        // Guards against an empty success: if hardly any points fell inside, a test that rejects
        // everything would nearly pass.
        Assert.True(inside > 50);
    }

    /// <summary>
    /// The case name is more than a label: the test compares it with "no fog" and "exponential fog"
    /// to choose the fog settings, so renaming a row there changes what it checks.
    /// </summary>
    public static TheoryData<string, CameraClearFlags, bool, bool> FogCases => new()
    {
        // case, how the camera clears, whether its background is the fog colour, whether far draws may be left out
        { "solid fog colour", CameraClearFlags.SolidColor, true, true },
        { "sky under fog", CameraClearFlags.Skybox, false, true },
        { "another background", CameraClearFlags.SolidColor, false, false },
        { "drawn over another camera", CameraClearFlags.Depth, true, false },
        { "exponential fog", CameraClearFlags.SolidColor, true, false },
        { "no fog", CameraClearFlags.SolidColor, true, false },
    };

    /// <summary>
    /// Leaving out a far object is invisible only if the pixels behind it look the same as the
    /// fully fogged object. A different background colour or another camera's picture would show
    /// through, and exponential fog does not reach full strength at the end distance.
    /// </summary>
    [Theory, MemberData(nameof(FogCases))]
    public void Draws_are_left_out_beyond_the_fog_only_where_the_fog_colour_is_the_background(string name, CameraClearFlags clear, bool fogBackground, bool hides)
    {
        Engine.Reset();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        RenderSettings.fog = name != "no fog";
        RenderSettings.fogMode = name == "exponential fog" ? FogMode.Exponential : FogMode.Linear;
        RenderSettings.fogColor = new Color(0.6f, 0.7f, 0.8f); RenderSettings.fogEndDistance = 100;
        cam.clearFlags = clear;
        cam.backgroundColor = fogBackground ? new Color(0.6f, 0.7f, 0.8f) : new Color(0.1f, 0.2f, 0.3f);
        Assert.Equal(hides, RenderWorld.FogHidesFarDraws(cam));

        // only a box whose nearest point is past the fog's end is hidden: a long one reaching back in is not
        var eye = Vector3.zero;
        // With the fog ending at 100, this box starts at 104 and is hidden; the long one reaches
        // back to 150 - 55 = 95 and is not. These checks also run in the case without fog, so
        // BeyondFog judges distance alone and FogHidesFarDraws has to be asked separately.
        Assert.True(RenderWorld.BeyondFog(new Bounds(new Vector3(0, 0, 105), Vector3.one * 2), eye));
        Assert.False(RenderWorld.BeyondFog(new Bounds(new Vector3(0, 0, 150), new Vector3(2, 2, 110)), eye));
        Assert.False(RenderWorld.BeyondFog(new Bounds(new Vector3(60, 0, 60), Vector3.one * 2), eye), "85 m away on the diagonal");
    }
}
