namespace RailOps.Platform;

/// <summary>
/// The HUD's frame work, run before the cameras draw: canvases laid out, fades advanced, and the
/// pointer handed to widgets (the topmost touch target under the first finger is pressed, dragged
/// and released; a release over the widget it was pressed on clicks it). Also the place that lists
/// what to draw, in drawing order, for the back end.
/// </summary>
public static class UISystem
{
    static bool hooked;
    static readonly List<Graphic> fading = new();
    internal static Selectable selected;
    internal static InputField focusedField;
    static Selectable pressedOn; static Camera pressedCam;

    static UISystem() { Engine.OnReset += () => { fading.Clear(); selected = null; focusedField = null; pressedOn = null; hooked = false; }; }

    public static void EnsureHooked()
    {
        RenderWorld.EnsureInstalled();
        if (hooked) return;
        hooked = true;
        RenderWorld.BeforeCameras -= Frame;
        RenderWorld.BeforeCameras += Frame;
    }
    internal static void Track(Graphic g) { EnsureHooked(); if (!fading.Contains(g)) fading.Add(g); }

    /// <summary>The widget pressed down now, if any.</summary>
    public static Selectable Pressed => pressedOn;
    public static InputField FocusedField => focusedField;

    static void Frame()
    {
        for (int i = fading.Count - 1; i >= 0; i--) if (!fading[i].StepFade()) fading.RemoveAt(i);
        foreach (var c in Canvas.All.ToArray()) if (c && c.isActiveAndEnabled) c.Layout();
        HandlePointer();
        if (focusedField != null && Input.inputString.Length > 0) focusedField.Type(Input.inputString);
    }

    static void HandlePointer()
    {
        if (Input.touchCount == 0) return;
        var t = Input.GetTouch(0);
        var p = t.position;
        switch (t.phase)
        {
            case TouchPhase.Began:
                {
                    var hit = RaycastTop(p, out var cam);
                    var sel = hit ? hit.GetComponentInParent<Selectable>() : null;
                    if (focusedField != null && sel != focusedField) focusedField.DeactivateInputField();
                    // an open drop-down takes the tap on one of its rows
                    foreach (var dd in Dropdown.OpenLists())
                        if (dd.IsExpanded)
                            for (int i = 0; i < dd.options.Count; i++)
                                if (dd.OptionScreenRect(i).Contains(p)) { dd.Choose(i); pressedOn = null; return; }
                    if (sel != null && sel.IsInteractable()) { pressedOn = sel; pressedCam = cam; sel.pressed = true; sel.PointerDown(p, cam); }
                    else pressedOn = null;
                    break;
                }
            case TouchPhase.Moved:
                if (pressedOn) pressedOn.PointerDrag(p, pressedCam);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (pressedOn)
                {
                    var s = pressedOn; pressedOn = null; s.pressed = false;
                    bool inside = t.phase == TouchPhase.Ended && RectTransformUtility.RectangleContainsScreenPoint(s.rectTransform, p, pressedCam);
                    s.PointerUp(p, pressedCam, inside);
                }
                break;
        }
    }

    /// <summary>Every widget that takes touches and lies under a screen point, topmost first.</summary>
    public static List<Graphic> RaycastAll(Vector2 screen)
    {
        var r = new List<Graphic>();
        foreach (var (g, cam) in DrawOrder().AsEnumerable().Reverse())
        {
            if (!g.raycastTarget || !Blocks(g)) continue;
            if (RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, screen, cam) && Unclipped(g, screen)) r.Add(g);
        }
        return r;
    }
    static Graphic RaycastTop(Vector2 screen, out Camera cam)
    {
        foreach (var (g, c) in DrawOrder().AsEnumerable().Reverse())
        {
            if (!g.raycastTarget || !Blocks(g)) continue;
            if (RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, screen, c) && Unclipped(g, screen)) { cam = c; return g; }
        }
        cam = null; return null;
    }
    /// <summary>True when a touch on the screen point lands on a HUD widget.</summary>
    public static bool IsPointerOverWidget(Vector2 screen) => RaycastTop(screen, out _) != null;

    static bool Blocks(Graphic g)
    {
        for (var t = g.transform; t != null; t = t.parent)
        {
            var cg = t.gameObject.GetComponent<CanvasGroup>();
            if (cg != null && cg.enabled) { if (!cg.blocksRaycasts) return false; if (cg.ignoreParentGroups) break; }
        }
        return true;
    }

    /// <summary>The widgets to draw, back to front: canvases by sorting order, then each in hierarchy order.</summary>
    public static List<(Graphic g, Camera cam)> DrawOrder()
    {
        var list = new List<(Graphic, Camera)>();
        foreach (var c in Canvas.All.Where(c => c && c.isActiveAndEnabled && c.isRootCanvas).OrderBy(c => c.sortingOrder))
            Collect(c.transform, c.EventCamera, list);
        return list;
    }
    static void Collect(Transform t, Camera cam, List<(Graphic, Camera)> list)
    {
        if (!t.gameObject.activeInHierarchy) return;
        foreach (var g in t.gameObject.GetComponents<Graphic>()) if (g.enabled) list.Add((g, cam));
        foreach (var ch in t.Children) Collect(ch, cam, list);
    }

    /// <summary>The screen rectangle a widget is clipped to (by scroll views and rectangle masks above it), or null.</summary>
    public static Rect? ClipRect(Graphic g)
    {
        Rect? clip = null;
        for (var t = g.transform.parent; t != null; t = t.parent)
        {
            RectTransform area = null;
            var sr = t.gameObject.GetComponent<ScrollRect>();
            if (sr != null && sr.enabled) area = sr.viewport ? sr.viewport : sr.rectTransform;
            else if (t.gameObject.GetComponent<RectMask2D>() is { } m && m.enabled) area = t.gameObject.GetComponent<RectTransform>();
            if (area == null) continue;
            var r = ScreenRect(area);
            if (clip is { } c)
            {
                float x0 = MathF.Max(c.x, r.x), y0 = MathF.Max(c.y, r.y), x1 = MathF.Min(c.xMax, r.xMax), y1 = MathF.Min(c.yMax, r.yMax);
                r = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
            }
            clip = r;
        }
        return clip;
    }
    static bool Unclipped(Graphic g, Vector2 p) => ClipRect(g) is not { } c || (p.x >= c.x && p.x <= c.xMax && p.y >= c.y && p.y <= c.yMax);

    /// <summary>A widget's rectangle on the screen, in pixels from the lower left (the box around its corners).</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        var cv = rt.GetComponentInParent<Canvas>(true); var cam = cv ? cv.rootCanvas.EventCamera : null;
        var c = new Vector3[4]; rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in c) { var s = RectTransformUtility.WorldToScreenPoint(cam, w); x0 = MathF.Min(x0, s.x); y0 = MathF.Min(y0, s.y); x1 = MathF.Max(x1, s.x); y1 = MathF.Max(y1, s.y); }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
    /// <summary>The four corners of a widget on the screen (lower left, upper left, upper right, lower right).</summary>
    public static Vector2[] ScreenCorners(RectTransform rt, Camera cam)
    {
        var c = new Vector3[4]; rt.GetWorldCorners(c);
        return c.Select(w => RectTransformUtility.WorldToScreenPoint(cam, w)).ToArray();
    }
}

/// <summary>The look of an immediate-mode label.</summary>
public sealed class GUIStyle
{
    public sealed class State { public Color textColor = Color.white; public Texture2D background; }
    public State normal = new();
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public FontStyle fontStyle;
    public bool wordWrap;
    public Font font;
    public GUIStyle() { }
    public GUIStyle(GUIStyle o) { normal = new State { textColor = o.normal.textColor, background = o.normal.background }; fontSize = o.fontSize; alignment = o.alignment; fontStyle = o.fontStyle; wordWrap = o.wordWrap; font = o.font; }
}

/// <summary>
/// Immediate-mode labels drawn in the interface-drawn pass (components' OnGUI). Rectangles here are
/// in pixels from the upper-left corner of the screen, unlike every other screen point.
/// </summary>
public static class GUI
{
    public readonly record struct LabelCommand(Rect rect, string text, Color color, int fontSize, TextAnchor alignment, Font font);
    static readonly List<LabelCommand> labels = new();
    public static Color color = Color.white;
    public static int depth;
    /// <summary>The labels of the last interface pass (the back end draws them).</summary>
    public static IReadOnlyList<LabelCommand> Labels => labels;
    public static void Label(Rect r, string text) => Label(r, text, null);
    public static void Label(Rect r, string text, GUIStyle style)
    {
        var s = style ?? new GUIStyle();
        var c = s.normal.textColor * color;
        labels.Add(new LabelCommand(r, text ?? "", c, s.fontSize, s.alignment, s.font ?? Font.Default));
    }
    public static void Box(Rect r, string text) => Label(r, text);
    /// <summary>Runs the interface-drawn pass: clears the last labels and calls every OnGUI.</summary>
    public static void RunPass() { labels.Clear(); color = Color.white; Engine.CallGUI(); }
}
