namespace RailOps.Platform;

/// <summary>A list of listeners a widget calls (clicks, value changes).</summary>
public class UIEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int GetListenerCount() => listeners.Count;
    public void Invoke() { foreach (var l in listeners.ToArray()) l(); }
}
public class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int GetListenerCount() => listeners.Count;
    public void Invoke(T v) { foreach (var l in listeners.ToArray()) l(v); }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A drawn HUD widget: colour, touch target flag, and an extra alpha that <see cref="CrossFadeAlpha"/>
/// fades (on real time when asked, so it runs while the game clock stands still).
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    public Material material;
    [NonCloned] float fadeAlpha = 1f, fadeFrom, fadeTo = 1f, fadeDur, fadeT; [NonCloned] bool fading, fadeReal;
    [NonCloned] RectTransform rt;

    public RectTransform rectTransform => rt ? rt : rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    public Canvas canvas => GetComponentInParent<Canvas>(true) is { } c ? c.rootCanvas : null;

    public override void Awake() { UISystem.EnsureHooked(); _ = rectTransform; }

    /// <summary>The fade's own alpha (1 unless faded).</summary>
    public float FadeAlpha => fadeAlpha;
    /// <summary>Fades this widget's alpha to <paramref name="target"/> over <paramref name="duration"/> seconds of real time (or game time).</summary>
    public void CrossFadeAlpha(float target, float duration, bool ignoreTimeScale)
    {
        target = Mathf.Clamp01(target);
        if (duration <= 0) { fadeAlpha = target; fading = false; return; }
        fadeFrom = fadeAlpha; fadeTo = target; fadeDur = duration; fadeT = 0; fadeReal = ignoreTimeScale; fading = true;
        UISystem.Track(this);
    }
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) { color = new Color(target.r, target.g, target.b, useAlpha ? target.a : color.a); }
    /// <summary>Advances the fade; false once it is done.</summary>
    internal bool StepFade()
    {
        if (!fading || destroyed) return false;
        fadeT += fadeReal ? Time.unscaledDeltaTime : Time.deltaTime;
        float k = Mathf.Clamp01(fadeT / fadeDur);
        fadeAlpha = fadeFrom + (fadeTo - fadeFrom) * k;
        if (k >= 1) fading = false;
        return fading;
    }
    public void SetAlpha(float a) => fadeAlpha = Mathf.Clamp01(a);

    /// <summary>The alpha it is drawn with: colour alpha times fade times every canvas group above.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = color.a * fadeAlpha;
            for (var t = transform; t != null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g != null && g.enabled) { a *= g.alpha; if (g.ignoreParentGroups) break; }
            }
            return a;
        }
    }
    public virtual void SetAllDirty() { }
    public virtual void SetVerticesDirty() { }
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite (or a plain colour) in a rectangle; a filled image shows only <see cref="fillAmount"/> of itself.</summary>
public class Image : Graphic
{
    public Sprite sprite;
    public Sprite overrideSprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Where the fill starts: 0 left/bottom, 1 right/top for linear fills (for radial ones, the corner or side).</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    float fill = 1f;
    /// <summary>The part shown, clamped to 0..1.</summary>
    public float fillAmount { get => fill; set => fill = Mathf.Clamp01(value); }
    public Sprite activeSprite => overrideSprite ?? sprite;
    public void SetNativeSize() { if (activeSprite is { } s) rectTransform.sizeDelta = new Vector2(s.rect.width, s.rect.height); }
}

/// <summary>A texture in a rectangle, with a UV rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture texture;
    public Rect uvRect = new(0, 0, 1, 1);
}

/// <summary>
/// A text in a rectangle. Its preferred size comes from measuring the string with the font's own
/// glyph advances; best fit shrinks the size until the text fits the rectangle.
/// </summary>
public sealed class Text : Graphic
{
    string s = "";
    public string text { get => s; set => s = value ?? ""; }
    public Font font;
    public int fontSize = 14;
    public FontStyle fontStyle;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10, resizeTextMaxSize = 40;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool supportRichText = true;
    public bool alignByGeometry;

    public Font Face => font ?? Font.Default;
    /// <summary>The string without rich-text tags.</summary>
    public string PlainText => supportRichText ? StripTags(s) : s;
    internal static string StripTags(string t)
    {
        if (t.IndexOf('<') < 0) return t;
        return System.Text.RegularExpressions.Regex.Replace(t, "</?(b|i|size(=[^>]*)?|color(=[^>]*)?)>", "");
    }

    /// <summary>The width the text needs without wrapping: its longest line.</summary>
    public float preferredWidth => Lines(PlainText, float.PositiveInfinity, fontSize).Max(l => Face.MeasureLine(l, fontSize));
    /// <summary>The height the text needs when wrapped to the rectangle's width.</summary>
    public float preferredHeight
    {
        get
        {
            float w = horizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity;
            return HeightAt(fontSize, w);
        }
    }
    float HeightAt(int size, float width) => Lines(PlainText, width, size).Count * Face.LineHeight(size) * lineSpacing;

    /// <summary>The size it is drawn at: <see cref="fontSize"/>, or the largest best-fit size that fits.</summary>
    public int EffectiveFontSize
    {
        get
        {
            if (!resizeTextForBestFit) return fontSize;
            var r = rectTransform.rect;
            // the search is done again only when what it depends on has changed (it is asked every frame)
            var key = (s, supportRichText, Face, r.width, r.height, resizeTextMinSize, resizeTextMaxSize, horizontalOverflow, lineSpacing);
            if (fitKnown && fitKey.Equals(key)) return fitSize;
            int found = resizeTextMinSize;
            for (int sz = resizeTextMaxSize; sz > resizeTextMinSize; sz--)
            {
                var lines = Lines(PlainText, horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity, sz);
                if (lines.Count * Face.LineHeight(sz) * lineSpacing <= r.height + 0.01f && lines.All(l => Face.MeasureLine(l, sz) <= r.width + 0.01f)) { found = sz; break; }
            }
            fitKey = key; fitSize = found; fitKnown = true;
            return found;
        }
    }
    [NonCloned] (string, bool, Font, float, float, int, int, HorizontalWrapMode, float) fitKey;
    [NonCloned] int fitSize;
    [NonCloned] bool fitKnown;

    // the lines last laid out for drawing, kept while the text, font, width and size stay the same
    [NonCloned] (string, bool, Font, float, int) layoutKey;
    [NonCloned] List<string> layoutLines;
    /// <summary>The lines as drawn at a width and size, laid out again only when something they depend on changed; the caller must not change the list.</summary>
    internal IReadOnlyList<string> DrawnLines(float width, int size)
    {
        var key = (s, supportRichText, Face, width, size);
        if (layoutLines == null || !layoutKey.Equals(key)) { layoutLines = Lines(PlainText, width, size); layoutKey = key; }
        return layoutLines;
    }

    /// <summary>The lines as drawn: split at line breaks and wrapped at spaces (or anywhere in a word too long) to the width.</summary>
    public List<string> Lines(string t, float width, int size)
    {
        var r = new List<string>();
        foreach (var para in t.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsInfinity(width) || Face.MeasureLine(para, size) <= width) { r.Add(para); continue; }
            var line = "";
            foreach (var word in SplitKeep(para))
            {
                var cand = line + word;
                if (line.Length == 0 || Face.MeasureLine(cand.TrimEnd(), size) <= width) { line = cand; continue; }
                r.Add(line.TrimEnd()); line = word.TrimStart();
                while (line.Length > 1 && Face.MeasureLine(line, size) > width)
                {
                    int k = line.Length - 1;
                    while (k > 1 && Face.MeasureLine(line[..k], size) > width) k--;
                    r.Add(line[..k]); line = line[k..];
                }
            }
            r.Add(line.TrimEnd());
        }
        return r;
    }
    static IEnumerable<string> SplitKeep(string p)
    {
        int st = 0;
        for (int i = 0; i < p.Length; i++)
        {
            bool cjk = p[i] >= 0x2E80;
            if (p[i] == ' ' || cjk) { yield return p[st..(i + 1)]; st = i + 1; }
        }
        if (st < p.Length) yield return p[st..];
    }
}

/// <summary>A widget that can be pressed: interactable unless switched off here or by a canvas group.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    public Graphic targetGraphic;
    public Color normalColor = Color.white, pressedColor = new(0.78f, 0.78f, 0.78f, 1), disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    [NonCloned] internal bool pressed;
    public override void Awake() { UISystem.EnsureHooked(); if (targetGraphic == null) targetGraphic = GetComponent<Graphic>(); }
    /// <summary>Interactable here and under every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled) { if (!g.interactable) return false; if (g.ignoreParentGroups) break; }
        }
        return true;
    }
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    public virtual void Select() => UISystem.selected = this;
    internal virtual void PointerDown(Vector2 screen, Camera cam) { }
    internal virtual void PointerDrag(Vector2 screen, Camera cam) { }
    internal virtual void PointerUp(Vector2 screen, Camera cam, bool inside) { }
}

public sealed class Button : Selectable, ICloneCallback
{
    /// <summary>A copy starts with no listeners of its own (the original's stay with the original).</summary>
    public void OnCloned(Component source) => onClick = new ButtonClickedEvent();
    public sealed class ButtonClickedEvent : UIEvent { }
    public ButtonClickedEvent onClick = new();
    /// <summary>Clicks the button as a tap on it would (nothing happens when it is not interactable).</summary>
    public void Press() { if (IsInteractable()) onClick.Invoke(); }
    internal override void PointerUp(Vector2 s, Camera c, bool inside) { if (inside) Press(); }
}

public sealed class Toggle : Selectable, ICloneCallback
{
    public void OnCloned(Component source) => onValueChanged = new ToggleEvent();
    public sealed class ToggleEvent : UIEvent<bool> { }
    public ToggleEvent onValueChanged = new();
    public Graphic graphic;
    public ToggleGroup group;
    bool on = true;
    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            if (!value && group != null && !group.allowSwitchOff && group.ActiveCount() <= 1) return;
            on = value; Show();
            if (on && group != null) group.TurnOthersOff(this);
            onValueChanged.Invoke(on);
        }
    }
    public void SetIsOnWithoutNotify(bool v) { on = v; Show(); }
    void Show() { if (graphic) graphic.enabled = on; }
    public override void Start() => Show();
    internal override void PointerUp(Vector2 s, Camera c, bool inside) { if (inside && IsInteractable()) isOn = !isOn; }
}

public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    internal int ActiveCount() => FindObjectsOfType<Toggle>(true).Count(t => t.group == this && t.isOn);
    internal void TurnOthersOff(Toggle keep) { foreach (var t in FindObjectsOfType<Toggle>(true)) if (t != keep && t.group == this && t.isOn) { t.SetIsOnWithoutNotify(false); t.onValueChanged.Invoke(false); } }
    public bool AnyTogglesOn() => ActiveCount() > 0;
}

public sealed class Slider : Selectable, ICloneCallback
{
    public void OnCloned(Component source) => onValueChanged = new SliderEvent();
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    public sealed class SliderEvent : UIEvent<float> { }
    public SliderEvent onValueChanged = new();
    public RectTransform fillRect, handleRect;
    public Direction direction = Direction.LeftToRight;
    public float minValue = 0f, maxValue = 1f;
    public bool wholeNumbers;
    float v;
    public float value { get => v; set => Set(value, true); }
    public void SetValueWithoutNotify(float x) => Set(x, false);
    public float normalizedValue
    {
        get => Mathf.Approximately(minValue, maxValue) ? 0 : Mathf.InverseLerp(minValue, maxValue, v);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }
    void Set(float x, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        x = Mathf.Clamp(x, lo, hi);
        if (wholeNumbers) x = MathF.Round(x);
        if (x == v && started2) return;
        v = x; started2 = true; Place();
        if (notify) onValueChanged.Invoke(v);
    }
    [NonCloned] bool started2;
    bool Vertical => direction is Direction.BottomToTop or Direction.TopToBottom;
    bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;
    void Place()
    {
        float n = normalizedValue; if (Reversed) n = 1 - n;
        int ax = Vertical ? 1 : 0;
        if (fillRect)
        {
            Vector2 mn = fillRect.anchorMin, mx = fillRect.anchorMax;
            if (ax == 0) { if (Reversed) { mn.x = n; mx.x = 1; } else { mn.x = 0; mx.x = n; } }
            else { if (Reversed) { mn.y = n; mx.y = 1; } else { mn.y = 0; mx.y = n; } }
            fillRect.anchorMin = mn; fillRect.anchorMax = mx;
        }
        if (handleRect)
        {
            Vector2 mn = handleRect.anchorMin, mx = handleRect.anchorMax;
            if (ax == 0) { mn.x = mx.x = n; } else { mn.y = mx.y = n; }
            handleRect.anchorMin = mn; handleRect.anchorMax = mx;
        }
    }
    public override void Start() => Place();
    internal override void PointerDown(Vector2 s, Camera c) => PointerDrag(s, c);
    internal override void PointerDrag(Vector2 s, Camera c)
    {
        if (!IsInteractable()) return;
        var rt = rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, s, c, out var l)) return;
        var r = rt.rect;
        float n = Vertical ? (l.y - r.yMin) / Math.Max(1e-5f, r.height) : (l.x - r.xMin) / Math.Max(1e-5f, r.width);
        n = Mathf.Clamp01(n); if (Reversed) n = 1 - n;
        normalizedValue = n;
    }
}

public sealed class InputField : Selectable, ICloneCallback
{
    public void OnCloned(Component source) { onValueChanged = new OnChangeEvent(); onEndEdit = new SubmitEvent(); }
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }
    public sealed class OnChangeEvent : UIEvent<string> { }
    public sealed class SubmitEvent : UIEvent<string> { }
    public OnChangeEvent onValueChanged = new();
    public SubmitEvent onEndEdit = new();
    public Text textComponent;
    public Graphic placeholder;
    public ContentType contentType = ContentType.Standard;
    public int characterLimit;
    public char asteriskChar = '*';
    public bool readOnly;
    string t = "";
    [NonCloned] bool focused;
    public bool isFocused => focused;

    public string text
    {
        get => t;
        set { var n = Filter(value ?? ""); if (n == t) { Show(); return; } t = n; Show(); onValueChanged.Invoke(t); }
    }
    public void SetTextWithoutNotify(string v) { t = Filter(v ?? ""); Show(); }
    /// <summary>What is shown: the text, or one mask character per character for passwords and PINs.</summary>
    public string DisplayText => contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, new System.Globalization.StringInfo(t).LengthInTextElements) : t;

    string Filter(string s)
    {
        IEnumerable<char> cs = contentType switch
        {
            ContentType.IntegerNumber => s.Where((c, i) => char.IsDigit(c) || (c == '-' && i == 0)),
            ContentType.DecimalNumber => s.Where((c, i) => char.IsDigit(c) || c == '.' || (c == '-' && i == 0)),
            ContentType.Pin => s.Where(char.IsDigit),
            ContentType.Alphanumeric => s.Where(char.IsLetterOrDigit),
            _ => s.Where(c => c != '\n' && c != '\r'),
        };
        var r = new string(cs.ToArray());
        if (characterLimit > 0 && r.Length > characterLimit) r = r[..characterLimit];
        return r;
    }
    void Show()
    {
        if (textComponent) textComponent.text = DisplayText;
        if (placeholder) placeholder.enabled = t.Length == 0;
    }
    public override void Start() => Show();
    public void ActivateInputField() { if (IsInteractable() && !readOnly) { focused = true; UISystem.focusedField = this; } }
    public void DeactivateInputField() { if (!focused) return; focused = false; if (UISystem.focusedField == this) UISystem.focusedField = null; onEndEdit.Invoke(t); }
    /// <summary>Typed characters ('\b' deletes one, '\n' ends the edit).</summary>
    public void Type(string chars)
    {
        if (!focused || readOnly) return;
        foreach (var c in chars)
        {
            if (c == '\b') { if (t.Length > 0) text = t[..^1]; }
            else if (c == '\n' || c == '\r') { DeactivateInputField(); return; }
            else if (!char.IsControl(c)) text = t + c;
        }
    }
    internal override void PointerUp(Vector2 s, Camera c, bool inside) { if (inside) ActivateInputField(); }
}

public sealed class Dropdown : Selectable, ICloneCallback
{
    public void OnCloned(Component source) => onValueChanged = new DropdownEvent();
    public sealed class OptionData
    {
        public string text; public Sprite image;
        public OptionData() { } public OptionData(string t) { text = t; } public OptionData(string t, Sprite i) { text = t; image = i; } public OptionData(Sprite i) { image = i; }
    }
    public sealed class DropdownEvent : UIEvent<int> { }
    public DropdownEvent onValueChanged = new();
    public List<OptionData> options = new();
    public Text captionText;
    public Image captionImage;
    public RectTransform template;
    int v;
    [NonCloned] bool expanded;
    public bool IsExpanded => expanded;
    public int value { get => v; set => Set(value, true); }
    public void SetValueWithoutNotify(int x) => Set(x, false);
    void Set(int x, bool notify)
    {
        x = options.Count == 0 ? 0 : Math.Clamp(x, 0, options.Count - 1);
        if (x == v) { RefreshShownValue(); return; }
        v = x; RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }
    public void RefreshShownValue()
    {
        var o = v < options.Count ? options[v] : null;
        if (captionText) captionText.text = o?.text ?? "";
        if (captionImage) { captionImage.sprite = o?.image; captionImage.enabled = o?.image != null; }
    }
    public void AddOptions(List<string> l) { foreach (var s in l) options.Add(new OptionData(s)); RefreshShownValue(); }
    public void AddOptions(List<OptionData> l) { options.AddRange(l); RefreshShownValue(); }
    public void AddOptions(List<Sprite> l) { foreach (var s in l) options.Add(new OptionData(s)); RefreshShownValue(); }
    public void ClearOptions() { options.Clear(); v = 0; RefreshShownValue(); }
    public override void Start() => RefreshShownValue();
    public void Show() { if (IsInteractable()) SetExpanded(true); }
    public void Hide() => SetExpanded(false);
    /// <summary>Picks an option from the open list (as a tap on its row does) and closes it.</summary>
    public void Choose(int i) { if (!expanded) return; SetExpanded(false); value = i; }

    /// <summary>The drop-downs whose lists are open, so that drawing and taps need not look through the whole scene each frame.</summary>
    internal static IEnumerable<Dropdown> OpenLists() { foreach (var d in open.ToArray()) if (!d.destroyed && d.gameObject.activeInHierarchy) yield return d; }
    static readonly List<Dropdown> open = new();
    static Dropdown() { Engine.OnReset += open.Clear; }
    void SetExpanded(bool on)
    {
        expanded = on;
        if (!on) open.Remove(this);
        else if (!open.Contains(this)) open.Add(this);
    }
    public override void OnDestroy() { base.OnDestroy(); open.Remove(this); }
    /// <summary>The screen rectangle of option row i while the list is open (below the drop-down, one row its height each).</summary>
    public Rect OptionScreenRect(int i)
    {
        var r = UISystem.ScreenRect(rectTransform);
        return new Rect(r.x, r.y - (i + 1) * r.height, r.width, r.height);
    }
    internal override void PointerUp(Vector2 s, Camera c, bool inside) { if (inside) { if (expanded) Hide(); else Show(); } }
}

/// <summary>A scrolling view: its <see cref="content"/> moves inside the <see cref="viewport"/> by drags and the mouse wheel.</summary>
public sealed class ScrollRect : Selectable, ICloneCallback
{
    public void OnCloned(Component source) => onValueChanged = new ScrollRectEvent();
    public RectTransform content, viewport;
    public bool horizontal = true, vertical = true;
    public float scrollSensitivity = 20f;
    public sealed class ScrollRectEvent : UIEvent<Vector2> { }
    public ScrollRectEvent onValueChanged = new();
    [NonCloned] Vector2 lastDrag;

    RectTransform View => viewport ? viewport : rectTransform;
    Vector2 Range()
    {
        if (!content) return Vector2.zero;
        var c = content.rect; var vr = View.rect;
        return new Vector2(MathF.Max(0, c.width - vr.width), MathF.Max(0, c.height - vr.height));
    }
    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float verticalNormalizedPosition
    {
        get { var r = Range(); if (!content || r.y <= 0) return 1; return 1 - Mathf.Clamp01(content.anchoredPosition.y / r.y); }
        set { if (!content) return; var r = Range(); var p = content.anchoredPosition; content.anchoredPosition = new Vector2(p.x, (1 - Mathf.Clamp01(value)) * r.y); onValueChanged.Invoke(normalizedPosition); }
    }
    public float horizontalNormalizedPosition
    {
        get { var r = Range(); if (!content || r.x <= 0) return 0; return Mathf.Clamp01(-content.anchoredPosition.x / r.x); }
        set { if (!content) return; var r = Range(); var p = content.anchoredPosition; content.anchoredPosition = new Vector2(-Mathf.Clamp01(value) * r.x, p.y); onValueChanged.Invoke(normalizedPosition); }
    }
    public Vector2 normalizedPosition { get => new(horizontalNormalizedPosition, verticalNormalizedPosition); set { horizontalNormalizedPosition = value.x; verticalNormalizedPosition = value.y; } }
    /// <summary>Moves the content by a distance in canvas units, kept inside its range.</summary>
    public void ScrollBy(Vector2 d)
    {
        if (!content) return;
        var r = Range(); var p = content.anchoredPosition;
        float x = horizontal ? Mathf.Clamp(p.x + d.x, -r.x, 0) : p.x, y = vertical ? Mathf.Clamp(p.y + d.y, 0, r.y) : p.y;
        content.anchoredPosition = new Vector2(x, y);
        onValueChanged.Invoke(normalizedPosition);
    }
    internal override void PointerDown(Vector2 s, Camera c) => lastDrag = s;
    internal override void PointerDrag(Vector2 s, Camera c)
    {
        var cv = GetComponentInParent<Canvas>(true); float k = cv ? cv.rootCanvas.scaleFactor : 1f;
        ScrollBy((s - lastDrag) / k); lastDrag = s;
    }
}

/// <summary>Clips the widgets below it to its rectangle (drawing and touches).</summary>
public sealed class RectMask2D : Component { }
