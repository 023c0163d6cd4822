/*
 * Builds the menu's widgets in code and keeps their look and language up to date. The makers build
 * on one another: Rect creates the object, Img and Txt add a graphic to it, and buttons, sliders,
 * toggles and drop-downs are put together from those. Positions are mostly centres measured from
 * an anchor point, so offsets include half of a widget's width. Two components go on working after
 * the build: ButtonLook reshades a button's graphics in LateUpdate, and LocalizeDropdown refills
 * its options whenever it is enabled.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Widget makers of the menu's layout: rectangles anchored in their parent, plates, texts with their
/// dictionary key, buttons carrying the menu's click component, sliders, toggles and drop-downs.
/// </summary>
public static class MenuWidgets
{
    public static readonly Vector2 Center = new(0.5f, 0.5f), TL = new(0, 1), TR = new(1, 1), BL = new(0, 0), BR = new(1, 0),
        Top = new(0.5f, 1), Bottom = new(0.5f, 0), Left = new(0, 0.5f), Right = new(1, 0.5f);

    /// <summary>
    /// Every widget here starts as this rectangle. The pivot defaults to the centre, so pos places
    /// the middle of the widget and not its corner: a 100 wide rectangle anchored Left needs x = 50
    /// to touch the parent's left edge.
    /// </summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name) { layer = 5 };
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors are the same point, which makes sizeDelta the rectangle's real size instead
        // of a difference from the parent's size.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go;
    }

    /// <summary>A rectangle over the whole parent.</summary>
    public static GameObject Stretch(GameObject parent, string name)
    {
        var go = Rect(parent, name, Center, Vector2.zero, Vector2.zero);
        var rt = go.GetComponent<RectTransform>();
        // With the anchors on opposite corners, the zero sizeDelta means "exactly as large as the
        // parent", so the rectangle follows later changes of the parent's size.
        rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one;
        return go;
    }

    public static Image Img(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Sprite sprite = null, bool raycast = false)
    {
        var go = Rect(parent, name, anchor, pos, size);
        var img = go.AddComponent<Image>();
        img.color = color; img.sprite = sprite; img.raycastTarget = raycast;
        return img;
    }

    /// <summary>A rounded plate of the given size.</summary>
    public static Image Plate(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, int radius = 14, bool raycast = false) =>
        Img(parent, name, anchor, pos, size, color, MenuArt.Plate((int)size.x, (int)size.y, radius), raycast);

    public static Image Icon(GameObject parent, string name, string icon, Vector2 anchor, Vector2 pos, float size, Color? color = null) =>
        Img(parent, name, anchor, pos, new Vector2(size, size), color ?? MenuArt.TextColor, MenuArt.Icon(icon));

    /// <summary>A text; with a key it shows that dictionary text in the current language. Long texts shrink to fit.</summary>
    public static Text Txt(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, string key, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, string literal = null)
    {
        var go = Rect(parent, name, anchor, pos, size);
        var t = go.AddComponent<Text>();
        t.fontSize = fontSize; t.alignment = align; t.color = color ?? MenuArt.TextColor; t.raycastTarget = false;
        // Best fit shrinks from fontSize down to half of it, but not below 9: size 24 may go down
        // to 12, while size 16 stops at 9 instead of 8.
        t.resizeTextForBestFit = true; t.resizeTextMaxSize = fontSize; t.resizeTextMinSize = Math.Max(9, fontSize / 2);
        t.text = literal ?? "";
        // Without a key no LocalizeText is added, so the text stays whatever the literal or a
        // later caller makes it.
        if (key != null) go.AddComponent<LocalizeText>().key = key;
        return t;
    }

    /// <summary>A button that carries the menu's click component: a plate, an optional icon and an optional label.</summary>
    public static Button Btn(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string labelKey = null, string icon = null, int fontSize = 24, bool menu = true, int radius = 12)
    {
        var img = Plate(parent, name, anchor, pos, size, color, radius, raycast: true);
        var go = img.gameObject;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        // The icon and the label are created after this component. It gathers its graphics in
        // Start, so children added once Start has run are not shaded.
        go.AddComponent<ButtonLook>();
        // The icon takes 62% of the height, up to 44: a 60 high button gets 37.2, an 80 high one
        // gets 44 instead of 49.6.
        float iconSize = Math.Min(size.y * 0.62f, 44f);
        if (icon != null)
        {
            // A lone icon sits in the middle; beside a label its left edge is 12 from the button's
            // left edge.
            var ipos = labelKey == null ? Vector2.zero : new Vector2(-size.x / 2 + 12 + iconSize / 2, 0);
            Icon(go, name + "_icon", icon, Center, ipos, iconSize);
        }
        if (labelKey != null)
        {
            // Start of the label, measured from the button's left edge; 10 is kept free on the
            // right. For a 200 by 60 button with an icon, left is 55.2, the width 134.8 and the
            // centre offset 22.6, so the label runs from 55.2 to 190 and clears the icon, which
            // ends at 49.2.
            float left = icon != null ? 18 + iconSize : 10;
            Txt(go, "Text_" + name, Center, new Vector2((left - 10) / 2, 0), new Vector2(size.x - left - 10, size.y - 8), fontSize, labelKey,
                icon != null ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
        }
        if (menu) go.AddComponent<Main_menu>();
        return b;
    }

    /// <summary>A horizontal slider with its fill and handle; touchable unless <paramref name="touch"/> is false.</summary>
    public static Slider SliderW(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float min, float max, bool whole, bool touch = true, Color? fill = null)
    {
        // The plate is both the track and the object that carries the Slider. With touch false it
        // takes no raycasts, gets no handle and is not interactable, which leaves a plain progress
        // bar.
        var bg = Plate(parent, name, anchor, pos, size, new Color(0.22f, 0.26f, 0.33f, 1f), (int)(size.y / 2), raycast: touch);
        var area = Stretch(bg.gameObject, "Fill Area");
        var f = Stretch(area, "Fill");
        var fi = f.AddComponent<Image>(); fi.color = fill ?? MenuArt.Accent; fi.raycastTarget = false;
        fi.sprite = MenuArt.Plate((int)size.x, (int)size.y, (int)(size.y / 2));
        var s = bg.gameObject.AddComponent<Slider>();
        s.fillRect = f.GetComponent<RectTransform>();
        s.minValue = min; s.maxValue = max; s.wholeNumbers = whole;
        s.interactable = touch;
        if (touch)
        {
            var handleArea = Stretch(bg.gameObject, "Handle Slide Area");
            var h = Rect(handleArea, "Handle", Center, Vector2.zero, new Vector2(size.y + 10, size.y + 10));
            var hi = h.AddComponent<Image>(); hi.color = Color.white; hi.raycastTarget = false;
            // The cast applies to the sum before the division, so this is a whole-number half: a
            // height of 20 gives a 30 by 30 plate with radius 15, a round handle.
            hi.sprite = MenuArt.Plate((int)size.y + 10, (int)size.y + 10, (int)(size.y + 10) / 2);
            s.handleRect = h.GetComponent<RectTransform>();
        }
        return s;
    }

    /// <summary>A toggle: a box with a tick, and its label to the right.</summary>
    public static Toggle ToggleW(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string labelKey, int fontSize = 22)
    {
        var root = Rect(parent, name, anchor, pos, size);
        // Fully transparent but a raycast target, so the whole row reacts to a touch, including
        // the label, whose own text ignores raycasts.
        var hit = root.AddComponent<Image>(); hit.color = new Color(0, 0, 0, 0); hit.raycastTarget = true;
        float box = Math.Min(size.y, 40);
        var bg = Plate(root, "Background", Left, new Vector2(box / 2, 0), new Vector2(box, box), new Color(0.22f, 0.26f, 0.33f, 1f), 8);
        var check = Icon(bg.gameObject, "Checkmark", "check", Center, Vector2.zero, box * 0.8f, MenuArt.Accent);
        // The label fills the rest of the row after a gap of 12. With a 40 box in a 300 wide row
        // it is 248 wide and centred at 176, so it spans 52 to 300.
        Txt(root, "Label", Left, new Vector2(box + 12 + (size.x - box - 12) / 2, 0), new Vector2(size.x - box - 12, size.y), fontSize, labelKey, TextAnchor.MiddleLeft);
        var t = root.AddComponent<Toggle>();
        t.graphic = check; t.targetGraphic = hit;
        return t;
    }

    /// <summary>A drop-down whose options are dictionary texts (shown again in the current language when it is shown).</summary>
    public static Dropdown DropdownW(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string[] optionKeys, string[] literals = null, int fontSize = 20)
    {
        var bg = Plate(parent, name, anchor, pos, size, new Color(0.22f, 0.26f, 0.33f, 1f), 10, raycast: true);
        // No key here, because the drop-down itself writes the chosen option into this text. The
        // width leaves 12 on the left and 44 on the right for the arrow.
        var caption = Txt(bg.gameObject, "Label", Left, new Vector2(12 + (size.x - 56) / 2, 0), new Vector2(size.x - 56, size.y - 6), fontSize, null, TextAnchor.MiddleLeft);
        var arrow = Icon(bg.gameObject, "Arrow", "right", Right, new Vector2(-22, 0), 26);
        // The "right" icon turned a quarter clockwise points down.
        arrow.transform.localRotation = Quaternion.Euler(0, 0, -90);
        var d = bg.gameObject.AddComponent<Dropdown>();
        d.captionText = caption;
        var loc = bg.gameObject.AddComponent<LocalizeDropdown>();
        // Both arrays must be set before Fill, which reads them to build the options.
        loc.keys = optionKeys; loc.literals = literals ?? Array.Empty<string>();
        loc.Fill(d);
        return d;
    }
}

/// <summary>
/// Shows a button's state: dimmed while it cannot be pressed, darker while it is held. Colours that
/// others give its graphics (difficulty texts, livery swatches) become the colours it shades.
/// </summary>
public class ButtonLook : Component
{
    [NonCloned] Selectable sel;
    [NonCloned] Graphic[] graphics = Array.Empty<Graphic>();
    Color[] baseColors = Array.Empty<Color>(), written = Array.Empty<Color>();

    public override void Start()
    {
        sel = GetComponent<Selectable>();
        graphics = GetComponentsInChildren<Graphic>(true);
        baseColors = graphics.Select(g => g.color).ToArray();
        // A separate copy, not the same array: LateUpdate stores shaded colours in it, and sharing
        // would shade the base colours again and again.
        written = baseColors.ToArray();
    }

    /// <summary>
    /// Runs after the Update calls, so a colour set there is already shaded in the same frame.
    /// Without a Selectable the colours are left alone.
    /// </summary>
    public override void LateUpdate()
    {
        if (!sel) return;
        // Not interactable wins over held, so a button disabled during a press is dimmed at once.
        int s = !sel.IsInteractable() ? 2 : UISystem.Pressed == sel ? 1 : 0;
        for (int i = 0; i < graphics.Length; i++)
        {
            var g = graphics[i];
            if (!g) continue;
            // A colour other than the one written last came from outside and becomes the new base.
            // A red of 0.8 on a held button is written as 0.6 and stays 0.6 in later frames; if
            // other code then sets 1, the base becomes 1 and 0.75 is shown.
            if (g.color != written[i]) baseColors[i] = g.color;
            var c = Shade(baseColors[i], s);
            g.color = c;
            written[i] = c;
        }
    }

    /// <summary>
    /// State 1 (held) darkens but keeps the alpha; state 2 (not interactable) also fades it. Opaque
    /// white becomes 0.75 grey, or 0.55 grey with alpha 0.6.
    /// </summary>
    public static Color Shade(Color c, int s) => s switch
    {
        1 => new Color(c.r * 0.75f, c.g * 0.75f, c.b * 0.75f, c.a),
        2 => new Color(c.r * 0.55f, c.g * 0.55f, c.b * 0.55f, c.a * 0.6f),
        _ => c,
    };
}

/// <summary>The options of a drop-down as dictionary texts (or fixed texts where there is no key), refreshed each time it is shown.</summary>
public class LocalizeDropdown : Component
{
    /// <summary>
    /// Its length sets the number of options. An option with only a fixed text still needs an entry
    /// here, which is null.
    /// </summary>
    public string[] keys = Array.Empty<string>();
    public string[] literals = Array.Empty<string>();

    /// <summary>
    /// The language may have changed while the drop-down was hidden, so the options are built
    /// again.
    /// </summary>
    public override void OnEnable() { var d = GetComponent<Dropdown>(); if (d) Fill(d); }

    public void Fill(Dropdown d)
    {
        int v = d.value;
        d.options.Clear();
        for (int i = 0; i < keys.Length; i++)
        {
            string text = keys[i] != null ? MenuFind.Tr(keys[i]) : "";
            // A literal can wrap the dictionary text through "{}": the text "High" with the
            // literal "{} (60)" gives "High (60)". With a null key the literal is used as it is.
            // The literals array may be shorter than the keys.
            if (i < literals.Length && !string.IsNullOrEmpty(literals[i])) text = keys[i] != null ? literals[i].Replace("{}", text) : literals[i];
            d.options.Add(new Dropdown.OptionData(text));
        }
        // Puts the earlier choice back without telling the change listeners, as a new language is
        // not a choice by the player. The refresh after it replaces the caption, which would
        // otherwise keep the old text.
        d.SetValueWithoutNotify(v);
        d.RefreshShownValue();
    }
}
