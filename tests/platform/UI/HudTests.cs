/*
 * Tests canvas layout, text measuring, fades and the match between where a HUD image is drawn and
 * where a ray finds it. Hud builds an orthographic camera with a canvas ten units in front of it,
 * and Widget hangs a component on that canvas; most layout tests start from these two. Rectangles
 * and text sizes are read straight after a setting changes, while fades and the ray tests run
 * engine frames first. The collider test builds its own scene, since it needs a physics box beside
 * the image.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.UI;

public class HudTests
{
    /// <summary>A HUD as the game builds it: "Interface Camera" with a camera canvas in front of it.</summary>
    static (Camera cam, Canvas canvas) Hud(int w = 1280, int h = 720)
    {
        Engine.Reset();
        Screen.SetResolution(w, h, false);
        var camGo = new GameObject(RenderWorld.InterfaceCameraName);
        camGo.transform.position = new Vector3(0, 1000, 0);
        var cam = camGo.AddComponent<Camera>();
        // An orthographic size of 5 makes the view 10 units high whatever the resolution. The
        // canvas distance of 10 set below lies between the near and far planes.
        cam.orthographic = true; cam.orthographicSize = 5; cam.nearClipPlane = 0.3f; cam.farClipPlane = 30;
        var cgo = new GameObject("Canvas") { layer = 5 };
        var scaler = cgo.AddComponent<CanvasScaler>();
        // A match of 1 scales by height alone: at 1080 pixels high the factor is 1080 / 720 = 1.5.
        scaler.referenceResolution = new Vector2(1280, 720); scaler.matchWidthOrHeight = 1;
        var canvas = cgo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera; canvas.worldCamera = cam; canvas.planeDistance = 10;
        // Lays the canvas out at once, so callers can read rectangles without running a frame.
        canvas.Layout();
        return (cam, canvas);
    }

    /// <summary>
    /// Both anchors are the same point, a fraction of the parent, so the size delta is the widget's
    /// full size and the position is an offset from that point in reference pixels.
    /// </summary>
    static T Widget<T>(Canvas c, string name, Vector2 anchor, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name) { layer = 5 };
        go.transform.SetParent(c.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor; rt.sizeDelta = size; rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Cuts the ray with the rectangle's plane and tests the point in the rectangle's own space, so
    /// canvas scale, rotation and pivot are already accounted for.
    /// </summary>
    static bool RayHitsRect(Ray ray, RectTransform rt)
    {
        var t = rt.transform; var n = t.forward;
        float d = Vector3.Dot(ray.direction, n);
        // A ray parallel to the plane meets it nowhere, and the division below would blow up.
        if (MathF.Abs(d) < 1e-8f) return false;
        var hit = ray.GetPoint(Vector3.Dot(t.position - ray.origin, n) / d);
        var l = t.InverseTransformPoint(hit); var r = rt.rect;
        return l.x >= r.xMin && l.x <= r.xMax && l.y >= r.yMin && l.y <= r.yMax;
    }

    [Theory, InlineData(1280, 720), InlineData(1920, 1080), InlineData(800, 600)]
    public void A_hud_image_is_hit_by_a_ray_from_the_hud_camera_where_it_is_drawn(int w, int h)
    {
        var (cam, canvas) = Hud(w, h);
        var img = Widget<Image>(canvas, "Image_CONNECT", new Vector2(1, 0), new Vector2(-100, 80), new Vector2(120, 60));
        Engine.Step(0.02f);
        var drawn = UISystem.ScreenRect(img.rectTransform);
        // anchored to the lower-right corner, 100 reference px left of it and 80 above
        float k = h / 720f;
        // At 1920 × 1080 the factor is 1.5, so the centre is expected at x = 1920 - 150 = 1770 and
        // y = 120, with a width of 180.
        Assert.Equal(w - 100 * k, drawn.center.x, 1);
        Assert.Equal(80 * k, drawn.center.y, 1);
        Assert.Equal(120 * k, drawn.width, 1);
        var ray = cam.ScreenPointToRay(new Vector3(drawn.center.x, drawn.center.y, 0));
        Assert.True(RayHitsRect(ray, img.rectTransform));
        // At 1280 × 720 a unit is 72 pixels, so the image is 7.5 units right, about 3.9 down and
        // 10 ahead of the camera: some 13 units away.
        Assert.True((ray.GetPoint(21) - ray.origin).magnitude > (img.transform.position - cam.transform.position).magnitude - 1, "within the HUD ray's 21 units");
        Assert.False(RayHitsRect(cam.ScreenPointToRay(new Vector3(drawn.xMin - 5, drawn.center.y, 0)), img.rectTransform));
        Assert.True(UISystem.IsPointerOverWidget(drawn.center));
        Assert.Equal(10f, Vector3.Dot(img.transform.position - cam.transform.position, cam.transform.forward), 3);
    }

    /// <summary>
    /// At 2560 × 1080 the width ratio is 2 and the height ratio 1.5. Halfway between is their
    /// geometric mean, about 1.732, and not the plain average 1.75.
    /// </summary>
    public static TheoryData<float, float> Scales => new() { { 0f, 2560f / 1280f }, { 1f, 1080f / 720f }, { 0.5f, MathF.Sqrt(2f * 1.5f) } };

    [Theory, MemberData(nameof(Scales))]
    public void The_canvas_scales_with_the_screen_by_width_or_height(float match, float expected)
    {
        var (_, canvas) = Hud(2560, 1080);
        canvas.GetComponent<CanvasScaler>().matchWidthOrHeight = match;
        // Hud has already laid the canvas out with a match of 1, so the new value needs another
        // pass before the scale is read.
        canvas.Layout();
        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The canvas measures itself in reference units: 1080 pixels at a factor of 2 are 540
        // units high.
        Assert.Equal(1080 / expected, canvas.GetComponent<RectTransform>().rect.height, 2);
    }

    [Fact]
    public void Stretched_rectangles_follow_their_parent_and_moving_the_transform_moves_the_anchored_position()
    {
        var (_, canvas) = Hud();
        var panel = Widget<Image>(canvas, "Panel", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 200));
        var bar = Widget<Image>(canvas, "bar", Vector2.zero, Vector2.zero, Vector2.zero);
        bar.transform.SetParent(panel.transform, false);
        var rt = bar.rectTransform;
        // The anchors span the parent's full width and lower half, so the size delta is added to
        // that span: 400 - 20 = 380 wide and 200 × 0.5 = 100 high.
        rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(1, 0.5f); rt.sizeDelta = new Vector2(-20, 0); rt.pivot = new Vector2(0, 0);
        rt.anchoredPosition = new Vector2(10, 0);
        Assert.Equal(380f, rt.rect.width, 3); Assert.Equal(100f, rt.rect.height, 3);
        // The local position counts from the panel's centre: the left edge at -200 plus 10 gives
        // -190, and the bottom edge is at -100.
        Assert.Equal(new Vector3(-190, -100, 0), rt.transform.localPosition);
        panel.rectTransform.sizeDelta = new Vector2(600, 200);
        Assert.Equal(580f, rt.rect.width, 3);
        // Widening the panel to 600 moves its left edge to -300, and the kept offset of 10 gives
        // -290.
        Assert.Equal(-290f, rt.transform.localPosition.x, 3);
        rt.transform.localPosition = new Vector3(-280, -100, 0);
        // The link works backwards too: -280 lies 20 units from the left edge at -300.
        Assert.Equal(new Vector2(20, 0), rt.anchoredPosition);
    }

    [Theory, InlineData(-0.5f, 0f), InlineData(0.25f, 0.25f), InlineData(1.5f, 1f), InlineData(float.NegativeInfinity, 0f)]
    public void Fill_amount_is_clamped(float set, float expected)
    {
        Engine.Reset();
        var img = new GameObject("fill").AddComponent<Image>();
        img.type = ImageType.Filled; img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = set;
        Assert.Equal(expected, img.fillAmount);
    }

    [Fact]
    public void Text_preferred_width_grows_with_the_text_in_every_script()
    {
        Engine.Reset();
        var t = new GameObject("label").AddComponent<Text>();
        t.fontSize = 20;
        // Leaves the measured string in the label, so a later assertion that reads the label
        // directly must set its text again.
        float W(string s) { t.text = s; return t.preferredWidth; }
        Assert.Equal(0f, W(""));
        Assert.True(W("Stop") < W("Stop the train"));
        Assert.True(W("iiii") < W("WWWW"), "glyph advances come from the font, not a fixed width");
        Assert.True(W("Поезд") < W("Поезд прибыл"));
        Assert.True(W("列车") < W("列车到站了"));
        // A Chinese character is about as wide as the font size, so four at size 20 should take
        // roughly 80 pixels, with a fifth allowed either way.
        Assert.InRange(W("列车到站"), 4 * 20 * 0.8f, 4 * 20 * 1.2f);
        Assert.Equal(W("Stop"), W("Stop\nGo"));            // the longest line
        t.text = "<b>Stop</b>"; Assert.Equal(W("Stop"), t.preferredWidth);
        t.fontSize = 40; t.text = "Stop";
        // W2 puts the old size back before returning, so the second argument is measured at 40 and
        // should be twice the width at 20.
        Assert.Equal(2 * W2(t, 20), t.preferredWidth, 2);
        static float W2(Text x, int size) { int old = x.fontSize; x.fontSize = size; var r = x.preferredWidth; x.fontSize = old; return r; }
    }

    [Fact]
    public void Wrapped_text_gets_taller_and_best_fit_shrinks_it_into_its_box()
    {
        var (_, canvas) = Hud();
        var t = Widget<Text>(canvas, "msg", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(120, 40));
        t.fontSize = 20; t.text = "one";
        float one = t.preferredHeight;
        t.text = "one two three four five six seven";
        Assert.True(t.preferredHeight >= 3 * one);
        t.resizeTextForBestFit = true; t.resizeTextMinSize = 4; t.resizeTextMaxSize = 30;
        // With best fit on, the size is chosen between the minimum and maximum. The upper bound of
        // 19 proves it went below the font size of 20, although 30 was allowed.
        Assert.InRange(t.EffectiveFontSize, 4, 19);
    }

    [Fact]
    public void Kept_layouts_follow_the_text_its_box_and_its_settings()
    {
        var (_, canvas) = Hud();
        var t = Widget<Text>(canvas, "msg", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(120, 40));
        t.fontSize = 20; t.resizeTextForBestFit = true; t.resizeTextMinSize = 4; t.resizeTextMaxSize = 30;
        t.text = "one";
        // Reading the size here lets a layout be kept before the text changes; a stale one would
        // make the next reading come out equal.
        int alone = t.EffectiveFontSize;
        t.text = "one two three four five six seven";
        int crowded = t.EffectiveFontSize;
        Assert.True(crowded < alone);
        t.rectTransform.sizeDelta = new Vector2(240, 80);
        Assert.True(t.EffectiveFontSize > crowded);
        t.resizeTextMaxSize = 6;
        // The larger box allowed more than 6, so the new maximum alone decides the size.
        Assert.Equal(6, t.EffectiveFontSize);

        var wrapped = t.DrawnLines(120, 20);
        Assert.True(wrapped.Count > 1);
        // With the same text, width and font size the very same list must come back, not an equal
        // new one. The calls after it vary width and size, which must not be answered from this
        // list.
        Assert.Same(wrapped, t.DrawnLines(120, 20));
        Assert.Single(t.DrawnLines(10000, 20));
        Assert.True(t.DrawnLines(120, 10).Count < wrapped.Count);
        t.text = "<b>a</b>\nb";
        Assert.Equal(new[] { "a", "b" }, t.DrawnLines(10000, 20));
        // Changes the setting alone; the previous lines, with their tags removed, must not be
        // reused.
        t.supportRichText = false;
        Assert.Equal(new[] { "<b>a</b>", "b" }, t.DrawnLines(10000, 20));
    }

    [Fact]
    public void Fades_run_on_real_time_while_the_game_clock_stands_still()
    {
        var (_, canvas) = Hud();
        var img = Widget<Image>(canvas, "banner", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(10, 10));
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        Time.timeScale = 0;
        img.CrossFadeAlpha(0, 1f, true);
        // Thirty frames of 1/60 second are half of the one-second fade, so the image's own alpha
        // is 0.5. The group's 0.5 multiplies it to 0.25.
        Engine.Run(30, 1 / 60f);
        Assert.Equal(0.5f, img.FadeAlpha, 2);
        Assert.Equal(0.25f, img.EffectiveAlpha, 2);
        // Seventy frames in all run past the fade's end, so the alpha must rest at exactly 0 and
        // not overshoot.
        Engine.Run(40, 1 / 60f);
        Assert.Equal(0f, img.FadeAlpha);
        img.CrossFadeAlpha(1, 1f, false);                  // on game time: stands still
        Engine.Run(30, 1 / 60f);
        Assert.Equal(0f, img.FadeAlpha);
    }
}

public class HudColliderTests
{
    [Fact]
    public void The_controller_ray_from_the_hud_camera_hits_the_image_collider_where_the_image_is_drawn()
    {
        Engine.Reset();
        Screen.SetResolution(1600, 900, false);
        var camGo = new GameObject(RenderWorld.InterfaceCameraName);
        camGo.transform.position = new Vector3(0, -1000, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true; cam.orthographicSize = 5; cam.nearClipPlane = 0.3f; cam.farClipPlane = 30;
        var cgo = new GameObject("Canvas") { layer = 5 };
        cgo.AddComponent<CanvasScaler>().matchWidthOrHeight = 1;
        var canvas = cgo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera; canvas.worldCamera = cam; canvas.planeDistance = 10;
        // an image anchored at the top centre, pivot at its lower left as the image colliders assume
        var go = new GameObject("Image_HORN") { layer = 5 };
        go.transform.SetParent(cgo.transform, false);
        var rt = go.AddComponent<RectTransform>();
        // The pivot is the lower-left corner, so an offset of -45 with a width of 90 centres the
        // image on the anchor: x = 800 on a screen 1600 wide.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1); rt.pivot = Vector2.zero; rt.sizeDelta = new Vector2(90, 90); rt.anchoredPosition = new Vector2(-45, -120);
        go.AddComponent<Image>();
        var box = go.AddComponent<BoxCollider>();
        // The box is centred at (45, 45) because local coordinates start at the image's lower-left
        // pivot; half of 90 each way is its middle.
        box.size = new Vector3(90, 90, 1); box.center = new Vector3(45, 45, -5);
        Engine.Step(0.02f);

        var drawn = UISystem.ScreenRect(rt);
        Assert.Equal(800f, drawn.center.x, 1);
        int mask = LayerMask.GetMask("UI", "Ignore Raycast");
        // Layout has just moved the image's transform, and the physics world has to take that over
        // before the first ray is cast.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector3(drawn.center.x, drawn.center.y, 0)), out var hit, 21, mask));
        Assert.Equal("Image_HORN", hit.collider.gameObject.name);
        // Two pixels inside the right edge must hit and three pixels beyond it must miss, which
        // ties the collider's edge to the drawn one.
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector3(drawn.xMax - 2, drawn.yMin + 2, 0)), out hit, 21, mask));
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(new Vector3(drawn.xMax + 3, drawn.center.y, 0)), 21, mask));
        // The same ray that hit above now misses, so the layer mask makes the difference.
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(new Vector3(drawn.center.x, drawn.center.y, 0)), 21, LayerMask.GetMask("Default")));
    }
}
